/*
 * Tests rotation tweens in two ways: through a component that asks for the same turn in every
 * fixed step, and through direct calls on the engine's tween system. Both depend on how a new
 * request is compared with the running one: the same target keeps the old tween and its clock,
 * another target starts again from the present angle.
 */
namespace Ulvra.Tests.Animation;

/// <summary>Starts the same rotation in every fixed step, as the doors do once open.</summary>
public sealed class RotateEveryStep : Component
{
    public Vector3 target;
    public float duration = 1f;
    public Ease ease = Ease.Linear;
    /// <summary>
    /// If each call restarted the tween, its clock would keep returning to zero and the door would
    /// not arrive on time.
    /// </summary>
    protected override void OnFixedStep() => Tween.RotateTo(SceneObject, target, duration, ease);
}

public class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear, 45f)]
    [InlineData(Ease.OutQuad, 67.5f)]
    public void RestartingTowardTheSameTargetKeepsTheRunningTweenAndEndsExactlyOnIt(Ease ease, float halfWay)
    {
        using var w = new TestWorld();
        var door = w.Spawn("Door", Vector3.Zero, new RotateEveryStep { target = new Vector3(0f, 90f, 0f), duration = 1f, ease = ease });

        // The first fixed step (and so the tween) starts in the second frame.
        w.Run(0.5f);
        // OutQuad at half time gives 1 - 0.5 x 0.5 = 0.75, so 67.5 of 90 degrees. The margin lies
        // below only, because the tween starts a little late.
        Assert.InRange(door.Transform.EulerAngles.Y, halfWay - 3f, halfWay);
        w.Run(0.55f);
        // The component is still asking for this target, so a request for an angle already reached
        // must not start a new tween.
        Assert.False(w.Engine.Tweens.IsTweening(door));
        Assert.Equal(90f, door.Transform.EulerAngles.Y, 3);
        Assert.Equal(0f, door.Transform.EulerAngles.X, 3);
    }

    [Theory]
    [InlineData(90.005f, true)]  // within 0.01 degrees: the same target
    [InlineData(90.5f, false)]   // a new target
    public void ANewTargetTakesOverFromTheCurrentAngle(float secondYaw, bool kept)
    {
        using var w = new TestWorld();
        var door = w.Add("Door");
        var tween = w.Engine.Tweens;
        tween.RotateTo(door, new Vector3(0f, 90f, 0f), 1f, Ease.Linear);
        w.Run(0.5f);
        Assert.Equal(45f, door.Transform.EulerAngles.Y, 0);

        tween.RotateTo(door, new Vector3(0f, secondYaw, 0f), 1f, Ease.Linear);
        w.Step();
        // No jump: the turn goes on from 45 degrees either way.
        Assert.InRange(door.Transform.EulerAngles.Y, 45f, 47f);
        w.Run(0.5f);
        // About 1.02 s after the first request a kept tween has finished, while one that started
        // over is only half way.
        Assert.Equal(!kept, tween.IsTweening(door));
        w.Run(0.55f);
        Assert.False(tween.IsTweening(door));
        Assert.Equal(kept ? 90f : secondYaw, door.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void NewTargetBehindTurnsBackSmoothlyAndPausedTimeHoldsIt()
    {
        using var w = new TestWorld();
        var door = w.Add("Door");
        var tween = w.Engine.Tweens;
        tween.RotateTo(door, new Vector3(0f, 90f, 0f), 1f, Ease.Linear);
        w.Run(0.5f);
        tween.RotateTo(door, new Vector3(0f, -45f, 0f), 1f, Ease.Linear);
        w.Step();
        // From 45 to -45 in 1 s is 1.5 degrees a frame, so one frame gives about 43.5.
        Assert.InRange(door.Transform.EulerAngles.Y, 42f, 45f);

        w.Engine.Time.TimeScale = 0f;
        float held = door.Transform.EulerAngles.Y;
        w.Run(1f);
        Assert.Equal(held, door.Transform.EulerAngles.Y, 4);
        w.Engine.Time.TimeScale = 1f;

        w.Run(1.05f);
        // The angle reads back in the range 0 to 360, so -45 appears as 315.
        Assert.Equal(315f, door.Transform.EulerAngles.Y, 2);
    }
}
