namespace MallowDash.Game.Progress;

/// <summary>
/// The player's choices on the settings panel that are not progress: reduced motion, low quality and
/// fullscreen. Read from the settings store on every access, as the player data is; the renderer,
/// the effects and the desktop window read them where they decide.
/// </summary>
public static class GameSettings
{
    private static ISettingsStore Store => Engine.Current.Settings;

    /// <summary>No screen shake and no camera sweeps.</summary>
    public static bool ReducedMotion
    {
        get => Store.GetInt("ReducedMotion", 0) == 1;
        set => Store.SetInt("ReducedMotion", value ? 1 : 0);
    }

    /// <summary>No shadows and no multisampling.</summary>
    public static bool LowQuality
    {
        get => Store.GetInt("LowQuality", 0) == 1;
        set => Store.SetInt("LowQuality", value ? 1 : 0);
    }

    /// <summary>The window fills the screen; the desktop keeps the window in step with it.</summary>
    public static bool Fullscreen
    {
        get => Store.GetInt("Fullscreen", 0) == 1;
        set => Store.SetInt("Fullscreen", value ? 1 : 0);
    }

    public const int MinUiScale = 80, MaxUiScale = 150, UiScaleStep = 10;

    /// <summary>
    /// The size of the UI in percent (80 to 150): the race's HUD and panels grow and shrink with it,
    /// the menus, laid out to fill their column, only shrink. At the default the menus' body text
    /// (48 units) is 16 pixels high in the first window of a 720-pixel screen.
    /// </summary>
    public const int DefaultUiScale = 100;

    public static int UiScalePercent
    {
        get => Math.Clamp(Store.GetInt("UiScale", DefaultUiScale), MinUiScale, MaxUiScale);
        set => Store.SetInt("UiScale", Math.Clamp(value, MinUiScale, MaxUiScale));
    }
}
