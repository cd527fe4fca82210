using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Simulation;
using Tolvane.Game.Skins;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Tests.stage;

/// <summary>
/// The exit's rim: drawn only over floor that is there (never hanging over a drop), with nothing for the ball
/// to touch, in the exit material every pattern dresses.
/// </summary>
public class ExitRimTests
{
    [Theory]
    // an exit amid open floor: four sides and four corners
    [InlineData("---\n~~~~~\n~...~\n~.O.~\n~.S.~\n~~~~~\n", -1.5f, 1.5f, -1.5f, 1.5f)]
    // an exit on the brink, a drop behind it: no side and no corner toward the drop
    [InlineData("---\n~.O.~\n~...~\n~.S.~\n", -1.5f, 1.5f, -1.5f, 0.5f)]
    // an exit at the end of a plank one tile wide: the side toward the plank alone
    [InlineData("---\n~O~\n~.~\n~S~\n", -0.5f, 0.5f, -1.5f, -0.5f)]
    public void The_rim_covers_the_floor_round_the_exit_and_nothing_else(string grid, float minX, float maxX, float minZ, float maxZ)
    {
        using var t = new GameTestEngine();
        GameResources.Register(t.Engine);
        ShapeLayout layout = ShapeLayout.Parse(grid, "Shape/RimTest" + grid.Length);
        GameObject shape = ShapeTemplates.Build(layout).Instantiate();
        GameObject rim = shape.Transform.Find("container/ExitRim")!.GameObject;
        MeshRenderer renderer = rim.GetComponent<MeshRenderer>()!;
        Assert.Contains("BaseExit", renderer.Material!.Name, StringComparison.Ordinal);
        Assert.Null(rim.GetComponent<Collider>());

        // In tiles round the exit's centre: the rim reaches the given sides, hugging the hole, never past the next tile.
        Vector3 exit = layout.CellCenter(layout.Exit.Row, layout.Exit.Col);
        Bounds b = renderer.WorldBounds;
        float w = ShapeTemplates.EXIT_RIM * layout.Tile;
        Assert.Equal(Expected(minX), b.Min.X - exit.X, 3);
        Assert.Equal(Expected(maxX), b.Max.X - exit.X, 3);
        Assert.Equal(Expected(minZ), b.Min.Z - exit.Z, 3);
        Assert.Equal(Expected(maxZ), b.Max.Z - exit.Z, 3);
        Assert.InRange(b.Max.Y, 0.001f, 0.05f);

        // ±1.5 means the rim stands on that side (it reaches half a tile plus its width); ±0.5 means it does not.
        float Expected(float v) => MathF.Sign(v) * (MathF.Abs(v) > 1f ? 0.5f * layout.Tile + w : 0.5f * layout.Tile);
    }
}
