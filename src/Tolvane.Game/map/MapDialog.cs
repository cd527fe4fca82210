using System.Globalization;
using System.Numerics;
using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>
/// The grid map's level dialog: the level, the gems taken out of the level's maximum (a solid gem when all are
/// taken), a play button and a close button. Rows stack from the window's top; <see cref="AddLine"/> adds a
/// line of text between the gems and the play button, and the window grows to fit. The level's records (best
/// time, fewest falls) stand on such a line, and a level with a best run that still plays gets a watch button
/// beside play.
/// </summary>
public sealed class MapDialog : Component, IGameDialog
{
    public Label? levelText;
    public Label? crystalText;
    public Image? crystalImage;
    public Image? crystalFullImage;
    public int m_Level;
    public Action<int>? m_OnClick;

    public Button? PlayButton { get; private set; }
    public Button? CloseButton { get; private set; }
    public Button? WatchButton { get; private set; }

    /// <summary>The level's records, or why its best run cannot be watched after a refused watch.</summary>
    public Label? recordText;

    /// <summary>The level's best medal and the next one's par, or every par while none is held; empty for a level without pars.</summary>
    public Label? medalText;

    /// <summary>Where a watched run comes back to.</summary>
    public string returnScene = MapScene.Name;

    private bool _watchStarted;

    private RectTransform? _window;
    private RectTransform? _gemRow;
    private readonly List<Label> _lines = [];

    private const float TITLE_TOP = 40f, TITLE_HEIGHT = 64f, GEM_ROW_HEIGHT = 64f, LINE_HEIGHT = 44f, GAP = 22f;

    public bool IsOpen => GameObject.ActiveSelf;
    bool IGameDialog.IsShowing => IsOpen;
    Button? IGameDialog.DismissButton => CloseButton;

    /// <summary>Builds the dialog under <paramref name="parent"/>, closed.</summary>
    public static MapDialog Create(Transform? parent, int order = DialogKit.REVIEW_ORDER)
    {
        var root = new GameObject("MapDialog", parent);
        RectTransform window = DialogKit.BuildFrame(root, order, out _);
        MapDialog dialog = root.AddComponent<MapDialog>();
        dialog._window = window;

        RectTransform title = RectTransform.CreateAnchored("Level", window, new Vector2(0.5f, 1f), new Vector2(0f, -TITLE_TOP - TITLE_HEIGHT * 0.5f), new Vector2(DialogKit.WINDOW_WIDTH - 160f, TITLE_HEIGHT));
        dialog.levelText = title.GameObject.AddComponent<Label>();
        dialog.levelText.Font = DialogKit.Font;
        dialog.levelText.FontSize = 52f;
        dialog.levelText.BestFit = true;
        dialog.levelText.MinFontSize = 24f;
        dialog.levelText.Color = GameHudBuilder.Ink;

        dialog._gemRow = RectTransform.CreateAnchored("Gems", window, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(260f, GEM_ROW_HEIGHT));
        dialog.crystalImage = GemIcon(dialog._gemRow, "Gem", MapIcons.Get().Gem, Map2Grid.GemPartial);
        dialog.crystalFullImage = GemIcon(dialog._gemRow, "GemFull", MapIcons.Get().GemFull, Map2Grid.GemFull);
        RectTransform count = RectTransform.CreateAnchored("Count", dialog._gemRow, new Vector2(0.5f, 0.5f), new Vector2(30f, 0f), new Vector2(150f, GEM_ROW_HEIGHT));
        dialog.crystalText = count.GameObject.AddComponent<Label>();
        dialog.crystalText.Font = DialogKit.Font;
        dialog.crystalText.FontSize = 40f;
        dialog.crystalText.Color = GameHudBuilder.Ink;
        dialog.crystalText.Alignment = TextAnchor.MiddleLeft;

        dialog.PlayButton = DialogKit.RowButton(window, "Play", Language.Get("map_play"), DialogKit.Slot.Full);
        dialog.PlayButton.OnClick.AddListener(dialog.OnClick);
        dialog.WatchButton = DialogKit.RowButton(window, "Watch", Language.Get("replay_watch"), DialogKit.Slot.Left);
        dialog.WatchButton.OnClick.AddListener(dialog.OnWatch);
        dialog.WatchButton.GameObject.SetActive(false);

        dialog.CloseButton = DialogKit.Button(window, "Close", "×", false, new Vector2(1f, 1f), new Vector2(-50f, -50f), new Vector2(64f, 64f));
        if (dialog.CloseButton.GameObject.Find("Text")?.GetComponent<Label>() is Label x) x.FontSize = 40f;
        dialog.CloseButton.OnClick.AddListener(dialog.Close);
        dialog.recordText = dialog.AddLine("Records");
        dialog.medalText = dialog.AddLine("Medals");
        dialog.Layout();
        root.SetActive(false);
        return dialog;
    }

    private static Image GemIcon(RectTransform row, string name, Sprite sprite, Color color)
    {
        RectTransform rect = RectTransform.CreateAnchored(name, row, new Vector2(0.5f, 0.5f), new Vector2(-70f, 0f), new Vector2(52f, 52f));
        Image image = rect.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>Shows <paramref name="level"/> with its gems; a maximum of 0 shows no gem count at all.</summary>
    public void Show(int level, int crystalNum, int crystalMax, Action<int> onClick)
    {
        m_OnClick = onClick;
        m_Level = level;
        if (levelText != null) levelText.Text = Language.Format("map_level", level.ToString(CultureInfo.InvariantCulture));
        if (crystalMax != 0)
        {
            crystalImage?.GameObject.SetActive(crystalNum != crystalMax);
            crystalFullImage?.GameObject.SetActive(crystalNum == crystalMax);
            if (crystalText != null) crystalText.Text = crystalNum.ToString(CultureInfo.InvariantCulture) + "/" + crystalMax.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            crystalImage?.GameObject.SetActive(false);
            crystalFullImage?.GameObject.SetActive(false);
            if (crystalText != null) crystalText.Text = "";
        }
        ShowRecords(level);
        Layout();
        GameObject.SetActive(true);
    }

    /// <summary>The record line and, for a level with a best run this game can still play, the watch button beside play.</summary>
    private void ShowRecords(int level)
    {
        _watchStarted = false;
        ShowRecords(level, recordText, WatchButton, PlayButton);
        if (medalText != null) medalText.Text = MedalLine(level);
    }

    /// <summary>
    /// A level dialog's medal line: the best medal held and the par of the next, or the three pars while none is held;
    /// empty for a level the par table lacks.
    /// </summary>
    internal static string MedalLine(int level)
    {
        ParTimes pars = LevelMedals.Current.Of(level);
        if (!pars.Any) return "";
        Medal held = LevelMedals.Current.Best(LevelRecords.Get(level), level);
        Medal next = pars.Above(held);
        string ahead = next == Medal.None ? "" : Language.Format("medal_next", UIResult.MedalName(next), ParTimes.Format(pars.Of(next)));
        if (held != Medal.None) return Language.Format("medal_held", UIResult.MedalName(held)) + (ahead.Length > 0 ? "   ·   " + ahead : "");
        var parts = new List<string>(3);
        for (Medal m = Medal.Gold; m > Medal.None; m--)
        {
            if (pars.Of(m) > 0) parts.Add(UIResult.MedalName(m) + " " + ParTimes.Format(pars.Of(m)));
        }
        return string.Join("   ·   ", parts);
    }

    /// <summary>
    /// A level dialog's records: the best time and fewest falls (or that there are none yet) on <paramref name="line"/>,
    /// and <paramref name="watch"/> beside <paramref name="play"/> when the level's best run still plays; the grid
    /// map's dialog and the path map's popup show them alike.
    /// </summary>
    internal static void ShowRecords(int level, Label? line, Button? watch, Button? play)
    {
        LevelRecord record = LevelRecords.Get(level);
        if (line != null)
        {
            line.Text = record.IsCleared
                ? Language.Format("run_best", LevelRecords.FormatSteps(record.BestSteps)) + "   ·   " + Language.Format("records_falls", Math.Max(record.FewestFalls, 0).ToString(CultureInfo.InvariantCulture))
                : Language.Get("records_none");
        }
        bool canWatch = record.IsCleared && ReplayPlayer.CanWatch(level);
        watch?.GameObject.SetActive(canWatch);
        // Play takes the whole row alone, the right half beside watch.
        if (play != null) DialogKit.PlaceInRow(play, canWatch ? DialogKit.Slot.Right : DialogKit.Slot.Full);
    }

    /// <summary>Starts the level's best run; when it no longer plays, the line says why and play takes the row back.</summary>
    internal static bool StartWatch(int level, string returnScene, Label? line, Button? watch, Button? play)
    {
        string? refused = ReplayPlayer.Watch(level, returnScene);
        if (refused == null) return true;
        if (line != null) line.Text = refused;
        watch?.GameObject.SetActive(false);
        if (play != null) DialogKit.PlaceInRow(play, DialogKit.Slot.Full);
        return false;
    }

    public void OnClick() => m_OnClick?.Invoke(m_Level);

    /// <summary>Plays the level's best run, once however often it is tapped; a run that no longer plays says why on the record line.</summary>
    public void OnWatch()
    {
        if (_watchStarted) return;
        _watchStarted = StartWatch(m_Level, returnScene, recordText, WatchButton, PlayButton);
    }

    public void Close() => GameObject.SetActive(false);

    /// <summary>A line of text under the gems (hidden while its text is empty); the window grows by one row for it.</summary>
    public Label AddLine(string name)
    {
        RectTransform window = _window ?? throw new InvalidOperationException("MapDialog was not built with Create.");
        RectTransform rect = RectTransform.CreateAnchored(name, window, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(DialogKit.WINDOW_WIDTH - 2f * DialogKit.PADDING, LINE_HEIGHT));
        Label label = rect.GameObject.AddComponent<Label>();
        label.Font = DialogKit.Font;
        label.FontSize = DialogKit.BODY_SIZE;
        label.BestFit = true;
        label.MinFontSize = 16f;
        label.Color = DialogKit.Muted;
        _lines.Add(label);
        Layout();
        return label;
    }

    /// <summary>Stacks the rows from the top and sizes the window: title, gems (when shown), the added lines, play.</summary>
    public void Layout()
    {
        if (_window == null) return;
        float y = TITLE_TOP + TITLE_HEIGHT + GAP;
        bool gems = crystalText == null || crystalText.Text.Length > 0;
        if (_gemRow != null)
        {
            _gemRow.GameObject.SetActive(gems);
            if (gems)
            {
                _gemRow.AnchoredPosition = new Vector2(0f, -y - GEM_ROW_HEIGHT * 0.5f);
                y += GEM_ROW_HEIGHT + GAP;
            }
        }
        foreach (Label line in _lines)
        {
            bool shown = line.Text.Length > 0;
            line.GameObject.SetActive(shown);
            if (!shown) continue;
            line.RectTransform.AnchoredPosition = new Vector2(0f, -y - LINE_HEIGHT * 0.5f);
            y += LINE_HEIGHT + GAP * 0.5f;
        }
        y += GAP * 0.5f + DialogKit.BUTTON_HEIGHT + DialogKit.PADDING;
        _window.SetSizeWithCurrentAnchors(RectAxis.Vertical, y);
    }

    protected override void LateUpdate()
    {
        // A line filled in or emptied after Show takes or gives back its row.
        foreach (Label line in _lines)
        {
            if (line.GameObject.ActiveSelf == line.Text.Length > 0) continue;
            Layout();
            return;
        }
    }
}
