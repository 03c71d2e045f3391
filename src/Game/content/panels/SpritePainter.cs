using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun.Content;

/// <summary>
/// A small painter for the menus' coloured pictures: shapes given as signed distances in a
/// unit square (-1..1, y up) are laid over each other with soft edges, optionally with a
/// dark outline round the whole picture so it reads on any background like a sticker.
/// </summary>
internal sealed class SpritePainter
{
    readonly int _size;
    readonly Color[] _px;
    readonly float _pixel;

    public SpritePainter(int size = 192)
    {
        _size = size;
        _px = new Color[size * size];
        _pixel = 2f / size;
    }

    /// <summary>Lays <paramref name="color"/> over every point where <paramref name="shape"/> is negative.</summary>
    public SpritePainter Fill(Func<Vector2, float> shape, Color color)
    {
        for (int y = 0; y < _size; y++)
            for (int x = 0; x < _size; x++)
            {
                var p = new Vector2((x + 0.5f) / _size * 2 - 1, (y + 0.5f) / _size * 2 - 1);
                float cov = Mathf.Clamp01(0.5f - shape(p) / _pixel);
                if (cov > 0) _px[y * _size + x] = Over(_px[y * _size + x], color, cov);
            }
        return this;
    }

    /// <summary>
    /// Lays the shapes over each other in order on one outline that runs round all of them.
    /// Each shape is measured once per pixel: the outline reuses the layers' distances.
    /// </summary>
    public SpritePainter Layers(Color outline, float width, IReadOnlyList<(Func<Vector2, float> shape, Color color)> layers)
    {
        // A coarse grid first: a layer whose distance at a cell's centre is well beyond the cell
        // cannot reach into it, so most pixels measure only the one or two shapes near them.
        const int Grid = 16;
        int n = layers.Count;
        float cellUnits = 2f / Grid;
        float reach = 1.5f * cellUnits * 0.7072f + width + 2 * _pixel;
        var near = new bool[n, Grid * Grid];
        for (int i = 0; i < n; i++)
            for (int gy = 0; gy < Grid; gy++)
                for (int gx = 0; gx < Grid; gx++)
                {
                    var c = new Vector2((gx + 0.5f) * cellUnits - 1, (gy + 0.5f) * cellUnits - 1);
                    near[i, gy * Grid + gx] = layers[i].shape(c) < reach;
                }

        var d = new float[n];
        for (int y = 0; y < _size; y++)
            for (int x = 0; x < _size; x++)
            {
                int cell = Math.Min(Grid - 1, y * Grid / _size) * Grid + Math.Min(Grid - 1, x * Grid / _size);
                var p = new Vector2((x + 0.5f) / _size * 2 - 1, (y + 0.5f) / _size * 2 - 1);
                float nearest = float.MaxValue;
                for (int i = 0; i < n; i++)
                {
                    d[i] = near[i, cell] ? layers[i].shape(p) : float.MaxValue;
                    nearest = MathF.Min(nearest, d[i]);
                }
                if (nearest == float.MaxValue) continue;
                float cov = Mathf.Clamp01(0.5f - (nearest - width) / _pixel);
                if (cov <= 0) continue;
                int k = y * _size + x;
                var col = Over(_px[k], outline, cov);
                for (int i = 0; i < n; i++)
                {
                    if (d[i] == float.MaxValue) continue;
                    float ci = Mathf.Clamp01(0.5f - d[i] / _pixel);
                    if (ci > 0) col = Over(col, layers[i].color, ci);
                }
                _px[k] = col;
            }
        return this;
    }

    /// <summary>The shape grown by <paramref name="width"/>, for an outline under what is drawn next.</summary>
    public SpritePainter Outline(Func<Vector2, float> shape, Color color, float width) => Fill(p => shape(p) - width, color);

    /// <summary>Lays a white icon sprite (its alpha as coverage) over the picture, centred at <paramref name="centre"/>.</summary>
    public SpritePainter Stamp(Sprite icon, Vector2 centre, float halfSize, Color color)
    {
        var tex = icon.texture;
        for (int y = 0; y < _size; y++)
            for (int x = 0; x < _size; x++)
            {
                var p = new Vector2((x + 0.5f) / _size * 2 - 1, (y + 0.5f) / _size * 2 - 1);
                var q = (p - centre) / halfSize;
                if (MathF.Abs(q.X) > 1 || MathF.Abs(q.Y) > 1) continue;
                float a = SampleAlpha(tex, (q.X + 1) * 0.5f * tex.width - 0.5f, (q.Y + 1) * 0.5f * tex.height - 0.5f);
                if (a > 0) _px[y * _size + x] = Over(_px[y * _size + x], color, a);
            }
        return this;
    }

    public Sprite ToSprite(string name)
    {
        var tex = new Texture2D(_size, _size, name);
        // Transparent pixels take their neighbours' colour so filtering does not darken the edges.
        for (int i = 0; i < _px.Length; i++) tex.pixels[i] = _px[i];
        Bleed(tex.pixels, _size);
        tex.Apply();
        return Sprite.Create(tex, default, name);
    }

    static float SampleAlpha(Texture2D t, float fx, float fy)
    {
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        float A(int x, int y) => x < 0 || y < 0 || x >= t.width || y >= t.height ? 0f : t.pixels[y * t.width + x].a;
        return Mathf.Lerp(Mathf.Lerp(A(x0, y0), A(x0 + 1, y0), tx), Mathf.Lerp(A(x0, y0 + 1), A(x0 + 1, y0 + 1), tx), ty);
    }

    static void Bleed(Color[] px, int size)
    {
        var copy = (Color[])px.Clone();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = y * size + x;
                if (copy[i].a > 0) continue;
                for (int k = 0; k < 4; k++)
                {
                    int nx = x + (k == 0 ? 1 : k == 1 ? -1 : 0), ny = y + (k == 2 ? 1 : k == 3 ? -1 : 0);
                    if (nx < 0 || ny < 0 || nx >= size || ny >= size) continue;
                    var n = copy[ny * size + nx];
                    if (n.a > 0) { px[i] = n.WithAlpha(0); break; }
                }
            }
    }

    static Color Over(Color dst, Color src, float cov)
    {
        float a = src.a * cov;
        if (a <= 0) return dst;
        float oa = a + dst.a * (1 - a);
        return new Color((src.r * a + dst.r * dst.a * (1 - a)) / oa, (src.g * a + dst.g * dst.a * (1 - a)) / oa, (src.b * a + dst.b * dst.a * (1 - a)) / oa, oa);
    }
}

/// <summary>Signed distances of the painter's shapes (negative inside).</summary>
internal static class Shape
{
    public static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    /// <summary>An ellipse with radii <paramref name="r"/>, turned by <paramref name="degrees"/> (a close estimate, good for edges).</summary>
    public static float Ellipse(Vector2 p, Vector2 c, Vector2 r, float degrees = 0)
    {
        var q = Rotate(p - c, -degrees);
        float k = (q / r).Length();
        return (k - 1) * MathF.Min(r.X, r.Y);
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / MathF.Max(1e-9f, Vector2.Dot(ba, ba)));
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A stroke that narrows from <paramref name="ra"/> at <paramref name="a"/> to <paramref name="rb"/> at <paramref name="b"/>.</summary>
    public static float Taper(Vector2 p, Vector2 a, Vector2 b, float ra, float rb)
    {
        var pa = p - a; var ba = b - a;
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / MathF.Max(1e-9f, Vector2.Dot(ba, ba)));
        return (pa - ba * h).Length() - Mathf.Lerp(ra, rb, h);
    }

    public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    public static float Ring(Vector2 p, Vector2 c, Vector2 r, float thickness) => MathF.Abs(Ellipse(p, c, r)) - thickness;

    /// <summary>A simple polygon (either winding).</summary>
    public static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Mathf.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, b.LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return (inside ? -1 : 1) * MathF.Sqrt(d);
    }

    /// <summary>A five-pointed star with its top point up.</summary>
    public static Func<Vector2, float> Star(Vector2 c, float outer, float inner)
    {
        var v = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r);
        }
        return p => Polygon(p, v);
    }

    public static Vector2 Rotate(Vector2 p, float degrees)
    {
        float a = degrees * Mathf.Deg2Rad, cs = MathF.Cos(a), sn = MathF.Sin(a);
        return new Vector2(cs * p.X - sn * p.Y, sn * p.X + cs * p.Y);
    }

    /// <summary>The point mirrored onto the right half, for pictures that are the same on both sides.</summary>
    public static Vector2 Mirror(Vector2 p) => new(MathF.Abs(p.X), p.Y);

    public static Func<Vector2, float> Union(params Func<Vector2, float>[] shapes) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(p));
        return d;
    };
}
