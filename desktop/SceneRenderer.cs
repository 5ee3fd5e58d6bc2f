using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using Ulvra.Platform;
using PColor = Ulvra.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Ulvra.Desktop;

/// <summary>Where the picture is seen from, in the engine's frame.</summary>
internal struct ViewPose
{
    public Vector3 Position, Forward, Up;
    public float FieldOfView, Near, Far;
}

/// <summary>
/// Draws the 3D scene: static shapes merged by material into a few meshes per floor cell at scene
/// load (culled per cell), dynamic shapes one by one from a mesh cache, lit by the lights nearest
/// the eye with one shader, fogged, and passed through the camera's screen filters.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>Static shapes are grouped into square cells of this many metres, so each cell culls on its own.
    /// Smaller cells cull more but cost more draw calls; on a software renderer the fill dominates.</summary>
    public const float CellSize = 16f;
    /// <summary>Merged meshes are cut at the 16-bit index limit (counted before shared corners are merged).</summary>
    public const int MaxBatchVertices = 65535;
    /// <summary>The 3D picture's share of the window per quality. On a software renderer the cost is per shaded
    /// pixel, so the default draws at three quarters and scales up; the highest draws every pixel. The lowest
    /// stays at half size: straight to the window at full size was as fast in the test room, but a third
    /// slower in the house, whose walls fill the picture several times over.</summary>
    static readonly float[] RenderScale = { 0.5f, 0.75f, 1f };
    /// <summary>Lamps a draw may loop over, per quality (the lowest loops at the corners, not the pixels).</summary>
    static readonly int[] LightBudget = { 16, 8, 16 };
    /// <summary>The squared distance-to-radius ratio past which the lowest quality skips a dynamic shape.</summary>
    const float SmallShapeRatio2 = 200f * 200f;

    readonly Engine engine;
    readonly MaterialTextures textures;
    readonly Shader pixelLit, vertexLit;
    readonly ShaderLocations pixelLocs, vertexLocs;
    Material material;
    readonly List<StaticBatch> batches = new();
    readonly List<MeshShape> staticShapes = new();
    readonly HashSet<MeshShape> mergedSet = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(Primitive, string, Vector3, float, bool), (Mesh mesh, float radius)> dynamicMeshes = new();
    readonly MeshLibrary generated;
    bool builtFine;
    /// <summary>The lowest quality lights at the vertices, so its meshes carry finer faces.</summary>
    bool VertexLit => engine.Screen.QualityLevel <= 0;
    readonly Dictionary<string, Shader> filterShaders = new();
    readonly HashSet<string> failedFilters = new();
    readonly HashSet<ScreenFilter> reported = new();
    RenderTexture2D sceneTarget, swapTarget;
    bool staticDirty = true;
    TextureFilter sceneFilter = TextureFilter.Bilinear;
    uint sceneFilterTarget;
    readonly List<(float, StaticBatch)> visible = new();
    readonly List<(ScreenFilter f, Shader s)> active = new();
    static readonly Comparison<(float, StaticBatch)> NearestFirst = (x, y) => x.Item1.CompareTo(y.Item1);
    int staticSignature;

    public int DrawCalls { get; private set; }
    public int BatchCount => batches.Count;
    public int BatchesDrawn { get; private set; }
    public int StaticShapeCount => staticShapes.Count;
    public IReadOnlyList<StaticBatch> Batches => batches;
    /// <summary>Set by the host's free-fly camera; overrides the main camera while set.</summary>
    public ViewPose? Override;

    sealed class ShaderLocations
    {
        public int LightCount, LightPos, LightColor, LightDir, LightRange, LightCone, Ambient, ViewPos, FogColor, FogDensity, Emissive;
        public ShaderLocations(Shader s)
        {
            LightCount = Raylib.GetShaderLocation(s, "lightCount");
            LightPos = Raylib.GetShaderLocation(s, "lightPos");
            LightColor = Raylib.GetShaderLocation(s, "lightColor");
            LightDir = Raylib.GetShaderLocation(s, "lightDir");
            LightRange = Raylib.GetShaderLocation(s, "lightInvRange2");
            LightCone = Raylib.GetShaderLocation(s, "lightCone");
            Ambient = Raylib.GetShaderLocation(s, "ambient");
            ViewPos = Raylib.GetShaderLocation(s, "viewPos");
            FogColor = Raylib.GetShaderLocation(s, "fogColor");
            FogDensity = Raylib.GetShaderLocation(s, "fogDensity");
            Emissive = Raylib.GetShaderLocation(s, "emissive");
        }
    }

    public SceneRenderer(Engine engine)
    {
        this.engine = engine;
        textures = new MaterialTextures();
        pixelLit = LoadLit(engine, perVertex: false);
        vertexLit = LoadLit(engine, perVertex: true);
        pixelLocs = new ShaderLocations(pixelLit);
        vertexLocs = new ShaderLocations(vertexLit);
        material = Raylib.LoadMaterialDefault();
        generated = new MeshLibrary(engine.Resources, engine.Log);
        engine.Scenes.Loaded += _ => staticDirty = true;
    }

    static Shader LoadLit(Engine engine, bool perVertex)
    {
        string lights = engine.Resources.ReadText("shaders/lights.glsl") ?? "";
        string Prepare(string src)
        {
            src = src.Replace("//#include lights.glsl", lights);
            int nl = src.IndexOf('\n');
            return src[..(nl + 1)] + (perVertex ? "#define PER_VERTEX 1\n" : "") + src[(nl + 1)..];
        }
        var vs = engine.Resources.ReadText("shaders/lit.vs");
        var fs = engine.Resources.ReadText("shaders/lit.fs");
        if (vs == null || fs == null)
        {
            engine.Log.Error("The lighting shader files are missing under resources/shaders; shapes are drawn unlit.");
            return Raylib.LoadShaderFromMemory((string)null, (string)null);
        }
        var shader = Raylib.LoadShaderFromMemory(Prepare(vs), Prepare(fs));
        if (shader.Id == Rlgl.GetShaderIdDefault()) engine.Log.Error("The lighting shader did not compile; shapes are drawn unlit.");
        return shader;
    }

    // ---- Static merging -------------------------------------------------------------------------

    static bool IsStaticInTree(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.SceneObject.IsStatic) return true;
        return false;
    }

    int Signature()
    {
        int h = staticShapes.Count;
        foreach (var s in staticShapes) h = h * 31 + (s.IsActiveAndEnabled ? 1 : 0);
        return h;
    }

    /// <summary>Merges every active static shape by material and cell. Runs at scene load and when a static object is shown or hidden.</summary>
    public void RebuildStatic()
    {
        foreach (var b in batches) Raylib.UnloadMesh(b.Mesh);
        batches.Clear();
        staticShapes.Clear();
        foreach (var s in engine.FindComponents<MeshShape>(includeInactive: true))
            if (IsStaticInTree(s.SceneObject)) staticShapes.Add(s);
        mergedSet.Clear();
        foreach (var s in staticShapes) mergedSet.Add(s);
        var groups = new Dictionary<(string, bool, int, int, ulong), (Geometry geo, int shapes)>();
        // Above the lowest quality shapes are also grouped by the fixed lamps that reach them, so a batch's bounds (and with them the
        // lights the shader loops over for each of its pixels) stay within the rooms those lamps light.
        lamps.Clear();
        foreach (var l in engine.FindComponents<Light>())
            if (l.Enabled && lamps.Count < 64 && IsStaticInTree(l.SceneObject)) lamps.Add((l.SceneObject.Transform.Position, Math.Max(0.01f, l.range)));
        var localCache = new Dictionary<(Primitive, string, Vector3, float, Vector3), Geometry>();
        builtFine = VertexLit;
        foreach (var s in staticShapes)
        {
            if (!s.IsActiveAndEnabled) continue;
            var t = s.SceneObject.Transform;
            var scale = t.LossyScale;
            var key = (s.shape, s.mesh, s.size, s.tiling, scale);
            if (!localCache.TryGetValue(key, out var local))
                localCache[key] = local = s.mesh != null ? Geometry.FromMesh(generated.Get(s.mesh, builtFine ? 1 : 0), s.size, s.tiling)
                    : Geometry.Build(s.shape, s.size, s.tiling, Abs(scale), builtFine);
            var pos = t.Position;
            // The lowest quality samples no texture: the material's mean colour goes into the vertices, so every
            // material of a cell shares one mesh. It lights at the corners, where looping over every lamp of the
            // cell costs little, so it is not split by lamps either (the house's upper floor: 13 draws -> 4).
            var gkey = (builtFine ? "" : MaterialTextures.Normalize(s.material), s.emissive, (int)MathF.Floor(pos.X / CellSize), (int)MathF.Floor(pos.Z / CellSize),
                s.emissive || builtFine ? 0UL : LampMask(pos, (s.size * Abs(scale)).Length() * 0.5f));
            if (!groups.TryGetValue(gkey, out var g)) g = (new Geometry(), 0);
            if (g.geo.VertexCount + local.VertexCount > MaxBatchVertices && g.geo.VertexCount > 0)
            {
                Flush(gkey.Item1, gkey.Item2, g.geo, g.shapes);
                g = (new Geometry(), 0);
            }
            local.AppendMapped(g.geo, t.LocalToWorld, Geometry.Pack(builtFine ? Tint(s.color, s.material) : s.color));
            groups[gkey] = (g.geo, g.shapes + 1);
        }
        foreach (var (k, g) in groups) if (g.geo.VertexCount > 0) Flush(k.Item1, k.Item2, g.geo, g.shapes);
        staticSignature = Signature();
        staticDirty = false;
    }

    readonly List<(Vector3 position, float range)> lamps = new();

    /// <summary>A shape's colour times its material's mean colour (the lowest quality's albedo).</summary>
    PColor Tint(PColor c, string material)
    {
        var a = textures.AverageColor(material);
        return new PColor(c.r * a.X, c.g * a.Y, c.b * a.Z, c.a);
    }

    /// <summary>Which of the fixed lamps reach a shape's bounding sphere (the shape's origin is its centre).</summary>
    ulong LampMask(Vector3 center, float radius)
    {
        ulong mask = 0;
        for (int i = 0; i < lamps.Count; i++)
        {
            float r = lamps[i].range + radius;
            if (Vector3.DistanceSquared(center, lamps[i].position) < r * r) mask |= 1UL << i;
        }
        return mask;
    }

    static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    void Flush(string mat, bool emissive, Geometry geo, int shapes)
    {
        var (min, max) = geo.Bounds();
        batches.Add(new StaticBatch { Mesh = Upload(geo), Material = mat, Emissive = emissive, Min = min, Max = max, ShapeCount = shapes });
    }

    /// <summary>
    /// Uploads triangles with shared corners merged into 16-bit indices: the vertex stage then shades each
    /// corner once instead of once per triangle, which is most of a software renderer's geometry cost.
    /// </summary>
    static unsafe Mesh Upload(Geometry g)
    {
        var index = new Dictionary<(Vector3, Vector3, Vector2, uint), ushort>(g.VertexCount);
        var order = new List<int>(g.VertexCount);
        var indices = new ushort[g.VertexCount];
        bool indexed = true;
        for (int i = 0; i < g.VertexCount && indexed; i++)
        {
            var key = (g.Positions[i], g.Normals[i], g.Uvs[i], g.Colors[i]);
            if (!index.TryGetValue(key, out var at))
            {
                if (order.Count >= ushort.MaxValue) { indexed = false; break; }
                at = (ushort)order.Count;
                index[key] = at;
                order.Add(i);
            }
            indices[i] = at;
        }
        if (!indexed) { order.Clear(); for (int i = 0; i < g.VertexCount; i++) order.Add(i); }
        var mesh = new Mesh(order.Count, g.VertexCount / 3);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocColors();
        var v = mesh.VerticesAs<Vector3>(); var n = mesh.NormalsAs<Vector3>(); var uv = mesh.TexCoordsAs<Vector2>(); var c = mesh.ColorsAs<uint>();
        for (int k = 0; k < order.Count; k++)
        {
            int i = order[k];
            v[k] = g.Positions[i]; n[k] = g.Normals[i]; uv[k] = g.Uvs[i]; c[k] = g.Colors[i];
        }
        if (indexed)
        {
            mesh.AllocIndices();
            indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>The uploaded mesh of a moving shape and the radius around its origin that holds it.</summary>
    (Mesh mesh, float radius) DynamicMesh(MeshShape s)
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
            dynamicMeshes[key] = entry = (mapped.VertexCount > 0 ? Upload(mapped) : default, radius);
        }
        return entry;
    }

    // ---- Drawing --------------------------------------------------------------------------------

    /// <summary>The pose of the main camera (or the override); null when no camera is enabled.</summary>
    public ViewPose? CurrentView()
    {
        if (Override is ViewPose o) return o;
        var cam = Camera.Main(engine);
        if (cam == null) return null;
        var t = cam.SceneObject.Transform;
        return new ViewPose { Position = t.Position, Forward = t.Forward, Up = t.Up, FieldOfView = cam.fieldOfView, Near = cam.nearClip, Far = cam.farClip };
    }

    /// <summary>Draws the scene to the screen (through the camera's filters). Drawing has begun.</summary>
    public void Draw(int width, int height)
    {
        DrawCalls = 0; BatchesDrawn = 0;
        var settings = engine.Scenes.Active.Settings;
        if (staticDirty || builtFine != VertexLit || Signature() != staticSignature) RebuildStatic();
        var view = CurrentView();
        if (view == null) { Raylib.ClearBackground(ToRl(settings.background)); return; }
        var cam = Camera.Main(engine);
        int quality = Math.Clamp(engine.Screen.QualityLevel, 0, 2);
        float scale = RenderScale[quality];
        active.Clear();
        if (cam != null)
            foreach (var f in cam.filters)
                if (f.enabled && f.unsupportedReason == null && FilterShader(f) is Shader sh) active.Add((f, sh));

        bool offscreen = active.Count > 0 || scale < 1f;
        if (offscreen && !EnsureTarget(ref sceneTarget, (int)(width * scale), (int)(height * scale)))
        {
            foreach (var (f, _) in active) Unsupported(f, "render textures are not available on this device");
            active.Clear();
            offscreen = false;
        }
        if (offscreen)
        {
            // The lowest quality scales its half-size picture up with one fetch per pixel instead of four (each
            // picture pixel becomes a crisp 2x2 block); the others blend.
            var filter = quality == 0 ? TextureFilter.Point : TextureFilter.Bilinear;
            if (filter != sceneFilter || sceneTarget.Id != sceneFilterTarget)
            {
                Raylib.SetTextureFilter(sceneTarget.Texture, filter);
                (sceneFilter, sceneFilterTarget) = (filter, sceneTarget.Id);
            }
            Raylib.BeginTextureMode(sceneTarget);
            Raylib.ClearBackground(ToRl(settings.background));
            Draw3D(view.Value, sceneTarget.Texture.Width, sceneTarget.Texture.Height, quality, settings);
            Raylib.EndTextureMode();
            var source = sceneTarget;
            for (int i = 0; i < active.Count; i++)
            {
                bool last = i == active.Count - 1;
                var (f, s) = active[i];
                SetFilterValues(f, s);
                if (last)
                {
                    Raylib.BeginShaderMode(s);
                    Blit(source.Texture, width, height);
                    Raylib.EndShaderMode();
                    DrawCalls++;
                }
                else
                {
                    if (!EnsureTarget(ref swapTarget, source.Texture.Width, source.Texture.Height)) break;
                    Raylib.BeginTextureMode(swapTarget);
                    Raylib.BeginShaderMode(s);
                    Blit(source.Texture, swapTarget.Texture.Width, swapTarget.Texture.Height);
                    Raylib.EndShaderMode();
                    Raylib.EndTextureMode();
                    (sceneTarget, swapTarget) = (swapTarget, sceneTarget);
                    source = sceneTarget;
                    DrawCalls++;
                }
            }
            if (active.Count == 0) { Blit(source.Texture, width, height); DrawCalls++; }
        }
        else
        {
            Raylib.ClearBackground(ToRl(settings.background));
            Draw3D(view.Value, width, height, quality, settings);
        }
    }

    /// <summary>The distance at which exponential-squared fog leaves 1% of a surface's colour.</summary>
    public static float FogOpaqueDistance(float density) => MathF.Sqrt(-MathF.Log(0.01f)) / density;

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

    void Draw3D(ViewPose v, int width, int height, int quality, SceneSettings settings)
    {
        var shader = quality == 0 ? vertexLit : pixelLit;
        var locs = quality == 0 ? vertexLocs : pixelLocs;
        var eye = Geometry.ToDraw(v.Position);
        var target = Geometry.ToDraw(v.Position + v.Forward);
        var up = Geometry.ToDraw(v.Up);
        float aspect = width / (float)Math.Max(1, height);
        float near = Math.Max(0.001f, v.Near), far = Math.Max(near + 0.01f, v.Far);
        // Past the distance where fog hides all but a hundredth of a surface nothing is worth drawing.
        if (settings.fogDensity > 0f) far = Math.Min(far, Math.Max(near + 0.01f, FogOpaqueDistance(settings.fogDensity)));

        GatherLights(v.Position);
        SetSceneUniforms(shader, locs, eye, settings);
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

        unsafe
        {
            material.Shader = shader;
            // Nearest first, so the depth test throws away most hidden pixels before they are shaded.
            visible.Clear();
            foreach (var b in batches)
                if (frustum.IntersectsBox(b.Min, b.Max)) visible.Add((Vector3.DistanceSquared(Vector3.Clamp(eye, b.Min, b.Max), eye), b));
            visible.Sort(NearestFirst);
            foreach (var (_, b) in visible)
            {
                UseLightsFor(shader, locs, b.Min, b.Max, budget);
                material.Maps[0].Texture = textures.Get(b.Material);
                material.Maps[0].Color = RColor.White;
                SetEmissive(shader, locs, b.Emissive);
                Raylib.DrawMesh(b.Mesh, material, Matrix4x4.Identity);
                DrawCalls++; BatchesDrawn++;
            }
            var flip = Matrix4x4.CreateScale(1, 1, -1);
            engine.FindComponents(frameShapes);
            foreach (var s in frameShapes)
            {
                if (!s.Enabled) continue;
                if (IsStaticInTree(s.SceneObject))
                {
                    // A static shape created after the load joins the merge on the next frame.
                    if (!mergedSet.Contains(s)) staticDirty = true;
                    continue;
                }
                var t = s.SceneObject.Transform;
                var world = t.LocalToWorld;
                var center = Geometry.ToDraw(t.Position);
                var (shapeMesh, shapeRadius) = DynamicMesh(s);
                if (shapeMesh.VertexCount == 0) continue;
                float radius = shapeRadius * MaxComponent(Abs(t.LossyScale)) + 0.01f;
                if (!frustum.IntersectsSphere(center, radius)) continue;
                // The lowest quality leaves out shapes that would cover a few pixels (a radius under 1/200 of the distance).
                if (quality == 0 && radius * radius * SmallShapeRatio2 < Vector3.DistanceSquared(center, eye)) continue;
                UseLightsFor(shader, locs, center - new Vector3(radius), center + new Vector3(radius), budget);
                material.Maps[0].Texture = textures.Get(s.material);
                material.Maps[0].Color = ToRl(quality == 0 ? Tint(s.color, s.material) : s.color);
                SetEmissive(shader, locs, s.emissive);
                Raylib.DrawMesh(shapeMesh, material, Matrix4x4.Transpose(flip * world * flip));
                DrawCalls++;
            }
        }
        // Specks are one draw call per cube on a software renderer; the lowest quality goes without them.
        if (quality > 0) DrawParticles(frustum);
        Raylib.EndMode3D();
    }

    void DrawParticles(Frustum frustum)
    {
        engine.FindComponents(frameEmitters);
        foreach (var p in frameEmitters)
        {
            if (!p.isPlaying) continue;
            var t = p.SceneObject.Transform;
            var c = Geometry.ToDraw(t.Position);
            if (!frustum.IntersectsSphere(c, p.area.Length())) continue;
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

    void SetEmissive(Shader shader, ShaderLocations locs, bool on)
        => Raylib.SetShaderValue(shader, locs.Emissive, on ? 1f : 0f, ShaderUniformDataType.Float);

    /// <summary>A light in the drawing frame, ready for the shader.</summary>
    struct LightInfo { public Vector3 Position, Direction, Color; public float Range, CosOuter, CosInner; }

    readonly List<LightInfo> sceneLights = new();
    readonly List<int> chosen = new(16), lastChosen = new(16);
    readonly float[] uPos = new float[48], uCol = new float[48], uDir = new float[48], uRange = new float[16], uCone = new float[32];

    readonly List<(Light light, float distance, int index)> ordered = new();
    // Filled afresh every frame; kept so looking them up allocates nothing.
    readonly List<MeshShape> frameShapes = new();
    readonly List<ParticleEmitter> frameEmitters = new();
    readonly List<Light> frameLights = new();
    // The scene order breaks ties, so equal lights keep their places from frame to frame.
    static readonly Comparison<(Light light, float distance, int index)> LightOrder = (a, b) =>
        a.light.priority != b.light.priority ? b.light.priority.CompareTo(a.light.priority)
        : a.distance != b.distance ? a.distance.CompareTo(b.distance) : a.index.CompareTo(b.index);

    /// <summary>Every enabled light, the higher priorities first and then the nearest the eye.</summary>
    void GatherLights(Vector3 eye)
    {
        sceneLights.Clear();
        lastChosen.Clear(); lastChosen.Add(-1);
        ordered.Clear();
        engine.FindComponents(frameLights);
        foreach (var l in frameLights)
            if (l.Enabled) ordered.Add((l, Vector3.DistanceSquared(l.SceneObject.Transform.Position, eye), ordered.Count));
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
        }
    }

    /// <summary>Hands the shader the lights that reach a box (at most the budget, in the gathered order).</summary>
    void UseLightsFor(Shader shader, ShaderLocations locs, Vector3 min, Vector3 max, int budget)
    {
        chosen.Clear();
        for (int i = 0; i < sceneLights.Count && chosen.Count < budget; i++)
        {
            var l = sceneLights[i];
            var nearest = Vector3.Clamp(l.Position, min, max);
            if (Vector3.DistanceSquared(nearest, l.Position) < l.Range * l.Range) chosen.Add(i);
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
        Raylib.SetShaderValue(shader, locs.LightCount, chosen.Count, ShaderUniformDataType.Int);
        if (chosen.Count == 0) return;
        Raylib.SetShaderValueV(shader, locs.LightPos, uPos, ShaderUniformDataType.Vec3, chosen.Count);
        Raylib.SetShaderValueV(shader, locs.LightColor, uCol, ShaderUniformDataType.Vec3, chosen.Count);
        Raylib.SetShaderValueV(shader, locs.LightDir, uDir, ShaderUniformDataType.Vec3, chosen.Count);
        Raylib.SetShaderValueV(shader, locs.LightRange, uRange, ShaderUniformDataType.Float, chosen.Count);
        Raylib.SetShaderValueV(shader, locs.LightCone, uCone, ShaderUniformDataType.Vec2, chosen.Count);
    }

    bool SameLights()
    {
        if (chosen.Count != lastChosen.Count) return false;
        for (int i = 0; i < chosen.Count; i++) if (chosen[i] != lastChosen[i]) return false;
        return true;
    }

    void SetSceneUniforms(Shader shader, ShaderLocations locs, Vector3 eyeDraw, SceneSettings settings)
    {
        Raylib.SetShaderValue(shader, locs.Ambient, new Vector3(settings.ambient.r, settings.ambient.g, settings.ambient.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locs.ViewPos, eyeDraw, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locs.FogColor, new Vector3(settings.fogColor.r, settings.fogColor.g, settings.fogColor.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locs.FogDensity, Math.Max(0f, settings.fogDensity), ShaderUniformDataType.Float);
    }

    // ---- Screen filters -------------------------------------------------------------------------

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

    readonly Dictionary<(uint, string), int> filterLocations = new();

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

    public static RColor ToRl(PColor c)
    {
        byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return new RColor(B(c.r), B(c.g), B(c.b), B(c.a));
    }

    public void Dispose()
    {
        foreach (var b in batches) Raylib.UnloadMesh(b.Mesh);
        batches.Clear();
        foreach (var (m, _) in dynamicMeshes.Values) if (m.VertexCount > 0) Raylib.UnloadMesh(m);
        dynamicMeshes.Clear();
        foreach (var s in filterShaders.Values) Raylib.UnloadShader(s);
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        if (swapTarget.Id != 0) Raylib.UnloadRenderTexture(swapTarget);
        Raylib.UnloadShader(pixelLit);
        Raylib.UnloadShader(vertexLit);
        textures.Dispose();
    }
}

