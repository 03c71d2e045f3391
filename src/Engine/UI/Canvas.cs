using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A screen canvas: the interface under it is laid out in canvas units and drawn over the 3D
/// frame. A canvas with no canvas above it is a root canvas; its transform is driven so that
/// world units are screen pixels (origin bottom-left) and its rectangle covers the screen.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Root canvases draw in ascending order; ties keep the order they were enabled in.</summary>
    public int sortingOrder;
    /// <summary>
    /// On a canvas inside another: its subtree leaves the hierarchy's draw order and is drawn over the
    /// rest of its root canvas, in ascending <see cref="sortingOrder"/>. Without a
    /// <see cref="GraphicRaycaster"/> beside it, such a lifted subtree takes no pointer.
    /// </summary>
    public bool overrideSorting;
    bool _registered;
    internal int _enableSerial;

    /// <summary>Lays out every canvas now, for code that reads positions right after changing the layout.</summary>
    public static void ForceUpdateCanvases() => Runtime.Current?.Interface.Layout();

    public bool isRootCanvas
    {
        get
        {
            for (var p = transform.parent; p != null; p = p.parent)
            {
                var c = p.gameObject.GetComponent<Canvas>();
                if (c != null && c.enabled) return false;
            }
            return true;
        }
    }

    /// <summary>Canvas units per screen pixel inverse: screen pixels = canvas units × scaleFactor.</summary>
    public float scaleFactor
    {
        get
        {
            var s = GetComponent<CanvasScaler>();
            var rt = Runtime.Current;
            if (s == null || rt == null) return 1f;
            return s.ComputeScale(rt.Screen.width, rt.Screen.height);
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (var p = transform.parent; p != null; p = p.parent)
            {
                var c = p.gameObject.GetComponent<Canvas>();
                if (c != null && c.enabled) root = c;
            }
            return root;
        }
    }

    protected override void OnEnable()
    {
        var rt = this.rectTransform;
        rt._drivenBy = this;
        if (!_registered) { _registered = true; Runtime.Require().Interface.AddCanvas(this); }
        DriveRoot();
    }

    protected override void OnDisable()
    {
        if (_registered) { _registered = false; Runtime.Current?.Interface.RemoveCanvas(this); }
        var r = GetComponent<RectTransform>();
        if (r != null && r._drivenBy == this) r._drivenBy = null;
    }

    /// <summary>Places a root canvas over the screen: centred, unrotated, scaled by the scaler.</summary>
    internal void DriveRoot()
    {
        if (!isActiveAndEnabled || !isRootCanvas) return;
        var rt = Runtime.Current;
        if (rt == null) return;
        float w = rt.Screen.width, h = rt.Screen.height;
        float s = scaleFactor;
        if (!(s > 0f) || !float.IsFinite(s)) s = 1f;
        var r = GetComponent<RectTransform>()!;
        // Keep the rect a plain box of the canvas size, whatever the parent is.
        r.SetDrivenLayout(new Vector2(w / s, h / s));
        var t = transform;
        var pos = new Vector3(w * 0.5f, h * 0.5f, 0f);
        if ((t.position - pos).LengthSquared() > 1e-6f) t.position = pos;
        if (t.rotation != Quaternion.Identity) t.rotation = Quaternion.Identity;
        var parentScale = t.parent?.lossyScale ?? Vector3.One;
        var ls = new Vector3(s / NonZero(parentScale.X), s / NonZero(parentScale.Y), s / NonZero(parentScale.Z));
        if ((t.localScale - ls).LengthSquared() > 1e-10f) t.localScale = ls;
    }

    static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;

    internal override Component CloneShallow()
    {
        var c = (Canvas)base.CloneShallow();
        c._registered = false;
        return c;
    }
}


public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// Matches a reference resolution to the window. <see cref="ScreenMatchMode.Expand"/> (the default)
/// keeps the whole reference area visible: a portrait layout holds in a landscape window.
/// </summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1080, 1920);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.Expand;
    /// <summary>0 matches the width, 1 the height (MatchWidthOrHeight only).</summary>
    public float matchWidthOrHeight;
    /// <summary>Used by ConstantPixelSize.</summary>
    public float scaleFactor = 1f;

    public float ComputeScale(float screenW, float screenH)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screenW <= 0 || screenH <= 0) return 1f;
        float sx = screenW / referenceResolution.X, sy = screenH / referenceResolution.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(sx), MathF.Log2(sy), Mathf.Clamp01(matchWidthOrHeight))),
        };
    }
}

/// <summary>Fades a subtree and switches its interaction and hit testing off or on.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>When set, groups above this one do not affect its subtree.</summary>
    public bool ignoreParentGroups;
}

/// <summary>Lets the pointer reach the graphics of a nested canvas that sorts on its own.</summary>
public sealed class GraphicRaycaster : Component { }

/// <summary>Clips the graphics below it (and their hit testing) to its rectangle.</summary>
public sealed class RectMask2D : Component { }
