using System.Text.RegularExpressions;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// A help text that names the player's own keys: each "{Action}" in <see cref="format"/> becomes the
/// key bound to that action (as the key options show it), written when the text is switched on
/// and again whenever a key is rebound. A fixed text kept naming the default keys after a rebind.
/// </summary>
public sealed class KeyHelpLine : Component
{
    public Text text;
    public string format;

    static readonly Regex Token = new(@"\{(\w+)\}", RegexOptions.CultureInvariant);

    protected override void OnEnabled()
    {
        Input.Bindings.Changed += Fill;
        Fill();
    }

    protected override void OnDisabled() => Input.Bindings.Changed -= Fill;

    public void Fill()
    {
        if (text == null || string.IsNullOrEmpty(format)) return;
        text.text = Format(format, Input.Bindings);
    }

    /// <summary>The format with every known action's token replaced by its key; an unknown token stays as written.</summary>
    public static string Format(string format, KeyBindings bindings) => Token.Replace(format, m =>
    {
        var key = bindings.KeyOf(m.Groups[1].Value);
        return key == Key.None ? m.Value : KeyBindings.NameOf(key);
    });
}
