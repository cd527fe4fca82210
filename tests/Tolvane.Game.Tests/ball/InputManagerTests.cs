/*
 * Checks how InputManager turns finger movement into the tilt of a target shape about the ball.
 * The rig builds a headless engine with an input component, a ball and a shape; the tests feed
 * pointer events to the engine's injected input, step it and read the result. A moved touch adds
 * pixels × 0.1 × (1/60) units to m_LastValue, and the shape then turns toward 90 degrees per unit
 * at a limited rate. Tests of the accumulator can therefore read it after one frame, while a test
 * of the settled pose has to step on.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Ball;

namespace Tolvane.Game.Tests.ball;

public class InputManagerTests
{
    private sealed class Rig : IDisposable
    {
        public readonly GameTestEngine T = new(fixedStep: 1f / 60f);
        public readonly InputManager Input;
        public readonly GameObject Ball;
        public readonly GameObject Shape;

        /// <summary>
        /// With withTargets false the ball and shape still exist, but the input is told of neither.
        /// </summary>
        public Rig(bool withTargets = true)
        {
            Input = new GameObject("input").AddComponent<InputManager>();
            Ball = new GameObject("ball");
            Ball.Transform.Position = new Vector3(0, 0.5f, 0);
            Shape = new GameObject("shape");
            if (withTargets)
            {
                Input.SetPlayer(Ball.Transform);
                Input.SetTargetShape(Shape.Transform);
            }
        }

        /// <summary>Presses, then moves the finger by <paramref name="delta"/> pixels in one frame.</summary>
        public void Drag(Vector2 delta, int holdFrames = 0)
        {
            // The press gets a frame of its own, so the move in the next one is measured from
            // (300, 500). Frame and physics step are both 1/60 s here, so one step takes in the
            // whole delta.
            T.Input.PointerDownAt(new Vector2(300, 500));
            T.Step();
            T.Input.MoveBy(delta);
            T.Step();
            T.Step(holdFrames);
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void A_resting_finger_or_no_finger_turns_nothing()
    {
        using var rig = new Rig();
        // Five frames without a touch, then five with one held in place: the press itself must not
        // count as a move.
        rig.T.Step(5);
        rig.T.Input.PointerDownAt(new Vector2(100, 100));
        rig.T.Step(5);
        Assert.Equal(Vector3.Zero, rig.Input.m_LastValue);
        Assert.Equal(Quaternion.Identity, rig.Shape.Transform.Rotation);
    }

    [Fact]
    public void Upward_drag_pitches_the_far_side_down_and_rightward_drag_lowers_the_right()
    {
        using var rig = new Rig();
        rig.Drag(new Vector2(120, 120));
        // 120 px × 0.1 × (1/60) = 0.2 units each way.
        Assert.Equal(0.2f, rig.Input.m_LastValue.X, 4);
        Assert.Equal(0.2f, rig.Input.m_LastValue.Z, 4);
        // The shape turns only while the finger moves: wiggle it by a hair until the tilt settles.
        for (int i = 0; i < 60; i++) { rig.T.Input.MoveBy(new Vector2(i % 2 == 0 ? 1e-4f : -1e-4f, 0)); rig.T.Step(); }
        // Turning about a ball 0.5 up also lifts the shape's middle, by about 0.05 at 18 degrees
        // each way, but the edges drop by about 0.3, so both end below zero.
        Vector3 farEdge = rig.Shape.Transform.TransformPoint(new Vector3(0, 0, 1));
        Vector3 rightEdge = rig.Shape.Transform.TransformPoint(new Vector3(1, 0, 0));
        Assert.True(farEdge.Y < 0f && rightEdge.Y < 0f, $"far edge at {farEdge.Y}, right edge at {rightEdge.Y}");
        // Pitch 0.2 × 90 = 18 degrees, roll -18 degrees (342).
        Vector3 euler = rig.Shape.Transform.EulerAngles;
        Assert.Equal(18f, euler.X, 0);
        Assert.Equal(342f, euler.Z, 0);
        // The shape turns about the ball, which stays where it was.
        Vector3 under = rig.Shape.Transform.InverseTransformPoint(rig.Ball.Transform.Position);
        Assert.Equal(0.5f, under.Length(), 3);
    }

    [Fact]
    public void A_drag_while_paused_or_without_targets_only_follows_the_finger()
    {
        using var rig = new Rig();
        rig.Input.Pause();
        rig.Drag(new Vector2(50, 70));
        // The press at (300, 500) plus the move of (50, 70): the position is tracked even though
        // the tilt ignores the drag.
        Assert.Equal(new Vector2(350, 570), rig.Input.m_LastPosition);
        Assert.Equal(Vector3.Zero, rig.Input.m_LastValue);
        Assert.Equal(Quaternion.Identity, rig.Shape.Transform.Rotation);

        using var bare = new Rig(withTargets: false);
        bare.Drag(new Vector2(50, 70));
        Assert.Equal(new Vector2(350, 570), bare.Input.m_LastPosition);
        Assert.Equal(Vector3.Zero, bare.Input.m_LastValue);
    }

    [Fact]
    public void Two_steps_in_one_frame_accumulate_the_delta_once_and_both_turn()
    {
        using var rig = new Rig();
        rig.T.Input.PointerDownAt(new Vector2(0, 0));
        rig.T.Step(1, 1f / 30f);
        // Taken after the press frame, so the turn measured below covers just the two steps of the
        // next one.
        Quaternion before = rig.Shape.Transform.Rotation;
        rig.T.Input.MoveBy(new Vector2(0, 240));
        rig.T.Step(1, 1f / 30f); // two physics steps see the same moved touch
        // The first step takes all 240 px (0.4 units, a 36 degree target); the second adds nothing.
        Assert.Equal(240 * 0.1f / 60f, rig.Input.m_LastValue.Z, 5);
        // Each step turns at most 3 degrees about X: 3 × 180 / 60 = 9 degrees per step, twice.
        float turned = Rotations.ToAngleAxis(rig.Shape.Transform.Rotation * Quaternion.Inverse(before)).Degrees;
        // This is short of the 36 degree target, so the rate sets the result; one step alone would
        // give 9.
        Assert.Equal(18f, turned, 1);
    }

    [Fact]
    public void A_long_drag_holds_at_the_limit_and_a_drag_back_takes_effect_at_once()
    {
        using var rig = new Rig();
        rig.Drag(new Vector2(0, 3000)); // 3000 px would be 5 units unbounded: 450 degrees
        Assert.Equal(InputManager.ACCUMULATOR_LIMIT, rig.Input.m_LastValue.Z);
        rig.T.Input.MoveBy(new Vector2(0, -60));
        rig.T.Step();
        // The drag back is 60 × 0.1 / 60 = 0.1 units, taken from the held 0.5. Had the excess been
        // kept, the value would be 4.9 and the shape would not respond yet.
        Assert.Equal(0.4f, rig.Input.m_LastValue.Z, 4);
    }

    [Theory]
    [InlineData(0.5f, 45f)]
    [InlineData(0.2f, 18f)]
    [InlineData(1.9f, 171f)]
    [InlineData(2.1f, -171f)]
    [InlineData(-0.2f, -18f)]
    public void Signed_angle_folds_into_minus_180_to_180(float units, float degrees)
    {
        // One unit is 90 degrees, so 2.1 units is 189, past the half turn, and folds to 189 - 360
        // = -171.
        Assert.Equal(degrees, InputManager.Signed(units * 90f), 3);
    }

    [Fact]
    public void A_new_target_shape_restarts_the_accumulator()
    {
        using var rig = new Rig();
        rig.Drag(new Vector2(60, 60));
        Assert.NotEqual(Vector3.Zero, rig.Input.m_LastValue);
        // The drag left 0.1 units on each axis, which would otherwise give the next shape a 9
        // degree target from the start.
        rig.Input.SetTargetShape(new GameObject("next").Transform);
        Assert.Equal(Vector3.Zero, rig.Input.m_LastValue);
    }
}
