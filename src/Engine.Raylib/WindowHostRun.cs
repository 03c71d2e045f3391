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
        DisplayServer.HoldConnection();
        RL.InitWindow(o.Width, o.Height, o.Title);
        // Without a window every later call would touch a context that is not there.
        if (!RL.IsWindowReady()) throw new WindowUnavailableException("The window could not be opened: the display refused it.");
        RL.SetExitKey(KeyboardKey.Null);
        var renderer = new SceneRenderer();
        try
        {
            if (o.FullScreen) ToggleFullScreen(rt);
            RL.SetTargetFPS(o.MaxFrames != null && o.Unthrottled ? 0 : 60);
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
                for (int i = 0; i < n && (o.MaxFrames == null || steps < o.MaxFrames); i++) { rt.Step(); steps++; }
                bool last = o.MaxFrames != null && steps >= o.MaxFrames;

                RL.BeginDrawing();
                renderer.DrawFrame(rt);
                PaintInterface(rt);
                // Read the frame back before it is swapped away.
                if (last && o.ScreenshotPath != null) SaveScreenshot(o.ScreenshotPath);
                RL.EndDrawing();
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
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var img = RL.LoadImageFromScreen();
            bool saved = !Directory.Exists(full) && RL.ExportImage(img, full);
            RL.UnloadImage(img);
            if (saved) Log.Info($"Screenshot saved to '{full}'.");
            else Log.Error($"The screenshot could not be saved to '{full}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The screenshot could not be saved to '{full}': {e.Message}");
        }
    }
}
