/*
 * Most tests here call the game's entry point in this process through Program and judge it by its
 * exit code and its two output streams. The codes seen are 0 for success, 1 for a script that ran
 * but failed, 2 for bad usage and 5 for a data folder in use. Script writes the script files into
 * a scratch folder, which also holds the data folders. Bad input comes from static tables, each
 * row pairing an input with text the error stream must contain. The last test sets the time scale
 * on an engine directly instead.
 */
namespace Ulvra.Tests.Reliability;

/// <summary>
/// Bad options and bad script lines, one row each: a usage message naming what was wrong and exit
/// code 2, before any window or data folder is touched; cut-off and failing runs are failures.
/// </summary>
public sealed class OptionAndScriptTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each row gets its own folder and Dispose
    /// removes it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "ulvra-opts-" + Guid.NewGuid().ToString("N"));

    public OptionAndScriptTests() { Directory.CreateDirectory(dir); }
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Runs the whole program as a plain call: the exit code is its return value, and both streams
    /// are captured as text so that tests can tell which one a message went to.
    /// </summary>
    static (int code, string output, string errors) Program(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Ulvra.Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    string Script(string text)
    {
        var file = Path.Combine(dir, $"s{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// The first text is split at spaces into arguments, so no value here can contain a space or be
    /// empty. A value that is no number and a number out of range give different messages:
    /// 99999999999 is whole but too large for an int. Rows such as "--quality -1" also show that a
    /// value starting with a dash is read as the value and not as the next option.
    /// </summary>
    public static TheoryData<string, string> BadOptions() => new()
    {
        { "--seed text", "--seed takes a whole number, not \"text\"" },
        { "--seed 99999999999", "--seed takes a whole number from -2147483648 to 2147483647, not 99999999999" },
        { "--frames abc", "--frames takes a whole number, not \"abc\"" },
        { "--frames -5", "--frames takes a whole number from 0" },
        { "--quality x", "--quality takes a level from 0 to 2, not \"x\"" },
        { "--quality 7", "--quality takes a level from 0 to 2, not \"7\"" },
        { "--quality -1", "--quality takes a level from 0 to 2, not \"-1\"" },
        { "--size 0x0", "--size 0x0: a window from 320x200 to 7680x4320" },
        { "--size 99999x99999", "--size 99999x99999: a window from 320x200 to 7680x4320" },
        { "--size big", "--size takes WIDTHxHEIGHT, e.g. 1280x720, not \"big\"" },
        { "--scene", "--scene needs a value" },
        { "--bogus", "unknown option --bogus" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void ABadOptionGivesTheUsageAndExitTwo(string args, string message)
    {
        var (code, output, errors) = Program(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
        Assert.Contains("usage: Ulvra", errors);
        Assert.Equal("", output);
    }

    /// <summary>
    /// Asking for help is a success, so the usage goes to standard output; after a bad option the
    /// same text goes to the error stream.
    /// </summary>
    [Fact]
    public void HelpPrintsTheUsageOnStandardOutputAndExitsZero()
    {
        var (code, output, errors) = Program("--help");
        Assert.Equal(0, code);
        Assert.StartsWith("usage: Ulvra", output);
        Assert.Contains("--data-dir DIR", output);
        Assert.Equal("", errors);
    }

    /// <summary>
    /// The first text is only a label, because a static table cannot know the scratch folder of the
    /// instance; the test turns it into a path.
    /// </summary>
    public static TheoryData<string, string> BadDataFolders() => new()
    {
        { "a file", "is a file, not a folder" },
        { "under a file", "which is a file" },
        { "empty", "--data-dir needs a folder, not an empty path" },
    };

    [Theory]
    [MemberData(nameof(BadDataFolders))]
    public void ADataFolderThatCannotBeOneIsAUsageError(string what, string message)
    {
        var file = Path.Combine(dir, "plain-file");
        File.WriteAllText(file, "x");
        // "under a file" asks for a folder two levels below a plain file, so the fault lies in an
        // ancestor of the path and not in the path itself. The "empty" row takes the default arm.
        var path = what switch { "a file" => file, "under a file" => Path.Combine(file, "sub", "ulvra"), _ => "" };
        var (code, _, errors) = Program("--headless", "--frames", "1", "--data-dir", path);
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
        // The file that stood in the way must be left as it was.
        Assert.Equal("x", File.ReadAllText(file));
    }

    /// <summary>
    /// With neither variable set there is no place to derive a data folder from, and the program
    /// must ask for one instead of falling back on the current folder.
    /// </summary>
    [Fact]
    public void WithoutHomeOrXdgDataHomeTheGameAsksForADataFolder()
    {
        // The variables and the current folder belong to the whole process, so they are saved here
        // and put back in the finally block. Otherwise later tests would run without a home, in a
        // folder that Dispose deletes.
        var home = Environment.GetEnvironmentVariable("HOME");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var cwd = Directory.GetCurrentDirectory();
        try
        {
            Environment.SetEnvironmentVariable("HOME", null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            // The scratch folder is still empty at this point, so anything found in it afterwards
            // was put there by the program.
            Directory.SetCurrentDirectory(dir);
            var (code, _, errors) = Program("--headless", "--frames", "1", "--scene", "fixtures/empty");
            Assert.Equal(2, code);
            Assert.Contains("--data-dir", errors);
            Assert.Empty(Directory.GetFileSystemEntries(dir));                 // nothing was put under the current folder
        }
        finally
        {
            Directory.SetCurrentDirectory(cwd);
            Environment.SetEnvironmentVariable("HOME", home);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        }
    }

    [Fact]
    public void ASecondGameOnOneDataFolderSaysItIsInUseAndExits()
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // The test itself plays the first game by holding the lock, so the program called below
        // meets a folder in use although both are in one process.
        using (var held = InstanceLock.TryTake(data, out var error, out _))
        {
            Assert.NotNull(held);
            Assert.Null(error);
            var (code, _, errors) = Program("--headless", "--frames", "1", "--scene", "fixtures/empty", "--data-dir", data);
            Assert.Equal(5, code);
            Assert.Contains("in use by another running game", errors);
            Assert.Contains("--data-dir", errors);
            var (other, _, _) = Program("--headless", "--frames", "1", "--scene", "fixtures/empty", "--data-dir", Path.Combine(dir, "own"));
            Assert.Equal(0, other);                                             // its own folder, when told to
        }
        var (again, _, _) = Program("--headless", "--frames", "1", "--scene", "fixtures/empty", "--data-dir", data);
        Assert.Equal(0, again);                                                 // the lock goes with its holder
    }

    /// <summary>
    /// NaN and the infinities parse as numbers, so they need a refusal of their own, and 1e400
    /// becomes infinity because it is too large for a double. 1e9 is finite but above the limit of
    /// 100. In the until and expect rows the rest of the line is well formed, so only the number
    /// can be at fault.
    /// </summary>
    public static TheoryData<string, string> BadLines() => new()
    {
        { "wait NaN", "wait takes seconds (0 or more)" },
        { "wait Infinity", "wait takes seconds (0 or more)" },
        { "wait -1", "wait takes seconds (0 or more)" },
        { "timescale NaN", "timescale takes a number from 0 to 100" },
        { "timescale -Infinity", "timescale takes a number from 0 to 100" },
        { "timescale -2", "timescale takes a number from 0 to 100" },
        { "timescale 1e9", "timescale takes a number from 0 to 100" },
        { "teleport 1 NaN 3", "teleport takes X Y Z [YAW]" },
        { "teleport 1 2 1e400", "teleport takes X Y Z [YAW]" },
        { "mouse move Infinity 0", "mouse move takes DX DY" },
        { "look NaN 0", "look takes YAW PITCH" },
        { "store set k int abc", "store set k int takes a whole number, not \"abc\"" },
        { "store set k int 99999999999", "store set k int takes a whole number, not \"99999999999\"" },
        { "store set k float NaN", "store set k float takes a finite number, not \"NaN\"" },
        { "until NaN Camera active", "until takes SECONDS (0 or more) then an expectation" },
        { "expect Camera Camera.fieldOfView ~= 60 NaN", "the tolerance is a number, 0 or more" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void ABadScriptLineIsFoundBeforeAnythingRuns(string line, string message)
    {
        var data = Path.Combine(dir, "data");
        // The bad line comes third, after two good ones. For "wait NaN" the error must hold ":3:
        // wait takes seconds (0 or more): wait NaN".
        var script = Script($"store set ran int 1\nframes 1\n{line}\nquit\n");
        var (code, _, errors) = Program("--headless", "--scene", "fixtures/empty", "--data-dir", data, "--script", script);
        Assert.Equal(2, code);
        Assert.Contains($":3: {message}: {line}", errors);
        // The first line would have written to the store, so a missing store.db shows that the
        // whole script is checked before its first line runs.
        Assert.False(File.Exists(Path.Combine(data, "store.db")), "a line ran");
    }

    /// <summary>
    /// These lines are well formed and fail only when they run, hence exit code 1 and not 2. The
    /// mark {dir} stands for the scratch folder, which the test fills in for both the script and
    /// the message.
    /// </summary>
    public static TheoryData<string, string, string> FailingRuns() => new()
    {
        { "cut off by --frames", "frames 2\nwait 100\nquit\n", ":2: wait 100: stopped by --frames at line 2" },
        { "a screenshot that cannot be written", "screenshot {dir}/plain-file/shot.png\nquit\n", ":1: screenshot {dir}/plain-file/shot.png: the screenshot could not be written" },
        { "a load of no scene", "load nowhere\nframes 1\nquit\n", ":1: load nowhere: The scene \"nowhere\" cannot be loaded:" },
    };

    [Theory]
    [MemberData(nameof(FailingRuns))]
    public void ARunThatDidNotDoWhatTheScriptSaysFails(string row, string text, string message)
    {
        // The screenshot row uses this file as if it were a folder, so its picture cannot be
        // written.
        File.WriteAllText(Path.Combine(dir, "plain-file"), "x");
        text = text.Replace("{dir}", dir);
        message = message.Replace("{dir}", dir);
        var script = Script(text);
        var (code, output, errors) = Program("--headless", "--scene", "fixtures/empty", "--data-dir", Path.Combine(dir, "data"), "--script", script, "--frames", "30");
        Assert.True(code == 1, $"{row}: exit {code}\n{output}\n{errors}");
        Assert.Contains(message, errors);
        Assert.DoesNotContain("passed", output);
    }

    /// <summary>
    /// The boundary of the cut-off: the script uses all 3 frames allowed, and its expect line must
    /// still be evaluated and pass.
    /// </summary>
    [Fact]
    public void AScriptThatEndsWithinTheFrameLimitStillPasses()
    {
        var script = Script("frames 3\nexpect Camera active\n");
        var (code, output, errors) = Program("--headless", "--scene", "fixtures/empty", "--data-dir", Path.Combine(dir, "data"), "--script", script, "--frames", "3");
        Assert.True(code == 0, output + errors);
        Assert.Contains("passed", output);
    }

    [Fact]
    public void AnUnreadableScriptIsAUsageError()
    {
        // A folder with a script's name exists but cannot be read as a file. That gets another
        // message than a missing script, though both exit with 2.
        var folder = Path.Combine(dir, "a-folder.txt");
        Directory.CreateDirectory(folder);
        var (code, _, errors) = Program("--headless", "--scene", "fixtures/empty", "--data-dir", Path.Combine(dir, "data"), "--script", folder);
        Assert.Equal(2, code);
        Assert.Contains($"the script {folder} cannot be read", errors);
        var (missing, _, missingErrors) = Program("--headless", "--data-dir", Path.Combine(dir, "data"), "--script", Path.Combine(dir, "none.txt"));
        Assert.Equal(2, missing);
        Assert.Contains("no script file", missingErrors);
    }

    /// <summary>
    /// The scale is set on the engine itself, past the 0 to 100 check that script lines go through,
    /// so the clock has to hold its own limit.
    /// </summary>
    [Theory]
    [InlineData(1e6f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void NoTimeScaleRunsMoreOfAFrameThanTheFrameCap(float scale)
    {
        using var w = new TestWorld();
        w.Load("fixtures/empty");
        w.Step();
        var before = w.Engine.Time.Now;
        w.Engine.Time.TimeScale = scale;
        w.Step();
        var advanced = w.Engine.Time.Now - before;
        // The small margin allows for rounding. A comparison with NaN is false, so a clock turned
        // to NaN would fail here as well.
        Assert.True(advanced <= w.Engine.Time.MaxFrameTime + 1e-6, $"one frame advanced {advanced} s");
        Assert.False(double.IsNaN(w.Engine.Time.Now));
    }
}
