using AfterlifeRun;
using AfterlifeRun.Content;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Engine;

namespace Bench;

/// <summary>
/// The largest level the game ships ("Scene Data Heaven1"): building it from the cached parse,
/// and the first ten seconds of a run on it (gates, wings, figures and pools on the way), per step.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class ShippedLevelBench
{
    const string Level = "Scene Data Heaven1";
    const int RunSteps = 600;
    GameHarness _h = null!;
    GameSceneDataManager? _built;

    [GlobalSetup]
    public void Setup()
    {
        _h = GameHarness.Boot(DevScene.SceneName);
        _h.Step();
        _ = AllGameSceneData.GetData(Level) ?? throw new InvalidOperationException($"'{Level}' did not read.");
    }

    [GlobalCleanup]
    public void Cleanup() => _h.Dispose();

    [Benchmark]
    public void Build()
    {
        _built = new GameSceneDataManager();
        _built.Read(Level, 0, new[] { Level });
    }

    [IterationCleanup(Target = nameof(Build))]
    public void DropBuilt()
    {
        BuiltLevel.Drop(_built);
        _built = null;
    }

    [IterationSetup(Target = nameof(RunStep))]
    public void StartRun()
    {
        // The seventh file of the sequence is this one.
        ModelManager.GetModel<GameDataModel>().sceneIndex = 6;
        _h.Runtime.Scenes.LoadSceneNow(PlayRig.PlaySceneName);
        _h.Step(5);
        if (ModelManager.GetModel<GameDataModel>().GetSceneName != Level) throw new InvalidOperationException("The play scene is not on " + Level + ".");
        _h.FindComponent<PlayerController>()!.StartRun();
        _h.Step(30);
    }

    /// <summary>One step, averaged over the first ten seconds of running.</summary>
    [Benchmark(OperationsPerInvoke = RunSteps)]
    public void RunStep()
    {
        var rt = _h.Runtime;
        for (int i = 0; i < RunSteps; i++) rt.Step();
    }
}
