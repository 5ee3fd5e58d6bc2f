/*
 * Draws small lamp-lit scenes in a real window and judges the captured pictures by their mean byte
 * values, since lighting at corners and per pixel cannot be expected to agree exactly. A test
 * enters the wanted quality through RunAt, builds its scene from the empty fixture, captures it,
 * and in most cases changes the returned Light and captures again without reloading. The
 * renderer's batch list is read after a capture, to prove that shapes were merged as the test
 * supposes and that the picture came about the intended way.
 */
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
    /// <summary>
    /// One session serves the whole class, so the scene left by one test is still loaded when the
    /// next begins. That is why each test here loads the empty fixture before adding its objects.
    /// </summary>
    readonly WindowSession s;
    public LampLightWindowTests(WindowSession session) { s = session; }

    Engine E => s.Engine;

    /// <summary>A lit floor seen from above, a lamp over it with a glowing orange shade round its bulb.</summary>
    Light Room(bool fixedLamp)
    {
        // Loading first drops the objects of an earlier call, so a test can build the room twice
        // without two lamps adding up. The settings must be fetched after the load, as they belong
        // to the scene then active.
        E.Scenes.LoadNow("fixtures/empty");
        var settings = E.Scenes.Active.Settings;
        // With no fog and very little ambient light, nearly all the brightness measured comes from
        // the lamp.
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
        // This flag is the only difference between the two rooms, so a difference between their
        // pictures comes from how the lamp is treated.
        var lampObject = new SceneObject("Lamp") { IsStatic = fixedLamp };
        lampObject.Transform.Position = new Vector3(0f, 1.2f, 5f);
        lampObject.AddComponent(lamp);
        var shade = new SceneObject("Shade");
        // The shade hangs on the lamp's object and gets no Add call of its own: it enters the
        // scene with its parent, centred on the bulb.
        shade.Transform.SetParent(lampObject.Transform, false);
        shade.AddComponent(new MeshShape { shape = Primitive.Sphere, size = new Vector3(0.5f, 0.5f, 0.5f), material = "plain", color = new Color(1f, 0.55f, 0.15f), emissive = true });
        E.Add(lampObject);
        return lamp;
    }

    static double Mean(ImageData img)
    {
        // A long, because a white 2560x1440 picture would sum to 2,820,096,000, past what an int
        // holds. Red, green and blue count alike, so the result lies in 0 to 255.
        long sum = 0;
        foreach (var b in img.Rgb) sum += b;
        return sum / (double)img.Rgb.Length;
    }

    /// <summary>
    /// The bounds enclose the shade's own colour, roughly (255, 140, 38) in bytes. The white floor
    /// under a white lamp is not counted, however bright, because its blue is about as high as its
    /// red.
    /// </summary>
    static int ShadePixels(ImageData img) => Pictures.Find(img, (r, g, b) => r > 200 && g > 90 && g < 190 && b < 90).count;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AFixedLampLightsTheFloorAsAMovingLampDoes(int quality)
    {
        s.RunAt(quality, () =>
        {
            // The moving lamp gives the reference. The second Room call replaces the scene, so the
            // batches checked below are those of the fixed lamp.
            Room(fixedLamp: false);
            double perPixel = Mean(s.Capture());
            Room(fixedLamp: true);
            double atCorners = Mean(s.Capture());
            // Shows that the floor's batch really carries the lamp; without this, two matching
            // pictures might both have been lit per pixel.
            Assert.Contains(s.Host.Scene.Batches, b => b.Lamps.Length == 1 && !b.Emissive);
            Assert.True(perPixel > 20, $"the floor is not lit ({perPixel:F1})");
            // The tolerance follows the reference: if the moving lamp gives 50, the fixed one must
            // land between 46 and 54. The check before it keeps two dark pictures from passing as
            // equal.
            Assert.True(Math.Abs(atCorners - perPixel) < perPixel * 0.08, $"quality {quality}: a fixed lamp lights {atCorners:F1}, a moving one {perPixel:F1}");
        });
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void ALampThatDimsOrGoesOutDarkensWhatItLightsAndItsShade(int quality, bool fixedLamp)
    {
        s.RunAt(quality, () =>
        {
            var lamp = Room(fixedLamp);
            var full = s.Capture();
            int glowing = ShadePixels(full);
            // The later limits are integer shares of this count: from 21 pixels, the dimmed shade
            // must show fewer than 5 and the relit one more than 15.
            Assert.True(glowing > 20, $"the shade does not glow ({glowing} pixels)");

            lamp.intensity = 0.6f;
            var dim = s.Capture();
            Assert.True(Mean(dim) < Mean(full) * 0.6, $"the dimmed lamp still lights as much ({Mean(full):F1} -> {Mean(dim):F1})");
            Assert.True(ShadePixels(dim) < glowing / 4, $"the shade glows on while its lamp is dim ({glowing} -> {ShadePixels(dim)} pixels)");

            // Intensity goes back to full before the lamp is switched off, so the dark picture
            // tests Enabled alone and switching it on again should restore the first picture.
            lamp.intensity = 2f;
            lamp.Enabled = false;
            var off = s.Capture();
            // A quarter is allowed, not zero, because the ambient light remains. The shade has no
            // such allowance: not one pixel may still glow.
            Assert.True(Mean(off) < Mean(full) * 0.25, $"the lamp that is off still lights ({Mean(full):F1} -> {Mean(off):F1})");
            Assert.Equal(0, ShadePixels(off));

            lamp.Enabled = true;
            var again = s.Capture();
            Assert.True(Math.Abs(Mean(again) - Mean(full)) < 1.0, "the lamp lights as before once it is on again");
            Assert.True(ShadePixels(again) > glowing * 3 / 4, "the shade glows again");
        });
    }

    /// <summary>A floor of two halves of one material seen from above, a red fixed lamp over the west half and a blue one over the east.</summary>
    (Light west, Light east) TwoColouredLamps()
    {
        E.Scenes.LoadNow("fixtures/empty");
        var settings = E.Scenes.Active.Settings;
        settings.fogDensity = 0f;
        settings.ambient = new Color(0.02f, 0.02f, 0.02f);
        var cam = E.Find("Camera");
        cam.Transform.Position = new Vector3(0f, 6f, 5f);
        cam.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var lit = new List<Light>();
        foreach (var (name, x, colour) in new[] { ("West", -2f, new Color(1f, 0.1f, 0.1f)), ("East", 2f, new Color(0.1f, 0.1f, 1f)) })
        {
            var floor = new SceneObject(name + "Floor") { IsStatic = true };
            floor.Transform.Position = new Vector3(x, 0f, 5f);
            floor.AddComponent(new MeshShape { shape = Primitive.Plane, size = new Vector3(4, 1, 4), material = "plain", color = Color.White });
            E.Add(floor);
            var lamp = new SceneObject(name + "Lamp") { IsStatic = true };
            lamp.Transform.Position = new Vector3(x, 1.2f, 5f);
            // From a height of 1.2, a range of 2.6 reaches about 2.3 along the floor (the root of
            // 2.6² - 1.2²). The west lamp at x = -2 thus ends near x = 0.3, barely past the seam,
            // and leaves almost all of the east half to its own lamp.
            var light = new Light { kind = LightKind.Point, color = colour, intensity = 2f, range = 2.6f };
            lamp.AddComponent(light);
            E.Add(lamp);
            lit.Add(light);
        }
        return (lit[0], lit[1]);
    }

    /// <summary>
    /// Averages the columns from x0 up to but not including x1, over the middle half of the rows.
    /// An empty column range would give NaN, which fails the comparisons made with it.
    /// </summary>
    static (double r, double g, double b) MeanColour(ImageData img, int x0, int x1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = img.Height / 4; y < img.Height * 3 / 4; y++)
            for (int x = x0; x < x1; x++, n++)
            {
                int i = (y * img.Width + x) * 3;
                r += img.Rgb[i]; g += img.Rgb[i + 1]; b += img.Rgb[i + 2];
            }
        return (r / n, g / n, b / n);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void ShapesUnderLampsOfDifferentColoursShareABatchAndEachKeepsItsOwnLight(int quality)
    {
        s.RunAt(quality, () =>
        {
            var (west, east) = TwoColouredLamps();
            var img = s.Capture();
            // Both halves must sit in one batch, or keeping their lights apart would prove
            // nothing.
            var batch = Assert.Single(s.Host.Scene.Batches);
            Assert.Equal(2, batch.ShapeCount);
            int w = img.Width, third = w / 3;
            // The strips skip the outer twelfth and the middle third, where the two lights meet.
            // In a picture 320 wide they are columns 26 to 105 and 214 to 293.
            var left = MeanColour(img, w / 12, third);
            var right = MeanColour(img, w - third, w - w / 12);
            Assert.True(left.r > 25 && left.r > left.b * 3, $"quality {quality}: the west floor is not red under its red lamp ({left})");
            Assert.True(right.b > 25 && right.b > right.r * 3, $"quality {quality}: the east floor is not blue under its blue lamp ({right})");

            west.Enabled = false;
            var off = s.Capture(1);
            var leftOff = MeanColour(off, w / 12, third);
            var rightOff = MeanColour(off, w - third, w - w / 12);
            Assert.True(leftOff.r < left.r * 0.2, $"quality {quality}: the west floor stays lit after its lamp went out ({left.r:F1} -> {leftOff.r:F1})");
            // The east lamp was not touched, so its strip may move by only 1.5 byte levels; a
            // larger change would mean one lamp's state leaks into its neighbour's corners.
            Assert.True(Math.Abs(rightOff.b - right.b) < 1.5, $"quality {quality}: the east floor changed when the west lamp went out ({right.b:F1} -> {rightOff.b:F1})");

            east.color = new Color(0.1f, 1f, 0.1f);
            var green = MeanColour(s.Capture(1), w - third, w - w / 12);
            Assert.True(green.g > green.b * 3, $"quality {quality}: the east lamp's new colour does not show at once ({green})");
        });
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ManyLampsOverOneMaterialDoNotMultiplyTheBatches(int quality)
    {
        s.RunAt(quality, () =>
        {
            E.Scenes.LoadNow("fixtures/empty");
            // A 21 m square floor of 7 x 7 tiles, each under a lamp of its own: 49 lamp groups of one material.
            const int side = 7;
            for (int i = 0; i < side; i++)
                for (int j = 0; j < side; j++)
                {
                    var tile = new SceneObject($"Tile{i}_{j}") { IsStatic = true };
                    tile.Transform.Position = new Vector3(i * 3f, 0f, j * 3f);
                    tile.AddComponent(new MeshShape { shape = Primitive.Plane, size = new Vector3(3, 1, 3), material = "woodfloor", color = Color.White });
                    E.Add(tile);
                    var lamp = new SceneObject($"Lamp{i}_{j}") { IsStatic = true };
                    lamp.Transform.Position = new Vector3(i * 3f, 1.5f, j * 3f);
                    // At height 1.5 a range of 2.5 reaches 2 along the floor, half a unit beyond
                    // the tile's edge at 1.5. Neighbouring tiles therefore share some light, yet
                    // each has a different set of lamps.
                    lamp.AddComponent(new Light { kind = LightKind.Point, color = Color.White, intensity = 1f, range = 2.5f });
                    E.Add(lamp);
                }
            s.Capture();
            var batches = s.Host.Scene.Batches;
            int corners = batches.Sum(b => b.Mesh.TriangleCount * 3);
            // Split only by space, into halves while they are large: never one batch per group of lamps.
            Assert.InRange(batches.Count, 1, 1 + 2 * corners / StaticBatcher.SplitCorners);
            // For 49 lamps this allows at most 8 batches, since 8 * 6 = 48.
            Assert.True(batches.Count * 6 < side * side, $"{batches.Count} batches for {side * side} lamps");
            // Merging must not lose a lamp. Distinct is needed because a lamp near a split can
            // belong to more than one batch.
            Assert.Equal(side * side, batches.SelectMany(b => b.Lamps).Distinct().Count());
            // Makes sure the case is a hard one: some batch holds more lamps than CornerSlots.
            Assert.Contains(batches, b => b.Lamps.Length > StaticBatcher.CornerSlots);
        });
    }
}
