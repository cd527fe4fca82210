using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Records;


namespace Tolvane.Game.Packs;

/// <summary>
/// Checks and installs packs on a worker thread (a pack's proofs are played in games of their own, which takes
/// a moment), then lists the Packs folder. The Packs screen polls <see cref="Version"/>; one per game.
/// </summary>
public sealed class PackJobs
{
    private readonly object _lock = new();
    private readonly Queue<string> _installs = new();
    private Thread? _thread;
    private bool _rescan;
    private List<PackEntry> _entries = [];
    private PackEntry? _lastOutcome;
    private int _version;

    public static PackJobs Of(GameEngine engine)
    {
        PackJobs jobs = engine.Services.Get<PackJobs>();
        jobs._engine ??= engine;
        return jobs;
    }

    private GameEngine? _engine;

    public bool IsRunning { get { lock (_lock) return _thread != null; } }

    private bool _checking;

    /// <summary>A pack is being checked now (its proofs played): the screen says so.</summary>
    public bool IsChecking { get { lock (_lock) return _checking; } }

    private void SetChecking(bool on) { lock (_lock) _checking = on; }

    /// <summary>Counts the lists made; a new one changes it.</summary>
    public int Version { get { lock (_lock) return _version; } }

    /// <summary>The Packs folder's packs as last listed.</summary>
    public IReadOnlyList<PackEntry> Entries { get { lock (_lock) return _entries; } }

    /// <summary>The last pack installed or refused from outside the folder, or null.</summary>
    public PackEntry? LastOutcome { get { lock (_lock) return _lastOutcome; } }

    /// <summary>Checks a pack file from anywhere and installs it into the Packs folder.</summary>
    public void Install(string file)
    {
        lock (_lock) _installs.Enqueue(Path.GetFullPath(file));
        Run();
    }

    /// <summary>Lists the Packs folder again (checking packs put there since).</summary>
    public void Rescan()
    {
        lock (_lock) _rescan = true;
        Run();
    }

    /// <summary>Blocks until the work asked for is done (tests and the command line; the screen polls).</summary>
    public void Wait()
    {
        Thread? t;
        while ((t = CurrentThread()) != null) t.Join();
    }

    private Thread? CurrentThread() { lock (_lock) return _thread; }

    private void Run()
    {
        GameEngine engine = _engine ?? ThreadEngine.Current;
        string dataDir = engine.App.PersistentDataPath;
        string contentRoot = engine.Resources.ContentRoot;
        lock (_lock)
        {
            if (_thread != null) return;
            _thread = new Thread(() => Work(dataDir, contentRoot)) { IsBackground = true, Name = "PackJobs" };
            _thread.Start();
        }
    }

    private void Work(string dataDir, string contentRoot)
    {
        while (true)
        {
            string? file;
            lock (_lock)
            {
                if (!_installs.TryDequeue(out file) && !_rescan)
                {
                    _thread = null;
                    return;
                }
            }
            if (file != null)
            {
                SetChecking(true);
                PackEntry outcome = InstallOne(dataDir, file, contentRoot);
                SetChecking(false);
                lock (_lock)
                {
                    _lastOutcome = outcome;
                    _rescan = true;
                }
                continue;
            }
            List<PackEntry> entries;
            try
            {
                entries = PackLibrary.Scan(dataDir, contentRoot, () => SetChecking(true));
            }
            catch (Exception e) when (SafeFiles.IsFileFault(e) || e is InvalidOperationException)
            {
                Log.Error("PackJobs: the Packs folder cannot be listed: " + e.Message);
                entries = [];
            }
            lock (_lock)
            {
                _checking = false;
                _rescan = false;
                _entries = entries;
                _version++;
            }
        }
    }

    private static PackEntry InstallOne(string dataDir, string file, string contentRoot)
    {
        try
        {
            InstalledPack pack = PackLibrary.Install(dataDir, file, contentRoot);
            return new PackEntry(file, pack, null);
        }
        catch (PackRefusedException e)
        {
            Log.Warning("PackJobs: " + file + " refused: " + e.Refusal.Key + " " + string.Join(", ", e.Refusal.Args));
            return new PackEntry(file, null, e.Refusal);
        }
        catch (Exception e) when (SafeFiles.IsFileFault(e) || e is InvalidOperationException)
        {
            Log.Error("PackJobs: " + file + " could not be installed: " + e.Message);
            return new PackEntry(file, null, new PackRefusal("pack_not_a_pack"));
        }
    }
}

/// <summary>
/// Files dropped onto the window: a level pack is checked and installed and the Packs screen opens; a replay
/// is watched. Kept across scene loads, one per game; the editor takes no drops.
/// </summary>
public sealed class PackDrops : Component
{
    public static void Install(GameEngine engine)
    {
        var go = new GameObject("PackDrops");
        SceneManager.KeepAcrossLoads(go);
        engine.Services.Set(go.AddComponent<PackDrops>());
    }

    protected override void Update()
    {
        GameEngine engine = Engine;
        IReadOnlyList<string> dropped = engine.Input.DroppedFiles;
        if (dropped.Count == 0) return;
        if (engine.Scenes.ActiveScene == SceneNames.Editor || LevelOwners.IsAuthorPlaying(engine)) return;
        foreach (string file in dropped.ToList()) Take(engine, file);
    }

    /// <summary>A pack given on the command line: checked at once, and the Packs screen opens when the game scene first does.</summary>
    public static void Launch(GameEngine engine, string file)
    {
        PackJobs.Of(engine).Install(file);
        void Open(string scene)
        {
            if (scene != GameScene.Name) return;
            engine.Scenes.SceneLoaded -= Open;
            engine.Scenes.Load(PacksScene.Name);
        }
        engine.Scenes.SceneLoaded += Open;
    }

    /// <summary>What a dropped file does: a pack is installed, a replay watched, anything else refused in one line.</summary>
    public static void Take(GameEngine engine, string file)
    {
        if (file.EndsWith(PackFile.EXTENSION, StringComparison.OrdinalIgnoreCase))
        {
            PackJobs.Of(engine).Install(file);
            if (engine.Scenes.ActiveScene != PacksScene.Name) engine.Scenes.Load(PacksScene.Name);
            return;
        }
        string? refused;
        if (file.EndsWith(ReplayFiles.EXTENSION, StringComparison.OrdinalIgnoreCase))
        {
            // A shared replay is of the 999 levels: a pack in play steps aside first.
            PackPlay.Of(engine).End();
            string back = engine.Scenes.ActiveScene is { } scene && scene != PacksScene.Name ? scene : GameScene.Name;
            refused = ReplayPlayer.WatchFile(file, back);
        }
        else refused = Language.Get("packs_dropped_other");
        if (refused != null) INoticeLine.Of(engine)?.Notify(refused);
    }
}
