using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Stages;


namespace Tolvane.Game.Editor;

/// <summary>
/// Where a level author's shapes and levels go: the first folder given with --content-dir, else "Authoring" in
/// the data folder. It holds the same relative paths as content/ (Shape/NAME.shape, Lv1/N.txt) and is searched
/// before it, so what the author saves is what play and proof read.
/// </summary>
public static class AuthorFolder
{
    /// <summary>The running game's author folder, made a search folder of its resources if it was not one yet.</summary>
    public static string Current
    {
        get
        {
            ResourceStore resources = ThreadEngine.Current.Resources;
            EditorPlay play = ThreadEngine.Current.Services.Get<EditorPlay>();
            foreach (string f in resources.SearchFolders)
                if (!play.IsPlayFolder(f)) return f;
            string fallback = Path.Combine(ThreadEngine.Current.App.PersistentDataPath, "Authoring");
            Directory.CreateDirectory(fallback);
            resources.AddSearchFolder(fallback);
            return Path.GetFullPath(fallback);
        }
    }

    /// <summary>
    /// True when saving the file would overwrite or shadow shipped content: the author folder is content/
    /// itself, or content/ has a file of that relative path. The editor asks before it saves such a file.
    /// </summary>
    public static bool TouchesShipped(string folder, string relativePath)
    {
        string content = Path.GetFullPath(ThreadEngine.Current.Resources.ContentRoot);
        return Path.GetFullPath(folder) == content || File.Exists(Path.Combine(content, relativePath));
    }
}

/// <summary>
/// The editor's play folder: a fresh folder per game, searched before the author folder while the author plays
/// what is on the editor's screen (saved or not), so nothing is written over the author's or the shipped files.
/// It is made in the system's temp folder when first needed and removed with the game's session.
/// </summary>
public sealed class EditorPlay : IDisposable
{
    /// <summary>The level number a shape or level is played as from the editor.</summary>
    public const int LEVEL = 1;

    private string? _folder;

    public string Folder => _folder ??= Directory.CreateTempSubdirectory("tolvane-editor-play-").FullName;

    /// <summary>True for the play folder, without making it.</summary>
    public bool IsPlayFolder(string folder) => _folder != null && folder == _folder;

    /// <summary>Removes the play folder and what the plays wrote there; a folder that cannot be removed is logged and left.</summary>
    public void Dispose()
    {
        if (_folder == null) return;
        try
        {
            if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
        }
        catch (Exception e) when (SafeFiles.IsFileFault(e))
        {
            Log.Warning("EditorPlay: the play folder " + _folder + " could not be removed: " + e.Message);
        }
        _folder = null;
    }

    // The player's record before the play, put back when the author comes back to the editor.
    private string? _record;

    /// <summary>True while the game scene plays for the editor: the game scene then returns to the editor when done.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The editor's state to come back to, kept across the scene loads.</summary>
    public ShapeEditorModel? Model { get; set; }
    public LevelComposerModel? Level { get; set; }

    /// <summary>Where leaving the editor goes: the game scene when it was opened from the game's debug panel, else the game quits.</summary>
    public bool QuitsOnLeave { get; set; } = true;

    /// <summary>The window was closed during a play with unsaved work: the editor asks about it as soon as it is back.</summary>
    public bool AskToQuit { get; set; }

    /// <summary>The colour pattern the editor's 3D view dresses the shape in, chosen by the author (Pattern0 … Pattern30).</summary>
    public string MaterialType { get; set; } = "Pattern3";

    /// <summary>How many 3D views the editor has built in this game (each names its meshes after it).</summary>
    public int PreviewBuilds { get; set; }

    /// <summary>
    /// Writes the shapes and the level to play into <paramref name="folder"/>: the edited shapes under their
    /// names, and the level as Lv1/N.
    /// </summary>
    public static void WritePlayContent(string folder, IEnumerable<(string Name, ShapeText Text)> shapes, string levelText, int level = LEVEL)
    {
        foreach (var (name, text) in shapes) AuthorFiles.Write(AuthorFiles.ShapePath(folder, name), text.Write());
        AuthorFiles.Write(AuthorFiles.LevelPath(folder, level), levelText);
    }

    /// <summary>Plays in the game scene what was written to the play folder; the game scene comes back when done.</summary>
    public void Start(IEnumerable<(string Name, ShapeText Text)> shapes, string levelText)
    {
        WritePlayContent(Folder, shapes, levelText);
        _record = UserDataUtil.SnapshotRecord();
        ThreadEngine.Current.Resources.AddSearchFolder(Folder);
        StageBuilder.ClearCache();
        IsPlaying = true;
        GameSession.Current.RequestedLevel = LEVEL;
        ThreadEngine.Current.Scenes.Load(GameScene.Name);
    }

    /// <summary>Back to the editor: the play folder no longer shadows anything.</summary>
    public void Return()
    {
        IsPlaying = false;
        if (_record != null) UserDataUtil.RestoreRecord(_record);
        _record = null;
        ThreadEngine.Current.Resources.RemoveSearchFolder(Folder);
        StageBuilder.ClearCache();
        GameSession.Current.RequestedLevel = 0;
        ThreadEngine.Current.Scenes.Load(ShapeEditor.SCENE_NAME);
    }
}
