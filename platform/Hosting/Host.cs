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

/// <summary>Runs the same frame code as the window, without a window or an audio device, at a fixed
/// 60 frames per second of simulated time, as fast as the machine allows.</summary>
public sealed class HeadlessHost : IHost
{
    public float FrameTime { get; set; } = 1f / 60f;
    public bool CloseRequested => false;
    public void Attached(Engine engine) { }
    public float BeginFrame(Engine engine) => FrameTime;
    public void Render(Engine engine) { }
    public void EndFrame(Engine engine) { }
    public ImageData CaptureScreen(Engine engine) => new ImageData(engine.Screen.Width, engine.Screen.Height);
}

/// <summary>The loop: asks the host for input and time, runs frames until told to stop.</summary>
public static class GameLoop
{
    /// <summary>Runs one frame through the host.</summary>
    public static void Step(Engine engine)
    {
        var host = engine.Host;
        float dt = host?.BeginFrame(engine) ?? 1f / 60f;
        engine.Frame(dt);
    }

    /// <summary>Runs until the host closes, the game quits, the stop condition holds or the frame limit is reached.</summary>
    public static void Run(Engine engine, long maxFrames = long.MaxValue, Func<bool> stop = null)
    {
        for (long i = 0; i < maxFrames; i++)
        {
            if (engine.QuitRequested || (engine.Host?.CloseRequested ?? false)) break;
            if (stop != null && stop()) break;
            Step(engine);
        }
    }
}
