using System.Diagnostics.CodeAnalysis;
using Tolvane.Game.Data;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Feedback;

/// <summary>The platform-neutral vibration vocabulary: selection, impacts and notifications.</summary>
public static class HapticFeedback
{
    public enum ImpactFeedback { Light = 0, Midium = 1, Heavy = 2 }

    public enum NotificationFeedback { Success = 0, Warning = 1, Error = 2 }

    // One per game: it asks the current session's vibrator.
    private static HapticFeedback_android Android => ThreadEngine.Current.Services.Get<HapticFeedback_android>();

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

    // Every effect the game plays, made once: the ball ticks many times a minute and a tick must not allocate.
    // The vibrator keeps effects as given and nobody writes to their timings.
    private static readonly AndroidVibrator.Effect SELECTION_EFFECT = OneShot(SELECTION_MS);
    private static readonly AndroidVibrator.Effect LIGHT_EFFECT = OneShot(LIGHT_IMPACT_MS);
    private static readonly AndroidVibrator.Effect MEDIUM_EFFECT = OneShot(MEDIUM_IMPACT_MS);
    private static readonly AndroidVibrator.Effect HEAVY_EFFECT = OneShot(HEAVY_IMPACT_MS);
    private static readonly AndroidVibrator.Effect SUCCESS_EFFECT = AndroidVibrator.CreateWaveform(SUCCESS_WAVE, AndroidVibrator.NO_REPEAT);
    private static readonly AndroidVibrator.Effect WARNING_EFFECT = AndroidVibrator.CreateWaveform(WARNING_WAVE, AndroidVibrator.NO_REPEAT);
    private static readonly AndroidVibrator.Effect ERROR_EFFECT = AndroidVibrator.CreateWaveform(ERROR_WAVE, AndroidVibrator.NO_REPEAT);

    private static AndroidVibrator.Effect OneShot(long milliseconds) => AndroidVibrator.CreateOneShot(milliseconds, AndroidVibrator.DEFAULT_AMPLITUDE);

    private AndroidVibrator? m_Vibrator;
    private int m_ApiLevel;

    [SuppressMessage("Performance", "CA1822", Justification = "The device plug-in's question, asked of its instance.")]
    public bool HapticIsSupport() => true;

    public void HapticSelection() => Play(SELECTION_EFFECT);

    public void HapticImpact(HapticFeedback.ImpactFeedback impact)
    {
        switch (impact)
        {
            case HapticFeedback.ImpactFeedback.Light: Play(LIGHT_EFFECT); break;
            case HapticFeedback.ImpactFeedback.Midium: Play(MEDIUM_EFFECT); break;
            case HapticFeedback.ImpactFeedback.Heavy: Play(HEAVY_EFFECT); break;
        }
    }

    public void HapticNotification(HapticFeedback.NotificationFeedback notification)
    {
        switch (notification)
        {
            case HapticFeedback.NotificationFeedback.Success: Play(SUCCESS_EFFECT); break;
            case HapticFeedback.NotificationFeedback.Warning: Play(WARNING_EFFECT); break;
            case HapticFeedback.NotificationFeedback.Error: Play(ERROR_EFFECT); break;
        }
    }

    public void PlayHaptic_android(long time) => Play(AndroidVibrator.CreateOneShot(time, AndroidVibrator.DEFAULT_AMPLITUDE));

    public void PlayHapticWave_android(long[] times) => Play(AndroidVibrator.CreateWaveform(times, AndroidVibrator.NO_REPEAT));

    private void Play(AndroidVibrator.Effect effect)
    {
        if (ApiLevel() < AndroidVibrator.EFFECTS_API_LEVEL) return;
        try
        {
            Vibrator().Vibrate(effect);
        }
        catch (Exception)
        {
            // A failed platform call is dropped, as on the phone; the next call tries again.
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
