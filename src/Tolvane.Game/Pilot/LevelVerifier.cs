using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Records;
using Tolvane.Game.Services;


namespace Tolvane.Game.Pilot;

/// <summary>
/// Plays one level headless with the autopilot, from a fresh save, through the real input, physics and
/// state machine. A level the autopilot cannot clear is a fault of the level, the physics or the controller.
/// </summary>
public static class LevelVerifier
{
    public const int MAX_ATTEMPTS = LevelProof.MAX_ATTEMPTS;
    public const float MAX_SECONDS = LevelProof.MAX_SECONDS;

    /// <summary>Frames a replay may take beyond its recorded frames before it counts as lost.</summary>
    public const int REPLAY_SLACK_FRAMES = 600;

    /// <param name="contentDirs">Author folders searched before the content (an edited shape or level shadows the shipped one).</param>
    /// <param name="progress">Told the simulated seconds and attempts every simulated second; may be called from a worker thread.</param>
    /// <param name="keepRun">Hand out the clear's recorded run in <see cref="LevelProof.Run"/>.</param>
    /// <param name="cancel">Stops the run; the result then says not cleared.</param>
    public static LevelProof Play(int level, int maxAttempts = MAX_ATTEMPTS, float maxSeconds = MAX_SECONDS, string? contentRoot = null, bool checkReplay = false,
        IReadOnlyList<string>? contentDirs = null, Action<float, int>? progress = null, bool keepRun = false, CancellationToken cancel = default)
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
            session.Engine.Renderer.Unwatched = true;
            session.LoadScene();
            GameEngine engine = session.Engine;

            const float dt = 1f / 60f;
            int attempts = 1, falls = 0;
            bool wasDead = false;
            int maxFrames = (int)(maxSeconds / dt);
            for (int frames = 1; frames <= maxFrames; frames++)
            {
                if (cancel.IsCancellationRequested) return new LevelProof(level, false, attempts, frames * dt) { Falls = falls };
                engine.Step(dt);
                if (progress != null && frames % 60 == 0) progress(frames * dt, attempts);
                GameLogicSeparated? logic = GameMain.Instance?.Logic;
                if (logic == null) return new LevelProof(level, false, attempts, frames * dt) { Falls = falls };
                if (logic.state == GameState.Clear && logic.m_TempLevel == level)
                {
                    var cleared = new LevelProof(level, true, attempts, frames * dt) { Falls = falls, ClearSteps = RecordedSteps(engine) };
                    if (checkReplay) return cleared with { Replay = CheckReplay(engine) };
                    return keepRun ? cleared with { Run = ClearRun(engine) } : cleared;
                }
                bool dead = logic.state == GameState.Dead;
                if (dead && !wasDead)
                {
                    falls++;
                    if (attempts >= maxAttempts) return new LevelProof(level, false, attempts, frames * dt) { Falls = falls };
                    attempts++;
                }
                wasDead = dead;
            }
            return new LevelProof(level, false, attempts, maxSeconds) { Falls = falls };
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Plays <paramref name="levels"/> levels in a row from <paramref name="from"/> in one game, as a player does
    /// (each clear leads on to the next level through the result screen), then watches every recorded clear in
    /// that same game, as a player watches a level's best run from the map, and plays each again in a fresh game
    /// by the simulation alone. A level's run must depend only on the level and its input, not on what the game
    /// played before it. The results come in level order; a level the autopilot cannot clear within
    /// <paramref name="maxSeconds"/> ends the session, and it and the levels after it are reported not cleared.
    /// </summary>
    public static List<LevelProof> PlaySession(int from, int levels, float maxSeconds = MAX_SECONDS, CancellationToken cancel = default)
    {
        var results = new List<LevelProof>(levels);
        var runs = new List<Replay?>(levels);
        var watched = new List<ReplayCheck>(levels);
        string dataDir = Directory.CreateTempSubdirectory("tolvane-session-").FullName;
        try
        {
            var options = new GameSessionOptions { DataDir = dataDir, Seed = from, Level = from, Autopilot = true };
            using (GameSession session = GameSession.Start(options))
            {
                session.Engine.Renderer.Unwatched = true;
                session.LoadScene();
                GameEngine engine = session.Engine;
                const float dt = 1f / 60f;
                RunRecorder? hooked = null;
                Replay? cleared = null;
                int clearSteps = 0;
                bool clearedNow = false, wasDead = false;
                int attempts = 1, falls = 0, frames = 0, maxFrames = (int)(maxSeconds / dt);
                while (results.Count < levels && frames < maxFrames && !cancel.IsCancellationRequested)
                {
                    engine.Step(dt);
                    frames++;
                    RunRecorder? recorder = engine.FindObjectOfType<RunRecorder>();
                    if (recorder != null && recorder != hooked)
                    {
                        hooked = recorder;
                        recorder.Cleared += (outcome, run) =>
                        {
                            cleared = run;
                            clearSteps = outcome.Steps;
                            clearedNow = true;
                        };
                    }
                    GameLogicSeparated? logic = GameMain.Instance?.Logic;
                    if (logic == null) break;
                    if (clearedNow)
                    {
                        results.Add(new LevelProof(from + results.Count, true, attempts, frames * dt) { Falls = falls, ClearSteps = clearSteps });
                        runs.Add(cleared);
                        clearedNow = false;
                        attempts = 1;
                        falls = frames = 0;
                        continue;
                    }
                    bool dead = logic.state == GameState.Dead;
                    if (dead && !wasDead)
                    {
                        falls++;
                        attempts++;
                    }
                    wasDead = dead;
                }
                for (int i = 0; i < runs.Count; i++) watched.Add(runs[i] is { } run ? WatchInGame(engine, run) : default);
            }
            for (int i = 0; i < runs.Count; i++)
            {
                if (runs[i] is not { } run)
                {
                    results[i] = results[i] with { Replay = new ReplayCheck(0, false, 0, "no run was recorded") };
                    continue;
                }
                ReplayCheck fresh = PlayInFreshGame(run, run.ToBytes().Length);
                ReplayCheck inGame = watched[i];
                results[i] = results[i] with
                {
                    Replay = fresh with
                    {
                        SameInGame = inGame.Same,
                        KeysApplied = inGame.KeysApplied,
                        Failure = fresh.Failure ?? (inGame.Failure == null ? null : "watched in the same game: " + inGame.Failure),
                    },
                };
            }
            for (int level = from + results.Count; level < from + levels; level++) results.Add(new LevelProof(level, false, 0, maxSeconds));
            return results;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>Watches a run in this game and waits until the game is back on the scene it left.</summary>
    private static ReplayCheck WatchInGame(GameEngine engine, Replay run)
    {
        ReplayCheck check = PlayBack(engine, run, run.ToBytes().Length, useKeys: true);
        for (int i = 0; i < REPLAY_SLACK_FRAMES && engine.Services.Find<PendingReplay>() != null; i++)
        {
            engine.Step(1f / 60f);
            // A replay that stopped waits for its message to be read.
            if (engine.FindObjectOfType<ReplayPlayer>() is { Failure: not null } p) p.Leave();
        }
        engine.Step(1f / 60f);
        return check;
    }

    /// <summary>The recorder once it has taken in the clear just made (it hears of it within a few frames), or null.</summary>
    private static RunRecorder? RecorderAfterClear(GameEngine engine)
    {
        RunRecorder? recorder = engine.FindObjectOfType<RunRecorder>();
        for (int i = 0; i < 10 && recorder is { LastOutcome: null }; i++) engine.Step(1f / 60f);
        return recorder;
    }

    /// <summary>The clear just recorded, or null.</summary>
    private static Replay? ClearRun(GameEngine engine) => RecorderAfterClear(engine)?.LastClearRun;

    /// <summary>The time the records took for the clear just made.</summary>
    public static int RecordedSteps(GameEngine engine) => RecorderAfterClear(engine)?.LastOutcome?.Steps ?? 0;

    /// <summary>Plays the clear just recorded back through the game and says whether it reached the goal in the same steps.</summary>
    public static ReplayCheck CheckReplay(GameEngine engine)
    {
        Replay? run = ClearRun(engine);
        if (run == null) return new ReplayCheck(0, false, 0, "no run was recorded");
        int bytes = run.ToBytes().Length;
        // Watched in this game first: the fresh game made after it leaves no engine current on this thread.
        ReplayCheck watched = PlayBack(engine, run, bytes, useKeys: true);
        ReplayCheck fresh = PlayInFreshGame(run, bytes);
        engine.Step(0f); // a frame of no time makes this game's engine the current one again
        return fresh with { SameInGame = watched.Same, KeysApplied = watched.KeysApplied, Failure = fresh.Failure ?? (watched.Failure == null ? null : "watched in the same game: " + watched.Failure) };
    }

    /// <summary>
    /// Plays a run in a fresh game of its own, by the simulation alone, with <paramref name="contentDirs"/> searched
    /// before the content (a pack's proof checked against the pack): whether it reaches its goal in its steps.
    /// <paramref name="watched"/> plays it as a player watches it, the camera and the look of each frame kept up.
    /// </summary>
    public static ReplayCheck ReplayInFreshGame(Replay run, IReadOnlyList<string> contentDirs, string? contentRoot = null, bool watched = false) =>
        PlayInFreshGame(run, run.ToBytes().Length, contentDirs, contentRoot, watched);

    private static ReplayCheck PlayInFreshGame(Replay run, int bytes, IReadOnlyList<string>? contentDirs = null, string? contentRoot = null, bool watched = false)
    {
        string dataDir = Directory.CreateTempSubdirectory("tolvane-replay-").FullName;
        try
        {
            using GameSession session = GameSession.Start(new GameSessionOptions { DataDir = dataDir, Seed = run.Level, Level = run.Level, InjectInput = true, Ads = AdSettings.Off(), ContentDirs = contentDirs ?? [], ContentRoot = contentRoot });
            session.Engine.Renderer.Unwatched = !watched;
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
            if (player.ReachedGoal)
            {
                // Step for step: the ball must also have been exactly on every recorded key on the way.
                string? off = player.KeysMissed == 0 ? null : $"reached the goal, but the ball was off its recorded state at {player.KeysMissed} of {shared.Keys.Count} keys";
                return new ReplayCheck(run.Steps.Count, off == null, bytes, off, true, player.KeysApplied);
            }
            if (player.Failure != null) return new ReplayCheck(run.Steps.Count, false, bytes, player.Failure);
        }
        return new ReplayCheck(run.Steps.Count, false, bytes, "the replay did not finish");
    }
}
