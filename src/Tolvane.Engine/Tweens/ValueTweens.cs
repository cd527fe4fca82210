/*
 * Animates a float, vector or colour by reading its current value once when the tween starts, then
 * writing a blended value through the setter on each render. The base class supplies timing and
 * progress, the shared generic class picks the value to write, and the sealed types supply only
 * the arithmetic. OnStart has to run before RenderLoop, because the blend begins from the value it
 * stores.
 */
using System.Numerics;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.Tweens;

/// <summary>A tween of one value through a getter and a setter; the concrete types only say how to blend.</summary>
internal abstract class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly T _end;
    private T _start = default!;

    protected ValueTween(Func<T> getter, Action<T> setter, T end, float duration) : base(Ease.Default)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        _end = end;
        LoopDuration = ValidSeconds(duration, nameof(duration));
    }

    /// <summary>
    /// Read here rather than in the constructor, so changes made to the value between creation and
    /// start are respected.
    /// </summary>
    private protected override void OnStart() => _start = _getter();

    /// <summary>
    /// Writes an absolute value computed from start and end, so rounding errors don't build up from
    /// frame to frame.
    /// </summary>
    private protected override void RenderLoop(long loop, double loopTime)
    {
        float p = Progress(loop, loopTime);
        // The ends are set exactly, whatever the curve gives there.
        T value = p >= 1f ? _end : p <= 0f ? _start : Blend(_start, _end, Easing.Evaluate(CurveNow, p));
        _setter(value);
    }

    /// <summary>Unclamped: overshooting curves go past the ends.</summary>
    protected abstract T Blend(T a, T b, float t);
}

internal sealed class FloatTween(Func<float> getter, Action<float> setter, float end, float duration)
    : ValueTween<float>(getter, setter, end, duration)
{
    /// <summary>
    /// With a = 10 and b = 20, t = 1.1 gives 21, past the end.
    /// </summary>
    protected override float Blend(float a, float b, float t) => a + (b - a) * t;
}

internal sealed class Vector2Tween(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    : ValueTween<Vector2>(getter, setter, end, duration)
{
    protected override Vector2 Blend(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
}

internal sealed class Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    : ValueTween<Vector3>(getter, setter, end, duration)
{
    protected override Vector3 Blend(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
}

internal sealed class ColorTween(Func<Color> getter, Action<Color> setter, Color end, float duration)
    : ValueTween<Color>(getter, setter, end, duration)
{
    /// <summary>
    /// Alpha blends like the other channels, and an overshooting t can push a channel outside the
    /// range between its two ends.
    /// </summary>
    protected override Color Blend(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
