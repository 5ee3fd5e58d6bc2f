/*
 * Turns a clip's JSON text into tracks of timed keys and samples them as local positions and
 * rotations. Parse reads the tracks list through Keys, then hands the curves list to ReadCurves,
 * which adds one track per path for single-axis keys. During play, Animator maps its play time
 * with LocalTime, gets a part's track from FindTrack and calls the sample methods, which locate
 * the surrounding keys with Find and blend them. Find relies on the ascending key times that both
 * readers enforce. Nothing here moves an object; the caller writes the sampled values.
 */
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
    /// <summary>
    /// A channel comes either as whole keys (Positions, Rotations) or as Axes curves; whole keys
    /// win when both are set. Times and values are parallel arrays, so entry i of one belongs to
    /// entry i of the other.
    /// </summary>
    public sealed class Track
    {
        public string Path { get; init; }
        public float[] PositionTimes { get; init; } = Array.Empty<float>();
        public Vector3[] Positions { get; init; } = Array.Empty<Vector3>();
        public float[] RotationTimes { get; init; } = Array.Empty<float>();
        public Quaternion[] Rotations { get; init; } = Array.Empty<Quaternion>();
        /// <summary>Single-axis curves (x, y, z of the local position, then of the local Euler angles); null where none.</summary>
        public (float[] times, float[] values)?[] Axes { get; init; } = new (float[], float[])?[6];
        /// <summary>
        /// One axis curve is enough: with Axes[1] alone, y is animated while x and z come from the
        /// basis passed in.
        /// </summary>
        public bool HasPosition => Positions.Length > 0 || Axes[0] != null || Axes[1] != null || Axes[2] != null;
        public bool HasRotation => Rotations.Length > 0 || Axes[3] != null || Axes[4] != null || Axes[5] != null;

        /// <summary>The local position at t; axes the track leaves out keep their value in <paramref name="basis"/>.</summary>
        public Vector3 SamplePosition(float t, Vector3 basis = default)
        {
            if (Positions.Length > 0)
            {
                int i = Find(PositionTimes, t, out float f);
                // At or past the last key Find returns the last index, so there is no next key to
                // blend toward.
                return i + 1 < Positions.Length ? Vector3.Lerp(Positions[i], Positions[i + 1], f) : Positions[i];
            }
            return new Vector3(Axis(0, t, basis.X), Axis(1, t, basis.Y), Axis(2, t, basis.Z));
        }

        /// <summary>The local rotation at t; Euler axes the track leaves out keep their value in <paramref name="basis"/>.</summary>
        public Quaternion SampleRotation(float t, Quaternion basis)
        {
            if (Rotations.Length > 0)
            {
                int i = Find(RotationTimes, t, out float f);
                // Slerp turns the shorter way between two keys, whereas axis curves blend the
                // angle numbers themselves and can run through a full turn.
                return i + 1 < Rotations.Length ? Quaternion.Slerp(Rotations[i], Rotations[i + 1], f) : Rotations[i];
            }
            // The basis is split into Euler angles so that a missing axis can keep its own, then
            // all three are joined again.
            var e = MathUtil.ToEuler(basis);
            return MathUtil.FromEuler(Axis(3, t, e.X), Axis(4, t, e.Y), Axis(5, t, e.Z));
        }

        public Quaternion SampleRotation(float t) => SampleRotation(t, Quaternion.Identity);

        float Axis(int axis, float t, float basis)
        {
            if (Axes[axis] is not var (times, values)) return basis;
            int i = Find(times, t, out float f);
            return i + 1 < values.Length ? values[i] + (values[i + 1] - values[i]) * f : values[i];
        }

        /// <summary>Index of the key at or before t, and the fraction toward the next one.</summary>
        static int Find(float[] times, float t, out float f)
        {
            f = 0f;
            // Needs at least one key. At or before the first one, f stays 0 and that key is held.
            if (times.Length == 1 || t <= times[0]) return 0;
            int last = times.Length - 1;
            if (t >= times[last]) return last;
            // With times 0, 1, 3 and t = 2, i stops at 1 and f is (2 - 1) / 2 = 0.5. Of inner keys
            // sharing a time the last is taken, which makes a step.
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

    /// <summary>
    /// Built by the first FindTrack call and then kept, so the track list must not change after
    /// that.
    /// </summary>
    Dictionary<string, Track> byPath;

    /// <summary>The track of a relative path, or null.</summary>
    public Track FindTrack(string path)
    {
        if (byPath == null)
        {
            var map = new Dictionary<string, Track>(StringComparer.Ordinal);
            // TryAdd keeps the first track when two share a path.
            foreach (var t in Tracks) map.TryAdd(t.Path, t);
            byPath = map;
        }
        return byPath.TryGetValue(path, out var track) ? track : null;
    }

    /// <summary>Clip time for a play time: wrapped when looping, held at the end otherwise.</summary>
    public float LocalTime(float playTime, bool loop)
    {
        // A zero length would make the remainder below NaN.
        if (Length <= 0f) return 0f;
        if (!loop) return Math.Clamp(playTime, 0f, Length);
        // For a length of 2, a looping play time of 5 gives 1, and 2 itself wraps to 0. The
        // remainder keeps the sign, so -0.5 needs the added length to become 1.5.
        float t = playTime % Length;
        return t < 0f ? t + Length : t;
    }

    /// <summary>Parses a clip file's text; throws FormatException with a readable message.</summary>
    public static AnimationClip Parse(string name, string json)
    {
        JsonObject root;
        // Syntax errors become FormatException here. A value of the wrong JSON kind makes GetValue
        // throw InvalidOperationException instead, which AnimationSystem.Clip also catches.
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
                // Keys has checked the order, so the last key is the latest.
                if (pt.Length > 0) end = MathF.Max(end, pt[^1]);
                if (rt.Length > 0) end = MathF.Max(end, rt[^1]);
                // Euler keys become quaternions once, at load, so that sampling can slerp them
                // directly.
                tracks.Add(new Track
                {
                    Path = path, PositionTimes = pt, Positions = pv, RotationTimes = rt,
                    Rotations = rv.Select(MathUtil.FromEuler).ToArray(),
                });
            }
        else if (root["tracks"] != null) throw new FormatException("\"tracks\" is a list");
        // Runs after the tracks are read, because ReadCurves compares its paths with theirs.
        if (root["curves"] is JsonArray curves) end = MathF.Max(end, ReadCurves(curves, tracks));
        else if (root["curves"] != null) throw new FormatException("\"curves\" is a list");
        // An explicit length overrides the last key time: a longer one holds the final pose until
        // the clip ends or wraps, a shorter one leaves later keys unreached.
        float length = root["length"] is JsonValue lv ? (float)lv.GetValue<double>() : end;
        return Clip(name, MathF.Max(0f, length), root["loop"]?.GetValue<bool>() ?? false, tracks);
    }

    static AnimationClip Clip(string name, float length, bool loop, List<Track> tracks) => new() { Name = name, Length = length, Loop = loop, Tracks = tracks };

    /// <summary>
    /// The position in this array is the slot in Track.Axes: 0 to 2 are read by SamplePosition, 3
    /// to 5 by SampleRotation. Reordering it would send curves to the wrong axis.
    /// </summary>
    static readonly string[] AxisNames = { "localPosition.x", "localPosition.y", "localPosition.z", "localEulerAngles.x", "localEulerAngles.y", "localEulerAngles.z" };

    /// <summary>Single-axis curves, { "path": "", "property": "localEulerAngles.x", "keys": [[time, value], ...] },
    /// gathered into one track per path. Returns the last key time.</summary>
    static float ReadCurves(JsonArray curves, List<Track> tracks)
    {
        float end = 0f;
        var byPath = new Dictionary<string, (float[], float[])?[]>(StringComparer.Ordinal);
        // Keeps paths in order of first appearance, which a Dictionary does not promise.
        var order = new List<string>();
        foreach (var node in curves)
        {
            if (node is not JsonObject c) throw new FormatException("each curve is an object");
            var path = c["path"]?.GetValue<string>() ?? "";
            var property = c["property"]?.GetValue<string>() ?? "";
            int axis = Array.IndexOf(AxisNames, property);
            if (axis < 0) throw new FormatException($"curve \"{path}\": property \"{property}\" is none of {string.Join(", ", AxisNames)}");
            // An empty list is refused because a non-null Axes slot goes straight to Find, which
            // reads times[0].
            if (c["keys"] is not JsonArray keys || keys.Count == 0) throw new FormatException($"curve \"{path}\" {property}: \"keys\" is a list of [time, value]");
            var times = new float[keys.Count];
            var values = new float[keys.Count];
            for (int i = 0; i < keys.Count; i++)
            {
                if (keys[i] is not JsonArray k || k.Count != 2) throw new FormatException($"curve \"{path}\" {property}: key {i} is not [time, value]");
                times[i] = (float)k[0]!.GetValue<double>();
                values[i] = (float)k[1]!.GetValue<double>();
                // Equal times pass, so a curve can jump from one value to another.
                if (i > 0 && times[i] < times[i - 1]) throw new FormatException($"curve \"{path}\" {property}: keys are not in time order");
            }
            end = MathF.Max(end, times[^1]);
            if (!byPath.TryGetValue(path, out var axes)) { byPath[path] = axes = new (float[], float[])?[6]; order.Add(path); }
            // A later curve for the same path and property replaces the earlier one.
            axes[axis] = (times, values);
        }
        foreach (var path in order)
        {
            // FindTrack returns one track per path, so curves in a second track for that path
            // would not be reached.
            var existing = tracks.FindIndex(t => t.Path == path);
            if (existing >= 0) throw new FormatException($"path \"{path}\" has both a track and curves");
            tracks.Add(new Track { Path = path, Axes = byPath[path] });
        }
        return end;
    }

    static (float[] times, Vector3[] values) Keys(JsonNode node, string path, string channel)
    {
        // A missing channel yields empty arrays, as does an empty list, and the track then counts
        // as not having it.
        if (node == null) return (Array.Empty<float>(), Array.Empty<Vector3>());
        if (node is not JsonArray keys) throw new FormatException($"track \"{path}\": \"{channel}\" is a list of [time, x, y, z] keys");
        var times = new float[keys.Count];
        var values = new Vector3[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i] is not JsonArray k || k.Count != 4) throw new FormatException($"track \"{path}\": {channel} key {i} is not [time, x, y, z]");
            times[i] = (float)k[0]!.GetValue<double>();
            // Rotation values are still Euler angles at this point; Parse converts them.
            values[i] = new Vector3((float)k[1]!.GetValue<double>(), (float)k[2]!.GetValue<double>(), (float)k[3]!.GetValue<double>());
            if (i > 0 && times[i] < times[i - 1]) throw new FormatException($"track \"{path}\": {channel} keys are not in time order");
        }
        return (times, values);
    }
}
