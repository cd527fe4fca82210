/*
 * Builds the shape editor's screen in code and supplies the modal question box that can be laid
 * over it. BuildUi creates a canvas, a safe-area root and one panel holding the name field, paint
 * grid, brush palette, command buttons and setting fields, with a status line and proof bar below
 * the panel. It keeps the controls in fields of ShapeEditor and wires their events to the model or
 * to the editor's handlers, so those fields are usable only after it has run. EditorQuestion is
 * made hidden by Create, then reused: Show refills the same three buttons each time, and a click
 * hides the box before running the chosen action.
 */
using System.Globalization;
using System.Numerics;
using Tolvane.Engine;

namespace Tolvane.Game;

public sealed partial class ShapeEditor
{
    private void BuildUi()
    {
        Canvas canvas = GameObject.AddComponent<Canvas>();
        // Ten below the debug UI's order, so the debug UI stays on top of the editor.
        canvas.SortingOrder = DebugUI.ORDER - 10;
        // The editor is laid out over the whole window, not the game's portrait play area: on a wide window
        // the panels stand at its left and the 3D view beside them.
        canvas.FitPlayArea = false;
        GameObject.AddComponent<DialogCanvasScaler>();
        RectTransform root = RectTransform.Create("Safe", canvas.RectTransform);
        root.StretchToParent();
        root.GameObject.AddComponent<SafeAreaFitter>();
        _root = root;

        // Positions are centres measured from the top middle, with y falling downwards: a centre
        // at -390 and a height of 780 put the panel's top edge at 0 and its bottom at -780. The
        // status line and proof bar below rely on that bottom edge.
        RectTransform top = RectTransform.CreateAnchored("Top", root, new Vector2(0.5f, 1f), new Vector2(0f, -390f), new Vector2(636f, 780f));
        Image back = top.GameObject.AddComponent<Image>();
        back.Sprite = DialogKit.Rounded;
        back.Type = ImageType.Sliced;
        back.Color = DebugLook.Panel;

        RectTransform title = RectTransform.CreateAnchored("Title", top, new Vector2(0.5f, 1f), new Vector2(-170f, -28f), new Vector2(280f, 40f));
        m_TitleLabel = DebugLook.Label(title, "Text", "Shape editor", 24f, DebugLook.Text);
        m_NameField = DebugTextField.Create(top, "Name", new Vector2(60f, -28f), new Vector2(180f, 40f));
        m_NameField.MaxLength = 40;
        // The name is checked and stored trimmed. A name that fails the check leaves Model.Name as
        // it was, and this handler does not put the old text back in the field.
        m_NameField.onEndEdit = t => { if (AuthorFolder.IsValidName(t.Trim())) Model.Name = t.Trim(); };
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
                // Offset from the grid's centre to the cell's centre. Cell 0,0 lands half a cell
                // in from the left and top edges; x grows with the column and y drops with the
                // row, which keeps row 0 at the top.
                Vector2 at = new(-CELL * ShapeEditorModel.COLUMNS * 0.5f + CELL * (c + 0.5f), CELL * ShapeEditorModel.MAX_ROWS * 0.5f - CELL * (r + 0.5f));
                string n = "Cell" + r.ToString(CultureInfo.InvariantCulture) + "_" + c.ToString(CultureInfo.InvariantCulture);
                // The mark fills the full cell and is created before the smaller cell image, so it
                // lies behind it. As the cell is 6 units smaller, a visible mark shows as a 3-unit
                // rim; swapping the creation order would cover the cell.
                RectTransform mark = RectTransform.CreateAnchored(n + "Mark", grid, new Vector2(0.5f, 0.5f), at, new Vector2(CELL, CELL));
                Image markImage = mark.GameObject.AddComponent<Image>();
                markImage.Color = new Color(1f, 0.2f, 0.25f);
                markImage.RaycastTarget = false;
                _cellMarks[r, c] = markImage;
                RectTransform cell = RectTransform.CreateAnchored(n, grid, new Vector2(0.5f, 0.5f), at, new Vector2(CELL - 6f, CELL - 6f));
                Image image = cell.GameObject.AddComponent<Image>();
                // Neither image of a cell catches the pointer, so a painted cell has to be found
                // from the pointer's position within the grid, not from the image hit.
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
            // Two columns around px = 200: even brushes at x = 146, odd ones at 254. Brushes 0 and
            // 1 share y = -76, and brush 2 starts the next row at -118.
            float x = px + (i % 2 == 0 ? -54f : 54f);
            Button b = DebugLook.Button(top, "Brush" + name, name, new Vector2(x, y), new Vector2(104f, 38f), DebugLook.Key);
            char brush = cell;
            b.OnClick.AddListener(() => { Brush = brush; Refresh(); });
            m_BrushButtons[cell] = b;
            // The row advances only after its right-hand button. With an odd number of brushes y
            // still stands on the last row here, so Undo and Redo sit 52 below it; with an even
            // number they sit 94 below.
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
        // The stepper row spans px - 106 to px + 106, the same width as the two button columns
        // above, with a 2-unit gap on each side of the 120-wide label.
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
            // Seven fields fit: the first is centred at -270 and the seventh at 270. An eighth
            // would be centred at 360, outside the panel's half width of 318.
            float x = -270f + i * 90f;
            RectTransform label = RectTransform.CreateAnchored(key + "Label", top, new Vector2(0.5f, 1f), new Vector2(x, fy), new Vector2(86f, 24f));
            DebugLook.Label(label, "Text", key, 17f, DebugLook.Muted, TextAnchor.MiddleCenter);
            DebugTextField field = DebugTextField.Create(top, "Setting_" + key, new Vector2(x, fy - 30f), new Vector2(84f, 36f));
            field.MaxLength = 6;
            // The text goes to the model as typed, empty included. The key is declared inside the
            // loop body, so each field's handler keeps its own.
            field.onEndEdit = t => Model.SetSetting(key, t);
            m_SettingFields[key] = field;
        }

        RectTransform faults = RectTransform.CreateAnchored("Faults", top, new Vector2(0.5f, 1f), new Vector2(0f, fy - 96f), new Vector2(616f, 84f));
        m_FaultLabel = DebugLook.Label(faults, "Text", "", 18f, DebugLook.Text, TextAnchor.UpperLeft);
        m_FaultLabel.BestFit = true;

        // Parented to the root rather than the panel, and placed just under the panel's bottom
        // edge: this line covers -786 to -814 and the proof bar -819 to -849. Changing the panel's
        // height means moving both.
        RectTransform status = RectTransform.CreateAnchored("Status", root, new Vector2(0.5f, 1f), new Vector2(0f, -800f), new Vector2(620f, 28f));
        m_StatusLabel = DebugLook.Label(status, "Text", "Paint the grid with the mouse; drag the 3D view to tilt it.", 18f, DebugLook.Text);
        RectTransform proofBack = RectTransform.CreateAnchored("ProofBar", root, new Vector2(0.5f, 1f), new Vector2(0f, -834f), new Vector2(620f, 30f));
        Image bar = proofBack.GameObject.AddComponent<Image>();
        bar.Color = new Color(0.09f, 0.1f, 0.14f, 0.7f);
        RectTransform fill = RectTransform.Create("Fill", proofBack);
        fill.StretchToParent();
        m_ProofBar = fill.GameObject.AddComponent<Image>();
        m_ProofBar.Color = new Color(0.27f, 0.37f, 0.6f, 0.9f);
        // The fill image keeps its full size; progress is shown by changing FillAmount from 0,
        // which starts the bar empty.
        m_ProofBar.Type = ImageType.Filled;
        m_ProofBar.FillAmount = 0f;
        // Created after the fill and under the same parent, so the text lies over the bar as it
        // grows.
        m_ProofLabel = DebugLook.Label(proofBack, "Text", "", 18f, DebugLook.Text);
    }
}

/// <summary>A question over the editor with up to three answers; nothing else takes input while it shows.</summary>
public sealed class EditorQuestion : Component
{
    /// <summary>
    /// Set by Create, as are the buttons. A component added in any other way has no label and no
    /// answers, which is why Text and Show allow for null.
    /// </summary>
    private Label? _text;
    private readonly List<Button> _buttons = [];

    public bool IsShowing => GameObject.ActiveSelf;

    public string Text => _text?.Text ?? "";

    /// <summary>
    /// Holds all three buttons after Create, including those the current question hides. A hidden
    /// button can still carry the caption of an earlier question, so check that it is active before
    /// reading it.
    /// </summary>
    public IReadOnlyList<Button> Buttons => _buttons;

    /// <summary>
    /// The shade stretches over the given parent, so the parent decides how much of the screen the
    /// question covers.
    /// </summary>
    public static EditorQuestion Create(RectTransform parent)
    {
        RectTransform shade = RectTransform.Create("Question", parent);
        shade.StretchToParent();
        Image dim = shade.GameObject.AddComponent<Image>();
        dim.Color = DialogKit.Backdrop;
        EditorQuestion q = shade.GameObject.AddComponent<EditorQuestion>();
        RectTransform window = RectTransform.CreateAnchored("Window", shade, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 220f));
        Image back = window.GameObject.AddComponent<Image>();
        back.Sprite = DialogKit.Rounded;
        back.Type = ImageType.Sliced;
        back.Color = new Color(0.2f, 0.23f, 0.31f);
        RectTransform text = RectTransform.CreateAnchored("Text", window, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(520f, 100f));
        q._text = DebugLook.Label(text, "Label", "", 22f, DebugLook.Text, TextAnchor.MiddleCenter);
        // Answers are centred at -180, 0 and 180 and are 160 wide, leaving 20 between them. Show
        // takes its limit from this list, so a further button needs only room in the window.
        for (int i = 0; i < 3; i++)
            q._buttons.Add(DebugLook.Button(window, "Answer" + i.ToString(CultureInfo.InvariantCulture), "", new Vector2(-180f + i * 180f, -170f), new Vector2(160f, 44f), DebugLook.Key));
        shade.GameObject.SetActive(false);
        return q;
    }

    /// <summary>
    /// Pass one to three answers: a fourth is ignored, and with none there is no button to close
    /// the box. Calling it while a question is showing replaces that question, and its actions
    /// never run.
    /// </summary>
    public void Show(string text, (string Text, Action? Then)[] answers)
    {
        // Wrapped at 500 to stay inside the 520-wide label; the size of 22 must match the one
        // given to the label in Create.
        if (_text != null) _text.Text = DialogKit.Wrap(text, DialogKit.Font, 22f, 500f);
        for (int i = 0; i < _buttons.Count; i++)
        {
            Button b = _buttons[i];
            // The buttons are reused, so without this a click would also run the actions of
            // earlier questions.
            b.OnClick.RemoveAllListeners();
            bool used = i < answers.Length;
            b.GameObject.SetActive(used);
            if (!used) continue;
            DebugLook.SetText(b, answers[i].Text);
            // Copied to a local because the loop shares one i among its handlers: by the time of a
            // click it would be 3, not this button's index.
            Action? then = answers[i].Then;
            // Hides first, so the action may call Show for a follow-up question; in the other
            // order the new question would be hidden at once. A null action just closes the box.
            b.OnClick.AddListener(() => { GameObject.SetActive(false); then?.Invoke(); });
        }
        GameObject.SetActive(true);
        // Brings the box in front of siblings created after it.
        GameObject.Transform.SetAsLastSibling();
    }
}
