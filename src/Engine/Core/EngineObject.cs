namespace Engine;

/// <summary>
/// Base of everything that can be destroyed: scene objects, components and assets.
/// A destroyed object stays a valid C# reference; ask <see cref="IsAlive"/> before using one
/// that may have gone.
/// </summary>
public abstract class EngineObject
{
    static int _nextId;
    internal bool _destroyed;
    internal bool _destroyQueued;
    int _id = Interlocked.Increment(ref _nextId);
    public int InstanceId => _id;
    internal void AssignNewId() => _id = Interlocked.Increment(ref _nextId);
    public virtual string name { get; set; } = "";

    public bool IsDestroyed => _destroyed;

    /// <summary>True for a non-null object that has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o._destroyed;

    /// <summary>Destroys at the end of the current step (the next one when called between steps), or after <paramref name="delay"/> seconds.</summary>
    public static void Destroy(EngineObject? o, float delay = 0f)
    {
        if (o is null || o._destroyed) return;
        var rt = Runtime.Current;
        if (rt == null) { o.DestroyNow(); return; }
        rt.QueueDestroy(o, delay);
    }

    /// <summary>Destroys at once, inside the current call.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o._destroyed) return;
        o.DestroyNow();
    }

    internal abstract void DestroyNow();

    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, false);
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
        => Cloner.Instantiate(original, parent, worldPositionStays);
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var copy = Cloner.Instantiate(original, parent, false);
        var t = copy is GameObject g ? g.transform : ((Component)(object)copy).transform;
        t.SetPositionAndRotation(position, rotation);
        return copy;
    }

    public static void DontDestroyOnLoad(EngineObject o)
    {
        var go = o as GameObject ?? (o as Component)?.gameObject;
        if (go == null) return;
        Runtime.Require().Scenes.MoveToPersistent(go.transform.root.gameObject);
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
