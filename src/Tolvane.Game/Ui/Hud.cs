using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Records;

namespace Tolvane.Game.Ui;

/// <summary>The level progress gauge as the HUD drives it.</summary>
public interface IProgressGauge
{
    void Setup(int level, int num, string materialType);
    void Progress(int val, int max);
    void SetColor(string materialType);
    void SetActive(bool bActive);
}

/// <summary>The in-play overlay: the level gauge, the gem count and the start button.</summary>
public sealed class Hud : Component
{
    public ReskinProgressGauge? _progressGauge;
    public GameObject? _startButton;
    public Label? _crystalText;

    /// <summary>Called when the start button is clicked; the state machine sets it.</summary>
    public Action? onClickStart { get; set; }

    protected override void Awake()
    {
        Button? button = _startButton?.GetComponent<Button>();
        button?.OnClick.AddListener(OnClickStart);
    }

    public void Setup(int level, string material, int crystalNum, int score, int shapeNum)
    {
        _ = score;
        _crystalText?.GameObject.SetActive(true);
        _progressGauge?.Setup(level, shapeNum, material);
        SetCrystalNum(crystalNum);
        _startButton?.SetActive(true);
    }

    /// <summary>The daily level's badges: its day of the month where the level number stands, the finish mark next.</summary>
    public void SetDailyBadges(DateOnly? day)
    {
        if (_progressGauge is not { } gauge) return;
        if (gauge.m_Level != null) gauge.m_Level.Text = day?.Day.ToString(CultureInfo.InvariantCulture) ?? "";
        if (gauge.m_NextLevel != null) gauge.m_NextLevel.Text = "";
        gauge.m_LastLevelMark?.SetActive(true);
    }

    public void SetStartButtonEnabled(bool flg) => _startButton?.SetActive(flg);

    public void SetCrystalNum(int num)
    {
        if (_crystalText != null) _crystalText.Text = num.ToString(CultureInfo.InvariantCulture);
    }

    public void ProgressBar(int val, int max) => _progressGauge?.Progress(val, max);

    public void SetProgressColor(string materialType) => _progressGauge?.SetColor(materialType);

    public void SetDebugActive(bool bActive)
    {
        _progressGauge?.SetActive(bActive);
        _crystalText?.GameObject.SetActive(bActive);
    }

    public void OnClickStart() => onClickStart?.Invoke();

    /// <summary>Score gains are reported here; the HUD does not show the running score.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "One of the messages the game sends to its HUD component.")]
    public void Progress(int score) => _ = score;

    [SuppressMessage("Performance", "CA1822", Justification = "One of the messages the game sends to its HUD component.")]
    public void PlayGetScoreTextAnimation(Vector3 pos, int score) { _ = pos; _ = score; }

    [SuppressMessage("Performance", "CA1822", Justification = "One of the messages the game sends to its HUD component.")]
    public void ClearGetScoreTextAnimation() { }
}

/// <summary>
/// The level gauge: current and next level badges and a bar that fills shape by shape, with a dot at
/// every boundary between shapes and one at the goal.
/// </summary>
public sealed class ReskinProgressGauge : Component, IProgressGauge
{
    public Image? m_LeftOctagon;
    public Image? m_RightOctagon;
    public Label? m_Level;
    public Label? m_NextLevel;
    public Template? m_DotTemplate;
    public Image? m_Fill;
    public RectTransform? m_DotContainer;
    public ReskinProgressDot? m_LastDot;
    public float m_Width;
    public List<ReskinProgressDot> m_Dots = [];

    /// <summary>Shown in the next-level badge at the last level, which has no next number.</summary>
    public GameObject? m_LastLevelMark;

    public void Setup(int level, int num, string materialType)
    {
        if (m_Level != null) m_Level.Text = level.ToString(CultureInfo.InvariantCulture);
        if (m_NextLevel != null) m_NextLevel.Text = level >= Constant.MAX_LEVEL ? "" : (level + 1).ToString(CultureInfo.InvariantCulture);
        m_LastLevelMark?.SetActive(level >= Constant.MAX_LEVEL);
        SetColor(materialType);
        RectTransform? fillRect = m_Fill?.GetComponent<RectTransform>();
        m_Width = fillRect?.Rect.Width ?? 0f;
        foreach (ReskinProgressDot dot in m_Dots) dot.GameObject.Destroy();
        m_Dots.Clear();
        float y = fillRect?.AnchoredPosition.Y ?? 0f;
        for (int i = 1; i < num; i++)
        {
            if (m_DotTemplate == null || m_DotContainer == null) break;
            ReskinProgressDot? dot = m_DotTemplate.Instantiate(m_DotContainer.Transform).GetComponent<ReskinProgressDot>();
            if (dot == null) break;
            dot.Setup(m_Width * i / num, y, materialType);
            m_Dots.Add(dot);
        }
        m_LastDot?.Setup(materialType);
        Progress(0, num);
    }

    public void Progress(int val, int max)
    {
        if (m_Fill == null) return;
        if (val <= 0)
        {
            m_Fill.FillAmount = 0f;
            return;
        }
        ReskinProgressDot? target = val == max ? m_LastDot : val - 1 < m_Dots.Count ? m_Dots[val - 1] : null;
        if (target == null) return;
        Image fill = m_Fill;
        float to = m_Width > 0f ? target.GetX() / m_Width : 1f;
        if (m_FillTween != null && m_FillTween.IsActive)
        {
            // Still filling to the last boundary: that fill finishes too, as its own tween.
            Engine.Tweens.To(() => fill.FillAmount, v => fill.FillAmount = v, to, 0.5f)
                .SetEase(Ease.Linear)
                .SetLink(GameObject)
                .OnComplete(target.PlayFill);
            return;
        }
        m_FillTo = to;
        m_FillTween ??= Engine.Tweens.To(m_ReadFillStart ??= ReadFillStart, m_SetFill ??= SetFill, 1f, 0.5f)
            .SetEase(Ease.Linear)
            .SetLink(GameObject);
        m_FillTween.OnComplete(target.PlayFillAction);
        // Made now (and playing) or finished: a finished one plays again.
        m_FillTween.Replay();
    }

    // The bar's fill runs as a progress from 0 to 1 mapped onto the fill amount, so one tween and its delegates
    // serve every boundary of every level: each fall used to make a tween and three delegates.
    private Tween? m_FillTween;
    private Func<float>? m_ReadFillStart;
    private Action<float>? m_SetFill;
    private float m_FillFrom;
    private float m_FillTo;

    private float ReadFillStart()
    {
        m_FillFrom = m_Fill?.FillAmount ?? 0f;
        return 0f;
    }

    /// <summary>The same values a tween from the fill amount to the boundary sets: the ends exact, linear between.</summary>
    private void SetFill(float progress)
    {
        if (m_Fill == null) return;
        m_Fill.FillAmount = progress >= 1f ? m_FillTo : progress <= 0f ? m_FillFrom : m_FillFrom + (m_FillTo - m_FillFrom) * progress;
    }

    public void SetColor(string materialType)
    {
        Color c = Constant.GetColor(materialType);
        if (m_Fill != null) m_Fill.Color = c;
        // The number is inked or white on the badge by contrast, the badge shifted a shade where neither reads.
        (Color badge, Color text) = InkContrast.Legible(c, HudLook.Ink);
        if (m_LeftOctagon != null) m_LeftOctagon.Color = badge;
        if (m_Level == null) return;
        m_Level.Color = text;
        m_Level.OutlineWidth = text == Color.White ? 2f : 0f;
    }

    public void SetActive(bool bActive) => GameObject.SetActive(bActive);
}

/// <summary>A dot on the gauge: its ring fills when the bar reaches it, then its coloured mark shows.</summary>
public sealed class ReskinProgressDot : Component
{
    public RectTransform? m_Rect;
    public Image? m_Outline;
    public Image? m_Complete;
    public Color m_Color;

    public void Setup(float x, float y, string materialType)
    {
        if (m_Rect != null) m_Rect.AnchoredPosition = new Vector2(x, y);
        GameObject.SetActive(true);
        Setup(materialType);
    }

    public void Setup(string materialType)
    {
        PrepareFill();
        if (m_Complete == null) return;
        m_Complete.Color = Constant.GetColor(materialType);
        m_Complete.GameObject.SetActive(false);
    }

    public void PlayFill()
    {
        if (m_Outline == null) return;
        Image outline = m_Outline;
        PrepareFill();
        if (m_FillTween!.Replay()) return;
        // Filling already: a second fill runs beside it.
        Engine.Tweens.To(() => outline.FillAmount, v => outline.FillAmount = v, 1f, 0.5f)
            .SetEase(Ease.Linear)
            .SetLink(GameObject)
            .OnComplete(m_ShowComplete);
    }

    /// <summary><see cref="PlayFill"/> as a delegate made once, for the bar's tween to call when it reaches this dot.</summary>
    public Action PlayFillAction => m_PlayFill ??= PlayFill;

    // The ring's fill is made when the dot is set up (a level change) and killed at once; the landing that reaches
    // the dot replays it, so play allocates nothing.
    private Tween? m_FillTween;
    private Action? m_PlayFill;
    private Action? m_ShowComplete;

    private void PrepareFill()
    {
        if (m_FillTween != null || m_Outline == null) return;
        m_PlayFill ??= PlayFill;
        m_ShowComplete = () => m_Complete?.GameObject.SetActive(true);
        m_FillTween = Engine.Tweens.To(() => m_Outline?.FillAmount ?? 0f, SetOutline, 1f, 0.5f)
            .SetEase(Ease.Linear)
            .SetLink(GameObject)
            .OnComplete(m_ShowComplete);
        m_FillTween.Kill();
    }

    private void SetOutline(float amount)
    {
        if (m_Outline != null) m_Outline.FillAmount = amount;
    }

    public float GetX() => m_Rect?.AnchoredPosition.X ?? 0f;
}
