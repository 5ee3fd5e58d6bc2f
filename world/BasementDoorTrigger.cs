using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>A basement door Ulvra swings open by walking into it (it opens to roll 0).</summary>
public sealed class BasementDoorTrigger : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Enemy")) return;
        var e = Transform.EulerAngles;
        Tween.RotateTo(SceneObject, new Vector3(e.X, e.Y, 0f), 0.5f);
    }
}
