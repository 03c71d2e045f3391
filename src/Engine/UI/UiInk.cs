using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>
/// Where an interface texture has anything to draw. Under software GL every pixel a quad covers
/// costs a texture fetch and a blend, visible or not; soft shadows, outlines and icons are mostly
/// clear, so their quads are cut down to the part whose samples can be other than fully
/// transparent. Samples reach past a texel by the filter's width (and, with smaller levels, by
/// the width of a texel of the level), so the cut keeps that margin: the pixels dropped would
/// have added nothing.
/// </summary>
public sealed class UiInk
{
    /// <summary>Whether the window samples this texture with its smaller levels (trilinear).</summary>
    public static bool Mipmapped(Texture2D t) => !t.filterPoint && t.width > 8 && t.height > 8;

    // Tables cost (w+1)*(h+1) ints; a large picture is drawn as it is.
    const int MaxTexels = 512 * 512;
    static readonly ConditionalWeakTable<Texture2D, UiInk> Tables = new();

    readonly int _w, _h, _version;
    // Texels with some alpha in the rectangle from (0, 0) to (x, y), exclusive: (w+1) by (h+1).
    readonly int[] _sum;

    UiInk(Texture2D t)
    {
        _w = t.width; _h = t.height; _version = t.version;
        _sum = new int[(_w + 1) * (_h + 1)];
        int stride = _w + 1;
        for (int y = 0; y < _h; y++)
        {
            int row = 0;
            for (int x = 0; x < _w; x++)
            {
                if (AlphaByte(t.pixels[y * _w + x].a) != 0) row++;
                _sum[(y + 1) * stride + x + 1] = _sum[y * stride + x + 1] + row;
            }
        }
    }

    /// <summary>The byte the window uploads for an alpha value.</summary>
    public static byte AlphaByte(float a) => (byte)(Math.Clamp(a, 0f, 1f) * 255f + 0.5f);

    /// <summary>Builds a texture's table ahead, so the first frame that draws it does not.</summary>
    public static void Warm(Texture2D? t)
    {
        if (t != null) For(t);
    }

    /// <summary>Whether a texture's table is built and current (or the texture is drawn whole anyway).</summary>
    public static bool IsWarm(Texture2D t)
        => t.pixels == null || t.width * t.height > MaxTexels || t.pixels.Length < t.width * t.height
           || Tables.TryGetValue(t, out var ink) && ink._version == t.version && ink._w == t.width && ink._h == t.height;

    static UiInk? For(Texture2D t)
    {
        if (t.pixels == null || t.width <= 0 || t.height <= 0 || t.width * t.height > MaxTexels || t.pixels.Length < t.width * t.height) return null;
        if (Tables.TryGetValue(t, out var ink) && ink._version == t.version && ink._w == t.width && ink._h == t.height) return ink;
        ink = new UiInk(t);
        Tables.AddOrUpdate(t, ink);
        return ink;
    }

    int Sum(int x0, int y0, int x1, int y1)
    {
        int s = _w + 1;
        return _sum[y1 * s + x1] - _sum[y0 * s + x1] - _sum[y1 * s + x0] + _sum[y0 * s + x0];
    }

    /// <summary>Any texel with alpha in columns [x0, x1) and rows [y0, y1); indices outside the
    /// texture wrap, as the window's textures repeat.</summary>
    bool Any(int x0, int y0, int x1, int y1)
    {
        if (x1 <= x0 || y1 <= y0) return false;
        if (x0 >= 0 && y0 >= 0 && x1 <= _w && y1 <= _h) return Sum(x0, y0, x1, y1) > 0;
        Span<int> xs = stackalloc int[4];
        Span<int> ys = stackalloc int[4];
        int nx = Spans(x0, x1, _w, xs), ny = Spans(y0, y1, _h, ys);
        for (int i = 0; i < nx; i += 2)
            for (int j = 0; j < ny; j += 2)
                if (Sum(xs[i], ys[j], xs[i + 1], ys[j + 1]) > 0) return true;
        return false;
    }

    /// <summary>[a, b) folded into [0, n) as one or two ranges.</summary>
    static int Spans(int a, int b, int n, Span<int> o)
    {
        if (b - a >= n) { o[0] = 0; o[1] = n; return 2; }
        int s = ((a % n) + n) % n, e = s + (b - a);
        if (e <= n) { o[0] = s; o[1] = e; return 2; }
        o[0] = s; o[1] = n; o[2] = 0; o[3] = e - n;
        return 4;
    }

    /// <summary>
    /// Cuts a quad (local rectangle <paramref name="r"/>, uv rectangle u0, v0, u1, v1) to the part
    /// that can show anything; false when nothing of it can. <paramref name="ux"/> and
    /// <paramref name="uy"/> are the screen vectors of one local unit.
    /// </summary>
    public static bool Trim(Texture2D tex, Vector2 ux, Vector2 uy, ref Rect r, ref Vector4 uv)
    {
        if (r.width <= 0 || r.height <= 0) return true;
        var ink = For(tex);
        if (ink == null) return true;
        float w = ink._w, h = ink._h;
        float tu0 = uv.X * w, tu1 = uv.Z * w, tv0 = uv.Y * h, tv1 = uv.W * h;
        float du = MathF.Abs(tu1 - tu0), dv = MathF.Abs(tv1 - tv0);
        if (du <= 0 || dv <= 0 || !float.IsFinite(du + dv)) return true;
        float sx = ux.Length() * r.width, sy = uy.Length() * r.height;
        if (sx <= 0 || sy <= 0 || !float.IsFinite(sx + sy)) return true;
        float m = Margin(tex, MathF.Sqrt(du / sx * (du / sx) + dv / sy * (dv / sy)));

        // Texel space of the quad, low to high on both axes.
        float a0 = MathF.Min(tu0, tu1), a1 = MathF.Max(tu0, tu1), b0 = MathF.Min(tv0, tv1), b1 = MathF.Max(tv0, tv1);
        int rows0 = (int)MathF.Floor(b0 - m), rows1 = (int)MathF.Ceiling(b1 + m);
        int cols0 = (int)MathF.Floor(a0 - m), cols1 = (int)MathF.Ceiling(a1 + m);
        var (left, right) = ink.Columns(cols0, cols1, rows0, rows1);
        if (right < left) return false;
        float k0 = MathF.Max(a0, left - m), k1 = MathF.Min(a1, right + 1 + m);
        if (k1 <= k0) return false;
        cols0 = (int)MathF.Floor(k0 - m); cols1 = (int)MathF.Ceiling(k1 + m);
        var (bottom, top) = ink.Rows(rows0, rows1, cols0, cols1);
        if (top < bottom) return false;
        float l0 = MathF.Max(b0, bottom - m), l1 = MathF.Min(b1, top + 1 + m);
        if (l1 <= l0) return false;
        if (k0 == a0 && k1 == a1 && l0 == b0 && l1 == b1) return true;

        // Back to the quad's own orientation (a uv rectangle may run backwards).
        float fx0 = (k0 - tu0) / (tu1 - tu0), fx1 = (k1 - tu0) / (tu1 - tu0);
        float fy0 = (l0 - tv0) / (tv1 - tv0), fy1 = (l1 - tv0) / (tv1 - tv0);
        if (fx0 > fx1) (fx0, fx1) = (fx1, fx0);
        if (fy0 > fy1) (fy0, fy1) = (fy1, fy0);
        var o = r;
        var ov = uv;
        if (fx0 > 0) { r.x = o.x + o.width * fx0; uv.X = (tu0 + (tu1 - tu0) * fx0) / w; }
        if (fx1 < 1) { float xMax = o.x + o.width * fx1; r.width = xMax - r.x; uv.Z = (tu0 + (tu1 - tu0) * fx1) / w; }
        else r.width = o.xMax - r.x;
        if (fy0 > 0) { r.y = o.y + o.height * fy0; uv.Y = (tv0 + (tv1 - tv0) * fy0) / h; }
        if (fy1 < 1) { float yMax = o.y + o.height * fy1; r.height = yMax - r.y; uv.W = (tv0 + (tv1 - tv0) * fy1) / h; }
        else r.height = o.yMax - r.y;
        if (fx0 <= 0) uv.X = ov.X;
        if (fy0 <= 0) uv.Y = ov.Y;
        return r.width > 0 && r.height > 0;
    }

    /// <summary>How far, in texels of the full-size image, a sample can reach at this many texels
    /// per screen pixel.</summary>
    static float Margin(Texture2D tex, float texelsPerPixel)
    {
        // Bilinear (and nearest) sampling reads the texels within one of the sample point.
        if (!Mipmapped(tex)) return 1.5f;
        // Trilinear reads the level it is at and the next; a texel of level L holds 2^L texels of
        // the image, and a size that does not halve evenly shifts the smaller levels by up to one
        // of their texels.
        float lod = texelsPerPixel > 0 ? MathF.Log2(texelsPerPixel) : 0;
        int levels = 1 + System.Numerics.BitOperations.Log2((uint)Math.Max(tex.width, tex.height));
        int level = lod <= -0.05f ? 0 : Math.Min(levels - 1, (int)MathF.Floor(lod + 0.05f) + 1);
        int step = 1 << level;
        bool even = tex.width % step == 0 && tex.height % step == 0;
        return (even ? 1.5f : 2.5f) * step + 0.5f;
    }

    // The same quads come back every frame: their searches are kept, per table (a table is
    // made anew when its texture changes).
    readonly Dictionary<(int, int, int, int, bool), (int, int)> _found = new();

    /// <summary>First and last column with ink in the block (last below first when none).</summary>
    (int, int) Columns(int c0, int c1, int r0, int r1)
    {
        if (_found.TryGetValue((c0, c1, r0, r1, true), out var hit)) return hit;
        var v = Any(c0, r0, c1, r1) ? (FirstColumn(c0, c1, r0, r1), LastColumn(c0, c1, r0, r1)) : (0, -1);
        Keep((c0, c1, r0, r1, true), v);
        return v;
    }

    /// <summary>First and last row with ink in the block (last below first when none).</summary>
    (int, int) Rows(int r0, int r1, int c0, int c1)
    {
        if (_found.TryGetValue((r0, r1, c0, c1, false), out var hit)) return hit;
        var v = Any(c0, r0, c1, r1) ? (FirstRow(r0, r1, c0, c1), LastRow(r0, r1, c0, c1)) : (0, -1);
        Keep((r0, r1, c0, c1, false), v);
        return v;
    }

    void Keep((int, int, int, int, bool) key, (int, int) v)
    {
        // A quad whose uv moves every frame (a fill, a scroll) must not grow this without end.
        if (_found.Count >= 1024) _found.Clear();
        _found[key] = v;
    }

    int FirstColumn(int c0, int c1, int r0, int r1)
    {
        // The first column c with ink in [c0, c + 1): the test grows with c.
        int lo = c0, hi = c1 - 1;
        while (lo < hi) { int mid = lo + (hi - lo) / 2; if (Any(c0, r0, mid + 1, r1)) hi = mid; else lo = mid + 1; }
        return lo;
    }

    int LastColumn(int c0, int c1, int r0, int r1)
    {
        int lo = c0, hi = c1 - 1;
        while (lo < hi) { int mid = lo + (hi - lo + 1) / 2; if (Any(mid, r0, c1, r1)) lo = mid; else hi = mid - 1; }
        return lo;
    }

    int FirstRow(int r0, int r1, int c0, int c1)
    {
        int lo = r0, hi = r1 - 1;
        while (lo < hi) { int mid = lo + (hi - lo) / 2; if (Any(c0, r0, c1, mid + 1)) hi = mid; else lo = mid + 1; }
        return lo;
    }

    int LastRow(int r0, int r1, int c0, int c1)
    {
        int lo = r0, hi = r1 - 1;
        while (lo < hi) { int mid = lo + (hi - lo + 1) / 2; if (Any(c0, mid, c1, r1)) lo = mid; else hi = mid - 1; }
        return lo;
    }
}
