/*
 * Checks the skin assets by loading them through the engine's resources and measuring the result.
 * Each catalogue id is instantiated, its vertices are measured against the ball's size, and its
 * two pictures are tested for size and transparency. The remaining tests cover the sphere slices
 * that are requested by a path holding two heights: their shape, the error for unusable heights,
 * and the silence for paths that are not slices. Meshes and templates are registered with a fresh
 * engine before being loaded by path.
 */
using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Skins;

namespace Tolvane.Game.Tests.skins;

/// <summary>Every skin the achievement catalogue hands out dresses the ball cleanly and has its shop pictures.</summary>
public class SkinTemplateTests
{
    /// <summary>The item ids of the catalogue: the default, the sixteen progress skins, the gem skins and the older items.</summary>
    public static readonly TheoryData<int> CatalogueSkins = new(
        1,
        501, 502, 503, 504, 505, 506, 507, 508, 509, 510, 511, 512, 513, 514, 516, 517,
        124, 125, 126, 127, 211, 212, 213, 214, 215, 301, 401,
        111, 112, 113, 114, 115, 116);

    /// <summary>The ball's collider radius is 0.35; a skin may stand a hair proud of it, never visibly more.</summary>
    private const float MaxRadius = 0.38f;

    [Theory]
    [MemberData(nameof(CatalogueSkins))]
    public void A_skin_instantiates_without_errors_as_a_ball_sized_shell_and_has_both_pictures(int id)
    {
        using var game = new GameTestEngine();
        GameResources.Register(game.Engine);
        using LogCapture log = Log.Capture();

        // The invariant culture keeps the path the same on any machine.
        Template? template = game.Engine.Resources.Load<Template>("Skins/Skin" + id.ToString(CultureInfo.InvariantCulture));
        Assert.NotNull(template);
        GameObject skin = template.Instantiate();
        game.Step();

        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        var renderers = new List<MeshRenderer>();
        skin.GetComponentsInChildren(renderers);
        Assert.NotEmpty(renderers);
        float reach = 0f;
        foreach (MeshRenderer r in renderers)
        {
            Assert.NotNull(r.Mesh);
            Assert.NotEmpty(r.Materials);
            Assert.All(r.Materials, m => Assert.NotNull(m));
            // Vertices are measured after the child's own scale and offset: a sphere of radius 0.5
            // scaled by 0.74 reaches 0.37. The distance is taken from the world origin, so the
            // skin must stay where it was instantiated.
            Matrix4x4 toSkin = r.Transform.LocalToWorldMatrix;
            foreach (Vector3 v in r.Mesh.Vertices) reach = MathF.Max(reach, Vector3.Transform(v, toSkin).Length());
        }
        // The lower bound rejects a shell that does not clear the 0.35 collider, the upper one a
        // shell that visibly overhangs it.
        Assert.InRange(reach, 0.36f, MaxRadius);

        AssertPicture(game.Engine, "Skins/Thumbnails/" + id, 256);
        AssertPicture(game.Engine, "UI/Ball/" + id, 128);
    }

    /// <summary>
    /// Pixels are four bytes each, row by row, with alpha last. Index 3 is therefore the first
    /// corner's alpha, and for size 128 the middle pixel's alpha is at (64 * 128 + 64) * 4 + 3 =
    /// 33027.
    /// </summary>
    private static void AssertPicture(GameEngine engine, string path, int size)
    {
        Texture? picture = engine.Resources.Load<Texture>(path);
        Assert.True(picture != null, "missing picture " + path);
        Assert.Equal(size, picture.Width);
        Assert.Equal(size, picture.Height);
        // A corner is background, the middle is ball: the picture is a cut-out, not a blank or a filled square.
        Assert.Equal(0, picture.Pixels[3]);
        Assert.Equal(255, picture.Pixels[((size / 2) * size + size / 2) * 4 + 3]);
    }

    /// <summary>
    /// Path heights are fractions of the radius, which is 0.5, so 0.9 to 1 becomes 0.45 to 0.5.
    /// </summary>
    [Theory]
    [InlineData("Skins/Zone/-0.2/0.2", -0.1f, 0.1f)]
    [InlineData("Skins/Zone/0.9/1", 0.45f, 0.5f)]
    [InlineData("Skins/Zone/-1/1", -0.5f, 0.5f)]
    public void A_zone_path_names_the_slice_of_a_unit_sphere_between_its_heights(string path, float low, float high)
    {
        using var game = new GameTestEngine();
        GameResources.Register(game.Engine);

        Mesh? zone = game.Engine.Resources.Load<Mesh>(path);

        Assert.NotNull(zone);
        // Both routes must hand out one shared mesh, not a new one per request.
        Assert.Same(zone, SkinMeshes.Named(path));
        Assert.True(zone.TriangleCount > 40);
        foreach (Vector3 v in zone.Vertices)
        {
            Assert.Equal(0.5f, v.Length(), 3);
            Assert.InRange(v.Y, low - 1e-4f, high + 1e-4f);
        }
        int[] t = zone.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = zone.Vertices[t[i]], b = zone.Vertices[t[i + 1]], c = zone.Vertices[t[i + 2]];
            // The cross product is the face's normal by winding order, and a + b + c points from
            // the centre towards the face. A positive dot product means they agree; reversed
            // indices would make it negative.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) > 0f, "every face looks out of the ball");
        }
    }

    /// <summary>
    /// In order: heights reversed, a height below -1, only one height, and heights that are not
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData("Skins/Zone/0.5/0.2")]
    [InlineData("Skins/Zone/-1.5/0")]
    [InlineData("Skins/Zone/0.2")]
    [InlineData("Skins/Zone/a/b")]
    public void A_malformed_zone_path_gives_no_mesh_and_says_why(string path)
    {
        using var game = new GameTestEngine();
        using LogCapture log = Log.Capture();

        Assert.Null(SkinMeshes.Named(path));

        Assert.True(log.Contains(LogLevel.Error, "Skin zone mesh path not usable"));
    }

    [Fact]
    public void Paths_outside_the_zones_are_left_to_the_other_meshes()
    {
        using var game = new GameTestEngine();
        using LogCapture log = Log.Capture();

        Assert.Null(SkinMeshes.Named("Sphere"));
        // Shares its first letters with the zone paths but is not one, so a looser prefix test
        // would log an error here.
        Assert.Null(SkinMeshes.Named("Skins/Zonal"));

        Assert.Empty(log.Lines);
    }
}
