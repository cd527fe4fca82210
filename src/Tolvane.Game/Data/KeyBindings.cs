using System.Text.Json.Nodes;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;

namespace Tolvane.Game.Data;

/// <summary>What a bound key does.</summary>
public enum InputAction { TiltUp, TiltDown, TiltLeft, TiltRight, Pause, Restart, Screenshot, FrameCounter, Fullscreen }

/// <summary>
/// Which keys and gamepad buttons do each <see cref="InputAction"/>: two keys and one pad button per action
/// (<see cref="SLOTS"/>), any of which may be empty. Kept in settings.json as action name → three key names
/// ("" for none); an action or a key name this game does not know (a newer game's) is kept and written back as
/// it was, and a stored list of another length is read as far as it goes. The keys that work the menus
/// (<see cref="IsReserved"/>) are never bound, so a player can always find their way back.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>Slots per action: two keys, then the pad's button.</summary>
    public const int SLOTS = 3, PAD_SLOT = 2;

    public static readonly InputAction[] ACTIONS = Enum.GetValues<InputAction>();

    private readonly string[][] _names = new string[ACTIONS.Length][];
    private readonly Key?[][] _keys = new Key?[ACTIONS.Length][];

    public KeyBindings()
    {
        for (int a = 0; a < ACTIONS.Length; a++)
        {
            _names[a] = new string[SLOTS];
            _keys[a] = new Key?[SLOTS];
        }
        ResetToDefaults();
    }

    /// <summary>The bindings as the game ships them.</summary>
    public static Key?[] Defaults(InputAction action) => action switch
    {
        InputAction.TiltUp => [Key.Up, Key.W, Key.PadUp],
        InputAction.TiltDown => [Key.Down, Key.S, Key.PadDown],
        InputAction.TiltLeft => [Key.Left, Key.A, Key.PadLeft],
        InputAction.TiltRight => [Key.Right, Key.D, Key.PadRight],
        InputAction.Pause => [Key.P, null, Key.GamepadStart],
        InputAction.Restart => [Key.R, null, Key.GamepadY],
        InputAction.Screenshot => [Key.F12, null, null],
        InputAction.FrameCounter => [Key.F9, null, null],
        InputAction.Fullscreen => [Key.F11, null, null],
        _ => [null, null, null],
    };

    public void ResetToDefaults()
    {
        for (int a = 0; a < ACTIONS.Length; a++)
        {
            Key?[] d = Defaults(ACTIONS[a]);
            for (int s = 0; s < SLOTS; s++) Put(a, s, d[s]);
        }
    }

    public bool IsDefault
    {
        get
        {
            for (int a = 0; a < ACTIONS.Length; a++)
            {
                Key?[] d = Defaults(ACTIONS[a]);
                for (int s = 0; s < SLOTS; s++)
                {
                    if (_keys[a][s] != d[s] || _names[a][s] != Name(d[s])) return false;
                }
            }
            return true;
        }
    }

    public Key? Get(InputAction action, int slot) => _keys[(int)action][slot];

    /// <summary>Held now, by any of the action's keys or its pad button.</summary>
    public bool IsHeld(InputState input, InputAction action)
    {
        Key?[] keys = _keys[(int)action];
        for (int s = 0; s < SLOTS; s++)
        {
            if (keys[s] is Key k && input.IsKeyHeld(k)) return true;
        }
        return false;
    }

    /// <summary>Pressed this frame, by any of the action's keys or its pad button.</summary>
    public bool WasPressed(InputState input, InputAction action)
    {
        Key?[] keys = _keys[(int)action];
        for (int s = 0; s < SLOTS; s++)
        {
            if (keys[s] is Key k && input.KeyPressedThisFrame(k)) return true;
        }
        return false;
    }

    /// <summary>A gamepad's button or cross, which only the pad's slot takes (and which a key slot never does).</summary>
    public static bool IsPadKey(Key key) => key is Key.GamepadA or Key.GamepadB or Key.GamepadStart or Key.GamepadX or Key.GamepadY
        or Key.GamepadBack or Key.GamepadLB or Key.GamepadRB or Key.PadUp or Key.PadDown or Key.PadLeft or Key.PadRight;

    /// <summary>
    /// Keys that work every screen and so are never bound: Escape and the pad's B go back, Enter, Space and the
    /// pad's A press, Tab moves the focus, the modifiers make Ctrl+Q and Alt+Enter, and F1 opens the debug panel.
    /// </summary>
    public static bool IsReserved(Key key) => key is Key.Escape or Key.Enter or Key.Space or Key.Tab or Key.GamepadA or Key.GamepadB
        or Key.LeftShift or Key.LeftAlt or Key.LeftControl or Key.LeftSuper or Key.F1;

    /// <summary>What binding a key to a slot did.</summary>
    public enum Outcome { Bound, Swapped, Reserved, WrongDevice, Unchanged }

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="slot"/> of <paramref name="action"/>. A key bound elsewhere is
    /// swapped: the other slot takes this slot's old key (<paramref name="other"/> says which action it was), so no key
    /// ever does two things. A reserved key, or a key of the wrong device for the slot, is refused and nothing changes.
    /// </summary>
    public Outcome Bind(InputAction action, int slot, Key key, out InputAction other)
    {
        other = action;
        if (IsReserved(key)) return Outcome.Reserved;
        if (IsPadKey(key) != (slot == PAD_SLOT)) return Outcome.WrongDevice;
        int a = (int)action;
        if (_keys[a][slot] == key) return Outcome.Unchanged;
        Key? old = _keys[a][slot];
        for (int oa = 0; oa < ACTIONS.Length; oa++)
        {
            for (int os = 0; os < SLOTS; os++)
            {
                if (_keys[oa][os] != key) continue;
                // The same action's other key slot just loses it: an action bound twice to one key is no use.
                Put(oa, os, oa == a ? null : old);
                if (oa == a) continue;
                other = ACTIONS[oa];
                Put(a, slot, key);
                return Outcome.Swapped;
            }
        }
        Put(a, slot, key);
        return Outcome.Bound;
    }

    /// <summary>Empties a slot (an action may be left without a key; the menus still work).</summary>
    public void Clear(InputAction action, int slot) => Put((int)action, slot, null);

    private void Put(int action, int slot, Key? key)
    {
        _keys[action][slot] = key;
        _names[action][slot] = Name(key);
    }

    private static string Name(Key? key) => key?.ToString() ?? "";

    // ---------------------------------------------------------------- settings.json

    /// <summary>Reads stored bindings over the defaults; entries this game does not know stay in <paramref name="stored"/>.</summary>
    public static KeyBindings Read(JsonObject? stored)
    {
        var b = new KeyBindings();
        if (stored == null) return b;
        for (int a = 0; a < ACTIONS.Length; a++)
        {
            if (!stored.TryGetPropertyValue(ACTIONS[a].ToString(), out JsonNode? entry) || entry is not JsonArray list) continue;
            for (int s = 0; s < SLOTS && s < list.Count; s++)
            {
                string name = JsonText.Text(list[s]) ?? "";
                b._names[a][s] = name;
                b._keys[a][s] = name.Length > 0 && Enum.TryParse(name, false, out Key k) && Enum.IsDefined(k) && IsPadKey(k) == (s == PAD_SLOT) && !IsReserved(k) ? k : null;
            }
        }
        return b;
    }

    /// <summary>The bindings over a copy of <paramref name="stored"/> (a new list when null), keeping the entries of actions this game does not know.</summary>
    public JsonObject Write(JsonObject? stored)
    {
        var d = stored == null ? new JsonObject() : (JsonObject)stored.DeepClone();
        for (int a = 0; a < ACTIONS.Length; a++) d[ACTIONS[a].ToString()] = new JsonArray([.. _names[a].Select(n => (JsonNode?)JsonValue.Create(n))]);
        return d;
    }

    /// <summary>The key's name as a player reads it on the key cap.</summary>
    public static string DisplayName(Key? key) => key switch
    {
        null => "—",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        Key.PadUp => "Pad ↑",
        Key.PadDown => "Pad ↓",
        Key.PadLeft => "Pad ←",
        Key.PadRight => "Pad →",
        Key.GamepadA => "Pad A",
        Key.GamepadB => "Pad B",
        Key.GamepadX => "Pad X",
        Key.GamepadY => "Pad Y",
        Key.GamepadStart => "Start",
        Key.GamepadBack => "Select",
        Key.GamepadLB => "LB",
        Key.GamepadRB => "RB",
        Key.PageUp => "PgUp",
        Key.PageDown => "PgDn",
        Key.Insert => "Ins",
        Key.Delete => "Del",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Grave => "`",
        Key k when k >= Key.Digit0 && k <= Key.Digit9 => ((int)(k - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key k => k.ToString(),
    };
}
