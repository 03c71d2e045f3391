using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// Hands the trigger events of a child volume to a piece on a parent object: contacts are only
/// reported to the object that owns the collider.
/// </summary>
public sealed class TrackTriggerRelay : Behaviour
{
    public Behaviour? target;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (target != null && target.isActiveAndEnabled) target.OnTriggerEnter(other);
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        if (target != null && target.isActiveAndEnabled) target.OnTriggerExit(other);
    }
}
