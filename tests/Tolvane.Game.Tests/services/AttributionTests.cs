/*
 * Checks how a headless game finds its advertising identifier, decides whether it runs on a test
 * device, and starts attribution with the settings that follow from it. Start-up work finishes in
 * the background, so the tests step the game with WaitForWorker until the recorder has started or
 * the identifier is known, and then read what the local recorder and the captured log hold.
 * AttributionManager and TestDeviceManager are reached through their static Instance, so a game
 * has to be alive while they are used. Tests that need the same installation twice start two games
 * in turn over one data folder.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Tasks;
using Tolvane.Game.Data;
using Tolvane.Game.Services;


namespace Tolvane.Game.Tests.services;

/// <summary>Attribution, the test-device list and the advertising identifier, in a headless game.</summary>
public class AttributionTests
{
    [Fact]
    public void A_test_device_matches_only_case_for_case()
    {
        using var t = new AdTestGame();
        TestDeviceManager devices = TestDeviceManager.Instance;
        // An id with an upper-case letter is picked on purpose: lower-casing one without any would
        // change nothing, and the false case below would then fail.
        string listed = TestDeviceManager.TestDeviceIds.First(id => id.Any(char.IsAsciiLetterUpper));
        Assert.Equal(11, TestDeviceManager.TestDeviceIds.Count);
        foreach ((string? id, bool expected) in new (string?, bool)[] { (listed, true), (listed.ToLowerInvariant(), false), (null, false), ("", false) })
        {
            devices.SetDeviceId(id);
            Assert.Equal(expected, devices.IsTestDevice());
        }
    }

    [Theory]
    [InlineData(false, false, LocalAttribution.Environment.Production, false, true)]
    [InlineData(true, false, LocalAttribution.Environment.Sandbox, true, true)]   // debug build: sandbox, revenue still sent
    [InlineData(false, true, LocalAttribution.Environment.Sandbox, true, false)]  // test device: revenue only logged
    public void Debug_builds_and_test_devices_use_the_sandbox_and_only_test_devices_keep_revenue_back(
        bool debug, bool testDevice, LocalAttribution.Environment environment, bool verbose, bool revenueSent)
    {
        // Both games of the test-device row use this folder, so the second finds the identifier
        // that the first one made.
        string dataDir = Directory.CreateTempSubdirectory("tolvane-save-").FullName;
        if (testDevice)
        {
            // This installation's identifier is on the list.
            using (var first = new AdTestGame(dataDir: dataDir)) first.Game.KeepData = true;
            // KeepData leaves the folder in place when the first game is disposed, so the
            // identifier can be read from its settings here.
            string id = GameSettings.Load(dataDir).AdvertisingId!;
            // The device list is replaced by one that holds just this identifier, which makes the
            // next game a test device from its start.
            using var content = new ContentVariant().With("Settings/TestDevices.json", "{\"testDeviceIds\": [\"" + id + "\"]}");
            using var game = new GameFixture(ads: AdTestGame.Settings(), dataDir: dataDir, contentRoot: content.Root);
            Check(game);
            return;
        }
        using var t = new AdTestGame(isDebugBuild: debug, dataDir: dataDir);
        Check(t.Game);

        void Check(GameFixture game)
        {
            using LogCapture log = Log.Capture();
            // Started is read on the next line and has a value only once the recorder has started,
            // so this wait has to come first.
            Assert.True(AdTestGame.WaitForWorker(game, () => AttributionManager.Instance.Recorder.IsStarted));
            LocalAttribution.Config config = AttributionManager.Instance.Recorder.Started!;
            // Environment and verbosity vary by row, but sending in the background is expected in
            // all three.
            Assert.Equal((environment, verbose, true), (config.Environment, config.Verbose, config.SendInBackground));
            Assert.Equal(testDevice, TestDeviceManager.Instance.IsTestDevice());
            Assert.True(game.StepUntil(() => log.Contains(LogLevel.Info, "Ad Revenue Paid Event: Banner"), 120));
            // One more step after the log line gives the record, or the message that it was
            // skipped, time to arrive before either is looked for.
            game.Step();
            // Exactly one of the two outcomes must hold: a revenue record, or the log line saying
            // that it was skipped.
            Assert.Equal(revenueSent, AttributionManager.Instance.Recorder.AdRevenueRecords.Count > 0);
            Assert.Equal(!revenueSent, log.Contains(LogLevel.Info, "Skip ad revenue tracking for test device"));
            if (revenueSent)
            {
                LocalAttribution.AdRevenue r = AttributionManager.Instance.Recorder.AdRevenueRecords[0];
                Assert.Equal((AttributionManager.AD_REVENUE_SOURCE, 0.0025, "USD", AdTestGame.BANNER), (r.Source, r.Revenue, r.Currency, r.AdUnit));
            }
            // The app token must not turn up in a captured log message, whichever environment is
            // in use.
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains(AttributionManager.Instance._attributionSettings!.AppToken, StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("level_clear_10", 0.5, true, "AttributionManager: Revenue: 0.5 USD")]
    [InlineData("level_clear_10", 0.0, true, null)]
    [InlineData("no_such_event", 0.5, false, null)]
    public void TrackEvent_sends_keyed_events_and_logs_their_revenue(string key, double revenue, bool sent, string? revenueLine)
    {
        using var t = new AdTestGame();
        Assert.True(AdTestGame.WaitForWorker(t.Game, () => AttributionManager.Instance.Recorder.IsStarted));
        using LogCapture log = Log.Capture();
        // The capture begins after the recorder has started, so the lines checked below come from
        // this call and not from start-up.
        AttributionManager.Instance.TrackEvent(key, revenue, "USD");

        IReadOnlyList<LocalAttribution.Event> events = AttributionManager.Instance.Recorder.Events;
        Assert.Equal(sent ? 1 : 0, events.Count);
        Assert.Equal(sent, log.Contains(LogLevel.Info, "AttributionManager: TrackEvent: " + key));
        // An event with zero revenue is still sent, but it writes no revenue line.
        Assert.Equal(revenueLine != null, log.Lines.Any(l => l.Message.StartsWith("AttributionManager: Revenue:", StringComparison.Ordinal)));
        if (revenueLine != null) Assert.True(log.Contains(LogLevel.Info, revenueLine));
        if (!sent)
        {
            // An unknown key is reported twice, by the settings that look up the token and by the
            // manager that then drops the event.
            Assert.True(log.Contains(LogLevel.Warning, "AttributionSettings: Event token not found. key=" + key));
            Assert.True(log.Contains(LogLevel.Warning, "AttributionManager: Event token not found. key=" + key));
        }
        else
        {
            // The currency is recorded only along with revenue: 0.5 gives (0.5, "USD"), while 0.0
            // gives (0, null) although "USD" was passed in.
            Assert.Equal((revenue, revenue > 0 ? "USD" : null), (events[0].Revenue, events[0].Currency));
        }
    }

    [Fact]
    public void The_advertising_id_is_made_once_per_installation_and_kept_beside_the_save()
    {
        string dataDir = Directory.CreateTempSubdirectory("tolvane-save-").FullName;
        string first;
        using (var t = new AdTestGame(dataDir: dataDir))
        {
            t.Game.KeepData = true;
            Assert.True(AdTestGame.WaitForWorker(t.Game, () => TestDeviceManager.Instance.DeviceId != null));
            first = TestDeviceManager.Instance.DeviceId!;
            // Format "D" is the plain hyphenated form of a GUID, without braces.
            Assert.True(Guid.TryParseExact(first, "D", out _));
        }
        Assert.Equal(first, GameSettings.Load(dataDir).AdvertisingId);
        // A second game over the same folder stands for the next launch and must report the stored
        // identifier instead of making a new one.
        using (var t = new AdTestGame(dataDir: dataDir))
        {
            Assert.True(AdTestGame.WaitForWorker(t.Game, () => TestDeviceManager.Instance.DeviceId != null));
            Assert.Equal(first, TestDeviceManager.Instance.DeviceId);
        }
    }

    [Fact]
    public void Without_its_settings_attribution_stays_unstarted_and_TrackEvent_is_refused()
    {
        using var content = new ContentVariant().Without("Settings/Attribution.json");
        using LogCapture log = Log.Capture();
        // The log capture is already open when the game is built, because the missing settings are
        // reported during start-up.
        using var game = new GameFixture(ads: AdTestGame.Settings(), contentRoot: content.Root);
        Assert.True(AdTestGame.WaitForWorker(game, () => log.Contains(LogLevel.Error, "AttributionSettings not found.")));
        // Another test sends this same key with success, so the refusal here comes from the
        // missing start and not from the key.
        AttributionManager.Instance.TrackEvent("level_clear_10", 1, "USD");
        Assert.False(AttributionManager.Instance.Recorder.IsStarted);
        Assert.Empty(AttributionManager.Instance.Recorder.Events);
    }

    [Fact]
    public void An_identifier_query_that_never_answers_does_not_hold_the_start_for_ever()
    {
        using var t = new AdTestGame();
        Assert.True(AdTestGame.WaitForWorker(t.Game, () => TestDeviceManager.Instance.DeviceId != null));
        // The game's own start has finished with an answer. Dropping the instance gives a fresh
        // manager without an identifier, and the recorder is silenced before that manager asks.
        TestDeviceManager.ResetInstance();
        AttributionManager.Instance.Recorder.AnswersAdId = false;
        Task init;
        using (t.Game.Engine.Scheduler.EnterContext()) init = TestDeviceManager.Instance.Initialize(); // as game code, on the main thread
        // The wait is checked on both sides of the limit: half a second before it the task is
        // still pending, and one second later, half a second past it, it has ended.
        t.Run(TestDeviceManager.ID_TIMEOUT - 0.5);
        Assert.False(init.IsCompleted);
        t.Run(1);
        // Running out of time is a normal end, not a fault, and a device without an identifier
        // does not count as a test device.
        Assert.True(init.IsCompletedSuccessfully);
        Assert.False(TestDeviceManager.Instance.IsTestDevice());
    }
}
