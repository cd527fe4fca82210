using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Simulation;
using Tolvane.Engine.Tasks;
using Tolvane.Game.Ball;
using Tolvane.Game.Daily;
using Tolvane.Game.Data;
using Tolvane.Game.Feedback;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Map;
using Tolvane.Game.Services;
using Tolvane.Game.Skins;
using Tolvane.Game.Stages;
using Tolvane.Game.Ui;


namespace Tolvane.Game.Flow;


/// <summary>
/// The game scene's root: wires the idle screen's buttons, creates the state machine for the level to
/// play and forwards the frame tick to it, and offers the scene-wide operations (re-create the ball,
/// record a gem, switch the environment, debug hooks).
/// </summary>
public sealed class GameMain : Component, ILevelAttempt, IGemCollector, IBallDresser, IPaletteTarget
{
    /// <summary>The game scene's root in the running game, or null outside the game scene.</summary>
    public static GameMain? Instance => ThreadEngine.Exists ? ThreadEngine.Current.Services.Find<GameMain>() : null;

    /// <summary>
    /// Level asked for by a level map or the debug tools; 0 plays the current level. Survives scene loads
    /// (it is the current game session's <see cref="GameSession.RequestedLevel"/>) until the game scene has
    /// used it once.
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

    /// <summary>The dialog standing over the game (a message, the review request, the consent question), or null.</summary>
    public IGameDialog? DialogOnTop()
    {
        GameContent? c = gameContent;
        if (c?.m_MessageDialog is { IsDestroyed: false } m && m.IsShowing()) return m;
        if (c?.m_ReviewDialog is { IsDestroyed: false, IsShowing: true } r) return r;
        if (m_GDPRConsentDialog is { IsDestroyed: false, IsShowing: true } g) return g;
        return null;
    }

    private GameContent Content => gameContent ?? throw new InvalidOperationException("GameMain has no GameContent.");

    /// <summary>The endless mode's game logic, or null in the level mode.</summary>
    public EndlessLogic? Endless => gameLogic as EndlessLogic;

    /// <summary>The state machine, for tests and tools.</summary>
    public GameLogicSeparated? Logic => gameLogic as GameLogicSeparated;

    public GameState State => Logic?.state ?? Endless?.state ?? GameState.None;

    /// <summary>The level of the attempt in play; 0 in an endless run.</summary>
    public int Level => Logic?.m_TempLevel ?? 0;

    public bool IsDaily => Logic is { m_Daily: true };

    public bool IsEndless => Endless != null;

    public void PressStart()
    {
        if (Logic != null) Logic.bStartClicked = true;
    }

    protected override void Awake()
    {
        Engine.Services.Set(this);
        // What the stage, the screens and the records ask of the game scene, each through a small interface of theirs.
        Engine.Services.Set<ILevelAttempt>(this);
        Engine.Services.Set<IGemCollector>(this);
        Engine.Services.Set<IBallDresser>(this);
        Engine.Services.Set<IPaletteTarget>(this);
        Engine.TargetFrameRate = 60;
        Engine.VSync = true;
    }

    protected override void Start()
    {
        GameContent c = Content;
        c.huds?.SetActive(true);
        c._uiShop?.Hide();

        c.goalParticle = Effects.Create("FX/GoalParticle");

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
            idle.SetOnClickHowToPlay(() => HowToPlayCard.Of(Engine).Show());
            idle.ReflectSEIcon(UserDataUtil.IsSeOn());
            idle.ReflectHapticIcon(UserDataUtil.IsHapticOn());
        }

        _ads = GameSession.Of(Engine).Ads;
        _ads.OpenPromo = OpenPromo;

        // The endless mode runs from the level reached; a map's pick plays that level in the level mode.
        bool endless = EndlessMode.TakeRequest();
        // The daily level is asked for by its number (the idle screen's entry, the command line, a proof's game).
        bool daily = !endless && DailyLevel.IsDaily(s_Level);
        if (daily) DailyPlay.Refresh();
        gameLogic = endless ? new EndlessLogic() : new GameLogicSeparated { m_Daily = daily };
        int level = s_Level >= 1 && !endless ? s_Level : UserDataUtil.GetCurrentLevel();
        // A level picked on a map (or by the debug tools) is played once: a later reload of the game scene,
        // a reboot or a reset starts at the stored level again, not at an old pick.
        s_Level = 0;
        gameLogic.Setup(this, c, level);
        ShowWelcomeCard();
    }

    /// <summary>How to play, once, at the first start of a player's game (not in a replay, a demo or the editor).</summary>
    private void ShowWelcomeCard()
    {
        GameSession session = GameSession.Of(Engine);
        if (!session.WelcomeCardDue || session.Sandbox != null) return;
        session.WelcomeCardDue = false;
        GameSettings settings = GameSettings.Current;
        if (settings.HowToPlaySeen) return;
        settings.HowToPlaySeen = true;
        settings.Save();
        HowToPlayCard.Of(Engine).Show();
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

    private AdManager? _ads;

    /// <summary>A house ad's "play now", once the ad has closed: the shop, the level map or the endless mode it promoted.</summary>
    private void OpenPromo(AdOverlays.PromoTarget target)
    {
        if (IsDestroyed) return;
        switch (target)
        {
            case AdOverlays.PromoTarget.Shop: ShopRoutine().Forget(); break;
            case AdOverlays.PromoTarget.Map: OnClickMap(); break;
            default: EndlessMode.Start(); break;
        }
    }

    /// <summary>The idle screen's map button: the level map (the view chosen last) where there is one, else a word that it is on its way.</summary>
    private void OnClickMap()
    {
        if (Engine.Scenes.IsRegistered(MapScene.Chosen))
        {
            Engine.Scenes.Load(MapScene.Chosen);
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
        // What was bought in the shop may leave nothing to obtain, or too few gems for another draw.
        if (c.idleUI is { IsDestroyed: false }) c.idleUI.RefreshNotification();
        // The HUD counts the attempt's gems, which a purchase in the shop lowered with the stored total.
        c.hud?.SetCrystalNum(UserDataUtil.s_TempLevelData != null ? UserDataUtil.s_TempCrystalNum : UserDataUtil.GetCrystalNum());
    }

    protected override void Update() => gameLogic?.Update();

    protected override void OnDestroy()
    {
        GameContent? c = gameContent;
        if (c?.goalParticle != null && !c.goalParticle.GameObject.IsDestroyed) c.goalParticle.GameObject.Destroy();
        if (c?.playerControl != null && !c.playerControl.GameObject.IsDestroyed) c.playerControl.GameObject.Destroy();
        if (ReferenceEquals(Instance, this)) Engine.Services.Set<GameMain>(null);
        if (ReferenceEquals(Engine.Services.Find<ILevelAttempt>(), this))
        {
            Engine.Services.Set<ILevelAttempt>(null);
            Engine.Services.Set<IGemCollector>(null);
            Engine.Services.Set<IBallDresser>(null);
            Engine.Services.Set<IPaletteTarget>(null);
        }
        if (_ads != null && _ads.OpenPromo == OpenPromo) _ads.OpenPromo = null;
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
        c.stageContinuous?.SetPlayer(player.GameObject);
        c.playerTrail?.Setup(player.GameObject);
        c.inputManager?.SetPlayer(player.Transform);
    }

    /// <summary>A gem on shape <paramref name="shapeIndex"/> was taken: recorded once per shape for this attempt.</summary>
    public void OnGotCrystal(int shapeIndex)
    {
        UserDataUtil.SetTempCrystal(shapeIndex);
        Content.hud?.SetCrystalNum(UserDataUtil.s_TempCrystalNum);
    }

    /// <summary>A gem of shape <paramref name="shapeIndex"/> of <paramref name="level"/> taken on a playfield that spans levels.</summary>
    public void OnGotCrystal(int level, int shapeIndex)
    {
        if (gameLogic is EndlessLogic endless) endless.OnGotCrystal(level, shapeIndex);
        else OnGotCrystal(shapeIndex);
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

    // The debug hooks work on the sky the camera draws (the scene's sky), and prefer the endless run's
    // playfield when there is one.
    public Material? GetDebugSkybox() => Content.camaraControl?.m_Skybox?.Material ?? Stage.GetSkybox();

    public void SetDebugSkybox(Material material)
    {
        if (Content.camaraControl != null) Content.camaraControl.SetSkybox(material);
        else Stage.SetSkybox(material);
    }

    public void SetDebugSkybox(string pattern)
    {
        Material? sky = Content.stageContinuous != null ? StageContinuous.GetSkyboxResource(pattern) : Engine.Resources.Load<Material>("Material/" + pattern + "/Skybox");
        if (sky != null) SetDebugSkybox(sky);
    }

    /// <summary>Dresses the board and the sky again in their palette, after the colour-blind choice changed.</summary>
    public void ApplyPalette()
    {
        string material = GetDebugStageMaterial();
        if (material.Length == 0) return;
        SetDebugStageMaterial(material);
        Content.camaraControl?.SetPattern(material);
    }

    public string GetDebugStageMaterial() => Content.stageContinuous?.GetMaterial() ?? Content.stage?.GetMaterial() ?? "";

    public void SetDebugStageMaterial(string pattern)
    {
        if (Content.stageContinuous != null) Content.stageContinuous.SetMaterial(pattern);
        else Content.stage?.SetMaterial(pattern);
    }

    /// <summary>
    /// Shows or hides the HUD and the idle overlay. The idle overlay comes back only while the game waits for
    /// the start tap: over a rolling ball its shop would freeze the attempt.
    /// </summary>
    public void SetDebugActiveUI(bool bActive)
    {
        Content.hud?.SetDebugActive(bActive);
        GameState state = Logic?.state ?? Endless?.state ?? GameState.WaitingToStart;
        if (!bActive) Content.idleUI?.Hide();
        else if (state == GameState.WaitingToStart) Content.idleUI?.Show();
    }

    public void SetDebugProgressColor(string materialType) => Content.hud?.SetProgressColor(materialType);
    public void SetDebugCrystalNum(int num) => Content.hud?.SetCrystalNum(num);
}
