/*
 * Builds the win and lose panels in code and puts each under an asset path as a builder method, so
 * the object tree is made by that builder and not during registration. A builder makes a stretched
 * root, adds the panel component, lays out the children in drawing order and stores the ones the
 * component needs in its fields. The win panel holds two phases, an item reveal and a coin payout,
 * each under its own base node so it can be switched as a unit. The preview scenes first build the
 * dev track, then start a behaviour that writes sample values into the models and opens the panel
 * by name.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun.Content;

/// <summary>
/// The templates of the end-of-run panels "UI/Panel/GameWinsPanel" and "UI/Panel/GameOverPanel",
/// the item pictures they show, and development scenes that open them over the dev track.
/// </summary>
public static class WinLosePanels
{
    public const string PreviewWin = "Preview Win Panel";
    public const string PreviewWinItem = "Preview Win Panel Item";
    public const string PreviewWinDevil = "Preview Win Panel Devil";
    public const string PreviewLose = "Preview Lose Panel";

    static readonly Color Ink = Color.FromBytes(0x2B, 0x2D, 0x42);
    static readonly Color Gold = Color.FromBytes(0xFF, 0xC8, 0x3D);
    static readonly Color Green = Color.FromBytes(0x3D, 0xD1, 0x5B);
    static readonly Color Grey = Color.FromBytes(0x9A, 0xA3, 0xB5);
    static readonly Color Soft = Color.FromBytes(0x8A, 0x8F, 0xA8);
    /// <summary>
    /// Used for the lose headline only; the tinted devil coin and its horns carry their own reds in
    /// Coins.
    /// </summary>
    static readonly Color DevilRed = Color.FromBytes(0xE0, 0x3A, 0x3A);

    // Multiplier zones of the dial, left to right; the angles are where each zone ends.
    static readonly (string label, float endAngle, Color color)[] DialZones =
    {
        ("X5", 50f, Color.FromBytes(0xFF, 0x4D, 0x6D)),
        ("X4", 100f, Color.FromBytes(0xFF, 0x9F, 0x1C)),
        ("X3", 155f, Color.FromBytes(0x8E, 0x6C, 0xFF)),
        ("X2", 180f, Color.FromBytes(0x3C, 0xB8, 0xFF)),
    };

    /// <summary>
    /// Registration stores delegates and builds nothing itself. The asset paths are put together
    /// from the PanelName members, so renaming a member also changes the path under which its panel
    /// is found.
    /// </summary>
    [ContentRegistrar(Order = 50)]
    static void Register(Runtime rt)
    {
        rt.Assets.Register("UI/Panel/" + PanelName.GameWinsPanel, BuildWinPanel);
        rt.Assets.Register("UI/Panel/" + PanelName.GameOverPanel, BuildLosePanel);
        // Pictures of the collectible items, unless the items' own content brings them.
        for (int i = 0; i < 4; i++)
        {
            if (!rt.Assets.Has("Sprite/Angel_" + i)) rt.Assets.Register("Sprite/Angel_" + i, () => UiSprites.Icon("wing"));
            if (!rt.Assets.Has("Sprite/Devil_" + i)) rt.Assets.Register("Sprite/Devil_" + i, () => UiSprites.Icon("horn"));
        }
        // The track has to exist before the panel is opened over it, hence DevScene.Build first.
        // The three win scenes differ only in their numbers: the item scene raises the bar value
        // from 20 to 95, and the devil scene lowers the score from 72 to 18.
        rt.Scenes.Register(PreviewWin, s => { DevScene.Build(s); Preview(PanelName.GameWinsPanel, 20f, 72); });
        rt.Scenes.Register(PreviewWinItem, s => { DevScene.Build(s); Preview(PanelName.GameWinsPanel, 95f, 72); });
        rt.Scenes.Register(PreviewWinDevil, s => { DevScene.Build(s); Preview(PanelName.GameWinsPanel, 20f, 18); });
        rt.Scenes.Register(PreviewLose, s => { DevScene.Build(s); Preview(PanelName.GameOverPanel, 0f, 50); });
    }


    /// <summary>
    /// Common start of both panels: a template object whose rectangle stretches over its parent.
    /// The RectTransform is added before any child, because the children are anchored against it.
    /// </summary>
    static GameObject PanelRoot(string name)
    {
        var root = GameObject.CreateTemplate(name);
        root.AddComponent<RectTransform>().Stretch();
        return root;
    }

    /// <summary>A dimmed screen with a soft light behind the headline; it also keeps taps off the world.</summary>
    static void Backdrop(Transform root, Color dim, Color glow)
    {
        // Of the two images only this one is left without NoHit, which is what makes it catch the
        // taps; the glow lets them through. Call Backdrop before adding other children, since
        // later siblings are drawn over earlier ones and a late dim would cover the panel.
        var back = Ui.Image("Dim", root, dim);
        // Negative insets push each edge 400 units past the root, so no bright border shows if the
        // visible area is larger than the root's rectangle.
        back.rectTransform.Stretch(-400, -400, -400, -400);
        var light = Ui.Image("Glow", root, glow, UiSprites.SoftShadow(300, 120)).NoHit();
        light.rectTransform.At(0, 640, 1300, 900);
    }

    // ---- win panel ----

    static GameObject BuildWinPanel()
    {
        // The name comes from the same enum member as the asset path, which keeps the two in step.
        var root = PanelRoot(PanelName.GameWinsPanel.ToString());
        var panel = root.AddComponent<GameWinsPanel>();
        // Marks the panel as a pop-up; the lose panel uses the same type.
        panel.panelType = PanelType.Pop;
        var t = root.transform;
        Backdrop(t, new Color(0.04f, 0.06f, 0.18f, 0.74f), new Color(1f, 0.85f, 0.45f, 0.32f));

        // Three stars in a shallow arc, mirrored around the centre. For i = -1 the star sits at x
        // -190, y 815, is 140 wide and turned by +14 degrees; i = 0 gives an upright one of 190 at
        // y 850; i = 1 mirrors the first with x 190 and -14 degrees.
        for (int i = -1; i <= 1; i++)
        {
            float size = i == 0 ? 190 : 140;
            var star = Ui.Image("Star", t, Gold, UiSprites.Icon("star")).NoHit();
            star.rectTransform.At(i * 190, i == 0 ? 850 : 815, size, size);
            star.transform.rotation = Quat.Euler(0, 0, -i * 14);
            star.WithShadow(new Color(0.7f, 0.35f, 0, 0.7f), new Vector2(0, -8));
        }
        var headline = Ui.Text("YouWinText", t, "YOU SAVED HIM", 112, Color.green, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(1040, 170)).NoHit();
        headline.rectTransform.At(0, 660, 1040, 170);
        // The panel holds a reference to this text, so its wording can change after building. Best
        // fit lets a longer line shrink from 112 down to 60 instead of overflowing the 1040 wide
        // box.
        headline.resizeTextForBestFit = true; headline.resizeTextMinSize = 60; headline.resizeTextMaxSize = 112;
        headline.WithOutline(Color.FromBytes(0x12, 0x14, 0x2A), 7).WithShadow(new Color(0, 0, 0, 0.45f), new Vector2(0, -10));
        panel.youWinText = headline;

        // Both phases are built here and both are left active, filling the same area. Which one is
        // seen is up to the code that holds getFillBase and getCoinBase.
        BuildItemPhase(t, panel);
        BuildPayoutPhase(t, panel);
        return root;
    }

    /// <summary>
    /// Builds the item reveal and returns nothing: its results are the nodes hung under the panel
    /// and the references written into the panel's fields. Everything sits below one base node, so
    /// toggling getFillBase shows or hides the card and its buttons together.
    /// </summary>
    static void BuildItemPhase(Transform t, GameWinsPanel panel)
    {
        var fillBase = Ui.Node("GetFillBase", t).At(0, 0, 1080, 1920);
        panel.getFillBase = fillBase.gameObject;
        var card = Ui.Panel("Card", fillBase.transform, Color.white, new Vector2(860, 800), 64, 0.3f);
        card.rectTransform.At(0, 110, 860, 800);
        var ribbon = Ui.Image("Ribbon", card.transform, Color.FromBytes(0x8E, 0x6C, 0xFF), UiSprites.RoundedRect(48)).NoHit();
        // Anchored to the middle of the card's top edge with a centred pivot, so half of the
        // ribbon's 120 units stand above the card and half lie on it. The other ribbons use the
        // same placement.
        ribbon.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(620, 120), new Vector2(0.5f, 0.5f));
        ribbon.WithSoftShadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -8), 16, 48);
        var title = Ui.Text("Title", ribbon.transform, "NEW WINGS", 70, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold).NoHit();
        title.rectTransform.Stretch(0, 6, 0, 0);
        title.WithShadow(new Color(0.3f, 0.15f, 0.6f, 0.6f), new Vector2(0, -5));

        // The two halves of the item, revealed from the bottom as the bar grows.
        var frame = Ui.Image("Frame", card.transform, Color.FromBytes(0xEE, 0xF0, 0xF6), UiSprites.RoundedRect(48)).NoHit();
        frame.rectTransform.At(0, 60, 700, 420);
        var heaven = Ui.Image("Heaven", frame.transform, Color.FromBytes(0x6F, 0xBE, 0xFF), UiSprites.RoundedRect(40)).NoHit();
        // Each half is anchored to 50% of the 700 by 420 frame, then made 30 smaller both ways:
        // 350 x 420 becomes 320 x 390. The 4 unit shift on the next line moves it toward the
        // middle, and the right half mirrors it. That leaves 19 units at the outer edges and 22
        // between the halves.
        heaven.rectTransform.Set(new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-30, -30));
        heaven.rectTransform.anchoredPosition = new Vector2(4, 0);
        var hell = Ui.Image("Hell", frame.transform, Color.FromBytes(0xFF, 0xC9, 0xC2), UiSprites.RoundedRect(40)).NoHit();
        hell.rectTransform.Set(new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-30, -30));
        hell.rectTransform.anchoredPosition = new Vector2(-4, 0);
        var angel = Ui.Image("AngelImage", heaven.transform, Color.white, UiSprites.Icon("wing")).NoHit();
        angel.rectTransform.Stretch(40, 40, 40, 40);
        // The picture's rectangle is taller than it is wide, so without this a square item picture
        // would be stretched.
        angel.preserveAspect = true;
        angel.WithShadow(new Color(0.1f, 0.3f, 0.7f, 0.6f), new Vector2(0, -8));
        var devil = Ui.Image("DevilImage", hell.transform, Color.white, UiSprites.Icon("horn")).NoHit();   // the item pictures bring their own colours
        devil.rectTransform.Stretch(40, 40, 40, 40);
        devil.preserveAspect = true;
        devil.WithShadow(new Color(0.45f, 0.05f, 0.05f, 0.6f), new Vector2(0, -8));
        panel.angelImage = angel;
        panel.devilImage = devil;
        // Made after both halves and under the same frame, so it is drawn over them. It covers the
        // part of the item that is not yet earned, which means its fill runs opposite to the
        // progress.
        var veil = Ui.Image("FillImage", frame.transform, new Color(0.16f, 0.18f, 0.3f, 0.82f), UiSprites.RoundedRect(48)).NoHit();
        veil.rectTransform.Stretch();
        veil.type = ImageType.Filled;
        veil.fillMethod = FillMethod.Vertical;
        // With the fill fixed at the top, a smaller amount pulls the lower edge of the veil upward
        // and uncovers the item from below.
        veil.fillOrigin = 1;          // hangs from the top
        veil.fillKeepsShape = true;
        // Has to agree with the number shown underneath: covered 0.45 means uncovered 1 - 0.45 =
        // 0.55, the "55.0%" of the text. Both are only starting values; the panel gets references
        // to the veil and the text.
        veil.fillAmount = 0.45f;
        panel.fillImage = veil;

        var percent = Ui.Text("FillNumberText", card.transform, "55.0%", 110, Gold, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(600, 150)).NoHit();
        percent.rectTransform.At(0, -265, 600, 150);
        percent.WithOutline(Color.FromBytes(0xB8, 0x6E, 0x00), 5).WithShadow(new Color(0, 0, 0, 0.2f), new Vector2(0, -6));
        panel.fillNumberText = percent;

        // The plain and the video claim button are given exactly the same rectangle, as
        // alternatives for one slot. Neither is hidden here. If you move or resize one, do the
        // same to the other, or the button will jump when they are swapped.
        panel.getFillNoADButton = Ui.Button("GetFillNoADButton", fillBase.transform, "CLAIM", Green, new Vector2(600, 170), 72);
        panel.getFillNoADButton.GetComponent<RectTransform>()!.At(0, -450, 600, 170);
        // The label is discarded because the panel keeps no reference to this caption, unlike the
        // payout's video button.
        panel.getFillADButton = VideoButton("GetFillADButton", fillBase.transform, "CLAIM", new Vector2(600, 170), 72, out _);
        panel.getFillADButton.GetComponent<RectTransform>()!.At(0, -450, 600, 170);
        panel.noShanksButton = Ui.Button("NoShanksButton", fillBase.transform, "NO, THANKS", Grey, new Vector2(400, 110), 46);
        panel.noShanksButton.GetComponent<RectTransform>()!.At(0, -640, 400, 110);
    }

    /// <summary>
    /// Builds the payout in the same way as the item phase, under getCoinBase. Coins appear in two
    /// places, on the reward row and on the plain button, so the coin fields are lists: each place
    /// adds one angel and one devil coin, and equal indices belong to the same place.
    /// </summary>
    static void BuildPayoutPhase(Transform t, GameWinsPanel panel)
    {
        var coinBase = Ui.Node("GetCoinBase", t).At(0, 0, 1080, 1920);
        panel.getCoinBase = coinBase.gameObject;
        var card = Ui.Panel("Card", coinBase.transform, Color.white, new Vector2(900, 820), 64, 0.3f);
        card.rectTransform.At(0, 120, 900, 820);
        var ribbon = Ui.Image("Ribbon", card.transform, Color.FromBytes(0xFF, 0x6B, 0x8B), UiSprites.RoundedRect(48)).NoHit();
        ribbon.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(620, 120), new Vector2(0.5f, 0.5f));
        ribbon.WithSoftShadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -8), 16, 48);
        var title = Ui.Text("Title", ribbon.transform, "LUCKY BONUS", 66, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold).NoHit();
        title.rectTransform.Stretch(0, 6, 0, 0);
        title.WithShadow(new Color(0.55f, 0.1f, 0.25f, 0.5f), new Vector2(0, -5));

        // The zones end at 50, 100, 155 and 180 degrees, so they span 50, 50, 55 and 25 degrees.
        // The panel keeps only the returned pointer, not the zones, so code that turns a pointer
        // angle into a multiplier must use the same limits as DialZones.
        panel.pointerImage = PanelKit.BuildDial(card.transform, DialZones, new PanelKit.DialStyle(330f, -60f, 0.78f, 52, 44, 120f, 30f, 44f, 90f), Ink, Gold);

        // The payout under the dial: the coin of the side and the multiplied amount.
        var row = Ui.Node("Reward", card.transform).At(0, -240, 700, 150);
        var (angelCoin, devilCoin) = Coins(row.transform, new Vector2(-150, 0), 130);
        panel.angeCoinImage.Add(angelCoin);
        panel.devilCoinImage.Add(devilCoin);
        var reward = Ui.Text("RewardCoinCountText", row.transform, "0", 110, Ink, TextAnchor.MiddleLeft, FontStyle.Bold, new Vector2(420, 150)).NoHit();
        // A pivot on the left edge keeps the start of the number fixed while it grows to the
        // right. The coin is 130 wide around x -150 and so ends at -85; the number begins at -70,
        // leaving a gap of 15.
        reward.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-70, 0), new Vector2(420, 150), new Vector2(0, 0.5f));
        reward.WithShadow(new Color(0, 0, 0, 0.15f), new Vector2(0, -6));
        panel.rewardCoinCountText = reward;

        // The video button's holder is what appears and disappears.
        var holder = Ui.Node("NextADScene", coinBase.transform).At(0, -440, 720, 200);
        var adButton = VideoButton("NextADSceneButton", holder.transform, "GET X5", new Vector2(720, 200), 84, out var label);
        // The button fills its holder, so size and position are set on the holder alone, and
        // hiding the holder hides the button with it.
        adButton.GetComponent<RectTransform>()!.Stretch();
        panel.nextADSceneButton = adButton;
        // The caption is kept so that its multiplier can be rewritten; "GET X5" is just the first
        // text.
        panel.get_X_NumberText = label;

        // Created without a caption because its face shows three things in a row: a word, a coin
        // and an amount. The unused standard label is switched off below and not removed, so a
        // search for it by name still finds it.
        var plain = Ui.Button("NextSceneButton", coinBase.transform, "", Color.FromBytes(0xF4, 0xF5, 0xFA), new Vector2(460, 120), 48, labelColor: Soft);
        plain.GetComponent<RectTransform>()!.At(0, -650, 460, 120);
        var face = plain.transform.Find("Face")!;
        face.Find("Label")!.gameObject.SetActive(false);
        var claim = Ui.Text("Claim", face, "CLAIM", 48, Soft, TextAnchor.MiddleRight, FontStyle.Bold, new Vector2(200, 80)).NoHit();
        // Pivoted on its right edge, the word ends at x -10 whatever its length. The 70 wide coin
        // around x 40 then covers 5 to 75, and the amount starts at 84 and grows to the right.
        claim.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-10, 0), new Vector2(200, 80), new Vector2(1, 0.5f));
        var (plainAngel, plainDevil) = Coins(face, new Vector2(40, 0), 70);
        panel.angeCoinImage.Add(plainAngel);
        panel.devilCoinImage.Add(plainDevil);
        var count = Ui.Text("CoinCountText", face, "0", 52, Ink, TextAnchor.MiddleLeft, FontStyle.Bold, new Vector2(180, 80)).NoHit();
        count.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(84, 0), new Vector2(180, 80), new Vector2(0, 0.5f));
        panel.coinCountText = count;
        panel.nextSceneButton = plain;
    }



    /// <summary>
    /// Makes the coins of both sides at one spot and returns them as a pair, with the angel coin
    /// visible and the devil coin switched off. Whoever changes the side has to toggle both,
    /// because two active coins would lie on top of each other.
    /// </summary>
    static (GameObject angel, GameObject devil) Coins(Transform parent, Vector2 pos, float size)
    {
        var angel = Ui.Image("AngelCoin", parent, Color.white, UiSprites.Icon("coin")).NoHit();
        angel.rectTransform.At(pos.X, pos.Y, size, size);
        angel.WithShadow(new Color(0, 0, 0, 0.2f), new Vector2(0, -5));
        var devil = Ui.Image("DevilCoin", parent, Color.FromBytes(0xFF, 0x70, 0x60), UiSprites.Icon("coin")).NoHit();
        devil.rectTransform.At(pos.X, pos.Y, size, size);
        devil.WithShadow(new Color(0, 0, 0, 0.2f), new Vector2(0, -5));
        // Child of the devil coin, so the horns appear and vanish with it. The inset scales with
        // the coin: at size 130 it is 33.8 on each side, which leaves 62.4 for the horns.
        var horns = Ui.Image("Horns", devil.transform, Color.FromBytes(0x8A, 0x10, 0x10), UiSprites.Icon("horn")).NoHit();
        horns.rectTransform.Stretch(size * 0.26f, size * 0.26f, size * 0.26f, size * 0.26f);
        horns.preserveAspect = true;
        devil.gameObject.SetActive(false);
        return (angel.gameObject, devil.gameObject);
    }

    /// <summary>A green button with a video badge on its left; <paramref name="label"/> is its text.</summary>
    static Button VideoButton(string name, Transform parent, string text, Vector2 size, int fontSize, out Text label)
    {
        // All measures of the badge follow from the button's height, so it keeps its proportions
        // at any size. For a height of 200 the badge is 140 across and centred 116 from the left
        // edge, covering 46 to 186, and the icon inside is inset by 28.
        var b = Ui.Button(name, parent, text, Green, size, fontSize);
        var face = b.transform.Find("Face")!;
        var badge = Ui.Image("Video Badge", face, Color.FromBytes(0x1F, 0x9E, 0x3C), UiSprites.Circle).NoHit();
        badge.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(size.Y * 0.58f, 4), new Vector2(size.Y * 0.7f, size.Y * 0.7f), new Vector2(0.5f, 0.5f));
        var icon = Ui.Image("Video", badge.transform, Color.white, UiSprites.Icon("video")).NoHit();
        icon.rectTransform.Stretch(size.Y * 0.14f, size.Y * 0.14f, size.Y * 0.14f, size.Y * 0.14f);
        icon.preserveAspect = true;
        // Relies on Ui.Button naming its children "Face" and "Label". The exclamation marks only
        // silence the compiler; with another name this would fail with a null reference while the
        // panel is being built.
        label = face.Find("Label")!.GetComponent<Text>()!;
        // Moves the start of the caption right by 0.9 of the height, 180 for a 200 high button, so
        // it is centred in the space beside the badge and not across the whole button.
        label.rectTransform.Stretch(size.Y * 0.9f, 0, 24, 0);
        return b;
    }

    // ---- lose panel ----

    static GameObject BuildLosePanel()
    {
        // Same scheme as the win panel but with a single phase. The retry button is the only child
        // handed to the panel; the other texts and pictures stay as built.
        var root = PanelRoot(PanelName.GameOverPanel.ToString());
        var panel = root.AddComponent<GameOverPanel>();
        panel.panelType = PanelType.Pop;
        var t = root.transform;
        Backdrop(t, new Color(0.12f, 0.03f, 0.08f, 0.76f), new Color(1f, 0.35f, 0.35f, 0.22f));

        var card = Ui.Panel("Card", t, Color.white, new Vector2(860, 900), 64, 0.3f);
        card.rectTransform.At(0, 120, 860, 900);
        var ribbon = Ui.Image("Ribbon", card.transform, Color.FromBytes(0x5A, 0x5F, 0x7A), UiSprites.RoundedRect(48)).NoHit();
        ribbon.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(620, 120), new Vector2(0.5f, 0.5f));
        ribbon.WithSoftShadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -8), 16, 48);
        var title = Ui.Text("Title", ribbon.transform, "LEVEL FAILED", 66, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold).NoHit();
        title.rectTransform.Stretch(0, 6, 0, 0);
        title.WithShadow(new Color(0, 0, 0, 0.35f), new Vector2(0, -5));

        var headline = Ui.Text("Oops", t, "OOPS!", 140, DevilRed, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(1000, 200)).NoHit();
        // The card's top edge is at 120 + 450 = 570 and its ribbon reaches 630, so this headline,
        // covering 660 to 860, stays clear of both.
        headline.rectTransform.At(0, 760, 1000, 200);
        headline.WithOutline(Color.FromBytes(0x12, 0x14, 0x2A), 7).WithShadow(new Color(0, 0, 0, 0.45f), new Vector2(0, -10));

        // A soul that slipped off the road: a broken halo over a grey heart.
        var glow = Ui.Image("Glow", card.transform, Color.FromBytes(0xEE, 0xF0, 0xF6), UiSprites.Circle).NoHit();
        glow.rectTransform.At(0, 90, 440, 440);
        var heart = Ui.Image("Heart", glow.transform, Color.FromBytes(0xC4, 0xC9, 0xD6), UiSprites.Icon("heart")).NoHit();
        // Insets of 90 + 90 across and 80 + 100 down leave a 260 by 260 square in the 440 circle,
        // 10 units off its vertical centre.
        heart.rectTransform.Stretch(90, 80, 90, 100);
        heart.preserveAspect = true;
        heart.WithShadow(new Color(0, 0, 0, 0.15f), new Vector2(0, -8));
        var halo = Ui.Image("Halo", glow.transform, Gold, UiSprites.Ring(0.22f)).NoHit();
        // Unequal sides squash the round ring into a flat ellipse, so it reads as a halo seen at
        // an angle; the shift and the tilt make it look knocked askew.
        halo.rectTransform.At(20, 190, 220, 70);
        halo.transform.rotation = Quat.Euler(0, 0, -18);
        var line = Ui.Text("Line", card.transform, "The soul fell off the road.\nGive it another chance!", 46, Soft, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(760, 150)).NoHit();
        line.rectTransform.At(0, -260, 760, 150);

        var retry = Ui.Button("ResetSceneButton", t, "TRY AGAIN", Color.FromBytes(0xFF, 0x9F, 0x1C), new Vector2(620, 180), 76);
        retry.GetComponent<RectTransform>()!.At(0, -470, 620, 180);
        panel.resetSceneButton = retry;
        return root;
    }

    // ---- previews ----

    /// <summary>Opens a panel over the dev track with a sample run of the first role (bound for heaven) and some coins earned.</summary>
    static void Preview(PanelName name, float barValue, int score)
    {
        // These two objects are created ahead of the preview behaviour, so they are already in the
        // scene when its Start opens the panel.
        new GameObject("AdController").AddComponent<AdController>();
        new GameObject("Analytics").AddComponent<InitAnalytics>();
        new GameObject("Preview").AddComponent<PanelPreview>().Set(name, barValue, score);
    }

    /// <summary>
    /// Carries the sample values from scene building to Start, where the panel is opened. Set must
    /// be called before Start runs, otherwise the fields still hold their defaults; Preview does so
    /// right after adding the component.
    /// </summary>
    sealed class PanelPreview : Behaviour
    {
        PanelName _name;
        float _bar;
        int _score;

        public void Set(PanelName name, float bar, int score) { _name = name; _bar = bar; _score = score; }

        protected override void Start()
        {
            // OpenUI is given only the panel's name, so the sample run has to travel through the
            // models. All values are therefore written before the last line opens the panel.
            var data = ModelManager.GetModel<GameDataModel>();
            data.LevelNnmber = 12;   // no rating prompt over the picture
            ModelManager.GetModel<PlayerModel>().InitFraction = _score;
            data.CoinCountMultiple = 2;
            // Set relative to the temporary counter, so the difference is 24 whatever that counter
            // holds; the devil coins get a difference of 17 in the same way.
            data._angelCoin = data._tempAngelCoin + 24;
            data._devilCoin = data._tempDevilCoin + 17;
            data.angelAndDevilData.progressNumber = _bar;
            UIManager.Instance.OpenUI(_name);
        }
    }
}
