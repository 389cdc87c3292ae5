using System.Diagnostics;

namespace MallowDash.Bench.Startup;

/// <summary>
/// Start-up time: from starting the program's process to its first frame of the main menu on the
/// screen, under a virtual display. The program is run with --scene MainMenu --frames 1
/// --screenshot, and the time is taken when it reports the screenshot of that first frame (the
/// screenshot's own cost, a read-back of one frame, is included). Prints the median over the runs.
/// Usage: startup [runs]   (default 7; needs xvfb-run, or a display in DISPLAY)
/// </summary>
public static class StartupBench
{
    public static void Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 7;
        var exe = Path.Combine(AppContext.BaseDirectory, "mallow-dash.dll");
        if (!File.Exists(exe))
        {
            Console.WriteLine($"Startup bench: the program is not next to the bench ({exe}).");
            return;
        }
        string? xvfb = Which("xvfb-run");
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (xvfb is null && !display)
        {
            Console.WriteLine("Startup bench: needs xvfb-run or a display; nothing measured.");
            return;
        }

        // The virtual display's own start is not the game's: keep one server up for every run.
        Process? server = null;
        string displayName = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (!display)
        {
            displayName = ":" + (90 + Environment.ProcessId % 50);
            server = Process.Start(new ProcessStartInfo("Xvfb", [displayName, "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
                { RedirectStandardError = true, RedirectStandardOutput = true });
            Thread.Sleep(1500);
        }
        var dataDir = Path.Combine(Path.GetTempPath(), $"mallow-startup-{Environment.ProcessId}");
        var shot = Path.Combine(dataDir, "first-frame.png");
        var times = new List<double>();
        try
        {
            for (int i = 0; i < runs + 1; i++)
            {
                double? ms = Once(exe, displayName, dataDir, shot);
                if (ms is null) { Console.WriteLine("  a run did not report its first frame"); continue; }
                if (i > 0) times.Add(ms.Value);     // the first run warms the disk cache
            }
        }
        finally
        {
            if (server is not null && !server.HasExited) server.Kill();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        if (times.Count == 0) return;
        times.Sort();
        Console.WriteLine($"Startup bench: process start to the first frame of the main menu, {times.Count} runs");
        Console.WriteLine($"  median {times[times.Count / 2]:F0} ms (min {times[0]:F0}, max {times[^1]:F0})");
    }

    private static double? Once(string exe, string display, string dataDir, string shot)
    {
        var info = new ProcessStartInfo("dotnet", [exe, "--scene", "MainMenu", "--frames", "1", "--screenshot", shot, "--mute", "--no-analytics", "--data-dir", dataDir])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.Environment["DISPLAY"] = display;
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        double? at = null;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && e.Data.StartsWith("Screenshot saved", StringComparison.Ordinal) && at is null)
                at = watch.Elapsed.TotalMilliseconds;
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(60_000)) { p.Kill(true); return null; }
        p.WaitForExit();
        return at;
    }

    private static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
}
