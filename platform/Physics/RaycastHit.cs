/*
 * Carries what a cast found; object, transform and body are read through the collider, so without
 * one they give null.
 */
using System.Numerics;

namespace Ulvra.Platform;

/// <summary>What a ray or sphere cast hit.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public SceneObject sceneObject => collider?.SceneObject;
    public Transform transform => collider?.Transform;
    public Rigidbody rigidbody => collider?.AttachedRigidbody;
}
