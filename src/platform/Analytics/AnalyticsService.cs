using System.Text;
using System.Text.Json;

namespace MallowDash.Platform;

/// <summary>
/// Our analytics client. It keeps events on this machine: each one is appended as a JSON line
/// (UTC time, session id, event name) to a file in the game's data directory. The session id is a
/// random number drawn once per run; nothing about the player, the machine or the account is
/// recorded. Collection starts switched off and is switched on once the dependency check passed.
/// </summary>
public sealed class AnalyticsService : IAnalyticsClient
{
    public const string EventLogFileName = "analytics-events.jsonl";

    /// <summary>One id per run of the game, so that the events of a run can be told apart.</summary>
    public static readonly string SessionId = Guid.NewGuid().ToString("N");

    private readonly object writeGate = new();
    private bool collecting;
    private bool writeWarningLogged;

    public AnalyticsService(string directory)
    {
        Directory = Path.GetFullPath(directory);
        EventLogPath = Path.Combine(Directory, EventLogFileName);
    }

    public string Directory { get; }

    public string EventLogPath { get; }

    public bool IsCollectionEnabled => Volatile.Read(ref collecting);

    public void SetCollectionEnabled(bool enabled) => Volatile.Write(ref collecting, enabled);

    /// <summary>
    /// Checks, on a worker thread, that the event log can be written, making its directory when it
    /// is missing. The task never faults: a failure comes back as a status.
    /// </summary>
    public Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(CheckAndFixDependencies);

    private AnalyticsDependencyStatus CheckAndFixDependencies()
    {
        try
        {
            SafeFile.CreatePrivateDirectory(Directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return AnalyticsDependencyStatus.EventLogDirectoryUnavailable;
        }
        try
        {
            lock (writeGate)
                using (SafeFile.OpenAppend(EventLogPath)) { }
            return AnalyticsDependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return AnalyticsDependencyStatus.EventLogNotWritable;
        }
    }

    /// <summary>Appends one event while collection is on. Events are rare (a few per level), so each opens and closes the file.</summary>
    public void LogEvent(string name)
    {
        if (!IsCollectionEnabled) return;
        byte[] line = FormatLine(DateTime.UtcNow, SessionId, name);
        lock (writeGate)
        {
            try
            {
                // Never through a link planted at the log's name, and private to the player.
                using var file = SafeFile.OpenAppend(EventLogPath);
                file.Write(line, 0, line.Length);
                writeWarningLogged = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                if (writeWarningLogged) return;
                writeWarningLogged = true;
                Log.Warning($"Analytics event could not be written to '{EventLogPath}' ({e.Message}).");
            }
        }
    }

    internal static byte[] FormatLine(DateTime utc, string session, string name)
    {
        using var buffer = new MemoryStream(128);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", utc.ToUniversalTime());
            json.WriteString("session", session);
            json.WriteString("name", name);
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
