/*
 * Holds and plays the state of one tween or one sequence, in a pooled object that is reused. Tick
 * spends the delay, adds to Elapsed and calls Goto, which runs start-up on first use, turns
 * elapsed time into a cycle and a position, renders that and raises the callbacks. A value tween
 * renders by easing between From and To and handing the result to Write; a sequence moves a
 * playhead and calls Goto on its children. A callback may kill the tween it belongs to, so State
 * is tested again after callbacks before work goes on.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

internal enum TweenState : byte { Pooled, Active, Killed }

/// <summary>
/// Each kind is carried in a Vector4, so one set of fields and one blend serve them: Float uses X,
/// Vector3 and Euler use X to Z, Color and Quaternion use all four.
/// </summary>
internal enum ValueKind : byte { Float, Vector3, Color, Quaternion, Euler }

/// <summary>Where a value tween reads its start value and writes each step's value.</summary>
internal enum Binding : byte
{
    Getter,          // plain getter/setter delegates
    TargetAccessor,  // getter/setter taking the target (static lambdas, nothing captured)
    Position, LocalPosition,
    PositionX, PositionY, PositionZ,
    LocalPositionX, LocalPositionY, LocalPositionZ,
    Rotation, LocalRotation,      // quaternion or Euler, by kind
    Scale, ScaleX, ScaleY, ScaleZ,
    MaterialColor, MaterialAlpha, MaterialFloat,
}

internal struct SequenceItem
{
    /// <summary>
    /// Seconds on the sequence's own timeline. A nested tween begins to move at At plus its own
    /// Delay.
    /// </summary>
    public double At;
    /// <summary>
    /// Null marks the item as a callback; MoveTimeline tells the two sorts apart by this field
    /// alone.
    /// </summary>
    public TweenCore? Tween;
    public Action? Callback;
}

/// <summary>What only sequences need; kept with the pooled core once made.</summary>
internal sealed class SequenceData
{
    // Room for the usual sequence (a few steps and callbacks) from the start.
    public readonly List<SequenceItem> Items = new(8);
    public double Length;        // end of the last interval or callback added
    public double LastInsertAt;  // where Join puts the next tween
    public double Timeline = -1; // last rendered timeline position; -1 before the start

    public void Clear() { Items.Clear(); Length = 0; LastInsertAt = 0; Timeline = -1; }
}

/// <summary>Callbacks and other rarely set options, so the per-step part of a core stays small.</summary>
internal sealed class TweenExtras
{
    public Action? OnStart, OnUpdate, OnComplete, OnKill, OnLoop;
    public Func<float, float>? Curve;
    public string? Property;

    public void Clear() { OnStart = OnUpdate = OnComplete = OnKill = OnLoop = null; Curve = null; Property = null; }
}

/// <summary>
/// The state of one tween or sequence. Instances are pooled per runtime; the public
/// <see cref="Tween"/> and <see cref="Sequence"/> handles carry a generation number so a handle
/// to a finished tween stays harmless after its core has been reused.
/// </summary>
internal sealed class TweenCore
{
    // Time comparisons allow for the float step adding up to slightly less than a round figure.
    internal const double Eps = 1e-5;

    internal readonly TweenSystem Sys;
    /// <summary>
    /// Goes up in Reset, so a handle that stored the earlier number no longer matches and its calls
    /// do nothing.
    /// </summary>
    internal int Gen;
    internal TweenState State;
    internal bool IsSequence;
    internal TweenCore? Parent;
    internal int CreatedFrame;

    // settings
    internal float Delay;
    internal float Duration;          // one cycle, seconds (speed until start-up when speed-based)
    internal int Loops = 1;           // -1 = endless
    internal LoopType LoopType;
    internal Ease Ease;
    internal bool HasCurve;
    internal bool SpeedBased, Relative, IsFrom, Unscaled, Paused;
    internal RotateMode RotateMode;
    internal object? Target;          // also the transform or material a built-in binding writes to
    internal bool TargetIsObject;     // Target is an EngineObject: the tween dies with it
    /// <summary>
    /// Null until an option is first set through Extras. Reset clears the object but keeps it, so a
    /// non-null X doesn't mean that anything is set.
    /// </summary>
    internal TweenExtras? X;

    // play state
    internal double DelayElapsed;
    /// <summary>
    /// Seconds played after the delay, over all cycles. Out of date while Hot is true, so read it
    /// through TweenSystem.ElapsedOf or cool the tween first.
    /// </summary>
    internal double Elapsed;
    internal int Cycle = -1;          // last rendered cycle; -1 before the first render
    internal double CycleStart;       // elapsed time at which the last rendered cycle began
    internal bool StartupDone, StartFired, Completed, TargetLost;

    // value tweens
    internal ValueKind Kind;
    internal Binding Binding;
    /// <summary>
    /// Until Startup runs, To holds the value given by the caller, which may be an offset or the
    /// value to start from. Startup turns the pair into the real ends of the first cycle.
    /// </summary>
    internal Vector4 From, To;
    /// <summary>
    /// The real delegate types follow from Binding and Kind. Read and Write cast them without a
    /// check, so all of these must be set to agree.
    /// </summary>
    internal Delegate? Getter, Setter;

    /// <summary>
    /// Kept through Reset once made, so test IsSequence, not this field, to learn what the core is.
    /// </summary>
    internal SequenceData? Seq;

    // running list
    internal int Slot = -1;           // index in the system's running list while top-level
    internal bool Hot;                // the slot is stepping it; its elapsed time lives there

    internal TweenCore(TweenSystem sys) => Sys = sys;

    internal TweenExtras Extras => X ??= new TweenExtras();
    /// <summary>
    /// Unsafe.As checks nothing, so this is valid only under a Binding that writes to a transform;
    /// the same goes for Mat and materials.
    /// </summary>
    internal Transform Tr => Unsafe.As<Transform>(Target!);
    internal Material Mat => Unsafe.As<Material>(Target!);
    internal List<SequenceItem> Items => Seq!.Items;

    internal bool Endless => Loops < 0;
    /// <summary>
    /// Leaves out Delay. Three loops of 0.5 s give 1.5; an endless tween gives infinity, so its end
    /// is never reached by comparing times.
    /// </summary>
    internal double FullDuration => Endless ? double.PositiveInfinity : (double)Duration * Math.Max(1, Loops);

    /// <summary>
    /// Puts each setting and play field back to its default for the next use. A new field needs a
    /// line here, or its value leaks into the next tween that gets this core.
    /// </summary>
    internal void Reset()
    {
        Gen++;
        State = TweenState.Pooled;
        IsSequence = false; Parent = null; CreatedFrame = -1;
        Delay = 0; Duration = 0; Loops = 1; LoopType = LoopType.Restart; Ease = Ease.Linear; HasCurve = false;
        SpeedBased = Relative = IsFrom = Unscaled = Paused = false; RotateMode = RotateMode.Shortest;
        Target = null; TargetIsObject = false;
        X?.Clear();
        DelayElapsed = 0; Elapsed = 0; Cycle = -1; CycleStart = 0;
        StartupDone = StartFired = Completed = TargetLost = false;
        Kind = ValueKind.Float; Binding = Binding.Getter;
        From = To = default;
        Getter = Setter = null;
        Seq?.Clear();
        Slot = -1; Hot = false;
    }

    /// <summary>
    /// TargetIsObject must be tested first, because the cast after it is unchecked and the target
    /// can be any object or null.
    /// </summary>
    internal bool TargetDead => TargetIsObject && Unsafe.As<EngineObject>(Target!)._destroyed;

    internal void SetTarget(object? target)
    {
        Target = target;
        TargetIsObject = target is EngineObject;
    }

    /// <summary>
    /// An exception from user code is reported and swallowed here, so the step that raised the
    /// callback carries on.
    /// </summary>
    internal static void Invoke(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Runtime.Report(e, "a tween callback"); }
    }

    // ---------- stepping (top level) ----------

    /// <summary>Advances a top-level tween by <paramref name="dt"/> seconds.</summary>
    internal void Tick(double dt)
    {
        if (DelayElapsed < Delay)
        {
            DelayElapsed += dt;
            // Within Eps of the end the delay counts as over, which spares a whole extra step when
            // float steps add up to a hair less than Delay.
            if (DelayElapsed < Delay - Eps) return;
            // Time left over from the delay goes into play. With Delay 0.5, 0.4 already waited and
            // a step of 0.25, the tween starts 0.15 s in. Max covers an end reached through Eps,
            // where the rest is slightly negative.
            dt = Math.Max(0, DelayElapsed - Delay);
            DelayElapsed = Delay;
        }
        Elapsed += dt;
        // Start-up has to come before this comparison, since a speed-based duration and the length
        // of a sequence are known only after it.
        if (!Endless && Elapsed > FullDurationAfterStartup()) Elapsed = FullDuration;
        Goto(Elapsed, true);
    }

    double FullDurationAfterStartup()
    {
        if (!StartupDone && !IsSequence) Startup();
        else if (!StartupDone) StartupSequence();
        return FullDuration;
    }

    /// <summary>Renders the tween at <paramref name="elapsed"/> seconds since its start (after the delay).</summary>
    internal void Goto(double elapsed, bool callbacks)
    {
        // Runs before OnStart, so the start value is the one in place before that callback changes
        // anything.
        if (IsSequence) { if (!StartupDone) StartupSequence(); }
        else if (!StartupDone) Startup();
        if (callbacks && !StartFired)
        {
            StartFired = true;
            Invoke(X?.OnStart);
            if (State != TweenState.Active) return;
        }

        double d = Duration;
        int cycle; double pos; bool done;
        // A zero length has no fraction to compute, so it finishes at its first render, even when
        // endless. Render then gets 1.0 instead of pos / d.
        if (d <= 0)
        {
            done = true; cycle = Endless ? 0 : Math.Max(1, Loops) - 1; pos = 0;
        }
        else if (!Endless && elapsed >= d * Math.Max(1, Loops) - Eps)
        {
            // The end belongs to the last cycle, not to the start of one more. Three loops of 0.5
            // s at 1.5 give cycle 2 and pos 0.5, where the plain division below would give cycle 3
            // and pos 0.
            done = true; cycle = Math.Max(1, Loops) - 1; pos = d;
            CycleStart = cycle * d;
        }
        else
        {
            done = false;
            double local = elapsed - CycleStart;
            if (Cycle >= 0 && local >= 0 && local < d - Eps)
            {
                // Most steps stay within the cycle they are in.
                cycle = Cycle;
                pos = local;
            }
            else
            {
                // With d = 0.5, elapsed 1.2 gives cycle 2, CycleStart 1.0 and pos 0.2. Eps moves
                // 0.999995 on into cycle 2 as well, and Max then lifts the tiny negative position
                // to 0.
                cycle = (int)Math.Floor((elapsed + Eps) / d);
                CycleStart = cycle * d;
                pos = Math.Max(0, elapsed - CycleStart);
            }
        }

        if (IsSequence) MoveSequence(cycle, pos, done, callbacks);
        else
        {
            // Counts the cycles ended since the last render, leaving out the final one, which is
            // raised below when done. A jump from cycle 0 to the end of three loops gives two here
            // and one there. Going backwards makes it negative and fires nothing.
            int passed = Cycle < 0 ? cycle : cycle - Cycle;
            Cycle = cycle;
            Render(cycle, d <= 0 ? 1.0 : pos / d);
            if (callbacks && X?.OnLoop != null)
                for (int i = 0; i < passed && State == TweenState.Active; i++) Invoke(X?.OnLoop);
        }
        if (State != TweenState.Active) return;
        if (callbacks && X?.OnUpdate != null) { Invoke(X.OnUpdate); if (State != TweenState.Active) return; }
        // Completed stops the end callbacks from firing again when the end is rendered twice. It
        // is set even on a quiet render, and a later render before the end clears it, so a nested
        // tween can complete again in the next cycle of its sequence.
        if (done && !Completed)
        {
            Completed = true;
            if (callbacks)
            {
                // A sequence raises its last OnLoop in MoveSequence, so only value tweens do it
                // here.
                if (!IsSequence && X?.OnLoop != null) Invoke(X.OnLoop);
                if (State == TweenState.Active) Invoke(X?.OnComplete);
            }
        }
        else if (!done) Completed = false;
    }

    // ---------- value tweens ----------

    internal void Startup()
    {
        // Set before the getter is called, so a getter that throws is not asked again by a later
        // step.
        StartupDone = true;
        var current = Read();
        var given = To;
        if (Kind == ValueKind.Quaternion)
        {
            var cq = AsQuat(current); var gq = AsQuat(given);
            var other = Relative ? Quaternion.Normalize(cq * gq) : gq;
            From = IsFrom ? AsVec(other) : current;
            To = IsFrom ? current : AsVec(other);
        }
        else
        {
            // With a current value of 2 and a given value of 5, a plain tween runs 2 to 5, a
            // relative one 2 to 7, From runs 5 to 2, and both together 7 to 2.
            var other = Relative ? current + given : given;
            From = IsFrom ? other : current;
            To = IsFrom ? current : other;
            // Each axis takes the short way round: 350 to 10 differs by -340, which wraps to 20,
            // so To becomes 370. A relative turn is left alone, as wrapping would reduce an offset
            // of 360 to nothing.
            if (Kind == ValueKind.Euler && RotateMode == RotateMode.Shortest && !Relative)
                To = From + new Vector4(Wrap180(To.X - From.X), Wrap180(To.Y - From.Y), Wrap180(To.Z - From.Z), 0);
        }
        // Duration still holds the speed here: a distance of 10 at speed 4 becomes 2.5 s. A speed
        // of zero or less gives length 0, which Goto finishes at once.
        if (SpeedBased)
        {
            var Change = To - From;
            float speed = Duration;
            float distance = Kind switch
            {
                ValueKind.Float => MathF.Abs(Change.X),
                ValueKind.Quaternion => Quat.Angle(AsQuat(From), AsQuat(To)),
                _ => Change.Length(),
            };
            Duration = speed > 0 ? distance / speed : 0f;
        }
        // Shows the start value without waiting for the first render, which may still be a delay
        // away.
        if (IsFrom) Write(From);
    }

    /// <summary>
    /// Brings an angle into the range above -180 up to and including 180. The remainder keeps its
    /// sign in C#, so both sides need a test: -340 becomes 20, and -180 becomes 180.
    /// </summary>
    static float Wrap180(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        else if (a <= -180f) a += 360f;
        return a;
    }

    /// <summary>
    /// The flag decides, not the delegate: SetEase with an Ease clears HasCurve and leaves the old
    /// curve in X.
    /// </summary>
    float EaseValue(float x) => HasCurve ? X!.Curve!(x) : Easing.Evaluate(Ease, x);

    /// <summary>Writes the value at fraction <paramref name="t"/> (0..1) of cycle <paramref name="cycle"/>.</summary>
    internal void Render(int cycle, double t)
    {
        // Odd Yoyo cycles sample the same ease from 1 down to 0, so the way back mirrors the way
        // out.
        bool backwards = LoopType == LoopType.Yoyo && (cycle & 1) == 1;
        float x = (float)(backwards ? 1.0 - t : t);
        float e = EaseValue(x);
        if (Kind == ValueKind.Quaternion)
        {
            Write(AsVec(Quaternion.Slerp(AsQuat(From), AsQuat(To), e)));
            return;
        }
        var start = From;
        var change = To - From;
        // Each Incremental cycle starts where the one before ended. From 0 to 10 in cycle 2 starts
        // at 20, so an eased progress of 0.5 writes 25.
        if (LoopType == LoopType.Incremental && cycle > 0) start += change * cycle;
        Write(start + change * e);
    }

    static Quaternion AsQuat(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    static Vector4 AsVec(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    static Vector4 AsVec(Vector3 v) => new(v, 0);
    static Vector4 AsVec(Color c) => new(c.r, c.g, c.b, c.a);
    static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Fetches the current value for Startup. A single number goes in X whichever axis or channel
    /// it came from, and Write takes it back out of X.
    /// </summary>
    internal Vector4 Read()
    {
        switch (Binding)
        {
            case Binding.Getter:
                return Kind switch
                {
                    ValueKind.Float => new Vector4(Unsafe.As<Func<float>>(Getter!)(), 0, 0, 0),
                    ValueKind.Vector3 => AsVec(Unsafe.As<Func<Vector3>>(Getter!)()),
                    ValueKind.Color => AsVec(Unsafe.As<Func<Color>>(Getter!)()),
                    _ => AsVec(Unsafe.As<Func<Quaternion>>(Getter!)()),
                };
            // A getter or setter taking the target is a Func<T, …> or Action<T, …> with T a class;
            // called as one taking object it runs the same code, with no cast or accessor between.
            case Binding.TargetAccessor:
                return Kind switch
                {
                    ValueKind.Float => new Vector4(Unsafe.As<Func<object, float>>(Getter!)(Target!), 0, 0, 0),
                    ValueKind.Vector3 => AsVec(Unsafe.As<Func<object, Vector3>>(Getter!)(Target!)),
                    _ => AsVec(Unsafe.As<Func<object, Color>>(Getter!)(Target!)),
                };
            case Binding.Position: return AsVec(Tr.position);
            case Binding.LocalPosition: return AsVec(Tr.localPosition);
            case Binding.PositionX: return new Vector4(Tr.position.X, 0, 0, 0);
            case Binding.PositionY: return new Vector4(Tr.position.Y, 0, 0, 0);
            case Binding.PositionZ: return new Vector4(Tr.position.Z, 0, 0, 0);
            case Binding.LocalPositionX: return new Vector4(Tr.localPosition.X, 0, 0, 0);
            case Binding.LocalPositionY: return new Vector4(Tr.localPosition.Y, 0, 0, 0);
            case Binding.LocalPositionZ: return new Vector4(Tr.localPosition.Z, 0, 0, 0);
            case Binding.Rotation: return Kind == ValueKind.Euler ? AsVec(Tr.eulerAngles) : AsVec(Tr.rotation);
            case Binding.LocalRotation: return Kind == ValueKind.Euler ? AsVec(Tr.localEulerAngles) : AsVec(Tr.localRotation);
            case Binding.Scale: return AsVec(Tr.localScale);
            case Binding.ScaleX: return new Vector4(Tr.localScale.X, 0, 0, 0);
            case Binding.ScaleY: return new Vector4(Tr.localScale.Y, 0, 0, 0);
            case Binding.ScaleZ: return new Vector4(Tr.localScale.Z, 0, 0, 0);
            // The material bindings need Property to be set in Extras before start-up.
            case Binding.MaterialColor: return AsVec(Mat.GetColor(X!.Property!));
            case Binding.MaterialAlpha: return new Vector4(Mat.GetColor(X!.Property!).a, 0, 0, 0);
            case Binding.MaterialFloat: return new Vector4(Mat.GetFloat(X!.Property!), 0, 0, 0);
            default: return default;
        }
    }

    /// <summary>
    /// The counterpart of Read: a new Binding needs a case in both, with the same layout in the
    /// Vector4.
    /// </summary>
    internal void Write(Vector4 v)
    {
        switch (Binding)
        {
            case Binding.Getter:
                switch (Kind)
                {
                    case ValueKind.Float: Unsafe.As<Action<float>>(Setter!)(v.X); break;
                    case ValueKind.Vector3: Unsafe.As<Action<Vector3>>(Setter!)(V3(v)); break;
                    case ValueKind.Color: Unsafe.As<Action<Color>>(Setter!)(new Color(v.X, v.Y, v.Z, v.W)); break;
                    default: Unsafe.As<Action<Quaternion>>(Setter!)(AsQuat(v)); break;
                }
                break;
            case Binding.TargetAccessor:
                switch (Kind)
                {
                    case ValueKind.Float: Unsafe.As<Action<object, float>>(Setter!)(Target!, v.X); break;
                    case ValueKind.Vector3: Unsafe.As<Action<object, Vector3>>(Setter!)(Target!, V3(v)); break;
                    default: Unsafe.As<Action<object, Color>>(Setter!)(Target!, new Color(v.X, v.Y, v.Z, v.W)); break;
                }
                break;
            case Binding.Position: Tr.position = V3(v); break;
            case Binding.LocalPosition: Tr.localPosition = V3(v); break;
            // The vector is read afresh at each write and only one axis replaced, so tweens on
            // other axes of the same transform can run at the same time.
            case Binding.PositionX: { var p = Tr.position; p.X = v.X; Tr.position = p; break; }
            case Binding.PositionY: { var p = Tr.position; p.Y = v.X; Tr.position = p; break; }
            case Binding.PositionZ: { var p = Tr.position; p.Z = v.X; Tr.position = p; break; }
            case Binding.LocalPositionX: { var p = Tr.localPosition; p.X = v.X; Tr.localPosition = p; break; }
            case Binding.LocalPositionY: { var p = Tr.localPosition; p.Y = v.X; Tr.localPosition = p; break; }
            case Binding.LocalPositionZ: { var p = Tr.localPosition; p.Z = v.X; Tr.localPosition = p; break; }
            case Binding.Rotation:
                Tr.rotation = Kind == ValueKind.Euler ? Quat.Euler(V3(v)) : AsQuat(v);
                break;
            case Binding.LocalRotation:
                Tr.localRotation = Kind == ValueKind.Euler ? Quat.Euler(V3(v)) : AsQuat(v);
                break;
            case Binding.Scale: Tr.localScale = V3(v); break;
            case Binding.ScaleX: { var s = Tr.localScale; s.X = v.X; Tr.localScale = s; break; }
            case Binding.ScaleY: { var s = Tr.localScale; s.Y = v.X; Tr.localScale = s; break; }
            case Binding.ScaleZ: { var s = Tr.localScale; s.Z = v.X; Tr.localScale = s; break; }
            case Binding.MaterialColor: Mat.SetColor(X!.Property!, new Color(v.X, v.Y, v.Z, v.W)); break;
            // Takes the current colour each time, so changes made to its other channels while the
            // fade runs are kept.
            case Binding.MaterialAlpha: Mat.SetColor(X!.Property!, Mat.GetColor(X!.Property!).WithAlpha(v.X)); break;
            case Binding.MaterialFloat: Mat.SetFloat(X!.Property!, v.X); break;
        }
    }

    // ---------- sequences ----------

    internal void StartupSequence()
    {
        StartupDone = true;
        // Stable sort by start time: items at the same time keep the order they were added in.
        for (int i = 1; i < Items.Count; i++)
        {
            var item = Items[i];
            int j = i - 1;
            // The strict comparison is what keeps equal start times in their order; with >= they
            // would swap.
            while (j >= 0 && Items[j].At > item.At) { Items[j + 1] = Items[j]; j--; }
            Items[j + 1] = item;
        }
        // The length is the latest end of anything in the sequence. If Length is 1.0 and a tween
        // sits at 0.8 with a delay of 0.1 and 0.5 s of play, the result is 1.4.
        double d = Seq!.Length;
        for (int i = 0; i < Items.Count; i++)
        {
            var c = Items[i].Tween;
            if (c != null) d = Math.Max(d, Items[i].At + c.Delay + c.FullDuration);
        }
        Duration = (float)d;
    }

    /// <summary>
    /// Brings the playhead to pos in the wanted cycle, playing out each cycle in between, so a long
    /// step skips no callbacks or nested tweens.
    /// </summary>
    void MoveSequence(int cycle, double pos, bool done, bool callbacks)
    {
        double d = Duration;
        // Starting at -1 rather than 0 lets items placed at time 0 count as crossed in the first
        // move.
        if (Cycle < 0) { Cycle = 0; Seq!.Timeline = -1; }
        if (d <= 0)
        {
            MoveTimeline(Seq!.Timeline, 0, callbacks);
            if (State == TweenState.Active) Seq!.Timeline = 0;
            return;
        }
        while (Cycle < cycle && State == TweenState.Active)
        {
            double end = CycleForward(Cycle) ? d : 0;
            MoveTimeline(Seq!.Timeline, end, callbacks);
            Seq!.Timeline = end;
            if (State != TweenState.Active) return;
            if (callbacks) { Invoke(X?.OnLoop); if (State != TweenState.Active) return; }
            Cycle++;
            // A Yoyo sequence skips the rewind, because its next cycle travels back from where the
            // playhead already is.
            if (LoopType != LoopType.Yoyo)
            {
                // Rewind quietly, then play the next cycle from before its start.
                MoveTimeline(Seq!.Timeline, 0, false);
                Seq!.Timeline = -1;
            }
        }
        if (State != TweenState.Active) return;
        // The ease bends the sequence's time as a whole; nested tweens then apply their own ease
        // on top.
        double x = pos / d;
        if (!CycleForward(cycle)) x = 1 - x;
        double target = d * EaseValue((float)x);
        // Lands exactly on the end whatever the ease returned, so the last items are not missed.
        if (done) target = CycleForward(cycle) ? d : 0;
        MoveTimeline(Seq!.Timeline, target, callbacks);
        if (State == TweenState.Active) Seq!.Timeline = target;
        if (done && callbacks && State == TweenState.Active && !Completed) Invoke(X?.OnLoop);
    }

    bool CycleForward(int cycle) => LoopType != LoopType.Yoyo || (cycle & 1) == 0;

    /// <summary>
    /// A callback fires if it is reached by the new position but wasn't by the old one. Moving 0.9
    /// to 1.0 fires one at 1.0, and 1.0 to 1.1 doesn't repeat it. Turning back at 1.0 doesn't
    /// either, by the mirrored test below.
    /// </summary>
    static bool Reached(double at, double position) => at <= position + Eps;
    static bool ReachedGoingBack(double at, double position) => at >= position - Eps;

    /// <summary>Moves the playhead from <paramref name="from"/> to <paramref name="to"/>, rendering the
    /// nested tweens it passes and firing the callbacks it crosses, in the order of travel.</summary>
    void MoveTimeline(double from, double to, bool callbacks)
    {
        var items = Items;
        if (to >= from)
        {
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                if (it.Tween == null)
                {
                    if (callbacks && Reached(it.At, to) && !Reached(it.At, from))
                    {
                        Invoke(it.Callback);
                        if (State != TweenState.Active) return;
                    }
                    continue;
                }
                var c = it.Tween;
                double start = it.At + c.Delay, full = c.FullDuration;
                // Skips a child that hasn't begun, or that has been rendered and was already over
                // before this move. One passed whole in a single move still gets rendered: start
                // 1, length 0.2, moving 0.9 to 1.5 lands it on its end.
                if (!Reached(start, to) || from >= start + full - Eps && c.Cycle >= 0) continue;
                RenderChild(c, to - start, full, callbacks);
                if (State != TweenState.Active) return;
            }
        }
        else
        {
            // Going back runs last to first, so when two children write the same value, the
            // earlier one writes last and its start value stands.
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var it = items[i];
                if (it.Tween == null)
                {
                    if (callbacks && ReachedGoingBack(it.At, to) && !ReachedGoingBack(it.At, from))
                    {
                        Invoke(it.Callback);
                        if (State != TweenState.Active) return;
                    }
                    continue;
                }
                var c = it.Tween;
                double start = it.At + c.Delay, full = c.FullDuration;
                // Nothing to undo if the playhead was not past the child's start, the child was
                // never rendered, or the move stops at or after its end.
                if (from <= start || c.Cycle < 0 || to >= start + full) continue;
                RenderChild(c, to - start, full, callbacks);
                if (State != TweenState.Active) return;
            }
        }
    }

    /// <summary>
    /// Children are driven by position through Goto, not Tick; their delay is already in the start
    /// time the caller subtracts. One whose target was destroyed is marked and passed over from
    /// then on, while the rest of the sequence plays on.
    /// </summary>
    void RenderChild(TweenCore c, double local, double full, bool callbacks)
    {
        if (c.TargetLost) return;
        if (c.TargetDead) { c.TargetLost = true; return; }
        c.Goto(Math.Clamp(local, 0, full), callbacks);
    }
}
