using System.Text.RegularExpressions;

namespace Ulvra.Tests.Scripts;

/// <summary>Every automation script in scripts/ plays through the program itself, headless, with a
/// fresh data folder, and passes (a script still running at the frame limit fails). The limit is
/// fifteen minutes of play: the whole-house playthroughs take several.
///
/// A script starts in "GamePlay1" unless a line "#! scene NAME" among its first comment lines names
/// another scene. Scripts named NAME.1.txt, NAME.2.txt ... are one case: each runs as a program of
/// its own, in order, on the same data folder, so the game is quit and started again between them.</summary>
public partial class PlaythroughScriptTests
{
    [GeneratedRegex(@"^(.*)\.(\d+)\.txt$")]
    private static partial Regex Step();

    static string ScriptsDir => Path.Combine(Resources.FindDataRoot(), "scripts");

    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(ScriptsDir, "*.txt").Select(Path.GetFileName).OrderBy(f => f, StringComparer.Ordinal))
        {
            var m = Step().Match(f);
            if (!m.Success || m.Groups[2].Value == "1") data.Add(f);
        }
        return data;
    }

    /// <summary>The scripts of one case in order: the script itself, or every step of its sequence.</summary>
    static List<string> Sequence(string script)
    {
        var m = Step().Match(script);
        if (!m.Success) return new() { script };
        return Directory.GetFiles(ScriptsDir, m.Groups[1].Value + ".*.txt").Select(Path.GetFileName)
            .Select(f => (f, m: Step().Match(f))).Where(x => x.m.Success && x.m.Groups[1].Value == m.Groups[1].Value)
            .OrderBy(x => int.Parse(x.m.Groups[2].Value)).Select(x => x.f).ToList();
    }

    static string SceneOf(string path)
    {
        foreach (var line in File.ReadLines(path))
        {
            if (!line.StartsWith('#')) break;
            if (line.StartsWith("#! scene ", StringComparison.Ordinal)) return line["#! scene ".Length..].Trim();
        }
        return "GamePlay1";
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void ScriptPassesHeadless(string script)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ulvra-script-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var step in Sequence(script))
            {
                var path = Path.Combine(ScriptsDir, step);
                var o = new Ulvra.Program.Options
                {
                    Headless = true, DataDir = dir, Scene = SceneOf(path), Script = path, Frames = 60 * 900,
                };
                var stdout = new StringWriter();
                var stderr = new StringWriter();
                int code = Ulvra.Program.Run(o, stdout, stderr);
                Assert.True(code == 0, $"{step} exited {code}\n{stdout}\n{stderr}");
                Assert.Contains("passed", stdout.ToString());
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
