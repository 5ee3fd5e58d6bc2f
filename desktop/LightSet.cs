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
    /// <summary>Per gathered light: whether its reach meets what the view can show (see <see cref="See"/>).</summary>
    readonly List<bool> seen = new();
    /// <summary>The gathered lights a static batch may loop over this frame (seen, and not among the fixed lamps its corners
    /// carry), in the gathered order: the bits of <see cref="MaskFor"/>.</summary>
    readonly List<int> staticLoop = new();
    readonly List<int> chosen = new(16), lastChosen = new(16);
    readonly float[] uPos = new float[48], uCol = new float[48], uDir = new float[48], uRange = new float[16], uCone = new float[32];
    readonly List<(Light light, float distance, int index)> ordered = new();
    readonly List<Light> sceneLightRefs = new();
    /// <summary>Each light's brightest intensity so far: a lamp's glowing shade shows its lamp's share of that.</summary>
    readonly Dictionary<Light, float> peak = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Light> on = new(ReferenceEqualityComparer.Instance);
    readonly float[] uFixed = new float[StaticBatcher.MaxFixedLamps * 3];
    int lastShader = -1;
    /// <summary>The shadowed lamps' places among the frame's lights, and among the last draw's (-1: not there).</summary>
    readonly int[] shadowLights = { -1, -1 }, lastSlots = { -2, -2 };

    // The registry's order breaks ties, so equal lights keep their places from frame to frame.
    static readonly Comparison<(Light light, float distance, int index)> LightOrder = (a, b) =>
        a.light.priority != b.light.priority ? b.light.priority.CompareTo(a.light.priority)
        : a.distance != b.distance ? a.distance.CompareTo(b.distance) : a.index.CompareTo(b.index);

    public LightSet(Engine engine) { this.engine = engine; }

    /// <summary>Lamps handed to the static batches' draws since the last <see cref="Gather"/>, summed over the draws, and those draws.</summary>
    public int LoopedLights { get; private set; }
    public int LitDraws { get; private set; }
    /// <summary>The same for the moving shapes' draws (which loop over the fixed lamps too).</summary>
    public int MovingLooped { get; private set; }
    public int MovingDraws { get; private set; }

    /// <summary>Takes the frame's lights in order, seen from the eye (engine frame).</summary>
    public void Gather(Vector3 eye)
    {
        sceneLights.Clear();
        sceneLightRefs.Clear();
        seen.Clear();
        LoopedLights = LitDraws = MovingLooped = MovingDraws = 0;
        shadowLights[0] = shadowLights[1] = -1;
        lastSlots[0] = lastSlots[1] = -2;
        lastChosen.Clear(); lastChosen.Add(-1);
        ordered.Clear();
        var lights = engine.Rendering.Lights;
        for (int i = 0; i < lights.Count; i++)
            ordered.Add((lights[i], Vector3.DistanceSquared(lights[i].SceneObject.Transform.Position, eye), ordered.Count));
        ordered.Sort(LightOrder);
        if (peak.Count > 2 * lights.Count + 32) ForgetGone();
        on.Clear();
        lastShader = -1;
        foreach (var (l, _, _) in ordered)
        {
            on.Add(l);
            if (!peak.TryGetValue(l, out float p) || l.intensity > p) peak[l] = l.intensity;
            var t = l.SceneObject.Transform;
            var info = new LightInfo
            {
                Position = Geometry.ToDraw(t.Position), Direction = Geometry.ToDraw(t.Forward),
                Color = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity, Range = Math.Max(0.01f, l.range),
                CosOuter = -2f, CosInner = -1f,
            };
            (info.CosOuter, info.CosInner) = Cone(l);
            sceneLights.Add(info);
            sceneLightRefs.Add(l);
            seen.Add(true);
        }
    }

    /// <summary>
    /// Leaves out of every draw's loop the lights whose reach lies wholly outside the view: no point they light can show.
    /// A per-pixel loop costs every pixel of a draw for each lamp handed to it, lit or not. (Not those wholly behind the
    /// occluders: the occlusion picture is coarser than a crack along a shut door's edge, through which a lamp's light
    /// still shows; the pieces a lamp is handed to have passed that test themselves.)
    /// </summary>
    public void See(in Frustum frustum, Dictionary<Light, int> baked)
    {
        staticLoop.Clear();
        for (int i = 0; i < sceneLights.Count; i++)
        {
            var l = sceneLights[i];
            seen[i] = frustum.IntersectsSphere(l.Position, l.Range);
            if (seen[i] && !baked.ContainsKey(sceneLightRefs[i])) staticLoop.Add(i);
        }
    }

    readonly List<Light> gone = new();

    void ForgetGone()
    {
        gone.Clear();
        foreach (var l in peak.Keys) if (l.IsDestroyed) gone.Add(l);
        foreach (var l in gone) peak.Remove(l);
    }

    /// <summary>The cosines of a light's outer and inner cone half-angles; a point light's (-2, -1) make a full cone.</summary>
    public static (float outer, float inner) Cone(Light l)
    {
        if (l.kind != LightKind.Spot) return (-2f, -1f);
        float half = Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f;
        return (MathF.Cos(half), MathF.Cos(half * 0.8f));
    }

    /// <summary>How brightly a glowing shape of this lamp glows now: its share of the brightest it has shone, none while it is off.</summary>
    public float Glow(Light lamp)
    {
        if (lamp is null) return 1f;
        if (!on.Contains(lamp) || !peak.TryGetValue(lamp, out float p) || p <= 0f) return 0f;
        return Math.Clamp(lamp.intensity / p, 0f, 1f);
    }

    /// <summary>Which of the gathered lights throw shadows this frame (at most two, in the shadow pictures' order).</summary>
    public void SetShadowLamps(IReadOnlyList<Light> lamps)
    {
        for (int i = 0; i < shadowLights.Length; i++) shadowLights[i] = i < lamps.Count ? sceneLightRefs.IndexOf(lamps[i]) : -1;
    }

    /// <summary>Hands a static batch shader the colour of the moment of every fixed lamp whose reach the corners carry
    /// (black while off), in the batcher's numbering; once a frame, as every batch reads the same array.</summary>
    public void UseFixedLamps(LitShader shader, List<Light> fixedLamps)
    {
        if (shader.BakedColor < 0 || fixedLamps.Count == 0) return;
        int n = Math.Min(fixedLamps.Count, StaticBatcher.MaxFixedLamps);
        for (int k = 0; k < n; k++)
        {
            var l = fixedLamps[k];
            bool lit = on.Contains(l);
            uFixed[k * 3] = lit ? l.color.r * l.intensity : 0f;
            uFixed[k * 3 + 1] = lit ? l.color.g * l.intensity : 0f;
            uFixed[k * 3 + 2] = lit ? l.color.b * l.intensity : 0f;
        }
        Raylib.SetShaderValueV(shader.Shader, shader.BakedColor, uFixed, ShaderUniformDataType.Vec3, n);
    }

    /// <summary>Hands the shader the lights that reach a box (at most the budget, in the gathered order). The fixed lamps
    /// whose light the static batches carry in their corners (<paramref name="baked"/>, with their numbers there) are left
    /// out of that loop.</summary>
    public void UseFor(LitShader shader, Vector3 min, Vector3 max, int budget, Dictionary<Light, int> baked = null)
    {
        BeginUse(shader);
        chosen.Clear();
        for (int i = 0; i < sceneLights.Count && chosen.Count < budget; i++)
        {
            if (!seen[i] || baked != null && baked.ContainsKey(sceneLightRefs[i])) continue;
            if (Reaches(sceneLights[i], min, max)) chosen.Add(i);
        }
        Upload(shader, baked);
    }

    void BeginUse(LitShader shader)
    {
        if ((int)shader.Shader.Id == lastShader) return;
        // Another program holds its own uniforms: nothing it was last given is known.
        lastShader = (int)shader.Shader.Id;
        lastSlots[0] = lastSlots[1] = -2;
        lastChosen.Clear(); lastChosen.Add(-1);
    }

    static bool Reaches(in LightInfo l, Vector3 min, Vector3 max)
        => Vector3.DistanceSquared(Vector3.Clamp(l.Position, min, max), l.Position) < l.Range * l.Range;

    /// <summary>
    /// The lamps a static batch's box would be handed by <see cref="UseFor"/> (the fixed lamps its corners carry left
    /// out, at most the budget, in the gathered order), as bits of the frame's static loop list; a run of pieces with the
    /// same bits is one draw. Valid after <see cref="See"/>; with more lamps than bits, every lamp is one bit too many to
    /// tell apart, so <see cref="MasksWork"/> says whether to use them.
    /// </summary>
    public ulong MaskFor(Vector3 min, Vector3 max, int budget)
    {
        ulong mask = 0;
        int n = 0;
        for (int k = 0; k < staticLoop.Count && n < budget; k++)
            if (Reaches(sceneLights[staticLoop[k]], min, max)) { mask |= 1UL << k; n++; }
        return mask;
    }

    /// <summary>Whether the frame's static loop list fits the bits of a mask.</summary>
    public bool MasksWork => staticLoop.Count <= 64;

    /// <summary>Hands a static batch shader the lamps of a mask from <see cref="MaskFor"/>.</summary>
    public void UseMask(LitShader shader, ulong mask, Dictionary<Light, int> baked)
    {
        BeginUse(shader);
        chosen.Clear();
        for (int k = 0; mask != 0 && chosen.Count < uRange.Length; k++, mask >>= 1)
            if ((mask & 1) != 0) chosen.Add(staticLoop[k]);
        Upload(shader, baked);
    }

    void Upload(LitShader shader, Dictionary<Light, int> baked)
    {
        var s = shader.Shader;
        for (int j = 0; j < shadowLights.Length; j++)
        {
            // A shadowed lamp among the fixed ones the corners carry is numbered 16 and up, among the looped ones from 0.
            int slot = -1;
            if (shadowLights[j] >= 0)
                slot = baked != null && baked.TryGetValue(sceneLightRefs[shadowLights[j]], out int at) ? 16 + at : chosen.IndexOf(shadowLights[j]);
            if (slot == lastSlots[j]) continue;
            lastSlots[j] = slot;
            Raylib.SetShaderValue(s, shader.ShadowSlot[j], slot, ShaderUniformDataType.Int);
        }
        if (baked != null) { LoopedLights += chosen.Count; LitDraws++; }
        else { MovingLooped += chosen.Count; MovingDraws++; }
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
