/*
 * Checks delayed calls and routines against simulated time. Make supplies a started Recorder with
 * an empty journal; a test then schedules calls or starts routines on it, runs the world for some
 * seconds or frames, and reads from the journal what ran and in which order. Time scale,
 * deactivation and destruction are changed in between, because delayed calls and routines react to
 * them differently: a delayed call outlives deactivation, a routine does not.
 */
namespace Ulvra.Tests.Core;

public class ScheduleTests
{
    /// <summary>
    /// Steps once and clears the journal, so the created, enabled and start entries are out of the
    /// way. The recorder does not log frames, which lets tests compare with only the calls they
    /// made. The caller disposes the world.
    /// </summary>
    static (TestWorld w, List<string> j, Recorder r) Make()
    {
        var w = new TestWorld();
        var j = new List<string>();
        var r = new Recorder { label = "a", journal = j };
        w.Spawn("a", default, r);
        w.Step();
        j.Clear();
        return (w, j, r);
    }

    [Fact]
    public void ADelayedCallRunsAfterItsDelayInScaledTime()
    {
        var (w, j, r) = Make();
        using (w)
        {
            r.Schedule("Ping", 0.5f);
            // Stops just short of the 0.5 s delay; the next run takes the total to 0.55 s and past
            // it.
            w.Run(0.45f);
            Assert.Empty(j);
            w.Run(0.1f);
            Assert.Equal(new[] { "a:ping" }, j);
        }
    }

    [Fact]
    public void ADelayOfZeroRunsInTheNextFrameNotTheCurrentOne()
    {
        var (w, j, r) = Make();
        using (w)
        {
            r.Schedule("Ping", 0f);
            Assert.Empty(j);
            w.Step();
            Assert.Equal(new[] { "a:ping" }, j);
        }
    }

    [Fact]
    public void CallsRunInDueOrderAndCancelByNameOrAll()
    {
        var (w, j, r) = Make();
        using (w)
        {
            // Scheduled out of order on purpose: due at 0.2, 0.1 and 0.3 s, they must run as ping,
            // pong, ping.
            r.Schedule("Pong", 0.2f);
            r.Schedule("Ping", 0.1f);
            r.Schedule("Ping", 0.3f);
            w.Run(0.5f);
            Assert.Equal(new[] { "a:ping", "a:pong", "a:ping" }, j);
            j.Clear();
            r.Schedule("Ping", 0.1f);
            r.Schedule("Pong", 0.1f);
            // Both calls are due at the same time, so only the name can decide which one is
            // dropped.
            r.CancelScheduled("Ping");
            Assert.True(r.IsScheduled("Pong"));
            w.Run(0.2f);
            Assert.Equal(new[] { "a:pong" }, j);
            j.Clear();
            r.Schedule("Ping", 0.1f);
            r.Schedule("Pong", 0.1f);
            r.CancelAllScheduled();
            w.Run(0.2f);
            Assert.Empty(j);
        }
    }

    [Fact]
    public void AnUnknownNameWritesOneErrorLineNamingTheComponentAndTheName()
    {
        var (w, j, r) = Make();
        using (w)
        {
            // Recorder has no method of this name. The error is written right here, not when the
            // call would be due, and the later run must not add another.
            r.Schedule("OnClose", 0.1f);
            var lines = w.Log.Lines.Where(l => l.Contains("OnClose")).ToList();
            Assert.Single(lines);
            Assert.Contains("a (Recorder)", lines[0]);
            w.Run(0.5f);
            Assert.Single(w.Log.Lines, l => l.Contains("OnClose"));
        }
    }

    [Fact]
    public void DeactivationKeepsDelayedCallsButDestroyCancelsThem()
    {
        var (w, j, r) = Make();
        using (w)
        {
            r.Schedule("Ping", 0.2f);
            r.SceneObject.SetActive(false);
            // Drops the disabled entry so that only the delayed call is left to compare.
            j.Clear();
            w.Run(0.3f);
            Assert.Equal(new[] { "a:ping" }, j);

            r.SceneObject.SetActive(true);
            r.Schedule("Ping", 0.2f);
            w.Engine.Destroy(r.SceneObject);
            w.Step();
            j.Clear();
            w.Run(0.5f);
            Assert.Empty(j);
            // The call has been removed from the scheduler, not merely skipped when it came due.
            Assert.Equal(0, w.Engine.Scheduler.Count);
        }
    }

    [Fact]
    public void TimeScaleZeroHoldsScaledCallsAndWaitsWhileUnscaledWaitsGoOn()
    {
        var (w, j, r) = Make();
        using (w)
        {
            r.Schedule("Ping", 0.1f);
            r.StartRoutine(r.Every(0.1f, unscaled: false));
            r.StartRoutine(r.Every(0.1f, unscaled: true));
            // Set after the call and both routines are pending, so it must hold back work that is
            // already waiting.
            w.Engine.Time.TimeScale = 0f;
            w.Run(1f);
            Assert.Equal(new[] { "a:tick0", "a:tick1", "a:tick2" }, j); // only the unscaled routine ticked
            w.Engine.Time.TimeScale = 1f;
            w.Run(0.5f);
            Assert.Contains("a:ping", j);
            // Three ticks came from the unscaled routine during the pause, and the scaled one adds
            // its three at about 0.1, 0.2 and 0.3 s of the 0.5 s run.
            Assert.Equal(6, j.Count(x => x.StartsWith("a:tick")));
        }
    }

    [Theory]
    [InlineData(0f, true)]       // paused before the call: even a delay of 0 waits for time to go on
    [InlineData(0f, false)]      // paused in the frame after the call was made
    [InlineData(0.05f, true)]
    public void AtTimeScaleZeroNoDelayedCallRunsNotEvenADelayOfZero(float delay, bool pauseFirst)
    {
        var (w, j, r) = Make();
        using (w)
        {
            // Covers both orders, since the delay could be judged when the call is made or when it
            // comes due.
            if (pauseFirst) { w.Engine.Time.TimeScale = 0f; r.Schedule("Ping", delay); }
            else { r.Schedule("Ping", delay); w.Engine.Time.TimeScale = 0f; }
            w.Step(30);
            Assert.Empty(j);
            w.Engine.Time.TimeScale = 1f;
            w.Run(0.1f);
            Assert.Equal(new[] { "a:ping" }, j);
        }
    }

    [Fact]
    public void RoutinesWaitForAFrameAFixedStepAndTheEndOfTheFrame()
    {
        var (w, j, r) = Make();
        using (w)
        {
            r.StartRoutine("Steps");
            Assert.Equal(new[] { "a:step0" }, j);     // runs up to its first wait at once
            // The null wait ends in this frame's frame moment. Fixed steps run before that moment,
            // so the fixed-step wait that follows can only end in the next frame.
            GameLoop.Step(w.Engine, 0.01f);
            Assert.Equal(new[] { "a:step0", "a:step1" }, j);
            GameLoop.Step(w.Engine, 0.02f);                    // a fixed step, then the frame's end
            Assert.Equal(new[] { "a:step0", "a:step1", "a:step2", "a:step3" }, j);
        }
    }

    [Fact]
    public void DeactivationStopsRoutines()
    {
        var (w, j, r) = Make();
        using (w)
        {
            r.StartRoutine(r.Every(0.1f, unscaled: false));
            // Long enough for the first tick at 0.1 s but not for the second, so one tick is all
            // there may ever be.
            w.Run(0.15f);
            r.SceneObject.SetActive(false);
            // Reactivating does not resume the routine; the full second that follows brings no
            // further tick.
            r.SceneObject.SetActive(true);
            w.Run(1f);
            Assert.Equal(new[] { "a:disabled", "a:enabled" }, j.Where(x => !x.Contains("tick")).ToArray());
            Assert.Single(j, x => x.Contains("tick"));
            // An unknown routine name is logged and gives null; it does not throw.
            Assert.Null(r.StartRoutine("NoSuchRoutine"));
            Assert.Contains(w.Log.Lines, l => l.Contains("NoSuchRoutine"));
        }
    }
}
