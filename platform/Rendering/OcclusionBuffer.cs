using System.Numerics;

namespace Ulvra.Platform;

/// <summary>
/// A small depth picture drawn on the CPU each frame from the large opaque shapes of the view, so a
/// renderer can leave out what lies wholly behind them before it pays the driver for a draw.
///
/// Each frame: <see cref="Begin"/> with the view's view-projection matrix (row vectors, clip = v × M,
/// clip W the distance along the view), then the occluders (<see cref="AddBox"/>, <see cref="AddTriangle"/>),
/// then any number of <see cref="IsBoxVisible"/> questions. The picture holds 1/W per pixel (0 is empty,
/// larger is nearer), which is linear across the screen, so it is interpolated exactly.
///
/// It must never hide what the real picture shows, so every choice leans towards "visible":
/// a pixel is covered only when its centre lies inside an occluder, and it keeps the farthest depth the
/// occluder's plane takes anywhere in that pixel; occluders are cut at the near plane, and a box that
/// reaches the near plane or behind the eye is always visible; a box is hidden only when every pixel of
/// its screen rectangle, grown by one pixel, holds an occluder nearer than the box's nearest corner.
/// What it cannot promise: a gap between two occluders narrower than one of its pixels may be missed, so
/// its resolution must stay fine next to the gaps that matter (doorways, windows) at the distances seen.
/// </summary>
public sealed class OcclusionBuffer
{
    /// <summary>A box is hidden only when the occluder is nearer than it by more than this share of its
    /// distance, so rounding never hides a surface lying on an occluder's own face.</summary>
    const float DepthMargin = 1e-4f;

    float[] depth;
    Matrix4x4 viewProjection;
    float near;
    // Scratch for cutting a face at the near plane: a quad cut by one plane has at most five corners.
    readonly Vector4[] clipIn = new Vector4[8], clipOut = new Vector4[8];
    readonly Vector3[] screen = new Vector3[8];
    readonly Vector4[] corners = new Vector4[8];

    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Triangles drawn into the picture since <see cref="Begin"/> (after the facing test and the near cut).</summary>
    public int TrianglesDrawn { get; private set; }

    public OcclusionBuffer(int width = 256, int height = 144) => Resize(width, height);

    public void Resize(int width, int height)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width; Height = height;
        depth = new float[width * height];
    }

    /// <summary>The depth of one pixel (x from the left, y from the top): 1/W of the nearest occluder there, 0 for none.</summary>
    public float DepthAt(int x, int y) => depth[y * Width + x];

    /// <summary>Empties the picture for a view. <paramref name="nearPlane"/> is the view's near distance (clip W).</summary>
    public void Begin(Matrix4x4 viewProjection, float nearPlane)
    {
        this.viewProjection = viewProjection;
        near = Math.Max(1e-4f, nearPlane);
        Array.Clear(depth);
        TrianglesDrawn = 0;
    }

    /// <summary>
    /// Draws a box from its eight corners: corner i has bit 0 for the +X side, bit 1 for +Y, bit 2 for +Z of the box's
    /// own axes (any transform, mirrored or not). Only the faces that turn towards <paramref name="eye"/> are drawn,
    /// so an eye inside the box sees through it, as the real picture, whose back faces are not drawn, does.
    /// </summary>
    public void AddBox(ReadOnlySpan<Vector3> corner, Vector3 eye)
    {
        if (corner.Length < 8) throw new ArgumentException("a box has eight corners", nameof(corner));
        for (int i = 0; i < 8; i++) corners[i] = Vector4.Transform(corner[i], viewProjection);
        for (int axis = 0; axis < 3; axis++)
        {
            int bit = 1 << axis, u = 1 << ((axis + 1) % 3), v = 1 << ((axis + 2) % 3);
            for (int side = 0; side < 2; side++)
            {
                int f = side == 0 ? 0 : bit, o = side == 0 ? bit : 0;
                // Outward is from the opposite face towards this one, whatever the transform's handedness.
                var outward = corner[f] - corner[o];
                if (Vector3.Dot(outward, eye - corner[f]) <= 0f) continue;
                Polygon(corners[f], corners[f | u], corners[f | u | v], corners[f | v]);
            }
        }
    }

    /// <summary>Draws one triangle of an occluder, seen from either side (world points).</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        clipIn[0] = Vector4.Transform(a, viewProjection);
        clipIn[1] = Vector4.Transform(b, viewProjection);
        clipIn[2] = Vector4.Transform(c, viewProjection);
        Draw(3);
    }

    void Polygon(Vector4 a, Vector4 b, Vector4 c, Vector4 d)
    {
        clipIn[0] = a; clipIn[1] = b; clipIn[2] = c; clipIn[3] = d;
        Draw(4);
    }

    /// <summary>Cuts the polygon in <see cref="clipIn"/> at the near plane and fills it as a fan of triangles.</summary>
    void Draw(int count)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var p = clipIn[i];
            var q = clipIn[(i + 1) % count];
            bool pIn = p.W >= near, qIn = q.W >= near;
            if (pIn) clipOut[n++] = p;
            if (pIn != qIn) clipOut[n++] = Vector4.Lerp(p, q, (near - p.W) / (q.W - p.W));
        }
        if (n < 3) return;
        for (int i = 0; i < n; i++)
        {
            var p = clipOut[i];
            float inv = 1f / Math.Max(p.W, near);
            screen[i] = new Vector3((p.X * inv * 0.5f + 0.5f) * Width, (0.5f - p.Y * inv * 0.5f) * Height, inv);
        }
        for (int i = 1; i + 1 < n; i++) Fill(screen[0], screen[i], screen[i + 1]);
    }

    static float Cross(float ax, float ay, float bx, float by) => ax * by - ay * bx;

    /// <summary>How far inside its edges (in pixels) a pixel centre must lie to count as covered: a centre on the
    /// edge two triangles share may then belong to neither, which only ever leaves a pixel open.</summary>
    const float EdgeMargin = 1e-3f;

    void Fill(Vector3 a, Vector3 b, Vector3 c)
    {
        float area = Cross(b.X - a.X, b.Y - a.Y, c.X - a.X, c.Y - a.Y);
        // Edge-on (or smaller than a speck): nothing to cover.
        if (!(MathF.Abs(area) > 1e-6f)) return;
        if (area < 0f) { (b, c) = (c, b); area = -area; }
        float minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        // Pixel centres sit at i + 0.5: the rows whose centres can fall inside.
        int y0 = Math.Max(0, (int)MathF.Ceiling(minY - 0.5f)), y1 = Math.Min(Height - 1, (int)MathF.Floor(maxY - 0.5f));
        if (y0 > y1) return;
        TrianglesDrawn++;

        // 1/W over the screen as a plane: z = a.Z + gx (x - a.X) + gy (y - a.Y).
        float e1x = b.X - a.X, e1y = b.Y - a.Y, e2x = c.X - a.X, e2y = c.Y - a.Y;
        float d1 = b.Z - a.Z, d2 = c.Z - a.Z;
        float gx = (d1 * e2y - d2 * e1y) / area, gy = (d2 * e1x - d1 * e2x) / area;
        // The farthest the plane lies within a pixel, from its value at the centre.
        float slack = (MathF.Abs(gx) + MathF.Abs(gy)) * 0.5f;

        // Each edge p -> q keeps the side where Cross(q - p, x - p) >= 0; along a row that is x on one side of a
        // crossing point, so a row's covered centres are one span, worked out per edge.
        Span<float> ex = stackalloc float[3], ey = stackalloc float[3], px = stackalloc float[3], py = stackalloc float[3];
        ex[0] = b.X - a.X; ey[0] = b.Y - a.Y; px[0] = a.X; py[0] = a.Y;
        ex[1] = c.X - b.X; ey[1] = c.Y - b.Y; px[1] = b.X; py[1] = b.Y;
        ex[2] = a.X - c.X; ey[2] = a.Y - c.Y; px[2] = c.X; py[2] = c.Y;
        for (int y = y0; y <= y1; y++)
        {
            float cy = y + 0.5f;
            float lo = 0.5f, hi = Width - 0.5f;
            for (int e = 0; e < 3 && lo <= hi; e++)
            {
                // Cross(e, (x, cy) - p) = ex (cy - py) - ey (x - px) = k - ey x
                float k = ex[e] * (cy - py[e]) + ey[e] * px[e];
                float len = MathF.Abs(ex[e]) + MathF.Abs(ey[e]);
                if (ey[e] == 0f) { if (k < EdgeMargin * len) hi = -1f; }
                else if (ey[e] > 0f) hi = MathF.Min(hi, (k - EdgeMargin * len) / ey[e]);
                else lo = MathF.Max(lo, (k - EdgeMargin * len) / ey[e]);
            }
            if (!(lo <= hi)) continue;
            int x0 = Math.Max(0, (int)MathF.Ceiling(lo - 0.5f)), x1 = Math.Min(Width - 1, (int)MathF.Floor(hi - 0.5f));
            int row = y * Width;
            float z = a.Z + gx * (x0 + 0.5f - a.X) + gy * (cy - a.Y) - slack;
            for (int x = x0; x <= x1; x++, z += gx)
            {
                ref float d = ref depth[row + x];
                if (z > d) d = z;
            }
        }
    }

    /// <summary>Whether any part of an axis-aligned world box may show past the occluders drawn so far.</summary>
    public bool IsBoxVisible(Vector3 min, Vector3 max)
    {
        float sx0 = float.MaxValue, sy0 = float.MaxValue, sx1 = float.MinValue, sy1 = float.MinValue, nearest = 0f;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
            var c = Vector4.Transform(p, viewProjection);
            // Reaching the near plane or behind the eye: its rectangle on the screen is unbounded.
            if (!(c.W >= near)) return true;
            float inv = 1f / c.W;
            float x = (c.X * inv * 0.5f + 0.5f) * Width, y = (0.5f - c.Y * inv * 0.5f) * Height;
            sx0 = MathF.Min(sx0, x); sx1 = MathF.Max(sx1, x); sy0 = MathF.Min(sy0, y); sy1 = MathF.Max(sy1, y);
            nearest = MathF.Max(nearest, inv);
        }
        // The pixels the rectangle touches, and one more all round.
        int x0 = (int)MathF.Floor(MathF.Max(sx0, -2f)) - 1, x1 = (int)MathF.Floor(MathF.Min(sx1, Width + 1f)) + 1;
        int y0 = (int)MathF.Floor(MathF.Max(sy0, -2f)) - 1, y1 = (int)MathF.Floor(MathF.Min(sy1, Height + 1f)) + 1;
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(Width - 1, x1); y1 = Math.Min(Height - 1, y1);
        // Off the picture altogether: that is the view's own culling to decide, not this.
        if (x0 > x1 || y0 > y1) return true;
        float hiddenAbove = nearest * (1f + DepthMargin);
        for (int y = y0; y <= y1; y++)
        {
            int row = y * Width;
            for (int x = x0; x <= x1; x++)
                if (!(depth[row + x] > hiddenAbove)) return true;
        }
        return false;
    }

    /// <summary>Whether any part of a world sphere may show past the occluders drawn so far.</summary>
    public bool IsSphereVisible(Vector3 centre, float radius)
    {
        var r = new Vector3(Math.Max(0f, radius));
        return IsBoxVisible(centre - r, centre + r);
    }
}
