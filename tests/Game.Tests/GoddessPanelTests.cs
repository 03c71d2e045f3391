/*
 * Drives the goddess panel through the real UI: a rig puts a runner at a role and score, Open
 * shows the panel, and clicks by path press its buttons. What the panel decides comes out as a
 * bool on the TriggerGod message, so the tests judge it by the recorded answers, the panel's
 * active flag and the ad lines in the log. The run has to be set up before Open, because the
 * question depends on role and score.
 */
using AfterlifeRun;
using Engine;

namespace Game.Tests;

public class GoddessPanelTests
{
    const string Panel = "UI_Canvas/UIManagerCanvas/Pop/TriggerGodPanel";

    /// <summary>Opens the panel and lets its pop-in finish, so its buttons stand still.</summary>
    static (TriggerGodPanel panel, List<object?> answers) Open(EndPanelRig rig)
    {
        // Subscribed before the panel opens, so an answer posted at any later moment lands in the
        // list the caller gets back.
        var answers = new List<object?>();
        MsgManager.Add(MsgManagerType.TriggerGod, o => answers.Add(o));
        UIManager.Instance.OpenUI(PanelName.TriggerGodPanel);
        rig.H.StepSeconds(0.5f);
        return ((TriggerGodPanel)UIManager.Instance.Created[PanelName.TriggerGodPanel], answers);
    }

    // Roles: 0 a woman, 1 a man.
    [Theory]
    [InlineData(0, 50, "Do you want the Goddess to \n<color=#FF0000>punish</color> her?")]
    [InlineData(1, 100, "Do you want the Goddess to \n<color=#FF0000>punish</color> him?")]
    [InlineData(1, 49, "Do you hope Goddess to \n<color=#55FF00>pardon</color> him?")]
    [InlineData(0, 0, "Do you hope Goddess to \n<color=#55FF00>pardon</color> her?")]
    public void The_question_follows_the_side_of_the_score_and_the_role(int role, int score, string question)
    {
        using var rig = new EndPanelRig(ads: false);
        rig.Run(role, score);
        var (p, _) = Open(rig);
        Assert.Equal(question, p.showText.text);
        Assert.False(p.adButton.transform.GetChild(0).gameObject.activeSelf);
        Assert.True(p.adButton.transform.GetChild(1).gameObject.activeSelf);
    }

    [Fact]
    public void Refusing_closes_the_panel_and_answers_no_without_a_video()
    {
        using var rig = new EndPanelRig(ads: false);
        rig.Run(0, 70);
        var (p, answers) = Open(rig);
        Assert.True(rig.H.Click(Panel + "/Body/NoButton"));
        Assert.Equal(new object?[] { false }, answers);
        Assert.False(p.gameObject.activeSelf);
        Assert.False(rig.H.LogContains(TriggerGodPanel.AdPlacement));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Accepting_needs_a_watched_video(bool videoReady)
    {
        using var rig = new EndPanelRig(adsFill: videoReady);
        if (videoReady) rig.WaitForVideo();
        rig.Run(0, 70);
        var (p, answers) = Open(rig);
        Assert.True(rig.H.Click(Panel + "/Body/AdButton"));
        // The video plays for a while; without one nothing ever comes.
        Assert.Equal(videoReady, rig.H.StepUntil(() => answers.Count > 0, 900));
        // The request is logged in both cases and only a finished video adds the success line. The
        // spelling of the log text has to match exactly.
        Assert.True(rig.H.LogContains("REWARDED Trigger God Panel"));
        Assert.Equal(videoReady, rig.H.LogContains("REWARDED Trigger God Panel sucess Event"));
        Assert.Equal(videoReady ? new object?[] { true } : Array.Empty<object?>(), answers);
        // With no video the panel stays open, so the player can still refuse.
        Assert.Equal(!videoReady, p.gameObject.activeSelf);
    }

    [Fact]
    public void A_watched_video_lets_the_goddess_punish_an_angel_runner()
    {
        using var rig = new EndPanelRig();
        rig.WaitForVideo();
        rig.Run(0, 70);
        rig.Player.SetFraction(PlayerModel.FractionType.TriggerGod, 0, 0);
        var goddess = new GameObject("Goddess").AddComponent<TriggerGodScript>();
        var (_, answers) = Open(rig);
        Assert.True(rig.H.Click(Panel + "/Body/AdButton"));
        Assert.True(rig.H.StepUntil(() => answers.Count > 0, 600));
        rig.H.StepSeconds(1.2f);
        Assert.Equal(0, rig.Player.GetFraction);
        Assert.True(EngineObject.IsAlive(goddess));
    }

    [Fact]
    public void The_accept_button_pulses_for_the_life_of_the_panel()
    {
        using var rig = new EndPanelRig(ads: false);
        rig.Run(0, 70);
        var (p, _) = Open(rig);
        var b = p.adButton.transform;
        rig.H.StepSeconds(0.2f);   // the pulse started with the panel, 0.5 s before
        Assert.Equal(1.2f, b.localScale.X, 2);
        // The scale is 1.2 at 0.7 s and back at 1 at 1.4 s, so one full pulse takes 1.4 s.
        rig.H.StepSeconds(0.7f);
        Assert.Equal(1f, b.localScale.X, 2);

        // Closed and opened again: the same instance, still pulsing, not pulsing twice as hard.
        Assert.True(rig.H.Click(Panel + "/Body/NoButton"));
        Open(rig);
        Assert.Same(p, UIManager.Instance.Created[PanelName.TriggerGodPanel]);
        // Taking the peak over 90 frames, 1.5 s at 60 frames a second, covers a whole pulse
        // whatever its phase after reopening. A second pulse stacked on the first would push the
        // peak past 1.2.
        float top = 0f;
        for (int i = 0; i < 90; i++) { rig.H.Step(); top = MathF.Max(top, b.localScale.X); }
        Assert.Equal(1.2f, top, 2);
    }
}
