/*
 * Keeps scenes as named builder callbacks and swaps the active one by destroying its roots and
 * running the next builder. LoadScene and LoadSceneAsync only record a request; Runtime.Step
 * carries it out through ProcessPending, before the queued starts run, so loads wait while the
 * runtime is paused. LoadSceneNow skips the queue. All routes end in Activate, which hands the
 * built scene to Runtime.OnSceneActivated. A separate persistent scene holds roots that must
 * outlive these swaps.
 */
namespace Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    readonly List<GameObject> _roots = new();
    public string name { get; }
    public bool isLoaded { get; internal set; }
    internal bool IsPersistent { get; init; }
    public IReadOnlyList<GameObject> Roots => _roots;
    public int rootCount => _roots.Count;
    internal List<GameObject> RootList => _roots;

    internal Scene(string name) => this.name = name;

    /// <summary>
    /// Returns a copy, so Activate can destroy roots while looping over it even as the live list
    /// shrinks.
    /// </summary>
    public GameObject[] GetRootGameObjects() => _roots.ToArray();
    internal void AddRoot(GameObject g) { if (!_roots.Contains(g)) _roots.Add(g); }
    internal void RemoveRoot(GameObject g) => _roots.Remove(g);
    internal int IndexOfRoot(GameObject g) => _roots.IndexOf(g);
    /// <summary>
    /// The index is clamped after the removal: with roots A, B, C, moving A to 5 clamps to 2 and
    /// gives B, C, A.
    /// </summary>
    internal void SetRootIndex(GameObject g, int index)
    {
        _roots.Remove(g);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), g);
    }

    public override string ToString() => name;
}

/// <summary>Progress of an asynchronous scene load. Progress stops at 0.9 while activation is held back.</summary>
public sealed class AsyncOperation
{
    internal readonly string SceneName;
    internal int StepsLoaded;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? completed;
    internal AsyncOperation(string scene) => SceneName = scene;
    /// <summary>
    /// State is set before the event, so handlers see isDone true and progress 1.
    /// </summary>
    internal void Complete() { isDone = true; progress = 1f; completed?.Invoke(this); }
}

/// <summary>Scene registry and loading. Builders run when their scene is activated.</summary>
public sealed class SceneSystem
{
    readonly Runtime _rt;
    readonly Dictionary<string, Action<Scene>> _builders = new();
    readonly List<AsyncOperation> _async = new();
    /// <summary>
    /// Holds one name: a second LoadScene before the next step replaces the first.
    /// </summary>
    string? _pendingSync;
    Scene? _active;
    internal readonly Scene Persistent = new("DontDestroyOnLoad") { isLoaded = true, IsPersistent = true };

    /// <summary>Steps an asynchronous load takes to reach 0.9.</summary>
    public int AsyncLoadSteps { get; set; } = 6;

    internal SceneSystem(Runtime rt) => _rt = rt;

    public Scene? ActiveSceneOrNull => _active;
    public Scene ActiveScene => _active ?? throw new InvalidOperationException("No scene is loaded.");
    public string ActiveSceneName => _active?.name ?? "";

    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            if (_active != null) yield return _active;
            yield return Persistent;
        }
    }

    /// <summary>
    /// Registering a name again replaces its builder, and queued loads look it up only on
    /// activation, so they use the newer one.
    /// </summary>
    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> RegisteredNames => _builders.Keys;

    /// <summary>Replaces the active scene at the start of the next step.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered; staying in '{ActiveSceneName}'.");
            return;
        }
        _pendingSync = name;
    }

    public AsyncOperation? LoadSceneAsync(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered; staying in '{ActiveSceneName}'.");
            return null;
        }
        var op = new AsyncOperation(name);
        _async.Add(op);
        return op;
    }

    /// <summary>Loads a scene at once, inside the call (used at boot and by tools).</summary>
    public void LoadSceneNow(string name)
    {
        if (!_builders.TryGetValue(name, out var builder))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered; staying in '{ActiveSceneName}'.");
            return;
        }
        Activate(name, builder);
    }

    /// <summary>
    /// Does nothing for an object with a parent; only a whole root hierarchy can change scene.
    /// </summary>
    internal void MoveToPersistent(GameObject root)
    {
        if (root.transform.parent != null) return;
        if (root._scene == Persistent) return;
        root._scene?.RemoveRoot(root);
        Persistent.AddRoot(root);
        root.SetSceneRecursive(Persistent);
    }

    internal void ProcessPending()
    {
        if (_pendingSync != null)
        {
            var name = _pendingSync;
            // Cleared before activation, so a LoadScene made by the builder is kept for the next
            // step.
            _pendingSync = null;
            Activate(name, _builders[name]);
        }
        for (int i = 0; i < _async.Count; i++)
        {
            var op = _async[i];
            if (op.progress < 0.9f)
            {
                op.StepsLoaded++;
                // With 6 steps the third call gives about 0.45. A setting of 0 counts as 1,
                // reaching 0.9 on the first call; activation then waits for a later call.
                op.progress = MathF.Min(0.9f, 0.9f * op.StepsLoaded / Math.Max(1, AsyncLoadSteps));
                continue;
            }
            if (!op.allowSceneActivation) continue;
            // Removed before the builder runs, stepping the index back so the next operation is
            // not skipped.
            _async.RemoveAt(i--);
            Activate(op.SceneName, _builders[op.SceneName]);
            op.Complete();
        }
    }

    void Activate(string name, Action<Scene> builder)
    {
        var old = _active;
        if (old != null)
        {
            old.isLoaded = false;
            // Destroys at once, not through the runtime's queue, so old objects are gone before
            // the builder runs.
            foreach (var root in old.GetRootGameObjects()) root.DestroyNow();
        }
        var scene = new Scene(name) { isLoaded = true };
        // Set before building, so the builder already sees this scene as ActiveScene. If it
        // throws, the partly built scene stays active and is still announced.
        _active = scene;
        Log.Info($"Scene '{name}' loaded.");
        try { builder(scene); }
        catch (Exception e) { Runtime.Report(e, $"building scene '{name}'"); }
        _rt.OnSceneActivated(scene);
    }
}
