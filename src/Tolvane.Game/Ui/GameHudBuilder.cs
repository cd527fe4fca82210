using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.Game.Daily;
using Tolvane.Game.Kit;
using static Tolvane.Game.Kit.HudLook;

namespace Tolvane.Game.Ui;

/// <summary>
/// Lays out the in-play HUD (level gauge, gem count, start area) and the idle overlay on the 640 × 1136
/// reference canvas, and hands them back to the scene that asked.
/// </summary>
public static class GameHudBuilder
{
    /// <summary>The HUD's canvas object, the in-play overlay on it and the idle overlay.</summary>
    public sealed record Parts(GameObject Huds, Hud Hud, IdleUI Idle);

    /// <summary>Length of the progress bar between the two level badges, canvas units.</summary>
    public const float BAR_WIDTH = 330f;

    public static Parts Build()
    {
        Font? font = Resources.Load<Font>(UiFonts.DEFAULT);
        Sprite circle = UiSprites.CreateCircle(128);
        Sprite rounded = UiSprites.CreateRoundedRect(32);

        Canvas canvas = Canvas.Create("HUD", 10);
        // Scaled as the idle overlay is, so the two line up in any window shape; both reach the window's edges, so in
        // a landscape window the corners' buttons and counters stand in the window's corners, beside the board.
        canvas.GameObject.AddComponent<DialogCanvasScaler>();
        canvas.FitPlayArea = false;
        GameObject huds = canvas.GameObject;
        RectTransform safe = RectTransform.Create("Safe", canvas.RectTransform);
        safe.FitToSafeArea();
        safe.GameObject.AddComponent<SafeAreaFitter>();

        // The whole screen is the start button: a tap anywhere begins play.
        RectTransform start = RectTransform.Create("StartButton", safe);
        start.StretchToParent();
        Image startImage = start.GameObject.AddComponent<Image>();
        startImage.Color = Color.Clear;
        Button startButton = start.GameObject.AddComponent<Button>();
        startButton.Transition = SelectionTransition.None;
        startButton.SubmitOnEnter = true; // Space, Enter or a gamepad's A start too

        Hud hud = huds.AddComponent<Hud>();
        hud._startButton = start.GameObject;

        // The HUD's bands are the idle overlay's: the gauge's band, then the counters' row (the clear timer at its
        // start, the gem counter at its end, where the idle overlay leaves it room).
        RectTransform bands = HudBands.Column(
            new StackNode(HudBands.GAUGE_ROW)
            {
                Axis = RectAxis.Horizontal,
                Height = SizeRule.Fixed(HudBands.GAUGE_HEIGHT),
                Justify = Align.Center,
                Children =
                {
                    new UiNode("ProgressGauge")
                    {
                        Width = SizeRule.Fixed(GAUGE_WIDTH), Height = SizeRule.Fixed(HudBands.GAUGE_HEIGHT),
                        Build = r => hud._progressGauge = BuildGauge(r, font, circle, rounded),
                    },
                },
            },
            HudBands.Row(HudBands.TOP_ROW,
                HudBands.Spacer(),
                new UiNode("GemCounter")
                {
                    Width = SizeRule.Fixed(GemCounterSize.X), Height = SizeRule.Fixed(GemCounterSize.Y),
                    Build = r => hud._crystalText = BuildGemCounter(r, font, rounded),
                })).Create(safe);
        SaveNotice.Build(safe, font, rounded);
        ClearTimer.Build(safe, bands.GameObject.Find(HudBands.TOP_ROW)!.GetComponent<RectTransform>()!, font, rounded);

        return new Parts(huds, hud, BuildIdle(font, rounded, circle));
    }

    /// <summary>The gauge's width: a badge each end of the bar, a little apart from it.</summary>
    private const float GAUGE_WIDTH = BADGE * 2f + BAR_WIDTH + BADGE_GAP * 2f;

    private const float BADGE = 76f, BADGE_GAP = 23f;

    /// <summary>The gauge in its rectangle: the level badge, the bar with its dots, the next level's badge, in a row.</summary>
    private static ReskinProgressGauge BuildGauge(RectTransform gaugeRect, Font? font, Sprite circle, Sprite rounded)
    {
        ReskinProgressGauge gauge = gaugeRect.GameObject.AddComponent<ReskinProgressGauge>();
        Image? left = null, right = null;
        Label? level = null, next = null;
        RectTransform? bar = null;
        new StackNode("Row")
        {
            Axis = RectAxis.Horizontal,
            Gap = BADGE_GAP,
            Justify = Align.Center,
            Children =
            {
                new UiNode("LevelBadge") { Width = SizeRule.Fixed(BADGE), Height = SizeRule.Fixed(BADGE), Build = r => (left, level) = Badge("Level", r, font, circle) },
                new UiNode("Bar") { Width = SizeRule.Fixed(BAR_WIDTH), Height = SizeRule.Fixed(18f), Build = r => bar = r },
                new UiNode("NextLevelBadge") { Width = SizeRule.Fixed(BADGE), Height = SizeRule.Fixed(BADGE), Build = r => (right, next) = Badge("NextLevel", r, font, circle) },
            },
        }.Create(gaugeRect);
        (gauge.m_LeftOctagon, gauge.m_Level, gauge.m_RightOctagon, gauge.m_NextLevel) = (left, level, right!, next!);

        // The bar's track, fill and dots keep a fixed length inside it: a dot's x is its distance along the bar.
        RectTransform track = RectTransform.CreateAnchored("Track", bar!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BAR_WIDTH, 18f));
        Image trackImage = track.GameObject.AddComponent<Image>();
        trackImage.Sprite = rounded;
        trackImage.Type = ImageType.Sliced;
        trackImage.Color = new Color(1f, 1f, 1f, 0.55f);

        // A plain bar: a stretched rounded sprite would taper at the filled end.
        RectTransform fill = RectTransform.CreateAnchored("Fill", bar!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BAR_WIDTH, 10f));
        Image fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;
        gauge.m_Fill = fillImage;

        RectTransform dots = RectTransform.CreateAnchored("Dots", bar!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BAR_WIDTH, 18f));
        dots.Pivot = new Vector2(0f, 0.5f);
        dots.AnchoredPosition = new Vector2(-BAR_WIDTH * 0.5f, 0f);
        gauge.m_DotContainer = dots;
        gauge.m_DotTemplate = Resources.Load<Template>("UI/ProgressDot");
        GameObject? lastDot = gauge.m_DotTemplate?.Instantiate(dots.Transform);
        gauge.m_LastDot = lastDot?.GetComponent<ReskinProgressDot>();
        if (gauge.m_LastDot?.m_Rect != null) gauge.m_LastDot.m_Rect.AnchoredPosition = new Vector2(BAR_WIDTH, 0f);

        gauge.m_RightOctagon.Color = Paper;
        gauge.m_NextLevel.Color = Ink;
        gauge.m_NextLevel.OutlineWidth = 0f;
        // After the last level there is no next number: a star in its badge says the end is here.
        RectTransform star = RectTransform.CreateAnchored("LastLevelMark", gauge.m_RightOctagon.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44f, 44f));
        Image starImage = star.GameObject.AddComponent<Image>();
        starImage.Sprite = DialogKit.Star;
        starImage.Color = new Color(0.96f, 0.7f, 0.16f);
        starImage.RaycastTarget = false;
        star.GameObject.SetActive(false);
        gauge.m_LastLevelMark = star.GameObject;
        return gauge;
    }

    private static (Image, Label) Badge(string name, RectTransform rect, Font? font, Sprite circle)
    {
        Image image = rect.GameObject.AddComponent<Image>();
        image.Sprite = circle;
        RectTransform textRect = RectTransform.Create(name + "Text", rect);
        textRect.StretchToParent();
        Label label = textRect.GameObject.AddComponent<Label>();
        label.Font = font;
        label.FontSize = 34f;
        label.Color = Color.White;
        // White numbers get a faint outline; the level badge inks its number on pale palettes (ReskinProgressGauge.SetColor).
        label.OutlineWidth = 2f;
        label.OutlineColor = new Color(0.12f, 0.14f, 0.2f, 0.45f);
        label.Alignment = TextAnchor.MiddleCenter;
        return (image, label);
    }

    /// <summary>The gem counter's size, the last thing in the counters' row (the idle overlay leaves it that room).</summary>
    public static readonly Vector2 GemCounterSize = new(136f, 52f);

    private static Label BuildGemCounter(RectTransform pill, Font? font, Sprite rounded)
    {
        Image back = pill.GameObject.AddComponent<Image>();
        back.Sprite = rounded;
        back.Type = ImageType.Sliced;
        back.Color = Plate;

        RectTransform gem = RectTransform.CreateAnchored("GemIcon", pill, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(26f, 26f));
        gem.Transform.LocalRotation = Rotations.FromEuler(0f, 0f, 45f);
        Image gemImage = gem.GameObject.AddComponent<Image>();
        gemImage.Color = new Color(0.55f, 0.93f, 1f);

        RectTransform textRect = RectTransform.CreateAnchored("GemText", pill, new Vector2(0.5f, 0.5f), new Vector2(16f, 0f), new Vector2(90f, 52f));
        Label label = textRect.GameObject.AddComponent<Label>();
        label.Font = font;
        label.FontSize = 32f;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Text = "0";
        return label;
    }

    /// <summary>
    /// The idle overlay. It draws over the HUD so its buttons get their taps before the screen-wide start
    /// button; its texts catch no taps, so a tap anywhere else still starts play (unless the settings row is
    /// open: then the tap folds the row).
    /// </summary>
    private static IdleUI BuildIdle(Font? font, Sprite rounded, Sprite circle)
    {
        IdleIcons icons = IdleIcons.Get();
        Canvas canvas = Canvas.Create("IdleUI", 20);
        canvas.GameObject.AddComponent<DialogCanvasScaler>(); // the whole overlay stays on screen in a landscape window
        canvas.FitPlayArea = false;
        RectTransform area = RectTransform.Create("Safe", canvas.RectTransform);
        area.StretchToParent();
        area.GameObject.AddComponent<SafeAreaResize>().safeAreaContent = area;

        // First child, so every button of the overlay lies above it.
        RectTransform closerRect = RectTransform.Create("SettingCloser", area);
        closerRect.StretchToParent();
        Image closerImage = closerRect.GameObject.AddComponent<Image>();
        closerImage.Color = Color.Clear;
        Button closer = closerRect.GameObject.AddComponent<Button>();
        closer.Transition = SelectionTransition.None;

        IdleUI idle = canvas.GameObject.AddComponent<IdleUI>();
        idle.m_SettingCloser = closer;
        idle.m_SeOnImage = icons.SoundOn;
        idle.m_SeOffImage = icons.SoundOff;
        idle.m_HapticOnImage = icons.VibrationOn;
        idle.m_HapticOffImage = icons.VibrationOff;

        UiNode Round(string name, Sprite icon, Action<Button> keep) => new(name)
        {
            Width = SizeRule.Fixed(ROUND_BUTTON), Height = SizeRule.Fixed(ROUND_BUTTON),
            Build = r => keep(IconButton(r, ROUND_BUTTON, circle, icon)),
        };
        // A bottom corner: its square button stands clear of the banner's strip at the foot.
        UiNode Corner(string name, UiNode button, params UiNode[] over)
        {
            var corner = new StackNode(name + "Corner")
            {
                Width = SizeRule.Fixed(CORNER_BUTTON), Justify = Align.End, Padding = new Thickness(0f, 0f, 0f, CORNER_LIFT),
                Children = { button },
            };
            corner.Children.AddRange(over);
            return corner;
        }

        // The overlay's bands under the HUD's: the gauge's band left free, the gear in the counters' row (the medal
        // count beside the HUD's gem counter), the gear's switches and the daily and packs pills in the band under
        // it, the board's room, and the foot: the shop and map in the corners with the start prompt between them.
        HudBands.Column(
            new UiNode(HudBands.GAUGE_ROW) { Height = SizeRule.Fixed(HudBands.GAUGE_HEIGHT) },
            HudBands.Row(HudBands.TOP_ROW,
                Round("SettingButton", icons.Gear, b => idle.m_SettingButton = b),
                HudBands.Spacer(),
                new UiNode("MedalCount")
                {
                    Width = SizeRule.Fixed(IdleMedalCount.WIDTH), Height = SizeRule.Fixed(IdleMedalCount.HEIGHT),
                    Build = r => IdleMedalCount.Build(r, font, rounded),
                },
                new UiNode("GemCounterRoom") { Width = SizeRule.Fixed(GemCounterSize.X), Height = SizeRule.Fixed(GemCounterSize.Y) }),
            new StackNode("UnderRow")
            {
                Axis = RectAxis.Horizontal,
                Gap = HudBands.ROW_GAP,
                Align = Align.Start,
                Children =
                {
                    // The gear's switches unfold in a row under it, the privacy policy (where consent applies) under them.
                    new StackNode("SettingRow")
                    {
                        Gap = HudBands.ROW_GAP,
                        Align = Align.Start,
                        Children =
                        {
                            new StackNode("Switches")
                            {
                                Axis = RectAxis.Horizontal,
                                Gap = HudBands.ROW_GAP,
                                Children =
                                {
                                    Round("SeButton", icons.SoundOn, b => idle.m_SeButton = b),
                                    Round("HapticButton", icons.VibrationOn, b => idle.m_HapticButton = b),
                                    Round("OptionsButton", icons.Options, b => idle.m_OptionsButton = b),
                                    Round("HowToPlayButton", icons.Help, b => idle.m_HowToPlayButton = b),
                                },
                            },
                            new UiNode("PrivacyPolicyButton")
                            {
                                Width = SizeRule.Fixed(PRIVACY_WIDTH), Height = SizeRule.Fixed(PRIVACY_HEIGHT),
                                Build = r => idle.m_PrivacyPolicyButton = BuildPrivacyButton(r, font, rounded),
                            },
                        },
                    },
                    HudBands.Spacer(),
                    new StackNode("Pills")
                    {
                        Gap = HudBands.ROW_GAP,
                        Children =
                        {
                            new UiNode("DailyButton")
                            {
                                Width = SizeRule.Fixed(DailyEntry.WIDTH), Height = SizeRule.Fixed(DailyEntry.HEIGHT),
                                Build = r => DailyEntry.Build(r, font, rounded),
                            },
                            new UiNode("PacksButton")
                            {
                                Width = SizeRule.Fixed(DailyEntry.WIDTH), Height = SizeRule.Fixed(PacksEntry.HEIGHT),
                                Build = r => PacksEntry.Build(r, font, rounded),
                            },
                        },
                    },
                },
            },
            new UiNode("Board") { Height = SizeRule.Fill() },
            new StackNode("Foot")
            {
                Axis = RectAxis.Horizontal,
                Height = SizeRule.Fixed(FOOT_HEIGHT),
                Align = Align.Stretch,
                Padding = new Thickness(CORNER_INSET, 0f, CORNER_INSET, 0f),
                Children =
                {
                    Corner("Shop",
                        new UiNode("ShopButton")
                        {
                            Width = SizeRule.Fixed(CORNER_BUTTON), Height = SizeRule.Fixed(CORNER_BUTTON),
                            Build = r => idle.m_ShopButton = IconButton(r, CORNER_BUTTON, rounded, icons.Cart),
                        },
                        // The shop's badge over its button, its point at the button's centre.
                        new UiNode("Notification")
                        {
                            Free = true, Anchor = UiAnchor.BottomLeft,
                            Offset = new Vector2(BUBBLE_LEFT, CORNER_LIFT + CORNER_BUTTON + 1f), Size = BubbleSize,
                            Build = r => (idle.m_NotificationIcon, idle.m_NotificationText) = BuildNotification(r, font, rounded),
                        }),
                    StartPrompt(idle.Engine, font, rounded),
                    Corner("Map",
                        new UiNode("MapButton")
                        {
                            Width = SizeRule.Fixed(CORNER_BUTTON), Height = SizeRule.Fixed(CORNER_BUTTON),
                            Build = r => idle.m_MapButton = IconButton(r, CORNER_BUTTON, rounded, icons.Map),
                        }),
                },
            }).Create(area);
        return idle;
    }

    /// <summary>The badge's size (its text's box is <see cref="HudLook.NotificationTextBox"/>).</summary>
    public static readonly Vector2 BubbleSize = new(320f, 58f);

    private const float ROUND_BUTTON = 76f;
    private const float CORNER_BUTTON = 112f;
    private const float PRIVACY_WIDTH = 300f, PRIVACY_HEIGHT = 64f;

    /// <summary>The corners' buttons from the window's sides (beyond the bands' edge), and above the banner's strip.</summary>
    private const float CORNER_INSET = 24f, CORNER_LIFT = 40f;

    /// <summary>The badge's left edge from its corner's: it reaches a little past the button, towards the middle.</summary>
    private const float BUBBLE_LEFT = -10f;

    /// <summary>The foot's height: the start prompt over the hint, the hint level with the corners' buttons.</summary>
    private const float FOOT_HEIGHT = PROMPT_HEIGHT + PROMPT_GAP + GUIDE_HEIGHT + GUIDE_LIFT;

    private const float PROMPT_HEIGHT = 86f, PROMPT_GAP = 85f, GUIDE_WIDTH = 320f, GUIDE_HEIGHT = 96f;

    /// <summary>The hint's box from the foot's bottom, so its middle is level with the corners' buttons'.</summary>
    private const float GUIDE_LIFT = CORNER_LIFT + (CORNER_BUTTON - GUIDE_HEIGHT) * 0.5f;

    /// <summary>
    /// In a landscape window the prompt sits low between the corners, clear of the board's near edge, with the hint
    /// close under it, just over the banner's strip.
    /// </summary>
    private const float WIDE_PROMPT_GAP = 3f, WIDE_GUIDE_HEIGHT = 54f;

    /// <summary>
    /// The foot's middle: "TAP TO START" on a dark pill that pulses gently, and the hint under it (between the shop and
    /// map buttons on a phone; the prompt wider than that middle stands over them).
    /// </summary>
    private static StackNode StartPrompt(GameEngine engine, Font? font, Sprite rounded)
    {
        string text = Language.Get("tap_to_start");
        float width = Math.Clamp(engine.Ui.TextMeasurer.Measure(text, font, 46f).X + 80f, 260f, 560f);
        return new StackNode("Prompt")
        {
            Width = SizeRule.Fill(),
            Justify = Align.End,
            // The same column either way; its spacings change while the window is wide.
            WideAxis = RectAxis.Vertical,
            WideBy = WideBy.Root,
            Children =
            {
                new UiNode("TapToStart")
                {
                    Width = SizeRule.Fixed(width), Height = SizeRule.Fixed(PROMPT_HEIGHT),
                    Build = plate => BuildTapToStart(plate, text, font, rounded),
                },
                new UiNode("PromptGap") { Height = SizeRule.Fixed(PROMPT_GAP), WideHeight = SizeRule.Fixed(WIDE_PROMPT_GAP) },
                new UiNode("Guide")
                {
                    Width = SizeRule.Fixed(GUIDE_WIDTH), Height = SizeRule.Fixed(GUIDE_HEIGHT), WideHeight = SizeRule.Fixed(WIDE_GUIDE_HEIGHT),
                    Build = r =>
                    {
                        Label guide = r.GameObject.AddComponent<Label>();
                        guide.Font = font;
                        guide.Color = Color.White;
                        guide.OutlineWidth = 2f;
                        guide.OutlineColor = new Color(0.12f, 0.14f, 0.2f, 0.6f);
                        FitText(guide, Language.Get("howto"), GUIDE_WIDTH, GUIDE_HEIGHT, 28f);
                    },
                },
                new UiNode("GuideLift") { Height = SizeRule.Fixed(GUIDE_LIFT), WideHeight = SizeRule.Fixed(0f) },
            },
        };
    }

    private static void BuildTapToStart(RectTransform plate, string text, Font? font, Sprite rounded)
    {
        Image back = plate.GameObject.AddComponent<Image>();
        back.Sprite = rounded;
        back.Type = ImageType.Sliced;
        back.Color = Plate;
        back.RaycastTarget = false;
        RectTransform tapRect = RectTransform.Create("Text", plate);
        tapRect.StretchToParent(20f, 0f, 20f, 0f);
        Label tap = tapRect.GameObject.AddComponent<Label>();
        tap.Font = font;
        tap.FontSize = 46f;
        tap.BestFit = true;
        tap.MinFontSize = MIN_TEXT_SIZE;
        tap.Color = Color.White;
        tap.Alignment = TextAnchor.MiddleCenter;
        tap.Text = text;
        plate.Transform.TweenScale(new Vector3(1.05f, 1.05f, 1f), 0.8f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetLink(plate.GameObject);
    }

    /// <summary>A button on a dark plate (a disc or a rounded square) with a drawn white icon named "Icon", in its rectangle.</summary>
    private static Button IconButton(RectTransform rect, float size, Sprite plate, Sprite icon)
    {
        Image back = rect.GameObject.AddComponent<Image>();
        back.Sprite = plate;
        back.Type = plate.HasBorder ? ImageType.Sliced : ImageType.Simple;
        back.Color = Plate;
        Button button = rect.GameObject.AddComponent<Button>();
        button.Transition = SelectionTransition.ColorTintAndScale;
        RectTransform iconRect = RectTransform.CreateAnchored("Icon", rect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.62f, size * 0.62f));
        Image image = iconRect.GameObject.AddComponent<Image>();
        image.Sprite = icon;
        image.RaycastTarget = false;
        return button;
    }

    /// <summary>The shop's badge: a warm bubble over the shop button with the text of key "guide"; it bobs to catch the eye.</summary>
    private static (Image, Label) BuildNotification(RectTransform bubble, Font? font, Sprite rounded)
    {
        Image back = bubble.GameObject.AddComponent<Image>();
        back.Sprite = rounded;
        back.Type = ImageType.Sliced;
        back.Color = Notice;
        back.RaycastTarget = false;
        // The bubble's point, over the shop button's centre.
        RectTransform tail = RectTransform.CreateAnchored("Tail", bubble, new Vector2(0f, 0f), new Vector2(CORNER_BUTTON * 0.5f - BUBBLE_LEFT, 0f), new Vector2(22f, 22f));
        tail.Transform.LocalRotation = Rotations.FromEuler(0f, 0f, 45f);
        Image tailImage = tail.GameObject.AddComponent<Image>();
        tailImage.Color = Notice;
        tailImage.RaycastTarget = false;
        RectTransform textRect = RectTransform.Create("Text", bubble);
        textRect.StretchToParent(16f, 0f, 16f, 0f);
        Label label = textRect.GameObject.AddComponent<Label>();
        label.Font = font;
        label.FontSize = NOTIFICATION_TEXT_SIZE;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        Vector2 rest = bubble.AnchoredPosition;
        Tween.To(() => bubble.AnchoredPosition, v => bubble.AnchoredPosition = v, rest + new Vector2(0f, 8f), 0.6f)
            .SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetLink(bubble.GameObject);
        return (back, label);
    }

    /// <summary>
    /// The privacy-policy entry of the settings row (only where consent applies): a pill under the row's round
    /// switches, wide enough for the longest translations.
    /// </summary>
    private static Button BuildPrivacyButton(RectTransform pill, Font? font, Sprite rounded)
    {
        Image back = pill.GameObject.AddComponent<Image>();
        back.Sprite = rounded;
        back.Type = ImageType.Sliced;
        back.Color = Plate;
        Button button = pill.GameObject.AddComponent<Button>();
        button.Transition = SelectionTransition.ColorTintAndScale;
        RectTransform textRect = RectTransform.Create("Text", pill);
        textRect.StretchToParent(14f, 0f, 14f, 0f);
        Label label = textRect.GameObject.AddComponent<Label>();
        label.Font = font;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        FitText(label, Language.Get("privacy_policy"), PRIVACY_WIDTH - 28f, PRIVACY_HEIGHT - 4f, 26f);
        return button;
    }
}
