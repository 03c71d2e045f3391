namespace Engine;

/// <summary>
/// A timeline of tweens and callbacks played as one tween. Fill it right after creating it: a
/// sequence is laid out when it starts (at the next step) and ignores additions after that.
/// Callbacks fire once per pass, in time order, even when one step jumps past several.
/// A handle to a finished sequence does nothing, like <see cref="Tween"/>.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    readonly Tween _t;

    internal Sequence(TweenCore core) => _t = new Tween(core);

    public static implicit operator Tween(Sequence s) => s._t;

    TweenCore? Open()
    {
        var c = _t.Live;
        if (c == null) return null;
        if (c.StartupDone) { Log.Warning("A sequence can't be changed once it has started."); return null; }
        return c;
    }

    /// <summary>Adds <paramref name="tween"/> after everything added so far.</summary>
    public Sequence Append(Tween tween)
    {
        if (Open() is { } c) Place(c, tween, Tween.SequenceLength(c));
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start time of the last appended or inserted one.</summary>
    public Sequence Join(Tween tween)
    {
        if (Open() is { } c) Place(c, tween, c.Seq!.LastInsertAt);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atSeconds"/> from the start.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        if (Open() is { } c) Place(c, tween, Math.Max(0f, atSeconds));
        return this;
    }

    /// <summary>Adds a wait after everything added so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (Open() is { } c)
        {
            double at = Tween.SequenceLength(c);
            c.Seq!.LastInsertAt = at;
            c.Seq.Length = at + Math.Max(0f, seconds);
        }
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the playhead reaches the current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        if (Open() is { } c) c.Items.Add(new SequenceItem { At = Tween.SequenceLength(c), Callback = callback });
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the playhead reaches <paramref name="atSeconds"/>.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        if (Open() is { } c)
        {
            double at = Math.Max(0f, atSeconds);
            c.Items.Add(new SequenceItem { At = at, Callback = callback });
            c.Seq!.Length = Math.Max(c.Seq.Length, at);
        }
        return this;
    }

    static void Place(TweenCore seq, Tween tween, double at)
    {
        var child = tween.Live;
        if (child == null) { Log.Warning("A finished or killed tween can't be added to a sequence."); return; }
        if (child == seq) { Log.Warning("A sequence can't contain itself."); return; }
        if (child.Parent != null) { Log.Warning("A tween can be in only one sequence."); return; }
        if (child.Cycle >= 0 || child.DelayElapsed > 0) { Log.Warning("A tween that has started playing can't be added to a sequence."); return; }
        for (var p = seq.Parent; p != null; p = p.Parent)
            if (p == child) { Log.Warning("A sequence can't contain its own parent."); return; }
        if (child.Endless) { Log.Warning("A tween inside a sequence can't loop for ever; it plays once."); child.Loops = 1; }
        child.Sys.DetachTopLevel(child);
        child.Parent = seq;
        // Its length must be known now: lay out a nested sequence, and measure a speed-based tween from here.
        if (child.IsSequence) child.StartupSequence();
        else if (child.SpeedBased && !child.StartupDone) child.Startup();
        seq.Items.Add(new SequenceItem { At = at, Tween = child });
        seq.Seq!.LastInsertAt = at;
    }

    // ---------- the common settings, returning the sequence ----------

    public bool IsActive => _t.IsActive;
    public bool IsPlaying => _t.IsPlaying;
    public float Elapsed => _t.Elapsed;
    public float Duration => _t.Duration;
    public Sequence SetEase(Ease ease) { _t.SetEase(ease); return this; }
    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart) { _t.SetLoops(loops, type); return this; }
    public Sequence SetDelay(float seconds) { _t.SetDelay(seconds); return this; }
    public Sequence SetUnscaledTime(bool unscaled = true) { _t.SetUnscaledTime(unscaled); return this; }
    public Sequence SetTarget(object? target) { _t.SetTarget(target); return this; }
    public Sequence OnStart(Action? action) { _t.OnStart(action); return this; }
    public Sequence OnUpdate(Action? action) { _t.OnUpdate(action); return this; }
    public Sequence OnComplete(Action? action) { _t.OnComplete(action); return this; }
    public Sequence OnKill(Action? action) { _t.OnKill(action); return this; }
    public Sequence OnLoop(Action? action) { _t.OnLoop(action); return this; }
    public Sequence Pause() { _t.Pause(); return this; }
    public Sequence Play() { _t.Play(); return this; }
    public void Kill(bool complete = false) => _t.Kill(complete);
    public void Complete() => _t.Complete();

    public bool Equals(Sequence other) => _t.Equals(other._t);
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => _t.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
    public override string ToString() => _t.ToString();
}
