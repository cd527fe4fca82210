namespace Tolvane.Engine.Core;

/// <summary>
/// One running game as its objects see it: the scene's objects, the clock, the random numbers and the game's services.
/// The subsystems (input, physics, UI, drawing, ...) sit above this folder and hang themselves on it: each folder
/// gives its own <c>engine.X</c>, and the engine host (<c>Hosting/EngineHost.cs</c>) builds them and runs the frame.
/// </summary>
public sealed class GameEngine : IDisposable
{
    // Per thread, so engines stepped on different threads (parallel tests, tools) each see their own. A
    // thread that never made nor stepped an engine (a platform callback's) sees the last one made.
    [ThreadStatic] private static GameEngine? _current;
    private static volatile GameEngine? _lastMade;

    /// <summary>Made by the engine host (<c>GameEngine.Create</c>), which adds the subsystems and runs the frame.</summary>
    internal GameEngine(int seed)
    {
        _current = this;
        _lastMade = this;
        World = new ObjectWorld(this);
        Time = new EngineTime();
        Random = new GameRandom(seed);
    }

    /// <summary>The engine whose frame is running on this thread (else the last one created or stepped on it).</summary>
    public static GameEngine Current => _current ?? _lastMade ?? throw new InvalidOperationException("No engine has been created.");

    public static bool HasCurrent => (_current ?? _lastMade) != null;

    /// <summary>The game's own per-engine state: its session, caches and records.</summary>
    public EngineServices Services { get; } = new();
    public EngineTime Time { get; }
    public GameRandom Random { get; }
    internal ObjectWorld World { get; }

    /// <summary>The subsystems (physics, UI, drawing, ...), each reached through its own folder's <c>engine.X</c>.</summary>
    internal EngineParts Parts { get; } = new();

    /// <summary>Runs the subsystems' part of each frame and takes them down; set once by the host.</summary>
    internal IEngineLoop? Loop { get; set; }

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
        Loop?.RunFrame(frameSeconds, draw);
    }

    /// <summary>Finds live components of a type anywhere in the scene.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class =>
        World.FindComponents(results, includeInactive);

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindComponent<T>(includeInactive);

    public IReadOnlyList<GameObject> RootObjects => World.Roots;

    public void Dispose()
    {
        Loop?.Dispose();
        Services.Clear();
        if (_current == this) _current = null;
        if (_lastMade == this) _lastMade = null;
    }
}
