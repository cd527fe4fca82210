using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;
using Tolvane.Game.Kit;
using Tolvane.Game.Records;

namespace Tolvane.Game.Map;

/// <summary>
/// The grid map's level dialog: the level, the gems taken out of the level's maximum (a solid gem when all are
/// taken), a play button and a close button, stacked by the dialog layout (<see cref="LevelCard"/>);
/// <see cref="AddLine"/> adds a line of text between the gems and the play button, and the window grows to fit.
/// The level's records (best time, fewest falls) stand on such a line, and a level with a best run that still
/// plays gets a watch button beside play.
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

    private LevelCard? _card;
    private readonly List<Label> _lines = [];

    public bool IsOpen => GameObject.ActiveSelf;
    bool IGameDialog.IsShowing => IsOpen;
    Button? IGameDialog.DismissButton => CloseButton;

    /// <summary>Builds the dialog under <paramref name="parent"/>, closed.</summary>
    public static MapDialog Create(Transform? parent, int order = DialogKit.REVIEW_ORDER)
    {
        var root = new GameObject("MapDialog", parent);
        LevelCard card = LevelCard.Build(root, order);
        MapDialog dialog = root.AddComponent<MapDialog>();
        dialog._card = card;
        dialog.levelText = card.Level;
        dialog.crystalText = card.Count;
        dialog.crystalImage = card.GemIcon("Gem", MapIcons.Get().Gem, Map2Grid.GemPartial);
        dialog.crystalFullImage = card.GemIcon("GemFull", MapIcons.Get().GemFull, Map2Grid.GemFull);
        dialog.PlayButton = card.Play;
        dialog.PlayButton.OnClick.AddListener(dialog.OnClick);
        dialog.WatchButton = card.Watch;
        dialog.WatchButton.OnClick.AddListener(dialog.OnWatch);
        dialog.CloseButton = card.Close;
        dialog.CloseButton.OnClick.AddListener(dialog.Close);
        dialog.recordText = dialog.AddLine("Records");
        dialog.medalText = dialog.AddLine("Medals");
        root.SetActive(false);
        return dialog;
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
        GameObject.SetActive(true);
        // Placed at once, so its buttons are where they will be drawn before the next frame's taps.
        Layout();
    }

    /// <summary>The record line and, for a level with a best run this game can still play, the watch button beside play.</summary>
    private void ShowRecords(int level)
    {
        _watchStarted = false;
        ShowRecords(level, recordText, WatchButton);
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
        string ahead = next == Medal.None ? "" : Language.Format("medal_next", MedalBadge.NameOf(next), ParTimes.Format(pars.Of(next)));
        if (held != Medal.None) return Language.Format("medal_held", MedalBadge.NameOf(held)) + (ahead.Length > 0 ? "   ·   " + ahead : "");
        var parts = new List<string>(3);
        for (Medal m = Medal.Gold; m > Medal.None; m--)
        {
            if (pars.Of(m) > 0 && !pars.SharesParAbove(m)) parts.Add(MedalBadge.NameOf(m) + " " + ParTimes.Format(pars.Of(m)));
        }
        return string.Join("   ·   ", parts);
    }

    /// <summary>
    /// A level dialog's records: the best time and fewest falls (or that there are none yet) on <paramref name="line"/>,
    /// and <paramref name="watch"/> beside play when the level's best run still plays; the grid
    /// map's dialog and the path map's popup show them alike.
    /// </summary>
    internal static void ShowRecords(int level, Label? line, Button? watch)
    {
        LevelRecord record = LevelRecords.Get(level);
        if (line != null)
        {
            line.Text = record.IsCleared
                ? Language.Format("run_best", LevelRecords.FormatSteps(record.BestSteps)) + "   ·   " + Language.Format("records_falls", Math.Max(record.FewestFalls, 0).ToString(CultureInfo.InvariantCulture))
                : Language.Get("records_none");
        }
        // Play takes the whole row alone, half of it beside watch (the row's layout shares it out).
        watch?.GameObject.SetActive(record.IsCleared && ReplayPlayer.CanWatch(level));
    }

    /// <summary>Starts the level's best run; when it no longer plays, the line says why and play takes the row back.</summary>
    internal static bool StartWatch(int level, string returnScene, Label? line, Button? watch)
    {
        string? refused = ReplayPlayer.Watch(level, returnScene);
        if (refused == null) return true;
        if (line != null) line.Text = refused;
        watch?.GameObject.SetActive(false);
        return false;
    }

    public void OnClick() => m_OnClick?.Invoke(m_Level);

    /// <summary>Plays the level's best run, once however often it is tapped; a run that no longer plays says why on the record line.</summary>
    public void OnWatch()
    {
        if (_watchStarted) return;
        _watchStarted = StartWatch(m_Level, returnScene, recordText, WatchButton);
    }

    public void Close() => GameObject.SetActive(false);

    /// <summary>A line of text under the gems (hidden while its text is empty); the window grows by one row for it.</summary>
    public Label AddLine(string name)
    {
        LevelCard card = _card ?? throw new InvalidOperationException("MapDialog was not built with Create.");
        Label label = card.AddLine(name);
        _lines.Add(label);
        Layout();
        return label;
    }

    /// <summary>Shows the rows that have something to say (the gems when counted, the lines with text) and lays the card out.</summary>
    public void Layout()
    {
        _card?.ShowRows(_lines);
        if (GameObject.ActiveInHierarchy) Engine.Ui.LayoutNow();
    }

    // A line filled in or emptied after Show takes or gives back its row before the card is drawn.
    protected override void LateUpdate() => _card?.ShowRows(_lines);
}
