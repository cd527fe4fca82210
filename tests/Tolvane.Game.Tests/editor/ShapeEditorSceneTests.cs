/*
 * Runs the editor scene without a window, feeding it pointer and key input and stepping the engine
 * by hand. The constructor starts a session on two temporary folders, one for the author's files
 * and one for the save data, and loads the editor, so each test begins with a new shape and
 * nothing unsaved. The helpers turn a button or a row of cells into input followed by frames,
 * because the editor reacts only when the engine steps. Tests then check the editor's state, the
 * files it wrote and whether the engine was asked to quit.
 */
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Editor;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Packs;
using Tolvane.Game.Records;
using Tolvane.Game.Services;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Tests.editor;

/// <summary>The editor scene driven headless through injected input, as an author's mouse drives it.</summary>
public sealed class ShapeEditorSceneTests : IDisposable
{
    /// <summary>
    /// The author's content folder: saved shapes, levels, packs and recovery files land here, apart
    /// from the shipped content.
    /// </summary>
    private readonly string _author = Directory.CreateTempSubdirectory("tolvane-author-").FullName;
    private readonly string _data = Directory.CreateTempSubdirectory("tolvane-editor-save-").FullName;
    private readonly GameSession _session;

    public ShapeEditorSceneTests()
    {
        _session = GameSession.Start(new GameSessionOptions
        {
            DataDir = _data,
            ContentDirs = [_author],
            InjectInput = true,
            Seed = 1,
            ScreenSize = (640, 1136),
            Ads = AdSettings.Off(),
        });
        _session.LoadScene(ShapeEditor.SCENE_NAME);
        // The first frame after loading lets the editor set itself up before a test looks for it.
        Step();
    }

    public void Dispose()
    {
        // The session goes first, so it is no longer using the folders when they are deleted.
        _session.Dispose();
        foreach (string d in new[] { _author, _data })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    private GameEngine Engine => _session.Engine;
    private InjectedInput Input => _session.Input!;
    /// <summary>
    /// Looked up afresh on each use, because leaving for a play removes the editor and coming back
    /// brings another. A reference kept across that change would be stale.
    /// </summary>
    private ShapeEditor Editor => Engine.FindObjectOfType<ShapeEditor>() ?? throw new InvalidOperationException("no editor");

    private void Step(int frames = 1)
    {
        // A fixed sixtieth of a second per frame keeps the timing the same however fast the
        // machine is.
        for (int i = 0; i < frames; i++) Engine.Step(1f / 60f);
    }

    private void Click(Button b)
    {
        RectF r = b.RectTransform.GetScreenRect();
        Input.Tap(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        Step(2);
    }

    /// <summary>One stroke of the mouse over the cells, pressed on the first and let go on the last.</summary>
    private void Stroke(params (int Row, int Col)[] cells)
    {
        // The button goes down on the first cell and a frame passes before any move, so the press
        // and the drag are seen as separate events. A stroke of one cell works the same way.
        Input.PointerDownAt(Editor.CellCenterOnScreen(cells[0].Row, cells[0].Col));
        Step();
        foreach (var (r, c) in cells)
        {
            Input.MoveTo(Editor.CellCenterOnScreen(r, c));
            Step();
        }
        Input.PointerUp();
        Step(2);
    }

    [Fact]
    public void A_shape_drawn_with_the_mouse_and_saved_reads_back_identical_and_builds_the_same_stage()
    {
        ShapeEditor e = Editor;
        Click(e.m_BrushButtons['^']);
        Stroke((2, 1), (2, 2), (2, 3));
        Click(e.m_BrushButtons['*']);
        Stroke((3, 5));
        Click(e.m_BrushButtons['W']);
        Stroke((3, 1));
        Click(e.m_BrushButtons['O']);
        Stroke((1, 5));
        // The stroke covered columns 1 to 3 of row 2, between the walls at columns 0 and 6.
        Assert.Equal("#^^^..#", e.Model.Text.Rows[2]);
        Assert.True(e.Model.IsPlayable, e.Model.FaultText());
        Assert.True(e.Model.IsDirty);

        e.m_NameField!.Text = "DrawnShape";
        Click(e.m_SaveButton!);
        Assert.False(e.Model.IsDirty);
        string path = Path.Combine(_author, "Shape", "DrawnShape.shape");
        string saved = File.ReadAllText(path);
        // The text is read back by the shape reader and compared with the model, so a mark lost in
        // writing or reading would show.
        Assert.Equal(e.Model.Text, ShapeText.Read(saved, out _));
        ShapeLayout fromFile = ShapeLayout.Parse(saved, "a");
        Assert.Equal(ShapeTextTests.Describe(e.Model.BuildLayout("b")!), ShapeTextTests.Describe(fromFile));
        Assert.Single(fromFile.Movers);

        // The game's own loader finds the saved shape in the author folder and builds it.
        Template? template = Engine.Resources.Load<Template>("Shape/DrawnShape");
        Assert.NotNull(template);
        GameObject built = StageBuilder.GenerateShape("DrawnShape", new GameObject("parent"))!;
        Assert.NotNull(built.GetComponent<StageShape>());
        Assert.Equal(ShapeTextTests.Describe(fromFile), ShapeTextTests.Describe(built.GetComponent<ShapeGrid>()!.Layout!));
    }

    [Fact]
    public void Saving_over_a_shipped_shape_asks_first_and_cancel_writes_nothing()
    {
        ShapeEditor e = Editor;
        e.m_NameField!.Text = "Basin";
        Click(e.m_SaveButton!);
        Assert.True(e.IsAsking);
        Assert.Contains("shipped", e.Question!.Text);
        // This question has two buttons, with Cancel second. The quit question has three, where
        // the second is Discard and Cancel comes last.
        Click(e.Question.Buttons[1]); // Cancel
        Assert.False(File.Exists(Path.Combine(_author, "Shape", "Basin.shape")));
        // The name field still says Basin after the cancel, so the same question comes up again.
        Click(e.m_SaveButton!);
        Click(e.Question!.Buttons[0]); // Save
        Assert.True(File.Exists(Path.Combine(_author, "Shape", "Basin.shape")));
        // The save went to the author folder under the same name, and the shipped shape is still
        // in its place.
        Assert.True(File.Exists(Path.Combine(ContentLocator.Find(), "Shape", "Basin.shape")));
    }

    [Fact]
    public void Quitting_with_unsaved_edits_asks_and_the_edits_wait_in_a_recovery_file_meanwhile()
    {
        ShapeEditor e = Editor;
        Click(e.m_BrushButtons['#']);
        Stroke((2, 2));
        Input.TapKey(Key.Escape);
        Step(2);
        Assert.True(e.IsAsking);
        Assert.False(Engine.QuitRequested);
        // The edits are already on disk while the question stands, so they would survive if the
        // game stopped before an answer.
        Assert.True(File.Exists(Path.Combine(_author, ".editor", "unsaved.shape")));
        Click(e.Question!.Buttons[2]); // Cancel
        Assert.False(e.IsAsking);
        Assert.False(Engine.QuitRequested);
        Click(e.m_QuitButton!);
        Click(e.Question.Buttons[1]); // Discard
        Assert.True(Engine.QuitRequested);
        // Discard removes the recovery file too. Left behind, it would bring the discarded edits
        // back in the next editor.
        Assert.False(File.Exists(Path.Combine(_author, ".editor", "unsaved.shape")));
    }

    [Fact]
    public void Save_from_the_quit_question_saves_the_shape_and_the_level_and_a_failed_save_keeps_the_editor_open()
    {
        ShapeEditor e = Editor;
        Click(e.m_BrushButtons['*']);
        Stroke((3, 2));
        e.Composer.Level = 12;
        e.Composer.Add("Basin");
        // The level now uses the shape being drawn, which is itself unsaved, so the quit question
        // has to cover both.
        e.Composer.Add(e.Model.Name);
        e.Composer.Rotate();
        Step();

        // A file where the shape folder should be: the shape cannot be written, so nothing is left behind.
        string blocker = Path.Combine(_author, "Shape");
        // A plain file by that name keeps the folder from being created, which makes the save
        // fail.
        File.WriteAllText(blocker, "in the way");
        Click(e.m_QuitButton!);
        Assert.Contains("shape and the level", e.Question!.Text);
        Click(e.Question.Buttons[0]); // Save
        Assert.False(e.IsAsking);
        Assert.False(Engine.QuitRequested);
        Assert.StartsWith("Not saved", e.m_StatusLabel!.Text);
        // After the failure both stay dirty and the quit is dropped, so nothing is lost and the
        // author can try again.
        Assert.True(e.Model.IsDirty && e.Composer.IsDirty);

        File.Delete(blocker);
        Click(e.m_QuitButton!);
        Click(e.Question.Buttons[0]); // Save
        // Level 12 is a shipped level, so saving it raises a second question before the quit goes
        // on.
        Assert.Contains("ships with the game", e.Question.Text);
        Click(e.Question.Buttons[0]); // Save over it
        Assert.True(Engine.QuitRequested);
        Assert.Equal(e.Model.Text, ShapeText.Read(File.ReadAllText(Path.Combine(_author, "Shape", "MyShape.shape")), out _));
        // The turn applied to the shape added last: Basin stays at 0 and MyShape stands at 90.
        Assert.Equal([new StageBuilder.ShapeInfo("Basin", 0, 0), new StageBuilder.ShapeInfo("MyShape", 90, 0)],
            LevelTextParser.Parse(File.ReadAllText(Path.Combine(_author, "Lv1", "12.txt"))).shapeList);
        // Once the work is saved there is nothing left to recover.
        Assert.Empty(Directory.GetFiles(Path.Combine(_author, ".editor")));
    }

    [Fact]
    public void Closing_the_window_with_unsaved_work_asks_first_even_during_a_play_and_the_answer_quits_the_game()
    {
        Engine.Services.Get<EditorPlay>().QuitsOnLeave = false; // opened from the game: Quit would go back to it, a close quits
        Click(Editor.m_BrushButtons['*']);
        Stroke((3, 2));
        // False means the close was put off. The question itself appears in the frame that
        // follows.
        Assert.False(Engine.RequestClose());
        Step();
        Assert.Contains("unsaved edits", Editor.Question!.Text);
        Click(Editor.Question.Buttons[2]); // Cancel
        Assert.False(Engine.QuitRequested);

        // Closed during an F2 play: the editor comes back and asks.
        Input.TapKey(Key.F2);
        Step(3);
        Assert.Null(Engine.FindObjectOfType<ShapeEditor>());
        // No editor exists during the play, so the request is held until the editor scene is back,
        // two frames later.
        Assert.False(Engine.RequestClose());
        Step(2);
        Assert.True(Editor.IsAsking);
        Click(Editor.Question!.Buttons[1]); // Discard
        Assert.True(Engine.QuitRequested);
        Assert.Equal(ShapeEditor.SCENE_NAME, Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void Ctrl_q_in_the_editor_asks_the_editors_own_question_about_unsaved_work()
    {
        Click(Editor.m_BrushButtons['*']);
        Stroke((3, 2));
        Input.PointerUp();
        // Control stays down through the tap and the frames after it, since the shortcut needs
        // both keys seen together.
        Input.SetKey(Key.LeftControl, true);
        Input.TapKey(Key.Q);
        Step(2);
        Input.SetKey(Key.LeftControl, false);

        Assert.False(Engine.QuitRequested);
        Assert.True(Editor.IsAsking);
        Assert.Contains("unsaved edits", Editor.Question!.Text);
        Assert.False(QuitQuestion.Of(Engine)!.IsAsking, "the game's quit question stood over the editor's");
    }

    [Fact]
    public void Closing_the_window_with_nothing_unsaved_quits_at_once()
    {
        // With nothing to ask about, the request is granted in the call itself and no frame is
        // needed.
        Assert.True(Engine.RequestClose());
        Assert.True(Engine.QuitRequested);
    }

    [Fact]
    public void Unsaved_edits_left_by_a_closed_window_come_back_in_the_next_editor()
    {
        Click(Editor.m_BrushButtons['#']);
        Stroke((2, 2), (2, 3));
        Engine.Services.Get<EditorPlay>().Level = LevelComposerModel.Load(40);
        // Turning a shape makes the loaded level differ from its file, which gives the composer
        // something unsaved to recover.
        Editor.Composer.Rotate();
        Step();
        ShapeText drawn = Editor.Model.Text;
        // Copied into a new list, so the comparison doesn't depend on what later happens to the
        // composer's own.
        List<StageBuilder.ShapeInfo> composed = [.. Editor.Composer.Shapes];
        _session.LoadScene(GameScene.Name);
        EditorPlay play = Engine.Services.Get<EditorPlay>();
        (play.Model, play.Level) = (null, null); // as a new game would start
        // The play service no longer holds the model or the level, so what the new editor shows
        // must come from the recovery files.
        _session.LoadScene(ShapeEditor.SCENE_NAME);
        Step();
        Assert.Equal(drawn, Editor.Model.Text);
        // Recovered work still counts as unsaved, because it has not reached the author's own
        // files.
        Assert.True(Editor.Model.IsDirty);
        Assert.Equal(40, Editor.Composer.Level);
        Assert.Equal(composed, Editor.Composer.Shapes);
        Assert.True(Editor.Composer.IsDirty);
    }

    [Fact]
    public void F2_plays_the_shape_in_the_game_scene_and_F2_there_comes_back_to_the_editor_as_it_was()
    {
        Click(Editor.m_BrushButtons['*']);
        Stroke((3, 2));
        ShapeText drawn = Editor.Model.Text;
        Input.TapKey(Key.F2);
        Step(3);
        GameMain main = Engine.Services.Find<GameMain>()!;
        Assert.NotNull(main.gameContent?.stage);
        var shapes = new List<StageShape>();
        main.gameContent!.stage!.GameObject.GetComponentsInChildren(shapes, includeInactive: true);
        // The stage is built from the drawn shape alone, not from the shapes of the shipped level.
        Assert.Equal("MyShape", Assert.Single(shapes).m_Name);
        // Nor is the play the player's level 1: it keeps no record and no best run.
        Assert.False(Engine.FindObjectOfType<RunRecorder>()!.Recording);
        Assert.Null(Engine.FindObjectOfType<GhostBall>());
        // What the play books into the record (a gem, a score) is gone once the author is back.
        int gems = UserDataUtil.GetCrystalNum(), plays = UserDataUtil.GetPlayCount();
        UserDataUtil.SetCrystalNum(gems + 5);
        UserDataUtil.IncrementPlayCount();
        // Saved on purpose: the return to the editor must undo the record even after it has been
        // written.
        UserDataUtil.Save();
        Input.TapKey(Key.F2);
        Step(3);
        Assert.Equal((gems, plays), (UserDataUtil.GetCrystalNum(), UserDataUtil.GetPlayCount()));
        Assert.Equal(drawn, Editor.Model.Text);
        Assert.True(Editor.Model.IsDirty);
        // The play folder no longer shadows the game's level 1.
        Assert.DoesNotContain(Engine.Services.Get<EditorPlay>().Folder, Engine.Resources.SearchFolders);
    }

    [Fact]
    public void The_play_folder_is_made_by_the_first_play_and_goes_with_the_game()
    {
        EditorPlay play = Engine.Services.Get<EditorPlay>();
        Assert.False(play.IsPlayFolder(AuthorFolder.Current)); // asking for the author folder makes no play folder
        Click(Editor.m_BrushButtons['*']);
        Stroke((3, 2));
        Input.TapKey(Key.F2);
        Step(3);
        // The path is noted while the game runs, because it is needed after the session is gone.
        string folder = play.Folder;
        Assert.True(File.Exists(AuthorFiles.ShapePath(folder, "MyShape")));
        Input.TapKey(Key.F2);
        Step(3);

        // Ends the game early so the folder can be checked. The class's own clean-up disposes the
        // session again afterwards, so a second call must do no harm.
        _session.Dispose();

        Assert.False(Directory.Exists(folder), folder + " was left in the temp folder");
    }

    [Fact]
    public void The_level_colours_step_through_the_games_patterns_redress_the_view_and_stay_across_a_play()
    {
        ShapeEditor e = Editor;
        Assert.Equal("Pattern3", e.MaterialType);
        Click(e.m_PatternNext!);
        Assert.Equal("Pattern4", e.MaterialType);
        var renderers = new List<MeshRenderer>();
        GameObject.Find("Preview", false)!.GetComponentsInChildren(renderers);
        // The preview is searched for the new pattern's material, since the name alone could
        // change without the view being redressed.
        Assert.Contains(renderers, r => r.Materials.Contains(Resources.Load<Material>("Material/Pattern4/Flat")));
        // Five steps back from Pattern4 pass 3, 2, 1 and 0 and then wrap to 30, the last pattern.
        for (int i = 0; i < 5; i++) Click(e.m_PatternBack!);
        Assert.Equal("Pattern30", e.MaterialType); // round past Pattern0
        Input.TapKey(Key.F2);
        Step(3);
        Input.TapKey(Key.F2);
        Step(3);
        Assert.Equal(("Pattern30", "Pattern 30"), (Editor.MaterialType, Editor.m_PatternLabel!.Text));
    }

    [Fact]
    public void The_composer_lists_a_level_turns_and_gems_its_shapes_and_saves_a_text_the_game_reads()
    {
        ShapeEditor e = Editor;
        Click(e.m_LevelButton!);
        Assert.True(e.IsComposing);
        e.Composer.Level = 500;
        e.Composer.Add("Basin");
        e.Composer.Add(e.Model.Name);
        e.Composer.Rotate();
        // The turn and the gem both go to the shape added last, which gives MyShape 90 1 and
        // leaves Basin at 0 0.
        e.Composer.NextGem(1);
        Assert.Equal([new StageBuilder.ShapeInfo("Basin", 0, 0), new StageBuilder.ShapeInfo("MyShape", 90, 1)], e.Composer.Shapes);
        // An undo followed by a redo must leave the level as it was, and the saved text below
        // depends on it.
        e.Composer.Undo();
        e.Composer.Redo();
        e.OnSaveLevel();
        Assert.True(e.IsAsking); // level 500 ships with the game
        Click(e.Question!.Buttons[0]);
        string saved = File.ReadAllText(Path.Combine(_author, "Lv1", "500.txt"));
        // The exact text matters, because the game's level parser reads it: a heading with the
        // number and the count, then a name, turn and gem per line.
        Assert.Equal("level 500 shapes 2\nBasin 0 0\nMyShape 90 1\n", saved);
        Assert.Equal(e.Composer.Shapes, LevelTextParser.Parse(saved).shapeList);
        Assert.False(e.Composer.IsDirty);
        // Without this, stage info cached earlier could answer for level 500 and the saved file
        // would go unread.
        StageBuilder.ClearCache();
        Assert.Equal(e.Composer.Shapes, StageBuilder.CachedStageInfo(500)!.shapeList);
    }

    [Fact]
    public void The_composer_exports_the_saved_levels_as_a_pack_with_a_proof_each_and_says_where()
    {
        ShapeEditor e = Editor;
        Click(e.m_LevelButton!);
        e.Composer.Level = 3;
        e.Composer.Add("Basin");
        e.OnSaveLevel();
        if (e.IsAsking) Click(e.Question!.Buttons[0]); // level 3 ships with the game
        Click(FindButton("ComposerExportpack"));
        PackExportJob job = e.Export!;
        job.Join();
        // The export runs apart from the engine, so after the join it takes a frame for the editor
        // to notice and show the result.
        Step(2);
        Assert.True(job.Succeeded, job.Line);
        Assert.StartsWith("Pack exported: " + job.File, e.m_StatusLabel!.Text);
        Assert.Equal(Path.Combine(_author, "Exports"), Path.GetDirectoryName(job.File));
        PackFile pack = PackFile.Read(job.File);
        Assert.Equal(["level 3 shapes 1\nBasin 0 0\n"], pack.Levels);
        // The proof is a replay numbered by the level's place in the pack: the level saved as 3 is
        // the first there, so its proof says 1.
        Assert.Equal(1, Replay.FromBytes(pack.Proofs[0]).Level);
    }

    private Button FindButton(string name)
    {
        // Finds a button by the name of its object, for those the editor has no field for. A
        // missing name throws at once, which reads better than a null failing later in a click.
        var buttons = new List<Button>();
        Engine.FindObjectsOfType(buttons);
        return buttons.Find(b => b.GameObject.Name == name) ?? throw new InvalidOperationException("no button " + name);
    }
}
