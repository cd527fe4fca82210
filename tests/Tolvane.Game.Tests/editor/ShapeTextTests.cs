/*
 * Reads shape and level texts, writes them back and compares the result with what was read. Shapes
 * go through ShapeText and are also built by ShapeLayout, whose result Describe turns into a
 * string for comparing. Levels go through LevelTextParser and LevelTextWriter. Small hand-written
 * texts cover edits, a missing grid and refused names.
 */
using System.Globalization;
using Tolvane.Engine.App;
using Tolvane.Game.Stages;
using static Tolvane.Game.Stages.StageBuilder;

namespace Tolvane.Game.Tests.editor;

/// <summary>The one shape writer and the one level writer, against the game's readers and the shipped content.</summary>
public class ShapeTextTests
{
    private static IEnumerable<string> ShippedShapes() => Directory.EnumerateFiles(Path.Combine(ContentLocator.Find(), "Shape"), "*.shape");

    /// <summary>What the game builds from a layout: cells, landing tile, exit, flag, gems, movers and the header's numbers.</summary>
    public static string Describe(ShapeLayout l)
    {
        var sb = new System.Text.StringBuilder();
        for (int r = 0; r < l.Rows; r++)
        {
            for (int c = 0; c < l.Columns; c++) sb.Append((int)l[r, c]);
            sb.Append('|');
        }
        // The invariant culture keeps a decimal comma out of the directly formatted numbers,
        // whatever the machine's language.
        sb.Append(CultureInfo.InvariantCulture, $"S{l.Start} O{l.Exit} F{l.Flag} G[{string.Join(",", l.Gems)}] M[{string.Join(",", l.Movers)}]");
        sb.Append(CultureInfo.InvariantCulture, $" t{l.Tier} {l.Tile} {l.WallHeight} {l.RailHeight} {l.FloorThickness} {l.StepHeight} {l.MoverSpeed}");
        return sb.ToString();
    }

    [Fact]
    public void Every_shipped_shape_written_back_is_the_same_file_and_the_same_layout()
    {
        int n = 0;
        foreach (string file in ShippedShapes())
        {
            string text = File.ReadAllText(file);
            ShapeText? read = ShapeText.Read(text, out List<ShapeFault> faults);
            Assert.NotNull(read);
            // Faults that are not errors are let through; a shipped file may carry them.
            Assert.DoesNotContain(faults, f => f.IsError);
            string written = read.Write();
            Assert.Equal(text, written); // byte for byte: comments between settings stay where they are
            // Two separate reads must count as equal, so this relies on ShapeText comparing by
            // content and not by reference.
            Assert.Equal(read, ShapeText.Read(written, out _));
            Assert.Equal(Describe(ShapeLayout.Parse(text, "a")), Describe(ShapeLayout.Parse(written, "a")));
            n++;
        }
        // Guards against a wrong or empty folder, where the loop would pass without reading
        // anything.
        Assert.True(n > 10);
    }

    [Fact]
    public void Settings_are_changed_added_and_taken_out_and_the_text_keeps_its_comments()
    {
        ShapeText t = ShapeText.Read("; a comment\ntier = 2\n---\n#O#\n#S#\n", out _)!;
        // The key is matched without regard to case and an empty value removes it: tier becomes 3,
        // speed is added, then TIER takes the tier line out, leaving speed alone.
        ShapeText changed = t.WithSetting("tier", "3").WithSetting("speed", "2.5").WithSetting("TIER", "");
        Assert.Equal("; a comment\nspeed = 2.5\n---\n#O#\n#S#\n", changed.Write());
        Assert.Equal(changed, ShapeText.Read(changed.Write(), out _));

        // A hand-written text: a setting changes where it stands; blank lines, a key set twice, a line the
        // reader cannot read and the comments inside the grid are kept as they were.
        const string hand = "tier = 1\n\n; the floor\nfloor = 0.5\nnot a setting\nfloor = 0.6\n---\n; far side\n#O#\n\n#S#\n; near side\n";
        ShapeText h = ShapeText.Read(hand, out _)!;
        // Setting a key that stands twice leaves one line: the 0.5 line goes and the later 0.6
        // line stays. Setting tier to the value it already has changes nothing.
        Assert.Equal(hand.Replace("floor = 0.5\n", ""), h.WithSetting("tier", "1").WithSetting("floor", "0.6").Write());
        // The edits above returned new texts, so h must still write the text it was read from.
        Assert.Equal(hand, h.Write());
        Assert.Equal("0.6", h.Setting("floor"));
        Assert.Equal(hand.Replace("tier = 1", "tier = 2"), h.WithSetting("tier", "2").Write());
    }

    [Fact]
    public void A_text_without_a_grid_gives_no_shape_text_and_says_why()
    {
        Assert.Null(ShapeText.Read("tier = 1\n", out List<ShapeFault> faults));
        Assert.Contains(faults, f => f.Message.Contains("---"));
    }

    [Fact]
    public void Every_shipped_level_text_written_again_reads_the_same()
    {
        foreach (string file in Directory.EnumerateFiles(Path.Combine(ContentLocator.Find(), "Lv1"), "*.txt").Take(200))
        {
            // Files whose names are not whole numbers are skipped, but they still count towards
            // the 200 taken.
            if (!int.TryParse(Path.GetFileNameWithoutExtension(file), out _)) continue;
            string text = File.ReadAllText(file);
            StageInfo info = LevelTextParser.Parse(text);
            string header = text[..text.IndexOf('\n')];
            string written = LevelTextWriter.Write(header, info.shapeList);
            Assert.Equal(info.shapeList, LevelTextParser.Parse(written).shapeList);
            // The writer ends lines with a bare newline, so carriage returns are dropped from the
            // expected text.
            Assert.Equal(text.Replace("\r", ""), written);
        }
    }

    /// <summary>
    /// A shape line holds a name and two numbers parted by spaces, as in "Basin 0 1". An empty name
    /// or one with a space would shift the numbers to the wrong fields.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("two words")]
    public void The_level_writer_refuses_a_shape_name_the_reader_would_split(string name)
    {
        Assert.Throws<ArgumentException>(() => LevelTextWriter.Write("h", [new ShapeInfo(name, 0, 0)]));
    }
}
