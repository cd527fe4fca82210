using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Simulation;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Stages;

/// <summary>
/// A playfield that runs through the levels without a break: only the current shape and the next one are
/// alive, the next is built when the ball lands on the current one, and after a level's last shape comes the
/// first shape of the next level, with the sky blending to that level's colours. Falls, landings, the speed
/// cap and the death line work as on <see cref="Stage"/>. The run ends at level 999's shape 3, or soundly at
/// the last shape that exists when the next one cannot be built.
/// </summary>
public sealed class StageContinuous : Playfield
{
    /// <summary>The one goal of a run: level 999, shape index 3.</summary>
    public const int FINAL_LEVEL = Constant.MAX_LEVEL;
    public const int FINAL_INDEX = 3;

    /// <summary>How fast a sky blend runs: a blend lasts about a third of a second.</summary>
    public const float BLEND_SPEED = 3f;

    public Action<int, int, int>? onLand { get; set; }

    /// <summary>
    /// Whether the gem of (level, shape) has been taken; the game logic answers from its own records, so a
    /// shape of one level is never dressed by another level's record. Without it the stored records answer.
    /// </summary>
    public Func<int, int, bool>? hasGotCrystal { get; set; }

    public StageShape? currentShape;
    public StageShape? nextShape;
    public StageBuilder.StageInfo? currentStageInfo;
    public StageBuilder.ShapeIndex currentShapeIndex;
    public StageBuilder.ShapeIndex nextShapeIndex;
    public string m_MaterialType = "";
    public Material? m_SkyboxMaterial;
    public Color m_BgPrevTop, m_BgPrevBottom, m_BgNextTop, m_BgNextBottom;
    public float m_BgElapsedTime;
    public bool m_bBgPlay;

    /// <summary>The sky this playfield blends; the camera's sky when there is one (set it before <see cref="Setup"/>).</summary>
    public Skybox? m_SkyTarget;

    /// <summary>The shape the ball fell from, destroyed once the ball has landed on the next one.</summary>
    private StageShape? _leftShape;

    protected override StageShape? CurrentShapeInPlay => currentShape;

    /// <summary>Shapes this playfield has built in its life, for reports and the soak bench.</summary>
    public int ShapesCreated { get; private set; }

    /// <summary>Shapes alive under this playfield (at most three: left behind, current and next).</summary>
    public int LiveShapeCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Transform.ChildCount; i++) if (!Transform.GetChild(i).GameObject.IsDestroyRequested) n++;
            return n;
        }
    }

    /// <summary>
    /// Starts the run at shape <paramref name="beginningShapeIndex"/> of <paramref name="level"/>. False (logged)
    /// when that shape cannot be built: nothing is in play then and the caller ends the run.
    /// </summary>
    public bool Setup(int level, int beginningShapeIndex, Action<StageShape?>? onShapeChanged, Action<int, int, int>? onLand)
    {
        currentShapeIndex = new StageBuilder.ShapeIndex(level, beginningShapeIndex);
        this.onShapeChanged = onShapeChanged;
        this.onLand = onLand;
        currentStageInfo = StageBuilder.CachedStageInfo(level);
        currentShape = CreateShape(level, beginningShapeIndex);
        if (currentShape == null) return false;
        currentShape.SetActive(true);
        CreateAndSetNextShape(level, beginningShapeIndex);
        m_MaterialType = StageBuilder.GetMaterialType(level);
        m_bGoal = false;
        m_FallFromShapeY = 0f;
        m_FallToShapeY = 0f;
        Material? sky = GetSkyboxResource(m_MaterialType);
        m_SkyboxMaterial = sky != null ? new Material(sky) : null;
        if (m_SkyboxMaterial != null) SetSkybox(m_SkyboxMaterial);
        ChangeState(State.Idle);
        return true;
    }

    /// <summary>The shape after (level, index): the next of the same level, else the first of the next level.</summary>
    public static StageBuilder.ShapeIndex GetNextShapeIndex(int level, int index)
    {
        StageBuilder.StageInfo? info = StageBuilder.CachedStageInfo(level);
        if (info != null && index + 1 < info.shapeList.Count) return new StageBuilder.ShapeIndex(level, index + 1);
        return new StageBuilder.ShapeIndex(level + 1, 0);
    }

    public static bool IsFinalShape(int level, int index) => level == FINAL_LEVEL && index == FINAL_INDEX;

    /// <summary>Builds one shape of a level, switched off; null (logged) when the level or the shape is missing.</summary>
    public StageShape? CreateShape(int level, int shapeIndex)
    {
        StageBuilder.StageInfo? info = level is >= Constant.MIN_LEVEL and <= Constant.MAX_LEVEL ? StageBuilder.CachedStageInfo(level) : null;
        string materialType = StageBuilder.GetMaterialType(level);
        if (info == null || shapeIndex < 0 || shapeIndex >= info.shapeList.Count)
        {
            Log.Error("ShapeInfo not found. level=" + level.ToString(CultureInfo.InvariantCulture) + ", index=" + shapeIndex.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        StageBuilder.ShapeInfo entry = info.shapeList[shapeIndex];
        StageShape? shape = StageBuilder.GenerateShape(entry.name, GameObject)?.GetComponent<StageShape>();
        if (shape == null) return null;
        bool taken = hasGotCrystal?.Invoke(level, shapeIndex) ?? UserDataUtil.HasGotCrystal(level, shapeIndex);
        shape.Setup(shapeIndex, IsFinalShape(level, shapeIndex), materialType, entry.rotation, taken ? 0 : entry.crystal, entry.name);
        // Gems here span levels: each one says which level it belongs to, so it is booked there.
        var gems = new List<Crystal>(1);
        shape.GameObject.GetComponentsInChildren(gems, includeInactive: true);
        foreach (Crystal gem in gems) gem.m_Level = level;
        Physics.PrepareShapes(shape.GameObject);
        ShapesCreated++;
        return shape;
    }

    /// <summary>
    /// Prepares the shape after (level, index). After the final shape, or when the next shape cannot be built
    /// (an empty or missing level, a short level 999), the current shape becomes the goal: the run ends there
    /// instead of the ball falling to nothing.
    /// </summary>
    public void CreateAndSetNextShape(int level, int index)
    {
        nextShape = null;
        if (!IsFinalShape(level, index))
        {
            nextShapeIndex = GetNextShapeIndex(level, index);
            if (nextShapeIndex.level <= FINAL_LEVEL) nextShape = CreateShape(nextShapeIndex.level, nextShapeIndex.index);
            if (nextShape != null)
            {
                nextShape.SetActive(false);
                return;
            }
            Log.Warning("StageContinuous: no shape after level=" + level.ToString(CultureInfo.InvariantCulture) + ", index=" + index.ToString(CultureInfo.InvariantCulture) + "; the run ends on this shape.");
            if (currentShape != null)
            {
                currentShape.m_bGoal = true;
                currentShape.m_GoalBottom?.SetActive(true);
            }
        }
        m_GoalShape = currentShape;
    }

    public static Material? GetSkyboxResource(string materialType) => Resources.Load<Material>("Material/" + Accessibility.MaterialFolder(materialType) + "/Skybox");

    public void SetSkybox(Material material)
    {
        if (m_SkyTarget != null) m_SkyTarget.Material = material;
        else Stage.SetSkybox(material);
    }

    public void SetSkybox(string pattern)
    {
        Material? m = GetSkyboxResource(pattern);
        if (m != null) SetSkybox(m);
    }

    public Material? GetSkybox() => m_SkyTarget != null ? m_SkyTarget.Material : Stage.GetSkybox();

    public void SetMaterial(string pattern)
    {
        m_MaterialType = pattern;
        currentShape?.SetMaterial(pattern);
        nextShape?.SetMaterial(pattern);
    }

    public Vector3? GetGoalPosition() => m_GoalShape?.GetGoalPosition();
    public int GetCurrentIndex() => currentShapeIndex.index;
    public int GetShapeNum() => currentStageInfo?.shapeList.Count ?? 0;
    public string GetMaterial() => m_MaterialType;

    public void ActivateCurrentShapeAndDeactivateOthers()
    {
        currentShape?.SetActive(true);
        nextShape?.SetActive(false);
    }

    protected override void OnLanded()
    {
        onLand?.Invoke(currentShapeIndex.level, currentShapeIndex.index, currentStageInfo?.shapeList.Count ?? 0);
        // Landed: the shape above will never be seen again.
        if (_leftShape != null && !_leftShape.IsDestroyed) _leftShape.GameObject.Destroy();
        _leftShape = null;
    }

    protected override void EnterFallToShape()
    {
        StageShape? next = nextShape;
        if (next == null || currentShape == null)
        {
            // Never reached (a shape without a next is the goal), but a fall to nothing must not hang the run.
            ChangeState(State.Goal);
            return;
        }
        _leftShape = currentShape;
        DropOnto(currentShape, next);
        currentShape = next;
        currentShapeIndex = nextShapeIndex;
        currentStageInfo = StageBuilder.CachedStageInfo(currentShapeIndex.level);
        string before = m_MaterialType;
        m_MaterialType = StageBuilder.GetMaterialType(currentShapeIndex.level);
        CreateAndSetNextShape(currentShapeIndex.level, currentShapeIndex.index);
        if (m_MaterialType != before) PlayBackground(m_MaterialType);
    }

    protected override void Update()
    {
        base.Update();
        UpdateBackground();
    }

    /// <summary>Starts blending the sky copy from its colours now to those of <paramref name="materialTypeTo"/>'s sky.</summary>
    public void PlayBackground(string materialTypeTo)
    {
        Material? to = GetSkyboxResource(materialTypeTo);
        if (m_SkyboxMaterial == null || to == null) return;
        m_BgPrevTop = m_SkyboxMaterial.GetColor("_Color2");
        m_BgPrevBottom = m_SkyboxMaterial.GetColor("_Color1");
        m_BgNextTop = to.GetColor("_Color2");
        m_BgNextBottom = to.GetColor("_Color1");
        m_BgElapsedTime = 0f;
        m_bBgPlay = true;
    }

    public void UpdateBackground()
    {
        if (!m_bBgPlay || m_SkyboxMaterial == null) return;
        float t = Math.Clamp(m_BgElapsedTime, 0f, 1f);
        m_SkyboxMaterial.SetColor("_Color2", Color.Lerp(m_BgPrevTop, m_BgNextTop, t));
        m_SkyboxMaterial.SetColor("_Color1", Color.Lerp(m_BgPrevBottom, m_BgNextBottom, t));
        if (m_BgElapsedTime >= 1f)
        {
            m_bBgPlay = false;
            return;
        }
        m_BgElapsedTime += BLEND_SPEED * Engine.Time.DeltaTime;
    }
}
