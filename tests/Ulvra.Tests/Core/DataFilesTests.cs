/*
 * Exercises reading, writing and listing in the data folder, with the real disk checked beside the
 * service's own answers. Write reports by its return value: null means success, a text is the
 * reason for failure. The tests lean on that rule, and on the search for leftover temporary files,
 * to show that a failed write changes nothing a later read could see.
 */
using System.Text;

namespace Ulvra.Tests.Core;

/// <summary>The data folder's file service: confined to the folder, and a file is there whole or not at all.</summary>
public class DataFilesTests
{
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("photos/../../outside.txt")]
    [InlineData("/tmp/outside.txt")]
    [InlineData("")]
    [InlineData("bad\0name")]
    public void APathOutsideTheFolderIsRefusedForEveryUse(string path)
    {
        // The rows climb out directly, climb out by way of a subfolder, start at the root, name
        // nothing, and hold a NUL character. Refusal must come as a return value in all of them,
        // since a thrown exception would fail the test.
        using var w = new TestWorld();
        var files = w.Engine.Files;
        Assert.Null(files.Resolve(path));
        Assert.NotNull(files.Write(path, new byte[] { 1 }));
        Assert.Null(files.Read(path));
        Assert.False(files.Exists(path));
        // Looks beside the data folder, where "../outside.txt" would have landed.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(w.DataDir)!, "outside.txt")));
        if (path.Length > 0) Assert.Empty(files.List("*", path));
    }

    [Fact]
    public void AWriteIsReadBackListedAndReplacesTheOldFileWhole()
    {
        using var w = new TestWorld();
        var files = w.Engine.Files;
        Assert.Null(files.Write("photos/IMG_1.png", Encoding.ASCII.GetBytes("first")));
        // IMG_0 is written after IMG_1, so the list expected below shows sorting by name and not
        // by age. Its entries are relative to the data folder and use forward slashes.
        Assert.Null(files.Write("photos/IMG_0.png", Encoding.ASCII.GetBytes("zero")));
        Assert.Null(files.Write("photos/IMG_1.png", Encoding.ASCII.GetBytes("second")));
        Assert.Equal("second", Encoding.ASCII.GetString(files.Read("photos/IMG_1.png")));
        Assert.True(files.Exists("photos/IMG_0.png"));
        Assert.Equal(new[] { "photos/IMG_0.png", "photos/IMG_1.png" }, files.List("IMG_*.png", "photos"));
        Assert.Empty(Directory.GetFiles(Path.Combine(w.DataDir, "photos"), "*" + DurableFile.TempSuffix));
    }

    [Fact]
    public void AWriteThatFailsOnTheWayLeavesTheOldFileAndNoPart()
    {
        using var w = new TestWorld();
        var files = w.Engine.Files;
        // Gives the failing write something to lose; without an old file the check could not tell
        // "kept" from "never there".
        files.Write("save.bin", Encoding.ASCII.GetBytes("old and whole"));
        // Half the new bytes are out when the writer gives up (a full disk, a crash of the encoder).
        Assert.Throws<InvalidOperationException>(() => files.Write("save.bin", s =>
        {
            s.Write(Encoding.ASCII.GetBytes("new but"));
            throw new InvalidOperationException("disk full");
        }));
        // The writer's exception goes through to the caller, unlike a refused path, which returns
        // a reason. The seven bytes already written must not show up in the target.
        Assert.Equal("old and whole", Encoding.ASCII.GetString(files.Read("save.bin")));
        Assert.Equal(new[] { "save.bin" }, files.List("*.bin"));
        Assert.Empty(Directory.GetFiles(w.DataDir, "*" + DurableFile.TempSuffix));

        // A target that cannot be replaced (a folder of that name) fails with a reason, and leaves no part either.
        Directory.CreateDirectory(Path.Combine(w.DataDir, "taken"));
        Assert.NotNull(files.Write("taken", new byte[] { 1, 2 }));
        Assert.True(Directory.Exists(Path.Combine(w.DataDir, "taken")));
        Assert.Empty(Directory.GetFiles(w.DataDir, "*" + DurableFile.TempSuffix));
    }

    [Fact]
    public void WithoutADataFolderNothingIsWrittenOrFound()
    {
        // Options without a data folder still give a usable Files object, so callers need no null
        // check: writing returns a reason, reading null, listing an empty result.
        using var engine = new Engine(new EngineOptions { LogToConsole = false });
        Assert.False(engine.Files.Available);
        Assert.Equal("there is no data folder", engine.Files.Write("IMG_0.png", new byte[] { 1 }));
        Assert.Null(engine.Files.Read("IMG_0.png"));
        Assert.Empty(engine.Files.List());
    }
}
