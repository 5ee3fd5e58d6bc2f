/*
 * Checks the three ways a LampFlicker drives its Light: random sputters, a faint shimmer when
 * flicker is 0, and full darkness near the enemy. Lamp builds an EnemyRig with one lamp of
 * intensity 2, and the tests step that rig and read the light's intensity and the lamp's State.
 * The caller must dispose the returned rig.
 */
using Ulvra.Game;
using Ulvra.Tests.Enemy;

namespace Ulvra.Tests.World;

/// <summary>Lamps sputter now and then, never brighter than they are, and die while Ulvra passes.</summary>
public sealed class LampFlickerTests
{
    static (EnemyRig rig, Light light, LampFlicker lamp) Lamp(Vector3 at, bool withEnemy, float flicker = 0.7f)
    {
        var rig = new EnemyRig(new Vector3(0f, 0f, 30f), lookRadius: 1f);
        var light = new Light { intensity = 2f, range = 4f };
        var lamp = new LampFlicker { flicker = flicker, sputtersPerMinute = 20f, enemy = withEnemy ? rig.Enemy : null, dieRadius = 3f, darkSeconds = 4f };
        rig.W.Spawn("HallLamp", at, light, lamp);
        rig.Step();
        return (rig, light, lamp);
    }

    [Fact]
    public void ALitLampSputtersNowAndThenButNeverShinesPastItself()
    {
        var (rig, light, _) = Lamp(new Vector3(0f, 2f, 12f), withEnemy: true);
        using var _r = rig;
        var seen = new List<float>();
        // Thirty seconds at 60 steps a second. At 20 sputters a minute that leaves room for about
        // ten.
        for (int i = 0; i < 60 * 30; i++) { rig.Step(); seen.Add(light.intensity); }
        Assert.All(seen, v => Assert.InRange(v, 0f, 2f));
        // Dim means under 60% of the full 2, and more than ten such frames must turn up. Lit means
        // over 90%.
        Assert.True(seen.Count(v => v < 1.2f) > 10, "it never sputtered in half a minute");
        Assert.True(seen.Count(v => v > 1.8f) > seen.Count * 0.8f, "it should be lit most of the time");
    }

    [Fact]
    public void ASteadyLampOnlyShimmers()
    {
        var (rig, light, _) = Lamp(new Vector3(0f, 2f, 12f), withEnemy: false, flicker: 0f);
        using var _r = rig;
        for (int i = 0; i < 600; i++) { rig.Step(); Assert.InRange(light.intensity, 1.9f, 2f); }
    }

    [Fact]
    public void TheLampDiesAsSheComesAndStaysDarkAWhileAfterSheHasGone()
    {
        var (rig, light, lamp) = Lamp(new Vector3(0f, 2f, 12f), withEnemy: true, flicker: 0f);
        using var _r = rig;
        rig.Run(1f);
        Assert.Equal(0, lamp.State);
        // The lamp is moved to her instead of her to the lamp, which keeps her own walking out of
        // the test.
        lamp.SceneObject.Transform.Position = new Vector3(1f, 2f, 1f);
        rig.Run(1f);
        Assert.Equal((2, 0f), (lamp.State, light.intensity));
        // Six seconds beside her outlast darkSeconds (4), so the lamp must not relight while she
        // is still near.
        rig.Run(5f);
        Assert.Equal(0f, light.intensity);
        lamp.SceneObject.Transform.Position = new Vector3(0f, 2f, 12f);
        // The dark time counts from her leaving: 3.5 s is short of 4, and the next 2.5 s make 6,
        // enough to relight fully.
        rig.Run(3.5f);
        Assert.Equal((2, 0f), (lamp.State, light.intensity));
        rig.Run(2.5f);
        Assert.Equal(0, lamp.State);
        Assert.InRange(light.intensity, 1.9f, 2f);
    }
}
