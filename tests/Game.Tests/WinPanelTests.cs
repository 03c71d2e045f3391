/*
 * Plays the end of a level through the real win panel: the headline, the unlock bar with its item
 * offer, the multiplier needle, the payout and the departure to the next scene. EndPanelRig boots
 * the dev scene, starts ads and analytics, and records the two coin messages. A test sets its
 * PlayerPrefs, calls Run to describe the finished level, and only then opens the panel. From there
 * it advances game time, clicks buttons by path, and reads results from the panel, the data
 * models, the saved prefs, the log and the analytics file.
 */
using System.Text.Json;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Engine.UI;

namespace Game.Tests;

/// <summary>A game booted into the dev scene with the ad provider and analytics running, and helpers for the end panels.</summary>
internal sealed class EndPanelRig : IDisposable
{
    public const string Win = "UI_Canvas/UIManagerCanvas/Pop/GameWinsPanel";
    public const string Lose = "UI_Canvas/UIManagerCanvas/Pop/GameOverPanel";

    public GameHarness H { get; }
    public GameDataModel Data { get; }
    public PlayerModel Player { get; }
    public List<(MsgManagerType type, object? arg)> Posted { get; } = new();

    /// <param name="adsFill">false: the provider never fills a request, so no video is ever loaded.</param>
    public EndPanelRig(bool ads = true, int level = 12, bool adsFill = true)
    {
        H = GameHarness.Boot(DevScene.SceneName);
        // Must come after Boot, which supplies the data folder, and before the ad controller is
        // added, so the setting is in place when the ads start.
        if (!adsFill) File.WriteAllText(Path.Combine(H.DataDir, ServiceSettings.FileName), "{ \"adFill\": 0 }");
        if (ads) new GameObject("AdController").AddComponent<AdController>();
        new GameObject("Analytics").AddComponent<InitAnalytics>();
        // One step lets the added components start before the models are fetched and the level
        // number is set.
        H.Step();
        Data = ModelManager.GetModel<GameDataModel>();
        Player = ModelManager.GetModel<PlayerModel>();
        Data.LevelNnmber = level;
        // Only these two messages reach Posted, in order of arrival. The argument of ShowAngelCoin
        // is the multiplier that Multipliers reads.
        MsgManager.Add(MsgManagerType.ShowAngelCoin, o => Posted.Add((MsgManagerType.ShowAngelCoin, o)));
        MsgManager.Add(MsgManagerType.CoinCountPlus, o => Posted.Add((MsgManagerType.CoinCountPlus, o)));
    }

    /// <summary>A finished run: role, score, and angel/devil coins earned in the level.</summary>
    public void Run(int role, int score, int multiple = 1, int angelEarned = 0, int devilEarned = 0)
    {
        // The role goes through PlayerPrefs and the rest straight into the models, so a later
        // Data.Load can replace the coins set here.
        PlayerPrefs.SetInt(PrefKeys.RoleDatasIndex, role);
        Player.InitFraction = score;
        Data.CoinCountMultiple = multiple;
        // The level's earnings count as the balance minus the _temp value, so adding to _temp
        // makes exactly the given amount earned: a _temp of 100 and 7 earned give a balance of
        // 107.
        Data._angelCoin = Data._tempAngelCoin + angelEarned;
        Data._devilCoin = Data._tempDevilCoin + devilEarned;
    }

    public GameWinsPanel OpenWin()
    {
        UIManager.Instance.OpenUI(PanelName.GameWinsPanel);
        // The cast relies on OpenUI having put the panel into Created before it returns.
        return (GameWinsPanel)UIManager.Instance.Created[PanelName.GameWinsPanel];
    }

    /// <summary>Opens the win panel and waits until both next-level buttons have grown in.</summary>
    public GameWinsPanel OpenWinAtPayout()
    {
        var p = OpenWin();
        Assert.True(H.StepUntil(() => p.getCoinBase.activeSelf, 300));
        // The payout area turns active before its buttons have finished growing, and a click needs
        // them at full size, hence the extra 1.9 seconds.
        H.StepSeconds(1.9f);
        return p;
    }

    /// <summary>
    /// Needs a rig with ads on; with adsFill false no video would load and the wait would fail
    /// after 600 steps.
    /// </summary>
    public void WaitForVideo() => Assert.True(H.StepUntil(() => AdController.instance!.RewardedVideo?.IsLoaded() == true, 600));

    public List<JsonElement> Events()
    {
        var path = Path.Combine(H.DataDir, EventAnalytics.FileName);
        // Without a file nothing has been sent yet, which counts as an empty list and not as an
        // error.
        if (!File.Exists(path)) return new();
        // One JSON object per line. Clone gives an element that does not depend on its
        // JsonDocument.
        return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>
    /// With level null the property is not read at all, so events without a level can be asked for
    /// too.
    /// </summary>
    public bool HasEvent(string kind, string name, string? level = null) => Events().Any(e =>
        e.GetProperty("kind").GetString() == kind && e.GetProperty("name").GetString() == name
        && (level == null || e.GetProperty("level").GetString() == level));

    /// <summary>
    /// One entry per payout, so the array shows both how often the panel paid and with what factor;
    /// CoinCountPlus is left out.
    /// </summary>
    public int[] Multipliers => Posted.Where(p => p.type == MsgManagerType.ShowAngelCoin).Select(p => (int)p.arg!).ToArray();

    public void Dispose() => H.Dispose();
}

public class WinPanelTests
{
    const string CoinBase = EndPanelRig.Win + "/GetCoinBase";
    const string FillBase = EndPanelRig.Win + "/GetFillBase";

    /// <summary>
    /// Level 1 asks and 2 does not; 34 and 36 sit on either side of 35, so a check for "from 35 on"
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(34, false)]
    [InlineData(35, true)]
    [InlineData(36, false)]
    public void The_rating_prompt_comes_with_the_win_panel_of_levels_1_and_35_only(int level, bool asks)
    {
        using var rig = new EndPanelRig(ads: false, level: level);
        rig.Run(0, 60);
        rig.OpenWin();
        rig.H.Step();
        Assert.Equal(asks ? 1 : 0, rig.H.Log.Count("Pull Up Rating Window"));
    }

    // Roles: 0 a woman bound for heaven, 1 a man bound for hell, 2 a man for heaven, 3 a woman for hell.
    [Theory]
    [InlineData(1, 60, "YOU SAVED HIM", true, "fail")]
    [InlineData(3, 50, "YOU SAVED HER", true, "fail")]
    [InlineData(1, 49, "HE DESERVED", false, "complete")]
    [InlineData(3, 0, "SHE DESERVED", false, "complete")]
    [InlineData(0, 50, "SHE WORTH IT", true, "complete")]
    [InlineData(2, 100, "HE WORTH IT", true, "complete")]
    [InlineData(0, 49, "DEPRAVED", false, "fail")]
    [InlineData(2, 10, "DEPRAVED", false, "fail")]
    public void The_headline_and_the_progression_event_follow_the_role_and_the_score(int role, int score, string headline, bool green, string status)
    {
        // Level 7 here must appear in the event as "00007", padded to five digits.
        using var rig = new EndPanelRig(ads: false, level: 7);
        rig.Run(role, score);
        // A score of 50 is already the heaven side and gives green text. The status compares that
        // side with the role's destiny: role 1 is bound for hell, so 60 reads "YOU SAVED HIM" in
        // green and still counts as "fail".
        var p = rig.OpenWin();
        Assert.Equal(headline, p.youWinText.text);
        Assert.Equal(green ? new Color(0, 1, 0, 1) : new Color(1, 0, 0, 1), p.youWinText.color);
        // The headline opens at scale zero and has grown to full size within 0.35 seconds.
        Assert.Equal(0f, p.youWinText.transform.localScale.X);
        rig.H.StepSeconds(0.35f);
        Assert.Equal(1f, p.youWinText.transform.localScale.X, 3);
        Assert.True(rig.HasEvent("progression", status, "00007"));
        // Exactly one progression event, so the panel cannot report both "complete" and "fail" for
        // one level.
        Assert.Single(rig.Events(), e => e.GetProperty("kind").GetString() == "progression");
    }

    [Theory]
    [InlineData(20f, false)]   // item 1: a step of 50 to 60 leaves the bar short
    [InlineData(95f, true)]    // item 2 owned item 1: a step of 8 to 13 fills it
    [InlineData(50f, true)]    // item 1 from 50: full at the second level at the latest
    public void The_bar_glides_by_this_levels_step_and_a_full_bar_offers_the_item(float start, bool full)
    {
        using var rig = new EndPanelRig(ads: false);
        // Only the 95 row owns item 1 beforehand. The pref has to be set before Load, which then
        // leaves item 2 as the one being earned.
        if (start > 90f) PlayerPrefs.SetInt(PrefKeys.UnlockItem(1), 1);
        rig.Data.Load();
        var items = rig.Data.angelAndDevilData;
        items.progressNumber = start;
        // Noted before the panel opens, because a bar that fills moves unlockItemIndex on to
        // another item.
        int earning = items.unlockItemIndex;
        rig.Run(0, 60);
        var p = rig.OpenWin();
        Assert.InRange(p.speedPluse, earning == 1 ? 50f : 8f, earning == 1 ? 60f : 13f);
        // The target is capped at 100: from 95 even the smallest step of 8 would give 103. From 20
        // a step of 55 gives 75.
        Assert.Equal(MathF.Min(start + p.speedPluse, 100f), p.toMoveNumber);
        Assert.Equal(start.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "%", p.fillNumberText.text);
        // The image covers the part still missing, so it shrinks as progress grows: 20 percent
        // shows as 0.8.
        Assert.Equal((100f - start) / 100f, p.fillImage.fillAmount, 4);
        Assert.False(p.getCoinBase.activeSelf);

        rig.H.StepSeconds(0.5f);
        Assert.Equal(start, items.progressNumber);         // the bar waits half a second
        float highest = 0;
        // isMoveNumber is also false before the glide begins, so the frame count keeps the wait
        // from ending at once. The highest value is tracked on the way to show that the bar never
        // passes 100.
        Assert.True(rig.H.StepUntil(() => { highest = MathF.Max(highest, items.progressNumber); return !p.isMoveNumber && rig.H.Frame > 40; }, 200));
        Assert.True(highest <= 100f);
        if (!full)
        {
            Assert.Equal(start + p.speedPluse, items.progressNumber, 3);
            Assert.True(p.getCoinBase.activeSelf);
            Assert.False(rig.H.Find(FillBase + "/GetFillNoADButton")!.activeSelf);
            return;
        }
        // A full bar puts the stored progress back to zero, while the text stays at 100.0% and the
        // cover is gone.
        Assert.Equal(0f, items.progressNumber);
        Assert.Equal("100.0%", p.fillNumberText.text);
        Assert.Equal(0f, p.fillImage.fillAmount);
        Assert.Equal(earning, p.itemIndex);
        // The panel keeps the offered item in itemIndex, while the data has already moved on to
        // the next one to earn.
        Assert.NotEqual(earning, items.unlockItemIndex);
        Assert.False(items.unlockItems[earning]);           // offered, not yet owned
        Assert.False(p.getCoinBase.activeSelf);
        rig.H.StepSeconds(0.4f);
        // The two answers appear in turn: after 0.4 seconds the take button is full size and the
        // refusal still at zero, and 1.5 seconds later the refusal is there as well.
        Assert.Equal(1f, p.getFillNoADButton.transform.localScale.X, 3);
        Assert.Equal(0f, p.noShanksButton.transform.localScale.X);  // "no thanks" comes later
        rig.H.StepSeconds(1.5f);
        Assert.Equal(1f, p.noShanksButton.transform.localScale.X, 3);
    }

    /// <summary>Opens the panel with item 1 about to fill and waits for the offer.</summary>
    static GameWinsPanel OpenOffer(EndPanelRig rig)
    {
        // Any step for item 1 fills the bar from 99. The 2.5 seconds cover the half-second wait,
        // the glide and the growing of the buttons.
        rig.Data.angelAndDevilData.progressNumber = 99f;
        rig.Run(0, 60);
        var p = rig.OpenWin();
        rig.H.StepSeconds(2.5f);
        Assert.Equal(1, p.itemIndex);
        return p;
    }

    [Theory]
    [InlineData(0, false, true)]   // the first item on a device is free
    [InlineData(1, false, false)]  // later ones need a video; none has loaded
    [InlineData(1, true, true)]    // ... and with one watched the item is taken
    public void Taking_the_item_is_free_once_and_then_needs_a_watched_video(int flag, bool videoReady, bool taken)
    {
        // The free row runs with no video to be had, so taking the item there cannot have relied
        // on one.
        using var rig = new EndPanelRig(adsFill: videoReady);
        PlayerPrefs.SetInt(PrefKeys.GetDifferentWings, flag);
        if (videoReady) rig.WaitForVideo();
        var p = OpenOffer(rig);
        string button = flag == 0 ? "GetFillNoADButton" : "GetFillADButton";
        // Only one of the two take buttons is shown: the free one while the flag is 0, the video
        // one afterwards.
        Assert.False(rig.H.Find(FillBase + "/" + (flag == 0 ? "GetFillADButton" : "GetFillNoADButton"))!.activeSelf);
        Assert.True(rig.H.Click(FillBase + "/" + button));
        // Long enough for a video to play to its end, or for a request without one to come to
        // nothing.
        rig.H.StepSeconds(6f);

        var items = rig.Data.angelAndDevilData;
        Assert.Equal(taken, items.unlockItems[1]);
        Assert.Equal(taken ? 1 : 0, items.selectItemIndex);
        Assert.Equal(taken ? 1 : 0, PlayerPrefs.GetInt(PrefKeys.UnlockItem(1), 0));   // saved at once
        Assert.Equal(taken, p.getCoinBase.activeSelf);
        // The flag ends at 1 in every row: the free take sets it, and the other two rows started
        // with it.
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.GetDifferentWings, 0) == 1 ? 1 : 0);
        // The request is logged as soon as the video button is used, even with nothing loaded; the
        // success line comes only after a watched video.
        Assert.Equal(flag == 1, rig.H.LogContains("REWARDED Game wins 172"));
        Assert.Equal(flag == 1 && videoReady, rig.H.LogContains("REWARDED Game wins 172 sucess event"));
    }

    [Fact]
    public void Declining_the_item_keeps_it_locked_and_saves_the_empty_bar()
    {
        using var rig = new EndPanelRig(ads: false);
        var p = OpenOffer(rig);
        rig.H.StepSeconds(0.5f);
        Assert.True(rig.H.Click(FillBase + "/NoShanksButton"));
        var items = rig.Data.angelAndDevilData;
        Assert.False(items.unlockItems[1]);
        Assert.True(p.getCoinBase.activeSelf);
        // The default of -1 tells a saved zero from a key never written; the -5 below does the
        // same for the item index.
        Assert.Equal(0f, PlayerPrefs.GetFloat(PrefKeys.ProgressNumber, -1f));
        Assert.Equal(items.unlockItemIndex, PlayerPrefs.GetInt(PrefKeys.UnlockItems_Index, -5));
        // Declining does not use up the free item, so the flag stays 0 for the next offer.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.GetDifferentWings, 0));
    }

    [Fact]
    public void With_every_item_owned_the_panel_goes_straight_to_the_payout()
    {
        using var rig = new EndPanelRig(ads: false);
        // Marks items 1 to 3 as owned, then Load reads them in. With nothing left to earn, the bar
        // is skipped and the needle turns at once.
        for (int i = 1; i < 4; i++) PlayerPrefs.SetInt(PrefKeys.UnlockItem(i), 1);
        rig.Data.Load();
        rig.Run(0, 60);
        var p = rig.OpenWin();
        Assert.False(p.getFillBase.activeSelf);
        Assert.True(p.getCoinBase.activeSelf);
        Assert.True(p.isRotate);
    }

    /// <summary>
    /// Each bound belongs to the higher reward: -50 still pays 5 and -50.01 pays 4. The rows sit
    /// right at each bound, so a changed comparison shows up here.
    /// </summary>
    [Theory]
    [InlineData(0f, "GET X5", 5)]
    [InlineData(-50f, "GET X5", 5)]
    [InlineData(-50.01f, "GET X4", 4)]
    [InlineData(-100f, "GET X4", 4)]
    [InlineData(-100.01f, "GET X3", 3)]
    [InlineData(-155f, "GET X3", 3)]
    [InlineData(-155.01f, "GET X2", 2)]
    [InlineData(-180f, "GET X2", 2)]
    public void The_needle_zones_include_their_bounds(float angle, string label, int multiplier)
        => Assert.Equal((label, multiplier), GameWinsPanel.Zone(angle));

    [Fact]
    public void The_needle_swings_at_200_degrees_a_second_and_the_shown_reward_follows_its_zone()
    {
        using var rig = new EndPanelRig(ads: false);
        // 7 angel coins times the multiplier 3 make the 21 that the needle's zone then multiplies,
        // from 42 at X2 to 105 at X5.
        rig.Run(0, 60, multiple: 3, angelEarned: 7);   // 21 coins
        var p = rig.OpenWin();
        Assert.True(rig.H.StepUntil(() => p.getCoinBase.activeSelf, 300));
        Assert.Equal("21", p.coinCountText.text);
        var seen = new HashSet<string>();
        float lowest = 0; bool cameBack = false;
        // One sweep of 180 degrees at 200 a second takes 0.9 seconds, so 120 steps hold the way
        // down and the way back.
        for (int i = 0; i < 120; i++)       // two seconds: down to -180 and back up
        {
            float before = p.rotateNumber;
            rig.H.Step();
            // At 60 steps a second the needle may move 3.33 degrees per step at most; a jump back
            // to zero in place of a swing would break this.
            Assert.True(MathF.Abs(p.rotateNumber - before) <= 200f / 60f + 1e-3f);
            lowest = MathF.Min(lowest, p.rotateNumber);
            if (lowest <= -180f && p.rotateNumber > -100f) cameBack = true;
            var (label, m) = GameWinsPanel.Zone(p.rotateNumber);
            Assert.Equal(label, p.get_X_NumberText.text);
            Assert.Equal((21 * m).ToString(), p.rewardCoinCountText.text);
            Assert.True(Quat.Angle(p.pointerImage.rotation, Quat.Euler(0, 0, p.rotateNumber)) < 0.1f);
            seen.Add(label);
        }
        // Compared exactly: the needle must stop at -180 and not overshoot by part of a step.
        Assert.Equal(-180f, lowest);
        Assert.True(cameBack);
        Assert.Equal(4, seen.Count);
    }

    /// <summary>
    /// Shown is the level's earnings on the side the score chose, times the door multiplier: 24 x 2
    /// = 48, and 5 x 2 = 10, where the 24 angel coins are ignored.
    /// </summary>
    [Theory]
    [InlineData(60, 2, 24, 0, "48")]    // angel side: the angel coins of the level
    [InlineData(30, 2, 24, 5, "10")]    // devil side: the devil coins
    [InlineData(60, 0, 24, 0, "0")]     // no multiplier door passed: nothing to pay
    public void The_plain_next_level_pays_once_with_the_interstitial_tried_first(int score, int multiple, int angel, int devil, string shown)
    {
        using var rig = new EndPanelRig(ads: false);
        rig.Run(0, score, multiple, angel, devil);
        var p = rig.OpenWinAtPayout();
        Assert.Equal(shown, p.coinCountText.text);
        // The comparison with 50 binds tighter than ==, so this reads: the angel coin is shown
        // exactly when the score is at least 50.
        Assert.True(rig.H.Find(CoinBase + "/Card/Reward/AngelCoin")!.activeSelf == score >= 50);
        Assert.True(rig.H.Click(CoinBase + "/NextSceneButton"));
        Assert.False(p.isRotate);
        // The plain button pays the shown amount once, so the multiplier is 1 wherever the needle
        // stands.
        Assert.Equal(new[] { 1 }, rig.Multipliers);
        Assert.Equal(MsgManagerType.CoinCountPlus, rig.Posted[^1].type);
        Assert.True(rig.H.LogContains("INTERSTITIAL Level_Next"));
        // Both buttons are locked after the click, which keeps a second press from paying again
        // while the panel waits to leave.
        Assert.False(p.nextSceneButton.interactable);
        Assert.False(p.nextADSceneButton.interactable);
        Assert.True(PlayerPrefs.GetInt(PrefKeys.Inter_First_Show, 0) == 1);
        // Score 30 missed the heaven role's destiny.
        Assert.Equal(score < 50, rig.HasEvent("design", "FailNext"));
    }

    [Fact]
    public void The_video_next_level_without_a_loaded_video_pays_nothing_and_stays()
    {
        // The ad controller runs but never receives a video, so the click is answered by a request
        // that fails.
        using var rig = new EndPanelRig(adsFill: false);
        rig.Run(0, 60, 2, 10);
        var p = rig.OpenWinAtPayout();
        Assert.True(rig.H.Click(CoinBase + "/NextADScene/NextADSceneButton"));
        rig.H.StepSeconds(6f);
        // The panel has to stay usable: no payout, the needle still turning, the plain button open
        // to clicks and the level number still at the rig's 12.
        Assert.Empty(rig.Posted);
        Assert.True(p.isRotate);
        Assert.True(p.nextSceneButton.interactable);
        Assert.Equal(12, rig.Data.LevelNnmber);
        Assert.True(rig.H.LogContains("REWARDED Game wins 256"));
        Assert.False(rig.H.LogContains("sucess Event"));
    }

    [Fact]
    public void A_watched_video_pays_the_multiplier_under_the_needle_and_leaves()
    {
        using var rig = new EndPanelRig();
        rig.WaitForVideo();
        rig.Run(0, 60, 2, 10);
        var p = rig.OpenWinAtPayout();
        Assert.True(rig.H.Click(CoinBase + "/NextADScene/NextADSceneButton"));
        // The game stands still behind the video, so the needle's zone is the one clicked on.
        int expected = GameWinsPanel.Zone(p.rotateNumber).multiplier;
        // The payout comes only once the video is over, so it is awaited and not checked right
        // after the click.
        Assert.True(rig.H.StepUntil(() => rig.Posted.Count > 0, 600));
        Assert.Equal(new[] { expected }, rig.Multipliers);
        Assert.False(p.isRotate);
        Assert.True(rig.H.LogContains("REWARDED Game wins 256 sucess Event"));
        Assert.True(rig.H.StepUntil(() => rig.Data.LevelNnmber == 13, 600));
        // Checked again after the level has advanced, so a second payout on the way out would be
        // caught.
        Assert.Single(rig.Multipliers);
    }

    /// <summary>
    /// Level 3 goes to heaven and leaves the counter alone. Level 2 stays in play even at 7, which
    /// only rises to 8. At level 8 a counter below 5 rises by one; from 5 on it returns to 0 and
    /// the coins decide: angel coins lead to heaven, devil coins alone to hell, both to heaven,
    /// none to the play scene.
    /// </summary>
    public static IEnumerable<object[]> Departures => new[]
    {
        // level, counter before, angel coins, devil coins, scene, counter after
        new object[] { 3, 2, 0, 0, "Heaven Game Scene", 2 },
        new object[] { 3, 9, 0, 0, "Heaven Game Scene", 9 },
        new object[] { 2, 7, 99999, 99999, "Player Game Scene", 8 },
        new object[] { 8, 4, 99999, 99999, "Player Game Scene", 5 },
        new object[] { 8, 5, 0, 0, "Player Game Scene", 0 },
        new object[] { 8, 5, 99999, 0, "Heaven Game Scene", 0 },
        new object[] { 8, 6, 0, 99999, "Hell Game Scene", 0 },
        new object[] { 8, 5, 99999, 99999, "Heaven Game Scene", 0 },
    };

    [Theory]
    [MemberData(nameof(Departures))]
    public void Leaving_picks_the_next_scene_saves_and_advances(int level, int counter, int angel, int devil, string scene, int counterAfter)
    {
        using var rig = new EndPanelRig(ads: false, level: level);
        PlayerPrefs.SetInt(PrefKeys.ShowBuildSceneCount, counter);
        PlayerPrefs.SetInt(PrefKeys.SceneIndex, 4);
        rig.Run(2, 60);
        // Steps paid for with a video count as affordable; take them out so the coins decide.
        var build = ModelManager.GetModel<BuildDataModel>();
        foreach (var spot in build.buildSceneData.heavenUpgrades.Values.Concat(build.buildSceneData.hellUpgrades.Values))
            foreach (var step in spot) if (step.upgradeCost < 0) step.isUnlock = true;
        // Set after Run, which writes both balances itself and would otherwise replace the amounts
        // of the row.
        rig.Data._angelCoin = angel;
        rig.Data._devilCoin = devil;
        var p = rig.OpenWinAtPayout();
        Assert.True(rig.H.Click(CoinBase + "/NextSceneButton"));
        // 2.9 seconds and then 0.2 more bracket the three-second wait before leaving: nothing may
        // have advanced at the first check, and everything must have by the second.
        rig.H.StepSeconds(2.9f);
        Assert.Equal(level, rig.Data.LevelNnmber);          // still waiting
        Assert.Equal(0f, p.nextSceneButton.transform.localScale.X);
        rig.H.StepSeconds(0.2f);

        Assert.Equal(scene, SceneLevelManager.SceneName);
        Assert.Equal(counterAfter, PlayerPrefs.GetInt(PrefKeys.ShowBuildSceneCount, -1));
        Assert.Equal(level + 1, rig.Data.LevelNnmber);
        // The scene index was saved as 4 and the role as 2, so each has moved on by one along with
        // the level.
        Assert.Equal(5, rig.Data.sceneIndex);
        Assert.Equal(3, rig.Data.playerRoleModel.roleDatasIndex);
        Assert.Equal(angel, PlayerPrefs.GetInt(PrefKeys.AngelCoin, -1));   // the progress was saved
        Assert.Equal(devil, PlayerPrefs.GetInt(PrefKeys.DevilCoin, -1));
        Assert.False(p.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(10, true)]
    [InlineData(14, false)]
    [InlineData(15, true)]
    public void Leaving_every_fifth_level_sends_its_design_event(int level, bool sent)
    {
        using var rig = new EndPanelRig(ads: false, level: level);
        rig.Run(0, 60);
        rig.OpenWinAtPayout();
        Assert.True(rig.H.Click(CoinBase + "/NextSceneButton"));
        // Not yet sent right after the click: the event belongs to leaving, about three seconds
        // later.
        Assert.False(rig.HasEvent("design", "LEVEL_" + EventAnalytics.LevelText(level)));
        rig.H.StepSeconds(3.1f);
        Assert.Equal(sent, rig.HasEvent("design", "LEVEL_" + EventAnalytics.LevelText(level)));
        // Counts events of any level, so one sent under a wrong level number fails as well; level
        // 14 must send none.
        Assert.Equal(sent ? 1 : 0, rig.Events().Count(e => e.GetProperty("name").GetString()!.StartsWith("LEVEL_")));
    }

    [Fact]
    public void A_second_win_shows_the_panel_afresh()
    {
        using var rig = new EndPanelRig(ads: false);
        rig.Run(0, 60, 1, 5);
        var p = rig.OpenWinAtPayout();
        Assert.True(rig.H.Click(CoinBase + "/NextSceneButton"));
        rig.H.StepSeconds(3.2f);
        Assert.False(p.gameObject.activeSelf);
        // The play scene reloads the saved coins when it starts: the second run begins after that.
        Assert.True(rig.H.StepUntil(() => rig.H.FindComponent<MainGameSceneScript>() != null, 900));
        rig.H.Step();
        rig.Data.Load();
        // Without this the first win's 50 to 60 would remain in the bar, and a second step of that
        // size would fill it and bring the item offer instead of the payout.
        rig.Data.angelAndDevilData.progressNumber = 0f;
        // Earns 8 where the first run earned 5, so a coin text left over from the first win would
        // be noticed.
        rig.Run(0, 60, 1, 8);
        var again = rig.OpenWinAtPayout();
        // The panel is the same object as before, so the locked and shrunken buttons of the first
        // departure must have been restored by the opening.
        Assert.Same(p, again);
        Assert.Equal("8", again.coinCountText.text);
        Assert.True(again.nextSceneButton.interactable);
        Assert.Equal(1f, again.nextSceneButton.transform.localScale.X, 3);
        Assert.True(rig.H.Click(CoinBase + "/NextSceneButton"));
        // One payout per win: the second click pays again, and nothing was paid in between.
        Assert.Equal(new[] { 1, 1 }, rig.Multipliers);
    }
}
