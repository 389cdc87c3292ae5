using MallowDash.Platform;

namespace MallowDash.Desktop;

/// <summary>
/// Where the game keeps what it writes about itself rather than the player's progress: crash logs and
/// the analytics event log. On Linux `$XDG_STATE_HOME/mallow-dash` (or `~/.local/state/mallow-dash`),
/// elsewhere a "state" folder inside the game's application-data folder.
/// </summary>
public static class StateFolder
{
    public static string Default()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(ContentBridge.DefaultDataDirectory(), "state");
        string? xdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        return Path.Combine(root, "mallow-dash");
    }

    /// <summary>
    /// The analytics event log used to sit beside the settings file. The first run that finds it
    /// there and none in the state folder moves it over, so no event is lost; after that the old place
    /// is never read again.
    /// </summary>
    public static void MoveOldEventLog(string oldFolder, string stateFolder)
    {
        string old = Path.Combine(oldFolder, AnalyticsService.EventLogFileName);
        string moved = Path.Combine(stateFolder, AnalyticsService.EventLogFileName);
        if (Path.GetFullPath(old) == Path.GetFullPath(moved)) return;
        try
        {
            if (!File.Exists(old) || File.Exists(moved)) return;
            if ((File.GetAttributes(old) & FileAttributes.ReparsePoint) != 0) return;   // not ours to follow
            SafeFile.CreatePrivateDirectory(stateFolder);
            File.Move(old, moved);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The old analytics event log '{old}' could not be moved to '{stateFolder}': {e.Message}");
        }
    }
}
