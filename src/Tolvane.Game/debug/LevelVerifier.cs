using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>
/// Plays one level headless with the autopilot, from a fresh save, through the real input, physics and
/// state machine. A level the autopilot cannot clear is a fault of the level, the physics or the controller.
/// </summary>
public static class LevelVerifier
{
    public const int MAX_ATTEMPTS = 5;
    public const float MAX_SECONDS = 300f;

    public readonly record struct Result(int Level, bool Cleared, int Attempts, float Seconds)
    {
        /// <summary>How often the ball fell off during the run.</summary>
        public int Falls { get; init; }
    }

    /// <param name="contentDirs">Author folders searched before the content (an edited shape or level shadows the shipped one).</param>
    /// <param name="progress">Told the simulated seconds and attempts every simulated second; may be called from a worker thread.</param>
    /// <param name="cancel">Stops the run; the result then says not cleared.</param>
    public static Result Play(int level, int maxAttempts = MAX_ATTEMPTS, float maxSeconds = MAX_SECONDS, string? contentRoot = null,
        IReadOnlyList<string>? contentDirs = null, Action<float, int>? progress = null, CancellationToken cancel = default)
    {
        string dataDir = Directory.CreateTempSubdirectory("tolvane-verify-").FullName;
        try
        {
            using GameSession session = GameSession.Start(new GameSessionOptions
            {
                DataDir = dataDir,
                ContentRoot = contentRoot,
                ContentDirs = contentDirs ?? [],
                Seed = level,
                Level = level,
                Autopilot = true,
            });
            session.LoadScene();
            GameEngine engine = session.Engine;

            const float dt = 1f / 60f;
            int attempts = 1, falls = 0;
            bool wasDead = false;
            int maxFrames = (int)(maxSeconds / dt);
            for (int frames = 1; frames <= maxFrames; frames++)
            {
                if (cancel.IsCancellationRequested) return new Result(level, false, attempts, frames * dt) { Falls = falls };
                engine.Step(dt);
                if (progress != null && frames % 60 == 0) progress(frames * dt, attempts);
                GameLogicSeparated? logic = GameMain.Instance?.Logic;
                if (logic == null) return new Result(level, false, attempts, frames * dt) { Falls = falls };
                if (logic.state == GameLogicSeparated.GameState.Clear && logic.m_TempLevel == level)
                    return new Result(level, true, attempts, frames * dt) { Falls = falls };
                bool dead = logic.state == GameLogicSeparated.GameState.Dead;
                if (dead && !wasDead)
                {
                    falls++;
                    if (attempts >= maxAttempts) return new Result(level, false, attempts, frames * dt) { Falls = falls };
                    attempts++;
                }
                wasDead = dead;
            }
            return new Result(level, false, attempts, maxSeconds) { Falls = falls };
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
