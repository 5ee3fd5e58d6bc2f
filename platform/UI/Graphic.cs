namespace Ulvra.Platform;

public abstract partial class Graphic
{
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
