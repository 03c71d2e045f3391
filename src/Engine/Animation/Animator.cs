using System.Numerics;

namespace Engine;

/// <summary>What an animator is playing: the state, how far into it, and its clip's length.</summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length, bool loop, float speed)
{
    public bool IsName(string stateName) => name == stateName;
}

/// <summary>What an animator does while no camera can see it.</summary>
public enum AnimatorCullingMode
{
    /// <summary>Poses are written every step, seen or not.</summary>
    AlwaysAnimate,
    /// <summary>Beyond every camera's far plane the pose is not written; time, transitions and events go on.</summary>
    CullUpdateTransforms,
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on this object and the parts below it.
/// Steps once per frame after tweens and before LateUpdate; requests (Play, CrossFade) and
/// parameter changes take effect at that step. Clip events fire there too, once per pass.
/// </summary>
public sealed class Animator : Behaviour
{
    AnimatorController? _controller;
    PlayState _p = new();
    bool _registered;

    /// <summary>Multiplies the playback speed of every state and the length of fades.</summary>
    public float speed = 1f;
    /// <summary>When false (the default) a disabled animator starts over in its default state with default parameters.</summary>
    public bool keepAnimatorStateOnDisable;
    public bool fireEvents = true;
    /// <summary>Whether the pose is left unwritten while the object is out of every camera's reach.</summary>
    public AnimatorCullingMode cullingMode = AnimatorCullingMode.AlwaysAnimate;
    /// <summary>How far beyond a camera's far plane the object's parts may reach (its own size).</summary>
    public float cullingMargin = 20f;

    /// <summary>Set by the animation system each step: no camera reaches this object.</summary>
    internal bool OutOfSight;
    /// <summary>The last step left the pose unwritten.</summary>
    public bool isCulled => _p.PoseStale;

    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            _controller = value;
            ResetPlayback(clearBindings: true);
            MakeParamRoom();
        }
    }

    // ---- requests ----

    /// <summary>Switches to a state at once (no blend), from <paramref name="normalizedTime"/> of its clip.</summary>
    public void Play(string stateName) => Play(stateName, -1, 0f);

    public void Play(string stateName, int layer, float normalizedTime = 0f)
    {
        var s = Resolve(stateName, "Play");
        if (s == null) return;
        Request(s, 0f, normalizedTime * s.length);
    }

    public void PlayInFixedTime(string stateName, int layer = -1, float fixedTime = 0f)
    {
        var s = Resolve(stateName, "PlayInFixedTime");
        if (s == null) return;
        Request(s, 0f, fixedTime);
    }

    /// <summary>Blends from the current pose to a state; the duration is a fraction of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        var s = Resolve(stateName, "CrossFade");
        if (s == null) return;
        float baseLength = _p.State != null && _p.State.length > 0 ? _p.State.length : s.length;
        Request(s, normalizedTransitionDuration * baseLength, normalizedTimeOffset * s.length);
    }

    /// <summary>Blends from the current pose to a state over <paramref name="fixedTransitionDuration"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        var s = Resolve(stateName, "CrossFadeInFixedTime");
        if (s == null) return;
        Request(s, fixedTransitionDuration, fixedTimeOffset);
    }

    void Request(AnimatorState s, float duration, float startTime)
    {
        _p.Pending = s;
        _p.PendingDuration = MathF.Max(0f, duration);
        _p.PendingTime = startTime;
    }

    AnimatorState? Resolve(string stateName, string call)
    {
        var s = _controller?.FindState(stateName);
        if (s != null) return s;
        if (_controller == null) Log.Warning($"Animator.{call}: '{name}' has no controller; cannot play '{stateName}'.");
        else Log.Warning($"Animator.{call}: state '{stateName}' could not be found in '{_controller.name}' on '{name}'.");
        return null;
    }

    // ---- parameters ----

    public void SetBool(string param, bool value) => SetParam(param, AnimatorParameterType.Bool, value ? 1f : 0f);
    public bool GetBool(string param) => GetParam(param, AnimatorParameterType.Bool) != 0f;
    public void SetTrigger(string param) => SetParam(param, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string param) => SetParam(param, AnimatorParameterType.Trigger, 0f);
    /// <summary>True while a trigger is set and no transition has used it yet.</summary>
    public bool GetTrigger(string param) => GetParam(param, AnimatorParameterType.Trigger) != 0f;
    public void SetFloat(string param, float value) => SetParam(param, AnimatorParameterType.Float, value);
    public float GetFloat(string param) => GetParam(param, AnimatorParameterType.Float);
    public void SetInteger(string param, int value) => SetParam(param, AnimatorParameterType.Int, value);
    public int GetInteger(string param) => (int)GetParam(param, AnimatorParameterType.Int);

    void SetParam(string param, AnimatorParameterType type, float value)
    {
        var p = CheckParam(param, type);
        if (p != null) _p.Params[param] = value;
    }

    float GetParam(string param, AnimatorParameterType type)
    {
        var p = CheckParam(param, type);
        if (p == null) return 0f;
        return _p.Params.TryGetValue(param, out var v) ? v : Default(p);
    }

    AnimatorParameter? CheckParam(string param, AnimatorParameterType type)
    {
        var p = _controller?.FindParameter(param);
        if (p != null && p.type == type) return p;
        if (_p.Warned.Add("param:" + param))
            Log.Warning(p == null
                ? $"Animator on '{name}': parameter '{param}' does not exist."
                : $"Animator on '{name}': parameter '{param}' is a {p.type}, not a {type}.");
        return null;
    }

    static float Default(AnimatorParameter p) => p.type switch
    {
        AnimatorParameterType.Bool => p.defaultBool ? 1f : 0f,
        AnimatorParameterType.Float => p.defaultFloat,
        AnimatorParameterType.Int => p.defaultInt,
        _ => 0f,
    };

    // ---- queries ----

    /// <summary>The state being played (during a fade, the one faded to). Requests show here after the next step.</summary>
    public string GetCurrentStateName() => _p.State?.name ?? "";
    public bool IsInState(string stateName) => _p.State != null && _p.State.name == stateName;
    public bool HasState(string stateName) => _controller?.FindState(stateName) != null;
    public bool IsInTransition(int layer = 0) => _p.Fading;
    /// <summary>Weight of the state faded to, 0..1; 1 when no fade is running.</summary>
    public float transitionWeight => _p.Fading ? Weight : 1f;
    /// <summary>Time in the current state over its clip length; counts up past 1 (loops add whole numbers).</summary>
    public float normalizedTime => _p.State == null || _p.State.length <= 0 ? 0f : (float)(_p.Time / _p.State.length);
    public float stateTime => (float)_p.Time;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
        => _p.State == null ? default : new AnimatorStateInfo(_p.State.name, normalizedTime, _p.State.length, _p.State.loop, _p.State.speed);

    float Weight => _p.FadeDuration <= 0 ? 1f : Mathf.Clamp01((float)(_p.FadeElapsed / _p.FadeDuration));

    /// <summary>Finds the receivers of the controller's clip events now (reflection), rather than when each first fires.</summary>
    public void PrepareEvents() => AnimationEventDispatch.Prepare(this);

    /// <summary>Binds parts again (after parts below this object were replaced).</summary>
    public void Rebind()
    {
        _p.Table.Root = transform;
        _p.Table.Clear();
        _p.PartsFound = false;
    }

    // ---- stepping ----

    /// <summary>Advances by <paramref name="deltaTime"/> seconds; the runtime calls this every step.</summary>
    public void Update(float deltaTime)
    {
        if (_controller == null || !EngineObject.IsAlive(this)) return;
        var p = _p;
        p.Table.Root ??= transform;
        if (!p.PartsFound) FindParts();
        if (p.State == null)
        {
            var d = _controller.defaultState;
            if (d == null) return;
            Enter(d, 0.0);
        }
        if (p.Pending != null)
        {
            var s = p.Pending;
            p.Pending = null;
            StartTransition(s, p.PendingDuration, p.PendingTime);
        }
        else if (!p.Fading) CheckTransitions();

        double dt = deltaTime * (double)speed;
        p.Time += dt * p.State!.speed;
        if (p.Fading)
        {
            if (p.From != null) p.FromTime += dt * p.From.speed;
            p.FadeElapsed += dt;
            if (p.FadeElapsed >= p.FadeDuration - 1e-6) EndFade();
        }

        // Out of sight, a pose that only moves parts is left as it is. Fades are always written (they
        // are short, and a fade reads the pose it starts from).
        if (OutOfSight && cullingMode == AnimatorCullingMode.CullUpdateTransforms && !p.Fading && MovesPartsOnly()) p.PoseStale = true;
        else
        {
            ApplyPose();
            p.PoseStale = false;
        }
        // The cross-fade's copy of the pose grows with the parts the clips found, here as they
        // are found (mostly in the first steps of a level), not at a cross-fade mid-run.
        if (p.Snapshot.Length < p.Table.Channels.Count) p.Snapshot = new Vector4[p.Table.Channels.Count + 16];
        if (fireEvents) FireEvents();
        else { p.EventFrom = p.Time; p.EventInclusive = false; }
    }

    /// <summary>Every state's clip once, sampled and not applied: the parts they move are found and
    /// the buffers sized on the animator's first step (while its level loads), not when a state
    /// first plays in the middle of a run.</summary>
    void FindParts()
    {
        var p = _p;
        p.PartsFound = true;
        var writer = p.Writer;
        writer.Table = p.Table;
        var states = _controller!.states;
        for (int i = 0; i < states.Count; i++)
        {
            p.A.Begin(); writer.Buffer = p.A; Sample(states[i], 0.0);
            p.B.Begin(); writer.Buffer = p.B; Sample(states[i], 0.0);
        }
        if (p.Snapshot.Length < p.Table.Channels.Count) p.Snapshot = new Vector4[p.Table.Channels.Count + 16];
    }

    void Enter(AnimatorState s, double time)
    {
        var p = _p;
        p.State = s;
        p.Time = time;
        p.EventFrom = time;
        p.EventInclusive = true;
        p.Epoch++;
        p.Table.Rebind();
    }

    /// <summary>
    /// Only position, rotation and scale channels are bound (switching objects on or off, or a
    /// component's value, may matter to the game while unseen). Nothing bound yet counts as no.
    /// </summary>
    bool MovesPartsOnly()
    {
        var p = _p;
        var ch = p.Table.Channels;
        if (p.CheckedChannels != ch.Count)
        {
            p.CheckedChannels = ch.Count;
            p.PartsOnly = ch.Count > 0;
            for (int i = 0; i < ch.Count && p.PartsOnly; i++)
                if (ch[i].Key.Kind is ChannelKind.Active or ChannelKind.Float) p.PartsOnly = false;
        }
        return p.PartsOnly;
    }

    /// <summary>
    /// A pose left unwritten while out of sight is written before the state changes, so whatever
    /// reads the parts from now on (a fade's start, a state that leaves some parts alone) finds
    /// them as an animator that was never culled would have left them.
    /// </summary>
    void CatchUpPose()
    {
        var p = _p;
        if (!p.PoseStale || p.State == null) return;
        p.PoseStale = false;
        ApplyPose();
    }

    void StartTransition(AnimatorState to, float duration, double startTime)
    {
        CatchUpPose();
        var p = _p;
        if (duration <= 0f)
        {
            EndFade();
            Enter(to, startTime);
            return;
        }
        if (p.Fading || p.State == null)
        {
            // A fade cut short: blend on from the pose as it stands now.
            TakeSnapshot();
            p.From = null;
        }
        else
        {
            p.From = p.State;
            p.FromTime = p.Time;
        }
        p.Fading = true;
        p.FadeElapsed = 0;
        p.FadeDuration = duration;
        Enter(to, startTime);
    }

    void EndFade()
    {
        _p.Fading = false;
        _p.From = null;
        _p.FadeElapsed = 0;
        _p.FadeDuration = 0;
    }

    void TakeSnapshot()
    {
        var p = _p;
        var ch = p.Table.Channels;
        if (p.Snapshot.Length < ch.Count) p.Snapshot = new Vector4[Math.Max(ch.Count, p.Snapshot.Length * 2)];
        for (int i = 0; i < ch.Count; i++) p.Snapshot[i] = ch[i].Alive ? ch[i].Read() : ch[i].Rest;
        p.SnapshotCount = ch.Count;
    }

    void CheckTransitions()
    {
        var c = _controller!;
        var any = c.anyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.destination == _p.State && !t.canTransitionToSelf) continue;
            if (TryTake(t)) return;
        }
        var own = _p.State!.transitions;
        for (int i = 0; i < own.Count; i++)
            if (TryTake(own[i])) return;
    }

    bool TryTake(AnimatorTransition t)
    {
        if (t.hasExitTime && !ExitTimeReached(t.exitTime)) return false;
        foreach (var cond in t.conditions)
            if (!Holds(cond)) return false;
        foreach (var cond in t.conditions)
        {
            var p = _controller!.FindParameter(cond.parameter);
            if (p != null && p.type == AnimatorParameterType.Trigger) _p.Params[cond.parameter] = 0f;
        }
        StartTransition(t.destination, t.duration, 0.0);
        return true;
    }

    bool ExitTimeReached(float exitTime)
    {
        float n = normalizedTime;
        if (_p.State!.loop && exitTime < 1f) return n - MathF.Floor(n) >= exitTime;
        return n >= exitTime - 1e-6f;
    }

    bool Holds(AnimatorCondition c)
    {
        var p = _controller!.FindParameter(c.parameter);
        if (p == null) return false;
        float v = _p.Params.TryGetValue(c.parameter, out var x) ? x : Default(p);
        return c.mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.threshold,
            AnimatorConditionMode.Less => v < c.threshold,
            AnimatorConditionMode.Equals => v == c.threshold,
            AnimatorConditionMode.NotEqual => v != c.threshold,
            _ => false,
        };
    }

    static float ClipTime(AnimatorState s, double time)
    {
        var clip = s.clip;
        if (clip == null || clip.length <= 0f) return 0f;
        if (clip.loop)
        {
            double r = time % clip.length;
            if (r < 0) r += clip.length;
            return (float)r;
        }
        return (float)Math.Clamp(time, 0.0, clip.length);
    }

    void ApplyPose()
    {
        var p = _p;
        var writer = p.Writer;
        writer.Table = p.Table;
        p.B.Begin();
        writer.Buffer = p.B;
        Sample(p.State!, p.Time);
        bool fading = p.Fading;
        bool live = fading && p.From != null;
        if (live)
        {
            p.A.Begin();
            writer.Buffer = p.A;
            Sample(p.From!, p.FromTime);
        }
        float w = Weight;
        bool defaults = _controller!.writeDefaults;
        var ch = p.Table.Channels;
        for (int i = 0; i < ch.Count; i++)
        {
            var c = ch[i];
            if (!c.Alive) continue;
            bool hasB = p.B.Has(i);
            if (!fading)
            {
                if (hasB) c.Write(p.B[i]);
                else if (defaults) c.Write(c.Rest);
                continue;
            }
            Vector4 a;
            bool hasA;
            if (live) { hasA = p.A.Has(i); a = hasA ? p.A[i] : defaults ? c.Rest : c.Read(); }
            else { hasA = true; a = i < p.SnapshotCount ? p.Snapshot[i] : c.Rest; }
            if (!hasA && !hasB && !defaults) continue;
            var b = hasB ? p.B[i] : defaults ? c.Rest : c.Read();
            c.Write(c.Blend(a, b, w));
            if (_destroyed || !_gameObject._effective) return; // an active-flag track switched us off
        }
    }

    void Sample(AnimatorState s, double time)
    {
        var clip = s.clip;
        if (clip == null) return;
        try { clip.Sample(_p.Writer, ClipTime(s, time)); }
        catch (Exception e) { Runtime.Report(e, $"pose of clip '{clip.name}' on '{name}'"); }
    }

    void FireEvents()
    {
        var p = _p;
        var s = p.State;
        double from = p.EventFrom, to = p.Time;
        bool inclusive = p.EventInclusive;
        p.EventFrom = to;
        p.EventInclusive = false;
        var clip = s?.clip;
        if (clip == null || to < from) return;
        var events = clip.SortedEvents;
        if (events.Count == 0) return;
        int epoch = p.Epoch;
        float len = clip.length;

        if (!clip.loop || len <= 0f)
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (e.time > MathF.Max(len, 0f) + 1e-6f) continue;
                if ((inclusive ? e.time >= from - 1e-9 : e.time > from) && e.time <= to + 1e-9)
                    if (!Fire(e, epoch)) return;
            }
            return;
        }

        long first = (long)Math.Floor(from / len), last = (long)Math.Floor(to / len);
        // A runaway speed on a tiny clip must not stall the frame.
        if (last - first > 100) first = last - 100;
        for (long pass = first; pass <= last; pass++)
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                double at = pass * (double)len + e.time;
                if ((inclusive ? at >= from - 1e-9 : at > from) && at <= to + 1e-9)
                    if (!Fire(e, epoch)) return;
            }
    }

    /// <summary>Calls the event's method; false when the animator stopped, changed state or was destroyed meanwhile.</summary>
    bool Fire(AnimationEvent e, int epoch)
    {
        AnimationEventDispatch.Send(this, e, _p.Warned);
        return EngineObject.IsAlive(this) && isActiveAndEnabled && _p.Epoch == epoch;
    }

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        if (_registered) return;
        _registered = true;
        _p.Table.Root ??= transform;
        Runtime.Require().Animation.Add(this);
    }

    protected override void OnDisable()
    {
        if (_registered)
        {
            _registered = false;
            Runtime.Current?.Animation.Remove(this);
        }
        if (!keepAnimatorStateOnDisable) ResetPlayback(clearBindings: false);
    }

    void ResetPlayback(bool clearBindings)
    {
        if (!clearBindings && EngineObject.IsAlive(this)) CatchUpPose();
        var p = _p;
        p.PoseStale = false;
        p.State = null;
        p.Pending = null;
        p.Time = 0;
        p.Params.Clear();
        p.Epoch++;
        EndFade();
        if (clearBindings) { p.Table.Clear(); p.PartsFound = false; }
    }

    internal override Component CloneShallow()
    {
        var c = (Animator)base.CloneShallow();
        c._p = new PlayState();
        c._registered = false;
        c.MakeParamRoom();
        return c;
    }

    // Room for every parameter made with the copy: a flag raised mid-run then writes into a table
    // that is already there instead of growing one.
    void MakeParamRoom()
    {
        if (_controller != null) _p.Params.EnsureCapacity(_controller.ParameterCount);
    }

    sealed class PlayState
    {
        public AnimatorState? State;
        public double Time;
        public int Epoch;

        public AnimatorState? Pending;
        public float PendingDuration;
        public double PendingTime;

        public bool Fading;
        public AnimatorState? From; // null while fading from a snapshot
        public double FromTime;
        public double FadeElapsed;
        public float FadeDuration;
        public bool PartsFound;
        public Vector4[] Snapshot = Array.Empty<Vector4>();
        public int SnapshotCount;

        public double EventFrom;
        public bool EventInclusive;

        public bool PoseStale;
        public int CheckedChannels = -1;
        public bool PartsOnly;

        public readonly Dictionary<string, float> Params = new(StringComparer.Ordinal);
        public readonly HashSet<string> Warned = new(StringComparer.Ordinal);
        public readonly ChannelTable Table = new();
        public readonly PoseBuffer A = new(), B = new();
        public readonly AnimationPose Writer = new();
    }
}
