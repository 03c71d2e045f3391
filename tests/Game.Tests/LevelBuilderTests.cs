/*
 * Checks what the play scene builds from level files. LevelKit writes small levels as records,
 * Boot serialises them into packaged files and names them as the level sequence, and Play loads
 * the play scene, runs a frame and returns its controller. The tests then read the built objects
 * from the named containers below the level root. Files must be overridden before the Play that
 * reads them, since a level once parsed is cached. The sequence, the level index and the selected
 * item are static state in GameData, which tests set directly.
 */
using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using static Game.Tests.DataTestSupport;

namespace Game.Tests;

/// <summary>Small levels written in the test, served as packaged files and built by the real play scene.</summary>
static class LevelKit
{
    /// <summary>
    /// The yaw is in degrees about the vertical axis. Without a scale the pose gets (1, 1, 1),
    /// since a default vector would shrink the object to nothing.
    /// </summary>
    public static TransformData Pose(Vector3 at, float yaw = 0f, Vector3? scale = null)
    {
        var q = Quat.Euler(0, yaw, 0);
        var s = scale ?? Vector3.One;
        return new TransformData
        {
            position = new G_Vector3(at.X, at.Y, at.Z),
            rotation = new G_Quaternion(q.X, q.Y, q.Z, q.W),
            localScale = new G_Vector3(s.X, s.Y, s.Z),
        };
    }

    /// <summary>
    /// The materials are in slot order. With none given the list is empty, not null.
    /// </summary>
    public static RoadData Road(string name, Vector3 at, float yaw = 0f, params string[] materials)
        => new() { name = name, roatMaterial = materials.ToList(), transformData = Pose(at, yaw) };

    public static WingData Wing(WingData.WingType type, Vector3 at) => new() { wingType = type, transformData = Pose(at) };

    /// <summary>One of each buildable record (the markers whose templates are optional aside), none at its default.</summary>
    public static GameSceneData Level() => new()
    {
        roadDatas =
        {
            Road("Road_Long", new Vector3(0, 0, 10), 0f, TrackMaterials.White, TrackMaterials.Gold),
            Road("Road_Heaven", new Vector3(0, 0, 40), 0f, TrackMaterials.BlackRock, TrackMaterials.DarkRed, TrackMaterials.Lava),
        },
        wingDatas =
        {
            Wing(WingData.WingType.LittleAngelWings, new Vector3(-2, 1.2f, 12)),
            Wing(WingData.WingType.LittleDevilWings, new Vector3(2, 1.2f, 16)),
            Wing(WingData.WingType.BigAngelWings, new Vector3(0, 1.2f, 20)),
            Wing(WingData.WingType.BigDevilWings, new Vector3(0, 1.2f, 24)),
        },
        floorDatas = { new FloorData { name = TrackRoads.HeavenFloor, transformData = Pose(new Vector3(0, -20, 40)) } },
        jumpTriggerDatas =
        {
            new JumpTriggerData { moveState = MoveState.AngelSky, transformData = Pose(new Vector3(0, -0.5f, 50), 180f), szieTransform = Pose(new Vector3(0, 1.5f, 50.5f), 180f, new Vector3(10, 3, 2)) },
        },
        turnTriggerDatas =
        {
            new TurnTriggerData { turningDirection = TurningDirection.Right, transformData = Pose(new Vector3(0, 0, 58)), nextRoadTransformData = Pose(new Vector3(0, 0, 62), 90f), isEndTurnACorner = true },
        },
        moveCloudDatas =
        {
            new MoveCloudData
            {
                // Position, rotation and scale differ from each other and along the axes, so a
                // swapped member or axis shows in the emitter test.
                transformData = Pose(new Vector3(10, -1, 62), 90f),
                fXShapeData = new FXShapeData { position = new G_Vector3(1, 2, 3), rotation = new G_Vector3(0, 90, 0), localScale = new G_Vector3(4, 1, 6) },
            },
        },
        upCloudDatas =
        {
            new UpCloudData
            {
                // The cloud's start and its upper position differ in height alone, 0.2 against 10,
                // so mixing up the two poses would be noticed.
                transformData = Pose(new Vector3(20, 0.2f, 62), 90f),
                cloudUpPostiionData = Pose(new Vector3(20, 10, 62), 90f),
                colliderSizeData = new ColliderSizeData { center = new G_Vector3(0, 1.5f, 0), size = new G_Vector3(10, 3, 1.5f) },
            },
        },
        poolDatas =
        {
            new PoolData { poolType = PoolType.AngelPool_1, transformData = Pose(new Vector3(0, 0, 30)), waterTransformData = { Pose(new Vector3(0, -0.3f, 30), 0f, new Vector3(8, 1, 6)) } },
        },
        poolTriggerDatas = { new PoolTriggerData { poolTriggerType = PoolTriggerType.DevilPoolTrigger, transformData = Pose(new Vector3(0, 0, 26)) } },
        doorBaseDatas = { GateKit.Data(SituationalState.色欲, 10, -10, 34f) },
        bridgeDatas = { Pose(new Vector3(30, 0, 62), 90f) },
        floor = Pose(new Vector3(0, -30, 0)),
        endGameObject = Pose(new Vector3(60, 0, 62), 90f),
        devilRoleDatas = { new DevilRoleData { devilRoleState = DevilRoleState.Move, transformData = Pose(new Vector3(3, 0, 44)), roleType = RoleType.AngelRole, speed = 2.5f } },
        columns = { Pose(new Vector3(0, 0, 5)) },
        giftBoxs = { new GiftBoxData { transformData = Pose(new Vector3(-3, 0, 46)), giftBoxState = GiftBoxState.DevilBox } },
    };

    /// <summary>Boots in a scene that never switches by itself and packages the levels, in this order, as the level sequence.</summary>
    public static GameHarness Boot(params (string name, GameSceneData? level)[] levels)
    {
        var h = GameHarness.Boot(DevScene.SceneName);
        foreach (var (name, level) in levels) Package(h, name, level);
        // The order of the arguments is the order of play: index 0 is played first, and a test
        // reaches the second level by setting GameData.sceneIndex to 1.
        GameData.sceneNames = levels.Select(l => l.name).ToArray();
        return h;
    }

    /// <summary>
    /// A null level is passed on as null text, which makes the file count as missing. Calling this
    /// again for the same name replaces the text.
    /// </summary>
    public static void Package(GameHarness h, string name, GameSceneData? level)
        => OverridePackaged(h, GameFiles.LevelPath(name), level == null ? null : GameJson.Serialize(level, indented: true));

    /// <summary>Starts the play scene (again) and runs its first frame.</summary>
    public static MainGameSceneScript Play(GameHarness h)
    {
        // Can be called repeatedly on one harness: the load replaces the previous play scene,
        // whose level goes with it. The level is built by the time the single step returns, so
        // tests can inspect it at once.
        h.Runtime.MakeCurrent();
        h.Runtime.Scenes.LoadSceneNow(PlayRig.PlaySceneName);
        h.Step();
        return h.FindComponent<MainGameSceneScript>()!;
    }

    /// <summary>
    /// Looks below the level root by name. A container that does not exist gives null, and the test
    /// fails at its first use.
    /// </summary>
    public static Transform Container(MainGameSceneScript s, string name) => s.gsdManager.sdBase!.Find(name)!;

    /// <summary>
    /// Names come in child order, so comparing them also checks that objects are built in the order
    /// of the records.
    /// </summary>
    public static string[] Names(Transform container)
        => Enumerable.Range(0, container.childCount).Select(i => Bare(container.GetChild(i).name)).ToArray();

    /// <summary>
    /// Instantiated objects carry "(Clone)" in their name: "Angel_0(Clone)" becomes "Angel_0",
    /// which can be compared with the template's name.
    /// </summary>
    public static string Bare(string name) => name.Replace("(Clone)", "").Trim();

    public static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. A dot product
    /// above 0.9999 allows about 1.6 degrees of difference.
    /// </summary>
    public static void Near(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");
}

public class LevelBuilderTests
{
    const string Wings = "Wings";

    static void NoEndWings(GameHarness h) => OverridePackaged(h, GameFiles.EndDataFile, "{ \"endDatas\": { } }");

    /// <summary>
    /// Takes one level through the whole build and compares each kind of object with its record.
    /// The records hold values that are not defaults, so a member the builder skipped would show.
    /// </summary>
    [Fact]
    public void Every_record_becomes_an_object_of_its_template_in_its_container_posed_as_the_file_says()
    {
        var level = LevelKit.Level();
        using var h = LevelKit.Boot(("Test Level", level));
        var s = LevelKit.Play(h);
        var m = s.gsdManager;

        Assert.True(s.isLevelBuilt);
        Assert.Equal("Test Level", m.levelName);
        Assert.Equal("SceneDataBase", m.sdBase!.name);
        // The placeholder belongs to a start without any readable level, so it must be absent
        // here.
        Assert.Null(h.Find("Placeholder Road"));
        Assert.False(h.LogContains("Level 'Test Level': ", LogLevel.Error));

        var roads = LevelKit.Container(s, "Roads");
        Assert.Equal(new[] { "Road_Long", "Road_Heaven" }, LevelKit.Names(roads));
        var themed = roads.GetChild(1).gameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(new[] { TrackMaterials.BlackRock, TrackMaterials.DarkRed, TrackMaterials.Lava }, themed.sharedMaterials.Select(x => x.name));
        // The very same material object as the loader returns, so roads share their materials
        // instead of holding copies.
        Assert.Same(ResourcesManager.Load<Material>(ResourcesType.Materials, TrackMaterials.Lava), themed.sharedMaterials[2]);
        LevelKit.Near(new Vector3(0, 0, 40), roads.GetChild(1).position);

        Assert.Equal(new[] { TrackRoads.HeavenFloor }, LevelKit.Names(LevelKit.Container(s, "Floor")));

        var jump = LevelKit.Container(s, "JumpTrigger").GetChild(0);
        Assert.Equal(MoveState.AngelSky, jump.gameObject.GetComponent<TakeOff>()!.moveState);
        // The first child takes the size pose. It is given in world coordinates: the child stands
        // at (0, 1.5, 50.5) although its parent is at (0, -0.5, 50) and turned by 180 degrees.
        LevelKit.Near(new Vector3(0, 1.5f, 50.5f), jump.GetChild(0).position);
        LevelKit.Near(new Vector3(10, 3, 2), jump.GetChild(0).localScale);

        var pool = LevelKit.Container(s, "Pool").GetChild(0);
        Assert.Equal("AngelPool_1", LevelKit.Bare(pool.name));
        // The water pose is a world pose as well, applied to the template's first child, while the
        // pool itself keeps its own record.
        LevelKit.Near(new Vector3(0, -0.3f, 30), pool.GetChild(0).position);
        LevelKit.Near(new Vector3(8, 1, 6), pool.GetChild(0).localScale);
        Assert.Equal(new[] { "DevilPoolTrigger" }, LevelKit.Names(LevelKit.Container(s, "PoolTrigger")));

        var gate = LevelKit.Container(s, "Door").GetChild(0).gameObject.GetComponent<DoorBase>()!;
        Assert.Equal("GATE 色欲", gate.titleText!.text);
        // The second door is compared because an index mistake would not show on the first.
        Assert.Equal(level.doorBaseDatas[0].doorDatas[1].titleText, gate.doorScripts[1].doorData!.titleText);
        LevelKit.Near(new Vector3(0, 0, 34), gate.transform.position);

        var bridge = LevelKit.Container(s, "Bridge").GetChild(0);
        Assert.NotNull(bridge.gameObject.GetComponent<BridgeScript>());
        LevelKit.Near(Quat.Euler(0, 90, 0), bridge.rotation);

        var cloud = LevelKit.Container(s, "UpCloud").GetChild(0).gameObject.GetComponent<CloudController>()!;
        LevelKit.Near(new Vector3(20, 0.2f, 62), cloud.transform.position);
        LevelKit.Near(new Vector3(20, 10, 62), cloud.cloudUpPostiion!.position);

        var figure = LevelKit.Container(s, "DevilRole").GetChild(0).gameObject.GetComponent<DevilRoleController>()!;
        Assert.Equal((RoleType.AngelRole, DevilRoleState.Move, 2.5f), (figure.roleType, figure.devilRoleState, figure.speed));
        Assert.Equal("AngelRole", LevelKit.Bare(figure.name));

        Assert.Equal(new[] { "DevilBox" }, LevelKit.Names(LevelKit.Container(s, "GiftBox")));
        // The level's floor record places the trigger that ends the game, 30 units below the
        // track; it is not one of the floor pieces checked above.
        LevelKit.Near(new Vector3(0, -30, 0), m.sdBase.Find("GameOverTrigger")!.position);

        // The column list is not built; the records come out of the build unchanged.
        Assert.Empty(h.FindComponents<ColumnScript>());
        // Level() makes new records on each call, so this compares the built level's data with an
        // untouched copy. The builder must not change them, because a later start of the same
        // level builds from the same cached object.
        Assert.Equal(GameJson.Serialize(LevelKit.Level(), true), GameJson.Serialize(m.gsData!, true));

        // The runner knows the level's clouds through the scene's controller.
        var player = h.FindComponent<PlayerController>()!;
        Assert.Same(s, player.mainGameSceneScript);
        Assert.Same(m.MoveClouds, s.MoveClouds);
    }

    [Fact]
    public void Starting_the_same_level_twice_parses_its_file_once()
    {
        using var h = LevelKit.Boot(("Twice", LevelKit.Level()));
        var first = LevelKit.Play(h).gsdManager.gsData;
        // A changed file is not read again: the second start builds the cached level.
        LevelKit.Package(h, "Twice", new GameSceneData());
        var again = LevelKit.Play(h);
        // The same object, not an equal one: the replaced file is empty, so reading it again would
        // also have left the level without its two roads.
        Assert.Same(first, again.gsdManager.gsData);
        Assert.Equal(2, LevelKit.Container(again, "Roads").childCount);
        // The build runs on each start; what is saved the second time is the parsing.
        Assert.Equal(2, h.Log.Count("Level 'Twice' built."));
        // One level root in the scene: the first start's level went with its scene.
        Assert.Single(h.Runtime.Scenes.LoadedScenes.SelectMany(sc => sc.Roots), r => r.name == "SceneDataBase");
    }

    /// <summary>
    /// Three ways of having no finish wings: no file, a file without the member, and an empty
    /// table.
    /// </summary>
    public static TheoryData<string?> EmptyWingFiles => new() { null, "{ }", "{ \"endDatas\": { } }" };

    /// <summary>
    /// The wing group has to exist and stand at the finish even with nothing in it, because a later
    /// rebuild and the finish controller work with that group.
    /// </summary>
    [Theory]
    [MemberData(nameof(EmptyWingFiles))]
    public void A_level_without_wings_and_an_empty_wing_file_makes_no_wings_and_the_group_stands_at_the_finish(string? wingFile)
    {
        var level = LevelKit.Level();
        level.wingDatas.Clear();
        using var h = LevelKit.Boot(("No Wings", level));
        // Between Boot and Play, since the wing file is read when the play scene starts.
        OverridePackaged(h, GameFiles.EndDataFile, wingFile);
        var m = LevelKit.Play(h).gsdManager;

        Assert.Empty(m.wings);
        Assert.Equal(0, m.sdBase!.Find(Wings)!.childCount);
        Assert.Equal(0, m.end_wingBase!.childCount);
        Assert.Same(m.sdBase, m.end_wingBase.parent);
        Assert.Equal("终点翅膀放这里", m.end_wingBase.name);
        LevelKit.Near(new Vector3(60, 0, 62), m.end_wingBase.position);
        LevelKit.Near(Quat.Euler(0, 90, 0), m.end_wingBase.rotation);
    }

    /// <summary>
    /// Changes the selected item as the item sheet would, by setting the index and posting the
    /// message, and compares the wings on the track and at the finish before and after.
    /// </summary>
    [Fact]
    public void Selecting_another_item_rebuilds_every_wing_with_the_new_item_in_the_small_wings_names()
    {
        using var h = LevelKit.Boot(("Item Level", LevelKit.Level()));
        // One finish layout: one small angel wing 3 units to the finish's right, one big devil wing.
        OverridePackaged(h, GameFiles.EndDataFile, GameJson.Serialize(new EndGameData
        {
            endDatas =
            {
                ["Only"] = new EndGameData.EndData
                {
                    wingDatas = { LevelKit.Wing(WingData.WingType.LittleAngelWings, new Vector3(3, 1, 0)), LevelKit.Wing(WingData.WingType.BigDevilWings, new Vector3(-3, 1, 0)) },
                },
            },
        }, true));
        var s = LevelKit.Play(h);
        var m = s.gsdManager;
        var track = m.sdBase!.Find(Wings)!;
        // Small wings are named after the side and the selected item, Angel_0 and Devil_0 for item
        // 0. Big wings keep one template whatever the item.
        Assert.Equal(new[] { "Angel_0", "Devil_0", "BigAngelWings", "BigDevilWings" }, LevelKit.Names(track));
        Assert.Equal(new[] { "Angel_0", "BigDevilWings" }, LevelKit.Names(m.end_wingBase!));
        // Laid out around the origin, then moved with the group to the finish (turned 90°: +x becomes −z).
        LevelKit.Near(new Vector3(60, 1, 59), m.end_wingBase.GetChild(0).position);
        // A copy of the list, because the rebuild refills m.wings and the old objects are still
        // needed below. Four wings stand on the track and two at the finish.
        var before = m.wings.ToList();
        Assert.Equal(6, before.Count);

        GameData.angelAndDevilData.selectItemIndex = 2;
        MsgManager.Invoke(MsgManagerType.RefreshWingsItem, null);
        h.Step();

        // The big wings are replaced too, although their template does not depend on the item: the
        // rebuild drops the whole list and starts over.
        Assert.All(before, w => Assert.False(EngineObject.IsAlive(w)));
        Assert.Equal(new[] { "Angel_2", "Devil_2", "BigAngelWings", "BigDevilWings" }, LevelKit.Names(track));
        Assert.Equal(new[] { "Angel_2", "BigDevilWings" }, LevelKit.Names(m.end_wingBase));
        Assert.Equal(6, m.wings.Count);
        Assert.All(m.wings, w => Assert.True(EngineObject.IsAlive(w)));
        // The layout position (3, 1, 0) turned by 90 degrees is (0, 1, -3), and with the finish at
        // (60, 0, 62) that gives (60, 1, 59). The rebuild has to move the new wings there again,
        // or they would stay around the origin.
        LevelKit.Near(new Vector3(60, 1, 59), m.end_wingBase.GetChild(0).position);
        LevelKit.Near(new Vector3(2, 1.2f, 16), track.GetChild(1).position);

        // Leaving the scene ends the subscription: a later post reaches no dead level.
        h.Runtime.Scenes.LoadSceneNow(DevScene.SceneName);
        h.Step();
        // There is nothing to assert afterwards: the test passes if neither the post nor the next
        // frame throws.
        MsgManager.Invoke(MsgManagerType.RefreshWingsItem, null);
        h.Step();
    }

    /// <summary>
    /// At the finish one side's wings are hidden. A rebuild makes new objects, so the hiding has to
    /// be applied to them again or both sides would appear.
    /// </summary>
    [Fact]
    public void Wings_rebuilt_while_the_finish_is_on_show_keep_only_the_scores_side_visible()
    {
        var level = LevelKit.Level();
        // Without corners the finish shows from the start.
        level.turnTriggerDatas.Clear();
        using var h = LevelKit.Boot(("Open Finish", level));
        OverridePackaged(h, GameFiles.EndDataFile, GameJson.Serialize(new EndGameData
        {
            endDatas =
            {
                ["Both Sides"] = new EndGameData.EndData
                {
                    wingDatas = { LevelKit.Wing(WingData.WingType.LittleAngelWings, new Vector3(3, 1, 0)), LevelKit.Wing(WingData.WingType.LittleDevilWings, new Vector3(-3, 1, 0)) },
                },
            },
        }, true));
        var m = LevelKit.Play(h).gsdManager;
        h.Step(2);
        // Evaluated anew at each call, so it sees the wings of the moment. Dead objects are
        // filtered out before their state is read.
        string[] Shown() => Enumerable.Range(0, m.end_wingBase!.childCount).Select(i => m.end_wingBase.GetChild(i).gameObject)
            .Where(g => EngineObject.IsAlive(g) && g.activeSelf).Select(g => LevelKit.Bare(g.name)).ToArray();
        var before = Shown();
        // The layout has one wing for each side, so one name left means that the other side is
        // hidden.
        Assert.Single(before);

        GameData.angelAndDevilData.selectItemIndex = 1;
        MsgManager.Invoke(MsgManagerType.RefreshWingsItem, null);
        h.Step();
        // The test does not need to know which side is shown: Angel_0 must become Angel_1, or
        // Devil_0 become Devil_1.
        Assert.Equal(new[] { before[0].Replace("_0", "_1") }, Shown());
    }

    [Fact]
    public void A_corner_record_gives_the_corner_and_its_next_road_origin()
    {
        using var h = LevelKit.Boot(("Corner", LevelKit.Level()));
        var s = LevelKit.Play(h);
        var turns = LevelKit.Container(s, "TurnTrigger");
        // One record gives two siblings in the container, the corner and then the origin of the
        // road after it. The origin is no child of the corner, so neither pose shifts the other.
        Assert.Equal(new[] { "TurnTrigger", "NextRoadOrigin" }, LevelKit.Names(turns));
        var corner = turns.GetChild(0).gameObject.GetComponent<TurnACorner>()!;
        Assert.Equal(TurningDirection.Right, corner.turningDirection);
        Assert.True(corner.isEndTurnACorner);
        // The corner refers to the object built from its own record, which gives the place and
        // direction of the next road.
        Assert.Same(turns.GetChild(1), corner.nextRoadOrigin);
        LevelKit.Near(new Vector3(0, 0, 58), corner.transform.position);
        LevelKit.Near(new Vector3(0, 0, 62), corner.nextRoadOrigin!.position);
        LevelKit.Near(Quat.Euler(0, 90, 0), corner.nextRoadOrigin.rotation);
    }

    [Fact]
    public void The_cloud_effects_take_their_emitter_shape_from_the_file_and_emit_inside_it()
    {
        using var h = LevelKit.Boot(("Clouds", LevelKit.Level()));
        var m = LevelKit.Play(h).gsdManager;
        // Assert.Single returns the element it finds, so this both checks the count and fetches
        // the effect.
        var fx = Assert.Single(m.MoveClouds);
        Assert.Same(LevelKit.Container(h.FindComponent<MainGameSceneScript>()!, "MoveCloud").GetChild(0).gameObject, fx.gameObject);
        Assert.Equal(new Vector3(1, 2, 3), fx.shape.position);
        Assert.Equal(new Vector3(0, 90, 0), fx.shape.rotation);
        Assert.Equal(new Vector3(4, 1, 6), fx.shape.scale);

        // Capturing the shape gives the record back.
        var captured = new FXShapeData();
        // The reverse of the build, from emitter to record. Comparing the JSON covers the members
        // without naming them one by one.
        captured.SetFXShape(fx);
        Assert.Equal(GameJson.Serialize(m.gsData!.moveCloudDatas[0].fXShapeData, false), GameJson.Serialize(captured, false));

        // A box 4 x 1 x 6 turned 90° about y and moved by (1, 2, 3): births span 6 across x and 4 along z.
        fx.Clear();
        // In local space the positions do not depend on the cloud object's own pose at (10, -1,
        // 62), so they can be compared with the shape directly.
        fx.main.simulationSpace = ParticleSystemSimulationSpace.Local;
        fx.Emit(150);
        var local = fx.Particles.ToArray().Select(p => p.position).ToArray();
        // Half the box on each side of its centre, with 0.01 to spare: 1 ± 3 along x, 2 ± 0.5
        // along y and 3 ± 2 along z.
        Assert.All(local, p =>
        {
            Assert.InRange(p.X, 1 - 3.01f, 1 + 3.01f);
            Assert.InRange(p.Y, 2 - 0.51f, 2 + 0.51f);
            Assert.InRange(p.Z, 3 - 2.01f, 3 + 2.01f);
        });
        // A spread above 4.5 along x is possible only if the box is turned, because unturned it is
        // just 4 wide there.
        Assert.True(local.Max(p => p.X) - local.Min(p => p.X) > 4.5f);
        Assert.True(local.Max(p => p.Z) - local.Min(p => p.Z) < 4.02f);
    }

    /// <summary>
    /// The finish name in the file selects the template, and the type of the controller on its
    /// "end" child tells the two apart: TerminalPointScript for the fork, TerminalPoint for the
    /// staircase.
    /// </summary>
    [Fact]
    public void A_fork_level_builds_the_fork_and_a_file_without_the_finish_name_builds_the_staircase()
    {
        var fork = LevelKit.Level();
        fork.endGameName = FinishTemplate.ForkName;
        using var h = LevelKit.Boot(("Fork", fork), ("Stairs", LevelKit.Level()));
        // The staircase level's file as older files are: without the finish member.
        OverridePackaged(h, GameFiles.LevelPath("Stairs"), GameJson.Serialize(LevelKit.Level(), true).Replace(",\n  \"endGameName\": \"End Game Object\"", ""));
        // Replace leaves the text as it is when nothing matches, for instance after a change of
        // indentation. This check stops the test from passing without having removed the member.
        Assert.DoesNotContain("endGameName", GameFiles.ReadPackagedText(GameFiles.LevelPath("Stairs")));

        var m = LevelKit.Play(h).gsdManager;
        Assert.Equal("End Game Object", m.end_GameObject!.name);
        var controller = m.end_GameObject.Find("end")!.gameObject.GetComponent<TerminalPointBase>();
        Assert.IsType<TerminalPointScript>(controller);
        // The finish controller gets the wing group itself, so it reaches wings that are rebuilt
        // later as well.
        Assert.Same(m.end_wingBase!.gameObject, controller!.wingsObject);
        LevelKit.Near(new Vector3(60, 0, 62), m.end_GameObject.position);
        Assert.Same(m.sdBase, m.end_GameObject.parent);

        // Moves on to the second level of the sequence; the next Play reads the index.
        GameData.sceneIndex = 1;
        m = LevelKit.Play(h).gsdManager;
        Assert.Equal("Stairs", m.levelName);
        var stairs = m.end_GameObject!.Find("end")!.gameObject.GetComponent<TerminalPointBase>();
        Assert.IsType<TerminalPoint>(stairs);
        Assert.Same(m.end_wingBase!.gameObject, stairs!.wingsObject);
    }

    /// <summary>
    /// Two unreadable levels in a row, one missing and one that is not valid JSON, show that the
    /// search goes on past the first failure.
    /// </summary>
    [Fact]
    public void A_missing_level_file_is_reported_and_the_next_readable_level_is_played()
    {
        using var h = LevelKit.Boot(("Gone", null), ("Broken", null), ("Next", LevelKit.Level()));
        OverridePackaged(h, GameFiles.LevelPath("Broken"), "{ roads");
        var s = LevelKit.Play(h);

        Assert.True(s.isLevelBuilt);
        Assert.Equal("Next", s.gsdManager.levelName);
        Assert.True(h.LogContains("'ConfigFolder/Gone'", LogLevel.Error));
        Assert.True(h.LogContains("'ConfigFolder/Broken'", LogLevel.Error));
        Assert.True(h.LogContains("Playing level 'Next' instead of 'Gone'", LogLevel.Warning));
        Assert.Equal(2, LevelKit.Container(s, "Roads").childCount);
        // The progress still points at the missing level; only this start plays another.
        Assert.Equal("Gone", GameData.GetSceneName);
        // Thirty more frames show that the scene also runs without an exception after the
        // fallback, not just that it was built.
        h.Step(30);
    }

    [Fact]
    public void A_missing_template_leaves_out_its_objects_with_one_line_naming_it_and_the_level()
    {
        var level = LevelKit.Level();
        // Two roads with the same missing template, placed to show that the error is logged once
        // per template and not once per record.
        level.roadDatas.Add(LevelKit.Road("Road_Nowhere", new Vector3(0, 0, 70)));
        level.roadDatas.Add(LevelKit.Road("Road_Nowhere", new Vector3(0, 0, 90)));
        level.roadDatas[0].roatMaterial[1] = "Paint_Nowhere";
        level.flagGames.Add(LevelKit.Pose(new Vector3(0, 0, 8)));
        using var h = LevelKit.Boot(("Holes", level));
        // Flags are optional pieces; hide the template whether or not the game has one yet.
        h.Runtime.Assets.Register("ElseFolder/Flag", () => null!);
        // The templates are looked up during this start, so the flag had to be hidden before it.
        var s = LevelKit.Play(h);

        Assert.True(s.isLevelBuilt);
        Assert.Equal(1, h.Log.Count("Level 'Holes': template 'Roads/Road_Nowhere' is missing", LogLevel.Error));
        Assert.Equal(1, h.Log.Count("Level 'Holes': template 'ElseFolder/Flag' is missing", LogLevel.Error));
        Assert.Equal(1, h.Log.Count("Level 'Holes': template 'Materials/Paint_Nowhere' is missing", LogLevel.Error));
        // The rest of the level stands; the road keeps its own paint in the missing slot.
        Assert.Equal(new[] { "Road_Long", "Road_Heaven" }, LevelKit.Names(LevelKit.Container(s, "Roads")));
        Assert.Equal(0, LevelKit.Container(s, "Flag").childCount);
        var mats = LevelKit.Container(s, "Roads").GetChild(0).gameObject.GetComponent<MeshRenderer>()!.sharedMaterials;
        // The file asks for White and the missing paint. Slot 1 shows the Gold of the road
        // template itself, so a missing material neither empties the slot nor shortens the list.
        Assert.Equal(new[] { TrackMaterials.White, TrackMaterials.Gold }, mats.Select(x => x.name));
        Assert.NotNull(s.gsdManager.end_GameObject!.Find("end"));
        h.Step(30);
    }

    /// <summary>
    /// Nulls are put where a list, a record, a pose or a name belongs. A null inside a list is
    /// dropped, and the others are replaced by defaults.
    /// </summary>
    [Fact]
    public void Null_records_and_lists_in_a_level_file_are_read_as_defaults_and_the_level_builds()
    {
        using var h = LevelKit.Boot(("Nulls", null));
        OverridePackaged(h, GameFiles.LevelPath("Nulls"), """
            { "roadDatas": [ null, { "name": "Road_Long", "roatMaterial": [ null, "Road_SkyBlue" ], "transformData": null, "colliderSize": null } ],
              "wingDatas": null, "turnTriggerDatas": [ { "transformData": null, "nextRoadTransformData": null } ],
              "floor": null, "endGameObject": { "position": { "x": 0, "y": 0, "z": 50 } }, "giftBoxs": [ null ], "endGameName": null }
            """);
        var s = LevelKit.Play(h);

        Assert.True(s.isLevelBuilt);
        // The ten are the null road, its neighbour's null material, pose and collider size, the
        // null wing list, the corner's two poses, the floor, the gift box and the finish name.
        // Members that are merely absent, such as the finish's rotation, do not count.
        Assert.True(h.LogContains("'ConfigFolder/Nulls': 10 empty entries replaced by defaults or dropped", LogLevel.Warning));
        // The null road was dropped, so the first child is Road_Long, standing at the origin
        // because its pose was null.
        var road = LevelKit.Container(s, "Roads").GetChild(0);
        LevelKit.Near(Vector3.Zero, road.position);
        // One corner and its next road origin, both built from default poses.
        Assert.Equal(2, LevelKit.Container(s, "TurnTrigger").childCount);
        Assert.Equal(0, LevelKit.Container(s, "GiftBox").childCount);
        // A null finish name gives the staircase, the same as a file without the member.
        Assert.IsType<TerminalPoint>(s.gsdManager.end_GameObject!.Find("end")!.gameObject.GetComponent<TerminalPointBase>());
        h.Step(30);
    }

    [Fact]
    public void A_missing_finish_template_still_puts_the_finish_wings_where_the_file_says()
    {
        using var h = LevelKit.Boot(("No Finish", LevelKit.Level()));
        h.Runtime.Assets.Register("ElseFolder/" + FinishTemplate.Name, () => null!);
        var m = LevelKit.Play(h).gsdManager;
        // Here the wing file is not overridden, so the wings counted below come from the game's
        // own packaged layouts.
        Assert.Equal(1, h.Log.Count("template 'ElseFolder/End Game Object' is missing", LogLevel.Error));
        // The group takes its place from the level's finish record and not from the finish object,
        // which does not exist here.
        LevelKit.Near(new Vector3(60, 0, 62), m.end_wingBase!.position);
        Assert.True(m.end_wingBase.childCount > 0);
        h.Step(30);
    }

    [Fact]
    public void With_no_readable_level_at_all_the_player_still_gets_a_road_to_run_on()
    {
        using var h = LevelKit.Boot(("Gone", null), ("Also Gone", null));
        var s = LevelKit.Play(h);
        // The scene reports that no level was built, yet it must remain playable on the
        // placeholder road.
        Assert.False(s.isLevelBuilt);
        Assert.True(h.LogContains("No level of the sequence can be read", LogLevel.Error));
        Assert.NotNull(h.Find("Placeholder Road"));

        var p = h.FindComponent<PlayerController>()!;
        h.Step(10);
        p.StartRun();
        h.StepSeconds(3f);
        Assert.True(p.transform.position.Z > 10f, $"at {p.transform.position}");
        // The height shows that the player ran on the road; without ground under it the figure
        // would have fallen well below -0.1 in three seconds.
        Assert.InRange(p.transform.position.Y, -0.1f, 0.5f);
    }

    /// <summary>
    /// Follows a level the whole way round: written by the authoring writer, packaged, parsed by
    /// the game and built.
    /// </summary>
    [Fact]
    public void A_level_saved_by_the_authoring_writer_is_built_from_equal_records()
    {
        using var h = LevelKit.Boot(("Saved", null));
        var original = DataJsonTests.FullLevel();
        // The project path points into the harness's data folder, so the test writes nothing into
        // a real project.
        var writer = new GameSceneDataManager { projectDataPath = Path.Combine(h.DataDir, "project") };
        writer.Save("Saved.json", original);
        // The writer adds the folders below the project path itself; the test has to repeat them
        // to find the file.
        var file = Path.Combine(h.DataDir, "project", "Tavo Project Folder", "Resources", "ConfigFolder", "Saved.json");
        OverridePackaged(h, GameFiles.LevelPath("Saved"), File.ReadAllText(file));

        var m = LevelKit.Play(h).gsdManager;
        Assert.Equal("Saved", m.levelName);
        // Compared after the build, so this covers the writer, the reader and a builder that
        // leaves the records alone.
        DataJsonTests.AssertDeepEqual(original, m.gsData, "level");
        // Its finish is the fork it names.
        Assert.IsType<TerminalPointScript>(m.end_GameObject!.Find("end")!.gameObject.GetComponent<TerminalPointBase>());
    }
}
