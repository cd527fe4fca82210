using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tolvane.Engine.Raylib;

/// <summary>
/// Mouse (as the one touch) and keys. The states are read once per frame; the presses and releases in between come
/// from <see cref="GlfwMouseButtons"/> for the left button and from raylib's queue of pressed keys, so a click or key
/// tap quicker than a frame still arrives.
/// </summary>
internal sealed class RaylibInput(RaylibPlatform platform, GlfwMouseButtons? buttons) : IInputSource, ITextInputSource
{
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
    ];

    /// <summary>The keys held at the last read.</summary>
    private uint _keysDown;

    public void Read(ref RawInput input, List<InputEvent> events)
    {
        // The frame starts here, so the screen size every component sees this frame is the window's.
        platform.SyncScreen();
        buttons?.Drain(events);
        input.PointerDown = IsMouseButtonDown(Rl.MouseButton.Left);
        input.PointerPosition = platform.PointerInScreen();
        input.Wheel = GetMouseWheelMove();

        // raylib queues each key press of the last poll (repeats aside), though it keeps only the latest key states.
        var known = new RawInput { KeysDown = _keysDown };
        for (int raylibKey = GetKeyPressed(); raylibKey != 0; raylibKey = GetKeyPressed())
        {
            if (!TryMap(raylibKey, out Key key)) continue;
            // Down at the last read and pressed again: it was let go in between.
            if (known.IsKeyDown(key)) events.Add(InputEvent.KeyUp(key));
            events.Add(InputEvent.KeyDown(key));
            known.SetKey(key, true);
        }
        input.KeysDown = 0;
        for (int i = 0; i < Keys.Length; i++)
        {
            if (IsKeyDown(Keys[i].Raylib)) input.SetKey(Keys[i].Key, true);
        }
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
