using System.Text.RegularExpressions;

namespace MallowDash.Game.Analytics;

/// <summary>
/// The only way an analytics event is sent. <see cref="Initialize"/> starts the client's dependency
/// check; events are sent only once it has passed, and dropped before that (there is no queue).
/// Analytics can be switched off for good by the command line (<see cref="SwitchedOff"/>) or by the
/// player's setting under <see cref="EnabledSettingKey"/>.
/// </summary>
public static partial class AnalyticsMiddleware
{
    /// <summary>1 (the default) lets analytics run; 0 switches it off. Read on every use.</summary>
    public const string EnabledSettingKey = "AnalyticsEnabled";

    /// <summary>
    /// One engine's analytics: its client, the ready flag and the host's choices. The dependency check
    /// completes on a worker thread against the session it was started for, so a check of a game
    /// thrown away never switches on the next one.
    /// </summary>
    internal sealed class Session
    {
        public bool initialized;
        public IAnalyticsClient? client;
        public string? clientDirectory;
        public readonly object gate = new();
        public bool switchedOff;
        public string? dataDirectory;
        public Task? pendingCheck;
    }

    private static Session Running => Engine.Current.Session<Session>();

    /// <summary>Set by the desktop program for <c>--no-analytics</c>: nothing is checked, written or sent.</summary>
    public static bool SwitchedOff
    {
        get => Running.switchedOff;
        set => Running.switchedOff = value;
    }

    /// <summary>Where the event log is kept, chosen by the host; while unset nothing is checked, written or sent.</summary>
    public static string? DataDirectory
    {
        get => Running.dataDirectory;
        set => Running.dataDirectory = value;
    }

    /// <summary>
    /// True once the client reported its dependencies available and collection was switched on.
    /// Written by the check's completion on a worker thread (release) and read on the main thread
    /// (acquire); never set back to false.
    /// </summary>
    public static bool IsInitialized => Volatile.Read(ref Running.initialized);

    /// <summary>Whether analytics may run now: not switched off by the command line nor by the setting.</summary>
    public static bool IsEnabled => !SwitchedOff && Engine.Current.Settings.GetInt(EnabledSettingKey, 1) == 1;

    /// <summary>The last dependency check started (tests wait on it).</summary>
    internal static Task? PendingCheck => Running.pendingCheck;

    /// <summary>Starts the client's dependency check and returns at once; the completion runs on a worker thread.</summary>
    public static void Initialize()
    {
        if (!IsEnabled || DataDirectory is null)
        {
            Log.Info("Analytics is switched off.");
            return;
        }
        var session = Running;
        var client = ClientFor(session, DataDirectory);
        session.pendingCheck = client.CheckAndFixDependenciesAsync().ContinueWith(
            static (check, state) =>
            {
                var (s, c) = ((Session, IAnalyticsClient))state!;
                CompleteInitialize(s, c, check);
            },
            (session, client),
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    private static IAnalyticsClient ClientFor(Session session, string directory)
    {
        lock (session.gate)
        {
            string full = Path.GetFullPath(directory);
            if (session.client is null || session.clientDirectory != full)
            {
                session.client = new AnalyticsService(full);
                session.clientDirectory = full;
            }
            return session.client;
        }
    }

    private static void CompleteInitialize(Session session, IAnalyticsClient client, Task<AnalyticsDependencyStatus> check)
    {
        var status = check.IsCompletedSuccessfully ? check.Result : AnalyticsDependencyStatus.CheckFailed;
        if (status == AnalyticsDependencyStatus.Available)
        {
            client.SetCollectionEnabled(true);
            Volatile.Write(ref session.initialized, true);
            Log.Info("Analytics initialized.");
        }
        else
        {
            Log.Error($"Could not resolve all analytics dependencies: {status}");
        }
    }

    /// <summary>Sends <paramref name="eventName"/> with spaces turned into underscores, if the client is ready.</summary>
    public static void LogEvent(string eventName)
    {
        string name = (eventName ?? "").Replace(' ', '_');
        if (!IsInitialized) return;
        if (!IsEnabled) return;
        var session = Running;
        IAnalyticsClient? client;
        lock (session.gate) client = session.client;
        client?.LogEvent(name);
    }

    /// <summary>
    /// Drops every character but ASCII letters, digits and underscores, puts "E_" before a leading
    /// digit and cuts the result to 40 characters. A name with nothing left gives the empty string.
    /// The result can still start with an underscore, which <see cref="IsValidEventName"/> rejects.
    /// </summary>
    public static string MakeValidEventName(string eventName)
    {
        string cleaned = InvalidCharacters().Replace(eventName ?? "", "");
        if (cleaned.Length > 0 && char.IsAsciiDigit(cleaned[0])) cleaned = "E_" + cleaned;
        return cleaned.Length > 40 ? cleaned[..40] : cleaned;
    }

    /// <summary>1 to 40 characters: an ASCII letter, then ASCII letters, digits or underscores.</summary>
    public static bool IsValidEventName(string eventName) => eventName is not null && ValidName().IsMatch(eventName);

    [GeneratedRegex("[^a-zA-Z0-9_]")]
    private static partial Regex InvalidCharacters();

    // \z rather than $: a .NET "$" also matches before a final line break, which would let "Level\n" pass.
    [GeneratedRegex(@"^[a-zA-Z][a-zA-Z0-9_]{0,39}\z")]
    private static partial Regex ValidName();

    /// <summary>Forgets the client and the ready flag (tests start clean; the game never resets it).</summary>
    internal static void ResetForTests()
    {
        var session = Running;
        if (session.pendingCheck is { } check) SpinWait.SpinUntil(() => check.IsCompleted, TimeSpan.FromSeconds(10));
        session.pendingCheck = null;
        lock (session.gate)
        {
            session.client = null;
            session.clientDirectory = null;
        }
        Volatile.Write(ref session.initialized, false);
        session.switchedOff = false;
        session.dataDirectory = null;
    }
}
