using System.Globalization;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Services;

public enum AdFormat { Interstitial, Rewarded, Banner, MRec }

public enum BannerPosition { BottomCenter, TopCenter }

/// <summary>What the network knows once it is initialised.</summary>
/// <param name="ConsentDialogState">0 not known, 1 consent applies to this player, 2 it does not.</param>
public sealed record AdConfiguration(int ConsentDialogState);

/// <summary>One paid impression, as the network reports it.</summary>
public sealed record AdInfo(string AdUnitIdentifier, AdFormat Format, string NetworkName, string Placement, double Revenue, bool NonPersonalized);

/// <summary>The events of one ad format. The network raises them on the main thread, in its per-frame step.</summary>
public sealed class AdFormatEvents
{
    public event Action<string>? OnAdLoadedEvent;
    public event Action<string, int>? OnAdLoadFailedEvent;
    public event Action<string>? OnAdDisplayedEvent;
    public event Action<string, int>? OnAdDisplayFailedEvent;
    public event Action<string>? OnAdHiddenEvent;
    public event Action<string>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;

    /// <summary>Rewarded ads only: unit, reward label, reward amount.</summary>
    public event Action<string, string, int>? OnAdReceivedRewardEvent;

    internal void Loaded(string unit) => OnAdLoadedEvent?.Invoke(unit);
    internal void LoadFailed(string unit, int code) => OnAdLoadFailedEvent?.Invoke(unit, code);
    internal void Displayed(string unit) => OnAdDisplayedEvent?.Invoke(unit);
    internal void DisplayFailed(string unit, int code) => OnAdDisplayFailedEvent?.Invoke(unit, code);
    internal void Hidden(string unit) => OnAdHiddenEvent?.Invoke(unit);
    internal void Clicked(string unit) => OnAdClickedEvent?.Invoke(unit);
    internal void RevenuePaid(string unit, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(unit, info);
    internal void ReceivedReward(string unit, string label, int amount) => OnAdReceivedRewardEvent?.Invoke(unit, label, amount);
}

/// <summary>
/// The desktop's ad network: house ads of the game itself, drawn as overlays in the game window. It behaves like
/// a mediation SDK: it initialises after a moment and reports the consent-dialog state; each ad unit loads after a
/// latency and answers loaded or failed to load (no fill, by the fill rate); a show answers displayed and later
/// hidden, or failed to display; a rewarded ad reports its reward when its countdown runs out; every impression
/// pays revenue. Every show request ends in exactly one hidden or failed-to-display event. Times are real time
/// (the engine's unscaled clock). Events are raised from <see cref="Tick"/>, never inside the call that caused them.
/// </summary>
public sealed class LocalAdNetwork
{
    public const string NETWORK_NAME = "Tolvane House Ads";

    public const int ERROR_NO_FILL = 204;
    public const int ERROR_NOT_INITIALIZED = -5601;
    public const int ERROR_UNKNOWN_AD_UNIT = -5603;
    public const int ERROR_AD_NOT_READY = -24;
    public const int ERROR_FULLSCREEN_AD_ALREADY_SHOWING = -23;
    public const int ERROR_DISPLAY_FAILED = -4205;

    /// <summary>Seconds before a banner that found no ad asks again (the network's own refresh, not the game's retry).</summary>
    public const float BANNER_RETRY = 10f;

    private readonly GameEngine _engine;
    private readonly Random _random;
    private readonly Dictionary<string, Unit> _units = new(StringComparer.Ordinal);
    private readonly List<Action> _events = [];
    private readonly DueActions _timers = new();
    private string _sdkKey = "";
    private bool _initializing;
    private bool? _hasUserConsent;
    private Showing? _showing;
    private BannerState? _banner;

    public LocalAdNetwork(GameEngine engine, AdSettings settings, int seed)
    {
        _engine = engine;
        Settings = settings;
        _random = new Random(seed);
    }

    /// <summary>The network's behaviour; may be changed while the game runs.</summary>
    public AdSettings Settings { get; set; }

    /// <summary>A house ad's "play now" was tapped and the ad has closed: the game opens what it promoted (after the ad's hidden event).</summary>
    public event Action<AdOverlays.PromoTarget>? OnPromoChosen;

    public AdFormatEvents Interstitial { get; } = new();
    public AdFormatEvents Rewarded { get; } = new();
    public AdFormatEvents Banner { get; } = new();
    public AdFormatEvents MRec { get; } = new();

    public event Action<AdConfiguration>? OnSdkInitializedEvent;

    public bool IsInitialized { get; private set; }

    /// <summary>0 until initialised, then 1 (consent applies) or 2 (it does not).</summary>
    public int ConsentDialogState { get; private set; }

    /// <summary>The player's consent answer as last given; null while none was given.</summary>
    public bool? HasUserConsent => _hasUserConsent;

    /// <summary>Ads are requested non-personalised: the player said no, or gave no answer where consent applies (or is not yet known).</summary>
    public bool IsNonPersonalized => _hasUserConsent == false || (_hasUserConsent == null && ConsentDialogState != 2);

    /// <summary>True while an interstitial or a rewarded ad covers the window.</summary>
    public bool IsFullScreenAdShowing => _showing != null;

    /// <summary>The full-window ad on screen, or null.</summary>
    public AdOverlay? CurrentOverlay => _showing?.Overlay;

    /// <summary>The banner's overlay while one is on screen.</summary>
    public AdOverlay? BannerOverlay => _banner?.Overlay;

    /// <summary>Show requests so far, and the hidden or failed-to-display events that ended them.</summary>
    public int ShowRequests { get; private set; }
    public int ShowsEnded { get; private set; }

    public void SetSdkKey(string key) => _sdkKey = key;

    public void SetHasUserConsent(bool consent) => _hasUserConsent = consent;

    /// <summary>Forgets the consent answer, as if none had been given.</summary>
    public void ClearUserConsent() => _hasUserConsent = null;

    /// <summary>Starts initialisation; <see cref="OnSdkInitializedEvent"/> follows after the settings' latency. Later calls do nothing.</summary>
    public void InitializeSdk()
    {
        if (_initializing) return;
        _initializing = true;
        // The house ads need no key; the log says so for a build that is meant to carry one.
        if (_sdkKey.Length == 0) Log.Info("LocalAdNetwork: initialised without a key.");
        After(Settings.InitLatency, () =>
        {
            IsInitialized = true;
            ConsentDialogState = ConsentApplies() ? 1 : 2;
            Log.Info("LocalAdNetwork: initialised; consent applies: " + (ConsentDialogState == 1 ? "yes" : "no"));
            OnSdkInitializedEvent?.Invoke(new AdConfiguration(ConsentDialogState));
        });
    }

    public void LoadInterstitial(string adUnitId) => Load(adUnitId, AdFormat.Interstitial);

    public void LoadRewardedAd(string adUnitId) => Load(adUnitId, AdFormat.Rewarded);

    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId, AdFormat.Interstitial);

    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId, AdFormat.Rewarded);

    /// <summary>Whether a load of the unit is under way (for the debug view).</summary>
    public bool IsLoading(string adUnitId) => _units.TryGetValue(adUnitId, out Unit? u) && u.Loading;

    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) =>
        Show(adUnitId, AdFormat.Interstitial, placement);

    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) =>
        Show(adUnitId, AdFormat.Rewarded, placement);

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        if (_banner != null) return;
        _banner = new BannerState(adUnitId, position);
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        if (_banner?.UnitId != adUnitId) return;
        _banner.Background = color;
        if (_banner.Overlay is { IsDestroyed: false } o) o.SetBackground(color);
    }

    public void ShowBanner(string adUnitId)
    {
        if (_banner?.UnitId != adUnitId || _banner.Visible) return;
        _banner.Visible = true;
        if (_banner.Overlay is { IsDestroyed: false } o) o.GameObject.SetActive(true);
        else if (!_banner.Loading) LoadBanner(_banner);
    }

    /// <summary>True while the banner of <paramref name="adUnitId"/> is asked to show (it may still be loading).</summary>
    public bool IsBannerVisible(string adUnitId) => _banner?.UnitId == adUnitId && _banner.Visible;

    public void HideBanner(string adUnitId)
    {
        if (_banner?.UnitId != adUnitId || !_banner.Visible) return;
        _banner.Visible = false;
        if (_banner.Overlay is { IsDestroyed: false } o) o.GameObject.SetActive(false);
        Raise(() => Banner.Hidden(adUnitId));
    }

    /// <summary>Closes the full-window ad as its close button does (when the button works); false when nothing closed.</summary>
    public bool TryClose()
    {
        Showing? s = _showing;
        if (s == null || !IsClosable(s)) return false;
        End(s, failedCode: null);
        return true;
    }

    /// <summary>Once per frame (main thread): due timers, the ad on screen, then the events raised since the last step.</summary>
    public void Tick()
    {
        double now = Now;
        _timers.RunDue(now);
        // A paused game holds the ad's countdown; the retry and pacing clocks above run on.
        if (_showing != null && IGamePause.Of(_engine)?.IsPaused == true) _showing.OpenedAt += _engine.Time.UnscaledDeltaTime;
        if (_showing != null) StepShowing(_showing, now);
        FlushEvents();
    }

    private double Now => _engine.Time.UnscaledTime;

    private void After(float seconds, Action action) => _timers.Add(Now + seconds, action);

    private void Raise(Action e) => _events.Add(e);

    private void FlushEvents()
    {
        // An event handler may cause further events (a hide that asks for the next load); they run in this step too.
        for (int i = 0; i < _events.Count; i++) _events[i]();
        _events.Clear();
    }

    private AdFormatEvents EventsOf(AdFormat format) => format switch
    {
        AdFormat.Interstitial => Interstitial,
        AdFormat.Rewarded => Rewarded,
        AdFormat.Banner => Banner,
        _ => MRec,
    };

    private bool KnownUnit(string adUnitId, AdFormat format) => format switch
    {
        AdFormat.Interstitial => adUnitId == Settings.InterstitialUnitId,
        AdFormat.Rewarded => adUnitId == Settings.RewardedUnitId,
        AdFormat.Banner => adUnitId == Settings.BannerUnitId,
        _ => false,
    };

    private Unit UnitOf(string adUnitId, AdFormat format)
    {
        if (!_units.TryGetValue(adUnitId, out Unit? u)) _units[adUnitId] = u = new Unit(format);
        return u;
    }

    private bool IsReady(string adUnitId, AdFormat format) =>
        _units.TryGetValue(adUnitId, out Unit? u) && u.Format == format && u.Ready;

    private void Load(string adUnitId, AdFormat format)
    {
        AdFormatEvents events = EventsOf(format);
        if (!IsInitialized)
        {
            Raise(() => events.LoadFailed(adUnitId, ERROR_NOT_INITIALIZED));
            return;
        }
        if (!KnownUnit(adUnitId, format))
        {
            Raise(() => events.LoadFailed(adUnitId, ERROR_UNKNOWN_AD_UNIT));
            return;
        }
        Unit u = UnitOf(adUnitId, format);
        if (u.Loading || u.Ready) return; // one ad per unit at a time, as networks do
        u.Loading = true;
        After(Settings.LoadLatency, () =>
        {
            u.Loading = false;
            if (_random.NextDouble() < Settings.FillRate)
            {
                u.Ready = true;
                Raise(() => events.Loaded(adUnitId));
            }
            else
            {
                Raise(() => events.LoadFailed(adUnitId, ERROR_NO_FILL));
            }
        });
    }

    private void Show(string adUnitId, AdFormat format, string? placement)
    {
        ShowRequests++;
        AdFormatEvents events = EventsOf(format);
        int? failure = null;
        Unit? u = _units.TryGetValue(adUnitId, out Unit? found) && found.Format == format ? found : null;
        if (_showing != null) failure = ERROR_FULLSCREEN_AD_ALREADY_SHOWING;
        else if (u is not { Ready: true }) failure = ERROR_AD_NOT_READY;
        else
        {
            u.Ready = false; // a shown ad is used up, whether it displays or not
            if (_random.NextDouble() < Settings.DisplayFailureRate) failure = ERROR_DISPLAY_FAILED;
        }
        if (failure is int code)
        {
            ShowsEnded++;
            Log.Info("LocalAdNetwork: " + format + " failed to display. code=" + code.ToString(CultureInfo.InvariantCulture));
            Raise(() => events.DisplayFailed(adUnitId, code));
            return;
        }

        bool npa = IsNonPersonalized;
        var s = new Showing(adUnitId, format, placement ?? "", Now);
        AdOverlays.Promo promo = AdOverlays.PickPromo(_random);
        s.Overlay = format == AdFormat.Interstitial
            ? AdOverlays.BuildInterstitial(promo)
            : AdOverlays.BuildRewarded(promo, Settings.RewardedLength);
        s.Overlay.OnCloseClicked = () => TryClose();
        s.Overlay.OnCardClicked = () => Raise(() => events.Clicked(adUnitId));
        s.Overlay.OnPlayNow = () =>
        {
            Raise(() => events.Clicked(adUnitId));
            // A house ad's "play now" opens what it promotes once the ad has gone: at once when it may close already.
            s.Chosen = promo.Target;
            TryClose();
        };
        _showing = s;
        StepShowing(s, s.OpenedAt);
        Log.Info("LocalAdNetwork: showing " + format + " (" + promo.Kind + ", npa=" + (npa ? "1" : "0") + ")");
        var info = new AdInfo(adUnitId, format, NETWORK_NAME, s.Placement, Settings.Ecpm / 1000.0, npa);
        Raise(() =>
        {
            events.Displayed(adUnitId);
            events.RevenuePaid(adUnitId, info);
        });
    }

    private bool IsClosable(Showing s) =>
        s.Format == AdFormat.Rewarded || Now - s.OpenedAt >= Settings.InterstitialCloseDelay - 1e-6;

    private void StepShowing(Showing s, double now)
    {
        if (s.Overlay == null || s.Overlay.IsDestroyed || s.Overlay.GameObject.IsDestroyRequested)
        {
            // Something took the overlay away (nothing should): the request still ends, so its caller goes on.
            End(s, failedCode: null);
            return;
        }
        double elapsed = now - s.OpenedAt;
        if (s.Format == AdFormat.Interstitial)
        {
            s.Overlay.SetCloseCountdown(Math.Max(0.0, Settings.InterstitialCloseDelay - elapsed));
        }
        else
        {
            double left = Math.Max(0.0, Settings.RewardedLength - elapsed);
            s.Overlay.SetRewardCountdown(left, Settings.RewardedLength);
            if (left <= 1e-6 && !s.Earned)
            {
                s.Earned = true;
                if (Settings.RewardOrder == RewardOrder.BeforeHide) Raise(() => Rewarded.ReceivedReward(s.UnitId, "continue", 1));
            }
        }
        if (_engine.Input.BackPressed) TryClose();
    }

    private void End(Showing s, int? failedCode)
    {
        if (s.Ended) return;
        s.Ended = true;
        ShowsEnded++;
        if (ReferenceEquals(_showing, s)) _showing = null;
        if (s.Overlay is { IsDestroyed: false } o) o.Canvas.GameObject.Destroy();
        AdFormatEvents events = EventsOf(s.Format);
        string unit = s.UnitId;
        if (failedCode is int code) Raise(() => events.DisplayFailed(unit, code));
        else Raise(() => events.Hidden(unit));
        if (failedCode == null && s.Chosen is AdOverlays.PromoTarget chosen) Raise(() => OnPromoChosen?.Invoke(chosen));
        if (s.Format == AdFormat.Rewarded && s.Earned && Settings.RewardOrder == RewardOrder.AfterHide)
            Raise(() => Rewarded.ReceivedReward(unit, "continue", 1));
    }

    private void LoadBanner(BannerState b)
    {
        if (!IsInitialized || !KnownUnit(b.UnitId, AdFormat.Banner))
        {
            int code = IsInitialized ? ERROR_UNKNOWN_AD_UNIT : ERROR_NOT_INITIALIZED;
            Raise(() => Banner.LoadFailed(b.UnitId, code));
            return;
        }
        b.Loading = true;
        After(Settings.LoadLatency, () =>
        {
            b.Loading = false;
            if (_random.NextDouble() >= Settings.FillRate)
            {
                Raise(() => Banner.LoadFailed(b.UnitId, ERROR_NO_FILL));
                After(BANNER_RETRY, () => { if (b.Overlay == null && !b.Loading) LoadBanner(b); });
                return;
            }
            b.Overlay = AdOverlays.BuildBanner(AdOverlays.PickPromo(_random), b.Background, b.Position);
            b.Overlay.OnCardClicked = () => Raise(() => Banner.Clicked(b.UnitId));
            b.Overlay.GameObject.SetActive(b.Visible);
            Raise(() => Banner.Loaded(b.UnitId));
            BannerImpression(b);
        });
    }

    private void BannerImpression(BannerState b)
    {
        if (b.Overlay is not { IsDestroyed: false } overlay) return;
        if (b.Visible)
        {
            var info = new AdInfo(b.UnitId, AdFormat.Banner, NETWORK_NAME, "", Settings.Ecpm / 1000.0, IsNonPersonalized);
            Raise(() =>
            {
                Banner.Displayed(b.UnitId);
                Banner.RevenuePaid(b.UnitId, info);
            });
        }
        if (Settings.BannerRefresh > 0f)
        {
            After(Settings.BannerRefresh, () =>
            {
                if (b.Visible) overlay.SetPromo(AdOverlays.PickPromo(_random));
                BannerImpression(b);
            });
        }
    }

    private bool ConsentApplies() => Settings.ConsentRegion switch
    {
        ConsentRegion.Consent => true,
        ConsentRegion.None => false,
        _ => RegionAsksConsent(SystemRegion()),
    };

    /// <summary>The system's two-letter region, or "" when it cannot be told (an invariant or unset locale).</summary>
    public static string SystemRegion()
    {
        try
        {
            string r = RegionInfo.CurrentRegion.TwoLetterISORegionName;
            return r.Length == 2 && r != "IV" ? r.ToUpperInvariant() : "";
        }
        catch (ArgumentException)
        {
            return "";
        }
    }

    /// <summary>
    /// True where players are asked for consent: the European Economic Area, the United Kingdom and Switzerland,
    /// and wherever the region cannot be told (asking is the safe side).
    /// </summary>
    public static bool RegionAsksConsent(string region) => region.Length == 0 || ConsentRegions.Contains(region);

    private static readonly HashSet<string> ConsentRegions = new(StringComparer.Ordinal)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU",
        "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "IS", "LI", "NO", "GB", "CH",
    };

    private sealed class Unit(AdFormat format)
    {
        public readonly AdFormat Format = format;
        public bool Loading;
        public bool Ready;
    }

    private sealed class Showing(string unitId, AdFormat format, string placement, double openedAt)
    {
        public readonly string UnitId = unitId;
        public readonly AdFormat Format = format;
        public readonly string Placement = placement;
        /// <summary>When it opened; moved on while the game is paused, so its countdown stands still with the game.</summary>
        public double OpenedAt = openedAt;
        public AdOverlay? Overlay;
        public bool Earned;
        public bool Ended;
        /// <summary>The promoted part of the game the player asked for; opened when the ad has closed.</summary>
        public AdOverlays.PromoTarget? Chosen;
    }

    private sealed class BannerState(string unitId, BannerPosition position)
    {
        public readonly string UnitId = unitId;
        public readonly BannerPosition Position = position;
        public Color Background = Color.White;
        public bool Visible;
        public bool Loading;
        public AdOverlay? Overlay;
    }
}
