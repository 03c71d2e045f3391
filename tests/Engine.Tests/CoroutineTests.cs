/*
 * Pins down on which frame a coroutine starts, resumes and ends. Spawn puts a Runner in a
 * TestWorld and hands it a routine, which the Runner starts from Start or from its first Update
 * during a later Step. Routines record frame numbers, log lines or ticks on the Runner, and the
 * tests compare these after a known number of steps. Frames count from 1 and a step is 1/60
 * second.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public class CoroutineTests
{
    /// <summary>Runs a routine from Start or from its first Update, and records frames.</summary>
    sealed class Runner : Behaviour
    {
        public Func<Runner, IEnumerator>? Routine;
        public bool FromUpdate;
        /// <summary>
        /// Also serves as the started mark: it stays set after the routine ends, so Update does not
        /// start it again.
        /// </summary>
        public Coroutine? Running;
        public readonly List<int> Frames = new();
        public readonly List<string> Log = new();
        public int Ticks;

        /// <summary>
        /// Routine must be assigned before the first step, or this call fails on null.
        /// </summary>
        protected override void Start() { if (!FromUpdate) Running = StartCoroutine(Routine!(this)); }
        protected override void Update()
        {
            if (FromUpdate && Running == null) Running = StartCoroutine(Routine!(this));
        }
        public void Mark() => Frames.Add(Time.frameCount);
    }

    /// <summary>
    /// The routine can be assigned after the component is made because Start and Update only run
    /// once the world steps.
    /// </summary>
    static Runner Spawn(TestWorld w, Func<Runner, IEnumerator> routine, bool fromUpdate = false)
    {
        var r = w.Make<Runner>("runner");
        r.Routine = routine;
        r.FromUpdate = fromUpdate;
        return r;
    }

    static IEnumerator WaitThenMark(Runner r, float seconds)
    {
        r.Mark();
        yield return new WaitForSeconds(seconds);
        r.Mark();
    }

    /// <summary>
    /// The step counts are seconds times 60, such as 0.7 * 60 = 42. Fractions like 0.1 and 0.7 have
    /// no exact float form, so they show that rounding neither adds nor loses a step.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 15, false)]
    [InlineData(0.25f, 15, true)]
    [InlineData(0.5f, 30, false)]
    [InlineData(1f, 60, true)]
    [InlineData(0.1f, 6, false)]
    [InlineData(0.7f, 42, true)]
    public void WaitForSeconds_resumes_after_exactly_that_many_steps(float seconds, int steps, bool fromUpdate)
    {
        using var w = new TestWorld();
        var r = Spawn(w, x => WaitThenMark(x, seconds), fromUpdate);
        // The five spare steps leave room for the start and would let a late resume show up as a
        // wrong difference.
        w.Step(steps + 5);
        Assert.Equal(2, r.Frames.Count);
        Assert.Equal(steps, r.Frames[1] - r.Frames[0]);
    }

    /// <summary>
    /// Marks once before each yield and once after the last, so 3 times gives 4 marks.
    /// </summary>
    static IEnumerator MarkEachStep(Runner r, int times)
    {
        for (int i = 0; i < times; i++)
        {
            r.Mark();
            yield return null;
        }
        r.Mark();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Yield_null_waits_exactly_one_step(bool fromUpdate)
    {
        using var w = new TestWorld();
        var r = Spawn(w, x => MarkEachStep(x, 3), fromUpdate);
        w.Step(10);
        // The first part runs at once inside StartCoroutine, on frame 1. A routine started from
        // Update must not be resumed again in that same frame, which would record 1 twice.
        Assert.Equal(new[] { 1, 2, 3, 4 }, r.Frames);
        Assert.True(r.Running!.Finished);
    }

    static IEnumerator Inner(Runner r, string name, float wait)
    {
        r.Log.Add($"{name} in {Time.frameCount}");
        yield return new WaitForSeconds(wait);
        r.Log.Add($"{name} out {Time.frameCount}");
    }

    static IEnumerator Outer(Runner r)
    {
        r.Log.Add($"outer {Time.frameCount}");
        // Yields the bare enumerator without StartCoroutine, so the caller's own coroutine runs
        // it.
        yield return Inner(r, "a", 0.25f);
        r.Log.Add($"outer after a {Time.frameCount}");
        yield return Inner(r, "b", 0.5f);
        r.Log.Add($"outer end {Time.frameCount}");
    }

    [Fact]
    public void A_nested_routine_runs_inside_its_caller_which_resumes_when_it_ends()
    {
        using var w = new TestWorld();
        var r = Spawn(w, Outer);
        w.Step(100);
        // 0.25 seconds is 15 steps, so 1 + 15 = 16, and 0.5 seconds is 30, so 16 + 30 = 46.
        // Entering and leaving a nested routine costs no extra step.
        Assert.Equal(new[] { "outer 1", "a in 1", "a out 16", "outer after a 16", "b in 16", "b out 46", "outer end 46" }, r.Log);
    }

    static IEnumerator WaitsForAnother(Runner r)
    {
        // Runs up to its first wait before returning, so its "in" line is the first in the log.
        var other = r.StartCoroutine(Inner(r, "other", 0.25f));
        yield return other;
        r.Log.Add($"resumed {Time.frameCount}");
    }

    [Fact]
    public void Yielding_a_started_coroutine_waits_until_it_has_finished()
    {
        using var w = new TestWorld();
        var r = Spawn(w, WaitsForAnother);
        w.Step(30);
        Assert.Equal("other out 16", r.Log[1]);
        int resumed = int.Parse(r.Log[2].Split(' ')[1]);
        // The waiting routine may resume on the frame the other ends or one later; both are
        // accepted.
        Assert.InRange(resumed, 16, 17);
    }

    static IEnumerator Forever(Runner r)
    {
        while (true)
        {
            r.Ticks++;
            yield return null;
        }
    }

    [Fact]
    public void StopCoroutine_ends_a_routine_and_others_go_on()
    {
        using var w = new TestWorld();
        var r = Spawn(w, Forever);
        var waiting = Spawn(w, x => WaitThenMark(x, 0.5f));
        w.Step(5);
        // Stopped between steps, once with a routine that yields null and once in the middle of a
        // timed wait.
        r.StopCoroutine(r.Running);
        waiting.StopCoroutine(waiting.Running);
        int ticks = r.Ticks;
        w.Step(60);
        Assert.Equal(ticks, r.Ticks);
        // Only the mark before the wait is there, although 60 steps are twice the 30 it was
        // waiting for.
        Assert.Single(waiting.Frames);
        Assert.True(r.Running!.Finished);
    }

    [Fact]
    public void Another_behaviour_cannot_stop_a_coroutine_it_does_not_own()
    {
        using var w = new TestWorld();
        var r = Spawn(w, Forever);
        var other = Spawn(w, Forever);
        w.Step(2);
        // The call goes through a behaviour that did not start the coroutine, so it has no effect
        // and r gains one tick in each of the next 3 steps.
        other.StopCoroutine(r.Running);
        int ticks = r.Ticks;
        w.Step(3);
        Assert.Equal(ticks + 3, r.Ticks);
    }

    [Fact]
    public void A_coroutine_ends_when_its_behaviour_is_destroyed()
    {
        using var w = new TestWorld();
        var r = Spawn(w, Forever);
        w.Step(5);
        EngineObject.Destroy(r);
        // Lets the destruction take effect before the tick count is read.
        w.Step();
        int ticks = r.Ticks;
        w.Step(10);
        Assert.Equal(ticks, r.Ticks);
        Assert.True(r.Running!.Finished);
    }

    [Fact]
    public void A_coroutine_ends_when_its_object_is_deactivated_and_stays_ended_after_reactivation()
    {
        using var w = new TestWorld();
        var r = Spawn(w, Forever);
        w.Step(5);
        r.gameObject.SetActive(false);
        // Switched off and on with no step between, so the routine has to end at the deactivation
        // itself; a check made only at the next step would find the object active again.
        r.gameObject.SetActive(true);
        int ticks = r.Ticks;
        w.Step(10);
        Assert.Equal(ticks, r.Ticks);
        Assert.True(r.Running!.Finished);
    }

    [Fact]
    public void A_coroutine_ends_when_a_parent_is_deactivated()
    {
        using var w = new TestWorld();
        var parent = w.Make("parent");
        // The child's own active flag is not touched; only its parent is switched off.
        var r = new GameObject("child", parent.transform).AddComponent<Runner>();
        r.Routine = Forever;
        w.Step(3);
        parent.SetActive(false);
        int ticks = r.Ticks;
        w.Step(5);
        Assert.Equal(ticks, r.Ticks);
    }

    [Fact]
    public void Disabling_the_behaviour_alone_does_not_stop_its_coroutines()
    {
        using var w = new TestWorld();
        var r = Spawn(w, Forever);
        w.Step(3);
        // Unlike deactivating the object, this leaves the coroutine running, with one tick a step
        // as before.
        r.enabled = false;
        int ticks = r.Ticks;
        w.Step(4);
        Assert.Equal(ticks + 4, r.Ticks);
    }

    [Fact]
    public void A_routine_that_throws_is_reported_and_ends()
    {
        using var w = new TestWorld();
        // The first step runs to the yield, so the exception comes on the resume in the second
        // step.
        static IEnumerator Throws(Runner r)
        {
            r.Ticks++;
            yield return null;
            throw new InvalidOperationException("bad routine");
        }
        var r = Spawn(w, Throws);
        w.Step();
        // The routine's exception leaves Step as a GameCodeException. The world can still be
        // stepped afterwards, and the tick count of 1 shows that the routine was not started
        // again.
        Assert.Throws<GameCodeException>(() => w.Step());
        w.Step(3);
        Assert.Equal(1, r.Ticks);
        Assert.True(r.Running!.Finished);
    }

    [Fact]
    public void WaitUntil_resumes_on_the_step_its_condition_holds()
    {
        using var w = new TestWorld();
        bool go = false;
        IEnumerator Waits(Runner r)
        {
            // The lambda captures the local variable itself, so the change made between steps is
            // seen at the next check.
            yield return new WaitUntil(() => go);
            r.Mark();
        }
        var r = Spawn(w, Waits);
        w.Step(5);
        go = true;
        w.Step(3);
        // Five steps pass with the condition false, and it first holds on frame 6, where the
        // routine resumes without a further wait.
        Assert.Equal(new[] { 6 }, r.Frames);
    }
}
