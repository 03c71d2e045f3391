/*
 * Drives the gift box panel through its buttons, from opening to collecting or declining. A needle
 * swings between 0 and -180 degrees, and the zone under it gives the factor for the saved coin
 * balance; collecting credits the increase. Open shows the panel for one box kind and records the
 * messages it sends, and NeedleTo puts the needle at a known angle. EndPanelRig settles whether
 * videos are off, never load or can be watched, which matters once a kind's free box is used.
 */
using AfterlifeRun;
using Engine;

namespace Game.Tests;

public class GiftBoxPanelTests
{
    const string Panel = "UI_Canvas/UIManagerCanvas/Pop/GiftBoxPanel";

    static (GiftBoxPanel panel, List<object?> destroyed, List<string> shown) Open(EndPanelRig rig, bool angel)
    {
        var destroyed = new List<object?>();
        var shown = new List<string>();
        // The listeners are not removed when Open is called again. Lists from a first call
        // therefore go on filling, and a test that opens the panel several times can count across
        // all showings.
        MsgManager.Add(MsgManagerType.DestroyGiftBox, o => destroyed.Add(o));
        MsgManager.Add(MsgManagerType.ShowDevilCoin, o => shown.Add((string)o!));
        UIManager.Instance.OpenUI(PanelName.GiftBoxPanel);
        // Sent after OpenUI, so that the panel exists to hear which kind to show: true for angel,
        // false for devil.
        MsgManager.Invoke(MsgManagerType.ShowGiftBoxPanelType, angel);
        return ((GiftBoxPanel)UIManager.Instance.Created[PanelName.GiftBoxPanel], destroyed, shown);
    }

    /// <summary>Puts the swinging needle one step short of <paramref name="angle"/> and lets it arrive.</summary>
    static void NeedleTo(EndPanelRig rig, GiftBoxPanel p, float angle)
    {
        // Despite its name, true means the needle is moving towards -180. At 200 degrees a second
        // and 60 steps a second a step is 3.33 degrees, so for -120 the needle starts at -116.67
        // and one step brings it there.
        p.isUpRotate = true;
        p.rotateNumber = angle + GiftBoxPanel.NeedleDegreesPerSecond / 60f;
        rig.H.Step();
    }

    /// <summary>
    /// The product is cut down to a whole number: 7 at -80 degrees is 7 * 1.8 = 12.6, shown as 12,
    /// a bonus of 5. At -120 degrees, 100 * 1.5 = 150 gives 50.
    /// </summary>
    [Theory]
    [InlineData(true, 100, -120f, "150", 50)]
    [InlineData(false, 7, -80f, "12", 5)]
    [InlineData(true, 40, -20f, "80", 40)]
    [InlineData(false, 100, -165f, "120", 20)]
    [InlineData(true, -1, -120f, "150", 50)]   // nothing saved yet: the 100 a fresh install holds
    public void The_offer_multiplies_the_saved_balance_and_collecting_credits_the_difference(bool angel, int saved, float angle, string text, int bonus)
    {
        using var rig = new EndPanelRig(ads: false);
        // A saved value of -1 leaves the key unset, so the panel has to work from the default of
        // 100.
        if (saved >= 0) PlayerPrefs.SetInt(angel ? PrefKeys.AngelCoin : PrefKeys.DevilCoin, saved);
        int before = angel ? rig.Data.AngelCoin : rig.Data.DevilCoin;
        var (p, destroyed, shown) = Open(rig, angel);
        Assert.Equal(angel, p.AngelImage.activeSelf);
        Assert.Equal(!angel, p.DevilImage.activeSelf);
        Assert.Equal(p.colors[angel ? 0 : 1], p.baseImage.color);

        NeedleTo(rig, p, angle);
        Assert.Equal(text, p.showCoinCountText.text);
        Assert.True(rig.H.Click(Panel + "/GetADButton"));   // the needle moves on a few degrees, inside the zone

        Assert.False(p.gameObject.activeSelf);
        Assert.False(p.isRotate);
        Assert.Single(destroyed);
        // The running count and the saved balance are checked separately, because both must rise
        // by the bonus.
        Assert.Equal(before + bonus, angel ? rig.Data.AngelCoin : rig.Data.DevilCoin);
        // The message is one string: the kind as True or False, a bar, then the signed bonus, such
        // as "True|+ 50". A listener that splits it depends on this form.
        Assert.Equal(new[] { (angel ? "True" : "False") + "|+ " + bonus }, shown);
        Assert.Equal((saved >= 0 ? saved : 100) + bonus, PlayerPrefs.GetInt(angel ? PrefKeys.AngelCoin : PrefKeys.DevilCoin, 0));
    }

    /// <summary>
    /// The factor falls as the needle moves away from 0: 2 down to -50, 1.8 down to -100, 1.5 down
    /// to -155 and 1.2 down to -180. A hundredth of a degree past a bound is enough to change it.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(-50f, 2f)]
    [InlineData(-50.01f, 1.8f)]
    [InlineData(-100f, 1.8f)]
    [InlineData(-100.01f, 1.5f)]
    [InlineData(-155f, 1.5f)]
    [InlineData(-155.01f, 1.2f)]
    [InlineData(-180f, 1.2f)]
    public void The_zone_bounds_belong_to_the_zone_nearer_the_start(float angle, float factor)
        => Assert.Equal(factor, GiftBoxPanel.Factor(angle));

    [Fact]
    public void The_needle_swings_to_minus_180_and_back_at_200_degrees_a_second()
    {
        using var rig = new EndPanelRig(ads: false);
        var (p, _, _) = Open(rig, true);
        Assert.Equal(0f, p.rotateNumber);
        // 27 steps of 3.33 degrees make 90.
        rig.H.Step(27);
        Assert.Equal(-90f, p.rotateNumber, 2);
        rig.H.Step(28);   // one step more than the 0.9 s, for the rounding of the steps
        // Compared without a tolerance: the needle is held at exactly -180 when it turns, although
        // 55 steps would carry it to -183.3.
        Assert.Equal(-180f, p.rotateNumber);
        Assert.False(p.isUpRotate);
        // 18 steps back make 60 degrees, from -180 to -120.
        rig.H.Step(18);
        Assert.Equal(-120f, p.rotateNumber, 2);
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared with 1.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(p.pointerImage.rotation, Quat.Euler(0, 0, -120f))) > 0.9999f);
    }

    [Fact]
    public void Each_box_kind_is_free_once_and_then_needs_a_watched_video()
    {
        // Videos are switched on here but never load, which lets the last part show a request that
        // goes unanswered.
        using var rig = new EndPanelRig(adsFill: false);
        PlayerPrefs.SetInt(PrefKeys.AngelCoin, 100);
        PlayerPrefs.SetInt(PrefKeys.DevilCoin, 100);
        var (p, destroyed, shown) = Open(rig, true);
        var getText = rig.H.Find(Panel + "/GetADButton/Face/Get Text")!;
        var adBase = rig.H.Find(Panel + "/GetADButton/Face/AD Base")!;
        Assert.True(getText.activeSelf);
        Assert.False(adBase.activeSelf);
        Assert.True(rig.H.Click(Panel + "/GetADButton"));
        // The free use is saved under a key per kind, so taking the angel box leaves the devil key
        // at 0.
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.A_GiftBoxPanel, 0));
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.D_GiftBoxPanel, 0));
        Assert.Single(destroyed);

        // The first devil box is still free.
        Open(rig, false);
        Assert.True(getText.activeSelf);
        Assert.True(rig.H.Click(Panel + "/GetADButton"));
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.D_GiftBoxPanel, 0));
        Assert.Equal(2, destroyed.Count);
        // The placement is missing from the log, so neither free box asked for a video.
        Assert.False(rig.H.LogContains(GiftBoxPanel.AdPlacement));

        // The second angel box asks for a video; none loads, so nothing happens.
        Open(rig, true);
        Assert.False(getText.activeSelf);
        Assert.True(adBase.activeSelf);
        int coins = rig.Data.AngelCoin;
        Assert.True(rig.H.Click(Panel + "/GetADButton"));
        rig.H.StepSeconds(3f);
        Assert.True(rig.H.LogContains(GiftBoxPanel.AdPlacement));
        Assert.True(p.gameObject.activeSelf);
        Assert.True(p.isRotate);
        Assert.Equal(coins, rig.Data.AngelCoin);
        // Both counts stay at 2, from the two free boxes.
        Assert.Equal(2, destroyed.Count);
        Assert.Equal(2, shown.Count);
    }

    [Fact]
    public void A_watched_video_collects_the_zone_under_the_needle()
    {
        using var rig = new EndPanelRig();
        // A video must be ready before the click, or the button would have nothing to play.
        rig.WaitForVideo();
        // Marks the free angel box as used, so the first click already goes through the video.
        PlayerPrefs.SetInt(PrefKeys.A_GiftBoxPanel, 1);
        PlayerPrefs.SetInt(PrefKeys.AngelCoin, 100);
        var (p, destroyed, shown) = Open(rig, true);
        NeedleTo(rig, p, -80f);
        Assert.True(rig.H.Click(Panel + "/GetADButton"));
        Assert.True(rig.H.StepUntil(() => destroyed.Count > 0, 600));
        Assert.True(rig.H.LogContains("REWARDED Gift Box Panel success event"));
        // The needle was at -80 when clicked, so 100 * 1.8 = 180 and the bonus is 80, however many
        // steps the video took.
        Assert.Equal(new[] { "True|+ 80" }, shown);
        Assert.Equal(180, PlayerPrefs.GetInt(PrefKeys.AngelCoin, 0));
        Assert.False(p.gameObject.activeSelf);
    }

    [Fact]
    public void Declining_appears_late_closes_the_panel_and_removes_the_touched_box_only()
    {
        using var rig = new EndPanelRig(ads: false);
        PlayerPrefs.SetInt(PrefKeys.AngelCoin, 100);
        var touched = new GameObject("Touched Box").AddComponent<GiftBox>();
        // This flag marks the box the runner touched, and closing the panel removes the box that
        // has it set.
        touched.isTrigger = true;
        var other = new GameObject("Other Box").AddComponent<GiftBox>();
        var (p, destroyed, shown) = Open(rig, true);
        var no = p.noThanksButton.transform;
        Assert.Equal(0f, no.localScale.X);
        rig.H.StepSeconds(1.5f);
        // Still at scale 0 after 1.5 s and at full size by 1.85 s.
        Assert.Equal(0f, no.localScale.X, 3);
        rig.H.StepSeconds(0.35f);
        Assert.Equal(1f, no.localScale.X, 3);

        int coins = rig.Data.AngelCoin;
        Assert.True(rig.H.Click(Panel + "/NoThanksButton"));
        rig.H.Step();
        Assert.False(p.gameObject.activeSelf);
        Assert.Single(destroyed);
        // Declining sends the same removal message as collecting, but no coin message.
        Assert.Empty(shown);
        Assert.Equal(coins, rig.Data.AngelCoin);
        Assert.False(EngineObject.IsAlive(touched));
        Assert.True(EngineObject.IsAlive(other));

        // The next showing starts over, with the decline button hidden again.
        Open(rig, true);
        Assert.Equal(0f, no.localScale.X);
        Assert.Equal(0f, p.rotateNumber);
        Assert.True(p.isRotate);
    }
}
