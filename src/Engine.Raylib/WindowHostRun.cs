using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Engine;
using Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

public static partial class WindowHost
{
    /// <summary>Steps and collects the coming frame while the last one is filled (read every
    /// frame); a benchmark takes turns with and without it.</summary>
    internal static bool StepAhead = true;

    /// <summary>Opens the window, runs steps at real time (at most a few per drawn frame; one per
    /// frame when a frame limit is given) and draws after them.</summary>
    public static void Run(Runtime rt, WindowOptions o)
    {
        // A scripted run (a frame limit) keeps exactly the size it was given; a player's window
        // comes back at the size and state it had last time.
        bool remember = o.RememberPlacement ?? (o.MaxFrames == null && o.Width == 540 && o.Height == 960 && !o.FullScreen);
        var saved = remember ? WindowPlacement.Load(rt) : null;
        // The window takes a good part of the start to open; the boot does not need it.
        using var boot = o.BootWhileOpening is { } work ? new BootThread(rt, work) : null;
        int width = saved?.Width ?? o.Width, height = saved?.Height ?? o.Height;
        // The host paces frames itself, polling events between them; a blocking swap would hide
        // quick clicks, so no vertical sync.
        var flags = ConfigFlags.ResizableWindow;
        if (o.Antialias) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        DisplayServer.HoldConnection();
        StartupMarks.Mark("opening window");
        RL.InitWindow(width, height, o.Title);
        StartupMarks.Mark("window open");
        // Without a window every later call would touch a context that is not there.
        if (!RL.IsWindowReady()) throw new WindowUnavailableException("The window could not be opened: the display refused it.");
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(180, 240);
        if (saved is { X: int sx, Y: int sy }) RL.SetWindowPosition(sx, sy);
        var renderer = new SceneRenderer { SkyOff = o.NoSky };
        AudioOutput? audio = null;
        var frame = new PlayArea();
        var overlay = new FrameOverlay();
        var placement = new WindowPlacement();
        try
        {
            renderer.Load();
            StartupMarks.Mark("shaders");
            UiWarmup.Enabled = true;
            boot?.Finish();
            rt.MakeCurrent();
            audio = AudioOutput.TryOpen(rt.Audio);
            if (o.FullScreen || saved?.FullScreen == true) placement.ToggleFullScreen(rt);
            RL.SetTargetFPS(0);
            bool paced = !o.Unthrottled;
            var stats = o.Stats;
            var clock = new FrameClock(o.MaxFrames != null);
            using var input = new InputPump();
            bool warming = false;
            long steps = 0;
            var watch = Stopwatch.StartNew();
            double last = 0, deadline = 0;
            const double FrameSeconds = 1.0 / 60.0;
            // The coming frame's steps were run, and what its camera sees collected, while the
            // last frame was still being filled (see below).
            bool ahead = false, behind = !paced;
            void RunSteps()
            {
                double now = watch.Elapsed.TotalSeconds;
                int n = clock.StepsFor(now - last);
                last = now;
                long stepStart = Stopwatch.GetTimestamp(); // a timestamp, not a new watch each frame
                stats?.SceneIs(rt.Scenes.ActiveSceneName);
                stats?.Begin();
                long before = steps;
                for (int i = 0; i < n && (o.MaxFrames == null || steps < o.MaxFrames); i++) { rt.Step(); steps++; }
                stats?.EndSim((int)(steps - before));
                StartupMarks.Mark("stepped");
                overlay.Record(now, n, Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds);
                audio?.Pump();
            }
            while (!RL.WindowShouldClose() && !rt.QuitRequested && (ahead || o.MaxFrames == null || steps < o.MaxFrames))
            {
                frame.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());
                rt.Screen.width = frame.Width;
                rt.Screen.height = frame.Height;
                // Input was read after each event poll of the last frame (one read per poll: a
                // second read of the same poll would count its presses twice).
                if (input.pressed.Contains(KeyboardKey.F11)) placement.ToggleFullScreen(rt);
                if (input.pressed.Contains(KeyboardKey.F3)) overlay.visible = !overlay.visible;
                bool shot = input.pressed.Contains(KeyboardKey.F12);
                input.pressed.Clear();

                if (!ahead) RunSteps();
                bool final = o.MaxFrames != null && steps >= o.MaxFrames;

                frame.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());
                RL.BeginDrawing();
                DrawFrame(rt, renderer, frame, stats);
                overlay.Draw(frame);
                // Read the frame back before it is swapped away.
                if (final && o.ScreenshotPath != null) SaveScreenshot(o.ScreenshotPath);
                if (shot) overlay.Toast(SaveScreenshot(ScreenshotName(rt)));
                // Under software GL the swap waits for the rasteriser's threads to fill the frame,
                // and they wait in turn while the next frame is stepped and collected. A frame
                // that will not wait for its turn after the swap (uncapped, or behind) does that
                // work now, on input read now, while the frame is being filled. (Not the first
                // frame: it is shown as soon as it can be.)
                ahead = StepAhead && warming && behind && !final;
                if (ahead)
                {
                    GlSubmit.Now();
                    RL.PollInputEvents();
                    input.Poll(rt.Input, frame.Height, frame.Origin);
                    RunSteps();
                    renderer.CollectAhead(rt, frame.Width, frame.Height);
                }
                stats?.Begin();
                RL.EndDrawing();
                stats?.EndSwap();
                stats?.FrameDone();
                if (!warming) { StartupMarks.Mark("shown"); StartupMarks.Close(); }
                // Once the first frame is up, the other font sizes are rasterised on worker
                // threads, so a panel's first text does not stall its frame.
                if (!warming) { warming = true; UiFonts.Prewarm(); }
                UploadWarmPictures();
                input.Poll(rt.Input, frame.Height, frame.Origin);
                placement.Track(rt);
                if (final) break;

                stats?.Begin();
                if (paced)
                {
                    deadline = Math.Max(deadline + FrameSeconds, watch.Elapsed.TotalSeconds - FrameSeconds);
                    behind = watch.Elapsed.TotalSeconds >= deadline;
                    while (watch.Elapsed.TotalSeconds < deadline)
                    {
                        Thread.Sleep(1);
                        RL.PollInputEvents();
                        input.Poll(rt.Input, frame.Height, frame.Origin);
                        audio?.Pump();
                    }
                }
                stats?.EndWait();
            }
            if (o.ScreenshotPath != null && (o.MaxFrames == null || steps < o.MaxFrames))
            {
                // Closed early: draw once more so the picture is of the last state.
                RL.BeginDrawing();
                DrawFrame(rt, renderer, frame);
                SaveScreenshot(o.ScreenshotPath);
                RL.EndDrawing();
            }
            if (remember || (o.RememberPlacement == null && o.MaxFrames == null)) placement.Save(rt);
        }
        finally
        {
            UiWarmup.Enabled = false;
            UiWarmup.Clear();
            audio?.Dispose();
            renderer.Dispose();
            frame.Dispose();
            UiPainter.ReleaseWindow(); // a later window must not draw with this one's textures
            RL.CloseWindow();
        }
    }

    /// <summary>Pictures handed over for later panels go up a few milliseconds' worth a frame.</summary>
    static void UploadWarmPictures()
    {
        long start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < 3 && UiWarmup.TryTake(out var t)) UiTextures.Get(t);
    }

    /// <summary>The scene and the interface, into the 9:16 play area centred in the window.</summary>
    static void DrawFrame(Runtime rt, SceneRenderer renderer, PlayArea frame, FrameStats? stats = null)
    {
        frame.Begin();
        stats?.Begin();
        renderer.DrawFrame(rt);
        StartupMarks.Mark("scene drawn");
        stats?.EndDraw();
        stats?.Begin();
        PaintInterface(rt);
        StartupMarks.Mark("interface drawn");
        stats?.EndUi();
        frame.End();
    }

    /// <summary>Draws the interface canvases over the 3D frame (the interface toolkit fills this in).</summary>
    static partial void PaintInterface(Runtime rt);

    static string ScreenshotName(Runtime rt)
        => Path.Combine(rt.DataPath, "screenshots", $"afterlife-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");

    static string SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        // Whatever is still batched must reach the frame before it is read back.
        Rlgl.DrawRenderBatchActive();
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
        return full;
    }
}

/// <summary>
/// Where the game is drawn: the largest 9:16 rectangle that fits the window, centred. A window
/// of that shape is drawn straight into; any other draws into an off-screen image of the play
/// area that is then set in the middle, with quiet bars either side.
/// </summary>
internal sealed class PlayArea : IDisposable
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    public Vector2 Origin { get; private set; }
    int _windowW, _windowH;
    RenderTexture2D _target;
    bool _hasTarget;
    public bool Letterboxed { get; private set; }

    public static (int w, int h) FitNineBySixteen(int ww, int wh)
    {
        ww = Math.Max(ww, 1); wh = Math.Max(wh, 1);
        // Within a pixel or two of 9:16 counts as the shape itself.
        if (Math.Abs(ww * 16 - wh * 9) <= 2 * 16) return (ww, wh);
        if (ww * 16 > wh * 9) return (Math.Max(1, (int)MathF.Round(wh * 9f / 16f)), wh);
        return (ww, Math.Max(1, (int)MathF.Round(ww * 16f / 9f)));
    }

    public void Fit(int ww, int wh)
    {
        _windowW = ww; _windowH = wh;
        var (w, h) = FitNineBySixteen(ww, wh);
        Width = w; Height = h;
        Letterboxed = w != ww || h != wh;
        Origin = Letterboxed ? new Vector2((ww - w) / 2, (wh - h) / 2) : Vector2.Zero;
    }

    public void Begin()
    {
        FrameTarget.Set(Width, Height, null);
        if (!Letterboxed) return;
        if (!_hasTarget || _target.Texture.Width != Width || _target.Texture.Height != Height)
        {
            if (_hasTarget) RL.UnloadRenderTexture(_target);
            _target = RL.LoadRenderTexture(Width, Height);
            _hasTarget = true;
        }
        FrameTarget.Set(Width, Height, _target);
        RL.BeginTextureMode(_target);
    }

    public void End()
    {
        FrameTarget.Set(0, 0, null);
        if (!Letterboxed) return;
        RL.EndTextureMode();
        RL.ClearBackground(new Raylib_cs.Color(18, 16, 26, 255));
        var src = new Rectangle(0, 0, Width, -Height);
        // The play area is a picture of the whole scene: laid on as it is. Its alpha is whatever
        // blended particles and panels left there, and blending by it would darken clouds.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawTextureRec(_target.Texture, src, Origin, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        // A soft edge between the play area and the bars.
        RL.DrawRectangleGradientH((int)Origin.X - 12, 0, 12, _windowH, new Raylib_cs.Color(18, 16, 26, 0), new Raylib_cs.Color(0, 0, 0, 120));
        RL.DrawRectangleGradientH((int)Origin.X + Width, 0, 12, _windowH, new Raylib_cs.Color(0, 0, 0, 120), new Raylib_cs.Color(18, 16, 26, 0));
    }

    public void Dispose()
    {
        if (_hasTarget) RL.UnloadRenderTexture(_target);
        _hasTarget = false;
    }
}

/// <summary>The size of what the renderer draws into this frame, and the image to return to after an effect pass.</summary>
internal static class FrameTarget
{
    static int _w, _h;
    static RenderTexture2D? _outer;

    public static int Width => _w > 0 ? _w : RL.GetScreenWidth();
    public static int Height => _h > 0 ? _h : RL.GetScreenHeight();

    public static void Set(int w, int h, RenderTexture2D? outer) { _w = w; _h = h; _outer = outer; }

    /// <summary>After a pass into an image of its own, drawing goes back to the play area's image.</summary>
    public static void Resume()
    {
        if (_outer is { } t) RL.BeginTextureMode(t);
    }
}

/// <summary>The boot's work on a thread of its own (a large stack, like the main thread's), joined before the first step.</summary>
internal sealed class BootThread : IDisposable
{
    readonly Thread _thread;
    System.Runtime.ExceptionServices.ExceptionDispatchInfo? _error;
    bool _finished;

    public BootThread(Runtime rt, Action work)
    {
        _thread = new Thread(() =>
        {
            rt.MakeCurrent();
            try
            {
                // The first frame's texts want their font atlases: they are rasterised on workers
                // from now on, while the boot and the window go on.
                UiFonts.Prewarm();
                work();
            }
            catch (Exception e) { _error = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
        }, 16 * 1024 * 1024) { Name = "Boot", IsBackground = true };
        _thread.Start();
    }

    /// <summary>Waits for the boot; its error, if any, is thrown here as it was thrown there.</summary>
    public void Finish()
    {
        _thread.Join();
        StartupMarks.Mark("booted");
        if (_finished) return;
        _finished = true;
        _error?.Throw();
    }

    /// <summary>A window that failed to open still waits for the boot, so nothing is torn down under it.</summary>
    public void Dispose() => _thread.Join();
}
