using System.Numerics;
using System.Runtime.CompilerServices;
using Ulvra.Platform;

namespace Ulvra.Bench;

/// <summary>
/// What it costs when a door leaf of GamePlay1 comes to rest and the navigation mesh has it cut out (or given
/// back), headless, on the game's real loop: each leaf in turn swung open, left to settle, swung further, shut
/// again, ROUNDS times over. Prints the milliseconds and the bytes of the first round's carves (the code run cold,
/// as a player meets it) and of each kind of carve in the later rounds (median and most), and one fingerprint over every mesh the carves made, so two builds can be
/// shown to cut out the very same mesh.
///   dotnet bench/bin/Release/net10.0/Ulvra.Bench.dll carve [ROUNDS]
/// </summary>
public static class CarveBench
{
    [ModuleInitializer]
    internal static void Register() => PlainHarnesses.Register("carve", Run);

    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? Math.Max(2, r) : 6;
        string data = Path.Combine(Path.GetTempPath(), "ulvra-carve-" + Environment.ProcessId);
        try
        {
            var options = new EngineOptions { DataDir = data, LogToConsole = false, DataRoot = Resources.FindDataRoot() };
            options.ComponentAssemblies.Add(Ulvra.Game.GameInfo.Assembly);
            using var engine = new Engine(options);
            engine.AttachHost(new HeadlessHost());
            engine.Log.DebugEnabled = false;
            engine.Scenes.LoadNow("GamePlay1");
            var nav = engine.Navigation;
            for (int i = 0; i < 30; i++) GameLoop.Step(engine);
            var leaves = engine.FindComponents<NavMeshObstacle>();
            Console.WriteLine($"carve: GamePlay1, {nav.CellCount:N0} walkable cells in {nav.PolygonCount:N0} pieces, {leaves.Count} obstacles, {rounds} rounds; uptime {Uptime()}");

            var kinds = new[] { "opened", "opened further", "shut" };
            var ms = kinds.ToDictionary(k => k, _ => new List<double>());
            // The first round as a player meets it: the code run for the first times.
            var first = new List<double>(); long firstBytes = 0;
            var bytes = kinds.ToDictionary(k => k, _ => new List<long>());
            ulong all = 14695981039346656037UL;
            int carves = 0, none = 0;
            for (int round = 0; round < rounds; round++)
                foreach (var o in leaves)
                {
                    var t = o.Transform;
                    var shut = t.LocalRotation;
                    for (int k = 0; k < kinds.Length; k++)
                    {
                        t.LocalRotation = k == 2 ? shut : shut * Quaternion.CreateFromAxisAngle(Vector3.UnitY, (k == 0 ? 60f : 95f) * MathUtil.Deg2Rad);
                        int before = nav.ObstacleBakes;
                        for (int f = 0; f < 40 && nav.ObstacleBakes == before; f++) GameLoop.Step(engine);
                        if (nav.ObstacleBakes == before) { none++; continue; }
                        carves++;
                        all = (all ^ nav.MeshFingerprint()) * 1099511628211UL;
                        if (round == 0) { first.Add(nav.LastCarveMilliseconds); firstBytes += nav.LastCarveAllocatedBytes; continue; }
                        ms[kinds[k]].Add(nav.LastCarveMilliseconds);
                        bytes[kinds[k]].Add(nav.LastCarveAllocatedBytes);
                    }
                }
            if (first.Count > 0)
            {
                var f = first.OrderBy(x => x).ToList();
                Console.WriteLine($"  first round     {f.Count,4} carves  {f[f.Count / 2],7:F3} ms median  {f[^1],7:F3} ms most  {firstBytes / f.Count,10:N0} B a carve on average");
            }
            foreach (var k in kinds)
            {
                if (ms[k].Count == 0) continue;
                var m = ms[k].OrderBy(x => x).ToList(); var b = bytes[k].OrderBy(x => x).ToList();
                Console.WriteLine($"  leaf {k,-15} {m.Count,4} carves  {m[m.Count / 2],7:F3} ms median  {m[^1],7:F3} ms most  {b[b.Count / 2],10:N0} B median  {b[^1],10:N0} B most");
            }
            Console.WriteLine($"  {carves} carves, {none} moves the mesh did not follow (a leaf left in its doorway); meshes fingerprint {all:x16}");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static string Uptime()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; } catch (IOException) { return "?"; }
    }
}
