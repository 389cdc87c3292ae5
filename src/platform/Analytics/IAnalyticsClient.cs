namespace MallowDash.Platform;

/// <summary>What the analytics client's dependency check found.</summary>
public enum AnalyticsDependencyStatus
{
    Available,
    EventLogDirectoryUnavailable,
    EventLogNotWritable,
    CheckFailed,
}

/// <summary>
/// The analytics service as the game sees it: an asynchronous dependency check, a collection switch
/// and named events without parameters. <see cref="AnalyticsService"/> keeps them on this machine.
/// </summary>
public interface IAnalyticsClient
{
    /// <summary>Checks on a worker thread; the task never faults, a failure comes back as a status.</summary>
    Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync();

    void SetCollectionEnabled(bool enabled);

    bool IsCollectionEnabled { get; }

    void LogEvent(string name);
}
