/*
 * Checks that the built-in primitives and the meshes put together with MeshBuilder have the
 * expected winding, size, counts and sub-mesh ranges. AssertFacesOutward does the geometric check
 * around a given centre, and both the built-in solids and a mirrored copy of the cube go through
 * it. The other tests cover the flat primitives, the split into sub-meshes and the revision
 * counter of a Mesh.
 */
using System.Numerics;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>Every triangle must face away from the mesh's centre (a convex primitive seen from outside).</summary>
    private static void AssertFacesOutward(Mesh m, Vector3 center)
    {
        Vector3[] v = m.Vertices;
        int[] t = m.Triangles;
        Assert.NotEmpty(t);
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // The winding decides which way this cross product points. On a convex shape it must
            // agree with the direction from the centre to the triangle's middle; swapping two
            // indices flips the sign.
            Vector3 n = Vector3.Cross(b - a, c - a);
            Vector3 mid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(n, mid - center) > 0f, $"{m.Name}: triangle {i / 3} faces inward");
        }
        for (int i = 0; i < m.Normals.Length; i++) Assert.Equal(1f, m.Normals[i].Length(), 3);
    }

    [Theory]
    [InlineData("Cube")]
    [InlineData("Sphere")]
    [InlineData("Cylinder")]
    [InlineData("Cone")]
    public void Built_in_solids_face_outward_and_fit_the_unit_cube(string name)
    {
        Mesh m = Primitives.Get(name)!;
        AssertFacesOutward(m, Vector3.Zero);
        Assert.Equal(Vector3.One, m.Bounds.Size, new Vector3Comparer(1e-4f));
        // A repeated name must give the same instance, so a primitive is shared by its users and
        // an edit to it would reach them all.
        Assert.Same(m, Primitives.Get(name));
    }

    [Theory]
    [InlineData("Quad", 0f, 0f, -1f)]
    [InlineData("Plane", 0f, 1f, 0f)]
    public void Flat_primitives_face_their_documented_way(string name, float nx, float ny, float nz)
    {
        Mesh m = Primitives.Get(name)!;
        var want = new Vector3(nx, ny, nz);
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            Vector3 a = m.Vertices[m.Triangles[i]], b = m.Vertices[m.Triangles[i + 1]], c = m.Vertices[m.Triangles[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), want) > 0f);
        }
        Assert.Null(Primitives.Get("Teapot"));
    }

    [Fact]
    public void Appending_under_a_mirroring_transform_keeps_faces_outward()
    {
        var b = new MeshBuilder();
        var offset = new Vector3(5f, 1f, -2f);
        // The X scale of -2 makes the determinant negative, which reverses the winding, so Append
        // has to turn the triangles back. Row vectors apply scale, rotation and translation from
        // left to right, which leaves the cube's centre at the offset.
        b.Append(Primitives.Cube, Matrix4x4.CreateScale(-2f, 1f, 1f) * Matrix4x4.CreateFromYawPitchRoll(0.5f, 0.2f, 0f) * Matrix4x4.CreateTranslation(offset));
        Mesh m = b.ToMesh("mirrored");
        AssertFacesOutward(m, offset);
    }

    [Fact]
    public void Tiles_appended_into_one_builder_make_one_mesh_with_sub_meshes_per_material_slot()
    {
        var b = new MeshBuilder();
        for (int x = 0; x < 4; x++) b.Append(Primitives.Cube, Matrix4x4.CreateTranslation(x, 0, 0), Color.Red);
        b.BeginSubMesh();
        // The box spans x -2 to 2 and y 0.5 to 1.5, the cubes x -0.5 to 3.5, which gives the joint
        // bounds below.
        b.AddBox(new Vector3(0, 1, 0), new Vector3(4, 1, 0.2f));
        Mesh m = b.ToMesh("floor");
        Assert.Equal(5 * 24, m.VertexCount);
        Assert.Equal(2, m.SubMeshCount);
        // Ranges count indices: four cubes of 36 fill 0 to 143, and the box takes 144 to 179.
        Assert.Equal(new SubMesh(0, 4 * 36), m.GetSubMesh(0));
        Assert.Equal(new SubMesh(4 * 36, 36), m.GetSubMesh(1));
        Assert.Equal(Color.Red, m.Colors![0]);
        Assert.Equal(new Vector3(-2f, -0.5f, -0.5f), m.Bounds.Min);
        Assert.Equal(new Vector3(3.5f, 1.5f, 0.5f), m.Bounds.Max);
    }

    [Fact]
    public void Recalculated_normals_follow_the_triangles_and_changes_raise_the_revision()
    {
        var m = new Mesh("tri") { Vertices = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)], Triangles = [0, 1, 2] };
        int rev = m.Revision;
        m.RecalculateNormals();
        Assert.True(m.Revision > rev);
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // A range of 2 indices neither holds a whole triangle nor covers the 3 given.
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1, 2], [new SubMesh(0, 2)]));
    }

    private sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash; a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
