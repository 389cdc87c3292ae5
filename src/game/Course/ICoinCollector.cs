namespace MallowDash.Game.Course;

/// <summary>
/// A runner that takes the coins it touches: the player's character, whose coins pay, and the racers,
/// who only take them away from the player.
/// </summary>
public interface ICoinCollector
{
    /// <summary>Whether a coin taken pays the player.</summary>
    bool PaysForCoins { get; }
}
