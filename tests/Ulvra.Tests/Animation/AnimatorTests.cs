namespace Ulvra.Tests.Animation;

/// <summary>The figure fixture: Idle ⇄ Walk on "isWalking" (0.2 s blends), Lunge from any state on "attack".</summary>
public class AnimatorTests
{
    static (TestWorld w, Animator anim, SceneObject fig) Figure()
    {
        var w = new TestWorld();
        w.Load("fixtures/anim-figure");
        var fig = w.Find("Figure");
        var anim = fig.GetComponent<Animator>();
        w.Step();
        return (w, anim, fig);
    }

    static float Pitch(SceneObject fig, string part) => MathUtil.WrapSigned(fig.Find(part).Transform.LocalEulerAngles.X);

    [Fact]
    public void ParameterChangesMoveBetweenStatesAndBlendTheirPoses()
    {
        var (w, anim, fig) = Figure();
        using var _ = w;
        Assert.Equal("Idle", anim.CurrentState);

        // A parameter that differs only in case drives nothing.
        anim.SetBool("IsWalking", true);
        w.Step(5);
        Assert.Equal("Idle", anim.CurrentState);

        anim.SetBool("isWalking", true);
        w.Step();
        Assert.Equal("Walk", anim.CurrentState);
        Assert.True(anim.IsInTransition);
        Assert.Equal(0f, Pitch(fig, "LeftLeg"), 1);

        // Half way through the blend: half of the walk's 18 degrees at 0.1 s.
        w.Step(6);
        Assert.Equal(9f, Pitch(fig, "LeftLeg"), 0);
        Assert.Equal(-9f, Pitch(fig, "RightLeg"), 0);

        // Blend over; at 0.5 s into the stride the legs are at the far end of their swing.
        w.Step(24);
        Assert.False(anim.IsInTransition);
        Assert.Equal(-30f, Pitch(fig, "LeftLeg"), 0);
        Assert.Equal(30f, Pitch(fig, "RightLeg"), 0);
        Assert.Equal(1.1f, fig.Find("Body").Transform.LocalPosition.Y, 3);

        anim.SetBool("isWalking", false);
        w.Step();
        Assert.Equal("Idle", anim.CurrentState);
        w.Run(0.3f);
        Assert.Equal(0f, Pitch(fig, "LeftLeg"), 1);
        Assert.Equal(0f, Pitch(fig, "RightLeg"), 1);
    }

    [Fact]
    public void AnyStateTransitionPlaysAOnceClipThenLeavesAtItsEnd()
    {
        var (w, anim, fig) = Figure();
        using var _ = w;
        anim.SetBool("isWalking", true);
        w.Run(0.5f);
        anim.SetBool("attack", true);
        w.Step();
        Assert.Equal("Lunge", anim.CurrentState);
        anim.SetBool("attack", false);

        // At the peak of the lunge (0.3 s) the body is half a metre forward and bent 30 degrees.
        w.Step(18);
        var body = fig.Find("Body").Transform;
        Assert.Equal(0.5f, body.LocalPosition.Z, 2);
        Assert.Equal(30f, MathUtil.WrapSigned(body.LocalEulerAngles.X), 0);

        // The clip lasts 0.6 s; its exit transition then goes back to Idle (isWalking still true, so on to Walk).
        w.Step(18);
        Assert.Equal("Idle", anim.CurrentState);
        w.Run(0.3f);
        Assert.Equal("Walk", anim.CurrentState);
    }

    [Theory]
    [InlineData("iswalking")]
    [InlineData("ISWALKING")]
    [InlineData("Attack")]
    public void UnknownParameterWritesOneWarningNamingTheObjectAndTheParameter(string name)
    {
        var (w, anim, _) = Figure();
        using var __ = w;
        anim.SetBool(name, true);
        anim.SetBool(name, true);
        Assert.False(anim.GetBool(name));
        Assert.False(anim.HasParameter(name));
        w.Step(3);

        var lines = w.Log.Lines.Where(l => l.Contains($"\"{name}\"")).ToList();
        Assert.Single(lines);
        Assert.Contains("Figure", lines[0]);
        Assert.Equal("Idle", anim.CurrentState);
        Assert.False(anim.GetBool("isWalking"));
    }

    [Fact]
    public void PlayJumpsToAStateAndAMissingControllerIsReportedOnce()
    {
        var (w, anim, fig) = Figure();
        using var _ = w;
        anim.SetBool("isWalking", true);
        anim.Play("Walk");
        w.Step();
        Assert.Equal("Walk", anim.CurrentState);
        Assert.False(anim.IsInTransition);
        // One frame into the stride, no blend: 30 degrees less 60 per half second.
        Assert.Equal(28f, Pitch(fig, "LeftLeg"), 0);

        var lost = new Animator { controller = "fixtures/no-such-controller" };
        w.Spawn("Lost", Vector3.Zero, lost);
        lost.SetBool("isWalking", true);
        w.Step(3);
        Assert.Equal(1, w.Log.Lines.Count(l => l.Contains("animators/fixtures/no-such-controller.json")));
        Assert.Equal("", lost.CurrentState);
    }
}
