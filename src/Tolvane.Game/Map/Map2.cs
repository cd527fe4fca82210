using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Feedback;
using Tolvane.Game.Foundation;
using Tolvane.Game.Records;

namespace Tolvane.Game.Map;

/// <summary>
/// The grid map's controller: stacks the map's sections (ten levels each) in the scroll view, one button for
/// every level reached (side by side in rows, in level order, where a wide window holds more than one), opens <see cref="MapDialog"/> for a tapped level and starts the chosen level in the
/// game scene. The scene builder (<see cref="Map2Scene"/>) supplies the layers, the dialog, the colours and the
/// scroll view; templates and materials come from content/Map2.
/// </summary>
public sealed class Map2 : Component
{
    public RectTransform? scrollContent;
    public RectTransform? bgView;
    public RectTransform? mapView;
    public RectTransform? gridView;
    public MapDialog? mapDialog;
    public List<Color> colors = [];
    public ScrollRect? scrollRect;

    /// <summary>The bar's back button, the toolbar at its right and the switch to the path map in it.</summary>
    public Button? backButton;
    public MapToolbar? toolbar;
    public Button? viewSwitch;

    /// <summary>Starts the endless mode from the level reached.</summary>
    public Button? endlessButton;

    /// <summary>Room under the first section (layout units) that the scene's layers leave, so level 1's button is whole.</summary>
    public float contentBottomPad;

    /// <summary>Height of one section in layout units.</summary>
    public const float MAP_HEIGHT = 511f;

    /// <summary>Sections at most (levels 1 … 999 need 100).</summary>
    public const int MAX_SECTIONS = 100;

    /// <summary>The highest level a map shows.</summary>
    public const int MAX_LEVEL = Constant.MAX_LEVEL;

    /// <summary>The scroll view's visible height at the reference screen, in layout units.</summary>
    public const float VISIBLE_HEIGHT = 1136f;

    /// <summary>The most sections a row holds: a 32 : 9 window's worth.</summary>
    public const int MAX_COLUMNS = 6;

    /// <summary>How strongly a section's colour pair tints its tile art.</summary>
    public const float TILE_TINT = 0.38f;

    public Material? bgMaterialTemplate;
    public Material? mapMaterialTemplate;
    public Template? bgTemplate;
    public Template? mapTemplate;
    public Template? gridTemplate;
    public Template? gridBossTemplate;
    public readonly Dictionary<int, Material> bgMaterialMap = [];
    public readonly Dictionary<int, Material> mapMaterialMap = [];
    public readonly Dictionary<int, int> crystalMap = [];
    public readonly List<Color[]> colorList = [];
    public bool m_bClicked;

    /// <summary>Sections built, and the level buttons by level (index 0 unused).</summary>
    public int SectionCount { get; private set; }
    public readonly List<Map2Grid> Grids = [];

    /// <summary>True when the gem-count table was read (a missing one leaves every gem count empty).</summary>
    public bool HasCrystalTable { get; private set; }

    /// <summary>The opening glide; killed when the player takes over or the map goes.</summary>
    public Tween? OpeningGlide { get; private set; }

    private readonly Dictionary<int, Sprite> _gradientSprites = [];
    private readonly GameObject?[] _bgs = new GameObject?[MAX_SECTIONS];
    private readonly GameObject?[] _tiles = new GameObject?[MAX_SECTIONS];
    private readonly GameObject?[] _gridSections = new GameObject?[MAX_SECTIONS];

    /// <summary>Sections whose art and buttons are switched on: those in sight and one either side.</summary>
    public int ShownSections { get; private set; }
    private readonly Dictionary<int, Sprite> _tileSprites = [];
    private int _level;
    private readonly List<Vector2>?[] _positions = new List<Vector2>?[14];

    protected override void Awake()
    {
        Engine.VSync = true;
        Engine.TargetFrameRate = 60;
        BuildColorList();
        bgMaterialTemplate ??= Engine.Resources.Load<Material>("Map2/Material/Bg");
        mapMaterialTemplate ??= Engine.Resources.Load<Material>("Map2/Material/Map");
        bgTemplate ??= Engine.Resources.Load<Template>("Map2/Template/Bg");
        mapTemplate ??= Engine.Resources.Load<Template>("Map2/Template/Map");
        gridTemplate ??= Engine.Resources.Load<Template>("Map2/Template/Grid");
        gridBossTemplate ??= Engine.Resources.Load<Template>("Map2/Template/GridBoss");
        HasCrystalTable = MapCrystalTable.Load(MapCrystalTable.PathFor(ABTest.GetLevelIndex()), crystalMap);
        // Reading again is harmless: a store that holds the record keeps it (nothing in memory is lost).
        if (HasCrystalTable) UserDataUtil.Load();
    }

    protected override void Start()
    {
        int level = _level = UserDataUtil.GetCurrentLevel();
        Columns = ColumnsFor(ViewWidth);
        // A wide window's top row is built whole, so no gap opens beside the last sections.
        int last = Math.Min(MAX_SECTIONS - 1, (LastBuiltSection(level) / Columns + 1) * Columns - 1);
        for (int i = 0; i <= last; i++) CreateMap(i);
        Arrange();
        StartOpeningGlide(level);
    }

    /// <summary>Sections side by side in a row: one in a portrait window, as many as a wider one holds.</summary>
    public int Columns { get; private set; } = 1;

    /// <summary>The sections a row of a view <paramref name="width"/> layout units wide holds.</summary>
    public static int ColumnsFor(float width) => LayoutMath.Columns(width, Map2Scene.COLUMN_WIDTH, 0f, 1, MAX_COLUMNS);

    /// <summary>
    /// A section's width: the view's width shared by the row, so the tiles meet the window's edges (the reference
    /// width in a portrait window; a little wider where the row's sections do not fill a wide one exactly).
    /// </summary>
    public float SectionWidth { get; private set; } = Map2Scene.COLUMN_WIDTH;

    /// <summary>
    /// Where section <paramref name="index"/>'s tile stands in the content: rows from the bottom, left to right within
    /// a row, centred on the content's middle line (x) and up from its foot (y), each <paramref name="width"/> wide.
    /// </summary>
    public static Vector2 SectionOrigin(int index, int columns, float width = Map2Scene.COLUMN_WIDTH)
    {
        columns = Math.Max(1, columns);
        int column = index % columns, row = index / columns;
        return new Vector2((column - (columns - 1) * 0.5f) * width, row * MAP_HEIGHT);
    }

    private float ViewWidth
    {
        get
        {
            RectTransform? view = scrollRect?.Viewport ?? scrollRect?.GetComponent<RectTransform>();
            float w = view?.Width ?? 0f;
            return w > 1f ? w : Map2Scene.COLUMN_WIDTH;
        }
    }

    /// <summary>
    /// Sizes the content for the rows, hands both section grids the row's width in columns (they place the tiles and
    /// the buttons' cells) and puts every section's background and buttons in its place.
    /// </summary>
    private void Arrange()
    {
        SectionWidth = MathF.Max(Map2Scene.COLUMN_WIDTH, ViewWidth / Columns);
        scrollContent?.SetSizeWithCurrentAnchors(RectAxis.Horizontal, Columns * SectionWidth);
        scrollContent?.SetSizeWithCurrentAnchors(RectAxis.Vertical, ContentHeight(_level, Columns) + contentBottomPad);
        foreach (RectTransform? layer in (ReadOnlySpan<RectTransform?>)[mapView, gridView])
        {
            if (layer?.GetComponent<GridLayout>() is not { } grid) continue;
            grid.MinColumns = grid.MaxColumns = Columns;
        }
        for (int i = 0; i < SectionCount; i++) PlaceSection(i);
    }

    private void PlaceSection(int index)
    {
        // One background a row, the row's first section's, under the whole width; the others stay off.
        if (_bgs[index] is { } bg && index % Columns == 0)
        {
            int row = index / Columns;
            RectTransform rect = RectTransform.Ensure(bg);
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, row == 0 ? 0f : row * MAP_HEIGHT + MAP_HEIGHT);
            bool tall = row == 0 || row == (MAX_SECTIONS - 1) / Columns;
            rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, tall ? 2f * MAP_HEIGHT : MAP_HEIGHT);
        }
        // The buttons stand where their tile's art has its discs, from the cell's foot, and spread with the art so
        // they stay on its path.
        List<Vector2> places = Places(index % 14 + 1);
        float spread = SectionWidth / Map2Scene.COLUMN_WIDTH;
        for (int n = 0; n < places.Count; n++)
        {
            if (GridOf(10 * index + 1 + n) is not { } grid) break;
            RectTransform.Ensure(grid.GameObject).AnchoredPosition = new Vector2(places[n].X * spread, places[n].Y + MAP_HEIGHT);
        }
    }

    /// <summary>The last section built for a player at <paramref name="level"/>: the first i ≥ 4 with 10·i &gt; level + 10, at most 99.</summary>
    public static int LastBuiltSection(int level)
    {
        int i = 0;
        while (Continues(i, level) && i + 1 < MAX_SECTIONS) i++;
        return i;
    }

    private static bool Continues(int i, int level) => i < 4 || 10 * i <= level + 10;

    /// <summary>
    /// The index the content height is counted from: the last section built, or 100 when the section limit
    /// rather than the level stopped the building (section 99's background is then twice as tall).
    /// </summary>
    public static int TopIndex(int level)
    {
        int last = LastBuiltSection(level);
        return last == MAX_SECTIONS - 1 && Continues(last, level) ? MAX_SECTIONS : last;
    }

    /// <summary>The scroll content's height for a player at <paramref name="level"/>.</summary>
    public static float ContentHeight(int level) => ContentHeight(level, 1);

    /// <summary>
    /// The content's height with <paramref name="columns"/> sections a row: the rows up to the last built one and one
    /// more for its background (two when the section limit stopped the building, as the last background is taller).
    /// </summary>
    public static float ContentHeight(int level, int columns)
    {
        columns = Math.Max(1, columns);
        int top = TopIndex(level);
        return top == MAX_SECTIONS
            ? ((MAX_SECTIONS - 1) / columns + 3) * MAP_HEIGHT
            : (top / columns + 2) * MAP_HEIGHT;
    }

    private void BuildColorList()
    {
        colorList.Clear();
        int n = colors.Count;
        if (n < 2)
        {
            Log.Warning("Map2: the map needs at least two colours; plain white is used.");
            colors = [Color.White, Color.White];
            n = 2;
        }
        for (int i = 0; i < n; i++)
        {
            colorList.Add([colors[i], colors[i]]);
            colorList.Add([colors[i], colors[(i + 1) % n]]);
        }
    }

    /// <summary>The scroll view's visible height in layout units (1136 on the reference screen).</summary>
    public float VisibleHeight
    {
        get
        {
            RectTransform? view = scrollRect?.Viewport ?? scrollRect?.GetComponent<RectTransform>();
            float h = view?.Height ?? 0f;
            return h > 1f ? h : VISIBLE_HEIGHT;
        }
    }

    /// <summary>
    /// Where the map opens and where it glides to (normalised, 0 bottom … 1 top): it glides to the current
    /// level's button in the middle of the view, from two and a half sections lower.
    /// </summary>
    public (float Open, float Target) OpeningPositions(int level)
    {
        float h = ContentHeight(level, Columns) + contentBottomPad;
        float excess = h - VisibleHeight;
        if (excess <= 0f) return (0f, 0f);
        float centre = contentBottomPad + PlaceY(level) - VisibleHeight * 0.5f;
        float open = Math.Clamp((centre - 2.5f * MAP_HEIGHT) / excess, 0f, 1f);
        float target = Math.Clamp(centre / excess, 0f, 1f);
        return (open, target);
    }

    /// <summary>The height of <paramref name="level"/>'s button over the map's foot (the middle of its section when it has none).</summary>
    public float PlaceY(int level)
    {
        Map2Grid? grid = GridOf(Math.Clamp(level, 1, MAX_LEVEL));
        int s = (Math.Max(level, 1) - 1) / 10;
        float foot = SectionOrigin(s, Columns, SectionWidth).Y;
        return foot + (grid != null ? RectTransform.Ensure(grid.GameObject).AnchoredPosition.Y : MAP_HEIGHT * 0.5f);
    }

    private void StartOpeningGlide(int level)
    {
        ScrollRect? scroll = scrollRect;
        if (scroll == null) return;
        (float open, float target) = OpeningPositions(level);
        scroll.VerticalNormalizedPosition = open;
        Sequence glide = Engine.Tweens.Sequence();
        glide.AppendInterval(0.2f);
        glide.Append(Engine.Tweens.To(() => scroll.VerticalNormalizedPosition, v => scroll.VerticalNormalizedPosition = v, target, 2f).SetEase(Ease.OutQuart));
        glide.SetLink(GameObject);
        OpeningGlide = glide;
    }

    protected override void Update()
    {
        // A finger or the wheel on the map takes over from the opening glide.
        if (OpeningGlide is { IsActive: true } && scrollRect != null && (scrollRect.IsDragging || Engine.Input.WheelDelta != 0f))
        {
            OpeningGlide.Kill();
        }
        if (Engine.Input.BackPressed && mapDialog is { IsOpen: true }) mapDialog.Close();
        else if (Engine.Input.BackPressed) MapScene.BackToGame();
        // The window turned or was resized: the rows take the new width and the current level stays in sight.
        int columns = ColumnsFor(ViewWidth);
        if ((columns != Columns || MathF.Abs(MathF.Max(Map2Scene.COLUMN_WIDTH, ViewWidth / columns) - SectionWidth) > 0.5f) && SectionCount > 0)
        {
            Columns = columns;
            Arrange();
            OpeningGlide?.Kill();
            if (scrollRect != null) scrollRect.VerticalNormalizedPosition = OpeningPositions(_level).Target;
        }
    }

    protected override void OnDestroy() => OpeningGlide?.Kill();

    /// <summary>
    /// After the scroll view has moved the content: only the sections in sight (and one either side) stay on, so
    /// the UI walks a handful of sections a frame instead of all hundred.
    /// </summary>
    protected override void LateUpdate()
    {
        if (scrollContent == null) return;
        float bottom = -scrollContent.AnchoredPosition.Y - contentBottomPad;
        float top = bottom + VisibleHeight;
        int shown = 0;
        int lastRow = (SectionCount - 1) / Columns;
        for (int i = 0; i < SectionCount; i++)
        {
            // Tile and buttons span [r, r + 1] rows; the background lies one row higher (row 0's from 0 to 2).
            int r = i / Columns;
            bool near = (r + 2) * MAP_HEIGHT >= bottom && (r - 1) * MAP_HEIGHT <= top;
            bool bgNear = (r + 3) * MAP_HEIGHT >= bottom && (r == 0 ? 0f : r * MAP_HEIGHT) <= top;
            Show(_tiles[i], near);
            Show(_gridSections[i], near);
            Show(_bgs[i], i % Columns == 0 && (bgNear || r == lastRow && top > (r + 1) * MAP_HEIGHT));
            if (near) shown++;
        }
        ShownSections = shown;
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on) go.SetActive(on);
    }

    /// <summary>Builds section <paramref name="index"/> (0-based): its background, its tile and the buttons of its levels.</summary>
    public void CreateMap(int index)
    {
        int key = index % colorList.Count;
        Color[] pair = colorList[key];
        int art = index % 14 + 1;

        if (!bgMaterialMap.TryGetValue(key, out Material? bgMaterial))
        {
            bgMaterial = bgMaterialTemplate != null ? new Material(bgMaterialTemplate) : new Material(ShaderKind.Unlit, "Bg");
            bgMaterial.SetColor("_Color2", pair[1]);
            bgMaterial.SetColor("_Color", pair[0]);
            bgMaterialMap[key] = bgMaterial;
        }
        if (bgView != null && bgTemplate != null)
        {
            GameObject bg = bgTemplate.Instantiate(bgView.Transform);
            _bgs[index] = bg;
            Image? image = bg.GetComponent<Image>();
            if (image != null) { image.Sprite = Gradient(key + 1000, bgMaterial.GetColor("_Color"), bgMaterial.GetColor("_Color2")); image.Color = Color.White; }
        }

        if (!mapMaterialMap.TryGetValue(key, out Material? mapMaterial))
        {
            mapMaterial = mapMaterialTemplate != null ? new Material(mapMaterialTemplate) : new Material(ShaderKind.Unlit, "Map");
            mapMaterial.SetColor("_Color", pair[1]);
            mapMaterial.SetColor("_Color2", pair[0]);
            mapMaterialMap[key] = mapMaterial;
        }
        if (mapView != null && mapTemplate != null)
        {
            // The tile fills its cell of the tiles' grid; the cell stays on while the tile is switched off out of
            // sight, so the grid's cells keep their places.
            GameObject tile = mapTemplate.Instantiate(SectionCell(mapView, index).Transform);
            _tiles[index] = tile;
            RectTransform rect = RectTransform.Ensure(tile);
            rect.StretchToParent();
            Image? image = tile.GetComponent<Image>();
            if (image != null) image.Sprite = TileSprite(art);
            // The tile material's pair, "_Color2" below and "_Color" above, laid over the art as a light wash.
            RectTransform wash = RectTransform.Create("Tint", rect);
            wash.StretchToParent();
            Image tint = wash.GameObject.AddComponent<Image>();
            tint.RaycastTarget = false;
            tint.Sprite = Gradient(key, mapMaterial.GetColor("_Color2"), mapMaterial.GetColor("_Color"));
            tint.Color = new Color(1f, 1f, 1f, TILE_TINT);
        }

        CreateGrids(index, art);
        SectionCount = Math.Max(SectionCount, index + 1);
        PlaceSection(index);
    }

    private void CreateGrids(int index, int art)
    {
        if (gridView == null) return;
        List<Vector2> places = Places(art);
        int current = UserDataUtil.GetCurrentLevel();
        // A section's buttons share a holder over its cell of the buttons' grid, so a section out of sight is
        // switched off whole while the cell keeps its place.
        RectTransform holder = RectTransform.Create("Levels", SectionCell(gridView, index));
        holder.StretchToParent();
        _gridSections[index] = holder.GameObject;
        Map2SectionHeader.Create(holder, index);
        for (int n = 0; n < places.Count; n++)
        {
            int level = 10 * index + 1 + n;
            if (level > current || level > MAX_LEVEL) break;
            Template? template = n % 5 == 4 ? gridBossTemplate : gridTemplate;
            GameObject go = template?.Instantiate(holder.Transform) ?? new GameObject("Grid", holder.Transform);
            go.Name = "Grid" + level.ToString(CultureInfo.InvariantCulture);
            Map2Grid grid = go.GetComponent<Map2Grid>() ?? go.AddComponent<Map2Grid>();
            grid.Setup(level, OnGridClick);
            grid.IsBoss = n % 5 == 4;
            grid.Dress(level == current, CrystalsTaken(level), GetMaxCrystalNum(level));
            grid.DressMedal(LevelMedals.Current.Best(LevelRecords.Get(level), level));
            Grids.Add(grid);
        }
    }

    /// <summary>
    /// Section <paramref name="index"/>'s cell in a section grid, the grid's child of that index: the sections are
    /// made in level order, so the grid counts them right.
    /// </summary>
    private static RectTransform SectionCell(RectTransform grid, int index) =>
        index < grid.Transform.ChildCount
            ? RectTransform.Ensure(grid.Transform.GetChild(index).GameObject)
            : RectTransform.Create("Section" + index.ToString(CultureInfo.InvariantCulture), grid);

    /// <summary>The places of the level buttons of position template Map{art}, in their order (x from the centre line, y down from the top).</summary>
    public List<Vector2> Places(int art)
    {
        if (_positions[art - 1] is List<Vector2> cached) return cached;
        var list = new List<Vector2>();
        Template? template = Engine.Resources.Load<Template>("Map2/Template/Position/Map" + art.ToString(CultureInfo.InvariantCulture));
        if (template == null) Log.Error("Map2: the position template Map" + art.ToString(CultureInfo.InvariantCulture) + " is missing; its section has no buttons.");
        else
        {
            foreach (TemplateNode child in template.Root.Children) list.Add(AnchoredPositionOf(child));
        }
        _positions[art - 1] = list;
        return list;
    }

    /// <summary>A place's anchored position as its template gives it; (0, 0) when it names none.</summary>
    private static Vector2 AnchoredPositionOf(TemplateNode node)
    {
        foreach (TemplateComponent c in node.Components)
        {
            if (c.TypeName != "RectTransform") continue;
            foreach ((string field, System.Text.Json.Nodes.JsonNode? value) in c.Fields)
            {
                if (field == "AnchoredPosition" && value is System.Text.Json.Nodes.JsonArray { Count: >= 2 } a)
                    return new Vector2((float)JsonText.Double(a[0]), (float)JsonText.Double(a[1]));
            }
        }
        return new Vector2(node.Position.X, node.Position.Y);
    }

    private Sprite? TileSprite(int art)
    {
        if (_tileSprites.TryGetValue(art, out Sprite? made)) return made;
        Texture? texture = Engine.Resources.Load<Texture>("Map2/Texture/TILES-" + art.ToString("00", CultureInfo.InvariantCulture));
        if (texture == null) return null;
        return _tileSprites[art] = Sprite.Create(texture);
    }

    /// <summary>A tall thin texture that fades from <paramref name="bottom"/> to <paramref name="top"/>, one per colour-pair key.</summary>
    private Sprite Gradient(int key, Color bottom, Color top)
    {
        if (_gradientSprites.TryGetValue(key, out Sprite? made)) return made;
        const int h = 64;
        var px = new byte[2 * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Texture rows run downwards: row 0 is the top.
            Color c = Color.Lerp(top, bottom, y / (h - 1f));
            for (int x = 0; x < 2; x++)
            {
                int o = (y * 2 + x) * 4;
                px[o] = (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f);
                px[o + 1] = (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f);
                px[o + 2] = (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f);
                px[o + 3] = (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f);
            }
        }
        // Inset half a texel at both ends so the bilinear filter neither wraps nor pales the band's edges.
        var sprite = new Sprite(new Texture(2, h, px, "Map2/Gradient" + key.ToString(CultureInfo.InvariantCulture)), new RectF(0.5f, 0.5f, 1f, h - 1f));
        return _gradientSprites[key] = sprite;
    }

    /// <summary>Gems taken on <paramref name="level"/> as recorded in the save; 0 without a record.</summary>
    public static int CrystalsTaken(int level) => UserDataUtil.GetUserLevelData(level)?.gotCrystals.Count ?? 0;

    /// <summary>A level button was tapped.</summary>
    public void OnGridClick(int level)
    {
        if (UserDataUtil.GetCurrentLevel() < level || mapDialog == null || m_bClicked) return;
        SoundEffects.Play(SoundEffects.TAP);
        mapDialog.Show(level, CrystalsTaken(level), GetMaxCrystalNum(level), OnPlayClick);
    }

    /// <summary>The dialog's play control: the game scene on that level, once however often it is tapped.</summary>
    public void OnPlayClick(int level)
    {
        if (UserDataUtil.GetCurrentLevel() < level || m_bClicked) return;
        OpeningGlide?.Kill();
        MapScene.Play(level);
        m_bClicked = true;
    }

    public int GetMaxCrystalNum(int level) => crystalMap.TryGetValue(level, out int max) ? max : 0;

    /// <summary>Left as it is: the map's way back is the back key and the back button.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "A click listener, wired to this component's button.")]
    public void OnCloseClick() { }

    /// <summary>The button of <paramref name="level"/>, or null when the map has none.</summary>
    public Map2Grid? GridOf(int level) => level >= 1 && level <= Grids.Count ? Grids[level - 1] : null;
}
