using System.Numerics;

namespace Ulvra.Platform;

/// <summary>
/// Walks its object along a path on the navigation mesh toward a destination. The agent keeps its
/// own position on the mesh; its object stands at that position raised by <see cref="baseOffset"/>.
/// Moving the object from outside (a spawn, a pin) puts the agent where the object now is.
/// </summary>
public sealed class NavAgent : Component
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

    bool placed;
    Vector3 navPosition;
    Vector3 lastWritten;
    bool wantsPath;
    Vector3 requested;
    Vector3 target;
    readonly List<Vector3> corners = new(16);
    int nextCorner;
    float currentSpeed;
    Vector3 currentVelocity;
    bool arrived;
    bool warnedOffMesh;

    /// <summary>Setting it asks for a path there (to the nearest reachable point when it is off the mesh).
    /// Reading it gives the point asked for; <see cref="pathEndPosition"/> is where the path ends.</summary>
    public Vector3 destination { get => wantsPath ? requested : navPosition; set => SetDestination(value); }
    /// <summary>The reachable point of the mesh the path leads to.</summary>
    public Vector3 pathEndPosition => wantsPath ? target : navPosition;
    /// <summary>A stopped agent keeps its path but brakes and stands.</summary>
    public bool isStopped { get; set; }

    public bool SetDestination(Vector3 t)
    {
        if (SceneObject == null || Engine == null) return false;
        if (!TryPlace())
        {
            if (!warnedOffMesh) Log.Warning($"{SceneObject.Name} (NavAgent) is not on a navigation mesh; its destination is ignored.");
            warnedOffMesh = true;
            return false;
        }
        if (Vector3.DistanceSquared(Transform.Position, lastWritten) > 1e-6f) { var keep = wantsPath; wantsPath = false; Resync(); wantsPath = keep; }
        requested = t;
        wantsPath = true;
        if (Repath()) return true;
        wantsPath = false;
        return false;
    }

    /// <summary>The agent's position on the mesh; the object stands at it plus baseOffset.</summary>
    public Vector3 nextPosition
    {
        get => placed ? navPosition : Transform.Position - Vector3.UnitY * baseOffset;
        set => SetNextPosition(value);
    }

    void SetNextPosition(Vector3 p)
    {
        var mesh = Nav.Mesh;
        if (mesh == null || !mesh.Locate(p, float.PositiveInfinity, -1, out _, out var q)) return;
        navPosition = q;
        placed = true;
        WriteTransform();
        if (wantsPath) Repath();
    }

    /// <summary>Distance along the path still to walk; 0 once within the stopping distance and at rest.</summary>
    public float remainingDistance => GetRemainingDistance();

    float GetRemainingDistance()
    {
        if (!wantsPath) return 0f;
        if (arrived && currentSpeed <= 1e-4f) return 0f;
        return PathRemaining();
    }

    public bool hasPath => wantsPath && corners.Count > 0;
    public bool pathPending => false;
    public Vector3 velocity => currentVelocity;
    public bool isOnNavMesh => placed;

    /// <summary>Puts the agent at the nearest mesh point at once and drops its path.</summary>
    public void Warp(Vector3 p)
    {
        var mesh = Nav.Mesh;
        if (mesh != null && mesh.Locate(p, Nav.StartSnap, -1, out _, out var q)) { navPosition = q; placed = true; }
        else { navPosition = p; placed = false; }
        ResetPath();
        currentSpeed = 0f;
        currentVelocity = Vector3.Zero;
        WriteTransform();
    }

    public void ResetPath()
    {
        wantsPath = false;
        corners.Clear();
        nextCorner = 0;
        arrived = false;
    }

    NavigationSystem Nav => Engine.Navigation;

    protected internal override void OnEnabled()
    {
        Nav.Register(this);
        TryPlace();
    }

    protected internal override void OnDisabled()
    {
        Engine?.Navigation.Unregister(this);
        currentSpeed = 0f;
        currentVelocity = Vector3.Zero;
    }

    /// <summary>An obstacle came to rest or went: the floor under the agent is the same, only the way
    /// round may differ, so it stays where it stands (no jump to the nearest cell) and finds its way again.</summary>
    internal void ObstaclesChanged()
    {
        if (!placed) { TryPlace(); return; }
        if (wantsPath) Repath();
    }

    internal void MeshChanged()
    {
        placed = false;
        TryPlace();
        if (placed && wantsPath) Repath();
    }

    bool TryPlace()
    {
        if (placed) return true;
        var mesh = Nav.Mesh;
        if (mesh == null || !mesh.Locate(Transform.Position - Vector3.UnitY * baseOffset, Nav.StartSnap, -1, out _, out var p)) return false;
        placed = true;
        navPosition = p;
        lastWritten = Transform.Position;
        return true;
    }

    /// <summary>One frame of walking, run by the navigation system after the components' frames.</summary>
    internal void Step(float dt)
    {
        if (!placed && !TryPlace()) return;
        if (Vector3.DistanceSquared(Transform.Position, lastWritten) > 1e-6f) Resync();
        if (dt <= 0f) return;

        var before = navPosition;
        bool moving = wantsPath && corners.Count > 0 && !isStopped;
        float remaining = moving ? PathRemaining() : 0f;
        if (moving && remaining <= stoppingDistance + 1e-4f) { arrived = true; currentSpeed = 0f; }

        float accel = MathF.Max(acceleration, 0.01f);
        float desired = 0f;
        if (moving && !arrived)
            // Brake in time to stand still at the stopping distance.
            desired = MathF.Min(speed, MathF.Sqrt(2f * accel * (remaining - stoppingDistance)));
        currentSpeed = MathUtil.MoveTowards(currentSpeed, desired, accel * dt);
        if (!moving) currentSpeed = 0f;
        else if (!arrived && currentSpeed > 0f)
        {
            float step = MathF.Min(currentSpeed * dt, remaining - stoppingDistance);
            Advance(step);
            if (remaining - step <= stoppingDistance + 1e-4f) { arrived = true; currentSpeed = 0f; }
        }

        currentVelocity = arrived || !moving ? Vector3.Zero : (navPosition - before) / dt;
        if (updateRotation) Turn(dt);
        WriteTransform();
    }

    /// <summary>Moves along the corners by a distance, following the floor's height.</summary>
    void Advance(float distance)
    {
        var mesh = Nav.Mesh;
        while (distance > 0f && nextCorner < corners.Count)
        {
            var goal = corners[nextCorner];
            var flat = new Vector2(goal.X - navPosition.X, goal.Z - navPosition.Z);
            float len = flat.Length();
            if (len <= distance)
            {
                navPosition = goal;
                distance -= len;
                nextCorner++;
                continue;
            }
            var step = flat / len * distance;
            float x = navPosition.X + step.X, z = navPosition.Z + step.Y;
            // Height from the floor under the new point, so a straight run onto a stair climbs it.
            float hint = navPosition.Y + (goal.Y - navPosition.Y) * (distance / len);
            navPosition = new Vector3(x, mesh?.HeightAt(x, z, hint) ?? hint, z);
            distance = 0f;
        }
    }

    void Turn(float dt)
    {
        var v = new Vector2(currentVelocity.X, currentVelocity.Z);
        if (v.LengthSquared() < 1e-4f) return;
        float goalYaw = MathF.Atan2(v.X, v.Y) * MathUtil.Rad2Deg;
        var fwd = Transform.Forward;
        float yaw = MathF.Atan2(fwd.X, fwd.Z) * MathUtil.Rad2Deg;
        float delta = MathUtil.WrapSigned(goalYaw - yaw);
        float maxStep = angularSpeed * dt;
        delta = Math.Clamp(delta, -maxStep, maxStep);
        if (MathF.Abs(delta) < 1e-5f) return;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, delta * MathUtil.Deg2Rad) * Transform.Rotation;
    }

    void WriteTransform()
    {
        Transform.Position = navPosition + Vector3.UnitY * baseOffset;
        lastWritten = Transform.Position;
    }

    /// <summary>The object was moved from outside: stand where it is now and find the way again.</summary>
    void Resync()
    {
        var mesh = Nav.Mesh;
        if (mesh != null && mesh.Locate(Transform.Position - Vector3.UnitY * baseOffset, Nav.StartSnap, -1, out _, out var p))
            navPosition = p;
        lastWritten = Transform.Position;
        if (wantsPath) Repath();
    }

    float PathRemaining()
    {
        if (nextCorner >= corners.Count) return 0f;
        float sum = Vector3.Distance(navPosition, corners[nextCorner]);
        for (int i = nextCorner + 1; i < corners.Count; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
        return sum;
    }

    bool Repath()
    {
        var mesh = Nav.Mesh;
        arrived = false;
        if (mesh == null || !mesh.FindPath(navPosition, requested, Nav.StartSnap, corners, out target))
        {
            corners.Clear();
            nextCorner = 0;
            return false;
        }
        Nav.WayPastLeaves(navPosition, requested, corners, ref target);
        nextCorner = corners.Count > 1 ? 1 : 0;
        // A first corner a step behind, where the way turns back on itself (the agent stands just past the
        // edge of the piece of mesh the search set out from): asked for the way again each frame, as a
        // chase does, it stepped back to that corner and forward again, on the spot, for good.
        if (corners.Count > 2 && mesh != null)
        {
            var a = corners[1] - navPosition; var b = corners[2] - corners[1];
            a.Y = 0f; b.Y = 0f;
            if (a.LengthSquared() < mesh.CellSize * mesh.CellSize && Vector3.Dot(a, b) < 0f) nextCorner = 2;
        }
        return true;
    }
}
