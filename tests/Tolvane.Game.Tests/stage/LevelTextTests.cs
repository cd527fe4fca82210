using Tolvane.Engine.Core;
using Tolvane.Game.Stages;


namespace Tolvane.Game.Tests.stage;

public class LevelTextTests
{
    [Fact]
    public void Shapes_follow_the_header_in_play_order()
    {
        var info = StageBuilder.ParseLevelText("level 7\nRing 90 2\nBasin 0 0\nSpiral 270 1 extra fields\n");
        Assert.Equal(
            [new("Ring", 90, 2), new("Basin", 0, 0), new StageBuilder.ShapeInfo("Spiral", 270, 1)],
            info.shapeList);
    }

    [Theory]
    [InlineData("\nRing 0 0\n", 1)]                  // an empty header is still the header line
    [InlineData("h\nRing 0 0\n\nBasin 0 0\n", 2)]    // a blank line inside the list is skipped
    [InlineData("h\n\n\nRing 0 0\n \n\t\nBasin 0 0\n\n", 2)]
    [InlineData("h\nRing 0 0", 1)]                   // the last line may lack its line feed
    [InlineData("h\nRing 0 1\r\n", 1)]               // a trailing CR after the gem number is tolerated
    [InlineData("h\r\nRing 0 1\r\nBasin 90 0\r\n\r\n", 2)] // CRLF with a trailing blank line
    [InlineData("h\r\n\r\nRing 0 1\r\n\r\n\r\n", 1)]
    [InlineData("h\n", 0)]
    [InlineData("h", 0)]
    [InlineData("", 0)]
    public void Line_structure_decides_the_shape_count(string text, int count)
    {
        Assert.Equal(count, StageBuilder.ParseLevelText(text).shapeList.Count);
    }

    [Fact]
    public void A_crlf_text_reads_the_same_as_its_lf_twin()
    {
        const string lf = "level 3 shapes 2\nRing 90 2\n\nBasin 180 0\n\n";
        Assert.Equal(StageBuilder.ParseLevelText(lf).shapeList, StageBuilder.ParseLevelText(lf.Replace("\n", "\r\n")).shapeList);
    }

    [Theory]
    [InlineData("h\nRing  90 1\n")]    // two spaces leave the rotation empty
    [InlineData("h\nRing 90\n")]       // fewer than three fields
    [InlineData("h\nRing ninety 1\n")]
    [InlineData("h\n Ring 90 1\n")]    // an empty shape name
    [InlineData("h\nRing\t90\t1\n")]   // fields are split at spaces only
    [InlineData("h\nRing 90 1.5\n")]
    [InlineData("h\nRing 9999999999 1\n")]
    [InlineData("h\nRing 90 -\n")]
    [InlineData("h\nRing 0 0\nBasin 90\n")] // a bad line after good ones refuses the level
    public void Malformed_shape_lines_are_parse_errors(string text)
    {
        Assert.Throws<FormatException>(() => StageBuilder.ParseLevelText(text));
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(90, 90, false)]
    [InlineData(180, 180, false)]
    [InlineData(270, 270, false)]
    [InlineData(360, 0, true)]     // a full turn: the same as none
    [InlineData(-90, 270, true)]
    [InlineData(450, 90, true)]
    [InlineData(-720, 0, true)]
    [InlineData(45, 0, true)]      // not a quarter turn: snapped to the nearest (halfway to even)
    [InlineData(-45, 0, true)]
    [InlineData(135, 180, true)]
    [InlineData(100, 90, true)]
    [InlineData(-100, 270, true)]
    [InlineData(int.MaxValue, 90, true)]
    [InlineData(int.MinValue, 270, true)]
    public void Rotations_are_one_of_the_four_quarter_turns(int written, int read, bool warned)
    {
        using LogCapture log = Log.Capture();
        var info = LevelTextParser.Parse($"h\nRing {written} 1\n", "level 5");
        Assert.Equal(read, Assert.Single(info.shapeList).rotation);
        Assert.Equal(warned, log.Contains(LogLevel.Warning, $"level 5: line 2: rotation {written}"));
    }

    [Theory]
    [InlineData("h\nRing 0 -1\n", "gem number -1")]              // no such gem place: no gem
    [InlineData("level 3 shapes 2\nRing 0 0\n", "header says 2 shapes, the text has 1")]
    [InlineData("level 3 shapes 1\nRing 0 0\nRing 0 0\n", "header says 1 shapes, the text has 2")]
    [InlineData("Basin 90 1\nRing 0 0\n", "line 1 is the header but reads like a shape line")] // the header is missing
    public void Nonsense_that_still_reads_is_a_warning(string text, string warning)
    {
        using LogCapture log = Log.Capture();
        var info = LevelTextParser.Parse(text, "level 3");
        Assert.All(info.shapeList, s => Assert.InRange(s.crystal, 0, int.MaxValue));
        Assert.True(log.Contains(LogLevel.Warning, warning), string.Join("\n", log.Lines));
    }

    [Fact]
    public void A_level_text_the_generator_writes_reads_without_a_word()
    {
        using LogCapture log = Log.Capture();
        var info = LevelTextParser.Parse("level 3 shapes 2\nRing 270 1\nBasin 0 0\n", "level 3");
        Assert.Equal(2, info.shapeList.Count);
        Assert.Empty(log.Lines);
    }
}
