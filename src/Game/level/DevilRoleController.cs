using System.Numerics;
using Engine;

namespace AfterlifeRun;

/// <summary>
/// A roaming devil, angel or question-mark figure. It walks back and forth four units either side
/// of where it was placed, its body bobs and its label turns to the camera. The first touch by
/// the runner tells the runner which figure it met, and the figure is gone.
/// </summary>
public class DevilRoleController : Behaviour
{
    /// <summary>The scene the level authoring tool previews levels in; figures stand still there.</summary>
    public const string TempSceneName = "temp Player Game Scene";

    public RoleType roleType;
    public DevilRoleState devilRoleState;
    /// <summary>The body that bobs (optional).</summary>
    public Transform? roleTrans;
    /// <summary>A label kept facing the camera (optional).</summary>
    public Transform? TextTrans;
    public float speed = 5f;
    public bool isMove;
    public Vector3 pos_1, pos_2;
    public Transform? cameraTrann;
    public Vector3 upMovePos, downMovePos;
    public bool isUpMove = true;
    public bool isMovePos_1 = true;
    public bool isTrigger;

    protected override void Start()
    {
        var at = transform.position;
        var forward = transform.forward;
        pos_1 = at + forward * 4f;
        pos_2 = at - forward * 4f;
        isMove = Runtime.Require().Scenes.ActiveSceneName != TempSceneName;
        cameraTrann = Camera.main?.transform;
        if (roleTrans != null)
        {
            downMovePos = roleTrans.localPosition;
            upMovePos = downMovePos + new Vector3(0, 0.4f, 0);
        }
    }

    protected override void Update()
    {
        if (!isMove) return;
        float dt = Time.deltaTime;
        if (devilRoleState == DevilRoleState.Move)
        {
            var target = isMovePos_1 ? pos_1 : pos_2;
            var p = V3.MoveTowards(transform.position, target, speed * dt);
            transform.position = p;
            var look = target - p;
            // Right at the end point there is nothing left to face; keep the heading.
            if (look.LengthSquared() > 1e-6f) transform.rotation = Quat.LookRotation(look);
            if (Vector3.Distance(p, target) < 0.3f) isMovePos_1 = !isMovePos_1;
        }
        if (roleTrans != null)
        {
            var target = isUpMove ? upMovePos : downMovePos;
            var lp = roleTrans.localPosition;
            lp += (target - lp) * MathF.Min(1f, 3f * dt);
            roleTrans.localPosition = lp;
            if (Vector3.Distance(lp, target) < 0.05f) isUpMove = !isUpMove;
        }
        if (TextTrans != null && cameraTrann != null && EngineObject.IsAlive(cameraTrann))
            TextTrans.rotation = cameraTrann.rotation;
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || isTrigger) return;
        VibrateClassScript.instance?.Haptic(HapticTypes.Selection);
        isTrigger = true;
        switch (roleType)
        {
            case RoleType.DevilRole: MsgManager.Invoke(MsgManagerType.TriggerDevilRole, null); break;
            case RoleType.AngelRole: MsgManager.Invoke(MsgManagerType.TriggerAngelRole, null); break;
            case RoleType.QuestionRole: MsgManager.Invoke(MsgManagerType.TriggerQuestionRole, null); break;
        }
        Destroy(gameObject);
    }
}
