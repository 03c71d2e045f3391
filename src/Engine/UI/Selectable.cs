/*
 * Turns pointer events into widget state and looks, for a button that counts and reports clicks
 * and a slider that maps a drag onto a numeric range. Pointer handlers in the base class only
 * record flags; RefreshLook later turns these, together with interactability, into a tint on the
 * target graphic and an eased press scale. Slider values all pass through one setter that clamps,
 * rounds, stores, moves the anchors of fill and handle, and then notifies if asked. Dragging runs
 * the other way, from screen point to fraction to value, and ends in that same setter.
 */
using System.Numerics;

namespace Engine.UI;

public enum Transition { None, ColorTint }

/// <summary>Tints for the looks of a widget, multiplied into its target graphic's colour.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = Color.white,
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>Base of the widgets the pointer works: interactable or not, and a normal, pressed and disabled look.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    /// <summary>The widget (and everything under it) is drawn at this scale while pressed; the transform is untouched.</summary>
    public float pressedScale = 1f;
    /// <summary>
    /// Current eased scale, moved towards pressedScale or 1 by RefreshLook; disabling the widget
    /// puts it straight back to 1.
    /// </summary>
    internal float _visualScale = 1f;
    protected bool isPointerDown;
    protected bool isPointerInside;

    /// <summary>Interactable, and no canvas group above says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        // Starts at the widget's own object and climbs. A group's own flag is tested before
        // ignoreParentGroups, so a group that cuts off its parents can still block the widget
        // itself.
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>
    /// Sliding off the widget ends the pressed state and sliding back restores it, because the down
    /// flag lasts until release.
    /// </summary>
    public bool isPressed => isPointerDown && isPointerInside && IsInteractable();

    /// <summary>
    /// A press must begin while interactable, but release clears the flag unconditionally, so a
    /// widget locked in mid-press doesn't stay down.
    /// </summary>
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) isPointerDown = true; }
    public virtual void OnPointerUp(PointerEventData e) => isPointerDown = false;
    public virtual void OnPointerEnter(PointerEventData e) => isPointerInside = true;
    public virtual void OnPointerExit(PointerEventData e) => isPointerInside = false;

    /// <summary>
    /// Clears the pointer state so that a widget enabled again doesn't start out pressed, hovered
    /// or part-way through its scaling.
    /// </summary>
    protected override void OnDisable() { isPointerDown = false; isPointerInside = false; _visualScale = 1f; }

    /// <summary>Called by each layout: sets the target graphic's tint and eases the press scale.</summary>
    internal virtual void RefreshLook(bool advance)
    {
        bool ok = IsInteractable();
        bool pressed = ok && isPointerDown && isPointerInside;
        if (targetGraphic != null && EngineObject.IsAlive(targetGraphic))
        {
            // First match wins: a disabled look hides pressed, and pressed hides highlighted. With
            // None the tint is reset to white, which removes an earlier tint.
            var tint = transition == Transition.None ? Color.white
                : !ok ? colors.disabledColor
                : pressed ? colors.pressedColor
                : isPointerInside ? colors.highlightedColor
                : colors.normalColor;
            targetGraphic._tint = tint;
        }
        float goal = pressed ? pressedScale : 1f;
        // Each advancing call halves the remaining gap. Going from 1 to 0.94 gives 0.97, 0.955,
        // 0.9475, 0.94375, and on the fifth call the gap is below 0.002, so the scale snaps to
        // 0.94.
        if (advance) _visualScale += (goal - _visualScale) * 0.5f;
        if (MathF.Abs(_visualScale - goal) < 0.002f) _visualScale = goal;
    }
}

/// <summary>A button: a click while interactable invokes <see cref="onClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = new();
    /// <summary>Clicks received (handy in tests and the harness).</summary>
    public int clickCount { get; private set; }

    public Button() { pressedScale = 0.94f; }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        clickCount++;
        // The interface-wide event comes before the button's own handlers, and the count is
        // already raised when either runs.
        Runtime.Current?.Interface.RaiseButtonClicked(this);
        onClick.Invoke();
    }
}

public sealed partial class UiSystem
{
    /// <summary>Raised for every button that takes a click, before its own handlers (a click sound).</summary>
    public event Action<Button>? buttonClicked;
    internal void RaiseButtonClicked(Button b) => buttonClicked?.Invoke(b);
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value in a range, dragged along its fill area, with or without the change notification.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    float _min, _max = 1f, _value;
    bool _whole;
    public UiEvent<float> onValueChanged = new();

    /// <summary>
    /// Moving a bound clamps the stored value again without raising onValueChanged: a value of 0.8
    /// silently becomes 0.5 when the maximum drops to 0.5.
    /// </summary>
    public float minValue { get => _min; set { _min = value; Set(_value, false); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, false); } }
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, false); } }

    public float value { get => _value; set => Set(value, true); }

    public float normalizedValue
    {
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, _value);
        // Assigns through the public value, so a change made this way notifies listeners.
        set => this.value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    protected virtual void Set(float v, bool notify)
    {
        // Sorting the bounds lets minimum and maximum be set in either order, since Math.Clamp
        // throws when its lower bound exceeds the upper.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        // An unchanged value raises no event, which also stops a handler that writes the same
        // value back from recursing. The visuals are still refreshed, as the range may have moved
        // around the value.
        if (v == _value) { UpdateVisuals(); return; }
        // Stored and shown before notifying, so handlers read the new value and see matching
        // anchors.
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void UpdateVisuals()
    {
        float n = normalizedValue;
        int ax = Vertical ? 1 : 0;
        if (fillRect != null && EngineObject.IsAlive(fillRect))
        {
            var mn = Vector2.Zero; var mx = Vector2.One;
            // The fill spans from its starting edge to the value. At 0.25, LeftToRight gives
            // anchors x 0 to 0.25 and RightToLeft gives 0.75 to 1.
            if (Reversed) Set(ref mn, ax, 1 - n); else Set(ref mx, ax, n);
            // The anchor setters synchronise with the parent rectangle first, so equal values are
            // skipped to spare that work on each refresh.
            if (fillRect.anchorMin != mn) fillRect.anchorMin = mn;
            if (fillRect.anchorMax != mx) fillRect.anchorMax = mx;
        }
        if (handleRect != null && EngineObject.IsAlive(handleRect))
        {
            var mn = Vector2.Zero; var mx = Vector2.One;
            float p = Reversed ? 1 - n : n;
            // Both anchors meet at the value on the sliding axis, so the handle's length there
            // comes from its sizeDelta alone; across it, the anchors span the parent.
            Set(ref mn, ax, p); Set(ref mx, ax, p);
            if (handleRect.anchorMin != mn) handleRect.anchorMin = mn;
            if (handleRect.anchorMax != mx) handleRect.anchorMax = mx;
        }
    }

    static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    internal override void RefreshLook(bool advance)
    {
        base.RefreshLook(advance);
        // Picks up changes to plain fields, such as direction or a newly assigned fillRect, which
        // don't go through Set.
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) DragTo(e.position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        // Doesn't ask whether the pointer is still inside, so a drag continues beyond the widget's
        // edges, where DragTo clamps it.
        if (IsInteractable()) DragTo(e.position);
    }

    void DragTo(Vector2 screen)
    {
        // Measures in the parent of the handle, or of the fill when there is no handle, because
        // their anchors are fractions of that parent. Without such a parent the slider's own
        // rectangle serves.
        var area = (handleRect ?? fillRect)?.parentRect ?? this.rectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, screen, out var local)) return;
        var r = area.rect;
        // Local x starts at the pivot, so xMin is subtracted: in an area from -100 to 100, x = 50
        // gives 0.75, or 0.25 once reversed. An area without extent gives 0 rather than dividing
        // by zero.
        float t = Vertical ? (r.height > 0 ? (local.Y - r.yMin) / r.height : 0) : (r.width > 0 ? (local.X - r.xMin) / r.width : 0);
        t = Mathf.Clamp01(t);
        normalizedValue = Reversed ? 1 - t : t;
    }
}
