using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Simulation;
using Tolvane.Game.Ball;
using Tolvane.Game.Data;
using Tolvane.Game.Feedback;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Records;
using Tolvane.Game.Skins;
using Tolvane.Game.Stages;
using Tolvane.Game.Ui;
using static Tolvane.Game.Foundation.GameScene;

namespace Tolvane.Game.Flow;


/// <summary>
/// Builds the game scene "GameMain" in code: camera, light, ball, trail, tilt input, stage builder,
/// haptics, the HUD and the screens, wired into <see cref="GameContent"/> and <see cref="GameMain"/>.
/// </summary>
public static class GameSceneBuilder
{
    public static void Register(GameEngine engine) => engine.Scenes.Register(GameScene.Name, Build);

    public static void Build(GameEngine engine)
    {
        RenderSettings settings = engine.Renderer.Settings;
        settings.AmbientLight = new Color(0.55f, 0.57f, 0.62f);
        settings.LightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.55f));

        var root = new GameObject("GameMain", engine);
        GameContent content = root.AddComponent<GameContent>();
        root.AddComponent<HapticManager>();
        new GameObject("SoundManager", root.Transform).AddComponent<SoundManager>();

        // Camera: looks down at the shape from behind, as a phone held upright sees it.
        var cameraObject = new GameObject("Main Camera", engine) { Tag = "MainCamera" };
        cameraObject.Transform.Position = CameraControl.INIT_POS_PORTRAIT;
        cameraObject.Transform.LookAt(Vector3.Zero);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 200f;
        cameraObject.AddComponent<Skybox>();
        content.camaraControl = cameraObject.AddComponent<CameraControl>();
        // After the camera on the same object, so it sees where the camera went this frame.
        ViewClearance clearance = cameraObject.AddComponent<ViewClearance>();
        clearance.m_Stage = () => content.stage;
        clearance.m_Ball = () => content.playerControl?.GameObject;
        // The camera frames the shape in play, in a level or the endless run; while the ball drops from an exit toward
        // the next one, it follows the ball.
        content.camaraControl.m_FrameBounds = () => ShapeInPlay(content, out bool leaving) is StageShape s && !leaving ? clearance.ShapeBox(s) : null;
        content.camaraControl.m_FloorUp = () => ShapeInPlay(content, out _)?.Transform.Up;

        content.playerControl = BuildBall();
        content.playerTrail = BuildTrail();
        content.inputManager = new GameObject("InputManager", engine).AddComponent<InputManager>();
        content.inputManager.ApplySettings(GameSettings.Current);
        content.stageBuilder = new GameObject("StageBuilder", engine).AddComponent<StageBuilder>();

        content.resultParticle = Effect("FX/ResultParticle");
        content.starParticle = Effect("FX/StarParticle");

        (content.huds, content.hud, content.idleUI) = GameHudBuilder.Build();

        var screens = new GameObject("Screens", engine);
        content._uiResult = new GameObject("UIResult", screens.Transform).AddComponent<UIResult>();
        content._uiResultFailure = new GameObject("UIResultFailure", screens.Transform).AddComponent<UIResultFailure>();
        content._uiShop = new GameObject("UIShop", screens.Transform).AddComponent<UIShop>();
        content._uiSkinReward = new GameObject("UISkinReward", screens.Transform).AddComponent<UISkinReward>();
        WireSkinRelease(content._uiResult, content._uiSkinReward);
        content.m_ReviewDialog = new GameObject("ReviewDialog", screens.Transform).AddComponent<ReviewDialog>();
        content.m_MessageDialog = new GameObject("MessageDialog", screens.Transform).AddComponent<MessageDialog>();
        content.m_GDPRConsentDialogTemplate = Resources.Load<Template>(GDPRConsentDialog.TEMPLATE_PATH);
        SaveNotice? notice = engine.FindObjectOfType<SaveNotice>();
        if (notice != null) notice.m_MessageDialog = content.m_MessageDialog;

        GameMain main = root.AddComponent<GameMain>();
        main.gameContent = content;

        // The developer tools: the debug panel (F1) and the ball marker.
        DeveloperTools.BuildInto?.Invoke(content);
        RunRecords.Attach(content);
    }

    /// <summary>
    /// The shape in play, of the level's stage or the endless run's, or null; <paramref name="leaving"/> is true
    /// while the ball drops away from its exit.
    /// </summary>
    private static StageShape? ShapeInPlay(GameContent content, out bool leaving)
    {
        leaving = false;
        StageShape? shape = null;
        // The endless run's playfield is there only while the run is.
        if (content.stageContinuous is { IsDestroyed: false } run)
        {
            shape = run.currentShape;
            leaving = run.m_TransitionState == StageContinuous.State.FallFromShape;
        }
        else if (content.stage is { IsDestroyed: false } stage && stage.m_Shapes.Count > 0)
        {
            shape = stage.m_Shapes[Math.Clamp(stage.m_CurrentIndex, 0, stage.m_Shapes.Count - 1)];
            leaving = stage.m_TransitionState == Stage.State.FallFromShape;
        }
        return shape == null || shape.IsDestroyed ? null : shape;
    }

    /// <summary>
    /// The clear screen counts clears towards the next progress skin of the catalogue and, every fifth, offers
    /// it through the reward popup.
    /// </summary>
    private static void WireSkinRelease(UIResult result, UISkinReward popup)
    {
        result.m_UnlockingSkinId = static () => AchievementUtil.GetPendingUnlock()?.itemId ?? -1;
        result.m_SkinRewardPopup = async (skinId, token) =>
        {
            if (AchievementUtil.GetUnlockEntryForSkin(skinId) is not Constant.AchievementData entry) return;
            Task<bool> shown = popup.ShowAsync(entry);
            using (token.Register(() => { if (!popup.IsDestroyed) popup.Hide(); }))
            {
                await shown;
            }
        };
    }

    private static PlayerControl BuildBall()
    {
        var ball = new GameObject("Player") { Tag = "Player" };
        ball.Transform.Position = BallStart;
        MeshRenderer mesh = ball.AddComponent<MeshRenderer>();
        mesh.Mesh = new MeshBuilder().AddSphere(Vector3.Zero, BALL_RADIUS * 0.97f, 24, 16).ToMesh("Ball");
        mesh.Material = new Material(ShaderKind.Flat, "Ball") { Color = new Color(0.92f, 0.92f, 0.95f) };
        SphereCollider collider = ball.AddComponent<SphereCollider>();
        collider.Radius = BALL_RADIUS;
        Rigidbody body = ball.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.LinearDamping = 0.05f;
        body.AngularDamping = 0.1f;
        body.Friction = 0.6f;
        body.Restitution = 0.1f;
        body.UseContinuousCollision = true;
        body.ContinuousCollisionSpeed = BALL_CONTINUOUS_COLLISION_SPEED;
        body.IsKinematic = true;
        PlayerControl player = ball.AddComponent<PlayerControl>();
        player.rollingClip = Resources.Load<AudioClip>("Sound/Rolling");
        return player;
    }

    private static PlayerTrail BuildTrail()
    {
        var trailObject = new GameObject("PlayerTrail");
        TrailRenderer trail = trailObject.AddComponent<TrailRenderer>();
        trail.StartWidth = BALL_RADIUS * 1.4f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(1f, 1f, 1f, 0.55f);
        trail.EndColor = new Color(1f, 1f, 1f, 0f);
        return trailObject.AddComponent<PlayerTrail>();
    }

    /// <summary>An effect that waits, switched off, until the state machine plays it.</summary>
    private static ParticleSystem? Effect(string path)
    {
        ParticleSystem? effect = Effects.Create(path);
        effect?.Transform.Root.GameObject.SetActive(false);
        return effect;
    }
}
