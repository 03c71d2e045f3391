using System.Numerics;

namespace Engine;

/// <summary>
/// A handle to a running tween or sequence. Handles are small values; once the tween has finished
/// or been killed, every call on an old handle does nothing, so keeping one around is safe.
/// Settings return the handle, so they chain:
/// <c>transform.TweenMove(p, 0.3f).SetEase(Ease.Linear).OnComplete(Done)</c>.
/// A tween starts on the next step, captures its start value when it first moves (after its delay),
/// and is killed when it completes.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenCore? Core;
    internal readonly int Gen;

    internal Tween(TweenCore core) { Core = core; Gen = core.Gen; }

    /// <summary>The live tween object, for looking only: a hot tween's elapsed time is not in it.</summary>
    internal TweenCore? Peek => Core != null && Core.Gen == Gen && Core.State == TweenState.Active ? Core : null;

    /// <summary>The live tween object, handed back from the running list's fast step so it can be changed.</summary>
    internal TweenCore? Live
    {
        get
        {
            var c = Peek;
            if (c is { Hot: true }) TweenSystem.Cool(c);
            return c;
        }
    }

    /// <summary>Not yet finished or killed.</summary>
    public bool IsActive => Peek != null;
    public bool IsPlaying => Peek is { } c && !c.Paused && !c.Completed;
    public bool IsPaused => Peek is { Paused: true };
    public bool IsSequence => Peek is { IsSequence: true };
    /// <summary>Seconds played since the start (after the delay), over all loops.</summary>
    public float Elapsed => Peek is { } c ? (float)TweenSystem.ElapsedOf(c) : 0f;
    /// <summary>Length of one cycle in seconds (a speed-based tween knows it once started).</summary>
    public float Duration => Peek is { } c ? (c.IsSequence && !c.StartupDone ? (float)SequenceLength(c) : c.Duration) : 0f;
    public int CompletedLoops => Peek is { } c ? Math.Max(0, c.Cycle) + (c.Completed ? 1 : 0) : 0;

    internal static double SequenceLength(TweenCore c)
    {
        double d = c.Seq!.Length;
        foreach (var it in c.Items) if (it.Tween != null) d = Math.Max(d, it.At + it.Tween.Delay + it.Tween.FullDuration);
        return d;
    }

    // ---------- settings ----------

    public Tween SetEase(Ease ease) { if (Live is { } c) { c.Ease = ease; c.HasCurve = false; } return this; }
    /// <summary>A custom curve mapping 0..1 to eased progress (it should map 0 to 0 and 1 to 1).</summary>
    public Tween SetEase(Func<float, float>? curve) { if (Live is { } c) { c.Extras.Curve = curve; c.HasCurve = curve != null; } return this; }

    /// <summary>Plays <paramref name="loops"/> cycles in all; -1 loops for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } c)
        {
            if (c.Parent != null && loops < 0) { Log.Warning("A tween inside a sequence can't loop for ever; it plays once."); loops = 1; }
            c.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            c.LoopType = type;
        }
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting (not repeated by loops).</summary>
    public Tween SetDelay(float seconds) { if (Live is { } c) c.Delay = Math.Max(0f, seconds); return this; }

    /// <summary>Reads the duration given at creation as a speed (units, degrees or colour steps per second);
    /// the duration becomes distance / speed when the tween starts.</summary>
    public Tween SetSpeedBased(bool speedBased = true) { if (Live is { } c && !c.StartupDone && !c.IsSequence) c.SpeedBased = speedBased; return this; }

    /// <summary>The end value is an offset from the start value. Call before <see cref="From"/>.</summary>
    public Tween SetRelative(bool relative = true) { if (Live is { } c && !c.StartupDone && !c.IsSequence) c.Relative = relative; return this; }

    /// <summary>Plays from the given value to the current one. The target jumps to the given value at once.</summary>
    public Tween From()
    {
        if (Live is { } c && !c.StartupDone && !c.IsSequence)
        {
            c.IsFrom = true;
            try { c.Startup(); }
            catch (Exception e) { Runtime.Report(e, "starting a tween"); c.Sys.KillCore(c, silent: true); }
        }
        return this;
    }

    /// <summary>Moves on unscaled time, so it keeps going while the game's time scale is 0.</summary>
    public Tween SetUnscaledTime(bool unscaled = true) { if (Live is { } c) c.Unscaled = unscaled; return this; }

    /// <summary>Ties a getter/setter tween or a sequence to <paramref name="target"/>: killing by target finds it,
    /// and when the target is a destroyed engine object the tween dies quietly at its next step. Tweens started
    /// on a transform, material or target object are bound to it already.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is not { } c) return this;
        // Tweens started on a transform, a material or a target object write through that target.
        if (!c.IsSequence && c.Binding != Binding.Getter)
        {
            if (!ReferenceEquals(target, c.Target)) Log.Warning("This tween is already bound to what it was started on; SetTarget is ignored.");
            return this;
        }
        c.SetTarget(target);
        return this;
    }

    public Tween OnStart(Action? action) { if (Live is { } c) c.Extras.OnStart = action; return this; }
    public Tween OnUpdate(Action? action) { if (Live is { } c) c.Extras.OnUpdate = action; return this; }
    public Tween OnComplete(Action? action) { if (Live is { } c) c.Extras.OnComplete = action; return this; }
    /// <summary>Runs when the tween is killed, by hand or after completing (not when its target was destroyed).</summary>
    public Tween OnKill(Action? action) { if (Live is { } c) c.Extras.OnKill = action; return this; }
    /// <summary>Runs each time a cycle ends, the last one included.</summary>
    public Tween OnLoop(Action? action) { if (Live is { } c) c.Extras.OnLoop = action; return this; }

    // ---------- control ----------

    public Tween Pause() { if (Live is { } c) c.Paused = true; return this; }
    public Tween Play() { if (Live is { } c) c.Paused = false; return this; }
    public Tween TogglePause() { if (Live is { } c) c.Paused = !c.Paused; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end, firing the
    /// callbacks it passes and its OnComplete.</summary>
    public void Kill(bool complete = false) { if (Live is { } c) c.Sys.Kill(c, complete); }

    /// <summary>Jumps to the end (an endless loop finishes its current cycle), fires the callbacks on the way, and kills it.</summary>
    public void Complete() { if (Live is { } c) c.Sys.Complete(c); }

    public bool Equals(Tween other) => Core == other.Core && Gen == other.Gen;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(Core, Gen);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    // ---------- creating ----------

    static TweenSystem Sys => Runtime.Require().Tweens;

    /// <summary>Ease of tweens that set none, for the current runtime: OutQuad unless changed.</summary>
    public static Ease DefaultEase { get => Sys.DefaultEase; set => Sys.DefaultEase = value; }

    /// <summary>Live top-level tweens and sequences of the current runtime.</summary>
    public static int ActiveCount => Sys.ActiveCount;

    internal static TweenCore NewValue(ValueKind kind, Binding binding, float duration)
    {
        var c = Sys.Rent(sequence: false);
        c.Kind = kind;
        c.Binding = binding;
        c.Duration = Math.Max(0f, duration);
        return c;
    }

    internal static Tween Bind(TweenCore c, object target)
    {
        c.SetTarget(target);
        return new Tween(c);
    }

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var c = NewValue(ValueKind.Float, Binding.Getter, duration);
        c.Getter = getter; c.Setter = setter; c.To = new Vector4(end, 0, 0, 0);
        return new Tween(c);
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        var c = NewValue(ValueKind.Vector3, Binding.Getter, duration);
        c.Getter = getter; c.Setter = setter; c.To = new Vector4(end, 0);
        return new Tween(c);
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        var c = NewValue(ValueKind.Color, Binding.Getter, duration);
        c.Getter = getter; c.Setter = setter; c.To = new Vector4(end.r, end.g, end.b, end.a);
        return new Tween(c);
    }

    /// <summary>Spherical interpolation along the shorter arc.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    {
        var c = NewValue(ValueKind.Quaternion, Binding.Getter, duration);
        c.Getter = getter; c.Setter = setter; c.To = new Vector4(end.X, end.Y, end.Z, end.W);
        return new Tween(c);
    }

    /// <summary>Tweens a value of <paramref name="target"/> through a getter and setter that take the target, so they can be
    /// static lambdas: <c>Tween.To(img, static i => i.fillAmount, static (i, v) => i.fillAmount = v, 1f, 0.5f)</c>.
    /// The tween is bound to the target.</summary>
    public static Tween To<T>(T target, Func<T, float> getter, Action<T, float> setter, float end, float duration) where T : class
    {
        var c = NewValue(ValueKind.Float, Binding.TargetAccessor, duration);
        c.Getter = getter; c.Setter = setter; c.To = new Vector4(end, 0, 0, 0);
        return Bind(c, target);
    }

    public static Tween To<T>(T target, Func<T, Vector3> getter, Action<T, Vector3> setter, Vector3 end, float duration) where T : class
    {
        var c = NewValue(ValueKind.Vector3, Binding.TargetAccessor, duration);
        c.Getter = getter; c.Setter = setter; c.To = new Vector4(end, 0);
        return Bind(c, target);
    }

    public static Tween To<T>(T target, Func<T, Color> getter, Action<T, Color> setter, Color end, float duration) where T : class
    {
        var c = NewValue(ValueKind.Color, Binding.TargetAccessor, duration);
        c.Getter = getter; c.Setter = setter; c.To = new Vector4(end.r, end.g, end.b, end.a);
        return Bind(c, target);
    }

    /// <summary>An empty sequence, to fill with Append, Join, Insert and callbacks before the next step.</summary>
    public static Sequence NewSequence() => new(Sys.Rent(sequence: true));

    /// <summary>Calls <paramref name="callback"/> once, <paramref name="seconds"/> of game time from now.</summary>
    public static Sequence After(float seconds, Action callback) => NewSequence().AppendInterval(seconds).AppendCallback(callback);

    /// <summary>Kills the tweens whose target is <paramref name="target"/> (the transform or material they were
    /// started on, or what <see cref="SetTarget"/> gave). Returns how many.</summary>
    public static int KillTarget(object target, bool complete = false) => Sys.KillTarget(target, complete);

    public static bool IsTweening(object target) => Sys.IsTweening(target);

    public static int KillAll(bool complete = false) => Sys.KillAll(complete);

    public override string ToString() => Peek is { } c ? $"Tween({(c.IsSequence ? "sequence" : c.Binding.ToString())}, {TweenSystem.ElapsedOf(c):0.###}/{c.FullDuration:0.###} s)" : "Tween(inactive)";
}
