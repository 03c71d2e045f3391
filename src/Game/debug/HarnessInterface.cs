using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>Interface helpers for the harness: clicking an element by its path, asking what the pointer is over.</summary>
public static class HarnessInterface
{
    /// <summary>
    /// Presses and releases the pointer at the centre of the element at <paramref name="path"/>
    /// (one step each) and tells whether the button there (the element's own or its nearest
    /// parent's) received the click. Missing or inactive elements, or ones covered by another
    /// element, fail; the log says why.
    /// </summary>
    public static bool Click(this GameHarness h, string path)
    {
        h.Runtime.MakeCurrent();
        var go = h.Find(path);
        if (go == null) { Log.Warning($"Harness click: nothing at '{path}'."); return false; }
        if (!go.activeInHierarchy) { Log.Warning($"Harness click: '{path}' is inactive."); return false; }
        var rect = go.GetComponent<RectTransform>();
        if (rect == null) { Log.Warning($"Harness click: '{path}' is not an interface element."); return false; }
        h.Runtime.Interface.Layout();
        var center = rect.worldCenter;
        var button = go.GetComponentInParent<Button>();
        int before = button?.clickCount ?? 0;
        h.PointerMove(center);
        h.PointerDown(center);
        h.Step();
        h.PointerUp(center);
        h.Step();
        bool clicked = button != null && button.clickCount > before;
        if (!clicked)
            Log.Warning(button == null ? $"Harness click: '{path}' has no button." : $"Harness click: the button at '{path}' did not take the click (covered or not interactable).");
        return clicked;
    }

    /// <summary>The screen point (pixels, origin bottom-left) at the centre of an interface element, or null.</summary>
    public static Vector2? ScreenPointOf(this GameHarness h, string path)
    {
        h.Runtime.MakeCurrent();
        var rect = h.Find(path)?.GetComponent<RectTransform>();
        if (rect == null) return null;
        h.Runtime.Interface.Layout();
        return rect.worldCenter;
    }

    /// <summary>Whether the pointer (-1 the mouse, else a finger id) is over the interface, as the event system answers it.</summary>
    public static bool IsOverInterface(this GameHarness h, int pointerId = -1)
    {
        h.Runtime.MakeCurrent();
        return EventSystem.current?.IsPointerOverGameObject(pointerId) ?? false;
    }
}
