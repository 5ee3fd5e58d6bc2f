using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The vintage look: the camera's picture goes through the shader "Custom/Vintage" with three tints.
/// Sits on the object with the camera. Where the renderer cannot run the shader the component
/// switches itself off and the picture stays unfiltered.
/// </summary>
public sealed class RegularPost : Component
{
    string curShader;
    Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    Color Cyan = new(0f, 1f, 1f, 1f);
    Color Magenta = new(1f, 0f, 1f, 1f);
    public float YellowLevel = 0.01f;
    public float CyanLevel = 0.03f;
    public float MagentaLevel = 0.04f;
    ScreenFilter curMaterial;

    Camera cam;

    public const string ShaderName = "Custom/Vintage";

    /// <summary>The filter the camera draws through, made on first use.</summary>
    public ScreenFilter material => curMaterial ??= new ScreenFilter { shader = curShader };

    protected override void OnStart()
    {
        cam = GetComponent<Camera>();
        if (cam == null)
        {
            Log.Warning($"{this}: no camera on this object; the vintage filter is off");
            Enabled = false;
            return;
        }
        curShader = ShaderName;
    }

    /// <summary>Hands the settings to the renderer each frame, before the picture is drawn.</summary>
    protected override void OnLateFrame()
    {
        if (curShader == null || cam == null) return;
        var m = material;
        if (m.unsupportedReason != null)
        {
            Log.Warning($"The vintage filter is off: {m.unsupportedReason}");
            Enabled = false;
            return;
        }
        m.floats["_YellowLevel"] = YellowLevel;
        m.floats["_CyanLevel"] = CyanLevel;
        m.floats["_MagentaLevel"] = MagentaLevel;
        m.colors["_Yellow"] = Yellow;
        m.colors["_Cyan"] = Cyan;
        m.colors["_Magenta"] = Magenta;
        if (!cam.filters.Contains(m)) cam.filters.Add(m);
    }

    protected override void OnDisabled()
    {
        if (curMaterial == null) return;
        cam?.filters.Remove(curMaterial);
        curMaterial = null;
    }
}
