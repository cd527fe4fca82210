using System.Globalization;
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Skins;

namespace Tolvane.Game.Services;

/// <summary>
/// One ad on screen, drawn by the local ad network with the game's UI: its own canvas above every screen of the
/// game, kept across scene loads. A full-window ad lays a dark sheet over the whole window that takes every touch,
/// so nothing of the game below is pressed while it shows.
/// </summary>
public sealed class AdOverlay : Component
{
    public Canvas Canvas = null!;
    public AdFormat Format;
    public Button? m_CloseButton;
    public Label? m_CloseLabel;
    public Label? m_Countdown;
    public Image? m_CountdownFill;
    public Image? m_Background;
    public Image? m_Picture;
    public Label? m_Title;
    public Label? m_Headline;
    public Label? m_Body;

    /// <summary>The "Ad" tag, the interstitial's "play now" and the rewarded ad's footer.</summary>
    public Label? m_Tag;
    public Label? m_PlayNow;
    public Label? m_Note;

    public Action? OnCloseClicked;
    public Action? OnCardClicked;

    /// <summary>The interstitial's "play now": a click on the ad that also asks for what it promotes.</summary>
    public Action? OnPlayNow;

    /// <summary>The sizes the texts are set at when they fit their boxes; a longer translation is set smaller or wrapped.</summary>
    internal float TitleSize, HeadlineSize, BodySize, CountdownSize;

    private int _shownSeconds = -1;
    private double _secondsLeft, _length;
    private AdOverlays.Promo? _promo;
    private SystemLanguage _language;

    /// <summary>Interstitial: seconds until the close button works; it shows them, then the close mark.</summary>
    public void SetCloseCountdown(double secondsLeft)
    {
        if (m_CloseButton == null || m_CloseLabel == null) return;
        bool open = secondsLeft <= 1e-6;
        m_CloseButton.Interactable = open;
        int whole = open ? 0 : (int)Math.Ceiling(secondsLeft);
        if (whole == _shownSeconds) return;
        _shownSeconds = whole;
        m_CloseLabel.Text = open ? AdOverlays.CLOSE_MARK : whole.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Rewarded ad: the countdown to the reward, then that it is earned.</summary>
    public void SetRewardCountdown(double secondsLeft, double length)
    {
        (_secondsLeft, _length) = (secondsLeft, length);
        if (m_CountdownFill != null) m_CountdownFill.FillAmount = length <= 0 ? 1f : (float)(1.0 - secondsLeft / length);
        int whole = (int)Math.Ceiling(secondsLeft - 1e-6);
        if (whole == _shownSeconds || m_Countdown == null) return;
        _shownSeconds = whole;
        AdOverlays.Fit(m_Countdown, whole <= 0 ? Language.Get("ad_reward_earned") : Language.Format("ad_reward_in", whole), CountdownSize);
        // Once earned, closing keeps the reward: the footer says so instead of warning against it.
        if (m_Note != null) AdOverlays.Fit(m_Note, Language.Get(whole <= 0 ? "ad_reward_kept" : "ad_no_reward"), AdOverlays.NOTE_SIZE);
    }

    /// <summary>What the ad promotes, in the language it shows.</summary>
    public AdOverlays.Promo? Promo => _promo;

    /// <summary>The rewarded ad's footer as it reads now.</summary>
    public string? NoteText => m_Note?.Text;

    public void SetBackground(Color color)
    {
        if (m_Background != null) m_Background.Color = color;
    }

    public void SetPromo(AdOverlays.Promo promo)
    {
        _promo = promo;
        _language = Language.s_Language;
        if (m_Picture != null)
        {
            m_Picture.Sprite = promo.Picture != null ? Sprite.Create(promo.Picture) : null;
            m_Picture.Enabled = promo.Picture != null;
        }
        if (m_Title != null) AdOverlays.Fit(m_Title, promo.Title, TitleSize);
        if (m_Headline != null) AdOverlays.Fit(m_Headline, promo.Headline, HeadlineSize);
        if (m_Body != null) AdOverlays.Fit(m_Body, promo.Body, BodySize);
    }

    protected override void Update()
    {
        AdOverlays.FitCanvas(Canvas);
        // An ad outlives scene loads (the banner stays up): a language chosen meanwhile is taken up here.
        if (_promo != null && Language.s_Language != _language) Relocalise();
    }

    private void Relocalise()
    {
        SetPromo(AdOverlays.Localised(_promo!));
        if (m_Tag != null) AdOverlays.Fit(m_Tag, Language.Get("ad_tag"), Format == AdFormat.Banner ? 16f : 24f);
        if (m_PlayNow != null) AdOverlays.Fit(m_PlayNow, Language.Get("ad_play_now"), 42f);
        if (Format != AdFormat.Rewarded) return;
        _shownSeconds = -1;
        SetRewardCountdown(_secondsLeft, _length);
    }
}

/// <summary>
/// Builds the local ad network's ads: house ads for the game itself (a ball skin from the shop, or a section of
/// the level map). Laid out on the 640 × 1136 reference canvas, scaled so the whole layout stays in the window
/// whatever its shape (portrait or landscape).
/// </summary>
public static class AdOverlays
{
    /// <summary>Full-window ads draw above every screen of the game, the banner above all but them.</summary>
    public const int FULLSCREEN_SORTING_ORDER = 1000;
    public const int BANNER_SORTING_ORDER = 900;

    /// <summary>The banner's size in reference canvas units.</summary>
    public static readonly Vector2 BannerSize = new(640f, 100f);

    public const string CLOSE_MARK = "×";

    /// <summary>A full-window ad is opaque: the game's screens under it do not show through.</summary>
    internal static readonly Color Sheet = new(0.05f, 0.06f, 0.1f);
    private static readonly Color Accent = new(0.18f, 0.72f, 0.45f);
    private static readonly Vector2 Reference = new(640f, 1136f);

    /// <summary>The part of the game a house ad promotes, which its "play now" opens.</summary>
    public enum PromoTarget { Shop, Map, Endless }

    /// <summary>What an ad promotes.</summary>
    public sealed record Promo(string Kind, Texture? Picture, string Title, string Headline, string Body, PromoTarget Target = PromoTarget.Endless, int FirstLevel = 0);

    /// <summary>The footer's text size on a rewarded ad.</summary>
    internal const float NOTE_SIZE = 24f;

    /// <summary>The promo's texts read again, in the language now in use.</summary>
    public static Promo Localised(Promo p) => p.Target switch
    {
        PromoTarget.Shop => p with { Title = Language.Get("ad_skin_title"), Headline = Language.Get("ad_skin_headline"), Body = Language.Format("ad_skin_body", UIShop.UnlockCost) },
        PromoTarget.Map => p with { Title = Language.Get("ad_map_title"), Headline = Language.Format("ad_map_headline", p.FirstLevel, p.FirstLevel + 9), Body = Language.Get("ad_map_body") },
        _ => p with { Headline = Language.Format("ad_text_headline", Constant.MAX_LEVEL), Body = Language.Get("ad_text_body") },
    };

    /// <summary>
    /// A skin picture or a map section, drawn from <paramref name="random"/>; text only when no picture is found.
    /// Its texts are in the player's language, read when the ad is made.
    /// </summary>
    public static Promo PickPromo(Random random)
    {
        ResourceStore res = ThreadEngine.Current.Resources;
        List<string> skins = res.List<Texture>("UI/Ball");
        List<string> sections = res.List<Texture>("Map2/Texture");
        sections.RemoveAll(p => !Path.GetFileName(p).StartsWith("TILES-", StringComparison.Ordinal));
        bool skin = sections.Count == 0 || (skins.Count > 0 && random.Next(2) == 0);
        if (skin && skins.Count > 0)
        {
            string path = skins[random.Next(skins.Count)];
            // The shop's large picture where there is one: the full-window card shows the ball some 360 units
            // across, where the small one's edge would be enlarged into steps.
            Texture? picture = res.Load<Texture>("Skins/Thumbnails/" + Path.GetFileName(path)) ?? res.Load<Texture>(path);
            return new Promo("skin " + Path.GetFileName(path), picture, Language.Get("ad_skin_title"),
                Language.Get("ad_skin_headline"), Language.Format("ad_skin_body", UIShop.UnlockCost), PromoTarget.Shop);
        }
        if (sections.Count > 0)
        {
            int i = random.Next(sections.Count);
            int first = i * 10 + 1;
            return new Promo("map section " + (i + 1).ToString(CultureInfo.InvariantCulture), res.Load<Texture>(sections[i]), Language.Get("ad_map_title"),
                Language.Format("ad_map_headline", first, first + 9), Language.Get("ad_map_body"), PromoTarget.Map, first);
        }
        return new Promo("text", null, "TOLVANE", Language.Format("ad_text_headline", Constant.MAX_LEVEL), Language.Get("ad_text_body"), PromoTarget.Endless);
    }

    /// <summary>Keeps the reference layout whole in the window: follows the width of tall windows and the height of wide ones.</summary>
    public static void FitCanvas(Canvas canvas)
    {
        ScreenInfo s = canvas.Engine.Screen;
        canvas.MatchWidthOrHeight = s.Height > 0 && s.Width / (float)s.Height > Reference.X / Reference.Y ? 1f : 0f;
    }

    public static AdOverlay BuildInterstitial(Promo promo)
    {
        AdOverlay o = FullWindow("Interstitial", AdFormat.Interstitial);
        RectTransform card = Card(o, promo, new Vector2(560f, 900f), pictureSize: 430f);
        Button cta = TextButton("Install", card, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(320f, 84f), Language.Get("ad_play_now"), Accent, Color.White);
        o.m_PlayNow = cta.GetComponentInChildren<Label>();
        cta.OnClick.AddListener(() => (o.OnPlayNow ?? o.OnCardClicked)?.Invoke());
        CloseButton(o);
        return o;
    }

    public static AdOverlay BuildRewarded(Promo promo, float length)
    {
        AdOverlay o = FullWindow("Rewarded", AdFormat.Rewarded);
        RectTransform root = o.Canvas.RectTransform;
        RectTransform bar = RectTransform.CreateAnchored("CountdownBar", root, new Vector2(0.5f, 0.5f), new Vector2(0f, 420f), new Vector2(520f, 16f));
        Image track = bar.GameObject.AddComponent<Image>();
        track.Color = new Color(1f, 1f, 1f, 0.25f);
        RectTransform fillRect = RectTransform.CreateAnchored("Fill", bar, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 16f));
        o.m_CountdownFill = fillRect.GameObject.AddComponent<Image>();
        o.m_CountdownFill.Color = Accent;
        o.m_CountdownFill.Type = ImageType.Filled;
        o.m_CountdownFill.FillMethod = FillMethod.Horizontal;
        o.m_CountdownFill.FillAmount = 0f;
        // Narrow enough to stay clear of the close button in the corner of a portrait window.
        o.m_Countdown = Text("Countdown", root, new Vector2(0.5f, 0.5f), new Vector2(0f, 470f), new Vector2(380f, 64f), 38f, Color.White);
        o.CountdownSize = 38f;
        o.SetRewardCountdown(length, length);

        Card(o, promo, new Vector2(560f, 760f), pictureSize: 360f, y: -40f);
        o.m_Note = Text("Note", root, new Vector2(0.5f, 0.5f), new Vector2(0f, -470f), new Vector2(600f, 40f), NOTE_SIZE, new Color(1f, 1f, 1f, 0.7f));
        Fit(o.m_Note, Language.Get("ad_no_reward"), NOTE_SIZE);
        CloseButton(o);
        o.m_CloseLabel!.Text = CLOSE_MARK;
        return o;
    }

    public static AdOverlay BuildBanner(Promo promo, Color background, BannerPosition position)
    {
        Canvas canvas = NewCanvas("AdBanner", BANNER_SORTING_ORDER);
        AdOverlay o = canvas.GameObject.AddComponent<AdOverlay>();
        o.Canvas = canvas;
        o.Format = AdFormat.Banner;
        float y = position == BannerPosition.BottomCenter ? 0f : 1f;
        RectTransform strip = RectTransform.CreateAnchored("Strip", canvas.RectTransform, new Vector2(0.5f, y), Vector2.Zero, BannerSize);
        strip.Pivot = new Vector2(0.5f, y);
        o.m_Background = strip.GameObject.AddComponent<Image>();
        o.m_Background.Color = background;
        Button click = strip.GameObject.AddComponent<Button>();
        click.Transition = SelectionTransition.None;
        // Tab goes through the game's own buttons; the banner is for the mouse only.
        click.KeyboardFocusable = false;
        click.OnClick.AddListener(() => o.OnCardClicked?.Invoke());

        RectTransform pic = RectTransform.CreateAnchored("Picture", strip, new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(84f, 84f));
        o.m_Picture = pic.GameObject.AddComponent<Image>();
        o.m_Picture.PreserveAspect = true;
        o.m_Picture.RaycastTarget = false;
        // The texts end short of the tag in the top right corner, whose word is longer in some languages.
        o.m_Headline = Text("Headline", strip, new Vector2(0f, 0.5f), new Vector2(335f, 16f), new Vector2(430f, 40f), 28f, HudLook.Ink);
        o.m_Headline.Alignment = TextAnchor.MiddleLeft;
        o.m_Body = Text("Body", strip, new Vector2(0f, 0.5f), new Vector2(335f, -24f), new Vector2(430f, 40f), 19f, new Color(0.35f, 0.38f, 0.45f));
        o.m_Body.Alignment = TextAnchor.MiddleLeft;
        (o.HeadlineSize, o.BodySize) = (28f, 19f);
        Label tag = Text("AdTag", strip, new Vector2(1f, 1f), new Vector2(-44f, -14f), new Vector2(76f, 22f), 16f, new Color(0.5f, 0.5f, 0.55f));
        tag.Alignment = TextAnchor.MiddleRight;
        Fit(tag, Language.Get("ad_tag"), 16f);
        o.m_Tag = tag;
        o.SetPromo(promo);
        return o;
    }

    private static AdOverlay FullWindow(string name, AdFormat format)
    {
        Canvas canvas = NewCanvas(name, FULLSCREEN_SORTING_ORDER);
        AdOverlay o = canvas.GameObject.AddComponent<AdOverlay>();
        o.Canvas = canvas;
        o.Format = format;
        RectTransform sheet = RectTransform.Create("Sheet", canvas.RectTransform);
        sheet.StretchToParent();
        // A full-window ad covers the whole window, beside a portrait play area too.
        sheet.GameObject.AddComponent<WindowFill>();
        o.m_Background = sheet.GameObject.AddComponent<Image>();
        o.m_Background.Color = Sheet; // catches every touch: the game below gets none
        Label tag = Text("AdTag", canvas.RectTransform, new Vector2(0f, 1f), new Vector2(90f, -40f), new Vector2(140f, 36f), 24f, new Color(1f, 1f, 1f, 0.6f));
        tag.Alignment = TextAnchor.MiddleLeft;
        Fit(tag, Language.Get("ad_tag"), 24f);
        o.m_Tag = tag;
        return o;
    }

    private static Canvas NewCanvas(string name, int order)
    {
        Canvas canvas = Canvas.Create(name, order);
        SceneManager.KeepAcrossLoads(canvas.GameObject);
        FitCanvas(canvas);
        return canvas;
    }

    private static RectTransform Card(AdOverlay o, Promo promo, Vector2 size, float pictureSize, float y = 0f)
    {
        RectTransform card = RectTransform.CreateAnchored("Card", o.Canvas.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, y), size);
        Image back = card.GameObject.AddComponent<Image>();
        back.Sprite = o.Engine.Ui.RoundedRectSprite;
        back.Type = ImageType.Sliced;
        back.Color = Color.White;
        Button click = card.GameObject.AddComponent<Button>();
        click.Transition = SelectionTransition.None;
        click.OnClick.AddListener(() => o.OnCardClicked?.Invoke());

        o.m_Title = Text("Title", card, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(500f, 40f), 26f, Accent);
        RectTransform pic = RectTransform.CreateAnchored("Picture", card, new Vector2(0.5f, 1f), new Vector2(0f, -90f - pictureSize * 0.5f), new Vector2(pictureSize, pictureSize));
        o.m_Picture = pic.GameObject.AddComponent<Image>();
        o.m_Picture.PreserveAspect = true;
        o.m_Picture.RaycastTarget = false;
        float below = -110f - pictureSize;
        o.m_Headline = Text("Headline", card, new Vector2(0.5f, 1f), new Vector2(0f, below - 30f), new Vector2(500f, 56f), 44f, HudLook.Ink);
        // Room for the body on two lines: some languages need them.
        o.m_Body = Text("Body", card, new Vector2(0.5f, 1f), new Vector2(0f, below - 100f), new Vector2(500f, 64f), 24f, new Color(0.35f, 0.38f, 0.45f));
        (o.TitleSize, o.HeadlineSize, o.BodySize) = (26f, 44f, 24f);
        o.SetPromo(promo);
        return card;
    }

    private static void CloseButton(AdOverlay o)
    {
        Button close = TextButton("Close", o.Canvas.RectTransform, new Vector2(1f, 1f), new Vector2(-64f, -64f), new Vector2(84f, 84f), "", Color.White, HudLook.Ink);
        close.GetComponent<Image>()!.Sprite = o.Engine.Ui.CircleSprite;
        close.GetComponent<Image>()!.Type = ImageType.Simple;
        close.OnClick.AddListener(() => o.OnCloseClicked?.Invoke());
        o.m_CloseButton = close;
        o.m_CloseLabel = close.GetComponentInChildren<Label>();
    }

    private static Button TextButton(string name, RectTransform parent, Vector2 anchor, Vector2 at, Vector2 size, string text, Color back, Color ink)
    {
        RectTransform r = RectTransform.CreateAnchored(name, parent, anchor, at, size);
        Image image = r.GameObject.AddComponent<Image>();
        image.Sprite = parent.Engine.Ui.RoundedRectSprite;
        image.Type = ImageType.Sliced;
        image.Color = back;
        Button button = r.GameObject.AddComponent<Button>();
        Label label = Text("Text", r, new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(24f, 0f), size.Y * 0.5f, ink);
        Fit(label, text, size.Y * 0.5f);
        return button;
    }

    /// <summary>Sets a text in its label's box at <paramref name="size"/>, or smaller or wrapped when it is too long for it.</summary>
    internal static void Fit(Label label, string text, float size)
    {
        Vector2 box = label.RectTransform.SizeDelta;
        HudLook.FitText(label, text, box.X, box.Y, size);
    }

    private static Label Text(string name, RectTransform parent, Vector2 anchor, Vector2 at, Vector2 size, float fontSize, Color color)
    {
        RectTransform r = RectTransform.CreateAnchored(name, parent, anchor, at, size);
        Label label = r.GameObject.AddComponent<Label>();
        label.Font = Resources.Load<Font>(UiFonts.DEFAULT);
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        return label;
    }

}
