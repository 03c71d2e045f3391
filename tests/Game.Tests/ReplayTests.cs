using System.Numerics;
using AfterlifeRun;
using Engine;

namespace Game.Tests;

public class ReplayTests
{
    /// <summary>Plays the development track with a fixed set of drags and records where the character is.</summary>
    static List<(Vector3 pos, int score, string state)> Play(int seed)
    {
        using var h = GameHarness.Boot("Runner Test Track", seed: seed);
        var trace = new List<(Vector3, int, string)>();
        var player = h.FindComponent<PlayerController>()!;
        h.Tap(new Vector2(270, 300));
        for (int i = 0; i < 16; i++)
        {
            float x = 270 + ((i % 3) - 1) * 140;
            h.Drag(new Vector2(270, 300), new Vector2(x, 300), steps: 12);
            h.Step(20);
            trace.Add((player.transform.position, ModelManager.GetModel<PlayerModel>().GetFraction, player.playerMoveState.ToString()));
        }
        return trace;
    }

    [Fact]
    public void The_same_seed_clock_and_inputs_give_the_same_run_step_for_step()
    {
        var a = Play(5);
        var b = Play(5);
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
        {
            Assert.Equal(a[i].pos, b[i].pos);
            Assert.Equal(a[i].score, b[i].score);
            Assert.Equal(a[i].state, b[i].state);
        }
        // The inputs really moved the character sideways, so the comparison is not of a still scene.
        Assert.True(a.Select(t => t.pos.X).Distinct().Count() > 3);
    }
}
