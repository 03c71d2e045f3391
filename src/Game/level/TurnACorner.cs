using Engine;

namespace AfterlifeRun;

/// <summary>
/// A corner: the first time the runner enters, it hands the runner the turn and where the next
/// road starts. The last corner before the finish also tells the finish area to show itself.
/// </summary>
public class TurnACorner : Behaviour
{
    public TurningDirection turningDirection;
    public Transform? nextRoadOrigin;
    public bool isEndTurnACorner;
    /// <summary>Armed: true until the runner has passed once.</summary>
    public bool isTrigger = true;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || !isTrigger) return;
        isTrigger = false;
        // The runner must be turning before the finish area reacts.
        MsgManager.Invoke(MsgManagerType.TriggerTurnACorner, this);
        if (isEndTurnACorner) MsgManager.Invoke(MsgManagerType.AllEndObject, MsgArgs.True);
    }
}
