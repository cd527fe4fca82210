using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Simulation;
using Tolvane.Engine.Tasks;
using Tolvane.Game.Daily;
using Tolvane.Game.Data;
using Tolvane.Game.Feedback;
using Tolvane.Game.Foundation;
using Tolvane.Game.Map;
using Tolvane.Game.Packs;
using Tolvane.Game.Services;
using Tolvane.Game.Stages;
using Tolvane.Game.Ui;

namespace Tolvane.Game.Flow;


/// <summary>
/// The state machine of one level attempt: builds the stage, waits for the start tap, watches for a
/// clear or a fall, records the outcome, runs the result screens and advertisements, and rebuilds the
/// stage for the next level, a retry or a continue. <see cref="GameMain"/> calls <see cref="Update"/> once per frame.
/// </summary>
public sealed class GameLogicSeparated : GameLogicBase
{
    /// <summary>Seconds a clear or a fall is shown before the result begins.</summary>
    public const float RESULT_DELAY = 0.1f;

    /// <summary>Seconds after a clear before the result particles burst, and from then until the result screen.</summary>
    public const float RESULT_PARTICLE_DELAY = 0.5f;
    public const float RESULT_SCREEN_DELAY = 0.5f;

    /// <summary>The level a clear moves on to when the review dialog asks for a rating (the tenth level cleared).</summary>
    public const int REVIEW_DIALOG_LEVEL = 11;

    public GameState state;
    public GameMain? gameMain;
    public GameContent? gameContent;
    public int m_Level;
    public int m_TempLevel;
    public bool bStartClicked;
    public bool bCleared;
    public float waitTime;
    public int tempScore;

    /// <summary>
    /// The daily level is in play (set before <see cref="Setup"/>): level <see cref="DailyLevel.LEVEL"/> is then the day's
    /// level, not the step past the last level that a clear of level 999 makes.
    /// </summary>
    public bool m_Daily;

    private bool IsDaily(int level) => m_Daily && DailyLevel.IsDaily(level);

    /// <summary>The running result routine, for tests and the debug tools.</summary>
    public Task? ResultRoutine { get; private set; }

    private GameContent Content => gameContent ?? throw new InvalidOperationException("Setup has not run.");

    /// <summary>Set by the pause menu's Restart: the attempt ends as a fall does and starts again without the failure screen.</summary>
    private bool _restarting;

    /// <summary>
    /// The pause menu's Restart level: the attempt ends as a fall ends it (the losses, the play count, the
    /// records' fall, the score, the save, an interstitial when the pacing allows) but with no failure screen and
    /// no continue offered, and the level starts again from its first shape. Only while a level is in play.
    /// </summary>
    public void RestartAttempt()
    {
        if (state != GameState.Playing) return;
        _restarting = true;
        ChangeState(GameState.Dead);
    }

    public override void Setup(GameMain gameMain, GameContent gameContent, int level)
    {
        m_Level = level;
        this.gameMain = gameMain;
        this.gameContent = gameContent;
        if (gameContent.hud != null) gameContent.hud.onClickStart = () => bStartClicked = true;
        ChangeState(GameState.Reset);
    }

    public override int GetLevel() => m_Level;

    public override void OnUpdatedEnvironment(int environmentId) { }

    public void ChangeState(GameState nextState)
    {
        if (nextState == state) return;
        state = nextState;
        switch (nextState)
        {
            case GameState.WaitingToStart:
                Content.hud?.GameObject.SetActive(true);
                bStartClicked = false;
                break;
            case GameState.Playing:
                Content.inputManager?.Resume();
                Content.idleUI?.Hide();
                bCleared = false;
                if (Content.playerControl != null)
                {
                    Content.playerControl.PhysicsBody.IsKinematic = false;
                    Content.playerControl.Play();
                }
                // The attempt's simulation starts from the stage and the ball alone, whatever was played before
                // in this game: a recorded run then plays back the same when watched anywhere.
                Physics.Restart();
                break;
            case GameState.Clear:
                EnterClear();
                break;
            case GameState.Dead:
                EnterDead();
                break;
            case GameState.Result:
                ResultRoutine = enterResult();
                ResultRoutine.Forget();
                break;
            case GameState.Interstitial:
                Log.Info("Show Interstitial");
                AdManager.Instance.ShowInterstitial(() => ChangeState(GameState.Reset));
                break;
            case GameState.RewardAdsContinue:
                Log.Info("Show Reward");
                AdManager.Instance.ShowReward(rewarded =>
                {
                    if (rewarded)
                    {
                        UserDataUtil.SetScore(tempScore);
                        ChangeState(GameState.Continue);
                    }
                    else
                    {
                        ChangeState(GameState.Result);
                    }
                });
                break;
            case GameState.Continue:
                Reset(Content.stage?.m_CurrentIndex ?? 0, true);
                ChangeState(GameState.WaitingToStart);
                break;
            case GameState.Reset:
                Reset(0, false);
                ChangeState(GameState.WaitingToStart);
                break;
            case GameState.Map:
                gameContent!.Engine.Scenes.Load(MapScene.Chosen);
                break;
        }
    }

    private void EnterClear()
    {
        HapticManager.Play(HapticManager.Type.Success);
        SoundEffects.Play(SoundEffects.GOAL);
        Content.playerControl?.PauseHaptic();

        UserDataUtil.AddScore(1);
        UserDataUtil.IncrementPlayCount();
        UserDataUtil.UpdateConsecutiveDays();

        Hud? hud = Content.hud;
        Stage? stage = Content.stage;
        int n = stage?.GetShapeNum() ?? 0;
        hud?.Progress(UserDataUtil.GetScore());
        hud?.ProgressBar(n, n);
        hud?.PlayGetScoreTextAnimation(BallPosition() + Vector3.UnitY, 1);

        ParticleSystem? goal = Content.goalParticle;
        if (goal != null && stage != null && Accessibility.Flashes)
        {
            goal.Transform.Position = stage.GetGoalPosition() + new Vector3(0f, 0.5f, 0f);
            goal.GameObject.SetActive(true);
            goal.Play();
        }

        bCleared = true;
        // The daily level leaves the level reached, the levels' gems and the wallet as they were: its gems are
        // its record's alone (the next attempt starts the count from the wallet again), so a day played again
        // and again earns nothing.
        if (IsDaily(m_Level))
        {
            waitTime = 0f;
            return;
        }
        m_Level++;

        // The review is asked for once per player: when the stored level first passes 10, not at every
        // clear of level 10 (a player can replay it from the map), and not again after a restart.
        bool firstReachedReviewLevel = m_Level == REVIEW_DIALOG_LEVEL && UserDataUtil.GetCurrentLevel() < REVIEW_DIALOG_LEVEL;
        UserDataUtil.SetCurrentLevel(m_Level, false);
        UserDataUtil.ClearCurrentGotCrystal();
        UserDataUtil.IncrementLossesNum();
        UserDataUtil.FixTempUserLevelData();

        waitTime = 0f;
        if (firstReachedReviewLevel) Content.m_ReviewDialog?.Show();
    }

    private void EnterDead()
    {
        if (Content.playerControl != null) Content.playerControl.PhysicsBody.IsKinematic = true;
        // The rolling loop ends with the fall, so the fall is heard on its own.
        Content.playerControl?.Stop();
        if (!_restarting) SoundEffects.Play(SoundEffects.FALL);
        Content.inputManager?.Pause();
        bCleared = false;
        UserDataUtil.IncrementLossesNum();
        UserDataUtil.IncrementPlayCount();
        UserDataUtil.UpdateConsecutiveDays();
        Stage? stage = Content.stage;
        if (stage != null && stage.m_Shapes.Count > 0)
        {
            AnalyticsWrapper.LogEvent("failed_shape", new AnalyticsParameter("shape", stage.GetCurrentShape().GameObject.Name));
        }
        waitTime = 0f;
    }

    /// <summary>Tears down the last stage and builds the level's stage from a shape on.</summary>
    public void Reset(int beginningShapeIndex, bool bContinue)
    {
        GameContent c = Content;
        if (c.stage != null)
        {
            c.stageBuilder?.DestroyStage(c.stage.GameObject);
            c.stage = null;
        }
        // Past the last level the last one is played again; a stored level of 0 or below plays the first.
        if (!IsDaily(m_Level)) m_Level = Math.Clamp(m_Level, Constant.MIN_LEVEL, Constant.MAX_LEVEL);
        int environmentId = UserDataUtil.GetEnvironmentId();
        // A new attempt places every gem the stored record lacks: the builder must not ask the last attempt's
        // provisional record, which still holds the gems taken before a fall. A continue keeps that record.
        if (!bContinue) UserDataUtil.s_TempLevelData = null;

        GameObject? stageObject = BuildPlayableStage(c, environmentId, beginningShapeIndex, out string materialType);
        c.stage = stageObject?.GetComponent<Stage>();
        m_TempLevel = m_Level;
        if (!bContinue) UserDataUtil.PrepareTempUserLevelData(m_Level);

        if (environmentId <= Constant.DEFAULT_ENVIRONMENT_ID) c.camaraControl?.SetSkybox(materialType);

        gameMain?.ReCreatePlayer(UserDataUtil.GetPlayerId());
        c.camaraControl?.Reset();

        int shapeNum = c.stage?.GetShapeNum() ?? 0;
        c.hud?.Setup(m_Level, c.stage?.m_Material ?? materialType, UserDataUtil.s_TempCrystalNum, UserDataUtil.GetScore(), shapeNum);
        if (IsDaily(m_Level)) c.hud?.SetDailyBadges(DailyPlay.Day);
        for (int k = 1; k <= beginningShapeIndex; k++)
        {
            c.hud?.Progress(UserDataUtil.GetScore());
            c.hud?.ProgressBar(k, shapeNum);
        }

        c.idleUI?.Show();

        if (c.goalParticle != null)
        {
            c.goalParticle.Stop();
            c.goalParticle.GameObject.SetActive(false);
        }
        if (c.resultParticle != null)
        {
            c.resultParticle.Stop();
            c.resultParticle.GameObject.SetActive(false);
        }

        c.inputManager?.Pause();
        c._uiResult?.Hide();
        c._uiResultFailure?.Hide();
        c.hud?.ClearGetScoreTextAnimation();

        c.Engine.Renderer.Settings.Fog = false;
        c.starParticle?.GameObject.SetActive(false);
    }

    private static string MaterialTypeFor(int level, int environmentId) => environmentId == Constant.DEFAULT_ENVIRONMENT_ID
        ? StageBuilder.GetMaterialType(level)
        : "Environment" + environmentId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds the stage of <see cref="m_Level"/>. A level that cannot be built (no text, a broken text, a shape
    /// that does not load) must not leave the player stuck or be retried for ever: the next level above it that
    /// builds is played instead (from the last level, the nearest below), and becomes the level of this attempt.
    /// </summary>
    private GameObject? BuildPlayableStage(GameContent c, int environmentId, int beginningShapeIndex, out string materialType)
    {
        materialType = MaterialTypeFor(m_Level, environmentId);
        StageBuilder? builder = c.stageBuilder;
        if (builder == null) return null;
        GameObject? built = builder.Build(m_Level, beginningShapeIndex, false, materialType, OnShapeChanged, OnLand, OnFall);
        if (built != null) return built;

        int wanted = m_Level;
        // A daily level that cannot be built gives way to the level the player has reached.
        IEnumerable<int> instead = IsDaily(wanted) ? LevelsAfter(UserDataUtil.GetCurrentLevel() - 1) : LevelsAfter(wanted);
        foreach (int level in instead)
        {
            string material = MaterialTypeFor(level, environmentId);
            // The wanted level's fault is on the console already; the levels tried after it go to the log alone.
            using (Log.QuietConsole()) built = builder.Build(level, 0, false, material, OnShapeChanged, OnLand, OnFall);
            if (built == null) continue;
            Log.Error($"Level {wanted.ToString(CultureInfo.InvariantCulture)} cannot be built; playing level {level.ToString(CultureInfo.InvariantCulture)} instead.");
            m_Level = level;
            materialType = material;
            return built;
        }
        Log.Error("No level can be built; the game's content folder is damaged.");
        c.Engine.Quit(GameEngine.EXIT_CONTENT_BROKEN);
        return null;
    }

    private static IEnumerable<int> LevelsAfter(int level)
    {
        for (int l = level + 1; l <= Constant.MAX_LEVEL; l++) yield return l;
        for (int l = level - 1; l >= Constant.MIN_LEVEL; l--) yield return l;
    }

    public override void Update()
    {
        if (Input.BackPressed) return;
        switch (state)
        {
            case GameState.WaitingToStart:
                if (bStartClicked) ChangeState(GameState.Playing);
                break;
            case GameState.Playing:
                Stage? stage = Content.stage;
                if (stage == null) break;
                if (stage.m_bGoal) ChangeState(GameState.Clear);
                else if (stage.IsDead()) ChangeState(GameState.Dead);
                break;
            case GameState.Clear:
            case GameState.Dead:
                if (waitTime > RESULT_DELAY) ChangeState(GameState.Result);
                waitTime += Time.DeltaTime;
                break;
        }
    }

    private async Task enterResult()
    {
        GameContent c = Content;
        CancellationToken token = gameMain?.DestroyCancellationToken ?? CancellationToken.None;
        tempScore = UserDataUtil.GetScore();
        if (!bCleared) UserDataUtil.ResetScore();
        // A save that throws must not leave the attempt stuck here with no screen to leave it by.
        try
        {
            UserDataUtil.Save();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error("GameLogicSeparated: Save failed: " + e.Message);
        }
        bStartClicked = false;
        c.playerControl?.Stop();

        if (!bCleared && _restarting)
        {
            _restarting = false;
            OnRetryClick();
            return;
        }

        if (bCleared)
        {
            await GameTask.Delay(RESULT_PARTICLE_DELAY, token);
            if (c.resultParticle != null && Accessibility.Flashes)
            {
                c.resultParticle.GameObject.SetActive(true);
                c.resultParticle.Play();
            }
            c.hud?.SetStartButtonEnabled(false);
        }
        await GameTask.Delay(RESULT_SCREEN_DELAY, token);
        c.hud?.GameObject.SetActive(false);

        if (bCleared)
        {
            if (c._uiResult != null)
            {
                c._uiResult.SetLevel(m_TempLevel);
                await c._uiResult.ShowAsync();
            }
            OnNextClick();
        }
        else
        {
            c._uiResultFailure?.SetLevel(m_TempLevel);
            bool continued = c._uiResultFailure != null && await c._uiResultFailure.ShowAsync();
            if (continued)
            {
                UserDataUtil.SetScore(tempScore);
                ChangeState(GameState.Continue);
            }
            else
            {
                OnRetryClick();
            }
        }
    }

    public void OnNextClick()
    {
        if (state != GameState.Result) return;
        if (PackPlay.EndsAfter(m_TempLevel)) return;
        // After the daily level the idle screen of the level reached comes back.
        bool daily = IsDaily(m_TempLevel);
        if (daily)
        {
            DailyPlay.End();
            m_Daily = false;
        }
        m_Level = daily ? UserDataUtil.GetCurrentLevel() : m_TempLevel + 1;
        ShouldDisplayInterstitial();
        ChangeState(GameState.Interstitial);
    }

    public void OnRetryClick()
    {
        if (state != GameState.Result) return;
        m_Level = m_TempLevel;
        ShouldDisplayInterstitial();
        ChangeState(GameState.Interstitial);
    }

    public void OnContinueClick()
    {
        if (state == GameState.Result) ChangeState(GameState.RewardAdsContinue);
    }

    [SuppressMessage("Performance", "CA1822", Justification = "The idle screen's map button listener, asked of the running logic.")]
    public void OnMapClick() { }

    [SuppressMessage("Performance", "CA1822", Justification = "A question the game asks its running logic.")]
    public bool ShouldDisplayInterstitial()
    {
        _ = UserDataUtil.GetLossesNum();
        return true;
    }

    public void OnShapeChanged(StageShape? shape) => Content.inputManager?.SetTargetShape(shape?.Transform);

    public void OnLand(int index, int num)
    {
        UserDataUtil.AddScore(1);
        HapticManager.Play(HapticManager.Type.Midium);
        Content.hud?.Progress(UserDataUtil.GetScore());
        Content.hud?.PlayGetScoreTextAnimation(BallPosition() + Vector3.UnitY, 1);
    }

    public void OnFall(int index, int num) => Content.hud?.ProgressBar(index, num);

    private Vector3 BallPosition() => Content.playerControl?.Transform.Position ?? Vector3.Zero;
}
