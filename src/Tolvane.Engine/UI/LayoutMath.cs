using Tolvane.Engine.Core;

namespace Tolvane.Engine.UI;

/// <summary>How a child of a layout takes its length along one axis.</summary>
public enum SizeMode
{
    /// <summary>Its own preferred length (its text, its content, or the size it was given).</summary>
    Auto,
    /// <summary>A fixed length in canvas units.</summary>
    Fixed,
    /// <summary>A fraction of the parent's inner length (after padding and gaps).</summary>
    Relative,
    /// <summary>A share, by weight, of what the other children leave; across a stack, the whole inner length.</summary>
    Fill,
}

/// <summary>A child's length rule along one axis: auto, fixed, relative or fill, with an optional floor and ceiling.</summary>
public readonly record struct SizeRule(SizeMode Mode, float Value = 0f, float Min = 0f, float Max = float.PositiveInfinity)
{
    public static SizeRule Auto => new(SizeMode.Auto);
    public static SizeRule Fixed(float units) => new(SizeMode.Fixed, units);
    public static SizeRule Relative(float fraction) => new(SizeMode.Relative, fraction);
    public static SizeRule Fill(float weight = 1f) => new(SizeMode.Fill, weight);

    public SizeRule Clamped(float min, float max = float.PositiveInfinity) => this with { Min = min, Max = max };

    internal float Clamp(float v) => MathF.Max(Min, MathF.Min(Max, v));
}

/// <summary>Space inside a layout's edges, canvas units.</summary>
public readonly record struct Thickness(float Left, float Top, float Right, float Bottom)
{
    public Thickness(float all) : this(all, all, all, all) { }
    public Thickness(float horizontal, float vertical) : this(horizontal, vertical, horizontal, vertical) { }

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Where something sits within the room it has along one axis (start is left or top).</summary>
public enum Align { Start, Center, End, Stretch }

/// <summary>One child as the layout maths sees it: its rules and its preferred size (canvas units).</summary>
public readonly record struct LayoutItem(SizeRule Width, SizeRule Height, float PreferredWidth, float PreferredHeight);

/// <summary>
/// The layout maths, free of objects: rectangles in a top-left origin space (x right, y down), so the tests and the
/// components share one definition. A stack lines children up with gaps; a grid fills rows of equal cells.
/// </summary>
public static class LayoutMath
{
    /// <summary>The length a rule gives when nothing is left to share (auto and fill use the preferred length).</summary>
    public static float Natural(SizeRule rule, float preferred, float inner) => rule.Mode switch
    {
        SizeMode.Fixed => rule.Clamp(rule.Value),
        SizeMode.Relative => rule.Clamp(rule.Value * inner),
        _ => rule.Clamp(preferred),
    };

    /// <summary>
    /// Lengths along a stack's main axis: fixed, relative and auto children first, then fill children share what is
    /// left by weight (never below their floor). <paramref name="inner"/> is the length after padding and gaps.
    /// </summary>
    public static float[] MainLengths(IReadOnlyList<SizeRule> rules, IReadOnlyList<float> preferred, float inner)
    {
        var items = new LayoutItem[rules.Count];
        for (int i = 0; i < items.Length; i++) items[i] = new LayoutItem(rules[i], SizeRule.Auto, preferred[i], 0f);
        var lengths = new float[items.Length];
        MainLengths(items, true, inner, lengths);
        return lengths;
    }

    /// <summary>The main lengths of <paramref name="items"/> along their widths (or heights) written into <paramref name="lengths"/>.</summary>
    private static void MainLengths(ReadOnlySpan<LayoutItem> items, bool horizontal, float inner, Span<float> lengths)
    {
        int n = items.Length;
        float used = 0f, weights = 0f;
        for (int i = 0; i < n; i++)
        {
            SizeRule rule = horizontal ? items[i].Width : items[i].Height;
            if (rule.Mode == SizeMode.Fill) { weights += MathF.Max(0f, rule.Value); continue; }
            lengths[i] = Natural(rule, horizontal ? items[i].PreferredWidth : items[i].PreferredHeight, inner);
            used += lengths[i];
        }
        float left = MathF.Max(0f, inner - used);
        for (int i = 0; i < n; i++)
        {
            SizeRule rule = horizontal ? items[i].Width : items[i].Height;
            if (rule.Mode != SizeMode.Fill) continue;
            float share = weights > 0f ? left * MathF.Max(0f, rule.Value) / weights : 0f;
            lengths[i] = rule.Clamp(share);
        }
    }

    /// <summary>Where a length sits in a room: its start offset and its length (stretch takes the whole room).</summary>
    public static (float Start, float Length) Place(Align align, float length, float room) => align switch
    {
        Align.Stretch => (0f, room),
        Align.Center => ((room - length) * 0.5f, length),
        Align.End => (room - length, length),
        _ => (0f, length),
    };

    /// <summary>
    /// A stack of children in a box of <paramref name="width"/> × <paramref name="height"/>: their rectangles (top-left
    /// origin) and the size the stack needs (padding included). <paramref name="justify"/> places the run along the main
    /// axis when it is shorter than the room; <paramref name="align"/> places each child across it.
    /// </summary>
    public static (RectF[] Rects, float NeedWidth, float NeedHeight) Stack(IReadOnlyList<LayoutItem> items, bool horizontal,
        float width, float height, Thickness padding, float gap, Align justify, Align align)
    {
        var list = new LayoutItem[items.Count];
        for (int i = 0; i < list.Length; i++) list[i] = items[i];
        var rects = new RectF[list.Length];
        var (w, h) = Stack(list, rects, new float[2 * list.Length], horizontal, width, height, padding, gap, justify, align);
        return (rects, w, h);
    }

    /// <summary>
    /// The stack of <see cref="Stack(IReadOnlyList{LayoutItem}, bool, float, float, Thickness, float, Align, Align)"/>
    /// written into <paramref name="rects"/>, with <paramref name="scratch"/> of twice the items' count to work in, so a
    /// stack laid out every frame makes no garbage.
    /// </summary>
    public static (float NeedWidth, float NeedHeight) Stack(ReadOnlySpan<LayoutItem> items, Span<RectF> rects, Span<float> scratch,
        bool horizontal, float width, float height, Thickness padding, float gap, Align justify, Align align)
    {
        int n = items.Length;
        float innerMain = (horizontal ? width - padding.Horizontal : height - padding.Vertical) - gap * Math.Max(0, n - 1);
        float innerCross = horizontal ? height - padding.Vertical : width - padding.Horizontal;
        Span<float> main = scratch[..n], cross = scratch.Slice(n, n);
        MainLengths(items, horizontal, MathF.Max(0f, innerMain), main);
        float run = gap * Math.Max(0, n - 1);
        // What the stack needs counts a fill or relative child at its preferred length: they take room, not ask for it.
        float need = run;
        float needCross = 0f;
        for (int i = 0; i < n; i++)
        {
            SizeRule rule = horizontal ? items[i].Width : items[i].Height;
            float preferred = horizontal ? items[i].PreferredWidth : items[i].PreferredHeight;
            run += main[i];
            need += rule.Mode is SizeMode.Fill or SizeMode.Relative ? rule.Clamp(preferred) : main[i];
            SizeRule c = horizontal ? items[i].Height : items[i].Width;
            float pc = horizontal ? items[i].PreferredHeight : items[i].PreferredWidth;
            cross[i] = c.Mode == SizeMode.Fill ? c.Clamp(MathF.Max(0f, innerCross)) : Natural(c, pc, MathF.Max(0f, innerCross));
            needCross = MathF.Max(needCross, c.Mode is SizeMode.Fill or SizeMode.Relative ? Natural(c with { Mode = SizeMode.Auto }, pc, 0f) : cross[i]);
        }
        float room = MathF.Max(0f, innerMain + gap * Math.Max(0, n - 1));
        float at = justify == Align.Stretch ? 0f : Place(justify, MathF.Min(run, room), room).Start;
        for (int i = 0; i < n; i++)
        {
            SizeRule c = horizontal ? items[i].Height : items[i].Width;
            (float cs, float cl) = c.Mode == SizeMode.Fill ? (0f, cross[i]) : Place(align, cross[i], innerCross);
            rects[i] = horizontal
                ? new RectF(padding.Left + at, padding.Top + cs, main[i], cl)
                : new RectF(padding.Left + cs, padding.Top + at, cl, main[i]);
            at += main[i] + gap;
        }
        return horizontal
            ? (need + padding.Horizontal, needCross + padding.Vertical)
            : (needCross + padding.Horizontal, need + padding.Vertical);
    }

    /// <summary>
    /// How many columns of at least <paramref name="minCell"/> fit in <paramref name="inner"/> with gaps between them,
    /// within <paramref name="minColumns"/> and <paramref name="maxColumns"/>.
    /// </summary>
    public static int Columns(float inner, float minCell, float gap, int minColumns, int maxColumns)
    {
        int fit = minCell + gap <= 0f ? maxColumns : (int)MathF.Floor((inner + gap) / (minCell + gap) + 1e-4f);
        return Math.Clamp(fit, Math.Max(1, minColumns), Math.Max(Math.Max(1, minColumns), maxColumns));
    }

    /// <summary>
    /// A grid of <paramref name="count"/> equal cells of <paramref name="cellWidth"/> × <paramref name="cellHeight"/> in
    /// <paramref name="columns"/> columns, filled row by row and placed as a block by <paramref name="align"/> within the
    /// width (stretch widens the cells to share it, the cell width their least): the cells' rectangles (top-left
    /// origin) and the size the grid needs. Given a <paramref name="fromBottom"/> box height, the first row stands at
    /// the box's foot and the rows go up, as a map read from its bottom does.
    /// </summary>
    public static (RectF[] Rects, float NeedWidth, float NeedHeight) Grid(int count, int columns, float cellWidth, float cellHeight,
        float width, Thickness padding, float gapX, float gapY, Align align, float fromBottom = float.NaN)
    {
        var rects = new RectF[count];
        var (w, h) = Grid(rects, columns, cellWidth, cellHeight, width, padding, gapX, gapY, align, fromBottom);
        return (rects, w, h);
    }

    /// <summary>The grid of <see cref="Grid(int, int, float, float, float, Thickness, float, float, Align, float)"/> written into <paramref name="rects"/>, one cell each.</summary>
    public static (float NeedWidth, float NeedHeight) Grid(Span<RectF> rects, int columns, float cellWidth, float cellHeight,
        float width, Thickness padding, float gapX, float gapY, Align align, float fromBottom = float.NaN)
    {
        int count = rects.Length;
        columns = Math.Max(1, columns);
        int used = Math.Min(columns, Math.Max(1, count));
        int rows = (count + columns - 1) / columns;
        float inner = width - padding.Horizontal;
        if (align == Align.Stretch) cellWidth = MathF.Max(cellWidth, (inner - (columns - 1) * gapX) / columns);
        float blockWidth = used * cellWidth + (used - 1) * gapX;
        float x0 = padding.Left + (align == Align.Stretch ? 0f : Place(align, blockWidth, inner).Start);
        for (int i = 0; i < count; i++)
        {
            int row = i / columns;
            float y = float.IsNaN(fromBottom)
                ? padding.Top + row * (cellHeight + gapY)
                : fromBottom - padding.Bottom - cellHeight - row * (cellHeight + gapY);
            rects[i] = new RectF(x0 + i % columns * (cellWidth + gapX), y, cellWidth, cellHeight);
        }
        float needHeight = rows == 0 ? padding.Vertical : rows * cellHeight + (rows - 1) * gapY + padding.Vertical;
        return (blockWidth + padding.Horizontal, needHeight);
    }
}
