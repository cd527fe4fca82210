/*
 * Checks what the pause menu's buttons do to the level, the session and the other screens, and
 * when the question about quitting appears. Playing starts a level and Pause opens the menu with
 * P; the tests then tap a button or use the keys and step the game until the effect shows. Several
 * tests follow one Escape press through stacked screens: it may close only the topmost one, so
 * they step on afterwards and check that the layer below did not react as well.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Map;
using Tolvane.Game.Records;
using Tolvane.Game.Stages;
using Tolvane.Game.Ui;

namespace Tolvane.Game.Tests.game;

/// <summary>The pause menu's way out of a level, and the quit question.</summary>
public class PauseMenuTests
{
    /// <summary>
    /// The caller owns the fixture and must dispose it.
    /// </summary>
    private static GameFixture Playing(int level = 1)
    {
        var game = new GameFixture(level: level);
        game.StartPlaying();
        return game;
    }

    /// <summary>
    /// Works in a waiting game as well as in play, and asserts the pause itself so that a later
    /// failure points at the menu and not at the key.
    /// </summary>
    private static GamePause Pause(GameFixture game)
    {
        game.Input.TapKey(Key.P);
        game.Step(2);
        GamePause pause = GamePause.Of(game.Engine)!;
        Assert.True(pause.IsPaused);
        return pause;
    }

    [Fact]
    public void Restart_level_ends_the_attempt_as_a_fall_does_without_the_failure_screen_and_builds_the_level_again()
    {
        using GameFixture game = Playing(level: 3);
        // Both counts are read before the restart, since a restart must add exactly one to each,
        // just as a fall does.
        int losses = UserDataUtil.GetLossesNum();
        int falls = LevelRecords.Get(3).FallsSinceClear;
        GamePause pause = Pause(game);

        game.TapOn(pause.Menu!.ButtonFor(PauseMenu.Choice.Restart));
        Assert.False(pause.IsPaused);
        bool failureShown = false;
        Assert.True(game.StepUntil(() =>
        {
            // The condition is checked repeatedly while stepping, so the flag gathers any moment
            // the screen was visible. A single check at the end would miss one that came and went.
            failureShown |= game.FailureScreen.GameObject.ActiveInHierarchy;
            return game.State == GameState.WaitingToStart;
        }, 300), "the level did not start again");

        Assert.False(failureShown, "the failure screen (and its continue) showed");
        Assert.Equal(3, game.Logic.m_TempLevel);
        Assert.Equal(losses + 1, UserDataUtil.GetLossesNum());
        Assert.Equal(falls + 1, LevelRecords.Get(3).FallsSinceClear);
        Assert.Equal(0, game.Stage.m_CurrentIndex);
    }

    [Fact]
    public void The_arrows_move_through_the_menu_and_enter_chooses()
    {
        using GameFixture game = Playing(level: 3);
        GamePause pause = Pause(game);
        KeyboardFocus focus = game.Engine.Ui.Focus;
        // The menu opens with Resume focused, so one press of Down reaches Restart.
        Assert.Same(pause.Menu!.ButtonFor(PauseMenu.Choice.Resume), focus.Focused);
        game.Input.TapKey(Key.Down);
        game.Step(2);
        Assert.Same(pause.Menu.ButtonFor(PauseMenu.Choice.Restart), focus.Focused);
        game.Input.TapKey(Key.Enter);
        game.Step(2);
        Assert.False(pause.IsPaused);
        Assert.True(game.StepUntil(() => game.State == GameState.WaitingToStart, 300), "Enter on Restart did not restart");
    }

    [Fact]
    public void Restart_is_offered_only_while_a_level_is_in_play()
    {
        using var game = new GameFixture(level: 1);
        GamePause pause = Pause(game);
        Assert.False(pause.Menu!.ButtonFor(PauseMenu.Choice.Restart).Interactable);
        // Tapping the disabled button must do nothing, and a menu that is still paused shows it.
        game.TapOn(pause.Menu.ButtonFor(PauseMenu.Choice.Restart));
        Assert.True(pause.IsPaused);
    }

    [Fact]
    public void Restart_in_the_endless_mode_starts_a_new_run()
    {
        using var game = new GameFixture();
        EndlessMode.Start();
        game.Step(2);
        game.Tap();
        Assert.True(game.StepUntil(() => game.Main.Endless?.state == GameState.Playing, 60));
        game.Step(10);
        GamePause pause = Pause(game);
        game.TapOn(pause.Menu!.ButtonFor(PauseMenu.Choice.Restart));
        // Endless is replaced or reset by the restart, so the null-safe read keeps waiting until a
        // run is ready to start.
        Assert.True(game.StepUntil(() => game.Main.Endless?.state == GameState.WaitingToStart, 300));
        Assert.Null(game.OpenDialog);
    }

    [Fact]
    public void Level_map_leaves_the_level_for_the_map()
    {
        using GameFixture game = Playing();
        GamePause pause = Pause(game);
        game.TapOn(pause.Menu!.ButtonFor(PauseMenu.Choice.Map));
        game.Step(3);
        // The pause has to end along with the level, or the map would open with game time stopped.
        Assert.False(pause.IsPaused);
        Assert.Equal(MapScene.Chosen, game.Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void Options_and_how_to_play_open_over_the_paused_game_and_close_back_to_the_menu()
    {
        using GameFixture game = Playing();
        GamePause pause = Pause(game);

        game.TapOn(pause.Menu!.ButtonFor(PauseMenu.Choice.Options));
        game.Step(2);
        Assert.True(OptionsScreen.IsOpen(game.Engine));
        // The menu hides itself while the options are open but the pause stays, which is why both
        // are checked again after closing.
        Assert.False(pause.Menu.GameObject.ActiveSelf);
        game.Input.TapKey(Key.Escape); // closes the options, not the pause
        Assert.True(game.StepUntil(() => !OptionsScreen.IsOpen(game.Engine), 60));
        // Two more steps give the same Escape a chance to reach the menu, where it would resume
        // the game.
        game.Step(2);
        Assert.True(pause.IsPaused);
        Assert.True(pause.Menu.GameObject.ActiveSelf);

        game.TapOn(pause.Menu.ButtonFor(PauseMenu.Choice.HowToPlay));
        HowToPlayCard card = game.Engine.Services.Find<HowToPlayCard>()!;
        Assert.True(card.IsShowing);
        // One line is expected for each key in LINE_KEYS, and the next check catches a text that
        // came out blank.
        Assert.Equal(HowToPlayCard.LINE_KEYS.Length, card.Lines.Count);
        Assert.All(card.Lines, line => Assert.False(string.IsNullOrWhiteSpace(line)));
        game.Input.TapKey(Key.Escape);
        game.Step(2);
        Assert.False(card.IsShowing);
        Assert.True(pause.IsPaused, "the Escape that closed the card also resumed");
        Assert.Equal(0f, game.Engine.Time.TimeScale);
    }

    [Fact]
    public void Quit_asks_first_cancel_keeps_the_game_and_quit_saves_and_closes()
    {
        using GameFixture game = Playing();
        GamePause pause = Pause(game);
        string save = Path.Combine(game.DataDir, UserDataUtil.SAVE_FILE_NAME);
        // Removes the file so that its presence at the end proves quitting wrote it.
        File.Delete(save);

        game.TapOn(pause.Menu!.ButtonFor(PauseMenu.Choice.Quit));
        QuitQuestion quit = QuitQuestion.Of(game.Engine)!;
        Assert.True(quit.IsAsking);
        Assert.Equal("Quit Tolvane?", quit.Dialog!.Title);
        // Cancel returns to the paused menu and not to play, so Quit can be tapped again below.
        game.TapOn(quit.Dialog.CancelButton!);
        Assert.False(quit.IsAsking);
        Assert.True(pause.IsPaused);
        Assert.False(game.Engine.QuitRequested);

        game.TapOn(pause.Menu.ButtonFor(PauseMenu.Choice.Quit));
        game.TapOn(quit.Dialog.ConfirmButton!);
        Assert.True(game.Engine.QuitRequested);
        Assert.True(File.Exists(save), "quitting did not save first");
    }

    [Theory]
    [InlineData("escape on the idle screen")]
    [InlineData("ctrl+q during play")]
    [InlineData("cmd+q on the idle screen")]
    public void The_quit_question_comes_from_the_keys(string how)
    {
        using var game = new GameFixture(level: 1);
        // The wording of the case picks the route: "play" anywhere starts a level first, a leading
        // "escape" taps that key, a leading "ctrl" holds Control, and anything else holds the
        // Super key. New cases must keep to these words.
        if (how.Contains("play", StringComparison.Ordinal)) game.StartPlaying();
        if (how.StartsWith("escape", StringComparison.Ordinal)) game.Input.TapKey(Key.Escape);
        else
        {
            Key modifier = how.StartsWith("ctrl", StringComparison.Ordinal) ? Key.LeftControl : Key.LeftSuper;
            // The modifier goes down before Q is tapped and stays down through the steps, so both
            // are seen together.
            game.Input.SetKey(modifier, true);
            game.Input.TapKey(Key.Q);
        }
        game.Step(2);
        // Releases both whichever was held, so that the Escape below arrives without a modifier.
        game.Input.SetKey(Key.LeftControl, false);
        game.Input.SetKey(Key.LeftSuper, false);
        QuitQuestion quit = QuitQuestion.Of(game.Engine)!;
        Assert.True(quit.IsAsking);

        // Escape answers cancel, and asks nothing again in the same press.
        game.Input.TapKey(Key.Escape);
        game.Step(3);
        Assert.False(quit.IsAsking);
        Assert.False(game.Engine.QuitRequested);
    }

    [Fact]
    public void Escape_that_folds_the_settings_row_does_not_ask_to_quit()
    {
        using var game = new GameFixture(level: 1);
        // With the row open, Escape has something to fold. The key test above shows that the same
        // press on a bare idle screen asks to quit.
        game.TapOn(game.Content.idleUI!.m_SettingButton!);
        Assert.True(game.Content.idleUI.IsSettingOpen);
        game.Input.TapKey(Key.Escape);
        game.Step(2);
        Assert.False(game.Content.idleUI.IsSettingOpen);
        Assert.False(QuitQuestion.Of(game.Engine)!.IsAsking);
    }

    [Fact]
    public void How_to_play_is_in_the_settings_row_and_the_idle_screen_does_not_start_under_it()
    {
        using var game = new GameFixture(level: 1);
        game.TapOn(game.Content.idleUI!.m_SettingButton!);
        game.TapOn(game.Content.idleUI.m_HowToPlayButton!);
        HowToPlayCard card = game.Engine.Services.Find<HowToPlayCard>()!;
        Assert.True(card.IsShowing);
        // On the bare idle screen a tap starts the level, so the state staying at WaitingToStart
        // shows the card took it.
        game.Tap();
        game.Step(2);
        Assert.Equal(GameState.WaitingToStart, game.State);
        game.TapOn(card.DismissButton!);
        Assert.False(card.IsShowing);
    }
}
