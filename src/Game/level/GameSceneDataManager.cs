using System.Numerics;
using Engine;

namespace AfterlifeRun;

/// <summary>
/// Turns a level file into the live track of the play scene: one level root, and under its
/// containers an object for every record, each from its packaged template, posed as the file
/// says. Also (re)builds the wing pickups, whose small models follow the selected item.
/// A level that cannot be read falls back to the next readable one of the level sequence; a
/// template that is not packaged skips its objects with one line in the log.
/// </summary>
public partial class GameSceneDataManager
{
    public const string RootName = "SceneDataBase";
    public const string EndWingBaseName = "终点翅膀放这里";
    public const string EndGameObjectName = "End Game Object";

    public Transform? sdBase;
    public GameSceneData? gsData;
    /// <summary>The level's cloud effects in file order; the runner stops the nearest on a cloud drop.</summary>
    public List<ParticleSystem> MoveClouds = new();
    /// <summary>Every wing object made by <see cref="CreateWings"/>, track and finish.</summary>
    public List<GameObject> wings = new();
    public Transform? end_wingBase;
    public Transform? end_GameObject;
    public EndGameData endGameData = new();

    /// <summary>The level file actually built: the one asked for, or the one played in its place.</summary>
    public string? levelName;

    TerminalPointBase? _terminal;

    // Templates reported missing during this build, so a level full of one missing piece says so once.
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>Builds the level <paramref name="fileName"/> of the game's level sequence for item <paramref name="wingID"/>.</summary>
    public bool Read(string fileName, int wingID)
        => Read(fileName, wingID, ModelManager.GetModel<GameDataModel>()?.sceneNames ?? Array.Empty<string>());

    /// <summary>
    /// Builds the level <paramref name="fileName"/>, or when its file is unreadable the next readable
    /// one of <paramref name="sequence"/>. False (with an error in the log) when no level could be read.
    /// </summary>
    public bool Read(string fileName, int wingID, IReadOnlyList<string> sequence)
    {
        // 1. The parsed file, from the cache after the first start.
        var data = AllGameSceneData.GetDataOrFallback(fileName, sequence, out var used);
        if (data == null)
        {
            Log.Error($"No level of the sequence can be read (asked for '{fileName}'); there is no level to build.");
            return false;
        }
        gsData = data;
        levelName = used;
        _reported.Clear();
        if (sdBase != null && EngineObject.IsAlive(sdBase)) EngineObject.Destroy(sdBase.gameObject);
        MoveClouds.Clear();
        wings.Clear();

        // 2. The level root with its containers.
        var root = LoadObject<GameObject>(ResourcesType.ElseFolder, RootName, true);
        if (root == null)
        {
            root = new GameObject(RootName);
            foreach (var c in ContainerNames) new GameObject(c, root.transform);
        }
        root.name = RootName;
        sdBase = root.transform;

        // 3. The finish wing layouts, when the game ships them.
        endGameData = GameFiles.ReadEndGameData() ?? new EndGameData();

        // 4. Roads, with their materials and, where asked, an extra box collider.
        var roads = Container("Roads");
        foreach (var r in data.roadDatas)
        {
            var go = LoadObject<GameObject>(ResourcesType.Roads, r.name, true);
            if (go == null) continue;
            var renderer = go.GetComponent<MeshRenderer>();
            if (renderer != null && r.roatMaterial.Count > 0) renderer.sharedMaterials = RoadMaterials(r, renderer);
            r.transformData.GetTransfor(go);
            if (r.isAddBoxCollider) r.colliderSize.GetBoxCollider(go.AddComponent<BoxCollider>());
            go.transform.SetParent(roads, true);
        }

        // 5. The group the finish wings go in.
        if (end_wingBase != null && EngineObject.IsAlive(end_wingBase)) EngineObject.Destroy(end_wingBase.gameObject);
        end_wingBase = new GameObject(EndWingBaseName, sdBase).transform;

        // 6. The finish area: the staircase unless the level ends at the fork.
        string endName = string.IsNullOrEmpty(data.endGameName) ? EndGameObjectName : data.endGameName;
        var end = LoadObject<GameObject>(ResourcesType.ElseFolder, endName, true)
            // Without its template the finish still has a place, so the finish wings stand where the file says.
            ?? new GameObject(EndGameObjectName);
        end_GameObject = end.transform;
        data.endGameObject.GetTransfor(end_GameObject);
        end.name = EndGameObjectName;
        end_GameObject.SetParent(sdBase, true);
        var terminal = end_GameObject.Find("end")?.gameObject.GetComponent<TerminalPointBase>();
        _terminal = terminal;
        if (terminal != null) terminal.wingsObject = end_wingBase.gameObject;
        else if (end.transform.childCount > 0) Log.Error($"Level '{levelName}': the finish '{endName}' has no finish controller on its child 'end'.");
        CreateWings(wingID);

        // 7. Floors.
        var floors = Container("Floor");
        foreach (var f in data.floorDatas) Place(ResourcesType.Floors, f.name, f.transformData, floors);

        // 8. Jump, sky and drop pieces; the first child is the trigger volume, posed on its own.
        var jumps = Container("JumpTrigger");
        foreach (var j in data.jumpTriggerDatas)
        {
            var go = LoadObject<GameObject>(ResourcesType.ElseFolder, "JumpTrigger", true);
            if (go == null) continue;
            j.transformData.GetTransfor(go);
            if (go.transform.childCount > 0) j.szieTransform.GetTransfor(go.transform.GetChild(0));
            var piece = go.GetComponent<TakeOff>();
            if (piece != null) piece.moveState = j.moveState;
            go.transform.SetParent(jumps, true);
        }

        // 9. Corners, each with the origin of the road after it.
        var turns = Container("TurnTrigger");
        foreach (var t in data.turnTriggerDatas)
        {
            var go = LoadObject<GameObject>(ResourcesType.ElseFolder, "TurnTrigger", true);
            if (go == null) continue;
            var next = new GameObject("NextRoadOrigin").transform;
            var corner = go.GetComponent<TurnACorner>();
            if (corner != null)
            {
                corner.turningDirection = t.turningDirection;
                corner.nextRoadOrigin = next;
                corner.isEndTurnACorner = t.isEndTurnACorner;
            }
            t.transformData.GetTransfor(go);
            t.nextRoadTransformData.GetTransfor(next);
            go.transform.SetParent(turns, true);
            next.SetParent(turns, true);
        }

        // 10. Flags.
        var flags = Container("Flag");
        foreach (var f in data.flagGames) Place(ResourcesType.ElseFolder, "Flag", f, flags);

        // 11. Cloud effects, listed for the runner, their emitter shapes from the file.
        var clouds = Container("MoveCloud");
        foreach (var c in data.moveCloudDatas)
        {
            var go = LoadObject<GameObject>(ResourcesType.FX, "MoveCloudFX", true);
            if (go == null) continue;
            c.transformData.GetTransfor(go);
            var fx = go.GetComponent<ParticleSystem>();
            if (fx != null)
            {
                MoveClouds.Add(fx);
                c.fXShapeData.GetFXShape(fx);
            }
            go.transform.SetParent(clouds, true);
        }

        // 12. Rising clouds pose themselves from their record.
        var upClouds = Container("UpCloud");
        foreach (var u in data.upCloudDatas)
        {
            var go = LoadObject<GameObject>(ResourcesType.ElseFolder, "UpCloud", true);
            if (go == null) continue;
            var cloud = go.GetComponent<CloudController>();
            if (cloud != null) cloud.SetData(u);
            else u.transformData.GetTransfor(go);
            go.transform.SetParent(upClouds, true);
        }

        // 13. Pools, with their water surfaces posed child by child.
        var pools = Container("Pool");
        foreach (var p in data.poolDatas)
        {
            var go = LoadObject<GameObject>(ResourcesType.ElseFolder, p.poolType.ToString(), true);
            if (go == null) continue;
            p.transformData.GetTransfor(go);
            int n = Math.Min(p.waterTransformData.Count, go.transform.childCount);
            for (int i = 0; i < n; i++) p.waterTransformData[i].GetTransfor(go.transform.GetChild(i));
            if (p.waterTransformData.Count > n)
                Log.Warning($"Level '{levelName}': pool '{p.poolType}' has {go.transform.childCount} parts, the file poses {p.waterTransformData.Count}; the rest are ignored.");
            go.transform.SetParent(pools, true);
        }

        // 14. Pool entrances.
        var poolTriggers = Container("PoolTrigger");
        foreach (var p in data.poolTriggerDatas) Place(ResourcesType.ElseFolder, p.poolTriggerType.ToString(), p.transformData, poolTriggers);

        // 15. Gates configure and pose themselves from their record.
        var doors = Container("Door");
        foreach (var d in data.doorBaseDatas)
        {
            var go = LoadObject<GameObject>(ResourcesType.ElseFolder, "Door", true);
            if (go == null) continue;
            var gate = go.GetComponent<DoorBase>();
            if (gate != null) gate.SetDoorBaseData(d);
            else d.transformData.GetTransfor(go);
            go.transform.SetParent(doors, true);
        }

        // 16. Bridges.
        var bridges = Container("Bridge");
        foreach (var b in data.bridgeDatas) Place(ResourcesType.ElseFolder, "Bridge", b, bridges);

        // 17. Roaming figures.
        var roles = Container("DevilRole");
        foreach (var r in data.devilRoleDatas)
        {
            var go = LoadObject<GameObject>(ResourcesType.ElseFolder, r.roleType.ToString(), true);
            if (go == null) continue;
            r.transformData.GetTransfor(go);
            var figure = go.GetComponent<DevilRoleController>();
            if (figure != null)
            {
                figure.devilRoleState = r.devilRoleState;
                figure.roleType = r.roleType;
                figure.speed = r.speed;
            }
            go.transform.SetParent(roles, true);
        }

        // 18. Slot-machine markers.
        var arcades = Container("ArcadeGame");
        foreach (var a in data.arcadeGames) Place(ResourcesType.ElseFolder, "ArcadeGame", a, arcades);

        // 19. Gift boxes.
        var gifts = Container("GiftBox");
        foreach (var g in data.giftBoxs) Place(ResourcesType.ElseFolder, g.giftBoxState.ToString(), g.transformData, gifts);

        // 20. The fall-out volume.
        var fall = sdBase.Find("GameOverTrigger");
        if (fall != null) data.floor.GetTransfor(fall);
        else Log.Error($"Level '{levelName}': the level root has no 'GameOverTrigger'; falling off the track cannot end the run.");

        Log.Info($"Level '{levelName}' built.");
        return true;
    }

    /// <summary>(Re)builds every wing pickup, track and finish, with the small wings of item <paramref name="wingID"/>.</summary>
    public void CreateWings(int wingID)
    {
        foreach (var w in wings) if (EngineObject.IsAlive(w)) EngineObject.Destroy(w);
        wings.Clear();
        if (gsData == null || sdBase == null) return;

        var container = Container("Wings");
        foreach (var w in gsData.wingDatas)
        {
            var go = LoadObject<GameObject>(ResourcesType.Wings, FinishWings.WingName(w.wingType, wingID), true);
            if (go == null) continue;
            w.transformData.GetTransfor(go);
            go.transform.SetParent(container, true);
            wings.Add(go);
        }

        if (end_wingBase == null || !EngineObject.IsAlive(end_wingBase)) return;
        end_wingBase.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        if (endGameData.GetRandomKey(out var key) && endGameData.endDatas[key] is { } layout)
        {
            foreach (var w in layout.wingDatas)
            {
                var go = LoadObject<GameObject>(ResourcesType.Wings, FinishWings.WingName(w.wingType, wingID), true);
                if (go == null) continue;
                w.transformData.GetTransfor(go);
                go.transform.SetParent(end_wingBase, true);
                wings.Add(go);
            }
        }
        // The layout was laid out around the origin: moving the group takes it relative to the finish.
        if (end_GameObject != null && EngineObject.IsAlive(end_GameObject))
            end_wingBase.SetPositionAndRotation(end_GameObject.position, end_GameObject.rotation);

        // A finish already on show sorted its old wings by side; the new ones must be sorted too.
        if (_terminal != null && EngineObject.IsAlive(_terminal) && _terminal.isShowEnd)
        {
            _terminal.jlcj = -1f;
            _terminal.ShowEndRoads();
        }
    }

    /// <summary>
    /// The packaged asset <paramref name="name"/> of <paramref name="resType"/>; with
    /// <paramref name="isInstantiate"/> a new instance of it at the template's own pose at the scene
    /// root. Null, reported once per build, when it is not packaged.
    /// </summary>
    public T? LoadObject<T>(ResourcesType resType, string name, bool isInstantiate) where T : EngineObject
    {
        var asset = ResourcesManager.Load<T>(resType, name);
        if (asset == null)
        {
            if (_reported.Add(resType + "/" + name))
                Log.Error($"Level '{levelName}': template '{resType}/{name}' is missing; its objects are left out.");
            return null;
        }
        return isInstantiate ? EngineObject.Instantiate(asset) : asset;
    }

    /// <summary>The containers of the level root, in the order the builder fills them.</summary>
    public static readonly string[] ContainerNames =
    {
        "Roads", "Wings", "Floor", "JumpTrigger", "TurnTrigger", "Flag", "MoveCloud", "UpCloud",
        "Pool", "PoolTrigger", "Door", "Bridge", "DevilRole", "ArcadeGame", "GiftBox",
    };

    Transform Container(string name)
    {
        var c = sdBase!.Find(name);
        if (c != null) return c;
        // A root template without the container still gets one, so nothing is left at the scene root.
        Log.Error($"Level root has no container '{name}'; making one.");
        return new GameObject(name, sdBase).transform;
    }

    /// <summary>Instantiates a template, poses it and files it under a container keeping its world pose.</summary>
    GameObject? Place(ResourcesType folder, string name, TransformData pose, Transform container)
    {
        var go = LoadObject<GameObject>(folder, name, true);
        if (go == null) return null;
        pose.GetTransfor(go);
        go.transform.SetParent(container, true);
        return go;
    }

    /// <summary>One material per name of the record; a missing one keeps what the road's slot had.</summary>
    Material[] RoadMaterials(RoadData r, MeshRenderer renderer)
    {
        var current = renderer.sharedMaterials;
        var list = new Material[r.roatMaterial.Count];
        for (int i = 0; i < list.Length; i++)
        {
            var m = LoadObject<Material>(ResourcesType.Materials, r.roatMaterial[i], false);
            list[i] = m ?? (i < current.Length ? current[i] : current.Length > 0 ? current[0] : new Material("Lit", "Missing " + r.roatMaterial[i]));
        }
        return list;
    }
}
