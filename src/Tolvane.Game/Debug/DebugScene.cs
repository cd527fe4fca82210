using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Ball;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Kit;
using Tolvane.Game.Services;
using Tolvane.Game.Skins;
using Tolvane.Game.Ui;

namespace Tolvane.Game.Debug;

/// <summary>
/// A stand-alone scene for trying the screens ("DebugScene", opened with --scene DebugScene): a sky, the idle
/// overlay (its shop button opens the reskin shop), the skin shop, the clear and failure screens and the skin
/// reward popup; R reloads the scene, F1 opens the debug panel.
/// </summary>
public sealed class DebugScene : Component
{
    public const string SCENE_NAME = "DebugScene";

    public UIResult? m_UIResult;
    public UISkinReward? m_UISkinReward;
    public UIShop? m_UIShop;
    public UIResultFailure? m_UIResultFailure;
    public IdleUI? m_IdleUI;
    public ReskinShop? m_ReskinShop;

    /// <summary>Times the scene was asked to reload (R), for tests.</summary>
    public static int Reloads { get; private set; }

    public static void Register(GameEngine engine) => engine.Scenes.Register(SCENE_NAME, Build);

    public static void Build(GameEngine engine)
    {
        var cameraObject = new GameObject("Main Camera", engine) { Tag = "MainCamera" };
        cameraObject.Transform.Position = CameraControl.INIT_POS_PORTRAIT;
        cameraObject.Transform.LookAt(Vector3.Zero);
        cameraObject.AddComponent<Camera>().FieldOfView = 50f;
        cameraObject.AddComponent<Skybox>().Material = Resources.Load<Material>("Material/Pattern3/Skybox");

        var root = new GameObject(SCENE_NAME, engine);
        GameContent content = root.AddComponent<GameContent>();
        (content.huds, content.hud, content.idleUI) = GameHudBuilder.Build();
        content.huds?.SetActive(false);
        var screens = new GameObject("Screens", engine);
        DebugScene scene = root.AddComponent<DebugScene>();
        scene.m_IdleUI = content.idleUI;
        scene.m_UIResult = new GameObject("UIResult", screens.Transform).AddComponent<UIResult>();
        scene.m_UIResultFailure = new GameObject("UIResultFailure", screens.Transform).AddComponent<UIResultFailure>();
        scene.m_UIShop = new GameObject("UIShop", screens.Transform).AddComponent<UIShop>();
        scene.m_UISkinReward = new GameObject("UISkinReward", screens.Transform).AddComponent<UISkinReward>();
        scene.m_ReskinShop = new GameObject("ReskinShop", screens.Transform).AddComponent<ReskinShop>();
        DebugUI.Create();
    }

    protected override void Start()
    {
        m_UIResult?.Hide();
        m_UIResultFailure?.Hide();
        m_UIShop?.Hide();
        UserDataUtil.Load();
        // Both are asked once per game whatever the reloads: the ad service keeps its own state.
        AdManager.Initialize();
        AdManager.LoadFirstOnly();
        ReskinShop? shop = m_ReskinShop;
        if (shop != null) shop.SetOnClose(() => shop.SetActive(false));
        m_IdleUI?.SetOnClickShop(() => shop?.Show());
        m_IdleUI?.Show();
    }

    protected override void Update()
    {
        // One reload per press: a held key must not reload the scene every frame.
        if (!Engine.Input.KeyPressedThisFrame(Key.R) || DebugTextField.AnyFocused) return;
        Reloads++;
        Engine.Scenes.Load(Engine.Scenes.ActiveScene ?? SCENE_NAME);
    }
}
