using System.Runtime.CompilerServices;

namespace Tolvane.Engine.Tasks;

/// <summary>
/// A one-shot completion signal with a value. The first TrySet… wins; later ones return false. Awaiting code
/// never runs inside the TrySet… call: it resumes through the context it captured (the scheduler's, in a frame),
/// so a signal completed from another thread returns its awaiters to the main thread.
/// </summary>
public sealed class CompletionSignal<T>
{
    private readonly TaskCompletionSource<T> _source = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private List<CancellableWait>? _cancellable;

    /// <summary>Completes when the signal does.</summary>
    public Task<T> Task => _source.Task;

    public bool IsCompleted => _source.Task.IsCompleted;

    public TaskAwaiter<T> GetAwaiter() => _source.Task.GetAwaiter();

    public bool TrySetResult(T value)
    {
        if (!_source.TrySetResult(value)) return false;
        Flush(value);
        return true;
    }

    public bool TrySetCanceled(CancellationToken cancellationToken = default)
    {
        if (!_source.TrySetCanceled(cancellationToken)) return false;
        Flush(default!);
        return true;
    }

    public bool TrySetException(Exception exception)
    {
        if (!_source.TrySetException(exception)) return false;
        Flush(default!);
        return true;
    }

    /// <summary>
    /// Waits for the signal, or throws <see cref="OperationCanceledException"/> once <paramref name="cancellationToken"/>
    /// is cancelled. Cancelling does not complete the signal itself; the cancelled waiter resumes through its context,
    /// never inside the code that cancelled (an object's destruction, for example).
    /// </summary>
    public Task<T> WaitAsync(CancellationToken cancellationToken)
    {
        if (!cancellationToken.CanBeCanceled || _source.Task.IsCompleted) return _source.Task;
        if (cancellationToken.IsCancellationRequested) return System.Threading.Tasks.Task.FromCanceled<T>(cancellationToken);
        // Task.WaitAsync would run a cancelled awaiter inline in Cancel(); a completion source of our own keeps it asynchronous.
        var wait = new CancellableWait(this, cancellationToken);
        lock (_source)
        {
            if (_source.Task.IsCompleted) return _source.Task;
            (_cancellable ??= []).Add(wait);
        }
        wait.Arm();
        return wait.Source.Task;
    }

    /// <summary>Completes the cancellable waits as the signal completed; <paramref name="value"/> is its value when it succeeded.</summary>
    private void Flush(T value)
    {
        List<CancellableWait>? waits;
        lock (_source)
        {
            waits = _cancellable;
            _cancellable = null;
        }
        if (waits == null) return;
        Task<T> done = _source.Task;
        for (int i = 0; i < waits.Count; i++) waits[i].Finish(done, value);
    }

    private void Forget(CancellableWait wait)
    {
        lock (_source) _cancellable?.Remove(wait);
    }

    private sealed class CancellableWait(CompletionSignal<T> signal, CancellationToken token)
    {
        public readonly TaskCompletionSource<T> Source = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private CancellationTokenRegistration _registration;

        public void Arm() => _registration = token.Register(static s => ((CancellableWait)s!).OnCancelled(), this);

        private void OnCancelled()
        {
            signal.Forget(this);
            Source.TrySetCanceled(token);
        }

        public void Finish(Task<T> done, T value)
        {
            _registration.Dispose();
            if (done.IsCanceled) Source.TrySetCanceled();
            else if (done.IsFaulted) Source.TrySetException(done.Exception!.InnerExceptions);
            else Source.TrySetResult(value);
        }
    }
}

/// <summary>A one-shot completion signal without a value; see <see cref="CompletionSignal{T}"/>.</summary>
public sealed class CompletionSignal
{
    private readonly CompletionSignal<bool> _inner = new();

    /// <summary>Completes when the signal does.</summary>
    public Task Task => _inner.Task;

    public bool IsCompleted => _inner.IsCompleted;

    public TaskAwaiter GetAwaiter() => Task.GetAwaiter();

    public bool TrySetResult() => _inner.TrySetResult(true);

    public bool TrySetCanceled(CancellationToken cancellationToken = default) => _inner.TrySetCanceled(cancellationToken);

    public bool TrySetException(Exception exception) => _inner.TrySetException(exception);

    /// <summary>Waits for the signal or the token; see <see cref="CompletionSignal{T}.WaitAsync"/>.</summary>
    public Task WaitAsync(CancellationToken cancellationToken) => _inner.WaitAsync(cancellationToken);
}

/// <summary>Awaitable twins of operations that report through a callback.</summary>
public static class Awaitables
{
    /// <summary>
    /// Calls <paramref name="start"/> at once with a callback that completes the returned task (later calls of the
    /// callback are ignored). An exception thrown by <paramref name="start"/> faults the task.
    /// </summary>
    public static Task FromCallback(Action<Action> start, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(start);
        var signal = new CompletionSignal();
        try
        {
            start(() => signal.TrySetResult());
        }
        catch (Exception e)
        {
            signal.TrySetException(e);
        }
        return signal.WaitAsync(cancellationToken);
    }

    /// <summary>As <see cref="FromCallback(Action{Action}, CancellationToken)"/>, for a callback that reports a value.</summary>
    public static Task<T> FromCallback<T>(Action<Action<T>> start, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(start);
        var signal = new CompletionSignal<T>();
        try
        {
            start(value => signal.TrySetResult(value));
        }
        catch (Exception e)
        {
            signal.TrySetException(e);
        }
        return signal.WaitAsync(cancellationToken);
    }
}
