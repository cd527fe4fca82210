using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Simulation;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Feedback;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Services;
using Tolvane.Game.Stages;
using Tolvane.Game.Ui;

namespace Tolvane.Game.Flow;

/// <summary>
/// The endless mode's game logic: one <see cref="StageContinuous"/> from the level the player has reached, the
/// start tap, a run that goes on until the ball falls (or the levels run out), a small result with the depth and
/// the best depth, and a retry from the same level. A run books the gems it takes into each level's record and
/// the gem total as it crosses each level and at its end; it never touches the level reached, the score, the
/// play counts or the skin progress, and a fall offers no continue.
/// </summary>
public sealed class EndlessLogic : GameLogicBase
{
    /// <summary>Seconds a fall is shown before the result.</summary>
    public const float RESULT_DELAY = 0.6f;

    public GameState state;
    public GameMain? gameMain;
    public GameContent? gameContent;

    /// <summary>The level each run starts from: the level the player has reached in the level mode.</summary>
    public int m_StartLevel;

    /// <summary>The level of the shape the ball is on.</summary>
    public int m_Level;

    public bool bStartClicked;
    public float waitTime;

    /// <summary>The depth of the run in play (or of the one just ended).</summary>
    public EndlessDepth Depth { get; private set; }

    /// <summary>True when the run ended on the last shape there is rather than by a fall.</summary>
    public bool ReachedEnd { get; private set; }

    /// <summary>The run's playfield, or null between runs.</summary>
    public StageContinuous? Stage { get; private set; }

    /// <summary>Gems taken in this run and not yet booked, by level.</summary>
    private readonly Dictionary<int, List<int>> _takenByLevel = [];
    private int _pending;
    private Label? _depthLabel;

    private GameContent Content => gameContent ?? throw new InvalidOperationException("Setup has not run.");

    public override void Setup(GameMain gameMain, GameContent gameContent, int level)
    {
        this.gameMain = gameMain;
        this.gameContent = gameContent;
        m_StartLevel = Math.Clamp(level, Constant.MIN_LEVEL, Constant.MAX_LEVEL);
        if (gameContent.hud != null) gameContent.hud.onClickStart = () => bStartClicked = true;
        _depthLabel = EndlessHud.Build(gameContent.huds, gameContent.idleUI?.GameObject);
        ChangeState(GameState.Reset);
    }

    public override int GetLevel() => m_Level;

    public override void OnUpdatedEnvironment(int environmentId) { }

    public void ChangeState(GameState next)
    {
        if (next == state) return;
        state = next;
        GameContent c = Content;
        switch (next)
        {
            case GameState.Reset:
                Reset();
                ChangeState(GameState.WaitingToStart);
                break;
            case GameState.WaitingToStart:
                c.hud?.GameObject.SetActive(true);
                bStartClicked = false;
                break;
            case GameState.Playing:
                c.inputManager?.Resume();
                c.idleUI?.Hide();
                if (c.playerControl != null)
                {
                    c.playerControl.PhysicsBody.IsKinematic = false;
                    c.playerControl.Play();
                }
                break;
            case GameState.Dead:
                EnterEnd(fell: true);
                break;
            case GameState.Clear:
                EnterEnd(fell: false);
                break;
            case GameState.Result:
                ShowResult();
                break;
            case GameState.Interstitial:
                AdManager.Instance.ShowInterstitial(() => ChangeState(GameState.Reset));
                break;
        }
    }

    /// <summary>Tears down the last run and starts a new one at the start level's first shape.</summary>
    private void Reset()
    {
        GameContent c = Content;
        DestroyStage();
        _takenByLevel.Clear();
        _pending = 0;
        Depth = default;
        ReachedEnd = false;
        // A level attempt's provisional gems never leak into a run (nor a run's into an attempt).
        UserDataUtil.s_TempLevelData = null;
        UserDataUtil.s_TempCrystalNum = UserDataUtil.GetCrystalNum();

        var stageObject = new GameObject("stageContinuous");
        StageContinuous stage = stageObject.AddComponent<StageContinuous>();
        stage.m_SkyTarget = c.camaraControl?.m_Skybox;
        stage.hasGotCrystal = HasGotCrystal;
        int level = m_StartLevel;
        bool started = false;
        foreach (int l in LevelsFrom(m_StartLevel))
        {
            if (!stage.Setup(l, 0, OnShapeChanged, OnLand)) continue;
            level = l;
            started = true;
            break;
        }
        if (!started)
        {
            Log.Error("No level can be built; the game's content folder is damaged.");
            stageObject.Destroy();
            c.Engine.Quit(GameEngine.EXIT_CONTENT_BROKEN);
            return;
        }
        Stage = stage;
        c.stageContinuous = stage;
        m_Level = level;

        gameMain?.ReCreatePlayer(UserDataUtil.GetPlayerId());
        c.camaraControl?.Reset();
        SetupHud(level, stage.GetShapeNum());
        c.idleUI?.Show();
        c.inputManager?.Pause();
        c._uiResult?.Hide();
        c._uiResultFailure?.Hide();
        c.goalParticle?.Stop();
        c.goalParticle?.GameObject.SetActive(false);
        c.Engine.Renderer.Settings.Fog = false;
        c.starParticle?.GameObject.SetActive(false);
    }

    private static IEnumerable<int> LevelsFrom(int level)
    {
        for (int l = level; l <= Constant.MAX_LEVEL; l++) yield return l;
        for (int l = level - 1; l >= Constant.MIN_LEVEL; l--) yield return l;
    }

    private void DestroyStage()
    {
        if (Stage != null && !Stage.IsDestroyed) Stage.GameObject.Destroy();
        Stage = null;
        if (gameContent != null) gameContent.stageContinuous = null;
    }

    private void SetupHud(int level, int shapeNum)
    {
        Hud? hud = Content.hud;
        hud?.Setup(level, StageBuilder.GetMaterialType(level), UserDataUtil.s_TempCrystalNum, UserDataUtil.GetScore(), shapeNum);
        ShowDepth();
    }

    private void ShowDepth()
    {
        if (_depthLabel == null) return;
        _depthLabel.Text = Language.Format("endless_depth",
            Depth.Levels.ToString(CultureInfo.InvariantCulture), Depth.Shapes.ToString(CultureInfo.InvariantCulture));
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
                if (Stage == null) break;
                if (Stage.DetectedTouchingGoal()) ChangeState(GameState.Clear);
                else if (Stage.IsDead()) ChangeState(GameState.Dead);
                break;
            case GameState.Clear:
            case GameState.Dead:
                if (waitTime > RESULT_DELAY) ChangeState(GameState.Result);
                waitTime += Time.DeltaTime;
                break;
            case GameState.Result:
                // The result is the message dialog; closing it (retry or the back key) starts again.
                if (Content.m_MessageDialog is not { } dialog || !dialog.IsShowing()) ChangeState(GameState.Interstitial);
                break;
        }
    }

    /// <summary>The pause menu's Restart: the run ends as a fall ends it (gems booked, best depth kept) and a new one starts.</summary>
    public void RestartRun()
    {
        if (state != GameState.Playing) return;
        state = GameState.Dead;
        EnterEnd(fell: true, quiet: true);
        ChangeState(GameState.Interstitial);
    }

    /// <summary>The run is over: the ball stops, the gems are booked, the best depth kept.</summary>
    private void EnterEnd(bool fell, bool quiet = false)
    {
        GameContent c = Content;
        ReachedEnd = !fell;
        if (c.playerControl != null) c.playerControl.PhysicsBody.IsKinematic = true;
        c.playerControl?.Stop();
        c.inputManager?.Pause();
        if (fell)
        {
            if (!quiet) SoundEffects.Play(SoundEffects.FALL);
        }
        else
        {
            HapticManager.Play(HapticManager.Type.Success);
            SoundEffects.Play(SoundEffects.GOAL);
        }
        CommitAll();
        KeepBest();
        waitTime = 0f;
    }

    private void KeepBest()
    {
        GameSettings settings = GameSettings.Current;
        if (!Depth.IsDeeperThan(settings.EndlessBest)) return;
        settings.EndlessBest = Depth;
        settings.Save();
    }

    private void ShowResult()
    {
        GameContent c = Content;
        c.hud?.GameObject.SetActive(false);
        EndlessDepth best = GameSettings.Current.EndlessBest;
        string body = Language.Format("endless_result", Depth.Levels.ToString(CultureInfo.InvariantCulture)) + "\n"
            + Language.Format("endless_result_shapes", Depth.Shapes.ToString(CultureInfo.InvariantCulture)) + "\n"
            + Language.Format("endless_best", best.Levels.ToString(CultureInfo.InvariantCulture), best.Shapes.ToString(CultureInfo.InvariantCulture));
        string title = Language.Get(ReachedEnd ? "endless_end" : "failure_title");
        if (c.m_MessageDialog != null) c.m_MessageDialog.Show(title, body, Language.Get("retry"));
    }

    public void OnShapeChanged(StageShape? shape) => Content.inputManager?.SetTargetShape(shape?.Transform);

    /// <summary>A landing: one shape deeper; a landing on another level's shape books the levels left behind.</summary>
    public void OnLand(int level, int index, int num)
    {
        HapticManager.Play(HapticManager.Type.Midium);
        bool crossed = level != m_Level;
        Depth = new EndlessDepth(Depth.Levels + (crossed ? 1 : 0), Depth.Shapes + 1);
        if (crossed)
        {
            m_Level = level;
            CommitBefore(level);
            // Kept at each level too, so a game closed mid-run keeps its best.
            KeepBest();
            SetupHud(level, num);
        }
        else
        {
            ShowDepth();
        }
        Content.hud?.ProgressBar(index, num);
    }

    /// <summary>Whether the gem of (level, shape) was taken before, in a stored record or earlier in this run.</summary>
    public bool HasGotCrystal(int level, int index)
    {
        if (_takenByLevel.TryGetValue(level, out List<int>? taken) && taken.Contains(index)) return true;
        UserLevelDataV3? stored = UserDataUtil.GetUserLevelData(level);
        return stored != null && stored.gotCrystals.Contains(index);
    }

    /// <summary>A gem of shape <paramref name="index"/> of <paramref name="level"/> was taken: noted for that level, once.</summary>
    public void OnGotCrystal(int level, int index)
    {
        if (HasGotCrystal(level, index)) return;
        if (!_takenByLevel.TryGetValue(level, out List<int>? taken)) _takenByLevel[level] = taken = [];
        taken.Add(index);
        _pending++;
        Content.hud?.SetCrystalNum(UserDataUtil.GetCrystalNum() + _pending);
    }

    private readonly List<int> _levelScratch = [];

    /// <summary>Books the gems of every level before <paramref name="level"/> (the levels the ball has left).</summary>
    private void CommitBefore(int level)
    {
        _levelScratch.Clear();
        foreach (int l in _takenByLevel.Keys) if (l < level) _levelScratch.Add(l);
        if (_levelScratch.Count == 0) return;
        foreach (int l in _levelScratch) Commit(l);
        SaveQuietly();
    }

    private void CommitAll()
    {
        _levelScratch.Clear();
        _levelScratch.AddRange(_takenByLevel.Keys);
        foreach (int l in _levelScratch) Commit(l);
        SaveQuietly();
    }

    private void Commit(int level)
    {
        if (!_takenByLevel.Remove(level, out List<int>? taken)) return;
        UserLevelDataV3 record = UserDataUtil.GetUserLevelData(level) ?? new UserLevelDataV3 { level = level };
        int added = 0;
        foreach (int i in taken)
        {
            if (record.gotCrystals.Contains(i)) continue;
            record.gotCrystals.Add(i);
            added++;
        }
        UserDataUtil.SetUserLevelData(record);
        long total = (long)UserDataUtil.GetCrystalNum() + added;
        UserDataUtil.SetCrystalNum((int)Math.Min(total, int.MaxValue));
        _pending -= taken.Count;
        UserDataUtil.s_TempCrystalNum = UserDataUtil.GetCrystalNum();
    }

    private static void SaveQuietly()
    {
        // A save that throws must not end the run.
        try
        {
            UserDataUtil.Save();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error("EndlessLogic: Save failed: " + e.Message);
        }
    }

    public Vector3 BallPosition() => Content.playerControl?.Transform.Position ?? Vector3.Zero;
}
