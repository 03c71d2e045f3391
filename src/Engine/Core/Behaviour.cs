using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component with lifecycle hooks. Awake and OnEnable run as soon as the object is live and
/// active (at creation, instantiation or activation); Start runs before the behaviour's first
/// Update; OnDisable and OnDestroy on the way out.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _onEnableCalled;
    internal HookFlags _hooks;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_destroyed || !_awoken || !_gameObject._effective) return;
            if (value) RunEnable(); else RunDisable();
        }
    }

    public bool isActiveAndEnabled => _enabled && _gameObject != null && _gameObject._effective && !_destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    internal void CallStart() => Runtime.Guard(this, "Start", static b => b.Start());
    internal void CallUpdate() => Runtime.Guard(this, "Update", static b => b.Update());
    internal void CallLateUpdate() => Runtime.Guard(this, "LateUpdate", static b => b.LateUpdate());
    internal void CallFixedUpdate() => Runtime.Guard(this, "FixedUpdate", static b => b.FixedUpdate());

    internal override void OnActiveChanged(bool active)
    {
        if (active)
        {
            if (!_awoken)
            {
                _awoken = true;
                _hooks = HookCache.For(GetType());
                Runtime.Require().RegisterBehaviour(this);
                Runtime.Guard(this, "Awake", static b => b.Awake());
                if (_destroyed || !_gameObject._effective) return;
            }
            if (_enabled) RunEnable();
        }
        else
        {
            if (_onEnableCalled) RunDisable();
            // Deactivation ends coroutines for good; reactivating does not bring them back.
            StopAllCoroutines();
        }
    }

    void RunEnable()
    {
        if (_onEnableCalled) return;
        _onEnableCalled = true;
        Runtime.Guard(this, "OnEnable", static b => b.OnEnable());
    }

    void RunDisable()
    {
        if (!_onEnableCalled) return;
        _onEnableCalled = false;
        Runtime.Guard(this, "OnDisable", static b => b.OnDisable());
    }

    internal override void OnRemoved()
    {
        if (_onEnableCalled) RunDisable();
        StopAllCoroutines();
        if (_awoken) Runtime.Guard(this, "OnDestroy", static b => b.OnDestroy());
    }

    // ---- coroutines ----

    /// <summary>Starts a routine; it runs up to its first yield at once. Yield null for one step,
    /// <see cref="WaitForSeconds"/>, another routine, or a <see cref="Coroutine"/>.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var co = new Coroutine(this, routine);
        var rt = Runtime.Require();
        if (!isActiveAndEnabled && !_gameObject._effective)
        {
            Log.Error($"Coroutine could not be started because '{name}' is inactive.");
            co.Finished = true;
            return co;
        }
        rt.Coroutines.Start(co);
        return co;
    }

    public void StopCoroutine(Coroutine? co)
    {
        if (co != null && co.Owner == this) co.Finished = true;
    }

    public void StopAllCoroutines() => Runtime.Current?.Coroutines.StopAll(this);

    internal override Component CloneShallow()
    {
        var c = (Behaviour)base.CloneShallow();
        c._awoken = false; c._started = false; c._onEnableCalled = false;
        return c;
    }
}

[Flags]
internal enum HookFlags { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4, Start = 8 }

/// <summary>Remembers which hooks a behaviour type overrides, so empty ones cost nothing per step.</summary>
internal static class HookCache
{
    static readonly ConcurrentDictionary<Type, HookFlags> Cache = new();

    public static HookFlags For(Type t) => Cache.GetOrAdd(t, static type =>
    {
        var f = HookFlags.None;
        if (Overrides(type, "Update")) f |= HookFlags.Update;
        if (Overrides(type, "LateUpdate")) f |= HookFlags.LateUpdate;
        if (Overrides(type, "FixedUpdate")) f |= HookFlags.FixedUpdate;
        if (Overrides(type, "Start")) f |= HookFlags.Start;
        return f;
    });

    static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>Suspends a routine for a number of seconds of game time.</summary>
public sealed class WaitForSeconds
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Suspends a routine until the next step (same as yielding null).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Suspends a routine until a condition holds.</summary>
public sealed class WaitUntil
{
    public Func<bool> Condition { get; }
    public WaitUntil(Func<bool> condition) => Condition = condition;
}

/// <summary>A running routine; yield it from another routine to wait for it.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal double ResumeAt;
    internal int AdvancedFrame = -1;
    internal Coroutine? WaitingFor;
    internal WaitUntil? Until;
    public bool Finished { get; internal set; }

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }
}

/// <summary>Runs every live coroutine once per step, after Update.</summary>
internal sealed class CoroutineRunner
{
    readonly Runtime _rt;
    readonly List<Coroutine> _running = new();
    public CoroutineRunner(Runtime rt) => _rt = rt;
    public int Count => _running.Count;

    public void Start(Coroutine co)
    {
        _running.Add(co);
        Advance(co);
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in _running) if (co.Owner == owner) co.Finished = true;
    }

    public void Step()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.Finished) continue;
            // Started (and run to its first yield) earlier in this step: yield null means the next step.
            if (co.AdvancedFrame == _rt.Time.frameCount) continue;
            if (co.Owner._destroyed || !co.Owner._gameObject._effective) { co.Finished = true; continue; }
            if (co.WaitingFor != null) { if (!co.WaitingFor.Finished) continue; co.WaitingFor = null; }
            if (co.Until != null) { if (!co.Until.Condition()) continue; co.Until = null; }
            // Waits are given in float seconds; allow for their rounding, far below one step.
            if (_rt.Time.timeAsDouble + 1e-5 < co.ResumeAt) continue;
            var prof = _rt.Profile;
            prof?.Mark("coroutines");
            Advance(co);
            prof?.Mark(prof.Key(co.Owner.GetType(), "coroutine"));
        }
        _running.RemoveAll(static c => c.Finished);
    }

    void Advance(Coroutine co)
    {
        co.AdvancedFrame = _rt.Time.frameCount;
        while (!co.Finished)
        {
            if (co.Stack.Count == 0) { co.Finished = true; return; }
            var top = co.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                co.Finished = true;
                Runtime.Report(e, $"coroutine of '{co.Owner.name}' ({co.Owner.GetType().Name})");
                return;
            }
            if (co.Owner._destroyed) { co.Finished = true; return; }
            if (!moved) { co.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                case WaitForEndOfFrame:
                    co.ResumeAt = 0; return;
                case WaitForSeconds w:
                    co.ResumeAt = _rt.Time.timeAsDouble + w.Seconds; return;
                case IEnumerator nested:
                    co.Stack.Push(nested); continue;
                case Coroutine other:
                    if (other.Finished) continue;
                    co.WaitingFor = other; return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    co.Until = u; return;
                default:
                    co.ResumeAt = 0; return;
            }
        }
    }
}
