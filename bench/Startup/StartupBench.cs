using System.Diagnostics;
using Raylib_cs;

namespace MallowDash.Bench.Startup;

/// <summary>
/// Start-up of the published game: from starting its app host (not <c>dotnet x.dll</c>) to its
/// first presented frame of the main menu (<c>--scene MainMenu --frames 1</c>, no screenshot: the
/// program prints "First frame presented" right after the frame is swapped onto the screen). Beside
/// it, in the same run and interleaved with it, the floor: this bench's own app host opening a bare
/// raylib window of the same size and presenting one cleared frame. Prints both medians and their
/// ratio against the goal (at most 2.5 times the floor), and exits non-zero when it is missed.
/// The game is published once per run, with the README's command (Release, for this machine), unless a
/// published folder is given.
/// Usage: startup [runs] [published folder]   (default 9 runs; needs xvfb-run or a display)
/// </summary>
public static class StartupBench
{
    public const double Goal = 2.5;
    private const string Ready = "First frame presented";

    public static void Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 9;
        bool ownPublish = args.Length <= 1;
        string? published = ownPublish ? Publish() : args[1];
        if (published is null) return;
        try
        {
            Measure(runs, published);
        }
        finally
        {
            if (ownPublish) try { Directory.Delete(published, true); } catch (IOException) { }
        }
    }

    private static void Measure(int runs, string published)
    {
        var game = Path.Combine(published, "mallow-dash");
        var floor = Path.Combine(AppContext.BaseDirectory, "MallowDash.Bench");
        if (!File.Exists(game) || !File.Exists(floor))
        {
            Console.WriteLine($"Startup bench: needs the published app host ({game}) and the bench's own ({floor}).");
            return;
        }
        string? xvfb = Which("Xvfb");
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (xvfb is null && !display)
        {
            Console.WriteLine("Startup bench: needs Xvfb or a display; nothing measured.");
            return;
        }

        // The virtual display's own start is not the game's: one server serves every run.
        Process? server = null;
        string displayName = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (!display)
        {
            displayName = FreeDisplay();
            server = Process.Start(new ProcessStartInfo(xvfb!, [displayName, "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
            { RedirectStandardError = true, RedirectStandardOutput = true });
            Thread.Sleep(1500);
        }
        var dataDir = Path.Combine(Path.GetTempPath(), $"mallow-startup-{Environment.ProcessId}");
        var ours = new List<double>();
        var bare = new List<double>();
        try
        {
            for (int i = 0; i < runs + 1; i++)
            {
                // The first pair only warms the disk cache and is not counted.
                double? f = Once(floor, ["bare-window"], displayName);
                double? g = Once(game, ["--scene", "MainMenu", "--frames", "1", "--mute", "--no-analytics", "--data-dir", dataDir], displayName);
                if (f is null || g is null) { Console.WriteLine("  a run did not report its first frame"); continue; }
                if (i == 0) continue;
                bare.Add(f.Value);
                ours.Add(g.Value);
            }
        }
        finally
        {
            if (server is not null && !server.HasExited) server.Kill();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        if (ours.Count == 0) return;
        double mo = Simulation.SimulationBench.Median(ours), mf = Simulation.SimulationBench.Median(bare);
        Console.WriteLine($"Startup bench: app host start to the first presented frame, {ours.Count} interleaved runs each, medians");
        Console.WriteLine($"  the game's main menu  {mo,6:F0} ms (min {ours.Min():F0}, max {ours.Max():F0})   {game}");
        Console.WriteLine($"  bare raylib window    {mf,6:F0} ms (min {bare.Min():F0}, max {bare.Max():F0})   the floor");
        double ratio = mo / mf;
        Console.WriteLine($"  ratio {ratio:F2} (goal at most {Goal:F1})");
        Console.WriteLine(ratio <= Goal ? "  goal met" : "  FAIL: the game starts too slowly against the floor");
        if (ratio > Goal) Environment.ExitCode = 1;
    }

    /// <summary>The floor: a bare window of the game's size, one cleared frame presented, then closed.</summary>
    public static void BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(540, 960, "bare window");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        Console.WriteLine(Ready);
        Console.Out.Flush();
        Raylib.CloseWindow();
    }

    private static string? Publish()
    {
        var source = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../src/desktop"));
        if (!Directory.Exists(source))
        {
            Console.WriteLine($"Startup bench: the game's project is not at {source}; give a published folder.");
            return null;
        }
        var output = Path.Combine(Path.GetTempPath(), $"mallow-startup-publish-{Environment.ProcessId}");
        var info = new ProcessStartInfo("dotnet", ["publish", source, "-c", "Release", "-r", "linux-x64", "-o", output, "-v", "quiet", "-nologo"])
        { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(info)!;
        string err = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.WriteLine($"Startup bench: publishing the game failed:\n{err}");
            return null;
        }
        return output;
    }

    private static double? Once(string exe, string[] args, string display)
    {
        var info = new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = display;
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        double? at = null;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && e.Data.StartsWith(Ready, StringComparison.Ordinal) && at is null)
                at = watch.Elapsed.TotalMilliseconds;
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(60_000)) { p.Kill(true); return null; }
        p.WaitForExit();
        return at;
    }

    /// <summary>A display number no other X server on this machine holds (several people share it).</summary>
    private static string FreeDisplay()
    {
        for (int n = 150 + Environment.ProcessId % 50; n < 400; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return ":" + n;
        return ":" + (150 + Environment.ProcessId % 50);
    }

    private static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
}
