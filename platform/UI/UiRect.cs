using System.Numerics;

namespace Ulvra.Platform;

/// <summary>A rectangle in pixels, origin at the bottom left of the screen.</summary>
public struct UiRect
{
    public float x, y, width, height;
    public UiRect(float x, float y, float w, float h) { this.x = x; this.y = y; width = w; height = h; }
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public Vector2 Center => new(x + width / 2, y + height / 2);
    public override string ToString() => $"({x:F1}, {y:F1}, {width:F1}, {height:F1})";
}
