using System.Numerics;

namespace Tolvane.Engine.Rendering;

/// <summary>A range of a mesh's triangle list drawn with one material.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Triangle geometry built in code, in game coordinates (left-handed, Y up). A triangle (a, b, c) faces the
/// side that <c>Vector3.Cross(b - a, c - a)</c> points to; the back is not drawn. Arrays are replaced whole
/// (or changed in place followed by <see cref="MarkChanged"/>) so the backend knows to upload them again.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Color[]? _colors;
    private Vector2[]? _uvs;
    private int[] _triangles = [];
    private SubMesh[] _subMeshes = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; MarkChanged(); }
    }

    /// <summary>One unit normal per vertex; empty until set or recalculated.</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value ?? []; MarkChanged(); }
    }

    /// <summary>Per-vertex colours multiplied into the material colour; null means white.</summary>
    public Color[]? Colors
    {
        get => _colors;
        set { _colors = value; MarkChanged(); }
    }

    /// <summary>Texture coordinates; null when the mesh has none.</summary>
    public Vector2[]? Uvs
    {
        get => _uvs;
        set { _uvs = value; MarkChanged(); }
    }

    /// <summary>Three vertex indices per triangle, all sub-meshes back to back.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            _triangles = value ?? [];
            _subMeshes = [];
            MarkChanged();
        }
    }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _triangles.Length / 3;

    /// <summary>Number of sub-meshes; a mesh without explicit sub-meshes has one covering every triangle.</summary>
    public int SubMeshCount => _subMeshes.Length == 0 ? 1 : _subMeshes.Length;

    public SubMesh GetSubMesh(int index)
    {
        if (_subMeshes.Length == 0)
        {
            ArgumentOutOfRangeException.ThrowIfNotEqual(index, 0);
            return new SubMesh(0, _triangles.Length);
        }
        return _subMeshes[index];
    }

    /// <summary>Sets the triangle list and its split into sub-meshes (each drawn with its own material slot).</summary>
    public void SetTriangles(int[] triangles, SubMesh[] subMeshes)
    {
        int end = 0;
        foreach (SubMesh s in subMeshes)
        {
            if (s.IndexStart != end || s.IndexCount % 3 != 0) throw new ArgumentException("Sub-meshes must follow each other and hold whole triangles.", nameof(subMeshes));
            end += s.IndexCount;
        }
        if (end != triangles.Length) throw new ArgumentException("Sub-meshes must cover the triangle list.", nameof(subMeshes));
        _triangles = triangles;
        _subMeshes = subMeshes.Length <= 1 ? [] : subMeshes;
        MarkChanged();
    }

    /// <summary>Bounds of the vertices in the mesh's own space.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Raised by every change so a backend uploads the mesh again.</summary>
    public int Revision { get; private set; }

    /// <summary>Backend-owned GPU data; null until first drawn.</summary>
    internal object? BackendHandle { get; set; }

    /// <summary>Call after changing array contents in place.</summary>
    public void MarkChanged()
    {
        Revision++;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = _vertices[0], max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Smooth normals from the triangles: each vertex gets the area-weighted sum of the faces that use it.
    /// Vertices shared between faces are smoothed; build hard edges with separate vertices.
    /// </summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            Vector3 face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        _normals = n;
        MarkChanged();
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}
