using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// A door Ulvra pushes ajar: her arrival swings the closed door 40 degrees, and while she stays in
/// the volume it is sent back to its rest angle.
/// </summary>
public sealed class HouseDoor : Component
{
    // Taken for the door's own swing handlers; this component does not call them.
    AnimationController ac;
    public bool isopen;
    float angle;

    protected override void OnStart()
    {
        ac = GetComponent<AnimationController>();
        angle = Transform.EulerAngles.Y;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Only a door resting exactly at local y 0 counts as closed.
        if (!other.CompareTag("Enemy") || Transform.LocalEulerAngles.Y != 0f) return;
        var e = Transform.EulerAngles;
        Tween.RotateTo(SceneObject, new Vector3(e.X, Transform.LocalEulerAngles.Y + 40f, e.Z), 3f);
        isopen = true;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("Enemy") || Transform.LocalEulerAngles.Y == 0f) return;
        // Issued again every physics step while she is inside; the tween keeps a running turn to the same angle.
        var e = Transform.EulerAngles;
        Tween.RotateTo(SceneObject, new Vector3(e.X, angle, e.Z), 3f);
        isopen = false;
    }
}
