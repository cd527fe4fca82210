using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Feedback;
using Tolvane.Game.Kit;
using Tolvane.Game.Services;
using static Tolvane.Game.Foundation.Constant;

namespace Tolvane.Game.Skins;

/// <summary>
/// The popup that offers a progress skin just released by play progress for a rewarded video: the skin's
/// picture, "Get it" (watch a video) and "Maybe later". The offer is a <see cref="UIRewardButton"/>: the
/// decline appears two seconds in, a video closed early leaves the offer open for another try, and when no
/// video comes the popup says so. A skin won here is worn and saved at once; one not claimed stays
/// claimable in the shop's Epic tab.
/// </summary>
public sealed class UISkinReward : Component
{
    /// <summary>Over the result screens, under the message dialog and the ads.</summary>
    public const int POPUP_ORDER = 102;

    public Image? _ballPosition;

    /// <summary>The offer: "Get it" as its reward button, "Maybe later" as its decline.</summary>
    public UIRewardButton? _rewardButton;

    public Button? _getButton;
    public Button? _laterButton;
    public Label? _notice;
    public GameObject? _loading;

    private CancellationTokenSource? _showCancellationTokenSource;
    private bool _isShowing;

    public bool IsShowing => _isShowing;

    /// <summary>The skin the popup shows.</summary>
    public int PreviewSkinId { get; private set; }

    public bool IsNoticeShowing => _notice is { GameObject.ActiveSelf: true };

    public string NoticeText => IsNoticeShowing ? _notice!.Text : "";

    protected override void Awake()
    {
        Build();
        if (!_isShowing) GameObject.SetActive(false);
    }

    /// <summary>
    /// Offers <paramref name="data"/>'s skin; completes with true when the player watched the video to the end
    /// and the skin was granted (worn and saved), false when the player declined or the popup was closed.
    /// </summary>
    public async Task<bool> ShowAsync(AchievementData data)
    {
        if (_isShowing || _rewardButton == null) return false;
        _isShowing = true;
        SetPreview(data.itemId);
        GameObject.SetActive(true);
        // Placed at once, so its buttons are where they will be drawn before the next frame's taps.
        Engine.Ui.LayoutNow();
        var showing = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        _showCancellationTokenSource = showing;
        try
        {
            bool rewarded = await _rewardButton.Show(isOnce: false);
            // Closed meanwhile: whatever the offer said, the popup that made it is gone.
            if (!rewarded || showing.IsCancellationRequested) return false;
            Grant(data);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        finally
        {
            if (_showCancellationTokenSource == showing) _showCancellationTokenSource = null;
            showing.Dispose();
            if (!IsDestroyed) Hide();
        }
    }

    /// <summary>Closes the popup; the offer ends at once with false, its decline timer and video wait with it.</summary>
    public void Hide()
    {
        _showCancellationTokenSource?.Cancel();
        if (_rewardButton is { IsDestroyed: false }) _rewardButton.EndOffer();
        _isShowing = false;
        GameObject.SetActive(false);
    }

    // The back key declines as the decline button does: only once it shows, and never while a video is
    // fetched or on screen (the video's own back key closes it).
    protected override void Update()
    {
        if (_isShowing && _rewardButton is { IsRewardLoading: false } offer && _laterButton is { GameObject.ActiveSelf: true }
            && !AdManager.IsAdOnScreen && Engine.Input.BackPressed)
            offer.CancelIfNeed();
        if (_loading is { ActiveSelf: true }) _loading.Transform.LocalRotation = Rotations.FromEuler(0f, 0f, -(Time.UnscaledNow * 300f % 360f));
    }

    protected override void OnDestroy() => _showCancellationTokenSource?.Cancel();

    private static void Grant(AchievementData data)
    {
        UserAchievement record = UserDataUtil.GetUserAchievement(data.id);
        if (record.bClear) return;
        record.bClear = true;
        UserDataUtil.SetPlayerId(data.itemId);
        // Saved here: a skin paid for with a video must survive the game being closed on the result screen.
        UserDataUtil.Save();
        SoundEffects.Play(SoundEffects.UNLOCK);
    }

    private void SetPreview(int skinId)
    {
        PreviewSkinId = skinId;
        if (_ballPosition == null) return;
        Texture? texture = Engine.Resources.Load<Texture>("UI/Ball/" + skinId.ToString(CultureInfo.InvariantCulture));
        if (texture == null) Log.Warning("UISkinReward: skin picture not found. id=" + skinId.ToString(CultureInfo.InvariantCulture));
        _ballPosition.Sprite = texture != null ? Sprite.Create(texture) : null;
        _ballPosition.Color = texture != null ? Color.White : Color.Clear;
    }

    private void Build()
    {
        // The card of the dialog layout: the title over the skin's picture and the offer, which stand one over the
        // other as a phone shows them and side by side in a landscape window. The notice and the decline keep
        // their room while hidden, so the card does not change size as they come.
        RectTransform window = DialogLayout.Card(GameObject, POPUP_ORDER);
        window.GameObject.GetComponent<StackLayout>()!.Gap = GAP;
        DialogLayout.Text(window, "Title", DialogKit.TITLE_SIZE, HudLook.Ink).Text = Language.Get("skin_reward_title");
        float offerWidth = DialogLayout.MAX_WIDTH - DialogKit.PADDING * 2f - PREVIEW - WIDE_GAP;
        new StackNode("Body")
        {
            WideAxis = RectAxis.Horizontal,
            WideBy = WideBy.Root,
            Gap = GAP,
            WideGap = WIDE_GAP,
            Align = Align.Stretch,
            Padding = new Thickness(0f, TITLE_GAP - GAP, 0f, 0f),
            Children =
            {
                new UiNode("Preview") { Height = SizeRule.Fixed(PREVIEW), WideWidth = SizeRule.Fixed(PREVIEW), Build = BuildPreview },
                new StackNode("Offer")
                {
                    Gap = GAP,
                    Align = Align.Stretch,
                    WideWidth = SizeRule.Fixed(offerWidth),
                    Children =
                    {
                        new UiNode("NoticeSlot") { Height = SizeRule.Fixed(NOTICE_HEIGHT), Build = BuildNotice },
                        new UiNode("GetSlot") { Height = SizeRule.Fixed(DialogKit.BUTTON_HEIGHT), Build = BuildGet },
                        new UiNode("LaterSlot") { Height = SizeRule.Fixed(LATER_HEIGHT), Build = BuildLater },
                    },
                },
            },
        }.Create(window);

        _rewardButton = GameObject.AddComponent<UIRewardButton>();
        _rewardButton._rewardButton = _getButton;
        _rewardButton._loseButton = _laterButton;
        _rewardButton._loading = _loading;
        _rewardButton._noVideo = _notice!.GameObject;
        ShopIcons.KeepReadable(GameObject);
    }

    private const float GAP = 16f, TITLE_GAP = 20f, WIDE_GAP = 32f, PREVIEW = 240f, NOTICE_HEIGHT = 70f, LATER_HEIGHT = 72f;

    /// <summary>The skin's picture on a pale disc, centred in its slot.</summary>
    private void BuildPreview(RectTransform slot)
    {
        RectTransform stage = RectTransform.CreateAnchored("Stage", slot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PREVIEW, PREVIEW));
        Image stageBack = stage.GameObject.AddComponent<Image>();
        stageBack.Sprite = UiSprites.CreateCircle(256);
        stageBack.Color = new Color(0.93f, 0.94f, 0.97f);
        _ballPosition = RectTransform.CreateAnchored("Ball", stage, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(192f, 192f)).GameObject.AddComponent<Image>();
        _ballPosition.PreserveAspect = true;
    }

    /// <summary>What the popup says when no video comes, hidden until then.</summary>
    private void BuildNotice(RectTransform slot)
    {
        _notice = DialogKit.Text(slot, "Notice", " ", 24f, UIShopCell.Badge, 0f, out _);
        _notice.RectTransform.SizeDelta = new Vector2(_notice.RectTransform.SizeDelta.X, NOTICE_HEIGHT);
        _notice.Text = DialogKit.Wrap(Language.Get("message_no_ad"), _notice.Font, _notice.FontSize, _notice.RectTransform.SizeDelta.X);
        _notice.GameObject.SetActive(false);
    }

    /// <summary>"Get it": a play badge at its left, and the spinner at its right while a video is fetched.</summary>
    private void BuildGet(RectTransform slot)
    {
        _getButton = DialogKit.Button(slot, "Get", Language.Get("skin_reward_get"), true, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        _getButton.RectTransform.StretchToParent();
        RectTransform getText = _getButton.GameObject.Find("Text")!.GetComponent<RectTransform>()!;
        getText.StretchToParent(84f, 0f, 84f, 0f);
        RectTransform playBadge = RectTransform.CreateAnchored("Play", _getButton.RectTransform, new Vector2(0f, 0.5f), new Vector2(46f, 0f), new Vector2(52f, 52f));
        Image badge = playBadge.GameObject.AddComponent<Image>();
        badge.Sprite = UiSprites.CreateCircle(64);
        badge.Color = UIShopCell.Badge;
        badge.RaycastTarget = false;
        Image play = RectTransform.CreateAnchored("Icon", playBadge, new Vector2(0.5f, 0.5f), new Vector2(2f, 0f), new Vector2(30f, 30f)).GameObject.AddComponent<Image>();
        play.Sprite = ShopIcons.Current.Play;
        play.RaycastTarget = false;
        RectTransform spinner = RectTransform.CreateAnchored("Loading", _getButton.RectTransform, new Vector2(1f, 0.5f), new Vector2(-46f, 0f), new Vector2(48f, 48f));
        Image spin = spinner.GameObject.AddComponent<Image>();
        spin.Sprite = ShopIcons.Current.Spinner;
        spin.RaycastTarget = false;
        _loading = spinner.GameObject;
        _loading.SetActive(false);
    }

    /// <summary>"Maybe later", which the offer shows two seconds in.</summary>
    private void BuildLater(RectTransform slot)
    {
        _laterButton = DialogKit.Button(slot, "Later", Language.Get("skin_reward_later"), false, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        _laterButton.RectTransform.StretchToParent();
        _laterButton.GameObject.SetActive(false);
    }
}
