/*
 * Runs one scene through the physics: a shape is parsed from text and built by ShapeTemplates, a
 * loose ball is set in the mover's row, and both are watched over 300 steps.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Simulation;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Tests.stage;

/// <summary>A mover block in the physics: it rides with its shape and pushes a resting ball instead of passing through it.</summary>
public class ShapeMoverTests
{
    [Fact]
    public void A_sliding_block_pushes_the_ball_along_its_track()
    {
        using var t = new GameTestEngine();
        // M starts at row 1, column 1 and can slide as far as column 7; the ball is placed at
        // column 4 of that row, so the block has to meet it.
        ShapeLayout layout = ShapeLayout.Parse("speed = 1.5\n---\n#########\n#M......#\n#S.....O#\n#########\n", "Shape/MoverTest");
        GameObject shape = ShapeTemplates.Build(layout).Instantiate();
        GameObject block = shape.Transform.Find("container/Mover0")!.GameObject;
        Assert.NotNull(block.GetComponent<Rigidbody>());

        var ball = new GameObject("Ball");
        ball.AddComponent<SphereCollider>().Radius = 0.35f;
        Rigidbody body = ball.AddComponent<Rigidbody>();
        body.UseContinuousCollision = true;
        Vector3 rest = layout.CellCenter(1, 4) + new Vector3(0, 0.36f, 0);
        ball.Transform.Position = rest;

        float startX = block.Transform.Position.X;
        // The block stays on its track and may be on its way back at the last step, so the maximum
        // is kept.
        float farthest = startX;
        for (int i = 0; i < 300; i++)
        {
            t.Step();
            farthest = MathF.Max(farthest, block.Transform.Position.X);
            // The ball never ends up inside the block.
            Assert.True(ball.Transform.Position.X - block.Transform.Position.X > 0.7f || ball.Transform.Position.X < block.Transform.Position.X,
                $"step {i}: ball {ball.Transform.Position} block {block.Transform.Position}");
        }
        Assert.True(farthest > startX + 3f, $"the block only reached {farthest}");
        Assert.True(ball.Transform.Position.X > rest.X + 0.5f, $"the ball stayed at {ball.Transform.Position}");
        // The ball may be neither pressed through the floor nor thrown upwards.
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.6f);
    }
}
