/*
 * Drives the game with queued keys, clicks, touches and focus changes, one fixed step at a time,
 * and checks steering, starting, pausing and sound. Apart from the splash and end-panel tests,
 * each test builds a RunnerWorld, takes its harness H, queues input, steps, and then reads the
 * player, the pause card or the list of played sounds. Queued input takes effect only when a step
 * runs, so where a Step call stands is part of what is tested. Sixty steps make one second of game
 * time.
 */
using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Engine.Audio;
using Engine.UI;

namespace Game.Tests;

public sealed class DesktopPlayTests
{
    // ---- keyboard ----

    static (Vector3 pos, Vector3 modelEuler, float h) SteerByKeys(KeyCode key, int steps)
    {
        // The world, the start and the first ten steps match SteerByDrag, and the one extra step
        // stands in for the drag's press. Without it the two runs would be a step apart and their
        // Z positions could not agree.
        using var w = RunnerWorld.Create();
        w.StartRun();
        w.H.Step(10);
        w.H.Step();                                 // where the drag below presses
        w.H.KeyDown(key);
        w.H.Step(steps);
        // Read while the key is still down, because H_Control falls back to zero one step after
        // the release.
        var r = (w.T.position, w.P.playerTrans!.localEulerAngles, w.P.H_Control);
        w.H.KeyUp(key);
        w.H.Step();
        Assert.Equal(0f, w.P.H_Control);
        return r;
    }

    /// <summary>
    /// The reference run for SteerByKeys: the pointer moves by perStep pixels in each of the steps,
    /// and the values are read straight after the last one.
    /// </summary>
    static (Vector3 pos, Vector3 modelEuler, float h) SteerByDrag(float perStep, int steps)
    {
        using var w = RunnerWorld.Create();
        w.StartRun();
        w.H.Step(10);
        w.DragSteps(perStep, steps);
        return (w.T.position, w.P.playerTrans!.localEulerAngles, w.P.H_Control);
    }

    [Theory]
    [InlineData(KeyCode.RightArrow, 1f)]
    [InlineData(KeyCode.D, 1f)]
    [InlineData(KeyCode.LeftArrow, -1f)]
    [InlineData(KeyCode.A, -1f)]
    public void A_held_steering_key_moves_and_leans_the_runner_exactly_as_a_steady_drag(KeyCode key, float dir)
    {
        var keys = SteerByKeys(key, 20);
        var drag = SteerByDrag(dir * PlayerController.KeySteerPixels, 20);
        // The control value must match exactly. The positions and the lean get a rounding
        // tolerance, since small float differences add up over twenty steps.
        Assert.Equal(drag.h, keys.h);
        Assert.Equal(drag.pos.X, keys.pos.X, 4);
        Assert.Equal(drag.pos.Z, keys.pos.Z, 4);
        Assert.Equal(drag.modelEuler.Y, keys.modelEuler.Y, 3);
        // And it did steer, the way the key says.
        Assert.True(dir * keys.pos.X > 2f, $"x = {keys.pos.X}");
    }

    [Theory]
    [InlineData(KeyCode.RightArrow, true)]
    [InlineData(KeyCode.A, true)]
    [InlineData(KeyCode.W, true)]
    [InlineData(KeyCode.Escape, false)]  // pauses instead
    [InlineData(KeyCode.F3, false)]      // the window's own keys
    [InlineData(KeyCode.F11, false)]
    public void A_key_starts_the_run_like_a_first_touch_but_the_window_keys_do_not(KeyCode key, bool starts)
    {
        using var w = RunnerWorld.Create();
        w.H.Step(5);
        w.H.PressKey(key);
        // Escape leaves the game paused, and a paused game could not show a start at all. Resuming
        // first means that the false expected below proves Escape was not taken as a start.
        if (key == KeyCode.Escape && PauseCard.instance!.isPaused) PauseCard.instance.Resume();
        w.H.Step(2);
        Assert.Equal(starts, w.P.isPlayGame);
    }

    // ---- quick clicks ----

    [Fact]
    public void A_press_and_release_in_one_frame_clicks_a_button_and_starts_the_run()
    {
        using var w = RunnerWorld.Create();
        var h = w.H;
        int clicks = 0;
        // The canvas, and the tween in the pause test, are made by static calls outside a step, so
        // this world's runtime is made current first.
        h.Runtime.MakeCurrent();
        var canvas = Ui.CreateCanvas("Quick Canvas");
        var b = Ui.Button("Quick", canvas.transform, "GO", Color.green, new Vector2(400, 200), onClick: () => clicks++);
        b.rectTransform.anchoredPosition = new Vector2(0, -600);
        h.Step();
        // Looked up only after a step has run with the button at its new anchored position, so
        // that the clicks land where the button now is.
        var at = h.ScreenPointOf("Quick Canvas/Quick")!.Value;

        // Three quick clicks in a row on the button, each press and release queued before one step.
        for (int i = 0; i < 3; i++)
        {
            h.PointerMove(at); h.PointerDown(at); h.PointerUp(at);
            // The press is seen in the first step and the release in the second, so both are
            // needed before the click can be counted.
            h.Step(); h.Step();
        }
        Assert.Equal(3, clicks);
        Assert.False(w.P.isPlayGame);   // on the button: no start

        // A quick click off the interface starts the run.
        var off = new Vector2(270, 700);
        h.PointerMove(off); h.PointerDown(off); h.PointerUp(off);
        h.Step(); h.Step();
        Assert.True(w.P.isPlayGame);

        // A quick tap on a touch screen is a click too.
        h.Runtime.Input.QueueTouchDown(3, at); h.Runtime.Input.QueueTouchUp(3, at);
        h.Step(); h.Step();
        Assert.Equal(4, clicks);
    }

    [Fact]
    public void A_quick_key_press_is_seen_once_down_and_once_up()
    {
        using var w = RunnerWorld.Create();
        w.StartRun();
        w.H.Step(5);
        // The starting x is kept because the steering lasts a single step: the key must still have
        // moved the runner although it was released before that step ran.
        float x0 = w.T.position.X;
        w.H.KeyDown(KeyCode.RightArrow); w.H.KeyUp(KeyCode.RightArrow);
        w.H.Step();
        // H_Control has the opposite sign to the movement: the right arrow gives minus
        // KeySteerPixels while x grows. The press counts for this whole step, and the release
        // queued with it is seen only in the next.
        Assert.Equal(-PlayerController.KeySteerPixels, w.P.H_Control);
        w.H.Step();
        Assert.Equal(0f, w.P.H_Control);
        Assert.True(w.T.position.X > x0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_click_or_a_key_skips_the_splash(bool key)
    {
        using var h = GameHarness.Boot();
        h.Step(10);
        var gm = h.FindComponent<GameManager>()!;
        // Guards the test itself: if loading had already begun after ten steps, the click or key
        // could not be shown to have caused it.
        Assert.False(gm.isLoad);
        if (key) h.PressKey(KeyCode.Return);
        else h.Tap(new Vector2(270, 480));
        Assert.True(gm.isLoad);
        Assert.Equal("Player Game Scene", SceneLevelManager.SceneName);
        // The limit of 600 steps only stops a hang. The proof of the skip is the frame check
        // below: five seconds of splash would be 300 steps, well past 200.
        Assert.True(h.StepUntil(() => h.ActiveScene == "Player Game Scene", 600));
        Assert.True(h.Frame < 200, $"in the play scene at step {h.Frame}, not after the five-second splash");
    }

    // ---- pause ----

    sealed record Snapshot(Vector3 Pos, int Score, int Frame, float Time, float Anim, float Coin, float MoveNumber);

    /// <summary>
    /// Records compare by value, so one Assert.Equal on two snapshots checks position, score, frame
    /// count, time, animation, coins and look-ahead together, with no tolerance. A single step that
    /// leaked through the pause would change the frame count and fail it.
    /// </summary>
    static Snapshot Take(RunnerWorld w) => new(w.T.position, w.Model.GetFraction, w.H.Frame, w.H.Runtime.Time.time,
        w.P.ani!.GetCurrentAnimatorStateInfo().normalizedTime, ModelManager.GetModel<GameDataModel>().AngelCoin, w.P.lookAtForwardPosition.X);

    [Fact]
    public void Esc_pauses_everything_and_esc_again_resumes_where_it_stopped()
    {
        // The wing volume is 12 wide, so the runner meets it even after steering right for half a
        // second. At about 12 units a second the runner is near z = 6 when the pause comes, which
        // leaves the wing at 14 to be picked up after resuming.
        using var w = RunnerWorld.Create(t => t.Volume("angel", new Vector3(0, 1, 14), new Vector3(12, 3, 1)));
        var h = w.H;
        w.StartRun();
        h.KeyDown(KeyCode.RightArrow);
        h.Step(30);
        h.KeyUp(KeyCode.RightArrow);
        float tweenValue = 0f;
        h.Runtime.MakeCurrent();
        // Eased: about 20 after a second of running, 75 after five.
        Tween.To(() => tweenValue, v => tweenValue = v, 100f, 10f);
        int ticks = 0;
        var timer = new GameObject("Timer").AddComponent<StepCounter>();
        timer.onStep = () => ticks++;
        h.Step(2);

        h.PressKey(KeyCode.Escape);
        var card = PauseCard.instance!;
        // On failure the message shows the last twenty log entries.
        Assert.True(card.isPaused, string.Join("\n", h.Log.Snapshot().TakeLast(20).Select(e => e.ToString())));
        Assert.True(h.Runtime.Audio.paused);
        Assert.True(h.Find("Pause Card/View")!.activeInHierarchy);
        // Taken after the key press has been handled, so the step in which the pause began is not
        // counted as movement during it.
        var before = Take(w);
        float tweenBefore = tweenValue;
        int ticksBefore = ticks;

        // Many steps, with steering and clicks in the game beneath: nothing moves.
        h.KeyDown(KeyCode.LeftArrow);
        // Five seconds, long enough that anything still running would be far outside the ranges
        // checked after resuming.
        h.Step(300);
        h.KeyUp(KeyCode.LeftArrow);
        // This tap must not close the card either: if it did, the next Escape would pause again
        // and the check for isPaused being false would fail.
        h.Tap(new Vector2(270, 200));
        Assert.Equal(before, Take(w));
        Assert.Equal(tweenBefore, tweenValue);
        Assert.Equal(ticksBefore, ticks);

        h.PressKey(KeyCode.Escape);
        Assert.False(card.isPaused);
        Assert.False(h.Find("Pause Card/View")!.activeInHierarchy);
        h.Step(60);
        var after = Take(w);
        // It goes on from where it stopped: about a second of running further, not five.
        Assert.InRange(after.Pos.Z - before.Pos.Z, 11f, 14f);
        Assert.True(tweenValue > tweenBefore && tweenValue < 30f, $"tween {tweenBefore} -> {tweenValue}");
        // Sixty steps are asked for here. The two to spare allow for steps that PressKey runs
        // itself while it delivers the second Escape.
        Assert.InRange(ticks - ticksBefore, 60, 62);
        Assert.True(after.Score > before.Score, "the wing ahead was picked up after resuming");
    }

    [Fact]
    public void Losing_the_focus_pauses_and_the_card_resumes_restarts_and_switches_the_sound()
    {
        using var w = RunnerWorld.Create();
        var h = w.H;
        w.StartRun();
        h.Step(20);
        h.Runtime.Input.QueueFocus(false);
        h.Step();
        var card = PauseCard.instance!;
        Assert.True(card.isPaused);
        h.Runtime.Input.QueueFocus(true);
        h.Step(5);
        Assert.True(card.isPaused);   // coming back does not resume by itself

        // Click returns whether it could click the object at that path, so the assertion also
        // fails if the button is hidden or renamed.
        Assert.True(h.Click("Pause Card/View/Card/SoundButton"));
        // The default passed is 1, so reading 0 proves that the button stored a value.
        Assert.Equal(0, h.Runtime.Prefs.GetInt("SetupAudio", 1));
        Assert.Equal("SOUND: OFF", card.soundLabel.text);
        Assert.True(h.Click("Pause Card/View/Card/SoundButton"));
        Assert.Equal(1, h.Runtime.Prefs.GetInt("SetupAudio", 1));

        Assert.True(h.Click("Pause Card/View/Card/ResumeButton"));
        Assert.False(card.isPaused);
        float z = w.T.position.Z;
        h.Step(10);
        Assert.True(w.T.position.Z > z);

        h.PressKey(KeyCode.Escape);
        // The old player is held across the restart so that its destruction can be checked. The
        // card is not replaced with it: the same reference reads as resumed and the next Escape
        // opens the card again.
        var oldPlayer = w.P;
        Assert.True(h.Click("Pause Card/View/Card/RestartButton"));
        Assert.False(card.isPaused);
        h.Step(2);
        Assert.False(EngineObject.IsAlive(oldPlayer));

        h.PressKey(KeyCode.Escape);
        Assert.True(h.Click("Pause Card/View/Card/QuitButton"));
        // Quitting only raises a flag on the runtime, which lets the test read it after the click.
        Assert.True(h.Runtime.QuitRequested);
    }

    [Fact]
    public void Esc_in_a_text_field_ends_the_edit_and_only_the_next_esc_pauses()
    {
        using var w = RunnerWorld.Create();
        var h = w.H;
        h.Runtime.MakeCurrent();
        var canvas = Ui.CreateCanvas("Field Canvas");
        var field = Ui.InputField("Field", canvas.transform, new Vector2(600, 120));
        h.Step();
        // Activation sits between two steps: the first lets the new field take its place in the
        // canvas, the second lets the focus settle before Escape is sent.
        field.ActivateInputField();
        h.Step();
        Assert.True(field.isFocused);
        h.PressKey(KeyCode.Escape);
        Assert.False(field.isFocused);
        Assert.False(PauseCard.instance!.isPaused);
        h.PressKey(KeyCode.Escape);
        Assert.True(PauseCard.instance.isPaused);
    }

    // ---- sound ----

    static float MixPeak(AudioMixer m, int samples = 4410)
    {
        var buf = new float[samples];
        m.Mix(buf);
        return buf.Max(MathF.Abs);
    }

    [Fact]
    public void The_stored_sound_switch_mutes_and_unmutes_everything()
    {
        SoundBank.All();
        using var w = RunnerWorld.Create();
        var h = w.H;
        var mixer = h.Runtime.Audio;
        mixer.hasOutput = true;   // the test pulls the samples, as a device would
        w.StartRun();
        h.Step(3);
        Assert.Contains(GameSound.RunStart, GameAudio.instance!.played);
        Assert.True(MixPeak(mixer) > 0.01f);

        // Whoever writes the key (the settings switch), the sound follows at the next step.
        h.Runtime.Prefs.SetInt("SetupAudio", 0);
        h.Step();
        Assert.True(mixer.muted);
        // A sound is started while muted, so the silence measured next comes from the switch and
        // not from a mixer with nothing to play.
        GameAudio.Play(GameSound.WingAngel);
        Assert.Equal(0f, MixPeak(mixer));

        h.Runtime.Prefs.SetInt("SetupAudio", 1);
        h.Step();
        Assert.False(mixer.muted);
        Assert.True(MixPeak(mixer) > 0.01f);
    }

    [Fact]
    public void The_game_runs_the_same_with_and_without_a_sound_device()
    {
        SoundBank.All();
        (Vector3 pos, int score, List<GameSound> heard, int voices) Run(bool device)
        {
            using var w = RunnerWorld.Create(t =>
            {
                t.Volume("angel", new Vector3(0, 1, 20), new Vector3(8, 3, 1));
                t.Volume("d_devil", new Vector3(0, 1, 40), new Vector3(8, 3, 1));
            });
            var mixer = w.H.Runtime.Audio;
            mixer.hasOutput = device;
            var buf = new float[735];   // one step of samples
            w.StartRun();
            // Four seconds at about 12 units a second take the runner to around z = 48, past both
            // volumes at 20 and 40.
            for (int i = 0; i < 240; i++)
            {
                w.H.Step();
                if (device) mixer.Mix(buf);
            }
            // The played list is copied with ToList because the world is disposed as this function
            // returns, and the second run builds another.
            return (w.T.position, w.Model.GetFraction, GameAudio.instance!.played.ToList(), mixer.activeVoices);
        }
        var with = Run(true);
        var without = Run(false);
        Assert.Equal(with.pos, without.pos);
        Assert.Equal(with.score, without.score);
        Assert.Equal(with.heard, without.heard);
        // Equal voice counts show that sounds also come to their end when nobody pulls samples.
        Assert.Equal(with.voices, without.voices);
        // These two checks keep the comparison honest, since two empty lists would be equal as
        // well.
        Assert.Contains(GameSound.WingAngel, with.heard);
        Assert.Contains(GameSound.WingDevilBig, with.heard);
        Assert.True(without.voices > 0, "the music plays on, silently");
    }

    /// <summary>
    /// Each row is a message, its argument and the sound it must cause. For ShowDamageNumber the
    /// sign decides: 1 is heard as an angel wing and -3 as a big devil wing.
    /// </summary>
    public static TheoryData<MsgManagerType, object?, GameSound> Messages() => new()
    {
        { MsgManagerType.TriggerJumpState, null, GameSound.Jump },
        { MsgManagerType.TriggerAngelSkyState, null, GameSound.SkyJump },
        { MsgManagerType.TriggerFallState, null, GameSound.Fall },
        { MsgManagerType.TriggerTurnACorner, null, GameSound.Corner },
        { MsgManagerType.TriggerEnterBridge, null, GameSound.BridgeCreak },
        { MsgManagerType.TriggerDevilRole, null, GameSound.MeetDevil },
        { MsgManagerType.TriggerAngelRole, null, GameSound.MeetAngel },
        { MsgManagerType.TriggerQuestionRole, null, GameSound.MeetQuestion },
        { MsgManagerType.ShowGiftBoxPanelType, true, GameSound.GiftBox },
        { MsgManagerType.TriggerGod, true, GameSound.Goddess },
        { MsgManagerType.ShowDevilCoin, "True|+ 50", GameSound.SlotPayout },
        { MsgManagerType.RefreshBuildScene, null, GameSound.Purchase },
        { MsgManagerType.CoinCountPlus, null, GameSound.CoinTick },
        { MsgManagerType.ShowDamageNumber, 1, GameSound.WingAngel },
        { MsgManagerType.ShowDamageNumber, -3, GameSound.WingDevilBig },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_event_on_the_bus_is_heard(MsgManagerType message, object? arg, GameSound sound)
    {
        using var w = RunnerWorld.Create();
        w.H.Step(2);
        var played = GameAudio.instance!.played;
        // Sounds from the start of the scene are dropped, so only the posted message can satisfy
        // the check.
        played.Clear();
        w.Post(message, arg);
        w.H.Step(3);
        Assert.Contains(sound, played);
    }

    [Fact]
    public void Buttons_and_the_lose_panel_are_heard_and_a_figure_s_award_is_not_heard_as_a_wing()
    {
        using var w = RunnerWorld.Create();
        var h = w.H;
        var played = GameAudio.instance!.played;
        h.Step(2);
        played.Clear();
        // A figure posts its own message, then a score change whose award looks like a small wing's.
        w.Post(MsgManagerType.TriggerQuestionRole);
        w.Model.SetFraction(PlayerModel.FractionType.QuestionRoleNumber, 10, 1);
        h.Step();
        // Compares the whole list, so a wing sound slipping in beside the figure's own would fail.
        Assert.Equal(new[] { GameSound.MeetQuestion }, played);
        // The same award on its own is a wing.
        h.Step();
        w.Model.SetFraction(PlayerModel.FractionType.LittleAngelWings, 1, 1);
        // Checked without a step in between: the wing sound is played during the SetFraction call
        // itself.
        Assert.Equal(GameSound.WingAngel, played[^1]);

        UIManager.Instance.OpenUI(PanelName.GameOverPanel);
        h.Step(40);
        Assert.Contains(GameSound.Lose, played);
        Assert.True(h.Click("UI_Canvas/UIManagerCanvas/Pop/GameOverPanel/ResetSceneButton"));
        Assert.Contains(GameSound.Button, played);
    }

    [Fact]
    public void The_win_panel_the_needle_and_the_slot_machine_s_lever_reels_and_payout_are_heard()
    {
        using var rig = new EndPanelRig(ads: false);
        var h = rig.H;
        var played = GameAudio.instance!.played;
        rig.Player.InitFraction = 80;
        UIManager.Instance.OpenUI(PanelName.GameWinsPanel);
        h.Step(30);
        Assert.Contains(GameSound.Win, played);
        ((GameWinsPanel)UIManager.Instance.Created[PanelName.GameWinsPanel]).ShowNextScenePanel();
        h.Step(60);
        Assert.True(played.Count(s => s == GameSound.Needle) >= 2, "the swinging needle ticks");
        UIManager.Instance.CloseUI(PanelName.GameWinsPanel);

        UIManager.Instance.OpenUI(PanelName.SlotMachinePanel);
        h.Step(40);
        // Clearing after the panel has opened makes the lever click the first entry, which the
        // ordered check of the first three sounds relies on.
        played.Clear();
        Assert.True(h.Click("UI_Canvas/UIManagerCanvas/Pop/SlotMachinePanel/SlotMachineBase/PullRodButton"));
        h.Step(31);
        Assert.Equal(new[] { GameSound.Button, GameSound.SlotLever, GameSound.SlotReels }, played.Take(3));
        var slot = (SlotMachinePanel)UIManager.Instance.Created[PanelName.SlotMachinePanel];
        Assert.True(h.StepUntil(() => slot.rollerItems.All(r => !r.IsTurning), 600));
        // One more step lets the tick of the last reel to stop be recorded before the count, which
        // expects exactly one tick for each reel.
        h.Step();
        Assert.Equal(slot.rollerItems.Count, played.Count(s => s == GameSound.CoinTick));
    }

    [Fact]
    public void The_music_crossfades_with_the_sky_and_is_calm_before_the_run()
    {
        SoundBank.All();
        using var w = RunnerWorld.Create();
        var h = w.H;
        // Two seconds before each reading give the crossfade time to finish, so that Loudest names
        // the new track and not the one fading out.
        h.Step(120);
        Assert.Equal(GameSound.MusicCalm, GameAudio.instance!.Loudest);
        w.StartRun();
        h.Step(120);
        Assert.Equal(GameSound.MusicHeaven, GameAudio.instance.Loudest);
        w.ScoreTo(10);   // the sky turns to hell
        h.Step(120);
        Assert.Equal(GameSound.MusicHell, GameAudio.instance.Loudest);
    }
}

/// <summary>Counts steps in Update: a timer that must stop while paused.</summary>
public sealed class StepCounter : Behaviour
{
    public Action? onStep;
    protected override void Update() => onStep?.Invoke();
}
