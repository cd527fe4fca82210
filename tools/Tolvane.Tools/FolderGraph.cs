using Assembly = System.Reflection.Assembly;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using ArchUnitNET.Domain;
using ArchUnitNET.Domain.Dependencies;
using ArchUnitNET.Loader;

namespace Tolvane.Tools;

/// <summary>
/// Which source folder uses which, measured from the compiled code: a folder uses another when a type declared in one
/// of its files refers to a type declared in the other's (a field, a call, a base type, a local, ...). Each project has
/// one namespace, so the folders are found from the sources: every top-level type is put in the folder of its file.
/// </summary>
public sealed partial class FolderGraph
{
    /// <summary>The projects measured, by assembly name, and their folders beside the repository root.</summary>
    public static readonly IReadOnlyDictionary<string, string> Projects = new Dictionary<string, string>
    {
        ["Tolvane.Engine"] = "src/Tolvane.Engine",
        ["Tolvane.Engine.Raylib"] = "src/Tolvane.Engine.Raylib",
        ["Tolvane.Game"] = "src/Tolvane.Game",
        ["Tolvane.Arguments"] = "src/Tolvane.Arguments",
        ["Tolvane"] = "src/Tolvane",
        ["Tolvane.Tools"] = "tools/Tolvane.Tools",
        ["Tolvane.Bench"] = "bench/Tolvane.Bench",
    };

    /// <summary>Each folder ("Game/stage", "Engine/Core", "Tools" for a project's own top folder) and the folders it uses.</summary>
    public SortedDictionary<string, SortedSet<string>> Uses { get; } = new(StringComparer.Ordinal);

    /// <summary>For each link "from -> to", the type references that make it ("Stage -> GameMain"): what to change to drop it.</summary>
    public SortedDictionary<string, SortedSet<string>> Reasons { get; } = new(StringComparer.Ordinal);

    /// <summary>Measures the folders of the assemblies given (those of <see cref="Projects"/>; others are left out).</summary>
    public static FolderGraph Measure(string repoRoot, IEnumerable<Assembly> assemblies)
    {
        Assembly[] measured = [.. assemblies.Where(a => Projects.ContainsKey(a.GetName().Name!)).Distinct()];
        var folderOf = new Dictionary<string, string>(StringComparer.Ordinal); // "Assembly:TypeName" -> folder
        foreach (Assembly assembly in measured)
        {
            string name = assembly.GetName().Name!;
            string dir = Path.Combine(repoRoot, Projects[name]);
            foreach (string file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                string relative = Path.GetRelativePath(dir, file).Replace('\\', '/');
                if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal)) continue;
                string folder = Label(name) + (relative.Contains('/', StringComparison.Ordinal) ? "/" + relative[..relative.IndexOf('/', StringComparison.Ordinal)] : "");
                foreach (Match m in TopLevelType().Matches(File.ReadAllText(file))) folderOf.TryAdd(name + ":" + m.Groups[1].Value, folder);
            }
        }

        Architecture architecture = new ArchLoader().LoadAssemblies(measured).Build();
        var graph = new FolderGraph();
        foreach (string folder in folderOf.Values) graph.Uses.TryAdd(folder, new SortedSet<string>(StringComparer.Ordinal));
        foreach (IType type in architecture.Types)
        {
            if (FolderOf(folderOf, type) is not string from) continue;
            foreach (ITypeDependency dependency in type.Dependencies)
            {
                if (FolderOf(folderOf, dependency.Target) is not string to || to == from) continue;
                graph.Uses[from].Add(to);
                string link = from + " -> " + to;
                if (!graph.Reasons.TryGetValue(link, out SortedSet<string>? reasons)) graph.Reasons[link] = reasons = new(StringComparer.Ordinal);
                reasons.Add(TopName(type) + " -> " + TopName(dependency.Target));
            }
        }
        return graph;
    }

    /// <summary>The links from one folder to another.</summary>
    public int LinkCount => Uses.Values.Sum(u => u.Count);

    /// <summary>The groups of folders that reach each other round a cycle (Tarjan's strongly connected components), largest first.</summary>
    public List<List<string>> Cycles()
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var groups = new List<List<string>>();
        void Visit(string v)
        {
            index[v] = low[v] = index.Count;
            stack.Push(v);
            onStack.Add(v);
            foreach (string w in Uses[v])
            {
                if (!index.TryGetValue(w, out int wIndex))
                {
                    Visit(w);
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w))
                {
                    low[v] = Math.Min(low[v], wIndex);
                }
            }
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do
            {
                x = stack.Pop();
                onStack.Remove(x);
                group.Add(x);
            }
            while (x != v);
            if (group.Count > 1) groups.Add([.. group.Order(StringComparer.Ordinal)]);
        }
        foreach (string v in Uses.Keys) if (!index.ContainsKey(v)) Visit(v);
        return [.. groups.OrderByDescending(g => g.Count)];
    }

    /// <summary>One line per folder with the folders it uses (and, asked why, the type references under each link), then the cycles.</summary>
    public string Report(bool why = false)
    {
        var text = new StringBuilder();
        foreach ((string folder, SortedSet<string> uses) in Uses)
        {
            text.Append(folder).Append(" -> ").AppendJoin(", ", uses).Append('\n');
            if (!why) continue;
            foreach (string to in uses) text.Append("    ").Append(to).Append(": ").AppendJoin(", ", Reasons[folder + " -> " + to]).Append('\n');
        }
        text.Append(CultureInfo.InvariantCulture, $"{Uses.Count} folders, {LinkCount} links\n");
        foreach (List<string> cycle in Cycles()) text.Append(CultureInfo.InvariantCulture, $"cycle of {cycle.Count}: ").AppendJoin(", ", cycle).Append('\n');
        return text.ToString();
    }

    /// <summary>"Tolvane.Game" is "Game", "Tolvane.Engine.Raylib" "Engine.Raylib", the executable "Tolvane".</summary>
    private static string Label(string assembly) => assembly == "Tolvane" ? "Tolvane" : assembly["Tolvane.".Length..];

    private static string? FolderOf(Dictionary<string, string> folderOf, IType type)
    {
        // Types of the libraries (the runtime, Jitter2, raylib) come without an assembly of ours.
        if (type.Assembly?.Name is not string assembly) return null;
        return folderOf.GetValueOrDefault(assembly.Split(',')[0] + ":" + TopName(type));
    }

    /// <summary>The top-level type's name without its namespace: a nested or compiler-made type belongs to the type it is declared in.</summary>
    private static string TopName(IType type)
    {
        string ns = type.Namespace?.FullName ?? "";
        string top = ns.Length > 0 && type.FullName.StartsWith(ns + ".", StringComparison.Ordinal) ? type.FullName[(ns.Length + 1)..] : type.FullName;
        int end = top.IndexOfAny(['+', '/', '`']);
        return end >= 0 ? top[..end] : top;
    }

    // A type declared at the top of a file (every file has a file-scoped namespace, so top-level types start their line).
    [GeneratedRegex(@"^(?:(?:public|internal|file|sealed|static|abstract|partial|readonly|unsafe|ref)\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();
}
