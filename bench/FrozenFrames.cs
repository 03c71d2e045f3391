/*
 * Times several renderers on identical game states, to compare what each setting costs. Every
 * renderer is built and loaded once by Make; the run is then stepped to each point and held there
 * while the renderers take turns drawing it. Times are kept per point and over all points, and
 * printed as medians and lower quarters. The final ratios are against the first renderer in the
 * list.
 */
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
/// The same frame of a level drawn again and again by differently set up renderers, taking turns
/// frame by frame, at a few points of the run: a busy machine slows every renderer alike, so the
/// medians compare fill costs a whole run cannot tell apart. Set LP_NUM_THREADS as for `window`.
///   xvfb-run -a -s "-screen 0 1280x2000x24" dotnet bench/bin/Release/net10.0/Bench.dll frozen "Scene Data Heaven2" 540x960 240,600,900
/// </summary>
public static class FrozenFrames
{
    public static int Measure(string[] args)
    {
        string level = args.Length > 0 ? args[0] : "Scene Data Heaven2";
        var (w, h) = LevelWindow.Size(args, 1);
        var points = (args.Length > 2 ? args[2] : "240,600,900").Split(',').Select(int.Parse).ToArray();
        int rounds = args.Length > 3 ? int.Parse(args[3]) : 40;
        var hs = LevelWindow.Open(level, w, h, "Frozen frames");
        var rt = hs.Runtime;
        var variants = new List<(string name, SceneRenderer r)>
        {
            ("as is", Make(() => new SceneRenderer())),
            ("depth copied late", Make(() => new SceneRenderer { LateDepthCopy = true })),
            ("layer always", Make(() => new SceneRenderer { LayerEvery = true })),
            ("layer always, copied late", Make(() => new SceneRenderer { LayerEvery = true, LateDepthCopy = true })),
            ("sky off", Make(() => new SceneRenderer { SkyOff = true })),
            ("clouds per pixel", Make(() => new SceneRenderer(), () => SceneRenderer.BakedClouds = false, () => SceneRenderer.BakedClouds = true)),
            ("colour cleared", Make(() => new SceneRenderer { KeepColourClear = true })),
            ("sky on its dome", Make(() => new SceneRenderer(), () => SceneRenderer.SkyOnDome = true, () => SceneRenderer.SkyOnDome = false)),
            ("fogs everywhere", Make(() => new SceneRenderer(), () => SceneRenderer.FoglessVariants = false, () => SceneRenderer.FoglessVariants = true)),
            ("no road puffs", Make(() => new SceneRenderer { LeaveOut = r => r.gameObject.name == "Clouds" })),
            ("no sea puffs", Make(() => new SceneRenderer { LeaveOut = r => r.gameObject.name.StartsWith("Chunk") })),
            ("spheres only", Make(() => new SceneRenderer { SpheresOnly = true })),
        };
        // FROZEN_ONLY=name keeps one renderer, e.g. to profile it alone.
        if (Environment.GetEnvironmentVariable("FROZEN_ONLY") is { Length: > 0 } only) variants.RemoveAll(x => x.name != only);
        // One list per renderer across all points, in the same order as the variants, so index 0
        // is the base of the ratios. When FROZEN_ONLY leaves one renderer, it is its own base and
        // its ratio is 1.
        var all = variants.Select(_ => new List<double>()).ToArray();
        int stepped = 0;
        foreach (int at in points)
        {
            // The game is stepped only here, before the rounds, so all renderers draw the same
            // state at a point.
            hs.Step(at - stepped); stepped = at;
            var times = variants.Select(_ => new List<double>()).ToArray();
            // Negative rounds are drawn but not recorded: 30 to warm up at the first point, 3
            // after each later move. With the default 40 rounds and three points, each renderer
            // gets 120 recorded times.
            for (int round = at == points[0] ? -30 : -3; round < rounds; round++)
                for (int v = 0; v < variants.Count; v++)
                {
                    // The time spans the whole frame, the interface and the buffer swap included,
                    // so these shared costs pull the ratios towards 1.
                    long t0 = Stopwatch.GetTimestamp();
                    RL.BeginDrawing();
                    variants[v].r.DrawFrame(rt);
                    UiPainter.Paint(rt);
                    RL.EndDrawing();
                    double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    if (round >= 0) { times[v].Add(ms); all[v].Add(ms); }
                }
            Console.WriteLine($"step {at}: " + string.Join(", ", variants.Select((x, v) => $"{x.name} {Median(times[v]):0.00} ms ({Quantile(times[v], 0.25):0.00})")));
        }
        double baseMs = Median(all[0]);
        foreach (var (x, v) in variants.Select((x, v) => (x, v)))
            Console.WriteLine($"FROZEN {x.name.Replace(' ', '_')} median={Median(all[v]):0.00} ms, quarter={Quantile(all[v], 0.25):0.00} ms, ratio={Median(all[v]) / baseMs:0.000} (quarter {Quantile(all[v], 0.25) / Quantile(all[0], 0.25):0.000})");
        // The renderers go before the window, since closing it takes down the graphics context
        // their resources belong to.
        foreach (var x in variants) x.r.Dispose();
        hs.Dispose();
        RL.CloseWindow();
        try { Directory.Delete(hs.DataDir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Static switches are shared by all renderers, so one is set only while its renderer is built
    /// and loaded, then put back even if loading throws. This suits only switches that take effect
    /// by the end of Load; one read while drawing would already be back at its usual value.
    /// </summary>
    static SceneRenderer Make(Func<SceneRenderer> make, Action? before = null, Action? after = null)
    {
        before?.Invoke();
        try { var r = make(); r.Load(); return r; }
        finally { after?.Invoke(); }
    }

    static double Median(List<double> xs) => Quantile(xs, 0.5);

    /// <summary>The quarter point is steadier than the median on a busy machine.</summary>
    static double Quantile(List<double> xs, double q)
    {
        if (xs.Count == 0) return 0;
        var s = xs.OrderBy(x => x).ToList();
        // Takes a measured value without interpolating: of 40 times, 0.5 picks index 20 and 0.25
        // index 10 in ascending order. q must stay below 1, as 1 would index past the end.
        return s[(int)(s.Count * q)];
    }
}
