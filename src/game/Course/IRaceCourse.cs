namespace MallowDash.Game.Course;

/// <summary>
/// What a racer needs of the level it races in: somewhere to wander before the start and where the
/// finish is. The level provides it; racers know nothing else of the level above them.
/// </summary>
public interface IRaceCourse
{
    /// <summary>Whether the course has both a start area and a finish (content may lack them).</summary>
    bool HasStartAndFinish { get; }

    /// <summary>A random point in the start area.</summary>
    Vector3 RandomStartPoint();

    /// <summary>Where the racers run to.</summary>
    Vector3 FinishPosition { get; }
}
