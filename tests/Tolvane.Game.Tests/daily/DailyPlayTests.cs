/*
 * Plays the daily level through whole games built on GameFixture and checks what each play leaves
 * in memory and on disk. StartDaily puts a level text at the day's path before it calls
 * DailyPlay.Start, so the play takes that text, or a pool level when none was written. The tests
 * then move the game on with StepUntil, whose frame limit turns a hang into a failed assertion.
 * The last two tests work without StartDaily: one loads a records file by itself, the other lets
 * the prover fill a data folder for the coming days.
 */
using Newtonsoft.Json.Linq;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.UI;
using Tolvane.Game.Daily;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;
using Tolvane.Game.Records;
using Tolvane.Game.Stages;
using Tolvane.Game.Tests.game;

namespace Tolvane.Game.Tests.daily;

/// <summary>The daily level in the game: where its level comes from, its own records, and the way back to the levels.</summary>
public class DailyPlayTests
{
    /// <summary>
    /// The records test spells this day out as "2027-01-04" in its JSON, so the two must change
    /// together.
    /// </summary>
    private static readonly DateOnly Day = new(2027, 1, 4);

    // One shape with a gem: a clear is a drop into its exit.
    private const string OneShape = "level 42 shapes 1\nBasin 0 1\n";

    /// <summary>
    /// Gives back a game that stands on the daily level and has not started playing; the caller
    /// disposes it. A null text leaves the day's file missing, which sends the play to the pool.
    /// </summary>
    private static GameFixture StartDaily(string? proven = OneShape, int level = 3, bool autopilot = false)
    {
        var f = new GameFixture(level: level, autopilot: autopilot);
        if (proven != null)
        {
            // WriteAllText creates no folders, so the daily folder has to exist first, and both
            // steps must come before Start for the play to find the text.
            Directory.CreateDirectory(DailyFolder.Of(f.DataDir));
            File.WriteAllText(DailyFolder.LevelPath(f.DataDir, Day), proven);
        }
        Assert.True(DailyPlay.Start(Day));
        f.Step(3);
        Assert.Equal(DailyLevel.LEVEL, f.Logic.m_Level);
        return f;
    }

    [Fact]
    public void A_daily_clear_keeps_its_own_record_and_run_and_returns_to_the_idle_screen_of_the_level_reached()
    {
        using GameFixture f = StartDaily();
        // Taken before the clear, so anything the daily play adds to the level reached or to the
        // wallet shows up as a difference at the end.
        int reached = UserDataUtil.GetCurrentLevel(), gems = UserDataUtil.GetCrystalNum(), streakBefore = UserDataUtil.GetConsecutiveDays();
        Assert.False(DailyPlay.Current.FromPool);
        Assert.Equal(1, f.Stage.GetShapeNum());

        f.StartPlaying();
        // Reports the gem directly instead of steering the ball into it. The day's record must
        // then show one gem while the wallet stays as it was.
        f.Main.OnGotCrystal(0);
        f.DropIntoExit();
        Assert.True(f.StepUntil(() => f.State == GameState.Clear, 120), "no clear");
        // The tap is sent only when the result screen waits for one, which comes some frames after
        // the state has turned to Clear.
        Assert.True(f.StepUntil(() => f.ResultScreen.IsWaitingForNext, 600), "no clear screen");
        var labels = new List<Label>();
        f.ResultScreen.GameObject.GetComponentsInChildren(labels);
        Assert.Contains(labels, l => l.Text.Contains(DailyLevel.Key(Day), StringComparison.Ordinal));
        f.TapNext();
        // WaitingToStart alone would not do, since a daily level ready to be played again is in
        // that state too; the level number must also have changed.
        Assert.True(f.StepUntil(() => f.State == GameState.WaitingToStart && f.Logic.m_Level != DailyLevel.LEVEL, 300), "not back at a level");

        // Back where the player was: the level reached, the wallet and the 999 levels' records untouched.
        Assert.Equal(reached, f.Logic.m_Level);
        Assert.Equal(reached, UserDataUtil.GetCurrentLevel());
        Assert.Equal(gems, UserDataUtil.GetCrystalNum());
        Assert.Null(UserDataUtil.GetUserLevelData(DailyLevel.LEVEL));
        Assert.Equal(0, LevelRecords.Current.Count);
        // The streak may grow but not shrink, and is at least 1 after a play: 0 before asks for 1
        // or more, 4 before asks for 4 or more.
        Assert.True(UserDataUtil.GetConsecutiveDays() >= Math.Max(1, streakBefore), "a daily play counts toward the play-day streak");
        Assert.Null(DailyPlay.Day);

        LevelRecord record = DailyRecords.Current.Of(Day);
        Assert.Equal(1, record.Clears);
        Assert.Equal(1, record.Gems);
        Assert.True(record.BestSteps > 0);
        Replay best = DailyRecords.Current.BestRun(Day)!;
        Assert.Equal(DailyLevel.LEVEL, best.Level);
        Assert.False(File.Exists(ReplayFiles.PathOf(DailyLevel.LEVEL)), "no level replay file for the daily");
        string records = Path.Combine(f.DataDir, LevelRecords.FILE_NAME);
        // The records file may be missing altogether, as no numbered level was cleared. If it is
        // there, the daily's level number, 1000, must not appear in it.
        Assert.True(!File.Exists(records) || !File.ReadAllText(records).Contains("1000", StringComparison.Ordinal));
    }

    [Fact]
    public void A_daily_fall_counts_in_the_days_record_and_the_retry_plays_the_same_day()
    {
        using GameFixture f = StartDaily();
        f.StartPlaying();
        f.DropBelowDeathLine();
        Assert.True(f.StepUntil(() => f.State == GameState.Result, 300), "no fall");
        // The fall leads to an offer to continue; turning it down ends the run, and the retry must
        // then stand on the daily level again.
        f.DeclineContinue();
        Assert.True(f.StepUntil(() => f.State == GameState.WaitingToStart, 300), "no retry");
        Assert.Equal(DailyLevel.LEVEL, f.Logic.m_Level);
        Assert.Equal(1, DailyRecords.Current.Of(Day).FallsSinceClear);
        Assert.Equal(0, LevelRecords.Current.Count);
    }

    [Fact]
    public void The_days_best_run_is_raced_by_the_ghost_and_watched_from_its_file_on_the_days_level()
    {
        using GameFixture f = StartDaily("level 42 shapes 2\nBasin 0 0\nLane 90 0\n", autopilot: true);
        Assert.True(f.StepUntil(() => DailyRecords.Current.Of(Day).IsCleared, 60 * 60), "the autopilot did not clear the day");
        // Read before the day is played a second time, because the autopilot's next clear could
        // change the record the ghost is compared with.
        Replay best = DailyRecords.Current.BestRun(Day)!;
        Assert.True(f.StepUntil(() => f.State == GameState.WaitingToStart && !f.Logic.m_Daily, 60 * 20), "not back at a level");

        // Played again, the day's ghost rides along.
        Assert.True(DailyPlay.Start(Day));
        f.Step(3);
        GhostBall ghost = f.Engine.FindObjectOfType<GhostBall>()!;
        // Run is read with no null check below, so the test first waits until Place reports that
        // the ghost has a position.
        Assert.True(f.StepUntil(() => ghost.Place(out _), 60 * 10), "no ghost on the daily level");
        Assert.Equal(best.ClearSteps, ghost.Run!.ClearSteps);

        // Watched from its file, as --replay does, in a game that has moved on to another day's level.
        DailyPlay.Prepare(Day.AddDays(1));
        // A null result means the file was accepted. With the next day prepared, the replay
        // reaches its goal only if it is played on the level it was recorded on.
        Assert.Null(ReplayPlayer.WatchFile(DailyRecords.Current.BestRunPath(Day), GameScene.Name));
        f.Step(2);
        ReplayPlayer player = f.Engine.FindObjectOfType<ReplayPlayer>()!;
        // The limit follows the recording: a run of 900 frames gets 1500. Stopping on Failure as
        // well ends the wait early and lets the next assertion print the reason.
        Assert.True(f.StepUntil(() => player.ReachedGoal || player.Failure != null, best.FrameSteps.Count + 600), "the replay did not end");
        Assert.True(player.ReachedGoal, player.Failure);
    }

    [Fact]
    public void A_day_not_proven_in_time_plays_its_pool_level()
    {
        using GameFixture f = StartDaily(proven: null);
        Assert.True(DailyPlay.Current.FromPool);
        // The expected level is picked by the same call from the same day and pool, then compared
        // with the stage by its number of shapes.
        string pool = DailyLevel.PoolLevelFor(Day, DailyPlay.Pool())!;
        Assert.Equal(StageBuilder.ParseLevelText(pool).shapeList.Count, f.Stage.GetShapeNum());
    }

    [Fact]
    public void The_daily_records_keep_what_a_later_game_wrote_and_drop_what_is_no_day()
    {
        string dir = Directory.CreateTempSubdirectory("tolvane-daily-records-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, DailyRecords.FILE_NAME), """
                { "version": 2, "medals": { "x": 1 },
                  "days": { "2027-01-04": { "bestSteps": 300, "fewestFalls": 0, "gems": 1, "clears": 1, "par": 7 },
                            "not a day": { "clears": 1 }, "2027-01-05": { "clears": -4 } } }
                """);
            DailyRecords records = DailyRecords.Load(dir);
            // Of the three entries only 2027-01-04 is kept: "not a day" is no date, and -4 clears
            // cannot be a count.
            Assert.Equal(1, records.Count);
            Assert.Equal(300, records.Of(Day).BestSteps);
            // No save is called here, so the fall must reach the file by itself. It also gives
            // 2027-01-05, whose damaged entry was dropped, a fresh record with one fall.
            records.AddFall(Day.AddDays(1));
            JObject saved = JObject.Parse(File.ReadAllText(Path.Combine(dir, DailyRecords.FILE_NAME)));
            Assert.Equal(1, (int)saved["medals"]!["x"]!);
            // A key the game does not know is kept inside a day's entry too, not just at the top
            // of the file.
            Assert.Equal(7, (int)saved["days"]!["2027-01-04"]!["par"]!);
            Assert.Equal(1, (int)saved["days"]!["2027-01-05"]!["fallsSinceClear"]!);
            Assert.Equal(2, (int)saved["version"]!);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_prover_keeps_the_next_days_levels_each_with_the_clear_that_proved_it_and_its_pars()
    {
        using var f = new GameFixture();
        DailyProver prover = DailyProver.Start(f.Session)!;
        // Blocks until the background work ends; WaitOne returns false if three minutes pass
        // first.
        Assert.True(((IAsyncResult)prover.Work!).AsyncWaitHandle.WaitOne(TimeSpan.FromMinutes(3)), "the proofs did not end");
        DateOnly today = DailyLevel.Today(TimeProvider.System);
        List<LevelGenerator.ShapeEntry> library = LevelGenerator.LoadLibrary(ContentLocator.Find());
        for (int d = 0; d < DailyProver.DAYS_AHEAD; d++)
        {
            DateOnly day = today.AddDays(d);
            string text = File.ReadAllText(DailyFolder.LevelPath(f.DataDir, day));
            // The kept text must be reproducible: the roll read out of it, with the day and the
            // shape library, has to build the same text again.
            Assert.Equal(DailyLevel.Text(day, library, LevelGenerator.KeptRoll(text)), text);
            Assert.True(ReplayFiles.TryRead(DailyFolder.ProofPath(f.DataDir, day), out Replay? proof, out _));
            Assert.Equal(DailyLevel.LEVEL, proof!.Level);
            Assert.True(proof.Steps.Count > 0);
            ParTimes pars = DailyPars.Read(f.DataDir, day, text)!.Value;
            Assert.True(pars.Gold > 0 && pars.StepsOf(Medal.Gold) >= proof.ClearSteps, $"{day}: {pars}");
        }
        Assert.Equal(DailyProver.DAYS_AHEAD, prover.Proven.Count);
        Assert.Equal(DailyProver.DAYS_AHEAD, prover.Measured.Count);
        // Days kept already are not proven again; a day whose pars are lost has them measured again, and only them.
        DailyProver again = DailyProver.Start(f.Session)!;
        // No work at all means that every day ahead already has its level, proof and pars.
        Assert.Null(again.Work);
        File.Delete(DailyPars.PathOf(f.DataDir, today));
        DailyProver measuring = DailyProver.Start(f.Session)!;
        Assert.True(((IAsyncResult)measuring.Work!).AsyncWaitHandle.WaitOne(TimeSpan.FromMinutes(3)), "the pars were not measured");
        // Only today's pars file was deleted, so the level and its proof are reused and nothing is
        // proven again.
        Assert.Empty(measuring.Proven);
        Assert.Equal([today], measuring.Measured);
    }
}
