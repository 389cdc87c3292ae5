/*
 * Starts the built game as a child process, ends it by a signal or by its crash hook, then checks
 * the exit code and the settings left on disk. With a display the game is the direct child;
 * otherwise xvfb-run wraps it, and GameProcessUnder searches /proc for the process to signal.
 * SignalIgnored skips cases the child could not react to. Settings are read only after the child
 * has exited.
 */
using System.Diagnostics;
using MallowDash.Platform;

namespace MallowDash.Desktop.Tests;

/// <summary>
/// The real program stopped from outside in the middle of a race, where it holds its settings
/// writes: `--level 2` stores the level as the race starts, so the file shows whether what the race
/// held was written on the way out.
/// </summary>
public class StopSignalTests
{
    private static string Executable => Path.Combine(AppContext.BaseDirectory, "mallow-dash.dll");

    /// <summary>
    /// The first three cases are signal names handed to kill; "crash" sends no signal but sets the
    /// hook variable in the child's environment.
    /// </summary>
    [NeedsXvfbTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    [InlineData("crash")]
    public void Stopped_in_a_race_the_game_writes_what_the_race_held(string how)
    {
        if (!OperatingSystem.IsLinux()) return;   // signals and /proc as Linux has them
        // A shell starts a background job with SIGINT ignored, the game inherits that and .NET keeps it.
        Assert.SkipWhen(how == "INT" && SignalIgnored(2), "SIGINT is ignored in this test run (started in the background by a shell), so the game it starts ignores it too");
        Assert.SkipWhen(how == "HUP" && SignalIgnored(1), "SIGHUP is ignored in this test run (started under nohup), so the game it starts ignores it too");
        var root = Path.Combine(Path.GetTempPath(), $"mallow-stop-{how}-{Guid.NewGuid():N}");
        var data = Path.Combine(root, "data");
        string[] game = ["dotnet", Executable, "--scene", "Game", "--level", "2", "--autoplay", "--frames", "100000",
            "--windowed", "270x480", "--mute", "--no-analytics", "--data-dir", data];
        // On a display already (the suite under xvfb-run) the program runs on it directly.
        bool onDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var info = onDisplay
            ? new ProcessStartInfo(game[0])
            : new ProcessStartInfo(WindowRunTests.Which("xvfb-run")!) { ArgumentList = { "-a", "-s", "-screen 0 1280x720x24" } };
        // Run directly, "dotnet" is already the file name and only the rest are arguments;
        // xvfb-run needs the whole command after its own options.
        foreach (var arg in onDisplay ? game[1..] : game) info.ArgumentList.Add(arg);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.Environment["XDG_STATE_HOME"] = Path.Combine(root, "state");
        if (how == "crash") info.Environment[CrashLog.TestHookVariable] = "1";
        using var started = Process.Start(info)!;
        // Read from the start, so that a full pipe cannot block the game, and kept for the failure
        // messages below.
        var errors = started.StandardError.ReadToEndAsync();
        try
        {
            if (how != "crash")
            {
                // ReadLine blocks, so it runs in a task that can be given a time limit. A null
                // line means the output ended before a frame was shown.
                var shown = Task.Run(() =>
                {
                    while (started.StandardOutput.ReadLine() is { } line)
                        if (line == "First frame presented") return true;
                    return false;
                });
                // After a timeout the && leaves Result unread, which would otherwise block;
                // errors.Result is likewise read only once the process has exited.
                Assert.True(shown.Wait(TimeSpan.FromSeconds(120)) && shown.Result,
                    $"the race never showed its first frame (gave up after 120 s): {(started.HasExited ? errors.Result : "still running")}");
                int gamePid = onDisplay ? started.Id : GameProcessUnder(started.Id);
                // The kill program is used because Process.Kill sends SIGKILL on Linux, which no
                // process can handle.
                using var kill = Process.Start("kill", ["-s", how, gamePid.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
                kill.WaitForExit();
                Assert.Equal(0, kill.ExitCode);
            }
            else
            {
                _ = started.StandardOutput.ReadToEndAsync();
            }
            Assert.True(started.WaitForExit(60_000), $"the game did not end within 60 s of {how}");
            int expected = how == "crash" ? Program.ExitCrashed : Program.ExitOk;
            Assert.True(started.ExitCode == expected, $"exit {started.ExitCode}, expected {expected}: {errors.Result}");

            using var store = new FileSettingsStore(data);
            // The race started with --level 2 is expected as LevelNumber 1 and LevelCount 2; the
            // default of -1 would show a key that was never written.
            Assert.Equal(1, store.GetInt("LevelNumber", -1));
            Assert.Equal(2, store.GetInt("LevelCount", -1));
        }
        finally
        {
            // Reached while still running only when a step above failed. The whole tree goes,
            // since under xvfb-run the game and the X server are separate processes.
            if (!started.HasExited) started.Kill(entireProcessTree: true);
            started.WaitForExit(10_000);
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The game's own process among those xvfb-run started for it.</summary>
    private static int GameProcessUnder(int parent)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            // Each round walks the tree afresh, because the wrapper starts its children one after
            // another and the game may not be there yet.
            var pending = new Queue<int>([parent]);
            while (pending.TryDequeue(out int pid))
            {
                // The wrapper is passed over because its own command line also names the dll, as
                // an argument.
                if (pid != parent && ReadOrEmpty($"/proc/{pid}/cmdline").Contains("mallow-dash.dll", StringComparison.Ordinal)) return pid;
                // Linux lists children under the thread that started them, so every thread of a
                // process is looked at.
                foreach (var task in Directory.Exists($"/proc/{pid}/task") ? Directory.GetDirectories($"/proc/{pid}/task") : [])
                    foreach (var child in ReadOrEmpty(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                        pending.Enqueue(int.Parse(child, System.Globalization.CultureInfo.InvariantCulture));
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no game process under xvfb-run ({parent}) within 30 s");
    }

    /// <summary>Whether this process ignores <paramref name="signal"/> (its bit in /proc's SigIgn mask).</summary>
    private static bool SignalIgnored(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        // The mask is hexadecimal with signal n at bit n - 1: a mask ending in 2 has SIGINT (2)
        // ignored and SIGHUP (1) not.
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    /// <summary>
    /// A process can end between being listed and being read; empty text then means no match and no
    /// children.
    /// </summary>
    private static string ReadOrEmpty(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }
}
