/*
 * Checks how a stage moves a ball from shape to shape: the exit, the long fall, the landing and
 * the goal, plus the speed limit and the height of death. All tests but the last build a Rig,
 * which wires shapes, stage and ball together and steps the engine once, so its event list already
 * holds the first "changed" entry. A test then touches an exit, teleports the ball or sets its
 * velocity, and steps again before reading the state, because the stage reacts during a step.
 * IsDead is the exception and is asked directly.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Simulation;
using Tolvane.Game.Ball;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Tests.stage;

public class StageTests
{
    private static readonly Vector3 ExitBelow = new(0f, -0.75f, 3f);

    /// <summary>A stage of hand-made shapes and a weightless ball, recording the stage's callbacks.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Being a field initializer, the engine exists before the constructor body creates its
        /// first GameObject.
        /// </summary>
        public readonly GameTestEngine T = new();
        public readonly Stage Stage;
        public readonly List<StageShape> Shapes = [];
        public readonly GameObject Ball;
        public readonly Rigidbody Body;
        public readonly PlayerControl Player;
        public readonly List<string> Events = [];

        /// <summary>
        /// Shapes are set up before the stage receives them, and only the last is marked as the
        /// goal. Gravity is off, so the ball moves only by what a test or the stage does to it. The
        /// "changed" callback can carry no shape, which is recorded as "changed null".
        /// </summary>
        public Rig(int count, int start = 0, Vector3? exit = null)
        {
            var stageObject = new GameObject("stage");
            Stage = stageObject.AddComponent<Stage>();
            for (int i = 0; i < count; i++)
            {
                StageShape shape = ShapeRig.Make("s" + i, exit ?? ExitBelow, stageObject.Transform);
                shape.Setup(i, i == count - 1, "Pattern0", 0f, 0, "s" + i);
                Shapes.Add(shape);
            }
            Ball = new GameObject("Player") { Tag = "Player" };
            Ball.Transform.Position = new Vector3(0f, 0.4f, 0f);
            Ball.AddComponent<SphereCollider>().Radius = 0.35f;
            Body = Ball.AddComponent<Rigidbody>();
            Body.UseGravity = false;
            Player = Ball.AddComponent<PlayerControl>();
            Stage.Setup(Shapes, "Pattern0", start, false,
                s => Events.Add("changed " + (s?.m_Name ?? "null")),
                (i, n) => Events.Add($"land {i}/{n}"),
                (i, n) => Events.Add($"fall {i}/{n}"));
            Stage.SetPlayer(Ball);
            T.Step();
        }

        /// <summary>
        /// Teleports through the body and keeps x and z, so only the height changes; the rotation
        /// is reset.
        /// </summary>
        public void MoveBall(float y)
        {
            Vector3 p = Ball.Transform.Position;
            Body.Teleport(new Vector3(p.X, y, p.Z), Quaternion.Identity);
        }

        public bool[] Active() => Shapes.Select(s => s.GameObject.ActiveSelf).ToArray();

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Passing_an_exit_reports_the_fall_and_reaching_the_next_shape_reports_the_landing()
    {
        using var rig = new Rig(2);
        Assert.Equal(["changed s0"], rig.Events);
        Assert.True(rig.Player._bHaptic);

        // The exit is at -0.75, and the asserted fall line of -12.75 lies 12 units below it. Until
        // the ball reaches that line the first shape stays current, though the fall is already
        // reported as shape 1 of 2.
        ShapeRig.TouchExit(rig.Shapes[0]);
        rig.T.Step();
        Assert.Equal(Stage.State.FallFromShape, rig.Stage.m_TransitionState);
        Assert.Equal(["changed s0", "fall 1/2"], rig.Events);
        Assert.Equal(-12.75f, rig.Stage.m_FallFromShapeY, 4);
        Assert.False(rig.Player._bHaptic);

        // -12.5 is still a quarter unit above the line, so the state must not change yet.
        rig.MoveBall(-12.5f);
        rig.T.Step();
        Assert.Equal(Stage.State.FallFromShape, rig.Stage.m_TransitionState);

        // The sideways speed is set so that its removal at the switch to the next shape can be
        // seen.
        rig.Body.Velocity = new Vector3(3f, -10f, 2f);
        rig.MoveBall(-12.75f);
        rig.T.Step();
        Assert.Equal(Stage.State.FallToShape, rig.Stage.m_TransitionState);
        Assert.Equal(1, rig.Stage.m_CurrentIndex);
        Assert.Equal([false, true], rig.Active());
        // The next shape hangs 12 units under the ball, which now falls straight down onto it.
        Vector3 ball = rig.Ball.Transform.Position;
        Assert.Equal(ball + new Vector3(0f, -12f, 0f), rig.Shapes[1].Transform.Position);
        Assert.Equal((0f, 0f), (rig.Body.Velocity.X, rig.Body.Velocity.Z));
        Assert.Equal(["changed s0", "fall 1/2", "changed null"], rig.Events);

        // Half a unit above the shape's origin is near enough to count as landed. The landing is
        // reported before the change to s1.
        rig.MoveBall(rig.Shapes[1].Transform.Position.Y + 0.5f);
        rig.T.Step();
        Assert.Equal(Stage.State.Idle, rig.Stage.m_TransitionState);
        Assert.Equal(["changed s0", "fall 1/2", "changed null", "land 1/2", "changed s1"], rig.Events);
        Assert.True(rig.Player._bHaptic);

        // The exit of the last shape is the goal: no more callbacks, and no death however low the ball goes.
        ShapeRig.TouchExit(rig.Shapes[1]);
        rig.T.Step();
        // Shape s1 hangs at -24.75 with its exit at -25.5, so -500 is far beyond the usual death
        // line of -45.5; only the goal state keeps the ball alive.
        rig.MoveBall(-500f);
        rig.T.Step(3);
        Assert.True(rig.Stage.m_bGoal);
        Assert.Equal(Stage.State.Goal, rig.Stage.m_TransitionState);
        Assert.Equal(5, rig.Events.Count);
        Assert.False(rig.Stage.IsDead());
    }

    [Fact]
    public void The_exit_of_a_one_shape_level_is_the_goal_at_once()
    {
        using var rig = new Rig(1);
        ShapeRig.TouchExit(rig.Shapes[0]);
        rig.T.Step();
        Assert.Equal(Stage.State.Goal, rig.Stage.m_TransitionState);
        Assert.True(rig.Stage.m_bGoal);
        Assert.Equal(["changed s0"], rig.Events);
    }

    [Fact]
    public void A_stage_started_at_a_later_shape_shows_only_that_shape()
    {
        using var rig = new Rig(3, start: 2);
        Assert.Equal(2, rig.Stage.GetCurrentIndex());
        Assert.Equal([false, false, true], rig.Active());
        Assert.Equal(["changed s2"], rig.Events);
    }

    /// <summary>
    /// The limit applies to the length of the velocity and keeps its direction: (30, -40, 0) has
    /// speed 50, so it is scaled by 40/50 to (24, -32, 0). A speed of 39 is left alone, as is the
    /// same fast ball in Idle or Goal.
    /// </summary>
    [Theory]
    [InlineData(Stage.State.FallFromShape, 30f, -40f, 0f, 24f, -32f, 0f)]
    [InlineData(Stage.State.FallToShape, 0f, -60f, 0f, 0f, -40f, 0f)]
    [InlineData(Stage.State.FallToShape, 0f, -39f, 0f, 0f, -39f, 0f)]
    [InlineData(Stage.State.Idle, 30f, -40f, 0f, 30f, -40f, 0f)]
    [InlineData(Stage.State.Goal, 0f, -60f, 0f, 0f, -60f, 0f)]
    public void Only_a_falling_ball_is_held_to_40_units_per_second(Stage.State state, float x, float y, float z, float ex, float ey, float ez)
    {
        using var rig = new Rig(2);
        if (state != Stage.State.Idle) rig.Stage.ChangeState(state);
        rig.Body.Velocity = new Vector3(x, y, z);
        rig.T.Step();
        Vector3 v = rig.Body.Velocity;
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
        Assert.Equal(ez, v.Z, 3);
    }

    /// <summary>
    /// The line is the lower of shape and exit, minus 20, and touching it is already death. With
    /// the shape at -24 and its exit 0.75 below, the line is -44.75: -44.5 lives and -44.8 is dead.
    /// </summary>
    [Theory]
    [InlineData(-0.75f, 0f, -20.7f, false)]
    [InlineData(-0.75f, 0f, -20.75f, true)]
    [InlineData(-0.75f, 0f, -5f, false)]    // below the shape's origin, above the line
    [InlineData(2f, 0f, -19.9f, false)]     // an exit above the origin: the origin decides
    [InlineData(2f, 0f, -20f, true)]
    [InlineData(-0.75f, -24f, -44.5f, false)]
    [InlineData(-0.75f, -24f, -44.8f, true)]
    public void The_ball_is_dead_20_units_below_the_lower_of_shape_and_exit(float exitY, float shapeY, float ballY, bool dead)
    {
        using var rig = new Rig(1, exit: new Vector3(0f, exitY, 3f));
        rig.Shapes[0].Transform.Position = new Vector3(0f, shapeY, 0f);
        // No step follows, so IsDead must answer from the positions as they have just been set.
        rig.MoveBall(ballY);
        Assert.Equal(dead, rig.Stage.IsDead());
    }

    [Fact]
    public void Shapes_after_the_goal_shape_are_reported_and_kept()
    {
        using var t = new GameTestEngine();
        using LogCapture log = Log.Capture();
        var stage = new GameObject("stage").AddComponent<Stage>();
        var shapes = new List<StageShape>();
        for (int i = 0; i < 3; i++)
        {
            StageShape s = ShapeRig.Make("s" + i, ExitBelow, stage.Transform);
            // The first shape is the goal here, so s1 and s2 are surplus. Each costs one logged
            // error, yet both still count in GetShapeNum.
            s.Setup(i, i == 0, "Pattern0", 0f, 0, "s" + i);
            shapes.Add(s);
        }
        stage.Setup(shapes, "Pattern0", 0, false, _ => { }, null, null);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("GoalShape", StringComparison.Ordinal)));
        Assert.Same(shapes[0], stage.m_GoalShape);
        Assert.Equal(3, stage.GetShapeNum());
    }
}
