/*
 * Checks KeyBindings by itself and as part of the settings file, together with the accessibility
 * choices saved beside it. Each action has three slots: 0 and 1 for the keyboard and PAD_SLOT for
 * the gamepad. Bind answers with an Outcome that says whether the key was set, swapped with
 * another action, already there or refused. The file tests go through GameSettings.Load and Save
 * in a temporary folder, while the rule tests need only a new KeyBindings, which starts with the
 * default keys.
 */
using Newtonsoft.Json.Linq;
using Tolvane.Engine.Inputs;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Tests.Data;

public sealed class KeyBindingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tolvane-keys-").FullName;
    private string FilePath => Path.Combine(_dir, GameSettings.FILE_NAME);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Rebound_keys_and_the_accessibility_choices_come_back_from_the_file()
    {
        GameSettings settings = GameSettings.Load(_dir);
        Assert.Equal(KeyBindings.Outcome.Bound, settings.Bindings.Bind(InputAction.Pause, 1, Key.K, out _));
        Assert.Equal(KeyBindings.Outcome.Bound, settings.Bindings.Bind(InputAction.Screenshot, KeyBindings.PAD_SLOT, Key.GamepadBack, out _));
        // A cleared slot must come back empty. If the file merely left it out, loading would put
        // the default key there again.
        settings.Bindings.Clear(InputAction.TiltUp, 1);
        settings.Accessibility.ColourBlindPalette = true;
        settings.Accessibility.ReducedMotion = true;
        settings.Accessibility.Flashes = false;
        Assert.True(settings.Save());

        GameSettings back = GameSettings.Load(_dir);
        Assert.Equal(Key.K, back.Bindings.Get(InputAction.Pause, 1));
        // Slot 0 was not touched, so it still holds the default P beside the new K.
        Assert.Equal(Key.P, back.Bindings.Get(InputAction.Pause, 0));
        Assert.Equal(Key.GamepadBack, back.Bindings.Get(InputAction.Screenshot, KeyBindings.PAD_SLOT));
        Assert.Null(back.Bindings.Get(InputAction.TiltUp, 1));
        Assert.Equal(Key.Up, back.Bindings.Get(InputAction.TiltUp, 0));
        Assert.True(back.Accessibility.ColourBlindPalette);
        Assert.True(back.Accessibility.ReducedMotion);
        Assert.False(back.Accessibility.Flashes);

        back.Bindings.ResetToDefaults();
        Assert.True(back.Bindings.IsDefault);
    }

    [Fact]
    public void A_file_from_before_the_bindings_plays_with_the_default_keys_and_is_written_without_them()
    {
        File.WriteAllText(FilePath, """{ "version": 1, "volume": 0.5, "invertTilt": true }""");
        GameSettings settings = GameSettings.Load(_dir);
        for (int a = 0; a < KeyBindings.ACTIONS.Length; a++)
        {
            InputAction action = KeyBindings.ACTIONS[a];
            // Compares each slot of each action with its default, so an action added to ACTIONS is
            // covered without a change here.
            for (int s = 0; s < KeyBindings.SLOTS; s++) Assert.Equal(KeyBindings.Defaults(action)[s], settings.Bindings.Get(action, s));
        }
        Assert.False(settings.Accessibility.ReducedMotion);
        Assert.True(settings.Accessibility.Flashes);
        Assert.True(settings.Save());
        JObject written = JObject.Parse(File.ReadAllText(FilePath));
        // Bindings that equal the defaults are not written, while the options the file did hold
        // are.
        Assert.Null(written["keyBindings"]);
        Assert.Equal(0.5f, (float)written["volume"]!);
    }

    [Fact]
    public void A_newer_games_actions_keys_and_options_are_kept_and_its_unknown_key_names_bind_nothing()
    {
        File.WriteAllText(FilePath, """
            { "version": 2,
              "accessibility": { "reducedMotion": true, "largeText": 2 },
              "keyBindings": { "Pause": ["NumpadStar", "K"], "Zoom": ["Z", "", ""], "Restart": "R" } }
            """);
        GameSettings settings = GameSettings.Load(_dir);
        // "NumpadStar" is no key this game knows, so the slot is empty and does not fall back to
        // the default P. The K after it is still read.
        Assert.Null(settings.Bindings.Get(InputAction.Pause, 0));
        Assert.Equal(Key.K, settings.Bindings.Get(InputAction.Pause, 1));
        // A list shorter than three, or an entry that is no list, leaves the rest as they ship.
        Assert.Equal(Key.GamepadStart, settings.Bindings.Get(InputAction.Pause, KeyBindings.PAD_SLOT));
        Assert.Equal(Key.R, settings.Bindings.Get(InputAction.Restart, 0));
        Assert.True(settings.Accessibility.ReducedMotion);
        Assert.Equal(["largeText"], settings.Accessibility.UnknownKeys);

        // Changes one other action, so the save has to write the bindings and mix this game's keys
        // with the entries it could not read.
        settings.Bindings.Bind(InputAction.Screenshot, 1, Key.O, out _);
        Assert.True(settings.Save());
        JObject written = JObject.Parse(File.ReadAllText(FilePath));
        // The unknown name is written back although it binds nothing here, and the missing third
        // entry is filled with the default that was in use.
        Assert.Equal(["NumpadStar", "K", "GamepadStart"], written["keyBindings"]!["Pause"]!.Values<string>());
        // Zoom is no action of this game, yet its list goes back as it came.
        Assert.Equal(["Z", "", ""], written["keyBindings"]!["Zoom"]!.Values<string>());
        Assert.Equal(["F12", "O", ""], written["keyBindings"]!["Screenshot"]!.Values<string>());
        Assert.Equal(2, (int)written["accessibility"]!["largeText"]!);
    }

    [Fact]
    public void A_key_bound_elsewhere_is_swapped_so_no_key_does_two_things()
    {
        var keys = new KeyBindings();
        // R restarts; binding it to pause gives restart pause's old P.
        Assert.Equal(KeyBindings.Outcome.Swapped, keys.Bind(InputAction.Pause, 0, Key.R, out InputAction other));
        Assert.Equal(InputAction.Restart, other);
        Assert.Equal(Key.R, keys.Get(InputAction.Pause, 0));
        Assert.Equal(Key.P, keys.Get(InputAction.Restart, 0));

        // The same action's other slot just lets it go.
        Assert.Equal(KeyBindings.Outcome.Bound, keys.Bind(InputAction.TiltUp, 0, Key.W, out _));
        Assert.Equal(Key.W, keys.Get(InputAction.TiltUp, 0));
        Assert.Null(keys.Get(InputAction.TiltUp, 1));
        // The same call again finds W already in place and reports that nothing changed.
        Assert.Equal(KeyBindings.Outcome.Unchanged, keys.Bind(InputAction.TiltUp, 0, Key.W, out _));
    }

    [Theory]
    [InlineData(Key.Escape, 0, KeyBindings.Outcome.Reserved)]
    [InlineData(Key.Enter, 1, KeyBindings.Outcome.Reserved)]
    [InlineData(Key.Tab, 0, KeyBindings.Outcome.Reserved)]
    [InlineData(Key.GamepadA, KeyBindings.PAD_SLOT, KeyBindings.Outcome.Reserved)]
    [InlineData(Key.GamepadX, 0, KeyBindings.Outcome.WrongDevice)]
    [InlineData(Key.K, KeyBindings.PAD_SLOT, KeyBindings.Outcome.WrongDevice)]
    public void A_menu_key_or_a_key_of_the_other_device_is_refused_and_nothing_changes(Key key, int slot, KeyBindings.Outcome outcome)
    {
        var keys = new KeyBindings();
        // Escape, Enter, Tab and the gamepad's A are refused even in a slot of their own device.
        // GamepadX fails only because slot 0 is a keyboard slot, and K because PAD_SLOT is not.
        Assert.Equal(outcome, keys.Bind(InputAction.Restart, slot, key, out _));
        // Looks at the whole set, so a refused key must not have cleared or swapped a slot of any
        // action.
        Assert.True(keys.IsDefault);
    }
}
