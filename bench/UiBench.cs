using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ulvra.Platform;

namespace Ulvra.Bench;

/// <summary>
/// The UI walk: a head-up display of 300 elements (panels, images, wrapped texts, buttons, a
/// slider, a scroll view of long text) over a world of 2,000 plain objects. The layout is rebuilt
/// by each of these calls, so their cost is what each frame pays (pointer routing + drawing).
/// `dotnet run -c Release --project bench -- --filter '*UiBench*'`
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    Engine engine;
    Button last;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { LogToConsole = false });
        engine.AttachHost(new HeadlessHost());
        var world = new SceneObject("World");
        for (int i = 0; i < 2000; i++) new SceneObject("o" + i).Transform.SetParent(world.Transform, false);
        engine.Add(world);

        var canvas = new SceneObject("HUD");
        canvas.AddComponent(new Canvas());
        for (int p = 0; p < 20; p++)
        {
            var panel = Element(canvas, "Panel" + p, new(0, p / 20f), new(1, (p + 1) / 20f), Vector2.Zero, new(-20, -4));
            panel.AddComponent(new Image());
            for (int c = 0; c < 14; c++)
            {
                var child = Element(panel, "E" + c, new(c / 14f, 0), new(c / 14f, 1), new(30, 0), new(60, -4));
                if (c % 2 == 0) child.AddComponent(new Image());
                else child.AddComponent(new Text { text = "Label number " + c + " of panel " + p, fontSize = 14 });
                if (c == 13) last = (Button)child.AddComponent(new Button());
            }
        }
        var view = Element(canvas, "Notes", new(0.3f, 0.3f), new(0.7f, 0.7f), Vector2.Zero, Vector2.Zero);
        view.AddComponent(new Image());
        var content = Element(view, "Content", new(0, 1), new(1, 1), Vector2.Zero, Vector2.Zero);
        var text = (Text)content.AddComponent(new Text { text = string.Join("\n", Enumerable.Repeat("A long line of the diary that wraps over the width of the view.", 60)), fontSize = 20 });
        view.AddComponent(new ScrollView { content = text });
        engine.Add(canvas);
        for (int i = 0; i < 10; i++) GameLoop.Step(engine);
    }

    static SceneObject Element(SceneObject parent, string name, Vector2 min, Vector2 max, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent(new RectTransform { anchorMin = min, anchorMax = max, anchoredPosition = pos, sizeDelta = size });
        return o;
    }

    [Benchmark]
    public int DrawList() => engine.Ui.BuildDrawList().Count;

    [Benchmark]
    public SceneObject ElementAt() => engine.Ui.ElementAt(engine.Ui.ScreenRect(last.GetComponent<RectTransform>()).Center);

    [Benchmark]
    public void Frame() => GameLoop.Step(engine);

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
