using System.Reflection;
using Ulvra.Desktop;

namespace Ulvra.Tests.Desktop;

/// <summary>Lamps marked to throw shadows darken what a board hides from them, at the default and highest qualities only.</summary>
[Collection("Raylib")]
public sealed class ShadowWindowTests : IClassFixture<WindowSession>
{
    readonly WindowSession s;
    public ShadowWindowTests(WindowSession session) { s = session; }

    Engine E => s.Engine;

    /// <summary>An unfogged, dim scene with a white floor seen from above and to the side.</summary>
    void Floor()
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
    }

    /// <summary>A static board hanging over the middle of the floor.</summary>
    void StillBoard()
    {
        var board = new SceneObject("Board") { IsStatic = true };
        board.Transform.Position = new Vector3(0f, 1.2f, 6f);
        board.AddComponent(new MeshShape { size = new Vector3(1f, 0.05f, 1f), material = "plain", color = Color.White });
        E.Add(board);
    }

    /// <summary>A lit floor seen from above and to the side, a lamp over it and a board hanging between them.</summary>
    Light Room(bool staticBoard = false)
    {
        Floor();
        if (staticBoard) StillBoard();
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

    /// <summary>The window's shadow pictures, to read what they drew.</summary>
    ShadowMaps Shadows => (ShadowMaps)typeof(SceneRenderer).GetFields(BindingFlags.Instance | BindingFlags.NonPublic)
        .Single(f => f.FieldType == typeof(ShadowMaps)).GetValue(s.Host.Scene);

    /// <summary>A floor seen as in <see cref="Room"/>, a still board over it and a spot lamp (looking down, pitched by
    /// <paramref name="pitch"/>) above the board at <paramref name="lampX"/>; the lamp starts out, so nothing chooses it yet.</summary>
    Light SpotRoom(bool board = true, float lampX = 0f, float pitch = 90f, float range = 6f, bool lit = false)
    {
        Floor();
        if (board) StillBoard();
        var lamp = new Light { kind = LightKind.Spot, spotAngle = 120f, color = Color.White, intensity = lit ? 2.5f : 0f, range = range, shadows = true };
        var o = s.World.Spawn("Lamp", new Vector3(lampX, 2.6f, 6f), lamp);
        o.Transform.EulerAngles = new Vector3(pitch, 0f, 0f);
        return lamp;
    }

    /// <summary>
    /// A lamp's still picture is drawn ahead, in frames that drew none, while the lamp is still out. Whatever changed
    /// after that (nothing, the still things, the lamp's place, aim or reach, the quality), the lamp once lit shows
    /// the shadow a lamp lit from the start in that final state shows; and when nothing changed, lighting it draws
    /// no still picture at all.
    /// </summary>
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("the board is taken away", false)]
    [InlineData("the lamp moves aside", false)]
    [InlineData("the lamp turns", false)]
    [InlineData("the lamp reaches less far", false)]
    [InlineData("the quality changes and comes back", false)]
    // Lit, then out while the change is made: the frame picture it had must not come back with it either.
    [InlineData("nothing", true)]
    [InlineData("the board is taken away", true)]
    [InlineData("the lamp moves aside", true)]
    [InlineData("the lamp reaches less far", true)]
    public void AStillPictureDrawnAheadIsTheOneALampLitFromTheStartShows(string change, bool litFirst)
    {
        s.RunAt(1, () =>
        {
            var lamp = SpotRoom(lit: litFirst);
            long ahead = Shadows.StillPicturesDrawnAhead;
            s.Capture();
            if (litFirst)
            {
                lamp.intensity = 0f;
                s.Capture();
            }
            else Assert.True(Shadows.StillPicturesDrawnAhead > ahead, "the unlit lamp's still picture was not drawn ahead");
            bool board = true;
            float x = 0f, pitch = 90f, range = 6f;
            switch (change)
            {
                case "the board is taken away": E.Destroy(E.Find("Board")); board = false; break;
                case "the lamp moves aside": x = 1.5f; lamp.SceneObject.Transform.Position = new Vector3(x, 2.6f, 6f); break;
                case "the lamp turns": pitch = 65f; lamp.SceneObject.Transform.EulerAngles = new Vector3(pitch, 0f, 0f); break;
                case "the lamp reaches less far": range = 4.5f; lamp.range = range; break;
                case "the quality changes and comes back": E.Screen.QualityLevel = 2; s.Capture(); E.Screen.QualityLevel = 1; break;
            }
            // While the lamp is out, any change may be drawn ahead too; only the lit frames are compared.
            s.Capture();
            long drawn = Shadows.StillPicturesDrawn;
            lamp.intensity = 2.5f;
            var after = s.Capture();
            if (change == "nothing") Assert.Equal(drawn, Shadows.StillPicturesDrawn);

            var fresh = SpotRoom(board, x, pitch, range, lit: true);
            var expected = s.Capture();
            fresh.shadows = false;
            var plain = s.Capture();
            double shadow = Pictures.Difference(expected, plain), off = Pictures.Difference(after, expected);
            if (board) Assert.True(shadow > 0.5, $"{change}: the board throws no shadow to compare ({shadow:F2})");
            Assert.True(off < Math.Max(0.05, 0.05 * shadow), $"{change}: the lit lamp's shadow is not the one drawn afresh ({off:F3} against a shadow of {shadow:F2})");
        });
    }

    /// <summary>More shadow lamps than the highest quality keeps pictures for, 3 m apart down a long floor, each over its
    /// own still board, all out but the first; the eye above the floor at <paramref name="eyeX"/>.</summary>
    Light[] Row(float eyeX)
    {
        E.Scenes.LoadNow("fixtures/empty");
        var settings = E.Scenes.Active.Settings;
        settings.fogDensity = 0f;
        settings.ambient = new Color(0.05f, 0.05f, 0.05f);
        var cam = E.Find("Camera");
        cam.Transform.Position = new Vector3(eyeX, 4f, 2f);
        cam.Transform.EulerAngles = new Vector3(50f, 0f, 0f);
        var lamps = new Light[ShadowMaps.KeptAt(2) + 6];
        float length = 3f * lamps.Length;
        var floor = new SceneObject("Floor") { IsStatic = true };
        floor.Transform.Position = new Vector3(length / 2f - 2f, 0f, 6f);
        floor.AddComponent(new MeshShape { shape = Primitive.Plane, size = new Vector3(length + 2f, 1, 8), material = "plain", color = Color.White });
        E.Add(floor);
        for (int i = 0; i < lamps.Length; i++)
        {
            var b = new SceneObject("Board" + i) { IsStatic = true };
            // Each board a little off its lamp in its own way, so one lamp's picture shown for another is seen.
            b.Transform.Position = new Vector3(3f * i + 0.3f * (i % 3) - 0.3f, 1.2f, 6f + 0.25f * (i % 2));
            b.AddComponent(new MeshShape { size = new Vector3(1f, 0.05f, 1f), material = "plain", color = Color.White });
            E.Add(b);
            lamps[i] = new Light { kind = LightKind.Point, color = Color.White, intensity = i == 0 ? 2.5f : 0f, range = 2.5f, shadows = true };
            s.World.Spawn("Lamp" + i, new Vector3(3f * i, 2.6f, 6f), lamps[i]);
        }
        return lamps;
    }

    /// <summary>Walking past more shadow lamps than the highest quality keeps pictures for: the store stays bounded,
    /// gives up the pictures left behind and draws them again ahead on the way back, and the first lamp then shows
    /// its own shadow, the one it shows lit from the start, with no still picture drawn as it is lit.</summary>
    [Fact]
    public void WalkingPastMoreLampsThanAreKeptBringsTheirPicturesBackAhead()
    {
        s.RunAt(2, () =>
        {
            Row(0f);
            var expected = s.Capture();
            var lamps = Row(0f);
            var cam = E.Find("Camera").Transform;
            lamps[0].intensity = 0f;
            long drawnBefore = Shadows.StillPicturesDrawn;
            int most = 0;
            void WalkTo(float to)
            {
                float from = cam.Position.X;
                for (int step = 1; step <= 40; step++)
                {
                    cam.Position = new Vector3(from + (to - from) * step / 40f, 4f, 2f);
                    s.World.Step(2);
                    most = Math.Max(most, Shadows.StillPicturesKept);
                }
                s.World.Step(10);
            }
            WalkTo(3f * (lamps.Length - 1));
            WalkTo(0f);
            Assert.True(most <= ShadowMaps.KeptAt(2), $"{most} still pictures kept at once");
            Assert.True(Shadows.StillPicturesDrawn - drawnBefore > lamps.Length, "no picture was given up and drawn again");
            long drawn = Shadows.StillPicturesDrawn;
            lamps[0].intensity = 2.5f;
            var after = s.Capture();
            Assert.Equal(drawn, Shadows.StillPicturesDrawn);
            double off = Pictures.Difference(after, expected);
            Assert.True(off < 0.05, $"the first lamp's shadow is not its own after the walk ({off:F3})");
        });
    }

    /// <summary>Two lamps over one floor, a moving board under the left one at <paramref name="boardX"/> and a still
    /// board under the right one; only the left lamp lit.</summary>
    (Light left, Light right) TwoLamps(float boardX = -2f)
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
        floor.AddComponent(new MeshShape { shape = Primitive.Plane, size = new Vector3(10, 1, 8), material = "plain", color = Color.White });
        E.Add(floor);
        var still = new SceneObject("StillBoard") { IsStatic = true };
        still.Transform.Position = new Vector3(2f, 1.2f, 6f);
        still.AddComponent(new MeshShape { size = new Vector3(1f, 0.05f, 1f), material = "plain", color = Color.White });
        E.Add(still);
        s.World.Spawn("Board", new Vector3(boardX, 1.2f, 6f), new MeshShape { size = new Vector3(1f, 0.05f, 1f), material = "plain", color = Color.White });
        var left = new Light { kind = LightKind.Point, color = Color.White, intensity = 2.5f, range = 6f, shadows = true };
        var right = new Light { kind = LightKind.Point, color = Color.White, intensity = 0f, range = 6f, shadows = true };
        s.World.Spawn("LeftLamp", new Vector3(-2f, 2.6f, 6f), left);
        s.World.Spawn("RightLamp", new Vector3(2f, 2.6f, 6f), right);
        return (left, right);
    }

    /// <summary>Turning from one shadowed lamp to another and back: the first lamp's frame picture is shown again without
    /// being drawn while nothing near it stirred, and is drawn anew, with the board where it now is, when it did.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BackAtALampItsFramePictureIsKeptUnlessSomethingMoved(bool boardMoves)
    {
        s.RunAt(1, () =>
        {
            var (left, right) = TwoLamps();
            s.Capture();
            (left.intensity, right.intensity) = (0f, 2.5f);
            s.Capture();
            if (boardMoves) E.Find("Board").Transform.Position = new Vector3(-1.3f, 1.2f, 6.4f);
            s.Capture();
            long drawn = Shadows.FramePicturesDrawn;
            (left.intensity, right.intensity) = (2.5f, 0f);
            var after = s.Capture();
            if (boardMoves) Assert.True(Shadows.FramePicturesDrawn > drawn, "the board moved but the lamp's old frame picture was shown");
            else Assert.Equal(drawn, Shadows.FramePicturesDrawn);

            var (fresh, _) = TwoLamps();
            if (boardMoves) E.Find("Board").Transform.Position = new Vector3(-1.3f, 1.2f, 6.4f);
            var expected = s.Capture();
            fresh.shadows = false;
            double shadow = Pictures.Difference(expected, s.Capture()), off = Pictures.Difference(after, expected);
            Assert.True(shadow > 0.5, $"the boards throw no shadow to compare ({shadow:F2})");
            Assert.True(off < 0.05 * shadow, $"back at the first lamp its shadow is not the one drawn afresh ({off:F3} against a shadow of {shadow:F2})");
        });
    }
}
