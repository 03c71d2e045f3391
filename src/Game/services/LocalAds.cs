using Engine;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>A plain ad request without targeting.</summary>
public sealed class AdRequest { }

public sealed class AdErrorEventArgs : EventArgs
{
    public string Message { get; }
    public AdErrorEventArgs(string message) => Message = message;
}

public enum AdapterState { NotReady, Ready }

/// <summary>
/// The desktop's ad provider, inside the game: requests load after a short delay and fill by the
/// configured rate; full-screen ads are cards drawn over the game. Its events are handed to the
/// main thread's queue, the way a real provider's callbacks must be.
/// </summary>
public sealed class LocalAdNetwork : Behaviour
{
    static LocalAdNetwork? _instance;
    internal ServiceSettings settings = new();
    System.Random _fill = new(1);
    readonly List<(LocalAd ad, float due)> _loading = new();
    readonly HashSet<string> _consent = new();
    float _now;
    public bool pauseAppWhileShowing = true;
    public bool IsInitialized { get; private set; }
    /// <summary>The card on screen, if any.</summary>
    public AdCard? ShowingCard { get; internal set; }

    public static LocalAdNetwork Instance
    {
        get
        {
            if (_instance != null && EngineObject.IsAlive(_instance)) return _instance;
            var go = new GameObject("LocalAdNetwork");
            EngineObject.DontDestroyOnLoad(go);
            _instance = go.AddComponent<LocalAdNetwork>();
            _instance.settings = ServiceSettings.Load();
            _instance._fill = new System.Random(Runtime.Require().Options.Seed ^ 0x5AD5);
            return _instance;
        }
    }

    public IReadOnlyCollection<string> ConsentGiven => _consent;

    public void Initialize(Action<IReadOnlyDictionary<string, AdapterState>> onComplete)
    {
        var delay = settings.adLoadSeconds * 0.5f;
        var adapters = new Dictionary<string, AdapterState>
        {
            [settings.adNetworkName] = AdapterState.Ready,
            [settings.adNetworkName + "Mediation"] = AdapterState.Ready,
        };
        StartCoroutine(After(delay, () => { IsInitialized = true; Dispatch(() => onComplete(adapters)); }));
    }

    public void SetConsent(string network, bool given) { if (given) _consent.Add(network); else _consent.Remove(network); }

    internal void BeginLoad(LocalAd ad) => _loading.Add((ad, _now + settings.adLoadSeconds));

    internal void CancelLoads(LocalAd ad) => _loading.RemoveAll(p => p.ad == ad);

    protected override void Update()
    {
        _now += Time.unscaledDeltaTime;
        for (int i = 0; i < _loading.Count; i++)
        {
            var (ad, due) = _loading[i];
            if (_now + 1e-5f < due) continue;
            _loading.RemoveAt(i--);
            if (ad.destroyed) continue;
            bool filled = settings.adFill >= 1f || _fill.NextDouble() < settings.adFill;
            if (filled) ad.MarkLoaded();
            else ad.RaiseFailed("No fill.");
        }
    }

    System.Collections.IEnumerator After(float seconds, Action then)
    {
        float t = 0;
        while (t + 1e-5f < seconds) { t += Time.unscaledDeltaTime; yield return null; }
        then();
    }

    /// <summary>Provider callbacks run on the main thread at the start of the next step.</summary>
    internal static void Dispatch(Action a) => Runtime.Require().Post(a);

    internal void ShowCard(LocalAd ad, bool rewarded)
    {
        var go = new GameObject(rewarded ? "RewardedAdCard" : "InterstitialAdCard");
        EngineObject.DontDestroyOnLoad(go);
        var card = go.AddComponent<AdCard>();
        card.Begin(this, ad, rewarded, rewarded ? settings.rewardedSeconds : settings.interstitialCloseDelay);
        ShowingCard = card;
    }

    [ResetOnBoot] internal static void ResetForBoot() => _instance = null;
}

/// <summary>Base of the three ad kinds.</summary>
public abstract class LocalAd
{
    public string AdUnitId { get; }
    internal bool loaded;
    internal bool destroyed;
    protected readonly LocalAdNetwork network;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    protected LocalAd(string unitId)
    {
        AdUnitId = unitId;
        network = LocalAdNetwork.Instance;
    }

    public void LoadAd(AdRequest request)
    {
        if (destroyed) return;
        loaded = false;
        network.BeginLoad(this);
    }

    public bool IsLoaded() => loaded && !destroyed;

    public virtual void Destroy()
    {
        destroyed = true;
        loaded = false;
        network.CancelLoads(this);
    }

    internal void MarkLoaded() { loaded = true; LocalAdNetwork.Dispatch(() => { if (!destroyed) OnAdLoaded?.Invoke(this, EventArgs.Empty); }); }
    internal void RaiseFailed(string msg) => LocalAdNetwork.Dispatch(() => { if (!destroyed) OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(msg)); });
    internal void RaiseOpening() => LocalAdNetwork.Dispatch(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    internal void RaiseClosed() => LocalAdNetwork.Dispatch(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
}

/// <summary>A strip at the bottom of the screen.</summary>
public sealed class BannerView : LocalAd
{
    GameObject? _view;
    public bool Visible { get; private set; }
    public BannerView(string unitId) : base(unitId) { }

    public void Show()
    {
        if (destroyed) return;
        Visible = true;
        if (!EngineObject.IsAlive(_view)) _view = AdViews.BuildBanner(network.settings.adNetworkName);
        _view!.SetActive(true);
    }

    public void Hide()
    {
        Visible = false;
        if (EngineObject.IsAlive(_view)) _view!.SetActive(false);
    }

    public override void Destroy()
    {
        Hide();
        if (EngineObject.IsAlive(_view)) EngineObject.Destroy(_view);
        base.Destroy();
    }
}

/// <summary>A full-screen card between screens, closed by the player.</summary>
public sealed class InterstitialAd : LocalAd
{
    public InterstitialAd(string unitId) : base(unitId) { }

    public void Show()
    {
        if (!IsLoaded()) return;
        loaded = false; // one show per load
        RaiseOpening();
        network.ShowCard(this, false);
    }
}

/// <summary>A full-screen video card that pays out when it has played to its end.</summary>
public sealed class RewardedAd : LocalAd
{
    public event EventHandler<EventArgs>? OnUserEarnedReward;
    public RewardedAd(string unitId) : base(unitId) { }

    public void Show()
    {
        if (!IsLoaded()) return;
        loaded = false;
        RaiseOpening();
        network.ShowCard(this, true);
    }

    internal void RaiseReward() => LocalAdNetwork.Dispatch(() => OnUserEarnedReward?.Invoke(this, EventArgs.Empty));
}

/// <summary>
/// The full-screen card of an interstitial or a rewarded video. Game time stands still while it
/// shows (when the provider is set to pause); its own countdown runs on real steps.
/// </summary>
public sealed class AdCard : Behaviour
{
    LocalAdNetwork _network = null!;
    LocalAd _ad = null!;
    float _previousTimeScale = 1f;
    bool _paused;
    public bool Rewarded { get; private set; }
    /// <summary>Seconds left: of the video for a rewarded card, before the close button works for an interstitial.</summary>
    public float Remaining { get; private set; }
    public bool CanClose => !Rewarded && Remaining <= 0f;
    public bool Finished { get; private set; }

    Text _countdown = null!;
    Button? _close;

    internal void Begin(LocalAdNetwork network, LocalAd ad, bool rewarded, float seconds)
    {
        _network = network; _ad = ad; Rewarded = rewarded; Remaining = seconds;
        (_countdown, _close) = AdViews.BuildCard(gameObject, rewarded, network.settings.adNetworkName);
        _close?.onClick.AddListener(() => Close());
        Refresh();
        if (network.pauseAppWhileShowing && network.settings.pauseDuringAds)
        {
            _previousTimeScale = Time.timeScale;
            Time.timeScale = 0f;
            _paused = true;
        }
    }

    protected override void Update()
    {
        if (Finished) return;
        Remaining = MathF.Max(0f, Remaining - Time.unscaledDeltaTime);
        Refresh();
        if (Rewarded && Remaining <= 0f)
        {
            ((RewardedAd)_ad).RaiseReward();
            End();
        }
    }

    void Refresh()
    {
        int secs = (int)MathF.Ceiling(Remaining - 1e-4f);
        _countdown.text = Rewarded ? (secs > 0 ? $"Reward in {secs}" : "Reward earned!") : (secs > 0 ? $"You can close this in {secs}" : "");
        if (_close != null) _close.interactable = CanClose;
    }

    /// <summary>The player's close button; ignored while the card may not be closed yet.</summary>
    public bool Close()
    {
        if (Finished || !CanClose) return false;
        End();
        return true;
    }

    void End()
    {
        Finished = true;
        if (_paused) { Time.timeScale = _previousTimeScale; _paused = false; }
        if (_network.ShowingCard == this) _network.ShowingCard = null;
        _ad.RaiseClosed();
        EngineObject.Destroy(gameObject);
    }
}
