/*
 * Runs trails, particle systems and gradients through whole engine frames and checks what they
 * hold afterwards. Run advances the engine by a fixed 1/60 second, so times turn into frame
 * counts: a lifetime of 0.5 seconds is 30 frames. Burst builds a one-shot particle system that
 * stays idle until Play. Expected counts allow a point or an extra frame where summed float time
 * could land on either side of a limit.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.Tests.Rendering;

public class EffectTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly GameEngine _engine = GameEngine.Create(new EngineOptions { ContentRoot = Path.GetTempPath(), Input = new InjectedInput() });

    public void Dispose()
    {
        _engine.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The callback runs before the step, so a position it sets is the one that frame's trail point
    /// records.
    /// </summary>
    private void Run(int frames, Action? perFrame = null)
    {
        for (int i = 0; i < frames; i++)
        {
            perFrame?.Invoke();
            _engine.Step(Dt);
        }
    }

    [Fact]
    public void A_trail_keeps_only_points_younger_than_its_time_oldest_first()
    {
        var go = new GameObject("trail");
        TrailRenderer trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        float x = 0f;
        // 200 frames also carries the ring buffer past its first size while it wraps.
        Run(200, () => go.Transform.Position = new Vector3(x += 0.1f, 0f, 0f));

        // At 60 frames a second, 0.5 seconds holds about 30 points; one either way depends on how
        // the summed ages round at the limit.
        Assert.InRange(trail.PointCount, 29, 31);
        for (int i = 0; i < trail.PointCount; i++)
        {
            Assert.InRange(trail.GetAge(i), 0f, 0.5f + 1e-4f);
            // X grows by 0.1 every frame, so a larger X means a later point. A wrong index after
            // the buffer wraps would show up as a step backwards.
            if (i > 0) Assert.True(trail.GetPosition(i).X > trail.GetPosition(i - 1).X, "points stay oldest first");
        }
        Assert.Equal(x, trail.GetPosition(trail.PointCount - 1).X, 4);

        // Standing still records nothing new, so the trail dies out after its time.
        Run(31);
        // The newest point needs 30 frames to reach 0.5 seconds; the 31st clears any rounding at
        // the limit.
        Assert.Equal(0, trail.PointCount);

        Run(10, () => go.Transform.Position = new Vector3(x += 0.1f, 0f, 0f));
        // Ten frames are about 0.17 seconds, less than the trail's time, so nothing has expired
        // and the count is exact.
        Assert.Equal(10, trail.PointCount);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void A_trail_with_a_long_time_keeps_growing_past_its_first_buffer()
    {
        var go = new GameObject("trail");
        TrailRenderer trail = go.AddComponent<TrailRenderer>();
        trail.Time = 100f;
        int n = 0;
        // 300 frames are 5 seconds against a time of 100, so nothing expires and growth has to
        // keep all the points. Because n is raised before use, point i lies at Z = i + 1.
        Run(300, () => go.Transform.Position = new Vector3(0f, 0f, ++n));
        Assert.Equal(300, trail.PointCount);
        Assert.Equal(1f, trail.GetPosition(0).Z);
        Assert.Equal(300f, trail.GetPosition(299).Z);
    }

    /// <summary>
    /// With the emission rate at zero the burst is the sole source of particles, so counts are
    /// exact. The 0.1 second duration ends long before a 1 second lifetime, which separates
    /// emitting from being alive.
    /// </summary>
    private static ParticleSystem Burst(int count, float lifetime)
    {
        var go = new GameObject("fx");
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 0.1f;
        ps.EmissionRate = 0f;
        ps.BurstCount = count;
        ps.StartLifetime = lifetime;
        ps.StartSpeed = new FloatRange(1f, 3f);
        return ps;
    }

    [Fact]
    public void A_burst_lives_for_its_lifetime_and_then_the_effect_is_no_longer_alive()
    {
        ParticleSystem ps = Burst(12, 1f);
        Run(2);
        Assert.False(ps.IsAlive);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        Run(1);
        Assert.Equal(12, ps.ParticleCount);
        Assert.True(ps.IsAlive);
        // Brings the total to 11 frames, about 0.18 seconds: past the 0.1 second duration but well
        // within the particles' 1 second life.
        Run(10);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive, "particles still out keep it alive");
        // 66 frames since Play, beyond the 60 that a 1 second lifetime takes.
        Run(55);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void A_burst_in_a_fresh_engine_scatters_the_same_way_as_in_the_first()
    {
        Vector3[] Scatter()
        {
            ParticleSystem ps = Burst(8, 1f);
            ps.Play();
            // Steps the current engine rather than _engine, because the second call must run in
            // the engine created just before it.
            GameEngine.Current.Step(Dt);
            var at = new Vector3[ps.ParticleCount];
            for (int i = 0; i < at.Length; i++) at[i] = ps.GetParticlePosition(i);
            return at;
        }

        Vector3[] first = Scatter();
        using var second = GameEngine.Create(new EngineOptions { ContentRoot = Path.GetTempPath(), Input = new InjectedInput() });
        Vector3[] again = Scatter();

        Assert.Equal(8, first.Length);
        Assert.Equal(first, again);
        // Guards the comparison above: if all particles sat at one point, two runs would match
        // without any scatter being repeated.
        Assert.NotEqual(first[0], first[1]);
    }

    [Fact]
    public void Colour_and_size_follow_their_curves_over_each_particles_life()
    {
        ParticleSystem ps = Burst(3, 1f);
        var gradient = new Gradient();
        // Red is held constant while alpha falls from 1 to 0, so a mix-up between the colour keys
        // and the alpha keys would be seen.
        gradient.SetKeys([new(Color.Red, 0f), new(Color.Red, 1f)], [new(1f, 0f), new(0f, 1f)]);
        ps.ColorOverLifetime = gradient;
        ps.SizeOverLifetime = Curve.Linear(1f, 3f);
        ps.StartSize = 2f;
        ps.Play();
        Run(31); // the burst is emitted in the first frame, then ages 30 frames
        for (int i = 0; i < ps.ParticleCount; i++)
        {
            // With a lifetime of 1 second, age in seconds and share of life are the same number.
            // At t = 0.5 alpha is 0.5 and size is 2 × (1 + 2 × 0.5) = 4.
            float t = ps.GetParticleAge(i);
            Assert.Equal(0.5f, t, 2);
            Color c = ps.GetParticleColor(i);
            Assert.Equal(1f, c.R);
            Assert.Equal(0f, c.G);
            Assert.Equal(1f - t, c.A, 3);
            Assert.Equal(2f * (1f + 2f * t), ps.GetParticleSize(i), 3);
        }
    }

    [Fact]
    public void A_looping_emitter_settles_at_rate_times_lifetime_and_stop_lets_it_die()
    {
        var go = new GameObject("fx");
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.EmissionRate = 60f;
        ps.StartLifetime = 0.5f;
        ps.Duration = 0.25f; // several cycles: emission must carry on across them
        Run(120);
        Assert.True(ps.IsPlaying, "plays on its own before the first frame");
        // 60 particles a second × 0.5 seconds of life gives 30. The 120 frames span eight cycles
        // of 0.25 seconds, so a pause between cycles would lower the count.
        Assert.InRange(ps.ParticleCount, 28, 31);

        // Stop ends emission but leaves existing particles to live out their 30 frames, unlike
        // Clear below, which empties the system at once.
        ps.Stop();
        Run(31);
        Assert.False(ps.IsAlive);
        ps.Play();
        Run(5);
        Assert.True(ps.ParticleCount > 0);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Gradients_blend_between_keys_and_hold_past_the_ends()
    {
        var g = new Gradient();
        // Colour and alpha have separate keys. At 0.25 the colour is still held at black, its
        // first key being at 0.5, while alpha is halfway to 1; at 0.75 the colour is halfway to
        // white and alpha is held at 1.
        g.SetKeys([new(Color.Black, 0.5f), new(Color.White, 1f)], [new(0f, 0f), new(1f, 0.5f)]);
        Assert.Equal(new Color(0, 0, 0, 0), g.Evaluate(-1f));
        Assert.Equal(new Color(0, 0, 0, 0.5f), g.Evaluate(0.25f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), g.Evaluate(0.75f));
        Assert.Equal(Color.White, g.Evaluate(2f));
    }
}
