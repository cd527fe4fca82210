/*
 * Loads the tree template on first use, shares it between markers through a static field, and
 * instantiates it unrotated at the marker on each call.
 */
using System.Numerics;
using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>A tree marker: grows the tree when asked.</summary>
public sealed class GrassTreeArrangement : Component
{
    public static Template? m_TreeTemplate;

    public void PlayTreeGrowing()
    {
        m_TreeTemplate ??= Resources.Load<Template>("Grass/GrassTree");
        m_TreeTemplate?.Instantiate(Transform, Transform.Position, Quaternion.Identity);
    }

    public Vector3 GetPosition() => Transform.Position;
}
