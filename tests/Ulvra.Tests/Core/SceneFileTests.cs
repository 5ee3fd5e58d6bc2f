/*
 * Loads scene files through a TestWorld and checks what ends up in the game or what is reported
 * instead. The first tests look at template merging and at faults, which arrive together in one
 * SceneLoadException. The asynchronous tests step the world frame by frame and sample the
 * operation's Progress, which must never fall. The last two check how scene names and resource
 * paths are resolved, including those that must yield null.
 */
namespace Ulvra.Tests.Core;

public class SceneFileTests
{
    [Fact]
    public void TemplatesMergeComponentsByTypeAndChildrenByNameAndPatchesAppend()
    {
        using var w = new TestWorld();
        w.Load("fixtures/core-templates");
        var a = w.Find("LampA");
        var b = w.Find("LampB");
        // LampA and LampB differ in range, so a value set on one instance does not leak into the
        // other.
        Assert.Equal(4f, a.GetComponent<Light>().range);
        Assert.Equal(9f, b.GetComponent<Light>().range);
        Assert.Equal(new Color(0.2f, 0.4f, 1f), b.GetComponent<Light>().color);
        Assert.Equal(1f, b.GetComponent<Light>().intensity);                         // kept from the template
        Assert.Equal(Color.Red, w.Find("LampB/Shade").GetComponent<MeshShape>().color);
        Assert.Equal(Primitive.Cone, w.Find("LampB/Shade").GetComponent<MeshShape>().shape);
        Assert.Single(w.Find("LampA/Switch").GetComponent<Button>().onClick);
        Assert.Empty(w.Find("LampB/Switch").GetComponent<Button>().onClick);         // instances do not share lists
        Assert.Equal(new Vector3(1, 2, 0), a.Transform.Position);
        Assert.Same(w.Find("Camera").GetComponent<Camera>(), w.Engine.MainCamera);
    }

    [Fact]
    public void EveryFaultOfABrokenSceneIsReportedAtOnceWithFileAndPlace()
    {
        using var w = new TestWorld();
        var ex = Assert.Throws<SceneLoadException>(() => w.Load("fixtures/core-broken"));
        var faults = ex.Faults;
        // Each entry is a piece of text that at least one fault must contain, built as file, place
        // and reason. Order and additional faults do not matter. One entry names an included file,
        // so faults are gathered across includes too.
        string[] expected =
        {
            "core-broken.json: include \"no-such-file.json\"",
            "core-broken-part.json: F: Light.kind:",
            "core-broken.json: A: component \"NoSuchComponent\"",
            "core-broken.json: B: Camera.fieldOfVew: no such field",
            "core-broken.json: B: Camera.depth:",
            "core-broken.json: C: no template named \"Missing\"",
            "core-broken.json: D: Button.onClick: [0]: target: no object at \"Nowhere\"",
            "core-broken.json: E: position: expected [x, y, z]",
            "core-broken.json: G: Button.onClick[0]: Slider.SetValueWithoutNotify takes a number, not \"lots\"",
        };
        foreach (var e in expected)
            Assert.True(faults.Any(f => f.Contains(e)), $"missing fault \"{e}\" in:\n{string.Join("\n", faults)}");
        Assert.Empty(w.Engine.Roots);  // nothing of the broken scene joined the game
    }

    [Fact]
    public void AJsonSyntaxErrorNamesTheLine()
    {
        // The temporary scene has to lie in the fixtures folder because Load finds scenes by name
        // below the data root. The random name keeps parallel runs apart, and the finally block
        // removes the file even when an assertion fails.
        var dir = Path.Combine(Resources.FindDataRoot(), "scenes", "fixtures");
        var file = Path.Combine(dir, $"tmp-syntax-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, "{\n  \"objects\": [\n    { \"name\": \"A\" \n  ]\n}\n");
        try
        {
            using var w = new TestWorld();
            var ex = Assert.Throws<SceneLoadException>(() => w.Load("fixtures/" + Path.GetFileNameWithoutExtension(file)));
            // Single also fails when there is more than one fault, so one syntax error must give
            // exactly one report.
            Assert.Contains("line 4", ex.Faults.Single());
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void AnAsynchronousLoadReportsProgressOverSeveralFramesThenReplacesTheScene()
    {
        using var w = new TestWorld();
        w.Load("fixtures/empty");
        var old = w.Find("Camera");
        var op = w.Engine.Scenes.LoadAsync("fixtures/core-templates");
        // Holds the finished load back: progress stops at 0.9 and the old scene stays until this
        // is turned on.
        op.AllowActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 10; i++) { w.Step(); seen.Add(op.Progress); }
        Assert.Equal(0.9f, op.Progress);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], string.Join(", ", seen));
        Assert.Equal(0.9f, seen[^1]);   // held there until it may activate
        Assert.False(op.IsDone);
        Assert.False(old.IsDestroyed);
        op.AllowActivation = true;
        // A single frame is enough to destroy the old scene and bring in the new one, since the
        // loading itself is already done.
        w.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.True(old.IsDestroyed);
        Assert.NotNull(w.Find("LampB"));
        Assert.Equal("core-templates", w.Engine.Scenes.Active.Name);
    }

    /// <summary>The house loads over many frames: the progress steps up with the files read, the
    /// objects built and the references checked, never back, and reaches 1 with the scene in.</summary>
    [Fact]
    public void TheHousesProgressFollowsTheLoadStepByStep()
    {
        using var w = new TestWorld();
        w.Load("fixtures/empty");
        var op = w.Engine.Scenes.LoadAsync("GamePlay1");
        // Starts with the value before any frame has run, which must be 0.
        var seen = new List<float> { op.Progress };
        // The limit of 200 frames turns a load that never ends into a failed assertion instead of
        // a hang.
        for (int i = 0; i < 200 && !op.IsDone; i++) { w.Step(); seen.Add(op.Progress); }
        Assert.True(op.IsDone, "the load did not end");
        Assert.Null(op.Error);
        Assert.Equal(0f, seen[0]);
        Assert.Equal(1f, seen[^1]);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], string.Join(", ", seen));
        // Counts distinct values strictly between 0 and 0.9, so a load that jumps straight from
        // start to end fails.
        var between = seen.Where(p => p > 0f && p < 0.9f).Distinct().ToList();
        Assert.True(between.Count >= 6, "too few steps: " + string.Join(", ", seen.Distinct()));
        Assert.Contains(seen, p => p is > 0.05f and <= 0.15f);    // the files read
        Assert.Contains(seen, p => p is > 0.4f and < 0.8f);       // objects half built
        Assert.Equal("GamePlay1", w.Engine.Scenes.Active.Name);
    }

    [Fact]
    public void BuildListScenesLoadByIndexAndName()
    {
        using var w = new TestWorld();
        Assert.Equal("MainMenu", w.Engine.Scenes.BuildList[0]);
        Assert.Equal("GamePlay1", w.Engine.Scenes.BuildList[1]);
        // The index is passed as text, and the call gives back both the number and the scene name,
        // so either form leads to the same entry.
        Assert.NotNull(w.Engine.Scenes.FileOf("1", out var idx, out var name));
        Assert.Equal((1, "GamePlay1"), (idx, name));
        // Text that is neither an index nor a listed name gives null, not a path built from it.
        Assert.Null(w.Engine.Scenes.FileOf("../../etc/passwd", out _, out _));
    }

    [Fact]
    public void ResourcePathsCannotLeaveTheResourceFolder()
    {
        using var w = new TestWorld();
        var r = w.Engine.Resources;
        // Shows that README.md can be read, so the null for the last path below is not due to
        // ReadText failing in general.
        Assert.NotNull(r.ReadText("README.md"));
        Assert.Null(r.Resolve("../scenes/build.json"));
        Assert.Null(r.Resolve("/etc/passwd"));
        // The first .. only cancels the "a"; the second climbs above the resource folder. A check
        // for a leading .. alone would miss this.
        Assert.Null(r.ReadText("a/../../README.md"));
    }
}
