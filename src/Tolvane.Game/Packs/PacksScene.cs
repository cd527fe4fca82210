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
using Tolvane.Game.Feedback;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Map;
using Tolvane.Game.Records;
using Tolvane.Game.Services;
using Tolvane.Game.Stages;
using Tolvane.Game.Ui;

namespace Tolvane.Game.Packs;

/// <summary>
/// The "Packs" screen: the level packs in the data folder's Packs/ (title, author, levels, progress), each played
/// from its next level not cleared, its best run watched; the packs refused with the reason; where to put packs.
/// It opens from the idle screen and whenever a pack is dropped onto the window.
/// </summary>
public static class PacksScene
{
    public const string Name = SceneNames.Packs;

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    public static void Open() => ThreadEngine.Current.Scenes.Load(Name);

    /// <summary>
    /// More to say on a pack's row after its progress (the medals won in it, say): null says nothing.
    /// </summary>
    public static Func<InstalledPack, LevelRecords, string?>? RowNote { get; set; } = MedalNote;

    /// <summary>The medals won in a pack, gold, silver and bronze; nothing for a pack without pars.</summary>
    public static string? MedalNote(InstalledPack pack, LevelRecords records)
    {
        if (pack.Manifest.Pars == null) return null;
        int[] tally = pack.MedalTally(records);
        return Language.Format("packs_medals", tally[(int)Medal.Gold], tally[(int)Medal.Silver], tally[(int)Medal.Bronze]);
    }

    public static void Build(GameEngine engine)
    {
        var root = new GameObject("Packs", engine);
        new GameObject("SoundManager", root.Transform).AddComponent<SoundManager>();
        // The sky the game left, as every other screen shows it; the first level's before any level was built.
        var cameraObject = new GameObject("Main Camera", engine) { Tag = "MainCamera" };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Skybox;
        if (engine.Renderer.Settings.Skybox == null)
            cameraObject.AddComponent<Skybox>().Material = engine.Resources.Load<Material>("Material/" + StageBuilder.GetMaterialType(Constant.MIN_LEVEL) + "/Skybox");

        Canvas canvas = Canvas.Create("PacksCanvas", 0, root.Transform);
        canvas.GameObject.AddComponent<DialogCanvasScaler>();
        // Laid out over the whole window, so a landscape one stands the packs side by side.
        canvas.FitPlayArea = false;
        RectTransform canvasRect = canvas.RectTransform;

        Map2Scene.BuildBar(canvasRect, out Button back);
        if (canvasRect.GameObject.Find("Safe/BarColumn/Bar/Title")?.GetComponent<Label>() is Label title) title.Text = Language.Get("packs_title");
        back.OnClick.AddListener(PacksScreen.Back);

        // Under the bar, the packs in as many columns of a row's width as the window holds, scrolling; under them
        // the status line on a card of its own. The ad banner keeps the window's foot, as on the map: both end above it.
        RectTransform safe = canvasRect.GameObject.Find("Safe")!.GetComponent<RectTransform>()!;
        RectTransform body = new StackNode("Body")
        {
            Padding = new Thickness(0f, TOP, 0f, AdOverlays.BannerSize.Y + 16f),
            Gap = 16f,
            Align = Align.Center,
        }.Create(safe);
        body.Transform.SetAsFirstSibling(); // under the bar
        RectTransform list = DialogKit.ScrollView(body, out ScrollRect scroll);
        LayoutElement view = scroll.Viewport!.GameObject.AddComponent<LayoutElement>();
        view.Width = SizeRule.Fill();
        view.Height = SizeRule.Fill();
        view.PreferredWidth = 0f;
        SizeFitter fit = list.GameObject.AddComponent<SizeFitter>();
        fit.Horizontal = FitMode.Parent;
        fit.Vertical = FitMode.Content;
        GridLayout grid = list.GameObject.AddComponent<GridLayout>();
        grid.CellWidth = ROW_WIDTH;
        grid.CellHeight = ROW_HEIGHT;
        grid.GapX = grid.GapY = 14f;
        grid.Padding = new Thickness(20f, 0f, 20f, 8f);
        grid.MaxColumns = MAX_COLUMNS;

        Label? status = null;
        new StackNode("StatusCard")
        {
            Width = SizeRule.Fixed(ROW_WIDTH),
            Padding = new Thickness(20f, 12f),
            Align = Align.Stretch,
            Build = r =>
            {
                Image plate = r.GameObject.AddComponent<Image>();
                plate.Sprite = DialogKit.Rounded;
                plate.Type = ImageType.Sliced;
                plate.Color = DialogKit.Window;
                WrappedText text = DialogLayout.Text(r, "Status", 24f, HudLook.Ink);
                text.Label.RaycastTarget = false;
                status = text.Label;
            },
        }.Create(body);

        PacksScreen screen = root.AddComponent<PacksScreen>();
        screen.List = list;
        screen.Status = status;
        screen.BackButton = back;
    }

    public const float ROW_HEIGHT = 150f;
    public const float ROW_WIDTH = 600f;

    /// <summary>Where the list starts: under the bar and clear of the medal tally that hangs below it.</summary>
    public const float TOP = Map2Scene.BAR_HEIGHT + 64f;

    /// <summary>The most packs side by side: three fill a 16 : 9 window at the reference height.</summary>
    public const int MAX_COLUMNS = 3;

    /// <summary>A line of a pack's row that breaks to the row's width; as tall as its lines.</summary>
    internal static WrappedText Text(RectTransform row, string name, float size, Color color)
    {
        WrappedText text = DialogLayout.Text(row, name, size, color);
        text.Label.Alignment = TextAnchor.MiddleLeft;
        text.Label.RaycastTarget = false;
        return text;
    }
}

/// <summary>The Packs screen's rows and status line; it asks the pack jobs for the list and shows it when it comes.</summary>
public sealed class PacksScreen : Component
{
    public RectTransform? List;
    public Label? Status;
    public Button? BackButton;

    private int _shown = -1;

    /// <summary>The rows shown, for tests: each pack's title, or the refused file's name.</summary>
    public List<string> Rows { get; } = [];

    public static void Back()
    {
        GameSession.Current.RequestedLevel = 0;
        ThreadEngine.Current.Scenes.Load(GameScene.Name);
    }

    protected override void Start()
    {
        PackJobs jobs = PackJobs.Of(Engine);
        if (!jobs.IsRunning) jobs.Rescan();
        Refresh(jobs);
    }

    protected override void Update()
    {
        if (Engine.Input.BackPressedUntaken)
        {
            Engine.Input.TakeBack();
            Back();
            return;
        }
        PackJobs jobs = PackJobs.Of(Engine);
        if (jobs.Version != _shown || jobs.IsRunning) Refresh(jobs);
    }

    private void Refresh(PackJobs jobs)
    {
        // The version is read before the list: a list newer than it is shown again at the next frame.
        int version = jobs.Version;
        if (version != _shown && List != null)
        {
            _shown = version;
            for (int i = List.Transform.ChildCount - 1; i >= 0; i--) List.Transform.GetChild(i).GameObject.Destroy();
            Rows.Clear();
            bool canWrite = GameSession.Current.Folder?.CanSave ?? false;
            foreach (PackEntry entry in jobs.Entries) BuildRow(entry, canWrite);
        }
        SetStatus(StatusText(jobs));
    }

    /// <summary>Shows <paramref name="text"/> in the status line, broken to the width the layout gives it.</summary>
    private void SetStatus(string text)
    {
        if (Status?.GetComponent<WrappedText>() is { } wrapped && wrapped.Text != text) wrapped.Text = text;
    }

    private static string StatusText(PackJobs jobs)
    {
        string hint = Language.Format("packs_hint", PackLibrary.FolderOf(ThreadEngine.Current.App.PersistentDataPath));
        if (jobs.IsChecking) return Language.Get("packs_checking");
        if (jobs.LastOutcome is { } o)
            return (o.Pack != null ? Language.Format("packs_installed", o.Pack.Manifest.Title) : Language.Format("packs_refused", o.Refusal!.Describe())) + "\n" + hint;
        return (jobs.Entries.Count == 0 ? Language.Get("packs_empty") + "\n" : "") + hint;
    }

    /// <summary>
    /// A pack's row, a cell of the list's grid: its title and what it holds beside its Play and Watch buttons; a
    /// refused file's row says its name and why.
    /// </summary>
    private void BuildRow(PackEntry entry, bool canWrite)
    {
        var texts = new StackNode("Texts") { Width = SizeRule.Fill(), Gap = 2f, Justify = Align.Center, Align = Align.Stretch };
        RectTransform row = new StackNode("Row" + Rows.Count.ToString(CultureInfo.InvariantCulture))
        {
            Axis = RectAxis.Horizontal,
            Padding = new Thickness(20f, 10f),
            Gap = 16f,
            Align = Align.Stretch,
            Build = r =>
            {
                Image back = r.GameObject.AddComponent<Image>();
                back.Sprite = DialogKit.Rounded;
                back.Type = ImageType.Sliced;
                back.Color = DialogKit.Window;
            },
            Children = { texts },
        }.Create(List!);
        RectTransform column = row.GameObject.Find("Texts")!.GetComponent<RectTransform>()!;
        if (entry.Pack is not { } pack)
        {
            string file = Path.GetFileName(entry.File);
            Rows.Add(file);
            Title(column, file);
            PacksScene.Text(column, "Reason", 22f, new Color(0.75f, 0.2f, 0.2f)).Text = Language.Format("packs_refused", entry.Refusal!.Describe());
            return;
        }
        Rows.Add(pack.Manifest.Title);
        LevelRecords records = pack.Records(canWrite);
        int cleared = pack.Cleared(records);
        Title(column, pack.Manifest.Title);
        string by = pack.Manifest.Author.Length > 0 ? Language.Format("packs_by", pack.Manifest.Author) + "\n" : "";
        string line = by + Language.Format("packs_levels", pack.Levels) + "  " + Language.Format("packs_progress", cleared, pack.Levels);
        // The note on a line of its own: the medals read as one, not broken after the progress.
        if (PacksScene.RowNote?.Invoke(pack, records) is { Length: > 0 } note) line += "\n" + note;
        PacksScene.Text(column, "Info", 22f, DialogKit.Muted).Text = line;

        RectTransform buttons = new StackNode("Buttons") { Width = SizeRule.Fixed(BUTTON_WIDTH), Gap = 8f, Justify = Align.Center, Align = Align.Stretch }.Create(row);
        int next = pack.NextLevel(records);
        Button play = OptionsLayout.Sized(DialogKit.Button(buttons, "Play", Language.Get("packs_play"), true, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One), BUTTON_WIDTH, 58f);
        play.OnClick.AddListener(() => PackPlay.Of(Engine).Play(pack, next));
        int best = BestRunLevel(pack, records);
        if (best > 0)
        {
            Button watch = OptionsLayout.Sized(DialogKit.Button(buttons, "Watch", Language.Get("packs_watch"), false, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One), BUTTON_WIDTH, 52f);
            watch.OnClick.AddListener(() =>
            {
                string? refused = PackPlay.Of(Engine).Watch(pack, best);
                if (refused != null) SetStatus(refused);
            });
        }
    }

    private const float BUTTON_WIDTH = 150f;

    /// <summary>A row's title on one line, its text made smaller to fit.</summary>
    private static void Title(RectTransform column, string text)
    {
        Label title = OptionsLayout.Sized(RectTransform.Create("Title", column).GameObject.AddComponent<Label>(), 0f, 44f);
        title.GameObject.GetComponent<LayoutElement>()!.Width = SizeRule.Fill();
        title.Font = DialogKit.Font;
        title.FontSize = 32f;
        title.BestFit = true;
        title.MinFontSize = 18f;
        title.Color = HudLook.Ink;
        title.Alignment = TextAnchor.MiddleLeft;
        title.RaycastTarget = false;
        title.Text = text;
    }

    /// <summary>The last pack level cleared that has a best run kept, or 0.</summary>
    private static int BestRunLevel(InstalledPack pack, LevelRecords records)
    {
        for (int level = pack.Levels; level >= 1; level--)
        {
            if (!records.Of(level).IsCleared) continue;
            string file = Path.Combine(pack.Folder, ReplayFiles.FOLDER, ReplayFiles.FileName(level));
            if (File.Exists(file)) return level;
        }
        return 0;
    }
}
