using System.Numerics;
using Raylib_cs;
using Ulvra.Platform;

namespace Ulvra.Desktop;

/// <summary>
/// Shadows for the lamps marked to cast them (<see cref="Light.shadows"/>): each frame the few such
/// lamps that light most of the view (one at the default quality, two at the highest, none at the
/// lowest) draw how far from them the nearest thing is into a picture, looking straight down through
/// a wide cone (a spot lamp looks along its own axis). The lit shader then darkens a point that lamp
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
    readonly int lampPosLoc, lampInvRangeLoc;
    readonly Shader copyShader;
    Material depthMaterial;
    /// <summary>What the walls and furniture hide from a lamp: drawn once and kept while nothing static changes,
    /// since static things never move. The lamps used most lately keep theirs.</summary>
    sealed class StaticPicture { public RenderTexture2D Map; public int Size, Version; public Vector3 Position; public long Used; }
    const int KeptPictures = 6;
    readonly Dictionary<Light, StaticPicture> kept = new(KeptPictures + 1, ReferenceEqualityComparer.Instance);
    /// <summary>What moves (Ulvra, the doors) is drawn into a second picture every frame.</summary>
    readonly RenderTexture2D[] moving = new RenderTexture2D[MaxMaps];
    readonly int[] movingSize = new int[MaxMaps];
    readonly StaticPicture[] chosen = new StaticPicture[MaxMaps];
    /// <summary>What each frame picture last held: its lamp, that lamp's still picture and the poses of what moves near it.
    /// While none of that changes (a room where nothing stirs, a shut door) the picture is kept, not copied and redrawn.</summary>
    readonly Light[] movingLamp = new Light[MaxMaps];
    readonly StaticPicture[] movingUnder = new StaticPicture[MaxMaps];
    readonly ulong[] movingPoses = new ulong[MaxMaps];
    readonly int[] movingVersion = new int[MaxMaps];
    bool unavailable;
    long frame;
    readonly List<(Light light, float distance)> candidates = new();
    readonly List<Light> gone = new();

    /// <summary>The lamps shadowed this frame, their view-projections (drawing frame) and depth pictures.</summary>
    public readonly List<Light> Lamps = new(MaxMaps);
    public readonly Matrix4x4[] ViewProjection = new Matrix4x4[MaxMaps];
    /// <summary>Each shadowed lamp's place (drawing frame) and one over its range: the pictures hold distances in that unit.</summary>
    public readonly Vector3[] Position = new Vector3[MaxMaps];
    public readonly float[] InvRange = new float[MaxMaps];
    /// <summary>The frame's picture of a shadowed lamp: what stands still and what moves.</summary>
    public uint Picture(int i) => moving[i].Texture.Id;
    /// <summary>Draw calls of the last <see cref="Render"/>.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>One texel of each picture, for the shader's soft edge.</summary>
    public float Texel(int i) => movingSize[i] > 0 ? 1f / movingSize[i] : 0f;
    public bool Soft { get; private set; }

    public ShadowMaps(Engine engine)
    {
        this.engine = engine;
        // The distance from the lamp, as a share of its range, packed into two 8-bit channels (1/65,536 of the range):
        // a colour picture, because the software renderer reads colour textures far faster than depth textures.
        const string vs = "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nuniform mat4 matModel;\nout vec3 worldPos;\n" +
                          "void main() { worldPos = vec3(matModel * vec4(vertexPosition, 1.0)); gl_Position = mvp * vec4(vertexPosition, 1.0); }\n";
        const string fs = "#version 330\nin vec3 worldPos;\nuniform vec3 lampPos;\nuniform float lampInvRange;\nout vec4 finalColor;\n" +
                          "void main() { float d = clamp(length(worldPos - lampPos) * lampInvRange, 0.0, 0.9999); gl_FragDepth = d; finalColor = vec4(floor(d * 255.0) / 255.0, fract(d * 255.0), 0.0, 1.0); }\n";
        // Copies the kept picture of what stands still into the frame's picture, distances into the depth buffer too,
        // so what moves is drawn over it nearest-wins and the lit shader reads one picture per lamp.
        const string copyFs = "#version 330\nin vec2 fragTexCoord;\nuniform sampler2D texture0;\nout vec4 finalColor;\n" +
                              "void main() { vec4 c = texture(texture0, fragTexCoord); gl_FragDepth = min(c.r + c.g / 255.0, 1.0); finalColor = c; }\n";
        copyShader = Raylib.LoadShaderFromMemory((string)null, copyFs);
        depthShader = Raylib.LoadShaderFromMemory(vs, fs);
        lampPosLoc = Raylib.GetShaderLocation(depthShader, "lampPos");
        lampInvRangeLoc = Raylib.GetShaderLocation(depthShader, "lampInvRange");
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
    }

    /// <summary>
    /// Picks this frame's shadowed lamps and draws their depth pictures. Runs before the picture itself
    /// is begun (it draws into its own framebuffers). <paramref name="draw"/> draws the static shapes
    /// (its last argument true) or the moving ones that reach a lamp, with the material it is given,
    /// and returns the draw calls made.
    /// </summary>
    public void Render(Vector3 eye, Vector3 forward, int quality, Func<Material, Frustum, Vector3, float, bool, int> draw)
    {
        Lamps.Clear();
        DrawCalls = 0;
        frame++;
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
        int version = engine.Rendering.StaticVersion;
        for (int k = 0; k < candidates.Count && Lamps.Count < want; k++)
        {
            int i = Lamps.Count;
            var l = candidates[k].light;
            var t = l.SceneObject.Transform;
            var pos = Geometry.ToDraw(t.Position);
            var dir = l.kind == LightKind.Spot ? Geometry.ToDraw(t.Forward) : -Vector3.UnitY;
            var up = MathF.Abs(dir.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
            float fov = (l.kind == LightKind.Spot ? Math.Clamp(l.spotAngle + 10f, 20f, 150f) : PointConeDegrees) * MathF.PI / 180f;
            float far = Math.Max(0.5f, l.range);
            var view = Raymath.MatrixLookAt(pos, pos + dir, up);
            var proj = Raymath.MatrixPerspective(fov, 1f, Near, far);
            var frustum = new Frustum(Matrix4x4.CreateLookAt(pos, pos + dir, up) * Matrix4x4.CreatePerspectiveFieldOfView(fov, 1f, Near, far));

            if (!kept.TryGetValue(l, out var still))
            {
                // A lamp newly in view takes over the picture used least lately, its framebuffer with it: turning
                // from room to room then neither makes a new object nor frees and loads a framebuffer.
                if (kept.Count >= KeptPictures) still = TakeLeastUsed();
                else still = new StaticPicture();
                still.Version = -1;
                kept[l] = still;
            }
            still.Used = frame;
            // A picture made anew at another size (the quality changed) holds nothing yet: both are drawn again.
            if (still.Map.Id == 0 || still.Size != size) still.Version = -1;
            if (moving[i].Id == 0 || movingSize[i] != size) movingLamp[i] = null;
            if (!Ensure(ref still.Map, ref still.Size, size) || !Ensure(ref moving[i], ref movingSize[i], size)) { unavailable = true; Lamps.Clear(); return; }
            Raylib.SetShaderValue(depthShader, lampPosLoc, pos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(depthShader, lampInvRangeLoc, 1f / far, ShaderUniformDataType.Float);
            bool redrawn = false;
            if (still.Version != version || still.Position != pos)
            {
                DrawCalls += Pass(still.Map, view, proj, draw, depthMaterial, frustum, pos, far, true);
                (still.Version, still.Position) = (version, pos);
                redrawn = true;
            }
            ulong poses = MovingPoses(pos, far);
            if (redrawn || movingLamp[i] != l || movingUnder[i] != still || movingPoses[i] != poses || movingVersion[i] != version)
            {
                DrawCalls += Pass(moving[i], view, proj, draw, depthMaterial, frustum, pos, far, false, still.Map, copyShader);
                (movingLamp[i], movingUnder[i], movingPoses[i], movingVersion[i]) = (l, still, poses, version);
            }
            ViewProjection[i] = Raymath.MatrixMultiply(view, proj);
            (Position[i], InvRange[i]) = (pos, 1f / far);
            chosen[i] = still;
            Lamps.Add(l);
        }
        // Pictures of lamps that left with their scene go with them.
        gone.Clear();
        foreach (var l in kept.Keys) if (l.IsDestroyed) gone.Add(l);
        foreach (var l in gone) Forget(l);
    }

    /// <summary>A fingerprint of where everything that moves stands within reach of a lamp (drawing frame): its shape,
    /// size and whole pose, bit for bit, so any stir, anything shown or hidden, changes it.</summary>
    ulong MovingPoses(Vector3 lamp, float range)
    {
        const ulong Prime = 1099511628211UL;
        ulong h = 14695981039346656037UL;
        void Mix(float f) { h = (h ^ BitConverter.SingleToUInt32Bits(f)) * Prime; }
        var shapes = engine.Rendering.DynamicShapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (s.emissive) continue;
            var t = s.SceneObject.Transform;
            // Generous: anything whose middle lies within the range and a few metres counts, whatever its size.
            float reach = range + 4f + s.size.Length();
            if (Vector3.DistanceSquared(Geometry.ToDraw(t.Position), lamp) > reach * reach) continue;
            var m = t.LocalToWorld;
            h = (h ^ (ulong)i) * Prime;
            h = (h ^ (ulong)(uint)s.shape) * Prime;
            h = (h ^ (ulong)(uint)(s.mesh?.GetHashCode() ?? 0)) * Prime;
            Mix(s.size.X); Mix(s.size.Y); Mix(s.size.Z); Mix(s.tiling);
            Mix(m.M11); Mix(m.M12); Mix(m.M13); Mix(m.M21); Mix(m.M22); Mix(m.M23);
            Mix(m.M31); Mix(m.M32); Mix(m.M33); Mix(m.M41); Mix(m.M42); Mix(m.M43);
        }
        return h ^ (ulong)shapes.Count;
    }

    // The draw's arguments are passed through rather than closed over: a closure per lamp would be made every frame.
    static int Pass(RenderTexture2D target, Matrix4x4 view, Matrix4x4 proj, Func<Material, Frustum, Vector3, float, bool, int> draw,
                    Material material, Frustum frustum, Vector3 lamp, float range, bool statics, RenderTexture2D under = default, Shader copy = default)
    {
        Raylib.BeginTextureMode(target);
        // Cleared to the farthest distance: nothing in the way.
        Raylib.ClearBackground(Raylib_cs.Color.White);
        if (under.Id != 0)
        {
            Rlgl.EnableDepthTest();
            Raylib.BeginShaderMode(copy);
            var t = under.Texture;
            // A picture drawn into a picture of the same size keeps its rows where they were with its height negated.
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, t.Width, t.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib.EndShaderMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
        int calls = draw(material, frustum, lamp, range, statics);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        return calls;
    }

    /// <summary>A picture of the given side for a lamp's distances; false when the device cannot draw into one.</summary>
    bool Ensure(ref RenderTexture2D map, ref int mapSize, int size)
    {
        if (map.Id != 0 && mapSize == size) return true;
        Free(ref map, ref mapSize);
        map = Raylib.LoadRenderTexture(size, size);
        if (!Raylib.IsRenderTextureValid(map)) { map = default; return Fail("the device cannot draw into a picture for them"); }
        // Packed distances must be read as they are, never blended with their neighbours.
        Raylib.SetTextureFilter(map.Texture, TextureFilter.Point);
        mapSize = size;
        return true;
    }

    bool Fail(string why)
    {
        engine.Log.Error($"Lamp shadows are off: {why}.");
        return false;
    }

    static void Free(ref RenderTexture2D map, ref int mapSize)
    {
        if (map.Id == 0) return;
        Raylib.UnloadRenderTexture(map);
        map = default;
        mapSize = 0;
    }

    StaticPicture TakeLeastUsed()
    {
        Light oldest = null;
        StaticPicture picture = null;
        foreach (var (l, p) in kept)
            if (picture == null || p.Used < picture.Used) (oldest, picture) = (l, p);
        kept.Remove(oldest);
        return picture;
    }

    void Forget(Light l)
    {
        if (!kept.Remove(l, out var p)) return;
        Free(ref p.Map, ref p.Size);
        for (int i = 0; i < MaxMaps; i++) if (movingUnder[i] == p) (movingLamp[i], movingUnder[i]) = (null, null);
    }

    public void Dispose()
    {
        foreach (var p in kept.Values) Free(ref p.Map, ref p.Size);
        kept.Clear();
        for (int i = 0; i < MaxMaps; i++) Free(ref moving[i], ref movingSize[i]);
        Raylib.UnloadShader(depthShader);
        Raylib.UnloadShader(copyShader);
    }
}
