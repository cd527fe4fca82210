namespace Tolvane.Engine.Core;

/// <summary>
/// State that belongs to one running game rather than to the process: one object per type, created on
/// first use and gone with the engine. The game keeps its session, caches and records here, so two
/// engines in one process never see each other's.
/// </summary>
public sealed class EngineServices
{
    private readonly Dictionary<Type, object> _items = [];

    /// <summary>The engine's object of type <typeparamref name="T"/>, made with its parameterless constructor on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        if (_items.TryGetValue(typeof(T), out object? o)) return (T)o;
        var made = new T();
        _items[typeof(T)] = made;
        return made;
    }

    /// <summary>The engine's object of type <typeparamref name="T"/>, or null when none was set or made.</summary>
    public T? Find<T>() where T : class => _items.TryGetValue(typeof(T), out object? o) ? (T)o : null;

    /// <summary>Sets (or, with null, forgets) the engine's object of type <typeparamref name="T"/>.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value == null) _items.Remove(typeof(T));
        else _items[typeof(T)] = value;
    }

    /// <summary>Slots keyed by a type that the stored value is not (the scene singletons keep their instance under their own type).</summary>
    internal object? FindByKey(Type key) => _items.TryGetValue(key, out object? o) ? o : null;

    internal void SetByKey(Type key, object? value)
    {
        if (value == null) _items.Remove(key);
        else _items[key] = value;
    }

    internal void Clear() => _items.Clear();
}
