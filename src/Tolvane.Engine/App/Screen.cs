using Tolvane.Engine.Core;

namespace Tolvane.Engine.App;

/// <summary>The size of the drawing surface in pixels and the part of it that is safe from notches.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 640;
    public int Height { get; set; } = 1136;

    /// <summary>Safe area in pixels, origin bottom-left; on the desktop the whole play area.</summary>
    public RectF SafeArea => SafeAreaOverride ?? PlayArea;

    /// <summary>
    /// Widest shape (width over height) the play area takes; a wider screen keeps a play area of this shape,
    /// centred and of the screen's full height, with the world continued beside it. Null: the whole screen.
    /// The game was made for portrait phones; a window of any shape plays through this portrait area.
    /// </summary>
    public float? MaxPlayAspect { get; set; }

    /// <summary>The part of the screen the game is laid out in (pixels, origin bottom-left).</summary>
    public RectF PlayArea => PlayAreaOf(Width, Height, MaxPlayAspect);

    /// <summary>The play area of a screen of <paramref name="width"/> × <paramref name="height"/>, whole pixels.</summary>
    public static RectF PlayAreaOf(int width, int height, float? maxAspect)
    {
        if (maxAspect is not float most || most <= 0f || height <= 0 || width <= height * most) return new RectF(0, 0, width, height);
        float w = MathF.Round(height * most);
        float x = MathF.Floor((width - w) * 0.5f);
        return new RectF(x, 0, w, height);
    }

    /// <summary>Width over height of the play area.</summary>
    public float PlayAspect
    {
        get
        {
            RectF p = PlayArea;
            return p.Height <= 0f ? 1f : p.Width / p.Height;
        }
    }

    /// <summary>Lets tests and the debug tools simulate a phone's notch.</summary>
    public RectF? SafeAreaOverride { get; set; }

    public float Aspect => Height == 0 ? 1f : (float)Width / Height;
}

public static class Screen
{
#pragma warning disable RS0030 // A class-level entry point, listed in docs/architecture.md.
    private static ScreenInfo S => GameEngine.Current.Screen;
#pragma warning restore RS0030
    public static int Width => S.Width;
    public static int Height => S.Height;
    public static RectF SafeArea => S.SafeArea;
}

/// <summary><c>engine.Screen</c>: the drawing surface of an engine.</summary>
public static class EngineScreen
{
    extension(GameEngine engine)
    {
        /// <summary>Drawing surface size; the platform updates it when the window changes, headless keeps 640 × 1136.</summary>
        public ScreenInfo Screen => engine.Parts.Get<ScreenInfo>();
    }
}
