using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's transform. Sub-mesh i uses material slot i (the last slot when there are
/// fewer materials than sub-meshes); a renderer without materials draws nothing.
/// </summary>
public sealed class MeshRenderer : Component
{
    private readonly List<Material> _materials = [];

    public Mesh? Mesh { get; set; }

    /// <summary>The material slots. Assigning copies the list; the materials themselves are shared.</summary>
    public IReadOnlyList<Material> Materials
    {
        get => _materials;
        set
        {
            _materials.Clear();
            if (value == null) return;
            for (int i = 0; i < value.Count; i++)
            {
                if (value[i] != null) _materials.Add(value[i]);
            }
        }
    }

    /// <summary>The first slot; setting it replaces the first slot (or adds one).</summary>
    public Material? Material
    {
        get => _materials.Count > 0 ? _materials[0] : null;
        set
        {
            if (value == null)
            {
                if (_materials.Count > 0) _materials.RemoveAt(0);
            }
            else if (_materials.Count == 0) _materials.Add(value);
            else _materials[0] = value;
        }
    }

    public void SetMaterials(params Material[] materials) => Materials = materials;

    /// <summary>Darkened where casters block the sun (when the material receives shadows too).</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Blocks the sun for shadow receivers.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// Opacity 0 … 1, drawn as a screen-door pattern (no sorting needed): 1 draws the mesh whole, 0 not at all.
    /// </summary>
    public float Fade { get; set; } = 1f;

    /// <summary>Opens a see-through window where the mesh stands between the camera and <see cref="RenderSettings.SeeThroughCenter"/>.</summary>
    public bool SeeThrough { get; set; }

    /// <summary>Drawn after the light effects (beams, particles), so they never wash over it (the ball).</summary>
    public bool DrawOverEffects { get; set; }

    /// <summary>World-space bounds of the mesh at the object's current transform.</summary>
    public Bounds WorldBounds => Mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
}
