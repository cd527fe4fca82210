using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }

/// <summary>
/// A sprite (or, without one, a plain coloured rectangle) stretched over the object's rectangle. Sliced images keep
/// the sprite's nine-slice corners at their size; filled images show <see cref="FillAmount"/> of the picture.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }

    /// <summary>How a filled image grows. Radial fills always start at the top.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where a horizontal (0 left, 1 right) or vertical (0 bottom, 1 top) fill starts.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Shown part of a filled image, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Direction of a radial fill.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Simple and filled images keep the sprite's aspect ratio, shrunk into the rectangle about the pivot.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Greater values make a sliced sprite's corners smaller (more sprite pixels per canvas unit).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Sizes the rectangle to the sprite's own size in canvas units.</summary>
    public void SetNativeSize()
    {
        Sprite? s = Sprite;
        if (s == null) return;
        float referencePpu = GetComponentInParent<Canvas>()?.ReferencePixelsPerUnit ?? 100f;
        float unitsPerPixel = referencePpu / s.PixelsPerUnit;
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, s.Rect.Width * unitsPerPixel);
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, s.Rect.Height * unitsPerPixel);
    }

    internal override void Emit(UiDrawList list, in UiPaint paint)
    {
        Sprite? sprite = Sprite;
        bool filled = Type == ImageType.Filled && FillMethod != FillMethod.None;
        if (filled && _fillAmount <= 0f) return;

        RectTransform rt = RectTransform;
        RectF local = rt.LocalRectAfterLayout;
        if (sprite != null && PreserveAspect && Type != ImageType.Sliced)
            local = FitAspect(local, sprite.Rect.Width / sprite.Rect.Height, rt.Pivot);

        if (!TryAdd(list, paint, sprite == null ? UiDrawKind.Rect : UiDrawKind.Texture, local, Color, out int index)) return;
        ref UiDrawCommand cmd = ref list[index];
        if (sprite != null)
        {
            cmd.Texture = sprite.Texture;
            cmd.Uv = sprite.Uv;
            if (Type == ImageType.Sliced && sprite.HasBorder)
            {
                cmd.Border = sprite.Border;
                cmd.BorderScale = BorderScale(sprite, cmd.Rect, rt.LossyScaleAfterLayout, paint.ReferencePixelsPerUnit);
            }
        }
        if (filled)
        {
            cmd.Fill = FillMethod;
            cmd.FillAmount = _fillAmount;
            cmd.FillReversed = FillMethod == FillMethod.Radial360 ? !FillClockwise : FillOrigin == 1;
        }
    }

    private float BorderScale(Sprite sprite, RectF screenRect, Vector2 lossy, float referencePpu)
    {
        float multiplier = PixelsPerUnitMultiplier > 0f ? PixelsPerUnitMultiplier : 1f;
        float scale = referencePpu / (sprite.PixelsPerUnit * multiplier) * MathF.Min(MathF.Abs(lossy.X), MathF.Abs(lossy.Y));
        // Corners larger than the rectangle would overlap: shrink them to fit, as a pill-shaped button needs.
        Vector4 b = sprite.Border;
        float bw = b.X + b.Z, bh = b.Y + b.W;
        if (bw * scale > screenRect.Width) scale = screenRect.Width / bw;
        if (bh * scale > screenRect.Height) scale = screenRect.Height / bh;
        return scale;
    }

    private static RectF FitAspect(RectF r, float aspect, Vector2 pivot)
    {
        if (r.Height <= 0f || aspect <= 0f) return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new RectF(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }
}

/// <summary>A whole texture (or a part of it given by <see cref="UvRect"/>) without a sprite; a plain rectangle without a texture.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>Part of the texture shown, normalised (0..1, y down).</summary>
    public RectF UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    internal override void Emit(UiDrawList list, in UiPaint paint)
    {
        Texture? t = Texture;
        if (!TryAdd(list, paint, t == null ? UiDrawKind.Rect : UiDrawKind.Texture, RectTransform.LocalRectAfterLayout, Color, out int index)) return;
        if (t == null) return;
        ref UiDrawCommand cmd = ref list[index];
        cmd.Texture = t;
        cmd.Uv = UvRect;
    }
}
