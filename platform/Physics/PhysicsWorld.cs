using System.Numerics;

namespace Ulvra.Platform;

/// <summary>Whether a query hits trigger volumes.</summary>
public enum TriggerQuery { UseGlobal, Ignore, Collide }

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

/// <summary>Layers 0-31 by name, and masks.</summary>
public static class Layers
{
    public const int All = ~0;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int NavIgnored = 8;

    static readonly string[] names = new string[32];

    static Layers()
    {
        names[0] = "Default"; names[1] = "TransparentFX"; names[2] = "Ignore Raycast"; names[4] = "Water"; names[5] = "UI";
        names[8] = "NavIgnored"; names[9] = "Player"; names[10] = "Enemy"; names[11] = "Interactable";
    }

    public static string NameOf(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";
    public static int ByName(string name) => Array.IndexOf(names, name);
    public static int Mask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames) { int l = ByName(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
    /// <summary>Every layer except "Ignore Raycast": what a query uses by default.</summary>
    public const int DefaultQueryMask = ~(1 << IgnoreRaycast);
}

/// <summary>The physics world: colliders, rigid bodies, queries and trigger volumes, stepped at the fixed step.</summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>The project setting: whether queries hit trigger volumes when a query says UseGlobal.</summary>
    public bool QueriesHitTriggers { get; set; } = true;
}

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

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }
