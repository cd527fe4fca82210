using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.UI;

/// <summary>
/// A text placed in the object's rectangle by <see cref="Alignment"/>; lines break only at '\n'. (Named Label
/// because C# does not allow a <c>Text</c> member on a class called Text.) Labels do not catch the pointer unless
/// <see cref="Graphic.RaycastTarget"/> is turned on, so a label on a button, or floating over the playfield, does
/// not take touches away from what is under it.
/// </summary>
public sealed class Label : Graphic
{
    private string _fitText = "";
    private Font? _fitFont;
    private Vector3 _fitKey;
    private float _fitSize;

    public Label() => RaycastTarget = false;

    public string Text { get; set; } = "";

    /// <summary>The font; null uses <see cref="UiSystem.DefaultFont"/>.</summary>
    public Font? Font { get; set; }

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool BestFit { get; set; }

    public float MinFontSize { get; set; } = 10f;

    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Drop-shadow offset in canvas units (y up); zero draws none.</summary>
    public Vector2 ShadowOffset { get; set; }

    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>Size the text needs at <see cref="FontSize"/>, in canvas units, as the current measurer sees it.</summary>
    public Vector2 GetPreferredSize()
    {
        UiSystem ui = Engine.Ui;
        return ui.TextMeasurer.Measure(Text, Font ?? ui.DefaultFont, FontSize);
    }

    internal override void Emit(UiDrawList list, in UiPaint paint)
    {
        string text = Text;
        if (string.IsNullOrEmpty(text)) return;
        RectTransform rt = RectTransform;
        RectF local = rt.LocalRectAfterLayout;
        Font? font = Font ?? paint.Ui.DefaultFont;
        float pixelsPerUnit = MathF.Abs(rt.LossyScaleAfterLayout.Y);
        float size = FontSize * pixelsPerUnit;
        if (BestFit) size = FitSize(text, font, size, local.Width * MathF.Abs(rt.LossyScaleAfterLayout.X), local.Height * pixelsPerUnit, MinFontSize * pixelsPerUnit, paint.Ui.TextMeasurer);
        if (size <= 0f) return;

        if (ShadowOffset != Vector2.Zero)
            AddText(list, paint, Offset(local, ShadowOffset), ShadowColor with { A = ShadowColor.A * Color.A }, text, font, size);
        if (OutlineWidth > 0f)
        {
            Color outline = OutlineColor with { A = OutlineColor.A * Color.A };
            float w = OutlineWidth, d = OutlineWidth * 0.70710677f;
            AddText(list, paint, Offset(local, new Vector2(-w, 0f)), outline, text, font, size);
            AddText(list, paint, Offset(local, new Vector2(w, 0f)), outline, text, font, size);
            AddText(list, paint, Offset(local, new Vector2(0f, -w)), outline, text, font, size);
            AddText(list, paint, Offset(local, new Vector2(0f, w)), outline, text, font, size);
            AddText(list, paint, Offset(local, new Vector2(-d, -d)), outline, text, font, size);
            AddText(list, paint, Offset(local, new Vector2(d, -d)), outline, text, font, size);
            AddText(list, paint, Offset(local, new Vector2(-d, d)), outline, text, font, size);
            AddText(list, paint, Offset(local, new Vector2(d, d)), outline, text, font, size);
        }
        AddText(list, paint, local, Color, text, font, size);
    }

    private void AddText(UiDrawList list, in UiPaint paint, RectF local, Color color, string text, Font? font, float size)
    {
        if (!TryAdd(list, paint, UiDrawKind.Text, local, color, out int index)) return;
        ref UiDrawCommand cmd = ref list[index];
        cmd.Text = text;
        cmd.Font = font;
        cmd.FontSize = size;
        cmd.Alignment = Alignment;
    }

    /// <summary>Largest whole-pixel size up to <paramref name="size"/> at which the text fits; remembered until an input changes.</summary>
    private float FitSize(string text, Font? font, float size, float width, float height, float min, ITextMeasurer measurer)
    {
        var key = new Vector3(size, width, height);
        if (ReferenceEquals(text, _fitText) && font == _fitFont && key == _fitKey) return MathF.Max(_fitSize, min);
        Vector2 m = measurer.Measure(text, font, size);
        float k = 1f;
        if (m.X > 0f) k = MathF.Min(k, width / m.X);
        if (m.Y > 0f) k = MathF.Min(k, height / m.Y);
        _fitText = text;
        _fitFont = font;
        _fitKey = key;
        // Text size grows in proportion to the font size closely enough for one measurement to do.
        _fitSize = k >= 1f ? size : MathF.Floor(size * k);
        return MathF.Max(_fitSize, min);
    }

    private static RectF Offset(RectF r, Vector2 d) => new(r.X + d.X, r.Y + d.Y, r.Width, r.Height);
}
