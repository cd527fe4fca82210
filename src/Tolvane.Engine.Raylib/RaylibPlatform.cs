using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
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
    public bool Fullscreen { get; init; }
    /// <summary>Where to put the window on the desktop (its top-left corner); null leaves it to the desktop.</summary>
    public (int X, int Y)? Position { get; init; }
    /// <summary>Opens the window maximised.</summary>
    public bool Maximized { get; init; }
    /// <summary>Draws at the display's own pixel density on high-DPI screens.</summary>
    public bool HighDpi { get; init; } = true;
    /// <summary>Opens the window hidden (tools that only take screenshots).</summary>
    public bool Hidden { get; init; }
    /// <summary>Opens the sound device; false runs silent.</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Picture quality and frame cap; what is left open is chosen for the GL renderer found.</summary>
    public GraphicsSettings Graphics { get; init; } = new();
    /// <summary>Lines raylib itself logs at this level or above reach the console.</summary>
    public Rl.TraceLogLevel RaylibLogLevel { get; init; } = Rl.TraceLogLevel.Warning;
}

/// <summary>
/// The desktop platform: one raylib window (drawing, mouse and keys) and the sound device. Create it before the
/// engine and pass it in <see cref="EngineOptions.Platform"/>; the engine's screen follows the window's size.
/// Only one can exist at a time.
/// </summary>
public sealed class RaylibPlatform : IPlatformBackend, IWindowBackend, IDisposable
{
    private static RaylibPlatform? _open;
    private readonly RaylibInput _input;
    private readonly GlfwMouseButtons? _buttons;
    private readonly RaylibAudio? _audio;
    private GameEngine? _engine;
    private bool _disposed;
    private long _nextFrame;
    private bool _fullscreen;
    private bool _vsync;
    private bool _focused = true, _minimized;
    private WindowRect _placement;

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
        if (o.HighDpi) flags |= Rl.ConfigFlags.HighDpiWindow;
        // Which renderer draws is only known once a context exists. Left to choose, open without multisampling
        // (a software renderer pays for every sample of it) and open again with it when a GPU answers.
        bool msaa = o.Graphics.Antialiasing == true;
        Open(o, msaa ? flags | Rl.ConfigFlags.Msaa4xHint : flags);
        if (!IsWindowReady() && msaa)
        {
            // Some drivers (and virtual displays) offer no multisampled surface: open without it.
            Log.Warning("Window: no 4x multisampling here; opening without it.");
            Open(o, flags);
        }
        // A display server that has just seen another window close can turn the next one away for a moment
        // (the display check asks the same way): try again a few times before giving up.
        for (int attempt = 1; attempt < DisplayCheck.OPEN_ATTEMPTS && !IsWindowReady(); attempt++)
        {
            Thread.Sleep(DisplayCheck.RETRY_MILLISECONDS);
            Open(o, flags);
        }
        DisplayCheck.ReleaseProbe();
        if (!IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        RendererName = GlFunctions.RendererName();
        SoftwareRenderer = GraphicsSettings.IsSoftwareRenderer(RendererName);
        Settings = o.Graphics.ForRenderer(SoftwareRenderer);
        if (o.Graphics.Antialiasing == null && Settings.Antialiasing == true)
        {
            CloseWindow();
            Open(o, flags | Rl.ConfigFlags.Msaa4xHint);
            if (!IsWindowReady()) Open(o, flags);
            if (!IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        }
        _open = this;
        Antialiased = Settings.Antialiasing == true && IsWindowState(Rl.ConfigFlags.Msaa4xHint);
        Settings = Settings with { Antialiasing = Antialiased };
        Log.Info($"Window: renderer '{RendererName}'{(SoftwareRenderer ? " (software)" : "")}; {Settings}");
        // Escape is the game's back key, not a way to close the window.
        SetExitKey(Rl.KeyboardKey.Null);
        // The loop paces itself by sleeping (see Run): raylib's own pacing is off.
        SetTargetFPS(0);

        RaylibRenderer renderer = new(this, Settings);
        Renderer = renderer;
        Graphics = renderer;
        _buttons = GlfwMouseButtons.TryInstall(PointerInScreen, out string why);
        if (_buttons == null) Log.Info($"Input: clicks are read once per frame ({why}); a click shorter than a frame may be missed.");
        _input = new RaylibInput(this, _buttons);
        if (o.Audio) _audio = RaylibAudio.TryOpen();
        _vsync = o.VSync;

        if (o.Position is (int x, int y) && OnSomeMonitor(x, y, o.Width, o.Height)) SetWindowPosition(x, y);
        RememberPlacement();
        if (o.Maximized && !o.Fullscreen) MaximizeWindow();
        // Full screen after opening, at the monitor's own size: raylib's full-screen flag would keep the window's
        // size as the video mode and draw a small picture in a corner of the monitor.
        if (o.Fullscreen)
        {
            SetFullscreen(true);
            // The new size arrives with the desktop's events: take them now, so the first frame is drawn full size.
            PollInputEvents();
        }
    }

    /// <summary>True when a window at (x, y) of this size would show at least a corner on some monitor.</summary>
    private static bool OnSomeMonitor(int x, int y, int width, int height)
    {
        int count = GetMonitorCount();
        for (int m = 0; m < count; m++)
        {
            Vector2 at = GetMonitorPosition(m);
            int mw = GetMonitorWidth(m), mh = GetMonitorHeight(m);
            // The title bar's corner must be on the monitor by a margin, or the player could not drag it back.
            if (x + Math.Min(width, 100) > at.X && x < at.X + mw - 40 && y >= at.Y - 10 && y < at.Y + mh - 40) return true;
        }
        return false;
    }

    private void RememberPlacement()
    {
        if (_fullscreen || IsWindowMinimized()) return;
        bool maximized = IsWindowMaximized();
        Vector2 p = GetWindowPosition();
        // A maximised window keeps its last restored size, so it opens at that size when it is restored next time.
        if (maximized) _placement = _placement with { Maximized = true };
        else _placement = new WindowRect((int)p.X, (int)p.Y, GetScreenWidth(), GetScreenHeight(), false);
    }

    // ---------------------------------------------------------------- the window

    public bool IsFullscreen => _fullscreen;

    public void SetFullscreen(bool on)
    {
        if (on == _fullscreen || _disposed) return;
        if (on)
        {
            RememberPlacement();
            int monitor = GetCurrentMonitor();
            SetWindowSize(GetMonitorWidth(monitor), GetMonitorHeight(monitor));
            ToggleFullscreen();
            _fullscreen = true;
        }
        else
        {
            ToggleFullscreen();
            _fullscreen = false;
            WindowRect r = _placement;
            if (r.Width > 0 && r.Height > 0)
            {
                SetWindowSize(r.Width, r.Height);
                SetWindowPosition(r.X, r.Y);
            }
        }
        SyncScreen();
        Log.Info($"Window: {(on ? "full screen" : "windowed")} {GetScreenWidth()}x{GetScreenHeight()}");
    }

    public bool IsFocused => _focused;

    public bool IsMinimized => _minimized;

    public event Action? FocusChanged;

    public bool VSync
    {
        get => _vsync;
        set
        {
            if (_vsync == value || _disposed) return;
            _vsync = value;
            if (value) SetWindowState(Rl.ConfigFlags.VSyncHint);
            else ClearWindowState(Rl.ConfigFlags.VSyncHint);
        }
    }

    public string? LastScreenshot => Graphics.LastScreenshot;

    public double LastFrameWorkMs { get; private set; }

    public WindowRect Placement => _placement;

    public void ApplyPicture(PictureSettings picture)
    {
        if (_disposed) return;
        Settings = Settings with
        {
            ShadowMapSize = picture.ShadowMapSize,
            ShadowFilterTaps = picture.ShadowFilterTaps,
            DitheredSky = picture.DitheredSky,
            WorldBeside = picture.WorldBeside,
            VertexLighting = picture.VertexLighting,
        };
        Graphics.ApplySettings(Settings);
        Settings = Graphics.Settings with { FrameCap = Settings.FrameCap };
    }

    /// <summary>Sets the window's icon from RGBA pixels (rows top to bottom).</summary>
    public unsafe void SetIcon(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4 || _disposed) return;
        fixed (byte* p = rgba)
        {
            var image = new Rl.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            SetWindowIcon(image);
        }
    }

    /// <summary>Sets the window's icon from a PNG file; false when it cannot be read.</summary>
    public bool SetIconFromFile(string path)
    {
        if (_disposed || !File.Exists(path)) return false;
        Rl.Image image = LoadImage(path);
        try
        {
            if (image.Width <= 0 || image.Height <= 0) return false;
            ImageFormat(ref image, Rl.PixelFormat.UncompressedR8G8B8A8);
            SetWindowIcon(image);
            return true;
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>Once per frame, before input: focus and minimising as the desktop reports them, and the placement.</summary>
    internal void PollWindow()
    {
        bool focused = IsWindowFocused(), minimized = IsWindowMinimized();
        if (focused != _focused || minimized != _minimized)
        {
            _focused = focused;
            _minimized = minimized;
            FocusChanged?.Invoke();
        }
        RememberPlacement();
    }

    private static void Open(RaylibPlatformOptions o, Rl.ConfigFlags flags)
    {
        SetConfigFlags(flags);
        InitWindow(o.Width, o.Height, o.Title);
    }

    public IRenderBackend Renderer { get; }

    /// <summary>The GL renderer string of the window's context.</summary>
    public string RendererName { get; }

    /// <summary>True when the GL renderer is a software rasteriser.</summary>
    public bool SoftwareRenderer { get; }

    /// <summary>The graphics settings in force, every choice filled in.</summary>
    public GraphicsSettings Settings { get; private set; }

    /// <summary>Frame cap in frames per second (0 for none, null for the game's own <see cref="GameEngine.TargetFrameRate"/>).</summary>
    public int? FrameCap
    {
        get => Settings.FrameCap;
        set => Settings = Settings with { FrameCap = value is < 0 ? 0 : value };
    }

    /// <summary>The renderer with its desktop extras (screenshots, counters).</summary>
    public RaylibRenderer Graphics { get; }

    public IAudioBackend? Audio => _audio;
    public IInputSource Input => _input;

    /// <summary>True when the window was opened with 4× multisampling.</summary>
    public bool Antialiased { get; }

    /// <summary>The player pressed the window's close button this frame (Escape does not close it).</summary>
    public bool ShouldClose => !_disposed && WindowShouldClose();

    /// <summary>Seconds the last frame took (the time to step the engine by).</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "The window's facts, read through the platform that opened it.")]
    public float FrameTime => GetFrameTime();

    [SuppressMessage("Performance", "CA1822", Justification = "The window's facts, read through the platform that opened it.")]
    public int WindowWidth => GetScreenWidth();
    [SuppressMessage("Performance", "CA1822", Justification = "The window's facts, read through the platform that opened it.")]
    public int WindowHeight => GetScreenHeight();

    /// <summary>Writes a PNG of the next frame drawn.</summary>
    public void RequestScreenshot(string path) => Graphics.RequestScreenshot(path);

    public bool SetClipboardText(string text)
    {
        Rl.Raylib.SetClipboardText(text);
        return true;
    }

    /// <summary>
    /// Runs the engine until the window closes, the game quits, or <paramref name="maxFrames"/> frames (0 for no
    /// limit) have been drawn.
    /// </summary>
    public void Run(GameEngine engine, long maxFrames = 0)
    {
        long frames = 0;
        while (!engine.QuitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            // The close button asks the game first: a scene with unsaved work keeps the window open to ask about it.
            if (ShouldClose && engine.RequestClose()) break;
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            engine.Step(FrameTime);
            LastFrameWorkMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            frames++;
            Pace(FrameCap ?? engine.TargetFrameRate);
        }
    }

    /// <summary>
    /// Holds the loop to <paramref name="fps"/> by sleeping until the next frame is due. raylib's own pacing is
    /// not used: it ends each wait spinning, which costs a whole core on a fast machine.
    /// </summary>
    private void Pace(int fps)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (fps <= 0)
        {
            _nextFrame = now;
            return;
        }
        long deadline = _nextFrame + System.Diagnostics.Stopwatch.Frequency / fps;
        // A frame that ran late starts the schedule again rather than rushing the next ones to catch up.
        if (now >= deadline)
        {
            _nextFrame = now;
            return;
        }
        _nextFrame = deadline;
        long wait = deadline - now;
        Thread.Sleep(TimeSpan.FromSeconds((double)wait / System.Diagnostics.Stopwatch.Frequency));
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
        _engine.Ui.DisplayScale = DisplayScale;
    }

    public float DisplayScale
    {
        get
        {
            if (_disposed) return 1f;
            float dpi = GetWindowScaleDPI().Y;
            return float.IsFinite(dpi) && dpi > 0f ? dpi : 1f;
        }
    }

    internal Vector2 PointerInScreen()
    {
        // The mouse is in the desktop's units, the drawing in pixels: on a high-DPI screen they differ.
        Vector2 m = GetMousePosition();
        int sw = GetScreenWidth(), sh = GetScreenHeight();
        float kx = sw > 0 ? (float)GetRenderWidth() / sw : 1f, ky = sh > 0 ? (float)GetRenderHeight() / sh : 1f;
        return new Vector2(m.X * kx, GetRenderHeight() - m.Y * ky);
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
