namespace Ulvra.Platform;

/// <summary>A full-screen filter run over a camera's picture with a named shader.</summary>
public sealed class ScreenFilter
{
    public string shader;
    public bool enabled = true;
    public Dictionary<string, float> floats = new();
    public Dictionary<string, Color> colors = new();
    /// <summary>Set by the renderer when the device cannot run the shader (the picture is drawn unfiltered).</summary>
    public string unsupportedReason;
}
