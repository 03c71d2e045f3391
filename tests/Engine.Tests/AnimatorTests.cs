/*
 * Checks the animator by stepping a small world a known number of times and comparing parts, state
 * names and event logs with values worked out by hand. Tests usually build a controller, create a
 * rig in the scene callback and keep its objects in captured locals, then step and assert. The
 * nested behaviours receive animation events or hold members for float tracks to write. The cases
 * cover fades, events, transitions, parameters, keyframes, default poses, lifetime and speed.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// Sixty steps make one second, so 0.1 s is 6 steps; the step counts in the tests rest on this.
    /// </summary>
    const float Dt = AnimationTestWorld.Dt;

    /// <summary>
    /// Has a private receiver on a base class. Searching a derived type by reflection does not
    /// return such a method, so the event arrives only if the base types are searched as well.
    /// </summary>
    class EventLogBase : Behaviour
    {
        public int BaseCalls;
        void FromBase() => BaseCalls++;
    }

    /// <summary>
    /// Records received events in call order. Its receivers differ in access (private, public,
    /// protected, internal) and in parameter (string, none, int, float), so both kinds of lookup
    /// are exercised.
    /// </summary>
    class EventLog : EventLogBase
    {
        public readonly List<string> Calls = new();
        public bool DestroySelfOnHit;
        public bool DestroyNowOnHit;
        public bool DeactivateOnHit;

        void Hit(string s)
        {
            // Logged before the object is removed, so the call that causes the removal still
            // appears in the list.
            Calls.Add("Hit:" + s);
            if (DestroySelfOnHit) Destroy(gameObject);
            if (DestroyNowOnHit) DestroyImmediate(gameObject);
            if (DeactivateOnHit) gameObject.SetActive(false);
        }

        public void Ping() => Calls.Add("Ping");
        protected void Count(int n) => Calls.Add("Count:" + n);
        /// <summary>
        /// The invariant culture keeps 2.5 as "2.5" on machines that write a decimal comma.
        /// </summary>
        internal void Amount(float f) => Calls.Add("Amount:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A second component with a method of the same name, to show that an event does not stop at
    /// the first receiver found.
    /// </summary>
    sealed class SecondReceiver : Behaviour
    {
        public int Pings;
        void Ping() => Pings++;
    }

    /// <summary>
    /// Target of the float tracks: a plain field, one component of a vector property and one
    /// channel of a colour. The property returns a copy of the vector, so changing Y means reading
    /// the whole value, altering it and setting it back.
    /// </summary>
    public sealed class Gauge : Behaviour
    {
        public float level;
        public Vector2 offset { get; set; }
        public Color tint = Color.white;
    }

    /// <summary>
    /// The step counts are the seconds times sixty: 0.1 gives 6, 0.25 gives 15 and 0.05 gives 3.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 6)]
    [InlineData(0.25f, 15)]
    [InlineData(0.05f, 3)]
    public void Fixed_time_cross_fade_blends_over_exactly_its_steps(float seconds, int steps)
    {
        var c = new AnimatorController();
        c.AddState(AnimationTestWorld.HoldX("A", 0f));
        c.AddState(AnimationTestWorld.HoldX("B", 6f));
        Transform part = null!; Animator anim = null!;
        using var w = new AnimationTestWorld(s => (_, part, anim) = AnimationTestWorld.Rig(c));
        w.Step(3);
        Assert.Equal(0f, part.localPosition.X);

        anim.CrossFadeInFixedTime("B", seconds);
        for (int k = 1; k <= steps; k++)
        {
            w.Step();
            // The weight after step k is k / steps; in the 0.1 s case, step 3 puts the part at 6 *
            // 3 / 6 = 3.
            Assert.Equal(6f * k / steps, part.localPosition.X, 3);
            // The transition already counts as over on its last step, not one step later.
            Assert.Equal(k < steps, anim.IsInTransition(0));
            // The target is reported as the current state from the first step of the fade onward.
            Assert.Equal("B", anim.GetCurrentStateName());
        }
        Assert.Equal(1f, anim.transitionWeight);
        w.Step();
        Assert.Equal(6f, part.localPosition.X, 5);
    }

    [Fact]
    public void Cross_fade_from_a_playing_state_keeps_it_moving_and_an_interrupted_fade_starts_from_the_pose_reached()
    {
        var c = new AnimatorController();
        // "Walk" slides the part along x at one unit per second.
        c.AddState(AnimationClip.Procedural("Walk", 10f, false, (p, t) => p.SetLocalPosition("Part", new Vector3(t, 0, 0))));
        c.AddState(AnimationTestWorld.HoldX("B", 6f));
        c.AddState(AnimationTestWorld.HoldX("C", -6f));
        Transform part = null!; Animator anim = null!;
        using var w = new AnimationTestWorld(s => (_, part, anim) = AnimationTestWorld.Rig(c));
        w.Step(60); // Walk at t = 1

        anim.CrossFadeInFixedTime("B", 0.1f);
        w.Step(3);
        // Walk has 63 steps behind it because the outgoing state plays on during the fade. That is
        // 1.05, and halfway from there to 6 is 3.525.
        float walkT = 63 * Dt;
        Assert.Equal(walkT + (6f - walkT) * 0.5f, part.localPosition.X, 3);
        float reached = part.localPosition.X;

        anim.CrossFadeInFixedTime("C", 0.1f);
        w.Step();
        // The second fade starts from the blended pose, not from Walk or B: one sixth of the way
        // from 3.525 to -6 is 1.9375.
        Assert.Equal(reached + (-6f - reached) / 6f, part.localPosition.X, 3);
        // One of the fade's six steps is done; these are the other five.
        w.Step(5);
        Assert.Equal(-6f, part.localPosition.X, 4);
        Assert.False(anim.IsInTransition(0));
    }

    [Fact]
    public void Play_switches_at_once_and_restarts_the_state()
    {
        var c = new AnimatorController();
        c.AddState(AnimationTestWorld.HoldX("Idle", 0f));
        c.AddState(AnimationClip.Procedural("Walk", 10f, false, (p, t) => p.SetLocalPosition("Part", new Vector3(t, 0, 0))));
        Transform part = null!; Animator anim = null!;
        using var w = new AnimationTestWorld(s => (_, part, anim) = AnimationTestWorld.Rig(c));
        w.Step();
        anim.Play("Walk");
        Assert.Equal("Idle", anim.GetCurrentStateName()); // takes effect at the animator's step
        w.Step(30);
        Assert.Equal(30 * Dt, part.localPosition.X, 4);
        anim.Play("Walk");
        // Playing the state that is already current rewinds it: the part is at one step's
        // distance, not at 31.
        w.Step();
        Assert.Equal(Dt, part.localPosition.X, 4);
        // The third argument is a fraction of the clip, so 0.5 of ten seconds starts at 5 s, and
        // the step then adds its own time.
        anim.Play("Walk", 0, 0.5f);
        w.Step();
        Assert.Equal(5f + Dt, part.localPosition.X, 4);
        Assert.Equal(0.5f + Dt / 10f, anim.normalizedTime, 4);
    }

    /// <summary>
    /// Columns: loop, clip length, speed, steps, expected calls. In the third case the events at 0
    /// and 0.5 s repeat twice, and the last "Ping" opens the third pass at exactly 1 s. In the
    /// fourth, 24 / 60 = 0.4 s spans four passes of 0.1 s and lands on the start of the fifth.
    /// </summary>
    public static TheoryData<bool, float, float, int, string[]> EventCases => new()
    {
        // Played normally for two seconds: each event of a one-second clip once.
        { false, 1f, 1f, 120, new[] { "Ping", "Hit:mid", "Count:7" } },
        // One step jumps past every event at once: still each once, in time order.
        { false, 1f, 100f, 3, new[] { "Ping", "Hit:mid", "Count:7" } },
        // Looping, one second: start, then every pass.
        { true, 0.5f, 1f, 60, new[] { "Ping", "Hit:mid", "Count:7", "Ping", "Hit:mid", "Count:7", "Ping" } },
        // Looping, one step covers four passes: each event once per pass.
        { true, 0.1f, 24f, 1, new[] { "Ping", "Hit:mid", "Count:7", "Ping", "Hit:mid", "Count:7", "Ping", "Hit:mid", "Count:7", "Ping", "Hit:mid", "Count:7", "Ping" } },
    };

    [Theory]
    [MemberData(nameof(EventCases))]
    public void Events_fire_once_per_pass(bool loop, float length, float speed, int steps, string[] expected)
    {
        var clip = new AnimationClip("Clip", length, loop);
        // AddEvent returns the new event, so its parameter is set on the result.
        clip.AddEvent(length, "Count").intParameter = 7; // added out of order on purpose
        clip.AddEvent(0f, "Ping");
        clip.AddEvent(length / 2, "Hit").stringParameter = "mid";
        var c = new AnimatorController();
        c.AddState(clip);
        EventLog log = null!;
        using var w = new AnimationTestWorld(s =>
        {
            var (root, _, anim) = AnimationTestWorld.Rig(c);
            anim.speed = speed;
            log = root.AddComponent<EventLog>();
        });
        w.Step(steps);
        Assert.Equal(expected, log.Calls);
    }

    [Fact]
    public void End_event_of_a_held_clip_fires_once_and_again_only_when_replayed()
    {
        // The curtain: "Close" ends in an event and then holds its last frame.
        var close = new AnimationClip("Close", 0.5f, false);
        close.AddEvent(0.5f, "Ping");
        var c = new AnimatorController();
        c.AddState(AnimationTestWorld.HoldX("Open", 0f));
        c.AddState(close);
        EventLog log = null!; Animator anim = null!;
        using var w = new AnimationTestWorld(s => { GameObject root; (root, _, anim) = AnimationTestWorld.Rig(c); log = root.AddComponent<EventLog>(); });
        w.Step();
        anim.Play("Close");
        // The clip lasts 30 steps and the step that applies Play already advances it, so after 29
        // the end event is still one step away.
        w.Step(29);
        Assert.Empty(log.Calls);
        w.Step();
        Assert.Equal(new[] { "Ping" }, log.Calls);
        // Two more seconds on the held last frame: time stays at the event's mark, which must not
        // fire it again.
        w.Step(120);
        Assert.Single(log.Calls);
        anim.Play("Close");
        w.Step(30);
        Assert.Equal(2, log.Calls.Count);
    }

    [Fact]
    public void Events_reach_every_behaviour_of_the_object_and_a_missing_receiver_is_logged_once()
    {
        // A looping clip of 0.2 s makes five passes in the 60 steps below, hence the counts of
        // five.
        var clip = new AnimationClip("Clip", 0.2f, true);
        clip.AddEvent(0.1f, "Ping");
        clip.AddEvent(0.1f, "Amount").floatParameter = 2.5f;
        clip.AddEvent(0.15f, "Nobody");
        clip.AddEvent(0.05f, "FromBase");
        var c = new AnimatorController();
        c.AddState(clip);
        EventLog log = null!; SecondReceiver second = null!;
        using var w = new AnimationTestWorld(s =>
        {
            var (root, _, _) = AnimationTestWorld.Rig(c);
            log = root.AddComponent<EventLog>();
            second = root.AddComponent<SecondReceiver>();
        });
        w.Step(60);
        Assert.Equal(5, log.Calls.Count(s => s == "Ping"));
        Assert.Equal(5, log.Calls.Count(s => s == "Amount:2.5"));
        Assert.Equal(5, second.Pings);
        Assert.Equal(5, log.BaseCalls); // private methods of base classes count too
        // "Nobody" is passed five times too, but its warning appears once, so a missing receiver
        // does not flood the log.
        Assert.Equal(1, w.Rt.Logger.Count("'Nobody'", LogLevel.Warning));
    }

    /// <summary>
    /// The three ways to remove the object: at the end of the step, at once, or by deactivating it.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void An_event_that_destroys_or_hides_its_object_stops_the_rest_without_errors(bool destroy, bool destroyNow, bool deactivate)
    {
        var clip = new AnimationClip("Clip", 1f, false);
        clip.AddEvent(0.2f, "Hit").stringParameter = "first";
        clip.AddEvent(0.3f, "Hit").stringParameter = "second";
        var c = new AnimatorController();
        c.AddState(clip);
        EventLog log = null!; Animator anim = null!;
        using var w = new AnimationTestWorld(s =>
        {
            GameObject root; (root, _, anim) = AnimationTestWorld.Rig(c);
            // At speed 60 one step covers a whole second of the clip, so the events at 0.2 and 0.3
            // are due in the same step and the first can affect the second.
            anim.speed = 60f; // one step passes both events
            log = root.AddComponent<EventLog>();
            log.DestroySelfOnHit = destroy; log.DestroyNowOnHit = destroyNow; log.DeactivateOnHit = deactivate;
        });
        w.Step(3);
        if (destroy) Assert.Equal(new[] { "Hit:first", "Hit:second" }, log.Calls); // Destroy waits for the end of the step
        else Assert.Equal(new[] { "Hit:first" }, log.Calls);
        // The animator has left the running set in all three cases, also when its object is merely
        // inactive.
        Assert.Equal(0, w.Rt.Animation.Count);
    }

    [Fact]
    public void A_destroyed_part_stops_being_animated_and_a_new_one_of_that_name_is_picked_up()
    {
        var c = new AnimatorController();
        c.AddState(AnimationClip.Procedural("Spin", 1f, true, (p, t) => p.SetLocalEulerAngles("Part", new Vector3(0, t * 360f, 0))));
        c.AddState(AnimationTestWorld.HoldX("Hold", 2f));
        GameObject root = null!; Transform part = null!; Animator anim = null!;
        using var w = new AnimationTestWorld(s => (root, part, anim) = AnimationTestWorld.Rig(c));
        w.Step(10);
        EngineObject.Destroy(part.gameObject);
        // "Spin" goes on without its part here. The world rethrows exceptions, so a write to the
        // destroyed transform that threw would fail the test.
        w.Step(10);
        var replacement = new GameObject("Part", root.transform).transform;
        // The new part has the same name but is another object, so a reference kept from the first
        // lookup would leave it at 0.
        anim.Play("Hold");
        w.Step();
        Assert.Equal(2f, replacement.localPosition.X);
    }

    [Fact]
    public void Bools_and_triggers_drive_transitions_and_a_trigger_is_used_once()
    {
        var c = new AnimatorController();
        c.AddState(AnimationTestWorld.HoldX("Idle", 0f));
        c.AddState(AnimationTestWorld.HoldX("Angel", 1f));
        c.AddState(AnimationTestWorld.HoldX("Cheer", 2f, length: 0.2f, loop: false));
        c.AddBool("Angel");
        c.AddTrigger("Cheer");
        c.AddTransition("Idle", "Angel", 0.1f).WhenTrue("Angel");
        c.AddTransition("Angel", "Idle", 0.1f).WhenFalse("Angel");
        // Leaves from whatever state is current, which is why an unspent trigger would show up as
        // a second cheer.
        c.AddAnyStateTransition("Cheer").WhenTriggered("Cheer");
        // Exit time is a fraction of the clip: 1 means the full 0.2 s, or 12 steps.
        c.AddTransition("Cheer", "Idle").AfterExitTime(1f);
        Animator anim = null!;
        using var w = new AnimationTestWorld(s => (_, _, anim) = AnimationTestWorld.Rig(c));
        w.Step();
        Assert.Equal("Idle", anim.GetCurrentStateName());

        anim.SetBool("Angel", true);
        w.Step();
        Assert.Equal("Angel", anim.GetCurrentStateName());
        Assert.True(anim.IsInTransition(0));
        // The fade needs 6 steps, so it is long over; the bool is still true and the state has to
        // hold.
        w.Step(10);
        Assert.Equal("Angel", anim.GetCurrentStateName());
        anim.SetBool("Angel", false);
        // Exactly the 0.1 s of the fade back, counting the step that starts it.
        w.Step(6);
        Assert.Equal("Idle", anim.GetCurrentStateName());
        Assert.False(anim.IsInTransition(0));

        anim.SetTrigger("Cheer");
        w.Step();
        Assert.Equal("Cheer", anim.GetCurrentStateName());
        // Taking the transition clears the trigger.
        Assert.False(anim.GetTrigger("Cheer"));
        // The step that took the trigger played the first of the 12 steps and these play the rest.
        // The exit is acted on in the following step, so "Cheer" is still current here.
        w.Step(11); // 0.2 s played
        Assert.Equal("Cheer", anim.GetCurrentStateName());
        w.Step();
        Assert.Equal("Idle", anim.GetCurrentStateName());
        w.Step(30);
        Assert.Equal("Idle", anim.GetCurrentStateName()); // not cheering again
    }

    /// <summary>
    /// Both comparisons are strict: a value equal to the threshold takes neither transition.
    /// </summary>
    [Theory]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(AnimatorConditionMode.Less, 0.5f, 0.5f, false)]
    public void Float_conditions(AnimatorConditionMode mode, float threshold, float value, bool taken)
    {
        var c = new AnimatorController();
        c.AddState(AnimationTestWorld.HoldX("A", 0f));
        c.AddState(AnimationTestWorld.HoldX("B", 1f));
        // The parameter starts at the threshold, which satisfies neither mode, so a move to B can
        // come from the value set below and nothing else.
        c.AddFloat("Speed", threshold);
        c.AddTransition("A", "B").When("Speed", mode, threshold);
        Animator anim = null!;
        using var w = new AnimationTestWorld(s => (_, _, anim) = AnimationTestWorld.Rig(c));
        anim.SetFloat("Speed", value);
        w.Step(2);
        Assert.Equal(taken ? "B" : "A", anim.GetCurrentStateName());
    }

    /// <summary>
    /// One matching and one differing value for each mode.
    /// </summary>
    [Theory]
    [InlineData(AnimatorConditionMode.Equals, 3, 3, true)]
    [InlineData(AnimatorConditionMode.Equals, 3, 2, false)]
    [InlineData(AnimatorConditionMode.NotEqual, 3, 2, true)]
    [InlineData(AnimatorConditionMode.NotEqual, 3, 3, false)]
    public void Int_conditions(AnimatorConditionMode mode, int threshold, int value, bool taken)
    {
        var c = new AnimatorController();
        c.AddState(AnimationTestWorld.HoldX("A", 0f));
        c.AddState(AnimationTestWorld.HoldX("B", 1f));
        c.AddInt("Level");
        c.AddTransition("A", "B").When("Level", mode, threshold);
        Animator anim = null!;
        using var w = new AnimationTestWorld(s => (_, _, anim) = AnimationTestWorld.Rig(c));
        // Set before the first step, so no condition is tested against the starting value. In the
        // case "not equal to 3, value 3", a step that saw another number would move to B for good.
        anim.SetInteger("Level", value);
        w.Step(2);
        Assert.Equal(taken ? "B" : "A", anim.GetCurrentStateName());
    }

    [Fact]
    public void Unknown_states_and_parameters_are_logged_and_ignored()
    {
        var c = new AnimatorController();
        c.AddState(AnimationTestWorld.HoldX("A", 0f));
        c.AddTrigger("Go");
        Animator anim = null!;
        using var w = new AnimationTestWorld(s => (_, _, anim) = AnimationTestWorld.Rig(c));
        anim.Play("Nowhere");
        anim.SetBool("Missing", true);
        // Repeated on purpose: the warning for this name is expected once, not once per call.
        anim.SetBool("Missing", true);
        anim.SetBool("Go", true); // a trigger, not a bool
        w.Step();
        Assert.Equal("A", anim.GetCurrentStateName());
        Assert.True(w.Rt.Logger.Contains("'Nowhere' could not be found", LogLevel.Warning));
        Assert.Equal(1, w.Rt.Logger.Count("'Missing' does not exist", LogLevel.Warning));
        // The refused SetBool must not have set the trigger by way of the shared name.
        Assert.False(anim.GetTrigger("Go"));
    }

    [Fact]
    public void Keyframe_tracks_interpolate_as_asked()
    {
        // Each track has its own path, target and interpolation. Paths start below the animator's
        // object, so "Part/Spinner" is a grandchild; a dotted member name such as "offset.y"
        // selects one component of a value.
        var clip = new AnimationClip("Keys", 1f, false)
            .AddPosition("Part", KeyInterpolation.Linear, (0f, Vector3.Zero), (1f, new Vector3(4, 0, 0)))
            .AddScale("Part", KeyInterpolation.Smooth, (0f, Vector3.One), (1f, new Vector3(3, 3, 3)))
            .AddEulerAngles("Part/Spinner", (0f, Vector3.Zero), (1f, new Vector3(0, 360, 0)))
            .AddActive("Part/Flag", (0f, false), (0.5f, true))
            .AddFloat("Part", typeof(Gauge), "level", (0f, 0f), (1f, 10f))
            .AddFloat("Part", typeof(Gauge), "offset.y", KeyInterpolation.Constant, (0f, 1f), (0.5f, 2f))
            .AddFloat("Part", typeof(Gauge), "tint.a", (0f, 1f), (1f, 0f));
        var c = new AnimatorController();
        c.AddState(clip);
        Transform part = null!; Gauge gauge = null!; Transform spinner = null!; GameObject flag = null!;
        using var w = new AnimationTestWorld(s =>
        {
            // Built by hand because the clip needs children below "Part" and a Gauge on it.
            var rig = new GameObject("Rig");
            part = new GameObject("Part", rig.transform).transform;
            gauge = part.gameObject.AddComponent<Gauge>();
            spinner = new GameObject("Spinner", part).transform;
            flag = new GameObject("Flag", part);
            rig.AddComponent<Animator>().runtimeAnimatorController = c;
        });
        w.Step(15); // t = 0.25
        float t = 15 * Dt;
        Assert.Equal(4f * t, part.localPosition.X, 4);
        // The smooth curve t²(3 - 2t): at 0.25 it gives 0.15625, so the scale is 1 + 2 * 0.15625 =
        // 1.3125.
        float s = t * t * (3 - 2 * t);
        Assert.Equal(1f + 2f * s, part.localScale.X, 4);
        // A quarter of 360. The angles are blended as numbers; as rotations, 0 and 360 are the
        // same and the spinner would stand still.
        Assert.Equal(90f, spinner.localEulerAngles.Y, 1);
        Assert.False(flag.activeSelf);
        Assert.Equal(10f * t, gauge.level, 4);
        // A constant track holds its first key until the next one at 0.5 s, with no value between
        // 1 and 2.
        Assert.Equal(1f, gauge.offset.Y);
        Assert.Equal(1f - t, gauge.tint.a, 4);

        // 45 steps in total, past the keys at 0.5 s, so the flag and the constant track have both
        // switched.
        w.Step(30); // t = 0.75
        Assert.True(flag.activeSelf);
        Assert.Equal(2f, gauge.offset.Y);
        Assert.Equal(270f, spinner.localEulerAngles.Y, 1);
    }

    [Fact]
    public void Bad_float_member_names_are_refused_when_the_clip_is_made()
    {
        // The three refusals differ: a member that does not exist, a component the vector does not
        // have, and a whole vector where a single float is needed.
        var clip = new AnimationClip();
        Assert.Throws<ArgumentException>(() => clip.AddFloat("", typeof(Gauge), "nothing", (0f, 0f)));
        Assert.Throws<ArgumentException>(() => clip.AddFloat("", typeof(Gauge), "offset.q", (0f, 0f)));
        Assert.Throws<ArgumentException>(() => clip.AddFloat("", typeof(Gauge), "offset", (0f, 0f)));
    }

    [Fact]
    public void Parts_a_state_does_not_animate_go_back_to_their_authored_pose()
    {
        var c = new AnimatorController();
        // The offset is added to the rest position, so the arm at (2, 0, 0) is held at (2, 1, 0)
        // and does not climb from step to step.
        c.AddState(AnimationClip.Procedural("Arms", 1f, true, (p, t) => p.SetLocalPosition("Arm", p.GetRestLocalPosition("Arm") + new Vector3(0, 1, 0))));
        c.AddState(AnimationTestWorld.HoldX("Legs", 5f));
        Transform arm = null!; Animator anim = null!;
        using var w = new AnimationTestWorld(s =>
        {
            (var root, _, anim) = AnimationTestWorld.Rig(c);
            arm = new GameObject("Arm", root.transform).transform;
            arm.localPosition = new Vector3(2, 0, 0);
        });
        w.Step(5);
        Assert.Equal(new Vector3(2, 1, 0), arm.localPosition);
        anim.CrossFadeInFixedTime("Legs", 0.1f);
        // Half of the 6-step fade: "Legs" has no track for the arm, so it blends toward its rest
        // pose and Y is halfway from 1 to 0.
        w.Step(3);
        Assert.Equal(0.5f, arm.localPosition.Y, 4);
        w.Step(3);
        Assert.Equal(new Vector3(2, 0, 0), arm.localPosition);

        // Switched on a controller already in use; the animator has to follow the new setting
        // without being rebuilt.
        c.writeDefaults = false;
        anim.Play("Arms");
        w.Step();
        anim.Play("Legs");
        w.Step(5);
        Assert.Equal(new Vector3(2, 1, 0), arm.localPosition); // left where "Arms" put it
        c.writeDefaults = true;
    }

    [Fact]
    public void Animators_added_and_removed_at_run_time()
    {
        var c = new AnimatorController();
        c.AddState(AnimationClip.Procedural("Walk", 10f, false, (p, t) => p.SetLocalPosition("Part", new Vector3(t, 0, 0))));
        GameObject root = null!; Transform part = null!;
        using var w = new AnimationTestWorld(s =>
        {
            root = new GameObject("Root");
            part = new GameObject("Part", root.transform).transform;
        });
        // The scene runs for a while without an animator, so the one added next must count from
        // its own start, not from the scene's.
        w.Step(5);
        var anim = root.AddComponent<Animator>();
        anim.runtimeAnimatorController = c;
        w.Step(30);
        Assert.Equal(30 * Dt, part.localPosition.X, 4);
        EngineObject.Destroy(anim);
        // Destroy takes effect at the end of a step, so the position is read after that step and
        // must stay the same from then on.
        w.Step();
        float x = part.localPosition.X;
        w.Step(10);
        Assert.Equal(x, part.localPosition.X);
        Assert.Equal(0, w.Rt.Animation.Count);

        // Copies of a template animate on their own, from their own start.
        var template = GameObject.CreateTemplate("Template");
        new GameObject("Part", template.transform);
        template.AddComponent<Animator>().runtimeAnimatorController = c;
        var first = EngineObject.Instantiate(template);
        // The first copy gets these 20 steps plus the 10 after the second is made, so the two end
        // at 30 and 10 steps.
        w.Step(20);
        var second = EngineObject.Instantiate(template);
        w.Step(10);
        Assert.Equal(30 * Dt, first.transform.Find("Part")!.localPosition.X, 4);
        Assert.Equal(10 * Dt, second.transform.Find("Part")!.localPosition.X, 4);
        // The template has an animator too, but its part stays put: a template is not itself
        // played.
        Assert.Equal(0f, template.transform.Find("Part")!.localPosition.X);
    }

    /// <summary>
    /// With false, state and parameters are both reset when the object is switched off; with true,
    /// both survive.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_disabled_animator_starts_over_unless_told_to_keep_its_state(bool keep)
    {
        var c = new AnimatorController();
        c.AddState(AnimationTestWorld.HoldX("Idle", 0f));
        c.AddState(AnimationTestWorld.HoldX("Raised", 1f));
        c.AddBool("Up");
        c.AddTransition("Idle", "Raised").WhenTrue("Up");
        GameObject root = null!; Animator anim = null!;
        using var w = new AnimationTestWorld(s => (root, _, anim) = AnimationTestWorld.Rig(c));
        anim.keepAnimatorStateOnDisable = keep;
        anim.SetBool("Up", true);
        w.Step(2);
        Assert.Equal("Raised", anim.GetCurrentStateName());
        root.SetActive(false);
        w.Step();
        root.SetActive(true);
        w.Step();
        Assert.Equal(keep ? "Raised" : "Idle", anim.GetCurrentStateName());
        // State and parameter go together: a bool left true would lead from "Idle" straight back
        // to "Raised" in the step after the object returns.
        Assert.Equal(keep, anim.GetBool("Up"));
    }

    [Fact]
    public void Speed_and_time_scale_scale_playback()
    {
        var c = new AnimatorController();
        c.AddState(AnimationClip.Procedural("Walk", 10f, false, (p, t) => p.SetLocalPosition("Part", new Vector3(t, 0, 0))), speed: 2f);
        Transform part = null!; Animator anim = null!;
        using var w = new AnimationTestWorld(s => (_, part, anim) = AnimationTestWorld.Rig(c));
        // State speed 2 and animator speed 0.5 multiply to 1, so 60 steps move the part one unit.
        anim.speed = 0.5f;
        w.Step(60);
        Assert.Equal(1f, part.localPosition.X, 3);
        // At time scale 0 the world still steps, but no game time passes, so the pose must hold.
        w.Rt.Time.timeScale = 0f;
        w.Step(60);
        Assert.Equal(1f, part.localPosition.X, 3);
    }
}
