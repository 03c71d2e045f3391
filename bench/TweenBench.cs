using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

public sealed class FloatBox { public float Value; }

/// <summary>Starting 64,000 float tweens on a warm pool, and one step with 64,000 running.</summary>
[MemoryDiagnoser]
// Short, but with enough warm-up for the single-invocation start benchmark to run optimised code.
[SimpleJob(launchCount: 1, warmupCount: 20, iterationCount: 15)]
public class TweenBench
{
    const int Tweens = 64_000;
    Runtime _rt = null!;
    FloatBox[] _boxes = null!;
    string _dir = "";

    void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "bench-tweens-" + Guid.NewGuid().ToString("N"));
        _rt = new Runtime(new RuntimeOptions { DataPath = _dir, WriteLogFile = false, EchoLogToConsole = false, Seed = 1 });
        _rt.Scenes.Register("Bench", _ => { });
        _rt.Scenes.LoadSceneNow("Bench");
        _boxes = new FloatBox[Tweens];
        for (int i = 0; i < Tweens; i++) _boxes[i] = new FloatBox();
    }

    [GlobalSetup(Target = nameof(Start64000))]
    public void SetupStart()
    {
        Setup();
        // Fill the pool once, as a game does in its first seconds.
        StartAll(loop: false);
        _rt.Tweens.KillAll();
    }

    [GlobalSetup(Target = nameof(Step64000))]
    public void SetupStep()
    {
        Setup();
        StartAll(loop: true);
        _rt.Step(); // the first step reads the start values
    }

    void StartAll(bool loop)
    {
        _rt.MakeCurrent();
        for (int i = 0; i < _boxes.Length; i++)
        {
            var t = Tween.To(_boxes[i], static b => b.Value, static (b, v) => b.Value = v, 1f, 1f);
            if (loop) t.SetLoops(-1, LoopType.Yoyo);
        }
    }

    [Benchmark]
    public void Start64000() => StartAll(loop: false);

    [IterationCleanup(Target = nameof(Start64000))]
    public void KillStarted() => _rt.Tweens.KillAll();

    [Benchmark]
    public void Step64000() => _rt.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _rt.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
