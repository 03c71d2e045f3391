using System.Numerics;
using Engine;

namespace AfterlifeRun;

/// <summary>
/// The goddess on the road. She stops the runner and, through her panel, punishes a runner on
/// the angel side (the score falls to 0 under a lightning strike) or pardons one on the devil
/// side (the score rises to 100) — if the player agrees. Then she rises away and the run goes on.
/// </summary>
public class TriggerGodScript : Behaviour
{
    public Animator? ani;
    public bool isTrigger;
    public PlayerController? player;
    public PlayerModel playerModel = null!;
    /// <summary>The body that bobs; cleared when her answer arrives.</summary>
    public Transform? roleTrans;
    public Vector3 upMovePos, downMovePos;
    public bool isUpMove = true;
    /// <summary>Her whole rig: the parent of this object.</summary>
    public Transform? transformBase;

    CallBack? _onTriggerGod;
    Sequence _sequence;

    protected override void Awake()
    {
        playerModel = ModelManager.GetModel<PlayerModel>();
        _onTriggerGod = TriggerGod;
        MsgManager.Add(MsgManagerType.TriggerGod, _onTriggerGod);
        _punish = Punish;
        _reward = Reward;
        _rise = Rise;
        _leave = Leave;
        transformBase = transform.parent;
        if (roleTrans != null)
        {
            downMovePos = roleTrans.localPosition;
            upMovePos = downMovePos + new Vector3(0, 0.4f, 0);
        }
    }

    protected override void OnDestroy()
    {
        if (_onTriggerGod != null) MsgManager.Remove(MsgManagerType.TriggerGod, _onTriggerGod);
        _sequence.Kill();
    }

    protected override void Update()
    {
        if (roleTrans == null) return;
        var target = isUpMove ? upMovePos : downMovePos;
        var lp = V3.MoveTowards(roleTrans.localPosition, target, 0.25f * Time.deltaTime);
        roleTrans.localPosition = lp;
        if (Vector3.Distance(lp, target) < 0.05f) isUpMove = !isUpMove;
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || isTrigger) return;
        isTrigger = true;
        TellFinishArea();
        player = other.GetComponent<PlayerController>() ?? other.GetComponentInParent<PlayerController>();
        if (player != null)
        {
            player.PlayerStopMove();
            player.ani?.CrossFadeInFixedTime("A等待1", 0.2f);
        }
        UIManager.Instance.OpenUI(PanelName.TriggerGodPanel);
    }

    /// <summary>The finish area leaves its god figures alone once the goddess has been met.</summary>
    static void TellFinishArea()
    {
        var finish = GameObject.FindObjectOfType<TerminalPointBase>(true);
        if (finish != null) finish.isTriggerGod = true;
    }

    void TriggerGod(object? obj)
    {
        bool watched = obj is true;
        roleTrans = null;
        var animator = ani != null && EngineObject.IsAlive(ani) ? ani : GetComponent<Animator>();
        _rig = transformBase != null && EngineObject.IsAlive(transformBase) ? transformBase : transform;
        bool angelSide = playerModel.GetFraction >= 50;

        _sequence.Kill();
        var s = Tween.NewSequence();
        if (watched && angelSide)
        {
            animator?.SetTrigger("Yes Down");
            s.AppendInterval(1f);
            s.AppendCallback(_punish!);
            s.AppendInterval(0.5f);
        }
        else if (watched)
        {
            animator?.SetTrigger("Yes Up");
            s.AppendInterval(0.5f);
            s.AppendCallback(_reward!);
            s.AppendInterval(0.5f);
        }
        else
        {
            animator?.SetTrigger("No");
            s.AppendInterval(1f);
        }
        s.AppendCallback(_rise!);
        s.AppendInterval(1f);
        s.AppendCallback(_leave!);
        _sequence = s;
    }

    // The scene's steps, made once with her: the scene plays in every level that has her.
    Transform? _rig;
    Action? _punish, _reward, _rise, _leave;

    void Punish()
    {
        playerModel.SetFraction(PlayerModel.FractionType.TriggerGod, -100, 0);
        Strike();
    }

    void Reward() => playerModel.SetFraction(PlayerModel.FractionType.TriggerGod, 100, 0);

    void Rise()
    {
        if (EngineObject.IsAlive(_rig)) _rig!.TweenMoveY(_rig.position.Y + 20f, 3f);
    }

    void Leave()
    {
        if (player != null && EngineObject.IsAlive(player))
        {
            player.PlayerPlayMove();
            player.GetPao(false);
        }
        // The rise is cut off here, a third of the way up.
        if (EngineObject.IsAlive(_rig)) _rig!.gameObject.SetActive(false);
    }

    void Strike()
    {
        var strike = ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, "Strike");
        if (strike == null || player == null || !EngineObject.IsAlive(player)) return;
        var fx = Instantiate(strike, player.transform.position, Quat.Euler(-90f, 0f, 0f));
        Destroy(fx, 1f);
    }
}
