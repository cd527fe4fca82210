namespace Tolvane.Engine.Core;

// Each kind of singleton has two doors: Of(engine) for code that holds an engine (a component's Engine, a
// session's), and the class-level Instance, the scripts' way, which asks for the engine running on this thread.

/// <summary>
/// The one instance of a plain class in the running game, created on first access with its parameterless
/// constructor. It lives on its engine, so it goes with that engine.
/// </summary>
public abstract class Singleton<T> where T : class, new()
{
#pragma warning disable RS0030 // A class-level entry point, listed in docs/architecture.md.
    public static T Instance => Of(GameEngine.Current);
#pragma warning restore RS0030

    /// <summary>The instance on <paramref name="engine"/>.</summary>
    public static T Of(GameEngine engine) => engine.Services.Get<T>();

    /// <summary>Forgets the instance; the next access makes a fresh one.</summary>
#pragma warning disable RS0030 // A class-level entry point, listed in docs/architecture.md.
    public static void ResetInstance() => ResetOn(GameEngine.Current);
#pragma warning restore RS0030

    /// <summary>Forgets the instance on <paramref name="engine"/>.</summary>
    public static void ResetOn(GameEngine engine) => engine.Services.Set<T>(null);
}

/// <summary>
/// A scene component that creates itself: the first access, or any access after the instance was
/// destroyed, makes a new object named after the class, adds the component and keeps it across scene loads.
/// </summary>
public abstract class SelfCreatingSingleton<T> : Component where T : Component, new()
{
#pragma warning disable RS0030 // A class-level entry point, listed in docs/architecture.md.
    public static T Instance => Of(GameEngine.Current);
#pragma warning restore RS0030

    /// <summary>The instance on <paramref name="engine"/>, made there if it has none.</summary>
    public static T Of(GameEngine engine)
    {
        EngineServices services = engine.Services;
        if (services.FindByKey(typeof(SelfCreatingSingleton<T>)) is not T instance || instance.IsDestroyed || instance.GameObject.IsDestroyRequested)
        {
            var go = new GameObject(typeof(T).Name, engine);
            go.KeepRootAcrossLoads();
            instance = go.AddComponent<T>();
            services.SetByKey(typeof(SelfCreatingSingleton<T>), instance);
        }
        return instance;
    }
}

/// <summary>
/// A scene component found on demand: the first access, or any access after the instance was destroyed,
/// searches the scene for a live instance (inactive ones too); when there is none it logs a warning and gives null.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : Component
{
#pragma warning disable RS0030 // A class-level entry point, listed in docs/architecture.md.
    public static T? Instance => Of(GameEngine.Current);
#pragma warning restore RS0030

    /// <summary>The instance in <paramref name="engine"/>'s scene.</summary>
    public static T? Of(GameEngine engine)
    {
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

/// <summary>
/// The first instance keeps its object across scene loads; any later instance destroys its own object
/// when created, so a scene that carries one more copy does not double it.
/// </summary>
public abstract class SingletonObject<T> : Component where T : Component
{
#pragma warning disable RS0030 // A class-level entry point, listed in docs/architecture.md.
    public static T? Instance => GameEngine.HasCurrent ? Of(GameEngine.Current) : null;
#pragma warning restore RS0030

    /// <summary>The first instance made on <paramref name="engine"/>, if any.</summary>
    public static T? Of(GameEngine engine) => engine.Services.FindByKey(typeof(SingletonObject<T>)) as T;

    protected internal override void Awake()
    {
        T? first = Of(Engine);
        if (first != null && !first.IsDestroyed && !ReferenceEquals(first, this))
        {
            GameObject.Destroy();
            return;
        }
        Engine.Services.SetByKey(typeof(SingletonObject<T>), this);
        GameObject.KeepRootAcrossLoads();
    }
}
