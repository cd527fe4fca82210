using Tolvane.Engine.App;
using Tolvane.Game.Foundation;
using Tolvane.Game.Pilot;
using Tolvane.Game.Records;


namespace Tolvane.Game.Tests.records;

/// <summary>
/// The shipped par table is whole and current: every level has its line, measured on the level's content as it
/// is now (regenerated levels need the medals command run again), and the honest autopilot reaches gold on a
/// sample of levels across the bands (verify holds all 999 to it).
/// </summary>
public class ShippedParTableTests
{
    private static Dictionary<int, ParTimes> Table(out int bad)
    {
        var table = new Dictionary<int, ParTimes>();
        bad = MedalTable.Parse(File.ReadAllText(Path.Combine(ContentLocator.Find(), "Lv1", MedalTable.FILE_NAME)), table);
        return table;
    }

    [Fact]
    public void Every_level_has_its_pars_in_order_measured_on_its_content()
    {
        Dictionary<int, ParTimes> table = Table(out int bad);
        Assert.Equal(0, bad);
        using var t = new GameTestEngine();
        var stale = new List<int>();
        for (int level = Constant.MIN_LEVEL; level <= Constant.MAX_LEVEL; level++)
        {
            Assert.True(table.TryGetValue(level, out ParTimes p), $"level {level} has no pars");
            // A medal whose pilot did not clear has no par; of those given, a slower medal never asks for less time.
            int[] given = [.. new[] { p.Gold, p.Silver, p.Bronze }.Where(x => x > 0)];
            Assert.True(given.SequenceEqual(given.Order()), $"level {level}: {p}");
            if (p.Fingerprint != ContentFingerprint.Of(level)) stale.Add(level);
        }
        Assert.True(stale.Count == 0, $"{stale.Count} levels changed since their pars were measured (run the content tool's medals command): {string.Join(' ', stale.Take(20))}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    [InlineData(150)]
    [InlineData(365)]
    [InlineData(600)]
    [InlineData(999)]
    public void The_honest_autopilot_reaches_gold(int level)
    {
        ParTimes pars = Table(out _)[level];
        LevelProof r = LevelVerifier.Play(level);
        Assert.True(r.Cleared);
        Assert.Equal(Medal.Gold, pars.For(r.ClearSteps));
    }
}
