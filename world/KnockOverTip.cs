using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The knock a passing hip gives a thing that is let go: most of the house's knock-overs stand
/// square on their table or stove (only the hall vase teeters on its edge), so without it they would
/// just stand there once loose. Once, as soon as the body is the solver's, it is sent off along
/// <see cref="push"/> and turned by <see cref="spin"/>: off the side that faces the room, never
/// toward a doorway or a way through. Sits beside the knock-over component, which lets the body go.
/// </summary>
public sealed class KnockOverTip : Component
{
    /// <summary>The velocity it is given, metres per second in the world (toward the room, a little up).</summary>
    public Vector3 push;
    /// <summary>The turn it is given, radians per second about the world's axes (so it tips over as it goes).</summary>
    public Vector3 spin;

    Rigidbody body;
    int looseSteps;
    bool tipped;

    /// <summary>Whether it has been given its knock (read by tests and scripts).</summary>
    public bool Tipped => tipped;

    protected override void OnStart() => body = GetComponent<Rigidbody>();

    protected override void OnFixedStep()
    {
        if (tipped || body == null || body.isKinematic) return;
        // The flag is read by the physics step after the one that cleared it: until that step the
        // body still follows its transform and takes no velocity.
        if (++looseSteps < 2) return;
        tipped = true;
        body.velocity += push;
        body.angularVelocity += spin;
    }
}
