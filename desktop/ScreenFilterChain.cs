using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using Ulvra.Platform;
using RColor = Raylib_cs.Color;

namespace Ulvra.Desktop;

/// <summary>
/// The way from the 3D picture to the window: straight to the window when there is no filter and
/// the picture is full size; otherwise into an offscreen picture that the camera's screen filters
/// run over in turn (two pictures taking turns), the last pass drawing into the window at its size.
/// A filter whose shader is missing or does not compile is switched off with one message, and the
/// picture goes on unfiltered.
/// </summary>
internal sealed class ScreenFilterChain : IDisposable
{
    readonly Engine engine;
    readonly Dictionary<string, Shader> filterShaders = new();
    readonly HashSet<string> failedFilters = new();
    readonly HashSet<ScreenFilter> reported = new();
    readonly Dictionary<(uint, string), int> filterLocations = new();
    readonly List<(ScreenFilter f, Shader s)> active = new();
    /// <summary>Shaders that have drawn to the window once (the software renderer builds its code for them then).</summary>
    readonly HashSet<uint> drawn = new();
    Camera camera;
    RenderTexture2D sceneTarget, swapTarget;
    TextureFilter sceneFilter = TextureFilter.Bilinear;
    uint sceneFilterTarget;
    bool offscreen;

    public ScreenFilterChain(Engine engine) { this.engine = engine; }

    /// <summary>Draw calls of the last <see cref="End"/> (the filter passes and the blit).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Chooses where the 3D picture goes this frame and starts drawing there (cleared to the background).
    /// Returns the size to draw the picture at.
    /// </summary>
    public (int width, int height) Begin(Camera camera, int width, int height, float scale, int quality, RColor background)
    {
        DrawCalls = 0;
        active.Clear();
        this.camera = camera;
        if (camera != null)
            foreach (var f in camera.filters)
                if (f.enabled && f.unsupportedReason == null && FilterShader(f) is Shader sh) active.Add((f, sh));

        offscreen = active.Count > 0 || scale < 1f;
        if (offscreen && !EnsureTarget(ref sceneTarget, (int)(width * scale), (int)(height * scale)))
        {
            foreach (var (f, _) in active) Unsupported(f, "render textures are not available on this device");
            active.Clear();
            offscreen = false;
        }
        if (!offscreen)
        {
            Raylib.ClearBackground(background);
            return (width, height);
        }
        // The lowest quality scales its half-size picture up with one fetch per pixel instead of four (each
        // picture pixel becomes a crisp 2x2 block); the others blend.
        var filter = quality == 0 ? TextureFilter.Point : TextureFilter.Bilinear;
        if (filter != sceneFilter || sceneTarget.Id != sceneFilterTarget)
        {
            Raylib.SetTextureFilter(sceneTarget.Texture, filter);
            (sceneFilter, sceneFilterTarget) = (filter, sceneTarget.Id);
        }
        Raylib.BeginTextureMode(sceneTarget);
        Raylib.ClearBackground(background);
        return (sceneTarget.Texture.Width, sceneTarget.Texture.Height);
    }

    /// <summary>Ends the 3D picture: runs the filters over it and puts it into the window.</summary>
    public void End(int width, int height)
    {
        if (!offscreen) return;
        Raylib.EndTextureMode();
        var source = sceneTarget;
        for (int i = 0; i < active.Count; i++)
        {
            bool last = i == active.Count - 1;
            var (f, s) = active[i];
            SetFilterValues(f, s);
            if (last)
            {
                PrimeIdle(source.Texture);
                drawn.Add(s.Id);
                Raylib.BeginShaderMode(s);
                BlitOpaque(source.Texture, width, height);
                Raylib.EndShaderMode();
                DrawCalls++;
            }
            else
            {
                if (!EnsureTarget(ref swapTarget, source.Texture.Width, source.Texture.Height)) break;
                Raylib.BeginTextureMode(swapTarget);
                Raylib.BeginShaderMode(s);
                BlitOpaque(source.Texture, swapTarget.Texture.Width, swapTarget.Texture.Height);
                Raylib.EndShaderMode();
                Raylib.EndTextureMode();
                (sceneTarget, swapTarget) = (swapTarget, sceneTarget);
                source = sceneTarget;
                DrawCalls++;
            }
        }
        if (active.Count == 0) { PrimeIdle(source.Texture); BlitOpaque(source.Texture, width, height); DrawCalls++; }
    }

    /// <summary>
    /// Draws each idle filter of the camera once over the window's first pixel, which the last pass then covers: the
    /// software renderer builds a shader's code at its first draw, and a filter swapped in at a moment that matters
    /// (the warp when she sees the player) would otherwise stall that frame.
    /// </summary>
    void PrimeIdle(Texture2D source)
    {
        if (camera == null) return;
        foreach (var f in camera.filters)
        {
            if (f.enabled || f.unsupportedReason != null || FilterShader(f) is not Shader s || !drawn.Add(s.Id)) continue;
            SetFilterValues(f, s);
            Raylib.BeginShaderMode(s);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(source, new Rectangle(0, 0, 1, -1), new Rectangle(0, 0, 1, 1), Vector2.Zero, 0f, RColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Raylib.EndShaderMode();
            DrawCalls++;
        }
    }

    /// <summary>
    /// Puts a picture over the whole of the target as it is. Blending it over what was there would read back every
    /// pixel for nothing (on a software renderer about a tenth of a window-size pass), and where a translucent surface
    /// lowered the picture's alpha, the last frame would show through it.
    /// </summary>
    static void BlitOpaque(Texture2D tex, int width, int height)
    {
        // Blending is state of the draw, not of the vertices: the batch is drawn before and after the switch.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Blit(tex, width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    static void Blit(Texture2D tex, int width, int height)
        => Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RColor.White);

    static bool EnsureTarget(ref RenderTexture2D rt, int w, int h)
    {
        w = Math.Max(1, w); h = Math.Max(1, h);
        if (rt.Id != 0 && rt.Texture.Width == w && rt.Texture.Height == h) return true;
        if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
        rt = Raylib.LoadRenderTexture(w, h);
        if (!Raylib.IsRenderTextureValid(rt)) { rt = default; return false; }
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        return true;
    }

    Shader? FilterShader(ScreenFilter f)
    {
        if (string.IsNullOrEmpty(f.shader)) { Unsupported(f, "the filter names no shader"); return null; }
        if (filterShaders.TryGetValue(f.shader, out var s)) return s;
        if (failedFilters.Contains(f.shader)) { Unsupported(f, $"the shader \"{f.shader}\" is not available"); return null; }
        string why = null;
        var file = ShaderFile(f.shader);
        string src = file == null ? null : engine.Resources.ReadText(file);
        if (file == null) why = $"no shader is named \"{f.shader}\" in resources/shaders/index.json";
        else if (src == null) why = $"the shader file {file} is missing";
        else
        {
            var shader = Raylib.LoadShaderFromMemory((string)null, src);
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) why = $"the shader \"{f.shader}\" did not compile on this device";
            else { filterShaders[f.shader] = shader; return shader; }
        }
        failedFilters.Add(f.shader);
        Unsupported(f, why);
        return null;
    }

    string ShaderFile(string name)
    {
        var index = engine.Resources.ReadText("shaders/index.json");
        if (index == null) return null;
        try
        {
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(index);
            return map != null && map.TryGetValue(name, out var f) ? f : null;
        }
        catch (JsonException ex)
        {
            engine.Log.Error($"resources/shaders/index.json: {ex.Message}");
            return null;
        }
    }

    void Unsupported(ScreenFilter f, string why)
    {
        f.unsupportedReason = why;
        if (reported.Add(f)) engine.Log.Error($"Screen filter \"{f.shader}\" is off: {why}; the picture is drawn unfiltered.");
    }

    /// <summary>Where a filter's uniform lives; looked up once per shader and name rather than every frame.</summary>
    int FilterLocation(Shader s, string name)
    {
        if (!filterLocations.TryGetValue((s.Id, name), out var at)) filterLocations[(s.Id, name)] = at = Raylib.GetShaderLocation(s, name);
        return at;
    }

    void SetFilterValues(ScreenFilter f, Shader s)
    {
        foreach (var (name, value) in f.floats)
            Raylib.SetShaderValue(s, FilterLocation(s, name), value, ShaderUniformDataType.Float);
        foreach (var (name, c) in f.colors)
            Raylib.SetShaderValue(s, FilterLocation(s, name), new Vector4(c.r, c.g, c.b, c.a), ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        foreach (var s in filterShaders.Values) Raylib.UnloadShader(s);
        drawn.Clear();
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        if (swapTarget.Id != 0) Raylib.UnloadRenderTexture(swapTarget);
    }
}
