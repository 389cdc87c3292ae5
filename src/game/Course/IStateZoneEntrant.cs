namespace MallowDash.Game.Course;

/// <summary>
/// Anything that races through a state zone and reacts to it: the player's character takes the zone's
/// state, a racer counts its bridge as passed. The zone knows only this, so it sits below both.
/// </summary>
public interface IStateZoneEntrant
{
    void EnterStateZone(CharacterState state);
}
