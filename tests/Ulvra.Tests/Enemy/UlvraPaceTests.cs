/*
 * Places the player near or far, hidden or not, and checks after two steps that her agent's speed
 * and the pitch of her footsteps change together.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Enemy;

public class UlvraPaceTests
{
    [Theory]
    [InlineData(12f, false, 1.6f)]
    [InlineData(4f, false, 2f)]
    [InlineData(4f, true, 1.6f)]   // a hidden player is not being chased
    public void SheHurriesOnlyWhileAfterThePlayer(float d, bool hidden, float speed)
    {
        using var r = new EnemyRig(new Vector3(d, 0f, 0f), hidden: hidden);
        var steps = new AudioSource { clip = "ulvra-steps", loop = true };
        r.Model.AddComponent(steps);
        r.Ulvra.AddComponent(new UlvraPace { enemy = r.Enemy, steps = steps });
        r.Step(2);
        Assert.Equal(speed, r.Agent.speed);
        // The pitch is the speed over 1.6: 2 / 1.6 = 1.25 in the chase, 1 otherwise.
        Assert.Equal(speed / 1.6f, steps.pitch, 4);
    }
}
