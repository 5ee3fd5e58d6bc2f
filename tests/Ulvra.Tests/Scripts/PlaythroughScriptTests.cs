namespace Ulvra.Tests.Scripts;

/// <summary>Every automation script in scripts/ plays through the program itself, headless, with a
/// fresh data folder, and passes (a script still running at the frame limit fails). The limit is
/// fifteen minutes of play: the whole-house playthroughs take several.</summary>
public class PlaythroughScriptTests
{
    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(Resources.FindDataRoot(), "scripts"), "*.txt").OrderBy(f => f, StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void ScriptPassesHeadless(string script)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ulvra-script-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = new Ulvra.Program.Options
            {
                Headless = true, DataDir = dir, Scene = "GamePlay1",
                Script = Path.Combine(Resources.FindDataRoot(), "scripts", script), Frames = 60 * 900,
            };
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = Ulvra.Program.Run(o, stdout, stderr);
            Assert.True(code == 0, $"{script} exited {code}\n{stdout}\n{stderr}");
            Assert.Contains("passed", stdout.ToString());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
