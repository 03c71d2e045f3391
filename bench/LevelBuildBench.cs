/*
 * Times the life of one generated level: parsing its text, building its objects, starting the play
 * scene on it, and stepping that scene. LargeLevel.Boot is the common entry: it makes the records,
 * serialises them, registers the text as an asset and fills the parse cache, so it has to run
 * before anything asks for the level by name. LevelBuildBench then times parse, build and scene
 * start apart, with BuiltLevel removing what a bare build leaves, while LevelStepBench keeps a
 * runner going on the level's empty first stretch.
 */
using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Engine;

namespace Bench;

/// <summary>
/// A large generated level (about 100 s of running, dense with pickups, gates, figures and
/// clouds): parsing its file, building it from the cached parse, and starting the play scene on
/// it (rig, level, panels, first frame).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 5, iterationCount: 30)]
public class LevelBuildBench
{
    GameHarness _h = null!;
    string _text = "";
    /// <summary>
    /// Carries the level from Build to DropBuilt, which keeps the teardown out of the timed part.
    /// </summary>
    GameSceneDataManager? _built;

    [GlobalSetup]
    public void Setup()
    {
        _h = LargeLevel.Boot(out _text);
        Console.WriteLine($"// large level: {_text.Length / 1024} KiB, {LargeLevel.RecordCount(AllGameSceneData.GetData(LargeLevel.Name)!)} records");
    }

    [GlobalCleanup]
    public void Cleanup() => _h.Dispose();

    /// <summary>The file's text to records (what the cache saves every later start).</summary>
    [Benchmark]
    public GameSceneData? Parse() => GameJson.TryParse<GameSceneData>(_text, LargeLevel.Name, out var d, out _) ? d : null;

    /// <summary>Every object of the level instantiated and posed from the cached records.</summary>
    [Benchmark]
    public void Build()
    {
        _built = new GameSceneDataManager();
        _built.Read(LargeLevel.Name, 0, LargeLevel.Sequence);
    }

    /// <summary>
    /// The Monitoring strategy makes an iteration a single call, so each built level is dropped
    /// before the next is made. With several calls per iteration only the last would still be in
    /// _built, and the earlier ones would stay in the scene.
    /// </summary>
    [IterationCleanup(Target = nameof(Build))]
    public void DropBuilt()
    {
        BuiltLevel.Drop(_built);
        _built = null;
    }

    /// <summary>The whole play scene on the level: rig, level, panels and the first frame.</summary>
    [Benchmark]
    public void StartPlayScene()
    {
        _h.Runtime.Scenes.LoadSceneNow(PlayRig.PlaySceneName);
        _h.Runtime.Step();
    }
}

/// <summary>
/// One simulation step of the play scene on the large level with the character running. The
/// first stretch of road is kept clear, and the runner is put back at its start before it leaves
/// it, so every timed step is plain running with the whole level alive around it.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class LevelStepBench
{
    GameHarness _h = null!;
    PlayerController _p = null!;
    Runtime _rt = null!;

    [GlobalSetup]
    public void Setup()
    {
        _h = LargeLevel.Boot(out _);
        _rt = _h.Runtime;
        _rt.Scenes.LoadSceneNow(PlayRig.PlaySceneName);
        _h.Step(5);
        _p = _h.FindComponent<PlayerController>()!;
        _p.StartRun();
        // Two seconds' worth of steps at 60 a second get the start of the run out of the way
        // before timing.
        _h.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _h.Dispose();

    [Benchmark]
    public void Step()
    {
        _rt.Step();
        var pos = _p.transform.position;
        // The check follows the step, so the 10 unit margin covers the distance of one step: past
        // z = 70 the runner goes back to z = 20, well before the first wings at z = 80. X and
        // height are kept, so it lands on the road as it left it.
        if (pos.Z > LargeLevel.ClearUntil - 10f) _p.transform.position = new Vector3(pos.X, pos.Y, 20f);
    }
}

/// <summary>The generated level: a long straight along +z, the first stretch left clear.</summary>
static class LargeLevel
{
    public const string Name = "Bench Large Level";
    public static readonly string[] Sequence = { Name };
    /// <summary>
    /// Only roads and floors are placed before this z. LevelStepBench relies on that, so a new kind
    /// of record in Make must start at or beyond it.
    /// </summary>
    public const float ClearUntil = 80f;
    const int Roads = 64;
    const float RoadLength = 20f;

    public static GameHarness Boot(out string text)
    {
        var h = GameHarness.Boot(DevScene.SceneName);
        text = GameJson.Serialize(Make(), indented: true);
        // Registered before GetData below, which looks the level up by name.
        h.Runtime.Assets.Register(GameFiles.LevelPath(Name), new TextAsset(Name, text));
        ModelManager.GetModel<GameDataModel>().sceneNames = Sequence;
        // Parsed and cached once, as the first start of a level does.
        _ = AllGameSceneData.GetData(Name);
        return h;
    }

    /// <summary>
    /// Yaw is in degrees about the y axis, and the one scale applies to all three axes.
    /// </summary>
    static TransformData Pose(float x, float y, float z, float yaw = 0f, float scale = 1f)
    {
        var t = new TransformData();
        t.position.SetVector3(new Vector3(x, y, z));
        t.rotation.SetQuaternion(Quat.Euler(0, yaw, 0));
        t.localScale.SetVector3(new Vector3(scale));
        return t;
    }

    /// <summary>
    /// Uses no random numbers: every position and kind follows from the loop index, so each run
    /// measures the same level. The modulo casts cycle through enum values and need those values to
    /// exist.
    /// </summary>
    static GameSceneData Make()
    {
        var d = new GameSceneData();
        float end = Roads * RoadLength;
        for (int i = 0; i < Roads; i++)
        {
            // Piece i is centred on z = i * 20, since the half length and the 10 cancel out: piece
            // 0 covers -10 to 10 and piece 63 ends at 1270. One piece in eight asks for a box
            // collider.
            d.roadDatas.Add(new RoadData
            {
                name = i % 3 == 0 ? "Road_Heaven" : i % 3 == 1 ? "Road_Straight" : "Road_Hell",
                roatMaterial = i % 3 == 2
                    ? new() { TrackMaterials.BlackRock, TrackMaterials.DarkRed, TrackMaterials.Lava }
                    : new() { TrackMaterials.White, TrackMaterials.Gold },
                transformData = Pose(0, 0, i * RoadLength + RoadLength / 2 - 10f),
                isAddBoxCollider = i % 8 == 0,
                colliderSize = new ColliderSizeData { center = new G_Vector3(0, -0.5f, 0), size = new G_Vector3(10, 1, RoadLength) },
            });
        }
        // Rows run from z = 80 to 1235, 232 in all with two wings each. The right wing is two
        // types on from the left, so a pair never matches: k = 16 gives types 0 and 2.
        for (float z = ClearUntil; z < end - 40f; z += 5f)
        {
            int k = (int)(z / 5f);
            d.wingDatas.Add(new WingData { wingType = (WingData.WingType)(k % 4), transformData = Pose(-3f, 1.2f, z) });
            d.wingDatas.Add(new WingData { wingType = (WingData.WingType)((k + 2) % 4), transformData = Pose(3f, 1.2f, z + 2.5f) });
        }
        for (int i = 0; i < 8; i++) d.floorDatas.Add(new FloorData { name = i % 2 == 0 ? TrackRoads.HeavenFloor : TrackRoads.HellFloor, transformData = Pose(0, -25f, i * 160f) });
        // Each row holds the good gate's sprite, the evil gate's sprite, then the two reward
        // props; the gate loop below reads them by position.
        string[][] deeds =
        {
            new[] { GateTemplates.Temperance, GateTemplates.Gluttony, GateTemplates.Burger, GateTemplates.Cake },
            new[] { GateTemplates.Love, GateTemplates.Lust, GateTemplates.Lover, GateTemplates.Cake },
            new[] { GateTemplates.Charity, GateTemplates.Greed, GateTemplates.MoneyBag, GateTemplates.GoldBars },
            new[] { GateTemplates.Diligence, GateTemplates.Sloth, GateTemplates.CoinStack, GateTemplates.Drumstick },
        };
        for (int i = 0; i < 16; i++)
        {
            // Gates stand from z = 120 to 1170, and i % 4 picks both the row of deeds and the
            // state, which keeps the two in step.
            float z = 120f + i * 70f;
            var s = deeds[i % 4];
            d.doorBaseDatas.Add(new DoorBaseData
            {
                titleText = "GATE " + i,
                transformData = Pose(0, 0, z),
                doorTransformData = Pose(0, 0, z),
                doorDatas =
                {
                    new DoorData { titleText = "GOOD", spriteName = s[0], score = 10, situationalState = (SituationalState)(i % 4) },
                    new DoorData { titleText = "EVIL", spriteName = s[1], score = -10, situationalState = (SituationalState)(i % 4) },
                },
                rewardsDatas =
                {
                    new DoorRewardsData { name = s[2], transformData = Pose(-3.5f, 0, z + 8f, 180f, 1.2f) },
                    new DoorRewardsData { name = s[3], transformData = Pose(3.5f, 0, z + 10f, 180f, 1.2f) },
                },
            });
        }
        for (int i = 0; i < 8; i++)
        {
            float z = 150f + i * 140f;
            d.poolDatas.Add(new PoolData { poolType = (PoolType)(i % 5), transformData = Pose(0, 0, z) });
            d.poolTriggerDatas.Add(new PoolTriggerData { poolTriggerType = (PoolTriggerType)(i % 2), transformData = Pose(0, 0, z - 6f) });
        }
        // The move state runs over 1, 2 and 3, leaving out 0. The second pose is 2 units higher
        // and half a unit further on than the trigger itself.
        for (int i = 0; i < 8; i++)
            d.jumpTriggerDatas.Add(new JumpTriggerData { moveState = (MoveState)(1 + i % 3), transformData = Pose(0, -0.5f, 200f + i * 130f, 180f), szieTransform = Pose(0, 1.5f, 200.5f + i * 130f, 180f) });
        for (int i = 0; i < 12; i++)
            d.moveCloudDatas.Add(new MoveCloudData
            {
                transformData = Pose(i % 2 == 0 ? -12f : 12f, -2f, 100f + i * 95f),
                fXShapeData = new FXShapeData { position = new G_Vector3(0, 0, 0), rotation = new G_Vector3(0, 0, 0), localScale = new G_Vector3(9f, 0.6f, 13f) },
            });
        // The target pose shares the cloud's z and differs only in height, 10 against 0.2, so the
        // lift is straight up.
        for (int i = 0; i < 4; i++)
            d.upCloudDatas.Add(new UpCloudData
            {
                transformData = Pose(0, 0.2f, 260f + i * 250f),
                cloudUpPostiionData = Pose(0, 10f, 260f + i * 250f),
                colliderSizeData = new ColliderSizeData { center = new G_Vector3(0, 1.5f, 0), size = new G_Vector3(10, 3, 1.5f) },
            });
        // Bridges at x = 20 and the turn triggers at x = 40 lie beside the straight, whose
        // colliders reach only 5 units either way, so they add to the build without bending the
        // course.
        for (int i = 0; i < 4; i++) d.bridgeDatas.Add(Pose(20f, 0, 300f + i * 250f));
        for (int i = 0; i < 6; i++)
            d.turnTriggerDatas.Add(new TurnTriggerData { turningDirection = (TurningDirection)(i % 2), transformData = Pose(40f, 0, 200f + i * 150f), nextRoadTransformData = Pose(45f, 0, 204f + i * 150f, 90f) });
        // State and side both follow i % 2, so each state keeps to its own side of the road.
        for (int i = 0; i < 24; i++)
            d.devilRoleDatas.Add(new DevilRoleData { devilRoleState = (DevilRoleState)(i % 2), roleType = (RoleType)(i % 3), speed = 3.5f, transformData = Pose(i % 2 == 0 ? -3f : 3f, 0, 110f + i * 45f, 90f) });
        for (int i = 0; i < 6; i++) d.giftBoxs.Add(new GiftBoxData { giftBoxState = (GiftBoxState)(i % 2), transformData = Pose(-3f, 0, 140f + i * 180f) });
        d.floor = Pose(0, -40f, end / 2);
        // Placed at z = 1270, exactly where the last road piece ends.
        d.endGameObject = Pose(0, 0, end - 10f, 180f);
        return d;
    }

    /// <summary>
    /// The 2 stands for the single floor and end poses, and a gate counts once, without its doors
    /// and rewards. The sum for this level is 634; a list newly filled in Make has to be added here
    /// too.
    /// </summary>
    public static int RecordCount(GameSceneData d) =>
        d.roadDatas.Count + d.wingDatas.Count + d.floorDatas.Count + d.jumpTriggerDatas.Count + d.turnTriggerDatas.Count
        + d.moveCloudDatas.Count + d.upCloudDatas.Count + d.poolDatas.Count + d.poolTriggerDatas.Count + d.doorBaseDatas.Count
        + d.bridgeDatas.Count + d.devilRoleDatas.Count + d.giftBoxs.Count + 2;
}

/// <summary>Takes a level built outside a scene load down again, so the next build starts clean.</summary>
static class BuiltLevel
{
    /// <summary>
    /// Does nothing for null or for a level without a root. The props go first because they are
    /// reached through the gates, which are found under the root; true includes inactive gates.
    /// </summary>
    public static void Drop(GameSceneDataManager? built)
    {
        if (built?.sdBase == null) return;
        // The gates' props stand at the top level, beside the level root.
        foreach (var gate in built.sdBase.gameObject.GetComponentsInChildren<DoorBase>(true))
            foreach (var prop in gate.getRewards) EngineObject.DestroyImmediate(prop.gameObject);
        EngineObject.DestroyImmediate(built.sdBase.gameObject);
    }
}
