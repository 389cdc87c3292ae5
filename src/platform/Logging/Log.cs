namespace MallowDash.Platform;

/// <summary>How much an entry matters; the console shows warnings and errors unless asked for more.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, object? Context);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The game's log: three levels, a message passed as it stands, and the object it is about.
/// Sinks receive every entry in order; with none, entries go nowhere. A sink hears the flow of control
/// that added it (the program's main thread, one test) and the tasks that flow starts, so tests
/// running side by side each capture only their own game's lines.
/// </summary>
public static class Log
{
    private static readonly AsyncLocal<ILogSink[]?> sinks = new();

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        sinks.Value = Lists.With(sinks.Value ?? [], sink);
    }

    public static void RemoveSink(ILogSink sink) => sinks.Value = Lists.Without(sinks.Value ?? [], sink);

    public static void ClearSinks() => sinks.Value = [];

    /// <summary>Starts keeping every entry of this flow; disposing the capture stops it (tests: <c>using var log = Log.Capture();</c>).</summary>
    public static CapturingLogSink Capture()
    {
        var sink = new CapturingLogSink();
        AddSink(sink);
        return sink;
    }

    public static void Debug(string message, object? context = null) => Write(LogLevel.Debug, message, context);

    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);

    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);

    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    public static void Write(LogLevel level, string message, object? context)
    {
        var entry = new LogEntry(level, message, context);
        var current = sinks.Value;
        if (current is null) return;
        for (int i = 0; i < current.Length; i++) current[i].Write(entry);
    }
}

/// <summary>Keeps every entry, for tests. Disposing it takes it off the log.</summary>
public sealed class CapturingLogSink : ILogSink, IDisposable
{
    public void Dispose() => Log.RemoveSink(this);

    private readonly List<LogEntry> entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    public void Write(in LogEntry entry)
    {
        lock (entries) entries.Add(entry);
    }

    public int Count(string message, LogLevel? level = null) =>
        Entries.Count(e => e.Message == message && (level is null || e.Level == level));

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Clear()
    {
        lock (entries) entries.Clear();
    }
}

/// <summary>
/// Writes to a text writer (standard error by default, so that standard output stays the program's
/// own answers). Some game lines come every frame, or in turns with another line, or once per laid
/// cube, so a text already written within the last <see cref="FoldSeconds"/> is not written again
/// but counted: the next time it is written (once the time has passed) it carries the count, and a
/// count still open when the text stops coming is written on its own line, naming the text. So no
/// text fills more than a line every few seconds, however often it is logged.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>What a player's console shows unless asked for more: warnings and errors.</summary>
    public const LogLevel PlayerLevel = LogLevel.Warning;

    /// <summary>How long a written text keeps its repeats folded into a count.</summary>
    public const double FoldSeconds = 5.0;

    /// <summary>The program's console: warnings and errors, or everything when <paramref name="verbose"/>.</summary>
    public static ConsoleLogSink ForPlayers(bool verbose, TextWriter? writer = null, Func<double>? clock = null) =>
        new(writer, verbose ? LogLevel.Debug : PlayerLevel, clock);

    /// <param name="clock">Seconds, for the fold; the wall clock unless a test runs the game faster than that.</param>
    public ConsoleLogSink(TextWriter? writer = null, LogLevel minimumLevel = LogLevel.Info, Func<double>? clock = null)
    {
        output = writer ?? Console.Error;
        this.minimumLevel = minimumLevel;
        this.clock = clock ?? WallClock;
    }

    private static readonly System.Diagnostics.Stopwatch Started = System.Diagnostics.Stopwatch.StartNew();

    private static double WallClock() => Started.Elapsed.TotalSeconds;

    private sealed class Seen
    {
        public LogEntry entry;
        public double writtenAt;
        public int folded;
    }

    private readonly TextWriter output;
    private readonly LogLevel minimumLevel;
    private readonly Func<double> clock;
    private readonly Dictionary<(LogLevel, string), Seen> seen = new();
    private readonly List<(LogLevel, string)> stale = new();
    private double lastSweep;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < minimumLevel) return;
        lock (output)
        {
            double now = clock();
            var key = (entry.Level, entry.Message);
            if (seen.TryGetValue(key, out var text))
            {
                if (now - text.writtenAt < FoldSeconds)
                {
                    text.folded++;
                    return;
                }
                output.WriteLine(text.folded > 0 ? $"{Format(entry)}    (and {text.folded} more times in {now - text.writtenAt:0} s)" : Format(entry));
                text.entry = entry;
                text.writtenAt = now;
                text.folded = 0;
            }
            else
            {
                output.WriteLine(Format(entry));
                seen[key] = new Seen { entry = entry, writtenAt = now };
            }
            if (now - lastSweep >= FoldSeconds) Sweep(now, all: false);
        }
    }

    /// <summary>Closes the counts of texts that stopped coming, and forgets them.</summary>
    private void Sweep(double now, bool all)
    {
        lastSweep = now;
        stale.Clear();
        foreach (var (key, text) in seen)
        {
            // A text still coming writes its own count when it next comes; only one that has not
            // come for a whole fold after its own has ended is closed here.
            if (!all && now - text.writtenAt < 2 * FoldSeconds) continue;
            WriteCount(text);
            stale.Add(key);
        }
        foreach (var key in stale) seen.Remove(key);
    }

    private void WriteCount(Seen text)
    {
        if (text.folded > 0) output.WriteLine($"{Format(text.entry)}    (repeated {text.folded} more times)");
        text.folded = 0;
    }

    public void Flush()
    {
        lock (output)
        {
            Sweep(clock(), all: true);
            output.Flush();
        }
    }

    internal static string Format(in LogEntry entry)
    {
        string level = entry.Level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", LogLevel.Debug => "DEBUG", _ => "INFO " };
        string context = entry.Context switch
        {
            null => "",
            EngineObject o => $" [{o.name}]",
            var other => $" [{other}]",
        };
        return $"{level} {entry.Message}{context}";
    }
}

/// <summary>
/// Keeps the last lines of the log, whatever their level, so that a crash report can show what led
/// up to it. Identical lines in a row are kept once with a count, as on the console.
/// </summary>
public sealed class RecentLogSink(int capacity = 200) : ILogSink
{
    private readonly Queue<string> lines = new();
    private string? lastLine;
    private int repeats;

    public void Write(in LogEntry entry)
    {
        string line = ConsoleLogSink.Format(entry);
        lock (lines)
        {
            if (line == lastLine) { repeats++; return; }
            FlushRepeats();
            lastLine = line;
            Add($"{DateTime.UtcNow:HH:mm:ss.fff} {line}");
        }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<string> Lines()
    {
        lock (lines)
        {
            var copy = lines.ToList();
            if (repeats > 0) copy.Add($"    (repeated {repeats} more times)");
            return copy;
        }
    }

    private void FlushRepeats()
    {
        if (repeats > 0) Add($"    (repeated {repeats} more times)");
        repeats = 0;
    }

    private void Add(string line)
    {
        lines.Enqueue(line);
        while (lines.Count > capacity) lines.Dequeue();
    }
}
