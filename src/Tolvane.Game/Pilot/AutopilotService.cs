using System.Runtime.CompilerServices;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Records;

namespace Tolvane.Game.Pilot;

/// <summary>The autopilot as the features below the level flow ask for it: the verifier, the difficulty probe and the pilot itself.</summary>
internal sealed class AutopilotService : ILevelPilot
{
    // The features below the flow reach the autopilot only through the registry; it is in place before any of them runs.
#pragma warning disable CA2255 // registered once as the game's code loads, as the game's generated component table is
    [ModuleInitializer]
    internal static void Register() => LevelPilot.Current = new AutopilotService();
#pragma warning restore CA2255

    public LevelProof Prove(int level, int maxAttempts, float maxSeconds, string? contentRoot, IReadOnlyList<string> contentDirs,
        Action<float, int>? progress = null, bool keepRun = false, CancellationToken cancel = default) =>
        LevelVerifier.Play(level, maxAttempts, maxSeconds, contentRoot, contentDirs: contentDirs, progress: progress, keepRun: keepRun, cancel: cancel);

    public ReplayCheck ReplayInFreshGame(Replay run, IReadOnlyList<string> contentDirs, string? contentRoot) =>
        LevelVerifier.ReplayInFreshGame(run, contentDirs, contentRoot);

    public int? MeasureClear(int level, AutopilotProfile profile, int seed, string? contentRoot, IReadOnlyList<string> contentDirs, CancellationToken cancel)
    {
        DifficultyProbe.Result r = DifficultyProbe.Play(level, profile, seed, contentRoot: contentRoot, contentDirs: contentDirs, cancel: cancel);
        return r.Cleared && r.ClearSteps > 0 ? r.ClearSteps : null;
    }

    public void Drive(GameObject host, InjectedInput input, AutopilotProfile? profile = null, int profileSeed = 0)
    {
        Autopilot pilot = host.AddComponent<Autopilot>();
        pilot.Input = input;
        pilot.Profile = profile;
        pilot.ProfileSeed = profileSeed;
    }
}
