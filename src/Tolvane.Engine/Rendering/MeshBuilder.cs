using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Rendering;

/// <summary>
/// Builds meshes from primitives and from other meshes placed by a transform, all in game coordinates.
/// A shape's floor is many tiles appended into one builder and turned into one mesh, so it costs one draw.
/// Every primitive is built facing outward; triangles are oriented by the normal they are meant to face.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _indices = [];
    private readonly List<int> _subMeshStarts = [0];

    public int VertexCount => _positions.Count;
    public int IndexCount => _indices.Count;

    /// <summary>Colour given to vertices of the primitives added next when no colour is passed.</summary>
    public Color CurrentColor { get; set; } = Color.White;

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _indices.Clear();
        _subMeshStarts.Clear();
        _subMeshStarts.Add(0);
        CurrentColor = Color.White;
    }

    /// <summary>Starts a new sub-mesh: triangles added from now on use the renderer's next material slot.</summary>
    public MeshBuilder BeginSubMesh()
    {
        if (_indices.Count > _subMeshStarts[^1]) _subMeshStarts.Add(_indices.Count);
        return this;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(color);
        return _positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds a triangle turned so that it faces <paramref name="facing"/>; degenerate ones are dropped.</summary>
    public void AddTriangleFacing(int a, int b, int c, Vector3 facing)
    {
        Vector3 pa = _positions[a];
        Vector3 cross = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
        if (cross.LengthSquared() < 1e-20f) return;
        if (Vector3.Dot(cross, facing) < 0f) (b, c) = (c, b);
        AddTriangle(a, b, c);
    }

    /// <summary>A flat four-cornered face; corners go round the edge, either way.</summary>
    public MeshBuilder AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Color? color = null)
    {
        Color c = color ?? CurrentColor;
        int i0 = AddVertex(p0, normal, new Vector2(0, 1), c);
        int i1 = AddVertex(p1, normal, new Vector2(1, 1), c);
        int i2 = AddVertex(p2, normal, new Vector2(1, 0), c);
        int i3 = AddVertex(p3, normal, new Vector2(0, 0), c);
        AddTriangleFacing(i0, i1, i2, normal);
        AddTriangleFacing(i0, i2, i3, normal);
        return this;
    }

    /// <summary>An axis-aligned box with hard edges (four vertices per face).</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color? color = null)
    {
        Vector3 e = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                Vector3 n = Axis(axis) * sign;
                Vector3 u = Axis((axis + 1) % 3) * Component(e, (axis + 1) % 3);
                Vector3 v = Axis((axis + 2) % 3) * Component(e, (axis + 2) % 3);
                Vector3 c = center + n * Component(e, axis);
                AddQuad(c - u - v, c + u - v, c + u + v, c - u + v, n, color);
            }
        }
        return this;
    }

    public MeshBuilder AddCube(Vector3 center, float size, Color? color = null) => AddBox(center, new Vector3(size), color);

    /// <summary>A UV sphere with smooth normals.</summary>
    public MeshBuilder AddSphere(Vector3 center, float radius, int longitude = 24, int latitude = 16, Color? color = null)
    {
        longitude = Math.Max(3, longitude);
        latitude = Math.Max(2, latitude);
        Color col = color ?? CurrentColor;
        int start = _positions.Count;
        for (int i = 0; i <= latitude; i++)
        {
            float theta = MathF.PI * i / latitude;
            for (int j = 0; j <= longitude; j++)
            {
                float phi = 2f * MathF.PI * j / longitude;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                AddVertex(center + n * radius, n, new Vector2((float)j / longitude, (float)i / latitude), col);
            }
        }
        int row = longitude + 1;
        for (int i = 0; i < latitude; i++)
        {
            for (int j = 0; j < longitude; j++)
            {
                int a = start + i * row + j, b = a + 1, d = a + row, c = d + 1;
                Vector3 facing = _normals[a] + _normals[b] + _normals[c] + _normals[d];
                AddTriangleFacing(a, b, c, facing);
                AddTriangleFacing(a, c, d, facing);
            }
        }
        return this;
    }

    /// <summary>An upright cylinder (axis Y) with smooth sides and flat caps.</summary>
    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, int segments = 24, Color? color = null)
    {
        segments = Math.Max(3, segments);
        Color col = color ?? CurrentColor;
        float h = height * 0.5f;
        int side = _positions.Count;
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2f * MathF.PI * j / segments;
            var n = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            float u = (float)j / segments;
            AddVertex(center + n * radius + new Vector3(0, -h, 0), n, new Vector2(u, 1), col);
            AddVertex(center + n * radius + new Vector3(0, h, 0), n, new Vector2(u, 0), col);
        }
        for (int j = 0; j < segments; j++)
        {
            int a = side + j * 2, b = a + 1, c = a + 3, d = a + 2;
            Vector3 facing = _normals[a] + _normals[d];
            AddTriangleFacing(a, b, c, facing);
            AddTriangleFacing(a, c, d, facing);
        }
        AddDisc(center + new Vector3(0, h, 0), radius, segments, Vector3.UnitY, col);
        AddDisc(center - new Vector3(0, h, 0), radius, segments, -Vector3.UnitY, col);
        return this;
    }

    /// <summary>An upright cone: base circle centred at <paramref name="baseCenter"/>, apex <paramref name="height"/> above.</summary>
    public MeshBuilder AddCone(Vector3 baseCenter, float radius, float height, int segments = 24, Color? color = null)
    {
        segments = Math.Max(3, segments);
        Color col = color ?? CurrentColor;
        float slope = radius / MathF.Max(height, 1e-6f);
        Vector3 apex = baseCenter + new Vector3(0, height, 0);
        for (int j = 0; j < segments; j++)
        {
            float p0 = 2f * MathF.PI * j / segments, p1 = 2f * MathF.PI * (j + 1) / segments, pm = (p0 + p1) * 0.5f;
            Vector3 d0 = new(MathF.Cos(p0), 0, MathF.Sin(p0)), d1 = new(MathF.Cos(p1), 0, MathF.Sin(p1));
            Vector3 n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            Vector3 n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            Vector3 nm = Vector3.Normalize(new Vector3(MathF.Cos(pm), slope, MathF.Sin(pm)));
            int a = AddVertex(baseCenter + d0 * radius, n0, new Vector2((float)j / segments, 1), col);
            int b = AddVertex(baseCenter + d1 * radius, n1, new Vector2((float)(j + 1) / segments, 1), col);
            int c = AddVertex(apex, nm, new Vector2((j + 0.5f) / segments, 0), col);
            AddTriangleFacing(a, b, c, nm);
        }
        AddDisc(baseCenter, radius, segments, -Vector3.UnitY, col);
        return this;
    }

    /// <summary>A flat disc facing <paramref name="normal"/> (which must be ±Y for the UVs to make sense).</summary>
    public MeshBuilder AddDisc(Vector3 center, float radius, int segments, Vector3 normal, Color? color = null)
    {
        Color col = color ?? CurrentColor;
        int mid = AddVertex(center, normal, new Vector2(0.5f, 0.5f), col);
        int first = _positions.Count;
        for (int j = 0; j < segments; j++)
        {
            float phi = 2f * MathF.PI * j / segments;
            var d = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            AddVertex(center + d * radius, normal, new Vector2(0.5f + d.X * 0.5f, 0.5f - d.Z * 0.5f), col);
        }
        for (int j = 0; j < segments; j++) AddTriangleFacing(mid, first + j, first + (j + 1) % segments, normal);
        return this;
    }

    /// <summary>An upright quad in the XY plane facing −Z (toward a camera that looks along +Z).</summary>
    public MeshBuilder AddQuadXY(Vector3 center, Vector2 size, Color? color = null)
    {
        float x = size.X * 0.5f, y = size.Y * 0.5f;
        return AddQuad(center + new Vector3(-x, -y, 0), center + new Vector3(x, -y, 0), center + new Vector3(x, y, 0), center + new Vector3(-x, y, 0), -Vector3.UnitZ, color);
    }

    /// <summary>A floor quad in the XZ plane facing +Y.</summary>
    public MeshBuilder AddPlane(Vector3 center, Vector2 size, Color? color = null)
    {
        float x = size.X * 0.5f, z = size.Y * 0.5f;
        return AddQuad(center + new Vector3(-x, 0, -z), center + new Vector3(x, 0, -z), center + new Vector3(x, 0, z), center + new Vector3(-x, 0, z), Vector3.UnitY, color);
    }

    /// <summary>
    /// Appends every triangle of <paramref name="mesh"/> carried by a row-vector <paramref name="transform"/>
    /// (scale, rotation, translation); vertex colours are multiplied by <paramref name="tint"/>.
    /// </summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        Color t = tint ?? CurrentColor;
        Matrix4x4.Invert(transform, out Matrix4x4 inv);
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inv);
        // A mirroring transform turns faces inside out; swap two corners to keep them facing outward.
        bool mirrored = transform.GetDeterminant() < 0f;
        int baseIndex = _positions.Count;
        Vector3[] v = mesh.Vertices;
        Vector3[] n = mesh.Normals;
        Color[]? colors = mesh.Colors;
        Vector2[]? uvs = mesh.Uvs;
        for (int i = 0; i < v.Length; i++)
        {
            Vector3 normal = i < n.Length ? Vector3.TransformNormal(n[i], normalMatrix) : Vector3.UnitY;
            float len = normal.Length();
            normal = len > 1e-12f ? normal / len : Vector3.UnitY;
            Color c = colors != null && i < colors.Length ? colors[i] * t : t;
            AddVertex(Vector3.Transform(v[i], transform), normal, uvs != null && i < uvs.Length ? uvs[i] : Vector2.Zero, c);
        }
        int[] tri = mesh.Triangles;
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            if (mirrored) AddTriangle(baseIndex + tri[i], baseIndex + tri[i + 2], baseIndex + tri[i + 1]);
            else AddTriangle(baseIndex + tri[i], baseIndex + tri[i + 1], baseIndex + tri[i + 2]);
        }
        return this;
    }

    public MeshBuilder Append(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color? tint = null) =>
        Append(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), tint);

    /// <summary>Builds a new mesh from everything added so far; the builder keeps its contents.</summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh(name);
        Fill(mesh);
        return mesh;
    }

    /// <summary>Replaces the contents of <paramref name="mesh"/> with everything added so far.</summary>
    public void Fill(Mesh mesh)
    {
        mesh.Vertices = [.. _positions];
        mesh.Normals = [.. _normals];
        mesh.Uvs = [.. _uvs];
        mesh.Colors = [.. _colors];
        int[] tris = [.. _indices];
        var subs = new List<SubMesh>();
        for (int i = 0; i < _subMeshStarts.Count; i++)
        {
            int start = _subMeshStarts[i];
            int end = i + 1 < _subMeshStarts.Count ? _subMeshStarts[i + 1] : tris.Length;
            if (end > start || subs.Count == 0) subs.Add(new SubMesh(start, end - start));
        }
        mesh.SetTriangles(tris, [.. subs]);
    }

    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}

/// <summary>
/// The built-in meshes, shared and built once, by the names templates use: "Cube" (1 × 1 × 1), "Sphere"
/// (diameter 1), "Cylinder" (diameter 1, height 1, axis Y), "Cone" (diameter 1, height 1, base at y −0.5),
/// "Quad" (1 × 1 in XY facing −Z) and "Plane" (1 × 1 in XZ facing +Y). All are centred on the origin.
/// Treat them as read-only: change a copy built with <see cref="MeshBuilder.Append(Mesh, Matrix4x4, Color?)"/>.
/// </summary>
public static class Primitives
{
    private static readonly Dictionary<string, Mesh> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public static Mesh Cube => Get("Cube")!;
    public static Mesh Sphere => Get("Sphere")!;
    public static Mesh Cylinder => Get("Cylinder")!;
    public static Mesh Cone => Get("Cone")!;
    public static Mesh Quad => Get("Quad")!;
    public static Mesh Plane => Get("Plane")!;

    /// <summary>The built-in mesh of this name, or null when there is none.</summary>
    public static Mesh? Get(string name)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out Mesh? m)) return m;
            var b = new MeshBuilder();
            switch (name)
            {
                case "Cube": b.AddCube(Vector3.Zero, 1f); break;
                case "Sphere": b.AddSphere(Vector3.Zero, 0.5f, 32, 20); break;
                case "Cylinder": b.AddCylinder(Vector3.Zero, 0.5f, 1f, 32); break;
                case "Cone": b.AddCone(new Vector3(0, -0.5f, 0), 0.5f, 1f, 32); break;
                case "Quad": b.AddQuadXY(Vector3.Zero, Vector2.One); break;
                case "Plane": b.AddPlane(Vector3.Zero, Vector2.One); break;
                default: return null;
            }
            m = b.ToMesh(name);
            Cache[name] = m;
            return m;
        }
    }
}
