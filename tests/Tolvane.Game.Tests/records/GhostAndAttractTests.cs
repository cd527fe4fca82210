/*
 * Checks two features that run by themselves on top of normal play: a ghost that replays the
 * stored best run, and a demo that takes over an idle screen. The ghost tests first clear a level
 * in one game and open a second on the same data folder, which is how the recording reaches it.
 * The demo tests note the player's data, input source and files, let the demo run, and then expect
 * the first input to bring the same things back. Time is counted in frames, 60 to the second.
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
using Tolvane.Game.Stages;

namespace Tolvane.Game.Tests.records;

/// <summary>The ghost of the best run, and the attract mode's demo on an idle screen.</summary>
public class GhostAndAttractTests
{
    [Fact]
    public void The_ghost_follows_the_recorded_positions_of_the_best_run()
    {
        string dir = Directory.CreateTempSubdirectory("tolvane-ghost-").FullName;
        Replay best;
        // KeepData leaves the folder in place for the second game, and the using block closes the
        // first game before the second opens the same files.
        using (var first = new GameFixture(level: 1, autopilot: true, dataDir: dir) { KeepData = true }) best = ReplayTests.ClearOnce(first);

        // The same autopilot plays the same run again: the ghost must sit on the ball all the way.
        using var game = new GameFixture(level: 1, autopilot: true, dataDir: dir);
        GhostBall ghost = game.Engine.FindObjectOfType<GhostBall>()!;
        Assert.True(game.StepUntil(() => game.State == GameState.Playing, 60));
        int compared = 0;
        float worst = 0f;
        while (game.State == GameState.Playing && compared < 2000)
        {
            game.Step();
            if (!ghost.Place(out Vector3 at)) continue;
            Assert.NotNull(ghost.Run);
            int sample = ghost.Steps / Replay.TRACK_INTERVAL;
            // The track holds one sample per TRACK_INTERVAL steps, so only whole multiples have a
            // recorded position to compare with. At an interval of 5, step 15 would be checked
            // against sample 3 and step 17 skipped. Steps past the end of the track are skipped
            // too.
            if (ghost.Steps % Replay.TRACK_INTERVAL != 0 || sample >= best.Track.Count) continue;
            TrackSample want = best.Track[sample];
            // A sample is stored relative to the shape it was recorded on, so this game's own copy
            // of that shape turns it back into a world position.
            Vector3 recorded = game.Stage.m_Shapes[want.Shape].Transform.TransformPoint(want.Local);
            worst = MathF.Max(worst, Vector3.Distance(at, recorded));
            compared++;
        }
        // With nothing compared, the worst distance would stay 0 and the next check would pass
        // emptily.
        Assert.True(compared > 20, $"only {compared} samples compared");
        Assert.True(worst < 0.01f, $"the ghost strayed {worst} units from the recorded track");
    }

    /// <summary>
    /// A best run is recorded first, so a lack of recording can't explain the missing ghost. The
    /// setting is changed before the scene is loaded again, so the new scene starts with it off.
    /// </summary>
    [Fact]
    public void The_ghost_stays_away_when_the_setting_is_off()
    {
        string dir = Directory.CreateTempSubdirectory("tolvane-ghost-").FullName;
        using (var first = new GameFixture(level: 1, autopilot: true, dataDir: dir) { KeepData = true }) ReplayTests.ClearOnce(first);
        using var game = new GameFixture(level: 1, autopilot: true, dataDir: dir);
        game.Session.Settings.GhostBall = false;
        game.Session.LoadScene();
        game.Step();
        game.StepUntil(() => game.State == GameState.Playing, 60);
        game.Step(60);

        Assert.False(game.Engine.FindObjectOfType<GhostBall>()!.Place(out _));
    }

    [Fact]
    public void The_demo_starts_after_thirty_idle_seconds_saves_nothing_and_the_first_input_gives_the_idle_screen_back()
    {
        using var game = new GameFixture(level: 3);
        // Saving first ensures there is a file to compare with later.
        UserDataUtil.Save();
        string savePath = Path.Combine(game.DataDir, UserDataUtil.SAVE_FILE_NAME);
        byte[] save = File.ReadAllBytes(savePath);
        // The write time is kept as well as the bytes, because a rewrite with identical contents
        // would show only there.
        DateTime written = File.GetLastWriteTimeUtc(savePath);
        UserDataState own = game.Session.Data;
        int events = game.Session.Analytics.Recent.Count;
        IInputSource playerInput = game.Engine.Input.Source;

        // With an idle time of 30 seconds this is 1770 frames, half a second short. The 40 frames
        // after the first check bring it to 1810, just past the limit of 1800.
        game.Step((int)(AttractMode.IDLE_SECONDS * 60) - 30);
        Assert.False(AttractMode.IsDemoRunning);
        game.Step(40);
        Assert.True(AttractMode.IsDemoRunning);

        // The demo plays for a while: runs end and start again, on a copy of the data.
        game.Step(60 * 45);
        Assert.NotSame(own, game.Session.Data);
        Assert.NotNull(game.Engine.FindObjectOfType<Autopilot>());

        game.Input.Tap(new Vector2(100, 100));
        game.Step();
        Assert.False(AttractMode.IsDemoRunning);
        // The demo flag must fall within one frame of the tap; the restored screen is checked
        // after one more.
        game.Step();

        // Compares references, not values: the player's own data object has to come back, not an
        // equal copy.
        Assert.Same(own, game.Session.Data);
        Assert.Same(playerInput, game.Engine.Input.Source);
        Assert.Equal(GameState.WaitingToStart, game.State);
        Assert.Equal(3, game.Logic.m_TempLevel);
        Assert.True(game.Content.idleUI!.IsShown);
        Assert.Null(game.Engine.FindObjectOfType<Autopilot>());
        Assert.Equal(save, File.ReadAllBytes(savePath));
        Assert.Equal(written, File.GetLastWriteTimeUtc(savePath));
        Assert.Equal(events, game.Session.Analytics.Recent.Count);
        Assert.Equal(0, LevelRecords.Current.Count);
    }

    /// <summary>
    /// The launch request is registered before the scene is loaded, so the scene finds it on start.
    /// The 60 frames after the tap are far fewer than the idle time, so a demo running then would
    /// mean the request had been honoured twice.
    /// </summary>
    [Fact]
    public void The_attract_switch_starts_the_demo_at_once_and_only_until_the_first_input()
    {
        using var game = new GameFixture(level: 2);
        game.Engine.Services.Set(new RecordsLaunch { Attract = true });
        game.Session.LoadScene();
        game.Step(3);
        Assert.True(AttractMode.IsDemoRunning);

        game.Input.Tap(new Vector2(50, 50));
        game.Step(60);

        Assert.False(AttractMode.IsDemoRunning);
        Assert.Equal(GameState.WaitingToStart, game.State);
    }

    [Theory]
    [InlineData("held click")]
    [InlineData("enter")]
    [InlineData("space")]
    public void The_input_that_ends_the_demo_does_not_also_start_the_level(string how)
    {
        using var game = new GameFixture(level: 2);
        game.Engine.Services.Set(new RecordsLaunch { Attract = true });
        game.Session.LoadScene();
        game.Step(3);
        Assert.True(AttractMode.IsDemoRunning);

        Vector2 middle = new(game.Engine.Screen.Width * 0.5f, game.Engine.Screen.Height * 0.5f);
        Key key = how == "enter" ? Key.Enter : Key.Space;
        // A player's press lasts a few frames, and its release lands on the idle screen the demo gave back.
        if (how == "held click") game.Input.PointerDownAt(middle);
        else game.Input.SetKey(key, true);
        // The press is held for 6 frames, so it outlasts the demo it ends. The 30 frames after the
        // release give a wrongly started level time to show.
        game.Step(6);
        if (how == "held click") game.Input.PointerUp();
        else game.Input.SetKey(key, false);
        game.Step(30);

        Assert.False(AttractMode.IsDemoRunning);
        Assert.Equal(GameState.WaitingToStart, game.State);
    }

    /// <summary>
    /// Four waits of 20 seconds make 80 in all, well over the idle time, but no single wait reaches
    /// it. Moving the pointer, without any press, has to restart the count.
    /// </summary>
    [Fact]
    public void Input_on_the_idle_screen_keeps_the_demo_away()
    {
        using var game = new GameFixture(level: 1);
        for (int i = 0; i < 4; i++)
        {
            game.Step(60 * 20);
            game.Input.MoveBy(new Vector2(30, 0));
        }
        Assert.False(AttractMode.IsDemoRunning);
    }
}
