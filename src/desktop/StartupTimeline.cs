using System.Diagnostics;

namespace MallowDash.Desktop;

/// <summary>
/// Where start-up spends its time: with MALLOW_STARTUP_TIMELINE set, each step from the program's
/// entry to the first presented frame is printed to the error stream with the milliseconds since
/// the process started. Off, a mark costs one check of a flag.
/// </summary>
public static class StartupTimeline
{
    public const string Variable = "MALLOW_STARTUP_TIMELINE";

    private static readonly bool On = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable));
    private static readonly Stopwatch SinceEntry = Stopwatch.StartNew();
    private static readonly double EntryAfterStart = On ? MillisecondsSinceProcessStart() : 0;
    private static double last;

    public static void Mark(string step)
    {
        if (!On) return;
        double now = EntryAfterStart + SinceEntry.Elapsed.TotalMilliseconds;
        Console.Error.WriteLine($"startup {now,7:F1} ms  (+{now - last,6:F1})  {step}");
        last = now;
    }

    // The process's start is known to the clock tick (10 ms); the steps after it to the microsecond.
    private static double MillisecondsSinceProcessStart()
    {
        try
        {
            return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return 0;
        }
    }
}
