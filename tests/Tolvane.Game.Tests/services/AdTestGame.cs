using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.UI;
using Tolvane.Game.Services;

namespace Tolvane.Game.Tests.services;

/// <summary>
/// A headless game with the real ad service on the local ad network, quick and certain: no latency to
/// initialise, half a second to load, every load filled, no display failures, consent not asked.
/// </summary>
public sealed class AdTestGame : IDisposable
{
    public const string INTER = "00000000000000a1";
    public const string REWARD = "00000000000000b2";
    public const string BANNER = "00000000000000c3";

    public AdTestGame(Action<AdSettings>? adjust = null, bool isDebugBuild = false, string? dataDir = null)
    {
        AdSettings s = Settings();
        adjust?.Invoke(s);
        Clock = new FakeTimeProvider(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
        Game = new GameFixture(ads: s, clock: Clock, isDebugBuild: isDebugBuild, dataDir: dataDir);
    }

    public static AdSettings Settings() => new()
    {
        SdkKey = new string('k', AdSettings.SDK_KEY_LENGTH),
        InterstitialUnitId = INTER,
        RewardedUnitId = REWARD,
        BannerUnitId = BANNER,
        InitLatency = 0f,
        LoadLatency = 0.5f,
        FillRate = 1,
        DisplayFailureRate = 0,
        RewardedLength = 2f,
        InterstitialCloseDelay = 1f,
        BannerRefresh = 0f,
        ConsentRegion = ConsentRegion.None,
        DebugShow = "",
    };

    public GameFixture Game { get; }
    public FakeTimeProvider Clock { get; }
    public AdManager Ads => Game.Session.Ads;
    public LocalAdNetwork Network => Ads.Network!;

    /// <summary>Steps until both full-window ads are loaded.</summary>
    public void WaitUntilLoaded()
    {
        Assert.True(Game.StepUntil(() => Network.IsInterstitialReady(INTER) && Network.IsRewardedAdReady(REWARD), 120), "the ads never loaded");
    }

    /// <summary>
    /// Waits, in real time, for work answered on a worker thread (the advertising id): frames of no time run its
    /// continuation on the main thread without bringing the id query's time limit closer.
    /// </summary>
    public static bool WaitForWorker(GameFixture game, Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            game.Step(1, 0f);
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs frames of real (unscaled) time.</summary>
    public void Run(double seconds) => Game.Step((int)Math.Ceiling(seconds * 60 - 1e-6));

    /// <summary>A tap at the middle of a widget, through the injected input, as a finger would.</summary>
    public void TapOn(RectTransform widget)
    {
        RectF r = widget.GetScreenRect();
        Game.Input.PointerDownAt(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
        Game.Step();
        Game.Input.PointerUp();
        Game.Step();
    }

    public void Dispose() => Game.Dispose();
}
