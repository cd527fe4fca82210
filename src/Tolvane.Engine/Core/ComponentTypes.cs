namespace Tolvane.Engine.Core;

/// <summary>The per-frame moments a component type overrides.</summary>
[Flags]
public enum ComponentMoments
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    Trigger = 8,
}

/// <summary>
/// Every concrete component type, listed at build time (each assembly that defines components registers its own as it
/// loads): templates find the types they name here, make them through the factory, and the frame loop reads which
/// moments each overrides, and the fields and properties a template may set by name, each with its setter.
/// </summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Entry> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Entry> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, Entry> ByType = [];

    /// <summary>One registered component type.</summary>
    public sealed class Entry(Type type, Func<Component>? create, ComponentMoments moments)
    {
        public Type Type { get; } = type;

        /// <summary>Makes a new component; null for a type without a parameterless constructor.</summary>
        public Func<Component>? Create { get; } = create;

        public ComponentMoments Moments { get; } = moments;
    }

    /// <summary>Adds a type (the generated list of each assembly calls this as the assembly loads).</summary>
    public static void Register<T>(Func<Component>? create, ComponentMoments moments) where T : Component
    {
        var entry = new Entry(typeof(T), create, moments);
        lock (ByType)
        {
            ByType[typeof(T)] = entry;
            if (typeof(T).FullName is { } full) ByFullName[full] = entry;
            // A short name two assemblies share keeps the first registered.
            ByName.TryAdd(typeof(T).Name, entry);
        }
    }

    /// <summary>A field or property a template may set: its type, and how it is set on a component.</summary>
    public sealed record Setter(Type Type, Action<Component, object?> Set);

    private static readonly Dictionary<Type, Dictionary<string, Setter>> Members = [];
    private static readonly Dictionary<Type, Action> PendingMembers = [];

    /// <summary>Names the code that registers the members <paramref name="declaring"/> declares, run at the first look-up on it.</summary>
    public static void MembersOf(Type declaring, Action register)
    {
        lock (ByType) PendingMembers.TryAdd(declaring, register);
    }

    /// <summary>Adds a settable member declared by <typeparamref name="TDeclaring"/> (the generated lists call this).</summary>
    public static void Member<TDeclaring>(string name, Type type, Action<Component, object?> set) where TDeclaring : Component
    {
        lock (ByType)
        {
            if (!Members.TryGetValue(typeof(TDeclaring), out Dictionary<string, Setter>? members))
                Members[typeof(TDeclaring)] = members = new Dictionary<string, Setter>(StringComparer.Ordinal);
            members.TryAdd(name, new Setter(type, set));
        }
    }

    /// <summary>
    /// The member named <paramref name="name"/> that a component of <paramref name="type"/> has: declared by the type
    /// itself, else by the nearest base that declares one; null when none does.
    /// </summary>
    public static Setter? FindMember(Type type, string name)
    {
        lock (ByType)
        {
            for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                if (PendingMembers.Remove(t, out Action? register)) register();
                if (Members.TryGetValue(t, out Dictionary<string, Setter>? members) && members.TryGetValue(name, out Setter? m)) return m;
            }
            return null;
        }
    }

    /// <summary>The type named by its full name or class name; null when no loaded assembly has it.</summary>
    public static Entry? Find(string name)
    {
        lock (ByType)
        {
            return ByFullName.TryGetValue(name, out Entry? e) || ByName.TryGetValue(name, out e) ? e : null;
        }
    }

    /// <summary>The entry of a type; null for a type no generated list names.</summary>
    public static Entry? Of(Type type)
    {
        lock (ByType)
        {
            return ByType.GetValueOrDefault(type);
        }
    }
}
