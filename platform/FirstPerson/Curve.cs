using System.Numerics;

namespace Ulvra.Platform;

/// <summary>
/// A value over time through keys (time, value), smooth between them (tangents from the neighbouring
/// keys). Set from scene data as { "keys": [[0, 0], [0.5, 1], ...] }.
/// </summary>
public sealed class Curve
{
    public List<Vector2> keys = new();
    /// <summary>False joins the keys with straight lines.</summary>
    public bool smooth = true;

    /// <summary>Time of the last key.</summary>
    public float EndTime => keys.Count == 0 ? 0f : keys[^1].X;

    /// <summary>One sine-like wave over two units of time: 0, up to 1, 0, down to -1, 0.</summary>
    public static Curve Wave() => new() { keys = { new(0f, 0f), new(0.5f, 1f), new(1f, 0f), new(1.5f, -1f), new(2f, 0f) } };

    public float Evaluate(float t)
    {
        int n = keys.Count;
        if (n == 0) return 0f;
        if (n == 1 || t <= keys[0].X) return keys[0].Y;
        if (t >= keys[n - 1].X) return keys[n - 1].Y;
        int i = 0;
        while (keys[i + 1].X < t) i++;
        var a = keys[i]; var b = keys[i + 1];
        float span = b.X - a.X;
        if (span <= 0f) return b.Y;
        float u = (t - a.X) / span;
        if (!smooth) return a.Y + (b.Y - a.Y) * u;
        float ma = Slope(i) * span, mb = Slope(i + 1) * span;
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * a.Y + (u3 - 2 * u2 + u) * ma + (-2 * u3 + 3 * u2) * b.Y + (u3 - u2) * mb;
    }

    /// <summary>Slope at a key from its neighbours; flat at the ends.</summary>
    float Slope(int i)
    {
        if (i == 0 || i == keys.Count - 1) return 0f;
        float dt = keys[i + 1].X - keys[i - 1].X;
        return dt > 0f ? (keys[i + 1].Y - keys[i - 1].Y) / dt : 0f;
    }
}
