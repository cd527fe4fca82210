/*
 * Drives InputManager with simulated fingers, keys and sticks and compares the tilt they leave.
 * Each test builds one or more Rigs, and a Rig owns its own engine, input manager and target
 * shape, so no tilt carries over from one to the next. The Rig's helpers hold an input for a
 * number of frames, let go and step once more. The tests then read m_LastValue, the accumulated
 * tilt, and in places the shape's rotation, which has to follow it. Tests that call ApplySettings
 * or Pause do so before the first input.
 */
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Ball;
using Tolvane.Game.Data;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Tests.ball;

/// <summary>The drag, the keys and a gamepad's stick all tilt the shape through the one tilt step.</summary>
public class TiltInputTests
{
    /// <summary>
    /// Owns the engine it steps, so it has to be disposed; tests that need several tilts build
    /// several rigs and compare the values afterwards.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The frame length is fixed because key and stick tilt grow with time: KeyUnits counts on
        /// 60 frames to the second.
        /// </summary>
        public readonly GameTestEngine T = new(fixedStep: 1f / 60f);
        public readonly InputManager Input;
        public readonly GameObject Shape = new("shape");

        public Rig(int screenWidth = 640, int screenHeight = 1136, float? maxPlayAspect = PlayView.MAX_PLAY_ASPECT)
        {
            // The window size is in place before the input manager exists and before a drag is
            // scaled by it.
            T.Engine.Screen.Width = screenWidth;
            T.Engine.Screen.Height = screenHeight;
            T.Engine.Screen.MaxPlayAspect = maxPlayAspect;
            Input = new GameObject("input").AddComponent<InputManager>();
            var ball = new GameObject("ball");
            ball.Transform.Position = new Vector3(0f, 0.5f, 0f);
            Input.SetPlayer(ball.Transform);
            Input.SetTargetShape(Shape.Transform);
        }

        /// <summary>A drag of <paramref name="pixels"/> spread evenly over <paramref name="frames"/> frames.</summary>
        public void Drag(Vector2 pixels, int frames)
        {
            var at = new Vector2(T.Engine.Screen.Width * 0.5f, T.Engine.Screen.Height * 0.5f);
            T.Input.PointerDownAt(at);
            // The press gets a frame of its own, so the first move is measured from a finger that
            // is already down.
            T.Step();
            for (int i = 0; i < frames; i++)
            {
                // Floating-point division, so the parts add up to the whole drag; frames must be
                // above zero or the loop moves nothing.
                T.Input.MoveBy(pixels / frames);
                T.Step();
            }
            // The release also needs a frame to be seen. Levelling on release, where it is on, can
            // begin in that frame.
            T.Input.PointerUp();
            T.Step();
        }

        public void HoldKey(Key key, int frames)
        {
            T.Input.SetKey(key, true);
            T.Step(frames);
            T.Input.SetKey(key, false);
            T.Step();
        }

        /// <summary>
        /// Takes the stick's position, not a distance: the tilt comes from how long it is held, so
        /// (1, 0) for 10 frames matches a drag of KeyUnits to the right.
        /// </summary>
        public void HoldStick(Vector2 stick, int frames)
        {
            T.Input.SetStick(stick);
            T.Step(frames);
            T.Input.SetStick(Vector2.Zero);
            T.Step();
        }

        public void Dispose() => T.Dispose();
    }

    // 10 frames of a held key at the default rate come to 600 units/s × 10/60 s = 100 units of drag.
    private const int FRAMES = 10;
    private static readonly float KeyUnits = InputManager.KEY_TILT_RATE * FRAMES / 60f;

    public static TheoryData<string, Vector2> Directions => new()
    {
        { "right", new Vector2(1f, 0f) },
        { "left", new Vector2(-1f, 0f) },
        { "up", new Vector2(0f, 1f) },
        { "down", new Vector2(0f, -1f) },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Drag_arrow_keys_wasd_and_stick_reach_the_same_tilt(string name, Vector2 direction)
    {
        (Key arrow, Key letter) = name switch
        {
            "right" => (Key.Right, Key.D),
            "left" => (Key.Left, Key.A),
            "up" => (Key.Up, Key.W),
            _ => (Key.Down, Key.S),
        };
        Vector3 byDrag, byArrow, byLetter, byStick;
        Quaternion dragShape;
        using (var rig = new Rig())
        {
            // At the default 640-pixel width a pixel is a unit, so KeyUnits can be passed as
            // pixels.
            rig.Drag(direction * KeyUnits, FRAMES);
            byDrag = rig.Input.m_LastValue;
            dragShape = rig.Shape.Transform.Rotation;
        }
        using (var rig = new Rig()) { rig.HoldKey(arrow, FRAMES); byArrow = rig.Input.m_LastValue; }
        using (var rig = new Rig()) { rig.HoldKey(letter, FRAMES); byLetter = rig.Input.m_LastValue; }
        using (var rig = new Rig())
        {
            rig.HoldStick(direction, FRAMES);
            byStick = rig.Input.m_LastValue;
            // The shape turned too, the same way the finger turned it.
            Assert.True(Quaternion.Dot(dragShape, rig.Shape.Transform.Rotation) > 0.9999f, name);
        }
        // Four inputs that did nothing would agree with one another too, so the drag must first be
        // shown to tilt.
        Assert.NotEqual(Vector3.Zero, byDrag);
        AssertNear(byDrag, byArrow);
        AssertNear(byDrag, byLetter);
        AssertNear(byDrag, byStick);
    }

    [Fact]
    public void A_pad_at_rest_inside_the_dead_zone_tilts_nothing_and_a_half_push_tilts_less()
    {
        using var rest = new Rig();
        // The stick is about 0.13 from its centre (√(0.1² + 0.08²)), and even 10 frames of that
        // must leave exactly zero, with no slow drift.
        rest.HoldStick(new Vector2(0.1f, -0.08f), FRAMES);
        Assert.Equal(Vector3.Zero, rest.Input.m_LastValue);

        using var half = new Rig();
        half.HoldStick(new Vector2(0.5f, 0f), FRAMES);
        using var full = new Rig();
        full.HoldStick(new Vector2(1f, 0f), FRAMES);
        // The wide range leaves the response curve free and only rules out no tilt and full tilt.
        // It relies on a push to the right giving a positive X; a negative one would swap the
        // bounds.
        Assert.InRange(half.Input.m_LastValue.X, 0.1f * full.Input.m_LastValue.X, 0.9f * full.Input.m_LastValue.X);
    }

    [Theory]
    [InlineData(640, 1136)]   // the reference phone: a pixel is a unit
    [InlineData(360, 640)]
    [InlineData(1280, 720)]   // landscape: a 540-pixel play area in the middle
    [InlineData(3840, 2160)]
    public void The_same_motion_across_the_play_area_tilts_the_same_at_every_window_size(int width, int height)
    {
        using var reference = new Rig();
        // 0.15 of the width is 96 pixels here, and 0.15 × 540 = 81 pixels in the 1280×720 window;
        // both must give the same tilt.
        reference.Drag(new Vector2(0f, 0.15f * 640f), FRAMES);
        using var rig = new Rig(width, height);
        float play = rig.T.Engine.Screen.PlayArea.Width;
        rig.Drag(new Vector2(0f, 0.15f * play), FRAMES);
        AssertNear(reference.Input.m_LastValue, rig.Input.m_LastValue);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void A_drag_is_measured_on_the_portrait_frame_whatever_the_screens_are_laid_out_in(int width, int height)
    {
        using var strip = new Rig(width, height);
        strip.Drag(new Vector2(0f, 120f), FRAMES);
        // The canvases laid out across the whole window instead: the same pixels tilt just as far.
        using var whole = new Rig(width, height, maxPlayAspect: null);
        whole.Drag(new Vector2(0f, 120f), FRAMES);
        // Compared exactly, with no tolerance: the pixels are the same in both rigs, so a
        // difference would mean that MaxPlayAspect had entered the drag's scale.
        Assert.Equal(strip.Input.m_LastValue, whole.Input.m_LastValue);
    }

    [Fact]
    public void Keys_stay_silent_while_paused_and_follow_the_players_rate_and_invert()
    {
        using var paused = new Rig();
        paused.Input.Pause();
        paused.HoldKey(Key.Up, FRAMES);
        Assert.Equal(Vector3.Zero, paused.Input.m_LastValue);
        Assert.Equal(Quaternion.Identity, paused.Shape.Transform.Rotation);

        using var normal = new Rig();
        normal.HoldKey(Key.Up, FRAMES);
        using var fast = new Rig();
        // Levelling is off because HoldKey steps a frame after the key is up, which could pull the
        // tilt back before it is read. The factor of −2 holds only while both rigs stay short of
        // the tilt limit.
        fast.Input.ApplySettings(new GameSettings { TiltKeyScale = 2f, InvertTilt = true, KeysLevelOnRelease = false });
        fast.HoldKey(Key.Up, FRAMES);
        Assert.Equal(-2f * normal.Input.m_LastValue.Z, fast.Input.m_LastValue.Z, 4);

        // The drag's own scale leaves the keys alone, and scales the finger.
        using var drag = new Rig();
        drag.Input.ApplySettings(new GameSettings { TiltDragScale = 0.5f, KeysLevelOnRelease = false });
        drag.HoldKey(Key.Up, FRAMES);
        Assert.Equal(normal.Input.m_LastValue.Z, drag.Input.m_LastValue.Z, 4);
        // Setting the target again clears the tilt the keys left. Without it the drag would add to
        // that tilt and end near 1.5 times the normal value instead of 0.5.
        drag.Input.SetTargetShape(drag.Shape.Transform);
        drag.Drag(new Vector2(0f, KeyUnits), FRAMES);
        Assert.Equal(0.5f * normal.Input.m_LastValue.Z, drag.Input.m_LastValue.Z, 4);
    }

    [Fact]
    public void Held_keys_stop_at_the_tilt_limit_instead_of_wrapping_round()
    {
        using var rig = new Rig();
        // Four seconds at 600 units a second is 2400 units, 24 times what the 10-frame tests put
        // in.
        rig.HoldKey(Key.Right, 240);
        Assert.Equal(-InputManager.ACCUMULATOR_LIMIT, -rig.Input.m_LastValue.X, 5);
        Vector3 roll = Rotations.ToEuler(rig.Shape.Transform.Rotation);
        // A push to the right raises X but rolls the shape the negative way about Z. Precision 0
        // compares the angles rounded to whole degrees.
        Assert.Equal(-InputManager.MAX_TILT_DEGREES, InputManager.Signed(roll.Z), 0);
    }

    [Theory]
    [InlineData("keys", true, true)]    // a desktop player's default
    [InlineData("keys", false, false)]  // the option keeps the tilt where the keys leave it
    [InlineData("stick", true, true)]
    [InlineData("drag", false, false)]  // the drag's tilt stays, as the game was made
    [InlineData("drag", true, true)]    // unless the player asks for it to level on release
    public void Letting_go_levels_the_shape_again_where_the_options_say_so(string how, bool option, bool levels)
    {
        using var rig = new Rig();
        var settings = new GameSettings();
        // Only the option under test is set. The stick shares the keys' option, so it takes the
        // else branch.
        if (how == "drag") settings.DragLevelsOnRelease = option;
        else settings.KeysLevelOnRelease = option;
        rig.Input.ApplySettings(settings);

        // The three inputs put in the same amount: 600 × 20 / 60 = 200 units, and 200 pixels at
        // this width.
        if (how == "keys") rig.HoldKey(Key.Right, 20);
        else if (how == "stick") rig.HoldStick(new Vector2(1f, 0f), 20);
        else rig.Drag(new Vector2(200f, 0f), 20);
        // Read one frame after the release, when levelling may have begun, so the check below asks
        // only for a clear tilt and no exact value.
        float tilted = MathF.Abs(rig.Input.m_LastValue.X);
        Assert.True(tilted > 0.05f, $"the {how} did not tilt the shape");
        rig.T.Step(60);

        Vector3 euler = Rotations.ToEuler(rig.Shape.Transform.Rotation);
        if (levels)
        {
            // After a second the accumulator must be exactly zero, while the shape's angle, which
            // comes back through a quaternion, is given 0.05 degrees.
            Assert.Equal(0f, rig.Input.m_LastValue.X);
            Assert.InRange(InputManager.Signed(euler.Z), -0.05f, 0.05f);
        }
        else
        {
            // Both the stored value and the shape are checked, since either could level without
            // the other.
            Assert.Equal(tilted, MathF.Abs(rig.Input.m_LastValue.X), 5);
            Assert.True(MathF.Abs(InputManager.Signed(euler.Z)) > 3f, "the tilt did not stay");
        }
    }

    /// <summary>
    /// The tolerance takes up the rounding that differs when the same tilt is summed from pixels,
    /// key time or stick time.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
