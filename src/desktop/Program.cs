using System.Reflection;
using MallowDash.Platform;

namespace MallowDash.Desktop;

public static class Program
{
    /// <summary>Exit codes, as the README lists them.</summary>
    public const int ExitOk = 0, ExitFailed = 1, ExitNoDisplay = 2, ExitReplayDiffers = 3, ExitCrashed = 4, ExitDisplayLost = 5;

    /// <summary>The version from Directory.Build.props (without the build's source revision).</summary>
    public static string Version
    {
        get
        {
            var info = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (string.IsNullOrEmpty(info)) return typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
            // Cuts build metadata at the first plus sign: "1.2.0+abc" becomes "1.2.0".
            int plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
    }

    public static int Main(string[] args)
    {
        StartupTimeline.Mark("entry");
        NativeRaylib.Install();
        var (options, error) = DesktopOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine($"mallow-dash: {error}");
            return ExitFailed;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return ExitOk;
        }
        if (options.Version)
        {
            Console.WriteLine($"mallow-dash {Version}");
            return ExitOk;
        }

        // Everything that follows leaves a crash report if it dies of an exception.
        var recent = new RecentLogSink();
        Log.AddSink(recent);
        var crashLog = new CrashLog(StateFolder.Default(), recent);
        RunLog? runLog = null;
        DisplayLoss.Report = crashLog;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) Report(crashLog, ex);
        };
        try
        {
            if (options.Replay is { } replay) return MallowDash.Host.Replays.RunFromCommandLine(replay);
            if (StartupChecks.Check(options) is { } problem)
            {
                Console.Error.WriteLine($"mallow-dash: {problem}");
                return ExitFailed;
            }
            // The last runs' logs, also where there is no console; beside the settings with --data-dir.
            runLog = RunLog.Open(Path.Combine(options.DataDir ?? StateFolder.Default(), RunLog.FolderName),
                options.Verbose ? LogLevel.Debug : LogLevel.Info);
            if (runLog is not null) Log.AddSink(runLog);
            return GameWindow.Run(options);
        }
        catch (Exception e)
        {
            Report(crashLog, e);
            return ExitCrashed;
        }
        finally
        {
            Log.RemoveSink(recent);
            if (runLog is not null)
            {
                Log.RemoveSink(runLog);
                runLog.Dispose();
            }
        }
    }

    private static void Report(CrashLog crashLog, Exception e)
    {
        ProgressGuard.SaveBeforeCrashReport();
        string? path = crashLog.Write(e);
        // Said to the log as well, so that the run log (all there is without a console) points to the report.
        Log.Error($"The game crashed: {e.GetType().Name}: {e.Message}; crash log: {path ?? "not written"}");
        Console.Error.WriteLine($"mallow-dash: the game crashed: {e.GetType().Name}: {e.Message}");
        Console.Error.WriteLine(path is null
            ? "mallow-dash: the crash log could not be written."
            : $"mallow-dash: the crash log is in {path}");
    }
}
