/*
 * Routes mouse and touch input to interface objects, and key input to the focused field.
 * EventSystem components register with UiSystem while enabled, and their public queries forward to
 * the current runtime's interface. ProcessEvents feeds the touches, or else the mouse, to Handle,
 * which raycasts, updates hover, then runs the press, drag and release stages. Each pointer id has
 * an entry in _pointers that carries its press state from one step to the next, and an id that
 * gets no input in a step loses its entry. Presses and scripts change the selection through the
 * same Select method, and keys are processed after the pointers.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>What a pointer handler learns about the pointer.</summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse, the finger id for a touch.</summary>
    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public GameObject? pointerPress;
    public GameObject? pointerDrag;
    public GameObject? pointerCurrentRaycast;
    public bool dragging;
    public bool eligibleForClick;
    public bool used;
    /// <summary>
    /// The flag stays set until the next press of the same pointer clears it.
    /// </summary>
    public void Use() => used = true;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
/// <summary>A drag handler that starts dragging at once, without the drag threshold (sliders).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }

/// <summary>
/// The scene's interface event system: pointer presses, clicks and drags go to the topmost
/// raycast target under the pointer (and from there up to the nearest handler). Without an
/// enabled event system the interface takes no input.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public int pixelDragThreshold = 10;
    /// <summary>
    /// Keeps this component in the interface's list at most once, and lets OnDisable remove only
    /// what OnEnable added.
    /// </summary>
    bool _registered;

    public static EventSystem? current => Runtime.Current?.Interface.CurrentEventSystem;

    public GameObject? currentSelectedGameObject => Runtime.Current?.Interface.Selected;

    public void SetSelectedGameObject(GameObject? go) => Runtime.Require().Interface.Select(go);

    /// <summary>Whether the mouse is over the interface, or holds (or just released) a press that began there.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);

    /// <summary>The same for a pointer id: -1 the mouse, otherwise a touch's finger id.</summary>
    public bool IsPointerOverGameObject(int pointerId) => Runtime.Current?.Interface.IsPointerOver(pointerId) ?? false;

    public void RaycastAll(Vector2 screen, List<GameObject> results) => Runtime.Require().Interface.RaycastAll(screen, results);

    protected override void OnEnable()
    {
        if (!_registered) { _registered = true; Runtime.Require().Interface.AddEventSystem(this); }
    }

    protected override void OnDisable()
    {
        // Current may be null here, in which case only the flag is cleared.
        if (_registered) { _registered = false; Runtime.Current?.Interface.RemoveEventSystem(this); }
    }

    internal override Component CloneShallow()
    {
        var c = (EventSystem)base.CloneShallow();
        // A clone that kept a true flag would skip AddEventSystem in its own OnEnable and never
        // become the current system.
        c._registered = false;
        return c;
    }
}

public sealed partial class UiSystem
{
    sealed class Pointer
    {
        /// <summary>
        /// One instance serves the pointer for its whole life, so a handler that keeps the
        /// reference sees its values change in later steps.
        /// </summary>
        public readonly PointerEventData data = new();
        public bool held, releasedThisStep, overUi, pressStartedOverUi, seen;
        public GameObject? hovered;
        /// <summary>
        /// Chosen at the press and kept until the release, so a drag goes on reaching its handler
        /// after the pointer has left that object.
        /// </summary>
        public Component? downTarget, clickTarget, dragTarget;
    }

    readonly List<EventSystem> _eventSystems = new();
    readonly Dictionary<int, Pointer> _pointers = new();
    readonly List<int> _gone = new();
    GameObject? _selected;

    /// <summary>
    /// The system enabled last wins: enable A, then B, and B is current; disable B, and A is
    /// current again.
    /// </summary>
    public EventSystem? CurrentEventSystem => _eventSystems.Count > 0 ? _eventSystems[^1] : null;
    public GameObject? Selected => EngineObject.IsAlive(_selected) ? _selected : null;

    internal void AddEventSystem(EventSystem e) => _eventSystems.Add(e);
    internal void RemoveEventSystem(EventSystem e) => _eventSystems.Remove(e);

    public bool IsPointerOver(int pointerId)
    {
        if (!_pointers.TryGetValue(pointerId, out var p)) return false;
        // A press begun on a button and moved off it still counts as over the interface, through
        // the step of its release. A press begun elsewhere counts only while something is hit.
        return p.overUi || ((p.held || p.releasedThisStep) && p.pressStartedOverUi);
    }

    /// <summary>Makes an object the selected one (an input field takes the keyboard); null clears.</summary>
    public void Select(GameObject? go)
    {
        // Selecting the same object again sends no callbacks.
        if (ReferenceEquals(go, Selected)) return;
        var old = Selected;
        // Stored before the callbacks, so a handler that reads Selected during OnDeselect already
        // sees the new object.
        _selected = go;
        // Walked in place with static callbacks: pressing a button selects it, and a press makes no garbage.
        if (old != null)
        {
            var comps = old.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IDeselectHandler h && !comps[i]._destroyed) Guarded(h, static x => x.OnDeselect(), "OnDeselect");
        }
        if (go != null)
        {
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ISelectHandler h && !comps[i]._destroyed) Guarded(h, static x => x.OnSelect(), "OnSelect");
        }
    }

    static void Guarded<T>(T handler, Action<T> call, string what)
    {
        // A throwing handler is reported and the step continues, so the other handlers and the
        // state changes after the call still run.
        try { call(handler); }
        catch (Exception e) { Runtime.Report(e, "interface event " + what); }
    }

    void ProcessEvents()
    {
        var es = CurrentEventSystem;
        var input = _rt.Input;
        // Done even without an event system: every pointer then stays unseen and is removed below,
        // so IsPointerOver answers false.
        foreach (var p in _pointers.Values) { p.seen = false; p.releasedThisStep = false; }
        if (es != null)
        {
            // While any touch exists the mouse is not handled, and its entry is dropped as unseen.
            if (input.touchCount > 0)
            {
                for (int i = 0; i < input.touchCount; i++)
                {
                    var t = input.GetTouch(i);
                    bool down = t.phase == TouchPhase.Began;
                    bool up = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
                    Handle(es, t.fingerId, t.position, down, up, !up);
                }
            }
            else
            {
                Handle(es, -1, input.mousePosition, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), input.GetMouseButton(0));
            }
        }
        _gone.Clear();
        // A lifted finger is still seen in its release step, so its entry goes one step later, and
        // a reused finger id starts with fresh state.
        foreach (var (id, p) in _pointers) if (!p.seen) _gone.Add(id);
        foreach (var id in _gone) _pointers.Remove(id);

        // Runs after the pointers, so a press that moves the selection decides who gets this
        // step's keys. An inactive selection falls to the branch below, which deselects it.
        if (Selected is { } sel && sel.activeInHierarchy)
        {
            var field = sel.GetComponent<InputField>();
            if (field != null && field.isFocused) field.ProcessKeys(input);
        }
        else if (_selected != null && !(Selected?.activeInHierarchy ?? false)) Select(null);
    }

    void Handle(EventSystem es, int id, Vector2 pos, bool down, bool up, bool held)
    {
        if (!_pointers.TryGetValue(id, out var p)) _pointers[id] = p = new Pointer();
        p.seen = true;
        var d = p.data;
        d.pointerId = id;
        // Must come before position is overwritten, since it needs the previous one.
        d.delta = pos - d.position;
        d.position = pos;
        var hit = Raycast(pos);
        d.pointerCurrentRaycast = hit;
        // Hover changes first, so a finger that lands on an object sends OnPointerEnter before
        // OnPointerDown.
        UpdateHover(p, hit);

        if (down)
        {
            p.held = true;
            p.pressStartedOverUi = hit != null;
            d.pressPosition = pos;
            // A new pointer's position starts at zero, so a finger landing at (300, 200) would
            // otherwise report that as its movement.
            d.delta = Vector2.Zero;
            d.eligibleForClick = true;
            d.dragging = false;
            d.used = false;
            // The three searches are independent and may end on different objects: a button inside
            // a scrolling list can take the click while the list takes the drag.
            p.downTarget = Find<IPointerDownHandler>(hit);
            p.clickTarget = Find<IPointerClickHandler>(hit);
            p.dragTarget = Find<IDragHandler>(hit);
            d.pointerPress = (p.downTarget ?? p.clickTarget)?.gameObject;
            d.pointerDrag = p.dragTarget?.gameObject;
            // A press on anything but the selected field moves the selection (and ends an edit).
            var selectable = Find<Selectable>(hit);
            // Finding no selectable passes null, which clears the selection. This precedes
            // OnPointerDown, so that handler sees the new selection.
            Select(selectable?.gameObject);
            if (p.downTarget is IPointerDownHandler dh) Guarded(dh, d, static (h, e) => h.OnPointerDown(e), "OnPointerDown");
            if (p.dragTarget is IInitializePotentialDragHandler ih)
            {
                Guarded(ih, d, static (h, e) => h.OnInitializePotentialDrag(e), "OnInitializePotentialDrag");
                d.dragging = true;
                if (p.dragTarget is IBeginDragHandler bh) Guarded(bh, d, static (h, e) => h.OnBeginDrag(e), "OnBeginDrag");
            }
        }
        else if (held && p.held && p.dragTarget != null)
        {
            // Compares squares of the straight distance from the press point. With a threshold of
            // 10 the limit is 100: a move of (6, 8) gives 100 and starts the drag, (6, 7) gives 85
            // and does not.
            if (!d.dragging && (pos - d.pressPosition).LengthSquared() >= es.pixelDragThreshold * es.pixelDragThreshold)
            {
                d.dragging = true;
                // A drag taken by something else (a scrolling list) cancels the click.
                if (!ReferenceEquals(p.dragTarget.gameObject, p.clickTarget?.gameObject)) d.eligibleForClick = false;
                if (p.dragTarget is IBeginDragHandler bh) Guarded(bh, d, static (h, e) => h.OnBeginDrag(e), "OnBeginDrag");
            }
            // Also runs in the step that starts the drag, but carries only that step's delta:
            // moves of 4, 4 and 4 pixels begin the drag at 12 and report 4. A resting pointer
            // sends nothing.
            if (d.dragging && d.delta != Vector2.Zero && p.dragTarget is IDragHandler dr) Guarded(dr, d, static (h, e) => h.OnDrag(e), "OnDrag");
        }

        // Not an else branch, so a press and release within one step still give a full click.
        if (up && p.held)
        {
            p.held = false;
            p.releasedThisStep = true;
            // The drag branch above is skipped when held is already false, so the last movement is
            // delivered here.
            if (d.dragging && d.delta != Vector2.Zero && p.dragTarget is IDragHandler dr) Guarded(dr, d, static (h, e) => h.OnDrag(e), "OnDrag");
            if (p.downTarget is IPointerUpHandler uh && EngineObject.IsAlive(p.downTarget)) Guarded(uh, d, static (h, e) => h.OnPointerUp(e), "OnPointerUp");
            // The click needs the same component at press and release. Pressing a button's label
            // and releasing on its edge still clicks, because both searches climb to the button.
            var clickNow = Find<IPointerClickHandler>(hit);
            if (d.eligibleForClick && p.clickTarget != null && ReferenceEquals(clickNow, p.clickTarget) && p.clickTarget is IPointerClickHandler ch)
                Guarded(ch, d, static (h, e) => h.OnPointerClick(e), "OnPointerClick");
            if (d.dragging && p.dragTarget is IEndDragHandler eh && EngineObject.IsAlive(p.dragTarget)) Guarded(eh, d, static (h, e) => h.OnEndDrag(e), "OnEndDrag");
            d.dragging = false;
            d.pointerPress = null;
            d.pointerDrag = null;
            // Cleared only after the callbacks above, which still need the targets.
            p.downTarget = p.clickTarget = p.dragTarget = null;
            // A lifted finger hovers nothing.
            if (id >= 0) UpdateHover(p, null);
        }
        else if (!held && p.held)
        {
            // The release was lost (focus change): drop the press quietly.
            p.held = false;
            p.downTarget = p.clickTarget = p.dragTarget = null;
            d.dragging = false;
        }
        p.overUi = hit != null;
    }

    void UpdateHover(Pointer p, GameObject? hit)
    {
        var old = EngineObject.IsAlive(p.hovered) ? p.hovered : null;
        // Moving within one object sends nothing.
        if (ReferenceEquals(old, hit)) return;
        p.hovered = hit;
        // Climbs from the old object to the root, skipping objects that also contain the new hit.
        // Going from button A to button B in one panel, A gets the exit, B the enter, and the
        // panel neither.
        for (var t = old?.transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.Components)
                if (c is IPointerExitHandler x && !IsAncestorOrSelf(t.gameObject, hit)) Guarded(x, p.data, static (h, e) => h.OnPointerExit(e), "OnPointerExit");
        for (var t = hit?.transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.Components)
                if (c is IPointerEnterHandler n && !IsAncestorOrSelf(t.gameObject, old)) Guarded(n, p.data, static (h, e) => h.OnPointerEnter(e), "OnPointerEnter");
    }

    static bool IsAncestorOrSelf(GameObject a, GameObject? of)
    {
        // A null object has no ancestors, so leaving the interface sends the exit all the way up.
        for (var t = of?.transform; t != null; t = t.parent) if (ReferenceEquals(t.gameObject, a)) return true;
        return false;
    }

    /// <summary>The nearest enabled component of type T on the object or its parents.</summary>
    internal static Component? Find<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is not T || c._destroyed) continue;
                // A disabled handler does not block the search, which goes on to the next
                // component and then to the parents.
                if (c is Behaviour b && !b.isActiveAndEnabled) continue;
                return c;
            }
        }
        return null;
    }

    static void Guarded(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Runtime.Report(e, "interface event " + what); }
    }

    // Pointer events are sent every step; a static callback with its arguments passed in keeps
    // the routing free of closures, so a moving pointer allocates nothing.
    static void Guarded<T>(T handler, PointerEventData data, Action<T, PointerEventData> call, string what)
    {
        try { call(handler, data); }
        catch (Exception e) { Runtime.Report(e, "interface event " + what); }
    }
}
