using Tolvane.Engine.Core;

namespace Tolvane.Engine.App;

/// <summary>Where a window stands on the desktop (desktop units) and whether it is maximised.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height, bool Maximized = false);

/// <summary>
/// What a desktop window offers a game beyond drawing: full screen, focus, screenshots, frame pacing. Headless runs
/// have none; tests may give the engine their own.
/// </summary>
public interface IWindowBackend
{
    bool IsFullscreen { get; }

    /// <summary>Full screen on the monitor's own resolution, or back to the window as it was.</summary>
    void SetFullscreen(bool on);

    /// <summary>The window has the keyboard focus.</summary>
    bool IsFocused { get; }

    /// <summary>The window is minimised (iconified).</summary>
    bool IsMinimized { get; }

    /// <summary>Raised once per change of <see cref="IsFocused"/> or <see cref="IsMinimized"/>, at the start of a frame.</summary>
    event Action? FocusChanged;

    /// <summary>Waits for the display's vertical sync.</summary>
    bool VSync { get; set; }

    /// <summary>Frame cap in frames per second (0 for none, null for the game's own target).</summary>
    int? FrameCap { get; set; }

    /// <summary>Writes a PNG of the next frame drawn (with its UI).</summary>
    void RequestScreenshot(string path);

    /// <summary>Path of the last screenshot written, if any.</summary>
    string? LastScreenshot { get; }

    /// <summary>Milliseconds the last frame's work took (stepping and drawing, before any wait).</summary>
    double LastFrameWorkMs { get; }

    /// <summary>The window's place and size out of full screen, to open it there next time.</summary>
    WindowRect Placement { get; }

    /// <summary>Changes the picture settings from the next frame on (null leaves a choice to the renderer found).</summary>
    void ApplyPicture(PictureSettings picture);

    /// <summary>Screen pixels per desktop point on the window's display (2 on a high-DPI display).</summary>
    float DisplayScale => 1f;

    /// <summary>Puts <paramref name="text"/> on the desktop's clipboard; false where the window has none to give.</summary>
    bool SetClipboardText(string text) => false;
}

/// <summary>
/// The picture settings a player can choose; null leaves each to the renderer found. Multisampling takes effect
/// when the window next opens.
/// </summary>
public readonly record struct PictureSettings(bool? Antialiasing, int? ShadowMapSize, int? ShadowFilterTaps, bool? DitheredSky, bool? WorldBeside = null, bool? VertexLighting = null);

/// <summary><c>engine.Window</c>: the window of an engine, when it has one.</summary>
public static class EngineWindow
{
    extension(GameEngine engine)
    {
        /// <summary>The desktop window, when there is one (tests may set their own).</summary>
        public IWindowBackend? Window
        {
            get => engine.Parts.Find<IWindowBackend>();
            set => engine.Parts.Set(value);
        }
    }
}
