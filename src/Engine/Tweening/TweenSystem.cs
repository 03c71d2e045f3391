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
public sealed class TweenSystem
{
    readonly Runtime _rt;
    readonly List<TweenCore> _active = new();
    readonly Stack<TweenCore> _pool = new();
    int _busy; // inside a step or a completion: pooling waits until it is over
    int _live;
    int _dropped; // killed or nested since the last compaction

    internal TweenSystem(Runtime rt) => _rt = rt;

    /// <summary>Ease of tweens that set none. OutQuad unless changed.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Top-level tweens and sequences that are alive (playing, paused or waiting out a delay).</summary>
    public int ActiveCount => _live;

    /// <summary>Finished tween objects kept for reuse.</summary>
    public int PooledCount => _pool.Count;

    internal TweenCore Rent(bool sequence)
    {
        var c = _pool.Count > 0 ? _pool.Pop() : new TweenCore(this);
        c.State = TweenState.Active;
        c.IsSequence = sequence;
        if (sequence) c.Seq ??= new SequenceData();
        c.Ease = sequence ? Ease.Linear : DefaultEase;
        // A tween started during a step first moves in the next one, so it lasts its full duration.
        c.CreatedFrame = _rt.IsStepping ? _rt.Time.frameCount : -1;
        _active.Add(c);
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
            int n = _active.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _active[i];
                if (c.State != TweenState.Active || c.Parent != null || c.Paused || c.CreatedFrame == frame) continue;
                if (c.TargetDead) { KillCore(c, silent: true); continue; }
                try
                {
                    float step = c.Unscaled ? unscaledDt : dt;
                    if (c.TryTickInCycle(step)) continue;
                    c.Tick(step);
                }
                catch (Exception e)
                {
                    Runtime.Report(e, "a tween update");
                    KillCore(c, silent: true);
                    continue;
                }
                if (c.State == TweenState.Active && c.Completed) KillCore(c, silent: false);
            }
        }
        finally { _busy--; }
        if (_busy == 0) Compact();
    }

    /// <summary>A tween put into a sequence stops being a top-level one; the next compaction drops it from the list.</summary>
    internal void DetachTopLevel(TweenCore c)
    {
        if (c.Parent == null && c.State == TweenState.Active) { _live--; _dropped++; }
    }

    internal void KillCore(TweenCore c, bool silent)
    {
        if (c.State != TweenState.Active) return;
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
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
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
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (c.State == TweenState.Active && c.Parent == null && ReferenceEquals(c.Target, target)) return true;
        }
        return false;
    }

    public int KillAll(bool complete = false)
    {
        int count = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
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
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (c.State == TweenState.Killed && c.Parent == null) { Recycle(c); continue; }
            if (c.State != TweenState.Active || c.Parent != null) continue;
            if (w != i) _active[w] = c;
            w++;
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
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
        _pool.Push(c);
    }
}
