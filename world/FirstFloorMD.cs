using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The first-floor door: a plank, a keyhole and a lock. Once all three are cleared it turns itself
/// open with a 5-second tween, started again every fixed step (the tween keeps the running turn
/// when the target is the same, so the swing stays smooth).
/// </summary>
public sealed class FirstFloorMD : Component
{
    public Slider progressbar;
    public bool isPlankUnlocked;
    public bool isKeyLockUnlocked;
    public bool isLockUnlocked;
    /// <summary>Raised only for the length of the call to Open.</summary>
    public bool isUnlocked;

    protected override void OnFixedStep()
    {
        if (isPlankUnlocked && isKeyLockUnlocked && isLockUnlocked)
        {
            isUnlocked = true;
            Open();
        }
    }

    // A lingering unlock button pressed again must not move the bar again.
    public void OnUnlockPlank() { if (isPlankUnlocked) return; isPlankUnlocked = true; progressbar.value += 1.5f; }
    public void OnUnlockKeyhole() { if (isKeyLockUnlocked) return; isKeyLockUnlocked = true; progressbar.value += 1.5f; }
    public void OnUnlockLock() { if (isLockUnlocked) return; isLockUnlocked = true; progressbar.value += 1f; }

    public void Open()
    {
        var e = Transform.EulerAngles;
        Tween.RotateTo(SceneObject, new System.Numerics.Vector3(e.X, 90f, e.Z), 5f);
        isUnlocked = false;
    }

    /// <summary>Relocks the door; lower case on purpose, so no engine moment picks it up.</summary>
    public void start()
    {
        isPlankUnlocked = false;
        isKeyLockUnlocked = false;
        isLockUnlocked = false;
        isUnlocked = false;
    }
}
