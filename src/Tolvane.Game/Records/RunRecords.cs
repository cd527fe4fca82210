using Tolvane.Engine.Core;


namespace Tolvane.Game.Records;

/// <summary>What the game was asked to do with records at start: play a replay file, start the demo.</summary>
public sealed class RecordsLaunch
{
    /// <summary>A replay file to play once the game scene opens (--replay FILE).</summary>
    public string? ReplayFile;

    /// <summary>Start the attract mode at once (--attract).</summary>
    public bool Attract;
}

/// <summary>Puts the records, replay, ghost and demo pieces into a game scene.</summary>
public static class RunRecords
{
    public static void Attach(IPlayScene content)
    {
        GameEngine engine = content.Engine;
        RunRecorder recorder = RunRecorder.Attach(content);
        PendingReplay? pending = engine.Services.Find<PendingReplay>();
        bool demo = AttractMode.IsDemoRunning;
        // A shape played from the editor is not the player's level: it keeps no record, no best run and no ghost.
        bool editorPlay = LevelOwners.IsAuthorPlaying(engine);
        recorder.Recording = pending == null && !demo && !editorPlay;
        if (pending != null)
        {
            ReplayPlayer player = recorder.GameObject.AddComponent<ReplayPlayer>();
            player.Content = content;
            player.Pending = pending;
            player.UseKeys = pending.UseKeys;
            return;
        }
        if (!demo && !editorPlay) GhostBall.Attach(content);
        AttractMode attract = new GameObject("AttractMode").AddComponent<AttractMode>();
        attract.Content = content;
        if (engine.Services.Find<RecordsLaunch>() is { } launch)
        {
            attract.StartAtOnce = launch.Attract;
            attract.Launch = launch;
        }
    }
}
