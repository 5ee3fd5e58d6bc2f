namespace Ulvra.Platform;

/// <summary>
/// What runs the loop: the headless host (tests, automation) or the desktop window. A host feeds
/// input before each frame, draws when the engine asks, and serves the devices it has.
/// </summary>
public interface IHost
{
    /// <summary>Called once when the engine takes the host.</summary>
    void Attached(Engine engine);
    /// <summary>Before a frame: reads the devices into engine.Input and returns the real seconds since the last frame.</summary>
    float BeginFrame(Engine engine);
    /// <summary>Draws the scene and the user interface.</summary>
    void Render(Engine engine);
    /// <summary>After the end-of-frame work: presents the picture.</summary>
    void EndFrame(Engine engine);
    /// <summary>The window was closed by the player.</summary>
    bool CloseRequested { get; }
    /// <summary>Reads back the picture of the last frame drawn (24-bit RGB, rows from the top).</summary>
    ImageData CaptureScreen(Engine engine);
}
