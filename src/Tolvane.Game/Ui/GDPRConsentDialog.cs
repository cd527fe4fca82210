using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tasks;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Feedback;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Ui;

/// <summary>How the player left the consent dialog.</summary>
public enum GDPRConsentResult
{
    /// <summary>The dialog has not been closed since it was last shown.</summary>
    None,
    /// <summary>Ticked the box and pressed OK: ads may be personalised.</summary>
    Accepted,
    /// <summary>Declined, or unticked the box and pressed OK (consent withdrawn): ads are not personalised.</summary>
    Declined,
    /// <summary>Closed a reopened dialog without changing anything.</summary>
    Unchanged,
}

/// <summary>
/// Asks the player whether ads may use their data. Refusing is as easy as accepting: at the first asking
/// the dialog offers Decline beside OK (OK needs the box ticked), and the game plays on either way, with
/// non-personalised ads after a decline. Reopened from the idle screen it starts from the stored answer:
/// untick and OK withdraws consent, tick and OK gives it, Close (or Escape) leaves it as it was.
/// The dialog only reports the answer; whoever opened it stores it and tells the ad service.
/// </summary>
public sealed class GDPRConsentDialog : Component, IGameDialog
{
    /// <summary>The resource path of the dialog's object template.</summary>
    public const string TEMPLATE_PATH = "UI/GDPRConsentDialog";

    public Action<bool>? m_OnClosed;
    public Button? m_AcceptButton;
    public Button? m_OkButton;
    public GameObject? m_Check;
    public bool m_bAccepted;
    public bool m_bOkClicked;

    public Button? m_DeclineButton;
    public Button? m_CloseButton;
    public Button? m_PrivacyPolicyButton;

    private bool _reopened;
    private bool _shownAccepted;
    private bool _showing;
    private CompletionSignal<GDPRConsentResult>? _closed;

    /// <summary>How the dialog was last closed; <see cref="GDPRConsentResult.None"/> while it is open.</summary>
    public GDPRConsentResult Result { get; private set; }

    /// <summary>True between <see cref="Show(Action{bool}?)"/> and the close.</summary>
    public bool IsShowing => _showing;

    public Button? DismissButton => _reopened ? m_CloseButton : m_DeclineButton;

    /// <summary>True when shown from the idle screen, where it can be closed without an answer.</summary>
    public bool IsReopened => _reopened;

    /// <summary>Makes a dialog from its template (or in code when the template is missing), hidden.</summary>
    public static GDPRConsentDialog Create(Transform? parent = null)
    {
        Template? template = Resources.Load<Template>(TEMPLATE_PATH);
        GameObject go = template?.Instantiate(parent) ?? new GameObject("GDPRConsentDialog", parent);
        return go.GetComponent<GDPRConsentDialog>() ?? go.AddComponent<GDPRConsentDialog>();
    }

    protected override void Awake()
    {
        if (m_OkButton == null) Build();
        m_AcceptButton?.OnClick.AddListener(OnAcceptClick);
        m_OkButton?.OnClick.AddListener(OnOKClick);
        m_DeclineButton?.OnClick.AddListener(OnDeclineClick);
        m_CloseButton?.OnClick.AddListener(OnCloseClick);
        m_PrivacyPolicyButton?.OnClick.AddListener(OnPrivacyPolicyClick);
        if (!_showing) GameObject.SetActive(false);
    }

    /// <summary>
    /// Shows the dialog as the first asking (Decline or OK). <paramref name="onClosed"/> is called once, when
    /// the dialog closes, with the consent now in force. Showing it again while it is open keeps it open
    /// and calls both handlers when it closes.
    /// </summary>
    public void Show(Action<bool>? onClosed) => Show(onClosed, reopened: false);

    /// <summary>Shows the dialog; <paramref name="reopened"/> offers Close in place of Decline and lets OK confirm an unticked box.</summary>
    public void Show(Action<bool>? onClosed, bool reopened)
    {
        if (onClosed != null) m_OnClosed += onClosed;
        if (_showing) return;
        _showing = true;
        _reopened = reopened;
        m_bOkClicked = false;
        Result = GDPRConsentResult.None;
        _closed = new CompletionSignal<GDPRConsentResult>();
        _shownAccepted = UserDataUtil.GetGDPRConsented();
        m_DeclineButton?.GameObject.SetActive(!reopened);
        m_CloseButton?.GameObject.SetActive(reopened);
        SetAccepted(_shownAccepted);
        GameObject.SetActive(true);
        // Placed at once, so its buttons are where they will be drawn before the next frame's taps.
        Engine.Ui.LayoutNow();
    }

    /// <summary>Shows the dialog and completes with how it was left (the awaitable form of <see cref="Show(Action{bool}?, bool)"/>).</summary>
    public Task<GDPRConsentResult> ShowAsync(bool reopened = false, CancellationToken cancellationToken = default)
    {
        Show(null, reopened);
        return _closed!.WaitAsync(cancellationToken);
    }

    public void SetAccepted(bool flg)
    {
        m_bAccepted = flg;
        // The first asking needs the tick for OK (Decline is the other way out); a reopened dialog's OK
        // confirms whatever the box says, which is how consent is withdrawn.
        DialogKit.SetInteractable(m_OkButton, flg || _reopened);
        m_Check?.SetActive(flg);
    }

    public void OnAcceptClick() => SetAccepted(!m_bAccepted);

    public void OnOKClick()
    {
        if (m_bOkClicked || !_showing) return;
        if (!m_bAccepted && !_reopened) return;
        Close(m_bAccepted ? GDPRConsentResult.Accepted : GDPRConsentResult.Declined);
    }

    public void OnDeclineClick()
    {
        if (_showing) Close(GDPRConsentResult.Declined);
    }

    /// <summary>Leaves a reopened dialog without changing the stored answer.</summary>
    public void OnCloseClick()
    {
        if (_showing && _reopened) Close(GDPRConsentResult.Unchanged);
    }

    /// <summary>
    /// The privacy policy: the web page where an address is set and the desktop opens it, else the notice shipped with
    /// the game, with the address to copy when it could not be opened.
    /// </summary>
    public void OnPrivacyPolicyClick()
    {
        string url = DialogSettings.Current.privacyPolicyUrl;
        if (url.Length > 0 && Application.OpenUrl(url)) return;
        Notice = PrivacyNotice.Show(url.Length > 0 ? url : null);
    }

    /// <summary>The privacy notice last opened from the dialog, while it shows.</summary>
    public PrivacyNotice? Notice { get; private set; }

    protected override void Update()
    {
        if (!_showing || !Engine.Input.BackPressed) return;
        // The back key over the privacy notice puts the notice away, not this question.
        if (Notice is { IsDestroyed: false }) return;
        // Escape never gives consent: the first asking counts it as a decline, a reopened dialog as Close.
        if (_reopened) OnCloseClick();
        else OnDeclineClick();
    }

    protected override void OnDestroy()
    {
        _closed?.TrySetCanceled();
        m_OnClosed = null;
    }

    private void Close(GDPRConsentResult result)
    {
        m_bOkClicked = true;
        _showing = false;
        Result = result;
        bool consent = result switch
        {
            GDPRConsentResult.Accepted => true,
            GDPRConsentResult.Declined => false,
            _ => _shownAccepted,
        };
        Action<bool>? callback = m_OnClosed;
        m_OnClosed = null;
        GameObject.SetActive(false);
        try { callback?.Invoke(consent); }
        finally { _closed?.TrySetResult(result); }
    }

    private void Build()
    {
        // A card that grows to its rows: as a phone shows it, and wider and lower in a landscape window.
        RectTransform window = DialogLayout.Card(GameObject, DialogKit.CONSENT_ORDER);
        DialogLayout.Text(window, "Title", DialogKit.TITLE_SIZE, HudLook.Ink).Text = Language.Get("gdpr_title");
        DialogLayout.Text(window, "Text", DialogKit.BODY_SIZE, HudLook.Ink).Text = Language.Get("gdpr_message");
        new UiNode("PrivacyPolicy") { Height = SizeRule.Fixed(56f), Build = BuildLink }.Create(window);
        new UiNode("Accept") { Build = BuildAccept }.Create(window);
        DialogLayout.Text(window, "Note", 22f, DialogKit.Muted).Text = Language.Get("gdpr_choice");

        // Decline (first asking) and Close (reopened) share the left place; Show picks one.
        RectTransform buttons = DialogLayout.ButtonRow(window);
        m_DeclineButton = DialogLayout.RowButton(buttons, "Decline", Language.Get("gdpr_decline"), primary: false);
        m_CloseButton = DialogLayout.RowButton(buttons, "Close", Language.Get("close"), primary: false);
        m_OkButton = DialogLayout.RowButton(buttons, "OK", Language.Get("ok"), primary: true);
    }

    /// <summary>The privacy policy, as a link: accent text with a rule under it.</summary>
    private void BuildLink(RectTransform link)
    {
        link.GameObject.AddComponent<Image>().Color = Color.Clear;
        Button linkButton = link.GameObject.AddComponent<Button>();
        linkButton.Transition = SelectionTransition.Scale;
        SoundEffects.AddTapSound(linkButton);
        RectTransform linkText = RectTransform.Create("Text", link);
        linkText.StretchToParent();
        Label linkLabel = linkText.GameObject.AddComponent<Label>();
        linkLabel.Font = DialogKit.Font;
        linkLabel.FontSize = DialogKit.BODY_SIZE;
        linkLabel.Color = DialogKit.Accent;
        linkLabel.Text = Language.Get("privacy_policy");
        float linkWidth = MathF.Min(linkLabel.GetPreferredSize().X, DialogKit.WINDOW_WIDTH - 2f * DialogKit.PADDING);
        RectTransform rule = RectTransform.CreateAnchored("Underline", link, new Vector2(0.5f, 0.5f), new Vector2(0f, -DialogKit.BODY_SIZE * 0.62f), new Vector2(linkWidth, 2f));
        rule.GameObject.AddComponent<Image>().Color = DialogKit.Accent;
        rule.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        m_PrivacyPolicyButton = linkButton;
    }

    /// <summary>The acceptance row: the whole row toggles the box, so the tap target is generous.</summary>
    private void BuildAccept(RectTransform row)
    {
        Image rowBack = row.GameObject.AddComponent<Image>();
        rowBack.Sprite = DialogKit.Rounded;
        rowBack.Type = ImageType.Sliced;
        rowBack.Color = new Color(0.94f, 0.95f, 0.97f);
        Button accept = row.GameObject.AddComponent<Button>();
        accept.Transition = SelectionTransition.ColorTint;
        SoundEffects.AddTapSound(accept);
        m_AcceptButton = accept;

        const float box = AcceptRowSize.BOX;
        RectTransform boxRect = RectTransform.CreateAnchored("Box", row, new Vector2(0f, 0.5f), new Vector2(14f + box * 0.5f, 0f), new Vector2(box, box));
        Image boxImage = boxRect.GameObject.AddComponent<Image>();
        boxImage.Sprite = DialogKit.Rounded;
        boxImage.Type = ImageType.Sliced;
        boxImage.PixelsPerUnitMultiplier = 2.5f;
        boxImage.Color = DialogKit.Muted;
        boxImage.RaycastTarget = false;
        RectTransform inner = RectTransform.CreateAnchored("Inner", boxRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(box - 8f, box - 8f));
        Image innerImage = inner.GameObject.AddComponent<Image>();
        innerImage.Sprite = DialogKit.Rounded;
        innerImage.Type = ImageType.Sliced;
        innerImage.PixelsPerUnitMultiplier = 3f;
        innerImage.Color = Color.White;
        innerImage.RaycastTarget = false;
        m_Check = BuildTick(boxRect, box);

        RectTransform acceptLabelRect = RectTransform.Create("Text", row);
        acceptLabelRect.StretchToParent(14f + box + AcceptRowSize.GAP, 0f, 10f, 0f);
        Label acceptLabel = acceptLabelRect.GameObject.AddComponent<Label>();
        acceptLabel.Font = DialogKit.Font;
        acceptLabel.FontSize = DialogKit.BODY_SIZE;
        acceptLabel.Color = HudLook.Ink;
        acceptLabel.Alignment = TextAnchor.MiddleLeft;
        WrappedText text = acceptLabelRect.GameObject.AddComponent<WrappedText>();
        text.Text = Language.Get("gdpr_accept");
        row.GameObject.AddComponent<AcceptRowSize>().Text = text;
    }

    /// <summary>The tick: an accent-filled box with a white check drawn from two bars.</summary>
    private static GameObject BuildTick(RectTransform boxRect, float box)
    {
        RectTransform fill = RectTransform.CreateAnchored("Check", boxRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(box, box));
        Image fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Sprite = DialogKit.Rounded;
        fillImage.Type = ImageType.Sliced;
        fillImage.PixelsPerUnitMultiplier = 2.5f;
        fillImage.Color = DialogKit.Accent;
        fillImage.RaycastTarget = false;
        Bar(fill, "Short", new Vector2(-9f, -3f), new Vector2(7f, 18f), 45f);
        Bar(fill, "Long", new Vector2(5f, 2f), new Vector2(7f, 32f), -38f);
        return fill.GameObject;
    }

    private static void Bar(RectTransform parent, string name, Vector2 at, Vector2 size, float degrees)
    {
        RectTransform r = RectTransform.CreateAnchored(name, parent, new Vector2(0.5f, 0.5f), at, size);
        r.Transform.LocalRotation = Rotations.FromEuler(0f, 0f, degrees);
        Image image = r.GameObject.AddComponent<Image>();
        image.Color = Color.White;
        image.RaycastTarget = false;
    }
}

/// <summary>
/// The acceptance row's height: its text's lines, wrapped beside the box, with room above and below, and never
/// less than a comfortable tap.
/// </summary>
internal sealed class AcceptRowSize : Component, ILayoutSource
{
    public const float BOX = 52f, GAP = 18f, MIN_HEIGHT = 76f;

    public WrappedText? Text { get; set; }

    public Vector2 PreferredSize(float width)
    {
        if (Text == null || float.IsNaN(width)) return new Vector2(width, MIN_HEIGHT);
        float lines = Text.PreferredSize(width - BOX - GAP).Y;
        return new Vector2(width, MathF.Max(MIN_HEIGHT, lines + 20f));
    }
}
