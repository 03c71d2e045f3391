/*
 * Base for what a scene object carries: lookups, tag and name are forwarded to the owning
 * GameObject, which sets _gameObject on attaching and calls the internal hooks as its state
 * changes. Destruction goes back through that owner too, so its component list and the _destroyed
 * flags stay in step.
 */
namespace Engine;

/// <summary>Something attached to a scene object. Behaviours add the lifecycle hooks.</summary>
public abstract class Component : EngineObject
{
    internal GameObject _gameObject = null!;
    public GameObject gameObject => _gameObject;
    public Transform transform => _gameObject.transform;
    public override string name { get => _gameObject?.name ?? ""; set { if (_gameObject != null) _gameObject.name = value; } }
    public string tag { get => _gameObject.tag; set => _gameObject.tag = value; }
    public bool CompareTag(string t) => _gameObject.tag == t;

    public T? GetComponent<T>() where T : class => _gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => _gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => _gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => _gameObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => _gameObject.AddComponent<T>();

    /// <summary>Called when the owning object becomes active in a live scene for the first time.</summary>
    internal virtual void OnAttachedLive() { }
    /// <summary>
    /// GameObject.RemoveComponentNow passes false here before OnRemoved when the object is running;
    /// a whole-object teardown disables the subtree first and then calls only OnRemoved.
    /// </summary>
    internal virtual void OnActiveChanged(bool active) { }
    internal virtual void OnRemoved() { }

    internal override void DestroyNow()
    {
        if (_destroyed) return;
        // An object cannot outlive its transform, so destroying the transform destroys the whole
        // object and its children.
        if (this is Transform) { _gameObject.DestroyNow(); return; }
        _gameObject.RemoveComponentNow(this);
    }

    /// <summary>
    /// The memberwise copy still holds the source's _gameObject, instance id and references, so it
    /// needs attaching to its own object before use.
    /// </summary>
    internal virtual Component CloneShallow() => (Component)MemberwiseClone();
}
