using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// Ulvra's head turns toward the player she hears before she sees: within <see cref="hearRadius"/>
/// and not hidden, the head (a joint her clips leave alone, so the turn adds to every pose) swings
/// toward the player's eyes, fast at first and slowing as it arrives, as far as a neck allows. A
/// crouching player is heard only at half the distance. Out of earshot, or well behind her, the head
/// eases back.
/// </summary>
public sealed class UlvraGaze : Component
{
    public EnemyController enemy;
    /// <summary>The joint that turns (her head, under the neck the clips move).</summary>
    public Transform head;
    public float hearRadius = 9f;
    public float maxYaw = 75f;
    public float maxPitch = 35f;
    /// <summary>How quickly the head follows, per second (a share of the way left).</summary>
    public float turnSpeed = 5f;
    /// <summary>Where the player's eyes are above the body's origin.</summary>
    public float eyeHeight = 0.35f;

    Crouch crouch;

    protected override void OnStart() => crouch = enemy.target?.SceneObject.GetComponent<Crouch>();

    protected override void OnLateFrame()
    {
        if (head == null || enemy == null || enemy.target == null) return;
        var goal = Quaternion.Identity;
        float radius = crouch != null && crouch.isChrouch ? hearRadius * 0.5f : hearRadius;
        if (!enemy.hidden && enemy.distance <= radius && head.Parent != null)
        {
            var eyes = enemy.target.Position + Vector3.UnitY * eyeHeight;
            var local = Vector3.Transform(eyes - head.Position, Quaternion.Inverse(head.Parent.Rotation));
            float yaw = MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg;
            float pitch = Math.Clamp(-MathF.Atan2(local.Y, new Vector2(local.X, local.Z).Length()) * MathUtil.Rad2Deg, -maxPitch, maxPitch);
            // Well behind her the head would snap from one shoulder to the other as the player crossed; it stays ahead.
            if (MathF.Abs(yaw) <= maxYaw + 30f) goal = MathUtil.FromEuler(pitch, Math.Clamp(yaw, -maxYaw, maxYaw), 0);
        }
        head.LocalRotation = MathUtil.Slerp(head.LocalRotation, goal, Time.DeltaTime * turnSpeed);
    }
}
