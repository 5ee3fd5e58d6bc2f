namespace Ulvra.Platform;

/// <summary>Something drawn in a UI rectangle.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>Whether this element takes the pointer.</summary>
    public bool raycastTarget = true;

    /// <summary>The colour the renderer draws with: <see cref="color"/> (the game's base colour, never
    /// overwritten) times the tint of a Button on the same object, when there is one.</summary>
    public Color EffectiveColor
    {
        get
        {
            var button = SceneObject?.GetComponent<Button>();
            return button == null ? color : color * button.CurrentTint;
        }
    }
}
