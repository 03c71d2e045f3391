using System.Diagnostics;
using System.Globalization;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;

namespace Bench;

/// <summary>
/// The steps of a fresh process's scene changes, headless: the splash running out into the first
/// level, then a hop to each further level through the loading scene. A step that builds a
/// template, reads a file for the first time or runs code for the first time shows here; a change
/// is only as smooth as its longest step. Run it in a process of its own (first-time costs are
/// what it measures): dotnet bench/bin/Release/net10.0/Bench.dll scenes [level or build scene names...] [--all] [--profile]
/// (--all lists the forty longest steps of each change in order, not the five longest; --profile
/// says who spent the time of each step over 3 ms).
/// </summary>
public static class SceneChangeRun
{
    public static int Measure(string[] args)
    {
        bool all = args.Contains("--all");
        Profiled = args.Contains("--profile");
        var named = args.Where(a => a != "--all" && a != "--profile").ToArray();
        var levels = named.Length > 0 ? named : new[] { "Scene Data Move1", "Scene Data Move1Hell" };
        var dir = Path.Combine(Path.GetTempPath(), "afterlife-scenes-bench-" + Environment.ProcessId);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        var rt = GameApp.Boot(new RuntimeOptions { DataPath = dir, Seed = 1, WriteLogFile = false, EchoLogToConsole = false }, StartScenes.StartSceneName);
        try
        {
            var model = ModelManager.GetModel<GameDataModel>();
            for (int i = 0; i < levels.Length; i++)
            {
                // A build scene's name goes to that scene (as the win panel does after a third level).
                bool build = levels[i] is BuildScenes.HeavenSceneName or BuildScenes.HellSceneName;
                if (!build) model.sceneNames = new[] { levels[i] };
                // The first change is the splash's own; the others are asked for as the win panel does.
                if (i > 0) SceneLevelManager.Loading(build ? levels[i] : PlayRig.PlaySceneName);
                var steps = RunChange(rt, i == 0 ? 3000 : 1200, build ? levels[i] : PlayRig.PlaySceneName);
                Print(i == 0 ? $"splash to '{levels[i]}'" : $"to '{levels[i]}'", steps, all ? 40 : 5);
            }
        }
        finally
        {
            rt.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }

    static bool Profiled;

    readonly record struct StepTime(int Index, string Scene, double Ms);

    /// <summary>Steps until the play scene is in and the curtain has opened again.</summary>
    static List<StepTime> RunChange(Runtime rt, int maxSteps, string target)
    {
        var list = new List<StepTime>();
        bool left = false;
        for (int i = 0; i < maxSteps; i++)
        {
            var prof = Profiled ? new StepProfile() : null;
            rt.Profile = prof;
            long t = Stopwatch.GetTimestamp();
            rt.Step();
            double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            rt.Profile = null;
            // --profile: who spent the time of each step over 3 ms.
            if (prof != null && ms > 3)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  step {i} ({rt.Scenes.ActiveSceneName}) {ms:0.0} ms:"));
                foreach (var line in prof.Report(1, 6).Skip(prof.ByKey.Count(p => p.Value.Bytes > 0) is var nb ? Math.Min(nb, 6) : 0)) Console.WriteLine("    " + line);
            }
            string scene = rt.Scenes.ActiveSceneName;
            list.Add(new StepTime(i, scene, ms));
            if (scene == SceneLevelManager.LoadingSceneName) left = true;
            var curtain = UIManager.Instance.SceneLoadingPanel.transform.parent!.gameObject;
            if (left && scene == target && !curtain.activeSelf) break;
        }
        return list;
    }

    static void Print(string what, List<StepTime> steps, int top)
    {
        var c = CultureInfo.InvariantCulture;
        double total = steps.Sum(s => s.Ms);
        Console.WriteLine(string.Create(c, $"{what}: {steps.Count} steps, {total:0.0} ms in all; the longest:"));
        foreach (var s in steps.OrderByDescending(s => s.Ms).Take(top).OrderBy(s => s.Index))
            Console.WriteLine(string.Create(c, $"  {s.Ms,7:0.0} ms  step {s.Index} (then in \"{s.Scene}\")"));
        Console.WriteLine(string.Create(c, $"SCENES change=\"{what}\" steps={steps.Count} total_ms={total:0.0} max_ms={steps.Max(s => s.Ms):0.0}"));
    }
}
