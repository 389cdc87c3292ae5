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

    private static bool initialized;
    private static AnalyticsService? service;
    private static readonly object ServiceGate = new();

    /// <summary>Set by the desktop program for <c>--no-analytics</c>: nothing is checked, written or sent.</summary>
    public static bool SwitchedOff { get; set; }

    /// <summary>Where the event log is kept; the platform's default data directory when unset.</summary>
    public static string? DataDirectory { get; set; }

    /// <summary>
    /// True once the client reported its dependencies available and collection was switched on.
    /// Written by the check's completion on a worker thread (release) and read on the main thread
    /// (acquire); never set back to false.
    /// </summary>
    public static bool IsInitialized
    {
        get => Volatile.Read(ref initialized);
        private set => Volatile.Write(ref initialized, value);
    }

    /// <summary>Whether analytics may run now: not switched off by the command line nor by the setting.</summary>
    public static bool IsEnabled => !SwitchedOff && Engine.Current.Settings.GetInt(EnabledSettingKey, 1) == 1;

    /// <summary>The last dependency check started (tests wait on it).</summary>
    internal static Task? PendingCheck { get; private set; }

    /// <summary>Starts the client's dependency check and returns at once; the completion runs on a worker thread.</summary>
    public static void Initialize()
    {
        if (!IsEnabled)
        {
            Log.Info("Analytics is switched off.");
            return;
        }
        var client = ServiceFor(DataDirectory ?? FileSettingsStore.DefaultDirectory());
        PendingCheck = client.CheckAndFixDependenciesAsync().ContinueWith(
            static (check, state) => CompleteInitialize((AnalyticsService)state!, check),
            client,
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    private static AnalyticsService ServiceFor(string directory)
    {
        lock (ServiceGate)
        {
            string full = Path.GetFullPath(directory);
            if (service is null || service.Directory != full) service = new AnalyticsService(full);
            return service;
        }
    }

    private static void CompleteInitialize(AnalyticsService client, Task<AnalyticsDependencyStatus> check)
    {
        var status = check.IsCompletedSuccessfully ? check.Result : AnalyticsDependencyStatus.CheckFailed;
        if (status == AnalyticsDependencyStatus.Available)
        {
            client.SetCollectionEnabled(true);
            IsInitialized = true;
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
        AnalyticsService? client;
        lock (ServiceGate) client = service;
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
        if (PendingCheck is { } check) SpinWait.SpinUntil(() => check.IsCompleted, TimeSpan.FromSeconds(10));
        PendingCheck = null;
        lock (ServiceGate) service = null;
        IsInitialized = false;
        SwitchedOff = false;
        DataDirectory = null;
    }
}
