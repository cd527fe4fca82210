using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;

namespace Tolvane.Game.Kit;

/// <summary>
/// Stretches a rectangle of a play-area canvas out to the whole window (a dim behind a dialog or the pause), so
/// the world beside a portrait play area is dimmed with it.
/// </summary>
public sealed class WindowFill : Component
{
    protected override void Awake() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        RectTransform? rect = GetComponent<RectTransform>();
        if (rect == null) return;
        ScreenInfo s = Engine.Screen;
        RectF area = s.PlayArea;
        if (area.Width <= 0f || area.Height <= 0f) return;
        float left = area.X / area.Width, right = (s.Width - area.XMax) / area.Width;
        rect.AnchorMin = new Vector2(-left, 0f);
        rect.AnchorMax = new Vector2(1f + right, 1f);
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }
}
