using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tasks;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Services;

/// <summary>
/// The game's only contact with the ad network: starts it, keeps a banner on screen, keeps one interstitial and
/// one rewarded ad loaded, shows them on request with a close callback, lets at most one interstitial through
/// per <see cref="INTERVAL"/> seconds, reports ad revenue to attribution (except on test devices) and logs the
/// analytics events of impressions and rewards. One per running game (<see cref="Instance"/> is the current
/// session's), so two games in one process never share pacing or an "already shown" state. Before
/// <see cref="Initialize"/> it exists but shows nothing: every request answers at once.
/// </summary>
public sealed class AdManager
{
    /// <summary>Seconds that must pass after the last completed ad before the next interstitial.</summary>
    public const int INTERVAL = 30;

    /// <summary>Seconds of real time before a failed load is tried again.</summary>
    public const float RETRY_DELAY = 3f;

    private bool m_bInitialized;
    private bool m_bRewarded;
    private int m_ConsentDialogState;
    private Action? m_InterstitialCloseHandler;
    private Action<bool>? m_RewardCloseHandler;

    private readonly DueActions _retries = new();
    private GameEngine? _engine;
    private AdSettings _settings = AdSettings.Off();
    private int _seed = Environment.TickCount;
    private LocalAdNetwork? _network;
    private bool _started;
    private bool _firstLoadsAsked;
    private bool _firstLoadsDone;
    private bool _debugShown;

    /// <summary>The current game session's ad service.</summary>
    public static AdManager Instance => GameSession.Current.Ads;

    /// <summary>Ad-unit id of the interstitial (a setting).</summary>
    public static string ADUNIT_ID_INTER => Instance._settings.InterstitialUnitId;

    /// <summary>Ad-unit id of the rewarded ad (a setting).</summary>
    public static string ADUNIT_ID_REWARD => Instance._settings.RewardedUnitId;

    /// <summary>Ad-unit id of the banner (a setting).</summary>
    public static string ADUNIT_ID_BANNER => Instance._settings.BannerUnitId;

    /// <summary>True while an interstitial or a rewarded ad covers the window: the game below takes no input.</summary>
    public static bool IsAdOnScreen => ThreadEngine.Exists && GameSession.Current.Ads._network is { IsFullScreenAdShowing: true };

    /// <summary>The network this service talks to; null before <see cref="Initialize"/>.</summary>
    public LocalAdNetwork? Network => _network;

    public AdSettings Settings => _settings;

    /// <summary>True once <see cref="Initialize"/> has started the network.</summary>
    public bool IsStarted => _started;

    /// <summary>Failed loads waiting for their retry.</summary>
    public int PendingRetries => _retries.Count;

    /// <summary>Binds the ads to this game's engine and settings, with the random seed their network draws from; done once per game.</summary>
    public void Configure(GameEngine engine, AdSettings settings, int seed)
    {
        _engine = engine;
        _settings = settings;
        _seed = seed;
    }

    // ---- Static entry points the screens call ----

    /// <summary>Starts the network with its key. Later calls do nothing: there is one service per game.</summary>
    public static void Initialize() => Instance.Start();

    /// <summary>
    /// Asks for the first rewarded ad and interstitial and puts up the banner; once per game. Called before the
    /// network has reported it is initialised, it waits for that. Does nothing when the settings switch ads off.
    /// </summary>
    public static void LoadFirstOnly() => Instance.LoadFirst();

    /// <summary>Passes the player's consent answer to the network (its has-user-consent setting).</summary>
    public static void SetGDPRConsent(bool flg) => Instance.SetConsent(flg);

    /// <summary>
    /// No consent answer is stored: until <see cref="SetGDPRConsent"/> gives one, ads are requested
    /// non-personalised wherever consent applies (or is not known yet).
    /// </summary>
    public static void SetGDPRConsentUnknown() => Instance.SetConsent(null);

    // ---- Instance operations ----

    public bool IsInitialized() => m_bInitialized;

    /// <summary>True when the network says consent applies to this player.</summary>
    public bool IsInEEA() => m_ConsentDialogState == 1;

    /// <summary>Opens the part of the game a house ad promoted when its "play now" was tapped (the scene on screen sets it).</summary>
    public Action<AdOverlays.PromoTarget>? OpenPromo { get; set; }

    public void HideBanner() => _network?.HideBanner(_settings.BannerUnitId);

    /// <summary>True while the banner is asked to show.</summary>
    public bool IsBannerVisible => _network?.IsBannerVisible(_settings.BannerUnitId) == true;

    /// <summary>Shows the banner again after <see cref="HideBanner"/> (nothing when none was ever made).</summary>
    public void ShowBanner() => _network?.ShowBanner(_settings.BannerUnitId);

    public bool IsRewardedReady() => _network != null && _network.IsRewardedAdReady(_settings.RewardedUnitId);

    /// <summary>
    /// Shows an interstitial when one is loaded and <see cref="INTERVAL"/> seconds have passed since the last ad;
    /// <paramref name="onClosed"/> runs when it closes, or at once when none is shown.
    /// </summary>
    public void ShowInterstitial(Action onClosed)
    {
        ArgumentNullException.ThrowIfNull(onClosed);
        if (m_InterstitialCloseHandler != null)
        {
            Log.Error("Interstitial is already shown");
            onClosed();
            return;
        }
        // Readiness first: the clock is not consulted when no ad is ready.
        if (_network != null && _network.IsInterstitialReady(_settings.InterstitialUnitId) && IsInterstitialTimeOver())
        {
            m_InterstitialCloseHandler = () =>
            {
                UserDataUtil.RefreshLastAdsCompletedAt();
                UserDataUtil.Save();
                onClosed();
            };
            _network.ShowInterstitial(_settings.InterstitialUnitId);
            return;
        }
        onClosed();
    }

    public Task ShowInterstitialAsync() => Awaitables.FromCallback(ShowInterstitial);

    /// <summary>
    /// Shows a rewarded ad; <paramref name="onClosed"/> gets true exactly when the network reported the reward
    /// after this request and before the ad was hidden.
    /// </summary>
    public void ShowReward(Action<bool> onClosed)
    {
        ArgumentNullException.ThrowIfNull(onClosed);
        if (m_RewardCloseHandler != null)
        {
            Log.Error("Reward is already shown");
            onClosed(false);
            return;
        }
        if (IsRewardedReady())
        {
            m_RewardCloseHandler = flag =>
            {
                UserDataUtil.RefreshLastAdsCompletedAt();
                onClosed(flag);
            };
            m_bRewarded = false;
            _network!.ShowRewardedAd(_settings.RewardedUnitId);
            return;
        }
        Log.Error("Reward is not ready");
        onClosed(false);
    }

    public Task<bool> ShowRewardAsync() => Awaitables.FromCallback<bool>(ShowReward);

    // ---- Internal operations ----

    /// <summary>True from exactly <see cref="INTERVAL"/> seconds after the last completed ad.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "The ad manager's question, asked of its instance.")]
    public bool IsInterstitialTimeOver() =>
        (long)UserDataUtil.UnixTimestamp() >= (long)UserDataUtil.GetLastAdsCompletedAt() + INTERVAL;

    private void LoadRewardedAd() => _network?.LoadRewardedAd(_settings.RewardedUnitId);

    private void LoadInterstitial() => _network?.LoadInterstitial(_settings.InterstitialUnitId);

    private void Start()
    {
        if (_started) return;
        _started = true;
        GameEngine engine = _engine ??= ThreadEngine.Current;
        var network = new LocalAdNetwork(engine, _settings, _seed);
        _network = network;
        network.OnSdkInitializedEvent += OnSdkInitialized;
        var driver = new GameObject("AdManager");
        SceneManager.KeepAcrossLoads(driver);
        driver.AddComponent<AdManagerDriver>().Owner = this;
        network.SetSdkKey(_settings.SdkKey);
        network.InitializeSdk();
    }

    private void OnSdkInitialized(AdConfiguration configuration)
    {
        LocalAdNetwork n = _network!;
        n.Interstitial.OnAdLoadedEvent += OnInterstitialLoadedEvent;
        n.Interstitial.OnAdLoadFailedEvent += OnInterstitialFailedEvent;
        n.Interstitial.OnAdDisplayFailedEvent += InterstitialFailedToDisplayEvent;
        n.Interstitial.OnAdHiddenEvent += OnInterstitialDismissedEvent;
        n.Interstitial.OnAdDisplayedEvent += OnInterstitialDisplayedEvent;
        n.Rewarded.OnAdLoadedEvent += OnRewardedAdLoadedEvent;
        n.Rewarded.OnAdLoadFailedEvent += OnRewardedAdFailedEvent;
        n.Rewarded.OnAdDisplayFailedEvent += OnRewardedAdFailedToDisplayEvent;
        n.Rewarded.OnAdDisplayedEvent += OnRewardedAdDisplayedEvent;
        n.Rewarded.OnAdClickedEvent += OnRewardedAdClickedEvent;
        n.Rewarded.OnAdHiddenEvent += OnRewardedAdDismissedEvent;
        n.Rewarded.OnAdReceivedRewardEvent += OnRewardedAdReceivedRewardEvent;
        n.OnPromoChosen += target => OpenPromo?.Invoke(target);
        n.Interstitial.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
        n.Rewarded.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
        n.Banner.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
        n.MRec.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
        m_bInitialized = true;
        m_ConsentDialogState = configuration.ConsentDialogState;
        if (_firstLoadsAsked) DoFirstLoads();
    }

    private void LoadFirst()
    {
        if (_firstLoadsAsked) return;
        _firstLoadsAsked = true;
        if (m_bInitialized) DoFirstLoads();
    }

    private void DoFirstLoads()
    {
        if (_firstLoadsDone) return;
        _firstLoadsDone = true;
        if (!_settings.Enabled)
        {
            Log.Info("AdManager: ads are switched off in the settings; none are requested.");
            return;
        }
        LocalAdNetwork n = _network!;
        Log.Info("AdManager: first ads requested; non-personalised: " + (n.IsNonPersonalized ? "yes" : "no"));
        LoadRewardedAd();
        LoadInterstitial();
        n.CreateBanner(_settings.BannerUnitId, BannerPosition.BottomCenter);
        n.SetBannerBackgroundColor(_settings.BannerUnitId, new Color(1f, 1f, 1f, 1f));
        n.ShowBanner(_settings.BannerUnitId);
    }

    private void SetConsent(bool? flg)
    {
        if (!_started) Start();
        if (flg is bool b) _network!.SetHasUserConsent(b);
        else _network!.ClearUserConsent();
        Log.Info("AdManager: consent " + (flg switch { true => "given", false => "refused", null => "not answered" })
            + "; non-personalised ads: " + (_network.IsNonPersonalized ? "yes" : "no"));
    }

    /// <summary>A failed load asks again after <see cref="RETRY_DELAY"/> seconds of real time, as often as it fails.</summary>
    private void RetryLater(Action load) => _retries.Add(_engine!.Time.UnscaledTime + RETRY_DELAY, load);

    /// <summary>Once per frame, from the service's own object (kept across scene loads): retries, the network, a debug show.</summary>
    internal void Tick()
    {
        _retries.RunDue(_engine!.Time.UnscaledTime);
        _network?.Tick();
        if (!_debugShown && _settings.DebugShow.Length > 0) DebugShow();
    }

    /// <summary>Shows the ad the settings name once it is loaded, paced or not, so it can be looked at.</summary>
    private void DebugShow()
    {
        LocalAdNetwork? n = _network;
        if (n == null || n.IsFullScreenAdShowing) return;
        if (_settings.DebugShow == "interstitial" && n.IsInterstitialReady(_settings.InterstitialUnitId))
        {
            _debugShown = true;
            n.ShowInterstitial(_settings.InterstitialUnitId);
        }
        else if (_settings.DebugShow == "rewarded" && n.IsRewardedAdReady(_settings.RewardedUnitId))
        {
            _debugShown = true;
            n.ShowRewardedAd(_settings.RewardedUnitId);
        }
    }

    // ---- Network handlers ----

    private void OnInterstitialLoadedEvent(string adUnitId) { }

    private void OnInterstitialFailedEvent(string adUnitId, int errorCode) => RetryLater(LoadInterstitial);

    private void InterstitialFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        Log.Info("InterstitialFailedToDisplayEvent:" + errorCode.ToString(CultureInfo.InvariantCulture));
        CloseInterstitial();
    }

    private void OnInterstitialDismissedEvent(string adUnitId) => CloseInterstitial();

    /// <summary>
    /// The handler is cleared before it is called, so a caller that asks for the next interstitial from inside
    /// its callback is not told one is already shown.
    /// </summary>
    private void CloseInterstitial()
    {
        Action? handler = m_InterstitialCloseHandler;
        m_InterstitialCloseHandler = null;
        handler?.Invoke();
        LoadInterstitial();
    }

    private void OnInterstitialDisplayedEvent(string adUnitId) => AnalyticsWrapper.LogEvent("ad_imp_inter");

    private void OnRewardedAdLoadedEvent(string adUnitId) { }

    private void OnRewardedAdFailedEvent(string adUnitId, int errorCode) => RetryLater(LoadRewardedAd);

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        Log.Info("RewardedAdFailedToDisplayEvent:" + errorCode.ToString(CultureInfo.InvariantCulture));
        CloseReward();
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId) => AnalyticsWrapper.LogEvent("ad_imp_reward");

    private void OnRewardedAdClickedEvent(string adUnitId) { }

    private void OnRewardedAdDismissedEvent(string adUnitId) => CloseReward();

    /// <summary>Hidden or failed to display: the pending callback gets the reward flag; both are cleared first.</summary>
    private void CloseReward()
    {
        Action<bool>? handler = m_RewardCloseHandler;
        bool rewarded = m_bRewarded;
        m_RewardCloseHandler = null;
        m_bRewarded = false;
        handler?.Invoke(rewarded);
        LoadRewardedAd();
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, string label, int amount)
    {
        m_bRewarded = true;
        AnalyticsWrapper.LogEvent("ad_rcv_reward");
    }

    /// <summary>
    /// Logs a paid impression and sends it to attribution, except from test devices. The log names the ad's
    /// format instead of its ad-unit id, which is a setting and stays out of the log.
    /// </summary>
    private void OnAdRevenuePaidEvent(string adUnitId, AdInfo adInfo)
    {
        double revenue = adInfo.Revenue;
        string network = adInfo.NetworkName;
        string placement = adInfo.Placement;
        Log.Info("Ad Revenue Paid Event: " + adInfo.Format + ", revenue: " + revenue.ToString(CultureInfo.InvariantCulture)
            + ", network: " + network + ", placement: " + placement + ", npa: " + (adInfo.NonPersonalized ? "1" : "0"));
        if (TestDeviceManager.Instance.IsTestDevice())
        {
            Log.Info("Skip ad revenue tracking for test device");
            return;
        }
        AttributionManager.Instance.TrackAdRevenue(revenue, network, adInfo.AdUnitIdentifier, placement);
    }
}

/// <summary>Steps the ad service once per frame; lives on its own object, kept across scene loads.</summary>
public sealed class AdManagerDriver : Component
{
    public AdManager? Owner;

    protected override void Update() => Owner?.Tick();
}
