/*
 * Checks what a real raylib window shows, by reading captured pixels and the renderer's own
 * counters. A test hands its body to the session's Run, loads a scene, changes it through the
 * engine, captures a frame, then searches that picture for colours or compares batch, mesh and
 * draw-call counts. One session serves the whole class, so the scene, quality level, view override
 * and window size outlive a test; bodies load the scene they need and put back borrowed settings,
 * mostly in a finally block. Unfogged and AxesScene build plain scenes with known colours, while
 * Bright and Mean measure rectangles of a capture.
 */
using Ulvra.Desktop;

namespace Ulvra.Tests.Desktop;

/// <summary>The window's picture: the frame mapping, merged static geometry, screen filters, fonts.</summary>
[Collection("Raylib")]
public sealed class WindowTests : IClassFixture<WindowSession>
{
    /// <summary>
    /// xUnit makes a new test object for each case but passes the same session to them, so anything
    /// changed through this field is still changed when the next case starts.
    /// </summary>
    readonly WindowSession s;
    public WindowTests(WindowSession session) { s = session; }

    Engine E => s.Engine;

    /// <summary>The empty fixture without fog, its camera at <paramref name="eye"/> turned by <paramref name="euler"/>.</summary>
    SceneSettings Unfogged(Vector3 eye, Vector3 euler)
    {
        // The load has to come first: the settings and the camera edited below are looked up in
        // the scene that is active at that moment.
        E.Scenes.LoadNow("fixtures/empty");
        var settings = E.Scenes.Active.Settings;
        settings.fogDensity = 0f;
        var cam = E.Find("Camera");
        cam.Transform.Position = eye;
        cam.Transform.EulerAngles = euler;
        return settings;
    }

    /// <summary>An unlit, unfogged scene with a red cube to the right (+X) and a green one ahead (+Z) of a camera at the origin.</summary>
    void AxesScene(float pitch, bool redStatic = false)
    {
        Unfogged(Vector3.Zero, new Vector3(pitch, 0, 0)).background = Color.Black;
        // Pixel expectations rest on this angle. Taken over the picture's height, it shows 6 * tan
        // 30° = 3.46 units either side of the centre at z 6, and 6.16 units sideways at 16:9.
        E.Find("Camera").GetComponent<Camera>().fieldOfView = 60f;
        // Built by hand, not spawned, so that the static flag is already set when the engine
        // receives the object.
        var red = new SceneObject("Red") { IsStatic = redStatic };
        red.Transform.Position = new Vector3(2.5f, 0, 6);
        // Emissive keeps the cube's colour pure with no lamp in the scene, which the colour
        // searches depend on.
        red.AddComponent(new MeshShape { color = new Color(1, 0, 0), emissive = true });
        E.Add(red);
        s.World.Spawn("Green", new Vector3(0, 0, 6), new MeshShape { color = new Color(0, 1, 0), emissive = true });
    }

    [WindowFact]
    public void RightIsPlusXAndAheadIsPlusZ()
    {
        s.Run(() =>
        {
            AxesScene(0f);
            var img = s.Capture();
            var red = Pictures.Find(img, Pictures.Red);
            var green = Pictures.Find(img, Pictures.Green);
            Assert.True(red.count > 50, $"red cube not seen ({red.count} pixels)");
            Assert.True(green.count > 50, $"green cube not seen ({green.count} pixels)");
            // The cube's centre lies 2.5 of about 6.16 units to the right, near 0.70 of the width
            // or pixel 225 of 320. A mirrored X axis would put it near pixel 95 and fail here.
            Assert.True(red.x > img.Width * 0.6f, $"red cube at x={red.x} of {img.Width}: +X must show right of centre");
            // An object straight ahead must fall in the middle fifth: columns 128 to 192 and rows
            // 72 to 108 of a 320x180 picture.
            Assert.InRange(green.x, img.Width * 0.4f, img.Width * 0.6f);
            Assert.InRange(green.y, img.Height * 0.4f, img.Height * 0.6f);
        });
    }

    [WindowTheory]
    [InlineData(20f, true)]
    [InlineData(-20f, false)]
    public void PositivePitchLooksDown(float pitch, bool cubeAboveCentre)
    {
        s.Run(() =>
        {
            // The green cube is at eye height, so a pitch of 20 shifts it by tan 20° / tan 30° =
            // 0.63 of the half height: to about row 33 when looking down, and about row 147 for
            // -20.
            AxesScene(pitch);
            var green = Pictures.Find(s.Capture(), Pictures.Green);
            Assert.True(green.count > 50, "green cube not seen");
            // Looking down moves what is at eye height up the picture (rows count from the top).
            Assert.Equal(cubeAboveCentre, green.y < 180 / 2f);
        });
    }

    [WindowFact]
    public void StaticShapesDrawMergedAndFollowShowAndHide()
    {
        s.Run(() =>
        {
            AxesScene(0f, redStatic: true);
            var img = s.Capture();
            Assert.True(Pictures.Find(img, Pictures.Red).count > 50, "merged static cube not drawn");
            // Two cubes are in view but just the red one is static, so a count of 2 would mean the
            // moving green cube had been merged as well.
            Assert.Equal(1, s.Host.Scene.StaticShapeCount);
            // Merged geometry no longer follows its object by itself, so the hide has to reach the
            // batch by the very next capture, down to the last red pixel.
            E.Find("Red").SetActive(false);
            Assert.Equal(0, Pictures.Find(s.Capture(), Pictures.Red).count);
            E.Find("Red").SetActive(true);
            Assert.True(Pictures.Find(s.Capture(), Pictures.Red).count > 50, "shown again after a hide");
            // This cube arrives after the static geometry has been merged and drawn, so it appears
            // only if the merge takes in late additions.
            var late = new SceneObject("LateRed") { IsStatic = true };
            late.Transform.Position = new Vector3(-2.5f, 0, 6);
            late.AddComponent(new MeshShape { color = new Color(1, 0, 0), emissive = true });
            E.Add(late);
            var both = Pictures.Find(s.Capture(), Pictures.Red);
            Assert.Equal(2, s.Host.Scene.StaticShapeCount);
            // Find's x is the middle of the matching pixels. With cubes at -2.5 and 2.5 the middle
            // falls near 160 of 320, inside 128 to 192; either cube alone would give about 95 or
            // 225.
            Assert.InRange(both.x, 180 * 16f / 9f * 0.4f, 180 * 16f / 9f * 0.6f);
        });
    }

    /// <summary>
    /// Quality levels 0 to 2, each with a merged (true) and a moving (false) pane, because the two
    /// kinds of shape are drawn by different routes.
    /// </summary>
    public static TheoryData<int, bool> PaneCases => new() { { 0, true }, { 0, false }, { 1, true }, { 1, false }, { 2, true }, { 2, false } };

    /// <summary>Opaque surfaces are drawn without blending; a see-through one, merged or moving, must still show what
    /// lies behind it: a half-clear blue pane before a red wall reads as both.</summary>
    [WindowTheory]
    [MemberData(nameof(PaneCases))]
    public void ASeeThroughPaneStillShowsWhatLiesBehindIt(int quality, bool paneStatic)
    {
        s.Run(() =>
        {
            // The engine is shared with later tests, so the level found here is put back even when
            // the assertion fails.
            int before = E.Screen.QualityLevel;
            try
            {
                E.Screen.QualityLevel = quality;
                Unfogged(Vector3.Zero, Vector3.Zero).background = Color.Black;
                var wall = new SceneObject("Wall") { IsStatic = true };
                wall.Transform.Position = new Vector3(0, 0, 6);
                wall.AddComponent(new MeshShape { shape = Primitive.Box, size = new Vector3(20, 20, 0.2f), color = new Color(1, 0, 0), emissive = true });
                E.Add(wall);
                var pane = new SceneObject("Pane") { IsStatic = paneStatic };
                pane.Transform.Position = new Vector3(0, 0, 3);
                pane.AddComponent(new MeshShape { shape = Primitive.Box, size = new Vector3(20, 20, 0.05f), color = new Color(0, 0, 1, 0.5f), emissive = true });
                E.Add(pane);
                var img = s.Capture(2);
                // Pixels are stored row by row, three bytes each. At 320x180 the middle one starts
                // at (90 * 320 + 160) * 3 = 86880, with red at that index and blue two bytes on.
                int i = (img.Height / 2 * img.Width + img.Width / 2) * 3;
                var (r, b) = (img.Rgb[i], img.Rgb[i + 2]);
                // Half-clear blue over full red leaves roughly 128 in both channels. An opaque
                // pane would bring red to about 0, and an undrawn one would bring blue to about 0,
                // so each failure trips its own half of the condition.
                Assert.True(r > 60 && b > 60, $"quality {quality}, {(paneStatic ? "merged" : "moving")} pane: the middle pixel is r {r} b {b}, not red seen through blue");
            }
            finally { E.Screen.QualityLevel = before; }
        });
    }

    [WindowFact]
    public void UlvrasMeshesAreMadeWithTheHouseNotWhenSheFirstShows()
    {
        s.Run(() =>
        {
            E.Scenes.LoadNow("GamePlay1");
            var ulvra = E.Find("Ulvra");
            // She has to be hidden at this point, or the first capture would draw her and the
            // comparison of mesh counts would prove nothing.
            Assert.True(ulvra != null && !ulvra.ActiveInHierarchy, "Ulvra waits hidden at the start of GamePlay1");
            s.Capture(1);
            int made = s.Host.Scene.MovingMeshCount;
            Assert.True(made > 10, $"{made} meshes of moving shapes made in the first frame");
            ulvra.SetActive(true);
            var eye = ulvra.Transform.Position + new Vector3(0, 1.4f, 1.5f);
            // Places the eye 1.5 units from her at a height of 1.4, aimed at 1.2, so that she is
            // in view. Without this the mesh count could stay the same merely because she was
            // never drawn.
            s.Host.Scene.Override = new ViewPose { Position = eye, Forward = Vector3.Normalize(ulvra.Transform.Position + new Vector3(0, 1.2f, 0) - eye), Up = Vector3.UnitY, FieldOfView = 60f, Near = 0.05f, Far = 40f };
            try
            {
                s.Capture(2);
                Assert.Equal(made, s.Host.Scene.MovingMeshCount);
            }
            finally
            {
                // The override would go on steering later captures, so it is cleared first; the
                // small scene is then loaded and drawn once, so that the renderer has left the
                // house before the next test.
                s.Host.Scene.Override = null;
                E.Scenes.LoadNow("fixtures/empty");
                s.Capture(1);
            }
        });
    }

    [WindowFact]
    public void ShapesAreDrawnMovedHiddenAndGoneAsTheRegistryHasThem()
    {
        s.Run(() =>
        {
            AxesScene(0f);
            var red = E.Find("Red");
            float right = Pictures.Find(s.Capture(), Pictures.Red).x;
            red.Transform.Position = new Vector3(-2.5f, 0, 6);
            var moved = Pictures.Find(s.Capture(), Pictures.Red);
            Assert.True(moved.count > 50, "moved cube not drawn");
            // Going from x 2.5 to -2.5 moves the cube about 130 pixels left in a 320 wide picture,
            // so 50 is well beyond any edge effect.
            Assert.True(moved.x < right - 50, $"cube drawn at x={moved.x}, was at {right}: it did not move");
            // This switches off the component alone while its object stays active, a different
            // path from the SetActive call used for static shapes.
            red.GetComponent<MeshShape>().Enabled = false;
            Assert.Equal(0, Pictures.Find(s.Capture(), Pictures.Red).count);
            red.GetComponent<MeshShape>().Enabled = true;
            Assert.True(Pictures.Find(s.Capture(), Pictures.Red).count > 50, "shown again after a hide");
            E.Destroy(red);
            Assert.Equal(0, Pictures.Find(s.Capture(), Pictures.Red).count);
            // Guards the check before it: zero red pixels would also come from a frame in which
            // nothing was drawn.
            Assert.True(Pictures.Find(s.Capture(), Pictures.Green).count > 50, "the other cube is still drawn");
        });
    }

    [WindowFact]
    public void FurnishedFixtureMergesIntoFewBatchesUnderTheIndexLimit()
    {
        s.Run(() =>
        {
            E.Scenes.LoadNow("fixtures/furnished-2000");
            s.Capture(1);
            var r = s.Host.Scene;
            Assert.True(r.StaticShapeCount >= 2000, $"{r.StaticShapeCount} static shapes");
            // At least 2000 shapes in at most 200 batches means ten or more shapes to a batch on
            // average.
            Assert.InRange(r.BatchCount, 1, 200);
            // Indices in a raylib mesh are 16 bits wide, so a batch with too many vertices could
            // not address its last corners; the limit has to hold for each batch, not for the
            // average.
            Assert.All(r.Batches, b => Assert.InRange(b.Mesh.VertexCount, 3, SceneRenderer.MaxBatchVertices));
            Assert.True(r.BatchesDrawn < r.BatchCount, "cells behind the camera are culled");
            Assert.All(r.Batches, PiecesCoverTheBatch);
            // Each batch has just been shown to hold at least one piece, so a sum above the batch
            // count means that some batch has two or more.
            Assert.True(r.Batches.Sum(b => b.Pieces.Length) > r.BatchCount, "no batch is cut into pieces");
            Assert.True(r.PiecesCulled > 0, "no piece of a batch in view was left out");
        });
    }

    /// <summary>A batch's pieces follow one another through its index list, with no gap or overlap, to its end, and
    /// each lies within the batch's bounds: a piece left out of view must be all a frame does not draw.</summary>
    internal static void PiecesCoverTheBatch(StaticBatch b)
    {
        Assert.NotEmpty(b.Pieces);
        // Running end of the pieces seen so far. If the first piece holds 36 indices, the second
        // must start at 36: 35 would be an overlap and 37 a gap.
        int next = 0;
        foreach (var p in b.Pieces)
        {
            Assert.Equal(next, p.First);
            // A piece holds whole triangles, since a cut inside one would leave its corners split
            // between two draws.
            Assert.True(p.Count > 0 && p.Count % 3 == 0, $"a piece of {p.Count} indices");
            // Corners may be shared between triangles, so there can be fewer of them than indices:
            // a quad has 6 indices but 4 corners.
            Assert.InRange(p.Corners, 3, p.Count);
            // The smaller of the two minimums equals the batch's own only if the piece does not
            // stick out on any axis, and likewise for the maximums. The comparison is exact,
            // without tolerance.
            Assert.True(Vector3.Min(p.Min, b.Min) == b.Min && Vector3.Max(p.Max, b.Max) == b.Max, $"piece {p.Min}..{p.Max} outside its batch {b.Min}..{b.Max}");
            next += p.Count;
        }
        Assert.Equal(b.IndexCount, next);
        // Accepts two layouts: an index list with three entries per triangle, or a mesh whose
        // index count equals its vertex count.
        Assert.True(b.IndexCount == b.Mesh.TriangleCount * 3 || b.IndexCount == b.Mesh.VertexCount, $"{b.IndexCount} indices for {b.Mesh.TriangleCount} triangles");
    }

    [WindowFact]
    public void FloorsUnderDifferentLampsShareABatchAndBothAreLit()
    {
        s.Run(() =>
        {
            // Black ambient light leaves the lamps as the only source, so a bright floor proves
            // its lamp reached it. The camera stands at x 5, midway between the rooms, which puts
            // one room in each half of the picture.
            Unfogged(new Vector3(5, 2, 0), new Vector3(25, 0, 0)).ambient = Color.Black;
            // Two rooms of one floor cell with one material, each lit by its own lamp.
            foreach (var (name, x) in new[] { ("West", 2f), ("East", 8f) })
            {
                var floor = new SceneObject(name + "Floor") { IsStatic = true };
                floor.Transform.Position = new Vector3(x, 0, 6);
                floor.AddComponent(new MeshShape { shape = Primitive.Plane, size = new Vector3(4, 1, 4), material = "plaster", color = Color.White });
                E.Add(floor);
                var lamp = new SceneObject(name + "Lamp") { IsStatic = true };
                lamp.Transform.Position = new Vector3(x, 1.2f, 6);
                // A range of 2.5 keeps the rooms apart: the west lamp at x 2 reaches no further
                // than 4.5, while the east floor begins at 6.
                lamp.AddComponent(new Light { kind = LightKind.Point, color = Color.White, intensity = 3f, range = 2.5f });
                E.Add(lamp);
            }
            var img = s.Capture();
            var r = s.Host.Scene;
            // Each corner names its own lamps, so the two rooms' floors need not be drawn apart.
            var batch = Assert.Single(r.Batches);
            // The floors span x 0 to 4 and 6 to 10, so a batch holding both is 10 wide; one floor
            // alone would measure 4.
            Assert.InRange(batch.Max.X - batch.Min.X, 9.9f, 10.1f);
            Assert.Equal(2, batch.Lamps.Length);
            int w = img.Width;
            Assert.True(Bright(img, 0, 0, w / 2, img.Height) > 50, "the west floor is not lit by its lamp");
            Assert.True(Bright(img, w / 2, 0, w, img.Height) > 50, "the east floor is not lit by its lamp");
        });
    }

    [WindowFact]
    public void VintageFilterChangesThePictureAndAnUnknownShaderDrawsUnfiltered()
    {
        s.Run(() =>
        {
            E.Scenes.LoadNow("fixtures/test-room");
            var plain = s.Capture();
            var cam = E.MainCamera;
            var vintage = new ScreenFilter { shader = "Custom/Vintage" };
            vintage.colors["_Yellow"] = new Color(1f, 0.92156863f, 0.015686275f); vintage.colors["_Cyan"] = new Color(0, 1, 1); vintage.colors["_Magenta"] = new Color(1, 0, 1);
            vintage.floats["_YellowLevel"] = 0.01f; vintage.floats["_CyanLevel"] = 0.03f; vintage.floats["_MagentaLevel"] = 0.04f;
            cam.filters.Add(vintage);
            var washed = s.Capture();
            Assert.Null(vintage.unsupportedReason);
            // Two captures of one scene need not match exactly. A difference above 2.0 counts as a
            // changed picture and one below 1.0, further down, as the same picture.
            Assert.True(Pictures.Difference(plain, washed) > 2.0, $"the filter barely changed the picture ({Pictures.Difference(plain, washed):F2})");

            cam.filters.Clear();
            var missing = new ScreenFilter { shader = "Custom/NoSuchShader" };
            cam.filters.Add(missing);
            // Several frames are drawn with the unknown shader so that a message written once per
            // frame would show up in the log count below.
            var unfiltered = s.Capture(3);
            Assert.NotNull(missing.unsupportedReason);
            Assert.Equal(1, s.World.Log.Lines.Count(l => l.Contains("Custom/NoSuchShader")));
            Assert.True(Pictures.Difference(plain, unfiltered) < 1.0, "an unsupported filter must leave the picture as it is");
        });
    }

    /// <summary>
    /// Counts light pixels in a rectangle whose right and bottom edges are excluded. Blue is
    /// ignored, so warm light counts too: (200, 130, 0) is bright, (200, 100, 200) is not.
    /// </summary>
    static int Bright(ImageData img, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * img.Width + x) * 3;
                if (img.Rgb[i] > 150 && img.Rgb[i + 1] > 120) n++;
            }
        return n;
    }

    [WindowFact]
    public void TheCaptureHoldsTheUiDrawnOverTheScene()
    {
        s.Run(() =>
        {
            E.Scenes.LoadNow("fixtures/test-room");
            var caption = E.Find("Canvas/Caption").GetComponent<Text>();
            var img = s.Capture();
            // The caption runs along the top (rows 6 to 21 at 320x180); the key icon sits in the bottom-left corner.
            Assert.True(Bright(img, 6, 158, 22, 174) > 15, "key icon not in the capture");
            caption.text = "";
            var bare = s.Capture();
            int changed = 0;
            // The searched band is wider and taller than the caption itself, so a small shift of
            // the text does not lose it.
            for (int y = 4; y < 22; y++)
                for (int x = 100; x < 220; x++)
                {
                    int i = (y * img.Width + x) * 3;
                    // Adds up the change in red and green, so faint differences drop out: 50 + 50
                    // counts, 40 + 40 does not.
                    if (Math.Abs(img.Rgb[i] - bare.Rgb[i]) + Math.Abs(img.Rgb[i + 1] - bare.Rgb[i + 1]) > 90) changed++;
                }
            Assert.True(changed > 30, $"caption not in the capture ({changed} pixels differ without it)");
        });
    }

    [WindowFact]
    public void EveryFaceTheHousesTextsNameIsLoadedWithTheScene()
    {
        s.Run(() =>
        {
            E.Scenes.LoadNow("GamePlay1");
            // Hidden texts are included because they are the ones whose font could otherwise be
            // loaded late, in the middle of play.
            var texts = E.FindComponents<Text>(includeInactive: true);
            // Makes sure the scene really has a hidden text; without one the check below would
            // cover visible texts alone.
            Assert.Contains(texts, t => !t.SceneObject.ActiveInHierarchy);
            var missing = texts.Where(t => !s.Host.Ui.Fonts.HasFace(t.font, t.bold)).Select(t => $"{t.SceneObject.Name} ({t.font}{(t.bold ? ", bold" : "")})").Distinct().ToList();
            Assert.True(missing.Count == 0, "faces left to load when their text first shows: " + string.Join(", ", missing.Take(8)));
            E.Scenes.LoadNow("fixtures/empty");
            s.Capture(1);
        });
    }

    [WindowFact]
    public void MissingFontsFallBackToTheBuiltInFontWithOneMessage()
    {
        s.Run(() =>
        {
            // Neither path exists, which forces the fallback both for the named face and for
            // Chinese characters.
            var fonts = new FontSet(s.World.Log, new[] { "/nonexistent/cjk.ttc" }, new() { ["sans"] = new[] { "/nonexistent/sans.ttf" } });
            var a = fonts.For("sans", false, "Wake up");
            var b = fonts.For("sans", false, "Wake up again");
            // The characters are announced before a font is asked for, and with no CJK file this
            // is a point where the second message can arise.
            fonts.Require("醒来");
            var c = fonts.For("sans", false, "醒来");
            Assert.True(a.GlyphCount > 0 && b.GlyphCount > 0 && c.GlyphCount > 0);
            // The face was requested three times, with different texts, yet the log may mention it
            // only once.
            Assert.Equal(1, s.World.Log.Lines.Count(l => l.Contains("No font file for \"sans\"")));
            Assert.Equal(1, s.World.Log.Lines.Count(l => l.Contains("No CJK font")));
        });
    }

    [WindowFact]
    public void ChineseTextGetsItsGlyphsFromTheSystemFont()
    {
        s.Run(() =>
        {
            var fonts = new FontSet(s.World.Log);
            // Require comes before For so that the set knows of the Chinese characters when it
            // provides the font.
            fonts.Require("醒来 Wake up");
            var font = fonts.For("sans", false, "醒来 Wake up");
            Assert.True(font.GlyphCount >= 97, $"{font.GlyphCount} glyphs");
            Assert.DoesNotContain(s.World.Log.Lines, l => l.Contains("font", StringComparison.OrdinalIgnoreCase) && l.Contains("error"));
            fonts.Dispose();
        });
    }

    [WindowFact]
    public void TheAudioDeviceIsSetOnlyWhenOneOpened()
    {
        s.Run(() =>
        {
            // Under Xvfb there is no sound card: the host goes on without one and says so once.
            if (E.Audio.Device == null)
                Assert.Equal(1, s.World.Log.Lines.Count(l => l.Contains(RaylibAudioDevice.NoDeviceMessage)));
            else
                Assert.True(E.Audio.Device.Ready);
        });
    }

    /// <summary>A photo is the 3D view as drawn, without the buttons and texts over it: a red panel
    /// covers the screen, a green cube stands before the camera.</summary>
    [WindowFact]
    public void APhotoHoldsTheViewNotTheHeadUpDisplay()
    {
        s.Run(() =>
        {
            E.Scenes.LoadNow("fixtures/world-photocamera");
            E.Scenes.Active.Settings.fogDensity = 0f;
            var cam = E.Find("Player/Camera").GetComponent<Ulvra.Game.CaptueCamera>();
            cam.sprites = new ImageData[2];
            // The point is given in the camera's own space, so the cube stands 3 units ahead of it
            // whichever way the player faces.
            s.World.Spawn("Green", E.Find("Player/Camera").Transform.TransformPoint(new Vector3(0, 0, 3)),
                new MeshShape { color = new Color(0, 1, 0), emissive = true });
            var hud = new SceneObject("HUD");
            hud.AddComponent(new Canvas { sortOrder = 50 });
            var cover = new SceneObject("Cover");
            // Anchors from corner to corner with no extra size stretch the panel over the whole
            // screen at any resolution.
            cover.AddComponent(new RectTransform { anchorMin = new Vector2(0, 0), anchorMax = new Vector2(1, 1), sizeDelta = Vector2.Zero });
            cover.AddComponent(new Image { color = new Color(1, 0, 0, 1), raycastTarget = false });
            // The panel is parented before the HUD is added, because only the HUD is handed to the
            // engine and its child comes in with it.
            cover.Transform.SetParent(hud.Transform, false);
            E.Add(hud);
            var input = E.Input;
            s.World.Step(3);
            // The key is held for exactly one step, which makes it a single press; releasing it
            // before the step would hide the press from the game.
            input.SetKey(Key.E, true); s.World.Step(); input.SetKey(Key.E, false);
            // The window's frames take real time: step until the raise clip is through.
            s.World.RunUntil(() => cam.IsUp, 60f, "the camera up");
            // Proves that the panel covers the screen before the photo is taken; otherwise a photo
            // without red would say nothing.
            Assert.True(Pictures.Find(s.Capture(), Pictures.Red).count > 1000, "the red panel is not over the picture");
            input.SetKey(Key.R, true); s.World.Step(); input.SetKey(Key.R, false);
            var file = Path.Combine(s.World.DataDir, "IMG_0.png");
            s.World.RunUntil(() => File.Exists(file), 10f, "the photo file");
            // Reads the photo back from disk, so the checks apply to the saved file and not to a
            // picture held in memory.
            var photo = new RaylibImageCodec().DecodePng(File.ReadAllBytes(file));
            Assert.Equal((E.Screen.Width, E.Screen.Height), (photo.Width, photo.Height));
            Assert.Equal(0, Pictures.Find(photo, Pictures.Red).count);
            Assert.True(Pictures.Find(photo, Pictures.Green).count > 50, "the cube is not in the photo");
        });
    }

    [WindowFact]
    public void FreeFlyTakesOverTheViewAndWalksAwayFromTheMainCamera()
    {
        s.Run(() =>
        {
            E.Scenes.LoadNow("fixtures/test-room");
            var input = E.Input;
            input.SetKey(Key.F2, true); s.World.Step(); input.SetKey(Key.F2, false);
            Assert.True(s.Host.FreeFly);
            var cam = E.MainCamera.SceneObject.Transform;
            var start = s.Host.Scene.CurrentView().Value;
            // Free flight has to begin at the main camera's position, so that switching it on does
            // not make the view jump.
            Assert.True(Vector3.Distance(start.Position, cam.Position) < 1e-4f);
            input.SetKey(Key.W, true); s.World.Step(20); input.SetKey(Key.W, false);
            var moved = s.Host.Scene.CurrentView().Value;
            // A positive dot product asks only that the movement goes partly along the camera's
            // forward direction, so the test does not depend on the flying speed.
            Assert.True(Vector3.Dot(moved.Position - start.Position, cam.Forward) > 0f, "W flies forward");
            Assert.True(Vector3.Distance(cam.Position, new Vector3(0, 1.6f, -3.3f)) < 1e-4f, "the main camera stays where it was");
            input.SetKey(Key.F2, true); s.World.Step(); input.SetKey(Key.F2, false);
            Assert.False(s.Host.FreeFly);
            Assert.Null(s.Host.Scene.Override);
            // The last key release was set after its step, so one more step lets the engine take
            // it in before another test runs.
            s.World.Step();
        });
    }

    [WindowTheory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(":987", null, "does not answer")]
    [InlineData("", "wayland-0", null)]
    public void ADeadOrMissingDisplayIsNamedBeforeTheWindowLibraryTries(string display, string wayland, string expected)
    {
        s.Run(() =>
        {
            // Runs with this class's tests, one at a time, so no other test sees the borrowed variables.
            var (oldX, oldW) = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
            try
            {
                Environment.SetEnvironmentVariable("DISPLAY", display);
                Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
                // Check returns null when a display can be tried, or else the reason it cannot.
                // With both variables removed the reason names both, X display :987 gets no
                // answer, and a Wayland name passes.
                var why = DisplayProbe.Check();
                if (expected == null) Assert.Null(why); else Assert.Contains(expected, why);
            }
            finally
            {
                // Environment variables belong to the whole process, so they are put back even
                // after a failed assertion.
                Environment.SetEnvironmentVariable("DISPLAY", oldX);
                Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", oldW);
            }
        });
    }

    [WindowFact]
    public void TheProbeStaysConnectedUntilItsHoldIsLetGo()
    {
        // The window opens while the probe is still connected: an X server whose last client leaves resets
        // itself and drops the connections that arrive meanwhile (Xvfb drops about one in five that way).
        s.Run(() =>
        {
            Assert.Null(DisplayProbe.Check(out var held));
            Assert.True(held.IsOpen);
            held.Dispose();
            Assert.False(held.IsOpen);
            // A second release must do no harm, since the hold may be let go from more than one
            // place.
            held.Dispose();
        });
    }

    [WindowFact]
    public void TheLowestQualityMergesMaterialsPaintsTheirMeanColourAndLeavesOutSpecks()
    {
        s.Run(() =>
        {
            // The walls span x 1 to 4 and 4 to 7, so from x 4 their seam runs down the middle of
            // the picture, with wood to the left and grass to the right.
            Unfogged(new Vector3(4, 0, 0), Vector3.Zero).background = Color.Black;
            // Two emissive white walls of different materials side by side in one cell, and a box of specks in front.
            foreach (var (name, x, mat) in new[] { ("Left", 2.5f, "woodfloor"), ("Right", 5.5f, "grass") })
            {
                var wall = new SceneObject(name) { IsStatic = true };
                wall.Transform.Position = new Vector3(x, 0, 5);
                wall.AddComponent(new MeshShape { size = new Vector3(3, 4, 0.2f), material = mat, color = Color.White, emissive = true });
                E.Add(wall);
            }
            var specks = new SceneObject("Specks");
            specks.Transform.Position = new Vector3(4, 0, 3);
            specks.AddComponent(new ParticleEmitter { count = 20, area = new Vector3(1, 1, 1), size = 0.05f, color = Color.White });
            E.Add(specks);
            s.Capture();
            var r = s.Host.Scene;
            // Starting point at the default quality: one cell but two materials, hence two
            // batches.
            Assert.Equal(2, r.BatchCount);
            int defaultCalls = r.DrawCalls;
            E.Screen.QualityLevel = 0;
            try
            {
                var img = s.Capture();
                Assert.Equal(1, r.BatchCount);
                // Merging the walls saves one call and leaving out the specks at least one more.
                // With the merge alone the count would drop by just one and fail.
                Assert.True(r.DrawCalls <= defaultCalls - 2, $"specks still drawn at the lowest quality ({defaultCalls} -> {r.DrawCalls} draw calls)");
                // The wood wall comes out brownish (red over blue), the grass wall green: each keeps its material's colour.
                var (lr, lg, lb) = Mean(img, img.Width / 8, img.Height / 3, img.Width / 3, img.Height * 2 / 3);
                // The two samples stay clear of the seam at column 160: columns 40 to 105 on the
                // left and 213 to 279 on the right of a 320 wide picture.
                var (rr, rg, rb) = Mean(img, img.Width * 2 / 3, img.Height / 3, img.Width * 7 / 8, img.Height * 2 / 3);
                Assert.True(lr > lb + 20, $"the wood wall lost its colour ({lr}, {lg}, {lb})");
                Assert.True(rg > rr + 20 && rg > rb + 20, $"the grass wall lost its colour ({rr}, {rg}, {rb})");
            }
            finally { E.Screen.QualityLevel = 1; }
            s.Capture(1);
            Assert.Equal(2, r.BatchCount);
        });
    }

    /// <summary>
    /// Averages each channel over a rectangle whose right and bottom edges are excluded, rounding
    /// down. The rectangle must hold at least one pixel, as an empty one divides by zero.
    /// </summary>
    static (int r, int g, int b) Mean(ImageData img, int x0, int y0, int x1, int y1)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * img.Width + x) * 3;
                r += img.Rgb[i]; g += img.Rgb[i + 1]; b += img.Rgb[i + 2]; n++;
            }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    [WindowFact]
    public void FlatFacesAreCutForCornerLightAtEveryQualityAndTheLowestStillFillsTheWindow()
    {
        s.Run(() =>
        {
            E.Scenes.LoadNow("fixtures/test-room");
            var normal = s.Capture();
            // Reads the batches afresh on each call, so the same function measures whichever
            // quality level was drawn last.
            int Triangles() => s.Host.Scene.Batches.Sum(b => b.Mesh.TriangleCount);
            // The fixed lamps' light is worked out at the corners at every quality, so big flat faces must be cut.
            int uncut = E.Rendering.StaticShapes.Where(sh => sh.mesh == null)
                .Sum(sh => Geometry.Build(sh.shape, sh.size, sh.tiling, Vector3.Abs(sh.SceneObject.Transform.LossyScale)).VertexCount / 3);
            // Taken while the default level's batches are still standing. The plain count comes
            // from building each shape uncut, three vertices to a triangle; with 100 of those, 200
            // would fail and 201 pass.
            int coarse = Triangles();
            Assert.True(coarse > uncut * 2, $"flat faces not cut for corner lighting at the default quality ({uncut} -> {coarse} triangles)");
            E.Screen.QualityLevel = 0;
            try
            {
                var lowest = s.Capture();
                Assert.True(Triangles() > uncut * 2, $"flat faces not cut for vertex lighting ({uncut} -> {Triangles()} triangles)");
                Assert.Equal((normal.Width, normal.Height), (lowest.Width, lowest.Height));
                // The lamp's pool still lights the floor under the table.
                var pool = Pictures.Find(lowest, (r, g, b) => r > 60 && r > b + 20);
                // The warm pool has to fill more than a twentieth of the picture, which is 2880
                // pixels at 320x180.
                Assert.True(pool.count > normal.Width * normal.Height / 20, $"the lamp's light is missing at the lowest quality ({pool.count} warm pixels)");
            }
            finally { E.Screen.QualityLevel = 1; }
            s.Capture(1);
            // Returning to the default level must give the earlier triangle count again, so
            // nothing of the lowest level's geometry remains.
            Assert.Equal(coarse, Triangles());
        });
    }

    [WindowFact]
    public void ARequestedResolutionResizesTheWindowAndIsTaken()
    {
        s.Run(() =>
        {
            E.Scenes.LoadNow("fixtures/test-room");
            try
            {
                // This only records a request. The frames captured next carry it out and clear it,
                // which is why the size is read after them.
                E.Screen.SetResolution(400, 240, false);
                var img = s.Capture(3);
                Assert.Null(E.Screen.RequestedResolution);
                Assert.Equal((400, 240), (E.Screen.Width, E.Screen.Height));
                Assert.Equal((400, 240), (img.Width, img.Height));
            }
            finally
            {
                // Other tests name rows and columns of a 320x180 picture, so the size is restored
                // even on failure, and frames are drawn to make the request take effect.
                E.Screen.SetResolution(320, 180, false);
                s.Capture(3);
            }
            Assert.Equal((320, 180), (E.Screen.Width, E.Screen.Height));
        });
    }
}
