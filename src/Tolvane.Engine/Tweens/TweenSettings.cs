using Tolvane.Engine.Core;

namespace Tolvane.Engine.Tweens;

/// <summary>Fluent settings of a tween or sequence; each returns the tween so calls chain.</summary>
public static class TweenSettings
{
    /// <summary>The easing curve (value tweens default to <see cref="Ease.Default"/>, sequences to linear).</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.EaseKind = ease;
        return tween;
    }

    /// <summary>Seconds to wait before the tween starts; the start value is read when it ends.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.EnsureTimingEditable();
        tween.DelaySeconds = Tween.ValidSeconds(seconds, nameof(seconds));
        return tween;
    }

    /// <summary>Plays <paramref name="count"/> loops (−1 or any negative: endless; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.EnsureTimingEditable();
        tween.LoopCount = count < 0 ? -1 : Math.Max(1, count);
        tween.LoopKind = type;
        return tween;
    }

    /// <summary>With true the tween runs on unscaled time and ignores the time scale (pause screens, ad retries).</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween
    {
        tween.IgnoresTimeScale = unscaled;
        return tween;
    }

    /// <summary>Kills the tween (without completing) in the first update after <paramref name="target"/> is destroyed; null unlinks.</summary>
    public static T SetLink<T>(this T tween, GameObject? target) where T : Tween
    {
        tween.Link = target;
        return tween;
    }

    /// <summary>Keeps the tween alive through scene loads (by default a scene load kills every tween not linked to a kept object).</summary>
    public static T SetKeepAcrossLoads<T>(this T tween, bool keep = true) where T : Tween
    {
        tween.SurvivesLoads = keep;
        return tween;
    }

    /// <summary>Called once when the tween reaches its end (or is completed early); not when it is killed.</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.SetOnComplete(action);
        return tween;
    }

    /// <summary>Called every frame the tween sets its value, after setting it.</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween
    {
        tween.SetOnUpdate(action);
        return tween;
    }
}
