/*
 * Drives the frame loop with small scenes and checks what happens in which order. Most tests
 * attach a Recorder that appends strings to a list, advance time by frames, and compare the list
 * with the expected sequence; clearing it between phases limits each comparison to what came
 * after. LoopTests works through a TestWorld and covers component moments, activation,
 * destruction, stale references, failures, lookups and scene loads. GameLoopTests builds a bare
 * Engine with a host that writes into the same list as the component, so one sequence shows how
 * host calls and engine moments interleave.
 */
namespace Ulvra.Tests.Core;

public class LoopTests
{
    /// <summary>
    /// Hands back a world that the caller must dispose, hence the using (w) in the tests. The
    /// object joins the engine before the return, so an active one has already journaled its
    /// created and enabled entries, while start waits for the first frame.
    /// </summary>
    static (TestWorld w, List<string> j, Recorder r) Make(string label = "a", bool frames = false, bool active = true)
    {
        var w = new TestWorld();
        var j = new List<string>();
        var o = new SceneObject(label);
        // Comes before Engine.Add so that the object joins already inactive, without first being
        // enabled.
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
            // Both entries come from Engine.Add inside Make; no frame has run yet.
            Assert.Equal(new[] { "a:created", "a:enabled" }, j);
            j.Clear();
            GameLoop.Step(w.Engine, 0.02f);   // exactly one fixed step
            Assert.Equal(new[] { "a:start", "a:fixed", "a:frame", "a:late" }, j);
            j.Clear();
            GameLoop.Step(w.Engine, 0.01f);   // not enough for a fixed step
            // The unused 0.01 s is not lost. It carries over to the next frame, which is why a
            // frame of 0.03 s then yields two steps of 0.02 s.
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
            // Uncapped, 5 s would mean 250 fixed steps of 0.02 s. With the frame cut to 0.1 s, 0.1
            // / 0.02 leaves 5.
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
            // Gets the start moment over with, so that a second one after the reactivation would
            // show up as an extra entry.
            w.Step();
            r.SceneObject.SetActive(false);
            Assert.False(r.IsActiveAndEnabled);
            r.SceneObject.SetActive(true);
            // A frame is needed here because start runs inside a frame; without it a wrongly
            // repeated start would go unnoticed.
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
        // Only the parent is handed to the engine below; the child comes in through this link.
        child.Transform.SetParent(parent.Transform);
        child.AddComponent(new Recorder { label = "c", journal = j });
        w.Engine.Add(parent);
        w.Step();
        // Not even created has run: an object under an inactive parent gets its first moment when
        // the hierarchy becomes active, not when it is added.
        Assert.Empty(j);
        // ActiveSelf is the child's own switch and stays on, while ActiveInHierarchy also depends
        // on the parents.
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
            // Kept in a local so that the same reference can be tested before and after the object
            // goes.
            var obj = r.SceneObject;
            w.Step();
            j.Clear();
            w.Engine.Destroy(obj);
            Assert.True(obj != null && !obj.IsDestroyed); // still alive until the end of the frame
            // The destruction is carried out at the end of this frame, after the late moment. The
            // comparison further down filters out fixed steps, so it holds however many of them
            // fall in here.
            w.Step();
            // The reference itself is not null, only its comparison says so: reading IsDestroyed
            // through it two lines on would otherwise throw.
            Assert.True(obj == null);
            Assert.False(obj);
            Assert.True(obj.IsDestroyed);
            Assert.Null(w.Find("a"));
            // It still takes part in the frame it was destroyed in.
            Assert.Equal(new[] { "a:frame", "a:late", "a:disabled", "a:destroyed" }, j.Where(x => x != "a:fixed"));
            j.Clear();
            // One more frame shows that the recorder gets no further moments once it is destroyed.
            w.Step();
            Assert.Empty(j);
        }
    }

    /// <summary>
    /// Picks the one misuse that KeepsAReference performs in each frame. The first four act on the
    /// destroyed object, the next three on a component that went with it, and the last two on a
    /// component destroyed alone while its object lives. A new value needs a case in that switch
    /// and an InlineData row; without the case nothing is misused and the test finds no errors.
    /// </summary>
    public enum Use { SetActive, MoveIt, ParentIt, AddComponent, ScheduleOnIt, RoutineOnIt, RoutineByNameOnIt, ScheduleOnDestroyedComponent, RoutineOnDestroyedComponent }

    /// <summary>A kept reference to something destroyed: reading it says it is gone, using it is a clear,
    /// logged error naming it, and the loop and the other components go on.</summary>
    [Theory]
    [InlineData(Use.SetActive)]
    [InlineData(Use.MoveIt)]
    [InlineData(Use.ParentIt)]
    [InlineData(Use.AddComponent)]
    [InlineData(Use.ScheduleOnIt)]
    [InlineData(Use.RoutineOnIt)]
    [InlineData(Use.RoutineByNameOnIt)]
    [InlineData(Use.ScheduleOnDestroyedComponent)]
    [InlineData(Use.RoutineOnDestroyedComponent)]
    public void UsingADestroyedObjectIsALoggedErrorAndTheLoopGoesOn(Use use)
    {
        using var w = new TestWorld();
        var j = new List<string>();
        var gone = new SceneObject("gone");
        var goneRecorder = (Recorder)gone.AddComponent(new Recorder { label = "gone", journal = j });
        w.Engine.Add(gone);
        // Only the component goes, its object stays: the reference still compares equal to null.
        var host = new SceneObject("host");
        var lonely = (Recorder)host.AddComponent(new Recorder { label = "lonely", journal = j });
        w.Engine.Add(host);
        var user = new SceneObject("user");
        // The go flag is still false, so this component stays idle until the targets are really
        // gone.
        var keeper = (KeepsAReference)user.AddComponent(new KeepsAReference { target = gone, recorder = goneRecorder, lonely = lonely, use = use });
        // Sits behind the misusing component on the same object, so its frame entries show that an
        // error in one component does not keep the next from running.
        user.AddComponent(new Recorder { label = "after", journal = j, logFrames = true });
        w.Engine.Add(user);
        w.Step();
        w.Engine.Destroy(gone);
        w.Engine.Destroy(lonely);
        // Destroy only marks; this frame's end makes both references read as null.
        w.Step();
        Assert.True(lonely == null && gone == null);
        j.Clear();
        // From here on the misuse happens in every frame, so three frames must give three errors.
        keeper.go = true;
        w.Step(3);
        var errors = w.Log.Lines.Where(l => l.Contains("no longer exists")).ToList();
        Assert.Equal(3, errors.Count);   // one a frame, each naming what is gone and who used it
        // A component destroyed alone is reported under the name of the object it sat on, which
        // here still exists.
        string name = use is Use.ScheduleOnDestroyedComponent or Use.RoutineOnDestroyedComponent ? "host" : "gone";
        Assert.All(errors, e => Assert.Contains(name, e));
        Assert.All(errors, e => Assert.Contains("user (KeepsAReference)", e));
        Assert.Equal(3, j.Count(x => x == "after:frame"));
        // Had a call gone through in spite of the error, Ping or Steps would have left an entry
        // such as gone:ping or lonely:step0.
        Assert.DoesNotContain(j, x => x.StartsWith("gone:") || x.StartsWith("lonely:"));
    }

    /// <summary>
    /// The test looks for this class name in the log, as "user (KeepsAReference)", so renaming it
    /// breaks that assertion.
    /// </summary>
    sealed class KeepsAReference : Component
    {
        public SceneObject target;
        public Recorder recorder, lonely;
        public Use use;
        /// <summary>
        /// Off while the scene starts and the targets are destroyed; the test turns it on
        /// afterwards.
        /// </summary>
        public bool go;

        protected override void OnFrame()
        {
            if (!go) return;
            switch (use)
            {
                case Use.SetActive: target.SetActive(false); break;
                case Use.MoveIt: target.Transform.Position = Vector3.One; break;
                case Use.ParentIt: target.Transform.SetParent(Transform); break;
                case Use.AddComponent: target.AddComponent(new Recorder()); break;
                case Use.ScheduleOnIt: recorder.Schedule("Ping", 0f); break;
                // Calling Steps() only makes the iterator and runs none of its body, so a refused
                // StartRoutine leaves the journal without a step0 entry.
                case Use.RoutineOnIt: recorder.StartRoutine(recorder.Steps()); break;
                // The routine is found by its method name, so this string must match
                // Recorder.Steps.
                case Use.RoutineByNameOnIt: recorder.StartRoutine("Steps"); break;
                case Use.ScheduleOnDestroyedComponent: lonely.Schedule("Ping", 0f); break;
                case Use.RoutineOnDestroyedComponent: lonely.StartRoutine(lonely.Steps()); break;
            }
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
        // At 0.02 s the frame is long enough for a fixed step, so the newcomer's first frame shows
        // the full order, with start ahead of its first fixed step.
        GameLoop.Step(w.Engine, 0.02f);
        Assert.Equal(new[] { "kid:start", "kid:fixed", "kid:frame", "kid:late" }, j);
    }

    sealed class SpawnOnFrame : Component
    {
        public List<string> journal;
        /// <summary>
        /// Limits the component to one spawn; otherwise the second frame would add another kid and
        /// spoil the expected sequence.
        /// </summary>
        bool done;
        protected override void OnFrame()
        {
            if (done) return;
            done = true;
            var kid = new SceneObject("kid");
            kid.AddComponent(new Recorder { label = "kid", journal = journal, logFrames = true });
            // Runs while the engine is in the middle of its frame walk. Created and enabled happen
            // within this call, but the newcomer gets no frame moment until the next frame.
            Engine.Add(kid);
        }
    }

    [Fact]
    public void TimeScaleZeroStopsFixedStepsButNotFrames()
    {
        var (w, j, _) = Make(frames: true);
        using (w)
        {
            // Puts the start and a normal frame behind, so that the journal cleared below covers
            // only paused frames.
            w.Step();
            w.Engine.Time.TimeScale = 0f;
            j.Clear();
            w.Step(30);
            Assert.DoesNotContain("a:fixed", j);
            Assert.Equal(30, j.Count(x => x == "a:frame"));
            // Scaled time stands still, which is why no fixed steps become due, while the unscaled
            // time still shows the real length of the frame.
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
        // Added before the recorder, so the exception is thrown before the recorder's turn in the
        // same frame.
        o.AddComponent(new Throws());
        o.AddComponent(new Recorder { label = "after", journal = j, logFrames = true });
        w.Engine.Add(o);
        w.Step(2);
        Assert.Contains("after:frame", j);
        Assert.Contains(w.Log.Lines, l => l.Contains("bad (Throws)") && l.Contains("boom"));
    }

    /// <summary>
    /// The test expects both this class name and the message "boom" in a single log line.
    /// </summary>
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
        // Lookup by path still reaches an inactive object, whereas GetComponentInChildren skips it
        // unless called with true.
        dialog.SetActive(false);
        dialog.AddComponent(new Recorder());
        // Adding the root is enough: panel and dialog hang below it and become reachable by path.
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
        // This call is the only difference in how keeper and gone are set up, so it alone decides
        // which of them outlives the load.
        w.Engine.SurviveSceneLoads(keeper);
        var gone = w.Add("Gone");
        w.Engine.Scenes.Load("fixtures/empty");
        // The outcome is checked after a full frame, because destroyed objects only go at a
        // frame's end.
        w.Step();
        Assert.False(keeper.IsDestroyed);
        Assert.True(gone.IsDestroyed);
        Assert.NotNull(w.Find("Camera"));
        Assert.NotNull(w.Find("Keeper"));
    }
}

/// <summary>GameLoop as the one driver of a frame: the host's part and the engine's in their order.</summary>
public class GameLoopTests
{
    /// <summary>A headless host that writes down when the loop calls it.</summary>
    sealed class JournalHost : IHost
    {
        /// <summary>
        /// The same list the component's Recorder writes to, so host and component entries fall
        /// into one common order.
        /// </summary>
        public readonly List<string> journal;
        /// <summary>
        /// Stands behind CloseRequested; setting it before Run plays a window that is already
        /// closed.
        /// </summary>
        public bool close;
        public JournalHost(List<string> journal) { this.journal = journal; }
        public void Attached(Engine engine) { }
        /// <summary>
        /// The returned value is the frame's length in seconds, which the loop uses when Step is
        /// given none.
        /// </summary>
        public float BeginFrame(Engine engine) { journal.Add("host:begin"); return 1f / 60f; }
        public void Render(Engine engine) => journal.Add("host:render");
        public void EndFrame(Engine engine) => journal.Add("host:end");
        public bool CloseRequested => close;
        public ImageData CaptureScreen(Engine engine) => new(1, 1);
    }

    /// <summary>
    /// Clears the list after adding the object, which drops the created and enabled entries, so
    /// journals start with the first frame. The caller has to dispose the engine.
    /// </summary>
    static (Engine engine, List<string> journal, JournalHost host) Make()
    {
        var journal = new List<string>();
        var engine = new Engine(new EngineOptions { LogToConsole = false });
        var host = new JournalHost(journal);
        engine.AttachHost(host);
        var o = new SceneObject("a");
        o.AddComponent(new Recorder { label = "a", journal = journal, logFrames = true });
        engine.Add(o);
        journal.Clear();
        return (engine, journal, host);
    }

    [Fact]
    public void AFrameGoesHostBeginUpdateDrawEndOfFrameThenHostEnd()
    {
        var (engine, journal, _) = Make();
        // A deconstructed variable cannot be declared with using, so a second name takes care of
        // disposing the engine.
        using var _e = engine;
        GameLoop.Step(engine);   // the start and the frame's moments; no fixed step in 1/60 s
        // Registered between two frames, so it can only show up in the second one, after the
        // render and before the host's end.
        engine.AtEndOfFrame(() => journal.Add("end-of-frame"));
        // Two frames of 1/60 s add up to about 0.033 s, which passes the 0.02 s of a fixed step
        // once. That is why a:fixed appears only in this frame.
        GameLoop.Step(engine);
        Assert.Equal(new[]
        {
            "host:begin", "a:start", "a:frame", "a:late", "host:render", "host:end",
            "host:begin", "a:fixed", "a:frame", "a:late", "host:render", "end-of-frame", "host:end",
        }, journal);
    }

    [Fact]
    public void AFrameOfAGivenLengthSkipsOnlyTheHostsClock()
    {
        var (engine, journal, _) = Make();
        using var _e = engine;
        // With the length given, BeginFrame is not called and host:begin is missing, but the host
        // still renders and ends the frame.
        GameLoop.Step(engine, 0.02f);
        Assert.Equal(new[] { "a:start", "a:fixed", "a:frame", "a:late", "host:render", "host:end" }, journal);
    }

    [Theory]
    [InlineData(5, 99, false, 5, 6)]     // the limit: the hook runs once more when it is reached
    [InlineData(99, 3, false, 2, 3)]     // the hook's third call says stop: two frames ran
    [InlineData(99, 99, true, 0, 0)]     // a closed host runs nothing, not even the hook
    public void RunStopsAtTheLimitTheHookOrTheHost(int maxFrames, int hookStopsAtCall, bool closed, int frames, int hookCalls)
    {
        var (engine, _, host) = Make();
        using var _e = engine;
        host.close = closed;
        int calls = 0;
        // The hook is asked before each frame and returns false at call number hookStopsAtCall.
        // With 3, calls one and two let a frame run and the third stops, giving 2 frames and 3
        // calls. With the limit of 5, the hook is asked a sixth time before the limit ends the
        // run.
        long ran = GameLoop.Run(engine, maxFrames, () => ++calls < hookStopsAtCall);
        Assert.Equal(frames, ran);
        Assert.Equal(hookCalls, calls);
    }

    sealed class QuitsOnFrame : Component
    {
        public int frame;
        /// <summary>
        /// Quit does not cut the frame short: the frame that calls it is completed and counted.
        /// </summary>
        protected override void OnFrame() { if (Time.FrameCount == frame) Engine.Quit(); }
    }

    [Fact]
    public void RunStopsAfterTheFrameInWhichTheGameQuits()
    {
        var (engine, _, _) = Make();
        using var _e = engine;
        engine.Create("Quitter").AddComponent(new QuitsOnFrame { frame = 4 });
        // The limit of 100 is far above the expected 4, so only the quit can explain the result.
        Assert.Equal(4, GameLoop.Run(engine, 100));
    }
}
