namespace MallowDash.Platform;

/// <summary>
/// Runs the real engine headless with a fixed frame time: tests, benchmarks and the desktop program
/// all drive the game through it.
/// </summary>
public sealed class EngineHost : IDisposable
{
    public EngineHost(ISettingsStore? settings = null, bool rethrowExceptions = false)
    {
        Engine = Engine.Reset();
        if (settings is not null) Engine.Settings = settings;
        Engine.RethrowExceptions = rethrowExceptions;
    }

    public Engine Engine { get; }

    public float FrameSeconds { get; set; } = 1f / 60f;

    /// <summary>Builds and activates a registered scene at once (before the first frame).</summary>
    public void LoadScene(string name) => Engine.Scenes.LoadImmediately(name);

    /// <summary>
    /// Builds a registered scene on a worker while this thread does something else, such as opening
    /// the window; <see cref="LoadScene"/> of the same name then only activates it. Nothing else may
    /// use the engine until the returned task has ended.
    /// </summary>
    public Task BuildSceneAhead(string name) => Engine.Scenes.BuildAhead(name);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(FrameSeconds);
    }

    public void Step(int frames, float frameSeconds)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(frameSeconds);
    }

    /// <summary>Steps until the condition holds; fails, naming what was awaited, after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames, string awaited)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Engine.Frame(FrameSeconds);
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"Gave up after {maxFrames} frames waiting for {awaited}.");
    }

    /// <summary>Runs a block with lifecycle calls held back until it ends, as a scene builder does.</summary>
    public static void Build(Action build)
    {
        var lifecycle = Engine.Current.Lifecycle;
        lifecycle.BeginBatch();
        try { build(); }
        finally { lifecycle.EndBatch(); }
    }

    public void Dispose() => Engine.Dispose();
}
