using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Tests.Automation;

/// <summary>Runs an automation script against a test world the way the program does, noting the
/// player's position every frame.</summary>
public sealed class ScriptPlay
{
    public AutomationRunner Runner { get; private set; }
    public List<Vector3> Positions { get; } = new();
    public int Frames { get; private set; }

    public static ScriptPlay Run(TestWorld w, string text, int maxFrames = 60 * 120)
    {
        var script = AutomationScript.Parse(text, "test-script");
        Assert.Empty(script.Errors);
        var play = new ScriptPlay { Runner = new AutomationRunner(w.Engine, script) };
        var player = w.Engine.FindWithTag("Player");
        bool first = true;
        play.Frames = (int)GameLoop.Run(w.Engine, maxFrames, () =>
        {
            // Called before each frame: the position the last frame left the player at is noted first.
            if (!first && player != null) play.Positions.Add(player.Transform.Position);
            first = false;
            play.Runner.BeforeFrame();
            return !play.Runner.Finished;
        });
        if (player != null && play.Positions.Count < play.Frames) play.Positions.Add(player.Transform.Position);
        if (!play.Runner.Finished) play.Runner.StoppedBy($"the test's limit of {maxFrames} frames");
        play.Runner.Finish();
        return play;
    }

    public bool Failed => Runner.Failed;
    public string FailureMessage => Runner.FailureMessage;
}
