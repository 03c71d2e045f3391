/*
 * Computes the sizes and positions of child rectangles for rows, columns and grids, and can size a
 * container to fit them. Both ContentSize and Arrange first call Collect, which refills the shared
 * _items list, then measure the children; Arrange hands each result to Put, which writes it to the
 * child's rectangle. Rows and columns share one algorithm that swaps axes through Vertical, while
 * the grid gives its children one cell size. ContentSizeFitter asks the group on its own object
 * for ContentSize and turns the answer into a size delta.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Padding inside a layout group, in canvas units.</summary>
public struct RectOffset
{
    public float left, right, top, bottom;
    public RectOffset(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public float horizontal => left + right;
    public float vertical => top + bottom;
}

/// <summary>Tells a layout group to skip this child, or the size it would like.</summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout;
    /// <summary>Negative: use the rectangle's own size.</summary>
    public float preferredWidth = -1, preferredHeight = -1;
}

/// <summary>
/// Places the active children of its object each layout, in child order. Children are anchored
/// at the top-left corner; their own anchors, positions (and sizes, where the group controls
/// them) are overwritten.
/// </summary>
public abstract class LayoutGroup : Component
{
    public RectOffset padding;
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Scratch list, valid only after Collect and overwritten by the next call; it is reused to
    /// avoid a new list for each layout.
    /// </summary>
    internal readonly List<RectTransform> _items = new();

    internal void Collect()
    {
        _items.Clear();
        var children = transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].gameObject;
            // Only the child's own active flag counts here, not whether its parents are active.
            if (!go.activeSelf) continue;
            var le = go.GetComponent<LayoutElement>();
            if (le != null && le.ignoreLayout) continue;
            _items.Add(go.GetRectTransform());
        }
    }

    /// <summary>
    /// Each axis is decided separately: a size delta of (80, 30) with a preferred width of 120 and
    /// a height of -1 gives (120, 30). Zero is a real preference, not a missing one.
    /// </summary>
    internal static Vector2 PreferredSize(RectTransform rt)
    {
        var s = rt.sizeDelta;
        var le = rt.gameObject.GetComponent<LayoutElement>();
        if (le != null) { if (le.preferredWidth >= 0) s.X = le.preferredWidth; if (le.preferredHeight >= 0) s.Y = le.preferredHeight; }
        return s;
    }

    /// <summary>Size the children need, padding included (for a content size fitter).</summary>
    internal abstract Vector2 ContentSize(Rect rect);
    internal abstract void Arrange(Rect rect);

    /// <summary>
    /// The offset is measured right and down from the parent's top-left corner. Values are written
    /// only where they differ, so a child already in place is not assigned again.
    /// </summary>
    protected static void Put(RectTransform rt, Rect parent, Vector2 topLeftFromParentTopLeft, Vector2 size)
    {
        var a = new Vector2(0, 1);
        if (rt.anchorMin != a) rt.anchorMin = a;
        if (rt.anchorMax != a) rt.anchorMax = a;
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        var p = rt.pivot;
        // Moves from the child's top-left corner to its pivot and flips Y, which grows upwards in
        // anchored positions. Offset (10, 20), size (100, 40) and a centred pivot give (60, -40).
        var pos = new Vector2(topLeftFromParentTopLeft.X + p.X * size.X, -topLeftFromParentTopLeft.Y - (1 - p.Y) * size.Y);
        if (rt.anchoredPosition != pos) rt.anchoredPosition = pos;
    }

    /// <summary>
    /// Reads the anchor as row * 3 + column, so it depends on the enum's order. Value 5 is column
    /// 2, row 1: 40 free units give an offset of 40 horizontally or 20 vertically. Negative free
    /// space gives 0, so content that is too large starts at the leading edge and overflows at the
    /// far one.
    /// </summary>
    protected float AlignOffset(float free, bool horizontalAxis)
    {
        int h = (int)childAlignment % 3, v = (int)childAlignment / 3;
        float k = (horizontalAxis ? h : v) * 0.5f;
        return MathF.Max(0, free) * k;
    }
}

/// <summary>Children in a row (horizontal) or a column (vertical).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>Children take the group's size across the line.</summary>
    public bool childControlCrossSize;
    /// <summary>Children share the free length along the line equally.</summary>
    public bool childForceExpand;
    /// <summary>
    /// Picks which axis counts as along the line and which as across it.
    /// </summary>
    protected abstract bool Vertical { get; }

    internal override Vector2 ContentSize(Rect rect)
    {
        Collect();
        float along = 0, across = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var s = PreferredSize(_items[i]);
            along += Vertical ? s.Y : s.X;
            across = MathF.Max(across, Vertical ? s.X : s.Y);
        }
        // Gaps lie only between children: three of length 50 with spacing 10 need 170 before
        // padding. The Max keeps an empty group from subtracting a gap.
        along += spacing * Math.Max(0, _items.Count - 1);
        return Vertical ? new Vector2(across + padding.horizontal, along + padding.vertical) : new Vector2(along + padding.horizontal, across + padding.vertical);
    }

    internal override void Arrange(Rect rect)
    {
        Collect();
        int n = _items.Count;
        if (n == 0) return;
        float innerAlong = Vertical ? rect.height - padding.vertical : rect.width - padding.horizontal;
        float innerAcross = Vertical ? rect.width - padding.horizontal : rect.height - padding.vertical;
        float total = 0;
        for (int i = 0; i < n; i++) { var s = PreferredSize(_items[i]); total += Vertical ? s.Y : s.X; }
        total += spacing * (n - 1);
        // With 300 units inside and 240 needed, three children each grow by 20. When they don't
        // fit, nothing shrinks and the line runs past the end.
        float extra = childForceExpand ? MathF.Max(0, innerAlong - total) / n : 0;
        // Expanding already uses up the free length, so alignment along the line matters only
        // without it.
        float pos = childForceExpand ? 0 : AlignOffset(innerAlong - total, !Vertical);
        for (int i = 0; i < n; i++)
        {
            var s = PreferredSize(_items[i]);
            float len = (Vertical ? s.Y : s.X) + extra;
            float cross = childControlCrossSize ? innerAcross : (Vertical ? s.X : s.Y);
            // Across a column is the horizontal axis, so Vertical is passed unchanged here, but
            // negated for the offset along the line.
            float crossPos = AlignOffset(innerAcross - cross, Vertical);
            var size = Vertical ? new Vector2(cross, len) : new Vector2(len, cross);
            var tl = Vertical ? new Vector2(padding.left + crossPos, padding.top + pos) : new Vector2(padding.left + pos, padding.top + crossPos);
            Put(_items[i], rect, tl, size);
            pos += len + spacing;
        }
    }
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override bool Vertical => true; }
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override bool Vertical => false; }

/// <summary>Children in a grid of equal cells, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 cellSpacing;
    /// <summary>0: as many columns as fit the width.</summary>
    public int fixedColumnCount;

    int Columns(Rect rect)
    {
        if (fixedColumnCount > 0) return fixedColumnCount;
        float inner = rect.width - padding.horizontal;
        // N cells have only N - 1 gaps, so one gap is added to the width before dividing: 320
        // inside with cells of 100 and gaps of 10 gives 330 / 110 = 3 columns. The small addition
        // keeps rounding from losing a column that just fits, and a narrow rectangle still gets
        // one.
        return Math.Max(1, (int)MathF.Floor((inner + cellSpacing.X + 0.001f) / (cellSize.X + cellSpacing.X)));
    }

    internal override Vector2 ContentSize(Rect rect)
    {
        Collect();
        int cols = Columns(rect);
        // Rounds up so that a partly filled row counts: 7 items in 3 columns take 3 rows.
        int rows = (_items.Count + cols - 1) / cols;
        int usedCols = Math.Min(cols, _items.Count);
        return new Vector2(padding.horizontal + usedCols * cellSize.X + Math.Max(0, usedCols - 1) * cellSpacing.X,
            padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * cellSpacing.Y);
    }

    internal override void Arrange(Rect rect)
    {
        Collect();
        int n = _items.Count;
        if (n == 0) return;
        int cols = Columns(rect);
        // Columns that stay empty are left out, so a single short row is aligned by its real
        // width.
        int usedCols = Math.Min(cols, n);
        int rows = (n + cols - 1) / cols;
        float w = usedCols * cellSize.X + (usedCols - 1) * cellSpacing.X;
        float h = rows * cellSize.Y + (rows - 1) * cellSpacing.Y;
        // The whole block is aligned, not each row; a short last row starts at the block's left
        // edge.
        float x0 = padding.left + AlignOffset(rect.width - padding.horizontal - w, true);
        float y0 = padding.top + AlignOffset(rect.height - padding.vertical - h, false);
        for (int i = 0; i < n; i++)
        {
            int c = i % cols, r = i / cols;
            // Children take the cell size here; their LayoutElement sizes are not consulted.
            Put(_items[i], rect, new Vector2(x0 + c * (cellSize.X + cellSpacing.X), y0 + r * (cellSize.Y + cellSpacing.Y)), cellSize);
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its rectangle to what its layout group needs (a list's content grows with its items).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.PreferredSize;

    internal void Fit(RectTransform rt, Vector2 parentSize)
    {
        var group = rt.gameObject.GetComponent<LayoutGroup>();
        if (group == null) return;
        // Measured against the current rectangle, before any fitting, because a grid's column
        // count, and so its height, depends on the width.
        var need = group.ContentSize(rt.RectFor(parentSize));
        var sd = rt.sizeDelta;
        // With stretched anchors the size delta adds to the parent's span.
        if (horizontalFit == FitMode.PreferredSize) sd.X = need.X - parentSize.X * (rt.anchorMax.X - rt.anchorMin.X);
        // Anchors spanning the full height of a 400-unit parent, with 600 needed, give a delta of
        // 200. With both anchors at the same height the span is 0 and the delta is the needed
        // height itself.
        if (verticalFit == FitMode.PreferredSize) sd.Y = need.Y - parentSize.Y * (rt.anchorMax.Y - rt.anchorMin.Y);
        if (sd != rt.sizeDelta) rt.sizeDelta = sd;
    }
}
