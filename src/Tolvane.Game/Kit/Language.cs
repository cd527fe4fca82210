using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Data;


namespace Tolvane.Game.Kit;

/// <summary>
/// The localised texts of every screen, chosen once from the system language and read from
/// "Language/NAME" (key TAB text lines). Screens ask for a text by key. The table belongs to the running
/// game (it lives in the engine's services), so two games in one process never share it.
/// </summary>
public static class Language
{
    /// <summary>The languages the game has a text file for.</summary>
    public static IReadOnlySet<SystemLanguage> ValidLanguages => GameLanguages.Valid;

    public const string RESOURCE_FOLDER = "Language/";

    private static LanguageTable T => ThreadEngine.Current.Services.Get<LanguageTable>();

    /// <summary>The language in use; English until <see cref="Load()"/> runs.</summary>
    public static SystemLanguage s_Language => T.Language;

    /// <summary>Key → text of the language in use.</summary>
    public static IReadOnlyDictionary<string, string> s_Map => T.Map;

    /// <summary>True once a table was loaded for this game.</summary>
    public static bool IsLoaded => T.Loaded;

    /// <summary>Selects the language from the device's system language and (re)fills the table.</summary>
    public static void Load() => Load(Application.SystemLanguage);

    /// <summary>
    /// Selects <paramref name="system"/> (an unsupported language is English, plain Chinese is Traditional)
    /// and (re)fills the table from its file. A supported language whose file is missing falls back to
    /// English rather than leaving every screen blank; keys missing from the chosen file are taken from English.
    /// </summary>
    public static void Load(SystemLanguage system)
    {
        LanguageTable t = T;
        SystemLanguage language = ValidLanguages.Contains(system) ? system : SystemLanguage.English;
        if (language == SystemLanguage.Chinese) language = SystemLanguage.ChineseTraditional;

        t.Clear();
        t.Loaded = true;
        Dictionary<string, string>? english = language == SystemLanguage.English ? null : Read(SystemLanguage.English);
        Dictionary<string, string>? chosen = Read(language);
        if (chosen == null && english != null)
        {
            Log.Warning("Language: no texts for " + language + "; English is used.");
            language = SystemLanguage.English;
            chosen = english;
            english = null;
        }
        t.Language = language;
        if (chosen != null) t.Fill(chosen);
        if (english != null) t.Fallback = english;
    }

    /// <summary>
    /// The text for <paramref name="key"/>: the chosen language's, else English's, else the empty string
    /// (logged once per key). A game that never called <see cref="Load()"/> loads its table on first use.
    /// </summary>
    public static string Get(string key)
    {
        LanguageTable t = T;
        if (!t.Loaded) Load();
        if (t.Map.TryGetValue(key, out string? text)) return text;
        if (t.Fallback != null && t.Fallback.TryGetValue(key, out text))
        {
            if (t.Missing.Add(key)) Log.Warning("Language: key missing in " + t.Language + ", English used. key=" + key);
            return text;
        }
        if (t.Missing.Add(key)) Log.Warning("Language: key not found. key=" + key);
        return "";
    }

    /// <summary>
    /// <see cref="Get"/> with {0}, {1}… replaced by the values, in the invariant culture. A translation that cannot
    /// be formatted with them (a stray brace, a placeholder past the values given) never stops a screen: the English
    /// text is used instead, else the text as it stands, and the key is logged once.
    /// </summary>
    public static string Format(string key, params object[] values)
    {
        string text = Get(key);
        if (TryFormat(text, values, out string? formatted)) return formatted;
        LanguageTable t = T;
        bool first = t.Unformattable.Add(key);
        if (t.Fallback != null && t.Fallback.TryGetValue(key, out string? english) && english != text && TryFormat(english, values, out formatted))
        {
            if (first) Log.Warning("Language: the " + t.Language + " text cannot be formatted with " + values.Length + " values; English used. key=" + key);
            return formatted;
        }
        if (first) Log.Warning("Language: the text cannot be formatted with " + values.Length + " values; shown as it stands. key=" + key);
        return text;
    }

    private static bool TryFormat(string text, object[] values, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? formatted)
    {
        try
        {
            formatted = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, values);
            return true;
        }
        catch (FormatException)
        {
            formatted = null;
            return false;
        }
    }

    /// <summary>Why <paramref name="text"/> cannot be formatted with <paramref name="values"/> values, or null when it can.</summary>
    public static string? FormatFault(string text, int values)
    {
        if (TryFormat(text, Values(values), out _)) return null;
        int used = ValuesUsed(text);
        if (used > values && TryFormat(text, Values(used), out _))
            return $"{{{used - 1}}} asks for more than the {values} value{(values == 1 ? "" : "s")} the game gives";
        return "a brace that is not a placeholder (a brace itself is written {{ or }})";
    }

    private static object[] Values(int count)
    {
        var values = new object[count];
        for (int i = 0; i < count; i++) values[i] = i;
        return values;
    }

    /// <summary>The values a text takes: one more than its highest placeholder ({2} takes three), read even from a broken text.</summary>
    public static int ValuesUsed(string text)
    {
        int used = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '{') continue;
            if (i + 1 < text.Length && text[i + 1] == '{') { i++; continue; } // "{{" is a brace, not a placeholder
            int n = 0, j = i + 1;
            while (j < text.Length && char.IsAsciiDigit(text[j]) && n < 1000) n = n * 10 + (text[j++] - '0');
            if (j > i + 1) used = Math.Max(used, n + 1);
        }
        return used;
    }

    /// <summary>
    /// Parses a language file: lines end at LF; a line of exactly key TAB text defines the key (a later line
    /// replaces an earlier one); other lines are ignored. A line's trailing CR and a leading byte-order mark
    /// are dropped, so a file saved on Windows reads the same.
    /// </summary>
    public static Dictionary<string, string> Parse(string text)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.EndsWith('\r') ? raw[..^1] : raw;
            int tab = line.IndexOf('\t');
            if (tab < 0 || line.IndexOf('\t', tab + 1) >= 0) continue;
            map[line[..tab]] = line[(tab + 1)..];
        }
        return map;
    }

    private static Dictionary<string, string>? Read(SystemLanguage language)
    {
        string path = RESOURCE_FOLDER + language;
        TextAsset? asset = ThreadEngine.Current.Resources.Load<TextAsset>(path);
        if (asset == null)
        {
            Log.Error(path + " not found.");
            return null;
        }
        return Parse(asset.Text);
    }
}

/// <summary>One game's text table (kept in the engine's services by <see cref="Language"/>).</summary>
public sealed class LanguageTable
{
    private readonly Dictionary<string, string> _map = new(StringComparer.Ordinal);

    public SystemLanguage Language { get; internal set; } = SystemLanguage.English;
    public IReadOnlyDictionary<string, string> Map => _map;
    internal Dictionary<string, string>? Fallback { get; set; }
    internal HashSet<string> Missing { get; } = new(StringComparer.Ordinal);
    internal HashSet<string> Unformattable { get; } = new(StringComparer.Ordinal);
    internal bool Loaded { get; set; }

    internal void Clear()
    {
        _map.Clear();
        Fallback = null;
        Missing.Clear();
        Unformattable.Clear();
        Language = SystemLanguage.English;
    }

    internal void Fill(Dictionary<string, string> entries)
    {
        foreach (KeyValuePair<string, string> e in entries) _map[e.Key] = e.Value;
    }
}
