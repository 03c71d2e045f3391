/*
 * Builds each menu picture from shape functions that take a point and give a signed distance,
 * negative inside the shape, and pairs each function with a colour. Later layers cover earlier
 * ones, and a SpritePainter turns the stack into a Sprite. The items, the flag and the hand go
 * through Painted: Paint runs the drawing as a worker task, and Cached waits for it and makes the
 * sprite. The badges go straight through Cached and are drawn by the caller. Register starts the
 * worker paintings early, but Painted starts a missing one itself, so a picture can also be asked
 * for without it.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Engine;
using Engine.UI;
using static AfterlifeRun.Content.Shape;

namespace AfterlifeRun.Content;

/// <summary>
/// Pictures of the menus drawn in code: the angel and devil half of each collectible item
/// ("Sprite/Angel_n", "Sprite/Devil_n", the same wings as the item's pickups on the track),
/// the settings switches in their on and off looks, the start flag and the hint's hand.
/// Each is drawn once per process.
/// </summary>
public static class MenuSprites
{
    /// <summary>
    /// Items run from 0 to 3. PaintAngel and PaintDevil give their last picture to any number they
    /// don't name, so a higher count without new cases there would repeat that picture for the
    /// added items.
    /// </summary>
    public const int ItemCount = 4;

    /// <summary>
    /// Finished sprites by name. Cached reads and writes it under Gate, because a Dictionary can't
    /// take writes from several threads at once.
    /// </summary>
    static readonly Dictionary<string, Sprite> Cache = new();
    static readonly object Gate = new();
    // The pictures that are pure painting are painted on worker threads while the game starts;
    // the sprites themselves are made on the main thread when first asked for.
    static readonly ConcurrentDictionary<string, Lazy<Task<SpritePainter>>> Painting = new();
    static int _warmed;

    // The colours of the pickups' materials.
    static readonly Color Feather = new(0.98f, 0.98f, 1f);
    static readonly Color FeatherShade = new(0.76f, 0.84f, 0.96f);
    static readonly Color Gold = new(1f, 0.74f, 0.12f);
    static readonly Color GoldLight = new(1f, 0.9f, 0.45f);
    static readonly Color Crystal = new(0.3f, 0.62f, 1f);
    static readonly Color CrystalLight = new(0.68f, 0.86f, 1f);
    static readonly Color Petal = new(1f, 0.62f, 0.85f);
    static readonly Color BatRed = new(0.86f, 0.1f, 0.12f);
    static readonly Color BatBlack = new(0.16f, 0.1f, 0.16f);
    static readonly Color Ember = new(0.95f, 0.28f, 0.06f);
    static readonly Color EmberLight = new(1f, 0.7f, 0.25f);
    static readonly Color Violet = new(0.6f, 0.18f, 0.85f);
    static readonly Color VioletLight = new(0.86f, 0.55f, 1f);
    static readonly Color Bone = new(0.96f, 0.9f, 0.78f);
    static readonly Color Lava = new(1f, 0.42f, 0.06f);
    static readonly Color LavaDark = new(0.8f, 0.18f, 0.02f);
    static readonly Color AngelInk = new(0.1f, 0.2f, 0.42f);
    static readonly Color DevilInk = new(0.2f, 0.02f, 0.06f);
    static readonly Color Ink = Color.FromBytes(0x2B, 0x2D, 0x42);

    /// <summary>
    /// Registers the item sprites as lambdas, so no sprite is made here, and on the first call in
    /// the process also starts the worker paintings. Exchange returns the old value of _warmed,
    /// which is 0 just once; a later call, for another Runtime say, only registers the names.
    /// </summary>
    [ContentRegistrar]
    static void Register(Runtime rt)
    {
        for (int i = 0; i < ItemCount; i++)
        {
            // The lambdas run later and would share the loop variable, seeing it as 4 by then; the
            // copy gives each pair its own number.
            int item = i;
            rt.Assets.Register("Sprite/Angel_" + item, () => Angel(item));
            rt.Assets.Register("Sprite/Devil_" + item, () => Devil(item));
        }
        if (Interlocked.Exchange(ref _warmed, 1) == 0)
        {
            for (int i = 0; i < ItemCount; i++)
            {
                int item = i;
                // Reading Value is what starts the task, which Painting then keeps. The name must
                // match the one Angel passes to Painted, or the picture would be painted a second
                // time under the other name.
                _ = Paint("Angel_" + item, () => PaintAngel(item)).Value;
                _ = Paint("Devil_" + item, () => PaintDevil(item)).Value;
            }
            _ = Paint("Hand", PaintHand).Value;
            _ = Paint("StartFlag", PaintStartFlag).Value;
        }
    }

    /// <summary>
    /// GetOrAdd may build two Lazy objects when threads race, but it stores and returns a single
    /// one, so the painting runs once per name. A painting that throws stays stored as a failed
    /// task, and later requests for that name meet the same exception.
    /// </summary>
    static Lazy<Task<SpritePainter>> Paint(string name, Func<SpritePainter> paint)
        => Painting.GetOrAdd(name, _ => new Lazy<Task<SpritePainter>>(() => Task.Run(paint)));

    /// <summary>
    /// Returns the stored sprite or draws and stores it. If draw throws, nothing is stored and the
    /// exception reaches the caller.
    /// </summary>
    static Sprite Cached(string name, Func<Sprite> draw)
    {
        // The lock is held through the whole draw, including Painted's wait for a worker. A Paint
        // method run on a worker must therefore not ask for a sprite of this class: it would wait
        // for Gate while the holder of Gate waits for it.
        lock (Gate)
        {
            if (!Cache.TryGetValue(name, out var s)) Cache[name] = s = draw();
            return s;
        }
    }

    /// <summary>The sprite of a painted picture, waiting for its painting if it is still under way.</summary>
    static Sprite Painted(string name, Func<SpritePainter> paint) => Cached(name, () => Paint(name, paint).Value.Result.ToSprite(name));

    /// <summary>A picture of layers over one outline that runs round all of them.</summary>
    static SpritePainter Sticker(Color outline, float width, params (Func<Vector2, float> shape, Color color)[] layers)
        => new SpritePainter(160).Layers(outline, width, layers);

    // ---------- collectible items ----------

    public static Sprite Angel(int item) => Painted("Angel_" + item, () => PaintAngel(item));
    public static Sprite Devil(int item) => Painted("Devil_" + item, () => PaintDevil(item));

    /// <summary>
    /// Runs on a worker thread, so the pictures it picks from use nothing but shapes and colours.
    /// </summary>
    static SpritePainter PaintAngel(int item) => item switch
    {
        0 => ClassicAngel(),
        1 => GoldenAngel(),
        2 => CrystalAngel(),
        _ => BlossomAngel(),
    };

    static SpritePainter PaintDevil(int item) => item switch
    {
        0 => BatDevil(0.82f, 0f, BatRed, BatBlack, BatBlack, BatRed, null),
        1 => BatDevil(0.9f, 0.04f, BatBlack, Ember, Ember, Ember, EmberLight),
        2 => FlameDevil(),
        _ => BoneDevil(),
    };

    /// <summary>
    /// Unit vector for an angle counted from the right towards the top: 0 gives (1, 0), 90 gives
    /// (0, 1), and negative angles point below the shoulder.
    /// </summary>
    static Vector2 Dir(float degrees) => new(MathF.Cos(degrees * Mathf.Deg2Rad), MathF.Sin(degrees * Mathf.Deg2Rad));

    /// <summary>Feathers fanned from a shoulder on each side (the point is mirrored onto the right).</summary>
    static Func<Vector2, float> Fan(Vector2 root, float[] angles, float[] lengths, float rootRadius, float tipRadius) => p =>
    {
        var q = Mirror(p);
        // The smallest distance wins, which joins the feathers into one shape. Angles and lengths
        // are paired by index, so lengths needs at least as many entries; with no angles the
        // distance stays huge and nothing is drawn.
        float d = float.MaxValue;
        for (int i = 0; i < angles.Length; i++)
            d = MathF.Min(d, Taper(q, root, root + Dir(angles[i]) * lengths[i], rootRadius, tipRadius));
        return d;
    };

    /// <summary>
    /// Thin quills inside the feathers of a Fan given the same root and arrays. Each runs from 0.12
    /// off the root to 72% of the feather, so a length of 0.82 gives a quill from 0.12 to about
    /// 0.59. Lengths should stay above about 0.17, where the two ends meet.
    /// </summary>
    static Func<Vector2, float> Shafts(Vector2 root, float[] angles, float[] lengths) => p =>
    {
        var q = Mirror(p);
        float d = float.MaxValue;
        for (int i = 0; i < angles.Length; i++)
            d = MathF.Min(d, Segment(q, root + Dir(angles[i]) * 0.12f, root + Dir(angles[i]) * lengths[i] * 0.72f, 0.014f));
        return d;
    };

    static Func<Vector2, float> Halo(float y, float rx, float ry, float thickness) => p => Ring(p, new Vector2(0, y), new Vector2(rx, ry), thickness);

    static SpritePainter ClassicAngel()
    {
        // White feathers under a gold halo, gold at the shoulders.
        var root = new Vector2(0.12f, -0.12f);
        float[] angles = { 62, 40, 18, -4, -26 };
        float[] lengths = { 0.52f, 0.72f, 0.82f, 0.72f, 0.54f };
        return Sticker(AngelInk, 0.055f,
            (Fan(root, angles, lengths, 0.15f, 0.085f), Feather),
            (Shafts(root, angles, lengths), FeatherShade),
            (p => Ellipse(Mirror(p), new Vector2(0.2f, -0.04f), new Vector2(0.2f, 0.12f), 30), Gold),
            (p => Circle(p, new Vector2(0, -0.1f), 0.14f), Gold),
            (Halo(0.62f, 0.34f, 0.14f, 0.04f), Gold));
    }

    static SpritePainter GoldenAngel()
    {
        // Layered gold feathers with white down at the root and a star over them.
        var root = new Vector2(0.1f, -0.16f);
        var angles = new float[7];
        var lengths = new float[7];
        // Angles fall from 75 to -27 in steps of 17. Lengths follow half a sine wave: about 0.53
        // for the first and last feather (0.65 * 0.82) and 0.82 for the middle one, where the sine
        // is 1. The divisor 6 is the feather count less one.
        for (int i = 0; i < 7; i++) { angles[i] = 75 - i * 17; lengths[i] = (0.65f + 0.35f * MathF.Sin(i / 6f * MathF.PI)) * 0.82f; }
        float[] downA = { 55, 30, 5, -20 };
        float[] downL = { 0.36f, 0.36f, 0.36f, 0.34f };
        return Sticker(AngelInk, 0.05f,
            (Fan(root, angles, lengths, 0.1f, 0.06f), Gold),
            (Shafts(root, angles, lengths), GoldLight),
            (Fan(root, downA, downL, 0.12f, 0.08f), Feather),
            (p => Circle(p, new Vector2(0, -0.14f), 0.14f), Feather),
            (Star(new Vector2(0, 0.6f), 0.27f, 0.12f), Gold),
            (Star(new Vector2(0, 0.62f), 0.14f, 0.06f), GoldLight));
    }

    /// <summary>
    /// Builds the polygons once, up front, since the returned function runs for many points. Each
    /// shard lies along the x axis, widest at 35% of its length, and is then turned and moved to
    /// the root. With upperHalfOnly the corner at -width is left out, so the same arrays give a
    /// lighter half that fits exactly over the full shard.
    /// </summary>
    static Func<Vector2, float> Shards(Vector2 root, float[] angles, float[] lengths, float width, bool upperHalfOnly)
    {
        var shards = new List<Vector2[]>();
        for (int i = 0; i < angles.Length; i++)
        {
            float l = lengths[i];
            var local = upperHalfOnly
                ? new[] { Vector2.Zero, new Vector2(l, 0), new Vector2(l * 0.35f, width) }
                : new[] { Vector2.Zero, new Vector2(l * 0.35f, -width), new Vector2(l, 0), new Vector2(l * 0.35f, width) };
            shards.Add(local.Select(v => root + Rotate(v, angles[i])).ToArray());
        }
        return p =>
        {
            var q = Mirror(p);
            float d = float.MaxValue;
            foreach (var s in shards) d = MathF.Min(d, Polygon(q, s));
            return d;
        };
    }

    static SpritePainter CrystalAngel()
    {
        // Sky-blue crystal shards round a white gem, a thin white halo.
        var root = new Vector2(0.1f, -0.1f);
        float[] angles = { 58, 30, 2, -26 };
        float[] lengths = { 0.66f, 0.86f, 0.74f, 0.52f };
        var gem = new[] { new Vector2(0, 0.12f), new Vector2(0.15f, -0.06f), new Vector2(0, -0.34f), new Vector2(-0.15f, -0.06f) };
        // The upper right quarter of the gem. It is tested without Mirror, so just that side is
        // shaded.
        var facet = new[] { new Vector2(0, 0.12f), new Vector2(0.15f, -0.06f), new Vector2(0, -0.06f) };
        return Sticker(AngelInk, 0.05f,
            (Shards(root, angles, lengths, 0.13f, false), Crystal),
            (Shards(root, angles, lengths, 0.13f, true), CrystalLight),
            (p => Polygon(p, gem) - 0.02f, Feather),
            (p => Polygon(p, facet), FeatherShade),
            (Halo(0.6f, 0.32f, 0.13f, 0.035f), Feather));
    }

    /// <summary>
    /// The body comes last so that it covers the wing roots and the lower ends of the feelers.
    /// </summary>
    static SpritePainter BlossomAngel()
    {
        // Blossom-pink butterfly wings dotted with gold on a white body.
        return Sticker(AngelInk, 0.05f,
            (p => Ellipse(Mirror(p), new Vector2(0.45f, 0.22f), new Vector2(0.42f, 0.3f), 28), Petal),
            (p => Ellipse(Mirror(p), new Vector2(0.32f, -0.3f), new Vector2(0.3f, 0.21f), -28), Petal),
            (p => Ellipse(Mirror(p), new Vector2(0.5f, 0.28f), new Vector2(0.2f, 0.13f), 28), new Color(1f, 0.78f, 0.92f)),
            (p => Circle(Mirror(p), new Vector2(0.58f, 0.32f), 0.09f), Gold),
            (p => Circle(Mirror(p), new Vector2(0.34f, -0.32f), 0.07f), Gold),
            (p => Segment(Mirror(p), new Vector2(0.03f, 0.22f), new Vector2(0.16f, 0.5f), 0.022f), Feather),
            (p => Circle(Mirror(p), new Vector2(0.17f, 0.52f), 0.05f), Gold),
            (p => Segment(p, new Vector2(0, 0.2f), new Vector2(0, -0.36f), 0.09f), Feather));
    }

    /// <summary>A bat wing on each side: a scalloped membrane between finger bones.</summary>
    static (Func<Vector2, float> membrane, Func<Vector2, float> bones) BatWing(float size, float lift)
    {
        // BoneDevil works out this root and the first tip again for its spikes; change them
        // together.
        var root = new Vector2(0.07f, 0.06f + lift);
        var tips = new[] { new Vector2(0.5f, 0.55f), new Vector2(0.95f, 0.3f), new Vector2(1.05f, -0.15f), new Vector2(0.75f, -0.5f), new Vector2(0.3f, -0.45f) }
            .Select(t => root + t * size).ToArray();
        var outline = new List<Vector2> { root };
        for (int i = 0; i < tips.Length; i++)
        {
            outline.Add(tips[i]);
            // Between two tips the edge dips to their midpoint, pulled 28% back towards the root.
            // For the first two tips the midpoint lies (0.725, 0.425) from the root, and the dip
            // (0.522, 0.306), both times size. Five tips give four dips, and with the root ten
            // corners.
            if (i + 1 < tips.Length) outline.Add(Vector2.Lerp(tips[i], tips[i + 1], 0.5f) * 0.72f + root * 0.28f);
        }
        var poly = outline.ToArray();
        return (p => Polygon(Mirror(p), poly), p =>
        {
            var q = Mirror(p);
            float d = float.MaxValue;
            // Stops one short: the last tip shapes the lower edge of the membrane but gets no
            // bone.
            for (int i = 0; i < tips.Length - 1; i++) d = MathF.Min(d, Taper(q, root, tips[i], 0.035f, 0.018f));
            return d;
        });
    }

    static Func<Vector2, float> Horns(float y) => p => Taper(Mirror(p), new Vector2(0.1f, y), new Vector2(0.24f, y + 0.3f), 0.075f, 0.008f);

    /// <summary>
    /// The lift moves wings, horns and body together. Adding 0.02 to the bones' distance thins them
    /// for the glow: 0.035 at the root leaves 0.015, while 0.018 at the tip leaves nothing, so the
    /// glow ends shortly before the tips. A null glow adds no layer.
    /// </summary>
    static SpritePainter BatDevil(float size, float lift, Color membrane, Color bones, Color horns, Color body, Color? glow)
    {
        var (m, b) = BatWing(size, lift);
        var layers = new List<(Func<Vector2, float>, Color)> { (m, membrane), (b, bones) };
        // Ember bones glow along their middle.
        if (glow.HasValue) layers.Add((p => b(p) + 0.02f, glow.Value));
        layers.Add((Horns(0.2f + lift), horns));
        layers.Add((p => Circle(p, new Vector2(0, 0.04f + lift), 0.17f), body));
        return Sticker(DevilInk, 0.05f, layers.ToArray());
    }

    /// <summary>
    /// A tip radius of 0 brings the tongues to a point. The light inner tongues reuse the angles at
    /// 62% of the length, so 0.84 becomes about 0.52 and they stay within the violet ones.
    /// </summary>
    static SpritePainter FlameDevil()
    {
        // Violet flame tongues licking outwards, black horns and body.
        var root = new Vector2(0.1f, -0.04f);
        float[] angles = { 60, 32, 6, -20 };
        float[] lengths = { 0.66f, 0.84f, 0.75f, 0.53f };
        return Sticker(DevilInk, 0.05f,
            (Fan(root, angles, lengths, 0.16f, 0.0f), Violet),
            (Fan(root, angles, lengths.Select(l => l * 0.62f).ToArray(), 0.08f, 0.0f), VioletLight),
            (Horns(0.18f), BatBlack),
            (p => Circle(p, new Vector2(0, 0.02f), 0.17f), BatBlack));
    }

    static SpritePainter BoneDevil()
    {
        // Lava membranes on bone fingers, bone spikes on the wing tops.
        var (m, b) = BatWing(0.78f, -0.05f);
        // Must agree with BatWing(0.78f, -0.05f) above: 0.06 - 0.05 gives this height, and top is
        // that wing's first tip. Otherwise the spikes come away from the bone.
        var root = new Vector2(0.07f, 0.01f);
        var top = root + new Vector2(0.5f, 0.55f) * 0.78f;
        Func<Vector2, float> spikes = p =>
        {
            var q = Mirror(p);
            return MathF.Min(Taper(q, top, top + Dir(80) * 0.26f, 0.05f, 0.004f),
                             Taper(q, Vector2.Lerp(root, top, 0.55f), Vector2.Lerp(root, top, 0.55f) + Dir(100) * 0.22f, 0.045f, 0.004f));
        };
        // Adding to a distance shrinks a shape and subtracting grows it: the dark lava sits 0.09
        // inside the membrane, leaving a bright border, and the bones become 0.008 thicker.
        return Sticker(DevilInk, 0.05f,
            (m, Lava),
            (p => m(p) + 0.09f, LavaDark),
            (spikes, Bone),
            (p => b(p) - 0.008f, Bone),
            (Horns(0.15f), Bone),
            (p => Circle(p, new Vector2(0, -0.01f), 0.17f), Bone));
    }

    // ---------- settings switches ----------

    /// <summary>A round badge with a darker rim and a soft gloss, the icon in white.</summary>
    static SpritePainter Disc(Color color)
    {
        var rim = new Color(color.r * 0.72f, color.g * 0.72f, color.b * 0.72f);
        // The coloured disc is smaller and sits 0.05 higher than the rim, which leaves 0.06 of rim
        // at the top and 0.16 at the bottom. Callers add their icon to this new painter and then
        // call ToSprite.
        return new SpritePainter(160)
            .Fill(p => Circle(p, Vector2.Zero, 0.97f), rim)
            .Fill(p => Circle(p, new Vector2(0, 0.05f), 0.86f), color)
            .Fill(p => Ellipse(p, new Vector2(0, 0.5f), new Vector2(0.56f, 0.22f)), new Color(1, 1, 1, 0.22f));
    }

    static readonly Color OnGreen = Color.FromBytes(0x3D, 0xD1, 0x5B);
    static readonly Color OnOrange = Color.FromBytes(0xFF, 0x9F, 0x1C);
    static readonly Color OffGrey = Color.FromBytes(0x9A, 0xA3, 0xB5);
    static readonly Color InfoBlue = Color.FromBytes(0x3C, 0xB8, 0xFF);

    /// <summary>
    /// Drawn inside Cached on the asking thread and not warmed by Register, so the first use bears
    /// the cost of painting.
    /// </summary>
    public static Sprite SoundOn => Cached("SoundOn", () => Disc(OnGreen).Stamp(UiSprites.Icon("sound"), new Vector2(0, 0.04f), 0.56f, Color.white).ToSprite("SoundOn"));
    public static Sprite SoundOff => Cached("SoundOff", () => Disc(OffGrey).Stamp(UiSprites.Icon("sound_off"), new Vector2(0, 0.04f), 0.56f, Color.white).ToSprite("SoundOff"));
    public static Sprite VibrationOn => Cached("VibrationOn", () => Disc(OnOrange).Stamp(UiSprites.Icon("vibration"), new Vector2(0, 0.04f), 0.58f, Color.white).ToSprite("VibrationOn"));

    /// <summary>
    /// The slash is drawn twice between the same ends, first wide in the badge's grey and then
    /// narrower in white, so a grey border parts it from the white icon below.
    /// </summary>
    public static Sprite VibrationOff => Cached("VibrationOff", () => Disc(OffGrey)
        .Stamp(UiSprites.Icon("vibration"), new Vector2(0, 0.04f), 0.58f, Color.white)
        .Fill(p => Segment(p, new Vector2(-0.5f, 0.52f), new Vector2(0.5f, -0.44f), 0.12f), OffGrey)
        .Fill(p => Segment(p, new Vector2(-0.5f, 0.52f), new Vector2(0.5f, -0.44f), 0.065f), Color.white)
        .ToSprite("VibrationOff"));

    public static Sprite Info => Cached("Info", () => Disc(InfoBlue)
        .Fill(p => Circle(p, new Vector2(0, 0.4f), 0.11f), Color.white)
        .Fill(p => Segment(p, new Vector2(0, 0.12f), new Vector2(0, -0.4f), 0.09f), Color.white)
        .ToSprite("Info"));

    public static Sprite Settings => Cached("Settings", () => Disc(Color.FromBytes(0x69, 0x5C, 0x77))
        .Stamp(UiSprites.Icon("gear"), new Vector2(0, 0.04f), 0.56f, Color.white)
        .ToSprite("Settings"));

    // ---------- start flag and hint ----------

    static float FlagTop(float x) => 0.74f + 0.07f * MathF.Sin((x + 0.5f) * 4.2f);

    /// <summary>A chequered flag waving from a pole with a gold knob.</summary>
    public static Sprite StartFlag => Painted("StartFlag", PaintStartFlag);

    static SpritePainter PaintStartFlag()
    {
        const float left = -0.46f, right = 0.86f, height = 0.72f;
        Func<Vector2, float> cloth = p =>
        {
            // Top and bottom edge both follow FlagTop, so the cloth is 0.72 high at every x. The
            // largest of the four edge distances is negative just where the point is inside them
            // all.
            float top = FlagTop(p.X);
            return MathF.Max(MathF.Max(left - p.X, p.X - right), MathF.Max(p.Y - top, top - height - p.Y));
        };
        Func<Vector2, float> black = p =>
        {
            // Column and row position on a grid of 5 by 3 squares, with v counted down from the
            // wavy top so that the rows wave with the cloth. At x = 0 and 0.3 below the top, u is
            // about 1.74 and v is 1.25: column 1, row 1.
            float u = (p.X - left) / (right - left) * 5f, v = (FlagTop(p.X) - p.Y) / height * 3f;
            float fu = u - MathF.Floor(u), fv = v - MathF.Floor(v);
            // Distance to the nearest side of the square, scaled back from grid units to picture
            // units, a square being 0.264 by 0.24.
            float du = MathF.Min(fu, 1 - fu) * (right - left) / 5f, dv = MathF.Min(fv, 1 - fv) * height / 3f;
            // Squares whose column and row add up to an even number are black, beginning with the
            // top left one. Points off the cloth can give negative numbers, but the maximum with
            // cloth below cuts them away.
            bool dark = ((int)MathF.Floor(u) + (int)MathF.Floor(v)) % 2 == 0;
            float edge = MathF.Min(du, dv);
            return MathF.Max(cloth(p), dark ? -edge : edge);
        };
        Func<Vector2, float> pole = p => Segment(p, new Vector2(-0.56f, -0.92f), new Vector2(-0.56f, 0.78f), 0.055f);
        Func<Vector2, float> knob = p => Circle(p, new Vector2(-0.56f, 0.82f), 0.1f);
        return Sticker(Ink, 0.05f,
            (pole, Color.FromBytes(0x8A, 0x8F, 0xA8)),
            (cloth, Color.white),
            (black, Ink),
            (knob, Gold));
    }

    /// <summary>A white hand pointing up, as on a touch screen's hint.</summary>
    public static Sprite Hand => Painted("Hand", PaintHand);

    /// <summary>
    /// The palm, fingers and thumb overlap in the same white, so the outline runs round them as one
    /// hand. The grey creases must follow the white layers to show between the fingers, and the
    /// blue cuff comes last.
    /// </summary>
    static SpritePainter PaintHand() => Sticker(Ink, 0.06f,
        (p => Box(p, new Vector2(0.08f, -0.34f), new Vector2(0.34f, 0.32f), 0.2f), Color.white),
        (p => Segment(p, new Vector2(-0.1f, -0.1f), new Vector2(-0.1f, 0.68f), 0.125f), Color.white),
        (p => Segment(p, new Vector2(0.11f, -0.06f), new Vector2(0.11f, 0.08f), 0.11f), Color.white),
        (p => Segment(p, new Vector2(0.29f, -0.1f), new Vector2(0.29f, 0.02f), 0.1f), Color.white),
        (p => Segment(p, new Vector2(0.43f, -0.16f), new Vector2(0.43f, -0.06f), 0.085f), Color.white),
        (p => Segment(p, new Vector2(-0.3f, -0.38f), new Vector2(-0.52f, -0.08f), 0.11f), Color.white),
        (p => Segment(p, new Vector2(0.0f, 0.08f), new Vector2(0.0f, -0.12f), 0.012f), new Color(0.78f, 0.8f, 0.88f)),
        (p => Segment(p, new Vector2(0.2f, 0.04f), new Vector2(0.2f, -0.14f), 0.012f), new Color(0.78f, 0.8f, 0.88f)),
        (p => Box(p, new Vector2(0.08f, -0.78f), new Vector2(0.3f, 0.1f), 0.04f), Color.FromBytes(0x3C, 0xB8, 0xFF)));
}
