using System.Numerics;
using AfterlifeRun.Content;
using Engine;

namespace AfterlifeRun.LevelAuthor;

/// <summary>How a level looks: the road, floor and scenery of its side.</summary>
public enum Look { Neutral, Heaven, Hell }

public enum FinishKind { Staircase, Fork }

public enum Deed { Gluttony, Lust, Greed, Sloth }

public enum Wing { Angel, Devil, BigAngel, BigDevil }

/// <summary>
/// A level as it is written: a run of track pieces laid head to tail from the start, in the
/// words of the track. Every call places the real object templates in the authoring world and
/// captures them into the level's records, so what is saved is exactly what was built.
/// <para>
/// The runner starts at the origin facing +z. Jumps and sky stretches open a second, lower road
/// (the hell road a soul falls to) and a rising cloud a higher one; <see cref="Drop"/> ends the
/// upper road with a drop back onto the lower one, which then carries on as the track.
/// </para>
/// </summary>
public sealed class Track
{
    /// <summary>How far below the track the road of the fallen runs.</summary>
    public const float FallDepth = 14f;
    /// <summary>How far a rising cloud lifts an angel.</summary>
    public const float CloudRise = 12f;
    public const float JumpGap = 10f;
    /// <summary>Sky stretches are this long; the walk over the clouds ends just on the far road.</summary>
    public const float SkyLength = 40f;
    const float PieceLength = 20f;
    const float ShortLength = 10f;

    public string Name { get; }
    public Look Look { get; }
    public GameSceneData Data { get; } = new();

    internal readonly Transform Root;
    internal readonly List<ParticleSystem> Clouds = new();
    /// <summary>Extra seconds the run spends standing (deed scenes, panels, rides), for the length estimate.</summary>
    internal float StopSeconds;
    internal float PathLength;
    internal int CornerCount;

    Vector3 _head;
    float _yaw;
    Split? _split;
    bool _needProbe;
    bool _mustStraight;
    bool _finished;
    int _pieceCount;
    DoorBaseData? _lastSceneGate;
    readonly List<(DoorBaseData Data, Deed Deed)> _gates = new();
    readonly Dictionary<DoorBaseData, DoorBase> _liveGates = new();
    readonly List<Rect> _rects = new();
    readonly List<TurnACorner> _corners = new();

    sealed class Split
    {
        public bool Rising;
        public float HighY, LowY;
        public Vector3 LowStart;
        public float LowLength;
    }

    readonly record struct Rect(float MinX, float MaxX, float MinZ, float MaxZ, float MinY, float MaxY, string What);

    public Track(string name, Look look)
    {
        Name = name;
        Look = look;
        var baseTemplate = Template(ResourcesType.ElseFolder, TrackPieces.SceneDataBase);
        Root = EngineObject.Instantiate(baseTemplate).transform;
        Root.gameObject.name = TrackPieces.SceneDataBase;
        Root.gameObject.AddComponent<AuthoredClouds>().clouds = Clouds;
        // The runner stands 10 units into the first road.
        _head = new Vector3(0, 0, -10f);
        _yaw = 0f;
    }

    // ---------------- directions ----------------

    internal static Vector3 Forward(float yaw) => Round(Quat.Euler(0, yaw, 0).Rotate(Vector3.UnitZ));
    internal static Vector3 Right(float yaw) => Round(Quat.Euler(0, yaw, 0).Rotate(Vector3.UnitX));

    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 5), MathF.Round(v.Y, 5), MathF.Round(v.Z, 5));

    // ---------------- the track ----------------

    /// <summary>Straight road of <paramref name="length"/> (a multiple of 10) with what stands on it.</summary>
    public Track Straight(float length, Action<Stretch>? content = null)
    {
        Open();
        if (length < 20f || length % ShortLength != 0) throw Fault($"a straight must be 20 or more and a multiple of 10, not {length}");
        // A rising cloud's road up in the sky is heaven's, whatever the level's look.
        bool cloudRoad = _split is { Rising: true };
        Lay(_head, _yaw, length, _head.Y, cloudRoad ? Look.Heaven : Look, cloudRoad ? "cloud road" : "road");
        if (_split != null) _split.LowLength += length;
        var s = new Stretch(this, _head, _yaw, length, _split != null ? LowStretch(length) : null);
        content?.Invoke(s);
        _head += Forward(_yaw) * length;
        PathLength += length;
        _mustStraight = false;
        return this;
    }

    Stretch LowStretch(float length)
    {
        var start = new Vector3(_head.X, _split!.LowY, _head.Z);
        return new Stretch(this, start, _yaw, length, null);
    }

    /// <summary>A corner piece and its trigger; the road turns 90° there.</summary>
    public Track Corner(TurningDirection turn)
    {
        Open();
        if (_split != null) throw Fault("no corners while the track runs on two levels");
        if (_mustStraight) throw Fault("a corner needs a straight before it");
        var f = Forward(_yaw);
        var centre = _head + f * (TrackRoads.Width / 2);
        var piece = Place(ResourcesType.Roads, "Road_Corner", centre, _yaw, "Roads");
        AddRoad(piece, "Road_Corner", CornerMaterials(Look));
        Cover(centre, _yaw, TrackRoads.Width, centre.Y, "corner");

        // The trigger stands 4 units before the centre: a runner turning there at speed comes out
        // of the turn on the middle of the next road.
        var trigger = Place(ResourcesType.ElseFolder, "TurnTrigger", centre - f * 4f, _yaw, "TurnTrigger");
        var corner = trigger.GetComponent<TurnACorner>()!;
        corner.turningDirection = turn;
        var next = new GameObject("NextRoadOrigin", Root.Find("TurnTrigger")!).transform;
        next.position = centre;
        corner.nextRoadOrigin = next;
        var record = new TurnTriggerData { turningDirection = turn };
        record.transformData.SetTransfor(trigger);
        record.nextRoadTransformData.SetTransfor(next);
        Data.turnTriggerDatas.Add(record);
        _corners.Add(corner);

        _yaw = Mathf.Repeat(_yaw + (turn == TurningDirection.Left ? -90f : 90f), 360f);
        _head = centre + Forward(_yaw) * (TrackRoads.Width / 2);
        PathLength += TrackRoads.Width;
        CornerCount++;
        _mustStraight = true;
        return this;
    }

    /// <summary>A jump over a gap; the road of the fallen runs underneath until the next <see cref="Drop"/>.</summary>
    public Track Jump()
    {
        OpenSplit(rising: false);
        JumpPiece(MoveState.Jump, _head + Forward(_yaw) * 0.2f + new Vector3(0, -0.5f, 0));
        _split!.LowLength += JumpGap;
        _head += Forward(_yaw) * JumpGap;
        PathLength += JumpGap;
        _mustStraight = true;
        return this;
    }

    /// <summary>
    /// A stretch of sky with drifting clouds: an angel walks across, a devil sinks through to the
    /// road of the fallen below, which runs on until the next <see cref="Drop"/>.
    /// </summary>
    public Track Sky()
    {
        OpenSplit(rising: false);
        var f = Forward(_yaw);
        // It sits low, so its probe meets the hidden box under the far road rather than the road's front.
        JumpPiece(MoveState.AngelSky, _head + f * 0.2f + new Vector3(0, -2f, 0));
        for (int i = 0; i < 3; i++)
        {
            var at = _head + f * (7f + i * 13f) + new Vector3(0, -1.2f, 0);
            var fx = Place(ResourcesType.FX, TrackFX.MoveCloudFX, at, _yaw, "MoveCloud");
            var ps = fx.GetComponent<ParticleSystem>()!;
            ps.shape.scale = new Vector3(9f, 0.6f, 13f);
            var record = new MoveCloudData();
            record.transformData.SetTransfor(fx);
            record.fXShapeData.SetFXShape(ps);
            Data.moveCloudDatas.Add(record);
            Clouds.Add(ps);
        }
        _split!.LowLength += SkyLength;
        _head += f * SkyLength;
        PathLength += SkyLength;
        StopSeconds += 0.5f;
        _needProbe = true;
        _mustStraight = true;
        return this;
    }

    /// <summary>A rising cloud at the end of the road so far: it lifts an angel to a road above; a devil runs on below.</summary>
    public Track RisingCloud()
    {
        var f = Forward(_yaw);
        // On the end of the road so far, before the road above opens.
        var at = _head - f * 2f;
        OpenSplit(rising: true);
        var go = Place(ResourcesType.ElseFolder, UpCloudTemplate.Name, at, _yaw, "UpCloud");
        var cc = go.GetComponent<CloudController>()!;
        var box = go.GetComponent<BoxCollider>()!;
        box.center = new Vector3(0, 1.5f, 0);
        box.size = new Vector3(TrackRoads.Width, 3f, 1.5f);
        go.transform.position = at + new Vector3(0, 0.2f, 0);
        cc.cloudUpPostiion!.position = at + new Vector3(0, CloudRise, 0);
        // Its forward points back along the run, so the rider is set down ahead of it.
        cc.cloudUpPostiion.rotation = Quat.Euler(0, _yaw + 180f, 0);
        var record = new UpCloudData();
        record.transformData.SetTransfor(go);
        record.cloudUpPostiionData.SetTransfor(cc.cloudUpPostiion);
        record.colliderSizeData.SetBoxCollider(box);
        Data.upCloudDatas.Add(record);
        StopSeconds += 1.8f;
        _mustStraight = true;
        return this;
    }

    /// <summary>The upper road ends: a drop down onto the lower road, which carries on as the track.</summary>
    public Track Drop()
    {
        Open();
        if (_split == null) throw Fault("a drop needs a jump, a sky stretch or a rising cloud before it");
        if (_mustStraight) throw Fault("a drop needs a straight before it");
        var s = _split;
        JumpPiece(MoveState.Fall, _head + Forward(_yaw) * 0.2f + new Vector3(0, -0.5f, 0));
        // The lower road, laid now that its length is known.
        if (!s.Rising) Lay(s.LowStart, _yaw, s.LowLength, s.LowY, Look.Hell, "road of the fallen");
        _head.Y = s.LowY;
        _split = null;
        StopSeconds += 0.8f;
        _mustStraight = true;
        return this;
    }

    /// <summary>A single-plank bridge over the void.</summary>
    public Track Bridge()
    {
        Open();
        if (_split != null) throw Fault("no bridges while the track runs on two levels");
        if (_mustStraight) throw Fault("a bridge needs a straight before it");
        var f = Forward(_yaw);
        var go = Place(ResourcesType.ElseFolder, "Bridge", _head + f * (TrackPieces.BridgeLength / 2), _yaw, "Bridge");
        var record = new TransformData();
        record.SetTransfor(go);
        Data.bridgeDatas.Add(record);
        _head += f * TrackPieces.BridgeLength;
        // The plank is walked at 0.65 of the run speed.
        PathLength += TrackPieces.BridgeLength / 0.65f;
        _mustStraight = true;
        return this;
    }

    /// <summary>The finish area at the end of the road, facing the runner; the last corner reveals it.</summary>
    public Track Finish(FinishKind kind)
    {
        Open();
        if (_split != null) throw Fault("the finish needs the track on one level");
        if (_mustStraight) throw Fault("the finish needs a straight before it");
        // The staircase climbs toward −z in world axes, so it is only ever met heading −z.
        if (kind == FinishKind.Staircase && MathF.Abs(Mathf.DeltaAngle(_yaw, 180f)) > 0.01f)
            throw Fault($"a staircase finish must be reached heading −z (180°), not {_yaw}°");
        string name = kind == FinishKind.Staircase ? FinishTemplate.Name : FinishTemplate.ForkName;
        var end = EngineObject.Instantiate(Template(ResourcesType.ElseFolder, name));
        end.name = FinishTemplate.Name;
        end.transform.SetParent(Root, false);
        end.transform.SetPositionAndRotation(_head, Quat.Euler(0, _yaw + 180f, 0));
        Data.endGameObject.SetTransfor(end);
        Data.endGameName = name;
        var controller = end.transform.Find(FinishTemplate.EndChild)?.gameObject.GetComponent<TerminalPointBase>();
        var wingBase = new GameObject("终点翅膀放这里", Root).transform;
        FinishWings.Create(GameFiles.ReadEndGameData(), 0, wingBase, end.transform);
        if (controller != null) controller.wingsObject = wingBase.gameObject;
        if (_corners.Count > 0)
        {
            _corners[^1].isEndTurnACorner = true;
            Data.turnTriggerDatas[^1].isEndTurnACorner = true;
        }
        if (kind == FinishKind.Staircase) Cover(_head, 0f, 0f, 0f, "finish", minZ: -62f, maxZ: -0.5f, halfWidth: 36f, dy: 28f);
        else Cover(_head, _yaw + 180f, 0f, 0f, "finish", minZ: -12f, maxZ: -0.5f, halfWidth: 75f, dy: 10f);
        StopSeconds += 4f;
        _finished = true;
        LayFloors();
        return this;
    }

    // ---------------- helpers for what stands on the track ----------------

    internal GameObject Place(ResourcesType folder, string name, Vector3 at, float yaw, string container)
    {
        var go = EngineObject.Instantiate(Template(folder, name));
        go.transform.SetPositionAndRotation(at, Quat.Euler(0, yaw, 0));
        go.transform.SetParent(Root.Find(container) ?? throw Fault($"the level root has no '{container}'"), true);
        return go;
    }

    /// <summary>An object whose template may not be packaged yet: its pose is all the file keeps.</summary>
    internal GameObject PlaceOrMark(string name, Vector3 at, float yaw, string container)
    {
        if (ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, name) != null)
            return Place(ResourcesType.ElseFolder, name, at, yaw, container);
        var go = new GameObject(name, Root.Find(container)!);
        go.transform.SetPositionAndRotation(at, Quat.Euler(0, yaw, 0));
        return go;
    }

    internal static GameObject Template(ResourcesType folder, string name)
        => ResourcesManager.Load<GameObject>(folder, name) ?? throw new InvalidOperationException($"Template '{folder}/{name}' is not packaged.");

    internal Exception Fault(string what) => new InvalidOperationException($"Level '{Name}': {what}.");

    internal void AddGate(DoorBaseData gate, Deed deed, DoorBase live)
    {
        Data.doorBaseDatas.Add(gate);
        _liveGates[gate] = live;
        _gates.Add((gate, deed));
        if (deed is Deed.Sloth or Deed.Lust) _lastSceneGate = gate;
    }

    /// <summary>
    /// The goddess and the score columns have no record of their own: they stand as props of the
    /// last sloth or lust gate, whose deed scenes never move its props after the first.
    /// </summary>
    internal DoorBaseData PropGate(string what)
        => _lastSceneGate ?? throw Fault($"a {what} needs a sloth or lust gate before it to carry it");

    internal IReadOnlyList<(DoorBaseData Data, Deed Deed)> Gates => _gates;

    internal DoorBase LiveGate(DoorBaseData gate) => _liveGates[gate];

    void Open()
    {
        if (_finished) throw Fault("nothing can follow the finish");
    }

    void OpenSplit(bool rising)
    {
        Open();
        if (_split != null) throw Fault("one two-level stretch at a time: drop first");
        if (_mustStraight) throw Fault("a jump, a sky stretch or a rising cloud needs a straight before it");
        _split = rising
            ? new Split { Rising = true, LowY = _head.Y, HighY = _head.Y + CloudRise, LowStart = _head }
            : new Split { Rising = false, HighY = _head.Y, LowY = _head.Y - FallDepth, LowStart = new Vector3(_head.X, _head.Y - FallDepth, _head.Z) };
        if (rising)
        {
            // The road below runs on for the devil; the angel's road starts up in the sky.
            _head.Y = _split.HighY;
        }
    }

    void JumpPiece(MoveState kind, Vector3 at)
    {
        // Its forward points back along the run.
        var go = Place(ResourcesType.ElseFolder, "JumpTrigger", at, _yaw + 180f, "JumpTrigger");
        go.GetComponent<TakeOff>()!.moveState = kind;
        var record = new JumpTriggerData { moveState = kind };
        record.transformData.SetTransfor(go);
        record.szieTransform.SetTransfor(go.transform.GetChild(0));
        Data.jumpTriggerDatas.Add(record);
    }

    /// <summary>Road pieces from <paramref name="from"/> along the heading; in a rising stretch the ground road runs on below.</summary>
    void Lay(Vector3 from, float yaw, float length, float y, Look look, string what)
    {
        var f = Forward(yaw);
        float s = 0;
        while (s < length - 0.01f)
        {
            bool shortPiece = length - s < PieceLength - 0.01f;
            float l = shortPiece ? ShortLength : PieceLength;
            var centre = new Vector3(from.X, y, from.Z) + f * (s + l / 2);
            var (name, materials) = shortPiece ? ShortRoad(look) : RoadFor(look, _pieceCount);
            var go = Place(ResourcesType.Roads, name, centre, yaw, "Roads");
            var record = AddRoad(go, name, materials);
            if (_needProbe && s == 0 && what != "road of the fallen")
            {
                // A hidden box under the start of the far road for the sky piece's probe to meet.
                var box = go.AddComponent<BoxCollider>();
                box.center = new Vector3(0, -2f, -l / 2 + 6f);
                box.size = new Vector3(TrackRoads.Width, 1f, 4f);
                record.isAddBoxCollider = true;
                record.colliderSize.SetBoxCollider(box);
                _needProbe = false;
            }
            Cover(centre, yaw, l, y, what);
            _pieceCount++;
            s += l;
        }
        if (_split is { Rising: true } && what == "cloud road")
        {
            // The ground road under the cloud road.
            Lay(new Vector3(from.X, _split.LowY, from.Z), yaw, length, _split.LowY, Look, "road");
        }
    }

    RoadData AddRoad(GameObject go, string name, string[] materials)
    {
        var r = go.GetComponent<MeshRenderer>();
        if (r != null) r.sharedMaterials = materials.Select(TrackMaterials.Get).ToArray();
        var record = new RoadData { name = name, roatMaterial = materials.ToList() };
        record.transformData.SetTransfor(go);
        Data.roadDatas.Add(record);
        return record;
    }

    static (string, string[]) RoadFor(Look look, int i) => look switch
    {
        Look.Heaven => ("Road_Heaven", new[] { TrackMaterials.White, TrackMaterials.Gold, i % 3 == 2 ? TrackMaterials.Blossom : TrackMaterials.SkyBlue }),
        Look.Hell => ("Road_Hell", new[] { TrackMaterials.BlackRock, TrackMaterials.DarkRed, i % 2 == 0 ? TrackMaterials.Lava : TrackMaterials.Ember }),
        _ => i % 2 == 0
            ? ("Road_Heaven", new[] { TrackMaterials.White, TrackMaterials.Gold, TrackMaterials.SkyBlue })
            : ("Road_Straight", new[] { TrackMaterials.White, TrackMaterials.Gold }),
    };

    static (string, string[]) ShortRoad(Look look) => look == Look.Hell
        ? ("Road_Short", new[] { TrackMaterials.BlackRock, TrackMaterials.DarkRed })
        : ("Road_Short", new[] { TrackMaterials.White, TrackMaterials.Gold });

    static string[] CornerMaterials(Look look) => look == Look.Hell
        ? new[] { TrackMaterials.BlackRock, TrackMaterials.Lava }
        : new[] { TrackMaterials.White, TrackMaterials.Gold };

    /// <summary>Records the ground a piece covers and refuses a track that runs into itself.</summary>
    void Cover(Vector3 centre, float yaw, float length, float y, string what,
        float? minZ = null, float? maxZ = null, float halfWidth = TrackRoads.Width / 2 + TrackRoads.KerbWidth, float dy = 0f)
    {
        Rect r;
        if (minZ != null)
        {
            // A box in the object's own axes (x across, z along its front), turned to the world.
            var f = Forward(yaw); var rt = Right(yaw);
            var corners = new[]
            {
                centre + rt * halfWidth + f * minZ.Value, centre - rt * halfWidth + f * minZ.Value,
                centre + rt * halfWidth + f * maxZ!.Value, centre - rt * halfWidth + f * maxZ.Value,
            };
            r = new Rect(corners.Min(c => c.X), corners.Max(c => c.X), corners.Min(c => c.Z), corners.Max(c => c.Z), centre.Y - dy, centre.Y + dy, what);
        }
        else
        {
            var f = Forward(yaw); var rt = Right(yaw);
            var a = centre + f * (length / 2) + rt * halfWidth;
            var b = centre - f * (length / 2) - rt * halfWidth;
            r = new Rect(MathF.Min(a.X, b.X), MathF.Max(a.X, b.X), MathF.Min(a.Z, b.Z), MathF.Max(a.Z, b.Z), y - 3f, y + 3f, what);
        }
        // Kerbs of pieces that meet at a corner may touch.
        const float m = 0.6f;
        foreach (var o in _rects)
        {
            bool xz = r.MinX + m < o.MaxX && o.MinX + m < r.MaxX && r.MinZ + m < o.MaxZ && o.MinZ + m < r.MaxZ;
            bool yy = r.MinY < o.MaxY && o.MinY < r.MaxY;
            if (xz && yy) throw Fault($"the {what} at ({centre.X:0}, {centre.Y:0}, {centre.Z:0}) runs into the {o.What} at x {o.MinX:0}..{o.MaxX:0}, z {o.MinZ:0}..{o.MaxZ:0}");
        }
        _rects.Add(r);
    }

    /// <summary>
    /// The cloud sea or the lava lake a little under the track, where it can be seen, and the
    /// fall-out volume just under that. Around the finish, whose staircase goes 20 steps down to
    /// its own lava, the floor stays away and the volume lies below the bottom of the stairs.
    /// </summary>
    void LayFloors()
    {
        var roadRects = _rects.Where(r => r.What != "finish").ToList();
        float minY = roadRects.Min(r => r.MinY) + 3f;
        float minX = _rects.Min(r => r.MinX), maxX = _rects.Max(r => r.MaxX);
        float minZ = _rects.Min(r => r.MinZ), maxZ = _rects.Max(r => r.MaxZ);
        float size = TrackRoads.FloorSize;
        float floorY = minY - FloorDepth;
        var end = Data.endGameObject.position.GetVector3();
        var roads = Data.roadDatas.Select(r => r.transformData.position.GetVector3()).ToList();
        for (float x = minX - size / 2; x < maxX + size / 2; x += size)
            for (float z = minZ - size / 2; z < maxZ + size / 2; z += size)
            {
                var c = new Vector3(x + size / 2, floorY, z + size / 2);
                var flat = new Vector2(c.X, c.Z);
                var near = roads.OrderBy(p => Vector2.DistanceSquared(new Vector2(p.X, p.Z), flat)).First();
                if (Vector2.Distance(new Vector2(near.X, near.Z), flat) > size) continue;
                // A floor square reaching into the staircase's depths would cut through its stairs.
                bool stairs = Data.endGameName == FinishTemplate.Name;
                if (stairs && MathF.Abs(c.X - end.X) < size / 2 + FinishHalfWidth && c.Z - size / 2 < end.Z + 2f && c.Z + size / 2 > end.Z - FinishDepth) continue;
                bool hell = Look == Look.Hell || (Look == Look.Neutral && near.Y < -1f);
                var go = Place(ResourcesType.Floors, hell ? TrackRoads.HellFloor : TrackRoads.HeavenFloor, c, 0f, "Floor");
                var record = new FloorData { name = hell ? TrackRoads.HellFloor : TrackRoads.HeavenFloor };
                record.transformData.SetTransfor(go);
                Data.floorDatas.Add(record);
            }
        var fall = Root.Find(TrackPieces.GameOverTrigger)!;
        float fallY = MathF.Min(floorY - 6f, end.Y - 32f);
        fall.position = new Vector3((minX + maxX) / 2, fallY, (minZ + maxZ) / 2);
        Data.floor.SetTransfor(fall);
    }

    /// <summary>How far under the lowest road the floor lies.</summary>
    const float FloorDepth = 12f;
    /// <summary>How far the staircase finish and its lava reach across and beyond its origin (it climbs toward −z).</summary>
    const float FinishHalfWidth = 36f, FinishDepth = 62f;

    /// <summary>The cloud banks of the level, as the level builder lists them for the runner.</summary>
    sealed class AuthoredClouds : Behaviour, IMoveCloudSource
    {
        public List<ParticleSystem> clouds = new();
        public IReadOnlyList<ParticleSystem> MoveClouds => clouds;
    }
}
