using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Engine.RaylibBackend;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// Where a level's fill goes: every few steps of a run the frame is drawn twice, once counting
/// the fragments of each run of solids and of the sky, once counting the whole frame (the
/// interface included). Prints per material and object the fragments the rasteriser ran the
/// fragment program for and those that passed the depth test, per frame, in screens.
///   xvfb-run -a dotnet bench/bin/Release/net10.0/Bench.dll fill "Scene Data Heaven2" 540x960 1200 10
/// </summary>
public static class FillCount
{
    public static int Measure(string[] args)
    {
        string level = args.Length > 0 ? args[0] : "Scene Data Heaven2";
        var (w, h) = LevelWindow.Size(args, 1);
        int steps = args.Length > 2 ? int.Parse(args[2]) : 1200;
        int every = args.Length > 3 ? int.Parse(args[3]) : 10;
        var hs = LevelWindow.Open(level, w, h, "Fill count");
        var rt = hs.Runtime;
        var r = LevelWindow.Warmed(rt);
        FillCounter.ByKey.Clear();
        int frames = 0;
        long instanced = 0, draws = 0;
        for (int s = 0; s < steps; s += every)
        {
            hs.Step(every);
            FillCounter.On = true;
            RL.BeginDrawing(); r.DrawFrame(rt); UiPainter.Paint(rt); RL.EndDrawing();
            FillCounter.On = false;
            RL.BeginDrawing();
            FillCounter.Begin(always: true);
            r.DrawFrame(rt); UiPainter.Paint(rt);
            FillCounter.End("(whole frame)", 0);
            RL.EndDrawing();
            frames++;
            instanced += r.InstancedDraws; draws += r.DrawCalls;
        }
        double screen = (double)w * h * frames;
        // One frame's runs in the order drawn: FILL_SEQUENCE=step.
        if (Environment.GetEnvironmentVariable("FILL_SEQUENCE") is { Length: > 0 } seqAt)
        {
            hs.Step(Math.Max(0, int.Parse(seqAt) - steps));
            FillCounter.Sequence = new();
            FillCounter.On = true;
            RL.BeginDrawing(); r.DrawFrame(rt); UiPainter.Paint(rt); RL.EndDrawing();
            FillCounter.On = false;
            foreach (var x in FillCounter.Sequence)
                Console.WriteLine($"    {x.Invocations / (double)(w * h),7:0.000} {x.Passed / (double)(w * h),7:0.000} {x.Triangles,7}  {x.Key}");
            FillCounter.Sequence = null;
        }
        Console.WriteLine($"{frames} frames of {level} at {w}x{h}; fragments per frame in screens ({w * h} pixels): run, passed depth; triangles per frame");
        long inv = 0, passed = 0;
        foreach (var (k, t) in FillCounter.ByKey.OrderByDescending(x => x.Value.Invocations))
        {
            if (k != "(whole frame)") { inv += t.Invocations; passed += t.Passed; }
            Console.WriteLine($"  {t.Invocations / screen,7:0.000} {t.Passed / screen,7:0.000} {t.Triangles / (double)frames,9:0}  {k}");
        }
        Console.WriteLine($"  {inv / screen,7:0.000} {passed / screen,7:0.000}            (solids and sky)");
        Console.WriteLine($"{draws / (double)frames:0} draws a frame, {instanced / (double)frames:0.0} of them instanced");
        r.Dispose();
        hs.Dispose();
        RL.CloseWindow();
        try { Directory.Delete(hs.DataDir, true); } catch (IOException) { }
        return 0;
    }
}
