using System.Text.Json.Nodes;

namespace Ulvra.Platform;

/// <summary>A clip of the catalogue: its length, and the recipe the sound device makes it from.</summary>
public sealed class AudioClipInfo
{
    public string Name { get; init; }
    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; init; }
    /// <summary>The recipe ("kind" and its settings, plus "volume"); see docs/engine/audio.md. Empty when none.</summary>
    public JsonObject Synth { get; init; } = new();
    /// <summary>The catalogue file it came from, relative to the resource folder.</summary>
    public string File { get; init; }

    public string Kind => Synth["kind"]?.GetValue<string>() ?? "";
    /// <summary>The recipe's gain (1 when it names none).</summary>
    public float Volume => Synth["volume"] is JsonValue v && v.TryGetValue<double>(out var d) ? (float)d : 1f;

    /// <summary>Recipe kinds and the settings each reads.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Kinds = new Dictionary<string, string[]>
    {
        ["noise"] = new[] { "cutoff", "decay" },
        ["tone"] = new[] { "freq", "decay", "wave" },
        ["thump"] = new[] { "freq", "decay" },
        ["creak"] = new[] { "freq", "rate" },
        ["breath"] = new[] { "rate" },
        ["drone"] = new[] { "freq" },
        ["scream"] = new[] { "freq" },
        ["chime"] = new[] { "freq" },
        ["wind"] = new[] { "freq" },
        ["settle"] = new[] { "freq", "rate" },
        ["clock"] = new[] { "freq", "rate" },
        ["boiler"] = new[] { "freq" },
        ["heartbeat"] = new[] { "freq", "rate" },
        ["sting"] = new[] { "freq" },
        ["dread"] = new[] { "freq" },
        ["clank"] = new[] { "freq", "decay" },
        ["clang"] = new[] { "freq", "decay" },
        ["click"] = new[] { "freq" },
        ["crash"] = new[] { "freq" },
        ["rustle"] = Array.Empty<string>(),
        ["whoosh"] = Array.Empty<string>(),
    };
}
