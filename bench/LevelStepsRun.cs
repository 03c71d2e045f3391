using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;

namespace Bench;

/// <summary>
/// Every shipped level played by the built-in player, headless: bytes and time per step, which
/// steps allocated and who did it. Each level is played twice and the second pass is measured.
/// dotnet bench/bin/Release/net10.0/Bench.dll levels [angel|devil|both|straight] [steps] [level numbers...] [--profile]
/// </summary>
public static class LevelStepsRun
{
    public static int Measure(string[] args)
    {
        var modes = args.Length > 0 && args[0] != "both" ? new[] { args[0] } : new[] { "angel", "devil" };
        int steps = args.Length > 1 ? int.Parse(args[1]) : 3600;
        bool profile = args.Contains("--profile");
        // --single=TYPE tells the behaviours of that type apart.
        Singled = args.Where(a => a.StartsWith("--single=")).Select(a => a["--single=".Length..]).ToArray();
        var levels = args.Skip(2).Where(a => !a.StartsWith("--")).Select(int.Parse).ToList();
        if (levels.Count == 0) levels = Enumerable.Range(1, 10).ToList();
        foreach (var mode in modes)
            foreach (int level in levels)
                Play(level, mode == "straight" ? null : AutoPlayer.ParseMode(mode), steps, profile);
        return 0;
    }

    static string[] Singled = Array.Empty<string>();

    static void Play(int level, AutoPlayMode? mode, int steps, bool profile)
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        h.Step();
        var model = ModelManager.GetModel<GameDataModel>();
        if (mode is AutoPlayMode m) AutoPlayer.Attach(m);
        string name = model.sceneNames[level - 1];
        long[] perStep = new long[steps];
        // Bytes of each step in the timed pass, with nothing measured but the step (the built-in player's included).
        long[] plain = new long[steps];
        string[] where = new string[steps];
        double us = 0;
        // The built-in player is not the game: its bytes are left out, its time is told apart.
        var prof = new StepProfile();
        foreach (var a in Singled) prof.Singled.Add(typeof(Runtime).Assembly.GetType("Engine." + a) ?? typeof(GameApp).Assembly.GetType("AfterlifeRun." + a) ?? throw new ArgumentException("No behaviour " + a));
        long AutoBytes() => prof.ByKey.TryGetValue(typeof(AutoPlayer), out var e) ? e.Bytes : 0;
        // Who allocated in each allocating step of the counted pass.
        string[] who = new string[steps];
        var seen = new Dictionary<object, long>();
        for (int pass = 0; pass < 3; pass++)
        {
            model.sceneIndex = level - 1;
            h.Runtime.Scenes.LoadSceneNow(PlayRig.PlaySceneName);
            h.Step(5);
            // Without the built-in player the runner just runs ahead, through whatever is in the way.
            if (mode == null) { h.FindComponent<PlayerController>()!.StartRun(); h.Step(30); }
            // Pass 0 warms up, pass 1 is timed, pass 2 is counted.
            if (pass == 2) h.Runtime.Profile = prof;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < steps; i++)
            {
                long a = AutoBytes(), own = prof.OwnBytes;
                long b = GC.GetAllocatedBytesForCurrentThread();
                h.Runtime.Step();
                if (pass == 1) plain[i] = GC.GetAllocatedBytesForCurrentThread() - b;
                if (pass == 2)
                {
                    perStep[i] = GC.GetAllocatedBytesForCurrentThread() - b - (AutoBytes() - a) - (prof.OwnBytes - own);
                    if (perStep[i] > 0) { where[i] = Where(h); who[i] = Who(prof, seen); }
                    else Who(prof, seen);
                }
            }
            clock.Stop();
            if (pass == 1) us = clock.Elapsed.TotalMilliseconds * 1000 / steps;
            h.Runtime.Profile = null;
        }
        prof.ByKey.TryGetValue(typeof(AutoPlayer), out var auto);
        double autoUs = auto.Ticks * 1e6 / System.Diagnostics.Stopwatch.Frequency / steps;
        long total = perStep.Sum();
        int allocSteps = perStep.Count(b => b > 0);
        Console.WriteLine($"LEVEL {level} {name} {mode?.ToString().ToLowerInvariant() ?? "straight"}: {steps} steps, {us:F1} us/step (less {autoUs:F1} for the built-in player), {(double)total / steps:F1} B/step, {allocSteps} steps allocated, max {perStep.Max()} B");
        Console.WriteLine($"    unprofiled: {(double)plain.Sum() / steps:F1} B/step, {plain.Count(b => b > 0)} steps allocated");
        Console.WriteLine("    allocating steps (unprofiled): " + string.Join(" ", Enumerable.Range(0, steps).Where(i => plain[i] > 0).Take(60).Select(i => $"{i}:{plain[i]}")));
        Console.WriteLine("    allocating steps: " + string.Join(" ", Enumerable.Range(0, steps).Where(i => perStep[i] > 0).Take(60).Select(i => $"{i}:{perStep[i]}")));
        // The allocating steps, grouped by what the game was doing.
        foreach (var g in Enumerable.Range(0, steps).Where(i => perStep[i] > 0).GroupBy(i => where[i]).OrderByDescending(g => g.Sum(i => perStep[i])).Take(8))
            Console.WriteLine($"    {g.Sum(i => perStep[i]),8} B in {g.Count(),4} steps (first {g.First()}) while {g.Key}");
        if (profile)
        {
            foreach (var line in prof.Report(steps, 12)) Console.WriteLine(line);
            Console.WriteLine("    by step:");
            foreach (int i in Enumerable.Range(0, steps).Where(i => perStep[i] > 0).Take(80))
                Console.WriteLine($"      {i}: {perStep[i]} B  {who[i]}");
        }
    }

    /// <summary>The entries that allocated since the last call, with their bytes.</summary>
    static string Who(StepProfile prof, Dictionary<object, long> seen)
    {
        var parts = new List<string>();
        foreach (var (k, e) in prof.ByKey)
        {
            seen.TryGetValue(k, out long before);
            if (e.Bytes > before && !(k is Type t && t == typeof(AutoPlayer))) parts.Add($"{StepProfile.NameOf(k)} {e.Bytes - before}");
            seen[k] = e.Bytes;
        }
        return string.Join(", ", parts);
    }

    static string Where(GameHarness h)
    {
        var p = h.FindComponent<PlayerController>();
        string panel = string.Join("+", GameObject.FindObjectsOfType<UIBase>().Where(u => u.GetType().Name != "HeadStatePanel" && u.gameObject.activeInHierarchy).Select(u => u.GetType().Name));
        return $"{h.ActiveScene} / {(p == null ? "no player" : p.playerMoveState.ToString())} / {(panel.Length == 0 ? "no panel" : panel)}";
    }
}
