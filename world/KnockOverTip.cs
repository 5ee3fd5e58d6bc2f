using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// How a thing that is let go falls. Most of the house's knock-overs stand square on their table or
/// stove (only the hall vase teeters on its edge), so once loose they would just stand there: the
/// step after the body becomes the solver's it is sent off along <see cref="push"/> and turned by
/// <see cref="spin"/>, off the side that faces the room, never toward a doorway or a way through.
/// And it never goes through the floor: a player still walking into a pan that has just landed
/// squeezes it between the body and the boards, so the floor of the room is found when it is let
/// go, and a thing found sinking below it is set back on it. Sits beside the knock-over component,
/// which lets the body go.
/// </summary>
public sealed class KnockOverTip : Component
{
    /// <summary>The velocity it is given, metres per second in the world (toward the room, a little up).</summary>
    public Vector3 push;
    /// <summary>The turn it is given, radians per second about the world's axes (so it tips over as it goes).</summary>
    public Vector3 spin;

    Rigidbody body;
    Collider solid;
    int looseSteps;
    bool tipped;
    float floorTop = float.NegativeInfinity;

    /// <summary>Whether it has been given its knock (read by tests and scripts).</summary>
    public bool Tipped => tipped;

    protected override void OnStart()
    {
        body = GetComponent<Rigidbody>();
        foreach (var c in GetComponents<Collider>()) if (!c.isTrigger) { solid = c; break; }
    }

    protected override void OnFixedStep()
    {
        if (body == null || body.isKinematic) return;
        if (looseSteps == 0) floorTop = FloorBelow();
        // The flag is read by the physics step after the one that cleared it: until that step the
        // body still follows its transform and takes no velocity.
        if (++looseSteps == 2 && !tipped)
        {
            tipped = true;
            body.velocity += push;
            body.angularVelocity += spin;
        }
        KeepAboveTheFloor();
    }

    void KeepAboveTheFloor()
    {
        if (solid == null || float.IsNegativeInfinity(floorTop)) return;
        var b = solid.bounds;
        if (b.min.Y >= floorTop - 0.03f) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y + floorTop - b.min.Y, p.Z);
        var v = body.velocity;
        if (v.Y < 0f) body.velocity = new Vector3(v.X, 0f, v.Z);
    }

    /// <summary>The top of the room's floor under it: the first thing below that is floor-sized
    /// (the table or stove it stands on is not), through whatever lies between.</summary>
    float FloorBelow()
    {
        var from = Transform.Position;
        float travelled = 0f;
        for (int pass = 0; pass < 6; pass++)
        {
            if (!Physics.Raycast(from - new Vector3(0f, travelled, 0f), -Vector3.UnitY, out var hit, 6f, Layers.DefaultQueryMask, TriggerQuery.Ignore)) break;
            var size = hit.collider.bounds.size;
            float top = hit.point.Y;
            if (MathF.Min(size.X, size.Z) >= 1.5f && hit.collider.AttachedRigidbody == null) return top;
            travelled += hit.distance + 0.02f;
        }
        return float.NegativeInfinity;
    }
}
