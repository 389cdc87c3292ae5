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
    /// When set, the wander points come from a generator of the level's own, started from this seed
    /// when the level is built, instead of the game's shared one: every race of the level then sees
    /// its racers wander the same way, whatever else drew random numbers before it.
    /// </summary>
    public int? WanderSeed;

    private Random? ownRandom;

    /// <summary>
    /// A point inside the wander box: x, then y, then z, each drawn uniformly with both ends included,
    /// so the faces of the box can be hit and a box of zero size gives its centre.
    /// </summary>
    public Vector3 GetRandomPointInBounds()
    {
        var min = RandomWanderBounds.min;
        var max = RandomWanderBounds.max;
        float x = Draw(min.X, max.X);
        float y = Draw(min.Y, max.Y);
        float z = Draw(min.Z, max.Z);
        return new Vector3(x, y, z);
    }

    private float Draw(float min, float max)
    {
        if (WanderSeed is not { } seed) return GameRandom.Range(min, max);
        ownRandom ??= new Random(seed);
        return min + (max - min) * (ownRandom.Next(1 << 24) / (float)((1 << 24) - 1));
    }
}
