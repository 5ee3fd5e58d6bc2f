using System.Globalization;
using Ulvra.Desktop;
using Ulvra.Platform;

namespace Ulvra;

/// <summary>
/// Starts the game in a window, or headless for tests and automation scripts:
///   Ulvra [--headless] [--data-dir DIR] [--scene NAME|INDEX] [--seed N] [--frames N] [--script FILE]
///         [--size WxH] [--fullscreen] [--quality 0|1|2] [--debug] [--platform VIVO|MI|OPPO] [--no-ads]
/// Exit codes: 0 done, 1 a script failed, 2 bad options or script lines (usage), 3 no window,
/// 4 a broken scene file, 5 the data folder is in use by another running game.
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
        public bool Debug;
        public bool Help;
        /// <summary>The distribution platform the stand-in host says the game was built for.</summary>
        public string Platform = "VIVO";
        public bool NoAds;
    }

    public const string Usage = "usage: Ulvra [--headless] [--data-dir DIR] [--scene NAME|INDEX] [--seed N] [--frames N] [--script FILE] [--size WxH] [--fullscreen] [--quality 0|1|2] [--debug] [--platform VIVO|MI|OPPO] [--no-ads] [--help]";

    // A window beyond this is refused before it opens rather than left to the graphics driver.
    const int MinWidth = 320, MinHeight = 200, MaxWidth = 7680, MaxHeight = 4320;

    public static int Main(string[] args)
    {
        // From the process's start to here is the runtime's own start (loading, the first compiles).
        try { runtimeStart = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { }
        return Run(args, Console.Out, Console.Error);
    }

    static double runtimeStart = -1;

    /// <summary>The whole program on its arguments: options are checked first, usage errors exit 2.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        Options o;
        try { o = Parse(args); }
        catch (ArgumentException ex)
        {
            stderr.WriteLine($"ulvra: {ex.Message}");
            stderr.WriteLine(Usage);
            return 2;
        }
        if (o.Help) { stdout.WriteLine(Usage); return 0; }
        return Run(o, stdout, stderr);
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
                case "--data-dir":
                    o.DataDir = Next();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) throw new ArgumentException("--data-dir needs a folder, not an empty path");
                    break;
                case "--scene": o.Scene = Next(); break;
                case "--seed": o.Seed = (int)Whole("--seed", Next(), int.MinValue, int.MaxValue); break;
                case "--frames": o.Frames = Whole("--frames", Next(), 0, long.MaxValue); break;
                case "--script": o.Script = Next(); break;
                case "--fullscreen": o.FullScreen = true; break;
                // Any text: the game itself keeps VIVO for one it does not know.
                case "--platform": o.Platform = Next(); break;
                case "--no-ads": o.NoAds = true; break;
                case "--quality":
                {
                    var text = Next();
                    int top = Screen.QualityNames.Length - 1;
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var q) || q > top)
                        throw new ArgumentException($"--quality takes a level from 0 to {top}, not \"{text}\"");
                    o.Quality = q;
                    break;
                }
                case "--size":
                {
                    var text = Next();
                    var parts = text.Split('x');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out o.Width)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out o.Height))
                        throw new ArgumentException($"--size takes WIDTHxHEIGHT, e.g. 1280x720, not \"{text}\"");
                    if (o.Width < MinWidth || o.Height < MinHeight || o.Width > MaxWidth || o.Height > MaxHeight)
                        throw new ArgumentException($"--size {text}: a window from {MinWidth}x{MinHeight} to {MaxWidth}x{MaxHeight}");
                    break;
                }
                case "--debug": o.Debug = true; break;
                case "--help": case "-h": o.Help = true; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return o;
    }

    static long Whole(string option, string text, long min, long max)
    {
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw new ArgumentException($"{option} takes a whole number, not \"{text}\"");
        if (v < min || v > max)
            throw new ArgumentException($"{option} takes a whole number from {min} to {max}, not {text}");
        return v;
    }

    /// <summary>The user's data folder for the game (XDG), or null when there is none (see the error).</summary>
    public static string DefaultDataDir(out string error) => DataFolderCheck.Default(out error);

    public static int Run(Options o, TextWriter stdout, TextWriter stderr)
    {
        AutomationScript script = null;
        if (o.Script != null)
        {
            string text;
            try { text = File.ReadAllText(o.Script); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                stderr.WriteLine(File.Exists(o.Script) || Directory.Exists(o.Script)
                    ? $"ulvra: the script {o.Script} cannot be read ({ex.Message.TrimEnd('.')})"
                    : $"ulvra: no script file {o.Script}");
                return 2;
            }
            script = AutomationScript.Parse(text, o.Script);
            if (script.Errors.Count > 0)
            {
                foreach (var e in script.Errors) stderr.WriteLine(e);
                return 2;
            }
        }

        string noHome = null;
        var dataDir = o.DataDir ?? DefaultDataDir(out noHome);
        if (dataDir == null) { stderr.WriteLine($"ulvra: {noHome}"); stderr.WriteLine(Usage); return 2; }
        if (DataFolderCheck.Prepare(dataDir) is string badDir) { stderr.WriteLine($"ulvra: {badDir}"); stderr.WriteLine(Usage); return 2; }
        using var instance = InstanceLock.TryTake(dataDir, out var lockError, out var inUse);
        if (inUse) { stderr.WriteLine($"ulvra: {lockError}"); return 5; }
        if (lockError != null) stderr.WriteLine($"ulvra: {lockError}");
        else
        {
            // No other game writes here: what is half-written is a crash's.
            DurableFile.RemoveLeftovers(dataDir);
            DurableFile.RemoveLeftovers(Path.Combine(dataDir, "cache"));
        }

        var started = System.Diagnostics.Stopwatch.StartNew();
        var options = new EngineOptions { DataDir = dataDir, Seed = o.Seed, DebugLog = o.Debug };
        options.ComponentAssemblies.Add(Ulvra.Game.GameInfo.Assembly);
        using var engine = new Engine(options);
        engine.Phases.Add("engine", started.Elapsed.TotalMilliseconds - Total(engine.Phases));
        if (runtimeStart >= 0) engine.Phases.Add("runtime start", runtimeStart, first: true);
        // --debug wants the game's debug lines even after its ad manager switches them off.
        if (o.Debug) engine.Log.KeepDebugLines = true;
        if (engine.Store.SetAsidePath != null)
            stderr.WriteLine($"ulvra: the saved-game store was damaged and was moved to {engine.Store.SetAsidePath}; {engine.Store.Recovered} value(s) carried over, {engine.Store.Lost} lost");
        engine.Images.Codec = new RaylibImageCodec();
        if (o.Quality is int q) engine.Screen.QualityLevel = q;

        IHost host;
        DesktopHost window = null;
        var opening = System.Diagnostics.Stopwatch.StartNew();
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
        engine.Phases.Add("window", opening.Elapsed.TotalMilliseconds);
        double before = Total(engine.Phases);
        opening.Restart();
        engine.AttachHost(host);
        // What the host's start does beside the phases it names itself (textures, shaders, sounds).
        engine.Phases.Add("host", opening.Elapsed.TotalMilliseconds - (Total(engine.Phases) - before));
        // No phone around the game here: a stand-in answers its calls to the host (drawn in the window).
        // A player at the window sees the host's launch splash; a script starts straight in the game.
        var standIn = new StandInHost(engine.HostBridge, engine.Log, o.Platform, o.NoAds) { SplashAtStart = window != null && script == null };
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
        // The script's actions run before each frame; at the frame limit the ones that need no frame still run.
        long limit = o.Frames >= 0 ? o.Frames : long.MaxValue;
        var firstFrame = new FirstFrameTimes(engine, started, runtimeStart);
        long frames = GameLoop.Run(engine, limit, () =>
        {
            firstFrame.BeforeFrame();
            if (runner == null) return true;
            runner.BeforeFrame();
            return !runner.Finished;
        });
        firstFrame.BeforeFrame();
        bool cutOff = o.Frames >= 0 && frames >= o.Frames;
        if (runner != null)
        {
            if (cutOff) runner.StoppedBy("--frames");
            runner.Finish();
            if (runner.Failed) { stderr.WriteLine(runner.FailureMessage); code = 1; }
            else stdout.WriteLine($"script {o.Script}: passed ({runner.ExpectCount} expectations, {frames} frames)");
        }
        window?.Close();
        return code;
    }

    static double Total(PhaseTimes phases)
    {
        double sum = 0;
        foreach (var (_, ms) in phases.Peek()) sum += ms;
        return sum;
    }

    /// <summary>Says in the log (a debug line) where the time to the first frame went, once that frame is drawn.</summary>
    sealed class FirstFrameTimes(Engine engine, System.Diagnostics.Stopwatch started, double runtimeStart)
    {
        int calls;
        double phasesBefore;
        System.Diagnostics.Stopwatch frame;

        public void BeforeFrame()
        {
            calls++;
            if (calls == 1) { phasesBefore = Total(engine.Phases); frame = System.Diagnostics.Stopwatch.StartNew(); return; }
            if (calls != 2) return;
            // Fonts, shapes and the like first drawn count as their own phases; the rest is the frame's.
            engine.Phases.Add("first frame", frame.Elapsed.TotalMilliseconds - (Total(engine.Phases) - phasesBefore));
            var phases = engine.Phases.Take();
            double total = started.Elapsed.TotalMilliseconds + Math.Max(0, runtimeStart);
            engine.Log.Debug($"Start-up: {PhaseTimes.Describe(phases)}; first frame drawn {total:F0} ms after the process started");
        }
    }

    static string FirstScene(Engine engine)
    {
        for (int i = 0; i < engine.Scenes.BuildList.Count; i++)
            if (engine.Scenes.FileOf(i.ToString(), out _, out _) != null) return i.ToString();
        return "0";
    }
}
