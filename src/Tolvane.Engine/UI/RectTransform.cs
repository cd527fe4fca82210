using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.UI;

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// The layout rectangle of a UI object. The hierarchy is the <see cref="Engine.Core.Transform"/> hierarchy: the parent
/// rectangle is the <see cref="RectTransform"/> of the parent object, and a root canvas's rectangle covers the screen.
/// Anchors are fractions of the parent rectangle; <see cref="AnchoredPosition"/> places the pivot relative to the
/// anchor reference point, and <see cref="SizeDelta"/> is the size beyond the anchors' span (canvas units).
/// The transform's LocalScale (x, y) and its rotation about Z scale and turn the rectangle about its pivot;
/// the transform's LocalPosition plays no part in UI layout.
/// Layout is worked out on demand and cached until an input (own values, parent, scale, rotation, screen) changes.
/// </summary>
public sealed class RectTransform : Component
{
    private static long s_layoutVersion;

    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f);
    private float _pressScale = 1f;
    private bool _dirty = true;

    private Transform? _parentTransform;
    private RectTransform? _parentRect;

    // What the cached layout was computed from.
    private RectTransform? _seenParent;
    private long _seenParentVersion;
    private Vector3 _seenScale;
    private Quaternion _seenRotation;
    private float _seenPressScale;
    private Vector3 _seenScreen;
    private RectF _seenArea;

    private long _version;
    private RectF _rect;
    private Vector2 _size;
    private Matrix3x2 _localToScreen;
    private Matrix3x2 _screenToLocal;
    private Vector2 _lossyScale;
    private float _screenRotation;

    /// <summary>Set by a <see cref="Canvas"/> on the same object; a root canvas's rectangle is driven by the screen.</summary>
    internal Canvas? CanvasComponent;

    /// <summary>Lower-left anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }

    /// <summary>Upper-right anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }

    /// <summary>The point (fraction of this rectangle) that is placed, scaled and rotated about.</summary>
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>Pivot position relative to the anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }

    /// <summary>Size beyond the span between the anchors, in canvas units (the plain size when both anchors meet).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 d = value - OffsetMin;
            SizeDelta = _sizeDelta - d;
            AnchoredPosition = _anchoredPosition + d * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 d = value - OffsetMax;
            SizeDelta = _sizeDelta + d;
            AnchoredPosition = _anchoredPosition + d * _pivot;
        }
    }

    /// <summary>The parent object's rectangle, or null for a root (a root canvas, or a rectangle placed in screen pixels).</summary>
    public RectTransform? Parent => ResolveParent();

    /// <summary>
    /// The layout rectangle in the parent's space (canvas units, origin at the parent's pivot), before this
    /// object's own scale and rotation. For a root canvas: (0, 0, screen size in canvas units).
    /// </summary>
    public RectF Rect { get { EnsureLayout(); return _rect; } }

    /// <summary>The rectangle in its own space: origin at the pivot, canvas units.</summary>
    public RectF LocalRect
    {
        get
        {
            EnsureLayout();
            return new RectF(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);
        }
    }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>The pivot in screen pixels (bottom-left origin, y up). Setting it moves <see cref="AnchoredPosition"/>; a root canvas ignores it.</summary>
    public Vector2 Position
    {
        get { EnsureLayout(); return _localToScreen.Translation; }
        set
        {
            EnsureLayout();
            Vector2 current = _localToScreen.Translation;
            RectTransform? parent = ResolveParent();
            if (parent == null)
            {
                if (IsRootCanvas) return;
                AnchoredPosition = _anchoredPosition + (value - current);
                return;
            }
            AnchoredPosition = _anchoredPosition + parent.ScreenToLocal(value) - parent.ScreenToLocal(current);
        }
    }

    /// <summary>Screen pixels per canvas unit along each axis, through every parent's scale.</summary>
    public Vector2 LossyScale { get { EnsureLayout(); return _lossyScale; } }

    /// <summary>Total rotation on screen in degrees, counter-clockwise.</summary>
    public float ScreenRotation { get { EnsureLayout(); return _screenRotation; } }

    /// <summary>Maps points of <see cref="LocalRect"/>'s space to screen pixels (row vectors).</summary>
    public Matrix3x2 LocalToScreenMatrix { get { EnsureLayout(); return _localToScreen; } }

    internal bool IsRootCanvas => OwnCanvas() != null && ResolveParent() == null;

    /// <summary>
    /// The canvas on this object. A canvas registers itself when it wakes, but while a scene is still being
    /// built nothing is awake yet, and layout asked for then must still see the canvas's scale.
    /// </summary>
    private Canvas? OwnCanvas()
    {
        if (CanvasComponent is { IsDestroyed: false }) return CanvasComponent;
        Canvas? c = GameObject.GetComponent<Canvas>();
        return c is { IsDestroyed: false } ? c : null;
    }

    /// <summary>Extra scale applied by a pressed button's scale transition, kept apart from LocalScale so tweens of the scale are not disturbed.</summary>
    internal float PressScale
    {
        get => _pressScale;
        set => _pressScale = value;
    }

    /// <summary>Changes whenever the computed layout changes; children compare it to know when to recompute.</summary>
    internal long Version => _version;

    public Vector2 LocalToScreen(Vector2 local) { EnsureLayout(); return Vector2.Transform(local, _localToScreen); }

    /// <summary>A screen point in this rectangle's own space (origin at the pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screen) { EnsureLayout(); return Vector2.Transform(screen, _screenToLocal); }

    /// <summary>True when the screen point falls inside the (possibly scaled and rotated) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        EnsureLayout();
        return ContainsAfterLayout(screen);
    }

    /// <summary>Axis-aligned bounds of the rectangle on screen, in pixels.</summary>
    public RectF GetScreenRect()
    {
        EnsureLayout();
        return ScreenBoundsAfterLayout();
    }

    /// <summary>Sets the size along one axis, keeping the anchors (and the pivot's place).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        RectTransform? parent = ResolveParent();
        Vector2 parentSize = parent != null ? new Vector2(parent.LocalRect.Width, parent.LocalRect.Height) : ScreenSize();
        Vector2 sd = _sizeDelta;
        if (axis == RectAxis.Horizontal) sd.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Fills the parent rectangle, inset by the given margins in canvas units.</summary>
    public void StretchToParent(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>
    /// Sets the anchors so the rectangle covers <paramref name="screenRect"/> (pixels) inside its parent, with zero
    /// offsets. Under a screen-filling canvas the anchors are simply the rectangle divided by the screen size.
    /// </summary>
    public void SetAnchorsToScreenRect(RectF screenRect)
    {
        RectTransform? parent = ResolveParent();
        Vector2 min, max;
        if (parent == null)
        {
            Vector2 s = ScreenSize();
            min = new Vector2(screenRect.X, screenRect.Y);
            max = new Vector2(screenRect.XMax, screenRect.YMax);
            min = Divide(min, s);
            max = Divide(max, s);
        }
        else
        {
            RectF p = parent.LocalRect;
            Vector2 pMin = new(p.X, p.Y), pSize = new(p.Width, p.Height);
            min = Divide(parent.ScreenToLocal(new Vector2(screenRect.X, screenRect.Y)) - pMin, pSize);
            max = Divide(parent.ScreenToLocal(new Vector2(screenRect.XMax, screenRect.YMax)) - pMin, pSize);
        }
        AnchorMin = min;
        AnchorMax = max;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>Anchors the rectangle to the screen's safe area (notches, rounded corners).</summary>
    public void FitToSafeArea() => SetAnchorsToScreenRect(Engine.Screen.SafeArea);

    /// <summary>Creates an object with a rectangle under <paramref name="parent"/>.</summary>
    public static RectTransform Create(string name, RectTransform? parent = null)
    {
        var go = new GameObject(name, parent?.Transform);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>
    /// Creates a rectangle of <paramref name="size"/> under <paramref name="parent"/>, anchored to one point of it
    /// and centred <paramref name="position"/> away from that point.
    /// </summary>
    public static RectTransform CreateAnchored(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectTransform r = Create(name, parent);
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }

    /// <summary>The object's rectangle, added when missing (every UI component needs one).</summary>
    public static RectTransform Ensure(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    internal RectTransform? ResolveParent()
    {
        Transform? p = Transform.Parent;
        if (p != _parentTransform || _parentRect == null || _parentRect.IsDestroyed)
        {
            _parentTransform = p;
            _parentRect = p?.GameObject.GetComponent<RectTransform>();
        }
        return _parentRect;
    }

    /// <summary>Brings the layout up to date, parents first.</summary>
    internal void EnsureLayout()
    {
        RectTransform? parent = ResolveParent();
        parent?.EnsureLayout();
        Refresh(parent);
    }

    /// <summary>Recomputes the layout if any input changed; <paramref name="parent"/> must already be up to date.</summary>
    internal void Refresh(RectTransform? parent)
    {
        Vector3 scale = Transform.LocalScale;
        Quaternion rotation = Transform.LocalRotation;
        Canvas? canvas = parent == null ? OwnCanvas() : null;
        Vector3 screen = default;
        RectF area = default;
        if (parent == null)
        {
            Vector2 s = ScreenSize();
            area = canvas != null ? canvas.LayoutArea(Engine.Screen) : new RectF(0f, 0f, s.X, s.Y);
            screen = new Vector3(s, canvas != null ? canvas.ComputeScaleFactor(area.Width, area.Height) : 1f);
        }

        if (!_dirty && parent == _seenParent && (parent == null || parent._version == _seenParentVersion)
            && scale == _seenScale && rotation == _seenRotation && _pressScale == _seenPressScale && screen == _seenScreen && area == _seenArea)
            return;

        if (canvas != null)
        {
            // A screen-space canvas over its layout area (the play area, or the whole screen): canvas units times
            // the scale factor are pixels; its own transform is ignored.
            float sf = screen.Z;
            _size = new Vector2(area.Width / sf, area.Height / sf);
            _rect = new RectF(0f, 0f, _size.X, _size.Y);
            _localToScreen = Matrix3x2.CreateScale(sf) * Matrix3x2.CreateTranslation(area.X + area.Width * _pivot.X, area.Y + area.Height * _pivot.Y);
            _lossyScale = new Vector2(sf);
            _screenRotation = 0f;
        }
        else
        {
            RectF p = parent != null
                ? new RectF(-parent._pivot.X * parent._size.X, -parent._pivot.Y * parent._size.Y, parent._size.X, parent._size.Y)
                : new RectF(0f, 0f, screen.X, screen.Y);
            Vector2 pMin = new(p.X, p.Y), pSize = new(p.Width, p.Height);
            Vector2 aMin = pMin + _anchorMin * pSize;
            Vector2 aMax = pMin + _anchorMax * pSize;
            _size = aMax - aMin + _sizeDelta;
            Vector2 pivotPos = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
            _rect = new RectF(pivotPos.X - _pivot.X * _size.X, pivotPos.Y - _pivot.Y * _size.Y, _size.X, _size.Y);

            var s = new Vector2(scale.X * _pressScale, scale.Y * _pressScale);
            // UI turns only about Z; for such a quaternion this is the exact angle (counter-clockwise, y up).
            float angle = 2f * MathF.Atan2(rotation.Z, rotation.W);
            Matrix3x2 local = Matrix3x2.CreateScale(s) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(pivotPos);
            _localToScreen = parent != null ? local * parent._localToScreen : local;
            _lossyScale = parent != null ? parent._lossyScale * s : s;
            _screenRotation = (parent?._screenRotation ?? 0f) + angle * Rotations.Rad2Deg;
        }
        if (!Matrix3x2.Invert(_localToScreen, out _screenToLocal))
            _screenToLocal = new Matrix3x2(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);

        _seenParent = parent;
        _seenParentVersion = parent?._version ?? 0;
        _seenScale = scale;
        _seenRotation = rotation;
        _seenPressScale = _pressScale;
        _seenScreen = screen;
        _seenArea = area;
        _dirty = false;
        _version = Interlocked.Increment(ref s_layoutVersion);
    }

    // The values as last laid out, for the draw walk, which has just refreshed this rectangle and its parents.
    internal RectF LocalRectAfterLayout => new(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);
    internal Vector2 LossyScaleAfterLayout => _lossyScale;
    internal float ScreenRotationAfterLayout => _screenRotation;
    internal Matrix3x2 LocalToScreenAfterLayout => _localToScreen;

    internal bool ContainsAfterLayout(Vector2 screen)
    {
        Vector2 l = Vector2.Transform(screen, _screenToLocal);
        float x0 = -_pivot.X * _size.X, y0 = -_pivot.Y * _size.Y;
        return l.X >= x0 && l.X <= x0 + _size.X && l.Y >= y0 && l.Y <= y0 + _size.Y;
    }

    internal RectF ScreenBoundsAfterLayout()
    {
        float x0 = -_pivot.X * _size.X, y0 = -_pivot.Y * _size.Y;
        Vector2 a = Vector2.Transform(new Vector2(x0, y0), _localToScreen);
        Vector2 b = Vector2.Transform(new Vector2(x0 + _size.X, y0), _localToScreen);
        Vector2 c = Vector2.Transform(new Vector2(x0, y0 + _size.Y), _localToScreen);
        Vector2 d = Vector2.Transform(new Vector2(x0 + _size.X, y0 + _size.Y), _localToScreen);
        Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        Vector2 max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    protected internal override void OnDestroy()
    {
        if (CanvasComponent != null) CanvasComponent = null;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        _dirty = true;
    }

    private Vector2 ScreenSize()
    {
        ScreenInfo s = Engine.Screen;
        return new Vector2(s.Width, s.Height);
    }

    private static Vector2 Divide(Vector2 v, Vector2 by) =>
        new(by.X == 0f ? 0f : v.X / by.X, by.Y == 0f ? 0f : v.Y / by.Y);
}
