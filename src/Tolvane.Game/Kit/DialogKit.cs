using System.Numerics;
using System.Text;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Feedback;

namespace Tolvane.Game.Kit;

/// <summary>
/// The pieces every dialog of the game is made of, in the look of the HUD: a dimmed backdrop that takes
/// every tap (so nothing under a dialog reacts while it is open), a rounded paper window inside the safe
/// area, titles and text in the HUD's ink, and rounded buttons.
/// </summary>
public static class DialogKit
{
    /// <summary>Canvas orders: dialogs draw over the HUD (10) and the idle overlay, the message over the others.</summary>
    public const int REVIEW_ORDER = 100;
    public const int CONSENT_ORDER = 105;
    public const int MESSAGE_ORDER = 110;

    public const float WINDOW_WIDTH = 560f;
    public const float PADDING = 36f;
    public const float BUTTON_HEIGHT = 84f;
    public const float TITLE_SIZE = 40f;
    public const float BODY_SIZE = 27f;
    public const float BUTTON_TEXT_SIZE = 30f;

    public static readonly Color Backdrop = new(0.05f, 0.06f, 0.09f, 0.55f);
    /// <summary>Cards and dialogs are opaque: nothing behind them shows through.</summary>
    public static readonly Color Window = new(1f, 1f, 1f, 1f);
    public static readonly Color Accent = new(0.18f, 0.49f, 0.93f);
    public static readonly Color Secondary = new(0.9f, 0.91f, 0.94f);
    public static readonly Color Muted = new(0.4f, 0.43f, 0.5f);

    /// <summary>The rounded rectangle of windows and buttons (one texture per game).</summary>
    public static Sprite Rounded => Sprites.RoundedRect;

    /// <summary>The five-pointed star of the rating.</summary>
    public static Sprite Star
    {
        get
        {
            DialogSprites sprites = Sprites;
            return sprites.Star ??= CreateStar(128);
        }
    }

    private static DialogSprites Sprites
    {
        get
        {
            EngineServices services = ThreadEngine.Current.Services;
            DialogSprites? sprites = services.Find<DialogSprites>();
            if (sprites != null) return sprites;
            sprites = new DialogSprites(UiSprites.CreateRoundedRect(32));
            services.Set(sprites);
            return sprites;
        }
    }

    /// <summary>A white five-pointed star filling a square texture, its edge smoothed by 4 × 4 samples a pixel.</summary>
    public static Sprite CreateStar(int size)
    {
        var points = new Vector2[10];
        float outer = size * 0.49f, inner = outer * 0.45f, c = size * 0.5f;
        for (int i = 0; i < 10; i++)
        {
            // Point 0 straight up; texture rows run downwards.
            float a = MathF.PI * i / 5f;
            float r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(c + r * MathF.Sin(a), c - r * MathF.Cos(a) + size * 0.03f);
        }
        return IconRaster.Draw("Star", size, p => Contains(points, p * size), "UI/Star");
    }

    private static bool Contains(Vector2[] polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            Vector2 a = polygon[i], b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    public static Font? Font => Resources.Load<Font>(UiFonts.DEFAULT);

    /// <summary>
    /// A dialog's root under <paramref name="root"/>: a canvas of its own drawn at <paramref name="order"/>,
    /// the backdrop, a safe-area panel and the window (named "Window") centred in it. The window's height is
    /// set by the caller once its content is known.
    /// </summary>
    public static RectTransform BuildFrame(GameObject root, int order, out RectTransform safe)
    {
        // Dimmed out to the window's edges, past a portrait play area in a wide window.
        safe = BuildLayers(root, order, Backdrop, fillWindow: true);

        RectTransform window = RectTransform.CreateAnchored("Window", safe, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(WINDOW_WIDTH, 400f));
        Image back = window.GameObject.AddComponent<Image>();
        back.Sprite = Rounded;
        back.Type = ImageType.Sliced;
        back.Color = Window;
        return window;
    }

    /// <summary>
    /// A screen's layers under <paramref name="root"/>: a canvas of its own drawn at <paramref name="order"/>, a
    /// backdrop of <paramref name="backdrop"/> when one is given (out to the window's edges with
    /// <paramref name="fillWindow"/>), and the safe-area panel over it, which is returned.
    /// </summary>
    public static RectTransform BuildLayers(GameObject root, int order, Color? backdrop = null, bool fillWindow = false)
    {
        Canvas canvas = root.GetComponent<Canvas>() ?? root.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        root.AddComponent<DialogCanvasScaler>();
        RectTransform rootRect = canvas.RectTransform;
        if (backdrop is Color colour)
        {
            RectTransform back = RectTransform.Create("Backdrop", rootRect);
            back.StretchToParent();
            if (fillWindow) back.GameObject.AddComponent<WindowFill>();
            back.GameObject.AddComponent<Image>().Color = colour;
        }
        RectTransform safe = RectTransform.Create("Safe", rootRect);
        safe.StretchToParent();
        safe.GameObject.AddComponent<SafeAreaFitter>();
        return safe;
    }

    /// <summary>A text block anchored at the window's top, <paramref name="top"/> units down; returns its height.</summary>
    public static Label Text(RectTransform window, string name, string text, float size, Color color, float top, out float height, float inset = PADDING)
    {
        float width = WINDOW_WIDTH - inset * 2f;
        string wrapped = Wrap(text, Font, size, width);
        height = LineCount(wrapped) * size * 1.3f;
        RectTransform rect = RectTransform.Create(name, window);
        rect.AnchorMin = new Vector2(0.5f, 1f);
        rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0f, -top);
        rect.SizeDelta = new Vector2(width, height);
        Label label = rect.GameObject.AddComponent<Label>();
        label.Font = Font;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Text = wrapped;
        return label;
    }

    /// <summary>
    /// Puts <paramref name="text"/>, broken to <paramref name="width"/>, in a label of a dialog's window anchored at its
    /// top, <paramref name="top"/> units down, as tall as its lines; returns that height.
    /// </summary>
    public static float PlaceText(Label label, string text, float width, float top)
    {
        label.Text = Wrap(text, label.Font, label.FontSize, width);
        float height = LineCount(label.Text) * label.FontSize * 1.3f;
        RectTransform r = label.RectTransform;
        r.AnchoredPosition = new Vector2(0f, -top);
        r.SizeDelta = new Vector2(r.SizeDelta.X, height);
        return height;
    }

    /// <summary>
    /// A scrolling view named "Scroll" under <paramref name="parent"/> that takes drags and the wheel over its whole
    /// rectangle (the caller places it), and its content, anchored at the view's top centre, which the caller sizes.
    /// </summary>
    public static RectTransform ScrollView(RectTransform parent, out ScrollRect scroll)
    {
        RectTransform view = RectTransform.Create("Scroll", parent);
        view.GameObject.AddComponent<Image>().Color = Color.Clear;
        scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = view;
        RectTransform content = RectTransform.Create("Content", view);
        content.AnchorMin = new Vector2(0.5f, 1f);
        content.AnchorMax = new Vector2(0.5f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        return content;
    }

    /// <summary>A rounded button with a centred label; primary buttons are filled with the accent colour.</summary>
    public static Button Button(RectTransform parent, string name, string text, bool primary, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectTransform rect = RectTransform.CreateAnchored(name, parent, anchor, position, size);
        Image image = rect.GameObject.AddComponent<Image>();
        image.Sprite = Rounded;
        image.Type = ImageType.Sliced;
        image.Color = primary ? Accent : Secondary;
        Button button = rect.GameObject.AddComponent<Button>();
        button.Transition = SelectionTransition.ColorTintAndScale;
        button.PressedScale = 0.95f;
        SoundEffects.AddTapSound(button);

        RectTransform textRect = RectTransform.Create("Text", rect);
        textRect.StretchToParent(12f, 0f, 12f, 0f);
        Label label = textRect.GameObject.AddComponent<Label>();
        label.Font = Font;
        label.FontSize = BUTTON_TEXT_SIZE;
        label.BestFit = true;
        label.MinFontSize = 16f;
        label.Color = primary ? Color.White : HudLook.Ink;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Text = text;
        return button;
    }

    /// <summary>Turns a button on or off; its label fades with it, since the colour tint only reaches the button's own image.</summary>
    public static void SetInteractable(Button? button, bool on)
    {
        if (button == null) return;
        button.Interactable = on;
        Label? label = button.GameObject.Find("Text")?.GetComponent<Label>();
        if (label != null) label.Alpha = on ? 1f : 0.55f;
    }

    /// <summary>Where a button sits in the row at the window's foot.</summary>
    public enum Slot { Left, Right, Full }

    /// <summary>
    /// A button in the row at the window's foot: the left half (secondary), the right half (primary), or
    /// the whole row (primary).
    /// </summary>
    public static Button RowButton(RectTransform window, string name, string text, Slot slot)
    {
        (Vector2 position, Vector2 size) = RowSlot(slot);
        Button button = Button(window, name, text, slot != Slot.Left, new Vector2(0.5f, 0f), position, size);
        // The primary button is the dialog's confirm: Enter presses it.
        button.SubmitOnEnter = slot != Slot.Left;
        return button;
    }

    /// <summary>Moves a row button into another slot of the window's foot row (a primary button sharing its row, say).</summary>
    public static void PlaceInRow(Button button, Slot slot)
    {
        (Vector2 position, Vector2 size) = RowSlot(slot);
        button.RectTransform.AnchoredPosition = position;
        button.RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
    }

    /// <summary>Where a slot of the foot row stands (from the window's bottom centre) and how big it is.</summary>
    private static (Vector2 Position, Vector2 Size) RowSlot(Slot slot)
    {
        float y = PADDING + BUTTON_HEIGHT * 0.5f;
        float full = WINDOW_WIDTH - PADDING * 2f;
        float half = (full - 20f) * 0.5f;
        return slot switch
        {
            Slot.Left => (new Vector2(-(half + 20f) * 0.5f, y), new Vector2(half, BUTTON_HEIGHT)),
            Slot.Right => (new Vector2((half + 20f) * 0.5f, y), new Vector2(half, BUTTON_HEIGHT)),
            _ => (new Vector2(0f, y), new Vector2(full, BUTTON_HEIGHT)),
        };
    }


    public static int LineCount(string text)
    {
        int n = 1;
        foreach (char c in text) if (c == '\n') n++;
        return n;
    }

    /// <summary>
    /// Breaks <paramref name="text"/> into lines no wider than <paramref name="width"/> (canvas units at
    /// <paramref name="size"/>): at spaces, and between the characters of scripts written without spaces
    /// (Chinese, Japanese), never before closing punctuation. Line breaks already in the text are kept.
    /// </summary>
    public static string Wrap(string text, Font? font, float size, float width)
    {
        ITextMeasurer measure = ThreadEngine.Current.Ui.TextMeasurer;
        var result = new StringBuilder(text.Length + 8);
        string[] paragraphs = text.Split('\n');
        for (int p = 0; p < paragraphs.Length; p++)
        {
            if (p > 0) result.Append('\n');
            var line = new StringBuilder();
            foreach (string token in Tokens(paragraphs[p]))
            {
                string candidate = line.Length == 0 ? token.TrimStart() : line + token;
                if (line.Length > 0 && measure.Measure(candidate.TrimEnd(), font, size).X > width)
                {
                    result.Append(line.ToString().TrimEnd()).Append('\n');
                    line.Clear().Append(token.TrimStart());
                }
                else
                {
                    line.Clear().Append(candidate);
                }
            }
            result.Append(line.ToString().TrimEnd());
        }
        return result.ToString();
    }

    /// <summary>The pieces a line may break between: words with their leading space, and single CJK characters.</summary>
    private static List<string> Tokens(string text)
    {
        var tokens = new List<string>();
        var current = new StringBuilder();
        foreach (char c in text)
        {
            if (c == ' ' && current.Length > 0 && current[^1] != ' ')
            {
                tokens.Add(current.ToString());
                current.Clear();
            }
            if (IsBreakAnywhere(c) && current.Length > 0 && !IsClosing(c) && current[^1] != ' ')
            {
                tokens.Add(current.ToString());
                current.Clear();
            }
            current.Append(c);
        }
        if (current.Length > 0) tokens.Add(current.ToString());
        return tokens;
    }

    private static bool IsBreakAnywhere(char c) => c is >= '\u3000' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';

    private static bool IsClosing(char c) => "、。，．！？）」』】〉》ー・：；…!?,.)".Contains(c, StringComparison.Ordinal);
}

/// <summary>Textures the dialogs share, one set per game.</summary>
public sealed class DialogSprites(Sprite roundedRect)
{
    public Sprite RoundedRect { get; } = roundedRect;
    public Sprite? Star { get; set; }
}

/// <summary>
/// Keeps the whole reference layout (640 × 1136) on screen in either orientation: a portrait screen fits
/// its width, a wider one (a landscape window) its height, so a dialog never runs off the top and bottom.
/// </summary>
public sealed class DialogCanvasScaler : Component
{
    protected override void Awake() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        Canvas? canvas = GetComponent<Canvas>();
        if (canvas == null) return;
        ScreenInfo s = Engine.Screen;
        Vector2 r = canvas.ReferenceResolution;
        canvas.MatchWidthOrHeight = s.Height > 0 && s.Width * r.Y > s.Height * r.X ? 1f : 0f;
    }
}
