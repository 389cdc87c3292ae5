namespace MallowDash.Game.Levels;

/// <summary>
/// A level's start area: where the player's character is created (the first spawn point) and the box in
/// which opponents pick wander points before the race.
/// </summary>
public class LevelStartPoint : Behaviour
{
    /// <summary>Spawn locations; the first is the player's. At least one is required.</summary>
    public List<Transform> SpawnPoints = new();

    /// <summary>World-space box of the opponents' pre-race wander points.</summary>
    public Bounds RandomWanderBounds;

    /// <summary>
    /// A point inside the wander box: x, then y, then z, each drawn uniformly from the shared generator
    /// with both ends included, so the faces of the box can be hit and a box of zero size gives its centre.
    /// </summary>
    public Vector3 GetRandomPointInBounds()
    {
        var min = RandomWanderBounds.min;
        var max = RandomWanderBounds.max;
        float x = GameRandom.Range(min.X, max.X);
        float y = GameRandom.Range(min.Y, max.Y);
        float z = GameRandom.Range(min.Z, max.Z);
        return new Vector3(x, y, z);
    }
}
