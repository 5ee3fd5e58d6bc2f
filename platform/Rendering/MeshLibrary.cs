/*
 * Turns JSON recipes into triangle meshes and caches them. Get looks in the cache first; on a miss
 * it finds the recipe, which makes Load read the folder the first time, and passes it to Build.
 * Build has BuildPart shape each part, places the shapes in one mesh and then subdivides it. The
 * parsing helpers report bad input by throwing FormatException, whose text Build puts in the log
 * line for that part. Neither cache is cleared, so a file edited later has no effect on this
 * library.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ulvra.Platform;

/// <summary>
/// The generated meshes named in <c>resources/meshes/*.json</c>. A file is an object of meshes; a mesh
/// is a list of parts (lathes, lofts, ellipsoids, each placed by position, Euler rotation and scale,
/// optionally mirrored across X) merged and then subdivided a number of times:
/// <code>
/// "ulvra-hand": { "subdivide": 1, "parts": [
///   { "ellipsoid": [0.04, 0.06, 0.018], "segments": 8, "position": [0, -0.05, 0] },
///   { "loft": [[0, -0.1, 0, 0.009], [0, -0.16, 0.01, 0.007], [0, -0.2, 0.03, 0]], "sides": 5, "mirror": true }
/// ] }
/// </code>
/// Meshes are built on first use and kept. A broken file or part writes one error line naming the
/// file, the mesh and the part; the rest loads, and a mesh that cannot be built is drawn as nothing.
/// </summary>
public sealed class MeshLibrary
{
    readonly Resources resources;
    readonly Log log;
    /// <summary>
    /// Null until the first lookup; an empty map means the folder was read and gave nothing.
    /// </summary>
    Dictionary<string, (string file, JsonObject recipe)> recipes;
    /// <summary>
    /// Keyed by name and fewerSteps, since each step count is a separate mesh. A null value records
    /// a failure, so it is not tried again.
    /// </summary>
    readonly Dictionary<(string, int), MeshData> built = new();
    /// <summary>
    /// Keyed by name alone, so an unknown name asked for at two step counts is still logged once.
    /// </summary>
    readonly HashSet<string> reported = new(StringComparer.Ordinal);

    public MeshLibrary(Resources resources, Log log) { this.resources = resources; this.log = log; }

    public IEnumerable<string> Names => Recipes.Keys;

    /// <summary>
    /// The mesh of a name, with <paramref name="fewerSteps"/> subdivision steps less than its recipe asks
    /// (the lowest quality draws coarser figures); null after one error line when there is none.
    /// </summary>
    public MeshData Get(string name, int fewerSteps = 0)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // A cached null returns here too. Callers share the one MeshData instance, so changing it
        // changes it for all of them.
        if (built.TryGetValue((name, fewerSteps), out var m)) return m;
        if (!Recipes.TryGetValue(name, out var r))
        {
            if (reported.Add(name)) log.Error($"There is no generated mesh \"{name}\" in resources/meshes");
            built[(name, fewerSteps)] = null;
            return null;
        }
        m = Build(r.Item1, name, r.Item2, fewerSteps);
        built[(name, fewerSteps)] = m;
        return m;
    }

    Dictionary<string, (string, JsonObject)> Recipes => recipes ??= Load();

    Dictionary<string, (string, JsonObject)> Load()
    {
        var map = new Dictionary<string, (string, JsonObject)>(StringComparer.Ordinal);
        var dir = resources.Resolve("meshes");
        if (dir == null || !Directory.Exists(dir)) return map;
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        // Sorted by ordinal path so that, when two files define the same mesh, the one kept does
        // not depend on the order the file system lists them.
        foreach (var path in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            string file = "resources/meshes/" + Path.GetFileName(path);
            JsonObject root;
            // Valid JSON that is not an object becomes null through the cast and gets its own
            // message below.
            try { root = JsonNode.Parse(File.ReadAllText(path), documentOptions: options) as JsonObject; }
            catch (Exception ex) when (ex is JsonException or IOException) { log.Error($"Cannot read {file}: {ex.Message}"); continue; }
            if (root == null) { log.Error($"Cannot read {file}: it should be a JSON object of meshes"); continue; }
            foreach (var (name, node) in root)
            {
                if (node is not JsonObject o) { log.Error($"{file}: mesh \"{name}\" is not an object"); continue; }
                if (!map.TryAdd(name, (file, o))) log.Error($"{file}: mesh \"{name}\" is already in {map[name].Item1}; the first one is kept");
            }
        }
        return map;
    }

    MeshData Build(string file, string name, JsonObject recipe, int fewerSteps)
    {
        var mesh = new MeshData();
        if (recipe["parts"] is not JsonArray parts) { log.Error($"{file}: mesh \"{name}\" has no \"parts\" list"); return null; }
        for (int i = 0; i < parts.Count; i++)
        {
            string where = $"{file}: mesh \"{name}\", part {i + 1}";
            try
            {
                if (parts[i] is not JsonObject p) throw new FormatException("is not an object");
                var shape = BuildPart(p);
                // Vectors are rows here, so the leftmost matrix acts first: scale, then rotation,
                // then position. All three are parsed before the first Append, so a part with a
                // bad vector adds nothing to the mesh.
                var m = Matrix4x4.CreateScale(Vec(p["scale"], Vector3.One))
                        * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(Vec(p["rotation"], Vector3.Zero)))
                        * Matrix4x4.CreateTranslation(Vec(p["position"], Vector3.Zero));
                mesh.Append(shape, m);
                // The reflection comes after the placement, so it mirrors across the mesh's own X
                // = 0 plane: a part at x = 0.1 gets a twin at x = -0.1. Append sees the negative
                // determinant and flips the winding.
                if (p["mirror"] is JsonValue mv && mv.TryGetValue<bool>(out var mirror) && mirror)
                    mesh.Append(shape, m * Matrix4x4.CreateScale(-1, 1, 1));
            }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException or JsonException)
            {
                // If every part fails, the result is an empty mesh, not null.
                log.Error($"{where}: {ex.Message}; the part is left out");
            }
        }
        // Append leaves the normals at zero, and with no subdivision steps nothing later would
        // fill them in.
        mesh.ComputeNormals();
        // A recipe asking for 2 with fewerSteps 1 gets one step. Each step makes four times the
        // triangles, so the cap of 3 limits growth to 64 times.
        int steps = Math.Clamp(Int(recipe["subdivide"], 0) - fewerSteps, 0, 3);
        for (int s = 0; s < steps; s++) mesh = mesh.Subdivide();
        return mesh;
    }

    /// <summary>
    /// Tries lathe, loft, then ellipsoid; the first key that fits decides, and any other shape in
    /// the same part is ignored.
    /// </summary>
    static MeshData BuildPart(JsonObject p)
    {
        if (p["lathe"] is JsonArray lathe)
        {
            var profile = new List<MeshBuilder.ProfilePoint>();
            foreach (var n in lathe)
            {
                var f = Floats(n, "a lathe point is [height, radius] or [height, radius across, radius deep]");
                if (f.Length == 2) profile.Add(new(f[0], f[1], f[1]));
                else if (f.Length == 3) profile.Add(new(f[0], f[1], f[2]));
                else throw new FormatException("a lathe point is [height, radius] or [height, radius across, radius deep]");
            }
            if (profile.Count < 2) throw new FormatException("a lathe needs two points or more");
            int ripples = 0; float depth = 0;
            if (p["ripples"] is JsonNode rn)
            {
                var rf = Floats(rn, "\"ripples\" is [folds round, depth]");
                // The fold count is cut to a whole number, so 3.9 gives 3 folds and the pattern
                // meets itself after a full turn.
                if (rf.Length != 2) throw new FormatException("\"ripples\" is [folds round, depth]");
                (ripples, depth) = ((int)rf[0], rf[1]);
            }
            return MeshBuilder.Lathe(profile, Math.Clamp(Int(p["segments"], 12), 3, 48), Bool(p["caps"]), ripples, depth);
        }
        if (p["loft"] is JsonArray loft)
        {
            var path = new List<MeshBuilder.PathPoint>();
            foreach (var n in loft)
            {
                var f = Floats(n, "a loft point is [x, y, z, radius]");
                if (f.Length != 4) throw new FormatException("a loft point is [x, y, z, radius]");
                path.Add(new(new Vector3(f[0], f[1], f[2]), f[3]));
            }
            if (path.Count < 2) throw new FormatException("a loft needs two points or more");
            float flatten = p["flatten"] is JsonValue fv && fv.TryGetValue<float>(out var fl) ? fl : 1f;
            // A loft is capped unless "caps" is given and not true, whereas a lathe stays open
            // unless it is true.
            return MeshBuilder.Loft(path, Math.Clamp(Int(p["sides"], 6), 3, 48), flatten, p["caps"] is null || Bool(p["caps"]));
        }
        if (p["ellipsoid"] is JsonNode e)
            return MeshBuilder.Ellipsoid(Vec(e, Vector3.One), Math.Clamp(Int(p["segments"], 12), 4, 48));
        throw new FormatException("names no shape (\"lathe\", \"loft\" or \"ellipsoid\")");
    }

    static float[] Floats(JsonNode n, string what)
    {
        if (n is not JsonArray a) throw new FormatException(what);
        var f = new float[a.Count];
        // Null entries, strings and numbers beyond a float's range are refused, so no infinity
        // reaches the vertices.
        for (int i = 0; i < a.Count; i++)
            f[i] = a[i] is JsonValue v && v.TryGetValue<float>(out var x) && float.IsFinite(x) ? x : throw new FormatException(what);
        return f;
    }

    /// <summary>
    /// Only a missing value gets the fallback; a malformed one throws and costs the whole part.
    /// </summary>
    static Vector3 Vec(JsonNode n, Vector3 fallback)
    {
        if (n == null) return fallback;
        var f = Floats(n, "a vector is [x, y, z]");
        return f.Length == 3 ? new Vector3(f[0], f[1], f[2]) : throw new FormatException("a vector is [x, y, z]");
    }

    /// <summary>
    /// Unlike Vec, this never throws: 2.5 or a quoted "2" quietly gives the fallback.
    /// </summary>
    static int Int(JsonNode n, int fallback) => n is JsonValue v && v.TryGetValue<int>(out var i) ? i : fallback;
    static bool Bool(JsonNode n) => n is JsonValue v && v.TryGetValue<bool>(out var b) && b;
}
