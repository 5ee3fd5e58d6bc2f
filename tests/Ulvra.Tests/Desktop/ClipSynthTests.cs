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
    [InlineData(0f, 0f, 5f, 0f, 0.5f)]
    [InlineData(5f, 0f, 0f, 0f, 0f)]
    [InlineData(-5f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 5f, 90f, 1f)]
    [InlineData(3f, 0f, 3f, 0f, 0.15f)]
    public void VoicesPanByTheSideOfTheListenerTheyAreOn(float x, float y, float z, float listenerYaw, float pan)
        => Assert.Equal(pan, RaylibAudioDevice.Pan(new Vector3(x, y, z), Vector3.Zero, MathUtil.FromEuler(0, listenerYaw, 0)), 2);

    [Fact]
    public void TonesTakeTheirWaveAndDecay()
    {
        short[] Tone(string wave, float decay) => ClipSynth.Sample(new ClipRecipe { Name = "t", Kind = "tone", Seconds = 1f, Frequency = 100f, Wave = wave, Decay = decay });
        var square = Tone("square", 0f);
        Assert.True(square.Skip(1000).Take(2000).Count(v => Math.Abs(v) > 20000) > 1800, "a square wave sits at its two levels");
        var decaying = Tone("sine", 0.1f);
        Assert.True(decaying.Skip(15000).Max(v => Math.Abs((int)v)) < decaying.Take(3000).Max(v => Math.Abs((int)v)) / 20, "the tone dies away");
    }
}
