/*
 * Turns an instantiated shape template into a playable piece of a level and answers questions
 * about its exit. Awake looks up the named parts; Setup then dresses, turns and fills the shape
 * and leaves it switched off until SetActive shows it. Dressing runs from SetMaterial through
 * Dress to MaterialFor, which picks a replacement by the name of the material in each slot. Goal
 * remembers that the player touched the exit, while CrystalPosition and FlagPosition mark where
 * Setup puts the gem and the flag.
 */
using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Stages;

/// <summary>
/// One shape of a stage: finds the parts of its template ("container", its exit "container/Goal", the
/// goal floor "container/GoalBottom" and the flag marker "container/FlagPosition"), dresses the geometry
/// in the level's colours, marks the last shape as the goal and places the shape's gem.
/// </summary>
public sealed class StageShape : Component
{
    public List<GrassArrangement> m_GrassArrangements = [];
    public GrassTreeArrangement? m_GrassTreeArrangement;
    public GameObject? m_Container;
    public GameObject? m_GoalBottom;
    public GameObject? m_GoalFlag;
    public FlagPosition? m_FlagPosition;
    public GoalLight? m_GoalLight;
    public Goal? m_Goal;
    /// <summary>
    /// Set by Setup, and also by StageContinuous when no next shape can be built. That second path
    /// shows the goal floor but creates no flag, so a goal shape can have a null m_GoalFlag.
    /// </summary>
    public bool m_bGoal;
    public string m_Name = "";

    /// <summary>
    /// Shared by SetMaterial and Dress, and Dress refills it, so a loop over this list must be
    /// finished before Dress is called.
    /// </summary>
    private readonly List<MeshRenderer> RendererScratch = [];
    private readonly List<CrystalPosition> MarkerScratch = [];

    protected override void Awake()
    {
        // A part the template lacks stays null, and the steps that need it are skipped.
        m_Container = GameObject.Find("container");
        m_Goal = GameObject.Find("container/Goal")?.GetComponent<Goal>();
        m_GoalBottom = GameObject.Find("container/GoalBottom");
        m_FlagPosition = GameObject.Find("container/FlagPosition")?.GetComponent<FlagPosition>();
    }

    /// <summary>
    /// Meant for one call per shape, after Awake: a second call would turn the container further
    /// and could add another flag and gem.
    /// </summary>
    public void Setup(int index, bool bGoal, string materialType, float rotationY, int crystalNo, string name)
    {
        m_Name = name;
        m_bGoal = bGoal;
        m_GoalBottom?.SetActive(bGoal);

        if (bGoal && m_Container != null)
        {
            Template? flag = Engine.Resources.Load<Template>("Shape/Shape_Flag");
            if (flag != null)
            {
                // Created before SetMaterial so that the flag is dressed with the rest, and under
                // the container so that the turn below carries it along.
                m_GoalFlag = flag.Instantiate(m_Container.Transform);
                if (m_FlagPosition != null) m_GoalFlag.Transform.Position = m_FlagPosition.GetPosition();
            }
        }

        SetMaterial(materialType);

        if (m_Container != null)
        {
            Vector3 e = m_Container.Transform.EulerAngles;
            float a = e.Y;
            // The turn is added to the template's own yaw: a container at 30 with rotationY 90
            // ends at 120, and the flag then has 30 and 90 taken off its yaw.
            m_Container.Transform.EulerAngles = new Vector3(e.X, e.Y + rotationY, e.Z);
            if (bGoal && m_GoalFlag != null)
            {
                // The flag keeps the heading it had before the container turned.
                Vector3 fe = m_GoalFlag.Transform.EulerAngles;
                m_GoalFlag.Transform.EulerAngles = new Vector3(fe.X, fe.Y - a - rotationY, fe.Z);
            }
        }

        if (crystalNo >= 1)
        {
            MarkerScratch.Clear();
            GameObject.GetComponentsInChildren(MarkerScratch);
            int k = MarkerScratch.Count;
            if (k > 0)
            {
                // Gem numbers start at 1 and wrap round the markers: with three markers, 1 takes
                // the first, 3 the third and 4 the first again. The position is read after the
                // turn, so it is where the marker finally stands.
                Vector3 place = MarkerScratch[(crystalNo - 1) % k].GetPosition();
                Crystal? crystal = CreateCrystal();
                if (crystal != null)
                {
                    crystal.Setup(index, materialType);
                    // The gem did not exist when SetMaterial ran, so a replacement palette has to
                    // be applied to it separately.
                    if (Accessibility.MaterialFolder(materialType) != materialType) Dress(crystal.GameObject, materialType);
                    crystal.Transform.Position = place;
                }
            }
            MarkerScratch.Clear();
        }

        GameObject.SetActive(false);
    }

    public void SetActive(bool bActive) => GameObject.SetActive(bActive);
    public void Fadein() => SetActive(true);
    public void Fadeout() => SetActive(false);

    /// <summary>Swaps every renderer's materials for the material type's, slot by slot, by base material name.</summary>
    public void SetMaterial(string materialType)
    {
        // The exit's dashed mark shows with the colour-blind palette, so the exit differs by its shape too.
        bool marked = Accessibility.MaterialFolder(materialType) != materialType;
        RendererScratch.Clear();
        // Inactive objects are included because a mark switched off earlier must be found again to
        // be switched on.
        GameObject.GetComponentsInChildren(RendererScratch, includeInactive: true);
        foreach (MeshRenderer r in RendererScratch)
        {
            if (r.GameObject.Name == ShapeTemplates.EXIT_MARK) r.GameObject.SetActive(marked);
        }
        Dress(GameObject, materialType);
    }

    private void Dress(GameObject root, string materialType)
    {
        RendererScratch.Clear();
        root.GetComponentsInChildren(RendererScratch);
        foreach (MeshRenderer r in RendererScratch)
        {
            if (r.GameObject.Name.Contains("Beam Geometry", StringComparison.Ordinal)) continue;
            var list = new Material[r.Materials.Count];
            // A failed load gives null, and the slot then keeps the material it has.
            for (int i = 0; i < list.Length; i++) list[i] = MaterialFor(r.Materials[i], materialType) ?? r.Materials[i];
            r.Materials = list;
        }
        RendererScratch.Clear();
    }

    /// <summary>The material a slot takes for a material type; the rules are tried in order.</summary>
    public static Material? MaterialFor(Material current, string materialType)
    {
        string? path = MaterialPathFor(current.Name, materialType);
        // A null path means the slot deliberately keeps its material; a null result means the load
        // failed.
        return path == null ? current : Resources.Load<Material>(path);
    }

    public static string? MaterialPathFor(string currentName, string materialType)
    {
        string Typed(string kind) => "Material/" + Accessibility.MaterialFolder(materialType) + "/" + kind;
        // Longer names must be tested before the names they contain: "BaseFlatNoShadow" also
        // contains "BaseFlat" and would otherwise become Flat.
        if (currentName.Contains("BaseExit", StringComparison.Ordinal)) return Typed("Exit");
        if (currentName.Contains("BaseFlatNoShadow", StringComparison.Ordinal)) return Typed("FlatNoShadow");
        if (currentName.Contains("BaseFlat", StringComparison.Ordinal)) return Typed("Flat");
        if (currentName.Contains("BaseGradientLowNoShadow", StringComparison.Ordinal)) return Typed("GradientNoShadow");
        if (currentName.Contains("BaseGradientLow", StringComparison.Ordinal)) return Typed("Gradient");
        // Mover paths skip Typed, so movers look the same for every material type.
        if (currentName.Contains("BaseMoverNoShadow", StringComparison.Ordinal)) return "Material/BaseMoverNoShadow";
        if (currentName.Contains("BaseMover", StringComparison.Ordinal)) return "Material/BaseMover";
        if (currentName.Contains("BaseGradientNoShadow", StringComparison.Ordinal)) return Typed("GradientNoShadow");
        if (currentName.Contains("BaseFlag", StringComparison.Ordinal)) return Typed("FlatNoShadow");
        if (currentName.Contains("DebugRoad", StringComparison.Ordinal)) return Typed("Gradient");
        // Gems keep their own colour, except in a colour-blind-safe palette, which picks theirs against its walls.
        if (currentName.Contains("Crystal", StringComparison.Ordinal))
            return Accessibility.MaterialFolder(materialType) != materialType ? Typed("Crystal") : currentName.Contains('(') ? "Material/Crystal" : null;
        // Catches every name not matched above, so a material that must keep its look needs its
        // own rule before this line.
        return Typed("Gradient");
    }

    public Crystal? CreateCrystal()
    {
        Template? template = Engine.Resources.Load<Template>("Crystal/Crystal_diamond");
        if (template == null || m_Container == null)
        {
            Log.Error("Crystal not found");
            return null;
        }
        return template.Instantiate(m_Container.Transform).GetComponent<Crystal>();
    }

    public bool IsGoalShape() => m_bGoal;

    public bool DetectedTouchingGoal() => m_Goal != null && m_Goal.IsPlayerDetected();

    /// <summary>
    /// Without an exit this is the shape's own position, and GetMidPosition then gives that same
    /// point.
    /// </summary>
    public Vector3 GetGoalPosition() => m_Goal?.Transform.Position ?? Transform.Position;

    public Vector3 GetMidPosition() => (GetGoalPosition() + Transform.Position) * 0.5f;

    public void SetActiveGrass(bool bActive)
    {
        foreach (GrassArrangement g in m_GrassArrangements) g.SetActive(bActive);
    }

    public void PlayGoalLight() => m_GoalLight?.PlayGoalAnimation();

    public void PlayTreeGlowing() => m_GrassTreeArrangement?.PlayTreeGrowing();

    protected override void OnDestroy()
    {
        // Destroyed explicitly, so the light goes with the shape even if it is parented elsewhere.
        if (m_GoalLight != null) m_GoalLight.GameObject.Destroy();
    }
}

/// <summary>The exit's trigger volume: notes when the ball has entered it.</summary>
public sealed class Goal : Component
{
    /// <summary>
    /// Stays true after the ball leaves the trigger, until Reset clears it.
    /// </summary>
    public bool isPlayerDetected;

    public bool IsPlayerDetected() => isPlayerDetected;

    public void Reset() => isPlayerDetected = false;

    protected override void OnTriggerEnter(Component other)
    {
        if (other.GameObject.Tag == "Player") isPlayerDetected = true;
    }
}

/// <summary>A candidate gem position of a shape.</summary>
public sealed class CrystalPosition : Component
{
    public Vector3 GetPosition() => Transform.Position;
}

/// <summary>Where the goal flag stands.</summary>
public sealed class FlagPosition : Component
{
    public Vector3 GetPosition() => Transform.Position;
}
