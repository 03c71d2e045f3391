/*
 * Gives physics tests a private runtime with an empty scene, helpers that place boxes and movers
 * in it, and a log of trigger events. A test constructs it before making objects, attaches logs
 * with Listen, advances time with Step and then reads Events. The logs attached that way write
 * into that one list, so its order is the order of delivery across objects.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>A runtime with one empty loaded scene, for building physics set-ups by hand.</summary>
public sealed class PhysicsTestWorld : IDisposable
{
    /// <summary>
    /// Unique to each instance, so that worlds do not share a data folder.
    /// </summary>
    readonly string _dir;
    public Runtime Rt { get; }
    /// <summary>Trigger events heard by <see cref="TriggerLog"/> behaviours, in order: "enter A<-B".</summary>
    public List<string> Events { get; } = new();

    /// <summary>
    /// Pass rethrow as false when a handler is meant to throw; the test then looks for the
    /// exception in Rt.Logger.
    /// </summary>
    public PhysicsTestWorld(bool rethrow = true)
    {
        _dir = Path.Combine(Path.GetTempPath(), "physics-test-" + Guid.NewGuid().ToString("N")[..12]);
        Rt = new Runtime(new RuntimeOptions { DataPath = _dir, WriteLogFile = false, EchoLogToConsole = false, RethrowExceptions = rethrow, Seed = 1 });
        Rt.Scenes.Register("Physics", _ => { });
        Rt.Scenes.LoadSceneNow("Physics");
    }

    public GameObject Box(string name, Vector3 position, Vector3 size, Vector3? euler = null, bool trigger = false, int layer = 0, string? tag = null)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        if (euler.HasValue) go.transform.eulerAngles = euler.Value;
        go.layer = layer;
        if (tag != null) go.tag = tag;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return go;
    }

    /// <summary>A capsule mover 2 high and 0.5 in radius whose transform sits at its feet.</summary>
    public CharacterController Mover(string name, Vector3 feet, string tag = "Player")
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = feet;
        var cc = go.AddComponent<CharacterController>();
        // Half the height of 2, so the capsule's lowest point falls on the transform's position.
        cc.center = new Vector3(0, 1, 0);
        cc.radius = 0.5f;
        cc.height = 2f;
        return cc;
    }

    /// <summary>
    /// Each call adds another log, so listening twice on one object records its events twice.
    /// </summary>
    public TriggerLog Listen(GameObject go)
    {
        var log = go.AddComponent<TriggerLog>();
        log.Sink = Events;
        return log;
    }

    public void Step(int n = 1)
    {
        Rt.MakeCurrent();
        for (int i = 0; i < n; i++) Rt.Step();
    }

    public void Dispose()
    {
        Rt.Dispose();
        // Covers a folder that was not created as well, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>Writes every trigger event its object hears into a shared list.</summary>
public sealed class TriggerLog : Behaviour
{
    public List<string> Sink = new();
    public Action<Collider>? OnEnter;
    public Action<Collider>? OnExit;

    protected internal override void OnTriggerEnter(Collider other)
    {
        // Written before the hook runs, so the event is recorded even when the hook throws or
        // destroys an object.
        Sink.Add($"enter {name}<-{other.name}");
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        Sink.Add($"exit {name}<-{other.name}");
        OnExit?.Invoke(other);
    }
}
