/*
 * Writes parameters to the animator loaded from animators/ulvra.json and checks the state it
 * settles in, so a dropped parameter or broken transition fails here.
 */
namespace Ulvra.Tests.Enemy;

public class UlvraAnimatorTests
{
    /// <summary>
    /// Names are case-sensitive: IsPlayerInRange and isPlayerInRange are two separate parameters,
    /// and both must exist.
    /// </summary>
    static readonly string[] Parameters =
        { "IsNotInRange", "IsPlayerInRange", "IsAttackComplete", "PlayerDetected", "WalkAway", "NotFound", "IsCameraFacing", "isPlayerInRange" };

    [Theory]
    [InlineData("", "Patrol")]
    [InlineData("PlayerDetected", "Chase")]
    [InlineData("IsChasing", "Chase")]
    [InlineData("IsChasing+!IsChasing", "Patrol")]
    [InlineData("IsPlayerInRange", "Attack")]
    [InlineData("NotFound", "Searching")]
    [InlineData("NotFound+WalkAway+!isPlayerInRange", "WalkAway")]
    [InlineData("IsPlayerInRange+IsCameraFacing", "Facing")]
    public void HerPosesFollowTheParameters(string set, string state)
    {
        using var w = new TestWorld();
        var anim = new Animator { controller = "animators/ulvra.json" };
        w.Spawn("Model", default, anim);
        w.Step();
        foreach (var p in Parameters) Assert.True(anim.HasParameter(p), p);
        // "IsChasing+!IsChasing" sets the flag, waits three seconds, clears it and waits again. An
        // empty string writes nothing, so that case checks the starting pose.
        foreach (var step in set.Split('+', StringSplitOptions.RemoveEmptyEntries))
        {
            anim.SetBool(step.TrimStart('!'), !step.StartsWith('!'));
            w.Run(3f);
        }
        w.Run(3f);
        Assert.Equal(state, anim.CurrentState);
        Assert.False(w.Log.Lines.Any(l => l.StartsWith("[error]") || l.StartsWith("[warning]")), string.Join("\n", w.Log.Lines));
    }
}
