/*
 * Tests the colour-blind palettes from the colour arithmetic up to the material a level picks. The
 * first tests check the simulation of each kind of vision and then use the same measures on every
 * board. The others compare the shipped material files with freshly generated ones, and follow the
 * path a stage asks for as the palette setting is switched on and off.
 */
using static Tolvane.Tools.ColourBlindPalette;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Stages;

namespace Tolvane.Tools.Tests;

/// <summary>The colour-blind-safe palettes keep a board's parts apart for every kind of colour blindness, and ship as designed.</summary>
public class ColourBlindPaletteTests
{
    /// <summary>
    /// A pair passes when its plain distance is more than twice its simulated one: colours 30 apart
    /// must come out less than 15 apart. Normal vision must return the colour unchanged.
    /// </summary>
    [Theory]
    // Red and green that a deuteranope and a protanope take for one colour, and blue and green a tritanope confuses.
    [InlineData("#D0463C", "#7F8A1E", Vision.Deuteranopia)]
    [InlineData("#C8503C", "#6E8C28", Vision.Protanopia)]
    [InlineData("#3C78C8", "#3C9A8C", Vision.Tritanopia)]
    public void The_simulation_merges_the_colours_each_kind_confuses(string a, string b, Vision vision)
    {
        Rgb x = Rgb.Hex(a), y = Rgb.Hex(b);
        double seen = DeltaE(Simulate(x, vision), Simulate(y, vision));
        Assert.True(DeltaE(x, y) > 2 * seen, $"{a}/{b}: {DeltaE(x, y):F1} apart, {seen:F1} under {vision}");
        Assert.Equal(x, Simulate(x, Vision.Normal));
    }

    [Fact]
    public void Every_safe_palette_keeps_floor_walls_exit_and_gems_apart_under_every_vision()
    {
        foreach ((string type, Board board) in Boards())
        {
            // Measure gives the worst case of a board, so one comparison per limit covers all its
            // pairs; the Where texts name the pair in the failure message.
            Worst w = Measure(board);
            Assert.True(w.DeltaE >= WANTED_DELTA_E, $"{type}: ΔE {w.DeltaE:F1} ({w.DeltaEWhere})");
            Assert.True(w.Contrast >= WANTED_CONTRAST, $"{type}: contrast {w.Contrast:F2} ({w.ContrastWhere})");
        }
    }

    [Fact]
    public void The_shipped_safe_materials_are_the_ones_the_palettes_ask_for()
    {
        string root = Path.Combine(Tolvane.Engine.App.ContentLocator.Find(), "Material");
        // The palettes are written to a folder of their own, so the shipped files are only read.
        string scratch = Directory.CreateTempSubdirectory("tolvane-safe-").FullName;
        try
        {
            // Seven materials for each pattern; the count also keeps the loop below from passing
            // on an empty folder.
            Assert.Equal(MaterialGenerator.PATTERN_COUNT * 7, Write(scratch));
            foreach (string written in Directory.GetFiles(scratch, "*.mat", SearchOption.AllDirectories))
            {
                string shipped = Path.Combine(root, Path.GetRelativePath(scratch, written));
                Assert.True(File.Exists(shipped), shipped + " is missing: run `tools -- materials`");
                // Compares the whole text, so any change to a palette or to the written format
                // needs the materials generated again.
                Assert.Equal(File.ReadAllText(written), File.ReadAllText(shipped));
            }
        }
        finally
        {
            Directory.Delete(scratch, true);
        }
    }

    [Fact]
    public void A_level_takes_its_safe_folder_only_while_the_palette_is_chosen()
    {
        // MaterialPathFor is not handed the settings, so the test changes them on the session of
        // this running engine.
        using var engine = GameEngine.Create(new EngineOptions { ContentRoot = Path.GetTempPath(), Seed = 1 });
        GameSettings settings = GameSession.Of(engine).Settings;
        Assert.Equal("Material/Pattern3/Flat", StageShape.MaterialPathFor("BaseFlat (Pattern3)", "Pattern3"));
        // With the palette off this name gets no path of its own, yet with it on the same call
        // leads to the pattern's safe folder.
        Assert.Null(StageShape.MaterialPathFor("Material/Crystal", "Pattern3"));
        settings.Accessibility.ColourBlindPalette = true;
        Assert.Equal("Material/Pattern3/Safe/Flat", StageShape.MaterialPathFor("BaseFlat (Pattern3)", "Pattern3"));
        Assert.Equal("Material/Pattern3/Safe/Crystal", StageShape.MaterialPathFor("Material/Crystal", "Pattern3"));
        // The environments have no safe set: they keep their own.
        Assert.Equal("Material/Environment2/Flat", StageShape.MaterialPathFor("BaseFlat", "Environment2"));
        settings.Accessibility.ColourBlindPalette = false;
        // A name that already carries the safe mark must lead back to the plain material once the
        // palette is off.
        Assert.Equal("Material/Crystal", StageShape.MaterialPathFor("Crystal (Pattern3 safe)", "Pattern3"));
    }
}
