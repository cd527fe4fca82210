using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Foundation;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Ball;

/// <summary>
/// Keeps the ball in sight: the shapes' walls and blocks open a see-through window where they stand between the
/// camera and the ball, a shape the ball has fallen below fades to a ghost instead of hanging over the view as a
/// dark slab, and the ball is drawn over the exit's light beam. Runs after the camera has followed, once per frame.
/// The window opens only while something really hides the ball's centre, and floors never open: a window on
/// a wall in front of a ball in plain sight, or on a floor's edge, is only a dotted strip that looks broken.
/// </summary>
public sealed class ViewClearance : Component
{
    /// <summary>Radius of the see-through window around the ball, world units: the ball and the corridor around it.</summary>
    public const float SEE_THROUGH_RADIUS = 2.2f;

    /// <summary>What is left of a shape the ball is below (the screen-door pattern's share).</summary>
    public const float FADED_SHAPE = 0.18f;

    /// <summary>Fade change per second.</summary>
    public const float FADE_RATE = 4f;

    /// <summary>How fast the window opens and closes, in world units of radius per second.</summary>
    public const float WINDOW_RATE = 12f;

    /// <summary>The parts of a shape that never open: the floor (with its raised steps), the goal's cup and the exit's rim.</summary>
    private static readonly string[] Solid = ["Floor", "GoalBottom", "ExitRim"];

    /// <summary>The stage now in play; set by the scene root.</summary>
    public Func<Stage?>? m_Stage;

    /// <summary>The ball; set by the scene root.</summary>
    public Func<GameObject?>? m_Ball;

    private readonly List<MeshRenderer> _renderers = [];

    protected override void LateUpdate()
    {
        if (Engine.Renderer.Unwatched) return; // only what a frame shows
        GameObject? ball = m_Ball?.Invoke();
        RenderSettings settings = Engine.Renderer.Settings;
        if (ball == null || ball.IsDestroyed)
        {
            settings.SeeThroughRadius = 0f;
            return;
        }
        Vector3 at = ball.Transform.Position;
        settings.SeeThroughCenter = at;

        _renderers.Clear();
        ball.GetComponentsInChildren(_renderers);
        for (int i = 0; i < _renderers.Count; i++) _renderers[i].DrawOverEffects = true;

        Stage? stage = m_Stage?.Invoke();
        if (stage == null || stage.IsDestroyed)
        {
            settings.SeeThroughRadius = 0f;
            return;
        }
        float wanted = Hidden(stage, Transform.Position, at) ? SEE_THROUGH_RADIUS : 0f;
        float radius = settings.SeeThroughRadius;
        float move = WINDOW_RATE * Engine.Time.DeltaTime;
        settings.SeeThroughRadius = MathF.Abs(wanted - radius) <= move ? wanted : radius + MathF.CopySign(move, wanted - radius);
        float step = Math.Clamp(FADE_RATE * Engine.Time.DeltaTime, 0f, 1f);
        List<StageShape> shapes = stage.m_Shapes;
        for (int s = 0; s < shapes.Count; s++)
        {
            StageShape shape = shapes[s];
            if (shape == null || shape.IsDestroyed) continue;
            _renderers.Clear();
            shape.GameObject.GetComponentsInChildren(_renderers);
            bool above = IsAbove(_renderers, at);
            float target = above ? FADED_SHAPE : 1f;
            for (int i = 0; i < _renderers.Count; i++)
            {
                MeshRenderer r = _renderers[i];
                r.SeeThrough = Array.IndexOf(Solid, r.GameObject.Name) < 0;
                // Snap when very close so a shape that is back in play draws whole, not 99 % dithered.
                float f = r.Fade + (target - r.Fade) * step;
                r.Fade = MathF.Abs(f - target) < 0.01f ? target : f;
            }
        }
    }

    /// <summary>Whether a wall, rail, raised step or block of a shape in play stands between the eye and the ball's centre.</summary>
    private bool Hidden(Stage stage, Vector3 eye, Vector3 ball)
    {
        foreach (StageShape shape in stage.m_Shapes)
        {
            if (shape == null || shape.IsDestroyed || !shape.GameObject.ActiveInHierarchy || shape.m_Container == null) continue;
            if (shape.GetComponent<ShapeGrid>()?.Layout is not { } layout) continue;
            Transform container = shape.m_Container.Transform;
            if (Blocks(layout, container.InverseTransformPoint(eye), container.InverseTransformPoint(ball))) return true;
            _renderers.Clear();
            shape.GameObject.GetComponentsInChildren(_renderers);
            foreach (MeshRenderer r in _renderers)
            {
                if (r.GameObject.Name.StartsWith("Mover", StringComparison.Ordinal) && r.IsActiveAndEnabled && Crosses(r.WorldBounds, eye, ball)) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Whether the sight line from <paramref name="eye"/> to <paramref name="ball"/>, both in the shape's own
    /// space, passes through a wall, rail or raised step of its grid (sampled every fifth of a tile).
    /// </summary>
    public static bool Blocks(ShapeLayout layout, Vector3 eye, Vector3 ball)
    {
        Vector3 d = eye - ball;
        float length = d.Length();
        if (length < 1e-4f) return false;
        int samples = Math.Clamp((int)(length / (layout.Tile * 0.2f)), 1, 400);
        for (int i = 1; i <= samples; i++)
        {
            Vector3 p = ball + d * (i / (float)samples);
            (int row, int col) = layout.CellAt(p);
            float top = layout[row, col] switch
            {
                ShapeCell.Wall => layout.WallHeight,
                ShapeCell.Rail => layout.RailHeight,
                ShapeCell.Raised => layout.StepHeight,
                _ => float.NegativeInfinity,
            };
            if (p.Y < top && p.Y > -layout.FloorThickness) return true;
        }
        return false;
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box.</summary>
    private static bool Crosses(Bounds box, Vector3 a, Vector3 b)
    {
        float enter = 0f, leave = 1f;
        Vector3 d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float origin = a[axis], dir = d[axis], lo = box.Min[axis], hi = box.Max[axis];
            if (MathF.Abs(dir) < 1e-6f)
            {
                if (origin < lo || origin > hi) return false;
                continue;
            }
            float t0 = (lo - origin) / dir, t1 = (hi - origin) / dir;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave) return false;
        }
        return true;
    }

    /// <summary>True when every part of the shape is above the ball (the ball has fallen below it).</summary>
    private static bool IsAbove(List<MeshRenderer> renderers, Vector3 ball)
    {
        if (renderers.Count == 0) return false;
        float lowest = float.MaxValue;
        for (int i = 0; i < renderers.Count; i++) lowest = MathF.Min(lowest, renderers[i].WorldBounds.Min.Y);
        return lowest > ball.Y + GameScene.BALL_RADIUS;
    }

    /// <summary>
    /// The current shape's bounds along its own axes, tilted with it (what the camera must hold in view), or null.
    /// </summary>
    public FrameBox? CurrentShapeBox()
    {
        StageShape? shape = CurrentShape();
        return shape == null ? null : ShapeBox(shape);
    }

    /// <summary>The bounds of <paramref name="shape"/>'s meshes along its own axes, tilted with it, or null when it has none.</summary>
    public FrameBox? ShapeBox(StageShape shape)
    {
        if (shape.IsDestroyed) return null;
        Matrix4x4 toWorld = shape.Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out Matrix4x4 toShape)) return null;
        _renderers.Clear();
        shape.GameObject.GetComponentsInChildren(_renderers);
        bool any = false;
        Vector3 min = default, max = default;
        for (int i = 0; i < _renderers.Count; i++)
        {
            MeshRenderer r = _renderers[i];
            if (r.Mesh == null || !r.IsActiveAndEnabled) continue;
            Bounds b = r.Mesh.Bounds.Transformed(r.Transform.LocalToWorldMatrix * toShape);
            min = any ? Vector3.Min(min, b.Min) : b.Min;
            max = any ? Vector3.Max(max, b.Max) : b.Max;
            any = true;
        }
        return any ? new FrameBox(Bounds.FromMinMax(min, max), toWorld) : null;
    }

    private StageShape? CurrentShape()
    {
        Stage? stage = m_Stage?.Invoke();
        if (stage == null || stage.IsDestroyed || stage.m_Shapes.Count == 0) return null;
        StageShape shape = stage.m_Shapes[Math.Clamp(stage.m_CurrentIndex, 0, stage.m_Shapes.Count - 1)];
        return shape == null || shape.IsDestroyed ? null : shape;
    }
}
