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
        LevelVerifier.Result r = LevelVerifier.Play(level, maxAttempts: 3);
        Assert.True(r.Cleared, $"level {level} was not cleared in {r.Attempts} attempts ({r.Seconds:F0} s)");
    }
}
