using System.Numerics;
using Ulvra.Game;
using Ulvra.Platform;
using Ulvra.Tests.Automation;

namespace Ulvra.Tests.House;

/// <summary>
/// The ground floor's and the basement's own rules, played on the real loop: every hiding place
/// hides the player looking out of it and lets the player out again, and the
/// workshop door that slams at the foot of the cellar stairs never shuts the second hammer away.
/// </summary>
public class LowerFloorsTests
{
    static TestWorld Level()
    {
        var w = new TestWorld();
        w.Load("GamePlay1");
        w.Step(3);
        // This is about the places, not the chase.
        w.Find("Ulvra").SetActive(false);
        return w;
    }

    [Theory]
    [InlineData("LivingRoomWardrobe", "HouseHUD/HideLivingBtn", "HouseHUD/UnhideLivingBtn", false)]
    [InlineData("PantryCupboard", "HouseHUD/HidePantryBtn", "HouseHUD/UnhidePantryBtn", false)]
    [InlineData("WorkshopCupboard", "HouseHUD/HideWorkshopBtn", "HouseHUD/UnhideWorkshopBtn", false)]
    [InlineData("StorageBed", "HouseHUD/HideBedBtn", "HouseHUD/UnhideBedBtn", true)]
    [InlineData("BedroomWardrobe", "EnemyHUD/HideBedroomBtn", "EnemyHUD/UnhideBedroomBtn", false)]
    [InlineData("StudyWardrobe", "EnemyHUD/HideStudyBtn", "EnemyHUD/UnhideStudyBtn", false)]
    public void AHidingPlaceHidesThePlayerLookingOutAndLetsThePlayerOut(string place, string hideButton, string unhideButton, bool crouches)
    {
        using var w = Level();
        var player = w.Find("Player");
        var pc = player.GetComponent<PlayerController>();
        var spot = w.Find(place + "/HideSpot").Transform;
        var exit = w.Find(place + "/ExitPoint").Transform.Position;
        // Facing the place from its exit, as a player comes up to it (standing: the bed's exit is low).
        var rig = w.Engine.FindComponent<IAutomationPlayer>();
        rig.Teleport(new Vector3(exit.X, spot.Position.Y - spot.LocalPosition.Y + 1.3f, exit.Z), spot.EulerAngles.Y + 180f);
        w.Step(5);
        var hide = w.Find(hideButton);
        Assert.True(hide.ActiveSelf, $"{hide.Path} is not offered at {place}'s exit point");
        Assert.True(hide.GetComponent<Button>().Press());
        w.Step(5);

        Assert.True(pc.isHidden, $"hidden in {place}");
        Assert.Equal(crouches, player.GetComponent<Crouch>().isChrouch);
        Assert.InRange(MathUtil.WrapSigned(player.Transform.EulerAngles.Y - spot.EulerAngles.Y), -1f, 1f);
        Assert.True(w.Find(unhideButton).ActiveSelf);
        if (crouches)
        {
            // The eye stays under the mattress, so the view is from under the bed.
            float eye = w.Engine.MainCamera.Transform.Position.Y;
            Assert.True(eye < w.Find("StorageBed/Mattress").Transform.Position.Y - 0.15f, $"eye at {eye}");
        }
        // Keys do not move a hidden player out of the volume by themselves; the button does.
        w.Run(2f);
        Assert.True(pc.isHidden);

        Assert.True(w.Find(unhideButton).GetComponent<Button>().Press());
        w.Step(5);
        Assert.False(pc.isHidden, $"still hidden after leaving {place}");
        Assert.False(player.GetComponent<Crouch>().isChrouch);
        // Out in the room and free to walk away from the place.
        var before = player.Transform.Position;
        rig.Look(spot.EulerAngles.Y, 0f);
        w.Input.SetKey(Key.W, true);
        w.Run(0.8f);
        w.Input.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(before, player.Transform.Position) > 0.3f, $"stuck at {place}: {before} -> {player.Transform.Position}");
    }

    [Fact]
    public void TheSlammedWorkshopDoorLeavesTheHammerReachableThroughTheCellar()
    {
        using var w = Level();
        var pc = w.Find("Player").GetComponent<PlayerController>();
        foreach (var (door, button) in new[] { ("AisleDoor", "HUD/openBtn4"), ("CellarDoorW", "HUD/openBtn5"), ("StorageDoor", "HUD/openBtn7") })
        {
            var b = w.Find(button);
            b.SetActive(true);
            pc.rayCastObj = w.Find(door);
            Assert.True(b.GetComponent<Button>().Press());
        }
        w.Find("BasementDoor").GetComponent<BasementDoor>().setpannel();
        w.Find("BasementRelease").GetComponent<CheckPoint2>().Enabled = false;
        w.Engine.FindComponent<IAutomationPlayer>().Teleport(new Vector3(-1f, 1.3f, -0.6f), 180f);
        w.Run(3.5f);
        // Down the cellar stairs and off east into the boiler room, away from the open workshop door.
        var play = ScriptPlay.Run(w, "walk UlvraBasementRoute/StairFoot\nwalk UlvraBasementRoute/Boiler\nwait 3.5\nquit\n", 60 * 90);
        Assert.False(play.Failed, play.FailureMessage);
        var workshopDoor = w.Find("WorkshopDoor");
        Assert.Equal("Door8", workshopDoor.Tag);
        Assert.InRange(workshopDoor.Transform.LocalEulerAngles.Z, 265f, 275f);

        // The long way round: the aisle, the storage, the cellar and its door into the workshop.
        play = ScriptPlay.Run(w, "walk UlvraBasementRoute/Storage\nwalk UlvraBasementRoute/Cellar\nwalk hammer2\naim hammer2\nuntil 2 HUD/pickUphammer2Btn active\nkey press F\nquit\n", 60 * 120);
        Assert.False(play.Failed, play.FailureMessage);
        Assert.True(pc.hashammer1);
    }
}
