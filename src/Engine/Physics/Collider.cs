namespace Engine;

/// <summary>Base of the physics shapes. Trigger colliders report enter and exit instead of blocking.</summary>
public abstract class Collider : Component
{
    bool _enabled = true;
    public bool isTrigger;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
        }
    }

    internal virtual void OnEnabledChanged() { }
}
