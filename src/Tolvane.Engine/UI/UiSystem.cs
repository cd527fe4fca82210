using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.UI;

/// <summary>
/// Routes pointer events to the topmost UI widget, once per frame before Update, and lists what the UI draws.
/// Drawing order (and so the order of being on top): canvases by sorting order, then each canvas's hierarchy
/// depth-first, a parent before its children and earlier siblings before later ones. Only active objects with a
/// <see cref="RectTransform"/> take part; only enabled graphics with <see cref="Graphic.RaycastTarget"/>, outside
/// any canvas group that lets the pointer through and inside any clip, catch the pointer.
/// </summary>
public sealed class UiSystem
{
    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sorted = [];
    private readonly List<LayoutGroup> _layouts = [];
    private readonly List<LayoutGroup> _layoutOrder = [];
    private static readonly Comparison<LayoutGroup> ByLayoutKey = (a, b) => a.LayoutKey.CompareTo(b.LayoutKey);

    private Selectable? _pressed;
    private ScrollRect? _dragTarget;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;
    private bool _dragging;

    private Sprite? _roundedRect;
    private Sprite? _circle;

    internal UiSystem(GameEngine engine)
    {
        _engine = engine;
        Focus = new KeyboardFocus(this);
    }

    /// <summary>The keyboard's focus among the widgets.</summary>
    public KeyboardFocus Focus { get; }

    /// <summary>The match mode canvases take when created.</summary>
    public CanvasMatchMode DefaultMatchMode { get; set; }

    /// <summary>Measures text for layout; the render backend installs its own, headless runs estimate.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = EstimatedTextMeasurer.Instance;

    /// <summary>Font of labels that name none; null leaves the choice to the backend.</summary>
    public Font? DefaultFont { get; set; }

    /// <summary>
    /// Screen pixels per desktop point on the window's display (the window backend sets it each frame); null, as
    /// headless, puts no ceiling on the canvases' scale.
    /// </summary>
    public float? DisplayScale { get; set; }

    /// <summary>The player's interface size (1: as made).</summary>
    public float InterfaceScale { get; set; } = 1f;

    /// <summary>
    /// Desktop points a canvas unit may take at an interface size of 100 %: the screens are laid out on a phone's
    /// reference size, which a window up to this many points a unit shows filled; a bigger window on the same display
    /// shows the interface at this size with more room round it rather than ever larger.
    /// </summary>
    public const float POINTS_PER_UNIT = 1.5f;

    /// <summary>
    /// The canvas scale for a window whose reference layout fits at <paramref name="fit"/> pixels a unit: the fit,
    /// held to <see cref="POINTS_PER_UNIT"/> desktop points, then times the interface size, never past the fit (the
    /// screens need their reference room). So a smaller interface is smaller in every window, and a larger one grows
    /// where a big window has room to spare.
    /// </summary>
    public float CanvasScale(float fit)
    {
        float held = DisplayScale is float d && d > 0f ? MathF.Min(fit, d * POINTS_PER_UNIT) : fit;
        return MathF.Min(fit, held * InterfaceScale);
    }

    /// <summary>Pixels the pointer must travel before a press on a scroll view becomes a drag.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>True when, this frame, the pointer is down (or was just released) over a graphic that catches it.</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>True from a press that began over the UI until the frame after its release; the tilt input can ignore such drags.</summary>
    public bool PressStartedOverUi { get; private set; }

    /// <summary>Shared white rounded rectangle for sliced images (see <see cref="UiSprites.CreateRoundedRect"/>).</summary>
    public Sprite RoundedRectSprite => _roundedRect ??= UiSprites.CreateRoundedRect();

    /// <summary>Shared white disc (see <see cref="UiSprites.CreateCircle"/>).</summary>
    public Sprite CircleSprite => _circle ??= UiSprites.CreateCircle();

    /// <summary>The topmost graphic that catches the pointer at a screen point (pixels, y up), or null.</summary>
    public Graphic? RaycastAt(Vector2 screenPoint)
    {
        SortCanvases();
        for (int i = _sorted.Count - 1; i >= 0; i--)
        {
            var state = new WalkState { Alpha = 1f, Interactable = true, BlocksRaycasts = true };
            Graphic? hit = HitNode(_sorted[i].GameObject, null, state, screenPoint);
            if (hit != null) return hit;
        }
        return null;
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void RegisterLayout(LayoutGroup group)
    {
        if (!_layouts.Contains(group)) _layouts.Add(group);
    }

    internal void UnregisterLayout(LayoutGroup group) => _layouts.Remove(group);

    /// <summary>
    /// Lays out every active stack, grid and size fitter, parents before children (a size fitter before the group on
    /// its own object), so each works in the size it was just given. Runs before input each frame and before drawing;
    /// a screen that needs its places at once (a test, say) may call it.
    /// </summary>
    public void LayoutNow()
    {
        if (_layouts.Count == 0) return;
        _layoutOrder.Clear();
        foreach (LayoutGroup g in _layouts)
            if (g.IsActiveAndEnabled && !g.Settled) _layoutOrder.Add(g);
        foreach (LayoutGroup g in _layoutOrder) g.LayoutKey = g.Depth * 2 + (g is SizeFitter ? 0 : 1);
        _layoutOrder.Sort(ByLayoutKey);
        foreach (LayoutGroup g in _layoutOrder)
        {
            g.Arrange();
            g.Settled = g.Settles;
        }
    }

    internal void ProcessInput()
    {
        LayoutNow();
        InputState input = _engine.Input;
        Focus.Process(input);
        bool pressed = input.PointerPressedThisFrame;
        bool held = input.IsPointerHeld;
        bool released = input.PointerReleasedThisFrame;
        float wheel = input.WheelDelta;
        // The wheel scrolls the view under the pointer, held or not.
        if (wheel != 0f && !_dragging) FindHandler<ScrollRect>(RaycastAt(input.PointerPosition))?.Wheel(wheel);
        if (!held && !released)
        {
            IsPointerOverUi = false;
            PressStartedOverUi = false;
            return;
        }

        Vector2 pos = input.PointerPosition;
        Graphic? hit = RaycastAt(pos);
        IsPointerOverUi = hit != null;
        Selectable? over = FindHandler<Selectable>(hit);

        if (pressed)
        {
            ClearPress();
            PressStartedOverUi = hit != null;
            _pressed = over;
            _dragTarget = FindHandler<ScrollRect>(hit);
            _dragTarget?.StopMovement(); // a finger on a coasting list holds it
            _pressPosition = _lastPosition = pos;
            _dragging = false;
            if (_pressed != null) _pressed.IsPressed = _pressed.IsInteractable();
            return;
        }

        if (_pressed != null && !_pressed.IsActiveAndEnabled) { _pressed.IsPressed = false; _pressed = null; }
        if (_dragTarget != null && !_dragTarget.IsActiveAndEnabled) { _dragTarget = null; _dragging = false; }

        if (held)
        {
            if (!_dragging && _dragTarget != null && Vector2.Distance(pos, _pressPosition) > DragThreshold)
            {
                // The press becomes a scroll: the button under it loses the click.
                _dragging = true;
                if (_pressed != null) { _pressed.IsPressed = false; _pressed = null; }
                _dragTarget.BeginDrag();
                _lastPosition = _pressPosition;
            }
            if (_dragging) _dragTarget!.Drag(pos - _lastPosition, _engine.Time.UnscaledDeltaTime);
            else if (_pressed != null) _pressed.IsPressed = over == _pressed && _pressed.IsInteractable();
            _lastPosition = pos;
            return;
        }

        // Released this frame.
        if (_dragging) _dragTarget!.EndDrag();
        else if (_pressed != null && over == _pressed && _pressed.IsInteractable())
        {
            Selectable target = _pressed;
            ClearPress();
            try { target.PerformClick(); }
            catch (Exception e) { Log.Error($"{target.GetType().Name} on '{target.Name}': {e}"); }
        }
        ClearPress();
    }

    /// <summary>The widget a click at a screen point would go to, or null.</summary>
    internal Selectable? SelectableAt(Vector2 screenPoint) => FindHandler<Selectable>(RaycastAt(screenPoint));

    /// <summary>Every active widget of every canvas: topmost canvas first, each in reading order (top down, then left to right).</summary>
    internal void CollectSelectables(List<Selectable> results)
    {
        SortCanvases();
        var scratch = new List<Selectable>();
        for (int i = _sorted.Count - 1; i >= 0; i--)
        {
            scratch.Clear();
            _sorted[i].GameObject.GetComponentsInChildren(scratch);
            scratch.Sort(static (a, b) =>
            {
                RectF ra = a.RectTransform.GetScreenRect(), rb = b.RectTransform.GetScreenRect();
                float ya = ra.Center.Y, yb = rb.Center.Y;
                // Rows within a few pixels count as one row.
                if (MathF.Abs(ya - yb) > 8f) return yb.CompareTo(ya);
                return ra.Center.X.CompareTo(rb.Center.X);
            });
            results.AddRange(scratch);
        }
    }

    /// <summary>Fills <paramref name="list"/> (cleared first) with every visible widget of every canvas, back to front.</summary>
    internal void BuildDrawList(UiDrawList list)
    {
        list.Clear();
        LayoutNow();
        SortCanvases();
        for (int i = 0; i < _sorted.Count; i++)
        {
            Canvas canvas = _sorted[i];
            var state = new WalkState { Alpha = 1f, Interactable = true, BlocksRaycasts = true };
            DrawNode(canvas.GameObject, null, state, canvas.ReferencePixelsPerUnit, list);
        }
        Focus.Draw(list);
    }

    private void ClearPress()
    {
        if (_pressed != null) _pressed.IsPressed = false;
        _pressed = null;
        _dragTarget = null;
        _dragging = false;
    }

    private struct WalkState
    {
        public float Alpha;
        public bool Interactable;
        public bool BlocksRaycasts;
        public bool HasClip;
        public RectF Clip;
    }

    /// <summary>Active root canvases in drawing order: sorting order, then creation order.</summary>
    private void SortCanvases()
    {
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            int j = _sorted.Count;
            _sorted.Add(c);
            while (j > 0 && Before(c, _sorted[j - 1])) { _sorted[j] = _sorted[j - 1]; j--; }
            _sorted[j] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.Serial < b.Serial;

    private void DrawNode(GameObject go, RectTransform? parent, WalkState state, float referencePpu, UiDrawList list)
    {
        IReadOnlyList<Component> cs = go.Components;
        RectTransform? rt = null;
        bool masks = false;
        for (int i = 0; i < cs.Count; i++)
        {
            Component c = cs[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case RectTransform r: rt = r; break;
                case CanvasGroup { Enabled: true } g:
                    state.Alpha *= g.Alpha;
                    if (!g.Interactable) state.Interactable = false;
                    break;
                case RectMask { Enabled: true }: masks = true; break;
            }
        }
        if (rt == null || state.Alpha <= 0f) return;
        // Transitions first: a pressed button's scale is part of its layout.
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is Selectable { Enabled: true, IsDestroyed: false } s) s.ApplyTransition(state.Interactable);
        }
        rt.Refresh(parent);

        var paint = new UiPaint(state.Alpha, state.Clip, state.HasClip, referencePpu, this);
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is Graphic { Enabled: true, IsDestroyed: false } g) g.Emit(list, paint);
        }

        if (masks && !ClipTo(ref state, rt)) return;
        List<Transform> children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject child = children[i].GameObject;
            if (child.ActiveSelf && !child.IsDestroyed) DrawNode(child, rt, state, referencePpu, list);
        }
    }

    /// <summary>Walks the same tree topmost first and returns the first graphic that catches the point.</summary>
    private static Graphic? HitNode(GameObject go, RectTransform? parent, WalkState state, Vector2 point)
    {
        IReadOnlyList<Component> cs = go.Components;
        RectTransform? rt = null;
        bool masks = false;
        for (int i = 0; i < cs.Count; i++)
        {
            Component c = cs[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case RectTransform r: rt = r; break;
                case CanvasGroup { Enabled: true, BlocksRaycasts: false }: return null;
                case RectMask { Enabled: true }: masks = true; break;
            }
        }
        if (rt == null) return null;
        rt.Refresh(parent);
        if (state.HasClip && !state.Clip.Contains(point)) return null;

        WalkState inner = state;
        if (!masks || (ClipTo(ref inner, rt) && inner.Clip.Contains(point)))
        {
            List<Transform> children = go.Transform.ChildList;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                GameObject child = children[i].GameObject;
                if (!child.ActiveSelf || child.IsDestroyed) continue;
                Graphic? hit = HitNode(child, rt, inner, point);
                if (hit != null) return hit;
            }
        }

        for (int i = cs.Count - 1; i >= 0; i--)
        {
            if (cs[i] is Graphic { Enabled: true, IsDestroyed: false, RaycastTarget: true } g && rt.ContainsAfterLayout(point)) return g;
        }
        return null;
    }

    /// <summary>Narrows the clip to the rectangle's screen bounds; false when nothing is left to show.</summary>
    private static bool ClipTo(ref WalkState state, RectTransform rt)
    {
        RectF bounds = rt.ScreenBoundsAfterLayout();
        state.Clip = state.HasClip ? UiGeometry.Intersect(state.Clip, bounds) : bounds;
        state.HasClip = true;
        return state.Clip.Width > 0f && state.Clip.Height > 0f;
    }

    /// <summary>The nearest live, enabled handler on the hit graphic's object or above it.</summary>
    private static T? FindHandler<T>(Graphic? hit) where T : Component
    {
        for (Transform? t = hit?.Transform; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> cs = t.GameObject.Components;
            for (int i = 0; i < cs.Count; i++)
            {
                if (cs[i] is T { Enabled: true, IsDestroyed: false } h) return h;
            }
        }
        return null;
    }
}

/// <summary><c>engine.Ui</c>: the UI of an engine.</summary>
public static class EngineUi
{
    extension(GameEngine engine)
    {
        public UiSystem Ui => engine.Parts.Get<UiSystem>();
    }
}
