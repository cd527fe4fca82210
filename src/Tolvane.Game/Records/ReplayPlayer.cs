using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Records;

/// <summary>A replay waiting to be played by the next game scene, and where to go when it ends.</summary>
public sealed class PendingReplay
{
    public required Replay Replay;
    public required string ReturnScene;
    /// <summary>Put the ball back on the run's recorded keys as it plays.</summary>
    public bool UseKeys = true;
    /// <summary>The level the game scene shows again when the replay ends there.</summary>
    public int ReturnLevel;
}

/// <summary>
/// Plays a recorded run in the game scene through the same simulation: the stage of its level is built as
/// for play, the movers get their head start, and each frame runs exactly the physics steps the recorded
/// frame ran, each with its recorded tilt. Pause, double speed and restart; it ends back on the scene it was
/// started from. The run plays on an in-memory copy of the player data: nothing is saved, nothing is sent.
/// A replay that does not match its level, content or simulation is refused; one that strays from its
/// recorded track stops and says so, so a wrong run is never shown as the player's.
/// </summary>
public sealed class ReplayPlayer : Component
{
    /// <summary>Seconds the goal is shown before the replay ends.</summary>
    public const float END_DELAY = 0.8f;

    /// <summary>Most steps of the movers' head start run in one frame: ten minutes of waiting plays out in two and a half seconds.</summary>
    public const int HEAD_START_STEPS_PER_FRAME = 240;

    /// <summary>How far the ball may stray from its recorded track before playback stops, in units.</summary>
    public const float TRACK_TOLERANCE = 0.01f;

    public IPlayScene? Content;
    public PendingReplay? Pending;

    /// <summary>Put the ball back on the run's recorded keys (see <see cref="Replay.KEY_INTERVAL"/>); off, the simulation alone decides (the verify tool proves it can).</summary>
    public bool UseKeys = true;

    private Replay Run => Pending!.Replay;
    private int _step;
    private int _frame;
    private bool _started;
    private bool _ended;
    private float _endWait;
    private Label? _mark;

    /// <summary>Playback is held.</summary>
    public bool Paused { get; set; }

    /// <summary>Double speed: two recorded frames per shown frame.</summary>
    public bool Fast { get; set; }

    /// <summary>Times the ball was put back on a recorded key because it had strayed.</summary>
    public int KeysApplied { get; private set; }

    /// <summary>Recorded keys the ball was not exactly on when playback reached them (put back or not): 0 when the run plays step for step.</summary>
    public int KeysMissed { get; private set; }

    /// <summary>Steps played so far.</summary>
    public int StepsPlayed => _step;

    /// <summary>Why playback stopped before the goal, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>True once the run reached its goal in exactly its recorded steps.</summary>
    public bool ReachedGoal { get; private set; }

    // ---- what the map's level dialog and the command line call ----

    /// <summary>True when the level has a best run that plays with this game and content.</summary>
    public static bool CanWatch(int level) => ReplayFiles.LoadBest(level) is { } r && r.MismatchWithContent() == null;

    /// <summary>
    /// Plays the level's best run in the game scene and comes back to <paramref name="returnScene"/> at its
    /// end. Null when it started; otherwise the reason for the player (no run, or one that no longer matches).
    /// </summary>
    public static string? Watch(int level, string returnScene)
    {
        Replay? replay = ReplayFiles.LoadBest(level);
        if (replay == null) return Language.Get("records_none");
        return Play(replay, returnScene, level);
    }

    /// <summary>Plays a replay file (a shared one); null when it started, else why it cannot.</summary>
    public static string? WatchFile(string path, string returnScene)
    {
        if (!ReplayFiles.TryRead(path, out Replay? replay, out string? error)) return error;
        // A daily level's run plays on its day's level, the day named by the file ("2027-01-04.best.tvreplay").
        if (LevelOwners.IsDaily(replay!.Level) && LevelOwners.Daily?.PrepareDayOf(Path.GetFileName(path)) is bool prepared)
        {
            if (!prepared) return Language.Format("replay_refused_content", replay.Level);
            GameSession.Current.RequestedLevel = 0; // the watch comes back to the level reached
        }
        return Play(replay, returnScene);
    }

    /// <summary>Starts a replay after checking it against the content at hand; null when started, else why not.</summary>
    public static string? Play(Replay replay, string returnScene, int? expectedLevel = null, bool useKeys = true)
    {
        if (expectedLevel is int want && replay.Level != want) return Language.Format("replay_refused_level", replay.Level, want);
        string? mismatch = replay.MismatchWithContent();
        if (mismatch != null)
        {
            Log.Warning("ReplayPlayer: " + mismatch);
            return mismatch;
        }
        GameSession session = GameSession.Current;
        session.Engine.Services.Set(new PendingReplay { Replay = replay, ReturnScene = returnScene, ReturnLevel = GameSession.Current.RequestedLevel, UseKeys = useKeys });
        session.EnterSandbox("replay");
        GameSession.Current.RequestedLevel = replay.Level;
        session.Engine.Scenes.Load(GameScene.Name);
        return null;
    }

    protected override void Start()
    {
        if (Pending == null || Content?.Input is not { } input)
        {
            Enabled = false;
            return;
        }
        input.ReplaySource = NextStep;
        BuildMark();
    }

    protected override void OnDestroy()
    {
        if (Content?.Input is { IsDestroyed: false } input) input.ReplaySource = null;
        GameEngine engine = Engine;
        engine.Time.ForcedFixedSteps = null;
        engine.FramesPerStep = 1;
    }

    /// <summary>The tilt of the step being simulated; checks the ball against the recorded track on the way.</summary>
    private Vector2? NextStep()
    {
        ILevelAttempt? logic = ILevelAttempt.LevelIn(Engine);
        Stage? stage = Content?.Stage;
        if (logic == null || stage == null || logic.State != GameState.Playing || _ended) return null;
        if (_step >= Run.Steps.Count)
        {
            Stop(Language.Get("replay_diverged") + " (no goal after " + Run.Steps.Count + " steps)");
            return null;
        }
        if (_step % Replay.TRACK_INTERVAL == 0)
        {
            int sample = _step / Replay.TRACK_INTERVAL;
            if (sample < Run.Track.Count)
            {
                TrackSample want = Run.Track[sample];
                TrackSample now = RunRecorder.Sample(stage);
                if (now.Shape != want.Shape || Vector3.Distance(Replay.Stored(now.Local), want.Local) > TRACK_TOLERANCE)
                {
                    Stop(Language.Get("replay_diverged") + " (step " + _step + ")");
                    return null;
                }
            }
        }
        if (_step % Replay.KEY_INTERVAL == 0)
        {
            int key = _step / Replay.KEY_INTERVAL;
            if (key < Run.Keys.Count && RunRecorder.Key(stage) is BallKey now && now != Run.Keys[key])
            {
                KeysMissed++;
                // Only a ball that has strayed is put back: moving a body resets what the physics knows of its contacts.
                if (UseKeys)
                {
                    RunRecorder.Apply(stage, Run.Keys[key]);
                    KeysApplied++;
                }
            }
        }
        return Run.Steps[_step++];
    }

    protected override void LateUpdate()
    {
        GameEngine engine = Engine;
        ILevelAttempt? logic = ILevelAttempt.LevelIn(Engine);
        Stage? stage = Content?.Stage;
        if (logic == null || stage == null || Pending == null) return;
        engine.FramesPerStep = Fast && !Paused ? 2 : 1;
        if (_ended)
        {
            engine.Time.ForcedFixedSteps = 0;
            _endWait += Engine.Time.UnscaledDeltaTime;
            // A stopped replay says why and waits for the player's OK; a finished one leaves after a moment.
            bool reading = Failure != null && Content?.Messages is { IsDestroyed: false } m && m.IsShowing();
            if (_endWait >= END_DELAY && !reading) Leave();
            return;
        }
        if (Paused)
        {
            engine.Time.ForcedFixedSteps = 0;
            return;
        }
        switch (logic.State)
        {
            case GameState.WaitingToStart:
                // The movers get the head start they had when the player set off; then the ball is released. A long
                // head start (a player who waited on the idle screen) runs many steps a frame, the last two one at a
                // time, so the release comes at exactly the step it came at in play.
                int behind = Run.MoverSteps - RunRecorder.MoverSteps(stage);
                if (behind > 0) engine.Time.ForcedFixedSteps = behind > 2 ? Math.Min(behind - 2, HEAD_START_STEPS_PER_FRAME) : 1;
                else
                {
                    engine.Time.ForcedFixedSteps = 0;
                    logic.PressStart();
                }
                break;
            case GameState.Playing:
                _started = true;
                engine.Time.ForcedFixedSteps = _frame < Run.FrameSteps.Count ? Run.FrameSteps[_frame++] : 1;
                break;
            case GameState.Clear:
                ReachedGoal = _step == Run.Steps.Count;
                if (!ReachedGoal) Stop(Language.Get("replay_diverged") + " (goal at step " + _step + " of " + Run.Steps.Count + ")");
                else
                {
                    Log.Info("ReplayPlayer: level " + Run.Level + " reached its goal in " + _step + " steps, as recorded (" + KeysApplied + " keys applied).");
                    End();
                }
                break;
            default:
                if (_started) Stop(Language.Get("replay_diverged"));
                break;
        }
    }

    private void Stop(string why)
    {
        if (_ended) return;
        Failure = why;
        Log.Warning("ReplayPlayer: " + why);
        Content?.Messages?.Show(why);
        End();
    }

    private void End()
    {
        _ended = true;
        Engine.Time.ForcedFixedSteps = 0;
    }

    /// <summary>Back to the player's own data and the scene the replay was started from.</summary>
    public void Leave()
    {
        GameSession session = GameSession.Of(Engine);
        GameEngine engine = session.Engine;
        engine.Services.Set<PendingReplay>(null);
        engine.Time.ForcedFixedSteps = null;
        engine.FramesPerStep = 1;
        session.LeaveSandbox();
        if (Pending != null) GameSession.Current.RequestedLevel = Pending.ReturnLevel;
        engine.Scenes.Load(Pending?.ReturnScene ?? GameScene.Name);
        Pending = null;
    }

    /// <summary>From the start again, same run.</summary>
    public void Restart()
    {
        if (Pending == null) return;
        Engine.Time.ForcedFixedSteps = null;
        Engine.Services.Set(Pending);
        Engine.Scenes.Load(GameScene.Name);
    }

    protected override void Update()
    {
        // The keyboard works the controls too: space pauses, the right arrow doubles, R restarts, Escape leaves.
        if (Engine.Input.KeyPressedThisFrame(Key.Space)) Paused = !Paused;
        if (Engine.Input.KeyPressedThisFrame(Key.Right)) Fast = !Fast;
        if (Engine.Input.KeyPressedThisFrame(Key.R)) Restart();
        if (Engine.Input.BackPressed)
        {
            Engine.Input.TakeBack(); // leaving is this Escape's whole work: the game it returns to does not pause on it
            Leave();
        }
    }

    private void BuildMark()
    {
        var root = new GameObject("ReplayControls", GameObject.Transform);
        RectTransform safe = DialogKit.BuildLayers(root, DialogKit.REVIEW_ORDER - 10);
        _mark = ResultKit.Text(safe, "Mark", Language.Get("replay_mark") + "  " + LevelOwners.Title(Run.Level) + "  " + LevelRecords.FormatSteps(Run.ClearSteps),
            30f, HudLook.Ink, Vector2.Zero, new Vector2(600f, 44f));
        RectTransform markRect = _mark.GetComponent<RectTransform>()!;
        markRect.AnchorMin = markRect.AnchorMax = new Vector2(0.5f, 1f);
        markRect.AnchoredPosition = new Vector2(0f, -150f);
        Vector2 foot = new(0.5f, 0f);
        Vector2 size = new(140f, 80f);
        Button pause = DialogKit.Button(safe, "Pause", Language.Get("replay_pause"), false, foot, new Vector2(-225f, 160f), size);
        Button fast = DialogKit.Button(safe, "Fast", Language.Get("replay_speed"), false, foot, new Vector2(-75f, 160f), size);
        Button restart = DialogKit.Button(safe, "Restart", Language.Get("replay_restart"), false, foot, new Vector2(75f, 160f), size);
        Button back = DialogKit.Button(safe, "Back", Language.Get("replay_back"), false, foot, new Vector2(225f, 160f), size);
        back.OnClick.AddListener(Leave);
        Label? pauseText = pause.GameObject.Find("Text")?.GetComponent<Label>();
        pause.OnClick.AddListener(() =>
        {
            Paused = !Paused;
            if (pauseText != null) pauseText.Text = Language.Get(Paused ? "replay_play" : "replay_pause");
        });
        fast.OnClick.AddListener(() => Fast = !Fast);
        restart.OnClick.AddListener(Restart);
    }
}
