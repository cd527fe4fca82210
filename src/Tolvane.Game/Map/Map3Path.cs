using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;

namespace Tolvane.Game.Map;

/// <summary>
/// One piece of the path map: an island with 32 flag places. Only five pieces exist; the map hands them the
/// path numbers around the camera as it moves, and a piece set up for another number re-dresses its flags
/// (and makes new ones only when the count changes, as on the last piece of seven).
/// </summary>
public sealed class Map3Path : Component
{
    /// <summary>Levels per piece.</summary>
    public const int MAX_FLAG_NUM = 32;

    /// <summary>Distance along x from one piece to the next.</summary>
    public const float DISTANCE = 19f;

    /// <summary>The x of piece 1's start relative to the camera's reference point.</summary>
    public const float OFFSET = -24f;

    public Func<Transform, Map3Flag>? m_FlagTemplate;
    public List<Transform> m_FlagPositionList = [];
    public List<GameObject> m_CloudPatterns = [];

    /// <summary>The scenery patterns beside the piece; the piece's number picks one.</summary>
    public readonly List<GameObject> Scenery = [];
    public readonly List<Map3Flag> m_Flags = [];
    public Material? m_Material;
    public Material? m_SkyboxMaterial;
    public int m_No;

    /// <summary>The island's cliff material (the front colours) beside <see cref="m_Material"/> (the top).</summary>
    public Material? m_FrontMaterial;

    /// <summary>How many times this piece has made its flags anew; a re-used piece of the same count keeps them.</summary>
    public int FlagRebuilds { get; private set; }

    public int GetNo() => m_No;

    public void Setup(int no, List<Map3Flag.Data> list, Action<int> onClick)
    {
        if (list.Count > MAX_FLAG_NUM)
        {
            Log.Error("over max flag num");
            return;
        }
        m_No = no;
        if (m_Flags.Count != list.Count)
        {
            foreach (Map3Flag old in m_Flags) old.GameObject.Destroy();
            m_Flags.Clear();
            for (int i = 0; i < list.Count; i++)
            {
                if (m_FlagTemplate == null) break;
                m_Flags.Add(m_FlagTemplate(Transform));
            }
            FlagRebuilds++;
        }
        for (int i = 0; i < m_Flags.Count && i < list.Count; i++)
        {
            Map3Flag flag = m_Flags[i];
            flag.Setup(list[i], onClick);
            if (i < m_FlagPositionList.Count) flag.Transform.Position = m_FlagPositionList[i].Position;
        }
        if (m_CloudPatterns.Count > 0)
        {
            foreach (GameObject cloud in m_CloudPatterns) cloud.SetActive(false);
            m_CloudPatterns[Engine.Random.Range(0, m_CloudPatterns.Count)].SetActive(true);
        }
        for (int i = 0; i < Scenery.Count; i++) Scenery[i].SetActive(i == no % Scenery.Count);
        SetActive(true);
    }

    public void SetActive(bool active)
    {
        if (GameObject.ActiveSelf != active) GameObject.SetActive(active);
    }

    /// <summary>Colours the piece and the world around it: path top, cliff top and foot, ambient light, fog, sky top and bottom.</summary>
    public void SetColor(Color c1, Color c2, Color c3, Color c4, Color c5, Color c6, Color c7)
    {
        if (!GameObject.ActiveSelf) return;
        if (m_Material != null)
        {
            m_Material.SetColor("_TopColor", c1);
            m_Material.SetColor("_FrontTopColor", c2);
            m_Material.SetColor("_FrontBottomColor", c3);
            m_Material.Color = c1;
        }
        if (m_FrontMaterial != null)
        {
            m_FrontMaterial.SetColor("_Color2", c2);
            m_FrontMaterial.SetColor("_Color1", c3);
        }
        RenderSettings settings = Engine.Renderer.Settings;
        settings.AmbientLight = c4;
        settings.FogColor = c5;
        if (m_SkyboxMaterial != null)
        {
            m_SkyboxMaterial.SetColor("_Color2", c6);
            m_SkyboxMaterial.SetColor("_Color1", c7);
        }
    }

    /// <summary>A piece under <paramref name="parent"/>, inactive and unassigned, its flags made by <paramref name="flagTemplate"/>.</summary>
    public static Map3Path Create(Transform parent, Map3Art art, Func<Transform, Map3Flag> flagTemplate, Material? sky)
    {
        var go = new GameObject("Path", parent);
        Map3Path path = go.AddComponent<Map3Path>();
        path.m_FlagTemplate = flagTemplate;
        path.m_Material = new Material(ShaderKind.Flat, "Map3PathTop");
        path.m_FrontMaterial = new Material(ShaderKind.GradientNoShadow, "Map3PathFront");
        path.m_FrontMaterial.SetFloat("_GradientSpace", 1f);
        path.m_FrontMaterial.SetFloat("_GradientMin", -Map3Art.ISLAND_DEPTH);
        path.m_FrontMaterial.SetFloat("_GradientMax", 0f);
        path.m_SkyboxMaterial = sky;

        var island = new GameObject("Island", go.Transform);
        MeshRenderer islandRenderer = island.AddComponent<MeshRenderer>();
        islandRenderer.Mesh = art.Island;
        islandRenderer.SetMaterials(path.m_Material, path.m_FrontMaterial);
        var road = new GameObject("Road", go.Transform);
        MeshRenderer roadRenderer = road.AddComponent<MeshRenderer>();
        roadRenderer.Mesh = art.Road;
        roadRenderer.Material = art.RoadMaterial;
        roadRenderer.CastShadows = false;

        for (int i = 0; i < art.FlagPlaces.Count; i++)
        {
            var marker = new GameObject("Marker" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), go.Transform);
            marker.Transform.LocalPosition = art.FlagPlaces[i];
            path.m_FlagPositionList.Add(marker.Transform);
        }
        for (int i = 0; i < art.Clouds.Length; i++)
        {
            var cloud = new GameObject("Clouds" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), go.Transform);
            MeshRenderer r = cloud.AddComponent<MeshRenderer>();
            r.Mesh = art.Clouds[i];
            r.Material = art.CloudMaterial;
            r.CastShadows = false;
            cloud.SetActive(false);
            path.m_CloudPatterns.Add(cloud);
        }
        for (int i = 0; i < art.Scenery.Length; i++)
        {
            var scenery = new GameObject("Scenery" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), go.Transform);
            MeshRenderer r = scenery.AddComponent<MeshRenderer>();
            r.Mesh = art.Scenery[i];
            r.Material = art.SceneryMaterial;
            r.CastShadows = false;
            scenery.SetActive(false);
            path.Scenery.Add(scenery);
        }
        go.SetActive(false);
        return path;
    }
}
