/*
 * Checks the draw commands the UI produces: their order, pixel rectangles, colours, fills, borders
 * and text. A typical test builds a few widgets on the fixture's canvas, calls Draw and inspects
 * the commands, then changes a property and draws again without stepping a frame. Draw refills and
 * returns one shared list, so whatever a test needs from it must be read before the next call. The
 * last test works without an engine and reads the pixels of generated sprites directly.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;

namespace Tolvane.Engine.Tests.UI;

public class UiDrawListTests
{
    [Fact]
    public void CommandsComeBackToFrontByCanvasOrderThenHierarchy()
    {
        using var ui = new UiFixture();
        // Each graphic gets its own red value, which serves as its identity when the order is
        // checked below.
        ui.Canvas.GameObject.AddComponent<Image>().Color = new Color(0.1f, 0, 0);
        Image panel = UiFixture.AddImage("panel", ui.Root, 0, 0, 300, 300, new Color(0.2f, 0, 0));
        UiFixture.AddImage("inner", panel.RectTransform, 10, 10, 50, 50, new Color(0.3f, 0, 0));
        UiFixture.AddImage("hidden", ui.Root, 0, 0, 50, 50, new Color(0.9f, 0, 0)).GameObject.SetActive(false);
        UiFixture.AddImage("sibling", ui.Root, 100, 100, 50, 50, new Color(0.4f, 0, 0));
        // Created last but with a negative sorting order, so its image has to come out first.
        Canvas below = Canvas.Create("below", sortingOrder: -5);
        UiFixture.AddImage("back", below.RectTransform, 0, 0, 640, 1136, new Color(0.05f, 0, 0));

        UiDrawList list = ui.Draw();
        float[] reds = new float[list.Count];
        for (int i = 0; i < list.Count; i++) reds[i] = list[i].Color.R;
        // 0.9 is missing because the inactive object is skipped. The canvas's own image (0.1)
        // precedes its children, and "inner" (0.3) follows its parent but comes before the
        // parent's next sibling.
        Assert.Equal([0.05f, 0.1f, 0.2f, 0.3f, 0.4f], reds);
        Assert.Equal(new RectF(0, 0, 640, 1136), list[1].Rect);
        Assert.Equal(new RectF(10, 10, 50, 50), list[3].Rect);
        Assert.Equal(UiDrawKind.Rect, list[3].Kind);
        Assert.Null(list[3].Texture);
    }

    [Fact]
    public void AlphaMultipliesThroughCanvasGroupsAndTransparentThingsStillBlock()
    {
        using var ui = new UiFixture();
        RectTransform outer = RectTransform.Create("outer", ui.Root);
        outer.StretchToParent();
        CanvasGroup outerGroup = outer.GameObject.AddComponent<CanvasGroup>();
        outerGroup.Alpha = 0.5f;
        RectTransform inner = RectTransform.Create("inner", outer);
        inner.StretchToParent();
        CanvasGroup innerGroup = inner.GameObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        Image image = UiFixture.AddImage("image", inner, 0, 0, 100, 100, new Color(1, 1, 1, 0.8f));
        Button button = image.GameObject.AddComponent<Button>();

        // 0.5 × 0.5 × 0.8 = 0.2: both groups and the image's own alpha multiply.
        Assert.Equal(0.2f, ui.Draw()[0].Color.A, 5);

        // A group that switches interaction off shows its buttons in the disabled tint.
        innerGroup.Interactable = false;
        // The disabled tint multiplies as well: white becomes 0.78, and the alpha of 0.2 is halved
        // to 0.1.
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f, 0.1f), ui.Draw()[0].Color);

        // Invisible is not absent: a group at alpha 0 and a clear image draw nothing but still take the pointer.
        outerGroup.Alpha = 0f;
        Assert.Equal(0, ui.Draw().Count);
        Assert.Same(image, ui.Engine.Ui.RaycastAt(new Vector2(50, 50)));
        outerGroup.Alpha = 1f;
        image.Color = Color.Clear;
        Assert.Equal(0, ui.Draw().Count);
        Assert.Same(image, ui.Engine.Ui.RaycastAt(new Vector2(50, 50)));
        // The inner group is still switched off, which shows that catching the pointer does not
        // depend on being interactable.
        Assert.False(button.IsInteractable());
    }

    /// <summary>
    /// Each row lists the image's settings in the order of the first five parameters, then the
    /// fill, amount and direction expected in the command. Origin 1 reverses a horizontal fill,
    /// while for a radial fill the clockwise flag decides the direction.
    /// </summary>
    [Theory]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 0, true, 0.25f, FillMethod.Horizontal, 0.25f, false)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 1, true, 0.25f, FillMethod.Horizontal, 0.25f, true)] // from the right
    [InlineData(ImageType.Filled, FillMethod.Vertical, 0, true, 0.6f, FillMethod.Vertical, 0.6f, false)]
    [InlineData(ImageType.Filled, FillMethod.Radial360, 0, true, 0.75f, FillMethod.Radial360, 0.75f, false)]
    [InlineData(ImageType.Filled, FillMethod.Radial360, 0, false, 0.75f, FillMethod.Radial360, 0.75f, true)] // counter-clockwise
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 0, true, 1.5f, FillMethod.Horizontal, 1f, false)] // clamped
    [InlineData(ImageType.Simple, FillMethod.Horizontal, 0, true, 0.25f, FillMethod.None, 0f, false)] // only filled images fill
    public void FilledImagesCarryTheirFill(ImageType type, FillMethod method, int origin, bool clockwise, float amount,
        FillMethod expectedFill, float expectedAmount, bool expectedReversed)
    {
        using var ui = new UiFixture();
        Image image = UiFixture.AddImage("bar", ui.Root, 20, 20, 600, 30);
        // With a sprite the fill goes through a textured image. The untextured case has its own
        // test below.
        image.Sprite = ui.Engine.Ui.CircleSprite;
        image.Type = type;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;

        // Single also proves that a partial fill stays one command and is not split into pieces.
        UiDrawCommand cmd = Assert.Single(ui.Draw().AsEnumerable());
        Assert.Equal(expectedFill, cmd.Fill);
        Assert.Equal(expectedAmount, cmd.FillAmount);
        Assert.Equal(expectedReversed, cmd.FillReversed);
        Assert.Equal(new RectF(20, 20, 600, 30), cmd.Rect); // the full rectangle; the backend cuts the fill
    }

    [Fact]
    public void AnEmptyFillDrawsNothingAndAnUntexturedFillIsARect()
    {
        using var ui = new UiFixture();
        Image image = UiFixture.AddImage("bar", ui.Root, 0, 0, 100, 10);
        image.Type = ImageType.Filled;
        // An amount of 0 leaves out the command altogether instead of sending one with an empty
        // fill.
        image.FillAmount = 0f;
        Assert.Equal(0, ui.Draw().Count);
        image.FillAmount = 0.5f;
        UiDrawCommand cmd = ui.Draw()[0];
        // No sprite is set, so the kind is Rect. FillMethod is never assigned here, so Horizontal
        // is its default.
        Assert.Equal((UiDrawKind.Rect, FillMethod.Horizontal, 0.5f), (cmd.Kind, cmd.Fill, cmd.FillAmount));
    }

    // Rounded rectangle: 48-pixel border at 200 pixels per unit, i.e. 24 canvas units a corner.
    [Theory]
    [InlineData(640, 1136, 200f, 200f, 1f, 0.5f)]
    [InlineData(1280, 2272, 200f, 200f, 1f, 1f)] // twice the reference screen
    [InlineData(640, 1136, 200f, 200f, 2f, 0.25f)] // halved corners
    [InlineData(640, 1136, 200f, 40f, 1f, 40f / 96f)] // a pill: corners shrink to fit the height
    public void SlicedImagesScaleTheirBorder(int width, int height, float w, float h, float multiplier, float expectedScale)
    {
        using var ui = new UiFixture(width, height);
        Image image = UiFixture.AddImage("button", ui.Root, 10, 10, w, h);
        image.Sprite = ui.Engine.Ui.RoundedRectSprite;
        image.Type = ImageType.Sliced;
        image.PixelsPerUnitMultiplier = multiplier;

        // BorderScale is the drawn corner in screen pixels divided by the 48 pixel border. At
        // scale 1 that is 24 / 48 = 0.5, on the doubled screen 48 / 48 = 1, and with a multiplier
        // of 2 it is 12 / 48 = 0.25. The pill is 40 high but two corners need 96, so 40 / 96
        // (about 0.42) replaces 0.5.
        UiDrawCommand cmd = ui.Draw()[0];
        Assert.Equal(UiDrawKind.Texture, cmd.Kind);
        Assert.Same(image.Sprite.Texture, cmd.Texture);
        Assert.Equal(new RectF(0, 0, 1, 1), cmd.Uv);
        // The border stays in texture pixels whatever the screen or multiplier. Only BorderScale
        // changes.
        Assert.Equal(new Vector4(48f), cmd.Border);
        Assert.Equal(expectedScale, cmd.BorderScale, 5);
    }

    [Fact]
    public void SpritePartsMapToUvAndPreserveAspectFitsAboutThePivot()
    {
        using var ui = new UiFixture();
        var texture = new Texture(64, 32, new byte[64 * 32 * 4]);
        Image image = UiFixture.AddImage("icon", ui.Root, 100, 100, 100, 100);
        image.Sprite = Sprite.Create(texture, new RectF(16, 8, 32, 16));
        // The part is divided by the texture's size: 16 / 64 and 8 / 32 for the corner, 32 / 64
        // and 16 / 32 for the extent.
        Assert.Equal(new RectF(0.25f, 0.25f, 0.5f, 0.5f), ui.Draw()[0].Uv);

        image.PreserveAspect = true; // a 2:1 picture in a square, pivot at the lower-left
        // The picture becomes 100 × 50. The pivot at the lower-left keeps that corner fixed, so
        // the free space is left above.
        Assert.Equal(new RectF(100, 100, 100, 50), ui.Draw()[0].Rect);
        // Moving the pivot to the centre needs the position moved by 50 each way to keep the same
        // 100..200 square. The 50 high picture is then centred on y = 150, from 125 to 175.
        image.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        image.RectTransform.AnchoredPosition = new Vector2(150, 150);
        Assert.Equal(new RectF(100, 125, 100, 50), ui.Draw()[0].Rect);

        // 40 + 32 = 72 reaches past the texture's width of 64.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(texture, new RectF(40, 0, 32, 16)));
    }

    [Fact]
    public void TextGoesOutInPixelsWithItsOutlineAndShadowBeneath()
    {
        using var ui = new UiFixture(1280, 2272);
        // The font has no data. The test needs only its identity, to see that the default font
        // reaches the command.
        var font = new Font("Game", []);
        ui.Engine.Ui.DefaultFont = font;
        Label label = UiFixture.Place("label", ui.Root, 10, 10, 200, 50).GameObject.AddComponent<Label>();
        label.Text = "Level 12";
        label.FontSize = 30f;
        label.Alignment = TextAnchor.MiddleLeft;
        label.Color = new Color(1, 1, 1, 0.5f);

        UiDrawCommand main = Assert.Single(ui.Draw().AsEnumerable());
        // The screen is twice the reference, so font size 30 becomes 60, and the label's rectangle
        // doubles in position and size.
        Assert.Equal((UiDrawKind.Text, "Level 12", 60f, TextAnchor.MiddleLeft), (main.Kind, main.Text, main.FontSize, main.Alignment));
        Assert.Same(font, main.Font);
        Assert.Equal(new RectF(20, 20, 400, 100), main.Rect);

        label.OutlineWidth = 2f;
        label.OutlineColor = Color.Black;
        label.ShadowOffset = new Vector2(3f, -3f);
        UiDrawList list = ui.Draw();
        // One shadow, eight outline copies and the text itself. They must come in this order,
        // because later commands are drawn over earlier ones.
        Assert.Equal(10, list.Count);
        Assert.Equal(new RectF(26, 14, 400, 100), list[0].Rect); // shadow: 3 units = 6 pixels
        Assert.Equal(0.25f, list[0].Color.A, 5); // the shadow's alpha times the text's
        Assert.Equal(new RectF(16, 20, 400, 100), list[1].Rect); // first outline copy, 2 units to the left
        // The outline colour is opaque black, so its alpha of 0.5 comes from the text colour.
        // Outlines fade together with their text.
        for (int i = 1; i < 9; i++) Assert.Equal(new Color(0, 0, 0, 0.5f), list[i].Color);
        // Outline and shadow only add commands beneath. The text's own command equals the one
        // drawn without them.
        Assert.Equal(main, list[9]);
    }

    [Fact]
    public void BestFitShrinksTextDownToTheMinimum()
    {
        using var ui = new UiFixture();
        Label label = UiFixture.Place("label", ui.Root, 0, 0, 110, 100).GameObject.AddComponent<Label>();
        label.Text = "ABCDEFGHIJ"; // the headless estimate: 10 × 0.55 × 40 = 220 units wide at size 40
        label.FontSize = 40f;
        label.BestFit = true;
        // The width grows in proportion to the font size, so fitting 220 into 110 halves 40 to 20.
        // The height of 100 is no limit here.
        Assert.Equal(20f, ui.Draw()[0].FontSize);
        label.MinFontSize = 25f;
        // At 25 the text is still about 137 wide and overflows the 110, but the minimum wins over
        // fitting.
        Assert.Equal(25f, ui.Draw()[0].FontSize);
        label.Text = "AB";
        // Two letters need only 44 units at size 40, so the text keeps FontSize. Best fit shrinks
        // but does not enlarge.
        Assert.Equal(40f, ui.Draw()[0].FontSize);
    }

    [Fact]
    public void PressedScaleAndRotationShowInTheCommand()
    {
        using var ui = new UiFixture();
        RectTransform turned = RectTransform.Create("turned", ui.Root);
        turned.SizeDelta = new Vector2(200, 200);
        turned.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        // The button covers 50..150 of a 200 wide panel, so both share a centre and turning the
        // panel leaves the button's centre in place.
        Image image = UiFixture.AddImage("button", turned, 50, 50, 100, 100);
        Button button = image.GameObject.AddComponent<Button>();
        button.Transition = SelectionTransition.Scale;
        button.PressedScale = 0.5f;

        UiDrawCommand rest = ui.Draw()[0];
        Assert.Equal(30f, rest.Rotation, 3);
        UiFixture.Near(new Vector2(320, 568), rest.Rect.Center); // the button sits on the turned panel's centre
        // The rectangle keeps its unrotated size. The turn travels separately in Rotation, so a
        // backend has to apply both.
        Assert.Equal((100f, 100f), (rest.Rect.Width, rest.Rect.Height));

        ui.Input.PointerDownAt(new Vector2(320, 568));
        ui.Step();
        UiDrawCommand pressed = ui.Draw()[0];
        Assert.Equal((50f, 50f), (pressed.Rect.Width, pressed.Rect.Height));
        Assert.Equal(Vector3.One, image.Transform.LocalScale); // the transition leaves the scale for tweens
        ui.Input.PointerUp();
        ui.Step();
        Assert.Equal(100f, ui.Draw()[0].Rect.Width, 3);
    }

    [Fact]
    public void ProceduralSpritesAreWhiteShapesWithSoftEdges()
    {
        Sprite circle = UiSprites.CreateCircle(64);
        // Pixels are four bytes each, row after row, with alpha as the fourth.
        byte Alpha(Sprite s, int x, int y) => s.Texture.Pixels[(y * s.Texture.Width + x) * 4 + 3];
        Assert.Equal(255, Alpha(circle, 32, 32));
        Assert.Equal(0, Alpha(circle, 0, 0));
        Assert.Equal(255, Alpha(circle, 32, 1));
        // The pixel's centre (9.5, 9.5) is 22.5 × √2, about 31.8, from the circle's centre. That
        // is within half a pixel of the radius of 32.
        Assert.InRange(Alpha(circle, 9, 9), 1, 254); // on the rim near 45°: partly covered

        Sprite rounded = UiSprites.CreateRoundedRect(radius: 16, pixelsPerUnit: 100f);
        // 36 is two corners of 16 plus 4 pixels between them. Index 18 lies in that middle strip,
        // which the edge and centre checks below use.
        Assert.Equal(36, rounded.Texture.Width);
        Assert.Equal(new Vector4(16f), rounded.Border);
        Assert.Equal(0, Alpha(rounded, 0, 0));
        Assert.Equal(255, Alpha(rounded, 0, 18)); // straight edges are solid to the last pixel
        Assert.Equal(255, Alpha(rounded, 18, 18));
        // Colour is white even where alpha is 0, so that filtering across the rim cannot mix in a
        // dark fringe.
        Assert.All(rounded.Texture.Pixels.Where((_, i) => i % 4 != 3), b => Assert.Equal(255, b));
    }
}

/// <summary>
/// Gives the draw list a sequence form, which Assert.Single needs. Elements are read lazily, so the
/// sequence has to be consumed before the list is refilled.
/// </summary>
internal static class UiDrawListExtensions
{
    public static IEnumerable<UiDrawCommand> AsEnumerable(this UiDrawList list)
    {
        for (int i = 0; i < list.Count; i++) yield return list[i];
    }
}
