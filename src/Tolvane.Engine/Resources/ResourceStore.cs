namespace Tolvane.Engine;

/// <summary>Resources by path under the content root.</summary>
public sealed class ResourceStore
{
    public ResourceStore(string contentRoot) => ContentRoot = contentRoot;

    public string ContentRoot { get; }
}
