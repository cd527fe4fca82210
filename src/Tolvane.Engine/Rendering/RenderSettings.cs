using System.Numerics;

namespace Tolvane.Engine.Rendering;

/// <summary>
/// The look of the whole scene, one per engine (<c>engine.Renderer.Settings</c>): the sky, linear fog,
/// the ambient colour, the one directional light (the sun) and its shadows. There are no light components;
/// the game changes these values directly.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>Sky drawn by cameras that clear to Skybox and carry no <see cref="Skybox"/> of their own.</summary>
    public Material? Skybox { get; set; }

    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.75f, 0.82f, 0.9f);
    /// <summary>Distance from the camera where fog begins.</summary>
    public float FogStartDistance { get; set; } = 30f;
    /// <summary>Distance from the camera where fog hides everything.</summary>
    public float FogEndDistance { get; set; } = 120f;

    /// <summary>Light that reaches every surface, whatever way it faces.</summary>
    public Color AmbientLight { get; set; } = new(0.45f, 0.47f, 0.52f);

    /// <summary>Direction the sunlight travels (need not be unit length).</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
    public Color LightColor { get; set; } = new(1f, 0.97f, 0.92f);
    public float LightIntensity { get; set; } = 0.75f;

    /// <summary>Shadows from renderers that cast them onto materials that receive them.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>What see-through meshes keep in sight (the ball), in world units; <see cref="SeeThroughRadius"/> 0 opens nothing.</summary>
    public Vector3 SeeThroughCenter { get; set; }

    /// <summary>Radius of the see-through window at <see cref="SeeThroughCenter"/>.</summary>
    public float SeeThroughRadius { get; set; }
    /// <summary>0 no darkening … 1 shadowed surfaces get ambient light only.</summary>
    public float ShadowStrength { get; set; } = 0.6f;
    /// <summary>How far from the camera shadows are drawn, world units.</summary>
    public float ShadowDistance { get; set; } = 40f;

    /// <summary>The unit direction toward the sun (the opposite of <see cref="LightDirection"/>).</summary>
    public Vector3 DirectionToLight
    {
        get
        {
            Vector3 d = LightDirection;
            return d.LengthSquared() < 1e-12f ? Vector3.UnitY : -Vector3.Normalize(d);
        }
    }
}
