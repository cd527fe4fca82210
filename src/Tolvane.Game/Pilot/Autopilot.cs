using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Simulation;
using Tolvane.Engine.Tasks;
using Tolvane.Engine.UI;
using Tolvane.Game.Ball;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Map;
using Tolvane.Game.Records;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Pilot;

/// <summary>
/// Plays the game through the same input a player uses: it taps the start button and drags a finger,
/// never touching the ball or the shapes. Each frame it finds a path over the current shape's floor from
/// the ball to the exit, picks the next cell on it, and drags so the shape tilts the ball that way
/// (a proportional-derivative steer on the ball's position and velocity).
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>Where the autopilot's finger and taps go; the engine must read its input from here.</summary>
    public InjectedInput? Input;

    /// <summary>Steering gains: acceleration per unit of distance, and damping per unit of speed.</summary>
    public float Gain = 3.2f;
    public float Damping = 2.4f;

    /// <summary>Largest tilt the autopilot asks for, in accumulator units (0.5 is 45 degrees).</summary>
    public float MaxTilt = 0.36f;

    /// <summary>Fastest change of tilt the autopilot asks for, in accumulator units per second.</summary>
    public float MaxTiltRate = 0.8f;

    /// <summary>
    /// A person's handicap (reaction delay, finger speed, decision interval, noise); null plays as well as
    /// it can, which is what proves a level clearable. Set it before the first frame.
    /// </summary>
    public AutopilotProfile? Profile;

    /// <summary>Seed of the handicap's noise, so a measured game can be played again.</summary>
    public int ProfileSeed;

    private AutopilotHandicap? _handicap;
    private int _shapeSeen = -1;
    private StageShape? _shapeSeenObject;

    private const float RollingFactor = 5f / 7f; // a rolling ball accelerates at 5/7 of g·sin(tilt)

    /// <summary>Frames the autopilot waits on the start screen before it taps, so a new attempt settles first.</summary>
    public const int TAP_SETTLE_FRAMES = 3;
    private readonly ShapePathFinder _paths = new();
    private readonly List<ShapeMover> _movers = [];
    private int _tapFrames;
    private bool _holding;
    private bool _wiggle;
    private bool _dismissing;
    private Vector2 _finger = new(320, 400);

    /// <summary>Frames the autopilot has spent steering, for reports.</summary>
    public long SteeringFrames { get; private set; }

    protected override void Update()
    {
        if (Input == null) return;
        // A replay plays its own recorded input: the autopilot keeps its hands off.
        if (Engine.Services.Find<PendingReplay>() != null) { Release(); return; }
        if (VisitMap()) return;
        GameMain? main = GameMain.Instance;
        if (main?.Endless is { } endless && main.gameContent is { } endlessContent)
        {
            PlayEndless(endless, endlessContent, main);
            return;
        }
        GameLogicSeparated? logic = main?.Logic;
        GameContent? content = main?.gameContent;
        if (logic == null || content == null) return;
        if (DismissDialog(main!)) return;
        if (logic.state == GameState.Result && PassResult(content)) return;

        switch (logic.state)
        {
            case GameState.WaitingToStart:
                // A planned detour: the idle screen's map button, as a player who wants another level taps it.
                if (Plan is { MapVisits: > 0 } && content.idleUI?.m_MapButton is { GameObject.ActiveInHierarchy: true } mapButton)
                {
                    if (_holding) Release();
                    else TapOn(mapButton);
                    return;
                }
                TapStart(content);
                return;
            case GameState.Playing:
                Steer(content);
                return;
            default:
                Release();
                return;
        }
    }

    /// <summary>
    /// A dialog over the game (the review request, a message) is closed the way a player who only wants to
    /// play closes it: a tap on its not-now, decline or OK button. True while one is being closed.
    /// </summary>
    private bool DismissDialog(GameMain main)
    {
        IGameDialog? open = main.DialogOnTop();
        if (open?.DismissButton is not { } button)
        {
            if (_dismissing) Release();
            _dismissing = false;
            return false;
        }
        _dismissing = true;
        InjectedInput input = Input!;
        if (_holding) { input.PointerUp(); _holding = false; return true; }
        input.PointerDownAt(button.RectTransform.GetScreenRect().Center);
        _holding = true;
        return true;
    }

    /// <summary>
    /// Leaves the result screens as a player who only wants to play on does: next after a clear; after a
    /// fall no continue, a tap on retry once it shows. True while a button is being tapped.
    /// </summary>
    private bool PassResult(GameContent content)
    {
        Button? button = null;
        // Every fifth clear offers a skin for a video: the player who only wants to play says "maybe later"
        // once it shows, two seconds into the offer; until then nothing beneath the popup is tapped.
        if (content._uiSkinReward is { IsDestroyed: false, IsShowing: true } popup)
            button = popup._laterButton is { GameObject.ActiveInHierarchy: true } later ? later : null;
        else if (content._uiResult is { IsDestroyed: false, IsWaitingForNext: true } result) button = result._nextButton;
        else if (content._uiResultFailure is { IsDestroyed: false, IsInProgress: true } failure
            && failure._continueButton?._loseButton is { GameObject.ActiveInHierarchy: true } lose) button = lose;
        InjectedInput input = Input!;
        if (_holding) { input.PointerUp(); _holding = false; return true; }
        if (button == null) return false;
        input.PointerDownAt(button.RectTransform.GetScreenRect().Center);
        _holding = true;
        return true;
    }

    /// <summary>The endless mode: start, steer on the run's current shape, and retry from the result.</summary>
    private void PlayEndless(EndlessLogic endless, GameContent content, GameMain main)
    {
        if (DismissDialog(main)) return;
        switch (endless.state)
        {
            case GameState.WaitingToStart:
                TapStart(content);
                return;
            case GameState.Playing when endless.Stage is { } run:
                Steer(content, run.currentShape, run.m_TransitionState == StageContinuous.State.Idle);
                return;
            default:
                Release();
                return;
        }
    }

    private AutopilotMapPlan? Plan => Engine.Services.Find<AutopilotMapPlan>();

    /// <summary>
    /// On the grid map: once the opening glide has settled, a tap on the planned level's button (the current
    /// level when none is planned), then on the dialog's play button. True while the map is open.
    /// </summary>
    private bool VisitMap()
    {
        Map2? map = Engine.FindObjectOfType<Map2>();
        if (map == null) return false;
        AutopilotMapPlan? plan = Plan;
        if (_holding) { Release(); return true; }
        if (map.OpeningGlide is { IsActive: true } || map.m_bClicked) return true;
        if (map.mapDialog is { IsOpen: true, PlayButton: Button play })
        {
            if (plan != null && plan.MapVisits > 0) plan.MapVisits--;
            plan?.Picked.Add(map.mapDialog.m_Level);
            TapOn(play);
            return true;
        }
        int level = plan is { Level: > 0 } ? plan.Level : UserDataUtil.GetCurrentLevel();
        Map2Grid? grid = map.GridOf(Math.Min(level, UserDataUtil.GetCurrentLevel()));
        if (grid?.Button == null || map.scrollRect?.Viewport == null)
        {
            MapScene.BackToGame(); // nothing to pick: leave as a player would
            return true;
        }
        RectF view = map.scrollRect.Viewport.GetScreenRect();
        RectF button = grid.Button.RectTransform.GetScreenRect();
        float y = button.Center.Y;
        // Whole inside the view is enough: the map may not scroll further at its ends.
        float margin = button.Height * 0.5f + 4f;
        if (y >= view.Y + margin && y <= view.Y + view.Height - margin)
        {
            if (_mapDragging) { Input!.PointerUp(); _mapDragging = false; }
            else if (map.scrollRect.Velocity == 0f) TapOn(grid.Button);
            return true;
        }
        // Out of sight: a drag that brings it towards the middle, one frame's move at a time.
        if (!_mapDragging)
        {
            _finger = view.Center;
            Input!.PointerDownAt(_finger);
            _mapDragging = true;
            return true;
        }
        float step = Math.Clamp(view.Center.Y - y, -60f, 60f);
        _finger = new Vector2(_finger.X, Math.Clamp(_finger.Y + step, view.Y + 10f, view.Y + view.Height - 10f));
        Input!.MoveTo(_finger);
        if (MathF.Abs(view.Center.Y - y) < margin || _finger.Y <= view.Y + 10f || _finger.Y >= view.Y + view.Height - 10f)
        {
            Input.PointerUp();
            _mapDragging = false;
        }
        return true;
    }

    private bool _mapDragging;

    private void TapOn(Selectable widget)
    {
        Input!.PointerDownAt(widget.RectTransform.GetScreenRect().Center);
        _holding = true;
    }

    private void TapStart(GameContent content)
    {
        InjectedInput input = Input!;
        Vector2 at = StartButtonPoint(content);
        // A tap is a press held one frame, then a release.
        if (_holding) { input.PointerUp(); _holding = false; _tapFrames = 0; return; }
        if (++_tapFrames < TAP_SETTLE_FRAMES) return;
        input.PointerDownAt(at);
        _holding = true;
        _finger = at;
    }

    private static Vector2 StartButtonPoint(GameContent content)
    {
        RectTransform? rect = content.hud?._startButton?.GetComponent<RectTransform>();
        return rect != null ? rect.GetScreenRect().Center : new Vector2(Screen.Width * 0.5f, Screen.Height * 0.3f);
    }

    private void Release()
    {
        if (_holding) Input!.PointerUp();
        _holding = false;
    }

    private void Steer(GameContent content)
    {
        Stage? stage = content.stage;
        if (stage == null) return;
        Steer(content, stage.GetCurrentShape(), stage.m_TransitionState == Stage.State.Idle);
    }

    /// <summary>Steers the ball over <paramref name="shape"/> while the ball is on it (<paramref name="onShape"/>); between shapes the tilt eases back.</summary>
    private void Steer(GameContent content, StageShape? shape, bool onShape)
    {
        InjectedInput input = Input!;
        InputManager? tilt = content.inputManager;
        PlayerControl? ball = content.playerControl;
        if (shape == null || tilt == null || ball == null) return;
        if (!_holding)
        {
            _finger = new Vector2(Engine.Screen.Width * 0.5f, Engine.Screen.Height * 0.5f);
            input.PointerDownAt(_finger);
            _holding = true;
            return;
        }
        SteeringFrames++;
        if (Profile != null && _handicap?.Profile != Profile) _handicap = new AutopilotHandicap(Profile, ProfileSeed);
        int shapeIndex = content.stage?.m_CurrentIndex ?? -1;
        if (_handicap != null && (shapeIndex != _shapeSeen || shape != _shapeSeenObject))
        {
            // A new shape (or a new attempt, or the endless playfield's next one): what was decided for the last one no longer holds.
            _shapeSeen = shapeIndex;
            _shapeSeenObject = shape;
            _handicap.Forget();
        }

        // A handicapped autopilot sees the ball every frame, even in flight, but only as it was a moment ago.
        Vector3 seenPosition = ball.Transform.Position, seenVelocity = ball.PhysicsBody.Velocity;
        if (_handicap != null) (seenPosition, seenVelocity) = _handicap.Perceive(seenPosition, seenVelocity, Engine.Time.DeltaTime);

        Vector3 desired = Vector3.Zero;
        if (onShape)
        {
            ShapeLayout? layout = shape.GetComponent<ShapeGrid>()?.Layout;
            Transform? container = shape.m_Container?.Transform;
            if (layout != null && container != null)
            {
                Vector3 p = seenPosition;
                Vector3 v = seenVelocity;
                _movers.Clear();
                shape.GameObject.GetComponentsInChildren(_movers);
                _paths.SetMovers(layout, _movers);
                Vector3 target = container.TransformPoint(_paths.NextWaypoint(layout, container.InverseTransformPoint(p)));
                Vector3 a = (target - p) * Gain - v * Damping;
                float g = MathF.Abs(Physics.Gravity.Y) * RollingFactor;
                // Upward drag (z) lowers the far side: the ball goes +Z; rightward drag (x) sends it +X.
                desired = new Vector3(TiltFor(a.X / g), 0f, TiltFor(a.Z / g));
            }
        }
        if (_handicap != null) desired = _handicap.Decide(desired, Engine.Time.DeltaTime);
        Vector3 current = tilt.m_LastValue;
        // Turn the shape gently: a wall that swings fast into a ball pinned in a corner flings it over the top.
        Vector3 change = desired - current;
        float most = MaxTiltRate * Engine.Time.FixedDeltaTime;
        desired = current + new Vector3(Math.Clamp(change.X, -most, most), 0f, Math.Clamp(change.Z, -most, most));
        Vector2 perPixel = tilt.AccumulatorPerPixel(Engine.Time.FixedDeltaTime);
        Vector2 delta = perPixel.X != 0f ? new Vector2(desired.X - current.X, desired.Z - current.Z) / perPixel : Vector2.Zero;
        if (_handicap != null) delta = _handicap.Drag(delta);
        // The shape turns only while the finger moves: keep it moving by a hair when nothing else is needed.
        _wiggle = !_wiggle;
        if (delta.LengthSquared() < 1e-4f) delta = new Vector2(_wiggle ? 0.01f : -0.01f, 0f);
        _finger += delta;
        input.MoveTo(_finger);
    }

    private float TiltFor(float sine)
    {
        float degrees = MathF.Asin(Math.Clamp(sine, -1f, 1f)) * Rotations.Rad2Deg;
        return Math.Clamp(degrees / InputManager.DEGREES_PER_UNIT, -MaxTilt, MaxTilt);
    }
}

/// <summary>
/// A detour the autopilot makes through the grid map: <see cref="MapVisits"/> times, from the idle screen's
/// map button to the level <see cref="Level"/> (0: the current one) and its play button. Put one in the
/// engine's services to ask for it; <see cref="Picked"/> lists the levels it started from the map.
/// </summary>
public sealed class AutopilotMapPlan
{
    public int MapVisits { get; set; }
    public int Level { get; set; }
    public List<int> Picked { get; } = [];
}
