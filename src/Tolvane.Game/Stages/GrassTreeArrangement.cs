using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Game.Stages;

/// <summary>A tree marker: grows the tree when asked.</summary>
public sealed class GrassTreeArrangement : Component
{
    public void PlayTreeGrowing() =>
        GrassArrangement.TreeTemplate()?.Instantiate(Transform, Transform.Position, Quaternion.Identity);

    public Vector3 GetPosition() => Transform.Position;
}
