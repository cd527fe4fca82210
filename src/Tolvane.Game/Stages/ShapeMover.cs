using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Game.Stages;

/// <summary>
/// Slides a shape's mover block to and fro over its track (a 'M' or 'W' cell of the shape grid). The block
/// moves in the shape's own space, every physics step, so it rides along when the shape tilts; its kinematic
/// body turns each move of the transform into a velocity and pushes the ball instead of jumping through it.
/// The motion is a cosine between the track's ends: full speed in the middle, a gentle turn at each end.
/// </summary>
public sealed class ShapeMover : Component
{
    /// <summary>Resource path of the shape's grid ("Shape/Sweeper").</summary>
    public string LayoutPath = "";

    /// <summary>Which mover of the grid this block is.</summary>
    public int Index;

    private float _time;
    private ShapeLayout? _layout;

    /// <summary>Seconds since the shape appeared; the block's place depends on nothing else.</summary>
    public float Elapsed => _time;

    protected override void FixedUpdate()
    {
        // Looked up once: the grid of a built shape never changes.
        ShapeLayout? layout = _layout ??= ShapeTemplates.LayoutNamed(LayoutPath);
        if (layout == null || Index < 0 || Index >= layout.Movers.Count) return;
        _time += Engine.Time.FixedDeltaTime;
        ShapeMoverInfo m = layout.Movers[Index];
        float cell = CellAt(layout, m, _time);
        Vector3 at = m.AlongRow ? layout.CellCenter(m.Row, 0) + new Vector3(cell * layout.Tile, 0, 0)
                                : layout.CellCenter(0, m.Col) - new Vector3(0, 0, cell * layout.Tile);
        Transform.LocalPosition = at;
    }

    /// <summary>
    /// Where a mover is along its track after some seconds, as a fractional column (along a row) or row
    /// (along a column). It starts on its own cell and heads first toward the longer side of the track.
    /// </summary>
    public static float CellAt(ShapeLayout layout, ShapeMoverInfo m, float seconds)
    {
        float from = m.From, to = m.To;
        float half = (to - from) * 0.5f;
        float mid = (from + to) * 0.5f;
        if (half <= 0f) return from;
        // x(t) = mid + half·cos(ω t + φ); peak speed half·ω equals the layout's speed.
        float omega = layout.MoverSpeed / half;
        float start = m.AlongRow ? m.Col : m.Row;
        float c = Math.Clamp((start - mid) / half, -1f, 1f);
        float phase = MathF.Acos(c); // at phase in (0, π) the cosine falls: the block heads toward 'from'
        bool towardTo = (to - start) >= (start - from);
        if (towardTo) phase = -phase; // heading up toward 'to'
        return mid + half * MathF.Cos(omega * seconds + phase);
    }
}
