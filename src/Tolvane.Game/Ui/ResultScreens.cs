using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tasks;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.Game.Daily;
using Tolvane.Game.Data;
using Tolvane.Game.Feedback;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Records;
using Tolvane.Game.Skins;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Ui;

/// <summary>
/// The clear screen: the header slides in, the unlock progress of the next ball advances by one clear in
/// <see cref="MaxProgress"/>, every fifth step hands that ball to the skin reward popup, the progress is
/// saved, and the next button ends the screen. It reports nothing: the state machine goes on to the next
/// level when <see cref="ShowAsync"/> completes.
/// <para>
/// Two things come from the skin catalogue and its popup, which the scene wires in:
/// <see cref="m_UnlockingSkinId"/> and <see cref="m_SkinRewardPopup"/>. Unwired, every clear counts a step
/// and the progress is shown with a plain ball, and the fifth step skips the popup.
/// </para>
/// </summary>
public sealed class UIResult : Component
{
    /// <summary>Units above its place the header starts its slide from, and the slide's length.</summary>
    public const float HEADER_OFFSET = 500f;
    public const float HEADER_SLIDE = 0.5f;

    /// <summary>Length of one step of the unlock progress, and the pause before the popup.</summary>
    public const float PROGRESS_DURATION = 1.5f;
    public const float POPUP_DELAY = 1f;

    public RectTransform? _header;
    public Image? _skinImage;
    public Image? _skinShadowImage;
    public Label? _progressText;
    public Button? _nextButton;
    public GameObject? _skinProgress;
    private bool _isNextClick;

    /// <summary>Clears needed per unlock.</summary>
    public int MaxProgress { get; } = 5;

    /// <summary>
    /// The skin id of the ball being released: the first entry of the unlock list, from the stored unlocking
    /// index on, whose achievement is not yet cleared; negative when there is none (the list is done), which
    /// hides the progress and counts nothing. Null (unwired): there is always a ball being released, shown
    /// without its picture.
    /// </summary>
    public Func<int>? m_UnlockingSkinId;

    /// <summary>
    /// Shows the skin reward popup for the ball whose release just completed (its skin id, from
    /// <see cref="m_UnlockingSkinId"/>, or 0 unwired) and completes when it has closed. Null: the popup is skipped.
    /// </summary>
    public Func<int, CancellationToken, Task>? m_SkinRewardPopup;

    private Label? _title;
    private Label? _levelText;
    private Label? _runTimeText;
    private Label? _medalText;
    private MedalBadge? _medalBadge;
    private Image? _headerBack;
    private Image? _nextBack;
    private int _level = Constant.MIN_LEVEL;
    private CancellationTokenSource? _showing;

    /// <summary>The next button is on screen: the screen waits for it.</summary>
    public bool IsWaitingForNext => _nextButton is { GameObject.ActiveSelf: true } && GameObject.ActiveSelf;

    public bool IsShowing => _showing != null;

    protected override void Awake()
    {
        if (_nextButton == null) Build();
        _nextButton?.OnClick.AddListener(() => _isNextClick = true);
        if (_showing == null) GameObject.SetActive(false);
    }

    /// <summary>The level just cleared, for the header and the palette of the screen.</summary>
    public void SetLevel(int level)
    {
        _level = DailyLevel.IsDaily(level) ? level : Math.Clamp(level, Constant.MIN_LEVEL, Constant.MAX_LEVEL);
        Color accent = Constant.GetColor(StageBuilder.GetMaterialType(_level));
        if (_headerBack != null) _headerBack.Color = accent;
        if (_nextBack != null) _nextBack.Color = accent;
        if (_skinImage != null && _skinImage.Sprite == null) _skinImage.Color = accent;
        if (_levelText != null) _levelText.Text = DailyPlay.Title(_level);
        ResultKit.InkOn(accent, _title, _levelText, _nextButton?.GameObject.Find("Text")?.GetComponent<Label>());
    }

    /// <summary>
    /// This clear's time, and "new best" when it beat the level's record; shown from the next
    /// <see cref="ShowAsync"/> on. Null hides the line (a clear whose time was not taken).
    /// </summary>
    public void SetRunTime(ClearOutcome? outcome)
    {
        if (_runTimeText == null || _runTime is not { } line) return;
        if (outcome is not ClearOutcome o || o.Steps <= 0)
        {
            line.SetActive(false);
            return;
        }
        string time = Language.Format("run_time", LevelRecords.FormatSteps(o.Steps));
        string best = o.IsNewBest ? "  " + Language.Get("run_new_best")
            : "  " + Language.Format("run_best", LevelRecords.FormatSteps(DailyPlay.RecordOf(o.Level).BestSteps));
        _runTimeText.Text = time + best;
        _runTimeText.Color = o.IsNewBest ? NewBestInk : HudLook.Ink;
        ShowMedal(o);
        line.SetActive(true);
    }

    /// <summary>The medal this clear earned on the pill's badge and second line, with the next medal's par when there is one to go for.</summary>
    private void ShowMedal(ClearOutcome o)
    {
        if (_medalText == null || _medalBadge == null) return;
        ParTimes pars = LevelMedals.Current.Of(o.Level);
        Medal held = o.Medal > o.MedalBefore ? o.Medal : o.MedalBefore;
        Medal next = pars.Above(held);
        _medalBadge.Show(o.Medal);
        string earned = o.Medal == Medal.None ? Language.Get("medal_none") : Language.Format("medal_earned", MedalName(o.Medal));
        string ahead = next == Medal.None ? "" : "   ·   " + Language.Format("medal_next", MedalName(next), ParTimes.Format(pars.Of(next)));
        _medalText.Text = pars.Any ? earned + ahead : "";
        _medalText.Color = o.Medal == Medal.None ? DialogKit.Muted : HudLook.Ink;
        _medalBadge.GameObject.SetActive(pars.Any);
    }

    /// <summary>A medal's name in the player's language.</summary>
    public static string MedalName(Medal medal) => MedalBadge.NameOf(medal);

    /// <summary>The medal line under the clear time, or null while the pill is hidden or the level has no pars.</summary>
    public string? MedalLine => RunTimeLine != null && _medalText is { Text.Length: > 0 } ? _medalText.Text : null;

    /// <summary>The medal shown on the pill's badge.</summary>
    public Medal MedalShown => _medalBadge?.Shown ?? Medal.None;

    /// <summary>The line of a new best stands out in a warm gold.</summary>
    public static readonly Color NewBestInk = new(0.8f, 0.45f, 0.02f);

    /// <summary>The clear-time line is on screen with this text.</summary>
    public string? RunTimeLine => _runTime is { ActiveSelf: true } ? _runTimeText?.Text : null;

    /// <summary>Runs the screen; completes when the player has tapped next. Cancelled when the screen is hidden or destroyed.</summary>
    public async Task ShowAsync()
    {
        CancellationTokenSource showing = Begin();
        CancellationToken token = showing.Token;
        try
        {
            _isNextClick = false;
            _skinProgress?.SetActive(false);
            // With no ball left to release the card has no room for one.
            int skinId = m_UnlockingSkinId?.Invoke() ?? 0;
            _progressSlot?.SetActive(skinId >= 0);
            GameObject.SetActive(true);
            _nextButton?.GameObject.SetActive(false);
            if (_title != null) _title.Text = Language.Get("clear_title");
            SetLevel(_level);

            await SlideIn(_header, token);

            // Whatever goes wrong with the progress or the save, the player must still get the next button.
            try
            {
                await AdvanceProgress(skinId, token);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Log.Error("UIResult: the unlock progress failed: " + e.Message);
                _skinProgress?.SetActive(false);
            }
            try
            {
                UserDataUtil.Save();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Log.Error("UIResult: Save failed: " + e.Message);
            }

            _nextButton?.GameObject.SetActive(true);
            // In its slot before the next frame's taps.
            Engine.Ui.LayoutNow();
            await GameTask.WaitUntil(() => _isNextClick, token);
            Hide();
        }
        finally
        {
            End(showing);
        }
    }

    /// <summary>Puts the screen away; a running <see cref="ShowAsync"/> ends as cancelled, its waits with it.</summary>
    public void Hide()
    {
        _showing?.Cancel();
        GameObject.SetActive(false);
    }

    private CancellationTokenSource Begin()
    {
        _showing?.Cancel();
        var showing = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        _showing = showing;
        return showing;
    }

    private void End(CancellationTokenSource showing)
    {
        if (_showing == showing) _showing = null;
        showing.Dispose();
    }

    internal static async Task SlideIn(RectTransform? header, CancellationToken token)
    {
        if (header == null) return;
        header.AnchoredPosition = new Vector2(header.AnchoredPosition.X, HEADER_OFFSET);
        Tween slide = header.TweenAnchorPos(new Vector2(header.AnchoredPosition.X, 0f), HEADER_SLIDE).SetEase(Ease.Default).SetLink(header.GameObject);
        try
        {
            await slide.AwaitCompletion(token);
        }
        catch (OperationCanceledException)
        {
            slide.Kill();
            throw;
        }
    }

    private async Task AdvanceProgress(int skinId, CancellationToken token)
    {
        if (skinId < 0)
        {
            _skinProgress?.SetActive(false);
            return;
        }

        int p = UserDataUtil.GetUnlockingProgress();
        ShowPicture(skinId);
        _skinProgress?.SetActive(true);
        float start = Math.Clamp(p / (float)MaxProgress, 0f, 1f);
        float end = Math.Clamp((p + 1) / (float)MaxProgress, 0f, 1f);
        if (_skinImage != null) _skinImage.FillAmount = start;
        float shown = MathF.Floor(start * 100f);
        WritePercent(shown);

        Image? fill = _skinImage;
        Tween fillTween = fill != null
            ? fill.TweenFill(end, PROGRESS_DURATION).SetEase(Ease.Linear).SetLink(fill.GameObject)
            : Engine.Tweens.DelayedCall(PROGRESS_DURATION, static () => { });
        Tween count = Engine.Tweens.To(() => shown, v => { shown = v; WritePercent(v); }, MathF.Floor(end * 100f), PROGRESS_DURATION)
            .SetEase(Ease.Linear).SetLink(GameObject);
        try
        {
            await fillTween.AwaitCompletion(token);
        }
        catch (OperationCanceledException)
        {
            fillTween.Kill();
            count.Kill();
            throw;
        }
        // The count ends in the same frame; finish it so the text never stops a step short.
        count.Complete();
        UserDataUtil.IncrementUnlockingProgress();

        if (UserDataUtil.GetUnlockingProgress() < MaxProgress) return;
        UserDataUtil.ResetUnlockingProgress();
        UserDataUtil.IncrementUnlockingIndex();
        // The completed step is written before the popup: a player who quits during its ad keeps it.
        UserDataUtil.Save();
        await Engine.Scheduler.Delay(POPUP_DELAY, token);
        if (m_SkinRewardPopup != null) await m_SkinRewardPopup(skinId, token);
        else Log.Info("UIResult: no skin reward popup is wired; skin " + skinId.ToString(CultureInfo.InvariantCulture) + " is not offered.");
        _skinProgress?.SetActive(false);
    }

    private void WritePercent(float value)
    {
        if (_progressText != null) _progressText.Text = string.Format(CultureInfo.InvariantCulture, "{0:0}%", value);
    }

    private void ShowPicture(int skinId)
    {
        Texture? picture = skinId > 0 ? Engine.Resources.Load<Texture>("UI/Ball/" + skinId.ToString(CultureInfo.InvariantCulture)) : null;
        // Without a picture the ball is drawn as a plain disc in the level's colour.
        Sprite sprite = picture != null ? Sprite.Create(picture) : ResultKit.Disc;
        if (_skinImage != null)
        {
            _skinImage.Sprite = sprite;
            _skinImage.Color = picture != null ? Color.White : Constant.GetColor(StageBuilder.GetMaterialType(_level));
        }
        if (_skinShadowImage != null) _skinShadowImage.Sprite = sprite;
    }

    private void Build()
    {
        RectTransform safe = ResultKit.BuildFrame(GameObject);
        // Over the whole window: in a landscape one the ball's progress stands beside the figures and the button.
        GetComponent<Canvas>()!.FitPlayArea = false;
        _header = ResultKit.Header(safe, Language.Get("clear_title"), out _title, out _levelText, out _headerBack);

        // One opaque card under the header: the next ball's progress, then this clear's time and medal and the next
        // button; a landscape window stands the figures beside the ball. The progress and the button keep their room
        // while hidden, so nothing moves under the pointer as they come.
        new StackNode("Body")
        {
            Padding = new Thickness(0f, ResultKit.HEADER_ROOM, 0f, ResultKit.BANNER_ROOM),
            Justify = Align.Center,
            Children =
            {
                new StackNode("Card")
                {
                    WideAxis = RectAxis.Horizontal, WideBy = WideBy.Root,
                    Padding = new Thickness(CARD_PADDING), Gap = 20f, WideGap = 40f,
                    Build = ResultKit.Panel,
                    Children =
                    {
                        new UiNode("ProgressSlot")
                        {
                            Width = SizeRule.Fixed(PROGRESS_WIDTH), Height = SizeRule.Fixed(PROGRESS_HEIGHT),
                            Children = { BallProgress() },
                        },
                        new StackNode("Figures")
                        {
                            Gap = 20f, Width = SizeRule.Fixed(FIGURES_WIDTH), Justify = Align.Center,
                            Children =
                            {
                                RunTimeRow(),
                                new UiNode("NextSlot")
                                {
                                    Width = SizeRule.Fixed(ResultKit.BigButtonSize.X), Height = SizeRule.Fixed(ResultKit.BigButtonSize.Y),
                                    Build = r => _nextButton = ResultKit.BigButton(r, "Next", Language.Get("next"), out _nextBack),
                                },
                            },
                        },
                    },
                },
            },
        }.Create(safe);
        _progressSlot = _skinProgress!.Transform.Parent!.GameObject;
        _runTime!.SetActive(false);
        SetLevel(_level);
    }

    private const float CARD_PADDING = 30f, PROGRESS_WIDTH = 400f, PROGRESS_HEIGHT = 380f, FIGURES_WIDTH = 460f;
    private const float BALL = 240f;

    private GameObject? _runTime;
    private GameObject? _progressSlot;

    /// <summary>The next ball filling up from below over its faint shadow, under its caption and over the percentage.</summary>
    private StackNode BallProgress() => new("SkinProgress")
    {
        Gap = 10f,
        Justify = Align.Center,
        Build = r => _skinProgress = r.GameObject,
        Children =
        {
            new UiNode("Caption")
            {
                Width = SizeRule.Fixed(PROGRESS_WIDTH), Height = SizeRule.Fixed(50f),
                Build = r => ResultKit.TextIn(r, Language.Get("unlock_progress"), 34f, HudLook.Ink),
            },
            // A square the size of the picture, so the whole ball shows whatever the window.
            new UiNode("Ball")
            {
                Width = SizeRule.Fixed(BALL), Height = SizeRule.Fixed(BALL),
                Build = r =>
                {
                    RectTransform shadow = RectTransform.Create("SkinShadow", r);
                    shadow.StretchToParent();
                    _skinShadowImage = shadow.GameObject.AddComponent<Image>();
                    _skinShadowImage.Sprite = ResultKit.Disc;
                    _skinShadowImage.PreserveAspect = true;
                    _skinShadowImage.Color = new Color(0.16f, 0.18f, 0.24f, 0.22f);

                    RectTransform skin = RectTransform.Create("Skin", r);
                    skin.StretchToParent();
                    _skinImage = skin.GameObject.AddComponent<Image>();
                    _skinImage.Sprite = ResultKit.Disc;
                    _skinImage.PreserveAspect = true;
                    _skinImage.Type = ImageType.Filled;
                    _skinImage.FillMethod = FillMethod.Vertical;
                    _skinImage.FillOrigin = 0;
                    _skinImage.FillAmount = 0f;
                },
            },
            new UiNode("Percent")
            {
                Width = SizeRule.Fixed(PROGRESS_WIDTH), Height = SizeRule.Fixed(60f),
                Build = r => _progressText = ResultKit.TextIn(r, "0%", 56f, HudLook.Ink),
            },
        },
    };

    /// <summary>This clear's time and the best (or "new best"), and under it the medal earned and the next one's par, beside the medal's badge.</summary>
    private StackNode RunTimeRow() => new("RunTime")
    {
        Axis = RectAxis.Horizontal,
        Gap = 12f,
        Width = SizeRule.Fixed(FIGURES_WIDTH), Height = SizeRule.Fixed(84f),
        Build = r => _runTime = r.GameObject,
        Children =
        {
            new UiNode("MedalSlot")
            {
                Width = SizeRule.Fixed(MEDAL), Height = SizeRule.Fixed(MEDAL),
                Build = r =>
                {
                    _medalBadge = MedalBadge.Create(r, "MedalBadge", new Vector2(0.5f, 0.5f), Vector2.Zero, MEDAL);
                    _medalBadge.ShowEmpty = true;
                },
            },
            new StackNode("Lines")
            {
                Width = SizeRule.Fill(), Height = SizeRule.Fixed(84f), Justify = Align.Center, Align = Align.Stretch,
                Children =
                {
                    new UiNode("Text")
                    {
                        Height = SizeRule.Fixed(42f),
                        Build = r => _runTimeText = FittedText(r, 30f),
                    },
                    new UiNode("Medal")
                    {
                        Height = SizeRule.Fixed(34f),
                        Build = r => _medalText = FittedText(r, 24f),
                    },
                },
            },
        },
    };

    private const float MEDAL = 74f;

    private static Label FittedText(RectTransform r, float size)
    {
        Label label = ResultKit.TextIn(r, "", size, HudLook.Ink);
        label.BestFit = true;
        label.MinFontSize = HudLook.MIN_TEXT_SIZE;
        return label;
    }
}

/// <summary>
/// The failure screen: the header slides in and the continue button offers, for <see cref="TimeLimit"/>
/// seconds shown by the ring around it, to carry on from the shape of the fall after a rewarded ad.
/// <see cref="ShowAsync"/> reports whether the ad was watched to its reward; the state machine then
/// continues or retries. The ring stands still while an ad is being fetched or shown.
/// </summary>
public sealed class UIResultFailure : Component
{
    public RectTransform? _header;
    public UIRewardButton? _continueButton;
    public Image? _progressImage;
    private float _elapsedSec;
    private bool _isInProgress;

    /// <summary>Seconds the continue offer lasts.</summary>
    public float TimeLimit { get; } = 5f;

    private Label? _title;
    private Label? _levelText;
    private Image? _headerBack;
    private Image? _ringTrack;
    private int _level = Constant.MIN_LEVEL;
    private CancellationTokenSource? _showing;

    public bool IsInProgress => _isInProgress;

    public float ElapsedSec => _elapsedSec;

    public bool IsShowing => _showing != null;

    protected override void Awake()
    {
        if (_continueButton == null) Build();
        if (_showing == null) GameObject.SetActive(false);
    }

    /// <summary>The level of the fall, for the header and the palette of the screen.</summary>
    public void SetLevel(int level)
    {
        _level = DailyLevel.IsDaily(level) ? level : Math.Clamp(level, Constant.MIN_LEVEL, Constant.MAX_LEVEL);
        Color accent = Constant.GetColor(StageBuilder.GetMaterialType(_level));
        if (_headerBack != null) _headerBack.Color = accent;
        if (_progressImage != null) _progressImage.Color = accent;
        if (_ringTrack != null) _ringTrack.Color = new Color(accent.R, accent.G, accent.B, 0.22f);
        if (_levelText != null) _levelText.Text = DailyPlay.Title(_level);
        ResultKit.InkOn(accent, _title, _levelText);
    }

    /// <summary>
    /// Runs the screen: true when a rewarded ad was watched to its reward, false after a decline, a failed
    /// or skipped ad, or when the ring ran out. Cancelled when the screen is hidden or destroyed.
    /// </summary>
    public async Task<bool> ShowAsync()
    {
        _showing?.Cancel();
        var showing = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        _showing = showing;
        CancellationToken token = showing.Token;
        try
        {
            GameObject.SetActive(true);
            _isInProgress = false;
            _elapsedSec = 0f;
            // A full ring from the start, not the last attempt's empty one during the slide.
            if (_progressImage != null) _progressImage.FillAmount = 1f;
            _continueButton?.GameObject.SetActive(false);
            if (_title != null) _title.Text = Language.Get("failure_title");
            SetLevel(_level);

            await UIResult.SlideIn(_header, token);

            _isInProgress = true;
            _elapsedSec = 0f;
            bool rewarded = false;
            if (_continueButton != null)
            {
                _continueButton.GameObject.SetActive(true);
                // In their slots before the next frame's taps.
                Engine.Ui.LayoutNow();
                rewarded = await _continueButton.Show(isOnce: true);
            }
            token.ThrowIfCancellationRequested();
            _isInProgress = false;
            Hide();
            return rewarded;
        }
        finally
        {
            _isInProgress = false;
            if (_showing == showing) _showing = null;
            showing.Dispose();
        }
    }

    /// <summary>Puts the screen away; a running <see cref="ShowAsync"/> ends as cancelled, its offer and ring with it.</summary>
    public void Hide()
    {
        _isInProgress = false;
        CancellationTokenSource? showing = _showing;
        if (showing != null)
        {
            _continueButton?.CancelIfNeed();
            showing.Cancel();
        }
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!_isInProgress || _continueButton == null || _continueButton.IsRewardLoading) return;
        _elapsedSec += Engine.Time.DeltaTime;
        if (_progressImage != null) _progressImage.FillAmount = 1f - _elapsedSec / TimeLimit;
        if (_elapsedSec < TimeLimit) return;
        _continueButton.CancelIfNeed();
        _isInProgress = false;
    }

    private void Build()
    {
        RectTransform safe = ResultKit.BuildFrame(GameObject);
        // Over the whole window: in a landscape one the offer's words, its ring and its retry stand in a row.
        GetComponent<Canvas>()!.FitPlayArea = false;
        _header = ResultKit.Header(safe, Language.Get("failure_title"), out _title, out _levelText, out _headerBack);

        // The card and the controls over it are two stacks of the same rules, so each control stands in its slot of
        // the card; the controls come with the offer while the card and its ring stand from the first frame.
        Button? lose = null;
        Label? loading = null, noVideo = null;
        Button? rewardButton = null;
        RectTransform panel = new StackNode("Body")
        {
            Padding = new Thickness(0f, ResultKit.HEADER_ROOM, 0f, ResultKit.BANNER_ROOM),
            Justify = Align.Center,
            Children =
            {
                new StackNode("Offer")
                {
                    Axis = RectAxis.Vertical, WideAxis = RectAxis.Horizontal, WideBy = WideBy.Root,
                    Padding = new Thickness(30f), Gap = 14f, WideGap = 40f,
                    Build = ResultKit.Panel,
                    Children =
                    {
                        new StackNode("Words")
                        {
                            Gap = 6f, Width = SizeRule.Fixed(WORDS_WIDTH), Height = SizeRule.Fixed(WORDS_HEIGHT), Justify = Align.Center,
                            Children =
                            {
                                new UiNode("Title") { Width = SizeRule.Fill(), Height = SizeRule.Fixed(60f), Build = r => TextIn(r, Language.Get("continue_title"), 44f, HudLook.Ink) },
                                new UiNode("Hint")
                                {
                                    Width = SizeRule.Fill(), Height = SizeRule.Fixed(70f),
                                    Build = r => TextIn(r, DialogKit.Wrap(Language.Get("continue_hint"), DialogKit.Font, 26f, WORDS_WIDTH - 10f), 26f, DialogKit.Muted),
                                },
                            },
                        },
                        // The ring stands on the card from the first frame, full, while the header slides in.
                        new UiNode("RingSlot") { Width = SizeRule.Fixed(RING), Height = SizeRule.Fixed(RING), Build = BuildRing },
                        new UiNode("ActionsRoom") { Width = SizeRule.Fixed(WORDS_WIDTH), Height = SizeRule.Fixed(ACTIONS_HEIGHT) },
                        new StackNode("ContinueButton")
                        {
                            Free = true,
                            Axis = RectAxis.Vertical, WideAxis = RectAxis.Horizontal, WideBy = WideBy.Root,
                            Padding = new Thickness(30f), Gap = 14f, WideGap = 40f,
                            Children =
                            {
                                new UiNode("WordsRoom") { Width = SizeRule.Fixed(WORDS_WIDTH), Height = SizeRule.Fixed(WORDS_HEIGHT) },
                                new UiNode("RewardSlot")
                                {
                                    Width = SizeRule.Fixed(RING), Height = SizeRule.Fixed(RING),
                                    Build = r => rewardButton = BuildReward(r),
                                },
                                new StackNode("Actions")
                                {
                                    Gap = 8f, Width = SizeRule.Fixed(WORDS_WIDTH), Height = SizeRule.Fixed(ACTIONS_HEIGHT), Justify = Align.Center,
                                    Children =
                                    {
                                        new UiNode("Status")
                                        {
                                            Width = SizeRule.Fill(), Height = SizeRule.Fixed(54f),
                                            Build = r =>
                                            {
                                                loading = TextIn(r, Language.Get("loading"), 28f, DialogKit.Muted, "Loading");
                                                noVideo = TextIn(r, DialogKit.Wrap(Language.Get("message_no_ad"), DialogKit.Font, 24f, 430f), 24f, DialogKit.Muted, "NoVideo");
                                            },
                                        },
                                        new UiNode("LoseSlot")
                                        {
                                            Width = SizeRule.Fixed(300f), Height = SizeRule.Fixed(84f),
                                            Build = r =>
                                            {
                                                lose = DialogKit.Button(r, "Lose", Language.Get("retry"), false, new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 84f));
                                                lose.RectTransform.StretchToParent();
                                            },
                                        },
                                    },
                                },
                            },
                            Build = r => r.StretchToParent(),
                        },
                    },
                },
            },
        }.Create(safe).GameObject.Find("Offer")!.GetComponent<RectTransform>()!;

        GameObject controlObject = panel.GameObject.Find("ContinueButton")!;
        UIRewardButton reward = controlObject.AddComponent<UIRewardButton>();
        reward._rewardButton = rewardButton;
        loading!.GameObject.AddComponent<LoadingPulse>();
        reward._loading = loading.GameObject;
        reward._noVideo = noVideo!.GameObject;
        // Enter retries: an ad is only ever watched by choosing it.
        lose!.SubmitOnEnter = true;
        reward._loseButton = lose;
        Label? loseText = lose.GameObject.Find("Text")?.GetComponent<Label>();
        if (loseText != null) loseText.MinFontSize = 24f;
        loading.GameObject.SetActive(false);
        noVideo.GameObject.SetActive(false);
        lose.GameObject.SetActive(false);

        _continueButton = reward;
        SetLevel(_level);
    }

    private const float WORDS_WIDTH = 440f;
    private const float WORDS_HEIGHT = 136f;
    private const float ACTIONS_HEIGHT = 146f;
    private const float RING = 280f;

    private void BuildRing(RectTransform slot)
    {
        RectTransform track = RectTransform.Create("RingTrack", slot);
        track.StretchToParent();
        _ringTrack = track.GameObject.AddComponent<Image>();
        _ringTrack.Sprite = ResultKit.Ring;
        RectTransform ring = RectTransform.Create("Ring", slot);
        ring.StretchToParent();
        _progressImage = ring.GameObject.AddComponent<Image>();
        _progressImage.Sprite = ResultKit.Ring;
        _progressImage.Type = ImageType.Filled;
        _progressImage.FillMethod = FillMethod.Radial360;
        _progressImage.FillAmount = 1f;
    }

    private static Button BuildReward(RectTransform slot)
    {
        RectTransform button = RectTransform.CreateAnchored("Reward", slot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220f, 220f));
        Image back = button.GameObject.AddComponent<Image>();
        back.Sprite = ResultKit.Disc;
        back.Color = DialogKit.Accent;
        Button rewardButton = button.GameObject.AddComponent<Button>();
        rewardButton.Transition = SelectionTransition.ColorTintAndScale;
        rewardButton.PressedScale = 0.94f;
        SoundEffects.AddTapSound(rewardButton);
        Label caption = ResultKit.Text(button, "Text", Language.Get("continue_button"), 36f, Color.White, new Vector2(0f, 14f), new Vector2(200f, 56f));
        caption.BestFit = true;
        caption.MinFontSize = 24f;
        // The play mark is drawn, not a text: no font the game ships has the ▶ symbol, and looking for it would read
        // every fallback face (8 MB of Asian scripts) into memory the first time a player falls.
        RectTransform mark = RectTransform.CreateAnchored("Mark", button, new Vector2(0.5f, 0.5f), new Vector2(3f, -38f), new Vector2(30f, 30f));
        Image markImage = mark.GameObject.AddComponent<Image>();
        markImage.Sprite = IconRaster.Draw("Play", 64, PlayMark, "UI/Icon/Play");
        markImage.Color = Color.White;
        markImage.RaycastTarget = false;
        return rewardButton;
    }

    /// <summary>A triangle pointing right, over the unit square (y down).</summary>
    private static bool PlayMark(Vector2 p) => p.X >= 0.18f && MathF.Abs(p.Y - 0.5f) <= (0.9f - p.X) * 0.62f;

    /// <summary>A label filling <paramref name="slot"/> (or a child of it named <paramref name="name"/>).</summary>
    private static Label TextIn(RectTransform slot, string text, float size, Color color, string? name = null)
    {
        RectTransform r = slot;
        if (name != null)
        {
            r = RectTransform.Create(name, slot);
            r.StretchToParent();
        }
        Label label = r.GameObject.AddComponent<Label>();
        label.Font = DialogKit.Font;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Text = text;
        return label;
    }
}
