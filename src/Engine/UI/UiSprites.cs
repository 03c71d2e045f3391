/*
 * Draws interface sprites in code from signed distance functions and keeps each under a string
 * key. A public method builds a key and hands Cached a factory, which runs on the first request
 * only. The factory has Raster sample a distance at each pixel centre, Cov turn it into alpha, and
 * Sprite.Create wrap the texture with its nine-slice borders. Icons take their distance from
 * IconSdf, while the coin is painted in coloured layers by CoinTexture. Callers asking for the
 * same key share one Sprite, so changing it changes it for all of them.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Sprites drawn in code once and cached by name: rounded rectangles (nine-sliced), soft
/// shadows, circles, rings and simple icons, so panels look finished without image files.
/// Shapes are white (tint them with the image colour) except the coin, which is gold.
/// </summary>
public static class UiSprites
{
    /// <summary>
    /// Holds Lazy values because GetOrAdd may build a value that loses a race. Only the stored Lazy
    /// is ever asked for its Value, so two threads asking for one key still rasterise once.
    /// </summary>
    static readonly ConcurrentDictionary<string, Lazy<Sprite>> Cache = new();
    static readonly Lazy<Texture2D> White = new(() =>
    {
        var t = new Texture2D(4, 4, "UiWhite");
        Array.Fill(t.pixels, Color.white);
        t.Apply();
        return t;
    });

    /// <summary>A small white texture for plain-colour images.</summary>
    public static Texture2D WhiteTexture => White.Value;

    /// <summary>
    /// Lookup is exact and case-sensitive. A name added here also needs a case in IconSdf, or it
    /// draws that method's plain disc; only "coin" bypasses it.
    /// </summary>
    public static readonly string[] IconNames =
    {
        "coin", "lock", "heart", "wing", "horn", "video", "play", "sound", "sound_off", "vibration", "home",
        "arrow_left", "arrow_right", "arrow_up", "arrow_down", "gear", "info", "close", "check", "star",
    };

    // A hit reads the cache without making the factory's closure.
    static Sprite Cached(string key, Func<Sprite> make)
        => (Cache.TryGetValue(key, out var hit) ? hit : Cache.GetOrAdd(key, static (_, m) => new Lazy<Sprite>(m), make)).Value;

    /// <summary>A white rounded rectangle with corners of <paramref name="radius"/> pixels, for sliced images.</summary>
    public static Sprite RoundedRect(int radius) => Cached($"RoundedRect_{radius}", () =>
    {
        // The key was made from the radius as passed, before this clamp, so 300 and 256 are cached
        // apart though both draw radius 256.
        radius = Math.Clamp(radius, 1, 256);
        // Two corners plus 8 pixels: radius 24 gives a 56 pixel square. The box is inset by 1
        // pixel so its antialiased edge isn't cut off by the texture.
        int s = radius * 2 + 8;
        var tex = Raster(s, s, $"RoundedRect_{radius}", (p, px) => Cov(Sdf.Box(p, Vector2.Zero, new Vector2(s * 0.5f - 1), radius), px), pixelUnits: true);
        // The border must cover the inset and the whole corner curve, or stretching would distort
        // it. At radius 24 it is 26, leaving 56 - 52 = 4 plain pixels to stretch.
        int b = radius + 2;
        return Sprite.Create(tex, new Vector4(b, b, b, b), $"RoundedRect_{radius}");
    });

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> pixels wide.</summary>
    public static Sprite RoundedRectOutline(int radius, int thickness) => Cached($"RoundedRectOutline_{radius}_{thickness}", () =>
    {
        radius = Math.Clamp(radius, 1, 256);
        int s = radius * 2 + 8;
        var tex = Raster(s, s, $"RoundedRectOutline_{radius}_{thickness}", (p, px) =>
        {
            float d = Sdf.Box(p, Vector2.Zero, new Vector2(s * 0.5f - 1), radius);
            // The band lies wholly inside the shape, from d = -thickness to d = 0. With thickness
            // 4, d = -2 gives -2 (the middle) and both d = -4 and d = 0 give 0 (the edges).
            return Cov(MathF.Abs(d + thickness * 0.5f) - thickness * 0.5f, px);
        }, pixelUnits: true);
        int b = radius + 2;
        return Sprite.Create(tex, new Vector4(b, b, b, b), $"RoundedRectOutline_{radius}_{thickness}");
    });

    /// <summary>A blurred rounded rectangle for soft shadows and glows (sliced; tint it dark and offset it).</summary>
    public static Sprite SoftShadow(int radius, int blur) => Cached($"SoftShadow_{radius}_{blur}", () =>
    {
        radius = Math.Clamp(radius, 0, 256); blur = Math.Clamp(blur, 1, 128);
        int s = (radius + blur) * 2 + 8;
        var tex = Raster(s, s, $"SoftShadow_{radius}_{blur}", (p, px) =>
        {
            // The half size works out as radius + 2, which leaves blur + 2 pixels around the box
            // for the fade to reach zero before the texture ends.
            float d = Sdf.Box(p, Vector2.Zero, new Vector2(s * 0.5f - blur - 2), radius);
            // The fade runs from blur / 2 inside the edge (t = 0) to blur outside it (t = 1). The
            // deepest point is only radius + 2 inside, so when blur / 2 is larger the middle stays
            // below full alpha.
            float t = Mathf.Clamp01((d + blur * 0.5f) / (blur * 1.5f));
            // Smoothstep turned over, then squared for a lighter tail. On the box edge t = 1/3, so
            // a is about 0.74 and the alpha about 0.55.
            float a = 1f - t * t * (3f - 2f * t);
            return a * a;
        }, pixelUnits: true);
        int b = radius + blur + 4;
        return Sprite.Create(tex, new Vector4(b, b, b, b), $"SoftShadow_{radius}_{blur}");
    });

    /// <summary>
    /// Radius 0.97 of the half width leaves nearly 2 of 128 pixels clear for the soft edge.
    /// </summary>
    public static Sprite Circle => Cached("Circle", () => Sprite.Create(Raster(128, 128, "Circle", (p, px) => Cov(Sdf.Circle(p, Vector2.Zero, 0.97f), px)), default, "Circle"));

    /// <summary>A ring whose band is <paramref name="thickness"/> of the radius.</summary>
    public static Sprite Ring(float thickness = 0.2f) => Cached($"Ring_{thickness:0.###}", () => Sprite.Create(Raster(128, 128, "Ring", (p, px) =>
        Cov(MathF.Abs(Sdf.Circle(p, Vector2.Zero, 0.97f - thickness * 0.97f * 0.5f)) - thickness * 0.97f * 0.5f, px)), default, $"Ring_{thickness:0.###}"));

    /// <summary>A named icon (see <see cref="IconNames"/>); an unknown name logs and returns a circle.</summary>
    public static Sprite Icon(string name)
    {
        if (Array.IndexOf(IconNames, name) < 0)
        {
            Log.Warning($"There is no interface icon named '{name}'; a circle stands in.");
            return Circle;
        }
        // The prefix keeps icon keys apart from the shape keys in the shared cache.
        return Cached("Icon_" + name, () => Sprite.Create(name == "coin" ? CoinTexture() : Raster(128, 128, "Icon_" + name, (p, px) => Cov(IconSdf(name, p), px)), default, name));
    }

    /// <summary>Any sprite of this class by its cache name ("coin", "Circle", "RoundedRect_24" ...), or null.</summary>
    public static Sprite? Get(string name)
    {
        // Icon names are tested first, so Icon's warning is never reached from here. Outline and
        // ring names have no branch and give null, as does a size that isn't an integer.
        if (Array.IndexOf(IconNames, name) >= 0) return Icon(name);
        if (name == "Circle") return Circle;
        var parts = name.Split('_');
        if (parts[0] == "RoundedRect" && parts.Length == 2 && int.TryParse(parts[1], out var r)) return RoundedRect(r);
        if (parts[0] == "SoftShadow" && parts.Length == 3 && int.TryParse(parts[1], out var r2) && int.TryParse(parts[2], out var b)) return SoftShadow(r2, b);
        return null;
    }

    /// <summary>
    /// Maps distance to alpha over one pixel centred on the edge: d = -px / 2 gives 1, d = 0 gives
    /// 0.5 and d = px / 2 gives 0.
    /// </summary>
    static float Cov(float d, float px) => Mathf.Clamp01(0.5f - d / px);

    /// <summary>Fills a texture from a coverage function of the point (unit square -1..1, y up, or pixels from the centre).</summary>
    static Texture2D Raster(int w, int h, string name, Func<Vector2, float, float> coverage, bool pixelUnits = false)
    {
        var t = new Texture2D(w, h, name);
        // Pixel size in the units of the point, as Cov needs it. In unit mode it comes from the
        // width alone, which fits square textures: 128 wide gives 2 / 128.
        float px = pixelUnits ? 1f : 2f / w;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Samples pixel centres, hence the 0.5. Row 0 is the lowest y, so shapes are
                // written with y up.
                var p = pixelUnits ? new Vector2(x + 0.5f - w * 0.5f, y + 0.5f - h * 0.5f) : new Vector2((x + 0.5f) / w * 2 - 1, (y + 0.5f) / h * 2 - 1);
                // Colour stays white even where alpha is 0, so filtering at the edge blends no
                // dark colour in.
                t.pixels[y * w + x] = new Color(1, 1, 1, coverage(p, px));
            }
        t.Apply();
        return t;
    }

    static Texture2D CoinTexture()
    {
        const int S = 128;
        var t = new Texture2D(S, S, "Icon_coin");
        float px = 2f / S;
        var rim = Color.FromBytes(0xE0, 0x8E, 0x12);
        var face = Color.FromBytes(0xFF, 0xCE, 0x3A);
        var inner = Color.FromBytes(0xF5, 0xB0, 0x1E);
        var star = Color.FromBytes(0xFF, 0xE8, 0x8A);
        var star2 = Color.FromBytes(0xE3, 0x96, 0x14);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                var p = new Vector2((x + 0.5f) / S * 2 - 1, (y + 0.5f) / S * 2 - 1);
                // Transparent pixels keep the rim colour so filtering doesn't darken the edge.
                var c = rim.WithAlpha(0);
                // Layers go bottom to top, so their order matters. The face sits 0.04 above the
                // rim's centre, which leaves the rim 0.19 wide below and 0.11 above.
                c = Over(c, rim, Cov(Sdf.Circle(p, Vector2.Zero, 0.95f), px));
                c = Over(c, face, Cov(Sdf.Circle(p, new Vector2(0, 0.04f), 0.8f), px));
                c = Over(c, inner, Cov(MathF.Abs(Sdf.Circle(p, new Vector2(0, 0.04f), 0.62f)) - 0.035f, px));
                // A darker, slightly larger star set 0.04 lower goes first, so it shows as a
                // shaded edge under the bright one.
                c = Over(c, star2, Cov(Sdf.Star(p - new Vector2(0, -0.01f), 0.4f, 0.19f), px));
                c = Over(c, star, Cov(Sdf.Star(p - new Vector2(0, 0.03f), 0.38f, 0.18f), px));
                c = Over(c, new Color(1, 1, 1, 0.55f), Cov(Sdf.Segment(p, new Vector2(-0.5f, 0.3f), new Vector2(-0.25f, 0.55f), 0.06f), px));
                t.pixels[y * S + x] = c;
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Source-over blending with colours not multiplied by alpha, hence the division by oa.
    /// </summary>
    static Color Over(Color dst, Color src, float cov)
    {
        float a = src.a * cov;
        // Keeps dst's colour where nothing is painted, and avoids 0 / 0 when dst is fully
        // transparent too.
        if (a <= 0) return dst;
        float oa = a + dst.a * (1 - a);
        return new Color((src.r * a + dst.r * dst.a * (1 - a)) / oa, (src.g * a + dst.g * dst.a * (1 - a)) / oa, (src.b * a + dst.b * dst.a * (1 - a)) / oa, oa);
    }

    /// <summary>
    /// Turns the point counter-clockwise, so a shape sampled through it appears turned clockwise.
    /// </summary>
    static Vector2 Rot(Vector2 p, float deg)
    {
        float a = deg * Mathf.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }

    /// <summary>
    /// Corner lists are static because IconSdf runs for every pixel. Either winding works, as
    /// Polygon's sign test accepts both.
    /// </summary>
    static readonly Vector2[] HeartTri = { new(-0.86f, 0.3f), new(0f, -0.84f), new(0.86f, 0.3f) };
    static readonly Vector2[] Roof = { new(-0.9f, 0.02f), new(0f, 0.84f), new(0.9f, 0.02f) };
    static readonly Vector2[] PlayTri = { new(-0.28f, 0.34f), new(-0.28f, -0.34f), new(0.36f, 0f) };
    static readonly Vector2[] BigPlay = { new(-0.45f, 0.7f), new(-0.45f, -0.7f), new(0.75f, 0f) };
    static readonly Vector2[] ArrowHead = { new(0.02f, 0.56f), new(0.84f, 0f), new(0.02f, -0.56f) };
    static readonly Vector2[] Cone = { new(-0.42f, 0.2f), new(0f, -0.56f), new(0f, 0.56f) };
    static readonly Vector2[] Speaker = { new(-0.5f, 0.24f), new(-0.08f, 0.58f), new(-0.08f, -0.58f), new(-0.5f, -0.24f) };

    /// <summary>
    /// Shapes are combined by arithmetic on distances: Min joins, Max keeps the overlap, Max(a, -b)
    /// cuts b out of a, and subtracting a constant grows a shape and rounds its corners.
    /// </summary>
    static float IconSdf(string name, Vector2 p)
    {
        switch (name)
        {
            case "heart":
                return Math.Min(Math.Min(Sdf.Circle(p, new(-0.43f, 0.3f), 0.43f), Sdf.Circle(p, new(0.43f, 0.3f), 0.43f)), Sdf.Polygon(p, HeartTri));
            case "lock":
            {
                float body = Sdf.Box(p, new(0, -0.3f), new(0.64f, 0.5f), 0.14f);
                // A ring cut to its upper half, y above 0.28. The legs below continue it with the
                // same 0.1 half width down into the body, whose top is at 0.2.
                float arc = Math.Max(MathF.Abs(Sdf.Circle(p, new(0, 0.28f), 0.38f)) - 0.1f, -(p.Y - 0.28f));
                float legs = Math.Min(Sdf.Segment(p, new(-0.38f, 0.28f), new(-0.38f, 0f), 0.1f), Sdf.Segment(p, new(0.38f, 0.28f), new(0.38f, 0f), 0.1f));
                float hole = Math.Min(Sdf.Circle(p, new(0, -0.2f), 0.13f), Sdf.Box(p, new(0, -0.42f), new(0.055f, 0.16f), 0.04f));
                return Math.Max(Math.Min(body, Math.Min(arc, legs)), -hole);
            }
            case "wing":
            {
                // Feathers fanned from the shoulder at the lower right; their round tips scallop the edge.
                var shoulder = new Vector2(0.5f, -0.4f);
                float d = Sdf.Circle(p, new(0.45f, -0.3f), 0.32f);
                d = Math.Min(d, Sdf.Segment(p, new(0.55f, -0.15f), new(-0.78f, 0.72f), 0.17f));
                d = Math.Min(d, Sdf.Segment(p, shoulder, new(-0.74f, 0.3f), 0.17f));
                d = Math.Min(d, Sdf.Segment(p, shoulder, new(-0.58f, -0.08f), 0.16f));
                d = Math.Min(d, Sdf.Segment(p, shoulder, new(-0.32f, -0.42f), 0.15f));
                d = Math.Min(d, Sdf.Segment(p, shoulder, new(0.0f, -0.68f), 0.14f));
                return d;
            }
            case "horn":
            {
                // A cone swept along an arc: wide at the base (lower left), curling up to a sharp tip.
                float d = float.MaxValue;
                const int N = 48;
                for (int i = 0; i < N; i++)
                {
                    float t = i / (float)(N - 1);
                    float a = (200f - 125f * t) * Mathf.Deg2Rad;
                    // The centre moves from 200 to 75 degrees on a circle of radius 0.95, from
                    // about (-0.47, -0.62) to (0.67, 0.62), while the radius shrinks from 0.315 to
                    // 0.015.
                    var c = new Vector2(0.42f, -0.3f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.95f;
                    float r = 0.3f * MathF.Pow(1 - t, 0.85f) + 0.015f;
                    d = Math.Min(d, Sdf.Circle(p, c, r));
                }
                return d;
            }
            case "video":
                return Math.Max(Sdf.Box(p, Vector2.Zero, new(0.86f, 0.62f), 0.22f), -(Sdf.Polygon(p, PlayTri) - 0.03f));
            case "play":
                return Sdf.Polygon(p, BigPlay) - 0.08f;
            case "sound":
            case "sound_off":
            {
                float d = Math.Min(Sdf.Box(p, new(-0.58f, 0), new(0.18f, 0.24f), 0.04f), Sdf.Polygon(p - new Vector2(-0.05f, 0), Speaker) - 0.03f);
                if (name == "sound")
                {
                    var q = p - new Vector2(0.02f, 0);
                    // Arcs of two rings, kept to a cone opening to the right.
                    float cone = (MathF.Abs(q.Y) * 0.85f - q.X) * 0.75f;
                    // The cone keeps points where x is at least 0.85 * |y|, about 50 degrees
                    // either side of the axis. Its 0.75 factor brings the slope close to 1, so Cov
                    // fades the cut over about one pixel like other edges.
                    float w1 = Math.Max(MathF.Abs(Sdf.Circle(q, Vector2.Zero, 0.4f)) - 0.075f, cone);
                    float w2 = Math.Max(MathF.Abs(Sdf.Circle(q, Vector2.Zero, 0.7f)) - 0.075f, cone);
                    return Math.Min(d, Math.Min(w1, w2));
                }
                float x = Math.Min(Sdf.Segment(p, new(0.3f, 0.28f), new(0.86f, -0.28f), 0.08f), Sdf.Segment(p, new(0.3f, -0.28f), new(0.86f, 0.28f), 0.08f));
                return Math.Min(d, x);
            }
            case "vibration":
            {
                float phone = Math.Max(Sdf.Box(p, Vector2.Zero, new(0.32f, 0.6f), 0.12f), -Sdf.Box(p, new(0, 0.02f), new(0.2f, 0.44f), 0.04f));
                float lines = float.MaxValue;
                foreach (var s in new[] { -1f, 1f })
                {
                    lines = Math.Min(lines, Sdf.Segment(p, new(s * 0.52f, 0.32f), new(s * 0.52f, -0.32f), 0.055f));
                    lines = Math.Min(lines, Sdf.Segment(p, new(s * 0.72f, 0.18f), new(s * 0.72f, -0.18f), 0.055f));
                }
                return Math.Min(phone, lines);
            }
            case "home":
            {
                float d = Math.Min(Sdf.Polygon(p, Roof) - 0.04f, Sdf.Box(p, new(0, -0.36f), new(0.6f, 0.44f), 0.06f));
                // The chimney joins before the door is cut. The door reaches y = -0.82, past the
                // wall's bottom at -0.8, so it opens at the floor.
                d = Math.Min(d, Sdf.Box(p, new(0.48f, 0.5f), new(0.1f, 0.22f), 0.02f));
                return Math.Max(d, -Sdf.Box(p, new(0, -0.56f), new(0.16f, 0.26f), 0.05f));
            }
            case "arrow_right": return Arrow(p);
            case "arrow_left": return Arrow(Rot(p, 180));
            // The point is turned opposite to the icon: the top (0, 1) maps to (1, 0), where Arrow
            // has its tip.
            case "arrow_up": return Arrow(Rot(p, -90));
            case "arrow_down": return Arrow(Rot(p, 90));
            case "gear":
            {
                float d = Sdf.Circle(p, Vector2.Zero, 0.56f);
                // Each tooth starts at 0.46, inside the 0.56 disc, so no gap shows between them.
                // Turning the point by 45 degree steps repeats one box eight times.
                for (int i = 0; i < 8; i++) d = Math.Min(d, Sdf.Box(Rot(p, i * 45f), new(0, 0.66f), new(0.14f, 0.2f), 0.05f));
                return Math.Max(d, -Sdf.Circle(p, Vector2.Zero, 0.24f));
            }
            case "info":
            {
                float mark = Math.Min(Sdf.Circle(p, new(0, 0.42f), 0.12f), Sdf.Segment(p, new(0, 0.12f), new(0, -0.48f), 0.11f));
                return Math.Max(Sdf.Circle(p, Vector2.Zero, 0.94f), -mark);
            }
            case "close":
                return Math.Min(Sdf.Segment(p, new(-0.6f, -0.6f), new(0.6f, 0.6f), 0.15f), Sdf.Segment(p, new(-0.6f, 0.6f), new(0.6f, -0.6f), 0.15f));
            case "check":
                return Math.Min(Sdf.Segment(p, new(-0.62f, 0.02f), new(-0.18f, -0.44f), 0.15f), Sdf.Segment(p, new(-0.18f, -0.44f), new(0.66f, 0.5f), 0.15f));
            case "star":
                // The lower points of a star reach only 0.81 of the outer radius, so its centre is
                // chosen with an offset along y; the final 0.04 rounds the tips.
                return Sdf.Star(p - new Vector2(0, -0.05f), 0.92f, 0.42f) - 0.04f;
        }
        return Sdf.Circle(p, Vector2.Zero, 0.9f);
    }

    static float Arrow(Vector2 p) => Math.Min(Sdf.Segment(p, new(-0.72f, 0), new(0.2f, 0), 0.15f), Sdf.Polygon(p, ArrowHead) - 0.07f);
}

/// <summary>Signed distances of simple shapes (negative inside).</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        // The radius can't exceed the shorter half side, so an oversized one gives a capsule or
        // circle.
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        // The first term measures outside the inner corner, the second is negative only inside. At
        // the middle of the right side q.X equals radius and q.Y is negative or zero, so the sum
        // is 0.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        // Finds the nearest place along the segment, held to its ends, which makes the caps round.
        // The floor on the divisor turns a == b into a circle instead of 0 / 0.
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / MathF.Max(1e-9f, Vector2.Dot(ba, ba)));
        return (pa - ba * h).Length() - r;
    }

    /// <summary>
    /// Needs at least one corner, and neighbouring corners must differ because each edge's squared
    /// length is a divisor. Squared distances are compared so that one square root suffices.
    /// </summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Mathf.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            // Flips the sign for each edge crossed on one side of the point along its horizontal
            // line; an odd count means inside and negative. Pairing >= with < counts a corner on
            // that line once.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static float Star(Vector2 p, float outer, float inner)
    {
        Span<Vector2> v = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten corners 36 degrees apart, starting at the top with an outer one and alternating
            // with inner ones. The stack buffer avoids a heap allocation per pixel.
            float a = i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r);
        }
        return Polygon(p, v);
    }
}
