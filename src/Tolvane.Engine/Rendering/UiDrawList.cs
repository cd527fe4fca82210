using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Rendering;

public enum UiDrawKind { Rect, Texture, Text }

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// One thing the UI asks the backend to draw, in painter's order. A texture command draws the source
/// rectangle of <see cref="Texture"/> (normalised UV, y down) into <see cref="Rect"/>, optionally cut by a fill.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public RectF Rect;
    /// <summary>Rotation in degrees about the rect's centre (counter-clockwise on screen).</summary>
    public float Rotation;
    public Color Color;
    public Texture? Texture;
    /// <summary>Source rectangle in normalised texture coordinates (0..1, y down).</summary>
    public RectF Uv;
    /// <summary>Nine-slice borders in texture pixels (left, bottom, right, top); zero draws the texture stretched.</summary>
    public Vector4 Border;
    /// <summary>Scale of the border in screen pixels per texture pixel.</summary>
    public float BorderScale;
    public FillMethod Fill;
    /// <summary>0..1; for horizontal fills from the left, vertical from the bottom, radial clockwise from the top.</summary>
    public float FillAmount;
    public bool FillReversed;
    /// <summary>Clip rectangle in screen pixels; zero size means no clipping.</summary>
    public RectF Clip;
    public string? Text;
    public Font? Font;
    public float FontSize;
    public TextAnchor Alignment;
}

/// <summary>The UI's draw commands of one frame, reused from frame to frame.</summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _items = new UiDrawCommand[256];

    public int Count { get; private set; }

    public ref UiDrawCommand this[int index] => ref _items[index];

    public void Clear()
    {
        // Drop references so textures and strings of the last frame are not held.
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public ref UiDrawCommand Add()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        return ref _items[Count++];
    }
}

/// <summary>Measures text as the backend will draw it; headless runs use an estimate.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, Font? font, float fontSize);
}

/// <summary>A measurer for runs without a window: every glyph is a little over half the font size wide.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public static readonly EstimatedTextMeasurer Instance = new();

    public Vector2 Measure(string text, Font? font, float fontSize)
    {
        int lines = 1, longest = 0, current = 0;
        foreach (char ch in text)
        {
            if (ch == '\n') { lines++; current = 0; continue; }
            current += ch > 0x2E80 ? 2 : 1; // wide East Asian glyphs count double
            if (current > longest) longest = current;
        }
        return new Vector2(longest * fontSize * 0.55f, lines * fontSize * 1.2f);
    }
}
