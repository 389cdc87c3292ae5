namespace MallowDash.Game.Course;

/// <summary>
/// A building piece lying in the level. Whoever collects it (the player's character or a racer) adds a
/// copy of <see cref="visualPrefab"/> to its stack and destroys this piece.
/// </summary>
public class CollectiblePlacable : Behaviour
{
    /// <summary>Template of the visual that joins the collector's stack.</summary>
    public Prefab? visualPrefab;
}
