/*
 * Draws a level at chosen step counts into PNG files and compares two folders of such files pixel
 * by pixel. Take opens the level through LevelWindow, steps the game by hand to each point, draws
 * one frame there and saves it. Diff needs no window: it pairs pictures by file name, so both
 * folders must come from runs with the same level and steps. It prints one line per picture and
 * can also write difference images.
 */
using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Engine.RaylibBackend;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// Pictures of a level at set steps of a run, the same every time (the steps are fixed, not paced
/// by the clock), to compare two builds; and the comparison of two such folders.
///   xvfb-run -a dotnet bench/bin/Release/net10.0/Bench.dll shots "Scene Data Heaven2" 540x960 120,300,600,900 DIR
///   dotnet bench/bin/Release/net10.0/Bench.dll shotdiff DIR_A DIR_B [DIFF_DIR]
/// </summary>
public static class FrameShots
{
    public static int Take(string[] args)
    {
        string level = args[0];
        var (w, h) = LevelWindow.Size(args, 1);
        var points = args[2].Split(',').Select(int.Parse).ToArray();
        string outDir = args[3];
        Directory.CreateDirectory(outDir);
        var hs = LevelWindow.Open(level, w, h, "Frame shots");
        var rt = hs.Runtime;
        var r = LevelWindow.Warmed(rt, withInterface: false);
        int stepped = 0;
        foreach (int at in points)
        {
            // Points count from the start of the run, so only the gap is stepped: 120,300 steps
            // 120, then 180. List them in ascending order.
            hs.Step(at - stepped); stepped = at;
            RL.BeginDrawing();
            r.DrawFrame(rt);
            UiPainter.Paint(rt);
            // Read before EndDrawing swaps the buffers, while the finished frame is still in the
            // back buffer.
            var img = RL.LoadImageFromScreen();
            RL.EndDrawing();
            RL.ExportImage(img, Path.Combine(outDir, $"{level.Replace(' ', '_')}-{at}.png"));
            RL.UnloadImage(img);
        }
        r.Dispose();
        hs.Dispose();
        RL.CloseWindow();
        try { Directory.Delete(hs.DataDir, true); } catch (IOException) { }
        return 0;
    }

    public static int Diff(string[] args)
    {
        string a = args[0], b = args[1];
        string? diffDir = args.Length > 2 ? args[2] : null;
        if (diffDir != null) Directory.CreateDirectory(diffDir);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        foreach (var fa in Directory.GetFiles(a, "*.png").OrderBy(x => x))
        {
            // Only the first folder is listed, so a picture found only in the second goes
            // unreported.
            var fb = Path.Combine(b, Path.GetFileName(fa));
            if (!File.Exists(fb)) { Console.WriteLine($"{Path.GetFileName(fa)}: missing in {b}"); continue; }
            var ia = RL.LoadImage(fa); var ib = RL.LoadImage(fb);
            RL.ImageFormat(ref ia, PixelFormat.UncompressedR8G8B8A8);
            RL.ImageFormat(ref ib, PixelFormat.UncompressedR8G8B8A8);
            if (ia.Width != ib.Width || ia.Height != ib.Height) { Console.WriteLine($"{Path.GetFileName(fa)}: sizes differ"); continue; }
            int over1 = 0, over4 = 0, over16 = 0, max = 0;
            var d = RL.GenImageColor(ia.Width, ia.Height, new Raylib_cs.Color(0, 0, 0, 255));
            for (int y = 0; y < ia.Height; y++)
            for (int x = 0; x < ia.Width; x++)
            {
                var ca = RL.GetImageColor(ia, x, y); var cb = RL.GetImageColor(ib, x, y);
                // The largest channel difference counts, alpha left out: (10,20,30) against
                // (12,20,25) gives 5, which adds to over1 and over4 but not over16.
                int m = Math.Max(Math.Abs(ca.R - cb.R), Math.Max(Math.Abs(ca.G - cb.G), Math.Abs(ca.B - cb.B)));
                if (m > 1) over1++;
                if (m > 4) over4++;
                if (m > 16) over16++;
                max = Math.Max(max, m);
                // Scaled so small differences show: 5 becomes red 80, and 16 or more is full red.
                // Equal pixels keep the picture at quarter brightness.
                byte v = (byte)Math.Min(255, m * 16);
                RL.ImageDrawPixel(ref d, x, y, m > 0 ? new Raylib_cs.Color(v, (byte)0, (byte)0, (byte)255) : new Raylib_cs.Color(ca.R / 4, ca.G / 4, ca.B / 4, 255));
            }
            Console.WriteLine($"{Path.GetFileName(fa)}: pixels off by more than 1 level: {over1}, 4: {over4}, 16: {over16}; most {max}");
            if (diffDir != null) RL.ExportImage(d, Path.Combine(diffDir, Path.GetFileName(fa)));
            RL.UnloadImage(d); RL.UnloadImage(ia); RL.UnloadImage(ib);
        }
        return 0;
    }
}
