using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Daily;
using Tolvane.Game.Data;
using Tolvane.Game.Editor;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Packs;
using Tolvane.Game.Pilot;
using Tolvane.Game.Records;
using Tolvane.Game.Services;


namespace Tolvane.Game.Flow;

/// <summary>How to start a game: where its files are, what it draws on, who plays it.</summary>
public sealed class GameSessionOptions
{
    /// <summary>Where the save, the settings and the log live; null: the user's data folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>Folder of every resource loaded by path; null: the repository's or the installed content.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>
    /// Level authors' folders searched before the content root, first searched first (--content-dir, the
    /// editor's play folder); each holds the same relative paths as content/.
    /// </summary>
    public IReadOnlyList<string> ContentDirs { get; init; } = [];

    /// <summary>Window, drawing and input; null runs headless.</summary>
    public IPlatformBackend? Platform { get; init; }

    /// <summary>Drive the game through injected input (tests, tools, the autopilot) instead of the platform's.</summary>
    public bool InjectInput { get; init; }

    /// <summary>Show how to play once at the player's first start (a player's own window; not tests, tools or scripted runs).</summary>
    public bool WelcomeCard { get; init; }

    /// <summary>Seed of the game's random numbers; null seeds from the clock.</summary>
    public int? Seed { get; init; }

    public bool IsDebugBuild { get; init; }

    /// <summary>The level to play, as a level map would ask for it; 0 plays the stored level.</summary>
    public int Level { get; init; }

    /// <summary>The autopilot plays, through the injected input (implies <see cref="InjectInput"/>).</summary>
    public bool Autopilot { get; init; }

    /// <summary>A person's handicap for the autopilot (the difficulty tool's); null plays as well as it can.</summary>
    public AutopilotProfile? AutopilotProfile { get; init; }

    /// <summary>Seed of the handicap's noise.</summary>
    public int AutopilotSeed { get; init; }

    /// <summary>Keep a log file in the data folder.</summary>
    public bool LogToFile { get; init; }

    /// <summary>The UTC clock behind every stored time; null: the system's.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>The device's language as the game should see it; null: the system's.</summary>
    public SystemLanguage? Language { get; init; }

    /// <summary>What opens web pages and store listings; null: the desktop's browser, or only a log line when headless.</summary>
    public Action<string>? UrlOpener { get; init; }

    /// <summary>Screen size in pixels for a headless game (a window sets its own).</summary>
    public (int Width, int Height)? ScreenSize { get; init; }

    /// <summary>
    /// The ad service's settings; null reads content/Settings/Ads.json, except for the autopilot, which plays
    /// without ads (it would wait for ever on an ad it cannot close).
    /// </summary>
    public AdSettings? Ads { get; init; }

    /// <summary>
    /// Start ads, attribution, the test-device lookup and analytics at once, without a consent dialog
    /// (<see cref="GameServices.StartDirect"/>). The start-up scene turns this off and starts them in its own order.
    /// </summary>
    public bool StartServices { get; init; } = true;

    /// <summary>How the loading scene answers the consent question; null: ask the player in a window, nobody when headless.</summary>
    public UnattendedConsent? Consent { get; init; }
}

/// <summary>A game that cannot start at all, for a reason the player can act on; the message is one line.</summary>
public sealed class GameStartException(string message) : Exception(message);

/// <summary>
/// The start of a game: the flow adds <c>GameSession.Start</c> to the session, because starting one wires every scene
/// and feature of the game (the bootstrap, the pause, the keys, the packs, the ads and services, the start-up scene,
/// the autopilot), all of which stand above the session itself.
/// </summary>
public static class GameStart
{
    extension(GameSession)
    {
        /// <summary>
        /// Makes the engine, claims the data folder, reads the save and installs the game's resources and
        /// scenes; then <see cref="GameSession.LoadScene"/> opens the first scene. Throws <see cref="GameStartException"/>
        /// (one line for the player) when the game's own settings are missing or broken.
        /// </summary>
        public static GameSession Start(GameSessionOptions options)
        {
            string dataDir = Path.GetFullPath(options.DataDir ?? ApplicationInfo.DefaultDataPath());
            DataFolder folder = DataFolder.Open(dataDir);
            FileLogSink? fileLog = options.LogToFile && folder.CanSave ? OpenLog(dataDir) : null;
            InjectedInput? input = options.InjectInput || options.Autopilot ? new InjectedInput() : null;
            // Read first: the player's language choice decides the texts the application reports.
            GameSettings settings = GameSettings.Load(dataDir, folder.CanSave);
            GameEngine? engine = null;
            try
            {
                engine = GameEngine.Create(new EngineOptions
                {
                    ContentRoot = options.ContentRoot ?? ContentLocator.Find(),
                    Platform = options.Platform,
                    Input = input,
                    Seed = options.Seed,
                    App = MakeApp(options, dataDir, settings),
                });
                if (input != null) engine.Input.Source = input;
                for (int d = options.ContentDirs.Count - 1; d >= 0; d--) engine.Resources.AddSearchFolder(options.ContentDirs[d]);
                // The first line of every run: which build, and the folders it reads and writes.
                Log.Info($"Tolvane {engine.App.Version} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}): content {engine.Resources.ContentRoot}, data {dataDir}");
                PlayView.Configure(engine);
                if (options.ScreenSize is (int w, int h))
                {
                    engine.Screen.Width = w;
                    engine.Screen.Height = h;
                }
                GameSession session = GameSession.Of(engine);
                session.Attach(engine, fileLog, input, folder, settings);
                FeatureParts.Install(engine);
                // The editor's play folder lives in the system's temp folder: it goes with the game that made it;
                // the daily levels' proofs stop with the game that started them.
                session.EndWith(() => engine.Services.Find<EditorPlay>()?.Dispose());
                session.EndWith(() => engine.Services.Find<DailyProver>()?.Dispose());
                session.RequestedLevel = options.Level;
                if (folder.Problem != null) session.Data.SavingDisabledReason = folder.Problem;
                Accessibility.Apply(engine, settings);
                session.WelcomeCardDue = options.WelcomeCard;
                GameBootstrap.Install(engine, options.Clock);
                GamePause.Install(engine);
                QuitQuestion.Install(engine);
                DesktopKeys.Install(engine, dataDir);
                PackDrops.Install(engine);
                AdSettings ads = options.Ads ?? (options.Autopilot ? AdSettings.Off() : LoadAdSettings(engine));
                session.Ads.Configure(engine, ads, options.Seed ?? Environment.TickCount);
                if (options.StartServices) GameServices.StartDirect(session);
                LoadSceneBuilder.Register(engine, options.Consent ?? (options.Platform == null ? UnattendedConsent.NotAsked : UnattendedConsent.Ask));
                if (options.Autopilot)
                {
                    // The autopilot drives the game through injected input, exactly like a finger, in every scene.
                    engine.Scenes.SceneLoaded += _ =>
                        LevelPilot.Current.Drive(new GameObject("Autopilot"), input!, options.AutopilotProfile, options.AutopilotSeed);
                }
                return session;
            }
            catch
            {
                engine?.Dispose();
                folder.Dispose();
                if (fileLog != null) { Log.RemoveSink(fileLog); fileLog.Dispose(); }
                throw;
            }
        }
    }

    /// <summary>The shipped ad settings; a missing or broken file is logged and the game plays without ads.</summary>
    private static AdSettings LoadAdSettings(GameEngine engine)
    {
        string path = Path.Combine(engine.Resources.ContentRoot, AdSettings.CONTENT_PATH);
        try
        {
            return AdSettings.Load(path);
        }
        catch (Exception e) when (e is InvalidDataException || SafeFiles.IsFileFault(e))
        {
            string why = e is FileNotFoundException or DirectoryNotFoundException ? path + " is missing" : e.Message;
            Log.Error("AdSettings: the ad settings cannot be read (" + why + "); the game plays without ads.");
            return AdSettings.Off();
        }
    }

    private static ApplicationInfo MakeApp(GameSessionOptions options, string dataDir, GameSettings settings)
    {
        var defaults = new ApplicationInfo();
        return new ApplicationInfo
        {
            PersistentDataPath = dataDir,
            IsDebugBuild = options.IsDebugBuild,
            // The command line first, then the player's choice in the options, then the system's.
            SystemLanguage = options.Language ?? settings.LanguageOverride() ?? defaults.SystemLanguage,
            // A headless game (a test, a tool) has no one to show a browser to: the request is only logged.
            UrlOpener = options.UrlOpener ?? (options.Platform == null ? static _ => { } : defaults.UrlOpener),
        };
    }

    private static FileLogSink? OpenLog(string dataDir)
    {
        string path = Path.Combine(dataDir, "tolvane.log");
        try
        {
            var sink = new FileLogSink(path);
            Log.AddSink(sink);
            return sink;
        }
        catch (Exception e) when (SafeFiles.IsFileFault(e))
        {
            Console.Error.WriteLine($"Tolvane: the log file {path} cannot be opened ({e.Message}); logging to the console only.");
            return null;
        }
    }
}
