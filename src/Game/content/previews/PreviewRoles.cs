using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// "Preview Roles": the characters and pickups on a straight road in front of the play rig — a
/// patrolling devil and angel, a standing question figure, both gift boxes beside the running
/// line, a score column and the goddess at the end. Left alone the run starts after a moment;
/// the goddess is answered with a yes a little after she is met, so her strike can be seen.
/// </summary>
public static class PreviewRoles
{
    public const string SceneName = "Preview Roles";

    [ContentRegistrar(Order = 10)]
    static void Register(Runtime rt) => rt.Scenes.Register(SceneName, scene => Build(scene));

    sealed class AutoRun : Behaviour
    {
        public PlayerController? player;
        public TriggerGodScript? goddess;
        public float startAfter = 2.5f;
        public float answerAfter = 1.5f;
        float _t, _met;
        bool _running, _answered;

        protected override void Update()
        {
            _t += Time.deltaTime;
            if (!_running && _t >= startAfter && player != null) { player.StartRun(); _running = true; }
            if (_answered || goddess == null || !goddess.isTrigger) return;
            _met += Time.deltaTime;
            if (_met < answerAfter) return;
            _answered = true;
            MsgManager.Invoke(MsgManagerType.TriggerGod, true);
        }
    }

    public static PlayRig Build(Scene scene)
    {
        var rig = PlayRig.Build(scene);
        var root = new GameObject("Roles").transform;
        var road = ResourcesManager.Load<GameObject>(ResourcesType.Roads, "Road_Heaven");
        for (int i = 0; i < 8; i++)
        {
            if (road != null) EngineObject.Instantiate(road, new Vector3(0, 0, i * 20f), Quaternion.Identity, root);
            else PlayRig.Block("Road " + i, new Vector3(0, -0.5f, i * 20f), new Vector3(TrackRoads.Width, 1f, 20f), new Material("Lit", "Road") { color = PlayRig.RoadCream }, PlayRig.GroundLayer, parent: root);
        }

        // Patrols run across the road: their forward is sideways.
        Figure(root, RoleType.DevilRole, DevilRoleState.Move, new Vector3(-1f, 0, 11), 90f);
        Figure(root, RoleType.AngelRole, DevilRoleState.Move, new Vector3(1f, 0, 17), -90f);
        Figure(root, RoleType.QuestionRole, DevilRoleState.Idle, new Vector3(-2.5f, 0, 23), 180f);
        Place(root, GiftBoxState.AngleBox.ToString(), new Vector3(-3.6f, 0, 29), 180f);
        Place(root, GiftBoxState.DevilBox.ToString(), new Vector3(3.6f, 0, 29), 180f);
        Place(root, RoleTemplates.ScoreColumn, new Vector3(0, 0, 40), 180f);
        var goddess = Place(root, RoleTemplates.Goddess, new Vector3(0, 0, 62), 180f);

        var auto = root.gameObject.AddComponent<AutoRun>();
        auto.player = rig.Player;
        auto.goddess = goddess?.GetComponentInChildren<TriggerGodScript>();
        return rig;
    }

    static GameObject? Place(Transform root, string name, Vector3 at, float yaw)
    {
        var t = ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, name);
        if (t == null) { Log.Error($"Preview roles: template 'ElseFolder/{name}' is missing."); return null; }
        return EngineObject.Instantiate(t, at, Quat.Euler(0, yaw, 0), root);
    }

    static void Figure(Transform root, RoleType type, DevilRoleState state, Vector3 at, float yaw)
    {
        var role = Place(root, type.ToString(), at, yaw)?.GetComponent<DevilRoleController>();
        if (role == null) return;
        role.devilRoleState = state;
        role.speed = 3.5f;
    }
}
