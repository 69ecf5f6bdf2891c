using System.Diagnostics;

namespace Tavrin.Engine;

/// <summary>Frame timing, advanced by <see cref="EngineLoop"/> on the main thread.</summary>
public static class Time
{
    private static readonly Stopwatch Realtime = Stopwatch.StartNew();
    private static float timeScale = 1f;
    private static float fixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds of the current frame (or of the fixed step while one runs).</summary>
    public static float DeltaTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.") : value;
    }

    /// <summary>Scaled seconds since start, at the beginning of the current frame.</summary>
    public static float TimeSinceStart => (float)TimeAsDouble;

    public static float UnscaledTime => (float)UnscaledTimeAsDouble;

    /// <summary>Length of one fixed step in seconds (0.02 by default).</summary>
    public static float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be positive.");
    }

    /// <summary>The fixed-step clock: 0.02, 0.04, 0.06 … for the first steps with a 0.02 s step.</summary>
    public static float FixedTime => (float)FixedTimeAsDouble;

    /// <summary>Frames started so far; 1 during the first frame.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Largest delta a frame may advance the clocks by, so a stall does not run hundreds of fixed steps.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static float RealtimeSinceStartup => (float)Realtime.Elapsed.TotalSeconds;

    public static bool InFixedStep { get; private set; }

    internal static double TimeAsDouble { get; private set; }

    internal static double UnscaledTimeAsDouble { get; private set; }

    internal static double FixedTimeAsDouble { get; private set; }

    internal static void BeginFrame(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0f)
        {
            unscaledDelta = 0f;
        }

        unscaledDelta = MathF.Min(unscaledDelta, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * timeScale;
        UnscaledTimeAsDouble += unscaledDelta;
        TimeAsDouble += DeltaTime;
    }

    /// <summary>Advances the fixed clock by one step if it is behind the frame clock.</summary>
    internal static bool TryBeginFixedStep()
    {
        // A small tolerance keeps 0.02 s frames from skipping a step to rounding.
        if (FixedTimeAsDouble + fixedDeltaTime > TimeAsDouble + 1e-7)
        {
            return false;
        }

        FixedTimeAsDouble += fixedDeltaTime;
        InFixedStep = true;
        return true;
    }

    internal static void EndFixedSteps() => InFixedStep = false;

    internal static float FrameDeltaTime => InFixedStep ? fixedDeltaTime : DeltaTime;

    internal static void Reset()
    {
        timeScale = 1f;
        fixedDeltaTime = 0.02f;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        TimeAsDouble = 0;
        UnscaledTimeAsDouble = 0;
        FixedTimeAsDouble = 0;
        FrameCount = 0;
        InFixedStep = false;
        MaximumDeltaTime = 1f / 3f;
    }
}
