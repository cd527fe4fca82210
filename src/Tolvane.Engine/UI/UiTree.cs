using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.UI;

/// <summary>The nine points of a parent a free rectangle is anchored to, and the stretch over it.</summary>
public enum UiAnchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight, Stretch }

public static class UiAnchors
{
    /// <summary>The fraction of the parent an anchor names (y up).</summary>
    public static Vector2 Point(UiAnchor anchor) => anchor switch
    {
        UiAnchor.TopLeft => new Vector2(0f, 1f),
        UiAnchor.Top => new Vector2(0.5f, 1f),
        UiAnchor.TopRight => new Vector2(1f, 1f),
        UiAnchor.Left => new Vector2(0f, 0.5f),
        UiAnchor.Right => new Vector2(1f, 0.5f),
        UiAnchor.BottomLeft => new Vector2(0f, 0f),
        UiAnchor.Bottom => new Vector2(0.5f, 0f),
        UiAnchor.BottomRight => new Vector2(1f, 0f),
        _ => new Vector2(0.5f, 0.5f),
    };

    /// <summary>
    /// Anchors <paramref name="rect"/> to a point of its parent with its pivot on that point (so a corner's rectangle
    /// grows inwards), <paramref name="offset"/> away (y up), of <paramref name="size"/>; stretch fills the parent
    /// inset by the offset on every side.
    /// </summary>
    public static void Place(RectTransform rect, UiAnchor anchor, Vector2 offset, Vector2 size)
    {
        if (anchor == UiAnchor.Stretch)
        {
            rect.StretchToParent(offset.X, offset.Y, offset.X, offset.Y);
            return;
        }
        Vector2 p = Point(anchor);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = p;
        rect.AnchoredPosition = offset;
        rect.SizeDelta = size;
    }
}

/// <summary>
/// A screen declared as a tree: each node names a rectangle, how its parent's layout sizes it, what it holds
/// (<see cref="Build"/> adds its images, labels and buttons) and its children; <see cref="Create"/> makes the objects.
/// Stacks and grids are nodes too, so a screen's code says what is in it and the layout works out where:
/// <code>
/// new StackNode("Card") { Gap = 16, Padding = new(36), FitHeight = true,
///     Children = { new UiNode("Title") { Height = SizeRule.Fixed(60), Build = r => ... }, ... } }.Create(parent);
/// </code>
/// </summary>
public class UiNode(string name)
{
    public string Name { get; } = name;

    public SizeRule Width { get; init; } = SizeRule.Auto;
    public SizeRule Height { get; init; } = SizeRule.Auto;
    public SizeRule? WideWidth { get; init; }
    public SizeRule? WideHeight { get; init; }
    public float PreferredWidth { get; init; } = float.NaN;
    public float PreferredHeight { get; init; } = float.NaN;

    /// <summary>Placed by its anchor even inside a layout (a close button in a card's corner).</summary>
    public bool Free { get; init; }

    /// <summary>Where a node outside any layout (or a free one) sits in its parent.</summary>
    public UiAnchor Anchor { get; init; } = UiAnchor.Stretch;
    public Vector2 Offset { get; init; }
    public Vector2 Size { get; init; } = new(100f);

    /// <summary>Sizes the node to its content along an axis when no layout above sizes it.</summary>
    public bool FitWidth { get; init; }
    public bool FitHeight { get; init; }
    public Vector2 MaxSize { get; init; } = new(float.PositiveInfinity);

    /// <summary>Laid out once each time it is switched on, then left (see <see cref="LayoutGroup.Settles"/>).</summary>
    public bool Settles { get; init; }

    /// <summary>Fills in the node once its rectangle exists.</summary>
    public Action<RectTransform>? Build { get; init; }

    public List<UiNode> Children { get; init; } = [];

    /// <summary>Makes the node's object and its children's under <paramref name="parent"/>; returns its rectangle.</summary>
    public RectTransform Create(RectTransform parent)
    {
        RectTransform rect = RectTransform.Create(Name, parent);
        UiAnchors.Place(rect, Anchor, Offset, Size);
        if (Width != SizeRule.Auto || Height != SizeRule.Auto || WideWidth != null || WideHeight != null
            || !float.IsNaN(PreferredWidth) || !float.IsNaN(PreferredHeight) || Free)
        {
            LayoutElement e = rect.GameObject.AddComponent<LayoutElement>();
            e.Width = Width;
            e.Height = Height;
            e.WideWidth = WideWidth;
            e.WideHeight = WideHeight;
            e.PreferredWidth = PreferredWidth;
            e.PreferredHeight = PreferredHeight;
            e.Ignore = Free;
        }
        if (FitWidth || FitHeight)
        {
            SizeFitter f = rect.GameObject.AddComponent<SizeFitter>();
            f.Horizontal = FitWidth ? FitMode.Content : FitMode.None;
            f.Vertical = FitHeight ? FitMode.Content : FitMode.None;
            f.MaxSize = MaxSize;
            f.Settles = Settles;
        }
        AddLayout(rect.GameObject);
        if (Settles && LayoutGroup.ContentGroup(rect.GameObject) is { } group) group.Settles = true;
        Build?.Invoke(rect);
        foreach (UiNode child in Children) child.Create(rect);
        return rect;
    }

    /// <summary>Adds the layout that places the children, for the nodes that have one.</summary>
    protected virtual void AddLayout(GameObject go) { }
}

/// <summary>A node whose children stand in a row or a column (see <see cref="StackLayout"/>).</summary>
public sealed class StackNode(string name) : UiNode(name)
{
    public RectAxis Axis { get; init; } = RectAxis.Vertical;
    public RectAxis? WideAxis { get; init; }
    public float WideAspect { get; init; } = 1.15f;
    public float WideMinWidth { get; init; }
    public WideBy WideBy { get; init; }
    public float Gap { get; init; }
    public float WideGap { get; init; } = float.NaN;
    public Thickness Padding { get; init; }
    public Align Justify { get; init; } = Align.Start;
    public Align? WideJustify { get; init; }
    public Align Align { get; init; } = Align.Center;

    protected override void AddLayout(GameObject go)
    {
        StackLayout s = go.AddComponent<StackLayout>();
        s.Axis = Axis;
        s.WideAxis = WideAxis;
        s.WideAspect = WideAspect;
        s.WideMinWidth = WideMinWidth;
        s.WideBy = WideBy;
        s.Gap = Gap;
        s.WideGap = WideGap;
        s.Padding = Padding;
        s.Justify = Justify;
        s.WideJustify = WideJustify;
        s.Align = Align;
    }
}

/// <summary>A node whose children fill rows of equal cells (see <see cref="GridLayout"/>).</summary>
public sealed class GridNode(string name) : UiNode(name)
{
    public float CellWidth { get; init; } = 100f;
    public float CellHeight { get; init; } = 100f;
    public float Gap { get; init; }
    public Thickness Padding { get; init; }
    public int MinColumns { get; init; } = 1;
    public int MaxColumns { get; init; } = int.MaxValue;
    public Align Align { get; init; } = Align.Center;
    public bool FromBottom { get; init; }

    protected override void AddLayout(GameObject go)
    {
        GridLayout g = go.AddComponent<GridLayout>();
        g.CellWidth = CellWidth;
        g.CellHeight = CellHeight;
        g.GapX = g.GapY = Gap;
        g.Padding = Padding;
        g.MinColumns = MinColumns;
        g.MaxColumns = MaxColumns;
        g.Align = Align;
        g.FromBottom = FromBottom;
    }
}
