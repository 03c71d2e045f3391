/*
 * Covers the services around the run: action timers kept in PlayerPrefs, ads, the event files, the
 * settings file, haptics and the rating prompt. Short waits are made by stepping frames, which
 * lets components load and play, while Advance moves the runtime clock directly for waits of a
 * minute or more. Tests that need a settings file write it before they create the component that
 * reads it. Results are read from public state, the log and the files in the harness's data
 * folder.
 */
using System.Text.Json;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;

namespace Game.Tests;

public class ServicesTests
{
    /// <summary>
    /// Creates the ad controller with its analytics and steps once so that their start-up has run.
    /// No ad is loaded yet on return; callers step about two seconds before they expect one.
    /// </summary>
    static AdController StartAds(GameHarness h)
    {
        var ads = new GameObject("AdController").AddComponent<AdController>();
        new GameObject("Analytics").AddComponent<InitAnalytics>();
        h.Step();
        return ads;
    }

    // The check runs on a worker thread; the test waits on it without leaving this thread,
    // because the runtime (and so the game's statics) is bound to the thread that booted it.
#pragma warning disable xUnit1031
    static void WaitForCheck(InitRemoteServices remote) => Assert.True(remote.check!.Wait(TimeSpan.FromSeconds(30)));
#pragma warning restore xUnit1031

    /// <summary>
    /// Moves the clock in one jump, without stepping the game through the time between. A negative
    /// value sets it back.
    /// </summary>
    static void Advance(GameHarness h, double seconds) => h.Runtime.Clock.Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// The limit itself is enough: 70.0 s is available, while 69.9 s counts as 69 whole seconds and
    /// is not.
    /// </summary>
    [Theory]
    [InlineData(69.9, false)]
    [InlineData(70.0, true)]
    [InlineData(500.0, true)]
    [InlineData(-30.0, false)] // the clock was set back: wait until it catches up
    public void The_action_timer_counts_whole_seconds_since_the_last_record(double later, bool available)
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        // With no record stored, the last argument is the answer. True lets the action go ahead
        // and, as the next line shows, writes nothing.
        Assert.True(CUtils.IsActionAvailable("show_inter_ad", 70, true));
        Assert.False(PlayerPrefs.HasKey("show_inter_ad_time"));
        CUtils.SetActionTime("show_inter_ad");
        Advance(h, later);
        Assert.Equal(available, CUtils.IsActionAvailable("show_inter_ad", 70, true));
        Assert.True(h.LogContains("TIME: "));
    }

    [Fact]
    public void Not_available_the_first_time_records_the_action()
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        // With false the first call refuses and stores the current time, so the wait of 10 s
        // starts from this call.
        Assert.False(CUtils.IsActionAvailable("x", 10, false));
        Assert.True(PlayerPrefs.HasKey("x_time"));
        Advance(h, 10);
        Assert.True(CUtils.IsActionAvailable("x", 10, false));
    }

    [Fact]
    public void Interstitials_are_paced_70_seconds_apart_and_a_first_call_before_loading_requests_one()
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        var ads = StartAds(h);
        Assert.False(ads.ShowInterstitial());      // nothing has loaded yet
        // The refused call leaves its mark: the request time is recorded, which shows that an ad
        // was asked for.
        Assert.True(PlayerPrefs.HasKey("request_inter_ad_time"));
        h.StepSeconds(2f);
        Assert.True(ads.ShowInterstitial());
        var card = h.FindComponent<AdCard>()!;
        Assert.NotNull(card);
        Assert.Equal(0f, Time.timeScale);           // the game waits behind the card
        Assert.False(card.Close());                 // not closable at once
        // The card's own delay must run on although timeScale is 0, or it could never be closed.
        h.StepSeconds(1.1f);
        Assert.True(h.Click("InterstitialAdCard/Canvas/Card/Close"));   // the player's close button
        Assert.True(card.Finished);
        h.Step();
        Assert.Equal(1f, Time.timeScale);
        h.StepSeconds(2f);                          // a new one is requested on close and loads
        // Together with the steps above this stays short of 70 s since the first ad was shown; the
        // 11 s further down take it past.
        Advance(h, 60);
        Assert.False(ads.ShowInterstitial());
        Advance(h, 11);
        Assert.True(ads.ShowInterstitial());
    }

    [Fact]
    public void A_rewarded_video_pays_once_after_playing_and_never_when_nothing_is_loaded()
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        var ads = StartAds(h);
        int rewards = 0;
        // Nothing is loaded yet, so the call is dropped, not queued. In the ten seconds that
        // follow a video does load, but neither a card nor a reward comes from this call.
        ads.ShowRewardBasedVideo(() => rewards++, null);
        h.StepSeconds(10f);
        Assert.Equal(0, rewards);
        Assert.Null(h.FindComponent<AdCard>());

        var first = ads.RewardedVideo;
        ads.ShowRewardBasedVideo(() => rewards++, null);
        Assert.NotNull(h.FindComponent<AdCard>());
        // 4.9 s and then 0.5 s more bracket the moment of payment: not before 4.9 s, and by 5.4 s
        // at the latest.
        h.StepSeconds(4.9f);
        Assert.Equal(0, rewards);
        h.StepSeconds(0.5f);
        Assert.Equal(1, rewards);
        // One more second shows that the callback does not run again after the card has finished.
        h.StepSeconds(1f);
        Assert.Equal(1, rewards);
        Assert.NotSame(first, ads.RewardedVideo);   // a new one was requested at once on close
        h.StepSeconds(2f);
        Assert.True(ads.RewardedVideo!.IsLoaded());
    }

    [Fact]
    public void The_flag_interstitial_opens_180_seconds_after_the_provider_initialised()
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        StartAds(h);
        h.StepSeconds(2f);
        Assert.True(AdController.isInitialized);
        Assert.True(h.LogContains("Adapter: LocalAds is initialized."));
        // Initialisation has already recorded this action's time. Without that record the last
        // argument, true, would have made it available at once.
        Assert.False(CUtils.IsActionAvailable(AdController.FlagInterAd, 180, true));
        Advance(h, 180);
        Assert.True(CUtils.IsActionAvailable(AdController.FlagInterAd, 180, true));
    }

    [Fact]
    public void Ad_events_reach_event_analytics_and_app_events_only_with_remote_services()
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        // Must be written before the component below is created, because its check takes the
        // answer from this file.
        File.WriteAllText(Path.Combine(h.DataDir, ServiceSettings.FileName), "{ \"remoteServicesAvailable\": false }");
        var remote = new GameObject("Remote").AddComponent<InitRemoteServices>();
        var ads = StartAds(h);
        // The check sets the flag from a worker thread, so the flag may be read only after this
        // wait.
        WaitForCheck(remote);
        Assert.False(GameStringConstants.hasRemoteServices);
        Assert.True(h.LogContains("UnavailableDisabled", LogLevel.Error));
        h.StepSeconds(2f);
        Assert.True(ads.ShowInterstitial());
        EventAnalytics.Progression(ProgressionStatus.Start, 12);
        // LevelText pads to five digits: 15 becomes 00015, just as the 12 above is stored as
        // 00012.
        EventAnalytics.Design("LEVEL_" + EventAnalytics.LevelText(15));

        // The file holds one JSON object per line, so each line is parsed by itself.
        var events = File.ReadAllLines(Path.Combine(h.DataDir, EventAnalytics.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Contains(events, e => e.GetProperty("kind").GetString() == "ad" && e.GetProperty("values").GetProperty("adType").GetString() == "interstitial"
            && e.GetProperty("values").GetProperty("placement").GetString() == "default");
        Assert.Contains(events, e => e.GetProperty("kind").GetString() == "progression" && e.GetProperty("level").GetString() == "00012");
        Assert.Contains(events, e => e.GetProperty("name").GetString() == "LEVEL_00015");
        Assert.All(events, e => Assert.EndsWith("Z", e.GetProperty("utc").GetString()));
        // Without remote services the app event file is not even created, although an ad was
        // shown.
        Assert.False(File.Exists(Path.Combine(h.DataDir, AppAnalytics.FileName)));
    }

    [Fact]
    public void With_remote_services_the_app_event_is_sent_too()
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        // No settings file is written here, so the defaults apply, and with them the check finds
        // the services available.
        var remote = new GameObject("Remote").AddComponent<InitRemoteServices>();
        var ads = StartAds(h);
        WaitForCheck(remote);
        Assert.True(GameStringConstants.hasRemoteServices);
        h.StepSeconds(2f);
        ads.ShowRewardBasedVideo(() => { }, null);
        var app = File.ReadAllText(Path.Combine(h.DataDir, AppAnalytics.FileName));
        Assert.Contains("\"show_rewarded\"", app);
    }

    [Fact]
    public void An_unreadable_settings_file_is_kept_aside()
    {
        using var h = GameHarness.Boot(DevScene.SceneName, rethrow: false);
        File.WriteAllText(Path.Combine(h.DataDir, ServiceSettings.FileName), "{ not json");
        // Load does not fail on broken JSON: it logs an error and returns usable settings, with
        // adFill at its default of 1.
        var s = ServiceSettings.Load();
        Assert.Equal(1f, s.adFill);
        // The pattern leaves the end of the name open, since only the part up to the dash is
        // fixed.
        Assert.Single(Directory.GetFiles(h.DataDir, ServiceSettings.FileName + ".corrupt-*"));
        Assert.True(h.LogContains("unreadable", LogLevel.Error));
    }

    [Fact]
    public void Haptics_play_at_most_once_every_tenth_of_a_second()
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        var v = new GameObject("Vibrate").AddComponent<VibrateClassScript>();
        h.StepSeconds(0.1f);
        v.Haptic(HapticTypes.Selection);
        // Comes in the same frame as the first, so it is dropped and not saved for later.
        v.Haptic(HapticTypes.LightImpact);
        Assert.Equal(1, HapticsDevice.PlayedCount);
        // Five frames are about 0.083 s, still inside the tenth; the sixth frame below completes
        // it.
        h.Step(5);
        v.Haptic(HapticTypes.Selection);
        Assert.Equal(1, HapticsDevice.PlayedCount);
        h.Step(1);
        v.Haptic(HapticTypes.Failure);
        Assert.Equal(2, HapticsDevice.PlayedCount);
        Assert.Equal(HapticTypes.Failure, HapticsDevice.LastPlayed);
        // Switching haptics off blocks the call even though the interval has long passed, so the
        // count stays at 2.
        HapticsDevice.hapticsEnabled = false;
        h.StepSeconds(0.2f);
        v.Haptic(HapticTypes.Selection);
        Assert.Equal(2, HapticsDevice.PlayedCount);
    }

    /// <summary>
    /// The numbers are frames stepped before each tap. 17 frames are about 0.283 s and keep the
    /// count going; 18 are 0.3 s and start it over, so the last tap of that row is only the first
    /// of a new count.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 10, 10, 10, 10 }, 1)]      // five quick taps
    [InlineData(new[] { 0, 10, 10, 10, 18 }, 0)]      // a 0.3 s pause before the fifth starts over
    [InlineData(new[] { 0, 10, 10, 10, 10, 10 }, 1)]  // the sixth begins a new count
    [InlineData(new[] { 0, 17, 17, 17, 17 }, 1)]      // just under 0.3 s apart still counts
    public void Five_quick_taps_open_the_rating_prompt(int[] stepsBefore, int prompts)
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        new GameObject("Rating").AddComponent<AppStoreRatingTool>();
        var gesture = new GameObject("Title").AddComponent<ContinuousClickPullUpRatingWindow>();
        h.Step();
        // The event data is null because the gesture depends only on when the taps come.
        foreach (var s in stepsBefore) { h.Step(s); gesture.OnPointerClick(null); }
        Assert.Equal(prompts, h.Log.Count("Pull Up Rating Window"));
    }

    [Fact]
    public void The_rating_routine_logs_a_failed_request_and_a_finished_review()
    {
        using var h = GameHarness.Boot(DevScene.SceneName);
        var tool = new GameObject("Rating").AddComponent<AppStoreRatingTool>();
        h.Step();
        // Makes the request step fail with code 3. The routine then logs the code and ends without
        // opening the dialog.
        ReviewService.FailRequestWithCode = 3;
        tool.PullUpRatingWindow();
        h.Step(2);
        Assert.True(h.LogContains("requestFlowOperation:3"));
        Assert.Null(h.FindComponent<RatingDialog>());

        // Clears the failure and uses the same tool again, which shows that a failed request does
        // not block a later one.
        ReviewService.FailRequestWithCode = null;
        tool.PullUpRatingWindow();
        h.Step();
        var dialog = h.FindComponent<RatingDialog>()!;
        // The routine is still waiting on the open dialog; the closing message comes only after
        // the player has answered.
        Assert.False(h.LogContains("open review over !"));
        dialog.Rate();
        h.Step(2);
        Assert.True(h.LogContains("open review over !"));
    }
}
