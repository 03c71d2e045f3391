/*
 * Checks the public behaviour of tweens by starting them in a fresh TestWorld, stepping it by hand
 * and reading back values, callbacks and handles. A step is 1/60 of a second at normal time scale,
 * so a one-second tween takes 60 steps, and the step counts and expected values follow from that.
 * Tween.To and Tween.ActiveCount work on the runtime that is current on the thread, which is why
 * each test creates its world before any tween. Values in mid-flight are mostly compared with a
 * tolerance, and many end values exactly, because a finished tween must land on its end value.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class TweenTests
{
    sealed class Box { public float Value; }

    /// <summary>
    /// Starts its tween from inside a step, which a test body cannot do by itself. It also serves
    /// as a component target that dies with its object.
    /// </summary>
    sealed class StartsTweenInStart : Behaviour
    {
        public Box Box = new();
        /// <summary>
        /// Stays -1 until the tween completes, so a missing completion cannot pass for a frame
        /// number.
        /// </summary>
        public int CompletedAt = -1;
        protected override void Start() =>
            Tween.To(Box, static b => b.Value, static (b, v) => b.Value = v, 1f, 1f).OnComplete(() => CompletedAt = Time.frameCount);
    }

    /// <summary>
    /// Steps are duration times 60. Values such as 0.1 and 0.3 have no exact float form, so these
    /// rows catch a tween that ends one step late through rounding.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 30)]
    [InlineData(0.25f, 15)]
    [InlineData(0.3f, 18)]
    [InlineData(0.1f, 6)]
    [InlineData(2f, 120)]
    public void A_tween_ends_on_the_step_its_duration_runs_out_at_its_end_value(float duration, int steps)
    {
        using var w = new TestWorld();
        float v = 0;
        int completedAt = -1;
        var t = Tween.To(() => v, x => v = x, 10f, duration).SetEase(Ease.Linear).OnComplete(() => completedAt = w.Frame);

        // Stops one step short to prove that the tween does not end early either.
        w.Step(steps - 1);
        Assert.True(t.IsActive);
        Assert.True(v < 10f, $"value {v} one step early");
        w.Step();
        Assert.Equal(10f, v);
        Assert.Equal(steps, completedAt);
        Assert.False(t.IsActive);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_tween_started_during_a_step_first_moves_on_the_next_and_lasts_its_full_duration()
    {
        using var w = new TestWorld();
        var b = w.Make<StartsTweenInStart>();
        w.Step(); // Start runs here and creates the tween
        Assert.Equal(0f, b.Box.Value);
        w.Step(59);
        Assert.True(b.Box.Value is > 0f and < 1f);
        w.Step();
        // One step to run Start, then 60 steps of movement.
        Assert.Equal(61, b.CompletedAt);
        Assert.Equal(1f, b.Box.Value);
    }

    [Fact]
    public void The_default_ease_is_OutQuad()
    {
        using var w = new TestWorld();
        Assert.Equal(Ease.OutQuad, Tween.DefaultEase);
        var tr = w.Make().transform;
        tr.TweenMoveX(1f, 1f);
        w.Step(30);
        // Halfway, OutQuad gives 1 - 0.5 * 0.5 = 0.75, where a linear ease would give 0.5.
        Assert.Equal(0.75f, tr.position.X, 4);
    }

    [Fact]
    public void Values_in_between_follow_the_ease()
    {
        using var w = new TestWorld();
        float lin = 0, cubic = 0;
        Tween.To(() => lin, x => lin = x, 8f, 1f).SetEase(Ease.Linear);
        Tween.To(() => cubic, x => cubic = x, 8f, 1f).SetEase(Ease.InCubic);
        // 15 of 60 steps is a quarter: linear gives 8 * 0.25 = 2, and InCubic gives 8 * 0.015625 =
        // 0.125.
        w.Step(15);
        Assert.Equal(2f, lin, 4);
        Assert.Equal(8f * 0.25f * 0.25f * 0.25f, cubic, 4);
    }

    /// <summary>
    /// On an inner boundary Restart already shows the next cycle's start, so step 60 gives 0, while
    /// the last boundary at 180 keeps 1. Yoyo at 75 is 15 steps into its way back, giving 0.75. At
    /// 630, ten cycles are done and the eleventh runs forward, giving 0.5. Incremental at 90 adds
    /// half a cycle to one finished cycle, giving 1.5.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 60, 0f, true)]
    [InlineData(LoopType.Restart, 3, 90, 0.5f, true)]
    [InlineData(LoopType.Restart, 3, 180, 1f, false)]
    [InlineData(LoopType.Yoyo, 2, 75, 0.75f, true)]
    [InlineData(LoopType.Yoyo, 2, 120, 0f, false)]
    [InlineData(LoopType.Yoyo, 3, 180, 1f, false)]
    [InlineData(LoopType.Incremental, 3, 90, 1.5f, true)]
    [InlineData(LoopType.Incremental, 3, 180, 3f, false)]
    [InlineData(LoopType.Yoyo, -1, 630, 0.5f, true)]
    [InlineData(LoopType.Restart, -1, 615, 0.25f, true)]
    public void Loops_repeat_by_their_type(LoopType type, int loops, int steps, float expected, bool stillActive)
    {
        using var w = new TestWorld();
        float v = 0;
        var t = Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        w.Step(steps);
        Assert.Equal(expected, v, 3);
        Assert.Equal(stillActive, t.IsActive);
    }

    [Fact]
    public void Loop_and_complete_callbacks_fire_once_per_cycle_and_once_at_the_end()
    {
        using var w = new TestWorld();
        float v = 0;
        var log = new List<string>();
        Tween.To(() => v, x => v = x, 1f, 0.5f).SetLoops(3, LoopType.Yoyo)
            .OnStart(() => log.Add($"start {w.Frame}"))
            .OnLoop(() => log.Add($"loop {w.Frame}"))
            .OnComplete(() => log.Add($"complete {w.Frame}"))
            .OnKill(() => log.Add($"kill {w.Frame}"));
        w.Step(200);
        // OnStart waits for the first step instead of firing at creation. The last cycle reports
        // its loop too, and within frame 90 the order is loop, complete, kill.
        Assert.Equal(new[] { "start 1", "loop 30", "loop 60", "loop 90", "complete 90", "kill 90" }, log);
        // Three yoyo cycles are forward, back, forward, so the end is 1.
        Assert.Equal(1f, v);
    }

    [Fact]
    public void A_big_step_passes_several_cycles_and_counts_each()
    {
        using var w = new TestWorld();
        float v = 0;
        int loops = 0, completes = 0;
        // Five cycles of 0.1 seconds fill the half-second step exactly, so all of them, and the
        // completion, must happen in that single step.
        Tween.To(() => v, x => v = x, 1f, 0.1f).SetLoops(5).OnLoop(() => loops++).OnComplete(() => completes++);
        w.Rt.Time.timeScale = 30f; // half a second per step
        w.Step();
        Assert.Equal(5, loops);
        Assert.Equal(1, completes);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void OnUpdate_runs_every_step_the_tween_moves()
    {
        using var w = new TestWorld();
        float v = 0;
        int updates = 0;
        Tween.To(() => v, x => v = x, 1f, 1f).SetDelay(0.5f).OnUpdate(() => updates++);
        // Runs far past the end at step 90, so updates fired by a finished tween would spoil the
        // count.
        w.Step(200);
        // 30 steps of delay, the step the delay runs out (rendered at the start), then 60 steps of play.
        Assert.Equal(61, updates);
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_start_value_is_read_when_it_runs_out()
    {
        using var w = new TestWorld();
        var tr = w.Make().transform;
        int completedAt = -1;
        tr.TweenMoveX(10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear).OnComplete(() => completedAt = w.Frame);
        w.Step(10);
        Assert.Equal(0f, tr.position.X);
        tr.position = new Vector3(4, 0, 0); // moved during the delay: the tween starts from here
        // Brings the world to step 30, where the delay runs out and the start value 4 is read.
        w.Step(20);
        Assert.Equal(4f, tr.position.X, 4);
        w.Step(30);
        // Halfway from 4 to 10 is 7; a start value read at creation would give 5.
        Assert.Equal(7f, tr.position.X, 3);
        w.Step(30);
        Assert.Equal(90, completedAt);
        Assert.Equal(10f, tr.position.X);
    }

    /// <summary>
    /// The distance is 10 along Z, so speed 5 takes 2 seconds, or 120 steps.
    /// </summary>
    [Theory]
    [InlineData(5f, 120)]
    [InlineData(10f, 60)]
    [InlineData(20f, 30)]
    public void A_speed_based_tween_takes_distance_over_speed(float speed, int steps)
    {
        using var w = new TestWorld();
        var tr = w.Make().transform;
        tr.position = new Vector3(1, 2, 3);
        int completedAt = -1;
        // SetSpeedBased turns the second argument of TweenMove from a duration into a speed in
        // units per second.
        var t = tr.TweenMove(new Vector3(1, 2, 13), speed).SetSpeedBased().SetEase(Ease.Linear).OnComplete(() => completedAt = w.Frame);
        w.Step();
        // Read after the first step, when the start position and so the distance is known. That
        // step also moves speed / 60 units.
        Assert.Equal(10f / speed, t.Duration, 4);
        Assert.Equal(3f + speed / 60f, tr.position.Z, 3);
        w.Step(200);
        Assert.Equal(steps, completedAt);
        Assert.Equal(new Vector3(1, 2, 13), tr.position);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_Kill_with_complete_jumps_to_the_end()
    {
        using var w = new TestWorld();
        float a = 0, b = 0;
        var log = new List<string>();
        var ta = Tween.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("a complete")).OnKill(() => log.Add("a kill"));
        var tb = Tween.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("b complete")).OnKill(() => log.Add("b kill"));
        w.Step(30);
        // A plain Kill leaves the value at 0.5 and fires only OnKill. With complete set, the end
        // value is written and OnComplete fires before OnKill.
        ta.Kill();
        tb.Kill(complete: true);
        Assert.Equal(0.5f, a, 4);
        Assert.Equal(1f, b);
        Assert.Equal(new[] { "a kill", "b complete", "b kill" }, log);
        w.Step(60);
        Assert.Equal(0.5f, a, 4);
        Assert.Equal(3, log.Count);
        // Killing through a dead handle does nothing, even when completion is asked for: no
        // callback is added to the log.
        ta.Kill(true);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_dies_quietly()
    {
        using var w = new TestWorld();
        var go = w.Make();
        bool completed = false, killed = false;
        var t = go.transform.TweenMove(new Vector3(5, 0, 0), 1f).OnComplete(() => completed = true).OnKill(() => killed = true);
        // Its own Start tween targets a plain Box and lasts one second, so it finishes within the
        // steps below; the zero ActiveCount depends on that.
        var box = go.AddComponent<StartsTweenInStart>();
        var bound = Tween.To(box, static b => b.Box.Value, static (b, v) => b.Box.Value = v, 3f, 1f);
        w.Step(10);
        EngineObject.Destroy(go);
        w.Step(100); // rethrowing runtime: any exception would fail here
        Assert.False(t.IsActive);
        Assert.False(bound.IsActive);
        Assert.False(completed);
        // Death by a destroyed target skips OnKill as well as OnComplete, unlike an explicit Kill.
        Assert.False(killed);
        Assert.Equal(0, Tween.ActiveCount);
        Assert.Equal(0, w.Errors);
    }

    [Fact]
    public void Kill_by_target_kills_only_that_targets_tweens()
    {
        using var w = new TestWorld();
        var a = w.Make("a").transform;
        var b = w.Make("b").transform;
        a.TweenMoveX(1f, 1f);
        a.TweenScale(2f, 1f);
        var tb = b.TweenMoveX(1f, 1f);
        w.Step(10);
        Assert.True(Tween.IsTweening(a));
        // Returns the number of tweens killed, here the move and the scale on the same transform.
        Assert.Equal(2, a.KillTweens());
        Assert.False(Tween.IsTweening(a));
        Assert.True(tb.IsActive);
        float ax = a.position.X;
        w.Step(60);
        // Exact equality, since not even one further write is allowed after the kill.
        Assert.Equal(ax, a.position.X);
        Assert.Equal(1f, b.position.X);
    }

    [Fact]
    public void Pause_freezes_and_Play_resumes()
    {
        using var w = new TestWorld();
        float v = 0;
        int completedAt = -1;
        var t = Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completedAt = w.Frame);
        w.Step(30);
        t.Pause();
        Assert.True(t.IsPaused);
        w.Step(30);
        Assert.Equal(0.5f, v, 4);
        t.Play();
        w.Step(60);
        // 30 steps played, 30 paused and 30 more played; the paused ones add nothing to the
        // tween's own time.
        Assert.Equal(90, completedAt);
    }

    [Fact]
    public void An_unscaled_tween_runs_while_game_time_is_stopped()
    {
        using var w = new TestWorld();
        float scaled = 0, unscaled = 0;
        int doneAt = -1;
        Tween.To(() => scaled, x => scaled = x, 1f, 1f);
        Tween.To(() => unscaled, x => unscaled = x, 1f, 1f).SetUnscaledTime().OnComplete(() => doneAt = w.Frame);
        // Set before the first step, so the scaled tween must not move at all while the unscaled
        // one still ends on step 60.
        w.Rt.Time.timeScale = 0f;
        w.Step(60);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
        Assert.Equal(60, doneAt);
    }

    /// <summary>
    /// Shortest treats 270 as -90 and is at -45 halfway; Exact travels the full 270 and is at 135.
    /// Exact 720 is at 360 halfway, which reads as 0.
    /// </summary>
    [Theory]
    [InlineData(90f, RotateMode.Shortest, 45f)]
    [InlineData(270f, RotateMode.Shortest, -45f)]
    [InlineData(270f, RotateMode.Exact, 135f)]
    [InlineData(-90f, RotateMode.Shortest, -45f)]
    [InlineData(720f, RotateMode.Exact, 0f)]
    public void Euler_rotation_goes_the_way_its_mode_says(float endYaw, RotateMode mode, float yawAtHalf)
    {
        using var w = new TestWorld();
        var tr = w.Make().transform;
        tr.TweenRotate(new Vector3(0, endYaw, 0), 1f, mode).SetEase(Ease.Linear);
        w.Step(30);
        // DeltaAngle compares around the circle, so -45 and 315 count as the same yaw.
        Assert.Equal(0f, Mathf.DeltaAngle(yawAtHalf, tr.eulerAngles.Y), 2);
        w.Step(30);
        Assert.Equal(0f, Mathf.DeltaAngle(endYaw, tr.eulerAngles.Y), 2);
    }

    [Fact]
    public void A_720_degree_exact_spin_passes_the_half_turns()
    {
        using var w = new TestWorld();
        var tr = w.Make().transform;
        tr.TweenRotate(new Vector3(0, 720, 0), 1f, RotateMode.Exact).SetEase(Ease.Linear);
        w.Step(15); // a quarter of the way: 180 degrees
        // Half a turn can read as 180 or -180, hence the absolute value. This catches a spin that
        // never moves, which would look right at the half and the end of a 720 degree turn.
        Assert.Equal(180f, MathF.Abs(Mathf.DeltaAngle(0, tr.eulerAngles.Y)), 1);
    }

    [Fact]
    public void Local_and_quaternion_rotations_write_what_they_say()
    {
        using var w = new TestWorld();
        var parent = w.Make("parent").transform;
        parent.rotation = Quat.Euler(0, 90, 0);
        var child = new GameObject("child", parent).transform;
        child.TweenLocalRotate(new Vector3(0, 90, 0), 1f);
        var free = w.Make("free").transform;
        free.TweenRotate(Quat.Euler(90, 0, 0), 1f).SetEase(Ease.Linear);
        w.Step(30);
        // Half of a 90 degree turn lies 45 degrees from the identity.
        Assert.Equal(45f, Quat.Angle(free.rotation, Quaternion.Identity), 2);
        w.Step(30);
        Assert.Equal(0f, Quat.Angle(child.localRotation, Quat.Euler(0, 90, 0)), 2);
        // The parent's 90 degrees of yaw and the child's local 90 add up to 180 in the world,
        // which shows that the local rotation was the one written.
        Assert.Equal(0f, Quat.Angle(child.rotation, Quat.Euler(0, 180, 0)), 2);
        Assert.Equal(0f, Quat.Angle(free.rotation, Quat.Euler(90, 0, 0)), 2);
    }

    [Fact]
    public void Moves_on_one_axis_and_local_moves_leave_the_rest_alone()
    {
        using var w = new TestWorld();
        var parent = w.Make("parent").transform;
        parent.position = new Vector3(100, 0, 0);
        var child = new GameObject("child", parent).transform;
        child.localPosition = new Vector3(1, 2, 3);
        var root = w.Make("root").transform;
        root.position = new Vector3(1, 2, 3);
        child.TweenLocalMoveY(5f, 1f);
        root.TweenMoveZ(-3f, 1f);
        root.TweenScaleX(4f, 1f);
        w.Step(60);
        Assert.Equal(new Vector3(1, 5, 3), child.localPosition);
        // The parent sits at X 100, so a local move that wrote world coordinates would show up
        // here.
        Assert.Equal(new Vector3(101, 5, 3), child.position);
        // Two tweens share this transform; each must write only its own axis of position or scale.
        Assert.Equal(new Vector3(1, 2, -3), root.position);
        Assert.Equal(new Vector3(4, 1, 1), root.localScale);
    }

    [Fact]
    public void From_jumps_to_the_given_value_and_plays_back_to_the_current_one()
    {
        using var w = new TestWorld();
        var tr = w.Make().transform;
        tr.localScale = new Vector3(2, 2, 2);
        tr.TweenScale(0f, 0.5f).From();
        // The jump happens in the From call itself, before any step, so the old scale is not shown
        // for a frame.
        Assert.Equal(Vector3.Zero, tr.localScale);
        w.Step(30);
        Assert.Equal(new Vector3(2, 2, 2), tr.localScale);
    }

    [Fact]
    public void A_relative_tween_adds_its_value_to_the_start()
    {
        using var w = new TestWorld();
        var tr = w.Make().transform;
        tr.position = new Vector3(5, 1, 0);
        tr.TweenMove(new Vector3(2, 0, -1), 1f).SetRelative();
        float v = 10;
        Tween.To(() => v, x => v = x, -4f, 1f).SetRelative().SetLoops(2, LoopType.Incremental);
        // The move ends at step 60 on (5, 1, 0) + (2, 0, -1) and stays there. The float goes from
        // 10 to 6 in its first cycle, and the incremental second one takes it on to 2.
        w.Step(120);
        Assert.Equal(new Vector3(7, 1, -1), tr.position);
        Assert.Equal(2f, v, 4);
    }

    [Fact]
    public void Colours_and_material_fades_interpolate_each_channel()
    {
        using var w = new TestWorld();
        var m = new Material();
        m.color = new Color(1, 0, 0, 1);
        m.TweenColor(new Color(0, 0, 1, 0.5f), 1f).SetEase(Ease.Linear);
        var m2 = new Material();
        m2.color = new Color(0.2f, 0.3f, 0.4f, 1f);
        m2.TweenFade(0f, 1f).SetEase(Ease.Linear);
        Color c = Color.black;
        Tween.To(() => c, x => c = x, Color.white, 1f).SetEase(Ease.Linear);
        w.Step(30);
        Assert.Equal(0.5f, m.color.r, 3);
        Assert.Equal(0.5f, m.color.b, 3);
        // Alpha goes from 1 to 0.5, so halfway it is 0.75. The fade below changes alpha alone and
        // must keep the other three channels.
        Assert.Equal(0.75f, m.color.a, 3);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 0.5f).ToString(), m2.color.ToString());
        Assert.Equal(0.5f, c.g, 3);
    }

    [Fact]
    public void An_old_handle_does_nothing_once_its_tween_object_is_reused()
    {
        using var w = new TestWorld();
        float a = 0, b = 0;
        var old = Tween.To(() => a, x => a = x, 1f, 0.1f);
        // The tween needs 6 of these 10 steps, after which its object goes back to the pool.
        w.Step(10);
        Assert.False(old.IsActive);
        Assert.True(w.Rt.Tweens.PooledCount > 0);
        var fresh = Tween.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear);
        Assert.Equal(0, w.Rt.Tweens.PooledCount); // it took the pooled object
        // The old handle now refers to an object in use by another tween. Had these calls reached
        // it, the kill or pause would stop it short of 1 and the five loops would keep it active
        // after 60 steps.
        old.Kill();
        old.SetEase(Ease.InBounce).SetLoops(5).Pause();
        w.Step(60);
        // Handles must differ even though the same pooled object stands behind both.
        Assert.True(fresh != old);
        Assert.Equal(1f, b);
        Assert.False(fresh.IsActive);
    }

    [Fact]
    public void A_callback_that_throws_is_reported_and_the_tween_goes_on()
    {
        using var w = new TestWorld();
        float v = 0;
        Tween.To(() => v, x => v = x, 1f, 1f).OnStart(() => throw new InvalidOperationException("boom"));
        Assert.Throws<GameCodeException>(() => w.Step());
        // One step plus 59 makes exactly 60, so reaching 1 shows that the step with the throwing
        // callback still moved the tween.
        w.Step(59);
        Assert.Equal(1f, v);
        Assert.Equal(1, w.Errors);
    }

    [Fact]
    public void Each_runtime_has_its_own_tweens()
    {
        using var w1 = new TestWorld();
        float v1 = 0;
        Tween.To(() => v1, x => v1 = x, 1f, 1f);
        using var w2 = new TestWorld(); // now current on this thread
        // The count covers only the current runtime, so the tween waiting in the first world is
        // not included.
        Assert.Equal(0, Tween.ActiveCount);
        w2.Step(60);
        Assert.Equal(0f, v1);
        // Stepping the first world moves its own tween, even though the second was made current
        // later.
        w1.Step(60);
        Assert.Equal(1f, v1);
    }

    [Fact]
    public void SetTarget_binds_getter_tweens_and_cannot_rebind_a_transform_tween()
    {
        using var w = new TestWorld();
        var owner = w.Make("owner");
        var other = w.Make("other");
        float v = 0;
        var free = Tween.To(() => v, x => v = x, 1f, 1f).SetTarget(owner);
        var move = owner.transform.TweenMoveX(1f, 1f).SetTarget(other);
        // Zero shows that the move did not take the new target; it stays bound to the transform it
        // writes.
        Assert.Equal(0, Tween.KillTarget(other));
        w.Step(5);
        EngineObject.Destroy(owner);
        w.Step(5);
        // Only 10 of 60 steps have run, so both tweens ended because owner was destroyed: one
        // through SetTarget, the other through its transform.
        Assert.False(free.IsActive);
        Assert.False(move.IsActive);
        Assert.Equal(1, w.Rt.Logger.Count("SetTarget is ignored", LogLevel.Warning));
    }

    [Fact]
    public void A_custom_curve_replaces_the_ease()
    {
        using var w = new TestWorld();
        float v = 0;
        Tween.To(() => v, x => v = x, 10f, 1f).SetEase(static t => t < 0.5f ? 0f : 1f);
        // At step 29 progress is 0.483, below the jump, and at 31 it is 0.517, above it. Step 30
        // is skipped because rounding could put it on either side of 0.5.
        w.Step(29);
        Assert.Equal(0f, v);
        w.Step(2);
        Assert.Equal(10f, v);
    }

    /// <summary>
    /// At step 90 the second cycle is half done: Yoyo is on its way back and finishes at 0, Restart
    /// at 1, Incremental at 2. At step 30 Yoyo is still going forward and finishes at 1.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 90, 0f)]
    [InlineData(LoopType.Yoyo, 30, 1f)]
    [InlineData(LoopType.Restart, 90, 1f)]
    [InlineData(LoopType.Incremental, 90, 2f)]
    public void Completing_an_endless_loop_finishes_the_cycle_it_is_in(LoopType type, int steps, float expected)
    {
        using var w = new TestWorld();
        float v = 0;
        int completes = 0;
        var t = Tween.To(() => v, x => v = x, 1f, 1f).SetLoops(-1, type).OnComplete(() => completes++);
        w.Step(steps);
        // An endless tween has no last cycle to jump to, so Complete ends the current one, fires
        // OnComplete once and deactivates the handle.
        t.Complete();
        Assert.Equal(expected, v, 4);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive);
    }
}
