namespace Ulvra.Platform;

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
