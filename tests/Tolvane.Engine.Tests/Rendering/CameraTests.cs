/*
 * Checks the camera's projection between world and screen, its aspect ratio, its picking rays and
 * the choice of Camera.Main. The tests build cameras on plain GameObjects and compare projected
 * points with the engine's screen size, so an engine must exist before any camera is made. Most of
 * them share GameCamera, a tagged camera above and behind the origin; the field of view test uses
 * an unrotated one, where the expected numbers are simple.
 */
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.Tests.Rendering;

public class CameraTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test and data row, so a screen resized or
    /// a camera left behind by one test does not reach the next.
    /// </summary>
    private readonly GameEngine _engine = GameEngine.Create(new EngineOptions { ContentRoot = Path.GetTempPath(), Input = new InjectedInput() });

    public void Dispose()
    {
        _engine.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Looks forward along +Z and about 41° down (11.2 down over 13 across), so the origin is on
    /// the view axis and world +X is to the right.
    /// </summary>
    private static Camera GameCamera()
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        go.Transform.Position = new Vector3(0f, 11.2f, -13f);
        go.Transform.LookAt(Vector3.Zero);
        return cam;
    }

    [Fact]
    public void The_point_looked_at_lands_on_the_screen_centre_at_its_distance()
    {
        Camera cam = GameCamera();
        Vector3 p = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(_engine.Screen.Width / 2f, p.X, 2);
        Assert.Equal(_engine.Screen.Height / 2f, p.Y, 2);
        // Z is the depth along the view axis. It equals the straight distance, √(11.2² + 13²) ≈
        // 17.16, because the point lies on that axis.
        Assert.Equal(new Vector3(0f, 11.2f, -13f).Length(), p.Z, 3);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1, 0)]   // +X is right of centre
    [InlineData(-1f, 0f, 0f, -1, 0)]
    [InlineData(0f, 1f, 0f, 0, 1)]   // up is up (y grows upward from the bottom)
    [InlineData(0f, 0f, 3f, 0, 1)]   // farther along +Z, seen from above, is higher on screen
    [InlineData(0f, 0f, -3f, 0, -1)]
    public void Directions_in_the_world_map_to_the_expected_screen_sides(float x, float y, float z, int sideX, int sideY)
    {
        Camera cam = GameCamera();
        Vector3 p = cam.WorldToScreenPoint(new Vector3(x, y, z));
        // Rounding to three decimals first turns float noise on the centre line into 0; otherwise
        // the rows expecting side 0 could come out as 1 or -1.
        Assert.Equal(sideX, Math.Sign(MathF.Round(p.X - _engine.Screen.Width / 2f, 3)));
        Assert.Equal(sideY, Math.Sign(MathF.Round(p.Y - _engine.Screen.Height / 2f, 3)));
        Assert.True(p.Z > 0f);
    }

    [Fact]
    public void The_field_of_view_spans_the_screen_height_and_the_aspect_its_width()
    {
        var go = new GameObject("cam");
        Camera cam = go.AddComponent<Camera>();
        cam.FieldOfView = 90f;
        // tan(45°) = 1: at distance 10 the top edge is 10 up and the right edge 10 × aspect across.
        Vector3 top = cam.WorldToScreenPoint(new Vector3(0f, 10f, 10f));
        Vector3 right = cam.WorldToScreenPoint(new Vector3(10f * cam.Aspect, 0f, 10f));
        Assert.Equal(_engine.Screen.Height, top.Y, 2);
        Assert.Equal(_engine.Screen.Width, right.X, 2);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0f, 0f, -5f)).Z < 0f, "a point behind has negative depth");
    }

    [Fact]
    public void Aspect_follows_the_screen_until_set()
    {
        Camera cam = GameCamera();
        // A new engine's screen is 640 × 1136 here, giving about 0.563. No aspect has been set, so
        // the resize below must show through at once.
        Assert.Equal(640f / 1136f, cam.Aspect, 5);
        _engine.Screen.Width = 1080;
        _engine.Screen.Height = 2340;
        Assert.Equal(1080f / 2340f, cam.Aspect, 5);
        cam.Aspect = 2f;
        Assert.Equal(2f, cam.Aspect);
        cam.ResetAspect();
        Assert.Equal(1080f / 2340f, cam.Aspect, 5);
    }

    [Theory]
    [InlineData(320f, 568f)]
    [InlineData(10f, 1000f)]
    [InlineData(600f, 40f)]
    public void A_ray_through_a_pixel_passes_through_what_that_pixel_shows(float sx, float sy)
    {
        Camera cam = GameCamera();
        Ray ray = cam.ScreenPointToRay(new Vector2(sx, sy));
        Assert.Equal(1f, ray.Direction.Length(), 4);
        // The distance along the ray is arbitrary, since every point on it in front of the camera
        // projects to the same pixel; 10 keeps the hit off the near plane, where the ray starts.
        Vector3 hit = ray.GetPoint(10f);
        Vector3 back = cam.WorldToScreenPoint(hit);
        Assert.Equal(sx, back.X, 1);
        Assert.Equal(sy, back.Y, 1);
        Assert.Equal(cam.NearClipPlane, cam.WorldToScreenPoint(ray.Origin).Z, 3);
    }

    [Fact]
    public void Main_prefers_the_camera_tagged_MainCamera_and_skips_inactive_ones()
    {
        // The untagged camera is made first, so Main has to fall back to it, then switch once a
        // tagged one exists. Deactivating the object and disabling the component are both covered,
        // and null is the answer when no usable camera remains.
        var other = new GameObject("other").AddComponent<Camera>();
        Assert.Same(other, Camera.Main);
        Camera main = GameCamera();
        Assert.Same(main, Camera.Main);
        main.GameObject.SetActive(false);
        Assert.Same(other, Camera.Main);
        other.Enabled = false;
        Assert.Null(Camera.Main);
    }
}
