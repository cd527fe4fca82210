/*
 * Checks how a material stores its named colours and floats, how it is copied, and how it is read
 * from JSON. Values are set or parsed first and read back by property name, with attention to
 * properties that were never set. Bad JSON must end in a FormatException that helps find the
 * faulty file.
 */
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void A_copy_is_independent_of_its_source()
    {
        var a = new Material(ShaderKind.Gradient, "BaseGradientLow");
        a.SetColor("_Color1", Color.Red);
        a.SetFloat("_GradientMax", 2f);
        // The copy is taken after the source is filled, then changed by overwriting a property,
        // adding one and switching the shader. If the two shared their property tables, the checks
        // on the source would fail.
        var b = new Material(a);
        b.SetColor("_Color1", Color.Blue);
        b.SetColor("_Color2", Color.Green);
        b.SetFloat("_GradientMax", 5f);
        b.Shader = ShaderKind.Unlit;

        Assert.Equal(Color.Red, a.GetColor("_Color1"));
        Assert.False(a.HasColor("_Color2"));
        Assert.Equal(2f, a.GetFloat("_GradientMax"));
        Assert.Equal(ShaderKind.Gradient, a.Shader);
        Assert.Equal(Color.Blue, b.GetColor("_Color1"));
        Assert.Equal("BaseGradientLow", b.Name);
    }

    [Fact]
    public void Color_is_the_underscore_Color_property_and_missing_properties_read_as_white_or_the_fallback()
    {
        var m = new Material();
        Assert.False(m.HasColor("_Color"));
        // Reading an unset colour gives white, so HasColor is what distinguishes unset from set to
        // white.
        Assert.Equal(Color.White, m.Color);
        m.Color = Color.Gray;
        Assert.True(m.HasColor("_Color"));
        Assert.Equal(Color.Gray, m.GetColor("_Color"));
        Assert.Equal(7f, m.GetFloat("_Nothing", 7f));
    }

    [Fact]
    public void A_material_file_gives_shader_colours_and_floats()
    {
        // Colours are hex in red, green, blue, alpha order: the last pair, 80, is 128, so alpha is
        // 128 / 255 ≈ 0.5. The second colour shows that the # and the alpha pair may be left out.
        Material m = Material.FromJson("""
            {"shader":"Gradient","colors":{"_Color1":"#FF000080","_Color2":"00FF00"},"floats":{"_GradientMin":-1,"_GradientMax":0.5}}
            """, "Pattern0/Gradient");
        Assert.Equal("Pattern0/Gradient", m.Name);
        Assert.Equal(ShaderKind.Gradient, m.Shader);
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f), m.GetColor("_Color1"));
        Assert.Equal(new Color(0f, 1f, 0f), m.GetColor("_Color2"));
        Assert.Equal(-1f, m.GetFloat("_GradientMin"));
        Assert.Equal(0.5f, m.GetFloat("_GradientMax"));
        Assert.True(m.ReceivesShadows);

        // The file's "Skybox" maps to ShaderKind.Sky, so shader names in files are not simply the
        // enum's names. Without a shader entry the material is Flat.
        Assert.Equal(ShaderKind.Sky, Material.FromJson("""{"shader":"Skybox"}""", "s").Shader);
        Assert.Equal(ShaderKind.FlatNoShadow, Material.FromJson("""{"shader":"FlatNoShadow"}""", "s").Shader);
        Assert.False(Material.FromJson("""{"shader":"FlatNoShadow"}""", "s").ReceivesShadows);
        Assert.Equal(ShaderKind.Flat, Material.FromJson("{}", "s").Shader);
    }

    /// <summary>
    /// The "3" row matters because .NET enum parsing accepts digits as a value, so a plain parse
    /// would let it through as a shader.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("""{"shader":"Chrome"}""", "unknown shader")]
    [InlineData("""{"shader":"3"}""", "unknown shader")]
    [InlineData("""{"colors":{"_Color":"#12"}}""", "_Color")]
    [InlineData("""{"colors":{"_Color":5}}""", "_Color")]
    [InlineData("""{"colors":[]}""", "colors")]
    [InlineData("""{"floats":{"_GradientMax":"high"}}""", "_GradientMax")]
    public void A_bad_material_file_is_refused_with_the_fault_named(string json, string fragment)
    {
        var e = Assert.Throws<FormatException>(() => Material.FromJson(json, "Broken"));
        // The message has to carry both the fault, such as the property's name, and the material's
        // name passed to FromJson.
        Assert.Contains(fragment, e.Message);
        Assert.Contains("Broken", e.Message);
    }
}
