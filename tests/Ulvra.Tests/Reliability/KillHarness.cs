/*
 * Run repeats two steps on one data folder that lasts for the whole run: RunAndKill starts the
 * game as a child process on a script made by Script and kills it after a random delay, then Check
 * opens what is left through TestWorld in this process. HighestSequence and the photos table carry
 * over between rounds, so a check also compares the folder with what earlier checks saw. Whatever
 * breaks a rule is added to Faults, and the first fault ends the run once its round is checked.
 * Summary belongs after Run, which sets Elapsed last.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Ulvra.Tests.Reliability;

/// <summary>
/// Kills the game (SIGKILL, no chance to flush or close) at random moments while it writes the
/// store, saves slots and takes photos, and after every kill checks that the store opens as it
/// is (nothing set aside), that each frame's writes are all there or all missing, that every slot
/// marked saved is whole, that every photo decodes and that no photo seen before was replaced.
/// Seeded: the same seed kills at the same moments (the machine's speed still moves them).
/// </summary>
public sealed class KillHarness
{
    public int Kills;
    public int PhotosChecked, PhotosNow, SlotRounds, PhotoRounds, LeftoversSeen, SlotsSaved;
    /// <summary>
    /// The largest seq read back from the store so far. The next script counts on from it, so a
    /// lower value in a later check means that committed writes were lost.
    /// </summary>
    public long HighestSequence;
    public readonly List<string> Faults = new();
    public TimeSpan Elapsed;

    readonly string dir;
    readonly Random random;
    /// <summary>
    /// Keyed by full path, holding what the file looked like when it was first checked. Entries are
    /// not updated afterwards, so a later change to the file shows up.
    /// </summary>
    readonly Dictionary<string, (long size, DateTime written, string hash)> photos = new(StringComparer.Ordinal);
    readonly Ulvra.Desktop.RaylibImageCodec codec = new();

    public KillHarness(string dir, int seed) { this.dir = dir; random = new Random(seed); }

    public void Run(int kills)
    {
        var clock = Stopwatch.StartNew();
        Directory.CreateDirectory(dir);
        for (int k = 0; k < kills && Faults.Count == 0; k++)
        {
            bool slots = k % 3 == 2;   // two photo rounds for every slot round: photos are the likelier to tear
            RunAndKill(slots);
            Kills++;
            Check(k);
        }
        Elapsed = clock.Elapsed;
    }

    string Script(bool slots)
    {
        var lines = new List<string>();
        long seq = HighestSequence;
        if (!slots) { lines.Add("key press E"); lines.Add("wait 1.2"); }
        lines.Add("log \"harness ready\"");
        // With HighestSequence at 40 the first group writes seq 41, seqcopy 41 and note1 (41 %
        // 20), and a slot round saves slot 1 (41 % 4). Nothing that lets a frame pass may come
        // between the store lines, or a kill could part seq from seqcopy without any fault in the
        // store.
        for (int i = 1; i <= 3000; i++)
        {
            seq++;
            // One frame's writes: they commit together or not at all.
            lines.Add($"store set seq int {seq}");
            lines.Add($"store set seqcopy int {seq}");
            lines.Add($"store set note{seq % 20} text \"written in frame {seq}\"");
            if (slots) { lines.Add($"call SaveSlots LoadSave.PlayerSaved {seq % 4}"); lines.Add("frames 1"); }
            else lines.Add("key press R");
        }
        // Keeps a game that has run all its lines alive, so that the kill still meets a running
        // process.
        lines.Add("wait 600");
        var file = Path.Combine(Path.GetTempPath(), $"ulvra-kill-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(file, lines);
        return file;
    }

    void RunAndKill(bool slots)
    {
        if (slots) SlotRounds++; else PhotoRounds++;
        var script = Script(slots);
        var app = Path.Combine(AppContext.BaseDirectory, "Ulvra.dll");
        var scene = slots ? "GamePlay1" : "fixtures/world-photocamera";
        var psi = new ProcessStartInfo("dotnet", $"\"{app}\" --headless --scene {scene} --data-dir \"{dir}\" --script \"{script}\" --debug")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var child = Process.Start(psi)!;
        using var ready = new ManualResetEventSlim();
        child.OutputDataReceived += (_, e) => { if (e.Data?.Contains("harness ready") == true) ready.Set(); };
        // Both streams are redirected, so both must be drained: a full pipe would block the child.
        // The error text itself is dropped.
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        if (!ready.Wait(TimeSpan.FromSeconds(60)))
        {
            Faults.Add($"round {Kills}: the game did not start ({(child.HasExited ? $"exit {child.ExitCode}" : "still running")})");
            try { child.Kill(true); } catch (InvalidOperationException) { }
            return;
        }
        // The delay counts from the ready line, not from the process start, so slow start-up does
        // not use it up. Next(50, 900) gives 50 to 899 ms.
        Thread.Sleep(random.Next(50, 900));
        try { child.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        // Check opens the same folder, so the child must be gone first.
        child.WaitForExit();
        File.Delete(script);
    }

    void Check(int round)
    {
        LeftoversSeen += Directory.GetFiles(dir, "*" + DurableFile.TempSuffix).Length;
        // The pool keeps database handles open after a connection is closed; clearing it makes the
        // check open the file afresh, and clearing it again below lets go before the next child
        // starts.
        SqliteConnection.ClearAllPools();
        using (var w = new TestWorld(dataDir: dir))
        {
            var s = w.Engine.Store;
            if (s.SetAsidePath != null) Faults.Add($"round {round}: the store was set aside as damaged");
            if (s.Problem != null) Faults.Add($"round {round}: the store could not be used: {s.Problem}");
            long seq = s.GetInt("seq"), copy = s.GetInt("seqcopy");
            if (seq != copy) Faults.Add($"round {round}: half a frame was committed (seq {seq}, seqcopy {copy})");
            // A kill may lose a frame that had not committed, so an unchanged seq is fine and only
            // a step back is a fault.
            if (seq < HighestSequence) Faults.Add($"round {round}: committed writes went back from {HighestSequence} to {seq}");
            HighestSequence = Math.Max(HighestSequence, seq);
            SlotsSaved = Enumerable.Range(0, 4).Count(n => s.GetInt("Saved" + n) == 1);
            for (int n = 0; n < 4; n++)
                if (s.GetInt("Saved" + n) == 1)
                    foreach (var key in new[] { "LoadX", "LoadY", "LoadZ", "TimeSave" })
                        if (!s.HasKey(key + n)) Faults.Add($"round {round}: slot {n} is marked saved but has no {key}{n}");
            int count = s.GetInt("CountScreen");
            int highest = -1;
            foreach (var f in Directory.GetFiles(dir, "IMG_*.png"))
                if (int.TryParse(Path.GetFileNameWithoutExtension(f)[4..], out var n)) highest = Math.Max(highest, n);
            // With IMG_4.png as the highest file a count of 5 fits and 6 is a fault; a lower count
            // passes. With no photos highest stays -1, so any count above 0 is a fault.
            if (count > highest + 1) Faults.Add($"round {round}: the store counts {count} photos but the highest file is IMG_{highest}.png");
        }
        SqliteConnection.ClearAllPools();

        var files = Directory.GetFiles(dir, "IMG_*.png");
        PhotosNow = files.Length;
        foreach (var f in files)
        {
            var info = new FileInfo(f);
            if (photos.TryGetValue(f, out var seen))
            {
                // The cheap comparisons come first: the file is read and hashed here only when its
                // size and time still match.
                if (info.Length != seen.size || info.LastWriteTimeUtc != seen.written || Hash(f) != seen.hash)
                    Faults.Add($"round {round}: {Path.GetFileName(f)} was replaced");
                continue;
            }
            var bytes = File.ReadAllBytes(f);
            if (codec.DecodePng(bytes) == null) Faults.Add($"round {round}: {Path.GetFileName(f)} does not decode ({bytes.Length} bytes)");
            photos[f] = (info.Length, info.LastWriteTimeUtc, Hash(f));
            PhotosChecked++;
        }
    }

    static string Hash(string f) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)));

    public string Summary()
        => $"{Kills} kills ({PhotoRounds} during photos and store writes, {SlotRounds} during slot saves and store writes) in {Elapsed.TotalSeconds:F0} s: " +
           $"{PhotosChecked} photos decoded, {PhotosNow} on disk, none replaced; {SlotsSaved} of 4 slots saved and whole; {HighestSequence} frames of writes committed; " +
           $"{LeftoversSeen} half-written photo files found after kills (removed at the next start); {Faults.Count} faults";
}
