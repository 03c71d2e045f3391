using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// Road and floor pieces. A road's origin is the centre of its top surface; it runs along +z,
/// is <see cref="Width"/> wide between its kerbs and stands on a solid box on the ground layer.
/// Its one renderer has a material slot per part (body, kerbs and seams, and on the themed
/// roads an inlay), which the level file's material list fills in that order.
/// </summary>
public static class TrackRoads
{
    public const float Width = 10f;
    public const float KerbWidth = 0.5f;
    public const float Thickness = 1f;

    public sealed record RoadKind(string Name, float Length, string[] DefaultMaterials, RoadStyle Style);
    public enum RoadStyle { Plain, Corner, Heaven, Hell }

    public static readonly RoadKind[] Roads =
    {
        new("Road_Short", 10f, new[] { TrackMaterials.White, TrackMaterials.Gold }, RoadStyle.Plain),
        new("Road_Straight", 20f, new[] { TrackMaterials.White, TrackMaterials.Gold }, RoadStyle.Plain),
        new("Road_Long", 40f, new[] { TrackMaterials.White, TrackMaterials.Gold }, RoadStyle.Plain),
        new("Road_Corner", Width, new[] { TrackMaterials.White, TrackMaterials.Gold }, RoadStyle.Corner),
        new("Road_Heaven", 20f, new[] { TrackMaterials.White, TrackMaterials.Gold, TrackMaterials.SkyBlue }, RoadStyle.Heaven),
        new("Road_Hell", 20f, new[] { TrackMaterials.BlackRock, TrackMaterials.DarkRed, TrackMaterials.Lava }, RoadStyle.Hell),
    };

    public const string HeavenFloor = "Floor_Heaven";
    public const string HellFloor = "Floor_Hell";
    public const float FloorSize = 160f;
    public static readonly string[] Floors = { HeavenFloor, HellFloor };

    [ContentRegistrar]
    static void Register(Runtime rt)
    {
        foreach (var kind in Roads) rt.Assets.Register("Roads/" + kind.Name, () => BuildRoad(kind));
        rt.Assets.Register("Floors/" + HeavenFloor, BuildHeavenFloor);
        rt.Assets.Register("Floors/" + HellFloor, BuildHellFloor);
    }

    static GameObject BuildRoad(RoadKind kind)
    {
        var root = GameObject.CreateTemplate(kind.Name);
        root.layer = TrackLayers.Ground;
        float l = kind.Length;
        var mesh = TrackMesh.Shared("road:" + kind.Name, () => RoadMesh(kind));
        TrackParts.Renderer(root, mesh, kind.DefaultMaterials.Select(TrackMaterials.Get).ToArray());
        // Solid under the whole top, kerbs included; the lane limit keeps the runner off the kerbs.
        float w = Width + 2 * KerbWidth;
        TrackParts.Box(root, new Vector3(0, -Thickness * 0.5f, 0), new Vector3(w, Thickness, l), trigger: false);

        // Plain pieces serve both worlds, so only the themed ones carry scenery underneath.
        if (kind.Style == RoadStyle.Heaven)
            TrackParts.Visual(root.transform, "Clouds", TrackMesh.Shared("road-clouds:" + l, () => UnderCloudsMesh(l)),
                Vector3.Zero, TrackMaterials.Get(TrackMaterials.Cloud));
        if (kind.Style == RoadStyle.Hell)
        {
            TrackParts.Visual(root.transform, "Rocks", TrackMesh.Shared("road-rocks:" + l, () => UnderRocks(l)),
                Vector3.Zero, TrackMaterials.Get(TrackMaterials.BlackRock), TrackMaterials.Get(TrackMaterials.Lava));
        }
        return root;
    }

    static Mesh RoadMesh(RoadKind kind)
    {
        var mesh = RoadParts(kind).DropHidden().Build();
        // A corner has one marking only: not worth a copy.
        if (kind.Style != RoadStyle.Corner) mesh.outline = RoadParts(kind, markings: false).DropHidden().Build();
        return mesh;
    }

    /// <summary>A road's body, kerbs and markings, every face still in. Without the
    /// <paramref name="markings"/> (seams, inlays, cracks: thin plates lying on the top) it has the
    /// same outline, which is all that shows of it past the fog's end.</summary>
    internal static TrackMeshBuilder RoadParts(RoadKind kind, bool markings = true)
    {
        float l = kind.Length, hw = Width * 0.5f;
        int slots = kind.Style is RoadStyle.Heaven or RoadStyle.Hell ? 3 : 2;
        var b = new TrackMeshBuilder(kind.Name, slots);
        var cube = Primitives.Cube();
        // Body: the top plate and the tapered underside of a floating slab. The undersides of the
        // seams and inlays laid on the plate are buried in it.
        b.Add(0, cube, new Vector3(0, -0.15f, 0), new Vector3(Width, 0.3f, l), solid: true);
        if (kind.Style == RoadStyle.Corner) b.Add(0, RoadUnderside(l), new Vector3(0, -1.2f, 0), Vector3.One, solid: true);
        else
        {
            // The underside's top lies flat against the plate and the kerbs, which cover all of it
            // (a corner has no kerbs, so its rim shows): left out, it is not filled behind them.
            b.Add(0, RoadUnderside(l, lid: false), new Vector3(0, -1.2f, 0), Vector3.One);
            b.Occluder(RoadUnderside(l), new Vector3(0, -1.2f, 0), Vector3.One);
        }

        if (kind.Style == RoadStyle.Corner)
        {
            foreach (var sx in new[] { -1f, 1f })
                foreach (var sz in new[] { -1f, 1f })
                {
                    var at = new Vector3(sx * (hw + KerbWidth * 0.5f), 0, sz * (l * 0.5f - KerbWidth * 0.5f));
                    b.Add(1, Primitives.Cylinder(8), at + new Vector3(0, 0.3f, 0), new Vector3(0.6f, 0.9f, 0.6f));
                    b.Add(1, Primitives.Sphere(8, 5), at + new Vector3(0, 0.85f, 0), new Vector3(0.5f));
                }
            if (markings) b.Add(1, cube, new Vector3(0, 0.004f, 0), new Vector3(2.2f, 0.01f, 2.2f), Quat.Euler(0, 45, 0));
            return b;
        }

        // Kerbs, with a post every 5 units, and gold seams across the tiles.
        foreach (var sx in new[] { -1f, 1f })
        {
            b.Add(1, cube, new Vector3(sx * (hw + KerbWidth * 0.5f), -0.05f, 0), new Vector3(KerbWidth, 0.5f, l), solid: true);
            for (float z = -l * 0.5f + 2.5f; z < l * 0.5f; z += 5f)
                b.Add(1, kind.Style == RoadStyle.Hell ? Primitives.Cone(5) : Primitives.Cylinder(8),
                    new Vector3(sx * (hw + KerbWidth * 0.5f), 0.45f, z), new Vector3(0.55f, 0.6f, 0.55f));
        }
        if (!markings)
            return b;
        for (float z = -l * 0.5f + 2.5f; z < l * 0.5f - 0.1f; z += 2.5f)
            b.Add(1, cube, new Vector3(0, 0.004f, z), new Vector3(Width, 0.01f, 0.12f));
        if (kind.Style == RoadStyle.Plain)
            return b;

        if (kind.Style == RoadStyle.Heaven)
        {
            // Two sky-blue lane bands with gold-edged diamonds between them.
            foreach (var sx in new[] { -1f, 1f })
                b.Add(2, cube, new Vector3(sx * 2.6f, 0.006f, 0), new Vector3(0.35f, 0.012f, l));
            for (float z = -l * 0.5f + 1.25f; z < l * 0.5f; z += 2.5f)
                b.Add(2, cube, new Vector3(0, 0.006f, z), new Vector3(0.9f, 0.012f, 0.9f), Quat.Euler(0, 45, 0));
        }
        else
        {
            // Glowing cracks wandering across the rock.
            var rnd = new Random(kind.Name.Length * 31 + (int)l);
            for (float z = -l * 0.5f + 1.5f; z < l * 0.5f - 1f; z += 3.1f)
            {
                float x = -hw + 1f + (float)rnd.NextDouble() * 2f, cz = z;
                while (x < hw - 1.5f && MathF.Abs(cz) < l * 0.5f - 0.8f)
                {
                    float len = 1.2f + (float)rnd.NextDouble() * 1.8f;
                    float ang = -35f + (float)rnd.NextDouble() * 70f;
                    var dir = new Vector3(MathF.Cos(ang * Mathf.Deg2Rad), 0, MathF.Sin(ang * Mathf.Deg2Rad));
                    b.Add(2, cube, new Vector3(x, 0.006f, cz) + dir * len * 0.5f, new Vector3(len, 0.012f, 0.14f), Quat.Euler(0, -ang, 0));
                    x += dir.X * len;
                    cz += dir.Z * len;
                }
            }
        }
        return b;
    }

    static Mesh RoadUnderside(float l, bool lid = true) => TrackMesh.Shared("road-underside:" + l + (lid ? "" : ":open"),
        () => TrackMesh.TaperedBox(new Vector3(Width * 0.62f, 0, l * 0.86f), new Vector3(Width + 2 * KerbWidth, 0, l), 0.9f, lid: lid));

    /// <summary>The closed parts of a straight road's body and kerbs, as they stand in its mesh.</summary>
    static void RoadSolids(TrackMeshBuilder b, float l)
    {
        b.Occluder(Primitives.Cube(), new Vector3(0, -0.15f, 0), new Vector3(Width, 0.3f, l));
        b.Occluder(RoadUnderside(l), new Vector3(0, -1.2f, 0), Vector3.One);
        foreach (var sx in new[] { -1f, 1f })
            b.Occluder(Primitives.Cube(), new Vector3(sx * (Width * 0.5f + KerbWidth * 0.5f), -0.05f, 0), new Vector3(KerbWidth, 0.5f, l));
    }

    /// <summary>A puff's facets near and far, and how much a coarse one grows so its outline
    /// keeps the fine one's size: a polygon with fewer corners on the same ellipse is smaller.</summary>
    internal readonly record struct PuffShape(int Segments, int Rings, float Grow)
    {
        public Mesh Mesh => Primitives.Sphere(Segments, Rings);
    }

    internal static readonly PuffShape RoadPuff = new(8, 5, 1f), RoadPuffFar = new(6, 5, 1.04f), RoadPuffFarthest = new(6, 4, 1.05f), RoadPuffFogged = new(6, 3, 1.08f);
    internal static readonly PuffShape SeaPuff = new(9, 6, 1f), SeaPuffFar = new(6, 6, 1.04f), SeaPuffFarthest = new(6, 4, 1.05f), SeaPuffFogged = new(6, 3, 1.08f);

    /// <summary>Where the far puffs take over: the fog has begun to soften their facets, and a
    /// puff there is a few dozen pixels across.</summary>
    public const float RoadPuffFarFrom = 60f;

    /// <summary>Where a sea chunk's far puffs take over. The distance is to the chunk's nearest
    /// corner, so most of its puffs are well past it.</summary>
    public const float SeaPuffFarFrom = 45f;

    /// <summary>Where the road's puffs take their fewest facets short of the fog's end: half-way
    /// into the fog, a puff there is a soft blob a couple of dozen pixels across.</summary>
    public const float RoadPuffFarthestFrom = 100f;

    /// <summary>Where the sea's puffs take their fewest facets: well into the fog, a puff there is
    /// a faint shape a few dozen pixels across.</summary>
    public const float SeaPuffFarthestFrom = 100f;

    /// <summary>The puffs under a heaven road as drawn, with their coarse copy for the distance.</summary>
    internal static Mesh UnderCloudsMesh(float l)
    {
        var near = UnderClouds(l).DropHidden().Build();
        var far = near.coarse = UnderClouds(l, puff: RoadPuffFar).DropHidden().Build();
        near.coarseBeyond = RoadPuffFarFrom;
        far.coarse = UnderClouds(l, puff: RoadPuffFarthest).DropHidden().Build();
        far.coarseBeyond = RoadPuffFarthestFrom;
        // Past the fog's end a puff is a small fog-coloured outline: fewer rings do.
        near.outline = UnderClouds(l, puff: RoadPuffFogged).DropHidden().Build();
        return near;
    }

    /// <summary>Puffs under the slab so the road seems to float on cloud, every face still in.</summary>
    internal static TrackMeshBuilder UnderClouds(float l, float amount = 1.4f, PuffShape? puff = null)
    {
        var b = new TrackMeshBuilder("Under Clouds");
        // The road's own slab and kerbs (drawn by its renderer) bury the puffs' tops.
        RoadSolids(b, l);
        var rnd = new Random((int)(l * 7));
        var shape = puff ?? RoadPuff;
        int n = (int)(l / 3.5f * amount) + 2;
        for (int i = 0; i < n; i++)
        {
            float z = -l * 0.5f + (i + 0.5f) * l / n;
            foreach (var sx in new[] { -1f, 1f })
            {
                float s = 1.6f + (float)rnd.NextDouble() * 1.4f;
                b.Add(0, shape.Mesh, new Vector3(sx * (Width * 0.5f - 0.6f + (float)rnd.NextDouble() * 0.9f), -1.1f - (float)rnd.NextDouble() * 0.5f, z),
                    new Vector3(s * 1.3f, s * 0.75f, s) * shape.Grow, solid: true);
            }
        }
        return b;
    }

    /// <summary>Black rock hanging under a hell road, with lava dripping through.</summary>
    internal static Mesh UnderRocks(float l) => UnderRockParts(l).DropHidden().Build();

    /// <summary>The rocks under a hell road, every face still in.</summary>
    internal static TrackMeshBuilder UnderRockParts(float l)
    {
        var b = new TrackMeshBuilder("Under Rocks", 2);
        // The rocks hang from the underside: their tops lie flat against it.
        RoadSolids(b, l);
        var rnd = new Random((int)(l * 13));
        for (float z = -l * 0.5f + 1.5f; z < l * 0.5f; z += 3f)
        {
            float x = -3.5f + (float)rnd.NextDouble() * 7f;
            float h = 1.2f + (float)rnd.NextDouble() * 1.8f;
            b.Add(0, Primitives.Cone(5), new Vector3(x, -1.2f - h * 0.5f, z), new Vector3(1.6f, -h, 1.6f), Quat.Euler(0, (float)rnd.NextDouble() * 90, 0));
            b.Add(1, Primitives.Sphere(6, 4), new Vector3(x, -1.25f - h, z), new Vector3(0.25f, 0.4f, 0.25f));
        }
        return b;
    }

    /// <summary>A floor is cut in this many chunks a side, each its own renderer, so the view cone
    /// drops the parts of it behind and beside the camera.</summary>
    public const int FloorChunks = 4;

    /// <summary>The chunk (from 1; 0 is the slab) of a floor whose scenery stands at <paramref name="at"/>.</summary>
    static int FloorChunk(Vector3 at)
    {
        int Cell(float v) => Math.Clamp((int)((v / FloorSize + 0.5f) * FloorChunks), 0, FloorChunks - 1);
        return 1 + Cell(at.X) + Cell(at.Z) * FloorChunks;
    }

    /// <summary>The slab on the root's renderer and the scenery chunks as children.</summary>
    static void PlaceFloor(GameObject root, (Mesh? Mesh, Vector3 At)[] parts, params Material[] materials)
    {
        TrackParts.Renderer(root, parts[0].Mesh!, materials);
        for (int i = 1; i < parts.Length; i++)
            if (parts[i].Mesh is { } chunk) TrackParts.Visual(root.transform, "Chunk " + i, chunk, parts[i].At, materials);
    }

    /// <summary>The slab as it stands; each chunk centred on its own origin and placed back.</summary>
    static (Mesh? Mesh, Vector3 At)[] Chunks(TrackMeshBuilder b)
        => b.DropHidden().BuildGroups(1 + FloorChunks * FloorChunks)
            .Select((m, i) => (m, i == 0 || m == null ? Vector3.Zero : TrackMesh.Recentre(m))).ToArray();

    /// <summary>The cloud sea's slab and puffs, every face still in.</summary>
    internal static TrackMeshBuilder CloudSea(PuffShape? puff = null)
    {
        var b = new TrackMeshBuilder("Cloud Sea", 2);
        b.Add(0, Primitives.Cube(), new Vector3(0, -0.5f, 0), new Vector3(FloorSize, 1f, FloorSize), solid: true);
        var rnd = new Random(11);
        var shape = puff ?? SeaPuff;
        for (int i = 0; i < 90; i++)
        {
            var c = new Vector3(((float)rnd.NextDouble() - 0.5f) * FloorSize * 0.95f, 0, ((float)rnd.NextDouble() - 0.5f) * FloorSize * 0.95f);
            b.Group = FloorChunk(c);
            int lobes = 2 + rnd.Next(3);
            for (int k = 0; k < lobes; k++)
            {
                float s = 4f + (float)rnd.NextDouble() * 6f;
                b.Add(k == 0 ? 1 : 0, shape.Mesh, c + new Vector3((k - lobes * 0.5f) * s * 0.6f, s * 0.15f, ((float)rnd.NextDouble() - 0.5f) * s * 0.5f),
                    new Vector3(s * 1.2f, s * 0.55f, s) * shape.Grow, solid: true);
            }
        }
        return b;
    }

    /// <summary>The lava lake's slab, rocks and cones, every face still in.</summary>
    internal static TrackMeshBuilder LavaLake()
    {
        var b = new TrackMeshBuilder("Lava Lake", 2);
        b.Add(1, Primitives.Cube(), new Vector3(0, -0.5f, 0), new Vector3(FloorSize, 1f, FloorSize), solid: true);
        var rnd = new Random(13);
        for (int i = 0; i < 40; i++)
        {
            var c = new Vector3(((float)rnd.NextDouble() - 0.5f) * FloorSize * 0.95f, 0, ((float)rnd.NextDouble() - 0.5f) * FloorSize * 0.95f);
            b.Group = FloorChunk(c);
            float s = 4f + (float)rnd.NextDouble() * 10f;
            // Rocks are lumpy (not convex), so only the slab and the cones hide anything.
            b.Add(0, TrackMesh.Rock(i % 5), c, new Vector3(s * 1.4f, s * 0.45f, s));
            if (i % 3 == 0)
                b.Add(0, Primitives.Cone(5), c + new Vector3(0, s * 0.9f, 0), new Vector3(s * 0.5f, s * 2f, s * 0.5f), Quat.Euler(0, i * 17, 0), solid: true);
        }
        return b;
    }

    /// <summary>The cloud sea's chunks as drawn, each with its coarse copies and, for past the fog's
    /// end where a chunk is only a fog-coloured outline, its outline copy, in the same frame.</summary>
    internal static (Mesh? Mesh, Vector3 At)[] CloudSeaChunks()
    {
        var near = Chunks(CloudSea());
        var far = CloudSea(SeaPuffFar).DropHidden().BuildGroups(near.Length);
        var farthest = CloudSea(SeaPuffFarthest).DropHidden().BuildGroups(near.Length);
        var fogged = CloudSea(SeaPuffFogged).DropHidden().BuildGroups(near.Length);
        for (int i = 1; i < near.Length; i++)
        {
            if (near[i].Mesh is not { } chunk) continue;
            if (Placed(far[i], near[i].At) is { } coarse)
            {
                chunk.coarse = coarse; chunk.coarseBeyond = SeaPuffFarFrom;
                if (Placed(farthest[i], near[i].At) is { } coarser) { coarse.coarse = coarser; coarse.coarseBeyond = SeaPuffFarthestFrom; }
            }
            // Past the fog's end only the outline's top edge shows against the sky: fewer rings do.
            chunk.outline = Placed(fogged[i], near[i].At);
        }
        return near;
    }

    /// <summary>A copy of a chunk moved into the chunk's own frame.</summary>
    static Mesh? Placed(Mesh? copy, Vector3 at)
    {
        if (copy == null) return null;
        var v = copy.vertices;
        for (int k = 0; k < v.Length; k++) v[k] -= at;
        copy.MarkChanged();
        return copy;
    }

    static GameObject BuildHeavenFloor()
    {
        var root = GameObject.CreateTemplate(HeavenFloor);
        // The puffs' feet in the slab and the sides they press into each other never show.
        var parts = TrackMesh.SharedSet("floor:heaven", CloudSeaChunks);
        PlaceFloor(root, parts, TrackMaterials.Get(TrackMaterials.Cloud), TrackMaterials.Get(TrackMaterials.Feather));
        return root;
    }

    static GameObject BuildHellFloor()
    {
        var root = GameObject.CreateTemplate(HellFloor);
        var parts = TrackMesh.SharedSet("floor:hell", () => Chunks(LavaLake()));
        PlaceFloor(root, parts, TrackMaterials.Get(TrackMaterials.BlackRock), TrackMaterials.Get(TrackMaterials.Lava));
        var embers = TrackParts.Particles(root.transform, "Embers", Vector3.Zero, TrackMaterials.Embers);
        embers.main.startLifetimeMin = 2f; embers.main.startLifetimeMax = 4f;
        embers.main.startSpeedMin = 1f; embers.main.startSpeedMax = 3f;
        embers.main.startSizeMin = 0.4f; embers.main.startSizeMax = 1f;
        embers.main.maxParticles = 150;
        embers.emission.rateOverTime = 40f;
        embers.shape.shapeType = ParticleSystemShapeType.Box;
        embers.shape.scale = new Vector3(FloorSize * 0.6f, FloorSize * 0.6f, 1f);
        embers.shape.rotation = new Vector3(-90, 0, 0);
        embers.main.gravityModifier = -0.05f;
        return root;
    }
}
