namespace Ulvra.Platform;

/// <summary>A button: tints its target graphic on hover and press and calls its bindings on click.</summary>
public sealed class Button : Component
{
    public List<UiBinding> onClick = new();
    public bool interactable = true;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.9f, 0.9f, 0.9f);
    public Color pressedColor = new(0.7f, 0.7f, 0.7f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);
    /// <summary>Code listeners, called after the scene's bindings.</summary>
    public event Action Clicked;
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>Clicks the button as a player would (ignored while not interactable or inactive).</summary>
    public bool Press()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        foreach (var b in onClick.ToArray()) b.Invoke(Engine);
        // Each code listener on its own, so one that throws does not silence the rest.
        if (Clicked != null)
            foreach (Action listener in Clicked.GetInvocationList()) Engine.Guard(this, listener);
        return true;
    }

    /// <summary>The tint for the current state, applied to the Graphic on the same object:
    /// disabled while not interactable, else pressed, else highlighted (hovered), else normal.</summary>
    public Color CurrentTint =>
        !Enabled ? normalColor
        : !interactable ? disabledColor
        : IsPressed ? pressedColor
        : IsHovered ? highlightedColor
        : normalColor;

    protected internal override void OnDisabled()
    {
        Engine.Ui.LetGo(this);
        IsHovered = false;
        IsPressed = false;
    }
}
