using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Kit;

namespace Tolvane.Game.Map;

/// <summary>
/// A section's header on the grid map: its levels' range ("41–50") on a small plate in the tile's upper right
/// corner, where no tile's path has a disc. In a wide window the sections stand side by side and their order is
/// less plain than in one column; the header says which ten a tile holds. The sky and the tile show around it.
/// </summary>
public static class Map2SectionHeader
{
    public const float HEIGHT = 34f, INSET = 16f;

    public static readonly Color Plate = new(0.12f, 0.15f, 0.22f, 0.6f);

    /// <summary>Section <paramref name="index"/>'s header (0-based) in <paramref name="holder"/>, its cell's rectangle.</summary>
    public static RectTransform Create(RectTransform holder, int index)
    {
        int first = 10 * index + 1, last = Math.Min(10 * index + 10, Map2.MAX_LEVEL);
        string text = LevelNumberText.Of(first) + "\u2013" + LevelNumberText.Of(last);
        return new StackNode("Header")
        {
            Anchor = UiAnchor.TopRight, Offset = new Vector2(-INSET, -INSET), Size = new Vector2(100f, HEIGHT), FitWidth = true,
            Axis = RectAxis.Horizontal, Padding = new Thickness(14f, 0f), Align = Align.Center,
            // The range never changes: laid out when the section comes into sight, then left.
            Settles = true,
            Build = r =>
            {
                Image back = r.GameObject.AddComponent<Image>();
                back.Sprite = DialogKit.Rounded;
                back.Type = ImageType.Sliced;
                back.Color = Plate;
                back.RaycastTarget = false;
            },
            Children =
            {
                new UiNode("Range")
                {
                    Height = SizeRule.Fixed(HEIGHT),
                    Build = r =>
                    {
                        Label label = r.GameObject.AddComponent<Label>();
                        label.Font = DialogKit.Font;
                        label.FontSize = 22f;
                        label.Color = Color.White;
                        label.RaycastTarget = false;
                        label.Text = text;
                    },
                },
            },
        }.Create(holder);
    }
}
