/*
 * Builds and drives the panel that arranges shapes into a level, and hands that level on to be
 * played, proved or saved. The level lives in the EditorPlay service rather than in this
 * component; the buttons change it through Composer, and RefreshComposer then redraws the list.
 * Playing and proving pass the level text together with the edited shape, if the level uses it and
 * it is playable, so unsaved shape edits take part. Saving writes to the author folder and may
 * first wait for the answer to a question.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Editor;

public sealed partial class ShapeEditor
{
    private GameObject? _composer;
    private Label? _composerList;
    private DebugTextField? _composerLevel;

    /// <summary>
    /// Created on first read as an empty level 1 and stored in the service, so later reads return
    /// the same model until Load replaces it or leaving the editor clears it.
    /// </summary>
    [SuppressMessage("Performance", "CA1822", Justification = "The editor's state, read through the editor component.")]
    public LevelComposerModel Composer => Engine.Services.Get<EditorPlay>().Level ??= new LevelComposerModel(1, []);

    public bool IsComposing => _composer is { ActiveSelf: true };

    /// <summary>The level composer: the level's shape lines with rotation and gem number, played, proved and saved as a level text.</summary>
    public void OnComposer()
    {
        // Decided before the panel is built, so a missing panel and a hidden one both mean show,
        // and a visible one means hide. The panel's own "Shape" button calls this method again to
        // close it.
        bool show = _composer is not { ActiveSelf: true };
        if (_composer == null)
        {
            _composer = BuildComposer();
            // Place moves panels only when the stored side differs from the current one; storing
            // the opposite value forces that pass for a panel that did not exist at the last one.
            _placedWide = !IsWide; // placed with the others at the next frame
        }
        _composer.SetActive(show);
        // The composer has the same place and size as the "Top" panel, so it must come last to
        // cover it.
        _composer.Transform.SetAsLastSibling();
        RefreshComposer();
    }

    private GameObject BuildComposer()
    {
        RectTransform panel = RectTransform.CreateAnchored("Composer", _root!, new Vector2(0.5f, 1f), new Vector2(0f, -390f), new Vector2(636f, 780f));
        Image back = panel.GameObject.AddComponent<Image>();
        back.Sprite = DialogKit.Rounded;
        back.Type = ImageType.Sliced;
        back.Color = new Color(0.07f, 0.08f, 0.11f, 0.97f);
        RectTransform title = RectTransform.CreateAnchored("Title", panel, new Vector2(0.5f, 1f), new Vector2(-170f, -28f), new Vector2(280f, 40f));
        DebugLook.Label(title, "Text", "Level composer   level", 24f, DebugLook.Text);
        _composerLevel = DebugTextField.Create(panel, "LevelNumber", new Vector2(60f, -28f), new Vector2(100f, 40f));
        _composerLevel.MaxLength = 3;
        Button load = DebugLook.Button(panel, "Load", "Load", new Vector2(170f, -28f), new Vector2(100f, 40f), DebugLook.Key);
        load.OnClick.AddListener(() =>
        {
            // NumberStyles.None takes digits alone, so "-5", " 7" and an empty field fail to parse
            // and get the same message as 0 or a number above MAX_LEVEL.
            if (!int.TryParse(_composerLevel.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n is < 1 or > Constant.MAX_LEVEL)
            {
                Say("Type a level number from 1 to " + Constant.MAX_LEVEL.ToString(CultureInfo.InvariantCulture) + " to load.");
                return;
            }
            // Runs at once, or later from the question's answer; n keeps the number checked at the
            // click, whatever the field holds by then.
            void Load()
            {
                Engine.Services.Get<EditorPlay>().Level = LevelComposerModel.Load(n);
                Say("Loaded level " + n.ToString(CultureInfo.InvariantCulture));
                RefreshComposer();
            }
            if (Composer.IsDirty) Ask("Load level " + n.ToString(CultureInfo.InvariantCulture) + " and lose the unsaved level edits?", ("Load", Load), ("Cancel", null));
            else Load();
        });
        Button close = DebugLook.Button(panel, "Back", "Shape", new Vector2(270f, -28f), new Vector2(84f, 40f), DebugLook.Key);
        close.OnClick.AddListener(OnComposer);
        RectTransform list = RectTransform.CreateAnchored("Lines", panel, new Vector2(0.5f, 1f), new Vector2(-110f, -330f), new Vector2(390f, 580f));
        _composerList = DebugLook.Label(list, "Text", "", 22f, DebugLook.Text, TextAnchor.UpperLeft);
        _composerList.BestFit = true;
        float y = -70f;
        // Each call places one button and lowers the shared y by 46: the first row sits at -70,
        // the second at -116, the fourteenth at -668. Object names drop the spaces, so "Move up"
        // becomes "ComposerMoveup".
        void Row(string text, Action a, Color color)
        {
            Button b = DebugLook.Button(panel, "Composer" + text.Replace(" ", ""), text, new Vector2(200f, y), new Vector2(210f, 40f), color);
            b.OnClick.AddListener(() => { a(); RefreshComposer(); });
            y -= 46f;
        }
        Row("Add this shape", () => Composer.Add(Model.Name), DebugLook.Key);
        Row("Remove", () => Composer.Remove(), DebugLook.Key);
        Row("Select up", () => Composer.Selected = Math.Max(0, Composer.Selected - 1), DebugLook.Key);
        Row("Select down", () => Composer.Selected = Math.Min(Composer.Shapes.Count - 1, Composer.Selected + 1), DebugLook.Key);
        Row("Move up", () => Composer.MoveSelected(-1), DebugLook.Key);
        Row("Move down", () => Composer.MoveSelected(1), DebugLook.Key);
        Row("Rotate 90", () => Composer.Rotate(), DebugLook.Key);
        Row("Next gem", () => Composer.NextGem(GemPlacesOf(Composer.Shapes.Count > 0 ? Composer.Shapes[Composer.Selected].name : "")), DebugLook.Key);
        Row("Undo", () => Composer.Undo(), DebugLook.Key);
        Row("Redo", () => Composer.Redo(), DebugLook.Key);
        Row("Play level", OnPlayLevel, DialogKit.Accent);
        Row("Prove level", () => OnProveLevel(), DialogKit.Accent);
        Row("Save level", OnSaveLevel, DialogKit.Accent);
        Row("Export pack", () => OnExportPack(), DialogKit.Accent);
        return panel.GameObject;
    }

    /// <summary>Gem places of a line's shape: the edited shape as it stands, else the shape as the game loads it.</summary>
    private int GemPlacesOf(string name) =>
        name == Model.Name ? Model.BuildLayout("Editor/Check")?.Gems.Count ?? 0 : LevelComposerModel.GemPlaces(name);

    private void RefreshComposer()
    {
        if (_composerList == null) return;
        LevelComposerModel level = Composer;
        // Left alone while focused, so a redraw does not overwrite a number being typed for Load.
        if (_composerLevel is { IsFocused: false }) _composerLevel.Text = level.Level.ToString(CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"Lv1/{level.Level}{(level.IsDirty ? "  (unsaved)" : "")}\n");
        if (level.Shapes.Count == 0) sb.Append("(no shapes: add the edited shape)\n");
        for (int i = 0; i < level.Shapes.Count; i++)
        {
            StageBuilder.ShapeInfo s = level.Shapes[i];
            // Lines count from 1 while Selected counts from 0: with Selected at 1, the line marked
            // "> 2." is the chosen one.
            sb.Append(i == level.Selected ? "> " : "   ").Append(CultureInfo.InvariantCulture, $"{i + 1}. {s.name}  turn {s.rotation}  gem {s.crystal}\n");
        }
        _composerList.Text = sb.ToString().TrimEnd();
    }

    /// <summary>The edited shape goes along with the level when it plays or is proved, saved or not.</summary>
    private List<(string, ShapeText)> LevelShapes() =>
        Model.IsPlayable && Composer.Shapes.Exists(s => s.name == Model.Name) ? [(Model.Name, Model.Text)] : [];

    public void OnPlayLevel()
    {
        if (Composer.Shapes.Count == 0) { Say("The level has no shapes."); return; }
        Engine.Services.Get<EditorPlay>().Start(LevelShapes(), Composer.Write());
    }

    public AutopilotProof? OnProveLevel()
    {
        if (Composer.Shapes.Count == 0) { Say("The level has no shapes."); return null; }
        // Shape and level proofs share the _proof field, so a running proof of either kind is
        // returned instead of starting a second; a finished one is disposed before it is replaced.
        if (_proof is { IsRunning: true }) return _proof;
        _proof?.Dispose();
        _proof = new AutopilotProof();
        ResourceStore resources = Engine.Resources;
        EditorPlay play = Engine.Services.Get<EditorPlay>();
        // Folders that EditorPlay reports as its play folders are left out of the search. ToList
        // runs that filter now, on the calling thread, rather than whenever the proof first reads
        // the list.
        _proof.Start(LevelShapes(), Composer.Write(), resources.ContentRoot, resources.SearchFolders.Where(f => !play.IsPlayFolder(f)).ToList(), Composer.Level);
        return _proof;
    }

    /// <summary>Saves the level to the author folder; a shipped level is only shadowed after a yes.</summary>
    public void OnSaveLevel() => OnSaveLevel(null);

    /// <param name="then">Runs once the level is saved, never after a Cancel or a failed write.</param>
    private void OnSaveLevel(Action? then)
    {
        string folder = AuthorFolder.Current;
        string rel = "Lv1/" + Composer.Level.ToString(CultureInfo.InvariantCulture) + ".txt";
        void Save()
        {
            string path = AuthorFiles.LevelPath(folder, Composer.Level);
            try
            {
                AuthorFiles.Write(path, Composer.Write());
            }
            catch (Exception e) when (SafeFiles.IsFileFault(e))
            {
                Say("Not saved: " + e.Message);
                return;
            }
            // Must come before then runs: SaveAllAndLeave is called again through it and checks
            // Composer.IsDirty, so a level still marked unsaved would be saved over and over
            // instead of letting the editor close.
            Composer.MarkSaved();
            StageBuilder.ClearCache();
            Engine.Resources.ClearCache();
            EditorRecovery.Delete(EditorRecovery.LevelPath);
            Say("Saved " + path);
            RefreshComposer();
            then?.Invoke();
        }
        if (AuthorFolder.TouchesShipped(folder, rel))
            Ask($"Level {Composer.Level} ships with the game. Save your version over it in {folder}?", ("Save", Save), ("Cancel", null));
        else Save();
    }
}
