namespace MallowDash.Content.Levels;

/// <summary>Carries a built level's <see cref="LevelLayout"/> on its root, for bots and tests.</summary>
public sealed class LevelLayoutInfo : Behaviour
{
    public LevelLayout Layout = null!;
}

/// <summary>Gives the loaded world the level's sky, fog and ambient light whenever the level is switched on.</summary>
public sealed class LevelSky : Behaviour
{
    public DesignType theme;
    public Action<DesignType>? apply;

    protected override void OnEnable() => apply?.Invoke(theme);
}
