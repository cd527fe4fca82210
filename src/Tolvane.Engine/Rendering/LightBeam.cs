using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Rendering;

/// <summary>
/// A soft, glowing cone of light (drawn additively, writes no depth) from its object's position along the
/// object's +Z. It widens from <see cref="ConeRadiusStart"/> at the origin by <see cref="SpotAngle"/> and fades
/// out over <see cref="FallOffEnd"/> units; its silhouette edges fade so it reads as a volume, not a shell.
/// Properties take effect in the next drawn frame.
/// </summary>
public sealed class LightBeam : Component
{
    /// <summary>Colour of the glow; alpha scales it.</summary>
    public Color Color { get; set; } = new(1f, 0.95f, 0.75f, 1f);

    /// <summary>Full opening angle of the cone, degrees.</summary>
    public float SpotAngle { get; set; } = 30f;

    /// <summary>Radius at the origin, world units.</summary>
    public float ConeRadiusStart { get; set; } = 0.3f;

    /// <summary>Distance from the origin where the beam has faded out: its length.</summary>
    public float FallOffEnd { get; set; } = 6f;

    /// <summary>Overall opacity, 0 … 1.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>How sharply the silhouette fades (higher, softer edges).</summary>
    public float EdgeSoftness { get; set; } = 1.5f;

    public int Segments { get; set; } = 32;

    /// <summary>Kept for scripts that announce their changes; properties already apply every frame.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "A message scripts send to the beam they changed.")]
    public void UpdateAfterPropertyChange() { }

    /// <summary>Radius at distance <paramref name="d"/> from the origin.</summary>
    public float RadiusAt(float d) => ConeRadiusStart + d * MathF.Tan(Math.Clamp(SpotAngle, 0f, 179f) * 0.5f * Rotations.Deg2Rad);

    internal void BuildGeometry(GeometryBuffer g, in EffectView view)
    {
        float length = MathF.Max(0f, FallOffEnd);
        float alpha = Color.A * Math.Clamp(Intensity, 0f, 1f);
        if (length <= 1e-4f || alpha <= 0f) return;
        int segs = Math.Clamp(Segments, 6, 128);
        const int rings = 10;
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        Vector3 axis = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        float slope = (RadiusAt(length) - ConeRadiusStart) / length;
        int first = g.VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float t = (float)r / rings;
            float d = t * length;
            float radius = RadiusAt(d);
            // Light falls off along the beam, brightest near the source.
            float along = (1f - t) * (1f - t);
            for (int s = 0; s <= segs; s++)
            {
                float phi = 2f * MathF.PI * s / segs;
                var local = new Vector3(MathF.Cos(phi) * radius, MathF.Sin(phi) * radius, d);
                Vector3 p = Vector3.Transform(local, m);
                Vector3 n = Vector3.TransformNormal(new Vector3(MathF.Cos(phi), MathF.Sin(phi), -slope), m);
                n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : axis;
                Vector3 toEye = view.Position - p;
                float eyeLen = toEye.Length();
                float facing = eyeLen > 1e-6f ? MathF.Abs(Vector3.Dot(n, toEye / eyeLen)) : 1f;
                float edge = MathF.Pow(facing, EdgeSoftness);
                float a = alpha * along * edge * 0.5f;
                g.AddVertex(p, new Color(Color.R, Color.G, Color.B, a), new Vector2((float)s / segs, t));
            }
        }
        int row = segs + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segs; s++)
            {
                int a = first + r * row + s;
                g.AddQuad(a, a + 1, a + 1 + row, a + row);
            }
        }
    }
}
