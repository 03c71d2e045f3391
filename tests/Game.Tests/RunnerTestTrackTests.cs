/*
 * Boots the development track and lets a single tap start a run that nobody steers, so the track's
 * pieces are checked together in one pass. The StepUntil predicate also acts as the recorder,
 * noting each change of state, the peak height and the heading. The assertions read those records
 * once the run is lost.
 */
using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Xunit;

namespace Game.Tests;

public class RunnerTestTrackTests
{
    [Fact]
    public void Left_alone_the_runner_takes_every_piece_of_the_development_track_and_is_lost_at_the_last_gap()
    {
        using var h = GameHarness.Boot(RunnerTestTrack.SceneName);
        h.Step(5);
        var p = h.FindComponent<PlayerController>()!;
        int start = p.playerModel.GetFraction;
        h.Tap(new Vector2(270, 300));
        var seen = new List<PlayerMoveState>();
        float maxY = 0, headingAtX100 = -1;
        bool lost = h.StepUntil(() =>
        {
            // Stores changes only, so a state held for many frames appears once.
            if (seen.Count == 0 || seen[^1] != p.playerMoveState) seen.Add(p.playerMoveState);
            maxY = MathF.Max(maxY, p.transform.position.Y);
            // -1 means not sampled yet, so only the first frame past x = 100 counts.
            if (headingAtX100 < 0 && p.transform.position.X > 100f) headingAtX100 = p.transform.eulerAngles.Y;
            return h.LogContains("lose panel");
        }, 60 * 60);
        Assert.True(lost);
        // Pickups (+1 +1 +3 −1) and two seconds over the angel pool.
        Assert.InRange(p.playerModel.GetFraction - start, 20, 26);
        Assert.Equal(90f, headingAtX100, 2);
        Assert.InRange(maxY, 9.9f, 10.1f); // the rising cloud's top
        var order = new[] { PlayerMoveState.跳过悬崖, PlayerMoveState.行走云朵, PlayerMoveState.独木桥, PlayerMoveState.必然下落 };
        int at = 0;
        // Subsequence match: other states may come between the expected ones.
        foreach (var s in seen) if (at < order.Length && s == order[at]) at++;
        Assert.Equal(order.Length, at);
        Assert.False(h.LogContains("Runner test track: template"));
    }
}
