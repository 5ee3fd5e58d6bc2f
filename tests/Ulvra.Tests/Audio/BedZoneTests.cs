using Ulvra.Game;

namespace Ulvra.Tests.Audio;

/// <summary>
/// Each room's bed belongs where it is: out in the front garden the house's clocks, its settling,
/// its windows' wind and the boiler are not heard (nor captioned), only the garden's own wind in the
/// trees; indoors the garden's wind is not heard.
/// </summary>
public sealed class BedZoneTests
{
    static List<AudioSource> Beds(TestWorld w)
        => w.Engine.Audio.Sources.Where(s => s.loop && s.clip != null && s.clip.StartsWith("amb-")).ToList();

    [Fact]
    public void EveryBedOfTheHouseNamesWhereItBelongs()
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Step();
        var beds = Beds(w);
        Assert.True(beds.Count >= 12, $"{beds.Count} beds");
        foreach (var b in beds) Assert.True(b.zone != null, $"{b.SceneObject.Name} is heard everywhere");
        Assert.Single(beds, b => b.clip == "amb-garden-wind");
    }

    [Theory]
    // where the player stands (body) and faces: out in the garden or in the house
    [InlineData(0f, 1.32f, 6.2f, 180f, true)]     // on the path before the front door, facing it
    [InlineData(-4f, 1.32f, 5.7f, 180f, true)]    // under the living room's window
    [InlineData(3f, 1.32f, 5.7f, 180f, true)]     // under the kitchen's
    [InlineData(0.5f, 1.32f, 13.8f, 0f, true)]    // by the gate
    [InlineData(-0.5f, 1.32f, 3.0f, 0f, false)]   // the front hall
    [InlineData(3.2f, 4.52f, 0.2f, 0f, false)]    // the upper hall
    [InlineData(0.5f, -1.28f, -6.2f, 0f, false)]  // the boiler room
    public void TheGardenHearsOnlyItsOwnBedAndTheHouseOnlyItsOwn(float x, float y, float z, float yaw, bool garden)
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Run(1f);
        w.Engine.FindComponent<IAutomationPlayer>().Teleport(new Vector3(x, y, z), yaw);
        w.Run(4.5f);
        var beds = Beds(w);
        var gardenWind = beds.Single(b => b.clip == "amb-garden-wind");
        var settling = beds.Single(b => b.clip == "amb-house-settle");
        var lines = w.Engine.FindComponent<Subtitles>().Lines.ToList();
        if (garden)
        {
            foreach (var b in beds.Where(b => b != gardenWind))
                Assert.True(b.EffectiveVolume < 0.005f, $"{b.SceneObject.Name} heard in the garden at {b.EffectiveVolume}");
            Assert.True(gardenWind.EffectiveVolume > 0.3f);
            Assert.Contains("[wind in the trees]", lines);
            Assert.DoesNotContain(lines, l => l.StartsWith("[a clock") || l.StartsWith("[wind at the window") || l.StartsWith("[the boiler"));
        }
        else
        {
            Assert.Equal(0f, gardenWind.EffectiveVolume);
            Assert.True(settling.EffectiveVolume > 0.3f);
            Assert.DoesNotContain("[wind in the trees]", lines);
        }
    }
}
