/*
 * Drives WallClockPace through scripted runs with a hand-set clock, so no test really sleeps or
 * depends on the machine's speed. Each run names its rule and lists, frame by frame, the time and
 * the sleep wanted. One pace object serves a whole run, because its count of frames carries over
 * between calls.
 */
namespace Tolvane.Engine.Tests.App;

public class WallClockPaceTests
{
    // Each step: whether a real-time answer is awaited before the frame, the wall clock then (ms), the sleep wanted (ms).
    public static TheoryData<string, (bool Waiting, double WallMs, double SleepMs)[]> Runs => new()
    {
        { "no wait plays as fast as it can", [(false, 0, 0), (false, 0.1, 0), (false, 0.2, 0)] },
        { "a wait holds each frame to the clock", [(true, 0, 0), (true, 1, 9), (true, 2, 18)] },
        { "a slow machine is not made to sleep", [(true, 0, 0), (true, 15, 0), (true, 40, 0)] },
        { "the frames before a wait owe nothing", [(false, 0, 0), (false, 0.1, 0), (false, 0.2, 0), (true, 0.3, 0), (true, 0.4, 9.9)] },
        { "a second wait starts its own count", [(true, 0, 0), (true, 1, 9), (false, 2, 0), (true, 50, 0), (true, 51, 9)] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_run_sleeps_only_while_an_answer_comes_in_real_time(string why, (bool Waiting, double WallMs, double SleepMs)[] steps)
    {
        double wall = 0;
        // The lambda reads the variable itself, so setting wall in the loop moves the clock. With
        // 10 ms frames, the third waiting frame at 2 ms is due at 20 ms and sleeps 18.
        var pace = new Tolvane.WallClockPace(0.010, () => TimeSpan.FromMilliseconds(wall));
        for (int i = 0; i < steps.Length; i++)
        {
            wall = steps[i].WallMs;
            Assert.True(Math.Abs(steps[i].SleepMs - pace.Before(steps[i].Waiting).TotalMilliseconds) < 1e-6, $"{why}: step {i}");
        }
    }
}
