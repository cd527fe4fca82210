/*
 * Creates the editor's controls, places them for the window and copies the model's state into
 * them. BuildUi must run first, since it fills the cell arrays and fields that the other methods
 * use. Place reacts to a new window size, a change between wide and tall, or the proof bar coming
 * or going, while Refresh redraws the controls from the model. Both end in RebuildPreview, which
 * hands the 3D view the height that StripTop finds free below the panels. UpdateProof writes only
 * the proof's text, colour, bar and button, without a full redraw.
 */
using System.Globalization;
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Debug;
using Tolvane.Game.Kit;
using Tolvane.Game.Records;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Editor;

/// <summary>The editor's panels: built once, placed for the window's shape, redrawn from the model.</summary>
public sealed partial class ShapeEditor
{
    private void BuildUi()
    {
        Canvas canvas = GameObject.AddComponent<Canvas>();
        // Ten below DebugUI's order, so the debug interface sorts above the editor.
        canvas.SortingOrder = DebugUI.ORDER - 10;
        // The editor is laid out over the whole window, not the game's portrait play area: on a wide window
        // the panels stand at its left and the 3D view beside them.
        canvas.FitPlayArea = false;
        GameObject.AddComponent<DialogCanvasScaler>();
        RectTransform root = RectTransform.Create("Safe", canvas.RectTransform);
        root.StretchToParent();
        root.GameObject.AddComponent<SafeAreaFitter>();
        _root = root;

        RectTransform top = RectTransform.CreateAnchored("Top", root, new Vector2(0.5f, 1f), new Vector2(0f, -390f), new Vector2(636f, 780f));
        Image back = top.GameObject.AddComponent<Image>();
        back.Sprite = DialogKit.Rounded;
        back.Type = ImageType.Sliced;
        back.Color = DebugLook.Panel;

        RectTransform title = RectTransform.CreateAnchored("Title", top, new Vector2(0.5f, 1f), new Vector2(-170f, -28f), new Vector2(280f, 40f));
        m_TitleLabel = DebugLook.Label(title, "Text", "Shape editor", 24f, DebugLook.Text);
        m_NameField = DebugTextField.Create(top, "Name", new Vector2(60f, -28f), new Vector2(180f, 40f));
        m_NameField.MaxLength = 40;
        // Only a valid name reaches the model. An invalid one stays in the field until a Refresh
        // finds the field unfocused and puts Model.Name back; OnSave checks the field again for
        // itself.
        m_NameField.onEndEdit = t => { if (AuthorFiles.IsValidName(t.Trim())) Model.Name = t.Trim(); };
        m_OpenButton = DebugLook.Button(top, "Open", "Open", new Vector2(200f, -28f), new Vector2(84f, 40f), DebugLook.Key);
        m_OpenButton.OnClick.AddListener(OnOpen);
        m_QuitButton = DebugLook.Button(top, "Quit", "Quit", new Vector2(278f, -28f), new Vector2(64f, 40f), DebugLook.Danger);
        m_QuitButton.OnClick.AddListener(OnQuit);

        // The grid: row 1 at the top (the far side of the shape), column 1 at the left.
        RectTransform grid = RectTransform.CreateAnchored("Grid", top, new Vector2(0.5f, 1f),
            new Vector2(GRID_LEFT + CELL * ShapeEditorModel.COLUMNS * 0.5f, GRID_TOP - CELL * ShapeEditorModel.MAX_ROWS * 0.5f),
            new Vector2(CELL * ShapeEditorModel.COLUMNS, CELL * ShapeEditorModel.MAX_ROWS));
        _gridRect = grid;
        for (int r = 0; r < ShapeEditorModel.MAX_ROWS; r++)
        {
            for (int c = 0; c < ShapeEditorModel.COLUMNS; c++)
            {
                // Offsets run from the grid's centre to the cell's centre, which is the reason for
                // the half cell. With 4 columns, column 0 would lie at -2 + 0.5 = -1.5 cells. Y
                // grows upward, so the row term is subtracted to put row 0 at the top.
                Vector2 at = new(-CELL * ShapeEditorModel.COLUMNS * 0.5f + CELL * (c + 0.5f), CELL * ShapeEditorModel.MAX_ROWS * 0.5f - CELL * (r + 0.5f));
                string n = "Cell" + r.ToString(CultureInfo.InvariantCulture) + "_" + c.ToString(CultureInfo.InvariantCulture);
                // The mark fills the whole cell and is created before the cell image, which is 6
                // units smaller. What shows of it is a red rim 3 units wide, and Refresh switches
                // it on for marked cells.
                RectTransform mark = RectTransform.CreateAnchored(n + "Mark", grid, new Vector2(0.5f, 0.5f), at, new Vector2(CELL, CELL));
                Image markImage = mark.GameObject.AddComponent<Image>();
                markImage.Color = new Color(1f, 0.2f, 0.25f);
                markImage.RaycastTarget = false;
                _cellMarks[r, c] = markImage;
                RectTransform cell = RectTransform.CreateAnchored(n, grid, new Vector2(0.5f, 0.5f), at, new Vector2(CELL - 6f, CELL - 6f));
                Image image = cell.GameObject.AddComponent<Image>();
                // The grid takes no pointer events from the UI: Paint finds the cell by testing
                // the pointer against these images' rectangles in CellAt. That hit area is the
                // smaller image, so the gaps between cells do not start a stroke.
                image.RaycastTarget = false;
                _cellImages[r, c] = image;
                _cellLabels[r, c] = DebugLook.Label(cell, "Text", "", 22f, new Color(0.08f, 0.08f, 0.1f), TextAnchor.MiddleCenter);
            }
        }

        // The palette beside the grid, then the edit buttons.
        float px = 200f, y = -76f;
        for (int i = 0; i < ShapeEditorModel.Brushes.Length; i++)
        {
            (char cell, string name) = ShapeEditorModel.Brushes[i];
            // Two columns around px = 200: even indexes at x = 146, odd ones at 254. The row steps
            // down only after an odd index, once its right-hand button is placed.
            float x = px + (i % 2 == 0 ? -54f : 54f);
            Button b = DebugLook.Button(top, "Brush" + name, name, new Vector2(x, y), new Vector2(104f, 38f), DebugLook.Key);
            char brush = cell;
            // Changing the brush does not touch the model, so the redraw that highlights the
            // chosen button is asked for here.
            b.OnClick.AddListener(() => { Brush = brush; Refresh(); });
            m_BrushButtons[cell] = b;
            if (i % 2 == 1) y -= 42f;
        }
        y -= 52f;
        m_UndoButton = DebugLook.Button(top, "Undo", "Undo", new Vector2(px - 54f, y), new Vector2(104f, 38f), DebugLook.Key);
        m_UndoButton.OnClick.AddListener(() => Model.Undo());
        m_RedoButton = DebugLook.Button(top, "Redo", "Redo", new Vector2(px + 54f, y), new Vector2(104f, 38f), DebugLook.Key);
        m_RedoButton.OnClick.AddListener(() => Model.Redo());
        y -= 42f;
        m_SaveButton = DebugLook.Button(top, "Save", "Save", new Vector2(px - 54f, y), new Vector2(104f, 38f), DialogKit.Accent);
        m_SaveButton.OnClick.AddListener(OnSave);
        m_LevelButton = DebugLook.Button(top, "LevelComposer", "Level", new Vector2(px + 54f, y), new Vector2(104f, 38f), DebugLook.Key);
        m_LevelButton.OnClick.AddListener(OnComposer);
        y -= 42f;
        m_PlayButton = DebugLook.Button(top, "Play", "Play F2", new Vector2(px - 54f, y), new Vector2(104f, 38f), DialogKit.Accent);
        m_PlayButton.OnClick.AddListener(OnPlay);
        m_ProveButton = DebugLook.Button(top, "Prove", "Prove F3", new Vector2(px + 54f, y), new Vector2(104f, 38f), DialogKit.Accent);
        m_ProveButton.OnClick.AddListener(() => OnProve());
        // The level colours the 3D view is dressed in: the game's patterns, stepped through.
        y -= 52f;
        RectTransform caption = RectTransform.CreateAnchored("PatternCaption", top, new Vector2(0.5f, 1f), new Vector2(px, y + 6f), new Vector2(212f, 24f));
        DebugLook.Label(caption, "Text", "Level colours", 17f, DebugLook.Muted, TextAnchor.MiddleCenter);
        y -= 30f;
        m_PatternBack = DebugLook.Button(top, "PatternBack", "<", new Vector2(px - 84f, y), new Vector2(44f, 38f), DebugLook.Key);
        m_PatternBack.OnClick.AddListener(() => StepPattern(-1));
        RectTransform pattern = RectTransform.CreateAnchored("Pattern", top, new Vector2(0.5f, 1f), new Vector2(px, y), new Vector2(120f, 38f));
        m_PatternLabel = DebugLook.Label(pattern, "Text", "", 20f, DebugLook.Text, TextAnchor.MiddleCenter);
        m_PatternNext = DebugLook.Button(top, "PatternNext", ">", new Vector2(px + 84f, y), new Vector2(44f, 38f), DebugLook.Key);
        m_PatternNext.OnClick.AddListener(() => StepPattern(1));

        // The header's settings under the grid; an empty field leaves the setting at its default.
        float fy = GRID_TOP - CELL * ShapeEditorModel.MAX_ROWS - 22f;
        for (int i = 0; i < ShapeEditorModel.SettingKeys.Length; i++)
        {
            string key = ShapeEditorModel.SettingKeys[i];
            // Columns 90 units apart from -270, so the first three stand at -270, -180 and -90;
            // fields 84 wide leave gaps of 6.
            float x = -270f + i * 90f;
            RectTransform label = RectTransform.CreateAnchored(key + "Label", top, new Vector2(0.5f, 1f), new Vector2(x, fy), new Vector2(86f, 24f));
            DebugLook.Label(label, "Text", key, 17f, DebugLook.Muted, TextAnchor.MiddleCenter);
            DebugTextField field = DebugTextField.Create(top, "Setting_" + key, new Vector2(x, fy - 30f), new Vector2(84f, 36f));
            field.MaxLength = 6;
            // The key is declared inside the loop, so each field's handler keeps its own setting.
            field.onEndEdit = t => Model.SetSetting(key, t);
            m_SettingFields[key] = field;
        }

        RectTransform faults = RectTransform.CreateAnchored("Faults", top, new Vector2(0.5f, 1f), new Vector2(0f, fy - 96f), new Vector2(616f, 84f));
        m_FaultLabel = DebugLook.Label(faults, "Text", "", 18f, DebugLook.Text, TextAnchor.UpperLeft);
        m_FaultLabel.BestFit = true;

        RectTransform status = RectTransform.CreateAnchored("Status", root, new Vector2(0.5f, 1f), new Vector2(0f, -800f), new Vector2(620f, 28f));
        m_StatusLabel = DebugLook.Label(status, "Text", "Paint the grid with the mouse; drag the 3D view to tilt it.", 18f, DebugLook.Text);
        RectTransform proofBack = RectTransform.CreateAnchored("ProofBar", root, new Vector2(0.5f, 1f), new Vector2(0f, -834f), new Vector2(620f, 30f));
        Image bar = proofBack.GameObject.AddComponent<Image>();
        bar.Color = new Color(0.09f, 0.1f, 0.14f, 0.7f);
        RectTransform fill = RectTransform.Create("Fill", proofBack);
        fill.StretchToParent();
        m_ProofBar = fill.GameObject.AddComponent<Image>();
        m_ProofBar.Color = new Color(0.27f, 0.37f, 0.6f, 0.9f);
        // The filled type lets FillAmount show progress by itself; the rectangle stays stretched
        // over the bar's background.
        m_ProofBar.Type = ImageType.Filled;
        m_ProofBar.FillAmount = 0f;
        m_ProofLabel = DebugLook.Label(proofBack, "Text", "", 18f, DebugLook.Text);
    }

    /// <summary>Puts the panels at the left of a wide window and at the top of a tall one.</summary>
    private void Place()
    {
        bool wide = IsWide;
        ScreenInfo screen = Engine.Screen;
        var size = new Vector2(screen.Width, screen.Height);
        bool proofShown = _proof != null;
        // Nothing to do until the root exists, or while side, size and proof bar are as last
        // placed. This keeps repeated calls from rebuilding the preview.
        if (_root == null || (wide == _placedWide && size == _placedSize && proofShown == _placedProof)) return;
        // A new window size, or the proof's bar coming or going, frames the view anew.
        _placedSize = size;
        _placedProof = proofShown;
        _root.GameObject.Find("ProofBar")?.SetActive(proofShown);
        // Same side as before: the panels keep their anchors, and only the room left for the 3D
        // view has changed.
        if (wide == _placedWide)
        {
            RebuildPreview();
            return;
        }
        _placedWide = wide;
        foreach (string name in new[] { "Top", "Composer", "Status", "ProofBar" })
        {
            // The composer is built on first use, so its name may find nothing here; OnComposer
            // flips _placedWide to have it placed later.
            if (_root.GameObject.Find(name)?.GetComponent<RectTransform>() is not RectTransform r) continue;
            r.AnchorMin = r.AnchorMax = wide ? new Vector2(0f, 1f) : new Vector2(0.5f, 1f);
            // Wide windows anchor at the left edge, and 324 is half the 636-wide panel plus a
            // margin of 6. Y is kept, so the vertical stacking is the same in both layouts.
            r.AnchoredPosition = new Vector2(wide ? 324f : 0f, r.AnchoredPosition.Y);
        }
        RebuildPreview();
    }

    /// <summary>Redraws the grid, the fields, the faults and the 3D view from the model.</summary>
    private void Refresh()
    {
        // Records which model version is on screen; Open sets it to -1 so that a newly opened
        // shape does not count as already shown.
        _shownVersion = Model.Version;
        for (int r = 0; r < ShapeEditorModel.MAX_ROWS; r++)
        {
            for (int c = 0; c < ShapeEditorModel.COLUMNS; c++)
            {
                char ch = Model[r, c];
                _cellImages[r, c].Color = CellColor(ch);
                _cellLabels[r, c].Color = ch == 'O' ? DebugLook.Text : new Color(0.08f, 0.08f, 0.1f);
                // Only these characters are printed in their cell; others, such as '.' and '#',
                // show by colour alone.
                _cellLabels[r, c].Text = ch is 'S' or 'O' or '*' or 'F' or 'M' or 'W' or '^' or '=' ? ch.ToString() : "";
                _cellMarks[r, c].GameObject.SetActive(Model.IsMarked(r, c));
            }
        }
        // A focused field is skipped, here and for the name below, so a redraw does not wipe out
        // what is being typed. A setting missing from the shape shows as empty.
        foreach (string key in ShapeEditorModel.SettingKeys)
            if (m_SettingFields.TryGetValue(key, out DebugTextField? f) && !f.IsFocused) f.Text = Model.Text.Setting(key) ?? "";
        if (m_NameField is { IsFocused: false }) m_NameField.Text = Model.Name;
        if (m_FaultLabel != null)
        {
            // Broken into lines of the label's width, so a long message stays readable on a small window.
            m_FaultLabel.Text = DialogKit.Wrap(Model.FaultText(), DialogKit.Font, 18f, 596f);
            // Green means playable with no faults, amber playable though faults are listed, and
            // red not playable, which also disables Play and Prove below.
            m_FaultLabel.Color = Model.IsPlayable ? (Model.Faults.Count == 0 ? new Color(0.55f, 0.9f, 0.6f) : new Color(1f, 0.85f, 0.4f)) : new Color(1f, 0.45f, 0.45f);
        }
        if (m_TitleLabel != null) m_TitleLabel.Text = "Shape editor" + (Model.IsDirty ? "  (unsaved)" : "");
        DialogKit.SetInteractable(m_UndoButton, Model.CanUndo);
        DialogKit.SetInteractable(m_RedoButton, Model.CanRedo);
        DialogKit.SetInteractable(m_PlayButton, Model.IsPlayable);
        DialogKit.SetInteractable(m_ProveButton, Model.IsPlayable && !(_proof?.IsRunning ?? false));
        foreach (var (cell, button) in m_BrushButtons)
            button.GetComponent<Image>()!.Color = cell == Brush ? DebugLook.FieldFocused : DebugLook.Key;
        RebuildPreview();
    }

    /// <summary>
    /// Characters without a case of their own get the dark, partly transparent colour. Several
    /// kinds share a colour, and the letter that Refresh prints tells them apart: '*', 'S' and 'F'
    /// all look like plain '.' otherwise.
    /// </summary>
    public static Color CellColor(char c) => c switch
    {
        '.' or '*' or 'S' or 'F' => new Color(0.78f, 0.8f, 0.84f),
        '#' => new Color(0.3f, 0.33f, 0.42f),
        '=' => new Color(0.52f, 0.56f, 0.66f),
        '^' => new Color(0.9f, 0.86f, 0.7f),
        'O' => new Color(0.1f, 0.1f, 0.12f),
        'M' or 'W' => new Color(0.95f, 0.6f, 0.25f),
        _ => new Color(0.13f, 0.14f, 0.18f, 0.6f),
    };

    /// <summary>Shows the model's shape in the 3D view, framed in the room the panels leave.</summary>
    private void RebuildPreview() => _view.Rebuild(Model, MaterialType, _camera, StripTop);

    /// <summary>The foot of the lowest thing over the view (the panels, the status line, a proof's bar), in pixels from the bottom.</summary>
    private float StripTop()
    {
        // Starts at the full window height and keeps the lowest bottom edge of the visible panels.
        // In a window 1000 pixels high, with feet at 400 for the panel and 370 for the status
        // line, the result is 370.
        float top = Engine.Screen.Height;
        if (_root == null) return top;
        foreach (string name in new[] { "Top", "Composer", "Status", "ProofBar" })
        {
            // Inactive objects do not count, so a closed composer or a hidden proof bar takes no
            // room from the view.
            if (_root.GameObject.Find(name) is not { ActiveInHierarchy: true } go || go.GetComponent<RectTransform>() is not RectTransform r) continue;
            top = MathF.Min(top, r.GetScreenRect().Y);
        }
        return top;
    }

    private void UpdateProof()
    {
        if (_proof == null || m_ProofLabel == null) return;
        m_ProofLabel.Text = _proof.Describe();
        // Result is no LevelProof until there is an outcome, and the text stays neutral till then;
        // afterwards green means cleared and red not cleared.
        if (_proof.Result is LevelProof r) m_ProofLabel.Color = r.Cleared ? new Color(0.55f, 0.9f, 0.6f) : new Color(1f, 0.45f, 0.45f);
        else m_ProofLabel.Color = DebugLook.Text;
        if (m_ProofBar != null) m_ProofBar.FillAmount = _proof.Progress;
        // Repeated from Refresh because a proof can end without a model change, and the button has
        // to become usable again then.
        DialogKit.SetInteractable(m_ProveButton, Model.IsPlayable && !_proof.IsRunning);
    }
}
