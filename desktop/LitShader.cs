using Raylib_cs;
using Ulvra.Platform;

namespace Ulvra.Desktop;

/// <summary>The lighting shader (per pixel, or per vertex for the lowest quality) and where its uniforms live.</summary>
internal sealed class LitShader : IDisposable
{
    public readonly Shader Shader;
    public int LightCount, LightPos, LightColor, LightDir, LightRange, LightCone, BakedColor, Ambient, ViewPos, FogColor, FogDensity, Emissive;
    /// <summary>The frame whose view, fog and lamps it was last handed (the renderer's count).</summary>
    public int ReadyFor = -1;
    /// <summary>Where the shadows' uniforms live (-1 in the lowest quality's shader, which has none).</summary>
    public readonly int[] ShadowSlot = new int[2], ShadowVP = new int[2], ShadowMap = new int[2], ShadowTexel = new int[2], ShadowPos = new int[2], ShadowInvRange = new int[2];

    /// <param name="baked">For the merged static shapes, whose corners carry the fixed lamps' reach.</param>
    /// <param name="loops">Whether it loops over moving lamps at all (a static batch no moving lamp reaches goes without).</param>
    /// <param name="soft">Whether shadow edges are softened (four reads of a depth picture instead of one).</param>
    public LitShader(Engine engine, bool perVertex, int shadows = 0, bool baked = false, bool loops = true, bool soft = false)
    {
        Shader = Load(engine, perVertex, shadows, baked, loops, soft);
        var s = Shader;
        LightCount = Raylib.GetShaderLocation(s, "lightCount");
        LightPos = Raylib.GetShaderLocation(s, "lightPos");
        LightColor = Raylib.GetShaderLocation(s, "lightColor");
        LightDir = Raylib.GetShaderLocation(s, "lightDir");
        LightRange = Raylib.GetShaderLocation(s, "lightInvRange2");
        LightCone = Raylib.GetShaderLocation(s, "lightCone");
        Ambient = Raylib.GetShaderLocation(s, "ambient");
        BakedColor = Raylib.GetShaderLocation(s, "bakedColor");
        ViewPos = Raylib.GetShaderLocation(s, "viewPos");
        FogColor = Raylib.GetShaderLocation(s, "fogColor");
        FogDensity = Raylib.GetShaderLocation(s, "fogDensity");
        Emissive = Raylib.GetShaderLocation(s, "emissive");
        for (int i = 0; i < 2; i++)
        {
            ShadowSlot[i] = Raylib.GetShaderLocation(s, "shadowSlot" + i);
            ShadowVP[i] = Raylib.GetShaderLocation(s, "shadowVP" + i);
            ShadowMap[i] = Raylib.GetShaderLocation(s, "shadowMap" + i);
            ShadowPos[i] = Raylib.GetShaderLocation(s, "shadowPos" + i);
            ShadowInvRange[i] = Raylib.GetShaderLocation(s, "shadowInvRange" + i);
            ShadowTexel[i] = Raylib.GetShaderLocation(s, "shadowTexel" + i);
        }
    }

    /// <param name="shadows">How many lamps' depth pictures it reads (0-2): a variant each, so a frame pays only for the pictures it has.</param>
    static Shader Load(Engine engine, bool perVertex, int shadows, bool baked, bool loops, bool soft)
    {
        string lights = engine.Resources.ReadText("shaders/lights.glsl") ?? "";
        string Prepare(string src)
        {
            src = src.Replace("//#include lights.glsl", lights);
            int nl = src.IndexOf('\n');
            return src[..(nl + 1)] + (perVertex ? "#define PER_VERTEX 1\n" : "") + (shadows > 0 ? $"#define SHADOWS {shadows}\n" : "") + (baked ? "#define BAKED 1\n" : "")
                + (loops ? "" : "#define NO_LAMPS 1\n") + (soft && shadows > 0 ? "#define SOFT_SHADOWS 1\n" : "") + src[(nl + 1)..];
        }
        var vs = engine.Resources.ReadText("shaders/lit.vs");
        var fs = engine.Resources.ReadText("shaders/lit.fs");
        if (vs == null || fs == null)
        {
            engine.Log.Error("The lighting shader files are missing under resources/shaders; shapes are drawn unlit.");
            return Raylib.LoadShaderFromMemory((string)null, (string)null);
        }
        var shader = Raylib.LoadShaderFromMemory(Prepare(vs), Prepare(fs));
        // A program that failed to compile or link comes back as id 0 with no uniform table, and
        // drawing with it crashes the driver: the default shader takes its place, and the player is told.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            engine.Log.Notice("The lighting shader did not compile on this device (see the lines above); shapes are drawn unlit.");
            return Raylib.LoadShaderFromMemory((string)null, (string)null);
        }
        return shader;
    }

    /// <summary>How much of its own colour a shape shows unlit: 1 for a glowing shape at full brightness, less as its lamp dims.</summary>
    public void SetEmissive(float share) => Raylib.SetShaderValue(Shader, Emissive, share, ShaderUniformDataType.Float);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
