using Tolvane.Engine.App;
using Tolvane.Game.Daily;
using Tolvane.Game.Foundation;
using Tolvane.Game.Records;
using Tolvane.Game.Tests.game;
using Tolvane.Game.Ui;

namespace Tolvane.Game.Tests.daily;

/// <summary>
/// The daily level's medals: the pilots measure a day's pars as the medals command measures a shipped level's, the
/// file beside the proven level reads back and nothing else reads, and a daily clear earns and keeps its medal.
/// </summary>
public class DailyParsTests
{
    private static readonly string Content = ContentLocator.Find();
    private static readonly DateOnly Day = new(2027, 1, 4);

    // One shape with a gem: a clear is a drop into its exit.
    private const string OneShape = "level 42 shapes 1\nBasin 0 1\n";

    [Fact]
    public void A_days_pars_are_the_pilots_medians_no_faster_than_its_proof_and_read_back_only_for_its_level()
    {
        const string text = "level 42 shapes 2\nBasin 0 0\nLane 90 0\n";
        Replay proof = DailyProver.Prove(text, Content)!;
        Assert.NotNull(proof);
        ParTimes pars = DailyProver.MeasurePars(text, proof.ClearSteps, Content);
        Assert.True(pars.Gold > 0 && pars.Silver > 0 && pars.Bronze > 0, $"a gentle level has three pars: {pars}");
        Assert.True(pars.StepsOf(Medal.Gold) >= proof.ClearSteps, "the autopilot that proved the day reaches gold");
        Assert.True(pars.Gold <= pars.Silver && pars.Silver <= pars.Bronze);
        Assert.Equal(pars, DailyProver.MeasurePars(text, proof.ClearSteps, Content));

        string dir = Directory.CreateTempSubdirectory("tolvane-daily-pars-").FullName;
        try
        {
            DailyPars.Write(dir, Day, pars, text);
            Assert.Equal(pars with { Fingerprint = DailyPars.Print(text) }, DailyPars.Read(dir, Day, text));
            // The same level with other line ends still matches; another day's level does not.
            Assert.NotNull(DailyPars.Read(dir, Day, text.Replace("\n", "\r\n", StringComparison.Ordinal)));
            Assert.Null(DailyPars.Read(dir, Day, OneShape));
            Assert.Null(DailyPars.Read(dir, Day.AddDays(1), text));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static readonly string Print = DailyPars.Print(OneShape);

    public static TheoryData<string> DamagedFiles => new()
    {
        "",
        "# only a note\n",
        "12.3 15.0 20.1\n", // no print: pars of no level in particular
        "20.1 15.0 12.3 " + Print + "\n", // gold slower than bronze
        "12.3 abc 20.1 " + Print + "\n",
        "12.3 15.0 1e3 " + Print + "\n",
        "12.3 15.0 NaN " + Print + "\n",
        "12.3 15.0 20.1 " + Print + "\n12.3 15.0 20.1 " + Print + "\n", // two lines
        "12.3 15.0 20.1 " + DailyPars.Print("level 42 shapes 1\nLane 0 1\n") + "\n", // measured on another level
        "12.3 15.0 20.1 " + Print.ToUpperInvariant() + "\n",
        "# " + new string('x', DailyPars.MAX_BYTES) + "\n12.3 15.0 20.1 " + Print + "\n", // larger than a pars file is
        "\uFEFF12.3 15.0 20.1 " + Print + "\n",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_pars_file_gives_no_pars(string file)
    {
        string dir = Directory.CreateTempSubdirectory("tolvane-daily-pars-").FullName;
        try
        {
            Directory.CreateDirectory(DailyFolder.Of(dir));
            File.WriteAllText(DailyPars.PathOf(dir, Day), file);
            Assert.Null(DailyPars.Read(dir, Day, OneShape));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_daily_clear_earns_the_days_medal_and_its_record_keeps_the_best()
    {
        using var f = new GameFixture(level: 3);
        Directory.CreateDirectory(DailyFolder.Of(f.DataDir));
        File.WriteAllText(DailyFolder.LevelPath(f.DataDir, Day), OneShape);
        // No gold to be had; silver within a minute. A shipped level 1000 has no pars of its own to mix in.
        File.WriteAllText(DailyPars.PathOf(f.DataDir, Day), "# test\n- 60.0 90.0 " + Print + "\n");
        Assert.True(DailyPlay.Start(Day));
        f.Step(3);
        Assert.Equal(new ParTimes(0, 600, 900, Print), LevelMedals.Current.Of(DailyLevel.LEVEL));

        f.StartPlaying();
        ClearTimer timer = f.Engine.FindObjectOfType<ClearTimer>()!;
        timer.Show(DailyLevel.LEVEL, 30);
        Assert.Equal((Medal.Silver, "60.0 s"), (timer.TargetBadge!.Shown, timer.TargetText!.Text));

        f.DropIntoExit();
        Assert.True(f.StepUntil(() => f.State == GameState.Clear, 120), "no clear");
        Assert.True(f.StepUntil(() => f.ResultScreen.IsWaitingForNext, 600), "no clear screen");
        Assert.Equal(Medal.Silver, f.ResultScreen.MedalShown);
        Assert.Contains("Silver", f.ResultScreen.MedalLine, StringComparison.Ordinal);
        Assert.Equal((int)Medal.Silver, DailyRecords.Current.Of(Day).Medal);
        // The 999 levels' medals are untouched, and once the day is over level 1000 has no pars.
        Assert.Equal(0, LevelRecords.Current.Count);
        f.TapNext();
        Assert.True(f.StepUntil(() => DailyPlay.Day == null, 300), "the day did not end");
        Assert.False(LevelMedals.Current.Of(DailyLevel.LEVEL).Any);

        // A slower clear of the same day keeps the silver the record holds.
        ClearOutcome slow = DailyRecords.Current.AddClear(Day, 99 * 60, 0, null, Medal.None, Medal.Silver);
        Assert.Equal(Medal.Silver, slow.MedalBefore);
        Assert.Equal((int)Medal.Silver, DailyRecords.Load(DailyFolder.Of(f.DataDir)).Of(Day).Medal);
    }
}
