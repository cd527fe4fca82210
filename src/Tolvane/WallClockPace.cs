using System.Diagnostics;

namespace Tolvane;

/// <summary>
/// Keeps a headless run to the wall clock while the game waits for an answer that another thread gives in real
/// time: simulated time then runs no faster than real time, so the wait's time limit means seconds, as in a
/// window, however fast the machine plays. The rest of the run plays as fast as it can.
/// </summary>
internal sealed class WallClockPace(double frameSeconds, Func<TimeSpan>? elapsed = null)
{
    private readonly Func<TimeSpan> _elapsed = elapsed ?? WallClock();
    private bool _waiting;
    private long _frames;
    private TimeSpan _since;

    /// <summary>How long to sleep before the next frame; <paramref name="waiting"/> tells whether a real-time answer is awaited.</summary>
    public TimeSpan Before(bool waiting)
    {
        if (!waiting)
        {
            _waiting = false;
            return TimeSpan.Zero;
        }
        TimeSpan now = _elapsed();
        if (!_waiting)
        {
            // A new wait is measured from its own start: the frames played before it owe the clock nothing.
            _waiting = true;
            _frames = 0;
            _since = now;
        }
        TimeSpan ahead = TimeSpan.FromSeconds(_frames * frameSeconds) - (now - _since);
        _frames++;
        return ahead > TimeSpan.Zero ? ahead : TimeSpan.Zero;
    }

    private static Func<TimeSpan> WallClock()
    {
        var clock = Stopwatch.StartNew();
        return () => clock.Elapsed;
    }
}
