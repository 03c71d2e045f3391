using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// Frame timings and allocations a host gathers when asked (--stats). The first second of a
/// run is left out of the figures: it holds the loading and the JIT's first passes, which a
/// player sees once, not every frame.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Wall time at the start left out of the figures.</summary>
    public const double WarmUpSeconds = 1.0;

    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly List<float> _frameMs = new(8192);
    long _lastTick = -1;
    long _frames, _steps, _allFrames;
    double _simMs, _drawMs, _uiMs;
    long _frameBytes, _stepBytes;
    double _measuredSeconds;

    long _mark, _markBytes;
    // This frame's parts, and those of the longest frame so far.
    double _curSim, _curDraw, _curUi, _curSwap, _curWait, _worstMs = -1, _worstSim, _worstDraw, _worstUi, _worstSwap;
    long _worstFrame;
    double _firstFrameMs = -1;

    // ---- stalls: frames over the budget after the first second of their scene ----
    /// <summary>A frame slower than this, once its scene has run a second, is a stall the player feels.</summary>
    public const double StallMs = 1000.0 / 30.0;
    /// <summary>A long frame and where its time went: <paramref name="SwapMs"/> is the hand-over of the
    /// finished picture (under software GL the rasteriser's fill work is waited for there),
    /// <paramref name="WaitMs"/> the pacing and event polling before the frame began, and whatever
    /// is left over the work between the parts (pictures uploaded for later panels, sound, input).
    /// <paramref name="GcMs"/> is the garbage collector's pause inside the frame, whichever part it fell in.</summary>
    public readonly record struct Stall(string Scene, double SceneSeconds, double Ms, double SimMs, double DrawMs, double UiMs,
        double SwapMs = 0, double WaitMs = 0, int Steps = 0, double GcMs = 0, int Step = -1)
    {
        public double OtherMs => Math.Max(0, Ms - SimMs - DrawMs - UiMs - SwapMs - WaitMs);
    }
    readonly List<Stall> _stalls = new();
    string _scene = "";
    long _sceneStart = -1;

    /// <summary>The scene the coming frame belongs to (the host says so each frame); a new name starts its clock.</summary>
    public void SceneIs(string name)
    {
        if (_sceneStart >= 0 && name == _scene) return;
        _scene = name;
        _sceneStart = Stopwatch.GetTimestamp();
    }

    readonly float[] _recent = new float[31];
    readonly float[] _sorted = new float[31];
    int _recentAt, _overBudget;

    double RecentMedian()
    {
        int n = Math.Min(_recentAt, _recent.Length);
        if (n == 0) return 0;
        Array.Copy(_recent, _sorted, n);
        Array.Sort(_sorted, 0, n);
        return _sorted[n / 2];
    }

    /// <summary>Frames over <see cref="StallMs"/> after the first second of their scene and over twice
    /// the median of the 31 frames before them, in order.</summary>
    public IReadOnlyList<Stall> Stalls => _stalls;

    /// <summary>Milliseconds from the process's start to the end of its first drawn frame.</summary>
    public double FirstFrameMs => _firstFrameMs;

    /// <summary>Drawn frames counted (after the warm-up).</summary>
    public long Frames => _frames;
    /// <summary>Steps counted (after the warm-up).</summary>
    public long Steps => _steps;

    bool Measuring => _clock.Elapsed.TotalSeconds >= WarmUpSeconds;

    /// <summary>Starts timing a part of the frame; <see cref="EndSim"/>, <see cref="EndDraw"/> or <see cref="EndUi"/> closes it.</summary>
    public void Begin()
    {
        _markBytes = GC.GetAllocatedBytesForCurrentThread();
        _mark = Stopwatch.GetTimestamp();
    }

    double Elapsed(out long bytes)
    {
        long now = Stopwatch.GetTimestamp();
        bytes = GC.GetAllocatedBytesForCurrentThread() - _markBytes;
        return (now - _mark) * 1000.0 / Stopwatch.Frequency;
    }

    public void EndSim(int steps)
    {
        double ms = Elapsed(out long bytes);
        _curSim += ms;
        _curSteps += steps;
        _curSimBytes += bytes;
        if (!Measuring) return;
        _simMs += ms; _steps += steps; _stepBytes += bytes;
    }

    public void EndDraw()
    {
        double ms = Elapsed(out long bytes);
        _curDraw += ms;
        _curFrameBytes += bytes;
        if (!Measuring) return;
        _drawMs += ms; _frameBytes += bytes;
    }

    public void EndUi()
    {
        double ms = Elapsed(out long bytes);
        _curUi += ms;
        _curFrameBytes += bytes;
        if (!Measuring) return;
        _uiMs += ms; _frameBytes += bytes;
    }

    int _curSteps;
    long _curSimBytes, _curFrameBytes;
    // Frames after their scene's first second (steady play: level builds and first showings left
    // out), and how many of them allocated in their steps or in their drawing.
    long _steadyFrames, _steadySimAllocating, _steadyDrawAllocating;
    TimeSpan _lastGc = TimeSpan.FromTicks(-1);
    long _gcStart0 = -1, _gcStart1, _gcStart2;
    TimeSpan _gcStartPause;

    /// <summary>Closes the hand-over of the picture (the swap) opened by <see cref="Begin"/>.</summary>
    public void EndSwap()
    {
        double ms = Elapsed(out _);
        _curSwap += ms;
        if (Measuring) _swapMs += ms;
    }

    /// <summary>Closes the wait for the next frame's turn (pacing and event polling) opened by <see cref="Begin"/>; it counts towards the coming frame.</summary>
    public void EndWait() => _curWait += Elapsed(out _);

    double _swapMs;

    /// <summary>Closes a frame: its time runs from the last call to this one.</summary>
    public void FrameDone()
    {
        long now = Stopwatch.GetTimestamp();
        // The collector's pauses so far: the part of them inside this frame is told with a stall.
        var gc = GC.GetTotalPauseDuration();
        double gcMs = _lastGc < TimeSpan.Zero ? 0 : (gc - _lastGc).TotalMilliseconds;
        _lastGc = gc;
        if (_allFrames++ == 0)
        {
            try { _firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
            catch (InvalidOperationException) { } catch (NotSupportedException) { }
        }
        if (_lastTick >= 0 && _sceneStart >= 0)
        {
            double ms = (now - _lastTick) * 1000.0 / Stopwatch.Frequency;
            double inScene = (_lastTick - _sceneStart) / (double)Stopwatch.Frequency;
            if (inScene >= WarmUpSeconds && Measuring)
            {
                _steadyFrames++;
                if (_curSimBytes > 0) _steadySimAllocating++;
                if (_curFrameBytes > 0) _steadyDrawAllocating++;
            }
            if (inScene >= WarmUpSeconds)
            {
                Keep(_simPeaks, _curSim, inScene);
                Keep(_uiPeaks, _curUi, inScene);
            }
            if (ms > StallMs && inScene >= WarmUpSeconds)
            {
                _overBudget++;
                // Under software GL a frame can be slow from fill alone; a stall stands out from the frames before it.
                if (ms > 2 * RecentMedian() && _stalls.Count < 1000) _stalls.Add(new Stall(_scene, inScene, ms, _curSim, _curDraw, _curUi, _curSwap, _curWait, _curSteps, gcMs, StepNow()));
            }
            _recent[_recentAt++ % _recent.Length] = (float)ms;
        }
        if (_lastTick >= 0 && Measuring)
        {
            if (_gcStart0 < 0)
            {
                _gcStart0 = GC.CollectionCount(0); _gcStart1 = GC.CollectionCount(1); _gcStart2 = GC.CollectionCount(2);
                _gcStartPause = gc;
            }
            double ms = (now - _lastTick) * 1000.0 / Stopwatch.Frequency;
            _frameMs.Add((float)ms);
            if (ms > _worstMs) { _worstMs = ms; _worstSim = _curSim; _worstDraw = _curDraw; _worstUi = _curUi; _worstSwap = _curSwap; _worstFrame = _allFrames; }
            _measuredSeconds += ms / 1000.0;
            _frames++;
        }
        _lastTick = now;
        _curSim = _curDraw = _curUi = _curSwap = _curWait = 0;
        _curSteps = 0;
        _curSimBytes = _curFrameBytes = 0;
    }

    // The longest simulation and interface parts of frames after their scene's first second:
    // under software GL the swap hides them among the fill's stalls, though they are the game's own.
    readonly record struct Peak(string Scene, double SceneSeconds, double Ms, int Step);
    readonly Peak[] _simPeaks = new Peak[3], _uiPeaks = new Peak[3];

    void Keep(Peak[] peaks, double ms, double inScene)
    {
        int low = 0;
        for (int i = 1; i < peaks.Length; i++) if (peaks[i].Ms < peaks[low].Ms) low = i;
        if (ms > peaks[low].Ms) peaks[low] = new Peak(_scene, inScene, ms, StepNow());
    }

    static string Peaks(string what, Peak[] peaks) => $"\nLongest {what} after their scene's first second:" + string.Concat(peaks.Where(p => p.Ms > 0).OrderByDescending(p => p.Ms)
        .Select(p => string.Create(CultureInfo.InvariantCulture, $" {p.Ms:0.0} ms in \"{p.Scene}\" at {p.SceneSeconds:0.00} s (step {p.Step});")));

    public readonly record struct Summary(long Frames, double Fps, double P50Ms, double P95Ms, double MaxMs,
        long AllocPerFrame, long AllocPerStep, double SimMs, double DrawMs, double UiMs);

    public Summary Summarise()
    {
        var sorted = _frameMs.ToArray();
        Array.Sort(sorted);
        double Pct(double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
        long n = Math.Max(1, _frames);
        return new Summary(
            _frames,
            _measuredSeconds > 0 ? _frames / _measuredSeconds : 0,
            Pct(0.5), Pct(0.95), sorted.Length == 0 ? 0 : sorted[^1],
            _frameBytes / n,
            _steps > 0 ? _stepBytes / _steps : 0,
            _simMs / n, _drawMs / n, _uiMs / n);
    }

    /// <summary>The figures for a person, then the one line a script reads.</summary>
    public string Report()
    {
        var s = Summarise();
        long n = Math.Max(1, _frames);
        var c = CultureInfo.InvariantCulture;
        string text = string.Create(c, $"""
            Frames: {s.Frames} measured (the first {WarmUpSeconds:0} s left out), {s.Fps:0.0} fps
            Frame time: median {s.P50Ms:0.00} ms, 95th percentile {s.P95Ms:0.00} ms, longest {s.MaxMs:0.00} ms
            Allocated: {s.AllocPerFrame} B per drawn frame, {s.AllocPerStep} B per step (scene changes included)
            After their scene's first second: {_steadySimAllocating} of {_steadyFrames} frames allocated in their steps, {_steadyDrawAllocating} in their drawing
            Time per frame: simulation {s.SimMs:0.000} ms, drawing {s.DrawMs:0.000} ms, interface {s.UiMs:0.000} ms
            Longest frame: number {_worstFrame}, simulation {_worstSim:0.0} ms, drawing {_worstDraw:0.0} ms, interface {_worstUi:0.0} ms, swap {_worstSwap:0.0} ms
            Swap per frame: {_swapMs / n:0.000} ms
            Collections: {GcLine()}
            First frame: {_firstFrameMs:0} ms after the start
            """);
        if (_sceneStart >= 0)
        {
            text += string.Create(c, $"\nFrames over {StallMs:0.0} ms after the first second of their scene: {_overBudget}; stalls (also over twice the median of the frames before): {_stalls.Count}");
            if (_stalls.Count > 0)
            {
                // Which part of the frame each stall spent most in: where to look first.
                var parts = new int[6];
                foreach (var st in _stalls) parts[MainPart(st)]++;
                text += string.Create(c, $"\nStalls by their largest part: simulation {parts[0]}, drawing {parts[1]}, interface {parts[2]}, swap {parts[3]}, wait {parts[4]}, other {parts[5]}");
            }
            // The ten longest, with where their time went; then the others that the swap (the
            // rasteriser's fill under software GL) did not lead: those are the game's own to mend.
            var longest = _stalls.OrderByDescending(x => x.Ms).Take(10).ToList();
            foreach (var st in longest) text += Line(st);
            var own = _stalls.Where(x => MainPart(x) != 3 && !longest.Contains(x)).Take(40).ToList();
            if (own.Count > 0)
            {
                text += "\nOther stalls not led by the swap, in order:";
                foreach (var st in own) text += Line(st);
            }
        }
        if (_sceneStart >= 0) text += Peaks("simulation parts", _simPeaks) + Peaks("interface parts", _uiPeaks);
        var marks = StartupMarks.Report();
        if (marks.Length > 0) text += "\nStart-up (ms after the start): " + marks;
        return text + "\n" + StatsLine(s);
    }

    // The step count the log's lines carry, to find what the game did around a stall.
    static int StepNow() => Runtime.Current != null ? Time.frameCount : -1;

    static string Line(Stall st) => string.Create(CultureInfo.InvariantCulture,
        $"\n  {st.Ms:0.0} ms in \"{st.Scene}\" at {st.SceneSeconds:0.00} s (step {st.Step}): simulation {st.SimMs:0.0} ({st.Steps} steps), drawing {st.DrawMs:0.0}, interface {st.UiMs:0.0}, swap {st.SwapMs:0.0}, wait {st.WaitMs:0.0}, other {st.OtherMs:0.0}{(st.GcMs >= 0.05 ? $"; collector pause {st.GcMs:0.0}" : "")}");

    string GcLine()
    {
        if (_gcStart0 < 0) return "none measured";
        long g0 = GC.CollectionCount(0) - _gcStart0, g1 = GC.CollectionCount(1) - _gcStart1, g2 = GC.CollectionCount(2) - _gcStart2;
        double pause = (GC.GetTotalPauseDuration() - _gcStartPause).TotalMilliseconds;
        return string.Create(CultureInfo.InvariantCulture, $"{g0} (of them {g1} of the middle generation, {g2} full), paused {pause:0.0} ms in all");
    }

    /// <summary>0 simulation, 1 drawing, 2 interface, 3 swap, 4 wait, 5 other: the largest part of a stall.</summary>
    public static int MainPart(Stall st)
    {
        Span<double> v = stackalloc double[] { st.SimMs, st.DrawMs, st.UiMs, st.SwapMs, st.WaitMs, st.OtherMs };
        int best = 0;
        for (int i = 1; i < v.Length; i++) if (v[i] > v[best]) best = i;
        return best;
    }

    public static string StatsLine(Summary s) => string.Create(CultureInfo.InvariantCulture,
        $"STATS frames={s.Frames} fps={s.Fps:0.0} p50_ms={s.P50Ms:0.00} p95_ms={s.P95Ms:0.00} max_ms={s.MaxMs:0.00} alloc_frame_b={s.AllocPerFrame} alloc_step_b={s.AllocPerStep} sim_ms={s.SimMs:0.000} draw_ms={s.DrawMs:0.000} ui_ms={s.UiMs:0.000}");
}
