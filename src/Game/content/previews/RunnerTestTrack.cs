using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// "Runner Test Track": a development track built in code that strings every runner piece
/// together — straight road with wing pickups, an angel pool, a right and a left corner, a jump,
/// a sky stretch over clouds, a plank bridge, a rising cloud, a drop to a lower road and a last
/// gap over the fall-out volume. Built from the same templates the levels use.
/// </summary>
public static class RunnerTestTrack
{
    public const string SceneName = "Runner Test Track";

    [ContentRegistrar(Order = 10)]
    static void Register(Runtime rt) => rt.Scenes.Register(SceneName, scene => Build(scene));

    /// <summary>The cloud banks of the sky stretch, as the level builder would list them.</summary>
    sealed class CloudList : Behaviour, IMoveCloudSource
    {
        public readonly List<ParticleSystem> clouds = new();
        public IReadOnlyList<ParticleSystem> MoveClouds => clouds;
    }

    /// <summary>With no one at the controls (a window run for a look), the run starts by itself after a moment.</summary>
    sealed class AutoStart : Behaviour
    {
        public PlayerController? player;
        public float after = 1.5f;
        float _t;
        protected override void Update()
        {
            _t += Time.deltaTime;
            if (_t >= after && player != null) { player.StartRun(); enabled = false; }
        }
    }

    static Transform _root = null!;

    public static PlayRig Build(Scene scene)
    {
        var rig = PlayRig.Build(scene);
        _root = new GameObject("Track").transform;
        var list = _root.gameObject.AddComponent<CloudList>();
        _root.gameObject.AddComponent<AutoStart>().player = rig.Player;

        // Along +z: pickups, then a pool, then a right corner.
        Straight(new Vector3(0, 0, -10), 0f, 60f);
        Wing("Angel_0", new Vector3(-2, 0, 16));
        Wing("Angel_1", new Vector3(2, 0, 22));
        Wing("BigAngelWings", new Vector3(0, 0, 30));
        Wing("Devil_0", new Vector3(3, 0, 38));
        Place(ResourcesType.ElseFolder, "AngelPool_2", new Vector3(0, 0, 60), 0f);
        Straight(new Vector3(0, 0, 70), 0f, 50f);
        Place(ResourcesType.Roads, "Road_Corner", new Vector3(0, 0, 125), 0f);
        Corner(TurningDirection.Right, new Vector3(0, 0, 121), 0f, new Vector3(0, 0, 125));

        // Along +x: a jump gap, then a sky stretch over clouds.
        Straight(new Vector3(5, 0, 125), 90f, 40f);
        Jump(MoveState.Jump, new Vector3(45.2f, -0.5f, 125), 90f);
        Straight(new Vector3(57, 0, 125), 90f, 40f);
        // The sky piece sits low, so its probe meets the pillar under the far road rather than the
        // road's front: the walk then ends over the road, not short of it.
        Jump(MoveState.AngelSky, new Vector3(97.2f, -2f, 125), 90f);
        var pillarMat = new Material("Lit", "Pillar") { color = PlayRig.KerbGold };
        PlayRig.Block("Sky Pillar", new Vector3(143f, -2.5f, 125), new Vector3(4f, 3f, 4f), pillarMat, PlayRig.GroundLayer, parent: _root);
        for (int i = 0; i < 3; i++)
        {
            var fx = Place(ResourcesType.FX, "MoveCloudFX", new Vector3(104 + i * 13, -1.2f, 125), 90f);
            var ps = fx?.GetComponent<ParticleSystem>();
            if (ps == null) continue;
            ps.shape.scale = new Vector3(9f, 0.6f, 13f);
            list.clouds.Add(ps);
        }
        Straight(new Vector3(137, 0, 125), 90f, 40f);
        Place(ResourcesType.Roads, "Road_Corner", new Vector3(182, 0, 125), 90f);
        // Placed so that a runner left alone comes out of the turn lined up with the plank.
        Corner(TurningDirection.Left, new Vector3(180.5f, 0, 125), 90f, new Vector3(182, 0, 125));

        // Along +z again: the bridge, a rising cloud, a drop and the last gap.
        Straight(new Vector3(182, 0, 130), 0f, 40f);
        Place(ResourcesType.ElseFolder, "Bridge", new Vector3(182, 0, 170 + TrackPieces.BridgeLength / 2), 0f);
        Straight(new Vector3(182, 0, 170 + TrackPieces.BridgeLength), 0f, 40f);
        var cloud = Place(ResourcesType.ElseFolder, UpCloudTemplate.Name, Vector3.Zero, 0f)?.GetComponent<CloudController>();
        cloud?.SetData(new UpCloudData
        {
            transformData = new TransformData { position = new G_Vector3(182, 0.2f, 230) },
            cloudUpPostiionData = new TransformData { position = new G_Vector3(182, 10f, 230), rotation = new G_Quaternion(0, 1, 0, 0) },
            colliderSizeData = new ColliderSizeData { center = new G_Vector3(0, 1.5f, 0), size = new G_Vector3(10, 3, 1.5f) },
        });
        Straight(new Vector3(182, 10, 232), 0f, 40f);
        Jump(MoveState.Fall, new Vector3(182, 9.5f, 272.2f), 0f);
        Straight(new Vector3(182, 2, 266), 0f, 40f);

        var fall = new GameObject("GameOverTrigger", _root) { tag = "GameOver", layer = 2 };
        fall.transform.position = new Vector3(100, -40, 150);
        var box = fall.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(600, 10, 600);
        return rig;
    }

    static GameObject? Place(ResourcesType folder, string name, Vector3 at, float yaw)
    {
        var t = ResourcesManager.Load<GameObject>(folder, name);
        if (t == null)
        {
            Log.Error($"Runner test track: template '{folder}/{name}' is missing.");
            return null;
        }
        var go = EngineObject.Instantiate(t, _root);
        go.transform.SetPositionAndRotation(at, Quat.Euler(0, yaw, 0));
        return go;
    }

    /// <summary>Road pieces from <paramref name="from"/> along the heading, 20 units each.</summary>
    static void Straight(Vector3 from, float yaw, float length)
    {
        var dir = Quat.Euler(0, yaw, 0).Rotate(Vector3.UnitZ);
        for (float s = 0; s < length - 0.01f; s += 20f)
            Place(ResourcesType.Roads, (int)(s / 20f) % 2 == 0 ? "Road_Heaven" : "Road_Straight", from + dir * (s + 10f), yaw);
    }

    static void Wing(string name, Vector3 at) => Place(ResourcesType.Wings, name, at, 0f);

    /// <summary>A jump piece at the edge of a gap; its forward points back along the run.</summary>
    static void Jump(MoveState kind, Vector3 at, float runYaw)
    {
        var go = Place(ResourcesType.ElseFolder, "JumpTrigger", at, runYaw + 180f);
        var piece = go?.GetComponent<TakeOff>();
        if (piece != null) piece.moveState = kind;
    }

    static void Corner(TurningDirection dir, Vector3 at, float runYaw, Vector3 nextRoad)
    {
        var go = Place(ResourcesType.ElseFolder, "TurnTrigger", at, runYaw);
        var corner = go?.GetComponent<TurnACorner>();
        if (corner == null) return;
        corner.turningDirection = dir;
        var next = new GameObject("NextRoadOrigin", _root).transform;
        next.position = nextRoad;
        corner.nextRoadOrigin = next;
    }
}
