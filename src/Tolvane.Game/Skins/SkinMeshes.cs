using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Data;

namespace Tolvane.Game.Skins;

/// <summary>
/// Meshes the ball skins name by path: "Skins/Zone/{y0}/{y1}" is the slice of a sphere of diameter 1 between
/// the heights y0 and y1 (given on the unit scale, −1 … 1). Laid just over a skin's shell, a slice across the
/// middle is a stripe that follows the ball's curve, and a slice reaching a pole (y1 = 1) is a round spot;
/// turned, either sits anywhere on the ball.
/// </summary>
public static class SkinMeshes
{
    public const string ZonePrefix = "Skins/Zone/";

    // The running game's zone meshes by path, each built once.
    private sealed class ZoneCache
    {
        public readonly Dictionary<string, Mesh> Zones = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, Mesh> Zones => ThreadEngine.Current.Services.Get<ZoneCache>().Zones;

    /// <summary>The zone mesh a path names, or null when the path is not a zone (or its heights are unusable).</summary>
    public static Mesh? Named(string name)
    {
        if (!name.StartsWith(ZonePrefix, StringComparison.Ordinal)) return null;
        lock (Zones)
        {
            if (Zones.TryGetValue(name, out Mesh? cached)) return cached;
            string[] parts = name[ZonePrefix.Length..].Split('/');
            if (parts.Length != 2
                || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float y0)
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y1)
                || !(y0 >= -1f && y1 <= 1f && y0 < y1))
            {
                Log.Error("Skin zone mesh path not usable. path=" + name + " (Skins/Zone/y0/y1 with -1 <= y0 < y1 <= 1)");
                return null;
            }
            Mesh mesh = Zone(y0, y1, name);
            Zones[name] = mesh;
            return mesh;
        }
    }

    /// <summary>Builds the slice between heights <paramref name="y0"/> and <paramref name="y1"/> of a unit-scale sphere.</summary>
    public static Mesh Zone(float y0, float y1, string name = "Zone")
    {
        const int segments = 48;
        float lat0 = MathF.Asin(y0), lat1 = MathF.Asin(y1);
        int rings = Math.Max(2, (int)MathF.Ceiling((lat1 - lat0) / (MathF.PI / 36f)));
        var b = new MeshBuilder();
        var start = new int[rings + 1];
        var points = new List<Vector3>((rings + 1) * (segments + 1));
        for (int r = 0; r <= rings; r++)
        {
            float lat = lat0 + (lat1 - lat0) * r / rings;
            float cy = MathF.Sin(lat), cr = MathF.Cos(lat);
            start[r] = b.VertexCount;
            for (int s = 0; s <= segments; s++)
            {
                float a = MathF.Tau * s / segments;
                var n = new Vector3(cr * MathF.Cos(a), cy, cr * MathF.Sin(a));
                points.Add(n * 0.5f);
                b.AddVertex(n * 0.5f, n, new Vector2((float)s / segments, (float)r / rings), Color.White);
            }
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = start[r] + s, c = start[r + 1] + s;
                // Both faces of the quad look away from the ball's centre.
                b.AddTriangleFacing(a, c, a + 1, Centre(points, a, c, a + 1));
                b.AddTriangleFacing(a + 1, c, c + 1, Centre(points, a + 1, c, c + 1));
            }
        }
        return b.ToMesh(name);
    }

    private static Vector3 Centre(List<Vector3> p, int i, int j, int k) => p[i] + p[j] + p[k];
}
