using Tolvane.Engine;

namespace Tolvane.Game;


/// <summary>
/// The game scene's root: wires the idle screen's buttons, creates the state machine for the level to
/// play and forwards the frame tick to it, and offers the scene-wide operations (re-create the ball,
/// record a gem, switch the environment, debug hooks).
/// </summary>
public sealed class GameMain : Component
{
    /// <summary>The game scene's root in the running game, or null outside the game scene.</summary>
    public static GameMain? Instance => GameEngine.HasCurrent ? GameEngine.Current.Services.Find<GameMain>() : null;

    /// <summary>
    /// Level asked for by a level map or the debug tools; 0 plays the current level. Survives scene loads:
    /// it is the current game session's <see cref="GameSession.RequestedLevel"/>.
    /// </summary>
    public static int s_Level
    {
        get => GameSession.Current.RequestedLevel;
        set => GameSession.Current.RequestedLevel = value;
    }

    public GameContent? gameContent;
    public GameLogicBase? gameLogic;
    public System.Numerics.Vector2 m_DebugTouchBeginPos;
    public GDPRConsentDialog? m_GDPRConsentDialog;

    private GameContent Content => gameContent ?? throw new InvalidOperationException("GameMain has no GameContent.");

    /// <summary>The state machine, for tests and tools.</summary>
    public GameLogicSeparated? Logic => gameLogic as GameLogicSeparated;

    protected override void Awake()
    {
        GameEngine.Current.Services.Set(this);
        GameEngine.Current.TargetFrameRate = 60;
        GameEngine.Current.VSync = true;
    }

    protected override void Start()
    {
        GameContent c = Content;
        c.huds?.SetActive(true);
        c._uiShop?.Hide();

        c.goalParticle = GameResources.CreateEffect("FX/GoalParticle");

        if (c.idleUI != null)
        {
            IdleUI idle = c.idleUI;
            idle.SetOnClickPrivacyPolicy(() => PrivacyRoutine().Forget());
            idle.SetOnClickShop(() => ShopRoutine().Forget());
            // A switch holds from the moment it is flipped: saved at once, not at the attempt's end.
            idle.SetOnClickSE(() =>
            {
                UserDataUtil.SetSeOn(!UserDataUtil.IsSeOn());
                UserDataUtil.Save();
                idle.ReflectSEIcon(UserDataUtil.IsSeOn());
            });
            idle.SetOnClickHaptic(() =>
            {
                UserDataUtil.SetHapticOn(!UserDataUtil.IsHapticOn());
                UserDataUtil.Save();
                idle.ReflectHapticIcon(UserDataUtil.IsHapticOn());
                if (UserDataUtil.IsHapticOn()) HapticManager.Play(HapticManager.Type.Select);
            });
            idle.SetOnClickMap(OnClickMap);
            idle.SetOnClickOptions(() => OptionsScreen.Open());
            idle.ReflectSEIcon(UserDataUtil.IsSeOn());
            idle.ReflectHapticIcon(UserDataUtil.IsHapticOn());
        }

        gameLogic = new GameLogicSeparated();
        int level = s_Level >= 1 ? s_Level : UserDataUtil.GetCurrentLevel();
        gameLogic.Setup(this, c, level);
    }

    /// <summary>
    /// The idle screen's privacy entry: the consent dialog, reopened, where the player can give or withdraw
    /// consent or close it as it was. A changed answer is stored and saved at once, so a withdrawal holds
    /// even if the game is closed before the next save.
    /// </summary>
    private async Task PrivacyRoutine()
    {
        GameContent c = Content;
        if (m_GDPRConsentDialog == null || m_GDPRConsentDialog.IsDestroyed)
        {
            GameObject? made = c.m_GDPRConsentDialogTemplate?.Instantiate();
            m_GDPRConsentDialog = made?.GetComponent<GDPRConsentDialog>() ?? GDPRConsentDialog.Create();
        }
        GDPRConsentResult result = await m_GDPRConsentDialog.ShowAsync(reopened: true, DestroyCancellationToken);
        if (result is not (GDPRConsentResult.Accepted or GDPRConsentResult.Declined)) return;
        bool consent = result == GDPRConsentResult.Accepted;
        if (consent == UserDataUtil.GetGDPRConsented() && GameSettings.Current.ConsentDeclined == !consent) return;
        LoadScene.RecordConsent(consent);
        UserDataUtil.Save();
    }

    /// <summary>The idle screen's map button: the level map where there is one, else a word that it is on its way.</summary>
    private void OnClickMap()
    {
        if (GameEngine.Current.Scenes.IsRegistered(MapScene.Name))
        {
            GameEngine.Current.Scenes.Load(MapScene.Name);
            return;
        }
        Content.m_MessageDialog?.Show(Language.Get("map_title"), Language.Get("map_coming"));
    }

    private async Task ShopRoutine()
    {
        GameContent c = Content;
        // The shop stands over the idle screen: while it is open no tap may reach the start area beneath.
        c.hud?.SetStartButtonEnabled(false);
        try
        {
            if (c._uiShop != null) await c._uiShop.ShowAsync();
        }
        finally
        {
            if (c.hud is { IsDestroyed: false }) c.hud.SetStartButtonEnabled(true);
        }
        ReCreatePlayer(UserDataUtil.GetPlayerId());
        // The HUD counts the attempt's gems, which a purchase in the shop lowered with the stored total.
        c.hud?.SetCrystalNum(UserDataUtil.s_TempLevelData != null ? UserDataUtil.s_TempCrystalNum : UserDataUtil.GetCrystalNum());
    }

    protected override void Update() => gameLogic?.Update();

    protected override void OnDestroy()
    {
        GameContent? c = gameContent;
        if (c?.goalParticle != null && !c.goalParticle.GameObject.IsDestroyed) c.goalParticle.GameObject.Destroy();
        if (c?.playerControl != null && !c.playerControl.GameObject.IsDestroyed) c.playerControl.GameObject.Destroy();
        if (ReferenceEquals(Instance, this)) GameEngine.Current.Services.Set<GameMain>(null);
    }

    /// <summary>Dresses the ball in a skin and hangs it, frozen, at its start on the current stage.</summary>
    public void ReCreatePlayer(int skinId)
    {
        GameContent c = Content;
        PlayerControl? player = c.playerControl;
        if (player == null) return;
        player.ChangeSkin(skinId);
        player.Reset();
        // Frozen where it now stands: a kinematic body whose transform jumped would be driven there by the
        // next physics step at the speed of the jump, and a start tap before the step after it would
        // release the ball with that speed (thousands of units per second up after a fall).
        Rigidbody body = player.PhysicsBody;
        body.IsKinematic = true;
        body.Teleport(player.Transform.Position, player.Transform.Rotation);
        body.Velocity = System.Numerics.Vector3.Zero;
        body.AngularVelocity = System.Numerics.Vector3.Zero;
        c.camaraControl?.Setup(player.GameObject, CameraControl.ScreenOrientation.Portrait);
        c.stage?.SetPlayer(player.GameObject);
        c.playerTrail?.Setup(player.GameObject);
        c.inputManager?.SetPlayer(player.Transform);
    }

    /// <summary>A gem on shape <paramref name="shapeIndex"/> was taken: recorded once per shape for this attempt.</summary>
    public void OnGotCrystal(int shapeIndex)
    {
        UserDataUtil.SetTempCrystal(shapeIndex);
        Content.hud?.SetCrystalNum(UserDataUtil.s_TempCrystalNum);
    }

    public void SetEnvironment(int environmentId)
    {
        GameContent c = Content;
        string materialType = environmentId == Constant.DEFAULT_ENVIRONMENT_ID
            ? StageBuilder.GetMaterialType(gameLogic?.GetLevel() ?? Constant.MIN_LEVEL)
            : "Environment" + environmentId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        c.stage?.SetMaterial(materialType);
        c.hud?.SetProgressColor(materialType);
        if (environmentId > Constant.DEFAULT_ENVIRONMENT_ID) c.camaraControl?.SetEnvironment(environmentId);
        else c.camaraControl?.SetPattern(materialType);
        gameLogic?.OnUpdatedEnvironment(environmentId);
    }

    public Material? GetDebugSkybox() => Stage.GetSkybox();
    public void SetDebugSkybox(Material material) => Stage.SetSkybox(material);
    public void SetDebugSkybox(string pattern) => Stage.SetSkybox(pattern);
    public string GetDebugStageMaterial() => Content.stage?.GetMaterial() ?? "";
    public void SetDebugStageMaterial(string pattern) => Content.stage?.SetMaterial(pattern);

    public void SetDebugActiveUI(bool bActive)
    {
        Content.hud?.SetDebugActive(bActive);
        if (bActive) Content.idleUI?.Show();
        else Content.idleUI?.Hide();
    }

    public void SetDebugProgressColor(string materialType) => Content.hud?.SetProgressColor(materialType);
    public void SetDebugCrystalNum(int num) => Content.hud?.SetCrystalNum(num);
    public void ShowPlayerMalker() => Content.playerControl?.HideMesh();
}
