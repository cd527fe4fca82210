using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Simulation;
using Tolvane.Game.Ball;
using Tolvane.Game.Foundation;
using Tolvane.Game.Stages;
using Tolvane.Game.Tests.game;
using Xunit.Abstractions;

namespace Tolvane.Game.Tests.ball;

/// <summary>
/// The game camera frames each shape of a level in windows from a small phone's to an ultra-wide and a 4K
/// monitor's: the shape's projected bounds sit in the middle, span a good share of the shorter side and are never
/// cut or run under the HUD, the ball stays large enough to see, and at full tilt either way the view still looks down onto the floor.
/// </summary>
public class CameraFramingTests(ITestOutputHelper output)
{
    private static readonly (int W, int H)[] Sizes = [(360, 640), (540, 960), (1280, 720), (1920, 1080), (2560, 1080), (3840, 2160)];

    /// <summary>Share of the window's height the HUD takes at the top (the level, the progress and the gems).</summary>
    private const float HUD_BAND = 0.18f;

    /// <summary>Full tilt along each axis and each diagonal, as accumulator directions.</summary>
    private static readonly Vector2[] Tilts =
        [Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY, Vector2.One, -Vector2.One, new(1f, -1f), new(-1f, 1f)];

    /// <summary>How the current shape and the ball are seen: shares of the window, pixels, degrees.</summary>
    internal readonly record struct View(float Span, float OffsetX, float OffsetY, bool Inside, float BelowTop, float BallPx, float BallShare, float FloorAngle)
    {
        public override string ToString() => FormattableString.Invariant(
            $"span {Span:P0} of the shorter side, centre off by ({OffsetX:P1}, {OffsetY:P1}), {(Inside ? "inside" : "CUT")}, {BelowTop:P0} below the top, ball {BallPx:F0} px ({BallShare:P1}), floor {FloorAngle:F1}°");
    }

    /// <summary>Projects the current shape's bounds (along its own axes, tilted with it) and the ball with the game's camera.</summary>
    internal static View Measure(GameFixture f) => Measure(f, f.Stage.GetCurrentShape());

    internal static View Measure(GameFixture f, StageShape shape)
    {
        Camera camera = Camera.Main!;
        ScreenInfo screen = f.Engine.Screen;
        FrameBox b = camera.GetComponent<ViewClearance>()!.ShapeBox(shape) ?? throw new InvalidOperationException("no shape");
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        bool inside = true;
        for (int i = 0; i < 8; i++)
        {
            Vector3 p = camera.WorldToScreenPoint(b.Corner(i));
            inside &= p.Z > 0f && p.X >= 0f && p.X <= screen.Width && p.Y >= 0f && p.Y <= screen.Height;
            (x0, x1, y0, y1) = (MathF.Min(x0, p.X), MathF.Max(x1, p.X), MathF.Min(y0, p.Y), MathF.Max(y1, p.Y));
        }
        float shorter = Math.Min(screen.Width, screen.Height);
        Vector3 ball = f.Ball.Transform.Position;
        float ballPx = 2f * Vector3.Distance(camera.WorldToScreenPoint(ball), camera.WorldToScreenPoint(ball + camera.Transform.Up * GameScene.BALL_RADIUS));
        Vector3 floorUp = shape.Transform.Up;
        float angle = MathF.Asin(Math.Clamp(-Vector3.Dot(camera.Transform.Forward, floorUp), -1f, 1f)) * Rotations.Rad2Deg;
        return new View(MathF.Max(x1 - x0, y1 - y0) / shorter,
            ((x0 + x1) * 0.5f - screen.Width * 0.5f) / screen.Width, ((y0 + y1) * 0.5f - screen.Height * 0.5f) / screen.Height,
            inside, 1f - y1 / screen.Height, ballPx, ballPx / screen.Height, angle);
    }

    /// <summary>What is wrong with a view, or null: the framing every window shape must meet.</summary>
    private static string? Fault(View v, bool tilted)
    {
        var faults = new List<string>();
        if (!v.Inside) faults.Add("cut by the window's edge");
        if (v.Span is < 0.45f or > 0.85f) faults.Add("span out of 45–85 %");
        if (MathF.Abs(v.OffsetX) > 0.1f || MathF.Abs(v.OffsetY) > 0.1f) faults.Add("off centre");
        if (v.BallShare < 0.02f) faults.Add("ball too small");
        if (v.BelowTop < HUD_BAND) faults.Add("under the HUD");
        if (tilted && v.FloorAngle < CameraControl.MIN_FLOOR_ANGLE - 0.01f) faults.Add("floor seen too flat");
        return faults.Count == 0 ? null : string.Join(", ", faults);
    }

    public static TheoryData<int> Levels => [1, 16, 100, 250, 500, 800, 999];

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_shape_is_framed_in_every_window_shape_level_and_at_full_tilt(int level)
    {
        using var f = new GameFixture(level: level);
        Assert.True(f.StepUntil(() => f.State == GameState.WaitingToStart, 600));
        if (f.OpenDialog != null) f.DismissDialog();
        f.StartPlaying();
        InputManager input = f.Content.inputManager!;
        var faults = new List<string>();
        void Check(string where, bool tilted)
        {
            foreach ((int w, int h) in Sizes)
            {
                (f.Engine.Screen.Width, f.Engine.Screen.Height) = (w, h);
                f.Step(60); // the camera eases to the new window's frame
                View v = Measure(f);
                string line = $"level {level} shape {f.Stage.m_CurrentIndex} {where} {w}x{h}: {v}";
                output.WriteLine(line);
                if (Fault(v, tilted) is string fault) faults.Add(line + " — " + fault);
            }
        }
        for (int s = 0; s < f.Stage.GetShapeNum(); s++)
        {
            if (s > 0)
            {
                f.Ball.PhysicsBody.IsKinematic = false;
                f.FallToNextShape();
            }
            // The ball held where it landed, so the board turns about it and it cannot roll away mid-check.
            f.Ball.PhysicsBody.IsKinematic = true;
            Check("level", false);
            StageShape shape = f.Stage.GetCurrentShape();
            (Vector3 position, Quaternion rotation) = (shape.Transform.Position, shape.Transform.Rotation);
            foreach (Vector2 tilt in Tilts)
            {
                // Through the tilt's own path: a step's increment of a drag, held until the board is at its limit.
                Vector2 step = tilt * 0.02f;
                input.ReplaySource = () => step;
                // Frame by frame while the board turns: the camera's easing never lags below the least angle.
                for (int frame = 0; frame < 40; frame++)
                {
                    f.Step();
                    float angle = Measure(f).FloorAngle;
                    if (angle < CameraControl.MIN_FLOOR_ANGLE - 0.01f) faults.Add(FormattableString.Invariant($"level {level} shape {s} tilting ({tilt.X}, {tilt.Y}) frame {frame}: floor seen at {angle:F2}°"));
                }
                input.ReplaySource = null;
                Assert.Equal(InputManager.ACCUMULATOR_LIMIT, MathF.Max(MathF.Abs(input.m_LastValue.X), MathF.Abs(input.m_LastValue.Z)), 4);
                Check(FormattableString.Invariant($"tilted ({tilt.X}, {tilt.Y})"), true);
                (shape.Transform.Position, shape.Transform.Rotation, input.m_LastValue) = (position, rotation, Vector3.Zero);
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_endless_runs_shape_is_framed_as_a_levels_is()
    {
        using var f = new GameFixture(screenWidth: 1280, screenHeight: 720);
        EndlessMode.Start();
        Assert.True(f.StepUntil(() => f.Main.Endless?.Stage?.currentShape != null, 60));
        f.Step(60);
        StageShape shape = f.Main.Endless!.Stage!.currentShape!;
        View v = Measure(f, shape);
        output.WriteLine("endless 1280x720: " + v);
        Assert.Null(Fault(v, tilted: false));
    }
}
