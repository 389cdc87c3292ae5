/*
 * Runs the real program twice against one data folder and checks that only the first copy owns it.
 * The first process is started by hand and left running, because WindowTests.Run waits for its
 * program to exit. Once the lock file shows that the folder is taken, Run starts the second copy,
 * whose exit code, log and screenshot are examined. The first copy is then killed, after which its
 * own log and the settings file can be read.
 */
using System.Diagnostics;
using MallowDash.EndToEnd.Tests.Support;

namespace MallowDash.EndToEnd.Tests.Window;

/// <summary>
/// Two copies of the game started on one data folder: the first keeps saving; the second reads the
/// progress but saves nothing, and says so in its log and along the top of its window.
/// </summary>
[Collection(StartsProgramsCollection.Name)]
public class TwoCopiesTests
{
    private static string Program => Path.Combine(AppContext.BaseDirectory, "mallow-dash.dll");

    [NeedsDisplayFact]
    public void A_second_copy_on_the_same_data_folder_runs_without_saving_and_says_so()
    {
        using var dir = new TempDir("mallow-e2e-two-copies");
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        string settings = Path.Combine(data, FileSettingsStore.DefaultFileName);
        File.WriteAllText(settings, "mallow-dash-settings 1\ni\tCoins\t70\nend\t1\n");

        // 100000 frames last about 28 minutes at 60 a second, so the first copy outlives the
        // second unless it fails.
        var info = WindowTests.Xvfb is not null
            ? new ProcessStartInfo(WindowTests.Xvfb, ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", Program,
                "--data-dir", data, "--frames", "100000", "--windowed", "270x480", "--mute", "--no-analytics"])
            : new ProcessStartInfo("dotnet", [Program, "--data-dir", data, "--frames", "100000", "--windowed", "270x480", "--mute", "--no-analytics"]);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        using var first = Process.Start(info)!;
        // Both pipes are drained in the background, since a full pipe would stall the game.
        var firstOutput = first.StandardError.ReadToEndAsync();
        _ = first.StandardOutput.ReadToEndAsync();
        try
        {
            string lockFile = Path.Combine(data, FileSettingsStore.LockFileName);
            var waited = Stopwatch.StartNew();
            while (!File.Exists(lockFile) && !first.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(100);
            // The output is read only after an exit: Result would block while the process still
            // holds the pipe open.
            Assert.True(File.Exists(lockFile), $"the first copy never took the data folder (gave up after 60 s): {(first.HasExited ? firstOutput.Result : "still running")}");
            Thread.Sleep(500);

            string png = dir.File("second.png");
            var (code, output) = WindowTests.Run("--data-dir", data, "--scene", "MainMenu", "--frames", "20", "--screenshot", png, "--mute", "--no-analytics");

            Assert.True(code == 0, output);
            Assert.Contains("another copy of the game is using the data folder", output);
            var image = Png.Read(png);
            // More than 1% of the picture must be close to the notice's colour.
            Assert.True(image.ShareOf("#781428", 12) > 0.01, "the window shows no notice that progress is not being saved");
            Assert.False(first.HasExited, "the first copy stopped");
        }
        finally
        {
            // Under xvfb-run the game is a child process, so killing the wrapper alone could leave
            // it running.
            if (!first.HasExited) first.Kill(entireProcessTree: true);
            first.WaitForExit(10_000);
        }
        Assert.DoesNotContain("another copy", firstOutput.Result);
        Assert.Contains("i\tCoins\t70", File.ReadAllText(settings));
    }
}
