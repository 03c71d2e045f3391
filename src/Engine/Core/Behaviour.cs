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

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time, in the
    /// step's coroutine pass: the same as a routine that waits and then calls it (it ends with this
    /// behaviour and with <see cref="StopAllCoroutines"/>), but with a cached delegate it costs no
    /// garbage, so events that recur in play can use it.</summary>
    public void RunAfter(float seconds, Action action) => StartDelayed(seconds, action, null);

    /// <summary>As <see cref="RunAfter(float, Action)"/>, calling <paramref name="action"/> with this
    /// behaviour: a static lambda then serves every instance without a delegate of its own.</summary>
    public void RunAfter(float seconds, Action<Behaviour> action) => StartDelayed(seconds, null, action);

    void StartDelayed(float seconds, Action? action, Action<Behaviour>? withOwner)
    {
        var rt = Runtime.Require();
        if (!isActiveAndEnabled && !_gameObject._effective)
        {
            Log.Error($"Coroutine could not be started because '{name}' is inactive.");
            return;
        }
        rt.Coroutines.StartDelayed(this, seconds, action, withOwner);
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
    internal Behaviour Owner;
    // The routine running now; the routines it was started from wait on a stack, made only when
    // one routine runs another.
    internal IEnumerator? Top;
    internal Stack<IEnumerator>? Outer;
    // A delayed call (no routine): called when the wait is over. Its entry is never handed out,
    // so it goes back to a pool once done.
    internal Action? Then;
    internal Action<Behaviour>? ThenWithOwner;
    internal bool Delayed;
    internal double ResumeAt;
    internal int AdvancedFrame = -1;
    internal Coroutine? WaitingFor;
    internal WaitUntil? Until;
    public bool Finished { get; internal set; }

    internal Coroutine(Behaviour owner, IEnumerator? routine)
    {
        Owner = owner;
        Top = routine;
    }
}

/// <summary>Runs every live coroutine once per step, after Update.</summary>
internal sealed class CoroutineRunner
{
    readonly Runtime _rt;
    readonly List<Coroutine> _running = new(256);
    readonly Stack<Coroutine> _freeDelayed = new();

    /// <summary>Delayed calls' entries made with the runner: a pool grown only on demand makes its
    /// entry in the play moment when more calls than ever before wait at once.</summary>
    const int DelayedMadeAhead = 64;

    public CoroutineRunner(Runtime rt)
    {
        _rt = rt;
        for (int i = 0; i < DelayedMadeAhead; i++) _freeDelayed.Push(new Coroutine(null!, null) { Delayed = true });
    }
    public int Count => _running.Count;

    public void Start(Coroutine co)
    {
        _running.Add(co);
        Advance(co);
    }

    /// <summary>A call after a wait, as a routine that yields one wait and then calls would make it.</summary>
    public void StartDelayed(Behaviour owner, float seconds, Action? action, Action<Behaviour>? withOwner)
    {
        var co = _freeDelayed.Count > 0 ? _freeDelayed.Pop() : new Coroutine(owner, null) { Delayed = true };
        co.Owner = owner;
        co.Then = action;
        co.ThenWithOwner = withOwner;
        co.Finished = false;
        co.AdvancedFrame = _rt.Time.frameCount;
        co.ResumeAt = _rt.Time.timeAsDouble + seconds;
        _running.Add(co);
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
        // Finished entries leave in one pass, in order; delayed calls' entries are used again.
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (!co.Finished) { _running[kept++] = co; continue; }
            if (co.Delayed)
            {
                co.Then = null;
                co.ThenWithOwner = null;
                co.Owner = null!;
                _freeDelayed.Push(co);
            }
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    void Advance(Coroutine co)
    {
        co.AdvancedFrame = _rt.Time.frameCount;
        while (!co.Finished)
        {
            var top = co.Top;
            if (top == null)
            {
                co.Finished = true;
                var then = co.Then;
                var withOwner = co.ThenWithOwner;
                co.Then = null;
                co.ThenWithOwner = null;
                if (then == null && withOwner == null) return;
                try { if (then != null) then(); else withOwner!(co.Owner); }
                catch (Exception e) { Runtime.Report(e, $"delayed call of '{co.Owner.name}' ({co.Owner.GetType().Name})"); }
                return;
            }
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                co.Finished = true;
                Runtime.Report(e, $"coroutine of '{co.Owner.name}' ({co.Owner.GetType().Name})");
                return;
            }
            if (co.Owner._destroyed) { co.Finished = true; return; }
            if (!moved) { co.Top = co.Outer is { Count: > 0 } outer ? outer.Pop() : null; continue; }
            switch (top.Current)
            {
                case null:
                case WaitForEndOfFrame:
                    co.ResumeAt = 0; return;
                case WaitForSeconds w:
                    co.ResumeAt = _rt.Time.timeAsDouble + w.Seconds; return;
                case IEnumerator nested:
                    (co.Outer ??= new Stack<IEnumerator>()).Push(top);
                    co.Top = nested;
                    continue;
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
