using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Feedback;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Services;
using static Tolvane.Game.Foundation.Constant;

namespace Tolvane.Game.Skins;

/// <summary>
/// A plain skin screen: every catalogue row in a three-column grid, the achievements evaluated when it opens,
/// any owned skin selectable, and for a skin not yet owned a hint of what it asks for. No random unlock, no
/// videos. Hidden until <see cref="Show()"/>; the back button calls the handler the host installs with
/// <see cref="SetOnClose"/>. The developer tools open it; players use <see cref="UIShop"/>.
/// </summary>
public sealed class ReskinShop : Component
{
    public enum Type { Skin = 0 }

    public const float OFFSET_Y = -120f;
    public const float INTERVAL_X = 200f;
    public const float INTERVAL_Y = -200f;

    /// <summary>Drawn over the game and the other shop, under the dialogs and the ads.</summary>
    public const int ORDER = 92;

    public RectTransform? m_Content;
    public Label? m_SubTitle;
    public Label? m_Hint;
    public ScrollRect? m_ScrollRect;
    public Button? m_BackButton;
    public Type m_Type = Type.Skin;
    public int m_Selected;
    public readonly Dictionary<int, ReskinShopCell> m_CellMap = [];
    private Action? m_OnClose;
    private Tween? _hintTween;
    private Sprite? _tick;

    /// <summary>The check mark of the selected skin, drawn in code.</summary>
    public static Sprite DrawTick() => IconRaster.Draw("Tick", 64, p =>
        DistanceToSegment(p, new Vector2(0.22f, 0.52f), new Vector2(0.42f, 0.72f)) < 0.085f
        || DistanceToSegment(p, new Vector2(0.42f, 0.72f), new Vector2(0.8f, 0.3f)) < 0.085f, "UI/Icon/Tick");

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>How many times the hint has been played (its "ShopSkinsHint" animation), for tests.</summary>
    public int HintPlays { get; private set; }

    public bool IsShowing => GameObject.ActiveSelf;

    protected override void Awake()
    {
        if (m_Content == null) Build();
        m_BackButton?.OnClick.AddListener(OnBack);
        SetActive(false);
    }

    public void Show() => Show(m_Type);

    /// <summary>Evaluates the achievements, saves, and shows the page.</summary>
    public void Show(Type type)
    {
        if (type != Type.Skin) throw new ArgumentOutOfRangeException(nameof(type), type, "no such page");
        UserDataUtil.UpdateConsecutiveDays();
        UserDataUtil.UpdateShopCheckedAt();
        foreach (AchievementData d in GetAchievementDataList())
        {
            if (UserDataUtil.GetUserAchievement(d.id).bClear) continue;
            AchievementUtil.UpdateAchievement();
            break;
        }
        UserDataUtil.Save();
        ShowSkinPage();
    }

    private void ShowSkinPage()
    {
        if (m_CellMap.Count == 0 && m_Content != null)
        {
            IReadOnlyList<AchievementData> rows = GetAchievementDataList();
            for (int k = 0; k < rows.Count; k++)
            {
                ReskinShopCell cell = ReskinShopCell.Create(m_Content, CellPosition(k), _tick ??= DrawTick());
                cell.Setup(rows[k].id, rows[k].itemId, OnSkinClick);
                m_CellMap[rows[k].id] = cell;
            }
            m_Content.SizeDelta = new Vector2(m_Content.SizeDelta.X, ContentHeight(rows.Count));
        }
        ReflectSkin();
        if (m_Hint != null) m_Hint.Text = "";
        m_Type = Type.Skin;
        SetActive(true);
        if (m_ScrollRect != null) m_ScrollRect.VerticalNormalizedPosition = 1f;
    }

    /// <summary>Where the k-th cell sits: columns at −200, 0, 200; rows from −120 down by 200.</summary>
    public static Vector2 CellPosition(int k) => new(INTERVAL_X * (k % 3 - 1), INTERVAL_Y * (k / 3) + OFFSET_Y);

    /// <summary>The height of the grid's content for <paramref name="cells"/> cells.</summary>
    public static float ContentHeight(int cells) => MathF.Abs(OFFSET_Y + (cells + 2) / 3 * INTERVAL_Y);

    public void SetActive(bool bActive) => GameObject.SetActive(bActive);

    public void SetOnClose(Action? action) => m_OnClose = action;

    public void OnBack() => m_OnClose?.Invoke();

    protected override void Update()
    {
        if (!IsShowing || !Engine.Input.BackPressed) return;
        Engine.Input.TakeBack();
        OnBack();
    }

    /// <summary>
    /// Refreshes every cell and the count line. Gem skins and retired rows share item ids, so the selected skin
    /// is marked on one row only: the owned row that carries it (the last one in catalogue order among equals).
    /// </summary>
    public void ReflectSkin()
    {
        int playerId = UserDataUtil.GetPlayerId();
        m_Selected = SelectedRow(playerId);
        int cleared = 0;
        IReadOnlyList<AchievementData> rows = GetAchievementDataList();
        foreach (AchievementData d in rows)
        {
            UserAchievement record = UserDataUtil.GetUserAchievement(d.id);
            if (record.bClear) cleared++;
            if (m_CellMap.TryGetValue(d.id, out ReskinShopCell? cell)) cell.Reflect(record.bClear, d.id == m_Selected);
        }
        if (m_SubTitle != null)
            m_SubTitle.Text = Language.Format("reskin_count", cleared.ToString(CultureInfo.InvariantCulture), rows.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The row whose cell shows the selection for a skin: the last owned row with it, else the last row with it.</summary>
    public static int SelectedRow(int itemId)
    {
        int owned = 0, any = 0;
        foreach (AchievementData d in GetAchievementDataList())
        {
            if (d.itemId != itemId) continue;
            any = d.id;
            if (UserDataUtil.GetUserAchievement(d.id).bClear) owned = d.id;
        }
        return owned != 0 ? owned : any;
    }

    /// <summary>The hint under the grid for a row not yet owned; never empty.</summary>
    public static string HintFor(int achievementId)
    {
        AchievementData? d = GetAchievementData(achievementId);
        if (d == null) return "";
        string description = AchievementUtil.GetDescription(achievementId);
        string progress = AchievementUtil.GetProgress(achievementId);
        if (description.Length == 0)
        {
            return d.Value.condition switch
            {
                AchievementCondition.Unlock => Language.Get("reskin_hint_unlock"),
                AchievementCondition.Gem => Language.Get("reskin_hint_gem"),
                AchievementCondition.Old => Language.Get("reskin_hint_old"),
                _ => Language.Get("shop_locked"),
            };
        }
        return progress.Length == 0 ? description : description + " (" + progress + ")";
    }

    public void OnSkinClick(int achievementId)
    {
        AchievementData? row = GetAchievementData(achievementId);
        if (row == null) return;
        bool cleared = AchievementUtil.IsCleared(achievementId);
        if (m_Hint != null) m_Hint.Text = cleared ? "" : HintFor(achievementId);
        if (!cleared)
        {
            PlayHint();
            if (m_CellMap.TryGetValue(achievementId, out ReskinShopCell? locked)) locked.PlayLocked();
            return;
        }
        if (achievementId == m_Selected) return;
        if (m_Selected > 0 && m_CellMap.TryGetValue(m_Selected, out ReskinShopCell? old)) old.SetSelected(false);
        if (m_CellMap.TryGetValue(achievementId, out ReskinShopCell? cell)) cell.SetSelected(true);
        m_Selected = achievementId;
        UserDataUtil.SetPlayerId(row.Value.itemId);
        // The choice holds from the tap, as in the other shop.
        UserDataUtil.Save();
        RedressBall();
    }

    /// <summary>
    /// Dresses the ball in the new skin at once, unless a ball is rolling: putting it back at its start mid-play
    /// would freeze the attempt. It then wears the skin from the next attempt on.
    /// </summary>
    private void RedressBall()
    {
        if (Engine.Services.Find<IBallDresser>() is not IBallDresser dresser) return;
        GameState state = ILevelAttempt.In(Engine)?.State ?? GameState.WaitingToStart;
        if (state is not (GameState.WaitingToStart or GameState.None)) return;
        dresser.ReCreatePlayer(UserDataUtil.GetPlayerId());
    }

    private void PlayHint()
    {
        HintPlays++;
        if (m_Hint == null) return;
        _hintTween?.Kill();
        Transform t = m_Hint.Transform;
        t.LocalScale = new Vector3(1.15f, 1.15f, 1f);
        _hintTween = t.TweenScale(Vector3.One, 0.25f);
    }

    private void Build()
    {
        Font? font = DialogKit.Font;
        RectTransform safe = DialogKit.BuildLayers(GameObject, ORDER, new Color(0.12f, 0.14f, 0.2f, 0.96f));

        RectTransform column = RectTransform.Create("Column", safe);
        column.AnchorMin = new Vector2(0.5f, 0f);
        column.AnchorMax = new Vector2(0.5f, 1f);
        column.Pivot = new Vector2(0.5f, 0.5f);
        column.SizeDelta = new Vector2(FIX_WIDTH, 0f);

        m_BackButton = DialogKit.Button(column, "Back", AdOverlays.CLOSE_MARK, false, new Vector2(0f, 1f), new Vector2(66f, -58f), new Vector2(84f, 84f));
        m_SubTitle = Text(column, "SubTitle", 40f, Color.White, font, new Vector2(0.5f, 1f), new Vector2(0f, -58f), new Vector2(380f, 64f));
        m_Hint = Text(column, "Hint", 26f, new Color(1f, 0.86f, 0.45f), font, new Vector2(0.5f, 1f), new Vector2(0f, -128f), new Vector2(600f, 64f));

        // The grid scrolls between the hint and the banner's strip at the foot.
        RectTransform content = DialogKit.ScrollView(column, out ScrollRect scroll);
        m_ScrollRect = scroll;
        scroll.Viewport!.StretchToParent(0f, 170f, 0f, 110f);
        content.SizeDelta = new Vector2(600f, 200f);
        m_Content = content;
    }

    private static Label Text(RectTransform parent, string name, float size, Color color, Font? font, Vector2 anchor, Vector2 at, Vector2 box)
    {
        RectTransform r = RectTransform.CreateAnchored(name, parent, anchor, at, box);
        Label label = r.GameObject.AddComponent<Label>();
        label.Font = font;
        label.FontSize = size;
        label.BestFit = true;
        label.MinFontSize = 14f;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Text = "";
        return label;
    }
}

/// <summary>One cell of <see cref="ReskinShop"/>: the skin's picture in a frame whose colour tells owned, locked or selected, and a check mark on the selected one.</summary>
public sealed class ReskinShopCell : Component
{
    public const float SIZE = 168f;

    public Image? m_Skin;
    public Image? m_Frame;
    public GameObject? m_Complete;
    public Button? m_Button;
    public int m_AchievementId;
    public int m_ItemId;
    private Action<int>? m_OnClick;
    private Tween? _shake;

    /// <summary>How many times the "Locked" shake has played, for tests.</summary>
    public int LockedPlays { get; private set; }

    public bool IsSelectedMarkShown => m_Complete is { ActiveSelf: true };

    public static ReskinShopCell Create(RectTransform parent, Vector2 position, Sprite tickSprite)
    {
        // Cells are placed by their centres from the content's top edge.
        RectTransform rect = RectTransform.CreateAnchored("Cell", parent, new Vector2(0.5f, 1f), position, new Vector2(SIZE, SIZE));
        Image back = rect.GameObject.AddComponent<Image>();
        back.Sprite = DialogKit.Rounded;
        back.Type = ImageType.Sliced;
        back.Color = new Color(1f, 1f, 1f, 0.12f);
        ReskinShopCell cell = rect.GameObject.AddComponent<ReskinShopCell>();
        cell.m_Button = rect.GameObject.AddComponent<Button>();
        cell.m_Button.Transition = SelectionTransition.ColorTintAndScale;
        cell.m_Button.PressedScale = 0.95f;
        cell.m_Button.OnClick.AddListener(cell.OnClick);
        SoundEffects.AddTapSound(cell.m_Button);

        RectTransform frame = RectTransform.Create("Frame", rect);
        frame.StretchToParent(-6f, -6f, -6f, -6f);
        cell.m_Frame = frame.GameObject.AddComponent<Image>();
        cell.m_Frame.Sprite = UiSprites.CreateRoundedRect(32);
        cell.m_Frame.Type = ImageType.Sliced;
        cell.m_Frame.RaycastTarget = false;

        RectTransform skin = RectTransform.CreateAnchored("Skin", rect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(128f, 128f));
        cell.m_Skin = skin.GameObject.AddComponent<Image>();
        cell.m_Skin.PreserveAspect = true;
        cell.m_Skin.RaycastTarget = false;

        RectTransform mark = RectTransform.CreateAnchored("Complete", rect, new Vector2(1f, 1f), new Vector2(-26f, -26f), new Vector2(44f, 44f));
        Image markBack = mark.GameObject.AddComponent<Image>();
        markBack.Sprite = UiSprites.CreateCircle(64);
        markBack.Color = new Color(0.2f, 0.78f, 0.4f);
        markBack.RaycastTarget = false;
        RectTransform tick = RectTransform.Create("Tick", mark);
        tick.StretchToParent();
        Image tickImage = tick.GameObject.AddComponent<Image>();
        tickImage.Sprite = tickSprite;
        tickImage.Color = Color.White;
        tickImage.RaycastTarget = false;
        cell.m_Complete = mark.GameObject;
        return cell;
    }

    public void Setup(int achieveId, int itemId, Action<int> onClick)
    {
        m_AchievementId = achieveId;
        m_ItemId = itemId;
        m_OnClick = onClick;
        if (m_Skin == null) return;
        Texture? texture = Engine.Resources.Load<Texture>("UI/Ball/" + itemId.ToString(CultureInfo.InvariantCulture));
        m_Skin.Sprite = texture != null ? Sprite.Create(texture) : null;
        m_Skin.Color = texture != null ? Color.White : Color.Clear;
    }

    /// <summary>Locked: a half-transparent black frame; owned: an opaque white one; selected: none, and the check mark.</summary>
    public void Reflect(bool bAchieved, bool bSelected)
    {
        float v = bAchieved || bSelected ? 1f : 0f;
        float a = bSelected ? 0f : bAchieved ? 1f : 0.5f;
        if (m_Frame != null) m_Frame.Color = new Color(v, v, v, a);
        // The picture of a skin not owned is dimmed behind the frame.
        if (m_Skin != null && m_Skin.Sprite != null) m_Skin.Color = bAchieved ? Color.White : new Color(0.35f, 0.35f, 0.38f, 0.8f);
        m_Complete?.SetActive(bSelected);
        GameObject.SetActive(true);
    }

    public void SetSelected(bool bSelected)
    {
        if (m_Frame != null) m_Frame.Color = new Color(1f, 1f, 1f, bSelected ? 0f : 1f);
        m_Complete?.SetActive(bSelected);
    }

    /// <summary>The "Locked" animation: a short shake.</summary>
    public void PlayLocked()
    {
        LockedPlays++;
        RectTransform? rect = GetComponent<RectTransform>();
        if (rect == null) return;
        _shake?.Kill(complete: true);
        Vector2 home = rect.AnchoredPosition;
        float t = 0f;
        _shake = Engine.Tweens.To(() => t, x =>
        {
            t = x;
            if (!rect.IsDestroyed) rect.AnchoredPosition = home + new Vector2(MathF.Sin(x * MathF.PI * 6f) * 12f * (1f - x), 0f);
        }, 1f, 0.35f);
    }

    public void OnClick() => m_OnClick?.Invoke(m_AchievementId);
}

/// <summary>A tab choosing between ball skins and environments; the current tab cannot be pressed and shows undimmed.</summary>
public sealed class SkinTabButton : Component
{
    public GameObject? m_Disable;
    public Button? m_Button;
    public AchievementRewardType m_Type;
    private Action<AchievementRewardType>? m_OnClick;

    protected override void Awake()
    {
        m_Button ??= GetComponent<Button>();
        m_Button?.OnClick.AddListener(OnClick);
    }

    public void Setup(AchievementRewardType type, Action<AchievementRewardType> onClick)
    {
        m_Type = type;
        m_OnClick = onClick;
    }

    public void OnClick() => m_OnClick?.Invoke(m_Type);

    public void SetEnabled(bool flg)
    {
        if (m_Button != null) m_Button.Interactable = !flg;
        m_Disable?.SetActive(!flg);
    }
}

/// <summary>A cell showing a ball skin's or an environment's picture, with a cover over what is not available and a check on the chosen one.</summary>
public sealed class AchievementCell : Component
{
    public Image? m_Cover;
    public Image? m_Check;
    public Image? m_Skin;
    public Image? m_Bg;
    public int m_AchievementId;
    private Action<int>? m_OnClick;

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(OnPointerClick);

    public void Setup(int achieveId, AchievementRewardType type, int itemId, Action<int> onClick)
    {
        m_OnClick = onClick;
        m_AchievementId = achieveId;
        string id = itemId.ToString(CultureInfo.InvariantCulture);
        string path = type switch
        {
            AchievementRewardType.Player => "UI/Ball/" + id,
            AchievementRewardType.Environment => "UI/Environment/" + id,
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "no such reward type"),
        };
        if (type == AchievementRewardType.Environment && m_Bg != null) m_Bg.Color = Color.Black;
        if (m_Skin == null) return;
        Texture? texture = Engine.Resources.Load<Texture>(path);
        m_Skin.Sprite = texture != null ? Sprite.Create(texture) : null;
    }

    public void Setup(int achieveId, AchievementRewardType type, int itemId, bool bDisabled, bool bSelected, Action<int> onClick)
    {
        Setup(achieveId, type, itemId, onClick);
        Reflect(bDisabled, bSelected);
    }

    public void Reflect(bool bDisabled, bool bSelected)
    {
        if (m_Cover != null) m_Cover.Enabled = bDisabled;
        if (m_Check != null) m_Check.Enabled = bSelected;
    }

    public void SetSelected(bool flg)
    {
        if (m_Check != null) m_Check.Enabled = flg;
    }

    public void OnPointerClick() => m_OnClick?.Invoke(m_AchievementId);
}
