using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Rendering;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>At the object's position, in every direction.</summary>
    Point,
    /// <summary>Inside a sphere of <see cref="ParticleSystem.ShapeRadius"/>, flying outward.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/> across the object's +Z, within <see cref="ParticleSystem.ConeAngle"/> of +Z.</summary>
    Cone,
}

/// <summary>How each particle is drawn.</summary>
public enum ParticleRenderMode
{
    /// <summary>A soft round quad facing the camera.</summary>
    Billboard,
    /// <summary>A small tumbling cube, shaded by the sun.</summary>
    Cube,
}

/// <summary>Whether particles stay where they were emitted or move with the object.</summary>
public enum ParticleSpace { World, Local }

/// <summary>
/// A CPU particle effect. Once playing it emits <see cref="BurstCount"/> particles at the start of each cycle of
/// <see cref="Duration"/> seconds plus <see cref="EmissionRate"/> per second; without <see cref="Looping"/> it
/// stops emitting after one cycle. Particles move under gravity and change colour and size over their lifetime.
/// Simulated once per frame in scaled time; particles come from a pool that only grows up to <see cref="MaxParticles"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Quaternion Rotation;
        public Vector3 Spin;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
    }

    private Particle[] _particles = new Particle[16];
    private int _count;
    private bool _playing;
    private bool _emitting;
    private bool _burstPending;
    private float _cycleTime;
    private float _emitAccumulator;
    private EffectRandom _random;
    private bool _playStateSet;

    // Seeds are numbered per engine, so a game started afresh in the same process scatters its effects as
    // the first one did.
    private protected override void Attached() => _random = new EffectRandom(0x2545F491u * Engine.NextEffectSeed());

    /// <summary>Length of one emission cycle, seconds.</summary>
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    /// <summary>Starts playing before the first frame unless Play or Stop was called first.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int BurstCount { get; set; }
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Seconds a particle lives.</summary>
    public FloatRange StartLifetime { get; set; } = 5f;
    /// <summary>Initial speed along the emission direction, units per second.</summary>
    public FloatRange StartSpeed { get; set; } = 5f;
    /// <summary>Diameter of a particle (edge of a cube), world units.</summary>
    public FloatRange StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Multiple of the standard downward gravity (9.81 units/s²); 0 floats.</summary>
    public float Gravity { get; set; }
    /// <summary>Fraction of velocity kept per second (1 no drag).</summary>
    public float Drag { get; set; } = 1f;
    /// <summary>Spin of cube particles, degrees per second (random per particle up to this).</summary>
    public float AngularSpeed { get; set; } = 180f;

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; } = 0.5f;
    /// <summary>Half-angle of the cone, degrees.</summary>
    public float ConeAngle { get; set; } = 25f;
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.World;

    /// <summary>Multiplies <see cref="StartColor"/> by age (0 at birth … 1 at death); null keeps the start colour.</summary>
    public Gradient? ColorOverLifetime { get; set; }
    /// <summary>Multiplies the start size by age; null keeps the start size.</summary>
    public Curve? SizeOverLifetime { get; set; }

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;
    /// <summary>Optional: a Particle material draws additively, any other blends by alpha; null picks by render mode
    /// (billboards additive, cubes by alpha). Its "_Color" tints.</summary>
    public Material? Material { get; set; }

    /// <summary>True from Play until the cycle ends (or Stop).</summary>
    public bool IsEmitting => _emitting;
    public bool IsPlaying => _playing;
    public int ParticleCount => _count;

    /// <summary>Grows the particle pool to hold <paramref name="count"/> particles now, so playing later allocates nothing.</summary>
    public void Reserve(int count)
    {
        int target = Math.Min(count, MaxParticles);
        if (_particles.Length < target) Array.Resize(ref _particles, target);
    }

    /// <summary>True while emitting or while any particle is still alive.</summary>
    public bool IsAlive => _emitting || _count > 0;

    /// <summary>Starts emitting from the beginning of a cycle; nothing when already playing.</summary>
    public void Play()
    {
        _playStateSet = true;
        if (_playing) return;
        _playing = true;
        _emitting = true;
        _burstPending = true;
        _cycleTime = 0f;
        _emitAccumulator = 0f;
    }

    /// <summary>Stops emitting; particles already out live on.</summary>
    public void Stop()
    {
        _playStateSet = true;
        _playing = false;
        _emitting = false;
        _burstPending = false;
    }

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        // A full pool takes no more, so a template's burst of two billion costs no more than one of MaxParticles.
        count = Math.Min(count, MaxParticles - _count);
        for (int i = 0; i < count; i++) Spawn();
    }

    // Checked at Start, not Awake, so code that adds the component can still turn PlayOnAwake off first.
    protected internal override void Start()
    {
        if (PlayOnAwake && !_playStateSet) Play();
    }

    protected internal override void Update() => Simulate(Engine.Time.DeltaTime);

    /// <summary>Advances the effect by <paramref name="dt"/> seconds (the frame does this itself).</summary>
    public void Simulate(float dt)
    {
        if (dt < 0f) dt = 0f;
        Vector3 gravity = new Vector3(0f, -9.81f * Gravity, 0f);
        if (SimulationSpace == ParticleSpace.Local) gravity = Transform.InverseTransformDirection(gravity);
        float drag = Drag >= 1f ? 1f : MathF.Pow(MathF.Max(0f, Drag), dt);
        float spinScale = dt * Rotations.Deg2Rad;
        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            if (p.Spin != Vector3.Zero)
            {
                float angle = p.Spin.Length() * spinScale;
                p.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(p.Spin), angle) * p.Rotation);
            }
        }

        if (!_emitting) return;
        if (_burstPending)
        {
            _burstPending = false;
            Emit(BurstCount);
        }
        _emitAccumulator += EmissionRate * dt;
        int n = (int)_emitAccumulator;
        _emitAccumulator -= n;
        Emit(n);
        _cycleTime += dt;
        if (_cycleTime >= Duration)
        {
            if (Looping)
            {
                _cycleTime -= MathF.Max(Duration, 1e-4f) * MathF.Floor(_cycleTime / MathF.Max(Duration, 1e-4f));
                _burstPending = true;
            }
            else
            {
                _emitting = false;
                _playing = false;
            }
        }
    }

    private void Spawn()
    {
        if (_count >= MaxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
        Vector3 pos, dir;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                dir = _random.OnUnitSphere();
                pos = dir * ShapeRadius * MathF.Cbrt(_random.Next());
                break;
            case ParticleShape.Cone:
            {
                float a = _random.Next() * MathF.PI * 2f;
                float r = MathF.Sqrt(_random.Next());
                float spread = MathF.Tan(Math.Clamp(ConeAngle, 0f, 89f) * Rotations.Deg2Rad);
                var disc = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
                pos = new Vector3(disc.X * ShapeRadius, disc.Y * ShapeRadius, 0f);
                dir = Vector3.Normalize(new Vector3(disc.X * spread, disc.Y * spread, 1f));
                break;
            }
            default:
                pos = Vector3.Zero;
                dir = _random.OnUnitSphere();
                break;
        }
        float speed = StartSpeed.Lerp(_random.Next());
        var p = new Particle
        {
            Age = 0f,
            Lifetime = MathF.Max(1e-3f, StartLifetime.Lerp(_random.Next())),
            Size = StartSize.Lerp(_random.Next()),
            Color = StartColor,
            Rotation = Quaternion.Normalize(new Quaternion(_random.OnUnitSphere(), 1f)),
            Spin = _random.OnUnitSphere() * (AngularSpeed * _random.Next()),
        };
        if (SimulationSpace == ParticleSpace.World)
        {
            p.Position = Transform.TransformPoint(pos);
            p.Velocity = Transform.TransformDirection(dir) * speed;
        }
        else
        {
            p.Position = pos;
            p.Velocity = dir * speed;
        }
        _particles[_count++] = p;
    }

    /// <summary>Colour of particle <paramref name="index"/> now (start colour by the gradient at its age).</summary>
    public Color GetParticleColor(int index)
    {
        ref Particle p = ref _particles[index];
        return ColorOverLifetime == null ? p.Color : p.Color * ColorOverLifetime.Evaluate(p.Age / p.Lifetime);
    }

    public float GetParticleSize(int index)
    {
        ref Particle p = ref _particles[index];
        return SizeOverLifetime == null ? p.Size : p.Size * SizeOverLifetime.Evaluate(p.Age / p.Lifetime);
    }

    /// <summary>World position of particle <paramref name="index"/>.</summary>
    public Vector3 GetParticlePosition(int index)
    {
        Vector3 p = _particles[index].Position;
        return SimulationSpace == ParticleSpace.World ? p : Transform.TransformPoint(p);
    }

    public float GetParticleAge(int index) => _particles[index].Age;

    internal GeometryBlend Blend =>
        Material != null ? (Material.Shader == ShaderKind.Particle ? GeometryBlend.Additive : GeometryBlend.Alpha)
        : RenderMode == ParticleRenderMode.Billboard ? GeometryBlend.Additive : GeometryBlend.Alpha;

    private static readonly Vector3[] CubeNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    internal void BuildGeometry(GeometryBuffer g, in EffectView view, RenderSettings settings)
    {
        Color tint = Material?.Color ?? Color.White;
        Vector3 toLight = settings.DirectionToLight;
        Color ambient = settings.AmbientLight, sun = settings.LightColor * settings.LightIntensity;
        Quaternion objectRotation = SimulationSpace == ParticleSpace.Local ? Transform.Rotation : Quaternion.Identity;
        for (int i = 0; i < _count; i++)
        {
            Vector3 pos = GetParticlePosition(i);
            float half = GetParticleSize(i) * 0.5f;
            Color c = GetParticleColor(i) * tint;
            if (half <= 0f || c.A <= 0f) continue;
            if (RenderMode == ParticleRenderMode.Billboard)
            {
                Vector3 r = view.Right * half, u = view.Up * half;
                int a = g.AddVertex(pos - r - u, c, new Vector2(0, 1));
                g.AddVertex(pos + r - u, c, new Vector2(1, 1));
                g.AddVertex(pos + r + u, c, new Vector2(1, 0));
                g.AddVertex(pos - r + u, c, new Vector2(0, 0));
                g.AddQuad(a, a + 1, a + 2, a + 3);
                continue;
            }
            Quaternion rot = objectRotation * _particles[i].Rotation;
            for (int f = 0; f < 6; f++)
            {
                Vector3 n = Vector3.Transform(CubeNormals[f], rot);
                Vector3 t1 = Vector3.Transform(CubeNormals[(f + 2) % 6], rot) * half;
                Vector3 t2 = Vector3.Cross(n, t1);
                Vector3 center = pos + n * half;
                float lambert = MathF.Max(0f, Vector3.Dot(n, toLight));
                var lit = new Color(c.R * (ambient.R + sun.R * lambert), c.G * (ambient.G + sun.G * lambert), c.B * (ambient.B + sun.B * lambert), c.A);
                int a = g.AddVertex(center - t1 - t2, lit, Vector2.Zero);
                g.AddVertex(center + t1 - t2, lit, Vector2.Zero);
                g.AddVertex(center + t1 + t2, lit, Vector2.Zero);
                g.AddVertex(center - t1 + t2, lit, Vector2.Zero);
                g.AddQuad(a, a + 1, a + 2, a + 3);
            }
        }
    }
}
