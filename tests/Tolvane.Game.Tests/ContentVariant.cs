using Tolvane.Engine.App;


namespace Tolvane.Game.Tests;

/// <summary>
/// The shipped content with some files taken out or replaced, without copying it: a temporary content root
/// of links to the shipped folders, where the folders a test changes are real folders of links.
/// </summary>
public sealed class ContentVariant : IDisposable
{
    private readonly string _shipped = ContentLocator.Find();

    public ContentVariant()
    {
        Root = Directory.CreateTempSubdirectory("tolvane-content-").FullName;
        LinkEntries(_shipped, Root);
    }

    public string Root { get; }

    /// <summary>Removes a file (path relative to the content root, with its extension).</summary>
    public ContentVariant Without(string relativePath)
    {
        string folder = Unfold(Path.GetDirectoryName(relativePath)!);
        File.Delete(Path.Combine(folder, Path.GetFileName(relativePath)));
        return this;
    }

    /// <summary>Replaces (or adds) a file with <paramref name="text"/>.</summary>
    public ContentVariant With(string relativePath, string text)
    {
        string folder = Unfold(Path.GetDirectoryName(relativePath)!);
        string path = Path.Combine(folder, Path.GetFileName(relativePath));
        File.Delete(path);
        File.WriteAllText(path, text);
        return this;
    }

    // Makes the folder a real one whose entries link to the shipped ones, so single files can change.
    private string Unfold(string relativeFolder)
    {
        string target = Root;
        string source = _shipped;
        foreach (string part in relativeFolder.Split('/', '\\'))
        {
            LinkEntries(source, target);
            source = Path.Combine(source, part);
            target = Path.Combine(target, part);
            if (Directory.Exists(target) && new DirectoryInfo(target).LinkTarget != null) Directory.Delete(target);
            Directory.CreateDirectory(target);
        }
        LinkEntries(source, target);
        return target;
    }

    private static void LinkEntries(string source, string target)
    {
        foreach (string entry in Directory.EnumerateFileSystemEntries(source))
        {
            string link = Path.Combine(target, Path.GetFileName(entry));
            if (Path.Exists(link)) continue;
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(link, entry);
            else File.CreateSymbolicLink(link, entry);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
