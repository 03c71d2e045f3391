using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

public sealed class FloatBox { public float Value; }

/// <summary>Starting 64,000 float tweens on a warm pool, and one step with 64,000 running, against
/// a bare loop that keeps the same times and writes the same eased values to the same boxes.</summary>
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

    double[] _elapsed = null!;
    float[] _start = null!, _change = null!;

    [GlobalSetup(Target = nameof(BareLoop64000))]
    public void SetupBare()
    {
        Setup();
        _elapsed = new double[Tweens];
        _start = new float[Tweens];
        _change = new float[Tweens];
        for (int i = 0; i < Tweens; i++) _change[i] = 1f;
    }

    /// <summary>What a step costs at the least: per tween a time, a yoyo cycle, an ease and a write, nothing else.</summary>
    [Benchmark(Baseline = true)]
    public void BareLoop64000()
    {
        var boxes = _boxes;
        var elapsed = _elapsed;
        var start = _start;
        var change = _change;
        for (int i = 0; i < boxes.Length && i < elapsed.Length && i < start.Length && i < change.Length; i++)
        {
            double e = elapsed[i] + 1.0 / 60.0;
            elapsed[i] = e;
            double cycle = Math.Floor(e);
            double local = e - cycle;
            float x = (float)(((long)cycle & 1) == 1 ? 1.0 - local : local);
            boxes[i].Value = start[i] + change[i] * Easing.Evaluate(Ease.OutQuad, x);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rt.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
