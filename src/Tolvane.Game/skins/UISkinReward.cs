using System.Globalization;
using System.Numerics;
using Tolvane.Engine;
using static Tolvane.Game.Constant;

namespace Tolvane.Game;

/// <summary>
/// The popup that offers a progress skin just released by play progress for a rewarded video: the skin's
/// picture, "Get it" (watch a video) and "Maybe later". A skin won here is worn and saved at once; one not
/// claimed stays claimable in the shop's Epic tab.
/// </summary>
public sealed class UISkinReward : Component
{
    /// <summary>Over the result screens, under the message dialog and the ads.</summary>
    public const int POPUP_ORDER = 102;

    public Image? _ballPosition;
    public Button? _rewardButton;
    public Button? _laterButton;
    public Label? _notice;
    public GameObject? _loading;

    private CompletionSignal<bool>? _choice;
    private CancellationTokenSource? _showCancellationTokenSource;
    private bool _isShowing;
    private bool _isWatching;

    public bool IsShowing => _isShowing;

    /// <summary>The skin the popup shows.</summary>
    public int PreviewSkinId { get; private set; }

    public bool IsNoticeShowing => _notice is { GameObject.ActiveSelf: true };

    public string NoticeText => _notice?.Text ?? "";

    protected override void Awake()
    {
        Build();
        _rewardButton?.OnClick.AddListener(() => _choice?.TrySetResult(true));
        _laterButton?.OnClick.AddListener(() => _choice?.TrySetResult(false));
        if (!_isShowing) GameObject.SetActive(false);
    }

    /// <summary>
    /// Offers <paramref name="data"/>'s skin; completes with true when the player watched the video to the end
    /// and the skin was granted (worn and saved), false when the player declined or the popup was closed.
    /// </summary>
    public async Task<bool> ShowAsync(AchievementData data)
    {
        if (_isShowing) return false;
        _isShowing = true;
        SetPreview(data.itemId);
        SetNotice("");
        SetWaiting(false);
        GameObject.SetActive(true);
        _showCancellationTokenSource = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        CancellationToken token = _showCancellationTokenSource.Token;
        try
        {
            while (true)
            {
                _choice = new CompletionSignal<bool>();
                if (!await _choice.WaitAsync(token)) return false;
                SetNotice("");
                SetWaiting(true);
                RewardedAdResult result = await RewardedAdOffer.ShowAsync(token, () => _isWatching = true);
                _isWatching = false;
                SetWaiting(false);
                if (result == RewardedAdResult.Rewarded)
                {
                    Grant(data);
                    return true;
                }
                // No video, or one closed before its end: the offer stays, and the player may try again or leave.
                if (result == RewardedAdResult.NoVideo) SetNotice(Language.Get("message_no_ad"));
            }
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        finally
        {
            _isWatching = false;
            _choice = null;
            _showCancellationTokenSource.Dispose();
            _showCancellationTokenSource = null;
            if (!IsDestroyed) Hide();
        }
    }

    /// <summary>Closes the popup; an offer waiting for a video ends with false.</summary>
    public void Hide()
    {
        _showCancellationTokenSource?.Cancel();
        _isShowing = false;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (_isShowing && !_isWatching && !AdManager.IsAdOnScreen && Input.BackPressed) _choice?.TrySetResult(false);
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

    private void SetWaiting(bool waiting)
    {
        DialogKit.SetInteractable(_rewardButton, !waiting);
        DialogKit.SetInteractable(_laterButton, !waiting);
        _loading?.SetActive(waiting);
    }

    private void SetNotice(string text)
    {
        if (_notice == null) return;
        _notice.Text = text.Length == 0 ? "" : DialogKit.Wrap(text, _notice.Font, _notice.FontSize, _notice.RectTransform.SizeDelta.X);
        _notice.GameObject.SetActive(text.Length > 0);
    }

    private void SetPreview(int skinId)
    {
        PreviewSkinId = skinId;
        if (_ballPosition == null) return;
        Texture? texture = Resources.Load<Texture>("UI/Ball/" + skinId.ToString(CultureInfo.InvariantCulture));
        if (texture == null) Log.Warning("UISkinReward: skin picture not found. id=" + skinId.ToString(CultureInfo.InvariantCulture));
        _ballPosition.Sprite = texture != null ? Sprite.Create(texture) : null;
        _ballPosition.Color = texture != null ? Color.White : Color.Clear;
    }

    private void Build()
    {
        RectTransform window = DialogKit.BuildFrame(GameObject, POPUP_ORDER, out _);
        float y = DialogKit.PADDING;
        DialogKit.Text(window, "Title", Language.Get("skin_reward_title"), DialogKit.TITLE_SIZE, GameHudBuilder.Ink, y, out float th);
        y += th + 20f;

        RectTransform stage = RectTransform.CreateAnchored("Preview", window, new Vector2(0.5f, 1f), new Vector2(0f, -(y + 120f)), new Vector2(240f, 240f));
        Image stageBack = stage.GameObject.AddComponent<Image>();
        stageBack.Sprite = UiSprites.CreateCircle(256);
        stageBack.Color = new Color(0.93f, 0.94f, 0.97f);
        _ballPosition = RectTransform.CreateAnchored("Ball", stage, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(192f, 192f)).GameObject.AddComponent<Image>();
        _ballPosition.PreserveAspect = true;
        y += 240f + 16f;

        _notice = DialogKit.Text(window, "Notice", " ", 24f, UIShopCell.Badge, y, out _);
        _notice.RectTransform.SizeDelta = new Vector2(_notice.RectTransform.SizeDelta.X, 70f);
        y += 70f + 16f;

        float full = DialogKit.WINDOW_WIDTH - DialogKit.PADDING * 2f;
        _rewardButton = DialogKit.Button(window, "Get", Language.Get("skin_reward_get"), true, new Vector2(0.5f, 1f), new Vector2(0f, -(y + DialogKit.BUTTON_HEIGHT * 0.5f)), new Vector2(full, DialogKit.BUTTON_HEIGHT));
        RectTransform getText = _rewardButton.GameObject.Find("Text")!.GetComponent<RectTransform>()!;
        getText.StretchToParent(84f, 0f, 84f, 0f);
        RectTransform playBadge = RectTransform.CreateAnchored("Play", _rewardButton.RectTransform, new Vector2(0f, 0.5f), new Vector2(46f, 0f), new Vector2(52f, 52f));
        Image badge = playBadge.GameObject.AddComponent<Image>();
        badge.Sprite = UiSprites.CreateCircle(64);
        badge.Color = UIShopCell.Badge;
        badge.RaycastTarget = false;
        Image play = RectTransform.CreateAnchored("Icon", playBadge, new Vector2(0.5f, 0.5f), new Vector2(2f, 0f), new Vector2(30f, 30f)).GameObject.AddComponent<Image>();
        play.Sprite = ShopIcons.Current.Play;
        play.RaycastTarget = false;
        RectTransform spinner = RectTransform.CreateAnchored("Loading", _rewardButton.RectTransform, new Vector2(1f, 0.5f), new Vector2(-46f, 0f), new Vector2(48f, 48f));
        Image spin = spinner.GameObject.AddComponent<Image>();
        spin.Sprite = ShopIcons.Current.Spinner;
        spin.RaycastTarget = false;
        _loading = spinner.GameObject;
        _loading.SetActive(false);
        y += DialogKit.BUTTON_HEIGHT + 16f;

        _laterButton = DialogKit.Button(window, "Later", Language.Get("skin_reward_later"), false, new Vector2(0.5f, 1f), new Vector2(0f, -(y + 36f)), new Vector2(full, 72f));
        y += 72f + DialogKit.PADDING;
        window.SizeDelta = new Vector2(DialogKit.WINDOW_WIDTH, y);
        ShopIcons.KeepReadable(GameObject);
    }
}
