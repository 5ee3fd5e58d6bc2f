using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Desktop;

/// <summary>
/// The shapes that hide others in the occlusion picture: the large opaque static boxes (walls, floors,
/// ceilings, big furniture), whose two largest sides both reach <see cref="MinExtent"/>. Gathered again when
/// the static set changes, as the merged batches are. Nothing that moves occludes: an open door leaf, a
/// drawer or a figure may leave at any frame and must never hide the room behind it. Glowing and
/// see-through shapes never occlude either.
/// </summary>
internal sealed class Occluders
{
    /// <summary>Metres the two largest sides of a box must both reach: smaller ones hide little and cost a
    /// triangle fill each all the same.</summary>
    public const float MinExtent = 1f;
    /// <summary>An occluder smaller than this share of the view's distance to it covers under a pixel or two:
    /// not worth its fill.</summary>
    const float FarRatio = 1f / 120f;

    readonly Engine engine;
    /// <summary>Eight corners per occluder (drawing frame), in the order <see cref="OcclusionBuffer.AddBox"/> takes.</summary>
    readonly List<Vector3> corners = new();
    readonly List<(Vector3 min, Vector3 max, float size)> bounds = new();
    int builtVersion = -1;

    public Occluders(Engine engine) { this.engine = engine; }

    public int Count => bounds.Count;

    /// <summary>Gathers the occluders again if the static set changed since the last time.</summary>
    public void Refresh()
    {
        if (builtVersion == engine.Rendering.StaticVersion) return;
        builtVersion = engine.Rendering.StaticVersion;
        corners.Clear();
        bounds.Clear();
        var shapes = engine.Rendering.StaticShapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (!Occludes(s)) continue;
            var t = s.SceneObject.Transform;
            var world = t.LocalToWorld;
            var h = s.size * 0.5f;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int c = 0; c < 8; c++)
            {
                var local = new Vector3((c & 1) != 0 ? h.X : -h.X, (c & 2) != 0 ? h.Y : -h.Y, (c & 4) != 0 ? h.Z : -h.Z);
                var p = Geometry.ToDraw(Vector3.Transform(local, world));
                corners.Add(p);
                min = Vector3.Min(min, p); max = Vector3.Max(max, p);
            }
            bounds.Add((min, max, Vector3.Distance(min, max)));
        }
    }

    /// <summary>Whether a static shape is large, opaque and dull enough to hide what lies behind it.</summary>
    static bool Occludes(MeshShape s)
    {
        if (s.shape != Primitive.Box || s.mesh != null || s.emissive || s.color.a < 1f) return false;
        // The grate's bars are painted, but it reads as something to look through; it is left out on purpose.
        if (s.material == "grate") return false;
        var e = Vector3.Abs(s.size * s.SceneObject.Transform.LossyScale);
        float smallest = MathF.Min(e.X, MathF.Min(e.Y, e.Z));
        float sum = e.X + e.Y + e.Z;
        float largest = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
        float middle = sum - smallest - largest;
        return middle >= MinExtent;
    }

    /// <summary>Draws the occluders the view can see into the picture, nearest first, leaving out those the nearer
    /// ones already hide (a room's walls behind the wall in front of the eye cost a test, not a fill).</summary>
    public void Rasterise(OcclusionBuffer buffer, in Frustum frustum, Vector3 eye)
    {
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(corners);
        if (order.Length < bounds.Count) { order = new int[bounds.Count]; distance = new float[bounds.Count]; }
        int n = 0;
        for (int i = 0; i < bounds.Count; i++)
        {
            var (min, max, size) = bounds[i];
            if (!frustum.IntersectsBox(min, max)) continue;
            float d2 = Vector3.DistanceSquared(Vector3.Clamp(eye, min, max), eye);
            if (size * size < d2 * FarRatio * FarRatio) continue;
            order[n] = i; distance[n] = d2; n++;
        }
        Array.Sort(distance, order, 0, n);
        for (int k = 0; k < n; k++)
        {
            int i = order[k];
            // Within reach of the eye a box may well stand in front of what hid it: too near to be worth the test.
            if (distance[k] > NearTest * NearTest && !buffer.IsBoxVisible(bounds[i].min, bounds[i].max)) continue;
            buffer.AddBox(all.Slice(i * 8, 8), eye);
        }
    }

    /// <summary>Metres from the eye within which an occluder is filled without first asking whether it is hidden.</summary>
    const float NearTest = 2f;
    int[] order = System.Array.Empty<int>();
    float[] distance = System.Array.Empty<float>();
}
