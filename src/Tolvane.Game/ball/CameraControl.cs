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
        float aspect = m_Camera?.Aspect ?? (float)Screen.Width / Screen.Height;
        float corrected = CorrectedDistance(d, w / h, aspect);
        Transform.Position += Transform.Forward * (d - corrected);

        m_Offset = Transform.Position - player.Transform.Position;
        m_Player = player;
        Transform.LookAt(player.Transform.Position, Vector3.UnitY);
    }

    /// <summary>The distance at which a view of <paramref name="aspect"/> is as wide as the reference view at <paramref name="distance"/>.</summary>
    public static float CorrectedDistance(float distance, float referenceAspect, float aspect) => distance * referenceAspect / aspect;

    public void Reset()
    {
        if (m_Player != null) Transform.Position = m_Player.Transform.Position + m_Offset;
    }

    protected override void LateUpdate() => Trace();

    public void Trace()
    {
        if (m_Player == null || m_Player.IsDestroyed) return;
        float k = Math.Clamp(Speed * Time.SmoothDeltaTime, 0f, 1f);
        Vector3 p = Transform.Position;
        Transform.Position = p + (m_Player.Transform.Position + m_Offset - p) * k;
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
