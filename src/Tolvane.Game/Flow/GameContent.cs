using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Ball;
using Tolvane.Game.Kit;
using Tolvane.Game.Records;
using Tolvane.Game.Skins;
using Tolvane.Game.Stages;
using Tolvane.Game.Ui;


namespace Tolvane.Game.Flow;

/// <summary>The game scene's reference holder: every game-flow class reaches scene objects through it.</summary>
public sealed class GameContent : Component, IPlayScene
{
    public CameraControl? camaraControl;
    public Hud? hud;
    public PlayerTrail? playerTrail;
    public IdleUI? idleUI;
    public StageBuilder? stageBuilder;
    public InputManager? inputManager;
    public ParticleSystem? resultParticle;
    public GameObject? huds;
    public ParticleSystem? starParticle;
    public Template? m_GDPRConsentDialogTemplate;
    public ReviewDialog? m_ReviewDialog;
    public MessageDialog? m_MessageDialog;
    public PlayerControl? playerControl;
    public UIResult? _uiResult;
    public UIResultFailure? _uiResultFailure;
    public UIShop? _uiShop;

    /// <summary>The offer of a progress skin just released, for the clear screen to show.</summary>
    public UISkinReward? _uiSkinReward;

    /// <summary>The current playfield; set by the state machine each time it builds a stage.</summary>
    public Stage? stage;

    /// <summary>The endless mode's playfield while a run is set up; null in the level mode.</summary>
    public StageContinuous? stageContinuous;

    /// <summary>Created on start from "FX/GoalParticle".</summary>
    public ParticleSystem? goalParticle;

    Stage? IPlayScene.Stage => stage;
    InputManager? IPlayScene.Input => inputManager;
    bool IPlayScene.IsIdle => idleUI is { IsShown: true, IsSettingOpen: false };
    MessageDialog? IPlayScene.Messages => m_MessageDialog;
    void IPlayScene.ShowRunTime(ClearOutcome? outcome) => _uiResult?.SetRunTime(outcome);
}
