/*
 * Loads generated textures, templates, materials and sounds by the resource paths the game uses
 * and checks the sizes, parts and colours that the map and the levels depend on. Each test runs on
 * its own GameTestEngine; those that instantiate templates first call GameBootstrap.Install. They
 * also capture the log, so a load that works but complains fails as well.
 */
using System.Numerics;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Tests.map;

/// <summary>
/// The generated map art, environment materials and sound clips load through the engine the way the
/// game asks for them, without a logged complaint.
/// </summary>
public class GeneratedContentTests
{
    [Fact]
    public void Every_map_section_has_a_tile_and_ten_places_inside_the_section()
    {
        using var t = new GameTestEngine();
        GameBootstrap.Install(t.Engine);
        using LogCapture log = Log.Capture();
        for (int i = 1; i <= 14; i++)
        {
            // Tiles are numbered with two digits (TILES-01) while the position templates below are
            // not (Map1), so the two paths cannot share one format.
            Texture? tile = Resources.Load<Texture>($"Map2/Texture/TILES-{i:00}");
            Assert.NotNull(tile);
            Assert.Equal((640, 511), (tile.Width, tile.Height));
            GameObject places = Resources.Load<Template>("Map2/Template/Position/Map" + i)!.Instantiate(null);
            Assert.Equal(10, places.Transform.ChildCount);
            for (int c = 0; c < 10; c++)
            {
                // Places are measured from the middle of the section's top edge: x lies within 320
                // - 52 = 268 either way, and y runs down from 0 to -511, the tile's height.
                Vector2 at = places.Transform.GetChild(c).GameObject.GetComponent<RectTransform>()!.AnchoredPosition;
                // The widest button (the boss) still fits the 640-wide reference screen.
                Assert.InRange(at.X, -320 + 52, 320 - 52);
                Assert.InRange(at.Y, -511, 0);
            }
            places.Destroy();
        }
        // Any line above or below Info counts, so a missing part reported as a mere warning is
        // caught too.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData("Map2/Template/Grid")]
    [InlineData("Map2/Template/GridBoss")]
    public void Level_buttons_are_clickable_and_carry_a_number_label(string path)
    {
        using var t = new GameTestEngine();
        GameBootstrap.Install(t.Engine);
        using LogCapture log = Log.Capture();
        GameObject button = Resources.Load<Template>(path)!.Instantiate(null);
        Image disc = button.Transform.Find("Disc")!.GameObject.GetComponent<Image>()!;
        // Must be the very same image: a button that tints another graphic would show no reaction
        // on its disc.
        Assert.Same(disc, button.GetComponent<Button>()!.TargetGraphic);
        Assert.True(disc.RaycastTarget);
        Assert.NotNull(disc.Sprite);
        Assert.NotNull(button.Transform.Find("Text")!.GameObject.GetComponent<Label>());
        foreach (string section in (string[])["Map2/Template/Bg", "Map2/Template/Map"])
            Assert.NotNull(Resources.Load<Template>(section)!.Instantiate(null).GetComponent<Image>());
        // The map writes its second gradient colour to _Color2, so a material without that
        // property could not show the blend.
        foreach (string material in (string[])["Map2/Material/Bg", "Map2/Material/Map"])
            Assert.True(Resources.Load<Material>(material)!.HasColor("_Color2"));
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Environments_two_to_six_have_all_five_materials_and_a_sky_of_their_colour()
    {
        using var t = new GameTestEngine();
        for (int id = 2; id <= 6; id++)
        {
            // The same name serves as the material folder and as the key of the colour, so the two
            // have to stay in step.
            string type = "Environment" + id;
            foreach (string name in (string[])["Flat", "FlatNoShadow", "Gradient", "GradientNoShadow"])
                Assert.NotNull(Resources.Load<Material>($"Material/{type}/{name}"));
            Material sky = Resources.Load<Material>($"Material/{type}/Skybox")!;
            Assert.Equal(ShaderKind.Sky, sky.Shader);
            // Seven characters hold a # and six colour digits; cutting there leaves out anything
            // after them, such as alpha.
            Assert.Equal(Constant.GetColorHex(type), sky.GetColor("_Color2").ToHex()[..7], ignoreCase: true);
        }
    }

    [Theory]
    [InlineData("Sound/Tap")]
    [InlineData("Sound/Gem")]
    [InlineData("Sound/Goal")]
    [InlineData("Sound/Fall")]
    [InlineData("Sound/Unlock")]
    public void One_shot_clips_are_short_and_start_and_end_in_silence(string path)
    {
        using var t = new GameTestEngine();
        AudioClip clip = Resources.Load<AudioClip>(path)!;
        Assert.InRange(clip.Length, 0.05f, 2f);
        // Faded edges: the first and last few milliseconds stay near zero, so playing the clip never clicks.
        int edge = clip.SampleRate / 500;
        for (int i = 0; i < edge; i++)
        {
            // Widened to int first, because Math.Abs throws on the smallest value of a signed
            // 16-bit number.
            Assert.InRange(Math.Abs((int)clip.Samples[i]), 0, 2000);
            Assert.InRange(Math.Abs((int)clip.Samples[^(i + 1)]), 0, 2000);
        }
    }
}
