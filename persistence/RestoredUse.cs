using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// What a one-shot object did when it served (a lock opened, a stage switch passed, a release
/// armed), done again when the level starts without it: a loaded slot that records it as gone,
/// or, with <see cref="onCheckpointRestart"/>, any start at a save checkpoint, which lies past it.
/// Without this the object would only vanish, leaving its door locked, its stage not begun and
/// Ulvra never let out. The calls are the ones its button or volume makes, set in the scene.
/// </summary>
public sealed class RestoredUse : Component
{
    public List<UiBinding> calls = new();
    public bool onCheckpointRestart;

    public void Restore()
    {
        foreach (var c in calls) c.Invoke(Engine);
    }
}
