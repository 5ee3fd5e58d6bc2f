using System.Numerics;

namespace Ulvra.Platform;

/// <summary>
/// What automation needs to know to turn the player's view with mouse counts, the way a person
/// at the mouse does: where the view points now and how far one count turns it.
/// </summary>
public interface IAutomationLook
{
    /// <summary>The view's yaw, degrees (positive turns right); not wrapped.</summary>
    float Yaw { get; }
    /// <summary>The view's pitch, degrees (positive looks down).</summary>
    float Pitch { get; }
    /// <summary>Degrees of (yaw, pitch) one count of mouse motion turns the view right now;
    /// zero when the mouse turns nothing (the cursor is free, the look is put away).</summary>
    Vector2 DegreesPerMouseCount { get; }
}
