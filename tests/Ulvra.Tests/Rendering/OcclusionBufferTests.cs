namespace Ulvra.Tests.Rendering;

/// <summary>
/// The occlusion picture may only ever hide what is truly behind its occluders. The eye stands at the origin
/// looking down -Z (the drawing frame's lens, 60 degrees, 16:9); the occluders are boxes given by their bounds.
/// </summary>
public class OcclusionBufferTests
{
    const float Near = 0.05f;

    static OcclusionBuffer View(Vector3 eye, Vector3 target, params (Vector3 min, Vector3 max)[] occluders)
    {
        var view = Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(60f * MathF.PI / 180f, 16f / 9f, Near, 60f);
        var buffer = new OcclusionBuffer(256, 144);
        buffer.Begin(view * proj, Near);
        Span<Vector3> c = stackalloc Vector3[8];
        foreach (var (min, max) in occluders)
        {
            for (int i = 0; i < 8; i++) c[i] = new((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
            buffer.AddBox(c, eye);
        }
        return buffer;
    }

    /// <summary>A wall 6 m square at z -5, 0.2 thick, of four boxes round a 1 m square hole in its middle.</summary>
    static readonly (Vector3, Vector3)[] WallWithHole =
    {
        (new(-3, -3, -5.1f), new(3, -0.5f, -4.9f)),
        (new(-3, 0.5f, -5.1f), new(3, 3, -4.9f)),
        (new(-3, -0.5f, -5.1f), new(-0.5f, 0.5f, -4.9f)),
        (new(0.5f, -0.5f, -5.1f), new(3, 0.5f, -4.9f)),
    };

    public static TheoryData<string, Vector3, Vector3, bool> BehindTheWall => new()
    {
        { "a box behind the solid wall is hidden", new(1.2f, 1.2f, -9f), new(2f, 2f, -8f), false },
        { "a box behind the hole shows through it", new(-0.3f, -0.3f, -9f), new(0.3f, 0.3f, -8f), true },
        { "a box far behind the hole, smaller on screen than it, shows", new(-0.1f, -0.1f, -30f), new(0.1f, 0.1f, -29f), true },
        { "a box behind the wall but as large as the hole's edge shows in it", new(-1f, -1f, -9f), new(-0.3f, -0.3f, -8f), true },
        { "a box in front of the wall shows", new(1.2f, 1.2f, -4f), new(2f, 2f, -3f), true },
        { "a box reaching round the wall's edge shows", new(2.5f, 0f, -9f), new(6f, 1f, -8f), true },
        { "a box just past the wall's edge on the screen shows", new(5.55f, 0f, -9.5f), new(6f, 0.5f, -9f), true },
        { "a box that passes through the wall shows", new(1f, 1f, -6f), new(2f, 2f, -4f), true },
        { "a flat patch on the wall's front face shows", new(1f, 1f, -4.9f), new(2f, 2f, -4.9f), true },
        { "a box inside the wall is hidden", new(1f, 1f, -5.05f), new(2f, 2f, -4.95f), false },
        { "a box behind the eye shows", new(-1f, -1f, 2f), new(1f, 1f, 3f), true },
        { "a box straddling the near plane shows", new(1.2f, 1.2f, -9f), new(2f, 2f, -0.01f), true },
        { "a box round the eye shows", new(-1f, -1f, -9f), new(1f, 1f, 1f), true },
    };

    [Theory]
    [MemberData(nameof(BehindTheWall))]
    public void AWallWithAHoleHidesOnlyWhatIsWhollyBehindIt(string what, Vector3 min, Vector3 max, bool visible)
    {
        var buffer = View(Vector3.Zero, -Vector3.UnitZ, WallWithHole);
        Assert.True(buffer.IsBoxVisible(min, max) == visible, what);
    }

    public static TheoryData<string, Vector3, Vector3, (Vector3, Vector3)[], bool> OtherViews => new()
    {
        // Seen edge-on, a wall with no thickness covers no pixel centre; a thin one only its end.
        { "an edge-on sheet hides nothing", new(0f, 0f, 0f), new(0f, 0f, -20f), new[] { (new Vector3(0f, -3, -15), new Vector3(0f, 3, -3)) }, true },
        { "an edge-on wall 0.1 thick hides no box wider than its end", new(0f, 0f, 0f), new(0f, 0f, -20f), new[] { (new Vector3(-0.05f, -3, -15), new Vector3(0.05f, 3, -10)) }, true },
        // The eye inside a box sees its inner side, which the real picture does not draw.
        { "a box round the eye hides nothing", new(0f, 0f, 0f), new(0f, 0f, -20f), new[] { (new Vector3(-2f, -2, -2), new Vector3(2f, 2, 2)) }, true },
        // A wall cut at the near plane still hides what is behind the part in view.
        { "a wall the eye stands beside hides what is behind it", new(0f, 0f, 0f), new(-1f, 0f, -8f), new[] { (new Vector3(-0.2f, -3, -10), new Vector3(-0.1f, 3, 5)) }, false },
        { "the same wall hides nothing on the eye's side", new(0f, 0f, 0f), new(1f, 0f, -8f), new[] { (new Vector3(-0.2f, -3, -10), new Vector3(-0.1f, 3, 5)) }, true },
        // A floor seen from above at a slant hides the room below, but not a box standing on it.
        { "a slanted floor hides the room below", new(0f, 1.7f, 0f), new(0f, -0.5f, -4f), new[] { (new Vector3(-6f, -0.2f, -12), new Vector3(6f, 0f, 2)) }, false },
        { "a slanted floor shows a box on it", new(0f, 1.7f, 0f), new(0f, 0.2f, -4f), new[] { (new Vector3(-6f, -0.2f, -12), new Vector3(6f, 0f, 2)) }, true },
    };

    [Theory]
    [MemberData(nameof(OtherViews))]
    public void OccludersSeenEdgeOnFromInsideOrCutByTheNearPlaneStayConservative(string what, Vector3 eye, Vector3 boxCentre, (Vector3, Vector3)[] occluders, bool visible)
    {
        // A 0.4 m box at the given centre (for the floors: 0.4 m square and 0.2 high).
        var target = eye - Vector3.UnitZ;
        if (what.Contains("floor")) target = new Vector3(0f, 0f, -5f);
        var buffer = View(eye, target, occluders);
        var half = what.Contains("floor") ? new Vector3(0.2f, 0.1f, 0.2f) : new Vector3(0.2f);
        Assert.True(buffer.IsBoxVisible(boxCentre - half, boxCentre + half) == visible, what);
    }

    [Fact]
    public void BeginEmptiesThePictureAndAnEmptyPictureHidesNothing()
    {
        var buffer = View(Vector3.Zero, -Vector3.UnitZ, WallWithHole);
        var behind = (min: new Vector3(1.2f, 1.2f, -9f), max: new Vector3(2f, 2f, -8f));
        Assert.False(buffer.IsBoxVisible(behind.min, behind.max));
        Assert.False(buffer.IsSphereVisible((behind.min + behind.max) / 2, 0.3f));
        buffer.Begin(Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY) * Matrix4x4.CreatePerspectiveFieldOfView(1f, 16f / 9f, Near, 60f), Near);
        Assert.True(buffer.IsBoxVisible(behind.min, behind.max));
        Assert.Equal(0f, buffer.DepthAt(128, 72));
    }

    [Fact]
    public void ACoveredPixelHoldsNoDepthNearerThanTheWall()
    {
        // Straight on, the wall's front face is at 4.9 m: no pixel may claim it nearer, and the middle of a solid
        // part must be covered at about that depth.
        var buffer = View(Vector3.Zero, -Vector3.UnitZ, WallWithHole);
        float nearest = 0f;
        for (int y = 0; y < buffer.Height; y++)
            for (int x = 0; x < buffer.Width; x++) nearest = MathF.Max(nearest, buffer.DepthAt(x, y));
        Assert.True(nearest <= 1f / 4.9f, $"a pixel holds the wall at {1f / nearest:F3} m");
        Assert.InRange(1f / buffer.DepthAt(200, 30), 4.9f, 4.95f);
        Assert.Equal(0f, buffer.DepthAt(128, 72));
    }
}
