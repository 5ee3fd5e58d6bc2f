using Ulvra.Desktop;

namespace Ulvra.Tests.Desktop;

/// <summary>Sound recipes into samples, without a sound card.</summary>
public sealed class ClipSynthTests
{
    [Fact]
    public void EveryRecipeOfTheGameReadsAndSoundsForItsLength()
    {
        using var w = new TestWorld();
        var recipes = ClipSynth.ReadRecipes(Path.Combine(w.Engine.Resources.Root, "audio"), w.Log);
        Assert.DoesNotContain(w.Log.Lines, l => l.Contains("could not be read"));
        Assert.NotEmpty(recipes);
        Assert.Equal(recipes.Count, recipes.Select(r => r.Name).Distinct().Count());
        foreach (var r in recipes)
        {
            var pcm = ClipSynth.Sample(r);
            Assert.Equal((int)(r.Seconds * ClipSynth.SampleRate), pcm.Length);
            Assert.True(pcm.Max(x => Math.Abs((int)x)) > 300, $"{r.Name} ({r.Kind}) is silent");
        }
    }

    [Theory]
    [InlineData("noise")] [InlineData("tone")] [InlineData("thump")] [InlineData("creak")] [InlineData("breath")]
    [InlineData("drone")] [InlineData("scream")] [InlineData("chime")] [InlineData("clank")] [InlineData("click")]
    public void EachKindIsAudibleAndTheSameOnEveryRun(string kind)
    {
        var r = new ClipRecipe { Name = "x", Kind = kind, Seconds = 0.5f, Frequency = 300f, Seed = 5 };
        var a = ClipSynth.Sample(r);
        Assert.True(a.Max(x => Math.Abs((int)x)) > 1000, $"{kind} is silent");
        Assert.Equal(a, ClipSynth.Sample(r));
    }

    [Fact]
    public void ABrokenRecipeFileIsReportedAndTheOthersStillRead()
    {
        using var w = new TestWorld();
        var dir = Path.Combine(w.DataDir, "audio");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "a.json"), "{ \"door\": { \"length\": 0.4, \"synth\": { \"kind\": \"creak\", \"pitch\": 0.8 } } }");
        File.WriteAllText(Path.Combine(dir, "b.json"), "{ not json");
        var recipes = ClipSynth.ReadRecipes(dir, w.Log);
        var door = Assert.Single(recipes);
        Assert.Equal(("door", "creak", 0.4f), (door.Name, door.Kind, door.Seconds));
        Assert.Contains(w.Log.Lines, l => l.Contains("b.json") && l.Contains("could not be read"));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0.5f)]
    [InlineData(5f, 0f, 0f, 0.56f, 0f)]
    [InlineData(-5f, 0f, 0f, 0.56f, 1f)]
    [InlineData(0f, 0f, 11f, 0.33f, 0.5f)]
    public void VoicesFadeWithDistanceAndPanBySide(float x, float y, float z, float gain, float pan)
    {
        var (g, p) = RaylibAudioDevice.Spatial(new Vector3(x, y, z), Vector3.Zero, Quaternion.Identity);
        Assert.Equal(gain, g, 2);
        Assert.Equal(pan, p, 2);
    }
}
