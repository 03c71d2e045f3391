/*
 * Checks the figures that stand or patrol beside the track and the reward items that fly to the
 * runner. Tests with a live runner build their pieces in the RunnerWorld.Create callback, then
 * step the world and read positions, posted messages and haptics. The test with a stranger moves
 * simple bodies through a figure in a TrackPieceRig instead, and the preview test registers its
 * own scene under the special scene name. Many expected ranges follow from speed times time, so
 * changing a speed, a turning distance or a delay means working them out again.
 */
using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Xunit;

namespace Game.Tests;

public class RoamingRoleTests
{
    /// <summary>
    /// Loads the template whose name equals the role type's name, so enum and asset names must
    /// match. State and speed are set right after the copy is made, before the world is stepped.
    /// </summary>
    static DevilRoleController Figure(RoleType type, Vector3 at, float yaw, DevilRoleState state, float speed = 5f)
    {
        var go = EngineObject.Instantiate(ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, type.ToString())!, at, Quat.Euler(0, yaw, 0));
        var role = go.GetComponent<DevilRoleController>()!;
        role.devilRoleState = state;
        role.speed = speed;
        return role;
    }

    [Theory]
    [InlineData(RoleType.DevilRole, MsgManagerType.TriggerDevilRole)]
    [InlineData(RoleType.AngelRole, MsgManagerType.TriggerAngelRole)]
    [InlineData(RoleType.QuestionRole, MsgManagerType.TriggerQuestionRole)]
    public void The_runner_meeting_a_figure_posts_its_kind_once_and_the_figure_is_gone(RoleType type, MsgManagerType expected)
    {
        // Filled in by the callback that Create runs while it builds the world, so it is set
        // before the first use below.
        DevilRoleController role = null!;
        using var w = RunnerWorld.Create(_ => role = Figure(type, new Vector3(0, 0, 12), 0f, DevilRoleState.Idle));
        var kinds = new[] { MsgManagerType.TriggerDevilRole, MsgManagerType.TriggerAngelRole, MsgManagerType.TriggerQuestionRole };
        // Records all three kinds, not just the expected one, so that a figure posting a wrong or
        // additional kind is caught. Recording must begin before the run starts.
        var posts = kinds.ToDictionary(k => k, w.Record);
        // The device's count is shared and may already be above zero, so only the increase is
        // checked.
        int haptics = HapticsDevice.PlayedCount;

        w.StartRun();
        Assert.True(w.H.StepUntil(() => !EngineObject.IsAlive(role), 240));
        foreach (var k in kinds) Assert.Equal(k == expected ? 1 : 0, posts[k].Count);
        // The one post carries null as its argument: the kind of message alone says which figure
        // was met.
        Assert.Null(Assert.Single(posts[expected]));
        Assert.Equal(HapticTypes.Selection, HapticsDevice.LastPlayed);
        Assert.True(HapticsDevice.PlayedCount > haptics);

        // Keeps running past the meeting point to show that no second post follows.
        w.H.Step(60);
        Assert.Single(posts[expected]);
    }

    /// <summary>
    /// The rows take away the body, the label or both; the patrol must work the same without them.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void A_moving_figure_patrols_four_units_either_side_with_or_without_body_and_label(bool body, bool label)
    {
        DevilRoleController role = null!;
        // Facing +x, well off the road, so the runner never meets it.
        using var w = RunnerWorld.Create(_ =>
        {
            role = Figure(RoleType.QuestionRole, new Vector3(30, 0, 20), 90f, DevilRoleState.Move, speed: 4f);
            if (!body) role.roleTrans = null;
            if (!label) role.TextTrans = null;
        });
        // The patrol points lie along the figure's facing. Turned by 90 degrees it looks along +x,
        // so from x = 30 they are 34 ahead and 26 behind.
        Assert.Equal(new Vector3(34, 0, 20), role.pos_1);
        Assert.Equal(new Vector3(26, 0, 20), role.pos_2);

        // Out to pos_1 at 4 units a second, facing it.
        w.H.StepSeconds(0.5f);
        Assert.InRange(role.transform.position.X, 31.9f, 32.1f);
        Assert.True(Vector3.Dot(role.transform.forward, Vector3.UnitX) > 0.99f);

        // Turns within 0.3 of pos_1 (at 33.7, after 0.925 s) and heads back toward pos_2.
        w.H.StepSeconds(1.2f);
        Assert.False(role.isMovePos_1);
        // 1.7 s have passed in all. After the turn at 0.925 s, 0.775 s remain, and at 4 units a
        // second that is 3.1 units back from 33.7, giving about 30.6.
        Assert.InRange(role.transform.position.X, 30.4f, 30.8f);
        Assert.True(Vector3.Dot(role.transform.forward, -Vector3.UnitX) > 0.99f);

        // Tracks the extremes over several crossings. With a turn 0.3 before each point they
        // should lie near 26.3 and 33.7, and the ranges allow for the length of a step without
        // letting the figure pass the points themselves.
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 600; i++)
        {
            w.H.Step();
            min = MathF.Min(min, role.transform.position.X);
            max = MathF.Max(max, role.transform.position.X);
        }
        Assert.InRange(min, 25.99f, 26.4f);
        Assert.InRange(max, 33.6f, 34.01f);
        Assert.Equal(20f, role.transform.position.Z, 3);
    }

    [Fact]
    public void An_idle_figure_stays_and_keeps_its_heading_while_its_body_bobs_and_its_label_faces_the_camera()
    {
        DevilRoleController role = null!;
        using var w = RunnerWorld.Create(_ => role = Figure(RoleType.QuestionRole, new Vector3(30, 0, 20), 90f, DevilRoleState.Idle));
        var body = role.roleTrans!;
        float rest = body.localPosition.Y;
        float top = rest;
        // Keeps the highest point seen, because the bob may be anywhere in its cycle when the loop
        // ends.
        for (int i = 0; i < 180; i++) { w.H.Step(); top = MathF.Max(top, body.localPosition.Y); }

        // The bob moves only the body child, so the root must still be exactly where it was
        // placed.
        Assert.Equal(new Vector3(30, 0, 20), role.transform.position);
        Assert.True(Vector3.Dot(role.transform.forward, Vector3.UnitX) > 0.999f);
        Assert.InRange(top - rest, 0.3f, 0.4f);
        var cam = Camera.main!.transform.rotation;
        Assert.True(Quat.Angle(cam, role.TextTrans!.rotation) < 0.5f);
    }

    [Fact]
    public void Something_else_than_the_runner_walking_through_a_figure_changes_nothing()
    {
        using var rig = new TrackPieceRig();
        var posts = new List<object?>();
        // Kept in a variable so that the very same delegate can be removed at the end; the message
        // table is static and would otherwise keep it.
        CallBack cb = o => posts.Add(o);
        MsgManager.Add(MsgManagerType.TriggerDevilRole, cb);
        var role = Figure(RoleType.DevilRole, new Vector3(0, 0, 10), 0f, DevilRoleState.Idle);
        rig.H.Step();

        var stranger = rig.Mover(new Vector3(0, 0.1f, 0), tag: "Untagged");
        rig.Walk(stranger, new Vector3(0, 0.1f, 20));
        Assert.Empty(posts);
        Assert.True(EngineObject.IsAlive(role));
        Assert.False(role.isTrigger);
        // Moves the stranger aside so that it is out of the way when the second body walks the
        // same line.
        rig.Walk(stranger, new Vector3(8, 0.1f, 20));

        var player = rig.Mover(new Vector3(0, 0.1f, 0));
        rig.Walk(player, new Vector3(0, 0.1f, 17));
        // The counter-check: the figure does react to the right body, so the empty list above was
        // not due to a figure that never works.
        Assert.Single(posts);
        MsgManager.Remove(MsgManagerType.TriggerDevilRole, cb);
    }

    [Fact]
    public void In_the_authoring_preview_scene_figures_stand_still_and_columns_are_inert()
    {
        using var h = GameHarness.Boot(PlayRig.PlaySceneName);
        DevilRoleController role = null!;
        ColumnScript column = null!;
        // The scene has to be registered under TempSceneName because the pieces behave differently
        // there. Role and column are assigned when LoadSceneNow runs this callback.
        h.Runtime.Scenes.Register(DevilRoleController.TempSceneName, scene =>
        {
            PlayRig.Build(scene);
            role = Figure(RoleType.DevilRole, new Vector3(30, 0, 20), 90f, DevilRoleState.Move);
            column = EngineObject.Instantiate(ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, RoleTemplates.ScoreColumn)!,
                new Vector3(-30, 0, 20), Quaternion.Identity).GetComponent<ColumnScript>()!;
        });
        h.Runtime.MakeCurrent();
        h.Runtime.Scenes.LoadSceneNow(DevilRoleController.TempSceneName);
        h.Step();
        // Read after the first step, so that whatever the start of the figure does to its body is
        // already included.
        var bodyAt = role.roleTrans!.localPosition;
        h.Step(120);

        // The figure was created in the Move state, so standing still comes from the scene and not
        // from its settings.
        Assert.False(role.isMove);
        Assert.Equal(new Vector3(30, 0, 20), role.transform.position);
        Assert.Equal(bodyAt, role.roleTrans.localPosition);
        Assert.False(column.enabled);
        Assert.Null(column.tsPag);
        // A lock posted anyway does not reach it.
        MsgManager.Invoke(MsgManagerType.LockRefreshScore, true);
        Assert.False(column.isLockScore);
    }
}

public class RewardItemTests
{
    /// <summary>
    /// Builds a small burst template. Its name matters: the flight test finds the spawned copy as
    /// "Test FX(Clone)".
    /// </summary>
    static GameObject Fx()
    {
        var fx = GameObject.CreateTemplate("Test FX");
        fx.AddComponent<MeshRenderer>().mesh = Primitives.Cube();
        return fx;
    }

    [Fact]
    public void A_reward_flies_slowly_for_half_a_second_then_speeds_up_even_after_its_gate_is_gone()
    {
        GameObject gate = null!, item = null!;
        using var w = RunnerWorld.Create(_ =>
        {
            gate = new GameObject("Gate");
            gate.transform.position = new Vector3(0, 0, 60);
            item = new GameObject("Cake", gate.transform);
            item.transform.localPosition = new Vector3(2, 1, 0);
        });
        var fx = Fx();
        var reward = item.AddComponent<RewardItemsScript>();
        reward.Init(w.T, fx, 8f);
        // The top speed is ten times the 8 passed to Init. Init also gives the item a trigger
        // collider, checked next, as the item was created without one.
        Assert.Equal(80f, reward.tempSpeed);
        Assert.NotNull(item.GetComponent<BoxCollider>());
        Assert.True(item.GetComponent<BoxCollider>()!.isTrigger);
        // The item was created as a child of the gate. It has to be alive a step later, so its
        // flight must not depend on that parent.
        EngineObject.Destroy(gate);
        w.H.Step();
        Assert.True(EngineObject.IsAlive(item));

        // The first half second at 10 units a second.
        var start = item.transform.position;
        w.H.StepSeconds(0.45f);
        // 0.45 s at 10 units a second is 4.5 units, and the delay of half a second is not over
        // yet.
        Assert.InRange(Vector3.Distance(start, item.transform.position), 4.3f, 4.7f);
        Assert.False(reward.isFloadMove);
        Assert.Equal(10f, reward.speed);

        // Then up by 20 a second toward 80.
        w.H.StepSeconds(1f);
        Assert.True(reward.isFloadMove);
        // About 0.95 s of the 1.45 s lie after the delay, so the speed is near 10 + 0.95 x 20 =
        // 29.
        Assert.InRange(reward.speed, 28f, 30.5f);

        Assert.True(w.H.StepUntil(() => !EngineObject.IsAlive(item), 600));
        // Single also proves that the arrival made just one burst. It appears one unit above the
        // runner's position, at double size.
        var burst = w.H.FindComponents<Transform>().Single(t => t.name == "Test FX(Clone)");
        Assert.Equal(w.T.position + new Vector3(0, 1, 0), burst.position);
        Assert.Equal(new Vector3(2, 2, 2), burst.localScale);
        w.H.StepSeconds(1.6f);
        // Gone from view after a second and a half (the copy waits hidden for the next burst).
        Assert.False(EngineObject.IsAlive(burst) && burst.gameObject.activeInHierarchy);
    }
}
