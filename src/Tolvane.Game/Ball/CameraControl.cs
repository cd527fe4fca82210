using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tweens;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Ball;

/// <summary>
/// The game camera. It frames the current shape for the window's own shape: it looks at the middle of the
/// shape's bounds from the direction of its start point, at the distance where the stage spans as much of the
/// window's shorter side as it spans the width of a 640 × 1136 portrait screen, backing away when the shape
/// would not fit. It follows the shape's middle with smoothing as the board tilts, and turns only as far as it
/// must to keep looking down onto a tilted floor at <see cref="MIN_FLOOR_ANGLE"/> or more. With nothing to
/// frame (the ball falling between shapes, the endless run) it follows the ball. It also shows the level's sky.
/// </summary>
public sealed class CameraControl : Component
{
    public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

    public static readonly Vector3 INIT_POS_PORTRAIT = new(0f, 11.2f, -13f);
    public static readonly Vector3 INIT_POS_LANDSCAPE = new(0f, 6.5f, -7.4f);

    public float Speed = 8f;
    public GameObject? m_Player;
    /// <summary>Where the camera stands from the point it frames, at this window's base distance (before backing away).</summary>
    public Vector3 m_Offset;
    public Camera? m_Camera;
    public Skybox? m_Skybox;

    /// <summary>
    /// The box the view must hold whole (the current shape's, tilted with it), or null to follow the ball; set by the scene root.
    /// </summary>
    public Func<FrameBox?>? m_FrameBounds;

    /// <summary>The framed floor's up direction, tilted with the shape, or null when there is none; set by the scene root.</summary>
    public Func<Vector3?>? m_FloorUp;

    /// <summary>
    /// Share of the window's shorter side the framed bounds may span, about its middle. The rest is a border that
    /// keeps the shape clear of the edges and the HUD.
    /// </summary>
    public const float FRAME_FILL = 0.8f;

    /// <summary>
    /// Share of the window's height, about its middle, the framed bounds may span at most: the HUD holds the top
    /// 18 % of the window's height (the level, the progress and the gems), and in a landscape window the start prompt
    /// and the banner the bottom 22 %; 24 % is kept free at either end. In a window narrower than about 2 : 3 the width
    /// binds first and this never does; in a landscape one a long shape is held between the HUD and the prompt.
    /// </summary>
    public const float FRAME_MAX_HEIGHT = 0.52f;

    /// <summary>
    /// Least angle, in degrees, between the view and a tilted floor's plane. The untilted view looks down at about
    /// 40.7 degrees; at 35 the floor is still shown at 57 % of its depth, so the exit's hole and the ball on it
    /// stay apart, and the few degrees between leave the view still through small tilts. A floor tilted further
    /// away turns the camera up over it (at the full 45 degrees away it looks down at 80 degrees).
    /// </summary>
    public const float MIN_FLOOR_ANGLE = 35f;

    /// <summary>How fast the extra distance grows (per second) when the shape needs more room, and shrinks when it needs less.</summary>
    public const float FRAME_GROW_RATE = 6f, FRAME_SHRINK_RATE = 1.5f;

    /// <summary>Distance the camera now stands back beyond the base distance, to hold the shape.</summary>
    public float m_FrameDistance;

    // The view the camera was set up with: its direction and the reference screen's distance and shape.
    private Vector3 _baseDirection = Vector3.Normalize(-INIT_POS_PORTRAIT);
    private float _referenceDistance = INIT_POS_PORTRAIT.Length();
    private float _referenceAspect = Constant.FIX_WIDTH / (float)Constant.FIX_HEIGHT;

    // Where the camera looks and along which direction, both eased toward what the frame asks for.
    private Vector3 _focus;
    private Vector3 _look = Vector3.Normalize(-INIT_POS_PORTRAIT);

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
        _referenceDistance = start.Length();
        _referenceAspect = w / h;
        Vector3 at = player.Transform.Position;
        _baseDirection = Vector3.Normalize(at - start);
        _look = _baseDirection;
        _focus = at;
        m_FrameDistance = 0f;
        m_Player = player;
        Place();
    }

    /// <summary>Width over height of the view: the camera's, which follows the window.</summary>
    public float ViewAspect() => m_Camera?.Aspect ?? Engine.Screen.Aspect;

    /// <summary>
    /// The distance at which a view of <paramref name="aspect"/> spans as much of the world across its shorter side as
    /// the reference view at <paramref name="distance"/> spans across its own (its width, for a portrait reference):
    /// a portrait window is as wide as the reference, a landscape one as tall as the reference is wide.
    /// </summary>
    public static float CorrectedDistance(float distance, float referenceAspect, float aspect) =>
        distance * MathF.Min(referenceAspect, 1f) / MathF.Min(aspect, 1f);

    /// <summary>The distance to the framed point before the camera backs away for a large shape.</summary>
    public float BaseDistance() => CorrectedDistance(_referenceDistance, _referenceAspect, ViewAspect());

    /// <summary>Puts the camera where the frame asks at once, with no easing (a new attempt, a new run).</summary>
    public void Reset()
    {
        if (m_Player == null) return;
        _held = null;
        Aim(out Vector3 focus, out Vector3 look, out float extra);
        (_focus, _look, m_FrameDistance) = (focus, look, extra);
        Place();
    }

    protected override void LateUpdate()
    {
        // Nothing in play reads the camera: a run nobody watches leaves it where the attempt put it.
        if (!Engine.Renderer.Unwatched) Trace();
    }

    /// <summary>Once per frame, after everything moved: eases the camera toward the frame.</summary>
    public void Trace()
    {
        if (m_Player == null || m_Player.IsDestroyed) return;
        float dt = Engine.Time.SmoothDeltaTime;
        float k = Math.Clamp(Speed * dt, 0f, 1f);
        Aim(out Vector3 focus, out Vector3 look, out float extra);
        _focus += (focus - _focus) * k;
        // Eased, but never flatter than the floor allows: the easing must not lag below the bound while the board turns.
        if (look != _look) _look = FloorView(Vector3.Normalize(_look + (look - _look) * k), m_FloorUp?.Invoke(), MIN_FLOOR_ANGLE);
        float rate = extra > m_FrameDistance ? FRAME_GROW_RATE : FRAME_SHRINK_RATE;
        m_FrameDistance += (extra - m_FrameDistance) * Math.Clamp(rate * dt, 0f, 1f);
        Place();
    }

    private void Place()
    {
        float d = BaseDistance();
        m_Offset = -_look * d;
        Transform.Position = _focus - _look * (d + m_FrameDistance);
        Transform.Rotation = Rotations.LookRotation(_look, Vector3.UnitY);
    }

    /// <summary>What the frame asks for now: the point to look at, the direction, and the distance beyond the base one.</summary>
    private void Aim(out Vector3 focus, out Vector3 look, out float extra)
    {
        look = FloorView(_baseDirection, m_FloorUp?.Invoke(), MIN_FLOOR_ANGLE);
        float baseDistance = BaseDistance();
        if (m_FrameBounds?.Invoke() is FrameBox b && m_Camera != null)
        {
            // With reduced motion the camera holds the frame the shape had on arrival, instead of swaying with its tilt.
            if (HoldsStill && _held is { } h && h.Local == b.Local)
            {
                (focus, extra) = (h.Focus, h.Extra);
                return;
            }
            float distance = Frame(b, look, m_Camera.FieldOfView, ViewAspect(), baseDistance, out focus);
            extra = distance - baseDistance;
            _held = HoldsStill ? (b.Local, focus, extra) : null;
        }
        else
        {
            focus = m_Player!.Transform.Position;
            extra = 0f;
            _held = null;
        }
    }

    /// <summary>
    /// Reduced motion: the camera stays where it framed the shape as it arrived, and turns only as far as a floor
    /// tilted away needs (<see cref="MIN_FLOOR_ANGLE"/>); it moves on when the next shape comes.
    /// </summary>
    public static bool HoldsStill => ThreadEngine.Current.Tweens.ReducedMotion;

    private (Bounds Local, Vector3 Focus, float Extra)? _held;

    /// <summary>
    /// The view direction nearest <paramref name="view"/> that looks down onto a floor whose up direction is
    /// <paramref name="floorUp"/> at <paramref name="minDegrees"/> or more: the view itself when it already does,
    /// else the view lifted toward the floor's normal, keeping its heading across the floor.
    /// </summary>
    public static Vector3 FloorView(Vector3 view, Vector3? floorUp, float minDegrees)
    {
        if (floorUp is not Vector3 up || up.LengthSquared() < 1e-12f) return view;
        Vector3 down = -Vector3.Normalize(up);
        float sinMin = MathF.Sin(minDegrees * Rotations.Deg2Rad);
        if (Vector3.Dot(view, down) >= sinMin) return view;
        Vector3 across = view - down * Vector3.Dot(view, down);
        if (across.LengthSquared() < 1e-12f) return view;
        return Vector3.Normalize(down * sinMin + Vector3.Normalize(across) * MathF.Cos(minDegrees * Rotations.Deg2Rad));
    }

    /// <summary>
    /// Frames <paramref name="bounds"/> along <paramref name="look"/> in a view of <paramref name="fieldOfView"/> and
    /// <paramref name="aspect"/>: returns the distance from <paramref name="focus"/>, never nearer than
    /// <paramref name="minDistance"/>, at which every corner lies within <see cref="FRAME_FILL"/> of the shorter side
    /// (and <see cref="FRAME_MAX_HEIGHT"/> of the height) about the window's middle, with the focus shifted across the
    /// view so the projected bounds sit in the middle (perspective draws the near side larger, which would push them
    /// off it).
    /// </summary>
    public static float Frame(FrameBox bounds, Vector3 look, float fieldOfView, float aspect, float minDistance, out Vector3 focus)
    {
        // Half the framed box as tangents of the view: a square set by the shorter side, held below the HUD.
        float tanY = MathF.Tan(fieldOfView * 0.5f * Rotations.Deg2Rad);
        float tx = tanY * MathF.Min(aspect, 1f) * FRAME_FILL;
        float ty = tanY * MathF.Min(MathF.Min(aspect, 1f) * FRAME_FILL, FRAME_MAX_HEIGHT);
        Quaternion toView = Quaternion.Inverse(Rotations.LookRotation(look, Vector3.UnitY));
        Quaternion toWorld = Rotations.LookRotation(look, Vector3.UnitY);
        focus = bounds.Center;
        float distance = minDistance;
        if (tx <= 0f || ty <= 0f) return distance;
        for (int pass = 0; pass < 4; pass++)
        {
            // Backing away by d puts a corner at depth z + d: |x| ≤ (z + d)·tx and |y| ≤ (z + d)·ty.
            float need = minDistance;
            for (int i = 0; i < 8; i++)
            {
                Vector3 v = Vector3.Transform(bounds.Corner(i) - focus, toView);
                need = MathF.Max(need, MathF.Max(MathF.Abs(v.X) / tx, MathF.Abs(v.Y) / ty) - v.Z);
            }
            distance = float.IsFinite(need) ? MathF.Min(need, 200f) : minDistance;
            // The middle of the projected bounds, as a tangent; moving the focus across by it centres them.
            float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
            for (int i = 0; i < 8; i++)
            {
                Vector3 v = Vector3.Transform(bounds.Corner(i) - focus, toView);
                float z = MathF.Max(v.Z + distance, 1e-3f);
                x0 = MathF.Min(x0, v.X / z); x1 = MathF.Max(x1, v.X / z);
                y0 = MathF.Min(y0, v.Y / z); y1 = MathF.Max(y1, v.Y / z);
            }
            var shift = new Vector3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, 0f) * distance;
            if (shift.LengthSquared() < 1e-6f) break;
            focus += Vector3.Transform(shift, toWorld);
        }
        return distance;
    }

    public void SetPattern(string pattern) => SetSkybox(pattern);

    public void SetSkybox(string pattern)
    {
        Material? material = Engine.Resources.Load<Material>("Material/" + Accessibility.MaterialFolder(pattern) + "/Skybox");
        if (material != null) SetSkybox(material);
    }

    public void SetSkybox(Material material)
    {
        if (m_Camera != null) m_Camera.ClearFlags = CameraClearFlags.Skybox;
        if (m_Skybox != null) m_Skybox.Material = material;
    }

    /// <summary>Environments above 1 keep whatever background the camera has.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "A message the stage sends to the camera component it dresses.")]
    public void SetEnvironment(int environmentId) => _ = environmentId;
}
