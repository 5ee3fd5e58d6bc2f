using Ulvra.Game;

namespace Ulvra.Tests.Enemy;

public class HidingTests
{
    /// <summary>A wardrobe: hiding spot (child 0) inside the volume round it, exit point (child 1)
    /// outside both volumes, the approach volume in front, and the two buttons. The player starts
    /// a step away from it.</summary>
    sealed class Wardrobe : IDisposable
    {
        public static readonly Vector3 Start = new(0f, 0f, 7.5f);
        public readonly EnemyRig R;
        public readonly SceneObject Root, Spot, Exit, Approach, Inside, HideBtn, UnhideBtn;
        public readonly HidingScript Hiding;
        public readonly LockerHidingTrigger Locker;

        public Wardrobe(bool knowsPlayer = true, bool playerHidden = false)
        {
            R = new EnemyRig(new Vector3(15f, 0f, 0f), hidden: playerHidden);
            var w = R.W;
            HideBtn = w.Add("HideBtn", active: false);
            UnhideBtn = w.Add("UnhideBtn", active: true);
            // The whole tree is built before it joins the game.
            Root = new SceneObject("Wardrobe");
            Root.Transform.Position = new Vector3(0f, 0f, 10f);
            Spot = Child("Spot", new Vector3(0f, 0f, 0.3f));
            Exit = Child("Exit", new Vector3(0f, 0f, -2f));
            Approach = Child("Approach", new Vector3(0f, 0f, -0.8f));
            Approach.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(1f, 2f, 1f) });
            Hiding = (HidingScript)Approach.AddComponent(new HidingScript { hideBtn1 = HideBtn, unhideBtn = UnhideBtn, enemyAnim = R.Anim, player = knowsPlayer ? R.Player : null });
            Inside = Child("Inside", new Vector3(0f, 0f, 0.3f));
            Inside.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(0.6f, 2f, 1f) });
            Locker = (LockerHidingTrigger)Inside.AddComponent(new LockerHidingTrigger { player = R.Player });
            w.Engine.Add(Root);
            R.Player.Transform.Position = Start;
            R.Step();
            R.Log.Clear();
        }

        SceneObject Child(string name, Vector3 local)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(Root.Transform, false);
            o.Transform.LocalPosition = local;
            return o;
        }

        public Vector3 At => R.Player.Transform.Position;
        public void WalkUp() => R.MoveTo(R.Player, Approach.Transform.Position);
        public void WalkAway() => R.MoveTo(R.Player, Start);
        public void Dispose() => R.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BothVolumesStartFromThePlayersFlag(bool playerHidden)
    {
        using var h = new Wardrobe(playerHidden: playerHidden);
        Assert.Equal((playerHidden, playerHidden), (h.Hiding.hidden, h.Locker.hidden));
        Assert.False(h.Hiding.isFound);
    }

    [Fact]
    public void WalkingUpOffersTheButtonAndWalkingAwayHidesItButKeepsTheOffer()
    {
        using var h = new Wardrobe(knowsPlayer: false);
        h.WalkUp();
        Assert.Same(h.R.Player, h.Hiding.player);
        Assert.True(h.Hiding.isFound && h.HideBtn.ActiveSelf);
        Assert.Equal(1, h.R.Log.CountOf("kuch b"));

        h.WalkAway();
        Assert.False(h.HideBtn.ActiveSelf);
        Assert.True(h.Hiding.isFound);

        // Pressed a moment late: she still gets in, and the wardrobe hides her from the next step.
        h.R.Anim.SetBool("IsPlayerInRange", true);
        h.Hiding.OnHide1();
        Assert.Equal(h.Spot.Transform.Position, h.At);
        Assert.True(h.Hiding.hidden);
        Assert.False(h.R.Anim.GetBool("isPlayerInRange"));
        Assert.True(h.R.Anim.GetBool("IsPlayerInRange"));
        Assert.Equal(1, h.R.Log.CountOf("in the onhide "));
        h.R.Step(3);
        Assert.True(h.R.Flags.isHidden && h.Locker.hidden);
    }

    [Fact]
    public void UnhidingStepsOutAndANewEntryIsNeededToHideAgain()
    {
        using var h = new Wardrobe();
        h.WalkUp();
        h.Hiding.OnHide1();
        h.HideBtn.SetActive(false);
        h.R.Step(3);

        h.Hiding.OnUnHide1();
        Assert.Equal(h.Exit.Transform.Position, h.At);
        Assert.True(h.HideBtn.ActiveSelf);
        Assert.False(h.UnhideBtn.ActiveSelf);
        Assert.False(h.Hiding.hidden || h.Hiding.isFound);
        Assert.True(h.R.Anim.GetBool("isPlayerInRange"));
        Assert.Equal((1, 1), (h.R.Log.CountOf("in the unhide"), h.R.Log.CountOf("in the ontrigger enter")));
        h.R.Step(3);
        Assert.False(h.R.Flags.isHidden);

        // Without a new entry neither button moves her.
        h.UnhideBtn.SetActive(true);
        h.Hiding.OnHide1();
        h.Hiding.OnUnHide1(h.Exit.Transform);
        Assert.Equal(h.Exit.Transform.Position, h.At);
        Assert.True(h.UnhideBtn.ActiveSelf);
        Assert.Equal((1, 2), (h.R.Log.CountOf("in the unhide"), h.R.Log.CountOf("in the ontrigger enter")));
        Assert.Equal(1, h.R.Log.CountOf("in the onhide "));
    }

    [Fact]
    public void WithNoPlayerTheButtonsDoNothing()
    {
        using var h = new Wardrobe(knowsPlayer: false);
        h.Hiding.isFound = true;
        h.Hiding.OnHide1();
        h.Hiding.OnUnHide1();
        Assert.Equal(Wardrobe.Start, h.At);
        Assert.False(h.HideBtn.ActiveSelf);
        Assert.True(h.UnhideBtn.ActiveSelf);
        Assert.False(h.R.Log.Contains("in the onhide") || h.R.Log.Contains("in the unhide"));
        Assert.True(h.R.Log.Contains("in the ontrigger enter"));
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Enemy", false)]
    public void StayingInTheVolumeHidesTheScenesPlayerAndLeavingShowsHer(string tag, bool hides)
    {
        using var h = new Wardrobe();
        // Any body with the player's tag counts, and the flag goes to the scene's player.
        var visitor = h.R.W.Spawn("Visitor", new Vector3(3f, 0f, 10.3f), new SphereCollider { radius = 0.1f }, new Rigidbody { isKinematic = true, useGravity = false });
        visitor.Tag = tag;
        h.R.Step();
        h.R.MoveTo(visitor, h.Inside.Transform.Position);
        Assert.Equal(hides, h.R.Flags.isHidden);
        Assert.Equal(hides, h.Locker.hidden);
        h.R.Flags.isHidden = false;
        h.R.Step(3);
        Assert.Equal(hides, h.R.Flags.isHidden);   // written again every step she stays
        h.R.MoveTo(visitor, new Vector3(3f, 0f, 10.3f));
        Assert.False(h.R.Flags.isHidden);
    }

    /// <summary>She is 1.6 m behind the player at the wardrobe when the hide button is pressed: the
    /// wardrobe counts them hidden before her next look, in whichever of the six frame phases (one
    /// in six frames at 60 a second has no fixed step).</summary>
    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)]
    public void HidingWithHerCloseBehindIsHonoured(int phase)
    {
        using var h = new Wardrobe();
        var r = h.R;
        h.WalkUp();
        r.Step(phase);
        // She stands 1.6 m off the hiding spot, out of reach only while the player is hidden.
        r.Ulvra.Transform.Position = h.Spot.Transform.Position + new Vector3(0f, 0f, -1.6f);
        h.Hiding.OnHide1();
        r.Step(10);
        Assert.False(r.Motor.isCaught, "caught while getting in");
        Assert.True(r.Flags.isHidden);
        Assert.False(r.Scream.isPlaying);
    }

    /// <summary>The real player rig, controller and its wider volume, walks out of a hiding volume:
    /// the flag turns off once, and the checkpoint in the way releases her once.</summary>
    [Fact]
    public void WalkingOutOfAHidingPlaceTurnsTheFlagOffOnceAndACheckpointFiresOnce()
    {
        using var w = new TestWorld();
        var rig = new Ulvra.Tests.Player.PlayerRig(w, new Vector3(0, Ulvra.Tests.Player.PlayerRig.OriginOverFeet, 0));
        rig.Box("Floor", new Vector3(0, -0.1f, 0), new Vector3(30, 0.2f, 30), "Tree");
        var inside = w.Spawn("Inside", new Vector3(0, 1f, 0), new BoxCollider { isTrigger = true, size = new Vector3(1f, 2f, 1f) });
        var locker = (LockerHidingTrigger)inside.AddComponent(new LockerHidingTrigger { player = rig.Player });
        var enemyObj = w.Add("UlvraStandIn", new Vector3(0, 0, 20), active: false);
        var checkpoint = w.Spawn("CheckPoint", new Vector3(0, 1f, 3f), new BoxCollider { isTrigger = true, size = new Vector3(4f, 2f, 1f) });
        var spawn = w.Add("Spawn1", new Vector3(0, 0, 20));
        var cp = (CheckPoint1)checkpoint.AddComponent(new CheckPoint1 { Enemyobj = enemyObj, spwanPoint1 = spawn.Transform, Destination = spawn.Transform });
        w.Step(20);
        Assert.True(rig.Pc.isHidden);
        var flags = new List<bool>();
        int mostWaiting = 0;
        w.Input.SetKey(Key.W, true);
        for (int i = 0; i < 120; i++)
        {
            w.Step();
            if (flags.Count == 0 || flags[^1] != rig.Pc.isHidden) flags.Add(rig.Pc.isHidden);
            mostWaiting = Math.Max(mostWaiting, w.Engine.Scheduler.CountOf(cp, nameof(CheckPoint1.SpawnEnemy)));
        }
        w.Input.SetKey(Key.W, false);
        Assert.True(rig.Player.Transform.Position.Z > 3.5f, $"did not walk through: {rig.Player.Transform.Position}");
        Assert.Equal(new[] { true, false }, flags);
        Assert.False(locker.hidden);
        Assert.Equal(1, mostWaiting);   // one entry, one release
    }

    [Fact]
    public void HiddenInTheWardrobeSheIsNeitherChasedNorCaught()
    {
        using var h = new Wardrobe();
        var r = h.R;
        h.WalkUp();
        r.Log.Clear();
        h.Hiding.OnHide1();
        r.Step(3);
        r.Ulvra.Transform.Position = h.At + new Vector3(0f, 0f, -1f);
        r.Step(20);
        Assert.False(r.Motor.isCaught);
        Assert.Equal(r.WaypointB.Transform.Position, r.Agent.destination);
        Assert.Equal(1, r.Log.CountOf("Back To Path Called"));   // once as the player hid, not every frame

        // Out again and within her reach: back on her route that is the route's 0.3 m.
        h.Hiding.OnUnHide1();
        r.Ulvra.Transform.Position = h.At + new Vector3(0f, 0f, 0.25f);
        r.Step(2);
        Assert.True(r.Motor.isCaught);
    }
}
