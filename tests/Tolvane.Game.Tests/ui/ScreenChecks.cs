using Rl = Raylib_cs;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;

namespace Tolvane.Game.Tests.ui;

/// <summary>Checks of screens drawn in a real window.</summary>
internal static class ScreenChecks
{
    /// <summary>Whether some pixel of a picture (every other one, within <paramref name="within"/> in picture coordinates) matches.</summary>
    internal static bool Any(string file, Func<Rl.Color, bool> match, RectF? within = null)
    {
        Rl.Image img = Rl.Raylib.LoadImage(file);
        try
        {
            RectF r = within ?? new RectF(0f, 0f, img.Width, img.Height);
            int x0 = Math.Max(0, (int)r.X), y0 = Math.Max(0, (int)r.Y);
            int x1 = Math.Min(img.Width, (int)(r.X + r.Width)), y1 = Math.Min(img.Height, (int)(r.Y + r.Height));
            for (int y = y0; y < y1; y += 2)
                for (int x = x0; x < x1; x += 2)
                    if (match(Rl.Raylib.GetImageColor(img, x, y))) return true;
            return false;
        }
        finally
        {
            Rl.Raylib.UnloadImage(img);
        }
    }

    /// <summary>Every shown text is at least 12 px tall on this screen, and every shown button lies inside it.</summary>
    internal static void AssertReadableAndOnScreen(GameObject root, int width, int height)
    {
        Canvas canvas = root.GetComponent<Canvas>()!;
        float scale = canvas.ScaleFactor;
        var labels = new List<Label>();
        root.GetComponentsInChildren(labels);
        foreach (Label l in labels)
        {
            if (!l.IsActiveAndEnabled || l.Text.Trim().Length == 0) continue;
            float px = (l.BestFit ? Math.Min(l.FontSize, l.MinFontSize) : l.FontSize) * scale;
            Assert.True(px >= 12f - 0.01f, $"'{l.Text}' is {px:0.0} px at {width}x{height}");
        }
        var buttons = new List<Button>();
        root.GetComponentsInChildren(buttons);
        foreach (Button b in buttons)
        {
            if (!b.IsActiveAndEnabled) continue;
            RectF r = b.RectTransform.GetScreenRect();
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                $"{b.Name} runs off the {width}x{height} screen: {r}");
        }
    }
}
