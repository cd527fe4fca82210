using System.Numerics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tasks;

namespace Tolvane.Engine.Raylib;

/// <summary>
/// What the shadow map was last drawn from: the light's view and every caster drawn into it (its mesh, the mesh's
/// revision, its part and its place). A frame that would draw the same keeps the map it has, so a still scene (a
/// menu over the shape, a pause, a shape waiting for its first tilt) costs no shadow pass.
/// </summary>
internal sealed class ShadowCasters
{
    private readonly record struct Caster(Mesh Mesh, int Revision, int SubMesh, Matrix4x4 LocalToWorld);

    private List<Caster> _drawn = [], _next = [];
    private Matrix4x4 _light;
    private bool _held;

    /// <summary>Starts the list of this frame's casters.</summary>
    public void Begin() => _next.Clear();

    public void Add(in MeshDraw d) => _next.Add(new Caster(d.Mesh, d.Mesh.Revision, d.SubMesh, d.LocalToWorld));

    /// <summary>
    /// True when the map already holds these casters seen through <paramref name="lightViewProj"/>; otherwise they
    /// become what the map is taken to hold, and the caller draws them.
    /// </summary>
    public bool Unchanged(Matrix4x4 lightViewProj)
    {
        if (_held && _light == lightViewProj && _drawn.Count == _next.Count)
        {
            bool same = true;
            for (int i = 0; i < _next.Count && same; i++) same = _drawn[i] == _next[i];
            if (same) return true;
        }
        (_drawn, _next) = (_next, _drawn);
        _light = lightViewProj;
        _held = true;
        return false;
    }

    /// <summary>The map's contents are lost (made again, or drawn over): the next frame draws it whatever it holds.</summary>
    public void Forget() => _held = false;
}
