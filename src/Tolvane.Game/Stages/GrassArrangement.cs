using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Game.Data;

namespace Tolvane.Game.Stages;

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

    public static Dictionary<int, Template?> s_GrassTemplateMap => ThreadEngine.Current.Services.Get<GrassTemplates>().ByVariant;

    internal static Template? TreeTemplate()
    {
        GrassTemplates t = ThreadEngine.Current.Services.Get<GrassTemplates>();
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

    protected override void OnTriggerEnter(Component other) => m_bDetected = true;

    protected override void Update()
    {
        if (!m_bActive || !m_bDetected || m_bCreated) return;
        int v = Engine.Random.Range(1, GRASS_VARIANTS + 1);
        if (!s_GrassTemplateMap.TryGetValue(v, out Template? template))
        {
            template = Engine.Resources.Load<Template>("Grass/Grass" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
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
