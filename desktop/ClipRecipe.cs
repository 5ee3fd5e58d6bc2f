using System.Text.Json;
using Ulvra.Platform;

namespace Ulvra.Desktop;

/// <summary>How one clip sounds: a kind of sound and a few numbers, read from resources/audio/*.json.</summary>
internal sealed class ClipRecipe
{
    public string Name;
    public string Kind = "tone";
    public float Seconds = 1f;
    public float Frequency = 220f;
    public float Volume = 1f;
    /// <summary>Share of noise mixed in, 0 to 1 (negative: the kind's own mix).</summary>
    public float Noise = -1f;
    /// <summary>Seconds for the sound to fall by about two thirds (0: the kind's own envelope).</summary>
    public float Decay;
    /// <summary>Low-pass cutoff of noise, Hz (0: the kind's own).</summary>
    public float Cutoff;
    /// <summary>Pulses (creak) or breaths (breath) a second (0: the kind's own).</summary>
    public float Rate;
    /// <summary>Tone wave: "sine", "square" or "saw".</summary>
    public string Wave = "sine";
    public int Seed = 1;
}
