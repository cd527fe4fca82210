using System.Globalization;
using System.Numerics;
using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>
/// The path map's level popup: the level, its gems "taken/max" with a gem (none when the level has no gems), its
/// records (best time, fewest falls), a play button, a watch button beside it when the level's best run still plays,
/// and a close button. Closing it (the button, the back key) gives the map back.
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

    public bool IsOpen => GameObject.ActiveSelf;
    bool IGameDialog.IsShowing => IsOpen;
    Button? IGameDialog.DismissButton => CloseButton;

    public static Map3Popup Create(Transform? parent)
    {
        var root = new GameObject("Map3Popup", parent);
        RectTransform window = DialogKit.BuildFrame(root, DialogKit.REVIEW_ORDER, out _);
        window.SetSizeWithCurrentAnchors(RectAxis.Vertical, 430f);
        Map3Popup popup = root.AddComponent<Map3Popup>();

        RectTransform title = RectTransform.CreateAnchored("Level", window, new Vector2(0.5f, 1f), new Vector2(0f, -72f), new Vector2(DialogKit.WINDOW_WIDTH - 160f, 64f));
        popup.m_LevelText = title.GameObject.AddComponent<Label>();
        popup.m_LevelText.Font = DialogKit.Font;
        popup.m_LevelText.FontSize = 52f;
        popup.m_LevelText.BestFit = true;
        popup.m_LevelText.MinFontSize = 24f;
        popup.m_LevelText.Color = GameHudBuilder.Ink;

        RectTransform gem = RectTransform.CreateAnchored("Gem", window, new Vector2(0.5f, 1f), new Vector2(-60f, -158f), new Vector2(50f, 50f));
        popup.m_CrystalImage = gem.GameObject.AddComponent<Image>();
        popup.m_CrystalImage.Sprite = MapIcons.Get().GemFull;
        popup.m_CrystalImage.Color = Map2Grid.GemFull;
        popup.m_CrystalImage.RaycastTarget = false;
        RectTransform count = RectTransform.CreateAnchored("Count", window, new Vector2(0.5f, 1f), new Vector2(40f, -158f), new Vector2(150f, 60f));
        popup.m_CrystalText = count.GameObject.AddComponent<Label>();
        popup.m_CrystalText.Font = DialogKit.Font;
        popup.m_CrystalText.FontSize = 40f;
        popup.m_CrystalText.Color = GameHudBuilder.Ink;
        popup.m_CrystalText.Alignment = TextAnchor.MiddleLeft;

        RectTransform records = RectTransform.CreateAnchored("Records", window, new Vector2(0.5f, 1f), new Vector2(0f, -222f), new Vector2(DialogKit.WINDOW_WIDTH - 2f * DialogKit.PADDING, 44f));
        popup.recordText = records.GameObject.AddComponent<Label>();
        popup.recordText.Font = DialogKit.Font;
        popup.recordText.FontSize = DialogKit.BODY_SIZE;
        popup.recordText.BestFit = true;
        popup.recordText.MinFontSize = 16f;
        popup.recordText.Color = DialogKit.Muted;

        RectTransform medals = RectTransform.CreateAnchored("Medals", window, new Vector2(0.5f, 1f), new Vector2(0f, -266f), new Vector2(DialogKit.WINDOW_WIDTH - 2f * DialogKit.PADDING, 40f));
        popup.medalText = medals.GameObject.AddComponent<Label>();
        popup.medalText.Font = DialogKit.Font;
        popup.medalText.FontSize = DialogKit.BODY_SIZE;
        popup.medalText.BestFit = true;
        popup.medalText.MinFontSize = 16f;
        popup.medalText.Color = DialogKit.Muted;

        popup.PlayButton = DialogKit.RowButton(window, "Play", Language.Get("map_play"), DialogKit.Slot.Full);
        popup.PlayButton.OnClick.AddListener(popup.OnClick);
        popup.WatchButton = DialogKit.RowButton(window, "Watch", Language.Get("replay_watch"), DialogKit.Slot.Left);
        popup.WatchButton.OnClick.AddListener(popup.OnWatch);
        popup.WatchButton.GameObject.SetActive(false);
        popup.CloseButton = DialogKit.Button(window, "Close", "×", false, new Vector2(1f, 1f), new Vector2(-50f, -50f), new Vector2(64f, 64f));
        if (popup.CloseButton.GameObject.Find("Text")?.GetComponent<Label>() is Label x) x.FontSize = 40f;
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
        MapDialog.ShowRecords(level, recordText, WatchButton, PlayButton);
        if (medalText != null) medalText.Text = MapDialog.MedalLine(level);
        GameObject.SetActive(true);
    }

    /// <summary>
    /// Leaves the popup open and does not run the close handler; what follows a play is up to the
    /// callback. Does nothing before the first Show.
    /// </summary>
    public void OnClick() => m_OnClick?.Invoke(m_Level);

    /// <summary>Plays the level's best run, once however often it is tapped; a run that no longer plays says why on the record line.</summary>
    public void OnWatch()
    {
        if (_watchStarted) return;
        _watchStarted = MapDialog.StartWatch(m_Level, returnScene, recordText, WatchButton, PlayButton);
    }

    /// <summary>Runs <paramref name="onClose"/> whenever the popup closes without a level being played.</summary>
    public void SetOnClose(Action onClose) => _onClose = onClose;

    public void Close()
    {
        // A repeated close stops here, so the handler runs once per opening.
        if (!GameObject.ActiveSelf) return;
        // Deactivating comes first, so the handler already sees IsOpen as false and may call Close
        // again without looping.
        GameObject.SetActive(false);
        _onClose?.Invoke();
    }
}
