namespace Tolvane.Game.Tests.game;

/// <summary>The autopilot plays every shipped level through the player's own input and must clear it.</summary>
public class AutopilotTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int level = 1; level <= 30; level++) data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_is_cleared_within_a_few_attempts(int level)
    {
        LevelVerifier.Result r = LevelVerifier.Play(level, maxAttempts: 3);
        Assert.True(r.Cleared, $"level {level} was not cleared in {r.Attempts} attempts ({r.Seconds:F0} s)");
    }
}
