using Tolvane.Game.Kit;


namespace Tolvane.Tools;

/// <summary>
/// The translators' check: every text of every language file (content/Language, or the folder named) that the
/// game could not format with the values it gives, one line each as "FILE:LINE: key: message". The values a key
/// is given are those its English text takes. Exit code 1 when any text has a fault.
/// </summary>
public static class LanguageCheck
{
    public const string REFERENCE = "English.txt";

    public static int Run(string contentRoot, IReadOnlyList<string> args)
    {
        string folder = args.Count > 0 ? args[0] : Path.Combine(contentRoot, "Language");
        List<string> faults = Faults(folder, out int files, out int texts);
        foreach (string f in faults) Console.WriteLine(f);
        Console.WriteLine($"languages: {files} files, {texts} texts checked, {faults.Count} faults");
        return faults.Count > 0 ? 1 : 0;
    }

    /// <summary>Each fault as "FILE:LINE: key: message", files in name order.</summary>
    public static List<string> Faults(string folder, out int files, out int texts)
    {
        var faults = new List<string>();
        files = texts = 0;
        if (!Directory.Exists(folder))
        {
            faults.Add(folder + ": no such folder");
            return faults;
        }
        string reference = Path.Combine(folder, REFERENCE);
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        if (File.Exists(reference))
        {
            foreach (var (_, key, text) in Lines(reference)) values[key] = Language.ValuesUsed(text);
        }
        else faults.Add(reference + ": missing; the other languages have nothing to be checked against");
        foreach (string path in Directory.GetFiles(folder, "*.txt").Order(StringComparer.Ordinal))
        {
            files++;
            foreach (var (line, key, text) in Lines(path))
            {
                texts++;
                // A key English lacks is checked against its own placeholders: a stray brace is still a fault.
                int given = values.TryGetValue(key, out int n) ? n : Language.ValuesUsed(text);
                if (Language.FormatFault(text, given) is string why) faults.Add($"{path}:{line}: {key}: {why}");
            }
        }
        return faults;
    }

    /// <summary>The texts of a language file with their line numbers, read by the game's rules (<see cref="Language.Parse"/>).</summary>
    private static IEnumerable<(int Line, string Key, string Text)> Lines(string path)
    {
        string all = File.ReadAllText(path);
        if (all.Length > 0 && all[0] == '\uFEFF') all = all[1..];
        string[] lines = all.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].EndsWith('\r') ? lines[i][..^1] : lines[i];
            int tab = line.IndexOf('\t');
            if (tab < 0 || line.IndexOf('\t', tab + 1) >= 0) continue;
            yield return (i + 1, line[..tab], line[(tab + 1)..]);
        }
    }
}
