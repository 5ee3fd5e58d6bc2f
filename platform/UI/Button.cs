namespace Ulvra.Platform;

public sealed partial class Button
{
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
