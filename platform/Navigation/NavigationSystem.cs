using System.Numerics;

namespace Ulvra.Platform;

/// <summary>Navigation mesh of the scene's walkable floors, path queries, and agents.</summary>
public sealed partial class NavigationSystem : EngineSystem
{
}

/// <summary>Walks its object along a path on the navigation mesh toward a destination.</summary>
public sealed partial class NavAgent : Component
{
    public float speed = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    public float stoppingDistance;
    /// <summary>Height at which the object is drawn over its navigation position.</summary>
    public float baseOffset;
    public float radius = 0.4f;
    public float height = 2f;
    public bool updateRotation = true;
}
