namespace MallowDash.Game.Course;

/// <summary>
/// Anything a hazard can knock about: the player's character and the racers. A hazard hands over the
/// impulse it gives; what it does to the runner (a short stumble off its line) is the runner's own.
/// </summary>
public interface IKnockable
{
    /// <summary>Takes a knock of <paramref name="impulse"/> newton-seconds (world axes).</summary>
    void Knock(Vector3 impulse);
}
