using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

// The tween library plugs into the step here.
public sealed partial class Runtime
{
    TweenSystem? _tweens;

    /// <summary>The tweens and sequences of this runtime.</summary>
    public TweenSystem Tweens => _tweens ??= new TweenSystem(this);

    partial void StepTweens() => _tweens?.Step(Time.deltaTime, Time.unscaledDeltaTime);
}

/// <summary>
/// Runs the tweens of one runtime, once per step after the coroutines. Tween objects are pooled:
/// starting one reuses a finished one, and a step allocates nothing.
/// </summary>
/// <remarks>
/// The running list is an array of slots, one per top-level tween, in start order. A value tween
/// that is simply moving on inside its cycle is "hot": the slot holds a copy of what the step needs
/// (times, start, change, ease, setter), so the step reads one small record per tween, in order,
/// without visiting the tween object. Only the elapsed time changes while hot; anything that reads
/// or changes the tween through its handle or the system cools it first (the elapsed time goes back
/// to the tween object), and the full step takes over until the tween is simple again.
/// </remarks>
public sealed class TweenSystem
{
    readonly Runtime _rt;
    // The running list: tween objects, and beside them what a hot one's step needs. Slots past
    // _count are always cleared, so a new entry starts cold without touching its slot.
    TweenCore[] _cores = new TweenCore[16];
    RunSlot[] _slots = new RunSlot[16];
    int _count;
    // Finished tween objects. Entries past _pooled may still point at cores in use: harmless, they are alive anyway.
    TweenCore[] _pool = new TweenCore[16];
    int _pooled;
    // Finished sequences apart, with their item lists: a sequence taking a plain tween's object
    // would make those anew, so pooled sequences make no garbage only when kept for sequences.
    TweenCore[] _seqPool = new TweenCore[16];
    int _seqPooled;
    int _busy; // inside a step or a completion: pooling waits until it is over
    int _live;
    int _dropped; // killed or nested since the last compaction

    // Tween and sequence objects made with the system, taken only when the pools above are empty:
    // pools grown on demand make their objects in the play moment when more tweens run at once than
    // ever before. Not counted as pooled: they have never run.
    const int TweensMadeAhead = 128, SequencesMadeAhead = 64;
    readonly Stack<TweenCore> _spare = new(TweensMadeAhead), _spareSeq = new(SequencesMadeAhead);

    internal TweenSystem(Runtime rt)
    {
        _rt = rt;
        _cores = new TweenCore[TweensMadeAhead * 2];
        _slots = new RunSlot[_cores.Length];
        _pool = new TweenCore[TweensMadeAhead * 2];
        _seqPool = new TweenCore[SequencesMadeAhead * 2];
        for (int i = 0; i < TweensMadeAhead; i++) _spare.Push(Made(null));
        for (int i = 0; i < SequencesMadeAhead; i++) _spareSeq.Push(Made(new SequenceData()));
    }

    TweenCore Made(SequenceData? seq)
    {
        var c = new TweenCore(this) { State = TweenState.Pooled, Seq = seq };
        _ = c.Extras;
        return c;
    }

    TweenCore Spare() => _spare.Count > 0 ? _spare.Pop() : _spareSeq.Count > 0 ? _spareSeq.Pop() : new TweenCore(this);

    /// <summary>Ease of tweens that set none. OutQuad unless changed.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Top-level tweens and sequences that are alive (playing, paused or waiting out a delay).</summary>
    public int ActiveCount => _live;

    /// <summary>Finished tween objects kept for reuse.</summary>
    public int PooledCount => _pooled + _seqPooled;

    internal TweenCore Rent(bool sequence)
    {
        var c = sequence
            ? (_seqPooled > 0 ? _seqPool[--_seqPooled] : _spareSeq.Count > 0 ? _spareSeq.Pop() : _pooled > 0 ? _pool[--_pooled] : Spare())
            : (_pooled > 0 ? _pool[--_pooled] : _spare.Count > 0 ? _spare.Pop() : _seqPooled > 0 ? _seqPool[--_seqPooled] : Spare());
        c.State = TweenState.Active;
        c.IsSequence = sequence;
        if (sequence) c.Seq ??= new SequenceData();
        c.Ease = sequence ? Ease.Linear : DefaultEase;
        // A tween started during a step first moves in the next one, so it lasts its full duration.
        c.CreatedFrame = _rt.IsStepping ? _rt.Time.frameCount : -1;
        if (_count == _cores.Length) Grow();
        c.Slot = _count;
        _cores[_count++] = c;
        _live++;
        return c;
    }

    internal void Step(float dt, float unscaledDt)
    {
        int frame = _rt.Time.frameCount;
        _busy++;
        try
        {
            // Tweens started by callbacks during this loop land past n and wait for the next step.
            int n = _count;
            int i = 0;
            while (i < n)
            {
                try
                {
                    for (; i < n; i++)
                    {
                        // Callbacks may grow the array, never shrink it (pooling waits for the step's end), so i < n <= Length.
                        ref var s = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_slots), i);
                        if (s.Mode != HotMode.Cold && StepHot(ref s, i, dt, unscaledDt)) continue;
                        StepFull(Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_cores), i), frame, dt, unscaledDt);
                    }
                }
                catch (Exception e)
                {
                    var c = _cores[i];
                    Runtime.Report(e, "a tween update");
                    KillCore(c, silent: true);
                    i++;
                }
            }
        }
        finally { _busy--; }
        if (_busy == 0) Compact();
    }

    /// <summary>One step of a hot tween; false (and the tween cooled) when the step leaves the plain
    /// middle of its cycle, so the full step handles it. The sums are the full step's, in its order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool StepHot(ref RunSlot s, int i, float dt, float unscaledDt)
    {
        if ((s.Flags & HotFlags.TargetIsObject) != 0 && Unsafe.As<EngineObject>(s.Target!)._destroyed) { Cool(ref s, _cores[i]); return false; }
        double elapsed = s.Elapsed + ((s.Flags & HotFlags.Unscaled) != 0 ? unscaledDt : dt);
        double d = s.Duration;
        double local = elapsed - s.CycleStart;
        if (!(local >= 0 && local < d - TweenCore.Eps && elapsed < s.End)) { Cool(ref s, _cores[i]); return false; }
        s.Elapsed = elapsed;
        double t = local / d;
        if (s.Mode == HotMode.Render) { var c = _cores[i]; c.Render(c.Cycle, t); return true; }
        float x = (float)((s.Flags & HotFlags.Backwards) != 0 ? 1.0 - t : t);
        float v = s.Start + s.Change * Easing.Evaluate(s.Ease, x);
        // A target setter is an Action<T, float> with T a class; called as one taking object it
        // runs the same code, without the accessor's virtual hop.
        if (s.Mode == HotMode.TargetFloat) Unsafe.As<Action<object, float>>(s.Setter!)(s.Target!, v);
        else Unsafe.As<Action<float>>(s.Setter!)(v);
        return true;
    }

    void StepFull(TweenCore c, int frame, float dt, float unscaledDt)
    {
        if (c.State != TweenState.Active || c.Parent != null || c.Paused || c.CreatedFrame == frame) return;
        if (c.TargetDead) { KillCore(c, silent: true); return; }
        c.Tick(c.Unscaled ? unscaledDt : dt);
        if (c.State != TweenState.Active) return;
        if (c.Completed) KillCore(c, silent: false);
        else Heat(c);
    }

    /// <summary>Makes a value tween hot when its next steps are plain ones: started, past its delay,
    /// inside a cycle, with no per-step callback.</summary>
    void Heat(TweenCore c)
    {
        if (c.IsSequence || c.Parent != null || c.Paused || c.Cycle < 0 || !c.StartFired || !c.StartupDone
            || c.DelayElapsed < c.Delay || c.Duration <= 0 || (c.X != null && c.X.OnUpdate != null)) return;
        ref var s = ref _slots[c.Slot];
        double d = c.Duration;
        int cycle = c.Cycle;
        s.Elapsed = c.Elapsed;
        s.CycleStart = c.CycleStart;
        s.End = c.Loops >= 0 ? d * Math.Max(1, c.Loops) - TweenCore.Eps : double.PositiveInfinity;
        s.Duration = c.Duration;
        var flags = HotFlags.None;
        if (c.Unscaled) flags |= HotFlags.Unscaled;
        if (c.TargetIsObject) flags |= HotFlags.TargetIsObject;
        if (c.LoopType == LoopType.Yoyo && (cycle & 1) == 1) flags |= HotFlags.Backwards;
        s.Flags = flags;
        s.Target = c.Target;
        if (c.Kind == ValueKind.Float && !c.HasCurve && c.Binding is Binding.TargetAccessor or Binding.Getter)
        {
            float start = c.From.X, change = c.To.X - c.From.X;
            if (c.LoopType == LoopType.Incremental && cycle > 0) start += change * cycle;
            s.Start = start;
            s.Change = change;
            s.Ease = c.Ease;
            s.Setter = c.Setter;
            s.Mode = c.Binding == Binding.TargetAccessor ? HotMode.TargetFloat : HotMode.GetterFloat;
        }
        else
        {
            s.Setter = null;
            s.Mode = HotMode.Render;
        }
        c.Hot = true;
    }

    /// <summary>Hands a hot tween back to its tween object, before anything reads or changes it there.</summary>
    internal static void Cool(TweenCore c)
    {
        if (c.Hot) Cool(ref c.Sys._slots[c.Slot], c);
    }

    static void Cool(ref RunSlot s, TweenCore c)
    {
        s.Mode = HotMode.Cold;
        c.Elapsed = s.Elapsed;
        c.Hot = false;
    }

    void Grow()
    {
        Array.Resize(ref _cores, _cores.Length * 2);
        Array.Resize(ref _slots, _cores.Length);
    }

    /// <summary>The elapsed time of a tween, hot or not, without cooling it.</summary>
    internal static double ElapsedOf(TweenCore c) => c.Hot ? c.Sys._slots[c.Slot].Elapsed : c.Elapsed;

    /// <summary>A tween put into a sequence stops being a top-level one; the next compaction drops it from the list.</summary>
    internal void DetachTopLevel(TweenCore c)
    {
        Cool(c);
        if (c.Parent == null && c.State == TweenState.Active) { _live--; _dropped++; }
    }

    internal void KillCore(TweenCore c, bool silent)
    {
        if (c.State != TweenState.Active) return;
        Cool(c);
        c.State = TweenState.Killed;
        if (c.Parent == null) { _live--; _dropped++; }
        if (!silent && c.X?.OnKill != null) TweenCore.Invoke(c.X.OnKill);
    }

    internal void Kill(TweenCore c, bool complete)
    {
        if (c.State != TweenState.Active) return;
        if (c.Parent != null) { Log.Warning("A tween inside a sequence can't be killed on its own; kill the sequence."); return; }
        if (complete) Complete(c);
        KillCore(c, silent: false);
        if (_busy == 0) Compact();
    }

    internal void Complete(TweenCore c)
    {
        if (c.State != TweenState.Active) return;
        if (c.Parent != null) { Log.Warning("A tween inside a sequence can't be completed on its own; complete the sequence."); return; }
        if (c.Completed) return;
        Cool(c);
        _busy++;
        try
        {
            c.DelayElapsed = c.Delay;
            if (c.Endless) c.Loops = Math.Max(0, c.Cycle) + 1; // finish the cycle it is in
            c.Tick(0); // start-up, so a speed-based duration is known
            if (c.State != TweenState.Active) return;
            c.Elapsed = c.FullDuration;
            c.Goto(c.Elapsed, true);
        }
        catch (Exception e) { Runtime.Report(e, "completing a tween"); KillCore(c, silent: true); }
        finally { _busy--; }
        if (c.State == TweenState.Active && c.Completed) KillCore(c, silent: false);
        if (_busy == 0) Compact();
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int KillTarget(object target, bool complete = false)
    {
        int count = 0;
        for (int i = 0; i < _count; i++)
        {
            var c = _cores[i];
            if (c.State != TweenState.Active || c.Parent != null || !ReferenceEquals(c.Target, target)) continue;
            if (complete) Complete(c);
            KillCore(c, silent: false);
            count++;
        }
        if (_busy == 0) Compact();
        return count;
    }

    /// <summary>Whether a live top-level tween has <paramref name="target"/> as its target.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < _count; i++)
        {
            var c = _cores[i];
            if (c.State == TweenState.Active && c.Parent == null && ReferenceEquals(c.Target, target)) return true;
        }
        return false;
    }

    public int KillAll(bool complete = false)
    {
        int count = 0;
        for (int i = 0; i < _count; i++)
        {
            var c = _cores[i];
            if (c.State != TweenState.Active || c.Parent != null) continue;
            if (complete) Complete(c);
            KillCore(c, silent: false);
            count++;
        }
        if (_busy == 0) Compact();
        return count;
    }

    /// <summary>Drops killed and nested tweens from the running list, keeping its order, and pools the dead.</summary>
    void Compact()
    {
        if (_dropped == 0) return;
        _dropped = 0;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var c = _cores[i];
            if (c.State == TweenState.Killed && c.Parent == null) { Recycle(c); continue; }
            if (c.State != TweenState.Active || c.Parent != null) continue;
            if (w != i) { _cores[w] = c; _slots[w] = _slots[i]; c.Slot = w; }
            w++;
        }
        // Let go of what the dropped entries pointed at; the cleared slots are cold for the next ones.
        if (w < _count) { Array.Clear(_cores, w, _count - w); Array.Clear(_slots, w, _count - w); }
        _count = w;
    }

    void Recycle(TweenCore c)
    {
        if (c.IsSequence)
        {
            var items = c.Items;
            for (int i = 0; i < items.Count; i++)
            {
                var child = items[i].Tween;
                if (child != null && child.State != TweenState.Pooled) Recycle(child);
            }
        }
        c.Reset();
        if (c.Seq != null)
        {
            if (_seqPooled == _seqPool.Length) Array.Resize(ref _seqPool, _seqPool.Length * 2);
            _seqPool[_seqPooled++] = c;
            return;
        }
        if (_pooled == _pool.Length) Array.Resize(ref _pool, _pool.Length * 2);
        _pool[_pooled++] = c;
    }
}

internal enum HotMode : byte
{
    Cold,        // the full step runs it
    TargetFloat, // a float through a setter taking the target
    GetterFloat, // a float through a plain setter
    Render,      // any other value: the slot keeps the time, the tween object writes the value
}

[Flags]
internal enum HotFlags : byte { None = 0, Unscaled = 1, TargetIsObject = 2, Backwards = 4 }

/// <summary>One running top-level tween. While hot it carries what a plain step needs; only
/// <see cref="Elapsed"/> changes then.</summary>
internal struct RunSlot
{
    public object? Target;
    public Delegate? Setter;
    public double Elapsed, CycleStart;
    public double End;      // the finish, less the step tolerance; infinite for endless loops
    public float Duration;  // one cycle
    public float Start, Change;
    public HotMode Mode;
    public Ease Ease;
    public HotFlags Flags;
}
