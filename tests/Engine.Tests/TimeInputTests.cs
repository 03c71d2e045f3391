/*
 * Checks the inputs a frame depends on: fixed-step time, seeded random numbers, a settable clock,
 * queued input and work posted from other threads. The world tests queue something, call Step, and
 * then read the result through the static Input and Time or through the world's runtime. Queued
 * events become visible on a step, so the order of queue, step and assert matters. RandomState and
 * ClockState are tested alone, without a world.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class TimeInputTests
{
    [Fact]
    public void Time_advances_one_fixed_step_per_frame()
    {
        using var w = new CoreTestWorld();
        int start = w.Rt.Time.frameCount;
        double t0 = w.Rt.Time.timeAsDouble;
        w.Step(60);
        Assert.Equal(start + 60, w.Rt.Time.frameCount);
        // Sixty steps of 1/60 s make 1.0 s. The difference from t0 is used, so the test does not
        // assume that a new world starts at zero.
        Assert.Equal(1.0, w.Rt.Time.timeAsDouble - t0, 9);
        Assert.Equal(1f / 60f, Time.deltaTime);
    }

    [Fact]
    public void Random_ranges_exclude_the_integer_maximum_and_repeat_with_the_seed()
    {
        var a = new RandomState(42);
        var b = new RandomState(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = a.Range(1, 16);
            Assert.Equal(v, b.Range(1, 16));
            Assert.InRange(v, 1, 15);
            seen.Add(v);
            float f = a.Range(-1f, 1f);
            // The result is dropped, but the draw is needed: it keeps b at the same place in its
            // sequence as a, or the next integer comparison would fail.
            b.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
        }
        // The possible values are 1 to 15, so 15 distinct ones show that both ends are reached and
        // 16 is not. An empty range such as 3 to 3 gives its minimum.
        Assert.Equal(15, seen.Count);
        Assert.Equal(3, a.Range(3, 3));
    }

    [Fact]
    public void The_clock_can_be_set_and_advanced()
    {
        var c = new ClockState();
        var t = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        c.Set(t);
        Assert.Equal(t, c.UtcNow);
        c.Advance(TimeSpan.FromMinutes(3));
        Assert.Equal(t.AddMinutes(3), c.UtcNow);
    }

    [Fact]
    public void A_press_and_release_in_one_batch_are_seen_on_two_steps()
    {
        using var w = new CoreTestWorld();
        var input = w.Rt.Input;
        input.QueueKeyDown(KeyCode.Space);
        input.QueuePointerDown(new Vector2(10, 20));
        // The release arrives in the same batch as the press but is held back one step. Otherwise
        // a quick tap would never show as held.
        input.QueuePointerUp(new Vector2(10, 20));
        w.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.False(Input.GetMouseButtonUp(0));
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.anyKeyDown);
        w.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        // No key release was queued, so Space stays held after its one-step GetKeyDown has passed.
        Assert.True(Input.GetKey(KeyCode.Space));
        Assert.Equal(new Vector2(10, 20), Input.mousePosition);
    }

    [Fact]
    public void Touches_keep_their_finger_ids_through_their_phases()
    {
        using var w = new CoreTestWorld();
        var input = w.Rt.Input;
        input.QueueTouchDown(3, new Vector2(5, 5));
        input.QueueTouchDown(7, new Vector2(50, 50));
        w.Step();
        Assert.Equal(2, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        input.QueueTouchMove(3, new Vector2(8, 5));
        input.QueueTouchUp(7, new Vector2(50, 50));
        w.Step();
        var t3 = w.Rt.Input.touches.Single(t => t.fingerId == 3);
        Assert.Equal(TouchPhase.Moved, t3.phase);
        // The delta is the movement since the last step: (8, 5) - (5, 5) = (3, 0).
        Assert.Equal(new Vector2(3, 0), t3.deltaPosition);
        Assert.Equal(TouchPhase.Ended, w.Rt.Input.touches.Single(t => t.fingerId == 7).phase);
        // A lifted finger is listed for one step as Ended and then dropped. Finger 3 remains and,
        // without a new move, becomes Stationary.
        w.Step();
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_step()
    {
        using var w = new CoreTestWorld();
        int ranOn = -1;
        var t = new Thread(() => w.Rt.Post(() => ranOn = Environment.CurrentManagedThreadId));
        // Join guarantees that the post has happened before the check, so -1 means the work is
        // waiting and did not run on the posting thread.
        t.Start(); t.Join();
        Assert.Equal(-1, ranOn);
        w.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }
}
