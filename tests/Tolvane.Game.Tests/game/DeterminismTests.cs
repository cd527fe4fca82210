using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Ball;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Pilot;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Tests.game;

/// <summary>
/// A level played twice from the same input, each time in a fresh game, rolls the ball along the same
/// path to the last bit. The path is folded into a hash of the ball's position and rotation at every
/// physics step; no hash value is kept here, so a change to the physics or the levels changes both runs
/// alike and this stays green. Whatever the first run leaves behind in the process (caches, counters)
/// must not steer the second.
/// </summary>
public class DeterminismTests
{
    /// <summary>Frames per run: long enough for the autopilot to pass a few shapes of a long level.</summary>
    private const int FRAMES = 60 * 40;

    [Theory]
    [InlineData(12)]  // two shapes: cleared, then the next level is built and started
    [InlineData(169)] // opens on a gate and a shuttle: mover blocks on the first shapes
    public void The_autopilot_plays_a_level_the_same_way_twice(int level)
    {
        Trajectory first = PlayWithAutopilot(level);
        Trajectory second = PlayWithAutopilot(level);

        Assert.True(first.ShapesPassed >= 2, $"level {level}: the ball passed only {first.ShapesPassed} shapes");
        Assert.Equal(first, second);
    }

    [Fact]
    public void Scripted_drags_play_a_level_the_same_way_twice()
    {
        Trajectory first = PlayWithDrags(level: 12, mirrored: false);
        Trajectory second = PlayWithDrags(level: 12, mirrored: false);

        Assert.Equal(first, second);
    }

    [Fact]
    public void The_hash_follows_the_ball_path_when_the_input_differs()
    {
        // Two runs equal in everything but a small change of input: the hash must tell them apart,
        // or the equal hashes above would prove nothing.
        Assert.NotEqual(PlayWithDrags(level: 12, mirrored: false).Hash, PlayWithDrags(level: 12, mirrored: true).Hash);
        Assert.NotEqual(PlayWithAutopilot(169).Hash, PlayWithAutopilot(169, gain: 3.3f).Hash);
    }

    private readonly record struct Trajectory(ulong Hash, int Steps, int ShapesPassed);

    private static Trajectory PlayWithAutopilot(int level, float? gain = null)
    {
        using var game = new GameFixture(level);
        var autopilot = new GameObject("Autopilot").AddComponent<Autopilot>();
        autopilot.Input = game.Input;
        if (gain is float g) autopilot.Gain = g;
        TrajectoryProbe probe = new GameObject("Probe").AddComponent<TrajectoryProbe>();
        game.Step(FRAMES);
        return probe.Result;
    }

    /// <summary>Taps start, then drags the finger round a slow figure of eight, mirrored left to right on request.</summary>
    private static Trajectory PlayWithDrags(int level, bool mirrored)
    {
        using var game = new GameFixture(level);
        TrajectoryProbe probe = new GameObject("Probe").AddComponent<TrajectoryProbe>();
        game.Tap();
        Assert.Equal(GameState.Playing, game.State);
        var centre = new Vector2(game.Engine.Screen.Width * 0.5f, game.Engine.Screen.Height * 0.5f);
        game.Input.PointerDownAt(centre);
        game.Step();
        float side = mirrored ? -1f : 1f;
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            float t = frame / 60f;
            game.Input.MoveTo(centre + new Vector2(side * 60f * MathF.Sin(t), 40f * MathF.Sin(2f * t)));
            game.Step();
        }
        game.Input.PointerUp();
        game.Step(60);
        return probe.Result;
    }

    /// <summary>
    /// Folds the ball's placement into a hash before every physics step (so after every step but the last),
    /// by bit pattern: -0 and 0 differ, and so does any last-bit drift.
    /// </summary>
    private sealed class TrajectoryProbe : Component
    {
        private const ulong FNV_OFFSET = 14695981039346656037UL;
        private const ulong FNV_PRIME = 1099511628211UL;

        private ulong _hash = FNV_OFFSET;
        private int _steps;
        private int _shapesPassed;
        private Stage? _stage;
        private int _lastIndex;

        public Trajectory Result => new(_hash, _steps, _shapesPassed);

        protected override void FixedUpdate()
        {
            GameContent? content = GameMain.Instance?.gameContent;
            PlayerControl? ball = content?.playerControl;
            if (ball == null) return;
            _steps++;
            Add(_steps);
            Vector3 p = ball.Transform.Position;
            Quaternion q = ball.Transform.Rotation;
            Add(p.X); Add(p.Y); Add(p.Z);
            Add(q.X); Add(q.Y); Add(q.Z); Add(q.W);

            Stage? stage = content!.stage;
            if (stage == null) return;
            if (!ReferenceEquals(stage, _stage)) { _stage = stage; _lastIndex = stage.m_CurrentIndex; }
            if (stage.m_CurrentIndex != _lastIndex) { _shapesPassed++; _lastIndex = stage.m_CurrentIndex; }
            Add(stage.m_CurrentIndex);
        }

        private void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        private void Add(int v)
        {
            for (int i = 0; i < 4; i++)
            {
                _hash ^= (byte)(v >> (8 * i));
                _hash *= FNV_PRIME;
            }
        }
    }
}
