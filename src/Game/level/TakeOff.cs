using Engine;

namespace AfterlifeRun;

/// <summary>
/// A jump ramp, sky launch or drop edge. The first time the runner enters the volume it tells
/// the runner which special move to start; after that it is spent, and a spent piece goes away
/// with the next <see cref="MsgManagerType.DestroyCollider"/>.
/// </summary>
public class TakeOff : Behaviour
{
    public MoveState moveState;
    /// <summary>Armed: true until the runner has passed once.</summary>
    public bool isTrigger = true;

    // One callback kept for adding and removing: a piece that leaves mid-run makes no garbage.
    CallBack? _onDestroyCollider;

    protected override void Awake() => MsgManager.Add(MsgManagerType.DestroyCollider, _onDestroyCollider = DestroyCollider);

    protected override void OnDestroy()
    {
        if (_onDestroyCollider != null) MsgManager.Remove(MsgManagerType.DestroyCollider, _onDestroyCollider);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || !isTrigger) return;
        // Spent before posting: a handler may post DestroyCollider back at us.
        isTrigger = false;
        switch (moveState)
        {
            case MoveState.Jump: MsgManager.Invoke(MsgManagerType.TriggerJumpState, this); break;
            case MoveState.AngelSky: MsgManager.Invoke(MsgManagerType.TriggerAngelSkyState, this); break;
            case MoveState.Fall: MsgManager.Invoke(MsgManagerType.TriggerFallState, this); break;
            // Ground: a plain stretch; nothing to start, but the piece is used up all the same.
        }
    }

    void DestroyCollider(object? obj)
    {
        if (!isTrigger) Destroy(gameObject);
    }
}
