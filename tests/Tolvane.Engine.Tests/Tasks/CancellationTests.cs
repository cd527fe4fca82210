/*
 * Checks how cancellation reaches waits and the routines started with GameTask.Run: through the
 * owner's destruction, through a linked token, or because owner or token was already finished at
 * the call. FrameFixture steps a headless engine by hand, so the frame in which a routine hears of
 * it can be compared exactly. Wait turns a case name into a wait that can't end by itself within
 * the steps taken, which leaves cancellation as the only way out.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Tasks;
using Tolvane.Engine.Tweens;


namespace Tolvane.Engine.Tests.Tasks;

public class CancellationTests
{
    public static TheoryData<string> WaitKinds => ["next frame", "delay", "unscaled delay", "wait until", "signal", "callback", "tween"];

    private static Task Wait(string kind, CancellationToken ct) => kind switch
    {
        "next frame" => Forever(ct),
        "delay" => GameTask.Delay(100f, ct).AsTask(),
        "unscaled delay" => GameTask.DelayUnscaled(100f, ct).AsTask(),
        "wait until" => GameTask.WaitUntil(() => false, ct).AsTask(),
        "signal" => new CompletionSignal().WaitAsync(ct),
        "callback" => Awaitables.FromCallback(_ => { }, ct),
        _ => Tween.To(() => 0f, _ => { }, 1f, 100f).AwaitCompletion(ct),
    };

    /// <summary>
    /// A single NextFrame would finish after one step, so the loop keeps the routine waiting; it
    /// ends only when the await throws.
    /// </summary>
    private static async Task Forever(CancellationToken ct)
    {
        while (true) await GameTask.NextFrame(ct);
    }

    [Theory]
    [MemberData(nameof(WaitKinds))]
    public void A_routine_owned_by_an_object_stops_when_the_object_is_destroyed(string kind)
    {
        using var fx = new FrameFixture();
        var owner = new GameObject("owner");
        bool after = false;
        long? caughtAt = null;
        Task? task = null;
        fx.InFrame(() => task = GameTask.Run(owner, async ct =>
        {
            try
            {
                await Wait(kind, ct);
                after = true;
            }
            catch (OperationCanceledException)
            {
                caughtAt = Time.FrameCount;
                // Without rethrowing, the routine would end normally and its task would not be
                // marked as canceled.
                throw;
            }
        }));
        fx.Step(3);
        Assert.False(task!.IsCompleted);

        long destroyedIn = fx.InFrame(owner.Destroy);
        fx.Step(2);

        Assert.False(after);
        Assert.True(task.IsCanceled);
        // Never inside the destruction itself: the routine hears of it in the next continuation phase.
        Assert.Equal(destroyedIn + 1, caughtAt);
    }

    [Fact]
    public void The_linked_token_cancels_the_routine_too()
    {
        using var fx = new FrameFixture();
        var owner = new GameObject("owner");
        using var cts = new CancellationTokenSource();
        Task task = GameTask.Run(owner, ct => GameTask.Delay(100f, ct).AsTask(), cts.Token);
        fx.Step(2);
        // Cancelled between frames; the one step that follows must be enough to end the routine.
        // The owner is untouched, as the link only leads from the token to the routine.
        cts.Cancel();
        fx.Step();
        Assert.Equal(TaskStatus.Canceled, task.Status);
        Assert.False(owner.IsDestroyed);
    }

    [Fact]
    public void A_routine_for_a_destroyed_object_never_starts()
    {
        using var fx = new FrameFixture();
        var owner = new GameObject("owner");
        owner.Destroy();
        fx.Step();
        bool started = false;
        Task task = GameTask.Run(owner, _ =>
        {
            started = true;
            return Task.CompletedTask;
        });
        // No step lies between Run and this check, so the task has to come back already cancelled,
        // without the delegate being called.
        Assert.True(task.IsCanceled);
        Assert.False(started);
    }

    [Fact]
    public void An_already_cancelled_token_throws_at_the_await()
    {
        using var fx = new FrameFixture();
        var token = new CancellationToken(true);
        Assert.True(GameTask.NextFrame(token).AsTask().IsCanceled);
        Assert.True(GameTask.Delay(1f, token).AsTask().IsCanceled);
        // The condition holds already, yet the cancelled token takes precedence.
        Assert.True(GameTask.WaitUntil(() => true, token).AsTask().IsCanceled);
    }
}
