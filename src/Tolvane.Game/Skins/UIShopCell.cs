/*
 * Builds and drives a shop tile whose looks are all stacked in one hierarchy, so changing state
 * only switches child objects on and off. Create makes the layers and returns the cell, Setup
 * binds it to an achievement, a thumbnail and a tap handler, and Refresh picks the layers that fit
 * a status. SetLoading and SetHighlight then add temporary overlays, which the next Refresh
 * clears. Update only turns the spinner while it shows.
 */
using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Feedback;
using Tolvane.Game.Kit;
using static Tolvane.Game.Foundation.Constant;

namespace Tolvane.Game.Skins;

/// <summary>
/// One skin in the shop: a rounded tile with the skin's thumbnail, in one of four looks (locked, waiting to
/// be claimed with a video, owned, selected), plus a waiting spinner and the highlight frame of the random
/// unlock.
/// </summary>
public sealed class UIShopCell : Component
{
    public const float SIZE = 128f;

    public static readonly Color Highlight = new(1f, 0.76f, 0.18f);
    public static readonly Color LockColor = new(0.84f, 0.86f, 0.9f);
    public static readonly Color Badge = new(1f, 0.45f, 0.2f);

    public Button? _button;
    /// <summary>
    /// Refresh tests one status against each of these four, so at most one background is on after
    /// it runs.
    /// </summary>
    public GameObject? _bgLock, _bgUnlock, _bgSelect, _bgBlank;
    public GameObject? _rewardHeader;
    public GameObject? _loading;
    public GameObject? _highlight;
    public Image? _skin;

    public int AchievementId { get; private set; }

    /// <summary>The look the cell was last given.</summary>
    public SkinStatus Status { get; private set; }

    public bool IsLoading => _loading is { ActiveSelf: true };

    public bool IsHighlighted => _highlight is { ActiveSelf: true };

    /// <summary>
    /// The two ids serve different ends: skinId only picks the thumbnail, while achievementId is
    /// stored and handed to onClick. The look is left alone, so Refresh has to be called
    /// separately.
    /// </summary>
    public void Setup(int achievementId, int skinId, Action<int> onClick)
    {
        AchievementId = achievementId;
        if (_skin != null)
        {
            Texture? texture = Engine.Resources.Load<Texture>("Skins/Thumbnails/" + skinId.ToString(CultureInfo.InvariantCulture));
            if (texture == null) Log.Warning("UIShopCell: thumbnail not found. id=" + skinId.ToString(CultureInfo.InvariantCulture));
            _skin.Sprite = texture != null ? Sprite.Create(texture) : null;
            // With no texture the image is tinted clear, so a missing thumbnail leaves the tile's
            // background visible instead of a plain coloured square.
            _skin.Color = texture != null ? Color.White : Color.Clear;
        }
        if (_button == null) return;
        // Clearing first lets Setup run again on the same cell without a tap also calling the
        // earlier handler.
        _button.OnClick.RemoveAllListeners();
        _button.OnClick.AddListener(() => onClick(achievementId));
    }

    /// <summary>
    /// Sets each layer from the status alone, so the result does not depend on the previous look.
    /// It also reactivates a cell that was switched off.
    /// </summary>
    public void Refresh(SkinStatus status)
    {
        Status = status;
        GameObject.SetActive(true);
        _bgLock?.SetActive(status == SkinStatus.Lock);
        _bgBlank?.SetActive(status == SkinStatus.Unlockable);
        _bgUnlock?.SetActive(status == SkinStatus.Own);
        _bgSelect?.SetActive(status == SkinStatus.Select);
        _rewardHeader?.SetActive(status == SkinStatus.Unlockable);
        _loading?.SetActive(false);
        // Any highlight is dropped here, so SetHighlight(true) must come after Refresh to be seen.
        _highlight?.SetActive(false);
        // A locked tile hides its thumbnail, leaving the lock icon in the middle.
        _skin?.GameObject.SetActive(status != SkinStatus.Lock);
    }

    /// <summary>Shows the spinner while a video is awaited; the next refresh takes it away.</summary>
    public void SetLoading()
    {
        // Status is not touched, so it still reports the look from the last Refresh while the
        // spinner turns.
        _loading?.SetActive(true);
        _rewardHeader?.SetActive(false);
    }

    public void SetHighlight(bool isEnabled) => _highlight?.SetActive(isEnabled);

    protected override void Update()
    {
        // The angle comes from the clock, not from a running sum: 300 degrees a second is one turn
        // in 1.2 seconds. At 2 seconds, 600 % 360 gives 240, applied as -240.
        if (_loading is { ActiveSelf: true }) _loading.Transform.LocalRotation = Rotations.FromEuler(0f, 0f, -(Time.UnscaledNow * 300f % 360f));
    }

    /// <summary>Builds a cell under <paramref name="parent"/>, centred at <paramref name="position"/> from the parent's top-left.</summary>
    public static UIShopCell Create(RectTransform parent, Vector2 position)
    {
        Sprite rounded = DialogKit.Rounded;
        ShopIcons icons = ShopIcons.Current;
        RectTransform root = RectTransform.CreateAnchored("Cell", parent, new Vector2(0f, 1f), position, new Vector2(SIZE, SIZE));
        Image hit = root.GameObject.AddComponent<Image>();
        // Invisible, yet it gives the root an area to tap; the panels, thumbnail, badge and
        // spinner all opt out of raycasts.
        hit.Color = Color.Clear;
        Button button = root.GameObject.AddComponent<Button>();
        button.Transition = SelectionTransition.Scale;
        button.PressedScale = 0.94f;
        // The sound stays when Setup gives the cell its handler.
        SoundEffects.AddTapSound(button);
        UIShopCell cell = root.GameObject.AddComponent<UIShopCell>();
        cell._button = button;

        // The negative inset makes the frame 152 wide around the 128 tile. Being created before
        // the backgrounds, it lies beneath them and shows as a 12 unit rim.
        cell._highlight = Panel("Highlight", root, rounded, Highlight, -12f).GameObject;
        GameObject bgLock = Panel("BgLock", root, rounded, LockColor, 0f).GameObject;
        // Parented to the locked background, so it appears and disappears with it and needs no
        // field.
        Image lockIcon = RectTransform.CreateAnchored("LockIcon", bgLock.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56f, 56f)).GameObject.AddComponent<Image>();
        lockIcon.Sprite = icons.Lock;
        lockIcon.Color = HudLook.Ink with { A = 0.45f };
        cell._bgLock = bgLock;
        cell._bgBlank = Panel("BgBlank", root, rounded, Color.White, 0f).GameObject;
        cell._bgUnlock = Panel("BgUnlock", root, rounded, DialogKit.Secondary, 0f).GameObject;
        RectTransform select = Panel("BgSelect", root, rounded, DialogKit.Accent, 0f);
        // Inset by 8 on each side, this covers all but an accent coloured border of the selected
        // tile.
        Panel("Inner", select, rounded, Color.White, 8f);
        cell._bgSelect = select.GameObject;

        RectTransform skin = RectTransform.CreateAnchored("Skin", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(104f, 104f));
        cell._skin = skin.GameObject.AddComponent<Image>();
        cell._skin.PreserveAspect = true;
        cell._skin.RaycastTarget = false;

        // Centred 20 units in from the top-right corner with a half size of 22, so it overhangs
        // both edges by 2.
        RectTransform badge = RectTransform.CreateAnchored("RewardHeader", root, new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(44f, 44f));
        Image badgeImage = badge.GameObject.AddComponent<Image>();
        badgeImage.Sprite = UiSprites.CreateCircle(64);
        badgeImage.Color = Badge;
        badgeImage.RaycastTarget = false;
        Image play = RectTransform.CreateAnchored("Play", badge, new Vector2(0.5f, 0.5f), new Vector2(2f, 0f), new Vector2(26f, 26f)).GameObject.AddComponent<Image>();
        play.Sprite = icons.Play;
        play.RaycastTarget = false;
        cell._rewardHeader = badge.GameObject;

        RectTransform spinner = RectTransform.CreateAnchored("Loading", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64f, 64f));
        Image spin = spinner.GameObject.AddComponent<Image>();
        spin.Sprite = icons.Spinner;
        spin.Color = DialogKit.Accent;
        spin.RaycastTarget = false;
        cell._loading = spinner.GameObject;
        // No layer has been switched off yet, so call Refresh before the cell is seen.
        return cell;
    }

    /// <summary>
    /// A positive inset shrinks the panel inside its parent and a negative one grows it beyond.
    /// Slicing keeps the rounded corners from stretching with the size.
    /// </summary>
    private static RectTransform Panel(string name, RectTransform parent, Sprite sprite, Color color, float inset)
    {
        RectTransform r = RectTransform.Create(name, parent);
        r.StretchToParent(inset, inset, inset, inset);
        Image image = r.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Color = color;
        image.RaycastTarget = false;
        return r;
    }
}
