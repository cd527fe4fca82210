using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Rendering;

/// <summary>One mesh (or sub-mesh) to draw with one material at a world transform.</summary>
public struct MeshDraw
{
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    /// <summary>Row-vector local-to-world matrix in game coordinates.</summary>
    public Matrix4x4 LocalToWorld;
    public bool CastShadows;
    /// <summary>The renderer's flag and the material's kind together.</summary>
    public bool ReceiveShadows;
    /// <summary>Opacity 0 … 1 (a screen-door pattern below 1).</summary>
    public float Fade;
    /// <summary>Opens the see-through window of <see cref="RenderSettings.SeeThroughCenter"/>.</summary>
    public bool SeeThrough;
    /// <summary>Drawn after the view's light effects.</summary>
    public bool OverEffects;
}

/// <summary>Dynamic triangles (a trail, a particle effect, a beam) built for one camera.</summary>
public sealed class EffectBatch
{
    public GeometryBuffer Geometry { get; } = new();
    public GeometryBlend Blend { get; internal set; }
    public GeometryStyle Style { get; internal set; }
    /// <summary>Whether scene fog applies.</summary>
    public bool Fogged { get; internal set; } = true;
    /// <summary>Distance from the camera, for back-to-front order.</summary>
    public float SortDistance { get; internal set; }
}

/// <summary>One camera's view of the frame.</summary>
public sealed class CameraView
{
    internal readonly List<EffectBatch> EffectList = [];

    public Camera Camera { get; internal set; } = null!;
    public Vector3 Position { get; internal set; }
    public Quaternion Rotation { get; internal set; }
    public float FieldOfView { get; internal set; }
    public float Near { get; internal set; }
    public float Far { get; internal set; }
    public float Aspect { get; internal set; }
    public CameraClearFlags ClearFlags { get; internal set; }
    public Color Background { get; internal set; }
    /// <summary>The sky to paint when clearing to Skybox; null clears to <see cref="Background"/>.</summary>
    public Material? Sky { get; internal set; }
    /// <summary>Dynamic geometry for this view, sorted far to near.</summary>
    public IReadOnlyList<EffectBatch> Effects => EffectList;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
}

/// <summary>
/// Everything a backend needs to draw one frame, rebuilt each frame into reused lists. World data is in game
/// coordinates (left-handed, Y up); the UI is in pixels from the bottom-left.
/// </summary>
public sealed class RenderFrame
{
    internal readonly List<MeshDraw> MeshList = [];
    internal readonly List<CameraView> ViewList = [];

    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }
    /// <summary>The part of the screen the game is framed for (pixels, origin bottom-left); the rest is scenery.</summary>
    public RectF PlayArea { get; internal set; }
    public RenderSettings Settings { get; internal set; } = null!;
    /// <summary>Opaque and transparent meshes alike, in scene order.</summary>
    public IReadOnlyList<MeshDraw> Meshes => MeshList;
    /// <summary>Cameras in drawing order.</summary>
    public IReadOnlyList<CameraView> Views => ViewList;
    public UiDrawList Ui { get; } = new();
    /// <summary>Scaled game time, seconds.</summary>
    public double Time { get; internal set; }

    public ref readonly MeshDraw GetMesh(int index) => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(MeshList)[index];
}
