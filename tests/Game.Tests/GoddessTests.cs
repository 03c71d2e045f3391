/*
 * Plays the meeting between the runner and the goddess in a small world: he runs into her, stops,
 * and her answer changes his score before he runs on. MeetAndAnswer brings a run up to the moment
 * of the answer, which it posts as a TriggerGod message in place of a click on the panel. The
 * tests then step the clock and compare animation, score, strike and movement with the expected
 * times. Steps are a sixtieth of a second, so timings are checked on both sides of each event.
 */
using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Xunit;

namespace Game.Tests;

public class GoddessTests
{
    /// <summary>
    /// Turned half round to face the runner, who comes along +z. The script sits below the root of
    /// the template, hence the search in the children.
    /// </summary>
    static TriggerGodScript Goddess(Vector3 at)
        => EngineObject.Instantiate(ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, RoleTemplates.Goddess)!, at, Quat.Euler(0, 180, 0))
            .GetComponentInChildren<TriggerGodScript>()!;

    /// <summary>Runs into the goddess at <paramref name="score"/>, checks the stop, and answers.</summary>
    static (RunnerWorld W, TriggerGodScript God, Transform Rig) MeetAndAnswer(int score, bool answer)
    {
        TriggerGodScript god = null!;
        TerminalPointBase finish = null!;
        var w = RunnerWorld.Create(_ =>
        {
            god = Goddess(new Vector3(0, 0, 25));
            finish = new GameObject("Finish").AddComponent<TerminalPointBase>();
        });
        Assert.False(finish.isTriggerGod);
        w.Score(score);
        w.StartRun();
        Assert.True(w.H.StepUntil(() => god.isTrigger, 240));
        // Half a second for the stop and the panel to take effect before they are checked.
        w.H.Step(30);
        Assert.Equal(PlayerMoveState.等待, w.P.playerMoveState);
        Assert.Equal("A等待1", w.AnimState);
        Assert.Same(w.P, god.player);
        Assert.True(finish.isTriggerGod);
        Assert.True(UIManager.Instance.Created.TryGetValue(PanelName.TriggerGodPanel, out var panel), "the panel was not made");
        Assert.True(panel.gameObject.activeInHierarchy, "the panel is not showing");
        Assert.NotNull(god.roleTrans);
        var rig = god.transformBase!;
        Assert.Equal(RoleTemplates.Goddess + "(Clone)", rig.name);
        w.Post(MsgManagerType.TriggerGod, answer);
        // No step lies between the post and this check, so the answer must clear roleTrans at
        // once, inside the message handler.
        Assert.Null(god.roleTrans);
        return (w, god, rig);
    }

    // Score, answer, animation, seconds until the score changes, new score, strike.
    [Theory]
    [InlineData(50, true, "Yes Down", 1f, 0, true)]
    [InlineData(90, true, "Yes Down", 1f, 0, true)]
    [InlineData(49, true, "Yes Up", 0.5f, 100, false)]
    [InlineData(10, true, "Yes Up", 0.5f, 100, false)]
    [InlineData(70, false, "No", 1f, 70, false)]
    [InlineData(20, false, "No", 1f, 20, false)]
    public void Her_answer_punishes_the_angel_side_pardons_the_devil_side_or_leaves_the_score(
        int score, bool answer, string animation, float changeAt, int after, bool strike)
    {
        var (w, god, rig) = MeetAndAnswer(score, answer);
        using var _ = w;
        // Recording starts after the answer, so the count holds only the score messages that
        // follow it.
        var scores = w.Record(MsgManagerType.RefreshScore);
        w.H.Step(2);
        Assert.Equal(animation, god.ani!.GetCurrentStateName());

        // With the two steps above, this reaches about 0.07 s before the change, and the next 0.15
        // s ends about 0.08 s after it. For a change at 1 s the checks fall near 0.93 s and 1.08
        // s.
        w.H.StepSeconds(changeAt - 0.1f);
        Assert.Equal(score, w.Model.GetFraction);
        w.H.StepSeconds(0.15f);
        Assert.Equal(after, w.Model.GetFraction);
        Assert.Equal(score == after ? 0 : 1, scores.Count);
        var bolt = w.H.FindComponents<Transform>().FirstOrDefault(t => t.name == RoleTemplates.Strike + "(Clone)");
        Assert.Equal(strike, bolt != null);
        if (bolt != null)
        {
            Assert.Equal(w.T.position, bolt.position);
            Assert.True(Vector3.Distance(bolt.forward, Vector3.UnitY) < 1e-3f);
        }

        // The rise starts after the last pause, and a second later she is gone and the run goes on.
        float riseAt = changeAt + (strike ? 0.5f : answer ? 0.5f : 0f);
        float y0 = rig.position.Y;
        w.H.StepSeconds(riseAt - changeAt + 0.5f);
        Assert.True(rig.position.Y > y0 + 1f);
        Assert.True(rig.gameObject.activeSelf);
        Assert.Equal(PlayerMoveState.等待, w.P.playerMoveState);
        // The clock was about 0.58 s into the rise and is now about 1.18 s into it, just past its
        // one-second length.
        w.H.StepSeconds(0.6f);
        Assert.False(rig.gameObject.activeSelf);
        Assert.Equal(PlayerMoveState.正常路面移动, w.P.playerMoveState);
        if (bolt != null) Assert.False(EngineObject.IsAlive(bolt));
        float z = w.T.position.Z;
        w.H.Step(30);
        Assert.True(w.T.position.Z > z + 4f);
    }

    [Fact]
    public void She_bobs_slowly_until_her_answer_and_meets_the_runner_once()
    {
        TriggerGodScript god = null!;
        using var w = RunnerWorld.Create(_ => god = Goddess(new Vector3(0, 0, 25)));
        // Kept in a local because the answer sets roleTrans to null, and the body is still
        // measured afterwards.
        var body = god.roleTrans!;
        float rest = body.localPosition.Y, top = rest;
        for (int i = 0; i < 60; i++) { w.H.Step(); top = MathF.Max(top, body.localPosition.Y); }
        // 0.25 a second toward 0.4 up.
        Assert.InRange(top - rest, 0.24f, 0.26f);

        w.StartRun();
        Assert.True(w.H.StepUntil(() => god.isTrigger, 240));
        w.Post(MsgManagerType.TriggerGod, false);
        // The local position leaves out the rise of the whole rig, so exact equality shows that
        // the bobbing itself has stopped.
        var at = body.localPosition;
        w.H.Step(60);
        Assert.Equal(at, body.localPosition);
    }
}
