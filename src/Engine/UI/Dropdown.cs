/*
 * Implements a drop-down and the scrolling viewport that its longer lists use. A click on the
 * drop-down runs Show, which builds a full-canvas blocker and then the list under the root canvas;
 * a click on a row goes through Set and then Hide, and a click on the blocker only hides. Set is
 * the path by which a pick or an assigned value is clamped, shown and announced. ScrollRect turns
 * drags and wheel steps into MoveBy, which moves the content, clamps it and reports the position
 * if it changed.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A drop-down list: a click unfolds the options over everything (a click outside folds it);
/// picking one sets <see cref="value"/> and notifies. The unfolded list is built from plain
/// images, texts and buttons under the root canvas, so it draws and hit-tests like the rest.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    [Serializable]
    public sealed class OptionData
    {
        public string text;
        public Sprite? image;
        public OptionData(string text = "", Sprite? image = null) { this.text = text; this.image = image; }
    }

    /// <summary>
    /// May be edited directly, but only the Add and Clear methods refresh the caption, so call
    /// RefreshShownValue afterwards. An open list keeps the rows it was built with.
    /// </summary>
    public List<OptionData> options = new();
    public Text? captionText;
    public Image? captionImage;
    public UiEvent<int> onValueChanged = new();
    /// <summary>Look of the unfolded list.</summary>
    public Sprite? listSprite;
    public Color listColor = Color.white;
    public Color itemTextColor = new(0.2f, 0.2f, 0.25f);
    public Color selectedItemColor = new(0.85f, 0.92f, 1f);
    /// <summary>Item height in canvas units; 0 uses the drop-down's own height.</summary>
    public float itemHeight;
    /// <summary>The list never grows taller than this (canvas units); longer lists scroll.</summary>
    public float maxListHeight = 900f;
    /// <summary>
    /// Index into options, 0 when there are none. Shortening options directly can leave it past the
    /// end, which is why RefreshShownValue checks the range.
    /// </summary>
    int _value;
    GameObject? _list, _blocker;

    public int value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);
    public bool IsExpanded => EngineObject.IsAlive(_list);
    /// <summary>The unfolded list's root while it is open.</summary>
    public GameObject? listObject => IsExpanded ? _list : null;

    void Set(int v, bool notify)
    {
        // Out-of-range indices are pulled in rather than refused: with three options, 7 becomes 2
        // and -1 becomes 0. The empty case comes first because Clamp throws when its maximum is
        // below its minimum.
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        // Picking the current value again notifies nobody, but the caption is still redrawn in
        // case the option's text or image was changed.
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts) { foreach (var t in texts) options.Add(new OptionData(t)); RefreshShownValue(); }
    public void AddOptions(IEnumerable<OptionData> items) { options.AddRange(items); RefreshShownValue(); }
    /// <summary>
    /// Resets the index without raising onValueChanged.
    /// </summary>
    public void ClearOptions() { options.Clear(); _value = 0; RefreshShownValue(); }

    public void RefreshShownValue()
    {
        var opt = _value >= 0 && _value < options.Count ? options[_value] : null;
        if (captionText != null && EngineObject.IsAlive(captionText)) captionText.text = opt?.text ?? "";
        // An option without an image switches the caption image off, so no blank graphic is left
        // showing.
        if (captionImage != null && EngineObject.IsAlive(captionImage)) { captionImage.sprite = opt?.image; captionImage.enabled = opt?.image != null; }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>
    /// The list and blocker hang under the root canvas, not under this object, so disabling the
    /// drop-down would otherwise leave them on screen.
    /// </summary>
    protected override void OnDisable() { base.OnDisable(); Hide(); }

    public void Show()
    {
        if (IsExpanded || !IsInteractable()) return;
        var canvas = GetComponentInParent<Canvas>()?.rootCanvas;
        if (canvas == null) return;
        var root = canvas.rectTransform;
        var own = this.rectTransform;
        var ownRect = own.rect;
        // Sizes are measured in the drop-down's own units but the list lives in the root canvas,
        // so they are converted by this ratio; itemHeight is already in canvas units.
        float scaleToCanvas = CanvasUnitsPerLocal(own, root);
        float rowH = (itemHeight > 0 ? itemHeight : ownRect.height * scaleToCanvas);
        float width = ownRect.width * scaleToCanvas;
        float pad = 8f;
        // Rows plus padding above and below: five rows of 60 need 316.
        float fullH = options.Count * rowH + pad * 2;

        // Corners of the drop-down in canvas space (relative to the canvas centre).
        var m = own.transform.localToWorldMatrix;
        var inv = root.transform.worldToLocalMatrix;
        Vector2 ToCanvas(Vector2 p) { var w = Vector3.Transform(new Vector3(p.X, p.Y, 0), m); var l = Vector3.Transform(w, inv); return new Vector2(l.X, l.Y); }
        var bottom = ToCanvas(new Vector2(ownRect.center.X, ownRect.yMin));
        var top = ToCanvas(new Vector2(ownRect.center.X, ownRect.yMax));
        var canvasRect = root.rect;
        float below = bottom.Y - canvasRect.yMin, above = canvasRect.yMax - top.Y;
        // Opens downwards if the list, capped at maxListHeight, fits below, or if there is at
        // least as much room below as above. With 316 needed, 200 below and 500 above, it opens
        // upwards.
        bool down = below >= MathF.Min(fullH, maxListHeight) || below >= above;
        // Limited by content, maxListHeight and the room on the chosen side, though a room smaller
        // than one padded row counts as one padded row. With 316 needed, 200 below and 150 above,
        // it opens downwards at 200 and scrolls.
        float h = MathF.Min(fullH, MathF.Min(maxListHeight, MathF.Max(rowH + pad * 2, down ? below : above)));

        // Made before the list so that the list, a later sibling, lies over it. Its fully
        // transparent image is there to catch clicks outside the list.
        _blocker = new GameObject("Dropdown Blocker", root.transform);
        var brt = _blocker.GetRectTransform();
        brt.Stretch();
        _blocker.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        var blockerButton = _blocker.AddComponent<Button>();
        blockerButton.pressedScale = 1f;
        blockerButton.onClick.AddListener(Hide);

        _list = new GameObject("Dropdown List", root.transform);
        var lrt = _list.GetRectTransform();
        // The pivot is the edge that touches the drop-down: the top edge when opening down, the
        // bottom edge when opening up, so the height extends away from it.
        lrt.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, down ? 1f : 0f), down ? bottom : top, new Vector2(width, h));
        var bg = _list.AddComponent<Image>();
        bg.sprite = listSprite ?? UiSprites.RoundedRect(24);
        bg.type = ImageType.Sliced;
        bg.color = listColor;
        var sh = _list.AddComponent<Shadow>();
        sh.effectColor = new Color(0, 0, 0, 0.25f); sh.effectDistance = new Vector2(0, -8);

        var viewport = new GameObject("Viewport", _list.transform);
        viewport.GetRectTransform().Stretch(pad, pad, pad, pad);
        viewport.AddComponent<RectMask2D>();
        var content = new GameObject("Content", viewport.transform);
        var crt = content.GetRectTransform();
        // Hung from the viewport's top edge at full width, so the first row shows first.
        crt.Set(new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new Vector2(0, options.Count * rowH));
        // The viewport is h less both pads, so this holds exactly when the rows are taller than
        // the viewport.
        if (fullH > h)
        {
            var scroll = _list.AddComponent<ScrollRect>();
            scroll.content = crt; scroll.viewport = viewport.GetRectTransform(); scroll.horizontal = false;
        }

        int fontSize = captionText != null ? captionText.fontSize : (int)(rowH * 0.45f);
        for (int i = 0; i < options.Count; i++)
        {
            // A copy per row: the click handler would otherwise capture the shared loop variable
            // and see options.Count for each row.
            int index = i;
            var item = new GameObject($"Item {i}: {options[i].text}", content.transform);
            var irt = item.GetRectTransform();
            irt.Set(new(0, 1), new(1, 1), new(0.5f, 1), new Vector2(0, -i * rowH), new Vector2(0, rowH));
            var ib = item.AddComponent<Image>();
            ib.sprite = UiSprites.RoundedRect(16); ib.type = ImageType.Sliced;
            ib.color = i == _value ? selectedItemColor : new Color(1, 1, 1, 0);
            var btn = item.AddComponent<Button>();
            btn.targetGraphic = ib;
            btn.pressedScale = 1f;
            btn.colors = new ColorBlock { normalColor = Color.white, highlightedColor = new Color(0.93f, 0.95f, 1f), pressedColor = new Color(0.8f, 0.85f, 0.95f), selectedColor = Color.white, disabledColor = Color.gray };
            // Set runs first, so onValueChanged listeners are called while the list is still open.
            // Picking the current row just folds it.
            btn.onClick.AddListener(() => { Set(index, true); Hide(); });
            var label = new GameObject("Item Label", item.transform);
            label.GetRectTransform().Stretch(24, 0, 24, 0);
            var t = label.AddComponent<Text>();
            t.text = options[i].text; t.fontSize = fontSize; t.color = itemTextColor;
            t.alignment = TextAnchor.MiddleLeft; t.horizontalOverflow = HorizontalWrapMode.Overflow;
            t.fontStyle = i == _value ? FontStyle.Bold : FontStyle.Normal;
            // The label takes no pointer, so the hit lands on the row's image, which carries the
            // button.
            t.raycastTarget = false;
        }
    }

    /// <summary>
    /// Canvas units covered by one local unit, from the X scales: 3 over 1.5 gives 2. The absolute
    /// value keeps sizes positive under mirroring, and a canvas scale near zero yields 1 instead of
    /// a division blow-up.
    /// </summary>
    static float CanvasUnitsPerLocal(RectTransform rt, RectTransform canvas)
    {
        var a = rt.transform.lossyScale.X;
        var c = canvas.transform.lossyScale.X;
        return MathF.Abs(c) < 1e-6f ? 1f : MathF.Abs(a / c);
    }

    /// <summary>
    /// Does nothing when already folded, so OnDisable can call it freely. Clearing the fields lets
    /// Show build afresh.
    /// </summary>
    public void Hide()
    {
        if (_list != null) { EngineObject.Destroy(_list); _list = null; }
        if (_blocker != null) { EngineObject.Destroy(_blocker); _blocker = null; }
    }

    internal override Component CloneShallow()
    {
        var c = (Dropdown)base.CloneShallow();
        // The open list belongs to the source; if the copy kept these references, its Hide would
        // destroy them.
        c._list = null; c._blocker = null;
        return c;
    }
}

/// <summary>A viewport whose content is dragged (or wheeled) within bounds.</summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 60f;
    public UiEvent<Vector2> onValueChanged = new();

    /// <summary>
    /// Empty because a drag keeps no state: OnDrag works from each event's delta alone.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) { }
    public void OnEndDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (content == null) return;
        var s = content.transform.lossyScale;
        // Converts the pointer delta to content units: 30 at a scale of 1.5 moves 20. An axis
        // scaled to zero gives 0 rather than infinity.
        var d = new Vector2(s.X != 0 ? e.delta.X / s.X : 0, s.Y != 0 ? e.delta.Y / s.Y : 0);
        MoveBy(d);
    }

    /// <summary>Moves the content by a local amount, clamped so it always covers the viewport.</summary>
    public void MoveBy(Vector2 d)
    {
        if (content == null) return;
        if (!horizontal) d.X = 0;
        if (!vertical) d.Y = 0;
        var before = content.anchoredPosition;
        content.anchoredPosition = before + d;
        Clamp();
        // Compared after clamping, so pushing against an edge raises nothing. Listeners get the
        // anchored position, not a 0 to 1 fraction.
        if (content.anchoredPosition != before) onValueChanged.Invoke(content.anchoredPosition);
    }

    void Clamp()
    {
        var view = (viewport ?? this.rectTransform).rect;
        var c = content!;
        var cr = c.rect;
        var p = c.anchoredPosition;
        // Content rect relative to the viewport rect, both in the viewport's space (content is a direct child).
        var pr = c.parentRect?.rect ?? view;
        // The point anchoredPosition is measured from: the spot between the two anchors picked by
        // the pivot, in the parent's space.
        var anchorRef = pr.min + pr.size * Vector2.Lerp(c.anchorMin, c.anchorMax, c.pivot);
        float minX = anchorRef.X + p.X + cr.xMin, maxX = anchorRef.X + p.X + cr.xMax;
        float minY = anchorRef.Y + p.Y + cr.yMin, maxY = anchorRef.Y + p.Y + cr.yMax;
        float dx = 0, dy = 0;
        if (cr.width <= view.width) dx = view.xMin - minX; else if (minX > view.xMin) dx = view.xMin - minX; else if (maxX < view.xMax) dx = view.xMax - maxX;
        // Short content is aligned to the top; taller content may leave no gap at either end. With
        // a view from -92 to 92 and content 300 high hung from the top, a position of 150 puts the
        // bottom at -58, so dy is -34 and the position settles at 116.
        if (cr.height <= view.height) dy = view.yMax - maxY; else if (maxY < view.yMax) dy = view.yMax - maxY; else if (minY > view.yMin) dy = view.yMin - minY;
        if (!horizontal) dx = 0;
        if (dx != 0 || dy != 0) c.anchoredPosition = p + new Vector2(dx, dy);
    }

    protected override void Update()
    {
        if (content == null) return;
        var ui = Runtime.Current?.Interface;
        float wheel = Input.mouseScroll;
        // Leaves before the raycast on steps without wheel movement.
        if (wheel == 0 || ui == null) return;
        var hit = ui.Raycast(Input.mousePosition);
        // The wheel counts only if the object hit is this one or lies below it, so something
        // covering the viewport blocks scrolling.
        if (hit == null || !IsUnder(hit)) return;
        MoveBy(new Vector2(0, -wheel * scrollSensitivity));
    }

    bool IsUnder(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent) if (ReferenceEquals(t.gameObject, gameObject)) return true;
        return false;
    }
}
