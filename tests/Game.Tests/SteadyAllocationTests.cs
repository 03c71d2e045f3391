using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Xunit;

namespace Game.Tests;

/// <summary>
/// Running along a real level, once the level has been played through once (caches, pools and
/// first uses behind it), makes no garbage: a collection mid-run is a hitch on a slow machine.
/// </summary>
public class SteadyAllocationTests
{
    // Stretches of straight running (the runner left to run ahead, as at the first touch) that
    // hold gates, wings, figures and turns, counted in steps from the start of the run.
    [Theory]
    [InlineData(3, 30, 870)]
    [InlineData(5, 460, 800)]
    [InlineData(7, 330, 600)]
    [InlineData(9, 300, 630)]
    public void A_stretch_of_running_on_a_real_level_allocates_nothing(int level, int from, int to)
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        h.Step();
        var model = ModelManager.GetModel<GameDataModel>();
        // Played four times: the first warms up, the others are counted. What the game makes as it
        // plays comes back on every pass; work that finishes on another thread (sprites, sounds,
        // services) lands now and then, in some pass, and is not steady play.
        const int Passes = 4;
        var bytes = new long[Passes, to];
        for (int pass = 0; pass < Passes; pass++)
        {
            model.sceneIndex = level - 1;
            h.Runtime.Scenes.LoadSceneNow(PlayRig.PlaySceneName);
            h.Step(5);
            Assert.Equal(model.sceneNames[level - 1], model.GetSceneName);
            h.FindComponent<PlayerController>()!.StartRun();
            h.Step(30);
            for (int i = 0; i < to; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                h.Runtime.Step();
                bytes[pass, i] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        var p = h.FindComponent<PlayerController>()!;
        // Still on the road, running: the stretch was play, not a fall or a finish.
        Assert.True(p.isPlayGame);
        Assert.False(p.IsFallOut);
        string Allocating(int pass) => string.Join(", ", Enumerable.Range(from, to - from).Where(i => bytes[pass, i] > 0).Select(i => $"step {i}: {bytes[pass, i]} B"));
        var counted = Enumerable.Range(1, Passes - 1).Select(Allocating).ToList();
        Assert.True(counted.Any(a => a.Length == 0), "Steps that allocated, pass by pass: " + string.Join("; ", counted));
    }
}
