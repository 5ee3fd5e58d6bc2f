namespace Ulvra.Platform;

public sealed class Text : Graphic
{
    public string text = "";
    /// <summary>Font name: "sans" (default), "serif", "mono"; Chinese text is drawn by the CJK font.</summary>
    public string font = "sans";
    public int fontSize = 24;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public bool bold;
    public Text() { raycastTarget = false; }
}
