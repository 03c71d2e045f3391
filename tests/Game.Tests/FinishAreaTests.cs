/*
 * Checks the end of a level: the staircase and the fork that take over the runner, the multiplier
 * doors, the sky, the self-building stairs and the finish wings. Build places a finish template in
 * a RunnerWorld and returns its parts in a Finish; a test then sets the score, lets the scene
 * settle, teleports the runner in with Arrive and follows the result step by step. The finish lies
 * towards negative z, and each tread is 2 units further that way. Scores of 50 and above take the
 * angel side, lower ones the devil side.
 */
using System.Numerics;
using System.Text.Json;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Xunit;

namespace Game.Tests;

public class FinishAreaTests
{
    const float h = TerminalPoint.StepHeight;
    static readonly Vector3 P = new(0, 0, -30);

    sealed class Finish
    {
        public RunnerWorld W = null!;
        public GameObject Root = null!;
        public TerminalPointBase Controller = null!;
        /// <summary>
        /// The cast holds only for the staircase template. Tests on the fork must go through
        /// Controller, or this throws.
        /// </summary>
        public TerminalPoint Stairs => (TerminalPoint)Controller;
        public Transform WingBase = null!;
    }

    /// <summary>The runner at the origin; the finish template at <see cref="P"/> with an empty wing group; a corner if asked.</summary>
    static Finish Build(string template = FinishTemplate.Name, bool corner = false, Action<Finish>? before = null)
    {
        // Made before the world because the setup callback fills it in. W is assigned only when
        // Create returns, so a before action can use Root, Controller and WingBase but not W.
        var f = new Finish();
        f.W = RunnerWorld.Create(w =>
        {
            f.Root = EngineObject.Instantiate(Resources.Load<GameObject>("ElseFolder/" + template)!);
            f.Root.transform.position = P;
            f.Controller = f.Root.transform.Find(FinishTemplate.EndChild)!.gameObject.GetComponent<TerminalPointBase>()!;
            f.WingBase = new GameObject("终点翅膀放这里").transform;
            f.Controller.wingsObject = f.WingBase.gameObject;
            // The corner stands far off at z = 300, away from the finish at z = -30, so it counts
            // as a corner in the level without the runner ever reaching it.
            if (corner) w.Corner(TurningDirection.Left, new Vector3(0, 0, 300)).transform.position = new Vector3(0, 0, 300);
            before?.Invoke(f);
        });
        return f;
    }

    /// <summary>Puts the runner inside the finish's arrival volume.</summary>
    static void Arrive(Finish f, Vector3? at = null)
    {
        // Moving the transform does not fire anything by itself; the step that follows lets the
        // volume notice the runner.
        f.W.T.position = at ?? P + new Vector3(0, 0, 0.5f);
        f.W.H.Step();
    }

    [Theory]
    [InlineData(50, TerminalPointBase.TerminalPointStart.UpAndDown, 10, true, 0f, 0f, 0f)]
    [InlineData(100, TerminalPointBase.TerminalPointStart.UpAndDown, 20, true, 0f, 0f, 0f)]
    [InlineData(99, TerminalPointBase.TerminalPointStart.UpAndDown, 19, true, 0f, 0f, 0f)]
    [InlineData(49, TerminalPointBase.TerminalPointStart.UpAndDown, 20, false, 0f, -11 * h, -24f)]
    [InlineData(49, TerminalPointBase.TerminalPointStart.UpAndFront, 20, false, 0f, 0f, -24f)]
    [InlineData(0, TerminalPointBase.TerminalPointStart.UpAndDown, 20, false, 0f, -20 * h, -42f)]
    [InlineData(0, TerminalPointBase.TerminalPointStart.UpAndFront, 20, false, 0f, 0f, -42f)]
    public void The_staircase_hands_the_runner_its_targets_for_the_score(int score, TerminalPointBase.TerminalPointStart kind,
        int upSteps, bool climb, float dx, float dy, float dz)
    {
        // The score picks the targets. 99 gives 99 / 5 = 19 steps up, rounded down. Below 50 the
        // runner is sent up all 20 and also gets a lower target: at 49 it is 11 steps down and at
        // 0 it is 20, which fits 20 - score / 5. Its z is one tread further than that count, so 11
        // steps give -2 * 12 = -24. UpAndFront keeps the same z but stays level.
        var f = Build(before: x => ((TerminalPoint)x.Controller).terminalPointStart = kind);
        using var _ = f.W;
        f.W.Score(score);
        f.W.H.Step(60);
        Arrive(f);
        var p = f.W.P;
        // On the staircase isTrigger means still armed, so it is false after the arrival. The fork
        // uses the same name the other way round and reads true once it has fired.
        Assert.False(f.Stairs.isTrigger);
        Assert.Equal(PlayerMoveState.上楼, p.playerMoveState);
        // Despite its name, isMakeMisstep is true for the runner that climbs, and false for the
        // one that gets a lower target.
        Assert.Equal(climb, p.isMakeMisstep);
        AssertNear(P + new Vector3(0, upSteps * h, -2f * upSteps), p.upStairsPosition);
        AssertNear(climb ? Vector3.Zero : P + new Vector3(dx, dy, dz), p.downStairsPosition);

        // Armed once only: a second arrival changes nothing.
        p.upStairsPosition = Vector3.Zero;
        // The runner has to leave the volume for a step first, otherwise the next Arrive would not
        // be a new entry.
        f.W.T.position = P + new Vector3(0, 0, 8);
        f.W.H.Step();
        Arrive(f);
        Assert.Equal(Vector3.Zero, p.upStairsPosition);
    }

    /// <summary>
    /// Compares by distance, not by component, with a default tolerance of a thousandth of a unit.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void The_staircase_rises_in_place_on_the_first_frame_with_heaven_colours()
    {
        var f = Build();
        using var _ = f.W;
        f.W.H.Step(60);
        var steps = f.Stairs.stepsArray;
        Assert.Equal(FinishTemplate.StepCount, steps.Count);
        for (int i = 0; i < steps.Count; i++)
        {
            // Tread i stands i step heights up and 2 * i units further on, so tread 3 is at 3 * h
            // and z = -36.
            AssertNear(P + new Vector3(0, i * h, -2f * i), steps[i].transform.position);
            Assert.False(steps[i].isMove);
            Assert.Equal(steps[i].LineageColor, steps[i].stepRenderer!.material!.color);
        }
        Assert.NotEqual(steps[0].LineageColor, steps[1].LineageColor); // gold and white in turn
    }

    [Theory]
    [InlineData(TerminalPointBase.TerminalPointStart.UpAndFront)]
    [InlineData(TerminalPointBase.TerminalPointStart.UpAndDown)]
    public void StepMove_collapses_the_staircase_into_a_path_or_a_descent_with_hell_colours(TerminalPointBase.TerminalPointStart kind)
    {
        var f = Build(before: x => ((TerminalPoint)x.Controller).terminalPointStart = kind);
        using var _ = f.W;
        f.W.H.Step(60);
        f.W.Post(MsgManagerType.StepMove);
        f.W.H.Step(90);
        var steps = f.Stairs.stepsArray;
        for (int i = 0; i < steps.Count; i++)
        {
            // UpAndFront lays every tread at one level, a step height below the base. The descent
            // goes one lower with each tread, starting two down: tread 0 is at -2 * h and tread 3
            // at -5 * h.
            float y = kind == TerminalPointBase.TerminalPointStart.UpAndFront ? -h : -h * (i + 2);
            AssertNear(P + new Vector3(0, y, -2f * i), steps[i].transform.position);
            Assert.Equal(steps[i].InfernalColor, steps[i].stepRenderer!.material!.color);
        }
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public void An_angel_climbs_its_steps_and_only_a_perfect_score_opens_the_heaven_chest(int score, bool chest)
    {
        var f = Build();
        using var _ = f.W;
        var lineage = f.W.Record(MsgManagerType.GameEndReward_Lineage);
        f.W.Score(score);
        f.W.H.Step(60);
        Arrive(f);
        // Integer division, so 99 stops on tread 19 while only 100 reaches tread 20 and the chest.
        int c = score / 5;
        Assert.True(f.W.H.StepUntil(() => f.W.P.playerMoveState != PlayerMoveState.上楼, 300));
        AssertNear(P + new Vector3(0, c * h, -2f * c), f.W.T.position);
        Assert.Equal(chest ? 1 : 0, lineage.Count);
        // From here the mover rests on the tread, a skin width above it.
        var s = f.Stairs;
        // 150 steps are two and a half seconds, which leaves half a second after the walk for the
        // doors and the lid to come to rest.
        f.W.H.Step(150); // the walk to the chest takes 2 s
        if (chest)
        {
            // The runner stops 2.5 units short of the chest, on the side it came from.
            Assert.Equal(s.Lineage_Chest!.position.Z + 2.5f, f.W.T.position.Z, 3);
            Assert.Equal(P.Y + 20 * h, f.W.T.position.Y, 1);
            // The two doors end up facing opposite ways along z. Comparing directions by angle
            // avoids trouble with Euler angles that differ but mean the same turn.
            Assert.Equal(0f, V3.Angle(s.Lineage_Door_1!.localRotation.Rotate(Vector3.UnitZ), Vector3.UnitZ), 1);
            Assert.Equal(0f, V3.Angle(s.Lineage_Door_2!.localRotation.Rotate(Vector3.UnitZ), -Vector3.UnitZ), 1);
            Assert.Equal(65f, s.Lineage_Chest.localEulerAngles.X, 1);
            // It climbed towards negative z, so facing positive z means that it has turned round
            // to look back down the stairs.
            Assert.Equal(0f, V3.Angle(f.W.T.forward, Vector3.UnitZ), 1);
            // The panel must not be there yet: it follows the opened chest by a pause, which the
            // next 120 steps cover.
            Assert.False(f.W.H.LogContains("win panel"));
            f.W.H.Step(120);
            Assert.True(f.W.H.LogContains("Chest opened: the win panel opens."));
        }
        else
        {
            // The wider tolerance takes in the skin width by which the mover now rests above the
            // tread.
            AssertNear(P + new Vector3(0, c * h, -2f * c), f.W.T.position, 0.02f);
            Assert.NotEqual(65f, s.Lineage_Chest!.localEulerAngles.X, 1);
            f.W.H.Step(120);
            Assert.True(f.W.H.LogContains("Run won: the win panel opens."));
            Assert.False(f.W.H.LogContains("Chest opened"));
        }
    }

    [Fact]
    public void A_devil_at_zero_falls_through_walks_twenty_steps_down_and_opens_the_hell_chest()
    {
        var f = Build();
        using var _ = f.W;
        var infernal = f.W.Record(MsgManagerType.GameEndReward_Infernal);
        f.W.Score(0);
        f.W.H.Step(60);
        Arrive(f);
        // Waits for the reward message and not for a state change, because the way includes the
        // climb, the fall and the walk down. The 900 steps only bound the wait.
        Assert.True(f.W.H.StepUntil(() => infernal.Count > 0, 900));
        // The same end point that the target test expects for a score of 0 with UpAndDown.
        AssertNear(P + new Vector3(0, -20 * h, -42f), f.W.T.position);
        var s = f.Stairs;
        f.W.H.Step(150);
        // The hell door opens by sinking to a local height of -7.5, unlike the heaven doors, which
        // turn.
        Assert.Equal(-7.5f, s.Infernal_Door!.localPosition.Y, 3);
        Assert.Equal(s.Infernal_Chest!.position.Z + 2.5f, f.W.T.position.Z, 3);
        Assert.Equal(65f, s.Infernal_Chest.localEulerAngles.X, 1);
        f.W.H.Step(120);
        Assert.True(f.W.H.LogContains("Chest opened"));
    }

    [Fact]
    public void Without_corners_the_end_shows_at_once_but_its_roads_wait_for_the_first_score_change()
    {
        var f = Build();
        using var _ = f.W;
        var c = f.Controller;
        // One step is enough: with no corner in the level the end shows itself, but both sets of
        // roads stay off because no score change has yet chosen a side.
        f.W.H.Step();
        Assert.True(c.isShowEnd);
        Assert.True(c.yun!.activeSelf);
        Assert.True(f.WingBase.gameObject.activeSelf);
        Assert.All(c.allOBJ_A.Concat(c.allOBJ_D), o => Assert.False(o.activeSelf));

        f.W.ScoreTo(70);
        Assert.All(c.allOBJ_A, o => Assert.True(o.activeSelf));
        Assert.All(c.allOBJ_D, o => Assert.False(o.activeSelf));
        f.W.ScoreTo(30);
        Assert.All(c.allOBJ_A, o => Assert.False(o.activeSelf));
        Assert.All(c.allOBJ_D, o => Assert.True(o.activeSelf));
    }

    [Fact]
    public void With_a_corner_the_end_stays_hidden_until_the_last_corner_shows_it()
    {
        var f = Build(corner: true);
        using var _ = f.W;
        var c = f.Controller;
        f.W.H.Step();
        Assert.False(c.isShowEnd);
        Assert.False(c.yun!.activeSelf);
        Assert.False(f.WingBase.gameObject.activeSelf);
        // The score changes while the end is hidden. No road may appear now, yet the side must not
        // be lost: once the end is shown, the angel road is there without a further change.
        f.W.ScoreTo(70);
        Assert.All(c.allOBJ_A, o => Assert.False(o.activeSelf));

        f.W.Post(MsgManagerType.AllEndObject, true);
        Assert.True(c.isShowEnd);
        Assert.True(c.yun.activeSelf);
        Assert.True(f.WingBase.gameObject.activeSelf);
        Assert.All(c.allOBJ_A, o => Assert.True(o.activeSelf));
    }

    [Theory]
    [InlineData(PlayerRoleData.LevelTargetType.Heaven, 30, true, false)]
    [InlineData(PlayerRoleData.LevelTargetType.Heaven, 70, false, false)]
    [InlineData(PlayerRoleData.LevelTargetType.Hell, 70, false, true)]
    [InlineData(PlayerRoleData.LevelTargetType.Hell, 30, false, false)]
    public void The_god_figures_warn_a_role_on_the_wrong_side_until_the_goddess_is_met(PlayerRoleData.LevelTargetType target, int score, bool god1, bool god2)
    {
        var f = Build();
        using var _ = f.W;
        var c = f.Controller;
        // Set before the score changes, because the figures are chosen when the score message
        // arrives.
        c.gameData.playerRoleModel.GetRoleDtat.levelTargetType = target;
        f.W.ScoreTo(score);
        Assert.Equal(god1, c.godObj_1!.activeSelf);
        Assert.Equal(god2, c.godObj_2!.activeSelf);

        c.isTriggerGod = true;
        // Moves the score to the other side of 50, 70 to 10 or 30 to 90. That would switch the
        // figures for some of these rows, so finding them as they were shows that meeting the
        // goddess freezes them.
        f.W.ScoreTo(score >= 50 ? 10 : 90);
        Assert.Equal(god1, c.godObj_1.activeSelf);
        Assert.Equal(god2, c.godObj_2.activeSelf);
    }

    [Theory]
    [InlineData(0f, 70, false, true)]   // facing +z: the left wing (x < 0) shows on the angel side
    [InlineData(0f, 30, true, false)]
    [InlineData(180f, 70, true, false)] // turned round, left and right swap
    [InlineData(180f, 30, false, true)]
    public void The_end_wings_show_on_the_side_of_the_score(float yaw, int score, bool rightShows, bool leftShows)
    {
        var f = Build();
        using var _ = f.W;
        // Only the finish turns. The wings keep their world positions, so at 180 degrees the wing
        // at x = 3 lies on the finish's left and is the one shown for a score of 70.
        f.Root.transform.rotation = Quat.Euler(0, yaw, 0);
        var left = new GameObject("Left", f.WingBase).transform;
        left.position = P + new Vector3(-3, 1, 2);
        var right = new GameObject("Right", f.WingBase).transform;
        right.position = P + new Vector3(3, 1, 2);
        f.W.ScoreTo(score);
        Assert.Equal(rightShows, right.gameObject.activeSelf);
        Assert.Equal(leftShows, left.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void The_sky_changes_fog_and_decorations_at_once_and_blends_in_a_third_of_a_second(bool heaven, float blend)
    {
        var f = Build();
        using var _ = f.W;
        var c = f.Controller;
        f.W.H.Step(70); // past the first-second heaven sky
        // The level already opens under heaven, so the heaven case first goes to hell. Its 30
        // steps are more than the 20 a blend takes, which gives the second change a full way to
        // go.
        if (heaven) { f.W.Post(MsgManagerType.ChangeSky, false); f.W.H.Step(30); }
        f.W.Post(MsgManagerType.ChangeSky, heaven);
        var settings = f.W.H.Runtime.Rendering.Settings;
        Assert.Equal(heaven ? c.lineageColor : c.infernalColor, settings.fogColor);
        Assert.All(c.lineageOBJ, o => Assert.Equal(heaven, o.activeSelf));
        Assert.All(c.infernalOBJ, o => Assert.Equal(!heaven, o.activeSelf));
        Assert.NotNull(c.skyBox);
        // Ten steps are half of the third of a second, so the value should be near 0.5 in either
        // direction. It is 0 for heaven and 1 for hell.
        f.W.H.Step(10);
        Assert.InRange(c.skyBox!.sharedMaterial!.GetFloat("_Invert"), 0.3f, 0.7f);
        f.W.H.Step(10);
        // An exact comparison: the blend has to land on its end value, not just come close to it.
        Assert.Equal(blend, c.skyBox.sharedMaterial!.GetFloat("_Invert"));
        Assert.False(c.isSkyMove);
    }

    // ---- the fork and its doors ----

    [Theory]
    [InlineData(90, true)]
    [InlineData(20, false)]
    public void The_fork_turns_the_runner_onto_the_road_of_its_side(int score, bool angel)
    {
        var f = Build(FinishTemplate.ForkName);
        using var _ = f.W;
        // Recording starts before the arrival so that the whole list can be compared: exactly one
        // sky change, carrying true for the angel side and false for the other.
        var sky = f.W.Record(MsgManagerType.ChangeSky);
        var fork = (TerminalPointScript)f.Controller;
        f.W.Score(score);
        f.W.StartRun();
        f.W.H.Step(60);
        Arrive(f);
        Assert.True(fork.isTrigger);
        Assert.Equal(new object?[] { angel }, sky.ToArray());
        var S = angel ? fork.Angel! : fork.Demon!;
        f.W.H.Step(32);
        Assert.Same(S, f.W.P.roadOrigin);
        Assert.True(f.W.P.isEndEA);
        // A road's forward axis points back against the running direction, hence the minus sign.
        var heading = -S.forward;
        Assert.Equal(0f, V3.Angle(f.W.T.forward, heading), 1);
        Assert.Equal(PlayerMoveState.正常路面移动, f.W.P.playerMoveState);
        var at = f.W.T.position;
        f.W.H.Step(30);
        Assert.True(Vector3.Dot(f.W.T.position - at, heading) > 4f, "runs down its road");
    }

    /// <summary>
    /// Makes a trigger box 10 wide and 4 high that stands on the ground, so the runner passes into
    /// it and the door script decides whether it may go on.
    /// </summary>
    static TerminalPointDoor Door(RunnerWorld w, TerminalPointDoor.DoorStart state, int scores, int multiple, float z)
    {
        var go = new GameObject("Door " + scores) { layer = TrackLayers.IgnoreRaycast };
        go.transform.position = new Vector3(0, 0, z);
        TrackParts.Box(go, new Vector3(0, 2, 0), new Vector3(10, 4, 1), trigger: true);
        var d = go.AddComponent<TerminalPointDoor>();
        d.doorState = state;
        d.scores = scores;
        d.multiple = multiple;
        return d;
    }

    [Theory]
    [InlineData(TerminalPointDoor.DoorStart.Angel, 85, new[] { 60, 80, 100 }, 2)]
    [InlineData(TerminalPointDoor.DoorStart.Angel, 100, new[] { 60, 80, 100 }, -1)]
    [InlineData(TerminalPointDoor.DoorStart.Angel, 59, new[] { 60, 80, 100 }, 0)]
    [InlineData(TerminalPointDoor.DoorStart.Demon, 30, new[] { 40, 30, 10 }, 2)]  // equal passes
    [InlineData(TerminalPointDoor.DoorStart.Demon, 45, new[] { 40, 30, 10 }, 0)]
    public void Multiplier_doors_open_for_the_runner_until_one_stops_it_and_the_last_sets_the_multiplier(
        TerminalPointDoor.DoorStart state, int score, int[] thresholds, int stopsAt)
    {
        // An angel door lets through a score at or above its own, a demon door one at or below.
        // With 85 against 60, 80 and 100 the first two open and the third stops the runner; with
        // 30 against 40, 30 and 10 the equal one opens as well.
        int[] multiples = { 2, 3, 5 };
        TerminalPointDoor[] doors = null!;
        using var w = RunnerWorld.Create(x =>
        {
            doors = thresholds.Select((t, i) => Door(x, state, t, multiples[i], 15f + 10f * i)).ToArray();
        });
        var gameData = ModelManager.GetModel<GameDataModel>();
        // Cleared first, so a value left in the model cannot be taken for one set by a door.
        gameData.CoinCountMultiple = 0;
        w.Score(score);
        w.StartRun();
        // Ends either when a door has put the runner in its waiting state or when it is clear of
        // the last door at z = 35.
        w.H.StepUntil(() => w.P.playerMoveState == PlayerMoveState.等待 || w.T.position.Z > 50f, 600);
        w.H.Step(40);
        for (int i = 0; i < doors.Length; i++)
        {
            bool passed = stopsAt < 0 || i < stopsAt;
            bool reached = stopsAt < 0 || i <= stopsAt;
            // A door that lets the runner through is destroyed, while one that stops it, and those
            // behind it, stay alive.
            Assert.Equal(!passed, EngineObject.IsAlive(doors[i].gameObject));
            if (!reached) Assert.True(w.T.position.Z < doors[i].transform.position.Z);
        }
        // The stopping door also sets its multiplier: halted at the first door the result is 2,
        // not 0. Both passing all three and halting at the third give 5.
        Assert.Equal(multiples[stopsAt < 0 ? doors.Length - 1 : stopsAt], gameData.CoinCountMultiple);
        Assert.Equal(stopsAt >= 0, w.P.playerMoveState == PlayerMoveState.等待);
    }

    [Theory]
    [InlineData(TerminalPointDoor.DoorStart.Angel, PlayerRoleData.LevelTargetType.Heaven, 5, true)]
    [InlineData(TerminalPointDoor.DoorStart.Angel, PlayerRoleData.LevelTargetType.Hell, 5, false)]
    [InlineData(TerminalPointDoor.DoorStart.Demon, PlayerRoleData.LevelTargetType.Hell, 5, true)]
    [InlineData(TerminalPointDoor.DoorStart.Demon, PlayerRoleData.LevelTargetType.Hell, 4, false)]
    public void Stopping_at_a_times_five_door_of_the_role_destiny_reports_a_perfect_finish(
        TerminalPointDoor.DoorStart state, PlayerRoleData.LevelTargetType target, int multiple, bool reported)
    {
        using var w = RunnerWorld.Create(x =>
        {
            new GameObject("Analytics").AddComponent<InitAnalytics>();
            Door(x, state, 50, multiple, 15f);
        });
        var gameData = ModelManager.GetModel<GameDataModel>();
        gameData.playerRoleModel.GetRoleDtat.levelTargetType = target;
        gameData.LevelNnmber = 7;
        // The door's threshold is 50, so 40 is too low for the angel door and 60 too high for the
        // demon door. The runner is stopped in every row, and only the role's target and the
        // multiplier decide the report.
        w.Score(state == TerminalPointDoor.DoorStart.Angel ? 40 : 60);
        w.StartRun();
        Assert.True(w.H.StepUntil(() => w.P.playerMoveState == PlayerMoveState.等待, 300));
        var file = Path.Combine(w.H.DataDir, EventAnalytics.FileName);
        // When nothing has been reported the file may not exist, which counts as no events.
        // Otherwise each line is one JSON object.
        var events = File.Exists(file)
            ? File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("name").GetString() == "CompletePerfect").ToList()
            : new List<JsonElement>();
        Assert.Equal(reported ? 1 : 0, events.Count);
        if (reported) Assert.Equal(7f, events[0].GetProperty("values").GetProperty("value").GetSingle());
    }

    // ---- the self-building staircase and the finish wings ----

    [Theory]
    [InlineData(0, 3)]
    [InlineData(4, 2)]
    public void The_self_building_staircase_lays_alternating_steps_and_arranges_its_moving_ones(int count, int moving)
    {
        using var w = RunnerWorld.Create();
        var white = GameObject.CreateTemplate("baise");
        var black = GameObject.CreateTemplate("heise");
        var t = GameObject.CreateTemplate("Main Road");
        var baseT = new GameObject("StepsBase", t.transform).transform;
        for (int k = 0; k < moving; k++)
        {
            var s = new GameObject("S" + k, baseT);
            s.AddComponent<StepsDoMove>();
        }
        var script = t.AddComponent<MainRoadScript>();
        // The fields are set on the template because the instantiated copy has its steps in place
        // at once; they are read below without any step having run.
        script.baise = white; script.heise = black; script.stepsCount = count; script.StepsBase = baseT;
        var road = EngineObject.Instantiate(t);
        road.transform.position = Vector3.Zero;
        var m = road.GetComponent<MainRoadScript>()!;

        // The laid steps are direct children of the road beside StepsBase, which holds the moving
        // ones and is left out here.
        var made = Enumerable.Range(0, road.transform.childCount).Select(road.transform.GetChild).Where(c => c.name != "StepsBase").ToList();
        Assert.Equal(Enumerable.Range(0, count).Select(i => i % 2 == 0 ? "baise" : "heise"), made.Select(c => c.name.Replace("(Clone)", "")));
        // The laid steps begin one tread in, at z = -2, while the moving ones below begin at z =
        // 0.
        for (int i = 0; i < made.Count; i++) AssertNear(new Vector3(0, -1, -2f * (i + 1)), made[i].position);
        Assert.Equal(moving, m.steps.Count);
        for (int k = 0; k < moving; k++)
        {
            AssertNear(new Vector3(0, -1, -2f * k), m.steps[k].steps.position);
            Assert.Equal("Stairs", m.steps[k].steps.gameObject.tag);
        }
        // The z of the last moving step: three of them end at -2 * 2 = -4.
        Assert.Equal(-2f * (moving - 1), m.endPos);

        m.楼梯上升();
        w.H.Step(60);
        // From the resting height of -1, step k travels k + 1 units: up to k here and down to -k -
        // 2 after the descent. Step 2 goes to 2 and then to -4.
        for (int k = 0; k < moving; k++) AssertNear(new Vector3(0, k, -2f * k), m.steps[k].steps.position);
        m.楼梯下降();
        w.H.Step(60);
        for (int k = 0; k < moving; k++) AssertNear(new Vector3(0, -k - 2, -2f * k), m.steps[k].steps.position);
        m.楼梯重置();
        // Read without a step in between, so the reset must put the steps back at once rather than
        // by a tween.
        for (int k = 0; k < moving; k++) Assert.Equal(-1f, m.steps[k].steps.position.Y);
    }

    [Fact]
    public void The_finish_wings_follow_one_layout_moved_to_the_finish_pose_or_none_for_an_empty_file()
    {
        using var w = RunnerWorld.Create();
        var end = new GameObject("End").transform;
        end.SetPositionAndRotation(new Vector3(5, 2, -40), Quat.Euler(0, 90, 0));
        var data = new EndGameData();
        // With a single layout in the data, whichever way one is chosen the result has to be
        // "Only".
        data.endDatas["Only"] = new EndGameData.EndData
        {
            wingDatas =
            {
                new WingData { wingType = WingData.WingType.LittleAngelWings, transformData = new TransformData { position = new G_Vector3(-3, 1, 2) } },
                new WingData { wingType = WingData.WingType.BigDevilWings, transformData = new TransformData { position = new G_Vector3(3, 1, 2) } },
            },
        };
        var wingBase = new GameObject("Base").transform;
        var wings = new List<GameObject>();
        Assert.Equal("Only", FinishWings.Create(data, 2, wingBase, end, wings));
        Assert.Equal(new[] { "Angel_2", "BigDevilWings" }, wings.Select(g => g.name.Replace("(Clone)", "")));
        // Layout positions are relative to the finish: they are first turned by its rotation and
        // then moved by its position.
        AssertNear(end.position + Quat.Euler(0, 90, 0).Rotate(new Vector3(-3, 1, 2)), wings[0].transform.position);
        Assert.All(wings, g => Assert.Same(wingBase, g.transform.parent));

        var empty = new GameObject("Empty").transform;
        var none = new List<GameObject>();
        Assert.Equal("", FinishWings.Create(new EndGameData(), 0, empty, end, none));
        Assert.Empty(none);
        // Without a layout the result is an empty name and no wings, but the base is still moved
        // to the finish.
        AssertNear(end.position, empty.position);
    }

    [Fact]
    public void The_packaged_finish_wing_file_yields_a_layout_with_both_sides()
    {
        using var w = RunnerWorld.Create();
        var data = GameFiles.ReadEndGameData();
        Assert.NotNull(data);
        var end = new GameObject("End").transform;
        var wings = new List<GameObject>();
        Assert.NotEqual("", FinishWings.Create(data, 0, new GameObject("Base").transform, end, wings));
        // Either tag of a side will do, plain or with the d_ prefix, so the check does not depend
        // on which layout was picked.
        Assert.Contains(wings, g => g.CompareTag("angel") || g.CompareTag("d_angel"));
        Assert.Contains(wings, g => g.CompareTag("devil") || g.CompareTag("d_devil"));
    }
}
