using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// Turns a player who has just hidden to look out of the hiding place (the way its hiding spot
/// faces), level, so that what comes through the room is in view and not the back of a wardrobe.
/// Bound to the hide button after the move onto the spot.
/// </summary>
public sealed class HideFacing : Component
{
    public SwipeRotationPlayer look;
    public Transform spot;

    public void Face() => look.SetLook(spot.EulerAngles.Y, 0f);
}
