using System.Numerics;

namespace Engine.UI;

/// <summary>An axis-aligned rectangle: position of the lower-left corner and size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    public Vector2 position => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;
    public static Rect Intersect(Rect a, Rect b)
    {
        var mn = Vector2.Max(a.min, b.min);
        var mx = Vector2.Max(mn, Vector2.Min(a.max, b.max));
        return MinMax(mn, mx);
    }
    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => $"(x:{x:0.##}, y:{y:0.##}, w:{width:0.##}, h:{height:0.##})";
}

/// <summary>
/// The layout rectangle of an interface object. It lives beside the object's <see cref="Transform"/>
/// (reach it with <c>GetComponent&lt;RectTransform&gt;()</c> or the <c>rectTransform</c> extension) and
/// drives the transform's local position from anchors, pivot and anchored position; scale and
/// rotation stay on the transform. Inside a screen canvas, world units are screen pixels.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _sizeDelta = new(100f, 100f);
    // The anchor reference point (in the parent's local space) that the transform's local position
    // was last measured from. When the parent's rectangle or the anchors change, the local position
    // moves with it so that the anchored position stays what the game set.
    Vector2 _anchorRef;
    internal Canvas? _drivenBy;

    public Vector2 anchorMin { get => _anchorMin; set { Sync(); _anchorMin = value; } }
    public Vector2 anchorMax { get => _anchorMax; set { Sync(); _anchorMax = value; } }
    public Vector2 pivot { get => _pivot; set { Sync(); _pivot = value; } }
    public Vector2 sizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    public Vector2 anchoredPosition
    {
        get { Sync(); var lp = transform.localPosition; return new Vector2(lp.X - _anchorRef.X, lp.Y - _anchorRef.Y); }
        set { Sync(); var z = transform.localPosition.Z; transform.localPosition = new Vector3(_anchorRef.X + value.X, _anchorRef.Y + value.Y, z); }
    }

    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a.X, a.Y, transform.localPosition.Z); }
        set => transform.localPosition = new Vector3(RefNow().X + value.X, _anchorRef.Y + value.Y, value.Z);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = offsetMax;
            _sizeDelta = max - value;
            anchoredPosition = value + _sizeDelta * _pivot;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = offsetMin;
            _sizeDelta = value - min;
            anchoredPosition = min + _sizeDelta * _pivot;
        }
    }

    /// <summary>The rectangle in local space (origin at the pivot).</summary>
    public Rect rect
    {
        get
        {
            var (_, psize) = ParentRect();
            return RectFor(psize);
        }
    }

    internal Rect RectFor(Vector2 parentSize)
    {
        var size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    (Vector2 min, Vector2 size) ParentRect()
    {
        _drivenBy?.DriveRoot();
        if (_drivenBy != null && _drivenBy.isRootCanvas) return (Vector2.Zero, Vector2.Zero);
        var p = parentRect;
        if (p == null) return (Vector2.Zero, Vector2.Zero);
        var r = p.rect;
        return (r.min, r.size);
    }

    Vector2 RefNow()
    {
        Sync();
        return _anchorRef;
    }

    internal void Sync()
    {
        var (pmin, psize) = ParentRect();
        SyncWith(pmin, psize);
    }

    /// <summary>Moves the local position along with a changed anchor reference point.</summary>
    internal void SyncWith(Vector2 parentMin, Vector2 parentSize)
    {
        var r = parentMin + parentSize * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        if (r == _anchorRef) return;
        var lp = transform.localPosition;
        transform.localPosition = new Vector3(lp.X + r.X - _anchorRef.X, lp.Y + r.Y - _anchorRef.Y, lp.Z);
        _anchorRef = r;
    }

    internal void SetDrivenLayout(Vector2 size)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.Zero; _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = size; _anchorRef = Vector2.Zero;
    }

    /// <summary>Sets anchors, pivot, position and size in one go.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Sync();
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot; _sizeDelta = sizeDelta;
        this.anchoredPosition = anchoredPosition;
    }

    /// <summary>Stretches over the whole parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        Sync();
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One;
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var (_, psize) = ParentRect();
        int i = (int)axis;
        float span = (i == 0 ? psize.X * (_anchorMax.X - _anchorMin.X) : psize.Y * (_anchorMax.Y - _anchorMin.Y));
        var sd = _sizeDelta;
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        _sizeDelta = sd;
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners.", nameof(corners));
        var r = rect;
        var m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>The centre of the rectangle in world space (screen pixels inside a screen canvas).</summary>
    public Vector2 worldCenter
    {
        get
        {
            var c = rect.center;
            var w = Vector3.Transform(new Vector3(c.X, c.Y, 0), transform.localToWorldMatrix);
            return new Vector2(w.X, w.Y);
        }
    }

    public override string ToString() => $"{name} (RectTransform {anchoredPosition} {rect.size})";
}

public enum Axis { Horizontal = 0, Vertical = 1 }

public static class RectTransformExtensions
{
    /// <summary>The object's rectangle, added with default layout when it has none yet.</summary>
    public static RectTransform GetRectTransform(this GameObject go)
        => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    extension(GameObject go)
    {
        public RectTransform rectTransform => go.GetRectTransform();
    }

    extension(Component c)
    {
        public RectTransform rectTransform => c.gameObject.GetRectTransform();
    }
}

/// <summary>Conversions between screen, world and rectangle space.</summary>
public static class RectTransformUtility
{
    /// <summary>A screen point (pixels, origin bottom-left) in the rectangle's local space; false when it cannot be mapped.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, out Vector2 local)
    {
        var inv = rect.transform.worldToLocalMatrix;
        var p = Vector3.Transform(new Vector3(screen.X, screen.Y, 0), inv);
        local = new Vector2(p.X, p.Y);
        return float.IsFinite(p.X) && float.IsFinite(p.Y);
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen)
        => ScreenPointToLocalPointInRectangle(rect, screen, out var l) && rect.rect.Contains(l);

    /// <summary>
    /// A world position seen by <paramref name="camera"/>, in units of the scaler's reference
    /// resolution and relative to the canvas centre (the usual way to hang a widget over a 3D object).
    /// </summary>
    public static Vector3 WorldToCanvas(CanvasScaler scaler, Camera camera, Vector3 world)
    {
        var v = camera.WorldToViewportPoint(world);
        var res = scaler.referenceResolution;
        return new Vector3(v.X * res.X - res.X * 0.5f, v.Y * res.Y - res.Y * 0.5f, 0f);
    }

    /// <summary>
    /// The same in the canvas's actual units (its size follows the window's shape), so a widget
    /// stays over its object in any window, not only one with the reference aspect.
    /// </summary>
    public static Vector3 WorldToCanvas(Canvas canvas, Camera camera, Vector3 world)
    {
        var v = camera.WorldToViewportPoint(world);
        var size = canvas.rectTransform.rect.size;
        return new Vector3(v.X * size.X - size.X * 0.5f, v.Y * size.Y - size.Y * 0.5f, 0f);
    }

    /// <summary>A screen point in the canvas's own units, relative to the canvas centre.</summary>
    public static Vector2 ScreenToCanvas(Canvas canvas, Vector2 screen)
    {
        ScreenPointToLocalPointInRectangle(canvas.rectTransform, screen, out var l);
        return l;
    }
}
