/*
 * Checks that coin messages change the balances in GameDataModel and the texts, rising label and
 * effects of PlayerCoinPanel in step with each other. Open builds a world with the panel already
 * showing and hands back world, panel and model; a test then sends a message, directly or through
 * a model, and compares the outcome with balances read beforehand. Messages act at once, so steps
 * are needed only for what moves or fades. The last test boots the game itself, to cover the
 * panel's placement when no world was prepared for it.
 */
using System.Numerics;
using AfterlifeRun;
using Engine;
using Engine.UI;
using AfterlifeRun.Content;

namespace Game.Tests;

public sealed class CoinCounterTests
{
    /// <summary>
    /// The caller owns the returned world and has to dispose it. The panel is looked up in the UI
    /// manager only after Create, since it is opened during the scene build.
    /// </summary>
    static (RunnerWorld w, PlayerCoinPanel p, GameDataModel g) Open()
    {
        // Opened while the scene is built, before any layout, as the play scene's controller does.
        var w = RunnerWorld.Create(_ => UIManager.Instance.OpenUI(PanelName.PlayerCoinPanel));
        var g = ModelManager.GetModel<GameDataModel>();
        return (w, (PlayerCoinPanel)UIManager.Instance.Created[PanelName.PlayerCoinPanel], g);
    }

    /// <summary>
    /// The gain is not the amount passed in: an amount of 1 brings 5 devil coins for
    /// DevilRoleNumber and 3 angel coins for BigAngelWings, while TriggerGod brings none even with
    /// 10.
    /// </summary>
    [Theory]
    [InlineData(PlayerModel.FractionType.TriggerGod, 0, 0)]
    [InlineData(PlayerModel.FractionType.DevilRoleNumber, 0, 5)]
    [InlineData(PlayerModel.FractionType.BigAngelWings, 3, 0)]
    [InlineData(PlayerModel.FractionType.LittleDevilWings, 0, 1)]
    public void A_score_event_credits_its_side_at_once(PlayerModel.FractionType kind, int angelGain, int devilGain)
    {
        var (w, p, g) = Open();
        // Parts of a deconstructed tuple cannot be declared with using, so a second variable holds
        // the world to dispose it at the end of the test.
        using var _ = w;
        int angel = g._angelCoin, devil = g._devilCoin;
        // Marker texts show which counter was written: one left alone still reads "stale", even
        // where its balance did not change.
        p.txText.text = "stale";
        p.emText.text = "stale";
        w.Model.SetFraction(kind, kind == PlayerModel.FractionType.TriggerGod ? 10 : 1, 0);
        Assert.Equal((angel + angelGain, devil + devilGain), (g._angelCoin, g._devilCoin));
        // Only the counter of the event's side is rewritten; a zero event counts as an angel one.
        bool angelSide = devilGain == 0;
        Assert.Equal(angelSide ? g._angelCoin.ToString() : "stale", p.txText.text);
        Assert.Equal(angelSide ? "stale" : g._devilCoin.ToString(), p.emText.text);
        Assert.False(p.upText.gameObject.activeSelf);
    }

    [Fact]
    public void The_panel_subscribes_once_however_often_it_is_opened()
    {
        var (w, p, g) = Open();
        using var _ = w;
        // With the open inside Open() the panel is now opened three times. A handler added on each
        // would credit 30 coins below instead of 10.
        UIManager.Instance.CloseUI(PanelName.PlayerCoinPanel);
        UIManager.Instance.OpenUI(PanelName.PlayerCoinPanel);
        UIManager.Instance.OpenUI(PanelName.PlayerCoinPanel);
        int angel = g._angelCoin;
        MsgManager.Invoke(MsgManagerType.ShowDamageNumber, 10);
        Assert.Equal(angel + 10, g._angelCoin);

        // A show writes the balances as the model holds them.
        g._devilCoin = 1234;
        UIManager.Instance.OpenUI(PanelName.PlayerCoinPanel);
        Assert.Equal("1234", p.emText.text);
    }

    /// <summary>
    /// 50 is the lowest score that pays the angel side. The payout is the message's multiplier
    /// times CoinCountMultiple times the coins gained on that side: for score 50 it is 2 * 2 * 7 =
    /// 28 angel coins, for score 0 it is 1 * 2 * 4 = 8 devil coins.
    /// </summary>
    [Theory]
    [InlineData(50, 2, true)]
    [InlineData(49, 2, false)]
    [InlineData(100, 3, true)]
    [InlineData(0, 1, false)]
    public void The_payout_goes_to_the_runners_side_rises_from_its_counter_and_plays_its_effect(int score, int multiplier, bool angelSide)
    {
        var (w, p, g) = Open();
        using var _ = w;
        w.Model.InitFraction = score;
        g.CoinCountMultiple = 2;
        // What a side has gained is its balance less its _temp value. Different gains, 7 and 4,
        // make a payout worked out from the wrong side show up.
        g._angelCoin = g._tempAngelCoin + 7;
        g._devilCoin = g._tempDevilCoin + 4;
        int angel = g._angelCoin, devil = g._devilCoin;
        int n = multiplier * 2 * (angelSide ? 7 : 4);

        MsgManager.Invoke(MsgManagerType.ShowAngelCoin, multiplier);
        Assert.Equal(angelSide ? (angel + n, devil) : (angel, devil + n), (g._angelCoin, g._devilCoin));
        Assert.Equal(g._angelCoin.ToString(), p.txText.text);
        Assert.Equal(g._devilCoin.ToString(), p.emText.text);
        Assert.Equal("<color=#FFFFFF>+ " + n + "</color>", p.upText.text);
        Assert.True(p.upText.gameObject.activeSelf);
        // Read before any step, when the label must still sit exactly on the counter of the paid
        // side.
        var anchor = (angelSide ? p.txText : p.emText).transform.position;
        Assert.Equal(anchor, p.upText.transform.position);

        // The effect has a message of its own, without a payload, and must pick the same side as
        // the payout.
        MsgManager.Invoke(MsgManagerType.CoinCountPlus, null);
        Assert.Equal(angelSide, p.angelCoinFX.activeSelf);
        Assert.Equal(!angelSide, p.devilCoinFX.activeSelf);

        // The rise lasts half a second, 30 steps: after 29 the label is still shown, after 31 it
        // is hidden.
        w.H.Step(29);
        Assert.True(p.upText.gameObject.activeSelf);
        float risen = p.upText.transform.position.Y - anchor.Y;
        Assert.True(risen > 0f);
        w.H.Step(2);
        Assert.False(p.upText.gameObject.activeSelf);
        // riseHeight is in the parent's local units while the positions are in world units, so the
        // parent's scale converts it. The hidden label keeps its end position, which is why it can
        // still be measured.
        float scale = p.upText.transform.parent!.lossyScale.Y;
        Assert.Equal(p.riseHeight * scale, p.upText.transform.position.Y - anchor.Y, 2);
        Assert.Equal(anchor.X, p.upText.transform.position.X, 3);

        // The next show puts everything away.
        UIManager.Instance.OpenUI(PanelName.PlayerCoinPanel);
        Assert.False(p.angelCoinFX.activeSelf || p.devilCoinFX.activeSelf || p.upText.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Doubled_coins_rise_as_a_label_without_being_counted_twice(bool angelSide)
    {
        var (w, p, g) = Open();
        using var _ = w;
        int angel = g._angelCoin, devil = g._devilCoin;
        g.X_2Coin(50, angelSide);                       // the model adds the coins and posts the label
        // A panel that also credited the label's amount would leave the balance 100 higher, not
        // 50.
        Assert.Equal(angelSide ? (angel + 50, devil) : (angel, devil + 50), (g._angelCoin, g._devilCoin));
        Assert.Equal("<color=#FFFFFF>+ 50</color>", p.upText.text);
        Assert.Equal((angelSide ? p.txText : p.emText).transform.position, p.upText.transform.position);
        Assert.Equal(g._angelCoin.ToString(), p.txText.text);
        Assert.Equal(g._devilCoin.ToString(), p.emText.text);
    }

    /// <summary>
    /// The argument is a side and a text parted by a bar. "Maybe" is no truth value and "True + 5"
    /// has no bar, so both are refused.
    /// </summary>
    [Theory]
    [InlineData("TRUE|+ 5", true)]
    [InlineData("false|+ 5", true)]
    [InlineData("Maybe|+ 5", false)]
    [InlineData("True + 5", false)]
    public void The_labelled_gain_reads_its_side_in_any_case_and_logs_anything_else(string arg, bool shown)
    {
        var (w, p, g) = Open();
        using var _ = w;
        int angel = g._angelCoin, devil = g._devilCoin;
        // The one message serves both sides, whatever its name says; it only shows a label, so the
        // balances stay as they were even when the text reads "+ 5".
        MsgManager.Invoke(MsgManagerType.ShowDevilCoin, arg);
        Assert.Equal(shown, p.upText.gameObject.activeSelf);
        Assert.Equal(!shown, w.H.LogContains("malformed gain", LogLevel.Error));
        Assert.Equal((angel, devil), (g._angelCoin, g._devilCoin));
    }

    [Fact]
    public void The_coin_shower_flies_out_and_fades()
    {
        var (w, p, _) = Open();
        // The underscore above is a discard here, so the variable that disposes the world needs
        // another name.
        using var _w = w;
        p.devilCoinFX.SetActive(true);
        w.H.StepSeconds(0.5f);
        var coins = Enumerable.Range(0, p.devilCoinFX.transform.childCount).Select(i => p.devilCoinFX.transform.GetChild(i)).ToArray();
        Assert.All(coins, c => Assert.True(c.localPosition.Length() > 20f));
        // Two seconds in all since the effect was switched on; by then the coins must be fully
        // transparent.
        w.H.StepSeconds(1.5f);
        Assert.All(coins, c => Assert.Equal(0f, c.gameObject.GetComponent<Image>()!.color.a, 3));
        // Switched on again, it starts over from the centre.
        p.devilCoinFX.SetActive(false);
        // No step is taken before the check, so enabling the object must itself restore the alpha
        // and not leave it to the next update.
        p.devilCoinFX.SetActive(true);
        Assert.All(coins, c => Assert.Equal(1f, c.gameObject.GetComponent<Image>()!.color.a));
    }

    [Fact]
    public void In_a_game_booted_straight_into_the_preview_the_label_rises_from_its_counter()
    {
        // Here the canvas and the panels are made in the first frame, before any layout: a label
        // placed while its rectangle was stale would jump on the next layout.
        using var h = GameHarness.Boot(MeterPanel.PreviewSceneName);
        h.Step(2);
        var p = (PlayerCoinPanel)UIManager.Instance.Created[PanelName.PlayerCoinPanel];
        Assert.True(UIManager.Instance.Created[PanelName.HeadStatePanel].gameObject.activeSelf);
        MsgManager.Invoke(MsgManagerType.ShowDevilCoin, "False|+ 7");
        // Read right after the message and before the next layout; if that layout moved the label
        // sideways, the X check below would fail.
        var anchor = p.emText.transform.position;
        // 15 steps are half of the rise, so the label is still visible and on its way up.
        h.Step(15);
        Assert.True(p.upText.gameObject.activeSelf);
        Assert.Equal(anchor.X, p.upText.transform.position.X, 2);
        Assert.InRange(p.upText.transform.position.Y - anchor.Y, 0.1f, p.riseHeight);
    }
}
