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

    public readonly record struct Result(int Level, bool Cleared, int Attempts, float Seconds);

    public static Result Play(int level, int maxAttempts = MAX_ATTEMPTS, float maxSeconds = MAX_SECONDS, string? contentRoot = null)
    {
        string dataDir = Directory.CreateTempSubdirectory("tolvane-verify-").FullName;
        try
        {
            using GameSession session = GameSession.Start(new GameSessionOptions
            {
                DataDir = dataDir,
                ContentRoot = contentRoot,
                Seed = level,
                Level = level,
                Autopilot = true,
            });
            session.LoadScene();
            GameEngine engine = session.Engine;

            const float dt = 1f / 60f;
            int attempts = 1;
            bool wasDead = false;
            int maxFrames = (int)(maxSeconds / dt);
            for (int frames = 1; frames <= maxFrames; frames++)
            {
                engine.Step(dt);
                GameLogicSeparated? logic = GameMain.Instance?.Logic;
                if (logic == null) return new Result(level, false, attempts, frames * dt);
                if (logic.state == GameLogicSeparated.GameState.Clear && logic.m_TempLevel == level)
                    return new Result(level, true, attempts, frames * dt);
                bool dead = logic.state == GameLogicSeparated.GameState.Dead;
                if (dead && !wasDead)
                {
                    if (attempts >= maxAttempts) return new Result(level, false, attempts, frames * dt);
                    attempts++;
                }
                wasDead = dead;
            }
            return new Result(level, false, attempts, maxSeconds);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
