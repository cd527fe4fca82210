using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Daily;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Records;

namespace Tolvane.Game.Ui;

/// <summary>
/// The HUD's clear timer, in the top left corner while a level is played: the attempt's time as its clear would
/// count it, and beside it the time to beat: the best medal still within reach (after its badge) or, with every
/// medal held, the level's best time that the ghost rolls (after a dot in the ghost's colour). Off with the clear-timer option; hidden in the endless
/// mode, in replays and in the demo, which keep no records.
/// </summary>
public sealed class ClearTimer : Component
{
    public Label? TimeText { get; private set; }
    public Label? TargetText { get; private set; }
    public MedalBadge? TargetBadge { get; private set; }
    public Image? GhostDot { get; private set; }

    private GameObject? _plate;
    private RunRecorder? _recorder;
    private int _shownTenths = -1, _shownTarget = -1, _shownLevel = -1;

    /// <summary>The plate is on screen.</summary>
    public bool IsShowing => _plate is { ActiveSelf: true };

    /// <summary>The timer on an always-active holder under <paramref name="safe"/>, its plate first in the counters' <paramref name="row"/>.</summary>
    public static ClearTimer Build(RectTransform safe, RectTransform row, Font? font, Sprite rounded)
    {
        // The component sits on an always-active holder: on the hidden plate it would never run again.
        RectTransform holder = RectTransform.Create("ClearTimer", safe);
        holder.StretchToParent();
        ClearTimer timer = holder.GameObject.AddComponent<ClearTimer>();

        // At the start of the gem counter's row, which the board stays below: the time, then what to beat. Hidden,
        // it leaves the row to what else stands there.
        RectTransform plate = RectTransform.Create("ClearTimerPlate", row);
        plate.SizeDelta = new Vector2(WIDTH, HEIGHT);
        plate.Transform.SetAsFirstSibling();
        LayoutElement place = plate.GameObject.AddComponent<LayoutElement>();
        place.Width = SizeRule.Fixed(WIDTH);
        place.Height = SizeRule.Fixed(HEIGHT);
        Image back = plate.GameObject.AddComponent<Image>();
        back.Sprite = rounded;
        back.Type = ImageType.Sliced;
        back.Color = HudLook.Plate;
        back.RaycastTarget = false;
        timer._plate = plate.GameObject;

        timer.TimeText = Text(plate, "Time", font, 32f, new Vector2(TIME_X, 0f), new Vector2(TIME_WIDTH, 52f));
        timer.TargetBadge = MedalBadge.Create(plate, "TargetMedal", new Vector2(0.5f, 0.5f), new Vector2(BADGE_X, 2f), 44f);
        // The best time to beat is the ghost's run: a dot in the ghost's colour in the badge's place.
        RectTransform dot = RectTransform.CreateAnchored("Ghost", plate, new Vector2(0.5f, 0.5f), new Vector2(BADGE_X, 0f), new Vector2(26f, 26f));
        timer.GhostDot = dot.GameObject.AddComponent<Image>();
        timer.GhostDot.Sprite = ResultKit.Disc;
        timer.GhostDot.Color = GhostInk;
        timer.GhostDot.RaycastTarget = false;
        dot.GameObject.SetActive(false);
        timer.TargetText = Text(plate, "Target", font, 24f, new Vector2(TARGET_X, 0f), new Vector2(TARGET_WIDTH, 52f));
        plate.GameObject.SetActive(false);
        return timer;
    }

    private const float WIDTH = 260f, HEIGHT = 52f, TIME_WIDTH = 104f, TIME_X = -WIDTH * 0.5f + 8f + TIME_WIDTH * 0.5f;
    private const float BADGE_X = TIME_X + TIME_WIDTH * 0.5f + 24f, TARGET_WIDTH = WIDTH * 0.5f - 8f - (BADGE_X + 24f);
    private const float TARGET_X = BADGE_X + 24f + TARGET_WIDTH * 0.5f;

    /// <summary>The ghost ball's colour, opaque.</summary>
    public static readonly Color GhostInk = new(0.55f, 0.8f, 1f);

    private static Label Text(RectTransform parent, string name, Font? font, float size, Vector2 at, Vector2 box)
    {
        RectTransform rect = RectTransform.CreateAnchored(name, parent, new Vector2(0.5f, 0.5f), at, box);
        Label label = rect.GameObject.AddComponent<Label>();
        label.Font = font;
        label.FontSize = size;
        label.BestFit = true;
        label.MinFontSize = HudLook.MIN_TEXT_SIZE;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }

    protected override void LateUpdate()
    {
        ILevelAttempt? attempt = ILevelAttempt.In(Engine);
        if (_recorder is null or { IsDestroyed: true }) _recorder = Engine.FindObjectOfType<RunRecorder>();
        int? steps = _recorder?.AttemptSteps;
        bool show = GameSettings.Current.ClearTimer && attempt is { State: GameState.Playing, IsEndless: false }
                    && steps != null && _recorder!.Recording;
        if (_plate != null && _plate.ActiveSelf != show) _plate.SetActive(show);
        if (!show) return;
        Show(attempt!.Level, steps!.Value);
    }

    /// <summary>Writes the time and the time to beat; the texts are made again only when a tenth has passed or the target changed.</summary>
    public void Show(int level, int steps)
    {
        int tenths = steps / ParTimes.StepsPerTenth;
        (Medal Medal, int Steps)? target = LevelMedals.Current.Target(level, DailyPlay.RecordOf(level), steps);
        int targetKey = target is { } t ? t.Steps * 4 + (int)t.Medal : 0;
        if (tenths == _shownTenths && targetKey == _shownTarget && level == _shownLevel) return;
        _shownTenths = tenths;
        _shownTarget = targetKey;
        _shownLevel = level;
        if (TimeText != null) TimeText.Text = ParTimes.Format(tenths);
        if (TargetText == null || TargetBadge == null) return;
        Medal medal = target?.Medal ?? Medal.None;
        TargetBadge.Show(medal);
        GhostDot?.GameObject.SetActive(target is { Medal: Medal.None });
        // A medal's par is a whole tenth; the best time is shown as the records keep it.
        TargetText.Text = target is not { } aim ? ""
            : aim.Medal == Medal.None ? LevelRecords.FormatSteps(aim.Steps)
            : ParTimes.Format(aim.Steps / ParTimes.StepsPerTenth);
        TargetText.Color = medal == Medal.None ? GhostInk : MedalBadge.Face(medal);
    }
}
