using System.Numerics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tolvane.Engine.Raylib;

/// <summary>A mesh on the GPU: per sub-mesh, one or more raylib meshes of at most 65 535 vertices each.</summary>
internal sealed unsafe class GpuMesh
{
    public object Owner = null!;
    public int Revision = -1;
    public long LastUsed;
    public WeakReference<Mesh> Source = null!;
    public Rl.Mesh[][] SubMeshes = [];

    public void Unload()
    {
        foreach (Rl.Mesh[] chunks in SubMeshes)
        {
            foreach (Rl.Mesh m in chunks) UnloadMesh(m);
        }
        SubMeshes = [];
    }
}

/// <summary>An engine texture on the GPU.</summary>
internal sealed class GpuTexture
{
    public object Owner = null!;
    public int Revision = -1;
    public bool Smooth;
    public long LastUsed;
    public Rl.Texture2D Texture;
    public WeakReference<Texture> Source = null!;
}

/// <summary>
/// Uploads meshes and textures once and again only when they change, cached on the engine object itself and
/// released when the engine object is gone, or when nothing has drawn it for <see cref="IdleFrames"/> frames
/// (the game keeps the meshes of every shape it has met; the GPU copies of the last levels' shapes need not
/// stay). Winding is swapped on upload: the mirror into raylib's world turns every face inside out.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private const int MaxChunkVertices = 65535;
    private readonly List<GpuMesh> _meshes = [];
    private readonly List<GpuTexture> _textures = [];
    private int[] _remap = new int[1024];
    private int[] _stamp = new int[1024];
    private int _generation;
    private readonly List<int> _chunkVertices = [];
    private readonly List<int> _chunkIndices = [];
    private int _framesSincePurge;
    private long _frame;

    /// <summary>Frames a GPU copy stays after its last use (about ten seconds at 60 frames per second).</summary>
    public const int IdleFrames = 600;

    /// <summary>The uploaded form of <paramref name="mesh"/>, uploading it first if needed.</summary>
    public GpuMesh Get(Mesh mesh)
    {
        if (mesh.BackendHandle is GpuMesh g && ReferenceEquals(g.Owner, this))
        {
            g.LastUsed = _frame;
            if (g.Revision == mesh.Revision) return g;
            g.Unload();
        }
        else
        {
            g = new GpuMesh { Owner = this, Source = new WeakReference<Mesh>(mesh), LastUsed = _frame };
            mesh.BackendHandle = g;
            _meshes.Add(g);
        }
        Upload(mesh, g);
        g.Revision = mesh.Revision;
        return g;
    }

    private void Upload(Mesh mesh, GpuMesh g)
    {
        int subs = mesh.SubMeshCount;
        g.SubMeshes = new Rl.Mesh[subs][];
        var chunks = new List<Rl.Mesh>();
        if (_remap.Length < mesh.VertexCount)
        {
            _remap = new int[mesh.VertexCount];
            _stamp = new int[mesh.VertexCount];
            _generation = 0;
        }
        int[] tris = mesh.Triangles;
        for (int s = 0; s < subs; s++)
        {
            chunks.Clear();
            SubMesh sm = mesh.GetSubMesh(s);
            NewChunk();
            for (int i = sm.IndexStart; i + 2 < sm.IndexStart + sm.IndexCount; i += 3)
            {
                if (_chunkVertices.Count + 3 > MaxChunkVertices)
                {
                    chunks.Add(Build(mesh));
                    NewChunk();
                }
                // a, c, b: the mirror into raylib's world reverses every triangle's turn.
                _chunkIndices.Add(Local(tris[i]));
                _chunkIndices.Add(Local(tris[i + 2]));
                _chunkIndices.Add(Local(tris[i + 1]));
            }
            if (_chunkIndices.Count > 0) chunks.Add(Build(mesh));
            g.SubMeshes[s] = [.. chunks];
        }
    }

    private void NewChunk()
    {
        _chunkVertices.Clear();
        _chunkIndices.Clear();
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_stamp);
            _generation = 1;
        }
    }

    private int Local(int vertex)
    {
        if (_stamp[vertex] == _generation) return _remap[vertex];
        _stamp[vertex] = _generation;
        _remap[vertex] = _chunkVertices.Count;
        _chunkVertices.Add(vertex);
        return _remap[vertex];
    }

    private Rl.Mesh Build(Mesh mesh)
    {
        int n = _chunkVertices.Count;
        Vector3[] v = mesh.Vertices;
        Vector3[] normals = mesh.Normals;
        Vector2[]? uvs = mesh.Uvs;
        Color[]? colors = mesh.Colors;
        var m = new Rl.Mesh
        {
            VertexCount = n,
            TriangleCount = _chunkIndices.Count / 3,
            Vertices = (float*)MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)MemAlloc((uint)(n * 2 * sizeof(float))),
            Colors = (byte*)MemAlloc((uint)(n * 4)),
            Indices = (ushort*)MemAlloc((uint)(_chunkIndices.Count * sizeof(ushort))),
        };
        for (int i = 0; i < n; i++)
        {
            int src = _chunkVertices[i];
            Vector3 p = v[src];
            m.Vertices[i * 3] = p.X;
            m.Vertices[i * 3 + 1] = p.Y;
            m.Vertices[i * 3 + 2] = p.Z;
            Vector3 nn = src < normals.Length ? normals[src] : Vector3.UnitY;
            m.Normals[i * 3] = nn.X;
            m.Normals[i * 3 + 1] = nn.Y;
            m.Normals[i * 3 + 2] = nn.Z;
            Vector2 uv = uvs != null && src < uvs.Length ? uvs[src] : Vector2.Zero;
            m.TexCoords[i * 2] = uv.X;
            m.TexCoords[i * 2 + 1] = uv.Y;
            Rl.Color c = colors != null && src < colors.Length ? Convert.ToBytes(colors[src]) : new Rl.Color(255, 255, 255, 255);
            m.Colors[i * 4] = c.R;
            m.Colors[i * 4 + 1] = c.G;
            m.Colors[i * 4 + 2] = c.B;
            m.Colors[i * 4 + 3] = c.A;
        }
        for (int i = 0; i < _chunkIndices.Count; i++) m.Indices[i] = (ushort)_chunkIndices[i];
        UploadMesh(ref m, false);
        return m;
    }

    /// <summary>The GPU texture of <paramref name="texture"/>, uploading or refreshing it first if needed.</summary>
    public Rl.Texture2D Get(Texture texture)
    {
        if (texture.BackendHandle is not GpuTexture g || !ReferenceEquals(g.Owner, this))
        {
            g = new GpuTexture { Owner = this, Source = new WeakReference<Texture>(texture), LastUsed = _frame };
            texture.BackendHandle = g;
            _textures.Add(g);
            fixed (byte* p = texture.Pixels)
            {
                var img = new Rl.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
                g.Texture = LoadTextureFromImage(img);
            }
            SetTextureWrap(g.Texture, Rl.TextureWrap.Clamp);
            g.Revision = texture.Revision;
            g.Smooth = !texture.Smooth;
        }
        else if (g.Revision != texture.Revision)
        {
            g.LastUsed = _frame;
            fixed (byte* p = texture.Pixels) UpdateTexture(g.Texture, p);
            g.Revision = texture.Revision;
        }
        g.LastUsed = _frame;
        if (g.Smooth != texture.Smooth)
        {
            SetTextureFilter(g.Texture, texture.Smooth ? Rl.TextureFilter.Bilinear : Rl.TextureFilter.Point);
            g.Smooth = texture.Smooth;
        }
        return g.Texture;
    }

    /// <summary>
    /// Once per frame: every second or so, frees GPU copies of meshes and textures the game let go of or has not
    /// drawn for a while (drawing one again uploads it again).
    /// </summary>
    public void EndFrame()
    {
        _frame++;
        if (++_framesSincePurge < 60) return;
        _framesSincePurge = 0;
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            GpuMesh g = _meshes[i];
            bool alive = g.Source.TryGetTarget(out Mesh? mesh);
            if (alive && _frame - g.LastUsed <= IdleFrames) continue;
            g.Unload();
            if (alive && ReferenceEquals(mesh!.BackendHandle, g)) mesh.BackendHandle = null;
            _meshes.RemoveAt(i);
        }
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            GpuTexture g = _textures[i];
            bool alive = g.Source.TryGetTarget(out Texture? texture);
            if (alive && _frame - g.LastUsed <= IdleFrames) continue;
            UnloadTexture(g.Texture);
            if (alive && ReferenceEquals(texture!.BackendHandle, g)) texture.BackendHandle = null;
            _textures.RemoveAt(i);
        }
    }

    public int MeshCount => _meshes.Count;

    public void Dispose()
    {
        foreach (GpuMesh m in _meshes)
        {
            m.Unload();
            if (m.Source.TryGetTarget(out Mesh? mesh) && ReferenceEquals(mesh.BackendHandle, m)) mesh.BackendHandle = null;
        }
        _meshes.Clear();
        foreach (GpuTexture t in _textures)
        {
            UnloadTexture(t.Texture);
            if (t.Source.TryGetTarget(out Texture? tex) && ReferenceEquals(tex.BackendHandle, t)) tex.BackendHandle = null;
        }
        _textures.Clear();
    }
}
