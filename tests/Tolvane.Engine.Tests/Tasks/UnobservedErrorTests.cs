/*
 * Checks what becomes of errors in tasks that nobody awaits, and that runaway continuations cannot
 * hold up a frame for good. Routines are started inside a frame, frames are stepped, and the
 * captured log shows what the engine reported.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Tasks;


namespace Tolvane.Engine.Tests.Tasks;

public class UnobservedErrorTests
{
    private sealed class Counter : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Theory]
    [InlineData("forget")]
    [InlineData("async void")]
    public void A_failing_routine_is_logged_and_the_game_goes_on(string how)
    {
        using var fx = new FrameFixture();
        using LogCapture log = Log.Capture();
        // The counter shows that frames keep updating around the failure: 1 step, 1 InFrame and 5
        // more steps make the 7 updates expected below.
        var counter = new GameObject("counter").AddComponent<Counter>();
        fx.Step();

        async Task Failing()
        {
            // Waiting a frame makes the exception surface in a continuation, after the starting
            // call has returned.
            await GameTask.NextFrame();
            throw new InvalidOperationException("the ad callback broke");
        }
        // An async void method has no task to hold its error; the runtime posts it to the
        // synchronization context captured at the start, so it must be started inside a frame.
        async void FailingVoid() => await Failing();

        fx.InFrame(() =>
        {
            if (how == "forget") Failing().Forget();
            else FailingVoid();
        });
        fx.Step(5);

        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.True(log.Contains(LogLevel.Error, "Unobserved task error: System.InvalidOperationException: the ad callback broke"));
        Assert.Equal(7, counter.Updates);
    }

    [Fact]
    public void Cancellation_is_not_an_error()
    {
        using var fx = new FrameFixture();
        using LogCapture log = Log.Capture();
        using var cts = new CancellationTokenSource();
        fx.InFrame(() =>
        {
            // Three forms of cancellation: a delay cancelled while pending, a task already
            // cancelled, and a faulted task that only its exception type marks as cancellation.
            GameTask.Delay(10f, cts.Token).Forget();
            Task.FromCanceled(new CancellationToken(true)).Forget();
            Task.FromException(new OperationCanceledException()).Forget();
        });
        cts.Cancel();
        fx.Step(3);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void An_endless_chain_of_continuations_is_cut_at_the_frame_cap()
    {
        using var fx = new FrameFixture();
        using LogCapture log = Log.Capture();
        fx.Engine.Scheduler.MaxContinuationsPerFrame = 500;
        bool stop = false;
        int spins = 0;
        async Task Spin()
        {
            while (!stop)
            {
                spins++;
                await Task.Yield(); // posts to the current context, which is the scheduler's
            }
        }

        fx.InFrame(() => Spin().Forget());
        // The starting call makes the first spin itself and each continuation adds one, so a cap
        // of 500 gives at most 501.
        int afterFirstFrame = spins;
        fx.Step();
        // Lets the loop end in the next frame, so no continuation keeps reposting itself.
        stop = true;
        fx.Step();

        Assert.InRange(afterFirstFrame, 400, 501);
        Assert.True(log.Contains(LogLevel.Warning, "continuations in one frame"));
    }
}
