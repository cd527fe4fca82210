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
/// Builds the path map scene "Map3": the camera high behind the chain of islands looking along it, the sky,
/// light and fog, the five re-used pieces, the flag buttons' canvas, the bar (back, the switch to the grid
/// map), the current-level button at the foot and the popup.
/// </summary>
public static class Map3Scene
{
    /// <summary>The camera's height and how far ahead along the chain it looks.</summary>
    public const float CAMERA_HEIGHT = 24f, LOOK_AHEAD = 33f;

    /// <summary>Room between the ad banner's strip and the current-level button.</summary>
    public const float CURRENT_CLEARANCE = 16f;

    // Colour stops, one every third of a piece: meadow, spring, dusk, lavender, night-blue, lagoon.
    public static readonly Color[] TopColors =
    [
        new(0.55f, 0.8f, 0.42f), new(0.7f, 0.84f, 0.4f), new(0.9f, 0.74f, 0.42f),
        new(0.82f, 0.6f, 0.62f), new(0.58f, 0.6f, 0.84f), new(0.44f, 0.76f, 0.72f),
    ];

    // The cliffs' upper colour is also the sky's top, so these are sky colours.
    public static readonly Color[] FrontTopColors =
    [
        new(0.36f, 0.6f, 0.92f), new(0.45f, 0.7f, 0.9f), new(0.96f, 0.66f, 0.45f),
        new(0.92f, 0.55f, 0.62f), new(0.56f, 0.5f, 0.88f), new(0.3f, 0.7f, 0.8f),
    ];

    public static readonly Color[] FrontBottomColors =
    [
        new(0.72f, 0.84f, 0.96f), new(0.86f, 0.88f, 0.82f), new(0.96f, 0.8f, 0.72f),
        new(0.9f, 0.78f, 0.9f), new(0.7f, 0.74f, 0.92f), new(0.7f, 0.9f, 0.9f),
    ];

    public static void Build(GameEngine engine)
    {
        RenderSettings settings = engine.Renderer.Settings;
        settings.Fog = true;
        settings.FogStartDistance = 45f;
        settings.FogEndDistance = 95f;
        settings.LightDirection = Vector3.Normalize(new Vector3(0.45f, -1f, 0.35f));
        settings.ShadowDistance = 60f;

        var root = new GameObject("Map3", engine);
        new GameObject("SoundManager", root.Transform).AddComponent<SoundManager>();

        var sky = new Material(ShaderKind.Sky, "Map3Sky");
        sky.SetColor("_Color1", FrontBottomColors[0]);
        sky.SetColor("_Color2", FrontTopColors[1]);
        settings.Skybox = sky;
        var cameraObject = new GameObject("Main Camera", engine) { Tag = "MainCamera" };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 36f;
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 140f;
        camera.ClearFlags = CameraClearFlags.Skybox;
        cameraObject.AddComponent<Skybox>().Material = sky;
        cameraObject.Transform.Position = new Vector3(Map3.CameraXFor(1), CAMERA_HEIGHT, 0f);
        cameraObject.Transform.LookAt(cameraObject.Transform.Position + new Vector3(LOOK_AHEAD, -CAMERA_HEIGHT, 0f));

        // Flag buttons under everything else of the UI, so the bar and the popup stay on top.
        Canvas flags = Canvas.Create("FlagCanvas", 0, root.Transform);
        flags.GameObject.AddComponent<DialogCanvasScaler>();
        flags.FitPlayArea = false;
        RectTransform flagLayer = RectTransform.Create("Flags", flags.RectTransform);
        flagLayer.StretchToParent();

        var art = new Map3Art();
        var world = new GameObject("Paths", root.Transform);
        Map3 map = root.AddComponent<Map3>();
        map.m_Camera = camera;
        map.flagCanvas = flags;
        map.m_TopColors = [.. TopColors];
        map.m_FrontTopColors = [.. FrontTopColors];
        map.m_FrontBottomColors = [.. FrontBottomColors];
        map.m_MapPathTemplate = () => Map3Path.Create(world.Transform, art, parent => Map3Flag.Create(parent, flagLayer, art), sky);

        // The bar spans the window, as the world behind it does.
        Canvas ui = Canvas.Create("MapCanvas", 10, root.Transform);
        ui.GameObject.AddComponent<DialogCanvasScaler>();
        ui.FitPlayArea = false;
        MapToolbar toolbar = Map2Scene.BuildBar(ui.RectTransform, out Button back);
        back.OnClick.AddListener(MapScene.BackToGame);
        map.backButton = back;
        map.toolbar = toolbar;
        map.viewSwitch = toolbar.AddButton("GridView", MapIcons.Get().GridView, () => MapScene.SwitchTo(MapScene.Name));
        map.endlessButton = toolbar.AddButton("Endless", MapIcons.Get().Endless, EndlessMode.Start);

        RectTransform foot = Map2Scene.Column("Foot", ui.RectTransform);
        // Above the ad banner's strip, clear of it by a little.
        const float scale = 1.15f;
        float y = AdOverlays.BannerSize.Y + CURRENT_CLEARANCE + MapToolbar.BUTTON_SIZE * scale * 0.5f;
        Button current = MapToolbar.IconButton(foot, "Current", MapIcons.Get().Target, new Vector2(0.5f, 0f), new Vector2(0f, y));
        current.RectTransform.Transform.LocalScale = new Vector3(scale, scale, 1f);
        current.OnClick.AddListener(map.OnCurrentClick);
        map.m_CurrentButton = current;

        map.m_Popup = Map3Popup.Create(root.Transform);
    }
}
