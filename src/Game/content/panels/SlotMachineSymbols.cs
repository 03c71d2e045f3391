/*
 * Builds the slot machine's symbol and lever sprites from shapes given as signed distances.
 * Register starts a painting task per picture, kept in Painting by key; Symbol, LeverUp and
 * LeverDown later ask Painted for the sprite, which picks up the task under the same key, waits
 * for it and fills a texture. Layers describes a symbol as coloured shapes, Paint turns them into
 * pixels, and Lever does its own drawing. The keys and painters used by Register and by the
 * accessors must agree, or the early work goes unused and the picture is painted on demand.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Engine;
using Engine.UI;
using static AfterlifeRun.Content.Shape;

namespace AfterlifeRun.Content;

/// <summary>
/// The slot machine's pictures, drawn in code once per process: the six reel symbols (three
/// heavenly, three hellish), the lever up and pulled down, and the coin of each currency.
/// </summary>
internal static class SlotMachineSymbols
{
    /// <summary>
    /// These strings serve as switch cases in Layers and, after "Slot_", as cache keys. A new name
    /// needs a case there, or it is drawn as the plain grey disc.
    /// </summary>
    public const string Halo = "Halo", Horns = "Horns", Wing = "Wing", Flame = "Flame", Star = "Star", Trident = "Trident";
    public static readonly string[] Names = { Halo, Horns, Wing, Flame, Star, Trident };

    const int S = 128;
    /// <summary>
    /// GetOrAdd may run its factory more than once when threads race, but only the Lazy that gets
    /// stored is evaluated, so each sprite is made once. A Lazy also keeps an exception, so a make
    /// that failed fails again on each later request.
    /// </summary>
    static readonly ConcurrentDictionary<string, Lazy<Sprite>> Cache = new();
    static readonly Color Ink = Color.FromBytes(45, 28, 50);

    // The pixels are pure painting: they are painted on worker threads from the boot on, and
    // the sprites made from them on the main thread when the slot machine is first built.
    static readonly ConcurrentDictionary<string, Lazy<Task<Color[]>>> Painting = new();

    static Sprite Cached(string key, Func<Sprite> make) => Cache.GetOrAdd(key, _ => new Lazy<Sprite>(make)).Value;

    /// <summary>
    /// The first request for a key starts the task; later ones get that same task, running or
    /// finished, and their paint argument is ignored.
    /// </summary>
    static Task<Color[]> Pixels(string key, Func<Color[]> paint)
        => Painting.GetOrAdd(key, _ => new Lazy<Task<Color[]>>(() => Task.Run(paint))).Value;

    static Func<Color[]> SymbolPainting(string name) => () => Paint(Layers(name));
    static Func<Color[]> LeverPainting(bool down) => () => Lever(down);

    [ContentRegistrar]
    static void Register(Runtime rt)
    {
        // The tasks are dropped here on purpose: Painting holds them, and a failure in one
        // surfaces when Painted waits for its result.
        foreach (var name in Names) _ = Pixels("Slot_" + name, SymbolPainting(name));
        _ = Pixels("Slot_LeverUp", LeverPainting(false));
        _ = Pixels("Slot_LeverDown", LeverPainting(true));
    }

    /// <summary>A sprite of painted pixels, waiting for the painting if it is still under way.</summary>
    static Sprite Painted(string key, int w, int h, Func<Color[]> paint) => Cached(key, () =>
    {
        // GetResult blocks until the pixels are ready and rethrows a painting error as it was, not
        // wrapped in an AggregateException. The painter must return w * h colours, row by row.
        var t = new Texture2D(w, h, key) { pixels = Pixels(key, paint).GetAwaiter().GetResult() };
        t.Apply();
        return Sprite.Create(t, default, key);
    });

    public static Sprite Symbol(string name) => Painted("Slot_" + name, S, S, SymbolPainting(name));

    public static Sprite LeverUp => Painted("Slot_LeverUp", LeverW, LeverH, LeverPainting(false));
    public static Sprite LeverDown => Painted("Slot_LeverDown", LeverW, LeverH, LeverPainting(true));
    /// <summary>
    /// Shared by the sprite's size and the array Lever fills, so the two cannot drift apart.
    /// </summary>
    const int LeverW = 128, LeverH = 320;

    // ---- shapes (signed distances, negative inside; the picture spans -1..1) ----

    readonly record struct Layer(Func<Vector2, float> D, Color C);
    static Layer L(Func<Vector2, float> d, byte r, byte g, byte b, byte a = 255) => new(d, Color.FromBytes(r, g, b, a));

    /// <summary>
    /// Corners alternate between the two radii, starting straight up and going clockwise, since the
    /// angle goes through (sin, cos). Five points give ten corners 36 degrees apart.
    /// </summary>
    static Vector2[] StarPoints(int points, Vector2 c, float outer, float inner)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r);
        }
        return v;
    }

    /// <summary>
    /// A minimum that melts two shapes together where their distances are close. With a = b = 0.1
    /// and k = 0.2, h is 0.5 and the result 0.1 - 0.2 * 0.25 = 0.05, so the joint bulges outward.
    /// Once a and b differ by k or more it is the plain minimum. k must be above zero.
    /// </summary>
    static float SmoothMin(float a, float b, float k)
    {
        float h = Mathf.Clamp01(0.5f + 0.5f * (b - a) / k);
        return b + (a - b) * h - k * h * (1 - h);
    }

    /// <summary>A horn swept along an arc from its wide base to a sharp tip.</summary>
    static float Horn(Vector2 p, Vector2 centre, float radius, float fromDeg, float toDeg, float baseWidth)
    {
        float d = float.MaxValue;
        // The horn is the union of 40 discs. On the arc used for Horns they sit about 0.02 apart,
        // close enough to overlap even at the tip, where the radius is down to 0.015. Fewer discs
        // or a longer arc can break it into beads.
        const int N = 40;
        for (int i = 0; i < N; i++)
        {
            // Dividing by N - 1 puts the last disc exactly at toDeg.
            float t = i / (float)(N - 1);
            float a = (fromDeg + (toDeg - fromDeg) * t) * Mathf.Deg2Rad;
            var c = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            d = MathF.Min(d, Circle(p, c, baseWidth * MathF.Pow(1 - t, 0.9f) + 0.015f));
        }
        return d;
    }

    /// <summary>
    /// Returns the layers from back to front. Corner arrays are built here, outside the lambdas,
    /// because the lambdas run for each pixel.
    /// </summary>
    static Layer[] Layers(string name)
    {
        switch (name)
        {
            case Halo:
            {
                var c = new Vector2(0, 0.05f);
                var sparkA = StarPoints(4, new Vector2(0.62f, 0.62f), 0.24f, 0.06f);
                var sparkB = StarPoints(4, new Vector2(-0.66f, -0.5f), 0.17f, 0.05f);
                // Taking Abs of a distance and subtracting a thickness turns an outline into a
                // band. Ellipse scales by the smaller radius, so the band is 0.13 to each side at
                // the top but about 0.72 * 0.13 / 0.34 = 0.28 at the left and right ends. The Max
                // in the highlight cuts it to the part more than 0.1 above the centre.
                return new[]
                {
                    L(p => MathF.Abs(Ellipse(p, c, new Vector2(0.72f, 0.34f))) - 0.13f, 255, 196, 40),
                    L(p => MathF.Max(MathF.Abs(Ellipse(p, c + new Vector2(0, 0.03f), new Vector2(0.72f, 0.34f))) - 0.04f, -(p.Y - c.Y - 0.1f)), 255, 240, 160),
                    L(p => Polygon(p, sparkA), 255, 250, 220),
                    L(p => Polygon(p, sparkB), 255, 250, 220),
                };
            }
            case Horns:
            {
                // A grinning devil's head with two horns curling up and out.
                float HornPair(Vector2 p, float w) => MathF.Min(Horn(p, new Vector2(-0.95f, 0.1f), 0.62f, -10f, 62f, w),
                    Horn(new Vector2(-p.X, p.Y), new Vector2(-0.95f, 0.1f), 0.62f, -10f, 62f, w));
                // The horns come first so the head covers their wide bases. The grin is a ring cut
                // by Max to the part below y = -0.36.
                return new[]
                {
                    L(p => HornPair(p, 0.2f), 255, 236, 220),
                    L(p => Circle(p, new Vector2(0, -0.22f), 0.6f), 225, 40, 45),
                    L(p => MathF.Min(Ellipse(p, new Vector2(-0.22f, -0.08f), new Vector2(0.1f, 0.13f)), Ellipse(p, new Vector2(0.22f, -0.08f), new Vector2(0.1f, 0.13f))), 255, 230, 90),
                    L(p => MathF.Max(MathF.Abs(Circle(p, new Vector2(0, -0.2f), 0.36f)) - 0.05f, p.Y + 0.36f), 90, 10, 20),
                };
            }
            case Wing:
            {
                var shoulder = new Vector2(0.5f, -0.35f);
                // grow widens every part by the same amount, so the blue copy laid first shows as
                // an even 0.05 rim around the white one.
                float Feathers(Vector2 p, float grow)
                {
                    float d = Circle(p, new Vector2(0.45f, -0.22f), 0.3f + grow);
                    d = MathF.Min(d, Segment(p, new Vector2(0.55f, -0.1f), new Vector2(-0.78f, 0.72f), 0.16f + grow));
                    d = MathF.Min(d, Segment(p, shoulder, new Vector2(-0.76f, 0.32f), 0.16f + grow));
                    d = MathF.Min(d, Segment(p, shoulder, new Vector2(-0.6f, -0.06f), 0.15f + grow));
                    d = MathF.Min(d, Segment(p, shoulder, new Vector2(-0.34f, -0.42f), 0.14f + grow));
                    d = MathF.Min(d, Segment(p, shoulder, new Vector2(-0.02f, -0.68f), 0.13f + grow));
                    return d;
                }
                return new[]
                {
                    L(p => Feathers(p, 0.05f), 110, 185, 255),
                    L(p => Feathers(p, 0f), 255, 255, 255),
                    L(p => Circle(p, new Vector2(0.45f, -0.22f), 0.18f), 215, 235, 255),
                };
            }
            case Flame:
            {
                var tip = new[] { new Vector2(-0.5f, -0.2f), new Vector2(0.08f, 0.92f), new Vector2(0.5f, -0.2f) };
                var tipIn = new[] { new Vector2(-0.26f, -0.3f), new Vector2(0.04f, 0.42f), new Vector2(0.26f, -0.3f) };
                // SmoothMin fuses the round base with the pointed tip, so no crease shows where
                // they meet.
                return new[]
                {
                    L(p => SmoothMin(Circle(p, new Vector2(0, -0.38f), 0.5f), Polygon(p, tip), 0.2f), 235, 60, 25),
                    L(p => SmoothMin(Circle(p, new Vector2(0, -0.45f), 0.3f), Polygon(p, tipIn), 0.15f), 255, 170, 40),
                    L(p => Circle(p, new Vector2(0, -0.5f), 0.14f), 255, 240, 150),
                };
            }
            case Star:
            {
                var outer = StarPoints(5, new Vector2(0, -0.04f), 0.92f, 0.42f);
                var inner = StarPoints(5, new Vector2(0, -0.04f), 0.58f, 0.27f);
                // Subtracting 0.05 from the polygon's distance grows the star by that much and
                // rounds its points.
                return new[]
                {
                    L(p => Polygon(p, outer) - 0.05f, 255, 190, 30),
                    L(p => Polygon(p, inner), 255, 232, 110),
                    L(p => Ellipse(p, new Vector2(-0.14f, 0.18f), new Vector2(0.09f, 0.05f)), 255, 255, 235),
                };
            }
            case Trident:
            {
                var tipL = new[] { new Vector2(-0.62f, 0.5f), new Vector2(-0.48f, 0.9f), new Vector2(-0.34f, 0.5f) };
                var tipR = new[] { new Vector2(0.34f, 0.5f), new Vector2(0.48f, 0.9f), new Vector2(0.62f, 0.5f) };
                var tipM = new[] { new Vector2(-0.16f, 0.6f), new Vector2(0f, 1f), new Vector2(0.16f, 0.6f) };
                // The tips begin 0.05 below the ends of their prongs and share their colour, so
                // the joints do not show.
                return new[]
                {
                    L(p => Segment(p, new Vector2(0, -0.9f), new Vector2(0, 0.62f), 0.08f), 110, 60, 40),
                    L(p => MathF.Min(MathF.Min(Segment(p, new Vector2(-0.48f, 0.1f), new Vector2(0.48f, 0.1f), 0.08f),
                        Segment(p, new Vector2(-0.48f, 0.1f), new Vector2(-0.48f, 0.55f), 0.08f)),
                        MathF.Min(Segment(p, new Vector2(0.48f, 0.1f), new Vector2(0.48f, 0.55f), 0.08f), Segment(p, new Vector2(0, 0.1f), new Vector2(0, 0.65f), 0.08f))), 215, 35, 45),
                    L(p => MathF.Min(Polygon(p, tipL), MathF.Min(Polygon(p, tipR), Polygon(p, tipM))), 215, 35, 45),
                    L(p => Segment(p, new Vector2(-0.5f, 0.16f), new Vector2(-0.5f, 0.5f), 0.025f), 255, 140, 130),
                };
            }
        }
        // An unknown name gets a grey disc instead of an exception.
        return new[] { L(p => Circle(p, Vector2.Zero, 0.8f), 200, 200, 200) };
    }

    /// <summary>
    /// Turns a distance into coverage over a ramp one px wide: 1 at d = -px/2, 0.5 on the edge, 0
    /// at d = px/2. This is what smooths the edges.
    /// </summary>
    static float Cov(float d, float px) => Mathf.Clamp01(0.5f - d / px);

    /// <summary>
    /// Lays c over under with straight, not premultiplied, alpha, hence the division by the
    /// resulting alpha.
    /// </summary>
    static Color Over(Color under, Color c, float a)
    {
        a *= c.a;
        float oa = a + under.a * (1 - a);
        // Keeps the division below away from zero; a clear result still carries c's rgb.
        if (oa <= 1e-5f) return new Color(c.r, c.g, c.b, 0);
        return new Color((c.r * a + under.r * under.a * (1 - a)) / oa, (c.g * a + under.g * under.a * (1 - a)) / oa,
            (c.b * a + under.b * under.a * (1 - a)) / oa, oa);
    }

    /// <summary>The layers over a dark outline of their union, on a clear background.</summary>
    static Color[] Paint(Layer[] layers)
    {
        var pixels = new Color[S * S];
        float px = 2f / S;
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // A little inside the edge, so the outline never touches the cell's border.
                var p = new Vector2((x + 0.5f) / S * 2 - 1, (y + 0.5f) / S * 2 - 1) * 1.08f;
                float union = float.MaxValue;
                foreach (var l in layers) union = MathF.Min(union, l.D(p));
                // The outline goes under the layers and uses their union, so it shows only around
                // the whole figure, not between its parts.
                var c = Over(new Color(Ink.r, Ink.g, Ink.b, 0), Ink, Cov(union - 0.06f, px));
                foreach (var l in layers) c = Over(c, l.C, Cov(l.D(p), px));
                pixels[y * S + x] = c;
            }
        return pixels;
    }

    /// <summary>The lever on its mount: standing up, or pulled toward the player (the ball low, the rod foreshortened).</summary>
    static Color[] Lever(bool down)
    {
        const int W = LeverW, H = LeverH;
        var pixels = new Color[W * H];
        float px = 2f / W;
        // With x spanning -1..1 and y spanning -2.5..2.5, a unit is equally long both ways and
        // circles stay round.
        float aspect = H / (float)W;
        var steel = Color.FromBytes(205, 212, 225);
        var steelDark = Color.FromBytes(120, 128, 150);
        var ball = Color.FromBytes(235, 45, 60);
        var shine = Color.FromBytes(255, 190, 195);
        var mount = Color.FromBytes(90, 60, 120);
        // The rod starts at y = -1.9, so it is 4.0 long when up (ball at 2.1) and 1.0 when down.
        var ballAt = down ? new Vector2(0, -0.9f) : new Vector2(0, aspect - 0.4f);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var p = new Vector2((x + 0.5f) / W * 2 - 1, ((y + 0.5f) / H * 2 - 1) * aspect);
                var c = new Color(Ink.r, Ink.g, Ink.b, 0);
                float mountD = Box(p, new Vector2(0, -aspect + 0.55f), new Vector2(0.62f, 0.4f), 0.2f);
                float rod = Segment(p, new Vector2(0, -aspect + 0.6f), ballAt, 0.13f);
                // The ball is drawn larger when pulled, as it is then nearer the player.
                float knob = Circle(p, ballAt, down ? 0.46f : 0.4f);
                // Only these three shapes need to count for the outline: the mount's plate, the
                // rod's light stripe and the ball's shine lie inside them.
                float all = MathF.Min(mountD, MathF.Min(rod, knob));
                c = Over(c, Ink, Cov(all - 0.07f, px));
                c = Over(c, mount, Cov(mountD, px));
                c = Over(c, Color.FromBytes(140, 100, 180), Cov(Box(p, new Vector2(0, -aspect + 0.7f), new Vector2(0.48f, 0.12f), 0.1f), px));
                // Order matters from here: the rod must cover the mount and its plate, and the
                // ball the rod's end. The lighter stripe sits 0.04 to the left, leaving the wider
                // dark edge on the right.
                c = Over(c, steelDark, Cov(rod, px));
                c = Over(c, steel, Cov(Segment(p, new Vector2(-0.04f, -aspect + 0.6f), ballAt + new Vector2(-0.04f, 0), 0.06f), px));
                c = Over(c, ball, Cov(knob, px));
                c = Over(c, shine, Cov(Ellipse(p, ballAt + new Vector2(-0.14f, 0.14f), new Vector2(0.12f, 0.08f)), px));
                pixels[y * W + x] = c;
            }
        return pixels;
    }
}
