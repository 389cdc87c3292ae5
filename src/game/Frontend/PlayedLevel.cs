namespace MallowDash.Game.Frontend;

/// <summary>The level being played, for the HUD's widgets that read it: the level flow's current level, or the one active level where no flow runs (a test, a gallery).</summary>
public static class PlayedLevel
{
    public static Level? Find() =>
        Scenes.FindActive<GameManager>() is { levels.Count: > 0 } manager ? manager.CurrentLevel : Scenes.FindActive<Level>();
}
