using System.Text;
using Tolvane.Engine.App;

namespace Tolvane.Game.Stages;

/// <summary>
/// How an author's files lie in a folder searched before the content (the author folder, the editor's play folder,
/// an unpacked pack): the same relative paths as content/, Shape/NAME.shape and Lv1/N.txt.
/// </summary>
public static class AuthorFiles
{
    /// <summary>A name a shape file may have: letters, digits, '_' and '-', at most 40 of them.</summary>
    public static bool IsValidName(string name)
    {
        if (name.Length is 0 or > 40) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return false;
        return true;
    }

    public static string ShapePath(string folder, string name) => Path.Combine(folder, "Shape", name + ".shape");

    public static string LevelPath(string folder, int level) =>
        Path.Combine(folder, "Lv1", level.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt");

    public static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        SafeFiles.WriteAtomically(path, Encoding.UTF8.GetBytes(text));
    }
}
