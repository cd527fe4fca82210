using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Ball;
using Tolvane.Game.Foundation;
using Tolvane.Game.Stages;


namespace Tolvane.Game.Tests.ball;

/// <summary>Nothing hides the ball: see-through walls, a faded shape above a falling ball, the ball over the beam.</summary>
public class ViewClearanceTests
{
    [Fact]
    public void A_shape_the_ball_falls_below_fades_and_the_one_it_lands_on_is_whole()
    {
        using var game = new GameFixture(level: 1, autopilot: true);
        Assert.True(game.StepUntil(() => game.State == GameState.Playing, 300));
        RenderSettings settings = game.Engine.Renderer.Settings;
        // At rest in plain sight no window opens: it would only leave a dotted strip on the wall in front.
        Assert.Equal(0f, settings.SeeThroughRadius);
        Assert.Equal(game.Ball.Transform.Position, settings.SeeThroughCenter);
        Assert.All(game.Ball.GetComponentsInChildrenList(), r => Assert.True(r.DrawOverEffects));

        // While the ball falls below the shape it left, that shape fades to a ghost; the one it is on is whole.
        StageShape? above = null;
        Assert.True(game.StepUntil(() =>
        {
            above = null;
            foreach (StageShape s in game.Stage.m_Shapes)
            {
                if (s != null && !s.IsDestroyed && Lowest(s) > game.Ball.Transform.Position.Y + 1f) above = s;
            }
            return above != null && Renderers(above).TrueForAll(r => r.Fade <= ViewClearance.FADED_SHAPE + 0.01f);
        }, 3000), "no shape above the ball faded");
        // Walls open where they hide the ball; the floor, the cup and the exit's rim never do.
        Assert.All(Renderers(above!), r => Assert.Equal(r.GameObject.Name is not ("Floor" or "GoalBottom" or "ExitRim"), r.SeeThrough));
        Assert.True(game.StepUntil(() => game.Stage.m_TransitionState == Stage.State.Idle, 600));
        game.Step(60);
        Assert.All(Renderers(game.Stage.GetCurrentShape()), r => Assert.Equal(1f, r.Fade));
    }

    private static List<MeshRenderer> Renderers(StageShape shape)
    {
        var list = new List<MeshRenderer>();
        shape.GameObject.GetComponentsInChildren(list);
        return list;
    }

    /// <summary>
    /// Takes the minimum over the world bounds of all child renderers, so the shape's current tilt
    /// is included.
    /// </summary>
    private static float Lowest(StageShape shape)
    {
        var renderers = new List<MeshRenderer>();
        shape.GameObject.GetComponentsInChildren(renderers);
        float lowest = float.MaxValue;
        foreach (MeshRenderer r in renderers) lowest = MathF.Min(lowest, r.WorldBounds.Min.Y);
        return lowest;
    }
}

internal static class RendererLists
{
    public static List<MeshRenderer> GetComponentsInChildrenList(this Component c)
    {
        var list = new List<MeshRenderer>();
        c.GameObject.GetComponentsInChildren(list);
        return list;
    }
}
