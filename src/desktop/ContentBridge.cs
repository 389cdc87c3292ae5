using MallowDash.Platform;

namespace MallowDash.Desktop;

/// <summary>Where the program meets the game's content and its stored progress.</summary>
internal static class ContentBridge
{
    /// <summary>Registers the game's data and scenes; returns the scene the game starts in.</summary>
    public static string RegisterContent(DesktopOptions options) =>
        GameContent.RegisterAll(new GameContentOptions { Level = options.Level });

    /// <summary>The ghosts of the player's best runs live in a "ghosts" folder beside the settings file (in memory when there is no file).</summary>
    public static void KeepGhostsBeside(ISettingsStore store)
    {
        if (store is FileSettingsStore file) GhostShelf.Folder = Path.Combine(file.Directory, "ghosts");
    }

    /// <summary>The game's folder in the user's config directory, as earlier versions named it on each system.</summary>
    public static string DefaultDataDirectory() =>
        FileSettingsStore.UserConfigDirectory(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? "MallowDash" : "mallow-dash");

    /// <summary>Hangs the camera over the level of the loaded game scene (see <c>--overview</c>).</summary>
    public static bool ShowOverview() => MallowDash.Content.GameScene.LevelOverview.Show();

    /// <summary>Why the player's progress is not being written, for the notice on screen; null while it is.</summary>
    public static string? NotSavingReason(ISettingsStore store) => store switch
    {
        FileSettingsStore file => file.NotSavingReason,
        MemorySettingsStore => "the settings file could not be opened",
        _ => null,
    };

    /// <summary>The settings file in the given folder (or the user's config folder); memory only, with a warning, if it cannot be opened.</summary>
    public static ISettingsStore CreateSettingsStore(string? dataDir)
    {
        try
        {
            return new FileSettingsStore(dataDir ?? DefaultDataDirectory());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"The settings file could not be opened ({e.Message}); progress is kept in memory only.");
            return new MemorySettingsStore();
        }
    }
}
