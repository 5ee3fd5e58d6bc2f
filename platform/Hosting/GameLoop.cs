namespace Ulvra.Platform;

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
