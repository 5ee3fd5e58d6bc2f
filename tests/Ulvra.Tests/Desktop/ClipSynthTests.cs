/*
 * Checks the path from recipe files through `ClipSynth` to 16-bit samples, and the cache that can
 * stand in for synthesis. The first class reads recipes, renders them and measures length,
 * loudness, repeatability and stereo side. `MixFault` there gathers the loudness rules, which run
 * over the game's own recipes and over clips overloaded on purpose. The second class works in a
 * temporary folder, alters recipes or the cache file between two `SampleAll` calls, and compares
 * the result with a rendering made without a cache.
 */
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
            // The length is truncated to whole samples, so a fraction of a sample at the end is
            // dropped.
            Assert.Equal((int)(r.Seconds * ClipSynth.SampleRate), pcm.Length);
            // Samples are widened to int first because `Math.Abs` on a short throws for -32768.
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
        // Two renderings must match sample for sample, so any randomness has to come from the
        // recipe and its seed. The cache relies on this too.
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
        // The name comes from the JSON key and the seconds from "length", while the kind sits
        // inside "synth".
        Assert.Equal(("door", "creak", 0.4f), (door.Name, door.Kind, door.Seconds));
        Assert.Contains(w.Log.Lines, l => l.Contains("b.json") && l.Contains("could not be read"));
    }

    /// <summary>
    /// Pan runs from 0 at the right to 1 at the left, with 0.5 in the middle. In the fourth row the
    /// listener faces +X, so a sound at +Z lies to the left and gives 1. In the last row the sound
    /// is 45 degrees to the right: 0.5 - 0.5 * 0.707 = 0.146, which rounds to 0.15.
    /// </summary>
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
        // Even a full-scale sine stays above 20000 for only about 58% of its cycle, near 1160 of
        // these 2000 samples, so 1800 tells the two waves apart.
        Assert.True(square.Skip(1000).Take(2000).Count(v => Math.Abs(v) > 20000) > 1800, "a square wave sits at its two levels");
        var decaying = Tone("sine", 0.1f);
        Assert.True(decaying.Skip(15000).Max(v => Math.Abs((int)v)) < decaying.Take(3000).Max(v => Math.Abs((int)v)) / 20, "the tone dies away");
    }

    /// <summary>Full scale less half a decibel: a clip must leave room, or the mix of two cuts off.</summary>
    const float PeakLimitDb = -0.5f;

    /// <summary>Why a clip does not sit in the mix, or null: cut off at full scale, no headroom, too loud or too faint
    /// beside the rest, or (a room's looping bed) loud enough to cover her steps.</summary>
    static string MixFault(ClipRecipe r)
    {
        // The first rule broken is the one reported, so the order matters: a clipped clip also
        // breaks the peak limit, but is named as clipped. Average limits come last, with the
        // stricter one for "amb-" names: -12 dBFS passes for a door and fails for a bed.
        var pcm = ClipSynth.Sample(r, out int clipped);
        var (peak, rms) = ClipSynth.Levels(pcm);
        if (clipped > 0) return $"{r.Name}: {clipped} samples cut off at full scale";
        if (peak > PeakLimitDb) return $"{r.Name}: peaks at {peak:F1} dBFS, above {PeakLimitDb} dBFS";
        if (rms > -5f) return $"{r.Name}: {rms:F1} dBFS on average drowns everything else";
        if (rms < -45f) return $"{r.Name}: {rms:F1} dBFS on average is too faint to hear";
        if (r.Name.StartsWith("amb-") && rms > -18f) return $"{r.Name}: a bed at {rms:F1} dBFS covers the sounds that matter";
        return null;
    }

    [Fact]
    public void EveryClipOfTheGameLeavesHeadroomAndSitsInTheMix()
    {
        using var w = new TestWorld();
        var recipes = ClipSynth.ReadRecipes(Path.Combine(w.Engine.Resources.Root, "audio"), w.Log);
        // Without at least one "amb-" recipe the bed rule would pass without being tried.
        Assert.Contains(recipes, r => r.Name.StartsWith("amb-"));
        // Faults are collected before asserting, so one run names all the clips that need work.
        var faults = recipes.Select(MixFault).Where(f => f != null).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Each row must reach a different rule in `MixFault`. A volume of 0.003 as a linear gain is
    /// about -50 dB, under the -45 dBFS floor.
    /// </summary>
    [Theory]
    // kind, settings that overload it, what the check must say
    [InlineData("thump", 3f, 1f, "cut off at full scale")]
    [InlineData("tone", 0f, 1f, "above -0.5 dBFS")]
    [InlineData("tone", 0f, 0.003f, "too faint")]
    public void TheMixCheckCatchesAClippingOrLostClip(string kind, float noise, float volume, string fault)
    {
        var r = new ClipRecipe { Name = "x", Kind = kind, Seconds = 0.5f, Frequency = 100f, Noise = noise, Volume = volume, Seed = 3, Wave = "sine" };
        Assert.Contains(fault, MixFault(r) ?? "(no fault)");
    }

    [Theory]
    [InlineData("wind")] [InlineData("settle")] [InlineData("clock")] [InlineData("boiler")] [InlineData("heartbeat")]
    [InlineData("sting")] [InlineData("dread")]
    public void TheHouseAndDreadKindsSoundAndRepeat(string kind)
    {
        var r = new ClipRecipe { Name = "x", Kind = kind, Seconds = 4f, Frequency = kind == "dread" ? 41f : 200f, Rate = 1f, Seed = 9, Volume = 1f };
        var a = ClipSynth.Sample(r, out int clipped);
        // Nothing may clip even at a volume of 1, while the next check keeps the clip from passing
        // by being nearly silent.
        Assert.Equal(0, clipped);
        Assert.True(a.Max(x => Math.Abs((int)x)) > 1000, $"{kind} is silent");
        Assert.Equal(a, ClipSynth.Sample(r));
    }
}

/// <summary>The synthesised sounds are kept in the data folder and read back only for the same recipe files.</summary>
public sealed class ClipCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets its own folder and starts
    /// without a cache.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "ulvra-clipcache-" + Guid.NewGuid().ToString("N"));
    string Audio => Path.Combine(root, "audio");
    readonly Log log = new() { ToConsole = false };

    public ClipCacheTests()
    {
        Directory.CreateDirectory(Audio);
        File.Copy(Path.Combine(Resources.FindDataRoot(), "resources", "audio", "menu.json"), Path.Combine(Audio, "menu.json"));
    }

    /// <summary>
    /// A folder that is still in use is left behind rather than failing the test; only
    /// `IOException` is swallowed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }

    /// <summary>
    /// This must match where `DataCache` writes under its "data" folder, because the cases below
    /// damage the file in place.
    /// </summary>
    string CacheFile => Path.Combine(root, "data", "cache", "sounds.bin");

    public static TheoryData<string, bool> BetweenStarts => new()
    {
        { "nothing", true },
        { "a recipe changed", false },
        { "a recipe file added", false },
        { "the cache file cut short", false },
        { "a sample changed in the cache file", false },
    };

    [Theory]
    [MemberData(nameof(BetweenStarts))]
    public void SoundsAreReadBackOnlyForTheSameRecipesAndOnlyWhole(string between, bool readsCache)
    {
        var cache = new DataCache(Path.Combine(root, "data"), log);
        var first = ClipSynth.SampleAll(Audio, log, cache, out bool firstFromCache);
        Assert.False(firstFromCache);
        Assert.Equal(3, first.Count);

        switch (between)
        {
            // The replacement does nothing if menu.json no longer holds this exact text; the cache
            // would then be used and the case would fail.
            case "a recipe changed": File.WriteAllText(Path.Combine(Audio, "menu.json"), File.ReadAllText(Path.Combine(Audio, "menu.json")).Replace("\"freq\": 420", "\"freq\": 300")); break;
            case "a recipe file added": File.WriteAllText(Path.Combine(Audio, "more.json"), """{ "beep": { "length": 0.1, "synth": { "kind": "tone", "freq": 880, "decay": 0.05, "wave": "sine", "volume": 0.2 } } }"""); break;
            case "the cache file cut short": File.WriteAllBytes(CacheFile, File.ReadAllBytes(CacheFile)[..^100]); break;
            // Flipping bits near the end keeps the file's length, so only a check of the contents
            // can notice.
            case "a sample changed in the cache file": { var b = File.ReadAllBytes(CacheFile); b[^3] ^= 0x21; File.WriteAllBytes(CacheFile, b); break; }
        }

        var second = ClipSynth.SampleAll(Audio, log, cache, out bool secondFromCache);
        Assert.Equal(readsCache, secondFromCache);
        // Passing null for the cache forces a fresh synthesis, the reference for whatever the
        // second call returned.
        var fresh = ClipSynth.SampleAll(Audio, log, null, out _);
        Assert.Equal(fresh.Select(c => c.name), second.Select(c => c.name));
        for (int i = 0; i < fresh.Count; i++) Assert.Equal(fresh[i].pcm, second[i].pcm);
        if (between == "a recipe changed") Assert.NotEqual(first[0].pcm, second[0].pcm);
        // After a refused cache the second call must have written a good one, so a third start
        // reads it back.
        ClipSynth.SampleAll(Audio, log, cache, out bool thirdFromCache);
        Assert.True(thirdFromCache);
    }

    [Fact]
    public void AFileThatDoesNotReadIsNotHiddenBehindTheCache()
    {
        File.WriteAllText(Path.Combine(Audio, "broken.json"), "{ not json");
        var cache = new DataCache(Path.Combine(root, "data"), log);
        ClipSynth.SampleAll(Audio, log, cache, out _);
        ClipSynth.SampleAll(Audio, log, cache, out bool fromCache);
        Assert.False(fromCache);
        // One report per call: had the first result been cached, the second start would have
        // hidden the broken file.
        Assert.Equal(2, log.Lines.Count(l => l.Contains("broken.json: the sound recipes could not be read")));
    }
}
