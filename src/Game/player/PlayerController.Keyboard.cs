using Engine;

namespace AfterlifeRun;

// Steering from the keyboard: Left/Right or A/D held is a finger dragging steadily sideways.
public partial class PlayerController
{
    /// <summary>Screen pixels per step a held steering key stands for (a comfortable, steady drag).</summary>
    public const float KeySteerPixels = 36f;

    static bool SteerLeftHeld => Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A);
    static bool SteerRightHeld => Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D);

    static bool SteerKeyReleased => Input.GetKeyUp(KeyCode.LeftArrow) || Input.GetKeyUp(KeyCode.A)
        || Input.GetKeyUp(KeyCode.RightArrow) || Input.GetKeyUp(KeyCode.D);

    /// <summary>A key held that counts as the first touch. The window's own keys (Esc, the F keys)
    /// pause, resize or take pictures and do not start the run.</summary>
    public static bool PlayKeyHeld()
    {
        if (!Input.anyKey) return false;
        if (Input.GetMouseButton(0) || Input.GetMouseButton(1) || Input.GetMouseButton(2)) return false;
        if (Input.GetKey(KeyCode.Escape)) return false;
        for (var k = KeyCode.F1; k <= KeyCode.F12; k++) if (Input.GetKey(k)) return false;
        return true;
    }

    /// <summary>The first touch: a press off the interface, or a play key (a key is on no button).</summary>
    bool FirstTouchHeld()
    {
        if (Input.GetMouseButton(0) || Input.GetMouseButton(1) || Input.GetMouseButton(2) || Input.touchCount > 0)
            return !IsFirstTouchOverInterface();
        return PlayKeyHeld();
    }

    /// <summary>With no pointer held, the steering keys set the drag input as a drag would.</summary>
    void ReadKeyboardSteer()
    {
        if (Input.GetMouseButton(0) || Input.GetMouseButtonUp(0)) return;
        float dir = (SteerRightHeld ? 1f : 0f) - (SteerLeftHeld ? 1f : 0f);
        if (dir != 0f)
        {
            if (isEndInputStop && isTurnACorner) return;   // a held finger keeps its last value here too
            // A finger moving right makes the input negative.
            H_Control = isLimit ? -dir * KeySteerPixels : 0f;
        }
        else if (SteerKeyReleased) H_Control = 0f;
    }
}
