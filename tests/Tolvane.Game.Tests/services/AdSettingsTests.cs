/*
 * Checks how the ad settings file is read: the shipped one must load, a spoilt one must be refused
 * without giving away its contents, and a game given a broken one must still run. The bad files
 * are made from the shipped file's text or from plain invalid JSON, and are loaded directly or
 * through a whole game session.
 */
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Services;


namespace Tolvane.Game.Tests.services;

public class AdSettingsTests
{
    private static readonly string Shipped = Path.Combine(ContentLocator.Find(), AdSettings.CONTENT_PATH);

    [Fact]
    public void The_shipped_ad_settings_read_and_show_no_secret()
    {
        AdSettings s = AdSettings.Load(Shipped);
        Assert.True(s.Enabled);
        Assert.Equal(3, new[] { s.InterstitialUnitId, s.RewardedUnitId, s.BannerUnitId }.Distinct().Count());
        // Settings may end up in a log through ToString, so the key must not be part of it.
        Assert.DoesNotContain(s.SdkKey, s.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Values are raw JSON, which is why the strings carry their own quotes. They cover wrong
    /// length, range, type and unknown names.
    /// </summary>
    [Theory]
    [InlineData("sdkKey", "\"short\"")]
    [InlineData("adUnitIdBanner", "\"00000000000000AB\"")]
    [InlineData("fillRate", "1.5")]
    [InlineData("fillRate", "99999999999999999999")] // too large for a double's integer type: once an InvalidCastException
    [InlineData("ecpm", "-99999999999999999999")]
    [InlineData("loadLatency", "\"quickly\"")]
    [InlineData("consentRegion", "\"europe-zone\"")]
    [InlineData("rewardOrder", "\"much-later\"")]
    public void A_bad_value_is_refused_with_its_key_and_never_its_value(string key, string value)
    {
        // Starts from the shipped file and spoils one key, so that key is the one reason for the
        // refusal.
        var root = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Shipped));
        string secret = (string)root["sdkKey"]!;
        root[key] = Newtonsoft.Json.Linq.JToken.Parse(value);
        string path = Path.Combine(Directory.CreateTempSubdirectory("tolvane-ads-").FullName, "Ads.json");
        File.WriteAllText(path, root.ToString());
        var e = Assert.Throws<InvalidDataException>(() => AdSettings.Load(path));
        Assert.Contains(key, e.Message, StringComparison.Ordinal);
        // The quotes are trimmed so that the bare text is searched for, however the message might
        // quote it.
        Assert.DoesNotContain(value.Trim('"'), e.Message, StringComparison.Ordinal);
        // The shipped key is still in the file when another value is the bad one, so an error that
        // quoted the file would reveal it.
        Assert.DoesNotContain(secret, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("a huge integer")]
    public void A_game_whose_ad_settings_are_broken_plays_on_without_ads(string fault)
    {
        // One case breaks the JSON itself; the other stays well-formed and fails on a single
        // number.
        string broken = fault == "not json" ? "{ not json"
            : File.ReadAllText(Shipped).Replace("\"fillRate\": 0.9", "\"fillRate\": 99999999999999999999", StringComparison.Ordinal);
        Assert.DoesNotContain("\"fillRate\": 0.9", broken, StringComparison.Ordinal);
        using var content = new ContentVariant().With(AdSettings.CONTENT_PATH, broken);
        using LogCapture log = Log.Capture();
        string dataDir = Directory.CreateTempSubdirectory("tolvane-save-").FullName;
        using GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, ContentRoot = content.Root, InjectInput = true });
        session.LoadScene();
        session.Step(120);
        Assert.True(log.Contains(LogLevel.Error, "the game plays without ads"));
        // The service still reports itself as initialised, so code that waits for it is not held
        // up by the broken file.
        Assert.True(session.Ads.IsInitialized());
        // The network object exists even then, but it puts up no banner.
        Assert.Null(session.Ads.Network!.BannerOverlay);
    }
}
