namespace MallowDash.Game.Course;

/// <summary>The character's way of moving; stored as a 32-bit integer.</summary>
public enum CharacterState
{
    None = 0,
    BridgeRace = 1,
    ShortPath = 2,
    Win = 3,
    Fail = 4,
}
