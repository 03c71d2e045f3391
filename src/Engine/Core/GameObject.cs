namespace Engine;

/// <summary>
/// A scene object: a name, tag, layer, active flag, a transform and components.
/// Objects built with <see cref="CreateTemplate"/> (or under a template) are templates: they
/// never run, render or collide, and serve as originals for <see cref="EngineObject.Instantiate{T}(T)"/>.
/// </summary>
public sealed class GameObject : EngineObject
{
    readonly List<Component> _components = new(4);
    internal Scene? _scene;
    bool _activeSelf = true;
    bool _activeInHierarchy = true;
    internal bool _effective; // live and active in hierarchy: behaviours run
    string _tag = "Untagged";
    int _layer;

    public Transform transform { get; }
    public string tag { get => _tag; set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value; }
    public int layer { get => _layer; set => _layer = Math.Clamp(value, 0, 31); }
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public Scene? scene => _scene;
    public bool IsTemplate => _scene == null;
    // The list itself, not an interface: a foreach over it then makes no garbage.
    internal List<Component> Components => _components;

    /// <summary>A new root object in the active scene (a template when no scene is loaded).</summary>
    public GameObject(string name = "GameObject") : this(name, (Transform?)null) { }

    /// <summary>A new object under <paramref name="parent"/>, in the parent's scene, or a root of the active scene.</summary>
    public GameObject(string name, Transform? parent) : this(name, parent, parent == null ? Runtime.Current?.Scenes.ActiveSceneOrNull : parent.gameObject._scene, true) { }

    GameObject(string name, Transform? parent, Scene? scene, bool refresh)
    {
        this.name = name;
        transform = new Transform { _gameObject = this };
        _components.Add(transform);
        _scene = scene;
        if (parent != null) parent.AttachChildRaw(transform);
        else scene?.AddRoot(this);
        _activeInHierarchy = parent == null || parent.gameObject._activeInHierarchy;
        if (refresh) RefreshHierarchyState();
    }


    /// <summary>A root template object, outside every scene.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, null, true);

    internal static GameObject CreateRaw(string name, Transform? parent, Scene? scene) => new(name, parent, scene, false);

    public bool CompareTag(string t) => _tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshHierarchyState();
    }

    internal bool IsLive => _scene != null && _scene.isLoaded;

    /// <summary>Recomputes activeInHierarchy for this subtree and runs enable/disable hooks where it changed.</summary>
    internal void RefreshHierarchyState()
    {
        if (_destroyed) return;
        var p = transform.parent;
        _activeInHierarchy = _activeSelf && (p == null || p.gameObject._activeInHierarchy);
        bool eff = _activeInHierarchy && IsLive;
        if (eff != _effective)
        {
            _effective = eff;
            // Index loop: a hook may add components.
            for (int i = 0; i < _components.Count; i++)
            {
                var c = _components[i];
                if (c._destroyed) continue;
                c.OnActiveChanged(eff);
                if (_effective != eff || _destroyed) return; // a hook changed our state; its own refresh did the rest
            }
        }
        var children = transform._children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.RefreshHierarchyState();
    }

    internal void SetSceneRecursive(Scene? s)
    {
        _scene = s;
        foreach (var c in transform._children) c.gameObject.SetSceneRecursive(s);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component that can be added.");
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AttachComponent(Component c)
    {
        c._gameObject = this;
        _components.Add(c);
        if (_effective) c.OnActiveChanged(true);
        return c;
    }

    internal void AttachComponentRaw(Component c)
    {
        c._gameObject = this;
        _components.Add(c);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c._destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Adds the live components of type <typeparamref name="T"/> to <paramref name="into"/>
    /// (which is not cleared first): the way to ask every frame without a new array each time.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components) if (c is T t && !c._destroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform._children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Adds the components of type T here and below to <paramref name="into"/> (not cleared first).</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class => CollectInChildren(into, includeInactive);

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c._destroyed) list.Add(t);
        foreach (var child in transform._children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name, or by a path "Root/Child/Leaf" (the path's children may be inactive).</summary>
    public static GameObject? Find(string nameOrPath)
    {
        var rt = Runtime.Current;
        if (rt == null || string.IsNullOrEmpty(nameOrPath)) return null;
        string trimmed = nameOrPath.TrimStart('/');
        int slash = trimmed.IndexOf('/');
        foreach (var scene in rt.Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                if (slash >= 0)
                {
                    if (!root._activeSelf || root.name != trimmed[..slash]) continue;
                    var t = root.transform.Find(trimmed[(slash + 1)..]);
                    if (t != null && t.gameObject._activeInHierarchy) return t.gameObject;
                }
                else
                {
                    var hit = FindActiveByName(root, trimmed);
                    if (hit != null) return hit;
                }
            }
        }
        return null;
    }

    static GameObject? FindActiveByName(GameObject g, string name)
    {
        if (!g._activeInHierarchy) return null;
        if (g.name == name) return g;
        foreach (var c in g.transform._children)
        {
            var hit = FindActiveByName(c.gameObject, name);
            if (hit != null) return hit;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        var all = FindGameObjectsWithTag(tag);
        return all.Length > 0 ? all[0] : null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var rt = Runtime.Current;
        var list = new List<GameObject>();
        if (rt == null) return list.ToArray();
        foreach (var scene in rt.Scenes.LoadedScenes)
            foreach (var root in scene.Roots) CollectTag(root, tag, list);
        return list.ToArray();
    }

    static void CollectTag(GameObject g, string tag, List<GameObject> list)
    {
        if (!g._activeInHierarchy) return;
        if (g._tag == tag) list.Add(g);
        foreach (var c in g.transform._children) CollectTag(c.gameObject, tag, list);
    }

    /// <summary>All live objects of type T in loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var rt = Runtime.Current;
        var list = new List<T>();
        if (rt == null) return list.ToArray();
        foreach (var scene in rt.Scenes.LoadedScenes)
            foreach (var root in scene.Roots) root.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Adds every live object of type T in loaded scenes to <paramref name="into"/> (not cleared first).</summary>
    public static void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        if (rt.Scenes.ActiveSceneOrNull is Scene active)
            foreach (var root in active.RootList) root.CollectInChildren(into, includeInactive);
        foreach (var root in rt.Scenes.Persistent.RootList) root.CollectInChildren(into, includeInactive);
    }

    /// <summary>The first live object of type T in loaded scenes, in the order <see cref="FindObjectsOfType{T}(bool)"/>
    /// lists them. Walked in place: scripts that look every step make no garbage.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var rt = Runtime.Current;
        if (rt == null) return null;
        if (rt.Scenes.ActiveSceneOrNull is Scene active)
            foreach (var root in active.RootList)
                if (root.GetComponentInChildren<T>(includeInactive) is T found) return found;
        foreach (var root in rt.Scenes.Persistent.RootList)
            if (root.GetComponentInChildren<T>(includeInactive) is T found) return found;
        return null;
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c._destroyed) return;
        if (_effective) c.OnActiveChanged(false);
        c.OnRemoved();
        c._destroyed = true;
        _components.Remove(c);
    }

    internal override void DestroyNow()
    {
        if (_destroyed) return;
        // Disable the whole subtree first, then tear it down children-first.
        if (_effective) { _activeSelf = false; RefreshHierarchyState(); }
        TearDown();
        if (transform.parent != null) transform.DetachRaw();
        else _scene?.RemoveRoot(this);
    }

    void TearDown()
    {
        for (int i = transform._children.Count - 1; i >= 0; i--)
            transform._children[i].gameObject.TearDown();
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            var c = _components[i];
            if (c._destroyed) continue;
            c.OnRemoved();
            c._destroyed = true;
        }
        _destroyed = true;
    }

    public override string ToString() => $"{name} (GameObject)";
}
