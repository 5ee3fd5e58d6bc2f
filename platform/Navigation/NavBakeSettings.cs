using System.Text.Json.Nodes;

namespace Ulvra.Platform;

/// <summary>How the navigation mesh is baked. A scene can override any of these under
/// "data": { "navigation": { "agentRadius": 0.35, ... } }.</summary>
public sealed class NavBakeSettings
{
    /// <summary>Side of a grid cell, metres.</summary>
    public float cellSize = 0.2f;
    /// <summary>Walkable cells closer than this to a wall or a drop are removed.</summary>
    public float agentRadius = 0.4f;
    /// <summary>Head room a walkable cell needs.</summary>
    public float agentHeight = 2f;
    /// <summary>Highest step an agent walks up; taller boxes are obstacles.</summary>
    public float maxClimb = 0.4f;
    /// <summary>Steepest walkable top face, degrees.</summary>
    public float maxSlope = 45f;
    /// <summary>Largest grid side in cells; a bigger scene is baked with a coarser cell.</summary>
    public int maxGridSide = 2048;

    public NavBakeSettings Clone() => (NavBakeSettings)MemberwiseClone();

    // What a scene may ask for; beyond these the bake would be empty or would never end.
    static readonly Dictionary<string, (float min, float max)> ranges = new(StringComparer.Ordinal)
    {
        ["cellSize"] = (0.01f, 5f), ["agentRadius"] = (0f, 10f), ["agentHeight"] = (0.1f, 20f),
        ["maxClimb"] = (0f, 10f), ["maxSlope"] = (0f, 89f),
    };

    /// <summary>The faults of a scene's "navigation" data, each as "key: what is wrong" (the loader adds the place).</summary>
    public static IEnumerable<string> Check(JsonObject data)
    {
        if (data?["navigation"] is not { } node) yield break;
        if (node is not JsonObject nav) { yield return $"must be an object {{...}}"; yield break; }
        foreach (var (key, value) in nav)
        {
            if (!ranges.TryGetValue(key, out var r)) { yield return $"{key}: no such setting ({string.Join(", ", ranges.Keys)})"; continue; }
            if (value is not JsonValue v || !v.TryGetValue<double>(out var d) || !double.IsFinite(d)) { yield return $"{key}: must be a finite number"; continue; }
            if (d < r.min || d > r.max) yield return $"{key}: {d.ToString(System.Globalization.CultureInfo.InvariantCulture)} is outside {r.min.ToString(System.Globalization.CultureInfo.InvariantCulture)} to {r.max.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        }
    }

    /// <summary>Settings with the scene's overrides applied; unknown or malformed keys are reported and skipped.</summary>
    public static NavBakeSettings FromSceneData(NavBakeSettings defaults, JsonObject data, Log log)
    {
        var s = defaults.Clone();
        if (data?["navigation"] is not JsonObject nav) return s;
        foreach (var (key, node) in nav)
        {
            float v;
            try { v = node!.GetValue<float>(); }
            catch (Exception) { log.Error($"Navigation setting \"{key}\" is not a number; the default is kept."); continue; }
            switch (key)
            {
                case "cellSize": if (v > 0.01f) s.cellSize = v; break;
                case "agentRadius": s.agentRadius = MathF.Max(0f, v); break;
                case "agentHeight": s.agentHeight = MathF.Max(0.1f, v); break;
                case "maxClimb": s.maxClimb = MathF.Max(0f, v); break;
                case "maxSlope": s.maxSlope = Math.Clamp(v, 0f, 89f); break;
                default: log.Error($"Unknown navigation setting \"{key}\"."); break;
            }
        }
        return s;
    }
}
