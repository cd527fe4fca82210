using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Tasks;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Services;
using Tolvane.Game.Ui;

namespace Tolvane.Game.Flow;

/// <summary>
/// The loading scene's one component: runs the start-up as one routine (save data, texts, test devices,
/// attribution, the ad network and its first ads, consent, analytics, install facts, the online-services
/// core) and then opens the game scene, while a progress bar and an animated "Loading" label run.
/// A service that never answers or fails does not keep the player out of the game: its wait has a time
/// limit, and once the save data and the texts are loaded a step that fails is logged and the next one runs.
/// </summary>
public sealed class LoadScene : Component
{
    public Template? m_DialogTemplate;
    public Image? m_LoadingBar;
    public Label? m_LoadingText;

    public const float LOADINGSEC = 3.0f;
    public const int TOTAL_STEPS = 10;

    /// <summary>Longest wait, in real seconds, for a service's answer before start-up goes on without it.</summary>
    public const float SERVICE_TIME_LIMIT = 5f;

    /// <summary>Frames between steps, so the bar and the label move while the services start.</summary>
    public const int FRAMES_BETWEEN_STEPS = 5;

    /// <summary>Seconds between two changes of the label's dots.</summary>
    public const float DOT_INTERVAL = 0.5f;

    /// <summary>The label runs from no full stop up to this many and starts again.</summary>
    public const int MAX_DOTS = 6;

    public int _step;
    public GDPRConsentDialog? m_Dialog;
    public float m_ElapsedSec = 1.0f;
    public int m_LoadingCount;
    public float m_LoadingElapsedSec;

    /// <summary>The answer to the consent question when nobody can be asked (from the command line).</summary>
    public UnattendedConsent m_UnattendedConsent = UnattendedConsent.Ask;

    /// <summary>The running start-up routine, for tests.</summary>
    public Task? Routine { get; private set; }

    /// <summary>True once the save data and the texts are loaded: from then on the game can be played whatever the services do.</summary>
    public bool IsPlayable { get; private set; }

    /// <summary>
    /// True while the start-up waits for an answer that another thread gives in real time (the advertising
    /// identifier); the other services answer in the game's own time. A headless run keeps to the wall clock then.
    /// </summary>
    public bool AwaitsRealTimeAnswer { get; private set; }

    /// <summary>The bar's fill: the larger of the time-based and the step-based progress, never past full.</summary>
    public float Progress => Math.Clamp(Math.Max(m_ElapsedSec / LOADINGSEC, (float)_step / TOTAL_STEPS), 0f, 1f);

    protected override void Start()
    {
        if (m_LoadingBar != null) m_LoadingBar.FillAmount = 0f;
        // The desktop has no screen-sleep time-out to lift for a game window.
        Routine = GameTask.Run(this, LoadAsync);
        Routine.Forget();
    }

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        m_ElapsedSec += dt;
        m_LoadingElapsedSec += dt;
        if (m_LoadingElapsedSec >= DOT_INTERVAL)
        {
            m_LoadingCount = (m_LoadingCount + 1) % (MAX_DOTS + 1);
            m_LoadingElapsedSec = 0f;
            if (m_LoadingText != null) m_LoadingText.Text = LoadingLabel(m_LoadingCount);
        }
        if (m_LoadingBar != null) m_LoadingBar.FillAmount = Progress;
    }

    private static readonly string[] Dots = BuildDots();

    private static string[] BuildDots()
    {
        var labels = new string[MAX_DOTS + 1];
        for (int i = 0; i <= MAX_DOTS; i++) labels[i] = "Loading" + new string('.', i);
        return labels;
    }

    /// <summary>"Loading" followed by <paramref name="dots"/> full stops.</summary>
    public static string LoadingLabel(int dots) => Dots[dots];

    [SuppressMessage("Performance", "CA1822", Justification = "One of the start-up's steps, kept with the scene's other steps.")]
    private ValueTask Pause(CancellationToken ct) => Engine.Scheduler.Frames(FRAMES_BETWEEN_STEPS, ct);

    /// <summary>The start-up, step by step; ends by opening the game scene.</summary>
    public async Task LoadAsync(CancellationToken ct)
    {
        try
        {
            UserDataUtil.Load();
            await Pause(ct);
            _step++;
            Language.Load();
            IsPlayable = true;
            await Pause(ct);
            _step++;
            // The tween runner is part of the engine and needs no start.
            await Pause(ct);
            await StartServicesAsync(ct);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e) when (IsPlayable && e is not OperationCanceledException)
        {
            // Each step guards itself; this is for a fault between them.
            Log.Error("LoadScene: start-up failed; going on to the game. " + e);
        }
        _step = Math.Max(_step, TOTAL_STEPS + 1);
        Engine.Scenes.Load(GameScene.Name);
    }

    // The services' steps. Each is guarded: one that fails is logged and the next runs, so a broken service
    // costs its own part only, never the consent question, the save or the install facts after it.
    private async Task StartServicesAsync(CancellationToken ct)
    {
        _step++;
        bool isTest = false;
        await Guarded("test devices", async () =>
        {
            // The lookup gives up by itself after its own time limit: then this machine is simply not a test device.
            AwaitsRealTimeAnswer = true;
            try
            {
                await TestDeviceManager.Instance.Initialize().WaitAsync(ct);
            }
            finally
            {
                AwaitsRealTimeAnswer = false;
            }
            isTest = TestDeviceManager.Instance.IsTestDevice();
        }, ct);
        await Pause(ct);

        Log.Info("TestDevice: " + (isTest ? "True" : "False"));
        _step++;
        Guarded("attribution", () => AttributionManager.Instance.Initialize(isTest));
        await Pause(ct);

        _step++;
        await Guarded("ad network", async () =>
        {
            AdManager.Initialize();
            await LimitedUntil(static () => AdManager.Instance.IsInitialized(), "AdManager: the ad network did not start", ct);
        }, ct);

        _step++;
        // The stored answer reaches the ad network before the first request; with no answer yet, the first
        // ads are non-personalised until the player answers. The first ads wait for a later request when the
        // answer could not be passed.
        Guarded("first ads", () =>
        {
            GameServices.PassStoredConsent();
            AdManager.LoadFirstOnly();
        });
        await Pause(ct);

        _step++;
        await Guarded("consent", () => GDPRAsync(ct), ct);
        await Pause(ct);

        _step++;
        await Pause(ct);

        _step++;
        await Guarded("analytics", async () =>
        {
            AnalyticsBackend.Initialize();
            await LimitedUntil(static () => AnalyticsBackend.IsInitialized(), "AnalyticsBackend: analytics did not start", ct);
        }, ct);

        Guarded("install facts", CheckAndSetUserProperties);
        await Pause(ct);

        _step++;
        Guarded("open_app", static () => AnalyticsWrapper.LogEvent("open_app"));
        Guarded("ad pacing", static () => UserDataUtil.RefreshLastAdsCompletedAt());
        Guarded("save", static () => UserDataUtil.Save());

        try
        {
            var options = new InitializationOptions().SetEnvironmentName("production");
            Task core = OnlineServicesCore.Current.InitializeAsync(options, ct);
            if (await LimitedUntil(() => core.IsCompleted, "OnlineServicesCore: no answer", ct)) await core; // passes on its error
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Info(e.Message);
        }
        await Pause(ct);
        _step++;
    }

    private static void Guarded(string step, Action run)
    {
        try
        {
            run();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            StepFailed(step, e);
        }
    }

    private static async Task Guarded(string step, Func<Task> run, CancellationToken ct)
    {
        try
        {
            await run();
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            StepFailed(step, e);
        }
    }

    private static void StepFailed(string step, Exception e) =>
        Log.Error("LoadScene: start-up step \"" + step + "\" failed; the next step runs. " + e);

    /// <summary>
    /// Settles consent for this start: a stored answer (given, or refused earlier) is used as it is; outside the
    /// consent region nothing is asked; otherwise the dialog waits for the player's answer, which is stored.
    /// </summary>
    public async Task GDPRAsync(CancellationToken ct = default)
    {
        if (UserDataUtil.GetGDPRConsented()) return;
        if (GameSettings.Current.ConsentDeclined)
        {
            AdManager.SetGDPRConsent(false);
            return;
        }
        if (!AdManager.Instance.IsInEEA()) return;

        switch (m_UnattendedConsent)
        {
            case UnattendedConsent.Accept:
            case UnattendedConsent.Decline:
                bool accept = m_UnattendedConsent == UnattendedConsent.Accept;
                Log.Info("LoadScene: consent answered on the command line: " + (accept ? "accepted" : "declined"));
                RecordConsent(accept);
                return;
            case UnattendedConsent.NotAsked:
                Log.Info("LoadScene: nobody to ask for consent; this run shows non-personalised ads.");
                return;
        }

        GameObject? made = m_DialogTemplate?.Instantiate();
        m_Dialog = made?.GetComponent<GDPRConsentDialog>() ?? GDPRConsentDialog.Create();
        GDPRConsentResult result = await m_Dialog.ShowAsync(reopened: false, ct);
        RecordConsent(result == GDPRConsentResult.Accepted);
    }

    /// <summary>
    /// Stores the player's answer where it belongs and tells the ad network: acceptance in the save record,
    /// a refusal in the game's own settings file (so the question is not asked at every start).
    /// </summary>
    public static void RecordConsent(bool accept)
    {
        AdManager.SetGDPRConsent(accept);
        UserDataUtil.SetGDPRConsented(accept);
        GameSettings settings = GameSettings.Current;
        if (settings.ConsentDeclined != !accept)
        {
            settings.ConsentDeclined = !accept;
            settings.Save();
        }
    }

    /// <summary>Stores the install facts on first launch and sets the analytics user properties.</summary>
    public static void CheckAndSetUserProperties()
    {
        if (string.IsNullOrEmpty(UserDataUtil.GetInstallVersion()))
        {
            string version = Application.Version;
            UserDataUtil.SetInstallVersion(version);
            AnalyticsBackend.SetUserProperty("install_version", version);
            AnalyticsWrapper.LogEvent("install_version", new AnalyticsParameter("install_version", version));
        }
        if (UserDataUtil.GetInstallUnixtime() <= 0)
        {
            int now = UserDataUtil.UnixTimestamp();
            UserDataUtil.SetInstallUnixtime(now);
            AnalyticsBackend.SetUserProperty("install_unixtime", now.ToString(CultureInfo.InvariantCulture));
            AnalyticsWrapper.LogEvent("install_unixtime", new AnalyticsParameter("install_unixtime", (long)now));
        }
        AnalyticsBackend.SetUserProperty("play_day", UserDataUtil.CalcPlayDay().ToString(CultureInfo.InvariantCulture));
    }

    // Waits until the service has answered, up to the time limit; false (logged) when it did not.
    private static async Task<bool> LimitedUntil(Func<bool> done, string what, CancellationToken ct)
    {
        float until = Time.UnscaledNow + SERVICE_TIME_LIMIT;
        await GameTask.WaitUntil(() => done() || Time.UnscaledNow >= until, ct);
        if (done()) return true;
        Log.Warning($"{what} after {SERVICE_TIME_LIMIT:0} s; start-up goes on without it.");
        return false;
    }
}
