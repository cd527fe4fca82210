using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tasks;

namespace Tolvane.Engine.Tweens;

/// <summary>
/// A value animation run by the current engine's <see cref="TweenRunner"/> once per frame, in the frame's
/// continuation phase (after every Update and the async continuations, before LateUpdate).
/// <para>
/// Timing: a tween's clock starts when it is created and counts scaled time (or unscaled, see
/// <see cref="TweenSettings.SetUpdate{T}"/>); a tween created during a frame therefore sees none of that frame's time.
/// After the delay the start value is read from the getter, then every frame the setter gets
/// <c>start + (end − start) · ease(progress)</c>. The last frame sets the end value exactly, calls OnUpdate, then
/// OnComplete. Settings are made with the fluent <see cref="TweenSettings"/> methods right after creation.
/// </para>
/// <para>
/// A tween is active from creation until it completes or is killed, when the object it is linked to is destroyed,
/// or when a scene is unloaded (unless kept across loads). Inside a <see cref="Sequence"/> a tween is driven by the
/// sequence and controlled through it. Tweens are created and controlled on the main thread only.
/// </para>
/// </summary>
public abstract class Tween
{
    /// <summary>Frame times are float sums; an end missed by rounding alone must not cost a whole frame.</summary>
    private protected const double TimeTolerance = 1e-5;

    private TweenState _state;
    private Action? _onComplete;
    private Action? _onUpdate;
    private CompletionSignal? _done;

    internal float DelaySeconds;
    internal float LoopDuration;
    internal int LoopCount = 1;
    internal LoopType LoopKind;
    internal Ease EaseKind;
    internal bool IgnoresTimeScale;
    internal bool SurvivesLoads;
    internal GameObject? Link;
    internal Sequence? Parent;

    /// <summary>The runner that drives this tween (or its sequence); null before it first runs.</summary>
    internal TweenRunner? Runner;

    /// <summary>The curve to draw now: an overshooting one settles without its bounce while motion is reduced.</summary>
    private protected Ease CurveNow => EaseKind == Ease.OutBack && Root.Runner?.ReducedMotion == true ? Ease.OutCubic : EaseKind;

    // The runner's clock for a tween that is not inside a sequence.
    internal double Elapsed;
    internal bool HasAdvanced;
    internal double CreatedAt;
    internal double CreatedAtUnscaled;

    /// <summary>True once the delay has passed and the start value was read.</summary>
    internal bool Started;

    /// <summary>In the runner's lists (it may stay there, finished, until the end of the runner's update).</summary>
    internal bool InRunner;

    /// <summary>Replayed during the runner's walk while still listed: like a new tween, it waits for the next update.</summary>
    internal bool WaitsForNextUpdate;

    private protected Tween(Ease ease) => EaseKind = ease;

    /// <summary>Length of one loop in seconds, without the delay.</summary>
    public float Duration => LoopDuration;

    /// <summary>True from creation until the tween completes or is killed (inside a sequence: while the sequence is).</summary>
    public bool IsActive => Root._state == TweenState.Playing;

    internal Tween Root
    {
        get
        {
            Tween t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    /// <summary>Delay plus every loop: the time a sequence reserves for this tween.</summary>
    internal double FullLength => DelaySeconds + (double)LoopDuration * LoopCount;

    internal bool IsRunnable => _state == TweenState.Playing && Parent == null;

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end (for endless loops: the end of the
    /// current loop), sets the end value and calls OnUpdate and OnComplete. Waiters of <see cref="AwaitCompletion"/>
    /// resume either way. Does nothing when the tween is no longer active.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (Parent != null)
        {
            Log.Warning("Tween: a tween inside a sequence is controlled through its sequence.");
            return;
        }
        if (_state != TweenState.Playing) return;
        if (complete) CompleteNow();
        else Stop(TweenState.Killed);
    }

    /// <summary>
    /// Plays a finished tween (completed or killed) again from its beginning, with its settings and callbacks, as if
    /// it had been created now: its clock starts in this frame and the start value is read again after the delay.
    /// An animation that comes back all through play keeps one tween and its delegates instead of making new ones
    /// each time; a tween made ahead and killed at once waits for its first replay. Returns false and does nothing
    /// for a tween still active, one inside a sequence, and a sequence.
    /// </summary>
    public bool Replay()
    {
        if (_state == TweenState.Playing || Parent != null || this is Sequence) return false;
        // Waiters of the last run have been released already; a fresh run gets fresh waiters.
        _done = null;
        _state = TweenState.Playing;
        Elapsed = 0;
        HasAdvanced = false;
        Started = false;
        // Back to the runner of its last run: a tween stays with its engine.
        Runner!.Add(this);
        return true;
    }

    /// <summary>Jumps to the end and completes; the same as <c>Kill(complete: true)</c>.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>
    /// A task that completes when the tween finishes or is killed (inside a sequence: when the sequence does; at once if
    /// it no longer is active), or is cancelled
    /// by <paramref name="cancellationToken"/>. Awaiting code resumes in the continuation drain that follows the tween
    /// update, in the same frame.
    /// </summary>
    public Task AwaitCompletion(CancellationToken cancellationToken = default)
    {
        Tween root = Root;
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled(cancellationToken);
        if (root._state != TweenState.Playing) return Task.CompletedTask;
        root._done ??= new CompletionSignal();
        return root._done.WaitAsync(cancellationToken);
    }

    // ---- factories ----

    /// <summary>Tweens a float from its current value (read after the delay) to <paramref name="to"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Ambient.To(getter, setter, to, duration);

    /// <summary>Tweens a <see cref="Vector2"/>; see <see cref="To(Func{float}, Action{float}, float, float)"/>.</summary>
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Ambient.To(getter, setter, to, duration);

    /// <summary>Tweens a <see cref="Vector3"/>; see <see cref="To(Func{float}, Action{float}, float, float)"/>.</summary>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Ambient.To(getter, setter, to, duration);

    /// <summary>Tweens a <see cref="Color"/> component-wise; see <see cref="To(Func{float}, Action{float}, float, float)"/>.</summary>
    public static Tween To(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        Ambient.To(getter, setter, to, duration);

    /// <summary>
    /// Calls <paramref name="callback"/> once <paramref name="delay"/> seconds (scaled, or unscaled when asked) have
    /// passed, in the tween update of that frame. Kill the returned tween to call it off.
    /// </summary>
    public static Tween DelayedCall(float delay, Action callback, bool unscaled = false) => Ambient.DelayedCall(delay, callback, unscaled);

    internal static Tween MakeDelayedCall(float delay, Action callback, bool unscaled)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var call = new DelayedCallTween();
        call.DelaySeconds = ValidSeconds(delay, nameof(delay));
        call.IgnoresTimeScale = unscaled;
        call._onComplete = callback;
        return call;
    }

    /// <summary>An empty sequence, to be filled in the frame it is created.</summary>
    public static Sequence Sequence() => Ambient.Sequence();

    // The factories above are the scripts' class-level way; code holding an engine uses its Tweens' own.
#pragma warning disable RS0030 // A class-level entry point, listed in docs/architecture.md.
    private static TweenRunner Ambient => GameEngine.Current.Tweens;
#pragma warning restore RS0030

    internal static float ValidSeconds(float seconds, string name)
    {
        if (float.IsNaN(seconds) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(name, seconds, "Seconds must be a finite number.");
        return MathF.Max(0f, seconds);
    }

    // ---- settings (through TweenSettings) ----

    internal void SetOnComplete(Action? action) => _onComplete = action;
    internal void SetOnUpdate(Action? action) => _onUpdate = action;

    internal void EnsureTimingEditable()
    {
        if (Parent != null) throw new InvalidOperationException("Set a tween's delay and loops before adding it to a sequence.");
    }

    // ---- running ----

    /// <summary>Advances a runner-driven tween by <paramref name="step"/> seconds.</summary>
    internal void Advance(double step)
    {
        Elapsed += step;
        if (Elapsed < DelaySeconds - TimeTolerance) return;
        if (GotoTime(Elapsed)) Finish();
    }

    /// <summary>
    /// Shows the tween as it is <paramref name="time"/> seconds after it began (its delay included) and returns
    /// true at or past its end. A sequence moves its tweens backwards as well as forwards.
    /// </summary>
    internal bool GotoTime(double time)
    {
        double local = time - DelaySeconds;
        if (local < -TimeTolerance)
        {
            if (!Started) return false;
            local = 0; // moved back before its start: show the start
        }
        if (!Started)
        {
            Started = true;
            OnStart();
        }
        long loop;
        double loopTime;
        bool finished = false;
        if (LoopCount > 0 && (LoopDuration <= 0f || local >= (double)LoopDuration * LoopCount - TimeTolerance))
        {
            finished = true;
            loop = LoopCount - 1;
            loopTime = LoopDuration;
        }
        else if (LoopDuration <= 0f)
        {
            loop = 0;
            loopTime = 0;
        }
        else
        {
            local = Math.Max(0, local);
            loop = (long)(local / LoopDuration);
            loopTime = local - (double)loop * LoopDuration;
        }
        RenderLoop(loop, loopTime);
        _onUpdate?.Invoke();
        return finished;
    }

    /// <summary>Progress in [0, 1] within a loop, played backwards on the odd loops of a yoyo.</summary>
    private protected float Progress(long loop, double loopTime)
    {
        float p = LoopDuration > 0f ? (float)(loopTime / LoopDuration) : 1f;
        return LoopKind == LoopType.Yoyo && (loop & 1) == 1 ? 1f - p : p;
    }

    /// <summary>Reads the start value; called once, when the delay has passed.</summary>
    private protected virtual void OnStart() { }

    /// <summary>Shows loop <paramref name="loop"/> at <paramref name="loopTime"/> seconds into it.</summary>
    private protected abstract void RenderLoop(long loop, double loopTime);

    /// <summary>A tween inside a sequence reached its end moving forward.</summary>
    internal void InvokeNestedComplete() => _onComplete?.Invoke();

    private void CompleteNow()
    {
        if (!Started)
        {
            Started = true;
            OnStart();
        }
        long loop;
        if (LoopCount > 0) loop = LoopCount - 1;
        else loop = LoopDuration > 0f ? Math.Max(0, (long)((Elapsed - DelaySeconds) / LoopDuration)) : 0;
        RenderLoop(loop, LoopDuration);
        _onUpdate?.Invoke();
        Finish();
    }

    private void Finish()
    {
        _state = TweenState.Completed;
        // Taken first: OnComplete may replay the tween, which gives the new run waiters of its own.
        CompletionSignal? done = _done;
        try
        {
            _onComplete?.Invoke();
        }
        finally
        {
            done?.TrySetResult();
        }
    }

    /// <summary>Kills without completing (also the runner's way out after an error or a destroyed link).</summary>
    internal void Stop(TweenState state = TweenState.Killed)
    {
        if (_state != TweenState.Playing) return;
        _state = state;
        _done?.TrySetResult();
    }
}

internal enum TweenState { Playing, Completed, Killed }

/// <summary>Calls its callback when its delay ends; the callback is its OnComplete.</summary>
internal sealed class DelayedCallTween() : Tween(Ease.Linear)
{
    private protected override void RenderLoop(long loop, double loopTime) { }
}
