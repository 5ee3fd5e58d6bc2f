using System.Globalization;
using Ulvra.Desktop;
using Ulvra.Platform;

namespace Ulvra;

/// <summary>
/// Starts the game in a window, or headless for tests and automation scripts:
///   Ulvra [--headless] [--data-dir DIR] [--scene NAME|INDEX] [--seed N] [--frames N] [--script FILE]
///         [--size WxH] [--fullscreen] [--quality 0|1|2] [--platform VIVO|MI|OPPO] [--no-ads]
/// </summary>
public static class Program
{
    public sealed class Options
    {
        public bool Headless;
        public string DataDir;
        public string Scene;
        public int Seed = 1;
        public long Frames = -1;
        public string Script;
        public int Width = 1280, Height = 720;
        public bool FullScreen;
        public int? Quality;
        /// <summary>The distribution platform the stand-in host says the game was built for.</summary>
        public string Platform = "VIVO";
        public bool NoAds;
    }

    public static int Main(string[] args)
    {
        Options o;
        try { o = Parse(args); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"ulvra: {ex.Message}");
            Console.Error.WriteLine("usage: Ulvra [--headless] [--data-dir DIR] [--scene NAME|INDEX] [--seed N] [--frames N] [--script FILE] [--size WxH] [--fullscreen] [--quality 0|1|2] [--platform VIVO|MI|OPPO] [--no-ads]");
            return 2;
        }
        return Run(o, Console.Out, Console.Error);
    }

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--headless": o.Headless = true; break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--scene": o.Scene = Next(); break;
                case "--seed": o.Seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--frames": o.Frames = long.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--script": o.Script = Next(); break;
                case "--fullscreen": o.FullScreen = true; break;
                case "--quality": o.Quality = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                // Any text: the game itself keeps VIVO for one it does not know.
                case "--platform": o.Platform = Next(); break;
                case "--no-ads": o.NoAds = true; break;
                case "--size":
                    var parts = Next().Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out o.Width) || !int.TryParse(parts[1], out o.Height))
                        throw new ArgumentException("--size takes WIDTHxHEIGHT, e.g. 1280x720");
                    break;
                case "--help": case "-h": throw new ArgumentException("help");
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return o;
    }

    /// <summary>The user's data folder for the game (XDG).</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg)) xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "ulvra");
    }

    public static int Run(Options o, TextWriter stdout, TextWriter stderr)
    {
        AutomationScript script = null;
        if (o.Script != null)
        {
            if (!File.Exists(o.Script)) { stderr.WriteLine($"ulvra: no script file {o.Script}"); return 2; }
            script = AutomationScript.Parse(File.ReadAllText(o.Script), o.Script);
            if (script.Errors.Count > 0)
            {
                foreach (var e in script.Errors) stderr.WriteLine(e);
                return 2;
            }
        }

        var options = new EngineOptions { DataDir = o.DataDir ?? DefaultDataDir(), Seed = o.Seed };
        options.ComponentAssemblies.Add(Ulvra.Game.GameInfo.Assembly);
        using var engine = new Engine(options);
        if (engine.Store.SetAsidePath != null)
            stderr.WriteLine($"ulvra: the saved-game store was unreadable and was moved to {engine.Store.SetAsidePath}");
        engine.Images.Codec = new RaylibImageCodec();
        if (o.Quality is int q) engine.Screen.QualityLevel = Math.Clamp(q, 0, Screen.QualityNames.Length - 1);

        IHost host;
        DesktopHost window = null;
        if (o.Headless) host = new HeadlessHost();
        else
        {
            window = DesktopHost.TryOpen(new WindowOptions
            {
                Width = o.Width, Height = o.Height, FullScreen = o.FullScreen,
                // The process ends with exit code 3 right after this (see WindowOptions.StartFailed).
                StartFailed = why =>
                {
                    stderr.WriteLine($"ulvra: cannot open a window: {why}");
                    stderr.WriteLine("ulvra: to run without a display, use --headless");
                },
            }, out var error);
            if (window == null)
            {
                stderr.WriteLine($"ulvra: cannot open a window: {error}");
                stderr.WriteLine("ulvra: to run without a display, use --headless");
                return 3;
            }
            host = window;
        }
        engine.AttachHost(host);
        // No phone around the game here: a stand-in answers its calls to the host (drawn in the window).
        var standIn = new StandInHost(engine.HostBridge, engine.Log, o.Platform, o.NoAds);
        engine.HostBridge.Application = standIn;
        if (window != null) window.StandIn = standIn;

        var scene = o.Scene ?? FirstScene(engine);
        try { engine.Scenes.LoadNow(scene); }
        catch (SceneLoadException ex)
        {
            stderr.WriteLine($"ulvra: {ex.Message}");
            window?.Close();
            return 4;
        }

        int code = 0;
        var runner = script == null ? null : new AutomationRunner(engine, script, stdout);
        long frames = 0;
        while (!engine.QuitRequested && !host.CloseRequested)
        {
            if (o.Frames >= 0 && frames >= o.Frames) break;
            if (runner != null)
            {
                runner.BeforeFrame();
                if (runner.Finished) break;
            }
            GameLoop.Step(engine);
            frames++;
        }
        if (runner != null)
        {
            runner.Finish();
            if (runner.Failed) { stderr.WriteLine(runner.FailureMessage); code = 1; }
            else stdout.WriteLine($"script {o.Script}: passed ({runner.ExpectCount} expectations, {frames} frames)");
        }
        window?.Close();
        return code;
    }

    static string FirstScene(Engine engine)
    {
        for (int i = 0; i < engine.Scenes.BuildList.Count; i++)
            if (engine.Scenes.FileOf(i.ToString(), out _, out _) != null) return i.ToString();
        return "0";
    }
}
