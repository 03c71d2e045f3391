/*
 * Builds two UI panels in code, the build-scene panel and the not-enough-coins popup, and
 * registers a factory for each. Each factory makes a stretched root, adds the panel component,
 * creates the controls and stores them in the component's fields, through which the panel's own
 * code reaches them. Small helpers make the scene buttons, the purchase-button models, the coin
 * pictures and the guidance markers. Markers start hidden, and GuideBob animates them while they
 * are enabled.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun.Content;

/// <summary>
/// The templates of the build panel "UI/Panel/BuildScenePanel" (home and other-scene buttons, the
/// guidance overlay and the three purchase-button models) and of the not-enough-coins panel
/// "UI/Panel/BuildCoinNotPanel".
/// </summary>
public static class BuildPanels
{
    static readonly Color Ink = Color.FromBytes(0x2B, 0x2D, 0x42);
    static readonly Color Gold = Color.FromBytes(0xFF, 0xC8, 0x3D);
    static readonly Color Green = Color.FromBytes(0x3D, 0xD1, 0x5B);
    static readonly Color Grey = Color.FromBytes(0x8E, 0x95, 0xA8);
    static readonly Color HeavenBlue = Color.FromBytes(0x4F, 0xA8, 0xFF);
    static readonly Color HellRed = Color.FromBytes(0xD8, 0x32, 0x2E);

    [ContentRegistrar(Order = 50)]
    static void Register(Runtime rt)
    {
        // The panel's enum name supplies both the asset path and, through PanelRoot, the root
        // object's name, so renaming the enum member changes both together. The methods are passed
        // uncalled; no panel is built during registration.
        rt.Assets.Register("UI/Panel/" + PanelName.BuildScenePanel, BuildScenePanelTemplate);
        rt.Assets.Register("UI/Panel/" + PanelName.BuildCoinNotPanel, BuildCoinNotPanelTemplate);
    }

    /// <summary>
    /// The RectTransform is added first and stretched over the parent, because the children are
    /// anchored to the edges and corners of this rectangle.
    /// </summary>
    static GameObject PanelRoot(string name)
    {
        var root = GameObject.CreateTemplate(name);
        root.AddComponent<RectTransform>().Stretch();
        return root;
    }

    // ---- build panel ----

    static GameObject BuildScenePanelTemplate()
    {
        var root = PanelRoot(PanelName.BuildScenePanel.ToString());
        var panel = root.AddComponent<BuildScenePanel>();
        panel.panelType = PanelType.Normal;
        var t = root.transform;

        var home = Ui.IconButton("HomeButton", t, "home", Gold, 190, iconColor: Ink);
        // Anchored to the bottom left corner with a centred pivot: the button's centre is 150
        // right and 170 up, which leaves 55 units free at the left and 75 below.
        home.rectTransform.Place(new Vector2(0, 0), new Vector2(150, 170), new Vector2(190, 190), new Vector2(0.5f, 0.5f));
        home.GetComponent<Image>()!.WithOutline(Color.white, 6);
        // The marker is 150 high, so at 190 above the centre its lower edge is at 115. The
        // button's top is at 95, which leaves a gap of 20.
        Marker(home.transform, new Vector2(0, 190));
        panel.homeButton = home;

        // Both scene buttons get the same fixed place in SceneButton, so they fit the layout only
        // when one of them shows at a time.
        panel.To_HELL_Button = SceneButton("To_HELL_Button", t, "HELL", "horn", HellRed, Color.FromBytes(0x3A, 0x08, 0x0C));
        panel.To_HEAVEN_Button = SceneButton("To_HEAVEN_Button", t, "HEAVEN", "wing", HeavenBlue, Color.white);

        var hint = Ui.Text("CoinNotEnough", t, "", 40, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(700, 70)).NoHit();
        hint.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(700, 70), new Vector2(0.5f, 0.5f));
        hint.WithShadow(new Color(0, 0, 0, 0.4f), new Vector2(0, -4));
        // Starts hidden and with empty text; the panel reaches it through the field to fill it and
        // show it.
        hint.gameObject.SetActive(false);
        panel.CoinNotEnough = hint;

        // The three models all sit at the same point and start inactive. They serve as patterns to
        // copy from, not as controls of this panel.
        panel.coinBuildButton = CoinButtonModel(t);
        panel.adBuildButton = AdButtonModel(t);
        panel.lockBuildButton = LockButtonModel(t);

        // The guidance dims everything and swallows taps; the guided control is lifted above it.
        var overlay = Ui.Image("XSYD", t, new Color(0.02f, 0.03f, 0.1f, 0.66f));
        // Negative insets push the overlay 400 units past each edge, so the area around the
        // panel's rectangle is dimmed too. It is created last and so draws above the controls made
        // before it; a control added after it would not be covered.
        overlay.rectTransform.Stretch(-400, -400, -400, -400);
        overlay.gameObject.SetActive(false);
        panel.XSYD = overlay.gameObject;
        return root;
    }

    /// <summary>The button to the other build scene, bottom right: the side's emblem and its name.</summary>
    static Button SceneButton(string name, Transform parent, string label, string icon, Color color, Color iconColor)
    {
        var b = Ui.Button(name, parent, label, color, new Vector2(420, 170), 60);
        b.rectTransform.Place(new Vector2(1, 0), new Vector2(-250, 170), new Vector2(420, 170), new Vector2(0.5f, 0.5f));
        // The look-ups rely on the child names "Face" and "Label" that Ui.Button gives. The
        // exclamation marks only quiet the compiler: if a name changed, the next access would
        // throw.
        var face = b.transform.Find("Face")!;
        var text = face.Find("Label")!.GetComponent<Text>()!;
        // The left inset of 120 moves the caption clear of most of the emblem, which is centred 78
        // units from the left edge.
        text.rectTransform.Stretch(120, 0, 20, 0);
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var badge = Ui.Image("Emblem", face, iconColor, UiSprites.Icon(icon)).NoHit();
        badge.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(78, 0), new Vector2(110, 110), new Vector2(0.5f, 0.5f));
        badge.preserveAspect = true;
        badge.WithShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -4));
        Marker(b.transform, new Vector2(0, 200));
        return b;
    }

    /// <summary>The guidance marker: a bobbing arrow over a control, pointing at it.</summary>
    static void Marker(Transform control, Vector2 offset)
    {
        // The node carries the name constant of BuildScenePanel, which lets the marker be found
        // under whichever control it belongs to. As a child it also moves with that control.
        var node = Ui.Node(BuildScenePanel.GuideMarker, control).At(offset.X, offset.Y, 150, 150);
        var glow = Ui.Image("Glow", node.transform, new Color(1f, 0.95f, 0.6f, 0.45f), UiSprites.Circle).NoHit();
        // Minus 10 on each side makes the glow 170 across, while the arrow below is inset to 126,
        // so light shows all round it.
        glow.rectTransform.Stretch(-10, -10, -10, -10);
        var arrow = Ui.Image("Arrow", node.transform, Gold, UiSprites.Icon("arrow_down")).NoHit();
        arrow.rectTransform.Stretch(12, 12, 12, 12);
        arrow.preserveAspect = true;
        arrow.WithOutline(Ink, 5);
        node.gameObject.AddComponent<GuideBob>();
        node.gameObject.SetActive(false);
    }

    /// <summary>A purchase-button model: a chunky rounded button with a pointer under it, hidden until copied.</summary>
    static Button ModelButton(string name, Transform parent, Color color)
    {
        var b = Ui.Button(name, parent, "", color, new Vector2(300, 140), 56, radius: 40, lip: 10);
        b.rectTransform.At(0, 0, 300, 140);
        // Each channel is cut to 70 percent for a darker shade of the button's own colour: the
        // green button's 209 becomes about 146.
        var tail = Ui.Image("Tail", b.transform, new Color(color.r * 0.7f, color.g * 0.7f, color.b * 0.7f), UiSprites.Icon("arrow_down")).NoHit();
        // The pointer's centre is 34 below the button's bottom edge and half its height is 35, so
        // it overlaps the button by one unit and leaves no gap.
        tail.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, -34), new Vector2(80, 70), new Vector2(0.5f, 0.5f));
        tail.preserveAspect = true;
        // Siblings draw in order, so moving the pointer to the front of the list puts it behind
        // the button's face.
        tail.transform.SetAsFirstSibling();
        // The standard caption is switched off because each model adds its own text, set to the
        // right of an icon.
        b.transform.Find("Face/Label")!.gameObject.SetActive(false);
        Marker(b.transform, new Vector2(0, 170));
        b.gameObject.SetActive(false);
        return b;
    }

    static GameObject CoinButtonModel(Transform parent)
    {
        var b = ModelButton("Coin Build Button", parent, Green);
        var face = b.transform.Find("Face")!;
        var a = Ui.Image("Coin_A Image", face, CoinPanel.AngelCoinTint, UiSprites.Icon("coin")).NoHit();
        a.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(66, 0), new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        a.WithShadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -4));
        var d = Ui.Image("Coin_D Image", face, CoinPanel.DevilCoinTint, UiSprites.Icon("coin")).NoHit();
        d.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(66, 0), new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        d.WithShadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -4));
        // Both coins occupy the same spot and both start hidden; whoever prepares a price button
        // turns on the one for its side.
        a.gameObject.SetActive(false);
        d.gameObject.SetActive(false);
        var price = Ui.Text("Coin Count Text", face, "0", 64, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold).NoHit();
        // The coin spans 66 - 50 to 66 + 50, that is 16 to 116, so the price begins exactly at its
        // right edge. Change the coin's size and this inset together.
        price.rectTransform.Stretch(116, 0, 16, 0);
        price.horizontalOverflow = HorizontalWrapMode.Overflow;
        price.WithShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -4));
        return b.gameObject;
    }

    static GameObject AdButtonModel(Transform parent)
    {
        var b = ModelButton("AD Build Button", parent, Color.FromBytes(0xFF, 0x9F, 0x1C));
        var face = b.transform.Find("Face")!;
        var badge = Ui.Image("Video Badge", face, Color.FromBytes(0xD9, 0x6A, 0x00), UiSprites.Circle).NoHit();
        badge.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(66, 0), new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        var icon = Ui.Image("Video", badge.transform, Color.white, UiSprites.Icon("video")).NoHit();
        icon.rectTransform.Stretch(20, 20, 20, 20);
        icon.preserveAspect = true;
        var label = Ui.Text("Label", face, "FREE", 60, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold).NoHit();
        // The same layout as the price button: the badge ends at 116, where the caption starts.
        label.rectTransform.Stretch(116, 0, 16, 0);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.WithShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -4));
        return b.gameObject;
    }

    static GameObject LockButtonModel(Transform parent)
    {
        var b = ModelButton("Lock Build Button", parent, Grey);
        var face = b.transform.Find("Face")!;
        var icon = Ui.Image("Lock", face, Color.white, UiSprites.Icon("lock")).NoHit();
        icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(86, 86), new Vector2(0.5f, 0.5f));
        icon.preserveAspect = true;
        var text = Ui.Text("Unlock Level Text", face, "LEVEL 1", 44, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold).NoHit();
        // The lock icon ends at 62 + 43 = 105, leaving 7 units before the text.
        text.rectTransform.Stretch(112, 0, 10, 0);
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.WithShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -4));
        return b.gameObject;
    }

    // ---- not enough coins ----

    static GameObject BuildCoinNotPanelTemplate()
    {
        var root = PanelRoot(PanelName.BuildCoinNotPanel.ToString());
        var panel = root.AddComponent<BuildCoinNotPanel>();
        panel.panelType = PanelType.Pop;
        var t = root.transform;
        var dim = Ui.Image("Dim", t, new Color(0.04f, 0.06f, 0.18f, 0.72f));
        // Created before the card, so it stays behind it. Unlike the decorative images it has no
        // NoHit, so it takes the taps that miss the card.
        dim.rectTransform.Stretch(-400, -400, -400, -400);

        var card = Ui.Panel("Card", t, Color.white, new Vector2(880, 940), 64, 0.3f);
        card.rectTransform.At(0, 60, 880, 940);

        var title = Ui.Text("Title", card.transform, "", 60, Ink, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(820, 150)).NoHit();
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(820, 150), new Vector2(0.5f, 0.5f));
        title.horizontalOverflow = HorizontalWrapMode.Wrap;
        panel.title = title;

        // The two pictures share one place and neither is hidden here; choosing between them is
        // left to the code that holds these fields.
        panel.A_Image = Picture("A_Image", card.transform, Color.FromBytes(0xD8, 0xEE, 0xFF), Gold, "wing", HeavenBlue);
        panel.D_Image = Picture("D_Image", card.transform, Color.FromBytes(0xFF, 0xD6, 0xD0), HellRed, "horn", Color.FromBytes(0x7A, 0x10, 0x16));

        var body = Ui.Text("Wenan", card.transform, "", 46, Ink.WithAlpha(0.8f), TextAnchor.MiddleCenter, FontStyle.Normal, new Vector2(760, 140)).NoHit();
        body.rectTransform.At(0, -150, 760, 140);
        body.horizontalOverflow = HorizontalWrapMode.Wrap;
        panel.wenan = body;

        var go = Ui.Button("GoGameSceneButton", card.transform, "PLAY", Green, new Vector2(560, 170), 76);
        go.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(560, 170), new Vector2(0.5f, 0.5f));
        panel.goGameSceneButton = go;

        var close = Ui.IconButton("CloseButton", card.transform, "close", Grey, 110);
        // The centre sits 30 units inside the card's top right corner. Half the button is 55, so
        // it sticks out 25 beyond both edges.
        close.rectTransform.Place(new Vector2(1, 1), new Vector2(-30, -30), new Vector2(110, 110), new Vector2(0.5f, 0.5f));
        // The close click is wired here, whereas the PLAY button is only handed over through its
        // field.
        close.onClick.AddListener(panel.CloseButton);
        return root;
    }

    /// <summary>A coin on a soft disc with the side's emblem beside it.</summary>
    static GameObject Picture(string name, Transform card, Color disc, Color coinTint, string emblem, Color emblemColor)
    {
        var node = Ui.Node(name, card).At(0, 110, 420, 320).transform;
        var back = Ui.Image("Disc", node, disc, UiSprites.Circle).NoHit();
        back.rectTransform.At(0, 0, 320, 320);
        // coinTint is used only as a switch and is not painted: Gold selects the angel tint, and
        // any other colour, such as HellRed, the devil tint.
        var coin = Ui.Image("Coin", node, coinTint == Gold ? CoinPanel.AngelCoinTint : CoinPanel.DevilCoinTint, UiSprites.Icon("coin")).NoHit();
        coin.rectTransform.At(-20, -10, 210, 210);
        coin.WithShadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -8));
        var mark = Ui.Image("Emblem", node, emblemColor, UiSprites.Icon(emblem)).NoHit();
        mark.rectTransform.At(110, 90, 130, 130);
        mark.preserveAspect = true;
        mark.WithShadow(new Color(0, 0, 0, 0.2f), new Vector2(0, -5));
        return node.gameObject;
    }
}

/// <summary>Bobs the guidance marker up and down while it shows.</summary>
public sealed class GuideBob : Behaviour
{
    /// <summary>
    /// The full travel from lowest to highest point, not the swing to each side of a middle.
    /// </summary>
    public float height = 24f;
    /// <summary>
    /// Seconds for one trip up and back. It must not be zero, since Update divides by it.
    /// </summary>
    public float period = 0.8f;
    float _t;
    float _baseY;
    bool _hasBase;

    protected override void OnEnable()
    {
        var rt = gameObject.rectTransform;
        // The resting height is read only on the first enable. Update overwrites the position, so
        // reading it again after the marker was hidden in mid-bob would take a raised point as the
        // base, and the marker would creep upward.
        if (!_hasBase) { _baseY = rt.anchoredPosition.Y; _hasBase = true; }
        _t = 0f;
    }

    protected override void Update()
    {
        _t += Time.deltaTime;
        var rt = gameObject.rectTransform;
        // The cosine term runs from 0 to 1 and back, so the marker only rises from its base and
        // never dips into the control. With the default values it is 0 up at the start, 12 after
        // 0.2 seconds, 24 after 0.4 and 0 again after 0.8.
        float y = _baseY + height * 0.5f * (1f - MathF.Cos(_t * MathF.PI * 2f / period));
        // X is read back each frame, so a sideways move made elsewhere survives, while a change to
        // Y would be overwritten.
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y);
    }
}
