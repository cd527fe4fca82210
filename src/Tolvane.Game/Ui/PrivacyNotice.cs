using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Ui;

/// <summary>
/// The privacy notice shipped with the game (content/Privacy/{language}, English where a language has none), in a
/// dialog whose text scrolls. Given a web address that could not be opened on this desktop, it shows that address
/// too, with a button that copies it to the clipboard.
/// </summary>
public sealed class PrivacyNotice : Component, IGameDialog
{
    public const string RESOURCE_FOLDER = "Privacy/";

    /// <summary>Over the consent dialog the link is tapped in.</summary>
    public const int ORDER = DialogKit.CONSENT_ORDER + 2;

    private const float WINDOW_HEIGHT = 900f, TEXT_SIZE = 24f, ADDRESS_HEIGHT = 150f;

    public ScrollRect? Scroll { get; private set; }
    public Label? Body { get; private set; }
    public Label? AddressLabel { get; private set; }
    public Button? CopyButton { get; private set; }
    public Button? CloseButton { get; private set; }

    /// <summary>The address shown for copying; null when none is.</summary>
    public string? Address { get; private set; }

    public bool IsShowing => GameObject.ActiveSelf;
    Button? IGameDialog.DismissButton => CloseButton;

    /// <summary>The notice in the language in use, else in English; empty when neither file is there (logged).</summary>
    public static string Text()
    {
        ResourceStore res = ThreadEngine.Current.Resources;
        TextAsset? text = res.Load<TextAsset>(RESOURCE_FOLDER + Language.s_Language) ?? res.Load<TextAsset>(RESOURCE_FOLDER + SystemLanguage.English);
        if (text == null) Log.Error("PrivacyNotice: no " + RESOURCE_FOLDER + "English in the content.");
        return text?.Text.Replace("\r\n", "\n", StringComparison.Ordinal).Trim() ?? "";
    }

    /// <summary>Opens the notice over everything; <paramref name="unopenedAddress"/> is a web address to offer for copying.</summary>
    public static PrivacyNotice Show(string? unopenedAddress = null)
    {
        PrivacyNotice notice = new GameObject("PrivacyNotice").AddComponent<PrivacyNotice>();
        notice.Build(unopenedAddress);
        // Placed at once, so its buttons are where they will be drawn before the next frame's taps.
        ThreadEngine.Current.Ui.LayoutNow();
        return notice;
    }

    private void Build(string? address)
    {
        Address = string.IsNullOrEmpty(address) ? null : address;
        // The dialog card, held at a reading height (less in a window too short for it) rather than grown to the
        // notice, which scrolls in it; a landscape window gets it wider, with longer lines.
        RectTransform window = DialogLayout.Card(GameObject, ORDER);
        window.GameObject.GetComponent<StackLayout>()!.Gap = 16f;
        SizeFitter fit = window.GameObject.GetComponent<SizeFitter>()!;
        fit.Vertical = FitMode.Parent;
        fit.MaxSize = new Vector2(DialogLayout.MAX_WIDTH, WINDOW_HEIGHT);

        DialogLayout.Text(window, "Title", DialogKit.TITLE_SIZE, HudLook.Ink).Text = Language.Get("privacy_title");
        CloseButton = DialogKit.Button(window, "Close", "×", false, new Vector2(1f, 1f), new Vector2(-50f, -50f), new Vector2(64f, 64f));
        CloseButton.GameObject.AddComponent<LayoutElement>().Ignore = true;
        if (CloseButton.GameObject.Find("Text")?.GetComponent<Label>() is Label x) x.FontSize = 40f;
        CloseButton.OnClick.AddListener(Close);

        // The text scrolls in a view that takes the card's height between the title and the foot (the address,
        // when there is one); the content is the view's width and as tall as the notice's lines.
        RectTransform content = DialogKit.ScrollView(window, out ScrollRect scroll);
        Scroll = scroll;
        scroll.Viewport!.GameObject.AddComponent<LayoutElement>().Height = SizeRule.Fill();
        SizeFitter contentFit = content.GameObject.AddComponent<SizeFitter>();
        contentFit.Horizontal = FitMode.Parent;
        contentFit.Vertical = FitMode.Content;
        StackLayout column = content.GameObject.AddComponent<StackLayout>();
        column.Align = Align.Stretch;
        column.Padding = new Thickness(0f, 0f, 0f, 8f);
        WrappedText body = DialogLayout.Text(content, "Body", TEXT_SIZE, HudLook.Ink);
        body.Label.Alignment = TextAnchor.UpperLeft;
        body.Label.RaycastTarget = false;
        body.Text = Text();
        Body = body.Label;

        if (Address != null) BuildFoot(new UiNode("Foot") { Height = SizeRule.Fixed(ADDRESS_HEIGHT - 16f) }.Create(window), Address);
    }

    /// <summary>The address the desktop could not open, with a note above it and a button that copies it.</summary>
    private void BuildFoot(RectTransform foot, string address)
    {
        float width = DialogKit.WINDOW_WIDTH - 2f * DialogKit.PADDING;
        Label note = DialogKit.Text(foot, "AddressNote", Language.Get("privacy_open_failed"), 22f, DialogKit.Muted, 0f, out _);
        note.RaycastTarget = false;
        RectTransform line = RectTransform.CreateAnchored("Address", foot, new Vector2(0.5f, 0f), new Vector2(-70f, 32f), new Vector2(width - 160f, 56f));
        AddressLabel = line.GameObject.AddComponent<Label>();
        AddressLabel.Font = DialogKit.Font;
        AddressLabel.Color = HudLook.Ink;
        AddressLabel.Alignment = TextAnchor.MiddleLeft;
        HudLook.FitText(AddressLabel, address, width - 160f, 56f, 24f);
        CopyButton = DialogKit.Button(foot, "Copy", Language.Get("privacy_copy"), true, new Vector2(0.5f, 0f), new Vector2(width * 0.5f - 70f, 32f), new Vector2(140f, 64f));
        CopyButton.OnClick.AddListener(Copy);
    }

    /// <summary>Puts the address on the clipboard; the button says it is done, or the address stays to be copied by hand.</summary>
    public void Copy()
    {
        if (Address == null) return;
        bool copied = Engine.Window?.SetClipboardText(Address) ?? false;
        if (!copied)
        {
            Log.Info("PrivacyNotice: no clipboard here; the address stays on screen.");
            return;
        }
        if (CopyButton?.GameObject.Find("Text")?.GetComponent<Label>() is Label label) label.Text = Language.Get("privacy_copied");
    }

    public void Close() => GameObject.Destroy();

    protected override void Update()
    {
        if (Engine.Input.BackPressed) Close();
    }
}
