/*
 * Drives the slot machine panel by clicking its buttons, from the pull through the reels to
 * collecting or declining the reward. A pull draws the item first, the three reels then stop on it
 * one after another, and the offer and its decline button follow after fixed pauses. Most tests
 * use EndPanelRig, which provides the panels without a run; the declining test needs RunnerWorld
 * to see the runner stop and go on. The panel prepares its reels and buttons on opening, so test
 * items and preferences must be in place before it opens.
 */
using System.Numerics;
using System.Text.Json;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Engine.UI;

namespace Game.Tests;

public class SlotMachineTests
{
    /// <summary>
    /// Paths through the object hierarchy, which is how Click and Find reach the buttons. Renaming
    /// or moving an object in the panel means changing them here.
    /// </summary>
    const string Panel = "UI_Canvas/UIManagerCanvas/Pop/SlotMachinePanel";
    const string Lever = Panel + "/SlotMachineBase/PullRodButton";
    const string Spin = Panel + "/SlotMachineBase/Base/SpinButton";
    const string Collect = Panel + "/ShowRewardBase/AdGetButton";
    const string NoThanks = Panel + "/ShowRewardBase/NoThanksButton";

    /// <summary>
    /// Returns the instance kept by the manager. Closing hides the panel and does not destroy it,
    /// so a reference taken here stays good over later openings.
    /// </summary>
    static SlotMachinePanel Open()
    {
        UIManager.Instance.OpenUI(PanelName.SlotMachinePanel);
        return (SlotMachinePanel)UIManager.Instance.Created[PanelName.SlotMachinePanel];
    }

    /// <summary>
    /// Item i is worth 10 * (i + 1) and the two currencies alternate, so Items(1, 1, 2) gives 10,
    /// 20 and 30 in types 0, 1 and 0. Each item gets a sprite of its own, so a cell's content can
    /// be told by reference.
    /// </summary>
    static List<RewardItemData> Items(params int[] chances) => chances
        .Select((c, i) => new RewardItemData { rewardChance = c, rewardVaiue = 10 * (i + 1), rewardCoinType = (RewardCoinType)(i % 2), rewardSprite = Sprite.Create(new Texture2D(2, 2, "Item " + i)) })
        .ToList();

    /// <summary>Steps until the offered reward is on the win screen.</summary>
    static void UntilReward(GameHarness h, SlotMachinePanel p) => Assert.True(h.StepUntil(() => p.idleHint != null && !p.idleHint.activeSelf, 600));

    /// <summary>
    /// Chances are weights relative to their sum and need not add up to 100: with 1, 1 and 2 the
    /// sum is 4, so the last item gets 2/4 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 2 }, new[] { 0.25, 0.25, 0.5 })]
    [InlineData(new[] { 0, 3, 1 }, new[] { 0.0, 0.75, 0.25 })]
    [InlineData(new[] { 30, 30, 16, 16, 5, 3 }, new[] { 0.3, 0.3, 0.16, 0.16, 0.05, 0.03 })]
    public void The_draw_gives_each_item_its_share_of_the_chances(int[] chances, double[] shares)
    {
        using var rig = new EndPanelRig(ads: false);
        var p = Open();
        p.rewardItemDatas = Items(chances);
        // With 8000 draws the spread of a share is at most about 0.0056, so the allowed 0.02 is
        // more than three times that and a sound draw very rarely misses it.
        const int draws = 8000;
        var counts = new int[chances.Length];
        for (int i = 0; i < draws; i++) counts[p.RandomRewardItemID()]++;
        for (int i = 0; i < chances.Length; i++)
        {
            Assert.InRange(counts[i] / (double)draws, shares[i] - 0.02, shares[i] + 0.02);
            // A zero chance must never be drawn; the tolerance above would let a few through.
            if (chances[i] == 0) Assert.Equal(0, counts[i]);
        }
    }

    [Fact]
    public void The_machine_pays_in_both_currencies_with_a_pay_table_row_for_each_item()
    {
        using var rig = new EndPanelRig(ads: false);
        var p = Open();
        // These are the items the panel comes with, not a list made by the test.
        var items = p.rewardItemDatas;
        Assert.Contains(items, i => i.rewardCoinType == RewardCoinType.AngelCoin);
        Assert.Contains(items, i => i.rewardCoinType == RewardCoinType.DevilCoin);
        Assert.True(items.Select(i => i.rewardChance).Distinct().Count() > 1);
        Assert.True(items.Select(i => i.rewardVaiue).Distinct().Count() > 1);
        // No two items may share a sprite, since the picture is what tells them apart on the
        // reels.
        Assert.Equal(items.Count, items.Select(i => i.rewardSprite).Distinct().Count());

        var rows = p.ShowRewardItemBase;
        Assert.Equal(items.Count, rows.childCount);
        // Children 0 to 2 of a row show the item three times, 3 is the amount and 4 the coin. The
        // coin is matched by colour with the panel's own coin image, which is found by the number
        // of the currency type.
        for (int i = 0; i < items.Count; i++)
        {
            var row = rows.GetChild(i);
            for (int k = 0; k < 3; k++) Assert.Same(items[i].rewardSprite, row.GetChild(k).gameObject.GetComponent<Image>()!.sprite);
            Assert.Equal("= " + items[i].rewardVaiue, row.GetChild(3).gameObject.GetComponent<Text>()!.text);
            var coin = p.coinImages[(int)items[i].rewardCoinType].GetComponent<Image>()!;
            Assert.Equal(coin.color, row.GetChild(4).gameObject.GetComponent<Image>()!.color);
        }
    }

    /// <summary>
    /// The start depends on the number of items: with four the reels begin on items 0, 1 and 2,
    /// with five they all begin on 0.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 0, 1, 2 })]
    [InlineData(5, new[] { 0, 0, 0 })]
    public void Each_reel_starts_on_its_item_and_spins_n_times_its_number_plus_three_steps(int n, int[] starts)
    {
        using var rig = new EndPanelRig(ads: false);
        var p = Open();
        var items = Items(Enumerable.Repeat(1, n).ToArray());
        p.rewardItemDatas = items;
        // The reels receive their items when the panel opens, so it is closed and opened again
        // after the list was replaced.
        UIManager.Instance.CloseUI(PanelName.SlotMachinePanel);
        Open();
        for (int k = 0; k < 3; k++)
        {
            var reel = p.rollerItems[k];
            Assert.Equal(starts[k], reel.index);
            // Neighbours wrap round the ends. Adding n before the remainder keeps it from going
            // negative: with n = 4 and start 0, before is (0 - 1 + 4) % 4 = 3.
            int before = (starts[k] - 1 + n) % n, after = (starts[k] + 1) % n;
            Assert.Same(items[before].rewardSprite, reel.showItem[0].sprite);
            Assert.Same(items[starts[k]].rewardSprite, reel.showItem[1].sprite);
            Assert.Same(items[after].rewardSprite, reel.showItem[2].sprite);
        }
        // Middle cell on item 0: the last item above it, item 1 below.
        Assert.Same(items[n - 1].rewardSprite, p.rollerItems[0].showItem[0].sprite);
        Assert.Same(items[1].rewardSprite, p.rollerItems[0].showItem[2].sprite);

        for (int k = 0; k < 3; k++)
        {
            // Stopping on the start item needs no stop step; on the one before it, n - 1 of them.
            foreach (int stopSteps in new[] { 0, n - 1 })
            {
                var reel = p.rollerItems[k];
                // Puts the reel back on its start item, since the previous pass left it on another
                // one.
                reel.Init(items, k);
                int target = (starts[k] + stopSteps) % n;
                // -1 means still turning. Advances are counted by comparing the index once per
                // frame, which is exact as long as a reel moves at most one item in a frame.
                int stoppedOn = -1, advances = 0, last = reel.index;
                reel.StartTurning(i => stoppedOn = i, target);
                Assert.True(rig.H.StepUntil(() =>
                {
                    if (reel.index != last) { advances++; last = reel.index; }
                    return stoppedOn >= 0;
                }, 2000));
                Assert.Equal(target, stoppedOn);
                // For n = 4, the third reel (k = 2) and three stop steps this is 4 * 5 + 3 = 23.
                // Later reels make more full turns, which is why they stop later.
                Assert.Equal(n * (k + 3) + stopSteps, advances);
            }
        }
    }

    [Fact]
    public void A_pull_stops_the_reels_in_order_on_one_drawn_item_and_a_pull_meanwhile_does_nothing()
    {
        using var rig = new EndPanelRig(ads: false);
        var p = Open();
        var lights = p.ani!;
        Assert.True(rig.H.Find(Collect + "/Face/Get Text")!.activeSelf);   // "SlotMachineAD" is 0
        Assert.False(rig.H.Find(Collect + "/Face/AD Base")!.activeSelf);
        var lever = p.pullRodButton.gameObject.GetComponent<Image>()!;
        var rest = lever.sprite;

        Assert.True(rig.H.Click(Lever));
        Assert.True(p.isButtonDown);
        Assert.Same(p.pullDownSprite, lever.sprite);
        Assert.True(p.spinButton.transform.GetChild(1).gameObject.activeSelf);
        Assert.True(lights.GetBool(SlotMachinePanel.LightsBool));
        // The field holds the opposite of what the lights were just given, ready for the next
        // pull: false here with the lights on, true after the second pull turns them off.
        Assert.False(p.SlotMachine_FlashOfLight);
        // Keeps the array itself; the Same check below would fail if a second pull made a new
        // draw, even one with equal numbers.
        var draw = p.rewardItemIndex;
        // The lever and the spin button spring back after a quarter of a second, but this is only
        // their look: isButtonDown keeps the machine locked until the offer appears.
        rig.H.StepSeconds(0.25f);
        Assert.Same(rest, lever.sprite);
        Assert.True(p.spinButton.transform.GetChild(0).gameObject.activeSelf);

        // The click does reach the button, so Click returns true; the panel ignores it because a
        // pull is under way.
        Assert.True(rig.H.Click(Spin));   // while the reels turn
        Assert.Same(draw, p.rewardItemIndex);
        Assert.False(p.SlotMachine_FlashOfLight);
        Assert.True(lights.GetBool(SlotMachinePanel.LightsBool));

        var stopped = new List<int>();
        Assert.True(rig.H.StepUntil(() =>
        {
            // Notes each reel the first time it is seen at rest, so the list gives the order of
            // stopping.
            for (int k = 0; k < 3; k++) if (!p.rollerItems[k].IsTurning && !stopped.Contains(k)) stopped.Add(k);
            return stopped.Count == 3;
        }, 600));
        Assert.Equal(new[] { 0, 1, 2 }, stopped);
        int item = p.rollerItems[0].index;
        // The three reels show the same item, and it is the one fixed in rewardItemIndex: they
        // display the draw and do not decide it.
        Assert.All(p.rollerItems, r => Assert.Equal(item, r.index));
        Assert.Equal(new[] { item, item, item }, p.rewardItemIndex);
        var reward = p.rewardItemDatas[item];
        Assert.Same(reward, p.getRewardData);

        // The amount at once with its coin; the offer 2 s later, the decline button 2 s after that.
        rig.H.Step();
        // The number of the currency type is the index into the coin images and effects. With two
        // currencies, 1 - kind is the other one, which must stay hidden.
        int kind = (int)reward.rewardCoinType;
        Assert.Equal(SlotMachinePanel.ColorTag(reward.rewardCoinType) + reward.rewardVaiue + "</color>", p.showCoinCountText.text);
        Assert.True(p.coinImages[kind].activeSelf && p.coinFX[kind].activeSelf);
        Assert.False(p.coinImages[1 - kind].activeSelf || p.coinFX[1 - kind].activeSelf);
        Assert.True(p.isButtonDown);
        Assert.False(p.showRewardBase.activeSelf);
        rig.H.StepSeconds(2.05f);
        Assert.True(p.showRewardBase.activeSelf);
        Assert.False(p.isButtonDown);
        // The decline button is hidden by a scale of zero and grows later. The 2.3 s below cover
        // its two second delay and the growth to full size.
        Assert.Equal(0f, p.noThanksButton.transform.localScale.X);
        rig.H.StepSeconds(2.3f);
        Assert.Equal(1f, p.noThanksButton.transform.localScale.X, 3);

        // The lever works again, and the lights switch to their other state.
        Assert.True(rig.H.Click(Lever));
        Assert.True(p.isButtonDown);
        Assert.False(lights.GetBool(SlotMachinePanel.LightsBool));
        Assert.True(p.SlotMachine_FlashOfLight);
    }

    [Fact]
    public void A_spin_cut_short_by_closing_leaves_the_lever_free_at_the_next_opening()
    {
        using var rig = new EndPanelRig(ads: false);
        var p = Open();
        Assert.True(rig.H.Click(Lever));
        rig.H.StepSeconds(0.5f);
        UIManager.Instance.CloseUI(PanelName.SlotMachinePanel);   // e.g. the run ended meanwhile
        // Time passes while the panel is closed and still no reward is set, so a spin that was cut
        // short does not finish in the background.
        rig.H.StepSeconds(5f);
        Assert.Null(p.getRewardData);

        Open();
        // Opening has to undo what the cut spin left behind; with the lock still set, the lever
        // would not respond again.
        Assert.False(p.isButtonDown);
        Assert.True(p.idleHint!.activeSelf);
        Assert.False(p.showRewardBase.activeSelf);
        Assert.True(rig.H.Click(Lever));
        Assert.All(p.rollerItems, r => Assert.True(r.IsTurning));
        UntilReward(rig.H, p);
        Assert.NotNull(p.getRewardData);
    }

    /// <summary>
    /// 7 is no defined currency and falls back to black, so the text still gets a valid tag.
    /// </summary>
    [Theory]
    [InlineData(RewardCoinType.AngelCoin, "<color=green>")]
    [InlineData(RewardCoinType.DevilCoin, "<color=red>")]
    [InlineData((RewardCoinType)7, "<color=black>")]
    public void The_amount_is_tagged_with_the_colour_of_its_currency(RewardCoinType type, string tag)
        => Assert.Equal(tag, SlotMachinePanel.ColorTag(type));

    [Fact]
    public void Declining_pays_nothing_and_the_runner_runs_on_a_second_later()
    {
        // Assigned inside the track callback, which Create runs before it returns.
        SlotMachineTrigger arch = null!;
        using var w = RunnerWorld.Create(_ =>
        {
            // Written before the ad controller is created, so that it starts with a fill of 0 and
            // no video ever loads in this test.
            File.WriteAllText(Path.Combine(Application.persistentDataPath, ServiceSettings.FileName), "{ \"adFill\": 0 }");
            new GameObject("AdController").AddComponent<AdController>();
            new GameObject("Analytics").AddComponent<InitAnalytics>();
            // The character starts at the origin facing +z, so at z = 15 the machine stands in its
            // path and is reached by running alone.
            arch = EngineObject.Instantiate(ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, Markers.ArcadeName)!, new Vector3(0, 0, 15), Quaternion.Identity)
                .GetComponent<SlotMachineTrigger>()!;
        });
        // The banner strip draws above every panel: the offer's buttons must stay clear of it.
        AdViews.BuildBanner("Test Ads");
        var data = ModelManager.GetModel<GameDataModel>();
        PlayerPrefs.SetInt(PrefKeys.AngelCoin, 70);
        PlayerPrefs.SetInt(PrefKeys.DevilCoin, 30);
        int angel = data.AngelCoin, devil = data.DevilCoin;
        // Recording starts before the run does, so the first stop message cannot be missed.
        var moves = w.Record(MsgManagerType.SetPlayerMove);

        w.StartRun();
        Assert.True(w.H.StepUntil(() => moves.Count > 0, 300));
        var p = (SlotMachinePanel)UIManager.Instance.Created[PanelName.SlotMachinePanel];
        // False stops the runner; the true that follows later lets it run on.
        Assert.Equal(new object?[] { false }, moves);
        w.H.Step(30);
        Assert.Equal(PlayerMoveState.等待, w.P.playerMoveState);
        // Position while standing, compared below to show that the runner does not creep forward
        // behind the open panel.
        float z = w.T.position.Z;
        Assert.True(w.H.Click(Lever));
        UntilReward(w.H, p);
        // Covers the two seconds until the offer, two more until the decline button, and the time
        // that button takes to grow.
        w.H.StepSeconds(4.4f);

        // No video loads: collecting does nothing; declining still closes.
        Assert.True(w.H.Click(Collect));
        w.H.StepSeconds(2f);
        Assert.True(p.gameObject.activeSelf);
        // The attempt is logged under its placement even though there was no video to show.
        Assert.True(w.H.LogContains(SlotMachinePanel.AdPlacement));
        Assert.True(w.H.Click(NoThanks));
        // The first click locks both buttons, so the reward cannot still be collected while the
        // panel is closing.
        Assert.False(p.noThanksButton.interactable || p.adGetButton.interactable);
        // The checks bracket two moments counted from the click: the panel is open at 0.45 s and
        // gone at 0.55 s, and the runner still waits at 0.9 s but is moving again at 1.05 s.
        w.H.StepSeconds(0.45f);
        Assert.True(p.gameObject.activeSelf);
        w.H.StepSeconds(0.1f);
        Assert.False(p.gameObject.activeSelf);
        w.H.StepSeconds(0.35f);
        Assert.Single(moves);
        Assert.Equal(PlayerMoveState.等待, w.P.playerMoveState);
        Assert.Equal(z, w.T.position.Z, 2);
        w.H.StepSeconds(0.15f);
        Assert.Equal(new object?[] { false, true }, moves);
        Assert.Equal(PlayerMoveState.正常路面移动, w.P.playerMoveState);
        w.H.StepSeconds(0.5f);
        Assert.True(w.T.position.Z > z + 2f);

        Assert.Equal(angel, data.AngelCoin);
        Assert.Equal(devil, data.DevilCoin);
        // The stored totals are checked as well as the model's figures, since either could change
        // without the other.
        Assert.Equal(70, PlayerPrefs.GetInt(PrefKeys.AngelCoin, 0));
        Assert.Equal(30, PlayerPrefs.GetInt(PrefKeys.DevilCoin, 0));
        // The machine on the track is used up by one visit, even when its reward is declined.
        Assert.False(EngineObject.IsAlive(arch));
    }

    [Fact]
    public void Collecting_an_angel_reward_of_50_after_the_video_raises_AngelCoin_by_50_at_once()
    {
        using var rig = new EndPanelRig();
        // Collecting needs a loaded video; without one the click would pay nothing.
        rig.WaitForVideo();
        PlayerPrefs.SetInt(PrefKeys.AngelCoin, 100);
        PlayerPrefs.SetInt(PrefKeys.DevilCoin, 40);
        // Set before opening, because the panel then chooses the face of the collect button: with
        // 1 it shows the ad sign in place of the plain text.
        PlayerPrefs.SetInt(PrefKeys.SlotMachineAD, 1);
        var shown = new List<string>();
        MsgManager.Add(MsgManagerType.ShowDevilCoin, o => shown.Add((string)o!));
        var p = Open();
        // Chances of 0 and 1 make the draw certain: the angel item worth 50 is the only one that
        // can come up.
        p.rewardItemDatas = new List<RewardItemData>
        {
            new() { rewardCoinType = RewardCoinType.DevilCoin, rewardChance = 0, rewardVaiue = 10 },
            new() { rewardCoinType = RewardCoinType.AngelCoin, rewardChance = 1, rewardVaiue = 50 },
        };
        UIManager.Instance.CloseUI(PanelName.SlotMachinePanel);
        Open();
        Assert.False(rig.H.Find(Collect + "/Face/Get Text")!.activeSelf);
        Assert.True(rig.H.Find(Collect + "/Face/AD Base")!.activeSelf);
        int angel = rig.Data.AngelCoin, devil = rig.Data.DevilCoin;

        Assert.True(rig.H.Click(Spin));
        UntilReward(rig.H, p);
        rig.H.StepSeconds(2.1f);
        Assert.True(rig.H.Click(Collect));
        Assert.True(rig.H.LogContains(SlotMachinePanel.AdPlacement));
        // Stops in the first frame in which the stored total differs from 100, so the checks below
        // see the payment as it is made.
        Assert.True(rig.H.StepUntil(() => PlayerPrefs.GetInt(PrefKeys.AngelCoin, 0) != 100, 600));
        Assert.Equal(150, PlayerPrefs.GetInt(PrefKeys.AngelCoin, 0));
        Assert.Equal(40, PlayerPrefs.GetInt(PrefKeys.DevilCoin, 0));
        Assert.Equal(angel + 50, rig.Data.AngelCoin);
        Assert.Equal(devil, rig.Data.DevilCoin);
        // ShowDevilCoin announces angel coins too. The part before the bar is True for this angel
        // reward, and the part after it is the text to show.
        Assert.Equal(new[] { "True|+ 50" }, shown);
        Assert.True(p.gameObject.activeSelf);   // the panel leaves half a second later
        rig.H.StepSeconds(0.6f);
        Assert.False(p.gameObject.activeSelf);

        var events = File.ReadAllLines(Path.Combine(rig.H.DataDir, AppAnalytics.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Single fails on none and on more than one, so one video must give exactly one
        // impression.
        var impression = Assert.Single(events, e => e.GetProperty("name").GetString() == AppAnalytics.AdImpression);
        Assert.Equal("SlotMachine", impression.GetProperty("values").GetProperty("ShowRewardedAd").GetString());
    }
}
