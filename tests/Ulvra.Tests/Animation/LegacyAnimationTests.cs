/*
 * Plays named clips on the cabinet door of a loaded fixture scene and reads the pose back from the
 * transforms after a given run of game time. The tests share one setup method and cover playing to
 * the end, stopping, switching clips and asking for an unknown one.
 */
namespace Ulvra.Tests.Animation;

/// <summary>The cabinet door of the figure fixture: "cabinet-open" turns it 90 degrees over 1 s and rattles its handle.</summary>
public class LegacyAnimationTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it, which the tests do with a using
    /// variable.
    /// </summary>
    static (TestWorld w, LegacyAnimation anim, SceneObject door) Cabinet()
    {
        var w = new TestWorld();
        w.Load("fixtures/anim-figure");
        var door = w.Find("CabinetDoor");
        return (w, door.GetComponent<LegacyAnimation>(), door);
    }

    [Fact]
    public void PlayedClipPosesTheObjectAndItsPartsAndEndsOnItsLastKey()
    {
        var (w, anim, door) = Cabinet();
        using var _ = w;
        anim.Play("cabinet-open");
        w.Run(0.5f);
        Assert.True(anim.isPlaying);
        Assert.True(anim.IsPlaying("cabinet-open"));
        Assert.False(anim.IsPlaying("cabinet-close"));
        // Half of the 1 s clip has run, so the door stands at half of its 90 degrees.
        Assert.Equal(45f, door.Transform.LocalEulerAngles.Y, 0);
        Assert.Equal(0.02f, door.Find("Handle").Transform.LocalPosition.Y, 2);

        // The two runs bracket the clip's end: 0.95 s is still playing, 1.05 s is over.
        w.Run(0.45f);
        Assert.True(anim.isPlaying);
        w.Run(0.1f);
        Assert.False(anim.isPlaying);
        Assert.Equal(90f, door.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void StopHoldsThePoseAndPlayWithoutANamePlaysTheChosenClip()
    {
        var (w, anim, door) = Cabinet();
        using var _ = w;
        anim.Play();
        w.Run(0.25f);
        anim.Stop();
        Assert.False(anim.isPlaying);
        float held = door.Transform.LocalEulerAngles.Y;
        // A quarter of a second is a quarter of the turn, about 22.5 degrees.
        Assert.InRange(held, 20f, 25f);
        w.Run(0.5f);
        Assert.Equal(held, door.Transform.LocalEulerAngles.Y, 3);

        anim.clip = "cabinet-close";
        anim.Play();
        w.Step();
        Assert.True(anim.IsPlaying("cabinet-close"));
        // The closing clip starts from its own first pose near 90 degrees and does not carry on
        // from the held angle.
        Assert.InRange(door.Transform.LocalEulerAngles.Y, 88f, 90f);
    }

    [Fact]
    public void UnknownClipWarnsOnceAndPlaysNothing()
    {
        var (w, anim, door) = Cabinet();
        using var _ = w;
        anim.Play("cabinet-slam");
        anim.Play("cabinet-slam");
        w.Step(3);
        Assert.False(anim.isPlaying);
        Assert.Equal(1, w.Log.Lines.Count(l => l.Contains("\"cabinet-slam\"") && l.Contains("CabinetDoor")));
        Assert.Equal(0f, door.Transform.LocalEulerAngles.Y, 3);
    }
}
