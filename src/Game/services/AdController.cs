/*
 * Paces ads with timestamps stored in PlayerPrefs and keeps one banner, one interstitial and one
 * rewarded video on hand. CUtils records when a named action last happened and answers whether
 * enough seconds have passed since. AdController survives scene changes as a single instance:
 * Start initializes the network once and requests the ads, and closing an interstitial or rewarded
 * video requests its successor. A failed load, or a show call that finds nothing loaded, requests
 * again only when 120 seconds have passed since the last recorded request of that kind, so both
 * paths share one stored timer.
 */
using System.Globalization;
using Engine;

namespace AfterlifeRun;

/// <summary>The persisted action timer that paces ad shows and requests.</summary>
public static class CUtils
{
    public static double GetCurrentUnixTimestamp()
    {
        double t = (Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        // Asked at every flag on the track: the line is written without garbage.
        Log.Info("TIME: ", t);
        return t;
    }

    /// <summary>
    /// Written round-trip and culture-invariant because IsActionAvailable parses it the same way; a
    /// decimal comma from the player's locale would not read back as the same number.
    /// </summary>
    public static void SetActionTime(string action)
        => PlayerPrefs.SetString(TimeKey(action), GetCurrentUnixTimestamp().ToString("R", CultureInfo.InvariantCulture));

    // The few actions' keys, each joined once: a flag on the track asks at every pass.
    static readonly Dictionary<string, string> TimeKeys = new(StringComparer.Ordinal);

    static string TimeKey(string action)
    {
        lock (TimeKeys)
        {
            if (!TimeKeys.TryGetValue(action, out var key)) TimeKeys[action] = key = action + "_time";
            return key;
        }
    }

    /// <summary>
    /// True once at least `time` whole seconds have passed since the action was recorded. With 70
    /// and a record at 1000.0, a call at 1069.9 truncates to 69 and is refused; at 1070.0 it
    /// passes. Asking does not restart the timer, so callers record the action themselves.
    /// </summary>
    public static bool IsActionAvailable(string action, int time, bool availableFirstTime)
    {
        string key = TimeKey(action);
        if (!PlayerPrefs.HasKey(key))
        {
            // The wait starts at this first question: the current time is stored, and the action
            // becomes available `time` seconds later.
            if (!availableFirstTime) { SetActionTime(action); return false; }
            return true;
        }
        // A value that does not parse counts as never recorded, so a damaged key cannot block ads forever.
        if (!double.TryParse(PlayerPrefs.GetString(key), NumberStyles.Float, CultureInfo.InvariantCulture, out double last))
            return availableFirstTime;
        double elapsed = Math.Truncate(GetCurrentUnixTimestamp() - last);
        return elapsed >= time;
    }
}

/// <summary>The game's one facade over the ad provider: banner, paced interstitials and rewarded videos.</summary>
public sealed class AdController : Behaviour
{
    /// <summary>
    /// These names become PlayerPrefs keys through TimeKey ("show_inter_ad_time"), so renaming one
    /// abandons the time already stored under it.
    /// </summary>
    public const string ShowInterAd = "show_inter_ad";
    public const string RequestInterAd = "request_inter_ad";
    public const string RequestRewardedAd = "request_rewarded_ad";
    public const string FlagInterAd = "flag_inter_ad";

    public string bannerId = "";
    public string interstitialId = "";
    public string rewardVideoId = "";
    BannerView? _banner;
    InterstitialAd? _interstitial;
    RewardedAd? _rewardBasedVideo;

    /// <summary>
    /// Callbacks of the latest rewarded show; they stay set after the ad closes until the next show
    /// replaces them.
    /// </summary>
    public static Action? AdRewarded;
    public static Action? AdClosed;
    public static bool isInitialized;
    public static AdController? instance;

    internal BannerView? Banner => _banner;
    internal InterstitialAd? Interstitial => _interstitial;
    internal RewardedAd? RewardedVideo => _rewardBasedVideo;
    string NetworkName => LocalAdNetwork.Instance.settings.adNetworkName;

    protected override void Awake()
    {
        if (instance != null && EngineObject.IsAlive(instance) && instance != this) { EngineObject.Destroy(this); return; }
        instance = this;
        EngineObject.DontDestroyOnLoad(gameObject);
        var s = LocalAdNetwork.Instance.settings;
        // An id already set on the component wins over the one in the network settings.
        if (bannerId.Length == 0) bannerId = s.bannerId;
        if (interstitialId.Length == 0) interstitialId = s.interstitialId;
        if (rewardVideoId.Length == 0) rewardVideoId = s.rewardVideoId;
    }

    protected override void Start()
    {
        // A duplicate rejected in Awake must not request ads of its own.
        if (instance != this) return;
        if (!isInitialized)
        {
            LocalAdNetwork.Instance.pauseAppWhileShowing = true;
            LocalAdNetwork.Instance.Initialize(OnInitialized);
        }
        RequestRewardBasedVideo();
        RequestInterstitial();
        RequestBanner();
    }

    void OnInitialized(IReadOnlyDictionary<string, AdapterState> adapters)
    {
        foreach (var (name, state) in adapters)
            Log.Info("Adapter: " + name + (state == AdapterState.Ready ? " is initialized." : " not ready."));
        // Starts the flag timer at initialization, so waits measured on it count from here.
        CUtils.SetActionTime(FlagInterAd);
        isInitialized = true;
        LocalAdNetwork.Instance.SetConsent("PartnerNetworkA", true);
        LocalAdNetwork.Instance.SetConsent("PartnerNetworkB", true);
    }

    public void ShowBanner() => _banner?.Show();
    public void HideBanner() => _banner?.Hide();

    void RequestBanner()
    {
        _banner?.Destroy();
        _banner = new BannerView(bannerId);
        // Each load hides the banner again, so it becomes visible only through ShowBanner.
        _banner.OnAdLoaded += (_, _) => { _banner?.Hide(); Log.Info("HandleAdLoaded event received."); };
        _banner.OnAdFailedToLoad += (_, e) => Log.Info("HandleFailedToReceiveAd event received with message: " + e.Message);
        _banner.OnAdOpening += (_, _) => Log.Info("HandleAdOpened event received");
        _banner.OnAdClosed += (_, _) => Log.Info("HandleAdClosed event received");
        _banner.LoadAd(new AdRequest());
    }

    void RequestInterstitial()
    {
        _interstitial?.Destroy();
        var ad = new InterstitialAd(interstitialId);
        _interstitial = ad;
        ad.OnAdFailedToLoad += (_, _) =>
        {
            if (CUtils.IsActionAvailable(RequestInterAd, 120, true))
            {
                // Recorded before the request, so if the new ad fails too, its handler finds the
                // timer just restarted and stops instead of requesting in a loop.
                CUtils.SetActionTime(RequestInterAd);
                RequestInterstitial();
            }
        };
        ad.OnAdClosed += (_, _) => RequestInterstitial();
        ad.LoadAd(new AdRequest());
    }

    void RequestRewardBasedVideo()
    {
        var ad = new RewardedAd(rewardVideoId);
        _rewardBasedVideo = ad;
        ad.OnAdFailedToLoad += (_, _) =>
        {
            if (CUtils.IsActionAvailable(RequestRewardedAd, 120, true))
            {
                CUtils.SetActionTime(RequestRewardedAd);
                RequestRewardBasedVideo();
            }
        };
        ad.OnUserEarnedReward += (_, _) =>
        {
            AdRewarded?.Invoke();
            EventAnalytics.Ad(AdAction.RewardReceived, AdType.RewardedVideo, NetworkName);
        };
        ad.OnAdClosed += (_, _) =>
        {
            // The replacement is requested first, so AdClosed already runs with the next video in
            // _rewardBasedVideo.
            RequestRewardBasedVideo();
            AdClosed?.Invoke();
        };
        ad.LoadAd(new AdRequest());
    }

    /// <summary>
    /// Returns true only when an ad was actually shown. Only a show restarts the 70-second timer; a
    /// call that finds nothing loaded leaves it alone, so a later call can show as soon as the load
    /// completes.
    /// </summary>
    public bool ShowInterstitial()
    {
        if (!CUtils.IsActionAvailable(ShowInterAd, 70, true)) return false;
        if (_interstitial == null || !_interstitial.IsLoaded())
        {
            if (CUtils.IsActionAvailable(RequestInterAd, 120, true))
            {
                RequestInterstitial();
                CUtils.SetActionTime(RequestInterAd);
            }
            return false;
        }
        _interstitial.Show();
        CUtils.SetActionTime(ShowInterAd);
        EventAnalytics.Ad(AdAction.Show, AdType.Interstitial, NetworkName);
        if (GameStringConstants.hasRemoteServices) AppAnalytics.LogEvent("show_interstitial");
        return true;
    }

    /// <summary>
    /// Has no minimum gap between shows, unlike the interstitial. When no video is loaded, neither
    /// callback is stored or called.
    /// </summary>
    public void ShowRewardBasedVideo(Action? onReward, Action? onClose)
    {
        if (_rewardBasedVideo == null || !_rewardBasedVideo.IsLoaded())
        {
            if (CUtils.IsActionAvailable(RequestRewardedAd, 120, true))
            {
                RequestRewardBasedVideo();
                CUtils.SetActionTime(RequestRewardedAd);
            }
            return;
        }
        // Set before Show, because the ad's reward and close events read these fields.
        AdRewarded = onReward;
        AdClosed = onClose;
        _rewardBasedVideo.Show();
        EventAnalytics.Ad(AdAction.Show, AdType.RewardedVideo, NetworkName);
        if (GameStringConstants.hasRemoteServices) AppAnalytics.LogEvent("show_rewarded");
    }

    /// <summary>
    /// Clears the static state a previous boot would leave behind, including callbacks that could
    /// keep its objects alive; the stored action times are untouched.
    /// </summary>
    [ResetOnBoot]
    internal static void ResetForBoot()
    {
        AdRewarded = null; AdClosed = null; isInitialized = false; instance = null;
    }
}
