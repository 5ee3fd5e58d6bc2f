using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>Shuts a door behind the player for good and marks it locked ("Door8"). One-shot.</summary>
public sealed class DoorLocker : Component
{
    public SceneObject door;

    /// <summary>Things the player can take that lay in the volume from the start (none do in the house).</summary>
    readonly HashSet<SceneObject> thereFromTheStart = new();

    protected override void OnStart()
    {
        foreach (var o in ItemsInside()) thereFromTheStart.Add(o);
    }

    /// <summary>How long the door takes to swing shut.</summary>
    const float ShutSeconds = 3f;

    bool shutting;
    double shutAt;
    Vector3 openAngles;
    string openTag;

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            // The room behind a locked door leads nowhere else: a key or the file put down in there and shut in
            // would be gone for good. The door waits, armed, for the player to leave with nothing left behind.
            if (ItemsInside().Any(o => !thereFromTheStart.Contains(o))) return;
            var e = door.Transform.EulerAngles;
            if (!shutting) { openAngles = e; openTag = door.Tag; }
            Tween.RotateTo(door, new Vector3(e.X, -90f, e.Z), ShutSeconds);
            door.Tag = "Door8";
            shutting = true;
            shutAt = Time.Now;
            // The locker watches the swing out: a step back in before the door is shut must not
            // lock the player inside for good.
            Schedule(nameof(End), ShutSeconds + 0.1f);
            return;
        }
        // Whoever leaves first ends the locker, even Ulvra walking through before the player.
        if (!shutting) SceneObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!shutting || !other.CompareTag("Player")) return;
        // Back in through the closing doorway: the door swings open again and waits for the next way out.
        Tween.RotateTo(door, openAngles, 0.5f);
        door.Tag = openTag;
        shutting = false;
    }

    /// <summary>The shown things of the "Interactable" layer (items and what they open) whose middle lies in the volume.</summary>
    IEnumerable<SceneObject> ItemsInside()
    {
        var volume = GetComponent<BoxCollider>();
        if (volume == null || Engine == null) yield break;
        var box = volume.bounds;
        int layer = Layers.ByName("Interactable");
        foreach (var c in Engine.FindComponents<Collider>())
        {
            var o = c.SceneObject;
            if (c.isTrigger || o.Layer != layer || !o.ActiveInHierarchy) continue;
            if (box.Contains(c.bounds.center)) yield return o;
        }
    }

    public void End()
    {
        if (shutting && Time.Now - shutAt >= ShutSeconds - 1e-3) SceneObject.SetActive(false);
    }
}
