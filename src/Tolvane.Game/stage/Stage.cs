/*
 * Runs the ball's trip through a list of shapes as a small state machine. Update only tests
 * conditions, while ChangeState carries out the effects of leaving one state and entering the
 * next. A normal shape goes Idle, FallFromShape, FallToShape and back to Idle; the goal shape goes
 * from Idle to Goal and stays there. m_CurrentIndex moves on when FallToShape is entered, so it
 * already names the next shape during the second half of a fall. Setup must supply a list that
 * contains the beginning index, because it enters Idle at once and reads that shape.
 */
using System.Numerics;
using Tolvane.Engine;

namespace Tolvane.Game;


/// <summary>
/// The level's playfield: owns its shapes in play order, lets the ball fall from an exit onto the next
/// shape placed 12 units below it, reports falls and landings, caps the falling speed and answers the
/// goal and death tests of the state machine.
/// </summary>
public sealed class Stage : Component
{
    public enum State { Idle = 0, FallFromShape = 1, FallToShape = 2, Goal = 3 }

    /// <summary>
    /// Negative because it is added to a height: first to the exit's to end FallFromShape, then to
    /// the ball's to place the next shape.
    /// </summary>
    public const float ENOUGH_FALLING_DISTANCE = -12f;
    public const float ENOUGH_CLOSE_DISTANCE = 0.5f;
    public const float DISTANCE_SUFFICIENT_TO_JUDGE_DEATH = -20f;

    /// <summary>Fastest the ball may fall between shapes, in units per second.</summary>
    public const float MAX_FALL_SPEED = 40f;

    /// <summary>
    /// Receives the shape when Idle is entered and null when FallToShape begins, so listeners must
    /// accept null.
    /// </summary>
    public Action<StageShape?>? onShapeChanged { get; set; }
    public Action<int, int>? onLand { get; set; }
    public Action<int, int>? onFall { get; set; }

    public List<StageShape> m_Shapes = [];
    public GameObject? m_Player;
    public Rigidbody? m_PlayerBody;
    public PlayerControl? m_PlayerControl;
    public StageShape? m_GoalShape;
    public int m_CurrentIndex;
    public bool m_bGoal;
    /// <summary>
    /// World heights the ball must reach to end each half of a fall; ChangeState sets each one on
    /// entering its state.
    /// </summary>
    public float m_FallFromShapeY;
    public float m_FallToShapeY;
    public string m_Material = "";
    public List<List<GameObject>> m_Clouds = [];
    public State m_TransitionState = State.Idle;

    public void Setup(List<StageShape> shapes, string material, int beginningShapeIndex, bool bVisibleAll,
        Action<StageShape?> onShapeChanged, Action<int, int>? onLand, Action<int, int>? onFall)
    {
        m_Material = material;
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
            StageShape? previous = null;
            for (int i = beginningShapeIndex; i < shapes.Count; i++)
            {
                if (previous != null)
                {
                    // Twice the distance because a fall has two halves: with the exit at height 0
                    // the ball reaches -12, and the next shape then goes 12 below it, at -24.
                    // FallToShape still moves the shape under the ball's real position.
                    shapes[i].Transform.Position = previous.GetGoalPosition() + new Vector3(0f, ENOUGH_FALLING_DISTANCE * 2f, 0f);
                }
                shapes[i].SetActive(true);
                previous = shapes[i];
            }
        }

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
        // Comes last because entering Idle activates the beginning shape and calls onShapeChanged,
        // which need the fields set above.
        ChangeState(State.Idle);
    }

    public void SetPlayer(GameObject player)
    {
        m_Player = player;
        m_PlayerBody = player.GetComponent<Rigidbody>();
        m_PlayerControl = player.GetComponent<PlayerControl>();
    }

    /// <summary>
    /// Answers only in Idle, since a ball between shapes is meant to be far below the old one. The
    /// line hangs from the lower of the shape's position and its exit: at heights 0 and -3 the ball
    /// is dead at -23 or below.
    /// </summary>
    public bool IsDead()
    {
        if (m_TransitionState != State.Idle || m_Player == null) return false;
        StageShape shape = GetCurrentShape();
        float line = MathF.Min(shape.Transform.Position.Y, shape.GetGoalPosition().Y) + DISTANCE_SUFFICIENT_TO_JUDGE_DEATH;
        return m_Player.Transform.Position.Y <= line;
    }

    public bool DetectedTouchingGoal() => m_bGoal;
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

    public static void SetSkybox(Material? material) => GameEngine.Current.Renderer.Settings.Skybox = material;

    public static void SetSkybox(string pattern) => SetSkybox(Resources.Load<Material>("Material/" + Accessibility.MaterialFolder(pattern) + "/Skybox"));

    public static Material? GetSkybox() => GameEngine.Current.Renderer.Settings.Skybox;

    public void ChangeState(State state)
    {
        // Exit effects run before the state is overwritten. m_CurrentIndex was advanced on
        // entering FallToShape, so onLand gets the index of the shape landed on.
        if (m_TransitionState == State.FallToShape) onLand?.Invoke(m_CurrentIndex, m_Shapes.Count);
        else if (m_TransitionState == State.Idle) m_PlayerControl?.PauseHaptic();

        m_TransitionState = state;
        switch (state)
        {
            case State.Idle:
            {
                StageShape shape = GetCurrentShape();
                shape.SetActive(true);
                m_PlayerControl?.ResumeHaptic();
                onShapeChanged?.Invoke(shape);
                break;
            }
            case State.FallFromShape:
                m_FallFromShapeY = GetCurrentShape().GetGoalPosition().Y + ENOUGH_FALLING_DISTANCE;
                // The index still names the shape being left, hence the + 1: leaving shape 0 of 3
                // reports (1, 3) here, and the later onLand reports the same pair.
                onFall?.Invoke(m_CurrentIndex + 1, m_Shapes.Count);
                break;
            case State.FallToShape:
            {
                StageShape current = GetCurrentShape();
                // Needs a shape after the current one; a list that ends in a shape without m_bGoal
                // would throw here.
                StageShape next = m_Shapes[m_CurrentIndex + 1];
                // Sideways speed is dropped so the ball falls straight onto the next shape's
                // position, which is set directly below it.
                if (m_PlayerBody != null) m_PlayerBody.Velocity = new Vector3(0f, m_PlayerBody.Velocity.Y, 0f);
                Vector3 ball = m_Player?.Transform.Position ?? current.GetGoalPosition();
                next.Transform.Position = ball + new Vector3(0f, ENOUGH_FALLING_DISTANCE, 0f);
                current.SetActive(false);
                next.SetActive(true);
                // With the ball at -12.3 the next shape goes to -24.3, and landing counts from
                // -23.8 down.
                m_FallToShapeY = next.Transform.Position.Y + ENOUGH_CLOSE_DISTANCE;
                onShapeChanged?.Invoke(null);
                if (ABTest.IsReskinEnvironment() && m_CurrentIndex + 1 < m_Clouds.Count)
                {
                    foreach (GameObject cloud in m_Clouds[m_CurrentIndex + 1]) cloud.SetActive(true);
                }
                // Advanced only after the steps above, which use + 1 to reach the next shape.
                m_CurrentIndex++;
                break;
            }
            case State.Goal:
                m_bGoal = true;
                break;
        }
    }

    protected override void Update()
    {
        if (m_Shapes.Count == 0) return;
        StageShape shape = GetCurrentShape();
        // Without a player the height is the largest float, so neither fall threshold is met.
        float ballY = m_Player?.Transform.Position.Y ?? float.MaxValue;
        switch (m_TransitionState)
        {
            case State.FallToShape:
                if (ballY <= m_FallToShapeY) ChangeState(State.Idle);
                break;
            case State.FallFromShape:
                if (ballY <= m_FallFromShapeY) ChangeState(State.FallToShape);
                break;
            case State.Idle:
                // Only the current shape's goal contact counts, and its m_bGoal decides between
                // finishing the level and falling on.
                if (shape.DetectedTouchingGoal()) ChangeState(shape.m_bGoal ? State.Goal : State.FallFromShape);
                break;
        }
    }

    protected override void FixedUpdate()
    {
        // Applied on physics steps and only during a fall, so rolling speed on a shape is left
        // alone.
        if (m_TransitionState is not (State.FallFromShape or State.FallToShape) || m_PlayerBody == null) return;
        m_PlayerBody.Velocity = CapSpeed(m_PlayerBody.Velocity);
    }

    /// <summary>A velocity faster than 40 units per second slowed to exactly 40 along the same direction.</summary>
    public static Vector3 CapSpeed(Vector3 v) =>
        v.LengthSquared() > MAX_FALL_SPEED * MAX_FALL_SPEED ? Vector3.Normalize(v) * MAX_FALL_SPEED : v;

    public void ActivateCurrentShapeAndDeactivateOthers()
    {
        for (int i = 0; i < m_Shapes.Count; i++) m_Shapes[i].SetActive(i == m_CurrentIndex);
    }

    public void PlayGoalLight() => m_GoalShape?.PlayGoalLight();

    public void PlayTreeGrowing() => m_GoalShape?.PlayTreeGlowing();

    public void Begin()
    {
        foreach (StageShape shape in m_Shapes) shape.SetActiveGrass(true);
    }

    /// <summary>
    /// Builds one group of clouds per shape, so m_Clouds shares its indexes with m_Shapes. Only
    /// group 0 starts visible; FallToShape turns on the group of the shape being approached.
    /// </summary>
    public void SetupClouds(int shapeNum)
    {
        Template? cloud = Resources.Load<Template>("Cloud");
        GameRandom random = GameEngine.Current.Random;
        for (int i = 0; i < shapeNum; i++)
        {
            var clouds = new List<GameObject>(4);
            for (int j = 0; j < 4; j++)
            {
                // Without the template the groups stay empty but are still added, one per shape.
                if (cloud == null) break;
                GameObject c = cloud.Instantiate(Transform);
                float s = j % 2 == 0 ? 1f : -1f;
                // Even j lands at X -30 to -3 and odd j at 3 to 30, keeping the middle clear. For
                // i = 1, j = 2 the height is between -65 and -75.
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
