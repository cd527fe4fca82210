/*
 * Checks the decisions behind the renderer's quality settings, without opening a window. A GL
 * renderer name is classed as software or hardware, and ForRenderer then fills in open choices and
 * limits those already made. The remaining tests cover pure calculations: slot numbers for mesh
 * shader variants, the square a shadow map is fitted to, and the colours of the banded sky.
 */
using Tolvane.Engine.Raylib;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.Tests.Rendering;

public class GraphicsSettingsTests
{
    /// <summary>
    /// The AMD row names LLVM just as llvmpipe does, yet is a GPU, so a match on "LLVM" alone would
    /// be wrong. An empty name counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("SwiftShader Device (Subzero)", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("", false)]
    public void Software_renderers_are_told_from_their_GL_renderer_name(string name, bool software) =>
        Assert.Equal(software, GraphicsSettings.IsSoftwareRenderer(name));

    [Fact]
    public void Open_choices_get_the_cheap_forms_in_software_and_the_full_picture_on_a_GPU()
    {
        GraphicsSettings soft = new GraphicsSettings().ForRenderer(software: true);
        GraphicsSettings gpu = new GraphicsSettings().ForRenderer(software: false);
        Assert.Equal((false, 512, 1, true, false), (soft.Antialiasing, soft.ShadowMapSize, soft.ShadowFilterTaps, soft.FitShadowMap, soft.DitheredSky));
        Assert.Equal((true, 2048, 16, true, true), (gpu.Antialiasing, gpu.ShadowMapSize, gpu.ShadowFilterTaps, gpu.FitShadowMap, gpu.DitheredSky));
        // The frame cap is not filled in for software rendering; it stays null unless chosen.
        Assert.Null(soft.FrameCap);
        Assert.Equal((true, true, true), (soft.SpecialisedShaders, soft.VertexLighting, soft.WorldBeside));
        Assert.Equal((true, false, true), (gpu.SpecialisedShaders, gpu.VertexLighting, gpu.WorldBeside));
        // False is the telling value here: left open, all three become true in software, so an
        // explicit false must be told apart from no choice.
        GraphicsSettings chosen = new GraphicsSettings { SpecialisedShaders = false, VertexLighting = false, WorldBeside = false }.ForRenderer(software: true);
        Assert.Equal((false, false, false), (chosen.SpecialisedShaders, chosen.VertexLighting, chosen.WorldBeside));
    }

    [Fact]
    public void Every_mesh_program_variant_has_its_own_slot()
    {
        // Four modes and four switches make 4 × 2⁴ = 64 variants. Add returns false for a repeated
        // index, so the loops prove that no two variants share a slot, including those with mode
        // -1, which must not give a negative index.
        var seen = new HashSet<int>();
        foreach (int mode in new[] { -1, 0, 1, 2 })
        {
            foreach (bool shadows in new[] { false, true })
            {
                foreach (bool keep in new[] { false, true })
                {
                    foreach (bool fog in new[] { false, true })
                    {
                        foreach (bool perVertex in new[] { false, true })
                        {
                            int i = new MeshVariant(mode, shadows, keep, fog, perVertex).Index;
                            Assert.InRange(i, 0, MeshVariant.Count - 1);
                            Assert.True(seen.Add(i));
                        }
                    }
                }
            }
        }
        // The general program decides at run time and is lit per pixel.
        Assert.Contains("#define PER_VERTEX 0", (MeshVariant.General with { PerVertex = true }).Defines, StringComparison.Ordinal);
    }

    /// <summary>
    /// All rows run as software, so a chosen value outranks the cheap default. Map sizes are held
    /// between 256 and 4096 (100 becomes 256, 9000 becomes 4096, 3000 stays), tap counts go up to a
    /// supported one (2 to 4, 7 to 16), and the cap passes through, 0 included.
    /// </summary>
    [Theory]
    [InlineData(true, 3000, 2, 0, 3000, 4, 0)]
    [InlineData(false, 100, 7, 60, 256, 16, 60)]
    [InlineData(false, 9000, 1, 30, 4096, 1, 30)]
    public void Choices_made_are_kept_within_what_the_renderer_can_do(bool msaa, int map, int taps, int cap, int wantMap, int wantTaps, int wantCap)
    {
        GraphicsSettings s = new GraphicsSettings { Antialiasing = msaa, ShadowMapSize = map, ShadowFilterTaps = taps, FrameCap = cap }.ForRenderer(software: true);
        Assert.Equal((msaa, wantMap, wantTaps, wantCap), (s.Antialiasing, s.ShadowMapSize, s.ShadowFilterTaps, s.FrameCap));
    }

    /// <summary>
    /// The half size follows the larger extent: 6 by 4 has a half extent of 3 and gets 3.5. A
    /// slightly different half extent of 2.975 gets 3.5 as well, so small movements of the
    /// receivers need not change the square's size. A half extent of 40 stops at the maximum of 23.
    /// </summary>
    [Theory]
    // x0, x1, y0, y1, max half -> centre x, centre y, half
    [InlineData(-3f, 3f, -2f, 2f, 23f, 0f, 0f, 3.5f)]
    [InlineData(1f, 5f, 0f, 9f, 23f, 3f, 4.5f, 5f)]
    [InlineData(-2.9f, 3.05f, -1f, 1f, 23f, 0.075f, 0f, 3.5f)]
    [InlineData(-40f, 40f, -1f, 1f, 23f, 0f, 0f, 23f)]
    public void A_fitted_shadow_square_covers_the_receivers_in_steps_and_never_outgrows_the_fixed_one(
        float x0, float x1, float y0, float y1, float max, float cx, float cy, float half)
    {
        ShadowFit.Square(x0, x1, y0, y1, max, out float gx, out float gy, out float gh);
        Assert.Equal(cx, gx, 3);
        Assert.Equal(cy, gy, 3);
        Assert.Equal(half, gh, 3);
        // The square must cover the wider side unless the maximum prevents it, as in the last row,
        // where 23 is accepted for a half extent of 40.
        Assert.True(gh >= MathF.Min(max, MathF.Max(x1 - x0, y1 - y0) / 2f));
    }

    [Fact]
    public void The_banded_sky_meets_the_shader_gradient_at_its_ends_and_follows_its_curve()
    {
        // Green is equal in both colours, so red, falling from 1 to 0, shows how far the blend has
        // gone: a quarter of the way gives 1 - 0.25 = 0.75.
        var bottom = new Color(1f, 0.5f, 0f);
        var top = new Color(0f, 0.5f, 1f);
        Assert.Equal(bottom, RaylibRenderer.SkyColor(bottom, top, 0f, 2f, 0f));
        Assert.Equal(top, RaylibRenderer.SkyColor(bottom, top, 1f, 2f, 0f));
        // Exponent 2 at half height: a quarter of the way.
        Assert.Equal(0.75f, RaylibRenderer.SkyColor(bottom, top, 0.5f, 2f, 0f).R, 4);
        // The offset lifts the whole curve: past the top it stays at the top colour.
        Assert.Equal(top, RaylibRenderer.SkyColor(bottom, top, 0.8f, 1f, 0.5f));
    }
}
