using System.Numerics;
using Raylib_cs;
using Ulvra.Platform;
using PColor = Ulvra.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Ulvra.Desktop;

/// <summary>
/// Draws the 3D picture of a frame from the engine's render registry, seen from its main camera:
/// the merged static shapes (<see cref="StaticBatcher"/>, culled per cell, nearest first), then the
/// dynamic shapes one by one from a mesh cache, then the particle specks; lit by the lights that
/// reach each draw (<see cref="LightSet"/>), fogged, and passed through the camera's screen filters
/// (<see cref="ScreenFilterChain"/>). It reads the registry's lists only; it never walks the scene.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>Merged meshes are cut at the 16-bit index limit (counted before shared corners are merged).</summary>
    public const int MaxBatchVertices = StaticBatcher.MaxBatchVertices;
    /// <summary>The 3D picture's share of the window per quality. On a software renderer the cost is per shaded
    /// pixel, so the default draws at three quarters and scales up; the highest draws every pixel. The lowest
    /// stays at half size: straight to the window at full size was as fast in the test room, but a third
    /// slower in the house, whose walls fill the picture several times over.</summary>
    static readonly float[] RenderScale = { 0.5f, 0.75f, 1f };
    /// <summary>The most pixels the 3D picture holds per quality (0: no cap): the share above is what a
    /// 1280x720 window gets, and a larger window draws the same pixel count scaled up, so 1080p costs what
    /// 720p does (the default at 1920x1080 draws at half size, 960x540).</summary>
    static readonly int[] PixelBudget = { 640 * 360, 960 * 540, 0 };

    /// <summary>The 3D picture's share of a window of this size at a quality.</summary>
    internal static float PictureScale(int quality, int width, int height)
    {
        float scale = RenderScale[quality];
        int budget = PixelBudget[quality];
        long pixels = (long)width * height;
        if (budget > 0 && pixels > 0) scale = Math.Min(scale, MathF.Sqrt(budget / (float)pixels));
        return scale;
    }
    /// <summary>Lamps a draw may loop over, per quality (the lowest loops at the corners, not the pixels); the fixed lamps
    /// the static batches carry are not among them.</summary>
    static readonly int[] LightBudget = { 16, 8, 16 };
    /// <summary>The squared distance-to-radius ratio past which the lowest quality skips a dynamic shape.</summary>
    const float SmallShapeRatio2 = 200f * 200f;

    readonly Engine engine;
    readonly MaterialTextures textures;
    /// <summary>The lighting shader's variants, made when first needed: lit per pixel or at the corners, reading 0-2
    /// lamps' shadow pictures, for moving shapes or for the merged static ones (whose corners carry the fixed lamps' reach).</summary>
    readonly LitShader[,,,,] variants = new LitShader[2, ShadowMaps.MaxMaps + 1, 2, 2, 2];
    /// <summary>What the frame's shaders are handed when first asked for (<see cref="Ready"/>).</summary>
    int frameQuality, frameStamp;
    Vector3 frameEye;
    SceneSettings frameSettings;
    readonly StaticBatcher statics;
    readonly LightSet lights;
    readonly ScreenFilterChain filters;
    readonly ShadowMaps shadows;
    // Made once: a method group passed each frame would be a new delegate each frame.
    Func<Material, Frustum, Vector3, float, bool, int> drawDepth;
    Material material;
    /// <summary>A moving shape's uploaded mesh, the radius of the ball round its origin that holds it, and its own box
    /// (centre and half size, in the shape's frame).</summary>
    readonly record struct MovingMesh(Mesh Mesh, float Radius, Vector3 Center, Vector3 Half);
    readonly Dictionary<(Primitive, string, Vector3, float, bool), MovingMesh> dynamicMeshes = new();
    readonly MeshLibrary generated;
    /// <summary>A static batch in view this frame: how near its nearest piece is, its kept runs in <see cref="ranges"/>,
    /// and the bounds of the pieces kept (the lamps looped over are those that reach these, not the whole batch).</summary>
    readonly record struct InView(float Distance, StaticBatch Batch, int At, int Runs, Vector3 Min, Vector3 Max);
    readonly List<InView> visible = new();
    /// <summary>The bounds of the pieces the last <see cref="KeptRuns"/> or <see cref="WholeRun"/> kept.</summary>
    Vector3 keptMin, keptMax;
    /// <summary>The frame's ranges of the static batches to draw, two numbers each (first index, index count), grown
    /// with the merge: a batch's ranges are its runs of neighbouring pieces that culling kept.</summary>
    int[] ranges = new int[64];
    int rangeCount;
    /// <summary>Per range of the view's static draws: the lamps that reach its pieces (<see cref="LightSet.MaskFor"/>), when
    /// <see cref="perRunLamps"/>. Pieces reached by other lamps go in a run of their own, so a wall is not shaded by the
    /// hand light for the sake of its one piece beside the player.</summary>
    ulong[] runLamps = new ulong[32];
    bool perRunLamps;
    RunLamps runLampSetup;
    readonly Occluders occluders;
    /// <summary>Columns of the occlusion picture; its rows follow the picture's shape.</summary>
    const int OcclusionWidth = 256;
    readonly OcclusionBuffer occlusion = new(OcclusionWidth, OcclusionWidth * 9 / 16);
    // Ties (the eye inside several batches' bounds) go by the build's order: the sort is not stable, and an order that
    // shifted with whatever else is in view would change which of two touching surfaces wins a pixel on their edge.
    static readonly Comparison<InView> NearestFirst = (x, y) => x.Distance != y.Distance ? x.Distance.CompareTo(y.Distance) : x.Batch.Order.CompareTo(y.Batch.Order);

    public int DrawCalls { get; private set; }
    /// <summary>Lamps looped over per static draw in the last frame, on average (each costs every pixel of its draw).</summary>
    public float LightsPerDraw => lights.LitDraws == 0 ? 0f : lights.LoopedLights / (float)lights.LitDraws;
    /// <summary>The same for the moving shapes' draws.</summary>
    public float LightsPerMovingDraw => lights.MovingDraws == 0 ? 0f : lights.MovingLooped / (float)lights.MovingDraws;
    public int BatchCount => statics.Batches.Count;
    /// <summary>Whether the material textures came from the data folder's cache.</summary>
    internal bool TexturesFromCache => textures.FromCache;
    public int BatchesDrawn { get; private set; }
    /// <summary>Corners of the static batches drawn in the last frame (the vertex stage's share of the static work).</summary>
    public int BatchCornersDrawn { get; private set; }
    /// <summary>Whether draws wholly behind the large static walls and floors are left out, and the pieces of a static
    /// batch out of view or hidden (on unless switched off for a comparison: then every batch in view is drawn whole).</summary>
    public bool OcclusionCulling { get; set; } = true;
    /// <summary>Blends every draw, opaque or not, as drawing did before opaque ones went without (for a comparison).</summary>
    internal bool BlendEverything { get; set; }
    /// <summary>Pieces of the static batches drawn last frame that culling left out (out of view or hidden).</summary>
    public int PiecesCulled { get; private set; }
    /// <summary>Draws of the last frame left out because the occluders hid them.</summary>
    public int DrawsOccluded { get; private set; }
    /// <summary>Main-thread time of the last frame's occlusion work: drawing the occluders and asking about the batches.</summary>
    public double OcclusionMilliseconds { get; private set; }
    public int OccluderCount => occluders.Count;
    /// <summary>Static shapes in the merge (shown ones).</summary>
    public int StaticShapeCount => statics.ShapeCount;
    public IReadOnlyList<StaticBatch> Batches => statics.Batches;
    /// <summary>Set by the host's free-fly camera; overrides the main camera while set.</summary>
    public ViewPose? Override;
    /// <summary>Set by a benchmark to split the frame's time by step.</summary>
    internal FrameSplit Split;

    /// <summary>The lowest quality lights at the vertices, so its meshes carry finer faces.</summary>
    bool VertexLit => engine.Screen.QualityLevel <= 0;

    public SceneRenderer(Engine engine)
    {
        this.engine = engine;
        using (engine.Phases.Measure("textures")) textures = new MaterialTextures(engine.Cache);
        // The lighting shader's variants are compiled when first drawn with (see Variant).
        using var _ = engine.Phases.Measure("shaders and meshes");
        generated = new MeshLibrary(engine.Resources, engine.Log);
        statics = new StaticBatcher(engine, textures, generated);
        occluders = new Occluders(engine);
        lights = new LightSet(engine);
        filters = new ScreenFilterChain(engine);
        shadows = new ShadowMaps(engine);
        material = Raylib.LoadMaterialDefault();
        engine.Scenes.Loaded += _ => { meshesMadeFor = -1; shadows.DrawAllAheadNext(); };
    }

    /// <summary>Meshes of moving shapes made and uploaded so far.</summary>
    internal int MovingMeshCount => dynamicMeshes.Count;
    /// <summary>The quality whose meshes of moving shapes were made for the loaded scene (-1: not yet).</summary>
    int meshesMadeFor = -1;

    /// <summary>
    /// Makes and uploads the mesh of every moving shape of the scene, shown or not, in the first frame after a load
    /// (or a change to or from the lowest quality): a figure's generated mesh costs tens of milliseconds and
    /// megabytes to make, which would otherwise fall in the frame she first comes into view. Walks the scene once,
    /// not every frame.
    /// </summary>
    void MakeMovingMeshes()
    {
        int made = VertexLit ? 0 : 1;
        if (meshesMadeFor == made) return;
        meshesMadeFor = made;
        primeNeeded = true;
        foreach (var o in engine.AllObjects())
        {
            if (RenderRegistry.IsStaticInTree(o)) continue;
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is MeshShape s) DynamicMesh(s);
        }
    }

    /// <summary>The pose of the main camera (or the override); null when no camera is enabled.</summary>
    public ViewPose? CurrentView()
    {
        if (Override is ViewPose o) return o;
        var cam = engine.MainCamera;
        if (cam == null) return null;
        var t = cam.SceneObject.Transform;
        return new ViewPose { Position = t.Position, Forward = t.Forward, Up = t.Up, FieldOfView = cam.fieldOfView, Near = cam.nearClip, Far = cam.farClip };
    }

    /// <summary>Draws the scene to the screen (through the camera's filters). Drawing has begun.</summary>
    public void Draw(int width, int height)
    {
        DrawCalls = 0; BatchesDrawn = 0; BatchCornersDrawn = 0; DrawsOccluded = 0; OcclusionMilliseconds = 0; PiecesCulled = 0;
        var settings = engine.Scenes.Active.Settings;
        statics.Refresh(VertexLit);
        MakeMovingMeshes();
        int pieces = 0;
        foreach (var b in statics.Batches) pieces += b.Pieces.Length;
        if (ranges.Length < 2 * pieces) ranges = new int[2 * pieces];
        if (runLamps.Length < pieces) runLamps = new ulong[pieces];
        rangeCount = 0;
        var view = CurrentView();
        if (view == null) { Raylib.ClearBackground(ToRl(settings.background)); return; }
        int quality = Math.Clamp(engine.Screen.QualityLevel, 0, 2);
        // The lamps' depth pictures are drawn first, each into its own framebuffer.
        shadows.Render(view.Value.Position, view.Value.Forward, quality, drawDepth ??= DrawDepth, castsShadow ??= CastsShadow);
        DrawCalls += shadows.DrawCalls;
        Split?.Mark(FrameStep.Shadows);
        var (w, h) = filters.Begin(engine.MainCamera, width, height, PictureScale(quality, width, height), quality, ToRl(settings.background));
        Draw3D(view.Value, w, h, quality, settings);
        Split?.Mark(FrameStep.Dynamics);
        filters.End(width, height);
        Split?.Mark(FrameStep.Filters);
        DrawCalls += filters.DrawCalls;
    }

    /// <summary>The distance at which exponential-squared fog leaves 1% of a surface's colour.</summary>
    public static float FogOpaqueDistance(float density) => MathF.Sqrt(-MathF.Log(0.01f)) / density;

    void Draw3D(ViewPose v, int width, int height, int quality, SceneSettings settings)
    {
        frameQuality = quality;
        frameStamp++;
        var eye = Geometry.ToDraw(v.Position);
        var target = Geometry.ToDraw(v.Position + v.Forward);
        var up = Geometry.ToDraw(v.Up);
        float aspect = width / (float)Math.Max(1, height);
        float near = Math.Max(0.001f, v.Near), far = Math.Max(near + 0.01f, v.Far);
        // Past the distance where fog hides all but a hundredth of a surface nothing is worth drawing.
        if (settings.fogDensity > 0f) far = Math.Min(far, Math.Max(near + 0.01f, FogOpaqueDistance(settings.fogDensity)));

        lights.Gather(v.Position);
        lights.SetShadowLamps(shadows.Lamps);
        (frameEye, frameSettings) = (eye, settings);
        var shader = Ready(false, true, shadows.Lamps.Count);
        int budget = LightBudget[quality];

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixPerspective(v.FieldOfView * MathF.PI / 180f, aspect, near, far));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(eye, target, up));
        Rlgl.EnableDepthTest();

        var viewM = Matrix4x4.CreateLookAt(eye, target, up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(v.FieldOfView * MathF.PI / 180f, aspect, near, far);
        var frustum = new Frustum(viewM * proj);
        long occlusionStart = System.Diagnostics.Stopwatch.GetTimestamp();
        bool cull = OcclusionCulling && DrawOccluders(viewM * proj, near, eye, frustum, width, height);
        lights.See(frustum, statics.BakedLights);
        perRunLamps = cull && lights.MasksWork;

        if (primeNeeded) PrimeVariants(settings);
        unsafe
        {
            // Nearest first, so the depth test throws away most hidden pixels before they are shaded.
            visible.Clear();
            rangeCount = 0;
            foreach (var b in statics.Batches)
            {
                if (!frustum.IntersectsBox(b.Min, b.Max) || !Shows(cull, b.Min, b.Max)) continue;
                int at = rangeCount;
                int runs = cull ? KeptRuns(b, frustum, true, eye, float.PositiveInfinity, perRunLamps ? budget : -1) : WholeRun(b, true);
                if (runs > 0) visible.Add(new InView(NearestPiece(b, eye, frustum), b, at, runs, keptMin, keptMax));
            }
            visible.Sort(NearestFirst);
            if (cull) OcclusionMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(occlusionStart).TotalMilliseconds;
            // Blending is for what can be seen through: an opaque surface is drawn over what lies behind it as it is.
            Rlgl.EnableColorBlend();
            bool blending = true;
            // See-through batches wait until everything behind them is drawn: drawn first, they would fill the depth
            // buffer and hide what they should show.
            int seeThrough = 0;
            int opaqueDrawn = 0;
            foreach (var inView in visible)
            {
                if (!inView.Batch.Opaque) { seeThrough++; continue; }
                Blend(ref blending, BlendEverything);
                DrawBatch(inView, budget);
                if (++opaqueDrawn == FlushAfterBatches) GlFlush.Now();
            }
            Split?.Mark(FrameStep.Statics);
            material.Shader = shader.Shader;
            var flip = Matrix4x4.CreateScale(1, 1, -1);
            var shapes = engine.Rendering.DynamicShapes;
            for (int i = 0; i < shapes.Count; i++)
            {
                var s = shapes[i];
                var t = s.SceneObject.Transform;
                var world = t.LocalToWorld;
                var center = Geometry.ToDraw(t.Position);
                var moving = DynamicMesh(s);
                var (shapeMesh, shapeRadius) = (moving.Mesh, moving.Radius);
                if (shapeMesh.VertexCount == 0) continue;
                float radius = shapeRadius * MaxComponent(Vector3.Abs(t.LossyScale)) + 0.01f;
                if (!frustum.IntersectsSphere(center, radius) || !Shows(cull, center - new Vector3(radius), center + new Vector3(radius))) continue;
                // The lowest quality leaves out shapes that would cover a few pixels (a radius under 1/200 of the distance).
                if (quality == 0 && radius * radius * SmallShapeRatio2 < Vector3.DistanceSquared(center, eye)) continue;
                // The lamps a shape loops over are those that reach its own box turned with it, not the ball round it: a
                // door leaf's ball takes in lamps a metre off its faces, and each is paid for at every pixel of it.
                var (shapeMin, shapeMax) = DrawBox(moving, world);
                var lit = Ready(false, true, ShadowsReach(shapeMin, shapeMax) ? shadows.Lamps.Count : 0);
                if (lit != shader) material.Shader = (shader = lit).Shader;
                lights.UseFor(shader, shapeMin, shapeMax, budget);
                Blend(ref blending, BlendEverything || s.color.a < 1f);
                material.Maps[0].Texture = textures.Get(s.material);
                material.Maps[0].Color = ToRl(quality == 0 ? textures.Tint(s.color, s.material) : s.color);
                shader.SetEmissive(s.emissive ? lights.Glow(s.SceneObject.GetComponentInParent<Light>()) : 0f);
                Raylib.DrawMesh(shapeMesh, material, Matrix4x4.Transpose(flip * world * flip));
                DrawCalls++;
            }
            // The see-through batches last, farthest first, so each blends over what lies behind it.
            if (seeThrough > 0)
            {
                Blend(ref blending, true);
                for (int k = visible.Count - 1; k >= 0; k--)
                {
                    if (!visible[k].Batch.Opaque) DrawBatch(visible[k], budget);
                }
            }
            Blend(ref blending, true);
        }
        // Specks are one draw call per cube on a software renderer; the lowest quality goes without them.
        if (quality > 0) DrawParticles(frustum, cull);
        Raylib.EndMode3D();
        UnbindShadows();
    }

    bool primeNeeded;

    /// <summary>
    /// After this many of the view's opaque static batches (the nearest, which cover most of the picture) the work so far
    /// is handed to the renderer's pixel threads: a software renderer shades nothing until it is told to, so without it
    /// the pixel threads wait for the game thread to hand over the whole frame, and the game thread then waits for them.
    /// Once is best: measured on the frame table's views at 1280x720, once after 8 batches 9.4-10.9 ms median against
    /// 11.5-13.2 without, after 4 or every 8 about as slow as none, every 4 slower (each hand-over loads and stores the
    /// picture's tiles again).
    /// </summary>
    const int FlushAfterBatches = 8;

    /// <summary>
    /// Draws one triangle with each lighting variant this quality uses, opaque and blended, then clears the picture: the
    /// software renderer builds a shader's machine code at its first draw in a state, some tens of milliseconds each,
    /// and a variant first needed in the middle of play (the first view with no shadowed lamp in it, the first
    /// see-through pane) would stall that frame. Done in the frame a scene comes in, which is long anyway.
    /// </summary>
    unsafe void PrimeVariants(SceneSettings settings)
    {
        primeNeeded = false;
        StaticBatch batch = null;
        foreach (var b in statics.Batches) if (b.IndexCount >= 3) { batch = b; break; }
        Mesh moving = default;
        foreach (var m in dynamicMeshes.Values) if (m.Mesh.VertexCount >= 3) { moving = m.Mesh; break; }
        Span<int> triangle = stackalloc int[] { 0, 3 };
        material.Maps[0].Color = RColor.White;
        for (int blend = 0; blend < 2; blend++)
        {
            if (blend == 0) Rlgl.DisableColorBlend(); else Rlgl.EnableColorBlend();
            for (int maps = 0; maps <= shadows.Lamps.Count; maps++)
                for (int kind = 0; kind < 3; kind++)
                {
                    // Static batches with and without the lamp loop (the lowest quality always loops), then moving shapes.
                    if (kind < 2 && (batch == null || kind == 1 && frameQuality == 0) || kind == 2 && moving.VertexCount < 3) continue;
                    var s = Ready(kind < 2, kind != 1, maps);
                    material.Shader = s.Shader;
                    material.Maps[0].Texture = textures.Get(kind < 2 ? batch.Material : null);
                    MeshDraw.Ranges(kind < 2 ? batch.Mesh : moving, material, Matrix4x4.Identity, triangle, 1);
                }
        }
        Rlgl.EnableColorBlend();
        Raylib.ClearBackground(ToRl(settings.background));
    }

    /// <summary>Draws a static batch's kept runs with the merged shapes' shader, lit by the lamps that reach the kept pieces.</summary>
    unsafe void DrawBatch(in InView v, int budget)
    {
        var (b, at, runs) = (v.Batch, v.At, v.Runs);
        RunSetup perRun = null;
        int maps = ShadowsReach(v.Min, v.Max) ? shadows.Lamps.Count : 0;
        LitShader bakedShader;
        if (perRunLamps)
        {
            ulong any = 0;
            for (int k = 0; k < runs; k++) any |= runLamps[at + k];
            // Most static batches are reached by no moving lamp: they are drawn with a variant that has no loop at all,
            // as the software renderer pays for an empty loop at every pixel (about a tenth of the house's frame). The
            // lowest quality's loop is at the corners, and as cheap either way.
            bakedShader = Ready(true, any != 0 || frameQuality == 0, maps);
            if (any == 0) lights.UseMask(bakedShader, 0, statics.BakedLights);
            else perRun = (runLampSetup ??= new RunLamps(this)).For(bakedShader, at, runs);
        }
        else
        {
            bakedShader = Ready(true, true, maps);
            lights.UseFor(bakedShader, v.Min, v.Max, budget, statics.BakedLights);
        }
        material.Shader = bakedShader.Shader;
        material.Maps[0].Texture = textures.Get(b.Material);
        material.Maps[0].Color = RColor.White;
        bakedShader.SetEmissive(b.Emissive ? lights.Glow(b.Glow) : 0f);
        MeshDraw.Ranges(b.Mesh, material, Matrix4x4.Identity, ranges.AsSpan(2 * at, 2 * runs), runs, perRun);
        DrawCalls += runs; BatchesDrawn++;
    }

    /// <summary>Hands each run of a static batch the lamps that reach its pieces, just before it is drawn.</summary>
    sealed class RunLamps : RunSetup
    {
        readonly SceneRenderer renderer;
        LitShader shader;
        int at, runs;
        public RunLamps(SceneRenderer renderer) { this.renderer = renderer; }
        public RunLamps For(LitShader shader, int at, int runs) { (this.shader, this.at, this.runs) = (shader, at, runs); return this; }
        public override void Before(int run)
        {
            ulong lamps = 0;
            if (run >= 0) lamps = renderer.runLamps[at + run];
            else for (int k = 0; k < runs; k++) lamps |= renderer.runLamps[at + k];
            renderer.lights.UseMask(shader, lamps, renderer.statics.BakedLights);
        }
    }

    /// <summary>Switches blending on or off for the next draw, when it is not already so.</summary>
    static void Blend(ref bool on, bool want)
    {
        if (on == want) return;
        if (want) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        on = want;
    }

    /// <summary>
    /// The lighting shader for this frame's quality, for the static batches or the moving shapes, with or without the
    /// loop over moving lamps, reading this many of the frame's shadow pictures; the frame's view, fog and lamps are
    /// handed to it the first time it is asked for in a frame. A draw no shadowed lamp reaches takes the variant that
    /// reads none: the software renderer pays for the reads (and, at the corners, the pictures' mapping) at every
    /// pixel of a draw, whether a lamp reaches it or not.
    /// </summary>
    LitShader Ready(bool baked, bool loops, int maps)
    {
        var s = Variant(frameQuality == 0, maps, baked, loops);
        if (s.ReadyFor == frameStamp) return s;
        s.ReadyFor = frameStamp;
        SetSceneUniforms(s, frameEye, frameSettings);
        if (baked) lights.UseFixedLamps(s, statics.FixedLamps);
        BindShadows(s);
        return s;
    }

    /// <summary>Whether any of the frame's shadowed lamps reaches into a box (drawing frame).</summary>
    bool ShadowsReach(Vector3 min, Vector3 max)
    {
        for (int i = 0; i < shadows.Lamps.Count; i++)
        {
            var p = shadows.Position[i];
            float r = 1f / shadows.InvRange[i];
            if (Vector3.DistanceSquared(Vector3.Clamp(p, min, max), p) < r * r) return true;
        }
        return false;
    }

    LitShader Variant(bool perVertex, int shadowMaps, bool baked, bool loops = true)
    {
        if (perVertex) shadowMaps = 0;
        bool soft = shadowMaps > 0 && shadows.Soft;
        ref var v = ref variants[perVertex ? 1 : 0, shadowMaps, baked ? 1 : 0, loops ? 0 : 1, soft ? 1 : 0];
        return v ??= new LitShader(engine, perVertex, shadowMaps, baked, loops, soft);
    }

    /// <summary>Texture units the depth pictures sit in, clear of the ones a material's maps use.</summary>
    const int ShadowUnit = 10;

    void BindShadows(LitShader shader)
    {
        var s = shader.Shader;
        for (int i = 0; i < shadows.Lamps.Count; i++)
        {
            Raylib.SetShaderValueMatrix(s, shader.ShadowVP[i], shadows.ViewProjection[i]);
            Raylib.SetShaderValue(s, shader.ShadowTexel[i], shadows.Texel(i), ShaderUniformDataType.Float);
            Raylib.SetShaderValue(s, shader.ShadowPos[i], shadows.Position[i], ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, shader.ShadowInvRange[i], shadows.InvRange[i], ShaderUniformDataType.Float);
            Rlgl.EnableShader(s.Id);
            Rlgl.ActiveTextureSlot(ShadowUnit + i);
            Rlgl.EnableTexture(shadows.Picture(i));
            Raylib.SetShaderValue(s, shader.ShadowMap[i], ShadowUnit + i, ShaderUniformDataType.Int);
        }
        Rlgl.ActiveTextureSlot(0);
    }

    void UnbindShadows()
    {
        for (int i = 0; i < shadows.Lamps.Count; i++)
        {
            Rlgl.ActiveTextureSlot(ShadowUnit + i);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Draws into a lamp's depth picture whatever lies within its range and cone (drawing frame); glowing
    /// shapes (the lamp's own shade) are left out, and so are shapes too small to throw a shadow worth its draw.</summary>
    int DrawDepth(Material depth, Frustum frustum, Vector3 lamp, float range, bool statics)
    {
        int calls = 0;
        if (statics)
        {
            foreach (var b in this.statics.Batches)
            {
                if (b.Emissive || Vector3.DistanceSquared(Vector3.Clamp(lamp, b.Min, b.Max), lamp) > range * range || !frustum.IntersectsBox(b.Min, b.Max)) continue;
                // Only the pieces within the lamp's reach and cone; the frame's own ranges are not drawn yet, so these
                // go after them in the same list and are given back at once.
                int at = rangeCount;
                int runs = OcclusionCulling ? KeptRuns(b, frustum, false, lamp, range, -1) : WholeRun(b, false);
                MeshDraw.Ranges(b.Mesh, depth, Matrix4x4.Identity, ranges.AsSpan(2 * at, 2 * runs), runs);
                rangeCount = at;
                calls += runs;
            }
            return calls;
        }
        var flip = Matrix4x4.CreateScale(1, 1, -1);
        var shapes = engine.Rendering.DynamicShapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (!CastsShadow(s, lamp, range)) continue;
            var t = s.SceneObject.Transform;
            var moving = DynamicMesh(s);
            float radius = moving.Radius * MaxComponent(Vector3.Abs(t.LossyScale));
            if (!frustum.IntersectsSphere(Geometry.ToDraw(t.Position), radius + 0.01f)) continue;
            Raylib.DrawMesh(moving.Mesh, depth, Matrix4x4.Transpose(flip * t.LocalToWorld * flip));
            calls++;
        }
        return calls;
    }

    Func<MeshShape, Vector3, float, bool> castsShadow;

    /// <summary>Whether a lamp's depth pass (drawing frame, reach) draws a moving shape, its cone aside: glowing shapes and
    /// those too small to throw a shadow worth a draw go without.</summary>
    bool CastsShadow(MeshShape s, Vector3 lamp, float range)
    {
        if (s.emissive) return false;
        var t = s.SceneObject.Transform;
        var moving = DynamicMesh(s);
        if (moving.Mesh.VertexCount == 0) return false;
        float radius = moving.Radius * MaxComponent(Vector3.Abs(t.LossyScale));
        float reach = range + radius;
        return radius >= 0.05f && Vector3.DistanceSquared(Geometry.ToDraw(t.Position), lamp) <= reach * reach;
    }

    static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    /// <summary>The uploaded mesh of a moving shape and the radius around its origin that holds it.</summary>
    MovingMesh DynamicMesh(MeshShape s)
    {
        var key = (s.shape, s.mesh, s.size, s.tiling, VertexLit);
        if (!dynamicMeshes.TryGetValue(key, out var entry))
        {
            // The lowest quality lights at the corners, so a generated figure there is one subdivision coarser.
            var local = s.mesh != null ? Geometry.FromMesh(generated.Get(s.mesh, VertexLit ? 1 : 0), s.size, s.tiling)
                : Geometry.Build(s.shape, s.size, s.tiling, Vector3.One, VertexLit);
            float radius = s.size.Length() * 0.5f;
            if (s.mesh != null) { radius = 0; foreach (var p in local.Positions) radius = MathF.Max(radius, p.Length()); }
            var mapped = new Geometry();
            local.AppendMapped(mapped, Matrix4x4.Identity, 0xFFFFFFFF);
            var (min, max) = mapped.VertexCount > 0 ? mapped.Bounds() : (Vector3.Zero, Vector3.Zero);
            dynamicMeshes[key] = entry = new MovingMesh(mapped.VertexCount > 0 ? MeshUpload.Upload(mapped) : default, radius, (min + max) * 0.5f, (max - min) * 0.5f);
        }
        return entry;
    }

    /// <summary>A moving shape's own box placed in the world, as an axis-aligned box in the drawing frame (a little large).</summary>
    static (Vector3 min, Vector3 max) DrawBox(in MovingMesh m, in Matrix4x4 world)
    {
        var c = Geometry.ToDraw(Vector3.Transform(m.Center, world));
        var h = m.Half;
        var half = new Vector3(
            MathF.Abs(world.M11) * h.X + MathF.Abs(world.M21) * h.Y + MathF.Abs(world.M31) * h.Z,
            MathF.Abs(world.M12) * h.X + MathF.Abs(world.M22) * h.Y + MathF.Abs(world.M32) * h.Z,
            MathF.Abs(world.M13) * h.X + MathF.Abs(world.M23) * h.Y + MathF.Abs(world.M33) * h.Z) + new Vector3(0.01f);
        return (c - half, c + half);
    }

    /// <summary>How near the eye the batch's nearest piece in view comes (squared): a batch that spans a storey holds the eye
    /// within its bounds wherever it stands on that floor, so its bounds alone would put it first, whatever of it is seen.
    /// Only pieces in the frustum count (whether culling is on or off, so the order is the same either way).</summary>
    static float NearestPiece(StaticBatch b, Vector3 eye, in Frustum frustum)
    {
        float best = float.MaxValue;
        foreach (ref readonly var p in b.Pieces.AsSpan())
            if (frustum.IntersectsBox(p.Min, p.Max)) best = MathF.Min(best, Vector3.DistanceSquared(Vector3.Clamp(eye, p.Min, p.Max), eye));
        return best == float.MaxValue ? Vector3.DistanceSquared(Vector3.Clamp(eye, b.Min, b.Max), eye) : best;
    }

    /// <summary>Adds the whole of a batch as one range (its corners counted as drawn in the view when asked); returns 1.</summary>
    int WholeRun(StaticBatch b, bool view)
    {
        ranges[2 * rangeCount] = 0;
        ranges[2 * rangeCount + 1] = b.IndexCount;
        (keptMin, keptMax) = (b.Min, b.Max);
        rangeCount++;
        if (view) BatchCornersDrawn += b.Mesh.VertexCount;
        return 1;
    }

    /// <summary>
    /// Adds the runs of a batch's pieces that are in the frustum, within <paramref name="reach"/> of
    /// <paramref name="from"/> and (when <paramref name="occlude"/>) not hidden by the occluders; pieces next to each
    /// other in the mesh go as one run. Returns the number of runs added.
    /// </summary>
    int KeptRuns(StaticBatch b, in Frustum frustum, bool occlude, Vector3 from, float reach, int lampBudget)
    {
        ulong lamps = 0;
        int runs = 0;
        int open = -1;
        float reach2 = reach * reach;
        keptMin = new Vector3(float.PositiveInfinity);
        keptMax = new Vector3(float.NegativeInfinity);
        foreach (ref readonly var p in b.Pieces.AsSpan())
        {
            bool keep = frustum.IntersectsBox(p.Min, p.Max) && (reach2 == float.PositiveInfinity || Vector3.DistanceSquared(Vector3.Clamp(from, p.Min, p.Max), from) <= reach2)
                && (!occlude || occlusion.IsBoxVisible(p.Min, p.Max));
            if (!keep) { open = -1; if (occlude) PiecesCulled++; continue; }
            if (occlude) BatchCornersDrawn += p.Corners;
            keptMin = Vector3.Min(keptMin, p.Min);
            keptMax = Vector3.Max(keptMax, p.Max);
            if (lampBudget >= 0) lamps = lights.MaskFor(p.Min, p.Max, lampBudget);
            if (open >= 0 && ranges[2 * open] + ranges[2 * open + 1] == p.First && (lampBudget < 0 || runLamps[open] == lamps))
            {
                ranges[2 * open + 1] += p.Count;
                continue;
            }
            open = rangeCount++;
            ranges[2 * open] = p.First;
            ranges[2 * open + 1] = p.Count;
            runLamps[open] = lamps;
            runs++;
        }
        return runs;
    }

    /// <summary>Draws the large static occluders the view sees into the occlusion picture; false when there are none.</summary>
    bool DrawOccluders(Matrix4x4 viewProjection, float near, Vector3 eye, in Frustum frustum, int width, int height)
    {
        occluders.Refresh();
        if (occluders.Count == 0) return false;
        occlusion.Resize(OcclusionWidth, Math.Clamp((int)MathF.Round(OcclusionWidth * height / (float)Math.Max(1, width)), 16, OcclusionWidth));
        occlusion.Begin(viewProjection, near);
        occluders.Rasterise(occlusion, frustum, eye);
        return true;
    }

    /// <summary>Whether a draw's bounds may show past the occluders (always, with culling off).</summary>
    bool Shows(bool cull, Vector3 min, Vector3 max)
    {
        if (!cull || occlusion.IsBoxVisible(min, max)) return true;
        DrawsOccluded++;
        return false;
    }

    void DrawParticles(Frustum frustum, bool cull)
    {
        var emitters = engine.Rendering.Emitters;
        for (int e = 0; e < emitters.Count; e++)
        {
            var p = emitters[e];
            if (!p.isPlaying) continue;
            var t = p.SceneObject.Transform;
            var c = Geometry.ToDraw(t.Position);
            if (!frustum.IntersectsSphere(c, p.area.Length()) || !Shows(cull, c - new Vector3(p.area.Length()), c + new Vector3(p.area.Length()))) continue;
            // Specks drift through the box and wrap; their seeds come from the index, so nothing random runs here.
            float time = (float)engine.Time.Now;
            var col = ToRl(p.color);
            for (int i = 0; i < p.count; i++)
            {
                float hx = Fract(MathF.Sin(i * 12.9898f) * 43758.5453f), hy = Fract(MathF.Sin(i * 78.233f) * 12345.678f), hz = Fract(MathF.Sin(i * 39.425f) * 24634.634f);
                var local = new Vector3(Fract(hx + p.drift.X * time / Math.Max(p.area.X, 0.01f)) - 0.5f, Fract(hy + p.drift.Y * time / Math.Max(p.area.Y, 0.01f)) - 0.5f,
                    Fract(hz + p.drift.Z * time / Math.Max(p.area.Z, 0.01f)) - 0.5f) * p.area;
                Raylib.DrawCube(Geometry.ToDraw(t.TransformPoint(local)), p.size, p.size, p.size, col);
            }
            DrawCalls++;
        }
    }

    static float Fract(float f) => f - MathF.Floor(f);

    static void SetSceneUniforms(LitShader shader, Vector3 eyeDraw, SceneSettings settings)
    {
        var s = shader.Shader;
        Raylib.SetShaderValue(s, shader.Ambient, new Vector3(settings.ambient.r, settings.ambient.g, settings.ambient.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, shader.ViewPos, eyeDraw, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, shader.FogColor, new Vector3(settings.fogColor.r, settings.fogColor.g, settings.fogColor.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, shader.FogDensity, Math.Max(0f, settings.fogDensity), ShaderUniformDataType.Float);
    }

    public static RColor ToRl(PColor c)
    {
        byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return new RColor(B(c.r), B(c.g), B(c.b), B(c.a));
    }

    public void Dispose()
    {
        statics.Dispose();
        foreach (var m in dynamicMeshes.Values) if (m.Mesh.VertexCount > 0) Raylib.UnloadMesh(m.Mesh);
        dynamicMeshes.Clear();
        filters.Dispose();
        shadows.Dispose();
        foreach (var v in variants) v?.Dispose();
        textures.Dispose();
    }
}
