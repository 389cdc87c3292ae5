namespace MallowDash.Game.Character;

/// <summary>
/// Marks ground of the short path: its local +z is the way the course runs there. A character on
/// it keeps its heading within a limit of that way, so that a hard swipe turns it towards the edge
/// without throwing it straight over.
/// </summary>
public sealed class RunDirection : Behaviour
{
}
