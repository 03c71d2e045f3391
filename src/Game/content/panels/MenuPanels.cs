/*
 * Builds three menu panels from code and registers each under a path made from its PanelName.
 * Every builder starts with PanelRoot, adds the panel's component, and stores the controls it
 * makes in that component's fields; the panel classes supply positions and limits such as
 * HiddenNumber, OpenLevel and ShownY, so layout and behaviour share the same numbers. SceneTab and
 * ItemsTab both build on Tab, while ItemCell makes the grid's cell. Four small behaviours at the
 * end move parts of the templates each frame, and they rely on the pivots and anchors chosen by
 * the builders. Parts that wait for a state, such as the drop-down, red dots and lock covers, are
 * created inactive.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun.Content;

/// <summary>
/// The menus' templates: the heads-up display "UI/Panel/MainPanel" (level plate, start flag,
/// settings drop-down), the scene menu "UI/Panel/MainScenePanel" (side tabs to the items and
/// the two build scenes, the "drag to start" hint) and the collectible items sheet
/// "UI/Panel/AngelAndDevilPanel".
/// </summary>
public static class MenuPanels
{
    static readonly Color Ink = Color.FromBytes(0x2B, 0x2D, 0x42);
    static readonly Color Plum = Color.FromBytes(0x69, 0x5C, 0x77);
    static readonly Color HeavenBlue = Color.FromBytes(0x51, 0xBB, 0xFF);
    static readonly Color HellRed = Color.FromBytes(0xFF, 0x51, 0x57);
    static readonly Color ItemsViolet = Color.FromBytes(0x8E, 0x6C, 0xFF);
    static readonly Color Soft = Color.FromBytes(0x8A, 0x8F, 0xA8);
    static readonly Color Green = Color.FromBytes(0x2E, 0xC4, 0x4E);

    /// <summary>Width of a scene-menu tab: shown at ±98.15 from the screen edge it sits just inside, hidden just outside.</summary>
    public const float TabWidth = 180f;
    /// <summary>
    /// The two scene tabs stand at y -110 and -340, 230 apart, so this height leaves 30 between
    /// them. A taller tab needs a wider spacing in BuildMainScenePanel.
    /// </summary>
    const float TabHeight = 200f;

    /// <summary>
    /// Registers the build methods, not finished objects. The enum's member names form the paths,
    /// so a renamed member moves its panel to another path.
    /// </summary>
    [ContentRegistrar]
    static void Register(Runtime rt)
    {
        rt.Assets.Register("UI/Panel/" + PanelName.MainPanel, BuildMainPanel);
        rt.Assets.Register("UI/Panel/" + PanelName.MainScenePanel, BuildMainScenePanel);
        rt.Assets.Register("UI/Panel/" + PanelName.AngelAndDevilPanel, BuildItemsPanel);
    }

    static GameObject PanelRoot(PanelName name)
    {
        var root = GameObject.CreateTemplate(name.ToString());
        root.AddComponent<RectTransform>().Stretch();
        return root;
    }

    /// <summary>
    /// Multiplies the three colour channels by k and keeps the alpha, so a see-through colour stays
    /// as see-through. With k 0.7 the blue's 0x51 (81) becomes about 57. Nothing is clamped, so k
    /// is meant to lie between 0 and 1.
    /// </summary>
    static Color Darker(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    // ---- heads-up display ----

    static GameObject BuildMainPanel()
    {
        var root = PanelRoot(PanelName.MainPanel);
        var panel = root.AddComponent<MainPanel>();
        panel.panelType = PanelType.Normal;
        var t = root.transform;

        // The level plate: the destiny arch recolours "LEVELIMAGE", retitles "LEVELTEXT" and pulses their parent.
        var banner = Ui.Node("LevelBanner", t);
        // The centre pivot matters: a pulse scales the banner about its middle, so the plate and
        // the text, which are both its children, grow evenly instead of drifting to one side.
        banner.Place(new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(360, 104), new Vector2(0.5f, 0.5f));
        var plate = Ui.Image("LEVELIMAGE", banner.transform, Plum, UiSprites.RoundedRect(52)).NoHit();
        plate.rectTransform.Stretch();
        plate.WithSoftShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -8), 16, 52);
        panel.levelImage = plate;
        var rim = Ui.Image("Rim", plate.transform, new Color(1, 1, 1, 0.45f), UiSprites.RoundedRectOutline(52, 5)).NoHit();
        rim.rectTransform.Stretch();
        var label = Ui.Text("LEVELTEXT", banner.transform, "LEVEL 1", 58, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold).NoHit();
        label.rectTransform.Stretch(16, 4, 16, 0);
        // Lets a long level name run past the plate on one line instead of wrapping inside it.
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.WithOutline(Color.FromBytes(0x2A, 0x22, 0x38), 4).WithShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -4));
        panel.levelText = label;

        // The start flag stands on the plate's right end until the run starts.
        var flag = Ui.Image("FlagImage", t, Color.white, MenuSprites.StartFlag).NoHit();
        // The pivot near the lower left is the point that Sway turns the flag about. It is set 196
        // from the centre, 16 beyond the plate's right end at 180, and 6 above the plate's lower
        // edge.
        flag.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(196, -142), new Vector2(112, 112), new Vector2(0.22f, 0.04f));
        flag.gameObject.AddComponent<Sway>();
        panel.flagImage = flag.gameObject;

        // The settings drop-down hangs from the gear and unrolls downwards.
        var drop = Ui.Image("SetupImage", t, Ink.WithAlpha(0.78f), UiSprites.RoundedRect(66));
        // The top edge's middle sits at the same point as the gear's centre, so the plate appears
        // to come out from behind the gear.
        drop.rectTransform.Place(new Vector2(1, 1), new Vector2(-96, -96), new Vector2(136, 500), new Vector2(0.5f, 1));
        drop.type = ImageType.Filled;
        drop.fillMethod = FillMethod.Vertical;
        // Origin 1 of a vertical fill is the top, so raising fillAmount from 0 uncovers the plate
        // downwards. DropDownReveal reads that same amount to time the buttons.
        drop.fillOrigin = 1;
        drop.fillKeepsShape = true;
        drop.fillAmount = 0f;
        drop.WithSoftShadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -8), 16, 66);
        panel.setupImage = drop;
        // The buttons are 108 high and 128 apart, which leaves 20 between them. The last one ends
        // at 450, inside the plate's 500.
        panel.audioButton = SwitchButton("AudioButton", drop.transform, -140, MenuSprites.SoundOn);
        panel.vibroonButton = SwitchButton("VibroonButton", drop.transform, -268, MenuSprites.VibrationOn);
        panel.infoButton = SwitchButton("InfoButton", drop.transform, -396, MenuSprites.Info);
        // The field has to be set here, because the behaviour reads it in LateUpdate without a
        // null check.
        drop.gameObject.AddComponent<DropDownReveal>().image = drop;
        drop.gameObject.SetActive(false);
        // Index 0 is the "off" picture and index 1 the "on" one for both switches. The assignments
        // write into existing slots, so MainPanel must already hold room for two sprites in each.
        panel.audioSprite[0] = MenuSprites.SoundOff;
        panel.audioSprite[1] = MenuSprites.SoundOn;
        panel.vibroonSprite[0] = MenuSprites.VibrationOff;
        panel.vibroonSprite[1] = MenuSprites.VibrationOn;

        panel.infoBubble = InfoBubble(t);

        // Created after the drop-down, so it is drawn over the plate's top end and takes the taps
        // there.
        var gear = Ui.Image("SetupButton", t, Color.white, MenuSprites.Settings, new Vector2(124, 124));
        gear.rectTransform.Place(new Vector2(1, 1), new Vector2(-96, -96), new Vector2(124, 124), new Vector2(0.5f, 0.5f));
        gear.WithSoftShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -8), 14, 62);
        var setup = gear.gameObject.AddComponent<Button>();
        setup.targetGraphic = gear;
        panel.setupButton = setup;
        return root;
    }

    /// <summary>The how-to-play note, a card to the left of the drop-down; it takes no touch.</summary>
    static GameObject InfoBubble(Transform parent)
    {
        var card = Ui.Image("InfoBubble", parent, Color.white, UiSprites.RoundedRect(40)).NoHit();
        // The card hangs from its top right corner at x -184. The drop-down's left edge is at -96
        // - 68 = -164, so 20 remain between the two.
        card.rectTransform.Place(new Vector2(1, 1), new Vector2(-184, -396), new Vector2(640, 330), new Vector2(1, 1));
        card.WithSoftShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -10), 20, 40);
        var title = Ui.Text("Title", card.transform, "HOW TO PLAY", 44, ItemsViolet, TextAnchor.MiddleLeft, FontStyle.Bold, new Vector2(580, 60)).NoHit();
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(34, -48), new Vector2(580, 60), new Vector2(0, 0.5f));
        var body = Ui.Text("Body", card.transform,
            "Drag left and right to steer the soul.\nGood deeds lead up, bad ones down.\nSpace restarts the level.\nF11 toggles full screen.",
            32, Ink, TextAnchor.UpperLeft, FontStyle.Normal, new Vector2(580, 220)).NoHit();
        body.rectTransform.Place(new Vector2(0, 1), new Vector2(34, -92), new Vector2(580, 220), new Vector2(0, 1));
        body.lineSpacing = 1.1f;
        card.gameObject.SetActive(false);
        return card.gameObject;
    }

    /// <summary>
    /// Makes one round switch whose centre lies y below the plate's top. DropDownReveal works out
    /// the distance from this anchoring, so a button anchored elsewhere would be revealed at the
    /// wrong moment.
    /// </summary>
    static Button SwitchButton(string name, Transform parent, float y, Sprite sprite)
    {
        var img = Ui.Image(name, parent, Color.white, sprite);
        img.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(108, 108), new Vector2(0.5f, 0.5f));
        img.preserveAspect = true;
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        return b;
    }

    // ---- scene menu ----

    static GameObject BuildMainScenePanel()
    {
        var root = PanelRoot(PanelName.MainScenePanel);
        var panel = root.AddComponent<MainScenePanel>();
        panel.panelType = PanelType.Normal;
        panel._canvasGroup = root.AddComponent<CanvasGroup>();
        var t = root.transform;

        // Built first so that the tabs and the blocker, added later, lie above the hint.
        BuildDragHint(t);

        // Build scenes on the left, the items on the right; each tab hugs its screen edge.
        panel.goAngelSceneButton = SceneTab("GoAngelSceneButton", t, -110, HeavenBlue, "HEAVEN", out var angelDot);
        panel.goDevilSceneButton = SceneTab("GoDevilSceneButton", t, -340, HellRed, "HELL", out var devilDot);
        panel.AngelRedDot = angelDot;
        panel.DevilRedDot = devilDot;
        panel.selectA_DButton = ItemsTab(t, -110);

        // An invisible sheet that swallows taps while it is active. It is added last so that it
        // covers the tabs too, and starts inactive because otherwise no tab could be pressed.
        var blocker = Ui.Image("OcclusionRayImage", t, new Color(0, 0, 0, 0));
        blocker.rectTransform.Stretch(-400, -400, -400, -400);
        blocker.gameObject.SetActive(false);
        panel.occlusionRayImage = blocker.gameObject;
        return root;
    }

    /// <summary>A tab with a darker lip and a gloss; its plate runs on past the screen edge.</summary>
    static (Button button, Image face, RectTransform faceRoot) Tab(string name, Transform parent, bool leftEdge, float y, Color color)
    {
        // The tab's root is a transparent image that takes the taps, and it starts at the hidden
        // position. With the 98.15 noted at TabWidth, half the width of 180 leaves the tab 8.15
        // units beyond the screen edge.
        var hit = Ui.Image(name, parent, new Color(1, 1, 1, 0));
        hit.rectTransform.Place(new Vector2(leftEdge ? 0 : 1, 0.5f), new Vector2(leftEdge ? -MainScenePanel.HiddenNumber : MainScenePanel.HiddenNumber, y),
            new Vector2(TabWidth, TabHeight), new Vector2(0.5f, 0.5f));
        var baseImage = Ui.Node("Base Image", hit.transform);
        baseImage.Stretch();
        // Gives the plate an opacity of its own. What SceneTab attaches directly to the button,
        // such as the house, the padlock and the red dot, lies outside this group and does not
        // fade with it.
        baseImage.gameObject.AddComponent<CanvasGroup>();
        // How far the plate continues on the screen's side. A shown tab's outer edge stands 8.15
        // inside the screen, so the plate still reaches about 62 past it, more than the corner
        // radius of 44, and the rounded outer corners stay out of sight.
        float over = 70f;
        var lip = Ui.Image("Lip", baseImage.transform, Darker(color, 0.7f), UiSprites.RoundedRect(44)).NoHit();
        lip.rectTransform.Stretch(leftEdge ? -over : 0, 0, leftEdge ? 0 : -over, 0);
        lip.WithSoftShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -10), 16, 44);
        var face = Ui.Image("Face", baseImage.transform, color, UiSprites.RoundedRect(44)).NoHit();
        // Same sideways reach as the lip but 12 higher at the bottom, so the darker lip shows
        // below as the tab's thickness.
        face.rectTransform.Stretch(leftEdge ? -over : 0, 12, leftEdge ? 0 : -over, 0);
        var gloss = Ui.Image("Gloss", face.transform, new Color(1, 1, 1, 0.2f), UiSprites.RoundedRect(32)).NoHit();
        // Centres the gloss on the 180 wide tab rather than on the wider face. The face is 180 +
        // 70 = 250 wide; the gloss is 250 - 94 = 156, and the shift of 35 away from the screen
        // edge puts its middle at the tab's middle, with 12 free on each side.
        gloss.rectTransform.Set(new Vector2(0, 0.55f), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(leftEdge ? over * 0.5f : -over * 0.5f, -8), new Vector2(-over - 24, -8));
        var rim = Ui.Image("Rim", face.transform, new Color(1, 1, 1, 0.5f), UiSprites.RoundedRectOutline(44, 5)).NoHit();
        rim.rectTransform.Stretch();
        var button = hit.gameObject.AddComponent<Button>();
        // The hit image is transparent, so the button tints the face instead. The lip keeps its
        // colour when the tab is pressed.
        button.targetGraphic = face;
        button.colors = new ColorBlock { normalColor = Color.white, highlightedColor = new Color(1.06f, 1.06f, 1.06f), pressedColor = new Color(0.86f, 0.86f, 0.86f), selectedColor = Color.white, disabledColor = new Color(0.7f, 0.7f, 0.74f, 1f) };
        return (button, face, baseImage);
    }

    static Text TabLabel(Transform parent, string text, Color outline)
    {
        var label = Ui.Text("Label", parent, text, 40, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(TabWidth - 16, 56)).NoHit();
        label.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(TabWidth - 16, 56), new Vector2(0.5f, 0.5f));
        // Fits captions of different lengths into the 164 wide box by choosing a size between 26
        // and 40.
        label.resizeTextForBestFit = true; label.resizeTextMinSize = 26; label.resizeTextMaxSize = 40;
        label.WithOutline(outline, 4);
        return label;
    }

    /// <summary>
    /// Builds a left-edge tab for a build scene, adds its open and locked pictures and its red dot,
    /// and returns the dot through redDot so that the panel can switch it without a search by name.
    /// </summary>
    static Button SceneTab(string name, Transform parent, float y, Color color, string title, out GameObject redDot)
    {
        var (button, _, baseImage) = Tab(name, parent, true, y, color);
        TabLabel(baseImage.transform, title, Darker(color, 0.45f));
        var bt = button.transform;

        // Open: the building of that world; locked: a padlock and the level that opens it.
        var unlock = Ui.Image("Unlock Image", bt, Color.white, UiSprites.Icon("home")).NoHit();
        unlock.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        unlock.preserveAspect = true;
        unlock.WithShadow(Darker(color, 0.5f).WithAlpha(0.6f), new Vector2(0, -5));
        var door = Ui.Image("Door", unlock.transform, Darker(color, 0.75f), UiSprites.RoundedRect(8)).NoHit();
        door.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(26, 34), new Vector2(0.5f, 0.5f));

        var locked = Ui.Node("Lock Image", bt);
        locked.Place(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(110, 110), new Vector2(0.5f, 0.5f));
        var padlock = Ui.Image("Padlock", locked.transform, Color.white, UiSprites.Icon("lock")).NoHit();
        padlock.rectTransform.Stretch(14, 14, 14, 14);
        padlock.preserveAspect = true;
        padlock.WithShadow(new Color(0, 0, 0, 0.35f), new Vector2(0, -5));
        // The number is read from MainScenePanel once, when the template is built, so the caption
        // follows the constant used by the panel but not a later change to the running game.
        var lv = Ui.Text("Level", locked.transform, "LV " + MainScenePanel.OpenLevel, 30, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(110, 40)).NoHit();
        lv.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(110, 40), new Vector2(0.5f, 0.5f));
        lv.WithOutline(Ink, 3);
        locked.gameObject.SetActive(false);

        // Something to buy there: a red dot on the tab's inner top corner.
        var dot = Ui.Image(name == "GoAngelSceneButton" ? "AngelRedDot" : "DevilRedDot", bt, Color.FromBytes(0xFF, 0x2E, 0x3B), UiSprites.Circle).NoHit();
        // The right corner is the inner one because these tabs sit on the left edge; a tab on the
        // right would need the opposite anchor.
        dot.rectTransform.Place(new Vector2(1, 1), new Vector2(-8, -8), new Vector2(58, 58), new Vector2(0.5f, 0.5f));
        dot.WithOutline(Color.white, 4).WithShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -4));
        var mark = Ui.Text("Mark", dot.transform, "!", 40, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(58, 58)).NoHit();
        mark.rectTransform.Stretch(0, 2, 0, 0);
        dot.gameObject.AddComponent<Pulse>();
        dot.gameObject.SetActive(false);
        redDot = dot.gameObject;
        return button;
    }

    /// <summary>
    /// The right-edge counterpart of SceneTab, without a locked state or a dot. Both pictures hang
    /// under the plate's node, so they fade with it, and the devil, added second, overlaps the
    /// angel.
    /// </summary>
    static Button ItemsTab(Transform parent, float y)
    {
        var (button, _, baseImage) = Tab("SelectA_DButton", parent, false, y, ItemsViolet);
        TabLabel(baseImage.transform, "WINGS", Darker(ItemsViolet, 0.45f));
        var angel = Ui.Image("Angel", baseImage.transform, Color.white, MenuSprites.Angel(0)).NoHit();
        angel.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(-22, -62), new Vector2(104, 104), new Vector2(0.5f, 0.5f));
        var devil = Ui.Image("Devil", baseImage.transform, Color.white, MenuSprites.Devil(0)).NoHit();
        devil.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(26, -92), new Vector2(96, 96), new Vector2(0.5f, 0.5f));
        return button;
    }

    /// <summary>A hand swiping left and right along a double arrow under the character, with its caption.</summary>
    static void BuildDragHint(Transform parent)
    {
        var hint = Ui.Node("DragHint", parent);
        hint.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -560), new Vector2(640, 300), new Vector2(0.5f, 0.5f));
        var track = Ui.Image("Track", hint.transform, Color.white, UiSprites.RoundedRect(10)).NoHit();
        // The bar covers x -200 to 200. The arrows are 74 wide and centred at -250 and 250, so
        // each begins 13 beyond the bar's end.
        track.rectTransform.At(0, 40, 400, 18);
        track.WithOutline(Ink, 4);
        foreach (var (icon, x) in new[] { ("arrow_left", -250f), ("arrow_right", 250f) })
        {
            var arrow = Ui.Image(icon, hint.transform, Color.white, UiSprites.Icon(icon)).NoHit();
            arrow.rectTransform.At(x, 40, 74, 74);
            arrow.WithOutline(Ink, 4);
        }
        var hand = Ui.Image("Hand", hint.transform, Color.white, MenuSprites.Hand).NoHit();
        // The height of 8 is repeated in Swipe, which writes the whole position each frame; change
        // both together. The pivot near the top makes the hand tilt about its upper part.
        hand.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(150, 150), new Vector2(0.42f, 0.82f));
        hand.WithShadow(new Color(0, 0, 0, 0.25f), new Vector2(6, -8));
        hand.gameObject.AddComponent<Swipe>();
        var caption = Ui.Text("Caption", hint.transform, "DRAG TO START", 58, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(640, 80)).NoHit();
        caption.rectTransform.At(0, -120, 640, 80);
        caption.WithOutline(Ink, 5).WithShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -5));
    }

    // ---- collectible items sheet ----

    static GameObject BuildItemsPanel()
    {
        var root = PanelRoot(PanelName.AngelAndDevilPanel);
        var panel = root.AddComponent<AngelAndDevilPanel>();
        panel.panelType = PanelType.Pop;
        panel._canvasGroup = root.AddComponent<CanvasGroup>();
        var t = root.transform;

        // The dim keeps taps beside the sheet off the world.
        var dim = Ui.Image("Dim", t, new Color(0.04f, 0.06f, 0.18f, 0f));
        dim.rectTransform.Stretch(-400, -400, -400, -400);
        panel.dimImage = dim;

        // The sheet is twice ShownY tall and pivoted at its centre. At -ShownY its top edge lies
        // exactly on the screen's bottom, hidden; at +ShownY its bottom edge lies there, fully
        // shown. If ShownY were 700, the sheet would be 1400 tall and span -1400 to 0, then 0 to
        // 1400.
        float h = AngelAndDevilPanel.ShownY * 2;
        var sheet = Ui.Node("BaseImage", t);
        sheet.Place(new Vector2(0.5f, 0), new Vector2(0, -AngelAndDevilPanel.ShownY), new Vector2(1080, h), new Vector2(0.5f, 0.5f));
        panel.baseImage = sheet;
        var face = Ui.Image("Face", sheet.transform, Color.white, UiSprites.RoundedRect(64));
        face.rectTransform.Stretch(0, -90, 0, 0);   // the lower corners stay below the screen
        face.WithSoftShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, 8), 30, 64);
        var band = Ui.Image("Band", face.transform, Color.FromBytes(0xEE, 0xF0, 0xF6), UiSprites.RoundedRect(48)).NoHit();
        band.rectTransform.Stretch(26, 116, 26, 196);
        var handle = Ui.Image("Handle", face.transform, Color.FromBytes(0xD6, 0xDA, 0xE6), UiSprites.RoundedRect(8)).NoHit();
        handle.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(120, 14), new Vector2(0.5f, 0.5f));

        var ribbon = Ui.Image("Ribbon", sheet.transform, ItemsViolet, UiSprites.RoundedRect(48)).NoHit();
        ribbon.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -104), new Vector2(520, 112), new Vector2(0.5f, 0.5f));
        ribbon.WithSoftShadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -8), 16, 48);
        var title = Ui.Text("Title", ribbon.transform, "WINGS", 70, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold).NoHit();
        title.rectTransform.Stretch(0, 6, 0, 0);
        title.WithOutline(Darker(ItemsViolet, 0.45f), 4).WithShadow(new Color(0.3f, 0.15f, 0.6f, 0.6f), new Vector2(0, -5));

        var close = Ui.IconButton("CloseButton", sheet.transform, "close", HellRed, 104);
        close.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-86, -104), new Vector2(104, 104), new Vector2(0.5f, 0.5f));
        panel.closeButton = close;

        var viewport = Ui.Node("Viewport", sheet.transform);
        // The side margins leave 980 of the sheet's 1080. Two cells and their gap need 466 + 40 +
        // 466 = 972, so a wider cell or gap would be cut off by the mask.
        viewport.Stretch(50, 170, 50, 226);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Ui.Node("ItemParent", viewport.transform);
        // Stretched across the viewport and pivoted at the top, so added rows extend the content
        // downwards while the first row stays in place.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 760));
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(466, 360);
        grid.cellSpacing = new Vector2(40, 36);
        grid.fixedColumnCount = 2;
        grid.childAlignment = TextAnchor.UpperCenter;
        grid.padding = new RectOffset(0, 0, 4, 4);
        // Replaces the starting height of 760 with what the grid needs. Three rows, for example,
        // take 3 x 360 + 2 x 36 + 8 of padding = 1160. The scroll range follows from this height.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.horizontal = false;
        panel.itemParent = content;
        // The cell is made inside the grid and left active, so it takes up a grid place of its own
        // until it is deactivated or moved.
        panel.itemObject = ItemCell(content.transform).gameObject;
        return root;
    }

    static AngelAndDevilItem ItemCell(Transform parent)
    {
        // The size repeats the grid's cell size, which the layout applies to its children; keep
        // the two equal, since the fixed-size parts inside are laid out for 466 by 360.
        var frame = Ui.Image("Item", parent, Color.white, UiSprites.RoundedRect(44), new Vector2(466, 360));
        frame.WithSoftShadow(new Color(0, 0, 0, 0.18f), new Vector2(0, -8), 16, 44);
        var button = frame.gameObject.AddComponent<Button>();
        button.targetGraphic = frame;
        button.transition = Transition.None;   // the frame's colour tells the selection
        var item = frame.gameObject.AddComponent<AngelAndDevilItem>();
        item.selectItemButton = button;
        item.selectImage = frame;

        var inner = Ui.Image("Inner", frame.transform, Color.FromBytes(0xFA, 0xFB, 0xFE), UiSprites.RoundedRect(34)).NoHit();
        // The inset of 12 leaves the frame visible as a border, and that border is where the
        // selection colour shows.
        inner.rectTransform.Stretch(12, 12, 12, 12);
        var heaven = Ui.Image("Heaven", inner.transform, Color.FromBytes(0x7C, 0xC6, 0xFF), UiSprites.RoundedRect(30)).NoHit();
        // The inner area is 442 by 336. This half covers x 17 to 212 and the other 230 to 425, and
        // both start 64 above the bottom. That strip is kept free for the "IN USE" badge, which
        // occupies 6 to 54.
        heaven.rectTransform.Set(new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(4, 26), new Vector2(-26, -76));
        var hell = Ui.Image("Hell", inner.transform, Color.FromBytes(0xFF, 0xC9, 0xC2), UiSprites.RoundedRect(30)).NoHit();
        hell.rectTransform.Set(new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-4, 26), new Vector2(-26, -76));
        // Has no sprite in the template; each item must be given its own pair of pictures through
        // the component's fields.
        var angel = Ui.Image("AngelImage", heaven.transform, Color.white, null).NoHit();
        angel.rectTransform.Stretch(6, 10, 6, 10);
        angel.preserveAspect = true;
        angel.WithShadow(new Color(0.1f, 0.3f, 0.7f, 0.45f), new Vector2(0, -6));
        item.angelImage = angel;
        var devil = Ui.Image("DevilImage", hell.transform, Color.white, null).NoHit();
        devil.rectTransform.Stretch(6, 10, 6, 10);
        devil.preserveAspect = true;
        devil.WithShadow(new Color(0.45f, 0.05f, 0.05f, 0.45f), new Vector2(0, -6));
        item.devilImage = devil;

        var inUse = Ui.Image("InUse", inner.transform, Green, UiSprites.RoundedRect(22)).NoHit();
        inUse.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(220, 48), new Vector2(0.5f, 0.5f));
        var check = Ui.Image("Check", inUse.transform, Color.white, UiSprites.Icon("check")).NoHit();
        check.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(34, 34), new Vector2(0.5f, 0.5f));
        var inUseText = Ui.Text("Text", inUse.transform, "IN USE", 32, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(160, 48)).NoHit();
        inUseText.rectTransform.Stretch(44, 0, 8, 0);
        inUse.gameObject.SetActive(false);
        item.selectedLabel = inUse.gameObject;

        // Added last under the inner area and opaque, so when active it covers both pictures and
        // the badge. It starts inactive, which makes an untouched cell look unlocked.
        var lockLabel = Ui.Image("LockText", inner.transform, Color.FromBytes(0xC4, 0xC9, 0xD6), UiSprites.RoundedRect(30)).NoHit();
        lockLabel.rectTransform.Stretch(8, 8, 8, 8);
        var padlock = Ui.Image("Padlock", lockLabel.transform, Color.white, UiSprites.Icon("lock")).NoHit();
        padlock.rectTransform.At(0, 34, 130, 130);
        padlock.preserveAspect = true;
        padlock.WithShadow(new Color(0, 0, 0, 0.2f), new Vector2(0, -6));
        var lockText = Ui.Text("Text", lockLabel.transform, "LOCKED", 40, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(400, 60)).NoHit();
        lockText.rectTransform.At(0, -84, 400, 60);
        lockText.WithOutline(Soft, 3);
        lockLabel.gameObject.SetActive(false);
        item.lockTextObjhect = lockLabel.gameObject;
        return item;
    }

    // ---- small motions of the templates ----

    /// <summary>Sways the start flag a little about its foot.</summary>
    sealed class Sway : Behaviour
    {
        float _t;
        protected override void Update()
        {
            _t += Time.deltaTime;
            // The angle swings between -9 and 1 degrees around a lean of -4, once in about 2.4 s
            // (2π / 2.6). The turn is about the rectangle's pivot, which the builder put at the
            // flag's foot.
            transform.localRotation = Quat.Euler(0, 0, 5f * MathF.Sin(_t * 2.6f) - 4f);
        }
    }

    /// <summary>Beats the red dot gently so it catches the eye.</summary>
    sealed class Pulse : Behaviour
    {
        float _t;
        /// <summary>
        /// Restarts the beat whenever the dot is shown, so it appears at normal size and then
        /// swells.
        /// </summary>
        protected override void OnEnable() => _t = 0;
        protected override void Update()
        {
            _t += Time.deltaTime;
            // Cutting off the negative half of the sine gives a beat followed by a rest: the dot
            // rises to 1.1 and returns within about 0.63 s, then stays at 1 for as long again.
            float s = 1f + 0.1f * MathF.Max(0, MathF.Sin(_t * 5f));
            transform.localScale = new Vector3(s, s, 1);
        }
    }

    /// <summary>Moves the hint's hand left and right along its arrow.</summary>
    sealed class Swipe : Behaviour
    {
        float _t;
        protected override void OnEnable() => _t = 0;
        protected override void Update()
        {
            _t += Time.deltaTime;
            var rt = this.rectTransform;
            // One full swing takes 1.8 s. At 0.45 s the hand is at x 190, just short of the bar's
            // end at 200, and tilted by -7.6 degrees; at 0.9 s it passes the middle again,
            // upright.
            float x = 190f * MathF.Sin(_t * MathF.PI / 0.9f);
            rt.anchoredPosition = new Vector2(x, 8);
            transform.localRotation = Quat.Euler(0, 0, -x * 0.04f);
        }
    }

    /// <summary>Shows each button of the drop-down as the unrolling plate reaches it.</summary>
    sealed class DropDownReveal : Behaviour
    {
        public Image image = null!;

        /// <summary>
        /// Runs in LateUpdate, so it uses the fill amount after that frame's Update calls have
        /// changed it. The scales are derived afresh each frame, so the buttons shrink again when
        /// the plate rolls up.
        /// </summary>
        protected override void LateUpdate()
        {
            var rt = this.rectTransform;
            float height = rt.sizeDelta.Y;
            float shown = image.fillAmount * height;
            for (int i = 0; i < transform.childCount; i++)
            {
                var child = transform.GetChild(i).gameObject.GetRectTransform();
                // Children are anchored to the plate's top with negative y, so the sign is turned
                // to get the distance down from the top, in the same units as the shown height.
                float centre = -child.anchoredPosition.Y;
                // Grows from 0 to 1 while the plate's lower edge moves from 40 above the button's
                // centre to 40 below it. For the audio button, centred at 140, that is 100 to 180:
                // at a fill of 0.3 the plate shows 150 and k is 50 / 80 = 0.625. The last button,
                // at 396, is full size at 436, before the plate reaches 500.
                float k = Mathf.Clamp01((shown - (centre - 40f)) / 80f);
                child.transform.localScale = new Vector3(k, k, 1);
            }
        }
    }
}
