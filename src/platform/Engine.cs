namespace MallowDash.Platform;

/// <summary>
/// The engine: one instance owns the scene graph's bookkeeping and every service, and
/// <see cref="Frame"/> runs one frame in the fixed order below. Hosts (the desktop program, tests,
/// benchmarks) create it through <see cref="EngineHost"/> and drive it frame by frame.
/// </summary>
public sealed class Engine : IDisposable
{
    private static Engine? current;

    public static Engine Current => current ??= new Engine();

    internal readonly Lifecycle Lifecycle = new();
    internal readonly SceneManager Scenes = new();
    internal readonly RoutineRunner Routines = new();
    internal readonly TweenRunner TweenRunner = new();
    internal readonly PhysicsSystem Physics = new();
    internal readonly InputSystem Input = new();
    internal readonly UiSystem Ui = new();

    /// <summary>The persistent store the game reads its progress from.</summary>
    public ISettingsStore Settings { get; set; } = new MemorySettingsStore();

    /// <summary>Where sounds go: a recording output headless, the sound card on the desktop.</summary>
    public IAudioOutput AudioOutput { get; set; } = new RecordingAudioOutput();

    /// <summary>
    /// The local date and time the game goes by (the daily reward's calendar): the wall clock, except
    /// in recorded runs and their replays, which run on the recording's own clock so they repeat.
    /// </summary>
    public Func<DateTime> LocalClock { get; set; } = static () => DateTime.Now;

    /// <summary>Tests set this so that an exception in game code fails the test instead of being logged.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Set by the game (a quit button); the host ends its loop when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Starts a fresh engine, throwing the old one away. Hosts call this once at start.</summary>
    public static Engine Reset()
    {
        current?.Dispose();
        Time.Reset();
        current = new Engine();
        return current;
    }

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> real seconds.</summary>
    public void Frame(float frameSeconds)
    {
        Time.BeginFrame(frameSeconds);
        Input.Sample();                                   // 1. devices
        Scenes.ActivatePending();                         // 2. a background load that may switch in
        Lifecycle.RunStarts();                            // 3. Start
        Physics.Simulate(Time.deltaTime);                 // 4. fixed steps, contacts after each
        Ui.DispatchPointerEvents();                       // 5. UI pointer events, then keyboard and pad focus
        Ui.Focus.Navigate();
        Lifecycle.RunUpdates();                           // 6. Update
        Routines.ResumeAll();                             // 7. routines and tweens
        TweenRunner.Advance(Time.deltaTime);
        Lifecycle.RunLateUpdates();                       // 8. LateUpdate
        Lifecycle.FlushDestroys();                        // 9. deferred destroys, then a pending load
        Scenes.RunEndOfFrameLoads();
        Lifecycle.FlushDestroys();
        Settings.Save();
    }

    /// <summary>
    /// Ends the engine: every scene is destroyed, so each component gets its OnDisable and OnDestroy
    /// and lets go of what it subscribed to outside the engine (static notifications outlive engines).
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        var previous = current;
        current = this;
        try
        {
            Scenes.UnloadAll();
        }
        finally
        {
            current = ReferenceEquals(previous, this) ? this : previous;
            Physics.Dispose();
            Settings.Save();
        }
    }

    private bool disposed;
}
