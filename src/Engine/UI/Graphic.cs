using System.Numerics;

namespace Engine.UI;

/// <summary>Something drawn on a canvas: a colour, hit testing on or off, and its mesh.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Whether the pointer can land on this graphic.</summary>
    public bool raycastTarget = true;
    /// <summary>Multiplier a selectable applies for its normal, pressed and disabled looks.</summary>
    internal Color _tint = Color.white;
    RectTransform? _rt;

    public RectTransform rectTransform => EngineObject.IsAlive(_rt) ? _rt! : (_rt = gameObject.GetRectTransform());

    /// <summary>Adds this graphic's triangles or glyphs to the draw list.</summary>
    internal abstract void Populate(UiDrawList list, in UiElement e, Vector2 offset, Color? colorOverride);

    internal Color FinalColor(in UiElement e, Color? over)
    {
        var c = over.HasValue ? over.Value * new Color(1, 1, 1, color.a) : color * _tint;
        c.a *= e.alpha;
        return c;
    }

    internal override Component CloneShallow()
    {
        var g = (Graphic)base.CloneShallow();
        g._rt = null;
        return g;
    }
}

/// <summary>Drop shadow of a graphic, drawn behind it (offset in canvas units).</summary>
public class Shadow : Component
{
    public Color effectColor = new(0, 0, 0, 0.5f);
    public Vector2 effectDistance = new(1, -1);
    internal virtual int Copies => 1;
    internal virtual Vector2 Offset(int i) => effectDistance;
}

/// <summary>An outline made of four offset copies.</summary>
public sealed class Outline : Shadow
{
    internal override int Copies => 4;
    internal override Vector2 Offset(int i) => i switch
    {
        0 => effectDistance,
        1 => new Vector2(-effectDistance.X, effectDistance.Y),
        2 => new Vector2(effectDistance.X, -effectDistance.Y),
        _ => -effectDistance,
    };
}

/// <summary>A soft, blurred shadow behind a graphic's rectangle (sizes in canvas units).</summary>
public sealed class SoftShadow : Component
{
    public Color color = new(0, 0, 0, 0.28f);
    public Vector2 offset = new(0, -14);
    public float blur = 24f;
    public float spread;
    public int cornerRadius = 44;

    Sprite? _sprite;
    int _spriteRadius, _spriteBlur;

    /// <summary>Whether the blurred picture is made.</summary>
    public bool Prepared => _sprite != null;

    /// <summary>Makes the blurred picture now (and the table of where it shows), not in the first frame that draws it.</summary>
    public Sprite Prepare()
    {
        int b = (int)Math.Clamp(MathF.Round(blur), 1, 96);
        int radius = Math.Clamp(cornerRadius, 0, 128);
        if (_sprite == null || _spriteRadius != radius || _spriteBlur != b)
        {
            _sprite = UiSprites.SoftShadow(radius, b);
            _spriteRadius = radius; _spriteBlur = b;
        }
        UiInk.Warm(_sprite.texture);
        return _sprite;
    }

    internal void Populate(UiDrawList list, in UiElement e)
    {
        var c = color;
        c.a *= e.alpha;
        if (c.a <= 0.001f) return;
        int b = (int)Math.Clamp(MathF.Round(blur), 1, 96);
        int radius = Math.Clamp(cornerRadius, 0, 128);
        // Kept per shadow: looking it up by name every frame made a string and a closure each time.
        if (_sprite == null || _spriteRadius != radius || _spriteBlur != b)
        {
            _sprite = UiSprites.SoftShadow(radius, b);
            _spriteRadius = radius; _spriteBlur = b;
        }
        var sprite = _sprite;
        // The sprite's border holds the radius plus the blur; grow the rectangle so the blur falls outside it.
        float grow = b + 2 + spread;
        var r = e.rect;
        r = new Rect(r.x - grow + offset.X, r.y - grow + offset.Y, r.width + grow * 2, r.height + grow * 2);
        var tmp = e;
        tmp.rect = r;
        Image.PopulateSlicedSprite(list, tmp, r, sprite, 1f, c);
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
/// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial360: 0 bottom, 1 right, 2 top, 3 left.</summary>
public enum FillOrigin { Left = 0, Bottom = 0, Right = 1, Top = 1 }

/// <summary>A sprite (or a plain colour when there is none), simple, nine-sliced or filled.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>See <see cref="FillOrigin"/>; radial: 0 bottom, 1 right, 2 top, 3 left (Radial90: corners from bottom-left, clockwise).</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;
    /// <summary>A filled nine-sliced image draws its whole shape over the filled length instead of cutting it.</summary>
    public bool fillKeepsShape;
    /// <summary>Larger values draw nine-slice borders thinner.</summary>
    public float pixelsPerUnitMultiplier = 1f;
    float _fillAmount = 1f;

    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }

    public void SetNativeSize()
    {
        if (sprite == null) return;
        rectTransform.sizeDelta = new Vector2(sprite.rect.Z, sprite.rect.W) * (100f / sprite.pixelsPerUnit);
    }

    internal override void Populate(UiDrawList list, in UiElement e, Vector2 offset, Color? over)
    {
        var col = FinalColor(e, over);
        if (col.a <= 0.001f) return;
        var tex = sprite?.texture ?? UiSprites.WhiteTexture;
        var r = e.rect;
        r.x += offset.X; r.y += offset.Y;
        Vector4 uv = UvRect(sprite);
        if (preserveAspect && sprite != null && sprite.rect.W > 0 && r.height > 0)
        {
            float sa = sprite.rect.Z / sprite.rect.W, ra = r.width / r.height;
            if (ra > sa) { float w = r.height * sa; r.x += (r.width - w) * 0.5f; r.width = w; }
            else { float h = r.width / sa; r.y += (r.height - h) * 0.5f; r.height = h; }
        }
        switch (type)
        {
            case ImageType.Sliced when sprite != null && sprite.border != Vector4.Zero:
                PopulateSliced(list, e, r, uv, col, tex);
                break;
            case ImageType.Filled when sprite != null && sprite.border != Vector4.Zero && fillMethod is FillMethod.Horizontal or FillMethod.Vertical:
                if (_fillAmount <= 0f) return;
                {
                    // A rounded sprite keeps its corners: the filled part is nine-sliced, either
                    // cut off at the fill edge or (fillKeepsShape) squeezed to the filled length.
                    var part = FilledPart(r);
                    if (fillKeepsShape) PopulateSlicedSprite(list, e, part, sprite, pixelsPerUnitMultiplier, col);
                    else PopulateSlicedSprite(list, e, r, sprite, pixelsPerUnitMultiplier, col, part);
                }
                break;
            case ImageType.Filled when _fillAmount < 1f:
                if (_fillAmount <= 0f) return;
                if (fillMethod is FillMethod.Horizontal or FillMethod.Vertical) PopulateLinear(list, e, r, uv, col, tex);
                else PopulateRadial(list, e, r, uv, col, tex);
                break;
            default:
                list.Quad(tex, e, r, uv, col);
                break;
        }
    }

    static Vector4 UvRect(Sprite? s)
    {
        if (s == null || s.texture.width == 0 || s.texture.height == 0) return new Vector4(0, 0, 1, 1);
        float w = s.texture.width, h = s.texture.height;
        return new Vector4(s.rect.X / w, s.rect.Y / h, (s.rect.X + s.rect.Z) / w, (s.rect.Y + s.rect.W) / h);
    }

    void PopulateSliced(UiDrawList list, in UiElement e, Rect r, Vector4 uv, Color col, Texture2D tex)
        => PopulateSlicedSprite(list, e, r, sprite!, pixelsPerUnitMultiplier, col);

    Rect FilledPart(Rect r)
    {
        float f = _fillAmount;
        if (fillMethod == FillMethod.Horizontal)
            return fillOrigin == 1 ? new Rect(r.xMax - r.width * f, r.y, r.width * f, r.height) : new Rect(r.x, r.y, r.width * f, r.height);
        return fillOrigin == 1 ? new Rect(r.x, r.yMax - r.height * f, r.width, r.height * f) : new Rect(r.x, r.y, r.width, r.height * f);
    }

    internal static void PopulateSlicedSprite(UiDrawList list, in UiElement e, Rect r, Sprite s, float pixelsPerUnitMultiplier, Color col, Rect? cut = null)
    {
        var tex = s.texture;
        var uv = UvRect(s);
        var b = s.border; // left, bottom, right, top in pixels
        float unit = (100f / s.pixelsPerUnit) / MathF.Max(0.01f, pixelsPerUnitMultiplier);
        float l = b.X * unit, bo = b.Y * unit, ri = b.Z * unit, t = b.W * unit;
        // Borders that don't fit shrink together, as a small button still looks round.
        if (l + ri > r.width && l + ri > 0) { float k = r.width / (l + ri); l *= k; ri *= k; }
        if (bo + t > r.height && bo + t > 0) { float k = r.height / (bo + t); bo *= k; t *= k; }
        float tw = s.texture.width, th = s.texture.height;
        // Sliced images are drawn every frame: the grid lines live on the stack.
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + l, r.xMax - ri, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + bo, r.yMax - t, r.yMax };
        Span<float> us = stackalloc float[] { uv.X, uv.X + b.X / tw, uv.Z - b.Z / tw, uv.Z };
        Span<float> vs = stackalloc float[] { uv.Y, uv.Y + b.Y / th, uv.W - b.W / th, uv.W };
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                if (xs[xi + 1] - xs[xi] <= 0 || ys[yi + 1] - ys[yi] <= 0) continue;
                var q = Rect.MinMax(new(xs[xi], ys[yi]), new(xs[xi + 1], ys[yi + 1]));
                var quv = new Vector4(us[xi], vs[yi], us[xi + 1], vs[yi + 1]);
                if (cut.HasValue)
                {
                    var c = Rect.Intersect(q, cut.Value);
                    if (c.width <= 0 || c.height <= 0) continue;
                    float du = (quv.Z - quv.X) / q.width, dv = (quv.W - quv.Y) / q.height;
                    quv = new Vector4(quv.X + (c.xMin - q.xMin) * du, quv.Y + (c.yMin - q.yMin) * dv, quv.X + (c.xMax - q.xMin) * du, quv.Y + (c.yMax - q.yMin) * dv);
                    q = c;
                }
                list.Quad(tex, e, q, quv, col);
            }
    }

    void PopulateLinear(UiDrawList list, in UiElement e, Rect r, Vector4 uv, Color col, Texture2D tex)
    {
        float f = _fillAmount;
        if (fillMethod == FillMethod.Horizontal)
        {
            float w = r.width * f, du = (uv.Z - uv.X) * f;
            if (fillOrigin == 1) { r.x = r.xMax - w; uv.X = uv.Z - du; }
            else uv.Z = uv.X + du;
            r.width = w;
        }
        else
        {
            float h = r.height * f, dv = (uv.W - uv.Y) * f;
            if (fillOrigin == 1) { r.y = r.yMax - h; uv.Y = uv.W - dv; }
            else uv.W = uv.Y + dv;
            r.height = h;
        }
        list.Quad(tex, e, r, uv, col);
    }

    void PopulateRadial(UiDrawList list, in UiElement e, Rect r, Vector4 uv, Color col, Texture2D tex)
    {
        // Work in the unit square: a centre, a start angle and a sweep; angles count clockwise from +y.
        Vector2 c; float start, total;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
            {
                int o = ((fillOrigin % 4) + 4) % 4; // 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right
                c = o switch { 0 => new(0, 0), 1 => new(0, 1), 2 => new(1, 1), _ => new(1, 0) };
                start = o * 90f; total = 90f;
                break;
            }
            case FillMethod.Radial180:
            {
                int o = ((fillOrigin % 4) + 4) % 4; // 0 bottom, 1 left, 2 top, 3 right
                c = o switch { 0 => new(0.5f, 0), 1 => new(0, 0.5f), 2 => new(0.5f, 1), _ => new(1, 0.5f) };
                start = o switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                total = 180f;
                break;
            }
            default:
            {
                int o = ((fillOrigin % 4) + 4) % 4; // 0 bottom, 1 right, 2 top, 3 left
                c = new Vector2(0.5f, 0.5f);
                start = o switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
                total = 360f;
                break;
            }
        }
        float sweep = total * _fillAmount;
        if (!fillClockwise)
        {
            // Counter-clockwise from the same edge: mirror the start for the shapes with a side centre.
            if (fillMethod == FillMethod.Radial90) start += 90f;
            else if (fillMethod == FillMethod.Radial180) start += 180f;
            start -= sweep;
        }
        // Corner angles seen from the centre, included where they fall inside the sweep.
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = 0f;
        Span<Vector2> corners = stackalloc Vector2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0) };
        foreach (var k in corners)
        {
            var d = k - c;
            if (d.LengthSquared() < 1e-8f) continue;
            float a = Norm(MathF.Atan2(d.X, d.Y) * Mathf.Rad2Deg - start);
            if (a > 0f && a < sweep) angles[n++] = a;
        }
        angles[n++] = sweep;
        angles[..n].Sort();
        var pc = Lerp(r, uv, c);
        for (int i = 0; i + 1 < n; i++)
        {
            if (angles[i + 1] - angles[i] < 1e-4f) continue;
            var p0 = Edge(c, start + angles[i]);
            var p1 = Edge(c, start + angles[i + 1]);
            var a0 = Lerp(r, uv, p0); var a1 = Lerp(r, uv, p1);
            list.Triangle(tex, e, pc.pos, pc.uv, a0.pos, a0.uv, a1.pos, a1.uv, col);
        }
    }

    static float Norm(float a) { a %= 360f; return a < 0 ? a + 360f : a; }

    static (Vector2 pos, Vector2 uv) Lerp(Rect r, Vector4 uv, Vector2 t)
        => (new Vector2(r.x + r.width * t.X, r.y + r.height * t.Y), new Vector2(uv.X + (uv.Z - uv.X) * t.X, uv.Y + (uv.W - uv.Y) * t.Y));

    /// <summary>Where a ray from <paramref name="c"/> at the angle (clockwise from +y) leaves the unit square.</summary>
    static Vector2 Edge(Vector2 c, float angleDeg)
    {
        float a = angleDeg * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Sin(a), MathF.Cos(a));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (1 - c.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, -c.X / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (1 - c.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, -c.Y / d.Y);
        if (t == float.MaxValue) t = 0;
        var p = c + d * t;
        return Vector2.Clamp(p, Vector2.Zero, Vector2.One);
    }

    /// <summary>The filled share of the image's area (for tests and debugging).</summary>
    public float FilledArea()
    {
        var list = new UiDrawList();
        var e = new UiElement { graphic = this, rect = new Rect(0, 0, 1, 1), origin = Vector2.Zero, ux = Vector2.UnitX, uy = Vector2.UnitY, alpha = 1 };
        var saved = color; color = Color.white;
        try { Populate(list, e, Vector2.Zero, null); } finally { color = saved; }
        float area = 0;
        for (int i = 0; i + 2 < list.vertexCount; i += 3)
        {
            var a = list.vertices[i].position; var b = list.vertices[i + 1].position; var c = list.vertices[i + 2].position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return area;
    }
}
