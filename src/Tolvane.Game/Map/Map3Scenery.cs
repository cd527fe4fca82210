using System.Numerics;
using Tolvane.Engine.Rendering;

namespace Tolvane.Game.Map;

/// <summary>
/// The scenery beside the path map's chain: small floating islands with trees, rocks and a cloud or two, out to
/// either side and below the chain, so a wide window sees a sky of islands rather than an empty one. Each pattern
/// covers one piece's length; the pieces take turns by their number, so the scenery never depends on chance.
/// Meshes carry their colours, so one white material draws them all and the fog pales the far ones.
/// </summary>
public static class Map3Scenery
{
    public const int PATTERNS = 3;

    /// <summary>How far out from the chain's middle line the scenery starts and ends (world units, either side).</summary>
    public const float NEAR_SIDE = 10.5f, FAR_SIDE = 40f;

    private static readonly Color[] Tops =
    [
        new(0.55f, 0.8f, 0.45f), new(0.68f, 0.84f, 0.42f), new(0.86f, 0.8f, 0.5f), new(0.62f, 0.78f, 0.62f),
    ];

    private static readonly Color Cliff = new(0.93f, 0.78f, 0.7f), CliffFoot = new(0.78f, 0.66f, 0.8f);
    private static readonly Color Trunk = new(0.55f, 0.4f, 0.3f), Rock = new(0.82f, 0.8f, 0.82f);

    /// <summary>Scenery pattern <paramref name="seed"/> (1 … <see cref="PATTERNS"/>): a piece's length of islands and clouds.</summary>
    public static Mesh Build(int seed)
    {
        var random = new Random(seed * 4409 + 17);
        var b = new MeshBuilder();
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // Rows of islands further out: the near ones small and low, the far ones larger, so the spread reads
            // as depth and no island hides the chain's cliffs.
            // Two lanes along the piece, each a row of islands outwards, so the chain's length is filled too.
            for (int lane = 0; lane < 2; lane++)
            {
                float z = NEAR_SIDE + random.NextSingle() * 3f;
                while (z < FAR_SIDE)
                {
                    float radius = 0.9f + (z - NEAR_SIDE) / (FAR_SIDE - NEAR_SIDE) * 1.8f + random.NextSingle() * 0.7f;
                    float x = (lane + 0.15f + random.NextSingle() * 0.7f) * Map3Path.DISTANCE * 0.5f;
                    float y = -3f - random.NextSingle() * 6f;
                    Isle(b, new Vector3(x, y, side * (z + radius)), radius, random);
                    z += radius * 2f + 2.5f + random.NextSingle() * 5f;
                }
            }
            for (int c = 0; c < 2; c++)
            {
                Vector3 centre = new(random.NextSingle() * Map3Path.DISTANCE, -1.5f - random.NextSingle() * 6f,
                    side * (NEAR_SIDE + 4f + random.NextSingle() * (FAR_SIDE - NEAR_SIDE - 4f)));
                for (int p = 0; p < 4; p++)
                {
                    Vector3 offset = new((random.NextSingle() - 0.5f) * 3.2f, (random.NextSingle() - 0.5f) * 0.6f, (random.NextSingle() - 0.5f) * 1.6f);
                    b.AddSphere(centre + offset, 0.9f + random.NextSingle() * 0.7f, 12, 8, Color.White);
                }
            }
        }
        return b.ToMesh("Map3/Scenery" + seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A floating island: a grassy top over a cliff that narrows to a point, with trees and a rock on it.</summary>
    private static void Isle(MeshBuilder b, Vector3 top, float radius, Random random)
    {
        const int segments = 10;
        Color grass = Tops[random.Next(Tops.Length)];
        float depth = radius * (1.3f + random.NextSingle() * 0.6f);
        b.AddCylinder(top - new Vector3(0f, 0.12f, 0f), radius, 0.24f, segments, grass);
        // The cliff: a cone pointing down, its faces lit as the main islands' cliffs are.
        Vector3 apex = top - new Vector3(0f, depth, 0f);
        for (int j = 0; j < segments; j++)
        {
            float a0 = MathF.Tau * j / segments, a1 = MathF.Tau * (j + 1) / segments, am = (a0 + a1) * 0.5f;
            Vector3 r0 = new(MathF.Cos(a0) * radius, -0.24f, MathF.Sin(a0) * radius), r1 = new(MathF.Cos(a1) * radius, -0.24f, MathF.Sin(a1) * radius);
            Vector3 n = Vector3.Normalize(new Vector3(MathF.Cos(am), -radius / depth, MathF.Sin(am)));
            int i0 = b.AddVertex(top + r0, n, Vector2.Zero, Cliff);
            int i1 = b.AddVertex(top + r1, n, Vector2.Zero, Cliff);
            int i2 = b.AddVertex(apex, n, Vector2.Zero, CliffFoot);
            b.AddTriangleFacing(i0, i1, i2, n);
        }
        int trees = 1 + random.Next(Math.Max(2, (int)(radius * 1.6f)));
        for (int t = 0; t < trees; t++)
        {
            float a = random.NextSingle() * MathF.Tau, r = random.NextSingle() * radius * 0.7f;
            Vector3 foot = top + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            float h = 0.9f + random.NextSingle() * 0.9f;
            b.AddCylinder(foot + new Vector3(0f, 0.15f, 0f), 0.07f, 0.3f, 5, Trunk);
            b.AddCone(foot + new Vector3(0f, 0.25f, 0f), 0.3f + h * 0.22f, h, 7, new Color(0.28f + random.NextSingle() * 0.12f, 0.62f + random.NextSingle() * 0.16f, 0.32f));
        }
        if (random.NextSingle() < 0.6f)
        {
            float a = random.NextSingle() * MathF.Tau;
            b.AddSphere(top + new Vector3(MathF.Cos(a) * radius * 0.55f, 0.1f, MathF.Sin(a) * radius * 0.55f), 0.25f + random.NextSingle() * 0.2f, 8, 6, Rock);
        }
    }
}
