using System.Numerics;
using Raylib_cs;
using Ulvra.Platform;

namespace Ulvra.Desktop;

/// <summary>
/// Shadows for the lamps marked to cast them (<see cref="Light.shadows"/>): each frame the few such
/// lamps nearest the eye (one at the default quality, two at the highest, none at the lowest) draw
/// the depth of what is below and around them into a depth picture, looking straight down through a
/// wide cone (a spot lamp looks along its own axis). The lit shader then darkens a point that lamp
/// cannot see. A room's lamps hang from ceilings or stand on tables, so the cone covers the floor
/// and the lower walls, where the shadows of the furniture and of Ulvra fall; above the lamp the
/// light stays unshadowed. Only what lies within the lamp's range is drawn into its picture.
/// </summary>
internal sealed class ShadowMaps : IDisposable
{
    public const int MaxMaps = 2;
    /// <summary>Shadowed lamps per quality, and the side of each one's depth picture.</summary>
    static readonly int[] MapsPerQuality = { 0, 1, 2 };
    static readonly int[] SizePerQuality = { 0, 512, 1024 };
    /// <summary>The cone a point lamp's picture covers, degrees: wide enough for the floor round a table lamp.</summary>
    const float PointConeDegrees = 136f;
    /// <summary>The depth picture's near plane: far enough out for depth to keep its precision across a room.</summary>
    const float Near = 0.2f;

    readonly Engine engine;
    readonly Shader depthShader;
    Material depthMaterial;
    readonly RenderTexture2D[] maps = new RenderTexture2D[MaxMaps];
    readonly int[] mapSize = new int[MaxMaps];
    bool unavailable;
    readonly List<(Light light, float distance)> candidates = new();

    /// <summary>The lamps shadowed this frame, their view-projections (drawing frame) and depth pictures.</summary>
    public readonly List<Light> Lamps = new(MaxMaps);
    public readonly Matrix4x4[] ViewProjection = new Matrix4x4[MaxMaps];
    public uint DepthTexture(int i) => maps[i].Depth.Id;
    /// <summary>Draw calls of the last <see cref="Render"/>.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>One texel of each picture, for the shader's soft edge.</summary>
    public float Texel(int i) => mapSize[i] > 0 ? 1f / mapSize[i] : 0f;
    public bool Soft { get; private set; }

    public ShadowMaps(Engine engine)
    {
        this.engine = engine;
        const string vs = "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nvoid main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }\n";
        const string fs = "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }\n";
        depthShader = Raylib.LoadShaderFromMemory(vs, fs);
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
    }

    /// <summary>
    /// Picks this frame's shadowed lamps and draws their depth pictures. Runs before the picture itself
    /// is begun (it draws into its own framebuffers). <paramref name="draw"/> draws every shape that
    /// reaches a box, with the material it is given, and returns the draw calls made.
    /// </summary>
    public void Render(Vector3 eye, Vector3 forward, int quality, Func<Material, Frustum, Vector3, float, int> draw)
    {
        Lamps.Clear();
        DrawCalls = 0;
        int want = unavailable ? 0 : MapsPerQuality[Math.Clamp(quality, 0, 2)];
        Soft = quality >= 2;
        if (want == 0) return;
        candidates.Clear();
        var lights = engine.Rendering.Lights;
        // The lamps that light most of what is seen: judged by their light at a point a little ahead of the eye.
        var seen = eye + forward * 2f;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.shadows) continue;
            float r = Math.Max(0.01f, l.range);
            float k = Math.Max(0f, 1f - Vector3.DistanceSquared(l.SceneObject.Transform.Position, seen) / (r * r));
            float light = l.intensity * k * k;
            // A lamp out, nearly out or too far away throws no shadow worth a picture.
            if (light > 0.02f) candidates.Add((l, -light));
        }
        candidates.Sort((a, b) => a.distance.CompareTo(b.distance));
        int size = SizePerQuality[Math.Clamp(quality, 0, 2)];
        for (int k = 0; k < candidates.Count && Lamps.Count < want; k++)
        {
            int i = Lamps.Count;
            if (!Ensure(i, size)) { unavailable = true; Lamps.Clear(); return; }
            var l = candidates[k].light;
            var t = l.SceneObject.Transform;
            var pos = Geometry.ToDraw(t.Position);
            var dir = l.kind == LightKind.Spot ? Geometry.ToDraw(t.Forward) : -Vector3.UnitY;
            var up = MathF.Abs(dir.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
            float fov = l.kind == LightKind.Spot ? Math.Clamp(l.spotAngle + 10f, 20f, 150f) : PointConeDegrees;
            float far = Math.Max(0.5f, l.range);
            var view = Raymath.MatrixLookAt(pos, pos + dir, up);
            var proj = Raymath.MatrixPerspective(fov * MathF.PI / 180f, 1f, Near, far);
            ViewProjection[i] = Raymath.MatrixMultiply(view, proj);

            Raylib.BeginTextureMode(maps[i]);
            Rlgl.ClearScreenBuffers();
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(proj);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(view);
            Rlgl.EnableDepthTest();
            var frustum = new Frustum(Matrix4x4.CreateLookAt(pos, pos + dir, up) * Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180f, 1f, Near, far));
            DrawCalls += draw(depthMaterial, frustum, pos, far);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            Lamps.Add(l);
        }
    }

    /// <summary>A framebuffer with only a depth picture of the given side; false when the device has none.</summary>
    bool Ensure(int i, int size)
    {
        if (maps[i].Id != 0 && mapSize[i] == size) return true;
        Free(i);
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return Fail("the device has no framebuffers for them");
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete || depth == 0)
        {
            Rlgl.UnloadFramebuffer(fbo);
            if (depth != 0) Rlgl.UnloadTexture(depth);
            return Fail("the device cannot draw into a depth picture");
        }
        maps[i] = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        mapSize[i] = size;
        return true;
    }

    bool Fail(string why)
    {
        engine.Log.Error($"Lamp shadows are off: {why}.");
        return false;
    }

    void Free(int i)
    {
        if (maps[i].Id == 0) return;
        Rlgl.UnloadTexture(maps[i].Depth.Id);
        Rlgl.UnloadFramebuffer(maps[i].Id);
        maps[i] = default;
        mapSize[i] = 0;
    }

    public void Dispose()
    {
        for (int i = 0; i < MaxMaps; i++) Free(i);
        Raylib.UnloadShader(depthShader);
    }
}
