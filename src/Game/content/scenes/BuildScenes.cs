/*
 * Builds two similar scenes from primitive meshes, with one flag choosing heaven or hell. Build
 * sets the mood and scenery, then pairs a list of seven group names with a dictionary of part
 * builders keyed "Group/Step"; Spot runs the builders of its group and leaves the results hidden.
 * The order in which objects are created matters, because spots are reached by child index and the
 * intro clip finds the camera by path. At run time BuildSite watches the hidden parts and puts the
 * building site away once all of them are active.
 */
using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// The heaven and hell build scenes: a landscape with seven build spots along the camera's path.
/// The scene's root holds the spots as its first children, in the order of the build table, then
/// the camera rig that its introduction flies. Each spot holds its button point (child 0), its
/// ground, a building site that clears away once everything there is built, and one object for
/// every name its steps show; every step adds to what the one before built.
/// </summary>
public static class BuildScenes
{
    public const string HeavenSceneName = "Heaven Game Scene";
    public const string HellSceneName = "Hell Game Scene";
    public const string RootName = "Build Scene";
    /// <summary>
    /// Also the first step of the paths in the intro clip, which are relative to the scene root, so
    /// the rig must stay a direct child of it under this name.
    /// </summary>
    public const string CameraRigName = "Camera Rig";
    public const float SpotSpacing = 9f;
    public const int SpotCount = 7;
    /// <summary>The path runs from here (position 0) leftwards in steps of this much, one waypoint per step.</summary>
    const float PathStartX = 9f, PathStep = 3f;
    /// <summary>
    /// Makes 24 waypoints from x = 9 to x = 9 - 23 * 3 = -60. Spot k lies at path position 3 + 3k,
    /// so the last spot, at x = -54, is position 21 and the path runs two steps beyond it. More
    /// spots or wider spacing need a longer path.
    /// </summary>
    const int PathSegments = 23;
    /// <summary>
    /// Serves as both the clip's length and the time handed to the main script, so the two stay
    /// equal.
    /// </summary>
    const float IntroSeconds = 4.3f;
    /// <summary>
    /// Used for the camera's resting tilt and for the first and last keys of the intro, so the
    /// flight starts and ends without a jerk.
    /// </summary>
    const float RestPitch = 24f;

    [ContentRegistrar]
    static void Register(Runtime rt)
    {
        rt.Scenes.Register(HeavenSceneName, _ => Build(true));
        rt.Scenes.Register(HellSceneName, _ => Build(false));
    }

    /// <summary>Where spot k stands.</summary>
    public static Vector3 SpotPosition(int k) => new(-SpotSpacing * k, 0, k % 2 == 0 ? 1.5f : -1.5f);

    sealed class Palette
    {
        /// <summary>
        /// The fields name roles, not looks: Green is a hedge in heaven and ember in hell, Water is
        /// molten rock in hell. Both palette methods must fill every field, because null! only
        /// quiets the compiler and the shape helpers are shared by both scenes.
        /// </summary>
        public Material Ground = null!, Main = null!, Trim = null!, Accent = null!, Glow = null!, Soft = null!, Green = null!, Water = null!;
        public Material Stake = null!, Tape = null!, Brick = null!;
    }

    /// <summary>
    /// The first string picks the shader and the second names the material. Each call makes a new
    /// material, so one meant for many shapes is made once and passed round.
    /// </summary>
    static Material Lit(string name, Color c) => new("Lit", name) { color = c };
    static Material Unlit(string name, Color c) => new("Unlit", name) { color = c };

    /// <summary>
    /// Runs anew for each scene build, so materials and objects belong to that build. The fog,
    /// ambient and sun values are set for both cases, which keeps one scene's mood from lingering
    /// in the other.
    /// </summary>
    static void Build(bool heaven)
    {
        var rt = Runtime.Require();
        var settings = rt.Rendering.Settings;
        settings.fog = true;
        settings.fogStartDistance = 45f;
        settings.fogEndDistance = 130f;
        settings.ambientLight = heaven ? new Color(0.58f, 0.64f, 0.82f) : new Color(0.55f, 0.32f, 0.3f);
        settings.ambientGroundColor = heaven ? new Color(0.6f, 0.58f, 0.55f) : new Color(0.3f, 0.08f, 0.05f);
        settings.fogColor = heaven ? new Color(0.88f, 0.94f, 1f) : new Color(0.45f, 0.1f, 0.05f);

        // Read only for the effect of asking for the instance; the value itself is not needed.
        _ = UIManager.Instance;
        var world = new GameObject("Landscape");
        var sky = Sky.Create(world.transform);
        // Heaven leaves the sky material as created; only hell sets this value.
        if (!heaven) sky.sharedMaterial!.SetFloat("_Invert", 1f);
        var sun = new GameObject("Directional Light", world.transform).AddComponent<Light>();
        sun.transform.rotation = Quat.Euler(48, -35, 0);
        sun.color = heaven ? new Color(1f, 0.96f, 0.86f) : new Color(1f, 0.62f, 0.42f);
        sun.intensity = heaven ? 0.85f : 0.75f;

        var p = heaven ? HeavenPalette() : HellPalette();
        if (heaven) HeavenScenery(world.transform, p); else HellScenery(world.transform, p);

        var root = new GameObject(RootName);
        var builders = heaven ? HeavenParts(p) : HellParts(p);
        // The index is the spot number and each name must equal the part before the slash in the
        // builder keys. A name with no matching key gives a spot without parts, whose building
        // site then never clears.
        string[] groups = heaven
            ? new[] { "Gate", "Fountain", "House", "Garden", "Temple", "Statue", "Bridge" }
            : new[] { "Gate", "Cauldron", "Tower", "LavaPool", "Throne", "Statue", "Bridge" };
        // Heights of the button points above each spot, matched to the groups by index, so both
        // arrays need SpotCount entries.
        float[] tops = heaven ? new[] { 3.4f, 2.4f, 3.8f, 2.8f, 4.2f, 3.6f, 2.8f } : new[] { 3.6f, 2.4f, 5.2f, 2.0f, 3.8f, 3.6f, 2.6f };
        // Must run before anything else is parented to the root, so that child k of the root is
        // spot k.
        for (int k = 0; k < SpotCount; k++)
            Spot(root.transform, k, groups[k], tops[k], builders, p, heaven);

        // Made after the spots to keep their child indices 0 to 6; the rig becomes child 7.
        var rig = BuildCameraRig(root.transform, heaven);
        BuildSceneMianScript main = heaven ? root.AddComponent<BuildSceneMain_Heaven>() : root.AddComponent<BuildSceneMain_Hell>();
        // The animator paths start below the root, so the controller belongs on a component of the
        // root itself.
        main.animatorController = IntroController();
        main.landFX = LandingBurst(heaven);
        main.aniTimeNum = IntroSeconds;
        var pan = root.AddComponent<BuildSceneCameraScript>();
        pan.dollyCart = rig;
        // Path position 3 is x = 9 - 3 * 3 = 0, in front of spot 0. The cart's first position and
        // the intro's first and last keys use the same 3; change them together or the view jumps
        // when the pan takes over.
        pan.startPosition = 3f;
        pan.moveSpeed = 1f;
    }

    // ---- camera ----

    static DollyCart BuildCameraRig(Transform root, bool heaven)
    {
        var rigGo = new GameObject(CameraRigName, root);
        var path = new GameObject("Dolly Path", rigGo.transform).AddComponent<DollyPath>();
        var points = new Vector3[PathSegments + 1];
        // A straight line parallel to the x axis, above and in front of the spots, which is why
        // smoothing is turned off below.
        for (int i = 0; i <= PathSegments; i++) points[i] = new Vector3(PathStartX - PathStep * i, 7.5f, -14.5f);
        path.waypoints = points;
        path.smooth = false;
        var cart = new GameObject("Dolly Cart", rigGo.transform).AddComponent<DollyCart>();
        cart.path = path;
        cart.positionUnits = DollyPositionUnits.PathUnits;
        // The cart only slides and never turns to follow the path, so the camera's own local tilt
        // decides where it looks.
        cart.updateRotation = false;
        cart.position = 3f;
        var camGo = new GameObject("Main Camera", cart.transform) { tag = "MainCamera" };
        camGo.transform.localRotation = Quat.Euler(RestPitch, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.farClipPlane = 260f;
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.backgroundColor = heaven ? Sky.HeavenHorizon : Sky.HellHorizon;
        // Comes last because it needs the path, units and position set above; it puts the cart on
        // the path before the scene is first shown.
        cart.Place();
        return cart;
    }

    /// <summary>
    /// The first visit's flight: up and back from the start, along the whole landscape high over
    /// the spots, and home again to the start view, where the pan takes over.
    /// </summary>
    static AnimatorController IntroController()
    {
        // These names must match the objects made in BuildCameraRig letter for letter, since the
        // clip finds its targets by path.
        const string cart = CameraRigName + "/Dolly Cart";
        const string cam = cart + "/Main Camera";
        // Three tracks share the key times 0, 1.0, 2.7 and 4.3 seconds. At 2.7 the cart is at
        // position 20, x = 9 - 60 = -51, near the last spot, and the camera sits 10 above and 9
        // behind it, at about (-51, 17.5, -23.5). The camera's offsets are relative to the cart,
        // so zero at both ends means the resting view.
        var clip = new AnimationClip("Intro", IntroSeconds, false)
            .AddFloat(cart, typeof(DollyCart), "position", KeyInterpolation.Smooth,
                (0f, 3f), (1.0f, 6f), (2.7f, 20f), (IntroSeconds, 3f))
            .AddPosition(cam, KeyInterpolation.Smooth,
                (0f, Vector3.Zero), (1.0f, new Vector3(0, 9f, -8f)), (2.7f, new Vector3(0, 10f, -9f)), (IntroSeconds, Vector3.Zero))
            .AddEulerAngles(cam, KeyInterpolation.Smooth,
                (0f, new Vector3(RestPitch, 0, 0)), (1.0f, new Vector3(40, 0, 0)), (2.7f, new Vector3(42, 0, 0)), (IntroSeconds, new Vector3(RestPitch, 0, 0)));
        var c = new AnimatorController("Build Intro");
        c.AddState(clip);
        return c;
    }

    // ---- spots ----

    delegate void PartBuilder(Transform part);

    /// <summary>
    /// Creates one spot in a fixed child order: button point, pad, site, then a group object that
    /// holds the parts. The group name does double duty as object name and as filter on the builder
    /// keys.
    /// </summary>
    static void Spot(Transform root, int k, string group, float top, Dictionary<string, PartBuilder> builders, Palette p, bool heaven)
    {
        var spot = new GameObject($"Spot {k} {group}", root);
        spot.transform.position = SpotPosition(k);
        // Must stay the first child, as the button point is looked up as child 0.
        var point = new GameObject("Button Point", spot.transform);
        point.transform.localPosition = new Vector3(0, top, 0);

        // A bridge brings its own landings at both ends, so it gets no pad under it.
        if (group != "Bridge") Pad(spot.transform, p, heaven);
        var site = BuildingSite(spot.transform, p);

        var groupT = new GameObject(group, spot.transform).transform;
        var parts = new List<GameObject>();
        foreach (var (name, build) in builders)
        {
            // The slash is part of the test, so a group never picks up keys of another whose name
            // merely begins the same way.
            if (!name.StartsWith(group + "/", StringComparison.Ordinal)) continue;
            // Cuts off the group and the slash: "Gate/Level1" with the group "Gate" starts at
            // index 5 and leaves "Level1" as the object's name.
            var part = new GameObject(name[(group.Length + 1)..], groupT);
            build(part.transform);
            // Built in full first and hidden after, so showing a step later is only a matter of
            // activating its object.
            part.SetActive(false);
            parts.Add(part);
        }
        // Gets every part of the spot, whatever its step, because the site may go only when the
        // last one is active.
        var s = spot.AddComponent<BuildSite>();
        s.site = site;
        s.parts = parts.ToArray();
    }

    static void Pad(Transform spot, Palette p, bool heaven)
    {
        if (heaven)
        {
            Shape(spot, "Pad", Primitives.Sphere(), new Vector3(0, -0.55f, 0), new Vector3(7.2f, 1.4f, 6.2f), p.Ground);
            // The rim's top is at 0.05 and the smaller disc above it reaches 0.07, so the disc
            // covers the middle and leaves a golden edge 0.2 wide. The small height difference
            // also keeps the two surfaces from flickering.
            Shape(spot, "Pad Rim", Primitives.Cylinder(24), new Vector3(0, 0.02f, 0), new Vector3(6f, 0.06f, 5f), p.Trim);
            Shape(spot, "Pad Top", Primitives.Cylinder(24), new Vector3(0, 0.04f, 0), new Vector3(5.6f, 0.06f, 4.6f), p.Soft);
        }
        else
        {
            // Seven sides give a rough rock outline where heaven has smooth discs of 24.
            Shape(spot, "Pad", Primitives.Cylinder(7), new Vector3(0, -0.5f, 0), new Vector3(7f, 1.1f, 6f), p.Ground);
            Shape(spot, "Pad Rim", Primitives.Cylinder(7), new Vector3(0, 0.06f, 0), new Vector3(6.2f, 0.1f, 5.2f), p.Soft);
        }
    }

    /// <summary>Stakes, a taped-off square and a pile of bricks: what a spot shows until it is finished.</summary>
    static GameObject BuildingSite(Transform spot, Palette p)
    {
        var site = new GameObject("Site", spot).transform;
        float hx = 2.4f, hz = 1.9f;
        // Listed going round the square, so that each corner and the next one form a side; the
        // tape loop relies on this order.
        var corners = new[] { new Vector3(-hx, 0, -hz), new Vector3(hx, 0, -hz), new Vector3(hx, 0, hz), new Vector3(-hx, 0, hz) };
        foreach (var c in corners) Shape(site, "Stake", Primitives.Cube(), c + new Vector3(0, 0.45f, 0), new Vector3(0.14f, 0.9f, 0.14f), p.Stake);
        for (int i = 0; i < 4; i++)
        {
            // The remainder closes the loop: side 3 runs from corner 3 back to corner 0.
            var a = corners[i]; var b = corners[(i + 1) % 4];
            var mid = (a + b) * 0.5f + new Vector3(0, 0.72f, 0);
            float len = Vector3.Distance(a, b);
            // Picks the axis along which the tape is stretched. Corners 0 and 1 differ in x, so
            // side 0 is 4.8 long in x; side 1 is 3.8 long in z.
            bool alongX = MathF.Abs(a.X - b.X) > 0.1f;
            Shape(site, "Tape", Primitives.Cube(), mid, alongX ? new Vector3(len, 0.1f, 0.03f) : new Vector3(0.03f, 0.1f, len), p.Tape);
        }
        for (int i = 0; i < 6; i++)
        {
            // Piles six bricks as 3, 2 and 1. Each row is centred on x = 1.2 by subtracting the
            // mean index of its bricks: row 0 gives 0.78, 1.2 and 1.62, row 1 (mean 3.5) gives
            // 0.99 and 1.41, and the last brick sits at 1.2.
            int row = i < 3 ? 0 : i < 5 ? 1 : 2;
            float x = 1.2f + (i - (row == 0 ? 1 : row == 1 ? 3.5f : 5)) * 0.42f;
            Shape(site, "Brick", Primitives.Cube(), new Vector3(x, 0.13f + row * 0.24f, -1.1f), new Vector3(0.38f, 0.22f, 0.3f), p.Brick);
        }
        Shape(site, "Plank", Primitives.Cube(), new Vector3(-1.2f, 0.08f, -1.0f), new Vector3(1.6f, 0.1f, 0.3f), p.Stake, 18);
        Shape(site, "Plank", Primitives.Cube(), new Vector3(-1.1f, 0.18f, -0.8f), new Vector3(1.5f, 0.1f, 0.3f), p.Stake, -12);
        return site.gameObject;
    }

    /// <summary>A road of straight slabs from spot to spot.</summary>
    static void SpotRoad(Transform world, string name, Material mat)
    {
        var road = new GameObject(name, world).transform;
        // One slab fewer than there are spots, since each joins spot k to the next.
        for (int k = 0; k < SpotCount - 1; k++)
        {
            var a = SpotPosition(k); var b = SpotPosition(k + 1);
            var mid = (a + b) * 0.5f;
            // The slab is long in z, so the angle is measured from z towards x, hence Atan2(x, z).
            // From spot 0 to spot 1 the step is (-9, -3), which gives about -108 degrees and a
            // length of 9.49; the next slab has z = +3 and about -72 degrees.
            float yaw = MathF.Atan2(b.X - a.X, b.Z - a.Z) * Mathf.Rad2Deg;
            // Shifted 1.2 towards the camera, so the road passes in front of the middle of the
            // spots.
            Shape(road, "Road", Cube, new Vector3(mid.X, 0.02f, mid.Z - 1.2f), new Vector3(1.1f, 0.08f, Vector3.Distance(a, b)), mat, yaw);
        }
    }

    /// <summary>
    /// Position, turn and scale are local to the parent. The numbers in the builders treat a
    /// primitive as one unit in size and centred on its origin, so a piece of height h whose foot
    /// is at y is placed at y + h / 2.
    /// </summary>
    static GameObject Shape(Transform parent, string name, Mesh mesh, Vector3 localPos, Vector3 scale, Material mat, float yaw = 0f, Vector3? euler = null)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPos;
        // A full rotation, when given, replaces yaw; the two are not combined.
        go.transform.localRotation = euler is { } e ? Quat.Euler(e.X, e.Y, e.Z) : Quat.Euler(0, yaw, 0);
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = mat;
        return go;
    }

    /// <summary>
    /// These are properties, so each use calls Primitives again rather than reading a stored mesh.
    /// </summary>
    static Mesh Cube => Primitives.Cube();
    static Mesh Ball => Primitives.Sphere();
    static Mesh Cyl => Primitives.Cylinder(16);
    static Mesh Cone => Primitives.Cone(16);
    static Mesh Pyramid => Primitives.Cone(4);
    /// <summary>
    /// Lies flat when not turned, as the fountain's rim shows; a turn of 90 degrees about x stands
    /// it upright, facing the camera.
    /// </summary>
    static Mesh Ring => Primitives.Torus(0.4f, 0.08f);

    /// <summary>An arc of small pieces in the x-y plane, centred at <paramref name="c"/>.</summary>
    static void Arc(Transform t, string name, Vector3 c, float radius, float size, Material m, int n = 14, float from = 0f, float to = 180f)
    {
        for (int i = 0; i < n; i++)
        {
            // Both ends are included, so n pieces make n - 1 gaps and n must be at least 2; with 1
            // the division is zero by zero. Angles start at +x and rise through the top: 13 pieces
            // from 0 to 180 stand 15 degrees apart.
            float a = (from + (to - from) * i / (n - 1)) * Mathf.Deg2Rad;
            Shape(t, name, Ball, c + new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0), new Vector3(size), m);
        }
    }

    // ---- shared shapes ----

    static void Pillars(Transform t, Material m, Material cap, float h, float x = 1.6f)
    {
        // The material called cap goes on the square foot, not the top. A pillar of height 3.2
        // starts on the foot at 0.4 and ends at 3.6, and the gate's lintel is placed to rest
        // there.
        foreach (float s in new[] { -x, x })
        {
            Shape(t, "Base", Cube, new Vector3(s, 0.2f, 0), new Vector3(0.9f, 0.4f, 0.9f), cap);
            Shape(t, "Pillar", Cyl, new Vector3(s, 0.4f + h / 2, 0), new Vector3(0.62f, h, 0.62f), m);
        }
    }

    /// <summary>
    /// The y is the height of the surface to stand on. The statues pass 1.46, which is the top of
    /// Plinth, so a change to either needs the other changed too.
    /// </summary>
    static void Figure(Transform t, Material body, Material head, float y)
    {
        Shape(t, "Body", Primitives.Capsule(), new Vector3(0, y + 1.0f, 0), new Vector3(0.9f, 0.55f, 0.8f), body);
        Shape(t, "Head", Ball, new Vector3(0, y + 2.25f, 0), new Vector3(0.75f), head);
    }

    static void Plinth(Transform t, Material a, Material b)
    {
        Shape(t, "Step", Cube, new Vector3(0, 0.25f, 0), new Vector3(2.4f, 0.5f, 2.4f), a);
        Shape(t, "Block", Cube, new Vector3(0, 0.9f, 0), new Vector3(1.6f, 0.8f, 1.6f), b);
        // Centred at 1.38 and 0.16 thick, so the plinth ends at 1.46, the height given to Figure.
        Shape(t, "Top", Cube, new Vector3(0, 1.38f, 0), new Vector3(1.9f, 0.16f, 1.9f), a);
    }

    static void BridgeDeck(Transform t, Material deck, Material beam)
    {
        Shape(t, "Deck", Cube, new Vector3(0, 0.3f, 0), new Vector3(6.4f, 0.28f, 2f), deck);
        // Seven planks from x = -2.7 to 2.7. They are 0.1 wider than the deck and rise just above
        // it, so their ends show at the sides.
        for (int i = -3; i <= 3; i++) Shape(t, "Plank", Cube, new Vector3(i * 0.9f, 0.47f, 0), new Vector3(0.7f, 0.08f, 2.1f), beam);
    }

    static void BridgeRails(Transform t, Material post, Material rail)
    {
        foreach (float z in new[] { -1f, 1f })
        {
            // Posts reach from 0.45 to 1.45, that is from the deck's surface to the middle of the
            // rail.
            for (int i = -3; i <= 3; i++) Shape(t, "Post", Cyl, new Vector3(i * 1f, 0.95f, z), new Vector3(0.16f, 1f, 0.16f), post);
            Shape(t, "Rail", Cube, new Vector3(0, 1.45f, z), new Vector3(6.4f, 0.12f, 0.14f), rail);
        }
        // Lamp posts stand only on the camera's side of the bridge.
        foreach (float x in new[] { -2.2f, 2.2f }) Shape(t, "Lamp Post", Cyl, new Vector3(x, 1.7f, -1f), new Vector3(0.22f, 2.4f, 0.22f), post);
    }

    // ---- heaven ----

    static Palette HeavenPalette() => new()
    {
        Ground = Lit("Cloud", new Color(0.98f, 0.99f, 1f)),
        Main = Lit("Marble", new Color(0.99f, 0.95f, 0.88f)),
        Trim = Lit("Gold", Color.FromBytes(0xF5, 0xC2, 0x3A)),
        Accent = Lit("Sky Blue", Color.FromBytes(0x8C, 0xC8, 0xFF)),
        Glow = Unlit("Light", Color.FromBytes(0xFF, 0xF1, 0xA8)),
        Soft = Lit("Cloud Shade", new Color(0.78f, 0.86f, 0.99f)),
        Green = Lit("Hedge", Color.FromBytes(0x8F, 0xD6, 0x7A)),
        Water = new Material("Transparent", "Water") { color = new Color(0.5f, 0.8f, 1f, 0.7f) },
        Stake = Lit("Stake", Color.FromBytes(0xC8, 0x9A, 0x5E)),
        Tape = Lit("Tape", Color.FromBytes(0xFF, 0xD2, 0x3F)),
        Brick = Lit("Stone", Color.FromBytes(0xD9, 0xB8, 0x86)),
    };

    /// <summary>
    /// Returns delegates and creates no objects itself; Spot calls them with the part to fill. A
    /// key is "Group/Step", and the step becomes the object's name, so renaming a key changes what
    /// the building steps can find.
    /// </summary>
    static Dictionary<string, PartBuilder> HeavenParts(Palette p)
    {
        var pink = Lit("Blossom", Color.FromBytes(0xFF, 0xB3, 0xD1));
        // Each string holds red, green and blue as two hex digits each: "FF5A5A" becomes 255, 90,
        // 90. The index in the array is the band's place, counted from the outside.
        var rainbow = new[] { "FF5A5A", "FF9F3A", "FFE14A", "6FD96F", "5AB4FF", "A77BFF" }
            .Select((h, i) => Unlit("Rainbow " + i, Color.FromBytes(Convert.ToByte(h[..2], 16), Convert.ToByte(h[2..4], 16), Convert.ToByte(h[4..], 16)))).ToArray();
        return new()
        {
            ["Gate/Level1"] = t => Pillars(t, p.Main, p.Soft, 3.2f),
            ["Gate/Level2"] = t =>
            {
                // The underside is at 3.85 - 0.25 = 3.6, exactly the top of the pillars from the
                // step before.
                Shape(t, "Lintel", Cube, new Vector3(0, 3.85f, 0), new Vector3(4.3f, 0.5f, 0.9f), p.Main);
                Shape(t, "Trim", Cube, new Vector3(0, 3.55f, 0), new Vector3(4.5f, 0.14f, 1f), p.Trim);
                Shape(t, "Keystone", Ball, new Vector3(0, 4.3f, 0), new Vector3(0.6f), p.Trim);
            },
            ["Gate/Level3"] = t =>
            {
                foreach (float s in new[] { -1.6f, 1.6f }) Shape(t, "Spire", Cone, new Vector3(s, 4.6f, 0), new Vector3(0.6f, 1f, 0.6f), p.Trim);
                // Turned upright so that it reads as a circle from the front, unlike the statue's
                // halo, which lies flat above the head.
                Shape(t, "Halo", Ring, new Vector3(0, 4.9f, 0), new Vector3(2.4f, 2.4f, 2.4f), p.Trim, euler: new Vector3(90, 0, 0));
            },
            ["Gate/Lamps"] = t =>
            {
                foreach (float s in new[] { -2.7f, 2.7f })
                {
                    Shape(t, "Post", Cyl, new Vector3(s, 0.8f, -0.4f), new Vector3(0.14f, 1.6f, 0.14f), p.Trim);
                    Shape(t, "Lamp", Ball, new Vector3(s, 1.75f, -0.4f), new Vector3(0.45f), p.Glow);
                }
            },
            ["Fountain/Level1"] = t =>
            {
                Shape(t, "Basin", Cyl, new Vector3(0, 0.3f, 0), new Vector3(3.4f, 0.6f, 3.4f), p.Main);
                Shape(t, "Rim", Ring, new Vector3(0, 0.62f, 0), new Vector3(4.2f, 1.5f, 4.2f), p.Trim);
            },
            ["Fountain/Level2"] = t =>
            {
                Shape(t, "Column", Cyl, new Vector3(0, 1.3f, 0), new Vector3(0.5f, 1.6f, 0.5f), p.Main);
                Shape(t, "Bowl", Primitives.Frustum(0.35f, 0.5f, 1f, 16), new Vector3(0, 2.2f, 0), new Vector3(1.8f, 0.35f, 1.8f), p.Main);
                Shape(t, "Finial", Ball, new Vector3(0, 2.65f, 0), new Vector3(0.45f), p.Trim);
            },
            ["Fountain/Water"] = t =>
            {
                // The surface ends at 0.61, only 0.01 above the basin's top at 0.6, so the water
                // shows instead of being buried in the stone.
                Shape(t, "Pool", Cyl, new Vector3(0, 0.58f, 0), new Vector3(3.0f, 0.06f, 3.0f), p.Water);
                Shape(t, "Upper", Cyl, new Vector3(0, 2.38f, 0), new Vector3(1.6f, 0.05f, 1.6f), p.Water);
                // Two arcs, 10 to 80 degrees and 100 to 170, leave a gap at the top so the jets
                // fall to either side.
                Arc(t, "Jet", new Vector3(0, 2.4f, 0), 0.9f, 0.18f, p.Water, 8, 10, 80);
                Arc(t, "Jet", new Vector3(0, 2.4f, 0), 0.9f, 0.18f, p.Water, 8, 100, 170);
            },
            ["House/Level1"] = t =>
            {
                Shape(t, "Walls", Cube, new Vector3(0, 1.1f, 0), new Vector3(3.2f, 2.2f, 2.6f), p.Main);
                // The front wall is at z = -1.3, the side that faces the camera. Door and windows
                // are centred just in front of it, so they stand out and do not share its plane.
                Shape(t, "Door", Cube, new Vector3(0, 0.65f, -1.31f), new Vector3(0.75f, 1.3f, 0.06f), p.Trim);
                foreach (float s in new[] { -1f, 1f }) Shape(t, "Window", Cube, new Vector3(s, 1.45f, -1.31f), new Vector3(0.55f, 0.55f, 0.06f), p.Accent);
            },
            ["House/Level2"] = t => Shape(t, "Roof", Pyramid, new Vector3(0, 2.85f, 0), new Vector3(4.6f, 1.5f, 3.9f), p.Accent, 45),
            ["House/Level3"] = t =>
            {
                // Reaches from 2.7 to 4.5 and so starts inside the roof, which leaves no gap under
                // it on the slopes.
                Shape(t, "Tower", Cube, new Vector3(0, 3.6f, 0), new Vector3(1.1f, 1.8f, 1.1f), p.Main);
                Shape(t, "Bell", Ball, new Vector3(0, 3.9f, -0.56f), new Vector3(0.4f), p.Trim);
            },
            ["House/Level4"] = t =>
            {
                Shape(t, "Dome", Ball, new Vector3(0, 4.7f, 0), new Vector3(1.3f), p.Trim);
                Shape(t, "Spire", Cone, new Vector3(0, 5.6f, 0), new Vector3(0.3f, 0.9f, 0.3f), p.Trim);
            },
            ["House/Garden"] = t =>
            {
                foreach (float s in new[] { -2.2f, 2.2f })
                {
                    Shape(t, "Hedge", Cube, new Vector3(s, 0.35f, -0.4f), new Vector3(0.6f, 0.7f, 2.6f), p.Green);
                    Shape(t, "Flower", Ball, new Vector3(s, 0.8f, -1.4f), new Vector3(0.4f), pink);
                }
            },
            ["Garden/Level1"] = t =>
            {
                Shape(t, "Lawn", Cyl, new Vector3(0, 0.1f, 0), new Vector3(4.8f, 0.2f, 3.8f), p.Green);
                // The remainder moves every second bush back by 0.3, so the row zigzags.
                for (int i = 0; i < 5; i++) Shape(t, "Bush", Ball, new Vector3(-1.8f + i * 0.9f, 0.4f, -1.4f + (i % 2) * 0.3f), new Vector3(0.6f), p.Green);
            },
            ["Garden/Level2"] = t =>
            {
                foreach (var (x, z) in new[] { (-1.4f, 0.6f), (1.4f, 0.5f), (0f, 1.2f) })
                {
                    Shape(t, "Trunk", Cyl, new Vector3(x, 1f, z), new Vector3(0.25f, 1.8f, 0.25f), p.Stake);
                    Shape(t, "Crown", Ball, new Vector3(x, 2.3f, z), new Vector3(1.5f), pink);
                }
            },
            ["Garden/Level3"] = t =>
            {
                Arc(t, "Arch", new Vector3(0, 0.1f, -1.2f), 1.6f, 0.38f, pink, 13);
                Arc(t, "Arch Leaves", new Vector3(0, 0.1f, -1.2f), 1.6f, 0.3f, p.Green, 7, 15, 165);
                Shape(t, "Birdbath", Cyl, new Vector3(0, 0.5f, 0.2f), new Vector3(0.9f, 0.16f, 0.9f), p.Trim);
            },
            ["Temple/Level1"] = t =>
            {
                // Each step is 0.3 high and smaller than the one below: 5.2, 4.7, then 4.2 wide.
                // The top one ends at 0.9, where the columns start.
                for (int i = 0; i < 3; i++) Shape(t, "Step", Cube, new Vector3(0, 0.15f + i * 0.3f, 0), new Vector3(5.2f - i * 0.5f, 0.3f, 4f - i * 0.4f), p.Main);
            },
            ["Temple/Level2"] = t =>
            {
                // Eight columns in two rows. At a centre of 2.05 and a height of 2.3 they run from
                // 0.9 to 3.2, just into the beam of the next step.
                for (int i = 0; i < 4; i++)
                    foreach (float z in new[] { -1.3f, 1.3f })
                        Shape(t, "Column", Cyl, new Vector3(-1.8f + i * 1.2f, 2.05f, z), new Vector3(0.45f, 2.3f, 0.45f), p.Main);
            },
            ["Temple/Level3"] = t =>
            {
                Shape(t, "Beam", Cube, new Vector3(0, 3.35f, 0), new Vector3(4.7f, 0.35f, 3.4f), p.Main);
                Shape(t, "Frieze", Cube, new Vector3(0, 3.2f, -1.72f), new Vector3(4.7f, 0.12f, 0.05f), p.Trim);
                Shape(t, "Pediment", Pyramid, new Vector3(0, 4.05f, 0), new Vector3(5.2f, 1.1f, 3.8f), p.Main, 45);
            },
            ["Temple/Level4"] = t =>
            {
                Shape(t, "Dome", Ball, new Vector3(0, 4.7f, 0), new Vector3(1.6f), p.Trim);
                Shape(t, "Halo", Ring, new Vector3(0, 5.9f, 0), new Vector3(1.8f, 1.8f, 1.8f), p.Glow, euler: new Vector3(90, 0, 0));
            },
            ["Statue/Level1"] = t => Plinth(t, p.Main, p.Soft),
            ["Statue/Level2"] = t => Figure(t, p.Main, p.Main, 1.46f),
            ["Statue/Level3"] = t =>
            {
                // The sign s mirrors place and tilt together, so both wings lean outwards; the
                // horns in hell use the same trick.
                foreach (float s in new[] { -1f, 1f })
                    Shape(t, "Wing", Ball, new Vector3(s * 0.95f, 3.0f, 0.2f), new Vector3(0.5f, 1.6f, 0.9f), p.Main, euler: new Vector3(0, 0, s * -28));
                Shape(t, "Halo", Ring, new Vector3(0, 4.35f, 0), new Vector3(1.3f, 1.3f, 1.3f), p.Trim);
            },
            ["Bridge/Level1"] = t =>
            {
                BridgeDeck(t, p.Main, p.Soft);
                // These stand in for the pad that Spot leaves out for a bridge.
                foreach (float s in new[] { -3.8f, 3.8f }) Shape(t, "Landing", Ball, new Vector3(s, -0.3f, 0), new Vector3(3.2f, 1.3f, 3.2f), p.Ground);
            },
            ["Bridge/Level2"] = t => BridgeRails(t, p.Trim, p.Trim),
            ["Bridge/Rainbow"] = t =>
            {
                // Radii shrink by 0.34 from 3.7 to 2.0 while the pieces are 0.42 across, so
                // neighbouring bands overlap. At z = 1.4 the rainbow stands behind the deck.
                for (int i = 0; i < rainbow.Length; i++) Arc(t, "Band " + i, new Vector3(0, 0.4f, 1.4f), 3.7f - i * 0.34f, 0.42f, rainbow[i], 26);
            },
        };
    }

    static void HeavenScenery(Transform world, Palette p)
    {
        // A fixed seed gives the same clouds on every build. All loops below draw from this one
        // generator in turn, so adding or removing a draw changes everything after it.
        var rng = new System.Random(7);
        var floor = new GameObject("Cloud Floor", world).transform;
        Shape(floor, "Cloud Sea", Cyl, new Vector3(-25f, -2.2f, 5f), new Vector3(150f, 0.4f, 70f), Lit("Cloud Sea", new Color(0.74f, 0.82f, 1f)));
        // A sea of cloud under and around the spots.
        for (int i = 0; i < 70; i++)
        {
            // The upper bound of Next is not included, so this shifts a puff by -1.0 to 0.9. The
            // row runs from about x = 16 to -74, well past the last spot at -54.
            float x = 16f - i * 1.3f + rng.Next(-10, 10) * 0.1f;
            float z = rng.Next(-2, 4) * 2f + 6f;
            float s = 4f + rng.Next(0, 30) * 0.1f;
            Shape(floor, "Puff", Ball, new Vector3(x, -1.8f - rng.Next(0, 8) * 0.1f, z), new Vector3(s * 1.6f, s * 0.5f, s), i % 3 == 0 ? p.Soft : p.Ground);
        }
        for (int i = 0; i < 60; i++)
        {
            float x = 16f - i * 1.5f;
            Shape(floor, "Near Puff", Ball, new Vector3(x, -2.6f, -11f + rng.Next(0, 30) * 0.1f), new Vector3(5f, 1.6f, 4f), i % 4 == 0 ? p.Soft : p.Ground);
        }
        // Smaller puffs nearer the spots than the row before, at z = -7 to -8.9, all in the plain
        // cloud colour.
        for (int i = 0; i < 40; i++)
        {
            float x = 16f - i * 2.2f;
            Shape(floor, "Front Puff", Ball, new Vector3(x, -1.9f, -7f - rng.Next(0, 20) * 0.1f), new Vector3(3.5f, 1.2f, 2.4f), p.Ground);
        }
        // A golden road joins the spots.
        SpotRoad(world, "Golden Road", p.Trim);
        // Far cloud banks, light shafts and the sun behind them.
        var far = new GameObject("Far Clouds", world).transform;
        for (int i = 0; i < 18; i++)
        {
            float x = 20f - i * 5.5f;
            float s = 6f + rng.Next(0, 40) * 0.1f;
            Shape(far, "Bank", Ball, new Vector3(x, 1f + rng.Next(0, 20) * 0.1f, 34f + rng.Next(0, 10)), new Vector3(s * 1.8f, s, s), i % 2 == 0 ? p.Ground : p.Soft);
        }
        var shaft = new Material("Transparent", "Light Shaft") { color = new Color(1f, 0.95f, 0.7f, 0.22f) };
        for (int i = 0; i < 6; i++)
            Shape(far, "Light Shaft", Cyl, new Vector3(6f - i * 13f, 14f, 26f), new Vector3(2.2f, 34f, 2.2f), shaft, euler: new Vector3(0, 0, 12));
        Shape(far, "Sun", Ball, new Vector3(-28f, 26f, 70f), new Vector3(12f), p.Glow);
        // Stands upright and one unit nearer the camera than the sun's centre, so the ring shows
        // round the disc.
        Shape(far, "Sun Ring", Ring, new Vector3(-28f, 26f, 69f), new Vector3(24f, 24f, 24f), p.Trim, euler: new Vector3(90, 0, 0));
    }

    // ---- hell ----

    static Palette HellPalette() => new()
    {
        Ground = Lit("Basalt", Color.FromBytes(0x2A, 0x1E, 0x22)),
        Main = Lit("Dark Stone", Color.FromBytes(0x4A, 0x32, 0x36)),
        Trim = Lit("Blood Red", Color.FromBytes(0xB8, 0x1E, 0x1E)),
        Accent = Lit("Iron", Color.FromBytes(0x3A, 0x3C, 0x44)),
        Glow = Unlit("Lava", Color.FromBytes(0xFF, 0x7A, 0x1A)),
        Soft = Lit("Ash", Color.FromBytes(0x5C, 0x44, 0x44)),
        Green = Lit("Ember", Color.FromBytes(0xFF, 0x45, 0x1A)),
        Water = Unlit("Molten", Color.FromBytes(0xFF, 0xB0, 0x2A)),
        Stake = Lit("Charred Wood", Color.FromBytes(0x5A, 0x36, 0x24)),
        Tape = Lit("Warning", Color.FromBytes(0xFF, 0x3A, 0x2A)),
        Brick = Lit("Rubble", Color.FromBytes(0x6A, 0x4E, 0x4A)),
    };

    /// <summary>
    /// Works as HeavenParts does, with keys that must begin with the hell group names; Spot cannot
    /// tell the two dictionaries apart.
    /// </summary>
    static Dictionary<string, PartBuilder> HellParts(Palette p)
    {
        var bone = Lit("Bone", Color.FromBytes(0xEE, 0xE4, 0xCC));
        var black = Lit("Obsidian", Color.FromBytes(0x16, 0x12, 0x16));
        return new()
        {
            ["Gate/Level1"] = t => Pillars(t, p.Main, black, 3.4f),
            ["Gate/Level2"] = t =>
            {
                // Centred at 4.05 to sit on pillars that end at 0.4 + 3.4 = 3.8, sinking in
                // slightly. Hell's pillars are taller than heaven's, so the heights are not
                // interchangeable.
                Shape(t, "Lintel", Cube, new Vector3(0, 4.05f, 0), new Vector3(4.4f, 0.55f, 0.9f), black);
                for (int i = -2; i <= 2; i++) Shape(t, "Spike", Cone, new Vector3(i * 0.9f, 4.65f, 0), new Vector3(0.35f, 0.8f, 0.35f), p.Trim);
            },
            ["Gate/Level3"] = t =>
            {
                Shape(t, "Skull", Ball, new Vector3(0, 5.2f, -0.1f), new Vector3(1.1f, 1f, 1f), bone);
                foreach (float s in new[] { -0.22f, 0.22f }) Shape(t, "Eye", Ball, new Vector3(s, 5.25f, -0.55f), new Vector3(0.25f), p.Glow);
                foreach (float s in new[] { -1f, 1f }) Shape(t, "Horn", Cone, new Vector3(s * 0.75f, 5.7f, 0), new Vector3(0.3f, 0.9f, 0.3f), bone, euler: new Vector3(0, 0, s * -35));
            },
            ["Gate/Chains"] = t =>
            {
                // Each half hangs from a pillar towards the middle. Links 0 to 2 drop from 3.6 to
                // 3.0; from link 3 on the added term cancels the drop, so the rest stay level at
                // 3.0 and end at x = 0.32 from the centre. Every second link is turned by 90
                // degrees, as in a real chain.
                foreach (float s in new[] { -1f, 1f })
                    for (int i = 0; i < 5; i++)
                        Shape(t, "Link", Ring, new Vector3(s * (1.6f - i * 0.32f), 3.6f - i * 0.3f + (i > 2 ? (i - 2) * 0.3f : 0), -0.5f), new Vector3(0.5f), p.Accent, euler: new Vector3(90, i % 2 == 0 ? 0 : 90, 0));
            },
            ["Cauldron/Level1"] = t =>
            {
                Shape(t, "Pot", Ball, new Vector3(0, 1.0f, 0), new Vector3(2.6f, 2f, 2.6f), black);
                Shape(t, "Rim", Ring, new Vector3(0, 1.8f, 0), new Vector3(3.1f, 2f, 3.1f), p.Accent);
            },
            ["Cauldron/Level2"] = t =>
            {
                foreach (float s in new[] { -1f, 1f })
                {
                    Shape(t, "Leg", Cube, new Vector3(s * 1.3f, 1.1f, 0), new Vector3(0.25f, 2.2f, 0.25f), p.Accent, euler: new Vector3(0, 0, s * 12));
                    Shape(t, "Skull", Ball, new Vector3(s * 1.3f, 1.2f, -0.3f), new Vector3(0.45f), bone);
                }
                Shape(t, "Brew", Cyl, new Vector3(0, 1.78f, 0), new Vector3(2.1f, 0.06f, 2.1f), p.Green);
                Arc(t, "Bubble", new Vector3(0, 1.75f, 0), 0.5f, 0.3f, p.Green, 4, 20, 160);
            },
            ["Cauldron/Fire"] = t =>
            {
                for (int i = 0; i < 6; i++)
                {
                    // Six flames in a ring, 60 degrees apart. Odd ones are taller, 1.3 against
                    // 0.9, and use the other colour.
                    float a = i * 60f * Mathf.Deg2Rad;
                    Shape(t, "Flame", Cone, new Vector3(MathF.Cos(a) * 1.0f, 0.45f, MathF.Sin(a) * 1.0f), new Vector3(0.6f, 0.9f + (i % 2) * 0.4f, 0.6f), i % 2 == 0 ? p.Glow : p.Water);
                }
                // Belongs to the part, so the sparks stay hidden with it until this step is shown.
                Embers(t, new Vector3(0, 0.5f, 0), 1.2f, 10f);
            },
            ["Tower/Level1"] = t =>
            {
                Shape(t, "Base", Primitives.Cylinder(8), new Vector3(0, 1.2f, 0), new Vector3(2.8f, 2.4f, 2.8f), p.Main);
                Shape(t, "Door", Cube, new Vector3(0, 0.7f, -1.32f), new Vector3(0.8f, 1.4f, 0.1f), p.Glow);
            },
            ["Tower/Level2"] = t =>
            {
                // The tower is stacked without gaps: base 0 to 2.4, this piece to 4.2, the top to
                // 5.0 and the spire to 7.2. Changing one height means moving everything above it.
                Shape(t, "Middle", Primitives.Cylinder(8), new Vector3(0, 3.3f, 0), new Vector3(2.3f, 1.8f, 2.3f), black);
                foreach (float s in new[] { -0.5f, 0.5f }) Shape(t, "Slit", Cube, new Vector3(s, 3.4f, -1.12f), new Vector3(0.16f, 0.6f, 0.08f), p.Glow);
            },
            ["Tower/Level3"] = t =>
            {
                Shape(t, "Top", Primitives.Cylinder(8), new Vector3(0, 4.6f, 0), new Vector3(2.8f, 0.8f, 2.8f), p.Main);
                for (int i = 0; i < 8; i++)
                {
                    // The half step of 22.5 degrees keeps a merlon from standing straight ahead
                    // over the door; the angle is measured from z, hence Sin for x.
                    float a = (i * 45f + 22.5f) * Mathf.Deg2Rad;
                    Shape(t, "Merlon", Cube, new Vector3(MathF.Sin(a) * 1.25f, 5.2f, MathF.Cos(a) * 1.25f), new Vector3(0.45f, 0.45f, 0.45f), p.Main);
                }
            },
            ["Tower/Level4"] = t => Shape(t, "Spire", Primitives.Cone(8), new Vector3(0, 6.1f, 0), new Vector3(2.2f, 2.2f, 2.2f), p.Trim),
            ["Tower/Flag"] = t =>
            {
                // Starts at 6.9, a little below the spire's tip at 7.2, so the pole appears
                // planted in it.
                Shape(t, "Pole", Cyl, new Vector3(0, 7.7f, 0), new Vector3(0.1f, 1.6f, 0.1f), black);
                Shape(t, "Banner", Cube, new Vector3(0.55f, 8.1f, 0), new Vector3(1f, 0.6f, 0.05f), p.Trim);
            },
            ["LavaPool/Level1"] = t =>
            {
                for (int i = 0; i < 10; i++)
                {
                    // Ten rocks, 36 degrees apart on an oval of 2 by 1.6 that encloses the lava.
                    // The changing yaw hides that they share one coarse shape.
                    float a = i * 36f * Mathf.Deg2Rad;
                    Shape(t, "Rock", Primitives.Sphere(6, 4), new Vector3(MathF.Cos(a) * 2f, 0.3f, MathF.Sin(a) * 1.6f), new Vector3(1f, 0.7f, 0.9f), black, i * 37);
                }
            },
            ["LavaPool/Level2"] = t =>
            {
                Shape(t, "Lava", Cyl, new Vector3(0, 0.22f, 0), new Vector3(3.6f, 0.1f, 2.9f), p.Glow);
                Shape(t, "Crust", Primitives.Sphere(6, 4), new Vector3(0.6f, 0.3f, 0.3f), new Vector3(0.7f, 0.15f, 0.5f), p.Main);
                Embers(t, new Vector3(0, 0.3f, 0), 1.4f, 8f);
            },
            ["LavaPool/Level3"] = t =>
            {
                Shape(t, "Spout", Primitives.Cone(6), new Vector3(-1.6f, 1.3f, 1.2f), new Vector3(1.6f, 2.6f, 1.6f), black);
                Shape(t, "Lava Fall", Cube, new Vector3(-1.3f, 1.2f, 0.7f), new Vector3(0.4f, 2.2f, 0.2f), p.Water, euler: new Vector3(-20, 0, 0));
                Shape(t, "Geyser", Cone, new Vector3(1.0f, 0.9f, 0f), new Vector3(0.5f, 1.4f, 0.5f), p.Water);
            },
            ["Throne/Level1"] = t =>
            {
                Shape(t, "Dais", Primitives.Cylinder(6), new Vector3(0, 0.25f, 0), new Vector3(4.2f, 0.5f, 3.4f), black);
                Shape(t, "Step", Primitives.Cylinder(6), new Vector3(0, 0.6f, 0), new Vector3(3.2f, 0.3f, 2.6f), p.Main);
            },
            ["Throne/Level2"] = t =>
            {
                Shape(t, "Seat", Cube, new Vector3(0, 1.25f, 0.2f), new Vector3(1.8f, 1f, 1.4f), p.Trim);
                foreach (float s in new[] { -1f, 1f }) Shape(t, "Arm", Cube, new Vector3(s * 0.95f, 1.7f, 0.2f), new Vector3(0.3f, 0.5f, 1.4f), black);
            },
            ["Throne/Level3"] = t =>
            {
                Shape(t, "Back", Cube, new Vector3(0, 2.8f, 0.8f), new Vector3(1.9f, 2.6f, 0.3f), p.Trim);
                // The middle spike stands 0.3 higher than its neighbours, since Abs(i) is 0 there
                // and 1 on either side.
                for (int i = -1; i <= 1; i++) Shape(t, "Spike", Cone, new Vector3(i * 0.65f, 4.5f - MathF.Abs(i) * 0.3f, 0.8f), new Vector3(0.4f, 1f, 0.4f), black);
            },
            ["Throne/Level4"] = t =>
            {
                foreach (float s in new[] { -1f, 1f })
                    Shape(t, "Horn", Cone, new Vector3(s * 1.25f, 4.2f, 0.8f), new Vector3(0.45f, 1.6f, 0.45f), bone, euler: new Vector3(0, 0, s * -30));
                Shape(t, "Gem", Ball, new Vector3(0, 3.4f, 0.62f), new Vector3(0.5f), p.Glow);
            },
            ["Statue/Level1"] = t => Plinth(t, black, p.Main),
            ["Statue/Level2"] = t => Figure(t, p.Trim, p.Trim, 1.46f),
            ["Statue/Level3"] = t =>
            {
                foreach (float s in new[] { -1f, 1f })
                {
                    Shape(t, "Wing", Primitives.Cone(3), new Vector3(s * 1.1f, 3.1f, 0.3f), new Vector3(0.3f, 1.8f, 1.2f), black, euler: new Vector3(0, 0, s * -55));
                    Shape(t, "Horn", Cone, new Vector3(s * 0.3f, 4.2f, 0), new Vector3(0.2f, 0.6f, 0.2f), bone, euler: new Vector3(0, 0, s * -25));
                }
                Shape(t, "Tail", Primitives.Cone(6), new Vector3(0, 2.1f, 0.7f), new Vector3(0.2f, 1.4f, 0.2f), p.Trim, euler: new Vector3(-60, 0, 0));
            },
            ["Bridge/Level1"] = t =>
            {
                BridgeDeck(t, black, p.Stake);
                // Rock ends in place of the pad, as in heaven.
                foreach (float s in new[] { -3.8f, 3.8f }) Shape(t, "Landing", Primitives.Cylinder(7), new Vector3(s, -0.3f, 0), new Vector3(2.8f, 1.2f, 2.8f), p.Ground);
            },
            ["Bridge/Level2"] = t => BridgeRails(t, p.Accent, p.Trim),
            ["Bridge/Bones"] = t =>
            {
                // Four bones a side, at x = -3, -1, 1 and 3. They start at 1.45, the height of the
                // rails, so this step counts on the rails being there already.
                foreach (float z in new[] { -1f, 1f })
                    for (int i = -3; i <= 3; i += 2)
                    {
                        Shape(t, "Bone", Cyl, new Vector3(i, 1.9f, z), new Vector3(0.16f, 0.9f, 0.16f), bone);
                        Shape(t, "Skull", Ball, new Vector3(i, 2.5f, z), new Vector3(0.42f), bone);
                    }
            },
        };
    }

    /// <summary>A puff of sparkles (heaven) or sparks (hell) where a bought piece lands.</summary>
    static GameObject LandingBurst(bool heaven)
    {
        // Made as a template and handed to the main script as landFX, so it is not itself a piece
        // of the visible scene.
        var go = GameObject.CreateTemplate("Landing Burst");
        var ps = go.AddComponent<ParticleSystem>();
        var a = heaven ? new Color(1f, 0.74f, 0.1f) : new Color(1f, 0.45f, 0.1f);
        var b = heaven ? new Color(1f, 0.9f, 0.45f) : new Color(0.35f, 0.3f, 0.3f);
        // Light sparks would vanish against the clouds if added; over them they are laid on.
        ps.renderer.material = new Material(heaven ? "Particles/Alpha Blended" : "Particles/Additive", "Landing Burst") { color = a };
        ps.main.loop = false;
        ps.main.duration = 0.5f;
        ps.main.startColor = a; ps.main.startColor2 = b;
        ps.main.startLifetimeMin = 0.4f; ps.main.startLifetimeMax = 0.9f;
        ps.main.startSpeedMin = 3f; ps.main.startSpeedMax = 6f;
        ps.main.startSizeMin = 0.5f; ps.main.startSizeMax = 0.9f;
        ps.main.gravityModifier = 0.4f;
        // Nothing flows steadily; the 40 particles of the burst at time 0 are all there is. The
        // longest lives 0.9 seconds, which is how long one landing shows.
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts.Add(new ParticleBurst(0f, 40));
        // A wide fountain upwards from round the piece's foot.
        ps.shape.shapeType = ParticleSystemShapeType.Cone;
        ps.shape.angle = 55f;
        ps.shape.radius = 1.4f;
        // A cone shape sends particles along z; this turn points it upwards.
        ps.shape.rotation = new Vector3(-90, 0, 0);
        ps.shape.position = new Vector3(0, 0.3f, 0);
        ps.lifetime.sizeEnd = 0.1f;
        ps.SetSeed(21);
        return go;
    }

    /// <summary>Sparks rising from glowing things.</summary>
    static void Embers(Transform t, Vector3 at, float radius, float rate)
    {
        // Added as a child, so the sparks share the parent's visibility and position. The system
        // keeps its default looping settings, and the rate is in particles per second.
        var go = new GameObject("Embers", t);
        go.transform.localPosition = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.renderer.material = new Material("Particles/Additive", "Embers") { color = new Color(1f, 0.55f, 0.15f) };
        ps.main.startLifetimeMin = 0.8f; ps.main.startLifetimeMax = 1.6f;
        ps.main.startSpeedMin = 0.6f; ps.main.startSpeedMax = 1.4f;
        ps.main.startSizeMin = 0.08f; ps.main.startSizeMax = 0.2f;
        // Negative, so the sparks are drawn upwards instead of falling.
        ps.main.gravityModifier = -0.15f;
        ps.emission.rateOverTime = rate;
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        ps.shape.radius = radius;
        // The alpha of 0 lets each spark fade out as it turns red, rather than vanish at once.
        ps.lifetime.colorEnd = new Color(1f, 0.2f, 0.05f, 0f);
        ps.SetSeed(9);
    }

    static void HellScenery(Transform world, Palette p)
    {
        // As in heaven, a fixed seed with one shared order of draws: the slabs use it first, then
        // the peaks. The rivers draw nothing from it and can change freely.
        var rng = new System.Random(13);
        var ground = new GameObject("Rock Floor", world).transform;
        var dark = Lit("Deep Rock", Color.FromBytes(0x1C, 0x12, 0x16));
        Shape(ground, "Bedrock", Cyl, new Vector3(-25f, -1.9f, 5f), new Vector3(150f, 0.4f, 70f), dark);
        for (int i = 0; i < 60; i++)
        {
            float x = 16f - i * 1.5f;
            float z = rng.Next(-1, 6) * 2f + 5f;
            Shape(ground, "Slab", Primitives.Cylinder(6), new Vector3(x, -1.1f - rng.Next(0, 6) * 0.1f, z), new Vector3(5f + rng.Next(0, 20) * 0.1f, 1.6f, 4f), i % 3 == 0 ? p.Ground : dark, rng.Next(0, 60));
        }
        // A river of lava in front of the spots and one behind them.
        var lava = new GameObject("Lava River", world).transform;
        for (int i = 0; i < 36; i++)
        {
            float x = 14f - i * 2.3f;
            // Pieces are 2.6 wide and 2.3 apart, so they overlap into one stream, and the sine
            // bends it by up to 0.8 to either side. The growing turn roughens its banks.
            Shape(lava, "Lava", Cube, new Vector3(x, -0.55f, -5.2f + MathF.Sin(i * 0.7f) * 0.8f), new Vector3(2.6f, 0.1f, 2.4f), p.Glow, i * 9);
            Shape(lava, "Lava", Cube, new Vector3(x, -0.6f, 9.5f + MathF.Cos(i * 0.5f) * 1.2f), new Vector3(2.6f, 0.1f, 3.4f), p.Water, i * 7);
        }
        // One wide emitter covers the whole river. At 40 a second and at most 1.6 seconds of life,
        // no more than about 64 sparks are alive together.
        Embers(lava, new Vector3(-25f, -0.4f, -5f), 30f, 40f);
        // The road of the damned, in cinders.
        SpotRoad(world, "Cinder Road", p.Soft);
        // Black peaks and a volcano against the burning sky.
        var far = new GameObject("Peaks", world).transform;
        for (int i = 0; i < 20; i++)
        {
            float x = 22f - i * 5f;
            float h = 10f + rng.Next(0, 120) * 0.1f;
            // Placing the centre at h / 2 - 2 keeps the foot at -2 for any height from 10 to 21.9,
            // so no peak floats above the bedrock.
            Shape(far, "Peak", Primitives.Cone(5), new Vector3(x, h * 0.5f - 2f, 30f + rng.Next(0, 12)), new Vector3(8f + rng.Next(0, 40) * 0.1f, h, 8f), dark, rng.Next(0, 70));
        }
        Shape(far, "Volcano", Primitives.Frustum(0.5f, 0.12f, 1f, 7), new Vector3(-30f, 8f, 60f), new Vector3(50f, 22f, 40f), p.Ground);
        // The volcano's top is at 8 + 11 = 19, so this thin disc sits in its mouth and the embers
        // start just above it. All three must move together.
        Shape(far, "Crater Glow", Primitives.Cylinder(7), new Vector3(-30f, 19.1f, 60f), new Vector3(11f, 0.4f, 9f), p.Glow);
        Embers(far, new Vector3(-30f, 19.5f, 60f), 4f, 30f);
    }
}

/// <summary>Shows a spot's building site until every object of the spot has been built.</summary>
public sealed class BuildSite : Behaviour
{
    public GameObject? site;
    /// <summary>
    /// Filled by Spot with objects that start inactive. An empty list counts as not finished.
    /// </summary>
    public GameObject[] parts = Array.Empty<GameObject>();

    /// <summary>
    /// Polls instead of waiting for a call, so whoever activates a part need not tell this
    /// component. Running in LateUpdate, it sees what the same frame's updates have switched on.
    /// </summary>
    protected override void LateUpdate()
    {
        if (site == null) return;
        // Starting from false for an empty list keeps the site up on a spot with nothing to build;
        // otherwise one inactive part is enough to end the search.
        bool finished = parts.Length > 0;
        foreach (var p in parts) if (!p.activeSelf) { finished = false; break; }
        // The site should be active exactly when the spot is unfinished, so equal values mean it
        // is in the wrong state. SetActive is called only then, not each frame, and the site comes
        // back if a part is hidden again.
        if (site.activeSelf == finished) site.SetActive(!finished);
    }
}
