using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;

namespace Tolvane.Game.Kit;

/// <summary>Which way up the screen is, as far as the safe-area fitters care.</summary>
public enum ScreenOrientation { Unknown, Portrait, Landscape }

/// <summary>
/// Keeps a panel (its own rectangle) inside the screen's safe area, clear of notches and rounded corners:
/// once per frame, when the safe area or the orientation changed, its anchors become the safe area as
/// fractions of the screen. The panel should sit directly under a screen-filling canvas.
/// </summary>
public sealed class SafeAreaFitter : Component
{
    private RectF _lastSafeArea;
    private RectTransform? _safeAreaContent;
    private ScreenOrientation _screenOrientation = ScreenOrientation.Unknown;

    protected override void Awake() => _safeAreaContent = GetComponent<RectTransform>();

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    /// <summary>Fits the panel now if the safe area or orientation changed (also run once per frame).</summary>
    public void Apply()
    {
        if (_safeAreaContent == null) return;
        ScreenInfo screen = Engine.Screen;
        RectF safe = screen.SafeArea;
        ScreenOrientation orientation = SafeAreas.OrientationOf(screen);
        if (safe == _lastSafeArea && orientation == _screenOrientation) return;
        if (!SafeAreas.TryApply(_safeAreaContent, safe, screen)) return;
        _lastSafeArea = safe;
        _screenOrientation = orientation;
    }
}

/// <summary>
/// The same fitting as <see cref="SafeAreaFitter"/> for a panel named in <see cref="safeAreaContent"/>,
/// re-applied only when the safe-area rectangle itself changes.
/// </summary>
public sealed class SafeAreaResize : Component
{
    public RectTransform? safeAreaContent;

    private RectF m_SafeArea;

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    public void Apply()
    {
        // A panel that was never supplied has nothing to fit.
        if (safeAreaContent == null) return;
        ScreenInfo screen = Engine.Screen;
        RectF safe = screen.SafeArea;
        if (safe == m_SafeArea) return;
        if (SafeAreas.TryApply(safeAreaContent, safe, screen)) m_SafeArea = safe;
    }
}

internal static class SafeAreas
{
    private static Canvas? RootCanvas(RectTransform panel)
    {
        Transform t = panel.Transform;
        while (t.Parent != null) t = t.Parent;
        return t.GameObject.GetComponent<Canvas>();
    }

    public static ScreenOrientation OrientationOf(ScreenInfo screen) =>
        screen.Width > screen.Height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    /// <summary>
    /// Sets the anchors; false (nothing changed) while the screen has no size, as a minimised window has,
    /// where dividing by it would give anchors that are not numbers. The fit is then made once it has a size.
    /// </summary>
    public static bool TryApply(RectTransform panel, RectF safe, ScreenInfo screen)
    {
        // The anchors are relative to what the panel's canvas covers: the play area (the whole screen on a phone), or
        // the whole window for a screen laid out to the window's edges.
        Canvas? canvas = RootCanvas(panel);
        RectF area = canvas?.LayoutArea(screen) ?? screen.PlayArea;
        // A window has no notch: unless a safe area is set, a canvas laid out to the window's edges uses all of it.
        if (canvas is { FitPlayArea: false } && screen.SafeAreaOverride == null) safe = area;
        float w = area.Width, h = area.Height;
        if (w <= 0f || h <= 0f) return false;
        panel.AnchorMin = new Vector2(Math.Clamp((safe.X - area.X) / w, 0f, 1f), Math.Clamp((safe.Y - area.Y) / h, 0f, 1f));
        panel.AnchorMax = new Vector2(Math.Clamp((safe.XMax - area.X) / w, 0f, 1f), Math.Clamp((safe.YMax - area.Y) / h, 0f, 1f));
        return true;
    }
}
