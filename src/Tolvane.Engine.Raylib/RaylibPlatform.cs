using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tolvane.Engine.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed class RaylibPlatformOptions
{
    /// <summary>Window size in pixels; portrait like the phone the game was made for.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Tolvane";
    public bool Resizable { get; init; } = true;
    public bool VSync { get; init; } = true;
    /// <summary>4× multisampling, when the GPU offers it.</summary>
    public bool Antialiasing { get; init; } = true;
    public bool Fullscreen { get; init; }
    /// <summary>Opens the window hidden (tools that only take screenshots).</summary>
    public bool Hidden { get; init; }
    /// <summary>Frame cap (besides vertical sync); 0 for none.</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>Opens the sound device; false runs silent.</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Shadow map edge in texels.</summary>
    public int ShadowMapSize { get; init; } = 2048;
    /// <summary>Lines raylib itself logs at this level or above reach the console.</summary>
    public Rl.TraceLogLevel RaylibLogLevel { get; init; } = Rl.TraceLogLevel.Warning;
}

/// <summary>
/// The desktop platform: one raylib window (drawing, mouse and keys) and the sound device. Create it before the
/// engine and pass it in <see cref="EngineOptions.Platform"/>; the engine's screen follows the window's size.
/// Only one can exist at a time.
/// </summary>
public sealed class RaylibPlatform : IPlatformBackend, IDisposable
{
    private static RaylibPlatform? _open;
    private readonly RaylibInput _input;
    private readonly GlfwMouseButtons? _buttons;
    private readonly RaylibAudio? _audio;
    private GameEngine? _engine;
    private bool _disposed;
    private int _appliedFps = -1;

    /// <summary>Opens the window. Throws <see cref="InvalidOperationException"/> when there is no display.</summary>
    public RaylibPlatform(RaylibPlatformOptions? options = null)
    {
        RaylibPlatformOptions o = options ?? new RaylibPlatformOptions();
        if (_open != null) throw new InvalidOperationException("A window is already open.");
        if (!DisplayCheck.HasDisplay()) throw new InvalidOperationException(DisplayCheck.NoDisplayMessage);

        SetTraceLogLevel(o.RaylibLogLevel);
        Rl.ConfigFlags flags = 0;
        if (o.Resizable) flags |= Rl.ConfigFlags.ResizableWindow;
        if (o.VSync) flags |= Rl.ConfigFlags.VSyncHint;
        if (o.Hidden) flags |= Rl.ConfigFlags.HiddenWindow;
        if (o.Fullscreen) flags |= Rl.ConfigFlags.FullscreenMode;
        SetConfigFlags(o.Antialiasing ? flags | Rl.ConfigFlags.Msaa4xHint : flags);
        InitWindow(o.Width, o.Height, o.Title);
        if (!IsWindowReady() && o.Antialiasing)
        {
            // Some drivers (and virtual displays) offer no multisampled surface: open without it.
            Log.Warning("Window: no 4x multisampling here; opening without it.");
            SetConfigFlags(flags);
            InitWindow(o.Width, o.Height, o.Title);
        }
        if (!IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        _open = this;
        Antialiased = o.Antialiasing && IsWindowState(Rl.ConfigFlags.Msaa4xHint);
        // Escape is the game's back key, not a way to close the window.
        SetExitKey(Rl.KeyboardKey.Null);
        if (o.TargetFps > 0) SetTargetFPS(o.TargetFps);

        RaylibRenderer renderer = new(this, o.ShadowMapSize);
        Renderer = renderer;
        Graphics = renderer;
        _buttons = GlfwMouseButtons.TryInstall(PointerInScreen, out string why);
        if (_buttons == null) Log.Info($"Input: clicks are read once per frame ({why}); a click shorter than a frame may be missed.");
        _input = new RaylibInput(this, _buttons);
        if (o.Audio) _audio = RaylibAudio.TryOpen();
    }

    public IRenderBackend Renderer { get; }

    /// <summary>The renderer with its desktop extras (screenshots, counters).</summary>
    public RaylibRenderer Graphics { get; }

    public IAudioBackend? Audio => _audio;
    public IInputSource Input => _input;

    /// <summary>True when the window was opened with 4× multisampling.</summary>
    public bool Antialiased { get; }

    /// <summary>The player closed the window.</summary>
    public bool ShouldClose => !_disposed && WindowShouldClose();

    /// <summary>Seconds the last frame took (the time to step the engine by).</summary>
    public float FrameTime => GetFrameTime();

    public int WindowWidth => GetScreenWidth();
    public int WindowHeight => GetScreenHeight();

    /// <summary>Writes a PNG of the next frame drawn.</summary>
    public void RequestScreenshot(string path) => Graphics.RequestScreenshot(path);

    /// <summary>
    /// Runs the engine until the window closes, the game quits, or <paramref name="maxFrames"/> frames (0 for no
    /// limit) have been drawn.
    /// </summary>
    public void Run(GameEngine engine, long maxFrames = 0)
    {
        long frames = 0;
        while (!ShouldClose && !engine.QuitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            // The game sets its own pacing (GameMain asks for 60); vsync is fixed when the window opens.
            if (engine.TargetFrameRate != _appliedFps)
            {
                _appliedFps = engine.TargetFrameRate;
                SetTargetFPS(Math.Max(_appliedFps, 0));
            }
            engine.Step(FrameTime);
            frames++;
        }
    }

    internal void Attach(GameEngine engine)
    {
        _engine = engine;
        SyncScreen();
    }

    /// <summary>Copies the drawing size into the engine's screen facts.</summary>
    internal void SyncScreen()
    {
        if (_engine == null || _disposed) return;
        int w = GetRenderWidth(), h = GetRenderHeight();
        if (w > 0 && h > 0)
        {
            _engine.Screen.Width = w;
            _engine.Screen.Height = h;
        }
    }

    internal Vector2 PointerInScreen()
    {
        Vector2 m = GetMousePosition();
        return new Vector2(m.X, GetScreenHeight() - m.Y);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _audio?.Dispose();
        Graphics.Dispose();
        _buttons?.Dispose();
        _disposed = true;
        CloseWindow();
        if (_open == this) _open = null;
    }
}
