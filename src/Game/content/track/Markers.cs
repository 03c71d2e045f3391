using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// The flag and the slot-machine arch of the "ElseFolder" folder. Both have their origin at the
/// middle of the road's top and face the runner coming along +z; their trigger volumes span the
/// road. The flag stands beside the right kerb and rises on the animator bool "UpFlag"; its
/// volume lies two seconds' run before the pole (a glowing line on the road), so the runner sees
/// the flag go up while running to it. The arch is a slot machine over the road whose reels keep
/// turning to catch the eye.
/// </summary>
public static class Markers
{
    public const string FlagName = "Flag";
    public const string ArcadeName = "ArcadeGame";

    /// <summary>Where the pole stands: just outside the right kerb.</summary>
    public const float PoleX = TrackRoads.Width * 0.5f + TrackRoads.KerbWidth + 0.7f;
    public const float PoleHeight = 7.5f;
    public const float FlagDownY = 1.3f;
    public const float FlagUpY = 6.2f;
    public const int ClothSegments = 4;
    /// <summary>
    /// How far before the pole the flag's volume lies: two seconds at the run speed, so the flag
    /// rises while it is still well ahead of the follow camera (a pole beside the road leaves a
    /// portrait view once it is less than about twenty units in front of the camera).
    /// </summary>
    public const float FlagTriggerLead = 24f;
    const float SegmentWidth = 0.65f;
    const float ClothHeight = 1.5f;

    /// <summary>Pillars of the arch, outside the kerbs on both sides.</summary>
    public const float PillarX = TrackRoads.Width * 0.5f + TrackRoads.KerbWidth + 1.2f;
    public const float PillarBaseWidth = 2.1f;
    public const float HeadBottom = 5.6f, HeadHeight = 3.2f;

    [ContentRegistrar]
    static void Register(Runtime rt)
    {
        rt.Assets.Register("ElseFolder/" + FlagName, BuildFlag);
        rt.Assets.Register("ElseFolder/" + ArcadeName, BuildArcade);
    }

    // ---- the flag ----

    static GameObject BuildFlag()
    {
        var root = GameObject.CreateTemplate(FlagName);
        root.layer = TrackLayers.IgnoreRaycast;
        var flag = root.AddComponent<TriggerFlagScript>();
        TrackParts.Box(root, new Vector3(0, 2f, -FlagTriggerLead), new Vector3(TrackRoads.Width, 4f, 1.2f), trigger: true);

        TrackParts.Visual(root.transform, "Pole", TrackMesh.Shared("flag-pole", PoleMesh), new Vector3(PoleX, 0, 0),
            TrackMaterials.Get(TrackMaterials.White), TrackMaterials.Get(TrackMaterials.Gold));
        // A glowing line across the road marks where the flag goes up.
        var line = TrackParts.Visual(root.transform, "Line", Primitives.Cube(), new Vector3(0, 0.03f, -FlagTriggerLead), TrackMaterials.Get(TrackMaterials.GlowGold));
        line.transform.localScale = new Vector3(TrackRoads.Width, 0.04f, 0.45f);

        // The cloth hangs from the pole over the road, in a chain of segments that ripple.
        var holder = new GameObject("Flag", root.transform);
        holder.transform.localPosition = new Vector3(PoleX - 0.12f, FlagDownY, 0);
        var parent = holder.transform;
        var blue = TrackMaterials.Get(TrackMaterials.SkyBlue);
        var gold = TrackMaterials.Get(TrackMaterials.Gold);
        var cloth = TrackMesh.Shared("flag-cloth", ClothMesh);
        for (int i = 0; i < ClothSegments; i++)
        {
            var seg = new GameObject("Cloth" + i, parent);
            seg.transform.localPosition = i == 0 ? Vector3.Zero : new Vector3(-SegmentWidth, 0, 0);
            TrackParts.Renderer(seg, cloth, i % 2 == 0 ? blue : TrackMaterials.Get(TrackMaterials.White), gold);
            if (i == 1)
            {
                var emblem = new GameObject("Emblem", seg.transform);
                emblem.transform.localPosition = new Vector3(-SegmentWidth * 0.5f, 0, -0.06f);
                var sr = emblem.AddComponent<SpriteRenderer>();
                sr.texture = SlotMachineSymbols.Symbol(SlotMachineSymbols.Star).texture;
                sr.size = new Vector2(1.0f, 1.0f);
            }
            parent = seg.transform;
        }

        var confetti = TrackParts.Particles(root.transform, "Confetti", new Vector3(PoleX - 1.2f, FlagUpY + 0.6f, 0), TrackMaterials.Sparkle);
        confetti.main.loop = false;
        confetti.main.duration = 1.5f;
        confetti.main.startLifetimeMin = 0.8f; confetti.main.startLifetimeMax = 1.4f;
        confetti.main.startSpeedMin = 3f; confetti.main.startSpeedMax = 6f;
        confetti.main.startSizeMin = 0.15f; confetti.main.startSizeMax = 0.35f;
        confetti.main.startColor = Color.FromBytes(255, 220, 90); confetti.main.startColor2 = Color.FromBytes(120, 200, 255);
        confetti.main.gravityModifier = 0.6f;
        confetti.emission.rateOverTime = 0f;
        confetti.emission.bursts.Add(new ParticleBurst(0f, 40));
        confetti.shape.shapeType = ParticleSystemShapeType.Sphere;
        confetti.shape.radius = 0.6f;
        confetti.SetSeed(21);
        confetti.gameObject.SetActive(false);

        var ani = root.AddComponent<Animator>();
        ani.runtimeAnimatorController = FlagController;
        ani.cullingMode = AnimatorCullingMode.CullUpdateTransforms;
        flag.ani = ani;
        return root;
    }

    static Mesh PoleMesh()
    {
        var b = new TrackMeshBuilder("Flag Pole", 2);
        b.Add(1, Primitives.Cylinder(12), new Vector3(0, 0.15f, 0), new Vector3(0.9f, 0.3f, 0.9f));
        b.Add(1, Primitives.Cylinder(12), new Vector3(0, 0.4f, 0), new Vector3(0.55f, 0.2f, 0.55f));
        b.Add(0, Primitives.Cylinder(10), new Vector3(0, PoleHeight * 0.5f, 0), new Vector3(0.18f, PoleHeight, 0.18f));
        b.Add(1, Primitives.Sphere(12, 8), new Vector3(0, PoleHeight + 0.15f, 0), new Vector3(0.42f));
        return b.Build();
    }

    /// <summary>One segment of cloth hanging to the left of its hinge, with a gold hem; slot 0 cloth, slot 1 hem.</summary>
    static Mesh ClothMesh()
    {
        var b = new TrackMeshBuilder("Flag Cloth", 2);
        b.Add(0, Primitives.Cube(), new Vector3(-SegmentWidth * 0.5f, 0, 0), new Vector3(SegmentWidth + 0.02f, ClothHeight, 0.06f));
        b.Add(1, Primitives.Cube(), new Vector3(-SegmentWidth * 0.5f, -ClothHeight * 0.5f + 0.06f, 0), new Vector3(SegmentWidth + 0.02f, 0.12f, 0.08f));
        return b.Build();
    }

    static AnimatorController? _flag;
    static AnimatorController FlagController => _flag ??= CreateFlagController();

    [ResetOnBoot] internal static void ResetForBoot() => _flag = null;

    /// <summary>"Down" waits low on the pole; "UpFlag" sends it up ("Rise"), then it flutters at the top ("Up").</summary>
    static AnimatorController CreateFlagController()
    {
        const float rise = 1.2f;
        var c = new AnimatorController("Flag");
        c.AddState(AnimationClip.Procedural("Down", 2f, true, (p, t) => FlagPose(p, FlagDownY, t / 2f, 6f, false)));
        c.AddState(AnimationClip.Procedural("Rise", rise, false, (p, t) =>
        {
            float k = Mathf.Clamp01(t / rise);
            float eased = 1f - (1f - k) * (1f - k) * (1f - k);
            FlagPose(p, Mathf.Lerp(FlagDownY, FlagUpY, eased), t / rise, 6f + 12f * k, k > 0.85f);
        }));
        c.AddState(AnimationClip.Procedural("Up", rise, true, (p, t) => FlagPose(p, FlagUpY, t / rise, 18f, true)));
        c.AddBool(TriggerFlagScript.UpFlag);
        c.AddTransition("Down", "Rise", 0.05f).WhenTrue(TriggerFlagScript.UpFlag);
        c.AddTransition("Rise", "Up", 0f).AfterExitTime(1f);
        return c;
    }

    // Built once: the pose runs every step on every flag.
    static readonly string[] ClothPaths = BuildClothPaths();

    static string[] BuildClothPaths()
    {
        var paths = new string[ClothSegments];
        string path = "Flag";
        for (int i = 0; i < ClothSegments; i++) paths[i] = path += "/Cloth" + i;
        return paths;
    }

    static void FlagPose(AnimationPose p, float y, float phase, float amplitude, bool confetti)
    {
        p.SetLocalPosition("Flag", new Vector3(PoleX - 0.12f, y, 0));
        var paths = ClothPaths;
        for (int i = 0; i < ClothSegments; i++)
        {
            float a = amplitude * MathF.Sin(phase * MathF.Tau - i * 0.9f);
            p.SetLocalEulerAngles(paths[i], new Vector3(0, a, 0));
        }
        p.SetActive("Confetti", confetti);
    }

    // ---- the slot-machine arch ----

    static GameObject BuildArcade()
    {
        var root = GameObject.CreateTemplate(ArcadeName);
        root.layer = TrackLayers.IgnoreRaycast;
        root.AddComponent<SlotMachineTrigger>();
        TrackParts.Box(root, new Vector3(0, 2.5f, 0), new Vector3(TrackRoads.Width, 5f, 1.5f), trigger: true);

        TrackParts.Visual(root.transform, "Arch", TrackMesh.Shared("arcade-arch", ArchMesh), Vector3.Zero,
            TrackMaterials.Get(TrackMaterials.Violet), TrackMaterials.Get(TrackMaterials.Gold),
            TrackMaterials.Get(TrackMaterials.BatRed), TrackMaterials.Get(TrackMaterials.Feather));

        // Three reels on the front of the head, facing the runner.
        var reels = new GameObject("Reels", root.transform).AddComponent<ArcadeReels>();
        float reelY = HeadBottom + HeadHeight * 0.5f - 0.1f;
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("Reel " + i, reels.transform);
            go.transform.localPosition = new Vector3((i - 1) * 3.1f, reelY, -1.14f);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.size = new Vector2(2.0f, 2.0f);
            reels.reels.Add(sr);
        }
        foreach (var name in SlotMachineSymbols.Names) reels.symbols.Add(SlotMachineSymbols.Symbol(name).texture);

        var sign = new GameObject("Sign", root.transform);
        sign.transform.localPosition = new Vector3(0, HeadBottom + HeadHeight + 0.75f, -0.3f);
        var text = sign.AddComponent<TextMesh>();
        text.text = "LUCKY SPIN";
        text.characterSize = 1.25f;
        text.color = Color.FromBytes(255, 214, 60);
        text.outlineColor = new Color(0.45f, 0.05f, 0.12f, 0.95f);
        text.outlineWidth = 0.07f;

        foreach (var sx in new[] { -1f, 1f })
        {
            var glow = TrackParts.Visual(root.transform, "Glow", Primitives.Sphere(12, 6), new Vector3(sx * PillarX, 0.05f, 0), TrackMaterials.Get(TrackMaterials.GlowViolet));
            glow.transform.localScale = new Vector3(3.2f, 0.15f, 3.2f);
        }
        var sparks = TrackParts.Particles(root.transform, "Sparkles", new Vector3(0, HeadBottom + HeadHeight + 0.3f, -0.4f), TrackMaterials.Sparkle);
        sparks.main.startLifetimeMin = 0.6f; sparks.main.startLifetimeMax = 1.1f;
        sparks.main.startSpeedMin = 0.4f; sparks.main.startSpeedMax = 1.2f;
        sparks.main.startSizeMin = 0.12f; sparks.main.startSizeMax = 0.28f;
        sparks.main.maxParticles = 40;
        sparks.emission.rateOverTime = 14f;
        sparks.shape.shapeType = ParticleSystemShapeType.Box;
        sparks.shape.scale = new Vector3(12f, 0.2f, 0.4f);
        sparks.SetSeed(33);
        return root;
    }

    /// <summary>Two cabinets joined by the machine's head; slots: 0 violet, 1 gold, 2 red, 3 white.</summary>
    static Mesh ArchMesh()
    {
        var b = new TrackMeshBuilder("Arcade Arch", 4);
        var cube = Primitives.Cube();
        float headW = 2 * PillarX + 2.0f;
        foreach (var sx in new[] { -1f, 1f })
        {
            float x = sx * PillarX;
            b.Add(1, cube, new Vector3(x, 0.2f, 0), new Vector3(PillarBaseWidth, 0.4f, 2.0f));
            b.Add(0, TrackMesh.TaperedBox(new Vector3(1.8f, 0, 1.7f), new Vector3(1.5f, 0, 1.5f), HeadBottom - 0.4f), new Vector3(x, 0.4f, 0), Vector3.One);
            // Gold bands and a coin slot on each cabinet's front.
            b.Add(1, cube, new Vector3(x, 1.6f, 0), new Vector3(1.75f, 0.18f, 1.62f));
            b.Add(1, cube, new Vector3(x, 4.2f, 0), new Vector3(1.6f, 0.18f, 1.55f));
            b.Add(3, cube, new Vector3(x, 2.9f, -0.78f), new Vector3(0.9f, 0.9f, 0.1f));
            b.Add(2, cube, new Vector3(x, 2.9f, -0.84f), new Vector3(0.12f, 0.55f, 0.06f));
        }
        // The head: red body, gold frame, white reel windows.
        float headY = HeadBottom + HeadHeight * 0.5f;
        b.Add(2, cube, new Vector3(0, headY, 0), new Vector3(headW, HeadHeight, 2.0f));
        b.Add(1, cube, new Vector3(0, HeadBottom + 0.1f, 0), new Vector3(headW + 0.3f, 0.3f, 2.2f));
        b.Add(1, cube, new Vector3(0, HeadBottom + HeadHeight - 0.05f, 0), new Vector3(headW + 0.3f, 0.3f, 2.2f));
        foreach (var sx in new[] { -1f, 1f })
            b.Add(1, cube, new Vector3(sx * (headW * 0.5f + 0.05f), headY, 0), new Vector3(0.3f, HeadHeight + 0.2f, 2.2f));
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 3.1f;
            b.Add(1, cube, new Vector3(x, headY - 0.1f, -0.98f), new Vector3(2.75f, 2.5f, 0.12f));
            b.Add(3, cube, new Vector3(x, headY - 0.1f, -1.02f), new Vector3(2.45f, 2.2f, 0.1f));
        }
        // Bulbs along the top and bottom of the head.
        for (int i = 0; i <= 16; i++)
        {
            float x = -headW * 0.5f + 0.4f + i * (headW - 0.8f) / 16f;
            b.Add(3, Primitives.Sphere(8, 5), new Vector3(x, HeadBottom + HeadHeight - 0.05f, -1.1f), new Vector3(0.28f));
            b.Add(3, Primitives.Sphere(8, 5), new Vector3(x, HeadBottom + 0.1f, -1.1f), new Vector3(0.28f));
        }
        // A crown of gold on top and the lever on the right cabinet.
        b.Add(1, Primitives.Sphere(14, 8), new Vector3(0, HeadBottom + HeadHeight + 0.1f, 0), new Vector3(2.4f, 1.0f, 1.4f));
        b.Add(1, Primitives.Cylinder(10), new Vector3(PillarX + 1.2f, 3.6f, 0), new Vector3(0.18f, 2.2f, 0.18f), Quat.Euler(0, 0, -12f));
        b.Add(2, Primitives.Sphere(12, 8), new Vector3(PillarX + 1.43f, 4.7f, 0), new Vector3(0.6f));
        b.Add(1, cube, new Vector3(PillarX + 1.0f, 2.5f, 0), new Vector3(0.5f, 0.6f, 0.6f));
        return b.Build();
    }
}

/// <summary>The arch's reels keep turning, each at its own pace, so the machine catches the eye from afar.</summary>
public sealed class ArcadeReels : Behaviour
{
    public List<SpriteRenderer> reels = new();
    public List<Texture2D> symbols = new();
    public float stepSeconds = 0.16f;
    float _t;
    int _step;

    protected override void Start() => Show();

    protected override void Update()
    {
        _t += Time.deltaTime;
        if (_t < stepSeconds) return;
        _t -= stepSeconds;
        _step++;
        Show();
    }

    void Show()
    {
        if (symbols.Count == 0) return;
        for (int i = 0; i < reels.Count; i++)
        {
            // The reels turn at different rates: every step, every second step, every third.
            int k = (_step / (i + 1) + i * 2) % symbols.Count;
            reels[i].texture = symbols[k];
        }
    }
}
