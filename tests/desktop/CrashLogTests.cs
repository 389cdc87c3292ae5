/*
 * Writes one crash report with a fixed clock and checks that its file name, first line and body
 * carry the given time, the process id and the exception message.
 */
using MallowDash.Platform;

namespace MallowDash.Desktop.Tests;

public class CrashLogTests
{
    [Fact]
    public void A_report_is_named_and_stamped_by_the_clock_it_is_given()
    {
        // The folder is not created here, so Write has to do it.
        string folder = Path.Combine(Path.GetTempPath(), $"mallow-crash-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            var recent = new RecentLogSink();
            var when = new DateTime(2026, 3, 1, 23, 59, 58, DateTimeKind.Local);
            var path = new CrashLog(folder, recent, () => when).Write(new InvalidOperationException("boom"));
            Assert.Equal(Path.Combine(folder, $"crash-20260301-235958-{Environment.ProcessId}.log"), path);
            var text = File.ReadAllLines(path!);
            Assert.Contains("crashed at 2026-03-01T23:59:58", text[0]);
            Assert.Contains(text, l => l.Contains("boom", StringComparison.Ordinal));
        }
        finally
        {
            // If Write failed before creating the folder, an unguarded Delete would throw and hide
            // the real failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
