using System.Diagnostics;
using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Engine.RaylibBackend;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// A level drawn one step a frame, so every build draws the very same frames: the frame times and,
/// steadier on a busy machine, the processor time the rasteriser's threads and this one spent per
/// frame, to compare builds side by side. Set LP_NUM_THREADS as for `window`.
///   xvfb-run -a dotnet bench/bin/Release/net10.0/Bench.dll replay "Scene Data Heaven2" 540x960 900
/// </summary>
public static class ReplayRun
{
    public static int Measure(string[] args)
    {
        string level = args.Length > 0 ? args[0] : "Scene Data Heaven2";
        var (w, h) = LevelWindow.Size(args, 1);
        int frames = args.Length > 2 ? int.Parse(args[2]) : 900;
        var hs = LevelWindow.Open(level, w, h, "Replay");
        var rt = hs.Runtime;
        var r = LevelWindow.Warmed(rt);
        var times = new List<double>(frames);
        var (rast0, own0) = ThreadTimes();
        var wall = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            hs.Step(1);
            long t0 = Stopwatch.GetTimestamp();
            RL.BeginDrawing(); r.DrawFrame(rt); UiPainter.Paint(rt); RL.EndDrawing();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        double total = wall.Elapsed.TotalMilliseconds;
        var (rast1, own1) = ThreadTimes();
        times.Sort();
        Console.WriteLine($"REPLAY {level} {w}x{h} frames={frames} p50_ms={times[frames / 2]:0.00} p95_ms={times[(int)(frames * 0.95)]:0.00} mean_ms={total / frames:0.00} raster_cpu_ms={(rast1 - rast0) / frames:0.00} main_cpu_ms={(own1 - own0) / frames:0.00}");
        r.Dispose();
        hs.Dispose();
        RL.CloseWindow();
        try { Directory.Delete(hs.DataDir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>Processor time so far (ms) of the rasteriser's threads and of all the others.</summary>
    static (double raster, double rest) ThreadTimes()
    {
        double raster = 0, rest = 0;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                string name = stat[(open + 1)..close];
                var f = stat[(close + 2)..].Split(' ');
                double ms = (long.Parse(f[11]) + long.Parse(f[12])) * 1000.0 / 100; // utime + stime in ticks
                if (name.StartsWith("llvmpipe")) raster += ms; else rest += ms;
            }
            catch (IOException) { }
        }
        return (raster, rest);
    }
}
