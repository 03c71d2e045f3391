using Engine;

namespace AfterlifeRun;

/// <summary>
/// A single-plank bridge. Stepping on puts the runner into balancing; stepping off (or falling
/// off, which the runner reports the same way) takes away the plank's solid box on every bridge
/// already walked, so a runner that lost its balance drops through.
/// </summary>
public class BridgeScript : Behaviour
{
    /// <summary>The plank the runner stands on.</summary>
    public BoxCollider? box;
    /// <summary>Set once the runner has been on this bridge; never cleared.</summary>
    public bool isTrigger;

    // One callback kept for adding and removing: a piece that leaves mid-run makes no garbage.
    CallBack? _onTriggerDownBridge;

    protected override void Awake() => MsgManager.Add(MsgManagerType.TriggerDownBridge, _onTriggerDownBridge = TriggerDownBridge);

    protected override void OnDestroy()
    {
        if (_onTriggerDownBridge != null) MsgManager.Remove(MsgManagerType.TriggerDownBridge, _onTriggerDownBridge);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        isTrigger = true;
        MsgManager.Invoke(MsgManagerType.TriggerEnterBridge, null);
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        MsgManager.Invoke(MsgManagerType.TriggerDownBridge, null);
    }

    void TriggerDownBridge(object? obj)
    {
        if (isTrigger && IsAlive(box)) Destroy(box);
    }
}
