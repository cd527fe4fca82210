using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tweens;
using Tolvane.Game.Ball;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Tests.ball;

public class CameraControlTests
{
    private sealed class Rig : IDisposable
    {
        public readonly GameTestEngine T = new();
        public readonly CameraControl Control;
        public readonly Camera Camera;
        public readonly GameObject Ball = new("Player");

        public Rig(float aspect, Vector3? start = null)
        {
            var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
            cameraObject.Transform.Position = start ?? CameraControl.INIT_POS_PORTRAIT;
            cameraObject.Transform.LookAt(Vector3.Zero);
            Camera = cameraObject.AddComponent<Camera>();
            Camera.FieldOfView = 50f;
            Camera.Aspect = aspect;
            cameraObject.AddComponent<Skybox>();
            Control = cameraObject.AddComponent<CameraControl>();
        }

        public Vector3 Position => Control.Transform.Position;

        public void Dispose() => T.Dispose();
    }

    [Theory]
    [InlineData(640, 1136, 0f)]
    [InlineData(1080, 2340, -0.2207f)] // narrower: moves back
    [InlineData(1536, 2048, 0.2488f)]  // wider: moves closer
    [InlineData(1280, 720, 0.4366f)]   // landscape: as tall as the reference is wide
    [InlineData(2560, 1080, 0.4366f)]  // ultra-wide: the same, the height is still the shorter side
    public void The_distance_is_corrected_so_the_shorter_side_spans_what_640_by_1136_spans_across(int width, int height, float forwardShare)
    {
        using var rig = new Rig((float)width / height);
        Vector3 start = CameraControl.INIT_POS_PORTRAIT;
        float d = start.Length();
        Assert.Equal(17.16f, d, 2);

        rig.Control.Setup(rig.Ball, CameraControl.ScreenOrientation.Portrait);

        Vector3 moved = rig.Position - start;
        Vector3 forward = -Vector3.Normalize(start);
        Assert.Equal(forwardShare * d, Vector3.Dot(moved, forward), 2);
        Assert.True(Vector3.Cross(moved, forward).Length() < 1e-3f, "the camera moved off its line of view");
        Assert.Equal(rig.Position - rig.Ball.Transform.Position, rig.Control.m_Offset);
    }

    [Fact]
    public void A_landscape_screen_starts_from_the_landscape_point()
    {
        using var rig = new Rig(1136f / 640f, CameraControl.INIT_POS_LANDSCAPE);
        rig.Control.Setup(rig.Ball, CameraControl.ScreenOrientation.LandscapeLeft);
        Assert.True(Vector3.Distance(CameraControl.INIT_POS_LANDSCAPE, rig.Position) < 1e-4f);
    }

    [Fact]
    public void Setup_aims_at_the_ball_without_turning_it_afterwards()
    {
        using var rig = new Rig(640f / 1136f);
        rig.Ball.Transform.Position = new Vector3(0f, 0.37f, 0f);
        rig.Control.Setup(rig.Ball, CameraControl.ScreenOrientation.Portrait);
        Vector3 toBall = Vector3.Normalize(rig.Ball.Transform.Position - rig.Position);
        Assert.True(Vector3.Distance(toBall, rig.Control.Transform.Forward) < 1e-4f);

        // The rotation is taken after Setup and compared exactly: following the ball moves the
        // camera but must not turn it.
        Quaternion aimed = rig.Control.Transform.Rotation;
        rig.Ball.Transform.Position += new Vector3(3f, -12f, 4f);
        rig.T.Step(30);
        Assert.Equal(aimed, rig.Control.Transform.Rotation);
    }

    /// <summary>
    /// The share is 8 times the frame time, capped at 1: 1/60 s gives 0.133, so 1.33 of the 10
    /// units, while 1/4 s would give 2 and overshoot without the cap.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 8f / 60f)] // 60 frames per second: about 13 % of the gap each frame
    [InlineData(1f / 8f, 1f)]        // a frame of 1/8 s or longer lands on the target
    [InlineData(1f / 4f, 1f)]
    public void Each_frame_closes_a_share_of_the_gap_set_by_the_smoothed_frame_time(float frame, float share)
    {
        using var rig = new Rig(640f / 1136f);
        rig.Control.Setup(rig.Ball, CameraControl.ScreenOrientation.Portrait);
        Vector3 before = rig.Position;
        rig.Ball.Transform.Position = new Vector3(10f, 0f, 0f);

        rig.T.Step(1, frame); // every frame at the same length keeps the smoothed time at that length

        Assert.Equal(10f * share, rig.Position.X - before.X, 3);
        Assert.Equal(before.Y, rig.Position.Y, 4);
    }

    [Fact]
    public void Reset_puts_the_camera_over_the_ball_at_once()
    {
        using var rig = new Rig(640f / 1136f);
        rig.Control.Setup(rig.Ball, CameraControl.ScreenOrientation.Portrait);
        rig.Ball.Transform.Position = new Vector3(4f, -24f, 6f);

        rig.Control.Reset();

        Vector3 target = rig.Ball.Transform.Position + rig.Control.m_Offset;
        Assert.Equal(target, rig.Position);
        // The position already matches before a frame has run; this frame then finds no gap to
        // close, so the camera stays.
        rig.T.Step();
        Assert.True(Vector3.Distance(target, rig.Position) < 1e-4f);
    }

    [Theory]
    [InlineData(0f, 0f, 40.7f)]     // level: the view as it is
    [InlineData(0f, 20f, 37.82f)]   // a small roll leaves the view still
    [InlineData(0f, -20f, 37.82f)]
    [InlineData(0f, 45f, 35f)]      // full roll: lifted to the least angle
    [InlineData(-45f, 0f, 85.7f)]   // tilted toward the camera: seen from above already
    [InlineData(45f, 0f, 35f)]      // tilted away, nearly edge-on from the start point: lifted
    [InlineData(45f, 45f, 35f)]     // both ways at once: the far corner drops away
    public void The_view_is_lifted_only_as_far_as_the_tilted_floor_needs(float pitch, float roll, float degrees)
    {
        Vector3 view = Vector3.Normalize(-CameraControl.INIT_POS_PORTRAIT);
        Vector3 up = Vector3.Transform(Vector3.UnitY, Rotations.FromEuler(pitch, 0f, roll));

        Vector3 seen = CameraControl.FloorView(view, up, CameraControl.MIN_FLOOR_ANGLE);

        Assert.Equal(1f, seen.Length(), 4);
        Assert.Equal(degrees, MathF.Asin(-Vector3.Dot(seen, up)) * Rotations.Rad2Deg, 1);
        if (degrees > CameraControl.MIN_FLOOR_ANGLE) Assert.Equal(view, seen);
        // The heading across the floor stays: lifted views turn straight up toward the floor's normal, not aside.
        Vector3 across = view - up * Vector3.Dot(view, up), acrossSeen = seen - up * Vector3.Dot(seen, up);
        Assert.True(Vector3.Cross(Vector3.Normalize(across), Vector3.Normalize(acrossSeen)).Length() < 1e-3f);
    }

    [Fact]
    public void A_shape_is_framed_from_its_middle_and_the_camera_follows_it_as_it_moves()
    {
        using var rig = new Rig(1280f / 720f);
        var box = new Bounds(new Vector3(6f, 0f, 3f), new Vector3(9f, 1f, 9f));
        rig.Control.m_FrameBounds = () => FrameBox.Of(box);
        rig.Control.Setup(rig.Ball, CameraControl.ScreenOrientation.Portrait);
        rig.Control.Reset();
        Vector3 middle = rig.Camera.WorldToViewportPoint(box.Center);
        Assert.Equal(0.5f, middle.X, 2);
        Assert.InRange(middle.Y, 0.45f, 0.55f); // perspective draws the near side larger: the box's middle sits a little off

        box = box with { Center = box.Center + new Vector3(4f, 0f, 0f) };
        rig.T.Step(1);
        float first = rig.Camera.WorldToViewportPoint(box.Center).X;
        Assert.InRange(first, 0.52f, 0.7f); // eased, not jumped
        rig.T.Step(60);
        Assert.Equal(0.5f, rig.Camera.WorldToViewportPoint(box.Center).X, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_reduced_motion_the_camera_holds_still_while_the_shape_tilts_and_moves_on_for_the_next(bool reduced)
    {
        using var rig = new Rig(540f / 960f);
        rig.T.Engine.Tweens.ReducedMotion = reduced;
        var local = new Bounds(new Vector3(0f, 0f, 4f), new Vector3(8f, 1f, 10f));
        Matrix4x4 pose = Matrix4x4.Identity;
        rig.Control.m_FrameBounds = () => new FrameBox(local, pose);
        rig.Control.Setup(rig.Ball, CameraControl.ScreenOrientation.Portrait);
        rig.Control.Reset();
        Vector3 start = rig.Position;

        // The shape tilts 20 degrees about the ball, as play turns it.
        pose = Matrix4x4.CreateRotationZ(20f * Rotations.Deg2Rad) * Matrix4x4.CreateRotationX(10f * Rotations.Deg2Rad);
        rig.T.Step(60);
        float moved = Vector3.Distance(start, rig.Position);
        if (reduced) Assert.True(moved < 1e-3f, $"the camera swayed {moved}");
        else Assert.True(moved > 0.3f, $"the camera did not follow the tilt ({moved})");

        // The next shape, lower down: the camera goes to it in either case.
        local = new Bounds(new Vector3(0f, -12f, 4f), new Vector3(6f, 1f, 6f));
        pose = Matrix4x4.Identity;
        rig.T.Step(120);
        Assert.True(start.Y - rig.Position.Y > 8f, $"the camera stayed at {rig.Position}");
    }
}
