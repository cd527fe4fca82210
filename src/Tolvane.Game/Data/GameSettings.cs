using System.Globalization;
using System.Text.Json.Nodes;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Records;
using Tolvane.Game.Ui;

namespace Tolvane.Game.Data;

/// <summary>
/// The game's own settings file beside the save: options, choices and records that are not part of the
/// save record (whose layout stored files rely on). Plain JSON with a version, written like the save (a new
/// file put in place of the old), an unreadable file kept aside and the defaults used. Keys this game does
/// not know (written by a newer one) are kept and written back unchanged.
/// </summary>
/// <remarks>A setting is a public field with its key in the table of keys below; add new ones with their default.</remarks>
public sealed class GameSettings
{
    public const string FILE_NAME = "settings.json";

    /// <summary>The layout this game writes; a file of a later version is read as far as its keys are known.</summary>
    public const int VERSION = 1;

    public int Version = VERSION;

    /// <summary>
    /// The player declined (or withdrew) consent to personalised ads: start-up does not ask again, and ads stay
    /// non-personalised. Acceptance is the save record's own flag.
    /// </summary>
    public bool ConsentDeclined;

    /// <summary>This installation's advertising identifier: random, made once, never taken from the machine.</summary>
    public string? AdvertisingId;

    // ---- Endless mode ----

    /// <summary>The deepest endless run: level boundaries crossed and shapes landed on.</summary>
    public int EndlessBestLevels;

    public int EndlessBestShapes;

    public EndlessDepth EndlessBest
    {
        get => new(Math.Max(EndlessBestLevels, 0), Math.Max(EndlessBestShapes, 0));
        set
        {
            EndlessBestLevels = value.Levels;
            EndlessBestShapes = value.Shapes;
        }
    }

    // The level maps.

    /// <summary>The map view the player chose last: "Map2" (the grid map, the default) or "Map3" (the path map).</summary>
    public string? MapView;

    // ---- Desktop play: the window, the tilt, the picture and the options screen.

    /// <summary>The window's last size and place on the desktop (pixels, in the desktop's own units); null: the default.</summary>
    public WindowPlacement? Window;

    /// <summary>Play in full screen, on the monitor's own resolution.</summary>
    public bool Fullscreen;

    /// <summary>Wait for the display's vertical sync.</summary>
    public bool VSync = true;

    /// <summary>Frame cap in frames per second; 0 for none, null for the game's own 60.</summary>
    public int? FrameCap;

    /// <summary>Sound effects volume, 0 … 1 (the save's sound switch still turns them off).</summary>
    public float Volume = 1f;

    /// <summary>Scale of the drag's tilt (1: as the game was made).</summary>
    public float TiltDragScale = 1f;

    /// <summary>Scale of the keys' and the gamepad stick's tilt rate.</summary>
    public float TiltKeyScale = 1f;

    /// <summary>The tilt turned the other way round.</summary>
    public bool InvertTilt;

    /// <summary>The keys and the stick level the shape again when let go, as desktop tilt games do (off: their tilt stays, as the drag's does).</summary>
    public bool KeysLevelOnRelease = true;

    /// <summary>The shape levels again when the drag is let go (off, as the game was made: the tilt stays where the drag leaves it).</summary>
    public bool DragLevelsOnRelease;

    /// <summary>Texts in this language (a name such as "Japanese") instead of the system's; null: the system's.</summary>
    public string? Language;

    /// <summary>Show the frame counter with the frame time.</summary>
    public bool ShowFrameCounter;

    /// <summary>Picture settings: null leaves each to the renderer found.</summary>
    public bool? Msaa;

    public int? ShadowMapSize;

    public int? ShadowTaps;

    public bool? DitheredSky;

    // Render settings: what a wide window shows beside the play area, and where surfaces are lit.
    /// <summary>True: the world continues beside the play area; false: only the sky; null: the renderer's choice.</summary>
    public bool? WorldBeside;

    /// <summary>True: colour, light and fog per vertex (cheaper); false: per pixel; null: the renderer's choice.</summary>
    public bool? VertexLighting;

    /// <summary>The interface's size, 0.75 … 2 (1: as made), with the window and the display's density.</summary>
    public float InterfaceSize = 1f;

    public const float MIN_INTERFACE_SIZE = 0.75f, MAX_INTERFACE_SIZE = 2f;

    /// <summary>The interface size brought into range; a value that is not a number (a damaged file) is 1.</summary>
    public static float ClampInterfaceSize(float size) => float.IsFinite(size) ? Math.Clamp(size, MIN_INTERFACE_SIZE, MAX_INTERFACE_SIZE) : 1f;

    /// <summary>The language the player chose, when it is one the game has texts for; null: the system's.</summary>
    public SystemLanguage? LanguageOverride() =>
        Language != null && Enum.TryParse(Language, true, out SystemLanguage l) && GameLanguages.Valid.Contains(l) ? l : null;

    /// <summary>The smallest and largest of the tilt scales.</summary>
    public const float MIN_SCALE = 0.25f, MAX_SCALE = 4f;

    /// <summary>A tilt scale brought into range; a value that is not a number is 1.</summary>
    public static float ClampScale(float scale) => float.IsFinite(scale) ? Math.Clamp(scale, MIN_SCALE, MAX_SCALE) : 1f;

    /// <summary>The volume brought into 0 … 1; a value that is not a number is 1.</summary>
    public static float ClampVolume(float volume) => float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;

    // Records and replays: the ghost of the level's best run rolls beside the ball while playing.
    /// <summary>Show a translucent ghost ball following the level's best recorded run.</summary>
    public bool GhostBall = true;

    /// <summary>Show the clear timer and the time to beat in the HUD while playing.</summary>
    public bool ClearTimer = true;

    /// <summary>The how-to-play card has been shown at a first start (it stays reachable from the settings row and the pause menu).</summary>
    public bool HowToPlaySeen;

    // Play for every player: the palette, the motion and the flashes, and which key does what.
    public AccessibilitySettings Accessibility = new();

    /// <summary>settings.json's "keyBindings" as the file holds it: action name → three key names, a newer game's actions kept.</summary>
    public JsonObject? StoredKeyBindings;

    private KeyBindings? _bindings;

    /// <summary>The keys and pad buttons of each action, read from <see cref="StoredKeyBindings"/> once and written back by <see cref="Save"/>.</summary>
    public KeyBindings Bindings => _bindings ??= KeyBindings.Read(StoredKeyBindings);

    private readonly JsonObject _unknown = [];

    private string _path = "";
    private bool _canWrite = true;

    /// <summary>The current game session's settings.</summary>
    public static GameSettings Current => PlayerState.Current.Settings;

    /// <summary>Where the file lives; "" for settings that were never loaded from a folder.</summary>
    public string Path => _path;

    /// <summary>Keys of a newer game's file, kept as they were.</summary>
    public IReadOnlyCollection<string> UnknownKeys => [.. _unknown.Select(p => p.Key)];

    // The keys in the order the file lists them; a null setting is left out. Keys of a newer game follow.
    private static readonly JsonFields<GameSettings> Json = new JsonFields<GameSettings>
    {
        Later = static s => s._unknown,
        KeepLater = static (s, key, value) => s._unknown[key] = value,
        SkipNulls = true,
    }
        .Int("version", static s => s.Version, static (s, v) => s.Version = v)
        .Bool("consentDeclined", static s => s.ConsentDeclined, static (s, v) => s.ConsentDeclined = v)
        .Text("advertisingId", static s => s.AdvertisingId, static (s, v) => s.AdvertisingId = v)
        .Int("endlessBestLevels", static s => s.EndlessBestLevels, static (s, v) => s.EndlessBestLevels = v)
        .Int("endlessBestShapes", static s => s.EndlessBestShapes, static (s, v) => s.EndlessBestShapes = v)
        .Text("mapView", static s => s.MapView, static (s, v) => s.MapView = v)
        .Record("window", static s => s.Window, static (s, v) => s.Window = v, WindowPlacement.Json, static () => new WindowPlacement())
        .Bool("fullscreen", static s => s.Fullscreen, static (s, v) => s.Fullscreen = v)
        .Bool("vsync", static s => s.VSync, static (s, v) => s.VSync = v)
        .IntOrNull("frameCap", static s => s.FrameCap, static (s, v) => s.FrameCap = v)
        .Float("volume", static s => s.Volume, static (s, v) => s.Volume = v)
        .Float("tiltDragScale", static s => s.TiltDragScale, static (s, v) => s.TiltDragScale = v)
        .Float("tiltKeyScale", static s => s.TiltKeyScale, static (s, v) => s.TiltKeyScale = v)
        .Bool("invertTilt", static s => s.InvertTilt, static (s, v) => s.InvertTilt = v)
        .Bool("keysLevelOnRelease", static s => s.KeysLevelOnRelease, static (s, v) => s.KeysLevelOnRelease = v)
        .Bool("dragLevelsOnRelease", static s => s.DragLevelsOnRelease, static (s, v) => s.DragLevelsOnRelease = v)
        .Text("language", static s => s.Language, static (s, v) => s.Language = v)
        .Bool("showFrameCounter", static s => s.ShowFrameCounter, static (s, v) => s.ShowFrameCounter = v)
        .BoolOrNull("msaa", static s => s.Msaa, static (s, v) => s.Msaa = v)
        .IntOrNull("shadowMapSize", static s => s.ShadowMapSize, static (s, v) => s.ShadowMapSize = v)
        .IntOrNull("shadowTaps", static s => s.ShadowTaps, static (s, v) => s.ShadowTaps = v)
        .BoolOrNull("ditheredSky", static s => s.DitheredSky, static (s, v) => s.DitheredSky = v)
        .BoolOrNull("worldBeside", static s => s.WorldBeside, static (s, v) => s.WorldBeside = v)
        .BoolOrNull("vertexLighting", static s => s.VertexLighting, static (s, v) => s.VertexLighting = v)
        .Float("interfaceSize", static s => s.InterfaceSize, static (s, v) => s.InterfaceSize = v)
        .Bool("ghostBall", static s => s.GhostBall, static (s, v) => s.GhostBall = v)
        .Bool("clearTimer", static s => s.ClearTimer, static (s, v) => s.ClearTimer = v)
        .Bool("howToPlaySeen", static s => s.HowToPlaySeen, static (s, v) => s.HowToPlaySeen = v)
        .Record("accessibility", static s => s.Accessibility, static (s, v) => s.Accessibility = v ?? new AccessibilitySettings(),
            AccessibilitySettings.Json, static () => new AccessibilitySettings())
        .Custom("keyBindings", static s => s.StoredKeyBindings?.DeepClone(), static (s, v) => s.StoredKeyBindings = JsonRead.Object(v));

    /// <summary>
    /// Reads the settings file of <paramref name="dataDir"/>. No file: the defaults. A file that cannot be
    /// read is moved aside (when <paramref name="canWrite"/>) and the defaults are used. Never throws for
    /// a file-system fault or bad contents.
    /// </summary>
    public static GameSettings Load(string dataDir, bool canWrite = true)
    {
        string path = System.IO.Path.Combine(dataDir, FILE_NAME);
        GameSettings settings = ReadOrDefault(path, canWrite);
        settings._path = path;
        settings._canWrite = canWrite;
        return settings;
    }

    private static GameSettings ReadOrDefault(string path, bool canWrite)
    {
        GameSettings? read = JsonDataFile.Read(path, canWrite, o => Json.Read(o, new GameSettings()), "GameSettings", "the defaults are used");
        if (read == null) return new GameSettings();
        if (read.Version > VERSION)
            Log.Info("GameSettings: the file is of version " + read.Version.ToString(CultureInfo.InvariantCulture) + "; the keys this game knows are used.");
        return read;
    }

    /// <summary>Writes the settings; false (logged) when the folder cannot be written or the write fails.</summary>
    public bool Save()
    {
        if (!_canWrite || _path.Length == 0) return false;
        Version = Math.Max(Version, VERSION);
        // A player who never moved a key keeps a file without the list, so later defaults reach them.
        if (_bindings != null && !(StoredKeyBindings == null && _bindings.IsDefault)) StoredKeyBindings = _bindings.Write(StoredKeyBindings);
        return JsonDataFile.Write(_path, Json.Write(this), "GameSettings");
    }
}

/// <summary>Where the window was: its size and place, and whether it was maximised.</summary>
public sealed class WindowPlacement
{
    public int X;
    public int Y;
    public int Width;
    public int Height;
    public bool Maximized;

    // A window placement keeps no keys of a newer game.
    internal static readonly JsonFields<WindowPlacement> Json = new JsonFields<WindowPlacement> { SkipNulls = true }
        .Int("x", static w => w.X, static (w, v) => w.X = v)
        .Int("y", static w => w.Y, static (w, v) => w.Y = v)
        .Int("width", static w => w.Width, static (w, v) => w.Width = v)
        .Int("height", static w => w.Height, static (w, v) => w.Height = v)
        .Bool("maximized", static w => w.Maximized, static (w, v) => w.Maximized = v);
}
