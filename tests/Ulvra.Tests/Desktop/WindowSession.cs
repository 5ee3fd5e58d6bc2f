using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Ulvra.Desktop;

namespace Ulvra.Tests.Desktop;

/// <summary>
/// One window for all window tests (the window library has a single global window): a test world
/// whose engine runs on the desktop host at 320x180. Each test loads the scene it needs. The GL
/// context belongs to the thread that opened the window, while the test runner moves tests between
/// threads, so everything that touches the window goes through <see cref="Run"/> on one thread.
/// </summary>
public sealed class WindowSession : IDisposable
{
    readonly BlockingCollection<Action> work = new();
    readonly Thread thread;

    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public TestWorld World { get; }
    internal DesktopHost Host { get; private set; }
    public string OpenError { get; private set; }

    public WindowSession()
    {
        World = new TestWorld();
        thread = new Thread(() => { foreach (var a in work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "window" };
        thread.Start();
        if (!DisplayAvailable) return;
        Run(() =>
        {
            Host = DesktopHost.TryOpen(new WindowOptions { Width = 320, Height = 180, Vsync = false }, out var error);
            OpenError = error;
            if (Host != null) World.Engine.AttachHost(Host);
        });
    }

    /// <summary>Runs a test's body on the window's thread; its failures surface here.</summary>
    public void Run(Action body)
    {
        ExceptionDispatchInfo failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try { body(); } catch (Exception ex) { failure = ExceptionDispatchInfo.Capture(ex); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
    }

    /// <summary>Runs a test's body at a quality on the window's thread; the quality is put back after.</summary>
    public void RunAt(int quality, Action body) => Run(() =>
    {
        int before = Engine.Screen.QualityLevel;
        try
        {
            Engine.Screen.QualityLevel = quality;
            body();
        }
        finally { Engine.Screen.QualityLevel = before; }
    });

    public Engine Engine => World.Engine;

    /// <summary>Steps a few frames and returns the picture of the last one, read at its end.</summary>
    public ImageData Capture(int frames = 2)
    {
        Assert.True(Host != null, $"no window: {OpenError}");
        World.Step(frames);
        ImageData shot = null;
        Engine.AtEndOfFrame(() => shot = Engine.Screen.Capture());
        World.Step(1);
        return shot;
    }

    public void Dispose()
    {
        Run(() => Host?.Close());
        work.CompleteAdding();
        thread.Join();
        World.Dispose();
    }
}

/// <summary>Reading pictures in tests.</summary>
public static class Pictures
{
    /// <summary>The centre (x from the left, y from the top) and count of the pixels a test accepts.</summary>
    public static (float x, float y, int count) Find(ImageData img, Func<byte, byte, byte, bool> match)
    {
        double sx = 0, sy = 0; int n = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                int i = (y * img.Width + x) * 3;
                if (!match(img.Rgb[i], img.Rgb[i + 1], img.Rgb[i + 2])) continue;
                sx += x; sy += y; n++;
            }
        return n == 0 ? (float.NaN, float.NaN, 0) : ((float)(sx / n), (float)(sy / n), n);
    }

    /// <summary>Mean absolute difference per channel, 0 to 255.</summary>
    public static double Difference(ImageData a, ImageData b)
    {
        Assert.Equal(a.Width, b.Width); Assert.Equal(a.Height, b.Height);
        long sum = 0;
        for (int i = 0; i < a.Rgb.Length; i++) sum += Math.Abs(a.Rgb[i] - b.Rgb[i]);
        return sum / (double)a.Rgb.Length;
    }

    public static bool Red(byte r, byte g, byte b) => r > 150 && g < 80 && b < 80;
    public static bool Green(byte r, byte g, byte b) => g > 150 && r < 80 && b < 80;
}
