namespace Ulvra.Platform;

/// <summary>
/// Measures text for line wrapping. The window host sets one backed by its fonts on
/// <see cref="UiSystem.TextMeasurer"/>; without one (headless) every character is half the font
/// size wide, so tests and automation wrap the same way on every machine.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The width in pixels of <paramref name="text"/> drawn at <paramref name="fontSize"/> pixels in the named font
    /// ("sans", "serif", "mono"), bold or not.</summary>
    float Width(string text, float fontSize, string font, bool bold);
}
