using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The player's rig as automation scripts see it: puts the player at a spot, points the view, and
/// says how far one count of mouse motion turns it, the same product the desktop mouse look turns by.
/// </summary>
public sealed class AutomationPlayer : Component, IAutomationPlayer, IAutomationLook
{
    public SwipeRotationPlayer look;
    /// <summary>The desktop controls whose mouse look a script's mouse counts go through.</summary>
    public DesktopControls controls;

    public void Teleport(Vector3 position, float? yaw)
    {
        Transform.Position = position;
        if (yaw is float y) look.SetLook(y, look.Pitch);
    }

    public void Look(float yaw, float pitch) => look.SetLook(yaw, pitch);

    public float Yaw => look.Yaw;
    public float Pitch => look.Pitch;

    public Vector2 DegreesPerMouseCount
    {
        get
        {
            if (controls == null || !Screen.CursorLocked || !look.IsActiveAndEnabled) return Vector2.Zero;
            // A count up looks up.
            float k = controls.mouseTimeFactor * look.rotateSpeed * look.invertPitch;
            return new Vector2(k, -k);
        }
    }
}
