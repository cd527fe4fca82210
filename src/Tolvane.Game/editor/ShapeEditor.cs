using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>
/// The shape editor ("ShapeEditor", --editor or the debug panel): the grid painted with the mouse, the header's
/// settings as fields, the checker's word on every change with the faulty cells marked, a live 3D view below
/// built as the game builds it (drag it to tilt), F2 to play the shape in the game scene and come back, F3 to
/// prove it with the autopilot in the background, save to the author folder, undo and redo (buttons, or 'z'
/// and 'y' typed outside a field), and a question before unsaved work is left.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "A component ends in OnDestroy, which disposes what it owns.")]
public sealed partial class ShapeEditor : Component
{
    public const string SCENE_NAME = "ShapeEditor";

    public const float CELL = 44f;
    private const float GRID_LEFT = -308f, GRID_TOP = -64f;

    public ShapeEditorModel Model { get; private set; } = ShapeEditorModel.NewShape("MyShape");

    /// <summary>The brush the next stroke paints.</summary>
    public char Brush { get; set; } = '#';

    /// <summary>The colour pattern the 3D view dresses the shape in, kept with the editor's state across plays.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "The editor's state, read through the editor component.")]
    public string MaterialType
    {
        get => Engine.Services.Get<EditorPlay>().MaterialType;
        set => Engine.Services.Get<EditorPlay>().MaterialType = value;
    }

    /// <summary>The number of the colour pattern in <see cref="MaterialType"/> (0 … 30).</summary>
    public int Pattern =>
        MaterialType.StartsWith("Pattern", StringComparison.Ordinal) && int.TryParse(MaterialType.AsSpan(7), NumberStyles.None, CultureInfo.InvariantCulture, out int n)
        && n < StageBuilder.PATTERN_COUNT ? n : 0;

    /// <summary>Steps to the next (or, by -1, the previous) of the game's colour patterns and dresses the 3D view and the sky in it.</summary>
    public void StepPattern(int by)
    {
        int n = ((Pattern + by) % StageBuilder.PATTERN_COUNT + StageBuilder.PATTERN_COUNT) % StageBuilder.PATTERN_COUNT;
        MaterialType = "Pattern" + n.ToString(CultureInfo.InvariantCulture);
        Dress();
        RebuildPreview();
    }

    /// <summary>The sky and the pattern's name in the header, in the chosen colour pattern.</summary>
    private void Dress()
    {
        Skybox? sky = _camera?.GameObject.GetComponent<Skybox>();
        if (sky != null && Engine.Resources.Load<Material>("Material/" + MaterialType + "/Skybox") is Material m) sky.Material = m;
        if (m_PatternLabel != null) m_PatternLabel.Text = "Pattern " + Pattern.ToString(CultureInfo.InvariantCulture);
    }

    public DebugTextField? m_NameField;
    public readonly Dictionary<string, DebugTextField> m_SettingFields = [];
    public Label? m_FaultLabel, m_StatusLabel, m_ProofLabel, m_TitleLabel, m_PatternLabel;
    public Image? m_ProofBar;
    public Button? m_UndoButton, m_RedoButton, m_SaveButton, m_PlayButton, m_ProveButton, m_OpenButton, m_QuitButton, m_LevelButton, m_PatternBack, m_PatternNext;
    public readonly Dictionary<char, Button> m_BrushButtons = [];

    private readonly Image[,] _cellImages = new Image[ShapeEditorModel.MAX_ROWS, ShapeEditorModel.COLUMNS];
    private readonly Image[,] _cellMarks = new Image[ShapeEditorModel.MAX_ROWS, ShapeEditorModel.COLUMNS];
    private readonly Label[,] _cellLabels = new Label[ShapeEditorModel.MAX_ROWS, ShapeEditorModel.COLUMNS];
    private RectTransform? _root;
    private RectTransform? _gridRect;
    private int _shownVersion = -1;
    private bool _painting;
    private bool _tilting;
    private Vector2 _tiltFrom;
    private Vector2 _tilt;
    private GameObject? _previewRoot;
    private GameObject? _preview;
    private Camera? _camera;
    private AutopilotProof? _proof;
    private EditorQuestion? _question;
    private int _recoveredVersion = -1;


    public static void Register(GameEngine engine)
    {
        engine.Scenes.Register(SCENE_NAME, Build);
        // A game scene opened to play for the editor comes back to it when the play is done.
        engine.Scenes.SceneLoaded += name =>
        {
            if (name == GameScene.Name && engine.Services.Find<EditorPlay>() is { IsPlaying: true })
                new GameObject("EditorReturn").AddComponent<EditorReturn>();
        };
    }

    /// <summary>The debug panel's entry: the editor over the game, leaving it comes back to the game.</summary>
    public static void OpenFromGame()
    {
        ThreadEngine.Current.Services.Get<EditorPlay>().QuitsOnLeave = false;
        ThreadEngine.Current.Scenes.Load(SCENE_NAME);
    }

    public static void Build(GameEngine engine)
    {
        RenderSettings settings = engine.Renderer.Settings;
        settings.AmbientLight = new Color(0.55f, 0.57f, 0.62f);
        settings.LightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.55f));
        var cameraObject = new GameObject("Main Camera", engine) { Tag = "MainCamera" };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 200f;
        cameraObject.AddComponent<Skybox>();
        var root = new GameObject(SCENE_NAME, engine);
        ShapeEditor editor = root.AddComponent<ShapeEditor>();
        editor._camera = camera;
    }

    protected override void Awake()
    {
        EditorPlay play = Engine.Services.Get<EditorPlay>();
        if (play.Model != null) Model = play.Model;
        else if (TryRecover() is ShapeEditorModel recovered) Model = recovered;
        play.Model = Model;
        play.Level ??= TryRecoverLevel();
        BuildUi();
        _previewRoot = new GameObject("Preview");
        Dress();
        Refresh();
        _engine = Engine;
        _engine.CloseRequested += OnCloseRequested;
        // The window was closed during a play from the editor: the question waits here.
        if (play.AskToQuit)
        {
            play.AskToQuit = false;
            OnQuit(quitGame: true);
        }
    }

    protected override void OnDestroy()
    {
        if (_engine != null) _engine.CloseRequested -= OnCloseRequested;
        _proof?.Dispose();
        _proof = null;
    }

    private GameEngine? _engine;

    /// <summary>The window's close button: with unsaved work the window stays open and the quit question shows; its answer then quits the game.</summary>
    private void OnCloseRequested(CloseRequest request)
    {
        if (!Model.IsDirty && !Composer.IsDirty) return;
        request.Refuse();
        OnQuit(quitGame: true);
    }

    protected override void Update()
    {
        if (_question is { IsShowing: true }) return;
        bool typing = AnyFieldFocused();
        if (Engine.Input.KeyPressedThisFrame(Key.F2)) { OnPlay(); return; }
        if (Engine.Input.KeyPressedThisFrame(Key.F3)) OnProve();
        if (Engine.Input.KeyPressedThisFrame(Key.Escape) && !typing) { OnQuit(); return; }
        if (!typing)
        {
            foreach (char c in Engine.Input.TypedText)
            {
                if (c == 'z') Model.Undo();
                else if (c == 'y') Model.Redo();
            }
        }
        Place();
        Paint();
        Tilt();
        if (Model.Version != _shownVersion) Refresh();
        if (!_painting) WriteRecovery();
        UpdateProof();
        UpdateExport();
    }

    private bool AnyFieldFocused()
    {
        if (m_NameField is { IsFocused: true }) return true;
        foreach (DebugTextField f in m_SettingFields.Values)
            if (f.IsFocused) return true;
        return false;
    }

    /// <summary>The grid cell under a screen point, or null outside the grid.</summary>
    public (int Row, int Col)? CellAt(Vector2 screen)
    {
        for (int r = 0; r < ShapeEditorModel.MAX_ROWS; r++)
            for (int c = 0; c < ShapeEditorModel.COLUMNS; c++)
                if (_cellImages[r, c].RectTransform.ContainsScreenPoint(screen)) return (r, c);
        return null;
    }

    /// <summary>The screen point at the centre of a grid cell (tests and tools drive the grid through it).</summary>
    public Vector2 CellCenterOnScreen(int row, int col)
    {
        RectF rect = _cellImages[row, col].RectTransform.GetScreenRect();
        return new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
    }

    /// <summary>A window wider than tall: the panels stand at the left and the 3D view at the right.</summary>
    public static bool IsWide => ThreadEngine.Current.Screen.Width > ThreadEngine.Current.Screen.Height;

    private bool _placedWide;
    private Vector2 _placedSize;
    private bool _placedProof = true;

    /// <summary>Puts the panels at the left of a wide window and at the top of a tall one.</summary>
    private void Place()
    {
        bool wide = IsWide;
        ScreenInfo screen = Engine.Screen;
        var size = new Vector2(screen.Width, screen.Height);
        bool proofShown = _proof != null;
        if (_root == null || (wide == _placedWide && size == _placedSize && proofShown == _placedProof)) return;
        // A new window size, or the proof's bar coming or going, frames the view anew.
        _placedSize = size;
        _placedProof = proofShown;
        _root.GameObject.Find("ProofBar")?.SetActive(proofShown);
        if (wide == _placedWide)
        {
            RebuildPreview();
            return;
        }
        _placedWide = wide;
        foreach (string name in new[] { "Top", "Composer", "Status", "ProofBar" })
        {
            if (_root.GameObject.Find(name)?.GetComponent<RectTransform>() is not RectTransform r) continue;
            r.AnchorMin = r.AnchorMax = wide ? new Vector2(0f, 1f) : new Vector2(0.5f, 1f);
            r.AnchoredPosition = new Vector2(wide ? 324f : 0f, r.AnchoredPosition.Y);
        }
        RebuildPreview();
    }

    private void Paint()
    {
        Vector2 at = Engine.Input.PointerPosition;
        if (Engine.Input.PointerPressedThisFrame && CellAt(at) != null)
        {
            _painting = true;
            Model.BeginStroke();
        }
        if (_painting && Engine.Input.IsPointerHeld && CellAt(at) is (int r, int c)) Model.Paint(r, c, Brush);
        if (_painting && !Engine.Input.IsPointerHeld)
        {
            _painting = false;
            Model.EndStroke();
        }
    }

    /// <summary>A drag on the 3D view tilts the shape as a finger does in play; let go and it eases back level.</summary>
    private void Tilt()
    {
        Vector2 at = Engine.Input.PointerPosition;
        ScreenInfo screen = Engine.Screen;
        bool inView = _root != null && (IsWide ? at.X > screen.Width * 0.5f : at.Y < screen.Height * 0.3f);
        if (Engine.Input.PointerPressedThisFrame && inView && CellAt(at) == null)
        {
            _tilting = true;
            _tiltFrom = at;
        }
        if (_tilting && Engine.Input.IsPointerHeld)
        {
            Vector2 d = (at - _tiltFrom) / MathF.Max(1f, screen.Height) * 120f;
            _tilt = new Vector2(Math.Clamp(d.X, -30f, 30f), Math.Clamp(d.Y, -30f, 30f));
        }
        else
        {
            _tilting = false;
            _tilt *= MathF.Max(0f, 1f - 6f * Engine.Time.UnscaledDeltaTime);
        }
        if (_previewRoot != null)
            _previewRoot.Transform.Rotation = Rotations.FromEuler(_tilt.Y, 0f, -_tilt.X);
    }

    /// <summary>Redraws the grid, the fields, the faults and the 3D view from the model.</summary>
    private void Refresh()
    {
        _shownVersion = Model.Version;
        for (int r = 0; r < ShapeEditorModel.MAX_ROWS; r++)
        {
            for (int c = 0; c < ShapeEditorModel.COLUMNS; c++)
            {
                char ch = Model[r, c];
                _cellImages[r, c].Color = CellColor(ch);
                _cellLabels[r, c].Color = ch == 'O' ? DebugLook.Text : new Color(0.08f, 0.08f, 0.1f);
                _cellLabels[r, c].Text = ch is 'S' or 'O' or '*' or 'F' or 'M' or 'W' or '^' or '=' ? ch.ToString() : "";
                _cellMarks[r, c].GameObject.SetActive(Model.IsMarked(r, c));
            }
        }
        foreach (string key in ShapeEditorModel.SettingKeys)
            if (m_SettingFields.TryGetValue(key, out DebugTextField? f) && !f.IsFocused) f.Text = Model.Text.Setting(key) ?? "";
        if (m_NameField is { IsFocused: false }) m_NameField.Text = Model.Name;
        if (m_FaultLabel != null)
        {
            // Broken into lines of the label's width, so a long message stays readable on a small window.
            m_FaultLabel.Text = DialogKit.Wrap(Model.FaultText(), DialogKit.Font, 18f, 596f);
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

    /// <summary>The 3D view: the shape built by the game's own shape builder, in the chosen colour pattern.</summary>
    private void RebuildPreview()
    {
        if (_previewRoot == null) return;
        // A shape the ball cannot clear yet is still shown as drawn; one without a landing tile or an exit keeps its last view.
        // Meshes are looked up by name and cached, so every version of the view gets names of its own.
        string key = "Editor/Preview" + (++Engine.Services.Get<EditorPlay>().PreviewBuilds).ToString(CultureInfo.InvariantCulture);
        List<ShapeFault> faults = ShapeChecker.Read(Model.Text.Write(), key, out ShapeLayout? layout);
        if (layout == null || faults.Exists(f => f.IsError && f.Row == 0)) return;
        _preview?.Destroy();
        Template template = ShapeTemplates.Build(layout);
        _preview = template.Instantiate(_previewRoot.Transform);
        _preview.GetComponent<StageShape>()?.SetMaterial(MaterialType);
        if (_camera != null)
        {
            // Frame the shape in the strip under the panels: the camera looks down at it at 50 degrees, and is
            // pitched up so the shape's middle sits low in the picture.
            Vector3 mid = (layout.CellCenter(0, 0) + layout.CellCenter(layout.Rows - 1, layout.Columns - 1)) * 0.5f;
            _previewRoot.Transform.Position = -mid;
            float size = MathF.Max(layout.Rows, layout.Columns) * layout.Tile;
            // On a wide window the view stands beside the panels instead: the shape's middle right of centre.
            bool wide = IsWide;
            float down = 50f * MathF.PI / 180f, pitch = (wide ? 50f : 31f) * MathF.PI / 180f;
            float distance = size * (wide ? 2.4f : 3.1f);
            Vector3 eye = -new Vector3(0f, -MathF.Sin(down), MathF.Cos(down)) * distance;
            if (wide)
            {
                ScreenInfo screen = Engine.Screen;
                float aspect = screen.Width / MathF.Max(1f, screen.Height);
                eye.X -= 0.42f * distance * MathF.Tan(25f * MathF.PI / 180f) * aspect;
            }
            _camera.Transform.Position = eye;
            _camera.Transform.LookAt(eye + new Vector3(0f, -MathF.Sin(pitch), MathF.Cos(pitch)));
            if (!wide) FitUnderPanels(size);
        }
    }

    /// <summary>
    /// In a tall window the view is the strip under the panels: the camera, looking down at 50 degrees, is pitched so
    /// the shape's middle sits in the strip's middle and backs away until the whole shape, walls and all, is inside it.
    /// </summary>
    private void FitUnderPanels(float size)
    {
        if (_camera == null || _preview == null) return;
        ScreenInfo screen = Engine.Screen;
        float top = StripTop(), margin = screen.Height * 0.02f;
        if (top - 2f * margin < 16f) return;
        var corners = new List<Vector3>(64);
        var renderers = new List<MeshRenderer>();
        _preview.GetComponentsInChildren(renderers);
        foreach (MeshRenderer r in renderers)
        {
            if (r.Mesh is not Mesh mesh) continue;
            Bounds b = mesh.Bounds.Transformed(r.Transform.LocalToWorldMatrix);
            for (int i = 0; i < 8; i++)
                corners.Add(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z));
        }
        if (corners.Count == 0) return;

        float down = 50f * MathF.PI / 180f, halfFov = _camera.FieldOfView * 0.5f * MathF.PI / 180f;
        // The strip's middle as a fraction of the picture's half height below its centre.
        float centre = (top * 0.5f) / screen.Height;
        float offset = MathF.Atan((1f - 2f * centre) * MathF.Tan(halfFov));
        float pitch = down - offset;
        var look = new Vector3(0f, -MathF.Sin(pitch), MathF.Cos(pitch));
        Vector3 back = new(0f, MathF.Sin(down), -MathF.Cos(down));
        for (float distance = size * 1.2f; distance < size * 12f; distance *= 1.05f)
        {
            Vector3 eye = back * distance;
            _camera.Transform.Position = eye;
            _camera.Transform.LookAt(eye + look);
            if (Fits(corners, new RectF(margin, margin, screen.Width - 2f * margin, top - 2f * margin))) return;
        }
    }

    /// <summary>Every corner is in front of the camera and inside <paramref name="strip"/> (pixels, y up).</summary>
    private bool Fits(List<Vector3> corners, RectF strip)
    {
        foreach (Vector3 c in corners)
        {
            Vector3 p = _camera!.WorldToScreenPoint(c);
            if (p.Z <= 0f || p.X < strip.X || p.X > strip.XMax || p.Y < strip.Y || p.Y > strip.YMax) return false;
        }
        return true;
    }

    /// <summary>The foot of the lowest thing over the view (the panels, the status line, a proof's bar), in pixels from the bottom.</summary>
    private float StripTop()
    {
        float top = Engine.Screen.Height;
        if (_root == null) return top;
        foreach (string name in new[] { "Top", "Composer", "Status", "ProofBar" })
        {
            if (_root.GameObject.Find(name) is not { ActiveInHierarchy: true } go || go.GetComponent<RectTransform>() is not RectTransform r) continue;
            top = MathF.Min(top, r.GetScreenRect().Y);
        }
        return top;
    }

    private void UpdateProof()
    {
        if (_proof == null || m_ProofLabel == null) return;
        m_ProofLabel.Text = _proof.Describe();
        if (_proof.Result is LevelVerifier.Result r) m_ProofLabel.Color = r.Cleared ? new Color(0.55f, 0.9f, 0.6f) : new Color(1f, 0.45f, 0.45f);
        else m_ProofLabel.Color = DebugLook.Text;
        if (m_ProofBar != null) m_ProofBar.FillAmount = _proof.Progress;
        DialogKit.SetInteractable(m_ProveButton, Model.IsPlayable && !_proof.IsRunning);
    }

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
        if (!AuthorFolder.IsValidName(name)) { Say("A shape name is letters, digits, '_' and '-' (at most 40)."); return; }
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
        string path = AuthorFolder.ShapePath(folder, Model.Name);
        try
        {
            AuthorFolder.Write(path, Model.Text.Write());
        }
        catch (Exception e) when (SafeFiles.IsFileFault(e))
        {
            Say("Not saved: " + e.Message);
            return;
        }
        Model.MarkSaved();
        Engine.Resources.ClearCache();
        DeleteRecovery(ShapeRecoveryPath);
        Say("Saved " + path);
        Refresh();
        then?.Invoke();
    }

    /// <summary>Opens the shape named in the name field from the content the game searches (author folder first).</summary>
    public void OnOpen()
    {
        string name = m_NameField?.Text.Trim() ?? "";
        if (!AuthorFolder.IsValidName(name)) { Say("Type the name of a shape to open."); return; }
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
        Ask(what, ("Save", () => SaveAllAndLeave(quitGame)), ("Discard", () => { DeleteRecovery(ShapeRecoveryPath); DeleteRecovery(LevelRecoveryPath); Leave(quitGame); }), ("Cancel", null));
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

    // Unsaved work is kept beside the author's files after every edit, so a window closed in a hurry loses
    // nothing: the shape in one file, the composer's level in another, each gone once it is saved or discarded.
    private static string RecoveryFolder => Path.Combine(AuthorFolder.Current, ".editor");
    private static string ShapeRecoveryPath => Path.Combine(RecoveryFolder, "unsaved.shape");
    private static string LevelRecoveryPath => Path.Combine(RecoveryFolder, "unsaved.level");

    private (LevelComposerModel? Model, int Version, int Level) _recoveredLevel;

    private void WriteRecovery()
    {
        if (Model.Version != _recoveredVersion)
        {
            _recoveredVersion = Model.Version;
            KeepRecovery(ShapeRecoveryPath, Model.IsDirty ? "; " + Model.Name + "\n" + Model.Text.Write() : null);
        }
        LevelComposerModel level = Composer;
        if (_recoveredLevel != (level, level.Version, level.Level))
        {
            _recoveredLevel = (level, level.Version, level.Level);
            KeepRecovery(LevelRecoveryPath, level.IsDirty ? level.Write() : null);
        }
    }

    /// <summary>Writes a recovery file, or takes it away when there is nothing unsaved (null).</summary>
    private static void KeepRecovery(string path, string? text)
    {
        if (text == null) { DeleteRecovery(path); return; }
        try
        {
            AuthorFolder.Write(path, text);
        }
        catch (Exception e) when (SafeFiles.IsFileFault(e))
        {
            Log.Warning("ShapeEditor: unsaved edits not kept: " + e.Message);
        }
    }

    private static void DeleteRecovery(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch (Exception e) when (SafeFiles.IsFileFault(e)) { }
    }

    /// <summary>The composer's unsaved level from the recovery file, as edits over the level as saved; null when there is none.</summary>
    private static LevelComposerModel? TryRecoverLevel()
    {
        string path = LevelRecoveryPath;
        string? text = ReadRecovery(path, "unsaved level edits");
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
            SetRecoveryAside(path, "unsaved level edits", e.Message);
            return null;
        }
    }

    private static ShapeEditorModel? TryRecover()
    {
        string path = ShapeRecoveryPath;
        string? text = ReadRecovery(path, "unsaved shape edits");
        if (text == null) return null;
        int end = text.IndexOf('\n');
        string name = end >= 3 ? text[2..end].Trim() : "";
        ShapeText? shape = end >= 3 ? ShapeText.Read(text[(end + 1)..], out _) : null;
        if (shape == null || !AuthorFolder.IsValidName(name))
        {
            SetRecoveryAside(path, "unsaved shape edits", "not a shape's recovery text");
            return null;
        }
        var model = ShapeEditorModel.NewShape(name);
        model.Replace(shape, asSaved: false);
        Log.Info("ShapeEditor: recovered unsaved edits of " + name);
        return model;
    }

    /// <summary>A recovery file holds one shape or level text: anything larger is not one.</summary>
    public const int MAX_RECOVERY_BYTES = 1 << 20;

    /// <summary>
    /// A recovery file's text, or null when there is none. It is read as the data folder's other files are: a
    /// regular file only (a FIFO would hang the start, a link to a device stream for ever), of a bounded size; one
    /// that cannot be read is moved aside, so the next edit's recovery file does not replace it unseen.
    /// </summary>
    private static string? ReadRecovery(string path, string what)
    {
        if (!File.Exists(path)) return null;
        try
        {
            return SafeFiles.ReadText(path, MAX_RECOVERY_BYTES);
        }
        catch (Exception e) when (e is InvalidDataException || SafeFiles.IsFileFault(e))
        {
            SetRecoveryAside(path, what, e.Message);
            return null;
        }
    }

    private static void SetRecoveryAside(string path, string what, string reason)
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
