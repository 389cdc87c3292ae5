namespace MallowDash.Platform;

/// <summary>
/// The frame clock of the running engine. <see cref="deltaTime"/> is the frame time capped at
/// <see cref="maximumDeltaTime"/> and multiplied by <see cref="timeScale"/>; the unscaled values are
/// the plain frame time. A time scale of 0 stops scaled time, physics and scaled waits, while UI and
/// realtime waits go on.
/// </summary>
public static class Time
{
    public const float fixedDeltaTime = 0.02f;

    public const float DefaultMaximumDeltaTime = 0.1f;

    private static Clock Clock => Engine.Current.Clock;

    /// <summary>
    /// The longest frame that scaled time counts in full (0.1 s): after a hitch the game slows down
    /// for a frame rather than jumping. Tests of long fixed frames raise it.
    /// </summary>
    public static float maximumDeltaTime
    {
        get => Clock.maximumFrame;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The longest frame must be a positive number of seconds.");
            Clock.maximumFrame = value;
        }
    }

    public static float deltaTime => Clock.deltaTime;

    public static float unscaledDeltaTime => Clock.unscaledDeltaTime;

    /// <summary>Scaled seconds since the engine started.</summary>
    public static float time => Clock.time;

    public static float unscaledTime => Clock.unscaledTime;

    public static float realtimeSinceStartup => Clock.unscaledTime;

    /// <summary>Scaled time of the current (or last) physics step.</summary>
    public static float fixedTime
    {
        get => Clock.fixedTime;
        internal set => Clock.fixedTime = value;
    }

    public static int frameCount => Clock.frameCount;

    public static float timeScale
    {
        get => Clock.scale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be finite and not negative.");
            Clock.scale = value;
        }
    }
}

/// <summary>One engine's clock; <see cref="Time"/> reads the running engine's.</summary>
internal sealed class Clock
{
    public float scale = 1f;
    public float maximumFrame = Time.DefaultMaximumDeltaTime;
    public float deltaTime, unscaledDeltaTime, time, unscaledTime, fixedTime;
    public int frameCount;

    public void BeginFrame(float frameSeconds)
    {
        if (!float.IsFinite(frameSeconds) || frameSeconds < 0f) frameSeconds = 0f;
        unscaledDeltaTime = frameSeconds;
        deltaTime = MathF.Min(frameSeconds, maximumFrame) * scale;
        time += deltaTime;
        unscaledTime += frameSeconds;
        frameCount++;
    }
}
