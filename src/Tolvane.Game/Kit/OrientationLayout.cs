using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;

namespace Tolvane.Game.Kit;

/// <summary>
/// A screen's places for a portrait and for a landscape window: each rectangle listed moves to its landscape place
/// while the window is wider than the portrait play area allows, and back when it is not. Laid out again only when
/// the window turns.
/// </summary>
public sealed class OrientationLayout : Component
{
    private readonly List<(RectTransform Rect, Vector2 Portrait, Vector2 Landscape)> _places = [];
    private bool? _landscape;

    /// <summary>True while the window is wider than the portrait play area it holds (a landscape window on the desktop).</summary>
    public static bool IsLandscape(ScreenInfo screen) => screen.Height > 0 && screen.PlayArea.Width < screen.Width;

    /// <summary>Puts <paramref name="rect"/> at its anchored position now in portrait, at <paramref name="landscape"/> in landscape.</summary>
    public void Add(RectTransform rect, Vector2 landscape)
    {
        _places.Add((rect, rect.AnchoredPosition, landscape));
        _landscape = null;
    }

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        bool landscape = IsLandscape(Engine.Screen);
        if (landscape == _landscape) return;
        _landscape = landscape;
        foreach ((RectTransform rect, Vector2 portrait, Vector2 wide) in _places)
        {
            if (!rect.IsDestroyed) rect.AnchoredPosition = landscape ? wide : portrait;
        }
    }
}
