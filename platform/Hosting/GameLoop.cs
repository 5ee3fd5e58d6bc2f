namespace Ulvra.Platform;

/// <summary>
/// The one place a frame is driven, the same for the window, the headless host, automation and
/// tests. A frame goes:
///   1. the host begins the frame: reads its devices into the input, says how much time passed
///   2. the engine updates (time, starts, pointer, fixed steps, frames, systems, late frames)
///   3. the host draws the scene and the user interface
///   4. the engine ends the frame (end-of-frame routines and captures, store commit, destroys, loads)
///   5. the host ends the frame (presents the picture)
/// </summary>
public static class GameLoop
{
    /// <summary>Runs one frame through the host, as long as the host says has passed.</summary>
    public static void Step(Engine engine)
    {
        var host = engine.Host;
        float dt = host?.BeginFrame(engine) ?? 1f / 60f;
        Frame(engine, dt);
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds, whatever the host's clock says
    /// (its devices are not read: input is what the caller set).</summary>
    public static void Step(Engine engine, float realDelta) => Frame(engine, realDelta);

    static void Frame(Engine engine, float realDelta)
    {
        engine.Update(realDelta);
        engine.Host?.Render(engine);
        engine.EndFrame();
        engine.Host?.EndFrame(engine);
    }

    /// <summary>
    /// Runs frames until the game quits, the host closes, <paramref name="beforeFrame"/> (called before
    /// each frame, and once more when the frame limit is reached) returns false, or
    /// <paramref name="maxFrames"/> frames have run. Returns the number of frames run.
    /// </summary>
    public static long Run(Engine engine, long maxFrames = long.MaxValue, Func<bool> beforeFrame = null)
    {
        long frames = 0;
        while (!engine.QuitRequested && !(engine.Host?.CloseRequested ?? false))
        {
            if (beforeFrame != null && !beforeFrame()) break;
            if (frames >= maxFrames) break;
            Step(engine);
            frames++;
        }
        return frames;
    }
}
