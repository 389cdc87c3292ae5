using MallowDash.Platform;

namespace MallowDash.Host;

/// <summary>
/// Records a run as it is played: stands between the engine and the real input source (the
/// devices, or the bot), copies every sampled frame into an <see cref="InputRecording"/>, and puts a
/// <see cref="SnapshotSettingsStore"/> in front of the settings so the progress the run started from
/// is known. It also watches the race, so the file ends with what the run reached.
/// </summary>
public sealed class Recorder : IInputSource, IDisposable
{
    private readonly IInputSource? inner;
    private readonly SnapshotSettingsStore settings;
    private readonly Engine engine;
    private readonly Func<DateTime> wallClock;
    private bool finished;
    private bool tooLong;

    public InputRecording Recording { get; } = new();

    public RaceWatcher Watcher { get; } = new();

    /// <summary>Where <see cref="Finish"/> writes the file; null keeps it in memory only.</summary>
    public string? Path { get; }

    private Recorder(Engine engine, IInputSource? inner, string? path, int seed, string startScene, int? level)
    {
        this.engine = engine;
        this.inner = inner;
        Path = path;
        settings = new SnapshotSettingsStore(engine.Settings);
        engine.Settings = settings;
        Recording.Seed = seed;
        Recording.StartScene = startScene;
        Recording.Level = level;
        // The run goes by the recording's clock, so that its replay sees the same times.
        Recording.StartClock = DateTimeOffset.Now;
        wallClock = engine.LocalClock;
        engine.LocalClock = InputRecording.ClockFrom(Recording.StartClock.Value);
    }

    /// <summary>Why the file was not written (null when it was, or when there is no file).</summary>
    public string? SaveError { get; private set; }

    /// <summary>
    /// Starts recording on <paramref name="engine"/> just before the first scene loads: wraps the
    /// input source that is set now, and seeds the shared random generator (a replay seeds it at the
    /// same point, after the content has registered).
    /// </summary>
    public static Recorder Start(Engine engine, string? path, string startScene, int? seed = null, int? level = null)
    {
        int s = seed ?? Environment.TickCount;
        var recorder = new Recorder(engine, MallowDash.Platform.Input.source, path, s, startScene, level);
        GameRandom.Seed(s);
        MallowDash.Platform.Input.source = recorder;
        return recorder;
    }

    public void Sample(InputFrame frame)
    {
        // The previous frame is over: the watcher sees its end state here, as a replay's does.
        Watcher.AfterFrame();
        try
        {
            inner?.Sample(frame);
        }
        catch
        {
            frame.Clear();                     // the engine plays this frame without input
            Append(frame);
            throw;
        }
        Append(frame);
    }

    private void Append(InputFrame frame)
    {
        // Past the most a replay may hold the run goes on, but the recording stops growing.
        if (Recording.FrameCount > InputRecording.MaxFrames)
        {
            tooLong = true;
            return;
        }
        Recording.Append(frame, Time.unscaledDeltaTime, Screen.width, Screen.height);
    }

    /// <summary>Notes the end state and the settings read, and writes the file if there is one. Safe to call twice.</summary>
    public InputRecording Finish()
    {
        if (finished) return Recording;
        finished = true;
        Watcher.AfterFrame();
        Recording.Settings.Clear();
        Recording.Settings.AddRange(settings.FirstReads);
        Recording.Result = Watcher.Current;
        if (ReferenceEquals(MallowDash.Platform.Input.source, this)) MallowDash.Platform.Input.source = inner;
        if (ReferenceEquals(engine.Settings, settings)) engine.Settings = settings.Inner;
        engine.LocalClock = wallClock;
        Watcher.Dispose();
        if (Path is not null)
        {
            try
            {
                if (tooLong) throw new IOException($"the run was longer than the {InputRecording.MaxFrames} frames a replay may hold");
                Recording.Save(Path);
                Console.WriteLine($"Replay of {Recording.FrameCount} frames saved to {System.IO.Path.GetFullPath(Path)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                SaveError = e.Message;
                Console.Error.WriteLine($"mallow-dash: could not write the replay '{Path}': {e.Message}");
            }
        }
        return Recording;
    }

    public void Dispose() => Finish();
}

/// <summary>Feeds a recording's frames back to the engine, one per sample, as the player hands them over; without one, no input.</summary>
public sealed class ReplaySource : IInputSource
{
    private readonly RaceWatcher? watcher;

    public ReplaySource(RaceWatcher? watcher = null) => this.watcher = watcher;

    /// <summary>The frame the next sample gives the engine; taken by that sample.</summary>
    public RecordedFrame? Next { get; set; }

    public int FramesPlayed { get; private set; }

    public void Sample(InputFrame frame)
    {
        watcher?.AfterFrame();
        if (Next is null) return;
        Next.CopyTo(frame);
        Next = null;
        FramesPlayed++;
    }
}
