using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.UI;

/// <summary>What the draw walk hands each graphic: the alpha of the canvas groups above, the clip, the canvas.</summary>
internal readonly struct UiPaint(float alpha, RectF clip, bool hasClip, float referencePixelsPerUnit, UiSystem ui)
{
    public readonly float Alpha = alpha;
    public readonly RectF Clip = clip;
    public readonly bool HasClip = hasClip;
    public readonly float ReferencePixelsPerUnit = referencePixelsPerUnit;
    public readonly UiSystem Ui = ui;
}

/// <summary>
/// Something the UI draws in its object's rectangle. <see cref="RaycastTarget"/> graphics also catch the pointer:
/// the topmost one under it decides which widget gets the press (the nearest button or scroll view above it).
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    private protected Graphic() { }

    /// <summary>Tint; its alpha is multiplied by every canvas group above.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The colour's alpha, on its own for fades.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>Whether this graphic catches the pointer (even when fully transparent).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rect is { IsDestroyed: false } ? _rect : (_rect = RectTransform.Ensure(GameObject));

    /// <summary>Extra tint from a button's colour transition, kept apart from <see cref="Color"/> so colour tweens are not disturbed.</summary>
    internal Color TransitionTint = Color.White;

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>Adds this graphic's draw commands; the rectangle is up to date.</summary>
    internal abstract void Emit(UiDrawList list, in UiPaint paint);

    /// <summary>
    /// Appends a command for <paramref name="local"/> (own space, canvas units) with position, rotation, colour and
    /// clip filled in; nothing is added (false) for an invisible, empty or clipped-away rectangle.
    /// </summary>
    private protected bool TryAdd(UiDrawList list, in UiPaint paint, UiDrawKind kind, RectF local, Color color, out int index)
    {
        index = -1;
        Color c = color * TransitionTint;
        c = c with { A = c.A * paint.Alpha };
        if (c.A <= 0f) return false;

        RectTransform rt = RectTransform;
        Vector2 lossy = Vector2.Abs(rt.LossyScaleAfterLayout);
        var size = new Vector2(local.Width * lossy.X, local.Height * lossy.Y);
        if (size.X <= 0f || size.Y <= 0f) return false;
        Vector2 centre = Vector2.Transform(local.Center, rt.LocalToScreenAfterLayout);
        var r = new RectF(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y);
        float rotation = rt.ScreenRotationAfterLayout;

        if (paint.HasClip && !UiGeometry.Overlaps(rotation == 0f ? r : UiGeometry.RotatedBounds(r, rotation), paint.Clip)) return false;

        ref UiDrawCommand cmd = ref list.Add();
        cmd = new UiDrawCommand
        {
            Kind = kind,
            Rect = r,
            Rotation = rotation,
            Color = c,
            Clip = paint.HasClip ? paint.Clip : default,
        };
        index = list.Count - 1;
        return true;
    }
}

internal static class UiGeometry
{
    public static bool Overlaps(RectF a, RectF b) =>
        a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>The overlap of two rectangles; zero size when they do not meet.</summary>
    public static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return x1 > x0 && y1 > y0 ? new RectF(x0, y0, x1 - x0, y1 - y0) : new RectF(x0, y0, 0f, 0f);
    }

    /// <summary>Bounds of a rectangle turned by <paramref name="degrees"/> about its centre.</summary>
    public static RectF RotatedBounds(RectF r, float degrees)
    {
        float a = degrees * Rotations.Deg2Rad;
        float c = MathF.Abs(MathF.Cos(a)), s = MathF.Abs(MathF.Sin(a));
        float w = r.Width * c + r.Height * s, h = r.Width * s + r.Height * c;
        Vector2 m = r.Center;
        return new RectF(m.X - w * 0.5f, m.Y - h * 0.5f, w, h);
    }
}
