using System.Reflection;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Foundation;
using Tolvane.Game.Ui;

namespace Tolvane.Game.Tests.game;

/// <summary>
/// The build-time list of component types against what reflection finds in the engine and the game: every concrete
/// component type is listed, made the way its constructors allow, with exactly the per-frame moments it overrides
/// (a moment left out would silently never run; one too many only costs a visit).
/// </summary>
public sealed class ComponentTypeListTests
{
    private static bool Overrides(Type t, string method)
    {
        MethodInfo? m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }

    [Fact]
    public void Every_concrete_component_type_is_listed_with_the_moments_it_overrides()
    {
        var faults = new List<string>();
        int listed = 0;
        foreach (Type t in new[] { typeof(Component).Assembly, typeof(GameSession).Assembly }.SelectMany(a => a.GetTypes()))
        {
            if (t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t)) continue;
            ComponentTypes.Entry? e = ComponentTypes.Of(t);
            if (e == null)
            {
                faults.Add(t.FullName + ": not listed");
                continue;
            }
            listed++;
            ComponentMoments expected =
                (Overrides(t, "FixedUpdate") ? ComponentMoments.FixedUpdate : 0) | (Overrides(t, "Update") ? ComponentMoments.Update : 0) |
                (Overrides(t, "LateUpdate") ? ComponentMoments.LateUpdate : 0) | (Overrides(t, "OnTriggerEnter") ? ComponentMoments.Trigger : 0);
            if (e.Moments != expected) faults.Add($"{t.FullName}: moments {e.Moments}, overrides {expected}");
            bool makeable = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor && (ctor.IsPublic || ctor.IsAssembly || ctor.IsFamilyOrAssembly);
            if ((e.Create != null) != makeable) faults.Add($"{t.FullName}: factory {(e.Create != null ? "listed" : "missing")}, parameterless constructor {makeable}");
            if (ComponentTypes.Find(t.FullName!) != e) faults.Add(t.FullName + ": not found by its full name");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(listed > 100, $"only {listed} component types");
    }

    [Fact]
    public void Every_field_and_property_a_template_could_set_has_its_setter_in_the_list()
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var faults = new List<string>();
        foreach (Type t in new[] { typeof(Component).Assembly, typeof(GameSession).Assembly }.SelectMany(a => a.GetTypes()))
        {
            if (t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t)) continue;
            for (Type? d = t; d != null && d != typeof(object); d = d.BaseType)
            {
                var members = d.GetFields(declared).Where(f => !f.IsInitOnly && !f.IsLiteral && !f.Name.Contains('<', StringComparison.Ordinal))
                    .Select(f => (f.Name, Type: f.FieldType))
                    .Concat(d.GetProperties(declared).Where(p => p.SetMethod != null && p.GetIndexParameters().Length == 0 && !p.Name.Contains('.', StringComparison.Ordinal))
                        .Select(p => (p.Name, Type: p.PropertyType)));
                foreach ((string name, Type type) in members)
                {
                    // An event's delegate and a value of a type private to its class are nothing a template can write.
                    if (d.GetEvent(name, declared) != null || !Nameable(type)) continue;
                    // The nearest declaration is the one a template sets.
                    if (ComponentTypes.FindMember(t, name) is not { } found) faults.Add($"{t.Name}.{name} ({d.Name}): no setter");
                    else if (found.Type != type && !HidesBase(t, d, name)) faults.Add($"{t.Name}.{name}: listed as {found.Type.Name}, is {type.Name}");
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    private static bool Nameable(Type t) =>
        t.HasElementType ? Nameable(t.GetElementType()!)
            : !(t.IsNestedPrivate || t.IsNestedFamily || t.IsNestedFamANDAssem) && (t.DeclaringType == null || Nameable(t.DeclaringType)) && t.GetGenericArguments().All(Nameable);

    // A member a nearer class declares again under the same name.
    private static bool HidesBase(Type t, Type declaring, string name)
    {
        for (Type? d = t; d != null && d != declaring; d = d.BaseType)
        {
            if (d.GetMember(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Length > 0) return true;
        }
        return false;
    }

    [Fact]
    public void A_generic_base_classes_private_state_is_set_through_its_setter()
    {
        // The options pages keep their state in a generic base: its setters go through accessors of the base's own type parameters.
        var page = new AccessibilityScreen();
        ComponentTypes.FindMember(typeof(AccessibilityScreen), "_closing")!.Set(page, true);
        FieldInfo closing = typeof(OptionsPage<AccessibilityScreen>).GetField("_closing", BindingFlags.Instance | BindingFlags.NonPublic)!;
        Assert.Equal(true, closing.GetValue(page));
    }

    [Fact]
    public void A_listed_type_is_made_by_name_as_a_template_names_it()
    {
        using var engine = GameEngine.Create(new EngineOptions { ContentRoot = ContentLocator.Find(), Seed = 1 });
        var go = new GameObject("Holder");
        Component c = go.AddComponent(ComponentTypes.Find("ParticleSystem")!.Type);
        Assert.IsType<ParticleSystem>(c);
        Assert.Null(ComponentTypes.Find("NoSuchComponent"));
    }
}
