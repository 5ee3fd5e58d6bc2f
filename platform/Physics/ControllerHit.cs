/*
 * Carries one controller contact to OnControllerHit handlers. PhysicsWorld.Deliver refills a
 * single shared instance for every hit, so a handler must copy whatever it keeps.
 */
using System.Numerics;

namespace Ulvra.Platform;

/// <summary>What a character controller touched during a move.</summary>
public sealed class ControllerHit
{
    public CharacterController controller;
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public Vector3 moveDirection;
    public float moveLength;
    public Rigidbody rigidbody => collider?.AttachedRigidbody;
    public SceneObject sceneObject => collider?.SceneObject;
    public Transform transform => collider?.Transform;
}
