using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Tests.House;

/// <summary>
/// What is merged into the house's static batches never moves, and what is drawn one call at a time has a
/// reason to be. A shape under a static object is drawn where it stood when the batches were merged and its
/// collider is never looked at again, so a static shape that a door, a body or a script moves is left behind.
/// The other way, a wardrobe door that nothing ever touches costs a draw call in every view of its room if
/// it is left dynamic.
/// </summary>
public class StaticShapeTests
{
    static string ScriptsDir => Path.Combine(Resources.FindDataRoot(), "scripts");

    /// <summary>The whole escape from the title, Ulvra through the doors, a random walk, a catch and a revive.</summary>
    public static TheoryData<string> Escapes => new() { "house-escape.txt", "world-ulvra-doors.txt", "sound-doors.txt", "qa-random-walk.txt", "enemy-caught.txt", "revive-in-place.txt" };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void NoStaticShapeMovesOverTheWholeEscape(string name)
    {
        using var w = new TestWorld();
        var text = File.ReadAllText(Path.Combine(ScriptsDir, name));
        // As the program plays them: in the house unless the script says otherwise or loads a scene itself.
        var scene = text.Split('\n').TakeWhile(l => l.StartsWith('#')).FirstOrDefault(l => l.StartsWith("#! scene "))?["#! scene ".Length..].Trim();
        w.Load(scene ?? "GamePlay1");
        var script = AutomationScript.Parse(text, name);
        Assert.Empty(script.Errors);
        var runner = new AutomationRunner(w.Engine, script);
        var placed = new Dictionary<MeshShape, Matrix4x4>(ReferenceEqualityComparer.Instance);
        // Each moved shape with the first frame it was seen away from where it was merged.
        var moved = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int frame = 0;
        GameLoop.Run(w.Engine, 60 * 900, () =>
        {
            foreach (var s in w.Engine.Rendering.StaticShapes)
            {
                var m = s.SceneObject.Transform.LocalToWorld;
                if (!placed.TryAdd(s, m) && placed[s] != m) moved.TryAdd(s.SceneObject.Path, frame);
            }
            frame++;
            runner.BeforeFrame();
            return !runner.Finished;
        });
        if (!runner.Finished) runner.StoppedBy("the test's limit of fifteen minutes");
        runner.Finish();
        Assert.False(runner.Failed, runner.FailureMessage);
        Assert.True(placed.Count > 400, $"only {placed.Count} static shapes seen");
        Assert.True(moved.Count == 0, $"static shapes moved in {name}:\n" + string.Join("\n", moved.Select(kv => $"{kv.Key} (frame {kv.Value})")));
    }

    [Fact]
    public void EveryShapeLeftDynamicInTheHouseSitsOnOrUnderSomethingThatActs()
    {
        using var w = new TestWorld();
        w.Load("GamePlay1");
        w.Step(3);
        var idle = new List<string>();
        foreach (var s in w.Engine.Rendering.DynamicShapes)
        {
            bool acts = false;
            for (var t = s.SceneObject.Transform; t != null && !acts; t = t.Parent)
                foreach (var c in t.SceneObject.Components)
                    if (c is not MeshShape) { acts = true; break; }
            if (!acts) idle.Add(s.SceneObject.Path);
        }
        Assert.True(w.Engine.Rendering.DynamicShapes.Count > 50, "the house's doors, items and locks are drawn dynamic");
        Assert.True(idle.Count == 0, "dynamic shapes with nothing on or above them to move, hide or pick them (mark them static):\n" + string.Join("\n", idle));
    }
}
