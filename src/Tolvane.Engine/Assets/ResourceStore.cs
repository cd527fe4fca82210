using System.Text;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tasks;

namespace Tolvane.Engine.Assets;

/// <summary>A text resource: level texts, language files, tables.</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;
    public string Text { get; } = text;
}

/// <summary>What a loader gets: the resource path asked for and the file found for it.</summary>
public readonly struct ResourceFile(string path, string fullPath)
{
    public string Path { get; } = path;
    public string FullPath { get; } = fullPath;
    public string Extension => System.IO.Path.GetExtension(FullPath);
    public byte[] ReadBytes() => File.ReadAllBytes(FullPath);
    public string ReadText() => File.ReadAllText(FullPath, Encoding.UTF8);
}

/// <summary>
/// Resources by path under the content root: <c>Load&lt;TextAsset&gt;("Lv1/3")</c> finds content/Lv1/3.txt.
/// A path names a file without its extension; each resource type has the extensions it may come from.
/// Loaded resources are cached. A missing resource gives null and a logged message, never an exception;
/// a path that is absolute or leaves the content root is refused, because paths come from content files.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<Type, List<(string Extension, Func<ResourceFile, object?> Load)>> _loaders = [];
    private readonly Dictionary<Type, Func<string, object?>> _resolvers = [];
    private readonly Dictionary<(Type, string), object?> _cache = [];
    private readonly string _rootWithSeparator;

    public ResourceStore(string contentRoot)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        _rootWithSeparator = ContentRoot.EndsWith(Path.DirectorySeparatorChar) ? ContentRoot : ContentRoot + Path.DirectorySeparatorChar;
        RegisterLoader(".txt", f => new TextAsset(f.Path, f.ReadText()));
        RegisterLoader(".json", f => new TextAsset(f.Path, f.ReadText()));
        RegisterLoader(".csv", f => new TextAsset(f.Path, f.ReadText()));
        RegisterLoader(".png", f => ImageLoader.LoadPng(f.ReadBytes(), f.Path));
        RegisterLoader(".ttf", f => new Font(f.Path, f.ReadBytes()));
        RegisterLoader(".otf", f => new Font(f.Path, f.ReadBytes()));
        RegisterLoader(".prefab", f => Template.Parse(f.ReadText(), f.Path));
        // A material's name is its file name, so content can match materials by name ("BaseFlat").
        RegisterLoader(".mat", f => Material.FromJson(f.ReadText(), System.IO.Path.GetFileName(f.Path)));
        RegisterLoader(".wav", f => AudioClip.FromWav(f.ReadBytes(), f.Path));
        RegisterResolver(Primitives.Get);
    }

    public string ContentRoot { get; }

    // Author folders searched before the content root, newest first; each holds the same relative paths.
    private readonly List<(string Root, string WithSeparator)> _searchFirst = [];

    /// <summary>The author folders searched before <see cref="ContentRoot"/>, first searched first.</summary>
    public IReadOnlyList<string> SearchFolders => _searchFirst.ConvertAll(f => f.Root);

    /// <summary>
    /// Adds a folder searched before the content root (and before folders added earlier), with the same relative
    /// paths and the same refusal of absolute paths and "..": a level author's work shadows the shipped content.
    /// The cache is cleared so what the folder holds is seen.
    /// </summary>
    public void AddSearchFolder(string folder)
    {
        string root = Path.GetFullPath(folder);
        _searchFirst.RemoveAll(f => f.Root == root);
        _searchFirst.Insert(0, (root, root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar));
        _cache.Clear();
    }

    /// <summary>Takes a folder added with <see cref="AddSearchFolder"/> away again.</summary>
    public void RemoveSearchFolder(string folder)
    {
        string root = Path.GetFullPath(folder);
        if (_searchFirst.RemoveAll(f => f.Root == root) > 0) _cache.Clear();
    }

    /// <summary>Adds a way to load <typeparamref name="T"/> from files with <paramref name="extension"/> (".mat").</summary>
    public void RegisterLoader<T>(string extension, Func<ResourceFile, T?> load) where T : class
    {
        if (!_loaders.TryGetValue(typeof(T), out var list)) _loaders[typeof(T)] = list = [];
        list.RemoveAll(l => l.Extension == extension);
        list.Add((extension, f => load(f)));
    }

    /// <summary>Adds a source of named objects that are not files (built-in meshes, say); tried before files.</summary>
    public void RegisterResolver<T>(Func<string, T?> resolve) where T : class => _resolvers[typeof(T)] = name => resolve(name);

    /// <summary>True when resources of this type can be loaded (templates use it to resolve field values).</summary>
    public bool CanLoad(Type type) => FindLoaders(type) != null || _resolvers.ContainsKey(type);

    public T? Load<T>(string path) where T : class => (T?)Load(typeof(T), path);

    public object? Load(Type type, string path)
    {
        if (_cache.TryGetValue((type, path), out object? cached)) return cached;
        object? result = LoadUncached(type, path);
        if (result != null) _cache[(type, path)] = result;
        return result;
    }

    /// <summary>
    /// Reads a JSON settings asset into a new <typeparamref name="T"/> through its own reader; null when missing or
    /// unreadable. A null in the file leaves the field as <typeparamref name="T"/> starts it, as a missing key does.
    /// </summary>
    public T? LoadSettings<T>(string path) where T : class, ISettingsAsset<T>
    {
        TextAsset? text = Load<TextAsset>(path);
        if (text == null) return null;
        try
        {
            return T.FromJson(SettingsJson.Parse(text.Text));
        }
        catch (System.Text.Json.JsonException e)
        {
            Log.Error($"Settings not readable. path={path} ({e.Message})");
            return null;
        }
    }

    /// <summary>Counts the times cached resources were forgotten, so what the game derives from content can tell it may be stale.</summary>
    public int Generation { get; private set; }

    /// <summary>Forgets cached resources (the debug tools reload content).</summary>
    public void ClearCache()
    {
        _cache.Clear();
        Generation++;
    }

    /// <summary>Drops one cached resource, so the next <see cref="Load"/> of it reads or resolves it anew.</summary>
    public void Forget(Type type, string path)
    {
        _cache.Remove((type, path));
        Generation++;
    }

    /// <summary>Drops every cached resource of a type below a folder ("Lv1"), so the next loads read their files anew.</summary>
    public void ForgetFolder(Type type, string folder)
    {
        string prefix = folder.TrimEnd('/') + "/";
        List<(Type, string)> stale = [];
        foreach ((Type, string) key in _cache.Keys)
            if (key.Item1 == type && key.Item2.StartsWith(prefix, StringComparison.Ordinal)) stale.Add(key);
        foreach ((Type, string) key in stale) _cache.Remove(key);
        Generation++;
    }

    /// <summary>Every resource path of a type below a folder ("Lv1"), without extensions, sorted.</summary>
    public List<string> List<T>(string folder) where T : class
    {
        var result = new SortedSet<string>(StringComparer.Ordinal);
        var loaders = FindLoaders(typeof(T));
        if (loaders == null || (folder.Length > 0 && ResolvePath(folder) == null)) return [];
        foreach (string root in Roots())
        {
            string dir = folder.Length == 0 ? root : Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (string file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                string ext = Path.GetExtension(file);
                if (!loaders.Exists(l => string.Equals(l.Extension, ext, StringComparison.OrdinalIgnoreCase))) continue;
                string rel = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
                result.Add(rel[..^ext.Length]);
            }
        }
        return [.. result];
    }

    /// <summary>The full path of a content-relative path, or null when the path is not allowed.</summary>
    public string? ResolvePath(string path)
    {
        if (!IsSafe(path))
        {
            Log.Error("Resource path refused. path=" + path);
            return null;
        }
        string full = Path.GetFullPath(Path.Combine(ContentRoot, path));
        if (!full.StartsWith(_rootWithSeparator, StringComparison.Ordinal))
        {
            Log.Error("Resource path refused. path=" + path);
            return null;
        }
        return full;
    }

    /// <summary>
    /// Where a resource's file is: the first search folder that has it with one of <paramref name="extensions"/>,
    /// else the content root's path (which may not exist). Null when the path is not allowed.
    /// </summary>
    public string? ResolveFile(string path, IReadOnlyList<string> extensions)
    {
        string? full = ResolvePath(path);
        if (full == null) return null;
        foreach (var (root, withSeparator) in _searchFirst)
        {
            string candidate = Path.GetFullPath(Path.Combine(root, path));
            if (!candidate.StartsWith(withSeparator, StringComparison.Ordinal)) continue;
            foreach (string ext in extensions)
                if (File.Exists(candidate + ext)) return candidate;
        }
        return full;
    }

    private IEnumerable<string> Roots()
    {
        foreach (var (root, _) in _searchFirst) yield return root;
        yield return ContentRoot;
    }

    private static bool IsSafe(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        if (Path.IsPathRooted(path) || path.StartsWith('/') || path.StartsWith('\\')) return false;
        if (path.Contains('\\') || path.Contains(':') || path.Contains('\0')) return false;
        foreach (Range r in path.AsSpan().Split('/'))
        {
            ReadOnlySpan<char> part = path.AsSpan()[r];
            if (part.SequenceEqual("..") || part.SequenceEqual(".")) return false;
        }
        return true;
    }

    private List<(string Extension, Func<ResourceFile, object?> Load)>? FindLoaders(Type type)
    {
        if (_loaders.TryGetValue(type, out var list)) return list;
        return null;
    }

    private object? LoadUncached(Type type, string path)
    {
        if (_resolvers.TryGetValue(type, out var resolve))
        {
            object? named = resolve(path);
            if (named != null) return named;
        }
        var loaders = FindLoaders(type);
        if (loaders == null)
        {
            if (ResolvePath(path) != null) Log.Error($"No loader for {type.Name}. path={path}");
            return null;
        }
        string? full = ResolveFile(path, loaders.ConvertAll(l => l.Extension));
        if (full == null) return null;
        foreach (var (ext, load) in loaders)
        {
            string candidate = full + ext;
            if (!File.Exists(candidate)) continue;
            try
            {
                // Content is outside input: a broken file is reported, never thrown into the game.
                return load(new ResourceFile(path, candidate));
            }
            catch (Exception e)
            {
                Log.Error($"Resource not readable. path={path} ({e.Message})");
                return null;
            }
        }
        Log.Warning($"Resource not found. path={path} type={type.Name}");
        return null;
    }
}

/// <summary>Static view of the current engine's resources, for game code.</summary>
public static class Resources
{
#pragma warning disable RS0030 // A class-level entry point, listed in docs/architecture.md.
    private static ResourceStore S => GameEngine.Current.Resources;
#pragma warning restore RS0030
    public static T? Load<T>(string path) where T : class => S.Load<T>(path);
    public static T? LoadSettings<T>(string path) where T : class, ISettingsAsset<T> => S.LoadSettings<T>(path);
}

internal static class ImageLoader
{
    public static Texture LoadPng(byte[] data, string name)
    {
        StbImageSharp.ImageResult image = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new Texture(image.Width, image.Height, image.Data, name);
    }
}

/// <summary><c>engine.Resources</c>: the content of an engine.</summary>
public static class EngineResources
{
    extension(GameEngine engine)
    {
        public ResourceStore Resources => engine.Parts.Get<ResourceStore>();
    }
}
