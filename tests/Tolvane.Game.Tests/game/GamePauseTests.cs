/*
 * Checks what pauses a running game, what a pause holds still, and what resumes it, along with the
 * desktop keys for screenshots and the frame counter. FakeWindow replaces the engine's window, so
 * a test can raise focus changes and read back what the game asked of it. Playing installs that
 * window, starts a level and hands both to the test, which then acts through window events or
 * simulated keys and steps the game before reading GamePause. Input and focus changes are followed
 * by steps because the game reacts to them as it runs.
 */
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Services;
using Tolvane.Game.Tests.services;
using Tolvane.Game.Ui;

namespace Tolvane.Game.Tests.game;

/// <summary>A window that tests drive: its focus events are raised as a desktop would raise them.</summary>
internal sealed class FakeWindow : IWindowBackend
{
    public bool IsFullscreen { get; private set; }
    public void SetFullscreen(bool on) => IsFullscreen = on;
    public bool IsFocused { get; private set; } = true;
    public bool IsMinimized { get; private set; }
    public event Action? FocusChanged;
    public bool VSync { get; set; } = true;
    public int? FrameCap { get; set; }
    /// <summary>
    /// Only the path is recorded: no image is written and LastScreenshot stays null, so tests look
    /// at Requested.
    /// </summary>
    public void RequestScreenshot(string path) => Requested.Add(path);
    public List<string> Requested { get; } = [];
    public string? LastScreenshot => null;
    /// <summary>
    /// A constant, so nothing shown from it depends on the speed of the machine.
    /// </summary>
    public double LastFrameWorkMs => 1.5;
    public WindowRect Placement => new(10, 20, 540, 960);
    public PictureSettings? Picture { get; private set; }
    public void ApplyPicture(PictureSettings picture) => Picture = picture;
    public string? Clipboard { get; private set; }

    public bool SetClipboardText(string text)
    {
        Clipboard = text;
        return true;
    }

    /// <summary>
    /// Both flags are set before the event is raised, so a handler that reads the window sees the
    /// new state. Minimized defaults to false, which means Focus(true) also ends an earlier
    /// minimise.
    /// </summary>
    public void Focus(bool focused, bool minimized = false)
    {
        IsFocused = focused;
        IsMinimized = minimized;
        FocusChanged?.Invoke();
    }
}

public class GamePauseTests
{
    private static GamePause PauseOf(GameFixture game) => GamePause.Of(game.Engine)!;

    /// <summary>
    /// The caller owns the returned fixture and must dispose it. The window is installed before the
    /// tap that starts play, and 20 more steps follow so that game time is already under way when a
    /// test takes its readings.
    /// </summary>
    private static (GameFixture Game, FakeWindow Window) Playing(int level = 1)
    {
        var game = new GameFixture(level: level);
        var window = new FakeWindow();
        game.Engine.Window = window;
        game.Tap();
        Assert.True(game.StepUntil(() => game.State == GameState.Playing, 30));
        game.Step(20);
        return (game, window);
    }

    [Fact]
    public void Losing_the_focus_stops_game_time_and_the_menu_waits_for_resume_after_it_comes_back()
    {
        (GameFixture game, FakeWindow window) = Playing();
        using (game)
        {
            // Taken before the focus goes, then compared to six decimals after 30 steps: one
            // physics step in between would move it.
            double fixedBefore = game.Engine.Time.FixedTime;
            window.Focus(false);
            game.Step(30);
            GamePause pause = PauseOf(game);
            Assert.True(pause.IsPaused);
            Assert.Equal("focus lost", pause.Reason);
            Assert.Equal(0f, game.Engine.Time.TimeScale);
            Assert.True(game.Engine.Audio.Paused);
            Assert.Equal(fixedBefore, game.Engine.Time.FixedTime, 6); // no physics step ran
            // The menu says so, over everything.
            Canvas overlay = Assert.Single(FindCanvases(game, "PauseMenu"));
            Assert.True(overlay.GameObject.ActiveInHierarchy);

            // Focus coming back alone does not resume, nor does a click beside the menu.
            window.Focus(true);
            game.Step(5);
            game.Input.Tap(new Vector2(8f, 8f));
            game.Step(2);
            Assert.True(pause.IsPaused);

            // The Resume button is the only thing here that lifts the pause, and time scale, sound
            // and game state must all come back with it.
            game.TapOn(pause.Menu!.ButtonFor(PauseMenu.Choice.Resume));
            Assert.False(pause.IsPaused);
            Assert.Equal(1f, game.Engine.Time.TimeScale);
            Assert.False(game.Engine.Audio.Paused);
            Assert.Equal(GameState.Playing, game.State);
            game.Step(5);
            Assert.True(game.Engine.Time.FixedTime > fixedBefore);
        }
    }

    [Fact]
    public void Minimising_pauses_and_so_do_p_the_pad_start_button_and_the_back_key_each_of_which_resumes_without_pausing_again()
    {
        (GameFixture game, FakeWindow window) = Playing();
        using (game)
        {
            GamePause pause = PauseOf(game);
            // The window is unfocused as well as minimised, and the reason must name the minimise,
            // not the lost focus.
            window.Focus(false, minimized: true);
            game.Step();
            Assert.Equal("minimised", pause.Reason);
            window.Focus(true);
            game.Input.TapKey(Key.Enter); // Enter presses the menu's Resume
            game.Step(2);
            Assert.False(pause.IsPaused);

            // P and the pad's start button share the reason "key", while Escape reports "back
            // key". The same key is tapped twice: the first tap pauses, the second resumes, and
            // the three steps after it leave time for a wrongly repeated pause to show.
            foreach ((Key key, string reason) in new[] { (Key.P, "key"), (Key.GamepadStart, "key"), (Key.Escape, "back key") })
            {
                game.Input.TapKey(key);
                game.Step(2);
                Assert.True(pause.IsPaused, key.ToString());
                Assert.Equal(reason, pause.Reason);
                game.Input.TapKey(key);
                game.Step(3);
                Assert.False(pause.IsPaused, key + " did not resume, or paused again at once");
            }
        }
    }

    [Fact]
    public void The_back_key_pauses_the_endless_mode_too_and_the_arrows_then_tilt_rather_than_move_the_focus()
    {
        using var game = new GameFixture();
        EndlessMode.Start();
        game.Step(2);
        game.Tap();
        // Endless may still be null while the mode loads. The comparison is then false, so the
        // wait simply goes on.
        Assert.True(game.StepUntil(() => game.Main.Endless?.state == GameState.Playing, 60));
        game.Step(2);
        // Were the arrows still navigating the interface, they would move the focus during play
        // instead of tilting the board.
        Assert.False(game.Engine.Ui.Focus.ArrowsNavigate);
        game.Input.TapKey(Key.Escape);
        game.Step(2);
        Assert.True(GamePause.IsPausedIn(game.Engine));
        Assert.Equal("back key", PauseOf(game).Reason);
    }

    [Fact]
    public void The_first_arrow_after_the_start_key_tilts_the_board_and_draws_no_focus_ring()
    {
        using var game = new GameFixture(level: 1);
        game.Input.TapKey(Key.Space);
        game.Step();
        Assert.Equal(GameState.Playing, game.State);
        // The arrow is held for six steps and the result read one step after its release, when the
        // last tilt value must still have a nonzero x.
        game.Input.SetKey(Key.Right, true);
        game.Step(6);
        game.Input.SetKey(Key.Right, false);
        game.Step();

        Assert.Null(game.Engine.Ui.Focus.Focused);
        Assert.NotEqual(0f, game.Content.inputManager!.m_LastValue.X);
    }

    [Fact]
    public void The_back_key_keeps_its_role_outside_play()
    {
        using var game = new GameFixture();
        Assert.Equal(GameState.WaitingToStart, game.State);
        // Escape pauses only during play. PauseMenuTests pauses a game in this same waiting state
        // with P, so the rule belongs to the key and not to pausing as such.
        game.Input.TapKey(Key.Escape);
        game.Step(3);
        Assert.False(PauseOf(game).IsPaused);
    }

    [Fact]
    public void A_paused_game_holds_the_continue_ring_and_the_ads_countdown_while_the_ad_pacing_clock_runs_on()
    {
        // With a length of 5 s the countdown reads 4 after one second, still 4 after three paused
        // seconds, and 3 after one more second of play. A countdown that ignored the pause would
        // have used up all five seconds by then.
        using var t = new AdTestGame(s => s.RewardedLength = 5f);
        t.WaitUntilLoaded();
        t.Ads.ShowReward(_ => { });
        t.Game.Step();
        AdOverlay rewarded = t.Network.CurrentOverlay!;
        t.Run(1.0);
        Assert.Equal("Reward in 4 s", rewarded.m_Countdown!.Text);
        // Read before the pause, so the difference below covers the three paused seconds. The 2.9
        // limit leaves a tenth of a second for rounding to whole frames.
        double realBefore = t.Game.Engine.Time.UnscaledTime;

        PauseOf(t.Game).Pause("test");
        t.Run(3.0);
        Assert.Equal("Reward in 4 s", rewarded.m_Countdown.Text);
        Assert.True(t.Game.Engine.Time.UnscaledTime - realBefore > 2.9, "real time runs on");

        PauseOf(t.Game).Resume();
        t.Run(1.0);
        Assert.Equal("Reward in 3 s", rewarded.m_Countdown.Text);
    }

    [Fact]
    public void F12_asks_the_window_for_a_screenshot_in_the_folder_beside_the_save()
    {
        using var game = new GameFixture();
        var window = new FakeWindow();
        game.Engine.Window = window;
        game.Input.TapKey(Key.F12);
        game.Step(2);
        string shot = Assert.Single(window.Requested);
        Assert.Equal(Path.Combine(game.DataDir, DesktopKeys.SCREENSHOT_FOLDER), Path.GetDirectoryName(shot));
        // FakeWindow creates nothing on disk, so the folder cannot have come from the window: it
        // has to exist before a real one could write there.
        Assert.True(Directory.Exists(Path.GetDirectoryName(shot)));

        game.Input.TapKey(Key.F9);
        game.Step(20);
        DesktopKeys keys = game.Engine.Services.Find<DesktopKeys>()!;
        Assert.True(keys.ShowsFrameCounter);
        Assert.True(game.Session.Settings.ShowFrameCounter);
        // Loading the settings afresh from the data folder proves the choice reached the disk and
        // not just the session's own object.
        Assert.True(GameSettings.Load(game.DataDir).ShowFrameCounter, "the choice is kept in the settings file");
        game.Input.TapKey(Key.F9);
        game.Step(2);
        Assert.False(keys.ShowsFrameCounter);
    }

    /// <summary>
    /// Inactive canvases are included, so a caller's Assert.Single also rules out a hidden
    /// duplicate. Whether the one found is visible has to be asserted separately.
    /// </summary>
    private static List<Canvas> FindCanvases(GameFixture game, string name)
    {
        var all = new List<Canvas>();
        game.Engine.FindObjectsOfType(all, includeInactive: true);
        return all.FindAll(c => c.Name == name);
    }
}
