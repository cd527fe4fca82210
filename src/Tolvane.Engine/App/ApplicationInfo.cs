using System.Diagnostics;
using System.Globalization;

namespace Tolvane.Engine;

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

    public string Version { get; init; } = typeof(ApplicationInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    public bool IsDebugBuild { get; init; }

    /// <summary>Where the save file lives: the user's data folder unless --data-dir says otherwise.</summary>
    public string PersistentDataPath { get; init; } = DefaultDataPath();

    public SystemLanguage SystemLanguage { get; init; } = LanguageOf(CultureInfo.CurrentUICulture);

    /// <summary>Opens URLs on the desktop; replaced in tests and headless runs.</summary>
    public Action<string> UrlOpener { get; init; } = OpenWithDesktop;

    /// <summary>
    /// Opens a web page or store listing. Only http, https and the store scheme are allowed; anything else
    /// (file:, javascript:, a shell command) is refused and logged, because the address may come from content.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || Array.IndexOf(AllowedSchemes, uri.Scheme) < 0)
        {
            Log.Warning("OpenURL refused. url=" + url);
            return false;
        }
        Log.Info("OpenURL: " + uri.AbsoluteUri);
        UrlOpener(uri.AbsoluteUri);
        return true;
    }

    public static string DefaultDataPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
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
        try
        {
            // The URL is passed as one argument, never through a shell.
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("OpenURL: no desktop opener (" + e.Message + ")");
        }
    }
}

/// <summary>Static view of the current engine's application facts, for game code.</summary>
public static class Application
{
    private static ApplicationInfo A => GameEngine.Current.App;
    public static string Version => A.Version;
    public static bool IsDebugBuild => A.IsDebugBuild;
    public static string PersistentDataPath => A.PersistentDataPath;
    public static SystemLanguage SystemLanguage => A.SystemLanguage;
    public static bool OpenUrl(string url) => A.OpenUrl(url);
    public static void Quit() => GameEngine.Current.Quit();
}

/// <summary>Finds the content folder: TOLVANE_CONTENT, beside the executable, or the repository's content/ above it.</summary>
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
