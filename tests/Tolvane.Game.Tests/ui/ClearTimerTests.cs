using Tolvane.Game.Foundation;
using Tolvane.Game.Records;
using Tolvane.Game.Ui;


namespace Tolvane.Game.Tests.ui;

/// <summary>The HUD's clear timer counts what the clear will count, and the option takes it away.</summary>
public class ClearTimerTests
{
    [Fact]
    public void The_timer_shows_the_time_the_clear_counts_and_the_autopilots_clear_earns_gold()
    {
        using var game = new GameFixture(level: 1, autopilot: true);
        ClearTimer timer = game.Engine.FindObjectOfType<ClearTimer>()!;
        RunRecorder recorder = game.Engine.FindObjectOfType<RunRecorder>()!;
        Assert.True(game.StepUntil(() => timer.IsShowing, 120), "no timer once playing");
        // From the first frame of play the medal to race is gold, the best a fresh record can take.
        Assert.Equal(Medal.Gold, timer.TargetBadge!.Shown);
        string last = "";
        ClearOutcome? outcome = null;
        recorder.Cleared += (o, _) => outcome = o;
        Assert.True(game.StepUntil(() =>
        {
            if (timer.IsShowing) last = timer.TimeText!.Text;
            return outcome != null;
        }, 60 * 60));
        // The last time shown is the clear's own, to the tenth (a frame may separate them).
        int clearTenths = outcome!.Value.Steps / ParTimes.StepsPerTenth;
        Assert.Contains(last, new[] { ParTimes.Format(clearTenths), ParTimes.Format(clearTenths - 1) });
        Assert.Equal(Medal.Gold, outcome.Value.Medal);
        Assert.Equal((int)Medal.Gold, LevelRecords.Get(1).Medal);
        Assert.False(timer.IsShowing);
    }

    [Fact]
    public void The_option_turns_the_timer_off()
    {
        using var game = new GameFixture(level: 1, autopilot: true);
        game.Session.Settings.ClearTimer = false;
        Assert.True(game.StepUntil(() => game.State == GameState.Playing, 120));
        game.Step(60);
        Assert.False(game.Engine.FindObjectOfType<ClearTimer>()!.IsShowing);
    }
}
