using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tolvane.Generators;

/// <summary>
/// Lists every concrete component class of an assembly at build time: the registry templates find component types in by
/// name, how each is made, and which per-frame moments it overrides (so the frame loop visits only components that do work).
/// No assembly is searched at run time, so a trimmed, natively compiled game finds the same types the JIT build does.
/// </summary>
[Generator]
public sealed class ComponentTypesGenerator : IIncrementalGenerator
{
    private const string ComponentName = "Tolvane.Engine.Core.Component";

    // Moment methods a component may override, with the flag the engine keeps for each.
    private static readonly (string Method, string Flag)[] Moments =
    [
        ("FixedUpdate", "FixedUpdate"),
        ("Update", "Update"),
        ("LateUpdate", "LateUpdate"),
        ("OnTriggerEnter", "Trigger"),
    ];

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        IncrementalValuesProvider<INamedTypeSymbol> classes = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax { BaseList: not null },
                static (ctx, ct) => ctx.SemanticModel.GetDeclaredSymbol(ctx.Node, ct) as INamedTypeSymbol)
            .Where(static t => t != null)!;
        context.RegisterSourceOutput(classes.Collect().Combine(context.CompilationProvider), static (spc, input) => Emit(spc, input.Left, input.Right));
    }

    private static void Emit(SourceProductionContext spc, ImmutableArray<INamedTypeSymbol> found, Compilation compilation)
    {
        INamedTypeSymbol? component = compilation.GetTypeByMetadataName(ComponentName);
        if (component == null) return;
        var lines = new List<string>();
        var listElements = new SortedSet<string>(System.StringComparer.Ordinal);
        foreach (INamedTypeSymbol t in found.Distinct<INamedTypeSymbol>(SymbolEqualityComparer.Default))
        {
            if (!Derives(t, component)) continue;
            foreach (ISymbol m in t.GetMembers())
            {
                ITypeSymbol? type = m switch
                {
                    IFieldSymbol { IsStatic: false, IsConst: false } f => f.Type,
                    IPropertySymbol { IsStatic: false, IsIndexer: false } p => p.Type,
                    _ => null,
                };
                if (type != null && ListElement(type) is { } element && Nameable(element))
                    listElements.Add(element.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat));
            }
        }
        foreach (string element in listElements) lines.Add($"        global::Tolvane.Engine.Assets.TemplateValues.RegisterList<{element}>();");

        // The fields and properties templates may set, by the type that declares them: this assembly's component
        // classes (and the component base class itself, in the engine), and the generic bases they are built on.
        var accessors = new List<string>();
        var generic = new Dictionary<INamedTypeSymbol, GenericAccessors>(SymbolEqualityComparer.Default);
        var declaring = new List<INamedTypeSymbol>();
        var seen = new HashSet<string>(System.StringComparer.Ordinal);
        IEnumerable<INamedTypeSymbol> own = found.Distinct<INamedTypeSymbol>(SymbolEqualityComparer.Default).Where(t => Derives(t, component));
        if (SymbolEqualityComparer.Default.Equals(component.ContainingAssembly, compilation.Assembly)) own = own.Append(component);
        foreach (INamedTypeSymbol t in own.OrderBy(t => t.ToDisplayString(), System.StringComparer.Ordinal))
        {
            for (INamedTypeSymbol? d = t; d != null; d = SymbolEqualityComparer.Default.Equals(d, component) ? null : d.BaseType)
            {
                bool ownType = !d.IsGenericType && SymbolEqualityComparer.Default.Equals(d.ContainingAssembly, compilation.Assembly) && Reachable(d);
                bool closedBase = d.IsGenericType && !d.IsUnboundGenericType && Nameable(d);
                if ((ownType || closedBase) && seen.Add(d.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat))) declaring.Add(d);
            }
        }
        // Each type's members are registered the first time a template looks one up on it, so a run compiles and
        // keeps the setters of only the types its templates use.
        var memberMethods = new List<string>();
        foreach (INamedTypeSymbol d in declaring)
        {
            string owner = d.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            var body = new List<string>();
            bool sameAssembly = SymbolEqualityComparer.Default.Equals(d.ContainingAssembly, compilation.Assembly);
            foreach (ISymbol m in d.GetMembers())
            {
                (ITypeSymbol Type, Accessibility Access, string Setter)? member = m switch
                {
                    IFieldSymbol { IsStatic: false, IsConst: false, IsReadOnly: false, IsImplicitlyDeclared: false } f => (f.Type, f.DeclaredAccessibility, f.Name),
                    IPropertySymbol { IsStatic: false, IsIndexer: false, SetMethod: { IsInitOnly: false } setter } p when p.ExplicitInterfaceImplementations.Length == 0
                        => (p.Type, setter.DeclaredAccessibility, setter.Name),
                    _ => null,
                };
                if (member is not { } mb || !Nameable(mb.Type) || mb.Type.IsRefLikeType) continue;
                string type = mb.Type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
                bool direct = mb.Access is Accessibility.Public || (sameAssembly && mb.Access is Accessibility.Internal or Accessibility.ProtectedOrInternal);
                string set;
                if (direct) set = $"static (c, v) => (({owner})c).{m.Name} = ({type})v!";
                else if (!d.IsGenericType)
                {
                    // Not reachable by name from here (private, protected): through an accessor the compiler checks.
                    string accessor = "Set" + accessors.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    accessors.Add(m is IFieldSymbol
                        ? $"    [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = \"{mb.Setter}\")]\n    private static extern ref {type} {accessor}({owner} c);"
                        : $"    [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Method, Name = \"{mb.Setter}\")]\n    private static extern void {accessor}({owner} c, {type} value);");
                    set = m is IFieldSymbol ? $"static (c, v) => {accessor}(({owner})c) = ({type})v!" : $"static (c, v) => {accessor}(({owner})c, ({type})v!)";
                }
                else if (sameAssembly && Reachable(d.OriginalDefinition))
                {
                    // A generic base's own private state: through an accessor in a class of the base's type parameters,
                    // the form the runtime takes for a generic type's members.
                    GenericAccessors g = generic.TryGetValue(d.OriginalDefinition, out GenericAccessors? known) ? known : generic[d.OriginalDefinition] = new GenericAccessors(d.OriginalDefinition, "Access" + generic.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    ITypeSymbol openType = m.OriginalDefinition switch
                    {
                        IFieldSymbol f => f.Type,
                        IPropertySymbol p => p.Type,
                        _ => mb.Type,
                    };
                    string accessor = g.Add(m is IFieldSymbol, mb.Setter, openType.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat));
                    string closed = g.Name + "<" + string.Join(", ", d.TypeArguments.Select(a => a.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat))) + ">";
                    set = m is IFieldSymbol ? $"static (c, v) => {closed}.{accessor}(({owner})c) = ({type})v!" : $"static (c, v) => {closed}.{accessor}(({owner})c, ({type})v!)";
                }
                else continue;
                body.Add($"        global::Tolvane.Engine.Core.ComponentTypes.Member<{owner}>(\"{m.Name}\", typeof({type}), {set});");
            }
            if (body.Count == 0) continue;
            string method = "Members" + memberMethods.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            lines.Add($"        global::Tolvane.Engine.Core.ComponentTypes.MembersOf(typeof({owner}), {method});");
            memberMethods.Add($"    private static void {method}()\n    {{\n{string.Join("\n", body)}\n    }}");
        }
        foreach (INamedTypeSymbol t in found.Distinct<INamedTypeSymbol>(SymbolEqualityComparer.Default).OrderBy(t => t.ToDisplayString(), System.StringComparer.Ordinal))
        {
            if (t.IsAbstract || t.IsStatic || t.IsGenericType || !Reachable(t) || !Derives(t, component)) continue;
            string name = t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            bool canMake = t.InstanceConstructors.Any(c => c.Parameters.Length == 0 && c.DeclaredAccessibility is Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal);
            var flags = new List<string>();
            foreach ((string method, string flag) in Moments)
            {
                if (Overrides(t, component, method)) flags.Add("global::Tolvane.Engine.Core.ComponentMoments." + flag);
            }
            string moments = flags.Count == 0 ? "global::Tolvane.Engine.Core.ComponentMoments.None" : string.Join(" | ", flags);
            lines.Add($"        global::Tolvane.Engine.Core.ComponentTypes.Register<{name}>({(canMake ? $"static () => new {name}()" : "null")}, {moments});");
        }
        if (lines.Count == 0) return;
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        // Each assembly's list in a namespace of its own: tools that tell types apart by their full names (the folders
        // command, the architecture tests) would take one class of the same name in every assembly for one class.
        sb.Append("namespace ").Append(OwnNamespace(compilation.AssemblyName ?? "Tolvane")).AppendLine(".Generated;");
        sb.AppendLine();
        sb.AppendLine("internal static class ComponentTypeList");
        sb.AppendLine("{");
        sb.AppendLine("    [global::System.Runtime.CompilerServices.ModuleInitializer]");
        sb.AppendLine("    internal static void Register()");
        sb.AppendLine("    {");
        foreach (string l in lines) sb.AppendLine(l);
        sb.AppendLine("    }");
        foreach (string a in memberMethods.Concat(accessors).Concat(generic.Values.Select(g => g.Source())))
        {
            sb.AppendLine();
            sb.AppendLine(a);
        }
        sb.AppendLine("}");
        spc.AddSource("ComponentTypeList.g.cs", sb.ToString());
    }

    private static string OwnNamespace(string assembly)
    {
        var sb = new StringBuilder();
        foreach (string part in assembly.Split('.'))
        {
            if (sb.Length > 0) sb.Append('.');
            if (part.Length == 0 || !char.IsLetter(part[0]) && part[0] != '_') sb.Append('_');
            foreach (char c in part) sb.Append(char.IsLetterOrDigit(c) || c == '_' ? c : '_');
        }
        return sb.ToString();
    }

    /// <summary>The accessors of one generic base's members, in a class with the base's type parameters and constraints.</summary>
    private sealed class GenericAccessors(INamedTypeSymbol definition, string name)
    {
        private readonly List<string> _methods = [];
        private readonly Dictionary<string, string> _byMember = new(System.StringComparer.Ordinal);

        public string Name { get; } = name;

        /// <summary>The accessor of a member, made on the first of the base's closed types that asks for it.</summary>
        public string Add(bool field, string member, string type)
        {
            if (_byMember.TryGetValue(member, out string? known)) return known;
            string accessor = "Set" + _methods.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            string owner = definition.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            _methods.Add(field
                ? $"        [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = \"{member}\")]\n        public static extern ref {type} {accessor}({owner} c);"
                : $"        [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Method, Name = \"{member}\")]\n        public static extern void {accessor}({owner} c, {type} value);");
            _byMember.Add(member, accessor);
            return accessor;
        }

        public string Source()
        {
            string parameters = string.Join(", ", definition.TypeParameters.Select(t => t.Name));
            var constraints = new StringBuilder();
            foreach (ITypeParameterSymbol t in definition.TypeParameters)
            {
                var parts = new List<string>();
                if (t.HasReferenceTypeConstraint) parts.Add("class");
                else if (t.HasUnmanagedTypeConstraint) parts.Add("unmanaged");
                else if (t.HasValueTypeConstraint) parts.Add("struct");
                else if (t.HasNotNullConstraint) parts.Add("notnull");
                parts.AddRange(t.ConstraintTypes.Select(c => c.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat)));
                if (t.HasConstructorConstraint && !t.HasValueTypeConstraint) parts.Add("new()");
                if (parts.Count > 0) constraints.Append(" where ").Append(t.Name).Append(" : ").Append(string.Join(", ", parts));
            }
            return $"    private static class {Name}<{parameters}>{constraints}\n    {{\n{string.Join("\n\n", _methods)}\n    }}";
        }
    }

    private static readonly string[] ListTypes =
    [
        "System.Collections.Generic.List<T>", "System.Collections.Generic.IReadOnlyList<T>", "System.Collections.Generic.IList<T>",
        "System.Collections.Generic.IEnumerable<T>", "System.Collections.Generic.IReadOnlyCollection<T>",
    ];

    /// <summary>The element type of an array or list a template may fill, else null.</summary>
    private static ITypeSymbol? ListElement(ITypeSymbol type)
    {
        if (type is IArrayTypeSymbol { Rank: 1 } a) return a.ElementType;
        if (type is INamedTypeSymbol { IsGenericType: true, TypeArguments.Length: 1 } g && ListTypes.Contains(g.OriginalDefinition.ToDisplayString()))
            return g.TypeArguments[0];
        return null;
    }

    /// <summary>Whether generated code can name the type: no type parameter, nothing private on the way.</summary>
    private static bool Nameable(ITypeSymbol type) => type switch
    {
        ITypeParameterSymbol => false,
        IArrayTypeSymbol a => Nameable(a.ElementType),
        IPointerTypeSymbol or IFunctionPointerTypeSymbol => false,
        INamedTypeSymbol n => Accessible(n) && n.TypeArguments.All(Nameable),
        _ => false,
    };

    private static bool Accessible(INamedTypeSymbol t)
    {
        for (INamedTypeSymbol? s = t; s != null; s = s.ContainingType)
        {
            if (s.DeclaredAccessibility is Accessibility.Private or Accessibility.Protected or Accessibility.ProtectedAndInternal) return false;
        }
        return true;
    }

    private static bool Derives(INamedTypeSymbol t, INamedTypeSymbol component)
    {
        for (INamedTypeSymbol? b = t.BaseType; b != null; b = b.BaseType)
        {
            if (SymbolEqualityComparer.Default.Equals(b, component)) return true;
        }
        return false;
    }

    /// <summary>Whether generated code of the same assembly can name the type (a private nested class cannot be).</summary>
    private static bool Reachable(INamedTypeSymbol t)
    {
        for (INamedTypeSymbol? s = t; s != null; s = s.ContainingType)
        {
            if (s.DeclaredAccessibility is Accessibility.Private or Accessibility.Protected or Accessibility.ProtectedAndInternal) return false;
            if (!SymbolEqualityComparer.Default.Equals(s, t) && s.IsGenericType) return false;
        }
        return true;
    }

    private static bool Overrides(INamedTypeSymbol t, INamedTypeSymbol component, string method)
    {
        for (INamedTypeSymbol? s = t; s != null && !SymbolEqualityComparer.Default.Equals(s, component); s = s.BaseType)
        {
            foreach (ISymbol m in s.GetMembers(method))
            {
                if (m is IMethodSymbol { IsOverride: true }) return true;
            }
        }
        return false;
    }
}
