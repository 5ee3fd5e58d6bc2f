/*
 * Each test writes lines through the log of a TestWorld and then compares two views of it: the
 * ulvra.log file in the data folder and the lines the log keeps in memory. The cases are the level
 * filter, the size cap and a file that cannot be opened.
 */
namespace Ulvra.Tests.Reliability;

/// <summary>The log keeps the game running whatever happens to its file, and stays small.</summary>
public class LogTests
{
    static string ReadShared(string path)
    {
        // The world is still running and may hold the file open for writing, so the reader has to
        // allow that with FileShare.ReadWrite.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }

    [Fact]
    public void DebugLinesStayOutOfTheFileUnlessAskedForButScriptsStillSeeThem()
    {
        using var w = new TestWorld();
        w.Log.Debug("probe hit something");
        w.Log.Error("a real error");
        var text = ReadShared(Path.Combine(w.DataDir, "ulvra.log"));
        Assert.DoesNotContain("probe hit something", text);
        Assert.Contains("[error] a real error", text);
        Assert.True(w.Log.Contains("probe hit something"));            // `expect log` reads these
    }

    [Fact]
    public void TheFileRollsOverAtItsCapKeepingOneOlderFile()
    {
        using var w = new TestWorld();
        w.Log.MaxFileBytes = 10_000;
        // Each message is at least 40 characters, so 3000 of them come to over 120,000 bytes,
        // twelve times the cap. The file must roll over many times, and a missing .2 file then
        // shows that the older file is replaced.
        for (int i = 0; i < 3000; i++) w.Log.Error($"line {i} of a log that would grow for ever");
        var file = Path.Combine(w.DataDir, "ulvra.log");
        Assert.InRange(new FileInfo(file).Length, 1, 10_000);
        Assert.InRange(new FileInfo(file + ".1").Length, 1, 10_000);
        Assert.False(File.Exists(file + ".2"));
        Assert.Contains("line 2999 of", ReadShared(file));
        Assert.Contains("line 2", ReadShared(file + ".1"));
    }

    [Fact]
    public void ALogFileThatCannotBeOpenedIsReportedOnceAndSkipped()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ulvra-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "ulvra.log"));               // a folder where the file should be
        using var w = new TestWorld(dataDir: dir);
        for (int i = 0; i < 100; i++) w.Log.Error("goes on");
        w.Step();
        // Single demands exactly one match, so 100 failed writes may give only one report, while
        // all 100 lines are still counted in memory below.
        Assert.Single(w.Log.Lines, l => l.StartsWith("The log file") && l.Contains("cannot be opened"));
        Assert.Single(w.Log.Notices, n => n.StartsWith("The log file"));
        Assert.Null(w.Log.FilePath);
        Assert.Equal(100, w.Log.CountOf("goes on"));
    }
}
