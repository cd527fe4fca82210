/*
 * Asks for haptics as the game does and checks what reached the vibrator, which keeps each effect
 * in Played. The constructor makes its own vibrator the current one, switches the setting on and
 * adds the HapticManager that the static Play call needs. xUnit builds a new instance for each
 * test case, so every case starts with an empty record.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Game.Data;
using Tolvane.Game.Feedback;
using Tolvane.Game.Foundation;


namespace Tolvane.Game.Tests.feedback;

public sealed class HapticsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is up when the manager's
    /// GameObject is created.
    /// </summary>
    private readonly GameTestEngine _t = new();
    private readonly AndroidVibrator _vibrator = new();

    public HapticsTests()
    {
        AndroidVibrator.Current = _vibrator;
        UserDataUtil.SetHapticOn(true);
        new GameObject("Haptics").AddComponent<HapticManager>();
    }

    public void Dispose()
    {
        // One test switches vibration off in the shared user data; this puts it back on for
        // whatever runs next.
        UserDataUtil.SetHapticOn(true);
        _t.Dispose();
    }

    /// <summary>
    /// A waveform's timings alternate between waiting and vibrating, starting with a wait: 0, 5,
    /// 100, 5 buzzes at once for 5 ms, rests 100 ms and buzzes 5 ms more. A plain pulse has just
    /// its length.
    /// </summary>
    [Theory]
    [InlineData(HapticManager.Type.Select, false, new long[] { 1 })]
    [InlineData(HapticManager.Type.Light, false, new long[] { 1 })]
    [InlineData(HapticManager.Type.Midium, false, new long[] { 5 })]
    [InlineData(HapticManager.Type.Heavy, false, new long[] { 10 })]
    [InlineData(HapticManager.Type.Success, true, new long[] { 0, 5, 100, 5 })]
    [InlineData(HapticManager.Type.Warning, true, new long[] { 0, 5, 200, 5 })]
    [InlineData(HapticManager.Type.Error, true, new long[] { 0, 5, 50, 5, 50, 5 })]
    public void Each_kind_plays_its_pulse_or_pattern(HapticManager.Type type, bool waveform, long[] timings)
    {
        HapticManager.Play(type);
        AndroidVibrator.Effect effect = Assert.Single(_vibrator.Played);
        Assert.Equal(waveform, effect.IsWaveform);
        Assert.Equal(timings, effect.Timings);
    }

    [Fact]
    public void Every_repeat_of_an_effect_is_recorded_and_logged_with_its_own_timings()
    {
        using LogCapture log = Log.Capture();
        for (int i = 0; i < 3; i++)
        {
            HapticManager.Play(HapticManager.Type.Light);
            HapticManager.Play(HapticManager.Type.Success);
        }
        HapticManager.Play(HapticManager.Type.Heavy);

        Assert.Equal(7, _vibrator.Played.Count);
        // The loop above played Light then Success three times, so even places hold pulses and odd
        // places waveforms; the Heavy pulse is at index 6.
        for (int i = 0; i < 6; i++)
        {
            AndroidVibrator.Effect e = _vibrator.Played[i];
            Assert.Equal(i % 2 == 1, e.IsWaveform);
            Assert.Equal(i % 2 == 1 ? [0L, 5, 100, 5] : [1L], e.Timings);
        }
        Assert.Equal([10L], _vibrator.Played[6].Timings);
        Assert.Equal(3, log.Lines.Count(l => l is (LogLevel.Info, "Vibrate: pulse 1 ms")));
        Assert.Equal(3, log.Lines.Count(l => l is (LogLevel.Info, "Vibrate: wave 0,5,100,5 ms")));
        Assert.Contains(log.Lines, l => l is (LogLevel.Info, "Vibrate: pulse 10 ms"));
    }

    [Fact]
    public void Unknown_kinds_play_nothing()
    {
        // C# lets a cast produce an enum value that has no name, so the callee has to ignore such
        // numbers itself.
        HapticManager.Play((HapticManager.Type)7);
        HapticFeedback.PlayHapticVibration((HapticFeedback.ImpactFeedback)3);
        HapticFeedback.PlayNotification((HapticFeedback.NotificationFeedback)(-1));
        Assert.Empty(_vibrator.Played);
    }

    [Fact]
    public void With_vibration_off_the_game_is_silent_but_a_button_tap_still_ticks()
    {
        UserDataUtil.SetHapticOn(false);
        foreach (HapticManager.Type type in Enum.GetValues<HapticManager.Type>()) HapticManager.Play(type);
        Assert.Empty(_vibrator.Played);

        // The button's tick does not go through the user's switch: it still gives a 1 ms pulse
        // while every HapticManager kind is silent.
        new GameObject("Button").AddComponent<ButtonHandler>().Haptic();
        Assert.Equal([1L], Assert.Single(_vibrator.Played).Timings);
    }

    [Fact]
    public void Below_api_level_26_nothing_vibrates_and_a_new_vibrator_is_asked_again()
    {
        var old = new AndroidVibrator { SdkInt = 25 };
        AndroidVibrator.Current = old;
        HapticManager.Play(HapticManager.Type.Midium);
        HapticManager.Play(HapticManager.Type.Success);
        Assert.Empty(old.Played);

        // The same manager serves both vibrators, so a refusal by the old one must not be
        // remembered once Current is replaced.
        AndroidVibrator.Current = _vibrator;
        HapticManager.Play(HapticManager.Type.Midium);
        Assert.Single(_vibrator.Played);
    }

    [Fact]
    public void Without_a_haptic_manager_in_the_scene_nothing_vibrates()
    {
        _t.Engine.Scenes.Register("Empty", () => { });
        // Loading the empty scene takes away the manager made in the constructor; Play is static
        // and can still be called without one.
        _t.Engine.Scenes.LoadNow("Empty");
        HapticManager.Play(HapticManager.Type.Heavy);
        Assert.Empty(_vibrator.Played);
    }
}
