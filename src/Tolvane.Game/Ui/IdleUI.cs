using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Feedback;
using Tolvane.Game.Kit;
using Tolvane.Game.Services;
using Tolvane.Game.Skins;

namespace Tolvane.Game.Ui;

/// <summary>
/// The overlay that waits for the start tap: the gear with its settings row (sound effects, vibration and,
/// where consent applies, the privacy policy), the shop button with its badge, and the map button. It owns
/// no game logic: every button forwards to a handler the scene root installs.
/// </summary>
public sealed class IdleUI : Component
{
    /// <summary>How long the settings row takes to unfold, and the gear to turn with it.</summary>
    public const float SETTING_OPEN_SECONDS = 0.2f;

    public Button? m_SettingButton;
    public Button? m_PrivacyPolicyButton;
    public Button? m_ShopButton;
    public Button? m_MapButton;
    public Image? m_NotificationIcon;
    public Button? m_HapticButton;
    public Button? m_SeButton;
    public Sprite? m_HapticOnImage;
    public Sprite? m_HapticOffImage;
    public Sprite? m_SeOnImage;
    public Sprite? m_SeOffImage;
    public Label? m_NotificationText;

    /// <summary>The settings row's options button (the desktop's options screen).</summary>
    public Button? m_OptionsButton;
    public Action? m_OnClickOptions;
    public void SetOnClickOptions(Action? action) => m_OnClickOptions = action;

    /// <summary>The settings row's how-to-play button.</summary>
    public Button? m_HowToPlayButton;
    public Action? m_OnClickHowToPlay;
    public void SetOnClickHowToPlay(Action? action) => m_OnClickHowToPlay = action;

    public Action? m_OnClickPrivacyPolicy;
    public Action? m_OnClickShop;
    public Action? m_OnClickMap;
    public Action? m_OnClickHaptic;
    public Action? m_OnClickSe;

    /// <summary>
    /// A screen-wide catcher under the open settings row: a tap beside the row folds it instead of reaching
    /// the start area beneath. Shown only while the row is open.
    /// </summary>
    public Button? m_SettingCloser;

    private bool _isSettingOpen;

    public bool IsShown => GameObject.ActiveSelf;
    public bool IsSettingOpen => _isSettingOpen;
    public bool SeIconOn { get; private set; }
    public bool HapticIconOn { get; private set; }

    public void SetOnClickPrivacyPolicy(Action? action) => m_OnClickPrivacyPolicy = action;
    public void SetOnClickShop(Action? action) => m_OnClickShop = action;
    public void SetOnClickMap(Action? action) => m_OnClickMap = action;
    public void SetOnClickHaptic(Action? action) => m_OnClickHaptic = action;
    public void SetOnClickSE(Action? action) => m_OnClickSe = action;

    /// <summary>When first active: the buttons forward to the installed handlers (none installed: nothing happens).</summary>
    protected override void Start()
    {
        foreach (Button? b in new[] { m_SettingButton, m_PrivacyPolicyButton, m_ShopButton, m_MapButton, m_HapticButton, m_SeButton, m_SettingCloser, m_OptionsButton, m_HowToPlayButton })
            SoundEffects.AddTapSound(b);
        m_SettingButton?.OnClick.AddListener(OnClickSetting);
        m_PrivacyPolicyButton?.OnClick.AddListener(() => Forward(m_OnClickPrivacyPolicy));
        m_ShopButton?.OnClick.AddListener(() => Forward(m_OnClickShop));
        m_MapButton?.OnClick.AddListener(() => Forward(m_OnClickMap));
        m_HapticButton?.OnClick.AddListener(() => Forward(m_OnClickHaptic));
        m_SeButton?.OnClick.AddListener(() => Forward(m_OnClickSe));
        m_SettingCloser?.OnClick.AddListener(OnClickSetting);
        m_OptionsButton?.OnClick.AddListener(() => Forward(m_OnClickOptions));
        m_HowToPlayButton?.OnClick.AddListener(() => Forward(m_OnClickHowToPlay));
        if (m_NotificationText != null)
        {
            Vector2 box = HudLook.NotificationTextBox;
            HudLook.FitText(m_NotificationText, Language.Get("guide"), box.X, box.Y, HudLook.NOTIFICATION_TEXT_SIZE);
        }
        ApplySettingRow(animate: false);
    }

    // Each button's tap sounds after its handler, so switching sound effects on is heard and switching them off is not.
    private static void Forward(Action? handler) => handler?.Invoke();

    /// <summary>The gear: opens or folds the settings row.</summary>
    public void OnClickSetting()
    {
        _isSettingOpen = !_isSettingOpen;
        ApplySettingRow(animate: true);
    }

    public void Show()
    {
        m_SettingButton?.GameObject.SetActive(true);
        _isSettingOpen = false;
        ApplySettingRow(animate: false);
        RefreshNotification();
        GameObject.SetActive(true);
    }

    public void Hide() => GameObject.SetActive(false);

    public void ReflectSEIcon(bool bEnabled)
    {
        SeIconOn = bEnabled;
        SetIcon(m_SeButton, bEnabled ? m_SeOnImage : m_SeOffImage);
    }

    public void ReflectHapticIcon(bool bEnabled)
    {
        HapticIconOn = bEnabled;
        SetIcon(m_HapticButton, bEnabled ? m_HapticOnImage : m_HapticOffImage);
    }

    private int _badgeGems = -1, _badgeUnlocking = -1;

    public void HideNotification() => m_NotificationIcon?.GameObject.SetActive(false);

    /// <summary>Shows the shop badge while the shop has something to obtain, hides it otherwise (after a purchase, say).</summary>
    public void RefreshNotification() => m_NotificationIcon?.GameObject.SetActive(IsNotificationDue());

    /// <summary>
    /// Whether the shop has something the player can obtain now: enough gems for a random gem ball while one is
    /// left to draw, or a released progress skin to claim. The one place the badge's condition is decided.
    /// </summary>
    public static bool IsNotificationDue() => AchievementUtil.HasSkinLeftToObtain();

    // The back key folds an open row. The consent region may become known only once the ad network has
    // started, after the row was opened.
    protected override void Update()
    {
        // Gems gained or a progress ball released while the idle screen shows change what the shop offers: the
        // badge follows at once, not at the next visit.
        int gems = UserDataUtil.GetCrystalNum(), unlocking = UserDataUtil.GetUnlockingIndex();
        if (gems != _badgeGems || unlocking != _badgeUnlocking)
        {
            (_badgeGems, _badgeUnlocking) = (gems, unlocking);
            RefreshNotification();
        }
        if (_isSettingOpen && Engine.Input.BackPressed)
        {
            _isSettingOpen = false;
            ApplySettingRow(animate: true);
            return;
        }
        if (_isSettingOpen && m_PrivacyPolicyButton != null && m_PrivacyPolicyButton.GameObject.ActiveSelf != IsPrivacyOffered())
            m_PrivacyPolicyButton.GameObject.SetActive(IsPrivacyOffered());
    }

    private bool IsPrivacyOffered() => _isSettingOpen && AdManager.Instance.IsInEEA();

    private void ApplySettingRow(bool animate)
    {
        SetRowButton(m_SeButton, _isSettingOpen, animate);
        SetRowButton(m_HapticButton, _isSettingOpen, animate);
        SetRowButton(m_OptionsButton, _isSettingOpen, animate);
        SetRowButton(m_HowToPlayButton, _isSettingOpen, animate);
        SetRowButton(m_PrivacyPolicyButton, IsPrivacyOffered(), animate);
        m_SettingCloser?.GameObject.SetActive(_isSettingOpen);
        // The switches stand in their places in the row at once, ready for the next tap.
        if (GameObject.ActiveInHierarchy) Engine.Ui.LayoutNow();
        if (m_SettingButton == null) return;
        Transform gear = m_SettingButton.GameObject.Find("Icon")?.Transform ?? m_SettingButton.Transform;
        Quaternion turned = Rotations.FromEuler(0f, 0f, _isSettingOpen ? -60f : 0f);
        if (!animate)
        {
            gear.LocalRotation = turned;
            return;
        }
        float from = _isSettingOpen ? 0f : -60f, to = _isSettingOpen ? -60f : 0f;
        float angle = from;
        Engine.Tweens.To(() => angle, a =>
            {
                angle = a;
                gear.LocalRotation = Rotations.FromEuler(0f, 0f, a);
            }, to, SETTING_OPEN_SECONDS)
            .SetEase(Ease.OutCubic)
            .SetLink(m_SettingButton.GameObject);
    }

    // A row button unfolds from small to its size as it appears.
    private static void SetRowButton(Button? button, bool active, bool animate)
    {
        if (button == null) return;
        GameObject go = button.GameObject;
        bool was = go.ActiveSelf;
        go.SetActive(active);
        if (!active || was || !animate)
        {
            go.Transform.LocalScale = Vector3.One;
            return;
        }
        go.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        go.Transform.TweenScale(Vector3.One, SETTING_OPEN_SECONDS).SetEase(Ease.OutBack).SetLink(go);
    }

    private static void SetIcon(Button? button, Sprite? sprite)
    {
        if (button == null || sprite == null) return;
        Image? icon = button.GameObject.Find("Icon")?.GetComponent<Image>();
        if (icon != null) icon.Sprite = sprite;
    }
}
