using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Editor;

/// <summary>
/// The shape editor ("ShapeEditor", --editor or the debug panel): the grid painted with the mouse, the header's
/// settings as fields, the checker's word on every change with the faulty cells marked, a live 3D view below
/// built as the game builds it (drag it to tilt), F2 to play the shape in the game scene and come back, F3 to
/// prove it with the autopilot in the background, save to the author folder, undo and redo (buttons, or 'z'
/// and 'y' typed outside a field), and a question before unsaved work is left.
/// Its parts: the panels (ShapeEditor.Panels.cs), the mouse and keys (ShapeEditor.Input.cs), the shape's file
/// (ShapeEditor.Document.cs), the level composer and pack export (ShapeEditor.Composer.cs, ShapeEditor.PackExport.cs),
/// with the 3D view in <see cref="ShapePreview"/> and the unsaved work's files in <see cref="EditorRecovery"/>.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "A component ends in OnDestroy, which disposes what it owns.")]
public sealed partial class ShapeEditor : Component
{
    public const string SCENE_NAME = SceneNames.Editor;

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
    private readonly ShapePreview _view = new();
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
        else if (EditorRecovery.TryRecoverShape() is ShapeEditorModel recovered) Model = recovered;
        play.Model = Model;
        play.Level ??= EditorRecovery.TryRecoverLevel();
        BuildUi();
        _view.Attach();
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

    /// <summary>A window wider than tall: the panels stand at the left and the 3D view at the right.</summary>
    public static bool IsWide => ThreadEngine.Current.Screen.Width > ThreadEngine.Current.Screen.Height;

    private bool _placedWide;
    private Vector2 _placedSize;
    private bool _placedProof = true;
}
