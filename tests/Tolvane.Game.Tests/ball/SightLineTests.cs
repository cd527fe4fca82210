using System.Numerics;
using Tolvane.Game.Ball;
using Tolvane.Game.Foundation;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Tests.ball;

/// <summary>Whether the ball is hidden, from the shape's grid: walls, rails and raised steps block the sight line; floor, holes and air do not.</summary>
public class SightLineTests
{
    // The ball rests on the landing tile (the origin); the eye looks from behind and above, across row 3 (z = +1).
    private const string Grid = "---\nO....\n.....\n.....\n.....\n..S..\n";

    [Theory]
    [InlineData('#', true)]    // a wall in front of the ball, higher than the sight line
    [InlineData('^', true)]    // a raised step too
    [InlineData('=', false)]   // a low rail stays under the ball's centre
    [InlineData('.', false)]   // plain floor
    [InlineData('~', false)]   // a hole
    public void A_block_across_a_low_sight_line_hides_the_ball(char cell, bool hidden)
    {
        string grid = Grid.Replace("\n.....\n..S..", "\n.." + cell + "..\n..S..", StringComparison.Ordinal);
        ShapeLayout layout = ShapeLayout.Parse(grid, "Shape/Sight");
        var ball = new Vector3(0, GameScene.BALL_RADIUS, 0);
        // Low: the line climbs 0.1 a tile, so it crosses the next row at 0.4–0.5, between a rail's top and a wall's.
        var eye = new Vector3(0, GameScene.BALL_RADIUS + 0.5f, 5f);
        Assert.Equal(hidden, ViewClearance.Blocks(layout, eye, ball));
    }

    [Fact]
    public void A_wall_the_sight_line_passes_over_does_not_hide_the_ball()
    {
        ShapeLayout layout = ShapeLayout.Parse(Grid.Replace("\n.....\n..S..", "\n..#..\n..S..", StringComparison.Ordinal), "Shape/SightOver");
        var ball = new Vector3(0, GameScene.BALL_RADIUS, 0);
        // Steep, as the game's camera looks down at rest: above the wall's top by the time it reaches the wall.
        Assert.False(ViewClearance.Blocks(layout, new Vector3(0, 12f, 8f), ball));
        // A wall beside the line, not on it, hides nothing either.
        Assert.False(ViewClearance.Blocks(layout, new Vector3(-3f, 0.6f, 0f), ball));
    }
}
