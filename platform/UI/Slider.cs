namespace Ulvra.Platform;

public sealed partial class Slider
{
    protected internal override void OnDisabled() => Engine.Ui.LetGo(this);

    /// <summary>Moves the fill's right edge and the handle to the value (horizontal, left is the minimum).</summary>
    internal void PlaceParts()
    {
        float n = Math.Clamp(normalizedValue, 0f, 1f);
        if (fillRect != null)
        {
            fillRect.anchorMin = new(0f, fillRect.anchorMin.Y);
            fillRect.anchorMax = new(n, fillRect.anchorMax.Y);
        }
        if (handleRect != null)
        {
            handleRect.anchorMin = new(n, handleRect.anchorMin.Y);
            handleRect.anchorMax = new(n, handleRect.anchorMax.Y);
        }
    }
}
