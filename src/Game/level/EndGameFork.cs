using System.Numerics;
using Engine;

namespace AfterlifeRun;

/// <summary>
/// The fork finish: the runner is turned onto the angel road or the demon road by its score side,
/// and the sky follows.
/// </summary>
public class TerminalPointScript : TerminalPointBase
{
    /// <summary>Starts of the two roads; each faces back toward the fork.</summary>
    public Transform? Angel, Demon;
    /// <summary>Set on the runner's first arrival.</summary>
    public bool isTrigger;

    protected override void Start()
    {
        base.Start();
        _ontoRoad = OntoRoad;
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (isTrigger) return;
        var runner = Runner(other);
        if (runner == null) return;
        UIManager.Instance.CloseUI(PanelName.HeadStatePanel);
        isTrigger = true;
        runner.SetTurnACorner();
        playerModel ??= ModelManager.GetModel<PlayerModel>();
        bool angel = playerModel.GetFraction >= 50;
        var S = angel ? Angel : Demon;
        if (S == null)
        {
            Log.Error($"Fork finish '{gameObject.name}' has no {(angel ? "angel" : "demon")} road start.");
            return;
        }
        var E = S.eulerAngles - new Vector3(0, 180, 0);
        runner.transform.TweenRotate(E, 0.5f).SetEase(Ease.Linear);
        runner.CM_Vcam1_Follow?.TweenRotate(E, 0.3f);
        _runner = runner; _road = S; _heading = E;
        Tween.NewSequence().AppendInterval(0.5f).AppendCallback(_ontoRoad ??= OntoRoad);
        MsgManager.Invoke(MsgManagerType.ChangeSky, MsgArgs.Bool(angel));
    }

    // The turn's last step waits in fields, its delegate made with the fork, not at the turn.
    PlayerController? _runner;
    Transform? _road;
    Vector3 _heading;
    Action? _ontoRoad;

    void OntoRoad()
    {
        if (!IsAlive(_runner) || !IsAlive(_road)) return;
        _runner!.PlayerPlayMove();
        _runner.SetRoadOrigin(_road!, _heading);
    }
}

/// <summary>
/// A multiplier door on a fork road. An angel door stops a runner whose score is below its
/// threshold (it rises), a demon door one whose score is above it (it sinks); otherwise the door
/// opens and the runner passes. The last door touched sets the level's coin multiplier.
/// </summary>
public class TerminalPointDoor : Behaviour
{
    public enum DoorStart { Angel = 0, Demon = 1 }

    public DoorStart doorState;
    public Animator? doorAni;
    public int scores;
    public int multiple;
    public PlayerModel playerModel = null!;
    public GameDataModel gameData = null!;

    protected override void Start()
    {
        doorAni = gameObject.GetComponent<Animator>();
        playerModel = ModelManager.GetModel<PlayerModel>();
        gameData = ModelManager.GetModel<GameDataModel>();
    }

    /// <summary>Whether a runner with this score stops at this door.</summary>
    public bool Stops(int score) => doorState == DoorStart.Demon ? score > scores : score < scores;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var runner = other.gameObject.GetComponent<PlayerController>();
        playerModel ??= ModelManager.GetModel<PlayerModel>();
        gameData ??= ModelManager.GetModel<GameDataModel>();
        if (Stops(playerModel.GetFraction))
        {
            bool isA = doorState == DoorStart.Angel;
            runner?.TerminalPointStop(isA);
            runner?.FrameDoorStop(transform, isA);
            var target = gameData.playerRoleModel.GetRoleDtat.levelTargetType;
            bool matches = isA ? target == PlayerRoleData.LevelTargetType.Heaven : target == PlayerRoleData.LevelTargetType.Hell;
            if (multiple == 5 && matches) EventAnalytics.Design("CompletePerfect", gameData.LevelNnmber);
        }
        else
        {
            if (doorAni != null) doorAni.Play("Open");
            Destroy(gameObject, 0.5f);
        }
        gameData.CoinCountMultiple = multiple;
    }
}
