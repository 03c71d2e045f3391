using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// The two effects of a finish door stop, in the "ElseFolder" folder. "God_ray" is the beam of
/// light the soul ascends in: it shines along its forward axis, so spawned turned 90° about x
/// (forward pointing down) it falls from the sky onto the spot 3.35 units under the character,
/// through the road. "heidong" is the black hole the soul sinks into: a disc on the road, one
/// unit across at scale 1, with swirling arms, a glowing rim and embers drawn into it.
/// </summary>
public static class FinishEffects
{
    public const string GodRay = "God_ray";
    public const string Heidong = "heidong";

    /// <summary>Height of the beam above its foot.</summary>
    public const float BeamLength = 60f;
    /// <summary>Where the character stands in the beam: the spawn puts the foot this far under it.</summary>
    public const float BeamFeet = 3.35f;
    /// <summary>Outer radius of the black hole at scale 1.</summary>
    public const float HoleRadius = 0.85f;

    [ContentRegistrar]
    static void Register(Runtime rt)
    {
        rt.Assets.Register("ElseFolder/" + GodRay, BuildGodRay);
        rt.Assets.Register("ElseFolder/" + Heidong, BuildHeidong);
    }

    static Material Glow(string name, Color c) => new("Particles/Additive", name) { color = c, renderQueue = 3000 };
    static Material Shade(string name, Color c) => new("Particles/Alpha Blended", name) { color = c, renderQueue = 3000 };

    // ---------------- the beam of light ----------------

    static GameObject BuildGodRay()
    {
        var root = GameObject.CreateTemplate(GodRay);
        // The beam is made standing up; the spawn's turn about x lays the forward axis downward, so
        // the content is turned back to stand upright from the foot.
        var up = new GameObject("Beam", root.transform);
        up.transform.localRotation = Quaternion.Inverse(Quat.Euler(90, 0, 0));

        var gold = new Color(1f, 0.86f, 0.42f);
        var white = new Color(1f, 0.98f, 0.9f);
        // Bright round the character, fading away into the sky above and under the road below.
        var fade = new (float y, float a)[] { (0f, 0f), (BeamFeet - 0.4f, 0f), (BeamFeet + 1f, 1f), (BeamFeet + 10f, 0.75f), (BeamFeet + 30f, 0.3f), (BeamLength, 0f) };

        // A soft gold veil tints even the white heaven road; the core adds the glow.
        var shaft = TrackParts.Visual(up.transform, "Shaft", TrackMesh.Shared("godray-shaft", () => Tube("God Ray Shaft", 1.7f, 2.8f, fade, 24)), Vector3.Zero, Shade("God Ray Shaft", new Color(1f, 0.78f, 0.2f, 0.22f)));
        var core = TrackParts.Visual(up.transform, "Core", TrackMesh.Shared("godray-core", () => Tube("God Ray Core", 0.8f, 1.2f, fade, 16)), Vector3.Zero, Glow("God Ray Core", gold with { a = 0.26f }));
        // Thin blades turning inside the beam make it shimmer.
        var blades = new GameObject("Blades", up.transform);
        var bladeMesh = TrackMesh.Shared("godray-blade", () => Blade("God Ray Blade", 1.5f, 2.6f, fade));
        var bladeMat = Glow("God Ray Blade", gold with { a = 0.3f });
        for (int i = 0; i < 3; i++)
            TrackParts.Visual(blades.transform, "Blade " + i, bladeMesh, Vector3.Zero, bladeMat).transform.localRotation = Quat.Euler(0, i * 60f, 0);
        blades.AddComponent<FinishEffectSpin>().degreesPerSecond = 40f;

        // A pool of light on the road at the character's feet.
        var pool = TrackParts.Visual(up.transform, "Pool", TrackMesh.Shared("godray-pool", () => Disc("God Ray Pool", 0f, 2.6f, new Color(1, 1, 1, 0.9f), new Color(1, 1, 1, 0f), 32)),
            new Vector3(0, BeamFeet + 0.04f, 0), Glow("God Ray Pool", new Color(1f, 0.8f, 0.35f, 0.5f)));
        TrackParts.Visual(pool.transform, "Ring", TrackMesh.Shared("godray-ring", () => Ring("God Ray Ring", 1.7f, 2.1f, 0.95f, 40)), new Vector3(0, 0.01f, 0), Glow("God Ray Ring", gold with { a = 0.8f }));

        // Motes of light rising with the soul.
        var motes = TrackParts.Particles(up.transform, "Motes", new Vector3(0, BeamFeet, 0), TrackMaterials.Sparkle);
        motes.main.startColor = white; motes.main.startColor2 = gold;
        motes.main.startLifetimeMin = 2f; motes.main.startLifetimeMax = 3.5f;
        motes.main.startSpeedMin = 3f; motes.main.startSpeedMax = 7f;
        motes.main.startSizeMin = 0.12f; motes.main.startSizeMax = 0.35f;
        motes.main.maxParticles = 240;
        motes.emission.rateOverTime = 55f;
        // A cone barely open: the motes leave a disc at the feet and fly straight up the beam.
        motes.shape.shapeType = ParticleSystemShapeType.Cone;
        motes.shape.radius = 1.5f;
        motes.shape.angle = 4f;
        motes.shape.rotation = new Vector3(-90, 0, 0);
        motes.main.gravityModifier = -0.15f;
        motes.lifetime.sizeEnd = 0.3f;
        motes.lifetime.fadeIn = 0.2f;
        motes.SetSeed(31);

        // The light comes on quickly rather than popping in.
        var grow = up.AddComponent<FinishEffectGrow>();
        grow.targets.Add(shaft.transform);
        grow.targets.Add(core.transform);
        grow.targets.Add(blades.transform);
        grow.targets.Add(pool.transform);
        grow.seconds = 0.35f;
        return root;
    }

    // ---------------- the black hole ----------------

    static GameObject BuildHeidong()
    {
        var root = GameObject.CreateTemplate(Heidong);
        var violet = new Color(0.55f, 0.1f, 0.85f);
        var ember = new Color(1f, 0.32f, 0.06f);

        // The pit itself: pure black, drawn over the road, darkening toward the middle.
        TrackParts.Visual(root.transform, "Pit", TrackMesh.Shared("heidong-pit", () => Disc("Heidong Pit", 0f, HoleRadius * 0.62f, Color.white, Color.white, 32)),
            new Vector3(0, 0.01f, 0), new Material("Unlit", "Heidong Pit") { color = new Color(0.01f, 0, 0.02f) });
        TrackParts.Visual(root.transform, "Shadow", TrackMesh.Shared("heidong-shadow", () => Disc("Heidong Shadow", HoleRadius * 0.6f, HoleRadius * 1.15f, new Color(1, 1, 1, 0.95f), new Color(1, 1, 1, 0f), 40)),
            new Vector3(0, 0.005f, 0), Shade("Heidong Shadow", new Color(0.03f, 0f, 0.05f)));

        // Arms of dark and glowing matter wind into the pit, turning.
        var swirl = new GameObject("Swirl", root.transform);
        swirl.transform.localPosition = new Vector3(0, 0.02f, 0);
        TrackParts.Visual(swirl.transform, "Dark Arms", TrackMesh.Shared("heidong-dark", () => Spiral("Heidong Dark Arms", 5, 0.2f, HoleRadius * 1.05f, 1.6f, 0.5f, 0f)),
            Vector3.Zero, Shade("Heidong Dark Arms", new Color(0.05f, 0f, 0.08f, 0.95f)));
        TrackParts.Visual(swirl.transform, "Glow Arms", TrackMesh.Shared("heidong-glow", () => Spiral("Heidong Glow Arms", 5, 0.25f, HoleRadius, 1.6f, 0.16f, 0.5f)),
            new Vector3(0, 0.005f, 0), Glow("Heidong Glow Arms", ember with { a = 0.85f }));
        swirl.AddComponent<FinishEffectSpin>().degreesPerSecond = -150f;

        // The rim glows where the road falls away.
        var rim = TrackParts.Visual(root.transform, "Rim", TrackMesh.Shared("heidong-rim", () => Ring("Heidong Rim", HoleRadius * 0.58f, HoleRadius * 0.78f, 1f, 48)),
            new Vector3(0, 0.03f, 0), Glow("Heidong Rim", violet with { a = 0.9f }));
        rim.AddComponent<FinishEffectSpin>().degreesPerSecond = 60f;
        TrackParts.Visual(root.transform, "Halo", TrackMesh.Shared("heidong-halo", () => Disc("Heidong Halo", HoleRadius * 0.75f, HoleRadius * 1.3f, new Color(1, 1, 1, 0.6f), new Color(1, 1, 1, 0f), 48)),
            new Vector3(0, 0.015f, 0), Glow("Heidong Halo", ember with { a = 0.5f }));

        // Embers drawn in from the edge, spiralling with the arms.
        var embers = TrackParts.Particles(swirl.transform, "Embers", new Vector3(0, 0.05f, 0), TrackMaterials.Embers);
        embers.main.startColor = ember; embers.main.startColor2 = violet;
        embers.main.startLifetimeMin = 0.7f; embers.main.startLifetimeMax = 0.9f;
        embers.main.startSpeedMin = -HoleRadius * 1.2f; embers.main.startSpeedMax = -HoleRadius * 0.9f;
        // Particle sizes are in world units: the spawn's growing scale does not reach them.
        embers.main.startSizeMin = 0.12f; embers.main.startSizeMax = 0.3f;
        embers.main.maxParticles = 160;
        embers.emission.rateOverTime = 70f;
        embers.shape.shapeType = ParticleSystemShapeType.Circle;
        embers.shape.radius = HoleRadius * 1.1f;
        embers.shape.emitFromEdge = true;
        embers.lifetime.sizeEnd = 0.2f;
        embers.lifetime.colorEnd = new Color(0.4f, 0f, 0.6f, 0f);
        embers.SetSeed(41);

        // Dark wisps rising out of it.
        var smoke = TrackParts.Particles(root.transform, "Smoke", new Vector3(0, 0.1f, 0), TrackMaterials.CloudPuff);
        smoke.renderer.material = Shade("Heidong Smoke", new Color(0.08f, 0.02f, 0.1f, 0.55f));
        smoke.main.startColor = Color.white;
        smoke.main.startLifetimeMin = 1f; smoke.main.startLifetimeMax = 1.6f;
        smoke.main.startSpeedMin = 0.2f; smoke.main.startSpeedMax = 0.5f;
        smoke.main.startSizeMin = 0.8f; smoke.main.startSizeMax = 1.6f;
        smoke.main.gravityModifier = -0.06f;
        smoke.emission.rateOverTime = 12f;
        smoke.shape.shapeType = ParticleSystemShapeType.Circle;
        smoke.shape.radius = HoleRadius * 0.5f;
        smoke.lifetime.sizeEnd = 2f;
        smoke.SetSeed(43);
        return root;
    }

    // ---------------- meshes ----------------

    /// <summary>An open tube standing on y = 0, radius growing from <paramref name="r0"/> at the foot to
    /// <paramref name="r1"/> at the top, its rings faded by <paramref name="fade"/> (height, alpha). Both sides drawn.</summary>
    static Mesh Tube(string name, float r0, float r1, (float y, float a)[] fade, int sides)
    {
        var v = new List<Vector3>(); var c = new List<Color>(); var uv = new List<Vector2>();
        float top = fade[^1].y;
        foreach (var (y, a) in fade)
        {
            float r = r0 + (r1 - r0) * (y / top);
            for (int s = 0; s <= sides; s++)
            {
                float t = s * MathF.Tau / sides;
                v.Add(new Vector3(MathF.Cos(t) * r, y, MathF.Sin(t) * r));
                c.Add(new Color(1, 1, 1, a));
                uv.Add(new Vector2((float)s / sides, y / top));
            }
        }
        var tris = new List<int>();
        int row = sides + 1;
        for (int k = 0; k + 1 < fade.Length; k++)
            for (int s = 0; s < sides; s++)
                Quad(tris, k * row + s, k * row + s + 1, (k + 1) * row + s + 1, (k + 1) * row + s);
        return Make(name, v, c, uv, tris);
    }

    /// <summary>A vertical blade through the axis, as wide as the tube at each height.</summary>
    static Mesh Blade(string name, float r0, float r1, (float y, float a)[] fade)
    {
        var v = new List<Vector3>(); var c = new List<Color>(); var uv = new List<Vector2>();
        float top = fade[^1].y;
        foreach (var (y, a) in fade)
        {
            float r = r0 + (r1 - r0) * (y / top);
            // Brightest along the middle line, gone at the edges.
            v.Add(new Vector3(-r, y, 0)); c.Add(new Color(1, 1, 1, 0));
            v.Add(new Vector3(0, y, 0)); c.Add(new Color(1, 1, 1, a));
            v.Add(new Vector3(r, y, 0)); c.Add(new Color(1, 1, 1, 0));
            uv.Add(new Vector2(0, y / top)); uv.Add(new Vector2(0.5f, y / top)); uv.Add(new Vector2(1, y / top));
        }
        var tris = new List<int>();
        for (int k = 0; k + 1 < fade.Length; k++)
            for (int s = 0; s < 2; s++)
                Quad(tris, k * 3 + s, k * 3 + s + 1, (k + 1) * 3 + s + 1, (k + 1) * 3 + s);
        return Make(name, v, c, uv, tris);
    }

    /// <summary>A flat annulus in the xz plane from <paramref name="r0"/> to <paramref name="r1"/>, coloured from inside to outside.</summary>
    static Mesh Disc(string name, float r0, float r1, Color inner, Color outer, int sides)
    {
        var v = new List<Vector3>(); var c = new List<Color>(); var uv = new List<Vector2>();
        for (int s = 0; s <= sides; s++)
        {
            float t = s * MathF.Tau / sides;
            var d = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
            v.Add(d * r0); c.Add(inner); uv.Add(new Vector2((float)s / sides, 0));
            v.Add(d * r1); c.Add(outer); uv.Add(new Vector2((float)s / sides, 1));
        }
        var tris = new List<int>();
        for (int s = 0; s < sides; s++) Quad(tris, 2 * s, 2 * s + 2, 2 * s + 3, 2 * s + 1);
        return Make(name, v, c, uv, tris);
    }

    /// <summary>A thin glowing band, brightest in the middle of its width.</summary>
    static Mesh Ring(string name, float r0, float r1, float alpha, int sides)
    {
        var v = new List<Vector3>(); var c = new List<Color>(); var uv = new List<Vector2>();
        float mid = 0.5f * (r0 + r1);
        for (int s = 0; s <= sides; s++)
        {
            float t = s * MathF.Tau / sides;
            var d = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
            v.Add(d * r0); c.Add(new Color(1, 1, 1, 0));
            v.Add(d * mid); c.Add(new Color(1, 1, 1, alpha));
            v.Add(d * r1); c.Add(new Color(1, 1, 1, 0));
            for (int k = 0; k < 3; k++) uv.Add(new Vector2((float)s / sides, k * 0.5f));
        }
        var tris = new List<int>();
        for (int s = 0; s < sides; s++)
            for (int k = 0; k < 2; k++)
                Quad(tris, 3 * s + k, 3 * (s + 1) + k, 3 * (s + 1) + k + 1, 3 * s + k + 1);
        return Make(name, v, c, uv, tris);
    }

    /// <summary>
    /// Spiral arms in the xz plane winding from <paramref name="r1"/> in to <paramref name="r0"/>
    /// by <paramref name="turns"/> of a turn, each <paramref name="width"/> of the gap between arms
    /// wide; alpha runs from <paramref name="outerAlpha"/> at the edge to full at the pit.
    /// </summary>
    static Mesh Spiral(string name, int arms, float r0, float r1, float turns, float width, float outerAlpha)
    {
        const int Steps = 28;
        var v = new List<Vector3>(); var c = new List<Color>(); var uv = new List<Vector2>();
        var tris = new List<int>();
        float gap = MathF.Tau / arms;
        for (int a = 0; a < arms; a++)
        {
            int first = v.Count;
            for (int i = 0; i <= Steps; i++)
            {
                float f = (float)i / Steps; // 0 at the edge, 1 at the pit
                float r = r1 + (r0 - r1) * f;
                float t = a * gap + f * turns * MathF.Tau;
                // The arm thins to a point at both ends.
                float w = gap * width * MathF.Sin(MathF.PI * MathF.Min(1f, f * 1.15f + 0.05f)) * 0.5f;
                float alpha = outerAlpha + (1f - outerAlpha) * f;
                if (i == 0 || i == Steps) alpha = 0f;
                v.Add(new Vector3(MathF.Cos(t - w) * r, 0, MathF.Sin(t - w) * r));
                v.Add(new Vector3(MathF.Cos(t + w) * r, 0, MathF.Sin(t + w) * r));
                c.Add(new Color(1, 1, 1, alpha)); c.Add(new Color(1, 1, 1, alpha));
                uv.Add(new Vector2(0, f)); uv.Add(new Vector2(1, f));
            }
            for (int i = 0; i < Steps; i++) Quad(tris, first + 2 * i, first + 2 * i + 1, first + 2 * i + 3, first + 2 * i + 2);
        }
        return Make(name, v, c, uv, tris);
    }

    /// <summary>Two triangles, on both faces: the glow is seen from above, below and through.</summary>
    static void Quad(List<int> t, int a, int b, int c, int d)
    {
        t.Add(a); t.Add(b); t.Add(c); t.Add(a); t.Add(c); t.Add(d);
        t.Add(a); t.Add(c); t.Add(b); t.Add(a); t.Add(d); t.Add(c);
    }

    static Mesh Make(string name, List<Vector3> v, List<Color> c, List<Vector2> uv, List<int> tris)
    {
        var m = new Mesh(name)
        {
            vertices = v.ToArray(),
            colors = c.ToArray(),
            uv = uv.ToArray(),
            normals = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray(),
        };
        m.triangles = tris.ToArray();
        return m;
    }
}

/// <summary>Turns its object steadily about its own up axis: the swirl of a black hole, the blades of a beam.</summary>
public sealed class FinishEffectSpin : Behaviour
{
    public float degreesPerSecond = 90f;

    protected override void Update() => transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.deltaTime, Space.Self);
}

/// <summary>Widens its targets from a thread to full size when the effect appears.</summary>
public sealed class FinishEffectGrow : Behaviour
{
    public List<Transform> targets = new();
    public float seconds = 0.35f;
    float _t;

    protected override void Start() => Apply(0f);

    protected override void Update()
    {
        if (_t >= seconds) return;
        _t += Time.deltaTime;
        Apply(Mathf.Clamp01(_t / seconds));
    }

    void Apply(float f)
    {
        float e = 1f - (1f - f) * (1f - f);
        var s = new Vector3(Math.Max(0.02f, e), 1f, Math.Max(0.02f, e));
        foreach (var t in targets)
            if (IsAlive(t)) t.localScale = s;
    }
}
