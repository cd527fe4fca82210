using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;


namespace Tolvane.Game.Records;

/// <summary>A level played by the autopilot in a fresh game of its own: whether it cleared, in how many attempts and seconds.</summary>
public readonly record struct LevelProof(int Level, bool Cleared, int Attempts, float Seconds)
{
    public const int MAX_ATTEMPTS = 5;
    public const float MAX_SECONDS = 300f;

    /// <summary>With a replay check: the clear's steps, whether its replay reached the goal in them, and its size in bytes.</summary>
    public ReplayCheck? Replay { get; init; }

    /// <summary>How often the ball fell off during the run.</summary>
    public int Falls { get; init; }

    /// <summary>When asked for: the clear's recorded run (the proof a daily level keeps).</summary>
    public Replay? Run { get; init; }
    /// <summary>The clear's time in physics steps as the level's records count it; 0 when not cleared.</summary>
    public int ClearSteps { get; init; }
}

/// <summary>
/// A recorded clear played back: its steps, whether it reached the goal in them in a fresh game by the
/// simulation alone, on every recorded key of the ball's state on the way (<paramref name="Same"/>), and
/// as a player watches it later in the same game (<paramref name="SameInGame"/>), the file's size, and why
/// it failed.
/// </summary>
public readonly record struct ReplayCheck(int Steps, bool Same, int Bytes, string? Failure, bool SameInGame = true, int KeysApplied = 0);

/// <summary>
/// What the daily level, the packs, the editor and the records ask of the autopilot. The autopilot drives the level
/// flow, which stands above them, so they never name it: it registers itself in <see cref="LevelPilot"/> as the
/// game's code loads.
/// </summary>
public interface ILevelPilot
{
    /// <summary>Plays a level headless from a fresh save until it clears, the attempts or the seconds run out, or it is cancelled.</summary>
    LevelProof Prove(int level, int maxAttempts, float maxSeconds, string? contentRoot, IReadOnlyList<string> contentDirs,
        Action<float, int>? progress = null, bool keepRun = false, CancellationToken cancel = default);

    /// <summary>Plays a recorded clear back in a fresh game and says whether it reached the goal in the same steps.</summary>
    ReplayCheck ReplayInFreshGame(Replay run, IReadOnlyList<string> contentDirs, string? contentRoot);

    /// <summary>The steps of a handicapped autopilot's clear of a level (one seed of a person's play), or null when it did not clear.</summary>
    int? MeasureClear(int level, AutopilotProfile profile, int seed, string? contentRoot, IReadOnlyList<string> contentDirs, CancellationToken cancel);

    /// <summary>Lets the autopilot play the scene <paramref name="host"/> is in, through <paramref name="input"/>.</summary>
    void Drive(GameObject host, InjectedInput input, AutopilotProfile? profile = null, int profileSeed = 0);
}

/// <summary>The autopilot the game's code registered (one per process: it keeps no state between games).</summary>
public static class LevelPilot
{
    private static ILevelPilot? s_current;

    public static ILevelPilot Current
    {
        get => s_current ?? throw new InvalidOperationException("no autopilot is registered");
        set => s_current = value;
    }
}
