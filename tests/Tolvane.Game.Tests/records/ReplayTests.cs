/*
 * Checks that a recorded clear, played back as input, reaches the same goal in the same steps, and
 * that a replay which does not fit is refused or stopped with a message. LevelVerifier plays and
 * replays whole levels for the broad checks. The others run a GameFixture, take a run from its
 * RunRecorder through ClearOnce, and hand it to ReplayPlayer.Play, which returns null when it
 * accepts the run and the reason when it does not. While a replay runs, the session holds other
 * user data in place of the player's, so several tests check that the player's own object comes
 * back. The last tests cover the content fingerprint that ties a run to its level files, and the
 * file format.
 */
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Pilot;
using Tolvane.Game.Records;
using Tolvane.Game.Services;

namespace Tolvane.Game.Tests.records;

/// <summary>A clear recorded as its input plays back to the same goal, and a replay that does not fit is refused.</summary>
public class ReplayTests
{
    [Theory]
    [InlineData(1)]   // a plain first level
    [InlineData(205)] // opens on a block sweeping in front of holes: the mover's head start at the release matters
    [InlineData(181)] // opens on a sentry
    [InlineData(285)] // opens on a shuttle
    public void A_recorded_clear_replays_to_the_same_goal_in_the_same_steps(int level)
    {
        LevelProof r = LevelVerifier.Play(level, checkReplay: true);

        Assert.True(r.Cleared, $"level {level} was not cleared");
        // IsType also fails on null, so a proof that comes back without a replay check cannot pass
        // unnoticed.
        ReplayCheck check = Assert.IsType<ReplayCheck>(r.Replay);
        Assert.True(check.Same, $"level {level}: {check.Failure}");
        // Guards against an empty success, where two runs of no steps would count as the same.
        Assert.True(check.Steps > 0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(205)]
    [InlineData(285)]
    public void A_clear_played_with_nobody_watching_replays_the_same_when_watched(int level)
    {
        // The verifier and a headless run skip the camera, the sight line and the rolling sound: none of them may touch play.
        LevelProof r = LevelVerifier.Play(level, keepRun: true);
        Assert.True(r.Cleared, $"level {level} was not cleared");

        // The same run is replayed twice in fresh games, with and without the watching parts, so a
        // difference between the two results can only come from those parts.
        ReplayCheck watched = LevelVerifier.ReplayInFreshGame(r.Run!, [], watched: true);
        ReplayCheck unwatched = LevelVerifier.ReplayInFreshGame(r.Run!, []);
        Assert.True(watched.Same, $"level {level}: {watched.Failure}");
        // The tuple checks two things at once: the unwatched replay is the same as the run, and
        // both replays took equally many steps.
        Assert.Equal((true, unwatched.Steps), (unwatched.Same, watched.Steps));
    }

    /// <summary>
    /// The second number is a count, not an end: 290 with 20 plays levels 290 to 309.
    /// </summary>
    [Theory]
    [InlineData(1, 22)]   // the first levels, as a new player plays them
    [InlineData(290, 20)] // movers, wide shapes and many tiles, each level's stage built where the last one was
    public void Every_clear_of_a_session_of_many_levels_replays_step_for_step_watched_in_that_game_and_in_a_fresh_one(int from, int levels)
    {
        List<LevelProof> results = LevelVerifier.PlaySession(from, levels);

        // Compares order as well as content, so a skipped or repeated level fails here before the
        // replays are judged.
        Assert.Equal(Enumerable.Range(from, levels), results.Select(r => r.Level));
        Assert.All(results, r => Assert.True(r.Cleared, $"level {r.Level} was not cleared"));
        // Watched at the end of the session in that same game, as from the map, and in a fresh game by the simulation alone.
        string[] failed = results.Where(r => r.Replay is not { Same: true, SameInGame: true, KeysApplied: 0 })
            .Select(r => $"level {r.Level}: {r.Replay?.Failure} (keys applied {r.Replay?.KeysApplied})").ToArray();
        // The failures are gathered first, so one run of this slow test names every level that
        // strayed. The pattern also catches a missing replay check, and a replay that had any keys
        // applied counts as failed even if it reached the goal.
        Assert.True(failed.Length == 0, string.Join("\n", failed));
    }

    [Fact]
    public void Escape_leaves_a_replay_without_pausing_the_game_it_returns_to()
    {
        using var game = new GameFixture(level: 1, autopilot: true);
        Replay run = ClearOnce(game);
        Assert.Null(ReplayPlayer.Play(run, GameScene.Name));
        // Gives the replay time to get under way; the check below then makes sure that Escape has
        // a running replay to leave.
        game.Step(40);
        Assert.NotNull(game.Engine.Services.Find<PendingReplay>());

        game.Input.TapKey(Key.Escape);
        game.Step(3);

        // PendingReplay is registered for as long as a replay is on, so its absence shows that the
        // replay was left. The same key could also open the pause in the game underneath, hence
        // the second check.
        Assert.Null(game.Engine.Services.Find<PendingReplay>());
        Assert.False(GamePause.IsPausedIn(game.Engine));
    }

    [Fact]
    public void A_run_started_after_a_long_wait_on_the_idle_screen_replays_without_waiting_as_long()
    {
        // Level 285 opens on a shuttle: the movers' head start at the release is the time the player waited.
        using var game = new GameFixture(level: 285);
        // 60 x 25 = 1500 steps, or 25 seconds, in which nobody plays and the movers keep running.
        game.Step(60 * 25);
        // The pilot is added by hand only now; asking the fixture for one would have it play
        // during the wait.
        new GameObject("Pilot").AddComponent<Autopilot>().Input = game.Input;
        RunRecorder recorder = game.Engine.FindObjectOfType<RunRecorder>()!;
        Assert.True(game.StepUntil(() => recorder.LastClearRun != null, 60 * 300), "no clear");
        Replay run = recorder.LastClearRun!;
        // Proves that the long wait was really recorded as head start; without it the replay check
        // would pass without testing anything.
        Assert.True(run.MoverSteps >= 60 * 25, $"head start {run.MoverSteps}");

        // Played back in at most the run's own frames and the verifier's slack: the wait is not waited again.
        ReplayCheck check = LevelVerifier.CheckReplay(game.Engine);

        Assert.True(check.Same && check.SameInGame, check.Failure);
    }

    [Fact]
    public void A_replay_played_at_double_speed_and_after_a_pause_still_reaches_the_goal()
    {
        using var game = new GameFixture(level: 1, autopilot: true);
        Replay run = ClearOnce(game);

        Assert.Null(ReplayPlayer.Play(run, GameScene.Name));
        // The player object is not there straight after Play; these two steps let the replay scene
        // come up.
        game.Step(2);
        ReplayPlayer player = game.Engine.FindObjectOfType<ReplayPlayer>()!;
        // Pausing before the first step is played makes the expected count exactly 0 after 30 more
        // frames.
        player.Paused = true;
        game.Step(30);
        Assert.Equal(0, player.StepsPlayed);
        player.Paused = false;
        player.Fast = true;
        // Waits for a failure too, so a stray replay ends at once and the next assertion shows its
        // message instead of a timeout.
        Assert.True(game.StepUntil(() => player.ReachedGoal || player.Failure != null, run.FrameSteps.Count), "the replay did not end");
        Assert.True(player.ReachedGoal, player.Failure);
        // Double speed must still play each recorded step, not skip some: the count equals the
        // whole run.
        Assert.Equal(run.Steps.Count, player.StepsPlayed);
    }

    [Fact]
    public void A_replay_ends_back_on_the_scene_it_was_started_from_with_the_players_data()
    {
        using var game = new GameFixture(level: 1, autopilot: true);
        Replay run = ClearOnce(game);
        // Held before Play, which swaps the session's data at once. The later check is for the
        // same instance, so an equal copy would not do.
        UserDataState own = game.Session.Data;

        Assert.Null(ReplayPlayer.Play(run, GameScene.Name));
        Assert.NotSame(own, game.Session.Data);
        // The run's own frames plus 300 leave room for the end of the replay and the change of
        // scene.
        Assert.True(game.StepUntil(() => game.Engine.Services.Find<PendingReplay>() == null, run.FrameSteps.Count + 300));
        game.Step(2);

        Assert.Same(own, game.Session.Data);
        Assert.Null(game.Session.Sandbox);
        Assert.Null(game.Engine.FindObjectOfType<ReplayPlayer>());
        Assert.Equal(GameState.WaitingToStart, game.State);
    }

    [Theory]
    [InlineData("content")]
    [InlineData("level")]
    [InlineData("version")]
    public void A_replay_that_does_not_match_is_refused_with_a_clear_message(string what)
    {
        using var game = new GameFixture(level: 1, autopilot: true);
        Replay run = ClearOnce(game);
        // Writing and reading the run gives a separate object, so spoiling it leaves the recorded
        // run as it was.
        Replay bad = Replay.FromBytes(run.ToBytes());
        string expected;
        switch (what)
        {
            case "content":
                // Well formed but not the level's own, so the refusal comes from the comparison
                // and not from the format.
                bad.Fingerprint = "0123456789abcdef0123456789abcdef";
                expected = "Level 1 has changed since this replay was made";
                break;
            case "level":
                // The fingerprint still belongs to level 1, yet the message must name the level,
                // so the expected level is compared before the content.
                bad.Level = 2;
                expected = "This replay is of level 2, not level 1";
                break;
            default:
                bad.SimulationVersion = Replay.SIMULATION_VERSION + 1;
                expected = "another version of the game";
                break;
        }

        string? refused = ReplayPlayer.Play(bad, GameScene.Name, expectedLevel: 1);

        Assert.NotNull(refused);
        Assert.Contains(expected, refused);
        // Two steps give a wrongly accepted replay the chance to appear; checking at once could
        // miss it.
        game.Step(2);
        Assert.Null(game.Engine.FindObjectOfType<ReplayPlayer>());
        Assert.Null(game.Session.Sandbox);
    }

    [Fact]
    public void A_replay_that_strays_from_its_recorded_track_stops_says_so_and_gives_the_players_data_back()
    {
        using var game = new GameFixture(level: 1, autopilot: true);
        Replay run = ClearOnce(game);
        // A separate copy to bend: the steps from one third to one half of the run get another
        // tilt, so the first third still follows the track and the ball strays afterwards.
        Replay bent = Replay.FromBytes(run.ToBytes());
        // Another tilt half-way: the ball leaves the recorded track, which must never pass for the player's run.
        for (int i = bent.Steps.Count / 3; i < bent.Steps.Count / 2; i++) bent.Steps[i] = new Vector2(0.01f, -0.01f);
        UserDataState own = game.Session.Data;

        // Keys are off, so the ball depends on the tilts alone and the bent part has its full
        // effect.
        Assert.Null(ReplayPlayer.Play(bent, GameScene.Name, useKeys: false));
        game.Step(2);
        ReplayPlayer player = game.Engine.FindObjectOfType<ReplayPlayer>()!;
        Assert.True(game.StepUntil(() => player.Failure != null, bent.FrameSteps.Count + 60));

        Assert.Contains("no longer plays the same way", player.Failure);
        Assert.True(game.Content.m_MessageDialog!.IsShowing());
        // The message has to be dismissed by a tap as a player would do it; only then does the
        // test wait for the return.
        game.TapOn(game.Content.m_MessageDialog.DismissButton!);
        Assert.False(game.Content.m_MessageDialog.IsShowing(), "the message stayed");
        // END_DELAY is in seconds, so it is multiplied by 60 steps, with three more for the scene
        // change.
        game.Step((int)(ReplayPlayer.END_DELAY * 60) + 3);
        Assert.Same(own, game.Session.Data);
        Assert.Null(game.Engine.FindObjectOfType<ReplayPlayer>());
    }

    [Fact]
    public void A_changed_level_text_changes_the_fingerprint_and_refuses_the_kept_run()
    {
        string dir = Directory.CreateTempSubdirectory("tolvane-replay-").FullName;
        Replay run;
        // KeepData leaves the folder behind when this game is disposed; the second game below
        // needs the best run saved in it.
        using (var game = new GameFixture(level: 1, autopilot: true, dataDir: dir) { KeepData = true })
        {
            run = ClearOnce(game);
            Assert.True(ReplayPlayer.CanWatch(1));
        }
        string text = File.ReadAllText(Path.Combine(ContentLocator.Find(), "Lv1", "1.txt"));
        // A single added line break is enough: the fingerprint follows the text of the file, not
        // the level that results from it.
        using var variant = new ContentVariant().With("Lv1/1.txt", text + "\n");
        using (var changed = new GameFixture(level: 1, dataDir: dir, contentRoot: variant.Root))
        {
            // Of takes only a level number and reads from the running game's content, so this
            // value comes from the changed files while run holds the shipped one.
            Assert.NotEqual(run.Fingerprint, ContentFingerprint.Of(1));
            Assert.False(ReplayPlayer.CanWatch(1));
            Assert.Contains("Level 1 has changed", ReplayPlayer.Watch(1, GameScene.Name));
        }
    }

    [Fact]
    public void The_fingerprint_is_taken_of_the_files_the_game_plays_an_author_folders_first()
    {
        string shipped, shippedTwo;
        using (var game = new GameFixture(level: 1))
        {
            // Both values are taken while the game with shipped content runs, since the same calls
            // answer for the author's folder once the next session starts.
            shipped = ContentFingerprint.Of(1)!;
            shippedTwo = ContentFingerprint.Of(2)!;
        }
        string author = Directory.CreateTempSubdirectory("tolvane-author-").FullName;
        Directory.CreateDirectory(Path.Combine(author, "Lv1"));
        File.WriteAllText(Path.Combine(author, "Lv1", "1.txt"), File.ReadAllText(Path.Combine(ContentLocator.Find(), "Lv1", "1.txt")) + "\n");
        using GameSession session = GameSession.Start(new GameSessionOptions
        {
            DataDir = Directory.CreateTempSubdirectory("tolvane-save-").FullName,
            ContentDirs = [author],
            InjectInput = true,
            Seed = 1,
            Ads = AdSettings.Off(),
        });
        Assert.NotEqual(shipped, ContentFingerprint.Of(1)); // the author's level 1, not the shipped one
        Assert.Equal(shippedTwo, ContentFingerprint.Of(2)); // what the author folder lacks is the shipped file
    }

    [Fact]
    public void A_replay_file_survives_its_round_trip_and_a_damaged_one_is_not_read()
    {
        var run = new Replay { Level = 7, Fingerprint = "abc", MoverSteps = 12, FirstTiltStep = 2, Gems = 1 };
        // Every seventh step is null, a step without tilt, to check that null stays distinct from
        // a zero vector; the others all differ, so no two neighbours can be merged.
        for (int i = 0; i < 500; i++) run.Steps.Add(i % 7 == 0 ? null : new Vector2(i * 1e-4f, -i * 3e-5f));
        for (int i = 0; i < 500; i++) run.FrameSteps.Add(1);
        // One sample for each TRACK_INTERVAL steps; the integer division raises the first value at
        // steps 200 and 400, so the samples do not all share it.
        for (int i = 0; i < 500; i += Replay.TRACK_INTERVAL) run.Track.Add(new TrackSample(i / 200, new Vector3(i * 0.01f, 0.37f, -i * 0.02f)));
        byte[] bytes = run.ToBytes();

        Replay back = Replay.FromBytes(bytes);

        Assert.Equal(run.Steps, back.Steps);
        Assert.Equal(run.FrameSteps, back.FrameSteps);
        Assert.Equal((run.Level, run.Fingerprint, run.MoverSteps, run.FirstTiltStep, run.Gems), (back.Level, back.Fingerprint, back.MoverSteps, back.FirstTiltStep, back.Gems));
        // Steps must come back exactly because play depends on them, while track positions are
        // rounded in the file and may be off by up to TRACK_UNIT.
        for (int i = 0; i < run.Track.Count; i++) Assert.True(Vector3.Distance(run.Track[i].Local, back.Track[i].Local) <= Replay.TRACK_UNIT);
        // Half a file, a wrong start and no bytes at all must end in the same exception type, so a
        // caller needs to catch only one.
        Assert.Throws<InvalidDataException>(() => Replay.FromBytes(bytes[..(bytes.Length / 2)]));
        Assert.Throws<InvalidDataException>(() => Replay.FromBytes("not a replay"u8.ToArray()));
        Assert.Throws<InvalidDataException>(() => Replay.FromBytes([]));
    }

    /// <summary>Lets the autopilot clear the level once and returns the run it recorded.</summary>
    internal static Replay ClearOnce(GameFixture game)
    {
        // The fixture must have its scene loaded and a pilot playing; without a pilot the wait
        // below runs out.
        RunRecorder recorder = game.Engine.FindObjectOfType<RunRecorder>()!;
        // 60 x 120 = 7200 steps allow two minutes of play. The condition looks for any finished
        // run, so a game that has already recorded one returns it without a new clear.
        Assert.True(game.StepUntil(() => recorder.LastClearRun != null, 60 * 120), "the autopilot did not clear the level");
        return recorder.LastClearRun!;
    }
}
