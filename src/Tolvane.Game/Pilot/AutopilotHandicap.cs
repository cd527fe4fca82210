using System.Numerics;
using Tolvane.Game.Records;

namespace Tolvane.Game.Pilot;

/// <summary>The running state of a handicap during one game: what the autopilot saw lately, its last decision, its dice.</summary>
internal sealed class AutopilotHandicap(AutopilotProfile profile, int seed)
{
    private const int MEMORY = 128; // frames of the ball's past the autopilot can look back on
    private readonly Vector3[] _positions = new Vector3[MEMORY];
    private readonly Vector3[] _velocities = new Vector3[MEMORY];
    private readonly Random _random = new(seed);
    private long _frames;
    private float _sinceDecision = float.MaxValue;
    private Vector3 _decision;

    public AutopilotProfile Profile => profile;

    /// <summary>Records the ball as it is now and returns it as the autopilot sees it, a reaction delay ago.</summary>
    public (Vector3 Position, Vector3 Velocity) Perceive(Vector3 position, Vector3 velocity, float dt)
    {
        int slot = (int)(_frames % MEMORY);
        _positions[slot] = position;
        _velocities[slot] = velocity;
        int back = Math.Clamp((int)MathF.Round(profile.DelaySeconds / MathF.Max(dt, 1e-4f)), 0, MEMORY - 1);
        back = (int)Math.Min(back, _frames); // at the very start there is no older picture than the first
        _frames++;
        int old = (int)((_frames - 1 - back) % MEMORY);
        return (_positions[old], _velocities[old]);
    }

    /// <summary>
    /// The tilt to aim for this frame: a fresh (and noisy) decision when one is due, else the last one.
    /// <paramref name="wanted"/> is what a perfect player would ask for from what the autopilot sees.
    /// </summary>
    public Vector3 Decide(Vector3 wanted, float dt)
    {
        _sinceDecision += dt;
        // A hair of slack: frame times summed in floats fall just short of a whole interval (15 frames are 0.25 s).
        if (_sinceDecision + 1e-4f < profile.ReplanSeconds) return _decision;
        _sinceDecision = 0f;
        _decision = new Vector3(wanted.X * Misjudge(), 0f, wanted.Z * Misjudge());
        return _decision;
    }

    /// <summary>Forgets the last decision, as a player does at a new attempt or a new shape.</summary>
    public void Forget()
    {
        _sinceDecision = float.MaxValue;
        _decision = Vector3.Zero;
    }

    /// <summary>A finger movement as a hand can make it: no faster than the profile's drag speed.</summary>
    public Vector2 Drag(Vector2 delta)
    {
        float most = profile.DragPixelsPerFrame;
        float length = delta.Length();
        return length > most ? delta * (most / length) : delta;
    }

    private float Misjudge()
    {
        // Box-Muller: a standard normal draw, held within two deviations so a decision is never absurd.
        double u1 = 1.0 - _random.NextDouble(), u2 = _random.NextDouble();
        float g = (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2));
        return 1f + profile.Noise * Math.Clamp(g, -2f, 2f);
    }
}
