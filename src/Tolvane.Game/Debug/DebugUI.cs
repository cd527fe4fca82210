using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Editor;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Services;
using Tolvane.Game.Skins;
using Tolvane.Game.Stages;
using static Tolvane.Game.Foundation.Constant;

namespace Tolvane.Game.Debug;

/// <summary>
/// The developer's panel over the game: recolour the sky, switch the sky and stage colour patterns, jump to any
/// level, grant gems, own every skin, reset all progress, reload the game, show the ball marker, look into the ad
/// network, open the reskin shop, start the endless mode. It reaches the game only through <see cref="GameMain"/>'s
/// debug hooks and the data store. F1 opens and closes it (<see cref="DebugTools.IsEnabled"/> builds only).
/// </summary>
public sealed class DebugUI : Component
{
    /// <summary>Drawn over the game's screens and dialogs, under the ads (which stay above everything).</summary>
    public const int ORDER = 200;

    /// <summary>How long "Reset all" waits for its second tap.</summary>
    public const float RESET_CONFIRM_SECONDS = 3f;

    public DebugTextField? m_UpBgColorInputField;
    public DebugTextField? m_DownBgColorInputField;
    public DebugDropdown? m_BgPatternList;
    public DebugDropdown? m_StagePatternList;
    public DebugDropdown? m_LevelList;
    public Material? m_BgMaterial;
    public bool m_bUIEnable = true;
    public string? m_BgUpValue;
    public string? m_BgDownValue;
    public int? m_BgPattern;
    public int? m_StagePattern;

    public Button? m_CloseButton, m_LevelButton, m_AddCrystalButton, m_ToggleUIButton, m_RebootButton, m_UnlockButton,
        m_ResetAllButton, m_BallMarkerButton, m_AdNetworkButton, m_ReskinShopButton, m_EndlessButton, m_EditorButton;

    /// <summary>The ad network's own view (units, readiness, forced failures), opened from the panel.</summary>
    public AdDebugView? m_AdDebugView;

    /// <summary>Height of the panel in canvas units.</summary>
    public const float PANEL_HEIGHT = 540f;

    /// <summary>The foot of the screen the ad banner takes, which the panel stays above.</summary>
    public static readonly float BANNER_CLEARANCE = AdOverlays.BannerSize.Y + 6f;

    private GameObject? _panel;
    private RectTransform? _panelRect;
    private float _resetArmedFor;

    /// <summary>Whether the panel is open.</summary>
    public bool IsShowing => _panel is { ActiveSelf: true };

    /// <summary>True while "Reset all" waits for the tap that confirms it.</summary>
    public bool IsResetArmed => _resetArmedFor > 0f;

    /// <summary>The colour patterns the two pattern lists offer: every pattern and environment the content has a sky for.</summary>
    public static List<string> PatternOptions()
    {
        var list = new List<string>();
        for (int i = 0; i < 31; i++) list.Add("Pattern" + i.ToString(CultureInfo.InvariantCulture));
        // Environments as far as the content has them (Environment2, 3, …).
        string materials = Path.Combine(ThreadEngine.Current.Resources.ContentRoot, "Material");
        for (int i = 2; Directory.Exists(Path.Combine(materials, "Environment" + i.ToString(CultureInfo.InvariantCulture))); i++)
            list.Add("Environment" + i.ToString(CultureInfo.InvariantCulture));
        return list;
    }

    /// <summary>Builds the panel (closed) under its own canvas.</summary>
    public static DebugUI Create()
    {
        var root = new GameObject("DebugUI");
        return root.AddComponent<DebugUI>();
    }

    protected override void Awake()
    {
        Build();
        m_UpBgColorInputField!.onEndEdit = OnUpBgColorEditEnd;
        m_DownBgColorInputField!.onEndEdit = OnDownBgColorEditEnd;
        m_BgPatternList!.onValueChanged = OnBgPatternChanged;
        m_StagePatternList!.onValueChanged = OnStagePatternChanged;
        var levels = new List<string>(MAX_LEVEL);
        for (int i = MIN_LEVEL; i <= MAX_LEVEL; i++) levels.Add(i.ToString(CultureInfo.InvariantCulture));
        m_LevelList!.AddOptions(levels);
        _panel!.SetActive(false);
    }

    protected override void Update()
    {
        // One press, one toggle: a held key does not open and close the panel every frame.
        if (Engine.Input.KeyPressedThisFrame(Key.F1))
        {
            if (IsShowing) OnClose();
            else Show();
            return;
        }
        if (!IsShowing) return;
        if (_resetArmedFor > 0f)
        {
            _resetArmedFor -= Engine.Time.UnscaledDeltaTime;
            if (_resetArmedFor <= 0f) DisarmReset();
        }
        if (m_LevelList is { IsFocused: true } && !AnyFieldFocused() && Engine.Input.KeyPressedThisFrame(Key.Enter)) OnLevel();
        else if (Engine.Input.BackPressed && !(m_AdDebugView?.IsShowing ?? false))
        {
            Engine.Input.TakeBack();
            OnClose();
        }
    }

    private bool AnyFieldFocused() => (m_UpBgColorInputField?.IsFocused ?? false) || (m_DownBgColorInputField?.IsFocused ?? false);

    public void Show()
    {
        GameMain? main = GameMain.Instance;
        Material? sky = main?.GetDebugSkybox();
        if (sky != null)
        {
            // The upper field is the sky's top ("_Color2"), the lower its bottom ("_Color1").
            m_UpBgColorInputField!.Text = Hex6(sky.GetColor("_Color2"));
            m_DownBgColorInputField!.Text = Hex6(sky.GetColor("_Color1"));
        }
        // The pattern lists show what is on screen now.
        string material = main?.GetDebugStageMaterial() ?? "";
        int shown = m_StagePatternList!.options.IndexOf(material);
        if (shown >= 0)
        {
            m_StagePatternList.SetValueWithoutNotify(m_StagePattern ?? shown);
            m_BgPatternList!.SetValueWithoutNotify(m_BgPattern ?? shown);
        }
        // A player past the last level stands at 1000; the list ends at 999.
        m_LevelList!.SetValueWithoutNotify(Math.Clamp(UserDataUtil.GetCurrentLevel(), MIN_LEVEL, MAX_LEVEL) - 1);
        m_LevelList.IsFocused = true;
        Place();
        _panel!.SetActive(true);
        GameObject.Transform.SetAsLastSibling();
        // The finger on the panel must not tilt the shape beneath.
        GameMain.Instance?.gameContent?.inputManager?.Pause();
    }

    public void OnClose()
    {
        m_UpBgColorInputField?.EndEdit();
        m_DownBgColorInputField?.EndEdit();
        m_BgPatternList?.Close();
        m_StagePatternList?.Close();
        m_LevelList?.Close();
        if (m_LevelList != null) m_LevelList.IsFocused = false;
        DisarmReset();
        _panel?.SetActive(false);
        m_AdDebugView?.Hide();
        ResumeTiltIfPlaying();
    }

    /// <summary>Gives the finger back to the shape when a level is being played (an overlay held it).</summary>
    private static void ResumeTiltIfPlaying()
    {
        GameMain? main = GameMain.Instance;
        GameState state = main?.Logic?.state ?? main?.Endless?.state ?? GameState.None;
        if (state == GameState.Playing) main?.gameContent?.inputManager?.Resume();
    }

    private static string Hex6(Color c) => c.ToHex()[1..7];

    public void OnUpBgColorEditEnd(string value)
    {
        SetBgColor("_Color2", value);
        m_BgUpValue = value;
    }

    public void OnDownBgColorEditEnd(string value)
    {
        SetBgColor("_Color1", value);
        m_BgDownValue = value;
    }

    /// <summary>Sets one sky colour from a hex text, with or without "#"; a text that is not a colour changes nothing.</summary>
    public void SetBgColor(string key, string colorCode)
    {
        string code = colorCode.StartsWith('#') ? colorCode : "#" + colorCode;
        if (!Color.TryParseHex(code, out Color color)) return;
        GameMain? main = GameMain.Instance;
        if (main == null) return;
        if (m_BgMaterial == null)
        {
            Material? current = main.GetDebugSkybox();
            if (current == null) return;
            m_BgMaterial = new Material(current);
        }
        m_BgMaterial.SetColor(key, color);
        main.SetDebugSkybox(m_BgMaterial);
    }

    public void OnBgPatternChanged(int value)
    {
        if (m_BgPatternList == null || value < 0 || value >= m_BgPatternList.options.Count) return;
        string materialType = m_BgPatternList.options[value];
        GameMain.Instance?.SetDebugSkybox(materialType);
        GameMain.Instance?.SetDebugProgressColor(materialType);
        // The sky now is the pattern's: colour edits start again from it.
        m_BgMaterial = null;
        m_BgPattern = value;
    }

    public void OnStagePatternChanged(int value)
    {
        if (m_StagePatternList == null || value < 0 || value >= m_StagePatternList.options.Count) return;
        GameMain.Instance?.SetDebugStageMaterial(m_StagePatternList.options[value]);
        m_StagePattern = value;
    }

    private const int DEBUG_GEMS = 100;

    /// <summary>100 gems more, saved, and counted in the attempt's running total too, so the next clear keeps them.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "A debug panel button's listener, wired to this component.")]
    public void OnAddCrystal()
    {
        // At the top of the range the count stays there rather than wrapping round.
        UserDataUtil.SetCrystalNum((int)Math.Min((long)UserDataUtil.GetCrystalNum() + DEBUG_GEMS, int.MaxValue));
        bool inAttempt = UserDataUtil.s_TempLevelData != null;
        if (inAttempt) UserDataUtil.s_TempCrystalNum = (int)Math.Min((long)UserDataUtil.s_TempCrystalNum + DEBUG_GEMS, int.MaxValue);
        else UserDataUtil.s_TempCrystalNum = UserDataUtil.GetCrystalNum();
        UserDataUtil.Save();
        GameMain.Instance?.SetDebugCrystalNum(inAttempt ? UserDataUtil.s_TempCrystalNum : UserDataUtil.GetCrystalNum());
    }

    public void OnToggleUI()
    {
        GameMain.Instance?.SetDebugActiveUI(!m_bUIEnable);
        m_bUIEnable = !m_bUIEnable;
    }

    [SuppressMessage("Performance", "CA1822", Justification = "A debug panel button's listener, wired to this component.")]
    public void OnReboot()
    {
        // A level picked on the map before is forgotten: the game starts again where the player stands.
        GameSession.Of(Engine).RequestedLevel = 0;
        Engine.Scenes.Load(GameScene.Name);
    }

    [SuppressMessage("Performance", "CA1822", Justification = "A debug panel button's listener, wired to this component.")]
    public void OnUnlock()
    {
        int now = UserDataUtil.UnixTimestamp();
        foreach (AchievementData d in GetAchievementDataList())
        {
            UserAchievement record = UserDataUtil.GetUserAchievement(d.id);
            if (record.bClear) continue;
            record.bClear = true;
            record.clearedAt = now;
        }
        UserDataUtil.Save();
    }

    /// <summary>The first tap arms "Reset all" (its text asks again); a second tap within a few seconds resets.</summary>
    public void OnResetAllClick()
    {
        if (!IsResetArmed)
        {
            _resetArmedFor = RESET_CONFIRM_SECONDS;
            if (m_ResetAllButton != null) DebugLook.SetText(m_ResetAllButton, "Tap again to reset ALL");
            return;
        }
        DisarmReset();
        OnResetAll();
    }

    private void DisarmReset()
    {
        _resetArmedFor = 0f;
        if (m_ResetAllButton != null) DebugLook.SetText(m_ResetAllButton, "Reset all");
    }

    /// <summary>Forgets every edit and all progress (the endless best too) and starts the game afresh.</summary>
    public void OnResetAll()
    {
        m_BgUpValue = m_BgDownValue = null;
        m_BgPattern = m_StagePattern = null;
        // The desktop's preference store is the settings file: its progress goes, its choices (consent) stay.
        GameSettings settings = GameSettings.Current;
        settings.EndlessBest = default;
        settings.Save();
        UserDataUtil.ResetAll();
        UserDataUtil.Save();
        GameSession.Of(Engine).RequestedLevel = 0;
        Engine.Scenes.Load(GameScene.Name);
    }

    /// <summary>Plays the level chosen in the list, lowering the level reached if need be; level texts are read again.</summary>
    public void OnLevel()
    {
        StageBuilder.ClearCache();
        if (m_LevelList == null || !int.TryParse(m_LevelList.SelectedText, NumberStyles.None, CultureInfo.InvariantCulture, out int level)) return;
        if (level <= 0 || level >= 1000) return;
        UserDataUtil.SetCurrentLevel(level, true);
        UserDataUtil.Save();
        GameSession.Of(Engine).RequestedLevel = level;
        Engine.Scenes.Load(GameScene.Name);
    }

    public void OnBallMarker()
    {
        if (GameMain.Instance is not { gameContent: { } content }) return;
        content.playerControl?.HideMesh();
        Engine.FindObjectOfType<DebugUIOnGame>(includeInactive: true)?.ShowPlayerMalker();
    }

    public void OnAdNetwork()
    {
        m_AdDebugView ??= AdDebugView.Create(_panelRect!);
        m_AdDebugView.Show();
    }

    /// <summary>The reskin shop over the game, closed by its back button.</summary>
    public ReskinShop OpenReskinShop()
    {
        ReskinShop? shop = Engine.FindObjectOfType<ReskinShop>(includeInactive: true);
        shop ??= new GameObject("ReskinShop").AddComponent<ReskinShop>();
        ReskinShop open = shop;
        open.SetOnClose(() =>
        {
            open.SetActive(false);
            ResumeTiltIfPlaying();
        });
        OnClose();
        // Dragging the shop's list must not tilt the shape beneath it.
        GameMain.Instance?.gameContent?.inputManager?.Pause();
        open.Show();
        return open;
    }

    public void OnEndless()
    {
        OnClose();
        EndlessMode.Start();
    }

    /// <summary>The shape and level editor; leaving it comes back to the game.</summary>
    public void OnEditor()
    {
        OnClose();
        ShapeEditor.OpenFromGame();
    }

    /// <summary>Re-applies the edits remembered in this scene: upper and lower colour, sky pattern, stage pattern.</summary>
    public void Reset()
    {
        if (m_BgUpValue != null) SetBgColor("_Color2", m_BgUpValue);
        if (m_BgDownValue != null) SetBgColor("_Color1", m_BgDownValue);
        if (m_BgPattern is int bg) OnBgPatternChanged(bg);
        if (m_StagePattern is int st) OnStagePatternChanged(st);
    }

    private void Build()
    {
        RectTransform safe = DialogKit.BuildLayers(GameObject, ORDER);
        RectTransform panel = RectTransform.CreateAnchored("Panel", safe, new Vector2(0.5f, 0f), new Vector2(0f, PANEL_HEIGHT * 0.5f + BANNER_CLEARANCE), new Vector2(600f, PANEL_HEIGHT));
        Image back = panel.GameObject.AddComponent<Image>();
        back.Sprite = DialogKit.Rounded;
        back.Type = ImageType.Sliced;
        back.Color = DebugLook.Panel;
        _panel = panel.GameObject;
        _panelRect = panel;

        RectTransform title = RectTransform.CreateAnchored("Title", panel, new Vector2(0.5f, 1f), new Vector2(-40f, -28f), new Vector2(480f, 40f));
        DebugLook.Label(title, "Text", "Debug  (F1)", 26f, DebugLook.Text);
        m_CloseButton = DebugLook.Button(panel, "Close", "×", new Vector2(262f, -28f), new Vector2(52f, 40f), DebugLook.Key);
        m_CloseButton.OnClick.AddListener(OnClose);

        const float left = -150f, right = 150f, wide = 280f, h = 44f;
        float y = -62f;
        RowLabel(panel, "Sky top", left, y);
        RowLabel(panel, "Sky bottom", right, y);
        y -= 34f;
        m_UpBgColorInputField = DebugTextField.Create(panel, "UpBgColor", new Vector2(left, y), new Vector2(wide, h));
        m_DownBgColorInputField = DebugTextField.Create(panel, "DownBgColor", new Vector2(right, y), new Vector2(wide, h));
        y -= 42f;
        RowLabel(panel, "Sky pattern", left, y);
        RowLabel(panel, "Stage pattern", right, y);
        y -= 34f;
        m_BgPatternList = DebugDropdown.Create(panel, "BgPattern", new Vector2(left, y), new Vector2(wide, h), safe);
        m_StagePatternList = DebugDropdown.Create(panel, "StagePattern", new Vector2(right, y), new Vector2(wide, h), safe);
        List<string> patterns = PatternOptions();
        m_BgPatternList.AddOptions(patterns);
        m_StagePatternList.AddOptions(patterns);
        y -= 42f;
        RowLabel(panel, "Level (Up / Down, Enter)", left, y);
        y -= 34f;
        m_LevelList = DebugDropdown.Create(panel, "Level", new Vector2(left, y), new Vector2(wide, h), safe);
        m_LevelButton = DebugLook.Button(panel, "Go", "Play level", new Vector2(right, y), new Vector2(wide, h), DialogKit.Accent);
        m_LevelButton.OnClick.AddListener(OnLevel);
        y -= 56f;
        (m_AddCrystalButton, m_ToggleUIButton) = Pair(panel, ref y, "+100 gems", OnAddCrystal, "Toggle UI", OnToggleUI);
        (m_UnlockButton, m_ResetAllButton) = Pair(panel, ref y, "Unlock all", OnUnlock, "Reset all", OnResetAllClick);
        m_ResetAllButton.GetComponent<Image>()!.Color = DebugLook.Danger;
        (m_RebootButton, m_BallMarkerButton) = Pair(panel, ref y, "Reboot", OnReboot, "Ball marker", OnBallMarker);
        (m_AdNetworkButton, m_ReskinShopButton) = Pair(panel, ref y, "Ad network", OnAdNetwork, "Reskin shop", () => OpenReskinShop());
        m_EndlessButton = DebugLook.Button(panel, "Endless", Language.Get("endless_title"), new Vector2(-150f, y), new Vector2(280f, h), DebugLook.Key);
        m_EndlessButton.OnClick.AddListener(OnEndless);
        m_EditorButton = DebugLook.Button(panel, "Editor", "Shape editor", new Vector2(150f, y), new Vector2(280f, h), DebugLook.Key);
        m_EditorButton.OnClick.AddListener(OnEditor);
    }

    /// <summary>
    /// The panel stands at the foot of a tall screen, under the shape in play, and at the left of a wide one,
    /// beside it, so an edit shows on the game at once.
    /// </summary>
    private void Place()
    {
        if (_panelRect == null) return;
        bool wide = Engine.Screen.Width > Engine.Screen.Height;
        Vector2 anchor = wide ? new Vector2(0f, 0.5f) : new Vector2(0.5f, 0f);
        _panelRect.AnchorMin = _panelRect.AnchorMax = anchor;
        _panelRect.AnchoredPosition = wide ? new Vector2(316f, 0f) : new Vector2(0f, PANEL_HEIGHT * 0.5f + BANNER_CLEARANCE);
    }

    private static void RowLabel(RectTransform panel, string text, float x, float y)
    {
        RectTransform r = RectTransform.CreateAnchored(text, panel, new Vector2(0.5f, 1f), new Vector2(x, y), new Vector2(280f, 28f));
        DebugLook.Label(r, "Text", text, 19f, DebugLook.Muted);
    }

    private static (Button, Button) Pair(RectTransform panel, ref float y, string a, Action onA, string b, Action onB)
    {
        Button left = DebugLook.Button(panel, a, a, new Vector2(-150f, y), new Vector2(280f, 44f), DebugLook.Key);
        left.OnClick.AddListener(onA);
        Button right = DebugLook.Button(panel, b, b, new Vector2(150f, y), new Vector2(280f, 44f), DebugLook.Key);
        right.OnClick.AddListener(onB);
        y -= 50f;
        return (left, right);
    }
}
