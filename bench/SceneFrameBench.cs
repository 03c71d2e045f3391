using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Engine;
using Engine.RaylibBackend;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// One drawn frame of the play scene on a level, the runner on its way, uncapped, as the window host draws it (the scene, then the
/// interface), with the software rasteriser at 2 threads and at all threads, at 540x960 and
/// 1080x1920. The baseline is the same frame with the sky left out, so the Ratio column is the
/// sky's share. Needs a display:
///   xvfb-run -a -s "-screen 0 2000x2000x24" dotnet run -c Release --project bench -- --filter '*SceneFrameBench*'
/// The level is the heaviest level file unless AFTERLIFE_BENCH_LEVEL names another.
/// </summary>
[Config(typeof(RasteriserThreads))]
[MemoryDiagnoser]
public class SceneFrameBench
{
    sealed class RasteriserThreads : ManualConfig
    {
        public RasteriserThreads()
        {
            var job = Job.Default.WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(10);
            AddJob(job.WithEnvironmentVariables(new EnvironmentVariable("LP_NUM_THREADS", "2")).WithId("2 threads"));
            AddJob(job.WithEnvironmentVariables(new EnvironmentVariable("LP_NUM_THREADS", Environment.ProcessorCount.ToString())).WithId("all threads"));
        }
    }

    [Params("540x960", "1080x1920")]
    public string Size = "540x960";

    GameHarness _h = null!;
    Runtime _rt = null!;
    SceneRenderer _renderer = null!, _noSky = null!;
    string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        if (!WindowHost.DisplayAvailable()) throw new InvalidOperationException("SceneFrameBench needs a display: run it under xvfb-run.");
        var p = Size.Split('x');
        int w = int.Parse(p[0]), h = int.Parse(p[1]);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(0);
        RL.InitWindow(w, h, "Scene frame bench");
        RL.SetTargetFPS(0);
        _dir = Path.Combine(Path.GetTempPath(), "afterlife-scene-bench-" + Environment.ProcessId);
        // The heaviest level file (the most objects) unless told otherwise.
        var level = Environment.GetEnvironmentVariable("AFTERLIFE_BENCH_LEVEL") ?? "Scene Data Heaven1";
        _h = GameHarness.Boot(PlayRig.PlaySceneName, width: w, height: h, dataDir: _dir);
        _rt = _h.Runtime;
        ModelManager.GetModel<GameDataModel>().sceneNames = new[] { level };
        _rt.Scenes.LoadSceneNow(PlayRig.PlaySceneName);
        _h.Step(5);
        _h.Tap(new Vector2(w / 2f, h * 0.3f));
        // Into the run, with the level's objects in view.
        _h.Step(240);
        _renderer = new SceneRenderer();
        _noSky = new SceneRenderer { SkyOff = true };
        _renderer.Load();
        _noSky.Load();
    }

    void Draw(SceneRenderer r)
    {
        RL.BeginDrawing();
        r.DrawFrame(_rt);
        UiPainter.Paint(_rt);
        RL.EndDrawing();
    }

    [Benchmark(Baseline = true, Description = "frame, sky off")]
    public void NoSky() => Draw(_noSky);

    [Benchmark(Description = "frame")]
    public void Frame() => Draw(_renderer);

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        _noSky.Dispose();
        _h.Dispose();
        RL.CloseWindow();
    }
}

/// <summary>
/// From starting the built game to the end of its first drawn frame, measured from outside: a
/// fresh process of the game runs one frame and stops, so the figure is an upper bound (it also
/// holds closing the window). The game is the game project's own release build (its assemblies
/// precompiled), found from the benchmarks' folder; the copy next to the benchmarks is the
/// fallback. The game's own figure, from its --stats line, is printed with each run.
///   dotnet build -c Release
///   xvfb-run -a dotnet run -c Release --project bench -- --filter '*FirstFrameBench*'
/// </summary>
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class FirstFrameBench
{
    string _dir = "";

    [GlobalSetup]
    public void Setup() => _dir = Path.Combine(Path.GetTempPath(), "afterlife-first-frame-" + Environment.ProcessId);

    [Benchmark(Description = "start, first frame, stop (fresh process)")]
    public void StartToFirstFrame()
    {
        var psi = new System.Diagnostics.ProcessStartInfo(GamePath()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--frames", "1", "--data-dir", _dir, "--seed", "1", "--stats" }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("The game stopped with exit code " + p.ExitCode + ": " + p.StandardError.ReadToEnd());
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("First frame:", StringComparison.Ordinal)) Console.WriteLine("// " + line.Trim());
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static string GamePath()
    {
        var exe = OperatingSystem.IsWindows() ? "Game.exe" : "Game";
        // bench/bin/Release/net10.0/ -> src/Game/bin/Release/net10.0/
        var own = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "src", "Game", "bin", "Release", "net10.0", exe));
        return File.Exists(own) ? own : Path.Combine(AppContext.BaseDirectory, exe);
    }

    [GlobalCleanup]
    public void Cleanup() { try { Directory.Delete(_dir, true); } catch (IOException) { } }
}
