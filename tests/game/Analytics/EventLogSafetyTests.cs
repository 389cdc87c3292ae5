/*
 * Runs AnalyticsService against real files in a throwaway folder, once with something already
 * planted at its log path and once with nothing there. The constructor makes the folder and hooks
 * a capturing sink into the shared Log, and Dispose undoes both. xUnit builds a new instance for
 * each test case, so no case sees another's files or messages. Both tests follow the same order:
 * dependency check, collection switched on, one event logged, then a look at the disk.
 */
namespace MallowDash.Game.Tests.Analytics;

/// <summary>
/// The event log is appended to in a folder other programs can reach: a link or a FIFO planted at
/// its name must neither be written through nor block the game, and a log the game creates is the
/// player's alone.
/// </summary>
public sealed class EventLogSafetyTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mallow-events-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogSink sink = new();

    public EventLogSafetyTests()
    {
        Directory.CreateDirectory(dir);
        Log.AddSink(sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        Directory.Delete(dir, recursive: true);
    }

    [Theory]
    [InlineData("a link to a file")]
    [InlineData("a dangling link")]
    [InlineData("a FIFO")]
    public async Task Nothing_planted_at_the_log_is_written_through(string what)
    {
        // Returning early counts as a pass, not as a skip.
        if (!OperatingSystem.IsLinux()) return;
        var service = new AnalyticsService(dir);
        string victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "untouched");
        switch (what)
        {
            case "a link to a file": File.CreateSymbolicLink(service.EventLogPath, victim); break;
            case "a dangling link": File.CreateSymbolicLink(service.EventLogPath, Path.Combine(dir, "made-by-the-game")); break;
            default: System.Diagnostics.Process.Start("mkfifo", service.EventLogPath).WaitForExit(); break;
        }

        // Opening a FIFO for writing blocks until a reader appears, so the time limit turns a hang
        // into a failure.
        var status = await service.CheckAndFixDependenciesAsync().WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);
        service.SetCollectionEnabled(true);
        // LogEvent is synchronous, so it runs on a pool thread; called directly, a blocked open
        // would hold the test itself and the limit could never fire.
        await Task.Run(() => service.LogEvent("Level_1_Start"), TestContext.Current.CancellationToken).WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);

        Assert.Equal(AnalyticsDependencyStatus.EventLogNotWritable, status);
        Assert.Equal("untouched", File.ReadAllText(victim));
        // A write through the dangling link would have created its target.
        Assert.False(File.Exists(Path.Combine(dir, "made-by-the-game")));
        // Exactly one warning is expected over the check and the event together.
        Assert.Single(sink.Messages(LogLevel.Warning), m => m.Contains("could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_new_log_and_its_folder_are_private()
    {
        if (OperatingSystem.IsWindows()) return;
        // Neither subfolder exists yet, so the mode read below is one the service set, not one
        // left by the constructor.
        var service = new AnalyticsService(Path.Combine(dir, "state", "mallow-dash"));
        Assert.Equal(AnalyticsDependencyStatus.Available, await service.CheckAndFixDependenciesAsync());
        service.SetCollectionEnabled(true);
        service.LogEvent("Level_1_Start");
        Assert.Equal(SafeFile.PrivateFile, File.GetUnixFileMode(service.EventLogPath));
        Assert.Equal(SafeFile.PrivateFolder, File.GetUnixFileMode(service.Directory));
        Assert.Contains("Level_1_Start", File.ReadAllText(service.EventLogPath));
    }
}
