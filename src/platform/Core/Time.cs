namespace MallowDash.Platform;

/// <summary>
/// The frame clock. <see cref="deltaTime"/> is the frame time capped at <see cref="maximumDeltaTime"/>
/// and multiplied by <see cref="timeScale"/>; the unscaled values are the plain frame time.
/// A time scale of 0 stops scaled time, physics and scaled waits, while UI and realtime waits go on.
/// </summary>
public static class Time
{
    public const float fixedDeltaTime = 0.02f;
    private static float scale = 1f;
    private static float maximumFrame = DefaultMaximumDeltaTime;

    public const float DefaultMaximumDeltaTime = 0.1f;

    /// <summary>
    /// The longest frame that scaled time counts in full (0.1 s): after a hitch the game slows down
    /// for a frame rather than jumping. Tests of long fixed frames raise it.
    /// </summary>
    public static float maximumDeltaTime
    {
        get => maximumFrame;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The longest frame must be a positive number of seconds.");
            maximumFrame = value;
        }
    }

    public static float deltaTime { get; private set; }

    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public static float time { get; private set; }

    public static float unscaledTime { get; private set; }

    public static float realtimeSinceStartup => unscaledTime;

    /// <summary>Scaled time of the current (or last) physics step.</summary>
    public static float fixedTime { get; internal set; }

    public static int frameCount { get; private set; }

    public static float timeScale
    {
        get => scale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be finite and not negative.");
            scale = value;
        }
    }

    internal static void Reset()
    {
        scale = 1f;
        maximumFrame = DefaultMaximumDeltaTime;
        deltaTime = unscaledDeltaTime = time = unscaledTime = fixedTime = 0f;
        frameCount = 0;
    }

    internal static void BeginFrame(float frameSeconds)
    {
        if (!float.IsFinite(frameSeconds) || frameSeconds < 0f) frameSeconds = 0f;
        unscaledDeltaTime = frameSeconds;
        deltaTime = MathF.Min(frameSeconds, maximumDeltaTime) * scale;
        time += deltaTime;
        unscaledTime += frameSeconds;
        frameCount++;
    }
}
