/*
 * Runs one level's shapes as a sequence indexed by m_CurrentIndex. Setup fills in the list, the
 * starting index and the callbacks, then enters Idle. From there the base class drives play
 * through the overrides: EnterFallToShape moves the index on by one, while OnFallFromShape and
 * OnLanded pass it to the callbacks. Setup must run before GetCurrentShape, which throws on an
 * empty list.
 */
using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Stages;


/// <summary>
/// The level's playfield: owns its shapes in play order, lets the ball fall from an exit onto the next
/// shape placed 12 units below it, reports falls and landings, caps the falling speed and answers the
/// goal and death tests of the state machine.
/// </summary>
public sealed class Stage : Playfield
{
    public Action<int, int>? onLand { get; set; }
    public Action<int, int>? onFall { get; set; }

    public List<StageShape> m_Shapes = [];
    public int m_CurrentIndex;
    public string m_Material = "";
    /// <summary>
    /// Indexed like m_Shapes, one group per shape; stays empty when SetupClouds has not run, so
    /// readers check the count first.
    /// </summary>
    public List<List<GameObject>> m_Clouds = [];

    protected override StageShape? CurrentShapeInPlay => m_Shapes.Count > 0 ? GetCurrentShape() : null;

    public void Setup(List<StageShape> shapes, string material, int beginningShapeIndex, bool bVisibleAll,
        Action<StageShape?> onShapeChanged, Action<int, int>? onLand, Action<int, int>? onFall)
    {
        m_Material = material;
        // The caller's list is kept, not copied, so later changes to it show here.
        m_Shapes = shapes;
        m_CurrentIndex = beginningShapeIndex;
        m_bGoal = false;
        m_FallFromShapeY = 0f;
        m_FallToShapeY = 0f;
        this.onShapeChanged = onShapeChanged;
        this.onLand = onLand;
        this.onFall = onFall;

        if (bVisibleAll)
        {
            // Runs front to back because each position is taken from the previous shape's goal,
            // which must already be in place. The beginning shape keeps its own position, and
            // earlier shapes are left alone.
            StageShape? previous = null;
            for (int i = beginningShapeIndex; i < shapes.Count; i++)
            {
                if (previous != null)
                {
                    shapes[i].Transform.Position = previous.GetGoalPosition() + new Vector3(0f, ENOUGH_FALLING_DISTANCE * 2f, 0f);
                }
                shapes[i].SetActive(true);
                previous = shapes[i];
            }
        }

        // If several shapes are marked as goal, the last one wins; an ordinary shape after a goal
        // is logged but stays in the list.
        bool goalSeen = false;
        foreach (StageShape shape in shapes)
        {
            if (shape.m_bGoal)
            {
                m_GoalShape = shape;
                goalSeen = true;
            }
            else if (goalSeen)
            {
                Log.Error("GoalShapeより後ろにShapeが存在している");
            }
        }

        if (ABTest.IsReskinEnvironment()) SetupClouds(shapes.Count);
        ChangeState(State.Idle);
    }

    public Vector3 GetGoalPosition() => m_GoalShape?.GetGoalPosition() ?? Vector3.Zero;
    public int GetCurrentIndex() => m_CurrentIndex;
    public int GetShapeNum() => m_Shapes.Count;
    public List<StageShape> GetShapes() => m_Shapes;
    public StageShape GetCurrentShape() => m_Shapes[m_CurrentIndex];
    public string GetMaterial() => m_Material;

    public void SetMaterial(string pattern)
    {
        m_Material = pattern;
        foreach (StageShape shape in m_Shapes) shape.SetMaterial(pattern);
    }

    public static void SetSkybox(Material? material) => ThreadEngine.Current.Renderer.Settings.Skybox = material;

    public static void SetSkybox(string pattern) => SetSkybox(Resources.Load<Material>("Material/" + Accessibility.MaterialFolder(pattern) + "/Skybox"));

    public static Material? GetSkybox() => ThreadEngine.Current.Renderer.Settings.Skybox;

    protected override void OnLanded() => onLand?.Invoke(m_CurrentIndex, m_Shapes.Count);

    /// <summary>
    /// Passes the index one past the current shape: with index 0 of 5 shapes the call is (1, 5).
    /// </summary>
    protected override void OnFallFromShape() => onFall?.Invoke(m_CurrentIndex + 1, m_Shapes.Count);

    protected override void EnterFallToShape()
    {
        // Needs a shape after the current one, or the indexer throws. The index moves on only at
        // the end, since the lines before it count from the shape being left.
        DropOnto(GetCurrentShape(), m_Shapes[m_CurrentIndex + 1]);
        if (ABTest.IsReskinEnvironment() && m_CurrentIndex + 1 < m_Clouds.Count)
        {
            foreach (GameObject cloud in m_Clouds[m_CurrentIndex + 1]) cloud.SetActive(true);
        }
        m_CurrentIndex++;
    }

    protected override void Update()
    {
        if (m_Shapes.Count == 0) return;
        base.Update();
    }

    public void ActivateCurrentShapeAndDeactivateOthers()
    {
        for (int i = 0; i < m_Shapes.Count; i++) m_Shapes[i].SetActive(i == m_CurrentIndex);
    }

    public void PlayTreeGrowing() => m_GoalShape?.PlayTreeGlowing();

    public void Begin()
    {
        foreach (StageShape shape in m_Shapes) shape.SetActiveGrass(true);
    }

    public void SetupClouds(int shapeNum)
    {
        // Without the template each group is still added, but empty, so group numbers keep
        // matching shape numbers.
        Template? cloud = Engine.Resources.Load<Template>("Cloud");
        GameRandom random = Engine.Random;
        for (int i = 0; i < shapeNum; i++)
        {
            var clouds = new List<GameObject>(4);
            for (int j = 0; j < 4; j++)
            {
                if (cloud == null) break;
                GameObject c = cloud.Instantiate(Transform);
                float s = j % 2 == 0 ? 1f : -1f;
                // Even clouds go to negative X, odd ones to positive. Heights step down by 30 per
                // shape and 10 per cloud: i = 1, j = 2 gives -65 to -75.
                c.Transform.Position = new Vector3(s * random.Range(-30f, -3f), -30f * i - 10f * j - random.Range(0f, 10f) - 15f, random.Range(15f, 30f));
                Vector3 e = c.Transform.EulerAngles;
                c.Transform.EulerAngles = new Vector3(e.X, random.Range(45f, 135f), e.Z);
                c.Transform.LocalScale = new Vector3(random.Range(0.25f, 0.35f), random.Range(0.25f, 0.35f), random.Range(0.25f, 0.35f));
                c.SetActive(i == 0);
                clouds.Add(c);
            }
            m_Clouds.Add(clouds);
        }
    }
}
