using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Map;

/// <summary>
/// The path map's level popup: the level, its gems "taken/max" with a gem (none when the level has no gems), its
/// records (best time, fewest falls), a play button, a watch button beside it when the level's best run still plays,
/// and a close button, on the card the grid map's dialog shows (<see cref="LevelCard"/>). Closing it (the button, the
/// back key) gives the map back.
/// </summary>
public sealed class Map3Popup : Component, IGameDialog
{
    public Label? m_LevelText;
    public Label? m_CrystalText;
    public Image? m_CrystalImage;
    public int m_Level;
    public Action<int>? m_OnClick;

    public Button? PlayButton { get; private set; }
    public Button? CloseButton { get; private set; }
    public Button? WatchButton { get; private set; }

    /// <summary>The level's records, or why its best run cannot be watched after a refused watch.</summary>
    public Label? recordText;

    /// <summary>The level's medals (<see cref="MapDialog.MedalLine"/>).</summary>
    public Label? medalText;

    /// <summary>Where a watched run comes back to.</summary>
    public string returnScene = MapScene.PathName;

    private bool _watchStarted;

    private Action? _onClose;
    private LevelCard? _card;
    private Label[] _lines = [];

    public bool IsOpen => GameObject.ActiveSelf;
    bool IGameDialog.IsShowing => IsOpen;
    Button? IGameDialog.DismissButton => CloseButton;

    public static Map3Popup Create(Transform? parent)
    {
        var root = new GameObject("Map3Popup", parent);
        LevelCard card = LevelCard.Build(root, DialogKit.REVIEW_ORDER);
        Map3Popup popup = root.AddComponent<Map3Popup>();
        popup._card = card;
        popup.m_LevelText = card.Level;
        popup.m_CrystalImage = card.GemIcon("Gem", MapIcons.Get().GemFull, Map2Grid.GemFull);
        popup.m_CrystalText = card.Count;
        popup.recordText = card.AddLine("Records");
        popup.medalText = card.AddLine("Medals");
        popup._lines = [popup.recordText, popup.medalText];
        popup.PlayButton = card.Play;
        popup.PlayButton.OnClick.AddListener(popup.OnClick);
        popup.WatchButton = card.Watch;
        popup.WatchButton.OnClick.AddListener(popup.OnWatch);
        popup.CloseButton = card.Close;
        popup.CloseButton.OnClick.AddListener(popup.Close);
        root.SetActive(false);
        return popup;
    }

    public void Show(int level, int crystalNum, int maxCrystalNum, Action<int> onClick)
    {
        m_Level = level;
        m_OnClick = onClick;
        if (m_LevelText != null) m_LevelText.Text = Language.Format("map_level", level.ToString(CultureInfo.InvariantCulture));
        bool gems = maxCrystalNum > 0;
        if (m_CrystalText != null)
        {
            m_CrystalText.Text = gems
                ? string.Format(CultureInfo.InvariantCulture, "{0}/{1}", crystalNum, maxCrystalNum)
                : "";
        }
        m_CrystalImage?.GameObject.SetActive(gems);
        _watchStarted = false;
        MapDialog.ShowRecords(level, recordText, WatchButton);
        if (medalText != null) medalText.Text = MapDialog.MedalLine(level);
        GameObject.SetActive(true);
        ShowRows();
        // Placed at once, so its buttons are where they will be drawn before the next frame's taps.
        Engine.Ui.LayoutNow();
    }

    public void OnClick() => m_OnClick?.Invoke(m_Level);

    /// <summary>Plays the level's best run, once however often it is tapped; a run that no longer plays says why on the record line.</summary>
    public void OnWatch()
    {
        if (_watchStarted) return;
        _watchStarted = MapDialog.StartWatch(m_Level, returnScene, recordText, WatchButton);
    }

    // A line filled in or emptied after Show takes or gives back its row before the card is drawn.
    protected override void LateUpdate() => ShowRows();

    private void ShowRows() => _card?.ShowRows(_lines);

    /// <summary>Runs <paramref name="onClose"/> whenever the popup closes without a level being played.</summary>
    public void SetOnClose(Action onClose) => _onClose = onClose;

    public void Close()
    {
        if (!GameObject.ActiveSelf) return;
        GameObject.SetActive(false);
        _onClose?.Invoke();
    }
}
