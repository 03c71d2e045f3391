/*
 * Drives the debug panel as a player would, with its key, clicks on object paths and text typed
 * into its fields, then checks the models, speeds and stored preferences it changes. Most tests
 * start from BootOpen, which boots the play scene and opens the panel; the others boot themselves
 * because they need something set first or another scene. The speeds, the start-up switch and the
 * font settings are static, so they are shared with whatever else runs in the process.
 */
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Engine.UI;

namespace Game.Tests;

public sealed class DebugPanelTests
{
    /// <summary>
    /// Object paths in the scene, used both to find and to click. Renaming one of these objects
    /// breaks the tests here.
    /// </summary>
    const string Root = "UI_Canvas/UIManagerCanvas/DEBUG_PANEL";
    const string Card = Root + "/控制面板/Card";

    /// <summary>The play scene with the debug panel opened by its key.</summary>
    static (GameHarness h, DEBUG_PANEL panel) BootOpen()
    {
        // The caller owns the harness and must dispose it. A tuple cannot be declared with using,
        // hence the extra _h variable in the tests.
        var h = GameHarness.Boot(PlayRig.PlaySceneName);
        h.Step(2);
        h.PressKey(DebugPanelKeys.OpenKey);
        var panel = h.Find(Root)!.GetComponent<DEBUG_PANEL>()!;
        return (h, panel);
    }

    [Fact]
    public void F1_opens_the_control_panel_with_the_stored_level_the_first_role_and_the_current_speeds_and_closes_it_again()
    {
        using var h = GameHarness.Boot(PlayRig.PlaySceneName);
        h.Step(2);
        Assert.Null(h.Find(Root));                             // made only when asked for
        var data = ModelManager.GetModel<GameDataModel>();
        // Set before the key is pressed, because the panel takes its values over when it opens.
        data.sceneIndex = 4;
        PlayerSpeed._this.speed = 13.5f;
        h.PressKey(DebugPanelKeys.OpenKey);
        var panel = h.Find(Root)!.GetComponent<DEBUG_PANEL>()!;
        Assert.True(panel.控制面板!.activeInHierarchy);
        Assert.Equal(data.sceneNames, panel.dropdown_Select_Scene!.options.Select(o => o.text));
        Assert.Equal(4, panel.dropdown_Select_Scene.value);
        Assert.Equal(4, panel.sceneIndex);
        var roles = data.playerRoleModel.playerRoleDatas;
        Assert.Equal(roles.Select(r => r.roleName), panel.dropdown_Select_Player!.options.Select(o => o.text));
        Assert.Equal((0, 0), (panel.dropdown_Select_Player.value, panel.roleDatasIndex));
        Assert.Contains("  \"roleName\": \"" + roles[0].roleName + "\"", panel.Select_Player_Text!.text);
        // Only the first number was set above; 3, 0.2 and 30 are the values the other speeds start
        // with.
        Assert.Equal(new[] { "13.5", "3", "0.2", "30" },
            new[] { panel.角色移动速度, panel.角色拖拽速度, panel.角色拖拽范围, panel.角色拖拽延迟 }.Select(f => f!.text));

        // Picking another role shows it.
        panel.dropdown_Select_Player.value = 3;
        Assert.Equal(3, panel.roleDatasIndex);
        Assert.Contains("\"roleName\": \"" + roles[3].roleName + "\"", panel.Select_Player_Text.text);

        Assert.True(h.Click(Card + "/关闭控制面板"));
        Assert.False(panel.控制面板.activeSelf);
        Assert.True(panel.gameObject.activeInHierarchy);       // its two buttons stay
        h.PressKey(DebugPanelKeys.OpenKey);
        Assert.False(panel.gameObject.activeSelf);             // F1 again closes the overlay

        data.sceneIndex = 12;                                   // out of range: the first file is what plays
        h.PressKey(DebugPanelKeys.OpenKey);
        // The panel reads the index again each time it opens, and 12 lies past the end of the
        // list, so both the list and its own index fall back to 0.
        Assert.Equal((0, 0), (panel.sceneIndex, panel.dropdown_Select_Scene.value));
    }

    [Fact]
    public void Hiding_the_interface_makes_the_panels_made_so_far_transparent_and_a_panel_opened_afterwards_shows_normally()
    {
        var (h, panel) = BootOpen();
        using var _h = h;
        Assert.True(h.Click(Card + "/关闭控制面板"));
        var ui = UIManager.Instance;
        // ToList fixes the set at this moment, so the panel opened further down is not among those
        // checked.
        var before = ui.Created.Values.Where(p => p.isDebugHide).ToList();
        // Assert.All passes on an empty list, so without this line the transparency checks could
        // prove nothing.
        Assert.NotEmpty(before);
        // Makes sure that the panel opened below is really created after the hiding.
        Assert.DoesNotContain(PanelName.AngelAndDevilPanel, ui.Created.Keys);

        Assert.True(h.Click(Root + "/Buttons/显示或隐藏UI"));
        Assert.False(panel.IsShoweUI);
        Assert.All(before, p => Assert.Equal(0f, p.GetComponent<CanvasGroup>()!.alpha));
        Assert.Null(panel.GetComponentInParent<CanvasGroup>()); // the switch itself stays in sight

        ui.OpenUI(PanelName.AngelAndDevilPanel);
        var fresh = ui.Created[PanelName.AngelAndDevilPanel];
        Assert.True(fresh.gameObject.activeInHierarchy);
        // A panel without a CanvasGroup counts as fully visible.
        Assert.Equal(1f, fresh.GetComponent<CanvasGroup>()?.alpha ?? 1f);

        Assert.True(h.Click(Root + "/Buttons/显示或隐藏UI"));
        Assert.True(panel.IsShoweUI);
        Assert.All(before, p => Assert.Equal(1f, p.GetComponent<CanvasGroup>()!.alpha));
    }

    [Fact]
    public void Starting_the_third_level_file_with_the_second_role_stores_both_and_loads_the_play_scene_through_the_curtain()
    {
        var (h, panel) = BootOpen();
        using var _h = h;
        var data = ModelManager.GetModel<GameDataModel>();
        var roles = data.playerRoleModel.playerRoleDatas;

        // Pick through the lists as a player would: unfold, click the entry.
        h.Tap(h.ScreenPointOf(Card + "/dropdown_Select_Scene")!.Value);
        Assert.True(h.Click("UI_Canvas/UIManagerCanvas/Dropdown List/Viewport/Content/Item 2: " + data.sceneNames[2]));
        h.Tap(h.ScreenPointOf(Card + "/dropdown_Select_Player")!.Value);
        Assert.True(h.Click("UI_Canvas/UIManagerCanvas/Dropdown List/Viewport/Content/Item 1: " + roles[1].roleName));
        Assert.Equal((2, 1), (panel.sceneIndex, panel.roleDatasIndex));
        Assert.Contains("\"roleName\": \"" + roles[1].roleName + "\"", panel.Select_Player_Text!.text);

        Assert.True(h.Click(Card + "/goSceneButton"));
        // The default of -1 tells a missing entry from a stored 0.
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.SceneIndex, -1));
        Assert.Equal("Scene Data Move0", data.GetSceneName);
        // The role is stored as the identifier roles are looked up by, so the chosen one is played.
        Assert.Equal(roles[1].roleModelID, data.playerRoleModel.roleDatasIndex);
        Assert.Same(roles[1], data.playerRoleModel.GetRoleDtat);
        Assert.False(panel.控制面板!.activeSelf);
        // The name already gives the destination although the scene has yet to change; the waits
        // below go through the loading scene first.
        Assert.Equal(PlayRig.PlaySceneName, SceneLevelManager.SceneName);
        var curtain = UIManager.Instance.SceneLoadingPanel.transform.parent!.gameObject;
        Assert.True(curtain.activeSelf);
        Assert.True(panel.transform.GetSiblingIndex() < curtain.transform.GetSiblingIndex()); // the curtain covers it too

        // Each wait has a limit in steps, so a load that hangs fails the test instead of blocking
        // it.
        Assert.True(h.StepUntil(() => h.ActiveScene == SceneLevelManager.LoadingSceneName, 300));
        Assert.True(h.StepUntil(() => h.ActiveScene == PlayRig.PlaySceneName, 600));
        Assert.True(h.StepUntil(() => !curtain.activeSelf, 300));
        Assert.Equal(roles[1].roleName, ModelManager.GetModel<GameDataModel>().playerRoleModel.GetRoleDtat.roleName);
        Assert.Equal(2, ModelManager.GetModel<GameDataModel>().sceneIndex);
    }

    /// <summary>
    /// Each row holds the four typed texts and the four speeds expected afterwards. Speeds that are
    /// not reached keep their starting values of 12, 3, 0.2 and 30. In the second row "fast" ends
    /// the run at the third field, so the valid 40 after it is ignored and the last speed stays 30.
    /// </summary>
    public static TheoryData<string[], float[]> SpeedCases => new()
    {
        { new[] { "20", "2.5", "0.5", "25" }, new[] { 20f, 2.5f, 0.5f, 25f } },
        { new[] { "15", "4.5", "fast", "40" }, new[] { 15f, 4.5f, 0.2f, 30f } },   // stops at the third
        { new[] { "", "9", "9", "9" }, new[] { 12f, 3f, 0.2f, 30f } },             // nothing applied
        { new[] { "16", "NaN", "1", "1" }, new[] { 16f, 3f, 0.2f, 30f } },         // not a usable number
        { new[] { " 18 ", "3", "0.3", "1e2" }, new[] { 18f, 3f, 0.3f, 100f } },
    };

    [Theory]
    [MemberData(nameof(SpeedCases))]
    public void The_speed_button_applies_the_fields_in_order_up_to_the_first_that_is_not_a_number(string[] fields, float[] expected)
    {
        var (h, panel) = BootOpen();
        using var _h = h;
        var runner = h.FindComponent<PlayerController>()!;
        runner.playerSpeed = new PlayerSpeed();                 // pointed elsewhere: the apply points it back
        // The order here must match the order of the speeds compared below, because the fields are
        // applied one after the other.
        var inputs = new[] { panel.角色移动速度!, panel.角色拖拽速度!, panel.角色拖拽范围!, panel.角色拖拽延迟! };
        for (int i = 0; i < 4; i++) inputs[i].text = fields[i];
        Assert.True(h.Click(Card + "/角色速度按钮"));
        var s = PlayerSpeed._this;
        Assert.Equal(expected, new[] { s.speed, s.mSpeed, s.mSpeed_Min, s.mSpeed_Max });
        // A last speed still at its starting 30 means that the run stopped early. A new row in
        // which all four fields apply must therefore expect something other than 30 there.
        bool complete = expected[3] != 30f;
        // The runner is pointed back at the shared speeds only when all four fields were applied.
        Assert.Equal(complete, ReferenceEquals(runner.playerSpeed, s));
        if (!complete) Assert.True(h.LogContains("is not a number", LogLevel.Warning));
    }

    [Fact]
    public void The_debug_switch_shows_the_two_buttons_from_the_start_in_any_scene()
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        // Switched on after the boot and before the scene load, so it is the newly loaded scene
        // that must show the buttons without the key being pressed.
        DebugPanelKeys.ShowButtonsAtStart = true;
        h.Runtime.Scenes.LoadScene("Heaven Game Scene");
        h.Step(2);
        var root = h.Find(Root)!;
        Assert.True(root.activeInHierarchy);
        Assert.True(h.Find(Root + "/Buttons/打开控制面板")!.activeInHierarchy);
        // Only the buttons may show at first; the card stays closed until its button is clicked.
        Assert.False(root.GetComponent<DEBUG_PANEL>()!.控制面板!.activeSelf);
        Assert.True(h.Click(Root + "/Buttons/打开控制面板"));
        Assert.True(root.GetComponent<DEBUG_PANEL>()!.控制面板!.activeSelf);
    }

    [Fact]
    public void Without_a_Chinese_font_the_role_data_shows_Chinese_escaped_rather_than_as_boxes()
    {
        var latin = FontLibrary.Regular.path;
        // Copied, because the live list is cleared below and has to be restored from this.
        var folders = FontLibrary.SearchFolders.ToList();
        var dir = Directory.CreateTempSubdirectory("fog-fonts-").FullName;
        try
        {
            // Only the Latin font is put in the folder. If none was found, the folder stays empty.
            if (latin != null) File.Copy(latin, Path.Combine(dir, Path.GetFileName(latin)));
            FontLibrary.SearchFolders.Clear();
            FontLibrary.SearchFolders.Add(dir);
            FontLibrary.AskFontConfig = false;
            // Has to follow the changes above: the library already looked up a font at the start
            // of this test, and the reset makes it search again.
            FontLibrary.Reset();
            Assert.Null(FontLibrary.Cjk);

            // The two Chinese characters become their UTF-16 codes 4E2D and 6587, while line
            // breaks, quotes and ASCII letters pass through unchanged.
            Assert.Equal("\\u4E2D\\u6587 ok\n{ \"a\": 1 }", DEBUG_PANEL.Displayable("中文 ok\n{ \"a\": 1 }"));
            Assert.Equal("Lily Carter", DEBUG_PANEL.Displayable("Lily Carter"));

            // Booted only after the fonts were switched, so the panel's text is made without a
            // Chinese font.
            var (h, panel) = BootOpen();
            using var _h = h;
            var text = panel.Select_Player_Text!.text;
            Assert.Contains("\"roleRef_Chinese\": \"\\u", text);
            Assert.DoesNotContain(text, ch => FontFace.IsWide(ch));
        }
        finally
        {
            // Runs even when a check fails, since later tests share these settings. The reset
            // comes after the folders are restored, so the next lookup uses the real ones.
            FontLibrary.SearchFolders.Clear();
            FontLibrary.SearchFolders.AddRange(folders);
            FontLibrary.AskFontConfig = true;
            FontLibrary.Reset();
            Directory.Delete(dir, true);
        }
    }
}
