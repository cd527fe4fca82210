using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Feedback;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Services;

namespace Tolvane.Game.Map;

/// <summary>
/// Builds the grid map scene "Map2": the vertical scroll view over the whole window with its three layers
/// (backgrounds, tiles, level buttons), the sections a column of the reference width (640) each, as many side by
/// side as the window's width holds; over it a bar across the window with the back button and the toolbar (the
/// view switch, and room for more); the level dialog on top.
/// </summary>
public static class Map2Scene
{
    public const float COLUMN_WIDTH = 640f;
    public const float BAR_HEIGHT = 110f;

    /// <summary>Room under the first section: level 1's button sits near the map's foot.</summary>
    public const float BOTTOM_PAD = 64f;

    /// <summary>Room under the first section with the ad banner's strip below it, so level 1 is never under the ad.</summary>
    public static float FootPad => BOTTOM_PAD + AdOverlays.BannerSize.Y;

    /// <summary>The map's colour cycle: soft bands the tiles are washed with, section by section.</summary>
    public static readonly Color[] Colors =
    [
        new(0.55f, 0.86f, 0.78f), // mint
        new(0.58f, 0.74f, 0.98f), // sky
        new(0.78f, 0.66f, 0.96f), // lilac
        new(1f, 0.72f, 0.62f),    // peach
    ];

    public static readonly Color Backdrop = new(0.13f, 0.16f, 0.23f);

    /// <summary>How far the sections' backgrounds reach beyond each side of the column: enough for a 32 : 9 window.</summary>
    public const float SIDE_REACH = 2400f;

    public static void Build(GameEngine engine)
    {
        var root = new GameObject("Map2", engine);
        new GameObject("SoundManager", root.Transform).AddComponent<SoundManager>();
        var cameraObject = new GameObject("Main Camera", engine) { Tag = "MainCamera" };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Backdrop;

        Canvas canvas = Canvas.Create("MapCanvas", 0, root.Transform);
        canvas.GameObject.AddComponent<DialogCanvasScaler>();
        canvas.FitPlayArea = false;
        RectTransform canvasRect = canvas.RectTransform;
        RectTransform backdrop = RectTransform.Create("Backdrop", canvasRect);
        backdrop.StretchToParent();
        backdrop.GameObject.AddComponent<Image>().Color = Backdrop;

        // The scroll view spans the whole window, under the bar and the ad banner too, so the map's art reaches
        // every edge as the sky does on every other screen; the sections stand side by side in the middle.
        RectTransform wide = RectTransform.Create("Wide", canvasRect);
        wide.StretchToParent();
        RectTransform column = RectTransform.Create("Column", wide);
        column.StretchToParent();
        // Catches the pointer everywhere in the column, so a drag that starts between buttons scrolls too.
        Image catcher = column.GameObject.AddComponent<Image>();
        catcher.Color = new Color(0.72f, 0.9f, 0.91f); // the first tile's foot, under it
        ScrollRect scroll = column.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = column;

        RectTransform content = RectTransform.Create("Content", column);
        content.AnchorMin = new Vector2(0.5f, 0f);
        content.AnchorMax = new Vector2(0.5f, 0f);
        content.Pivot = new Vector2(0.5f, 0f);
        content.SizeDelta = new Vector2(COLUMN_WIDTH, Map2.MAP_HEIGHT * 6f);
        scroll.Content = content;

        Map2 map = root.AddComponent<Map2>();
        map.scrollRect = scroll;
        map.scrollContent = content;
        map.contentBottomPad = FootPad;
        map.bgView = Layer("Bg", content);
        // The backgrounds are vertical gradients: stretched sideways far past the sections, they fill any window's width.
        map.bgView.StretchToParent(-SIDE_REACH, FootPad, -SIDE_REACH, 0f);
        // The tiles and the level buttons: two grids of the same section cells, the tiles under every button.
        map.mapView = SectionGrid("Map", content);
        map.gridView = SectionGrid("Grid", content);
        map.colors = [.. Colors];

        MapToolbar toolbar = BuildBar(canvasRect, out Button back);
        back.OnClick.AddListener(MapScene.BackToGame);
        map.backButton = back;
        map.toolbar = toolbar;
        map.viewSwitch = toolbar.AddButton("PathView", MapIcons.Get().PathView, () => MapScene.SwitchTo(MapScene.PathName));
        map.endlessButton = toolbar.AddButton("Endless", MapIcons.Get().Endless, EndlessMode.Start);

        map.mapDialog = MapDialog.Create(root.Transform);
    }

    /// <summary>A rectangle as wide as the reference screen, centred, from the window's bottom to its top.</summary>
    public static RectTransform Column(string name, RectTransform parent)
    {
        RectTransform column = RectTransform.Create(name, parent);
        column.AnchorMin = new Vector2(0.5f, 0f);
        column.AnchorMax = new Vector2(0.5f, 1f);
        column.Pivot = new Vector2(0.5f, 0.5f);
        column.SizeDelta = new Vector2(COLUMN_WIDTH, 0f);
        return column;
    }

    private static RectTransform Layer(string name, RectTransform content)
    {
        RectTransform layer = RectTransform.Create(name, content);
        layer.StretchToParent(0f, FootPad, 0f, 0f);
        return layer;
    }

    /// <summary>
    /// A layer over the content whose children are the sections in level order: cells of a section's size at least,
    /// widened to share the row, the first row at the foot and the rows going up (the map is read from the bottom).
    /// </summary>
    private static RectTransform SectionGrid(string name, RectTransform content) => new GridNode(name)
    {
        Anchor = UiAnchor.Stretch, Offset = Vector2.Zero,
        CellWidth = COLUMN_WIDTH, CellHeight = Map2.MAP_HEIGHT, MaxColumns = Map2.MAX_COLUMNS,
        Align = Align.Stretch, FromBottom = true,
        Build = r => r.StretchToParent(0f, FootPad, 0f, 0f),
    }.Create(content);

    /// <summary>
    /// The bar over the map, across the window and inside the safe area: a row of the back button at the left and the
    /// toolbar at the right, the title centred over it and the medal count hanging under it.
    /// </summary>
    public static MapToolbar BuildBar(RectTransform canvasRect, out Button back)
    {
        RectTransform safe = RectTransform.Create("Safe", canvasRect);
        safe.StretchToParent();
        safe.GameObject.AddComponent<SafeAreaFitter>();
        RectTransform barColumn = RectTransform.Create("BarColumn", safe);
        barColumn.StretchToParent();
        Button? backButton = null;
        MapToolbar? toolbar = null;
        RectTransform bar = new StackNode("Bar")
        {
            Anchor = UiAnchor.Top, Size = new Vector2(0f, BAR_HEIGHT),
            Axis = RectAxis.Horizontal, Padding = new Thickness(MapToolbar.EDGE, 0f), Gap = MapToolbar.SPACING, Align = Align.Center,
            Build = r =>
            {
                // Across the window's width, BAR_HEIGHT tall at its top.
                r.AnchorMin = new Vector2(0f, 1f);
                r.AnchorMax = new Vector2(1f, 1f);
            },
            Children =
            {
                new UiNode("Back")
                {
                    Width = SizeRule.Fixed(MapToolbar.BUTTON_SIZE), Height = SizeRule.Fixed(MapToolbar.BUTTON_SIZE),
                    Build = r => backButton = MapToolbar.Dress(r, MapIcons.Get().Back),
                },
                new UiNode("Gap") { Width = SizeRule.Fill() },
                MapToolbar.Node("Toolbar", t => toolbar = t),
                new UiNode("Title")
                {
                    Free = true, Anchor = UiAnchor.Center, Size = new Vector2(300f, 64f),
                    Build = r =>
                    {
                        Label title = r.GameObject.AddComponent<Label>();
                        title.Font = DialogKit.Font;
                        title.Text = Language.Get("map_title");
                        title.FontSize = 40f;
                        title.BestFit = true;
                        title.MinFontSize = 20f;
                        title.Color = Color.White;
                        title.OutlineWidth = 2f;
                        title.OutlineColor = new Color(0.1f, 0.13f, 0.2f, 0.8f);
                    },
                },
            },
        }.Create(barColumn);
        MedalTally.Build(bar);
        back = backButton!;
        return toolbar!;
    }
}
