/*
 * Assembles interface widgets in code, with no prefab or layout data. Node makes the object and
 * its RectTransform, Image and Text add a graphic to it, and the larger builders combine these
 * with sprites from UiSprites. A composite widget creates its child parts first, then adds the
 * interactive component to its root and hands it references to them. The With... and Place helpers
 * return the object they were called on, so calls can be chained. Nothing is kept between calls
 * apart from the constant default resolution; the one outside state consulted directly is
 * EventSystem.current.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Builders for interface objects with a bold, rounded look: a canvas with its scaler and event
/// system, images, texts, buttons, bars, sliders, drop-downs and input fields. Each returns the
/// main component; the object tree under it has plain names so it can be found by path.
/// </summary>
public static class Ui
{
    /// <summary>
    /// Portrait layout size in canvas units, used when CreateCanvas is given no resolution of its
    /// own.
    /// </summary>
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>A root screen canvas matching <see cref="ReferenceResolution"/> (and an event system if the scene has none).</summary>
    public static Canvas CreateCanvas(string name = "Canvas", Transform? parent = null, int sortingOrder = 0, Vector2? referenceResolution = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = referenceResolution ?? ReferenceResolution;
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        EnsureEventSystem();
        return canvas;
    }

    /// <summary>
    /// Returns EventSystem.current when there is one, so a second canvas shares it; otherwise
    /// creates an "EventSystem" object without a parent.
    /// </summary>
    public static EventSystem EnsureEventSystem()
    {
        var es = EventSystem.current;
        if (es != null) return es;
        return new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>An empty rectangle under <paramref name="parent"/>.</summary>
    public static RectTransform Node(string name, Transform parent, Vector2? size = null)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        // With no size the rectangle keeps the component's starting sizeDelta, which suits callers
        // that Stretch or Set it straight afterwards.
        if (size.HasValue) rt.sizeDelta = size.Value;
        return rt;
    }

    /// <summary>Places a rectangle at an anchor point of its parent (pivot at the same point unless given).</summary>
    public static RectTransform Place(this RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        // Passing the same point as both anchors makes size the real size, independent of the
        // parent's. With anchor (1, 0.5), no pivot and position (-10, 0), the right edge sits 10
        // units inside the parent's right edge.
        rt.Set(anchor, anchor, pivot ?? anchor, position, size);
        return rt;
    }

    public static Image Image(string name, Transform parent, Color color, Sprite? sprite = null, Vector2? size = null)
    {
        var rt = Node(name, parent, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        // Slicing keeps rounded corners at their own size when the rectangle is stretched, but
        // needs a sprite with a border. Without a sprite or a border the component's starting type
        // stays.
        if (sprite != null && sprite.border != Vector4.Zero) img.type = ImageType.Sliced;
        return img;
    }

    /// <summary>A rounded panel (sliced) with a soft shadow behind it.</summary>
    public static Image Panel(string name, Transform parent, Color color, Vector2 size, int radius = 48, float shadow = 0.28f)
    {
        var face = Image(name, parent, color, UiSprites.RoundedRect(radius), size);
        // The shadow argument is the opacity of the black; zero or less adds no component at all.
        // The panel's radius is passed on so that the shadow's corners follow the face.
        if (shadow > 0) face.WithSoftShadow(new Color(0, 0, 0, shadow), new Vector2(0, -16), 30, radius);
        return face;
    }

    /// <summary>
    /// Returns T rather than Graphic so a chained call keeps the concrete type. It adds a component
    /// on each call and does not look for an existing one to adjust.
    /// </summary>
    public static T WithSoftShadow<T>(this T g, Color color, Vector2 offset, float blur = 24, int cornerRadius = 44) where T : Graphic
    {
        var s = g.gameObject.AddComponent<SoftShadow>();
        s.color = color; s.offset = offset; s.blur = blur; s.cornerRadius = cornerRadius;
        return g;
    }

    public static Text Text(string name, Transform parent, string text, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter,
        FontStyle style = FontStyle.Normal, Vector2? size = null)
    {
        // The default box is 600 wide and 1.4 times the font size high, so size 50 gives 70.
        // Callers that stretch the text afterwards replace it.
        var rt = Node(name, parent, size ?? new Vector2(600, fontSize * 1.4f));
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.color = color; t.alignment = alignment; t.fontStyle = style;
        return t;
    }

    /// <summary>Adds a soft drop shadow under a text or image.</summary>
    public static T WithShadow<T>(this T g, Color? color = null, Vector2? distance = null) where T : Graphic
    {
        var s = g.gameObject.AddComponent<Shadow>();
        s.effectColor = color ?? new Color(0, 0, 0, 0.3f);
        s.effectDistance = distance ?? new Vector2(0, -4);
        return g;
    }

    public static T WithOutline<T>(this T g, Color color, float width = 3f) where T : Graphic
    {
        var s = g.gameObject.AddComponent<Outline>();
        s.effectColor = color;
        s.effectDistance = new Vector2(width, width);
        return g;
    }

    /// <summary>
    /// Scales red, green and blue but leaves alpha alone, so a see-through colour stays equally
    /// see-through. With k = 0.7 a channel of 0.5 becomes 0.35; nothing is clamped here.
    /// </summary>
    static Color Darker(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    /// <summary>
    /// A chunky button: a soft shadow and a darker lip (the button's own image), the coloured
    /// face above the lip and a bold label (children "Face", "Face/Gloss", "Face/Label").
    /// It squashes a little while pressed.
    /// </summary>
    public static Button Button(string name, Transform parent, string label, Color color, Vector2 size, int fontSize = 56,
        Action? onClick = null, Color? labelColor = null, int radius = 44, float lip = 12f)
    {
        // The lip image is the root and takes the full size, so the lip is part of the button's
        // height and not added to it.
        var lipImg = Image(name, parent, Darker(color, 0.7f), UiSprites.RoundedRect(radius), size);
        lipImg.WithSoftShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -10), 18, radius);
        var face = Image("Face", lipImg.transform, color, UiSprites.RoundedRect(radius));
        // The insets run left, bottom, right, top. A button 150 high with a lip of 12 gets a face
        // 138 high that reaches the top edge.
        face.rectTransform.Stretch(0, lip, 0, 0);
        // Face, gloss and label all give up raycasts, so a press lands on the root image, the
        // object that carries the Button.
        face.raycastTarget = false;
        // The gloss corners are 12 tighter than the button's but not below 8: radius 44 gives 32,
        // radius 10 gives 8.
        var gloss = Image("Gloss", face.transform, new Color(1, 1, 1, 0.2f), UiSprites.RoundedRect(Math.Max(8, radius - 12)));
        // Anchored to the upper 48% of the face, then shrunk by 14 on each side and 8 at the top.
        // On a face 100 high it spans 52 to 92, because the downward shift and the height cut
        // cancel at the lower edge.
        gloss.rectTransform.Set(new(0, 0.52f), new(1, 1), new(0.5f, 1), new Vector2(0, -8), new Vector2(-28, -8));
        gloss.raycastTarget = false;
        var text = Text("Label", face.transform, label, fontSize, labelColor ?? Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        text.rectTransform.Stretch(20, 0, 20, 0);
        text.raycastTarget = false;
        text.WithShadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -4));
        var b = lipImg.gameObject.AddComponent<Button>();
        // The target is the face and not the root's own image, so the state colours below are
        // applied to the face while the lip keeps its darker shade.
        b.targetGraphic = face;
        b.colors = new ColorBlock { normalColor = Color.white, highlightedColor = new Color(1.06f, 1.06f, 1.06f), pressedColor = new Color(0.86f, 0.86f, 0.86f), selectedColor = Color.white, disabledColor = new Color(0.62f, 0.62f, 0.62f, 0.85f) };
        // The check is needed because UiEvent.AddListener throws on null.
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A round icon button (children "Icon").</summary>
    public static Button IconButton(string name, Transform parent, string icon, Color color, float size = 150, Action? onClick = null, Color? iconColor = null)
    {
        var face = Image(name, parent, color, UiSprites.Circle, new Vector2(size, size));
        // Half the size as corner radius makes the shadow round like the button: 150 gives 75,
        // with any fraction dropped.
        face.WithSoftShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -10), 16, (int)(size * 0.5f));
        var ic = Image("Icon", face.transform, iconColor ?? Color.white, UiSprites.Icon(icon));
        // An inset of 22% per side leaves the icon 56% of the diameter: 84 of 150.
        ic.rectTransform.Stretch(size * 0.22f, size * 0.22f, size * 0.22f, size * 0.22f);
        ic.raycastTarget = false;
        ic.preserveAspect = true;
        var b = face.gameObject.AddComponent<Button>();
        // Here the root image is itself the visible face, so it is both the press area and the
        // target graphic; the state colours stay at the component's defaults.
        b.targetGraphic = face;
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A rounded bar with a horizontal fill (children "Fill"); returns the fill image.</summary>
    public static Image FilledBar(string name, Transform parent, Vector2 size, Color fill, Color back, float amount = 1f)
    {
        // Half the height gives fully round ends up to a radius of 48: a bar 60 high gets 30, one
        // 120 high gets 48.
        int radius = (int)MathF.Min(48, size.Y * 0.5f);
        var bg = Image(name, parent, back, UiSprites.RoundedRect(radius), size);
        var f = Image("Fill", bg.transform, fill, UiSprites.RoundedRect(radius));
        f.rectTransform.Stretch(6, 6, 6, 6);
        // Must come after the Image call, which may already have chosen Sliced for this sprite.
        f.type = ImageType.Filled;
        f.fillMethod = FillMethod.Horizontal;
        f.fillAmount = amount;
        f.fillKeepsShape = true;
        f.raycastTarget = false;
        // This is the child and not the bar's root: set fillAmount on it, but move, hide or
        // destroy the bar through its parent.
        return f;
    }

    /// <summary>A slider with a track, fill and round handle (children "Background", "Fill Area/Fill", "Handle Slide Area/Handle").</summary>
    public static Slider Slider(string name, Transform parent, Vector2 size, float min = 0, float max = 1, float value = 0,
        Color? fill = null, Color? track = null, Color? handle = null)
    {
        var rt = Node(name, parent, size);
        float h = size.Y;
        var bg = Image("Background", rt.transform, track ?? new Color(0.86f, 0.88f, 0.93f), UiSprites.RoundedRect(32));
        // Cutting 30% above and below leaves a track 40% of the slider's height. The fill area
        // repeats these insets so that the fill lies exactly over the track.
        bg.rectTransform.Stretch(0, h * 0.3f, 0, h * 0.3f);
        var fillArea = Node("Fill Area", rt.transform);
        fillArea.Stretch(0, h * 0.3f, 0, h * 0.3f);
        var fillImg = Image("Fill", fillArea.transform, fill ?? Color.FromBytes(0x3C, 0xB8, 0xFF), UiSprites.RoundedRect(32));
        fillImg.rectTransform.Stretch();
        fillImg.raycastTarget = false;
        var area = Node("Handle Slide Area", rt.transform);
        // The handle is as wide as the slider is high, so insetting its area by half of that keeps
        // it inside at both ends. At 600 by 100 the area runs from 50 to 550, and a handle centred
        // on either end just touches the edge.
        area.Stretch(h * 0.5f, 0, h * 0.5f, 0);
        var knob = Image("Handle", area.transform, handle ?? Color.white, UiSprites.Circle);
        // The anchors span the parent's height but no width, so the size is h wide plus zero extra
        // height. That makes the knob h by h, a true circle.
        knob.rectTransform.Set(new(0, 0), new(0, 1), new(0.5f, 0.5f), Vector2.Zero, new Vector2(h, 0));
        knob.WithSoftShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -6), 12, (int)(h * 0.5f));
        var dot = Image("Dot", knob.transform, fill ?? Color.FromBytes(0x3C, 0xB8, 0xFF), UiSprites.Circle);
        dot.rectTransform.Stretch(h * 0.3f, h * 0.3f, h * 0.3f, h * 0.3f); dot.raycastTarget = false;
        var s = rt.gameObject.AddComponent<Slider>();
        s.fillRect = fillImg.rectTransform;
        s.handleRect = knob.rectTransform;
        s.targetGraphic = knob;
        // The range goes in before the value, so the value is set against the caller's limits and
        // not the component's starting ones.
        s.minValue = min; s.maxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A drop-down list with a caption and an arrow (children "Label", "Arrow").</summary>
    public static Dropdown Dropdown(string name, Transform parent, Vector2 size, IEnumerable<string> options, int fontSize = 44)
    {
        var rt = Node(name, parent, size);
        var bg = rt.gameObject.AddComponent<Image>();
        // The image is added directly to the root here, bypassing the Image builder, so Sliced has
        // to be set by hand.
        bg.sprite = UiSprites.RoundedRect(28); bg.type = ImageType.Sliced; bg.color = Color.white;
        var label = Text("Label", rt.transform, "", fontSize, new Color(0.2f, 0.2f, 0.25f), TextAnchor.MiddleLeft);
        // The right inset equals the height and keeps a square free for the arrow. At height 100
        // the arrow covers 25 to 65 units from the right edge, inside the 100 reserved.
        label.rectTransform.Stretch(32, 0, size.Y, 0);
        label.raycastTarget = false;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        var arrow = Image("Arrow", rt.transform, new Color(0.45f, 0.5f, 0.6f), UiSprites.Icon("arrow_down"), new Vector2(size.Y * 0.4f, size.Y * 0.4f));
        // The pivot is given explicitly because Place would otherwise use the anchor, and the
        // offset would then measure to the arrow's right edge instead of its centre.
        arrow.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-size.Y * 0.45f, 0), new Vector2(size.Y * 0.4f, size.Y * 0.4f), new Vector2(0.5f, 0.5f));
        arrow.raycastTarget = false;
        var d = rt.gameObject.AddComponent<Dropdown>();
        d.targetGraphic = bg;
        d.captionText = label;
        d.AddOptions(options);
        return d;
    }

    /// <summary>A one-line input field (children "Text Area/Text", "Text Area/Placeholder").</summary>
    public static InputField InputField(string name, Transform parent, Vector2 size, string placeholder = "", int fontSize = 44,
        InputContentType contentType = InputContentType.Standard)
    {
        var rt = Node(name, parent, size);
        var bg = rt.gameObject.AddComponent<Image>();
        bg.sprite = UiSprites.RoundedRect(24); bg.type = ImageType.Sliced; bg.color = Color.white;
        // Long entries are clipped to the field.
        var area = Node("Text Area", rt.transform);
        area.Stretch(24, 0, 24, 0);
        area.gameObject.AddComponent<RectMask2D>();
        // Placeholder and entry text share the same insets and left alignment, so typed text
        // begins where the hint did: 24 plus 4 units from the field's edge.
        var ph = Text("Placeholder", area.transform, placeholder, fontSize, new Color(0.55f, 0.58f, 0.65f), TextAnchor.MiddleLeft);
        ph.rectTransform.Stretch(4, 0, 4, 0); ph.raycastTarget = false;
        ph.horizontalOverflow = HorizontalWrapMode.Overflow;
        var t = Text("Text", area.transform, "", fontSize, new Color(0.15f, 0.15f, 0.2f), TextAnchor.MiddleLeft);
        t.rectTransform.Stretch(4, 0, 4, 0); t.raycastTarget = false;
        // Without overflow a long entry would wrap onto further lines; this way it stays on one
        // and the mask on the text area cuts it.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        var f = rt.gameObject.AddComponent<InputField>();
        f.targetGraphic = bg;
        f.textComponent = t;
        f.placeholder = ph;
        f.contentType = contentType;
        return f;
    }
}
