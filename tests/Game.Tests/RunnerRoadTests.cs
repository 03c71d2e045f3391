/*
 * Covers the ordinary run on the road: starting, steering, the lane limit, pools, pickups, falling
 * out, stopping and reloading the level. Each test creates a RunnerWorld, puts extra objects into
 * it through the build callback where needed, calls StartRun and advances in steps of 1/60 s, so a
 * distance is the speed times the steps divided by 60. The runner waits in place until StartRun,
 * and tests that count points set the score before it. Results come from positions, states,
 * recorded messages and the log.
 */
using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Xunit;

namespace Game.Tests;

public class RunnerRoadTests
{
    [Fact]
    public void The_first_touch_starts_the_run_at_run_speed_and_swaps_the_start_camera()
    {
        using var w = RunnerWorld.Create();
        w.H.Step(30);
        Assert.Equal(PlayerMoveState.等待, w.P.playerMoveState);
        Assert.True(w.P.CM_Vcam3!.activeSelf);
        Assert.InRange(MathF.Abs(w.T.position.Z), 0, 0.01f);

        w.StartRun();
        Assert.Equal(PlayerMoveState.正常路面移动, w.P.playerMoveState);
        Assert.False(w.P.CM_Vcam3.activeSelf);
        var z1 = w.T.position.Z;
        w.H.Step(60);
        Assert.InRange(w.T.position.Z - z1, 11.8f, 12.2f);
        Assert.InRange(w.T.position.Y, -0.05f, 0.05f);
        Assert.True(w.P.movement.isGrounded);
        Assert.Equal("A跑", w.AnimState);
    }

    // Pixels the pointer moves right in one step, and the sideways speed that gives.
    [Theory]
    [InlineData(1f, 0f)]        // t = 0.1: dead zone
    [InlineData(40f, 12f)]      // t = 4: 3 × 4
    [InlineData(150f, 45f)]     // t = 15: no boost yet
    [InlineData(155f, 77.5f)]   // t = 15.5: boost, 5 × 15.5
    [InlineData(290f, 145f)]    // t = 29: boost, 5 × 29
    [InlineData(300f, 90f)]     // t = 30: clamped, no boost
    [InlineData(500f, 90f)]     // t = 50: clamped to 30
    [InlineData(-155f, -77.5f)] // leftwards the same
    public void Sideways_input_has_a_dead_zone_a_boost_band_and_a_clamp(float dx, float sideSpeed)
    {
        using var w = RunnerWorld.Create();
        w.StartRun();
        w.H.Step(10);
        // The press gets a step of its own, so the next step sees the move by dx as its whole
        // input.
        w.H.PointerDown(new Vector2(100, 300)); w.H.Step();
        float x0 = w.T.position.X;
        w.H.PointerMove(new Vector2(100 + dx, 300)); w.H.Step();
        // One step lasts 1/60 s: 40 pixels give t = 4, a speed of 12 and a shift of 0.2. H_Control
        // below holds the raw pixels with the sign reversed and without the clamp, so 500 pixels
        // give −500.
        Assert.Equal(sideSpeed / 60f, w.T.position.X - x0, 3);
        Assert.Equal(-dx, w.P.H_Control, 3);
    }

    [Fact]
    public void A_still_finger_gives_no_sideways_movement_and_the_lean_relaxes()
    {
        using var w = RunnerWorld.Create();
        w.StartRun();
        w.DragSteps(1f, 20);
        // One pixel a step is in the dead zone, but the model still leans toward the finger.
        Assert.InRange(w.T.position.X, -1e-4f, 1e-4f);
        float lean = w.P.playerTrans!.localEulerAngles.Y;
        Assert.InRange(lean, 0.2f, 0.3f); // about 0.245° after 20 steps at rate 0.5
        // The pointer stays down without moving, so this checks that the lean relaxes under a held
        // finger, not after a release.
        w.H.Step(60); // held still
        Assert.InRange(w.T.position.X, -1e-4f, 1e-4f);
        Assert.Equal(0f, w.P.H_Control);
        float relaxed = w.P.playerTrans.localEulerAngles.Y;
        Assert.True(relaxed < lean * 0.05f, $"lean {lean} relaxed to {relaxed}");
    }

    [Fact]
    public void The_lane_limit_holds_the_character_on_the_road_along_the_current_axis()
    {
        // The road spans 15 units to each side, far beyond the lane limit, so it is the limit and
        // not the road's edge that stops the runner.
        using var w = RunnerWorld.Create(w => w.Road(new Vector3(0, 0, -10), new Vector3(0, 0, 400), 30f), straightRoad: false);
        // The limit is 4.5 units to each side of this origin, which gives 1 + 4.5 = 5.5 and 1 −
        // 4.5 = −3.5 below.
        w.Rig.RoadOrigin.position = new Vector3(1f, 0, 0);
        w.StartRun();
        // Strokes across the screen, released in between: 2.5 units sideways each.
        void Strokes(int n, float dx, float from)
        {
            for (int i = 0; i < n; i++)
            {
                // Twenty pixels a step give t = 2 and a speed of 6, so 25 steps move 2.5 units.
                // Three strokes would reach 7.5 and five strokes back cover 12.5, both enough to
                // run into the limit.
                w.DragSteps(dx, 25, from);
                w.H.PointerUp(new Vector2(from + 25 * dx, 300)); w.H.Step();
            }
        }
        Strokes(3, 20f, 20f);
        Assert.Equal(5.5f, w.T.position.X, 3);
        Strokes(5, -20f, 520f);
        Assert.Equal(-3.5f, w.T.position.X, 3);
        // The mist follows under the character.
        Assert.Equal(w.T.position + new Vector3(0, -3, 0), w.P.mistTransform!.position);

        // Along x (after a corner) the limit holds z instead, and x runs free.
        w.P.isFront = false;
        // The origin is put 6 units behind the runner, more than the 4.5 allowed, so a single step
        // must pull it back to 4.5.
        w.Rig.RoadOrigin.position = new Vector3(0, 0, w.T.position.Z - 6f);
        w.H.Step();
        Assert.Equal(w.Rig.RoadOrigin.position.Z + 4.5f, w.T.position.Z, 3);
        Assert.Equal(-3.5f, w.T.position.X, 3);
    }

    [Fact]
    public void A_pool_slows_once_scores_about_ten_a_second_and_restores_the_speed_once()
    {
        using var w = RunnerWorld.Create(w =>
        {
            // A fourteen-unit angel pool just above the road from z 10 to 24.
            var pool = PlayRig.Block("Pool", new Vector3(0, -0.09f, 17), new Vector3(10, 0.2f, 14), new Material("Lit", "Pool"), PlayRig.PoolLayer);
            // The tag decides the pool's effect: with this one the score rises while the runner is
            // over it.
            pool.tag = "angel";
        });
        w.Score(50);
        w.StartRun();
        Assert.True(w.H.StepUntil(() => w.P.isPoolSlowDown, 200), $"at {w.T.position}");
        // The speed falls from 12 to 10, a division by 1.2; dividing again on the following step
        // would already give 8.33.
        Assert.Equal(10f, PlayerSpeed._this.speed, 4);
        int entered = w.Model.GetFraction;
        w.H.Step(60);
        Assert.True(w.P.isPoolSlowDown);
        Assert.Equal(10f, PlayerSpeed._this.speed, 4); // divided once, not once per step
        Assert.InRange(w.Model.GetFraction - entered, 9, 10);
        Assert.True(w.H.StepUntil(() => !w.P.isPoolSlowDown, 200));
        Assert.Equal(12f, PlayerSpeed._this.speed, 4);
        int left = w.Model.GetFraction;
        w.H.Step(30);
        Assert.Equal(12f, PlayerSpeed._this.speed, 4);
        Assert.Equal(left, w.Model.GetFraction);
        Assert.InRange(left - 50, 13, 15); // 1.4 s over the pool
    }

    [Fact]
    public void Two_pickups_touched_in_one_step_each_count_and_go()
    {
        GameObject a = null!, b = null!, c = null!;
        using var w = RunnerWorld.Create(w =>
        {
            // The first two boxes meet at x 0 at the same z, so the runner touches both in one
            // step; the devil pickup lies six units on, about half a second later.
            a = w.Volume("angel", new Vector3(-0.3f, 1, 6), new Vector3(0.6f, 1, 0.6f));
            b = w.Volume("d_angel", new Vector3(0.3f, 1, 6), new Vector3(0.6f, 1, 0.6f));
            c = w.Volume("devil", new Vector3(0, 1, 12), new Vector3(0.6f, 1, 0.6f));
        });
        w.Score(50);
        var coins = w.Record(MsgManagerType.ShowDamageNumber);
        w.StartRun();
        Assert.True(w.H.StepUntil(() => w.Model.GetFraction != 50, 120));
        w.H.Step();
        // The angel pickup adds 1 and d_angel adds 3, so 50 becomes 54, and each posts its own
        // number. The devil pickup then takes 1 away.
        Assert.Equal(54, w.Model.GetFraction);
        Assert.Equal(new object?[] { 1, 3 }, coins.ToArray());
        Assert.False(EngineObject.IsAlive(a));
        Assert.False(EngineObject.IsAlive(b));
        Assert.True(w.H.StepUntil(() => !EngineObject.IsAlive(c), 120));
        Assert.Equal(53, w.Model.GetFraction);
    }

    [Fact]
    public void The_fall_out_volume_opens_the_lose_panel_a_second_later()
    {
        using var w = RunnerWorld.Create(w =>
        {
            w.Road(new Vector3(0, 0, -10), new Vector3(0, 0, 5), 10f);
            w.Volume("GameOver", new Vector3(0, -20, 0), new Vector3(100, 4, 100));
        }, straightRoad: false);
        w.StartRun();
        // The volume is 4 high around y −20, so −18 is its top. From there 50 steps show no panel
        // and 65 do, which brackets the one second.
        Assert.True(w.H.StepUntil(() => w.T.position.Y < -18f, 600));
        w.H.Step(50);
        Assert.False(w.H.LogContains("lose panel"));
        w.H.Step(15);
        Assert.True(w.H.LogContains("lose panel"));
    }

    [Fact]
    public void Movement_control_messages_stop_and_restart_the_run()
    {
        using var w = RunnerWorld.Create();
        w.StartRun();
        w.Post(MsgManagerType.SetPlayerMove, false);
        Assert.Equal(PlayerMoveState.等待, w.P.playerMoveState);
        w.H.Step(2);
        var z = w.T.position.Z;
        w.H.Step(30);
        Assert.Equal(z, w.T.position.Z, 4);
        Assert.Equal("A等待1", w.AnimState);

        // Mid-jump, the slot machine closing puts it straight back on the road.
        w.P.playerMoveState = PlayerMoveState.跳过悬崖;
        w.Post(MsgManagerType.SetPlayerMove, true);
        Assert.Equal(PlayerMoveState.正常路面移动, w.P.playerMoveState);

        // Three further pairs stop and restart the run in the same way: the score lock, the gift
        // box messages and the direct calls.
        w.Post(MsgManagerType.LockRefreshScore, true);
        Assert.Equal(PlayerMoveState.等待, w.P.playerMoveState);
        w.Post(MsgManagerType.LockRefreshScore, false);
        Assert.Equal(PlayerMoveState.正常路面移动, w.P.playerMoveState);
        w.Post(MsgManagerType.ShowGiftBoxPanelType, true);
        Assert.Equal(PlayerMoveState.等待, w.P.playerMoveState);
        w.Post(MsgManagerType.DestroyGiftBox);
        Assert.Equal(PlayerMoveState.正常路面移动, w.P.playerMoveState);
        w.P.PlayerStopMove();
        Assert.Equal(PlayerMoveState.等待, w.P.playerMoveState);
        w.P.PlayerPlayMove();
        Assert.Equal(PlayerMoveState.正常路面移动, w.P.playerMoveState);
        Assert.True(w.P.isEndInputStop);
    }

    [Fact]
    public void The_space_key_reloads_the_level_with_a_fresh_character_and_the_bus_stays_clean()
    {
        using var w = RunnerWorld.Create();
        w.StartRun();
        w.H.Step(30);
        // The reference is kept because the reload destroys this character, and the test must
        // compare it with the one found afterwards.
        var first = w.P;
        w.H.PressKey(KeyCode.Space);
        w.H.Step(2);
        var now = w.H.FindComponent<PlayerController>(false);
        Assert.NotNull(now);
        Assert.NotSame(first, now);
        Assert.False(EngineObject.IsAlive(first));
        Assert.Equal(PlayerMoveState.等待, now!.playerMoveState);
        Assert.InRange(now.transform.position.Z, -0.01f, 0.01f);
        // The old character's handlers are gone: a score change reaches only the new one.
        var slider = w.Record(MsgManagerType.RefreshHearSlider);
        w.ScoreTo(80);
        // One score change must give one message; a handler left over from the old character could
        // post a second.
        Assert.Single(slider);
    }
}
