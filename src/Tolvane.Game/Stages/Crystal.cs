using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Feedback;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Stages;


/// <summary>A gem: spins slowly and is taken by the ball, with a burst in the level's colour.</summary>
public sealed class Crystal : Component
{
    public const float DEGREES_PER_SECOND = 15f;

    public GameObject? m_Body;
    public string m_MaterialType = "";
    public int m_ShapeIndex;

    /// <summary>The level the gem belongs to, on a playfield that spans levels; 0 on a level's own stage.</summary>
    public int m_Level;

    // The pickup burst, made with the stage and kept switched off beside the gem, so taking the gem in play
    // allocates nothing; it goes with the shape if the gem is never taken.
    private ParticleSystem? _burst;

    protected override void Awake() => m_Body = GameObject.Find("Body");

    public void Setup(int shapeIndex, string materialType)
    {
        m_ShapeIndex = shapeIndex;
        m_MaterialType = materialType;
        if (_burst != null && !_burst.IsDestroyed) _burst.GameObject.Destroy();
        _burst = CreateParticle();
        if (_burst == null) return;
        _burst.Reserve(_burst.BurstCount);
        _burst.Transform.SetParent(Transform.Parent, worldPositionStays: true);
        _burst.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (m_Body == null) return;
        Transform body = m_Body.Transform;
        body.RotateAround(body.Position, body.Forward, DEGREES_PER_SECOND * Engine.Time.DeltaTime);
    }

    protected override void OnTriggerEnter(Component other)
    {
        if (other.GameObject.Tag != "Player" || GameObject.IsDestroyRequested) return;
        IGemCollector? collector = Engine.Services.Find<IGemCollector>();
        if (m_Level > 0) collector?.OnGotCrystal(m_Level, m_ShapeIndex);
        else collector?.OnGotCrystal(m_ShapeIndex);
        HapticManager.Play(HapticManager.Type.Midium);
        SoundEffects.Play(SoundEffects.GEM);
        ParticleSystem? effect = _burst != null && !_burst.IsDestroyed ? _burst : CreateParticle();
        _burst = null;
        if (effect != null && !Accessibility.Flashes)
        {
            effect.GameObject.Destroy();
            effect = null;
        }
        if (effect != null)
        {
            effect.Transform.Position = Transform.Position;
            effect.GameObject.SetActive(true);
            effect.Play();
        }
        GameObject.Destroy();
    }

    /// <summary>The pickup burst, coloured like the level and fading out over each particle's life.</summary>
    public ParticleSystem? CreateParticle()
    {
        ParticleSystem? ps = Effects.Create("FX/CrystalParticle");
        if (ps == null) return null;
        Color c = Constant.GetColor(m_MaterialType);
        var gradient = new Gradient();
        gradient.SetKeys([new GradientColorKey(c, 0f), new GradientColorKey(c, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        ps.ColorOverLifetime = gradient;
        return ps;
    }
}
