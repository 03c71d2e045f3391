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
    [InlineData(5, 460, 800)]
    [InlineData(7, 330, 600)]
    [InlineData(9, 300, 630)]
    public void A_stretch_of_running_on_a_real_level_allocates_nothing(int level, int from, int to)
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        h.Step();
        var model = ModelManager.GetModel<GameDataModel>();
        var bytes = new long[to];
        for (int pass = 0; pass < 2; pass++)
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
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        var p = h.FindComponent<PlayerController>()!;
        // Still on the road, running: the stretch was play, not a fall or a finish.
        Assert.True(p.isPlayGame);
        Assert.False(p.IsFallOut);
        var allocating = Enumerable.Range(from, to - from).Where(i => bytes[i] > 0).Select(i => $"step {i}: {bytes[i]} B").ToList();
        Assert.True(allocating.Count == 0, "Steps that allocated: " + string.Join(", ", allocating));
    }
}
