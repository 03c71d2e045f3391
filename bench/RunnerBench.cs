using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Engine;

namespace Bench;

/// <summary>
/// One step of the whole game on the development track with the character running: input,
/// physics, the runner, cameras, tweens and animation. The runner is put back at the start of
/// the first straight before it reaches the pool, so every step is plain running (the "Pool"
/// case keeps it on the angel pool instead, with its score ticks).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class RunnerBench
{
    GameHarness _h = null!;
    PlayerController _p = null!;
    Runtime _rt = null!;

    [Params(false, true)]
    public bool Pool;

    [GlobalSetup]
    public void Setup()
    {
        _h = GameHarness.Boot(RunnerTestTrack.SceneName);
        _rt = _h.Runtime;
        _h.Step(5);
        _p = _h.FindComponent<PlayerController>()!;
        _h.Tap(new Vector2(270, 300));
        // Past the pickups, so the timed steps see no one-off events.
        _h.Step(200);
    }

    [GlobalCleanup]
    public void Cleanup() => _h.Dispose();

    [Benchmark]
    public void Step()
    {
        _rt.Step();
        var pos = _p.transform.position;
        if (Pool ? pos.Z > 68f : pos.Z > 46f) _p.transform.position = new Vector3(pos.X, pos.Y, Pool ? 52f : 40f);
    }
}
