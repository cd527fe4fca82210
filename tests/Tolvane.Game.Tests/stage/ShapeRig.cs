using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Tests.stage;

/// <summary>Hand-made shapes: the parts a shape template must have, and nothing else.</summary>
public static class ShapeRig
{
    /// <summary>
    /// A shape with "container", its exit "container/Goal" at <paramref name="goal"/> (local), the goal
    /// floor, the flag marker and one gem marker per position in <paramref name="gems"/>.
    /// </summary>
    public static StageShape Make(string name, Vector3 goal, Transform? parent = null, params Vector3[] gems)
    {
        var root = new GameObject(name, parent);
        var container = new GameObject("container", root.Transform);
        new GameObject("Goal", container.Transform).AddComponent<Goal>().Transform.LocalPosition = goal;
        _ = new GameObject("GoalBottom", container.Transform);
        var flag = new GameObject("FlagPosition", container.Transform);
        flag.AddComponent<FlagPosition>();
        flag.Transform.LocalPosition = new Vector3(1f, 0f, 2f);
        for (int i = 0; i < gems.Length; i++)
        {
            var marker = new GameObject("Gem" + i, container.Transform);
            marker.AddComponent<CrystalPosition>();
            marker.Transform.LocalPosition = gems[i];
        }
        return root.AddComponent<StageShape>();
    }

    /// <summary>What the ball entering the exit volume does.</summary>
    public static void TouchExit(StageShape shape) => shape.m_Goal!.isPlayerDetected = true;
}
