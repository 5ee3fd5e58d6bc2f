using System.Numerics;
using Raylib_cs;
using Ulvra.Platform;

namespace Ulvra.Desktop;

/// <summary>
/// The lights of a frame: every enabled light of the registry, the higher priorities first and then
/// the nearest the eye, and for each draw the few of them that reach its box, handed to the shader
/// only when they differ from the last draw's.
/// </summary>
internal sealed class LightSet
{
    /// <summary>A light in the drawing frame, ready for the shader.</summary>
    struct LightInfo { public Vector3 Position, Direction, Color; public float Range, CosOuter, CosInner; }

    readonly Engine engine;
    readonly List<LightInfo> sceneLights = new();
    readonly List<int> chosen = new(16), lastChosen = new(16);
    readonly float[] uPos = new float[48], uCol = new float[48], uDir = new float[48], uRange = new float[16], uCone = new float[32];
    readonly List<(Light light, float distance, int index)> ordered = new();
    readonly List<Light> sceneLightRefs = new();
    /// <summary>The shadowed lamps' places among the frame's lights, and among the last draw's (-1: not there).</summary>
    readonly int[] shadowLights = { -1, -1 }, lastSlots = { -2, -2 };

    // The registry's order breaks ties, so equal lights keep their places from frame to frame.
    static readonly Comparison<(Light light, float distance, int index)> LightOrder = (a, b) =>
        a.light.priority != b.light.priority ? b.light.priority.CompareTo(a.light.priority)
        : a.distance != b.distance ? a.distance.CompareTo(b.distance) : a.index.CompareTo(b.index);

    public LightSet(Engine engine) { this.engine = engine; }

    /// <summary>Takes the frame's lights in order, seen from the eye (engine frame).</summary>
    public void Gather(Vector3 eye)
    {
        sceneLights.Clear();
        sceneLightRefs.Clear();
        shadowLights[0] = shadowLights[1] = -1;
        lastSlots[0] = lastSlots[1] = -2;
        lastChosen.Clear(); lastChosen.Add(-1);
        ordered.Clear();
        var lights = engine.Rendering.Lights;
        for (int i = 0; i < lights.Count; i++)
            ordered.Add((lights[i], Vector3.DistanceSquared(lights[i].SceneObject.Transform.Position, eye), ordered.Count));
        ordered.Sort(LightOrder);
        foreach (var (l, _, _) in ordered)
        {
            var t = l.SceneObject.Transform;
            var info = new LightInfo
            {
                Position = Geometry.ToDraw(t.Position), Direction = Geometry.ToDraw(t.Forward),
                Color = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity, Range = Math.Max(0.01f, l.range),
                CosOuter = -2f, CosInner = -1f,
            };
            if (l.kind == LightKind.Spot)
            {
                float half = Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f;
                info.CosOuter = MathF.Cos(half); info.CosInner = MathF.Cos(half * 0.8f);
            }
            sceneLights.Add(info);
            sceneLightRefs.Add(l);
        }
    }

    /// <summary>Which of the gathered lights throw shadows this frame (at most two, in the shadow pictures' order).</summary>
    public void SetShadowLamps(IReadOnlyList<Light> lamps)
    {
        for (int i = 0; i < shadowLights.Length; i++) shadowLights[i] = i < lamps.Count ? sceneLightRefs.IndexOf(lamps[i]) : -1;
    }

    /// <summary>Hands the shader the lights that reach a box (at most the budget, in the gathered order).</summary>
    public void UseFor(LitShader shader, Vector3 min, Vector3 max, int budget)
    {
        chosen.Clear();
        for (int i = 0; i < sceneLights.Count && chosen.Count < budget; i++)
        {
            var l = sceneLights[i];
            var nearest = Vector3.Clamp(l.Position, min, max);
            if (Vector3.DistanceSquared(nearest, l.Position) < l.Range * l.Range) chosen.Add(i);
        }
        var s = shader.Shader;
        for (int j = 0; j < shadowLights.Length; j++)
        {
            int slot = shadowLights[j] < 0 ? -1 : chosen.IndexOf(shadowLights[j]);
            if (slot == lastSlots[j]) continue;
            lastSlots[j] = slot;
            Raylib.SetShaderValue(s, shader.ShadowSlot[j], slot, ShaderUniformDataType.Int);
        }
        if (SameLights()) return;
        lastChosen.Clear(); lastChosen.AddRange(chosen);
        for (int k = 0; k < chosen.Count; k++)
        {
            var l = sceneLights[chosen[k]];
            uPos[k * 3] = l.Position.X; uPos[k * 3 + 1] = l.Position.Y; uPos[k * 3 + 2] = l.Position.Z;
            uDir[k * 3] = l.Direction.X; uDir[k * 3 + 1] = l.Direction.Y; uDir[k * 3 + 2] = l.Direction.Z;
            uCol[k * 3] = l.Color.X; uCol[k * 3 + 1] = l.Color.Y; uCol[k * 3 + 2] = l.Color.Z;
            uRange[k] = 1f / (l.Range * l.Range); uCone[k * 2] = l.CosOuter; uCone[k * 2 + 1] = l.CosInner;
        }
        Raylib.SetShaderValue(s, shader.LightCount, chosen.Count, ShaderUniformDataType.Int);
        if (chosen.Count == 0) return;
        Raylib.SetShaderValueV(s, shader.LightPos, uPos, ShaderUniformDataType.Vec3, chosen.Count);
        Raylib.SetShaderValueV(s, shader.LightColor, uCol, ShaderUniformDataType.Vec3, chosen.Count);
        Raylib.SetShaderValueV(s, shader.LightDir, uDir, ShaderUniformDataType.Vec3, chosen.Count);
        Raylib.SetShaderValueV(s, shader.LightRange, uRange, ShaderUniformDataType.Float, chosen.Count);
        Raylib.SetShaderValueV(s, shader.LightCone, uCone, ShaderUniformDataType.Vec2, chosen.Count);
    }

    bool SameLights()
    {
        if (chosen.Count != lastChosen.Count) return false;
        for (int i = 0; i < chosen.Count; i++) if (chosen[i] != lastChosen[i]) return false;
        return true;
    }
}
