using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Ball;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Records;

/// <summary>
/// Keeps the records of play: records every attempt's tilt steps at the one place a step's tilt is applied
/// (<see cref="InputManager.StepApplied"/>), counts falls, and at a clear updates the level's records, keeps
/// the run as the level's best replay when it is, and tells the clear screen the time. A clear after a
/// continue keeps its time but no replay: its first part was played on a stage that no longer exists.
/// </summary>
public sealed class RunRecorder : Component
{
    public IPlayScene? Content;

    /// <summary>False while a replay or a demo plays: they record nothing.</summary>
    public bool Recording = true;

    /// <summary>The last clear's run and what it did to the records (the verify tool replays these).</summary>
    public Replay? LastClearRun { get; private set; }
    public ClearOutcome? LastOutcome { get; private set; }

    /// <summary>
    /// Physics steps of the attempt so far as its clear would count them (from the first tilt on), or null while no
    /// attempt is running; the HUD's clear timer shows it.
    /// </summary>
    public int? AttemptSteps => _started ? (_firstTilt < 0 ? 0 : _playedSteps - _firstTilt) : null;

    /// <summary>Told of every clear, with its run (null after a continue).</summary>
    public event Action<ClearOutcome, Replay?>? Cleared;

    private Stage? _stage;
    private Replay? _run;
    private Replay? _recording; // reused from attempt to attempt; a clear hands out a copy

    /// <summary>Steps the reused run has room for from the start: three minutes, longer than most attempts.</summary>
    private const int RESERVED_STEPS = 3 * 60 * 60;
    private bool _continued;
    private bool _started;
    private int _playedSteps;
    private int _firstTilt = -1;
    private int _stepsThisFrame;
    private int _gemsAtStart;
    private int _level;
    private GameState _seen;

    /// <summary>Adds the recorder to the game scene.</summary>
    public static RunRecorder Attach(IPlayScene content)
    {
        RunRecorder r = new GameObject("RunRecorder").AddComponent<RunRecorder>();
        r.Content = content;
        return r;
    }

    protected override void Start()
    {
        if (Content?.Input is { } input) input.StepApplied += OnStep;
    }

    protected override void OnDestroy()
    {
        if (Content?.Input is { IsDestroyed: false } input) input.StepApplied -= OnStep;
    }

    private void OnStep(Vector2? increment)
    {
        ILevelAttempt? logic = ILevelAttempt.LevelIn(Engine);
        Stage? stage = Content?.Stage;
        if (!Recording || logic == null || stage == null || logic.State != GameState.Playing) return;
        if (stage != _stage) NewAttempt(stage, logic);
        if (!_started)
        {
            _started = true;
            if (!_continued) _run = NewRun(stage);
        }
        if (increment != null && _firstTilt < 0) _firstTilt = _playedSteps;
        if (_run != null)
        {
            if (increment != null && _run.FirstTiltStep < 0) _run.FirstTiltStep = _run.Steps.Count;
            if (_run.Steps.Count % Replay.TRACK_INTERVAL == 0) _run.Track.Add(Sample(stage));
            if (_run.Steps.Count % Replay.KEY_INTERVAL == 0 && Key(stage) is BallKey key) _run.Keys.Add(key);
            _run.Steps.Add(increment);
        }
        _playedSteps++;
        _stepsThisFrame++;
    }

    private Replay? NewRun(Stage stage)
    {
        string? fingerprint = ContentFingerprint.Of(_level);
        if (fingerprint == null) return null;
        int headStart = MoverSteps(stage);
        if (headStart > Replay.MAX_MOVER_STEPS)
        {
            // Its playback would wait out the whole head start first: the clear counts, no replay is kept.
            Log.Info("RunRecorder: the movers ran " + headStart + " steps before the release; this attempt keeps no replay.");
            return null;
        }
        if (_recording == null)
        {
            _recording = new Replay();
            _recording.Reserve(RESERVED_STEPS);
        }
        _recording.Restart(_level, fingerprint, headStart);
        return _recording;
    }

    private void NewAttempt(Stage stage, ILevelAttempt logic)
    {
        _stage = stage;
        _started = false;
        _stepsThisFrame = 0;
        // A stage that starts past its first shape is a continue: the attempt goes on, its run is lost.
        if (stage.m_CurrentIndex > 0 && logic.Level == _level)
        {
            _continued = true;
            _run = null;
            return;
        }
        _continued = false;
        _run = null;
        _level = logic.Level;
        _playedSteps = 0;
        _firstTilt = -1;
        _gemsAtStart = UserDataUtil.GetTempCrystalNum();
    }

    /// <summary>The ball in its current shape's space, as a ghost or a playback check reads it.</summary>
    public static TrackSample Sample(Stage stage)
    {
        Vector3 ball = stage.m_Player?.Transform.Position ?? Vector3.Zero;
        int index = stage.m_CurrentIndex;
        Vector3 local = stage.m_Shapes.Count > index ? stage.m_Shapes[index].Transform.InverseTransformPoint(ball) : ball;
        return new TrackSample(index, local);
    }

    /// <summary>The ball's state now, or null without a ball.</summary>
    public static BallKey? Key(Stage stage)
    {
        if (stage.m_PlayerBody is not { } body) return null;
        Transform t = body.Transform;
        return new BallKey(t.Position, t.Rotation, body.Velocity, body.AngularVelocity);
    }

    /// <summary>Puts the ball on a recorded state.</summary>
    public static void Apply(Stage stage, BallKey key)
    {
        if (stage.m_PlayerBody is not { } body) return;
        body.Teleport(key.Position, key.Rotation);
        body.Velocity = key.Velocity;
        body.AngularVelocity = key.AngularVelocity;
    }

    /// <summary>Physics steps the current shape's movers have run (0 without movers): their head start at the release.</summary>
    public static int MoverSteps(Stage stage)
    {
        if (stage.m_Shapes.Count <= stage.m_CurrentIndex) return 0;
        ShapeMover? mover = stage.GetCurrentShape().GameObject.GetComponentInChildren<ShapeMover>();
        float dt = Time.FixedDeltaTime;
        return mover == null || dt <= 0f ? 0 : (int)MathF.Round(mover.Elapsed / dt);
    }

    protected override void Update()
    {
        ILevelAttempt? logic = ILevelAttempt.LevelIn(Engine);
        if (logic == null) return;
        if (_run != null && _stepsThisFrame > 0) _run.FrameSteps.Add((byte)Math.Min(_stepsThisFrame, byte.MaxValue));
        _stepsThisFrame = 0;
        GameState state = logic.State;
        if (state == _seen) return;
        _seen = state;
        if (!Recording) return;
        // Read the level's fingerprint while the player is still on the start screen, not in the first step of play.
        if (state == GameState.WaitingToStart) ContentFingerprint.Of(logic.Level);
        if (state == GameState.Dead && _started)
        {
            if (!LevelOwners.IsDaily(_level)) LevelRecords.Current.AddFall(_level);
            else if (LevelOwners.Daily is { Day: DateOnly day } daily) daily.AddFall(day);
            _run = null;
        }
        else if (state == GameState.Clear && _started) OnClear();
    }

    private void OnClear()
    {
        int steps = _firstTilt < 0 ? _playedSteps : _playedSteps - _firstTilt;
        int gems = Math.Max(0, UserDataUtil.GetTempCrystalNum() - _gemsAtStart);
        if (_run != null) _run.Gems = gems;
        Replay? run = _run?.Copy();
        ClearOutcome outcome;
        // The daily level keeps its records and best run by day, apart from the levels' (a proof's game has no day).
        if (LevelOwners.IsDaily(_level))
        {
            if (LevelOwners.Daily is { Day: DateOnly day } daily)
            {
                LevelMedals medals = LevelMedals.Current;
                Medal before = medals.Best(daily.Of(day), _level);
                outcome = daily.AddClear(day, steps, gems, run, medals.Of(_level).For(steps), before);
            }
            else outcome = new ClearOutcome(_level, steps, false, false, 0, run != null);
        }
        else
        {
            LevelRecords records = LevelRecords.Current;
            LevelMedals medals = LevelMedals.Current;
            Medal before = medals.Best(records.Of(_level), _level);
            outcome = records.AddClear(_level, steps, gems, run != null, medals.Of(_level).For(steps), before);
            if (run != null) ReplayFiles.KeepIfBest(run);
        }
        LastClearRun = run;
        LastOutcome = outcome;
        Content?.ShowRunTime(outcome);
        Cleared?.Invoke(outcome, run);
        _run = null;
        _started = false;
        _stage = null;
    }
}
