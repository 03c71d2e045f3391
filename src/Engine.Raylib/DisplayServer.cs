using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>Raised when the window cannot be opened (no display, or the display refused us).</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message) : base(message) { }
}

/// <summary>
/// What the window host needs to know of the display before and between windows: the size of
/// the screen, and (on X11) one connection held for the life of the process.
/// </summary>
public static partial class DisplayServer
{
    static IntPtr _held;
    static bool _tried;

    /// <summary>
    /// An X server with no client left resets itself, and refuses connections while it does. A
    /// process that closes one window and opens the next (the window tests, a restart of the
    /// window) would open its next window in that moment and get none. Holding one connection
    /// of our own for the life of the process means the server never sees its last client leave.
    /// </summary>
    public static void HoldConnection()
    {
        if (_tried || !OperatingSystem.IsLinux()) return;
        _tried = true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try { _held = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>True while the process holds its own display connection.</summary>
    public static bool Holding => _held != IntPtr.Zero;

    /// <summary>The primary screen's size in pixels, or null when it cannot be asked (no display).</summary>
    public static (int width, int height)? ScreenSize()
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                int w = GetSystemMetrics(0), h = GetSystemMetrics(1);
                return w > 0 && h > 0 ? (w, h) : null;
            }
            if (OperatingSystem.IsMacOS())
            {
                uint id = CGMainDisplayID();
                int w = (int)CGDisplayPixelsWide(id), h = (int)CGDisplayPixelsHigh(id);
                return w > 0 && h > 0 ? (w, h) : null;
            }
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            HoldConnection();
            IntPtr dpy = _held;
            if (dpy == IntPtr.Zero) return null;
            int screen = XDefaultScreen(dpy);
            int sw = XDisplayWidth(dpy, screen), sh = XDisplayHeight(dpy, screen);
            return sw > 0 && sh > 0 ? (sw, sh) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XDefaultScreen(IntPtr dpy);
    [LibraryImport("libX11.so.6")] private static partial int XDisplayWidth(IntPtr dpy, int screen);
    [LibraryImport("libX11.so.6")] private static partial int XDisplayHeight(IntPtr dpy, int screen);
    [LibraryImport("user32.dll")] private static partial int GetSystemMetrics(int index);
    [LibraryImport("/System/Library/Frameworks/CoreGraphics.framework/CoreGraphics")] private static partial uint CGMainDisplayID();
    [LibraryImport("/System/Library/Frameworks/CoreGraphics.framework/CoreGraphics")] private static partial nuint CGDisplayPixelsWide(uint display);
    [LibraryImport("/System/Library/Frameworks/CoreGraphics.framework/CoreGraphics")] private static partial nuint CGDisplayPixelsHigh(uint display);
}
