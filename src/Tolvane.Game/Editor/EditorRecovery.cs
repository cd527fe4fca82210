using System.Globalization;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Editor;

/// <summary>
/// The editor's unsaved work kept beside the author's files after every edit, so a window closed in a hurry loses
/// nothing: the shape in one file, the composer's level in another, each gone once it is saved or discarded.
/// </summary>
public static class EditorRecovery
{
    private static string Folder => Path.Combine(AuthorFolder.Current, ".editor");

    /// <summary>The unsaved shape: its name on a first "; NAME" line, then its text.</summary>
    public static string ShapePath => Path.Combine(Folder, "unsaved.shape");

    /// <summary>The composer's unsaved level: a "level N" line, then its shapes.</summary>
    public static string LevelPath => Path.Combine(Folder, "unsaved.level");

    /// <summary>Writes a recovery file, or takes it away when there is nothing unsaved (null).</summary>
    public static void Keep(string path, string? text)
    {
        if (text == null) { Delete(path); return; }
        try
        {
            AuthorFiles.Write(path, text);
        }
        catch (Exception e) when (SafeFiles.IsFileFault(e))
        {
            Log.Warning("ShapeEditor: unsaved edits not kept: " + e.Message);
        }
    }

    public static void Delete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch (Exception e) when (SafeFiles.IsFileFault(e)) { }
    }

    /// <summary>The composer's unsaved level from the recovery file, as edits over the level as saved; null when there is none.</summary>
    public static LevelComposerModel? TryRecoverLevel()
    {
        string path = LevelPath;
        string? text = Read(path, "unsaved level edits");
        if (text == null) return null;
        try
        {
            string[] header = text.Split('\n', 2)[0].Split(' ');
            if (header.Length < 2 || header[0] != "level" || !int.TryParse(header[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n)
                || n is < 1 or > Constant.MAX_LEVEL) throw new FormatException("no \"level N\" line first");
            List<StageBuilder.ShapeInfo> shapes = LevelTextParser.Parse(text, path).shapeList;
            LevelComposerModel level = LevelComposerModel.Load(n);
            level.Replace(shapes);
            Log.Info("ShapeEditor: recovered unsaved edits of level " + n.ToString(CultureInfo.InvariantCulture));
            return level;
        }
        catch (Exception e) when (SafeFiles.IsFileFault(e) || e is FormatException or InvalidDataException or ArgumentException)
        {
            SetAside(path, "unsaved level edits", e.Message);
            return null;
        }
    }

    public static ShapeEditorModel? TryRecoverShape()
    {
        string path = ShapePath;
        string? text = Read(path, "unsaved shape edits");
        if (text == null) return null;
        int end = text.IndexOf('\n');
        string name = end >= 3 ? text[2..end].Trim() : "";
        ShapeText? shape = end >= 3 ? ShapeText.Read(text[(end + 1)..], out _) : null;
        if (shape == null || !AuthorFiles.IsValidName(name))
        {
            SetAside(path, "unsaved shape edits", "not a shape's recovery text");
            return null;
        }
        var model = ShapeEditorModel.NewShape(name);
        model.Replace(shape, asSaved: false);
        Log.Info("ShapeEditor: recovered unsaved edits of " + name);
        return model;
    }

    /// <summary>A recovery file holds one shape or level text: anything larger is not one.</summary>
    public const int MAX_BYTES = 1 << 20;

    /// <summary>
    /// A recovery file's text, or null when there is none. It is read as the data folder's other files are: a
    /// regular file only (a FIFO would hang the start, a link to a device stream for ever), of a bounded size; one
    /// that cannot be read is moved aside, so the next edit's recovery file does not replace it unseen.
    /// </summary>
    private static string? Read(string path, string what)
    {
        if (!File.Exists(path)) return null;
        try
        {
            return SafeFiles.ReadText(path, MAX_BYTES);
        }
        catch (Exception e) when (e is InvalidDataException || SafeFiles.IsFileFault(e))
        {
            SetAside(path, what, e.Message);
            return null;
        }
    }

    private static void SetAside(string path, string what, string reason)
    {
        try
        {
            string aside = SafeFiles.MoveAside(path, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            Log.Error("ShapeEditor: the " + what + " in " + path + " could not be read (" + reason + "). It was moved to " + aside + "; the editor starts without them.");
        }
        catch (Exception e) when (SafeFiles.IsFileFault(e))
        {
            Log.Error("ShapeEditor: the " + what + " in " + path + " could not be read (" + reason + ") nor moved aside (" + e.Message + "); the editor starts without them.");
        }
    }
}
