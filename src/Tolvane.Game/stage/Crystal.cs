using System.Numerics;
using Tolvane.Engine;

namespace Tolvane.Game;


/// <summary>A gem: spins slowly and is taken by the ball, with a burst in the level's colour.</summary>
public sealed class Crystal : Component
{
    public const float DEGREES_PER_SECOND = 15f;

    public GameObject? m_Body;
    public string m_MaterialType = "";
    public int m_ShapeIndex;

    protected override void Awake() => m_Body = GameObject.Find("Body");

    public void Setup(int shapeIndex, string materialType)
    {
        m_ShapeIndex = shapeIndex;
        m_MaterialType = materialType;
    }

    protected override void Update()
    {
        if (m_Body == null) return;
        Transform body = m_Body.Transform;
        body.RotateAround(body.Position, body.Forward, DEGREES_PER_SECOND * Time.DeltaTime);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Player" || GameObject.IsDestroyRequested) return;
        GameMain.Instance?.OnGotCrystal(m_ShapeIndex);
        HapticManager.Play(HapticManager.Type.Midium);
        ParticleSystem? effect = CreateParticle();
        if (effect != null)
        {
            effect.Transform.Position = Transform.Position;
            effect.Play();
        }
        GameObject.Destroy();
    }

    /// <summary>The pickup burst, coloured like the level and fading out over each particle's life.</summary>
    public ParticleSystem? CreateParticle()
    {
        ParticleSystem? ps = GameResources.CreateEffect("FX/CrystalParticle");
        if (ps == null) return null;
        Color c = Constant.GetColor(m_MaterialType);
        var gradient = new Gradient();
        gradient.SetKeys([new GradientColorKey(c, 0f), new GradientColorKey(c, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        ps.ColorOverLifetime = gradient;
        return ps;
    }
}

/// <summary>Removes a particle effect's object once its particles are gone.</summary>
public sealed class ParticleDestroy : Component
{
    public ParticleSystem? ps;

    protected override void Awake() => ps = GetComponent<ParticleSystem>();

    protected override void Update()
    {
        if (ps != null && !ps.IsAlive) GameObject.Destroy();
    }
}

/// <summary>A soft pulsing beam over an exit; on the goal it rises and fades.</summary>
public sealed class GoalLight : Component
{
    public LightBeam? m_LightBeam;
    public Tween? m_Tweener;

    protected override void Start()
    {
        m_LightBeam = GameObject.GetComponentInChildren<LightBeam>();
        if (m_LightBeam == null) return;
        LightBeam beam = m_LightBeam;
        // The beam's inside opacity is its intensity: it breathes between 0.1 and 1.
        beam.Intensity = 0.1f;
        m_Tweener = Tween.To(() => beam.Intensity, v => { beam.Intensity = v; beam.UpdateAfterPropertyChange(); }, 1f, 1.5f)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetLink(GameObject);
    }

    public void PlayGoalAnimation()
    {
        m_Tweener?.Kill();
        if (m_LightBeam == null) return;
        LightBeam beam = m_LightBeam;
        float prev = 1f;
        beam.ConeRadiusStart = 0f;
        float value = 1f;
        m_Tweener = Tween.To(() => value, v =>
        {
            value = v;
            float d = prev - v;
            prev = v;
            beam.Color = beam.Color.WithAlpha(v);
            beam.FallOffEnd += 20f * d;
            beam.SpotAngle += 180f * d;
            beam.Transform.Position += new Vector3(0f, 2.5f * d, 0f);
            beam.UpdateAfterPropertyChange();
        }, 0f, 1.6f).SetEase(Ease.Linear).SetLink(GameObject);
    }

    protected override void OnDestroy() => m_Tweener?.Kill();
}

/// <summary>A grass marker: grows one of five grass tufts once something has touched it, when allowed.</summary>
public sealed class GrassArrangement : Component
{
    /// <summary>The running game's grass templates by variant, each loaded once.</summary>
    private sealed class GrassTemplates
    {
        public readonly Dictionary<int, Template?> ByVariant = [];
        public Template? Tree;
        public bool TreeLoaded;
    }

    /// <summary>Grass templates Grass1 … Grass5; a touched place sprouts one of them at random.</summary>
    public const int GRASS_VARIANTS = 5;

    public static Dictionary<int, Template?> s_GrassTemplateMap => GameEngine.Current.Services.Get<GrassTemplates>().ByVariant;

    internal static Template? TreeTemplate()
    {
        GrassTemplates t = GameEngine.Current.Services.Get<GrassTemplates>();
        if (!t.TreeLoaded)
        {
            t.Tree = Resources.Load<Template>("Grass/GrassTree");
            t.TreeLoaded = true;
        }
        return t.Tree;
    }

    public bool m_bDetected;
    public bool m_bActive;
    public bool m_bCreated;

    public void SetActive(bool bActive) => m_bActive = bActive;

    protected override void OnTriggerEnter(Collider other) => m_bDetected = true;

    protected override void Update()
    {
        if (!m_bActive || !m_bDetected || m_bCreated) return;
        int v = GameEngine.Current.Random.Range(1, GRASS_VARIANTS + 1);
        if (!s_GrassTemplateMap.TryGetValue(v, out Template? template))
        {
            template = Resources.Load<Template>("Grass/Grass" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
            s_GrassTemplateMap[v] = template;
        }
        if (template != null)
        {
            Vector3 scale = template.Root.Scale;
            GameObject grass = template.Instantiate(Transform, Transform.Position, Transform.Rotation);
            grass.Transform.LocalScale = scale;
        }
        m_bCreated = true;
    }
}

/// <summary>A tree marker: grows the tree when asked.</summary>
public sealed class GrassTreeArrangement : Component
{
    public void PlayTreeGrowing() =>
        GrassArrangement.TreeTemplate()?.Instantiate(Transform, Transform.Position, Quaternion.Identity);

    public Vector3 GetPosition() => Transform.Position;
}
