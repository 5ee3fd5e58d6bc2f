/*
 * Checks that trouble reaches the player as a notice while drawing goes on. The constructor builds
 * a temporary data folder that mirrors the real one except for a broken lit.fs, and Dispose
 * removes it after each test. The banner test uses the shared session's engine, while the shader
 * test opens a second engine on the broken folder inside the session's window.
 */
using Raylib_cs;
using Ulvra.Desktop;

namespace Ulvra.Tests.Desktop;

/// <summary>A lighting shader that does not compile: the default shader takes its place (drawing
/// with a failed program crashes the driver), the player is told, and the frame is drawn.</summary>
[Collection("Raylib")]
public sealed class ShaderFallbackTests : IClassFixture<WindowSession>, IDisposable
{
    readonly WindowSession s;
    readonly string root = Path.Combine(Path.GetTempPath(), "ulvra-shaders-" + Guid.NewGuid().ToString("N"));

    public ShaderFallbackTests(WindowSession session)
    {
        s = session;
        var real = Resources.FindDataRoot();
        Directory.CreateDirectory(Path.Combine(root, "resources", "shaders"));
        Directory.CreateSymbolicLink(Path.Combine(root, "scenes"), Path.Combine(real, "scenes"));
        // Everything but the shaders is linked, which spares copying it. The shaders must be true
        // copies: through a link, the text appended below would end up in the real lit.fs.
        foreach (var entry in Directory.GetFileSystemEntries(Path.Combine(real, "resources")))
            if (Path.GetFileName(entry) != "shaders")
                Directory.CreateSymbolicLink(Path.Combine(root, "resources", Path.GetFileName(entry)), entry);
        foreach (var file in Directory.GetFiles(Path.Combine(real, "resources", "shaders")))
            File.Copy(file, Path.Combine(root, "resources", "shaders", Path.GetFileName(file)));
        File.AppendAllText(Path.Combine(root, "resources", "shaders", "lit.fs"), "\nthis is not a shader(\n");
    }

    /// <summary>
    /// The recursive delete removes the links themselves, not the real data they point to. A folder
    /// that cannot be deleted for an IOException is left behind rather than failing the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }

    [WindowFact]
    public void WhatThePlayerMustKnowIsShownAcrossTheTopOfTheWindow()
    {
        s.Run(() =>
        {
            s.Engine.Scenes.LoadNow("fixtures/empty");
            // On black, red at the top edge can only come from the banner.
            s.Engine.Scenes.Active.Settings.background = new Ulvra.Platform.Color(0, 0, 0);
            var before = s.Capture();
            s.Engine.Log.Notice("Progress cannot be saved: the disk is full. The game goes on and keeps trying.");
            var after = s.Capture();
            static (int r, int g, int b) At(ImageData img, int x, int y) { int i = (y * img.Width + x) * 3; return (img.Rgb[i], img.Rgb[i + 1], img.Rgb[i + 2]); }
            var (r, g, b) = At(after, 2, 2);
            // Asks for a clear red, not mere brightness: (31, 10, 10) passes, an even grey does
            // not.
            Assert.True(r > 30 && r > g + 20 && r > b + 20, $"no banner at the top: ({r}, {g}, {b}), before ({At(before, 2, 2)})");
            Assert.True(Pictures.Difference(before, after) > 0.5, "the notice left the picture as it was");
        });
    }

    [WindowFact]
    public void ALightingShaderThatDoesNotCompileFallsBackAndSaysSo()
    {
        s.Run(() =>
        {
            using var engine = new Engine(new EngineOptions { DataRoot = root, LogToConsole = false });
            using var lit = new LitShader(engine, perVertex: false);
            Assert.NotEqual(0u, lit.Shader.Id);
            // The id must be the default program's own; being non-zero alone would not show that
            // the fallback was taken.
            Assert.Equal(Rlgl.GetShaderIdDefault(), lit.Shader.Id);
            Assert.Single(engine.Log.Notices, n => n.Contains("lighting shader did not compile"));
            // Nothing is asserted after this: the drawing itself is the test, as a failed program
            // in use would bring the run down here.
            Raylib.BeginDrawing();
            Raylib.BeginShaderMode(lit.Shader);
            Raylib.DrawRectangle(0, 0, 10, 10, Raylib_cs.Color.White);
            Raylib.EndShaderMode();
            Raylib.EndDrawing();
        });
    }
}
