namespace MallowDash.Game.Course;

/// <summary>
/// A hazard that knocks the runners it touches. The physics world tells it of the player's
/// character; a racer, walked by its agent, touches it without a contact the world reports, so the
/// racer feels for it itself (<see cref="IForeseeableHazard.ClearanceAt"/> at no time ahead) and asks
/// to be hit as the character would be.
/// </summary>
public interface IKnockingHazard : IForeseeableHazard
{
    /// <summary>Knocks <paramref name="runner"/>, whose body is <paramref name="body"/>, as a contact would.</summary>
    void Hit(IKnockable runner, Transform body);
}
