using AfterlifeRun;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.RaylibBackend;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// One drawn frame of the development scene (track, clouds, lava, particles, sky) under its height
/// fog at 540x960: the fog drawn inside the shaders against the offscreen image with a
/// full-screen pass (baseline), and the scene with no fog at all for the fog's whole cost.
/// Needs a display:
///   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench -- --filter '*HeightFogBench*'
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class HeightFogBench
{
    Runtime _rt = null!;
    SceneRenderer _renderer = null!;
    PostEffect _fog = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (!WindowHost.DisplayAvailable()) throw new InvalidOperationException("HeightFogBench needs a display: run it under xvfb-run.");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(0);
        RL.InitWindow(540, 960, "Height fog bench");
        RL.SetTargetFPS(0);
        _rt = GameApp.Boot(new RuntimeOptions { DataPath = Path.Combine(Path.GetTempPath(), "afterlife-bench-fog"), WriteLogFile = false, EchoLogToConsole = false, Seed = 1, ScreenWidth = 540, ScreenHeight = 960 }, "Dev Scene");
        for (int i = 0; i < 60; i++) _rt.Step();
        _fog = GameObject.Find("Main Camera")!.GetComponent<ScreenSpaceHeightFog>()!;
        _renderer = new SceneRenderer();
        _renderer.Load();
    }

    void Frame(bool fold, bool fog)
    {
        SceneRenderer.FoldHeightFog = fold;
        _fog.enabled = fog;
        RL.BeginDrawing();
        _renderer.DrawFrame(_rt);
        RL.EndDrawing();
    }

    [Benchmark(Baseline = true, Description = "fog as a full-screen pass")]
    public void FullScreenPass() => Frame(fold: false, fog: true);

    [Benchmark(Description = "fog in the shaders")]
    public void InShaders() => Frame(fold: true, fog: true);

    [Benchmark(Description = "no fog")]
    public void NoFog() => Frame(fold: true, fog: false);

    [GlobalCleanup]
    public void Cleanup()
    {
        SceneRenderer.FoldHeightFog = true;
        _renderer.Dispose();
        _rt.Dispose();
        RL.CloseWindow();
    }
}
