using System.Text.Json;
using Ulvra.Platform;

namespace Ulvra.Desktop;

/// <summary>
/// Samples clip recipes into 16-bit mono PCM. Every kind is a short formula over time; the noise is
/// seeded per clip, so a clip sounds the same on every run.
/// </summary>
internal static class ClipSynth
{
    public const int SampleRate = 22050;

    // Bumped when the stored form of the sounds changes; the code's own version is in the key as well.
    const int StoredFormat = 1;

    /// <summary>
    /// The sound of every recipe in the audio folder (the first of a name wins), in recipe order. The
    /// sounds are kept in the data folder's cache under a key of the recipe files and this code, so a
    /// start with the same recipes reads them instead of working them out again.
    /// </summary>
    public static List<(string name, short[] pcm)> SampleAll(string folder, Log log, DataCache cache, out bool fromCache)
    {
        string key = DataCache.Key("sounds", StoredFormat, SampleRate, DataCache.CodeVersion(typeof(ClipSynth)), RecipeFiles(folder));
        if (cache?.Read("sounds", key) is { } stored && FromBytes(stored) is { } read) { fromCache = true; return read; }
        fromCache = false;
        var clips = new List<(string name, short[] pcm)>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var recipes = ReadRecipes(folder, log, out bool unread);
        foreach (var r in recipes)
            if (names.Add(r.Name)) clips.Add((r.Name, Sample(r)));
        // A file that does not read is not kept behind a cache: it is reported at every start until mended.
        if (!unread) cache?.Write("sounds", key, ToBytes(clips));
        return clips;
    }

    /// <summary>The recipe files' names and contents, in the order they are read.</summary>
    static byte[] RecipeFiles(string folder)
    {
        using var ms = new MemoryStream();
        if (folder == null || !Directory.Exists(folder)) return ms.ToArray();
        using (var w = new BinaryWriter(ms))
            foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            {
                byte[] bytes;
                try { bytes = File.ReadAllBytes(file); } catch (IOException) { bytes = Array.Empty<byte>(); }
                w.Write(Path.GetFileName(file)); w.Write(bytes.Length); w.Write(bytes);
            }
        return ms.ToArray();
    }

    static byte[] ToBytes(List<(string name, short[] pcm)> clips)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            w.Write(clips.Count);
            foreach (var (name, pcm) in clips) { w.Write(name); w.Write(pcm.Length); w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pcm.AsSpan())); }
        }
        return ms.ToArray();
    }

    static List<(string name, short[] pcm)> FromBytes(byte[] bytes)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes));
            int count = r.ReadInt32();
            if (count < 0 || count > bytes.Length) return null;
            var clips = new List<(string name, short[] pcm)>(count);
            for (int i = 0; i < count; i++)
            {
                string name = r.ReadString();
                int n = r.ReadInt32();
                if (n < 0 || (long)n * 2 > bytes.Length - r.BaseStream.Position) return null;
                var pcm = new short[n];
                if (r.Read(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pcm.AsSpan())) != n * 2) return null;
                clips.Add((name, pcm));
            }
            return r.BaseStream.Position == bytes.Length ? clips : null;
        }
        catch (Exception ex) when (ex is EndOfStreamException or IOException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Every recipe of the audio folder; files or entries that do not read are reported and skipped.</summary>
    public static List<ClipRecipe> ReadRecipes(string folder, Log log) => ReadRecipes(folder, log, out _);

    static List<ClipRecipe> ReadRecipes(string folder, Log log, out bool unread)
    {
        unread = false;
        var list = new List<ClipRecipe>();
        if (folder == null || !Directory.Exists(folder)) return list;
        var options = new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
        foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file), options);
                Collect(doc.RootElement, null, list);
            }
            catch (Exception ex) when (ex is JsonException or IOException)
            {
                log.Error($"{Path.GetFileName(file)}: the sound recipes could not be read: {ex.Message}");
                unread = true;
            }
        }
        return list;
    }

    static void Collect(JsonElement e, string name, List<ClipRecipe> into)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray()) Collect(item, null, into);
            return;
        }
        if (e.ValueKind != JsonValueKind.Object) return;
        // An entry is either the recipe itself or a named clip with its length and a "synth" recipe.
        var synth = e.TryGetProperty("synth", out var inner) && inner.ValueKind == JsonValueKind.Object ? inner : e;
        if (synth.TryGetProperty("kind", out var kind) && kind.ValueKind == JsonValueKind.String)
        {
            var r = new ClipRecipe { Name = Text(e, "name") ?? Text(e, "clip") ?? name, Kind = kind.GetString() };
            if (r.Name == null) return;
            r.Seconds = Number(e, Number(synth, r.Seconds, "length", "duration", "seconds"), "length", "duration", "seconds");
            float baseHz = BaseFrequency(r.Kind);
            r.Frequency = Number(synth, baseHz * Number(synth, 1f, "pitch"), "freq", "frequency", "hz");
            r.Volume = Number(synth, Number(e, r.Volume, "volume", "gain"), "volume", "gain");
            r.Noise = Number(synth, -1f, "noise");
            r.Decay = Number(synth, 0f, "decay");
            r.Cutoff = Number(synth, 0f, "cutoff", "lowpass");
            r.Rate = Number(synth, 0f, "rate");
            r.Wave = Text(synth, "wave") ?? "sine";
            r.Seed = (int)Number(synth, r.Name.Aggregate(7, (h, c) => h * 31 + c), "seed");
            into.Add(r);
            return;
        }
        foreach (var p in e.EnumerateObject()) Collect(p.Value, p.Name, into);
    }

    /// <summary>The pitch a kind sounds at when its recipe gives only a relative "pitch".</summary>
    static float BaseFrequency(string kind) => kind switch
    {
        "thump" => 110f, "creak" => 180f, "drone" => 55f, "scream" => 700f, "chime" => 880f,
        "clank" or "clang" => 520f, "click" => 2000f, "tone" => 440f, "wind" => 900f, "settle" => 120f,
        "clock" => 1800f, "boiler" => 50f, "heartbeat" => 55f, "sting" => 220f, "dread" => 41f, _ => 300f,
    };

    static string Text(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static float Number(JsonElement e, float fallback, params string[] keys)
    {
        foreach (var k in keys)
            if (e.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.Number) return v.GetSingle();
        return fallback;
    }

    public static short[] Sample(ClipRecipe r) => Sample(r, out _);

    /// <summary>Samples a recipe; <paramref name="clipped"/> counts the samples that went past full scale and were cut off.</summary>
    public static short[] Sample(ClipRecipe r, out int clipped)
    {
        clipped = 0;
        int n = Math.Max(1, (int)(Math.Clamp(r.Seconds, 0.01f, 60f) * SampleRate));
        var rng = new Random(r.Seed);
        var output = new short[n];
        float f = Math.Clamp(r.Frequency, 20f, 8000f);
        float lp = 0f, lp2 = 0f, phase = 0f, bp1 = 0f, bp2 = 0f, resonance;
        int nextEvent = 0, eventStart = -SampleRate, eventLength = 1;
        float eventPitch = f;
        bool eventTick = false;
        float len = n / (float)SampleRate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate, u = t / len;
            float white = (float)(rng.NextDouble() * 2 - 1);
            float s;
            switch (r.Kind)
            {
                case "noise":
                {
                    float a = r.Cutoff > 0 ? 1f - MathF.Exp(-MathF.Tau * r.Cutoff / SampleRate) : 0.3f;
                    lp += (white - lp) * a;
                    s = lp * (r.Decay > 0 ? MathF.Exp(-t / r.Decay) : 1f) * Fade(u, 0.02f, 0.1f) * (a < 0.2f ? 2f : 1f);
                    break;
                }
                case "thump":
                {
                    float pitch = f * 0.5f * (1f + 2f * MathF.Exp(-t * 30f));
                    phase += MathF.Tau * pitch / SampleRate;
                    lp += (white - lp) * 0.1f;
                    // Cut off short of its tail, a long thump would click at its end (at every step of a loop).
                    s = (MathF.Sin(phase) * 0.9f + lp * (r.Noise >= 0 ? r.Noise : 0.5f)) * MathF.Exp(-t / (r.Decay > 0 ? r.Decay * 2f : 0.11f)) * EdgeFade(t, len, 0f, SeamSeconds);
                    break;
                }
                case "creak":
                {
                    // A slipping hinge: a buzzy tone whose pitch wanders, in grains.
                    float pitch = f * (0.8f + 0.3f * MathF.Sin(t * 5f) + 0.1f * MathF.Sin(t * 23f));
                    phase += pitch / SampleRate;
                    float saw = 2f * (phase - MathF.Floor(phase)) - 1f;
                    float rate = r.Rate > 0 ? r.Rate : 10f;
                    float grain = 0.5f + 0.5f * MathF.Sin(MathF.Tau * rate * t);
                    s = saw * grain * 0.6f * Fade(u, 0.05f, 0.15f);
                    break;
                }
                case "breath":
                    lp += (white - lp) * 0.08f; lp2 += (lp - lp2) * 0.2f;
                    s = (lp - lp2) * 3f * (r.Rate > 0 ? MathF.Pow(MathF.Sin(MathF.PI * r.Rate * t), 2f) : MathF.Pow(MathF.Sin(MathF.PI * u), 2f));
                    break;
                case "drone":
                    s = (MathF.Sin(MathF.Tau * f * t) + 0.6f * MathF.Sin(MathF.Tau * f * 1.007f * t) + 0.4f * MathF.Sin(MathF.Tau * f * 0.5f * t)) / 2f
                        * (0.8f + 0.2f * MathF.Sin(t * 0.7f)) * EdgeFade(t, len, SeamSeconds, SeamSeconds);
                    break;
                case "scream":
                {
                    float pitch = f * (1f + 0.6f * MathF.Sin(MathF.PI * u)) * (1f + 0.03f * MathF.Sin(t * 40f));
                    phase += MathF.Tau * pitch / SampleRate;
                    lp += (white - lp) * 0.5f;
                    // Driven into a soft limit: harsher, and it can never pass full scale whatever the mix of its parts.
                    s = SoftLimit((MathF.Sin(phase) * 0.7f + MathF.Sin(phase * 2.01f) * 0.3f + lp * 0.25f) * 1.4f) * 0.9f * Fade(u, 0.05f, 0.3f);
                    break;
                }
                case "wind":
                {
                    // Gusts: noise whose brightness and strength swell on slow waves that fit the clip, so a loop
                    // joins; over it a thin whistle where the draught finds a gap in a window frame.
                    float gust = 0.55f + 0.25f * MathF.Sin(MathF.Tau * 2f * u) + 0.2f * MathF.Sin(MathF.Tau * 5f * u + 1.3f);
                    lp += (white - lp) * (0.02f + 0.05f * gust);
                    lp2 += (lp - lp2) * 0.5f;
                    resonance = Resonate(ref bp1, ref bp2, white, f * (1f + 0.08f * MathF.Sin(MathF.Tau * 3f * u)), 60f);
                    s = SoftLimit(lp2 * 3.2f * gust + resonance * 0.05f * gust * gust) * EdgeFade(t, len, SeamSeconds, SeamSeconds);
                    break;
                }
                case "settle":
                {
                    // The house settling: long quiet with now and then a slow creak of a beam or a dry tick.
                    if (i >= nextEvent)
                    {
                        eventStart = i;
                        eventLength = (int)(SampleRate * (0.12f + 0.35f * (float)rng.NextDouble()));
                        eventPitch = f * (0.6f + 0.8f * (float)rng.NextDouble());
                        eventTick = rng.NextDouble() < 0.35;
                        float gap = 1f / MathF.Max(r.Rate, 0.05f);
                        nextEvent = i + (int)(SampleRate * gap * (0.5f + (float)rng.NextDouble()));
                    }
                    float e = (i - eventStart) / (float)SampleRate;
                    float env = i - eventStart < eventLength ? MathF.Sin(MathF.PI * (i - eventStart) / eventLength) : 0f;
                    if (eventTick) s = white * MathF.Exp(-e * 250f) * 0.5f;
                    else
                    {
                        phase += eventPitch * (1f + 0.15f * MathF.Sin(e * 31f)) / SampleRate;
                        float saw = 2f * (phase - MathF.Floor(phase)) - 1f;
                        lp += (saw - lp) * 0.2f;
                        s = lp * env * (0.5f + 0.5f * MathF.Sin(MathF.Tau * 14f * e)) * 0.7f;
                    }
                    s *= Fade(u, 0.005f, 0.02f);
                    break;
                }
                case "clock":
                {
                    // Tick and tock: a click with a short wooden ring, the tock a little lower.
                    float period = 1f / MathF.Max(r.Rate, 0.1f);
                    int beat = (int)(t / period);
                    float e = t - beat * period;
                    float pitch = beat % 2 == 0 ? f : f * 0.78f;
                    s = (white * MathF.Exp(-e * 900f) * 0.6f + MathF.Sin(MathF.Tau * pitch * e) * MathF.Exp(-e * 80f) * 0.5f) * Fade(u, 0.001f, 0.01f);
                    break;
                }
                case "boiler":
                {
                    // The boiler: a mains hum with its harmonics, the roar of the burner under it, breathing slowly.
                    float hum = MathF.Sin(MathF.Tau * f * t) + 0.5f * MathF.Sin(MathF.Tau * f * 2f * t) + 0.25f * MathF.Sin(MathF.Tau * f * 3f * t + 0.7f);
                    lp += (white - lp) * 0.03f;
                    float surge = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 3f * u);
                    s = (hum * 0.22f + lp * 2.2f * surge) * EdgeFade(t, len, SeamSeconds, SeamSeconds);
                    break;
                }
                case "heartbeat":
                {
                    // Lub-dub: two dull beats, the second softer, at "rate" beats a second.
                    float period = 1f / MathF.Max(r.Rate, 0.2f);
                    float e = t % period;
                    float Beat(float at, float hz, float gain) => e < at ? 0f : MathF.Sin(MathF.Tau * hz * (e - at) * (1f + 0.6f * MathF.Exp(-(e - at) * 40f))) * MathF.Exp(-(e - at) * 18f) * gain;
                    s = (Beat(0f, f, 0.9f) + Beat(0.17f, f * 0.85f, 0.6f)) * Fade(u, 0.002f, 0.01f);
                    break;
                }
                case "sting":
                {
                    // A stab of sound when she sees the player: a dissonant cluster struck hard and a screech
                    // sliding up over it, soft-limited so it is loud without tearing.
                    float cluster = 0f;
                    foreach (var k in StingRatios) cluster += 2f * ((f * k * t) - MathF.Floor(f * k * t)) - 1f;
                    float screechPitch = f * 4f * (1f + 0.8f * u);
                    phase += screechPitch / SampleRate;
                    float screech = MathF.Sin(MathF.Tau * phase);
                    lp += (white - lp) * 0.4f;
                    float hit = MathF.Exp(-t * 2.5f);
                    s = SoftLimit(cluster * 0.22f * hit + screech * 0.35f * MathF.Exp(-t * 1.5f) + lp * 0.6f * MathF.Exp(-t * 12f)) * Fade(u, 0.003f, 0.25f);
                    break;
                }
                case "dread":
                {
                    // A low cluster that beats against itself, swelling and ebbing, with a cold shimmer far above.
                    float swell = 0.7f + 0.3f * MathF.Sin(MathF.Tau * u);
                    float low = MathF.Sin(MathF.Tau * f * t) + 0.8f * MathF.Sin(MathF.Tau * f * 1.0595f * t) + 0.6f * MathF.Sin(MathF.Tau * f * 0.5f * t);
                    float shimmer = MathF.Sin(MathF.Tau * f * 16.03f * t) * (0.5f + 0.5f * MathF.Sin(MathF.Tau * 4f * u));
                    s = (low * 0.3f * swell + shimmer * 0.04f) * EdgeFade(t, len, SeamSeconds, SeamSeconds);
                    break;
                }
                case "clank":
                case "clang":
                {
                    // Struck metal: inharmonic partials that die quickly, with a burst of noise at the hit.
                    float ring = MathF.Sin(MathF.Tau * f * t) + 0.7f * MathF.Sin(MathF.Tau * f * 2.41f * t) + 0.4f * MathF.Sin(MathF.Tau * f * 3.93f * t);
                    float k = r.Decay > 0 ? r.Decay : 0.25f;
                    float mix = r.Noise >= 0 ? r.Noise : 0.2f;
                    s = (ring / 2.1f * (1 - mix) + white * mix * MathF.Exp(-t * 60f)) * MathF.Exp(-t / k) * Fade(u, 0.002f, 0.05f);
                    break;
                }
                case "click":
                    lp += (white - lp) * 0.6f;
                    s = (lp + 0.5f * MathF.Sin(MathF.Tau * f * t)) * MathF.Exp(-t * 90f) + 0.4f * lp * MathF.Exp(-MathF.Max(0f, t - len * 0.4f) * 120f) * (t > len * 0.4f ? 1f : 0f);
                    break;
                case "crash":
                    lp += (white - lp) * 0.45f;
                    s = (lp * 0.8f + 0.3f * MathF.Sin(MathF.Tau * f * t) * MathF.Exp(-t * 20f)) * MathF.Exp(-t * 5f) * Fade(u, 0.002f, 0.1f);
                    break;
                case "rustle":
                case "whoosh":
                    lp += (white - lp) * (r.Kind == "whoosh" ? 0.05f + 0.15f * MathF.Sin(MathF.PI * u) : 0.25f);
                    s = lp * 2f * (r.Kind == "whoosh" ? MathF.Sin(MathF.PI * u) : (0.6f + 0.4f * MathF.Sin(t * 47f)) * Fade(u, 0.05f, 0.3f));
                    break;
                case "chime":
                    s = (MathF.Sin(MathF.Tau * f * t) + 0.5f * MathF.Sin(MathF.Tau * f * 2.76f * t) + 0.3f * MathF.Sin(MathF.Tau * f * 5.4f * t)) / 1.8f
                        * MathF.Exp(-t * 3f / MathF.Max(len, 0.1f)) * Fade(u, 0.005f, 0.02f);
                    break;
                default:
                {
                    // "tone", and the fallback for kinds this device does not know.
                    float p = f * t - MathF.Floor(f * t);
                    float wave = r.Wave switch { "square" => p < 0.5f ? 0.7f : -0.7f, "saw" => (2f * p - 1f) * 0.8f, _ => MathF.Sin(MathF.Tau * p) };
                    s = wave * (r.Decay > 0 ? MathF.Exp(-t / r.Decay) : 1f) * Fade(u, 0.01f, 0.05f);
                    break;
                }
            }
            float v = s * Math.Clamp(r.Volume, 0f, 1f);
            if (MathF.Abs(v) > 1f) clipped++;
            output[i] = (short)Math.Clamp((int)(v * 32767f), short.MinValue, short.MaxValue);
        }
        return output;
    }

    static readonly float[] StingRatios = { 1f, 1.06f, 1.414f, 1.5f, 2.12f };

    /// <summary>A smooth limit at full scale: quiet sounds pass unchanged, loud ones round off instead of cutting.</summary>
    static float SoftLimit(float x) => MathF.Tanh(x);

    /// <summary>A two-pole band-pass on noise at a centre frequency with the given sharpness.</summary>
    static float Resonate(ref float y1, ref float y2, float input, float hz, float q)
    {
        float w = MathF.Tau * Math.Clamp(hz, 20f, 8000f) / SampleRate;
        float rr = 1f - w / (2f * q);
        float y = input * (1f - rr) + 2f * rr * MathF.Cos(w) * y1 - rr * rr * y2;
        y2 = y1; y1 = y;
        return y;
    }

    /// <summary>The highest sample and the root-mean-square level of a clip, in decibels of full scale.</summary>
    public static (float peakDb, float rmsDb) Levels(short[] pcm)
    {
        double sum = 0; int peak = 0;
        foreach (var x in pcm) { int a = Math.Abs((int)x); if (a > peak) peak = a; sum += (double)x * x; }
        static float Db(double v) => v <= 0 ? -120f : (float)(20 * Math.Log10(v / 32767.0));
        return (Db(peak), Db(Math.Sqrt(sum / Math.Max(1, pcm.Length))));
    }

    /// <summary>Seconds of the ramps at the ends of the steady sounds that loop (wind, the boiler, drones):
    /// long enough not to click, short enough that a loop does not dip at every seam.</summary>
    const float SeamSeconds = 0.01f;

    /// <summary>Attack and release ramps in seconds, whatever the clip's length.</summary>
    static float EdgeFade(float t, float len, float attack, float release)
        => MathF.Min(1f, MathF.Min(attack > 0f ? t / attack : 1f, (len - t) / MathF.Max(release, 1e-4f)));

    /// <summary>Attack and release ramps as fractions of the clip, so no clip clicks at its ends.</summary>
    static float Fade(float u, float attack, float release)
        => MathF.Min(1f, MathF.Min(u / MathF.Max(attack, 1e-4f), (1f - u) / MathF.Max(release, 1e-4f)));
}
