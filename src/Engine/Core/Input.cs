/*
 * Turns queued input events into a stable picture of pointer, keys, touches, text and focus that
 * holds for one step. The Queue methods only append to a list; Snapshot clears the previous step's
 * edges, ages the touches and feeds the list to Apply in order. Apply refuses an event that would
 * hide an edge already shown in this step, and that event and those behind it wait for the next
 * Snapshot. Input is the static front that game code reads, forwarding to the current runtime's
 * InputState.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Members without a number count on from the one before, so Alpha3 is 51 and LeftArrow is 276;
/// inserting a name in the middle of a run shifts those after it.
/// </summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// A value type: GetTouch hands out a copy, and InputState must write a changed touch back into its
/// list.
/// </summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>
/// Pointer, touch and key state for one step. The host or the harness queues events; each step
/// takes a snapshot. A press and a release of the same button in one batch are split over two
/// steps so that neither is lost.
/// </summary>
public sealed class InputState
{
    enum Kind { PointerMove, PointerDown, PointerUp, KeyDown, KeyUp, Char, TouchDown, TouchMove, TouchUp, Scroll, Focus }
    /// <summary>
    /// Code holds the button, key, character, finger id or focus flag, depending on Kind; a scroll
    /// carries its amount in Pos.X instead.
    /// </summary>
    readonly record struct Ev(Kind Kind, int Code, Vector2 Pos);

    /// <summary>
    /// Events not yet applied, oldest first; what one Snapshot leaves behind is the start of the
    /// next one's batch.
    /// </summary>
    readonly List<Ev> _queue = new();
    /// <summary>
    /// _buttons is what is held across steps, while the Down and Up arrays are edges that last a
    /// single step; the key sets follow the same split.
    /// </summary>
    readonly bool[] _buttons = new bool[3];
    readonly bool[] _buttonsDown = new bool[3];
    readonly bool[] _buttonsUp = new bool[3];
    readonly HashSet<KeyCode> _keys = new();
    readonly HashSet<KeyCode> _keysDown = new();
    readonly HashSet<KeyCode> _keysUp = new();
    readonly List<Touch> _touches = new();
    readonly System.Text.StringBuilder _chars = new();
    Vector2 _mouse;
    Vector2 _mouseDelta;
    float _scroll;

    public Vector2 mousePosition => _mouse;
    public Vector2 mouseDelta => _mouseDelta;
    public float mouseScroll => _scroll;
    /// <summary>
    /// The cast to uint turns a negative index into a huge one, so a single comparison rejects both
    /// ends and an unknown button reads as not pressed.
    /// </summary>
    public bool GetMouseButton(int b) => (uint)b < 3 && _buttons[b];
    public bool GetMouseButtonDown(int b) => (uint)b < 3 && _buttonsDown[b];
    public bool GetMouseButtonUp(int b) => (uint)b < 3 && _buttonsUp[b];
    public bool GetKey(KeyCode k) => _keys.Contains(k);
    public bool GetKeyDown(KeyCode k) => _keysDown.Contains(k);
    public bool GetKeyUp(KeyCode k) => _keysUp.Contains(k);
    public bool anyKey => _keys.Count > 0 || _buttons[0] || _buttons[1] || _buttons[2];
    public bool anyKeyDown => _keysDown.Count > 0 || _buttonsDown[0] || _buttonsDown[1] || _buttonsDown[2];
    public int touchCount => _touches.Count;
    public Touch GetTouch(int i) => _touches[i];
    public IReadOnlyList<Touch> touches => _touches;
    /// <summary>Whether the window has the keyboard focus (always true headless unless told otherwise).</summary>
    public bool hasFocus { get; private set; } = true;
    /// <summary>The window lost the focus during this step's batch (the game pauses).</summary>
    public bool focusLost { get; private set; }
    /// <summary>Characters typed this step, for text fields.</summary>
    public string inputString { get; private set; } = "";

    public void QueuePointerMove(Vector2 p) => _queue.Add(new Ev(Kind.PointerMove, 0, p));
    public void QueuePointerDown(Vector2 p, int button = 0) => _queue.Add(new Ev(Kind.PointerDown, button, p));
    public void QueuePointerUp(Vector2 p, int button = 0) => _queue.Add(new Ev(Kind.PointerUp, button, p));
    public void QueueKeyDown(KeyCode k) => _queue.Add(new Ev(Kind.KeyDown, (int)k, default));
    public void QueueKeyUp(KeyCode k) => _queue.Add(new Ev(Kind.KeyUp, (int)k, default));
    public void QueueChar(char c) => _queue.Add(new Ev(Kind.Char, c, default));
    public void QueueTouchDown(int finger, Vector2 p) => _queue.Add(new Ev(Kind.TouchDown, finger, p));
    public void QueueTouchMove(int finger, Vector2 p) => _queue.Add(new Ev(Kind.TouchMove, finger, p));
    public void QueueTouchUp(int finger, Vector2 p) => _queue.Add(new Ev(Kind.TouchUp, finger, p));
    public void QueueScroll(float amount) => _queue.Add(new Ev(Kind.Scroll, 0, new Vector2(amount, 0)));
    public void QueueFocus(bool focused) => _queue.Add(new Ev(Kind.Focus, focused ? 1 : 0, default));

    /// <summary>
    /// Edges are cleared before the queue is applied, because Apply reads them to decide whether an
    /// event still fits in this step.
    /// </summary>
    internal void Snapshot()
    {
        Array.Clear(_buttonsDown);
        Array.Clear(_buttonsUp);
        _keysDown.Clear();
        _keysUp.Clear();
        _chars.Clear();
        _scroll = 0;
        focusLost = false;
        var prevMouse = _mouse;

        // Ended touches leave; the rest become stationary until moved.
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            // An ended touch has been visible for one step by now; walking backwards keeps the
            // indices still to be visited valid after a removal.
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) { _touches.RemoveAt(i); continue; }
            t.phase = TouchPhase.Stationary;
            t.deltaPosition = Vector2.Zero;
            _touches[i] = t;
        }

        int taken = 0;
        for (; taken < _queue.Count; taken++)
        {
            var e = _queue[taken];
            // Stopping at the first refusal, rather than skipping it, keeps the order of events.
            // With down, up, down queued for one button, the first step shows the press, the
            // second the release and the third the new press.
            if (!Apply(e)) break;
        }
        _queue.RemoveRange(0, taken);
        // The net movement over the batch, so moves from 10 to 14 to 12 give a delta of 2.
        _mouseDelta = _mouse - prevMouse;
        inputString = _chars.Length == 0 ? "" : _chars.ToString();
    }

    /// <summary>
    /// Returns false only to postpone an event. Events that are consumed without effect, such as an
    /// unknown button or finger, return true so that they don't hold up the queue.
    /// </summary>
    bool Apply(Ev e)
    {
        switch (e.Kind)
        {
            case Kind.PointerMove: _mouse = e.Pos; return true;
            case Kind.PointerDown:
                if ((uint)e.Code >= 3) return true;
                // One edge per button and step: a press after a release, or a second press, in the
                // same batch waits.
                if (_buttonsUp[e.Code] || _buttonsDown[e.Code]) return false;
                _mouse = e.Pos;
                // A press of a button already held still moves the pointer but raises no new edge.
                if (!_buttons[e.Code]) { _buttons[e.Code] = true; _buttonsDown[e.Code] = true; }
                return true;
            case Kind.PointerUp:
                if ((uint)e.Code >= 3) return true;
                if (_buttonsDown[e.Code] || _buttonsUp[e.Code]) return false;
                _mouse = e.Pos;
                // A release counts only if the button was held, so one arriving after a focus loss
                // has cleared the buttons gives no Up edge.
                if (_buttons[e.Code]) { _buttons[e.Code] = false; _buttonsUp[e.Code] = true; }
                return true;
            case Kind.KeyDown:
            {
                var k = (KeyCode)e.Code;
                if (_keysUp.Contains(k) || _keysDown.Contains(k)) return false;
                // Add returns false for a key already held, so repeated key-downs give one Down
                // edge until the key is released.
                if (_keys.Add(k)) _keysDown.Add(k);
                return true;
            }
            case Kind.KeyUp:
            {
                var k = (KeyCode)e.Code;
                if (_keysDown.Contains(k) || _keysUp.Contains(k)) return false;
                if (_keys.Remove(k)) _keysUp.Add(k);
                return true;
            }
            case Kind.Char: _chars.Append((char)e.Code); return true;
            case Kind.Scroll: _scroll += e.Pos.X; return true;
            case Kind.Focus:
                if (e.Code == 0)
                {
                    // Raised only on the change from focused to unfocused; a repeated loss does
                    // not raise it again.
                    if (hasFocus) focusLost = true;
                    hasFocus = false;
                    // What was held when the focus went is let go quietly (its release goes to another
                    // window): no key-up and no click.
                    _keys.Clear();
                    Array.Clear(_buttons);
                }
                else hasFocus = true;
                return true;
            case Kind.TouchDown:
            {
                int i = FindTouch(e.Code);
                // An ended touch keeps its finger id until the next Snapshot removes it, so a new
                // press by that finger waits for that.
                if (i >= 0) return false;
                _touches.Add(new Touch { fingerId = e.Code, position = e.Pos, phase = TouchPhase.Began });
                return true;
            }
            case Kind.TouchMove:
            {
                int i = FindTouch(e.Code);
                if (i < 0) return true;
                var t = _touches[i];
                // Waits a step, after which the ended touch is gone and the move is dropped as
                // belonging to no touch.
                if (t.phase == TouchPhase.Ended) return false;
                // Deltas add up over the batch: from x = 10, moves to 14 and then 20 give 4 + 6 =
                // 10.
                t.deltaPosition += e.Pos - t.position;
                t.position = e.Pos;
                // Began must survive a move in the same step, or the game would never see the
                // touch start.
                if (t.phase != TouchPhase.Began) t.phase = TouchPhase.Moved;
                _touches[i] = t;
                return true;
            }
            case Kind.TouchUp:
            {
                int i = FindTouch(e.Code);
                if (i < 0) return true;
                var t = _touches[i];
                // A quick tap is split: the touch shows Began for this step, and the release is
                // applied in the next, once Snapshot has made it Stationary.
                if (t.phase == TouchPhase.Began) return false;
                t.deltaPosition += e.Pos - t.position;
                t.position = e.Pos;
                t.phase = TouchPhase.Ended;
                _touches[i] = t;
                return true;
            }
        }
        return true;
    }

    /// <summary>
    /// Returns the index in _touches, which shifts as touches leave, so it is good only within the
    /// current event; -1 means the finger is not down.
    /// </summary>
    int FindTouch(int finger)
    {
        for (int i = 0; i < _touches.Count; i++) if (_touches[i].fingerId == finger) return i;
        return -1;
    }
}

public static class Input
{
    /// <summary>
    /// Looked up on each access instead of being cached, so reads follow whichever runtime Require
    /// returns at that moment.
    /// </summary>
    static InputState S => Runtime.Require().Input;
    public static Vector2 mousePosition => S.mousePosition;
    public static Vector2 mouseDelta => S.mouseDelta;
    public static float mouseScroll => S.mouseScroll;
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool anyKey => S.anyKey;
    public static bool anyKeyDown => S.anyKeyDown;
    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static string inputString => S.inputString;
    public static bool hasFocus => S.hasFocus;
    public static bool focusLost => S.focusLost;
}
