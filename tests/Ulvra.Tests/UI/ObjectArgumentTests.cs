/*
 * Presses buttons whose bindings pass an object to an ArgProbe operation, then looks at what the
 * probe recorded and what was logged. The good, broken and missing cases each come from their own
 * fixture scene, while one test makes its binding in code. Validate returns faults as text without
 * loading the scene into play, and the last class runs it over the scenes of the build list.
 */
namespace Ulvra.Tests.UI;

/// <summary>Operations a button can pass a scene object, a transform or a component to.</summary>
public sealed class ArgProbe : Component
{
    /// <summary>
    /// Holds the arguments in call order for all operations together, so a single entry also shows
    /// that no other operation ran.
    /// </summary>
    public readonly List<object> calls = new();
    public void Hide(SceneObject o) { calls.Add(o); o.SetActive(false); }
    public void Face(Transform t) => calls.Add(t);
    public void Dim(Light l) { calls.Add(l); l.intensity = 0.25f; }
    public void Tune(Component c) => calls.Add(c);
}

/// <summary>Bindings with object arguments: resolved when the scene loads, checked with the scene's other faults.</summary>
public class ObjectArgumentTests
{
    /// <summary>
    /// Loads the fixture and steps one frame before a button is pressed. The caller must dispose
    /// the returned world.
    /// </summary>
    static (TestWorld w, ArgProbe probe) Load()
    {
        var w = new TestWorld();
        w.Load("fixtures/ui-object-args");
        w.Step();
        return (w, w.Find("Probe").GetComponent<ArgProbe>());
    }

    [Theory]
    [InlineData("Buttons/Open", "Panel/Inner", typeof(SceneObject))]      // a plain path from the scene root
    [InlineData("Buttons/Face", "Lamp", typeof(Transform))]
    [InlineData("Buttons/Dim", "Lamp", typeof(Light))]                    // the parameter's own type
    [InlineData("Buttons/Tune", "Lamp", typeof(Light))]                   // the type the reference names
    [InlineData("Buttons/Sibling", "Buttons/Open", typeof(SceneObject))]  // relative to the button
    [InlineData("Confirm/Close", "Confirm/Body", typeof(SceneObject))]    // inside its template instance
    public void AButtonPassesTheObjectItsBindingNames(string button, string expected, Type kind)
    {
        var (w, probe) = Load();
        using var _ = w;
        Assert.True(w.Find(button).GetComponent<Button>().Press());
        var passed = Assert.Single(probe.calls);
        // IsType accepts only the exact type. Tune takes any Component, so this shows that it was
        // given the Light the reference names.
        Assert.IsType(kind, passed);
        // Reduces whatever was passed to its scene object, so one expected path serves every kind.
        // Anything else becomes null and fails the next check.
        var obj = passed switch { SceneObject o => o, Transform t => t.SceneObject, Component c => c.SceneObject, _ => null };
        Assert.Same(w.Find(expected), obj);
        Assert.DoesNotContain(w.Log.Lines, l => l.Contains("ArgProbe"));
    }

    [Fact]
    public void TheArgumentIsResolvedAtLoadSoARenamedObjectIsStillTheOnePassed()
    {
        var (w, probe) = Load();
        using var _ = w;
        var lamp = w.Find("Lamp");
        // From here the path "Lamp" no longer leads to this object, so a lookup made at the press
        // would not find it.
        lamp.Name = "Renamed";
        w.Find("Buttons/Dim").GetComponent<Button>().Press();
        Assert.Same(lamp.GetComponent<Light>(), Assert.Single(probe.calls));
        Assert.Equal(0.25f, lamp.GetComponent<Light>().intensity);
    }

    [Fact]
    public void EveryBadObjectArgumentIsReportedWithFileAndPlace()
    {
        using var w = new TestWorld();
        var faults = w.Engine.Scenes.Validate("fixtures/ui-object-args-broken", includeMissingObjects: true);
        string[] expected =
        {
            "ui-object-args-broken.json: Gone: Button.onClick[0]: ArgProbe.Hide: no object at \"Nowhere/Panel\"",
            "ui-object-args-broken.json: NoLight: Button.onClick[0]: ArgProbe.Dim: Plain has no Light",
            "ui-object-args-broken.json: NotAComponent: Button.onClick[0]: ArgProbe.Tune: \"NoSuchType\" is not a Component",
            "ui-object-args-broken.json: NoRef: Button.onClick: [0]: arg: expected a value or a reference",
        };
        foreach (var e in expected)
            Assert.True(faults.Any(f => f.Contains(e)), $"missing fault \"{e}\" in:\n{string.Join("\n", faults)}");
        // Paths that lead nowhere count as faults only when asked for. That is why a scene with
        // such a path can still load and merely log it, while the other faults here make the load
        // throw.
        Assert.DoesNotContain(w.Engine.Scenes.Validate("fixtures/ui-object-args-broken"), f => f.Contains("Nowhere/Panel"));
        Assert.Throws<SceneLoadException>(() => w.Load("fixtures/ui-object-args-broken"));
        // The failed load must leave no half-built objects behind.
        Assert.Empty(w.Engine.Roots);
    }

    [Fact]
    public void AnArgumentNamingNothingIsReportedAtLoadAndAgainWhenPressedWithoutACall()
    {
        using var w = new TestWorld();
        w.Load("fixtures/ui-object-args-missing");
        Assert.Contains(w.Log.Lines, l =>
            l.Contains("ui-object-args-missing.json: Drop: Button.onClick[0]: ArgProbe.Hide: no object at \"Cellar/Key\""));
        w.Step();
        // Only lines logged after this count are searched, so the report from the load cannot pass
        // for the one from the press.
        int before = w.Log.Lines.Count;
        w.Find("Drop").GetComponent<Button>().Press();
        Assert.Empty(w.Find("Probe").GetComponent<ArgProbe>().calls);
        Assert.Contains(w.Log.Lines.Skip(before), l => l.Contains("Probe: ArgProbe.Hide: no object at \"Cellar/Key\""));
    }

    [Fact]
    public void ABindingMadeInCodeResolvesOnItsFirstCallAndAgainWhenChanged()
    {
        using var w = new TestWorld();
        var probeObj = w.Engine.Create("Probe");
        var probe = probeObj.AddComponent<ArgProbe>();
        var a = w.Engine.Create("A");
        var b = w.Engine.Create("B");
        var binding = new UiBinding { target = probeObj, component = "ArgProbe", op = "Face", arg = "A" };
        // No scene load has resolved this binding, so the call itself must. Changing arg has to
        // discard that result, or the second call would pass A again.
        binding.Invoke(w.Engine);
        binding.arg = "B";
        binding.Invoke(w.Engine);
        Assert.Equal(new object[] { a.Transform, b.Transform }, probe.calls);
    }
}

/// <summary>The game's own scenes: every button argument names an object the scene holds.</summary>
public class SceneButtonArgumentTests
{
    [Fact]
    public void EverySceneOfTheBuildListResolvesEveryButtonArgument()
    {
        using var w = new TestWorld();
        var scenes = w.Engine.Scenes.BuildList;
        // Without this an empty build list would give no faults and the test would pass without
        // checking anything.
        Assert.NotEmpty(scenes);
        var faults = scenes.SelectMany(s => w.Engine.Scenes.Validate(s, includeMissingObjects: true)).ToList();
        // The faults of all scenes are gathered first, so one failure message lists them together.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
