/*
 * Turns each world-*.txt file in the repository's scripts folder into a test case and runs it
 * through Program.Run, where exit code 0 is a pass. RepoRoot finds that folder both when the cases
 * are listed and when one runs.
 */
namespace Ulvra.Tests.World;

/// <summary>Every world automation script runs headless through the program and passes.</summary>
public class WorldScriptTests
{
    static string RepoRoot()
    {
        // Climbs from the test binaries until a folder holds Ulvra.slnx; past the drive's root d
        // is null and the throw follows.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Ulvra.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(RepoRoot(), "scripts"), "world-*.txt").OrderBy(f => f))
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void ScriptPassesHeadless(string script)
    {
        // A fresh folder for each run keeps one script's saved data from reaching another.
        var dir = Path.Combine(Path.GetTempPath(), "ulvra-world-script-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = new Ulvra.Program.Options
            {
                Headless = true, DataDir = dir, Scene = "GamePlay1",
                Script = Path.Combine(RepoRoot(), "scripts", script), Frames = 60 * 120,
            };
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = Ulvra.Program.Run(o, stdout, stderr);
            Assert.True(code == 0, $"{script} exited {code}\n{stdout}\n{stderr}");
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
