namespace MallowDash.Platform;

/// <summary>
/// The engine: one instance owns the scene graph's bookkeeping and every service, and
/// <see cref="Frame"/> runs one frame in the fixed order below. Hosts (the desktop program, tests,
/// benchmarks) create it through <see cref="EngineHost"/> and drive it frame by frame.
/// Everything a running game keeps (clock, screen size, random generator, content records, the
/// game's own session objects) belongs to one engine, so throwing the engine away forgets it all.
/// </summary>
public sealed class Engine : IDisposable
{
    // The engine of this flow of control: the host's thread and the tasks it starts. Tests that run
    // side by side each see their own engine; nothing is made when there is none.
    private static readonly AsyncLocal<Engine?> running = new();

    // Reading the async-local costs several times a thread-static read, and the game asks for the
    // engine hundreds of times a frame (every clock read does). So each thread keeps the engine it
    // last read beside the execution context it read it in: the same context always holds the same
    // engine (a new engine set here, or another flow of control on this thread, is another context).
    [ThreadStatic] private static ExecutionContext? lastContext;
    [ThreadStatic] private static Engine? lastEngine;

    /// <summary>The engine running here; an error when none was started.</summary>
    public static Engine Current
    {
        get
        {
            var context = ExecutionContext.Capture();
            if (context is not null && ReferenceEquals(context, lastContext) && lastEngine is { } known) return known;
            var engine = running.Value ?? throw new InvalidOperationException("No engine is running here: create an EngineHost first.");
            lastContext = context;
            lastEngine = engine;
            return engine;
        }
    }

    /// <summary>Whether an engine is running here (code that may run outside a game asks first).</summary>
    public static bool IsRunning => running.Value is not null;

    /// <summary>The engine running here, or null outside a game (what a new object was made in).</summary>
    internal static Engine? CurrentOrNull => running.Value is null ? null : Current;

    /// <summary>True once <see cref="Dispose"/> has torn the engine down: it runs no more frames.</summary>
    public bool IsDisposed => ended;

    internal readonly Lifecycle Lifecycle = new();
    internal readonly SceneManager Scenes = new();
    internal readonly RoutineRunner Routines = new();
    internal readonly TweenRunner TweenRunner = new();
    internal readonly PhysicsSystem Physics = new();
    internal readonly InputSystem Input = new();
    internal readonly UiSystem Ui = new();
    internal readonly Clock Clock = new();
    internal readonly RandomState Random = RandomState.FromTime();
    internal readonly ResourceTable Resources = new();
    internal readonly NavRegistry Navigation = new();
    internal readonly RenderWorld RenderWorld = new();
    // Room for every kind the game keeps, so that one first asked for mid-race does not grow the table.
    private readonly Dictionary<Type, object> sessions = new(64);

    /// <summary>The window (or headless screen) size in pixels; headless hosts keep the portrait reference size.</summary>
    public int ScreenWidth { get; set; } = 1080;

    public int ScreenHeight { get; set; } = 1920;

    /// <summary>
    /// The game's own per-run object of a kind (its notifications, singletons, flags), made on first
    /// use and dropped with this engine: a new engine starts with none of the old one's subscribers.
    /// </summary>
    public T Session<T>() where T : class, new()
    {
        if (!sessions.TryGetValue(typeof(T), out var made)) sessions[typeof(T)] = made = new T();
        return (T)made;
    }

    /// <summary>The persistent store the game reads its progress from.</summary>
    public ISettingsStore Settings { get; set; } = new MemorySettingsStore();

    /// <summary>
    /// While true, the end of a frame leaves the settings' changes in memory instead of writing them.
    /// The game holds them through a race, so that no race frame waits on the disk, and lets go at
    /// the safe moments (the race decided, a pause, leaving the race); that frame's end writes them.
    /// The host writes whatever is pending when it stops, and so does disposing the engine.
    /// </summary>
    public bool HoldSettingsWrites { get; set; }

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

    /// <summary>
    /// Starts a fresh engine here. Hosts call this once at start. One flow of control runs one engine:
    /// while another still runs here this is refused, since taking over would tear the first down
    /// under its owner (whose objects would read destroyed and whose settings would go to the new
    /// store). A second game runs on a thread of its own, or after the first host is disposed.
    /// </summary>
    public static Engine Reset()
    {
        if (running.Value is { } other)
            throw new InvalidOperationException("An engine already runs here: dispose its EngineHost before starting another, or start the other on a thread of its own.");
        var engine = new Engine();
        running.Value = engine;
        return engine;
    }

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> real seconds.</summary>
    public void Frame(float frameSeconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Clock.BeginFrame(frameSeconds);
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
        if (!HoldSettingsWrites) Settings.Save();
    }

    /// <summary>
    /// Ends the engine: every scene is destroyed, so each component gets its OnDisable and OnDestroy,
    /// then its session objects are dropped. Afterwards no engine is running here.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        var previous = running.Value;
        running.Value = this;
        try
        {
            Scenes.UnloadAll();
        }
        finally
        {
            running.Value = ReferenceEquals(previous, this) ? null : previous;
            if (ReferenceEquals(lastEngine, this)) (lastContext, lastEngine) = (null, null);
            Physics.Dispose();
            Settings.Save();
            foreach (var session in sessions.Values) (session as IDisposable)?.Dispose();
            sessions.Clear();
            ended = true;
        }
    }

    /// <summary>
    /// Refuses to let a scene object of another engine, or of one that has ended, into this one: a
    /// left-over reference from an earlier game would otherwise register with the game now running.
    /// </summary>
    internal void Admit(EngineObject target)
    {
        var home = target.madeIn;
        if (home is null || ReferenceEquals(home, this)) return;
        throw home.ended
            ? new ObjectDisposedException(target.ToString(), $"{target} belongs to an engine that has been disposed.")
            : new InvalidOperationException($"{target} belongs to another engine than the one running here.");
    }

    private bool disposed;
    private bool ended;
}
