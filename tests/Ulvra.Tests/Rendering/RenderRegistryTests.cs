/*
 * Drives a real engine through TestWorld and checks which shapes, lights, emitters and main camera
 * it reports as components are switched off and on, copied, destroyed or replaced by a scene load.
 * Each test builds its own world, so nothing carries over between them. Changes to Enabled and
 * SetActive are checked at once, while Destroy is followed by a stepped frame before the lists are
 * read. StaticVersion is compared only for change, not for a particular number.
 */
namespace Ulvra.Tests.Rendering;

/// <summary>The render registry: what the 3D picture is drawn from, kept by enable and disable alone.</summary>
public class RenderRegistryTests
{
    [Fact]
    public void AShapeIsListedWhileActiveAndEnabledAndGoneOnceDestroyed()
    {
        using var w = new TestWorld();
        var shape = new MeshShape();
        var obj = w.Spawn("Crate", new Vector3(1, 0, 0), shape);
        var r = w.Engine.Rendering;
        Assert.Same(shape, Assert.Single(r.DynamicShapes));

        // The component's own switch and the object's active flag are tried in turn. No frame is
        // stepped between, so the list has to follow each change immediately.
        shape.Enabled = false;
        Assert.Empty(r.DynamicShapes);
        shape.Enabled = true;
        obj.SetActive(false);
        Assert.Empty(r.DynamicShapes);
        obj.SetActive(true);
        Assert.Single(r.DynamicShapes);

        // Moving keeps the entry: the picture reads the transform as it is when it draws.
        obj.Transform.Position = new Vector3(4, 0, 0);
        w.Step();
        Assert.Equal(new Vector3(4, 0, 0), Assert.Single(r.DynamicShapes).Transform.Position);

        w.Engine.Destroy(obj);
        w.Step();
        Assert.Empty(r.DynamicShapes);
        Assert.Empty(r.StaticShapes);
    }

    [Fact]
    public void TheStaticVersionMovesOnlyWhenTheStaticSetChanges()
    {
        using var w = new TestWorld();
        var r = w.Engine.Rendering;
        var house = new SceneObject("House") { IsStatic = true };
        // The wall is not marked static itself; only its parent is. It is parented before the
        // house is added, so it enters the game as part of that tree, and the version read
        // afterwards already counts it.
        var wall = new SceneObject("Wall");
        wall.Transform.SetParent(house.Transform, false);
        wall.AddComponent(new MeshShape());
        w.Engine.Add(house);
        int v = r.StaticVersion;
        Assert.Single(r.StaticShapes);                      // under a static object counts as static
        Assert.Empty(r.DynamicShapes);

        var crate = w.Spawn("Crate", Vector3.Zero, new MeshShape());
        crate.Transform.Position = new Vector3(3, 0, 0);
        crate.GetComponent<MeshShape>().Enabled = false;
        w.Step();
        Assert.Equal(v, r.StaticVersion);                   // dynamic shapes never force a merge

        wall.SetActive(false);
        // Arguments are evaluated left to right: the first v is the old version, the second stores
        // the new one for the next check. Swapped, the new value would be compared with itself and
        // the assertion would fail.
        Assert.NotEqual(v, v = r.StaticVersion);
        Assert.Empty(r.StaticShapes);
        wall.SetActive(true);
        Assert.NotEqual(v, v = r.StaticVersion);
        // Destroying the parent has to take the wall's shape out of the static set as well.
        w.Engine.Destroy(house);
        w.Step();
        Assert.NotEqual(v, r.StaticVersion);
        Assert.Empty(r.StaticShapes);
    }

    [Fact]
    public void ASceneLoadReplacesTheRegisteredSetAndKeepsSceneOrder()
    {
        using var w = new TestWorld();
        w.Load("fixtures/test-room");
        var r = w.Engine.Rendering;
        var shapes = w.Engine.FindComponents<MeshShape>().Where(s => s.Enabled).ToList();
        // The joined lists are sorted into scene order, so this proves that nothing is missing or
        // extra. The static list below is compared unsorted, which checks its own order.
        Assert.Equal(shapes, r.StaticShapes.Concat(r.DynamicShapes).OrderBy(shapes.IndexOf));
        Assert.Equal(shapes.Where(s => RenderRegistry.IsStaticInTree(s.SceneObject)), r.StaticShapes);
        Assert.Equal(w.Engine.FindComponents<Light>().Where(l => l.Enabled), r.Lights);
        int v = r.StaticVersion;

        w.Load("fixtures/empty");
        Assert.NotEqual(v, r.StaticVersion);
        Assert.All(r.StaticShapes.Concat(r.DynamicShapes), s => Assert.False(s.IsDestroyed));
        Assert.All(r.Lights, l => Assert.False(l.SceneObject.IsDestroyed));
    }

    [Fact]
    public void TheMainCameraIsTheEnabledOneWithTheHighestDepth()
    {
        using var w = new TestWorld();
        Assert.Null(w.Engine.MainCamera);
        var low = new Camera { depth = 0 };
        var high = new Camera { depth = 5 };
        w.Spawn("Low", Vector3.Zero, low);
        var highObj = w.Spawn("High", Vector3.Zero, high);
        Assert.Same(high, w.Engine.MainCamera);

        high.Enabled = false;
        Assert.Same(low, w.Engine.MainCamera);
        high.Enabled = true;
        // A copy registers on its own, and its original stays registered when the copy goes.
        var copy = w.Engine.Instantiate(highObj, Vector3.Zero, Quaternion.Identity).GetComponent<Camera>();
        // Depth is raised after the copy exists, so the choice must go by the current value: 9
        // beats the original's 5.
        copy.depth = 9;
        Assert.Same(copy, w.Engine.MainCamera);
        w.Engine.Destroy(copy.SceneObject);
        w.Step();
        Assert.Same(high, w.Engine.MainCamera);
        w.Engine.Destroy(highObj);
        w.Step();
        Assert.Same(low, w.Engine.MainCamera);
    }

    [Fact]
    public void LightsAndEmittersAreListedWhileEnabled()
    {
        using var w = new TestWorld();
        var lamp = new Light();
        var dust = new ParticleEmitter();
        var obj = w.Spawn("Lamp", Vector3.Zero, lamp, dust);
        Assert.Same(lamp, Assert.Single(w.Engine.Rendering.Lights));
        Assert.Same(dust, Assert.Single(w.Engine.Rendering.Emitters));
        // Disabling the lamp empties only the light list; the emitter is still enabled and leaves
        // when the whole object is deactivated.
        lamp.Enabled = false;
        Assert.Empty(w.Engine.Rendering.Lights);
        obj.SetActive(false);
        Assert.Empty(w.Engine.Rendering.Emitters);
    }
}
