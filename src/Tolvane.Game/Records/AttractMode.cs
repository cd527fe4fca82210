using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Services;

namespace Tolvane.Game.Records;

/// <summary>A demo in progress: it survives the scene reloads between its runs.</summary>
public sealed class DemoSession
{
    public required IInputSource PlayerInput;
    public required InjectedInput DemoInput;
    public int Level;
}

/// <summary>
/// The attract mode: after <see cref="IDLE_SECONDS"/> without input on the idle screen (or at once when the
/// game was started with --attract), the autopilot plays the current level as a demo, marked "demo", on an
/// in-memory copy of the player data (nothing saved, no vibrations, no analytics; a run ends before its
/// result screen, so no ad is asked for). Any input from the player ends it at once: the player's data and
/// input come back and the idle screen of the same level is shown again.
/// </summary>
public sealed class AttractMode : Component
{
    public const float IDLE_SECONDS = 30f;

    /// <summary>Seconds a finished demo run stays on screen before the next one.</summary>
    public const float RUN_END_SECONDS = 0.6f;

    public IPlayScene? Content;

    /// <summary>Start the demo without waiting (the --attract switch).</summary>
    public bool StartAtOnce;

    private float _idle;
    private Vector2 _lastPointer;
    private bool _pointerSeen;
    private float _runEnd;
    private RawInput _raw;
    private readonly List<InputEvent> _events = [];
    private Vector2? _playerPointer;

    /// <summary>Seconds without input on the idle screen so far.</summary>
    public float IdleSeconds => _idle;

    public static DemoSession? Demo => ThreadEngine.Current.Services.Find<DemoSession>();

    public static bool IsDemoRunning => Demo != null;

    /// <summary>What the command line asked for (a replay file to play), handled once the scene has started.</summary>
    public RecordsLaunch? Launch;

    protected override void Start()
    {
        if (Launch?.ReplayFile is { } file)
        {
            Launch.ReplayFile = null;
            string? refused = ReplayPlayer.WatchFile(file, GameScene.Name);
            if (refused != null)
            {
                Console.Error.WriteLine("Tolvane: " + refused);
                Content?.Messages?.Show(refused);
            }
        }
        if (Demo is { } demo)
        {
            // A demo run starts in this scene: the autopilot plays through the demo's own input.
            LevelPilot.Current.Drive(GameObject, demo.DemoInput);
            BuildMark();
        }
    }

    protected override void Update()
    {
        GameSession session = GameSession.Of(Engine);
        if (session.Engine.Services.Find<PendingReplay>() != null) return;
        if (Demo is { } demo) RunDemo(session, demo);
        else WatchIdle(session);
    }

    private void WatchIdle(GameSession session)
    {
        ILevelAttempt? logic = ILevelAttempt.LevelIn(Engine);
        bool idleScreen = logic?.State == GameState.WaitingToStart && Content?.IsIdle == true;
        if (!idleScreen || AnyInput())
        {
            _idle = 0f;
            return;
        }
        _idle += Engine.Time.UnscaledDeltaTime;
        if (_idle >= IDLE_SECONDS || StartAtOnce) Begin(session, logic!.Level);
    }

    private bool AnyInput()
    {
        Vector2 p = Engine.Input.PointerPosition;
        bool moved = _pointerSeen && Vector2.DistanceSquared(p, _lastPointer) > 4f;
        _lastPointer = p;
        _pointerSeen = true;
        if (moved || Engine.Input.TouchCount > 0 || Engine.Input.PointerPressedThisFrame || Engine.Input.BackPressed) return true;
        foreach (Key k in Enum.GetValues<Key>())
        {
            if (Engine.Input.KeyPressedThisFrame(k)) return true;
        }
        return false;
    }

    /// <summary>Starts the demo on the level the idle screen shows.</summary>
    public static void Begin(GameSession session, int level)
    {
        GameEngine engine = session.Engine;
        var demo = new DemoSession { PlayerInput = engine.Input.Source, DemoInput = new InjectedInput(), Level = level };
        engine.Services.Set(demo);
        engine.Input.Source = demo.DemoInput;
        // A demo shows no ads: the banner goes for as long as it plays.
        session.Ads.HideBanner();
        NewRun(session, demo);
    }

    private static void NewRun(GameSession session, DemoSession demo)
    {
        // Every run starts from the player's data as it is, on a fresh copy.
        session.LeaveSandbox();
        session.EnterSandbox("demo");
        GameSession.Current.RequestedLevel = demo.Level;
        session.Engine.Scenes.Load(GameScene.Name);
    }

    private void RunDemo(GameSession session, DemoSession demo)
    {
        // The banner may finish loading after the demo began: it stays away as long as the demo plays.
        session.Ads.HideBanner();
        if (PlayerTouched(demo))
        {
            End(session);
            return;
        }
        ILevelAttempt? logic = ILevelAttempt.LevelIn(Engine);
        if (logic == null) return;
        if (logic.State is GameState.Clear or GameState.Dead or GameState.Result)
        {
            _runEnd += Engine.Time.UnscaledDeltaTime;
            if (_runEnd >= RUN_END_SECONDS) NewRun(session, demo);
        }
    }

    /// <summary>Anything the player does on their own device: a press, a key, a move of the pointer.</summary>
    private bool PlayerTouched(DemoSession demo)
    {
        _events.Clear();
        demo.PlayerInput.Read(ref _raw, _events);
        bool moved = _playerPointer is Vector2 was && Vector2.DistanceSquared(_raw.PointerPosition, was) > 4f;
        _playerPointer = _raw.PointerPosition;
        return _events.Count > 0 || _raw.PointerDown || _raw.KeysDown != UInt128.Zero || moved;
    }

    /// <summary>Ends the demo: the player's input and data come back, and the idle screen of the same level.</summary>
    public static void End(GameSession session)
    {
        GameEngine engine = session.Engine;
        if (engine.Services.Find<DemoSession>() is not { } demo) return;
        engine.Services.Set<DemoSession>(null);
        // --attract starts the first demo only: after the player's input the idle screen stays theirs.
        if (engine.Services.Find<RecordsLaunch>() is { } launch) launch.Attract = false;
        engine.Input.Source = demo.PlayerInput;
        // The press that ended the demo has done its work: its release must not start the level as well.
        engine.Input.IgnoreHeldUntilReleased();
        session.Ads.ShowBanner();
        session.LeaveSandbox();
        GameSession.Current.RequestedLevel = demo.Level;
        engine.Scenes.Load(GameScene.Name);
    }

    private void BuildMark()
    {
        var root = new GameObject("DemoMark", GameObject.Transform);
        RectTransform safe = DialogKit.BuildLayers(root, DialogKit.REVIEW_ORDER - 10);
        RectTransform badge = RectTransform.CreateAnchored("Badge", safe, new Vector2(0f, 1f), new Vector2(100f, -178f), new Vector2(140f, 52f));
        Image back = badge.GameObject.AddComponent<Image>();
        back.Sprite = DialogKit.Rounded;
        back.Type = ImageType.Sliced;
        back.Color = new Color(0.1f, 0.12f, 0.16f, 0.55f);
        ResultKit.Text(badge, "Text", Language.Get("demo_mark"), 30f, Color.White, Vector2.Zero, new Vector2(140f, 52f));
    }
}
