/*
 * Keeps the window's geometry across full-screen switches and restarts, and paints two small
 * overlays on the finished frame. WindowHost.Run loads the saved placement before the window
 * opens, calls Track after each drawn frame so the windowed size and place stay current, and calls
 * Save while the window is still open, since Save queries it. Separately, Run feeds FrameOverlay
 * the timings after the steps and draws it once the scene is in the window.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Engine;
using RL = Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

/// <summary>
/// Full screen and back, and the window's size, place and full-screen state kept in the
/// preference store for the next start.
/// </summary>
internal sealed class WindowPlacement
{
    const string KeyW = "WindowWidth", KeyH = "WindowHeight", KeyX = "WindowX", KeyY = "WindowY", KeyFull = "WindowFullScreen";
    int _w, _h, _x, _y;
    /// <summary>
    /// False until a windowed size has been measured, so leaving full screen never restores zeros.
    /// </summary>
    bool _haveWindowed;

    public sealed record Saved(int Width, int Height, int? X, int? Y, bool FullScreen);

    /// <summary>
    /// Null tells the host to use the size in its options. The lower bounds match the minimum size
    /// the host sets on the window: 180 by 240 loads, 179 by 240 does not.
    /// </summary>
    public static Saved? Load(Runtime rt)
    {
        var p = rt.Prefs;
        if (!p.HasKey(KeyW) || !p.HasKey(KeyH)) return null;
        int w = p.GetInt(KeyW), h = p.GetInt(KeyH);
        if (w < 180 || h < 240 || w > 16384 || h > 16384) return null;
        // If either coordinate is out of range both are dropped, as the host moves the window only
        // when it has both. A slightly negative place such as -8 is kept.
        int? x = p.HasKey(KeyX) ? p.GetInt(KeyX) : null, y = p.HasKey(KeyY) ? p.GetInt(KeyY) : null;
        // A place far off every screen (a monitor since unplugged) is not restored.
        if (x is < -200 or > 16384 || y is < -200 or > 16384) x = y = null;
        return new Saved(w, h, x, y, p.GetInt(KeyFull) != 0);
    }

    public void ToggleFullScreen(Runtime rt)
    {
        if (!RL.IsWindowFullscreen())
        {
            // Must come before the resize, or the monitor's size would be remembered as the
            // windowed one.
            Remember();
            int m = RL.GetCurrentMonitor();
            RL.SetWindowSize(RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
            RL.ToggleFullscreen();
        }
        else
        {
            RL.ToggleFullscreen();
            // Back to the window as it was, not the monitor's size running off the screen.
            if (_haveWindowed)
            {
                RL.SetWindowSize(_w, _h);
                RL.SetWindowPosition(_x, _y);
            }
        }
        rt.Screen.fullScreen = RL.IsWindowFullscreen();
    }

    void Remember()
    {
        _w = RL.GetScreenWidth();
        _h = RL.GetScreenHeight();
        var pos = RL.GetWindowPosition();
        _x = (int)pos.X; _y = (int)pos.Y;
        _haveWindowed = true;
    }

    /// <summary>Follows the windowed size and place as the player changes them.</summary>
    public void Track(Runtime rt)
    {
        rt.Screen.fullScreen = RL.IsWindowFullscreen();
        // Full-screen frames are skipped, so the fields keep the last windowed values for Save and
        // for switching back.
        if (!rt.Screen.fullScreen) Remember();
    }

    public void Save(Runtime rt)
    {
        if (!_haveWindowed) Remember();
        var p = rt.Prefs;
        p.SetInt(KeyW, _w);
        p.SetInt(KeyH, _h);
        p.SetInt(KeyX, _x);
        p.SetInt(KeyY, _y);
        // Stored apart from the size: closing in full screen still saves the windowed size, and
        // the next start opens at it before switching.
        p.SetInt(KeyFull, RL.IsWindowFullscreen() ? 1 : 0);
    }
}

/// <summary>F3's frame-time overlay, and a short note after F12 saying where the picture went.</summary>
internal sealed class FrameOverlay
{
    public bool visible;
    /// <summary>
    /// A ring of frame times in milliseconds, about two seconds' worth at 60 frames a second.
    /// Compose needs only sum and maximum, so order does not matter.
    /// </summary>
    readonly double[] _frames = new double[120];
    int _count, _next;
    /// <summary>
    /// NaN marks that no earlier frame exists, so the first Record stores no interval.
    /// </summary>
    double _prev = double.NaN, _stepMs;
    string _toast = "";
    readonly Stopwatch _toastClock = new();
    string _line1 = "", _line2 = "";
    int _refresh;

    public void Record(double now, int steps, double stepMs)
    {
        if (!double.IsNaN(_prev))
        {
            _frames[_next] = (now - _prev) * 1000.0;
            _next = (_next + 1) % _frames.Length;
            _count = Math.Min(_count + 1, _frames.Length);
        }
        _prev = now;
        // A moving average of the time per step: from 2.0 ms, a frame with 2 steps in 6 ms gives
        // 1.8 + 0.3 = 2.1. Frames without steps leave it alone and avoid dividing by zero.
        if (steps > 0) _stepMs = _stepMs * 0.9 + stepMs / steps * 0.1;
        // The text changes a few times a second, readable and without a string every frame.
        if (visible && ++_refresh % 15 == 0) Compose();
    }

    void Compose()
    {
        if (_count == 0) return;
        double sum = 0, worst = 0;
        for (int i = 0; i < _count; i++) { sum += _frames[i]; worst = Math.Max(worst, _frames[i]); }
        double avg = sum / _count;
        // The rate comes from the mean time, so 16.67 ms reads as 60 fps; the floor prevents
        // division by zero.
        _line1 = $"{1000.0 / Math.Max(avg, 0.001):0} fps   {avg:0.0} ms";
        _line2 = $"worst {worst:0.0} ms   step {_stepMs:0.00} ms";
    }

    /// <summary>
    /// Run calls this after Draw, so the note first shows on the following frame.
    /// </summary>
    public void Toast(string path)
    {
        _toast = path;
        _toastClock.Restart();
    }

    static void Text(string text, int x, int y, int size, Raylib_cs.Color color)
        => RL.DrawTextEx(UiFonts.Bold(size), text, new Vector2(x, y), size, 0.5f, color);

    /// <summary>
    /// Font, size and spacing must match Text, or panels and centring would not fit what is drawn.
    /// </summary>
    static int Width(string text, int size) => (int)MathF.Ceiling(RL.MeasureTextEx(UiFonts.Bold(size), text, size, 0.5f).X);

    public void Draw(PlayArea area)
    {
        var o = area.Origin;
        if (visible)
        {
            if (_line1.Length == 0) Compose();
            int x = (int)o.X + 8, y = (int)o.Y + 8;
            int w = Math.Max(Width(_line1, 20), Width(_line2, 15)) + 22;
            RL.DrawRectangleRounded(new Rectangle(x, y, w, 58), 0.3f, 6, new Raylib_cs.Color(0, 0, 0, 160));
            Text(_line1, x + 11, y + 7, 20, new Raylib_cs.Color(255, 255, 255, 255));
            Text(_line2, x + 11, y + 33, 15, new Raylib_cs.Color(200, 214, 235, 255));
        }
        if (_toast.Length > 0)
        {
            double t = _toastClock.Elapsed.TotalSeconds;
            if (t > 4.0) { _toast = ""; return; }
            // Opaque until 3.3 seconds, then fading to nothing at 4: at 3.65 seconds the factor is
            // 0.5 and alpha about 127.
            byte a = (byte)(255 * Math.Clamp((4.0 - t) / 0.7, 0, 1));
            const int size = 15;
            const string title = "Screenshot saved to";
            // A long path is shortened from the left so the file name stays in view.
            string path = _toast;
            while (Width(path, size) > area.Width - 48 && path.Length > 12) path = "..." + path[6..];
            int w = Math.Max(Width(title, size), Width(path, size));
            int x = (int)o.X + (area.Width - w) / 2, y = (int)o.Y + area.Height - 80;
            RL.DrawRectangleRounded(new Rectangle(x - 14, y - 9, w + 28, 2 * size + 26), 0.35f, 6, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(a * 0.7f)));
            Text(title, x + (w - Width(title, size)) / 2, y, size, new Raylib_cs.Color((byte)190, (byte)205, (byte)230, a));
            Text(path, x + (w - Width(path, size)) / 2, y + size + 8, size, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, a));
        }
    }
}
