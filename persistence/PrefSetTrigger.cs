using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// A checkpoint volume: the player walking in records the volume's own position as the next
/// start of the level (the continue button and the player's start read it), ahead of any slot
/// loaded before.
/// </summary>
public sealed class PrefSetTrigger : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        // No once-only guard on purpose: every entry writes again, so the last volume entered wins.
        var p = Transform.Position;
        Store.SetFloat(SaveKeys.CheckpointX, p.X);
        Store.SetFloat(SaveKeys.CheckpointY, p.Y);
        Store.SetFloat(SaveKeys.CheckpointZ, p.Z);
        Store.SetInt(SaveKeys.PrefCheck, 1);
        // A checkpoint reached after a slot load is the newer place to start from: left at 1, the
        // next revive or continue put the player back at the slot, however far they had come since.
        Store.SetInt(SaveKeys.Load, 0);
    }
}
