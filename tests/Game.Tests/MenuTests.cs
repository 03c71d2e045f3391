/*
 * Checks the play scene's menu and HUD by playing them through a game harness. MenuRig boots the
 * harness, stores the level, lets a test adjust stored progress and then loads the play scene with
 * its panels open, so values that the start depends on belong in the setup callback. The tests
 * click, tap or press keys, step the harness, and read back panel fields, stored preferences and
 * the analytics event file. The waits between these actions are chosen to outlast the slides and
 * folds.
 */
using System.Numerics;
using System.Text.Json;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Engine.UI;

namespace Game.Tests;

/// <summary>The play scene with its panels open, as a level starts.</summary>
internal sealed class MenuRig : IDisposable
{
    public const string Normal = "UI_Canvas/UIManagerCanvas/Normal/";
    public const string Hud = Normal + "MainPanel/";
    public const string Menu = Normal + "MainScenePanel/";
    /// <summary>A point on the road in front of the character, away from every control.</summary>
    public static readonly Vector2 World = new(270, 330);

    public GameHarness H { get; }
    public GameDataModel Data => ModelManager.GetModel<GameDataModel>();
    public BuildDataModel Build => ModelManager.GetModel<BuildDataModel>();
    /// <summary>
    /// These look-ups throw when the panel has not been created, so they are usable only after
    /// StartLevel has opened the panels, not inside the setup callback.
    /// </summary>
    public MainPanel Main => (MainPanel)UIManager.Instance.Created[PanelName.MainPanel];
    public MainScenePanel SceneMenu => (MainScenePanel)UIManager.Instance.Created[PanelName.MainScenePanel];

    /// <param name="setup">Runs on the stored progress before the play scene starts.</param>
    public MenuRig(int level = 1, Action<MenuRig>? setup = null)
    {
        // Order matters here: the analytics component gets a step before the play scene loads, and
        // the level and the setup callback's values are in place before StartLevel shows the
        // panels. The rig passes itself to the callback because the caller's variable is not
        // assigned yet while the constructor runs.
        H = GameHarness.Boot(DevScene.SceneName);
        new GameObject("Analytics").AddComponent<InitAnalytics>();
        H.Step();
        PlayerPrefs.SetInt(PrefKeys.LEVEL, level);
        setup?.Invoke(this);
        StartLevel();
    }

    /// <summary>(Re)loads the play scene and opens its panels, as its controller does.</summary>
    public void StartLevel()
    {
        H.Runtime.Scenes.LoadScene(MainPanel.PlaySceneName);
        H.Step(2);
        var ui = UIManager.Instance;
        // The menu is tested first because Main throws until its panel exists: on a first start
        // without the menu the left side is already true and Main is not read. When both panels
        // are already up, none of them is opened again.
        if (!ui.OpenNormal.ContainsKey(PanelName.MainScenePanel) || !Main.gameObject.activeSelf)
        {
            ui.OpenUI(PanelName.HeadStatePanel);
            ui.OpenUI(PanelName.RoleDescriptionPanel);
            ui.OpenUI(PanelName.PlayerCoinPanel);
            ui.OpenUI(PanelName.MainPanel);
            ui.OpenUI(PanelName.MainScenePanel);
        }
        H.Step();
    }

    public bool MenuOpen => UIManager.Instance.Created.TryGetValue(PanelName.MainScenePanel, out var p) && p.gameObject.activeSelf;

    public List<JsonElement> Events()
    {
        // The file holds one JSON document per line and is read anew at each call; no file yet
        // means no events. Clone detaches each element from its JsonDocument, so the list does not
        // depend on the documents' lifetime.
        var path = Path.Combine(H.DataDir, EventAnalytics.FileName);
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>
    /// The level is sought in the event's whole text, not in a named field, and in padded form:
    /// level 7 is looked up as 00007. The name is read only for progression events.
    /// </summary>
    public int StartEvents(string levelText) => Events().Count(e => e.GetProperty("kind").GetString() == "progression"
        && e.GetProperty("name").GetString() == "start" && e.ToString().Contains(levelText));

    public void Dispose() => H.Dispose();
}

public class MenuTests
{
    static Sprite? Picture(Button b) => b.GetComponent<Image>()!.sprite;

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void The_build_scene_buttons_open_at_level_4(int level, bool open)
    {
        using var rig = new MenuRig(level);
        var menu = rig.SceneMenu;
        foreach (var b in new[] { menu.goAngelSceneButton, menu.goDevilSceneButton })
        {
            Assert.Equal(open, b.interactable);
            Assert.Equal(open ? 1f : 0.8f, b.transform.Find("Base Image")!.GetComponent<CanvasGroup>()!.alpha);
            Assert.Equal(!open, b.transform.Find("Lock Image")!.gameObject.activeSelf);
            Assert.Equal(open, b.transform.Find("Unlock Image")!.gameObject.activeSelf);
        }
        Assert.True(menu.selectA_DButton.interactable);

        // A locked button takes the touch (it is not a steer) but does nothing.
        rig.H.StepSeconds(0.2f);
        Assert.Equal(open, rig.H.Click(MenuRig.Menu + "GoAngelSceneButton"));
        rig.H.StepSeconds(0.2f);
        Assert.Equal(!open, rig.MenuOpen);
        Assert.Equal(0, rig.StartEvents(""));
    }

    // One heaven step of cost 100 from level 5, one hell step of cost 50 from level 2.
    const string Table = """
        { "hellUpgrades": { "0": [ { "upgradeID": 1, "upgradeName": ["A"], "upgradeLevel": 2, "upgradeCost": 50, "isUnlock": false } ] },
          "heavenUpgrades": { "0": [ { "upgradeID": 1, "upgradeName": ["B"], "upgradeLevel": 5, "upgradeCost": 100, "isUnlock": false } ] } }
        """;

    /// <summary>
    /// The rows sit right on the limits. Level 5 with 100 and 50 coins just meets both steps, so
    /// equality is enough; 99 and 49 miss each by one coin. Level 4 is short of heaven's 5 but past
    /// hell's 2, so only the devil dot shows. At level 1 even 500 coins do not help, because no
    /// step is open.
    /// </summary>
    [Theory]
    [InlineData(5, 100, 50, false, true, true)]
    [InlineData(5, 99, 49, false, false, false)]
    [InlineData(4, 100, 50, false, false, true)]
    [InlineData(5, 500, 500, true, false, false)]   // both steps bought already
    [InlineData(1, 500, 500, false, false, false)]
    public void A_red_dot_shows_when_that_world_has_a_step_open_affordable_and_not_built(int level, int angel, int devil, bool bought, bool angelDot, bool devilDot)
    {
        using var rig = new MenuRig(level, r =>
        {
            Assert.True(GameJson.TryParse<BuildSceneData>(Table, "test table", out var table, out var error), error);
            r.Build.buildSceneData = table;
            foreach (var steps in r.Build.buildSceneData.heavenUpgrades.Values.Concat(r.Build.buildSceneData.hellUpgrades.Values))
                foreach (var s in steps) s.isUnlock = bought;
            PlayerPrefs.SetInt(PrefKeys.AngelCoin, angel);
            PlayerPrefs.SetInt(PrefKeys.DevilCoin, devil);
        });
        // The coins go into the live model as well as the preferences, and the menu is then shown
        // again so that the dots are judged with these amounts.
        rig.Data._angelCoin = angel;
        rig.Data._devilCoin = devil;
        UIManager.Instance.OpenUI(PanelName.MainScenePanel);
        Assert.Equal(angelDot, rig.SceneMenu.AngelRedDot.activeSelf);
        Assert.Equal(devilDot, rig.SceneMenu.DevilRedDot.activeSelf);
    }

    [Fact]
    public void A_touch_on_the_world_slides_the_menu_away_with_no_action_and_reports_the_start_once()
    {
        using var rig = new MenuRig(7);
        var menu = rig.SceneMenu;
        var main = rig.Main;
        Assert.True(main.flagImage.activeSelf);
        Assert.Equal("LEVEL 7", main.levelText.text);
        Color.TryParseHtmlString("#695C77", out var plum);
        Assert.Equal(plum, main.levelImage.color);

        // The tabs slide in afresh at each showing: 196.3 units at 3000 a second, 50 a step.
        UIManager.Instance.OpenUI(PanelName.MainScenePanel);
        // The tabs enter from opposite sides: the A_D button travels from +HiddenNumber to
        // -HiddenNumber and the two scene buttons the other way, each covering twice HiddenNumber.
        Assert.Equal(MainScenePanel.HiddenNumber, menu.selectA_DButtonTrans.anchoredPosition.X, 3);
        Assert.Equal(-MainScenePanel.HiddenNumber, menu.goAngelSceneButtonTrans.anchoredPosition.X, 3);
        rig.H.Step();
        Assert.Equal(MainScenePanel.HiddenNumber - 50f, menu.selectA_DButtonTrans.anchoredPosition.X, 2);
        Assert.Equal(-MainScenePanel.HiddenNumber + 50f, menu.goAngelSceneButtonTrans.anchoredPosition.X, 2);
        // Four steps of 50 make 200, more than the 196.3 to cover, so the last one has to stop at
        // the target; the tight tolerance would catch an overshoot of 3.7.
        rig.H.Step(3);
        Assert.Equal(-MainScenePanel.HiddenNumber, menu.selectA_DButtonTrans.anchoredPosition.X, 3);
        Assert.Equal(MainScenePanel.HiddenNumber, menu.goAngelSceneButtonTrans.anchoredPosition.X, 3);
        Assert.Equal(MainScenePanel.HiddenNumber, menu.goDevilSceneButtonTrans.anchoredPosition.X, 3);
        Assert.False(menu.isImageMove);

        var hint = rig.H.Find(MenuRig.Menu + "DragHint")!;
        Assert.True(hint.activeInHierarchy);

        // Presses on the HUD's gear and info button are not touches on the world.
        Assert.True(rig.H.Click(MenuRig.Hud + "SetupButton"));
        rig.H.StepSeconds(0.32f);
        Assert.True(rig.H.Click(MenuRig.Hud + "SetupImage/InfoButton"));
        Assert.True(main.infoBubble!.activeSelf);
        Assert.True(rig.MenuOpen);
        Assert.True(main.flagImage.activeSelf);
        Assert.Equal(0, rig.StartEvents("00007"));

        // The press alone starts the closing: one step later, with the pointer still down, the
        // blocker is up and the menu's controls no longer react.
        rig.H.PointerDown(MenuRig.World);
        rig.H.Step();
        Assert.False(rig.H.IsOverInterface());
        Assert.True(menu.occlusionRayImage.activeSelf);
        Assert.False(menu._canvasGroup.interactable);
        rig.H.PointerUp(MenuRig.World);
        rig.H.Step(4);
        Assert.False(rig.MenuOpen);
        Assert.False(UIManager.Instance.Created.ContainsKey(PanelName.AngelAndDevilPanel));
        Assert.Equal(MainPanel.PlaySceneName, rig.H.ActiveScene);
        Assert.False(main.flagImage.activeSelf);
        Assert.False(hint.activeInHierarchy);
        Assert.Equal(1, rig.StartEvents("00007"));
        // The open drop-down and its note fold with the same touch.
        Assert.False(main.infoBubble.activeSelf);
        Assert.False(main.isOpenSetupImage);
        rig.H.StepSeconds(0.35f);
        Assert.False(main.setupImage.gameObject.activeSelf);

        rig.H.Tap(MenuRig.World);
        rig.H.Drag(MenuRig.World, MenuRig.World + new Vector2(80, 0));
        Assert.Equal(1, rig.StartEvents("00007"));

        // The next attempt is a new start.
        rig.StartLevel();
        Assert.True(rig.MenuOpen);
        Assert.True(main.flagImage.activeSelf);
        rig.H.StepSeconds(0.1f);
        rig.H.Tap(MenuRig.World);
        Assert.Equal(2, rig.StartEvents("00007"));
    }

    [Theory]
    [InlineData(KeyCode.RightArrow, true)]
    [InlineData(KeyCode.Escape, false)]
    public void A_play_key_closes_the_menu_and_reports_the_start_like_a_touch(KeyCode key, bool starts)
    {
        using var rig = new MenuRig(5);
        rig.H.StepSeconds(0.2f);
        rig.H.PressKey(key);
        // If the key brought up the pause card, the game is resumed before stepping on; otherwise
        // the menu could look open merely because the game stood still.
        if (PauseCard.instance is { isPaused: true } pause) pause.Resume();
        rig.H.Step(6);
        Assert.Equal(!starts, rig.MenuOpen);
        Assert.Equal(!starts, rig.Main.flagImage.activeSelf);
        Assert.Equal(starts ? 1 : 0, rig.StartEvents("00005"));
    }

    /// <summary>
    /// Columns are the button, the scene it leads to and the panel it opens, with exactly one of
    /// the last two set. The test uses the panel column only to see whether it is null and looks up
    /// AngelAndDevilPanel by itself, so a row for another panel needs that look-up extended.
    /// </summary>
    public static TheoryData<string, string?, string?> Buttons => new()
    {
        { "SelectA_DButton", null, nameof(PanelName.AngelAndDevilPanel) },
        { "GoAngelSceneButton", MainScenePanel.HeavenScene, null },
        { "GoDevilSceneButton", MainScenePanel.HellScene, null },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_button_runs_its_action_once_the_menu_has_slid_away(string button, string? scene, string? panel)
    {
        using var rig = new MenuRig(4);
        var menu = rig.SceneMenu;
        rig.H.StepSeconds(0.1f);
        int played = HapticsDevice.PlayedCount;
        Assert.True(rig.H.Click(MenuRig.Menu + button));
        Assert.Equal(played + 1, HapticsDevice.PlayedCount);
        Assert.True(menu.occlusionRayImage.activeSelf);
        Assert.False(menu._canvasGroup.interactable);
        // The click only stores its action; it is run once the menu has slid away, which is why
        // the same things are checked before and after the steps below.
        Assert.NotNull(menu.implementAction);
        // Nothing has happened yet while the tabs leave, and the blocker keeps taps off the world.
        Assert.True(rig.MenuOpen);
        Assert.False(UIManager.Instance.Created.ContainsKey(PanelName.AngelAndDevilPanel));
        Assert.False(UIManager.Instance.SceneLoadingPanel.gameObject.activeInHierarchy);
        // Unlike the same press with no button chosen, this one meets the blocker, so it counts as
        // over the interface and must not turn the departure into a start.
        rig.H.PointerDown(MenuRig.World);
        rig.H.Step();
        Assert.True(rig.H.IsOverInterface());
        rig.H.PointerUp(MenuRig.World);
        rig.H.Step(3);

        Assert.False(rig.MenuOpen);
        Assert.Equal(0, rig.StartEvents(""));
        if (panel != null)
            Assert.True(UIManager.Instance.Created[PanelName.AngelAndDevilPanel].gameObject.activeSelf);
        // Loading spans many frames, so the scene is polled for up to 900 steps, 15 s at 60 a
        // second; on a timeout the failure shows the scene that was active.
        if (scene != null)
            Assert.True(rig.H.StepUntil(() => rig.H.ActiveScene == scene, 900), rig.H.ActiveScene);
    }

    [Fact]
    public void With_vibration_off_no_haptic_plays_anywhere()
    {
        using var rig = new MenuRig(4, _ => PlayerPrefs.SetInt(PrefKeys.VibroonAudio, 0));
        var main = rig.Main;
        Assert.False(HapticsDevice.hapticsEnabled);
        // In both sprite pairs entry 0 is the off picture and entry 1 the on picture.
        Assert.Same(main.vibroonSprite[0], Picture(main.vibroonButton));
        Assert.Same(main.audioSprite[1], Picture(main.audioButton));

        // From here to the comparison the test passes the gear, the sound switch, a direct Haptic
        // call, a menu button and a panel's close button; none of them may move the counter.
        int played = HapticsDevice.PlayedCount;
        rig.H.StepSeconds(0.2f);
        Assert.True(rig.H.Click(MenuRig.Hud + "SetupButton"));
        rig.H.StepSeconds(0.35f);
        Assert.True(rig.H.Click(MenuRig.Hud + "SetupImage/AudioButton"));
        rig.H.StepSeconds(0.2f);
        VibrateClassScript.instance!.Haptic(HapticTypes.LightImpact);
        rig.H.StepSeconds(0.2f);
        Assert.True(rig.H.Click(MenuRig.Menu + "SelectA_DButton"));
        rig.H.StepSeconds(0.4f);
        Assert.True(rig.H.Click("UI_Canvas/UIManagerCanvas/Pop/AngelAndDevilPanel/BaseImage/CloseButton"));
        rig.H.StepSeconds(0.4f);
        Assert.True(rig.MenuOpen);
        Assert.Equal(played, HapticsDevice.PlayedCount);

        // Switching it back on plays again, and is remembered.
        rig.H.StepSeconds(0.2f);
        Assert.True(rig.H.Click(MenuRig.Hud + "SetupImage/VibroonButton"));
        // The fallback is the opposite of the expected value, so a key that was never stored fails
        // the check.
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.VibroonAudio, 0));
        Assert.True(HapticsDevice.hapticsEnabled);
        Assert.Same(main.vibroonSprite[1], Picture(main.vibroonButton));
        Assert.Equal(played + 1, HapticsDevice.PlayedCount);
    }

    /// <summary>
    /// Takes a snapshot of the stored preferences for comparison. Each value is read as text,
    /// integer and float and the three are joined, so a change shows up without knowing the kind it
    /// was stored as.
    /// </summary>
    static Dictionary<string, string> StoredValues(GameHarness h)
    {
        var prefs = h.Runtime.Prefs;
        return prefs.Keys.ToDictionary(k => k, k => prefs.GetString(k, "") + "|" + prefs.GetInt(k, int.MinValue) + "|" + prefs.GetFloat(k, float.NaN));
    }

    [Fact]
    public void The_sound_switch_changes_only_its_setting_and_its_picture()
    {
        using var rig = new MenuRig(4);
        var main = rig.Main;
        rig.H.StepSeconds(0.2f);
        Assert.True(rig.H.Click(MenuRig.Hud + "SetupButton"));
        Assert.True(main.isOpenSetupImage);
        Assert.True(main.setupImage.gameObject.activeSelf);
        rig.H.StepSeconds(0.32f);
        Assert.Equal(1f, main.setupImage.fillAmount);

        var vibroonPicture = Picture(main.vibroonButton);
        bool haptics = HapticsDevice.hapticsEnabled;
        var before = StoredValues(rig.H);
        Assert.True(rig.H.Click(MenuRig.Hud + "SetupImage/AudioButton"));
        var after = StoredValues(rig.H);
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.SetupAudio, 1));
        Assert.Same(main.audioSprite[0], Picture(main.audioButton));
        // The switch's own key is taken out of both snapshots and the rest must be equal, so a key
        // added, dropped or changed elsewhere fails. Removing a key that was not stored before the
        // click is harmless.
        after.Remove(PrefKeys.SetupAudio);
        before.Remove(PrefKeys.SetupAudio);
        Assert.Equal(before, after);
        Assert.Same(vibroonPicture, Picture(main.vibroonButton));
        Assert.Equal(haptics, HapticsDevice.hapticsEnabled);
        Assert.True(rig.MenuOpen);

        rig.H.StepSeconds(0.2f);
        Assert.True(rig.H.Click(MenuRig.Hud + "SetupImage/AudioButton"));
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.SetupAudio, 0));
        Assert.Same(main.audioSprite[1], Picture(main.audioButton));

        // The gear folds the drop-down again in 0.3 s.
        Assert.True(rig.H.Click(MenuRig.Hud + "SetupButton"));
        Assert.False(main.isOpenSetupImage);
        rig.H.StepSeconds(0.32f);
        Assert.False(main.setupImage.gameObject.activeSelf);
        Assert.Equal(0f, main.setupImage.fillAmount);
    }

    [Fact]
    public void Outside_the_play_scene_the_hud_shows_no_flag_sends_no_start_and_every_touch_folds_the_drop_down()
    {
        using var rig = new MenuRig(4);
        rig.H.Runtime.Scenes.LoadScene(MainScenePanel.HeavenScene);
        rig.H.Step(2);
        // The HUD is opened again after the scene change so that it settles anew whether it is in
        // the play scene.
        UIManager.Instance.CloseUI(PanelName.MainScenePanel);
        UIManager.Instance.OpenUI(PanelName.MainPanel);
        var main = rig.Main;
        Assert.False(main.isPlayerGameScene);
        Assert.False(main.flagImage.activeSelf);
        Assert.Equal("LEVEL 4", main.levelText.text);

        // Two rounds show that a touch folds the drop-down each time, not just the first.
        for (int i = 0; i < 2; i++)
        {
            rig.H.StepSeconds(0.2f);
            Assert.True(rig.H.Click(MenuRig.Hud + "SetupButton"));
            rig.H.StepSeconds(0.32f);
            rig.H.Tap(new Vector2(270, 480));
            Assert.False(main.isOpenSetupImage);
            rig.H.StepSeconds(0.32f);
            Assert.False(main.setupImage.gameObject.activeSelf);
        }
        Assert.False(main.isMouseDown);
        Assert.Equal(0, rig.StartEvents(""));
    }

    [Theory]
    [InlineData(PlayerRoleData.LevelTargetType.Hell, "HELL", "#FF5157")]
    [InlineData(PlayerRoleData.LevelTargetType.Heaven, "HEAVEN", "#51BBFF")]
    public void Passing_the_destiny_arch_retitles_and_recolours_the_huds_level_plate(PlayerRoleData.LevelTargetType target, string title, string color)
    {
        using var rig = new MenuRig(2);
        rig.Data.playerRoleModel.GetRoleDtat.levelTargetType = target;
        var t = ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, GateTemplates.BigDoorName)!;
        var arch = EngineObject.Instantiate(t, new Vector3(0, 0, 6f), Quaternion.Identity).GetComponent<BigDoorScript>()!;
        rig.H.Step();
        // These names must resolve to the HUD's own plate: renaming its objects, or adding others
        // with the same names, can break this check.
        Assert.Same(rig.Main.levelImage.gameObject, GameObject.Find("LEVELIMAGE"));
        Assert.Same(rig.Main.levelText.gameObject, GameObject.Find("LEVELTEXT"));

        // The tap starts the run, and the runner then has up to 300 steps, 5 s, to reach the arch
        // at z = 6.
        rig.H.Tap(MenuRig.World);
        Assert.True(rig.H.StepUntil(() => arch.isTrigger, 300));
        Assert.Equal(title, rig.Main.levelText.text);
        Color.TryParseHtmlString(color, out var c);
        Assert.Equal(c, rig.Main.levelImage.color);
        rig.H.StepSeconds(0.3f);
        Assert.True(rig.Main.levelImage.transform.parent!.localScale.X > 1.15f);

        // The next level's showing puts the plate back.
        rig.StartLevel();
        Assert.Equal("LEVEL 2", rig.Main.levelText.text);
        Assert.Equal(1f, rig.Main.levelImage.transform.parent!.localScale.X);
    }
}
