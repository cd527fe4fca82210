using Tolvane.Engine.Core;
using Tolvane.Engine.Tasks;
using Tolvane.Engine.Tweens;

namespace Tolvane.Engine.Hosting;

/// <summary>
/// Scenes by name. A scene is built in code by a builder registered under its name. Loading a scene
/// destroys every object of the previous one except those kept across loads; a load asked for during a
/// frame happens at that frame's commit point.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<GameEngine>> _builders = new(StringComparer.Ordinal);
    private readonly GameEngine _engine;
    private string? _requested;

    internal SceneManager(GameEngine engine) => _engine = engine;

    public string? ActiveScene { get; private set; }

    /// <summary>Raised before a scene is loaded (the previous one still stands), with the new scene's name.</summary>
    public event Action<string>? SceneLoading;

    /// <summary>Raised after a scene's builder has run, with the scene's name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Registers a scene's builder; it is handed the engine it builds on.</summary>
    public void Register(string name, Action<GameEngine> builder) => _builders[name] = builder;

    /// <summary>Registers a builder that needs no engine of its own (tests' small scenes).</summary>
    public void Register(string name, Action builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        _builders[name] = _ => builder();
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Asks for a scene to be loaded at the end of the current frame.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error("Scene not found. name=" + name);
            return;
        }
        _requested = name;
    }

    /// <summary>Loads a scene immediately; for start-up and tests, outside the frame.</summary>
    public void LoadNow(string name)
    {
        if (!_builders.TryGetValue(name, out Action<GameEngine>? builder))
        {
            Log.Error("Scene not found. name=" + name);
            return;
        }
        _requested = null;
        SceneLoading?.Invoke(name);
        _engine.World.DestroyScene();
        _engine.Tweens.OnSceneUnloaded();
        ActiveScene = name;
        // Routines started while the scene is built (Awake, OnEnable) resume through the frame scheduler.
        using ContextScope scope = _engine.Scheduler.EnterContext();
        _engine.World.SuspendAwake();
        try
        {
            builder(_engine);
        }
        finally
        {
            _engine.World.ResumeAwake();
        }
        SceneLoaded?.Invoke(name);
    }

    /// <summary>Marks a root object to survive scene loads.</summary>
    public static void KeepAcrossLoads(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.KeepRootAcrossLoads();
    }

    internal void CommitPendingLoad()
    {
        if (_requested == null) return;
        string name = _requested;
        LoadNow(name);
    }
}
