/*
 * Builds each character from primitive meshes in code and registers one template factory per entry
 * in the look table. A factory calls Build, which lays down empty pivots at the joints, hangs
 * scaled mesh parts from them, then adds the hidden score pieces and an animator. Height and build
 * factors from the look stretch the body, while the head keeps one size for everybody. The models
 * share a single animator controller, created when the first one is built and dropped on boot, but
 * each build makes its own materials.
 */
using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>How one person looks; each role's model picks one by its number.</summary>
public sealed record CharacterLook(
    string Name, bool Male, Color Skin, Color Hair, HairStyle Hair_, Color Shirt, Color Legs, bool Skirt,
    Color Shoes, float Build = 1f, float Height = 1f, bool Glasses = false, bool Beard = false, Color? Hat = null);

/// <summary>
/// BuildHair has one case for each value and no default, so a style added here without a case there
/// gives a character with no hair and no error.
/// </summary>
public enum HairStyle { Short, Long, Bun, Ponytail, Bald, Curly }

/// <summary>
/// Character models built from simple solids, one template "Roles/player" + number per look.
/// Each has a body rig (Body, Head, arms and legs on pivots) for its animations and, as direct
/// children, the six pieces the score shows: upper and lower angel wings, halo, devil wings,
/// tail and horns. Sizes suit a local scale of 2.8 on the track (about two units tall).
/// </summary>
public static class CharacterModels
{
    /// <summary>
    /// These strings become the object names of the root's children in BuildScorePieces. They act
    /// as keys rather than display text, so editing one renames that piece in each model.
    /// </summary>
    public const string AngelWingUpper = "天使翅膀上";
    public const string AngelWingLower = "天使翅膀下";
    public const string Halo = "天使环";
    public const string DevilWings = "恶魔翅膀";
    public const string DevilTail = "恶魔尾巴";
    public const string Horns = "角";

    static readonly Color SkinLight = Color.FromBytes(255, 219, 182);
    static readonly Color SkinTan = Color.FromBytes(224, 172, 125);
    static readonly Color SkinBrown = Color.FromBytes(164, 110, 72);
    static readonly Color SkinDark = Color.FromBytes(110, 72, 48);

    /// <summary>The looks, by model number (the role file's model ids).</summary>
    /// <summary>The looks by model number: one person per role, in the role file's order.</summary>
    public static readonly IReadOnlyDictionary<int, CharacterLook> Looks = new Dictionary<int, CharacterLook>
    {
        [1] = new("night nurse", false, SkinBrown, Color.FromBytes(35, 25, 20), HairStyle.Bun, Color.FromBytes(120, 200, 190), Color.FromBytes(120, 200, 190), false, Color.white),
        [2] = new("landlord", true, SkinLight, Color.FromBytes(60, 45, 35), HairStyle.Short, Color.FromBytes(35, 40, 60), Color.FromBytes(35, 40, 60), false, Color.FromBytes(20, 15, 15), Build: 1.3f, Height: 1.02f, Glasses: true),
        [3] = new("wild boy", true, SkinLight, Color.FromBytes(200, 120, 50), HairStyle.Curly, Color.FromBytes(40, 40, 45), Color.FromBytes(60, 90, 150), false, Color.FromBytes(240, 240, 240), Height: 0.95f),
        [4] = new("charity lady", false, SkinLight, Color.FromBytes(150, 140, 135), HairStyle.Bun, Color.FromBytes(130, 90, 170), Color.FromBytes(90, 70, 110), true, Color.FromBytes(80, 50, 40), Build: 1.05f, Glasses: true),
        [5] = new("old fighter", true, SkinTan, Color.FromBytes(225, 225, 225), HairStyle.Bald, Color.FromBytes(150, 110, 70), Color.FromBytes(110, 100, 90), false, Color.FromBytes(60, 40, 30), Build: 1.1f, Height: 0.93f, Glasses: true, Beard: true),
        [6] = new("arms dealer", true, SkinLight, Color.FromBytes(15, 10, 10), HairStyle.Short, Color.FromBytes(30, 30, 35), Color.FromBytes(30, 30, 35), false, Color.FromBytes(20, 20, 20), Build: 1.2f, Height: 1.05f, Beard: true),
        [7] = new("kitchen grandma", false, SkinDark, Color.FromBytes(215, 215, 220), HairStyle.Curly, Color.FromBytes(240, 180, 60), Color.FromBytes(200, 80, 60), true, Color.FromBytes(90, 60, 40), Build: 1.25f, Height: 0.9f, Hat: Color.FromBytes(250, 250, 250)),
        [8] = new("firefighter", false, SkinTan, Color.FromBytes(60, 35, 20), HairStyle.Ponytail, Color.FromBytes(210, 50, 40), Color.FromBytes(50, 50, 60), false, Color.FromBytes(30, 30, 30), Build: 1.05f),
        [9] = new("sweet grandma", false, SkinLight, Color.FromBytes(240, 240, 240), HairStyle.Curly, Color.FromBytes(245, 160, 190), Color.FromBytes(120, 110, 150), true, Color.FromBytes(120, 70, 60), Height: 0.88f, Glasses: true),
        [10] = new("salesman", true, SkinTan, Color.FromBytes(40, 25, 15), HairStyle.Short, Color.FromBytes(230, 90, 60), Color.FromBytes(240, 235, 220), false, Color.FromBytes(110, 60, 30)),
        [11] = new("bus driver", true, SkinDark, Color.FromBytes(30, 25, 20), HairStyle.Short, Color.FromBytes(120, 170, 230), Color.FromBytes(40, 50, 80), false, Color.FromBytes(25, 25, 25), Build: 1.2f, Beard: true, Hat: Color.FromBytes(40, 50, 90)),
        [12] = new("card player", false, SkinTan, Color.FromBytes(180, 40, 120), HairStyle.Long, Color.FromBytes(250, 200, 40), Color.FromBytes(30, 30, 30), true, Color.FromBytes(250, 200, 40)),
    };

    /// <summary>
    /// Null until the first Build reads SharedController, and null again after ResetForBoot. Being
    /// static, it would otherwise outlive a restart of the game inside the same process.
    /// </summary>
    static AnimatorController? _controller;
    /// <summary>All characters share one controller; each animator keeps its own state.</summary>
    static AnimatorController SharedController => _controller ??= CharacterAnimations.CreateController();

    /// <summary>
    /// Only the cached reference is cleared. The next Build then creates a new controller through
    /// SharedController.
    /// </summary>
    [ResetOnBoot] internal static void ResetForBoot() => _controller = null;

    /// <summary>
    /// Adding an entry to Looks is enough to register a model. Key 3, for instance, gives the asset
    /// path "Roles/player3" and a root object named "player3".
    /// </summary>
    [ContentRegistrar]
    static void Register(Runtime rt)
    {
        // The loop variables are new in each pass, so each lambda keeps its own id and look.
        // Nothing is built here; the work waits until the asset system calls the factory.
        foreach (var (id, look) in Looks)
            rt.Assets.Register("Roles/player" + id, () => Build(look, "player" + id));
    }

    /// <summary>Builds a template: a root with the rig and the six score pieces.</summary>
    public static GameObject Build(CharacterLook look, string name)
    {
        // The order of parents matters: a pivot must exist before the parts and pivots that hang
        // from it, so the rig grows from Body outward to the head and limbs.
        var root = GameObject.CreateTemplate(name);
        // h multiplies the heights and lengths of trunk and limbs, w their sideways spread and the
        // trunk's thickness. Small fixed offsets, such as the 0.09 from neck to head, are left
        // unscaled.
        float h = look.Height, w = look.Build;
        // One set serves all parts of this model, so changing its Shirt material recolours torso
        // and both upper arms together, without touching another look.
        var mats = new MaterialSet(look);

        // Pivots sit where the joints are so a pose only has to rotate them.
        var body = Pivot("Body", root.transform, new Vector3(0, 0.36f * h, 0));
        Part("Hips", body, Primitives.Box(Vector3.One), new Vector3(0, 0f, 0), new Vector3(0.2f * w, 0.07f, 0.13f * w), mats.Legs);
        Part("Torso", body, Primitives.Capsule(10), new Vector3(0, 0.13f * h, 0), new Vector3(0.22f * w, 0.12f * h, 0.15f * w), mats.Shirt);
        // The skirt takes the Legs colour. The thighs switch to the skin material further down, so
        // the same look field colours either trousers or a skirt.
        if (look.Skirt)
            Part("Skirt", body, Primitives.Cone(10), new Vector3(0, -0.05f, 0), new Vector3(0.3f * w, 0.16f, 0.24f * w), mats.Legs);

        // With h = 1 the neck lies at 0.36 + 0.26 = 0.62 and the head centre at 0.71 above the
        // root. With h = 0.88 they lie at about 0.546 and 0.636, so a short person gets a lower
        // head of the same size.
        var neck = Pivot("Neck", body, new Vector3(0, 0.26f * h, 0));
        var head = Pivot("Head", neck, new Vector3(0, 0.09f, 0));
        Part("Face", head, Primitives.Sphere(12, 8), Vector3.Zero, new Vector3(0.17f, 0.18f, 0.17f), mats.Skin);
        // Positive z is the front of the face. Eyes, nose, mouth, glasses and beard have positive
        // z, and the hair parts have negative z, so a new feature needs the matching sign.
        Part("EyeL", head, Primitives.Sphere(6, 4), new Vector3(-0.035f, 0.015f, 0.078f), new Vector3(0.022f), mats.Eye);
        Part("EyeR", head, Primitives.Sphere(6, 4), new Vector3(0.035f, 0.015f, 0.078f), new Vector3(0.022f), mats.Eye);
        Part("Nose", head, Primitives.Sphere(6, 4), new Vector3(0, -0.01f, 0.085f), new Vector3(0.022f, 0.028f, 0.022f), mats.Skin);
        Part("Mouth", head, Primitives.Box(Vector3.One), new Vector3(0, -0.045f, 0.078f), new Vector3(0.045f, 0.008f, 0.01f), mats.Mouth);
        BuildHair(look, head, mats);
        if (look.Glasses)
        {
            // Each rim shares x and y with its eye and sits 0.008 further forward (0.086 against
            // 0.078). An unrotated torus lies flat like the halo, so the quarter turn about x
            // makes the opening face forward. Moving an eye means moving its rim too.
            Part("GlassL", head, Primitives.Torus(0.4f, 0.08f, 12, 4), new Vector3(-0.035f, 0.015f, 0.086f), new Vector3(0.05f), mats.Dark).transform.localRotation = Quat.Euler(90, 0, 0);
            Part("GlassR", head, Primitives.Torus(0.4f, 0.08f, 12, 4), new Vector3(0.035f, 0.015f, 0.086f), new Vector3(0.05f), mats.Dark).transform.localRotation = Quat.Euler(90, 0, 0);
        }
        // The beard uses the hair material, so the two colours cannot differ.
        if (look.Beard)
            Part("Beard", head, Primitives.Sphere(10, 6), new Vector3(0, -0.06f, 0.05f), new Vector3(0.13f, 0.09f, 0.08f), mats.Hair);
        // The pattern matches only when a hat colour is given, and null, the default, means no
        // hat. The hat's material is made here rather than in MaterialSet because only some looks
        // need it. Hair is still built underneath.
        if (look.Hat is Color hat)
        {
            var hatMat = Mat("Hat", hat);
            Part("HatBrim", head, Primitives.Cylinder(14), new Vector3(0, 0.075f, 0), new Vector3(0.25f, 0.015f, 0.25f), hatMat);
            Part("HatTop", head, Primitives.Cylinder(14), new Vector3(0, 0.12f, 0), new Vector3(0.15f, 0.09f, 0.15f), hatMat);
        }

        // The sign mirrors the x offsets and chooses the name suffix. For a build of 1.3 the
        // shoulders land at x = -0.182 (ArmL) and +0.182 (ArmR).
        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            var shoulder = Pivot("Arm" + s, body, new Vector3(side * 0.14f * w, 0.22f * h, 0));
            // Upper arm and hand are both children of the shoulder pivot and hang straight below
            // it, so turning that one pivot swings the whole arm. There is no elbow joint.
            Part("UpperArm" + s, shoulder, Primitives.Capsule(8), new Vector3(0, -0.09f * h, 0), new Vector3(0.065f, 0.08f * h, 0.065f), mats.Shirt);
            Part("Hand" + s, shoulder, Primitives.Sphere(8, 6), new Vector3(0, -0.185f * h, 0), new Vector3(0.06f), mats.Skin);

            // The legs hang from Body, not from the root, so lowering or tilting Body carries them
            // along with the trunk.
            var hip = Pivot("Leg" + s, body, new Vector3(side * 0.06f * w, -0.03f, 0));
            Part("Thigh" + s, hip, Primitives.Capsule(8), new Vector3(0, -0.15f * h, 0), new Vector3(0.08f, 0.12f * h, 0.08f), look.Skirt ? mats.Skin : mats.Legs);
            // The shoe centre ends at 0.36h - 0.03 - 0.29h above the root, which is 0.04 for h = 1
            // and about 0.032 for h = 0.88. Feet therefore stay near the ground for short and tall
            // people alike; changing one of these offsets alone would lift or sink them.
            Part("Shoe" + s, hip, Primitives.Box(Vector3.One), new Vector3(0, -0.29f * h, 0.025f), new Vector3(0.08f, 0.05f, 0.13f), mats.Shoes);
        }

        // Only the height is passed on, so wings, halo, tail and horns have the same size and
        // spread on slim and broad characters.
        BuildScorePieces(root.transform, h);
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = SharedController;
        // A figure far down the track is not drawn; its limbs need not move until it is.
        animator.cullingMode = AnimatorCullingMode.CullUpdateTransforms;
        return root;
    }

    /// <summary>
    /// The styles other than Bald start with a cap over the head; Long, Bun and Ponytail add a
    /// second part behind it. All parts hang from the head pivot and so follow its turns.
    /// </summary>
    static void BuildHair(CharacterLook look, Transform head, MaterialSet m)
    {
        switch (look.Hair_)
        {
            case HairStyle.Bald:
                // Bald still gets hair: a flat ring around the head that leaves the crown bare.
                Part("HairSides", head, Primitives.Torus(0.4f, 0.12f, 14, 6), new Vector3(0, -0.005f, -0.01f), new Vector3(0.22f, 0.25f, 0.22f), m.Hair);
                break;
            case HairStyle.Short:
                Part("Hair", head, Primitives.Sphere(12, 8), new Vector3(0, 0.035f, -0.012f), new Vector3(0.185f, 0.15f, 0.18f), m.Hair);
                break;
            case HairStyle.Curly:
                // Fewer segments than the other caps (8 by 6 against 12 by 8) and a larger size,
                // 0.22 against 0.185 wide, give a coarser and fuller outline.
                Part("Hair", head, Primitives.Sphere(8, 6), new Vector3(0, 0.045f, -0.015f), new Vector3(0.22f, 0.18f, 0.21f), m.Hair);
                break;
            case HairStyle.Long:
                Part("Hair", head, Primitives.Sphere(12, 8), new Vector3(0, 0.03f, -0.015f), new Vector3(0.19f, 0.16f, 0.19f), m.Hair);
                Part("HairBack", head, Primitives.Box(Vector3.One), new Vector3(0, -0.07f, -0.06f), new Vector3(0.17f, 0.2f, 0.06f), m.Hair);
                break;
            case HairStyle.Bun:
                Part("Hair", head, Primitives.Sphere(12, 8), new Vector3(0, 0.03f, -0.012f), new Vector3(0.185f, 0.15f, 0.185f), m.Hair);
                Part("HairBun", head, Primitives.Sphere(10, 6), new Vector3(0, 0.1f, -0.05f), new Vector3(0.09f), m.Hair);
                break;
            case HairStyle.Ponytail:
                Part("Hair", head, Primitives.Sphere(12, 8), new Vector3(0, 0.03f, -0.012f), new Vector3(0.185f, 0.15f, 0.185f), m.Hair);
                Part("HairTail", head, Primitives.Capsule(8), new Vector3(0, -0.02f, -0.11f), new Vector3(0.05f, 0.07f, 0.05f), m.Hair).transform.localRotation = Quat.Euler(-25, 0, 0);
                break;
        }
    }

    /// <summary>The six pieces, hidden at start; each a direct child of the model.</summary>
    static void BuildScorePieces(Transform root, float h)
    {
        // These materials are made once per model and shared inside it: the feathers of both wing
        // pairs use white, and the horn material also covers the bones of the devil wings.
        var white = Mat("AngelFeather", Color.FromBytes(255, 255, 255));
        var gold = Mat("HaloGold", Color.FromBytes(255, 210, 60));
        var devilRed = Mat("DevilSkin", Color.FromBytes(200, 25, 30));
        var horn = Mat("Horn", Color.FromBytes(60, 20, 20));

        // The pieces are placed from the root's origin, not from Body or Head, so turning those
        // pivots does not carry them. Upper and lower wings are separate objects and can be
        // switched on one at a time.
        var upper = Piece(AngelWingUpper, root, new Vector3(0, 0.58f * h, -0.1f));
        var lower = Piece(AngelWingLower, root, new Vector3(0, 0.5f * h, -0.1f));
        foreach (var side in new[] { -1f, 1f })
        {
            // Upper feathers: big swept plumes; lower: shorter ones beneath.
            for (int i = 0; i < 3; i++)
            {
                // Each step outward puts the plume further out, higher and further back, and makes
                // it shorter. On the right side, i = 0 gives x 0.1, y 0.06 and length 0.22; i = 2
                // gives x 0.24, y 0.12 and length 0.16.
                var f = Part("Feather" + (side < 0 ? "L" : "R") + i, upper, Primitives.Sphere(8, 6),
                    new Vector3(side * (0.1f + 0.07f * i), 0.06f + 0.03f * i, -0.02f * i), new Vector3(0.07f, 0.22f - 0.03f * i, 0.03f), white);
                // Multiplying by side mirrors the fan. The right plumes turn by -50, -62 and -74
                // degrees and the left ones by the same angles with a plus sign.
                f.transform.localRotation = Quat.Euler(0, 0, side * (-50f - 12f * i));
                // The lower row steps downward instead of up: on the right, i = 2 gives x 0.19, y
                // -0.05, length 0.1 and a turn of -95 degrees, just past level.
                var g = Part("Down" + (side < 0 ? "L" : "R") + i, lower, Primitives.Sphere(8, 6),
                    new Vector3(side * (0.09f + 0.05f * i), -0.02f - 0.015f * i, -0.01f * i), new Vector3(0.05f, 0.14f - 0.02f * i, 0.025f), white);
                g.transform.localRotation = Quat.Euler(0, 0, side * (-75f - 10f * i));
            }
        }

        var halo = Piece(Halo, root, new Vector3(0, 0.86f * h, -0.01f));
        Part("Ring", halo, Primitives.Torus(0.4f, 0.07f, 24, 6), Vector3.Zero, new Vector3(0.26f, 0.26f, 0.26f), gold).transform.localRotation = Quat.Euler(-12, 0, 0);

        var wings = Piece(DevilWings, root, new Vector3(0, 0.56f * h, -0.1f));
        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            var arm = Part("Bone" + s, wings, Primitives.Capsule(6), new Vector3(side * 0.15f, 0.07f, -0.02f), new Vector3(0.025f, 0.13f, 0.025f), horn);
            arm.transform.localRotation = Quat.Euler(0, 0, side * -60f);
            // A three-sided cone pressed to a depth of 0.02 reads as a flat triangular membrane.
            var web = Part("Web" + s, wings, Primitives.Cone(3), new Vector3(side * 0.17f, 0.0f, -0.03f), new Vector3(0.3f, 0.22f, 0.02f), devilRed);
            // The half turn points the cone downward, and the 25 degrees lean it to its side.
            // Right gives 205 and left 155, which equals -205 on a full circle, so the two webs
            // mirror each other.
            web.transform.localRotation = Quat.Euler(0, 0, 180f + side * 25f);
        }

        var tail = Piece(DevilTail, root, new Vector3(0, 0.34f * h, -0.08f));
        var t1 = Part("TailBase", tail, Primitives.Capsule(6), new Vector3(0, -0.02f, -0.06f), new Vector3(0.03f, 0.07f, 0.03f), devilRed);
        t1.transform.localRotation = Quat.Euler(-60, 0, 0);
        var t2 = Part("TailTip", tail, Primitives.Cone(4), new Vector3(0, 0.05f, -0.15f), new Vector3(0.07f, 0.08f, 0.03f), devilRed);
        t2.transform.localRotation = Quat.Euler(-20, 0, 0);

        var horns = Piece(Horns, root, new Vector3(0, 0.79f * h, 0.01f));
        foreach (var side in new[] { -1f, 1f })
        {
            var c = Part("Horn" + (side < 0 ? "L" : "R"), horns, Primitives.Cone(8), new Vector3(side * 0.06f, 0.03f, 0), new Vector3(0.045f, 0.1f, 0.045f), horn);
            // The negative factor leans each horn outward, away from the middle of the head.
            c.transform.localRotation = Quat.Euler(0, 0, side * -22f);
        }
    }

    /// <summary>
    /// Hiding the piece's own object hides all that is added beneath it later, so the parts stay
    /// active themselves and one SetActive(true) on the piece shows it whole.
    /// </summary>
    static Transform Piece(string name, Transform root, Vector3 pos)
    {
        var t = Pivot(name, root, pos);
        t.gameObject.SetActive(false);
        return t;
    }

    /// <summary>
    /// A pivot has no mesh and its scale is left alone. Parts are hung from pivots and never from
    /// other parts, because a part's uneven scale would stretch and skew its children.
    /// </summary>
    static Transform Pivot(string name, Transform parent, Vector3 localPos)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPos;
        return go.transform;
    }

    /// <summary>
    /// The size goes into the local scale, so one primitive shape serves many proportions. The
    /// object is returned because some callers still have to set a rotation.
    /// </summary>
    static GameObject Part(string name, Transform parent, Mesh mesh, Vector3 localPos, Vector3 size, Material mat)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPos;
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = mat;
        return go;
    }

    /// <summary>The character shader: "_MainColor" is the surface, "_Color" the flash tint mixed in by "_Yellow".</summary>
    internal static Material Mat(string name, Color c)
    {
        var m = new Material("Character", name) { color = c };
        m.SetColor("_MainColor", c);
        // At zero no flash tint is mixed in, so a new model shows its plain surface colour.
        m.SetFloat("_Yellow", 0f);
        return m;
    }

    /// <summary>
    /// Skin, hair, clothes and shoes come from the look, while eyes, mouth and spectacle frames
    /// have fixed colours for everyone. Each instance creates new materials, which keeps the looks
    /// independent of one another.
    /// </summary>
    sealed class MaterialSet
    {
        public readonly Material Skin, Hair, Shirt, Legs, Shoes, Eye, Mouth, Dark;
        public MaterialSet(CharacterLook l)
        {
            Skin = Mat("Skin", l.Skin);
            Hair = Mat("Hair", l.Hair);
            Shirt = Mat("Shirt", l.Shirt);
            Legs = Mat("Legs", l.Legs);
            Shoes = Mat("Shoes", l.Shoes);
            Eye = Mat("Eye", Color.FromBytes(30, 25, 30));
            Mouth = Mat("Mouth", Color.FromBytes(170, 60, 60));
            Dark = Mat("Frame", Color.FromBytes(25, 25, 30));
        }
    }
}
