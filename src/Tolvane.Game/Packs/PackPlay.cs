using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Records;
using Tolvane.Game.Stages;


namespace Tolvane.Game.Packs;

/// <summary>
/// Plays an installed pack's levels in the game scene. While they play, and only then, the pack's content is
/// searched before the game's, the records, medals and best runs are the pack's own, and the player's progress in the
/// 999 levels is a copy held in memory (gems and levels won in a pack stay in the pack). Any scene but the game
/// scene ends it; the last level's clear leads back to the Packs screen.
/// </summary>
public sealed class PackPlay
{
    private GameEngine? _engine;
    private LevelRecords? _playerRecords;
    private LevelMedals? _playerMedals;
    private bool _ownSandbox;

    /// <summary>The pack whose levels play, or null.</summary>
    public InstalledPack? Active { get; private set; }

    /// <summary>The pack level last started.</summary>
    public int Level { get; private set; }

    public static PackPlay Of(GameEngine engine)
    {
        PackPlay play = engine.Services.Get<PackPlay>();
        play._owner ??= engine;
        return play;
    }

    // The engine this play belongs to, known from the first Of.
    private GameEngine? _owner;

    /// <summary>The running game's pack in play, or null (no engine, or no pack).</summary>
    public static InstalledPack? Current => ThreadEngine.Exists ? ThreadEngine.Current.Services.Find<PackPlay>()?.Active : null;

    /// <summary>Plays <paramref name="level"/> of <paramref name="pack"/> in the game scene.</summary>
    public void Play(InstalledPack pack, int level)
    {
        Begin(pack, sandbox: true);
        Level = Math.Clamp(level, 1, pack.Levels);
        GameSession.Current.RequestedLevel = Level;
        _engine!.Scenes.Load(GameScene.Name);
    }

    /// <summary>Watches the pack level's best run; it comes back to the Packs screen. Null when it started, else why not.</summary>
    public string? Watch(InstalledPack pack, int level)
    {
        // The replay keeps its own copy of the player's data.
        Begin(pack, sandbox: false);
        Level = level;
        string? refused = ReplayPlayer.Watch(level, PacksScene.Name);
        if (refused != null) End();
        return refused;
    }

    private void Begin(InstalledPack pack, bool sandbox)
    {
        GameEngine engine = _owner ?? ThreadEngine.Current;
        if (Active != null && Active.Id != pack.Id) End();
        if (Active == null)
        {
            _engine = engine;
            GameSession session = GameSession.Of(engine);
            if (sandbox && session.Sandbox == null)
            {
                session.EnterSandbox("pack");
                _ownSandbox = true;
            }
            engine.Resources.AddSearchFolder(pack.ContentFolder);
            _playerRecords = engine.Services.Find<LevelRecords>();
            engine.Services.Set(pack.Records(session.Folder?.CanSave ?? false));
            // The pack's levels race the pack's pars, not those of the shipped levels of the same numbers.
            _playerMedals = engine.Services.Find<LevelMedals>();
            engine.Services.Set(pack.Medals());
            engine.Scenes.SceneLoading += OnSceneLoading;
            Active = pack;
            StageBuilder.ClearCache();
        }
    }

    /// <summary>Back to the game's own content, records and player data.</summary>
    public void End()
    {
        if (Active == null || _engine == null) return;
        GameEngine engine = _engine;
        engine.Scenes.SceneLoading -= OnSceneLoading;
        engine.Resources.RemoveSearchFolder(Active.ContentFolder);
        engine.Services.Set(_playerRecords);
        engine.Services.Set(_playerMedals);
        if (_ownSandbox) GameSession.Of(engine).LeaveSandbox();
        _ownSandbox = false;
        _playerRecords = null;
        _playerMedals = null;
        Active = null;
        StageBuilder.ClearCache();
    }

    private void OnSceneLoading(string scene)
    {
        if (scene != GameScene.Name)
        {
            End();
            return;
        }
        // A reload of the game scene (a replay ending, say) goes on in the pack, not at the player's own level.
        if (GameSession.Current.RequestedLevel == 0) GameSession.Current.RequestedLevel = Level;
    }

    /// <summary>
    /// Called as a clear moves on to the next level: past the pack's last level the Packs screen opens instead.
    /// True when it did; the game logic then does nothing more.
    /// </summary>
    public static bool EndsAfter(int level)
    {
        if (!ThreadEngine.Exists || ThreadEngine.Current.Services.Find<PackPlay>() is not { Active: { } pack } play) return false;
        if (level < pack.Levels)
        {
            play.Level = level + 1;
            return false;
        }
        ThreadEngine.Current.Scenes.Load(PacksScene.Name);
        return true;
    }
}
