using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun.Content;

/// <summary>Pieces the panel templates share: centred placement, non-hit graphics and the multiplier dial.</summary>
internal static class PanelKit
{
    /// <summary>Centre-anchored placement at (x, y) with size (w, h).</summary>
    public static RectTransform At(this RectTransform rt, float x, float y, float w, float h)
        => rt.Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h), new Vector2(0.5f, 0.5f));

    /// <summary>A graphic that never takes a touch.</summary>
    public static T NoHit<T>(this T g) where T : Graphic { g.raycastTarget = false; return g; }

    /// <summary>A disc slice from the left edge, clockwise over the top, <paramref name="amount"/> of a full turn.</summary>
    public static Image Half(string name, Transform parent, Color color, float amount)
    {
        var img = Ui.Image(name, parent, color, UiSprites.Circle).NoHit();
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = 3;
        img.fillClockwise = true;
        img.fillAmount = amount;
        return img;
    }

    /// <summary>How big a dial is drawn.</summary>
    public readonly record struct DialStyle(float Radius, float Y, float LabelRadius, int LabelFont, int LastLabelFont,
        float LabelWidth, float NeedleThickness, float TipSize, float CapSize);

    /// <summary>
    /// A half dial of coloured zones with a needle that points left at 0 and swings over the top;
    /// returns the needle's pivot ("PointerImage").
    /// </summary>
    public static Transform BuildDial(Transform card, (string label, float endAngle, Color color)[] zones, DialStyle s, Color ink, Color gold)
    {
        float r = s.Radius;
        var dial = Ui.Node("Dial", card).At(0, s.Y, 2 * r, 2 * r);
        var rim = Half("Rim", dial.transform, ink.WithAlpha(0.9f), 0.5f);
        rim.rectTransform.Stretch(-18, -18, -18, -18);
        // Widest zone first: each narrower one is drawn over the start of the one before.
        for (int i = zones.Length - 1; i >= 0; i--)
        {
            var (label, end, color) = zones[i];
            Half("Zone " + label, dial.transform, color, end / 360f).rectTransform.Stretch();
        }
        for (int i = 0; i < zones.Length; i++)
        {
            float start = i == 0 ? 0f : zones[i - 1].endAngle;
            float mid = (start + zones[i].endAngle) * 0.5f * Mathf.Deg2Rad;
            // Angles run clockwise from the left edge, over the top.
            var pos = new Vector2(-MathF.Cos(mid), MathF.Sin(mid)) * (r * s.LabelRadius);
            int font = i == zones.Length - 1 ? s.LastLabelFont : s.LabelFont;
            var tag = Ui.Text("Label " + zones[i].label, dial.transform, zones[i].label, font, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(s.LabelWidth, 70)).NoHit();
            tag.rectTransform.At(pos.X, pos.Y, s.LabelWidth, 70);
            tag.WithShadow(new Color(0, 0, 0, 0.35f), new Vector2(0, -4));
        }
        var hub = Half("Hub", dial.transform, Color.white, 0.5f);
        hub.rectTransform.Stretch(r * 0.5f, r * 0.5f, r * 0.5f, r * 0.5f);

        var pointer = Ui.Node("PointerImage", dial.transform).At(0, 0, 10, 10);
        var needle = Ui.Image("Needle", pointer.transform, ink, UiSprites.RoundedRect(16)).NoHit();
        needle.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(14, 0), new Vector2(r * 0.98f, s.NeedleThickness), new Vector2(1, 0.5f));
        needle.WithSoftShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -6), 10, 16);
        var tip = Ui.Image("Tip", needle.transform, gold, UiSprites.Circle).NoHit();
        tip.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(s.TipSize, s.TipSize), new Vector2(0.5f, 0.5f));
        var cap = Ui.Image("Cap", dial.transform, gold, UiSprites.Circle).NoHit();
        cap.rectTransform.At(0, 0, s.CapSize, s.CapSize);
        cap.WithOutline(ink, 6);
        return pointer.transform;
    }

    /// <summary>
    /// A green collect button whose face holds "Get Text" (the plain, free label) and "AD Base"
    /// (a video badge with the label beside it), the latter hidden until a video is asked for.
    /// </summary>
    public static Button CollectButton(string name, Transform parent, Color green, float y, float height, float badgeSize, float iconInset)
    {
        var get = Ui.Button(name, parent, "", green, new Vector2(680, height), 80);
        get.GetComponent<RectTransform>()!.At(0, y, 680, height);
        var face = get.transform.Find("Face")!;
        face.Find("Label")!.gameObject.SetActive(false);
        var plain = Ui.Text("Get Text", face, "COLLECT", 80, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold).NoHit();
        plain.rectTransform.Stretch(20, 0, 20, 0);
        plain.WithShadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -4));
        var ad = Ui.Node("AD Base", face).transform;
        ad.rectTransform.Stretch();
        var badge = Ui.Image("Video Badge", ad, Color.FromBytes(0x1F, 0x9E, 0x3C), UiSprites.Circle).NoHit();
        badge.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(110, 4), new Vector2(badgeSize, badgeSize), new Vector2(0.5f, 0.5f));
        var icon = Ui.Image("Video", badge.transform, Color.white, UiSprites.Icon("video")).NoHit();
        icon.rectTransform.Stretch(iconInset, iconInset, iconInset, iconInset);
        icon.preserveAspect = true;
        var label = Ui.Text("Label", ad, "COLLECT", 80, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold).NoHit();
        label.rectTransform.Stretch(170, 0, 24, 0);
        label.WithShadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -4));
        ad.gameObject.SetActive(false);
        return get;
    }
}
