using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// Hangs this object under another one when the game starts. Scene files cannot add children to
/// objects another file made, so pieces that must follow the player's camera (the photo camera's
/// model and flash) are made at the root and moved under it here.
/// </summary>
public sealed class AttachToParent : Component
{
    public Transform parent;
    public Vector3 localPosition;
    public Vector3 localEulerAngles;

    protected override void OnStart()
    {
        if (parent == null)
        {
            Log.Warning($"{this}: no parent to hang under; it stays where it is");
            return;
        }
        Transform.SetParent(parent, false);
        Transform.LocalPosition = localPosition;
        Transform.LocalEulerAngles = localEulerAngles;
    }
}
