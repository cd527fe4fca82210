using System.Runtime.CompilerServices;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Tasks;

/// <summary>
/// Async/await on the main thread, driven by the current engine's frames (<see cref="FrameScheduler"/>).
/// Every wait resumes in a frame's continuation phase: after every Update, before tweens and LateUpdate.
/// A call belongs to frame <see cref="EngineTime.FrameCount"/> (between frames: the next frame to run).
/// A wait whose token is cancelled throws <see cref="OperationCanceledException"/> in the awaiting routine at
/// the next continuation phase; a token already cancelled throws at once. The waits return
/// <see cref="ValueTask"/>: await each once (use <c>AsTask()</c> to combine them).
/// </summary>
public static class GameTask
{
#pragma warning disable RS0030 // A class-level entry point, listed in docs/architecture.md.
    private static FrameScheduler Scheduler => GameEngine.Current.Scheduler;
#pragma warning restore RS0030

    /// <summary>Awaited during frame N, resumes in frame N + 1's continuation phase.</summary>
    public static ValueTask NextFrame(CancellationToken cancellationToken = default) => Scheduler.Frames(1, cancellationToken);

    /// <summary>Awaited during frame N, resumes in frame N + <paramref name="count"/>'s continuation phase; 0 completes at once.</summary>
    public static ValueTask Frames(int count, CancellationToken cancellationToken = default) => Scheduler.Frames(count, cancellationToken);

    /// <summary>
    /// Resumes in the first continuation phase at which scaled game time (<see cref="EngineTime.Time"/>) has
    /// advanced by at least <paramref name="seconds"/> since the call; always a later frame. With a time scale of 0
    /// it waits until time moves again. Zero or less completes at once.
    /// </summary>
    public static ValueTask Delay(float seconds, CancellationToken cancellationToken = default) => Scheduler.Delay(seconds, cancellationToken);

    /// <summary>As <see cref="Delay"/>, in unscaled time (<see cref="EngineTime.UnscaledTime"/>): the time scale does not matter.</summary>
    public static ValueTask DelayUnscaled(float seconds, CancellationToken cancellationToken = default) => Scheduler.DelayUnscaled(seconds, cancellationToken);

    /// <summary>
    /// Tests <paramref name="predicate"/> once per frame in the continuation phase, from the frame after the call,
    /// and resumes in the first phase where it returns true. A predicate that throws ends the wait with its exception.
    /// </summary>
    public static ValueTask WaitUntil(Func<bool> predicate, CancellationToken cancellationToken = default) => Scheduler.WaitUntil(predicate, cancellationToken);

    /// <summary>
    /// Continues on the main thread: at once when the scheduler's context is current (inside a frame), otherwise
    /// (another thread, or outside a frame) at the next continuation phase.
    /// </summary>
    public static MainThreadAwaitable SwitchToMainThread() => new(Scheduler);

    /// <summary>
    /// Starts a routine owned by <paramref name="owner"/>: its token is cancelled when the object is destroyed (and when
    /// <paramref name="cancellationToken"/> is). The routine starts at once, under the scheduler's context even when
    /// called outside a frame. Returns its task; call <see cref="Forget(Task)"/> to fire and forget. A routine for an
    /// object already destroyed does not start and its task is cancelled.
    /// </summary>
    public static Task Run(GameObject owner, Func<CancellationToken, Task> routine, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        CancellationToken destroyed = owner.DestroyCancellationToken;
        if (destroyed.IsCancellationRequested) return Task.FromCanceled(destroyed);
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled(cancellationToken);
        using ContextScope scope = owner.Engine.Scheduler.EnterContext();
        return cancellationToken.CanBeCanceled ? RunLinked(routine, destroyed, cancellationToken) : Start(routine, destroyed);
    }

    /// <summary>As <see cref="Run(GameObject, Func{CancellationToken, Task}, CancellationToken)"/>, with a result.</summary>
    public static Task<T> Run<T>(GameObject owner, Func<CancellationToken, Task<T>> routine, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        CancellationToken destroyed = owner.DestroyCancellationToken;
        if (destroyed.IsCancellationRequested) return Task.FromCanceled<T>(destroyed);
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled<T>(cancellationToken);
        using ContextScope scope = owner.Engine.Scheduler.EnterContext();
        return cancellationToken.CanBeCanceled ? RunLinked(routine, destroyed, cancellationToken) : Start(routine, destroyed);
    }

    /// <summary>Starts a routine owned by the component's object; see <see cref="Run(GameObject, Func{CancellationToken, Task}, CancellationToken)"/>.</summary>
    public static Task Run(Component owner, Func<CancellationToken, Task> routine, CancellationToken cancellationToken = default) =>
        Run(owner.GameObject, routine, cancellationToken);

    /// <summary>Starts a routine owned by the component's object, with a result.</summary>
    public static Task<T> Run<T>(Component owner, Func<CancellationToken, Task<T>> routine, CancellationToken cancellationToken = default) =>
        Run(owner.GameObject, routine, cancellationToken);

    private static Task Start(Func<CancellationToken, Task> routine, CancellationToken token)
    {
        try
        {
            return routine(token) ?? Task.CompletedTask;
        }
        catch (OperationCanceledException e)
        {
            return Task.FromCanceled(e.CancellationToken.IsCancellationRequested ? e.CancellationToken : new CancellationToken(true));
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    private static Task<T> Start<T>(Func<CancellationToken, Task<T>> routine, CancellationToken token)
    {
        try
        {
            return routine(token) ?? throw new InvalidOperationException("A routine returned no task.");
        }
        catch (OperationCanceledException e)
        {
            return Task.FromCanceled<T>(e.CancellationToken.IsCancellationRequested ? e.CancellationToken : new CancellationToken(true));
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }

    private static async Task RunLinked(Func<CancellationToken, Task> routine, CancellationToken destroyed, CancellationToken other)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(destroyed, other);
        // Resumes through the scheduler's context (Run installed it). ConfigureAwait(false) would not run inline under
        // that context: .NET sends such continuations to the thread pool.
        await Start(routine, linked.Token);
    }

    private static async Task<T> RunLinked<T>(Func<CancellationToken, Task<T>> routine, CancellationToken destroyed, CancellationToken other)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(destroyed, other);
        return await Start(routine, linked.Token);
    }

    /// <summary>
    /// Fire and forget: when the task faults, the error is logged as "Unobserved task error: …" and the game goes on;
    /// cancellation is silent. The check runs on the main thread.
    /// </summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            Report(task);
            return;
        }
        // The awaiter captures the scheduler's context, so the report runs on the main thread.
#pragma warning disable RS0030 // A class-level entry point, listed in docs/architecture.md.
        using ContextScope scope = GameEngine.HasCurrent ? Scheduler.EnterContext() : default;
#pragma warning restore RS0030
        TaskAwaiter awaiter = task.GetAwaiter();
        awaiter.UnsafeOnCompleted(() => Report(task));
    }

    /// <summary>Fire and forget for a wait or other value task; see <see cref="Forget(Task)"/>.</summary>
    public static void Forget(this ValueTask task)
    {
        if (task.IsCompleted)
        {
            try
            {
                // The value task has completed (checked above), so this does not wait: it reads the outcome, and a
                // pooled source (a frame wait) needs exactly one such read to be handed back.
#pragma warning disable RS0030
                task.GetAwaiter().GetResult();
#pragma warning restore RS0030
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e)
            {
                Log.Error("Unobserved task error: " + e);
            }
            return;
        }
        task.AsTask().Forget();
    }

    private static void Report(Task task)
    {
        if (!task.IsFaulted) return;
        AggregateException all = task.Exception!;
        Exception e = all.InnerExceptions.Count == 1 ? all.InnerExceptions[0] : all;
        if (e is OperationCanceledException) return;
        Log.Error("Unobserved task error: " + e);
    }
}

/// <summary>Awaitable of <see cref="GameTask.SwitchToMainThread"/>.</summary>
public readonly struct MainThreadAwaitable : ICriticalNotifyCompletion
{
    private readonly FrameScheduler _scheduler;

    internal MainThreadAwaitable(FrameScheduler scheduler) => _scheduler = scheduler;

    public MainThreadAwaitable GetAwaiter() => this;

    /// <summary>True when the scheduler's context is already current.</summary>
    public bool IsCompleted => SynchronizationContext.Current == _scheduler.Context;

    public void GetResult() { }

    public void OnCompleted(Action continuation)
    {
        ExecutionContext? context = ExecutionContext.Capture();
        if (context == null)
        {
            UnsafeOnCompleted(continuation);
            return;
        }
        _scheduler.Context.Post(static s =>
        {
            var (ec, c) = ((ExecutionContext, Action))s!;
            ExecutionContext.Run(ec, static a => ((Action)a!)(), c);
        }, (context, continuation));
    }

    public void UnsafeOnCompleted(Action continuation) =>
        _scheduler.Context.Post(static s => ((Action)s!)(), continuation);
}
