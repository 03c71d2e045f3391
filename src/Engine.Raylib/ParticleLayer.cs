using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

/// <summary>
/// An image at half the frame's width and height that the soft particles are drawn into, then
/// laid over the frame in one pass. A cloud bank the runner crosses stacks a score of big puffs
/// on every pixel; at half size each of them fills a quarter of the pixels, and puffs that soft
/// look the same. The layer holds premultiplied colour: blended particles go "over" in it and
/// added ones add with no cover, so laying it on with (one, one minus alpha) gives what drawing
/// them straight into the frame gives. Solids hide particles through the frame's depth, copied
/// into the layer at its size.
/// </summary>
internal sealed unsafe class ParticleLayer : IDisposable
{
    const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    const uint DepthBit = 0x100, ColorBit = 0x4000;
    const int Viewport = 0x0BA2;
    const uint Nearest = 0x2600;
    const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, Zero = 0, Add = 0x8006;

    const FramebufferAttachTextureType RenderBuffer = (FramebufferAttachTextureType)200;
    const int Kinds = 2; // depth as a buffer, as a texture
    readonly uint[] _fbo = new uint[Kinds], _depth = new uint[Kinds];
    uint _color;
    readonly Dictionary<uint, int> _kindOf = new();
    public int Width { get; private set; }
    public int Height { get; private set; }
    // Frames the GL would not copy depth from (its depth is kept in a form the layer's does not
    // share): their particles are drawn straight into them.
    readonly HashSet<uint> _refused = new();
    uint _source;
    int _vx, _vy, _vw, _vh;
    // The part of the layer cleared and drawn this pass, in its pixels.
    int _lx0, _ly0, _lx1, _ly1;

    static readonly delegate* unmanaged<int, int*, void> GetIntegerv = (delegate* unmanaged<int, int*, void>)GlEntry.Find("glGetIntegerv");
    static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer
        = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)GlEntry.Find("glBlitFramebuffer");
    static readonly delegate* unmanaged<uint> GetError = (delegate* unmanaged<uint>)GlEntry.Find("glGetError");
    static readonly delegate* unmanaged<uint, void> Clear = (delegate* unmanaged<uint, void>)GlEntry.Find("glClear");

    /// <summary>Whether this GL lets the layer be used at all (it needs to read the viewport).</summary>
    public static bool Available => GetIntegerv != null && Clear != null && BlitFramebuffer != null;

    /// <summary>Turns drawing to the layer, cleared, with the bound frame's depth copied in to the
    /// part of it (shares of the frame's width and height) the particles may touch; they are
    /// held to that part. False (nothing changed) when that frame's depth cannot be copied: draw
    /// straight into it.</summary>
    public bool Begin(float x0, float y0, float x1, float y1)
    {
        if (!Available) return false;
        Rlgl.DrawRenderBatchActive();
        uint source = Rlgl.GetActiveFramebuffer();
        bool copied = _copied && source == _source;
        _copied = false;
        if (copied && Part(x0, y0, x1, y1) && _lx0 >= _cx0 && _ly0 >= _cy0 && _lx1 <= _cx1 && _ly1 <= _cy1)
        {
            // The depth is there already: the particles are only held to their part.
            CopiesUsed++;
            Rlgl.EnableFramebuffer(_fbo[_kindOf[source]]);
            Rlgl.Viewport(0, 0, Width, Height);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(_lx0, _ly0, _lx1 - _lx0, _ly1 - _ly0);
            return true;
        }
        _source = source;
        if (_refused.Contains(_source)) return false;
        int* vp = stackalloc int[4];
        GetIntegerv(Viewport, vp);
        _vx = vp[0]; _vy = vp[1]; _vw = vp[2]; _vh = vp[3];
        if (_vw <= 1 || _vh <= 1) return false;
        Ensure((_vw + 1) / 2, (_vh + 1) / 2);
        if (_color == 0) return false;
        if (!Part(x0, y0, x1, y1)) return false;
        // The frame's pixels that part maps onto, by the same scale as the whole layer's.
        int sx0 = _vx + _lx0 * _vw / Width, sx1 = _vx + _lx1 * _vw / Width;
        int sy0 = _vy + _ly0 * _vh / Height, sy1 = _vy + _ly1 * _vh / Height;
        // A depth copy needs the same kind of depth on both sides: the window's and the
        // letterboxed image's are buffers, an effect pass's a texture. The kind that copied from
        // this frame before is tried first.
        int first = _kindOf.TryGetValue(_source, out int k) ? k : 0;
        for (int i = 0; i < Kinds; i++)
        {
            int kind = (first + i) % Kinds;
            if (_fbo[kind] == 0) continue;
            Rlgl.EnableFramebuffer(_fbo[kind]);
            Rlgl.Viewport(0, 0, Width, Height);
            // All of it cleared: a clear held to a part is drawn as a quad, the whole is not.
            Rlgl.ClearColor(0, 0, 0, 0);
            Clear(ColorBit | DepthBit);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(_lx0, _ly0, _lx1 - _lx0, _ly1 - _ly0);
            Errors();
            Rlgl.BindFramebuffer(ReadFramebuffer, _source);
            Rlgl.BindFramebuffer(DrawFramebuffer, _fbo[kind]);
            BlitFramebuffer(sx0, sy0, sx1, sy1, _lx0, _ly0, _lx1, _ly1, DepthBit, Nearest);
            if (!Errors())
            {
                _kindOf[_source] = kind;
                Rlgl.EnableFramebuffer(_fbo[kind]);
                return true;
            }
        }
        _refused.Add(_source);
        Log.Warning("The frame's depth could not be copied for the particles; they are drawn at full size.");
        Return();
        return false;
    }

    /// <summary>The layer's part that shares of the frame's width and height cover, in its pixels,
    /// with two to spare each side (the pass over the frame filters between them); false when empty.</summary>
    bool Part(float x0, float y0, float x1, float y1)
    {
        _lx0 = Math.Max(0, (int)MathF.Floor(x0 * Width) - 2); _lx1 = Math.Min(Width, (int)MathF.Ceiling(x1 * Width) + 2);
        _ly0 = Math.Max(0, (int)MathF.Floor(y0 * Height) - 2); _ly1 = Math.Min(Height, (int)MathF.Ceiling(y1 * Height) + 2);
        return _lx1 > _lx0 && _ly1 > _ly0;
    }

    /// <summary>Passes that found the depth copied ahead, since the start.</summary>
    public static int CopiesUsed;
    // Depth copied ahead into this part of the layer (its pixels) from the frame bound then.
    bool _copied;
    int _cx0, _cy0, _cx1, _cy1;

    /// <summary>Clears the layer and copies the bound frame's depth into the part of it given, then
    /// goes back to the frame: a <see cref="Begin"/> on the same frame whose part lies inside it
    /// only binds the layer. The copy waits for the rasteriser to fill what was sent before it, so
    /// it is made as soon as the frame's depth is whole (after the solids), not after everything.</summary>
    public void CopyDepth(float x0, float y0, float x1, float y1)
    {
        if (!Begin(x0, y0, x1, y1)) return;
        Return();
        _copied = true;
        _cx0 = _lx0; _cy0 = _ly0; _cx1 = _lx1; _cy1 = _ly1;
    }

    /// <summary>Forgets a copy made ahead that no pass used.</summary>
    public void Forget() => _copied = false;

    /// <summary>Blended particles go over what the layer holds; their colour premultiplied there.</summary>
    public static void BlendOver()
    {
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, Add, Add);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Added particles add their colour and cover nothing.</summary>
    public static void BlendAdd()
    {
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, One, Zero, One, Add, Add);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Back to the frame, and the layer's touched part laid over it (depth left alone).</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Return();
        var view = Rlgl.GetMatrixModelview();
        var proj = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.SetTexture(_color);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Layer pixel p covers frame pixels 2p and 2p + 1 (an odd width leaves a half pixel
        // over); the quad keeps one layer pixel inside the cleared part, but for the frame's edges.
        float fx0 = _lx0 == 0 ? 0 : 2 * (_lx0 + 1), fx1 = _lx1 >= Width ? _vw : MathF.Min(_vw, 2 * (_lx1 - 1));
        float fy0 = _ly0 == 0 ? 0 : 2 * (_ly0 + 1), fy1 = _ly1 >= Height ? _vh : MathF.Min(_vh, 2 * (_ly1 - 1));
        if (fx1 > fx0 && fy1 > fy0)
        {
            float nx0 = fx0 / _vw * 2 - 1, nx1 = fx1 / _vw * 2 - 1, ny0 = fy0 / _vh * 2 - 1, ny1 = fy1 / _vh * 2 - 1;
            float u0 = fx0 / (Width * 2f), u1 = fx1 / (Width * 2f), v0 = fy0 / (Height * 2f), v1 = fy1 / (Height * 2f);
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(nx0, ny0);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(nx1, ny0);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(nx1, ny1);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(nx0, ny1);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthTest();
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(proj);
    }

    void Return()
    {
        Rlgl.DisableScissorTest();
        if (_source == 0) Rlgl.DisableFramebuffer(); else Rlgl.EnableFramebuffer(_source);
        Rlgl.Viewport(_vx, _vy, _vw, _vh);
    }

    void Ensure(int w, int h)
    {
        if (_color != 0 && w == Width && h == Height) return;
        Dispose();
        Width = w; Height = h;
        _color = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        for (int kind = 0; kind < Kinds; kind++)
        {
            uint fbo = Rlgl.LoadFramebuffer();
            uint depth = Rlgl.LoadTextureDepth(w, h, kind == 0);
            Rlgl.FramebufferAttach(fbo, _color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, kind == 0 ? RenderBuffer : FramebufferAttachTextureType.Texture2D, 0);
            if (Rlgl.FramebufferComplete(fbo)) { _fbo[kind] = fbo; _depth[kind] = depth; }
            else Rlgl.UnloadFramebuffer(fbo);
        }
        var tex = new Raylib_cs.Texture2D { Id = _color, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        _refused.Clear();
        _kindOf.Clear();
    }

    /// <summary>Reads (and so clears) the GL's error flags: whether any was set.</summary>
    static bool Errors()
    {
        if (GetError == null) return false;
        bool any = false;
        for (int i = 0; i < 8 && GetError() != 0; i++) any = true;
        return any;
    }

    public void Dispose()
    {
        if (_color == 0) return;
        for (int kind = 0; kind < Kinds; kind++)
        {
            if (_fbo[kind] != 0) Rlgl.UnloadFramebuffer(_fbo[kind]); // its depth goes with it
            _fbo[kind] = _depth[kind] = 0;
        }
        Rlgl.UnloadTexture(_color);
        _color = 0;
        Width = Height = 0;
    }
}

/// <summary>The frame's particles as corners (GL space, uv, colour), worked out before they are
/// sent; kept from frame to frame.</summary>
internal sealed class ParticleVertices
{
    public struct Corner
    {
        public Vector3 Position;
        public float U, V;
        public uint Rgba;
    }

    Corner[] _items = new Corner[1024];
    public int Count { get; private set; }
    public Corner[] Items => _items;

    public void Clear() => Count = 0;

    public void Reserve(int corners)
    {
        if (corners > _items.Length) Array.Resize(ref _items, corners + corners / 2);
    }

    // The soft dot's alpha is zero (to the byte) past 0.92 of its radius; an eight-sided outline
    // tangent to a circle a little wider than that (a half texel for the filter) holds every
    // pixel it tints, and leaves out the clear corners a square would fill: a quarter fewer
    // fragments, which tells when the runner crosses a cloud bank.
    const float Reach = 0.965f, Tan = 0.41421356f;

    // The worked dot is exact at every pixel, so its outline can follow the particle's own alpha:
    // past the radius where alpha times the dot's falloff is under half a level, nothing it would
    // add shows. A faint puff (fading in or out, deep in the fog) draws on a smaller octagon.
    static readonly float[] ReachOf = WorkedReaches();

    static float[] WorkedReaches()
    {
        var r = new float[256];
        for (int a = 1; a < 256; a++)
        {
            // The falloff rises with t = 1 - distance; the smallest t it shows at, by halving.
            float lo = 0, hi = 1, want = 0.5f / a;
            for (int i = 0; i < 30; i++)
            {
                float t = (lo + hi) * 0.5f;
                if (t * t * (0.5855f + t * (0.6932f - 0.2874f * t)) < want) lo = t; else hi = t;
            }
            float d = 1f - lo;
            r[a] = MathF.Min(Reach, MathF.Sqrt(MathF.Max(0f, d * d - 0.0002f)) + 0.002f);
        }
        return r;
    }

    /// <summary>centre ± a ± b: the soft dot's octagon (three quads), or the whole square. A worked
    /// dot's octagon is as small as its alpha lets it be.</summary>
    public void Shape(bool octagon, Vector3 centre, Vector3 a, Vector3 b, uint rgba, bool worked = false)
    {
        if (Count + 12 > _items.Length) Array.Resize(ref _items, _items.Length * 2);
        if (!octagon)
        {
            Put(centre, a, b, -1, 1, rgba); Put(centre, a, b, -1, -1, rgba);
            Put(centre, a, b, 1, -1, rgba); Put(centre, a, b, 1, 1, rgba);
            return;
        }
        float reach = worked ? ReachOf[rgba >> 24] : Reach, side = reach * Tan;
        Put(centre, a, b, -side, reach, rgba); Put(centre, a, b, -side, -reach, rgba);
        Put(centre, a, b, side, -reach, rgba); Put(centre, a, b, side, reach, rgba);
        Put(centre, a, b, -reach, side, rgba); Put(centre, a, b, -reach, -side, rgba);
        Put(centre, a, b, -side, -reach, rgba); Put(centre, a, b, -side, reach, rgba);
        Put(centre, a, b, side, reach, rgba); Put(centre, a, b, side, -reach, rgba);
        Put(centre, a, b, reach, -side, rgba); Put(centre, a, b, reach, side, rgba);
    }

    /// <summary>centre ± a ± b: a worked dot's octagon as eight corners in turn, as small as its
    /// alpha lets it be (drawn as a fan from the first).</summary>
    public void Octagon(Vector3 centre, Vector3 a, Vector3 b, uint rgba)
    {
        if (Count + 8 > _items.Length) Array.Resize(ref _items, _items.Length * 2);
        float reach = ReachOf[rgba >> 24], side = reach * Tan;
        Put(centre, a, b, -side, reach, rgba); Put(centre, a, b, -reach, side, rgba);
        Put(centre, a, b, -reach, -side, rgba); Put(centre, a, b, -side, -reach, rgba);
        Put(centre, a, b, side, -reach, rgba); Put(centre, a, b, reach, -side, rgba);
        Put(centre, a, b, reach, side, rgba); Put(centre, a, b, side, reach, rgba);
    }

    /// <summary>A worked dot's octagon's area against the full octagon's, at this alpha byte.</summary>
    public static float WorkedShare(int alpha) => ReachOf[alpha] * ReachOf[alpha] / (Reach * Reach);

    void Put(Vector3 centre, Vector3 a, Vector3 b, float x, float y, uint rgba)
    {
        ref var c = ref _items[Count++];
        c.Position = centre + a * x + b * y;
        c.U = (x + 1f) * 0.5f; c.V = (y + 1f) * 0.5f;
        c.Rgba = rgba;
    }
}
