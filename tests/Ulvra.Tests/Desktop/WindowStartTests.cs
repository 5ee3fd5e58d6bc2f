/*
 * Checks how a failed window start is recognised, explained and reported. The first two tests feed
 * single log lines to RaylibLog, which decides whether a line means the start is lost and words
 * the reason; the last starts the real program as a child process and checks its exit code and
 * error output.
 */
using System.Diagnostics;
using Ulvra.Desktop;

namespace Ulvra.Tests.Desktop;

/// <summary>
/// The window library failing to start after the display answered: the process ends with the
/// no-window exit code and a message, never a crash.
/// </summary>
public sealed class WindowStartTests
{
    /// <summary>
    /// Lines beginning "GLFW: Error:" occur on both sides, so that prefix alone cannot decide. The
    /// garbled one, which has no number, must give false and not throw.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Failed to initialize GLFW", true)]
    [InlineData("GLFW: Failed to initialize Window", true)]
    [InlineData("GLAD: Cannot load OpenGL extensions", true)]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :99", true)]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", true)]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to get input method", false)]
    [InlineData("GLFW: Error: 65548 Description: Wayland: The platform does not support setting the window position", false)]
    [InlineData("GLFW: Error: garbled", false)]
    [InlineData("AUDIO: Failed to initialize playback device", false)]
    [InlineData("GLAD: OpenGL extensions loaded successfully", false)]
    public void OnlyTheLinesAfterWhichTheLibraryCrashesEndTheOpening(string line, bool doomed)
        => Assert.Equal(doomed, RaylibLog.IsDoomed(line));

    /// <summary>
    /// An earlier error, when there is one, supplies the main text and the fatal line follows in
    /// brackets. A fatal line with its own description is used alone, stripped of its prefix and
    /// number; one without stands only in brackets.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Failed to initialize GLFW", "GLFW: Error: 65550 Description: X11: Failed to open display :99",
                "the window library could not start: X11: Failed to open display :99 (GLFW: Failed to initialize GLFW).")]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", null,
                "the window library could not start: GLX: Failed to create context: GLXBadFBConfig.")]
    [InlineData("GLAD: Cannot load OpenGL extensions", null, "the window library could not start (GLAD: Cannot load OpenGL extensions).")]
    public void TheReasonNamesTheLibrarysOwnError(string line, string before, string reason)
        => Assert.Equal(reason, RaylibLog.Reason(line, before));

    [WindowFact]
    public void AContextTheDisplayCannotGiveEndsTheProgramWithExitCodeThreeAndAMessage()
    {
        // The display answers the probe, but the software GL is told to offer 2.1 only, so the 3.3 context
        // the window library asks for cannot be made.
        var app = Path.Combine(AppContext.BaseDirectory, "Ulvra.dll");
        // A new name for each run keeps runs from sharing data.
        var dir = Path.Combine(Path.GetTempPath(), "ulvra-start-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet", $"\"{app}\" --scene fixtures/empty --frames 3 --data-dir \"{dir}\"")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Set for the child only, so this process's own windows keep their GL version.
        psi.Environment["MESA_GL_VERSION_OVERRIDE"] = "2.1";
        try
        {
            using var child = Process.Start(psi)!;
            // Both streams are read while the child runs: a full pipe would block it, and the wait
            // below would time out.
            var stdout = child.StandardOutput.ReadToEndAsync();
            var stderr = child.StandardError.ReadToEndAsync();
            Assert.True(child.WaitForExit(60_000), "the program did not end");
            var err = stderr.Result;
            Assert.True(child.ExitCode == 3, $"exit code {child.ExitCode}\n{stdout.Result}\n{err}");
            Assert.Contains("ulvra: cannot open a window: the window library could not start: GLX:", err);
            Assert.Contains("use --headless", err);
        }
        finally
        {
            // The child may end before it has made the directory, and deleting a missing one would
            // throw.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
