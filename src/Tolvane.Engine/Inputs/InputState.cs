using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Inputs;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen. Positions are pixels from the bottom-left corner, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

public enum Key
{
    Escape, Enter, Space, Backspace, Tab, Up, Down, Left, Right, F1, F2, F3, F12, D, R, S, M,
    W, A, P, F9, F11, LeftShift, LeftAlt,
    /// <summary>A gamepad's bottom face button (A on most pads): taps, like Enter.</summary>
    GamepadA,
    /// <summary>A gamepad's right face button (B): the back key, like Escape.</summary>
    GamepadB,
    /// <summary>A gamepad's start button: pauses.</summary>
    GamepadStart,
    Q,
    /// <summary>Either Control key.</summary>
    LeftControl,
    /// <summary>Either Super key (Command on a Mac).</summary>
    LeftSuper,
    // Every other key a player may bind to an action; added after the first ones so their numbers stay.
    B, C, E, F, G, H, I, J, K, L, N, O, T, U, V, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F4, F5, F6, F7, F8, F10,
    Home, End, PageUp, PageDown, Insert, Delete,
    Minus, Equal, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    /// <summary>A gamepad's left face button (X on most pads).</summary>
    GamepadX,
    /// <summary>A gamepad's top face button (Y).</summary>
    GamepadY,
    /// <summary>A gamepad's select / back / view button.</summary>
    GamepadBack,
    /// <summary>A gamepad's left and right shoulder buttons.</summary>
    GamepadLB, GamepadRB,
    /// <summary>A gamepad's cross (d-pad): it moves the focus on menus as the arrow keys do.</summary>
    PadUp, PadDown, PadLeft, PadRight,
}

public enum InputEventKind : byte { PointerDown, PointerUp, KeyDown, KeyUp }

/// <summary>
/// One press or release as it happened. <see cref="Position"/> is where the pointer was (pixels from the
/// bottom-left, y up); <see cref="Key"/> only means something for key events.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Key Key = default)
{
    public static InputEvent PointerDown(Vector2 at) => new(InputEventKind.PointerDown, at);
    public static InputEvent PointerUp(Vector2 at) => new(InputEventKind.PointerUp, at);
    public static InputEvent KeyDown(Key key) => new(InputEventKind.KeyDown, default, key);
    public static InputEvent KeyUp(Key key) => new(InputEventKind.KeyUp, default, key);

    public bool IsPointer => Kind is InputEventKind.PointerDown or InputEventKind.PointerUp;
    public bool IsDown => Kind is InputEventKind.PointerDown or InputEventKind.KeyDown;
}

/// <summary>What a platform (or a test) reports once per frame: the primary pointer and the keys.</summary>
public interface IInputSource
{
    /// <summary>
    /// Fills the state as it is now (pointer position in pixels from the bottom-left, y up), and appends to
    /// <paramref name="events"/>, oldest first, the presses and releases since the last read. A quick tap can go
    /// down and up between two reads, so only the events show it; a source that knows states alone appends
    /// nothing, and a state that differs from the last one counts as a single press or release.
    /// </summary>
    void Read(ref RawInput input, List<InputEvent> events);
}

/// <summary>A source that also reports the characters typed since its last read (a text field's input).</summary>
public interface ITextInputSource
{
    /// <summary>Appends the characters typed since the last call, oldest first.</summary>
    void ReadText(System.Text.StringBuilder typed);
}

/// <summary>A source that also reports files dropped onto the window (a desktop's drag and drop).</summary>
public interface IFileDropSource
{
    /// <summary>Appends the full paths of the files dropped since the last call, in the order they came.</summary>
    void ReadDroppedFiles(List<string> paths);
}

/// <summary>The pointer and keys at one moment.</summary>
public struct RawInput
{
    public bool PointerDown;
    public Vector2 PointerPosition;
    /// <summary>Keys held, one bit per <see cref="Key"/>.</summary>
    public UInt128 KeysDown;
    /// <summary>Mouse-wheel notches turned since the last read; positive is away from the player (scroll up).</summary>
    public float Wheel;
    /// <summary>A gamepad's left stick, each axis in −1 … 1, x right and y up (zero without a pad).</summary>
    public Vector2 Stick;

    /// <summary>Keys fit in <see cref="KeysDown"/>'s bits.</summary>
    public const int KEY_BITS = 128;

    public static UInt128 Bit(Key k) => UInt128.One << (int)k;

    public readonly bool IsKeyDown(Key k) => (uint)k < KEY_BITS && (KeysDown & Bit(k)) != UInt128.Zero;
    public void SetKey(Key k, bool down)
    {
        if ((uint)k >= KEY_BITS) return;
        if (down) KeysDown |= Bit(k); else KeysDown &= ~Bit(k);
    }
}

public sealed class NullInputSource : IInputSource
{
    public static readonly NullInputSource Instance = new();
    public void Read(ref RawInput input, List<InputEvent> events) { input = default; }
}

/// <summary>
/// Touch 0 from the primary pointer (began / moved / stationary / ended), pointer down and up edges,
/// and key edges. The state changes once per frame, so every physics step and component of a frame sees the same touch.
/// Each frame shows at most one change of the pointer and of each key: a press and release that came in together
/// (a quick tap between two frames) show as a press on this frame and the release on the next, never as nothing.
/// </summary>
public sealed class InputState
{
    /// <summary>Pointer changes waiting for a frame; beyond this the oldest taps are dropped so a stall cannot leave a long backlog.</summary>
    internal const int MaxPendingPointerEvents = 8;

    private RawInput _previous;
    private RawInput _current;
    private Touch _touch;
    private bool _hasTouch;
    private readonly List<InputEvent> _read = new();
    private readonly Queue<InputEvent> _pendingPointer = new();
    private readonly List<InputEvent> _pendingKeys = new();
    private bool _pointerTail;
    private UInt128 _keysTail;

    internal InputState(IInputSource source) => Source = source;

    /// <summary>Where input comes from; tests and the autopilot swap in their own.</summary>
    public IInputSource Source { get; set; }

    public int TouchCount => _hasTouch ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || !_hasTouch) throw new ArgumentOutOfRangeException(nameof(index), "No such touch.");
        return _touch;
    }

    public Vector2 PointerPosition => _current.PointerPosition;
    public bool IsPointerHeld => _current.PointerDown;
    public bool PointerPressedThisFrame => _current.PointerDown && !_previous.PointerDown;
    public bool PointerReleasedThisFrame => !_current.PointerDown && _previous.PointerDown;

    /// <summary>Mouse-wheel notches turned this frame; positive is away from the player (scroll up).</summary>
    public float WheelDelta => _current.Wheel;

    public bool IsKeyHeld(Key k) => _current.IsKeyDown(k);

    /// <summary>A gamepad's left stick as last read (x right, y up, each axis −1 … 1).</summary>
    public Vector2 Stick => _current.Stick;
    public bool KeyPressedThisFrame(Key k) => _current.IsKeyDown(k) && !_previous.IsKeyDown(k);

    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public bool BackPressed => KeyPressedThisFrame(Key.Escape);

    private bool _backTaken;

    /// <summary>
    /// Says a screen acted on this frame's back key (closed itself), so what listens for it later in the frame
    /// (the pause of play) leaves it alone.
    /// </summary>
    public void TakeBack() => _backTaken = BackPressed;

    /// <summary>The back key went down this frame and no screen has acted on it yet.</summary>
    public bool BackPressedUntaken => BackPressed && !_backTaken;

    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>The characters typed since the last frame ("" when none, or when the source reports no text).</summary>
    public string TypedText { get; private set; } = "";

    private readonly List<string> _dropped = new();

    /// <summary>The files dropped onto the window since the last frame (empty when none, or when the source reports no drops).</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;

    private bool _ignoreHeld;
    private bool _ignoredPointer;
    private UInt128 _ignoredKeys;

    /// <summary>
    /// From the next frame on, what the source then holds down (the pointer, keys) is not seen until it has been
    /// let go: a press that did its work elsewhere (ended a demo, say, read straight from the device) must not
    /// also press what comes up under it.
    /// </summary>
    public void IgnoreHeldUntilReleased() => _ignoreHeld = true;

    /// <summary>Hides the presses held since <see cref="IgnoreHeldUntilReleased"/> from this frame's reading.</summary>
    private void MaskIgnored(ref RawInput latest)
    {
        if (_ignoreHeld)
        {
            _ignoreHeld = false;
            _ignoredPointer = latest.PointerDown;
            _ignoredKeys = latest.KeysDown;
        }
        if (!_ignoredPointer && _ignoredKeys == UInt128.Zero) return;
        // The events of this frame still belong to the ignored presses, their releases included.
        bool pointerIgnored = _ignoredPointer;
        UInt128 keysIgnored = _ignoredKeys;
        _ignoredKeys &= latest.KeysDown;
        latest.KeysDown &= ~_ignoredKeys;
        if (_ignoredPointer && !latest.PointerDown) _ignoredPointer = false;
        if (_ignoredPointer) latest.PointerDown = false;
        int kept = 0;
        for (int i = 0; i < _read.Count; i++)
        {
            InputEvent e = _read[i];
            bool ignored = e.IsPointer ? pointerIgnored : (uint)e.Key < RawInput.KEY_BITS && (keysIgnored & RawInput.Bit(e.Key)) != UInt128.Zero;
            if (!ignored) _read[kept++] = e;
        }
        _read.RemoveRange(kept, _read.Count - kept);
    }

    internal void Poll(float unscaledDt)
    {
        _ = unscaledDt;
        _backTaken = false;
        _previous = _current;
        RawInput latest = default;
        _read.Clear();
        Source.Read(ref latest, _read);
        MaskIgnored(ref latest);
        _typed.Clear();
        if (Source is ITextInputSource text) text.ReadText(_typed);
        TypedText = _typed.Length == 0 ? "" : _typed.ToString();
        _dropped.Clear();
        if (Source is IFileDropSource drops) drops.ReadDroppedFiles(_dropped);
        for (int i = 0; i < _read.Count; i++) Enqueue(_read[i]);
        // The state is the last word: a change the events missed still counts, once.
        if (latest.PointerDown != _pointerTail)
            Enqueue(latest.PointerDown ? InputEvent.PointerDown(latest.PointerPosition) : InputEvent.PointerUp(latest.PointerPosition));
        UInt128 missed = latest.KeysDown ^ _keysTail;
        for (int k = 0; missed != UInt128.Zero; k++, missed >>= 1)
        {
            if ((missed & UInt128.One) != UInt128.Zero) Enqueue(latest.IsKeyDown((Key)k) ? InputEvent.KeyDown((Key)k) : InputEvent.KeyUp((Key)k));
        }

        RawInput next = _current;
        next.PointerPosition = latest.PointerPosition;
        next.Wheel = latest.Wheel;
        next.Stick = latest.Stick;
        if (_pendingPointer.TryDequeue(out InputEvent e))
        {
            next.PointerDown = e.IsDown;
            next.PointerPosition = e.Position;
        }
        ApplyKeys(ref next);
        _current = next;

        if (_current.PointerDown)
        {
            if (!_previous.PointerDown)
                _touch = new Touch(0, _current.PointerPosition, Vector2.Zero, TouchPhase.Began);
            else
            {
                Vector2 delta = _current.PointerPosition - _previous.PointerPosition;
                _touch = new Touch(0, _current.PointerPosition, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
            }
            _hasTouch = true;
        }
        else if (_previous.PointerDown)
        {
            // A release is reported for one frame as an ended touch at the last position.
            _touch = new Touch(0, _previous.PointerPosition, Vector2.Zero, TouchPhase.Ended);
            _hasTouch = true;
        }
        else
        {
            _hasTouch = false;
        }
    }

    /// <summary>Queues a change behind those still waiting; one that changes nothing (a second press without a release) is dropped.</summary>
    private void Enqueue(InputEvent e)
    {
        if (e.IsPointer)
        {
            if (e.IsDown == _pointerTail) return;
            _pointerTail = e.IsDown;
            _pendingPointer.Enqueue(e);
            // Dropping whole taps from the front keeps presses and releases alternating and the end state right.
            while (_pendingPointer.Count > MaxPendingPointerEvents)
            {
                _pendingPointer.Dequeue();
                _pendingPointer.Dequeue();
            }
            return;
        }
        if ((uint)e.Key >= RawInput.KEY_BITS) return;
        UInt128 bit = RawInput.Bit(e.Key);
        if (e.IsDown == ((_keysTail & bit) != UInt128.Zero)) return;
        _keysTail ^= bit;
        _pendingKeys.Add(e);
    }

    /// <summary>Applies the oldest waiting change of each key; later changes of a key wait for the next frames.</summary>
    private void ApplyKeys(ref RawInput next)
    {
        UInt128 changed = UInt128.Zero;
        int kept = 0;
        for (int i = 0; i < _pendingKeys.Count; i++)
        {
            InputEvent e = _pendingKeys[i];
            UInt128 bit = RawInput.Bit(e.Key);
            if ((changed & bit) != UInt128.Zero)
            {
                _pendingKeys[kept++] = e;
                continue;
            }
            changed |= bit;
            next.SetKey(e.Key, e.IsDown);
        }
        _pendingKeys.RemoveRange(kept, _pendingKeys.Count - kept);
    }
}

/// <summary>Static view of the current engine's input, for game code.</summary>
public static class Input
{
#pragma warning disable RS0030 // A class-level entry point, listed in docs/architecture.md.
    private static InputState S => GameEngine.Current.Input;
#pragma warning restore RS0030
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool IsPointerHeld => S.IsPointerHeld;
    public static bool PointerDown => S.PointerPressedThisFrame;
    public static bool PointerUp => S.PointerReleasedThisFrame;
    public static bool BackPressed => S.BackPressed;
    public static void TakeBack() => S.TakeBack();
    public static string TypedText => S.TypedText;
    public static IReadOnlyList<string> DroppedFiles => S.DroppedFiles;
    public static bool KeyPressed(Key k) => S.KeyPressedThisFrame(k);
    public static bool KeyHeld(Key k) => S.IsKeyHeld(k);
    public static Vector2 Stick => S.Stick;
}

/// <summary>
/// Input fed by code: tests and the autopilot press, move and release the pointer and keys, and the
/// engine reads it like a real device. Every press and release reaches the engine, even a press and release
/// given between two frames (<see cref="Tap"/>), which a real device sees from a quick click.
/// </summary>
public sealed class InjectedInput : IInputSource, ITextInputSource, IFileDropSource
{
    private RawInput _state;
    private readonly System.Text.StringBuilder _text = new();
    private readonly List<string> _drops = new();

    /// <summary>Files dropped onto the window, seen at the next frame, as a desktop's drag and drop reports them.</summary>
    public void DropFiles(params string[] paths) => _drops.AddRange(paths);

    public void ReadDroppedFiles(List<string> paths)
    {
        paths.AddRange(_drops);
        _drops.Clear();
    }

    /// <summary>Characters typed on the keyboard, read at the next frame.</summary>
    public void TypeText(string text) => _text.Append(text);

    public void ReadText(System.Text.StringBuilder typed)
    {
        typed.Append(_text);
        _text.Clear();
    }

    private readonly List<InputEvent> _events = new();

    public Vector2 PointerPosition => _state.PointerPosition;
    public bool IsPointerDown => _state.PointerDown;

    public void PointerDownAt(Vector2 position)
    {
        _state.PointerPosition = position;
        if (_state.PointerDown) return;
        _state.PointerDown = true;
        _events.Add(InputEvent.PointerDown(position));
    }

    public void MoveTo(Vector2 position) => _state.PointerPosition = position;
    public void MoveBy(Vector2 delta) => _state.PointerPosition += delta;

    public void PointerUp()
    {
        if (!_state.PointerDown) return;
        _state.PointerDown = false;
        _events.Add(InputEvent.PointerUp(_state.PointerPosition));
    }

    /// <summary>A press and release at one point before the next frame, like a quick click or a touchpad tap.</summary>
    public void Tap(Vector2 position)
    {
        PointerDownAt(position);
        PointerUp();
    }

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> before the next frame (positive scrolls up).</summary>
    public void Scroll(float notches) => _state.Wheel += notches;

    public void SetKey(Key key, bool down)
    {
        if (_state.IsKeyDown(key) == down) return;
        _state.SetKey(key, down);
        _events.Add(down ? InputEvent.KeyDown(key) : InputEvent.KeyUp(key));
    }

    /// <summary>Holds a gamepad's left stick (x right, y up, each axis clamped to −1 … 1); zero lets go.</summary>
    public void SetStick(Vector2 stick) => _state.Stick = Vector2.Clamp(stick, -Vector2.One, Vector2.One);

    /// <summary>A key pressed and released before the next frame.</summary>
    public void TapKey(Key key)
    {
        SetKey(key, true);
        SetKey(key, false);
    }

    public void Read(ref RawInput input, List<InputEvent> events)
    {
        input = _state;
        _state.Wheel = 0f;
        events.AddRange(_events);
        _events.Clear();
    }
}

/// <summary><c>engine.Input</c>: the input of an engine.</summary>
public static class EngineInput
{
    extension(GameEngine engine)
    {
        public InputState Input => engine.Parts.Get<InputState>();
    }
}
