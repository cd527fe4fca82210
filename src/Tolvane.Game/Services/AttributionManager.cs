using System.Globalization;
using System.Text.Json.Nodes;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Services;

/// <summary>One key → event-token pair of the attribution settings.</summary>
public sealed class AttributionEventSet
{
    public string Key = "";
    public string Token = "";

    public static AttributionEventSet FromJson(JsonObject o)
    {
        var e = new AttributionEventSet();
        e.Key = SettingsJson.Text(o, "key", e.Key)!;
        e.Token = SettingsJson.Text(o, "token", e.Token)!;
        return e;
    }
}

/// <summary>
/// The attribution settings (resource "Settings/Attribution"): the app token and the event tokens. The app token
/// is a secret: it never reaches the log.
/// </summary>
public sealed class AttributionSettings : ISettingsAsset<AttributionSettings>
{
    /// <summary>Resource path of the settings file in the content folder (without its .json).</summary>
    public const string RESOURCE_PATH = "Settings/Attribution";

    public string _appToken = "";
    public AttributionEventSet[] _attributionEvents = [];

    public static AttributionSettings FromJson(JsonObject o)
    {
        var s = new AttributionSettings();
        s._appToken = SettingsJson.Text(o, "appToken", s._appToken)!;
        s._attributionEvents = SettingsJson.List(o, "events", s._attributionEvents, v => SettingsJson.Object(v, AttributionEventSet.FromJson)!)!;
        s.OnRead();
        return s;
    }

    private Dictionary<string, string>? _eventTokenMap;

    public string AppToken => _appToken;

    // What the file left empty or not a text is "": an event without a key is dropped, one without a token has none.
    private void OnRead()
    {
        if (_appToken == null) Log.Warning("AttributionSettings: appToken is not a text; attribution starts without one.");
        _appToken ??= "";
        int listed = _attributionEvents?.Length ?? 0;
        _attributionEvents = Array.FindAll(_attributionEvents ?? [], e => e?.Key != null);
        if (_attributionEvents.Length < listed) Log.Warning("AttributionSettings: " + (listed - _attributionEvents.Length) + " events without a key are left out.");
        foreach (AttributionEventSet e in _attributionEvents) e.Token ??= "";
    }

    /// <summary>The token of an event key; "" (with a warning) when the key has none. A later pair of the same key wins.</summary>
    public string GetEventToken(string key)
    {
        if (_eventTokenMap == null)
        {
            _eventTokenMap = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (AttributionEventSet e in _attributionEvents) _eventTokenMap[e.Key] = e.Token;
        }
        if (_eventTokenMap.TryGetValue(key, out string? token)) return token;
        Log.Warning("AttributionSettings: Event token not found. key=" + key);
        return "";
    }

    public override string ToString() => "AttributionSettings (tokens hidden)";
}

/// <summary>
/// Starts attribution from its settings, reports ad revenue and keyed events, and logs attribution changes.
/// One per running game, on an object kept across scene loads; on the desktop it talks to
/// <see cref="LocalAttribution"/>, which writes to the log what an attribution service would be sent.
/// </summary>
public sealed class AttributionManager : SelfCreatingSingleton<AttributionManager>
{
    /// <summary>Revenue source of the ad network the game uses, as attribution names it.</summary>
    public const string AD_REVENUE_SOURCE = "tolvane_house_ads";

    public AttributionSettings? _attributionSettings;

    /// <summary>What this game's attribution was given.</summary>
    public LocalAttribution Recorder { get; } = new();

    /// <summary>Starts attribution: sandbox with verbose logging on test devices and in debug builds, production otherwise.</summary>
    public void Initialize(bool isTestDevice)
    {
        if (Recorder.IsStarted) return;
        _attributionSettings = Engine.Resources.LoadSettings<AttributionSettings>(AttributionSettings.RESOURCE_PATH);
        if (_attributionSettings == null)
        {
            Log.Error("AttributionSettings not found.");
            return;
        }
        bool debug = Engine.App.IsDebugBuild;
        var config = new LocalAttribution.Config(
            _attributionSettings.AppToken,
            isTestDevice || debug ? LocalAttribution.Environment.Sandbox : LocalAttribution.Environment.Production)
        {
            SendInBackground = true,
            AttributionChanged = OnAttributionChanged,
            Verbose = isTestDevice || debug,
        };
        Recorder.Start(config);
    }

    /// <summary>Asks for this installation's advertising identifier; <paramref name="onRead"/> may be called on another thread.</summary>
    public void GetGoogleAdId(Action<string>? onRead)
    {
        string id = LocalAttribution.AdvertisingId(GameSession.Of(Engine).Settings);
        Recorder.GetAdId(id, onRead);
    }

    public void TrackEvent(string key, double revenue, string currency)
    {
        if (_attributionSettings == null)
        {
            // Never started (no settings): there is no token to look up, and nothing to send to.
            Log.Warning("AttributionManager: TrackEvent: attribution is not started. key=" + key);
            return;
        }
        string token = _attributionSettings.GetEventToken(key);
        if (token.Length == 0)
        {
            Log.Warning("AttributionManager: Event token not found. key=" + key);
            return;
        }
        var e = new LocalAttribution.Event(key, token);
        if (revenue > 0)
        {
            e.Revenue = revenue;
            e.Currency = currency;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "AttributionManager: Revenue: {0} {1}", revenue, currency));
        }
        Recorder.TrackEvent(e);
        Log.Info("AttributionManager: TrackEvent: " + key);
    }

    public void TrackAdRevenue(double revenue, string adNetwork, string adUnit, string placement) =>
        Recorder.TrackAdRevenue(new LocalAttribution.AdRevenue(AD_REVENUE_SOURCE, revenue, "USD", adNetwork, adUnit, placement));

    private void OnAttributionChanged(LocalAttribution.Attribution? attribution) =>
        Log.Info("AttributionManager: AttributionChanged: " + (attribution?.ToString() ?? ""));
}

/// <summary>
/// The desktop's attribution service: it keeps what it is given and writes to the log what it would send. It
/// answers the advertising-identifier query on a worker thread, as attribution services do, and reports an
/// organic attribution once started. Tokens, the app token and ad-unit ids never reach the log.
/// </summary>
public sealed class LocalAttribution
{
    public enum Environment { Sandbox, Production }

    public sealed record Config(string AppToken, Environment Environment)
    {
        public bool SendInBackground { get; init; }
        public bool Verbose { get; init; }
        public Action<Attribution?>? AttributionChanged { get; init; }
        public override string ToString() => "Config (" + Environment + ")";
    }

    public sealed class Event(string key, string token)
    {
        public string Key { get; } = key;
        public string Token { get; } = token;
        public double Revenue { get; set; }
        public string? Currency { get; set; }
    }

    public sealed record AdRevenue(string Source, double Revenue, string Currency, string Network, string AdUnit, string Placement);

    public sealed record Attribution(string TrackerName, string Network)
    {
        public override string ToString() => "tracker_name=" + TrackerName + " network=" + Network;
    }

    private readonly List<Event> _events = [];
    private readonly List<AdRevenue> _adRevenue = [];

    /// <summary>False: the identifier query is never answered (an attribution service that does not respond).</summary>
    public bool AnswersAdId { get; set; } = true;

    public Config? Started { get; private set; }
    public bool IsStarted => Started != null;
    public IReadOnlyList<Event> Events => _events;
    public IReadOnlyList<AdRevenue> AdRevenueRecords => _adRevenue;

    public void Start(Config config)
    {
        Started = config;
        Log.Info("LocalAttribution: started; environment: " + config.Environment + ", verbose: " + (config.Verbose ? "yes" : "no")
            + ", send in background: " + (config.SendInBackground ? "yes" : "no"));
        config.AttributionChanged?.Invoke(new Attribution("Organic", "Organic"));
    }

    public void TrackEvent(Event e)
    {
        _events.Add(e);
        if (!IsStarted) return;
        Log.Info("LocalAttribution: would send event " + e.Key
            + (e.Revenue > 0 ? " revenue=" + e.Revenue.ToString(CultureInfo.InvariantCulture) + " " + e.Currency : ""));
    }

    public void TrackAdRevenue(AdRevenue r)
    {
        _adRevenue.Add(r);
        if (!IsStarted) return;
        Log.Info("LocalAttribution: would send ad revenue " + r.Revenue.ToString(CultureInfo.InvariantCulture) + " " + r.Currency
            + " source=" + r.Source + " network=" + r.Network + " placement=" + r.Placement);
    }

    /// <summary>Answers <paramref name="onRead"/> with <paramref name="id"/> from a worker thread.</summary>
    public void GetAdId(string id, Action<string>? onRead)
    {
        if (!AnswersAdId || onRead == null) return;
        _ = Task.Run(() => onRead(id));
    }

    /// <summary>
    /// This installation's advertising identifier: a random identifier made on first use and kept in the game's
    /// settings file. Nothing of the machine goes into it.
    /// </summary>
    public static string AdvertisingId(GameSettings settings)
    {
        if (Guid.TryParseExact(settings.AdvertisingId ?? "", "D", out Guid kept)) return kept.ToString("D");
        settings.AdvertisingId = Guid.NewGuid().ToString("D");
        settings.Save();
        return settings.AdvertisingId;
    }
}
