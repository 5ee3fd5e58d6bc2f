using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// Puts the level's other prompts away while Ulvra has the player (from her catch through the
/// death screen and the revive offer until the revive lets go), as the player's controller does
/// with its own buttons and the crosshair: the hiding places' buttons, the padlock hint, anything
/// that would stand over her face or could be pressed while the player cannot act. Whole canvases
/// are switched off and on again; single objects are hidden and shown again only if this hid them.
/// </summary>
public sealed class CatchHud : Component
{
    public FirstPersonController motor;
    public List<Canvas> canvases = new();
    public List<SceneObject> objects = new();

    readonly List<Canvas> offCanvases = new();
    readonly List<SceneObject> putAway = new();

    protected override void OnFrame() => Apply();

    // Her catch lands in her own frame, which may come after this one's.
    protected override void OnLateFrame() => Apply();

    void Apply()
    {
        if (motor != null && motor.isCaught)
        {
            foreach (var c in canvases)
                if (c != null && !c.IsDestroyed && c.Enabled) { c.Enabled = false; offCanvases.Add(c); }
            foreach (var o in objects)
                if (o != null && !o.IsDestroyed && o.ActiveSelf) { o.SetActive(false); putAway.Add(o); }
            return;
        }
        if (offCanvases.Count == 0 && putAway.Count == 0) return;
        foreach (var c in offCanvases) if (!c.IsDestroyed) c.Enabled = true;
        foreach (var o in putAway) if (!o.IsDestroyed) o.SetActive(true);
        offCanvases.Clear();
        putAway.Clear();
    }
}
