using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Feedback;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Daily;

/// <summary>
/// The idle screen's way into the daily level: a pill under the gem counter, "Daily" ("Daily boss" on a Sunday) over
/// the play-day streak the save counts. A tap plays today's level; while the daily level
/// itself waits for its start tap the entry stays, showing the streak, and a tap on it does nothing.
/// </summary>
public sealed class DailyEntry : Component
{
    public const float WIDTH = 168f, HEIGHT = 88f;

    public Button? m_Button;
    public Label? m_Title;
    public Label? m_Streak;

    private int _shownStreak = -1;
    private DayOfWeek? _shownDay;

    /// <summary>Makes <paramref name="pill"/> the entry: its place is the idle overlay's, at the top of its pills under the gem counter.</summary>
    public static DailyEntry Build(RectTransform pill, Font? font, Sprite rounded)
    {
        Image back = pill.GameObject.AddComponent<Image>();
        back.Sprite = rounded;
        back.Type = ImageType.Sliced;
        back.Color = HudLook.Plate;
        Button button = pill.GameObject.AddComponent<Button>();
        button.Transition = SelectionTransition.ColorTintAndScale;
        SoundEffects.AddTapSound(button);

        DailyEntry entry = pill.GameObject.AddComponent<DailyEntry>();
        entry.m_Button = button;
        entry.m_Title = Line("Title", pill, font, new Vector2(0f, 15f), 42f);
        entry.m_Streak = Line("Streak", pill, font, new Vector2(0f, -23f), 32f);
        entry.m_Streak.Color = new Color(1f, 0.84f, 0.45f);
        button.OnClick.AddListener(entry.OnClick);
        return entry;
    }

    private static Label Line(string name, RectTransform pill, Font? font, Vector2 at, float height)
    {
        RectTransform rect = RectTransform.CreateAnchored(name, pill, new Vector2(0.5f, 0.5f), at, new Vector2(WIDTH - 20f, height));
        Label label = rect.GameObject.AddComponent<Label>();
        label.Font = font;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }

    protected override void Start() => Refresh();

    // Only the streak and the weekday can change while the idle screen shows; the texts are set when they do.
    protected override void Update() => Refresh();

    private void Refresh()
    {
        int streak = UserDataUtil.GetConsecutiveDays();
        DayOfWeek today = DailyLevel.Today(GameSession.Of(Engine).Data.Clock).DayOfWeek;
        if (streak == _shownStreak && today == _shownDay) return;
        (_shownStreak, _shownDay) = (streak, today);
        if (m_Title != null) HudLook.FitText(m_Title, Language.Get(today == DayOfWeek.Sunday ? "daily_boss" : "daily_button"), WIDTH - 20f, 42f, 33f);
        if (m_Streak != null) HudLook.FitText(m_Streak, streak > 0 ? Language.Format("daily_streak", streak) : "", WIDTH - 20f, 32f, 25f);
    }

    /// <summary>The tap: today's daily level.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "A click listener, wired to this component's button.")]
    public void OnClick()
    {
        if (ILevelAttempt.In(Engine) is { IsDaily: true }) return;
        DailyPlay.Start(DailyLevel.Today(GameSession.Of(Engine).Data.Clock));
    }
}
