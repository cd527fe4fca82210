using Tolvane.Engine.Core;

namespace Tolvane.Engine.Tasks;

/// <summary>
/// Resumes async routines on the main thread, in the frame's continuation phase (after every Update,
/// before the tweens and LateUpdate). <see cref="RunFrame"/> does three things, in order:
/// <list type="number">
/// <item>runs the continuations posted to <see cref="Context"/> since the last drain (from any thread);</item>
/// <item>examines the pending frame waits and resumes those that are due, in the order they began;</item>
/// <item>runs whatever those resumed routines posted.</item>
/// </list>
/// Continuations posted while a drain runs are run by the same drain. The tween runner drains once more
/// after the tweens, so a routine awaiting a tween resumes in the frame the tween ends.
/// <para>
/// Frame accounting: a call belongs to frame <see cref="EngineTime.FrameCount"/>: during a frame that is
/// the frame running; between two frames (start-up, scene building outside a frame, tests) it is the next
/// frame to run.
/// </para>
/// </summary>
public sealed class FrameScheduler
{
    private readonly GameEngine _engine;
    private readonly object _gate = new();
    private readonly Queue<PostedItem> _posted = new();
    private readonly List<FrameWait> _waits = [];
    private readonly List<FrameWait> _newWaits = [];
    private readonly Stack<FrameWait> _pool = new();
    private int _mainThreadId;
    private int _ranThisFrame;
    private bool _capWarned;
    private volatile bool _stopped;

    internal FrameScheduler(GameEngine engine)
    {
        _engine = engine;
        _mainThreadId = Environment.CurrentManagedThreadId;
        Context = new MainThreadContext(this);
    }

    /// <summary>The main-thread context installed while a frame runs. Post is thread-safe.</summary>
    public SynchronizationContext Context { get; }

    /// <summary>
    /// Most continuations run in one frame. A routine that yields to itself forever (for example
    /// <c>while (true) await Task.Yield();</c>) would otherwise never let the frame end; the rest wait for the next frame.
    /// </summary>
    public int MaxContinuationsPerFrame { get; set; } = 10_000;

    /// <summary>Frame waits (next frame, delays, wait-until) not yet resumed.</summary>
    public int PendingWaitCount
    {
        get { lock (_gate) return _waits.Count + _newWaits.Count; }
    }

    /// <summary>True on the thread that runs the frames (or wherever <see cref="Context"/> is current).</summary>
    public bool IsMainThread =>
        SynchronizationContext.Current == Context || Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>
    /// Installs <see cref="Context"/> until the scope is disposed, so code run outside a frame (scene building,
    /// start-up) resumes its awaits through the scheduler rather than on the thread pool.
    /// </summary>
    public ContextScope EnterContext() => new(Context);

    /// <summary>Resumes in frame <c>FrameCount + 1</c>'s continuation phase; see <see cref="GameTask.NextFrame"/>.</summary>
    public ValueTask NextFrame(CancellationToken cancellationToken = default) => Frames(1, cancellationToken);

    /// <summary>Resumes in frame <c>FrameCount + count</c>'s continuation phase; 0 completes at once.</summary>
    public ValueTask Frames(int count, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (cancellationToken.IsCancellationRequested) return ValueTask.FromCanceled(cancellationToken);
        if (count == 0) return default;
        FrameWait w = Rent(WaitKind.Frames, cancellationToken);
        w.TargetFrame = w.BeginFrame + count;
        return Register(w);
    }

    /// <summary>Resumes once scaled time has advanced by <paramref name="seconds"/>; see <see cref="GameTask.Delay"/>.</summary>
    public ValueTask Delay(float seconds, CancellationToken cancellationToken = default) =>
        DelayCore(seconds, unscaled: false, cancellationToken);

    /// <summary>Resumes once unscaled time has advanced by <paramref name="seconds"/>; see <see cref="GameTask.DelayUnscaled"/>.</summary>
    public ValueTask DelayUnscaled(float seconds, CancellationToken cancellationToken = default) =>
        DelayCore(seconds, unscaled: true, cancellationToken);

    /// <summary>Tests <paramref name="predicate"/> once per frame from the next frame on; see <see cref="GameTask.WaitUntil"/>.</summary>
    public ValueTask WaitUntil(Func<bool> predicate, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        if (cancellationToken.IsCancellationRequested) return ValueTask.FromCanceled(cancellationToken);
        FrameWait w = Rent(WaitKind.Until, cancellationToken);
        w.Predicate = predicate;
        return Register(w);
    }

    private ValueTask DelayCore(float seconds, bool unscaled, CancellationToken cancellationToken)
    {
        if (float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "A delay must be a number.");
        if (cancellationToken.IsCancellationRequested) return ValueTask.FromCanceled(cancellationToken);
        if (seconds <= 0f) return default;
        FrameWait w = Rent(unscaled ? WaitKind.Unscaled : WaitKind.Scaled, cancellationToken);
        w.Seconds = seconds;
        w.StartTime = unscaled ? _engine.Time.UnscaledTime : _engine.Time.Time;
        return Register(w);
    }

    private FrameWait Rent(WaitKind kind, CancellationToken cancellationToken)
    {
        FrameWait? w;
        lock (_gate) _pool.TryPop(out w);
        w ??= new FrameWait(this);
        w.Kind = kind;
        w.Token = cancellationToken;
        w.BeginFrame = _engine.Time.FrameCount;
        return w;
    }

    private ValueTask Register(FrameWait w)
    {
        ValueTask task = w.AsValueTask();
        lock (_gate) _newWaits.Add(w);
        return task;
    }

    internal void Return(FrameWait w)
    {
        lock (_gate) _pool.Push(w);
    }

    internal void Post(SendOrPostCallback callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_gate) _posted.Enqueue(new PostedItem(callback, state));
    }

    /// <summary>The frame's continuation phase; see the class comment for what it runs.</summary>
    internal void RunFrame()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        _ranThisFrame = 0;
        _capWarned = false;
        Drain();
        CheckWaits();
        Drain();
    }

    /// <summary>Runs what the tween update posted (awaited tween completions), in the same frame.</summary>
    internal void DrainAfterTweens() => Drain();

    private void Drain()
    {
        while (true)
        {
            PostedItem item;
            lock (_gate)
            {
                if (_posted.Count == 0) return;
                if (_ranThisFrame >= MaxContinuationsPerFrame)
                {
                    if (!_capWarned)
                    {
                        _capWarned = true;
                        Log.Warning("FrameScheduler: more than " + MaxContinuationsPerFrame + " continuations in one frame; the rest run next frame.");
                    }
                    return;
                }
                item = _posted.Dequeue();
            }
            _ranThisFrame++;
            try
            {
                item.Callback(item.State);
            }
            catch (OperationCanceledException)
            {
                // A cancelled async void routine: cancellation is how routines stop, not an error.
            }
            catch (Exception e)
            {
                // An async void routine rethrows on the context; one faulty routine must not stop the frame.
                Log.Error("Unobserved task error: " + e);
            }
        }
    }

    private void CheckWaits()
    {
        lock (_gate)
        {
            _waits.AddRange(_newWaits);
            _newWaits.Clear();
        }
        if (_waits.Count == 0) return;

        EngineTime time = _engine.Time;
        long frame = time.FrameCount;
        double scaled = time.Time;
        double unscaled = time.UnscaledTime;
        int keep = 0;
        int count = _waits.Count;
        // Waits that begin while resumed routines run go to _newWaits, so this list does not change under the walk.
        for (int i = 0; i < count; i++)
        {
            FrameWait w = _waits[i];
            if (w.Token.IsCancellationRequested)
            {
                w.Cancel();
                continue;
            }
            bool due;
            Exception? error = null;
            switch (w.Kind)
            {
                case WaitKind.Frames:
                    due = frame >= w.TargetFrame;
                    break;
                case WaitKind.Scaled:
                    due = IsElapsed(scaled - w.StartTime, w.Seconds);
                    break;
                case WaitKind.Unscaled:
                    due = IsElapsed(unscaled - w.StartTime, w.Seconds);
                    break;
                default:
                    due = false;
                    if (frame > w.BeginFrame)
                    {
                        try
                        {
                            due = w.Predicate!();
                        }
                        catch (Exception e)
                        {
                            error = e;
                        }
                    }
                    break;
            }
            if (error != null) w.Fail(error);
            else if (due) w.Succeed();
            else _waits[keep++] = w;
        }
        _waits.RemoveRange(keep, count - keep);
    }

    // Frame times are float sums; a wait that misses its mark by rounding alone must not cost a whole frame.
    private static bool IsElapsed(double elapsed, double seconds) => elapsed > 0 && elapsed >= seconds - 1e-5;

    private static readonly TimeSpan SendPollInterval = TimeSpan.FromMilliseconds(50);

    /// <summary>True once the engine has been disposed: no frame will run the posted continuations any more.</summary>
    internal bool IsStopped => _stopped;

    internal void Stop() => _stopped = true;

    private readonly record struct PostedItem(SendOrPostCallback Callback, object? State);

    private sealed class MainThreadContext(FrameScheduler scheduler) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => scheduler.Post(d, state);

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (scheduler.IsMainThread)
            {
                d(state);
                return;
            }
            // Another thread waits for the main thread to run it at the next continuation phase. The wait is in
            // slices so that a caller whose engine has shut down gets an error rather than hanging for good.
            using var done = new ManualResetEventSlim();
            Exception? error = null;
            scheduler.Post(_ =>
            {
                try { d(state); }
                catch (Exception e) { error = e; }
                finally { done.Set(); }
            }, null);
            while (!done.Wait(SendPollInterval))
            {
                if (scheduler.IsStopped) throw new ObjectDisposedException(nameof(GameEngine), "The engine shut down before the main thread ran the sent callback.");
            }
            if (error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}

/// <summary>Keeps a synchronization context current until disposed, then restores the previous one.</summary>
public readonly struct ContextScope : IDisposable
{
    private readonly SynchronizationContext? _previous;
    private readonly bool _changed;

    internal ContextScope(SynchronizationContext context)
    {
        _previous = SynchronizationContext.Current;
        _changed = _previous != context;
        if (_changed) SynchronizationContext.SetSynchronizationContext(context);
    }

    public void Dispose()
    {
        if (_changed) SynchronizationContext.SetSynchronizationContext(_previous);
    }
}

/// <summary><c>engine.Scheduler</c>: the frame's routines of an engine.</summary>
public static class EngineScheduler
{
    extension(GameEngine engine)
    {
        public FrameScheduler Scheduler => engine.Parts.Get<FrameScheduler>();
    }
}
