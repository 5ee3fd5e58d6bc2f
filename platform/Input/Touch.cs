using System.Numerics;

namespace Ulvra.Platform;

/// <summary>A finger on the screen. Positions are pixels with the origin at the bottom left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}
