/*
 * Covers what happens when the runner leaves the road or changes heading: jumps, cloud walks,
 * falls and corners. GapTrack builds the course for the gap tests, with a trigger piece at the
 * edge; the piece's kind and the score decide whether the runner crosses or drops. The tests
 * advance in steps of 1/60 s and watch the two move states, the cameras and the recorded messages.
 * Several delays are pinned down by checking the state shortly before and shortly after the step
 * at which it should change.
 */
using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Xunit;

namespace Game.Tests;

public class RunnerJumpTests
{
    /// <summary>The level builder's cloud list, as the runner finds it in the scene.</summary>
    sealed class Clouds : Behaviour, IMoveCloudSource
    {
        public readonly List<ParticleSystem> list = new();
        public IReadOnlyList<ParticleSystem> MoveClouds => list;
    }

    /// <summary>Road to z 30, a 12-unit gap, road on; a piece at the edge; the fall-out volume far below.</summary>
    static RunnerWorld GapTrack(MoveState kind, int score, Action<RunnerWorld>? more = null)
    {
        var w = RunnerWorld.Create(w =>
        {
            w.Road(new Vector3(0, 0, -10), new Vector3(0, 0, 30), 10f);
            w.Road(new Vector3(0, 0, 42), new Vector3(0, 0, 200), 10f, thickness: 3f);
            var piece = w.TakeOff(kind, new Vector3(0, -0.5f, 30.2f));
            var box = piece.gameObject.AddComponent<BoxCollider>();
            box.isTrigger = true;
            // In world terms the box reaches from y 0 to 3 and from z 30 to 30.4 and is as wide as
            // the road, so the runner cannot slip past it at the edge.
            box.center = new Vector3(0, 2f, 0);
            box.size = new Vector3(10f, 3f, 0.4f);
            w.Volume("GameOver", new Vector3(0, -30, 30), new Vector3(200, 4, 400));
            more?.Invoke(w);
        }, straightRoad: false);
        w.Score(score);
        return w;
    }

    [Theory]
    [InlineData(49)]
    [InlineData(51)]
    public void Any_score_but_fifty_jumps_the_gap_and_lands_running(int score)
    {
        using var w = GapTrack(MoveState.Jump, score);
        w.StartRun();
        Assert.True(w.H.StepUntil(() => w.P.playerMoveState == PlayerMoveState.跳过悬崖, 300));
        Assert.Equal(MoveState.Jump, w.P.moveState);
        Assert.Equal(43f, w.P.move_EndPoint.Z, 2); // one unit onto the far road
        int frames = 0;
        float peak = 0;
        // Measures the jump in steps while tracking its highest point. About 13 units from the
        // edge to z 43 give a peak near 0.16 × 13 = 2.1, and 33 to 38 steps are 0.55 to 0.63 s.
        while (w.P.playerMoveState == PlayerMoveState.跳过悬崖 && frames < 100) { w.H.Step(); frames++; peak = MathF.Max(peak, w.T.position.Y); }
        Assert.InRange(frames, 33, 38);
        Assert.InRange(peak, 1.6f, 2.3f); // about 0.16 of the jump length
        Assert.Equal(PlayerMoveState.正常路面移动, w.P.playerMoveState);
        Assert.Equal(MoveState.Ground, w.P.moveState);
        w.H.Step(60);
        Assert.True(w.T.position.Z > 50f);
        Assert.InRange(w.T.position.Y, -0.05f, 0.05f);
        Assert.False(w.H.LogContains("lose panel"));
    }

    [Fact]
    public void A_neutral_soul_falls_at_a_jump_after_a_short_stumble_and_spent_pieces_go()
    {
        TakeOff spentEarlier = null!, armed = null!;
        using var w = GapTrack(MoveState.Jump, 50, w =>
        {
            // Both extra pieces lie 20 units to the side and 5 below, out of the runner's way.
            // They differ in isTrigger, and that decides which one is removed once DestroyCollider
            // has gone out.
            spentEarlier = w.TakeOff(MoveState.Jump, new Vector3(20, -5, 0));
            spentEarlier.isTrigger = false;
            armed = w.TakeOff(MoveState.Jump, new Vector3(-20, -5, 0));
        });
        var destroy = w.Record(MsgManagerType.DestroyCollider);
        w.StartRun();
        Assert.True(w.H.StepUntil(() => destroy.Count > 0, 300));
        w.H.Step();
        Assert.False(EngineObject.IsAlive(spentEarlier));
        Assert.True(EngineObject.IsAlive(armed));
        Assert.NotEqual(PlayerMoveState.必然下落, w.P.playerMoveState);
        // With the step above this makes 16 and still no fall; two more make 18, or 0.3 s, and the
        // fall has begun.
        w.H.Step(15);
        Assert.NotEqual(PlayerMoveState.必然下落, w.P.playerMoveState);
        Assert.True(w.T.position.Z > 31f); // the stumble carries it over the edge
        w.H.Step(2);
        Assert.Equal(PlayerMoveState.必然下落, w.P.playerMoveState);
        Assert.True(w.P.CM_Vcam4!.activeSelf);
        Assert.False(w.P.CM_Vcam1!.activeSelf);
        Assert.True(w.H.StepUntil(() => w.H.LogContains("lose panel"), 600));
        Assert.True(w.T.position.Y < -25f);
    }

    /// <summary>
    /// The rule differs from the jump piece: here a score of 50 crosses, while a jump piece drops
    /// it.
    /// </summary>
    [Theory]
    [InlineData(50, false)]
    [InlineData(49, true)]
    public void A_sky_piece_walks_an_angel_across_and_drops_a_devil(int score, bool drops)
    {
        ParticleSystem near = null!, far = null!;
        using var w = GapTrack(MoveState.AngelSky, score, w =>
        {
            var clouds = new GameObject("Cloud list").AddComponent<Clouds>();
            far = new GameObject("Far cloud").AddComponent<ParticleSystem>();
            far.transform.position = new Vector3(0, -1, 80);
            near = new GameObject("Near cloud").AddComponent<ParticleSystem>();
            near.transform.position = new Vector3(0, -1, 33);
            // The far cloud goes into the list first, so code that took the first entry instead of
            // the nearest would stop the wrong one.
            clouds.list.Add(far);
            clouds.list.Add(near);
        });
        var destroy = w.Record(MsgManagerType.DestroyCollider);
        w.StartRun();
        Assert.True(w.H.StepUntil(() => w.P.moveState == MoveState.AngelSky, 300));
        if (!drops)
        {
            Assert.Equal(PlayerMoveState.行走云朵, w.P.playerMoveState);
            float y = w.T.position.Y;
            Assert.True(w.H.StepUntil(() => w.P.playerMoveState == PlayerMoveState.正常路面移动, 200));
            Assert.Equal(y, w.T.position.Y, 2); // level across the clouds
            Assert.Equal(MoveState.Ground, w.P.moveState);
            w.H.Step(60);
            Assert.InRange(w.T.position.Y, -0.05f, 0.05f);
            Assert.True(near.isPlaying);
            return;
        }
        Assert.NotEqual(PlayerMoveState.行走云朵, w.P.playerMoveState);
        // The near cloud still plays after 17 steps and has stopped after 19, so the drop starts
        // at about 0.3 s. The down-move flag is still up at step 41 and cleared by step 43, about
        // 0.4 s later.
        w.H.Step(17);
        Assert.True(near.isPlaying);
        w.H.Step(2);
        Assert.True(w.P.IsTriggerDownMove);
        Assert.False(near.isPlaying);
        Assert.True(far.isPlaying);
        w.H.Step(22);
        Assert.True(w.P.isTriggerDownMove);
        w.H.Step(2);
        Assert.False(w.P.isTriggerDownMove);
        Assert.Equal(PlayerMoveState.必然下落, w.P.playerMoveState);
        Assert.Equal(MoveState.Ground, w.P.moveState);
        Assert.Single(destroy);
        Assert.True(w.H.StepUntil(() => w.H.LogContains("lose panel"), 600));
    }

    [Fact]
    public void A_fall_piece_drops_the_character_onto_the_road_below_and_it_runs_on()
    {
        using var w = RunnerWorld.Create(w =>
        {
            w.Road(new Vector3(0, 0, -10), new Vector3(0, 0, 30), 10f);
            // The lower road starts at z 28, two units before the upper one ends, so there is
            // ground below the runner as soon as it goes over the edge.
            w.Road(new Vector3(0, -8, 28), new Vector3(0, -8, 200), 10f);
            w.Volume("GameOver", new Vector3(0, -40, 30), new Vector3(200, 4, 400));
        }, straightRoad: false);
        w.StartRun();
        Assert.True(w.H.StepUntil(() => w.T.position.Z > 29f, 300));
        w.Post(MsgManagerType.TriggerFallState, null);
        w.H.Step(19);
        Assert.Equal(PlayerMoveState.必然下落, w.P.playerMoveState);
        Assert.True(w.P.CM_Vcam4!.activeSelf);
        Assert.True(w.H.StepUntil(() => w.P.playerMoveState == PlayerMoveState.等待, 300));
        // The probe finds the road within a unit below; road movement then settles onto it.
        Assert.InRange(w.T.position.Y, -8.01f, -6.99f);
        Assert.Equal(5f, w.P.downSpeed);
        w.H.Step(19);
        Assert.Equal(PlayerMoveState.正常路面移动, w.P.playerMoveState);
        Assert.False(w.P.CM_Vcam4.activeSelf);
        Assert.True(w.P.CM_Vcam1!.activeSelf);
        w.H.Step(30);
        float z = w.T.position.Z;
        w.H.Step(30);
        Assert.InRange(w.T.position.Z - z, 5.8f, 6.2f);
        Assert.InRange(w.T.position.Y, -8.01f, -7.95f);
        Assert.False(w.H.LogContains("lose panel"));
    }

    [Theory]
    [InlineData(0f, TurningDirection.Left, 270f)]
    [InlineData(270f, TurningDirection.Right, 0f)]
    [InlineData(90f, TurningDirection.Right, 180f)]
    public void A_corner_turns_ninety_degrees_in_036_seconds_the_short_way(float heading, TurningDirection dir, float end)
    {
        // A floor of 200 by 200 units keeps the runner on the ground whichever way it turns.
        using var w = RunnerWorld.Create(w => w.Road(new Vector3(-100, 0, 0), new Vector3(100, 0, 0), 200f), straightRoad: false);
        w.T.rotation = Quat.Euler(0, heading, 0);
        // isFront is true while the run goes along z, at 0° or 180°. It and the camera target must
        // match the heading first, since the turn flips the one and rotates the other by 90°.
        w.P.isFront = heading is 0f or 180f;
        w.P.CM_Vcam1_Follow!.rotation = w.T.rotation;
        w.StartRun();
        PlayerSpeed._this.speed = 7f; // as if slowed by a pool: the turn restores the scene's speed
        var corner = w.Corner(dir, new Vector3(3, 0, 3));
        w.Post(MsgManagerType.TriggerTurnACorner, corner);
        Assert.True(w.P.isTurnACorner);
        Assert.False(w.P.isLimit);
        Assert.Equal(heading is 90f or 270f, w.P.isFront);
        Assert.Same(corner.nextRoadOrigin, w.P.roadOrigin);
        float prev = heading;
        // At 250° a second a step turns 4.17°: 21 steps make 87.5°, and the 22nd ends at 90°
        // without overshoot. DeltaAngle is needed because the angle can wrap, as in the left turn
        // that goes from 0° straight to about 355.8°.
        for (int i = 0; i < 21; i++)
        {
            w.H.Step();
            float y = w.T.eulerAngles.Y;
            Assert.InRange(MathF.Abs(Mathf.DeltaAngle(prev, y)), 4.1f, 4.2f); // 250° a second, the short way
            prev = y;
        }
        Assert.True(w.P.isTurnACorner);
        w.H.Step();
        Assert.False(w.P.isTurnACorner);
        Assert.True(w.P.isLimit);
        Assert.Equal(0f, Mathf.DeltaAngle(w.T.eulerAngles.Y, end), 3);
        Assert.Equal(0f, Mathf.DeltaAngle(w.P.CM_Vcam1_Follow.eulerAngles.Y, end), 3);
        Assert.Equal(12f, PlayerSpeed._this.speed);
        // The run follows the new heading.
        var p = w.T.position;
        w.H.Step(30);
        var dir2 = Vector3.Normalize(w.T.position - p);
        Assert.True(Vector3.Dot(dir2, w.T.forward) > 0.99f);
    }

    [Fact]
    public void SetTurnACorner_mid_turn_leaves_the_heading_and_gives_steering_back()
    {
        using var w = RunnerWorld.Create();
        w.StartRun();
        w.Post(MsgManagerType.TriggerTurnACorner, w.Corner(TurningDirection.Right, new Vector3(0, 0, 10)));
        // Ten steps of 4.17° make about 41.7°, not yet half the turn.
        w.H.Step(10);
        float y = w.T.eulerAngles.Y;
        Assert.InRange(y, 40f, 43f);
        // Ends the turn where it stands: the flags are reset but the heading is not completed, and
        // the 30 steps below show that the turn does not resume.
        w.P.SetTurnACorner();
        Assert.True(w.P.isLimit);
        Assert.False(w.P.isTurnACorner);
        Assert.False(w.P.isTriggerEnd);
        Assert.True(w.P.isEndInputStop);
        w.H.Step(30);
        Assert.Equal(y, w.T.eulerAngles.Y, 3);
    }
}
