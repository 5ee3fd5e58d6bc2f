namespace Ulvra.Tests.Navigation;

/// <summary>
/// A scene's baked navigation is kept in the data folder and read back at the next load, but only for
/// the very same boxes and settings: a changed scene file is baked again, and a cache file that is cut
/// short, foreign or damaged is ignored, baked again and written anew. Whatever the cache held, the mesh
/// is the one a fresh bake makes.
/// </summary>
public sealed class BakeCacheTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "ulvra-bakecache-" + Guid.NewGuid().ToString("N"));
    readonly string data;

    // Two rooms joined by a doorway; the west wall's x is what a change of the scene moves.
    static string Scene(float westWallX) => $$"""
        {
          "name": "rooms",
          "data": { "navigation": { "agentRadius": 0.3, "cellSize": 0.1 } },
          "templates": { "Solid": { "static": true, "components": [ { "type": "BoxCollider" } ] } },
          "objects": [
            { "name": "Floor", "template": "Solid", "position": [0, -0.1, 0], "scale": [6.0, 0.2, 6.0] },
            { "name": "WallWest", "template": "Solid", "position": [{{westWallX.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, 1.5, 0], "scale": [2.55, 3.0, 0.15] },
            { "name": "WallEast", "template": "Solid", "position": [1.725, 1.5, 0], "scale": [2.55, 3.0, 0.15] }
          ]
        }
        """;

    public BakeCacheTests()
    {
        data = Path.Combine(root, "data");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateSymbolicLink(Path.Combine(root, "resources"), Path.Combine(Resources.FindDataRoot(), "resources"));
        File.WriteAllText(Path.Combine(root, "scenes", "build.json"), "[\"rooms\"]");
        File.WriteAllText(Path.Combine(root, "scenes", "rooms.json"), Scene(-1.725f));
    }

    public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }

    /// <summary>Loads the scene in a new engine (with the data folder, or none) and returns what its navigation came to.</summary>
    (bool fromCache, int cells, int pieces, string path) Load(bool withData = true)
    {
        var options = new EngineOptions { DataRoot = root, DataDir = withData ? data : null, LogToConsole = false };
        using var engine = new Engine(options);
        engine.AttachHost(new HeadlessHost());
        engine.Scenes.LoadNow("rooms");
        var nav = engine.Navigation;
        var corners = new List<Vector3>();
        Assert.True(nav.FindPath(new Vector3(-1.5f, 0f, -1.5f), new Vector3(-1.5f, 0f, 1.5f), corners));
        return (nav.LastBakeFromCache, nav.CellCount, nav.PolygonCount, string.Join(" ", corners.Select(c => $"{c.X:F3},{c.Z:F3}")));
    }

    string CacheFile => Directory.GetFiles(Path.Combine(data, "cache"), "navigation-rooms*").Single();

    public static TheoryData<string, bool> BetweenLoads => new()
    {
        // what happens between the first load and the second, and whether the second may read the cache
        { "nothing", true },
        { "the scene file changed", false },
        { "the cache file cut short", false },
        { "the cache file emptied", false },
        { "a foreign file in its place", false },
        { "a byte of the mesh changed", false },
    };

    [Theory]
    [MemberData(nameof(BetweenLoads))]
    public void TheCacheIsReadOnlyForTheSameSceneAndOnlyWhenWhole(string between, bool readsCache)
    {
        var first = Load();
        Assert.False(first.fromCache);
        Assert.Equal(first, Load(withData: false) with { fromCache = false });

        switch (between)
        {
            case "the scene file changed": File.WriteAllText(Path.Combine(root, "scenes", "rooms.json"), Scene(-1.9f)); break;
            case "the cache file cut short": File.WriteAllBytes(CacheFile, File.ReadAllBytes(CacheFile)[..^7]); break;
            case "the cache file emptied": File.WriteAllBytes(CacheFile, Array.Empty<byte>()); break;
            case "a foreign file in its place": File.WriteAllText(CacheFile, "not a mesh at all"); break;
            case "a byte of the mesh changed": { var b = File.ReadAllBytes(CacheFile); b[^9] ^= 0x10; File.WriteAllBytes(CacheFile, b); break; }
        }

        var second = Load();
        Assert.Equal(readsCache, second.fromCache);
        // Read or baked, the mesh is what a bake of the scene as it now is makes.
        var fresh = Load(withData: false);
        Assert.Equal(fresh with { fromCache = second.fromCache }, second);
        if (between == "the scene file changed") Assert.NotEqual(first.cells, second.cells);

        // Baked again, it was written anew: the next load reads it.
        Assert.True(Load().fromCache);
    }
}
