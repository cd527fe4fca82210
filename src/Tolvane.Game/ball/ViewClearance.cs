using System.Numerics;
using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>
/// Keeps the ball in sight: the shapes' walls open a see-through window where they stand between the camera and
/// the ball, a shape the ball has fallen below fades to a ghost instead of hanging over the view as a dark slab,
/// and the ball is drawn over the exit's light beam. Runs after the camera has followed, once per frame.
/// </summary>
public sealed class ViewClearance : Component
{
    /// <summary>Radius of the see-through window around the ball, world units: the ball and the corridor around it.</summary>
    public const float SEE_THROUGH_RADIUS = 2.2f;

    /// <summary>What is left of a shape the ball is below (the screen-door pattern's share).</summary>
    public const float FADED_SHAPE = 0.18f;

    /// <summary>Fade change per second.</summary>
    public const float FADE_RATE = 4f;

    /// <summary>The stage now in play; set by the scene root.</summary>
    public Func<Stage?>? m_Stage;

    /// <summary>The ball; set by the scene root.</summary>
    public Func<GameObject?>? m_Ball;

    private readonly List<MeshRenderer> _renderers = [];

    protected override void LateUpdate()
    {
        GameObject? ball = m_Ball?.Invoke();
        RenderSettings settings = GameEngine.Current.Renderer.Settings;
        if (ball == null || ball.IsDestroyed)
        {
            settings.SeeThroughRadius = 0f;
            return;
        }
        Vector3 at = ball.Transform.Position;
        settings.SeeThroughCenter = at;
        settings.SeeThroughRadius = SEE_THROUGH_RADIUS;

        _renderers.Clear();
        ball.GetComponentsInChildren(_renderers);
        for (int i = 0; i < _renderers.Count; i++) _renderers[i].DrawOverEffects = true;

        Stage? stage = m_Stage?.Invoke();
        if (stage == null || stage.IsDestroyed) return;
        float step = Math.Clamp(FADE_RATE * Time.DeltaTime, 0f, 1f);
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
                r.SeeThrough = true;
                // Snap when very close so a shape that is back in play draws whole, not 99 % dithered.
                float f = r.Fade + (target - r.Fade) * step;
                r.Fade = MathF.Abs(f - target) < 0.01f ? target : f;
            }
        }
    }

    /// <summary>True when every part of the shape is above the ball (the ball has fallen below it).</summary>
    private static bool IsAbove(List<MeshRenderer> renderers, Vector3 ball)
    {
        if (renderers.Count == 0) return false;
        float lowest = float.MaxValue;
        for (int i = 0; i < renderers.Count; i++) lowest = MathF.Min(lowest, renderers[i].WorldBounds.Min.Y);
        return lowest > ball.Y + GameScene.BALL_RADIUS;
    }

    /// <summary>The world bounds of the current shape's meshes, or null.</summary>
    public Bounds? CurrentShapeBounds()
    {
        StageShape? shape = CurrentShape();
        if (shape == null) return null;
        _renderers.Clear();
        shape.GameObject.GetComponentsInChildren(_renderers);
        bool any = false;
        Vector3 min = default, max = default;
        for (int i = 0; i < _renderers.Count; i++)
        {
            MeshRenderer r = _renderers[i];
            if (r.Mesh == null || !r.IsActiveAndEnabled) continue;
            Bounds b = r.WorldBounds;
            min = any ? Vector3.Min(min, b.Min) : b.Min;
            max = any ? Vector3.Max(max, b.Max) : b.Max;
            any = true;
        }
        return any ? Bounds.FromMinMax(min, max) : null;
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
