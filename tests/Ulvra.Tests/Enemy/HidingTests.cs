using Ulvra.Game;

namespace Ulvra.Tests.Enemy;

public class HidingTests
{
    /// <summary>A wardrobe: hiding spot (child 0), exit point (child 1), approach volume, the volume
    /// round the spot, and the two buttons; the player stands in front of it.</summary>
    sealed class Wardrobe : IDisposable
    {
        public readonly EnemyRig R = new(new Vector3(15f, 0f, 0f));
        public readonly SceneObject Root, Spot, Exit, Approach, Inside, HideBtn, UnhideBtn;
        public readonly HidingScript Hiding;
        public readonly LockerHidingTrigger Locker;

        public Wardrobe(bool knowsPlayer = true)
        {
            var w = R.W;
            HideBtn = w.Add("HideBtn", active: false);
            UnhideBtn = w.Add("UnhideBtn", active: true);
            // The whole tree is built before it joins the game.
            Root = new SceneObject("Wardrobe");
            Root.Transform.Position = new Vector3(0f, 0f, 10f);
            Spot = Child("Spot", new Vector3(0f, 0f, 0.3f));
            Exit = Child("Exit", new Vector3(0f, 0f, -1f));
            Approach = Child("Approach", new Vector3(0f, 0f, -0.8f));
            Approach.AddComponent(new BoxCollider { isTrigger = true });
            Hiding = (HidingScript)Approach.AddComponent(new HidingScript { hideBtn1 = HideBtn, unhideBtn = UnhideBtn, enemyAnim = R.Anim, player = knowsPlayer ? R.Player : null });
            Inside = Child("Inside", new Vector3(0f, 0f, 0.3f));
            Inside.AddComponent(new BoxCollider { isTrigger = true });
            Locker = (LockerHidingTrigger)Inside.AddComponent(new LockerHidingTrigger { player = R.Player });
            w.Engine.Add(Root);
            R.Player.Transform.Position = new Vector3(0f, 0f, 8.5f);
            R.Step();
            R.Anim.SetBool("IsPlayerInRange", true);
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
        public void Dispose() => R.Dispose();
    }

    [Fact]
    public void WalkingUpOffersTheButtonAndWalkingAwayHidesItButKeepsTheOffer()
    {
        using var h = new Wardrobe(knowsPlayer: false);
        EnemyRig.Enter(h.Approach, h.R.Player);
        Assert.Same(h.R.Player, h.Hiding.player);
        Assert.True(h.Hiding.isFound && h.HideBtn.ActiveSelf);
        Assert.Equal(1, h.R.Log.CountOf("kuch b"));

        EnemyRig.Exit(h.Approach, h.R.Player);
        Assert.False(h.HideBtn.ActiveSelf);
        Assert.True(h.Hiding.isFound);

        // Pressed a moment late: she still gets in.
        h.Hiding.OnHide1();
        Assert.Equal(h.Spot.Transform.Position, h.At);
        Assert.True(h.Hiding.hidden);
        Assert.False(h.R.Anim.GetBool("isPlayerInRange"));
        Assert.True(h.R.Anim.GetBool("IsPlayerInRange"));
        Assert.Equal(1, h.R.Log.CountOf("in the onhide "));
    }

    [Fact]
    public void UnhidingStepsOutAndANewEntryIsNeededToHideAgain()
    {
        using var h = new Wardrobe();
        EnemyRig.Enter(h.Approach, h.R.Player);
        h.Hiding.OnHide1();
        h.HideBtn.SetActive(false);

        h.Hiding.OnUnHide1();
        Assert.Equal(h.Exit.Transform.Position, h.At);
        Assert.True(h.HideBtn.ActiveSelf);
        Assert.False(h.UnhideBtn.ActiveSelf);
        Assert.False(h.Hiding.hidden || h.Hiding.isFound);
        Assert.True(h.R.Anim.GetBool("isPlayerInRange"));
        Assert.Equal((1, 1), (h.R.Log.CountOf("in the unhide"), h.R.Log.CountOf("in the ontrigger enter")));

        // Without a new entry neither button moves her.
        h.R.Player.Transform.Position = new Vector3(1f, 0f, 8f);
        h.UnhideBtn.SetActive(true);
        h.Hiding.OnHide1();
        h.Hiding.OnUnHide1(h.Exit.Transform);
        Assert.Equal(new Vector3(1f, 0f, 8f), h.At);
        Assert.True(h.UnhideBtn.ActiveSelf);
        Assert.Equal((1, 2), (h.R.Log.CountOf("in the unhide"), h.R.Log.CountOf("in the ontrigger enter")));
    }

    [Fact]
    public void WithNoPlayerTheButtonsDoNothing()
    {
        using var h = new Wardrobe(knowsPlayer: false);
        h.Hiding.isFound = true;
        h.Hiding.OnHide1();
        h.Hiding.OnUnHide1();
        Assert.Equal(new Vector3(0f, 0f, 8.5f), h.At);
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
        // Another body with the player's tag counts for the scene's player.
        var visitor = h.R.W.Spawn("Visitor", new Vector3(0f, 0f, 10.3f), new SphereCollider());
        visitor.Tag = tag;
        h.R.Step();
        EnemyRig.Stay(h.Inside, visitor);
        Assert.Equal(hides, h.R.Flags.isHidden);
        Assert.Equal(hides, h.Locker.hidden);
        EnemyRig.Exit(h.Inside, visitor);
        Assert.False(h.R.Flags.isHidden);
    }

    [Fact]
    public void HiddenInTheWardrobeSheIsNeitherChasedNorCaught()
    {
        using var h = new Wardrobe();
        var r = h.R;
        EnemyRig.Enter(h.Approach, r.Player);
        h.Hiding.OnHide1();
        EnemyRig.Stay(h.Inside, r.Player);
        r.Ulvra.Transform.Position = h.At + new Vector3(0f, 0f, -1f);
        r.Step(20);
        Assert.False(r.Motor.isCaught);
        Assert.Equal(r.WaypointB.Transform.Position, r.Agent.destination);
        Assert.Equal(20, r.Log.CountOf("Back To Path Called"));

        h.Hiding.OnUnHide1();
        EnemyRig.Exit(h.Inside, r.Player);
        r.Ulvra.Transform.Position = h.At + new Vector3(0f, 0f, -1f);
        r.Step();
        Assert.True(r.Motor.isCaught);
    }
}
