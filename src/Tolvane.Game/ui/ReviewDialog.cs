/*
 * Lays out a five-star prompt in code when none has been wired up, then runs it as a small show,
 * choose, close cycle. Show resets the choice and locks the submit button, a star tap records an
 * index and unlocks it, and both buttons and the back key end in Hide. The _showing flag and the
 * object's active state are changed together there, so callers can poll IsShowing. Rating outlives
 * closing and is cleared by the next Show.
 */
using System.Numerics;
using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>
/// Asks for a star rating once, when the player first reaches level 11, and sends them to the game's store
/// listing. Any rating is sent on; the rating itself is not stored. It sits over everything beneath it,
/// so a tap meant for a star never starts the next level.
/// </summary>
public sealed class ReviewDialog : Component, IGameDialog
{
    public static readonly Color GREY = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color LIT = new(1f, 0.92156863f, 0.015686275f, 1f);

    public Button? m_NotNowButton;
    public Button? m_SubmmitButton;
    public Image? m_Star1;
    public Image? m_Star2;
    public Image? m_Star3;
    public Image? m_Star4;
    public Image? m_Star5;
    public List<Image> m_Stars = [];

    private bool _showing;

    /// <summary>How many times the dialog has been shown in this game.</summary>
    public int ShownCount { get; private set; }

    public bool IsShowing => _showing;

    /// <summary>The star last chosen (0 … 4), or -1.</summary>
    public int Rating { get; private set; } = -1;

    public Button? DismissButton => m_NotNowButton;

    protected override void Awake()
    {
        // The submit button alone decides: once it is assigned, Build is skipped and the other
        // fields are used as they stand.
        if (m_SubmmitButton == null) Build();
        m_Stars.Clear();
        // List position is what OnStarClick compares with its index, so the order must stay left
        // to right.
        foreach (Image? star in new[] { m_Star1, m_Star2, m_Star3, m_Star4, m_Star5 })
            if (star != null) m_Stars.Add(star);
        m_NotNowButton?.OnClick.AddListener(OnNotNowClick);
        m_SubmmitButton?.OnClick.AddListener(OnSubmitClick);
        // If Show has already run, hiding here would undo it.
        if (!_showing) GameObject.SetActive(false);
    }

    public void Show()
    {
        ShownCount++;
        _showing = true;
        Rating = -1;
        // Stays locked until a star is tapped, so a submit always follows a choice.
        DialogKit.SetInteractable(m_SubmmitButton, false);
        foreach (Image star in m_Stars) star.Color = GREY;
        GameObject.SetActive(true);
    }

    public void OnStarClick(int idx)
    {
        Rating = idx;
        // Repaints the whole row so a choice can be lowered: index 2 lights stars 0 to 2 and greys
        // 3 and 4.
        for (int i = 0; i < m_Stars.Count; i++) m_Stars[i].Color = i <= idx ? LIT : GREY;
        DialogKit.SetInteractable(m_SubmmitButton, true);
    }

    public void OnNotNowClick() => Hide();

    public void OnSubmitClick()
    {
        string url = DialogSettings.Current.GetStoreListingUrl();
        // An empty address opens nothing, yet the dialog still closes.
        if (url.Length == 0) Log.Warning("ReviewDialog: no store listing is set.");
        else Application.OpenUrl(url);
        Hide();
    }

    protected override void Update()
    {
        if (_showing && Input.BackPressed) OnNotNowClick();
    }

    private void Hide()
    {
        _showing = false;
        GameObject.SetActive(false);
    }

    private void Build()
    {
        RectTransform window = DialogKit.BuildFrame(GameObject, DialogKit.REVIEW_ORDER, out _);
        // Running distance down from the window's top; each row adds its height and a gap.
        float y = DialogKit.PADDING;
        DialogKit.Text(window, "Title", Language.Get("review_title"), DialogKit.TITLE_SIZE, GameHudBuilder.Ink, y, out float h);
        y += h + 14f;
        DialogKit.Text(window, "Text", Language.Get("review_message"), DialogKit.BODY_SIZE, GameHudBuilder.Ink, y, out h);
        y += h + 22f;

        const float size = 84f, gap = 10f;
        Sprite star = DialogKit.Star;
        var images = new Image[5];
        for (int i = 0; i < 5; i++)
        {
            // The handler needs its own copy: capturing i would make every star report 5, the
            // loop's final value.
            int idx = i;
            // Centres the row on star 2: with a step of 94, x runs -188, -94, 0, 94, 188.
            float x = (i - 2) * (size + gap);
            RectTransform r = RectTransform.CreateAnchored("Star" + (i + 1), window, new Vector2(0.5f, 1f), new Vector2(x, -(y + size * 0.5f)), new Vector2(size, size));
            Image image = r.GameObject.AddComponent<Image>();
            image.Sprite = star;
            image.PreserveAspect = true;
            image.Color = GREY;
            Button b = r.GameObject.AddComponent<Button>();
            b.Transition = SelectionTransition.Scale;
            b.PressedScale = 0.88f;
            b.OnClick.AddListener(() => OnStarClick(idx));
            SoundEffects.AddTapSound(b);
            images[i] = image;
        }
        (m_Star1, m_Star2, m_Star3, m_Star4, m_Star5) = (images[0], images[1], images[2], images[3], images[4]);
        y += size + 30f;

        m_NotNowButton = DialogKit.RowButton(window, "NotNow", Language.Get("review_not_now"), DialogKit.Slot.Left);
        m_SubmmitButton = DialogKit.RowButton(window, "Submit", Language.Get("review_submit"), DialogKit.Slot.Right);
        y += DialogKit.BUTTON_HEIGHT + DialogKit.PADDING;
        // Set last, because the height depends on the measured text.
        window.SizeDelta = new Vector2(DialogKit.WINDOW_WIDTH, y);
    }
}
