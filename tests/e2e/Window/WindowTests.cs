using System.Diagnostics;
using MallowDash.EndToEnd.Tests.Support;
using MallowDash.Host;

namespace MallowDash.EndToEnd.Tests.Window;

/// <summary>
/// The real program in a real window (under a virtual display in CI). This machine has no sound
/// card, so these runs are also the game without an audio device.
/// </summary>
[Collection(StartsProgramsCollection.Name)]
public class WindowTests
{
    public static readonly string? Xvfb =
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);

    private static string Program => Path.Combine(AppContext.BaseDirectory, "mallow-dash.dll");

    internal static (int code, string output) Run(params string[] args)
    {
        var info = Xvfb is not null
            ? new ProcessStartInfo(Xvfb, ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", Program, .. args])
            : new ProcessStartInfo("dotnet", [Program, .. args]);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException($"mallow-dash {string.Join(' ', args)} did not finish in 180 s"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    // The colours each screen is made of, from its content: (colour, tolerance per channel, least share of the picture).
    public static TheoryData<string, string[]> Screens() => new()
    {
        { "Splash", ["#8fd3ff 40 0.05", "#4cd964 30 0.002"] },
        { "MainMenu", ["#fff8ef 16 0.15", "#4cd964 30 0.01", "#ff6f9c 30 0.01", "#ffc93c 30 0.002"] },
        { "Shop", ["#b3a1ff 40 0.05", "#4cd964 30 0.01"] },
        { "GameLoading", ["#ffc9a3 30 0.05", "#8a5635 30 0.02"] },     // the first level's theme, chocolate
        { "Game", ["#55f0d5 40 0.08", "#f09050 40 0.04"] },
    };

    [NeedsDisplayFact]
    public void Every_screen_shows_in_a_real_window_with_its_colours()
    {
        using var dir = new TempDir("mallow-e2e-window");
        var problems = new List<string>();
        foreach (var row in Screens())
        {
            string scene = row.Data.Item1;
            var colours = row.Data.Item2;
            var png = dir.File($"{scene}.png");
            var (code, output) = Run("--scene", scene, "--frames", "45", "--screenshot", png, "--mute", "--no-analytics", "--data-dir", dir.File("data"));
            if (code != 0) { problems.Add($"{scene}: exit {code}: {output}"); continue; }
            var image = Png.Read(png);
            if (image.Width != 540 || image.Height != 960) problems.Add($"{scene}: {image.Width}x{image.Height}");
            double flat = image.LargestFlatShare();
            if (flat > 0.6) problems.Add($"{scene}: {flat:P0} of the picture is one colour");
            foreach (var expected in colours)
            {
                var parts = expected.Split(' ');
                double share = image.ShareOf(parts[0], int.Parse(parts[1]));
                if (share < double.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture))
                    problems.Add($"{scene}: {parts[0]} covers {share:P2}, expected at least {double.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture):P2}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [NeedsDisplayFact]
    public void Closing_the_window_in_the_middle_of_a_level_keeps_what_was_earned_and_the_run_replays()
    {
        using var dir = new TempDir("mallow-e2e-close");
        var data = dir.File("data");
        var replay = dir.File("run.replay");
        // 16 s at 60 frames a second from the splash: the bot collects the daily reward, goes through
        // the shop and is racing on level 1 when the window goes. A small window, since the virtual
        // display draws in software.
        var (code, output) = Run("--autoplay", "--frames", "960", "--windowed", "270x480", "--seed", "9",
            "--no-analytics", "--data-dir", data, "--record", replay);
        Assert.True(code == 0, output);

        var store = new FileSettingsStore(data);
        Assert.Equal(50, store.GetInt("Coins"));            // the day 1 reward
        Assert.Equal(1, store.GetInt("NextRewardDay"));
        Assert.Equal(0, store.GetInt("LevelNumber"));

        var recording = InputRecording.Load(replay);
        Assert.Equal(960, recording.FrameCount);
        Assert.Equal(0, recording.Result?.LevelIndex);
        Assert.NotNull(recording.Result);
        Assert.Equal(RaceOutcome.Undecided, recording.Result!.Outcome);     // closed in the middle of a race
        var (replayed, text) = Run("--replay", replay);
        Assert.True(replayed == 0, text);
        Assert.Contains("reached the recorded result", text);
    }
}
