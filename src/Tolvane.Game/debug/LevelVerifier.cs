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
        /// <summary>With a replay check: the clear's steps, whether its replay reached the goal in them, and its size in bytes.</summary>
        public ReplayCheck? Replay { get; init; }

        /// <summary>How often the ball fell off during the run.</summary>
        public int Falls { get; init; }
    }

    /// <summary>
    /// A recorded clear played back: its steps, whether it reached the goal in them in a fresh game by the
    /// simulation alone (<paramref name="Same"/>) and as a player watches it later in the same game, with its
    /// keys (<paramref name="SameInGame"/>), the file's size, and why it failed.
    /// </summary>
    public readonly record struct ReplayCheck(int Steps, bool Same, int Bytes, string? Failure, bool SameInGame = true, int KeysApplied = 0);

    /// <summary>Frames a replay may take beyond its recorded frames before it counts as lost.</summary>
    public const int REPLAY_SLACK_FRAMES = 600;

    /// <param name="contentDirs">Author folders searched before the content (an edited shape or level shadows the shipped one).</param>
    /// <param name="progress">Told the simulated seconds and attempts every simulated second; may be called from a worker thread.</param>
    /// <param name="cancel">Stops the run; the result then says not cleared.</param>
    public static Result Play(int level, int maxAttempts = MAX_ATTEMPTS, float maxSeconds = MAX_SECONDS, string? contentRoot = null, bool checkReplay = false,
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
                {
                    var cleared = new Result(level, true, attempts, frames * dt) { Falls = falls };
                    return checkReplay ? cleared with { Replay = CheckReplay(engine) } : cleared;
                }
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

    /// <summary>Plays the clear just recorded back through the game and says whether it reached the goal in the same steps.</summary>
    public static ReplayCheck CheckReplay(GameEngine engine)
    {
        const float dt = 1f / 60f;
        RunRecorder? recorder = engine.FindObjectOfType<RunRecorder>();
        for (int i = 0; i < 10 && recorder?.LastClearRun == null; i++) engine.Step(dt);
        Replay? run = recorder?.LastClearRun;
        if (run == null) return new ReplayCheck(0, false, 0, "no run was recorded");
        int bytes = run.ToBytes().Length;
        // Watched in this game first: the fresh game made after it leaves no engine current on this thread.
        ReplayCheck watched = PlayBack(engine, run, bytes, useKeys: true);
        ReplayCheck fresh = PlayInFreshGame(run, bytes);
        engine.Step(0f); // a frame of no time makes this game's engine the current one again
        return fresh with { SameInGame = watched.Same, KeysApplied = watched.KeysApplied, Failure = fresh.Failure ?? (watched.Failure == null ? null : "watched in the same game: " + watched.Failure) };
    }

    private static ReplayCheck PlayInFreshGame(Replay run, int bytes)
    {
        string dataDir = Directory.CreateTempSubdirectory("tolvane-replay-").FullName;
        try
        {
            using GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, Seed = run.Level, Level = run.Level, InjectInput = true, Ads = AdSettings.Off() });
            session.LoadScene();
            session.Engine.Step(1f / 60f);
            return PlayBack(session.Engine, run, bytes, useKeys: false);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static ReplayCheck PlayBack(GameEngine engine, Replay run, int bytes, bool useKeys)
    {
        const float dt = 1f / 60f;
        // The run goes through its file form, as a shared replay would.
        Replay shared = Replay.FromBytes(run.ToBytes());
        string? refused = ReplayPlayer.Play(shared, GameScene.Name, useKeys: useKeys);
        if (refused != null) return new ReplayCheck(run.Steps.Count, false, bytes, refused);
        int limit = shared.FrameSteps.Count + REPLAY_SLACK_FRAMES;
        for (int i = 0; i < limit; i++)
        {
            engine.Step(dt);
            ReplayPlayer? player = engine.FindObjectOfType<ReplayPlayer>();
            if (player == null) continue;
            if (player.ReachedGoal) return new ReplayCheck(run.Steps.Count, true, bytes, null, true, player.KeysApplied);
            if (player.Failure != null) return new ReplayCheck(run.Steps.Count, false, bytes, player.Failure);
        }
        return new ReplayCheck(run.Steps.Count, false, bytes, "the replay did not finish");
    }
}
