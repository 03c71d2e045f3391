using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;
using EColor = Engine.Color;

namespace Engine.RaylibBackend;

/// <summary>Billboards and quads drawn through raylib's batch: particles, sprites, shadows, text,
/// and the full-screen post pass.</summary>
internal sealed unsafe partial class SceneRenderer
{
    readonly List<ParticleSystem> _alphaSystems = new();

    /// <summary>Reads the soft dot from its texture instead of working it out; tests compare the pixels.</summary>
    internal static bool TexturedDots;
    GpuProgram? _softDotProgram;

    void LoadParticles() => _softDotProgram = new GpuProgram("Soft dot", ParticleShaders.Vertex, ParticleShaders.SoftDotFragment);

    void WarmParticles()
    {
        Warm(_softDotProgram, true, false);
        Warm(_softDotProgram, true, false, BlendMode.Additive);
    }

    void UnloadParticles() { UnloadDotBuffers(); _softDotProgram?.Dispose(); _softDotProgram = null; }

    static void Vertex(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    static void Color(EColor c)
    {
        var k = MeshUpload.ToRl(c);
        Rlgl.Color4ub(k.R, k.G, k.B, k.A);
    }

    /// <summary>A quad with corners centre ± a ± b (GL space), uv 0..1 (v up).</summary>
    static void Quad(Vector3 centre, Vector3 a, Vector3 b, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        Rlgl.TexCoord2f(u0, v1); Vertex(centre - a + b);
        Rlgl.TexCoord2f(u0, v0); Vertex(centre - a - b);
        Rlgl.TexCoord2f(u1, v0); Vertex(centre + a - b);
        Rlgl.TexCoord2f(u1, v1); Vertex(centre + a + b);
    }

    /// <summary>Draws the soft dot on its whole square; tests compare the pixels.</summary>
    internal static bool SquareDots;

    float FogFade(Runtime rt, Vector3 worldEngine)
    {
        var s = rt.Rendering.Settings;
        if (!s.fog) return 0f;
        float d = Vector3.Distance(worldEngine, _cam.transform.position);
        return Mathf.Clamp01((d - s.fogStartDistance) / MathF.Max(0.001f, s.fogEndDistance - s.fogStartDistance));
    }

    void DrawShadows(Runtime rt)
    {
        bool any = false;
        for (int ri = 0, rn = rt.Rendering.Renderers.Count; ri < rn; ri++)
        {
            var r = rt.Rendering.Renderers[ri];
            if (r is not BlobShadow b || !b.TryGetPlacement(out var c, out var size, out var alpha)) continue;
            if (!any)
            {
                any = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetTexture(_blob.Id);
                Rlgl.Begin(DrawMode.Quads);
            }
            Color(_heightFogOn ? Fogged(rt, new EColor(0.08f, 0.05f, 0.12f, alpha), c) : new EColor(0.08f, 0.05f, 0.12f, alpha * (1f - FogFade(rt, c))));
            Quad(FlipV(c), new Vector3(size, 0, 0), new Vector3(0, 0, size));
        }
        if (!any) return;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Draws the soft particles straight into the frame, at its full size; tests compare the pixels.</summary>
    internal static bool FullSizeParticles;
    /// <summary>Draws soft particles through the layer however little they fill; tests compare the pixels.</summary>
    internal static bool AlwaysLayer;
    /// <summary>Camera passes whose particles went through the layer, since the start.</summary>
    internal static int LayeredPasses;
    /// <summary>The share of the frame the last layered pass cleared and laid on.</summary>
    internal static float LayerShare;
    /// <summary>Those shares summed over the layered passes, since the start.</summary>
    internal static double LayeredShares;
    /// <summary>Layered passes whose depth was copied right after the solids, since the start.</summary>
    internal static int DepthCopiesAhead => ParticleLayer.CopiesUsed;
    readonly ParticleLayer _layer = new();
    const float LayerOn = 12f, LayerOff = 8f;

    /// <summary>The threads software GL fills on; tests set it.</summary>
    internal static int RasterThreads = DefaultRasterThreads();

    /// <summary>How much more fill the layer needs to pay with this many fill threads. On a few
    /// the fill it saves is what counts; on many the fill is cheap and the waits it makes the
    /// calling thread sit through are what count: in the same frames of a cloud bank, drawn both
    /// ways, the layer paid on 2 and 4 threads and never on 15.</summary>
    static float ThreadsScale(int threads) => MathF.Max(1f, (threads - 2) * 0.5f);
    // Whether each camera's particles went through the layer last frame.
    readonly Dictionary<Camera, bool> _particleFill = new();
    bool _layerWarm;
    float _cover, _framePixels, _pixelsPerUnit, _halfW, _halfH;
    readonly List<ParticleSystem> _addSystems = new();

    /// <summary>Copies the frame's depth into the layer only when the particles are drawn, as
    /// before it was copied right after the solids; the frozen frames compare the two.</summary>
    internal bool LateDepthCopy;
    /// <summary>This renderer's particles take the layer every frame; the frozen frames compare.</summary>
    internal bool LayerEvery;
    // The part of the frame the camera's particles touched last frame (read when they took the layer).
    readonly Dictionary<Camera, Vector4> _layerPart = new();

    /// <summary>Right after the solids, while the sky and the rest are still to be sent: when the
    /// camera's particles took the layer last frame, the frame's depth is copied into it now (the
    /// later passes write no depth). The copy waits for the rasteriser to fill everything sent
    /// before it; here that is the solids alone, and the calling thread sends the rest after.
    /// It covers last frame's part grown a little, so a bank sliding across the view stays inside.</summary>
    void CopyLayerDepth(Runtime rt)
    {
        if (LateDepthCopy || FullSizeParticles || NoParticles || rt.Rendering.ParticleSystems.Count == 0) return;
        if (!_particleFill.TryGetValue(_cam, out bool was) || !was || !_layerPart.TryGetValue(_cam, out var part)) return;
        const float Grow = 0.08f;
        _layer.CopyDepth(MathF.Max(0f, part.X - Grow), MathF.Max(0f, part.Y - Grow), MathF.Min(1f, part.Z + Grow), MathF.Min(1f, part.W + Grow));
    }

    /// <summary>Leaves the particles out, to measure what they cost.</summary>
    internal static bool NoParticles;

    void DrawParticles(Runtime rt)
    {
        SendFrameParticles(rt);
        _layer.Forget();
    }

    void SendFrameParticles(Runtime rt)
    {
        var systems = rt.Rendering.ParticleSystems;
        if (systems.Count == 0 || NoParticles) return;
        _alphaSystems.Clear(); _addSystems.Clear();
        // Room for every particle the scene's systems may hold, made once: growing as a cloud
        // bank comes into view would be garbage in the middle of a run.
        int most = 0;
        for (int si = 0; si < systems.Count; si++) most += systems[si].main.maxParticles;
        _pv.Reserve(most * 12);
        _pw.Reserve(most * 8);
        if (_segments.Capacity < systems.Count + 2) _segments.Capacity = systems.Count + 2; // one a system at most
        // Only soft dots go to the half-size layer; a textured particle may hold detail it would blur.
        bool allSoft = true;
        for (int si = 0; si < systems.Count; si++)
        {
            var ps = systems[si];
            if (ps.particleCount == 0 || !ps.isActiveAndEnabled) continue;
            if ((_cam.cullingMask & (1 << ps.gameObject.layer)) == 0) continue;
            if (ps.renderer.material?.mainTexture != null) allSoft = false;
            if (Shader.KindOf(ps.renderer.material?.shader ?? "Particles/Additive") != ShaderKind.Additive) _alphaSystems.Add(ps);
            else _addSystems.Add(ps);
        }
        if (_alphaSystems.Count + _addSystems.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // The layer costs its copy of depth, its pass over the frame and a wait for the rasteriser
        // to catch up (it reads what was drawn): worth it only when the particles fill the frame
        // several times over, as in a cloud bank. This frame's fill decides, with some slack
        // after last frame's choice so it does not flicker between the two.
        int sw = FrameTarget.Width, sh = FrameTarget.Height;
        _framePixels = (float)sw * sh;
        _halfW = sw * 0.5f; _halfH = sh * 0.5f;
        _pixelsPerUnit = sh * 0.5f / MathF.Tan(_cam.fieldOfView * Mathf.Deg2Rad * 0.5f);
        _particleFill.TryGetValue(_cam, out bool wasLayered);
        _cover = 0;
        _x0 = _y0 = float.MaxValue; _x1 = _y1 = float.MinValue;
        if (!_layerWarm && !FullSizeParticles) WarmLayer();
        // Everything is worked out before the layer is bound: binding it waits for the rasteriser
        // to finish the frame so far, and it then has the particles to fill at once.
        _pv.Clear(); _pw.Clear(); _segments.Clear();
        // Glow first (order does not matter when adding), then alpha-blended smoke and clouds.
        for (int i = 0; i < _addSystems.Count; i++) BuildSystem(rt, _addSystems[i], additive: true);
        if (_alphaSystems.Count > 0)
        {
            _sortFrom = _cam.transform.position;
            _alphaSystems.Sort(_farthestFirst ??= FarthestFirst);
            for (int i = 0; i < _alphaSystems.Count; i++) BuildSystem(rt, _alphaSystems[i], additive: false);
        }
        // The part of the frame the particles may touch, as shares of its width and height: the
        // layer takes depth and is laid over the frame there only (a cloud bank seen from above
        // leaves the sky clear). Its pass over the frame is the dearer part of what
        // the layer costs, so the fill it takes shrinks with it.
        float fx0 = Math.Clamp((_halfW + _x0) / sw, 0f, 1f), fx1 = Math.Clamp((_halfW + _x1) / sw, 0f, 1f);
        float fy0 = Math.Clamp((_halfH + _y0) / sh, 0f, 1f), fy1 = Math.Clamp((_halfH + _y1) / sh, 0f, 1f);
        float share = MathF.Max(0f, fx1 - fx0) * MathF.Max(0f, fy1 - fy0);
        float cover = _framePixels > 0 ? _cover / _framePixels : 0f;
        // Sent up before the layer is bound, while the rasteriser is still busy.
        UploadDots();
        bool wanted = cover > (wasLayered ? LayerOff : LayerOn) * (0.4f + 0.6f * share) * ThreadsScale(RasterThreads);
        bool layered = allSoft && !FullSizeParticles && (wanted || AlwaysLayer || LayerEvery) && _pv.Count + _pw.Count > 0 && share > 0
            && _layer.Begin(fx0, fy0, fx1, fy1);
        if (layered) { LayeredPasses++; LayerShare = share; LayeredShares += share; }
        SendParticles(layered);
        if (layered) _layer.End();
        else RL.EndBlendMode();
        _particleFill[_cam] = layered;
        // Kept every frame, though only a layered one's is read: the camera's entry is then made
        // at its first particles, not at the first cloud bank.
        _layerPart[_cam] = new Vector4(fx0, fy0, fx1, fy1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // What the frame's particles may touch, in pixels from the frame's centre (y up).
    float _x0, _y0, _x1, _y1;

    void Touch(float x0, float y0, float x1, float y1)
    {
        _x0 = MathF.Min(_x0, x0); _y0 = MathF.Min(_y0, y0);
        _x1 = MathF.Max(_x1, x1); _y1 = MathF.Max(_y1, y1);
    }

    /// <summary>Software GL builds machine code for each program and blend state at its first
    /// draw: the layer's are drawn once, clear, at the first particles, not at the first cloud bank.</summary>
    void WarmLayer()
    {
        _layerWarm = true;
        if (!_layer.Begin(0, 0, 1, 1)) return;
        bool worked = _softDotProgram is { Valid: true };
        var at = _camPosGl + FlipV(_cam.transform.forward) * (_cam.nearClipPlane * 2f);
        bool buffered = worked && DotsBuffered;
        _pv.Clear(); _pw.Clear(); _segments.Clear();
        if (buffered) _pw.Octagon(at, _camRightGl * 0.01f, _camUpGl * 0.01f, 1u << 24);
        else _pv.Shape(true, at, _camRightGl * 0.01f, _camUpGl * 0.01f, 0);
        int n = buffered ? _pw.Count : _pv.Count;
        _segments.Add(new Segment(0, n, _softDot.Id, worked, Additive: true, buffered));
        _segments.Add(new Segment(0, n, _softDot.Id, worked, Additive: false, buffered));
        UploadDots();
        SendParticles(layered: true);
        _layer.End();
    }

    // The far-to-near order reads the camera from a field: a lambda capturing it would be a new
    // delegate every frame.
    Vector3 _sortFrom;
    Comparison<ParticleSystem>? _farthestFirst;
    int FarthestFirst(ParticleSystem a, ParticleSystem b)
        => Vector3.DistanceSquared(b.transform.position, _sortFrom).CompareTo(Vector3.DistanceSquared(a.transform.position, _sortFrom));

    void BuildSystem(Runtime rt, ParticleSystem ps, bool additive)
    {
        var mat = ps.renderer.material;
        var tint = mat?.color ?? EColor.white;
        var tex = mat?.mainTexture is Engine.Texture2D t ? _textures.Get(t) : _softDot;
        bool soft = tex.Id == _softDot.Id, dot = soft && !SquareDots;
        bool lit = mat != null && Shader.KindOf(mat.shader) == ShaderKind.Lit;
        var s = rt.Rendering.Settings;
        var light = LightTint(rt);
        bool horizontal = ps.renderer.renderMode == ParticleRenderMode.HorizontalBillboard;
        bool worked = soft && !TexturedDots && _softDotProgram is { Valid: true };
        // Worked dots go to the buffer, as octagons of eight corners.
        bool buffered = worked && dot && DotsBuffered;
        var into = buffered ? _pw : _pv;
        int start = into.Count;
        var fogColor = s.fogColor;
        var camPos = _cam.transform.position; var camFwd = _cam.transform.forward;
        var camRight = _cam.transform.right; var camUp = _cam.transform.up;
        foreach (ref readonly var p in ps.Particles)
        {
            var wp = ps.WorldPosition(p);
            var c = ps.ColorOf(p) * tint;
            if (lit) c = new EColor(c.r * light.r, c.g * light.g, c.b * light.b, c.a);
            float fog = FogFade(rt, wp);
            if (additive) c = c * ((1f - fog) * (1f - HeightFogAt(wp)));
            else c = Fogged(rt, c, wp);
            // Wholly clear (fading in or out, or lost in the fog): nothing to fill.
            if (c.a * 255f < 0.5f) continue;
            float size = ps.SizeOf(p) * 0.5f;
            // Pixels it covers, roughly (its square about its centre's depth, clipped to the
            // frame, less the octagon's corners), for choosing how to draw the next frame's.
            var k8 = MeshUpload.ToRl(c);
            float share = !dot ? 1f : worked ? 0.83f * ParticleVertices.WorkedShare(k8.A) : 0.83f;
            var rel = wp - camPos;
            float z = Vector3.Dot(rel, camFwd);
            float cx = Vector3.Dot(rel, camRight), cy = Vector3.Dot(rel, camUp);
            if (z > size)
            {
                float k = _pixelsPerUnit / z, r = size * k;
                float px = cx * k, py = cy * k;
                float w = MathF.Min(px + r, _halfW) - MathF.Max(px - r, -_halfW);
                float h = MathF.Min(py + r, _halfH) - MathF.Max(py - r, -_halfH);
                if (w > 0 && h > 0) _cover += share * w * h;
            }
            else if (z > -size) _cover += _framePixels * 0.5f;
            // Where it may land on the frame: its turned square stays within the ball around its
            // centre, and a camera-facing one at its centre's depth.
            float e = size * 1.415f, zn = horizontal ? z - e : z, zf = horizontal ? z + e : z;
            if (zn <= _cam.nearClipPlane * 0.5f) { if (zf > 0) Touch(-_halfW, -_halfH, _halfW, _halfH); }
            else
            {
                float ppu = _pixelsPerUnit;
                Touch(ppu * (cx - e) / (cx - e < 0 ? zn : zf), ppu * (cy - e) / (cy - e < 0 ? zn : zf),
                      ppu * (cx + e) / (cx + e > 0 ? zn : zf), ppu * (cy + e) / (cy + e > 0 ? zn : zf));
            }
            uint rgba = k8.R | (uint)k8.G << 8 | (uint)k8.B << 16 | (uint)k8.A << 24;
            var centre = FlipV(wp);
            if (horizontal)
            {
                float cs = MathF.Cos(p.rotation * Mathf.Deg2Rad), sn = MathF.Sin(p.rotation * Mathf.Deg2Rad);
                if (buffered) _pw.Octagon(centre, new Vector3(cs, 0, sn) * size, new Vector3(-sn, 0, cs) * size, rgba);
                else _pv.Shape(dot, centre, new Vector3(cs, 0, sn) * size, new Vector3(-sn, 0, cs) * size, rgba, worked);
            }
            else
            {
                float cs = MathF.Cos(p.rotation * Mathf.Deg2Rad), sn = MathF.Sin(p.rotation * Mathf.Deg2Rad);
                var a = (_camRightGl * cs + _camUpGl * sn) * size;
                var b = (_camUpGl * cs - _camRightGl * sn) * size;
                if (buffered) _pw.Octagon(centre, a, b, rgba);
                else _pv.Shape(dot, centre, a, b, rgba, worked);
            }
        }
        if (into.Count > start) _segments.Add(new Segment(start, into.Count - start, tex.Id, worked, additive, buffered));
    }

    readonly record struct Segment(int Start, int Count, uint Texture, bool Worked, bool Additive, bool Buffered = false);
    readonly List<Segment> _segments = new();
    readonly ParticleVertices _pv = new();
    // The worked dots' corners, sent up in one buffer and drawn from it system by system: through
    // the window library's batch they cost a call or two a corner and a copy, and their octagons
    // take eight corners where the batch's quads take twelve.
    readonly ParticleVertices _pw = new();
    uint _dotVao, _dotVbo, _dotEbo;
    int _dotCapacity;
    const int DotsPerDraw = 8192; // eight corners each, numbered in 16 bits
    static readonly delegate* unmanaged<int, int, int, nint, int, void> DrawElementsBaseVertex
        = (delegate* unmanaged<int, int, int, nint, int, void>)GlEntry.Find("glDrawElementsBaseVertex");

    /// <summary>Sends worked dots through the window library's batch, as before they had a buffer;
    /// tests compare the pixels.</summary>
    internal static bool BatchedDots;
    bool DotsBuffered => !BatchedDots && DrawElementsBaseVertex != null && _softDotProgram is { Valid: true };

    /// <summary>Sends the buffer's corners up, making it (again) when it is too small.</summary>
    void UploadDots()
    {
        if (_pw.Count == 0) return;
        if (_dotCapacity < _pw.Items.Length) MakeDotBuffers(_pw.Items.Length);
        fixed (ParticleVertices.Corner* c = _pw.Items) Rlgl.UpdateVertexBuffer(_dotVbo, c, _pw.Count * sizeof(ParticleVertices.Corner), 0);
    }

    void MakeDotBuffers(int corners)
    {
        UnloadDotBuffers();
        var locs = _softDotProgram!.Shader.Locs;
        _dotVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_dotVao);
        int stride = sizeof(ParticleVertices.Corner);
        _dotVbo = Rlgl.LoadVertexBuffer(null, corners * stride, true);
        const int Float = 0x1406, UnsignedByte = 0x1401;
        Attribute(locs[(int)ShaderLocationIndex.VertexPosition], 3, Float, false, stride, 0);
        Attribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, Float, false, stride, 12);
        Attribute(locs[(int)ShaderLocationIndex.VertexColor], 4, UnsignedByte, true, stride, 20);
        // Each octagon a fan of six triangles from its first corner.
        var idx = new ushort[DotsPerDraw * 18];
        for (int d = 0, k = 0; d < DotsPerDraw; d++)
            for (int t = 1; t < 7; t++) { idx[k++] = (ushort)(d * 8); idx[k++] = (ushort)(d * 8 + t); idx[k++] = (ushort)(d * 8 + t + 1); }
        fixed (ushort* pi = idx) _dotEbo = Rlgl.LoadVertexBufferElement(pi, idx.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        _dotCapacity = corners;

        static void Attribute(int loc, int size, int type, bool normalized, int stride, int offset)
        {
            if (loc < 0) return;
            Rlgl.SetVertexAttribute((uint)loc, size, type, normalized, stride, offset);
            Rlgl.EnableVertexAttribute((uint)loc);
        }
    }

    void UnloadDotBuffers()
    {
        if (_dotVao != 0) Rlgl.UnloadVertexArray(_dotVao);
        if (_dotVbo != 0) Rlgl.UnloadVertexBuffer(_dotVbo);
        if (_dotEbo != 0) Rlgl.UnloadVertexBuffer(_dotEbo);
        _dotVao = _dotVbo = _dotEbo = 0;
        _dotCapacity = 0;
    }

    /// <summary>One system's worked dots, drawn from the buffer with the view as it stands.</summary>
    void DrawDots(in Segment sg)
    {
        var shader = _softDotProgram!.Shader;
        Rlgl.EnableShader(shader.Id);
        int mvp = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        if (mvp >= 0) Rlgl.SetUniformMatrix(mvp, Then(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        Rlgl.EnableVertexArray(_dotVao);
        const int Triangles = 4, UnsignedShort = 0x1403;
        int first = sg.Start / 8, n = sg.Count / 8;
        for (int done = 0; done < n; done += DotsPerDraw)
            DrawElementsBaseVertex(Triangles, Math.Min(DotsPerDraw, n - done) * 18, UnsignedShort, 0, (first + done) * 8);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        DrawCalls++;
    }

    /// <summary>Sends the particles worked out, system by system, into the bound image (the
    /// buffer's corners already sent up).</summary>
    void SendParticles(bool layered)
    {
        bool? adding = null;
        var v = _pv.Items;
        foreach (var sg in _segments)
        {
            if (adding != sg.Additive)
            {
                adding = sg.Additive;
                if (layered) { if (sg.Additive) ParticleLayer.BlendAdd(); else ParticleLayer.BlendOver(); }
                else RL.BeginBlendMode(sg.Additive ? BlendMode.Additive : BlendMode.Alpha);
            }
            if (sg.Buffered) { DrawDots(sg); continue; }
            if (sg.Worked) RL.BeginShaderMode(_softDotProgram!.Shader);
            Rlgl.SetTexture(sg.Texture);
            Rlgl.Begin(DrawMode.Quads);
            uint last = ~v[sg.Start].Rgba;
            for (int i = sg.Start, end = sg.Start + sg.Count; i < end; i++)
            {
                ref readonly var p = ref v[i];
                if (p.Rgba != last) { last = p.Rgba; Rlgl.Color4ub((byte)last, (byte)(last >> 8), (byte)(last >> 16), (byte)(last >> 24)); }
                Rlgl.TexCoord2f(p.U, p.V);
                Rlgl.Vertex3f(p.Position.X, p.Position.Y, p.Position.Z);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            if (sg.Worked) RL.EndShaderMode();
        }
    }

    /// <summary>Colour multiplier of a camera-facing surface: ambient plus half the sun.</summary>
    static EColor LightTint(Runtime rt)
    {
        var s = rt.Rendering.Settings;
        var c = s.ambientLight;
        for (int li = 0, ln = rt.Rendering.Lights.Count; li < ln; li++)
        {
            var l = rt.Rendering.Lights[li];
            if (!l.isActiveAndEnabled || l.type != LightType.Directional) continue;
            var k = l.color * (l.intensity * 0.6f);
            c = new EColor(c.r + k.r, c.g + k.g, c.b + k.b);
            break;
        }
        return new EColor(MathF.Min(c.r, 1.2f), MathF.Min(c.g, 1.2f), MathF.Min(c.b, 1.2f));
    }

    void DrawSprites(Runtime rt)
    {
        bool any = false;
        for (int ri = 0, rn = rt.Rendering.Renderers.Count; ri < rn; ri++)
        {
            var r = rt.Rendering.Renderers[ri];
            if (r is not SpriteRenderer sp || sp.texture == null) continue;
            if ((_cam.cullingMask & (1 << sp.gameObject.layer)) == 0) continue;
            // Uploaded when the scene first holds it, in view or not, so play does not upload it.
            var tex = _textures.Get(sp.texture);
            var size = sp.WorldSize * 0.5f;
            var tr = sp.transform;
            var scale = tr.lossyScale;
            Vector3 a, b;
            if (sp.billboard) { a = _camRightGl * size.X * scale.X; b = _camUpGl * size.Y * scale.Y; }
            else { a = FlipV(tr.right) * size.X * scale.X; b = FlipV(tr.up) * size.Y * scale.Y; }
            if (!InView(FlipV(tr.position), a, b)) continue;
            if (!any) { any = true; Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); RL.BeginBlendMode(BlendMode.Alpha); }
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Color(Fogged(rt, sp.color, tr.position));
            float u0 = sp.flipX ? 1 : 0, u1 = sp.flipX ? 0 : 1, v0 = sp.flipY ? 0 : 1, v1 = sp.flipY ? 1 : 0;
            // Textures are uploaded top row first, so v runs downward in GL terms.
            Quad(FlipV(tr.position), a, b, u0, v0, u1, v1);
            Rlgl.End();
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        RL.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawTexts(Runtime rt)
    {
        bool anyOnTop = false;
        bool begun = false;
        for (int ri = 0, rn = rt.Rendering.Renderers.Count; ri < rn; ri++)
        {
            var r = rt.Rendering.Renderers[ri];
            if (r is not TextMesh tm || string.IsNullOrEmpty(tm.text) || tm.color.a <= 0.003f) continue;
            if ((_cam.cullingMask & (1 << tm.gameObject.layer)) == 0) continue;
            if (tm.alwaysOnTop) { anyOnTop = true; continue; }
            if (!begun) { begun = true; BeginText(); }
            DrawText(rt, tm);
        }
        if (begun) EndText();
        if (!anyOnTop) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        BeginText();
        for (int ri = 0, rn = rt.Rendering.Renderers.Count; ri < rn; ri++)
            if (rt.Rendering.Renderers[ri] is TextMesh tm && tm.alwaysOnTop && !string.IsNullOrEmpty(tm.text) && tm.color.a > 0.003f) DrawText(rt, tm);
        EndText();
        Rlgl.EnableDepthTest();
    }

    void BeginText()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
    }

    void EndText()
    {
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Lays out the lines in font pixels, then maps them onto the text's plane.</summary>
    void DrawText(Runtime rt, TextMesh tm)
    {
        var tr = tm.transform;
        var scale = tr.lossyScale;
        float px = tm.characterSize / _font.BaseSize;
        Vector3 right, up;
        if (tm.billboard) { right = _camRightGl * (px * scale.X); up = _camUpGl * (px * scale.Y); }
        else { right = FlipV(tr.right) * (px * scale.X); up = FlipV(tr.up) * (px * scale.Y); }
        var origin = FlipV(tr.position);

        string text = tm.text;
        var font = _font;
        float lineH = font.BaseSize * tm.lineSpacing;
        int lines = 1; float maxW = 0, w = 0;
        foreach (char ch in text)
        {
            if (ch == '\n') { lines++; maxW = MathF.Max(maxW, w); w = 0; continue; }
            w += Advance(font, ch);
        }
        maxW = MathF.Max(maxW, w);
        float totalH = lines * lineH;
        var af = TextMesh.AnchorFraction(tm.anchor);
        float left = -af.X * maxW, top = af.Y * totalH; // y up from the anchor
        // Gates label the whole level: only what the view can hold is sent, each letter of an
        // outlined text being nine quads.
        float pad = (tm.outlineWidth > 0 ? tm.outlineWidth / px : 0f) + lineH * 0.5f; // glyphs overhang their advance
        if (!InView(origin + right * (left + maxW * 0.5f) + up * (top - totalH * 0.5f), right * (maxW * 0.5f + pad), up * (totalH * 0.5f + pad))) return;

        var col = Fogged(rt, tm.color, tr.position);
        if (tm.outlineWidth > 0 && tm.outlineColor.a > 0.003f)
        {
            float o = tm.outlineWidth / px;
            var oc = tm.outlineColor.WithAlpha(tm.outlineColor.a * tm.color.a);
            for (int k = 0; k < 8; k++)
            {
                float ang = k * MathF.PI / 4;
                TextPass(font, text, origin, right, up, left + MathF.Cos(ang) * o, top + MathF.Sin(ang) * o, maxW, lineH, tm.alignment, oc);
            }
        }
        TextPass(font, text, origin, right, up, left, top, maxW, lineH, tm.alignment, col);
    }

    // The font's glyph index of each ASCII character, looked up once: the window library's own
    // lookup is a search through every glyph, made for each letter of every pass of a text.
    readonly int[] _asciiGlyph = new int[128];
    uint _asciiGlyphFont;

    int GlyphIndex(in Font font, char ch)
    {
        if (ch >= 128) return RL.GetGlyphIndex(font, ch);
        if (_asciiGlyphFont != font.Texture.Id)
        {
            for (int c = 0; c < 128; c++) _asciiGlyph[c] = RL.GetGlyphIndex(font, c);
            _asciiGlyphFont = font.Texture.Id;
        }
        return _asciiGlyph[ch];
    }

    float Advance(in Font font, char ch)
    {
        int gi = GlyphIndex(font, ch);
        var g = font.Glyphs[gi];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width;
    }

    void TextPass(in Font font, string text, Vector3 origin, Vector3 right, Vector3 up, float left, float top, float blockW, float lineH, TextAlignment align, EColor c)
    {
        Color(c);
        int start = 0;
        float y = top;
        float tw = font.Texture.Width, th = font.Texture.Height;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            float lw = 0;
            for (int i = start; i < end; i++) lw += Advance(font, text[i]);
            float x = left + align switch { TextAlignment.Center => (blockW - lw) * 0.5f, TextAlignment.Right => blockW - lw, _ => 0f };
            for (int i = start; i < end; i++)
            {
                int gi = GlyphIndex(font, text[i]);
                var g = font.Glyphs[gi];
                var rec = font.Recs[gi];
                if (text[i] != ' ' && rec.Width > 0)
                {
                    // Glyph box in layout pixels: x right, y down from the line top.
                    float gx = x + g.OffsetX, gy = g.OffsetY;
                    var p0 = origin + right * gx + up * (y - gy);
                    var ax = right * rec.Width; var ay = up * rec.Height;
                    float u0 = rec.X / tw, u1 = (rec.X + rec.Width) / tw, v0 = rec.Y / th, v1 = (rec.Y + rec.Height) / th;
                    Rlgl.TexCoord2f(u0, v0); Vertex(p0);
                    Rlgl.TexCoord2f(u0, v1); Vertex(p0 - ay);
                    Rlgl.TexCoord2f(u1, v1); Vertex(p0 - ay + ax);
                    Rlgl.TexCoord2f(u1, v0); Vertex(p0 + ax);
                }
                x += g.AdvanceX != 0 ? g.AdvanceX : rec.Width;
            }
            y -= lineH;
            start = end + 1;
        }
    }

    /// <summary>Draws the built-in height fog inside the lit, unlit and sky shaders instead of
    /// through an offscreen image and a full-screen pass, when it is the camera's one pass.
    /// The look is the same; off, every post effect takes the full-screen way.</summary>
    internal static bool FoldHeightFog = true;

    bool _heightFogOn;
    Vector4 _heightFogParams;
    EColor _heightFogColor;
    Vector3 _camFwdGl;
    IReadOnlyList<BlitCommand>? _pendingBlits;

    /// <summary>
    /// Asks the camera's post effect for its passes before the camera draws. Returns whether the
    /// camera must draw into the offscreen image (a pass still to run); false when there is no
    /// effect, when it only copies the image, or when its height fog is folded into the shaders.
    /// </summary>
    bool PreparePostEffect(PostEffect? effect, Camera cam, int sw, int sh)
    {
        _heightFogOn = false;
        _pendingBlits = null;
        _camFwdGl = FlipV(cam.transform.forward);
        if (effect == null) return false;
        _postSource.Resize(sw, sh);
        var blits = PostEffect.Render(effect, _postSource, null);
        _pendingBlits = blits;
        if (!FoldHeightFog) return true;
        if (blits.Count == 0) { _pendingBlits = null; return false; }
        if (blits.Count != 1 || blits[0].destination != null || !ReferenceEquals(blits[0].source, _postSource)) return true;
        var m = blits[0].material;
        if (m == null) { _pendingBlits = null; return false; }      // copied unchanged
        var s = Shader.Find(m.shader);
        if (s == null || s.kind != ShaderKind.PostEffect || s.fragmentSource != null || s.name == "Hidden/Copy") return true;
        _heightFogOn = true;
        _heightFogParams = new Vector4(m.GetFloat("_WorldFogHeight"), m.GetFloat("_FogHeight"), 1f, cam.farClipPlane);
        _heightFogColor = m.GetColor("_FogColor");
        _pendingBlits = null;
        return false;
    }

    Vector4 _heightFogUniform;

    /// <summary>The pass's height fog as the shaders take it (off: an amount of 0).</summary>
    void SetHeightFogUniforms() => _heightFogUniform = _heightFogOn ? _heightFogParams : Vector4.Zero;

    /// <summary>The folded height fog's amount at a world point (engine frame), as the shaders compute it.</summary>
    float HeightFogAt(Vector3 world)
    {
        if (!_heightFogOn) return 0f;
        float depthIn = Mathf.Clamp01((_heightFogParams.X - world.Y) / MathF.Max(_heightFogParams.Y, 0.0001f));
        float eye = Vector3.Dot(world - _cam.transform.position, _cam.transform.forward);
        float dist = Mathf.Clamp01(eye / (_heightFogParams.W * 0.35f));
        return depthIn * (0.35f + 0.65f * dist) * _heightFogColor.a;
    }

    /// <summary>A blended colour seen through both fogs: the distance fog, then the height fog.</summary>
    EColor Fogged(Runtime rt, EColor c, Vector3 world)
    {
        c = EColor.Lerp(c, rt.Rendering.Settings.fogColor.WithAlpha(c.a), FogFade(rt, world));
        return _heightFogOn ? EColor.Lerp(c, _heightFogColor.WithAlpha(c.a), HeightFogAt(world)) : c;
    }

    void RunPostEffect(PostEffect effect, Camera cam, int sw, int sh)
    {
        _postSource.Resize(sw, sh);
        var blits = _pendingBlits ?? PostEffect.Render(effect, _postSource, null);
        _pendingBlits = null;
        if (blits.Count == 0) { Blit(_copy, null, cam, sw, sh); return; }
        foreach (var b in blits) Blit(ProgramForPost(b.material), b.material, cam, sw, sh);
    }

    GpuProgram ProgramForPost(Engine.Material? m)
    {
        if (m == null) return _copy;
        var s = Shader.Find(m.shader);
        if (s == null || s.kind != ShaderKind.PostEffect) return _copy;
        if (s.fragmentSource != null)
        {
            if (!_customPost.TryGetValue(s.name, out var p))
            {
                _customPost[s.name] = p = new GpuProgram(s.name, ShaderSources.PostVertex, s.fragmentSource);
                if (!p.Valid) Log.Error($"The post-effect shader '{s.name}' did not compile; the image is copied unchanged.");
            }
            return p.Valid ? p : _copy;
        }
        return s.name == "Hidden/Copy" ? _copy : _heightFog;
    }

    void Blit(GpuProgram p, Engine.Material? m, Camera cam, int sw, int sh)
    {
        RL.BeginShaderMode(p.Shader);
        if (m != null)
        {
            foreach (var (k, v) in m.Colors) p.Set(k, v);
            foreach (var (k, v) in m.Floats) p.Set(k, v);
            foreach (var (k, v) in m.Vectors) p.Set(k, v);
            foreach (var (k, v) in m.Matrices) p.Set(k, v);
        }
        p.Set("_ProjectionParams", new Vector2(cam.nearClipPlane, cam.farClipPlane));
        p.Set("_WorldSpaceCameraPos", cam.transform.position);
        int depthLoc = p.Loc("_CameraDepthTexture");
        if (depthLoc >= 0) RL.SetShaderValueTexture(p.Shader, depthLoc, _post.Target.Depth);
        Rlgl.SetTexture(_post.Target.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, sh);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(sw, sh);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(sw, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        RL.EndShaderMode();
        DrawCalls++;
    }
}
