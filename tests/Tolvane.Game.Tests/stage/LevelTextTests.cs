using Tolvane.Game;

namespace Tolvane.Game.Tests.stage;

public class LevelTextTests
{
    [Fact]
    public void Shapes_follow_the_header_in_play_order()
    {
        var info = StageBuilder.ParseLevelText("level 7\nRing 90 2\nBasin 0 0\nSpiral -45 1 extra fields\n");
        Assert.Equal(
            [new("Ring", 90, 2), new("Basin", 0, 0), new StageBuilder.ShapeInfo("Spiral", -45, 1)],
            info.shapeList);
    }

    [Theory]
    [InlineData("\nRing 0 0\n", 0)]                 // empty header: no shapes
    [InlineData("h\nRing 0 0\n\nBasin 0 0\n", 1)]    // a blank line ends the list
    [InlineData("h\nRing 0 0", 1)]                   // the last line may lack its line feed
    [InlineData("h\nRing 0 1\r\n", 1)]               // a trailing CR after the gem number is tolerated
    [InlineData("h\n", 0)]
    public void Line_structure_decides_the_shape_count(string text, int count)
    {
        Assert.Equal(count, StageBuilder.ParseLevelText(text).shapeList.Count);
    }

    [Theory]
    [InlineData("h\nRing  90 1\n")]   // two spaces leave the rotation empty
    [InlineData("h\nRing 90\n")]      // fewer than three fields
    [InlineData("h\nRing ninety 1\n")]
    public void Malformed_shape_lines_are_parse_errors(string text)
    {
        Assert.Throws<FormatException>(() => StageBuilder.ParseLevelText(text));
    }
}
