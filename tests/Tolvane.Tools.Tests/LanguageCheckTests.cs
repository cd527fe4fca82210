/*
 * Runs the language check over the shipped folder and over a scratch folder with known faults.
 * Faults returns the messages and counts files and texts through its out parameters, while Run
 * gives 0 for the shipped texts and 1 when its argument names the faulty folder.
 */
using Tolvane.Engine.App;


namespace Tolvane.Tools.Tests;

/// <summary>The language check passes the shipped texts and points at each text the game could not format.</summary>
public class LanguageCheckTests
{
    [Fact]
    public void The_shipped_languages_have_no_fault()
    {
        string folder = Path.Combine(ContentLocator.Find(), "Language");

        List<string> faults = LanguageCheck.Faults(folder, out int files, out int texts);

        Assert.Empty(faults);
        // The count is exact, so adding a language means changing it here and below.
        Assert.Equal(11, files);
        // An empty fault list would prove little if hardly any text had been read.
        Assert.True(texts > 11 * 100, $"only {texts} texts read");
        Assert.Equal(0, LanguageCheck.Run(ContentLocator.Find(), []));
    }

    [Fact]
    public void Each_text_that_cannot_be_formatted_is_named_with_its_file_and_line()
    {
        string folder = Directory.CreateTempSubdirectory("tolvane-languages-").FullName;
        File.WriteAllText(Path.Combine(folder, "English.txt"), "ok\tOK\nlevel\tLevel {0}\nrange\tLevels {0} to {1}\nbraces\tA {{ brace }}\nbroken\tOops {0\n");
        // The range text swaps {0} and {1} and is no fault, since word order differs between
        // languages.
        File.WriteAllText(Path.Combine(folder, "German.txt"), "; a comment\r\nlevel\tLevel {0\r\nok\tOK {0}\r\nrange\tLevel {1} bis {0}\r\nbraces\tEine { Klammer\r\nextra\tNur {0}}\r\n");
        string english = Path.Combine(folder, "English.txt"), german = Path.Combine(folder, "German.txt");

        List<string> faults = LanguageCheck.Faults(folder, out _, out _);

        Assert.Equal(
        [
            $"{english}:5: broken: a brace that is not a placeholder (a brace itself is written {{{{ or }}}})",
            $"{german}:2: level: a brace that is not a placeholder (a brace itself is written {{{{ or }}}})",
            $"{german}:3: ok: {{0}} asks for more than the 0 values the game gives",
            $"{german}:5: braces: a brace that is not a placeholder (a brace itself is written {{{{ or }}}})",
            $"{german}:6: extra: a brace that is not a placeholder (a brace itself is written {{{{ or }}}})",
        ], faults);
        Assert.Equal(1, LanguageCheck.Run(ContentLocator.Find(), [folder]));
        Directory.Delete(folder, recursive: true);
    }
}
