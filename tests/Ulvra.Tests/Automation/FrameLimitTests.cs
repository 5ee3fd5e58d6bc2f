/*
 * Runs short scripts through the program's own entry point, in process, and judges each by its
 * exit code and the text caught from its two writers.
 */
namespace Ulvra.Tests.Automation;

/// <summary>A frame limit that stops a script before its end is a failure, never a pass: otherwise a
/// playthrough that runs out of frames halfway would be reported as played.</summary>
public class FrameLimitTests
{
    static (int code, string output, string errors) Run(string script, long frames)
    {
        // A new GUID folder for each call holds both the script and the program's data, so runs
        // share no files.
        var dir = Path.Combine(Path.GetTempPath(), "ulvra-limit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "script.txt");
            File.WriteAllText(file, script);
            var o = new Ulvra.Program.Options { Headless = true, DataDir = dir, Scene = "fixtures/core-templates", Script = file, Frames = frames };
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = Ulvra.Program.Run(o, stdout, stderr);
            return (code, stdout.ToString(), stderr.ToString());
        }
        finally
        {
            // An exception thrown here would replace the one already on its way out, so a failed
            // delete only leaves the folder behind.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The expected texts start at the colon before the line number, since the script's temporary
    /// path differs in each run.
    /// </summary>
    [Theory]
    [InlineData("frames 2\nwait 5\nquit\n", ":2: wait 5: stopped by --frames at line 2")]
    [InlineData("frames 2\nuntil 9 LampB Light.range == 1\nquit\n", ":2: until 9 LampB Light.range == 1: stopped by --frames at line 2")]
    [InlineData("frames 100\nquit\n", ":1: frames 100: stopped by --frames at line 1")]
    public void AScriptStoppedByTheFrameLimitFails(string script, string message)
    {
        var (code, output, errors) = Run(script, 30);
        Assert.Equal(1, code);
        Assert.Contains(message, errors);
        Assert.DoesNotContain("passed", output);
    }

    [Fact]
    public void AScriptThatEndsWithinTheLimitPasses()
    {
        var (code, output, errors) = Run("frames 5\nexpect LampA active\n", 30);
        // Checked with Assert.True so that a failure shows the captured errors.
        Assert.True(code == 0, errors);
        Assert.Contains("passed", output);
    }
}
