using System.Numerics;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Data;

namespace Tolvane.Game.Ball;

/// <summary>The tilt asked for by the tilt keys (the arrows, WASD and the pad's cross unless rebound) and a gamepad's left stick, as a drag direction.</summary>
public static class TiltKeys
{
    /// <summary>Stick travel below which a pad at rest is taken as centred (pads rarely rest at exactly zero).</summary>
    public const float STICK_DEAD_ZONE = 0.15f;

    /// <summary>
    /// x right and y up (up tilts the far side down, as an upward drag does), each axis −1 … 1; zero when
    /// nothing is held. A key held and the stick add up, and the sum is held within the unit square.
    /// </summary>
    public static Vector2 Direction(InputState input) => Direction(input, GameSettings.Current.Bindings);

    public static Vector2 Direction(InputState input, KeyBindings keys)
    {
        float x = 0f, y = 0f;
        if (keys.IsHeld(input, InputAction.TiltRight)) x += 1f;
        if (keys.IsHeld(input, InputAction.TiltLeft)) x -= 1f;
        if (keys.IsHeld(input, InputAction.TiltUp)) y += 1f;
        if (keys.IsHeld(input, InputAction.TiltDown)) y -= 1f;
        Vector2 stick = input.Stick;
        float length = stick.Length();
        if (length > STICK_DEAD_ZONE && float.IsFinite(length))
        {
            // Rescaled past the dead zone, so a small push starts from zero instead of jumping to 15 %.
            float scaled = MathF.Min(1f, (length - STICK_DEAD_ZONE) / (1f - STICK_DEAD_ZONE));
            x += stick.X / length * scaled;
            y += stick.Y / length * scaled;
        }
        return new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
    }
}
