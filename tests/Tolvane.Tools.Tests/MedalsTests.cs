namespace Tolvane.Tools.Tests;

/// <summary>A medal's par is the pilot's median clear, rounded up to a tenth; a pilot that mostly fails gives none.</summary>
public class MedalsTests
{
    private const int FAIL = int.MaxValue;

    [Theory]
    [InlineData(new[] { 460, 455, 470 }, 77)] // median 460 steps = 7.67 s, up to 7.7
    [InlineData(new[] { 462, 462, 462 }, 77)] // exactly 7.7 s stays 7.7
    [InlineData(new[] { 463 }, 78)]
    [InlineData(new[] { 400, FAIL, 500, FAIL, 600 }, 100)] // two of five failed: the median is the slowest clear (600 steps)
    [InlineData(new[] { 400, FAIL, FAIL, FAIL, 600 }, 0)] // three of five failed: no par
    [InlineData(new[] { 400, 500, 600, 700 }, 100)] // an even count takes the slower middle
    [InlineData(new[] { 400, FAIL }, 0)]
    [InlineData(new int[0], 0)]
    public void A_par_is_the_median_clear_rounded_up_to_a_tenth(int[] steps, int tenths) => Assert.Equal(tenths, Medals.Par(steps));
}
