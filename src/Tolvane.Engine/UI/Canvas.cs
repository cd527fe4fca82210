using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.UI;

/// <summary>
/// Root of a UI tree drawn over the 3D view (screen-space overlay). Its rectangle covers the screen; canvas units
/// are scaled from the reference screen so a layout made for 640 × 1136 fits any screen. The scale factor is the
/// log-space blend of the width and height ratios: <see cref="MatchWidthOrHeight"/> 0 follows the width, 1 the height.
/// Canvases draw in <see cref="SortingOrder"/> (ties in creation order); a canvas under another UI rectangle is
/// drawn as part of that tree and its own settings are ignored.
/// </summary>
public sealed class Canvas : Component
{
    private static int s_serial;
    private RectTransform? _rect;
    private UiSystem? _ui;

    /// <summary>Creation order, the tie-break between canvases of equal sorting order.</summary>
    internal readonly int Serial = Interlocked.Increment(ref s_serial);

    /// <summary>Higher orders draw on top and get pointer events first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The screen the layouts are made for, in pixels.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(640f, 1136f);

    /// <summary>
    /// 0 scales with the screen width, 1 with its height, between blends them. Width is the default: portrait phones
    /// are mostly taller than the reference, so the full reference width stays on screen and the extra room is height.
    /// </summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>How the scale factor is found from the screen and the reference size.</summary>
    public CanvasMatchMode MatchMode { get; set; }

    /// <summary>
    /// True (the default) lays a root canvas out in the screen's play area (<see cref="ScreenInfo.PlayArea"/>) rather
    /// than the whole screen; false covers the whole window (a dim behind a full-window overlay).
    /// </summary>
    public bool FitPlayArea { get; set; } = true;

    /// <summary>Sprite pixels per canvas unit for a sprite whose own pixels-per-unit is this value.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Screen pixels per canvas unit on the current screen.</summary>
    public float ScaleFactor
    {
        get
        {
            RectF area = LayoutArea(Engine.Screen);
            return ComputeScaleFactor(area.Width, area.Height);
        }
    }

    public RectTransform RectTransform => _rect is { IsDestroyed: false } ? _rect : (_rect = RectTransform.Ensure(GameObject));

    /// <summary>True when no UI rectangle is above this canvas, so it is drawn on its own.</summary>
    public bool IsRootCanvas => RectTransform.Parent == null;

    /// <summary>Scale factor for a screen of the given pixel size.</summary>
    public float ComputeScaleFactor(float width, float height)
    {
        Vector2 reference = ReferenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f || width <= 0f || height <= 0f) return 1f;
        float logW = MathF.Log2(width / reference.X);
        float logH = MathF.Log2(height / reference.Y);
        UiSystem ui = Engine.Ui;
        if (MatchMode == CanvasMatchMode.Expand) return ui.CanvasScale(MathF.Pow(2f, MathF.Min(logW, logH)));
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return ui.CanvasScale(MathF.Pow(2f, logW + (logH - logW) * match));
    }

    /// <summary>The screen rectangle (pixels) a root canvas is laid out in.</summary>
    public RectF LayoutArea(ScreenInfo screen) => FitPlayArea ? screen.PlayArea : new RectF(0, 0, screen.Width, screen.Height);

    /// <summary>Creates a canvas object (optionally under <paramref name="parent"/>, which should not be a UI rectangle).</summary>
    public static Canvas Create(string name = "Canvas", int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        Canvas canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    protected internal override void Awake()
    {
        MatchMode = Engine.Ui.DefaultMatchMode;
        RectTransform.CanvasComponent = this;
        _ui = Engine.Ui;
    }

    protected internal override void OnEnable() => _ui?.Register(this);

    protected internal override void OnDisable() => _ui?.Unregister(this);

    protected internal override void OnDestroy()
    {
        if (_rect != null && _rect.CanvasComponent == this) _rect.CanvasComponent = null;
    }
}

/// <summary>How a canvas's scale factor follows the screen.</summary>
public enum CanvasMatchMode
{
    /// <summary>The log-space blend of the width and height ratios set by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The smaller ratio: the whole reference screen fits, and the extra room is on one axis.</summary>
    Expand,
}
