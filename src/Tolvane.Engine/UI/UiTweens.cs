/*
 * Each method hands the engine's tweener a getter, a setter, a target and a duration, then links
 * the tween to the object that owns the property; the returned tween can be configured further.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tweens;

namespace Tolvane.Engine.UI;

/// <summary>Tweens of UI properties, linked to their widget so they end with it.</summary>
public static class UiTweens
{
    public static Tween TweenColor(this Graphic g, Color to, float duration) =>
        g.GameObject.Engine.Tweens.To(() => g.Color, c => g.Color = c, to, duration).SetLink(g.GameObject);

    /// <summary>
    /// Fades this graphic alone; the draw walk passes down only canvas group alpha, so child
    /// graphics keep theirs.
    /// </summary>
    public static Tween TweenAlpha(this Graphic g, float to, float duration) =>
        g.GameObject.Engine.Tweens.To(() => g.Alpha, a => g.Alpha = a, to, duration).SetLink(g.GameObject);

    /// <summary>
    /// Group alphas multiply down the tree: 0.5 inside 0.5 paints at 0.25. At 0 the subtree is not
    /// drawn, yet pointer hits still depend on BlocksRaycasts.
    /// </summary>
    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration) =>
        group.GameObject.Engine.Tweens.To(() => group.Alpha, a => group.Alpha = a, to, duration).SetLink(group.GameObject);

    public static Tween TweenFill(this Image image, float to, float duration) =>
        image.GameObject.Engine.Tweens.To(() => image.FillAmount, f => image.FillAmount = f, to, duration).SetLink(image.GameObject);

    /// <summary>
    /// The target is an offset from the anchor, y up, as in UiAnchors.Place, not a screen position.
    /// </summary>
    public static Tween TweenAnchorPos(this RectTransform rect, Vector2 to, float duration) =>
        rect.GameObject.Engine.Tweens.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, to, duration).SetLink(rect.GameObject);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        t.GameObject.Engine.Tweens.To(() => t.LocalScale, s => t.LocalScale = s, to, duration).SetLink(t.GameObject);
}
