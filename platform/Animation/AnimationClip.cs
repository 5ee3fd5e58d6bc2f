using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ulvra.Platform;

/// <summary>
/// Keyframed local positions and rotations of an object's descendants, by relative path ("" is the
/// object itself). Read from a JSON file under resources/clips/ (format in docs/engine/animation.md).
/// </summary>
public sealed class AnimationClip
{
    public sealed class Track
    {
        public string Path { get; init; }
        public float[] PositionTimes { get; init; } = Array.Empty<float>();
        public Vector3[] Positions { get; init; } = Array.Empty<Vector3>();
        public float[] RotationTimes { get; init; } = Array.Empty<float>();
        public Quaternion[] Rotations { get; init; } = Array.Empty<Quaternion>();
        public bool HasPosition => Positions.Length > 0;
        public bool HasRotation => Rotations.Length > 0;

        public Vector3 SamplePosition(float t)
        {
            int i = Find(PositionTimes, t, out float f);
            return i + 1 < Positions.Length ? Vector3.Lerp(Positions[i], Positions[i + 1], f) : Positions[i];
        }

        public Quaternion SampleRotation(float t)
        {
            int i = Find(RotationTimes, t, out float f);
            return i + 1 < Rotations.Length ? Quaternion.Slerp(Rotations[i], Rotations[i + 1], f) : Rotations[i];
        }

        /// <summary>Index of the key at or before t, and the fraction toward the next one.</summary>
        static int Find(float[] times, float t, out float f)
        {
            f = 0f;
            if (times.Length == 1 || t <= times[0]) return 0;
            int last = times.Length - 1;
            if (t >= times[last]) return last;
            int i = 0;
            while (i + 1 < last && times[i + 1] <= t) i++;
            float span = times[i + 1] - times[i];
            f = span > 0f ? (t - times[i]) / span : 1f;
            return i;
        }
    }

    /// <summary>The name other components use: the file name without its extension.</summary>
    public string Name { get; init; }
    /// <summary>Seconds.</summary>
    public float Length { get; init; }
    /// <summary>Whether it repeats when a state or a legacy play does not say otherwise.</summary>
    public bool Loop { get; init; }
    public IReadOnlyList<Track> Tracks { get; init; } = Array.Empty<Track>();

    Dictionary<string, Track> byPath;

    /// <summary>The track of a relative path, or null.</summary>
    public Track FindTrack(string path)
    {
        if (byPath == null)
        {
            var map = new Dictionary<string, Track>(StringComparer.Ordinal);
            foreach (var t in Tracks) map.TryAdd(t.Path, t);
            byPath = map;
        }
        return byPath.TryGetValue(path, out var track) ? track : null;
    }

    /// <summary>Clip time for a play time: wrapped when looping, held at the end otherwise.</summary>
    public float LocalTime(float playTime, bool loop)
    {
        if (Length <= 0f) return 0f;
        if (!loop) return Math.Clamp(playTime, 0f, Length);
        float t = playTime % Length;
        return t < 0f ? t + Length : t;
    }

    /// <summary>Parses a clip file's text; throws FormatException with a readable message.</summary>
    public static AnimationClip Parse(string name, string json)
    {
        JsonObject root;
        try { root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject; }
        catch (JsonException ex) { throw new FormatException(ex.Message); }
        if (root == null) throw new FormatException("a clip is a JSON object");
        var tracks = new List<Track>();
        float end = 0f;
        if (root["tracks"] is JsonArray list)
            foreach (var node in list)
            {
                if (node is not JsonObject t) throw new FormatException("each track is an object");
                var path = t["path"]?.GetValue<string>() ?? "";
                var (pt, pv) = Keys(t["position"], path, "position");
                var (rt, rv) = Keys(t["rotation"], path, "rotation");
                if (pt.Length > 0) end = MathF.Max(end, pt[^1]);
                if (rt.Length > 0) end = MathF.Max(end, rt[^1]);
                tracks.Add(new Track
                {
                    Path = path, PositionTimes = pt, Positions = pv, RotationTimes = rt,
                    Rotations = rv.Select(MathUtil.FromEuler).ToArray(),
                });
            }
        else if (root["tracks"] != null) throw new FormatException("\"tracks\" is a list");
        float length = root["length"] is JsonValue lv ? (float)lv.GetValue<double>() : end;
        return Clip(name, MathF.Max(0f, length), root["loop"]?.GetValue<bool>() ?? false, tracks);
    }

    static AnimationClip Clip(string name, float length, bool loop, List<Track> tracks) => new() { Name = name, Length = length, Loop = loop, Tracks = tracks };

    static (float[] times, Vector3[] values) Keys(JsonNode node, string path, string channel)
    {
        if (node == null) return (Array.Empty<float>(), Array.Empty<Vector3>());
        if (node is not JsonArray keys) throw new FormatException($"track \"{path}\": \"{channel}\" is a list of [time, x, y, z] keys");
        var times = new float[keys.Count];
        var values = new Vector3[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i] is not JsonArray k || k.Count != 4) throw new FormatException($"track \"{path}\": {channel} key {i} is not [time, x, y, z]");
            times[i] = (float)k[0]!.GetValue<double>();
            values[i] = new Vector3((float)k[1]!.GetValue<double>(), (float)k[2]!.GetValue<double>(), (float)k[3]!.GetValue<double>());
            if (i > 0 && times[i] < times[i - 1]) throw new FormatException($"track \"{path}\": {channel} keys are not in time order");
        }
        return (times, values);
    }
}
