using System.Collections;
using System.Numerics;
using Engine;

namespace AfterlifeRun;

/// <summary>
/// What both finishes share: the heaven or hell sky, the end roads and end wings that show once
/// the run reaches the end, and the god figures that warn a role heading for the wrong destiny.
/// </summary>
public class TerminalPointBase : Behaviour
{
    public enum TerminalPointStart { UpAndFront = 0, UpAndDown = 1 }

    /// <summary>Where the play scene's sky dome is looked for.</summary>
    public const string SkyBoxPath = "Main/SkyBox";
    /// <summary>In this scene the end is never shown by the first frame.</summary>
    public const string TempSceneName = "temp Player Game Scene";

    public PlayerModel playerModel = null!;
    public GameDataModel gameData = null!;
    public TerminalPointStart terminalPointStart;
    public Color lineageColor = new(0.86f, 0.93f, 1f);
    public Color infernalColor = new(0.55f, 0.12f, 0.06f);
    public MeshRenderer? skyBox;
    public List<GameObject> lineageOBJ = new();
    public List<GameObject> infernalOBJ = new();
    public List<GameObject> allOBJ_A = new();
    public List<GameObject> allOBJ_D = new();
    public GameObject? yun;
    public GameObject? wingsObject;
    public GameObject? godObj_1, godObj_2;
    public bool isShowEnd;
    public bool isTriggerGod;
    public float jlcj = -1f;
    public float skyNum, skyNumMove;
    public bool isSkyMove;

    CallBack? _onSky, _onHeart, _onEnd;

    protected override void Awake()
    {
        gameData = ModelManager.GetModel<GameDataModel>();
        _onSky = o => ChangeSky(o is true);
        _onHeart = _ => ShowEndRoads();
        _onEnd = o => AllEndObject(o is true);
        MsgManager.Add(MsgManagerType.ChangeSky, _onSky);
        MsgManager.Add(MsgManagerType.RefreshHearSlider, _onHeart);
        MsgManager.Add(MsgManagerType.AllEndObject, _onEnd);
    }

    protected override void OnDestroy()
    {
        if (_onSky == null) return;
        MsgManager.Remove(MsgManagerType.ChangeSky, _onSky);
        MsgManager.Remove(MsgManagerType.RefreshHearSlider, _onHeart!);
        MsgManager.Remove(MsgManagerType.AllEndObject, _onEnd!);
    }

    protected override void Start()
    {
        playerModel = ModelManager.GetModel<PlayerModel>();
        StartCoroutine(Wait());
        skyBox = FindSkyBox();
        if (Runtime.Require().Scenes.ActiveSceneName == TempSceneName) return;
        AllEndObject(GameObject.FindObjectsOfType<TurnACorner>(true).Length == 0);
        foreach (var o in allOBJ_A) o?.SetActive(false);
        foreach (var o in allOBJ_D) o?.SetActive(false);
    }

    /// <summary>The scene's sky dome; the play rig keeps its dome elsewhere, so any "SkyBox" will do.</summary>
    static MeshRenderer? FindSkyBox()
    {
        var go = GameObject.Find(SkyBoxPath) ?? GameObject.Find("SkyBox");
        return go?.GetComponent<MeshRenderer>();
    }

    IEnumerator Wait()
    {
        yield return new WaitForSeconds(1f);
        ChangeSky(true);
    }

    /// <summary>Shows or hides the end: cloud, end wings, and the roads for the current side.</summary>
    public void AllEndObject(bool b)
    {
        isShowEnd = b;
        yun?.SetActive(b);
        wingsObject?.SetActive(b);
        ShowEndRoads();
    }

    /// <summary>The end roads, god figures and end wings follow the score side once the end shows.</summary>
    public void ShowEndRoads()
    {
        if (!isShowEnd) return;
        playerModel ??= ModelManager.GetModel<PlayerModel>();
        int score = playerModel.GetFraction;
        bool devil = score < 50;
        if (!isTriggerGod)
        {
            var target = gameData.playerRoleModel.GetRoleDtat.levelTargetType;
            godObj_1?.SetActive(devil && target == PlayerRoleData.LevelTargetType.Heaven);
            godObj_2?.SetActive(!devil && target == PlayerRoleData.LevelTargetType.Hell);
        }
        foreach (var o in allOBJ_A) o?.SetActive(!devil);
        foreach (var o in allOBJ_D) o?.SetActive(devil);

        if (score == jlcj || wingsObject == null) return;
        jlcj = score;
        var origin = transform.position;
        var f = transform.forward;
        var wt = wingsObject.transform;
        for (int i = 0; i < wt.childCount; i++)
        {
            var child = wt.GetChild(i);
            var d = child.position - origin;
            float y = f.Z * d.X - f.X * d.Z;
            child.gameObject.SetActive(!devil ^ (y >= 0f));
        }
    }

    /// <summary>Heaven (<paramref name="b"/>) or hell: fog colour, sky blend target and decorations.</summary>
    public void ChangeSky(bool b)
    {
        var settings = Runtime.Require().Rendering.Settings;
        settings.fogColor = b ? lineageColor : infernalColor;
        skyNum = b ? 0f : 1f;
        isSkyMove = true;
        foreach (var o in lineageOBJ) o?.SetActive(b);
        foreach (var o in infernalOBJ) o?.SetActive(!b);
    }

    protected override void Update()
    {
        if (!isSkyMove) return;
        skyNumMove = Mathf.MoveTowards(skyNumMove, skyNum, 3f * Time.deltaTime);
        skyBox?.sharedMaterial?.SetFloat("_Invert", skyNumMove);
        if (skyNumMove == skyNum) isSkyMove = false;
    }

    protected static PlayerController? Runner(Collider other)
        => other.CompareTag("Player") ? other.gameObject.GetComponent<PlayerController>() : null;
}

/// <summary>
/// The staircase finish: the steps rise at the start of the level; an angel-side runner climbs
/// as high as its score earns, under a devil-side one the staircase gives way. Perfect scores end
/// at a chest.
/// </summary>
public class TerminalPoint : TerminalPointBase
{
    /// <summary>Height of one step.</summary>
    public const float StepHeight = 0.99853f;
    /// <summary>Depth of one step; the staircase climbs toward −z.</summary>
    public const float StepDepth = 2f;

    public List<StepsDoMove> stepsArray = new();
    /// <summary>Armed: true until the runner has arrived.</summary>
    public bool isTrigger = true;
    public Transform? Lineage_Chest, Lineage_Door_1, Lineage_Door_2;
    public Transform? Infernal_Chest, Infernal_Door;

    CallBack? _onStep, _onLineage, _onInfernal;

    protected override void Awake()
    {
        base.Awake();
        _onStep = _ => StepMove();
        _onLineage = o => { if (o is Transform t) GameEndReward_Lineage(t); };
        _onInfernal = o => { if (o is Transform t) GameEndReward_Infernal(t); };
        _openChest = OpenChest;
        _chestOpened = ChestOpened;
        MsgManager.Add(MsgManagerType.StepMove, _onStep);
        MsgManager.Add(MsgManagerType.GameEndReward_Lineage, _onLineage);
        MsgManager.Add(MsgManagerType.GameEndReward_Infernal, _onInfernal);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_onStep == null) return;
        MsgManager.Remove(MsgManagerType.StepMove, _onStep);
        MsgManager.Remove(MsgManagerType.GameEndReward_Lineage, _onLineage!);
        MsgManager.Remove(MsgManagerType.GameEndReward_Infernal, _onInfernal!);
    }

    protected override void Start()
    {
        base.Start();
        StepUp();
    }

    public void StepUp() => StartSteps(StairMove.Up);
    public void StepFront() => StartSteps(StairMove.Front);
    public void StepDown() => StartSteps(StairMove.Down);

    enum StairMove { Up, Front, Down }

    // A move sends the staircase's steps off one after the other, 0.01 s apart: a chain of
    // delayed calls reading the move from fields, not a routine made at each move. A move started
    // while another is under way starts again from the first step; the later move's places win.
    const float StepSeconds = 0.01f;
    StairMove _move;
    int _moveAt, _movePending;
    float _moveY;
    static readonly Action<Behaviour> AfterStepWait = static b =>
    {
        var t = (TerminalPoint)b;
        // Only the last call a step asked for goes on.
        if (--t._movePending == 0) t.NextStep();
    };

    void StartSteps(StairMove move)
    {
        _move = move;
        _moveAt = 0;
        _moveY = transform.position.Y;
        NextStep();
    }

    void NextStep()
    {
        if (_moveAt >= stepsArray.Count) return;
        int i = _moveAt++;
        var p = stepsArray[i].transform.position;
        float y = _move switch
        {
            StairMove.Up => _moveY + i * StepHeight,
            StairMove.Front => _moveY - StepHeight,
            _ => _moveY - StepHeight * (i + 2),
        };
        stepsArray[i].Init(new Vector3(p.X, y, p.Z), _move == StairMove.Up);
        _movePending++;
        RunAfter(StepSeconds, AfterStepWait);
    }

    void StepMove()
    {
        if (terminalPointStart == TerminalPointStart.UpAndFront) StepFront();
        else StepDown();
    }

    /// <summary>The staircase ends for a score: the up position, the down position and whether it climbs.</summary>
    public static (Vector3 up, Vector3 down, bool climb) StairTargets(Vector3 P, int score, TerminalPointStart kind)
    {
        int c = score / 5; // score × 0.2, truncated
        if (score >= 50) return (P + new Vector3(0, c * StepHeight, -StepDepth * c), Vector3.Zero, true);
        var up = P + new Vector3(0, 20 * StepHeight, -40f);
        var down = kind == TerminalPointStart.UpAndFront
            ? P + new Vector3(0, 0, 2f * c - 42f)
            : P + new Vector3(0, -(20 - c) * StepHeight, 2f * c - 42f);
        return (up, down, false);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!isTrigger) return;
        var runner = Runner(other);
        if (runner == null) return;
        isTrigger = false;
        runner.playerMoveState = PlayerMoveState.等待;
        playerModel ??= ModelManager.GetModel<PlayerModel>();
        var (up, down, climb) = StairTargets(transform.position, playerModel.GetFraction, terminalPointStart);
        runner.SetClimbStairs(up, down, climb);
    }

    /// <summary>Heaven chest: the doors swing open, the runner walks up to it, the lid opens.</summary>
    public void GameEndReward_Lineage(Transform T)
    {
        Lineage_Door_1?.TweenLocalRotate(Vector3.Zero, 0.3f);
        Lineage_Door_2?.TweenLocalRotate(new Vector3(0, 180, 0), 0.3f);
        ChestSequence(T, Lineage_Chest, "A开心");
    }

    /// <summary>Hell chest: the door slides down, the runner walks up to it, the lid opens.</summary>
    public void GameEndReward_Infernal(Transform T)
    {
        Infernal_Door?.TweenLocalMoveY(-7.5f, 0.3f);
        ChestSequence(T, Infernal_Chest, "A害怕");
    }

    // The chest scene's parts wait in fields for its steps, whose delegates are made with the
    // stop (see above), not at the finish.
    Transform? _chestRunner, _chest;
    string _chestAnim = "";
    Action? _openChest, _chestOpened;

    void ChestSequence(Transform T, Transform? chest, string anim)
    {
        var p = T.position;
        float z = chest != null ? chest.position.Z + 2.5f : p.Z;
        _chestRunner = T; _chest = chest; _chestAnim = anim;
        Tween.NewSequence()
            .Append(T.TweenMove(new Vector3(p.X, p.Y, z), 2f))
            .AppendCallback(_openChest!)
            .AppendInterval(2f)
            .AppendCallback(_chestOpened!);
    }

    void OpenChest()
    {
        var T = _chestRunner;
        if (_chest != null) _chest.TweenLocalRotate(new Vector3(65, 0, 0), 0.3f);
        if (T == null || !EngineObject.IsAlive(T)) return;
        T.TweenRotate(Vector3.Zero, 0.3f);
        T.gameObject.GetComponent<PlayerController>()?.ani?.CrossFadeInFixedTime(_chestAnim, 0.25f);
    }

    static void ChestOpened()
    {
        Log.Info("Chest opened: the win panel opens.");
        UIManager.Instance.OpenUI(PanelName.GameWinsPanel);
    }
}

/// <summary>One step of a moving staircase: glides to its target, then takes its heaven or hell colour.</summary>
public class StepsDoMove : Behaviour
{
    public Color LineageColor = new(0, 1, 0, 1);
    public Color InfernalColor = new(1, 0, 0, 1);
    public bool isAngelColor;
    public Vector3 movePosition;
    public bool isMove;
    /// <summary>The renderer whose colour changes; the step's own if not set.</summary>
    public MeshRenderer? stepRenderer;

    public void Init(Vector3 pos, bool isAngelColor)
    {
        movePosition = pos;
        this.isAngelColor = isAngelColor;
        isMove = true;
    }

    // The step's own material copy is made while the level loads, not when it lands mid-run.
    protected override void Start() => _ = (stepRenderer ?? gameObject.GetComponent<MeshRenderer>())?.material;

    protected override void Update()
    {
        if (!isMove) return;
        var p = V3.MoveTowards(transform.position, movePosition, 50f * Time.deltaTime);
        transform.position = p;
        if (Vector3.Distance(p, movePosition) > 0.01f) return;
        isMove = false;
        var r = stepRenderer ?? gameObject.GetComponent<MeshRenderer>();
        var m = r?.material;
        if (m != null) m.color = isAngelColor ? LineageColor : InfernalColor;
    }
}
