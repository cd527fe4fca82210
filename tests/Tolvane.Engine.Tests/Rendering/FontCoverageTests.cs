/*
 * Reads the shipped TrueType files and checks them against the renderer's default font chain. One
 * test looks up each character of sample texts in chain order, as the first face that has it
 * should win; the other checks baselines and that malformed data gives null.
 */
using Tolvane.Engine.App;
using Tolvane.Engine.Raylib;

namespace Tolvane.Engine.Tests.Rendering;

/// <summary>The shipped fonts, read without a window: every language the game ships must find a face.</summary>
public class FontCoverageTests
{
    private static TrueTypeInfo Face(string name)
    {
        string path = Path.Combine(ContentLocator.Find(), "Fonts", name + ".ttf");
        // TryRead answers null for data it can't use; throwing here names the file instead of
        // leaving a null face in the chain.
        return TrueTypeInfo.TryRead(File.ReadAllBytes(path)) ?? throw new InvalidOperationException("unreadable " + path);
    }

    [Theory]
    [InlineData("Clear! Level 12 — Retry?", "NotoSans-Regular")]
    [InlineData("Zurück · Ñandú · Ça va", "NotoSans-Regular")]
    [InlineData("タップしてスタート", "DroidSansFallbackFull")]
    [InlineData("点击开始 繼續遊戲", "DroidSansFallbackFull")]
    [InlineData("탭하여 시작 계속하기", "NanumBarunGothic")]
    public void Each_script_is_served_by_the_first_face_of_the_chain_that_has_it(string text, string expectedFace)
    {
        TrueTypeInfo[] chain = [.. RaylibRenderer.DefaultFontChain.Select(Face)];
        foreach (System.Text.Rune r in text.EnumerateRunes())
        {
            if (r.Value == ' ') continue;
            int first = Array.FindIndex(chain, f => f.Has(r.Value));
            Assert.True(first >= 0, $"no face draws U+{r.Value:X4} '{r}'");
            // Characters up to U+2000 need some face, but which one is not checked. In the first
            // row just the dash, U+2014, pins the face; the second row tests coverage alone.
            if (r.Value > 0x2000) Assert.Equal(expectedFace, RaylibRenderer.DefaultFontChain[first]);
        }
    }

    [Fact]
    public void Faces_report_a_baseline_inside_the_glyph_box_and_refuse_what_is_not_a_font()
    {
        foreach (string name in RaylibRenderer.DefaultFontChain) Assert.InRange(Face(name).BaselineRatio, 0.6f, 0.9f);
        Assert.Null(TrueTypeInfo.TryRead([1, 2, 3, 4]));
        Assert.Null(TrueTypeInfo.TryRead("ttcf\0\0\0\0\0\0\0\0"u8.ToArray()));
        // Keeps a genuine start of the file but cuts it at 200 bytes, so the reader must notice
        // that the rest is missing.
        byte[] truncated = File.ReadAllBytes(Path.Combine(ContentLocator.Find(), "Fonts", "NotoSans-Regular.ttf"))[..200];
        Assert.Null(TrueTypeInfo.TryRead(truncated));
    }
}
