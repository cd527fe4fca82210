/*
 * Checks how the ReducedMotion switch changes tweens: no overshoot, shorter transitions and
 * endless pulses held at their start. Frames last 1/60 second, so a step count translates directly
 * into tween time.
 */
using Tolvane.Engine.Tests.Tasks;
using Tolvane.Engine.Tweens;

namespace Tolvane.Engine.Tests.Tweens;

public class ReducedMotionTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>The largest value an OutBack tween from 0 to 1 over one second reaches, sampled every frame.</summary>
    private static float Peak(bool reduced)
    {
        using var fx = new FrameFixture();
        fx.Engine.Tweens.ReducedMotion = reduced;
        float v = 0f, peak = 0f;
        // The peak is taken inside the setter, so an overshoot counts even though the final value
        // is back at 1.
        fx.InFrame(() => Tween.To(() => v, x => { v = x; peak = MathF.Max(peak, x); }, 1f, 1f).SetEase(Ease.OutBack));
        fx.Step(61);
        Assert.Equal(1f, v, Tolerance);
        return peak;
    }

    [Fact]
    public void An_overshooting_tween_bounces_past_its_end_only_while_motion_is_not_reduced()
    {
        Assert.True(Peak(reduced: false) > 1.05f);
        Assert.Equal(1f, Peak(reduced: true), Tolerance);
    }

    [Fact]
    public void Reduced_motion_halves_a_transition_and_holds_a_pulse_at_its_start()
    {
        using var fx = new FrameFixture();
        float fade = 0f, pulse = 1f;
        fx.Engine.Tweens.ReducedMotion = true;
        fx.InFrame(() =>
        {
            Tween.To(() => fade, x => fade = x, 1f, 1f).SetEase(Ease.Linear);
            Tween.To(() => pulse, x => pulse = x, 1.2f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        });
        fx.Step(15);
        // The one-second fade now takes half a second, so 15 frames (0.25 s) bring it halfway and
        // 30 finish it.
        Assert.Equal(0.5f, fade, 0.02f);
        fx.Step(15);
        Assert.Equal(1f, fade, Tolerance);
        Assert.Equal(1f, pulse, Tolerance);

        // Turned off again, the pulse moves from where it stood.
        fx.Engine.Tweens.ReducedMotion = false;
        fx.Step(15);
        // Fifteen frames are half of a 0.5 s leg, so at least half of the way from 1 to 1.2 is
        // covered.
        Assert.InRange(pulse, 1.1f, 1.2f);
        fx.Engine.Tweens.ReducedMotion = true;
        // The switch acts on a running pulse too: a single frame puts it back at its start value.
        fx.Step(1);
        Assert.Equal(1f, pulse, Tolerance);
    }
}
