using System.Numerics;
using System.Runtime.InteropServices;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.UI;

/// <summary>
/// A rectangle that places its children: the UI's layout pass (before input each frame, and before drawing) lays
/// every active group out, parents before children, so a child group works inside the size it was just given.
/// Children are placed by their top-left corner and keep their own pivots (a press or a tween scales them in place).
/// </summary>
public abstract class LayoutGroup : Component
{
    private UiSystem? _ui;
    private RectTransform? _rect;

    public Thickness Padding { get; set; }

    /// <summary>
    /// Laid out once each time it is switched on, then left as it is: for a small group whose content and room never
    /// change once made (a badge's row, say), so a screen of hundreds of them costs the layout pass nothing.
    /// </summary>
    public bool Settles { get; set; }

    /// <summary>True once a settling group has been laid out since it was switched on.</summary>
    internal bool Settled;

    public RectTransform RectTransform => _rect is { IsDestroyed: false } ? _rect : (_rect = RectTransform.Ensure(GameObject));

    /// <summary>The size the group needs for its content (padding included) when offered <paramref name="width"/> (NaN: any).</summary>
    public abstract Vector2 Measure(float width);

    /// <summary>Places the children in the group's current rectangle.</summary>
    public abstract void Arrange();

    /// <summary>The layout pass's order: depth, a size fitter before a group on the same object.</summary>
    internal int LayoutKey;

    internal int Depth
    {
        get
        {
            int d = 0;
            for (Transform? t = Transform.Parent; t != null; t = t.Parent) d++;
            return d;
        }
    }

    protected internal override void Awake() => _ui = Engine.Ui;

    protected internal override void OnEnable()
    {
        Settled = false;
        _ui?.RegisterLayout(this);
    }

    protected internal override void OnDisable() => _ui?.UnregisterLayout(this);

    /// <summary>The active children that take part, in order.</summary>
    protected void Children(List<RectTransform> into)
    {
        into.Clear();
        foreach (Transform t in Transform.ChildList)
        {
            GameObject go = t.GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            RectTransform? r = go.GetComponent<RectTransform>();
            if (r == null || go.GetComponent<LayoutElement>() is { Ignore: true }) continue;
            into.Add(r);
        }
    }

    /// <summary>The group's rectangle in a top-left origin space (its width and height).</summary>
    protected Vector2 Size
    {
        get
        {
            RectF r = RectTransform.LocalRect;
            return new Vector2(r.Width, r.Height);
        }
    }

    /// <summary>Puts <paramref name="child"/> at <paramref name="box"/> (top-left origin space of this group's rectangle).</summary>
    protected static void Put(RectTransform child, RectF box)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0f, 1f);
        Vector2 pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(box.X + pivot.X * box.Width, -(box.Y + (1f - pivot.Y) * box.Height));
        child.SizeDelta = new Vector2(box.Width, box.Height);
    }

    /// <summary>
    /// The size a child wants when offered <paramref name="width"/>: its element's own preferred size, else its group's
    /// content, its layout source, its label's text, or failing all these the size it has.
    /// </summary>
    public static Vector2 Preferred(RectTransform child, float width)
    {
        GameObject go = child.GameObject;
        LayoutElement? e = go.GetComponent<LayoutElement>();
        float w = e != null ? e.PreferredWidth : float.NaN, h = e != null ? e.PreferredHeight : float.NaN;
        if (!float.IsNaN(w) && !float.IsNaN(h)) return new Vector2(w, h);
        if (!float.IsNaN(w)) width = w;
        Vector2 content;
        if (ContentGroup(go) is { } g) content = g.Measure(width);
        else if (FindSource(go) is { } s) content = s.PreferredSize(width);
        else if (go.GetComponent<Label>() is { } l) content = l.GetPreferredSize();
        else
        {
            RectF r = child.LocalRect;
            content = new Vector2(r.Width, r.Height);
        }
        return new Vector2(float.IsNaN(w) ? content.X : w, float.IsNaN(h) ? content.Y : h);
    }

    /// <summary>The stack or grid on an object (not its size fitter, which takes its size from them).</summary>
    internal static LayoutGroup? ContentGroup(GameObject go)
    {
        foreach (Component c in go.Components)
            if (c is LayoutGroup g and not SizeFitter && !c.IsDestroyed) return g;
        return null;
    }

    private static ILayoutSource? FindSource(GameObject go)
    {
        foreach (Component c in go.Components)
            if (c is ILayoutSource s && !c.IsDestroyed) return s;
        return null;
    }

    /// <summary>The rules of a child: its element's (the wide pair when <paramref name="wide"/>), else auto.</summary>
    protected static (SizeRule Width, SizeRule Height) Rules(RectTransform child, bool wide)
    {
        LayoutElement? e = child.GameObject.GetComponent<LayoutElement>();
        if (e == null) return (SizeRule.Auto, SizeRule.Auto);
        return wide ? (e.WideWidth ?? e.Width, e.WideHeight ?? e.Height) : (e.Width, e.Height);
    }
}

/// <summary>
/// Children in a row or a column (osu-framework's fill flow without the wrapping): padding, a gap between them, the run
/// placed by <see cref="Justify"/> along the axis and each child by <see cref="Align"/> across it. A stack with a
/// <see cref="WideAxis"/> turns to it while its rectangle is wider than <see cref="WideAspect"/> times its height,
/// which is how one screen declares a portrait column that becomes a landscape row.
/// </summary>
public sealed class StackLayout : LayoutGroup
{
    private readonly List<RectTransform> _children = [];
    private readonly List<LayoutItem> _items = [];
    // Kept between passes: a stack lays out every frame and should leave no garbage.
    private RectF[] _rects = [];
    private float[] _scratch = [];

    public RectAxis Axis { get; set; } = RectAxis.Vertical;

    /// <summary>The axis while wide; null keeps <see cref="Axis"/> in every shape.</summary>
    public RectAxis? WideAxis { get; set; }

    public float WideAspect { get; set; } = 1.15f;

    /// <summary>The least width, canvas units, of the shape that may be wide: a row of columns turns only where they fit.</summary>
    public float WideMinWidth { get; set; }

    /// <summary>Whose shape decides that the stack is wide: its own rectangle's, or its root canvas's (the window's).</summary>
    public WideBy WideBy { get; set; }

    public float Gap { get; set; }

    public float WideGap { get; set; } = float.NaN;

    public Align Justify { get; set; } = Align.Start;

    /// <summary>How the run is placed while wide; null keeps <see cref="Justify"/>.</summary>
    public Align? WideJustify { get; set; }

    public Align Align { get; set; } = Align.Center;

    /// <summary>True while the stack's rectangle is wide enough for <see cref="WideAxis"/>.</summary>
    public bool IsWide
    {
        get
        {
            if (WideAxis == null) return false;
            Vector2 s = Size;
            if (WideBy == WideBy.Root)
            {
                RectTransform r = RectTransform;
                while (r.Parent is { } p) r = p;
                s = new Vector2(r.LocalRect.Width, r.LocalRect.Height);
            }
            return s.Y > 0f && s.X >= s.Y * WideAspect && s.X >= WideMinWidth;
        }
    }

    public RectAxis CurrentAxis => IsWide ? WideAxis!.Value : Axis;

    private float CurrentGap => IsWide && !float.IsNaN(WideGap) ? WideGap : Gap;

    public override Vector2 Measure(float width)
    {
        bool horizontal = CurrentAxis == RectAxis.Horizontal;
        Collect(horizontal || float.IsNaN(width) ? float.NaN : width - Padding.Horizontal, IsWide);
        var (w, h) = LayoutMath.Stack(CollectionsMarshal.AsSpan(_items), Rects(), _scratch, horizontal, float.IsNaN(width) ? 0f : width, 0f, Padding,
            CurrentGap, Align.Start, Align.Start);
        return new Vector2(w, h);
    }

    public override void Arrange()
    {
        Vector2 size = Size;
        bool wide = IsWide;
        bool horizontal = (wide ? WideAxis!.Value : Axis) == RectAxis.Horizontal;
        // A column offers its children its inner width, so wrapped text knows how tall it is.
        Collect(horizontal ? float.NaN : size.X - Padding.Horizontal, wide);
        Span<RectF> rects = Rects();
        LayoutMath.Stack(CollectionsMarshal.AsSpan(_items), rects, _scratch, horizontal, size.X, size.Y, Padding, CurrentGap,
            wide ? WideJustify ?? Justify : Justify, Align);
        for (int i = 0; i < _children.Count; i++) Put(_children[i], rects[i]);
    }

    /// <summary>Room for the collected items' rectangles (and twice their count of scratch lengths).</summary>
    private Span<RectF> Rects()
    {
        int n = _items.Count;
        if (_rects.Length < n)
        {
            _rects = new RectF[n];
            _scratch = new float[2 * n];
        }
        return _rects.AsSpan(0, n);
    }

    private void Collect(float width, bool wide)
    {
        Children(_children);
        _items.Clear();
        foreach (RectTransform c in _children)
        {
            (SizeRule w, SizeRule h) = Rules(c, wide);
            float offer = w.Mode == SizeMode.Fixed ? w.Value : width;
            Vector2 p = Preferred(c, offer);
            _items.Add(new LayoutItem(w, h, p.X, p.Y));
        }
    }
}

/// <summary>Whose shape makes a stack wide.</summary>
public enum WideBy { Self, Root }

/// <summary>
/// Children in rows of equal cells: as many columns of <see cref="CellWidth"/> as the width holds (within
/// <see cref="MinColumns"/> and <see cref="MaxColumns"/>), the block placed by <see cref="Align"/> (stretch widens the
/// cells to fill the width); rows from the top, or from the foot up with <see cref="FromBottom"/>.
/// </summary>
public sealed class GridLayout : LayoutGroup
{
    private readonly List<RectTransform> _children = [];
    private RectF[] _rects = [];

    public float CellWidth { get; set; } = 100f;
    public float CellHeight { get; set; } = 100f;
    public float GapX { get; set; }
    public float GapY { get; set; }
    public int MinColumns { get; set; } = 1;
    public int MaxColumns { get; set; } = int.MaxValue;
    public Align Align { get; set; } = Align.Center;

    /// <summary>The first row at the rectangle's foot and the rows going up.</summary>
    public bool FromBottom { get; set; }

    /// <summary>Columns in a grid of the given width.</summary>
    public int ColumnsFor(float width) => LayoutMath.Columns(width - Padding.Horizontal, CellWidth, GapX, MinColumns, MaxColumns);

    public override Vector2 Measure(float width)
    {
        Children(_children);
        int columns = float.IsNaN(width) ? Math.Min(MaxColumns, Math.Max(MinColumns, _children.Count)) : ColumnsFor(width);
        var (_, w, h) = LayoutMath.Grid(_children.Count, columns, CellWidth, CellHeight, float.IsNaN(width) ? 0f : width, Padding, GapX, GapY, Align.Start);
        return new Vector2(w, h);
    }

    public override void Arrange()
    {
        Children(_children);
        Vector2 size = Size;
        // The cells' rectangles in a buffer kept between passes: a grid of a hundred cells lays out every frame.
        if (_rects.Length < _children.Count) _rects = new RectF[Math.Max(_children.Count, _rects.Length * 2)];
        Span<RectF> rects = _rects.AsSpan(0, _children.Count);
        LayoutMath.Grid(rects, ColumnsFor(size.X), CellWidth, CellHeight, size.X, Padding, GapX, GapY, Align, FromBottom ? size.Y : float.NaN);
        for (int i = 0; i < _children.Count; i++) Put(_children[i], rects[i]);
    }
}

/// <summary>
/// How a size fitter sets one axis: not at all, to its content, to its parent, or to its content up to what the
/// parent holds (a list in a card that grows with its rows until the window is full, and then scrolls).
/// </summary>
public enum FitMode { None, Content, Parent, ContentWithinParent }

/// <summary>
/// Sizes its own rectangle along each axis to its content (its group's or its text's preferred size) or to its
/// parent (inset by <see cref="Margin"/>), keeping its anchor point and pivot. A rectangle inside a stack or a grid is
/// sized by that layout instead.
/// </summary>
public sealed class SizeFitter : LayoutGroup
{
    public FitMode Horizontal { get; set; }
    public FitMode Vertical { get; set; }
    public Thickness Margin { get; set; }

    /// <summary>The largest size, canvas units, to content or to parent (a dialog no wider than reads well, say).</summary>
    public Vector2 MaxSize { get; set; } = new(float.PositiveInfinity);

    public override Vector2 Measure(float width) => Size;

    public override void Arrange()
    {
        RectTransform r = RectTransform;
        if (r.Parent?.GetComponent<LayoutGroup>() is StackLayout or GridLayout) return;
        Vector2 parent = r.Parent is { } p ? new Vector2(p.LocalRect.Width, p.LocalRect.Height) : Vector2.Zero;
        float width = Horizontal switch
        {
            FitMode.Parent => MathF.Min(MaxSize.X, parent.X - Margin.Horizontal),
            FitMode.Content => MathF.Min(MaxSize.X, ContentSize(float.NaN).X),
            FitMode.ContentWithinParent => MathF.Min(MathF.Min(MaxSize.X, parent.X - Margin.Horizontal), ContentSize(float.NaN).X),
            _ => Size.X,
        };
        float height = Vertical switch
        {
            FitMode.Parent => MathF.Min(MaxSize.Y, parent.Y - Margin.Vertical),
            FitMode.Content => MathF.Min(MaxSize.Y, ContentSize(width).Y),
            FitMode.ContentWithinParent => MathF.Min(MathF.Min(MaxSize.Y, parent.Y - Margin.Vertical), ContentSize(width).Y),
            _ => Size.Y,
        };
        // Fitted to the parent, the rectangle is centred between the margins (its anchors meet at the middle), so a
        // ceiling leaves equal room each side.
        Vector2 position = r.AnchoredPosition;
        if (Horizontal == FitMode.Parent)
        {
            r.AnchorMin = r.AnchorMin with { X = 0.5f };
            r.AnchorMax = r.AnchorMax with { X = 0.5f };
            position.X = (Margin.Left - Margin.Right) * 0.5f + (r.Pivot.X - 0.5f) * width;
        }
        if (Vertical == FitMode.Parent)
        {
            r.AnchorMin = r.AnchorMin with { Y = 0.5f };
            r.AnchorMax = r.AnchorMax with { Y = 0.5f };
            position.Y = (Margin.Bottom - Margin.Top) * 0.5f + (r.Pivot.Y - 0.5f) * height;
        }
        Vector2 span = (r.AnchorMax - r.AnchorMin) * parent;
        r.AnchoredPosition = position;
        r.SizeDelta = new Vector2(width - span.X, height - span.Y);
    }

    private Vector2 ContentSize(float width) => ContentGroup(GameObject)?.Measure(width) ?? Preferred(RectTransform, width);
}
