using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tasks;

namespace Tolvane.Engine.Tweens;

/// <summary>
/// Runs every live tween once per frame, in the frame's continuation phase (after the async continuations,
/// before LateUpdate), then runs the continuations the tweens released (awaited completions), so those resume
/// in the same frame. Steady play allocates nothing here.
/// </summary>
public sealed class TweenRunner
{
    private readonly GameEngine _engine;
    private readonly List<Tween> _active = [];
    private readonly List<Tween> _added = [];
    private bool _updating;
    private int _waiting;

    internal TweenRunner(GameEngine engine) => _engine = engine;

    /// <summary>
    /// For players who need less movement on screen: overshooting curves settle without their bounce, an endless
    /// back-and-forth (a pulse, a breathing light) stands still at its start, and every other tween plays
    /// <see cref="REDUCED_MOTION_SPEED"/> times as fast, so transitions are shorter.
    /// </summary>
    public bool ReducedMotion { get; set; }

    /// <summary>How many times as fast a finite tween plays while motion is reduced.</summary>
    public const double REDUCED_MOTION_SPEED = 2.0;

    /// <summary>Tweens and sequences (not counting those inside sequences) that are still active.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++) if (_active[i].IsRunnable) n++;
            for (int i = 0; i < _added.Count; i++) if (_added[i].IsRunnable) n++;
            return n;
        }
    }

    /// <summary>Kills every tween; with <paramref name="complete"/> each first jumps to its end.</summary>
    public void KillAll(bool complete = false)
    {
        KillWhere(complete, keepSurvivors: false);
    }

    /// <inheritdoc cref="Tween.To(Func{float}, Action{float}, float, float)"/>
    public Tween To(Func<float> getter, Action<float> setter, float to, float duration) => Added(new FloatTween(getter, setter, to, duration));

    /// <inheritdoc cref="Tween.To(Func{Vector2}, Action{Vector2}, Vector2, float)"/>
    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) => Added(new Vector2Tween(getter, setter, to, duration));

    /// <inheritdoc cref="Tween.To(Func{Vector3}, Action{Vector3}, Vector3, float)"/>
    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) => Added(new Vector3Tween(getter, setter, to, duration));

    /// <inheritdoc cref="Tween.To(Func{Color}, Action{Color}, Color, float)"/>
    public Tween To(Func<Color> getter, Action<Color> setter, Color to, float duration) => Added(new ColorTween(getter, setter, to, duration));

    /// <inheritdoc cref="Tween.DelayedCall"/>
    public Tween DelayedCall(float delay, Action callback, bool unscaled = false) => Added(Tween.MakeDelayedCall(delay, callback, unscaled));

    /// <inheritdoc cref="Tween.Sequence"/>
    public Sequence Sequence() => Added(new Sequence());

    private T Added<T>(T tween) where T : Tween
    {
        Add(tween);
        return tween;
    }

    internal void Add(Tween tween)
    {
        tween.CreatedAt = _engine.Time.Time;
        tween.CreatedAtUnscaled = _engine.Time.UnscaledTime;
        // A tween replayed before the runner dropped its finished run is still listed; replayed from a callback of
        // this update, it waits for the next one, as a tween created there would.
        if (tween.InRunner)
        {
            if (_updating)
            {
                tween.WaitsForNextUpdate = true;
                _waiting++;
            }
            return;
        }
        tween.InRunner = true;
        tween.Runner = this;
        _added.Add(tween);
    }

    internal void Update(float dt, float unscaledDt)
    {
        if (_added.Count > 0)
        {
            _active.AddRange(_added);
            _added.Clear();
        }
        double now = _engine.Time.Time;
        double unscaledNow = _engine.Time.UnscaledTime;
        _updating = true;
        try
        {
            // Tweens created by callbacks go to _added, so the list does not grow under the walk.
            for (int i = 0; i < _active.Count; i++)
            {
                Tween t = _active[i];
                if (!t.IsRunnable || t.WaitsForNextUpdate) continue;
                if (t.Link is { IsDestroyed: true })
                {
                    t.Stop();
                    continue;
                }
                double step;
                if (!t.HasAdvanced)
                {
                    // The first step counts from creation: none of the creating frame's time, all of a later frame's.
                    t.HasAdvanced = true;
                    step = t.IgnoresTimeScale ? unscaledNow - t.CreatedAtUnscaled : now - t.CreatedAt;
                }
                else
                {
                    step = t.IgnoresTimeScale ? unscaledDt : dt;
                }
                if (ReducedMotion)
                {
                    if (t.LoopCount < 0)
                    {
                        // Held at the start of its first loop.
                        t.Elapsed = Math.Min(t.Elapsed + step, t.DelaySeconds);
                        step = 0;
                    }
                    else step *= REDUCED_MOTION_SPEED;
                }
                try
                {
                    t.Advance(step);
                }
                catch (Exception e)
                {
                    // A faulty setter or callback ends its own tween, not the frame.
                    Log.Error("Tween error: " + e);
                    t.Stop();
                }
            }
        }
        finally
        {
            _updating = false;
        }
        if (_waiting > 0)
        {
            _waiting = 0;
            for (int i = 0; i < _active.Count; i++) _active[i].WaitsForNextUpdate = false;
        }
        Compact();
        _engine.Scheduler.DrainAfterTweens();
    }

    /// <summary>A scene was unloaded: kills every tween except those kept across loads or linked to a kept object.</summary>
    internal void OnSceneUnloaded() => KillWhere(complete: false, keepSurvivors: true);

    private void KillWhere(bool complete, bool keepSurvivors)
    {
        KillIn(_active, complete, keepSurvivors);
        KillIn(_added, complete, keepSurvivors);
        if (!_updating) Compact();
    }

    private static void KillIn(List<Tween> list, bool complete, bool keepSurvivors)
    {
        for (int i = 0; i < list.Count; i++)
        {
            Tween t = list[i];
            if (!t.IsRunnable) continue;
            if (keepSurvivors && (t.SurvivesLoads || IsKept(t.Link))) continue;
            t.Kill(complete);
        }
    }

    private static bool IsKept(GameObject? link) =>
        link is { IsDestroyed: false } && link.Transform.Root.GameObject.KeepAcrossLoads;

    private void Compact()
    {
        Drop(_active);
        Drop(_added);
    }

    private static void Drop(List<Tween> list)
    {
        int keep = 0;
        for (int i = 0; i < list.Count; i++)
        {
            Tween t = list[i];
            if (t.IsRunnable) list[keep++] = t;
            else t.InRunner = false;
        }
        list.RemoveRange(keep, list.Count - keep);
    }
}

/// <summary><c>engine.Tweens</c>: the tweens of an engine.</summary>
public static class EngineTweens
{
    extension(GameEngine engine)
    {
        public TweenRunner Tweens => engine.Parts.Get<TweenRunner>();
    }
}
