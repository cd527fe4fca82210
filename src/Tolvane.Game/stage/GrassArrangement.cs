/*
 * Turns a marker into one random grass tuft. A trigger contact and SetActive each set a flag, in
 * either order; the first Update that sees both picks a template, instantiates it at the marker
 * and sets m_bCreated so later frames do nothing.
 */
using System.Numerics;
using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>A grass marker: grows one of five grass tufts once something has touched it, when allowed.</summary>
public sealed class GrassArrangement : Component
{
    public static Template? s_GrassTemplate;
    public static readonly Dictionary<int, Template?> s_GrassTemplateMap = [];

    public bool m_bDetected;
    public bool m_bActive;
    public bool m_bCreated;

    public void SetActive(bool bActive) => m_bActive = bActive;

    protected override void OnTriggerEnter(Collider other) => m_bDetected = true;

    protected override void Update()
    {
        if (!m_bActive || !m_bDetected || m_bCreated) return;
        int v = GameEngine.Current.Random.Range(1, 6);
        if (!s_GrassTemplateMap.TryGetValue(v, out Template? template))
        {
            template = Resources.Load<Template>("Grass/Grass" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // A null result is stored too, so a missing variant is not loaded again.
            s_GrassTemplateMap[v] = template;
        }
        if (template != null)
        {
            Vector3 scale = template.Root.Scale;
            GameObject grass = template.Instantiate(Transform, Transform.Position, Transform.Rotation);
            grass.Transform.LocalScale = scale;
        }
        // Set even when no template was found, which ends the attempts.
        m_bCreated = true;
    }
}
