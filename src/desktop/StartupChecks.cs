using MallowDash.Platform;

namespace MallowDash.Desktop;

/// <summary>
/// The paths given on the command line, checked before anything runs: a data folder that cannot be
/// made or written, and a replay or screenshot file whose folder is missing (it is not made) or that
/// names a folder, and a level the game does not have, are refused with a message instead of a run that silently saves nothing.
/// </summary>
public static class StartupChecks
{
    /// <summary>Null when the paths can be used; otherwise the message, naming the option.</summary>
    public static string? Check(DesktopOptions options)
    {
        if (options.Level is { } level && LevelProblem(level) is { } levelProblem) return levelProblem;
        if (options.DataDir is { } dir && DataFolderProblem(dir) is { } problem) return $"--data-dir '{dir}' cannot be used: {problem}.";
        if (options.Record is { } record && OutputFileProblem(record) is { } recordProblem) return $"--record '{record}': {recordProblem}.";
        if (options.Screenshot is { } shot && OutputFileProblem(shot) is { } shotProblem) return $"--screenshot '{shot}': {shotProblem}.";
        return null;
    }

    // A bad level folder is not this option's fault: the game scene shows what is wrong with it.
    private static string? LevelProblem(int level)
    {
        var levels = MallowDash.Content.Levels.LevelLibrary.Load();
        int count = levels.Levels.Count;
        // Past the hand-made levels the game plays generated ones: every count has its level, as long
        // as there are two files to go round (the list starts over at its second).
        if (!levels.IsValid || level <= count || count >= 2) return null;
        return $"--level {level}: there is {count} level, so --level takes 1 to {count}.";
    }

    private static string? DataFolderProblem(string dir)
    {
        try
        {
            SafeFile.CreatePrivateDirectory(dir);
            // The lock file is the first thing the game writes there: if it can be had (or another
            // copy holds it), the folder is usable.
            using var held = SafeFile.TryLock(Path.Combine(Path.GetFullPath(dir), FileSettingsStore.LockFileName));
            return null;
        }
        // The runtime's own words name the wrong file or the wrong deed: say what it means here.
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return "no folder can be made there (the place above it takes no new folders)";
        }
        catch (UnauthorizedAccessException)
        {
            return "you may not make or write a folder there";
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            return e.Message.TrimEnd('.');
        }
    }

    private static string? OutputFileProblem(string file)
    {
        string full;
        try { full = Path.GetFullPath(file); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return e.Message; }
        if (Directory.Exists(full)) return "it is a folder; give a file name";
        string? folder = Path.GetDirectoryName(full);
        if (folder is not null && !Directory.Exists(folder)) return $"the folder '{folder}' does not exist";
        return null;
    }
}
