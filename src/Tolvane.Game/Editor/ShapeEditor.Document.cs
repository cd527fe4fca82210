using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Game.Foundation;
using Tolvane.Game.Stages;


namespace Tolvane.Game.Editor;

/// <summary>The shape as a document: played, proved, saved to and opened from the author folder, left with a question when unsaved.</summary>
public sealed partial class ShapeEditor
{
    /// <summary>The one-shape level the editor plays and proves: the shape, with its first gem place holding a gem.</summary>
    public string OneShapeLevel() => LevelTextWriter.Write("editor shape " + Model.Name,
        [new StageBuilder.ShapeInfo(Model.Name, 0, Model.BuildLayout("Editor/Check")?.Gems.Count > 0 ? 1 : 0)]);

    public void OnPlay()
    {
        if (!Model.IsPlayable) { Say("Fix the errors first: the shape cannot be played yet."); return; }
        Engine.Services.Get<EditorPlay>().Start([(Model.Name, Model.Text)], OneShapeLevel());
    }

    /// <summary>Runs the autopilot on the shape in the background; the result shows beside the shape.</summary>
    public AutopilotProof? OnProve()
    {
        if (!Model.IsPlayable) { Say("Fix the errors first: the shape cannot be proved yet."); return null; }
        if (_proof is { IsRunning: true }) return _proof;
        _proof?.Dispose();
        _proof = new AutopilotProof();
        ResourceStore resources = Engine.Resources;
        EditorPlay play = Engine.Services.Get<EditorPlay>();
        _proof.Start([(Model.Name, Model.Text)], OneShapeLevel(), resources.ContentRoot, resources.SearchFolders.Where(f => !play.IsPlayFolder(f)).ToList());
        UpdateProof();
        return _proof;
    }

    /// <summary>
    /// Saves the shape to the author folder; a shipped shape of the same name is only shadowed after a yes.
    /// <paramref name="then"/> runs once the shape is saved, never after a refusal, a Cancel or a failed write.
    /// </summary>
    public void OnSave() => OnSave(null);

    private void OnSave(Action? then)
    {
        string name = m_NameField?.Text.Trim() ?? Model.Name;
        if (!AuthorFiles.IsValidName(name)) { Say("A shape name is letters, digits, '_' and '-' (at most 40)."); return; }
        Model.Name = name;
        string folder = AuthorFolder.Current;
        if (AuthorFolder.TouchesShipped(folder, "Shape/" + name + ".shape"))
        {
            Ask($"\"{name}\" is a shipped shape. Save your version over it in {folder}?", ("Save", () => SaveTo(folder, then)), ("Cancel", null));
            return;
        }
        SaveTo(folder, then);
    }

    private void SaveTo(string folder, Action? then)
    {
        string path = AuthorFiles.ShapePath(folder, Model.Name);
        try
        {
            AuthorFiles.Write(path, Model.Text.Write());
        }
        catch (Exception e) when (SafeFiles.IsFileFault(e))
        {
            Say("Not saved: " + e.Message);
            return;
        }
        Model.MarkSaved();
        Engine.Resources.ClearCache();
        EditorRecovery.Delete(EditorRecovery.ShapePath);
        Say("Saved " + path);
        Refresh();
        then?.Invoke();
    }

    /// <summary>Opens the shape named in the name field from the content the game searches (author folder first).</summary>
    public void OnOpen()
    {
        string name = m_NameField?.Text.Trim() ?? "";
        if (!AuthorFiles.IsValidName(name)) { Say("Type the name of a shape to open."); return; }
        if (Model.IsDirty)
        {
            Ask("Open \"" + name + "\" and lose the unsaved edits?", ("Open", () => Open(name)), ("Cancel", null));
            return;
        }
        Open(name);
    }

    private void Open(string name)
    {
        string? path = Engine.Resources.ResolveFile("Shape/" + name, [".shape"]);
        if (path == null || !File.Exists(path + ".shape")) { Say("No shape named " + name); return; }
        ShapeText? text = ShapeText.Read(File.ReadAllText(path + ".shape"), out _);
        if (text == null) { Say(name + " has no grid to edit"); return; }
        Model = new ShapeEditorModel(name, text);
        Engine.Services.Get<EditorPlay>().Model = Model;
        _shownVersion = -1;
        Say("Opened " + path + ".shape");
        Refresh();
    }

    /// <summary>Leaves the editor; unsaved edits are asked about first.</summary>
    public void OnQuit() => OnQuit(quitGame: false);

    /// <param name="quitGame">The window is closing: leaving quits the game, even when the editor was opened from it.</param>
    private void OnQuit(bool quitGame)
    {
        bool shape = Model.IsDirty, level = Composer.IsDirty;
        if (!shape && !level) { Leave(quitGame); return; }
        string what = shape && level ? "The shape and the level have unsaved edits." : shape ? "The shape has unsaved edits." : "The level has unsaved edits.";
        Ask(what, ("Save", () => SaveAllAndLeave(quitGame)), ("Discard", () => { EditorRecovery.Delete(EditorRecovery.ShapePath); EditorRecovery.Delete(EditorRecovery.LevelPath); Leave(quitGame); }), ("Cancel", null));
    }

    /// <summary>
    /// Saves the shape, then the level, each through its own save (so a shipped file is asked about), and leaves
    /// once both are saved. A save that is refused or fails says why and the editor stays open.
    /// </summary>
    private void SaveAllAndLeave(bool quitGame)
    {
        if (Model.IsDirty) OnSave(() => SaveAllAndLeave(quitGame));
        else if (Composer.IsDirty) OnSaveLevel(() => SaveAllAndLeave(quitGame));
        else Leave(quitGame);
    }

    /// <summary>True while a question waits for the author.</summary>
    public bool IsAsking => _question is { IsShowing: true };

    public EditorQuestion? Question => _question;

    private void Leave(bool quitGame)
    {
        EditorPlay play = Engine.Services.Get<EditorPlay>();
        play.Model = null;
        play.Level = null;
        if (play.QuitsOnLeave || quitGame) Engine.Quit();
        else Engine.Scenes.Load(GameScene.Name);
    }

    public void Say(string text)
    {
        if (m_StatusLabel != null) m_StatusLabel.Text = text;
        Log.Info("ShapeEditor: " + text);
    }

    private void Ask(string text, params (string Text, Action? Then)[] answers)
    {
        _question ??= EditorQuestion.Create(_root!);
        _question.Show(text, answers);
    }

    // Unsaved work is kept beside the author's files after every edit (EditorRecovery), so a window closed in a
    // hurry loses nothing.
    private (LevelComposerModel? Model, int Version, int Level) _recoveredLevel;

    private void WriteRecovery()
    {
        if (Model.Version != _recoveredVersion)
        {
            _recoveredVersion = Model.Version;
            EditorRecovery.Keep(EditorRecovery.ShapePath, Model.IsDirty ? "; " + Model.Name + "\n" + Model.Text.Write() : null);
        }
        LevelComposerModel level = Composer;
        if (_recoveredLevel != (level, level.Version, level.Level))
        {
            _recoveredLevel = (level, level.Version, level.Level);
            EditorRecovery.Keep(EditorRecovery.LevelPath, level.IsDirty ? level.Write() : null);
        }
    }
}
