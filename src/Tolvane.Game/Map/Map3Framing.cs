using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;


namespace Tolvane.Game.Map;

/// <summary>
/// How the path map's camera frames the chain for the window's shape. A portrait window sees the islands across
/// its width at the reference field of view; a wider one would see them as a thin strip in a sea of sky, so the
/// field narrows with the shape (the islands come closer and wider on screen) and the scenery beside the chain
/// fills what is left. The field narrows as the square root of the widening: half the extra width goes to the
/// chain, half to the scenery.
/// </summary>
public static class Map3Framing
{
    /// <summary>The portrait field of view (vertical, degrees) and the widest shape that keeps it.</summary>
    public const float PORTRAIT_FOV = 36f, PORTRAIT_ASPECT = 0.75f;

    /// <summary>The narrowest field: a 32 : 9 window still sees two pieces of the chain ahead.</summary>
    public const float MIN_FOV = 16f;

    /// <summary>The vertical field of view, degrees, for a window of <paramref name="aspect"/> (width over height).</summary>
    public static float FieldOfView(float aspect)
    {
        if (!(aspect > PORTRAIT_ASPECT)) return PORTRAIT_FOV;
        float tanHalf = MathF.Tan(PORTRAIT_FOV * 0.5f * MathF.PI / 180f) * MathF.Sqrt(PORTRAIT_ASPECT / aspect);
        return MathF.Max(MIN_FOV, 2f * MathF.Atan(tanHalf) * 180f / MathF.PI);
    }

    /// <summary>
    /// How far ahead along the chain the framing holds still: a point this far ahead stands at the same height on
    /// screen in every shape of window (the far part of the piece in play, where the current level often is).
    /// </summary>
    public const float STEADY_AHEAD = 40f;

    /// <summary>
    /// The camera's pitch below the horizon, degrees, for a field of <paramref name="fov"/> degrees: the portrait
    /// look at the chain, raised a little with a narrower field so that the chain <see cref="STEADY_AHEAD"/> ahead
    /// keeps its height on screen (a narrower field alone would push it up under the bar).
    /// </summary>
    public static float Pitch(float fov)
    {
        float pitch = MathF.Atan2(Map3Scene.CAMERA_HEIGHT, Map3Scene.LOOK_AHEAD);
        float steady = MathF.Atan2(Map3Scene.CAMERA_HEIGHT, STEADY_AHEAD);
        float share = MathF.Tan(pitch - steady) / MathF.Tan(PORTRAIT_FOV * 0.5f * MathF.PI / 180f);
        return (steady + MathF.Atan(share * MathF.Tan(fov * 0.5f * MathF.PI / 180f))) * 180f / MathF.PI;
    }

    /// <summary>Frames <paramref name="camera"/> for the screen it draws to: its field and its pitch, looking along the chain.</summary>
    public static void Apply(Camera camera, ScreenInfo screen)
    {
        float aspect = screen.Height > 0 ? screen.Width / (float)screen.Height : 1f;
        float fov = FieldOfView(aspect);
        if (MathF.Abs(camera.FieldOfView - fov) <= 1e-3f) return;
        camera.FieldOfView = fov;
        float pitch = Pitch(fov) * MathF.PI / 180f;
        Transform t = camera.Transform;
        t.LookAt(t.Position + new System.Numerics.Vector3(MathF.Cos(pitch), -MathF.Sin(pitch), 0f));
    }

    /// <summary>How much nearer a field of <paramref name="fov"/> degrees brings the world than the portrait field.</summary>
    public static float Zoom(float fov) =>
        MathF.Tan(PORTRAIT_FOV * 0.5f * MathF.PI / 180f) / MathF.Tan(MathF.Max(1f, fov) * 0.5f * MathF.PI / 180f);
}
