/*
 * Tests the per-level records through the file they are stored in: most cases write or damage it,
 * make changes through a loaded instance, and load it again to see what was really saved. Adding a
 * fall or a clear saves at once, so no separate save call appears. Besides the best values, the
 * tests guard what the game must not lose: a damaged file is set aside, and keys it doesn't know
 * are written back unchanged. The last case runs the real game to tie records, replay and result
 * screen together.
 */
using Newtonsoft.Json.Linq;
using Tolvane.Game.Data;
using Tolvane.Game.Records;
using Tolvane.Game.Tests.Data;

namespace Tolvane.Game.Tests.records;

/// <summary>The records file keeps each level's best time, fewest falls and gems, across restarts and damage.</summary>
public class LevelRecordsTests
{
    [Fact]
    public void Records_keep_the_best_time_the_fewest_falls_and_the_most_gems()
    {
        string dir = Directory.CreateTempSubdirectory("tolvane-records-").FullName;
        LevelRecords records = LevelRecords.Load(dir);
        // Falls gather on the level until its next clear, which takes them over and sets the count
        // back to 0. The first clear therefore reports 2 falls and the later ones 0.
        records.AddFall(3);
        records.AddFall(3);
        ClearOutcome first = records.AddClear(3, steps: 900, gems: 1, replayable: true);
        ClearOutcome slower = records.AddClear(3, steps: 1200, gems: 0, replayable: true);
        // A run that can't be replayed still counts as a new best.
        ClearOutcome faster = records.AddClear(3, steps: 600, gems: 2, replayable: false);

        Assert.True(first.IsNewBest);
        Assert.Equal(2, first.Falls);
        Assert.False(slower.IsNewBest);
        Assert.True(faster.IsNewBest);
        LevelRecord r = LevelRecords.Load(dir).Of(3);
        // Each value is settled on its own, not taken from one best run: the least of 900, 1200
        // and 600 steps, the least of 2, 0 and 0 falls, the most of 1, 0 and 2 gems, and three
        // clears.
        Assert.Equal((600, 0, 2, 3, 0), (r.BestSteps, r.FewestFalls, r.Gems, r.Clears, r.FallsSinceClear));
        // A level without an entry still gives a record, one that isn't cleared.
        Assert.False(LevelRecords.Load(dir).Of(4).IsCleared);
    }

    /// <summary>
    /// Covers text that isn't JSON, valid JSON whose root is not an object, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_corrupt_records_file_is_kept_aside_and_play_goes_on_with_empty_records(string contents)
    {
        string dir = Directory.CreateTempSubdirectory("tolvane-records-").FullName;
        File.WriteAllText(Path.Combine(dir, LevelRecords.FILE_NAME), contents);

        LevelRecords records = LevelRecords.Load(dir);

        Assert.Equal(0, records.Count);
        // Exactly one file under another name must exist, which is the damaged one set aside.
        Assert.Single(Directory.GetFiles(dir), f => Path.GetFileName(f) != LevelRecords.FILE_NAME);
        records.AddClear(1, 100, 0, true);
        Assert.True(LevelRecords.Load(dir).Of(1).IsCleared);
    }

    /// <summary>
    /// Level 0 and a negative best time are both refused, one for its key and one for its value.
    /// Level 5 remains, so a bad entry doesn't cost the good ones beside it.
    /// </summary>
    [Fact]
    public void Nonsense_entries_of_a_hand_edited_file_are_dropped()
    {
        string dir = Directory.CreateTempSubdirectory("tolvane-records-").FullName;
        File.WriteAllText(Path.Combine(dir, LevelRecords.FILE_NAME),
            """{"version":1,"levels":{"0":{"bestSteps":5,"clears":1},"2":{"bestSteps":-4,"clears":1},"5":{"bestSteps":300,"clears":2,"gems":1}}}""");

        LevelRecords records = LevelRecords.Load(dir);

        Assert.Equal(1, records.Count);
        Assert.Equal(300, records.Of(5).BestSteps);
    }

    [Fact]
    public void Level_entries_a_later_game_wrote_survive_as_they_were_and_this_games_own_are_written_once()
    {
        string dir = Directory.CreateTempSubdirectory("tolvane-records-").FullName;
        string path = Path.Combine(dir, LevelRecords.FILE_NAME);
        // A later game with more levels, a daily level keyed by its date, and a level whose record took another form.
        JObject later = LaterKeys.Parse("""
            {"1500": {"bestSteps": 700, "clears": 1}, "daily-2027-01-03": {"bestSteps": 420, "medal": "gold"},
             "7": [1, 2, 3], "8": "eight"}
            """);
        var file = new JObject { ["version"] = 3, ["levels"] = new JObject { ["2"] = new JObject { ["bestSteps"] = 90, ["clears"] = 1 } } };
        // Cloning keeps the expected values apart from the tree that is written out.
        foreach (JProperty p in later.Properties()) ((JObject)file["levels"]!).Add(new JProperty(p.Name, p.Value.DeepClone()));
        File.WriteAllText(path, file.ToString());

        LevelRecords records = LevelRecords.Load(dir);
        Assert.Equal(90, records.Of(2).BestSteps);
        // An entry in an unknown form reads as not cleared instead of failing the load.
        Assert.False(records.Of(7).IsCleared);
        records.AddClear(8, steps: 300, gems: 0, replayable: true); // this game records level 8 itself now
        records.AddClear(2, steps: 60, gems: 1, replayable: true);

        JObject levels = (JObject)LaterKeys.Parse(File.ReadAllText(path))["levels"]!;
        // Key 1500 has fields this game knows and must still come back untouched, like the entries
        // with an unknown key or form.
        foreach (string key in new[] { "1500", "daily-2027-01-03", "7" }) Assert.True(JToken.DeepEquals(later[key], levels[key]), key);
        Assert.Equal(300, (int)levels["8"]!["bestSteps"]!);
        // The old text entry for level 8 has to give way to the new record. Writing both would
        // leave the key twice in the file.
        Assert.Single(levels.Properties(), p => p.Name == "8");
        Assert.Equal(60, LevelRecords.Load(dir).Of(2).BestSteps);
    }

    /// <summary>
    /// The place is a JSON path to the object that receives the unknown keys: the root, the level
    /// about to be cleared, or one that isn't touched.
    /// </summary>
    [Theory]
    [InlineData("$")]
    [InlineData("$.levels.3")] // the level cleared
    [InlineData("$.levels.4")] // a level left alone
    public void A_later_games_keys_survive_a_load_a_clear_and_a_save_as_they_were(string place)
    {
        string dir = Directory.CreateTempSubdirectory("tolvane-records-").FullName;
        string path = Path.Combine(dir, LevelRecords.FILE_NAME);
        JObject file = LaterKeys.Parse("""
            {"version": 2, "levels": {"3": {"bestSteps": 900, "fewestFalls": 1, "gems": 0, "clears": 1, "fallsSinceClear": 2},
                                      "4": {"bestSteps": 50, "fewestFalls": 0, "gems": 1, "clears": 3, "fallsSinceClear": 0}}}
            """);
        ((JObject)file.SelectToken(place)!).Merge(LaterKeys.Object);
        File.WriteAllText(path, file.ToString());

        LevelRecords.Load(dir).AddClear(3, steps: 600, gems: 2, replayable: true);
        // A second load and save, this time for another level, shows that the unknown keys also
        // survive being read back from this game's own output.
        LevelRecords.Load(dir).AddFall(5);

        JObject written = LaterKeys.Parse(File.ReadAllText(path));
        LaterKeys.AssertKept((JObject)written.SelectToken(place)!, place);
        LevelRecord r = LevelRecords.Load(dir).Of(3);
        // The 2 falls waiting in the file belong to this clear, so the fewest stays min(1, 2) = 1
        // and the waiting count returns to 0. Clears go from 1 to 2.
        Assert.Equal((600, 1, 2, 2, 0), (r.BestSteps, r.FewestFalls, r.Gems, r.Clears, r.FallsSinceClear));
        // The file keeps the version number it came with.
        Assert.Equal(2, (int)written["version"]!);
        // Level 5 is new, so it gets only the known keys, in this order; unknown keys from
        // elsewhere must not spread to it.
        Assert.Equal(["bestSteps", "fewestFalls", "gems", "clears", "fallsSinceClear"], written["levels"]!["5"]!.Children<JProperty>().Select(p => p.Name));
    }

    /// <summary>
    /// The first game is closed before the second opens the same folder, so the second can only
    /// know the best time and the replay from disk. The step count must agree in the outcome, the
    /// replay, the result line and the reloaded record.
    /// </summary>
    [Fact]
    public void A_clear_in_the_game_shows_its_time_marks_a_new_best_and_survives_a_restart_without_touching_the_save()
    {
        string dir = Directory.CreateTempSubdirectory("tolvane-records-").FullName;
        int steps;
        using (var game = new GameFixture(level: 1, autopilot: true, dataDir: dir) { KeepData = true })
        {
            Replay run = ReplayTests.ClearOnce(game);
            RunRecorder recorder = game.Engine.FindObjectOfType<RunRecorder>()!;
            ClearOutcome outcome = recorder.LastOutcome!.Value;
            steps = outcome.Steps;
            Assert.True(outcome.IsNewBest);
            Assert.Equal(run.ClearSteps, steps);
            Assert.Contains(LevelRecords.FormatSteps(steps), game.Content._uiResult!.RunTimeLine);
            Assert.Contains("New best!", game.Content._uiResult!.RunTimeLine);
            Assert.True(File.Exists(ReplayFiles.PathOf(1)));
            game.Step(120); // the result routine saves the game
        }
        using (var again = new GameFixture(level: 1, dataDir: dir) { KeepData = true })
        {
            Assert.Equal(steps, LevelRecords.Get(1).BestSteps);
            Assert.True(ReplayPlayer.CanWatch(1));
        }
        // The save keeps its own keys: nothing of the records went into it.
        string save = File.ReadAllText(Path.Combine(dir, UserDataUtil.SAVE_FILE_NAME));
        // Searches the raw text, so the key would be found at any depth of the save.
        Assert.DoesNotContain("bestSteps", save);
    }
}
