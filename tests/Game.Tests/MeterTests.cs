/*
 * Checks the score meter, HearSlider, inside the play rig. Open builds the world, sets the score
 * and shows the panel; Status then plays the runner's part by writing the score to the model and
 * posting colour and word through MsgManager. The panel's word, icon and target value change
 * within the post, while the gliding bar, the badge and the closing take stepped frames, so the
 * tests step before looking at those. The world from Open is handed to a using variable, which
 * disposes it when the test ends.
 */
using System.Numerics;
using AfterlifeRun;
using Engine;
using Engine.UI;

namespace Game.Tests;

public sealed class MeterTests
{
    /// <summary>The play rig on a straight road with the meter open and a button of its own on another canvas.</summary>
    static (RunnerWorld w, HearSlider m) Open(int score = 50)
    {
        var w = RunnerWorld.Create(world =>
        {
            var canvas = Ui.CreateCanvas("Test Canvas", sortingOrder: 20);
            Ui.Button("Test Button", canvas.transform, "OK", Color.green, new Vector2(300, 150))
                .rectTransform.Place(new Vector2(0, 0), new Vector2(40, 40), new Vector2(300, 150));
        });
        // The score goes in before the panel is opened, because a showing takes the bar's starting
        // position from it.
        w.Model.InitFraction = score;
        UIManager.Instance.OpenUI(PanelName.HeadStatePanel);
        return (w, (HearSlider)UIManager.Instance.Created[PanelName.HeadStatePanel]);
    }

    static void Status(int score)
    {
        // Score first, then message: the message carries only colour and word, so the meter has to
        // find the number in the model.
        ModelManager.GetModel<PlayerModel>().InitFraction = score;
        var band = PlayerController.BandFor(score);
        MsgManager.Invoke(MsgManagerType.RefreshHearSlider, band.colour + "|" + band.word);
    }

    /// <summary>
    /// The icon and the word have different limits. Scores 51, 50 and 49 are all HUMAN but show
    /// sprites 0, 1 and 2, so the icon turns exactly at 50.
    /// </summary>
    [Theory]
    [InlineData(51, 0, "HUMAN", "#ff7800")]
    [InlineData(56, 0, "KINDNESS", "#ffba00")]
    [InlineData(50, 1, "HUMAN", "#ff7800")]
    [InlineData(49, 2, "HUMAN", "#ff7800")]
    [InlineData(100, 0, "ANGEL", "#42ff00")]
    [InlineData(0, 2, "DEMON", "#e00000")]
    public void The_icon_word_and_colour_follow_the_score(int score, int sprite, string word, string colour)
    {
        var (w, m) = Open();
        using var _ = w;
        Status(score);
        Assert.Same(m.sprites[sprite], m.spritesImage.sprite);
        Assert.Equal(word, m.showStateText.text);
        Assert.Equal(100 - score, m.sliderValue);
        w.H.StepSeconds(2f);
        Assert.True(Color.TryParseHtmlString(colour, out var c));
        var got = m.showStateText.color;
        Assert.True(MathF.Abs(got.r - c.r) + MathF.Abs(got.g - c.g) + MathF.Abs(got.b - c.b) + MathF.Abs(got.a - c.a) < 1e-3f, $"{got} is not {c}");
    }

    [Fact]
    public void A_malformed_status_changes_nothing_and_is_logged()
    {
        var (w, m) = Open();
        using var _ = w;
        Status(80);
        // The separator is missing, so the text cannot be split into colour and word; what the
        // valid status of 80 set before it must survive.
        MsgManager.Invoke(MsgManagerType.RefreshHearSlider, "#ff0000 DEMON");
        Assert.Equal("HALF-ANGEL", m.showStateText.text);
        Assert.Equal(20, m.sliderValue);
        Assert.True(w.H.LogContains("malformed status", LogLevel.Error));
    }

    /// <summary>
    /// The devil's width is (100 - score) percent of 306 with the fraction dropped: 73 leaves 27,
    /// which is 82.62 and becomes 82, and the angel gets the other 224.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(0, 306)]
    [InlineData(50, 153)]
    [InlineData(73, 82)]
    public void The_bar_splits_where_the_score_says(int score, int devilWidth)
    {
        var (w, m) = Open(score);
        using var _ = w;
        // This is the score the meter was opened with, so there is no glide to wait for.
        Status(score);
        w.H.Step(2);
        Assert.Equal(devilWidth, m.angelImage_RT.offsetMin.X);
        Assert.Equal(-(HearSlider.BarWidth - devilWidth), m.devilImage_RT.offsetMax.X, 3);
        w.H.Runtime.Interface.Layout();
        Assert.Equal(devilWidth, m.devilImage_RT.rect.width, 3);
        Assert.Equal(HearSlider.BarWidth - devilWidth, m.angelImage_RT.rect.width, 3);
    }

    [Fact]
    public void A_jump_from_devil_to_angel_glides_for_a_second()
    {
        var (w, m) = Open(0);
        using var _ = w;
        Assert.Equal(100, m.slider.value);          // a show sets the bar at once
        Status(100);
        // The bar runs from 100 to 0 in about 60 steps: near 50 after 30, still above 0 after 59,
        // and exactly 0 after 61.
        w.H.Step(30);
        Assert.InRange(m.slider.value, 47f, 53f);
        w.H.Step(29);
        Assert.True(m.slider.value > 0f);
        w.H.Step(2);
        Assert.Equal(0f, m.slider.value);
        Assert.Equal(0f, m.angelImage_RT.offsetMin.X);
    }

    [Fact]
    public void A_first_touch_on_a_button_does_not_reveal_the_meter_the_next_one_elsewhere_does()
    {
        var (w, m) = Open();
        using var _ = w;
        w.H.Step();
        Assert.Equal(0f, m.canvasGroup.alpha);
        Assert.True(w.H.Click("Test Canvas/Test Button"));
        w.H.Step(3);
        Assert.Equal(0f, m.canvasGroup.alpha);
        Assert.False(m.isKeyDown);

        w.H.PressKey(KeyCode.Space);                  // a key alone is no touch on the game
        Assert.Equal(0f, m.canvasGroup.alpha);

        w.H.Tap(new Vector2(270, 600));
        Assert.True(m.isKeyDown);
        Assert.Equal(1f, m.canvasGroup.alpha);

        // Each show hides it again until the next touch.
        UIManager.Instance.CloseUI(PanelName.HeadStatePanel);
        UIManager.Instance.OpenUI(PanelName.HeadStatePanel);
        Assert.Equal(0f, m.canvasGroup.alpha);
        Assert.False(m.isKeyDown);
    }

    /// <summary>
    /// Columns are the message, the share sent, the fill expected and whether the panel closes.
    /// Shares are clamped to 0 to 1: -0.3 gives 0 and 1.4 gives 1. A share of 0 or less closes the
    /// panel, while 0.01 leaves it open.
    /// </summary>
    public static readonly TheoryData<MsgManagerType, float, float, bool> StaircaseCases = new()
    {
        { MsgManagerType.AngelEndDistance, 0.6f, 0.6f, false },
        { MsgManagerType.AngelEndDistance, 0.01f, 0.01f, false },
        { MsgManagerType.AngelEndDistance, 0f, 0f, true },
        { MsgManagerType.AngelEndDistance, -0.3f, 0f, true },
        { MsgManagerType.AngelEndDistance, 1.4f, 1f, false },
        { MsgManagerType.DevilEndDistance, 0.02f, 0.02f, false },
        { MsgManagerType.DevilEndDistance, -0.01f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(StaircaseCases))]
    public void The_staircase_empties_its_part_and_closes_only_at_the_end(MsgManagerType message, float share, float fill, bool closes)
    {
        var (w, m) = Open();
        using var _ = w;
        var image = message == MsgManagerType.AngelEndDistance ? m.angelImage : m.devilImage;
        var other = message == MsgManagerType.AngelEndDistance ? m.devilImage : m.angelImage;
        // The first message moves the part off full, so the 1.4 row has to raise it from 0.9 to 1
        // and cannot pass by doing nothing.
        MsgManager.Invoke(message, 0.9f);
        MsgManager.Invoke(message, share);
        Assert.Equal(fill, image.fillAmount, 5);
        Assert.Equal(1f, other.fillAmount);
        // The closing waits about half a second: the panel is still open after 29 steps and closed
        // by 32.
        w.H.Step(29);
        Assert.True(m.gameObject.activeSelf);
        w.H.Step(3);
        Assert.Equal(!closes, m.gameObject.activeSelf);
        Assert.Equal(!closes, UIManager.Instance.OpenNormal.ContainsKey(PanelName.HeadStatePanel));

        if (!closes) return;
        // Shown again, both parts are full.
        UIManager.Instance.OpenUI(PanelName.HeadStatePanel);
        Assert.Equal((1f, 1f), (m.angelImage.fillAmount, m.devilImage.fillAmount));
    }

    [Fact]
    public void A_show_right_after_the_staircase_end_is_not_closed_by_it()
    {
        var (w, m) = Open();
        using var _ = w;
        MsgManager.Invoke(MsgManagerType.AngelEndDistance, 0f);
        // Ten steps fall inside the half-second wait before closing; the new showing has to call
        // off the pending close, or the panel would be gone after the further second.
        w.H.Step(10);
        UIManager.Instance.OpenUI(PanelName.HeadStatePanel);
        w.H.StepSeconds(1f);
        Assert.True(m.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Meeting_a_figure_pops_the_matching_badge(bool forgiven)
    {
        var (w, m) = Open();
        using var _ = w;
        var badge = m.FORGIVENESS.transform.parent!.gameObject.GetComponent<CanvasGroup>()!;
        w.H.Step(2);
        Assert.Equal(0f, badge.alpha);
        MsgManager.Invoke(MsgManagerType.FORGIVENESS_PUNISHMENT, forgiven);
        Assert.Equal(forgiven, m.FORGIVENESS.activeSelf);
        Assert.Equal(!forgiven, m.PUNISHMENT.activeSelf);
        w.H.Step(30);
        Assert.True(m.animator.IsInState("Show"));
        Assert.Equal(1f, badge.alpha, 3);
        w.H.StepSeconds(2f);
        Assert.Equal(0f, badge.alpha, 3);
    }

    [Fact]
    public void A_growing_wing_pulses_the_word()
    {
        var (w, m) = Open();
        using var _ = w;
        var t = m.showStateText.transform;
        MsgManager.Invoke(MsgManagerType.TextScale, null);
        w.H.Step(30);
        Assert.Equal(1.5f, t.localScale.X, 3);
        // A pulse peaks at 1.5 after 30 steps and is back at 1 after 60. Restarted at the peak, it
        // is 1.5 again 30 steps later, where an ignored message would give 1 and a compounding one
        // more than 1.5.
        MsgManager.Invoke(MsgManagerType.TextScale, null);  // a second wing restarts the pulse from where it is
        w.H.Step(30);
        Assert.Equal(1.5f, t.localScale.X, 3);
        w.H.Step(30);
        Assert.Equal(1f, t.localScale.X, 3);
    }

    [Fact]
    public void The_head_box_follows_the_runner_sideways_at_a_fixed_height()
    {
        var (w, m) = Open();
        using var _ = w;
        // The camera held still, so only the runner moves on the screen.
        w.Rig.Brain.enabled = false;
        w.H.Step(2);
        float x0 = m.headImage.anchoredPosition.X;
        w.T.position += new Vector3(3f, 0, 0);
        w.H.Step(2);
        var expected = HearSlider.WorldToUI(m.scaler!, m._camera!, w.T.position + new Vector3(0, m._high, 0));
        // The harness window has the reference shape, so the canvas units are the reference ones.
        Assert.Equal(expected.X, m.headImage.anchoredPosition.X, 1);
        // The expected place comes from the meter's own conversion, so this check also demands a
        // real move of more than 50 units.
        Assert.True(MathF.Abs(m.headImage.anchoredPosition.X - x0) > 50f);
        Assert.Equal(m._high * 100f, m.headImage.anchoredPosition.Y, 3);
    }

    [Fact]
    public void World_to_interface_maps_the_viewport_onto_the_reference_resolution()
    {
        var (w, m) = Open();
        using var _ = w;
        var cam = m._camera!;
        var ahead = cam.transform.position + cam.transform.forward * 10f;
        var centre = HearSlider.WorldToUI(m.scaler!, cam, ahead);
        Assert.Equal(0f, centre.X, 2);
        Assert.Equal(0f, centre.Y, 2);
        Assert.Equal(0f, centre.Z);
        var v = cam.WorldToViewportPoint(w.T.position);
        var p = HearSlider.WorldToUI(m.scaler!, cam, w.T.position);
        // The reference canvas is 1080 by 1920 with its origin in the centre: a viewport X of 0.75
        // gives 810 - 540 = 270.
        Assert.Equal(v.X * 1080 - 540, p.X, 2);
        Assert.Equal(v.Y * 1920 - 960, p.Y, 2);
    }

    [Fact]
    public void The_runner_drives_the_meter_through_its_status()
    {
        var (w, m) = Open();
        using var _ = w;
        // Status is not called here: the change goes through the model, and the expected word and
        // value are derived from the score it ends up with.
        w.Model.SetFraction(PlayerModel.FractionType.BigDevilWings, -40, 0);
        Assert.Equal(PlayerController.BandFor(w.Model.GetFraction).word, m.showStateText.text);
        Assert.Equal(100 - w.Model.GetFraction, m.sliderValue);
    }
}
