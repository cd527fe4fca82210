using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.App;

/// <summary>The device's language, as the game's text tables name them.</summary>
public enum SystemLanguage
{
    Unknown, English, Japanese, Korean, Chinese, ChineseSimplified, ChineseTraditional,
    German, French, Italian, Portuguese, Russian, Spanish, Dutch, Polish, Turkish, Arabic, Thai, Vietnamese, Indonesian,
}

/// <summary>Facts about the running application: version, build kind, data folder, language, URLs.</summary>
public sealed class ApplicationInfo
{
    private static readonly string[] AllowedSchemes = ["http", "https", "market"];

    /// <summary>The game's version as the build stamps it (Version in Directory.Build.props), e.g. "0.1.0" or "0.2.0-beta".</summary>
    public string Version { get; init; } = BuildVersion;

    /// <summary>
    /// The version every assembly of the build carries. The informational version keeps a pre-release tag that the
    /// numeric assembly version would drop; a "+revision" suffix, where a build adds one, is not part of it.
    /// </summary>
    public static string BuildVersion { get; } = ReadBuildVersion();

    private static string ReadBuildVersion()
    {
        Assembly assembly = typeof(ApplicationInfo).Assembly;
        string? informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            int plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? informational[..plus] : informational;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    public bool IsDebugBuild { get; init; }

    /// <summary>Where the save file lives: the user's data folder unless --data-dir says otherwise.</summary>
    public string PersistentDataPath { get; init; } = DefaultDataPath();

    public SystemLanguage SystemLanguage { get; init; } = LanguageOf(CultureInfo.CurrentUICulture);

    /// <summary>Opens URLs on the desktop; replaced in tests and headless runs. One that cannot open a URL throws <see cref="InvalidOperationException"/>.</summary>
    public Action<string> UrlOpener { get; init; } = OpenWithDesktop;

    /// <summary>
    /// Opens a web page or store listing. Only http, https and the store scheme are allowed; anything else
    /// (file:, javascript:, a shell command) is refused and logged, because the address may come from content.
    /// False when it was refused or the desktop has no opener to hand it to.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || Array.IndexOf(AllowedSchemes, uri.Scheme) < 0)
        {
            Log.Warning("OpenURL refused. url=" + url);
            return false;
        }
        Log.Info("OpenURL: " + uri.AbsoluteUri);
        try
        {
            UrlOpener(uri.AbsoluteUri);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No browser opener on this desktop: the caller shows the address instead.
            Log.Warning("OpenURL: no desktop opener (" + e.Message + ")");
            return false;
        }
    }

    /// <summary>The user's own data folder for the game; nothing is created here (the data folder claim makes what it uses).</summary>
    public static string DefaultDataPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "tolvane-data");
        return Path.Combine(root, "Tolvane");
    }

    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        string name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            if (name.Contains("Hans", StringComparison.OrdinalIgnoreCase) || name.EndsWith("CN", StringComparison.OrdinalIgnoreCase) || name.EndsWith("SG", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseSimplified;
            if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase) || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseTraditional;
            return SystemLanguage.Chinese;
        }
        return culture.TwoLetterISOLanguageName switch
        {
            "en" or "iv" => SystemLanguage.English,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "de" => SystemLanguage.German,
            "fr" => SystemLanguage.French,
            "it" => SystemLanguage.Italian,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "es" => SystemLanguage.Spanish,
            "nl" => SystemLanguage.Dutch,
            "pl" => SystemLanguage.Polish,
            "tr" => SystemLanguage.Turkish,
            "ar" => SystemLanguage.Arabic,
            "th" => SystemLanguage.Thai,
            "vi" => SystemLanguage.Vietnamese,
            "id" => SystemLanguage.Indonesian,
            _ => SystemLanguage.Unknown,
        };
    }

    private static void OpenWithDesktop(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        // The URL is passed as one argument, never through a shell. An opener that cannot start throws; OpenUrl says so.
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        Process.Start(psi)?.Dispose();
    }
}

/// <summary>Static view of the current engine's application facts, for game code.</summary>
public static class Application
{
#pragma warning disable RS0030 // A class-level entry point, listed in docs/architecture.md.
    private static GameEngine E => GameEngine.Current;
#pragma warning restore RS0030
    private static ApplicationInfo A => E.App;
    public static string Version => A.Version;
    public static bool IsDebugBuild => A.IsDebugBuild;
    public static string PersistentDataPath => A.PersistentDataPath;
    public static SystemLanguage SystemLanguage => A.SystemLanguage;
    public static bool OpenUrl(string url) => A.OpenUrl(url);
    public static void Quit() => E.Quit();
}

/// <summary>
/// Finds the content folder: TOLVANE_CONTENT, else content/ beside the executable (an installed game, started from
/// any working directory), else the repository's content/ above a build folder. The working directory never counts.
/// </summary>
public static class ContentLocator
{
    public static string Find() => Find(AppContext.BaseDirectory, Environment.GetEnvironmentVariable("TOLVANE_CONTENT"));

    /// <summary>The content folder for an executable in <paramref name="executableDir"/> and the variable's value.</summary>
    public static string Find(string executableDir, string? variable)
    {
        if (!string.IsNullOrEmpty(variable) && Directory.Exists(variable)) return Path.GetFullPath(variable);
        for (DirectoryInfo? d = new(Path.GetFullPath(executableDir)); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(Path.GetFullPath(executableDir), "content");
    }
}

/// <summary><c>engine.App</c>: the facts of the application an engine runs.</summary>
public static class EngineApp
{
    extension(GameEngine engine)
    {
        public ApplicationInfo App => engine.Parts.Get<ApplicationInfo>();
    }
}
