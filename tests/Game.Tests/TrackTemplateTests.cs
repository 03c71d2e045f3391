/*
 * Checks that the track templates can be loaded by folder and name, and that their copies have the
 * colliders, tags, layers and surfaces that play relies on. The name lists come from the enums and
 * from TrackRoads and TrackWings, so a new entry there is tested without a change here. Each test
 * boots its own harness, loads a template, and mostly places a copy and steps the physics before
 * it probes with a ray or a mover. Runner builds that mover, and its Toucher records what it runs
 * into.
 */
using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;

namespace Game.Tests;

public class TrackTemplateTests
{
    /// <summary>Every template the level builder asks for from the track's folders.</summary>
    public static IEnumerable<object[]> BuilderNames()
    {
        foreach (var n in new[] { "SceneDataBase", "JumpTrigger", "TurnTrigger", "Bridge" }) yield return new object[] { ResourcesType.ElseFolder, n };
        // Enum member names double as template names, so renaming a member of either pool enum
        // also changes the template that is asked for.
        foreach (var n in Enum.GetNames<PoolType>()) yield return new object[] { ResourcesType.ElseFolder, n };
        foreach (var n in Enum.GetNames<PoolTriggerType>()) yield return new object[] { ResourcesType.ElseFolder, n };
        // Gives Angel_0 to Angel_3 and Devil_0 to Devil_3.
        for (int i = 0; i < 4; i++)
        {
            yield return new object[] { ResourcesType.Wings, "Angel_" + i };
            yield return new object[] { ResourcesType.Wings, "Devil_" + i };
        }
        yield return new object[] { ResourcesType.Wings, nameof(WingData.WingType.BigAngelWings) };
        yield return new object[] { ResourcesType.Wings, nameof(WingData.WingType.BigDevilWings) };
        yield return new object[] { ResourcesType.FX, "MoveCloudFX" };
        foreach (var r in TrackRoads.Roads) yield return new object[] { ResourcesType.Roads, r.Name };
        foreach (var f in TrackRoads.Floors) yield return new object[] { ResourcesType.Floors, f };
    }

    [Theory]
    [MemberData(nameof(BuilderNames))]
    public void Every_template_the_builder_loads_exists_and_runs_cleanly(ResourcesType folder, string name)
    {
        using var h = GameHarness.Boot();
        var template = ResourcesManager.Load<GameObject>(folder, name);
        Assert.NotNull(template);
        Assert.True(template!.IsTemplate);
        Assert.Equal(name, template.name);
        var copy = EngineObject.Instantiate(template);
        // Thirty steps let the copy's behaviours run for a while, so trouble that shows only after
        // the first frame still reaches the log.
        h.Step(30);
        Assert.True(EngineObject.IsAlive(copy));
        // A warning fails the test as much as an error does: only Info entries may be in the log,
        // including those written during boot.
        Assert.DoesNotContain(h.Log.Snapshot(), e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void The_level_root_has_its_containers_and_a_fall_out_volume_below_its_origin()
    {
        using var h = GameHarness.Boot();
        var root = ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, "SceneDataBase")!;
        string[] expected =
        {
            "Roads", "Wings", "Floor", "JumpTrigger", "TurnTrigger", "Flag", "MoveCloud", "UpCloud", "Pool",
            "PoolTrigger", "Door", "Bridge", "DevilRole", "ArcadeGame", "GiftBox", "GameOverTrigger",
        };
        // Compares the order as well as the names, so moving a container within the root fails
        // here too.
        Assert.Equal(expected, Enumerable.Range(0, root.transform.childCount).Select(i => root.transform.GetChild(i).name));

        // Placed as a level's floor record would place it, a runner falling into it hears "GameOver".
        var level = EngineObject.Instantiate(root);
        var fall = level.transform.Find("GameOverTrigger")!;
        fall.position = new Vector3(0, -30, 0);
        // Five units above the volume's position, where the runner must not touch it yet.
        var seen = Runner(h, new Vector3(0, -25, 0));
        h.Step();
        Assert.Empty(seen.Tags);
        // One unit below the volume's position but 40 and 70 units off to the side, so the volume
        // has to be wide enough to catch a fall far from its centre.
        seen.transform.position = new Vector3(40, -31, 70);
        h.Step(2);
        Assert.Contains("GameOver", seen.Tags);
    }

    [Fact]
    public void Piece_templates_carry_what_the_builder_and_runner_read()
    {
        using var h = GameHarness.Boot();
        var jump = ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, "JumpTrigger")!;
        Assert.NotNull(jump.GetComponent<TakeOff>());
        // The jump piece has its trigger collider on the first child, unlike the corner and the
        // bridge, which carry theirs on the root.
        Assert.True(jump.transform.GetChild(0).GetComponent<Collider>()!.isTrigger);

        var turn = ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, "TurnTrigger")!;
        Assert.NotNull(turn.GetComponent<TurnACorner>());
        Assert.True(turn.GetComponent<Collider>()!.isTrigger);

        var bridge = ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, "Bridge")!;
        var script = bridge.GetComponent<BridgeScript>()!;
        Assert.True(bridge.GetComponent<Collider>()!.isTrigger);
        // A bridge has two colliders with different jobs: the root's trigger notices the runner,
        // and the box is the solid plank on the Ground layer that carries the runner.
        Assert.False(script.box!.isTrigger);
        Assert.Equal(TrackLayers.Ground, script.box.gameObject.layer);
        // Each copy's box is its own plank, not the template's.
        var copy = EngineObject.Instantiate(bridge).GetComponent<BridgeScript>()!;
        // Instantiate must point the copy's box at the copied child. If it still led to the
        // template, dropping one bridge's plank would destroy the template's.
        Assert.NotSame(script.box, copy.box);
        Assert.Same(copy.gameObject, copy.box!.transform.parent!.gameObject);

        var fx = ResourcesManager.Load<GameObject>(ResourcesType.FX, "MoveCloudFX")!;
        Assert.NotNull(fx.GetComponent<ParticleSystem>());
    }

    public static IEnumerable<object[]> Pickups() => TrackWings.All().Select(p => new object[] { p.Name, p.Tag });

    [Theory]
    [MemberData(nameof(Pickups))]
    public void A_pickup_is_a_tagged_trigger_the_runner_meets_at_chest_height(string name, string tag)
    {
        using var h = GameHarness.Boot();
        var template = ResourcesManager.Load<GameObject>(ResourcesType.Wings, name)!;
        Assert.Equal(tag, template.tag);
        Assert.All(template.GetComponents<Collider>(), c => Assert.True(c.isTrigger));
        // Needed beside the check above, since Assert.All passes on an empty list and a pickup
        // without colliders would slip through.
        Assert.NotEmpty(template.GetComponents<Collider>());

        var pickup = EngineObject.Instantiate(template);
        pickup.transform.position = new Vector3(0, 0, 10);
        var runner = Runner(h, new Vector3(0, 0.05f, 0));
        h.Step();
        var cc = runner.GetComponent<CharacterController>()!;
        // Walks up to 16 units in steps of 0.4 and stops at the first touch. The pickup stands 10
        // units ahead, so a miss ends the loop with no hits and fails below.
        for (int i = 0; i < 40 && runner.Hits.Count == 0; i++) { cc.Move(new Vector3(0, 0, 0.4f)); h.Step(); }
        // The tagged object is the whole pickup: collecting destroys all of it.
        var hit = Assert.Single(runner.Hits);
        Assert.Same(pickup, hit);
    }

    public static IEnumerable<object[]> Pools() => Enum.GetValues<PoolType>().Select(p => new object[] { p });

    [Theory]
    [MemberData(nameof(Pools))]
    public void Pool_surfaces_are_tagged_solids_on_the_pool_layer_that_a_downward_probe_finds(PoolType type)
    {
        using var h = GameHarness.Boot();
        var pool = EngineObject.Instantiate(ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, type.ToString())!);
        pool.transform.position = new Vector3(5, 0, 20);
        h.Step();
        // Only AllPool mixes both waters. The two angel pools are named, and whatever other type
        // the enum holds must be devil water.
        string[] allowed = type switch
        {
            PoolType.AllPool => new[] { "angel", "devil" },
            PoolType.AngelPool_1 or PoolType.AngelPool_2 => new[] { "angel" },
            _ => new[] { "devil" },
        };
        var tags = new HashSet<string>();
        for (int i = 0; i < pool.transform.childCount; i++)
        {
            var water = pool.transform.GetChild(i);
            Assert.Contains(water.gameObject.tag, allowed);
            tags.Add(water.gameObject.tag);
            Assert.Equal(TrackLayers.Pool, water.gameObject.layer);
            var col = water.GetComponent<Collider>()!;
            // The surface must be solid, not a trigger, unlike the pickups.
            Assert.False(col.isTrigger);
            // The ray starts one unit above the water and sees only the pool layer, so a road or
            // floor could not answer in its place.
            Assert.True(Physics.Raycast(water.position + new Vector3(0, 1, 0), -Vector3.UnitY, out var hit, 15f, TrackLayers.PoolMask));
            Assert.Same(water.gameObject, hit.gameObject);
            Assert.Equal(0f, hit.point.Y, 2);
        }
        // The loop only shows that no wrong tag occurs. Equal counts show that each allowed tag is
        // present, so AllPool must have both, and a pool with no children fails with zero.
        Assert.Equal(allowed.Length, tags.Count);
    }

    public static IEnumerable<object[]> RoadNames() => TrackRoads.Roads.Select(r => new object[] { r.Name });

    [Theory]
    [MemberData(nameof(RoadNames))]
    public void A_road_is_solid_ground_the_mover_stands_on_with_a_slot_per_default_material(string name)
    {
        using var h = GameHarness.Boot();
        // The TrackLayers numbers must agree with the engine's layer names, since the masks used
        // below are built on those numbers.
        Assert.Equal(TrackLayers.Ground, LayerMask.NameToLayer("Ground"));
        Assert.Equal(TrackLayers.Pool, LayerMask.NameToLayer("Pool"));
        var kind = TrackRoads.Roads.Single(r => r.Name == name);
        var template = ResourcesManager.Load<GameObject>(ResourcesType.Roads, name)!;
        var r = template.GetComponent<MeshRenderer>()!;
        // The mesh needs one submesh for each default material and the renderer one slot, or
        // materials and surfaces would no longer pair up.
        Assert.Equal(kind.DefaultMaterials.Length, r.mesh!.subMeshCount);
        Assert.Equal(kind.DefaultMaterials.Length, r.sharedMaterials.Length);
        foreach (var m in kind.DefaultMaterials) Assert.NotNull(ResourcesManager.Load<Material>(ResourcesType.Materials, m));

        var road = EngineObject.Instantiate(template);
        road.transform.position = new Vector3(0, 0, 0);
        // Turned a quarter, so the road's length lies along X in the world. The probe points are
        // given in road space and go through TransformPoint, which keeps them on the road.
        road.transform.rotation = Quat.Euler(0, 90, 0);
        h.Step();
        // Anywhere inside the lane, along the whole length, the ground probe finds the top.
        float half = kind.Length * 0.5f - 0.3f;
        // The middle and two opposite corners of the lane, as distance along the road and then
        // across it.
        foreach (var (along, across) in new[] { (0f, 0f), (half, 4.5f), (-half, -4.5f) })
        {
            var p = road.transform.TransformPoint(new Vector3(across, 0, along));
            Assert.True(Physics.Raycast(p + new Vector3(0, 1, 0), -Vector3.UnitY, out var hit, 3f, TrackLayers.GroundMask), $"{name} at {along}, {across}");
            Assert.Same(road, hit.gameObject);
            Assert.Equal(0f, hit.point.Y, 2);
        }
        var runner = Runner(h, new Vector3(0, 1.5f, 0));
        var cc = runner.GetComponent<CharacterController>()!;
        // Asks for 12 units of fall from a height of 1.5, so without solid ground the runner would
        // end far below zero.
        for (int i = 0; i < 60; i++) { cc.Move(new Vector3(0, -0.2f, 0)); h.Step(); }
        Assert.True(cc.isGrounded);
        // Being grounded is not enough: the feet must rest at the road's top, with at most 0.01 of
        // sinking and 0.1 of gap.
        Assert.InRange(runner.transform.position.Y, -0.01f, 0.1f);
    }

    /// <summary>A character mover tagged "Player" that remembers what it touched.</summary>
    sealed class Toucher : Behaviour
    {
        public readonly List<GameObject> Hits = new();
        public readonly List<string> Tags = new();
        /// <summary>
        /// Both lists grow together, so one index names one touch. The tag is stored at the moment
        /// of contact and stays readable if the object is destroyed later.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) { Hits.Add(other.gameObject); Tags.Add(other.gameObject.tag); }
    }

    /// <summary>
    /// Makes the harness's runtime current before creating the object, then adds the mover ahead of
    /// the Toucher. The "Player" tag matters, because track pieces ignore other movers.
    /// </summary>
    static Toucher Runner(GameHarness h, Vector3 at)
    {
        h.Runtime.MakeCurrent();
        var go = new GameObject("Player") { tag = "Player" };
        go.transform.position = at;
        var cc = go.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 1f, 0);
        return go.AddComponent<Toucher>();
    }
}
