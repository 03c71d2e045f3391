/*
 * Runs tweens in matched pairs inside one TestWorld and compares the twins after each step. Start
 * builds a given kind of tween on a box or transform, Apply disturbs a twin through its handle or
 * the world clock, and Twins pairs kinds with disturbances and loop settings. In a pair, the only
 * difference is an OnUpdate callback on the full twin, so any mismatch comes from the path taken.
 * Comparisons of twins are exact, with no float tolerance. The remaining tests check killing,
 * throwing setters, pausing and a stopped clock on tweens without that callback.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Plain running tweens take a short path each step; a per-step callback forces the full
/// one. Both must write the same values on the same steps.</summary>
public class TweenStepPathTests
{
    /// <summary>
    /// Q needs its initializer because a default Quaternion is all zeros, which is no rotation to
    /// start from.
    /// </summary>
    sealed class Box { public float Value; public Vector3 V; public Color C; public Quaternion Q = Quaternion.Identity; }

    /// <summary>A kind of value tween, started the same way on a box and a transform of each twin.</summary>
    public enum Kind { TargetFloat, ClosureFloat, ClosureVector, TargetColor, ClosureQuaternion, CurveFloat, MoveY, Scale, EulerRotate }

    /// <summary>
    /// Both twins must come from here with the same kind so that they share end value and duration.
    /// The last arm catches every kind not listed, so a new Kind without its own arm would silently
    /// test the Euler rotation again.
    /// </summary>
    static Tween Start(Kind kind, Box b, Transform t) => kind switch
    {
        Kind.TargetFloat => Tween.To(b, static x => x.Value, static (x, v) => x.Value = v, 7.5f, 0.7f),
        Kind.ClosureFloat => Tween.To(() => b.Value, v => b.Value = v, 7.5f, 0.7f),
        Kind.ClosureVector => Tween.To(() => b.V, v => b.V = v, new Vector3(-4, 0, 9), 0.45f),
        Kind.TargetColor => Tween.To(b, static x => x.C, static (x, v) => x.C = v, new Color(1f, 0.2f, 0.5f, 0f), 0.6f),
        Kind.ClosureQuaternion => Tween.To(() => b.Q, v => b.Q = v, Quaternion.CreateFromYawPitchRoll(2f, 0.5f, 0f), 0.55f),
        Kind.CurveFloat => Tween.To(b, static x => x.Value, static (x, v) => x.Value = v, 7.5f, 0.7f).SetEase(static x => x * x * (3f - 2f * x)),
        Kind.MoveY => t.TweenMoveY(3.25f, 0.65f),
        Kind.Scale => t.TweenScale(new Vector3(2f, 0.5f, 1.5f), 0.4f),
        _ => t.TweenRotate(new Vector3(10f, 200f, -30f), 0.5f),
    };

    /// <summary>What a caller does to both twins between steps, through their handles or the world.</summary>
    public enum Poke { None, ReadEveryStep, PauseAndPlay, EaseChange, TimeScale, UnscaledTime }

    /// <summary>
    /// Runs once per twin before each step. Handle pokes reach only the tween passed in, while
    /// timeScale belongs to the shared world; it depends on the step alone, so the second call sets
    /// the same value again.
    /// </summary>
    static void Apply(Poke poke, int step, Tween t, TestWorld w)
    {
        switch (poke)
        {
            // The sum is thrown away; what matters is that reading the handle between steps leaves
            // the values unchanged.
            case Poke.ReadEveryStep: _ = t.Elapsed + t.CompletedLoops + (t.IsPlaying ? 1 : 0); break;
            // Pauses at steps 5, 42, 79 and so on, and resumes eleven steps later, at 16, 53, 90.
            case Poke.PauseAndPlay: if (step % 37 == 5) t.Pause(); else if (step % 37 == 16) t.Play(); break;
            // Step 20 is even and picks InCubic, step 73 is odd and picks OutBack, so the ease
            // keeps alternating in mid-flight.
            case Poke.EaseChange: if (step % 53 == 20) t.SetEase(step % 2 == 0 ? Ease.InCubic : Ease.OutBack); break;
            // Step 10 gives 0.35, step 51 divides by 3 and stops the clock until step 92, which
            // gives 0.35 + 2 * 0.4 = 1.15.
            case Poke.TimeScale: if (step % 41 == 10) w.Rt.Time.timeScale = step % 3 == 0 ? 0f : 0.35f + step % 5 * 0.4f; break;
            // Unscaled time is set before the first step. The scale then flips between 1.7 (steps
            // 3, 61) and 0 (steps 32, 90).
            case Poke.UnscaledTime: if (step == 0) t.SetUnscaledTime(); if (step % 29 == 3) w.Rt.Time.timeScale = step % 2 == 0 ? 0f : 1.7f; break;
        }
    }

    /// <summary>
    /// Nine kinds times six pokes give 54 cases. The loop setting rotates through them rather than
    /// multiplying them, so adding a kind or poke in the middle changes which loop setting later
    /// cases get.
    /// </summary>
    public static TheoryData<Kind, LoopType, int, Poke> Twins()
    {
        var data = new TheoryData<Kind, LoopType, int, Poke>();
        var loops = new (LoopType, int)[] { (LoopType.Restart, 1), (LoopType.Yoyo, -1), (LoopType.Incremental, 5), (LoopType.Restart, -1) };
        int k = 0;
        foreach (Kind kind in Enum.GetValues<Kind>())
            foreach (Poke poke in Enum.GetValues<Poke>())
            {
                // With six pokes per kind and four settings, each kind meets all four, but a given
                // poke meets only two: None gets entries 0 and 2.
                var (type, count) = loops[k++ % loops.Length];
                data.Add(kind, type, count, poke);
            }
        return data;
    }

    [Theory]
    [MemberData(nameof(Twins))]
    public void Every_kind_of_value_tween_writes_the_same_on_either_path_whatever_is_done_to_it(Kind kind, LoopType loop, int loops, Poke poke)
    {
        using var w = new TestWorld();
        var fastBox = new Box { Value = -2f, V = new Vector3(1, 2, 3), C = new Color(0f, 0.5f, 1f, 1f) };
        var fullBox = new Box { Value = -2f, V = new Vector3(1, 2, 3), C = new Color(0f, 0.5f, 1f, 1f) };
        var fastT = w.Make("fast").transform;
        var fullT = w.Make("full").transform;
        fastT.position = fullT.position = new Vector3(0.5f, -1f, 2f);
        int updates = 0;
        var fast = Start(kind, fastBox, fastT).SetLoops(loops, loop).SetDelay(0.1f);
        // The counter serves two ends: its presence forces the full path, and its count shows
        // later that the tween really ran.
        var full = Start(kind, fullBox, fullT).SetLoops(loops, loop).SetDelay(0.1f).OnUpdate(() => updates++);
        // At 60 steps a second this is over 8 seconds, so finite loops end well inside it and
        // their dead handles are poked and compared too.
        for (int i = 0; i < 500; i++)
        {
            Apply(poke, i, fast, w);
            Apply(poke, i, full, w);
            w.Step();
            Assert.Equal(full.IsActive, fast.IsActive);
            Assert.Equal(full.Elapsed, fast.Elapsed);
            Assert.Equal(full.CompletedLoops, fast.CompletedLoops);
            Assert.Equal(fullBox.Value, fastBox.Value);
            Assert.Equal(fullBox.V, fastBox.V);
            Assert.Equal(fullBox.C, fastBox.C);
            Assert.Equal(fullBox.Q, fastBox.Q);
            Assert.Equal(fullT.position, fastT.position);
            Assert.Equal(fullT.localScale, fastT.localScale);
            Assert.Equal(fullT.rotation, fastT.rotation);
        }
        // Two twins that never moved would also agree, so the test demands real updates.
        Assert.True(updates >= 20);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_running_tween_killed_or_destroyed_from_another_tweens_callback_stops_at_once(bool killerFirst)
    {
        using var w = new TestWorld();
        var box = new Box();
        var go = w.Make();
        int step = 0;
        // Lasts 5 seconds, so it is still running at step 30, and its setter writes nothing. Each
        // update counts one step.
        void Killer() => Tween.To(() => 0f, _ => { }, 1f, 5f).OnUpdate(() =>
        {
            if (++step != 30) return;
            // Ends the two victims by different routes: the box tween by its target, the transform
            // tween by destroying its object.
            Tween.KillTarget(box);
            EngineObject.Destroy(go);
        });
        // Start order decides the order within a step. A killer started first acts before the
        // victims write step 30, leaving 29 steps of 10/120 each; started last, it leaves 30.
        if (killerFirst) Killer();
        var plain = Tween.To(box, static x => x.Value, static (x, v) => x.Value = v, 10f, 2f).SetEase(Ease.Linear);
        var moving = go.transform.TweenMoveX(10f, 2f).SetEase(Ease.Linear);
        if (!killerFirst) Killer();
        w.Step(40);
        Assert.False(plain.IsActive);
        Assert.False(moving.IsActive);
        // Killed before it moved in step 30, or just after.
        Assert.Equal((killerFirst ? 29 : 30) * 10f / 120f, box.Value, 4);
        Assert.Equal(0, w.Errors);
    }

    [Fact]
    public void A_setter_that_throws_on_the_short_path_is_reported_and_only_its_tween_dies()
    {
        using var w = new TestWorld();
        var before = new Box();
        var after = new Box();
        var bad = new Box();
        Tween.To(before, static x => x.Value, static (x, v) => x.Value = v, 1f, 1f);
        // Throws before assigning, so bad keeps its last value up to 0.5. With the default OutQuad
        // ease, step 17 gives about 0.486 and step 18 gives 0.51, which throws. Its neighbours
        // start before and after it, to show that both survive.
        var throwing = Tween.To(bad, static x => x.Value, static (x, v) => { if (v > 0.5f) throw new InvalidOperationException("boom"); x.Value = v; }, 1f, 1f);
        Tween.To(after, static x => x.Value, static (x, v) => x.Value = v, 1f, 1f);
        GameCodeException? caught = null;
        for (int i = 0; i < 30 && caught == null; i++)
        {
            try { w.Step(); } catch (GameCodeException e) { caught = e; }
        }
        // This world rethrows what it reports, after the step has run to its end.
        Assert.IsType<InvalidOperationException>(caught?.InnerException);
        Assert.False(throwing.IsActive);
        Assert.Equal(1, w.Errors);
        // 18 steps plus 70 is past the 60 the other two need, so both must sit exactly on their
        // end value.
        w.Step(70);
        Assert.Equal(1f, before.Value);
        Assert.Equal(1f, after.Value);
        Assert.True(bad.Value is > 0f and <= 0.5f);
    }

    [Theory]
    [InlineData(Ease.OutQuad, LoopType.Restart, 1, 0f)]
    [InlineData(Ease.Linear, LoopType.Yoyo, -1, 0f)]
    [InlineData(Ease.InOutBack, LoopType.Yoyo, 4, 0.2f)]
    [InlineData(Ease.OutBounce, LoopType.Incremental, 3, 0f)]
    [InlineData(Ease.InSine, LoopType.Restart, -1, 0.35f)]
    public void The_short_step_writes_what_the_full_step_writes(Ease ease, LoopType loop, int loops, float delay)
    {
        using var w = new TestWorld();
        var fast = new Box { Value = -2f, V = new Vector3(1, 2, 3) };
        var full = new Box { Value = -2f, V = new Vector3(1, 2, 3) };
        int updates = 0;
        Tween.To(fast, static b => b.Value, static (b, v) => b.Value = v, 7.5f, 0.7f).SetEase(ease).SetLoops(loops, loop).SetDelay(delay);
        Tween.To(full, static b => b.Value, static (b, v) => b.Value = v, 7.5f, 0.7f).SetEase(ease).SetLoops(loops, loop).SetDelay(delay).OnUpdate(() => updates++);
        Tween.To(fast, static b => b.V, static (b, v) => b.V = v, new Vector3(-4, 0, 9), 0.45f).SetEase(ease).SetLoops(loops, loop).SetDelay(delay);
        // An empty callback is enough, since having one is what selects the full step.
        Tween.To(full, static b => b.V, static (b, v) => b.V = v, new Vector3(-4, 0, 9), 0.45f).SetEase(ease).SetLoops(loops, loop).SetDelay(delay).OnUpdate(() => { });
        for (int i = 0; i < 400; i++)
        {
            w.Step();
            Assert.Equal(full.Value, fast.Value);
            Assert.Equal(full.V, fast.V);
        }
        // Guards against a pass in which nothing moved.
        Assert.True(updates > 0);
    }

    [Fact]
    public void A_paused_tween_and_a_time_scale_of_zero_hold_the_value_on_either_path()
    {
        using var w = new TestWorld();
        var b = new Box();
        var t = Tween.To(b, static x => x.Value, static (x, v) => x.Value = v, 1f, 1f).SetEase(Ease.Linear);
        w.Step(10);
        float at = b.Value;
        t.Pause();
        w.Step(10);
        Assert.Equal(at, b.Value);
        t.Play();
        // The tween is playing again here, so only the stopped clock can hold its value.
        w.Rt.Time.timeScale = 0f;
        w.Step(10);
        Assert.Equal(at, b.Value);
        w.Rt.Time.timeScale = 1f;
        // 10 steps before the pause plus these 50 make the full 60; a held step that counted would
        // end it early, unnoticed here, but a lost one would leave it short of 1.
        w.Step(50);
        Assert.Equal(1f, b.Value);
        Assert.False(t.IsActive);
    }
}
