using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tasks;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Feedback;
using Tolvane.Game.Kit;
using Tolvane.Game.Services;
using static Tolvane.Game.Foundation.Constant;

namespace Tolvane.Game.Skins;

/// <summary>
/// The skin shop: every ball skin in two tabs, Common (the default skin and the gem skins, with the random
/// unlock for gems) and Epic (the progress skins, claimed with a video once play progress has released
/// them). A tap on an owned skin selects it. <see cref="ShowAsync"/> completes when the player closes the
/// shop; the caller then dresses the ball in the selected skin.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "A component ends in OnDestroy, which disposes what it owns.")]
public sealed class UIShop : Component
{
    public enum TabType
    {
        Common = 0,
        Epic = 1,
    }

    /// <summary>Price of a random unlock in gems; from this many gems the idle screen's badge invites into the shop.</summary>
    public const int UnlockCost = 15;

    /// <summary>How long each candidate stays lit in the random unlock's highlight run.</summary>
    public const float HIGHLIGHT_STEP = 0.5f;

    /// <summary>How long the "no video" notice stays.</summary>
    public const float NOTICE_SECONDS = 3f;

    /// <summary>Drawn over the HUD and the idle overlay, under the dialogs and the ads.</summary>
    public const int SHOP_ORDER = 90;

    private const int COLUMNS = 4;
    private const float GAP = 22f;

    public Button? _tabCommonButton, _tabEpicButton;
    public RectTransform? _commonContent, _epicContent;
    public GameObject? _commonWindow, _epicWindow;
    public Image? _skinPosition;
    public Button? _unlockRandomButton;
    public Label? _unlockRandomCost;
    public Label? _crystalText;
    public Button? _backButton;
    public Label? _notice;
    public GameObject? _noticePanel;

    private readonly Dictionary<int, UIShopCell> _cellMap = [];
    private bool _isInReward;
    private bool _isInUnlock;
    private bool _isWatching;
    private CancellationTokenSource? _rewardCancellationTokenSource;
    private CancellationTokenSource? _noticeCancellationTokenSource;
    private TabType _tabType = TabType.Common;
    private bool _isClose = true;

    public IReadOnlyDictionary<int, UIShopCell> Cells => _cellMap;

    public TabType CurrentTab => _tabType;

    public bool IsInReward => _isInReward;

    public bool IsInUnlock => _isInUnlock;

    public bool IsShowing => !_isClose;

    /// <summary>The skin the preview shows.</summary>
    public int PreviewSkinId { get; private set; }

    protected override void Awake()
    {
        Build();
        _tabCommonButton?.OnClick.AddListener(() => { if (_tabType != TabType.Common) Show(TabType.Common); });
        _tabEpicButton?.OnClick.AddListener(() => { if (_tabType != TabType.Epic) Show(TabType.Epic); });
        _unlockRandomButton?.OnClick.AddListener(OnUnlockRandomClick);
        _backButton?.OnClick.AddListener(OnBack);
    }

    /// <summary>Opens the shop on the tab shown last and completes when it closes (cancelled when it is destroyed).</summary>
    public async Task ShowAsync()
    {
        if (!_isClose) return; // already open: the first caller waits for it
        _isClose = false;
        GameObject.SetActive(true);
        Show(_tabType);
        // Destroyed with the scene, the shop ends its caller too: there is no ball left to dress.
        await Engine.Scheduler.WaitUntil(() => _isClose, DestroyCancellationToken);
    }

    public void Hide()
    {
        _rewardCancellationTokenSource?.Cancel();
        _noticeCancellationTokenSource?.Cancel();
        _noticePanel?.SetActive(false);
        GameObject.SetActive(false);
        _isClose = true;
    }

    /// <summary>Closes the shop, except during the random unlock and while a video is on screen.</summary>
    public void OnBack()
    {
        if (_isInUnlock || _isWatching || AdManager.IsAdOnScreen) return;
        Hide();
    }

    protected override void Update()
    {
        if (!_isClose && Engine.Input.BackPressed) OnBack();
    }

    protected override void OnDestroy()
    {
        _rewardCancellationTokenSource?.Cancel();
        _noticeCancellationTokenSource?.Cancel();
        _noticeCancellationTokenSource?.Dispose();
        _noticeCancellationTokenSource = null;
    }

    // ---- Tabs and cells ----

    private void Show(TabType tabType)
    {
        if (_isInUnlock) return;
        _tabType = tabType;
        _commonWindow?.SetActive(tabType == TabType.Common);
        _epicWindow?.SetActive(tabType == TabType.Epic);
        RectTransform? parent = tabType == TabType.Common ? _commonContent : _epicContent;
        if (parent != null)
        {
            foreach (AchievementData d in ACHIEVEMENT_DATA_LIST)
            {
                bool onTab = tabType == TabType.Common
                    ? d.condition is AchievementCondition.None or AchievementCondition.Gem
                    : d.condition == AchievementCondition.Unlock;
                if (!onTab) continue;
                if (!_cellMap.ContainsKey(d.id))
                {
                    // The page's grid places the cell.
                    UIShopCell cell = UIShopCell.Create(parent, Vector2.Zero);
                    cell.Setup(d.id, d.itemId, OnCellClick);
                    _cellMap.Add(d.id, cell);
                }
            }
        }
        StyleTab(_tabCommonButton, tabType == TabType.Common);
        StyleTab(_tabEpicButton, tabType == TabType.Epic);
        Refresh(tabType);
        // New cells stand where the grid puts them before the next tap.
        Engine.Ui.LayoutNow();
    }

    private void Refresh(TabType tabType)
    {
        foreach (UIShopCell cell in _cellMap.Values) cell.Refresh(CalcSkinStatus(cell.AchievementId));
        SetPreview(UserDataUtil.GetPlayerId());
        if (tabType == TabType.Common && _unlockRandomButton != null)
        {
            bool affordable = UserDataUtil.GetCrystalNum() >= UnlockCost;
            DialogKit.SetInteractable(_unlockRandomButton, affordable && !_isInUnlock);
            _unlockRandomButton.GameObject.SetActive(GetUnlockRandomDataList().Count > 0);
            if (_unlockRandomCost != null)
                _unlockRandomCost.Text = affordable ? Language.Format("shop_cost", UnlockCost) : Language.Format("shop_need_gems", UnlockCost, UserDataUtil.GetCrystalNum());
        }
        if (_crystalText != null) _crystalText.Text = UserDataUtil.GetCrystalNum().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The preview shows the skin's picture.</summary>
    private void SetPreview(int skinId)
    {
        PreviewSkinId = skinId;
        if (_skinPosition == null) return;
        Texture? texture = Engine.Resources.Load<Texture>("UI/Ball/" + skinId.ToString(CultureInfo.InvariantCulture));
        if (texture == null) Log.Warning("UIShop: skin picture not found. id=" + skinId.ToString(CultureInfo.InvariantCulture));
        _skinPosition.Sprite = texture != null ? Sprite.Create(texture) : null;
        _skinPosition.Color = texture != null ? Color.White : Color.Clear;
    }

    /// <summary>The look of a skin's cell. An id outside the catalogue is a fault of the caller.</summary>
    public static SkinStatus CalcSkinStatus(int achievementId)
    {
        AchievementData d = GetAchievementData(achievementId)
            ?? throw new InvalidOperationException("Achievement not found. id=" + achievementId.ToString(CultureInfo.InvariantCulture));
        if (d.itemId == UserDataUtil.GetPlayerId()) return SkinStatus.Select;
        if (AchievementUtil.IsSkinOwned(d.itemId)) return SkinStatus.Own;
        if (d.condition != AchievementCondition.Unlock) return SkinStatus.Lock;
        return UserDataUtil.GetUnlockingIndex() > d.param1 ? SkinStatus.Unlockable : SkinStatus.Lock;
    }

    /// <summary>The gem skins a random unlock can award (none the player owns through any row).</summary>
    public static List<AchievementData> GetUnlockRandomDataList() => AchievementUtil.GetUnlockRandomDataList();

    public void OnCellClick(int achievementId)
    {
        if (_isInReward || _isInUnlock || _isClose) return;
        switch (CalcSkinStatus(achievementId))
        {
            case SkinStatus.Own:
                UserDataUtil.SetPlayerId(GetAchievementData(achievementId)!.Value.itemId);
                try
                {
                    UserDataUtil.Save();
                }
                finally
                {
                    Refresh(_tabType);
                }
                break;
            case SkinStatus.Unlockable:
                GameTask.Run(this, _ => RewardUnlockAsync(achievementId)).Forget();
                break;
            case SkinStatus.Lock:
                // A locked ball says how it is won.
                ShowNotice(ReskinShop.HintFor(achievementId));
                break;
        }
    }

    // ---- Claiming a progress skin with a video ----

    private async Task RewardUnlockAsync(int achievementId)
    {
        _isInReward = true;
        AchievementData d = GetAchievementData(achievementId)!.Value;
        _rewardCancellationTokenSource = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        try
        {
            if (!AdManager.Instance.IsRewardedReady() && _cellMap.TryGetValue(achievementId, out UIShopCell? cell)) cell.SetLoading();
            RewardedAdResult result;
            try
            {
                result = await RewardedAdOffer.ShowAsync(_rewardCancellationTokenSource.Token, () => _isWatching = true);
            }
            catch (OperationCanceledException)
            {
                return; // closed while waiting for a video: nothing shown, nothing granted
            }
            if (result == RewardedAdResult.NoVideo) ShowNotice(Language.Get("message_no_ad"));
            if (result == RewardedAdResult.Rewarded && !UserDataUtil.GetUserAchievement(d.id).bClear)
            {
                UserDataUtil.GetUserAchievement(d.id).bClear = true;
                UserDataUtil.SetPlayerId(d.itemId);
                UserDataUtil.Save();
                SoundEffects.Play(SoundEffects.UNLOCK);
            }
        }
        finally
        {
            _rewardCancellationTokenSource.Dispose();
            _rewardCancellationTokenSource = null;
            _isInReward = false;
            _isWatching = false;
            if (!IsDestroyed) Refresh(_tabType);
        }
    }

    private void ShowNotice(string text)
    {
        if (_notice == null) return;
        _noticeCancellationTokenSource?.Cancel();
        _noticeCancellationTokenSource?.Dispose();
        _noticeCancellationTokenSource = new CancellationTokenSource();
        // The label stretches over its panel (its own size is the negative inset): the panel's width is the line's.
        float width = (_noticePanel?.GetComponent<RectTransform>()?.SizeDelta.X ?? 560f) - 40f;
        _notice.Text = DialogKit.Wrap(text, _notice.Font, _notice.FontSize, width);
        _noticePanel?.SetActive(true);
        GameTask.Run(this, async token =>
        {
            await Engine.Scheduler.DelayUnscaled(NOTICE_SECONDS, token);
            _noticePanel?.SetActive(false);
        }, _noticeCancellationTokenSource.Token).Forget();
    }

    public bool IsNoticeShowing => _noticePanel is { ActiveInHierarchy: true };

    public string NoticeText => _notice?.Text ?? "";

    // ---- The random unlock for gems ----

    public void OnUnlockRandomClick()
    {
        if (_isInReward || _isInUnlock || _isClose) return;
        GameTask.Run(this, UnlockRandomAsync).Forget();
    }

    /// <summary>
    /// Pays, awards and saves at once, then lights the candidates one after another and stops on the prize,
    /// so a closed game or a cut animation never leaves gems paid for nothing.
    /// </summary>
    private async Task UnlockRandomAsync(CancellationToken token)
    {
        List<AchievementData> candidates = GetUnlockRandomDataList();
        if (_tabType != TabType.Common || UserDataUtil.GetCrystalNum() < UnlockCost || candidates.Count == 0) return;
        _isInUnlock = true;
        DialogKit.SetInteractable(_unlockRandomButton, false);
        UIShopCell? lit = null;
        try
        {
            GameRandom random = Engine.Random;
            AchievementData winner = candidates[random.Range(0, candidates.Count)];

            UserDataUtil.GetUserAchievement(winner.id).bClear = true;
            UserDataUtil.SetPlayerId(winner.itemId);
            UserDataUtil.SetCrystalNum(UserDataUtil.GetCrystalNum() - UnlockCost);
            // The attempt's provisional total is lowered too; its provisional gem record stays as it is.
            UserDataUtil.s_TempCrystalNum = Math.Max(0, UserDataUtil.s_TempCrystalNum - UnlockCost);
            if (_crystalText != null) _crystalText.Text = UserDataUtil.GetCrystalNum().ToString(CultureInfo.InvariantCulture);
            UserDataUtil.Save();

            var keyed = new List<(Guid Key, AchievementData Data)>(candidates.Count);
            foreach (AchievementData c in candidates)
                if (c.id != winner.id) keyed.Add((random.NewGuid(), c));
            keyed.Sort((a, b) => a.Key.CompareTo(b.Key));
            keyed.Add((Guid.Empty, winner));

            foreach ((Guid _, AchievementData c) in keyed)
            {
                lit?.SetHighlight(false);
                lit = _cellMap.GetValueOrDefault(c.id);
                lit?.SetHighlight(true);
                await Engine.Scheduler.DelayUnscaled(HIGHLIGHT_STEP, token);
            }
            SoundEffects.Play(SoundEffects.UNLOCK); // the highlight has come to rest on the prize
        }
        finally
        {
            _isInUnlock = false;
            if (!IsDestroyed)
            {
                lit?.SetHighlight(false);
                DialogKit.SetInteractable(_unlockRandomButton, true);
                Refresh(_tabType);
            }
        }
    }

    // ---- Looks ----

    private static void StyleTab(Button? tab, bool active)
    {
        if (tab == null) return;
        Image? back = tab.GetComponent<Image>();
        if (back != null) back.Color = active ? DialogKit.Accent : DialogKit.Secondary;
        Label? label = tab.GameObject.Find("Text")?.GetComponent<Label>();
        if (label != null) label.Color = active ? Color.White : HudLook.Ink;
    }

    private void Build()
    {
        Font? font = DialogKit.Font;
        Sprite rounded = DialogKit.Rounded;
        RectTransform safe = DialogKit.BuildLayers(GameObject, SHOP_ORDER, new Color(0.93f, 0.94f, 0.97f));
        // Laid out over the whole window: a phone's column, and in a landscape window the preview and the tabs
        // beside the balls in as many columns as the width holds, the two centred together. The lowest units stay
        // clear for the ad banner.
        GetComponent<Canvas>()!.FitPlayArea = false;
        float gridWidth = COLUMNS * UIShopCell.SIZE + (COLUMNS - 1) * GAP;
        float wideGridWidth = (COLUMNS + 2) * UIShopCell.SIZE + (COLUMNS + 1) * GAP;

        new StackNode("Column")
        {
            Axis = RectAxis.Vertical,
            WideAxis = RectAxis.Horizontal,
            Padding = new Thickness(24f, 18f, 24f, BANNER_ROOM),
            Gap = 24f,
            WideGap = 48f,
            Justify = Align.Start,
            WideJustify = Align.Center,
            Children =
            {
                new StackNode("Side")
                {
                    Gap = 22f,
                    Justify = Align.Center,
                    Width = SizeRule.Fixed(FIX_WIDTH - 48f),
                    WideWidth = SizeRule.Fixed(FIX_WIDTH - 48f),
                    WideHeight = SizeRule.Fill(),
                    Children =
                    {
                        new StackNode("Bar")
                        {
                            Axis = RectAxis.Horizontal, Gap = 12f, Width = SizeRule.Fill(), Height = SizeRule.Fixed(84f),
                            Children =
                            {
                                new UiNode("BackSlot") { Width = SizeRule.Fixed(152f), Height = SizeRule.Fill(), Build = BuildBack },
                                new UiNode("Title") { Width = SizeRule.Fill(), Height = SizeRule.Fixed(60f), Build = r => Label(r, "Text", Language.Get("shop_title"), 44f, HudLook.Ink, font) },
                                new UiNode("GemCounter") { Width = SizeRule.Fixed(152f), Height = SizeRule.Fixed(62f), Build = r => _crystalText = BuildGems(r, rounded, font) },
                            },
                        },
                        new UiNode("Preview") { Width = SizeRule.Fixed(184f), Height = SizeRule.Fixed(184f), Build = BuildPreview },
                        new StackNode("Tabs")
                        {
                            Axis = RectAxis.Horizontal, Gap = 16f, Height = SizeRule.Fixed(72f),
                            Children =
                            {
                                new UiNode("TabCommonSlot") { Width = SizeRule.Fixed(264f), Height = SizeRule.Fill(), Build = r => _tabCommonButton = Fill(DialogKit.Button(r, "TabCommon", Language.Get("shop_common"), true, new Vector2(0.5f), Vector2.Zero, new Vector2(264f, 72f))) },
                                new UiNode("TabEpicSlot") { Width = SizeRule.Fixed(264f), Height = SizeRule.Fill(), Build = r => _tabEpicButton = Fill(DialogKit.Button(r, "TabEpic", Language.Get("shop_epic"), false, new Vector2(0.5f), Vector2.Zero, new Vector2(264f, 72f))) },
                            },
                        },
                    },
                },
                new UiNode("Pages")
                {
                    Width = SizeRule.Fill(),
                    WideWidth = SizeRule.Fill().Clamped(0f, wideGridWidth),
                    Height = SizeRule.Fill(),
                    Children = { Page("CommonWindow", gridWidth, unlock: true), Page("EpicWindow", gridWidth, unlock: false) },
                },
            },
        }.Create(safe);

        RectTransform pages = safe.GameObject.Find("Column/Pages")!.GetComponent<RectTransform>()!;
        _commonWindow = pages.GameObject.Find("CommonWindow");
        _epicWindow = pages.GameObject.Find("EpicWindow");
        _commonContent = _commonWindow!.Find("Content")!.GetComponent<RectTransform>();
        _epicContent = _epicWindow!.Find("Content")!.GetComponent<RectTransform>();

        // The notice stands over the foot of the screen, above the banner's room, over whatever is there.
        RectTransform notice = RectTransform.Create("Notice", safe);
        UiAnchors.Place(notice, UiAnchor.Bottom, new Vector2(0f, BANNER_ROOM + 16f), new Vector2(560f, 64f));
        Image noticeBack = notice.GameObject.AddComponent<Image>();
        noticeBack.Sprite = rounded;
        noticeBack.Type = ImageType.Sliced;
        noticeBack.Color = new Color(HudLook.Ink.R, HudLook.Ink.G, HudLook.Ink.B, 0.92f);
        noticeBack.RaycastTarget = false;
        _notice = Label(notice, "Text", "", 24f, Color.White, font);
        _notice.RectTransform.StretchToParent(16f, 4f, 16f, 4f);
        _noticePanel = notice.GameObject;
        _noticePanel.SetActive(false);
        ShopIcons.KeepReadable(GameObject);
    }

    /// <summary>Units kept clear at the foot of the shop for the ad banner.</summary>
    private const float BANNER_ROOM = 110f;

    private void BuildBack(RectTransform slot)
    {
        _backButton = DialogKit.Button(slot, "Back", AdOverlays.CLOSE_MARK, false, new Vector2(0f, 0.5f), new Vector2(42f, 0f), new Vector2(84f, 84f));
        Label? mark = _backButton.GameObject.Find("Text")?.GetComponent<Label>();
        if (mark != null) mark.FontSize = 52f;
    }

    private static Label BuildGems(RectTransform pill, Sprite rounded, Font? font)
    {
        Image pillBack = pill.GameObject.AddComponent<Image>();
        pillBack.Sprite = rounded;
        pillBack.Type = ImageType.Sliced;
        pillBack.Color = Color.White;
        RectTransform gem = RectTransform.CreateAnchored("GemIcon", pill, new Vector2(0f, 0.5f), new Vector2(32f, 0f), new Vector2(26f, 26f));
        gem.Transform.LocalRotation = Rotations.FromEuler(0f, 0f, 45f);
        gem.GameObject.AddComponent<Image>().Color = new Color(0.3f, 0.8f, 0.95f);
        Label text = Label(pill, "GemText", "0", 32f, HudLook.Ink, font);
        RectTransform gemText = text.RectTransform;
        gemText.AnchorMin = gemText.AnchorMax = new Vector2(0.5f, 0.5f);
        gemText.AnchoredPosition = new Vector2(18f, 0f);
        gemText.SizeDelta = new Vector2(100f, 56f);
        return text;
    }

    private void BuildPreview(RectTransform stage)
    {
        Image stageBack = stage.GameObject.AddComponent<Image>();
        stageBack.Sprite = UiSprites.CreateCircle(256);
        stageBack.Color = Color.White;
        _skinPosition = RectTransform.CreateAnchored("Skin", stage, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(148f, 148f)).GameObject.AddComponent<Image>();
        _skinPosition.PreserveAspect = true;
    }

    /// <summary>A tab's page: its balls in a grid of four columns on a phone and up to six in a wide window, and on the Common tab the random unlock under them.</summary>
    private StackNode Page(string name, float gridWidth, bool unlock)
    {
        var page = new StackNode(name)
        {
            Gap = 28f,
            Justify = Align.Center,
            Children =
            {
                new GridNode("Content")
                {
                    CellWidth = UIShopCell.SIZE, CellHeight = UIShopCell.SIZE, Gap = GAP, MaxColumns = COLUMNS + 2,
                    Width = SizeRule.Fill(), Padding = new Thickness(0f, 12f),
                },
            },
        };
        if (unlock) page.Children.Add(new UiNode("UnlockSlot") { Width = SizeRule.Fixed(gridWidth), Height = SizeRule.Fixed(100f), Build = BuildUnlock });
        return page;
    }

    private void BuildUnlock(RectTransform slot)
    {
        Font? font = DialogKit.Font;
        _unlockRandomButton = Fill(DialogKit.Button(slot, "UnlockRandom", Language.Get("shop_unlock_random"), true, new Vector2(0.5f), Vector2.Zero, new Vector2(100f, 100f)));
        RectTransform mainText = _unlockRandomButton.GameObject.Find("Text")!.GetComponent<RectTransform>()!;
        mainText.StretchToParent(12f, 38f, 12f, 6f);
        _unlockRandomCost = Label(_unlockRandomButton.RectTransform, "Cost", Language.Format("shop_cost", UnlockCost), 26f, new Color(1f, 1f, 1f, 0.9f), font);
        _unlockRandomCost.RectTransform.StretchToParent(12f, 8f, 12f, 58f);
    }

    /// <summary>A button that fills the slot the layout gives it (its press scales it about its middle).</summary>
    private static Button Fill(Button button)
    {
        button.RectTransform.StretchToParent();
        return button;
    }

    private static Label Label(RectTransform parent, string name, string text, float size, Color color, Font? font)
    {
        RectTransform r = RectTransform.Create(name, parent);
        r.StretchToParent();
        Label label = r.GameObject.AddComponent<Label>();
        label.Font = font;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.BestFit = true;
        label.MinFontSize = ShopIcons.MIN_TEXT_SIZE;
        label.Text = text;
        return label;
    }
}
