using System.Globalization;
using System.Numerics;
using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>
/// The "Packs" screen: the level packs in the data folder's Packs/ (title, author, levels, progress), each played
/// from its next level not cleared, its best run watched; the packs refused with the reason; where to put packs.
/// It opens from the idle screen and whenever a pack is dropped onto the window.
/// </summary>
public static class PacksScene
{
    public const string Name = "Packs";

    public static readonly Color Backdrop = new(0.13f, 0.16f, 0.23f);

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    public static void Open() => GameEngine.Current.Scenes.Load(Name);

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

    public static void Build()
    {
        var root = new GameObject("Packs");
        new GameObject("SoundManager", root.Transform).AddComponent<SoundManager>();
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Backdrop;

        Canvas canvas = Canvas.Create("PacksCanvas", 0, root.Transform);
        canvas.GameObject.AddComponent<DialogCanvasScaler>();
        RectTransform canvasRect = canvas.RectTransform;
        RectTransform backdrop = RectTransform.Create("Backdrop", canvasRect);
        backdrop.StretchToParent();
        backdrop.GameObject.AddComponent<WindowFill>();
        backdrop.GameObject.AddComponent<Image>().Color = Backdrop;

        Map2Scene.BuildBar(canvasRect, out Button back);
        if (canvasRect.GameObject.Find("Safe/BarColumn/Bar/Title")?.GetComponent<Label>() is Label title) title.Text = Language.Get("packs_title");
        back.OnClick.AddListener(PacksScreen.Back);

        RectTransform safe = canvasRect.GameObject.Find("Safe")!.GetComponent<RectTransform>()!;
        RectTransform column = Map2Scene.Column("ListColumn", safe);
        // The ad banner keeps the window's foot, as on the map: the list and the status line end above it.
        column.OffsetMin = new Vector2(column.OffsetMin.X, AdOverlays.BannerSize.Y);
        RectTransform listArea = RectTransform.Create("List", column);
        listArea.StretchToParent(20f, STATUS_HEIGHT + 30f, 20f, Map2Scene.BAR_HEIGHT + 10f);
        RectTransform content = DialogKit.ScrollView(listArea, out ScrollRect scroll);
        scroll.Viewport!.StretchToParent();

        Label status = ResultKit.Text(column, "Status", "", 24f, Color.White, Vector2.Zero, new Vector2(600f, STATUS_HEIGHT));
        RectTransform statusRect = status.RectTransform;
        statusRect.AnchorMin = statusRect.AnchorMax = new Vector2(0.5f, 0f);
        statusRect.Pivot = new Vector2(0.5f, 0f);
        statusRect.AnchoredPosition = new Vector2(0f, 20f);

        PacksScreen screen = root.AddComponent<PacksScreen>();
        screen.List = content;
        screen.Status = status;
        screen.BackButton = back;
    }

    public const float STATUS_HEIGHT = 150f;
    public const float ROW_HEIGHT = 150f;
    public const float ROW_WIDTH = 600f;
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
        GameEngine.Current.Scenes.Load(GameScene.Name);
    }

    protected override void Start()
    {
        PackJobs jobs = PackJobs.Of(GameEngine.Current);
        if (!jobs.IsRunning) jobs.Rescan();
        Refresh(jobs);
    }

    protected override void Update()
    {
        if (GameEngine.Current.Input.BackPressedUntaken)
        {
            Input.TakeBack();
            Back();
            return;
        }
        PackJobs jobs = PackJobs.Of(GameEngine.Current);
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
            float y = 0f;
            bool canWrite = GameSession.Current.Folder?.CanSave ?? false;
            foreach (PackEntry entry in jobs.Entries)
            {
                BuildRow(entry, y, canWrite);
                y += PacksScene.ROW_HEIGHT + 14f;
            }
            List.SizeDelta = new Vector2(PacksScene.ROW_WIDTH, Math.Max(y, 10f));
        }
        if (Status != null) Status.Text = DialogKit.Wrap(StatusText(jobs), Status.Font, Status.FontSize, 600f);
    }

    private static string StatusText(PackJobs jobs)
    {
        string hint = Language.Format("packs_hint", PackLibrary.FolderOf(GameEngine.Current.App.PersistentDataPath));
        if (jobs.IsChecking) return Language.Get("packs_checking");
        if (jobs.LastOutcome is { } o)
            return (o.Pack != null ? Language.Format("packs_installed", o.Pack.Manifest.Title) : Language.Format("packs_refused", o.Refusal!.Describe())) + "\n" + hint;
        return (jobs.Entries.Count == 0 ? Language.Get("packs_empty") + "\n" : "") + hint;
    }

    private void BuildRow(PackEntry entry, float y, bool canWrite)
    {
        RectTransform row = RectTransform.CreateAnchored("Row" + Rows.Count.ToString(CultureInfo.InvariantCulture), List!, new Vector2(0.5f, 1f), new Vector2(0f, -y - PacksScene.ROW_HEIGHT * 0.5f),
            new Vector2(PacksScene.ROW_WIDTH, PacksScene.ROW_HEIGHT));
        Image back = row.GameObject.AddComponent<Image>();
        back.Sprite = DialogKit.Rounded;
        back.Type = ImageType.Sliced;
        back.Color = DialogKit.Window;
        const float textWidth = 390f;
        float left = -PacksScene.ROW_WIDTH * 0.5f + 20f + textWidth * 0.5f;
        if (entry.Pack is not { } pack)
        {
            string file = Path.GetFileName(entry.File);
            Rows.Add(file);
            ResultKit.Text(row, "Title", file, 28f, HudLook.Ink, new Vector2(0f, 40f), new Vector2(560f, 40f));
            Label why = ResultKit.Text(row, "Reason", "", 22f, new Color(0.75f, 0.2f, 0.2f), new Vector2(0f, -20f), new Vector2(560f, 70f));
            why.Text = DialogKit.Wrap(Language.Format("packs_refused", entry.Refusal!.Describe()), why.Font, why.FontSize, 560f);
            return;
        }
        Rows.Add(pack.Manifest.Title);
        LevelRecords records = pack.Records(canWrite);
        int cleared = pack.Cleared(records);
        Label title = ResultKit.Text(row, "Title", pack.Manifest.Title, 32f, HudLook.Ink, new Vector2(left, 38f), new Vector2(textWidth, 44f));
        title.BestFit = true;
        title.MinFontSize = 18f;
        title.Alignment = TextAnchor.MiddleLeft;
        string by = pack.Manifest.Author.Length > 0 ? Language.Format("packs_by", pack.Manifest.Author) + "\n" : "";
        string line = by + Language.Format("packs_levels", pack.Levels) + "  " + Language.Format("packs_progress", cleared, pack.Levels);
        // The note on a line of its own: the medals read as one, not broken after the progress.
        if (PacksScene.RowNote?.Invoke(pack, records) is { Length: > 0 } note) line += "\n" + note;
        Label info = ResultKit.Text(row, "Info", "", 22f, DialogKit.Muted, new Vector2(left, -22f), new Vector2(textWidth, 76f));
        info.Alignment = TextAnchor.MiddleLeft;
        info.Text = DialogKit.Wrap(line, info.Font, info.FontSize, textWidth);

        int next = pack.NextLevel(records);
        Vector2 right = new(PacksScene.ROW_WIDTH * 0.5f - 90f, 0f);
        Button play = DialogKit.Button(row, "Play", Language.Get("packs_play"), true, new Vector2(0.5f, 0.5f), right + new Vector2(0f, 30f), new Vector2(150f, 58f));
        play.OnClick.AddListener(() => PackPlay.Of(GameEngine.Current).Play(pack, next));
        int best = BestRunLevel(pack, records);
        if (best > 0)
        {
            Button watch = DialogKit.Button(row, "Watch", Language.Get("packs_watch"), false, new Vector2(0.5f, 0.5f), right + new Vector2(0f, -36f), new Vector2(150f, 52f));
            watch.OnClick.AddListener(() =>
            {
                string? refused = PackPlay.Of(GameEngine.Current).Watch(pack, best);
                if (refused != null && Status != null) Status.Text = DialogKit.Wrap(refused, Status.Font, Status.FontSize, 600f);
            });
        }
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
