using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The interface of one runtime: its canvases, the per-step layout (the flat list of graphics in
/// draw order), hit testing, pointer routing and the draw list for the window.
/// </summary>
public sealed partial class UiSystem
{
    readonly Runtime _rt;
    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _roots = new();
    readonly List<UiElement> _elements = new();
    readonly UiDrawList _drawList = new();
    // Subtrees of nested canvases with their own sorting, lifted out of the draw order of their root.
    readonly List<UiElement> _lifted = new();
    readonly List<(int order, int start, int count)> _liftedRuns = new();
    int _serial;

    internal UiSystem(Runtime rt) => _rt = rt;

    /// <summary>The graphics of the last layout, bottom first.</summary>
    public IReadOnlyList<UiElement> Elements => _elements;
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void AddCanvas(Canvas c) { c._enableSerial = ++_serial; _canvases.Add(c); }
    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>Lays out every root canvas and collects its graphics in draw order.</summary>
    public void Layout() => Layout(false);

    void Layout(bool advanceLooks)
    {
        _elements.Clear();
        _roots.Clear();
        foreach (var c in _canvases)
            if (c.isActiveAndEnabled && c.isRootCanvas) _roots.Add(c);
        // Insertion sort keeps equal orders stable and allocates nothing.
        for (int i = 1; i < _roots.Count; i++)
        {
            var x = _roots[i];
            int j = i - 1;
            while (j >= 0 && Before(x, _roots[j])) { _roots[j + 1] = _roots[j]; j--; }
            _roots[j + 1] = x;
        }
        foreach (var root in _roots)
        {
            root.DriveRoot();
            var rt = root.rectTransform;
            var r = rt.rect;
            _lifted.Clear();
            _liftedRuns.Clear();
            Visit(root.gameObject, true, r.min, r.size, 1f, true, false, default, 1f, Vector2.Zero, advanceLooks);
            AppendLifted();
        }
    }

    /// <summary>Puts the lifted subtrees over the rest of their root canvas, lowest order first, ties in hierarchy order.</summary>
    void AppendLifted()
    {
        var runs = _liftedRuns;
        for (int i = 1; i < runs.Count; i++)
        {
            var x = runs[i];
            int j = i - 1;
            while (j >= 0 && runs[j].order > x.order) { runs[j + 1] = runs[j]; j--; }
            runs[j + 1] = x;
        }
        foreach (var (_, start, count) in runs)
            for (int k = 0; k < count; k++) _elements.Add(_lifted[start + k]);
    }

    static bool Before(Canvas a, Canvas b) => a.sortingOrder < b.sortingOrder || (a.sortingOrder == b.sortingOrder && a._enableSerial < b._enableSerial);

    void Visit(GameObject go, bool isRoot, Vector2 pmin, Vector2 psize, float alpha, bool blocks, bool clipped, Rect clip,
        float va, Vector2 vb, bool advanceLooks)
    {
        if (!go.activeSelf) return;
        var comps = go.Components;
        // Every object of every canvas is visited each step: its components are sorted out in
        // one pass, and the passes below run only for the kinds it has.
        RectTransform? rt = null;
        LayoutGroup? group = null;
        Canvas? lift = null;
        bool fitters = false, receives = false, looks = false, graphics = false, masks = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            switch (c)
            {
                case RectTransform r0: rt ??= r0; break;
                case Graphic: graphics = true; break;
                case CanvasGroup: case Selectable: looks = true; break;
                case ContentSizeFitter: fitters = true; break;
                case LayoutGroup lg: group = lg; break;
                case Canvas cv: if (lift == null && !isRoot && cv.enabled && cv.overrideSorting) lift = cv; break;
                case GraphicRaycaster: receives = true; break;
                case RectMask2D: masks = true; break;
            }
        }
        rt ??= go.AddComponent<RectTransform>();
        if (fitters && !isRoot)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ContentSizeFitter fit && !fit._destroyed) fit.Fit(rt, psize);
        int liftStart = _elements.Count;
        if (lift != null) blocks &= receives;
        Rect rect;
        if (isRoot) rect = rt.rect;
        else { rt.SyncWith(pmin, psize); rect = rt.RectFor(psize); }
        group?.Arrange(rect);

        var m = go.transform.localToWorldMatrix;
        var origin = new Vector2(m.M41, m.M42);
        var ux = new Vector2(m.M11, m.M12);
        var uy = new Vector2(m.M21, m.M22);

        for (int i = 0; looks && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            if (c is CanvasGroup g)
            {
                if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; }
                else { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
            }
            else if (c is Selectable s)
            {
                s.RefreshLook(advanceLooks);
                float k = s._visualScale;
                if (k != 1f)
                {
                    var center = rect.center;
                    var cs = va * (origin + ux * center.X + uy * center.Y) + vb;
                    vb = k * vb + (1 - k) * cs;
                    va *= k;
                }
            }
        }
        for (int i = 0; graphics && i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.enabled && !gr._destroyed)
                _elements.Add(new UiElement { graphic = gr, rect = rect, origin = origin, ux = ux, uy = uy, alpha = alpha, blocksRaycasts = blocks, clipped = clipped, clip = clip, visualScale = va, visualOffset = vb });
        }

        for (int i = 0; masks && i < comps.Count; i++)
        {
            if (comps[i] is RectMask2D mask && !mask._destroyed)
            {
                var e = new UiElement { rect = rect, origin = origin, ux = ux, uy = uy, visualScale = 1f };
                var a = e.ToScreen(rect.min); var b = e.ToScreen(new Vector2(rect.xMin, rect.yMax));
                var c2 = e.ToScreen(rect.max); var d = e.ToScreen(new Vector2(rect.xMax, rect.yMin));
                var box = Rect.MinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c2, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c2, d)));
                clip = clipped ? Rect.Intersect(clip, box) : box;
                clipped = true;
            }
        }

        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i].gameObject, false, rect.min, rect.size, alpha, blocks, clipped, clip, va, vb, advanceLooks);

        if (lift != null)
        {
            int count = _elements.Count - liftStart;
            _liftedRuns.Add((lift.sortingOrder, _lifted.Count, count));
            for (int k = 0; k < count; k++) _lifted.Add(_elements[liftStart + k]);
            _elements.RemoveRange(liftStart, count);
        }
    }

    /// <summary>The topmost graphic that takes the pointer at a screen point, or null.</summary>
    public Graphic? RaycastGraphic(Vector2 screen)
    {
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (!e.graphic.raycastTarget || !e.blocksRaycasts) continue;
            if (e.Contains(screen)) return e.graphic;
        }
        return null;
    }

    /// <summary>The object of the topmost raycast target at a screen point, or null.</summary>
    public GameObject? Raycast(Vector2 screen) => RaycastGraphic(screen)?.gameObject;

    /// <summary>Every raycast target under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screen, List<GameObject> results)
    {
        results.Clear();
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (e.graphic.raycastTarget && e.blocksRaycasts && e.Contains(screen)) results.Add(e.graphic.gameObject);
        }
    }

    /// <summary>A fresh layout turned into triangles and glyph runs, ready for the backend.</summary>
    public UiDrawList BuildDrawList()
    {
        Layout(false);
        var list = _drawList;
        list.Clear();
        for (int i = 0; i < _elements.Count; i++)
        {
            var e = _elements[i].Visual();
            var g = e.graphic;
            if (e.alpha <= 0.001f) continue;
            var comps = g.gameObject.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is SoftShadow soft && !soft._destroyed) soft.Populate(list, e);
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Shadow sh || sh._destroyed) continue;
                for (int n = 0; n < sh.Copies; n++) g.Populate(list, e, sh.Offset(n), sh.effectColor);
            }
            g.Populate(list, e, Vector2.Zero, null);
        }
        return list;
    }

    internal void Step()
    {
        Layout(true);
        // Laying out and the handlers of the pointer's events, told apart in a step profile.
        _rt.Profile?.Mark("interface layout");
        ProcessEvents();
    }
}
