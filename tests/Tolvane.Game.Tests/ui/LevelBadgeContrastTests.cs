/*
 * Checks that the number on the gauge's badge stays readable in each palette. Palettes turns the
 * pattern folders of the content directory into theory cases, and a fact pins their count so that
 * a missing folder cannot quietly shrink the run. Each case builds a small gauge, lets SetColor
 * paint badge and number, and measures the pair with InkContrast.Ratio. The last theory tests that
 * ratio against known values, because the palette checks rest on it.
 */
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Ui;


namespace Tolvane.Game.Tests.ui;

/// <summary>The HUD's level number reads on its badge whatever the level's palette (WCAG AA, 4.5 : 1).</summary>
public class LevelBadgeContrastTests
{
    public static TheoryData<string> Palettes()
    {
        var data = new TheoryData<string>();
        foreach (string dir in Directory.GetDirectories(Path.Combine(ContentLocator.Find(), "Material"), "Pattern*")) data.Add(Path.GetFileName(dir));
        return data;
    }

    [Fact]
    public void Every_one_of_the_31_palettes_is_in_the_table()
    {
        Assert.Equal(31, Palettes().Count);
    }

    [Theory]
    [MemberData(nameof(Palettes))]
    public void The_level_number_stands_out_from_its_badge(string palette)
    {
        using var t = new GameTestEngine();
        Canvas canvas = Canvas.Create("HUD");
        ReskinProgressGauge gauge = RectTransform.Create("Gauge", canvas.RectTransform).GameObject.AddComponent<ReskinProgressGauge>();
        gauge.m_Level = RectTransform.Create("Level", canvas.RectTransform).GameObject.AddComponent<Label>();
        gauge.m_Level.Color = Color.White;
        gauge.m_LeftOctagon = RectTransform.Create("Badge", canvas.RectTransform).GameObject.AddComponent<Image>();

        gauge.SetColor(palette);

        Color level = Constant.GetColor(palette);
        Color badge = gauge.m_LeftOctagon.Color, text = gauge.m_Level.Color;
        float ratio = InkContrast.Ratio(badge, text);
        Assert.True(ratio >= InkContrast.MIN_RATIO, $"{palette}: {ratio:0.00} : 1");
        // The badge keeps its level's colour wherever a text colour alone reads, and is never far from it.
        bool textAloneReads = MathF.Max(InkContrast.Ratio(level, Color.White), InkContrast.Ratio(level, HudLook.Ink)) >= InkContrast.MIN_RATIO;
        // When neither white nor HudLook.Ink reaches the minimum on the level's colour, the badge
        // may differ from it, and the next check alone bounds the change.
        if (textAloneReads) Assert.Equal(level, badge);
        // The three channel differences are added up, so 0.6 allows for example a shift of 0.2 on
        // each channel.
        Assert.InRange(MathF.Abs(badge.R - level.R) + MathF.Abs(badge.G - level.G) + MathF.Abs(badge.B - level.B), 0f, 0.6f);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f, 21f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 1f)]
    // #777777 on white: the WCAG's own example sits just under AA.
    [InlineData(0.4667f, 0.4667f, 0.4667f, 1f, 1f, 1f, 4.48f)]
    public void The_ratio_follows_the_WCAG_formula(float r1, float g1, float b1, float r2, float g2, float b2, float expected)
    {
        // The last argument is a tolerance: the grey case passes from 4.46 to 4.50.
        Assert.Equal(expected, InkContrast.Ratio(new Color(r1, g1, b1), new Color(r2, g2, b2)), 0.02f);
    }
}
