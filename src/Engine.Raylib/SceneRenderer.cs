using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;
using EColor = Engine.Color;
using EMaterial = Engine.Material;
using EMesh = Engine.Mesh;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws a runtime's cameras: sky, lit solids (instanced where many share a mesh and material),
/// blob shadows, transparent solids, particles, sprites, 3D text, then the camera's post effect.
/// The engine's left-handed frame becomes GL's right-handed one by flipping z everywhere.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>Groups at least this large are drawn with one instanced call. Under software GL
    /// an instanced call only pays off for large groups (measured in the render bench); smaller
    /// runs are still sorted together so they share program, material and mesh state.</summary>
    public const int InstanceThreshold = 64;

    // Set before the two below, which are set from it.
    static readonly bool FewRasterThreads = DefaultRasterThreads() <= 4;

    /// <summary>The solids are handed on to be filled in this many parts (see GlSubmit). With few
    /// rasteriser threads their fill sets the pace, and more parts keep them busy sooner; with
    /// many, each part's own start (every thread woken, every tile visited again) costs more
    /// than it gains. A benchmark takes turns with other counts.</summary>
    internal static int OpaqueChunks = FewRasterThreads ? 8 : 4;

    /// <summary>Whether the scene's later passes (sky and shadows, then the rest) are handed on
    /// as they are sent, as the solids' parts are; a benchmark takes turns without.</summary>
    internal static bool HandOnPasses = FewRasterThreads;

    /// <summary>Sends what is batched; with few rasteriser threads hands it on to be filled too.
    /// With many, these hand-overs cost more than the threads gained by starting sooner.</summary>
    static void HandOn()
    {
        if (HandOnPasses) GlSubmit.Now();
        else Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The threads software GL fills with: as many as it is told (none means the calling
    /// thread alone), else one a core.</summary>
    static int DefaultRasterThreads()
        => int.TryParse(Environment.GetEnvironmentVariable("LP_NUM_THREADS"), out int n) && n >= 0 ? Math.Max(1, n) : Environment.ProcessorCount;

    static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1, 1, -1);

    // The built-in looks, one program per feature set (see ShaderSources.Variant), built at Load.
    // Plain: no texture, no vertex colours, no flash, which is nearly every surface; full: all of
    // them (a white texture and white vertex colours change nothing). Few variants, because
    // each costs software GL a compile at its first draw in every state it meets.
    const int Plain = 0, Full = 1, SurfaceVariants = 2;
    const int SkyHeaven = 0, SkyHell = 1, SkyBoth = 2, SkyVariants = 3;
    readonly GpuProgram?[] _lit = new GpuProgram?[SurfaceVariants], _litInstanced = new GpuProgram?[SurfaceVariants],
        _unlit = new GpuProgram?[SurfaceVariants], _sky = new GpuProgram?[SkyVariants];
    // Plain lit surfaces the fogs cannot reach: without the distance fog, the height fog, or both
    // (indexed by FogMiss - 1).
    readonly GpuProgram?[] _litFogless = new GpuProgram?[3];
    const int NoDistanceFog = 1, NoHeightFog = 2;
    GpuProgram _copy = null!, _heightFog = null!;
    readonly Dictionary<string, GpuProgram> _customPost = new(StringComparer.Ordinal);
    readonly Dictionary<EMesh, GpuMesh> _meshes = new();
    readonly TextureCache _textures = new();
    readonly DepthTarget _post = new();
    readonly Engine.RenderTexture _postSource = new(1, 1, "Camera Image");
    RTexture _white, _softDot, _blob, _skyNoise;
    bool _ownFont;
    bool _loaded;
    // Camera passes drawn so far: a program takes the pass's camera, light and fog uniforms
    // the first time it is used in a pass.
    int _pass;

    // Per-frame lists, kept to avoid garbage.
    readonly List<DrawItem> _opaque = new();
    readonly List<DrawItem> _transparent = new();
    readonly List<DrawItem> _skies = new();
    Matrix4x4[] _instances = new Matrix4x4[256];

    /// <summary>Draw calls issued in the last frame (instanced groups count once).</summary>
    public int DrawCalls { get; private set; }
    public int InstancedDraws { get; private set; }
    /// <summary>Leaves the sky out; benchmarks measure its cost against this.</summary>
    public bool SkyOff { get; init; }
    /// <summary>Solids left out of the opaque pass; benchmarks measure their cost against this.</summary>
    public Func<MeshRenderer, bool>? LeaveOut { get; init; }

    struct DrawItem
    {
        public MeshRenderer Renderer;
        public EMaterial Material;
        public GpuMesh Mesh;
        public int Part;
        public ShaderKind Kind;
        public Matrix4x4 Model;   // GL, raylib's column-vector layout
        public float Distance;
        public float GroupDistance; // nearest of the items sharing its material, mesh and part
    }

    // Camera state of the pass being drawn.
    Camera _cam = null!;
    Vector3 _camPosGl, _camRightGl, _camUpGl;
    Matrix4x4 _worldToCam;
    float _time;

    public void Load()
    {
        if (_loaded) return;
        _loaded = true;
        for (int v = 0; v < SurfaceVariants; v++)
        {
            var defines = v == Full ? new[] { "TEXTURED", "VERTEX_COLORS", "FLASH" } : Array.Empty<string>();
            var perVertex = VertexLighting ? new[] { "PER_VERTEX" } : Array.Empty<string>();
            var fs = defines.Concat(perVertex).ToArray();
            // The vertex stage knows the variant too: a plain surface is lit there in its colour.
            var vs = ShaderSources.Variant(ShaderSources.LitVertex, fs);
            _lit[v] = new GpuProgram("Lit", vs, ShaderSources.Variant(ShaderSources.LitFragment, fs));
            _litInstanced[v] = new GpuProgram("Lit (instanced)", ShaderSources.Variant(ShaderSources.LitVertexInstanced, fs), ShaderSources.Variant(ShaderSources.LitFragment, fs), instanced: true);
            _unlit[v] = new GpuProgram("Unlit", vs, ShaderSources.Variant(ShaderSources.UnlitFragment, fs));
        }
        if (VertexLighting && FoglessVariants)
            for (int miss = 1; miss <= 3; miss++)
            {
                var fs = new[] { "PER_VERTEX", (miss & NoDistanceFog) != 0 ? "NO_DISTANCE_FOG" : "", (miss & NoHeightFog) != 0 ? "NO_HEIGHT_FOG" : "" }.Where(d => d.Length > 0).ToArray();
                _litFogless[miss - 1] = new GpuProgram("Lit", ShaderSources.Variant(ShaderSources.LitVertex, fs), ShaderSources.Variant(ShaderSources.LitFragment, fs));
            }
        string noise = SineNoise ? "SINE_NOISE" : BakedClouds ? "BAKED_CLOUDS" : "TEXTURE_NOISE";
        _sky[SkyHeaven] = new GpuProgram("Sky", ShaderSources.SkyVertex, ShaderSources.Variant(ShaderSources.SkyFragment, "HEAVEN", "CLOUDS", noise));
        _sky[SkyHell] = new GpuProgram("Sky", ShaderSources.SkyVertex, ShaderSources.Variant(ShaderSources.SkyFragment, "HELL"));
        _sky[SkyBoth] = new GpuProgram("Sky", ShaderSources.SkyVertex, ShaderSources.Variant(ShaderSources.SkyFragment, "HEAVEN", "CLOUDS", "HELL", noise));
        _copy = new GpuProgram("Copy", ShaderSources.PostVertex, ShaderSources.CopyFragment);
        _heightFog = new GpuProgram("Height Fog", ShaderSources.PostVertex, ShaderSources.HeightFogFragment);
        _white = new RTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _softDot = RadialTexture(64, 2.2f);
        _blob = RadialTexture(64, 1.4f);
        var lattice = NoiseLatticeValues();
        _skyNoise = NoiseTexture(lattice);
        _bakedClouds = BakedClouds && !SineNoise;
        _skyOnDome = SkyOnDome;
        if (_bakedClouds) _cloudWork = BakeOnWorker(lattice);
        LoadParticles();
        LoadFont();
        QueueWarmUp();
    }

    // Its own method: a lambda capturing a local of Load would have its closure made on every
    // call of Load, that is every frame, before the early return.
    static Task<byte[]> BakeOnWorker(byte[] lattice) => Task.Run(() => BakeCloudCover(lattice));

    // Software GL builds a program's machine code at its first draw, once for each blend and
    // depth state it meets, which stalls that frame. Combinations a scene may only meet late (a
    // flash, a textured prop, hell's sky) are drawn once each, a speck per frame in the frames
    // right after start, just before the first camera clears the image.
    readonly record struct WarmDraw(GpuProgram Program, bool Blend, bool DepthWrite, BlendMode Mode, bool Instanced);
    readonly Queue<WarmDraw> _warm = new();

    void QueueWarmUp()
    {
        for (int v = 0; v < SurfaceVariants; v++)
        {
            // Opaque, in both blend states; then alpha-blended and added, without depth writes.
            if (v == Plain) { Warm(_lit[v], false, true); Warm(_litInstanced[v], false, true, instanced: true); Warm(_unlit[v], false, true); }
            Warm(_lit[v], true, true);
            Warm(_litInstanced[v], true, true, instanced: true);
            Warm(_unlit[v], true, true);
            Warm(_lit[v], true, false);
            Warm(_unlit[v], true, false);
            Warm(_unlit[v], true, false, BlendMode.Additive);
        }
        foreach (var p in _litFogless) Warm(p, false, true);
        foreach (var p in _sky) Warm(p, false, false);
        WarmParticles();
    }

    void Warm(GpuProgram? p, bool blend, bool depthWrite, BlendMode mode = BlendMode.Alpha, bool instanced = false)
    {
        if (p is { Valid: true }) _warm.Enqueue(new WarmDraw(p, blend, depthWrite, mode, instanced));
    }

    /// <summary>Draws the next queued combination; the image must be cleared after.</summary>
    void WarmStep()
    {
        if (!_warm.TryDequeue(out var w)) return;
        var g = Gpu(Primitives.Plane());
        if (g == null || g.Parts.Length == 0 || g.Parts[0].VaoId == 0) { _warm.Clear(); return; }
        // A small square in the image's corner, facing the view the frame starts with.
        var model = Matrix4x4.Transpose(Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(2, 2, -0.5f));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        if (w.Blend) Rlgl.SetBlendMode(w.Mode); else Rlgl.DisableColorBlend();
        if (!w.DepthWrite) Rlgl.DisableDepthMask();
        // Software GL builds a program's code for the kind of texture it reads too: the sky warms
        // with its cloud cover (the worker's bake is done by now or waited for here).
        w.Program.Material.Maps[(int)MaterialMapIndex.Diffuse].Texture = Array.IndexOf(_sky, w.Program) >= 0 ? SkyTexture() : _white;
        if (w.Instanced)
        {
            _instances[0] = model;
            fixed (Matrix4x4* pm = _instances) RL.DrawMeshInstanced(g.Parts[0], w.Program.Material, pm, 1);
        }
        else RL.DrawMesh(g.Parts[0], w.Program.Material, model);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    IEnumerable<GpuProgram> BuiltIn()
    {
        foreach (var set in new[] { _lit, _litInstanced, _unlit, _litFogless, _sky })
            foreach (var p in set) if (p != null) yield return p;
        yield return _copy;
        yield return _heightFog;
    }

    const int NoiseLattice = 64, CloudTexels = 512;

    /// <summary>Random values on a tiling lattice for the heaven's clouds: the same every run.</summary>
    static byte[] NoiseLatticeValues()
    {
        var v = new byte[NoiseLattice * NoiseLattice];
        uint h = 0x9E3779B9u;
        for (int i = 0; i < v.Length; i++)
        {
            h ^= h << 13; h ^= h >> 17; h ^= h << 5; // xorshift
            v[i] = (byte)(h >> 24);
        }
        return v;
    }

    /// <summary>The lattice as a grey texture, repeated and filtered.</summary>
    static RTexture NoiseTexture(byte[] lattice)
    {
        var img = RL.GenImageColor(NoiseLattice, NoiseLattice, new Raylib_cs.Color(0, 0, 0, 255));
        var px = (Raylib_cs.Color*)img.Data;
        for (int i = 0; i < lattice.Length; i++) px[i] = new Raylib_cs.Color(lattice[i], lattice[i], lattice[i], (byte)255);
        return Upload(img, TextureWrap.Repeat);
    }

    static RTexture Upload(Raylib_cs.Image img, TextureWrap wrap)
    {
        var tex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, wrap);
        return tex;
    }

    /// <summary>The clouds' cover over one tile of the lattice, worked out as the sky's own
    /// octaves and threshold do it per pixel (see ShaderSources.SkyFragment): grey levels,
    /// a few milliseconds of work, so a worker does it while the first frames are drawn.</summary>
    static byte[] BakeCloudCover(byte[] lattice)
    {
        var cover = new byte[CloudTexels * CloudTexels];
        Parallel.For(0, CloudTexels, y =>
        {
            for (int x = 0; x < CloudTexels; x++)
            {
                float px = (x + 0.5f) * NoiseLattice / CloudTexels, py = (y + 0.5f) * NoiseLattice / CloudTexels;
                float f = Noise(lattice, px, py) * 0.55f + Noise(lattice, px * 2f + 3.7f, py * 2f + 3.7f) * 0.3f
                    + Noise(lattice, px * 4f + 8.1f, py * 4f + 8.1f) * 0.15f;
                float t = Math.Clamp((f - 0.52f) / 0.26f, 0f, 1f);
                cover[y * CloudTexels + x] = (byte)MathF.Round(t * t * (3f - 2f * t) * 255f);
            }
        });
        return cover;
    }

    static float Noise(byte[] lattice, float x, float y)
    {
        float ix = MathF.Floor(x), iy = MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        float ux = fx * fx * (3f - 2f * fx), uy = fy * fy * (3f - 2f * fy);
        const int m = NoiseLattice - 1;
        int x0 = (int)ix & m, y0 = (int)iy & m, x1 = (x0 + 1) & m, y1 = (y0 + 1) & m;
        float a = lattice[y0 * NoiseLattice + x0], b = lattice[y0 * NoiseLattice + x1];
        float c = lattice[y1 * NoiseLattice + x0], d = lattice[y1 * NoiseLattice + x1];
        float top = a + (b - a) * ux, bottom = c + (d - c) * ux;
        return (top + (bottom - top) * uy) * (1f / 255f);
    }

    static RTexture CloudTexture(byte[] cover)
    {
        var img = RL.GenImageColor(CloudTexels, CloudTexels, new Raylib_cs.Color(0, 0, 0, 255));
        var px = (Raylib_cs.Color*)img.Data;
        for (int i = 0; i < cover.Length; i++) px[i] = new Raylib_cs.Color(cover[i], cover[i], cover[i], (byte)255);
        return Upload(img, TextureWrap.Repeat);
    }

    Task<byte[]>? _cloudWork;
    RTexture _skyClouds;
    bool _bakedClouds;

    /// <summary>The texture the sky programs read: the baked cover, once the worker is done
    /// (waited for at the first sky drawn), or the lattice for the per-pixel octaves.</summary>
    RTexture SkyTexture()
    {
        if (!_bakedClouds) return _skyNoise;
        if (_cloudWork != null)
        {
            _skyClouds = CloudTexture(_cloudWork.GetAwaiter().GetResult());
            _cloudWork = null;
        }
        return _skyClouds;
    }

    static RTexture RadialTexture(int size, float falloff)
    {
        var img = RL.GenImageColor(size, size, new Raylib_cs.Color(255, 255, 255, 0));
        var px = (Raylib_cs.Color*)img.Data;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                float a = MathF.Pow(1f - d, falloff);
                px[y * size + x] = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255));
            }
        return Upload(img, TextureWrap.Repeat);
    }

    // The 3D text's font: rasterising it at 96 pixels takes a good tenth of a second, so a worker
    // does it while the first frames are drawn; the atlas is uploaded at the end of the frame it
    // is ready by, or at once by the first text that needs it before then.
    const int TextFontSize = 96, TextFontPadding = 4;
    Task<(nint glyphs, nint recs, Raylib_cs.Image atlas, int count)?>? _fontWork;

    void LoadFont()
    {
        foreach (var path in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "C:/Windows/Fonts/arialbd.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf" })
        {
            if (!File.Exists(path)) continue;
            _fontWork = Task.Run(() => RasteriseFont(path));
            return;
        }
        _fontValue = RL.GetFontDefault();
        _fontReady = true;
    }

    static (nint, nint, Raylib_cs.Image, int)? RasteriseFont(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            const int first = 32, count = 95; // the printable ASCII range the window library loads by default
            var cps = new int[count];
            for (int i = 0; i < count; i++) cps[i] = first + i;
            fixed (byte* data = bytes)
            fixed (int* cp = cps)
            {
                var glyphs = RL.LoadFontData(data, bytes.Length, TextFontSize, cp, count, FontType.Default);
                if (glyphs == null) return null;
                Raylib_cs.Rectangle* recs = null;
                var atlas = RL.GenImageFontAtlas(glyphs, &recs, count, TextFontSize, TextFontPadding, 0);
                if (atlas.Data == null || recs == null)
                {
                    RL.UnloadFontData(glyphs, count);
                    if (recs != null) RL.MemFree(recs);
                    if (atlas.Data != null) RL.UnloadImage(atlas);
                    return null;
                }
                return ((nint)glyphs, (nint)recs, atlas, count);
            }
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    Font _fontValue;
    bool _fontReady;

    Font _font { get { if (!_fontReady) FinishFont(); return _fontValue; } }

    /// <summary>Uploads the rasterised font; waits for the worker if it is not done yet.</summary>
    void FinishFont()
    {
        if (_fontReady) return;
        _fontReady = true;
        var r = _fontWork?.GetAwaiter().GetResult();
        _fontWork = null;
        if (r is not { } v) { _fontValue = RL.GetFontDefault(); return; }
        var tex = Mipmaps.Load(v.atlas);
        RL.UnloadImage(v.atlas);
        _fontValue = new Font
        {
            BaseSize = TextFontSize, GlyphCount = v.count, GlyphPadding = TextFontPadding, Texture = tex,
            Recs = (Raylib_cs.Rectangle*)v.recs, Glyphs = (GlyphInfo*)v.glyphs,
        };
        _ownFont = true;
    }

    public void Dispose()
    {
        if (!_loaded) return;
        foreach (var g in _meshes.Values) MeshUpload.Release(g);
        _meshes.Clear();
        _uploads++;
        _textures.Dispose();
        _post.Dispose();
        foreach (var p in BuiltIn()) p.Dispose();
        foreach (var p in _customPost.Values) p.Dispose();
        UnloadParticles();
        _layer.Dispose();
        RL.UnloadTexture(_softDot); RL.UnloadTexture(_blob); RL.UnloadTexture(_skyNoise);
        if (_cloudWork != null) { _cloudWork.Wait(); _cloudWork = null; }
        if (_skyClouds.Id != 0) { RL.UnloadTexture(_skyClouds); _skyClouds = default; }
        if (_skyTriangle.VaoId != 0) RL.UnloadMesh(_skyTriangle);
        _skyTriangle = default; _skyTriangleTried = false;
        if (!_fontReady) FinishFont();
        if (_ownFont) RL.UnloadFont(_fontValue);
        _loaded = false;
    }

    /// <summary>Draws every enabled camera, lowest depth first. Call between BeginDrawing and EndDrawing.</summary>
    public void DrawFrame(Runtime rt)
    {
        Load();
        DrawCalls = 0; InstancedDraws = 0;
        _time = rt.Time.time;
        var cams = rt.Rendering.Cameras;
        if (cams.Count == 0) { RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255)); return; }
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (!c.isActiveAndEnabled) continue;
            DrawCamera(rt, c, i == 0);
        }
        if (!_fontReady && _fontWork is { IsCompleted: true }) FinishFont();
    }

    void DrawCamera(Runtime rt, Camera cam, bool first)
    {
        _cam = cam;
        int sw = FrameTarget.Width, sh = FrameTarget.Height;
        var effect = PostEffect.Of(cam);
        bool toTarget = PreparePostEffect(effect, cam, sw, sh);
        if (toTarget)
        {
            _post.Ensure(sw, sh);
            RL.BeginTextureMode(_post.Target);
        }

        bool clearsImage = cam.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox
            || (cam.clearFlags != CameraClearFlags.Depth && (first || toTarget));
        if (clearsImage && !toTarget && _warm.Count > 0) WarmStep();

        var t = cam.transform;
        var pos = t.position; var fwd = t.forward; var up = t.up;
        _camPosGl = FlipV(pos); _camRightGl = FlipV(t.right); _camUpGl = FlipV(up);
        _worldToCam = cam.worldToCameraMatrix;
        float aspect = sh > 0 ? (float)sw / sh : 1f;
        var c3 = new Camera3D(_camPosGl, _camPosGl + FlipV(fwd), _camUpGl, cam.fieldOfView, CameraProjection.Perspective);
        RL.BeginMode3D(c3);
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(cam.fieldOfView * Mathf.Deg2Rad, aspect, cam.nearClipPlane, cam.farClipPlane));

        SetFrameUniforms(rt);
        SetHeightFogUniforms();
        if (!CollectedAhead(rt, cam, aspect)) Collect(rt, cam, aspect);
        _aheadCam = null;
        Clear(rt, cam, first, toTarget);
        DrawOpaque();
        CopyLayerDepth(rt);
        DrawSky(rt, cam);
        DrawShadows(rt);
        HandOn();
        DrawTransparent();
        DrawParticles(rt);
        DrawSprites(rt);
        DrawTexts(rt);
        RL.EndMode3D();
        // The interface is sent while the scene is being filled.
        HandOn();

        if (toTarget)
        {
            RL.EndTextureMode();
            FrameTarget.Resume();
            RunPostEffect(effect!, cam, sw, sh);
        }
    }

    // What the first camera draws, collected ahead of its frame while the frame before is still
    // being filled (see WindowHost.Run): the frame then sends its first solids that much sooner.
    Camera? _aheadCam;
    float _aheadAspect;
    int _aheadStep;
    Matrix4x4 _aheadView;

    /// <summary>Collects what the first enabled camera will draw into an image of this size, as
    /// the next <see cref="DrawFrame"/> would, if nothing steps in between. Touches no image.</summary>
    public void CollectAhead(Runtime rt, int width, int height)
    {
        _aheadCam = null;
        if (!_loaded) return;
        var cams = rt.Rendering.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.isActiveAndEnabled) continue;
            _cam = cam;
            _worldToCam = cam.worldToCameraMatrix;
            float aspect = height > 0 ? (float)width / height : 1f;
            Collect(rt, cam, aspect);
            _aheadCam = cam; _aheadAspect = aspect; _aheadStep = rt.Time.frameCount; _aheadView = _worldToCam;
            return;
        }
    }

    bool CollectedAhead(Runtime rt, Camera cam, float aspect)
        => _aheadCam == cam && _aheadAspect == aspect && _aheadStep == rt.Time.frameCount && _aheadView == _worldToCam;

    void Clear(Runtime rt, Camera cam, bool first, bool toTarget)
    {
        var bg = cam.backgroundColor;
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
                // The sky, drawn on every pixel the solids leave, makes the colour clear redundant.
                if (SkyCovers(rt, cam) && !KeepColourClear) FrameClear.Depth();
                else FrameClear.All(MeshUpload.ToRl(bg.WithAlpha(1f))); // depth and stencil in one fill
                break;
            case CameraClearFlags.Depth:
                FrameClear.Depth();
                break;
            default:
                if (first || toTarget) FrameClear.All(MeshUpload.ToRl(bg.WithAlpha(1f)));
                break;
        }
    }

    static Vector3 FlipV(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Engine local-to-world into GL's frame, laid out the way raylib wants matrices.</summary>
    static Matrix4x4 ToGl(in Matrix4x4 m) => Matrix4x4.Transpose(Flip * m * Flip);

    Vector3 _lightDirGl, _fogParams;
    EColor _lightColor, _ambientSky, _ambientGround, _fogColor;

    void SetFrameUniforms(Runtime rt)
    {
        _pass++;
        var s = rt.Rendering.Settings;
        Vector3 dir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var lc = new EColor(0, 0, 0);
        for (int li = 0, ln = rt.Rendering.Lights.Count; li < ln; li++)
        {
            var l = rt.Rendering.Lights[li];
            if (!l.isActiveAndEnabled || l.type != LightType.Directional) continue;
            dir = l.transform.forward;
            lc = l.color * l.intensity;
            break;
        }
        _lightDirGl = FlipV(dir);
        _lightColor = lc;
        _ambientSky = s.ambientLight;
        _ambientGround = s.ambientGroundColor;
        _fogColor = s.fogColor;
        _fogParams = new Vector3(s.fogStartDistance, 1f / MathF.Max(s.fogEndDistance - s.fogStartDistance, 0.001f), s.fog ? 1f : 0f);
    }

    /// <summary>The program, with this pass's camera, light and fog uniforms set.</summary>
    GpuProgram Ready(GpuProgram p)
    {
        if (p.Pass == _pass) return p;
        p.Pass = _pass;
        p.Set("u_lightDir", _lightDirGl);
        p.SetRgb("u_lightColor", _lightColor);
        p.SetRgb("u_ambientSky", _ambientSky);
        p.SetRgb("u_ambientGround", _ambientGround);
        p.Set("u_viewPos", _camPosGl);
        p.SetRgb("u_fogColor", _fogColor);
        p.Set("u_fogParams", _fogParams);
        p.Set("u_time", _time);
        p.Set("u_heightFog", _heightFogUniform);
        p.Set("u_heightFogColor", _heightFogColor);
        p.Set("u_viewFwd", _camFwdGl);
        return p;
    }

    GpuMesh? Gpu(EMesh? m)
    {
        if (m == null || m.IsDestroyed || m.vertices.Length == 0) return null;
        if (!_meshes.TryGetValue(m, out var g)) _meshes[m] = g = MeshUpload.Upload(m);
        else if (g.Version != m.version) MeshUpload.Reupload(g, m);
        return g;
    }

    void Collect(Runtime rt, Camera cam, float aspect)
    {
        _opaque.Clear(); _transparent.Clear(); _skies.Clear();
        // Sized once for everything the scene holds (a level comes in all at once), not in steps as the run brings it into view.
        int all = rt.Rendering.Renderers.Count;
        // With room to spare, so renderers switched on later in the scene find it there.
        if (_opaque.Capacity < all)
        {
            int room = Math.Max(256, all + all / 2);
            _opaque.EnsureCapacity(room); _transparent.EnsureCapacity(room / 2); _groupNearest.EnsureCapacity(room);
        }
        float tanY = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f);
        float near = cam.nearClipPlane, far = cam.farClipPlane;
        _viewTanY = tanY; _viewAspect = aspect;
        int mask = cam.cullingMask;
        var eye = cam.transform.position;
        for (int ri = 0, rn = rt.Rendering.Renderers.Count; ri < rn; ri++)
        {
            var r = rt.Rendering.Renderers[ri];
            if (r is not MeshRenderer mr) continue;
            if ((mask & (1 << mr.gameObject.layer)) == 0) continue;
            var mats = mr.MaterialsForDraw;
            if (mats.Length == 0) continue;
            var placed = Place(mr);
            if (placed == null) continue;
            var g = (GpuMesh)placed.Gpu!;
            bool sky = mats[0] is { } first && first.Kind == ShaderKind.Sky;
            if (!sky)
            {
                if (!Culling.SphereVisible(_worldToCam, tanY, aspect, near, far, placed.Centre, placed.Radius)) continue;
                if (!SpheresOnly && !cam.orthographic && !Culling.BoxVisible(_worldToCam, tanY, aspect, near, far, placed.BoxCentre, placed.BoxX, placed.BoxY, placed.BoxZ)) continue;
                // Level of detail and the parts that cannot show (SceneRendererLod.cs).
                if ((g = Detail(rt, mr, placed, g, eye)) == null) continue;
            }
            float dist = Vector3.DistanceSquared(placed.Position, eye);
            for (int part = 0; part < g.Parts.Length; part++)
            {
                if (g.Parts[part].VaoId == 0) continue;
                var mat = mats[Math.Min(part, mats.Length - 1)];
                if (mat == null) continue;
                var kind = mat.Kind;
                var item = new DrawItem { Renderer = mr, Material = mat, Mesh = g, Part = part, Kind = kind, Model = placed.Model, Distance = dist };
                if (kind == ShaderKind.Sky) _skies.Add(item);
                else if (kind is ShaderKind.Additive or ShaderKind.Transparent || mat.color.a < 0.999f || mat.renderQueue >= 3000) _transparent.Add(item);
                else _opaque.Add(item);
            }
        }
        SortOpaque();
        _transparent.Sort(static (a, b) =>
        {
            int c = a.Material.renderQueue.CompareTo(b.Material.renderQueue); if (c != 0) return c;
            return b.Distance.CompareTo(a.Distance);
        });
    }

    readonly Dictionary<(EMaterial, GpuMesh, int), float> _groupNearest = new();

    float _viewTanY, _viewAspect;

    /// <summary>Whether a flat rectangle (its centre and half edges in GL's frame) can show in
    /// the view of the pass being drawn.</summary>
    bool InView(Vector3 centreGl, Vector3 halfRightGl, Vector3 halfUpGl)
        => SpheresOnly || _cam.orthographic || Culling.BoxVisible(_worldToCam, _viewTanY, _viewAspect, _cam.nearClipPlane, _cam.farClipPlane,
            FlipV(centreGl), FlipV(halfRightGl), FlipV(halfUpGl), Vector3.Zero);

    /// <summary>Tests only a renderer's sphere against the view, not its box too, and sends every
    /// text and sprite; benchmarks and tests compare the two.</summary>
    public bool SpheresOnly { get; init; } = SpheresOnlyByDefault;
    /// <summary>What a new renderer takes for <see cref="SpheresOnly"/>; tests compare the pictures.</summary>
    internal static bool SpheresOnlyByDefault;

    /// <summary>Same program, then same material next to each other (fewer state changes); within a
    /// material its mesh groups nearest first and each group front to back, so the depth test
    /// throws away hidden pixels before they are shaded while runs of one mesh stay together to
    /// be instanced.</summary>
    void SortOpaque()
    {
        if (_opaque.Count < 2) return;
        _groupNearest.Clear();
        for (int i = 0; i < _opaque.Count; i++)
        {
            var it = _opaque[i];
            var key = (it.Material, it.Mesh, it.Part);
            if (!_groupNearest.TryGetValue(key, out float d) || it.Distance < d) _groupNearest[key] = it.Distance;
        }
        for (int i = 0; i < _opaque.Count; i++)
        {
            var it = _opaque[i];
            it.GroupDistance = _groupNearest[(it.Material, it.Mesh, it.Part)];
            _opaque[i] = it;
        }
        _opaque.Sort(CompareOpaque);
    }

    static readonly Comparison<DrawItem> CompareOpaque = static (a, b) =>
    {
        // Compared as ints: an enum's CompareTo boxes both sides.
        int c = ((int)a.Kind).CompareTo((int)b.Kind); if (c != 0) return c;
        c = a.Material.InstanceId.CompareTo(b.Material.InstanceId); if (c != 0) return c;
        c = a.GroupDistance.CompareTo(b.GroupDistance); if (c != 0) return c;
        c = a.Mesh.Id.CompareTo(b.Mesh.Id); if (c != 0) return c;
        c = a.Part.CompareTo(b.Part); if (c != 0) return c;
        return a.Distance.CompareTo(b.Distance);
    };

    static readonly EColor Gold = new(1f, 0.86f, 0.18f);

    /// <summary>The variant of the look that does what this material needs and nothing more.</summary>
    GpuProgram ProgramFor(ShaderKind k, EMaterial m, GpuMesh mesh, bool instanced = false)
        => ProgramFor(k, VariantOf(k, m, mesh), instanced);

    GpuProgram ProgramFor(ShaderKind k, int v, bool instanced = false)
    {
        var set = k != ShaderKind.Lit ? _unlit : instanced ? _litInstanced : _lit;
        return Ready(set[v]!);
    }

    /// <summary>The heaven's clouds hash their lattice with sines instead of reading it from the
    /// noise texture (read when the programs are built); tests compare the cloud cover.</summary>
    internal static bool SineNoise;

    /// <summary>The heaven's clouds read their cover from a texture baked at start instead of
    /// summing the octaves per pixel (read when the programs are built); tests compare the two.</summary>
    internal static bool BakedClouds = true;

    /// <summary>Draws every surface and sky with its full variant; tests compare the pixels.</summary>
    internal static bool FullVariantsOnly;

    /// <summary>Lit surfaces are lit per vertex, and every surface's eye distance for the fog is
    /// found per vertex (read when the programs are built); tests compare the pixels with both
    /// worked out per pixel.</summary>
    internal static bool VertexLighting = true;

    /// <summary>Plain lit opaque draws the fogs cannot reach take a program without them (read when
    /// the programs are built); benchmarks and tests compare the two.</summary>
    internal static bool FoglessVariants = true;

    /// <summary>Which fogs cannot reach any corner of this part drawn with this model matrix (GL,
    /// the window library's layout): wholly nearer than the distance fog's start, or wholly above
    /// the height fog's layer (or the fog off). Its box is put in the world through the matrix.</summary>
    int FogMiss(GpuMesh g, int part, in Matrix4x4 m)
    {
        if ((uint)part >= (uint)g.PartMin.Length) return 0;
        var lo = g.PartMin[part]; var hi = g.PartMax[part];
        var c = (lo + hi) * 0.5f; var e = (hi - lo) * 0.5f;
        var wc = new Vector3(m.M11 * c.X + m.M12 * c.Y + m.M13 * c.Z + m.M14, m.M21 * c.X + m.M22 * c.Y + m.M23 * c.Z + m.M24, m.M31 * c.X + m.M32 * c.Y + m.M33 * c.Z + m.M34);
        var we = new Vector3(MathF.Abs(m.M11) * e.X + MathF.Abs(m.M12) * e.Y + MathF.Abs(m.M13) * e.Z,
            MathF.Abs(m.M21) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M23) * e.Z,
            MathF.Abs(m.M31) * e.X + MathF.Abs(m.M32) * e.Y + MathF.Abs(m.M33) * e.Z);
        int miss = 0;
        // The farthest corner of the box from the eye, with a little room for rounding.
        var far = Vector3.Abs(wc - _camPosGl) + we;
        if (_fogParams.Z == 0f || far.Length() < _fogParams.X - 0.01f) miss |= NoDistanceFog;
        if (_heightFogUniform.Z == 0f || wc.Y - we.Y > _heightFogUniform.X + 0.01f) miss |= NoHeightFog;
        return miss;
    }

    static int VariantOf(ShaderKind k, EMaterial m, GpuMesh mesh)
        => FullVariantsOnly || m.mainTexture is Engine.Texture2D || mesh.HasColors || m.GetFloat("_Yellow") > 0f || m.GetFloat("_Invert") > 0f ? Full : Plain;

    GpuProgram SkyProgramFor(EMaterial m)
    {
        float t = m.GetFloat("_Invert");
        return Ready(_sky[FullVariantsOnly ? SkyBoth : t <= 0f ? SkyHeaven : t >= 1f ? SkyHell : SkyBoth]!);
    }

    static float SurfaceAlpha(EMaterial m) => m.Colors.TryGetValue("_MainColor", out var c) ? c.a : m.color.a;

    static float SkyCloudsOf(EMaterial m) => m.Floats.ContainsKey("_Clouds") ? m.GetFloat("_Clouds") : 1f;

    void ApplyMaterial(GpuProgram p, EMaterial m, ShaderKind kind)
    {
        var colors = m.Colors;
        // A material with "_MainColor" (the characters') keeps its surface there and uses
        // "_Color" only as the colour of its "_Yellow" flash; others flash gold.
        if (colors.TryGetValue("_MainColor", out var surface))
        {
            p.Set("_Color", surface);
            p.SetRgb("u_flashColor", m.color);
        }
        else
        {
            p.Set("_Color", m.color);
            p.SetRgb("u_flashColor", Gold);
        }
        p.Set("_EmissionColor", colors.TryGetValue("_EmissionColor", out var e) ? e : EColor.black);
        p.Set("_Yellow", m.GetFloat("_Yellow"));
        p.Set("_Invert", kind == ShaderKind.Sky ? 0f : m.GetFloat("_Invert"));
        p.Set("u_additive", kind == ShaderKind.Additive ? 1f : 0f);
        var tex = m.mainTexture as Engine.Texture2D;
        p.Material.Maps[(int)MaterialMapIndex.Diffuse].Texture = tex != null ? _textures.Get(tex) : _white;
    }

    /// <summary>Whether DrawSky will draw this pass: its dome or triangle covers the whole view.</summary>
    bool SkyCovers(Runtime rt, Camera cam)
        => !SkyOff && (_skies.Count > 0 || (cam.clearFlags == CameraClearFlags.Skybox && rt.Rendering.Settings.skybox != null));
    /// <summary>Clears the colour too when the sky will cover it; benchmarks compare the two.</summary>
    public bool KeepColourClear { get; init; }

    void DrawSky(Runtime rt, Camera cam)
    {
        if (!SkyCovers(rt, cam)) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Every sky pixel is opaque: no need to blend it over the cleared target.
        Rlgl.DisableColorBlend();
        Raylib_cs.Mesh dome;
        Matrix4x4 model;
        if (_skyOnDome || !SkyOverView(cam, out dome))
        {
            // The dome sits on the camera, just inside the far plane.
            float r = cam.farClipPlane * 0.9f;
            model = Matrix4x4.Transpose(Matrix4x4.CreateScale(r * 2f) * Matrix4x4.CreateTranslation(_camPosGl));
            dome = default;
        }
        else model = Matrix4x4.Identity;
        if (_skies.Count > 0)
        {
            for (int i = 0; i < _skies.Count; i++) { var s = _skies[i]; DrawSkyWith(s.Material, dome.VaoId != 0 ? dome : s.Mesh.Parts[s.Part], model); }
        }
        else if (dome.VaoId != 0) DrawSkyWith(rt.Rendering.Settings.skybox!, dome, model);
        else
        {
            var g = Gpu(Primitives.Sphere(24, 16));
            if (g != null) DrawSkyWith(rt.Rendering.Settings.skybox!, g.Parts[0], model);
        }
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void DrawSkyWith(EMaterial m, Raylib_cs.Mesh mesh, Matrix4x4 model)
    {
        var p = SkyProgramFor(m);
        for (int i = 0; i < SkyColorNames.Length; i++) p.Set(SkyColorNames[i], m.GetColor(SkyColorNames[i]));
        p.Set("_Invert", m.GetFloat("_Invert"));
        p.Set("_Clouds", SkyCloudsOf(m));
        p.Material.Maps[(int)MaterialMapIndex.Diffuse].Texture = SkyTexture();
        FillCounter.Begin();
        RL.DrawMesh(mesh, p.Material, model);
        if (FillCounter.On) FillCounter.End("sky | " + m.name, mesh.TriangleCount);
        DrawCalls++;
    }

    // The sky's dome is a sphere around the camera, so it covers the whole view: one triangle over
    // the view does the same with two edges the rasteriser walks instead of the dome's hundreds
    // of facets across every tile. Its corners lie on the view's rays, so each pixel's direction
    // to the sky is the one the dome gives it.
    Raylib_cs.Mesh _skyTriangle;
    bool _skyTriangleTried;

    bool SkyOverView(Camera cam, out Raylib_cs.Mesh tri)
    {
        tri = default;
        if (!_skyTriangleTried)
        {
            _skyTriangleTried = true;
            var m = new Raylib_cs.Mesh { VertexCount = 3, TriangleCount = 1 };
            m.Vertices = (float*)RL.MemAlloc(9 * sizeof(float));
            m.Normals = (float*)RL.MemAlloc(9 * sizeof(float));
            for (int i = 0; i < 9; i++) { m.Vertices[i] = 0; m.Normals[i] = i % 3 == 1 ? 1 : 0; }
            RL.UploadMesh(ref m, true);
            _skyTriangle = m;
        }
        if (_skyTriangle.VaoId == 0 || cam.orthographic) return false;
        // The camera's frame in GL, as the window library builds its view from it.
        var fwd = Vector3.Normalize(FlipV(cam.transform.forward));
        var right = Vector3.Normalize(Vector3.Cross(fwd, _camUpGl));
        var up = Vector3.Cross(right, fwd);
        float tanY = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f);
        float tanX = tanY * (FrameTarget.Height > 0 ? (float)FrameTarget.Width / FrameTarget.Height : 1f);
        // Halfway to the far plane: inside the view, and the vertex stage pins it to the far plane.
        float dist = cam.farClipPlane * 0.5f;
        var v = _skyTriangle.Vertices;
        ReadOnlySpan<float> corners = stackalloc float[] { -1, -1, 3, -1, -1, 3 };
        for (int i = 0; i < 3; i++)
        {
            var p = _camPosGl + (fwd + right * (corners[i * 2] * tanX) + up * (corners[i * 2 + 1] * tanY)) * dist;
            v[i * 3] = p.X; v[i * 3 + 1] = p.Y; v[i * 3 + 2] = p.Z;
        }
        RL.UpdateMeshBuffer(_skyTriangle, 0, v, 9 * sizeof(float), 0);
        tri = _skyTriangle;
        return true;
    }

    /// <summary>Draws the sky on its dome instead of one triangle over the view (read when the
    /// programs are built); tests compare the pixels.</summary>
    internal static bool SkyOnDome;
    bool _skyOnDome;

    static readonly string[] SkyColorNames = { "_TopColor", "_HorizonColor", "_BottomColor", "_TopColor2", "_HorizonColor2", "_BottomColor2" };

    void DrawOpaque()
    {
        EMaterial? current = null; GpuProgram? currentProgram = null;
        bool blending = true;
        int i = 0, n = _opaque.Count;
        while (i < n)
        {
            var it = _opaque[i];
            int j = i + 1;
            while (j < n && _opaque[j].Material == it.Material && _opaque[j].Mesh == it.Mesh && _opaque[j].Part == it.Part) j++;
            int run = j - i;
            bool instanced = run >= InstanceThreshold && it.Kind == ShaderKind.Lit && _litInstanced[0]!.Valid;
            int variant = VariantOf(it.Kind, it.Material, it.Mesh);
            var p = ProgramFor(it.Kind, variant, instanced);
            // An opaque surface without texture or vertex colours puts out its material's alpha:
            // when that is 1, blending would only read the target back to get the same pixel.
            bool blend = variant != Plain || SurfaceAlpha(it.Material) < 1f;
            if (blend != blending)
            {
                Rlgl.DrawRenderBatchActive();
                if (blend) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
                blending = blend;
            }
            if (current != it.Material || currentProgram != p)
            {
                ApplyMaterial(p, it.Material, it.Kind);
                current = it.Material; currentProgram = p;
            }
            var mesh = it.Mesh.Parts[it.Part];
            if (LeaveOut != null && LeaveOut(it.Renderer)) { i = j; continue; }
            if (FillCounter.On) { EndParts(); FillCounter.Begin(); }
            if (instanced)
            {
                if (_instances.Length < run) _instances = new Matrix4x4[Math.Max(run, _instances.Length * 2)];
                for (int k = 0; k < run; k++) _instances[k] = _opaque[i + k].Model;
                EndParts();
                fixed (Matrix4x4* pm = _instances) RL.DrawMeshInstanced(mesh, p.Material, pm, run);
                DrawCalls++; InstancedDraws++;
            }
            else if (variant == Plain && !blend && it.Kind == ShaderKind.Lit && _litFogless[0] != null)
            {
                for (int k = i; k < j; k++)
                {
                    int miss = FogMiss(it.Mesh, it.Part, _opaque[k].Model);
                    var q = miss == 0 ? p : Ready(_litFogless[miss - 1]!);
                    if (q != currentProgram) { ApplyMaterial(q, it.Material, it.Kind); currentProgram = q; }
                    DrawPart(q, mesh, _opaque[k].Model);
                }
            }
            else
            {
                for (int k = i; k < j; k++) DrawPart(p, mesh, _opaque[k].Model);
            }
            if (FillCounter.On) { EndParts(); FillCounter.End(FillCounter.KeyOf(it.Material, it.Renderer), (long)mesh.TriangleCount * run); }
            // Each eighth of the solids goes on to be filled as soon as it is sent (the last one
            // included), so the rasteriser's threads work while this one sends the rest.
            if (i * OpaqueChunks / n != j * OpaqueChunks / n) { EndParts(); GlSubmit.Now(); }
            i = j;
        }
        EndParts();
        if (!blending) Rlgl.EnableColorBlend();
    }

    // Draws of one pass that keep the program, texture and matrices bound from one to the next:
    // the window library's own mesh draw unbinds them all after each one, and software GL then
    // checks its whole state again at the next draw.
    uint _partProgram, _partTexture;
    Matrix4x4 _partView, _partProj, _partTransform;

    void DrawPart(GpuProgram p, Raylib_cs.Mesh mesh, in Matrix4x4 model)
    {
        var locs = p.Shader.Locs;
        if (_partProgram == 0)
        {
            _partView = Rlgl.GetMatrixModelview();
            _partProj = Rlgl.GetMatrixProjection();
            _partTransform = Rlgl.GetMatrixTransform();
        }
        if (_partProgram != p.Shader.Id)
        {
            Rlgl.EnableShader(p.Shader.Id);
            _partProgram = p.Shader.Id;
            int sampler = 0;
            if (locs[(int)ShaderLocationIndex.MapAlbedo] >= 0) Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &sampler, (int)ShaderUniformDataType.Int, 1);
            _partTexture = uint.MaxValue;
        }
        else Rlgl.EnableShader(p.Shader.Id); // uniform setting may have bound another program
        uint tex = p.Material.Maps[(int)MaterialMapIndex.Diffuse].Texture.Id;
        if (tex != _partTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(tex);
            _partTexture = tex;
        }
        var m = Then(model, _partTransform);
        int loc = locs[(int)ShaderLocationIndex.MatrixModel];
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, m);
        loc = locs[(int)ShaderLocationIndex.MatrixNormal];
        if (loc >= 0 && Matrix4x4.Invert(m, out var inv)) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(inv));
        loc = locs[(int)ShaderLocationIndex.MatrixMvp];
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, Then(Then(m, _partView), _partProj));
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
        DrawCalls++;
    }

    /// <summary>The transform a, then b, for matrices in the window library's layout (translation
    /// in M14..M34), summed in a fixed order in single precision: the same vertex positions to
    /// the last bit whichever way a mesh is drawn, so coplanar and thin shapes rasterise alike.</summary>
    static Matrix4x4 Then(in Matrix4x4 a, in Matrix4x4 b)
    {
        // Written out, each sum added up left to right: an indexed loop cost more than the sums.
        Matrix4x4 r;
        r.M11 = a.M11 * b.M11 + a.M21 * b.M12 + a.M31 * b.M13 + a.M41 * b.M14;
        r.M12 = a.M12 * b.M11 + a.M22 * b.M12 + a.M32 * b.M13 + a.M42 * b.M14;
        r.M13 = a.M13 * b.M11 + a.M23 * b.M12 + a.M33 * b.M13 + a.M43 * b.M14;
        r.M14 = a.M14 * b.M11 + a.M24 * b.M12 + a.M34 * b.M13 + a.M44 * b.M14;
        r.M21 = a.M11 * b.M21 + a.M21 * b.M22 + a.M31 * b.M23 + a.M41 * b.M24;
        r.M22 = a.M12 * b.M21 + a.M22 * b.M22 + a.M32 * b.M23 + a.M42 * b.M24;
        r.M23 = a.M13 * b.M21 + a.M23 * b.M22 + a.M33 * b.M23 + a.M43 * b.M24;
        r.M24 = a.M14 * b.M21 + a.M24 * b.M22 + a.M34 * b.M23 + a.M44 * b.M24;
        r.M31 = a.M11 * b.M31 + a.M21 * b.M32 + a.M31 * b.M33 + a.M41 * b.M34;
        r.M32 = a.M12 * b.M31 + a.M22 * b.M32 + a.M32 * b.M33 + a.M42 * b.M34;
        r.M33 = a.M13 * b.M31 + a.M23 * b.M32 + a.M33 * b.M33 + a.M43 * b.M34;
        r.M34 = a.M14 * b.M31 + a.M24 * b.M32 + a.M34 * b.M33 + a.M44 * b.M34;
        r.M41 = a.M11 * b.M41 + a.M21 * b.M42 + a.M31 * b.M43 + a.M41 * b.M44;
        r.M42 = a.M12 * b.M41 + a.M22 * b.M42 + a.M32 * b.M43 + a.M42 * b.M44;
        r.M43 = a.M13 * b.M41 + a.M23 * b.M42 + a.M33 * b.M43 + a.M43 * b.M44;
        r.M44 = a.M14 * b.M41 + a.M24 * b.M42 + a.M34 * b.M43 + a.M44 * b.M44;
        return r;
    }

    void EndParts()
    {
        if (_partProgram == 0) return;
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _partProgram = 0;
    }

    void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparent.Count; i++)
        {
            var it = _transparent[i];
            var p = ProgramFor(it.Kind, it.Material, it.Mesh);
            ApplyMaterial(p, it.Material, it.Kind);
            Rlgl.SetBlendMode(it.Kind == ShaderKind.Additive ? BlendMode.Additive : BlendMode.Alpha);
            DrawPart(p, it.Mesh.Parts[it.Part], it.Model);
        }
        EndParts();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }
}
