using System.Diagnostics.CodeAnalysis;

namespace Tolvane.Engine;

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
/// moments each overrides. The template loader sets fields by name, so a registered type's members are kept whole
/// in a trimmed build.
/// </summary>
public static class ComponentTypes
{
    /// <summary>What the template loader reads of a component type: its fields and properties, on it and its bases.</summary>
    public const DynamicallyAccessedMemberTypes Members =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFieldsWithInherited |
        DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicPropertiesWithInherited;

    private static readonly Dictionary<string, Entry> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Entry> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, Entry> ByType = [];

    /// <summary>One registered component type.</summary>
    public sealed class Entry([DynamicallyAccessedMembers(Members)] Type type, Func<Component>? create, ComponentMoments moments)
    {
        [DynamicallyAccessedMembers(Members)]
        public Type Type { get; } = type;

        /// <summary>Makes a new component; null for a type without a parameterless constructor.</summary>
        public Func<Component>? Create { get; } = create;

        public ComponentMoments Moments { get; } = moments;
    }

    /// <summary>Adds a type (the generated list of each assembly calls this as the assembly loads).</summary>
    public static void Register<[DynamicallyAccessedMembers(Members)] T>(Func<Component>? create, ComponentMoments moments) where T : Component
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
