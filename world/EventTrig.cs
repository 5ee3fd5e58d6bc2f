using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// A scare: the event object appears when the firing object comes in, and both are destroyed
/// TimeDestroy seconds after it has left. The firing object is matched by name, so any namesake fires it too.
/// </summary>
public sealed class EventTrig : Component
{
    public SceneObject NachObject;
    public SceneObject Trigger;
    public bool DestroyYesNo;
    public float TimeDestroy;
    /// <summary>1 while the destruction timer runs.</summary>
    int count;
    float tim;

    protected override void OnTriggerEnter(Collider other)
    {
        if (NachObject && Fires(other) && !DestroyYesNo && count == 0) NachObject.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // A second exit while timing changes nothing: the timer keeps what it has run.
        if (NachObject && Fires(other) && !DestroyYesNo) count = 1;
    }

    protected override void OnFrame()
    {
        if (count != 1) return;
        tim += Time.DeltaTime;
        if (tim > TimeDestroy)
        {
            Destroy(Trigger);
            Destroy(NachObject);
            count = 0;
            tim = 0f;
        }
    }

    bool Fires(Collider other) => other.SceneObject.Name == Trigger.Name;
}
