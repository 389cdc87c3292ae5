using MallowDash.Platform;

namespace MallowDash.Host;

/// <summary>
/// The whole game without a window: the real engine, the game's registered content and scenes, a
/// settings store of the caller's choice, stepped frame by frame with a given frame time. Replays,
/// the end-to-end tests and the benchmarks all run the game through it, in the same order of set-up
/// as the desktop program (content registered, then the random seed, then the first scene).
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private readonly int screenWidth, screenHeight;

    public EngineHost Host { get; }

    public Engine Engine => Host.Engine;

    /// <summary>The scene the content starts in (the splash screen), or null when no content is registered.</summary>
    public string? ContentStartScene { get; }

    public bool HasContent { get; }

    /// <param name="settings">The store the game keeps its progress in (memory when null).</param>
    /// <param name="level">As the --level option: 1 is the first level.</param>
    /// <param name="clockStart">
    /// Where the game's calendar (the daily reward) starts; it then moves with the game's own unscaled
    /// time, so that a run repeats whenever it is made. Null keeps the wall clock.
    /// </param>
    /// <param name="levelFolder">The folder of the level files (the game's own when null).</param>
    public HeadlessGame(ISettingsStore? settings = null, bool rethrowExceptions = false, int? level = null,
        int screenWidth = 1080, int screenHeight = 1920, bool mute = true, DateTimeOffset? clockStart = null, string? levelFolder = null)
    {
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
        Host = new EngineHost(settings ?? new MemorySettingsStore(), rethrowExceptions);
        // Before the content registers: it checks the stored reward date against this clock.
        if (clockStart is { } start) Host.Engine.LocalClock = InputRecording.ClockFrom(start);
        Screen.width = screenWidth;
        Screen.height = screenHeight;
        AnalyticsMiddleware.SwitchedOff = true;
        ContentStartScene = GameContent.RegisterAll(new GameContentOptions { Level = level, LevelFolder = levelFolder });
        HasContent = true;
    }

    /// <summary>Seeds the shared generator and loads the first scene (the content's start when null).</summary>
    public void Start(int seed, string? scene = null)
    {
        GameRandom.Seed(seed);
        Host.LoadScene(scene ?? ContentStartScene ?? throw new InvalidOperationException("No content is registered, so there is no scene to start in."));
    }

    public void Step(int frames, float seconds)
    {
        Screen.width = screenWidth;
        Screen.height = screenHeight;
        for (int i = 0; i < frames; i++) Engine.Frame(seconds);
    }

    public void Dispose()
    {
        MallowDash.Platform.Input.source = null;
        Host.Dispose();
    }
}
