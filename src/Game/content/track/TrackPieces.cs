/*
 * Builds the templates for the level root, the jump and corner triggers, the bridge, the pools and
 * the pool arches. Register files one builder per asset name under "ElseFolder/", and a builder
 * runs only when its delegate is called. A builder creates a template root, adds colliders,
 * scripts and renderers through TrackParts, and takes its larger meshes from the TrackMesh cache,
 * so repeated builds share them. Materials come from TrackMaterials.Get, which throws for an
 * unknown name, so the materials must be registered before any builder runs. The order of
 * materials given to a renderer has to match the slot numbers its mesh function uses.
 */
using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// The level root and the track pieces of the "ElseFolder" folder: jump and corner triggers,
/// the single-plank bridge, pools and their entrance arches.
/// </summary>
public static class TrackPieces
{
    public const string SceneDataBase = "SceneDataBase";
    public const string GameOverTrigger = "GameOverTrigger";

    /// <summary>The containers of the level root, in order, followed by the fall-out volume.</summary>
    public static readonly string[] Containers =
    {
        "Roads", "Wings", "Floor", "JumpTrigger", "TurnTrigger", "Flag", "MoveCloud", "UpCloud",
        "Pool", "PoolTrigger", "Door", "Bridge", "DevilRole", "ArcadeGame", "GiftBox",
    };

    /// <summary>Side of the square fall-out volume; its top is at its object's origin.</summary>
    public const float GameOverSize = 2000f;
    /// <summary>
    /// Keep this a multiple of 4, the spacing of posts and rope spans in BridgeMesh. At 24 the
    /// posts run from -12 to 12 and the last one lands on the end; at 26 the last post would stand
    /// at 11 and the last rope would run on to 15, past the end at 13.
    /// </summary>
    public const float BridgeLength = 24f;
    public const float PlankWidth = 1.4f;

    /// <summary>
    /// Taken from the enum, so the list follows PoolType and matches the asset names made in
    /// Register.
    /// </summary>
    public static readonly string[] PoolNames = Enum.GetNames<PoolType>();
    public static readonly string[] PoolTriggerNames = Enum.GetNames<PoolTriggerType>();

    [ContentRegistrar]
    static void Register(Runtime rt)
    {
        rt.Assets.Register("ElseFolder/" + SceneDataBase, BuildSceneDataBase);
        rt.Assets.Register("ElseFolder/JumpTrigger", BuildJumpTrigger);
        rt.Assets.Register("ElseFolder/TurnTrigger", BuildTurnTrigger);
        rt.Assets.Register("ElseFolder/Bridge", BuildBridge);
        // The loop variable is new for each pass, so every lambda keeps its own pool. A value
        // added to PoolType is registered here without further work, but it gets the last layout
        // in PoolLayout until it has an arm of its own.
        foreach (var pool in Enum.GetValues<PoolType>()) rt.Assets.Register("ElseFolder/" + pool, () => BuildPool(pool));
        // Arches are registered one by one, unlike the pools, so a new PoolTriggerType value needs
        // its own line.
        rt.Assets.Register("ElseFolder/" + PoolTriggerType.AngelPoolTrigger, () => BuildPoolArch(PoolTriggerType.AngelPoolTrigger));
        rt.Assets.Register("ElseFolder/" + PoolTriggerType.DevilPoolTrigger, () => BuildPoolArch(PoolTriggerType.DevilPoolTrigger));
    }

    static GameObject BuildSceneDataBase()
    {
        var root = GameObject.CreateTemplate(SceneDataBase);
        // Children are created in the order of Containers, so a container's index there is also
        // its child index. The fall-out volume comes after them as child 15; adding a container
        // moves it.
        foreach (var name in Containers) new GameObject(name, root.transform);
        var fall = new GameObject(GameOverTrigger, root.transform) { tag = "GameOver", layer = TrackLayers.IgnoreRaycast };
        // Centred 5 below the origin and 10 high, the box spans y from -10 to 0, which puts its
        // top at the origin.
        TrackParts.Box(fall, new Vector3(0, -5f, 0), new Vector3(GameOverSize, 10f, GameOverSize), trigger: true);
        return root;
    }

    static GameObject BuildJumpTrigger()
    {
        var root = GameObject.CreateTemplate("JumpTrigger");
        // The script sits on the root while the collider sits on a child, so the child's relay is
        // given this component as its target.
        var piece = root.AddComponent<TakeOff>();
        // The first child is the volume; the level file sizes it through its pose.
        var volume = new GameObject("Volume", root.transform) { layer = TrackLayers.IgnoreRaycast };
        volume.transform.localPosition = new Vector3(0, 2f, 0);
        // The collider is a unit box, so this scale is its real size: y from 0 to 4 and 0.75 to
        // either side along z. Resizing the transform resizes the trigger and the glow strips
        // below it together.
        volume.transform.localScale = new Vector3(TrackRoads.Width, 4f, 1.5f);
        TrackParts.Box(volume, Vector3.Zero, Vector3.One, trigger: true);
        volume.AddComponent<TrackTriggerRelay>().target = piece;

        // A glow strip along the bottom of the volume, for the kinds that launch the runner.
        var strip = TrackMesh.Shared("jump-strip", () => new TrackMeshBuilder("Strip").Add(0, Primitives.Cube(), new Vector3(0, -0.497f, 0), new Vector3(1f, 0.004f, 1f)).Build());
        var jump = TrackParts.Visual(volume.transform, "JumpGlow", strip, Vector3.Zero, TrackMaterials.Get(TrackMaterials.GlowGold));
        var sky = TrackParts.Visual(volume.transform, "SkyGlow", strip, Vector3.Zero, TrackMaterials.Get(TrackMaterials.GlowBlue));
        var marker = root.AddComponent<TrackJumpMarker>();
        marker.piece = piece; marker.jumpGlow = jump; marker.skyGlow = sky;
        // Both glows lie in the same place and start switched off; the marker holds the references
        // needed to show one.
        jump.SetActive(false);
        sky.SetActive(false);
        return root;
    }

    static GameObject BuildTurnTrigger()
    {
        var root = GameObject.CreateTemplate("TurnTrigger");
        root.layer = TrackLayers.IgnoreRaycast;
        var corner = root.AddComponent<TurnACorner>();
        // Here the trigger is on the root itself, so TurnACorner needs no relay. The box reaches
        // from y 0 to 4 and 1 to either side along z.
        TrackParts.Box(root, new Vector3(0, 2f, 0), new Vector3(TrackRoads.Width, 4f, 2f), trigger: true);

        // The bobbing and the arrow have separate transforms: TrackFloat works on this outer one
        // and the marker is handed the inner one. Merging them would set both scripts to work on
        // the same transform.
        var bob = new GameObject("ArrowBob", root.transform);
        bob.transform.localPosition = new Vector3(0, 3.4f, 0);
        var f = bob.AddComponent<TrackFloat>();
        // The spin is held at zero because the arrow has to keep pointing along the turn.
        f.spinSpeed = 0f; f.bobHeight = 0.25f; f.bobSpeed = 3f;
        var arrow = TrackParts.Visual(bob.transform, "Arrow", TrackMesh.Shared("turn-arrow", ArrowMesh), Vector3.Zero,
            TrackMaterials.Get(TrackMaterials.Gold));
        var marker = root.AddComponent<TrackTurnMarker>();
        marker.corner = corner; marker.arrow = arrow.transform;
        return root;
    }

    /// <summary>Three chevrons pointing +x.</summary>
    static Mesh ArrowMesh()
    {
        var b = new TrackMeshBuilder("Turn Arrow");
        // A whole chevron is concave, and Prism fans its triangles from the first corner, which
        // only works for a convex outline. Each chevron is therefore made of two parallelograms
        // that meet at y = 0: this upper arm and the one from Lower.
        Vector2[] Chevron(float x0, float s) => new[]
        {
            new Vector2(x0, 0.9f * s), new Vector2(x0 + 0.45f * s, 0.9f * s), new Vector2(x0 + 1.2f * s, 0), new Vector2(x0 + 0.75f * s, 0),
        };
        Vector2[] Lower(float x0, float s) => new[]
        {
            new Vector2(x0 + 0.75f * s, 0), new Vector2(x0 + 1.2f * s, 0), new Vector2(x0 + 0.45f * s, -0.9f * s), new Vector2(x0, -0.9f * s),
        };
        for (int i = 0; i < 3; i++)
        {
            // A chevron's tip lies 1.2 beyond its start, so the three run from -1.4 to 0.2 + 1.2 =
            // 1.4 and the arrow is centred on its origin.
            float x = -1.4f + i * 0.8f;
            b.Add(0, TrackMesh.Prism(Chevron(x, 1f), 0.35f), Matrix4x4.Identity);
            b.Add(0, TrackMesh.Prism(Lower(x, 1f), 0.35f), Matrix4x4.Identity);
        }
        return b.Build();
    }

    static GameObject BuildBridge()
    {
        var root = GameObject.CreateTemplate("Bridge");
        root.layer = TrackLayers.IgnoreRaycast;
        var bridge = root.AddComponent<BridgeScript>();
        float l = BridgeLength;
        // The trigger is 2.4 wide against a plank of 1.4, so it reaches 0.5 past the plank on both
        // sides and still holds a runner who is stepping off.
        TrackParts.Box(root, new Vector3(0, 1.5f, 0), new Vector3(PlankWidth + 1f, 3f, l), trigger: true);

        var plank = new GameObject("Plank", root.transform) { layer = TrackLayers.Ground };
        // This is the solid part, on the ground layer so that the runner's probes find it. Its top
        // is at y = 0, level with the planks of the mesh, and the bridge script keeps a reference
        // to it.
        bridge.box = TrackParts.Box(plank, new Vector3(0, -0.15f, 0), new Vector3(PlankWidth, 0.3f, l), trigger: false);
        // Slot order in BridgeMesh: 0 is wood, 1 rope, 2 the gold knobs on the posts.
        TrackParts.Renderer(plank, TrackMesh.Shared("bridge", BridgeMesh),
            TrackMaterials.Get(TrackMaterials.Wood), TrackMaterials.Get(TrackMaterials.Rope), TrackMaterials.Get(TrackMaterials.Gold));

        // Lanterns on the end posts.
        foreach (var z in new[] { -l * 0.5f, l * 0.5f })
            foreach (var x in new[] { -1.1f, 1.1f })
                TrackParts.Visual(root.transform, "Lantern", Primitives.Sphere(8, 6), new Vector3(x, 1.95f, z), TrackMaterials.Get(TrackMaterials.GlowGold))
                    .transform.localScale = new Vector3(0.7f);
        return root;
    }

    static Mesh BridgeMesh()
    {
        float l = BridgeLength;
        var b = new TrackMeshBuilder("Bridge", 3);
        var cube = Primitives.Cube();
        // A fixed seed gives the same unevenness on every run. The draws are taken in sequence,
        // tilt first and then width, so an extra draw changes all the planks after it.
        var rnd = new Random(5);
        // Planks with small gaps and a little unevenness, on two long beams.
        for (float z = -l * 0.5f + 0.25f; z < l * 0.5f; z += 0.55f)
        {
            // Gives a yaw between -3 and 3 degrees.
            float tilt = ((float)rnd.NextDouble() - 0.5f) * 6f;
            // Planks are 0.46 deep at a pitch of 0.55, which leaves gaps of about 0.09. Their tops
            // are at y = 0 and their undersides at -0.16, where the beams begin.
            b.Add(0, cube, new Vector3(0, -0.08f, z), new Vector3(PlankWidth + ((float)rnd.NextDouble() - 0.5f) * 0.15f, 0.16f, 0.46f), Quat.Euler(0, tilt, 0));
        }
        foreach (var x in new[] { -0.45f, 0.45f })
            b.Add(0, cube, new Vector3(x, -0.24f, 0), new Vector3(0.18f, 0.16f, l));
        // Posts every 4 units and a sagging rope on each side.
        const float ropeH = 1.2f;
        // The extra 0.01 keeps the post at the far end despite rounding in the loop variable; a
        // length of 24 gives seven pairs.
        for (float z = -l * 0.5f; z <= l * 0.5f + 0.01f; z += 4f)
            foreach (var x in new[] { -1.1f, 1.1f })
            {
                bool end = MathF.Abs(MathF.Abs(z) - l * 0.5f) < 0.01f;
                // A post reaches from -0.45 up to h - 0.15. An inner post has h = 1.35 and so ends
                // at 1.2, exactly the height where the rope is tied; end posts rise to 1.65 to
                // carry the lanterns.
                float h = end ? 1.8f : ropeH + 0.15f;
                b.Add(0, Primitives.Cylinder(6), new Vector3(x, h * 0.5f - 0.3f, z), new Vector3(0.2f, h + 0.3f, 0.2f));
                b.Add(2, Primitives.Sphere(6, 4), new Vector3(x, h - 0.3f + 0.05f, z), new Vector3(0.26f));
            }
        // Stops short of the last post, because a span starts at one post and ends at the next:
        // six spans for seven posts.
        for (float z = -l * 0.5f; z < l * 0.5f - 0.01f; z += 4f)
            foreach (var x in new[] { -1.1f, 1.1f })
            {
                const int n = 6;
                for (int i = 0; i < n; i++)
                {
                    float t0 = i / (float)n, t1 = (i + 1) / (float)n;
                    // Half a sine wave makes the sag: the rope is at 1.2 on both posts and at 1.2
                    // - 0.3 = 0.9 midway.
                    float y0 = ropeH - 0.3f * MathF.Sin(t0 * MathF.PI), y1 = ropeH - 0.3f * MathF.Sin(t1 * MathF.PI);
                    var a = new Vector3(x, y0, z + t0 * 4f); var c = new Vector3(x, y1, z + t1 * 4f);
                    var d = c - a;
                    // The box is long in z and LookRotation turns that axis along the segment. The
                    // added 0.02 makes neighbours overlap so that no crack shows at the bends.
                    b.Add(1, cube, (a + c) * 0.5f, new Vector3(0.07f, 0.07f, d.Length() + 0.02f), Quat.LookRotation(d));
                }
            }
        return b.Build();
    }

    /// <summary>
    /// One water surface: X and Z are its centre within the pool, W and L its width and length.
    /// Angel decides the tag, the materials and the decoration.
    /// </summary>
    sealed record Water(string Name, bool Angel, float X, float Z, float W, float L);

    /// <summary>
    /// The order of the array is the order of the children, which level files rely on. The halves
    /// of AllPool are 5 wide and centred at -2.5 and 2.5, so they meet at x = 0 and cover -5 to 5.
    /// </summary>
    static Water[] PoolLayout(PoolType type) => type switch
    {
        PoolType.AllPool => new[] { new Water("AngelWater", true, -2.5f, 0, 5f, 12f), new Water("DevilWater", false, 2.5f, 0, 5f, 12f) },
        PoolType.AngelPool_1 => new[] { new Water("AngelWater", true, 0, 0, TrackRoads.Width, 10f) },
        PoolType.AngelPool_2 => new[] { new Water("AngelWater", true, 0, 0, TrackRoads.Width, 20f) },
        PoolType.DevilPool_1 => new[] { new Water("DevilWater", false, 0, 0, TrackRoads.Width, 10f) },
        _ => new[] { new Water("DevilWater", false, 0, 0, TrackRoads.Width, 20f) },
    };

    /// <summary>
    /// A pool: its children are only its water surfaces (the level file poses them by index).
    /// Each surface is a solid top flush with the road, tagged "angel" or "devil" on the pool
    /// layer, so the runner's downward probe finds it. They are not triggers: the runner eats
    /// any trigger tagged "angel" or "devil" as a wing pickup.
    /// </summary>
    static GameObject BuildPool(PoolType type)
    {
        var root = GameObject.CreateTemplate(type.ToString());
        foreach (var w in PoolLayout(type))
        {
            var s = new GameObject(w.Name, root.transform) { tag = w.Angel ? "angel" : "devil", layer = TrackLayers.Pool };
            s.transform.localPosition = new Vector3(w.X, 0, w.Z);
            // Lowering the centre by half the thickness brings the collider's top to y = 0.
            TrackParts.Box(s, new Vector3(0, -TrackRoads.Thickness * 0.5f, 0), new Vector3(w.W, TrackRoads.Thickness, w.L), trigger: false);
            // The key holds what shapes the mesh: kind, width and length. X and Z are left out
            // because the mesh is built around its own origin. Anything new that WaterMesh reads
            // from the record must join the key, or different pools would share one mesh.
            TrackParts.Renderer(s, TrackMesh.Shared($"pool:{w.Angel}:{w.W}:{w.L}", () => WaterMesh(w)),
                TrackMaterials.Get(w.Angel ? TrackMaterials.HolyWater : TrackMaterials.Lava),
                TrackMaterials.Get(w.Angel ? TrackMaterials.White : TrackMaterials.BlackRock),
                TrackMaterials.Get(w.Angel ? TrackMaterials.Blossom : TrackMaterials.Ember));

            var fx = TrackParts.Particles(s.transform, w.Angel ? "Sparkles" : "Embers", new Vector3(0, 0.1f, 0), w.Angel ? TrackMaterials.Sparkle : TrackMaterials.Embers);
            fx.main.startLifetimeMin = 0.9f; fx.main.startLifetimeMax = 1.8f;
            fx.main.startSpeedMin = 0.6f; fx.main.startSpeedMax = w.Angel ? 1.4f : 2.4f;
            fx.main.startSizeMin = w.Angel ? 0.12f : 0.2f; fx.main.startSizeMax = w.Angel ? 0.3f : 0.5f;
            fx.main.maxParticles = 60;
            fx.lifetime.sizeEnd = 0.3f;
            // The rate grows with the area so that all pools look equally busy: 5 by 12 gives 13.2
            // particles a second.
            fx.emission.rateOverTime = w.W * w.L * 0.22f;
            fx.shape.shapeType = ParticleSystemShapeType.Box;
            fx.shape.rotation = new Vector3(-90, 0, 0);
            // The shape is turned a quarter about x, so its y axis runs along the pool; that is
            // why the length stands in y and the thin side in z.
            fx.shape.scale = new Vector3(w.W * 0.9f, w.L * 0.9f, 0.1f);
            // Both names have ten letters, so the seed varies only with the length: 22 for a pool
            // 12 long, 30 for one 20 long.
            fx.SetSeed((uint)(w.Name.Length + (int)w.L));
        }
        return root;
    }

    static Mesh WaterMesh(Water w)
    {
        // Slot 0 is the liquid, 1 the rims and solid decoration, 2 the blossoms or glowing
        // bubbles; BuildPool lists its materials in that order.
        var b = new TrackMeshBuilder(w.Name, 3);
        var cube = Primitives.Cube();
        float hw = w.W * 0.5f, hl = w.L * 0.5f;
        const float rim = 0.35f;
        // The surface sits a hair above the road so it shows over it.
        b.Add(0, cube, new Vector3(0, 0.0f, 0), new Vector3(w.W, 0.06f, w.L));
        // Tall rims along the sides, low sills where the runner wades in and out.
        foreach (var sx in new[] { -1f, 1f })
            b.Add(1, cube, new Vector3(sx * (hw + rim * 0.5f), 0.05f, 0), new Vector3(rim, 0.4f, w.L + 2 * rim));
        // Sills top out at 0.06 against 0.25 for the side rims. They are only as wide as the
        // water, since the side rims already extend over the corners.
        foreach (var sz in new[] { -1f, 1f })
            b.Add(1, cube, new Vector3(0, 0.01f, sz * (hl + rim * 0.5f)), new Vector3(w.W, 0.1f, rim));
        var rnd = new Random((int)(w.W * 10 + w.L));
        if (w.Angel)
        {
            // Lily pads with blossoms, kept to the edges.
            for (int i = 0; i < (int)(w.L / 2.5f); i++)
            {
                // Pads alternate between the sides and keep their centres 0.6 to 1.2 from the
                // edge, leaving the middle open. In a pool 5 wide that is 1.3 to 1.9 from the
                // centre line.
                float x = (i % 2 == 0 ? -1 : 1) * (hw - 0.6f - (float)rnd.NextDouble() * 0.6f);
                float z = -hl + 1f + i * 2.5f;
                b.Add(1, Primitives.Cylinder(7), new Vector3(x, 0.04f, z), new Vector3(0.8f, 0.03f, 0.8f));
                b.Add(2, Primitives.Sphere(6, 4), new Vector3(x, 0.1f, z), new Vector3(0.3f, 0.18f, 0.3f));
            }
            foreach (var sx in new[] { -1f, 1f })
                foreach (var sz in new[] { -1f, 1f })
                    b.Add(2, Primitives.Sphere(8, 5), new Vector3(sx * (hw + rim * 0.5f), 0.35f, sz * (hl + rim * 0.5f)), new Vector3(0.45f));
        }
        else
        {
            // Crust floating on the lava and glowing bubbles.
            for (int i = 0; i < (int)(w.W * w.L / 9f); i++)
            {
                // Taking 1 off both sizes keeps the centres at least half a unit from the rims.
                var p = new Vector3(((float)rnd.NextDouble() - 0.5f) * (w.W - 1f), 0.03f, ((float)rnd.NextDouble() - 0.5f) * (w.L - 1f));
                // Every third piece is a bubble, the others are rocks. A 5 by 12 pool gets 6
                // pieces: bubbles at 2 and 5, rocks at 0, 1, 3 and 4. Rock 4 reuses the shape of
                // rock 0, but the turn of 47 degrees per step makes it look different.
                if (i % 3 == 2) b.Add(2, Primitives.Sphere(6, 4), p + new Vector3(0, 0.03f, 0), new Vector3(0.35f, 0.2f, 0.35f));
                else b.Add(1, TrackMesh.Rock(i % 4), p, new Vector3(0.9f, 0.12f, 0.7f), Quat.Euler(0, i * 47, 0));
            }
            foreach (var sx in new[] { -1f, 1f })
                foreach (var sz in new[] { -1f, 1f })
                    b.Add(1, Primitives.Cone(5), new Vector3(sx * (hw + rim * 0.5f), 0.5f, sz * (hl + rim * 0.5f)), new Vector3(0.5f, 1f, 0.5f));
        }
        return b.Build();
    }

    /// <summary>
    /// The arch over the road where a pool begins: a halo between white pillars, or horns on
    /// black rock. Scenery only, with no collider; the pools do the work.
    /// </summary>
    static GameObject BuildPoolArch(PoolTriggerType type)
    {
        bool angel = type == PoolTriggerType.AngelPoolTrigger;
        var root = GameObject.CreateTemplate(type.ToString());
        // The three materials fill ArchMesh's slots: pillar, trim, glow.
        TrackParts.Renderer(root, TrackMesh.Shared("arch:" + type, () => ArchMesh(angel)),
            TrackMaterials.Get(angel ? TrackMaterials.White : TrackMaterials.BlackRock),
            TrackMaterials.Get(angel ? TrackMaterials.Gold : TrackMaterials.DarkRed),
            TrackMaterials.Get(angel ? TrackMaterials.HolyWater : TrackMaterials.Lava));

        var emblem = new GameObject("Emblem", root.transform);
        emblem.transform.localPosition = new Vector3(0, 6.6f, 0);
        var f = emblem.AddComponent<TrackFloat>();
        f.spinSpeed = 45f; f.bobHeight = 0.15f;
        if (angel)
        {
            TrackParts.Visual(emblem.transform, "Halo", Primitives.Torus(0.4f, 0.08f, 20, 6), Vector3.Zero, TrackMaterials.Get(TrackMaterials.Gold))
                .transform.localScale = new Vector3(2.2f);
            TrackParts.Visual(emblem.transform, "Glow", Primitives.Sphere(10, 6), Vector3.Zero, TrackMaterials.Get(TrackMaterials.GlowGold))
                .transform.localScale = new Vector3(1.5f);
        }
        else
        {
            foreach (var sx in new[] { -1f, 1f })
            {
                var horn = TrackParts.Visual(emblem.transform, "Horn", Primitives.Cone(6), new Vector3(sx * 0.45f, 0.1f, 0), TrackMaterials.Get(TrackMaterials.Bone));
                horn.transform.localScale = new Vector3(0.35f, 1.1f, 0.35f);
                // The sign mirrors the tilt, so both horns lean outwards.
                horn.transform.localRotation = Quat.Euler(0, 0, -sx * 25f);
            }
            TrackParts.Visual(emblem.transform, "Glow", Primitives.Sphere(10, 6), new Vector3(0, -0.2f, 0), TrackMaterials.Get(TrackMaterials.GlowRed))
                .transform.localScale = new Vector3(1.5f);
        }

        foreach (var sx in new[] { -1f, 1f })
        {
            // These offsets follow px and h in ArchMesh: x = 6.2 is the pillar's centre and 5.4 is
            // just above its cap, which ends at 5.3. Move them together.
            var fx = TrackParts.Particles(root.transform, angel ? "Sparkles" : "Flames", new Vector3(sx * 6.2f, 5.4f, 0), angel ? TrackMaterials.Sparkle : TrackMaterials.Embers);
            fx.main.startLifetimeMin = 0.6f; fx.main.startLifetimeMax = 1.2f;
            fx.main.startSpeedMin = 0.8f; fx.main.startSpeedMax = 1.8f;
            fx.main.startSizeMin = 0.25f; fx.main.startSizeMax = angel ? 0.4f : 0.7f;
            fx.main.maxParticles = 40;
            fx.lifetime.sizeEnd = 0.2f;
            fx.emission.rateOverTime = angel ? 10f : 22f;
            fx.shape.shapeType = ParticleSystemShapeType.Cone; fx.shape.radius = 0.3f; fx.shape.angle = 12f;
            fx.shape.rotation = new Vector3(-90, 0, 0);
            // Different seeds keep the two sides from playing the same pattern in step.
            fx.SetSeed(sx > 0 ? 3u : 4u);
        }
        return root;
    }

    static Mesh ArchMesh(bool angel)
    {
        var b = new TrackMeshBuilder(angel ? "Angel Arch" : "Devil Arch", 3);
        var cube = Primitives.Cube();
        const float px = 6.2f, h = 5f;
        foreach (var sx in new[] { -1f, 1f })
        {
            var at = new Vector3(sx * px, 0, 0);
            if (angel)
            {
                b.Add(1, cube, at + new Vector3(0, 0.25f, 0), new Vector3(1.3f, 0.5f, 1.3f));
                b.Add(0, Primitives.Cylinder(10), at + new Vector3(0, h * 0.5f, 0), new Vector3(0.8f, h, 0.8f));
                b.Add(1, cube, at + new Vector3(0, h + 0.15f, 0), new Vector3(1.2f, 0.3f, 1.2f));
            }
            else
            {
                b.Add(0, TrackMesh.Rock(sx > 0 ? 1 : 2), at + new Vector3(0, 0.4f, 0), new Vector3(1.8f, 1f, 1.8f));
                // TaperedBox reads only x and z of the two sizes, so their y is left at zero and
                // the height is passed separately.
                b.Add(0, TrackMesh.TaperedBox(new Vector3(1.3f, 0, 1.3f), new Vector3(0.8f, 0, 0.8f), h), at, Vector3.One);
                b.Add(2, cube, at + new Vector3(0, h * 0.5f, -0.42f), new Vector3(0.12f, h * 0.8f, 0.05f));
                b.Add(1, cube, at + new Vector3(0, h + 0.15f, 0), new Vector3(1.1f, 0.3f, 1.1f));
            }
        }
        // The arc across the road.
        const int n = 11;
        for (int i = 0; i < n; i++)
        {
            float t0 = i / (float)n, t1 = (i + 1) / (float)n;
            // Starts and ends at 5.3, on top of the pillar caps, and peaks at 6.7 in the middle.
            Vector3 P(float t) => new(-px + 2 * px * t, h + 0.3f + 1.4f * MathF.Sin(t * MathF.PI), 0);
            var a = P(t0); var c = P(t1); var d = c - a;
            // The box is long in x and is turned about z by the slope of its chord. The middle
            // chord, i = 5, joins two points of equal height and so lies flat; the extra 0.05
            // closes the joints.
            b.Add(angel ? 1 : 0, cube, (a + c) * 0.5f, new Vector3(d.Length() + 0.05f, 0.55f, 0.7f), Quat.AngleAxis(MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg, Vector3.UnitZ));
        }
        // A glowing band under the arc.
        for (int i = 0; i < n; i++)
        {
            float t0 = i / (float)n, t1 = (i + 1) / (float)n;
            // The same curve lowered by 0.32. The arc reaches 0.275 below its centre line and the
            // band is 0.12 thick, so the band's top stays buried and the rest hangs below.
            Vector3 P(float t) => new(-px + 2 * px * t, h + 0.3f + 1.4f * MathF.Sin(t * MathF.PI) - 0.32f, 0);
            var a = P(t0); var c = P(t1); var d = c - a;
            b.Add(2, cube, (a + c) * 0.5f, new Vector3(d.Length() + 0.05f, 0.12f, 0.5f), Quat.AngleAxis(MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg, Vector3.UnitZ));
        }
        return b.Build();
    }
}
