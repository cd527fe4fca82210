using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Core;
using Tolvane.Engine.Raylib;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Ui;

namespace Tolvane;

/// <summary>The desktop window as the player set it up: size, place, full screen, pacing, picture and icon, kept between runs.</summary>
internal static class DesktopWindow
{
    /// <summary>The icon a release ships; without it the ball is drawn in code.</summary>
    public const string APP_ICON = "UI/AppIcon.png";

    /// <summary>How the window opens: the command line first, then what the last run left, then the defaults.</summary>
    public static RaylibPlatformOptions Options(CommandLine options, GameSettings stored)
    {
        WindowPlacement? last = options.WindowGiven ? null : stored.Window;
        bool lastFits = last is { Width: >= 160 and <= 16384, Height: >= 160 and <= 16384 };
        return new RaylibPlatformOptions
        {
            Width = lastFits ? last!.Width : options.WindowWidth,
            Height = lastFits ? last!.Height : options.WindowHeight,
            Position = lastFits ? (last!.X, last.Y) : null,
            Maximized = lastFits && last!.Maximized,
            Fullscreen = options.Fullscreen || (!options.WindowGiven && stored.Fullscreen),
            VSync = stored.VSync,
            Graphics = new GraphicsSettings
            {
                Antialiasing = options.Msaa ?? stored.Msaa,
                ShadowMapSize = options.ShadowMapSize ?? ValidMapSize(stored.ShadowMapSize),
                ShadowFilterTaps = options.ShadowTaps ?? (stored.ShadowTaps is 1 or 4 or 16 ? stored.ShadowTaps : null),
                FitShadowMap = options.ShadowFit,
                DitheredSky = options.DitheredSky ?? stored.DitheredSky,
                SpecialisedShaders = options.SpecialisedShaders,
                WorldBeside = options.WorldBeside ?? stored.WorldBeside,
                VertexLighting = options.VertexLighting ?? stored.VertexLighting,
                FrameCap = options.FrameCap ?? (stored.FrameCap is >= 0 and <= 1000 ? stored.FrameCap : null),
            },
        };
    }

    private static int? ValidMapSize(int? size) => size is >= 256 and <= 4096 ? size : null;

    /// <summary>The icon and the sound volume, once the game's content and settings are there.</summary>
    public static void Dress(RaylibPlatform platform, GameEngine engine, GameSettings settings)
    {
        string icon = Path.Combine(engine.Resources.ContentRoot, APP_ICON);
        if (!platform.SetIconFromFile(icon))
        {
            const int size = 64;
            platform.SetIcon(size, size, WindowIcon.Ball(size));
        }
        engine.Audio.MasterVolume = GameSettings.ClampVolume(settings.Volume);
        engine.Ui.InterfaceScale = GameSettings.ClampInterfaceSize(settings.InterfaceSize);
    }

    /// <summary>Keeps the window's place, size and full-screen state for the next run.</summary>
    public static void Remember(RaylibPlatform platform, GameSettings settings)
    {
        WindowRect r = platform.Placement;
        if (r.Width > 0 && r.Height > 0)
            settings.Window = new WindowPlacement { X = r.X, Y = r.Y, Width = r.Width, Height = r.Height, Maximized = r.Maximized };
        settings.Fullscreen = platform.IsFullscreen;
        settings.Save();
    }
}
