namespace MallowDash.Content;

/// <summary>Where the content's own components stand in each kind of call (lower runs first; everything else is 0).</summary>
public static class ContentOrder
{
    /// <summary>After every camera rig's late step, so the camera shows the rig's pose of this frame.</summary>
    public const int CameraMount = 1000;

    /// <summary>The race's feedback after the character's and racers' own steps, so it sees what they did this frame (a brick paid, a jump, a splash).</summary>
    public const int RaceJuice = 900;

    /// <summary>The camera's shake right after its mount, so the offset is added to the pose the mount placed this frame.</summary>
    public const int CameraShake = CameraMount + 1;
}
