using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>A door Ulvra swings open by walking into it (it opens to yaw 0).</summary>
public sealed class BrownDoorEnemy : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Enemy")) return;
        var e = Transform.EulerAngles;
        Tween.RotateTo(SceneObject, new Vector3(e.X, 0f, e.Z), 0.5f);
    }
}
