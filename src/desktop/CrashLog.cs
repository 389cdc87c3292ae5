using System.Globalization;
using MallowDash.Platform;

namespace MallowDash.Desktop;

/// <summary>
/// Writes a crash report when the program dies of an exception nobody caught: the time, the version,
/// the exception with its stack, and the last lines of the log, as `crash-YYYYMMDD-HHMMSS.log` in
/// the state folder. It never throws itself: a crash while reporting a crash would hide the first.
/// </summary>
/// <param name="clock">The local time the report is stamped with: the wall clock unless a test fixes it.</param>
public sealed class CrashLog(string folder, RecentLogSink recent, Func<DateTime>? clock = null)
{
    /// <summary>Set (to anything) to make the program throw on its first frame, so the report can be tested.</summary>
    public const string TestHookVariable = "MALLOW_DASH_TEST_CRASH";

    public string Folder { get; } = folder;

    private static DateTime WallClock() => DateTime.Now;

    /// <summary>Writes the report; returns its path, or null if it could not be written.</summary>
    public string? Write(Exception e)
    {
        try
        {
            // The player's own: a folder only they can enter, a new file (never one planted there) only they can read.
            SafeFile.CreatePrivateDirectory(Folder);
            var now = (clock ?? WallClock)();
            string path = Path.Combine(Folder, $"crash-{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-{Environment.ProcessId}.log");
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var writer = new StreamWriter(path, new System.Text.UTF8Encoding(false), options);
            writer.WriteLine($"Mallow Dash {Program.Version} crashed at {now:O}");
            writer.WriteLine($"{Environment.OSVersion}, .NET {Environment.Version}");
            writer.WriteLine();
            writer.WriteLine(e.ToString());
            writer.WriteLine();
            writer.WriteLine("The last lines of the log:");
            foreach (var line in recent.Lines()) writer.WriteLine(line);
            return path;
        }
        catch (Exception) { return null; }
    }
}
