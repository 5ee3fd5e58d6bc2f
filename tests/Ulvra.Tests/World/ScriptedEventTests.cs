/*
 * Builds small worlds in code and steps them by hand to check the intro sequence and the scripts
 * that react to a body entering or leaving a volume. The intro test puts a GameManager into a
 * plain TestWorld and samples its objects frame by frame. The volume tests use WorldKit.StepWorld:
 * they attach a script to a volume, send bodies in with Enter and out with Exit, and assert
 * between the calls, because what happens on entry and what waits for the exit is the point. Each
 * test creates and disposes its own world, so no state carries over. Frame counts differ: the
 * intro reckons 60 to the second, the timed volumes 50.
 */
using Ulvra.Game;

namespace Ulvra.Tests.World;

public class ScriptedEventTests
{
    /// <summary>
    /// Holds the objects and components that BuildIntro wires into the manager, so a test can read
    /// their state directly instead of looking them up by name.
    /// </summary>
    sealed class Intro
    {
        public SceneObject Player, AnimCam, StartText;
        public Animator CamAc;
        public GameManager Gm;
    }

    /// <summary>
    /// Spawns the manager last, since its fields must already point at the other objects when it
    /// comes to life. The player and the start text begin switched off, so finding either one
    /// active later proves that the manager did it.
    /// </summary>
    static Intro BuildIntro(TestWorld w)
    {
        var i = new Intro();
        i.Player = w.Spawn("Player", default); i.Player.SetActive(false);
        i.StartText = w.Spawn("StartText", default); i.StartText.SetActive(false);
        i.CamAc = new Animator { controller = "animators/world-intro.json" };
        i.AnimCam = w.Spawn("IntroCamera", default, i.CamAc);
        i.Gm = new GameManager { player = i.Player, animCam = i.AnimCam, startText = i.StartText, camAc = i.CamAc };
        w.Spawn("GameManager", default, i.Gm);
        return i;
    }

    /// <summary>
    /// A null prefCheck leaves the key out of the store altogether, which is a different case from
    /// storing a number.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]    // new game: wake-up animation, player at once, text 2 s..8 s
    [InlineData(1, false, true)]      // continued game: no wake-up animation
    [InlineData(2, false, true)]      // any other value is a passed checkpoint too: the intro camera
    [InlineData(-1, false, true)]     // never stays over the view
    [InlineData(int.MaxValue, false, true)]
    public void IntroFollowsPrefCheck(int? prefCheck, bool wakes, bool runs)
    {
        using var w = new TestWorld();
        // The key must be stored before BuildIntro, because the manager has already acted on it by
        // the time that call returns: the asserts right after it run without a step.
        if (prefCheck != null) w.Engine.Store.SetInt("PrefCheck", prefCheck.Value);
        var i = BuildIntro(w);
        Assert.Equal(runs, i.Player.ActiveSelf);
        Assert.Equal(!runs, i.AnimCam.ActiveSelf);
        Assert.False(i.CamAc.GetBool("IsStart"));   // not before the next frame

        w.Step();
        Assert.Equal(wakes, i.CamAc.GetBool("IsStart"));
        Assert.Equal(wakes, w.Log.Contains("In wakeup"));
        Assert.Equal(wakes, w.Log.Contains("Invoke CamChange"));

        var shown = new List<float>();
        // Ten seconds of frames, so the sampling goes on past the expected end at 8 s and would
        // catch a text that stayed or came back.
        for (int f = 0; f < 10 * 60; f++)
        {
            w.Step();
            if (i.StartText.ActiveSelf) shown.Add((float)w.Engine.Time.Now);
        }
        if (!runs) { Assert.Empty(shown); return; }
        Assert.InRange(shown.First(), 2f, 2.05f);
        Assert.InRange(shown.Last(), 7.95f, 8.05f);
        // Text seen from 2 s to 8 s gives 6 * 60 + 1 = 361 frames, counting both ends. A gap in
        // between would lower the count but not the span, and the two would differ.
        Assert.Equal(shown.Count, (int)Math.Round((shown.Last() - shown.First()) * 60) + 1);   // one unbroken stretch
    }

    /// <summary>
    /// The two object lists are left unset here. Entry hides the book icon and leaves the bar at 4;
    /// the key and hammer icons, the bar's reset and the volume's own switch-off wait for the exit.
    /// </summary>
    [Fact]
    public void LevelSwitchWithEmptyArraysStillSwapsIconsResetsTheBarAndEnds()
    {
        using var w = WorldKit.StepWorld();
        var bar = WorldKit.Bar(w, 4f);
        var t = new LevelEndTrigger
        {
            bookimg = WorldKit.Icon(w, "book", true), silverkeyImg = WorldKit.Icon(w, "silver", false),
            goldenkeyImg = WorldKit.Icon(w, "golden", false), hammerImg = WorldKit.Icon(w, "hammer", false), progressBar = bar,
        };
        WorldKit.Volume(w, t);
        var player = WorldKit.Body(w, "Player", "Player");
        WorldKit.Enter(w, t.SceneObject, player);
        Assert.False(t.bookimg.Enabled);
        Assert.Equal(4f, bar.value);
        WorldKit.Exit(w, player);
        Assert.True(t.silverkeyImg.Enabled && t.goldenkeyImg.Enabled && t.hammerImg.Enabled);
        Assert.Equal(0f, bar.value);
        Assert.False(t.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Entry switches the old objects off and the exit switches the new one on, so between the two
    /// neither set is active.
    /// </summary>
    [Fact]
    public void LevelSwitchTurnsItsObjectsOffAndOnInOrder()
    {
        using var w = WorldKit.StepWorld();
        var a = w.Spawn("OldA", default); var b = w.Spawn("OldB", default);
        var c = w.Spawn("NewC", default); c.SetActive(false);
        var t = new LevelEndTrigger
        {
            deactivateObjs = { a, b }, activateObjs = { c }, progressBar = WorldKit.Bar(w),
            bookimg = WorldKit.Icon(w, "book", true), silverkeyImg = WorldKit.Icon(w, "silver", false),
            goldenkeyImg = WorldKit.Icon(w, "golden", false), hammerImg = WorldKit.Icon(w, "hammer", false),
        };
        WorldKit.Volume(w, t);
        // A body tagged Enemy goes in first and must change nothing; without this step a trigger
        // that fired for anybody would pass too.
        WorldKit.Enter(w, t.SceneObject, WorldKit.Body(w, "Ulvra", "Enemy"));
        Assert.True(a.ActiveSelf);
        var player = WorldKit.Body(w, "Player", "Player");
        WorldKit.Enter(w, t.SceneObject, player);
        Assert.False(a.ActiveSelf || b.ActiveSelf);
        Assert.False(c.ActiveSelf);
        WorldKit.Exit(w, player);
        Assert.True(c.ActiveSelf);
    }

    /// <summary>
    /// The icon is a separate object from the volume, so it stays enabled when the exit deactivates
    /// the volume.
    /// </summary>
    [Fact]
    public void FirstLevelHintStaysShownAfterTheVolumeEnds()
    {
        using var w = WorldKit.StepWorld();
        var t = WorldKit.Volume(w, new FirstLevelTrigger { img = WorldKit.Icon(w, "hint", false) });
        var player = WorldKit.Body(w, "Player", "Player");
        WorldKit.Enter(w, t.SceneObject, WorldKit.Body(w, "Ulvra", "Enemy"));
        Assert.False(t.img.Enabled);
        WorldKit.Enter(w, t.SceneObject, player);
        Assert.True(t.img.Enabled);
        WorldKit.Exit(w, player);
        Assert.False(t.SceneObject.ActiveSelf);
        Assert.True(t.img.Enabled);
    }

    /// <summary>
    /// Who enters the volume: the very object set as Trigger, another object with the same name but
    /// a different tag, or one with the Player tag but a different name. The last two together show
    /// that the name decides and the tag does not.
    /// </summary>
    public enum Who { Trigger, Namesake, Stranger }

    [Theory]
    [InlineData(false, 1.0f, Who.Trigger, true, 50)]    // shown on entry, gone a second (50 steps) after the exit
    [InlineData(false, 0f, Who.Trigger, true, 1)]       // TimeDestroy 0: gone in the frame of the exit
    [InlineData(false, 0.5f, Who.Namesake, true, 25)]   // a collider merely sharing the name fires it too
    [InlineData(false, 0.5f, Who.Stranger, false, -1)]
    [InlineData(true, 0f, Who.Trigger, false, -1)]      // DestroyYesNo: the volume ignores everything
    public void EventVolumeShowsTheObjectAndDestroysBothAfterTheExit(bool destroyYesNo, float timeDestroy, Who who, bool fires, int framesToGo)
    {
        using var w = WorldKit.StepWorld();
        var scare = w.Spawn("Scare", default); scare.SetActive(false);
        var trigger = WorldKit.Body(w, "Player", "Player").SceneObject;
        var ev = WorldKit.Volume(w, new EventTrig { NachObject = scare, Trigger = trigger, DestroyYesNo = destroyYesNo, TimeDestroy = timeDestroy });
        var other = who switch
        {
            Who.Trigger => trigger.GetComponent<Collider>(),
            Who.Namesake => WorldKit.Body(w, "Player", "Untagged"),
            _ => WorldKit.Body(w, "Cat", "Player"),
        };
        WorldKit.Enter(w, ev.SceneObject, other);
        Assert.Equal(fires, scare.ActiveSelf);
        // Two seconds inside is longer than the longest TimeDestroy in the rows, so a timer
        // started on entry would already have removed the object.
        w.Run(2f);
        Assert.True(EngineObject.Exists(scare));   // nothing goes before the exit

        WorldKit.Exit(w, other);
        // Starts at 1 because the exit itself counts as a frame: with TimeDestroy 0 the loop body
        // need not run at all. At 50 steps a second, 0.5 s gives 25. The cap of 300 ends the loop
        // in the rows where nothing is destroyed.
        int frames = 1;
        while (EngineObject.Exists(scare) && frames < 5 * 60) { w.Step(); frames++; }
        if (!fires)
        {
            Assert.True(EngineObject.Exists(scare) && EngineObject.Exists(trigger));
            return;
        }
        Assert.False(EngineObject.Exists(trigger));
        Assert.InRange(frames, framesToGo, framesToGo + 2);   // frame time adds up in floats

        // Both are gone, so a later visit (of a namesake: the firing object itself is gone too) does nothing.
        var later = EngineObject.Exists(other) ? other : WorldKit.Body(w, "Player", "Player");
        WorldKit.Enter(w, ev.SceneObject, later);
        WorldKit.Exit(w, later);
        w.Run(2f);
        Assert.DoesNotContain(w.Log.Lines, l => l.Contains("Exception"));
    }

    [Fact]
    public void EventObjectIsNotShownAgainWhileTheTimerRuns()
    {
        using var w = WorldKit.StepWorld();
        var scare = w.Spawn("Scare", default); scare.SetActive(false);
        var trigger = WorldKit.Body(w, "Player", "Player").SceneObject;
        var ev = WorldKit.Volume(w, new EventTrig { NachObject = scare, Trigger = trigger, TimeDestroy = 1f });
        var body = trigger.GetComponent<Collider>();
        WorldKit.Enter(w, ev.SceneObject, body);
        WorldKit.Exit(w, body);
        // Hidden by hand, so that a second showing would be visible in the assert after the next
        // entry.
        scare.SetActive(false);
        w.Step(20);
        WorldKit.Enter(w, ev.SceneObject, body);
        Assert.False(scare.ActiveSelf);
        WorldKit.Exit(w, body);   // does not restart the timer
        w.Step(20);
        // The two runs of 20 steps and the short visit between them stay below the 50 steps of the
        // one-second timer; the 10 that follow go past it. Had the second exit restarted the
        // timer, only about 30 would have passed and the object would still exist.
        Assert.True(EngineObject.Exists(scare));
        w.Step(10);
        Assert.False(EngineObject.Exists(scare));
    }

    [Fact]
    public void HintCreakAndParticleVolumesActOnEveryVisitOfThePlayer()
    {
        using var w = WorldKit.StepWorld();
        var text = w.Spawn("StairText", default); text.SetActive(false);
        var dust = w.Spawn("Dust", default, new ParticleEmitter()); dust.SetActive(false);
        var stair = WorldKit.Volume(w, new StairTriggerScript { text = text });
        var spot = WorldKit.Volume(w, new particleScript { Particle = dust });
        var creakSound = new AudioSource { clip = "world-floor-creak" };
        var board = w.Spawn("Board", default, new BoxCollider { isTrigger = true }, creakSound, new SqueekingSound());
        w.Step();
        var player = WorldKit.Body(w, "Player", "Player");
        var ulvra = WorldKit.Body(w, "Ulvra", "Enemy");

        // Two rounds show that the volumes are not used up by the first visit. In each, the enemy
        // enters before the player, so its lack of effect is seen while everything is still off.
        for (int visit = 0; visit < 2; visit++)
        {
            foreach (var v in new[] { stair.SceneObject, spot.SceneObject, board }) WorldKit.Enter(w, v, ulvra);
            Assert.False(text.ActiveSelf || dust.ActiveSelf || creakSound.isPlaying);

            foreach (var v in new[] { stair.SceneObject, spot.SceneObject, board }) WorldKit.Enter(w, v, player);
            Assert.True(text.ActiveSelf && dust.ActiveSelf && creakSound.isPlaying);
            Assert.True(dust.GetComponent<ParticleEmitter>().isPlaying);
            WorldKit.Exit(w, player);
            Assert.False(text.ActiveSelf || dust.ActiveSelf);
            // Gives the creak time to finish, since the next round begins by asserting that it is
            // silent.
            w.Run(2f);
        }
        // One start and one stop for each of the player's two visits; a reaction to the enemy
        // would push the counts higher.
        Assert.Equal(2, w.Log.CountOf("part play called"));
        Assert.Equal(2, w.Log.CountOf("part stop called"));
    }
}
