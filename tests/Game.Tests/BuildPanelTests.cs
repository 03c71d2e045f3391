/*
 * Drives the purchase panel of the heaven and hell build scenes through real taps and clicks, from
 * a chosen level, balance and set of bought steps. A test first calls Enter, which boots the
 * harness, writes that progress and loads the scene; only then can Panel, Item and Coins be read,
 * since they look things up in static managers. Results are compared in three places: the widgets
 * on screen, the live models, and what was saved to preferences or to the table's file. Later
 * checks build on earlier taps, so statement order within a test matters.
 */
using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Engine.UI;
using static Game.Tests.BuildSceneSupport;

namespace Game.Tests;

public class BuildPanelTests
{
    static PlayerCoinPanel Coins => (PlayerCoinPanel)UIManager.Instance.Created[PanelName.PlayerCoinPanel];
    /// <summary>
    /// False both when the panel was never created and when it exists but is hidden, so it can be
    /// asked before the first failed purchase as well as after closing.
    /// </summary>
    static bool NotEnoughOpen => UIManager.Instance.Created.TryGetValue(PanelName.BuildCoinNotPanel, out var p) && p.gameObject.activeInHierarchy;

    /// <summary>
    /// Reads the table back from its file rather than from memory, so an unlock seen here was
    /// really written. A parse error becomes the assertion's message.
    /// </summary>
    static BuildSceneData StoredTable(GameHarness h)
    {
        Assert.True(GameJson.TryParse<BuildSceneData>(File.ReadAllText(BuildDataModel.CopyPath), "copy", out var t, out var e), e);
        return t;
    }

    /// <summary>
    /// The two balances sit on either side of the price, so a comparison of "greater than" instead
    /// of "at least" would fail the 60 case.
    /// </summary>
    [Theory]
    [InlineData(60, true)]    // the price exactly
    [InlineData(59, false)]   // one coin too few
    public void A_coin_button_buys_when_the_balance_covers_the_price(int angel, bool affordable)
    {
        // At level 1 only the first step of the first spot is within reach; it costs 60.
        using var h = Enter(Heaven, level: 1, angel: angel, guide: 7);
        var item = Item(0)!;
        // Type 0 is a button paid with coins; the tests below meet 1 for a video step and 2 for a
        // level teaser.
        Assert.Equal((0, 0), (item.buttonType, item.buildIndex.index));
        Assert.Equal(affordable, item.IsAffordable);
        var price = item.transform.Find("Face/Coin Count Text")!.GetComponent<Text>()!;
        Assert.Equal("60", price.text);
        Assert.Equal(affordable ? Color.white : BuildButtonItem.UnaffordablePrice, price.color);
        Assert.True(item.transform.Find("Face/Coin_A Image")!.gameObject.activeSelf);
        Assert.False(item.transform.Find("Face/Coin_D Image")!.gameObject.activeSelf);
        h.StepSeconds(1f);
        // One second is the middle of the two-second pulse, where the scale peaks at 1.1; the last
        // argument rounds to two decimals.
        Assert.Equal(affordable ? 1.1f : 1f, item.transform.localScale.X, 2);   // only a usable button pulses

        // Tap reports that the button took the click, not that anything was bought, so it is true
        // for 59 coins too: the refusal happens after the click.
        Assert.True(Tap(h, item));
        Assert.Equal(affordable ? 0 : 59, DataTestSupport.GameData._angelCoin);
        Assert.Equal(affordable, DataTestSupport.BuildData.buildSceneData.heavenUpgrades[0][0].isUnlock);
        Assert.Equal(!affordable, NotEnoughOpen);
        // Raised by the attempt either way, past the guidance's own cap, and everything saved.
        Assert.Equal(8, Stored(PrefKeys.XSYD_Index, 1));
        // The fallback of -1 keeps a missing key from passing as the expected balance of 0.
        Assert.Equal(affordable ? 0 : 59, Stored(PrefKeys.AngelCoin, -1));
        Assert.Equal(affordable, StoredTable(h).heavenUpgrades[0][0].isUnlock);
        // Enter gives 100 devil coins by default; a heaven purchase must leave them alone.
        Assert.Equal(100, DataTestSupport.GameData._devilCoin);
    }

    [Theory]
    [InlineData(Heaven, true)]
    [InlineData(Hell, false)]
    public void The_bought_steps_button_goes_and_the_spent_coins_show_at_the_scenes_counter(string scene, bool heaven)
    {
        // Both balances start equal, so paying from the wrong one shows up below: 500 - 60 = 440
        // on the scene's own coin and 500 on the other.
        using var h = Enter(scene, level: 4, angel: 500, devil: 500);
        var first = Item(0)!;
        Assert.Equal(0, first.buildIndex.index);
        Assert.True(Tap(h, first));
        // Its button may come back for another step (buttons are used again), never for the bought one.
        Assert.False(EngineObject.IsAlive(first) && first.gameObject.activeInHierarchy && first.buildIndex is { key: 0, index: 0 });
        Assert.DoesNotContain(Panel.buildButtonItems, i => i.buildIndex is { key: 0, index: 0 });
        Assert.Contains(Panel.buildButtonItems, i => i.buildIndex is { key: 0, index: 1 });   // the spot's next step
        Assert.Equal(440, heaven ? DataTestSupport.GameData._angelCoin : DataTestSupport.GameData._devilCoin);
        Assert.Equal(500, heaven ? DataTestSupport.GameData._devilCoin : DataTestSupport.GameData._angelCoin);
        var label = Coins.upText;
        Assert.True(label.gameObject.activeInHierarchy);
        Assert.Equal("<color=#FFFFFF>- 60</color>", label.text);
        var counter = heaven ? Coins.txText : Coins.emText;
        // Only the height is compared, rounded to a whole unit: the "- 60" label must stand level
        // with the counter that was charged.
        Assert.Equal(counter.transform.position.Y, label.transform.position.Y, 0);
        Assert.Equal("440", counter.text);
    }

    [Fact]
    public void The_teaser_names_its_level_and_a_tap_only_buzzes()
    {
        // Spot 0's last step opens at level 7; its first two are bought, so at level 6 it is a teaser.
        using var h = Enter(Hell, level: 6, devil: 1000, table: t =>
        {
            t.hellUpgrades[0][0].isUnlock = true;
            t.hellUpgrades[0][1].isUnlock = true;
        });
        // Order is part of the check: spot 0 comes last here because its only remaining button is
        // a teaser, behind the coin buttons of spots 1 and 2.
        var types = Panel.buildButtonItems.Select(i => (i.buildIndex.key, i.buttonType)).ToArray();
        Assert.Equal(new[] { (1, 0), (2, 0), (0, 2) }, types);
        var teaser = Item(0)!;
        Assert.Equal("LEVEL 7", teaser.transform.Find("Face/Unlock Level Text")!.GetComponent<Text>()!.text);
        h.StepSeconds(1f);
        Assert.Equal(1f, teaser.transform.localScale.X);
        // The count is a running total, so the test compares against its value just before the
        // tap.
        int buzz = HapticsDevice.PlayedCount;
        Assert.True(Tap(h, teaser));
        Assert.Equal(buzz + 1, HapticsDevice.PlayedCount);
        Assert.Equal(1000, DataTestSupport.GameData._devilCoin);
        Assert.False(NotEnoughOpen);
        Assert.False(DataTestSupport.BuildData.buildSceneData.hellUpgrades[0][2].isUnlock);
        // Unlike a coin attempt, which raises this counter even when refused, a teaser tap leaves
        // it at the 5 set by Enter.
        Assert.Equal(5, Stored(PrefKeys.XSYD_Index, 1));
    }

    [Fact]
    public void A_video_step_gets_a_video_button_that_builds_when_the_video_pays()
    {
        // Level 7, hell: spot 0's next step is the video step, so spot 0 is the second button.
        using var h = Enter(Hell, level: 7, devil: 1000, table: t =>
        {
            t.hellUpgrades[0][0].isUnlock = true;
            t.hellUpgrades[0][1].isUnlock = true;
        });
        var video = Item(0)!;
        Assert.Equal(1, video.buttonType);
        h.StepSeconds(1f);
        Assert.Equal(1.1f, video.transform.localScale.X, 2);
        new GameObject("AdController").AddComponent<AdController>();
        h.StepSeconds(10f);
        Assert.True(Tap(h, video));
        Assert.True(h.LogContains(BuildButtonItem.AdPlacement));
        Assert.True(h.StepUntil(() => h.FindComponent<AdCard>(false) != null, 120));
        // The step unlocks only once the video has paid out, so the test steps on until the table
        // changes instead of checking right after the tap.
        Assert.True(h.StepUntil(() => DataTestSupport.BuildData.buildSceneData.hellUpgrades[0][2].isUnlock, 60 * 40));
        Assert.True(h.LogContains("REWARDED BuildScene sucessEvent"));
        // A video step costs no coins, and the newly built part must show in the scene as well as
        // in the table.
        Assert.Equal(1000, DataTestSupport.GameData._devilCoin);
        Assert.True(Part(h, 0, "Gate/Chains").activeSelf);
    }

    [Theory]
    [InlineData(Heaven, true)]
    [InlineData(Hell, false)]
    public void Each_scene_shows_the_way_to_the_other_and_its_own_not_enough_texts(string scene, bool heaven)
    {
        using var h = Enter(scene, level: 4, angel: 10, devil: 10);
        Assert.Equal(heaven, h.Find(PanelPath + "To_HELL_Button")!.activeInHierarchy);
        Assert.Equal(!heaven, h.Find(PanelPath + "To_HEAVEN_Button")!.activeInHierarchy);
        Assert.True(h.Find(PanelPath + "HomeButton")!.activeInHierarchy);
        Assert.Equal(heaven ? "Angel Coin Not Enough" : "Devil Coin Not Enough", Panel.CoinNotEnough.text);

        // Ten coins cannot cover the price of 60, so this tap opens the panel read on the next
        // line.
        Assert.True(Tap(h, Item(0)!));
        var sorry = (BuildCoinNotPanel)UIManager.Instance.Created[PanelName.BuildCoinNotPanel];
        Assert.Equal(heaven ? "ANGEL COIN NOT ENOUGH?" : "DEVIL COIN NOT ENOUGH?", sorry.title.text);
        Assert.Equal(heaven ? "Help more good people get angel coins" : "Punish more bad guys to get devil coins", sorry.wenan.text);
        Assert.Equal(heaven, sorry.A_Image.activeSelf);
        Assert.Equal(!heaven, sorry.D_Image.activeSelf);

        Assert.True(h.Click("UI_Canvas/UIManagerCanvas/Pop/BuildCoinNotPanel/Card/CloseButton"));
        Assert.False(NotEnoughOpen);
        // Closing the panel left the scene as it was, so a second refused tap opens it again to
        // try its other way out, into the play scene.
        Assert.True(Tap(h, Item(0)!));
        Assert.True(h.Click("UI_Canvas/UIManagerCanvas/Pop/BuildCoinNotPanel/Card/GoGameSceneButton"));
        Assert.True(h.StepUntil(() => h.ActiveScene == PlayRig.PlaySceneName, 600));
        Assert.False(PanelOpen);
    }

    /// <summary>
    /// A guided control is lifted over the dimming overlay by a canvas of its own: order 2 puts it
    /// on top, and its raycaster lets it take taps while the overlay blocks the rest. The marker
    /// child and the overlay must both be visible.
    /// </summary>
    static void AssertGuided(GameObject control)
    {
        var layer = control.GetComponent<Canvas>();
        Assert.NotNull(layer);
        Assert.True(layer!.overrideSorting);
        Assert.Equal(2, layer.sortingOrder);
        Assert.NotNull(control.GetComponent<GraphicRaycaster>());
        Assert.True(control.transform.Find(BuildScenePanel.GuideMarker)!.gameObject.activeInHierarchy);
        Assert.True(Panel.XSYD.activeInHierarchy);
    }

    /// <summary>
    /// The guidance index walks 1 to 5: 1 points at heaven's first purchase, 2 at the button to
    /// hell, 3 at hell's first purchase, 4 at the home button, and 5 means finished.
    /// </summary>
    [Fact]
    public void A_first_visit_after_level_three_guides_through_all_four_steps()
    {
        // With seen false the scene's introduction runs first, so the panel is expected only after
        // the wait below.
        using var h = Enter(Heaven, level: 4, angel: 500, devil: 500, seen: false, guide: 1);
        h.StepSeconds(5.9f);
        Assert.True(PanelOpen);
        var first = Item(0)!;
        AssertGuided(first.gameObject);
        // The overlay swallows every other tap.
        Assert.False(h.Click(PanelPath + "HomeButton"));
        Assert.Equal(Heaven, h.ActiveScene);
        Assert.True(Tap(h, first));
        Assert.Equal(2, BuildScenePanel.XSYD_Index);

        var toHell = h.Find(PanelPath + "To_HELL_Button")!;
        AssertGuided(toHell);
        // Start values lie outside the expected range of 1 to 1.1, so the first sample replaces
        // both.
        float peak = 0f, low = 9f;
        // Sixty steps make one second: 720 steps in total, of which the first 600 cover the pulses
        // and step 660 falls a second after the last one.
        for (int i = 0; i < 60 * 12; i++)
        {
            h.Step();
            float s = toHell.transform.localScale.X;
            if (i < 60 * 10) { peak = MathF.Max(peak, s); low = MathF.Min(low, s); }
            if (i == 60 * 11) Assert.Equal(1f, s);          // five pulses of two seconds, then still
        }
        Assert.Equal(1.1f, peak, 2);
        Assert.Equal(1f, low, 2);
        Assert.True(h.Click(PanelPath + "To_HELL_Button"));
        Assert.Equal(3, BuildScenePanel.XSYD_Index);
        Assert.False(Panel.XSYD.activeSelf);
        // The canvas must be removed, not just disabled, because GetComponent would still find a
        // disabled one.
        Assert.Null(toHell.GetComponent<Canvas>());
        Assert.True(h.StepUntil(() => h.ActiveScene == Hell, 600));

        h.StepSeconds(6f);                                     // hell's own introduction
        var hellFirst = Item(0)!;
        AssertGuided(hellFirst.gameObject);
        Assert.True(Tap(h, hellFirst));
        Assert.Equal(4, BuildScenePanel.XSYD_Index);
        var home = h.Find(PanelPath + "HomeButton")!;
        AssertGuided(home);
        // The item is looked up again since the purchase may have changed which button serves spot
        // 0; whichever it is must no longer be lifted.
        Assert.Null(Item(0)!.GetComponent<Canvas>());
        Assert.True(h.Click(PanelPath + "HomeButton"));
        Assert.Equal(5, BuildScenePanel.XSYD_Index);
        Assert.False(Panel.XSYD.activeSelf);
        Assert.True(h.StepUntil(() => h.ActiveScene == PlayRig.PlaySceneName, 600));

        // Setting the property past 5 leaves 5 stored, while a purchase attempt can go beyond it,
        // as from 7 to 8 in the first test.
        BuildScenePanel.XSYD_Index = 9;                       // the guidance's own writes stop at 5
        Assert.Equal(5, Stored(PrefKeys.XSYD_Index, 1));
        // Over: later visits guide nothing.
        Load(h, Heaven);
        Assert.False(Panel.XSYD.activeSelf);
        Assert.All(Panel.buildButtonItems, i => Assert.Null(i.GetComponent<Canvas>()));
    }

    [Fact]
    public void A_guided_button_away_from_the_start_is_brought_into_view()
    {
        // The first spot has nothing within reach at level 6, so the guided button is the second spot's.
        using var h = Enter(Hell, level: 6, devil: 500, guide: 3, table: t =>
        {
            t.hellUpgrades[0][0].isUnlock = true;
            t.hellUpgrades[0][1].isUnlock = true;
        });
        var guided = Item(1)!;
        AssertGuided(guided.gameObject);
        // The step and the layout pass bring positions up to date before the centre is read; only
        // the centre has to lie on the screen.
        h.Step();
        h.Runtime.Interface.Layout();
        var at = guided.rectTransform.worldCenter;
        Assert.InRange(at.X, 0, h.Runtime.Screen.width);
        Assert.InRange(at.Y, 0, h.Runtime.Screen.height);
        Assert.True(Tap(h, guided));
        Assert.Equal(4, BuildScenePanel.XSYD_Index);
    }

    [Fact]
    public void A_failed_first_purchase_does_not_leave_a_later_visit_dimmed()
    {
        using var h = Enter(Heaven, level: 4, angel: 10, guide: 1);
        Assert.True(Panel.XSYD.activeSelf);
        Assert.True(Tap(h, Item(0)!));                        // too few coins: the step moves on anyway
        Assert.Equal(2, BuildScenePanel.XSYD_Index);
        Assert.True(h.Click("UI_Canvas/UIManagerCanvas/Pop/BuildCoinNotPanel/Card/CloseButton"));
        // A second refusal moves the index from 2 to 3 without the button to hell being pressed,
        // so heaven is left holding a step that belongs to hell.
        Assert.True(Tap(h, Item(0)!));
        Assert.Equal(3, BuildScenePanel.XSYD_Index);
        Assert.True(h.Click("UI_Canvas/UIManagerCanvas/Pop/BuildCoinNotPanel/Card/CloseButton"));
        // Going by way of another scene makes the next load of heaven a fresh visit that has to
        // work out its guidance from the stored index.
        Load(h, DevScene.SceneName);
        Load(h, Heaven);
        // Step 3 guides nothing in heaven, so nothing may stay dimmed.
        Assert.False(Panel.XSYD.activeSelf);
        // The click getting through shows that no overlay is left to swallow it.
        Assert.True(h.Click(PanelPath + "To_HELL_Button"));
    }
}
