using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Services;


namespace Tolvane.Game.Foundation;

/// <summary>
/// One running game: its engine and everything that belongs to it and not to the process — the player
/// data, the level asked for, the records of analytics and vibrations, the ad service, the claimed data
/// folder. The executable, the tools, the tests and the bench all start a game through <c>GameSession.Start</c>
/// (the flow's, in GameStart.cs: starting wires every scene); the class-level names the game's code uses
/// (the game scene's GameMain.s_Level, <see cref="UserDataUtil"/>) are views onto <see cref="Current"/>. Two sessions in one process never see each other's state.
/// </summary>
public sealed class GameSession : IDisposable
{
    private FileLogSink? _fileLog;
    private GameEngine? _engine;

    /// <summary>The session of the engine running on this thread.</summary>
    public static GameSession Current => Of(ThreadEngine.Current);

    /// <summary>The session of an engine (made bare on first use when the engine was not started as a game).</summary>
    public static GameSession Of(GameEngine engine)
    {
        if (engine.Services.Find<GameSession>() is GameSession session) return session;
        // The player's state is the engine's, so the data's own names find it without knowing the session.
        session = new GameSession(PlayerState.Of(engine), engine.Services);
        engine.Services.Set(session);
        return session;
    }

    private GameSession(PlayerState player, EngineServices parts)
    {
        _player = player;
        Parts = parts;
    }

    /// <summary>Where the features keep their part of this session (the ad service: <c>session.Ads</c>, the services').</summary>
    internal EngineServices Parts { get; }

    private readonly PlayerState _player;

    /// <summary>The game's engine; set when the game starts (<c>GameSession.Start</c>).</summary>
    public GameEngine Engine => _engine ?? throw new InvalidOperationException("This session was not started with GameSession.Start.");

    /// <summary>The injected input the game reads when started with <see cref="GameSessionOptions.InjectInput"/>.</summary>
    public InjectedInput? Input { get; private set; }

    /// <summary>The claimed data folder; null for a bare session.</summary>
    public DataFolder? Folder { get; private set; }

    /// <summary>The player data store's state.</summary>
    public UserDataState Data { get => _player.Data; private set => _player.Data = value; }

    private UserDataState? _playerData;

    /// <summary>
    /// Why the game is playing on a copy of the player data held in memory (a replay, a demo), or null.
    /// Nothing is saved, and no analytics events or vibrations go out while it is set.
    /// </summary>
    public string? Sandbox { get; private set; }

    /// <summary>Plays on an in-memory copy of the player data until <see cref="LeaveSandbox"/>; the player's own stays as it was.</summary>
    public void EnterSandbox(string why)
    {
        if (Sandbox == null)
        {
            _playerData = Data;
            Data = UserDataUtil.InMemoryCopy(Data);
        }
        Sandbox = why;
    }

    /// <summary>Back to the player's own data, exactly as it was before <see cref="EnterSandbox"/>.</summary>
    public void LeaveSandbox()
    {
        if (Sandbox == null) return;
        Data = _playerData!;
        _playerData = null;
        Sandbox = null;
    }

    /// <summary>The first game scene of this run still has to offer the how-to-play card (see <see cref="GameSessionOptions.WelcomeCard"/>).</summary>
    public bool WelcomeCardDue { get; set; }

    /// <summary>Level asked for by a level map or the debug tools; 0 plays the current level. Survives scene loads.</summary>
    public int RequestedLevel { get; set; }

    public AnalyticsRecord Analytics { get; } = new();

    /// <summary>The vibrator the game uses; tests may swap in their own.</summary>
    public AndroidVibrator Vibrator { get; set; } = new();


    /// <summary>Set once <see cref="GameServices.StartDirect"/> has run for this game.</summary>
    public bool ServicesStarted { get; set; }

    /// <summary>The game's own settings file beside the save (defaults for a bare session).</summary>
    public GameSettings Settings { get => _player.Settings; private set => _player.Settings = value; }

    /// <summary>
    /// Takes in what a start made: the engine, the log file, the injected input, the data folder and the settings
    /// read from it. The flow's start (<c>GameSession.Start</c>) makes them and wires the game's scenes.
    /// </summary>
    private readonly List<Action> _endings = [];

    /// <summary>Something the game's start made that ends with the session, before its engine does.</summary>
    public void EndWith(Action end) => _endings.Add(end);

    internal void Attach(GameEngine engine, FileLogSink? fileLog, InjectedInput? input, DataFolder folder, GameSettings settings)
    {
        _engine = engine;
        _fileLog = fileLog;
        Input = input;
        Folder = folder;
        Settings = settings;
    }

    /// <summary>Opens a scene now (the game scene unless told otherwise).</summary>
    public void LoadScene(string name = GameScene.Name) => Engine.Scenes.LoadNow(name);

    /// <summary>Runs frames of <paramref name="dt"/> seconds.</summary>
    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        GameEngine engine = Engine;
        for (int i = 0; i < frames; i++) engine.Step(dt);
    }

    public void Dispose()
    {
        foreach (Action end in _endings) end();
        _endings.Clear();
        _engine?.Dispose();
        _engine = null;
        Folder?.Dispose();
        if (_fileLog != null)
        {
            Log.RemoveSink(_fileLog);
            _fileLog.Dispose();
            _fileLog = null;
        }
    }
}
