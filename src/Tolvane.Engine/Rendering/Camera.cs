using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Rendering;

/// <summary>A line from a point in a direction (unit length).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>What a camera paints before the world.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky material (the camera's <see cref="Skybox"/>, else the render settings' sky); the background colour without one.</summary>
    Skybox,
    /// <summary>The camera's background colour.</summary>
    SolidColor,
    /// <summary>Keeps the colour drawn by cameras before it and clears depth only (overlay cameras).</summary>
    Depth,
}

/// <summary>
/// A perspective view of the world from its object's transform, looking along the object's +Z with +Y up.
/// Cameras draw in order of <see cref="Depth"/>, over the whole screen; the UI is drawn after all of them.
/// </summary>
public sealed class Camera : Component
{
    private float? _aspect;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>Cleared to when <see cref="ClearFlags"/> is SolidColor, or Skybox without a sky material.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Drawing order among cameras: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>Width over height; follows the screen unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? Engine.Screen.Aspect;
        set => _aspect = value;
    }

    /// <summary>Forgets a set aspect so the camera follows the screen again.</summary>
    public void ResetAspect() => _aspect = null;

    public int PixelWidth => Engine.Screen.Width;
    public int PixelHeight => Engine.Screen.Height;

    /// <summary>
    /// The first enabled camera on an active object tagged "MainCamera", else the first enabled camera; null when none.
    /// </summary>
#pragma warning disable RS0030 // A class-level entry point, listed in docs/architecture.md.
    public static Camera? Main => GameEngine.HasCurrent ? GameEngine.Current.Renderer.MainCamera : null;
#pragma warning restore RS0030

    /// <summary>Every enabled camera on an active object, in the order they were enabled.</summary>
    public static void GetAllCameras(List<Camera> results)
    {
#pragma warning disable RS0030 // A class-level entry point, listed in docs/architecture.md.
        List<Camera> all = GameEngine.Current.Renderer.Cameras;
#pragma warning restore RS0030
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].IsActiveAndEnabled) results.Add(all[i]);
        }
    }

    /// <summary>Row-vector matrix from world space to the camera's space (x right, y up, z forward).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4 m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(m, out Matrix4x4 inv);
            return inv;
        }
    }

    /// <summary>
    /// Pixel position of a world point: x from the left, y from the bottom (y up), z the distance in front of
    /// the camera along its view direction (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>Like <see cref="WorldToScreenPoint"/> with x and y in 0 … 1 across the screen.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * Rotations.Deg2Rad);
        float z = local.Z;
        // A point in the camera's own plane has no projection; keep it finite, far off to its side.
        float w = MathF.Abs(z) < 1e-6f ? (z < 0f ? -1e-6f : 1e-6f) : z;
        float xNdc = local.X / (w * tanHalf * Aspect);
        float yNdc = local.Y / (w * tanHalf);
        return new Vector3((xNdc + 1f) * 0.5f, (yNdc + 1f) * 0.5f, z);
    }

    /// <summary>The ray from the near plane through a pixel (y up from the bottom).</summary>
    public Ray ScreenPointToRay(Vector2 screen) =>
        ViewportPointToRay(new Vector2(screen.X / Math.Max(1, PixelWidth), screen.Y / Math.Max(1, PixelHeight)));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * Rotations.Deg2Rad);
        var local = new Vector3((viewport.X * 2f - 1f) * tanHalf * Aspect, (viewport.Y * 2f - 1f) * tanHalf, 1f);
        Quaternion r = Transform.Rotation;
        Vector3 dir = Vector3.Normalize(Vector3.Transform(local, r));
        Vector3 origin = Transform.Position + Vector3.Transform(local * NearClipPlane, r);
        return new Ray(origin, dir);
    }

    /// <summary>The camera's sky material: its own <see cref="Skybox"/> component's, else the scene's.</summary>
    public Material? ResolveSkyMaterial()
    {
        Skybox? own = GetComponent<Skybox>();
        if (own != null && own.Enabled && own.Material != null) return own.Material;
        return Engine.Renderer.Settings.Skybox;
    }

    protected internal override void OnEnable() => Engine.Renderer.Cameras.Add(this);

    protected internal override void OnDisable() => Engine.Renderer.Cameras.Remove(this);
}

/// <summary>Gives the camera on the same object its own sky material.</summary>
public sealed class Skybox : Component
{
    public Material? Material { get; set; }
}
