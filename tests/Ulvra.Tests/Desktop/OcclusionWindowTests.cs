using Ulvra.Desktop;

namespace Ulvra.Tests.Desktop;

/// <summary>
/// Leaving out what the walls and floors hide must never change the picture: the house seen from the frame
/// table's fixed spots and from places where a culler goes wrong first (through a doorway, standing in one,
/// grazing along a wall, at a door ajar, inside a wardrobe, from far out in the garden) is drawn with occlusion culling off and
/// on, and the two pictures must agree pixel for pixel. Time stands still meanwhile, so lamps do not flicker
/// between the two. The window is made 1280x720, the size whose picture is coarsest next to the occlusion picture.
/// </summary>
[Collection("Raylib")]
public sealed class OcclusionWindowTests : IClassFixture<WindowSession>
{
    readonly WindowSession s;
    public OcclusionWindowTests(WindowSession session) { s = session; }

    Engine E => s.Engine;

    /// <summary>The frame table's spots first (eye, direction), then the awkward ones.</summary>
    static readonly (string name, Vector3 eye, Vector3 forward)[] Spots =
    {
        ("bedroom, bed lamp", new(-3.6f, 4.9f, 3f), new(0.3f, -0.15f, 1f)),
        ("bedroom, hallway door", new(-3.6f, 4.9f, 3f), new(0.2f, -0.1f, -1f)),
        ("hallway east", new(-4.5f, 4.9f, 0f), new(1f, -0.1f, 0f)),
        ("hallway west", new(4.5f, 4.9f, 0f), new(-1f, -0.05f, 0.1f)),
        ("study, desk lamp", new(2.5f, 4.9f, 2.5f), new(0.5f, -0.2f, 1f)),
        ("stair head, down the flight", new(-0.5f, 4.9f, -1.5f), new(-0.1f, -0.5f, -1f)),
        ("back hall, basement door", new(1.0f, 1.7f, -0.6f), new(-0.6f, -0.1f, -0.8f)),
        ("front hall, front door", new(0f, 1.7f, 1.6f), new(0f, -0.1f, 1f)),
        ("living room, fireplace", new(-2.9f, 1.7f, 0.6f), new(-0.6f, -0.15f, 0.8f)),
        ("dining room, table", new(-2.6f, 1.7f, -4.6f), new(-0.6f, -0.15f, 0.8f)),
        ("kitchen, stove", new(2.6f, 1.7f, 0.6f), new(0.6f, -0.15f, 0.8f)),
        ("boiler room", new(-0.5f, -0.9f, -5.8f), new(1f, -0.1f, -0.2f)),
        ("workshop, bench", new(-3.0f, -0.9f, -6.8f), new(-0.5f, -0.15f, 0.9f)),
        ("storage, bed", new(1.0f, -0.9f, 0f), new(0.6f, -0.1f, 0.8f)),
        ("garden, back at the house", new(0f, 1.7f, 10f), new(0f, 0.05f, -1f)),
        ("hallway, through the bedroom doorway", new(-2.7f, 4.9f, -0.7f), new(-0.2f, -0.1f, 1f)),
        ("standing in the study doorway, along the wall", new(3f, 4.9f, 1f), new(-1f, -0.05f, 0.05f)),
        ("grazing the hallway's north wall", new(-5.8f, 4.9f, 0.84f), new(1f, 0f, 0.01f)),
        ("hallway, at the guest room door ajar", new(4.6f, 4.9f, 0.7f), new(-0.3f, -0.15f, -1f)),
        ("garden, at the left window", new(-4f, 1.6f, 7f), new(0f, 0f, -1f)),
        ("garden gate, the whole house", new(2f, 1.7f, 14.5f), new(-0.15f, 0.05f, -1f)),
        ("stair landing, up the well", new(-1f, 2.7f, -4.3f), new(0.4f, 0.5f, 1f)),
        ("inside the bedroom wardrobe, looking out", new(-0.3f, 4.7f, 3.8f), new(-1f, -0.05f, 0f)),
        // The well's rail once stood a centimetre off the hall floor's edge: a slit of the stairwell's light along its
        // foot that the culler, rightly taking the floor for whole, drew dark.
        ("crouched in the hall, down at the foot of the well's rail", new(1.8f, 4.0f, 0.2f), new(0f, -0.5f, -1f)),
        // The puddle by the tub is the house's one see-through static surface; the lowest quality once merged it with
        // the floor under it, and how it blended went by which of the two the batch's kept runs drew first.
        ("crouched in the bathroom, down at the puddle by the tub", new(-4.2f, 4.0f, -2.8f), new(-1f, -0.5f, 0f)),
    };

    public static TheoryData<int> Qualities => new() { 0, 1, 2 };

    /// <summary>Runs <paramref name="body"/> at a quality in a 1280x720 window, then puts the view, the switches,
    /// time, the size and the scene back.</summary>
    void AtTheSpots(int quality, Action<SceneRenderer> body)
    {
        s.RunAt(quality, () =>
        {
            float scale = E.Time.TimeScale;
            var renderer = s.Host.Scene;
            try
            {
                E.Screen.SetResolution(1280, 720, false);
                body(renderer);
            }
            finally
            {
                renderer.Override = null;
                renderer.OcclusionCulling = true;
                renderer.BlendEverything = false;
                E.Time.TimeScale = scale;
                E.Screen.SetResolution(320, 180, false);
                E.Scenes.LoadNow("fixtures/empty");
                s.Capture(2);
            }
        });
    }

    /// <summary>Looks from a spot with the main camera's lens.</summary>
    void LookFrom(SceneRenderer renderer, Vector3 eye, Vector3 forward) => renderer.Override = new ViewPose
    {
        Position = eye, Forward = Vector3.Normalize(forward), Up = Vector3.UnitY,
        FieldOfView = E.MainCamera.fieldOfView, Near = E.MainCamera.nearClip, Far = E.MainCamera.farClip,
    };


    [WindowTheory]
    [MemberData(nameof(Qualities))]
    public void CullingLeavesThePictureOfEverySpotUnchanged(int quality)
    {
        AtTheSpots(quality, renderer =>
        {
            E.Scenes.LoadNow("GamePlay1");
            var door = E.Find("GuestRoomDoor");
            Assert.True(door != null, "GamePlay1 has no GuestRoomDoor to set ajar");
            door.Transform.EulerAngles = new Vector3(0f, -35f, 0f);
            E.Time.TimeScale = 0f;
            s.Capture(3);
            Assert.Equal((1280, 720), (E.Screen.Width, E.Screen.Height));
            var failures = new List<string>();
            int hidden = 0;
            foreach (var (name, eye, forward) in Spots)
            {
                LookFrom(renderer, eye, forward);
                renderer.OcclusionCulling = false;
                var all = View();
                renderer.OcclusionCulling = true;
                var culled = View();
                hidden += renderer.DrawsOccluded;
                var diff = Differing(all, culled);
                if (diff != null) failures.Add($"{name}: {diff} ({renderer.DrawsOccluded} draws left out)");
            }
            Assert.True(failures.Count == 0, $"quality {quality}, the picture changed with culling on:\n" + string.Join("\n", failures));
            // The comparison means something only if the culler left things out.
            Assert.True(hidden > Spots.Length, $"quality {quality}: only {hidden} draws left out over {Spots.Length} spots");
        });
    }

    /// <summary>
    /// Opaque surfaces are drawn without blending (nothing behind them shows through): from every spot the picture
    /// must be the one drawn with every surface blended, see-through ones (the house has some) included.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(Qualities))]
    public void OpaqueSurfacesDrawnWithoutBlendingLookTheSame(int quality)
    {
        AtTheSpots(quality, renderer =>
        {
            E.Scenes.LoadNow("GamePlay1");
            E.Time.TimeScale = 0f;
            s.Capture(3);
            Assert.Contains(renderer.Batches, b => !b.Opaque);
            var failures = new List<string>();
            foreach (var (name, eye, forward) in Spots)
            {
                LookFrom(renderer, eye, forward);
                renderer.BlendEverything = true;
                var blended = View();
                renderer.BlendEverything = false;
                if (Differing(blended, View()) is string diff) failures.Add($"{name}: {diff}");
            }
            Assert.True(failures.Count == 0, $"quality {quality}, the picture changed with opaque surfaces unblended:\n" + string.Join("\n", failures));
        });
    }

    public static TheoryData<int> ShadowedQualities => new() { 1, 2 };

    /// <summary>
    /// The lamps' still shadow pictures are drawn once and kept, so the comparison above draws them with culling off
    /// and reads them with it on. Here the house is loaded afresh each way (the same frames, the same state), so
    /// the shadow pictures too are drawn with and without leaving out the pieces out of a lamp's reach and cone.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(ShadowedQualities))]
    public void CullingLeavesTheShadowsUnchanged(int quality)
    {
        AtTheSpots(quality, renderer =>
        {
            var pictures = new List<ImageData>[2];
            int piecesLeftOut = 0;
            foreach (bool cull in new[] { true, false })
            {
                renderer.OcclusionCulling = cull;
                // No time passes from the load on, so both loads show the house in the same instant.
                E.Time.TimeScale = 0f;
                E.Scenes.LoadNow("GamePlay1");
                s.Capture(3);
                var shots = pictures[cull ? 0 : 1] = new List<ImageData>();
                foreach (var (_, eye, forward) in Spots)
                {
                    LookFrom(renderer, eye, forward);
                    shots.Add(View());
                    if (cull) piecesLeftOut += renderer.PiecesCulled;
                }
                renderer.Override = null;
            }
            var failures = new List<string>();
            for (int i = 0; i < Spots.Length; i++)
                if (Differing(pictures[0][i], pictures[1][i]) is string diff) failures.Add($"{Spots[i].name}: {diff}");
            Assert.True(failures.Count == 0, $"quality {quality}, the picture changed with culling on from the load:\n" + string.Join("\n", failures));
            Assert.True(piecesLeftOut > Spots.Length, $"quality {quality}: only {piecesLeftOut} pieces left out over {Spots.Length} spots");
        });
    }

    /// <summary>The 3D view of the next frame but one, without the user interface over it (whose notices keep their
    /// own clock, so they come and go while time stands still).</summary>
    ImageData View()
    {
        s.World.Step(1);
        E.Screen.RequestViewCapture();
        ImageData shot = null;
        E.AtEndOfFrame(() => shot = E.Screen.TakeViewCapture());
        s.World.Step(1);
        Assert.NotNull(shot);
        Assert.Equal((E.Screen.Width, E.Screen.Height), (shot.Width, shot.Height));
        return shot;
    }

    /// <summary>Null when the pictures agree; else how many pixels differ and where.</summary>
    static string Differing(ImageData a, ImageData b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int count = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                int i = (y * a.Width + x) * 3;
                if (a.Rgb[i] == b.Rgb[i] && a.Rgb[i + 1] == b.Rgb[i + 1] && a.Rgb[i + 2] == b.Rgb[i + 2]) continue;
                count++;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        return count == 0 ? null : $"{count} pixels differ within x {x0}..{x1}, y {y0}..{y1}";
    }
}
