using Tolvane.Engine.Core;
using Tolvane.Engine.Tasks;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;


namespace Tolvane.Game.Services;

/// <summary>
/// Starts the services of a game that was not opened through the start-up scene (tests, tools, a scene opened
/// from the command line): ads, attribution with the test-device lookup, analytics, with no consent dialog and
/// ads as the settings say. Every step may already have been taken by the start-up scene, and then it is not
/// taken again, so the two ways of starting can meet.
/// </summary>
public static class GameServices
{
    /// <summary>Starts the services of <paramref name="session"/>; a second call does nothing.</summary>
    public static void StartDirect(GameSession session)
    {
        if (session.ServicesStarted) return;
        session.ServicesStarted = true;
        GameEngine engine = session.Engine;
        using ContextScope scope = engine.Scheduler.EnterContext();

        AdManager ads = session.Ads;
        if (!ads.IsStarted)
        {
            // The start-up scene refreshes the pacing stamp at every launch: no interstitial in the first 30 s.
            UserDataUtil.RefreshLastAdsCompletedAt();
            // No consent dialog here: a stored answer is passed on; without one, ads stay non-personalised.
            PassStoredConsent();
        }
        AdManager.Initialize();
        AdManager.LoadFirstOnly();
        AnalyticsBackend.Initialize();
        StartAttribution().Forget();
    }

    private static async Task StartAttribution()
    {
        TestDeviceManager devices = TestDeviceManager.Instance;
        await devices.Initialize();
        AttributionManager.Instance.Initialize(devices.IsTestDevice());
    }

    /// <summary>Tells the ad network the stored answer: given, refused, or none yet (non-personalised until answered).</summary>
    public static void PassStoredConsent()
    {
        if (UserDataUtil.GetGDPRConsented()) AdManager.SetGDPRConsent(true);
        else if (GameSettings.Current.ConsentDeclined) AdManager.SetGDPRConsent(false);
        else AdManager.SetGDPRConsentUnknown();
    }
}
