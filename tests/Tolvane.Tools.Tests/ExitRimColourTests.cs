using Tolvane.Engine.App;
using Tolvane.Game.Foundation;


namespace Tolvane.Tools.Tests;

/// <summary>The exit's rim colour stands apart from the floor in every palette the game ships, light or dark.</summary>
public class ExitRimColourTests
{
    [Theory]
    [InlineData("#FFFFFF")]
    [InlineData("#000000")]
    [InlineData("#808080")] // the middle grey, where neither a dark nor a light rim has much room
    [InlineData("#FDE473")] // a yellow floor under a yellow sky
    [InlineData("#9570C7")]
    public void The_rim_keeps_its_contrast_on_any_floor(string floor)
    {
        Rgb top = Rgb.Hex(floor);
        double contrast = Rgb.Contrast(MaterialGenerator.ExitRim(top), top);
        Assert.True(contrast >= MaterialGenerator.EXIT_CONTRAST, $"{floor}: {contrast:F2}");
    }

    [Fact]
    public void Every_shipped_exit_material_is_the_one_its_pattern_asks_for()
    {
        string root = Path.Combine(Tolvane.Engine.App.ContentLocator.Find(), "Material");
        string scratch = Directory.CreateTempSubdirectory("tolvane-materials-").FullName;
        try
        {
            for (int i = 0; i < MaterialGenerator.PATTERN_COUNT; i++)
            {
                string type = "Pattern" + i;
                MaterialGenerator.WritePattern(scratch, type, Rgb.Hex(Constant.GetColorHex(type)));
                Assert.Equal(File.ReadAllText(Path.Combine(scratch, type, "Exit.mat")), File.ReadAllText(Path.Combine(root, type, "Exit.mat")));
            }
        }
        finally { Directory.Delete(scratch, true); }
    }
}
