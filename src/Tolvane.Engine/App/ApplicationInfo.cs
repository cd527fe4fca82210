namespace Tolvane.Engine;

/// <summary>Facts about the running application.</summary>
public sealed class ApplicationInfo
{
    public string Version { get; init; } = "0.1.0";
    public bool IsDebugBuild { get; init; }
    public string PersistentDataPath { get; init; } = Path.Combine(Path.GetTempPath(), "tolvane");
}

/// <summary>Finds the content folder: beside the executable, or the repository's content/ above it.</summary>
public static class ContentLocator
{
    public static string Find()
    {
        string? env = Environment.GetEnvironmentVariable("TOLVANE_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
