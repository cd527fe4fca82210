namespace Tolvane.Engine;

/// <summary>
/// The one instance of a plain class in the running game, created on first access with its parameterless
/// constructor. It lives on the current engine, so it goes with that engine.
/// </summary>
public abstract class Singleton<T> where T : class, new()
{
    public static T Instance => GameEngine.Current.Services.Get<T>();

    /// <summary>Forgets the instance; the next access makes a fresh one.</summary>
    public static void ResetInstance() => GameEngine.Current.Services.Set<T>(null);
}

/// <summary>
/// A scene component that creates itself: the first access, or any access after the instance was
/// destroyed, makes a new object named after the class, adds the component and keeps it across scene loads.
/// </summary>
public abstract class SelfCreatingSingleton<T> : Component where T : Component, new()
{
    public static T Instance
    {
        get
        {
            EngineServices services = GameEngine.Current.Services;
            if (services.FindByKey(typeof(SelfCreatingSingleton<T>)) is not T instance || instance.IsDestroyed || instance.GameObject.IsDestroyRequested)
            {
                var go = new GameObject(typeof(T).Name);
                SceneManager.KeepAcrossLoads(go);
                instance = go.AddComponent<T>();
                services.SetByKey(typeof(SelfCreatingSingleton<T>), instance);
            }
            return instance;
        }
    }
}

/// <summary>
/// A scene component found on demand: the first access, or any access after the instance was destroyed,
/// searches the scene for a live instance (inactive ones too); when there is none it logs a warning and gives null.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : Component
{
    public static T? Instance
    {
        get
        {
            GameEngine engine = GameEngine.Current;
            var instance = engine.Services.FindByKey(typeof(SingletonComponent<T>)) as T;
            if (instance == null || instance.IsDestroyed)
            {
                instance = engine.FindObjectOfType<T>(includeInactive: true);
                engine.Services.SetByKey(typeof(SingletonComponent<T>), instance);
                if (instance == null) Log.Warning(typeof(T).Name + " is not in the scene.");
            }
            return instance;
        }
    }
}

/// <summary>
/// The first instance keeps its object across scene loads; any later instance destroys its own object
/// when created, so a scene that carries one more copy does not double it.
/// </summary>
public abstract class SingletonObject<T> : Component where T : Component
{
    public static T? Instance => GameEngine.HasCurrent ? GameEngine.Current.Services.FindByKey(typeof(SingletonObject<T>)) as T : null;

    protected internal override void Awake()
    {
        T? first = Instance;
        if (first != null && !first.IsDestroyed && !ReferenceEquals(first, this))
        {
            GameObject.Destroy();
            return;
        }
        GameEngine.Current.Services.SetByKey(typeof(SingletonObject<T>), this);
        SceneManager.KeepAcrossLoads(GameObject);
    }
}
