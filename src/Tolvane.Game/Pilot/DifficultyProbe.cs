using Tolvane.Engine.Core;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Records;
using Tolvane.Game.Stages;


namespace Tolvane.Game.Pilot;

/// <summary>
/// Plays one level headless with a handicapped autopilot, from a fresh save, through the real input,
/// physics and state machine, and counts what a person of that skill would go through: the falls (and the
/// shape each one happened on), the tries of every shape (each time the ball starts on it) and the time.
/// After a fall it retries from the first shape, as a player who declines the continue does.
/// </summary>
public static class DifficultyProbe
{
    public const int MAX_ATTEMPTS = 10;

    /// <summary>An attempt longer than this is given up as stuck, and the level as not cleared.</summary>
    public const float MAX_ATTEMPT_SECONDS = 240f;

    /// <summary>What happened on one shape of the level, over all attempts.</summary>
    public sealed class ShapeTally(string name)
    {
        public string Name { get; } = name;
        public int Tries { get; set; }
        public int Falls { get; set; }

        /// <summary>Seconds the ball spent rolling on the shape, over all tries.</summary>
        public float Seconds { get; set; }
    }

    public sealed record Result(int Level, int Seed, bool Cleared, int Falls, float Seconds, List<ShapeTally> Shapes)
    {
        /// <summary>The clear's time in physics steps as the level's records count it (its last attempt, from the first tilt); 0 when not cleared.</summary>
        public int ClearSteps { get; init; }
    }

    /// <param name="profile">The handicap; null plays the honest autopilot, as the level's proof does.</param>
    /// <param name="contentDirs">Folders searched before the content (a daily level's or a pack's own levels).</param>
    /// <param name="cancel">Stops the game; the result then says not cleared.</param>
    public static Result Play(int level, AutopilotProfile? profile, int seed, int maxAttempts = MAX_ATTEMPTS,
        float maxAttemptSeconds = MAX_ATTEMPT_SECONDS, string? contentRoot = null, IReadOnlyList<string>? contentDirs = null,
        CancellationToken cancel = default)
    {
        string dataDir = Directory.CreateTempSubdirectory("tolvane-difficulty-").FullName;
        var shapes = new List<ShapeTally>();
        try
        {
            using GameSession session = GameSession.Start(new GameSessionOptions
            {
                DataDir = dataDir,
                ContentRoot = contentRoot,
                ContentDirs = contentDirs ?? [],
                Seed = level * 1000 + seed,
                Level = level,
                Autopilot = true,
                AutopilotProfile = profile,
                AutopilotSeed = level * 7919 + seed * 104729,
            });
            session.LoadScene();
            GameEngine engine = session.Engine;

            const float dt = 1f / 60f;
            int falls = 0;
            float seconds = 0f, attemptSeconds = 0f;
            bool wasDead = false;
            int onShape = -1; // the shape the ball rolls on now, -1 while it is in the air or not playing
            while (true)
            {
                if (cancel.IsCancellationRequested) return new Result(level, seed, false, falls, seconds, shapes);
                engine.Step(dt);
                seconds += dt;
                attemptSeconds += dt;
                GameLogicSeparated? logic = GameMain.Instance?.Logic;
                Stage? stage = GameMain.Instance?.gameContent?.stage;
                if (logic == null) return new Result(level, seed, false, falls, seconds, shapes);
                if (logic.state == GameState.Clear && logic.m_TempLevel == level)
                    return new Result(level, seed, true, falls, seconds, shapes) { ClearSteps = LevelVerifier.RecordedSteps(engine) };

                bool rolling = logic.state == GameState.Playing && stage is { IsDestroyed: false, m_TransitionState: Stage.State.Idle };
                int now = rolling ? stage!.m_CurrentIndex : -1;
                if (now >= 0 && now != onShape)
                {
                    while (shapes.Count < stage!.m_Shapes.Count) shapes.Add(new ShapeTally(stage.m_Shapes[shapes.Count].m_Name));
                    shapes[now].Tries++;
                }
                if (now >= 0) shapes[now].Seconds += dt;
                if (now >= 0 || logic.state != GameState.Playing) onShape = now;

                bool dead = logic.state == GameState.Dead;
                if (dead && !wasDead)
                {
                    falls++;
                    int at = stage is { IsDestroyed: false } ? stage.m_CurrentIndex : -1;
                    if (at >= 0 && at < shapes.Count) shapes[at].Falls++;
                    if (falls >= maxAttempts) return new Result(level, seed, false, falls, seconds, shapes);
                    attemptSeconds = 0f;
                    onShape = -1;
                }
                wasDead = dead;
                if (attemptSeconds > maxAttemptSeconds) return new Result(level, seed, false, maxAttempts, seconds, shapes);
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
