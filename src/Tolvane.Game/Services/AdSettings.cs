using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;

namespace Tolvane.Game.Services;

/// <summary>Where the local ad network decides whether this player must be asked for consent.</summary>
public enum ConsentRegion
{
    /// <summary>From the system's region: the European Economic Area, the United Kingdom and Switzerland ask.</summary>
    Auto,

    /// <summary>Consent applies to this player.</summary>
    Consent,

    /// <summary>Consent does not apply.</summary>
    None,
}

/// <summary>When a rewarded ad reports its reward: before it is hidden (as networks normally do) or after (a late reward).</summary>
public enum RewardOrder { BeforeHide, AfterHide }

/// <summary>
/// The ad service's settings, from <see cref="CONTENT_PATH"/>: the network key and the three ad-unit ids (secret
/// values: no message, exception or <see cref="ToString"/> carries them), whether ads run at all, and how the
/// desktop's local ad network behaves. The network's values may be changed while a game runs (the tests force
/// every failure this way); the key and the ids are fixed once read.
/// </summary>
public sealed class AdSettings
{
    /// <summary>Path of the settings file inside the content folder.</summary>
    public const string CONTENT_PATH = "Settings/Ads.json";

    /// <summary>Length of the network key: letters, digits and underscores.</summary>
    public const int SDK_KEY_LENGTH = 86;

    /// <summary>Length of an ad-unit id: lower-case hexadecimal digits.</summary>
    public const int AD_UNIT_ID_LENGTH = 16;

    /// <summary>The environment variable that overrides <see cref="DebugShow"/> (interstitial, rewarded or empty).</summary>
    public const string DEBUG_SHOW_VARIABLE = "TOLVANE_AD_SHOW";

    public string SdkKey { get; init; } = "";
    public string InterstitialUnitId { get; init; } = "";
    public string RewardedUnitId { get; init; } = "";
    public string BannerUnitId { get; init; } = "";

    /// <summary>False: the service starts but requests no ads (no banner, no interstitial, no rewarded ad ready).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Seconds of real time from the start of initialisation until the network reports it.</summary>
    public float InitLatency { get; set; } = 0.3f;

    /// <summary>Seconds of real time a load takes before it answers loaded or failed.</summary>
    public float LoadLatency { get; set; } = 1f;

    /// <summary>Share of loads that find an ad (0..1); the rest fail with no fill.</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Share of shows that fail to display (0..1).</summary>
    public double DisplayFailureRate { get; set; }

    /// <summary>Seconds a rewarded ad runs before it reports the reward.</summary>
    public float RewardedLength { get; set; } = 10f;

    /// <summary>Seconds before an interstitial's close button works.</summary>
    public float InterstitialCloseDelay { get; set; } = 3f;

    /// <summary>Seconds between two banner impressions (each pays revenue); 0 shows the banner's first ad only.</summary>
    public float BannerRefresh { get; set; } = 60f;

    /// <summary>Revenue per thousand impressions, in US dollars.</summary>
    public double Ecpm { get; set; } = 2.5;

    public ConsentRegion ConsentRegion { get; set; } = ConsentRegion.Auto;

    public RewardOrder RewardOrder { get; set; } = RewardOrder.BeforeHide;

    /// <summary>For looking at the ads: "interstitial" or "rewarded" shows that ad as soon as it is loaded, paced or not.</summary>
    public string DebugShow { get; set; } = "";

    /// <summary>Settings that request no ads: for the autopilot, the tools and tests that are not about ads.</summary>
    public static AdSettings Off() => new() { Enabled = false, InitLatency = 0f };

    /// <summary>A copy whose network values can be changed without touching these.</summary>
    public AdSettings Clone() => (AdSettings)MemberwiseClone();

    public override string ToString() => "AdSettings (key and ad-unit ids hidden)";

    /// <summary>
    /// Reads a settings file. A missing or malformed file throws <see cref="InvalidDataException"/> (or a file
    /// error); the message names the setting, never its value. <see cref="DEBUG_SHOW_VARIABLE"/> overrides debugShow.
    /// </summary>
    public static AdSettings Load(string path)
    {
        if (File.Exists(path) && !Tolvane.Engine.App.SafeFiles.IsRegularFile(path))
            throw new InvalidDataException($"AdSettings: {path} is not a regular file.");
        JsonObject root;
        try
        {
            root = JsonText.ParseObject(File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            // The reader's message may quote the file's text, so only the position is passed on.
            throw new InvalidDataException($"AdSettings: {path} is not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}).");
        }

        var s = new AdSettings
        {
            SdkKey = Key(root, "sdkKey", path),
            InterstitialUnitId = UnitId(root, "adUnitIdInterstitial", path),
            RewardedUnitId = UnitId(root, "adUnitIdRewarded", path),
            BannerUnitId = UnitId(root, "adUnitIdBanner", path),
        };
        s.Enabled = Bool(root, "enabled", s.Enabled, path);
        s.InitLatency = (float)Number(root, "initLatency", s.InitLatency, 0, 60, path);
        s.LoadLatency = (float)Number(root, "loadLatency", s.LoadLatency, 0, 60, path);
        s.FillRate = Number(root, "fillRate", s.FillRate, 0, 1, path);
        s.DisplayFailureRate = Number(root, "displayFailureRate", s.DisplayFailureRate, 0, 1, path);
        s.RewardedLength = (float)Number(root, "rewardedLength", s.RewardedLength, 0, 600, path);
        s.InterstitialCloseDelay = (float)Number(root, "interstitialCloseDelay", s.InterstitialCloseDelay, 0, 600, path);
        s.BannerRefresh = (float)Number(root, "bannerRefresh", s.BannerRefresh, 0, 3600, path);
        s.Ecpm = Number(root, "ecpm", s.Ecpm, 0, 1000, path);
        s.ConsentRegion = Choice(root, "consentRegion", s.ConsentRegion, path, ("auto", ConsentRegion.Auto), ("consent", ConsentRegion.Consent), ("none", ConsentRegion.None));
        s.RewardOrder = Choice(root, "rewardOrder", s.RewardOrder, path, ("beforeHide", RewardOrder.BeforeHide), ("afterHide", RewardOrder.AfterHide));
        s.DebugShow = Choice(root, "debugShow", "", path, ("", ""), ("interstitial", "interstitial"), ("rewarded", "rewarded"));
        string? forced = Environment.GetEnvironmentVariable(DEBUG_SHOW_VARIABLE);
        if (forced != null) s.DebugShow = forced;
        return s;
    }

    private static string Key(JsonObject root, string key, string path)
    {
        string value = Text(root, key, path);
        bool ok = value.Length == SDK_KEY_LENGTH;
        for (int i = 0; ok && i < value.Length; i++) ok = char.IsAsciiLetterOrDigit(value[i]) || value[i] == '_';
        return ok ? value : throw new InvalidDataException($"AdSettings: {path}: {key} must be {SDK_KEY_LENGTH} letters, digits or underscores.");
    }

    private static string UnitId(JsonObject root, string key, string path)
    {
        string value = Text(root, key, path);
        bool ok = value.Length == AD_UNIT_ID_LENGTH;
        for (int i = 0; ok && i < value.Length; i++) ok = char.IsAsciiHexDigitLower(value[i]);
        return ok ? value : throw new InvalidDataException($"AdSettings: {path}: {key} must be {AD_UNIT_ID_LENGTH} lower-case hexadecimal digits.");
    }

    private static string Text(JsonObject root, string key, string path) =>
        JsonText.Text(root[key]) is { } s
            ? s
            : throw new InvalidDataException($"AdSettings: {path}: {key} must be a string.");

    // A key that is missing keeps the default; one that is there must be what it says, null included.
    private static bool Bool(JsonObject root, string key, bool fallback, string path) =>
        !root.TryGetPropertyValue(key, out JsonNode? token) ? fallback
            : JsonText.Bool(token) ?? throw new InvalidDataException($"AdSettings: {path}: {key} must be true or false.");

    private static double Number(JsonObject root, string key, double fallback, double min, double max, string path)
    {
        if (!root.TryGetPropertyValue(key, out JsonNode? token)) return fallback;
        if (JsonText.Kind(token) is JsonKind.Integer or JsonKind.Float)
        {
            double d = JsonText.Double(token);
            if (d >= min && d <= max) return d;
        }
        throw new InvalidDataException($"AdSettings: {path}: {key} must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}.");
    }

    private static T Choice<T>(JsonObject root, string key, T fallback, string path, params (string Name, T Value)[] choices)
    {
        if (!root.TryGetPropertyValue(key, out JsonNode? token)) return fallback;
        if (JsonText.Text(token) is { } s)
        {
            foreach ((string name, T value) in choices)
                if (name == s) return value;
        }
        throw new InvalidDataException($"AdSettings: {path}: {key} must be one of: {string.Join(", ", choices.Select(c => c.Name.Length == 0 ? "\"\"" : c.Name))}.");
    }
}
