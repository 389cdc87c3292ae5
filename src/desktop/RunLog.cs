using System.Globalization;
using System.Text;
using MallowDash.Platform;

namespace MallowDash.Desktop;

/// <summary>
/// The log of the last runs, one file a run (`run-YYYYMMDD-HHMMSS-pid.log`) in the "logs" folder of
/// the state folder; the five newest are kept. The Windows build has no console, so this is where
/// its log can be read. Lines are written as the console writes them, with the time; a run of
/// identical lines is written once with its count, and a file stops growing at
/// <see cref="MaxBytes"/> (a line says so). Like the crash log, it never throws: a log that cannot
/// be written must not stop the game.
/// </summary>
public sealed class RunLog : ILogSink, IDisposable
{
    public const int Kept = 5;
    public const long MaxBytes = 4L * 1024 * 1024;
    public const string FolderName = "logs";

    private readonly StreamWriter writer;
    private readonly LogLevel minimumLevel;
    private readonly Func<DateTime> clock;
    private string? lastLine;
    private int repeats;
    private long written;
    private bool full;

    public string Path { get; }

    private RunLog(string path, StreamWriter writer, LogLevel minimumLevel, Func<DateTime> clock)
    {
        Path = path;
        this.writer = writer;
        this.minimumLevel = minimumLevel;
        this.clock = clock;
    }

    /// <summary>
    /// Starts this run's file in <paramref name="folder"/>, removing the oldest so that it and the
    /// four before it remain; null (and nothing removed) when the folder cannot be written.
    /// </summary>
    public static RunLog? Open(string folder, LogLevel minimumLevel = LogLevel.Info, Func<DateTime>? clock = null)
    {
        clock ??= () => DateTime.Now;
        try
        {
            SafeFile.CreatePrivateDirectory(folder);
            var now = clock();
            string name = $"run-{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-{Environment.ProcessId}.log";
            string path = System.IO.Path.Combine(folder, name);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.Read };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            var writer = new StreamWriter(path, new UTF8Encoding(false), options) { AutoFlush = true };
            RemoveOldest(folder, keep: name);
            var log = new RunLog(path, writer, minimumLevel, clock);
            log.WriteLine($"Mallow Dash {Program.Version} started at {now:O} on {Environment.OSVersion}, .NET {Environment.Version}");
            return log;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The run logs of <paramref name="folder"/>, oldest first (their names sort by time).</summary>
    public static string[] Files(string folder)
    {
        var files = Directory.GetFiles(folder, "run-*.log");
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    private static void RemoveOldest(string folder, string keep)
    {
        var older = Files(folder).Where(f => System.IO.Path.GetFileName(f) != keep).ToArray();
        for (int i = 0; i < older.Length - (Kept - 1); i++)
        {
            try { File.Delete(older[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level < minimumLevel) return;
        string line = ConsoleLogSink.Format(entry);
        lock (writer)
        {
            if (line == lastLine) { repeats++; return; }
            FlushRepeats();
            lastLine = line;
            WriteLine($"{clock():HH:mm:ss.fff} {line}");
        }
    }

    private void FlushRepeats()
    {
        if (repeats > 0) WriteLine($"    (repeated {repeats} more times)");
        repeats = 0;
    }

    private void WriteLine(string line)
    {
        if (full) return;
        try
        {
            if (written + line.Length > MaxBytes)
            {
                full = true;
                writer.WriteLine($"The log reached {MaxBytes / (1024 * 1024)} MB: the rest of this run is left out.");
                return;
            }
            writer.WriteLine(line);
            written += line.Length + 1;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            full = true;
        }
    }

    public void Dispose()
    {
        lock (writer)
        {
            FlushRepeats();
            try { writer.Dispose(); }
            catch (IOException) { }
        }
    }
}
