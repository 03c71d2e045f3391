/*
 * Gives a test a running Runtime with one scene already loaded, and a behaviour that logs its
 * lifecycle calls in order. The constructor registers and loads the scene, Step advances the
 * runtime, and Dispose shuts it down before removing the folder.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A runtime of its own in a temporary folder, for one test.</summary>
public sealed class CoreTestWorld : IDisposable
{
    public Runtime Rt { get; }
    public string Dir { get; }

    /// <summary>
    /// True only when no folder was passed in; a caller's own folder is left on disk, so a later
    /// world can open it again.
    /// </summary>
    readonly bool _ownsDir;

    public CoreTestWorld(string? dir = null, Action<Scene>? scene = null, bool rethrow = true)
    {
        _ownsDir = dir == null;
        Dir = dir ?? Path.Combine(Path.GetTempPath(), "engine-core-" + Guid.NewGuid().ToString("N")[..10]);
        // The fixed seed makes runs repeatable.
        Rt = new Runtime(new RuntimeOptions { DataPath = Dir, WriteLogFile = false, EchoLogToConsole = false, Seed = 7, RethrowExceptions = rethrow });
        Rt.Scenes.Register("Test", scene ?? (_ => { }));
        Rt.Scenes.LoadSceneNow("Test");
    }

    public void Step(int n = 1) { for (int i = 0; i < n; i++) Rt.Step(); }

    public void Dispose()
    {
        Rt.Dispose();
        // An IOException during clean-up must not fail the test.
        if (_ownsDir) try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>Writes every hook call into a shared journal.</summary>
public class Journal : Behaviour
{
    /// <summary>
    /// Hook calls that come while this is null are dropped without an error.
    /// </summary>
    public List<string> Log = null!;
    public string Tag = "";
    protected override void Awake() => Log?.Add(Tag + ".Awake");
    protected override void OnEnable() => Log?.Add(Tag + ".OnEnable");
    protected override void Start() => Log?.Add(Tag + ".Start");
    protected override void FixedUpdate() => Log?.Add(Tag + ".FixedUpdate");
    protected override void Update() => Log?.Add(Tag + ".Update");
    protected override void LateUpdate() => Log?.Add(Tag + ".LateUpdate");
    protected override void OnDisable() => Log?.Add(Tag + ".OnDisable");
    protected override void OnDestroy() => Log?.Add(Tag + ".OnDestroy");
}
