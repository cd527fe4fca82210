using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Pilot;
using Tolvane.Game.Records;
using Tolvane.Game.Skins;

namespace Tolvane.Game.Tests.game;

/// <summary>
/// The autopilot plays a spread of the shipped levels through the player's own input and must clear each:
/// all of the first 30 (which a new player meets) and every 25th level after them up to 999, so every
/// stretch of the difficulty curve and every tier of shapes is played. The whole set is played by the
/// verify tool.
/// </summary>
public class AutopilotTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int level = 1; level <= 30; level++) data.Add(level);
        for (int level = 50; level <= 999; level += 25) data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Sampled_levels_are_cleared_within_a_few_attempts(int level)
    {
        LevelProof r = LevelVerifier.Play(level, maxAttempts: 3);
        Assert.True(r.Cleared, $"level {level} was not cleared in {r.Attempts} attempts ({r.Seconds:F0} s)");
    }
}

/// <summary>The autopilot leaves the result screens as a player who only wants to play on: next, and retry after a fall.</summary>
public class AutopilotResultScreenTests
{
    [Fact]
    public void The_autopilot_taps_next_after_clears_and_retry_after_a_fall_without_a_continue()
    {
        var levels = new Dictionary<int, string> { [1] = "test\nBasin 0 0\n", [2] = "test\nBasin 0 0\n", [3] = "test\nBasin 0 0\n" };
        using var f = new GameFixture(autopilot: true, levels: levels);
        Assert.True(f.StepUntil(() => f.Logic.m_Level == 3 && f.State == GameState.Playing, 3600), "two clears did not lead on to level 3");
        Assert.Equal(2, UserDataUtil.GetUnlockingProgress()); // each clear screen counted its step

        f.DropBelowDeathLine();
        Assert.True(f.StepUntil(() => f.FailureScreen.IsInProgress, 200));
        Assert.True(f.StepUntil(() => f.State == GameState.Playing, 600), "the autopilot did not retry");
        Assert.Equal(3, f.Logic.m_Level);
        Assert.Equal(0, f.ContinueButton.AdsStarted);
        Assert.InRange(f.FailureScreen.ElapsedSec, UIRewardButton.LOSE_BUTTON_DELAY, UIRewardButton.LOSE_BUTTON_DELAY + 0.2f); // it tapped retry as soon as it showed
    }
}
