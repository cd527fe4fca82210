namespace Tolvane.Engine;

/// <summary>The size of the drawing surface in pixels and the part of it that is safe from notches.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 640;
    public int Height { get; set; } = 1136;

    /// <summary>Safe area in pixels, origin bottom-left; the whole screen on the desktop.</summary>
    public RectF SafeArea => SafeAreaOverride ?? new RectF(0, 0, Width, Height);

    /// <summary>Lets tests and the debug tools simulate a phone's notch.</summary>
    public RectF? SafeAreaOverride { get; set; }

    public float Aspect => Height == 0 ? 1f : (float)Width / Height;
}

public static class Screen
{
    private static ScreenInfo S => GameEngine.Current.Screen;
    public static int Width => S.Width;
    public static int Height => S.Height;
    public static RectF SafeArea => S.SafeArea;
}
