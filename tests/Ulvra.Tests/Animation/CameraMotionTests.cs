namespace Ulvra.Tests.Animation;

/// <summary>Runs a landing dip as a routine and records how deep it went.</summary>
public sealed class DipOnStart : Component
{
    public JumpBob bob = new() { duration = 0.2f, amount = 0.1f };
    public float deepest;
    protected override void OnStart() => StartRoutine(bob.Dip(Time.FixedDeltaTime));
    protected override void OnFixedStep() => deepest = MathF.Max(deepest, bob.Offset);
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
