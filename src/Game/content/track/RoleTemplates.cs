/*
 * Builds the scene templates that the asset registry hands out under "ElseFolder/" paths.
 * Register, marked as a content registrar, ties each path to a builder delegate. A builder creates
 * a template root, hangs primitive or shared meshes, trigger boxes and particles on it through
 * small helpers such as Part, Show and Sparks, and wires the gameplay component to the children it
 * needs. Meshes made of several pieces go through TrackMesh.Shared under a key, and the goddess's
 * animator controller is cached in a static field that is cleared on boot. RoleFigureMotion and
 * RaySpin, at the end, are the runtime behaviours that the figures and the light rays carry.
 */
using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// The characters and pickups of the "ElseFolder" folder: the roaming devil, angel and question
/// figures, the two gift boxes, the pigs of the score columns, the score column, the goddess and
/// her lightning strike. The figures are character models dressed up, so they share the runner's
/// animations; the goddess has her own.
/// </summary>
public static class RoleTemplates
{
    public const string AnglePig = "AnglePig";
    public const string DevilPig = "DevilPig";
    public const string Strike = "Strike";
    public const string ScoreColumn = "ScoreColumn";
    /// <summary>
    /// Used both as the asset name and as the name of the template root. The child that holds her
    /// logic has the same text as its own literal, so a lookup by name can meet two objects called
    /// this.
    /// </summary>
    public const string Goddess = "TriggerGod";

    /// <summary>Goddess animation states; the trigger of each answer has the state's name.</summary>
    public const string GoddessIdle = "Idle";
    /// <summary>
    /// Every entry serves as trigger name and as target state name in CreateGoddessController, so
    /// the text must match the AddState calls there exactly, spaces included.
    /// </summary>
    public static readonly string[] GoddessAnswers = { "Yes Up", "Yes Down", "No" };

    /// <summary>Column body colours: 50..60, 40..49, 30..39, 20..29.</summary>
    public static readonly Color[] ColumnColors =
    {
        Color.FromBytes(70, 220, 110), Color.FromBytes(255, 214, 40), Color.FromBytes(255, 140, 30), Color.FromBytes(240, 50, 60),
    };

    /// <summary>Body height of a column at its top value of 60: 0.11 a unit, as the pigs ride it.</summary>
    public const float ColumnHeight = 6.6f;
    /// <summary>The plinth the body stands on; the pigs' feet are at its top when the value is 0.</summary>
    public const float PlinthHeight = 0.85f;

    /// <summary>
    /// The delegates do no work here; an object is built when the registry calls one. Enum values
    /// are joined into the path by their member names, so renaming a RoleType or GiftBoxState
    /// member also changes the path it is loaded by.
    /// </summary>
    [ContentRegistrar]
    static void Register(Runtime rt)
    {
        rt.Assets.Register("ElseFolder/" + RoleType.DevilRole, () => BuildFigure(RoleType.DevilRole));
        rt.Assets.Register("ElseFolder/" + RoleType.AngelRole, () => BuildFigure(RoleType.AngelRole));
        rt.Assets.Register("ElseFolder/" + RoleType.QuestionRole, () => BuildFigure(RoleType.QuestionRole));
        rt.Assets.Register("ElseFolder/" + GiftBoxState.AngleBox, () => BuildGiftBox(true));
        rt.Assets.Register("ElseFolder/" + GiftBoxState.DevilBox, () => BuildGiftBox(false));
        rt.Assets.Register("ElseFolder/" + AnglePig, () => BuildPig(true));
        rt.Assets.Register("ElseFolder/" + DevilPig, () => BuildPig(false));
        rt.Assets.Register("ElseFolder/" + ScoreColumn, BuildColumn);
        rt.Assets.Register("ElseFolder/" + Goddess, BuildGoddess);
        rt.Assets.Register("ElseFolder/" + Strike, BuildStrike);
    }

    static Material M(string name, Color c) => CharacterModels.Mat(name, c);

    /// <summary>
    /// The size becomes the local scale, so it multiplies the primitive's own dimensions and then
    /// any scale of the parents. With rot left null the rotation stays as Visual set it.
    /// </summary>
    static GameObject Part(Transform parent, string name, Mesh mesh, Vector3 pos, Vector3 size, Material mat, Quaternion? rot = null)
    {
        var go = TrackParts.Visual(parent, name, mesh, pos, mat);
        go.transform.localScale = size;
        if (rot is Quaternion r) go.transform.localRotation = r;
        return go;
    }

    /// <summary>
    /// Switches on a piece already present in the character model. When Find yields null the call
    /// does nothing, so a wrong piece name shows up just as a missing ornament, without an error.
    /// </summary>
    static void Show(Transform model, string piece) => model.Find(piece)?.gameObject.SetActive(true);

    // ---- roaming figures ----

    static readonly CharacterLook DevilLook = new("devil", true, Color.FromBytes(230, 40, 40), Color.FromBytes(30, 10, 15), HairStyle.Short,
        Color.FromBytes(120, 10, 20), Color.FromBytes(40, 15, 20), false, Color.FromBytes(25, 10, 10), Build: 1.1f);
    static readonly CharacterLook AngelLook = new("angel", false, Color.FromBytes(255, 226, 200), Color.FromBytes(255, 214, 90), HairStyle.Curly,
        Color.FromBytes(150, 215, 255), Color.FromBytes(255, 250, 235), true, Color.FromBytes(255, 200, 60));
    static readonly CharacterLook QuestionLook = new("question", true, Color.FromBytes(200, 150, 255), Color.FromBytes(110, 30, 170), HairStyle.Curly,
        Color.FromBytes(150, 50, 220), Color.FromBytes(90, 30, 150), false, Color.FromBytes(60, 20, 90));

    /// <summary>
    /// The root carries the controller and the trigger, while the dressed model is a child that the
    /// controller gets as roleTrans. That keeps the model's scale away from the trigger, the ground
    /// glow and the sparks.
    /// </summary>
    static GameObject BuildFigure(RoleType type)
    {
        var root = GameObject.CreateTemplate(type.ToString());
        root.layer = TrackLayers.IgnoreRaycast;
        var role = root.AddComponent<DevilRoleController>();
        role.roleType = type;
        // Centred at 1.4 with a height of 2.8, the volume reaches from the ground at y 0 up to
        // 2.8.
        TrackParts.Box(root, new Vector3(0, 1.4f, 0), new Vector3(2f, 2.8f, 2f), trigger: true);

        // A type other than devil or angel takes the question look, in step with the default
        // branch of the switch below. A new RoleType therefore needs a case in both places.
        var look = type switch { RoleType.DevilRole => DevilLook, RoleType.AngelRole => AngelLook, _ => QuestionLook };
        var model = CharacterModels.Build(look, "Figure").transform;
        model.SetParent(root.transform, false);
        // Ornaments hung on the head or arm are sized in model units and grow by this factor: a
        // grin 0.1 wide ends up 0.28 wide, before any scale inside the model.
        model.localScale = new Vector3(2.8f);
        role.roleTrans = model;
        // The reference is assigned after the component is added, which is early enough because
        // RoleFigureMotion reads it in Start.
        root.AddComponent<RoleFigureMotion>().role = role;
        // The path has to exist in the model that CharacterModels builds, since the face parts
        // below are parented to the result without a null check.
        var head = model.Find("Body/Neck/Head")!;

        switch (type)
        {
            case RoleType.DevilRole:
                Show(model, CharacterModels.Horns); Show(model, CharacterModels.DevilWings); Show(model, CharacterModels.DevilTail);
                Grin(head, M("DevilGrin", Color.FromBytes(40, 5, 10)), M("Fang", Color.white));
                Brows(head, M("DevilBrow", Color.FromBytes(20, 5, 5)), angry: true);
                Pitchfork(model.Find("Body/ArmR")!);
                GroundGlow(root.transform, TrackMaterials.GlowRed, 2.6f);
                Sparks(root.transform, TrackMaterials.Embers, 14f);
                break;
            case RoleType.AngelRole:
                Show(model, CharacterModels.Halo); Show(model, CharacterModels.AngelWingUpper); Show(model, CharacterModels.AngelWingLower);
                Smile(head, M("AngelSmile", Color.FromBytes(220, 90, 110)));
                GroundGlow(root.transform, TrackMaterials.GlowGold, 2.8f);
                Sparks(root.transform, TrackMaterials.Sparkle, 12f);
                break;
            default:
                Smile(head, M("QuestionSmile", Color.FromBytes(60, 10, 80)));
                Part(head, "Hood", Primitives.Sphere(10, 6), new Vector3(0, 0.02f, -0.02f), new Vector3(0.23f, 0.24f, 0.23f), M("Hood", Color.FromBytes(120, 40, 190)));
                // Parented to the root and not to the model, so the text escapes the 2.8 scale. At
                // 3.3 it floats above the trigger's top of 2.8.
                var label = new GameObject("Label", root.transform);
                label.transform.localPosition = new Vector3(0, 3.3f, 0);
                var text = label.AddComponent<TextMesh>();
                text.text = "?";
                text.characterSize = 1.6f;
                text.color = Color.FromBytes(230, 180, 255);
                text.outlineColor = new Color(0.25f, 0.05f, 0.4f, 1f);
                text.outlineWidth = 0.08f;
                role.TextTrans = label.transform;
                GroundGlow(root.transform, TrackMaterials.GlowViolet, 2.6f);
                break;
        }
        return root;
    }

    static void Glow(Transform parent, string material, Vector3 at, float size)
        => Part(parent, "Glow", Primitives.Sphere(12, 8), at, new Vector3(size), TrackMaterials.Get(material));

    /// <summary>A glowing pool of light on the ground, so the figure itself is not washed out.</summary>
    static void GroundGlow(Transform parent, string material, float size)
        => Part(parent, "GroundGlow", Primitives.Sphere(14, 6), new Vector3(0, 0.02f, 0), new Vector3(size, 0.12f, size), TrackMaterials.Get(material));

    /// <summary>
    /// The rate also fixes the random seed: 14 a second gives seed 140. Emitters with equal rates,
    /// such as those of the two gift boxes, share a seed. At 14 a second and a lifetime of at most
    /// 1.2 s about 17 sparks are alive, well below the cap of 40.
    /// </summary>
    static void Sparks(Transform parent, string material, float rate)
    {
        var fx = TrackParts.Particles(parent, "Sparks", new Vector3(0, 0.3f, 0), material);
        fx.main.startLifetimeMin = 0.6f; fx.main.startLifetimeMax = 1.2f;
        fx.main.startSpeedMin = 0.6f; fx.main.startSpeedMax = 1.6f;
        fx.main.startSizeMin = 0.12f; fx.main.startSizeMax = 0.3f;
        fx.main.maxParticles = 40;
        fx.lifetime.sizeEnd = 0.2f;
        fx.emission.rateOverTime = rate;
        fx.shape.shapeType = ParticleSystemShapeType.Cone; fx.shape.radius = 0.6f; fx.shape.angle = 20f;
        // A turn of −90° about x takes +z to straight up, so a cone that opens along +z throws its
        // sparks upward.
        fx.shape.rotation = new Vector3(-90, 0, 0);
        fx.SetSeed((uint)(rate * 10));
    }

    /// <summary>A wide mouth with two fangs over the face's own small one.</summary>
    static void Grin(Transform head, Material mouth, Material fang)
    {
        Part(head, "Grin", Primitives.Sphere(10, 4), new Vector3(0, -0.045f, 0.074f), new Vector3(0.1f, 0.035f, 0.03f), mouth);
        // The negative height turns the cone over so that the fangs hang point down, and z 0.088
        // puts them in front of the mouth at 0.074.
        foreach (var sx in new[] { -1f, 1f })
            Part(head, "Fang", Primitives.Cone(4), new Vector3(sx * 0.025f, -0.038f, 0.088f), new Vector3(0.014f, -0.025f, 0.01f), fang);
    }

    static void Smile(Transform head, Material mouth)
        => Part(head, "Smile", Primitives.Sphere(10, 4), new Vector3(0, -0.045f, 0.077f), new Vector3(0.07f, 0.022f, 0.02f), mouth);

    static void Brows(Transform head, Material m, bool angry)
    {
        // The sign of sx mirrors the pair. When angry, the brow at +x turns by +22° and the one at
        // −x by −22°, which lifts the outer ends and drops the inner ones into a scowl.
        foreach (var sx in new[] { -1f, 1f })
            Part(head, "Brow", Primitives.Cube(), new Vector3(sx * 0.037f, 0.045f, 0.082f), new Vector3(0.045f, 0.01f, 0.01f), m,
                Quat.Euler(0, 0, angry ? sx * 22f : 0f));
    }

    /// <summary>A pitchfork held upright in the right hand.</summary>
    static void Pitchfork(Transform arm)
    {
        var steel = M("Fork", Color.FromBytes(60, 60, 70));
        var shaft = M("ForkShaft", Color.FromBytes(110, 60, 30));
        // As a child of the arm the fork follows whatever the animation does with it, and its
        // parts need positions just relative to the fork itself.
        var fork = new GameObject("Pitchfork", arm).transform;
        fork.localPosition = new Vector3(0.02f, -0.185f, 0.03f);
        fork.localRotation = Quat.Euler(-70, 0, 0);
        // Centred at 0.1 with a length of 0.75, the shaft runs from −0.275 to 0.475, so the bar at
        // 0.48 sits on its end.
        Part(fork, "Shaft", Primitives.Cylinder(6), new Vector3(0, 0.1f, 0), new Vector3(0.025f, 0.75f, 0.025f), shaft);
        Part(fork, "Bar", Primitives.Cube(), new Vector3(0, 0.48f, 0), new Vector3(0.16f, 0.025f, 0.025f), steel);
        foreach (var x in new[] { -0.07f, 0f, 0.07f })
            Part(fork, "Prong", Primitives.Cone(4), new Vector3(x, 0.56f, 0), new Vector3(0.025f, 0.15f, 0.025f), steel);
    }

    // ---- gift boxes ----

    static GameObject BuildGiftBox(bool angel)
    {
        var root = GameObject.CreateTemplate(angel ? GiftBoxState.AngleBox.ToString() : GiftBoxState.DevilBox.ToString());
        root.layer = TrackLayers.IgnoreRaycast;
        // Apart from the template name, this tag is what tells the two boxes apart on the root;
        // both get the same GiftBox component and trigger.
        if (angel) root.tag = GiftBox.AngleBoxTag;
        root.AddComponent<GiftBox>();
        // The volume sits on the root, so it stays still while the visible box below spins and
        // bobs.
        TrackParts.Box(root, new Vector3(0, 1.5f, 0), new Vector3(3f, 3f, 3f), trigger: true);

        // TrackFloat rewrites the local position and rotation of its own object each frame. On
        // this child it leaves the root's placement alone.
        var spin = new GameObject("Box", root.transform);
        spin.transform.localPosition = new Vector3(0, 1.3f, 0);
        // With these values the box swings between y 1.15 and 1.45 and needs 9 seconds for a full
        // turn.
        var f = spin.AddComponent<TrackFloat>();
        f.spinSpeed = 40f; f.bobHeight = 0.15f; f.bobSpeed = 2f;
        // The three materials go with the sub-mesh numbers 0, 1 and 2 used in GiftMesh, so their
        // order must follow that method. The flag is part of the key because the angel and devil
        // meshes differ in shape.
        TrackParts.Visual(spin.transform, "Gift", TrackMesh.Shared("gift:" + angel, () => GiftMesh(angel)), Vector3.Zero,
            TrackMaterials.Get(angel ? TrackMaterials.White : TrackMaterials.BlackRock),
            TrackMaterials.Get(angel ? TrackMaterials.Gold : TrackMaterials.Ember),
            TrackMaterials.Get(angel ? TrackMaterials.SkyBlue : TrackMaterials.Bone));
        Glow(spin.transform, angel ? TrackMaterials.GlowGold : TrackMaterials.GlowRed, Vector3.Zero, 2.9f);
        Sparks(root.transform, angel ? TrackMaterials.Sparkle : TrackMaterials.Embers, 10f);
        return root;
    }

    static Mesh GiftMesh(bool angel)
    {
        // Sub-mesh 0 is the box, 1 the ribbons and bow, 2 the wings or horns. The lid belongs to 0
        // for the angel and to 1 for the devil, where it takes the ribbon's material.
        var b = new TrackMeshBuilder(angel ? "Angel Gift" : "Devil Gift", 3);
        var cube = Primitives.Cube();
        const float s = 1.5f;
        // With s at 1.5 the box is 1.3 high around −0.1, from −0.75 to 0.55. The lid, 0.3 high
        // around 0.7, begins exactly at 0.55.
        b.Add(0, cube, new Vector3(0, -0.1f, 0), new Vector3(s, s - 0.2f, s));
        b.Add(angel ? 0 : 1, cube, new Vector3(0, s * 0.5f - 0.05f, 0), new Vector3(s + 0.15f, 0.3f, s + 0.15f));
        // Ribbons round the box and the lid, and a bow on top.
        b.Add(1, cube, new Vector3(0, 0, 0), new Vector3(s + 0.2f, s + 0.05f, 0.28f));
        // Both ribbons are 1.7 wide against the lid's 1.65, so they stand 0.025 proud of it on
        // each side and do not flicker against its faces.
        b.Add(1, cube, new Vector3(0, 0, 0), new Vector3(0.28f, s + 0.05f, s + 0.2f));
        foreach (var sx in new[] { -1f, 1f })
            b.Add(1, Primitives.Torus(0.4f, 0.14f, 12, 5), new Vector3(sx * 0.25f, s * 0.5f + 0.28f, 0), new Vector3(0.7f), Quat.Euler(0, 90, sx * 35f));
        b.Add(1, Primitives.Sphere(8, 5), new Vector3(0, s * 0.5f + 0.2f, 0), new Vector3(0.28f));
        // Three feathers a side move outward at x 1.0, 1.16 and 1.32 while their length shrinks
        // from 0.55 to 0.45 to 0.35 and their tilt grows from 55° to 79°.
        if (angel)
        {
            // Little wings on the sides.
            foreach (var sx in new[] { -1f, 1f })
                for (int i = 0; i < 3; i++)
                    b.Add(2, Primitives.Sphere(8, 5), new Vector3(sx * (s * 0.5f + 0.25f + 0.16f * i), 0.25f + 0.1f * i, 0), new Vector3(0.22f, 0.55f - 0.1f * i, 0.12f),
                        Quat.Euler(0, 0, sx * (-55f - 12f * i)));
        }
        else
        {
            // Horns on the lid.
            foreach (var sx in new[] { -1f, 1f })
                b.Add(2, Primitives.Cone(6), new Vector3(sx * 0.55f, s * 0.5f + 0.35f, 0), new Vector3(0.22f, 0.55f, 0.22f), Quat.Euler(0, 0, -sx * 25f));
        }
        return b.Build();
    }

    // ---- pigs ----

    /// <summary>A pig about 1.3 long, feet at the origin, facing +z.</summary>
    static GameObject BuildPig(bool angel)
    {
        // Purely visual: no collider, layer or behaviour is added here. Both pigs share the body
        // and differ in colours and in the trimmings added by the branch below.
        var root = GameObject.CreateTemplate(angel ? AnglePig : DevilPig);
        var skin = angel ? M("PigPink", Color.FromBytes(255, 170, 190)) : M("PigRed", Color.FromBytes(200, 40, 50));
        var dark = angel ? M("PigSnout", Color.FromBytes(240, 120, 150)) : M("PigSnoutDark", Color.FromBytes(120, 15, 25));
        var eye = M("PigEye", Color.FromBytes(25, 20, 25));
        var t = root.transform;
        Part(t, "Belly", Primitives.Sphere(10, 7), new Vector3(0, 0.55f, 0), new Vector3(0.9f, 0.75f, 1.2f), skin);
        Part(t, "Head", Primitives.Sphere(10, 7), new Vector3(0, 0.8f, 0.6f), new Vector3(0.62f, 0.58f, 0.55f), skin);
        Part(t, "Snout", Primitives.Cylinder(8), new Vector3(0, 0.74f, 0.9f), new Vector3(0.28f, 0.14f, 0.28f), dark, Quat.Euler(90, 0, 0));
        foreach (var sx in new[] { -1f, 1f })
        {
            Part(t, "Eye", Primitives.Sphere(6, 4), new Vector3(sx * 0.14f, 0.92f, 0.84f), new Vector3(0.07f), eye);
            Part(t, "Ear", Primitives.Cone(4), new Vector3(sx * 0.2f, 1.1f, 0.55f), new Vector3(0.16f, 0.22f, 0.08f), dark, Quat.Euler(-15, 0, -sx * 30f));
            // Legs 0.26 high around y 0.12 span −0.01 to 0.25. They dip a hair below the origin,
            // which leaves no gap to the surface, and their tops sink into the belly.
            foreach (var z in new[] { -0.3f, 0.3f })
                Part(t, "Leg", Primitives.Cylinder(6), new Vector3(sx * 0.25f, 0.12f, z), new Vector3(0.16f, 0.26f, 0.16f), dark);
        }
        if (angel)
        {
            var gold = M("PigHalo", Color.FromBytes(255, 210, 60));
            var white = M("PigFeather", Color.white);
            Part(t, "Halo", Primitives.Torus(0.4f, 0.08f, 18, 5), new Vector3(0, 1.3f, 0.55f), new Vector3(0.7f), gold, Quat.Euler(-10, 0, 0));
            foreach (var sx in new[] { -1f, 1f })
                Part(t, "Wing", Primitives.Sphere(8, 5), new Vector3(sx * 0.55f, 0.85f, -0.05f), new Vector3(0.2f, 0.5f, 0.12f), white, Quat.Euler(0, 0, sx * -55f));
            Part(t, "Tail", Primitives.Torus(0.4f, 0.12f, 10, 4), new Vector3(0, 0.65f, -0.62f), new Vector3(0.25f), dark, Quat.Euler(0, 90, 0));
        }
        else
        {
            var horn = M("PigHorn", Color.FromBytes(250, 235, 200));
            var bat = M("PigBat", Color.FromBytes(40, 10, 20));
            foreach (var sx in new[] { -1f, 1f })
            {
                Part(t, "Horn", Primitives.Cone(6), new Vector3(sx * 0.14f, 1.15f, 0.68f), new Vector3(0.1f, 0.25f, 0.1f), horn, Quat.Euler(0, 0, -sx * 20f));
                // The half turn points the cone's tip down and the extra 30° swings it outward on
                // either side, giving a drooping bat wing.
                Part(t, "Wing", Primitives.Cone(3), new Vector3(sx * 0.6f, 0.9f, -0.05f), new Vector3(0.55f, 0.4f, 0.05f), bat, Quat.Euler(0, 0, 180f + sx * 30f));
            }
            Part(t, "Tail", Primitives.Cylinder(5), new Vector3(0, 0.6f, -0.75f), new Vector3(0.05f, 0.35f, 0.05f), dark, Quat.Euler(-60, 0, 0));
            Part(t, "TailTip", Primitives.Cone(3), new Vector3(0, 0.72f, -0.95f), new Vector3(0.18f, 0.2f, 0.05f), dark, Quat.Euler(-60, 0, 0));
        }
        return root;
    }

    // ---- score column ----

    /// <summary>
    /// The column faces the runner (its forward points back along the run). Its first child is
    /// the body, a unit-high drum scaled to <see cref="ColumnHeight"/>; the runner is held by a
    /// volume across the road in front of it.
    /// </summary>
    static GameObject BuildColumn()
    {
        var root = GameObject.CreateTemplate(ScoreColumn);
        root.layer = TrackLayers.IgnoreRaycast;
        var column = root.AddComponent<ColumnScript>();
        // A fresh list, so a change made to the component's colours cannot reach the static array.
        // Its order, highest score band first, has to be kept.
        column.showColor = new List<Color>(ColumnColors);
        // Local +z is the side the runner comes from. The volume covers z 2.0 to 3.2, so it is
        // entered before the drum, and it spans the full road width so that no lane passes beside
        // it.
        TrackParts.Box(root, new Vector3(0, 2f, 2.6f), new Vector3(TrackRoads.Width, 4f, 1.2f), trigger: true);

        // Created before the plinth and the number, which keeps it the first child. It has a new
        // material instead of one from TrackMaterials, so tinting the column leaves pieces that
        // use those untouched.
        var body = TrackParts.Visual(root.transform, "Body", TrackMesh.Shared("column-body", ColumnBody), new Vector3(0, PlinthHeight, 0),
            new Material("Lit", "Column") { color = ColumnColors[0] });
        // The drum's base lies at its own y 0, so changing the y scale grows it upward from the
        // plinth. At 0.11 a unit a value of 30 means a scale of 3.3, and the full 60 puts the top
        // at 0.85 + 6.6 = 7.45.
        body.transform.localScale = new Vector3(1f, ColumnHeight, 1f);
        TrackParts.Visual(root.transform, "Plinth", TrackMesh.Shared("column-plinth", ColumnPlinth), Vector3.Zero,
            TrackMaterials.Get(TrackMaterials.White), TrackMaterials.Get(TrackMaterials.Gold));

        // The text object gets its style here but neither a position nor a string; ColumnScript
        // receives it through showNumberText.
        var number = new GameObject("Number", root.transform);
        var text = number.AddComponent<TextMesh>();
        text.characterSize = 1.5f;
        text.billboard = true;
        text.color = Color.white;
        text.outlineColor = new Color(0.1f, 0.05f, 0.2f, 1f);
        text.outlineWidth = 0.08f;
        column.showNumberText = text;
        return root;
    }

    /// <summary>An eight-sided drum from y 0 to 1 with a rim at the top.</summary>
    static Mesh ColumnBody()
    {
        // The rim is 0.03 high around 0.985, so it ends flush at 1.0 and the y scale equals the
        // true height. The rim stretches as well: at 6.6 it is about 0.2 thick.
        var b = new TrackMeshBuilder("Column Body");
        b.Add(0, Primitives.Cylinder(8), new Vector3(0, 0.5f, 0), new Vector3(1.6f, 1f, 1.6f));
        b.Add(0, Primitives.Cylinder(8), new Vector3(0, 0.985f, 0), new Vector3(1.85f, 0.03f, 1.85f));
        return b.Build();
    }

    static Mesh ColumnPlinth()
    {
        // The white foot reaches from 0 to 0.6 and the gold slab from 0.595 to 0.845, just under
        // PlinthHeight where the body starts. Change these sizes together with that constant.
        var b = new TrackMeshBuilder("Column Plinth", 2);
        b.Add(0, Primitives.Frustum(1.3f, 1.1f, 0.6f, 8), new Vector3(0, 0.3f, 0), Vector3.One);
        b.Add(1, Primitives.Cylinder(8), new Vector3(0, 0.72f, 0), new Vector3(2.0f, 0.25f, 2.0f));
        return b.Build();
    }

    // ---- goddess ----

    static readonly CharacterLook GoddessLook = new("goddess", false, Color.FromBytes(255, 228, 205), Color.FromBytes(255, 200, 70), HairStyle.Long,
        Color.FromBytes(255, 200, 70), Color.FromBytes(255, 250, 240), true, Color.FromBytes(255, 210, 90), Height: 1.05f);

    /// <summary>
    /// Her rig: the root rises away at the end; the child "TriggerGod" holds her logic and the
    /// volume across the road in front of her; its child "Figure" is the bobbing body with her
    /// animations. Light rays turn slowly behind her.
    /// </summary>
    static GameObject BuildGoddess()
    {
        var root = GameObject.CreateTemplate(Goddess);
        // The holder, not the root, gets the layer, the script and the trigger.
        var holder = new GameObject("TriggerGod", root.transform) { layer = TrackLayers.IgnoreRaycast };
        var god = holder.AddComponent<TriggerGodScript>();
        // The volume covers local z 2.75 to 4.25 over the road's full width, so the runner is met
        // before reaching her.
        TrackParts.Box(holder, new Vector3(0, 2f, 3.5f), new Vector3(TrackRoads.Width, 4f, 1.5f), trigger: true);

        var model = CharacterModels.Build(GoddessLook, "Figure").transform;
        model.SetParent(holder.transform, false);
        // Raised to 0.6, her feet stand within the ring of cloud puffs, which are centred at 0.35.
        model.localPosition = new Vector3(0, 0.6f, 0);
        model.localScale = new Vector3(5.5f);
        Show(model, CharacterModels.Halo);
        Show(model, CharacterModels.AngelWingUpper);
        Show(model, CharacterModels.AngelWingLower);
        var head = model.Find("Body/Neck/Head")!;
        Smile(head, M("GoddessSmile", Color.FromBytes(230, 110, 130)));
        Part(head, "Crown", Primitives.Frustum(0.5f, 0.6f, 0.4f, 8), new Vector3(0, 0.1f, 0), new Vector3(0.16f, 0.1f, 0.16f), M("Crown", Color.FromBytes(255, 205, 50)));
        var animator = model.GetComponent<Animator>()!;
        // Replaces the controller on the model's animator. The clips address bones by paths such
        // as "Body/ArmL", so the model must keep those names.
        animator.runtimeAnimatorController = GoddessController;
        god.ani = animator;
        god.roleTrans = model;

        // A cloud to stand on.
        var cloud = TrackMaterials.Get(TrackMaterials.Cloud);
        for (int i = 0; i < 7; i++)
        {
            // Seven puffs at steps of about 51.4° form an oval ring, 1.4 out along x and 1.1 along
            // z; the first lies at x 1.4, z 0.
            float a = i * MathF.Tau / 7f;
            Part(holder.transform, "Cloud", Primitives.Sphere(8, 6), new Vector3(MathF.Cos(a) * 1.4f, 0.35f, MathF.Sin(a) * 1.1f), new Vector3(1.6f, 0.9f, 1.4f), cloud);
        }

        var rays = new GameObject("Rays", root.transform);
        rays.transform.localPosition = new Vector3(0, 4.8f, -3f);
        rays.AddComponent<RaySpin>();
        var rayMat = TrackMaterials.Get(TrackMaterials.GlowGold);
        // Twelve arms 30° apart close the circle. Long and short beams alternate but start at the
        // same radius: 4.4 − 2.5 and 3.6 − 1.7 are both 1.9, with outer ends at 6.9 and 5.3.
        for (int i = 0; i < 12; i++)
        {
            // An empty pivot at the centre carries the rotation, so the beam can simply be moved
            // out along its y axis.
            var arm = new GameObject("Ray", rays.transform).transform;
            arm.localRotation = Quat.Euler(0, 0, i * 30f);
            Part(arm, "Beam", Primitives.Cube(), new Vector3(0, i % 2 == 0 ? 4.4f : 3.6f, 0), new Vector3(i % 2 == 0 ? 0.5f : 0.28f, i % 2 == 0 ? 5f : 3.4f, 0.05f), rayMat);
        }
        Part(rays.transform, "Sun", Primitives.Cylinder(20), Vector3.Zero, new Vector3(3.2f, 0.05f, 3.2f), rayMat, Quat.Euler(90, 0, 0));
        GroundGlow(holder.transform, TrackMaterials.GlowGold, 5f);
        var fx = TrackParts.Particles(root.transform, "Sparkles", new Vector3(0, 3f, 0), TrackMaterials.Sparkle);
        fx.main.startLifetimeMin = 1f; fx.main.startLifetimeMax = 2f;
        fx.main.startSpeedMin = 0.4f; fx.main.startSpeedMax = 1.2f;
        fx.main.startSizeMin = 0.15f; fx.main.startSizeMax = 0.4f;
        // At 20 a second and a lifetime of at most 2 s about 40 sparkles live at once, so this cap
        // does not cut the emission.
        fx.main.maxParticles = 60;
        fx.emission.rateOverTime = 20f;
        fx.shape.shapeType = ParticleSystemShapeType.Sphere; fx.shape.radius = 3f;
        fx.SetSeed(77);
        return root;
    }

    /// <summary>
    /// Built on first use and then shared by the templates that ask for it.
    /// </summary>
    static AnimatorController? _goddess;
    static AnimatorController GoddessController => _goddess ??= CreateGoddessController();

    /// <summary>
    /// Drops the cached controller, so the next read of GoddessController builds a new one instead
    /// of reusing one from an earlier boot.
    /// </summary>
    [ResetOnBoot] internal static void ResetForBoot() => _goddess = null;

    static AnimatorController CreateGoddessController()
    {
        var c = new AnimatorController("Goddess");
        // Dividing by the clip length turns seconds into a phase from 0 to 1. The sine in
        // GoddessPose thus completes one cycle in 3 seconds and the loop closes without a jump.
        c.AddState(AnimationClip.Procedural(GoddessIdle, 3f, true, (p, t) => GoddessPose(p, t / 3f, 0)));
        // The two "Yes" clips do not loop, and the clamp holds the phase at 1, the finished
        // gesture, should a time past 0.6 s come in.
        c.AddState(AnimationClip.Procedural("Yes Up", 0.6f, false, (p, t) => GoddessPose(p, Mathf.Clamp01(t / 0.6f), 1)));
        c.AddState(AnimationClip.Procedural("Yes Down", 0.6f, false, (p, t) => GoddessPose(p, Mathf.Clamp01(t / 0.6f), 2)));
        // One second long, so the time already is the phase and needs no division; it loops, so
        // the head keeps shaking.
        c.AddState(AnimationClip.Procedural("No", 1f, true, (p, t) => GoddessPose(p, t, 3)));
        // Transitions from any state let an answer interrupt idle or another answer with a 0.2 s
        // blend. No transition back to idle is set up here.
        foreach (var answer in GoddessAnswers)
        {
            c.AddTrigger(answer);
            c.AddAnyStateTransition(answer, 0.2f).WhenTriggered(answer);
        }
        return c;
    }

    /// <summary>0 idle: arms open in welcome; 1 blessing: both arms raised; 2 smiting: the right arm thrust down; 3 refusal: head shaking, arms folded.</summary>
    static void GoddessPose(AnimationPose p, float t, int kind)
    {
        // Expects t as a phase from 0 to 1. The sine drives the two looping poses, 0 and 3, and is
        // zero at both ends of the phase; poses 1 and 2 move linearly with t.
        float s = MathF.Sin(t * MathF.Tau);
        switch (kind)
        {
            case 0:
                p.SetLocalEulerAngles("Body/ArmL", new Vector3(-10, 0, -35 - 5 * s));
                p.SetLocalEulerAngles("Body/ArmR", new Vector3(-10, 0, 35 + 5 * s));
                p.SetLocalEulerAngles("Body/Neck", new Vector3(4, 5 * s, 0));
                break;
            case 1:
                // The arms rise in mirror image: halfway through they stand at 75° to either side,
                // at the end at 150°, while the head tips back by 15°.
                p.SetLocalEulerAngles("Body/ArmL", new Vector3(-20, 0, -150 * t));
                p.SetLocalEulerAngles("Body/ArmR", new Vector3(-20, 0, 150 * t));
                p.SetLocalEulerAngles("Body/Neck", new Vector3(-15 * t, 0, 0));
                break;
            case 2:
                p.SetLocalEulerAngles("Body/ArmL", new Vector3(-10, 0, -30));
                // The right arm swings from −150° at the start through −105° to −60°; the left
                // keeps still.
                p.SetLocalEulerAngles("Body/ArmR", new Vector3(-150 + 90 * t, 0, 10));
                p.SetLocalEulerAngles("Body/Neck", new Vector3(15 * t, 0, 0));
                break;
            default:
                p.SetLocalEulerAngles("Body/ArmL", new Vector3(-70, 0, 40));
                p.SetLocalEulerAngles("Body/ArmR", new Vector3(-70, 0, -40));
                // The head swings 25° to each side once per loop while the arms hold their fold.
                p.SetLocalEulerAngles("Body/Neck", new Vector3(0, 25 * s, 0));
                break;
        }
    }

    // ---- lightning ----

    /// <summary>
    /// A bolt from the origin along +z (spawned turned −90° about x, so it comes down from the sky
    /// onto its origin), with a flash and sparks where it lands.
    /// </summary>
    static GameObject BuildStrike()
    {
        var root = GameObject.CreateTemplate(Strike);
        TrackParts.Visual(root.transform, "Bolt", TrackMesh.Shared("strike-bolt", () => BoltMesh(0.45f)), Vector3.Zero, TrackMaterials.Get(TrackMaterials.GlowBlue));
        // Core is the same zigzag as Bolt but thinner. BoltMesh seeds its random numbers alike for
        // both, so the narrow gold core runs inside the wide blue bolt.
        TrackParts.Visual(root.transform, "Core", TrackMesh.Shared("strike-core", () => BoltMesh(0.16f)), Vector3.Zero, TrackMaterials.Get(TrackMaterials.GlowGold));
        Part(root.transform, "Flash", Primitives.Sphere(12, 8), Vector3.Zero, new Vector3(3f), TrackMaterials.Get(TrackMaterials.GlowBlue));
        var fx = TrackParts.Particles(root.transform, "Sparks", Vector3.Zero, TrackMaterials.Sparkle);
        fx.main.startLifetimeMin = 0.3f; fx.main.startLifetimeMax = 0.7f;
        fx.main.startSpeedMin = 3f; fx.main.startSpeedMax = 7f;
        fx.main.startSizeMin = 0.1f; fx.main.startSizeMax = 0.3f;
        fx.main.maxParticles = 60;
        // No steady emission: the effect is a single burst of 40 sparks at time 0, within the cap
        // of 60.
        fx.emission.rateOverTime = 0f;
        fx.emission.bursts.Add(new ParticleBurst(0f, 40));
        fx.shape.shapeType = ParticleSystemShapeType.Sphere; fx.shape.radius = 0.3f;
        fx.SetSeed(9);
        return root;
    }

    static Mesh BoltMesh(float width)
    {
        var b = new TrackMeshBuilder("Bolt");
        // The fixed seed is what keeps Bolt and Core on one path. A varying seed, or extra draws
        // that depend on the width, would pull them apart.
        var rnd = new Random(13);
        var a = Vector3.Zero;
        for (int i = 0; i < 9; i++)
        {
            // Joints stray up to 0.8 from the axis in x and y and advance 1.7 in z, so nine
            // segments reach z 15.3. That steady advance also means d below cannot be zero, which
            // LookRotation needs.
            var c = new Vector3(((float)rnd.NextDouble() - 0.5f) * 1.6f, ((float)rnd.NextDouble() - 0.5f) * 1.6f, (i + 1) * 1.7f);
            // Brings the last joint back onto the axis so that the bolt's far end lies straight
            // above its landing point once it is turned upright.
            if (i == 8) c = new Vector3(0, 0, c.Z);
            var d = c - a;
            // Each box is lengthened by one width, half at either end, so neighbours overlap at
            // the bends. A segment 2 long with width 0.45 becomes 2.45.
            b.Add(0, Primitives.Cube(), (a + c) * 0.5f, new Vector3(width, width, d.Length() + width), Quat.LookRotation(d));
            a = c;
        }
        return b.Build();
    }
}

/// <summary>Walks a patrolling figure and lets a standing one look pleased, from the first frame on.</summary>
public sealed class RoleFigureMotion : Behaviour
{
    /// <summary>
    /// Set by BuildFigure; while it is null, Start leaves the animation as it is.
    /// </summary>
    public DevilRoleController? role;

    protected override void Start()
    {
        var ani = GetComponentInChildren<Animator>();
        if (role == null || ani == null) return;
        // Read in Start and not in the builder, because the template is made before a spawned copy
        // has its state. Walking needs both the Move state and a scene other than TempSceneName; a
        // moving figure in that scene stands and celebrates.
        bool walks = role.devilRoleState == DevilRoleState.Move
            && Runtime.Require().Scenes.ActiveSceneName != DevilRoleController.TempSceneName;
        // A fade of 0 seconds switches at once. The devil has one standing animation and the other
        // figures share another; the names must match states in the figure's controller.
        ani.CrossFadeInFixedTime(walks ? "A走" : role.roleType == RoleType.DevilRole ? "A欢呼" : "A开心", 0f);
    }
}

/// <summary>Turns the goddess's light rays slowly about their axis.</summary>
public sealed class RaySpin : Behaviour
{
    /// <summary>
    /// At 12° a second a full turn takes 30 seconds.
    /// </summary>
    public float degreesPerSecond = 12f;
    float _angle;

    protected override void Update()
    {
        // Scaling by the frame time makes the speed independent of frame rate, and the remainder
        // keeps the angle small so it does not lose float precision over a long run.
        _angle = (_angle + degreesPerSecond * Time.deltaTime) % 360f;
        // Sets the whole local rotation from the angle, so a tilt given to this object would be
        // lost; tilt a parent instead.
        transform.localRotation = Quat.Euler(0, 0, _angle);
    }
}
