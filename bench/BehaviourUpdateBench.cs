/*
 * Times one Runtime.Step over many cheap behaviours, so the figure is mostly the engine's own cost
 * of calling Update. Setup fills a scene whose builder adds nothing, and takes the first step
 * itself to keep the Start calls out of the timing.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>One step of a world with 10,000 behaviours that each do a trivial Update.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BehaviourUpdateBench
{
    public sealed class Ticker : Behaviour
    {
        public int Count;
        protected override void Update() => Count++;
    }

    const int Behaviours = 10_000;
    Runtime _rt = null!;
    string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "bench-behaviours-" + Guid.NewGuid().ToString("N"));
        _rt = new Runtime(new RuntimeOptions { DataPath = _dir, WriteLogFile = false, EchoLogToConsole = false, Seed = 1 });
        _rt.Scenes.Register("Bench", _ => { });
        _rt.Scenes.LoadSceneNow("Bench");
        for (int i = 0; i < Behaviours; i++) new GameObject("ticker").AddComponent<Ticker>();
        _rt.Step(); // Start of every behaviour
    }

    [Benchmark]
    public void Step() => _rt.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _rt.Dispose();
        // A folder that fails to delete with an IOException is left behind, so cleanup does not
        // fail the run.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
