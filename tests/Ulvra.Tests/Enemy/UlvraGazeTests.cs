using Ulvra.Game;

namespace Ulvra.Tests.Enemy;

/// <summary>Her head turns toward the player she hears, within a neck's reach, and not toward a hidden one.</summary>
public sealed class UlvraGazeTests
{
    [Theory]
    // player (x, z), hidden: the head's yaw after a while (0 = straight ahead, she faces +Z)
    [InlineData(3f, 3f, false, 45f)]     // ahead and to the right
    [InlineData(-4f, 0.5f, false, -75f)] // far round to the left: as far as the neck goes
    [InlineData(0f, -6f, false, 0f)]     // straight behind: the neck cannot, so it stays ahead
    [InlineData(3f, 3f, true, 0f)]       // hidden
    [InlineData(9f, 9f, false, 0f)]      // out of earshot
    public void TheHeadTurnsTowardThePlayerSheHears(float x, float z, bool hidden, float yaw)
    {
        using var rig = new EnemyRig(new Vector3(x, 0f, z), lookRadius: 1f, hidden: hidden);
        var neck = rig.W.Add("Neck", new Vector3(0f, 1.6f, 0f), rig.Model);
        var head = rig.W.Add("Head", new Vector3(0f, 1.8f, 0f), neck);
        rig.Ulvra.AddComponent(new UlvraGaze { enemy = rig.Enemy, head = head.Transform, hearRadius = 9f, eyeHeight = 0.2f });
        rig.Run(3f);
        var e = MathUtil.ToEuler(head.Transform.LocalRotation);
        // Straight behind is the one place both ways round are as near; the head must not swing there.
        Assert.InRange(MathUtil.WrapSigned(e.Y), yaw - 2f, yaw + 2f);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains("rror"));
    }
}
