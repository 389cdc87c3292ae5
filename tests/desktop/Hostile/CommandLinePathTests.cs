/*
 * Checks that unusable or conflicting arguments are refused, in two ways. The path theory starts
 * the built mallow-dash.dll as a child process through Run and judges it by exit code and printed
 * text, while the other two theories call DesktopOptions.Parse in this process and look at the
 * options and error it returns. xUnit makes a new instance for each row, so the constructor gives
 * each row its own folder with one plain file in it, and Dispose removes both. Rows write that
 * folder as {dir}, because attribute arguments must be constants and the name is made at run time.
 */
using System.Diagnostics;

namespace MallowDash.Desktop.Tests.Hostile;

/// <summary>
/// Paths and numbers on the command line that the game cannot honour are refused with exit 1 and a
/// message naming the option, before any window opens, instead of a run that silently saves nothing.
/// </summary>
public class CommandLinePathTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mallow-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLinePathTests()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "a-file"), "not a folder");
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static (int code, string output) Run(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "mallow-dash.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("DISPLAY");            // none of these may get as far as a window
        info.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(info)!;
        // Both pipes are drained while the child runs: a child that fills a pipe nobody reads
        // would block on its next write and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException($"mallow-dash {string.Join(' ', args)} did not finish in 60 s"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Theory]
    [InlineData("--data-dir", "{dir}/a-file", "is a file, not a folder")]
    [InlineData("--data-dir", "{dir}/a-file/below", "is a file, not a folder")]
    [InlineData("--data-dir", "/proc/mallow-dash-cannot-be-made", "--data-dir '/proc/mallow-dash-cannot-be-made' cannot be used")]
    [InlineData("--data-dir", "/proc/1/nonexist", "--data-dir '/proc/1/nonexist' cannot be used: no folder can be made there")]
    [InlineData("--record", "{dir}", "it is a folder; give a file name")]
    [InlineData("--record", "{dir}/missing/run.replay", "does not exist")]
    [InlineData("--screenshot", "{dir}/missing/shot.png", "does not exist")]
    [InlineData("--screenshot", "{dir}", "it is a folder; give a file name")]
    [InlineData("--replay", "/dev/zero", "not a regular file")]
    public void A_path_that_cannot_be_used_exits_1_with_a_message(string option, string value, string expected)
    {
        string v = value.Replace("{dir}", dir);
        var (code, output) = Run(option, v, "--frames", "1");
        // A replay is judged from a run without --frames, whose result takes the place of the one
        // above.
        if (option == "--replay") (code, output) = Run(option, v);
        Assert.True(code == 1, $"exit {code}: {output}");
        Assert.Contains(expected, output);
        Assert.DoesNotContain("Could not find", output);     // the runtime's words, about another file
        Assert.DoesNotContain("..", output);
        // Matters for the rows that name a path below missing: the refusal must come without
        // making the parent folder on the way.
        Assert.False(Directory.Exists(Path.Combine(dir, "missing")), "a missing folder was made");
    }

    [Theory]
    [InlineData("--level", "2", "--level", "3")]
    [InlineData("--level=2", null, "--level", "3")]
    [InlineData("--mute", null, "--mute", null)]
    [InlineData("--data-dir", "/tmp/a", "--data-dir=/tmp/b", null)]
    public void An_option_given_twice_is_refused_naming_it(string first, string? firstValue, string second, string? secondValue)
    {
        var args = new List<string> { first };
        if (firstValue is not null) args.Add(firstValue);
        args.Add(second);
        if (secondValue is not null) args.Add(secondValue);
        var (options, error) = DesktopOptions.Parse(args);
        Assert.Null(options);
        // Cuts the value off the joined spelling, so --data-dir=/tmp/b gives --data-dir; the
        // message has to name the bare option however it was written.
        string name = second.Split('=')[0];
        Assert.Equal($"{name} is given more than once; give it once.", error);
    }

    [Theory]
    [InlineData("--seed", "4")]
    [InlineData("--level", "2")]
    [InlineData("--data-dir", "/tmp")]
    [InlineData("--windowed", "800x600")]
    [InlineData("--autoplay", null)]
    [InlineData("--overview", "level.png")]
    [InlineData("--low-quality", null)]
    [InlineData("--mute", null)]
    public void Options_a_replay_would_ignore_are_refused_with_it(string option, string? value)
    {
        string[] args = value is null ? ["--replay", "run.replay", option] : ["--replay", "run.replay", option, value];
        var (options, error) = DesktopOptions.Parse(args);
        Assert.Null(options);
        Assert.StartsWith($"{option} cannot be used with --replay", error);
        // The counterpart: --verbose is accepted beside --replay, so the refusal above is about
        // the option given and not about having a second one.
        Assert.NotNull(DesktopOptions.Parse(["--replay", "run.replay", "--verbose"]).options);
    }
}
