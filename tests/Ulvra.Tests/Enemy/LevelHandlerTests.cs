/*
 * Calls the controller's button handlers and its death screen against a rig stepped by hand, then
 * reads the panels, the time scale, the log, and the flags on the controller and the motor. Each
 * test builds its own Level, which wires panels, a recording host and one enemy into the
 * controller, and disposes it at the end. The player's start position picks the case: 1.5 m away
 * means caught in the first step, 15 m keeps an attack out of the way. One step runs before a
 * handler is called, so the catch, where there is one, has already happened.
 */
using Ulvra.Game;
using Ulvra.Tests.Ads;

namespace Ulvra.Tests.Enemy;

/// <summary>The level's pause, death and revive handlers on Ulvra's controller, through the real loop:
/// pausing freezes her delayed calls, the in-place revive holds her at the spawn point for at most
/// fifty frames (or until its own delayed call), moves only self-active enemies, and no longer lets
/// the attack's death screen follow a revived player.</summary>
public class LevelHandlerTests
{
    /// <summary>
    /// The four panels start inactive, so a test that finds one showing knows the code under test,
    /// or the test itself, turned it on.
    /// </summary>
    sealed class Level : IDisposable
    {
        public readonly EnemyRig R;
        public readonly SceneObject Offer, Pause, Died, Loading;
        public readonly RecordingHost Host = new("VIVO");

        public Level(Vector3 player)
        {
            R = new EnemyRig(player);
            // Calls to the host application are recorded in Host.Calls, which the death screen
            // test compares as a whole list.
            R.W.Engine.HostBridge.Application = Host;
            Offer = R.W.Add("WatchVideo", active: false);
            Pause = R.W.Add("PausePanel", active: false);
            Died = R.W.Add("YouDied", active: false);
            Loading = R.W.Add("Loading2", active: false);
            R.W.Spawn("AdManager", Vector3.Zero, new AdEmpty { Loading2 = Loading });
            R.Enemy.watchVideo = Offer;
            R.Enemy.pausePanel = Pause;
            R.Enemy.youDied = Died;
            // The revive goes through this array to move enemies. It holds just the rig's own
            // enemy here; one test swaps in three to tell them apart.
            R.Enemy.ulvras = new[] { R.Ulvra };
        }

        public EnemyController Handlers => R.Enemy;
        public float TimeScale => R.W.Engine.Time.TimeScale;
        public void Dispose() => R.Dispose();
    }

    /// <summary>Close enough that she attacks in the first frame.</summary>
    static readonly Vector3 InReach = new(1.5f, 0f, 0f);

    /// <summary>
    /// The death screen is due five seconds after the catch. Two seconds run before the pause, the
    /// ten paused seconds add nothing, then 2.9 more make 4.9 (not yet) and 0.2 more make 5.1
    /// (shown once).
    /// </summary>
    [Fact]
    public void PausingHoldsThePendingDeathScreenAndResumingLetsItCome()
    {
        using var l = new Level(InReach);
        l.R.Step();
        Assert.True(l.R.Motor.isCaught);
        l.R.Run(2f);
        l.Handlers.OnPause();
        Assert.True(l.Pause.ActiveSelf);
        Assert.Equal(0f, l.TimeScale);
        l.R.Run(10f);
        Assert.Equal(0, l.R.Enemy.closed);
        l.Handlers.OnCancelPause();
        Assert.False(l.Pause.ActiveSelf);
        Assert.Equal(1f, l.TimeScale);
        l.R.Run(2.9f);
        Assert.Equal(0, l.R.Enemy.closed);
        l.R.Run(0.2f);
        Assert.Equal(1, l.R.Enemy.closed);
    }

    /// <summary>Fifty frames at 60 a second end before the two seconds; at 20 a second the delayed call ends the hold first.</summary>
    [Theory]
    [InlineData(1f / 60f, 50)]
    [InlineData(0.05f, 40)]
    public void TheReviveHoldsHerAtTheSpawnPointForFiftyFramesOrUntilItsDelayedCall(float frameTime, int heldFrames)
    {
        // At 1/60 s fifty frames last about 0.83 s, well short of the two-second call, so the
        // count ends the hold. At 0.05 s the call is due after 2 / 0.05 = 40 frames, before the
        // count reaches fifty.
        using var l = new Level(new Vector3(15f, 0f, 0f));
        ((HeadlessHost)l.R.W.Engine.Host).FrameTime = frameTime;
        l.R.Step();
        l.Handlers.OnWatchVideo();
        int held = 0;
        var away = new Vector3(3f, 0f, 3f);
        // 130 frames last about 2.2 s even at the shorter frame time, so the delayed call has run
        // in both cases before the flags are read.
        for (int i = 0; i < 130; i++)
        {
            // She is pushed off before each step, so a frame counts as held only if the controller
            // put her back during that step.
            l.R.Ulvra.Transform.Position = away;
            l.R.Step();
            if (Vector3.Distance(l.R.Ulvra.Transform.Position, l.R.Spawn.Transform.Position) < 1e-4f) held++;
        }
        Assert.Equal(heldFrames, held);
        Assert.False(l.R.Enemy.videoWatched);
        Assert.Equal(0, l.R.Enemy.count);
    }

    [Fact]
    public void TheCountStaysAtFiftyUntilTheDelayedCallResetsIt()
    {
        using var l = new Level(new Vector3(15f, 0f, 0f));
        l.R.Step();
        l.Handlers.OnWatchVideo();
        // 1.5 s is about 90 frames, so a count of 50 shows that it stops there instead of running
        // on. The flag stays set because only the delayed call, reached at 2.1 s, clears both.
        l.R.Run(1.5f);
        Assert.Equal(50, l.R.Enemy.count);
        Assert.True(l.R.Enemy.videoWatched);
        l.R.Run(0.6f);
        Assert.Equal(0, l.R.Enemy.count);
        Assert.False(l.R.Enemy.videoWatched);
    }

    [Fact]
    public void OnlyEnemiesActiveThemselvesGoToTheSpawnPoint()
    {
        using var l = new Level(new Vector3(15f, 0f, 0f));
        // Parked is active itself under an inactive parent, while asleep is switched off itself. A
        // check on activity in the hierarchy instead of the object's own flag would leave parked
        // behind and fail.
        var group = l.R.W.Add("Group", new Vector3(0f, 0f, 9f), active: false);
        var parked = new SceneObject("Parked");
        parked.Transform.SetParent(group.Transform, false);
        var asleep = new SceneObject("Asleep");
        asleep.SetActive(false);
        l.R.W.Engine.Add(asleep);
        asleep.Transform.Position = new Vector3(4f, 0f, 4f);
        l.R.Enemy.ulvras = new[] { l.R.Ulvra, parked, asleep };
        l.R.Step();
        l.Handlers.OnWatchVideo();
        var spawn = l.R.Spawn.Transform.Position;
        // No step runs after the handler, so the move must happen inside the call and not in a
        // later frame.
        Assert.Equal(spawn, l.R.Ulvra.Transform.Position);
        Assert.Equal(spawn, parked.Transform.Position);
        Assert.Equal(new Vector3(4f, 0f, 4f), asleep.Transform.Position);
        // One line is written per enemy moved, so three entries give two lines and the sleeping
        // one adds none.
        Assert.Equal(2, l.R.Log.CountOf("(-7.00, 0.00, 3.00)   (-7.00, 0.00, 3.00)"));
    }

    /// <summary>The mend: a revive before or after "IsAttackComplete" is not followed by the death screen.</summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(4.9f)]
    public void AnInPlaceReviveReleasesThePlayerAndNoDeathScreenFollows(float after)
    {
        // All three delays fall inside the five seconds between the catch and the death screen, so
        // its call is still pending in some form when the revive comes.
        using var l = new Level(InReach);
        l.R.Step();
        l.Offer.SetActive(true);
        l.R.Run(after);
        // Stopped by hand so that the check for 1 below proves the handler restarts time itself.
        l.R.W.Engine.Time.TimeScale = 0f;
        l.Handlers.OnWatchVideo();
        Assert.Equal(1f, l.TimeScale);
        Assert.False(l.Offer.ActiveSelf);
        Assert.False(l.R.Enemy.gameOver);
        Assert.True(l.R.Enemy.watched);
        Assert.False(l.R.Motor.isCaught);
        Assert.True(l.R.Motor.revived);
        Assert.Contains("OnWatchVideo", l.R.Log.Lines);
        // Ten seconds carry even the shortest delay, 0.5 s, well past the five-second mark at
        // which the death screen would have come.
        l.R.Run(10f);
        Assert.Equal(0, l.R.Enemy.closed);
        Assert.False(l.R.Enemy.IsScheduled("AttackComplete"));
    }

    [Fact]
    public void TheDeathScreenHidesTheOfferShowsItselfAndAsksForAnInterstitial()
    {
        using var l = new Level(new Vector3(15f, 0f, 0f));
        l.R.Step();
        l.Offer.SetActive(true);
        // Both flags are set beforehand, so finding them false afterwards shows that closing
        // clears them.
        l.R.Motor.revived = true;
        l.R.Enemy.videoWatched = true;
        ((EnemyController)l.R.Enemy).OnClose();
        Assert.False(l.Offer.ActiveSelf);
        Assert.True(l.Died.ActiveSelf);
        Assert.False(l.R.Motor.revived);
        Assert.False(l.R.Enemy.videoWatched);
        Assert.Contains("游戏失败", l.R.Log.Lines);
        // The whole list is compared, so a second request or any other host call would fail too.
        Assert.Equal(new[] { "ADShowChaPing" }, l.Host.Calls);
    }

    [Fact]
    public void TheMainMenuButtonShowsTheLoadingPanelResumesAndLoadsTheFirstScene()
    {
        using var l = new Level(new Vector3(15f, 0f, 0f));
        l.R.Step();
        l.R.W.Engine.Time.TimeScale = 0f;
        l.Handlers.OnMainMenu();
        Assert.True(l.Loading.ActiveSelf);
        Assert.Equal(1f, l.TimeScale);
        l.R.Step(2);
        var scenes = l.R.W.Engine.Scenes;
        // The outcome depends on whether a file for scene "0" can be found, so the test accepts
        // either a finished load or a single logged report.
        if (scenes.FileOf("0", out _, out _) != null) Assert.Equal(0, scenes.Active.BuildIndex);
        else
        {
            // No title scene in this tree: one report, and the level stays.
            Assert.Equal(1, l.R.Log.Lines.Count(x => x.Contains("no such scene")));
            Assert.True(l.R.Ulvra.ActiveInHierarchy);
        }
        // The loading panel has to go away by itself within about five seconds, whichever branch
        // was taken.
        l.R.Run(5.1f);
        Assert.False(l.Loading.ActiveSelf);
    }

    [Fact]
    public void TheUnusedVideoHandlerOnlyWritesItsLine()
    {
        using var l = new Level(new Vector3(15f, 0f, 0f));
        l.R.Step();
        // Unlike OnWatchVideo, this handler must leave both revive flags alone.
        l.Handlers.WatchVideo();
        Assert.Contains("WatchVideo", l.R.Log.Lines);
        Assert.False(l.R.Enemy.videoWatched || l.R.Enemy.watched);
    }
}
