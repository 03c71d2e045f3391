using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

/// <summary>
/// Catches mouse clicks whose press and release reach the window between two event polls (a
/// touchpad tap, a fast click, a click under a slow frame). The window library keeps only the
/// button's state, so such a click leaves no trace there; on X11 the server's raw button events
/// still count it. This reads them on a connection of its own and, when a press was never seen
/// through the window, hands the click on. Where raw events are not available it does nothing.
/// </summary>
internal sealed unsafe class QuickClicks : IDisposable
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;
    // Time the window gets to report a press itself before a click is taken as lost.
    const double GraceSeconds = 0.04;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public uint cookie; public IntPtr data;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEventHead
    {
        public int type; public nuint serial; public int send_event; public IntPtr display;
        public int extension; public int evtype; public nuint time; public int deviceid; public int sourceid; public int detail;
    }

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] static extern nuint XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] static extern int XQueryExtension(IntPtr d, string name, out int opcode, out int ev, out int err);
    [DllImport(X11)] static extern int XPending(IntPtr d);
    [DllImport(X11)] static extern int XNextEvent(IntPtr d, byte* ev);
    [DllImport(X11)] static extern int XGetEventData(IntPtr d, XGenericEventCookie* cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr d, XGenericEventCookie* cookie);
    [DllImport(X11)] static extern int XFlush(IntPtr d);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr d, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr d, nuint win, XIEventMask* masks, int num);

    IntPtr _display;
    readonly int _opcode;
    readonly long[] _raw = new long[3], _seen = new long[3], _released = new long[3];
    readonly double[] _lastRaw = new double[3];
    readonly Stopwatch _clock = Stopwatch.StartNew();

    QuickClicks(IntPtr display, int opcode) { _display = display; _opcode = opcode; }

    /// <summary>Starts listening, or returns null when the display has no raw events (not X11, no XInput 2).</summary>
    public static QuickClicks? TryStart()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new QuickClicks(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Called after each event poll: counts presses the window saw and queues the clicks it missed.</summary>
    public void Poll(InputState input, System.Numerics.Vector2 enginePosition, bool inside)
    {
        if (_display == IntPtr.Zero) return;
        ReadRaw();
        double now = _clock.Elapsed.TotalSeconds;
        bool focused = RL.IsWindowFocused();
        for (int b = 0; b < 3; b++)
        {
            var mb = (MouseButton)b;
            if (RL.IsMouseButtonPressed(mb)) _seen[b]++;
            // The window may count a press before its raw event is read here; it is then ahead, not lost.
            if (_raw[b] <= _seen[b] || _released[b] < _raw[b] || RL.IsMouseButtonDown(mb)) continue;
            if (now - _lastRaw[b] < GraceSeconds) continue;
            long lost = _raw[b] - _seen[b];
            _seen[b] = _raw[b];
            // Only a click on this window, while it has the focus, is the game's.
            if (!focused || !inside) continue;
            for (long i = 0; i < Math.Min(lost, 3); i++)
            {
                input.QueuePointerDown(enginePosition, b);
                input.QueuePointerUp(enginePosition, b);
            }
        }
    }

    void ReadRaw()
    {
        byte* ev = stackalloc byte[192];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != _opcode) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            try
            {
                if (cookie->data == IntPtr.Zero) continue;
                var raw = (XIRawEventHead*)cookie->data;
                // X numbers buttons 1 left, 2 middle, 3 right; the game 0, 2, 1.
                int b = raw->detail switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
                if (b < 0) continue;
                if (cookie->evtype == XI_RawButtonPress) { _raw[b]++; _lastRaw[b] = _clock.Elapsed.TotalSeconds; }
                else if (cookie->evtype == XI_RawButtonRelease) { _released[b] = Math.Min(_released[b] + 1, _raw[b]); _lastRaw[b] = _clock.Elapsed.TotalSeconds; }
            }
            finally { XFreeEventData(_display, cookie); }
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
