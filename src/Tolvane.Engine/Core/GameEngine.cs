namespace Tolvane.Engine;

/// <summary>How an engine is set up: where content lives, which backends it talks to.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder holding every resource loaded by path.</summary>
    public string ContentRoot { get; init; } = ContentLocator.Find();

    /// <summary>Window, drawing and input polling; null runs headless (nothing is drawn).</summary>
    public IPlatformBackend? Platform { get; init; }

    /// <summary>Input source when no platform gives one (tests, autopilot).</summary>
    public IInputSource? Input { get; init; }

    /// <summary>Seed of the engine's random numbers; null seeds from the clock.</summary>
    public int? Seed { get; init; }

    public ApplicationInfo? App { get; init; }
}

/// <summary>
/// One running game: the scene, its clock and every engine service. <see cref="Step"/> runs one frame:
/// <list type="number">
/// <item>read input;</item>
/// <item>the physics steps due (per step: Start for new components, every FixedUpdate, the world step, trigger-enter calls);</item>
/// <item>Start for new components, UI pointer events, then every Update in creation order;</item>
/// <item>async continuations and tweens;</item>
/// <item>every LateUpdate;</item>
/// <item>destruction asked for during the frame, then a requested scene load;</item>
/// <item>drawing (skipped headless).</item>
/// </list>
/// </summary>
public sealed class GameEngine : IDisposable
{
    // Per thread, so engines stepped on different threads (parallel tests, tools) each see their own. A
    // thread that never made nor stepped an engine (a platform callback's) sees the last one made.
    [ThreadStatic] private static GameEngine? _current;
    private static volatile GameEngine? _lastMade;

    public GameEngine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        _current = this;
        _lastMade = this;
        World = new ObjectWorld(this);
        Time = new EngineTime();
        Random = new GameRandom(Options.Seed ?? Environment.TickCount);
        App = Options.App ?? new ApplicationInfo();
        Scenes = new SceneManager(this);
        Resources = new ResourceStore(Options.ContentRoot);
        Input = new InputState(Options.Input ?? Options.Platform?.Input ?? NullInputSource.Instance);
        Physics = new PhysicsWorld(this);
        Scheduler = new FrameScheduler(this);
        Tweens = new TweenRunner(this);
        Audio = new AudioSystem(Options.Platform?.Audio, Time);
        Ui = new UiSystem(this);
        Renderer = new RenderSystem(this, Options.Platform?.Renderer);
        if (Renderer.Backend?.TextMeasurer is ITextMeasurer measurer) Ui.TextMeasurer = measurer;
        Renderer.UiDrawer = Ui.BuildDrawList;
        Window = Options.Platform as IWindowBackend;
    }

    /// <summary>The desktop window, when there is one (tests may set their own).</summary>
    public IWindowBackend? Window { get; set; }

    /// <summary>The engine whose frame is running on this thread (else the last one created or stepped on it).</summary>
    public static GameEngine Current => _current ?? _lastMade ?? throw new InvalidOperationException("No engine has been created.");

    public static bool HasCurrent => (_current ?? _lastMade) != null;

    public EngineOptions Options { get; }

    /// <summary>The game's own per-engine state: its session, caches and records.</summary>
    public EngineServices Services { get; } = new();
    public EngineTime Time { get; }
    public GameRandom Random { get; }
    /// <summary>Drawing surface size; the platform updates it when the window changes, headless keeps 640 × 1136.</summary>
    public ScreenInfo Screen { get; } = new();
    public ApplicationInfo App { get; }
    public SceneManager Scenes { get; }
    public ResourceStore Resources { get; }
    public InputState Input { get; }
    public PhysicsWorld Physics { get; }
    public FrameScheduler Scheduler { get; }
    public TweenRunner Tweens { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public RenderSystem Renderer { get; }
    internal ObjectWorld World { get; }

    public bool IsHeadless => Options.Platform == null;

    /// <summary>Frames per second the window loop aims for; the platform applies it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>One vertical sync per frame when the platform supports it.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>Set when the game asks to quit; the executable's loop ends after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The process's exit code once the game has quit: 0, or why it could not go on.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Exit code of a game whose content cannot be played at all.</summary>
    public const int EXIT_CONTENT_BROKEN = 3;

    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        if (ExitCode == 0) ExitCode = exitCode;
    }

    /// <summary>
    /// Raised when the player closes the window. A handler that refuses the request keeps the game running: the
    /// editor does while it has unsaved work, asks about it, and quits itself once answered.
    /// </summary>
    public event Action<CloseRequest>? CloseRequested;

    /// <summary>The player asks to close the window (the platform's close button): the game quits unless a handler refuses. True when it quits.</summary>
    public bool RequestClose()
    {
        var request = new CloseRequest();
        CloseRequested?.Invoke(request);
        if (request.Refused) return false;
        Quit();
        return true;
    }

    private uint _effectSeeds;

    /// <summary>The next seed for a visual effect's own random numbers (1, 2, …), kept apart from <see cref="Random"/> so effects never shift the game's draws.</summary>
    internal uint NextEffectSeed() => ++_effectSeeds;

    /// <summary>
    /// Whole game frames run per <see cref="Step"/>, only the last one drawn: a replay at double speed runs
    /// two recorded frames per shown frame, each exactly as it was played. 1 unless something asks for more.
    /// </summary>
    public int FramesPerStep { get; set; } = 1;

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> (unscaled) seconds (or <see cref="FramesPerStep"/> of them, drawing the last).</summary>
    public void Step(float frameSeconds)
    {
        int frames = Math.Clamp(FramesPerStep, 1, 8);
        for (int i = 0; i < frames; i++) RunFrame(frameSeconds, i == frames - 1);
    }

    private void RunFrame(float frameSeconds, bool draw)
    {
        _current = this;
        SynchronizationContext? previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Scheduler.Context);
        try
        {
            Time.BeginFrame(frameSeconds);

            Input.Poll(Time.UnscaledDeltaTime);

            float fixedDt = Time.FixedDeltaTime;
            int? forced = Time.ForcedFixedSteps;
            if (forced == null) Time.FixedAccumulator += Time.DeltaTime;
            int steps = 0;
            while (fixedDt > 0f && (forced is int n ? steps < n : Time.FixedAccumulator >= fixedDt - 1e-6f))
            {
                if (forced == null) Time.FixedAccumulator -= fixedDt;
                if (++steps > Time.MaxStepsPerFrame && forced == null)
                {
                    // A long stall: drop the backlog instead of simulating it all at once.
                    Time.FixedAccumulator = 0f;
                    break;
                }
                World.FlushStarts();
                World.RunFixedUpdate();
                Physics.Step(fixedDt);
                Time.FixedTime += fixedDt;
                Physics.DispatchTriggers();
            }

            World.FlushStarts();
            Ui.ProcessInput();
            World.RunUpdate();

            Scheduler.RunFrame();
            Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

            World.RunLateUpdate();

            World.CommitDestroy();
            Scenes.CommitPendingLoad();

            Audio.Update();
            if (draw) Renderer.Render();
            Time.FrameCount++;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Finds live components of a type anywhere in the scene.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class =>
        World.FindComponents(results, includeInactive);

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindComponent<T>(includeInactive);

    public IReadOnlyList<GameObject> RootObjects => World.Roots;

    internal void OnSceneUnloaded()
    {
        Tweens.OnSceneUnloaded();
    }

    public void Dispose()
    {
        Scheduler.Stop();
        World.DestroyScene();
        foreach (GameObject go in World.Roots.ToArray()) go.Destroy();
        World.CommitDestroy();
        Physics.Dispose();
        Renderer.Dispose();
        Audio.Dispose();
        Services.Clear();
        if (_current == this) _current = null;
        if (_lastMade == this) _lastMade = null;
    }
}
