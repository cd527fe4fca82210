/*
 * Checks the shipped translations as data, straight from the content folder, without starting the
 * game. Read is the gate: it turns one file into a key-to-text map and fails on a malformed line,
 * so the key, placeholder and font tests work on maps already known to be well formed. Names
 * drives them all, both as theory data and as the list the folder must match.
 */
using System.Text;
using System.Text.RegularExpressions;
using Tolvane.Engine.App;
using Tolvane.Engine.Raylib;

namespace Tolvane.Engine.Tests.UI;

/// <summary>
/// The shipped language files: each is "key TAB text" lines with LF ends, all share English's keys and
/// placeholders, and every character they show is drawn by one of the shipped fonts.
/// </summary>
public partial class LanguageFileTests
{
    /// <summary>
    /// The folder test compares this list with the files on disk, so adding or removing a language
    /// means changing both together.
    /// </summary>
    private static readonly string[] Names =
    [
        "English", "Japanese", "ChineseSimplified", "ChineseTraditional", "Chinese", "Korean",
        "German", "Italian", "Portuguese", "Russian", "Spanish",
    ];

    /// <summary>
    /// Must stay below Names: static fields are initialised in textual order, so above it the
    /// constructor would receive null.
    /// </summary>
    public static readonly TheoryData<string> Languages = new(Names);

    private static string Folder => Path.Combine(ContentLocator.Find(), "Language");

    /// <summary>Reads a file the way the game does; a line that is not exactly key TAB text fails here.</summary>
    private static Dictionary<string, string> Read(string language)
    {
        byte[] bytes = File.ReadAllBytes(Path.Combine(Folder, language + ".txt"));
        // Looked for in the raw bytes because GetString keeps the mark as U+FEFF, which would
        // silently become part of the first key.
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, language + " starts with a byte-order mark");
        string text = Encoding.UTF8.GetString(bytes);
        Assert.DoesNotContain('\r', text);
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Splitting text that ends in LF leaves an empty last piece; it and other empty lines
            // are passed over.
            if (lines[i].Length == 0) continue;
            string[] pieces = lines[i].Split('\t');
            Assert.True(pieces.Length == 2, $"{language} line {i + 1} is not key TAB text: {lines[i]}");
            Assert.True(map.TryAdd(pieces[0], pieces[1]), $"{language} defines {pieces[0]} twice");
            Assert.False(string.IsNullOrWhiteSpace(pieces[1]), $"{language} leaves {pieces[0]} empty");
        }
        return map;
    }

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Sorting lets a translation reorder its placeholders, while repeats still count: "{1} of {0}"
    /// gives "{0},{1}", but "{0} {0}" gives "{0},{0}" and differs from a single "{0}".
    /// </summary>
    private static string Placeholders(string text)
    {
        var found = new List<string>();
        foreach (Match m in Placeholder().Matches(text)) found.Add(m.Value);
        found.Sort(StringComparer.Ordinal);
        return string.Join(",", found);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Each_file_has_the_english_keys_with_the_same_placeholders(string language)
    {
        Dictionary<string, string> english = Read("English");
        Dictionary<string, string> map = Read(language);
        Assert.True(english.ContainsKey("guide"));
        // Comes before the loop so that a missing key is reported here and not thrown by map[key].
        Assert.Equal(english.Keys.Order(StringComparer.Ordinal), map.Keys.Order(StringComparer.Ordinal));
        foreach (var (key, text) in english)
            Assert.True(Placeholders(text) == Placeholders(map[key]), $"{language} {key}: \"{map[key]}\" has other placeholders than \"{text}\"");
    }

    [Fact]
    public void The_folder_holds_exactly_the_shipped_languages()
    {
        var files = new List<string>();
        foreach (string f in Directory.GetFiles(Folder)) files.Add(Path.GetFileNameWithoutExtension(f));
        Assert.Equal(Names.Order(StringComparer.Ordinal), files.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Every_character_of_every_text_has_a_face_in_the_font_chain()
    {
        var chain = new List<TrueTypeInfo>();
        foreach (string name in RaylibRenderer.DefaultFontChain)
        {
            string path = Path.Combine(ContentLocator.Find(), "Fonts", name + ".ttf");
            chain.Add(TrueTypeInfo.TryRead(File.ReadAllBytes(path)) ?? throw new InvalidOperationException("unreadable " + path));
        }
        // Gathers the gaps of all languages before asserting, so one run lists the lot.
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string language in Names)
        {
            foreach (var (key, text) in Read(language))
                foreach (Rune r in text.EnumerateRunes())
                    if (!chain.Exists(f => f.Has(r.Value))) missing.Add($"{language} {key}: U+{r.Value:X4} '{r}'");
        }
        Assert.Empty(missing);
    }
}
