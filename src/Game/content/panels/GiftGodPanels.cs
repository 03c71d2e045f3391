/*
 * Builds two pop-up panels in code and registers them under paths made from their PanelName, next
 * to three scenes that open them with set data. Both builders follow the same path: PanelRoot
 * makes a stretched template, the panel component is added, Backdrop goes in first so that it lies
 * behind, then a card with a Ribbon, and the controls are stored in the component's fields. The
 * gift panel carries two alternative pictures and a dial; the goddess panel carries a two-faced
 * button and an Animator that scales its "Body" node by name. For a preview, values are saved
 * first, then the panel is opened, then the gift box's side is sent as a message.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun.Content;

/// <summary>
/// The templates of the gift-box panel "UI/Panel/GiftBoxPanel" and the goddess panel
/// "UI/Panel/TriggerGodPanel", and development scenes that open them over the dev track.
/// </summary>
public static class GiftGodPanels
{
    public const string PreviewGift = "Preview Gift Box Panel";
    public const string PreviewGiftDevil = "Preview Gift Box Panel Devil";
    public const string PreviewGoddess = "Preview Goddess Panel";

    static readonly Color Ink = Color.FromBytes(0x2B, 0x2D, 0x42);
    static readonly Color Gold = Color.FromBytes(0xFF, 0xC8, 0x3D);
    static readonly Color Green = Color.FromBytes(0x3D, 0xD1, 0x5B);
    static readonly Color Grey = Color.FromBytes(0x9A, 0xA3, 0xB5);
    static readonly Color DevilRed = Color.FromBytes(0xE0, 0x3A, 0x3A);

    // Zones of the dial, left to right; the angles are where each zone ends.
    static readonly (string label, float endAngle, Color color)[] DialZones =
    {
        ("X2", 50f, Color.FromBytes(0xFF, 0x4D, 0x6D)),
        ("X1.8", 100f, Color.FromBytes(0xFF, 0x9F, 0x1C)),
        ("X1.5", 155f, Color.FromBytes(0x8E, 0x6C, 0xFF)),
        ("X1.2", 180f, Color.FromBytes(0x3C, 0xB8, 0xFF)),
    };

    /// <summary>
    /// Paths come from the enum's member names, so renaming a member also changes the path under
    /// which its panel is registered. Each scene builds the dev track before adding the preview
    /// objects.
    /// </summary>
    [ContentRegistrar(Order = 50)]
    static void Register(Runtime rt)
    {
        rt.Assets.Register("UI/Panel/" + PanelName.GiftBoxPanel, BuildGiftPanel);
        rt.Assets.Register("UI/Panel/" + PanelName.TriggerGodPanel, BuildGoddessPanel);
        rt.Scenes.Register(PreviewGift, s => { DevScene.Build(s); Preview(PanelName.GiftBoxPanel, true, 72); });
        rt.Scenes.Register(PreviewGiftDevil, s => { DevScene.Build(s); Preview(PanelName.GiftBoxPanel, false, 30); });
        rt.Scenes.Register(PreviewGoddess, s => { DevScene.Build(s); Preview(PanelName.TriggerGodPanel, true, 72); });
    }


    static GameObject PanelRoot(string name)
    {
        var root = GameObject.CreateTemplate(name);
        root.AddComponent<RectTransform>().Stretch();
        return root;
    }

    /// <summary>A dimmed screen that also keeps taps off the world.</summary>
    static void Backdrop(Transform root, Color dim)
    {
        // Negative insets push the image 400 units past its parent on every side, so the edges
        // stay out of view when the screen is larger than the panel. Unlike the decorations it has
        // no NoHit call, which lets it catch taps.
        var back = Ui.Image("Dim", root, dim);
        back.rectTransform.Stretch(-400, -400, -400, -400);
    }

    static void Ribbon(Transform card, string text, Color color)
    {
        var ribbon = Ui.Image("Ribbon", card, color, UiSprites.RoundedRect(48)).NoHit();
        // Anchored to the card's top edge and pivoted at its own centre, so half of the ribbon's
        // 120 stands above the card and half overlaps it.
        ribbon.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(620, 120), new Vector2(0.5f, 0.5f));
        ribbon.WithSoftShadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -8), 16, 48);
        var title = Ui.Text("Title", ribbon.transform, text, 66, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold).NoHit();
        title.rectTransform.Stretch(0, 6, 0, 0);
        title.WithShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -5));
    }

    // ---- gift box panel ----

    static GameObject BuildGiftPanel()
    {
        var root = PanelRoot(PanelName.GiftBoxPanel.ToString());
        var panel = root.AddComponent<GiftBoxPanel>();
        panel.panelType = PanelType.Pop;
        var t = root.transform;
        Backdrop(t, new Color(0.04f, 0.06f, 0.18f, 0.72f));

        var card = Ui.Panel("BaseImage", t, Color.white, new Vector2(900, 1180), 64, 0.3f);
        card.rectTransform.At(0, 170, 900, 1180);
        panel.baseImage = card;
        // Index 0 holds the pale blue and index 1 the pale red; code that picks a tint by index
        // depends on this order.
        panel.colors.Add(Color.FromBytes(0xD8, 0xEE, 0xFF));
        panel.colors.Add(Color.FromBytes(0xFF, 0xD6, 0xD0));
        Ribbon(card.transform, "GIFT BOX", Color.FromBytes(0xFF, 0x6B, 0x8B));

        // Both pictures sit at the same spot on the card, so only one may be active at a time. The
        // template starts with the angel's; a switch has to turn one off as well as the other on.
        panel.AngelImage = GiftPicture("AngelImage", card.transform, Color.white, Gold, "wing", Color.FromBytes(0x6F, 0xBE, 0xFF));
        panel.DevilImage = GiftPicture("DevilImage", card.transform, Color.FromBytes(0x5A, 0x1A, 0x2A), DevilRed, "horn", Color.FromBytes(0xFF, 0x70, 0x60));
        panel.DevilImage.SetActive(false);

        // The zones are given by end angle, so a width is the difference from the zone before:
        // X1.5 runs from 100 to 155, which is 55, and X1.2 from 155 to 180, only 25. The ends must
        // keep rising, or a zone would have no width.
        panel.pointerImage = PanelKit.BuildDial(card.transform, DialZones, new PanelKit.DialStyle(300f, -240f, 0.76f, 44, 34, 130f, 28f, 40f, 84f), Ink, Gold);

        var row = Ui.Node("Reward", card.transform).At(0, -470, 700, 150);
        var coin = Ui.Image("Coin", row.transform, Color.white, UiSprites.Icon("coin")).NoHit();
        coin.rectTransform.At(-150, 0, 130, 130);
        coin.WithShadow(new Color(0, 0, 0, 0.2f), new Vector2(0, -5));
        var count = Ui.Text("ShowCoinCountText", row.transform, "0", 110, Ink, TextAnchor.MiddleLeft, FontStyle.Bold, new Vector2(420, 150)).NoHit();
        // Pivoted at its left middle, so the number grows to the right from x -70 and never
        // towards the coin, whose right edge is at -85. The 420 width ends at 350, the row's own
        // right edge.
        count.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-70, 0), new Vector2(420, 150), new Vector2(0, 0.5f));
        count.WithShadow(new Color(0, 0, 0, 0.15f), new Vector2(0, -6));
        panel.showCoinCountText = count;

        // The collect button: a plain "COLLECT" while the kind's box is free, a video badge after.
        var get = PanelKit.CollectButton("GetADButton", t, Green, -560, 190, 130, 26);
        panel.getADButton = get;

        // Parented to the root like the collect button, not to the card, so its position counts
        // from the screen's centre. The card ends at y -420, well above it.
        var no = Ui.Button("NoThanksButton", t, "NO, THANKS", Grey, new Vector2(400, 110), 46);
        no.GetComponent<RectTransform>()!.At(0, -760, 400, 110);
        panel.noThanksButton = no;
        return root;
    }

    /// <summary>A wrapped present with a bow and the side's emblem on its front.</summary>
    static GameObject GiftPicture(string name, Transform parent, Color box, Color ribbon, string emblem, Color emblemColor)
    {
        // The parts stack up from the node's bottom edge: the box reaches 180, the lid covers 170
        // to 230 and so overlaps it by 10, and the band is 230 tall to end flush with the lid's
        // top. A change to one height needs the others adjusted.
        var node = Ui.Node(name, parent).At(0, 370, 300, 280).transform;
        var body = Ui.Image("Box", node, box, UiSprites.RoundedRect(24)).NoHit();
        body.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(240, 180), new Vector2(0.5f, 0));
        body.WithSoftShadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -8), 14, 24);
        body.WithOutline(Ink.WithAlpha(0.25f), 3);
        var lid = Ui.Image("Lid", node, box, UiSprites.RoundedRect(20)).NoHit();
        lid.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(280, 60), new Vector2(0.5f, 0));
        lid.WithOutline(Ink.WithAlpha(0.25f), 3);
        var band = Ui.Image("Band", node, ribbon, UiSprites.RoundedRect(8)).NoHit();
        band.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(44, 230), new Vector2(0.5f, 0));
        // Runs for -1 and 1 only. The loops are 86 wide and centred at -42 and 42, so they just
        // meet in the middle, and the sign turns the tilt round to make them mirror images.
        for (int side = -1; side <= 1; side += 2)
        {
            var loop = Ui.Image("Bow", node, ribbon, UiSprites.Ring(0.34f)).NoHit();
            loop.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(side * 42, 236), new Vector2(86, 56), new Vector2(0.5f, 0));
            loop.transform.rotation = Quat.Euler(0, 0, side * -20);
        }
        var mark = Ui.Image("Emblem", body.transform, emblemColor, UiSprites.Icon(emblem)).NoHit();
        mark.rectTransform.At(-70, -10, 80, 80);
        mark.preserveAspect = true;
        var mark2 = Ui.Image("Emblem", body.transform, emblemColor, UiSprites.Icon(emblem)).NoHit();
        mark2.rectTransform.At(70, -10, 80, 80);
        mark2.preserveAspect = true;
        // A negative x scale mirrors the second emblem, so one icon serves as a left and right
        // pair. At -70 and 70 with a width of 80 they leave the 44 wide band free.
        mark2.transform.localScale = new Vector3(-1, 1, 1);
        return node.gameObject;
    }



    // ---- goddess panel ----

    static GameObject BuildGoddessPanel()
    {
        var root = PanelRoot(PanelName.TriggerGodPanel.ToString());
        var panel = root.AddComponent<TriggerGodPanel>();
        panel.panelType = PanelType.Pop;
        var t = root.transform;
        Backdrop(t, new Color(0.05f, 0.04f, 0.16f, 0.55f));

        // The card and both buttons hang under this node because the animation clips look it up by
        // the name "Body" and scale it. The backdrop stays outside, so the dimming keeps its full
        // size while the question grows or shrinks.
        var body = Ui.Node("Body", t).At(0, 0, 1080, 1920);
        var card = Ui.Panel("Card", body.transform, Color.white, new Vector2(900, 620), 64, 0.3f);
        card.rectTransform.At(0, 260, 900, 620);
        Ribbon(card.transform, "GODDESS", Color.FromBytes(0xB0, 0x7C, 0xFF));

        // Her halo and a soft light behind the question.
        var glow = Ui.Image("Glow", card.transform, Color.FromBytes(0xFF, 0xF4, 0xD6), UiSprites.Circle).NoHit();
        glow.rectTransform.At(0, 140, 220, 220);
        var halo = Ui.Image("Halo", glow.transform, Gold, UiSprites.Ring(0.2f)).NoHit();
        // Drawing the round ring at 170 by 60 flattens it into an ellipse.
        halo.rectTransform.At(0, 40, 170, 60);
        var star = Ui.Image("Star", glow.transform, Gold, UiSprites.Icon("star")).NoHit();
        star.rectTransform.At(0, -20, 110, 110);

        var text = Ui.Text("ShowText", card.transform, "", 52, Ink, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(860, 200)).NoHit();
        text.rectTransform.At(0, -130, 860, 200);
        panel.showText = text;

        // The accept button has two faces: child 0 without the video badge, child 1 with it.
        var ad = Ui.Image("AdButton", body.transform, new Color(1, 1, 1, 0), null, new Vector2(640, 180));
        ad.rectTransform.At(0, -210, 640, 180);
        var adButton = ad.gameObject.AddComponent<Button>();
        adButton.targetGraphic = ad;
        // The plain face must be created first, since the order of these two calls fixes the child
        // indices. It starts hidden, so the template shows the video face.
        AcceptFace("Plain", ad.transform, false).gameObject.SetActive(false);
        AcceptFace("Video", ad.transform, true);
        panel.adButton = adButton;

        var no = Ui.Button("NoButton", body.transform, "NO", Grey, new Vector2(400, 110), 50);
        no.GetComponent<RectTransform>()!.At(0, -420, 400, 110);
        panel.noButton = no;

        var ani = root.AddComponent<Animator>();
        ani.runtimeAnimatorController = GoddessController();
        panel.ani = ani;
        return root;
    }

    /// <summary>
    /// Builds one look of the accept button: a dark lip filling the node and a brighter face raised
    /// 12 from the bottom, so the lip shows as a thick lower edge.
    /// </summary>
    static RectTransform AcceptFace(string name, Transform parent, bool video)
    {
        var node = Ui.Node(name, parent);
        node.Stretch();
        var n = node.transform;
        var lip = Ui.Image("Lip", n, Color.FromBytes(0x2A, 0x92, 0x40), UiSprites.RoundedRect(44)).NoHit();
        lip.rectTransform.Stretch();
        lip.WithSoftShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -10), 18, 44);
        var face = Ui.Image("Face", lip.transform, Green, UiSprites.RoundedRect(44)).NoHit();
        face.rectTransform.Stretch(0, 12, 0, 0);
        var label = Ui.Text("Label", face.transform, "YES", 80, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold).NoHit();
        // With the badge, the insets of 150 on the left and 20 on the right move the caption's
        // centre 65 to the right, to make room for the circle that covers x 42 to 166. Without it,
        // equal insets keep the caption centred.
        label.rectTransform.Stretch(video ? 150 : 20, 0, 20, 0);
        label.WithShadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -4));
        if (video)
        {
            var badge = Ui.Image("Video Badge", face.transform, Color.FromBytes(0x1F, 0x9E, 0x3C), UiSprites.Circle).NoHit();
            badge.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(104, 4), new Vector2(124, 124), new Vector2(0.5f, 0.5f));
            var icon = Ui.Image("Video", badge.transform, Color.white, UiSprites.Icon("video")).NoHit();
            icon.rectTransform.Stretch(24, 24, 24, 24);
            icon.preserveAspect = true;
        }
        return node;
    }

    /// <summary>"Show" drops the question in from above; "Hide" lifts it away.</summary>
    static AnimatorController GoddessController()
    {
        // Both moving clips change only the scale of "Body". "Show" grows it from 0.6 past full
        // size to 1.06 at 0.25 s and settles at 1 by 0.4 s. "Hide" ends at 0.6 and deactivates
        // nothing, so closing the panel is left to its caller. State names are what callers play
        // by.
        var c = new AnimatorController("Goddess Panel");
        c.AddState(new AnimationClip("Idle", 1f, true));
        c.AddState(new AnimationClip("Show", 0.4f, false)
            .AddScale("Body", KeyInterpolation.Smooth, (0, new Vector3(0.6f)), (0.25f, new Vector3(1.06f)), (0.4f, Vector3.One)));
        c.AddState(new AnimationClip("Hide", 0.25f, false)
            .AddScale("Body", KeyInterpolation.Smooth, (0, Vector3.One), (0.25f, new Vector3(0.6f))));
        return c;
    }

    // ---- previews ----

    /// <summary>Opens a panel over the dev track with a saved balance of 100 angel and 40 devil coins.</summary>
    static void Preview(PanelName name, bool angelBox, int score)
    {
        // The ad controller is created before the object that opens the panel. Set has to run
        // before that object's Start, which reads the three stored values.
        new GameObject("AdController").AddComponent<AdController>();
        new GameObject("Preview").AddComponent<PanelPreview>().Set(name, angelBox, score);
    }

    sealed class PanelPreview : Behaviour
    {
        PanelName _name;
        bool _angel;
        int _score;

        public void Set(PanelName name, bool angel, int score) { _name = name; _angel = angel; _score = score; }

        protected override void Start()
        {
            // The saved values and the score go in before OpenUI, so the panel can read them as it
            // opens. These writes replace the coin counts already stored in the preferences.
            PlayerPrefs.SetInt(PrefKeys.AngelCoin, 100);
            PlayerPrefs.SetInt(PrefKeys.DevilCoin, 40);
            PlayerPrefs.SetInt(PrefKeys.D_GiftBoxPanel, 1);
            ModelManager.GetModel<PlayerModel>().InitFraction = _score;
            UIManager.Instance.OpenUI(_name);
            // Sent after OpenUI so that the panel exists to receive it. Only the gift box uses the
            // side flag; the goddess preview passes one that is never read.
            if (_name == PanelName.GiftBoxPanel) MsgManager.Invoke(MsgManagerType.ShowGiftBoxPanelType, _angel);
        }
    }
}
