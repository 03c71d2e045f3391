using AfterlifeRun;
using AfterlifeRun.Content;

namespace Bench;

/// <summary>Headless steps of running on a shipped level, with what they allocate by type:
/// dotnet run -c Release -- steps ["Scene Data Heaven1"] [steps]</summary>
public static class StepAllocRun
{
    public static int Measure(string[] args)
    {
        string level = args.Length > 0 ? args[0] : "Scene Data Heaven1";
        int steps = args.Length > 1 ? int.Parse(args[1]) : 600;
        using var h = GameHarness.Boot(DevScene.SceneName);
        h.Step();
        var model = ModelManager.GetModel<GameDataModel>();
        int index = Array.IndexOf(model.sceneNames, level);
        if (index >= 0) model.sceneIndex = index; else model.sceneNames = new[] { level };
        h.Runtime.Scenes.LoadSceneNow(PlayRig.PlaySceneName);
        h.Step(5);
        h.FindComponent<PlayerController>()!.StartRun();
        h.Step(30);
        // The JIT settles first: the same stretch is timed in a second run of the scene.
        for (int i = 0; i < steps; i++) h.Runtime.Step();
        h.Runtime.Scenes.LoadSceneNow(PlayRig.PlaySceneName);
        h.Step(5);
        h.FindComponent<PlayerController>()!.StartRun();
        h.Step(30);
        using var sampler = new AllocSampler { SkipSeconds = 0 };
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) h.Runtime.Step();
        clock.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{level}: {steps} steps, {clock.Elapsed.TotalMilliseconds * 1000 / steps:F1} us/step, {(double)bytes / steps:F1} B/step");
        sampler.Print();
        return 0;
    }
}
