using System.Numerics;

namespace Tolvane.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen. Positions are pixels from the bottom-left corner, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

public enum Key { Escape, Enter, Space, Backspace, Tab, Up, Down, Left, Right, F1, F2, F3, F12, D, R, S, M }

/// <summary>What a platform (or a test) reports once per frame: the primary pointer and the keys held.</summary>
public interface IInputSource
{
    /// <summary>Fills the state for this frame. Pointer position is in pixels from the bottom-left, y up.</summary>
    void Read(ref RawInput input);
}

/// <summary>The raw input of one frame.</summary>
public struct RawInput
{
    public bool PointerDown;
    public Vector2 PointerPosition;
    /// <summary>Keys held this frame, one bit per <see cref="Key"/>.</summary>
    public uint KeysDown;

    public readonly bool IsKeyDown(Key k) => (KeysDown & (1u << (int)k)) != 0;
    public void SetKey(Key k, bool down)
    {
        if (down) KeysDown |= 1u << (int)k; else KeysDown &= ~(1u << (int)k);
    }
}

public sealed class NullInputSource : IInputSource
{
    public static readonly NullInputSource Instance = new();
    public void Read(ref RawInput input) { input = default; }
}

/// <summary>
/// Touch 0 from the primary pointer (began / moved / stationary / ended), pointer down and up edges,
/// and key edges. The state changes once per frame, so every physics step and component of a frame sees the same touch.
/// </summary>
public sealed class InputState
{
    private RawInput _previous;
    private RawInput _current;
    private Touch _touch;
    private bool _hasTouch;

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

    public bool IsKeyHeld(Key k) => _current.IsKeyDown(k);
    public bool KeyPressedThisFrame(Key k) => _current.IsKeyDown(k) && !_previous.IsKeyDown(k);

    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public bool BackPressed => KeyPressedThisFrame(Key.Escape);

    internal void Poll(float unscaledDt)
    {
        _ = unscaledDt;
        _previous = _current;
        RawInput next = default;
        Source.Read(ref next);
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
}

/// <summary>Static view of the current engine's input, for game code.</summary>
public static class Input
{
    private static InputState S => GameEngine.Current.Input;
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool IsPointerHeld => S.IsPointerHeld;
    public static bool PointerDown => S.PointerPressedThisFrame;
    public static bool PointerUp => S.PointerReleasedThisFrame;
    public static bool BackPressed => S.BackPressed;
    public static bool KeyPressed(Key k) => S.KeyPressedThisFrame(k);
}

/// <summary>
/// Input fed by code: tests and the autopilot press, move and release the pointer and keys, and the
/// engine reads it like a real device.
/// </summary>
public sealed class InjectedInput : IInputSource
{
    private RawInput _state;

    public Vector2 PointerPosition => _state.PointerPosition;
    public bool IsPointerDown => _state.PointerDown;

    public void PointerDownAt(Vector2 position) { _state.PointerDown = true; _state.PointerPosition = position; }
    public void MoveTo(Vector2 position) => _state.PointerPosition = position;
    public void MoveBy(Vector2 delta) => _state.PointerPosition += delta;
    public void PointerUp() => _state.PointerDown = false;
    public void SetKey(Key key, bool down) => _state.SetKey(key, down);

    public void Read(ref RawInput input) => input = _state;
}
