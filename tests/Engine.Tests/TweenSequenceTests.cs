/*
 * Checks how sequences lay tweens, intervals and callbacks on one timeline and play them. Each
 * test builds a sequence in a TestWorld, steps it, and compares values or the frame numbers logged
 * by callbacks. A step is 1/60 s at normal time scale, so a time in seconds times 60 gives the
 * expected frame; two tests raise timeScale to pass many events in one step. The later tests cover
 * loops, nesting, delays, killing, destroyed objects, refused changes and pooling.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class TweenSequenceTests
{
    [Fact]
    public void Append_plays_one_after_the_other_and_Join_alongside()
    {
        using var w = new TestWorld();
        var tr = w.Make().transform;
        var other = w.Make("other").transform;
        int completedAt = -1;
        // The joined tween starts with the one appended before it, and the next Append waits for
        // the first to end. The timeline is therefore 0 to 0.5 s for x and 0.5 to 1 s for y,
        // completing on frame 60.
        Tween.NewSequence()
            .Append(tr.TweenMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .Join(other.TweenMoveX(2f, 0.25f).SetEase(Ease.Linear))
            .Append(tr.TweenMoveY(1f, 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => completedAt = w.Frame);

        w.Step(15);
        // 15 steps are 0.25 s: half of the first move, and the whole of the shorter joined one.
        Assert.Equal(0.5f, tr.position.X, 4);
        Assert.Equal(2f, other.position.X, 4);
        w.Step(15);
        Assert.Equal(new Vector3(1, 0, 0), tr.position);
        w.Step(15);
        Assert.Equal(0.5f, tr.position.Y, 4);
        w.Step(15);
        Assert.Equal(60, completedAt);
        Assert.Equal(new Vector3(1, 1, 0), tr.position);
    }

    [Fact]
    public void Insert_places_a_tween_at_a_time_and_the_sequence_lasts_to_the_last_end()
    {
        using var w = new TestWorld();
        float a = 0, b = 0;
        var s = Tween.NewSequence()
            .Append(Tween.To(() => a, x => a = x, 1f, 0.5f).SetEase(Ease.Linear))
            .Insert(0.75f, Tween.To(() => b, x => b = x, 1f, 0.5f).SetEase(Ease.Linear));
        // The length is the latest end, 0.75 + 0.5 = 1.25 s, and includes the gap between the two
        // tweens.
        Assert.Equal(1.25f, s.Duration, 5);
        w.Step(45);
        Assert.Equal(1f, a);
        Assert.Equal(0f, b, 4);
        w.Step(15);
        Assert.Equal(0.5f, b, 4);
        w.Step(15);
        Assert.Equal(1f, b);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void A_nested_tween_reads_its_start_value_when_the_sequence_reaches_it()
    {
        using var w = new TestWorld();
        var tr = w.Make().transform;
        Tween.NewSequence()
            .AppendInterval(0.5f)
            .Append(tr.TweenMoveX(10f, 0.5f).SetEase(Ease.Linear));
        w.Step(10);
        // Moved while the interval is still running. The tween must start from 6, so half way to
        // 10 is 8; a start value read when the sequence was built would give 5.
        tr.position = new Vector3(6, 0, 0);
        w.Step(35); // half way through the move
        Assert.Equal(8f, tr.position.X, 3);
    }

    [Theory]
    [InlineData(0.3f, 18)]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 30)]
    public void An_interval_then_a_callback_fires_once_when_the_interval_ends(float wait, int frame)
    {
        using var w = new TestWorld();
        var fired = new List<int>();
        Tween.NewSequence().AppendInterval(wait).AppendCallback(() => fired.Add(w.Frame));
        w.Step(200);
        // The frame is the wait times 60, for example 0.3 * 60 = 18. Collecting frames in a list
        // catches a second firing as well as one that is a step late through rounding.
        Assert.Equal(new[] { frame }, fired);
    }

    [Fact]
    public void After_calls_back_once_after_the_given_time()
    {
        using var w = new TestWorld();
        int at = -1, count = 0;
        Tween.After(0.25f, () => { at = w.Frame; count++; });
        w.Step(100);
        Assert.Equal(15, at);
        Assert.Equal(1, count);
    }

    [Fact]
    public void Callbacks_passed_in_one_step_fire_once_each_in_time_order_between_the_tweens()
    {
        using var w = new TestWorld();
        var tr = w.Make().transform;
        var log = new List<string>();
        // The callbacks are added out of time order on purpose. The move ends at 0.5 s and the
        // interval at 0.7 s, so the log must be sorted by time, and "x=1" shows that the tween
        // reached its end before the callback placed there ran.
        Tween.NewSequence()
            .InsertCallback(0.3f, () => log.Add("0.3"))
            .Append(tr.TweenMoveX(1f, 0.5f))
            .AppendCallback(() => log.Add($"x={tr.position.X}"))
            .InsertCallback(0.1f, () => log.Add("0.1"))
            .InsertCallback(0f, () => log.Add("0"))
            .AppendInterval(0.2f)
            .AppendCallback(() => log.Add("end"))
            .OnComplete(() => log.Add("complete"));
        w.Rt.Time.timeScale = 60f; // one second per step: everything passes at once
        w.Step(3);
        Assert.Equal(new[] { "0", "0.1", "0.3", "x=1", "end", "complete" }, log);
    }

    [Fact]
    public void Callbacks_at_the_same_time_keep_the_order_they_were_added_in()
    {
        using var w = new TestWorld();
        var log = new List<int>();
        var s = Tween.NewSequence();
        // The copy k is needed because the lambdas share the loop variable i, and would all log 5
        // after the loop.
        for (int i = 0; i < 5; i++) { int k = i; s.InsertCallback(0.2f, () => log.Add(k)); }
        w.Step(30);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, log);
    }

    [Fact]
    public void A_looping_sequence_fires_its_callbacks_once_per_loop_and_restarts_its_tweens()
    {
        using var w = new TestWorld();
        float v = 0;
        var fired = new List<int>();
        int completes = 0;
        Tween.NewSequence()
            .Append(Tween.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => fired.Add(w.Frame))
            .SetLoops(3)
            .OnComplete(() => completes++);
        w.Step(45);
        Assert.Equal(0.5f, v, 4); // second loop, half way again
        w.Step(100);
        // The callback sits at the end of a 0.5 s loop, so it fires every 30 frames. OnComplete
        // waits for the last loop and runs once.
        Assert.Equal(new[] { 30, 60, 90 }, fired);
        Assert.Equal(1, completes);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void A_big_step_over_several_loops_still_fires_each_callback_once_per_loop()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        Tween.NewSequence()
            .AppendCallback(() => log.Add("a"))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("b"))
            .SetLoops(3)
            .OnComplete(() => log.Add("done"));
        w.Rt.Time.timeScale = 120f; // two seconds in one step
        w.Step();
        // One loop lasts 0.25 s, so three loops fit in the single step. The callback at time 0
        // must fire again at each restart, and completion comes last.
        Assert.Equal(new[] { "a", "b", "a", "b", "a", "b", "done" }, log);
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_and_passes_its_callbacks_on_the_way_back_too()
    {
        using var w = new TestWorld();
        float v = 0;
        var fired = new List<int>();
        Tween.NewSequence()
            .Append(Tween.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => fired.Add(w.Frame))
            .SetLoops(2, LoopType.Yoyo);
        w.Step(45);
        Assert.Equal(0.5f, v, 4);
        w.Step(30);
        // The callback at 0.25 s is passed on frame 15. Playback turns at frame 30 and passes the
        // same point going back on frame 45, then ends at 0 on frame 60.
        Assert.Equal(new[] { 15, 45 }, fired);
        Assert.Equal(0f, v);
    }

    [Fact]
    public void Sequences_nest()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        var inner = Tween.NewSequence()
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add($"inner {w.Frame}"));
        Tween.NewSequence()
            .AppendInterval(0.5f)
            .Append(inner)
            .AppendCallback(() => log.Add($"outer {w.Frame}"));
        w.Step(100);
        // The inner sequence starts at 0.5 s and its callback comes 0.25 s later, at 0.75 s or
        // frame 45. The outer callback falls at the same time but must follow the nested one.
        Assert.Equal(new[] { "inner 45", "outer 45" }, log);
    }

    [Fact]
    public void A_delayed_sequence_starts_late_and_a_delay_inside_one_shifts_its_tween()
    {
        using var w = new TestWorld();
        float v = 0;
        int doneAt = -1;
        // The two delays add up: the value starts to move at 0.5 + 0.25 = 0.75 s, frame 45, is
        // half way at frame 60 and ends at frame 75.
        Tween.NewSequence()
            .Append(Tween.To(() => v, x => v = x, 1f, 0.5f).SetDelay(0.25f).SetEase(Ease.Linear))
            .SetDelay(0.5f)
            .OnComplete(() => doneAt = w.Frame);
        w.Step(45);
        Assert.Equal(0f, v, 4);
        w.Step(15);
        Assert.Equal(0.5f, v, 4);
        w.Step(100);
        Assert.Equal(75, doneAt);
    }

    [Fact]
    public void Killing_a_sequence_with_complete_fires_what_is_left_once_and_without_does_not()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        float v = 0;
        var s1 = Tween.NewSequence()
            .AppendCallback(() => log.Add("s1 start"))
            .Append(Tween.To(() => v, x => v = x, 1f, 1f))
            .AppendCallback(() => log.Add("s1 end"))
            .OnComplete(() => log.Add("s1 complete"));
        var s2 = Tween.NewSequence()
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("s2 end"))
            .OnComplete(() => log.Add("s2 complete"))
            .OnKill(() => log.Add("s2 kill"));
        w.Step(10);
        // Completing runs what is still ahead, the end callback and OnComplete, and sets v to its
        // end value, without repeating "s1 start". The plain kill of s2 runs OnKill alone.
        s1.Kill(complete: true);
        s2.Kill();
        w.Step(100);
        Assert.Equal(new[] { "s1 start", "s1 end", "s1 complete", "s2 kill" }, log);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void A_sequence_can_kill_itself_from_a_callback()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        // Assigned first because the callback captures s, and the compiler rejects a captured
        // local that has no value yet.
        Sequence s = default;
        s = Tween.NewSequence()
            .AppendCallback(() => log.Add("a"))
            .AppendCallback(() => { log.Add("b"); s.Kill(); })
            .AppendCallback(() => log.Add("c"));
        w.Step(5);
        // The three callbacks share time 0 and would run in one step, so the kill must take effect
        // in the middle of that step to stop "c".
        Assert.Equal(new[] { "a", "b" }, log);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_is_skipped_and_the_sequence_goes_on()
    {
        using var w = new TestWorld();
        var go = w.Make();
        bool called = false;
        var s = Tween.NewSequence()
            .Append(go.transform.TweenMoveX(3f, 0.5f))
            .AppendCallback(() => called = true);
        w.Step(5);
        // Destroyed during the move. Only the tween loses its object; the sequence has no target
        // of its own, so it keeps its timing, reaches the callback and logs no error.
        EngineObject.Destroy(go);
        w.Step(60);
        Assert.True(called);
        Assert.False(s.IsActive);
        Assert.Equal(0, w.Errors);
    }

    [Fact]
    public void A_sequence_bound_to_a_destroyed_target_dies_without_its_callbacks()
    {
        using var w = new TestWorld();
        var go = w.Make();
        bool called = false;
        // SetTarget ties the whole sequence to the object, so destroying it ends the sequence
        // before the callback at 0.5 s.
        Tween.NewSequence().AppendInterval(0.5f).AppendCallback(() => called = true).SetTarget(go);
        w.Step(5);
        EngineObject.Destroy(go);
        w.Step(60);
        Assert.False(called);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_started_sequence_takes_no_more_and_a_tween_goes_into_one_sequence_only()
    {
        using var w = new TestWorld();
        float v = 0;
        var t = Tween.To(() => v, x => v = x, 1f, 0.5f);
        var s1 = Tween.NewSequence().Append(t);
        // The tween already belongs to s1, so this Append is refused and s2 keeps a duration of 0.
        var s2 = Tween.NewSequence().Append(t);
        Assert.Equal(0.5f, s1.Duration, 5);
        Assert.Equal(0f, s2.Duration);
        w.Step();
        // The step above started s1, so its timeline is fixed and the extra 5 s are not added.
        s1.AppendInterval(5f);
        Assert.Equal(0.5f, s1.Duration, 5);
        t.Kill(); // nested: only the sequence can be killed
        w.Step(40);
        Assert.Equal(1f, v);
        // One warning for each refused call: the second Append, the late AppendInterval and the
        // Kill of a nested tween.
        Assert.Equal(3, w.Rt.Logger.Count("", LogLevel.Warning));
    }

    [Fact]
    public void Pooled_sequences_and_their_tweens_come_back_clean()
    {
        using var w = new TestWorld();
        // The rounds share one world, so later ones can reuse pooled objects. A leftover value,
        // position or callback would show up in v or calls.
        for (int round = 0; round < 3; round++)
        {
            float v = 0;
            int calls = 0;
            Tween.NewSequence()
                .Append(Tween.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear))
                .AppendCallback(() => calls++);
            w.Step(15);
            Assert.Equal(0.5f, v, 3);
            w.Step(20);
            Assert.Equal(1f, v);
            Assert.Equal(1, calls);
        }
        // A round uses one sequence and one tween. Two pooled objects after three rounds show that
        // they were reused and not made anew.
        Assert.Equal(2, w.Rt.Tweens.PooledCount);
    }
}
