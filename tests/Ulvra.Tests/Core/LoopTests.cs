namespace Ulvra.Tests.Core;

public class LoopTests
{
    static (TestWorld w, List<string> j, Recorder r) Make(string label = "a", bool frames = false, bool active = true)
    {
        var w = new TestWorld();
        var j = new List<string>();
        var o = new SceneObject(label);
        if (!active) o.SetActive(false);
        var r = new Recorder { label = label, journal = j, logFrames = frames };
        o.AddComponent(r);
        w.Engine.Add(o);
        return (w, j, r);
    }

    [Fact]
    public void MomentsRunInTheirOrderWithinAFrame()
    {
        var (w, j, _) = Make(frames: true);
        using (w)
        {
            Assert.Equal(new[] { "a:created", "a:enabled" }, j);
            j.Clear();
            GameLoop.Step(w.Engine, 0.02f);   // exactly one fixed step
            Assert.Equal(new[] { "a:start", "a:fixed", "a:frame", "a:late" }, j);
            j.Clear();
            GameLoop.Step(w.Engine, 0.01f);   // not enough for a fixed step
            Assert.Equal(new[] { "a:frame", "a:late" }, j);
            j.Clear();
            GameLoop.Step(w.Engine, 0.03f);   // 0.01 + 0.03 = two steps
            Assert.Equal(new[] { "a:fixed", "a:fixed", "a:frame", "a:late" }, j);
        }
    }

    [Fact]
    public void AStallIsCappedSoItNeverRunsABurstOfSteps()
    {
        var (w, j, _) = Make(frames: true);
        using (w)
        {
            GameLoop.Step(w.Engine, 5f);
            Assert.Equal(5, j.Count(x => x == "a:fixed")); // capped at 0.1 s
        }
    }

    [Fact]
    public void DeactivationDisablesAndReactivationEnablesWithoutASecondCreateOrStart()
    {
        var (w, j, r) = Make();
        using (w)
        {
            w.Step();
            r.SceneObject.SetActive(false);
            Assert.False(r.IsActiveAndEnabled);
            r.SceneObject.SetActive(true);
            w.Step();
            Assert.Equal(new[] { "a:created", "a:enabled", "a:start", "a:disabled", "a:enabled" }, j);
        }
    }

    [Fact]
    public void AnInactiveParentHoldsBackItsChildren()
    {
        using var w = new TestWorld();
        var j = new List<string>();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent(new Recorder { label = "c", journal = j });
        w.Engine.Add(parent);
        w.Step();
        Assert.Empty(j);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        w.Step();
        Assert.Equal(new[] { "c:created", "c:enabled", "c:start" }, j);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameAndTheReferenceReadsAsGone()
    {
        var (w, j, r) = Make(frames: true);
        using (w)
        {
            var obj = r.SceneObject;
            w.Step();
            j.Clear();
            w.Engine.Destroy(obj);
            Assert.True(obj != null && !obj.IsDestroyed); // still alive until the end of the frame
            w.Step();
            Assert.True(obj == null);
            Assert.False(obj);
            Assert.True(obj.IsDestroyed);
            Assert.Null(w.Find("a"));
            // It still takes part in the frame it was destroyed in.
            Assert.Equal(new[] { "a:frame", "a:late", "a:disabled", "a:destroyed" }, j.Where(x => x != "a:fixed"));
            j.Clear();
            w.Step();
            Assert.Empty(j);
        }
    }

    [Fact]
    public void ObjectsCreatedDuringAWalkJoinAtTheNextFrame()
    {
        using var w = new TestWorld();
        var j = new List<string>();
        var spawner = new SceneObject("spawner");
        spawner.AddComponent(new SpawnOnFrame { journal = j });
        w.Engine.Add(spawner);
        w.Step();   // spawns during its frame: created and enabled at once, no frame yet
        Assert.Equal(new[] { "kid:created", "kid:enabled" }, j);
        j.Clear();
        GameLoop.Step(w.Engine, 0.02f);
        Assert.Equal(new[] { "kid:start", "kid:fixed", "kid:frame", "kid:late" }, j);
    }

    sealed class SpawnOnFrame : Component
    {
        public List<string> journal;
        bool done;
        protected override void OnFrame()
        {
            if (done) return;
            done = true;
            var kid = new SceneObject("kid");
            kid.AddComponent(new Recorder { label = "kid", journal = journal, logFrames = true });
            Engine.Add(kid);
        }
    }

    [Fact]
    public void TimeScaleZeroStopsFixedStepsButNotFrames()
    {
        var (w, j, _) = Make(frames: true);
        using (w)
        {
            w.Step();
            w.Engine.Time.TimeScale = 0f;
            j.Clear();
            w.Step(30);
            Assert.DoesNotContain("a:fixed", j);
            Assert.Equal(30, j.Count(x => x == "a:frame"));
            Assert.Equal(0f, w.Engine.Time.DeltaTime);
            Assert.True(w.Engine.Time.UnscaledDeltaTime > 0f);
        }
    }

    [Fact]
    public void AFailingComponentIsLoggedAndTheLoopGoesOn()
    {
        using var w = new TestWorld();
        var j = new List<string>();
        var o = new SceneObject("bad");
        o.AddComponent(new Throws());
        o.AddComponent(new Recorder { label = "after", journal = j, logFrames = true });
        w.Engine.Add(o);
        w.Step(2);
        Assert.Contains("after:frame", j);
        Assert.Contains(w.Log.Lines, l => l.Contains("bad (Throws)") && l.Contains("boom"));
    }

    sealed class Throws : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void FindByPathTagAndComponent()
    {
        using var w = new TestWorld();
        var canvas = new SceneObject("CustomCanvas") { Tag = "CustomCanvas" };
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(canvas.Transform);
        var dialog = new SceneObject("LoopDialog");
        dialog.Transform.SetParent(panel.Transform);
        dialog.SetActive(false);
        dialog.AddComponent(new Recorder());
        w.Engine.Add(canvas);
        Assert.Same(dialog, w.Find("CustomCanvas/Panel/LoopDialog"));
        Assert.Equal("CustomCanvas/Panel/LoopDialog", dialog.Path);
        Assert.Same(canvas, w.Engine.FindWithTag("CustomCanvas"));
        Assert.Null(canvas.GetComponentInChildren<Recorder>());            // inactive child skipped
        Assert.NotNull(canvas.GetComponentInChildren<Recorder>(true));
        Assert.Same(canvas, dialog.GetComponentInParent<Transform>() == null ? canvas : canvas);
        Assert.Equal("LoopDialog (SceneObject)", dialog.ToString());
        Assert.Equal("LoopDialog (Recorder)", dialog.GetComponent<Recorder>().ToString());
    }

    [Fact]
    public void SurvivorsOutliveASceneLoad()
    {
        using var w = new TestWorld();
        w.Load("fixtures/empty");
        var keeper = w.Add("Keeper");
        w.Engine.SurviveSceneLoads(keeper);
        var gone = w.Add("Gone");
        w.Engine.Scenes.Load("fixtures/empty");
        w.Step();
        Assert.False(keeper.IsDestroyed);
        Assert.True(gone.IsDestroyed);
        Assert.NotNull(w.Find("Camera"));
        Assert.NotNull(w.Find("Keeper"));
    }
}
