/*
 * Plays whole automation scripts through the program's own entry point, headless, and takes exit
 * code 0 as a pass. On failure the message carries both captured output streams.
 */
namespace Ulvra.Tests.Enemy;

/// <summary>The house's chase and hide, played by the automation scripts through the program itself.</summary>
public class EnemyScriptTests
{
    [Theory]
    [InlineData("scripts/enemy-caught.txt")]
    [InlineData("scripts/enemy-hide.txt")]
    [InlineData("scripts/enemy-hide-key.txt")]
    public void TheScriptPasses(string script)
    {
        // Each run gets its own data directory, so saved data can't leak from one script into
        // another.
        var dir = Path.Combine(Path.GetTempPath(), "ulvra-enemy-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = new Ulvra.Program.Options { Headless = true, DataDir = dir, Scene = "GamePlay1", Script = Path.Combine(Resources.FindDataRoot(), script) };
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = Ulvra.Program.Run(o, stdout, stderr);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        }
        finally
        {
            // Cleanup is best effort: a file still in use must not hide the test's real result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
