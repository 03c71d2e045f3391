/*
 * Registers a builder for the developer overlay and a scene that shows it over the play scene.
 * Build creates the root, adds the DEBUG_PANEL component first, then makes the controls from top
 * to bottom and hands each to the component's fields, so the component finds its parts by
 * reference. A running y offset, measured down from the card's top edge, is shared by the rows;
 * Label and Field only place what they are given. The control panel is switched off last, so a
 * fresh overlay shows just the two corner buttons.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun.Content;

/// <summary>
/// The template of the developer overlay "UI/DEBUG_PANEL": two small buttons at the bottom left
/// (hide or show the interface, open the control panel) and the control panel itself, a card
/// over a dimmed screen with the level and role lists, the chosen role's data, the four run
/// speeds and the start button.
/// </summary>
public static class DebugPanel
{
    static readonly Color Ink = Color.FromBytes(0x2B, 0x2D, 0x42);
    static readonly Color Blue = Color.FromBytes(0x3C, 0x9C, 0xFF);
    static readonly Color Green = Color.FromBytes(0x3C, 0xC8, 0x6E);
    static readonly Color Grey = Color.FromBytes(0x6B, 0x72, 0x85);
    static readonly Color Red = Color.FromBytes(0xF2, 0x5C, 0x54);

    public const string PreviewScene = "Preview Debug Panel";

    /// <summary>
    /// Hands over Build itself, not a built object, so registering creates no interface. The
    /// preview scene builds the play scene first and then adds the object whose Start toggles the
    /// overlay.
    /// </summary>
    [ContentRegistrar(Order = 50)]
    static void Register(Runtime rt)
    {
        rt.Assets.Register(DebugPanelKeys.TemplateName, Build);
        rt.Scenes.Register(PreviewScene, s => { PlayScene.Build(s); new GameObject("Preview").AddComponent<OpenOnStart>(); });
    }

    /// <summary>Opens the overlay as F1 would, once the scene is up.</summary>
    sealed class OpenOnStart : Behaviour
    {
        protected override void Start() => DebugPanelKeys.Toggle();
    }

    static GameObject Build()
    {
        var root = GameObject.CreateTemplate(DebugPanelKeys.ObjectName);
        root.AddComponent<RectTransform>().Stretch();
        var p = root.AddComponent<DEBUG_PANEL>();
        var t = root.transform;

        // The two switches, small and out of the way of the run's own buttons.
        var bar = Ui.Node("Buttons", t);
        // The bar is anchored and pivoted at the bottom left. Inside it the first button covers x
        // 0 to 150 and the second starts at 166 and ends at 406, which leaves a gap of 16 and fits
        // the bar's 420.
        bar.Place(new Vector2(0, 0), new Vector2(24, 130), new Vector2(420, 100), new Vector2(0, 0));
        p.显示或隐藏UI = Ui.Button("显示或隐藏UI", bar.transform, "UI", Grey.WithAlpha(0.85f), new Vector2(150, 96), 38, radius: 30, lip: 8);
        p.显示或隐藏UI.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(150, 96), new Vector2(0, 0.5f));
        p.打开控制面板 = Ui.Button("打开控制面板", bar.transform, "DEBUG", Ink.WithAlpha(0.85f), new Vector2(240, 96), 38, radius: 30, lip: 8);
        p.打开控制面板.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(166, 0), new Vector2(240, 96), new Vector2(0, 0.5f));

        var panel = Ui.Node("控制面板", t);
        panel.Stretch();
        p.控制面板 = panel.gameObject;
        var dim = Ui.Image("Dim", panel.transform, new Color(0.05f, 0.06f, 0.12f, 0.55f));
        dim.rectTransform.Stretch();                            // swallows taps meant for the game behind

        var card = Ui.Panel("Card", panel.transform, Color.FromBytes(0xF4, 0xF6, 0xFB), new Vector2(1000, 1720), 52).rectTransform;
        card.At(0, 0, 1000, 1720);
        var c = card.transform;
        var title = Ui.Text("Title", c, "DEBUG", 64, Ink, TextAnchor.MiddleLeft, FontStyle.Bold, new Vector2(600, 100));
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(50, -40), new Vector2(600, 100), new Vector2(0, 1));
        title.raycastTarget = false;
        p.关闭控制面板 = Ui.IconButton("关闭控制面板", c, "close", Red, 110);
        p.关闭控制面板.rectTransform.Place(new Vector2(1, 1), new Vector2(-40, -36), new Vector2(110, 110), new Vector2(1, 1));

        // Distance of the next row's top from the card's top. The steps go -170, -300, -430,
        // -1220, -1370 and -1540; the last row is 120 tall and ends at -1660, inside the card's
        // 1720. A row made taller has to enlarge the step after it, or the rows overlap.
        float y = -170;
        Label(c, "Level", y);
        // Starts with no options; the template only provides the control, and whoever holds the
        // component's field has to fill the list.
        p.dropdown_Select_Scene = Ui.Dropdown("dropdown_Select_Scene", c, new Vector2(660, 100), Array.Empty<string>(), 40);
        p.dropdown_Select_Scene.rectTransform.Place(new Vector2(1, 1), new Vector2(-50, y), new Vector2(660, 100), new Vector2(1, 1));
        p.dropdown_Select_Scene.maxListHeight = 1200f;
        y -= 130;
        Label(c, "Role", y);
        p.dropdown_Select_Player = Ui.Dropdown("dropdown_Select_Player", c, new Vector2(660, 100), Array.Empty<string>(), 40);
        p.dropdown_Select_Player.rectTransform.Place(new Vector2(1, 1), new Vector2(-50, y), new Vector2(660, 100), new Vector2(1, 1));
        p.dropdown_Select_Player.maxListHeight = 1200f;
        y -= 130;

        var sheet = Ui.Image("Role Data", c, Color.white, UiSprites.RoundedRect(28));
        sheet.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(900, 760), new Vector2(0.5f, 1));
        sheet.raycastTarget = false;
        var json = Ui.Text("Select_Player_Text", sheet.transform, "", 30, Ink, TextAnchor.UpperLeft);
        json.rectTransform.Stretch(28, 22, 28, 22);
        json.raycastTarget = false;
        // Role data varies in length, so the text may shrink from 30 down to 16 to stay within the
        // 844 by 716 left inside the sheet's margins.
        json.resizeTextForBestFit = true;
        json.resizeTextMinSize = 16;
        json.resizeTextMaxSize = 30;
        p.Select_Player_Text = json;
        y -= 790;

        // Two fields share one y, so they form a row. Each takes 142 in height (the input starts
        // 52 below the caption's top and is 90 tall), which the following step of 150 just clears.
        p.角色移动速度 = Field(c, "角色移动速度", "Run speed", 0, y);
        p.角色拖拽速度 = Field(c, "角色拖拽速度", "Drag speed", 1, y);
        y -= 150;
        p.角色拖拽范围 = Field(c, "角色拖拽范围", "Drag range", 0, y);
        p.角色拖拽延迟 = Field(c, "角色拖拽延迟", "Drag delay", 1, y);
        y -= 170;

        // The offsets of -227 and 227 and the width of 430 are those used in Field, so the buttons
        // line up under the two columns. Change them together.
        p.角色速度按钮 = Ui.Button("角色速度按钮", c, "APPLY SPEEDS", Blue, new Vector2(430, 120), 44);
        p.角色速度按钮.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(-227, y), new Vector2(430, 120), new Vector2(0.5f, 1));
        p.goSceneButton = Ui.Button("goSceneButton", c, "START LEVEL", Green, new Vector2(430, 120), 44);
        p.goSceneButton.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(227, y), new Vector2(430, 120), new Vector2(0.5f, 1));

        // Only the panel node is switched off, not the root, so the component and the two corner
        // buttons stay active and can bring it up.
        panel.gameObject.SetActive(false);
        return root;
    }

    static void Label(Transform card, string text, float y)
    {
        var l = Ui.Text(text + " Label", card, text, 44, Ink, TextAnchor.MiddleLeft, FontStyle.Bold, new Vector2(240, 100));
        l.rectTransform.Place(new Vector2(0, 1), new Vector2(50, y), new Vector2(240, 100), new Vector2(0, 1));
        l.raycastTarget = false;
    }

    /// <summary>A caption over a number field, in the left (0) or right (1) column.</summary>
    static InputField Field(Transform card, string name, string caption, int column, float y)
    {
        // Columns are placed from the card's centre: with a width of 430 the left one covers -442
        // to -12 and the right one 12 to 442, a gutter of 24. Any column other than 0 lands on the
        // right.
        float x = column == 0 ? -227 : 227;
        var l = Ui.Text(name + " Label", card, caption, 34, Grey, TextAnchor.MiddleLeft, FontStyle.Bold, new Vector2(430, 50));
        l.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(x, y), new Vector2(430, 50), new Vector2(0.5f, 1));
        l.raycastTarget = false;
        var f = Ui.InputField(name, card, new Vector2(430, 90), "", 40, InputContentType.DecimalNumber);
        f.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(x, y - 52), new Vector2(430, 90), new Vector2(0.5f, 1));
        return f;
    }
}
