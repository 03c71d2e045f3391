using Raylib_cs;
using Engine;
using RL = Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

public static partial class WindowHost
{
    /// <summary>Opens the window, runs steps at real time (at most a few per drawn frame; one per
    /// frame when a frame limit is given) and draws after them.</summary>
    public static void Run(Runtime rt, WindowOptions o)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (o.Antialias) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(o.Width, o.Height, o.Title);
        RL.SetExitKey(KeyboardKey.Null);
        var renderer = new SceneRenderer { SkyOff = o.NoSky };
        try
        {
            if (o.FullScreen) ToggleFullScreen(rt);
            RL.SetTargetFPS(o.Unthrottled ? 0 : 60);
            var stats = o.Stats;
            var clock = new FrameClock(o.MaxFrames != null);
            var input = new InputPump();
            renderer.Load();
            long steps = 0;
            while (!RL.WindowShouldClose() && !rt.QuitRequested && (o.MaxFrames == null || steps < o.MaxFrames))
            {
                rt.Screen.width = RL.GetScreenWidth();
                rt.Screen.height = RL.GetScreenHeight();
                if (RL.IsKeyPressed(KeyboardKey.F11)) ToggleFullScreen(rt);
                input.Poll(rt.Input, rt.Screen.height);
                int n = clock.StepsFor(RL.GetFrameTime());
                stats?.Begin();
                long before = steps;
                for (int i = 0; i < n && (o.MaxFrames == null || steps < o.MaxFrames); i++) { rt.Step(); steps++; }
                stats?.EndSim((int)(steps - before));
                bool last = o.MaxFrames != null && steps >= o.MaxFrames;

                RL.BeginDrawing();
                stats?.Begin();
                renderer.DrawFrame(rt);
                stats?.EndDraw();
                stats?.Begin();
                PaintInterface(rt);
                stats?.EndUi();
                // Read the frame back before it is swapped away.
                if (last && o.ScreenshotPath != null) SaveScreenshot(o.ScreenshotPath);
                RL.EndDrawing();
                stats?.FrameDone();
                if (last) break;
            }
            if (o.ScreenshotPath != null && (o.MaxFrames == null || steps < o.MaxFrames))
            {
                // Closed early: draw once more so the picture is of the last state.
                RL.BeginDrawing();
                renderer.DrawFrame(rt);
                PaintInterface(rt);
                SaveScreenshot(o.ScreenshotPath);
                RL.EndDrawing();
            }
        }
        finally
        {
            renderer.Dispose();
            RL.CloseWindow();
        }
    }

    static void ToggleFullScreen(Runtime rt)
    {
        if (!RL.IsWindowFullscreen())
        {
            int m = RL.GetCurrentMonitor();
            RL.SetWindowSize(RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
        }
        RL.ToggleFullscreen();
        rt.Screen.fullScreen = RL.IsWindowFullscreen();
    }

    /// <summary>Draws the interface canvases over the 3D frame (the interface toolkit fills this in).</summary>
    static partial void PaintInterface(Runtime rt);

    static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var img = RL.LoadImageFromScreen();
        RL.ExportImage(img, full);
        RL.UnloadImage(img);
        Log.Info($"Screenshot saved to '{full}'.");
    }
}
