/*
 * Builds the two finish areas as templates out of primitive shapes and registers a builder for
 * each. Both builders go the same way: make the root, put a trigger box and a controller component
 * on its "end" child, then hang scenery under the root and store the pieces the controller needs,
 * such as steps, door pivots, chest lids or road starts, in its fields. The controller must
 * therefore exist before the scenery helpers run. The code only sets a starting pose and contains
 * no motion. Staircase heights derive from the step height, fork lengths from the track width and
 * door spacing.
 */
using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// The finish area of the "ElseFolder" folder. "End Game Object" is the staircase finish: gold
/// and white steps that rise toward gates in the clouds with the heaven chest, and that sink into
/// a black-rock staircase down to the lava and the hell chest. "End Game Fork" is the fork
/// finish: an angel road and a demon road with multiplier doors. Both face +z: the runner comes
/// in along −z, and the staircase climbs toward −z.
/// </summary>
public static class FinishTemplate
{
    public const string Name = "End Game Object";
    public const string ForkName = "End Game Fork";
    /// <summary>
    /// Both builders name their trigger child from this constant, so changing it renames the child
    /// in both templates at once.
    /// </summary>
    public const string EndChild = "end";
    /// <summary>Steps 0 to 20: twenty climbs of a step each.</summary>
    public const int StepCount = 21;
    public const float Width = TrackRoads.Width;

    static readonly float H = TerminalPoint.StepHeight;
    /// <summary>
    /// Twenty climbs, which is StepCount − 1 written out by hand, so it does not follow a change to
    /// StepCount. The heaven landing, gate and chest stand at +Top and the hell ones at −Top.
    /// </summary>
    static readonly float Top = 20 * TerminalPoint.StepHeight;
    /// <summary>Height of the lava's surface under the finish: the last step sinks to 22 steps down and
    /// is 1.2 deep, and the lake keeps a good stride below that.</summary>
    public static readonly float LavaTop = -22 * TerminalPoint.StepHeight - 1.2f - 2.5f;

    public static readonly Color StepGold = new(1f, 0.78f, 0.18f);
    public static readonly Color StepWhite = new(1f, 0.98f, 0.93f);
    public static readonly Color StepRock = new(0.14f, 0.1f, 0.12f);
    public static readonly Color StepBasalt = new(0.3f, 0.08f, 0.06f);

    /// <summary>Thresholds and multipliers of the fork's doors, nearest first.</summary>
    public static readonly (int scores, int multiple)[] AngelDoors = { (60, 2), (70, 3), (85, 4), (100, 5) };
    /// <summary>
    /// Thresholds fall here where the angel ones rise. Order matters in both tables: Road turns the
    /// index into distance along the road and takes the last entry's multiplier for the stop at the
    /// end.
    /// </summary>
    public static readonly (int scores, int multiple)[] DemonDoors = { (40, 2), (30, 3), (15, 4), (0, 5) };
    public const float DoorSpacing = 10f;
    /// <summary>The roads' centre line, behind the fork's arrival edge: a runner turning at speed comes out of the turn about here.</summary>
    public const float ForkRoadZ = -2.5f;

    /// <summary>
    /// The builders are handed over as method references, not called here. Each key is the folder
    /// plus a public constant, so code asking for a template can form the same path.
    /// </summary>
    [ContentRegistrar]
    static void Register(Runtime rt)
    {
        rt.Assets.Register("ElseFolder/" + Name, BuildStaircase);
        rt.Assets.Register("ElseFolder/" + ForkName, BuildFork);
    }

    static Material M(string name) => TrackMaterials.Get(name);

    /// <summary>
    /// Makes a new material on each call, unlike M, which looks one up by name. Call it once
    /// outside a loop and pass the result around, as BuildStaircase does for its steps.
    /// </summary>
    static Material Lit(string name, Color c, Color emission)
    {
        var m = new Material("Lit", name) { color = c };
        m.SetColor("_EmissionColor", emission);
        return m;
    }

    /// <summary>
    /// The size becomes the object's scale, which children would inherit, so compound pieces hang
    /// under an unscaled Group and not under a cube. The rotation is nullable because a default
    /// Quaternion is all zeros, which is not a rotation; null leaves the object's own value alone.
    /// </summary>
    static GameObject Cube(Transform parent, string name, Vector3 pos, Vector3 size, Material mat, Quaternion? rot = null)
    {
        var go = TrackParts.Visual(parent, name, Primitives.Cube(), pos, mat);
        go.transform.localScale = size;
        if (rot != null) go.transform.localRotation = rot.Value;
        return go;
    }

    /// <summary>
    /// Adds what makes a cube something to stand on: the Ground layer and a collider. The collider
    /// gets no size here and relies on the cube's scale. Cube and Shape add no collider themselves,
    /// so use this for floors and those for decoration.
    /// </summary>
    static GameObject Solid(Transform parent, string name, Vector3 pos, Vector3 size, Material mat)
    {
        var go = Cube(parent, name, pos, size, mat);
        go.layer = TrackLayers.Ground;
        go.AddComponent<BoxCollider>();
        return go;
    }

    static GameObject Shape(Transform parent, string name, Mesh mesh, Vector3 pos, Vector3 scale, Material mat, Quaternion? rot = null)
    {
        var go = TrackParts.Visual(parent, name, mesh, pos, mat);
        go.transform.localScale = scale;
        if (rot != null) go.transform.localRotation = rot.Value;
        return go;
    }

    /// <summary>
    /// An unscaled, empty parent. Positions below it stay in plain units, and moving or turning it
    /// carries its whole content along, which is what the doors, chest lids and switchable sets
    /// rely on.
    /// </summary>
    static GameObject Group(Transform parent, string name, Vector3? pos = null)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos ?? Vector3.Zero;
        return go;
    }

    /// <summary>
    /// Leaves the text unturned. Callers in the fork turn it 180° about y so that it reads from the
    /// +z side; God makes it a billboard instead.
    /// </summary>
    static GameObject Text(Transform parent, string text, Vector3 pos, float size, Color color, Color outline)
    {
        var go = new GameObject("Sign " + text, parent);
        go.transform.localPosition = pos;
        var t = go.AddComponent<TextMesh>();
        t.text = text;
        t.characterSize = size;
        t.color = color;
        t.outlineColor = outline;
        t.outlineWidth = 0.08f;
        return go;
    }

    // ---------------- the staircase finish ----------------

    static GameObject BuildStaircase()
    {
        var root = GameObject.CreateTemplate(Name);
        var end = new GameObject(EndChild, root.transform) { layer = TrackLayers.IgnoreRaycast };
        var tp = end.AddComponent<TerminalPoint>();
        tp.terminalPointStart = TerminalPointBase.TerminalPointStart.UpAndDown;
        tp.lineageColor = new Color(0.86f, 0.93f, 1f);
        tp.infernalColor = new Color(0.5f, 0.1f, 0.05f);
        // The box spans z 0 to 1 and y 0 to 4 over the full track width, so a runner coming in
        // along −z enters it at z = 1, just before the finish's origin.
        TrackParts.Box(end, new Vector3(0, 2f, 0.5f), new Vector3(Width, 4f, 1f), trigger: true);

        var stairs = Group(root.transform, "Stairs");
        // One material serves all the step bodies, so it cannot carry a colour of their own. The
        // colours that differ per step are stored on each step's mover below.
        var stepMat = Lit("Finish Step", StepWhite, new Color(0.12f, 0.1f, 0.05f));
        var glow = M(TrackMaterials.GlowGold);
        for (int i = 0; i < StepCount; i++)
        {
            var step = new GameObject("Step " + i, stairs.transform) { layer = TrackLayers.Ground };
            // The steps are laid out flat: all start one step height under the origin and only z
            // differs. No climb or descent is built in here.
            step.transform.localPosition = new Vector3(0, -H, -TerminalPoint.StepDepth * i);
            // Centred 0.6 down and 1.2 high, the box has its top face at the step's own y, so a
            // step's height is the height of its tread. The collider sits on the step itself, the
            // parent of the visible body, so both move together.
            TrackParts.Box(step, new Vector3(0, -0.6f, 0), new Vector3(Width, 1.2f, TerminalPoint.StepDepth), trigger: false);
            var body = Cube(step.transform, "Body", new Vector3(0, -0.6f, 0), new Vector3(Width, 1.2f, TerminalPoint.StepDepth), stepMat);
            // A thin glowing nosing on each tread edge: the staircase shines in both states.
            Cube(step.transform, "Nosing", new Vector3(0, 0.02f, 0.95f), new Vector3(Width + 0.1f, 0.06f, 0.12f), glow);
            var mover = step.AddComponent<StepsDoMove>();
            mover.stepRenderer = body.GetComponent<MeshRenderer>();
            // Even steps pair gold with rock and odd ones white with basalt, so neighbours differ
            // in either state. Step 0 is gold or rock, step 1 white or basalt, and step 20 gold or
            // rock again.
            mover.LineageColor = i % 2 == 0 ? StepGold : StepWhite;
            mover.InfernalColor = i % 2 == 0 ? StepRock : StepBasalt;
            // Added in loop order, so the list index equals the step number, counted from the
            // runner's side.
            tp.stepsArray.Add(mover);
        }

        BuildHeaven(root.transform, tp);
        BuildHell(root.transform, tp);
        BuildEndRoads(root.transform, tp);
        BuildGods(root.transform, tp);
        return root;
    }

    /// <summary>
    /// Fills the controller's heaven fields: the group to switch, both door pivots and the chest
    /// lid. Heights are measured from Top, the landing's upper face; its slab is centred 0.6 lower
    /// because it is 1.2 thick.
    /// </summary>
    static void BuildHeaven(Transform root, TerminalPoint tp)
    {
        var heaven = Group(root, "Heaven");
        tp.lineageOBJ.Add(heaven);
        var gold = M(TrackMaterials.Gold);
        var white = M(TrackMaterials.White);
        var cloud = M(TrackMaterials.Cloud);
        var glow = M(TrackMaterials.GlowGold);

        // The landing at the top, on a bank of cloud.
        Solid(heaven.transform, "Landing", new Vector3(0, Top - 0.6f, -49f), new Vector3(Width + 4f, 1.2f, 16f), M(TrackMaterials.SkyBlue));
        Cube(heaven.transform, "Landing Trim", new Vector3(0, Top + 0.02f, -41.1f), new Vector3(Width + 4f, 0.06f, 0.2f), glow);
        var puff = Primitives.Sphere(10, 7);
        // The fixed seed gives the same clouds on each build. Three numbers are drawn per cloud,
        // in the order x, size, height, so adding or reordering a draw shifts the clouds after it
        // too.
        var rng = new Random(7);
        for (int i = 0; i < 16; i++)
        {
            float x = (i % 2 == 0 ? -1 : 1) * (6f + (float)rng.NextDouble() * 5f);
            float z = -38f - i * 1.4f;
            float s = 2.5f + (float)rng.NextDouble() * 2.5f;
            Shape(heaven.transform, "Cloud " + i, puff, new Vector3(x, Top - 1.5f + (float)rng.NextDouble() * 2f, z), new Vector3(s * 1.4f, s * 0.8f, s), cloud);
        }

        // The gates: two pillars, an arch with a halo, and two leaves that swing outward.
        var gate = Group(heaven.transform, "Gate", new Vector3(0, Top, -42.5f));
        var pillar = Primitives.Cylinder(8);
        foreach (float x in new[] { -3.6f, 3.6f })
        {
            Shape(gate.transform, "Pillar", pillar, new Vector3(x, 3.5f, 0), new Vector3(1f, 7f, 1f), white);
            Shape(gate.transform, "Capital", Primitives.Cube(), new Vector3(x, 7.1f, 0), new Vector3(1.4f, 0.4f, 1.4f), gold);
            Shape(gate.transform, "Orb", puff, new Vector3(x, 7.8f, 0), new Vector3(0.8f), glow);
        }
        Cube(gate.transform, "Lintel", new Vector3(0, 7.5f, 0), new Vector3(8.6f, 0.6f, 0.8f), gold);
        Shape(gate.transform, "Halo", Primitives.Torus(0.4f, 0.06f, 24, 6), new Vector3(0, 9.3f, 0), new Vector3(4.5f), glow, Quat.Euler(90, 0, 0));
        // Part 0 is the panel and part 1 the three bands, matching the order white, gold in which
        // the materials are passed below. The panel is 6 high and centred at 3, so it stands on
        // the floor.
        var leafMesh = TrackMesh.Shared("finish-gate-leaf", () => new TrackMeshBuilder("Gate Leaf", 2)
            .Add(0, Primitives.Cube(), new Vector3(0, 3f, 0), new Vector3(0.25f, 6f, 3.1f))
            .Add(1, Primitives.Cube(), new Vector3(0, 3f, 0), new Vector3(0.35f, 0.3f, 3.1f))
            .Add(1, Primitives.Cube(), new Vector3(0, 5.6f, 0), new Vector3(0.35f, 0.3f, 3.1f))
            .Add(1, Primitives.Cube(), new Vector3(0, 0.4f, 0), new Vector3(0.35f, 0.3f, 3.1f))
            .Build());
        // Leaf 1 hangs on the left pillar and spans +z at yaw 0 (open); leaf 2 on the right spans −z at yaw 0.
        var door1 = Group(gate.transform, "Lineage_Door_1", new Vector3(-3.1f, 0, 0));
        // The leaf is 3.1 long and shifted by half of that, 1.55, so its edge rather than its
        // middle lies on the pivot and the door swings on its hinge.
        TrackParts.Visual(door1.transform, "Leaf", leafMesh, new Vector3(0, 0, 1.55f), white, gold);
        // The template starts with the gates shut. Yaw 90 turns leaf 1 from +z to +x, covering x
        // −3.1 to 0, and leaf 2 from −z to −x, covering 3.1 to 0, so they meet in the middle.
        door1.transform.localRotation = Quat.Euler(0, 90, 0);
        var door2 = Group(gate.transform, "Lineage_Door_2", new Vector3(3.1f, 0, 0));
        TrackParts.Visual(door2.transform, "Leaf", leafMesh, new Vector3(0, 0, -1.55f), white, gold);
        door2.transform.localRotation = Quat.Euler(0, 90, 0);
        tp.Lineage_Door_1 = door1.transform;
        tp.Lineage_Door_2 = door2.transform;

        tp.Lineage_Chest = BuildChest(heaven.transform, "Lineage", new Vector3(0, Top, -46f), white, gold, glow, TrackMaterials.Sparkle);

        // Rays of light fanning up behind the gates.
        for (int i = 0; i < 5; i++)
        {
            // Gives −40, −20, 0, 20 and 40 degrees. The rays share one centre, 12 above the
            // landing, and turn about it, so that is where they cross.
            float a = -40f + i * 20f;
            Cube(heaven.transform, "Ray " + i, new Vector3(0, Top + 12f, -56f), new Vector3(0.5f, 22f, 0.05f), glow, Quat.Euler(0, 0, a));
        }
        var sparkle = TrackParts.Particles(heaven.transform, "Sparkles", new Vector3(0, Top + 3f, -46f), TrackMaterials.Sparkle);
        Sparkle(sparkle, new Color(1f, 0.9f, 0.5f), new Color(1f, 1f, 1f), 0.1f);
    }

    /// <summary>
    /// The counterpart of BuildHeaven, with the landing at −Top. The lava and spires are placed
    /// from LavaTop instead, so they keep their distance under the lowest step if the step height
    /// changes.
    /// </summary>
    static void BuildHell(Transform root, TerminalPoint tp)
    {
        var hell = Group(root, "Hell");
        tp.infernalOBJ.Add(hell);
        // Every level starts under the heaven sky.
        hell.SetActive(false);
        var rock = M(TrackMaterials.BlackRock);
        var red = M(TrackMaterials.DarkRed);
        var lava = M(TrackMaterials.Lava);
        var glow = M(TrackMaterials.GlowRed);

        // The bottom landing over the lava lake.
        Solid(hell.transform, "Landing", new Vector3(0, -Top - 0.6f, -50f), new Vector3(Width + 4f, 1.2f, 16f), rock);
        Cube(hell.transform, "Landing Trim", new Vector3(0, -Top + 0.02f, -42.1f), new Vector3(Width + 4f, 0.06f, 0.2f), glow);
        // The lava lake lies well under the lowest step the staircase sinks to, and reaches on into
        // the fog, so no edge of it crosses the staircase in view.
        Cube(hell.transform, "Lava", new Vector3(0, LavaTop - 0.2f, -40f), new Vector3(260f, 0.4f, 300f), lava);
        // Spires alternate between left and right, 8 to 14 out, and the remainders vary x and
        // height without a random generator: i = 0 gives h = 6, i = 3 gives 12.9, i = 4 drops back
        // to 8.2. Raising the centre by half of h keeps the foot at one level whatever the height.
        for (int i = 0; i < 14; i++)
        {
            float x = (i % 2 == 0 ? -1 : 1) * (8f + (i * 1.7f) % 6f);
            float z = 4f - i * 4.5f;
            float h = 6f + (i * 2.3f) % 7f;
            Shape(hell.transform, "Spire " + i, TrackMesh.Rock(i % 4), new Vector3(x, LavaTop - 1f + h * 0.5f, z), new Vector3(2.2f, h, 2.2f), i % 3 == 0 ? red : rock);
        }

        // The hell gate: two horned posts and a slab that sinks into the floor.
        var gate = Group(hell.transform, "Gate", new Vector3(0, -Top, -44f));
        foreach (float x in new[] { -3.8f, 3.8f })
        {
            Shape(gate.transform, "Post", TrackMesh.Rock(x < 0 ? 1 : 2), new Vector3(x, 3.5f, 0), new Vector3(1.6f, 7f, 1.6f), rock);
            Shape(gate.transform, "Horn", Primitives.Cone(8), new Vector3(x, 7.6f, 0), new Vector3(0.7f, 1.6f, 0.7f), red, Quat.Euler(0, 0, x < 0 ? 20 : -20));
            Shape(gate.transform, "Brazier", Primitives.Sphere(8, 6), new Vector3(x, 8.8f, 0), new Vector3(0.7f), glow);
        }
        // Slab, seam and bar hang under one pivot at floor level, so moving the pivot moves the
        // whole door. The slab's front face is at z = 0.3; the glowing strips reach 0.345 and so
        // stand out from it.
        var door = Group(gate.transform, "Infernal_Door");
        Cube(door.transform, "Slab", new Vector3(0, 3.5f, 0), new Vector3(6.4f, 7f, 0.6f), rock);
        Cube(door.transform, "Seam", new Vector3(0, 3.5f, 0.32f), new Vector3(0.25f, 6.4f, 0.05f), glow);
        Cube(door.transform, "Bar", new Vector3(0, 4.6f, 0.32f), new Vector3(5.6f, 0.25f, 0.05f), glow);
        tp.Infernal_Door = door.transform;

        tp.Infernal_Chest = BuildChest(hell.transform, "Infernal", new Vector3(0, -Top, -47f), rock, red, glow, TrackMaterials.Embers);

        var embers = TrackParts.Particles(hell.transform, "Embers", new Vector3(0, LavaTop + 1f, -24f), TrackMaterials.Embers);
        // Sparkle sets a small sphere as the emitter, so the box shape must be set after this call
        // or it would be overwritten. The box spreads the embers over 30 by 50 units of lava.
        Sparkle(embers, new Color(1f, 0.5f, 0.1f), new Color(1f, 0.2f, 0.02f), 0.15f);
        embers.shape.shapeType = ParticleSystemShapeType.Box;
        embers.shape.scale = new Vector3(30f, 1f, 50f);
    }

    /// <summary>A chest on the floor at <paramref name="at"/>; the returned lid pivot sits on the front edge.</summary>
    static Transform BuildChest(Transform parent, string side, Vector3 at, Material wood, Material trim, Material glow, string fx)
    {
        var chest = Group(parent, side + " Chest Box", at);
        Cube(chest.transform, "Box", new Vector3(0, 0.75f, 0), new Vector3(2.8f, 1.5f, 1.8f), wood);
        Cube(chest.transform, "Band", new Vector3(0, 0.75f, 0), new Vector3(2.9f, 0.25f, 1.9f), trim);
        // The slab spans y 1.35 to 1.55, so 0.05 of it shows above the solid box, whose top is at
        // 1.5. That strip is the glow seen once the lid is lifted.
        Cube(chest.transform, "Treasure", new Vector3(0, 1.45f, 0), new Vector3(2.5f, 0.2f, 1.5f), glow);
        // Lid hinge on the front edge: turning it about x lifts the far side toward the viewer.
        var lid = Group(chest.transform, side + "_Chest", new Vector3(0, 1.5f, 0.9f));
        // The lid is set back 0.9 from its pivot, half the box's depth, which centres it over the
        // box while it still turns about the front edge.
        Cube(lid.transform, "Lid", new Vector3(0, 0.3f, -0.9f), new Vector3(2.9f, 0.6f, 1.85f), wood);
        Cube(lid.transform, "Lid Band", new Vector3(0, 0.3f, -0.9f), new Vector3(0.4f, 0.65f, 1.9f), trim);
        Cube(lid.transform, "Lock", new Vector3(0, -0.1f, 0.02f), new Vector3(0.4f, 0.5f, 0.15f), trim);
        var ps = TrackParts.Particles(chest.transform, "Glitter", new Vector3(0, 1.6f, 0), fx);
        Sparkle(ps, glow.color, Color.white, 0.05f);
        return lid.transform;
    }

    /// <summary>
    /// Shared look for glitter, sparkles and embers. Negative gravity makes the particles drift
    /// upward, faster for a larger rise. At 18 a second, living 0.8 to 1.6 seconds, roughly 22 are
    /// in the air at once.
    /// </summary>
    static void Sparkle(ParticleSystem ps, Color a, Color b, float rise)
    {
        ps.main.startColor = a; ps.main.startColor2 = b;
        ps.main.startLifetimeMin = 0.8f; ps.main.startLifetimeMax = 1.6f;
        ps.main.startSpeedMin = 0.4f; ps.main.startSpeedMax = 1.4f;
        ps.main.startSizeMin = 0.15f; ps.main.startSizeMax = 0.4f;
        ps.main.gravityModifier = -rise;
        ps.emission.rateOverTime = 18f;
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 1.5f;
        ps.SetSeed(17);
    }

    /// <summary>End roads: a gold carpet with arrows for the angel side, glowing cracks for the devil side.</summary>
    static void BuildEndRoads(Transform root, TerminalPointBase tp)
    {
        var a = Group(root, "End Road A");
        Cube(a.transform, "Carpet", new Vector3(0, 0.03f, 8f), new Vector3(3f, 0.05f, 14f), M(TrackMaterials.GlowGold));
        // A square turned 45° points a corner along the track. The arrows' tops are at 0.085
        // against the carpet's 0.055, so they are not buried in it.
        for (int i = 0; i < 3; i++)
            Cube(a.transform, "Arrow " + i, new Vector3(0, 0.06f, 3f + i * 4f), new Vector3(1.4f, 0.05f, 1.4f), M(TrackMaterials.Gold), Quat.Euler(0, 45, 0));
        tp.allOBJ_A.Add(a);
        var d = Group(root, "End Road D");
        // The cracks zigzag, swapping side and turn each time. At 30° a length of 3 covers about
        // 2.6 along z, the same as the spacing, so each begins about where the last one ends.
        for (int i = 0; i < 5; i++)
            Cube(d.transform, "Crack " + i, new Vector3((i % 2 == 0 ? -1 : 1) * 1.2f, 0.03f, 2f + i * 2.6f), new Vector3(0.25f, 0.05f, 3f), M(TrackMaterials.GlowRed), Quat.Euler(0, i % 2 == 0 ? 30 : -30, 0));
        tp.allOBJ_D.Add(d);

        // Counting the group's own offset, the puffs float 17 or 19 up and 32 to 38 beyond the
        // finish line, spread over x ±11.25.
        var yun = Group(root, "yun", new Vector3(0, 3f, -20f));
        var puff = Primitives.Sphere(10, 7);
        for (int i = 0; i < 6; i++)
            Shape(yun.transform, "Puff " + i, puff, new Vector3((i - 2.5f) * 4.5f, 14f + (i % 2) * 2f, -12f - (i % 3) * 3f), new Vector3(6f, 3f, 4f), M(TrackMaterials.Cloud));
        tp.yun = yun;
    }

    /// <summary>The two warning figures, one on each side of the approach.</summary>
    static void BuildGods(Transform root, TerminalPointBase tp)
    {
        tp.godObj_1 = God(root, "godObj_1", new Vector3(-7.5f, 0, 4f), M(TrackMaterials.Feather), M(TrackMaterials.GlowGold), "TURN BACK\nTO HEAVEN", new Color(1f, 0.9f, 0.4f));
        tp.godObj_2 = God(root, "godObj_2", new Vector3(7.5f, 0, 4f), M(TrackMaterials.BatBlack), M(TrackMaterials.GlowRed), "HELL\nAWAITS", new Color(1f, 0.35f, 0.1f));
        // Both figures start hidden. Their references are already stored in the controller, which
        // can reach them while they are inactive.
        tp.godObj_1.SetActive(false);
        tp.godObj_2.SetActive(false);
    }

    static GameObject God(Transform root, string name, Vector3 at, Material robe, Material glow, string words, Color wordColor)
    {
        var g = Group(root, name, at);
        Shape(g.transform, "Plinth", Primitives.Cylinder(8), new Vector3(0, 0.4f, 0), new Vector3(2.4f, 0.8f, 2.4f), M(TrackMaterials.Gold));
        Shape(g.transform, "Robe", Primitives.Cone(8), new Vector3(0, 2.6f, 0), new Vector3(1.8f, 3.6f, 1.8f), robe);
        Shape(g.transform, "Head", Primitives.Sphere(10, 7), new Vector3(0, 4.7f, 0), new Vector3(0.9f), M(TrackMaterials.Bone));
        Shape(g.transform, "Halo", Primitives.Torus(0.4f, 0.06f, 20, 6), new Vector3(0, 5.5f, 0), new Vector3(1.6f), glow, Quat.Euler(90, 0, 0));
        var t = Text(g.transform, words, new Vector3(0, 7f, 0), 0.4f, wordColor, new Color(0, 0, 0, 0.8f));
        t.GetComponent<TextMesh>()!.billboard = true;
        return g;
    }

    // ---------------- the fork finish ----------------

    static GameObject BuildFork()
    {
        var root = GameObject.CreateTemplate(ForkName);
        var end = new GameObject(EndChild, root.transform) { layer = TrackLayers.IgnoreRaycast };
        var fork = end.AddComponent<TerminalPointScript>();
        fork.lineageColor = new Color(0.86f, 0.93f, 1f);
        fork.infernalColor = new Color(0.5f, 0.1f, 0.05f);
        TrackParts.Box(end, new Vector3(0, 2f, 0.5f), new Vector3(Width, 4f, 1f), trigger: true);

        var gold = M(TrackMaterials.Gold);
        var white = M(TrackMaterials.White);
        var rock = M(TrackMaterials.BlackRock);
        var red = M(TrackMaterials.DarkRed);
        // Half of Width + 6 is Width / 2 + 3, the distance at which Road starts its floor, so the
        // two meet without a gap. Change both together.
        Solid(root.transform, "Fork Floor", new Vector3(0, -0.5f, ForkRoadZ), new Vector3(Width + 6f, 1f, Width + 5f), white);

        // The angel road runs toward −x, the demon road toward +x; each start faces back to the fork.
        fork.Angel = Road(root.transform, "Angel", -1, M(TrackMaterials.SkyBlue), gold, AngelDoors, TerminalPointDoor.DoorStart.Angel);
        fork.Demon = Road(root.transform, "Demon", +1, rock, red, DemonDoors, TerminalPointDoor.DoorStart.Demon);
        Text(root.transform, "HEAVEN", new Vector3(-7f, 6f, ForkRoadZ - 4f), 0.5f, new Color(1f, 0.9f, 0.4f), new Color(0.5f, 0.3f, 0f, 0.9f)).transform.localRotation = Quat.Euler(0, 180, 0);
        Text(root.transform, "HELL", new Vector3(7f, 6f, ForkRoadZ - 4f), 0.5f, new Color(1f, 0.4f, 0.1f), new Color(0, 0, 0, 0.9f)).transform.localRotation = Quat.Euler(0, 180, 0);
        BuildGods(root.transform, fork);
        return root;
    }

    /// <summary>A door's frame is solid to the finish camera, which keeps clear of it; the runner runs through.</summary>
    static void CameraObstacle(GameObject frame)
    {
        frame.layer = PlayRig.CameraObstacleLayer;
        frame.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Builds either road from one layout, with dir mirroring x. Distances count from the fork
    /// floor's edge: with four doors the road is 20 + 4 · 10 = 60 long. The state picks colours and
    /// door type but not direction, so the caller must pass a matching pair. Returns the marker at
    /// the road's inner edge.
    /// </summary>
    static Transform Road(Transform root, string side, int dir, Material floor, Material trim, (int scores, int multiple)[] doors, TerminalPointDoor.DoorStart state)
    {
        var road = Group(root, side + " Road");
        float length = 20f + doors.Length * DoorSpacing;
        Solid(road.transform, "Floor", new Vector3(dir * (Width / 2 + 3f + length / 2), -0.5f, ForkRoadZ), new Vector3(length, 1f, Width), floor);
        foreach (float z in new[] { ForkRoadZ - Width / 2, ForkRoadZ + Width / 2 })
            Cube(road.transform, "Kerb", new Vector3(dir * (Width / 2 + 3f + length / 2), 0.15f, z), new Vector3(length, 0.3f, 0.5f), trim);
        var start = Group(road.transform, side, new Vector3(dir * (Width / 2 + 3f), 0, ForkRoadZ));
        start.transform.localRotation = Quat.Euler(0, dir < 0 ? 90 : -90, 0);
        var signColor = state == TerminalPointDoor.DoorStart.Angel ? new Color(1f, 0.92f, 0.45f) : new Color(1f, 0.45f, 0.12f);
        var glow = M(state == TerminalPointDoor.DoorStart.Angel ? TrackMaterials.GlowGold : TrackMaterials.GlowRed);
        for (int i = 0; i < doors.Length; i++)
        {
            // Doors stand 8, 18, 28 and 38 units along the road, in table order, so the nearest
            // has the lowest multiplier.
            var go = new GameObject($"{side} Door x{doors[i].multiple}", road.transform) { layer = TrackLayers.IgnoreRaycast };
            go.transform.localPosition = new Vector3(dir * (Width / 2 + 3f + 8f + i * DoorSpacing), 0, ForkRoadZ);
            // Each door's front (+z) faces the runner coming down its road, so the signs read.
            go.transform.localRotation = Quat.Euler(0, dir < 0 ? 90 : -90, 0);
            TrackParts.Box(go, new Vector3(0, 2f, 0), new Vector3(Width, 4f, 1f), trigger: true);
            var door = go.AddComponent<TerminalPointDoor>();
            door.doorState = state;
            door.scores = doors[i].scores;
            door.multiple = doors[i].multiple;
            foreach (float x in new[] { -Width / 2 + 0.4f, Width / 2 - 0.4f })
                CameraObstacle(Cube(go.transform, "Post", new Vector3(x, 3f, 0), new Vector3(0.7f, 6f, 0.7f), trim));
            CameraObstacle(Cube(go.transform, "Beam", new Vector3(0, 6.2f, 0), new Vector3(Width, 0.8f, 0.8f), trim));
            // It fills the frame from the floor to 5.8, the beam's underside. It gets no collider,
            // unlike the posts and beam, so nothing solid is added across the runner's way.
            Cube(go.transform, "Curtain", new Vector3(0, 2.9f, 0), new Vector3(Width - 1.6f, 5.8f, 0.1f), glow);
            var sign = Text(go.transform, "x" + doors[i].multiple, new Vector3(0, 7.6f, 0), 0.7f, signColor, new Color(0, 0, 0, 0.85f));
            sign.transform.localRotation = Quat.Euler(0, 180, 0);
            Text(go.transform, doors[i].scores.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(0, 4.6f, -0.1f), 0.45f, Color.white, new Color(0, 0, 0, 0.85f))
                .transform.localRotation = Quat.Euler(0, 180, 0);
        }
        // The road's end stops a runner every door let through (a perfect score), with the best multiplier.
        var end = new GameObject($"{side} Road End", road.transform) { layer = TrackLayers.IgnoreRaycast };
        // Four units short of the road's end, so with four doors at 56, which is 18 past the last
        // door.
        end.transform.localPosition = new Vector3(dir * (Width / 2 + 3f + length - 4f), 0, ForkRoadZ);
        end.transform.localRotation = Quat.Euler(0, dir < 0 ? 90 : -90, 0);
        TrackParts.Box(end, new Vector3(0, 2f, 0), new Vector3(Width, 4f, 1f), trigger: true);
        var stop = end.AddComponent<TerminalPointDoor>();
        stop.doorState = state;
        // One step beyond the last threshold on each side, 100 for angels and 0 for demons. If a
        // table gets a more extreme last entry, these values must move past it too.
        stop.scores = state == TerminalPointDoor.DoorStart.Angel ? 101 : -1;
        // Reads the last door's multiplier, 5 in both tables, so a table must hold at least one
        // door or this index throws.
        stop.multiple = doors[^1].multiple;
        return start.transform;
    }
}
