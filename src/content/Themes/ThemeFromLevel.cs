namespace MallowDash.Content;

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
        Themes.Apply(gameObject, level.designType);
    }
}

/// <summary>
/// Put on a level's root: when the level is switched on, the sky, fog and ambient light take its
/// theme's colours (the level's own theme pass swaps materials only).
/// </summary>
public sealed class LevelSky : Behaviour
{
    protected override void OnEnable()
    {
        var level = GetComponentInParent<Level>(includeInactive: true);
        if (level is not null) Themes.ApplySky(level.designType);
    }
}
