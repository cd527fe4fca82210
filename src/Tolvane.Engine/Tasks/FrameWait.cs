using System.Runtime.ExceptionServices;
using System.Threading.Tasks.Sources;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Tasks;

internal enum WaitKind { Frames, Scaled, Unscaled, Until }

/// <summary>
/// One pending frame wait, pooled by its scheduler: awaiting it allocates nothing once the pool is warm.
/// Whatever context the awaiting code captured, it resumes inline in the scheduler's continuation phase,
/// which already runs on the main thread with the scheduler's context current.
/// </summary>
internal sealed class FrameWait : IValueTaskSource
{
    private static readonly Action<object?> CompletedSentinel = static _ => { };

    private readonly FrameScheduler _owner;
    private Action<object?>? _continuation;
    private object? _state;
    private ExecutionContext? _executionContext;
    private ExceptionDispatchInfo? _error;
    private volatile bool _completed;
    private short _version;

    internal WaitKind Kind;
    internal CancellationToken Token;
    internal long BeginFrame;
    internal long TargetFrame;
    internal double StartTime;
    internal double Seconds;
    internal Func<bool>? Predicate;

    public FrameWait(FrameScheduler owner) => _owner = owner;

    public ValueTask AsValueTask() => new(this, _version);

    public void Succeed() => Signal(null);

    public void Cancel() => Signal(ExceptionDispatchInfo.Capture(new OperationCanceledException(Token)));

    public void Fail(Exception error) => Signal(ExceptionDispatchInfo.Capture(error));

    private void Signal(ExceptionDispatchInfo? error)
    {
        _error = error;
        _completed = true;
        Action<object?>? continuation = Interlocked.Exchange(ref _continuation, CompletedSentinel);
        if (continuation == null) return; // not awaited yet: OnCompleted sees the sentinel and posts
        try
        {
            Invoke(continuation, _state, _executionContext);
        }
        catch (Exception e)
        {
            // Async methods keep their errors in their tasks; only a hand-written continuation gets here, and it
            // must not cut the scheduler's walk over the other waits.
            Log.Error("Unobserved task error: " + e);
        }
    }

    private static void Invoke(Action<object?> continuation, object? state, ExecutionContext? context)
    {
        if (context == null) continuation(state);
        else ExecutionContext.Run(context, static s =>
        {
            var (c, st) = ((Action<object?>, object?))s!;
            c(st);
        }, (continuation, state));
    }

    public ValueTaskSourceStatus GetStatus(short token)
    {
        Validate(token);
        if (!_completed) return ValueTaskSourceStatus.Pending;
        if (_error == null) return ValueTaskSourceStatus.Succeeded;
        return _error.SourceException is OperationCanceledException ? ValueTaskSourceStatus.Canceled : ValueTaskSourceStatus.Faulted;
    }

    public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
    {
        Validate(token);
        _state = state;
        if ((flags & ValueTaskSourceOnCompletedFlags.FlowExecutionContext) != 0) _executionContext = ExecutionContext.Capture();
        if (Interlocked.CompareExchange(ref _continuation, continuation, null) != null)
        {
            // Completed between the awaiter's check and now (a wait begun on another thread): resume on the main thread.
            ExecutionContext? context = _executionContext;
            _owner.Post(static s =>
            {
                var (c, st, ec) = ((Action<object?>, object?, ExecutionContext?))s!;
                Invoke(c, st, ec);
            }, (continuation, state, context));
        }
    }

    public void GetResult(short token)
    {
        Validate(token);
        if (!_completed) throw new InvalidOperationException("A frame wait was read before it completed.");
        ExceptionDispatchInfo? error = _error;
        Recycle();
        error?.Throw();
    }

    private void Recycle()
    {
        _version++;
        _continuation = null;
        _state = null;
        _executionContext = null;
        _error = null;
        _completed = false;
        Token = default;
        Predicate = null;
        _owner.Return(this);
    }

    private void Validate(short token)
    {
        if (token != _version) throw new InvalidOperationException("A frame wait was awaited twice, or after it was reused.");
    }
}
