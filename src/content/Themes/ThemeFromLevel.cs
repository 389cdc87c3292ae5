namespace MallowDash.Content.Themes;

/// <summary>
/// Gives an object made during play the theme of its level: ground cubes and carried pieces are
/// created after the level's theme pass, and racers wake after it (they are switched on when the race
/// starts). Each time the object is switched on it looks for the <see cref="Level"/> above it, or
/// else the active level of the loaded scenes, and themes every element below it. Without a level (the
/// shop, a test scene) the content materials stay and nothing is logged.
/// </summary>
public sealed class ThemeFromLevel : Behaviour
{
    protected override void OnEnable()
    {
        var level = GetComponentInParent<Level>(includeInactive: true) ?? Scenes.FindActive<Level>();
        if (level is null) return;
        ThemeCatalog.Apply(gameObject, level.designType);
    }
}
