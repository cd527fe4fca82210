using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.UI;

/// <summary>
/// A vertical scroll view. <see cref="Content"/> must be a child of <see cref="Viewport"/> (the object's own
/// rectangle when none is set); the viewport clips it. A drag that starts anywhere on a raycast graphic inside the
/// view scrolls it once the pointer has moved more than <see cref="UiSystem.DragThreshold"/> pixels, and then no
/// button inside gets the click. Content is clamped to the viewport: taller content scrolls between its top and
/// bottom edge, shorter content stays at the top. Scrolling runs on unscaled time. In a stack, the view asks for its
/// content's size: given less (a fill share of what the rows around it leave), it scrolls.
/// </summary>
public sealed class ScrollRect : Component, ILayoutSource
{
    private RectTransform? _viewport;
    private RectTransform? _ownRect;
    private bool _warnedLayout;

    /// <summary>The clipping window; gets a <see cref="RectMask"/> when set. Null uses the scroll view's own rectangle.</summary>
    public RectTransform? Viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            if (value != null && value.GetComponent<RectMask>() == null) value.GameObject.AddComponent<RectMask>();
        }
    }

    public RectTransform? Content { get; set; }

    /// <summary>Whether the content keeps moving after a drag is let go.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Vertical speed of the content in canvas units per second (positive moves it up).</summary>
    public float Velocity { get; set; }

    public bool IsDragging { get; private set; }

    /// <summary>Canvas units one mouse-wheel notch carries the content, gliding there with <see cref="Inertia"/>.</summary>
    public float WheelDistance { get; set; } = 140f;

    /// <summary>0 shows the bottom of the content, 1 its top. Setting it stops any coasting; content shorter than the viewport reads 1.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!TryGetBounds(out _, out float viewMin, out float viewHeight, out float contentMin, out float contentHeight)) return 1f;
            float excess = contentHeight - viewHeight;
            return excess <= 0f ? 1f : Math.Clamp((viewMin - contentMin) / excess, 0f, 1f);
        }
        set
        {
            if (!TryGetBounds(out RectTransform? content, out float viewMin, out float viewHeight, out float contentMin, out float contentHeight)) return;
            Velocity = 0f;
            float excess = contentHeight - viewHeight;
            float target = excess <= 0f ? viewMin + viewHeight - contentHeight : viewMin - Math.Clamp(value, 0f, 1f) * excess;
            Move(content, target - contentMin);
        }
    }

    public void StopMovement() => Velocity = 0f;

    /// <summary>The content's own size when offered <paramref name="width"/>: its layout's, else the size it has.</summary>
    public Vector2 PreferredSize(float width) => Content is { IsDestroyed: false } content ? LayoutGroup.Preferred(content, width) : Vector2.Zero;

    /// <summary>Scrolls the least distance that shows all of <paramref name="target"/> (a widget in the content) in the view.</summary>
    public void Reveal(RectTransform target)
    {
        if (!TryGetBounds(out RectTransform? content, out _, out _, out _, out _)) return;
        float pixelsPerUnit = MathF.Abs(View.LossyScale.Y);
        if (pixelsPerUnit <= 0f) return;
        RectF view = View.GetScreenRect(), r = target.GetScreenRect();
        Velocity = 0f;
        // Screen y grows upwards; a positive scroll shows what lies below.
        if (r.Y < view.Y) ScrollBy(content, (view.Y - r.Y) / pixelsPerUnit);
        else if (r.YMax > view.YMax) ScrollBy(content, -(r.YMax - view.YMax) / pixelsPerUnit);
    }

    private RectTransform View => _viewport is { IsDestroyed: false } ? _viewport : (_ownRect is { IsDestroyed: false } ? _ownRect : (_ownRect = RectTransform.Ensure(GameObject)));

    protected internal override void Awake() => RectTransform.Ensure(GameObject);

    protected internal override void OnDisable()
    {
        IsDragging = false;
        Velocity = 0f;
    }

    protected internal override void LateUpdate()
    {
        if (!TryGetBounds(out RectTransform? content, out _, out _, out _, out _)) return;
        float dt = Engine.Time.UnscaledDeltaTime;
        if (!IsDragging && Velocity != 0f)
        {
            if (!Inertia) Velocity = 0f;
            else
            {
                Velocity *= MathF.Pow(DecelerationRate, dt);
                if (MathF.Abs(Velocity) < 1f) Velocity = 0f;
                // Reaching an edge ends the coast. (Asked of the clamp itself: on tall content the distance
                // moved differs from the distance wanted by float rounding alone.)
                ScrollBy(content, Velocity * dt, out bool clamped);
                if (clamped) Velocity = 0f;
            }
        }
        // Content may have grown or shrunk since the last frame.
        ScrollBy(content, 0f);
    }

    /// <summary>
    /// A mouse-wheel turn over the view: positive notches (away from the player) show what lies above. With inertia
    /// the turn becomes a glide that covers <see cref="WheelDistance"/> a notch, and notches in a row add up.
    /// </summary>
    public void Wheel(float notches)
    {
        if (notches == 0f || IsDragging || !TryGetBounds(out RectTransform? content, out _, out _, out _, out _)) return;
        float distance = -notches * WheelDistance;
        if (!Inertia || DecelerationRate <= 0f || DecelerationRate >= 1f)
        {
            Velocity = 0f;
            ScrollBy(content, distance);
            return;
        }
        // A coast from speed v covers v / ln(1 / rate) before it stops.
        float speed = distance * -MathF.Log(DecelerationRate);
        Velocity = MathF.Sign(Velocity) == MathF.Sign(speed) ? Velocity + speed : speed;
    }

    internal void BeginDrag()
    {
        IsDragging = true;
        Velocity = 0f;
    }

    /// <summary>Moves the content with the pointer; <paramref name="screenDelta"/> is in pixels.</summary>
    internal void Drag(Vector2 screenDelta, float dt)
    {
        if (!TryGetBounds(out RectTransform? content, out _, out _, out _, out _)) return;
        float pixelsPerUnit = MathF.Abs(View.LossyScale.Y);
        if (pixelsPerUnit <= 0f) return;
        float moved = ScrollBy(content, screenDelta.Y / pixelsPerUnit);
        if (dt > 0f) Velocity += (moved / dt - Velocity) * MathF.Min(1f, dt * 10f);
    }

    internal void EndDrag() => IsDragging = false;

    /// <summary>Moves the content by up to <paramref name="delta"/> units and clamps it; returns how far it really moved.</summary>
    private float ScrollBy(RectTransform content, float delta) => ScrollBy(content, delta, out _);

    private float ScrollBy(RectTransform content, float delta, out bool clamped)
    {
        clamped = true;
        if (!TryGetBounds(out _, out float viewMin, out float viewHeight, out float contentMin, out float contentHeight)) return 0f;
        float excess = contentHeight - viewHeight;
        float wanted = contentMin + delta;
        clamped = excess <= 0f || wanted < viewMin - excess || wanted > viewMin;
        float target = excess <= 0f ? viewMin + viewHeight - contentHeight : Math.Clamp(wanted, viewMin - excess, viewMin);
        Move(content, target - contentMin);
        return target - contentMin;
    }

    private static void Move(RectTransform content, float dy)
    {
        if (dy == 0f) return;
        Vector2 p = content.AnchoredPosition;
        content.AnchoredPosition = new Vector2(p.X, p.Y + dy);
    }

    /// <summary>Viewport and content rectangles, both in the viewport's own space.</summary>
    private bool TryGetBounds(out RectTransform content, out float viewMin, out float viewHeight, out float contentMin, out float contentHeight)
    {
        content = Content!;
        viewMin = viewHeight = contentMin = contentHeight = 0f;
        if (content == null || content.IsDestroyed) return false;
        RectTransform view = View;
        if (content.Parent != view)
        {
            if (!_warnedLayout) Log.Warning($"ScrollRect '{Name}': the content must be a child of the viewport.");
            _warnedLayout = true;
            return false;
        }
        RectF v = view.LocalRect, c = content.Rect;
        viewMin = v.Y;
        viewHeight = v.Height;
        contentMin = c.Y;
        contentHeight = c.Height;
        return true;
    }
}
