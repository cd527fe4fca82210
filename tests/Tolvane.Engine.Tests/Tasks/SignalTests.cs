/*
 * Checks how a suspended routine gets back to the main thread through the engine's scheduler,
 * whether it waits on a completion signal, a cancellable wait, a thread switch or a wrapped
 * callback. A routine is usually started inside a frame, so its await captures the scheduler's
 * context. The test then completes the wait from a frame or a second thread and steps frames until
 * the continuation has run. The thread running the test acts as the main thread, so thread ids
 * tell where code resumed. Helper threads are joined before their effects are checked, which keeps
 * the outcome independent of timing.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Tasks;


namespace Tolvane.Engine.Tests.Tasks;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class SignalTests
{
    [Fact]
    public void A_signal_resumes_its_awaiter_through_the_scheduler_with_its_value()
    {
        using var fx = new FrameFixture();
        var signal = new CompletionSignal<int>();
        int? got = null;
        // Records whether the continuation ran inside TrySetResult itself; it has to wait for the
        // scheduler instead.
        bool resumedInsideTrySet = false;
        async Task Routine() => got = await signal;

        fx.InFrame(() => _ = Routine());
        // Two frames without a result show that the routine stays suspended until the signal is
        // set.
        fx.Step(2);
        Assert.Null(got);
        fx.InFrame(() =>
        {
            Assert.True(signal.TrySetResult(7));
            resumedInsideTrySet = got != null;
        });

        Assert.False(resumedInsideTrySet);
        // No further step was needed: the continuation ran later in the frame that set the signal.
        Assert.Equal(7, got);
        // The first result wins: a second attempt returns false and changes nothing.
        Assert.False(signal.TrySetResult(8));
        Assert.True(signal.IsCompleted);
    }

    [Fact]
    public void A_signal_completed_on_another_thread_resumes_on_the_main_thread()
    {
        using var fx = new FrameFixture();
        var signal = new CompletionSignal();
        int mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        async Task Routine()
        {
            await signal;
            resumedOn = Environment.CurrentManagedThreadId;
        }

        fx.InFrame(() => _ = Routine());
        // This thread has no scheduler context, so a continuation run in place would record its id
        // rather than the main thread's.
        var sdk = new Thread(() => signal.TrySetResult());
        sdk.Start();
        sdk.Join();
        // The join guarantees that TrySetResult has returned, so null here means the continuation
        // was queued and not run.
        Assert.Null(resumedOn);
        fx.Step();
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public void A_cancellable_wait_gets_the_signal_s_value_or_its_error()
    {
        using var fx = new FrameFixture();
        using var cancel = new CancellationTokenSource();
        var valued = new CompletionSignal<string>();
        var failing = new CompletionSignal<string>();
        string? value = null;
        Exception? error = null;
        // The token is never cancelled, so the wait can end only through the signal's own value or
        // error.
        async Task WaitForValue() => value = await valued.WaitAsync(cancel.Token);
        async Task WaitForError()
        {
            try { await failing.WaitAsync(cancel.Token); }
            catch (InvalidOperationException e) { error = e; }
        }

        // Both waits must be pending before the next frame completes them; otherwise the test
        // would cover signals that were already complete.
        fx.InFrame(() =>
        {
            _ = WaitForValue();
            _ = WaitForError();
        });
        fx.InFrame(() =>
        {
            valued.TrySetResult("gem");
            failing.TrySetException(new InvalidOperationException("no stage"));
        });
        fx.Step();

        Assert.Equal("gem", value);
        Assert.Equal("no stage", error?.Message);
    }

    [Fact]
    public void Sending_from_another_thread_runs_on_the_main_thread_and_fails_once_the_engine_is_gone()
    {
        // Disposed by hand halfway through, because the second half needs a context whose engine
        // is gone.
        var fx = new FrameFixture();
        SynchronizationContext context = fx.Engine.Scheduler.Context;
        int mainThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        // Send blocks its caller until the callback has run, so the sender needs its own thread
        // while this one steps frames.
        var sender = new Thread(() => context.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        sender.Start();
        // The sender waits until a frame runs its callback; frames go on until it has.
        while (!sender.Join(1)) fx.Step();
        Assert.Equal(mainThread, ranOn);

        // No frame will ever run again: the sender is told so instead of waiting for good.
        fx.Dispose();
        Exception? failure = null;
        // The exception is caught on the sender's thread and handed over in a variable, since one
        // left unhandled there would end the test process.
        var late = new Thread(() =>
        {
            try { context.Send(_ => { }, null); }
            catch (ObjectDisposedException e) { failure = e; }
        });
        late.Start();
        // The time limit turns a Send that blocks for good into a failed assertion instead of a
        // stuck test run.
        Assert.True(late.Join(TimeSpan.FromSeconds(10)), "the sender hung");
        Assert.IsType<ObjectDisposedException>(failure);
    }

    [Fact]
    public void Switching_to_the_main_thread_resumes_in_the_next_continuation_phase()
    {
        using var fx = new FrameFixture();
        int mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        long? resumedIn = null;
        async Task AnswerArrives()
        {
            await GameTask.SwitchToMainThread();
            resumedOn = Environment.CurrentManagedThreadId;
            resumedIn = Time.FrameCount;
        }

        var sdk = new Thread(() => _ = AnswerArrives());
        sdk.Start();
        sdk.Join();
        Assert.Null(resumedOn);
        // Read between frames, this is the number the next step will run under, so it must equal
        // the Time.FrameCount seen by the routine.
        long frame = fx.Frame;
        fx.Step();
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal(frame, resumedIn);

        bool inline = false;
        fx.InFrame(() => _ = Inline());
        async Task Inline()
        {
            await GameTask.SwitchToMainThread();
            inline = true; // already on the main thread: no hop
        }
        Assert.True(inline);
    }

    [Fact]
    public void From_callback_completes_with_the_first_answer()
    {
        using var fx = new FrameFixture();
        Action<bool>? onClosed = null;
        bool? rewarded = null;
        // The starter only stores the completion delegate, as an SDK would keep a callback to call
        // later.
        async Task ShowRewardAsync() => rewarded = await Awaitables.FromCallback<bool>(done => onClosed = done);

        fx.InFrame(() => _ = ShowRewardAsync());
        fx.Step(3);
        Assert.Null(rewarded);
        fx.InFrame(() =>
        {
            // Two answers in one frame: the second must neither throw nor replace the first.
            onClosed!(true);
            onClosed(false);
        });
        Assert.True(rewarded);
    }

    [Fact]
    public void From_callback_answered_at_once_or_failing_to_start()
    {
        using var fx = new FrameFixture();
        // The starter calls back before FromCallback returns, so the task is already complete
        // without a frame being stepped.
        Task now = Awaitables.FromCallback(done => done());
        // An exception from the starter ends up in the returned task instead of reaching the
        // caller. Task.Exception wraps it in an AggregateException, hence the InnerException
        // below.
        Task broken = Awaitables.FromCallback(_ => throw new InvalidOperationException("no sdk"));
        Assert.True(now.IsCompletedSuccessfully);
        Assert.Equal("no sdk", broken.Exception!.InnerException!.Message);
    }
}
