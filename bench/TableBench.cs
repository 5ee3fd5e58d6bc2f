using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Ulvra.Game;
using Ulvra.Platform;

namespace Ulvra.Bench;

/// <summary>
/// The whole performance table in one command (needs a display for the window rows; run it under Xvfb
/// with a screen of at least 1920x1080):
///   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench -- table [FRAMES]
/// Headless frames (the house with Ulvra chasing, 64 of her on the crowd fixture) with the bytes each
/// steady frame allocates, start-up of the built game to its first frame, then the window cases at
/// 1280x720 and 1920x1080, each in a fresh process so one size's textures and caches do not colour the other,
/// and the never-caught escape script played in the window at both sizes (<see cref="WalkBench"/>; "nowalk" leaves it out).
/// A steady frame that allocates fails the run (exit code 1): the guard against allocation creeping back.
/// </summary>
public static class TableBench
{
    [ModuleInitializer]
    internal static void Register() => PlainHarnesses.Register("table", Run);

    /// <summary>The row of the chase with the player walking, the HUD showing what is carried and the menu opened now and then.</summary>
    internal const string Walking = "walking, HUD, menu";

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        // "headless" after the frame count: only the headless rows (no display needed).
        bool headlessOnly = args.Length > 1 && args[1] == "headless";
        // "start" after the frame count: only the start-up rows.
        if (args.Length > 1 && args[1] == "start") { StartUp(); return; }
        bool allocates = false;
        Console.WriteLine($"load now: {File.ReadAllText("/proc/loadavg").Trim()}  (the machine may be shared: compare ratios within one run)");
        Console.WriteLine();
        Console.WriteLine($"{"headless case",-28} {"median",8} {"p95",8} {"p99",8} {"B/frame",8}  (ms, 3,000 frames after 300 warm-up)");
        foreach (var scene in new[] { "GamePlay1", "fixtures/enemy-crowd", Walking })
            allocates |= Headless(scene, 3000);
        Console.WriteLine();
        if (headlessOnly) { if (allocates) { Console.WriteLine("FAILED: a steady frame allocates"); Environment.ExitCode = 1; } return; }
        StartUp();
        Console.WriteLine();
        foreach (var size in new[] { "1280x720", "1920x1080" })
        {
            allocates |= Child($"frames {frames} {size}");
            Console.WriteLine();
        }
        // The house as a player walks it: the never-caught escape through every room, at the default, each size in a fresh process.
        // "nowalk" after the frame count leaves these out (they take some minutes).
        if (!(args.Length > 1 && args[1] == "nowalk"))
        {
            foreach (var size in new[] { "1280x720", "1920x1080" })
                Child($"walk scripts/house-escape.txt {size} 1");
            Console.WriteLine();
        }
        if (allocates) { Console.WriteLine("FAILED: a steady frame allocates"); Environment.ExitCode = 1; }
    }

    /// <summary>Loads the scene and lets every enemy chase without ever catching; in the house Ulvra
    /// comes up the stairs toward the player. Steps 300 frames so what follows is steady.</summary>
    internal static void StartChase(Engine engine, string scene)
    {
        engine.Scenes.LoadNow(scene);
        for (int i = 0; i < 5; i++) GameLoop.Step(engine);
        if (scene == "GamePlay1")
        {
            var ulvra = engine.Find("Ulvra");
            ulvra.SetActive(true);
            ulvra.Transform.Position = new Vector3(-0.5f, 2.2f, -4.5f);
            engine.Find("Player").Transform.Position = new Vector3(0.5f, 4.5f, -0.5f);
        }
        foreach (var e in engine.FindComponents<EnemyController>()) e.attackRadius = -1f;
        for (int i = 0; i < 300; i++) GameLoop.Step(engine);
    }

    /// <summary>The chase with a player at the keys: three items carried (their drop buttons on the HUD),
    /// then <see cref="Busy"/> each frame walks, turns and opens the in-game menu now and then.</summary>
    internal static void StartBusy(Engine engine)
    {
        StartChase(engine, "GamePlay1");
        var pc = engine.FindComponents<PlayerController>().First();
        pc.hasKey2 = pc.hasHammer = pc.hasAxe = true;
        foreach (var o in new[] { pc.silverKey, pc.hammer1, pc.axe, pc.Silverdropbtn, pc.hammerdropbtn, pc.Axedropbtn }) o?.SetActive(true);
        // Two rounds of walking and the menu, so what is made once (the menu's first layout, a caption's
        // first line) is made before anything is counted; rounds after that start where these end.
        for (int i = 0; i < 2 * BusyRound; i++) { Busy(engine, i); GameLoop.Step(engine); }
    }

    const int BusyRound = 480;

    /// <summary>Frame <paramref name="i"/> of a player who walks to and fro on the upper floor turning the view as
    /// Ulvra comes on, and every eight seconds opens the in-game menu for two and goes down its entries.</summary>
    internal static void Busy(Engine engine, int i)
    {
        var input = engine.Input;
        int t = i % BusyRound;
        if (t == 360 || t == 479) { input.SetKey(Key.W, false); input.SetKey(Key.S, false); input.SetKey(Key.Escape, true); }
        else if (t == 361 || t == 0) input.SetKey(Key.Escape, false);
        if (t < 360)
        {
            // Two seconds forward, two back, the view swinging slowly left and right.
            bool forward = t / 120 % 2 == 0;
            input.SetKey(Key.W, forward);
            input.SetKey(Key.S, !forward);
            input.AddMouseDelta(new Vector2(t / 60 % 2 == 0 ? 3f : -3f, 0f));
        }
        else if (t > 361 && t < 470) input.SetKey(Key.DownArrow, t % 30 < 2);
    }

    /// <summary>The house's chase (she comes up the stairs toward the player) or the 64-strong crowd, stepped headless.</summary>
    static bool Headless(string scene, int frames)
    {
        string dir = Path.Combine(Path.GetTempPath(), "ulvra-bench-" + Guid.NewGuid().ToString("N"));
        var o = new EngineOptions { DataDir = dir, LogToConsole = false };
        o.ComponentAssemblies.Add(GameInfo.Assembly);
        try
        {
            using var engine = new Engine(o);
            engine.AttachHost(new HeadlessHost());
            bool busy = scene == Walking;
            if (busy) StartBusy(engine); else StartChase(engine, scene);
            int chasing = engine.FindComponents<EnemyController>().Count(e => e.distance <= e.lookRadius);
            var times = new double[frames];
            var sw = new Stopwatch();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                if (busy) Busy(engine, i);
                sw.Restart();
                GameLoop.Step(engine);
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
            Array.Sort(times);
            double P(double q) => times[Math.Min(times.Length - 1, (int)(q * times.Length))];
            Console.WriteLine($"{(busy ? scene : scene + ", chasing"),-28} {P(0.5),8:F3} {P(0.95),8:F3} {P(0.99),8:F3} {perFrame,8}  {chasing} chasing");
            return perFrame > 0;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>The built game from its process start to the end of its first frame (the title), three times
    /// with a fresh data folder (nothing cached) and three times with the folder the first run filled; the
    /// phases of each start as the game logs them (median of the runs); then the title -> GamePlay1 load in the window, cold and cached.</summary>
    static void StartUp()
    {
        string kept = Path.Combine(Path.GetTempPath(), "ulvra-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            StartUp(null, "nothing cached");
            StartUp(kept, "caches filled");
            // The title and GamePlay1 in the window: the first run fills the folder, the second reads it.
            Child("startup " + kept + "-window");
            Child("startup " + kept + "-window");
        }
        finally
        {
            foreach (var d in new[] { kept, kept + "-window" }) try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    static void StartUp(string keptDir, string label)
    {
        string game = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../app/bin/Release/net10.0/Ulvra"));
        if (!File.Exists(game)) { Console.WriteLine($"start-up: no built game at {game} (dotnet build app -c Release)"); return; }
        var runs = new List<double>();
        var phases = new Dictionary<string, List<double>>();
        var order = new List<string>();
        // The first run with a kept folder fills it; the three counted ones read it.
        for (int i = keptDir != null ? -1 : 0; i < 3; i++)
        {
            string dir = keptDir ?? Path.Combine(Path.GetTempPath(), "ulvra-bench-" + Guid.NewGuid().ToString("N"));
            var info = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--frames", "1", "--data-dir", dir, "--no-ads", "--debug" }) info.ArgumentList.Add(a);
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(info);
            var output = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            double ms = sw.Elapsed.TotalMilliseconds;
            if (keptDir == null) try { Directory.Delete(dir, true); } catch (IOException) { }
            if (p.ExitCode != 0) { Console.WriteLine($"start-up: the game exited with {p.ExitCode}"); return; }
            if (i < 0) continue;
            runs.Add(ms);
            // "Start-up: runtime start 40 ms, component types 7 ms, ...; first frame drawn ..."
            var line = output.Split('\n').FirstOrDefault(l => l.Contains("Start-up: "));
            if (line == null) continue;
            var list = line[(line.IndexOf("Start-up: ") + 10)..].Split(';')[0];
            foreach (var part in list.Split(", "))
            {
                int cut = part.LastIndexOf(' ', part.Length - 4);
                if (cut < 0 || !double.TryParse(part[(cut + 1)..^3], System.Globalization.CultureInfo.InvariantCulture, out var v)) continue;
                var name = part[..cut];
                if (!phases.TryGetValue(name, out var values)) { phases[name] = values = new(); order.Add(name); }
                values.Add(v);
            }
        }
        runs.Sort();
        Console.WriteLine($"start-up ({label}), built game to the title's first frame and exit: median {runs[1]:F0} ms (runs {string.Join(", ", runs.Select(r => r.ToString("F0")))})");
        static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }
        Console.WriteLine("  phases (median ms): " + string.Join(", ", order.Select(n => $"{n} {Median(phases[n]):F0}")));
    }

    /// <summary>Runs another harness of this program in its own process and passes its lines through.</summary>
    static bool Child(string arguments)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Under `dotnet bench.dll` the process is the host: the assembly goes first.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") info.ArgumentList.Add(typeof(TableBench).Assembly.Location);
        foreach (var a in arguments.Split(' ')) info.ArgumentList.Add(a);
        using var p = Process.Start(info);
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        bool allocates = false;
        string line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            Console.WriteLine(line);
            // The B/frame column of a case row (after the label, three times and two ratios).
            var cols = line.Length > 28 ? line[28..].Split(' ', StringSplitOptions.RemoveEmptyEntries) : Array.Empty<string>();
            if (cols.Length > 5 && double.TryParse(cols[0], out _) && long.TryParse(cols[5], out var b) && b > 0) allocates = true;
        }
        p.WaitForExit();
        return allocates;
    }
}
