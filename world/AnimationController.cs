using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The swing of the ordinary doors. Each open button of the head-up display is bound to one of the
/// handlers, which turns the door of that button's tag the player is looking at; Ulvra walking into the volume
/// swings this door open by itself.
/// </summary>
public sealed class AnimationController : Component
{
    public PlayerController pc;
    // One counter per handler, not per door: doors served by one button share its parity on purpose.
    int count, count1, count2, count3, count4, count5, count6, count7;
    int count8;
    AudioSource opendoorSound;
    public bool unlocked;

    protected override void OnStart()
    {
        opendoorSound = GetComponent<AudioSource>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Her swing leaves the press counters alone, so the player's next press keeps the old parity.
        if (!other.CompareTag("Enemy")) return;
        var e = Transform.EulerAngles;
        Tween.RotateTo(SceneObject, new Vector3(e.X, e.Y, 0f), 0.5f);
        opendoorSound.Play();
    }

    public void OnOpen() => Swing(ref count, 0, -90f, "Door");
    public void OnOpen1() => Swing(ref count1, 1, -90f, "Door2");
    public void OnOpen2() => Swing(ref count2, 2, -90f, "Door3");
    public void OnOpen3() => Swing(ref count3, 3, -90f, "Door4");
    public void OnOpen4() => Swing(ref count4, 4, -90f, "Door5");
    public void OnOpen5() => Swing(ref count5, 5, -90f, "Door6");
    // The last two doors hang the other way round: their first press goes to +90 on purpose.
    public void OnOpen6() => Swing(ref count6, 6, 90f, "Door7");
    public void OnOpen7() => Swing(ref count7, 7, 90f, "Door9");

    /// <summary>The house door turns about y: odd presses to -90, even presses back to 0.</summary>
    public void OnH_Door()
    {
        var door = pc.rayCastObj;
        if (!IsMarkedDoor(door, "HouseDoor")) return;
        int n = ++count8;
        float x = door.Transform.EulerAngles.X, z = Transform.EulerAngles.Z;
        Vector3 target;
        if (n % 2 == 1)
        {
            target = new Vector3(x, -90f, z);
            unlocked = false;
            Log.Debug("unlocked in if = " + MathUtil.Format(unlocked));
        }
        else
        {
            target = new Vector3(x, 0f, z);
            unlocked = true;
            Log.Debug("unlocked in else = " + MathUtil.Format(unlocked));
        }
        Tween.RotateTo(door, target, 0.5f);
    }

    /// <summary>
    /// An open button lingers after the look has moved on, and the probe marks whatever it hit last:
    /// a press turns only a door that is still there and carries the tag this button is offered for.
    /// </summary>
    static bool IsMarkedDoor(SceneObject door, string tag)
        => door != null && !door.IsDestroyed && door.ActiveInHierarchy && door.Tag == tag;

    void Swing(ref int counter, int handler, float oddZ, string doorTag)
    {
        var door = pc.rayCastObj;
        if (!IsMarkedDoor(door, doorTag)) return;
        int n = ++counter;
        var e = door.Transform.EulerAngles;
        Tween.RotateTo(door, new Vector3(e.X, e.Y, n % 2 == 1 ? oddZ : -oddZ), 0.5f);
        opendoorSound.Play();
        Log.Debug("print" + handler + " " + n);
    }
}
