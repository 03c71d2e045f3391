/*
 * Drives a player through score changes and checks what follows: wing pieces, effects, messages,
 * spins, falls, mist and the finish. Each test builds its own RunnerWorld, sets a score with
 * ScoreTo, lets time pass with H.Step and reads the state from w.P. Record collects the posts of
 * one message type, so it is called just before the change whose posts are counted. Many checks
 * depend on exact step counts, at 60 steps to the second.
 */
using System.Numerics;
using AfterlifeRun;
using Engine;
using Xunit;

namespace Game.Tests;

public class StatusTests
{
    /// <summary>
    /// Reads the objects' active flags in list order. A piece that is still shrinking counts as
    /// shown, so callers step past the shrink before they expect false.
    /// </summary>
    static bool[] Shown(List<PlayerWingObject> pieces) => pieces.Select(p => p.wingObject.activeSelf).ToArray();

    /// <summary>
    /// The rows stand on both sides of each band edge: 80 gives two angel pieces and 79 one, while
    /// 45 to 55 shows none of either kind.
    /// </summary>
    [Theory]
    [InlineData(100, "#42ff00|ANGEL", 3, 0)]
    [InlineData(99, "#90ff00|HALF-ANGEL", 2, 0)]
    [InlineData(80, "#90ff00|HALF-ANGEL", 2, 0)]
    [InlineData(79, "#ffba00|KINDNESS", 1, 0)]
    [InlineData(56, "#ffba00|KINDNESS", 1, 0)]
    [InlineData(55, "#ff7800|HUMAN", 0, 0)]
    [InlineData(45, "#ff7800|HUMAN", 0, 0)]
    [InlineData(44, "#ff4800|BAD GUY", 0, 1)]
    [InlineData(21, "#ff4800|BAD GUY", 0, 1)]
    [InlineData(20, "#ff0000|HALF-DEMON", 0, 2)]
    [InlineData(1, "#ff0000|HALF-DEMON", 0, 2)]
    [InlineData(0, "#e00000|DEMON", 0, 3)]
    public void Each_band_shows_its_pieces_and_tells_the_meter(int score, string slider, int angels, int devils)
    {
        using var w = RunnerWorld.Create();
        var posts = w.Record(MsgManagerType.RefreshHearSlider);
        w.ScoreTo(score);
        // Only the last post counts, so earlier ones on the way to the score do no harm.
        Assert.Equal(slider, posts[^1]);
        w.H.Step(40);
        // Pieces fill from index 0: for angels = 2 the expected array is true, true, false.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < angels).ToArray(), Shown(w.P.angelWingObject));
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < devils).ToArray(), Shown(w.P.devilWingObject));
        Assert.Equal(score >= 100, w.P.angelFX_Up!.isPlaying);
        Assert.Equal(score <= 0, w.P.devilFX_Up!.isPlaying);
        Assert.Equal(score >= 100, w.P.ani!.GetBool("Angel"));
        Assert.Equal(score <= 0, w.P.ani.GetBool("Devil"));
    }

    [Fact]
    public void From_fifty_to_a_hundred_all_three_angel_pieces_appear_at_once_with_burst_flash_and_aura()
    {
        using var w = RunnerWorld.Create();
        w.ScoreTo(50);
        w.H.Step(40);
        // Recording starts after the score has settled at 50, where no piece shows, so the three
        // posts counted below are one for each piece that appears.
        var text = w.Record(MsgManagerType.TextScale);
        w.ScoreTo(100);
        Assert.Equal(3, text.Count);
        // Checked before any step: the pieces are switched on within the score change itself, and
        // only their growth takes time.
        Assert.All(w.P.angelWingObject, p => Assert.True(p.IsActive && p.wingObject.activeSelf));
        Assert.Equal(Vector3.Zero, w.P.angelWingObject[2].wingObject.transform.localScale); // grows from nothing
        Assert.True(w.P.angelFX!.gameObject.activeSelf);
        Assert.True(w.P.angelFX.isPlaying);
        Assert.True(w.P.angelFX_Up!.isPlaying);
        var mat = w.P.playerMtr[0].materials[0];
        Assert.Equal(1f, mat.GetFloat("_Yellow"));
        Assert.True(Color.TryParseHtmlString("#9F7700", out var gold));
        Assert.Equal(gold, mat.GetColor("_Color"));
        // After 31 steps both the flash and the growth have to be finished.
        w.H.Step(31);
        Assert.Equal(0f, mat.GetFloat("_Yellow"));
        Assert.Equal(Vector3.One, w.P.angelWingObject[2].wingObject.transform.localScale);
        Assert.All(w.P.playerMtr.Take(20), r => Assert.Equal(0f, r.materials[0].GetFloat("_Yellow")));
    }

    [Fact]
    public void Score_ticks_during_a_shrink_do_not_start_it_again()
    {
        using var w = RunnerWorld.Create();
        w.ScoreTo(100);
        w.H.Step(40);
        w.ScoreTo(79);
        // A pool's ticks keep telling the hidden pieces to hide while they shrink.
        for (int i = 0; i < 5; i++) { w.H.Step(6); w.ScoreTo(78 - i); }
        // This makes 5 * 6 + 2 = 32 steps since the drop to 79. Had each tick restarted the
        // shrink, the last one would have had only 2 steps and the pieces would still be showing.
        w.H.Step(2);
        Assert.Equal(new[] { true, false, false }, Shown(w.P.angelWingObject));
        Assert.Equal(Vector3.Zero, w.P.angelWingObject[2].wingObject.transform.localScale);
        // Shown again, the piece grows in as ever.
        w.ScoreTo(100);
        w.H.Step(31);
        Assert.Equal(new[] { true, true, true }, Shown(w.P.angelWingObject));
        Assert.Equal(Vector3.One, w.P.angelWingObject[2].wingObject.transform.localScale);
    }

    [Fact]
    public void Two_flashes_close_together_each_end_in_their_own_colour()
    {
        using var w = RunnerWorld.Create();
        w.ScoreTo(50);
        w.H.Step(40);
        var mat = w.P.playerMtr[0].materials[0];
        Assert.True(Color.TryParseHtmlString("#9F7700", out var gold));
        Assert.True(Color.TryParseHtmlString("#FF0000", out var red));
        w.ScoreTo(60);        // an angel piece: a gold flash that ends red
        w.H.Step(10);
        w.ScoreTo(30);        // the angel piece goes, a devil piece comes: a red flash that ends gold
        Assert.Equal(red, mat.GetColor("_Color"));
        // 10 + 22 = 32 steps after the first flash began, but only 22 into the second, so the
        // colour seen here is the one the first leaves behind.
        w.H.Step(22);         // the first flash is over
        Assert.Equal(red, mat.GetColor("_Color"));
        Assert.Equal(0f, mat.GetFloat("_Yellow"));
        w.H.Step(10);         // and the second
        Assert.Equal(gold, mat.GetColor("_Color"));
        Assert.Equal(0f, mat.GetFloat("_Yellow"));
    }

    [Fact]
    public void From_a_hundred_to_79_the_halo_and_lower_wing_shrink_away_and_the_upper_wing_stays()
    {
        using var w = RunnerWorld.Create();
        w.ScoreTo(100);
        w.H.Step(40);
        var text = w.Record(MsgManagerType.TextScale);
        w.ScoreTo(79);
        // Falling from 100 to 79 takes away the pieces at index 1 and 2, one post each.
        Assert.Equal(2, text.Count);
        Assert.True(w.P.angelWingObject[2].wingObject.activeSelf); // still shrinking
        w.H.Step(32);
        Assert.Equal(new[] { true, false, false }, Shown(w.P.angelWingObject));
        Assert.False(w.P.angelFX_Up!.isPlaying);
        // A hide of what is already hidden posts nothing.
        w.ScoreTo(70);
        Assert.Equal(2, text.Count);
    }

    [Theory]
    [InlineData(45, 44, 1, false, "B跑")]   // the devil wings show; 44 is too low to spin
    [InlineData(55, 56, 1, true, "A旋转")]
    [InlineData(56, 55, 1, false, "A跑")]  // a falling score never spins
    [InlineData(44, 45, 1, true, "A旋转")]
    [InlineData(60, 62, 0, false, "A跑")]  // no piece changes
    public void A_piece_change_posts_TextScale_and_a_rising_score_spins(int from, int to, int posts, bool spins, string anim)
    {
        using var w = RunnerWorld.Create();
        w.StartRun();
        w.ScoreTo(from);
        w.H.Step(40);
        var text = w.Record(MsgManagerType.TextScale);
        w.ScoreTo(to);
        Assert.Equal(posts, text.Count);
        Assert.Equal(spins, w.P.isPlayerRotate);
        // The animator needs a couple of steps to reach the new state, whereas isPlayerRotate is
        // set at once.
        w.H.Step(2);
        Assert.Equal(anim, w.AnimState);
        if (!spins) return;
        // 2 + 29 = 31 steps after the score change the spin has ended; two more let the run
        // animation return.
        w.H.Step(29);
        Assert.False(w.P.isPlayerRotate);
        w.H.Step(2);
        Assert.Equal("A跑", w.AnimState);
    }

    /// <summary>
    /// In these rows Jump drops the player at 50 but not at 48, and AngelSky at 49 but not at 50;
    /// Ground ignores the same change that fails in Jump.
    /// </summary>
    [Theory]
    [InlineData(MoveState.Jump, 51, 50, true)]
    [InlineData(MoveState.Jump, 49, 48, false)]
    [InlineData(MoveState.AngelSky, 50, 49, true)]
    [InlineData(MoveState.AngelSky, 55, 50, false)]
    [InlineData(MoveState.Ground, 51, 50, false)]
    public void The_role_check_drops_a_soul_whose_score_no_longer_fits_its_air_phase(MoveState phase, int from, int to, bool falls)
    {
        using var w = RunnerWorld.Create();
        w.StartRun();
        w.ScoreTo(from);
        var destroy = w.Record(MsgManagerType.DestroyCollider);
        // Set only after the starting score is reached, so that the change to the second score is
        // the one judged in this phase.
        w.P.moveState = phase;
        w.ScoreTo(to);
        Assert.Equal(falls, w.P.playerMoveState == PlayerMoveState.必然下落);
        Assert.Equal(falls ? 1 : 0, destroy.Count);
        Assert.Equal(falls, w.P.CM_Vcam4!.activeSelf);
    }

    [Fact]
    public void In_a_fall_every_score_change_calls_the_fall_again_and_pulls_harder()
    {
        using var w = RunnerWorld.Create();
        w.P.moveState = MoveState.Fall;
        w.ScoreTo(60);
        Assert.Equal(PlayerMoveState.必然下落, w.P.playerMoveState);
        Assert.Equal(60f, w.P.gravity, 3);
        // A change of a single point is enough: gravity goes from 60 to 72, where a fall that
        // ignored repeated calls would stay at 60.
        w.ScoreTo(61);
        Assert.Equal(72f, w.P.gravity, 3);
    }

    [Fact]
    public void The_mist_shows_exactly_in_the_heaven_sky_state()
    {
        using var w = RunnerWorld.Create();
        w.ScoreTo(20);
        Assert.False(w.P.mistTransform!.gameObject.activeSelf);
        // No step follows, so the mist must switch within the score change.
        w.ScoreTo(80);
        Assert.True(w.P.mistTransform.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true, 15f, "A飞升")]
    [InlineData(false, -5f, "A害怕")]
    public void A_finish_door_turns_the_character_round_lifts_or_sinks_it_and_opens_the_win_panel(bool isA, float rise, string anim)
    {
        using var w = RunnerWorld.Create();
        w.StartRun();
        w.H.Step(30);
        // Taken before the stop, as the base height for the rise or sink measured below.
        var p = w.T.position;
        w.P.TerminalPointStop(isA);
        Assert.Equal(PlayerMoveState.等待, w.P.playerMoveState);
        Assert.False(w.P.isCameraMove);
        w.H.Step(20);
        Assert.Equal(180f, w.T.eulerAngles.Y, 2);
        Assert.Equal(anim, w.AnimState);
        w.H.Step(88); // 1.8 s: the model starts to move
        Assert.InRange(w.P.playerTrans!.position.Y - p.Y, -0.5f, 0.5f);
        // Brings the total to 238 steps, just short of 4 seconds. The panel must not be logged yet
        // but must be 4 steps later, which pins its opening to between steps 238 and 242.
        w.H.Step(238 - 108);
        Assert.False(w.H.LogContains("win panel"));
        w.H.Step(4);
        Assert.True(w.H.LogContains("win panel"));
        // At 272 steps in all the movement is complete: 15 units up for an A door, 5 down for the
        // other.
        w.H.Step(30);
        Assert.Equal(rise, w.P.playerTrans.position.Y - p.Y, 2);
    }
}
