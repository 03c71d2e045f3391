/*
 * Checks what one score change does: the clamp to 0..100, the coins awarded, the messages posted
 * and the flip of the sky flag. Each test boots the game first, then sets a start score through
 * InitFraction, which posts nothing, and reads the effects of SetFraction from a Listener. The
 * Listener turns four message types into one list of strings, so order and content are compared
 * together.
 */
using AfterlifeRun;
using static AfterlifeRun.PlayerModel;

namespace Game.Tests;

public class ScoreModelTests
{
    /// <summary>Records every message the score model posts, in order.</summary>
    sealed class Listener
    {
        /// <summary>
        /// One list for the four message types, in order of arrival, so a test can compare the
        /// sequence as a whole.
        /// </summary>
        public readonly List<string> Posts = new();
        public Listener()
        {
            MsgManager.Add(MsgManagerType.ShowDamageNumber, o => Posts.Add("coin " + (int)o!));
            MsgManager.Add(MsgManagerType.RefreshFraction, o => Posts.Add("refresh"));
            MsgManager.Add(MsgManagerType.ChangeSky, o => Posts.Add("sky " + (bool)o!));
            MsgManager.Add(MsgManagerType.RefreshScore, o => Posts.Add("score " + (int)o!));
        }
    }

    /// <summary>
    /// The coins do not shrink with the clamp: 98 + 3 stops at 100 yet still awards 3. A door gives
    /// 10 or -10 by the sign of the amount, with zero counting as plus, and an undefined kind gives
    /// 5 or -5 in the same way. The int.MinValue row shows that an extreme loss ends at 0 instead
    /// of wrapping round.
    /// </summary>
    [Theory]
    [InlineData(98, FractionType.BigAngelWings, 3, 0, 100, 3)]
    [InlineData(2, FractionType.BigDevilWings, -3, 0, 0, -3)]
    [InlineData(40, FractionType.DoorNumber, 0, 0, 40, 10)]
    [InlineData(40, FractionType.DoorNumber, -20, 0, 20, -10)]
    [InlineData(40, FractionType.QuestionRoleNumber, -7, -7, 33, -7)]
    [InlineData(30, FractionType.TriggerGod, 100, 0, 100, 0)]
    [InlineData(50, FractionType.PoolNumber, -1, 0, 49, -1)]
    [InlineData(50, FractionType.PoolNumber, 1, 0, 51, 1)]
    [InlineData(50, FractionType.LittleAngelWings, 1, 0, 51, 1)]
    [InlineData(50, FractionType.LittleDevilWings, -1, 0, 49, -1)]
    [InlineData(50, FractionType.DevilRoleNumber, -5, 0, 45, -5)]
    [InlineData(50, FractionType.AngelRoleNumber, 5, 0, 55, 5)]
    [InlineData(50, (FractionType)42, 2, 0, 52, 5)]
    [InlineData(50, (FractionType)42, -2, 0, 48, -5)]
    [InlineData(10, FractionType.TriggerGod, int.MinValue, 0, 0, 0)]
    public void A_change_clamps_the_score_and_awards_the_kinds_coins(int start, FractionType kind, int amount, int coinCount, int score, int coins)
    {
        using var h = GameHarness.Boot();
        var model = ModelManager.GetModel<PlayerModel>();
        model.InitFraction = start;
        var l = new Listener();
        model.SetFraction(kind, amount, coinCount);
        Assert.Equal(score, model.GetFraction);
        Assert.Equal("coin " + coins, l.Posts[0]);
        // The flag follows the sign of the requested amount, not the change after clamping; zero
        // counts as plus.
        Assert.Equal(amount >= 0, model.isPulsNumber);
    }

    [Fact]
    public void Messages_come_in_order_and_listeners_see_the_old_sky_state_during_refresh()
    {
        using var h = GameHarness.Boot();
        var model = ModelManager.GetModel<PlayerModel>();
        model.InitFraction = 50;
        var l = new Listener();
        bool? skyDuringRefresh = null;
        MsgManager.Add(MsgManagerType.RefreshFraction, _ => skyDuringRefresh = model.IsSky);
        model.SetFraction(FractionType.DoorNumber, -21, 0);
        Assert.Equal(new[] { "coin -10", "refresh", "sky False", "score 29" }, l.Posts);
        // The score fell from 50 to 29, which turns the sky, but the flag was still true while the
        // refresh was delivered. A refresh listener that needs the new look has to wait for the
        // sky message.
        Assert.True(skyDuringRefresh);
    }

    [Fact]
    public void The_sky_flips_with_a_hysteresis_band()
    {
        using var h = GameHarness.Boot();
        var model = ModelManager.GetModel<PlayerModel>();
        model.InitFraction = 50;
        var l = new Listener();
        // 29 turns the look to hell, and the climb back must pass 70 to undo it. Between the two
        // limits the current look stays, so small changes around one value do not make it flicker.
        model.SetFraction(FractionType.DoorNumber, -21, 0);   // 29: hell look
        model.SetFraction(FractionType.DoorNumber, 41, 0);    // 70: still hell
        model.SetFraction(FractionType.LittleAngelWings, 1, 0); // 71: heaven
        // 72 is still heaven, so no third sky message follows: it is posted on a flip, not on each
        // change.
        model.SetFraction(FractionType.LittleAngelWings, 1, 0);
        Assert.Equal(new[] { "sky False", "sky True" }, l.Posts.Where(p => p.StartsWith("sky")));
        Assert.Equal(72, model.GetFraction);
    }

    [Fact]
    public void Init_sets_the_start_unclamped_and_posts_nothing()
    {
        using var h = GameHarness.Boot();
        var model = ModelManager.GetModel<PlayerModel>();
        var l = new Listener();
        model.InitFraction = 130;
        Assert.Equal(130, model.GetFraction);
        Assert.True(model.IsSky);
        Assert.Empty(l.Posts);
        // The clamp is applied at the next change: 130 - 1 = 129 becomes 100.
        model.SetFraction(FractionType.LittleDevilWings, -1, 0);
        Assert.Equal(100, model.GetFraction);
    }
}
