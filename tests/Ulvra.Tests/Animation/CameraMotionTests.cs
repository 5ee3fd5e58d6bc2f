namespace Ulvra.Tests.Animation;

/// <summary>Runs a landing dip as a routine and records how deep it went.</summary>
public sealed class DipOnStart : Component
{
    public JumpBob bob = new() { duration = 0.2f, amount = 0.1f };
    public float deepest;
    /// <summary>The offset each time it changed.</summary>
    public List<float> changes = new() { 0f };
    protected override void OnStart() => StartRoutine(bob.Dip(Time.FixedDeltaTime));
    protected override void OnFixedStep()
    {
        deepest = MathF.Max(deepest, bob.Offset);
        if (bob.Offset != changes[^1]) changes.Add(bob.Offset);
    }
}

public class CameraMotionTests
{
    // Stride interval 2: one curve unit per 2 m walked; the sway wave lasts 2 units, the bob runs twice as fast.
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 0.05f, 0.1f)]    // sway half way up, bob at its top
    [InlineData(1f, 0.1f, 0f)]         // sway at its top, bob back at rest
    [InlineData(1.5f, 0.05f, -0.1f)]
    [InlineData(3f, -0.1f, 0f)]        // sway at the other side
    [InlineData(4f, 0f, 0f)]           // a whole wave
    public void HeadBobFollowsItsCurveByDistanceWalked(float distance, float side, float up)
    {
        var camera = new SceneObject("Camera");
        camera.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var bob = new HeadBob
        {
            horizontalRange = 0.1f, verticalRange = 0.1f,
            curve = new Curve { keys = { new(0, 0), new(0.5f, 1), new(1, 0), new(1.5f, -1), new(2, 0) }, smooth = false },
        };
        bob.Setup(camera.Transform, 2f);
        var p = bob.AtDistance(distance);
        Assert.Equal(side, p.X, 3);
        Assert.Equal(1.6f + up, p.Y, 3);

        // Stepping at a pace for a second covers the same curve as walking that distance.
        bob.Setup(camera.Transform, 2f);
        Vector3 stepped = bob.RestPosition;
        for (int i = 0; i < 50; i++) stepped = bob.Step(distance, 0.02f);
        Assert.Equal(side, stepped.X, 3);
        Assert.Equal(1.6f + up, stepped.Y, 3);
    }

    // Stride interval 2 with the sine sway: a whole sway per 4 m, the bob rising from rest twice in it.
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 0.0707f, 0.05f)]  // an eighth of the way: sine and raised cosine part way
    [InlineData(1f, 0.1f, 0.1f)]        // sway at its top, bob at its top
    [InlineData(2f, 0f, 0f)]            // both back at rest
    [InlineData(3f, -0.1f, 0.1f)]       // sway at the other side, the bob still only above rest
    [InlineData(5f, 0.1f, 0.1f)]        // past a whole sway it repeats
    public void SineSwayBobsOnlyAboveRestAndSwaysBothWays(float distance, float side, float up)
    {
        var camera = new SceneObject("Camera");
        camera.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var bob = new HeadBob { horizontalRange = 0.1f, verticalRange = 0.1f, sineSway = true };
        bob.Setup(camera.Transform, 2f);
        var p = bob.AtDistance(distance);
        Assert.Equal(side, p.X, 3);
        Assert.Equal(1.6f + up, p.Y, 3);

        bob.Setup(camera.Transform, 2f);
        Vector3 stepped = bob.RestPosition;
        float lowest = 9f;
        for (int i = 0; i < 50; i++)
        {
            stepped = bob.Step(distance, 0.02f);
            lowest = MathF.Min(lowest, stepped.Y);
        }
        Assert.Equal(side, stepped.X, 3);
        Assert.Equal(1.6f + up, stepped.Y, 3);
        Assert.True(lowest >= 1.6f - 1e-5f, $"the bob went below rest to {lowest}");
    }

    [Fact]
    public void SmoothCurvePassesThroughItsKeysAndRisesBetweenThem()
    {
        var c = Curve.Wave();
        Assert.Equal(1f, c.Evaluate(0.5f), 4);
        Assert.Equal(-1f, c.Evaluate(1.5f), 4);
        Assert.Equal(0f, c.Evaluate(1f), 4);
        Assert.InRange(c.Evaluate(0.25f), 0.5f, 0.8f);
        Assert.Equal(0f, c.Evaluate(-3f));
        Assert.Equal(0f, c.Evaluate(9f));
    }

    [Fact]
    public void LandingDipGoesDownByItsAmountAndBackWithinItsDuration()
    {
        using var w = new TestWorld();
        var dip = new DipOnStart();
        w.Spawn("Body", Vector3.Zero, dip);
        w.Run(0.12f);
        Assert.True(dip.bob.Offset > 0.05f);
        w.Run(0.2f);
        Assert.Equal(0.1f, dip.deepest, 2);
        Assert.Equal(0f, dip.bob.Offset);
    }

    [Fact]
    public void QuarterSineDipLeavesEachEndQuicklyAndTakesItsWholeDuration()
    {
        using var w = new TestWorld();
        var dip = new DipOnStart { bob = new JumpBob { duration = 0.2f, amount = 0.1f, sineEase = true } };
        w.Spawn("Body", Vector3.Zero, dip);
        w.Run(0.3f);
        var c = dip.changes;
        // One 0.02 s step into the 0.1 s half: sin(0.2 x 90 deg) of the amount, where a smooth step gives a third of that.
        Assert.Equal(0.0309f, c[1], 3);
        Assert.Equal(0.1f, dip.deepest, 3);
        int bottom = c.IndexOf(dip.deepest);
        Assert.Equal(0.0691f, c[bottom + 1], 3);   // the way back starts as quickly
        for (int i = 1; i <= bottom; i++) Assert.True(c[i] > c[i - 1]);
        for (int i = bottom + 1; i < c.Count; i++) Assert.True(c[i] < c[i - 1]);
        Assert.Equal(0f, c[^1]);
        Assert.Equal(0f, dip.bob.Offset);
    }

    [Theory]
    [InlineData(false)]   // on release
    [InlineData(true)]    // on press
    public void CursorLockActsOnReleaseOrOnPress(bool onPress)
    {
        using var w = new TestWorld();
        var look = new MouseLook { lockOnPress = onPress };
        var screen = w.Engine.Screen;
        var input = w.Input;
        input.SetKey(Key.Escape, true);
        look.UpdateCursorLock(screen, input);
        Assert.Equal(!onPress, screen.CursorLocked);
        w.Step();
        input.SetKey(Key.Escape, false);
        look.UpdateCursorLock(screen, input);
        Assert.False(screen.CursorLocked);
        Assert.True(screen.CursorVisible);
        w.Step();
        input.SetMouseButton(MouseButton.Left, true);
        look.UpdateCursorLock(screen, input);
        Assert.Equal(onPress, screen.CursorLocked);
        w.Step();
        input.SetMouseButton(MouseButton.Left, false);
        look.UpdateCursorLock(screen, input);
        Assert.True(screen.CursorLocked);
        Assert.False(screen.CursorVisible);

        // With the lock off the update leaves the cursor alone: the motor's setting in the level.
        look.SetCursorLock(false, screen);
        w.Step();
        input.SetMouseButton(MouseButton.Left, true);
        look.UpdateCursorLock(screen, input);
        Assert.False(screen.CursorLocked);
    }

    [Fact]
    public void MouseLookTurnsBodyAndCameraClampsPitchAndLocksTheCursor()
    {
        using var w = new TestWorld();
        var body = w.Add("Body");
        var camera = w.Add("Camera", new Vector3(0f, 1.6f, 0f), body);
        var look = new MouseLook { xSensitivity = 0.15f, ySensitivity = 0.15f, minimumPitch = -80f, maximumPitch = 80f };
        look.Init(body.Transform, camera.Transform);

        look.LookRotation(body.Transform, camera.Transform, new Vector2(100f, 1000f), 0.02f);
        Assert.Equal(15f, body.Transform.EulerAngles.Y, 2);
        Assert.Equal(-80f, MathUtil.WrapSigned(camera.Transform.LocalEulerAngles.X), 2);
        Assert.Equal(0f, camera.Transform.LocalEulerAngles.Y, 2);

        var screen = w.Engine.Screen;
        var input = w.Input;
        look.UpdateCursorLock(screen, input);
        Assert.True(screen.CursorLocked);
        Assert.False(screen.CursorVisible);
        input.SetKey(Key.Escape, true);
        input.SetKey(Key.Escape, false);
        look.UpdateCursorLock(screen, input);
        Assert.False(screen.CursorLocked);
        Assert.True(screen.CursorVisible);
        w.Step();
        input.SetMouseButton(MouseButton.Left, true);
        input.SetMouseButton(MouseButton.Left, false);
        look.UpdateCursorLock(screen, input);
        Assert.True(screen.CursorLocked);
    }
}
