using System.Diagnostics;

namespace Bench;

/// <summary>
/// The frame-rate goals on the heaviest level, each run in a process of its own because the
/// software rasteriser reads its thread count once, at start: 540x960 and 1080x1920, with the
/// rasteriser held to 2 threads and with all of them, uncapped, against 60 frames a second.
///   LP_NUM_THREADS is set per run; needs a display (xvfb-run -a -s "-screen 0 1280x2000x24").
/// </summary>
public static class WindowGoals
{
    // The slowest real level to draw: its runs cross cloud banks, dozens of big soft puffs blended
    // over the whole view, where its frames take two to three times its median. "Heaven1" has
    // more objects but draws faster.
    public const string Level = "level:Scene Data Heaven2";

    public static int Measure(string[] args)
    {
        string frames = args.Length > 0 ? args[0] : "600";
        var runs = new (string size, string? threads, bool goal)[]
        {
            ("540x960", "2", true), ("540x960", null, false),
            ("1080x1920", "2", false), ("1080x1920", null, true),
        };
        foreach (var (size, threads, goal) in runs)
        {
            var stats = RunChild(frames, size, threads);
            string fps = Field(stats, "fps") ?? "?";
            bool met = double.TryParse(fps, System.Globalization.CultureInfo.InvariantCulture, out double f) && f >= 60;
            string line = $"{size,-10} threads={threads ?? "all",-4} fps={fps,-6} p50_ms={Field(stats, "p50_ms") ?? "?",-7} draw_ms={Field(stats, "draw_ms") ?? "?",-7}"
                + (goal ? (met ? " goal 60 fps: met" : " goal 60 fps: not met") : "");
            Console.WriteLine(line);
        }
        return 0;
    }

    static string? RunChild(string frames, string size, string? threads)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(WindowGoals).Assembly.Location);
        foreach (var a in new[] { "window", Level, frames, size }) psi.ArgumentList.Add(a);
        if (threads != null) psi.Environment["LP_NUM_THREADS"] = threads; else psi.Environment.Remove("LP_NUM_THREADS");
        using var p = Process.Start(psi)!;
        string? stats = null;
        while (p.StandardOutput.ReadLine() is { } l) if (l.StartsWith("STATS ", StringComparison.Ordinal)) stats = l;
        p.WaitForExit();
        return stats;
    }

    static string? Field(string? stats, string name)
    {
        if (stats == null) return null;
        foreach (var part in stats.Split(' '))
            if (part.StartsWith(name + "=", StringComparison.Ordinal)) return part[(name.Length + 1)..];
        return null;
    }
}
