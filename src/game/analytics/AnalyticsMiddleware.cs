/// <summary>The only way an analytics event is sent. (Surface only: the service lands with the analytics work.)</summary>
public static class AnalyticsMiddleware
{
    public static bool IsInitialized { get; private set; }

    public static void Initialize() { }

    public static void LogEvent(string eventName) { }
}
