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
///
/// What stands still is drawn once per lamp into a kept "still picture"; what moves is drawn over a
/// copy of it into a "frame picture", kept by lamp for the last few lamps while nothing near stirs. Drawing a still picture is the dear part (every wall and piece of
/// furniture in reach), so a frame that drew none draws one ahead of need: for the nearest shadow
/// lamp round the eye that has none or a stale one. Walking into a room then finds its lamps drawn.
/// At most one still picture is drawn ahead a frame, and never in a frame that already drew one or that
/// turned a frame picture to a new lamp (the first frame of a new view).
/// </summary>
internal sealed class ShadowMaps : IDisposable
{
    public const int MaxMaps = 2;
    /// <summary>Shadowed lamps per quality, and the side of each one's depth picture.</summary>
    static readonly int[] MapsPerQuality = { 0, 1, 2 };
    static readonly int[] SizePerQuality = { 0, 512, 1024 };
    /// <summary>Still pictures kept per quality: every shadow lamp of the house (18) with room to spare, at half a
    /// megabyte each at the default and two at the highest; the highest then holds no more than six of the old
    /// pictures (colour and depth each) did.</summary>
    static readonly int[] KeptPerQuality = { 0, 32, 24 };
    /// <summary>How many still pictures a quality keeps at most.</summary>
    public static int KeptAt(int quality) => KeptPerQuality[Math.Clamp(quality, 0, 2)];
    /// <summary>How far outside a lamp's reach the eye may be for its still picture to be drawn ahead, metres:
    /// about a room away, so the lamps of the rooms next door are ready before the door opens.</summary>
    const float AheadDistance = 6f;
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
    /// since static things never move. <see cref="Key"/> is the lamp's view and projection it was drawn with, so a
    /// lamp that moved, turned or changed its reach never shows an old one; <see cref="Stamp"/> is new at each draw.</summary>
    sealed class StaticPicture { public uint Texture; public int Version; public Matrix4x4 Key; public long Stamp, Used; }
    readonly Dictionary<Light, StaticPicture> kept = new(KeptPerQuality[1] + 1, ReferenceEqualityComparer.Instance);
    /// <summary>The side of every kept still picture: all share one, so a picture taken over needs no new memory.</summary>
    int stillSize;
    long stamps;
    /// <summary>Every pass draws through one framebuffer, the picture it fills attached as its colour. Only that pass
    /// needs depth, so the one depth buffer serves them all: a still picture is colour alone, and only two bytes a
    /// texel (the distance's two halves).</summary>
    uint framebuffer;
    int framebufferSize;
    /// <summary>A frame picture: a lamp's still picture with what moves (Ulvra, the doors) drawn over it. It holds its
    /// lamp, the stamp of that lamp's still picture and the poses of what moves near it; while none of that changes (a
    /// room where nothing stirs, a shut door) it is shown again, not copied and redrawn.</summary>
    sealed class FramePicture { public uint Texture; public int Size; public Light Lamp; public long Stamp, Used; public ulong Poses; }
    /// <summary>Frame pictures kept, by lamp, the least used lately given up first: more than a frame shows, so looking
    /// from one lamp's side of a room to another's and back finds the first one's picture still there.</summary>
    const int FramePictures = 4;
    readonly FramePicture[] framePictures = new FramePicture[FramePictures];
    readonly FramePicture[] shown = new FramePicture[MaxMaps];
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
    public uint Picture(int i) => shown[i].Texture;
    /// <summary>Draw calls of the last <see cref="Render"/>.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>One texel of each picture, for the shader's soft edge.</summary>
    public float Texel(int i) => shown[i] is { Size: > 0 } f ? 1f / f.Size : 0f;
    public bool Soft { get; private set; }
    /// <summary>Still pictures drawn so far, and how many of them ahead of need; the still pictures kept now.</summary>
    public long StillPicturesDrawn { get; private set; }
    public long StillPicturesDrawnAhead { get; private set; }
    /// <summary>Frame pictures drawn so far (a still picture copied, what moves drawn over it).</summary>
    public long FramePicturesDrawn { get; private set; }
    public int StillPicturesKept => kept.Count;

    /// <summary>A lamp's view for its picture (drawing frame).</summary>
    readonly struct LampView
    {
        public readonly Vector3 Position;
        public readonly float Range;
        public readonly Matrix4x4 View, Projection, Key;
        public readonly Frustum Frustum;

        public LampView(Light l)
        {
            var t = l.SceneObject.Transform;
            Position = Geometry.ToDraw(t.Position);
            var dir = l.kind == LightKind.Spot ? Geometry.ToDraw(t.Forward) : -Vector3.UnitY;
            var up = MathF.Abs(dir.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
            float fov = (l.kind == LightKind.Spot ? Math.Clamp(l.spotAngle + 10f, 20f, 150f) : PointConeDegrees) * MathF.PI / 180f;
            Range = Math.Max(0.5f, l.range);
            View = Raymath.MatrixLookAt(Position, Position + dir, up);
            Projection = Raymath.MatrixPerspective(fov, 1f, Near, Range);
            Key = Raymath.MatrixMultiply(View, Projection);
            Frustum = new Frustum(Matrix4x4.CreateLookAt(Position, Position + dir, up) * Matrix4x4.CreatePerspectiveFieldOfView(fov, 1f, Near, Range));
        }
    }

    public ShadowMaps(Engine engine)
    {
        this.engine = engine;
        for (int i = 0; i < FramePictures; i++) framePictures[i] = new FramePicture();
        // The distance from the lamp, as a share of its range, packed into two 8-bit channels (1/65,536 of the range):
        // a colour picture, because the software renderer reads colour textures far faster than depth textures.
        const string vs = "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nuniform mat4 matModel;\nout vec3 worldPos;\n" +
                          "void main() { worldPos = vec3(matModel * vec4(vertexPosition, 1.0)); gl_Position = mvp * vec4(vertexPosition, 1.0); }\n";
        const string fs = "#version 330\nin vec3 worldPos;\nuniform vec3 lampPos;\nuniform float lampInvRange;\nout vec4 finalColor;\n" +
                          "void main() { float d = clamp(length(worldPos - lampPos) * lampInvRange, 0.0, 0.9999); gl_FragDepth = d; finalColor = vec4(floor(d * 255.0) / 255.0, fract(d * 255.0), 0.0, 1.0); }\n";
        // Copies the kept picture of what stands still into the frame's picture, distances into the depth buffer too,
        // so what moves is drawn over it nearest-wins and the lit shader reads one picture per lamp. A still picture
        // has two channels, which the device hands out as grey (the first) and alpha (the second).
        const string copyFs = "#version 330\nin vec2 fragTexCoord;\nuniform sampler2D texture0;\nout vec4 finalColor;\n" +
                              "void main() { vec4 c = texture(texture0, fragTexCoord); gl_FragDepth = min(c.r + c.a / 255.0, 1.0); finalColor = vec4(c.r, c.a, 0.0, 1.0); }\n";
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
    /// and returns the draw calls made; <paramref name="casts"/> says whether it would draw a moving shape
    /// for a lamp (a frame picture is drawn again only when one of those has moved).
    /// </summary>
    public void Render(Vector3 eye, Vector3 forward, int quality, Func<Material, Frustum, Vector3, float, bool, int> draw, Func<MeshShape, Vector3, float, bool> casts)
    {
        this.casts = casts;
        Lamps.Clear();
        DrawCalls = 0;
        frame++;
        quality = Math.Clamp(quality, 0, 2);
        int want = unavailable ? 0 : MapsPerQuality[quality];
        Soft = quality >= 2;
        if (want == 0) return;
        // Pictures of lamps that left with their scene go with them.
        gone.Clear();
        foreach (var l in kept.Keys) if (l.IsDestroyed) gone.Add(l);
        foreach (var l in gone) Forget(l);
        int size = SizePerQuality[quality];
        // Pictures of another size (the quality changed) hold nothing of use: they are let go and drawn anew.
        if (stillSize != size) { ForgetAll(); stillSize = size; }
        int keep = KeptPerQuality[quality];
        while (kept.Count > keep && Evict(eye) is { } spare) Rlgl.UnloadTexture(spare.Texture);
        if (!EnsureFramebuffer(size)) { Lamps.Clear(); return; }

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
        int version = engine.Rendering.StaticVersion;
        // A frame that drew a still picture, or a frame picture for a lamp new to it (a new view), is dear enough already.
        bool busy = false;
        for (int k = 0; k < candidates.Count && Lamps.Count < want; k++)
        {
            int i = Lamps.Count;
            var l = candidates[k].light;
            var v = new LampView(l);
            var still = PictureFor(l, eye, keep);
            if (still == null) { Lamps.Clear(); return; }
            still.Used = frame;
            if (!Fresh(still, v, version)) { DrawStill(still, v, version, draw); busy = true; }
            var f = FrameFor(l);
            f.Used = frame;
            if (f.Texture == 0 || f.Size != size) f.Lamp = null;
            if (!EnsurePicture(ref f.Texture, ref f.Size, size, PixelFormat.UncompressedR8G8B8A8)) { Lamps.Clear(); return; }
            ulong poses = MovingPoses(v.Position, v.Range);
            if (f.Lamp != l || f.Stamp != still.Stamp || f.Poses != poses)
            {
                busy |= f.Lamp != l;
                SetLamp(v);
                DrawCalls += Pass(Target(f.Texture, size, PixelFormat.UncompressedR8G8B8A8), v, draw, false, still.Texture);
                (f.Lamp, f.Stamp, f.Poses) = (l, still.Stamp, poses);
                FramePicturesDrawn++;
            }
            shown[i] = f;
            ViewProjection[i] = v.Key;
            (Position[i], InvRange[i]) = (v.Position, 1f / v.Range);
            Lamps.Add(l);
        }
        if (aheadAll)
        {
            // The frame a scene comes in is long anyway (its meshes are made and uploaded then): the still pictures
            // of every lamp near the eye are drawn in it too, not one a frame over the next few dozen frames of play.
            aheadAll = false;
            for (int n = 0; n < keep && DrawAhead(eye, version, keep, draw); n++) { }
        }
        else if (!busy) DrawAhead(eye, version, keep, draw);
    }

    bool aheadAll;

    /// <summary>Has the next frame draw the still picture of every shadow lamp near the eye that lacks one (a scene
    /// has just come in).</summary>
    public void DrawAllAheadNext() => aheadAll = true;

    /// <summary>Draws the still picture of the nearest shadow lamp round the eye that lacks a fresh one, if any lies
    /// within <see cref="AheadDistance"/> of its reach (false: none drawn). A full store gives up the picture of its farthest lamp only
    /// for a nearer one, so two lamps never take each other's place frame after frame.</summary>
    bool DrawAhead(Vector3 eye, int version, int keep, Func<Material, Frustum, Vector3, float, bool, int> draw)
    {
        var lights = engine.Rendering.Lights;
        Light best = null;
        float bestGap = AheadDistance;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.shadows) continue;
            float gap = Gap(l, eye);
            if (gap >= bestGap) continue;
            if (kept.TryGetValue(l, out var p) && Fresh(p, new LampView(l), version)) continue;
            (best, bestGap) = (l, gap);
        }
        if (best == null) return false;
        if (!kept.ContainsKey(best) && kept.Count >= keep && (Farthest(eye) is not { } far || Gap(far, eye) <= bestGap)) return false;
        var still = PictureFor(best, eye, keep);
        if (still == null) return false;
        DrawStill(still, new LampView(best), version, draw);
        StillPicturesDrawnAhead++;
        return true;
    }

    /// <summary>How far the eye is outside a lamp's reach (negative within it).</summary>
    static float Gap(Light l, Vector3 eye) => Vector3.Distance(l.SceneObject.Transform.Position, eye) - Math.Max(0.5f, l.range);

    static bool Fresh(StaticPicture p, in LampView v, int version) => p.Version == version && p.Key == v.Key;

    void SetLamp(in LampView v)
    {
        Raylib.SetShaderValue(depthShader, lampPosLoc, v.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(depthShader, lampInvRangeLoc, 1f / v.Range, ShaderUniformDataType.Float);
    }

    void DrawStill(StaticPicture still, in LampView v, int version, Func<Material, Frustum, Vector3, float, bool, int> draw)
    {
        SetLamp(v);
        DrawCalls += Pass(Target(still.Texture, stillSize, PixelFormat.UncompressedGrayAlpha), v, draw, true);
        (still.Version, still.Key, still.Stamp) = (version, v.Key, ++stamps);
        StillPicturesDrawn++;
    }

    /// <summary>The lamp's kept still picture, or one for it (not yet drawn): a new one while there is room, else the
    /// picture of the lamp farthest from the eye is taken over, its memory with it. Null when the device cannot make one.</summary>
    StaticPicture PictureFor(Light l, Vector3 eye, int keep)
    {
        if (kept.TryGetValue(l, out var still)) return still;
        if (kept.Count >= keep) still = Evict(eye);
        still ??= new StaticPicture();
        if (still.Texture == 0)
        {
            int size = 0;
            if (!EnsurePicture(ref still.Texture, ref size, stillSize, PixelFormat.UncompressedGrayAlpha)) return null;
        }
        (still.Version, still.Key, still.Used) = (-1, default, frame);
        kept[l] = still;
        return still;
    }

    /// <summary>The lamp's frame picture, else the one used least lately and not this frame (never one just shown).</summary>
    FramePicture FrameFor(Light l)
    {
        FramePicture spare = null;
        foreach (var f in framePictures)
        {
            if (f.Lamp == l) return f;
            if (f.Used != frame && (spare == null || f.Used < spare.Used)) spare = f;
        }
        return spare;
    }

    void ForgetFramePicture(Light l)
    {
        foreach (var f in framePictures) if (f.Lamp == l) f.Lamp = null;
    }

    /// <summary>The lamp whose kept picture is the farthest from the eye, skipping those shown this frame.</summary>
    Light Farthest(Vector3 eye)
    {
        Light far = null;
        float farGap = float.MinValue;
        foreach (var (l, p) in kept)
        {
            if (p.Used == frame) continue;
            float gap = Gap(l, eye);
            if (far == null || gap > farGap) (far, farGap) = (l, gap);
        }
        return far;
    }

    /// <summary>Takes the farthest lamp's picture from the store and returns it, to be reused.</summary>
    StaticPicture Evict(Vector3 eye)
    {
        var far = Farthest(eye);
        if (far == null || !kept.Remove(far, out var p)) return null;
        ForgetFramePicture(far);
        return p;
    }

    /// <summary>A fingerprint of where everything that moves stands within reach of a lamp (drawing frame): its shape,
    /// size and whole pose, bit for bit, so any stir, anything shown or hidden, changes it.</summary>
    /// <summary>Whether the depth pass of a lamp (drawing frame, reach) draws a moving shape.</summary>
    Func<MeshShape, Vector3, float, bool> casts;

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
            // Only what the lamp's depth pass draws counts: the player's hand and what it holds move with every step and
            // turn, and counted while too small to throw a shadow they had the picture drawn again every frame.
            if (!casts(s, lamp, range)) continue;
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

    /// <summary>The shared framebuffer with a picture attached as its colour, as the drawing calls take it.</summary>
    RenderTexture2D Target(uint texture, int size, PixelFormat format)
    {
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        return new RenderTexture2D { Id = framebuffer, Texture = new Texture2D { Id = texture, Width = size, Height = size, Mipmaps = 1, Format = format } };
    }

    // The draw's arguments are passed through rather than closed over: a closure per lamp would be made every frame.
    int Pass(RenderTexture2D target, in LampView v, Func<Material, Frustum, Vector3, float, bool, int> draw, bool statics, uint under = 0)
    {
        Raylib.BeginTextureMode(target);
        // Distances are written as they are: blending them (over nothing to see through) costs a read of every pixel.
        Rlgl.DisableColorBlend();
        // Cleared to the farthest distance: nothing in the way.
        Raylib.ClearBackground(Raylib_cs.Color.White);
        if (under != 0)
        {
            Rlgl.EnableDepthTest();
            Raylib.BeginShaderMode(copyShader);
            var t = new Texture2D { Id = under, Width = stillSize, Height = stillSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            // A picture drawn into a picture of the same size keeps its rows where they were with its height negated.
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, t.Width, t.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib.EndShaderMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(v.Projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(v.View);
        Rlgl.EnableDepthTest();
        int calls = draw(depthMaterial, v.Frustum, v.Position, v.Range, statics);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Rlgl.EnableColorBlend();
        return calls;
    }

    /// <summary>The framebuffer every pass draws through, with a depth buffer of the pictures' side; false (and shadows
    /// off, said once) when the device cannot draw into a picture.</summary>
    bool EnsureFramebuffer(int size)
    {
        if (framebuffer != 0 && framebufferSize == size) return true;
        // Letting the framebuffer go lets its depth buffer go with it.
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
        (framebuffer, framebufferSize) = (0, 0);
        uint fb = Rlgl.LoadFramebuffer();
        if (fb == 0) return Fail("the device cannot draw into a picture for them");
        uint depth = Rlgl.LoadTextureDepth(size, size, true);
        if (depth != 0) Rlgl.FramebufferAttach(fb, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        // Completeness is judged with a colour attached, as every pass has one.
        uint probe = 0;
        int probeSize = 0;
        bool complete = depth != 0 && EnsurePicture(ref probe, ref probeSize, size, PixelFormat.UncompressedGrayAlpha);
        if (complete)
        {
            Rlgl.FramebufferAttach(fb, probe, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            complete = Rlgl.FramebufferComplete(fb);
            Rlgl.FramebufferAttach(fb, 0, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.UnloadTexture(probe);
        }
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fb);
            return Fail("the device cannot draw into a picture for them");
        }
        (framebuffer, framebufferSize) = (fb, size);
        return true;
    }

    /// <summary>A colour picture of the given side for a lamp's distances; false when the device cannot make one.</summary>
    unsafe bool EnsurePicture(ref uint texture, ref int textureSize, int size, PixelFormat format)
    {
        if (texture != 0 && textureSize == size) return true;
        if (texture != 0) Rlgl.UnloadTexture(texture);
        (texture, textureSize) = (Rlgl.LoadTexture(null, size, size, format, 1), 0);
        if (texture == 0) return Fail("the device cannot make a picture for them");
        // Packed distances must be read as they are, never blended with their neighbours.
        Raylib.SetTextureFilter(new Texture2D { Id = texture, Width = size, Height = size, Mipmaps = 1, Format = format }, TextureFilter.Point);
        textureSize = size;
        return true;
    }

    bool Fail(string why)
    {
        if (!unavailable) engine.Log.Error($"Lamp shadows are off: {why}.");
        unavailable = true;
        return false;
    }

    void Forget(Light l)
    {
        if (!kept.Remove(l, out var p)) return;
        if (p.Texture != 0) Rlgl.UnloadTexture(p.Texture);
        ForgetFramePicture(l);
    }

    void ForgetAll()
    {
        foreach (var p in kept.Values) if (p.Texture != 0) Rlgl.UnloadTexture(p.Texture);
        kept.Clear();
        foreach (var f in framePictures) f.Lamp = null;
    }

    public void Dispose()
    {
        ForgetAll();
        foreach (var f in framePictures) if (f.Texture != 0) Rlgl.UnloadTexture(f.Texture);
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
        Raylib.UnloadShader(depthShader);
        Raylib.UnloadShader(copyShader);
    }
}
