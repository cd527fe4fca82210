/*
 * Checks the ball's own behaviour: haptic ticks on sharp velocity changes, the rolling loop's
 * volume and pan, resetting, and changing skins. The rig puts a PlayerControl on a weightless ball
 * in a headless engine and records vibrations instead of playing them. Most of the motion tests go
 * through StepAt, which sets the velocity and runs one physics step, so a change between two calls
 * divided by 0.02 s is the acceleration the player sees. Loudness is also tested directly through
 * the static RollingVolume, without an engine.
 */
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Simulation;
using Tolvane.Game.Ball;
using Tolvane.Game.Data;
using Tolvane.Game.Feedback;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Tests.ball;

public class PlayerControlTests
{
    /// <summary>A weightless ball on an engine whose physics step is 0.02 s, with haptics recorded.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Used both as the engine's physics step and as the frame length passed to Step.
        /// GameTestEngine.Step defaults to 1/60 s, so a call that leaves the length out would not
        /// run one physics step per frame.
        /// </summary>
        public const float Dt = 0.02f;
        public readonly GameTestEngine T;
        public readonly GameObject Ball;
        public readonly Rigidbody Body;
        public readonly PlayerControl Player;
        public readonly AndroidVibrator Vibrator = new();

        public Rig(Vector3? at = null, string? contentRoot = null)
        {
            // The engine comes first, as the objects, components and content load below belong to
            // it.
            T = new GameTestEngine(fixedStep: Dt, contentRoot: contentRoot);
            AndroidVibrator.Current = Vibrator;
            UserDataUtil.SetHapticOn(true);
            new GameObject("Haptics").AddComponent<HapticManager>();
            Ball = new GameObject("Player") { Tag = "Player" };
            Ball.Transform.Position = at ?? new Vector3(1f, 2f, 3f);
            Ball.AddComponent<SphereCollider>().Radius = 0.35f;
            Body = Ball.AddComponent<Rigidbody>();
            Body.UseGravity = false;
            Player = Ball.AddComponent<PlayerControl>();
            // The test with an empty content root builds its rig outside Assert.Throws, so a
            // missing clip has to get through here without an exception.
            Player.rollingClip = Resources.Load<AudioClip>("Sound/Rolling");
        }

        /// <summary>One frame of exactly one physics step, the ball moving at <paramref name="v"/> in it.</summary>
        public void StepAt(Vector3 v)
        {
            // Set before the step so that this step already sees it. With gravity off and nothing
            // in the way, the ball keeps this velocity until the next call.
            Body.Velocity = v;
            T.Step(1, Dt);
        }

        public void Dispose() => T.Dispose();
    }

    [Theory]
    [InlineData(5.998f, false)] // 299.9 per second squared: nothing, and the interval stays unset
    [InlineData(6f, true)]      // exactly 300: a selection tick
    [InlineData(12f, true)]     // exactly 600: a light impact
    public void A_sharp_change_of_velocity_ticks_from_300_per_second_squared(float deltaV, bool ticks)
    {
        using var rig = new Rig();
        // A step at rest gives the next one a known velocity to be compared with.
        rig.StepAt(Vector3.Zero);
        rig.StepAt(new Vector3(deltaV, 0f, 0f));

        Assert.Equal(deltaV / Rig.Dt, rig.Player._magnitude, 2);
        Assert.Equal(ticks ? 1 : 0, rig.Vibrator.Played.Count);
        if (ticks) Assert.Equal([1L], rig.Vibrator.Played[0].Timings); // both kinds are a 1 ms pulse
        // The 0.08 s still to run after the ticking step is four steps of 0.02 s, so the fifth
        // step after a tick is the first that can tick again.
        Assert.Equal(ticks ? 0.08f : 0f, rig.Player._interval, 5);
    }

    [Fact]
    public void After_a_tick_the_next_can_come_five_steps_later_and_none_while_paused()
    {
        using var rig = new Rig();
        rig.StepAt(Vector3.Zero);
        var counts = new List<int>();
        for (int i = 0; i < 11; i++)
        {
            // The first step starts from rest, a change of 12 and so 600 per second squared; the
            // later ones swing by 24. All are above 300, which leaves the interval alone to hold
            // ticks back.
            rig.StepAt(new Vector3(i % 2 == 0 ? 12f : -12f, 0f, 0f)); // 1200 per second squared every step
            counts.Add(rig.Vibrator.Played.Count);
        }
        // Ticks fall on steps 0, 5 and 10.
        Assert.Equal([1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 3], counts);

        rig.Player.PauseHaptic();
        rig.StepAt(new Vector3(12f, 0f, 0f));
        rig.StepAt(new Vector3(-12f, 0f, 0f));
        rig.StepAt(new Vector3(12f, 0f, 0f));
        Assert.Equal(3, rig.Vibrator.Played.Count);
    }

    [Theory]
    [InlineData(10f, 0f, 0f, true, 0.5f)]
    [InlineData(6f, 0f, 8f, true, 0.5f)]
    [InlineData(20f, 0f, 0f, true, 1f)]
    [InlineData(30f, 0f, 40f, true, 1f)]
    [InlineData(0f, -30f, 0f, true, 0f)]  // a straight fall along the ground is silent
    [InlineData(10f, -5f, 0f, true, 0.5f)]
    [InlineData(30f, 0f, 0f, false, 0f)]  // in the air, whatever the speed
    public void The_rolling_loudness_follows_the_speed_over_ground(float x, float y, float z, bool grounded, float volume)
    {
        // The volume is the horizontal speed over 20, capped at 1: (6, 0, 8) has length 10 and
        // gives 0.5, while (30, 0, 40) has length 50 and gives 1. The vertical part is left out,
        // so (10, -5, 0) is as loud as (10, 0, 0).
        Assert.Equal(volume, PlayerControl.RollingVolume(new Vector3(x, y, z), grounded), 4);
    }

    [Fact]
    public void The_rolling_loop_pans_across_the_play_area_of_a_wide_window()
    {
        using var rig = new Rig(at: Vector3.Zero);
        ScreenInfo screen = rig.T.Engine.Screen;
        (screen.Width, screen.Height, screen.MaxPlayAspect) = (1280, 720, PlayView.MAX_PLAY_ASPECT);
        var eye = new GameObject("Main Camera") { Tag = "MainCamera" };
        eye.Transform.Position = new Vector3(0f, 0f, -10f);
        eye.Transform.LookAt(Vector3.Zero);
        Camera camera = eye.AddComponent<Camera>();
        // Read after the window size and MaxPlayAspect are set, since the strip depends on both.
        RectF area = screen.PlayArea;
        rig.StepAt(Vector3.Zero);
        Assert.Equal(0f, rig.Player._rollingSound!.Pan, 2); // the middle of the strip is the middle of the sound

        // At the strip's right edge the loop is all right, though the window goes on beyond it.
        Vector3 centre = camera.WorldToScreenPoint(Vector3.Zero);
        // Pixels per world unit at the ball's depth. The camera looks straight along Z, so this
        // scale holds all along the X axis, and dividing the strip's half width by it gives the
        // edge in world units.
        Vector3 unit = camera.WorldToScreenPoint(Vector3.UnitX) - centre;
        float toEdge = area.Width * 0.5f / unit.X;
        rig.Body.Teleport(new Vector3(toEdge, 0f, 0f), Quaternion.Identity);
        rig.StepAt(Vector3.Zero);
        Assert.Equal(1f, rig.Player._rollingSound.Pan, 2);
    }

    [Theory]
    [InlineData(1.5f, 0.5f)]
    [InlineData(2.5f, 0f)] // nothing within 2 units below the centre
    public void The_ball_is_on_the_ground_when_something_lies_within_2_units_below(float height, float volume)
    {
        using var rig = new Rig(at: new Vector3(0f, height, 0f));
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // The box is 1 thick and centred at -0.5, so its top lies at zero and the ball's height is
        // its distance to the ground. It is wide enough that the ball, moving 0.2 per step, stays
        // above it.
        floor.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        rig.StepAt(new Vector3(10f, 0f, 0f));
        rig.StepAt(new Vector3(10f, 0f, 0f));
        // A speed of 10 gives 0.5 on the ground, so a volume of 0 here means the ball counts as in
        // the air.
        Assert.Equal(volume, rig.Player._rollingSound!.Volume, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rolling_loop_plays_from_Play_to_Stop_only_with_sound_on(bool soundOn)
    {
        using var rig = new Rig();
        rig.T.Step(1, Rig.Dt);
        UserDataUtil.SetSeOn(soundOn);
        try
        {
            // Haptics are paused first, so that finding them on below is Play's doing. They go on
            // and off in both cases: the sound setting decides just whether the loop plays.
            rig.Player.PauseHaptic();
            rig.Player.Play();
            Assert.Equal(soundOn, rig.Player._rollingSound!.IsPlaying);
            Assert.True(rig.Player._bHaptic);

            rig.Player.Stop();
            Assert.False(rig.Player._rollingSound.IsPlaying);
            Assert.False(rig.Player._bHaptic);
        }
        finally
        {
            // Turns sound back on even if an assertion fails, and while the engine still runs,
            // because the rig is disposed after this block.
            UserDataUtil.SetSeOn(true);
        }
    }

    [Fact]
    public void Reset_puts_the_ball_back_and_leaves_its_velocity_alone()
    {
        using var rig = new Rig(at: new Vector3(1f, 2f, 3f));
        rig.StepAt(new Vector3(3f, 0f, 0f));
        // Six steps at 3 units per second carry the ball 0.36 along X, so there is a real distance
        // for Reset to undo.
        rig.T.Step(5, Rig.Dt);
        rig.Ball.Transform.Rotation = Rotations.FromEuler(10f, 20f, 30f);
        rig.Player.PauseHaptic();

        rig.Player.Reset();

        Assert.Equal(new Vector3(1f, 2f, 3f), rig.Ball.Transform.Position);
        Assert.Equal(Quaternion.Identity, rig.Ball.Transform.Rotation);
        // A caller that wants the ball at rest after Reset has to clear the velocity itself.
        Assert.Equal(new Vector3(3f, 0f, 0f), rig.Body.Velocity);
        Assert.True(rig.Player._bHaptic);
    }

    [Fact]
    public void An_unknown_skin_falls_back_to_skin_1_with_an_error()
    {
        using var rig = new Rig();
        using LogCapture log = Log.Capture();
        // Wearing skin 1 first gives the fallback something to replace; if the old one stayed, the
        // ball would have two children.
        rig.Player.ChangeSkin(1);
        rig.Player.ChangeSkin(42);
        rig.T.Step(1, Rig.Dt);

        Assert.True(log.Contains(LogLevel.Error, "Ball skin not found. id = 42"));
        Assert.Equal("Skin1", rig.Player._body!.Name);
        Assert.Same(rig.Ball.Transform, rig.Player._body.Transform.Parent);
        Assert.Equal(1, rig.Ball.Transform.ChildCount); // the skin worn before is gone
    }

    [Fact]
    public void Without_even_skin_1_the_content_is_broken_and_the_error_is_raised()
    {
        string empty = Directory.CreateTempSubdirectory("tolvane-nocontent-").FullName;
        try
        {
            // Declared inside the try, so the engine is disposed before the finally block deletes
            // its content folder.
            using var rig = new Rig(contentRoot: empty);
            var e = Assert.Throws<InvalidOperationException>(() => rig.Player.ChangeSkin(3));
            // The message names skin 1, not the requested 3: a missing skin leads to the fallback,
            // and it is the fallback's absence that throws.
            Assert.Equal("Ball skin not found. id = 1", e.Message);
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }
}
