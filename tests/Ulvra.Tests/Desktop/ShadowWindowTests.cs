using Ulvra.Desktop;

namespace Ulvra.Tests.Desktop;

/// <summary>Lamps marked to throw shadows darken what a board hides from them, at the default and highest qualities only.</summary>
[Collection("Raylib")]
public sealed class ShadowWindowTests : IClassFixture<WindowSession>
{
    readonly WindowSession s;
    public ShadowWindowTests(WindowSession session) { s = session; }

    Engine E => s.Engine;

    /// <summary>A lit floor seen from above and to the side, a lamp over it and a board hanging between them.</summary>
    Light Room(bool staticBoard = false)
    {
        E.Scenes.LoadNow("fixtures/empty");
        var settings = E.Scenes.Active.Settings;
        settings.fogDensity = 0f;
        settings.ambient = new Color(0.05f, 0.05f, 0.05f);
        var cam = E.Find("Camera");
        cam.Transform.Position = new Vector3(0f, 4f, 2f);
        cam.Transform.EulerAngles = new Vector3(50f, 0f, 0f);
        var floor = new SceneObject("Floor") { IsStatic = true };
        floor.Transform.Position = new Vector3(0f, 0f, 6f);
        floor.AddComponent(new MeshShape { shape = Primitive.Plane, size = new Vector3(8, 1, 8), material = "plain", color = Color.White });
        E.Add(floor);
        if (staticBoard)
        {
            var board = new SceneObject("Board") { IsStatic = true };
            board.Transform.Position = new Vector3(0f, 1.2f, 6f);
            board.AddComponent(new MeshShape { size = new Vector3(1f, 0.05f, 1f), material = "plain", color = Color.White });
            E.Add(board);
        }
        else s.World.Spawn("Board", new Vector3(0f, 1.2f, 6f), new MeshShape { size = new Vector3(1f, 0.05f, 1f), material = "plain", color = Color.White });
        var lamp = new Light { kind = LightKind.Point, color = Color.White, intensity = 2.5f, range = 6f };
        s.World.Spawn("Lamp", new Vector3(0f, 2.6f, 6f), lamp);
        return lamp;
    }

    static double Mean(ImageData img)
    {
        long sum = 0;
        foreach (var b in img.Rgb) sum += b;
        return sum / (double)img.Rgb.Length;
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void ABoardUnderALampThrowsAShadowAboveTheLowestQuality(int quality, bool shadowed)
    {
        s.RunAt(quality, () =>
        {
            var lamp = Room();
            var plain = s.Capture();
            lamp.shadows = true;
            var withShadow = s.Capture();
            double a = Mean(plain), b = Mean(withShadow);
            if (shadowed) Assert.True(b < a * 0.97, $"quality {quality}: no shadow ({a:F1} -> {b:F1})");
            else Assert.True(Math.Abs(a - b) < 0.5, $"quality {quality}: the lowest quality draws no shadows ({a:F1} -> {b:F1})");
            Assert.DoesNotContain(s.World.Log.Lines, l => l.Contains("Lamp shadows are off"));
            // A lamp that has gone out throws none.
            lamp.intensity = 0f;
            var dark = s.Capture();
            lamp.intensity = 2.5f;
            Assert.True(Mean(dark) < a, "the lamp lights the floor");
        });
    }

    /// <summary>A lamp's picture is kept while nothing near it stirs: a board that moves away takes its shadow with it, one
    /// that comes back brings it back, and a still board's shadow outlives a change of quality (the pictures are made anew).</summary>
    [Fact]
    public void AShadowFollowsWhatMovesAndOutlivesAQualityChange()
    {
        s.RunAt(1, () =>
        {
            var lamp = Room();
            var plain = s.Capture();
            lamp.shadows = true;
            var shadowed = s.Capture();
            double a = Mean(plain), b = Mean(shadowed);
            Assert.True(b < a * 0.97, $"no shadow to begin with ({a:F1} -> {b:F1})");
            var board = E.Find("Board");
            board.Transform.Position = new Vector3(0f, 1.2f, 30f);
            double away = Mean(s.Capture());
            Assert.True(away > a - 0.5 * (a - b), $"the board left but its shadow stayed ({a:F1} plain, {b:F1} shadowed, {away:F1} after)");
            board.Transform.Position = new Vector3(0f, 1.2f, 6f);
            double back = Mean(s.Capture());
            Assert.True(Math.Abs(back - b) < 0.25 * (a - b), $"the board came back without its shadow ({b:F1} before, {back:F1} after)");

            var still = Room(staticBoard: true);
            still.shadows = true;
            double stillShadowed = Mean(s.Capture());
            E.Screen.QualityLevel = 2;
            s.Capture();
            E.Screen.QualityLevel = 1;
            double again = Mean(s.Capture());
            Assert.True(again < a - 0.5 * (a - stillShadowed), $"a still board's shadow went with a change of quality ({stillShadowed:F1} before, {again:F1} after)");
        });
    }
}
