/*
 * Puts store.db into a known bad state in a folder of its own, opens a TestWorld on that folder,
 * and checks what the store reports (SetAsidePath, Problem, Recovered, Lost) against the log and
 * the files on disk. Tests that check saving then open a second world on the same folder, which
 * can only know what reached the file. Before that the first world must be disposed and the SQLite
 * pools cleared, because a pooled connection can keep the old file open. Where writes have to
 * wait, RetryInterval is set to zero so that a single Step is enough to try again.
 */
using Microsoft.Data.Sqlite;

namespace Ulvra.Tests.Reliability;

/// <summary>
/// The saved-game store under a damaged file and under a file it merely cannot use now. Only the
/// first is set aside, with every readable row carried over; the second is never moved, the game
/// says so once and plays on, and what it wrote meanwhile is saved once the file can be written.
/// </summary>
public class StoreRecoveryTests
{
    static string NewDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ulvra-recovery-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A store of <paramref name="count"/> keys "key0".."keyN" holding their own number.</summary>
    static string StoreWith(int count)
    {
        // The world is disposed before the path is returned, so callers get a closed store whose
        // bytes they can read and overwrite.
        var dir = NewDir();
        using (var w = new TestWorld(dataDir: dir))
        {
            for (int i = 0; i < count; i++) w.Engine.Store.SetInt($"key{i}", i);
            w.Engine.Store.SetString("name", "slot text");
            w.Step();
        }
        // Disposing a connection only returns it to the pool. Clearing the pools closes the file,
        // so later edits to its bytes are not met by a connection opened earlier.
        SqliteConnection.ClearAllPools();
        return dir;
    }

    /// <summary>
    /// Counts the log's lines in memory, so a notice repeated on every frame would show up as a
    /// count above one.
    /// </summary>
    static int SavedNotices(TestWorld w) => w.Log.Lines.Count(l => l.StartsWith("Progress cannot be saved", StringComparison.Ordinal));

    /// <summary>
    /// These names must match the switch cases in the test: a name without a case would leave the
    /// file undamaged, and the check that it was set aside would fail.
    /// </summary>
    public static TheoryData<string> DamagedFiles() => new() { "garbage", "truncated", "a damaged table page", "a damaged index page" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedStoreIsSetAsideWithEveryReadableValueCarriedOver(string damage)
    {
        // The page numbers and the loss limits below depend on this count; changing it moves rows
        // to other pages.
        const int keys = 2003;
        var dir = StoreWith(keys);
        var file = Path.Combine(dir, "store.db");
        var bytes = File.ReadAllBytes(file);
        const int page = 4096;
        switch (damage)
        {
            // Fixed seeds give the same damage on every run. Here the file header is overwritten
            // too, so no row can be recovered.
            case "garbage": new System.Random(3).NextBytes(bytes); break;
            // Keeps the first half, rounded down to whole pages: 100,000 bytes would give 12
            // pages, or 49,152 bytes.
            case "truncated": bytes = bytes[..(bytes.Length / 2 / page * page)]; break;
            // With 2,003 keys, page 13 holds about 200 rows of the table and page 12 a part of its key index.
            case "a damaged table page": new System.Random(5).NextBytes(bytes.AsSpan(page * 12, page)); break;
            // SQLite numbers pages from 1, so an offset of 11 pages is the start of page 12.
            case "a damaged index page": new System.Random(5).NextBytes(bytes.AsSpan(page * 11, page)); break;
        }
        File.WriteAllBytes(file, bytes);

        using var w = new TestWorld(dataDir: dir);
        var store = w.Engine.Store;
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(bytes, File.ReadAllBytes(store.SetAsidePath));            // the player's file as it was
        Assert.Null(store.Problem);
        // One log line must name both the new path and the original one; it is kept because the
        // counts it gives are checked below.
        var report = Assert.Single(w.Log.Lines, l => l.Contains(store.SetAsidePath));
        Assert.Contains(file, report);

        int kept = Enumerable.Range(0, keys).Count(i => store.HasKey($"key{i}"));
        // Recovered counts the "name" row as well as the numbered keys, so a full recovery is
        // 2,004 and not 2,003.
        Assert.Equal(kept + (store.HasKey("name") ? 1 : 0), store.Recovered);
        foreach (var i in Enumerable.Range(0, keys).Where(i => store.HasKey($"key{i}")))
            Assert.Equal(i, store.GetInt($"key{i}"));                             // nothing comes back wrong
        if (damage == "garbage") Assert.Equal(0, store.Recovered);
        else
        {
            // Half the file is gone in the truncated case, so the bar is low: more than 667
            // values.
            Assert.True(store.Recovered > keys / 3, $"only {store.Recovered} of {keys + 1} kept");
            Assert.Contains($"{store.Recovered} values could still be read", report);
        }
        // The index only repeats keys that the table holds, so damage there must cost no value at
        // all.
        if (damage == "a damaged index page") Assert.Equal(keys + 1, store.Recovered);
        if (damage == "a damaged table page")
        {
            // At least 1,753 of the 2,004 values must survive, which leaves room for the roughly
            // 200 rows on the lost page.
            Assert.True(store.Recovered >= keys - 250, $"one page cost {keys + 1 - store.Recovered} values");
            Assert.Equal(keys + 1, store.Recovered + store.Lost);                 // each key is either kept or counted lost
            Assert.Contains($"{store.Lost} could not be read", report);
        }

        // The values carried over are in the new file, not only in memory.
        w.Dispose();
        // The world is disposed by hand just above, ahead of its using, so that the reopened store
        // reads the file afresh.
        SqliteConnection.ClearAllPools();
        using var again = new TestWorld(dataDir: dir);
        // The replacement file must itself open as healthy, or each start would set another one
        // aside.
        Assert.Null(again.Engine.Store.SetAsidePath);
        Assert.Equal(store.Recovered, again.Engine.Store.Keys.Count());
    }

    [Fact]
    public void AZeroLengthStoreIsAnEmptyStoreNotADamagedOne()
    {
        var dir = NewDir();
        // SQLite treats a file of zero bytes as a valid empty database, so there is nothing to
        // rescue.
        File.WriteAllBytes(Path.Combine(dir, "store.db"), Array.Empty<byte>());
        using var w = new TestWorld(dataDir: dir);
        Assert.Null(w.Engine.Store.SetAsidePath);
        Assert.Null(w.Engine.Store.Problem);
        w.Engine.Store.SetInt("a", 1);
        w.Step();
        Assert.Null(w.Engine.Store.Problem);
    }

    /// <summary>
    /// The test compares only the first name; any other value takes the symbolic link branch.
    /// </summary>
    public static TheoryData<string> Unusable() => new() { "a folder in its place", "a dangling link" };

    /// <summary>A store path that cannot be opened is left alone; writes wait in memory and reach the
    /// file once it can be made, and the player hears of it once, not every frame.</summary>
    [Theory]
    [MemberData(nameof(Unusable))]
    public void AStoreThatCannotBeOpenedIsNeverMovedAndIsWrittenOnceItCanBe(string how)
    {
        var dir = NewDir();
        var file = Path.Combine(dir, "store.db");
        var target = Path.Combine(dir, "elsewhere", "store.db");
        // The file inside shows later that the folder was not emptied or replaced. The link points
        // into a folder that does not exist, so SQLite cannot create the database through it.
        if (how == "a folder in its place") { Directory.CreateDirectory(file); File.WriteAllText(Path.Combine(file, "keep.txt"), "mine"); }
        else File.CreateSymbolicLink(file, target);

        using (var w = new TestWorld(dataDir: dir))
        {
            var store = w.Engine.Store;
            // With no pause between tries, 120 frames give the store every chance to repeat its
            // notice.
            store.RetryInterval = TimeSpan.Zero;
            Assert.Null(store.SetAsidePath);
            Assert.NotNull(store.Problem);
            for (int f = 0; f < 120; f++) { store.SetInt("PrefCheck", f); w.Step(); }
            Assert.Equal(119, store.GetInt("PrefCheck"));                         // the game plays on with its values
            Assert.Equal(1, SavedNotices(w));
            Assert.Single(w.Log.Notices, n => n.StartsWith("Progress cannot be saved"));
            Assert.Empty(Directory.GetFiles(dir, "store.db.broken*"));
            if (how == "a folder in its place")
            {
                Assert.Contains("folder", store.Problem);
                Assert.Equal("mine", File.ReadAllText(Path.Combine(file, "keep.txt")));
                Directory.Delete(file, true);                                     // the player moves it out of the way
            }
            else
            {
                // File.Exists is false for a dangling link, so the link itself is examined:
                // LinkTarget is null once the path is no longer a link.
                Assert.True(new FileInfo(file).LinkTarget != null, "the link was removed");
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);        // the link's target comes back
            }
            store.SetInt("after", 1);
            // One frame after the obstacle is gone, the waiting values must be written, Problem
            // cleared and the recovery logged.
            w.Step();
            Assert.Null(store.Problem);
            Assert.Contains("Progress is being saved again.", w.Log.Lines);
        }
        SqliteConnection.ClearAllPools();
        using var back = new TestWorld(dataDir: dir);
        // 119 was set while the file could not be opened, so finding it here shows that the
        // waiting writes were kept.
        Assert.Equal(119, back.Engine.Store.GetInt("PrefCheck"));
        Assert.Equal(1, back.Engine.Store.GetInt("after"));
    }

    [ReadOnlyFact]
    public void AHealthyStoreInAReadOnlyFolderIsReadKeptAndSavedOnceWritable()
    {
        var dir = StoreWith(50);
        var file = Path.Combine(dir, "store.db");
        var before = File.ReadAllBytes(file);
        // Disposing undo makes the folder writable again. It happens midway through the test and
        // again in the finally, which also covers a failed assertion.
        var undo = FileTricks.ReadOnly(dir);
        try
        {
            using var w = new TestWorld(dataDir: dir);
            var store = w.Engine.Store;
            store.RetryInterval = TimeSpan.Zero;
            Assert.Null(store.SetAsidePath);
            Assert.Equal(49, store.GetInt("key49"));                              // the last values it could read
            Assert.Equal("slot text", store.GetString("name"));
            for (int f = 0; f < 60; f++) { store.SetInt("key0", 1000 + f); w.Step(); }
            Assert.Equal(1, SavedNotices(w));
            // Sixty frames of changed values must leave the file byte for byte as it was while the
            // folder is read-only.
            Assert.Equal(before, File.ReadAllBytes(file));
            Assert.Empty(Directory.GetFiles(dir, "store.db.broken*"));

            undo.Dispose();
            store.SetInt("key1", 2000);
            w.Step();
            Assert.Null(store.Problem);
            w.Dispose();
            SqliteConnection.ClearAllPools();
            using var back = new TestWorld(dataDir: dir);
            // The last of the sixty writes, 1000 + 59.
            Assert.Equal(1059, back.Engine.Store.GetInt("key0"));
            Assert.Equal(2000, back.Engine.Store.GetInt("key1"));
            // A key not touched in this session must survive the late save, so old rows are kept
            // beside the new ones.
            Assert.Equal(49, back.Engine.Store.GetInt("key49"));
        }
        finally { undo.Dispose(); }
    }

    [ReadOnlyFact]
    public void ADamagedStoreThatCannotBeSetAsideIsLeftAloneAndReadAsFarAsItCanBe()
    {
        var dir = StoreWith(2003);
        var file = Path.Combine(dir, "store.db");
        var bytes = File.ReadAllBytes(file);
        // The same damage as the "a damaged table page" case: same key count, seed and page.
        new System.Random(5).NextBytes(bytes.AsSpan(4096 * 12, 4096));
        File.WriteAllBytes(file, bytes);
        var undo = FileTricks.ReadOnly(dir);
        try
        {
            using var w = new TestWorld(dataDir: dir);
            var store = w.Engine.Store;
            Assert.Null(store.SetAsidePath);
            Assert.Contains(file, store.Problem);
            // No frame has been stepped yet, so the notice comes from opening the store.
            Assert.Equal(1, SavedNotices(w));
            // One page holds about 200 of the 2,004 rows, so more than 1,700 must still be
            // readable.
            Assert.True(store.Keys.Count() > 1700, $"only {store.Keys.Count()} values were read");
            Assert.Equal(bytes, File.ReadAllBytes(file));                         // left exactly as it was
            Assert.Empty(Directory.GetFiles(dir, "store.db.broken*"));
        }
        finally { undo.Dispose(); }
    }

    [SmallDiskFact]
    public void AFullDiskLosesNothingAndNoLogLineThrows()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ulvra-full-" + Guid.NewGuid().ToString("N"));
        // Declared before the worlds, so it is disposed after them and the disk outlives every
        // store opened on it.
        using var disk = FileTricks.SmallDisk(dir, 512);
        string filler;
        using (var w = new TestWorld(dataDir: dir))
        {
            var store = w.Engine.Store;
            store.RetryInterval = TimeSpan.Zero;
            store.SetInt("PrefCheck", 1);
            w.Step();
            // The first value is saved before the disk is filled, so a sound store already exists
            // when writes begin to fail.
            filler = FileTricks.Fill(dir);
            var big = new string('x', 2000);
            for (int f = 0; f < 60; f++)
            {
                store.SetString($"slot{f}", big);
                w.Log.Error(big);                                                 // the log's file is on the full disk too
                w.Step();
            }
            Assert.NotNull(store.Problem);
            Assert.Equal(1, SavedNotices(w));
            // Sixty failed log writes must produce one complaint, kept in memory because the file
            // cannot take it.
            Assert.Single(w.Log.Lines, l => l.StartsWith("The log file") && l.Contains("cannot be written"));
            Assert.Empty(Directory.GetFiles(dir, "store.db.broken*"));

            File.Delete(filler);                                                  // space is freed
            store.SetInt("after", 1);
            w.Step();
            Assert.Null(store.Problem);
        }
        SqliteConnection.ClearAllPools();
        using var back = new TestWorld(dataDir: dir);
        Assert.Null(back.Engine.Store.SetAsidePath);
        Assert.Equal(1, back.Engine.Store.GetInt("PrefCheck"));
        // All sixty slots were set while the disk was full, so each must have waited in memory
        // until space was freed.
        Assert.Equal(60, Enumerable.Range(0, 60).Count(f => back.Engine.Store.HasKey($"slot{f}")));
        Assert.Equal(1, back.Engine.Store.GetInt("after"));
    }
}
