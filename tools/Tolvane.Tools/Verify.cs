using System.Diagnostics;
using System.Globalization;
using Tolvane.Engine;
using Tolvane.Game;

namespace Tolvane.Tools;

/// <summary>
/// Plays levels headless with the autopilot, each from a fresh save, and reports one line per level:
/// cleared or not, the attempts it took and the simulated seconds. A level the autopilot cannot clear
/// is a fault of the level, the physics or the controller.
/// </summary>
public static class Verify
{
    public const int MAX_ATTEMPTS = 5;
    public const float MAX_SECONDS = 300f;

    public readonly record struct Result(int Level, bool Cleared, int Attempts, float Seconds);

    public static int Run(int from, int to)
    {
        Log.ConsoleLevel = LogLevel.Error;
        var clock = Stopwatch.StartNew();
        int cleared = 0, total = 0, attempts = 0;
        double simulated = 0;
        for (int level = from; level <= to; level++)
        {
            Result r = Play(level);
            total++;
            attempts += r.Attempts;
            simulated += r.Seconds;
            if (r.Cleared) cleared++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {r.Level,3}: {(r.Cleared ? "cleared" : "NOT CLEARED")}, attempts {r.Attempts}, {r.Seconds:F1} s"));
        }
        clock.Stop();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"cleared {cleared} of {total} levels ({attempts} attempts, {simulated:F0} s simulated in {clock.Elapsed.TotalSeconds:F1} s, {simulated / Math.Max(clock.Elapsed.TotalSeconds, 1e-6):F0}x real time)"));
        return cleared == total ? 0 : 1;
    }

    /// <summary>Plays one level until it is cleared, the attempts run out or the time does.</summary>
    public static Result Play(int level, int maxAttempts = MAX_ATTEMPTS, float maxSeconds = MAX_SECONDS)
    {
        string dataDir = Directory.CreateTempSubdirectory("tolvane-verify-").FullName;
        var input = new InjectedInput();
        try
        {
            using var engine = new Tolvane.Engine.Engine(new EngineOptions
            {
                Input = input,
                Seed = level,
                App = new ApplicationInfo { PersistentDataPath = dataDir },
            });
            GameBootstrap.Install(engine);
            GameMain.s_Level = level;
            engine.Scenes.LoadNow(GameScene.Name);
            new GameObject("Autopilot").AddComponent<Autopilot>().Input = input;

            const float dt = 1f / 60f;
            int attempts = 1;
            bool wasDead = false;
            int frames = 0;
            int maxFrames = (int)(maxSeconds / dt);
            while (frames < maxFrames)
            {
                engine.Step(dt);
                frames++;
                GameLogicSeparated? logic = GameMain.Instance?.Logic;
                if (logic == null) break;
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
            return new Result(level, false, attempts, frames * dt);
        }
        finally
        {
            GameMain.s_Level = 0;
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
