using Tolvane.Engine.Core;

namespace Tolvane.Engine.UI;

/// <summary>
/// How a child of a stack or a grid is sized: its rules along each axis, another pair while the stack it is in is
/// wide, a preferred size of its own in place of its content's, or no part in the layout at all.
/// </summary>
public sealed class LayoutElement : Component
{
    public SizeRule Width { get; set; } = SizeRule.Auto;
    public SizeRule Height { get; set; } = SizeRule.Auto;

    /// <summary>The rules while the parent stack is wide (see <see cref="StackLayout.WideAspect"/>); null keeps the others.</summary>
    public SizeRule? WideWidth { get; set; }
    public SizeRule? WideHeight { get; set; }

    /// <summary>A preferred size that stands for the content's; NaN measures the content.</summary>
    public float PreferredWidth { get; set; } = float.NaN;
    public float PreferredHeight { get; set; } = float.NaN;

    /// <summary>Left where it is placed by hand (a badge over a corner, say); the layout neither sizes nor counts it.</summary>
    public bool Ignore { get; set; }
}

/// <summary>Something whose preferred size the layout asks of it: a text that wraps to the width it is given, say.</summary>
public interface ILayoutSource
{
    /// <summary>The size wanted, canvas units, when the width offered is <paramref name="width"/> (NaN: no limit).</summary>
    System.Numerics.Vector2 PreferredSize(float width);
}
