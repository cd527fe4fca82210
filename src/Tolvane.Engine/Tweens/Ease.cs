namespace Tolvane.Engine.Tweens;

/// <summary>Easing curves: progress in [0, 1] to eased progress (OutBack overshoots past 1 before settling).</summary>
public enum Ease
{
    /// <summary>The facility's default curve for value tweens: the same as <see cref="OutQuad"/>. Sequences default to <see cref="Linear"/>.</summary>
    Default,
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    OutBack,
}

/// <summary>How a tween with several loops plays each one.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every other loop plays backwards: start → end → start …</summary>
    Yoyo,
}

/// <summary>Evaluates <see cref="Ease"/> curves.</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    /// <summary>Eased progress for progress <paramref name="t"/>, clamped to [0, 1] first.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float u = 1f - t;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.Default:
            case Ease.OutQuad: return 1f - u * u;
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * u * u;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - u * u * u;
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * u * u * u;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1f - u * u * u * u;
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - 8f * u * u * u * u;
            case Ease.OutBack:
                float s = t - 1f;
                return 1f + (BackOvershoot + 1f) * s * s * s + BackOvershoot * s * s;
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        }
    }
}
