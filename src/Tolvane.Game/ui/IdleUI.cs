using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>
/// The overlay that waits for the start tap. For now it holds the button handlers the scene root
/// installs, the privacy-policy entry and the two setting icons; the full overlay (settings row, shop,
/// map, gem badge) comes later.
/// </summary>
public sealed class IdleUI : Component
{
    public Button? m_PrivacyPolicyButton;

    public Action? onClickPrivacyPolicy;
    public Action? onClickShop;
    public Action? onClickSE;
    public Action? onClickHaptic;
    public Action? onClickMap;

    public bool IsShown => GameObject.ActiveSelf;
    public bool SeIconOn { get; private set; }
    public bool HapticIconOn { get; private set; }

    /// <summary>When first active: the buttons forward to the handlers the scene root installed (none: nothing happens).</summary>
    protected override void Start() => m_PrivacyPolicyButton?.OnClick.AddListener(() => onClickPrivacyPolicy?.Invoke());

    public void Show()
    {
        GameObject.SetActive(true);
        RefreshPrivacyButton();
    }

    // The consent answer only matters where consent applies; the region is known once the ad network has started.
    protected override void Update() => RefreshPrivacyButton();

    private void RefreshPrivacyButton()
    {
        if (m_PrivacyPolicyButton == null) return;
        bool show = AdManager.Instance.IsInEEA();
        if (m_PrivacyPolicyButton.GameObject.ActiveSelf != show) m_PrivacyPolicyButton.GameObject.SetActive(show);
    }

    public void Hide() => GameObject.SetActive(false);

    public void ReflectSEIcon(bool on) => SeIconOn = on;

    public void ReflectHapticIcon(bool on) => HapticIconOn = on;
}
