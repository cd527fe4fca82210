using System.Numerics;
using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>
/// The game camera: placed at a fixed start point at every reset, moved along its view so the stage
/// spans the same width as on a 640 × 1136 portrait screen, then following the ball with smoothing,
/// never turning. It also shows the level's sky.
/// </summary>
public sealed class CameraControl : Component
{
    public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

    public static readonly Vector3 INIT_POS_PORTRAIT = new(0f, 11.2f, -13f);
    public static readonly Vector3 INIT_POS_LANDSCAPE = new(0f, 6.5f, -7.4f);

    public float Speed = 8f;
    public GameObject? m_Player;
    public Vector3 m_Offset;
    public Camera? m_Camera;
    public Skybox? m_Skybox;

    /// <summary>
    /// The world bounds the view must hold whole (the current shape), or null for none; set by the scene root.
    /// The camera backs away along its view when the shape would not fit the play area from the follow point.
    /// </summary>
    public Func<Bounds?>? m_FrameBounds;

    /// <summary>Part of the play area's half-width and half-height the framed bounds may fill.</summary>
    public const float FRAME_MARGIN = 0.92f;

    /// <summary>How fast the extra distance grows (per second) when the shape needs more room, and shrinks when it needs less.</summary>
    public const float FRAME_GROW_RATE = 6f, FRAME_SHRINK_RATE = 1.5f;

    /// <summary>Distance the camera now stands back from the follow point, beyond the fixed offset, to hold the shape.</summary>
    public float m_FrameDistance;

    protected override void Awake()
    {
        m_Camera = GetComponent<Camera>();
        m_Skybox = GetComponent<Skybox>();
    }

    public void Setup(GameObject player, ScreenOrientation orientation)
    {
        bool portrait = orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        Vector3 start = portrait ? INIT_POS_PORTRAIT : INIT_POS_LANDSCAPE;
        float w = portrait ? Constant.FIX_WIDTH : Constant.FIX_HEIGHT;
        float h = portrait ? Constant.FIX_HEIGHT : Constant.FIX_WIDTH;

        Transform.Position = start;
        float d = start.Length();
        float aspect = PlayAspect();
        float corrected = CorrectedDistance(d, w / h, aspect);
        Transform.Position += Transform.Forward * (d - corrected);

        m_Offset = Transform.Position - player.Transform.Position;
        m_Player = player;
        Transform.LookAt(player.Transform.Position, Vector3.UnitY);
    }

    /// <summary>
    /// The shape of the view the stage is framed for: the camera's, held to the play area's widest (a wide window
    /// keeps a portrait play area in its middle, and the world beside it is extra).
    /// </summary>
    public float PlayAspect()
    {
        ScreenInfo screen = GameEngine.Current.Screen;
        float aspect = m_Camera?.Aspect ?? screen.Aspect;
        return screen.MaxPlayAspect is float most && aspect > most ? most : aspect;
    }

    /// <summary>The distance at which a view of <paramref name="aspect"/> is as wide as the reference view at <paramref name="distance"/>.</summary>
    public static float CorrectedDistance(float distance, float referenceAspect, float aspect) => distance * referenceAspect / aspect;

    public void Reset()
    {
        if (m_Player == null) return;
        m_FrameDistance = RequiredFrameDistance(m_Player.Transform.Position + m_Offset);
        Transform.Position = FollowPoint();
    }

    /// <summary>Where the camera heads for: the ball plus the fixed offset, backed away by the framing distance.</summary>
    private Vector3 FollowPoint() => m_Player!.Transform.Position + m_Offset - Transform.Forward * m_FrameDistance;

    protected override void LateUpdate() => Trace();

    public void Trace()
    {
        if (m_Player == null || m_Player.IsDestroyed) return;
        float k = Math.Clamp(Speed * Time.SmoothDeltaTime, 0f, 1f);
        float need = RequiredFrameDistance(m_Player.Transform.Position + m_Offset);
        float rate = need > m_FrameDistance ? FRAME_GROW_RATE : FRAME_SHRINK_RATE;
        m_FrameDistance += (need - m_FrameDistance) * Math.Clamp(rate * Time.SmoothDeltaTime, 0f, 1f);
        Vector3 p = Transform.Position;
        Transform.Position = p + (FollowPoint() - p) * k;
    }

    /// <summary>
    /// How far behind <paramref name="eye"/> (along the view) the camera must stand for the framed bounds and the
    /// ball to lie within <see cref="FRAME_MARGIN"/> of the play area; 0 when they already do.
    /// </summary>
    public float RequiredFrameDistance(Vector3 eye)
    {
        if (m_FrameBounds?.Invoke() is not Bounds b || m_Camera == null) return 0f;
        float tanY = MathF.Tan(m_Camera.FieldOfView * 0.5f * Rotations.Deg2Rad) * FRAME_MARGIN;
        float tanX = tanY * PlayAspect();
        if (tanY <= 0f || tanX <= 0f) return 0f;
        Quaternion toView = Quaternion.Inverse(Transform.Rotation);
        Vector3 min = b.Min, max = b.Max;
        float need = 0f;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            Vector3 v = Vector3.Transform(corner - eye, toView);
            // Backing away by t adds t to every point's depth: |x| ≤ (z + t)·tanX and |y| ≤ (z + t)·tanY.
            need = MathF.Max(need, MathF.Max(MathF.Abs(v.X) / tanX, MathF.Abs(v.Y) / tanY) - v.Z);
        }
        return float.IsFinite(need) ? MathF.Min(need, 200f) : 0f;
    }

    public void SetPattern(string pattern) => SetSkybox(pattern);

    public void SetSkybox(string pattern)
    {
        Material? material = Resources.Load<Material>("Material/" + pattern + "/Skybox");
        if (material != null) SetSkybox(material);
    }

    public void SetSkybox(Material material)
    {
        if (m_Camera != null) m_Camera.ClearFlags = CameraClearFlags.Skybox;
        if (m_Skybox != null) m_Skybox.Material = material;
    }

    /// <summary>Environments above 1 keep whatever background the camera has.</summary>
    public void SetEnvironment(int environmentId) => _ = environmentId;
}
