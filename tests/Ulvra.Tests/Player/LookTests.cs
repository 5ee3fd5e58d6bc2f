/*
 * Checks how a finger dragged on the right half of the screen turns the view: yaw on the body,
 * pitch on the camera. Swipe and Swipe2 move touch 0 one step per frame, and Angles or Look.Yaw
 * reads the result. The expected numbers follow one rule, degrees = pixels x speed x frame time,
 * which at speed 100 and 60 frames a second makes 10 pixels about 16.67 degrees. Touches stay down
 * after a swipe, so a test lifts the finger before it starts another.
 */
using Ulvra.Game;

namespace Ulvra.Tests.Player;

public class LookTests
{
    // The pad is the right half of the 1280 x 720 screen.
    static readonly Vector2 OnPad = new(960, 360);
    /// <summary>
    /// Left of x 640, where the pad begins.
    /// </summary>
    static readonly Vector2 OffPad = new(300, 360);

    static PlayerRig Rig(TestWorld w)
    {
        var rig = new PlayerRig(w, new Vector3(0, 1.3f, 0));
        w.Step(2);
        return rig;
    }

    /// <summary>The view's angles: the camera's in the world (the body only turns, the camera tilts).</summary>
    static Vector3 Angles(PlayerRig rig)
    {
        // Wrapped so that a view tilted up reads as a negative pitch: 280 degrees becomes -80.
        var e = rig.Camera.Transform.EulerAngles;
        return new(MathUtil.WrapSigned(e.X), MathUtil.WrapSigned(e.Y), MathUtil.WrapSigned(e.Z));
    }

    /// <summary>
    /// Measures the eye's offset from the body before and after the tilt. The offset must not
    /// change, or looking up and down would also move the eye.
    /// </summary>
    [Theory]
    [InlineData(80f)]
    [InlineData(-80f)]
    [InlineData(35f)]
    public void TheViewTiltsAtTheEyeAndTheBodyStaysUpright(float pitch)
    {
        using var w = new TestWorld();
        var rig = Rig(w);
        rig.Look.SetLook(30f, 0f);
        var eye = rig.Camera.Transform.Position - rig.Player.Transform.Position;
        rig.Look.SetLook(30f, pitch);
        var tilted = rig.Camera.Transform.Position - rig.Player.Transform.Position;
        Assert.True(Vector3.Distance(eye, tilted) < 1e-3f, $"the eye moved from {eye} to {tilted} over the body");
        Assert.Equal(0f, MathUtil.WrapSigned(rig.Player.Transform.EulerAngles.X), 2);
        Assert.Equal(30f, rig.Player.Transform.EulerAngles.Y, 2);
        Assert.Equal(pitch, Angles(rig).X, 2);
        Assert.Equal(30f, Angles(rig).Y, 2);
        // The probe aims along the view, walking along the body's flat forward.
        Assert.True(Vector3.Dot(rig.Camera.Transform.Forward, Vector3.UnitY) * MathF.Sign(pitch) < -0.5f);
    }

    /// <summary>Puts a finger down at a point, then drags it by the given steps, one frame each.</summary>
    static void Swipe(TestWorld w, Vector2 start, params Vector2[] steps)
    {
        var p = start;
        // The finger goes down in a frame of its own, so the first drag step has an earlier
        // position to be measured from.
        w.Input.SetTouch(0, p, true);
        w.Step(1);
        foreach (var s in steps)
        {
            p += s;
            w.Input.SetTouch(0, p, true);
            w.Step(1);
        }
    }

    [Theory]
    [InlineData(1, 10f, 0f, 0f, 1000f / 60f)]     // right turns right
    [InlineData(1, 0f, 10f, -1000f / 60f, 0f)]    // up looks up
    [InlineData(-1, 10f, 0f, 0f, -1000f / 60f)]   // inverted: both axes
    [InlineData(-1, 0f, 10f, 1000f / 60f, 0f)]
    public void SwipeOnThePadTurns(int invert, float dx, float dy, float pitch, float yaw)
    {
        using var w = new TestWorld();
        var rig = Rig(w);
        rig.Look.invertPitch = invert;
        Swipe(w, OnPad, new Vector2(dx, dy));
        Assert.Equal(pitch, Angles(rig).X, 2);
        Assert.Equal(yaw, Angles(rig).Y, 2);
        Assert.Equal(0f, Angles(rig).Z, 2);
    }

    [Fact]
    public void PitchStopsAtEightyYawDoesNot()
    {
        using var w = new TestWorld();
        var rig = Rig(w);
        // Each 30 pixel step asks for 50 degrees at the default speed, 150 in all, and the pitch
        // must hold at 80.
        Swipe(w, OnPad, new Vector2(0, -30), new Vector2(0, -30), new Vector2(0, -30));   // 90 degrees down
        Assert.Equal(80f, Angles(rig).X, 2);
        w.Input.SetTouch(0, OnPad, false); w.Step(1);
        Swipe(w, OnPad, Enumerable.Repeat(new Vector2(0, 60), 4).ToArray());           // 240 up
        Assert.Equal(-80f, Angles(rig).X, 2);
        w.Input.SetTouch(0, OnPad, false); w.Step(1);
        Swipe(w, new Vector2(700, 360), Enumerable.Repeat(new Vector2(60, 0), 4).ToArray()); // 400 right
        // Read from Look.Yaw because Angles would wrap 400 degrees to 40.
        Assert.Equal(400f, rig.Look.Yaw, 1);
    }

    [Fact]
    public void ASwipeFromOffThePadTurnsNothing()
    {
        using var w = new TestWorld();
        var rig = Rig(w);
        // The finger passes x 600 and 800 and ends at 820, well on the pad, yet nothing turns:
        // where the touch began decides.
        Swipe(w, OffPad, new Vector2(300, 0), new Vector2(200, 0), new Vector2(20, 0));
        Assert.Equal(0f, Angles(rig).Y, 3);
        Assert.Equal(64, rig.Look.touch2Watch);
    }

    [Fact]
    public void ASwipeThatLeavesThePadPausesAndResumes()
    {
        using var w = new TestWorld();
        var rig = Rig(w);
        Swipe(w, new Vector2(700, 360), new Vector2(6, 0));
        float first = rig.Look.Yaw;
        Assert.True(first > 0);
        // Swipe2 starts where the finger was left, 700 + 6 = 706, and goes on to 506 and 500, both
        // off the pad.
        Swipe2(w, new Vector2(706, 360), new Vector2(-200, 0), new Vector2(-6, 0));   // off the pad
        Assert.Equal(first, rig.Look.Yaw, 3);
        Swipe2(w, new Vector2(500, 360), new Vector2(300, 0), new Vector2(6, 0));     // back on
        Assert.True(rig.Look.Yaw > first);

        w.Input.SetTouch(0, new Vector2(806, 360), false);
        w.Step(1);
        Assert.Equal(64, rig.Look.touch2Watch);
    }

    /// <summary>
    /// Goes on with a finger that is already down, so unlike Swipe it has no frame for the first
    /// contact. from must be the finger's last position.
    /// </summary>
    static void Swipe2(TestWorld w, Vector2 from, params Vector2[] steps)
    {
        var p = from;
        foreach (var s in steps) { p += s; w.Input.SetTouch(0, p, true); w.Step(1); }
    }

    [Fact]
    public void AStillFingerTurnsNothing()
    {
        using var w = new TestWorld();
        var rig = Rig(w);
        Swipe(w, OnPad, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        Assert.Equal(Vector3.Zero, Angles(rig));
    }

    [Fact]
    public void HalfTheSpeedHalfTheTurn()
    {
        using var w = new TestWorld();
        var rig = Rig(w);
        w.Log.Clear();
        rig.Look.changeRotateSpeed(50);
        Assert.Contains(w.Log.Lines, l => l.EndsWith("roate speed = 50"));
        Swipe(w, OnPad, new Vector2(12, 0));
        // 50 x 12 / 60 is 10 degrees, half of what the default speed gives.
        Assert.Equal(50f * 12f / 60f, rig.Look.Yaw, 2);
    }

    [Fact]
    public void TheSameSwipeTurnsHalfAsFarAtTwiceTheFrameRate()
    {
        float At(float frameTime)
        {
            using var w = new TestWorld();
            ((HeadlessHost)w.Engine.Host).FrameTime = frameTime;
            // Built after the frame time is set, so that all frames, the set-up ones too, have the
            // same length.
            var rig = Rig(w);
            Swipe(w, OnPad, new Vector2(12, 0));
            return rig.Look.Yaw;
        }
        // Twelve pixels in one frame give 40 degrees at 1/30 and 20 at 1/60: the turn scales with
        // frame time.
        Assert.Equal(At(1f / 30f) / 2f, At(1f / 60f), 2);
    }
}
