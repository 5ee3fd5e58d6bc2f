/*
 * Checks that stored values outlast the world that wrote them. Tests use a data directory of their
 * own and, to play a restart, open a second TestWorld on the same one after the first has been
 * disposed. Writes are pending until the end of a frame, so a Step has to follow them before they
 * count as committed. The last two tests cover a damaged store file and a separate process that is
 * killed after its writes.
 */
using System.Diagnostics;

namespace Ulvra.Tests.Core;

public class StoreTests
{
    /// <summary>
    /// Only makes up a fresh name and creates nothing; a test that needs the directory beforehand
    /// creates it itself.
    /// </summary>
    static string TempDir() => Path.Combine(Path.GetTempPath(), "ulvra-store-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void ValuesOfEachKindSurviveARestartAndAbsentKeysReadAsDefaults()
    {
        var dir = TempDir();
        using (var w = new TestWorld(dataDir: dir))
        {
            var s = w.Engine.Store;
            s.SetInt("PrefCheck", 1);
            s.SetFloat("playerPref.x", 2.5f);
            s.SetString("SlotTime0", "22/12/2026 23:10");
            s.SetInt("Gone", 7);
            s.DeleteKey("Gone");
            // Ends a frame, which commits the writes above, including the deletion.
            w.Step();
        }
        using (var w = new TestWorld(dataDir: dir))
        {
            var s = w.Engine.Store;
            Assert.Equal(1, s.GetInt("PrefCheck"));
            Assert.Equal(2.5f, s.GetFloat("playerPref.x"));
            Assert.Equal("22/12/2026 23:10", s.GetString("SlotTime0"));
            Assert.False(s.HasKey("Gone"));
            // Reading an absent key gives 0, 0f or an empty string and does not throw.
            Assert.Equal(0, s.GetInt("Nothing"));
            Assert.Equal(0f, s.GetFloat("Nothing"));
            Assert.Equal("", s.GetString("Nothing"));
            s.DeleteAll();
            w.Step();
        }
        using (var w = new TestWorld(dataDir: dir))
            Assert.Empty(w.Engine.Store.Keys);
    }

    [Fact]
    public void WritesOfAFrameCommitTogetherAtItsEnd()
    {
        var dir = TempDir();
        using var w = new TestWorld(dataDir: dir);
        w.Engine.Store.SetInt("a", 1);
        Assert.True(w.Engine.Store.HasPendingWrites);
        w.Step();
        Assert.False(w.Engine.Store.HasPendingWrites);
    }

    [Fact]
    public void ACorruptStoreIsSetAsideAndReportedNotEmptied()
    {
        var dir = TempDir();
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "store.db");
        var junk = new byte[8192];
        // The fixed seed gives the same junk bytes in every run.
        new System.Random(3).NextBytes(junk);
        File.WriteAllBytes(file, junk);
        using var w = new TestWorld(dataDir: dir);
        var aside = w.Engine.Store.SetAsidePath;
        Assert.NotNull(aside);
        Assert.True(File.Exists(aside));
        Assert.Equal(junk, File.ReadAllBytes(aside));          // the player's file is kept as it was
        // One line must name both the damaged file and where it went, so that it can be found
        // again.
        Assert.Contains(w.Log.Lines, l => l.Contains(aside) && l.Contains(file));
        w.Engine.Store.SetInt("fresh", 1);                     // and the game goes on with a new store
        w.Step();
        Assert.Equal(1, w.Engine.Store.GetInt("fresh"));
    }

    [Fact]
    public void WhatWasCommittedSurvivesAKilledProcess()
    {
        var dir = TempDir();
        var script = Path.Combine(Path.GetTempPath(), $"writer-{Guid.NewGuid():N}.txt");
        var lines = new List<string>();
        // Each write is followed by a frame, so the 40 values are committed one by one and not in
        // a single batch.
        for (int i = 0; i < 40; i++) { lines.Add($"store set key{i} int {i}"); lines.Add("frames 1"); }
        lines.Add("log \"all written\"");
        // Keeps the process alive after the last commit, so that it ends by being killed and not
        // by a normal exit.
        lines.Add("wait 600");
        File.WriteAllLines(script, lines);

        var app = Path.Combine(AppContext.BaseDirectory, "Ulvra.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{app}\" --headless --scene fixtures/empty --data-dir \"{dir}\" --script \"{script}\" --debug")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var child = Process.Start(psi)!;
        var log = Path.Combine(dir, "ulvra.log");
        // After 60 s the loop gives up, and the assertion on "all written" fails instead of the
        // test hanging.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && !(File.Exists(log) && ReadShared(log).Contains("all written"))) Thread.Sleep(50);
        child.Kill(entireProcessTree: true);   // SIGKILL: no chance to flush or close
        child.WaitForExit();
        Assert.Contains("all written", ReadShared(log));

        // Opened only after the child has exited, so both processes never hold the store at once.
        using var w = new TestWorld(dataDir: dir);
        for (int i = 0; i < 40; i++) Assert.Equal(i, w.Engine.Store.GetInt($"key{i}"));
        // A null path means the store opened as it was, without being set aside as damaged.
        Assert.Null(w.Engine.Store.SetAsidePath);
    }

    /// <summary>
    /// Allows shared writing because the child may still have the log open; File.ReadAllText does
    /// not and can fail on such a file.
    /// </summary>
    static string ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }
}
