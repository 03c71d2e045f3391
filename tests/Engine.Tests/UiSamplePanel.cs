/*
 * Builds one fixed interface screen out of the Ui helpers and returns its canvas, so that a window
 * run has many kinds of widget to draw at once. Build works from back to front: backdrop, top bar,
 * the card with its contents, then the controls under the card. Positions are in canvas units
 * worked out for a 1080 by 1920 layout, and the numbers depend on each other, so moving one
 * element can make it overlap its neighbours. Object names matter too, because elements are looked
 * up by path, such as UI_Canvas/Card/Small.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests;

/// <summary>A finished-looking sample panel that uses every widget, for the window test and the benchmarks' shape.</summary>
public static class UiSamplePanel
{
    public static readonly Color Sky = Color.FromBytes(0x7F, 0xD0, 0xFF);
    public static readonly Color Green = Color.FromBytes(0x3D, 0xD1, 0x5B);
    public static readonly Color Orange = Color.FromBytes(0xFF, 0x9F, 0x1C);
    public static readonly Color Ink = Color.FromBytes(0x2B, 0x2D, 0x42);
    public static readonly Color Gold = Color.FromBytes(0xFF, 0xC8, 0x3D);

    public static Canvas Build()
    {
        var canvas = Ui.CreateCanvas("UI_Canvas");
        var root = canvas.transform;

        // Backdrop: sky with soft clouds.
        var sky = Ui.Image("Backdrop", root, Sky);
        sky.rectTransform.Stretch();
        // Decoration is taken out of pointer raycasts here and for the glow and clouds, so a press
        // on them does not register as a hit on the picture.
        sky.raycastTarget = false;
        var glow = Ui.Image("Glow", sky.transform, new Color(1, 1, 1, 0.35f), UiSprites.SoftShadow(300, 120));
        // With a size of zero the rectangle equals its anchor box: the full width, from 55% of the
        // sky's height to 10% beyond its top.
        glow.rectTransform.Set(new(0, 0.55f), new(1, 1.1f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        glow.raycastTarget = false;
        // Each tuple holds an offset from the centre and a height; the width is 1.6 times the
        // height, so 260 gives a cloud of 416 by 260.
        foreach (var (x, y, s) in new[] { (-380f, 700f, 260f), (-220f, 760f, 200f), (360f, 560f, 240f), (220f, -640f, 300f), (-360f, -760f, 220f) })
        {
            var c = Ui.Image("Cloud", sky.transform, new Color(1, 1, 1, 0.55f), UiSprites.Circle);
            c.rectTransform.Place(new(0.5f, 0.5f), new Vector2(x, y), new Vector2(s * 1.6f, s));
            c.raycastTarget = false;
        }

        // Top bar: coin counters and settings.
        CoinPill(root, "Angel Coins", new Vector2(40, -50), "coin", "1,250", Gold);
        // The pills are 340 wide and start 380 apart, which leaves a gap of 40.
        CoinPill(root, "Devil Coins", new Vector2(420, -50), "horn", "386", Color.FromBytes(0xFF, 0x5A, 0x5A));
        var gear = Ui.IconButton("Settings", root, "gear", Color.FromBytes(0x5B, 0x8C, 0xFF), 130);
        gear.rectTransform.Place(new(1, 1), new Vector2(-40, -40), new Vector2(130, 130));

        // The card.
        var card = Ui.Panel("Card", root, Color.white, new Vector2(940, 1300), 64, 0.3f);
        // Centred 40 below the middle, the card's bottom edge is 270 above the canvas bottom on a
        // 1920 tall canvas. That leaves room for the drop-down and input field, whose tops are at
        // 140.
        card.rectTransform.Place(new(0.5f, 0.5f), new Vector2(0, -40), new Vector2(940, 1300));
        var header = Ui.Image("Header", card.transform, Color.FromBytes(0xFF, 0x6B, 0x8B), UiSprites.RoundedRect(64));
        // A width of 0 between anchors 0 and 1 means the card's full width; the header hangs 200
        // down from the card's top edge.
        header.rectTransform.Set(new(0, 1), new(1, 1), new(0.5f, 1), new Vector2(0, 0), new Vector2(0, 200));
        var title = Ui.Text("Title", header.transform, "LEVEL 12", 104, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.rectTransform.Stretch(0, 10, 0, 0);
        title.WithShadow(new Color(0.55f, 0.1f, 0.25f, 0.45f), new Vector2(0, -6));
        var ribbonStar = Ui.Image("Star", card.transform, Gold, UiSprites.Icon("star"));
        // The star is centred 70 above the card's top edge and is 85 in half height, so it
        // overlaps the header by 15 and sticks out above the card by 155.
        ribbonStar.rectTransform.Place(new(0.5f, 1), new Vector2(0, 70), new Vector2(170, 170), new(0.5f, 0.5f));
        ribbonStar.WithShadow(new Color(0.75f, 0.4f, 0, 0.6f), new Vector2(0, -8));

        var verdict = Ui.Text("Verdict", card.transform, "YOU SAVED <color=#FF4D6D>HIM</color>!", 72, Ink, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(860, 100));
        // Y is measured down from the card's top from here on. The verdict covers 240 to 340,
        // clear of the header's 200, and the body text starts at 360 because its pivot is its top
        // edge.
        verdict.rectTransform.Place(new(0.5f, 1), new Vector2(0, -290), new Vector2(860, 100), new(0.5f, 0.5f));
        var body = Ui.Text("Body", card.transform, "Every choice moves the soul toward <color=#3CB8FF>heaven</color> or <color=#FF5A5A>hell</color>. Fill the bar to unlock a new pair of wings.", 42, new Color(0.35f, 0.37f, 0.45f), TextAnchor.UpperCenter, FontStyle.Normal, new Vector2(800, 160));
        body.rectTransform.Place(new(0.5f, 1), new Vector2(0, -360), new Vector2(800, 160), new(0.5f, 1));

        // Progress bar with its percentage.
        var fill = Ui.FilledBar("Progress", card.transform, new Vector2(760, 76), Color.FromBytes(0xFF, 0xB7, 0x2B), Color.FromBytes(0xEE, 0xF0, 0xF6), 0.725f);
        // FilledBar hands back the fill image, so the bar as a whole has to be placed through the
        // fill's parent.
        fill.transform.parent!.gameObject.GetRectTransform().Place(new(0.5f, 1), new Vector2(0, -590), new Vector2(760, 76), new(0.5f, 0.5f));
        // The label belongs to the bar and not to the fill, so it centres on the full width. Its
        // text is written by hand and must be kept in step with the fill amount 0.725.
        var pct = Ui.Text("Percent", fill.transform.parent!, "72.5%", 44, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        pct.rectTransform.Stretch();
        pct.WithShadow(new Color(0.5f, 0.3f, 0, 0.5f), new Vector2(0, -3));
        var timer = Ui.Image("Timer Back", card.transform, Color.FromBytes(0xEE, 0xF0, 0xF6), UiSprites.Ring(0.3f));
        timer.rectTransform.Place(new(0.5f, 1), new Vector2(-330, -720), new Vector2(130, 130), new(0.5f, 0.5f));
        var timerFill = Ui.Image("Timer", timer.transform, Color.FromBytes(0x8E, 0x6C, 0xFF), UiSprites.Ring(0.3f));
        // Stretching over a backing ring made with the same sprite argument keeps the two rings
        // aligned, so the unfilled 35% shows the pale ring beneath.
        timerFill.rectTransform.Stretch();
        timerFill.type = ImageType.Filled; timerFill.fillMethod = FillMethod.Radial360; timerFill.fillOrigin = 2; timerFill.fillAmount = 0.65f;
        var timerText = Ui.Text("Seconds", timer.transform, "3", 52, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        timerText.rectTransform.Stretch();

        // Slider with a label.
        var label = Ui.Text("Music Label", card.transform, "Music", 40, Ink, TextAnchor.MiddleLeft, FontStyle.Bold, new Vector2(200, 60));
        // The left middle pivot puts the label's left edge at -230, just right of the timer ring,
        // which ends at -330 + 65 = -265.
        label.rectTransform.Place(new(0.5f, 1), new Vector2(-230, -690), new Vector2(200, 60), new(0, 0.5f));
        var slider = Ui.Slider("Music", card.transform, new Vector2(420, 64), 0, 100, 60);
        slider.rectTransform.Place(new(0.5f, 1), new Vector2(130, -690), new Vector2(420, 64), new(0.5f, 0.5f));
        var small = Ui.Text("Small", card.transform, "Small 30 · Medium <b>bold</b> · 天使", 30, new Color(0.45f, 0.47f, 0.55f), TextAnchor.MiddleCenter, FontStyle.Normal, new Vector2(800, 50));
        small.rectTransform.Place(new(0.5f, 1), new Vector2(0, -790), new Vector2(800, 50), new(0.5f, 0.5f));

        // Icon row.
        string[] icons = { "coin", "heart", "wing", "horn", "lock", "video", "sound", "vibration", "home", "arrow_right" };
        var row = Ui.Node("Icons", card.transform);
        row.Place(new(0.5f, 1), new Vector2(0, -880), new Vector2(840, 80), new(0.5f, 0.5f));
        // Ten cells of 84 fill the row's 840 exactly, with centres from 42 to 798 and 12 between
        // icons. Adding an icon means changing the row width and the divisor 9 below, which makes
        // the last tint reach the end colour.
        for (int i = 0; i < icons.Length; i++)
        {
            // The coin stays white so that its sprite keeps its own colours; the other icons are
            // tinted along the blend.
            var color = icons[i] == "coin" ? Color.white : Color.Lerp(Color.FromBytes(0x5B, 0x8C, 0xFF), Color.FromBytes(0xFF, 0x5A, 0x8A), i / 9f);
            var ic = Ui.Image(icons[i], row.transform, color, UiSprites.Icon(icons[i]));
            ic.rectTransform.Place(new(0, 0.5f), new Vector2(42 + i * 84, 0), new Vector2(72, 72), new(0.5f, 0.5f));
        }

        // Buttons.
        var next = Ui.Button("Next Button", card.transform, "GET X3", Green, new Vector2(560, 150), 64);
        next.rectTransform.Place(new(0.5f, 0), new Vector2(40, 250), new Vector2(560, 150), new(0.5f, 0.5f));
        // The icon is hung on the button's Face child, next to the label. The lookup depends on
        // the child names that Ui.Button gives.
        var vid = Ui.Image("Video", next.transform.Find("Face")!, Color.white, UiSprites.Icon("video"));
        vid.rectTransform.Place(new(0, 0.5f), new Vector2(70, 0), new Vector2(84, 84), new(0.5f, 0.5f));
        vid.raycastTarget = false;
        // The icon covers 28 to 112 from the left, so the label is inset by 120 to centre in the
        // space that remains.
        next.transform.Find("Face/Label")!.gameObject.GetRectTransform().Stretch(120, 0, 20, 0);
        var noThanks = Ui.Button("No Thanks Button", card.transform, "NO THANKS", Orange, new Vector2(400, 110), 44);
        noThanks.rectTransform.Place(new(0.5f, 0), new Vector2(-200, 90), new Vector2(400, 110), new(0.5f, 0.5f));
        var locked = Ui.Button("Locked Button", card.transform, "LOCKED", Color.FromBytes(0x9A, 0xA3, 0xB5), new Vector2(300, 110), 44);
        // This button spans 100 to 400 and its neighbour -400 to 0, so they stand 100 apart on the
        // same line.
        locked.rectTransform.Place(new(0.5f, 0), new Vector2(250, 90), new Vector2(300, 110), new(0.5f, 0.5f));
        locked.interactable = false;

        // A drop-down and an input field below the card.
        var dd = Ui.Dropdown("Level List", root, new Vector2(480, 100), new[] { "Level 1", "Level 2", "Level 3" });
        // The drop-down covers -490 to -10 and the field 60 to 480, at the same height from the
        // canvas bottom.
        dd.rectTransform.Place(new(0.5f, 0), new Vector2(-250, 90), new Vector2(480, 100), new(0.5f, 0.5f));
        dd.GetComponent<Image>()!.WithSoftShadow(new Color(0, 0, 0, 0.2f), new Vector2(0, -8), 14, 28);
        var field = Ui.InputField("Speed Field", root, new Vector2(420, 100), "Speed", 44, InputContentType.DecimalNumber);
        field.rectTransform.Place(new(0.5f, 0), new Vector2(270, 90), new Vector2(420, 100), new(0.5f, 0.5f));
        field.GetComponent<Image>()!.WithSoftShadow(new Color(0, 0, 0, 0.2f), new Vector2(0, -8), 14, 24);
        field.text = "12.5";
        return canvas;
    }

    /// <summary>
    /// Makes a counter from a rounded back, an icon and an amount, placed by its offset from the
    /// top left of the parent. The tint is used only for icons other than "coin", which is drawn
    /// white.
    /// </summary>
    static void CoinPill(Transform root, string name, Vector2 pos, string icon, string amount, Color iconTint)
    {
        var pill = Ui.Image(name, root, new Color(0.1f, 0.15f, 0.35f, 0.35f), UiSprites.RoundedRect(48));
        pill.rectTransform.Place(new(0, 1), pos, new Vector2(340, 100));
        var ic = Ui.Image("Icon", pill.transform, icon == "coin" ? Color.white : iconTint, UiSprites.Icon(icon));
        // The icon is 120 on a pill 100 high, so it overhangs by 10 above, below and on the left.
        // It ends at 110, which is where the amount's left inset begins.
        ic.rectTransform.Place(new(0, 0.5f), new Vector2(-10, 0), new Vector2(120, 120), new(0, 0.5f));
        ic.WithShadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -5));
        var t = Ui.Text("Amount", pill.transform, amount, 56, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        t.rectTransform.Stretch(110, 0, 20, 0);
        t.WithShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -4));
    }
}
