/*
 * Registers a development scene and builds it from door data made in code. Build sets up the play
 * rig, lays the road and arch, then makes one door instance for each entry of Gates and hands it
 * that entry. Gate assembles an entry from two Deed doors and optional props, with Pose turning
 * positions into stored transforms. AutoStart sets the run going from its own Update.
 */
using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// "Preview Gates": the play rig on a short road through the destiny arch and four choice
/// gates, one per deed, with their props. The character sets off by itself in the right-hand lane, so it eats everything,
/// meets the lover, gives to charity and lies down.
/// </summary>
public static class PreviewGates
{
    public const string SceneName = "Preview Gates";

    [ContentRegistrar(Order = 10)]
    static void Register(Runtime rt) => rt.Scenes.Register(SceneName, scene => Build(scene));

    /// <summary>
    /// Starts the run on the first frame where the delay has passed and a player is set, then
    /// disables itself so StartRun is called once. Time also counts while the player is null.
    /// </summary>
    sealed class AutoStart : Behaviour
    {
        public PlayerController? player;
        public float after = 0.1f;
        float _t;
        protected override void Update()
        {
            _t += Time.deltaTime;
            if (_t >= after && player != null) { player.StartRun(); enabled = false; }
        }
    }

    /// <summary>One gate as a level file would give it: the good door first or second, and its props.</summary>
    public static DoorBaseData Gate(string title, float z, bool goodLeft, DoorData good, DoorData evil, params (string Name, Vector3 At, float Scale)[] props)
    {
        var d = new DoorBaseData { titleText = title };
        d.transformData = Pose(new Vector3(0, 0, z), 0f, 1f);
        d.doorTransformData = Pose(new Vector3(0, 0, z), 0f, 1f);
        // List order decides the side, with the left door first. GREED passes goodLeft as false,
        // so its good door comes second, on the side of the runner's lane.
        d.doorDatas.Add(goodLeft ? good : evil);
        d.doorDatas.Add(goodLeft ? evil : good);
        foreach (var (name, at, scale) in props)
        {
            // Prop positions are world coordinates, not offsets from the gate: the burger of the
            // gate at z 45 stands at z 53, 8 units beyond it. A gate without props, such as SLOTH,
            // adds nothing here.
            d.rewardsDatas.Add(new DoorRewardsData { name = name, transformData = Pose(at, 180f, scale) });
        }
        return d;
    }

    /// <summary>A world pose as the level file stores it.</summary>
    public static TransformData Pose(Vector3 at, float yaw, float scale)
    {
        var t = new TransformData();
        t.position.SetVector3(at);
        t.rotation.SetQuaternion(Quat.Euler(0, yaw, 0));
        // One factor scales all three axes: 1.2 becomes (1.2, 1.2, 1.2).
        t.localScale.SetVector3(new Vector3(scale));
        return t;
    }

    /// <summary>
    /// Both doors of a gate share one deed value; the sign of the score, 10 or -10, separates good
    /// from evil.
    /// </summary>
    public static DoorData Deed(string caption, string sprite, int score, SituationalState deed)
        => new() { titleText = caption, spriteName = sprite, score = score, situationalState = deed };

    /// <summary>The four preview gates along +z.</summary>
    public static DoorBaseData[] Gates() => new[]
    {
        Gate("GLUTTONY", 45f, true,
            Deed("SHARE THE MEAL", GateTemplates.Temperance, 10, SituationalState.暴食),
            Deed("EAT IT ALL", GateTemplates.Gluttony, -10, SituationalState.暴食),
            (GateTemplates.Burger, new Vector3(-3.5f, 0, 53f), 1.2f), (GateTemplates.Cake, new Vector3(3.5f, 0, 55f), 1.2f),
            (GateTemplates.Drumstick, new Vector3(-3.5f, 0, 58f), 1.2f)),
        Gate("LUST", 100f, true,
            Deed("TRUE LOVE", GateTemplates.Love, 10, SituationalState.色欲),
            Deed("A STOLEN KISS", GateTemplates.Lust, -10, SituationalState.色欲),
            (GateTemplates.Lover, new Vector3(5.5f, 0, 105f), 2.8f)),
        Gate("GREED", 155f, false,
            Deed("GIVE IT AWAY", GateTemplates.Charity, 10, SituationalState.贪念),
            Deed("KEEP IT ALL", GateTemplates.Greed, -10, SituationalState.贪念),
            (GateTemplates.MoneyBag, new Vector3(3.5f, 0, 163f), 1.3f), (GateTemplates.CoinStack, new Vector3(-3.5f, 0, 165f), 1.2f),
            (GateTemplates.GoldBars, new Vector3(3.5f, 0, 168f), 1.2f)),
        Gate("SLOTH", 210f, true,
            Deed("WORK HARD", GateTemplates.Diligence, 10, SituationalState.懒惰),
            Deed("LIE DOWN", GateTemplates.Sloth, -10, SituationalState.懒惰)),
    };

    public static PlayRig Build(Scene scene)
    {
        var rig = PlayRig.Build(scene);
        var root = new GameObject("Preview Road").transform;
        root.gameObject.AddComponent<AutoStart>().player = rig.Player;
        var road = ResourcesManager.Load<GameObject>(ResourcesType.Roads, "Road_Long");
        // Pieces are placed at z 10, 50 and so on up to 290, beyond the last gate at 210. Moving
        // gates further out needs more pieces.
        for (int i = 0; i < 8; i++)
            if (road != null) EngineObject.Instantiate(road, new Vector3(0, 0, i * 40f + 10f), Quaternion.Identity, root);
        rig.RoadOrigin.position = Vector3.Zero;
        rig.Player.transform.position = new Vector3(2.5f, 0, 0);

        var arch = ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, GateTemplates.BigDoorName);
        if (arch != null) EngineObject.Instantiate(arch, new Vector3(0, 0, 24f), Quaternion.Identity, root);

        var door = ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, GateTemplates.DoorName);
        // Without the door template the rig is still returned, with no gates on the road.
        if (door == null) return rig;
        // The instance gets no position here; its pose travels in the data. The template must
        // carry a DoorBase, or this call throws.
        foreach (var data in Gates())
            EngineObject.Instantiate(door, root).GetComponent<DoorBase>()!.SetDoorBaseData(data);
        return rig;
    }
}
