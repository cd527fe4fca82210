using System.Numerics;
using Tolvane.Engine.Rendering;

namespace Tolvane.Game.Map;

/// <summary>
/// The path map's art, made in code once per scene: a piece is a floating island 19 units long with a winding
/// road and 32 flag places along it, and clouds drifting under it; a flag has its ground, grass, flowers,
/// halo, pole and cloth. Meshes are shared; every piece and flag copies the materials it recolours.
/// </summary>
public sealed class Map3Art
{
    public const float ISLAND_START = 0.7f, ISLAND_END = 18.3f, ISLAND_HALF_WIDTH = 6.2f, ISLAND_DEPTH = 3.2f;
    public const float ROAD_AMPLITUDE = 3.9f, ROAD_HALF_WIDTH = 0.62f;
    public const int CLOUD_PATTERNS = 3;

    public Mesh Island { get; }
    public Mesh Road { get; }
    public Mesh[] Clouds { get; }

    /// <summary>The islands and clouds beside the chain, a piece's length each (<see cref="Map3Scenery"/>).</summary>
    public Mesh[] Scenery { get; }
    public Mesh Ground { get; }
    public Mesh Grass { get; }
    public Mesh PinkFlower { get; }
    public Mesh GoldFlower { get; }
    public Mesh Halo { get; }
    public Mesh Pole { get; }
    public Mesh Cloth { get; }

    public Material RoadMaterial { get; } = new(ShaderKind.Flat, "Map3Road") { Color = new Color(0.98f, 0.94f, 0.84f) };
    public Material CloudMaterial { get; } = new(ShaderKind.FlatNoShadow, "Map3Cloud") { Color = Color.White };
    public Material SceneryMaterial { get; } = new(ShaderKind.FlatNoShadow, "Map3Scenery") { Color = Color.White };
    public Material GroundMaterial { get; } = new(ShaderKind.Flat, "Map3Ground") { Color = new Color(0.93f, 0.88f, 0.76f) };
    public Material GrassMaterial { get; } = new(ShaderKind.Flat, "Map3Grass") { Color = Color.White };
    public Material PlantMaterial { get; } = new(ShaderKind.Flat, "Map3Plant") { Color = Color.White };
    // Blended, not added: a glow added to the pale road and grass is white on white.
    public Material HaloMaterial { get; } = new(ShaderKind.Transparent, "Map3Halo") { Color = new Color(1f, 0.62f, 0.12f, 0.6f) };
    public Material PoleMaterial { get; } = new(ShaderKind.Flat, "Map3Pole") { Color = new Color(0.95f, 0.95f, 0.97f) };
    public Material ClothMaterial { get; } = new(ShaderKind.FlatNoShadow, "Map3Cloth") { Color = Color.White };

    /// <summary>The flag places of a piece in its own space, in level order along the road.</summary>
    public IReadOnlyList<Vector3> FlagPlaces { get; }

    public Map3Art()
    {
        List<Vector3> road = RoadLine(240);
        FlagPlaces = PlacesAlong(road, Map3Path.MAX_FLAG_NUM);
        Island = BuildIsland();
        Road = BuildRoad(road);
        Clouds = [Cloud(1), Cloud(2), Cloud(3)];
        Scenery = [Map3Scenery.Build(1), Map3Scenery.Build(2), Map3Scenery.Build(3)];
        Ground = new MeshBuilder().AddDisc(new Vector3(0f, 0.03f, 0f), 0.62f, 20, Vector3.UnitY, new Color(1f, 1f, 1f)).ToMesh("Map3/Ground");
        Grass = BuildGrass();
        PinkFlower = Flower(new Color(1f, 0.55f, 0.75f));
        GoldFlower = Flower(new Color(1f, 0.82f, 0.2f));
        Halo = new MeshBuilder().AddDisc(new Vector3(0f, 0.06f, 0f), 1.2f, 28, Vector3.UnitY).ToMesh("Map3/Halo");
        Pole = new MeshBuilder().AddCylinder(new Vector3(0f, 0.7f, 0f), 0.05f, 1.4f, 8).ToMesh("Map3/Pole");
        var cloth = new MeshBuilder();
        // A pennant on the pole's top, facing the camera that looks along +x.
        cloth.AddQuad(new Vector3(0f, 1.38f, 0.05f), new Vector3(0f, 1.38f, 0.62f), new Vector3(0f, 1.08f, 0.62f), new Vector3(0f, 0.98f, 0.05f), -Vector3.UnitX);
        cloth.AddQuad(new Vector3(0f, 0.98f, 0.05f), new Vector3(0f, 1.08f, 0.62f), new Vector3(0f, 1.38f, 0.62f), new Vector3(0f, 1.38f, 0.05f), Vector3.UnitX);
        Cloth = cloth.ToMesh("Map3/Cloth");
    }

    /// <summary>The road's middle line: it enters at (0, 0) and leaves at (19, 0), sweeping across the island between.</summary>
    public static List<Vector3> RoadLine(int samples)
    {
        var line = new List<Vector3>(samples + 1);
        for (int i = 0; i <= samples; i++)
        {
            float t = i / (float)samples;
            float sweep = MathF.Sin(t * MathF.PI * 4f) * ROAD_AMPLITUDE * MathF.Min(1f, MathF.Min(t, 1f - t) * 12f);
            line.Add(new Vector3(t * Map3Path.DISTANCE, 0.02f, sweep));
        }
        return line;
    }

    /// <summary>
    /// How much a step of the road away from the camera (along x) counts against a step across (along z) when the
    /// flags are spaced: the camera looks down the chain, so a run away from it shows foreshortened, and flags spaced
    /// by plain distance stood behind one another at every bend (levels 1 to 5 in a heap).
    /// </summary>
    public const float DEPTH_WEIGHT = 0.5f;

    /// <summary><paramref name="count"/> places spaced evenly along the road as the camera sees it (<see cref="DEPTH_WEIGHT"/>), on the island.</summary>
    private static List<Vector3> PlacesAlong(List<Vector3> line, int count)
    {
        var length = new float[line.Count];
        for (int i = 1; i < line.Count; i++)
        {
            Vector3 step = line[i] - line[i - 1];
            length[i] = length[i - 1] + MathF.Sqrt(step.X * step.X * DEPTH_WEIGHT * DEPTH_WEIGHT + step.Z * step.Z);
        }
        float start = 0f, end = length[^1];
        for (int i = 0; i < line.Count; i++) if (line[i].X < ISLAND_START + 0.5f) start = length[i];
        for (int i = line.Count - 1; i >= 0; i--) if (line[i].X > ISLAND_END - 0.5f) end = length[i];
        var places = new List<Vector3>(count);
        int j = 1;
        for (int k = 0; k < count; k++)
        {
            float s = start + (end - start) * k / (count - 1f);
            while (j < line.Count - 1 && length[j] < s) j++;
            float f = (s - length[j - 1]) / MathF.Max(length[j] - length[j - 1], 1e-5f);
            places.Add(Vector3.Lerp(line[j - 1], line[j], f));
        }
        return places;
    }

    /// <summary>The island: its top (sub-mesh 0, the path colour) and its cliffs (sub-mesh 1, the front gradient).</summary>
    private static Mesh BuildIsland()
    {
        var b = new MeshBuilder();
        float x0 = ISLAND_START, x1 = ISLAND_END, w = ISLAND_HALF_WIDTH, d = ISLAND_DEPTH;
        b.AddQuad(new Vector3(x0, 0f, -w), new Vector3(x0, 0f, w), new Vector3(x1, 0f, w), new Vector3(x1, 0f, -w), Vector3.UnitY);
        b.BeginSubMesh();
        // Cliffs that narrow as they go down, so the island reads as floating.
        float inset = 1.1f;
        Vector3 a0 = new(x0, 0f, -w), a1 = new(x0, 0f, w), a2 = new(x1, 0f, w), a3 = new(x1, 0f, -w);
        Vector3 b0 = new(x0 + inset, -d, -w + inset), b1 = new(x0 + inset, -d, w - inset), b2 = new(x1 - inset, -d, w - inset), b3 = new(x1 - inset, -d, -w + inset);
        Side(b, a1, a0, b0, b1);
        Side(b, a0, a3, b3, b0);
        Side(b, a3, a2, b2, b3);
        Side(b, a2, a1, b1, b2);
        b.AddQuad(b0, b3, b2, b1, -Vector3.UnitY);
        return b.ToMesh("Map3/Island");
    }

    private static void Side(MeshBuilder b, Vector3 topA, Vector3 topB, Vector3 bottomB, Vector3 bottomA)
    {
        Vector3 n = Vector3.Normalize(Vector3.Cross(topB - topA, bottomA - topA));
        Vector3 centre = (topA + topB + bottomA + bottomB) * 0.25f;
        Vector3 outward = new(centre.X - Map3Path.DISTANCE * 0.5f, 0f, centre.Z);
        if (Vector3.Dot(n, outward) < 0f) n = -n;
        b.AddQuad(topA, topB, bottomB, bottomA, n);
    }

    private static Mesh BuildRoad(List<Vector3> line)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < line.Count - 1; i++)
        {
            Vector3 p0 = line[i], p1 = line[i + 1];
            Vector3 dir = Vector3.Normalize(p1 - p0);
            Vector3 side = new Vector3(-dir.Z, 0f, dir.X) * ROAD_HALF_WIDTH;
            Vector3 q0 = i > 0 ? SideAt(line, i) : side, q1 = SideAt(line, i + 1);
            b.AddQuad(p0 - q0, p0 + q0, p1 + q1, p1 - q1, Vector3.UnitY);
        }
        return b.ToMesh("Map3/Road");
    }

    private static Vector3 SideAt(List<Vector3> line, int i)
    {
        Vector3 a = line[Math.Max(0, i - 1)], c = line[Math.Min(line.Count - 1, i + 1)];
        Vector3 dir = Vector3.Normalize(c - a);
        return new Vector3(-dir.Z, 0f, dir.X) * ROAD_HALF_WIDTH;
    }

    private static Mesh Cloud(int seed)
    {
        var random = new Random(seed * 7919);
        var b = new MeshBuilder();
        for (int c = 0; c < 4; c++)
        {
            // A cloud of a few puffs under the island's edge, left or right of it.
            float side = c % 2 == 0 ? -1f : 1f;
            Vector3 centre = new(2f + random.NextSingle() * 15f, -2.6f - random.NextSingle() * 2.5f, side * (7.5f + random.NextSingle() * 3f));
            for (int p = 0; p < 4; p++)
            {
                Vector3 offset = new((random.NextSingle() - 0.5f) * 2.6f, (random.NextSingle() - 0.5f) * 0.5f, (random.NextSingle() - 0.5f) * 1.2f);
                b.AddSphere(centre + offset, 0.8f + random.NextSingle() * 0.6f, 12, 8);
            }
        }
        return b.ToMesh("Map3/Cloud" + seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static Mesh BuildGrass()
    {
        var b = new MeshBuilder();
        var random = new Random(11);
        for (int i = 0; i < 9; i++)
        {
            float a = i / 9f * MathF.Tau + random.NextSingle() * 0.4f;
            float r = 0.62f + random.NextSingle() * 0.35f;
            var c = new Color(0.3f + random.NextSingle() * 0.15f, 0.7f + random.NextSingle() * 0.15f, 0.3f);
            b.AddCone(new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r), 0.12f, 0.32f + random.NextSingle() * 0.2f, 6, c);
        }
        return b.ToMesh("Map3/Grass");
    }

    private static Mesh Flower(Color petal)
    {
        var b = new MeshBuilder();
        Vector3[] spots = [new(-0.35f, 0f, 0.75f), new(0.45f, 0f, -0.7f)];
        foreach (Vector3 s in spots)
        {
            b.AddCylinder(s + new Vector3(0f, 0.18f, 0f), 0.025f, 0.36f, 6, new Color(0.3f, 0.62f, 0.3f));
            for (int k = 0; k < 5; k++)
            {
                float a = k / 5f * MathF.Tau;
                b.AddSphere(s + new Vector3(MathF.Cos(a) * 0.09f, 0.4f, MathF.Sin(a) * 0.09f), 0.075f, 8, 6, petal);
            }
            b.AddSphere(s + new Vector3(0f, 0.42f, 0f), 0.06f, 8, 6, new Color(1f, 0.95f, 0.6f));
        }
        return b.ToMesh("Map3/Flower");
    }
}
