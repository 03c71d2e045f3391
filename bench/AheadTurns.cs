using System.Diagnostics;
using System.Numerics;
using AfterlifeRun;
using Engine;
using Engine.RaylibBackend;

namespace Bench;

/// <summary>
/// One uncapped window run of a level that takes turns, a few frames each, between two ways of
/// drawing: stepping the coming frame while the last is filled and not (`ahead`), or handing
/// the solids on in as many parts as now and in N (`chunks:N`), or handing the later passes on
/// as they are sent or not, whichever is not done now (`passes`), or all three as they were
/// before (`before`). A busy machine slows both alike, so the
/// medians compare them where whole runs cannot. Set LP_NUM_THREADS for the software rasteriser.
///   xvfb-run -a -s "-screen 0 1280x2000x24" dotnet bench/bin/Release/net10.0/Bench.dll ahead "Scene Data Heaven2" 1200 1080x1920 [chunks:16]
/// </summary>
public static class AheadTurns
{
    const int Turn = 16, Settle = 2;

    public static int Measure(string[] args)
    {
        string level = args.Length > 0 ? args[0] : "Scene Data Heaven2";
        long frames = args.Length > 1 ? long.Parse(args[1]) : 1200;
        int w = 540, h = 960;
        if (args.Length > 2) { var p = args[2].Split('x'); w = int.Parse(p[0]); h = int.Parse(p[1]); }
        var dir = Path.Combine(Path.GetTempPath(), "afterlife-ahead-" + Environment.ProcessId);
        var rt = GameApp.Boot(new RuntimeOptions { DataPath = dir, Seed = 1, ScreenWidth = w, ScreenHeight = h, WriteLogFile = false, EchoLogToConsole = false }, AfterlifeRun.Content.PlayRig.PlaySceneName);
        string what = args.Length > 3 ? args[3] : "ahead";
        int chunks = what.StartsWith("chunks:") ? int.Parse(what["chunks:".Length..]) : 0;
        // The first way of each pair is the one in use.
        int chunksAsIs = SceneRenderer.OpaqueChunks;
        bool handOnAsIs = SceneRenderer.HandOnPasses;
        // "before": all three as they were (no stepping ahead, 8 parts, the passes handed on).
        Action<bool> use = what == "before" ? b => { WindowHost.StepAhead = b; SceneRenderer.OpaqueChunks = b ? chunksAsIs : 8; SceneRenderer.HandOnPasses = b ? handOnAsIs : true; }
            : what == "passes" ? b => SceneRenderer.HandOnPasses = b ? handOnAsIs : !handOnAsIs : chunks > 0 ? b => SceneRenderer.OpaqueChunks = b ? chunksAsIs : chunks : b => WindowHost.StepAhead = b;
        var timer = new TurnTimer(use);
        try
        {
            ModelManager.GetModel<GameDataModel>().sceneNames = new[] { level };
            rt.Scenes.LoadSceneNow(AfterlifeRun.Content.PlayRig.PlaySceneName);
            for (int i = 0; i < 5; i++) rt.Step();
            rt.Input.QueuePointerDown(new Vector2(w / 2f, h * 0.3f));
            rt.Step();
            rt.Input.QueuePointerUp(new Vector2(w / 2f, h * 0.3f));
            rt.Step();
            new GameObject("Turn Timer").AddComponent<TurnBehaviour>().Timer = timer;
            WindowHost.Run(rt, new WindowOptions { Width = w, Height = h, MaxFrames = frames, Unthrottled = true });
        }
        finally
        {
            use(true);
            rt.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        double on = Median(timer.AsIs), off = Median(timer.Other);
        Console.WriteLine($"TURNS {what} (as is: {chunksAsIs} parts, passes handed on: {handOnAsIs}) level=\"{level}\" size={w}x{h} frames={timer.AsIs.Count}+{timer.Other.Count} " +
            $"as_is_p50_ms={on:0.00} other_p50_ms={off:0.00} ratio={on / off:0.000} as_is_p25_ms={Quantile(timer.AsIs, 0.25):0.00} other_p25_ms={Quantile(timer.Other, 0.25):0.00}");
        return 0;
    }

    sealed class TurnTimer(Action<bool> use)
    {
        public readonly List<double> AsIs = new(), Other = new();
        long _last = -1;
        int _steps;
        bool _asIs = true;

        /// <summary>Once a step, that is once a frame in a run with a frame limit.</summary>
        public void Tick()
        {
            long now = Stopwatch.GetTimestamp();
            int inTurn = _steps % Turn;
            // The first second is warm-up; right after a change of turn a frame is half of each.
            if (_last >= 0 && _steps > 60 && inTurn >= Settle)
                (_asIs ? AsIs : Other).Add((now - _last) * 1000.0 / Stopwatch.Frequency);
            _last = now;
            _steps++;
            if (_steps % Turn == 0) use(_asIs = !_asIs);
        }
    }

    sealed class TurnBehaviour : Behaviour
    {
        public TurnTimer? Timer;
        protected override void Update() => Timer?.Tick();
    }

    static double Median(List<double> xs) => Quantile(xs, 0.5);

    static double Quantile(List<double> xs, double q)
    {
        if (xs.Count == 0) return 0;
        var s = xs.OrderBy(x => x).ToList();
        return s[(int)(s.Count * q)];
    }
}
