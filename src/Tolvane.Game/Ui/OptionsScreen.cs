using System.Globalization;
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Ball;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Records;
using Tolvane.Game.Services;

namespace Tolvane.Game.Ui;

/// <summary>
/// The options, reached from the idle screen's settings row: volume, the tilt's drag and key rates and its
/// direction, full screen, vertical sync and the frame cap, the language, the frame counter and the picture.
/// Every change applies at once and is written to the settings file beside the save; a new language reloads the
/// game scene when the screen closes, so every text is made again in it. Each row is a value between a back
/// and a forward button, so the keyboard (Tab or arrows, Enter) and the mouse work it alike; Escape closes.
/// </summary>
public sealed class OptionsScreen : Component
{
    public const int ORDER = 95;
    public const float ROW_HEIGHT = 48f;
    public const float ROW_TEXT_SIZE = 25f;

    public static readonly float[] SCALES = [0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f, 2f, 3f, 4f];
    public static readonly int?[] FRAME_CAPS = [null, 30, 120, 144, 240, 0];
    public static readonly int?[] SHADOW_MAPS = [null, 512, 1024, 2048, 4096];
    public static readonly int?[] SHADOW_TAPS = [null, 1, 4, 16];

    /// <summary>The languages offered, in the order of the choice; null is the system's.</summary>
    public static readonly SystemLanguage?[] LANGUAGES =
    [
        null, SystemLanguage.English, SystemLanguage.German, SystemLanguage.Spanish, SystemLanguage.Italian, SystemLanguage.Portuguese,
        SystemLanguage.Russian, SystemLanguage.Japanese, SystemLanguage.Korean, SystemLanguage.ChineseSimplified, SystemLanguage.ChineseTraditional,
    ];

    private sealed class Row(string key, Func<string> value, Action<int> step)
    {
        public readonly string Key = key;
        public readonly Func<string> Value = value;
        public readonly Action<int> Step = step;
        public Label? Shown;

        /// <summary>The row opens a page of its own: it is one link with a chevron, not a value between arrows.</summary>
        public bool OpensPage { get; init; }
    }

    private readonly List<Row> _rows = [];
    private string? _languageAtOpen;
    private bool _closing;

    /// <summary>Called once the screen is gone.</summary>
    public Action? m_OnClosed;

    private bool _bannerHidden;

    public static bool IsOpen(GameEngine engine) => engine.Services.Find<OptionsScreen>() is { IsDestroyed: false };

    private static GameSettings Settings => GameSettings.Current;

    /// <summary>Opens the screen over everything of the game scene but dialogs and ads.</summary>
    public static OptionsScreen Open(Action? onClosed = null)
    {
        GameEngine engine = ThreadEngine.Current;
        OptionsScreen? open = engine.Services.Find<OptionsScreen>();
        if (open is { IsDestroyed: false }) return open;
        var root = new GameObject("OptionsScreen");
        OptionsScreen screen = root.AddComponent<OptionsScreen>();
        screen.m_OnClosed = onClosed;
        screen._languageAtOpen = Settings.Language;
        // The banner would cover the foot of the list and its Back button: it stays away while the options show.
        AdManager ads = GameSession.Current.Ads;
        screen._bannerHidden = ads.IsBannerVisible;
        if (screen._bannerHidden) ads.HideBanner();
        screen.Build();
        engine.Services.Set(screen);
        return screen;
    }

    /// <summary>Columns the rows stand in: one in a portrait window, two side by side in a landscape one that holds them.</summary>
    public int Columns => _columns is { IsWide: true } ? 2 : 1;

    private StackLayout? _columns;

    private const float ARROW_WIDTH = 50f, VALUE_WIDTH = 150f;

    private void Build()
    {
        DefineRows();
        RectTransform window = OptionsLayout.Card(GameObject, ORDER);
        OptionsLayout.Title(window, "options_title");
        // Down the first column, then the second, as the arrows go; one under the other they read as one list.
        RectTransform[] columns = OptionsLayout.List(window, 2, out _columns, out _);
        int perColumn = (_rows.Count + 1) / 2;
        for (int i = 0; i < _rows.Count; i++) BuildRow(columns[i / perColumn], _rows[i]);
        Button back = OptionsLayout.WideButton(window, "Back", Language.Get("options_back"));
        back.OnClick.AddListener(Close);
        // Placed at once, so the rows are where they will be drawn before the next frame's taps.
        Engine.Ui.LayoutNow();
    }

    private void BuildRow(RectTransform column, Row row)
    {
        const float height = ROW_HEIGHT - 6f;
        if (row.OpensPage)
        {
            // A page's row is one button the width of the row, its name over it and a chevron at its end.
            RectTransform link = OptionsLayout.Row(column, row.Key, Language.Get(row.Key), OptionsLayout.INNER - 40f, height);
            Button open = OptionsLayout.RowLink(link, "›");
            if (open.GameObject.Find("Text")?.GetComponent<Label>() is Label chevron)
            {
                chevron.Alignment = TextAnchor.MiddleRight;
                chevron.FontSize = ROW_TEXT_SIZE * 1.6f;
                chevron.Color = DialogKit.Accent;
                chevron.RectTransform.StretchToParent(0f, 0f, 24f, 0f);
            }
            open.OnClick.AddListener(() => Change(row, 1));
            return;
        }
        float nameWidth = OptionsLayout.INNER - 2f * ARROW_WIDTH - VALUE_WIDTH - 3f * OptionsLayout.ROW_GAP;
        RectTransform line = OptionsLayout.Row(column, row.Key, Language.Get(row.Key), nameWidth, height);
        Button less = OptionsLayout.Sized(DialogKit.Button(line, "Less", "<", false, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One), ARROW_WIDTH, ROW_HEIGHT - 10f);
        less.OnClick.AddListener(() => Change(row, -1));
        RectTransform valueRect = RectTransform.Create("Value", line);
        Label value = OptionsLayout.Sized(valueRect.GameObject.AddComponent<Label>(), VALUE_WIDTH, height);
        value.Font = DialogKit.Font;
        value.Color = DialogKit.Accent;
        value.Alignment = TextAnchor.MiddleCenter;
        value.FontSize = ROW_TEXT_SIZE;
        value.BestFit = true;
        value.MinFontSize = 12f;
        row.Shown = value;
        Button more = OptionsLayout.Sized(DialogKit.Button(line, "More", ">", false, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One), ARROW_WIDTH, ROW_HEIGHT - 10f);
        more.OnClick.AddListener(() => Change(row, 1));
        Refresh(row);
    }

    private void Change(Row row, int direction)
    {
        row.Step(direction);
        if (!Settings.Save()) Log.Warning("OptionsScreen: the settings could not be written; the change lasts until the game closes.");
        for (int i = 0; i < _rows.Count; i++) Refresh(_rows[i]);
    }

    private static void Refresh(Row row)
    {
        if (row.Shown != null) row.Shown.Text = row.Value();
    }

    protected override void Update()
    {
        if (!_closing && Engine.Input.BackPressed)
        {
            Engine.Input.TakeBack(); // the options close; nothing under them hears this Escape
            Close();
        }
    }

    public void Close()
    {
        if (_closing) return;
        _closing = true;
        GameEngine engine = Engine;
        if (ReferenceEquals(engine.Services.Find<OptionsScreen>(), this)) engine.Services.Set<OptionsScreen>(null);
        GameObject.Destroy();
        if (_bannerHidden) GameSession.Of(Engine).Ads.ShowBanner();
        m_OnClosed?.Invoke();
        if (!string.Equals(_languageAtOpen, Settings.Language, StringComparison.Ordinal))
        {
            // Every text of the scene was made in the old language: make the scene again in the new one.
            Language.Load(Settings.LanguageOverride() ?? ApplicationInfo.LanguageOf(CultureInfo.CurrentUICulture));
            if (engine.Scenes.IsRegistered(GameScene.Name)) engine.Scenes.Load(GameScene.Name);
        }
    }

    // ---------------------------------------------------------------- the rows

    private void DefineRows()
    {
        GameEngine engine = Engine;
        IWindowBackend? window = engine.Window;
        _rows.Add(new Row("options_volume", () => Percent(GameSettings.ClampVolume(Settings.Volume)), d =>
        {
            float v = MathF.Round(GameSettings.ClampVolume(Settings.Volume) * 10f + d) / 10f;
            Settings.Volume = Math.Clamp(v, 0f, 1f);
            // The arrow's own tap, which sounds after this, is heard at the new volume.
            engine.Audio.MasterVolume = Settings.Volume;
        }));
        _rows.Add(new Row("options_interface_size", () => Percent(GameSettings.ClampInterfaceSize(Settings.InterfaceSize)), d =>
            engine.Ui.InterfaceScale = Settings.InterfaceSize = Math.Clamp(GameSettings.ClampInterfaceSize(Settings.InterfaceSize) + d * 0.25f, GameSettings.MIN_INTERFACE_SIZE, GameSettings.MAX_INTERFACE_SIZE)));
        _rows.Add(new Row("options_drag", () => Times(Settings.TiltDragScale), d => { Settings.TiltDragScale = StepScale(Settings.TiltDragScale, d); ApplyTilt(); }));
        _rows.Add(new Row("options_keys", () => Times(Settings.TiltKeyScale), d => { Settings.TiltKeyScale = StepScale(Settings.TiltKeyScale, d); ApplyTilt(); }));
        _rows.Add(new Row("options_invert", () => OnOff(Settings.InvertTilt), _ => { Settings.InvertTilt = !Settings.InvertTilt; ApplyTilt(); }));
        _rows.Add(new Row("options_keys_level", () => OnOff(Settings.KeysLevelOnRelease), _ => { Settings.KeysLevelOnRelease = !Settings.KeysLevelOnRelease; ApplyTilt(); }));
        _rows.Add(new Row("options_drag_level", () => OnOff(Settings.DragLevelsOnRelease), _ => { Settings.DragLevelsOnRelease = !Settings.DragLevelsOnRelease; ApplyTilt(); }));
        if (window != null)
        {
            _rows.Add(new Row("options_fullscreen", () => OnOff(window.IsFullscreen), _ =>
            {
                window.SetFullscreen(!window.IsFullscreen);
                Settings.Fullscreen = window.IsFullscreen;
            }));
            _rows.Add(new Row("options_vsync", () => OnOff(window.VSync), _ =>
            {
                window.VSync = !window.VSync;
                Settings.VSync = window.VSync;
            }));
        }
        _rows.Add(new Row("options_frame_cap", () => Cap(Settings.FrameCap), d =>
        {
            Settings.FrameCap = Cycle(FRAME_CAPS, Settings.FrameCap, d);
            if (window != null) window.FrameCap = Settings.FrameCap;
        }));
        _rows.Add(new Row("options_language", () => LanguageName(LanguageInEffect()), d =>
            Settings.Language = Cycle(LANGUAGES, LanguageInEffect(), d)?.ToString()));
        _rows.Add(new Row("options_frame_counter", () => OnOff(Settings.ShowFrameCounter), _ => Settings.ShowFrameCounter = !Settings.ShowFrameCounter));
        _rows.Add(new Row("options_ghost", () => OnOff(Settings.GhostBall), _ => Settings.GhostBall = !Settings.GhostBall));
        _rows.Add(new Row("options_clear_timer", () => OnOff(Settings.ClearTimer), _ => Settings.ClearTimer = !Settings.ClearTimer));
        // The accessibility choices and the keys have pages of their own, opened in place of this list.
        _rows.Add(new Row("options_accessibility", () => "", _ => AccessibilityScreen.Open(this)) { OpensPage = true });
        _rows.Add(new Row("options_controls", () => "", _ => ControlsScreen.Open(this)) { OpensPage = true });
        if (window != null)
        {
            _rows.Add(new Row("options_msaa", () => Auto(Settings.Msaa) + " " + Language.Get("options_restart"), d =>
                Settings.Msaa = Cycle<bool?>([null, true, false], Settings.Msaa, d)));
            _rows.Add(new Row("options_shadow_map", () => Settings.ShadowMapSize is int m ? m.ToString(CultureInfo.InvariantCulture) : Language.Get("options_auto"), d =>
            {
                Settings.ShadowMapSize = Cycle(SHADOW_MAPS, Settings.ShadowMapSize, d);
                ApplyPicture(window);
            }));
            _rows.Add(new Row("options_shadow_taps", () => Settings.ShadowTaps is int t ? t.ToString(CultureInfo.InvariantCulture) : Language.Get("options_auto"), d =>
            {
                Settings.ShadowTaps = Cycle(SHADOW_TAPS, Settings.ShadowTaps, d);
                ApplyPicture(window);
            }));
            _rows.Add(new Row("options_sky", () => Auto(Settings.DitheredSky), d =>
            {
                Settings.DitheredSky = Cycle<bool?>([null, true, false], Settings.DitheredSky, d);
                ApplyPicture(window);
            }));
            // The world fills the whole window now, so the choice of world or plain sky beside a portrait strip is gone;
            // a stored choice is still read and kept.
            _rows.Add(new Row("options_fast_lighting", () => Auto(Settings.VertexLighting), d =>
            {
                Settings.VertexLighting = Cycle<bool?>([null, true, false], Settings.VertexLighting, d);
                ApplyPicture(window);
            }));
        }
    }

    private void ApplyTilt() => Engine.FindObjectOfType<InputManager>()?.ApplySettings(Settings);

    private static void ApplyPicture(IWindowBackend window) =>
        window.ApplyPicture(new PictureSettings(Settings.Msaa, Settings.ShadowMapSize, Settings.ShadowTaps, Settings.DitheredSky, Settings.WorldBeside, Settings.VertexLighting));

    /// <summary>The next value of <paramref name="choices"/> after <paramref name="current"/> in <paramref name="direction"/>, wrapping round.</summary>
    public static T Cycle<T>(T[] choices, T current, int direction)
    {
        int at = Array.IndexOf(choices, current);
        if (at < 0) at = 0;
        int n = choices.Length;
        return choices[((at + direction) % n + n) % n];
    }

    /// <summary>The tilt scale one step up or down the list, held at its ends.</summary>
    public static float StepScale(float current, int direction)
    {
        float c = GameSettings.ClampScale(current);
        int at = 0;
        for (int i = 0; i < SCALES.Length; i++)
        {
            if (MathF.Abs(SCALES[i] - c) < MathF.Abs(SCALES[at] - c)) at = i;
        }
        return SCALES[Math.Clamp(at + direction, 0, SCALES.Length - 1)];
    }

    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    private static string Times(float v) => "× " + GameSettings.ClampScale(v).ToString("0.##", CultureInfo.InvariantCulture);

    private static string OnOff(bool on) => Language.Get(on ? "options_on" : "options_off");

    private static string Auto(bool? on) => on == null ? Language.Get("options_auto") : OnOff(on.Value);

    private static string Cap(int? cap) => cap switch
    {
        null => Language.Get("options_auto") + " (60)",
        0 => Language.Get("options_none"),
        int c => c.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// The language choice the row shows: the stored one while the game runs in it, else the language in effect (one
    /// given on the command line, which outranks the stored choice for this run).
    /// </summary>
    public static SystemLanguage? LanguageInEffect()
    {
        SystemLanguage? stored = GameSettings.Current.LanguageOverride();
        SystemLanguage asked = stored ?? ApplicationInfo.LanguageOf(CultureInfo.CurrentUICulture);
        SystemLanguage resolved = !Language.ValidLanguages.Contains(asked) ? SystemLanguage.English
            : asked == SystemLanguage.Chinese ? SystemLanguage.ChineseTraditional : asked;
        return resolved == Language.s_Language ? stored : Language.s_Language;
    }

    /// <summary>A language by its own name, so a player can find theirs in any language.</summary>
    public static string LanguageName(SystemLanguage? language) => language switch
    {
        null => Language.Get("options_system"),
        SystemLanguage.English => "English",
        SystemLanguage.German => "Deutsch",
        SystemLanguage.Spanish => "Español",
        SystemLanguage.Italian => "Italiano",
        SystemLanguage.Portuguese => "Português",
        SystemLanguage.Russian => "Русский",
        SystemLanguage.Japanese => "日本語",
        SystemLanguage.Korean => "한국어",
        SystemLanguage.ChineseSimplified => "简体中文",
        SystemLanguage.ChineseTraditional => "繁體中文",
        SystemLanguage l => l.ToString(),
    };

    protected override void OnDestroy()
    {
        GameEngine engine = Engine;
        if (ReferenceEquals(engine.Services.Find<OptionsScreen>(), this)) engine.Services.Set<OptionsScreen>(null);
    }
}
