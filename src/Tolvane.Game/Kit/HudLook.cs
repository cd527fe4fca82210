using System.Numerics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;

namespace Tolvane.Game.Kit;

/// <summary>The look the HUD sets for every screen of the game: ink and paper, the plates under white texts, the text sizes, texts fitted to a box.</summary>
public static class HudLook
{
    public static readonly Color Ink = new(0.16f, 0.18f, 0.24f);
    public static readonly Color Paper = new(1f, 1f, 1f, 0.92f);

    /// <summary>Dark see-through plate under white icons and texts: they stay readable on the palest sky.</summary>
    public static readonly Color Plate = new(0.12f, 0.14f, 0.2f, 0.5f);

    /// <summary>The badge's warm colour, the shop's call to the player.</summary>
    public static readonly Color Notice = new(0.95f, 0.33f, 0.35f);

    /// <summary>The box the badge's text fits into (it is set when the overlay first becomes active), and its largest size.</summary>
    public static readonly Vector2 NotificationTextBox = new(320f - 32f, 56f);
    public const float NOTIFICATION_TEXT_SIZE = 26f;

    /// <summary>Smallest text size on any button or label: about 12 pixels on a 360-pixel-wide window.</summary>
    public const float MIN_TEXT_SIZE = 22f;

    /// <summary>
    /// Sets <paramref name="text"/> at the largest size from <paramref name="size"/> down to
    /// <see cref="MIN_TEXT_SIZE"/> at which it fits the box, broken into lines where it needs more than one.
    /// </summary>
    public static void FitText(Label label, string text, float width, float height, float size)
    {
        ITextMeasurer measure = label.Engine.Ui.TextMeasurer;
        for (float s = size; ; s -= 1f)
        {
            string wrapped = DialogKit.Wrap(text, label.Font, s, width);
            bool fits = DialogKit.LineCount(wrapped) * s * 1.25f <= height;
            foreach (string line in wrapped.Split('\n')) fits &= measure.Measure(line, label.Font, s).X <= width;
            if (fits || s <= MIN_TEXT_SIZE)
            {
                label.Text = wrapped;
                label.FontSize = s;
                // Still too long at the smallest size: squeezed into the box rather than spilling out of it.
                label.BestFit = !fits;
                label.MinFontSize = s * 0.8f;
                return;
            }
        }
    }
}

/// <summary>Font resource paths.</summary>
public static class UiFonts
{
    public const string DEFAULT = "Fonts/NotoSans-Regular";
}
