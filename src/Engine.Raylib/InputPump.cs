using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

/// <summary>Feeds real mouse, keyboard, text and touch events into the runtime's input queue.</summary>
internal sealed class InputPump : IDisposable
{
    static readonly (KeyboardKey rl, KeyCode key)[] KeyMap = BuildKeyMap();
    static readonly Dictionary<KeyboardKey, KeyCode> KeyLookup = KeyMap.ToDictionary(p => p.rl, p => p.key);
    readonly TouchTracker _touches = new();
    readonly HashSet<KeyboardKey> _queuedDown = new();
    Vector2 _lastMouse = new(float.NaN);
    bool _focused = true;
    readonly QuickClicks? _quick = QuickClicks.TryStart();

    /// <summary>Keys pressed since the host last cleared this (F3, F11, F12 are the host's own).</summary>
    public readonly HashSet<KeyboardKey> pressed = new();

    static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>();
        foreach (KeyboardKey k in Enum.GetValues<KeyboardKey>())
        {
            var code = Map(k);
            if (code != KeyCode.None) list.Add((k, code));
        }
        return list.ToArray();
    }

    /// <summary>The engine key for a raylib key, or None when the game has no name for it.</summary>
    public static KeyCode Map(KeyboardKey k) => k switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => KeyCode.A + (k - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => KeyCode.Alpha0 + (k - KeyboardKey.Zero),
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => KeyCode.F1 + (k - KeyboardKey.F1),
        KeyboardKey.Space => KeyCode.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => KeyCode.Return,
        KeyboardKey.Escape => KeyCode.Escape,
        KeyboardKey.Backspace => KeyCode.Backspace,
        KeyboardKey.Tab => KeyCode.Tab,
        KeyboardKey.Delete => KeyCode.Delete,
        KeyboardKey.Up => KeyCode.UpArrow,
        KeyboardKey.Down => KeyCode.DownArrow,
        KeyboardKey.Left => KeyCode.LeftArrow,
        KeyboardKey.Right => KeyCode.RightArrow,
        KeyboardKey.Insert => KeyCode.Insert,
        KeyboardKey.Home => KeyCode.Home,
        KeyboardKey.End => KeyCode.End,
        KeyboardKey.PageUp => KeyCode.PageUp,
        KeyboardKey.PageDown => KeyCode.PageDown,
        KeyboardKey.LeftShift => KeyCode.LeftShift,
        KeyboardKey.RightShift => KeyCode.RightShift,
        KeyboardKey.LeftControl => KeyCode.LeftControl,
        KeyboardKey.RightControl => KeyCode.RightControl,
        KeyboardKey.LeftAlt => KeyCode.LeftAlt,
        KeyboardKey.RightAlt => KeyCode.RightAlt,
        _ => KeyCode.None,
    };

    public void Dispose() => _quick?.Dispose();

    /// <summary>Window pixels (origin top left, y down) to the engine's screen (origin bottom left, y up).</summary>
    public static Vector2 ToEngineScreen(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);

    /// <summary>
    /// Reads what the window reported since the last poll. Called after every event poll, several
    /// times a frame, so a click whose press and release land in different polls is never lost.
    /// Keys come from the window's queue of presses, which keeps even a press released before
    /// the poll. <paramref name="origin"/> is the play area's top-left corner in the window.
    /// </summary>
    public void Poll(InputState input, int screenHeight, Vector2 origin = default)
    {
        bool focused = RL.IsWindowFocused();
        if (focused != _focused) { _focused = focused; input.QueueFocus(focused); }
        var mouse = ToEngineScreen(RL.GetMousePosition() - origin, screenHeight);
        if (mouse != _lastMouse) { input.QueuePointerMove(mouse); _lastMouse = mouse; }
        for (int b = 0; b < 3; b++)
        {
            if (RL.IsMouseButtonPressed((MouseButton)b)) input.QueuePointerDown(mouse, b);
            if (RL.IsMouseButtonReleased((MouseButton)b)) input.QueuePointerUp(mouse, b);
        }
        if (_quick != null)
        {
            var w = RL.GetMousePosition();
            _quick.Poll(input, mouse, w.X >= 0 && w.Y >= 0 && w.X < RL.GetScreenWidth() && w.Y < RL.GetScreenHeight());
        }
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0) input.QueueScroll(wheel);

        _queuedDown.Clear();
        for (var k = (KeyboardKey)RL.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)RL.GetKeyPressed())
        {
            pressed.Add(k);
            if (!KeyLookup.TryGetValue(k, out var key) || !_queuedDown.Add(k)) continue;
            input.QueueKeyDown(key);
            // Pressed and let go between two polls: the release is not reported, so send it here.
            if (!RL.IsKeyDown(k)) input.QueueKeyUp(key);
        }
        foreach (var (rl, key) in KeyMap)
            if (RL.IsKeyReleased(rl)) input.QueueKeyUp(key);
        for (int ch = RL.GetCharPressed(); ch != 0; ch = RL.GetCharPressed())
            if (ch < 0x10000) input.QueueChar((char)ch);

        // On the desktop raylib reports the held mouse as touch 0; only real touch screens count.
        int n = RL.GetTouchPointCount();
        _touches.Begin();
        for (int i = 0; i < n; i++)
        {
            var p = RL.GetTouchPosition(i);
            bool emulated = n == 1 && RL.IsMouseButtonDown(MouseButton.Left) && Vector2.DistanceSquared(p, RL.GetMousePosition()) < 1f;
            if (emulated) continue;
            _touches.Report(RL.GetTouchPointId(i), ToEngineScreen(p - origin, screenHeight));
        }
        _touches.End(input);
    }
}

/// <summary>Turns the set of fingers seen each frame into down, move and up events.</summary>
public sealed class TouchTracker
{
    readonly Dictionary<int, Vector2> _prev = new();
    readonly Dictionary<int, Vector2> _now = new();

    public void Begin() => _now.Clear();

    public void Report(int fingerId, Vector2 position) => _now[fingerId] = position;

    public void End(InputState input)
    {
        foreach (var (id, p) in _now)
        {
            if (!_prev.TryGetValue(id, out var old)) input.QueueTouchDown(id, p);
            else if (old != p) input.QueueTouchMove(id, p);
        }
        foreach (var (id, p) in _prev)
            if (!_now.ContainsKey(id)) input.QueueTouchUp(id, p);
        _prev.Clear();
        foreach (var (id, p) in _now) _prev[id] = p;
    }
}
