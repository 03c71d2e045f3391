using System.Numerics;
using AfterlifeRun.Content;
using Engine;

namespace AfterlifeRun.LevelAuthor;

/// <summary>
/// One straight of a <see cref="Track"/>, for placing what stands on it: <c>at</c> is the
/// distance from the start of the straight, <c>x</c> the offset across the lane, positive to
/// the runner's right (the lane is 4.5 to either side).
/// </summary>
public sealed class Stretch
{
    readonly Track _t;
    readonly Vector3 _start;
    readonly float _yaw;
    readonly float _length;
    readonly Stretch? _low;

    internal Stretch(Track t, Vector3 start, float yaw, float length, Stretch? low)
    {
        _t = t; _start = start; _yaw = yaw; _length = length; _low = low;
    }

    /// <summary>The lower road of a two-level stretch: the road of the fallen, or the ground under a cloud road.</summary>
    public Stretch Low => _low ?? throw _t.Fault("this straight runs on one level");

    Vector3 At(float at, float x)
    {
        if (at < 0 || at > _length) throw _t.Fault($"{at} is off a straight of {_length}");
        if (MathF.Abs(x) > 6f) throw _t.Fault($"{x} is off the road");
        return _start + Track.Forward(_yaw) * at + Track.Right(_yaw) * x;
    }

    /// <summary>The pose of something facing the runner.</summary>
    float Facing => _yaw + 180f;

    // ---------------- wings ----------------

    public Stretch Wing(float at, float x, Wing kind)
    {
        var (type, template) = kind switch
        {
            LevelAuthor.Wing.Angel => (WingData.WingType.LittleAngelWings, "Angel_0"),
            LevelAuthor.Wing.Devil => (WingData.WingType.LittleDevilWings, "Devil_0"),
            LevelAuthor.Wing.BigAngel => (WingData.WingType.BigAngelWings, TrackWings.BigAngel),
            _ => (WingData.WingType.BigDevilWings, TrackWings.BigDevil),
        };
        var go = _t.Place(ResourcesType.Wings, template, At(at, x), _yaw, "Wings");
        var record = new WingData { wingType = type };
        record.transformData.SetTransfor(go);
        _t.Data.wingDatas.Add(record);
        return this;
    }

    /// <summary>A row of <paramref name="count"/> wings along the lane, <paramref name="spacing"/> apart.</summary>
    public Stretch Wings(float from, float x, int count, Wing kind, float spacing = 4f)
    {
        for (int i = 0; i < count; i++) Wing(from + i * spacing, x, kind);
        return this;
    }

    /// <summary>A row that weaves from one side of the lane to the other and back.</summary>
    public Stretch WingSlalom(float from, int count, Wing kind, float width = 3f, float spacing = 4f)
    {
        for (int i = 0; i < count; i++)
            Wing(from + i * spacing, width * MathF.Sin(i * MathF.PI / 4f), kind);
        return this;
    }

    // ---------------- gates ----------------

    static readonly Dictionary<Deed, (string Title, string Good, string Evil, SituationalState State, (string, string)[] Captions)> Deeds = new()
    {
        [Deed.Gluttony] = ("GLUTTONY", GateTemplates.Temperance, GateTemplates.Gluttony, SituationalState.暴食,
            new[] { ("SHARE THE MEAL", "EAT IT ALL"), ("FEED THE POOR", "STUFF YOURSELF"), ("FAST TODAY", "FEAST ALONE") }),
        [Deed.Lust] = ("LUST", GateTemplates.Love, GateTemplates.Lust, SituationalState.色欲,
            new[] { ("TRUE LOVE", "A STOLEN KISS"), ("STAY FAITHFUL", "CHEAT TONIGHT"), ("WRITE TO HER", "FLIRT AWAY") }),
        [Deed.Greed] = ("GREED", GateTemplates.Charity, GateTemplates.Greed, SituationalState.贪念,
            new[] { ("GIVE IT AWAY", "KEEP IT ALL"), ("PAY THE DEBT", "TAKE THE CASH"), ("TIP THE WAITER", "STEAL THE TIP") }),
        [Deed.Sloth] = ("SLOTH", GateTemplates.Diligence, GateTemplates.Sloth, SituationalState.懒惰,
            new[] { ("WORK HARD", "LIE DOWN"), ("HELP A FRIEND", "SLEEP IN"), ("STUDY", "SKIP CLASS") }),
    };

    /// <summary>
    /// A gate of two doors across the road, the good deed on the left or the right, with the
    /// deed's props beyond it (the main prop first).
    /// </summary>
    public Stretch Gate(float at, Deed deed, bool goodLeft, int good = 10, int evil = -10)
    {
        if (good < 0 || evil >= 0) throw _t.Fault("a gate's good door scores 0 or more and its evil door less than 0");
        var d = Deeds[deed];
        int variant = _t.Gates.Count(g => g.Deed == deed) % d.Captions.Length;
        var (goodText, evilText) = d.Captions[variant];

        var gate = _t.Place(ResourcesType.ElseFolder, GateTemplates.DoorName, At(at, 0), _yaw, "Door");
        var door = gate.GetComponent<DoorBase>()!;
        var record = new DoorBaseData { titleText = d.Title };
        record.transformData.SetTransfor(gate);
        record.doorTransformData.SetTransfor(door.entityDoor != null ? door.entityDoor.gameObject : gate);
        var goodDoor = new DoorData { titleText = goodText, spriteName = d.Good, score = good, situationalState = d.State };
        var evilDoor = new DoorData { titleText = evilText, spriteName = d.Evil, score = evil, situationalState = d.State };
        record.doorDatas.Add(goodLeft ? goodDoor : evilDoor);
        record.doorDatas.Add(goodLeft ? evilDoor : goodDoor);

        var props = deed switch
        {
            Deed.Gluttony => new[] { (GateTemplates.Burger, -3.5f, 8f, 1.2f), (GateTemplates.Cake, 3.5f, 10f, 1.2f), (GateTemplates.Drumstick, -3.5f, 13f, 1.2f) },
            Deed.Greed => new[] { (GateTemplates.MoneyBag, 3.5f, 8f, 1.3f), (GateTemplates.CoinStack, -3.5f, 10f, 1.2f), (GateTemplates.GoldBars, 3.5f, 13f, 1.2f) },
            Deed.Lust => new[] { (GateTemplates.Lover, 5.5f, 5f, 2.8f) },
            _ => Array.Empty<(string, float, float, float)>(),
        };
        foreach (var (name, x, ahead, scale) in props) AddProp(record, name, At(at + ahead, x), Facing, scale);
        // The props are made again by the gate itself, as the level builder does.
        door.SetDoorBaseData(record);
        _t.AddGate(record, deed, door);
        if (deed == Deed.Lust) _t.StopSeconds += 2.3f; // the evil door's kiss holds the runner 4.5 s
        return this;
    }

    void AddProp(DoorBaseData gate, string name, Vector3 at, float yaw, float scale)
    {
        var go = _t.PlaceOrMark(name, at, yaw, "Door");
        go.transform.localScale = new Vector3(scale);
        var r = new DoorRewardsData { name = name };
        r.transformData.SetTransfor(go);
        gate.rewardsDatas.Add(r);
        EngineObject.DestroyImmediate(go);
    }

    /// <summary>The goddess across the road; she stops every runner and offers her judgement.</summary>
    public Stretch Goddess(float at)
    {
        var gate = _t.PropGate("goddess");
        AddProp(gate, RoleTemplates.Goddess, At(at, 0), Facing, 1f);
        Rebuild(gate);
        _t.StopSeconds += 5f;
        return this;
    }

    /// <summary>A score column across the road; the runner waits while it drains.</summary>
    public Stretch Column(float at)
    {
        var gate = _t.PropGate("score column");
        AddProp(gate, RoleTemplates.ScoreColumn, At(at, 0), Facing, 1f);
        Rebuild(gate);
        _t.StopSeconds += 1.2f;
        return this;
    }

    /// <summary>The live gate of a record whose props changed: made again from the record.</summary>
    void Rebuild(DoorBaseData gate)
    {
        var live = _t.LiveGate(gate);
        foreach (var r in live.getRewards) if (r != null) EngineObject.DestroyImmediate(r.gameObject);
        live.SetDoorBaseData(gate);
    }

    // ---------------- figures and boxes ----------------

    /// <summary>
    /// A roaming figure. A patrolling one walks 4 units to either side of where it stands, across
    /// the road; a standing one waits, facing the runner.
    /// </summary>
    public Stretch Figure(float at, RoleType kind, float x, bool patrol = false, float speed = 3.5f)
    {
        float yaw = patrol ? _yaw + (x >= 0 ? 90f : -90f) : Facing;
        var go = _t.Place(ResourcesType.ElseFolder, kind.ToString(), At(at, x), yaw, "DevilRole");
        var role = go.GetComponent<DevilRoleController>()!;
        role.roleType = kind;
        role.devilRoleState = patrol ? DevilRoleState.Move : DevilRoleState.Idle;
        role.speed = speed;
        var record = new DevilRoleData { devilRoleState = role.devilRoleState, roleType = kind, speed = speed };
        record.transformData.SetTransfor(go);
        _t.Data.devilRoleDatas.Add(record);
        _t.StopSeconds += 0.4f;
        return this;
    }

    public Stretch GiftBox(float at, float x, bool angel)
    {
        var state = angel ? GiftBoxState.AngleBox : GiftBoxState.DevilBox;
        var go = _t.Place(ResourcesType.ElseFolder, state.ToString(), At(at, x), Facing, "GiftBox");
        var record = new GiftBoxData { giftBoxState = state };
        record.transformData.SetTransfor(go);
        _t.Data.giftBoxs.Add(record);
        return this;
    }

    // ---------------- pools ----------------

    /// <summary>
    /// A pool centred <paramref name="at"/> along the straight: holy water or lava across the
    /// whole lane, or the split pool (holy water left, lava right). A full pool gets its arch.
    /// </summary>
    public Stretch Pool(float at, PoolType type)
    {
        var go = _t.Place(ResourcesType.ElseFolder, type.ToString(), At(at, 0), _yaw, "Pool");
        var record = new PoolData { poolType = type };
        record.transformData.SetTransfor(go);
        for (int i = 0; i < go.transform.childCount; i++)
        {
            var w = new TransformData();
            w.SetTransfor(go.transform.GetChild(i));
            record.waterTransformData.Add(w);
        }
        _t.Data.poolDatas.Add(record);
        float half = type is PoolType.AngelPool_2 or PoolType.DevilPool_2 ? 10f : type == PoolType.AllPool ? 6f : 5f;
        if (type != PoolType.AllPool)
        {
            var arch = type is PoolType.AngelPool_1 or PoolType.AngelPool_2 ? PoolTriggerType.AngelPoolTrigger : PoolTriggerType.DevilPoolTrigger;
            var a = _t.Place(ResourcesType.ElseFolder, arch.ToString(), At(at - half, 0), _yaw, "PoolTrigger");
            var ar = new PoolTriggerData { poolTriggerType = arch };
            ar.transformData.SetTransfor(a);
            _t.Data.poolTriggerDatas.Add(ar);
        }
        // Wading is slower: the run speed is divided by 1.2 over the water.
        _t.PathLength += half * 2f * 0.2f;
        return this;
    }

    // ---------------- markers ----------------

    /// <summary>
    /// A flag on a pole beside the road. It goes up when the runner crosses the line on the road
    /// two seconds before it, so the line must lie on the same straight.
    /// </summary>
    public Stretch Flag(float at)
    {
        if (at < FlagLead) throw _t.Fault($"a flag needs {FlagLead} of straight before it, not {at}");
        var go = _t.PlaceOrMark("Flag", At(at, 0), _yaw, "Flag");
        var record = new TransformData();
        record.SetTransfor(go);
        _t.Data.flagGames.Add(record);
        return this;
    }

    const float FlagLead = 26f;

    /// <summary>A slot-machine arch over the road; passing under it opens the slot machine.</summary>
    public Stretch SlotMachine(float at)
    {
        var go = _t.PlaceOrMark("ArcadeGame", At(at, 0), _yaw, "ArcadeGame");
        var record = new TransformData();
        record.SetTransfor(go);
        _t.Data.arcadeGames.Add(record);
        _t.StopSeconds += 3f;
        return this;
    }
}
