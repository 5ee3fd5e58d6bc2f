using Ulvra.Game;

namespace Ulvra.Tests.Qa;

/// <summary>
/// A slot saved where the player crouches (under the storage bed, hidden there or not; under the
/// study desk; in the open) and loaded again: the player comes back on the floor, crouching where
/// standing does not fit, and can walk out and stand. Restored as a standing body at the crouching
/// body's height, the feet went 0.8 m into the floor and, under the bed, stayed there for good.
/// </summary>
public class CrouchedSlotTests
{
    public static TheoryData<string, float, float, float, bool, float, bool> Places => new()
    {
        // place, x, z, floor, crouching when saved, way out (yaw), crouching after the load
        { "hall, standing", 1.5f, 0f, 3.2f, false, 90f, false },
        { "bedroom, crouching in the open", -2.5f, 2.5f, 3.2f, true, 180f, false },
        { "under the study desk", 3.2f, 4.2f, 3.2f, true, 180f, true },
        { "under the storage bed", 5.25f, 3.6f, -2.6f, true, 270f, true },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void ASlotSavedThereLoadsOnTheFloorAndThePlayerWalksOut(string place, float x, float z, float floor, bool crouched, float wayOut, bool crouchedAfter)
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Run(0.5f);
        var player = w.Find("Player");
        if (crouched) player.GetComponent<Crouch>().OnCrouch();
        player.GetComponent<AutomationPlayer>().Teleport(new Vector3(x, floor + (crouched ? 0.5f : 1.3f), z), wayOut);
        w.Run(1f);
        Assert.True(MathF.Abs(SlotTrip.Feet(player) - floor) < 0.05f, $"{place}: set up with the feet at {SlotTrip.Feet(player):0.00}");
        player = SlotTrip.SaveAndLoad(w, 3);
        var at = player.Transform.Position;
        Assert.True(MathF.Abs(at.X - x) < 0.1f && MathF.Abs(at.Z - z) < 0.1f, $"{place}: loaded at {at}");
        Assert.True(MathF.Abs(SlotTrip.Feet(player) - floor) < 0.05f, $"{place}: loaded with the feet at {SlotTrip.Feet(player):0.00}, the floor at {floor}");
        Assert.Equal(crouchedAfter, player.GetComponent<Crouch>().isChrouch);

        // Out on foot, the way a player would go; once out the player stands.
        player.GetComponent<AutomationPlayer>().Look(wayOut, 0f);
        w.Input.SetKey(Key.W, true);
        w.Run(1.5f);
        w.Input.SetKey(Key.W, false);
        w.Run(0.5f);
        var moved = player.Transform.Position - at;
        Assert.True(new Vector2(moved.X, moved.Z).Length() > 1f, $"{place}: walked only {moved} from {at}");
        Assert.True(MathF.Abs(SlotTrip.Feet(player) - floor) < 0.05f, $"{place}: walked out with the feet at {SlotTrip.Feet(player):0.00}");
        Assert.False(player.GetComponent<Crouch>().isChrouch, $"{place}: still crouching once out");
    }
}
