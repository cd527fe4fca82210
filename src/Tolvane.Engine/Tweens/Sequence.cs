namespace Tolvane.Engine.Tweens;

/// <summary>
/// Tweens, intervals and callbacks laid out on one timeline and played as one tween (with its own delay, loops,
/// ease and link; its ease defaults to <see cref="Ease.Linear"/>). Build it in the frame it is created, from tweens
/// that have not started; a tween's delay and loops are part of the time it takes in the sequence, and endless
/// tweens cannot be added. Each tween reads its start value when the timeline reaches it, so tweens of one property
/// appended one after the other chain. A callback runs when the timeline passes its time (at 0: when a loop begins).
/// </summary>
public sealed class Sequence : Tween
{
    /// <summary>More passes than this in one update (a tiny sequence under a huge step) are skipped without their callbacks.</summary>
    private const int MaxSimulatedPasses = 64;

    private readonly List<Entry> _entries = [];
    private double _lastStart;
    private long _pass = -1;
    private double _position = double.NegativeInfinity;
    private bool _muted; // moved silently by an enclosing sequence: no callbacks

    internal Sequence() : base(Ease.Linear) { }

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Add(tween, LoopDuration);

    /// <summary>Adds a tween starting with the last tween appended, joined or inserted.</summary>
    public Sequence Join(Tween tween) => Add(tween, _lastStart);

    /// <summary>Adds a tween starting at <paramref name="atSeconds"/>.</summary>
    public Sequence Insert(float atSeconds, Tween tween) => Add(tween, ValidSeconds(atSeconds, nameof(atSeconds)));

    /// <summary>Lengthens the timeline by an empty interval.</summary>
    public Sequence AppendInterval(float seconds)
    {
        EnsureEditable();
        LoopDuration += ValidSeconds(seconds, nameof(seconds));
        return this;
    }

    /// <summary>Adds a callback at the end of the timeline.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(LoopDuration, callback);

    /// <summary>Adds a callback at <paramref name="atSeconds"/>.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureEditable();
        float at = ValidSeconds(atSeconds, nameof(atSeconds));
        Place(new Entry(null, callback, at, 0));
        LoopDuration = MathF.Max(LoopDuration, at);
        return this;
    }

    private Sequence Add(Tween tween, double start)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureEditable();
        if (tween == this) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (tween.Parent != null) throw new ArgumentException("The tween is already in a sequence.", nameof(tween));
        if (!tween.IsActive || tween.Started || tween.HasAdvanced) throw new ArgumentException("Only a tween that has not started can join a sequence.", nameof(tween));
        if (tween.LoopCount < 0) throw new ArgumentException("An endless tween cannot join a sequence.", nameof(tween));
        tween.Parent = this; // the runner drops it; from now on the sequence drives it
        double length = tween.FullLength;
        Place(new Entry(tween, null, start, length));
        _lastStart = start;
        LoopDuration = (float)Math.Max(LoopDuration, start + length);
        return this;
    }

    /// <summary>Keeps the entries ordered by start time (stable), so a later tween of the same property reads an earlier one's end.</summary>
    private void Place(Entry entry)
    {
        int i = _entries.Count;
        while (i > 0 && _entries[i - 1].Start > entry.Start) i--;
        _entries.Insert(i, entry);
    }

    private void EnsureEditable()
    {
        if (Started || HasAdvanced || Parent != null || !IsActive)
            throw new InvalidOperationException("A sequence is built before it starts and before it joins another sequence.");
    }

    private protected override void RenderLoop(long loop, double loopTime)
    {
        EnterPass(loop);
        double d = LoopDuration;
        bool backwards = IsBackwards(loop);
        double p;
        if (EaseKind == Ease.Linear) p = backwards ? d - loopTime : loopTime;
        else p = d * Easing.Evaluate(CurveNow, Progress(loop, loopTime));
        MoveTo(p, fire: !_muted);
    }

    private bool IsBackwards(long pass) => LoopKind == LoopType.Yoyo && (pass & 1) == 1;

    private double PassEnd(long pass) => IsBackwards(pass) ? 0 : LoopDuration;

    /// <summary>Finishes the passes (loops) before <paramref name="loop"/> and begins it.</summary>
    private void EnterPass(long loop)
    {
        if (loop < _pass)
        {
            // Moved back across loops (an enclosing yoyo): start over from before the beginning.
            MoveTo(double.NegativeInfinity, fire: false);
            _pass = -1;
        }
        while (_pass < loop)
        {
            if (_pass >= 0) MoveTo(PassEnd(_pass), fire: !_muted);
            if (loop - _pass > MaxSimulatedPasses)
            {
                _pass = loop - 1;
                MoveTo(PassEnd(_pass), fire: false);
                continue;
            }
            _pass++;
            if (!IsBackwards(_pass) && _pass > 0 && LoopKind == LoopType.Restart)
            {
                MoveTo(double.NegativeInfinity, fire: false); // restart: every tween back to its start
            }
            // A backwards pass starts where the forward one ended; a yoyo's forward pass starts at 0.
        }
    }

    /// <summary>
    /// Moves the timeline from its current position to <paramref name="to"/>: tweens whose span was crossed are shown
    /// at the new time (in time order forwards, reverse order backwards), callbacks passed over run.
    /// </summary>
    private void MoveTo(double to, bool fire)
    {
        double from = _position;
        if (to >= from)
        {
            for (int i = 0; i < _entries.Count; i++)
            {
                Entry e = _entries[i];
                if (e.Tween == null)
                {
                    if (fire && e.Start > from && e.Start <= to) e.Callback!();
                    continue;
                }
                double end = e.Start + e.Length;
                if (to < e.Start || from >= end) continue; // not reached yet, or already shown at its end
                bool finished = Show(e.Tween, Math.Min(to, end) - e.Start, fire);
                if (finished && fire) e.Tween.InvokeNestedComplete();
            }
        }
        else
        {
            for (int i = _entries.Count - 1; i >= 0; i--)
            {
                Entry e = _entries[i];
                if (e.Tween == null)
                {
                    if (fire && e.Start >= to && e.Start < from) e.Callback!();
                    continue;
                }
                if (!e.Tween.Started || from <= e.Start || to >= e.Start + e.Length) continue;
                Show(e.Tween, Math.Max(to, e.Start) - e.Start, fire);
            }
        }
        _position = to;
    }

    private static bool Show(Tween tween, double time, bool fire)
    {
        if (fire || tween is not Sequence inner) return tween.GotoTime(time);
        bool was = inner._muted;
        inner._muted = true;
        try
        {
            return inner.GotoTime(time);
        }
        finally
        {
            inner._muted = was;
        }
    }

    private readonly record struct Entry(Tween? Tween, Action? Callback, double Start, double Length);
}
