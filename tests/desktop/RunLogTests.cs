/*
 * Runs RunLog against real folders under the temp directory and checks the text and names of the
 * files it leaves. A test gets an unused path from NewFolder, lets RunLog.Open create it, writes
 * entries and reads the file back once the log is disposed. The clock is passed in where exact
 * times are asserted. The last test instead gives Open a path that cannot become a folder.
 */
using MallowDash.Platform;

namespace MallowDash.Desktop.Tests;

public class RunLogTests
{
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), $"mallow-runlog-{Environment.ProcessId}-{Guid.NewGuid():N}");

    /// <summary>Seven runs, a minute apart: the five newest files are left, the new one among them.</summary>
    [Fact]
    public void Each_run_starts_a_file_and_only_the_last_five_are_kept()
    {
        string folder = NewFolder();
        try
        {
            // Two minutes before the new year, so the file names cross a day, month and year: runs
            // 0 and 1 are from 2026, run 2 falls on midnight and run 6 on 00:04 in 2027.
            var start = new DateTime(2026, 12, 31, 23, 58, 0, DateTimeKind.Local);
            var opened = new List<string>();
            for (int run = 0; run < 7; run++)
            {
                var when = start.AddMinutes(run);
                using var log = RunLog.Open(folder, clock: () => when)!;
                log.Write(new LogEntry(LogLevel.Warning, $"run {run}", null));
                opened.Add(log.Path);
            }

            // Order counts too: Files has to list runs 2 to 6 oldest first, as they were opened.
            Assert.Equal(opened.Skip(2), RunLog.Files(folder));
            Assert.EndsWith($"run-20270101-000400-{Environment.ProcessId}.log", opened[^1]);
            var last = File.ReadAllLines(opened[^1]);
            Assert.StartsWith("Mallow Dash ", last[0]);
            Assert.Equal("00:04:00.000 WARN  run 6", last[1]);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Repeats_are_written_once_with_their_count_and_quieter_lines_are_left_out()
    {
        string folder = NewFolder();
        try
        {
            var when = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);
            string path;
            using (var log = RunLog.Open(folder, LogLevel.Info, () => when)!)
            {
                path = log.Path;
                // The first of the 100 is written and the other 99 are only counted; the count has
                // to come out before the next line that differs.
                for (int i = 0; i < 100; i++) log.Write(new LogEntry(LogLevel.Error, "Invalid State", null));
                log.Write(new LogEntry(LogLevel.Debug, "a frame", null));
                log.Write(new LogEntry(LogLevel.Info, "Level started", null));
            }
            Assert.Equal(
                ["12:00:00.000 ERROR Invalid State", "    (repeated 99 more times)", "12:00:00.000 INFO  Level started"],
                File.ReadAllLines(path).Skip(1));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A flood of different lines stops at the cap with a line that says so, and the game goes on.</summary>
    [Fact]
    public void A_flooded_log_stops_at_its_cap_and_says_so()
    {
        string folder = NewFolder();
        try
        {
            string path;
            using (var log = RunLog.Open(folder)!)
            {
                path = log.Path;
                // The number makes each line different, so none is folded as a repeat. At roughly
                // 70 bytes a line this is about 7 MB, well past the cap.
                for (int i = 0; i < 100_000; i++) log.Write(new LogEntry(LogLevel.Error, $"Spawned cube {i} with a long enough line to fill it", null));
            }
            var info = new FileInfo(path);
            Assert.InRange(info.Length, RunLog.MaxBytes - 200, RunLog.MaxBytes + 200);
            Assert.StartsWith("The log reached 4 MB", File.ReadLines(path).Last());
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_no_log_and_no_error()
    {
        // GetTempFileName creates the file, and no folder can be made beneath a regular file.
        string file = Path.GetTempFileName();
        try
        {
            Assert.Null(RunLog.Open(Path.Combine(file, "logs")));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
