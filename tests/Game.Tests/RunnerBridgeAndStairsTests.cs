/*
 * Covers two special walks of the runner: balancing over a narrow plank and taking the staircase.
 * A test builds its track, starts recorders for the messages it will check, drives the
 * PlayerController by posted messages, drags or SetClimbStairs, and advances time in steps of 1/60
 * s. The recorders are set up before the steps that post, so that no early message is missed.
 * Results are read from the move state, the position, the recorded payloads and the log.
 */
using System.Numerics;
using AfterlifeRun;
using Engine;
using Xunit;

namespace Game.Tests;

public class RunnerBridgeAndStairsTests
{
    /// <summary>Road to z 10, then a plank 1.2 wide to z 50 over nothing; the fall-out volume far below.</summary>
    static RunnerWorld BridgeTrack() => RunnerWorld.Create(w =>
    {
        w.Road(new Vector3(0, 0, -10), new Vector3(0, 0, 10), 10f);
        w.Road(new Vector3(0, 0, 10), new Vector3(0, 0, 50), 1.2f, thickness: 0.4f);
        w.Volume("GameOver", new Vector3(0, -30, 30), new Vector3(200, 4, 400));
    }, straightRoad: false);

    static float Tilt(RunnerWorld w) => V3.Angle(w.T.up, w.P.playerTrans!.up);

    [Fact]
    public void Dragging_tilts_the_balancing_walk_dragging_back_straightens_and_sixty_degrees_falls()
    {
        using var w = BridgeTrack();
        var down = w.Record(MsgManagerType.TriggerDownBridge);
        w.StartRun();
        // One second at 12 units a second takes the runner to about z 12, past the plank's start
        // at z 10, before the bridge message is posted.
        w.H.Step(60);
        w.Post(MsgManagerType.TriggerEnterBridge);
        Assert.Equal(PlayerMoveState.独木桥, w.P.playerMoveState);
        var z = w.T.position.Z;
        w.H.Step(30);
        Assert.InRange(w.T.position.Z - z, 0.65f * 6f - 0.1f, 0.65f * 6f + 0.1f); // a walk at 0.65 of the run speed
        Assert.Equal(0f, Tilt(w), 2);

        w.DragSteps(10f, 6);           // 10 px a step: 5° a step
        Assert.InRange(Tilt(w), 29f, 31f);
        // Starts at x 330, where the first drag ended, and goes back to 270, where the pointer is
        // lifted; the 30° built up are undone at the same 5° a step.
        w.DragSteps(-10f, 6, startX: 330f);
        Assert.InRange(Tilt(w), 0f, 1f);
        Assert.Equal(PlayerMoveState.独木桥, w.P.playerMoveState);
        Assert.Empty(down);

        w.H.PointerUp(new Vector2(270, 300)); w.H.Step();
        // Twelve steps of 5° reach 60°, where balance is lost and the exit message goes out once.
        w.DragSteps(10f, 12);
        Assert.Equal(PlayerMoveState.等待, w.P.playerMoveState);
        Assert.Single(down);
        int n = 0;
        // Counts the steps spent waiting: 18 steps of 1/60 s are 0.3 s. The cap of 100 keeps the
        // test from hanging if the state does not change.
        while (w.P.playerMoveState == PlayerMoveState.等待 && n < 100) { w.H.Step(); n++; }
        Assert.Equal(18, n); // 0.3 s stepping off, then the fall
        Assert.Equal(PlayerMoveState.必然下落, w.P.playerMoveState);
        Assert.True(w.P.CM_Vcam4!.activeSelf);
    }

    [Fact]
    public void Walking_off_the_end_of_the_plank_falls_into_the_fall_out_volume()
    {
        using var w = BridgeTrack();
        var down = w.Record(MsgManagerType.TriggerDownBridge);
        w.StartRun();
        w.H.Step(60);
        w.Post(MsgManagerType.TriggerEnterBridge);
        // At 0.65 of 12 units a second the remaining 38 units take about 4.9 s, or some 290 steps,
        // well within the limit of 1200.
        bool left = w.H.StepUntil(() => w.P.playerMoveState != PlayerMoveState.独木桥, 1200);
        Physics.Raycast(w.T.position + Vector3.UnitY, -Vector3.UnitY, out var hit, float.PositiveInfinity, w.P.groundLayerMask, QueryTriggerInteraction.Ignore);
        Assert.True(left);
        Assert.InRange(w.T.position.Z, 49.5f, 51.5f);
        Assert.Equal(PlayerMoveState.等待, w.P.playerMoveState);
        Assert.Single(down); // its own post finds it waiting: no second exit
        Assert.True(w.H.StepUntil(() => w.H.LogContains("lose panel"), 600), $"{w.T.position} {w.P.playerMoveState} {w.P.moveDirection} {w.P.movement.collisionFlags} " + string.Join("|", w.H.Log.Snapshot().TakeLast(5).Select(e => e.Message)));
    }

    [Fact]
    public void Leaving_the_bridge_normally_runs_on_with_the_model_straightened()
    {
        using var w = BridgeTrack();
        w.StartRun();
        w.H.Step(60);
        w.Post(MsgManagerType.TriggerEnterBridge);
        // At the half degree a pixel seen in the drag test, 20 pixels tilt the model about 10°:
        // over the 5° asked below and far from the 60° that ends in a fall.
        w.DragSteps(4f, 5);
        Assert.True(Tilt(w) > 5f);
        w.Post(MsgManagerType.TriggerDownBridge);
        Assert.Equal(PlayerMoveState.正常路面移动, w.P.playerMoveState);
        w.H.Step(10);
        Assert.Equal(0f, Tilt(w), 1);
    }

    /// <summary>Ground at y 0 to z 2 where the staircase starts, and a lower floor at y −6 beyond.</summary>
    static RunnerWorld StairTrack(int score)
    {
        var w = RunnerWorld.Create(w =>
        {
            w.Road(new Vector3(0, 0, -10), new Vector3(0, 0, 2), 10f);
            w.Road(new Vector3(0, -6, 2), new Vector3(0, -6, 60), 10f);
        }, straightRoad: false);
        w.Score(score);
        return w;
    }

    /// <summary>
    /// The two scores sit on either side of the reward threshold: at 100 the lineage message goes
    /// out in place of the win panel, at 99 the panel opens.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public void The_climb_ends_at_the_top_with_the_reward_at_100_and_the_win_panel_otherwise(int score, bool reward)
    {
        using var w = StairTrack(score);
        var lineage = w.Record(MsgManagerType.GameEndReward_Lineage);
        var dist = w.Record(MsgManagerType.AngelEndDistance);
        var sky = w.Record(MsgManagerType.ChangeSky);
        w.StartRun();
        var start = w.T.position;
        // The way is the square root of 6² + 12², about 13.4 units; at 24 units a second that is
        // 0.56 s, hence 33 to 35 distance messages at one a step.
        var up = start + new Vector3(0, 6, 12);
        w.P.SetClimbStairs(up, start + new Vector3(0, -6, 12), true);
        Assert.Equal(PlayerMoveState.上楼, w.P.playerMoveState);
        Assert.Equal(new object?[] { true }, sky.ToArray());
        Assert.True(w.H.StepUntil(() => w.P.playerMoveState != PlayerMoveState.上楼, 200));
        Assert.Equal(up, w.T.position);
        Assert.InRange(dist.Count, 33, 35); // 13.4 units at 24 a second
        Assert.InRange((float)dist[0]!, 0.95f, 1f);
        Assert.Equal(0f, (float)dist[^1]!, 4);
        Assert.Equal(PlayerMoveState.等待, w.P.playerMoveState);
        Assert.Equal(reward ? 1 : 0, lineage.Count);
        if (reward) Assert.Same(w.T, lineage[0]);
        Assert.Equal(reward, w.P.CM_Vcam2!.activeSelf);
        Assert.Equal(!reward, w.P.isCameraMove);
        // The win panel opens about four seconds after the climb, between step 235 and step 245.
        // With the reward it must still be absent at the end.
        w.H.Step(235);
        Assert.False(w.H.LogContains("win panel"));
        w.H.Step(10);
        Assert.Equal(!reward, w.H.LogContains("win panel"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_devil_misses_a_step_lands_below_and_walks_down(int score, bool reward)
    {
        using var w = StairTrack(score);
        var infernal = w.Record(MsgManagerType.GameEndReward_Infernal);
        var stepMove = w.Record(MsgManagerType.StepMove);
        var sky = w.Record(MsgManagerType.ChangeSky);
        var dist = w.Record(MsgManagerType.DevilEndDistance);
        w.StartRun();
        var start = w.T.position;
        var down = start + new Vector3(0, -6, 20);
        w.P.SetClimbStairs(start + new Vector3(0, 6, 20), down, false);
        // After 7 steps a single stair step has been announced and the climb still runs; by step
        // 25 the foot has missed, gravity is 500 and the sky message has flipped to false.
        w.H.Step(7);
        Assert.Single(stepMove);
        Assert.Equal(PlayerMoveState.上楼, w.P.playerMoveState);
        w.H.Step(18);
        Assert.Equal(PlayerMoveState.楼梯踩空, w.P.playerMoveState);
        Assert.Equal(500f, w.P.gravity);
        Assert.Equal(new object?[] { true, false }, sky.ToArray());
        Assert.True(w.H.StepUntil(() => w.P.playerMoveState == PlayerMoveState.等待, 300));
        Assert.InRange(w.T.position.Y, -6.01f, -5.49f);
        w.H.Step(16);
        Assert.Equal(PlayerMoveState.下楼, w.P.playerMoveState);
        Assert.True(w.H.StepUntil(() => w.P.playerMoveState != PlayerMoveState.下楼, 300));
        Assert.Equal(down, w.T.position);
        Assert.Equal(0f, (float)dist[^1]!, 4);
        Assert.Equal(reward ? 1 : 0, infernal.Count);
        w.H.Step(245);
        Assert.Equal(!reward, w.H.LogContains("win panel"));
    }

    [Fact]
    public void The_end_distance_is_one_at_the_start_and_zero_at_the_target()
    {
        using var w = StairTrack(60);
        w.P.SetClimbStairs(new Vector3(0, 5, 30), new Vector3(0, -5, 30), true);
        Assert.Equal(1f, w.P.CalculateEndDistance(), 4);
        w.T.position = new Vector3(0, 2, 15);
        // The distance is measured along the ground: 15 of 30 units is 0.5. Counting height would
        // give 15.30 / 30.41, about 0.503, and fail at four decimals.
        Assert.Equal(0.5f, w.P.CalculateEndDistance(), 4);
        w.T.position = new Vector3(0, 5, 30);
        Assert.Equal(0f, w.P.CalculateEndDistance(), 4);
    }
}
