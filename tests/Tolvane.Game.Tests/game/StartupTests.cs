/*
 * Launches the loading scene against local ad, consent, attribution and online services and steps
 * frames until the game scene opens or the consent dialog appears. Launch and StartSession share
 * one data folder and one fake clock, so a second call in a test behaves like a later start on the
 * same device. Neither advances the start-up by a frame of its own, which leaves room to alter
 * stored data or a service before the first StepUntil. Outcomes are read from UserDataUtil,
 * GameSettings, the ad network, the analytics events and the log.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Services;
using Tolvane.Game.Tests.services;
using Tolvane.Game.Ui;

namespace Tolvane.Game.Tests.game;

/// <summary>
/// The loading scene's start-up against the real services on the local ad network: consent, install facts,
/// the bar and the label, and services that never answer or fail.
/// </summary>
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// Kept for the whole test and handed to every session, which is how answers and install facts
    /// carry over from one launch to the next.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tolvane-startup-").FullName;
    /// <summary>
    /// Stands still unless a test advances it, so timestamps can be compared exactly however many
    /// frames have been stepped.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
    private GameSession? _session;

    public void Dispose()
    {
        _session?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Starts a game on the loading scene; the session of the previous start is closed first (a new launch).</summary>
    private LoadScene Launch(ConsentRegion region, UnattendedConsent consent = UnattendedConsent.Ask, Action<AdSettings>? adjust = null)
    {
        StartSession(region, consent, adjust, direct: false);
        _session!.LoadScene(LoadSceneBuilder.Name);
        // The scene's objects can be found right after LoadScene, without a step, so callers get
        // the component before its start-up has moved on.
        return _session.Engine.FindObjectOfType<LoadScene>()!;
    }

    /// <summary>A new launch; <paramref name="direct"/> starts the services at once, as a game that skips the loading scene does.</summary>
    private void StartSession(ConsentRegion region, UnattendedConsent consent, Action<AdSettings>? adjust, bool direct)
    {
        // The old session has to let go of the data folder before a new one opens it.
        _session?.Dispose();
        AdSettings ads = AdTestGame.Settings();
        ads.ConsentRegion = region;
        // Runs after the region is set and before the session starts, so a test can override any
        // ad setting in time for it to count.
        adjust?.Invoke(ads);
        _session = GameSession.Start(new GameSessionOptions
        {
            DataDir = _dir,
            InjectInput = true,
            Seed = 1,
            Ads = ads,
            Clock = _clock,
            StartServices = direct,
            Consent = consent,
        });
    }

    private bool StepUntil(Func<bool> condition, int frames = 1200)
    {
        // The condition is tested before the first step and once more for the result, so it must
        // have no side effects. The default of 1200 frames is 20 seconds at 60 frames a second.
        for (int i = 0; i < frames && !condition(); i++) _session!.Step();
        return condition();
    }

    /// <summary>
    /// The scene name alone is not enough; GameMain must exist as well before a test may rely on
    /// the game.
    /// </summary>
    private bool InGame => _session!.Engine.Scenes.ActiveScene == GameScene.Name && GameMain.Instance != null;

    /// <summary>
    /// A dialog that exists but is not showing counts as none, so callers need only a null check.
    /// </summary>
    private GDPRConsentDialog? OpenDialog() => _session!.Engine.FindObjectOfType<GDPRConsentDialog>() is { IsShowing: true } d ? d : null;

    [Theory]
    [InlineData("accept")]
    [InlineData("decline")]
    public void In_the_consent_region_the_dialog_waits_for_an_answer_and_is_not_asked_again(string answer)
    {
        Launch(ConsentRegion.Consent);
        Assert.True(StepUntil(() => OpenDialog() != null), "no consent dialog");
        _session!.Step(300);
        Assert.False(InGame); // the start-up waits for the player

        GDPRConsentDialog dialog = OpenDialog()!;
        if (answer == "accept")
        {
            // Accepting takes two clicks, accept and then OK, while declining closes the question
            // with one.
            dialog.OnAcceptClick();
            dialog.OnOKClick();
        }
        else
        {
            dialog.OnDeclineClick();
        }
        Assert.True(StepUntil(() => InGame), "the game did not open");
        // The two answers are kept in different places: consent in the user data, a refusal in the
        // game settings. Without the second, a refusal would look the same as never having been
        // asked.
        Assert.Equal(answer == "accept", UserDataUtil.GetGDPRConsented());
        Assert.Equal(answer == "decline", GameSettings.Current.ConsentDeclined);
        Assert.Equal(answer == "accept", !AdManager.Instance.Network!.IsNonPersonalized);

        // The next launch remembers the answer, tells the ad network before its first ads, and asks nothing.
        Launch(ConsentRegion.Consent);
        // Waiting for either outcome lets a wrongly shown dialog fail at the next assertion
        // instead of running into the frame limit.
        Assert.True(StepUntil(() => InGame || OpenDialog() != null));
        Assert.Null(OpenDialog());
        Assert.Equal(answer == "accept", !AdManager.Instance.Network!.IsNonPersonalized);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Outside_the_consent_region_nothing_is_asked_whatever_the_stored_answer(bool consented)
    {
        Launch(ConsentRegion.None);
        // Set after the launch but before this test's first step, so the start-up meets the stored
        // answer when it reaches consent.
        UserDataUtil.SetGDPRConsented(consented);
        Assert.True(StepUntil(() => InGame || OpenDialog() != null));
        Assert.True(InGame);
        Assert.Null(OpenDialog());
    }

    [Theory]
    [InlineData(UnattendedConsent.NotAsked)] // a headless run with no --consent
    [InlineData(UnattendedConsent.Accept)]   // --consent accept
    [InlineData(UnattendedConsent.Decline)]  // --consent decline
    public void Without_the_dialog_an_answer_from_the_command_line_is_stored_and_no_answer_plays_non_personalised(UnattendedConsent answer)
    {
        using LogCapture log = Log.Capture();
        Launch(ConsentRegion.Consent, answer);
        Assert.True(StepUntil(() => InGame), "the game did not open");
        bool accept = answer == UnattendedConsent.Accept;
        Assert.Equal(!accept, AdManager.Instance.Network!.IsNonPersonalized);
        Assert.Equal(accept, UserDataUtil.GetGDPRConsented());
        JsonNode stored = JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, GameSettings.FILE_NAME)))!;
        // A missing key reads as false, so the file may leave the flag out when nothing was
        // refused. It is read from disk while the game runs, which shows that the settings were
        // written by the time the game opened.
        Assert.Equal(answer == UnattendedConsent.Decline, stored["consentDeclined"]?.GetValue<bool>() ?? false);
        Assert.Equal(answer == UnattendedConsent.NotAsked, log.Contains(LogLevel.Info, "nobody to ask for consent"));

        // The next launch, with a player to ask, asks only when nothing was stored.
        Launch(ConsentRegion.Consent);
        Assert.True(StepUntil(() => InGame || OpenDialog() != null));
        // NotAsked played non-personalised but stored neither a yes nor a no, so the question is
        // still open for this launch.
        Assert.Equal(answer == UnattendedConsent.NotAsked, OpenDialog() != null);
    }

    [Theory]
    [InlineData(UnattendedConsent.Accept, ConsentRegion.Consent, "no")] // personalised from the first request
    [InlineData(UnattendedConsent.Decline, ConsentRegion.None, "yes")] // refused, even where nobody would be asked
    public void A_game_started_directly_passes_the_stored_answer_before_its_first_ads(UnattendedConsent stored, ConsentRegion region, string nonPersonalised)
    {
        Launch(ConsentRegion.Consent, stored);
        Assert.True(StepUntil(() => InGame), "the game did not open");

        using LogCapture log = Log.Capture();
        StartSession(region, UnattendedConsent.Ask, null, direct: true);
        // 60 frames, one second, is enough because this start skips the loading scene and its
        // steps.
        Assert.True(StepUntil(() => log.Contains(LogLevel.Info, "first ads requested"), 60), "no ads were requested");
        Assert.True(log.Contains(LogLevel.Info, "first ads requested; non-personalised: " + nonPersonalised));
    }

    [Fact]
    public void The_first_launch_stores_the_install_facts_and_a_later_one_counts_the_days()
    {
        Launch(ConsentRegion.None);
        Assert.True(StepUntil(() => InGame));
        int installed = (int)_clock.GetUtcNow().ToUnixTimeSeconds();
        // Play days count from 0: the day of the install is not day 1.
        Assert.Equal((Application.Version, installed, 0), (UserDataUtil.GetInstallVersion(), UserDataUtil.GetInstallUnixtime(), UserDataUtil.CalcPlayDay()));
        Assert.Single(AnalyticsWrapper.RecentEvents, e => e.StartsWith("install_version", StringComparison.Ordinal));
        Assert.Single(AnalyticsWrapper.RecentEvents, e => e == "install_unixtime install_unixtime=" + installed);
        Assert.Contains("open_app", AnalyticsWrapper.RecentEvents);

        // 3 * 86400 + 500 seconds is a little over three days. The extra 500 seconds show that
        // days are cut down to whole ones, giving 3.
        _clock.Advance(TimeSpan.FromSeconds(3 * 86400 + 500));
        Launch(ConsentRegion.None);
        Assert.True(StepUntil(() => InGame));
        Assert.Equal((installed, 3), (UserDataUtil.GetInstallUnixtime(), UserDataUtil.CalcPlayDay()));
        // Install events belong to the first launch alone; the stored install time is what tells a
        // later launch that it is not the first.
        Assert.DoesNotContain(AnalyticsWrapper.RecentEvents, e => e.StartsWith("install_", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-86400)]
    public void An_install_time_of_zero_or_below_is_replaced_by_now(int stored)
    {
        Launch(ConsentRegion.None);
        UserDataUtil.SetInstallUnixtime(stored);
        // Called directly, because only the replacement of the stored time matters here and not
        // the steps around it.
        LoadScene.CheckAndSetUserProperties();
        Assert.Equal((int)_clock.GetUtcNow().ToUnixTimeSeconds(), UserDataUtil.GetInstallUnixtime());
    }

    [Fact]
    public void The_bar_starts_at_a_third_rises_with_time_and_never_passes_full()
    {
        // Every service answers at once; the consent question then holds the start-up at step 7 of 10 while time runs.
        LoadScene load = Launch(ConsentRegion.Consent);
        var fills = new List<float>();
        for (int i = 0; i < 300; i++) // five seconds
        {
            // Read before the step, so the bar is held to the progress it could already know
            // about.
            int done = load._step; // a step finished during the frame shows on the next one
            _session!.Step();
            fills.Add(load.m_LoadingBar!.FillAmount);
            Assert.True(fills[i] >= (float)done / LoadScene.TOTAL_STEPS, $"frame {i}: the bar lags behind step {done}");
        }
        // The bar starts as if one of three seconds had passed. The first frame adds 1/60 s, or
        // 1/180 of the bar (about 0.006), which fits the 0.01 allowed.
        Assert.InRange(fills[0], 1f / 3f, 1f / 3f + 0.01f);
        Assert.Equal(fills.Order(), fills); // it never goes back
        // Index 89 is the 90th frame, 1.5 s in: (1 + 1.5) / 3 = 0.833, well above the 0.7 that
        // seven of ten steps would give.
        Assert.InRange(fills[89], 0.82f, 0.85f); // 1 + 1.5 s of the 3 s, ahead of the 7 steps done
        // Time alone fills the bar after 2 s, or 120 frames; five more allow for rounding.
        Assert.All(fills.Skip(125), f => Assert.Equal(1f, f));
    }

    [Fact]
    public void The_label_gains_a_dot_every_half_second_and_wraps_after_six()
    {
        LoadScene load = Launch(ConsentRegion.Consent); // the dialog keeps the scene up
        var seen = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            // Stepping exactly one dot's worth of frames between samples makes each reading differ
            // from the last by one change. The seventh shows no dots and the eighth starts over
            // with one.
            _session!.Step(30); // half a second
            seen.Add(load.m_LoadingText!.Text);
        }
        Assert.Equal(["Loading.", "Loading..", "Loading...", "Loading....", "Loading.....", "Loading......", "Loading", "Loading."], seen);
    }

    [Fact]
    public void A_step_that_throws_is_logged_once_and_the_steps_after_it_still_run()
    {
        using LogCapture log = Log.Capture();
        Launch(ConsentRegion.Consent);
        // Reading attribution's settings fails outright: its step throws, ahead of consent, install facts and the save.
        _session!.Engine.Resources.RegisterResolver<TextAsset>(path =>
            path == AttributionSettings.RESOURCE_PATH ? throw new IOException("the disk failed") : null);

        Assert.True(StepUntil(() => OpenDialog() != null || InGame), "the start-up stopped");
        GDPRConsentDialog dialog = Assert.IsType<GDPRConsentDialog>(OpenDialog());
        dialog.OnAcceptClick();
        dialog.OnOKClick();
        Assert.True(StepUntil(() => InGame), "the game did not open");

        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("step \"attribution\" failed", StringComparison.Ordinal));
        Assert.False(AttributionManager.Instance.Recorder.IsStarted);
        // The event, the ad time and the save file come from steps behind the failed one, so
        // together they show that the sequence carried on.
        Assert.Contains("open_app", AnalyticsWrapper.RecentEvents);
        Assert.Equal(UserDataUtil.UnixTimestamp(), UserDataUtil.GetLastAdsCompletedAt());
        Assert.True(File.Exists(UserDataUtil.SAVE_PATH), "the save was not written");

        // The save holds the answer: the next launch asks nothing.
        Launch(ConsentRegion.Consent);
        Assert.True(StepUntil(() => InGame || OpenDialog() != null));
        Assert.Null(OpenDialog());
    }

    public static TheoryData<string> SilentServices => new() { "ad network", "advertising id", "online services never", "online services throw" };

    [Theory]
    [MemberData(nameof(SilentServices))]
    public void A_service_that_never_answers_or_fails_does_not_keep_the_player_out(string which)
    {
        using LogCapture log = Log.Capture();
        // The latency has to be in the settings before the session starts, so it goes through
        // adjust. The other cases change live services, which exist only after the launch, and so
        // follow it.
        Launch(ConsentRegion.None, adjust: ads => { if (which == "ad network") ads.InitLatency = 1e6f; });
        if (which == "advertising id") AttributionManager.Instance.Recorder.AnswersAdId = false;
        if (which.StartsWith("online services", StringComparison.Ordinal))
            OnlineServicesCore.Current.Behaviour = which.EndsWith("throw", StringComparison.Ordinal) ? OnlineServicesCore.Answer.Throws : OnlineServicesCore.Answer.Never;

        // 1800 frames, 30 seconds, is more than the usual limit, because the start-up first has to
        // give up waiting for the silent service.
        Assert.True(StepUntil(() => InGame, 60 * 30), "the start-up did not reach the game");
        if (which == "ad network") Assert.True(log.Contains(LogLevel.Warning, "the ad network did not start"));
        if (which == "online services throw") Assert.True(log.Contains(LogLevel.Info, "no online services"));
        // Says something only in the ad network case, where no rewarded ad may claim to be ready;
        // in the others it holds whatever the ads do.
        Assert.False(AdManager.Instance.IsRewardedReady() && which == "ad network");
    }
}
