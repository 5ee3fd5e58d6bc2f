using Ulvra.Desktop;

namespace Ulvra.Tests.Desktop;

/// <summary>
/// A fixed lamp's light is worked out at the corners of the merged static shapes when they are built, and
/// only weighed by its colour of the moment per frame: it must light as a moving lamp (lit per pixel)
/// does, still dim and go out, and its glowing shade must glow only as brightly as it shines.
/// </summary>
[Collection("Raylib")]
public sealed class LampLightWindowTests : IClassFixture<WindowSession>
{
    readonly WindowSession s;
    public LampLightWindowTests(WindowSession session) { s = session; }

    Engine E => s.Engine;

    /// <summary>A lit floor seen from above, a lamp over it with a glowing orange shade round its bulb.</summary>
    Light Room(bool fixedLamp)
    {
        E.Scenes.LoadNow("fixtures/empty");
        var settings = E.Scenes.Active.Settings;
        settings.fogDensity = 0f;
        settings.ambient = new Color(0.05f, 0.05f, 0.05f);
        var cam = E.Find("Camera");
        cam.Transform.Position = new Vector3(0f, 4f, 2f);
        cam.Transform.EulerAngles = new Vector3(50f, 0f, 0f);
        var floor = new SceneObject("Floor") { IsStatic = true };
        floor.Transform.Position = new Vector3(0f, 0f, 5f);
        floor.AddComponent(new MeshShape { shape = Primitive.Plane, size = new Vector3(8, 1, 8), material = "plain", color = Color.White });
        E.Add(floor);
        var lamp = new Light { kind = LightKind.Point, color = Color.White, intensity = 2f, range = 5f };
        var lampObject = new SceneObject("Lamp") { IsStatic = fixedLamp };
        lampObject.Transform.Position = new Vector3(0f, 1.2f, 5f);
        lampObject.AddComponent(lamp);
        var shade = new SceneObject("Shade");
        shade.Transform.SetParent(lampObject.Transform, false);
        shade.AddComponent(new MeshShape { shape = Primitive.Sphere, size = new Vector3(0.5f, 0.5f, 0.5f), material = "plain", color = new Color(1f, 0.55f, 0.15f), emissive = true });
        E.Add(lampObject);
        return lamp;
    }

    static double Mean(ImageData img)
    {
        long sum = 0;
        foreach (var b in img.Rgb) sum += b;
        return sum / (double)img.Rgb.Length;
    }

    static int ShadePixels(ImageData img) => Pictures.Find(img, (r, g, b) => r > 200 && g > 90 && g < 190 && b < 90).count;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AFixedLampLightsTheFloorAsAMovingLampDoes(int quality)
    {
        s.Run(() =>
        {
            int before = E.Screen.QualityLevel;
            try
            {
                E.Screen.QualityLevel = quality;
                Room(fixedLamp: false);
                double perPixel = Mean(s.Capture());
                Room(fixedLamp: true);
                double atCorners = Mean(s.Capture());
                Assert.Contains(s.Host.Scene.Batches, b => b.Lamps.Length == 1 && !b.Emissive);
                Assert.True(perPixel > 20, $"the floor is not lit ({perPixel:F1})");
                Assert.True(Math.Abs(atCorners - perPixel) < perPixel * 0.08, $"quality {quality}: a fixed lamp lights {atCorners:F1}, a moving one {perPixel:F1}");
            }
            finally { E.Screen.QualityLevel = before; }
        });
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void ALampThatDimsOrGoesOutDarkensWhatItLightsAndItsShade(int quality, bool fixedLamp)
    {
        s.Run(() =>
        {
            int before = E.Screen.QualityLevel;
            try
            {
                E.Screen.QualityLevel = quality;
                var lamp = Room(fixedLamp);
                var full = s.Capture();
                int glowing = ShadePixels(full);
                Assert.True(glowing > 20, $"the shade does not glow ({glowing} pixels)");

                lamp.intensity = 0.6f;
                var dim = s.Capture();
                Assert.True(Mean(dim) < Mean(full) * 0.6, $"the dimmed lamp still lights as much ({Mean(full):F1} -> {Mean(dim):F1})");
                Assert.True(ShadePixels(dim) < glowing / 4, $"the shade glows on while its lamp is dim ({glowing} -> {ShadePixels(dim)} pixels)");

                lamp.intensity = 2f;
                lamp.Enabled = false;
                var off = s.Capture();
                Assert.True(Mean(off) < Mean(full) * 0.25, $"the lamp that is off still lights ({Mean(full):F1} -> {Mean(off):F1})");
                Assert.Equal(0, ShadePixels(off));

                lamp.Enabled = true;
                var again = s.Capture();
                Assert.True(Math.Abs(Mean(again) - Mean(full)) < 1.0, "the lamp lights as before once it is on again");
                Assert.True(ShadePixels(again) > glowing * 3 / 4, "the shade glows again");
            }
            finally { E.Screen.QualityLevel = before; }
        });
    }
}
