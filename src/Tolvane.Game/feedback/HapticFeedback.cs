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
    private AndroidVibrator? m_Vibrator;
    private int m_ApiLevel;

    public bool HapticIsSupport() => true;

    public void HapticSelection() => PlayHaptic_android(1);

    public void HapticImpact(HapticFeedback.ImpactFeedback impact)
    {
        switch (impact)
        {
            case HapticFeedback.ImpactFeedback.Light: PlayHaptic_android(1); break;
            case HapticFeedback.ImpactFeedback.Midium: PlayHaptic_android(5); break;
            case HapticFeedback.ImpactFeedback.Heavy: PlayHaptic_android(10); break;
        }
    }

    public void HapticNotification(HapticFeedback.NotificationFeedback notification)
    {
        switch (notification)
        {
            case HapticFeedback.NotificationFeedback.Success: PlayHapticWave_android([0, 5, 100, 5]); break;
            case HapticFeedback.NotificationFeedback.Warning: PlayHapticWave_android([0, 5, 200, 5]); break;
            case HapticFeedback.NotificationFeedback.Error: PlayHapticWave_android([0, 5, 50, 5, 50, 5]); break;
        }
    }

    public void PlayHaptic_android(long time)
    {
        if (ApiLevel() < 26) return;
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
        if (ApiLevel() < 26) return;
        try
        {
            Vibrator().Vibrate(AndroidVibrator.CreateWaveform(times, -1));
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
