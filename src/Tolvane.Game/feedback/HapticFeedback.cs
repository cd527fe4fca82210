using Tolvane.Engine;

namespace Tolvane.Game;

/// <summary>The platform-neutral vibration vocabulary: selection, impacts and notifications.</summary>
public static class HapticFeedback
{
    public enum ImpactFeedback { Light = 0, Midium = 1, Heavy = 2 }

    public enum NotificationFeedback { Success = 0, Warning = 1, Error = 2 }

    // One per game: it asks the current session's vibrator.
    private static HapticFeedback_android Android => GameEngine.Current.Services.Get<HapticFeedback_android>();

    public static void PlaySelection()
    {
        _ = _HapticIsSupport();
        _HapticSelection();
    }

    public static void PlayHapticVibration(ImpactFeedback impact)
    {
        _ = _HapticIsSupport();
        _HapticImpact(impact);
    }

    public static void PlayNotification(NotificationFeedback notification)
    {
        _ = _HapticIsSupport();
        _HapticNotification(notification);
    }

    private static bool _HapticIsSupport() => Android.HapticIsSupport();
    private static void _HapticSelection() => Android.HapticSelection();
    private static void _HapticImpact(ImpactFeedback style) => Android.HapticImpact(style);
    private static void _HapticNotification(NotificationFeedback type) => Android.HapticNotification(type);
}

/// <summary>Drives the vibrator with the game's pulse lengths and patterns.</summary>
public sealed class HapticFeedback_android
{
    /// <summary>Pulse lengths in milliseconds: a selection tick and the three impact strengths.</summary>
    public const long SELECTION_MS = 1;
    public const long LIGHT_IMPACT_MS = 1;
    public const long MEDIUM_IMPACT_MS = 5;
    public const long HEAVY_IMPACT_MS = 10;

    // Notification waveforms: off, on, off, on … in milliseconds (CreateWaveform copies them).
    private static readonly long[] SUCCESS_WAVE = [0, 5, 100, 5];
    private static readonly long[] WARNING_WAVE = [0, 5, 200, 5];
    private static readonly long[] ERROR_WAVE = [0, 5, 50, 5, 50, 5];

    private AndroidVibrator? m_Vibrator;
    private int m_ApiLevel;

    public bool HapticIsSupport() => true;

    public void HapticSelection() => PlayHaptic_android(SELECTION_MS);

    public void HapticImpact(HapticFeedback.ImpactFeedback impact)
    {
        switch (impact)
        {
            case HapticFeedback.ImpactFeedback.Light: PlayHaptic_android(LIGHT_IMPACT_MS); break;
            case HapticFeedback.ImpactFeedback.Midium: PlayHaptic_android(MEDIUM_IMPACT_MS); break;
            case HapticFeedback.ImpactFeedback.Heavy: PlayHaptic_android(HEAVY_IMPACT_MS); break;
        }
    }

    public void HapticNotification(HapticFeedback.NotificationFeedback notification)
    {
        switch (notification)
        {
            case HapticFeedback.NotificationFeedback.Success: PlayHapticWave_android(SUCCESS_WAVE); break;
            case HapticFeedback.NotificationFeedback.Warning: PlayHapticWave_android(WARNING_WAVE); break;
            case HapticFeedback.NotificationFeedback.Error: PlayHapticWave_android(ERROR_WAVE); break;
        }
    }

    public void PlayHaptic_android(long time)
    {
        if (ApiLevel() < AndroidVibrator.EFFECTS_API_LEVEL) return;
        try
        {
            Vibrator().Vibrate(AndroidVibrator.CreateOneShot(time, AndroidVibrator.DEFAULT_AMPLITUDE));
        }
        catch (Exception)
        {
            // A failed platform call is dropped, as on the phone; the next call tries again.
        }
    }

    public void PlayHapticWave_android(long[] times)
    {
        if (ApiLevel() < AndroidVibrator.EFFECTS_API_LEVEL) return;
        try
        {
            Vibrator().Vibrate(AndroidVibrator.CreateWaveform(times, AndroidVibrator.NO_REPEAT));
        }
        catch (Exception)
        {
            // Dropped like a one-shot failure.
        }
    }

    private int ApiLevel()
    {
        // Ask for the vibrator first: a swapped-in vibrator forgets the level read from the old one.
        AndroidVibrator vibrator = Vibrator();
        if (m_ApiLevel == 0) m_ApiLevel = vibrator.SdkInt;
        return m_ApiLevel;
    }

    private AndroidVibrator Vibrator()
    {
        // Re-read when the current vibrator is swapped (tests install their own).
        if (!ReferenceEquals(m_Vibrator, AndroidVibrator.Current))
        {
            m_Vibrator = AndroidVibrator.Current;
            m_ApiLevel = 0;
        }
        return m_Vibrator;
    }
}
