using Ulvra.Desktop;

namespace Ulvra.Tests.Audio;

/// <summary>
/// A clip that a scene plays on a loop joins its end to its start: it neither clicks there (its
/// first and last samples near silence, as the device restarts it) nor dips there (the stretch
/// across the seam no quieter than the quiet stretches inside the clip), so the wind does not
/// drop out every ten seconds and her steps do not tick at every pace.
/// </summary>
[Collection("Raylib")]
public sealed class LoopSeamTests
{
    const int Window = ClipSynth.SampleRate * 60 / 1000;

    static double Rms(short[] pcm, int from, int count)
    {
        double sum = 0;
        for (int i = 0; i < count; i++) { double x = pcm[((from + i) % pcm.Length + pcm.Length) % pcm.Length]; sum += x * x; }
        return Math.Sqrt(sum / count);
    }

    /// <summary>Why a looping clip does not join, or null. Only a steady sound (no stretch inside it
    /// much quieter than the rest) can dip: a single breath or a clock's ticks are quiet between
    /// their sounds by nature, at the seam as anywhere.</summary>
    static string SeamFault(string name, short[] pcm)
    {
        const int ClickLimit = 655;   // 2 % of full scale
        if (Math.Abs((int)pcm[0]) > ClickLimit || Math.Abs((int)pcm[^1]) > ClickLimit)
            return $"{name}: clicks at its seam (starts at {pcm[0]}, ends at {pcm[^1]})";
        if (pcm.Length < 4 * Window) return null;
        var inside = new List<double>();
        for (int i = Window; i + 2 * Window <= pcm.Length; i += Window / 2) inside.Add(Rms(pcm, i, Window));
        inside.Sort();
        double quiet = inside[inside.Count / 10], middle = inside[inside.Count / 2];
        if (quiet < middle * 0.25) return null;
        double seam = Rms(pcm, pcm.Length - Window / 2, Window);
        if (seam < quiet * 0.5)
            return $"{name}: dips at its seam ({20 * Math.Log10(Math.Max(seam, 1) / quiet):F1} dB under its quietest stretches)";
        return null;
    }

    [Fact]
    public void EveryClipAGameSceneLoopsJoinsWithoutAClickOrADip()
    {
        using var w = new TestWorld();
        var looped = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var scene in new[] { "MainMenu", "GamePlay1" })
        {
            w.Load(scene);
            w.Step(2);
            foreach (var s in w.Engine.FindComponents<AudioSource>(true))
                if (s.loop && !string.IsNullOrEmpty(s.clip)) looped.Add(s.clip);
        }
        // The house's beds, her steps and breath, the dread and the camera's zoom at least.
        foreach (var clip in new[] { "amb-wind", "amb-boiler", "ulvra-steps", "ulvra-dread", "world-camera-zoom" }) Assert.Contains(clip, looped);
        var recipes = ClipSynth.ReadRecipes(Path.Combine(w.Engine.Resources.Root, "audio"), w.Log).Where(r => looped.Contains(r.Name)).ToList();
        Assert.Equal(looped.Count, recipes.Count);
        var faults = recipes.Select(r => SeamFault(r.Name, ClipSynth.Sample(r))).Where(f => f != null).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    // a loop of a steady 110 Hz tone (or one slow swell), its ramps at the ends in seconds, and what the check must say
    [InlineData("steady", 0.15, "dips at its seam")]      // ramps of a tenth of the clip, as the drones had
    [InlineData("steady", 0.01, null)]
    [InlineData("steady", 0.0, "clicks at its seam")]     // cut off at full level
    [InlineData("swell", 0.0, null)]                       // one slow breath: quiet at its ends by nature
    public void TheSeamCheckTellsADipAndAClickFromAQuietJoin(string shape, double ramp, string fault)
    {
        int n = (int)(1.5 * ClipSynth.SampleRate);
        var pcm = new short[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)ClipSynth.SampleRate, len = n / (double)ClipSynth.SampleRate;
            double level = shape == "swell" ? Math.Pow(Math.Sin(Math.PI * t / len), 2) : 1.0;
            double edge = ramp > 0 ? Math.Min(1.0, Math.Min(t / ramp, (len - t) / ramp)) : 1.0;
            pcm[i] = (short)(20000 * level * edge * Math.Cos(2 * Math.PI * 110 * t));
        }
        var said = SeamFault("x", pcm);
        if (fault == null) Assert.Null(said);
        else Assert.Contains(fault, said ?? "(no fault)");
    }
}
