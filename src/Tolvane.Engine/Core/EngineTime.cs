namespace Tolvane.Engine.Core;

/// <summary>The engine's clock. Tests and headless runs advance it frame by frame; nothing reads wall time.</summary>
public sealed class EngineTime
{
    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Seconds of the current frame, ignoring <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Exponentially smoothed scaled frame time; starts at the first frame's value.</summary>
    public float SmoothDeltaTime { get; internal set; }

    /// <summary>Length of one physics step in seconds, a project setting (1/60 s unless the game sets another).</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>Most physics steps run in one frame; a longer stall drops the rest rather than spiralling.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Longest scaled frame time the game sees after a stall.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; internal set; }

    public double UnscaledTime { get; internal set; }

    /// <summary>Physics time: the sum of every physics step so far.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Frames completed before the current one.</summary>
    public long FrameCount { get; internal set; }

    internal float FixedAccumulator;

    /// <summary>
    /// When set, each frame runs exactly this many physics steps, whatever its length, and the clock's
    /// step backlog is left alone: a replay repeats a recorded run frame by frame. Null: steps follow the clock.
    /// </summary>
    public int? ForcedFixedSteps { get; set; }

    internal void BeginFrame(float frameSeconds)
    {
        if (!float.IsFinite(frameSeconds) || frameSeconds < 0f) frameSeconds = 0f;
        UnscaledDeltaTime = frameSeconds;
        DeltaTime = MathF.Min(frameSeconds, MaximumDeltaTime) * MathF.Max(0f, TimeScale);
        SmoothDeltaTime = FrameCount == 0 ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * 0.2f;
        Time += DeltaTime;
        UnscaledTime += frameSeconds;
    }
}

/// <summary>Static view of the current engine's clock, for game code.</summary>
public static class Time
{
#pragma warning disable RS0030 // A class-level entry point, listed in docs/architecture.md.
    private static EngineTime T => GameEngine.Current.Time;
#pragma warning restore RS0030
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float SmoothDeltaTime => T.SmoothDeltaTime;
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static float Now => (float)T.Time;
    public static float UnscaledNow => (float)T.UnscaledTime;
    public static long FrameCount => T.FrameCount;
}
