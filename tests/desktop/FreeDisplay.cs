using System.Diagnostics;

namespace MallowDash.Desktop.Tests;

/// <summary>
/// X display numbers for tests that need a display of their own, or one proven dead: a number is
/// free when no X server has its socket or lock file, which is what X servers themselves check.
/// </summary>
internal static class FreeDisplay
{
    /// <summary>A display number no X server uses now, from a range ordinary sessions never reach.</summary>
    public static int Find()
    {
        for (int n = 300 + Environment.ProcessId % 200; n < 1000; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return n;
        throw new InvalidOperationException("No free X display number between 300 and 1000.");
    }

    /// <summary>Starts Xvfb on a free display and waits (at most 20 s) until it takes connections.</summary>
    public static (Process server, int display) StartXvfb()
    {
        int display = Find();
        var server = Process.Start(new ProcessStartInfo("Xvfb", $":{display} -screen 0 1280x720x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        var waited = Stopwatch.StartNew();
        while (!File.Exists($"/tmp/.X11-unix/X{display}"))
        {
            if (server.HasExited) throw new InvalidOperationException($"Xvfb :{display} exited at once: {server.StandardError.ReadToEnd()}");
            if (waited.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException($"Xvfb :{display} did not open its socket within 20 s");
            Thread.Sleep(50);
        }
        return (server, display);
    }
}
