using Tolvane.Engine.Core;


namespace Tolvane.Game.Foundation;

/// <summary>
/// The desktop's stand-in for the phone's vibrator service: it takes the same one-shot and waveform
/// effects, at an API level of its own, and records them (the debug log shows them) instead of shaking.
/// </summary>
public sealed class AndroidVibrator
{
    /// <summary>What one vibrate call asked for: a single pulse, or off/on times starting with off.</summary>
    public readonly record struct Effect(long[] Timings, bool IsWaveform, int Amplitude);

    public const int DEFAULT_AMPLITUDE = -1;

    /// <summary>The first platform API level with vibration effects; below it the game does not vibrate.</summary>
    public const int EFFECTS_API_LEVEL = 26;

    /// <summary>The repeat index of a waveform played once.</summary>
    public const int NO_REPEAT = -1;

    // Full size from the start: growing it would allocate during play.
    private readonly List<Effect> _played = new(KEEP);

    /// <summary>The platform API level the vibrator reports; effects need <see cref="EFFECTS_API_LEVEL"/> or more.</summary>
    public int SdkInt { get; set; } = EFFECTS_API_LEVEL;

    /// <summary>How many of the latest effects <see cref="Played"/> keeps; a long session must not grow it without end.</summary>
    public const int KEEP = 256;

    /// <summary>The latest effects played since the last <see cref="Clear"/> (at most <see cref="KEEP"/>), oldest first.</summary>
    public IReadOnlyList<Effect> Played => _played;

    /// <summary>The current game session's vibrator; tests may swap in their own.</summary>
    public static AndroidVibrator Current
    {
        get => GameSession.Current.Vibrator;
        set => GameSession.Current.Vibrator = value;
    }

    public static Effect CreateOneShot(long milliseconds, int amplitude) => new([milliseconds], false, amplitude);

    /// <summary>A waveform of alternating off and on times; repeat <see cref="NO_REPEAT"/> plays it once (the only kind the game uses).</summary>
    public static Effect CreateWaveform(long[] timings, int repeat)
    {
        if (repeat != NO_REPEAT) throw new ArgumentOutOfRangeException(nameof(repeat), "Only one-time waveforms are supported.");
        return new((long[])timings.Clone(), true, DEFAULT_AMPLITUDE);
    }

    /// <summary>
    /// Records the effect. It is kept as given, not copied: callers that play the same effect again and again
    /// keep one and must not write to its timings afterwards.
    /// </summary>
    public void Vibrate(Effect effect)
    {
        if (_played.Count == KEEP) _played.RemoveAt(0);
        _played.Add(effect);
        // Built only for a sink that keeps info lines: the ball vibrates many times a minute.
        if (Log.IsEnabled(LogLevel.Info)) Log.Info("Vibrate: " + (effect.IsWaveform ? "wave " : "pulse ") + string.Join(",", effect.Timings) + " ms");
    }

    public void Clear() => _played.Clear();
}
