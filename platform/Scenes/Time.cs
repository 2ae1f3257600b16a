namespace Platform.Scenes;

/// <summary>
/// The clocks of the frame loop. Scaled time follows <see cref="timeScale"/>; 0 stops physics, scaled waits and scaled tweens.
/// Inside a fixed step <see cref="deltaTime"/> reads the fixed step, as game code expects.
/// </summary>
public static class Time
{
    /// <summary>The physics step in seconds (0.02).</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float scaledDelta;

    /// <summary>
    /// Scaled seconds of this frame, capped by <see cref="maximumDeltaTime"/>. Inside a physics step it is the game time
    /// that step covers, <see cref="fixedDeltaTime"/>, whatever the time scale (a slower scale runs fewer steps).
    /// </summary>
    public static float deltaTime => inFixedTimeStep ? fixedDeltaTime : scaledDelta;

    /// <summary>Unscaled seconds of this frame, capped by <see cref="maximumDeltaTime"/>.</summary>
    public static float unscaledDeltaTime { get; internal set; }

    /// <summary>Multiplier of game time. 0 pauses physics and scaled time. Negative values read as 0.</summary>
    public static float timeScale
    {
        get => scale;
        set => scale = float.IsFinite(value) && value > 0f ? value : 0f;
    }
    private static float scale = 1f;

    /// <summary>Seconds of game time each physics step covers. Default 0.02.</summary>
    public static float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Largest frame time the loop accepts, in seconds (longer frames are cut to it). Default 0.1.</summary>
    public static float maximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Most fixed steps run in one frame. Default 5.</summary>
    public static int maximumFixedStepsPerFrame { get; set; } = 5;

    /// <summary>Scaled seconds since start (the fixed clock inside a physics step).</summary>
    public static float time => inFixedTimeStep ? (float)fixedTimeAsDouble : (float)timeAsDouble;

    /// <summary>Scaled seconds since start, double precision.</summary>
    public static double timeAsDouble { get; internal set; }

    /// <summary>Scaled seconds at the start of the current or last physics step.</summary>
    public static float fixedTime => (float)fixedTimeAsDouble;

    /// <summary>Scaled seconds at the start of the current or last physics step, double precision.</summary>
    public static double fixedTimeAsDouble { get; internal set; }

    /// <summary>Unscaled seconds since start.</summary>
    public static float unscaledTime => (float)unscaledTimeAsDouble;

    /// <summary>Unscaled seconds since start, double precision.</summary>
    public static double unscaledTimeAsDouble { get; internal set; }

    /// <summary>Seconds since the runtime started, as the host's clock reports them (the fixed frame clock when headless).</summary>
    public static float realtimeSinceStartup => (float)unscaledTimeAsDouble;

    /// <summary>Frames completed since start.</summary>
    public static int frameCount { get; internal set; }

    /// <summary>Physics steps completed since start.</summary>
    public static long fixedStepCount { get; internal set; }

    /// <summary>True while the loop runs a physics step.</summary>
    public static bool inFixedTimeStep { get; internal set; }

    /// <summary>How far drawing is between the last and the next physics step, 0..1 (for interpolation).</summary>
    public static float fixedInterpolation { get; internal set; }

    internal static void SetFrameDelta(float scaled, float unscaled)
    {
        scaledDelta = scaled;
        unscaledDeltaTime = unscaled;
    }

    internal static void Reset()
    {
        scaledDelta = 0;
        unscaledDeltaTime = 0;
        scale = 1f;
        fixedDeltaTime = DefaultFixedDeltaTime;
        maximumDeltaTime = 0.1f;
        maximumFixedStepsPerFrame = 5;
        timeAsDouble = 0;
        fixedTimeAsDouble = 0;
        unscaledTimeAsDouble = 0;
        frameCount = 0;
        fixedStepCount = 0;
        inFixedTimeStep = false;
        fixedInterpolation = 0;
    }
}
