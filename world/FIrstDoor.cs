using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>The bedroom door under the padlock "lock3": its unlock button swings it open and fills the bar.</summary>
public sealed class FIrstDoor : Component
{
    public bool islock3;
    public Slider progressBar;
    AudioSource sound;

    protected override void OnStart()
    {
        sound = GetComponent<AudioSource>();
    }

    /// <summary>
    /// Opens the door once. The unlock button can linger into the hall, where a second press would
    /// refill the bar the hall has just emptied and play the door again.
    /// </summary>
    public void OnOpen()
    {
        if (islock3) return;
        var e = Transform.EulerAngles;
        Tween.RotateTo(SceneObject, new System.Numerics.Vector3(e.X, e.Y, 90f), 0.5f);
        islock3 = true;
        progressBar.value = 4f;
        sound.Play();
    }

    /// <summary>
    /// The door as a start past it finds it: open already, and silent. A level started at a save
    /// checkpoint or from a slot sets it so; the creak of a door swinging belongs to the player's
    /// own unlocking, not to the load.
    /// </summary>
    public void SetOpen()
    {
        if (islock3) return;
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new System.Numerics.Vector3(e.X, e.Y, 90f);
        islock3 = true;
        progressBar.value = 4f;
    }
}
