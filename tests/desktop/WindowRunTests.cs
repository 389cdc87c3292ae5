/*
 * Starts the built game as a separate process and judges it from outside, by exit code, printed
 * text and the files it leaves. Most tests go through Run, which starts a command, waits with a
 * time limit and returns the code with the combined output; the display-loss test drives its own
 * processes because it must act while the game is running. Tests that write files steer them into
 * temp paths carrying the process id and delete them in a finally block. RepositoryRoot lets two
 * tests compare the program with the repository's own files.
 */
using System.Diagnostics;

namespace MallowDash.Desktop.Tests;

/// <summary>
/// Runs the real executable. The screenshot run needs a display: it runs under xvfb-run, and is
/// skipped (saying why) where xvfb-run is not installed.
/// </summary>
public class WindowRunTests
{
    /// <summary>
    /// A dll can't be started by itself, so it is passed to dotnet as the first argument, ahead of
    /// the game's options.
    /// </summary>
    private static string Executable => Path.Combine(AppContext.BaseDirectory, "mallow-dash.dll");

    /// <summary>
    /// The env entries are laid over the inherited environment: a null value removes a variable,
    /// another value sets it, and variables not named pass through unchanged.
    /// </summary>
    private static (int code, string output) Run(IDictionary<string, string?> env, string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            if (v is null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        }
        using var p = Process.Start(info)!;
        // Both reads begin before the wait. A child that fills a pipe nobody empties blocks on its
        // next write and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Kill(true) ends the child's descendants too; under xvfb-run the game is one of them and
        // could otherwise outlive the test.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish in 120 s"); }
        // Stdout comes whole before stderr, so the order of lines across the two streams is lost;
        // the tests only search or compare the text.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// The first PATH folder holding the file wins, and null means none does. WindowSkip also uses
    /// this to decide whether the xvfb tests run.
    /// </summary>
    internal static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    [Fact]
    public void Without_a_display_the_program_says_so_and_exits_2()
    {
        var (code, output) = Run(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "dotnet", Executable, "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("no display", output);
        // A display number no X server holds, checked now rather than taken on trust.
        var (dead, _) = Run(new Dictionary<string, string?> { ["DISPLAY"] = $":{FreeDisplay.Find()}" }, "dotnet", Executable, "--frames", "1");
        Assert.Equal(2, dead);
    }

    /// <summary>
    /// The X server killed in the middle of play: the game saves what it holds, leaves a crash log
    /// saying so and ends with its own exit code, instead of the X library's bare exit 1.
    /// </summary>
    [NeedsXvfbFact]
    public void A_display_lost_in_the_middle_of_play_saves_the_progress_and_exits_5()
    {
        // The attribute looked for xvfb-run, but this test needs the Xvfb server itself, so that
        // is looked up separately.
        if (Which("Xvfb") is null) return;
        var root = Path.Combine(Path.GetTempPath(), $"mallow-display-lost-{Environment.ProcessId}");
        // A server of its own can be killed without taking away the display the rest of the suite
        // may be using.
        var (server, display) = FreeDisplay.StartXvfb();
        try
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Executable, "--autoplay", "--scene", "GameLoading", "--mute", "--no-analytics", "--data-dir", Path.Combine(root, "data") })
                info.ArgumentList.Add(a);
            info.Environment["DISPLAY"] = $":{display}";
            info.Environment["XDG_STATE_HOME"] = Path.Combine(root, "state");
            using var game = Process.Start(info)!;
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            // Gives the game time to load and get into play. If it ends sooner, the next check
            // fails the test, so an early exit isn't mistaken for the display loss.
            Thread.Sleep(8000);
            if (game.HasExited) Assert.Fail($"the game ended before the display went: {stderr.Result}");

            server.Kill();
            if (!game.WaitForExit(60_000)) { game.Kill(true); Assert.Fail("the game did not end within 60 s of losing its display"); }

            string output = stdout.Result + stderr.Result;
            Assert.True(game.ExitCode == Program.ExitDisplayLost, $"exit {game.ExitCode}: {output}");
            Assert.Contains("the display was lost", output);
            // Single demands exactly one log, so a loss reported twice fails as well.
            var log = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(root, "state", "mallow-dash"), "crash-*.log")));
            Assert.Contains("display was lost", log);
            Assert.StartsWith("mallow-dash-settings 1\n", File.ReadAllText(Path.Combine(root, "data", MallowDash.Platform.FileSettingsStore.DefaultFileName)));
        }
        finally
        {
            // Still running only if the test failed before it killed the server.
            if (!server.HasExited) server.Kill();
            server.Dispose();
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Help_and_bad_options_exit_without_a_window()
    {
        // With DISPLAY removed, codes 0 and 1 rather than the no-display code 2 show that options
        // are settled before a window is tried.
        var none = new Dictionary<string, string?> { ["DISPLAY"] = null };
        var (help, text) = Run(none, "dotnet", Executable, "--help");
        Assert.Equal(0, help);
        Assert.Contains("--screenshot FILE", text);
        var (bad, message) = Run(none, "dotnet", Executable, "--windowed", "huge");
        Assert.Equal(1, bad);
        Assert.Contains("--windowed", message);
    }

    /// <summary>The repository's root, found upwards from the test's folder.</summary>
    internal static string RepositoryRoot()
    {
        // Climbs one parent at a time; Parent is null at the top of the file system, which ends
        // the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MallowDash.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("No MallowDash.sln above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Version_prints_the_one_version_of_the_build_and_exits_0()
    {
        var props = File.ReadAllText(Path.Combine(RepositoryRoot(), "Directory.Build.props"));
        // Without a match the group's value is empty, which the next assertion catches.
        var version = System.Text.RegularExpressions.Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.NotEmpty(version);
        var (code, output) = Run(new Dictionary<string, string?> { ["DISPLAY"] = null }, "dotnet", Executable, "--version");
        Assert.Equal(0, code);
        Assert.Equal($"mallow-dash {version}", output.Trim());
    }

    [Fact]
    public void The_help_and_the_readme_list_the_same_options()
    {
        // Keeps lines that begin with "--" once trimmed. Indentation may differ between the two
        // texts, but wording, inner spacing and order must agree.
        static IEnumerable<string> Options(string text) =>
            text.Split('\n').Select(l => l.TrimEnd()).Where(l => l.TrimStart().StartsWith("--", StringComparison.Ordinal)).Select(l => l.Trim());
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        int section = readme.IndexOf("## Options", StringComparison.Ordinal);
        Assert.True(section >= 0, "the README has an Options section");
        // The +3 steps past the opening backticks, so the search for the closing fence can't find
        // the same one again.
        int start = readme.IndexOf("```", section, StringComparison.Ordinal) + 3;
        int end = readme.IndexOf("```", start, StringComparison.Ordinal);
        Assert.Equal(Options(DesktopOptions.Usage), Options(readme[start..end]));
    }

    [NeedsXvfbFact]
    public void A_crash_leaves_a_crash_log_with_the_stack_in_the_state_folder()
    {
        var xvfb = Which("xvfb-run");
        var state = Path.Combine(Path.GetTempPath(), $"mallow-state-{Environment.ProcessId}");
        var data = Path.Combine(Path.GetTempPath(), $"mallow-crash-data-{Environment.ProcessId}");
        try
        {
            // The hook variable makes the child crash on purpose, and XDG_STATE_HOME sends its log
            // to the temp folder.
            var env = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = state, [CrashLog.TestHookVariable] = "1" };
            // Held as one array so it can be split into program and arguments, or appended whole
            // after xvfb-run's own options.
            string[] game = ["dotnet", Executable, "--frames", "5", "--mute", "--no-analytics", "--data-dir", data];
            // On a display already (the suite under xvfb-run) the program runs on it: xvfb-run's own
            // exit code would hide the program's when its clean-up trips.
            var (code, output) = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                ? Run(env, xvfb!, ["-a", "-s", "-screen 0 1280x720x24", .. game])
                : Run(env, game[0], game[1..]);
            Assert.True(code == Program.ExitCrashed, $"exit {code}: {output}");
            var logs = Directory.GetFiles(Path.Combine(state, "mallow-dash"), "crash-*.log");
            var log = File.ReadAllText(Assert.Single(logs));
            Assert.Contains("A deliberate crash", log);
            Assert.Contains("GameWindow.RunWindow", log);              // the stack
            Assert.Contains("The last lines of the log:", log);
            Assert.Contains(logs[0], output);                          // and the player is told where it is
        }
        finally
        {
            // Deleting a missing folder throws, which would hide the real failure of a run that
            // ended before creating it.
            if (Directory.Exists(state)) Directory.Delete(state, true);
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [NeedsXvfbFact]
    public void Sample_screen_renders_to_a_non_blank_png_under_xvfb()
    {
        var xvfb = Which("xvfb-run");
        var png = Path.Combine(Path.GetTempPath(), $"mallow-sample-{Environment.ProcessId}.png");
        try
        {
            var (code, output) = Run(new Dictionary<string, string?>(), xvfb!, "-a", "-s", "-screen 0 1280x720x24",
                "dotnet", Executable, "--frames", "10", "--screenshot", png, "--mute");
            Assert.True(code == 0, output);
            var bytes = File.ReadAllBytes(png);
            // Size stands in for "not blank": a picture of one flat colour compresses to far less
            // than this.
            Assert.True(bytes.Length > 10_000, $"PNG of {bytes.Length} bytes");
            Assert.Equal(0x89, bytes[0]);
            // A PNG opens with an 8-byte signature, then the header chunk's 4-byte length and
            // 4-byte type, so width sits at byte 16 and height at 20.
            Assert.Equal(540, ReadBigEndian(bytes, 16));      // the default portrait window
            Assert.Equal(960, ReadBigEndian(bytes, 20));
        }
        finally { File.Delete(png); }
    }

    /// <summary>
    /// PNG stores integers with the highest byte first: 00 00 02 1C gives 2 * 256 + 28 = 540.
    /// </summary>
    private static int ReadBigEndian(byte[] b, int at) => b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3];
}
