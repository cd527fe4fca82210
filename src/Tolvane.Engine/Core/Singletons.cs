namespace Tolvane.Engine;

/// <summary>A process-wide instance of a plain class, created on first access with its parameterless constructor.</summary>
public abstract class Singleton<T> where T : class, new()
{
    private static T? _instance;

    public static T Instance => _instance ??= new T();

    /// <summary>Forgets the instance; tests start from a fresh one.</summary>
    public static void ResetInstance() => _instance = null;
}

/// <summary>
/// A scene component that creates itself: the first access, or any access after the instance was
/// destroyed, makes a new object named after the class, adds the component and keeps it across scene loads.
/// </summary>
public abstract class SelfCreatingSingleton<T> : Component where T : Component, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed || _instance.GameObject.IsDestroyRequested)
            {
                var go = new GameObject(typeof(T).Name);
                SceneManager.KeepAcrossLoads(go);
                _instance = go.AddComponent<T>();
            }
            return _instance;
        }
    }
}

/// <summary>
/// A scene component found on demand: the first access, or any access after the instance was destroyed,
/// searches the scene for a live instance (inactive ones too); when there is none it logs a warning and gives null.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : Component
{
    private static T? _instance;

    public static T? Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed)
            {
                _instance = GameEngine.Current.FindObjectOfType<T>(includeInactive: true);
                if (_instance == null) Log.Warning(typeof(T).Name + " is not in the scene.");
            }
            return _instance;
        }
    }
}

/// <summary>
/// The first instance keeps its object across scene loads; any later instance destroys its own object
/// when created, so a scene that carries one more copy does not double it.
/// </summary>
public abstract class SingletonObject<T> : Component where T : Component
{
    public static T? Instance { get; private set; }

    protected internal override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && !ReferenceEquals(Instance, this))
        {
            GameObject.Destroy();
            return;
        }
        Instance = (T)(Component)this;
        SceneManager.KeepAcrossLoads(GameObject);
    }
}
