using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// Development scenes with the play rig arriving at a finish: a short road toward −z ends at the
/// staircase finish (or the fork), with the wings of the finish layout. The run starts by itself
/// with a set score, so a window run shows the heaven climb, the hell descent or a fork road.
/// </summary>
public static class PreviewFinish
{
    public const string SceneName = "Preview Finish";
    public const string HellSceneName = "Preview Finish Hell";
    public const string ForkSceneName = "Preview Finish Fork";
    public const string ForkHellSceneName = "Preview Finish Fork Hell";

    /// <summary>Where the finish stands; the runner starts at the origin facing it.</summary>
    public static readonly Vector3 FinishAt = new(0, 0, -24f);

    [ContentRegistrar(Order = 10)]
    static void Register(Runtime rt)
    {
        rt.Scenes.Register(SceneName, s => Build(s, 100, FinishTemplate.Name));
        rt.Scenes.Register(HellSceneName, s => Build(s, 0, FinishTemplate.Name));
        rt.Scenes.Register(ForkSceneName, s => Build(s, 90, FinishTemplate.ForkName));
        rt.Scenes.Register(ForkHellSceneName, s => Build(s, 20, FinishTemplate.ForkName));
    }

    /// <summary>Sets the score on the first frame (through a real change) and starts the run a moment later.</summary>
    sealed class Driver : Behaviour
    {
        public PlayerController? player;
        public int score;
        public float after = 1f;
        float _t;
        bool _scored;

        protected override void Update()
        {
            if (player == null) return;
            if (!_scored)
            {
                _scored = true;
                var model = ModelManager.GetModel<PlayerModel>();
                int d = score - model.GetFraction;
                if (d != 0) model.SetFraction(PlayerModel.FractionType.DoorNumber, d, d);
            }
            _t += Time.deltaTime;
            if (_t >= after) { player.StartRun(); enabled = false; }
        }
    }

    public static PlayRig Build(Scene scene, int score, string finish)
    {
        var rig = PlayRig.Build(scene);
        var back = Quat.Euler(0, 180, 0);
        rig.Player.transform.rotation = back;
        if (rig.Player.CM_Vcam1_Follow != null) rig.Player.CM_Vcam1_Follow.rotation = back;
        if (rig.Player.cameraFollowPoint != null) rig.Player.cameraFollowPoint.rotation = back;

        var root = new GameObject("Preview Finish").transform;
        var driver = root.gameObject.AddComponent<Driver>();
        driver.player = rig.Player;
        driver.score = score;

        var road = ResourcesManager.Load<GameObject>(ResourcesType.Roads, "Road_Heaven");
        for (int i = 0; i < 2; i++)
        {
            if (road == null) break;
            var go = EngineObject.Instantiate(road, root);
            go.transform.SetPositionAndRotation(new Vector3(0, 0, FinishAt.Z + 10f + i * 20f), back);
        }

        var template = ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, finish);
        if (template == null)
        {
            Log.Error($"Preview finish: template '{finish}' is missing.");
            return rig;
        }
        var end = EngineObject.Instantiate(template, root);
        end.name = finish;
        end.transform.position = FinishAt;
        var controller = end.transform.Find(FinishTemplate.EndChild)?.gameObject.GetComponent<TerminalPointBase>();
        var wingBase = new GameObject("终点翅膀放这里", root).transform;
        FinishWings.Create(GameFiles.ReadEndGameData(), ModelManager.GetModel<GameDataModel>().angelAndDevilData.selectItemIndex, wingBase, end.transform);
        if (controller != null) controller.wingsObject = wingBase.gameObject;

        var fall = new GameObject("GameOverTrigger", root) { tag = "GameOver", layer = TrackLayers.IgnoreRaycast };
        fall.transform.position = new Vector3(0, -60, 0);
        TrackParts.Box(fall, Vector3.Zero, new Vector3(400, 10, 400), trigger: true);
        return rig;
    }
}
