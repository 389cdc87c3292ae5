namespace MallowDash.Game.Course;

/// <summary>
/// The course of a level as a bot needs it, put on the level's root by whoever builds the level:
/// the player's lane as a line of world points from the start of its bridge to the finish, where the
/// bridge ends along it, the snow to gather on, the widths, and the gaps of the path.
/// </summary>
public sealed class CourseInfo : Behaviour
{
    public List<Vector3> LaneLine = new();

    /// <summary>The lane's heading on the ground at each point of <see cref="LaneLine"/>; empty where the builder does not know it.</summary>
    public List<Vector3> LaneHeadings = new();
    public float BridgeLength;
    public Bounds SnowArea;
    public float BridgeWidth = 1.4f;
    public float PathWidth = 4f;
    public List<(float from, float to, float width)> Narrows = new();
    public List<(float start, float end)> Gaps = new();

    /// <summary>The player's pieces on the path as (along, lateral), in the order they are met.</summary>
    public List<(float along, float lateral)> Pieces = new();
}
