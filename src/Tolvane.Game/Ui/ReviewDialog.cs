/*
 * Builds and runs a modal card with five stars, a Submit button and a Not now button. Awake
 * creates the controls when none are assigned, fills the star list and wires the two buttons, then
 * hides the object unless it is already showing. Show resets the choice and locks Submit; a star
 * tap reaches OnStarClick, which unlocks it. Submit, Not now and the back button all end in Hide,
 * which clears the flag that Show set.
 */
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Feedback;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Ui;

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
    /// <summary>
    /// Refilled by Awake from the five star fields in order, since OnStarClick compares positions
    /// in this list with the tapped index.
    /// </summary>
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
        // Submit stands for the whole layout: when it is already assigned, nothing is built and
        // the assigned fields are used as they are.
        if (m_SubmmitButton == null) Build();
        m_Stars.Clear();
        foreach (Image? star in new[] { m_Star1, m_Star2, m_Star3, m_Star4, m_Star5 })
            if (star != null) m_Stars.Add(star);
        m_NotNowButton?.OnClick.AddListener(OnNotNowClick);
        m_SubmmitButton?.OnClick.AddListener(OnSubmitClick);
        // If Show ran before Awake, the flag is already true and hiding here would undo it.
        if (!_showing) GameObject.SetActive(false);
    }

    public void Show()
    {
        ShownCount++;
        _showing = true;
        // Clears the choice of an earlier showing, so Submit stays locked until a star is tapped
        // again.
        Rating = -1;
        DialogKit.SetInteractable(m_SubmmitButton, false);
        foreach (Image star in m_Stars) star.Color = GREY;
        GameObject.SetActive(true);
        // Placed at once, so its buttons are where they will be drawn before the next frame's taps.
        Engine.Ui.LayoutNow();
    }

    public void OnStarClick(int idx)
    {
        Rating = idx;
        // The index counts from 0, so a tap on the third star passes 2: stars 0 to 2 light up, 3
        // and 4 turn grey. A later, lower choice therefore dims the stars above it.
        for (int i = 0; i < m_Stars.Count; i++) m_Stars[i].Color = i <= idx ? LIT : GREY;
        DialogKit.SetInteractable(m_SubmmitButton, true);
    }

    public void OnNotNowClick() => Hide();

    public void OnSubmitClick()
    {
        string url = DialogSettings.Current.GetStoreListingUrl();
        // With an empty address only a warning is logged; the dialog closes either way.
        if (url.Length == 0) Log.Warning("ReviewDialog: no store listing is set.");
        else Application.OpenUrl(url);
        Hide();
    }

    protected override void Update()
    {
        if (_showing && Engine.Input.BackPressed) OnNotNowClick();
    }

    private void Hide()
    {
        _showing = false;
        GameObject.SetActive(false);
    }

    private void Build()
    {
        RectTransform card = DialogLayout.Card(GameObject, DialogKit.REVIEW_ORDER);
        DialogLayout.Text(card, "Title", DialogKit.TITLE_SIZE, HudLook.Ink).Text = Language.Get("review_title");
        DialogLayout.Text(card, "Text", DialogKit.BODY_SIZE, HudLook.Ink).Text = Language.Get("review_message");

        const float size = 84f;
        Sprite star = DialogKit.Star;
        var images = new Image[5];
        var stars = new StackNode("Stars") { Axis = RectAxis.Horizontal, Gap = 10f, Justify = Align.Center, Height = SizeRule.Fixed(size + 16f), Padding = new Thickness(0f, 8f) };
        for (int i = 0; i < 5; i++)
        {
            // A copy for each pass: the lambdas below would otherwise share the loop variable,
            // which is 5 once the loop ends, past the last slot of the array.
            int idx = i;
            stars.Children.Add(new UiNode("Star" + (i + 1))
            {
                Width = SizeRule.Fixed(size),
                Height = SizeRule.Fixed(size),
                Build = r =>
                {
                    Image image = r.GameObject.AddComponent<Image>();
                    image.Sprite = star;
                    image.PreserveAspect = true;
                    image.Color = GREY;
                    Button b = r.GameObject.AddComponent<Button>();
                    b.Transition = SelectionTransition.Scale;
                    b.PressedScale = 0.88f;
                    b.OnClick.AddListener(() => OnStarClick(idx));
                    SoundEffects.AddTapSound(b);
                    images[idx] = image;
                },
            });
        }
        // Runs the Build callbacks that fill the image array, so it must come before the star
        // fields are read from it.
        stars.Create(card);
        (m_Star1, m_Star2, m_Star3, m_Star4, m_Star5) = (images[0], images[1], images[2], images[3], images[4]);

        RectTransform row = DialogLayout.ButtonRow(card);
        m_NotNowButton = DialogLayout.RowButton(row, "NotNow", Language.Get("review_not_now"), false);
        m_SubmmitButton = DialogLayout.RowButton(row, "Submit", Language.Get("review_submit"), true);
    }
}
