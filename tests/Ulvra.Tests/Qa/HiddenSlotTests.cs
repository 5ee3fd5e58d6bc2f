using Ulvra.Game;

namespace Ulvra.Tests.Qa;

/// <summary>
/// A slot saved while hidden, in each of the hiding places, and loaded again: the player comes
/// back inside the hiding place with no come-out button (the level starts without the approach's
/// entry), so the only way out is on foot. Facing out, the player walks out onto the floor, no
/// longer hidden, and can take the hiding place again.
/// </summary>
public class HiddenSlotTests
{
    public static TheoryData<string, string, float> Places => new()
    {
        // hiding place, its hide button, its floor
        { "BedroomWardrobe", "EnemyHUD/HideBedroomBtn", 3.2f },
        { "StudyWardrobe", "EnemyHUD/HideStudyBtn", 3.2f },
        { "LivingRoomWardrobe", "HouseHUD/HideLivingBtn", 0f },
        { "PantryCupboard", "HouseHUD/HidePantryBtn", 0f },
        { "WorkshopCupboard", "HouseHUD/HideWorkshopBtn", -2.6f },
        { "StorageBed", "HouseHUD/HideBedBtn", -2.6f },
        { "LandingCupboard", "LandingHUD/HideLandingBtn", 1.6f },
        { "DiningCupboard", "DiningHUD/HideDiningBtn", 0f },
    };

    static void Press(TestWorld w, string button)
    {
        foreach (var b in w.Find(button).GetComponent<Button>().onClick) b.Invoke(w.Engine);
        w.Step();
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void ASlotSavedHiddenLoadsInsideAndThePlayerWalksOut(string place, string hideButton, float floor)
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Run(0.5f);
        var player = w.Find("Player");
        var rig = player.GetComponent<AutomationPlayer>();
        var approach = w.Find(place + "/Approach").Transform.Position;
        rig.Teleport(new Vector3(approach.X, floor + 1.31f, approach.Z), null);
        w.Run(0.5f);
        Press(w, hideButton);
        w.Run(0.5f);
        Assert.True(player.GetComponent<PlayerController>().isHidden, $"{place}: not hidden");
        player = SlotTrip.SaveAndLoad(w, 4);
        rig = player.GetComponent<AutomationPlayer>();
        var spot = w.Find(place + "/HideSpot").Transform;
        Assert.True(MathF.Abs(SlotTrip.Feet(player) - floor) < 0.05f, $"{place}: loaded with the feet at {SlotTrip.Feet(player):0.00}");

        // Out the way the hiding place faces, on foot.
        rig.Look(spot.EulerAngles.Y, 0f);
        w.Input.SetKey(Key.W, true);
        w.Run(1.2f);
        w.Input.SetKey(Key.W, false);
        w.Run(0.5f);
        var p = player.Transform.Position;
        Assert.True(new Vector2(p.X - spot.Position.X, p.Z - spot.Position.Z).Length() > 0.8f, $"{place}: still in it at {p}");
        Assert.False(player.GetComponent<PlayerController>().isHidden, $"{place}: out at {p} and still hidden");
        Assert.True(MathF.Abs(SlotTrip.Feet(player) - floor) < 0.05f, $"{place}: out with the feet at {SlotTrip.Feet(player):0.00}");
    }
}
