using System.Numerics;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.UI;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tolvane.Engine.Raylib;

/// <summary>
/// Mouse (as the one touch) and keys. The states are read once per frame; the presses and releases in between come
/// from <see cref="GlfwMouseButtons"/> for the left button and from raylib's queue of pressed keys, so a click or key
/// tap quicker than a frame still arrives.
/// </summary>
internal sealed class RaylibInput(RaylibPlatform platform, GlfwMouseButtons? buttons) : IInputSource, ITextInputSource, IFileDropSource
{
    /// <summary>The files the desktop dropped onto the window since the last poll; raylib keeps them until they are unloaded.</summary>
    public unsafe void ReadDroppedFiles(List<string> paths)
    {
        if (!IsFileDropped()) return;
        Rl.FilePathList list = LoadDroppedFiles();
        try
        {
            for (uint i = 0; i < list.Count; i++)
            {
                string? path = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)list.Paths[i]);
                if (!string.IsNullOrEmpty(path)) paths.Add(path);
            }
        }
        finally
        {
            UnloadDroppedFiles(list);
        }
    }

    /// <summary>raylib's queue of typed characters (Unicode code points), for text fields.</summary>
    public void ReadText(System.Text.StringBuilder typed)
    {
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (c is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        }
    }

    private static readonly (Key Key, Rl.KeyboardKey Raylib)[] Keys =
    [
        (Key.Escape, Rl.KeyboardKey.Escape), (Key.Enter, Rl.KeyboardKey.Enter), (Key.Space, Rl.KeyboardKey.Space),
        (Key.Backspace, Rl.KeyboardKey.Backspace), (Key.Tab, Rl.KeyboardKey.Tab), (Key.Up, Rl.KeyboardKey.Up),
        (Key.Down, Rl.KeyboardKey.Down), (Key.Left, Rl.KeyboardKey.Left), (Key.Right, Rl.KeyboardKey.Right),
        (Key.F1, Rl.KeyboardKey.F1), (Key.F2, Rl.KeyboardKey.F2), (Key.F3, Rl.KeyboardKey.F3), (Key.F12, Rl.KeyboardKey.F12),
        (Key.D, Rl.KeyboardKey.D), (Key.R, Rl.KeyboardKey.R), (Key.S, Rl.KeyboardKey.S), (Key.M, Rl.KeyboardKey.M),
        (Key.W, Rl.KeyboardKey.W), (Key.A, Rl.KeyboardKey.A), (Key.P, Rl.KeyboardKey.P), (Key.F9, Rl.KeyboardKey.F9),
        (Key.F11, Rl.KeyboardKey.F11), (Key.LeftShift, Rl.KeyboardKey.LeftShift), (Key.LeftAlt, Rl.KeyboardKey.LeftAlt),
        (Key.Enter, Rl.KeyboardKey.KpEnter), (Key.Q, Rl.KeyboardKey.Q),
        (Key.LeftControl, Rl.KeyboardKey.LeftControl), (Key.LeftControl, Rl.KeyboardKey.RightControl),
        (Key.LeftSuper, Rl.KeyboardKey.LeftSuper), (Key.LeftSuper, Rl.KeyboardKey.RightSuper),
        (Key.LeftShift, Rl.KeyboardKey.RightShift), (Key.LeftAlt, Rl.KeyboardKey.RightAlt),
        (Key.B, Rl.KeyboardKey.B), (Key.C, Rl.KeyboardKey.C), (Key.E, Rl.KeyboardKey.E), (Key.F, Rl.KeyboardKey.F),
        (Key.G, Rl.KeyboardKey.G), (Key.H, Rl.KeyboardKey.H), (Key.I, Rl.KeyboardKey.I), (Key.J, Rl.KeyboardKey.J),
        (Key.K, Rl.KeyboardKey.K), (Key.L, Rl.KeyboardKey.L), (Key.N, Rl.KeyboardKey.N), (Key.O, Rl.KeyboardKey.O),
        (Key.T, Rl.KeyboardKey.T), (Key.U, Rl.KeyboardKey.U), (Key.V, Rl.KeyboardKey.V), (Key.X, Rl.KeyboardKey.X),
        (Key.Y, Rl.KeyboardKey.Y), (Key.Z, Rl.KeyboardKey.Z),
        (Key.Digit0, Rl.KeyboardKey.Zero), (Key.Digit1, Rl.KeyboardKey.One), (Key.Digit2, Rl.KeyboardKey.Two),
        (Key.Digit3, Rl.KeyboardKey.Three), (Key.Digit4, Rl.KeyboardKey.Four), (Key.Digit5, Rl.KeyboardKey.Five),
        (Key.Digit6, Rl.KeyboardKey.Six), (Key.Digit7, Rl.KeyboardKey.Seven), (Key.Digit8, Rl.KeyboardKey.Eight),
        (Key.Digit9, Rl.KeyboardKey.Nine),
        (Key.F4, Rl.KeyboardKey.F4), (Key.F5, Rl.KeyboardKey.F5), (Key.F6, Rl.KeyboardKey.F6), (Key.F7, Rl.KeyboardKey.F7),
        (Key.F8, Rl.KeyboardKey.F8), (Key.F10, Rl.KeyboardKey.F10),
        (Key.Home, Rl.KeyboardKey.Home), (Key.End, Rl.KeyboardKey.End), (Key.PageUp, Rl.KeyboardKey.PageUp),
        (Key.PageDown, Rl.KeyboardKey.PageDown), (Key.Insert, Rl.KeyboardKey.Insert), (Key.Delete, Rl.KeyboardKey.Delete),
        (Key.Minus, Rl.KeyboardKey.Minus), (Key.Equal, Rl.KeyboardKey.Equal), (Key.Comma, Rl.KeyboardKey.Comma),
        (Key.Period, Rl.KeyboardKey.Period), (Key.Slash, Rl.KeyboardKey.Slash), (Key.Semicolon, Rl.KeyboardKey.Semicolon),
        (Key.Apostrophe, Rl.KeyboardKey.Apostrophe), (Key.LeftBracket, Rl.KeyboardKey.LeftBracket),
        (Key.RightBracket, Rl.KeyboardKey.RightBracket), (Key.Backslash, Rl.KeyboardKey.Backslash), (Key.Grave, Rl.KeyboardKey.Grave),
    ];

    private static readonly (Key Key, Rl.GamepadButton Button)[] PadButtons =
    [
        (Key.GamepadA, Rl.GamepadButton.RightFaceDown), (Key.GamepadB, Rl.GamepadButton.RightFaceRight),
        (Key.GamepadStart, Rl.GamepadButton.MiddleRight),
        (Key.GamepadX, Rl.GamepadButton.RightFaceLeft), (Key.GamepadY, Rl.GamepadButton.RightFaceUp),
        (Key.GamepadBack, Rl.GamepadButton.MiddleLeft),
        (Key.GamepadLB, Rl.GamepadButton.LeftTrigger1), (Key.GamepadRB, Rl.GamepadButton.RightTrigger1),
        // The pad's cross moves the focus on menus as the arrow keys do (and tilts in play, unless rebound).
        (Key.PadUp, Rl.GamepadButton.LeftFaceUp), (Key.PadDown, Rl.GamepadButton.LeftFaceDown),
        (Key.PadLeft, Rl.GamepadButton.LeftFaceLeft), (Key.PadRight, Rl.GamepadButton.LeftFaceRight),
    ];

    /// <summary>The keys held at the last read.</summary>
    private UInt128 _keysDown;
    private bool _altEnterHeld;

    /// <summary>The first gamepad that is there: its buttons as keys, its left stick (y turned to point up).</summary>
    private static void ReadGamepad(ref RawInput input)
    {
        for (int pad = 0; pad < 4; pad++)
        {
            if (!IsGamepadAvailable(pad)) continue;
            for (int i = 0; i < PadButtons.Length; i++)
            {
                if (IsGamepadButtonDown(pad, PadButtons[i].Button)) input.SetKey(PadButtons[i].Key, true);
            }
            float x = GetGamepadAxisMovement(pad, Rl.GamepadAxis.LeftX), y = GetGamepadAxisMovement(pad, Rl.GamepadAxis.LeftY);
            if (float.IsFinite(x) && float.IsFinite(y)) input.Stick = new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(-y, -1f, 1f));
            return;
        }
    }

    public void Read(ref RawInput input, List<InputEvent> events)
    {
        // The frame starts here, so the screen size every component sees this frame is the window's.
        platform.PollWindow();
        platform.SyncScreen();
        buttons?.Drain(events);
        input.PointerDown = IsMouseButtonDown(Rl.MouseButton.Left);
        input.PointerPosition = platform.PointerInScreen();
        input.Wheel = GetMouseWheelMove();

        // raylib queues each key press of the last poll (repeats aside), though it keeps only the latest key states.
        var known = new RawInput { KeysDown = _keysDown };
        bool alt = IsKeyDown(Rl.KeyboardKey.LeftAlt) || IsKeyDown(Rl.KeyboardKey.RightAlt);
        bool altEnter = false;
        for (int raylibKey = GetKeyPressed(); raylibKey != 0; raylibKey = GetKeyPressed())
        {
            // Alt+Enter belongs to the window: full screen on and off, never a key for the game. The full-screen
            // key (F11 unless the player binds another) is the game's, so a player can move it.
            if (alt && raylibKey == (int)Rl.KeyboardKey.Enter)
            {
                altEnter = true;
                platform.SetFullscreen(!platform.IsFullscreen);
                continue;
            }
            if (!TryMap(raylibKey, out Key key)) continue;
            // Down at the last read and pressed again: it was let go in between.
            if (known.IsKeyDown(key)) events.Add(InputEvent.KeyUp(key));
            events.Add(InputEvent.KeyDown(key));
            known.SetKey(key, true);
        }
        input.KeysDown = UInt128.Zero;
        for (int i = 0; i < Keys.Length; i++)
        {
            if (IsKeyDown(Keys[i].Raylib)) input.SetKey(Keys[i].Key, true);
        }
        // The Enter of Alt+Enter (held on after the toggle) is the window's, not a tap.
        if (altEnter || (alt && _altEnterHeld)) input.SetKey(Key.Enter, false);
        _altEnterHeld = (altEnter || _altEnterHeld) && IsKeyDown(Rl.KeyboardKey.Enter);
        ReadGamepad(ref input);
        _keysDown = input.KeysDown;
    }

    private static bool TryMap(int raylibKey, out Key key)
    {
        for (int i = 0; i < Keys.Length; i++)
        {
            if ((int)Keys[i].Raylib == raylibKey) { key = Keys[i].Key; return true; }
        }
        key = default;
        return false;
    }
}
