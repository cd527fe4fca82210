using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Records;
using Tolvane.Game.Services;

namespace Tolvane.Game.Ball;

/// <summary>
/// Turns one-finger drags into a tilt of the shape under the ball. Once per physics step the drag is
/// accumulated into a target orientation (one accumulator unit is 90 degrees, each tilt held within
/// ±45 degrees) and the shape turns a bounded step toward it about the ball, so the surface turns under
/// the ball instead of swinging it away.
/// </summary>
public sealed class InputManager : Component
{
    /// <summary>Degrees of tilt per accumulator unit.</summary>
    public const float DEGREES_PER_UNIT = 90f;

    /// <summary>Largest tilt either way about each axis, in degrees.</summary>
    public const float MAX_TILT_DEGREES = 45f;

    /// <summary>Accumulator value at which a tilt reaches its ±45 degree limit (0.5).</summary>
    public const float ACCUMULATOR_LIMIT = MAX_TILT_DEGREES / DEGREES_PER_UNIT;

    /// <summary>Largest error, in degrees about each axis, that one step of the turn responds to.</summary>
    public const float MAX_STEP_ERROR_DEGREES = 3f;

    /// <summary>Turn speed per degree of error: degrees per second for each degree still to go.</summary>
    public const float TURN_GAIN = 180f;

    public const float LowPassKernelWidthInSeconds = 0.1f;

    /// <summary>Drag accumulator: x collects horizontal drag, z vertical drag, y stays 0.</summary>
    public Vector3 m_LastValue;

    /// <summary>Position of the first touch as last seen, in pixels.</summary>
    public Vector2 m_LastPosition;

    /// <summary>Pixels-to-accumulator scale.</summary>
    public float m_Sensitivity = 0.1f;

    public Constant.PlayMode m_PlayMode = Constant.PlayMode.Swipe;
    public Vector3 lowPassValue;
    public bool m_bGyroSupport;

    /// <summary>While true no tilt is applied.</summary>
    public bool isPaused;

    /// <summary>The ball's transform: the pivot of the tilt.</summary>
    public Transform? Ball;

    /// <summary>The target shape's transform: the object that is turned.</summary>
    public Transform? Shape;

    public void SetPlayer(Transform? t) => Ball = t;

    public void SetTargetShape(Transform? t)
    {
        Shape = t;
        m_LastValue = Vector3.Zero;
        _lastSource = TiltSource.None;
    }

    public void Pause() => isPaused = true;

    public void Resume() => isPaused = false;

    /// <summary>
    /// Drag speed, in canvas units per second, that the arrow keys, WASD and a gamepad's stick held all the way
    /// stand for: a held key brings the shape from level to its full tilt in half a second.
    /// </summary>
    public const float KEY_TILT_RATE = 600f;

    /// <summary>The player's scale of the drag (1 as the game was made).</summary>
    public float DragScale = 1f;

    /// <summary>The player's scale of the keys' and the stick's tilt rate.</summary>
    public float KeyRateScale = 1f;

    /// <summary>The player turned the tilt the other way round.</summary>
    public bool Invert;

    /// <summary>The keys and the stick level the shape when let go (a desktop player's default).</summary>
    public bool KeysLevelOnRelease;

    /// <summary>The shape levels when the drag is let go (off: the tilt stays where the drag leaves it).</summary>
    public bool DragLevelsOnRelease;

    /// <summary>What tilted the shape last, which decides whether letting go levels it.</summary>
    private enum TiltSource { None, Drag, Keys }

    private TiltSource _lastSource;

    /// <summary>The player's tilt options from the settings file.</summary>
    public void ApplySettings(GameSettings settings)
    {
        DragScale = GameSettings.ClampScale(settings.TiltDragScale);
        KeyRateScale = GameSettings.ClampScale(settings.TiltKeyScale);
        Invert = settings.InvertTilt;
        KeysLevelOnRelease = settings.KeysLevelOnRelease;
        DragLevelsOnRelease = settings.DragLevelsOnRelease;
    }

    /// <summary>
    /// While a recorded run plays, each step's tilt comes from here instead of the finger and the keys: the
    /// step's accumulator increment, or null for a step that turned nothing.
    /// </summary>
    public Func<Vector2?>? ReplaySource;

    /// <summary>Told, once per physics step, the tilt increment applied in that step (null: none); a recorder keeps the run.</summary>
    public Action<Vector2?>? StepApplied;

    /// <summary>
    /// Once per physics step: the swipe update, whatever the play mode (the desktop has no gyroscope), with the
    /// keys and a gamepad's stick joining the finger, or the recorded step of a replay. The step's whole tilt
    /// goes through <see cref="ApplyTilt"/> once.
    /// </summary>
    protected override void FixedUpdate() => SwipeUpdate(Engine.Time.FixedDeltaTime);

    internal void SwipeUpdate(float dt)
    {
        Vector2? increment = ReplaySource != null ? ReplaySource() : ReadInput(dt);
        if (increment is Vector2 step && !ApplyTilt(step, dt)) increment = null;
        StepApplied?.Invoke(increment);
    }

    /// <summary>
    /// The step's drag from the finger, the keys and the stick, converted to an accumulator increment (play-area
    /// units, the player's invert, the sensitivity and the step length in effect), or null when nothing is to
    /// turn: no moving finger and no key, paused, an ad on screen, no ball or shape.
    /// </summary>
    private Vector2? ReadInput(float dt)
    {
        bool fingerMoved = SwipeDelta(out Vector2 drag);
        Vector2 keys = KeyDelta(dt);
        if (fingerMoved) _lastSource = TiltSource.Drag;
        else if (keys != Vector2.Zero) _lastSource = TiltSource.Keys;
        if (!fingerMoved && keys == Vector2.Zero) return LevelAfterRelease(dt);
        // An ad over the window takes the finger: the shape below must not turn under it.
        if (isPaused || AdManager.IsAdOnScreen || Ball == null || Shape == null) return null;
        Vector2 delta = drag + keys;
        if (Invert) delta = -delta;
        LastStepDelta = delta;
        float k = Math.Clamp(dt, 0f, 1f);
        return delta * (m_Sensitivity * k);
    }

    /// <summary>
    /// With nothing held, a shape the keys tilted (or the drag, where the player asked for it) goes back to level
    /// at the keys' rate: the step's increment toward a zero accumulator, or null once level, while the finger
    /// still rests on the window, or when the tilt stays where it was left.
    /// </summary>
    private Vector2? LevelAfterRelease(float dt)
    {
        bool levels = _lastSource switch
        {
            TiltSource.Keys => KeysLevelOnRelease,
            TiltSource.Drag => DragLevelsOnRelease && Engine.Input.TouchCount == 0,
            _ => false,
        };
        if (!levels || isPaused || AdManager.IsAdOnScreen || Ball == null || Shape == null) return null;
        var tilt = new Vector2(m_LastValue.X, m_LastValue.Z);
        float length = tilt.Length();
        if (!(length > 0f))
        {
            _lastSource = TiltSource.None;
            return null;
        }
        float k = Math.Clamp(dt, 0f, 1f);
        float most = KEY_TILT_RATE * KeyRateScale * k * m_Sensitivity * k;
        LastStepDelta = Vector2.Zero;
        return length <= most ? -tilt : -tilt / length * most;
    }

    /// <summary>
    /// The finger's motion since the last step in play-area units, and true when the touch is moving (the shape
    /// turns then even for a zero delta, as on a second step of the same frame).
    /// </summary>
    internal bool SwipeDelta(out Vector2 delta)
    {
        delta = Vector2.Zero;
        if (Engine.Input.TouchCount == 0) return false;
        Touch touch = Engine.Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            m_LastPosition = touch.Position;
            return false;
        }
        if (touch.Phase != TouchPhase.Moved) return false;

        // Follow the finger even while paused, so a later resume starts from where the finger is.
        Vector2 pixels = touch.Position - m_LastPosition;
        m_LastPosition = touch.Position;
        // Pixels become play-area units (the 640-unit reference width), so the same hand motion across the play
        // area tilts the same in every window; the player's drag scale applies on top.
        delta = pixels * (PlayView.UnitsPerPixel(Engine.Screen) * DragScale);
        return true;
    }

    /// <summary>Arrow keys, WASD and the left stick, as a drag at <see cref="KEY_TILT_RATE"/> in their direction.</summary>
    internal Vector2 KeyDelta(float dt)
    {
        Vector2 direction = TiltKeys.Direction(Engine.Input);
        return direction == Vector2.Zero ? Vector2.Zero : direction * (KEY_TILT_RATE * KeyRateScale * dt);
    }

    /// <summary>
    /// The one place a step's tilt is applied, whatever produced it (the finger, the keys, a replay): the
    /// increment goes into the accumulator and the shape turns a bounded step toward the new target, about the
    /// ball. False when there is nothing to turn. Any change here changes every recorded run: bump
    /// <see cref="Replay.SIMULATION_VERSION"/>.
    /// </summary>
    public bool ApplyTilt(Vector2 increment, float dt)
    {
        if (isPaused || Ball == null || Shape == null) return false;
        m_LastValue += new Vector3(increment.X, 0f, increment.Y);
        // Held within the range that reaches the ±45 degree limit: beyond it the target would wrap
        // round to the opposite extreme, and a drag back would do nothing until the excess unwound.
        m_LastValue.X = Math.Clamp(m_LastValue.X, -ACCUMULATOR_LIMIT, ACCUMULATOR_LIMIT);
        m_LastValue.Z = Math.Clamp(m_LastValue.Z, -ACCUMULATOR_LIMIT, ACCUMULATOR_LIMIT);

        float pitch = Math.Clamp(Signed(m_LastValue.Z * DEGREES_PER_UNIT), -MAX_TILT_DEGREES, MAX_TILT_DEGREES);
        float roll = Math.Clamp(Signed(-DEGREES_PER_UNIT * m_LastValue.X), -MAX_TILT_DEGREES, MAX_TILT_DEGREES);
        Quaternion target = Rotations.FromEuler(pitch, 0f, roll);

        Quaternion correction = target * Quaternion.Inverse(Shape.Rotation);
        Vector3 e = Rotations.ToEuler(correction);
        const float most = MAX_STEP_ERROR_DEGREES;
        e = new Vector3(Math.Clamp(Signed(e.X), -most, most), Math.Clamp(Signed(e.Y), -most, most), Math.Clamp(Signed(e.Z), -most, most));
        float length = e.Length();
        if (length <= 0f) return true;
        // The step is |e|·TURN_GAIN·Δt degrees, but never more than the whole remaining turn: at 60 steps a
        // second the plain proportional step is three times the error, and would overshoot the target
        // and rock the shape back and forth around it for as long as the finger moves.
        float remaining = Rotations.ToAngleAxis(correction).Degrees;
        Shape.RotateAround(Ball.Position, e, MathF.Min(length * TURN_GAIN * dt, remaining));
        return true;
    }

    /// <summary>The last drag the finger and the keys gave a step, after the player's invert (play-area units).</summary>
    public Vector2 LastStepDelta { get; private set; }

    /// <summary>
    /// How much a pixel of finger motion moves the accumulator in one step of <paramref name="dt"/>, per axis
    /// (negative where the tilt is inverted): what the autopilot needs to move its finger by.
    /// </summary>
    public Vector2 AccumulatorPerPixel(float dt)
    {
        float perPixel = m_Sensitivity * Math.Clamp(dt, 0f, 1f) * PlayView.UnitsPerPixel(Engine.Screen) * DragScale;
        return new Vector2(Invert ? -perPixel : perPixel);
    }

    /// <summary>An angle brought into (-180, 180].</summary>
    public static float Signed(float a)
    {
        float v = a - 360f * MathF.Floor(a / 360f);
        v = Math.Clamp(v, 0f, 360f);
        return v > 180f ? v - 360f : v;
    }
}
